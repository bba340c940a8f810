using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The sign that units wait on a placed object: a warm glow behind its picture and a twinkle of a few stars over
/// it, drawn as one picture of the board's canvas: each star fades and swells on its own beat while the effect
/// plays. Off screen the stars keep still, so the board can skip drawing their object altogether.
/// </summary>
public class SparkleEffect : Graphic
{
    /// <summary>Twinkles per second of one star.</summary>
    public float _speed = 1.6f;
    public float _minScale = 0.4f;
    public float _maxScale = 1.1f;
    public Sprite? _star;
    /// <summary>Shown behind the picture while the effect plays, so a waiting harvest reads at any size.</summary>
    public Graphic? _glow;
    /// <summary>Each star's middle (x, y) and size (z), in the effect's own units around its pivot.</summary>
    public Vector3[] _stars = [];

    bool _playing;
    float _time;

    public bool isPlaying => _playing;

    /// <summary>The moment the stars are drawn at; it stands while they are off screen.</summary>
    public float twinkleTime => _time;

    // Every star lies well inside the object's cell.
    protected override bool DrawsInsideRect => true;

    protected override void Awake() => tracksView = true;

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _time = Time.time;
        ShowGlow(true);
        SetVerticesDirty();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        ShowGlow(false);
        SetVerticesDirty();
    }

    void ShowGlow(bool on)
    {
        if (_glow.Alive()) _glow.enabled = on;
    }

    protected override void Update()
    {
        if (!_playing || !inView || _time == Time.time) return;
        _time = Time.time;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIDrawList list)
    {
        if (!_playing || _star == null) return;
        var t = _time * _speed * MathF.Tau;
        for (var i = 0; i < _stars.Length; i++)
        {
            // Golden-ratio phases keep the stars out of step with each other; none fades out altogether.
            var wave = 0.5f + 0.5f * MathF.Sin(t + i * 2.39996f);
            var (x, y, size) = (_stars[i].X, _stars[i].Y + 6f * wave, _stars[i].Z * (_minScale + (_maxScale - _minScale) * wave));
            list.AddQuad(new Rect(x - size / 2f, y - size / 2f, size, size), color.WithAlpha(0.35f + 0.65f * wave), _star.texture, _star.textureRect);
        }
    }
}

/// <summary>
/// The slow breathing of a full crop or building: its scale eases down to <see cref="_lowScale"/> and back, over
/// and over, while enabled. Off screen it holds still, so the board can keep what it drew for the object.
/// </summary>
public class FullPulse : Behaviour
{
    public float _lowScale = 0.87f;
    /// <summary>Seconds from full size down to the low scale (and as long back).</summary>
    public float _halfPeriod = 0.8f;
    /// <summary>The picture whose being on screen lets the pulse run.</summary>
    public Graphic? _inViewOf;

    float _elapsed;

    protected override void OnEnable() => _elapsed = 0f;

    // Not in Awake: the picture is handed over after the pulse is added.
    protected override void Start()
    {
        if (_inViewOf.Alive()) _inViewOf.tracksView = true;
    }

