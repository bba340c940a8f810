/*
 * Keeps the top bar in step with the player and runs the trip into the shop and back. The handlers
 * of the player's events take no value from the event but read GameManager.Player again, so Start
 * can call the same handlers to fill the bar. Slides and shop buttons share the flags
 * _isTransitioning, _isOpeningShop and _shopInteractionLocked. A shop click sets _isOpeningShop,
 * waits for the slides through a CompletionCounter and then starts the shop; the shop scene's
 * unloading or a failed opening slides the blocks back in. CurrencyView stands apart and only
 * writes a price with its icon.
 */
using System.Collections;
using System.Globalization;
using Economy;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Shop;

/// <summary>
/// The top bar of the play screens: experience and level (farm) or population (village), the three currencies and
/// the shop buttons. Follows the player's events, slides its blocks out and in around other screens, opens the shop
/// and is where flying reward icons land.
/// </summary>
public class HeaderUI : Behaviour
{
    // Editor-set:
    public Slider? _xpSlider;
    public RtlText? _cashText;
    public RtlText? _coinText;
    public RtlText? _gemText;
    public RtlText? _xpLevelDetail;
    public RtlText? _populationText;
    public Button? _showXpDetail;
    public float _xpDetailShowDuration = 1.5f;
    public Button? _btn_shop;
    public Button? btn_quickShop;
    /// <summary>Opens the options screen, which nothing else opens.</summary>
    public Button? _settingsButton;
    /// <summary>
    /// Picks the block beside the shop: true shows the experience block and animates the bar, false
    /// shows the population block and starts both blocks off screen.
    /// </summary>
    public bool _isMain = true;
    /// <summary>
    /// When false, a shop click leaves the blocks in place, yet ReturnFromShop still jumps them to
    /// their out positions and slides them in.
    /// </summary>
    public bool _playExitTransitionBeforeOpeningShop = true;
    public bool _startSomeObjectsDisable;
    public List<GameObject?> _objectsToDisableOnAwake = new();
    public RectTransform? _xpObject;
    public RectTransform? _populationObject;
    public RectTransform? _shopObject;
    /// <summary>
    /// These two markers serve whichever block SideBlock returns, so with _isMain set they place
    /// the experience block.
    /// </summary>
    public Transform? _populationInScenePosition;
    public Transform? _populationOutScenePosition;
    public Transform? _shopInScenePosition;
    public Transform? _shopOutScenePosition;
    public float _transitionDuration = 0.35f;
    /// <summary>
    /// Holds back the shop block only, so with the default values a slide ends after 0.35 + 0.1 =
    /// 0.45 seconds.
    /// </summary>
    public float _transitionDelay = 0.1f;
    public Ease _transitionEase = Ease.InOutCubic;

    /// <summary>
    /// Once set it stays set for the life of this header, and level and experience events no longer
    /// touch the bar.
    /// </summary>
    bool _reachMaxLvl;
    bool _isTransitioning;
    bool _isOpeningShop;
    bool _isShowingXpDetail;
    bool _shopInteractionLocked;
    Action? _beforeShopOpen;
    /// <summary>
    /// Gets a callback that it has to invoke when its own animation ends, because the shop is
    /// opened only after that part has reported.
    /// </summary>
    Action<Action?>? _playAdditionalShopOpenTransition;
    Routine? _detailRoutine;
    Tween? _barTween;
    Subscriptions? _events;

    public bool IsMain => _isMain;
    public GameObject XpDestination => _xpSlider.Alive() ? _xpSlider.gameObject : gameObject;
    public GameObject CashDestination => DestinationOf(_cashText);
    public GameObject CoinDestination => DestinationOf(_coinText);
    public GameObject GemDestination => DestinationOf(_gemText);

    /// <summary>
    /// Prefers the text's parent, so an icon lands on the block around the number; falls back to
    /// the text itself when it has no parent, and to the header when there is no text.
    /// </summary>
    GameObject DestinationOf(RtlText? text) =>
        !text.Alive() ? gameObject : text.transform.parent is { } parent ? parent.gameObject : text.gameObject;

