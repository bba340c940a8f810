/*
 * Shows gains as icons that travel to a counter, reusing a fixed set of scene objects. A model
 * event or a Flying call starts a routine that takes an inactive icon from the active pool, places
 * it and calls Fly; the icon's own update then carries it, and Arrive handles sound, bounce and
 * release. The badge for doubled harvests is the exception: tweens move it, but it ends in Arrive
 * too. Screens swap the pool and its destinations through a stack, and coin sound batches form a
 * similar chain, so both must be closed in the reverse order of opening. Flights and waits run on
 * real time, so a stopped game clock does not hold them.
 */
using System.Collections;
using Economy;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The type decides what happens on landing: cash, coin, gem and xp may sound and bounce the
/// counter, product only bounces it, and none does neither.
/// </summary>
public enum FlyingThingsType { none = 0, cash = 1, coin = 2, gem = 3, xp = 4, product = 5 }

/// <summary>One reward icon in flight; free again (inactive) once it has arrived.</summary>
public class FlyingThing : Behaviour
{
    /// <summary>
    /// CoinCascade waits this long too, so its first sound fits the landing of a coin that keeps
    /// the default _animationTime.
    /// </summary>
    public const float SimpleFlightDuration = 0.525f;

    // Editor-set:
    public Image? _image;
    public Vector2 _destinationVector;
    public float _animationTime = SimpleFlightDuration;
    public FlyingThingsType _thingType = FlyingThingsType.none;
    public bool _playCollectionSound = true;

    /// <summary>
    /// Falls back to a component lookup when the field is not set, and can still be null, so
    /// callers check it.
    /// </summary>
    public Image? Image => _image.Alive() ? _image : GetComponent<Image>();

    // The flight in progress, played by this icon's own update: icons fly all the time, and a flight made of
    // tweens and callbacks would leave garbage behind each one.
    Vector3 _from, _to;
    float _flown, _duration, _startScale, _peakScale;
    Ease _ease;
    /// <summary>
    /// Can be null or destroyed by the time the icon lands; Arrive checks it then.
    /// </summary>
    GameObject? _landing;
    /// <summary>
    /// Doubles as the in-flight flag: while it is null, Update leaves the icon alone.
    /// </summary>
    Action<FlyingThing, GameObject?>? _arrived;

    /// <summary>
    /// Flies from where the icon is to <paramref name="to"/> in <paramref name="duration"/> real seconds, swelling
    /// from <paramref name="startScale"/> to <paramref name="peakScale"/> and back on the way; then calls
    /// <paramref name="arrived"/> with the landing.
    /// </summary>
    public void Fly(Vector3 to, float duration, Ease ease, float startScale, float peakScale, GameObject? landing,
        Action<FlyingThing, GameObject?> arrived)
    {
        (_from, _to, _duration, _ease, _flown) = (transform.position, to, duration, ease, 0f);
        (_startScale, _peakScale, _landing, _arrived) = (startScale, peakScale, landing, arrived);
        // Set at once, so the icon is not drawn at its old size before its first update.
        transform.localScale = Vector3.One * startScale;
    }

    protected override void Update()
    {
        if (_arrived == null) return;
        _flown += Time.unscaledDeltaTime;
        // Capped at 1 so a long frame cannot overshoot the target; a duration of zero or less
        // lands on the next update.
        var t = _duration > 0f ? Math.Min(_flown / _duration, 1f) : 1f;
        transform.position = Vector3.Lerp(_from, _to, EaseFunctions.Evaluate(_ease, t));
        // Out to the peak in the first half and back in the second.
        var swell = EaseFunctions.Evaluate(Ease.OutQuad, t <= 0.5f ? 2f * t : 2f - 2f * t);
        // With scales 0.6 and 1.35, t = 0.25 gives a swell of 0.75 and a scale of 1.1625; t = 0.5
        // gives the full 1.35, and t = 1 is back at 0.6.
        transform.localScale = Vector3.One * (_startScale + (_peakScale - _startScale) * swell);
        if (t < 1f) return;
        // The callback is cleared before it is called, so it runs once per flight and a new Fly
        // started inside it would not be wiped out afterwards.
        var arrived = _arrived;
        _arrived = null;
        arrived(this, _landing);
    }