    protected override void Update()
    {
        if (_inViewOf.Alive() && !_inViewOf.inView) return;
        _elapsed = (_elapsed + Time.deltaTime) % (2f * _halfPeriod);
        var t = _elapsed / _halfPeriod;
        var s = 1f + (_lowScale - 1f) * EaseFunctions.Evaluate(Ease.InOutQuad, t <= 1f ? t : 2f - t);
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>The speech bubble over a building that shows the product it waits with.</summary>
public class FactoryBubble : Behaviour
{
    // Editor-set:
    public Image? _product;

    public void ShowBubble(Sprite? sprite)
    {
        gameObject.SetActive(true);
        if (_product.Alive()) _product.sprite = sprite;
    }

    public void Hide() => gameObject.SetActive(false);

    public void FullAnimate() { }
}

/// <summary>
/// The burst of leaves a crop gives at each harvest, tinted for the crop: the board is a canvas, so the burst is a
/// canvas burst of leaf pictures and each "material" is the tint they take.
/// </summary>
public class LeafParticle : Behaviour
{
    // Editor-set:
    public FireworkBurst? _leafParticle;
    public Image?[] _leafParticRenderer = [];
    public Color[] _materials = [];

    public string? lastPlayed;
    public int lastMaterial = -1;

    public void PlayEffect(string prodName)
    {
        lastPlayed = prodName;
        var index = MaterialIndex(prodName);
        if (index >= _materials.Length) index = 0;
        lastMaterial = index;
        if (_materials.Length > 0)
            foreach (var leaf in _leafParticRenderer)
                if (leaf.Alive()) leaf.color = _materials[index];
        if (_leafParticle.Alive()) _leafParticle.Play();
    }

    /// <summary>Which tint a crop's leaves take; 0 for every crop the table does not name.</summary>
    public static int MaterialIndex(string? prodName) => prodName switch
    {
        "p1" or "p8" or "p13" or "p14" or "p17" => 1,
        "p7" or "p20" or "p24" or "p29" => 2,
        "p5" or "p12" or "p21" => 3,
        "p6" or "p10" or "p16" or "p25" or "p28" => 4,
        "p4" or "p18" or "p22" => 5,
        "p2" => 6,
        "p23" => 7,
        _ => 0,
    };
}

/// <summary>
/// The herd standing on an animal farm's picture: cows on the cow farm, hens on the hen farm, more of them as the
/// farm's level rises, young ones from level 3; they eat while the farm is fed and otherwise idle or sleep.
/// </summary>
public class AnimalFarmCharacterGroup : Behaviour
{
    public const string CowFarmName = "b3";
    public const string HenFarmName = "b4";

    /// <summary>A place for one animal: an anchor per farm level and the animal standing there.</summary>
    [Serializable]
    public class CharacterSlot : IInstantiateCopy
    {
        public Transform? _level1Position;
        public Transform? _level2Position;
        public Transform? _level3Position;
        public Transform? _level4Position;
        public Transform? _level5Position;
        public CharacterSpriteAnimator? _animator;
        public CharacterSpriteAnimator? _spawnedTemplate;
        public bool _flipX;

        public CharacterSpriteAnimator? Animator => _animator;
        public bool FlipX => _flipX;

        // Each copy of a farm visual keeps its own animals.
        public object CopyForInstance(Func<object?, object?> remap) => new CharacterSlot
        {
            _level1Position = (Transform?)remap(_level1Position),
            _level2Position = (Transform?)remap(_level2Position),
            _level3Position = (Transform?)remap(_level3Position),
            _level4Position = (Transform?)remap(_level4Position),
            _level5Position = (Transform?)remap(_level5Position),
            _animator = (CharacterSpriteAnimator?)remap(_animator),
            _spawnedTemplate = (CharacterSpriteAnimator?)remap(_spawnedTemplate),
            _flipX = _flipX,
        };

        public Transform? AnchorFor(int level) => level switch
        {
            <= 1 => _level1Position,
            2 => _level2Position,
            3 => _level3Position,
            4 => _level4Position,
            _ => _level5Position,
        };
    }

    // Editor-set:
    public CharacterSpriteAnimator? _cowTemplate;
    public CharacterSpriteAnimator? _cowChildTemplate;
    public CharacterSpriteAnimator? _henTemplate;
    public CharacterSpriteAnimator? _henChildTemplate;
    public Transform? _charactersParent;
    public CharacterSlot[] _slots = [];
    public CharacterSlot[] _henSlots = [];
    public int _charactersPerLevel = 1;
    public float _sleepChance = 0.5f;

    bool _isFeeding;
    int _activeCount = -1;
    int _farmLevel = 1;
    string? _farmName;
    CharacterSlot[]? _activeSlots;

    public string? FarmName => _farmName;
    public int FarmLevel => _farmLevel;
    public bool IsFeeding => _isFeeding;
    public int ActiveCount => _activeCount;

    /// <summary>The animals shown now, in slot order.</summary>
    public IEnumerable<CharacterSpriteAnimator> ActiveAnimators =>
        (_activeSlots ?? []).Select(s => s._animator).OfType<CharacterSpriteAnimator>().Where(a => a.Alive() && a.gameObject.activeSelf);

    public void Init(string farmName, int farmLevel, bool isFeeding)
    {
        var slots = farmName == HenFarmName && _henSlots.Length > 0 ? _henSlots : _slots;
        var level = Math.Max(farmLevel, 1);
        var count = GetActiveCount(level, slots);
        var refresh = count != _activeCount || level != _farmLevel || farmName != _farmName || isFeeding != _isFeeding
            || !ReferenceEquals(slots, _activeSlots);
        _activeCount = count;
        _farmLevel = level;
        _farmName = farmName;
        _isFeeding = isFeeding;
        _activeSlots = slots;
        ApplySlots(refresh);
    }

    public int GetActiveCount(int level, CharacterSlot[]? slots)
    {
        if (slots == null) return 0;
        return Math.Min(Math.Max(Math.Max(level, 1) * Math.Max(_charactersPerLevel, 1), 1), slots.Length);
    }

    public void SetFeeding(bool isFeeding)
    {
        if (isFeeding == _isFeeding) return;
        _isFeeding = isFeeding;
        ApplySlots(true);
    }

    public void ApplySlots(bool refreshResting)
    {
        if (_activeSlots == null) return;
        ClearInactiveSlots();
        for (var i = 0; i < _activeSlots.Length; i++)
        {
            var slot = _activeSlots[i];
            if (i >= _activeCount)
            {
                ClearSlot(slot);
                continue;
            }
            EnsureAnimal(slot, TemplateFor(i));
            if (!slot._animator.Alive()) continue;
            var animal = slot._animator;
            animal.gameObject.SetActive(true);
            Place(slot);
            if (_isFeeding) animal.Play(CharacterAnimationState.Eat);
            else if (refreshResting) animal.Play(RestingState(animal));
        }
    }

    CharacterAnimationState RestingState(CharacterSpriteAnimator animal) =>
        animal.HasAnimation(CharacterAnimationState.Sleep) && Engine.Random.Range(0f, 1f) < _sleepChance
            ? CharacterAnimationState.Sleep
            : CharacterAnimationState.Idle;

    CharacterSpriteAnimator? TemplateFor(int index)
    {
        var (adult, young) = _farmName switch
        {
            CowFarmName => (_cowTemplate, _cowChildTemplate),
            HenFarmName => (_henTemplate, _henChildTemplate),
            _ => (null, null),
        };
        if (index < 2 || _farmLevel < 3) return adult;
        return young ?? adult;
    }

    void EnsureAnimal(CharacterSlot slot, CharacterSpriteAnimator? template)
    {
        if (template == null)
        {
            ClearSlot(slot);
            return;
        }
        if (slot._animator.Alive() && ReferenceEquals(slot._spawnedTemplate, template)) return;
        ClearSlot(slot);
        var animal = Instantiate(template, _charactersParent.Alive() ? _charactersParent : transform);
        animal.gameObject.name = template.gameObject.name;
        slot._animator = animal;
        slot._spawnedTemplate = template;
        slot._flipX = Engine.Random.Range(0f, 1f) < 0.5f;
    }

    void Place(CharacterSlot slot)
    {
        var anchor = slot.AnchorFor(_farmLevel);
        var t = slot._animator!.transform;
        if (!anchor.Alive())
        {
            Debug.LogError(string.Format("AnimalFarmCharacterGroup missing position for farm '{0}', level {1}.", _farmName, _farmLevel));
            return;
        }
        t.position = anchor.position;
        t.eulerAngles = anchor.eulerAngles;
        var scale = anchor.localScale;
        t.localScale = new Vector3(slot._flipX ? -Math.Abs(scale.X) : Math.Abs(scale.X), scale.Y, scale.Z);
    }

    static void ClearSlot(CharacterSlot slot)
    {
        if (slot._animator.Alive()) Destroy(slot._animator.gameObject);
        slot._animator = null;
        slot._spawnedTemplate = null;
    }

    public void Clear()
    {
        foreach (var slot in _slots) ClearSlot(slot);
        foreach (var slot in _henSlots) ClearSlot(slot);
        _isFeeding = false;
        _farmName = null;
        _activeCount = -1;
        _farmLevel = 1;
        _activeSlots = null;
    }

    public void ClearInactiveSlots()
    {
        var inactive = ReferenceEquals(_activeSlots, _henSlots) ? _slots : _henSlots;
        if (ReferenceEquals(inactive, _activeSlots)) return;
        foreach (var slot in inactive) ClearSlot(slot);
    }
}