    RectTransform? SideBlock => _isMain ? _xpObject : _populationObject;


    // ---- life -----------------------------------------------------------------------------------

    protected override void Awake()
    {
        (object? Value, string Name)[] required =
        [
            (_cashText, "_cashText"), (_coinText, "_coinText"), (_gemText, "_gemText"), (_xpLevelDetail, "_xpLevelDetail"),
            (_populationText, "_populationText"), (_showXpDetail, "_showXpDetail"), (_xpSlider, "_xpSlider"),
            (_btn_shop, "_btn_shop"), (btn_quickShop, "btn_quickShop"), (_xpObject, "_xpObject"),
            (_populationObject, "_populationObject"), (_shopObject, "_shopObject"),
            (_populationInScenePosition, "_populationInScenePosition"), (_populationOutScenePosition, "_populationOutScenePosition"),
            (_shopInScenePosition, "_shopInScenePosition"), (_shopOutScenePosition, "_shopOutScenePosition"),
        ];
        // A missing reference is logged and Awake goes on; the later uses test Alive, so the rest
        // of the bar still works. _settingsButton is not in the list and may be absent without a
        // message.
        foreach (var (value, field) in required)
            if (value is not EngineObject o || !o.Alive())
                Debug.LogError("HeaderUI on " + gameObject.name + " is missing reference: " + field);

        if (_xpObject.Alive()) _xpObject.gameObject.SetActive(_isMain);
        if (_populationObject.Alive()) _populationObject.gameObject.SetActive(!_isMain);
        // Puts the blocks where an enter slide begins, so they wait off screen until
        // PlayEnterTransition; a main header keeps its authored place.
        if (!_isMain) PutBlocksAtStart();
        if (_startSomeObjectsDisable)
            foreach (var go in _objectsToDisableOnAwake)
                if (go.Alive()) go.SetActive(false);
    }

    // Followed while the header is enabled: the player's counters, the shop's scene and the header's own buttons.
    Subscriptions Events => _events ??= new Subscriptions()
        .On(() => SceneManager.sceneUnloaded += OnSceneUnloaded, () => SceneManager.sceneUnloaded -= OnSceneUnloaded)
        .On(() => PlayerModel.onPlayerLevelUp += OnLevelUp, () => PlayerModel.onPlayerLevelUp -= OnLevelUp)
        .On(() => PlayerModel.onXpValueChanged += OnXpChanged, () => PlayerModel.onXpValueChanged -= OnXpChanged)
        .On(() => PlayerModel.onReachingMaxLvl += OnReachingMaxLevel, () => PlayerModel.onReachingMaxLvl -= OnReachingMaxLevel)
        .On(() => PlayerModel.onCashValueChanged += OnCashChanged, () => PlayerModel.onCashValueChanged -= OnCashChanged)
        .On(() => PlayerModel.onCoinValueChanged += OnCoinChanged, () => PlayerModel.onCoinValueChanged -= OnCoinChanged)
        .On(() => PlayerModel.onGemValueChanged += OnGemChanged, () => PlayerModel.onGemValueChanged -= OnGemChanged)
        .On(() => PlayerModel.onPopulationValueChanged += OnPopulationChanged, () => PlayerModel.onPopulationValueChanged -= OnPopulationChanged)
        .Add(new ClickHook(() => _btn_shop, OnShopClicked))
        .Add(new ClickHook(() => btn_quickShop, OnShopClicked))
        .Add(new ClickHook(() => _showXpDetail, OnShowXpDetail))
        .Add(new ClickHook(() => _settingsButton, OnSettingsClicked));

    protected override void OnEnable()
    {
        // Keeps a second enable from subscribing the handlers twice, which would run each of them
        // twice per event.
        if (Events.Active) return;
        Events.Start();
        if (IsShopSceneLoaded()) SetShopButtonsInteractable(false);
    }