    /// <summary>Back to rest: no type, sound on, still, opaque white, full size, and out of the flight.</summary>
    public void ResetAndFree()
    {
        _thingType = FlyingThingsType.none;
        _playCollectionSound = true;
        // Dropped without being called: a flight cut short makes no sound and no bounce.
        _arrived = null;
        _landing = null;
        // The double badge is moved and scaled by tweens, which would otherwise go on pulling at
        // the icon after its next use has begun.
        transform.DOKill();
        if (Image is { } image)
        {
            // The badge's fade runs on the image, not the transform, so it is stopped separately,
            // and before the colour is put back.
            image.DOKill();
            image.color = Color.white;
        }
        transform.localScale = Vector3.One;
        // This is what makes the icon available to GetInstance, so it comes after the clean-up.
        gameObject.SetActive(false);
    }
}

/// <summary>A fixed set of icons; an inactive one is free.</summary>
public class FlyingThingsPool : Behaviour
{
    // Editor-set:
    public FlyingThing?[] _objects = [];

    /// <summary>
    /// Hands out the first inactive icon, or null when none is free; callers then leave that icon
    /// out rather than wait.
    /// </summary>
    public FlyingThing? GetInstance()
    {
        foreach (var thing in _objects)
        {
            if (!thing.Alive() || thing.gameObject.activeSelf) continue;
            // Activating is the claim: without it the next call would return the same icon.
            thing.gameObject.SetActive(true);
            return thing;
        }
        return null;
    }

    /// <summary>
    /// Frees icons in mid-flight as well, without their arrival; used when a pool is brought in or
    /// put away.
    /// </summary>
    public void DeactivateAll()
    {
        foreach (var thing in _objects)
            if (thing.Alive()) thing.ResetAndFree();
    }

    public void DestroyObject(GameObject obj) => obj.SetActive(false);
}

/// <summary>
/// Flies reward icons from where something was gained to where it is counted: harvests to the warehouse button,
/// currencies and experience to the header. Full screens and popups that cover the header bring their own pool.
/// </summary>
public class FlyingThingsManager : Behaviour
{
    public const int OverlaySortingOrder = 200;
    public const int DefaultMaximumBatchedCoinSounds = 5;
    /// <summary>
    /// Used both between launches and between cascade sounds, so the sounds keep the pace of the
    /// landings.
    /// </summary>
    public const float SimpleFlyingThingInterval = 0.125f;
    public const string BatchOrderError = "Coin sound batches must be completed in the order they were started.";

    /// <summary>
    /// Everything Restore needs to return to the pool and counters in use before a screen brought
    /// its own.
    /// </summary>
    public readonly record struct FlyingPoolState(FlyingThingsPool? Pool, GameObject? XpDestination, GameObject? CashDestination,
        GameObject? CoinDestination, GameObject? GemDestination);

    // Editor-set:
    public FlyingThingsPool? _pool;
    /// <summary>
    /// Harvests go here whichever pool is active; the currency and experience targets change with
    /// the pool.
    /// </summary>
    public GameObject? _collectionThingDestination;
    public GameObject? _XPBarDestination;
    public GameObject? _CashDestination;
    public GameObject? _CoinDestination;
    public GameObject? _GemDestination;
    public Sprite? _doubleSprite;
    public Sprite? _cashSprite;
    public Sprite? _coinSprite;
    public Sprite? _xpSprite;

    /// <summary>
    /// Overwritten by each harvest; a running flight has its own copy as an argument.
    /// </summary>
    Vector3 _sourcePosition;
    FlyingThingsPool? _defaultPool;
    FlyingThingsPool? _activePool;
    FlyingThingsPool? _scenePool;
    /// <summary>
    /// States replaced by registered pools, latest on top.
    /// </summary>
    readonly Stack<FlyingPoolState> _poolStack = new();
    GameObject? _activeXPBarDestination;
    GameObject? _activeCashDestination;
    GameObject? _activeCoinDestination;
    GameObject? _activeGemDestination;
    /// <summary>
    /// Innermost open batch, linked to the outer ones through Previous; null when coins should
    /// sound one by one.
    /// </summary>
    CoinSoundBatch? _activeCoinSoundBatch;
    Subscriptions? _events;

    public static FlyingThingsManager? instance => SceneSingleton<FlyingThingsManager>.Get();

    public FlyingThingsPool? ActivePool => _activePool;
    public GameObject? ActiveCoinDestination => _activeCoinDestination;
    public GameObject? ActiveCashDestination => _activeCashDestination;
    public GameObject? ActiveXpDestination => _activeXPBarDestination;
    public GameObject? ActiveGemDestination => _activeGemDestination;

