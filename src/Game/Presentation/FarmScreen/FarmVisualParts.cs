using Engine;
using Engine.UI;

/// <summary>
/// A twinkle of a few star pictures over a placed object: the board is drawn as a canvas, so its effects are
/// canvas pictures too. Each child star fades and swells on its own beat while the effect plays.
/// </summary>
public class SparkleEffect : Behaviour
{
    /// <summary>Twinkles per second of one star.</summary>
    public float _speed = 1.6f;
    public float _minScale = 0.4f;
    public float _maxScale = 1.1f;

    Image?[] _stars = [];
    Vector3[] _homes = [];
    bool _playing;

    public bool isPlaying => _playing;

    protected override void Awake()
    {
        _stars = new Image?[transform.childCount];
        _homes = new Vector3[transform.childCount];
        for (var i = 0; i < transform.childCount; i++)
        {
            _stars[i] = transform.GetChild(i).gameObject.GetComponent<Image>();
            _homes[i] = transform.GetChild(i).localPosition;
        }
        Show(false);
    }

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        Show(true);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Show(false);
    }

    bool AnyStarInView()
    {
        foreach (var star in _stars)
            if (star.Alive() && star!.inView) return true;
        return false;
    }

    void Show(bool on)
    {
        foreach (var star in _stars)
            if (star.Alive()) star!.gameObject.SetActive(on);
    }

    protected override void Update()
    {
        // Stars off screen keep still, so the board can skip drawing their crop altogether.
        if (!_playing || !AnyStarInView()) return;
        var t = Time.time * _speed * MathF.Tau;
        for (var i = 0; i < _stars.Length; i++)
        {
            var star = _stars[i];
            if (!star.Alive()) continue;
            // Golden-ratio phases keep the stars out of step with each other.
            var wave = 0.5f + 0.5f * MathF.Sin(t + i * 2.39996f);
            var s = _minScale + (_maxScale - _minScale) * wave;
            var st = star!.transform;
            st.localScale = new Vector3(s, s, 1f);
            st.localPosition = _homes[i] + new Vector3(0f, 6f * wave, 0f);
            star.color = star.color.WithAlpha(wave);
        }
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
        if (_product.Alive()) _product!.sprite = sprite;
    }

    public void Hide() => gameObject.SetActive(false);

    public void FullAnimate() { }
}

/// <summary>The harvest leaf burst of a placed object; it stays still until the leaf visuals are made.</summary>
public class LeafParticle : Behaviour
{
    public string? lastPlayed;

    public void PlayEffect(string prodName) => lastPlayed = prodName;
}

/// <summary>The animals standing on an animal farm's picture; plain until the character animations are made.</summary>
public class AnimalFarmCharacterGroup : Behaviour
{
    public string? FarmName { get; private set; }
    public int FarmLevel { get; private set; }
    public bool IsFeeding { get; private set; }

    public void Init(string farmName, int farmLevel, bool isFeeding)
    {
        FarmName = farmName;
        FarmLevel = farmLevel;
        IsFeeding = isFeeding;
    }

    public void SetFeeding(bool isFeeding) => IsFeeding = isFeeding;

    public void ApplySlots(bool refreshResting) { }

    public void Clear()
    {
        FarmName = null;
        FarmLevel = 0;
        IsFeeding = false;
    }
}