    static void OnSettingsClicked() => GuiManager.Instance.OpenUIScene(GUIScenes.OptionView);

    protected override void OnDisable()
    {
        if (!Events.Active) return;
        Events.Stop();
        // Ends a running detail display, so a header enabled again later shows the level and not a
        // stale "12/40".
        StopDetail();
    }

    protected override void Start()
    {
        // The order counts: OnLevelUp sets the slider's maximum before OnXpChanged moves the value
        // towards it, and OnReachingMaxLevel comes after both because it fills the bar up to that
        // maximum.
        OnLevelUp();
        OnXpChanged();
        OnCashChanged();
        OnCoinChanged();
        OnReachingMaxLevel();
        OnGemChanged();
        OnPopulationChanged();
    }

    // ---- the player's numbers -------------------------------------------------------------------

    void OnLevelUp()
    {
        if (_reachMaxLvl) return;
        RefreshLevelText();
        if (_xpSlider.Alive() && GameManager.Player is { } p) _xpSlider.maxValue = p.MaxXp;
    }

    void OnXpChanged()
    {
        if (_reachMaxLvl) return;
        RefreshLevelText();
        if (GameManager.Player is { } p) MoveBar(p.Xp);
    }

    void OnReachingMaxLevel()
    {
        // Start calls this for a player of any level, so the handler checks the player itself;
        // having no player fails the pattern too.
        if (GameManager.Player is not { ReachMaxLvl: true }) return;
        // Set before RefreshLevelText, which chooses the "max_level" text by this flag.
        _reachMaxLvl = true;
        if (_xpSlider.Alive()) MoveBar(_xpSlider.maxValue);
        RefreshLevelText();
    }

    void OnCashChanged() => ShowAmount(_cashText, GameManager.Player?.Cash);
    void OnCoinChanged() => ShowAmount(_coinText, GameManager.Player?.Coin);
    void OnGemChanged() => ShowAmount(_gemText, GameManager.Player?.Gem);

    void OnPopulationChanged()
    {
        if (_populationText.Alive() && GameManager.Player is { } p)
            _populationText.text = p.CurrentPopulation.ToString(CultureInfo.InvariantCulture);
    }