    protected override void Start()
    {
        _defaultPool = _pool;
        SetActivePool(_pool, _XPBarDestination, _CashDestination, _CoinDestination, _GemDestination);
        Events.Start();
    }

    // Harvests fly from their start to destruction.
    Subscriptions Events => _events ??= new Subscriptions()
        .On(() => ProductModel.OnProductCollected += OnProductCollected, () => ProductModel.OnProductCollected -= OnProductCollected)
        .On(() => BuildingModel.OnProductCollected += OnProductCollected, () => BuildingModel.OnProductCollected -= OnProductCollected);

    protected override void OnDestroy()
    {
        Events.Stop();
        // The bounces are made with auto-kill off, so they do not go away by themselves when they
        // finish.
        foreach (var bounce in _bounces.Values) bounce.Kill();
        _bounces.Clear();
        SceneSingleton<FlyingThingsManager>.Clear(this);
    }

    // ---- pools ----------------------------------------------------------------------------------

    void SetActivePool(FlyingThingsPool? pool, GameObject? xp, GameObject? cash, GameObject? coin, GameObject? gem)
    {
        // A missing pool changes nothing, not even the destinations.
        if (!pool.Alive()) return;
        _activePool = pool;
        // Each destination falls back on its own, so a header lacking one counter still uses its
        // others.
        _activeXPBarDestination = xp.Alive() ? xp : _XPBarDestination;
        _activeCashDestination = cash.Alive() ? cash : _CashDestination;
        _activeCoinDestination = coin.Alive() ? coin : _CoinDestination;
        _activeGemDestination = gem.Alive() ? gem : _GemDestination;
        // With no gem counter in either place, gems land on the cash counter.
        if (!_activeGemDestination.Alive()) _activeGemDestination = _activeCashDestination;
        // The pool needs a canvas of its own, because a nested canvas keeps its own sorting order
        // only with overrideSorting on.
        var canvas = pool.GetComponent<Canvas>() ?? pool.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = OverlaySortingOrder;
        pool.transform.SetAsLastSibling();
    }

    FlyingPoolState CurrentState => new(_activePool, _activeXPBarDestination, _activeCashDestination, _activeCoinDestination, _activeGemDestination);

    public void RegisterScenePool(FlyingThingsPool? scenePool, HeaderUI? header)
    {
        // A screen may register before Start has run, so the default pool is noted here as well.
        if (!_defaultPool.Alive()) _defaultPool = _pool;
        if (!_defaultPool.Alive() || !scenePool.Alive()) return;
        _scenePool = scenePool;
        scenePool.DeactivateAll();
        // Saved before the switch, since CurrentState reads the fields that SetActivePool
        // overwrites.
        _poolStack.Push(CurrentState);
        if (header.Alive())
            SetActivePool(scenePool, header.XpDestination, header.CashDestination, header.CoinDestination, header.GemDestination);
        else
            SetActivePool(scenePool, _XPBarDestination, _CashDestination, _CoinDestination, _GemDestination);
    }

    /// <summary>
    /// Restore takes the top of the stack, whoever pushed it, so an overlay opened over the scene
    /// must be unregistered first.
    /// </summary>
    public void UnregisterScenePool()
    {
        if (_scenePool.Alive()) _scenePool.DeactivateAll();
        _scenePool = null;
        Restore();
    }

    /// <summary>
    /// Swaps only the pool: the counters in use stay the targets, unlike a scene pool, which brings
    /// its header's counters.
    /// </summary>
    public void RegisterOverlayPool(FlyingThingsPool? overlayPool)
    {
        if (!overlayPool.Alive()) return;
        overlayPool.DeactivateAll();
        var state = CurrentState;
        _poolStack.Push(state);
        SetActivePool(overlayPool, state.XpDestination, state.CashDestination, state.CoinDestination, state.GemDestination);
    }

    /// <summary>
    /// The argument only tells which icons to clear; the state to return to is the top of the
    /// stack.
    /// </summary>
    public void UnregisterOverlayPool(FlyingThingsPool? overlayPool)
    {
        if (overlayPool.Alive()) overlayPool.DeactivateAll();
        Restore();
    }

    void Restore()
    {
        if (_poolStack.Count > 0)
        {
            var s = _poolStack.Pop();
            SetActivePool(s.Pool, s.XpDestination, s.CashDestination, s.CoinDestination, s.GemDestination);
            return;
        }
        // With nothing saved, go back to the default pool and the editor-set counters.
        SetActivePool(_defaultPool.Alive() ? _defaultPool : _pool, _XPBarDestination, _CashDestination, _CoinDestination, _GemDestination);
    }

    /// <summary>
    /// Asked anew for each icon, so a routine already running continues with the new pool after a
    /// switch.
    /// </summary>
    FlyingThing? TakeIcon()
    {
        var pool = _activePool.Alive() ? _activePool : _pool;
        return pool.Alive() ? pool.GetInstance() : null;
    }

    /// <summary>A world position seen by a camera, as a point in the active pool's plane.</summary>
    public Vector3 WorldToActivePoolPosition(Vector3 world, Camera? camera)
    {
        camera ??= Camera.main;
        if (camera == null || _activePool?.transform is not RectTransform rect) return world;
        var screen = camera.WorldToScreenPoint(world);
        // The search starts at the parent to pass over the canvas that SetActivePool put on the
        // pool itself.
        var parentCanvas = rect.parent?.GetComponentInParent<Canvas>();
        var root = parentCanvas?.rootCanvas;
        // An overlay canvas has no camera, and the conversion expects null for it.
        var poolCamera = root == null || root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
        // If the point cannot be projected onto the pool's plane, the world position is returned
        // as it came.
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(screen.X, screen.Y), poolCamera, out var point)
            ? point
            : world;
    }

    // ---- harvests -------------------------------------------------------------------------------

    void OnProductCollected(string pName, int pAmount, int multiplier, float sourceX, float sourceY)
    {
        // The subscription lasts until destruction, so events also come in while this is disabled
        // and must be ignored then.
        if (!isActiveAndEnabled) return;
        _sourcePosition = new Vector3(sourceX, sourceY, 0f);
        StartRoutine(HarvestFlight(pName, pAmount, _sourcePosition));
    }

    IEnumerator HarvestFlight(string productName, int amount, Vector3 source)
    {
        var player = GameManager.Player;
        if (player != null && player.Farm != null && player.CollectDoubleSuperPower().isActivate) LaunchDoubleBadge(source);

        var sprite = SpriteProvider.Instance?.GetProductSprite(productName);
        // One icon per product up to 8: 3 products give 3 icons, 12 give 8.
        var count = Math.Min(amount, 8);
        for (var i = 0; i < count; i++)
        {
            if (TakeIcon() is { } icon)
            {
                Place(icon, source, sprite, FlyingThingsType.product, sound: false);
                MoveTo(icon, _collectionThingDestination, 0.6f, 1.35f);
            }
            // Waits even when no icon was free, so the rhythm stays the same with a busy pool.
            yield return new WaitForSecondsRealtime(SimpleFlyingThingInterval);
        }
    }

    void LaunchDoubleBadge(Vector3 source)
    {
        if (TakeIcon() is not { } icon) return;
        Place(icon, source, _doubleSprite, FlyingThingsType.none, sound: false);
        var t = icon._animationTime;
        var image = icon.Image;
        // Grows for the first 75% of the time and fades in the last 25%: about 0.39 s and 0.13 s
        // of the default 0.525 s.
        icon.transform.DOScale(1.5f, 0.75f * t).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() =>
        {
            // The icon may have been freed during the growth, and must not start to fade then.
            if (image.Alive() && icon.gameObject.activeSelf) image.DOFade(0f, 0.25f * t).SetUpdate(true);
        });
        // The move lasts the whole time, so its end releases the icon; with type none and no
        // landing, Arrive does nothing else.
        icon.transform.DOMove(source + new Vector3(0f, 1f, 0f), t).SetEase(Ease.OutCubic).SetUpdate(true).OnComplete(() => Arrive(icon, null));
    }

    // ---- currencies and experience --------------------------------------------------------------

    public void FlyingCurrency(CurrencyType type, int amount, float x, float y)
    {
        // Needed because the count formulas for coins and cash add 1: an amount of 0 would still
        // fly one icon.
        if (amount <= 0) return;
        switch (type)
        {
            case CurrencyType.Cash: FlyingCash(amount, x, y); break;
            case CurrencyType.Coin: FlyingCoins(amount, x, y); break;
            case CurrencyType.Gem: FlyingGems(amount, x, y, 1f); break;
        }
    }

    public void FlyingCoins(int amount, float x, float y)
    {
        // One icon plus one per full 5 coins, at most 5: 4 coins give 1, 12 give 3, 20 or more
        // give 5.
        var count = Math.Min(amount / 5 + 1, 5);
        // Settled at launch: these coins stay silent even if the batch closes before they land.
        var batched = _activeCoinSoundBatch != null;
        // Counts icons, not coins: 12 coins add 3.
        _activeCoinSoundBatch?.RegisterCoins(count);
        FlyingSimpleBoys(_coinSprite, count, new Vector3(x, y, 0f), _activeCoinDestination, FlyingThingsType.coin, batched, 1f);
    }

    /// <summary>
    /// One icon plus one per full 20, at most 5: 19 gives 1, 45 gives 3, 80 or more give 5.
    /// </summary>
    public void FlyingCash(int amount, float x, float y) =>
        FlyingSimpleBoys(_cashSprite, Math.Min(amount / 20 + 1, 5), new Vector3(x, y, 0f), _activeCashDestination, FlyingThingsType.cash, false, 1f);

    public void FlyingXP(int amount, float x, float y) =>
        FlyingSimpleBoys(_xpSprite, Math.Min(amount / 20 + 1, 5), new Vector3(x, y, 0f), _activeXPBarDestination, FlyingThingsType.xp, false, 1f);

    /// <summary>
    /// One icon per gem up to 5; the scale multiplies both the starting and the peak size.
    /// </summary>
    public void FlyingGems(int amount, float x, float y, float scale) =>
        FlyingSimpleBoys(SpriteProvider.Instance?.GetCurrenciesSprite(CurrencyType.Gem), Math.Min(amount, 5), new Vector3(x, y, 0f),
            _activeGemDestination, FlyingThingsType.gem, false, scale);

    public void FlyingCoinsFromWorld(int amount, Vector3 worldPosition, Camera? camera)
    {
        var p = WorldToActivePoolPosition(worldPosition, camera);
        FlyingCoins(amount, p.X, p.Y);
    }

    public void FlyingGemsFromWorld(int amount, Vector3 worldPosition, Camera? camera, float scale)
    {
        var p = WorldToActivePoolPosition(worldPosition, camera);
        FlyingGems(amount, p.X, p.Y, scale);
    }

    /// <summary>
    /// The target is fixed by this call, while each icon comes from the pool active at its launch.
    /// A count of zero or less starts nothing.
    /// </summary>
    public void FlyingSimpleBoys(Sprite? sprite, int amount, Vector3 source, GameObject? target, FlyingThingsType type, bool batch, float scale)
    {
        var count = Math.Min(amount, 5);
        if (count > 0) StartRoutine(SimpleFlight(sprite, count, source, target, type, batch, scale));
    }

    IEnumerator SimpleFlight(Sprite? sprite, int count, Vector3 source, GameObject? target, FlyingThingsType type, bool batch, float scale)
    {
        for (var i = 0; i < count; i++)
        {
            if (TakeIcon() is { } icon)
            {
                Place(icon, source, sprite, type, sound: !batch);
                MoveTo(icon, target, scale * 0.5f, scale * 1.15f);
            }
            yield return new WaitForSecondsRealtime(SimpleFlyingThingInterval);
        }
    }

    // ---- one icon ---------------------------------------------------------------------------------

    static void Place(FlyingThing icon, Vector3 source, Sprite? sprite, FlyingThingsType type, bool sound)
    {
        var z = icon.transform.parent?.position.Z ?? source.Z;
        // Must come before MoveTo, because Fly takes the icon's current position as its start. The
        // parent's depth keeps the icon in the pool's plane.
        icon.transform.position = new Vector3(source.X, source.Y, z);
        icon.transform.localEulerAngles = Vector3.Zero;
        icon._thingType = type;
        icon._playCollectionSound = sound;
        if (icon.Image is { } image)
        {
            image.sprite = sprite;
            image.color = Color.white;
        }
    }

    void MoveTo(FlyingThing icon, GameObject? target, float startScale, float peakScale)
    {
        // Without a target the icon swells on the spot for its usual time and then arrives, so it
        // is still freed.
        var destination = target.Alive() ? target.transform.position : icon.transform.position;
        destination.Z = icon.transform.position.Z;
        icon._destinationVector = new Vector2(destination.X, destination.Y);
        // The delegate is made once and kept, so launches do not allocate a new one each time.
        icon.Fly(destination, icon._animationTime, Ease.InOutQuad, startScale, peakScale, target, _arrive ??= Arrive);
    }

    Action<FlyingThing, GameObject?>? _arrive;

    // One bounce per counter, played again at each arrival rather than made anew: icons land many times a second.
    readonly Dictionary<Transform, Tween> _bounces = new();

    void Bounce(Transform landing)
    {
        if (_bounces.TryGetValue(landing, out var bounce) && bounce.IsActive())
        {
            bounce.Restart();
            return;
        }
        // Counters of screens since closed go with their bounces.
        foreach (var (counter, kept) in _bounces)
            if (!kept.IsActive()) _bounces.Remove(counter);
        // Finishes other tweens on the counter first, so the punch starts from its resting size
        // and not from one halfway through.
        landing.DOKill(true);
        // Auto-kill is off so that the finished tween can be restarted at the next landing.
        _bounces[landing] = landing.DOPunchScale(new Vector3(0.15f, 0.15f, 0f), 0.25f, 5, 0.6f).SetUpdate(true).SetAutoKill(false);
    }

    void Arrive(FlyingThing icon, GameObject? target)
    {
        if (!icon.Alive()) return;
        if (icon._playCollectionSound && icon._thingType is FlyingThingsType.cash or FlyingThingsType.coin or FlyingThingsType.gem or FlyingThingsType.xp)
            AudioManager.Instance?.PlaySFX(icon._thingType == FlyingThingsType.xp ? AudioClipType.GetXP : AudioClipType.GetCoin);
        // The counter it lands on gives a little bounce, so every arrival is seen.
        if (target.Alive() && icon._thingType != FlyingThingsType.none)
        {
            Bounce(target.transform);
        }
        // Comes last, because it resets the type and sound flag read above.
        icon.ResetAndFree();
    }

    // ---- coin sound batches -------------------------------------------------------------------------

    public CoinSoundBatch BeginCoinSoundBatch(int maximumSounds = DefaultMaximumBatchedCoinSounds)
    {
        // The batch remembers the one open before it. A negative maximum becomes 0, which makes
        // the batch silent.
        var batch = new CoinSoundBatch(this, _activeCoinSoundBatch, Math.Max(maximumSounds, 0));
        _activeCoinSoundBatch = batch;
        return batch;
    }

    void Complete(CoinSoundBatch batch)
    {
        // Only the innermost batch can close; for another one the error is logged and no cascade
        // plays.
        if (!ReferenceEquals(batch, _activeCoinSoundBatch))
        {
            Debug.LogError(BatchOrderError);
            return;
        }
        // The outer batch takes over again; coins counted by the inner one are not added to it.
        _activeCoinSoundBatch = batch.Previous;
        // 8 registered icons with a maximum of 5 give 5 sounds; 3 give 3.
        var n = Math.Min(batch.RegisteredCoinCount, batch.MaximumSounds);
        if (n > 0 && this.Alive()) StartRoutine(CoinCascade(n));
    }

    IEnumerator CoinCascade(int count)
    {
        // One flight's length, so that a batch closed right after its launch is heard as its first
        // coin lands.
        yield return new WaitForSecondsRealtime(FlyingThing.SimpleFlightDuration);
        for (var i = 0; i < count; i++)
        {
            // No gap before the first sound: 3 sounds come about 0.525, 0.65 and 0.775 s after
            // closing.
            if (i > 0) yield return new WaitForSecondsRealtime(SimpleFlyingThingInterval);
            AudioManager.Instance?.PlaySFX(AudioClipType.GetCoin);
        }
    }

    /// <summary>Coins flown while it is open arrive silently; closing it plays one short cascade instead.</summary>
    public sealed class CoinSoundBatch : IDisposable
    {
        readonly FlyingThingsManager _owner;
        bool _isCompleted;

        internal CoinSoundBatch(FlyingThingsManager owner, CoinSoundBatch? previous, int maximumSounds)
        {
            _owner = owner;
            Previous = previous;
            MaximumSounds = maximumSounds;
        }

        public CoinSoundBatch? Previous { get; }
        public int MaximumSounds { get; }
        public int RegisteredCoinCount { get; private set; }

        /// <summary>
        /// Negative counts are ignored, so the total never goes down.
        /// </summary>
        public void RegisterCoins(int count) => RegisteredCoinCount += Math.Max(count, 0);

        public void Dispose()
        {
            // A second Dispose does nothing, so the cascade cannot play twice.
            if (_isCompleted) return;
            _isCompleted = true;
            _owner.Complete(this);
        }
    }
}