    // At once: the icons that fly in make the change seen.
    static void ShowAmount(RtlText? text, long? amount)
    {
        // Without a player the amount is null and the label keeps the text it had.
        if (text.Alive() && amount is { } value) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    void MoveBar(float target)
    {
        if (!_xpSlider.Alive()) return;
        // The running tween is stopped first, or two tweens would write the slider's value against
        // each other when experience arrives in quick succession.
        _barTween.Kill();
        _barTween = null;
        if (!_isMain)
        {
            _xpSlider.value = target;
            return;
        }
        _barTween = _xpSlider.DOValue(target, 0.5f).SetEase(Ease.OutCubic);
    }

    /// <summary>
    /// Chooses between three texts, the detail first: a player of level 7 with 12 of 40 reads "7",
    /// and "12/40" while the detail shows. At the highest level the localized label replaces the
    /// number, but a tap still brings up the detail.
    /// </summary>
    void RefreshLevelText()
    {
        if (!_xpLevelDetail.Alive()) return;
        var text = _xpLevelDetail;
        if (_isShowingXpDetail)
        {
            text.resizeTextForBestFit = true;
            if (GameManager.Player is { } p) text.text = ExperienceDetail(p.Xp, p.MaxXp);
            return;
        }
        text.resizeTextForBestFit = false;
        if (_reachMaxLvl) text.text = AlertView.GetLocalizedString("max_level");
        else if (GameManager.Player is { } player) text.text = player.Level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// "12/40" for 12 of 40: the shaper keeps a run of numbers and separators left to right, so the value is
    /// written first to be read first.
    /// </summary>
    public static string ExperienceDetail(int xp, int maxXp) =>
        xp.ToString(CultureInfo.InvariantCulture) + "/" + maxXp.ToString(CultureInfo.InvariantCulture);

    void OnShowXpDetail()
    {
        // A tap during a running display ends it first, so the old routine cannot cut the new one
        // short.
        StopDetail();
        _detailRoutine = StartRoutine(ShowDetail());
    }

    IEnumerator ShowDetail()
    {
        _isShowingXpDetail = true;
        RefreshLevelText();
        yield return new WaitForSeconds(Math.Max(_xpDetailShowDuration, 0f));
        _isShowingXpDetail = false;
        // Forgets the routine that is about to end, so a later StopDetail does not try to stop it.
        _detailRoutine = null;
        RefreshLevelText();
    }

    void StopDetail()
    {
        if (_detailRoutine != null) StopRoutine(_detailRoutine);
        _detailRoutine = null;
        if (!_isShowingXpDetail) return;
        _isShowingXpDetail = false;
        RefreshLevelText();
    }

    // ---- slides -----------------------------------------------------------------------------------

    public void PlayEnterTransition(Action? onComplete)
    {
        // Cleared before the slide, because the end of the slide enables the shop buttons only
        // while this flag is false.
        _isOpeningShop = false;
        PutBlocksAtStart();
        Slide(true, onComplete);
    }

    public void PlayExitTransition(Action? onComplete) => Slide(false, onComplete);

    public void SetAdditionalShopOpenTransition(Action<Action?>? transition) => _playAdditionalShopOpenTransition = transition;

    public void SetBeforeShopOpenAction(Action? action) => _beforeShopOpen = action;

    public void SetShopInteractionLocked(bool locked)
    {
        _shopInteractionLocked = locked;
        // Unlocking does not by itself enable the buttons: a shop being opened or loaded, or a
        // running slide, still keeps them off.
        SetShopButtonsInteractable(!_isOpeningShop && !IsShopSceneLoaded() && !_isTransitioning);
    }

    public RectTransform? GetPopulationSideTransitionObject() => SideBlock;

    // Both blocks where an enter slide starts from: off screen.
    void PutBlocksAtStart()
    {
        if (SideBlock.Alive())
        {
            // An exit slide switches this block off on arrival, so it has to be switched on again
            // before it can slide in.
            SideBlock.gameObject.SetActive(true);
            // Stops a running move first, which would otherwise overwrite the position set next.
            SideBlock.DOKill();
            if (_populationOutScenePosition.Alive()) SideBlock.position = _populationOutScenePosition.position;
        }
        if (_shopObject.Alive())
        {
            _shopObject.DOKill();
            if (_shopOutScenePosition.Alive()) _shopObject.position = _shopOutScenePosition.position;
        }
    }

    void Slide(bool toInScene, Action? onComplete)
    {
        if (_isTransitioning)
        {
            // A slide asked for during another is not run or queued, but its callback still fires
            // at once so that a waiting caller, such as the shop opening, goes on.
            onComplete?.Invoke();
            return;
        }
        SetShopButtonsInteractable(false);
        _isTransitioning = true;
        var parts = new CompletionCounter(() =>
        {
            // Cleared before onComplete, so the callback may start a slide of its own.
            _isTransitioning = false;
            // After the slide out to the shop _isOpeningShop is still true, so the buttons stay
            // off.
            SetShopButtonsInteractable(!_isOpeningShop);
            onComplete?.Invoke();
        });

        var side = SideBlock;
        var sideTarget = toInScene ? _populationInScenePosition : _populationOutScenePosition;
        var duration = Math.Max(_transitionDuration, 0f);
        if (side.Alive() && sideTarget.Alive())
        {
            var arrived = parts.Part();
            side.DOKill();
            side.DOMove(sideTarget.position, duration).SetEase(_transitionEase).OnComplete(() =>
            {
                // Only the side block is switched off after sliding out; the shop block just rests
                // at its out position.
                side.gameObject.SetActive(toInScene);
                arrived();
            });
        }
        var shopTarget = toInScene ? _shopInScenePosition : _shopOutScenePosition;
        if (_shopObject.Alive() && shopTarget.Alive())
        {
            var arrived = parts.Part();
            _shopObject.DOKill();
            _shopObject.DOMove(shopTarget.position, duration).SetEase(_transitionEase).SetDelay(_transitionDelay).OnComplete(arrived);
        }
        // Sealed after the parts are handed out, so one that ends early cannot finish the slide
        // before the other is counted; with no block to move, the slide ends here.
        parts.Seal();
    }

    // ---- shop -------------------------------------------------------------------------------------

    static bool IsShopSceneLoaded()
    {
        var scene = SceneManager.GetSceneByName(nameof(GUIScenes.MainShop));
        return scene.IsValid() && scene.isLoaded;
    }

    void SetShopButtonsInteractable(bool interactable)
    {
        // The outside lock wins over what the header's own state would allow.
        var value = interactable && !_shopInteractionLocked;
        if (_btn_shop.Alive()) _btn_shop.interactable = value;
        if (btn_quickShop.Alive()) btn_quickShop.interactable = value;
    }

    void OnShopClicked()
    {
        if (_shopInteractionLocked || _isOpeningShop || IsShopSceneLoaded()) return;
        // Checked before any state changes, so a missing service leaves the header usable.
        if (GameLoader.Shop is not { } shop)
        {
            Debug.LogError("Shop service is not initialized.");
            return;
        }
        // Set before the slide and kept while the shop is open; OnSceneUnloaded relies on it to
        // know that this header left for the shop.
        _isOpeningShop = true;
        SetShopButtonsInteractable(false);
        _beforeShopOpen?.Invoke();

        var parts = new CompletionCounter(() => OpenShop(shop).Forget());
        if (_playExitTransitionBeforeOpeningShop) PlayExitTransition(parts.Part());
        _playAdditionalShopOpenTransition?.Invoke(parts.Part());
        parts.Seal();
    }

    async Task OpenShop(ShopService shop)
    {
        // The finally block runs after success and after an exception, which still travels on to
        // Forget. A shop scene that is loaded or loading is left alone, since its unloading brings
        // the blocks back through OnSceneUnloaded.
        try
        {
            await shop.InitShop(!GameLoader.ForceOnline, CancellationToken.None);
        }
        finally
        {
            // A shop that did not open leaves nothing slid away or locked.
            if (this.Alive() && _isOpeningShop && !IsShopSceneLoaded() && !GuiManager.Instance.IsLoading(GUIScenes.MainShop)) ReturnFromShop();
        }
    }

    void OnSceneUnloaded(Scene scene)
    {
        if (scene.name == nameof(GUIScenes.MainShop) && _isOpeningShop) ReturnFromShop();
    }

    void ReturnFromShop()
    {
        // Cleared first, so the end of the slide enables the shop buttons again.
        _isOpeningShop = false;
        PutBlocksAtStart();
        Slide(true, null);
    }
}

/// <summary>An amount with its currency icon: the price tag of a field on sale.</summary>
public class CurrencyView : Behaviour
{
    // Editor-set:
    public RtlText? _rtl_amount;
    public Image? _img_type;

    public void SetView((CurrencyType Type, int Amount) price)
    {
        if (_rtl_amount.Alive()) _rtl_amount.text = price.Amount.ToString(CultureInfo.InvariantCulture);
        if (!_img_type.Alive()) return;
        // Clear switches the icon off, so a reused price tag has to switch it on again.
        _img_type.enabled = true;
        _img_type.sprite = SpriteProvider.Instance?.GetCurrenciesSprite(price.Type);
    }

    public void Clear()
    {
        if (_rtl_amount.Alive()) _rtl_amount.text = "";
        if (_img_type.Alive()) _img_type.enabled = false;
    }
}
