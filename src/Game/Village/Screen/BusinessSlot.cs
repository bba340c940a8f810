/*
 * Keeps one village lot's objects in step with its business model and passes taps outward. Init
 * reads the level-1 row, hooks the village and hands the found model, or null, to SetBusiness,
 * which rebinds the model's events and calls UpdateView; that redraws the whole lot from _business
 * and the display flags. Model, creation and removal events lead back into the same two methods,
 * while wallet changes reach only RefreshUpgradeMarking. The hooks read _business and
 * _listenedVillage through lambdas, so the fields are set before the hooks start. Taps, some
 * forwarded by the tap areas at the end, raise events and buy nothing here.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;
using static VillageViewParts;

/// <summary>
/// One business lot of the village, for one business name: an empty plot (with its name, price and population in
/// construction mode), a building site with its countdown, or the business in the look of its tier with its card
/// (name, level, countdown, coins waiting) and the arrow while an upgrade is affordable. It follows its model through
/// events and turns taps into requests the village screen answers with panels.
/// </summary>
public class BusinessSlot : VillageSlot
{
    public const string FilledLocalizationKey = "filled";
    public const string GoldLevelLocalizationKey = "business_gold_level";

    public event Action<BusinessSlot>? OnSlotClicked;
    public event Action<BusinessSlot>? OnCreateRequested;
    public event Action<BusinessSlot>? OnConstructionClicked;

    // Editor-set:
    public string _businessName = "";
    /// <summary>
    /// Taken from the slot's own object in Awake when unassigned. UpdateView enables it only for an
    /// empty plot in construction mode.
    /// </summary>
    public Collider2D? _emptySlotCollider;
    public GameObject? _underConstructionView;
    public GameObject? _constructedView;
    public GameObject? _oneStarConstructedView;
    public GameObject? _twoStarConstructedView;
    public GameObject? _goldConstructedView;
    public SpriteArrayAnimator? _milestoneEffectAnimator;
    public Transform? _baseConstructedUIPosition;
    public Transform? _oneStarConstructedUIPosition;
    public Transform? _twoStarConstructedUIPosition;
    public Transform? _goldConstructedUIPosition;
    public GameObject? _constructionInfoBusiness;
    public Transform? constructButtonTarget;
    public TextGraphic? _constructionInfoBusinessName;
    public TextGraphic? _constructionInfoPriceView;
    public TextGraphic? _constructionInfoPopulationNeeded;
    public Color _notEnoughRequirementColor = new(1f, 0f, 0f, 1f);
    public GameObject? _underConstructionInfoBusiness;
    public TextGraphic? _underConstructionBusinessName;
    public TextGraphic? _constructionTimeText;
    public Slider? _constructionProgress;
    public GameObject? _constructedInfoBusiness;
    public Image? _constructedInfoBackgroundImage;
    public Sprite? _goldConstructedInfoBackgroundSprite;
    public TextGraphic? _constructedBusinessName;
    public TextGraphic? rtl_businessLevel;
    public TextGraphic? _businessLevelLabel;
    public TextGraphic? _goldLevelText;
    public TextGraphic? _constructedRemainingTime;
    public Slider? _constructedRemainingProgress;
    public TextGraphic? _constructedAmountCapacity;
    public Color _generatedCoinColor = new(1f, 0.75f, 0f, 1f);
    public Image? img_levelBG;
    public Sprite? _levelBGNotUpgradableSprite;
    public Sprite? _levelBGUpgradableSprite;
    public Image? img_nameBG;
    public Sprite? _nameBGNotUpgradableSprite;
    public Sprite? _nameBGUpgradableSprite;
    public GameObject? _upgradeAvailableIndicator;
    public float _upgradeIndicatorMoveAmount = 20f;
    public float _upgradeIndicatorMoveDuration = 0.6f;
    public Ease _upgradeIndicatorEase = Ease.InOutSine;

    /// <summary>
    /// Supplies the price, currency and population shown on the empty plot. It stays the default
    /// row when there is no balance data, and the missing name then keeps the construction card
    /// hidden.
    /// </summary>
    BusinessInfo _businessInfo;
    BusinessModel? _business;
    /// <summary>
    /// This and the population colour are the texts' own colours, read in Awake and put back when a
    /// requirement is met again.
    /// </summary>
    Color _priceColor = Color.white;
    Color _populationColor = Color.white;
    BobbingIndicator? _indicator;
    /// <summary>
    /// The look now switched on, or null when none is; collected coins fly from its position.
    /// </summary>
    GameObject? _activeVersion;
    /// <summary>
    /// The card background as the scene set it, restored whenever the tier is not gold.
    /// </summary>
    Sprite? _defaultBackground;
    readonly SmoothProgressBar _constructionBar = new();
    readonly SmoothProgressBar _productionBar = new();
    /// <summary>
    /// The village the two village hooks read. Init compares it by reference, so a repeated call
    /// for the same village does not hook it again.
    /// </summary>
    VillageModel? _listenedVillage;
    ISubscription? _wallet;
    ISubscription? _businessEvents;
    ISubscription? _villageRemovals;
    ISubscription? _villageCreations;

    public string BusinessName => _businessName;
    public BusinessModel? Business => _business;
    public bool IsConstructed => _business is { IsConstructed: true };
    public bool IsUnderConstruction => _business is { IsUnderConstruction: true };
    /// <summary>
    /// Turns a target that is no longer alive into a real null, so callers can rely on a null test.
    /// </summary>
    public Transform? ConstructButtonTarget => constructButtonTarget.Alive() ? constructButtonTarget : null;
    /// <summary>The level-1 row read when the slot started.</summary>
    public BusinessInfo BusinessInfo => _businessInfo;

    /// <summary>
    /// Created on first use and tracked by Events, as are the three subscriptions below, so the
    /// single Events.Stop in OnDestroy covers them.
    /// </summary>
    ISubscription Wallet => _wallet ??= Events.Track(() => SubscribeWallet(RefreshUpgradeMarking), () => UnsubscribeWallet(RefreshUpgradeMarking));

    /// <summary>
    /// The source is a lambda, so it yields whichever business the field holds when the hook asks,
    /// not the one present when the hook was made.
    /// </summary>
    ISubscription BusinessEvents => _businessEvents ??= Events.Track(new SourceHook<BusinessModel>(() => _business,
        business =>
        {
            business.OnBusinessChanged += OnBusinessChanged;
            business.OnBusinessMilestoneCompleted += OnMilestoneCompleted;
        },
        business =>
        {
            business.OnBusinessChanged -= OnBusinessChanged;
            business.OnBusinessMilestoneCompleted -= OnMilestoneCompleted;
        }));

    ISubscription VillageRemovals => _villageRemovals ??= Events.Track(new SourceHook<VillageModel>(() => _listenedVillage,
        village => village.OnBusinessRemoved += OnVillageBusinessRemoved, village => village.OnBusinessRemoved -= OnVillageBusinessRemoved));

    /// <summary>
    /// Kept apart from the removal hook because it is wanted only while the lot is empty;
    /// SetBusiness switches it.
    /// </summary>
    ISubscription VillageCreations => _villageCreations ??= Events.Track(new SourceHook<VillageModel>(() => _listenedVillage,
        village => village.OnBusinessCreated += OnVillageBusinessCreated, village => village.OnBusinessCreated -= OnVillageBusinessCreated));

    protected override void Awake()
    {
        if (!_emptySlotCollider.Alive()) _emptySlotCollider = GetComponent<Collider2D>();
        SetUpWorldInfo();
        CheckReferences();
        // Read before the first drawing, since UpdateConstructedInfo overwrites this sprite; read
        // later, a gold background could be remembered as the default. The two text colours below
        // need the same order.
        _defaultBackground = _constructedInfoBackgroundImage.Alive() ? _constructedInfoBackgroundImage.sprite : null;
        // Whole-number steps would make the bar jump instead of moving smoothly.
        if (_constructionProgress.Alive()) _constructionProgress.wholeNumbers = false;
        if (_constructedRemainingProgress.Alive()) _constructedRemainingProgress.wholeNumbers = false;
        if (_constructionInfoPriceView.Alive()) _priceColor = _constructionInfoPriceView.color;
        if (_constructionInfoPopulationNeeded.Alive()) _populationColor = _constructionInfoPopulationNeeded.color;
        _indicator = new BobbingIndicator(_upgradeAvailableIndicator);
        _indicator.Stop();
        // Runs from Awake until OnDestroy, not from enable to disable, so the marking follows the
        // wallet even while the slot is disabled.
        Wallet.Start();
    }

    /// <summary>
    /// Only logs, so a lot with a missing reference still starts. It runs after the collider lookup
    /// in Awake, so the collider error means that neither the editor nor the slot's object supplied
    /// one.
    /// </summary>
    void CheckReferences()
    {
        if (!_emptySlotCollider.Alive()) Debug.LogError($"BusinessSlot '{name}' requires a 2D collider for empty-slot interaction.");
        if (!_constructedView.Alive() || !_oneStarConstructedView.Alive() || !_twoStarConstructedView.Alive() || !_goldConstructedView.Alive())
            Debug.LogError($"BusinessSlot '{name}' requires all four constructed business versions to be assigned.");
        if (!_baseConstructedUIPosition.Alive() || !_oneStarConstructedUIPosition.Alive() || !_twoStarConstructedUIPosition.Alive() || !_goldConstructedUIPosition.Alive())
            Debug.LogError($"BusinessSlot '{name}' requires a constructed UI position helper for every version.");
        if (!_businessLevelLabel.Alive() || !_goldLevelText.Alive())
            Debug.LogError($"BusinessSlot '{name}' requires the normal level label and gold level text references.");
        if (!_constructedInfoBackgroundImage.Alive() || _goldConstructedInfoBackgroundSprite == null)
            Debug.LogError($"BusinessSlot '{name}' requires its constructed info background image and gold background sprite.");
        if (!_milestoneEffectAnimator.Alive()) Debug.LogError($"BusinessSlot '{name}' requires a milestone SpriteArrayAnimator reference.");
    }

    protected override void OnEnable()
    {
        // OnDisable stopped the arrow, so it has to be decided again here; without a model there
        // is no upgrade to mark.
        if (_business != null) RefreshUpgradeMarking();
    }

    protected override void Start() => Init();

    /// <summary>
    /// May be called again: the row and model are then read afresh, but the village is hooked anew
    /// only if it is a different object. With no village the model is null and the lot is drawn as
    /// empty.
    /// </summary>
    public void Init()
    {
        _businessInfo = FarmSession.Balance?.GetBusinessInfo(_businessName, 1) ?? default;
        var village = GameManager.instance?.village;
        if (village != null && !ReferenceEquals(village, _listenedVillage))
        {
            // Ends the hooks on the previous village before the field changes; otherwise the lot
            // could go on reacting to a village it has left.
            LeaveVillage();
            _listenedVillage = village;
            VillageRemovals.Start();
        }
        // Finds a business that already stood before this lot began to listen, for which no
        // creation event will arrive.
        SetBusiness(village?.GetBusiness(_businessName));
    }

    void OnVillageBusinessCreated(BusinessModel business)
    {
        // The village announces every new business to all its listeners, so each lot picks out its
        // own. Case does not matter ("Bakery" matches "bakery"), and a lot with an empty name
        // matches nothing.
        if (!VillageNames.SameName(business.BusinessName, _businessName)) return;
        SetBusiness(business);
    }

    void OnVillageBusinessRemoved(BusinessModel business)
    {
        // The reference test catches the lot's own model whatever its name; the name test catches
        // another model object of the same name.
        if (!ReferenceEquals(business, _business) && !VillageNames.SameName(business.BusinessName, _businessName)) return;
        SetBusiness(null);
    }

    /// <summary>
    /// The one place where the lot takes on or drops a model while it lives. The field is assigned
    /// first because the hook and the drawing both read it.
    /// </summary>
    void SetBusiness(BusinessModel? business)
    {
        _business = business;
        BusinessEvents.Start();
        // Creation news matters only to a lot without a business, so the hook follows that
        // condition; removals stay followed throughout, which is how a filled lot becomes empty
        // again.
        VillageCreations.Follow(_business == null);
        UpdateView();
    }

    void OnBusinessChanged(BusinessModel business) => UpdateView();

    void OnMilestoneCompleted(BusinessModel business, int level)
    {
        // Redrawn before the effect starts, so the effect plays over the look of the tier just
        // reached.
        UpdateView();
        if (_milestoneEffectAnimator.Alive()) _milestoneEffectAnimator.PlayOnceAndDisable(1f, null, null);
        else Debug.LogError($"BusinessSlot '{name}' cannot play its milestone effect because no SpriteArrayAnimator is assigned.");
    }

    // ---- construction mode --------------------------------------------------------------------------

    public void RefreshConstructionRequirementColors()
    {
        // Wallet changes do not lead here, only to RefreshUpgradeMarking. These colours are
        // refreshed when the empty plot is redrawn or when a caller asks.
        var player = GameManager.Player;
        SetColor(_constructionInfoPriceView, Affords(player, _businessInfo.currencyType, _businessInfo.price) ? _priceColor : _notEnoughRequirementColor);
        // Population is a threshold, not a price: with 30 needed, exactly 30 is enough. Without a
        // player it counts as not met.
        var populationMet = player != null && player.CurrentPopulation >= _businessInfo.populationNeeded;
        SetColor(_constructionInfoPopulationNeeded, populationMet ? _populationColor : _notEnoughRequirementColor);
    }

    // ---- drawing ------------------------------------------------------------------------------------

    public override void UpdateView()
    {
        // Empty means that there is no model, not that both flags are false: a model with neither
        // flag shows no plot, no site and no finished building.
        var built = _business is { IsConstructed: true };
        var building = _business is { IsUnderConstruction: true };

        if (_emptySlotCollider.Alive())
        {
            var on = _business == null && _showUnconstructedView;
            // Drops a press begun while the plot could still be tapped, so that its release cannot
            // count as a tap after the plot is gone.
            if (!on) _tap.Forget();
            _emptySlotCollider.enabled = on;
        }
        SetActive(_underConstructionView, building);
        ShowVersion(built ? _business : null);
        UpdateEmptyInfo();
        UpdateConstructionTimerView(building && _showExistingWorldInfo);
        UpdateConstructedInfo(built && _showExistingWorldInfo);
        RefreshUpgradeMarking();
    }

    void ShowVersion(BusinessModel? built)
    {
        // All four looks go off first, so at most one is on afterwards, whichever tier was shown
        // before.
        SetActive(_constructedView, false);
        SetActive(_oneStarConstructedView, false);
        SetActive(_twoStarConstructedView, false);
        SetActive(_goldConstructedView, false);
        _activeVersion = null;
        if (built == null) return;
        // Tier 2 is the one-star look, 3 the two-star look, 4 and above gold; 1 and anything lower
        // fall to the base look.
        var (version, position) = built.VisualTier switch
        {
            >= 4 => (_goldConstructedView, _goldConstructedUIPosition),
            3 => (_twoStarConstructedView, _twoStarConstructedUIPosition),
            2 => (_oneStarConstructedView, _oneStarConstructedUIPosition),
            _ => (_constructedView, _baseConstructedUIPosition),
        };
        // The look and its position helper are needed together. If either is missing, no look is
        // shown and _activeVersion stays null.
        if (!version.Alive() || !position.Alive()) return;
        version.SetActive(true);
        _activeVersion = version;
        // All looks share one card, so it moves to the helper of the look being shown.
        if (_constructedInfoBusiness.Alive()) _constructedInfoBusiness.transform.position = position.position;
    }

    void UpdateEmptyInfo()
    {
        // The name test keeps a lot without a balance row from offering a nameless business at
        // price 0.
        var show = _business == null && _showUnconstructedView && !string.IsNullOrEmpty(_businessInfo.name);
        SetActive(_constructionInfoBusiness, show);
        if (!show)
        {
            SetText(_constructionInfoBusinessName, "");
            SetText(_constructionInfoPriceView, "");
            SetText(_constructionInfoPopulationNeeded, "");
            return;
        }
        SetText(_constructionInfoBusinessName, Localized(_businessInfo.name));
        SetText(_constructionInfoPriceView, _businessInfo.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(_constructionInfoPopulationNeeded, _businessInfo.populationNeeded.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RefreshConstructionRequirementColors();
    }

    /// <summary>Redraws only the building site's card.</summary>
    public void UpdateConstructionTimerView(bool show)
    {
        SetActive(_underConstructionInfoBusiness, show);
        if (!show || _business == null)
        {
            SetText(_underConstructionBusinessName, "");
            SetText(_constructionTimeText, "");
            SetActive(_constructionProgress, false);
            _constructionBar.Reset(_constructionProgress);
            return;
        }
        SetText(_underConstructionBusinessName, Localized(_business.BusinessName));
        SetText(_constructionTimeText, Clock(_business.ConstructionRemainingTime));
        SetActive(_constructionProgress, true);
        // The larger of the two is the bar's end, so progress cannot go below zero. With a
        // duration of 60 and 45 left the bar stands at 15 of 60; with 80 left it stands at 0 of
        // 80.
        var max = Math.Max(_business.ConstructionDuration, _business.ConstructionRemainingTime);
        _constructionBar.Set(_constructionProgress, max, max - _business.ConstructionRemainingTime);
    }

    void UpdateConstructedInfo(bool show)
    {
        var gold = _business is { VisualTier: >= 4 };
        // Set before the test for a hidden card, so the background matches the tier even while the
        // card is off. A missing gold sprite falls back to the default.
        if (_constructedInfoBackgroundImage.Alive())
            _constructedInfoBackgroundImage.sprite = gold && _goldConstructedInfoBackgroundSprite != null ? _goldConstructedInfoBackgroundSprite : _defaultBackground;
        SetActive(_constructedInfoBusiness, show);
        if (!show || _business == null)
        {
            SetText(_constructedBusinessName, "");
            SetText(rtl_businessLevel, "");
            SetText(_constructedRemainingTime, "");
            SetText(_constructedAmountCapacity, "");
            SetActive(_businessLevelLabel, false);
            SetActive(rtl_businessLevel, false);
            SetActive(_goldLevelText, false);
            SetActive(_constructedRemainingProgress, false);
            _productionBar.Reset(_constructedRemainingProgress);
            return;
        }
        var b = _business;
        SetText(_constructedBusinessName, Localized(b.BusinessName));
        // The level label and number give way to the gold text: a gold business shows no level
        // number.
        SetActive(_businessLevelLabel, !gold);
        SetActive(rtl_businessLevel, !gold);
        SetActive(_goldLevelText, gold);
        if (gold) SetText(_goldLevelText, Localized(GoldLevelLocalizationKey));
        else SetText(rtl_businessLevel, b.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Being full wins over any time left; a business neither full nor counting down shows a
        // blank.
        SetText(_constructedRemainingTime, b.IsFull ? Localized(FilledLocalizationKey) : b.RemainingTime > 0 ? Clock(b.RemainingTime) : "");
        SetActive(_constructedRemainingProgress, true);
        // Same rule as the construction bar: with a generate time of 100 and 30 left it stands at
        // 70 of 100, and with nothing left it is at its end.
        var max = Math.Max(b.GenerateTime, b.RemainingTime);
        _productionBar.Set(_constructedRemainingProgress, max, max - b.RemainingTime);
        SetText(_constructedAmountCapacity, CoinsText(b.CurrentGeneratedAmount, b.Capacity, _generatedCoinColor));
    }

    /// <summary>The waiting coins (in the coin colour) of the capacity, value first, as the player reads "12/40".</summary>
    public static string CoinsText(int coins, int capacity, Color coinColor) =>
        $"<color={coinColor.ToHex()}>{Number(coins)}</color>/{Number(capacity)}";

    void RefreshUpgradeMarking()
    {
        // Worked out anew on each call from the model and the wallet, so the callers need not pass
        // on what changed.
        var affordable = IsUpgradeAffordable(_business, GameManager.Player);
        // An unassigned sprite fails the pattern and leaves the present image in place; the name
        // background below works alike.
        if (img_levelBG.Alive() && (affordable ? _levelBGUpgradableSprite : _levelBGNotUpgradableSprite) is { } level) img_levelBG.sprite = level;
        if (img_nameBG.Alive() && (affordable ? _nameBGUpgradableSprite : _nameBGNotUpgradableSprite) is { } nameBg) img_nameBG.sprite = nameBg;
        // The arrow also needs the world info to be showing, while the backgrounds depend on
        // affordability alone.
        if (affordable && _showExistingWorldInfo) _indicator?.Play(_upgradeIndicatorMoveAmount, _upgradeIndicatorMoveDuration, _upgradeIndicatorEase);
        else _indicator?.Stop();
    }

    /// <summary>The business is built and the player holds the price of its next step.</summary>
    public static bool IsUpgradeAffordable(BusinessModel? business, PlayerModel? player)
    {
        // HasUpgradeAction is tested before the upgrade row is read, so a business with no next
        // step is never priced, and its row cannot pass for an affordable upgrade.
        if (business is not { IsConstructed: true } || player == null || !business.HasUpgradeAction) return false;
        var info = business.GetUpgradeInfo();
        return Affords(player, info.currencyType, info.price);
    }

    // ---- taps ---------------------------------------------------------------------------------------

    protected override void Tapped()
    {
        // Only asks. If the purchase goes through, the village's creation event brings the new
        // model back through OnVillageBusinessCreated.
        if (_tutorialInteractionEnabled && _business == null && _showUnconstructedView) OnCreateRequested?.Invoke(this);
    }

    public void CollectBusinessFromClickArea() => CollectBusinessFromClickArea(1);

    public void CollectBusinessFromClickArea(int multiplier)
    {
        // With the world info hidden, or no model, nothing is collected; the lot is only redrawn.
        if (!_showExistingWorldInfo || _business == null)
        {
            UpdateView();
            return;
        }
        // Read before Collect, which may change the amount, so the flying coins show what was
        // waiting.
        var coins = _business.CurrentGeneratedAmount;
        // Collect stands first so that it runs even without a FlyingThingsManager; swapping the
        // two tests would make the collection depend on the animation.
        if (_business.Collect(multiplier) && FlyingThingsManager.instance is { } flying)
        {
            var from = _activeVersion.Alive() ? _activeVersion.transform.position : transform.position;
            var camera = _worldCanvas.Alive() && _worldCanvas.worldCamera.Alive() ? _worldCanvas.worldCamera : Camera.main;
            // A multiplier below 1 counts as 1 for the animation: 12 coins fly as 24 with
            // multiplier 2 and as 12 with multiplier 0. Collect receives the multiplier unchanged.
            flying.FlyingCoinsFromWorld(coins * Math.Max(1, multiplier), from, camera);
        }
        UpdateView();
    }

    public void OpenBusinessViewFromClickArea()
    {
        if (_tutorialInteractionEnabled && _showExistingWorldInfo && _business is { IsConstructed: true }) OnSlotClicked?.Invoke(this);
    }

    /// <summary>
    /// Checks neither the model nor the tutorial flag, unlike the panel request above; the listener
    /// gets the slot and can read its state.
    /// </summary>
    public void OpenConstructionFromClickArea() => OnConstructionClicked?.Invoke(this);

    // ---- end ----------------------------------------------------------------------------------------

    protected override void OnDisable()
    {
        // Ends the press, the arrow and the bar movement, but no subscription: a disabled lot goes
        // on following its model.
        _tap.Forget();
        _indicator?.Stop();
        _constructionBar.Reset();
        _productionBar.Reset();
    }

    protected override void OnDestroy()
    {
        OnDisable();
        // Stopped while the fields still name the village and the business the hooks were attached
        // to; the fields are cleared only afterwards.
        Events.Stop();
        _listenedVillage = null;
        _business = null;
        OnSlotClicked = null;
        OnCreateRequested = null;
        OnConstructionClicked = null;
    }

    void LeaveVillage()
    {
        // The hooks stop before the field is cleared, for the same reason as in OnDestroy. The
        // business hook is left alone; SetBusiness rebinds it right after in Init.
        VillageCreations.Stop();
        VillageRemovals.Stop();
        _listenedVillage = null;
    }
}

/// <summary>A tap area of a business lot: a press and release within the drag threshold on it is a tap for its slot.</summary>
public abstract class BusinessSlotTapArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    // Editor-set:
    public BusinessSlot? _businessSlot;

    /// <summary>
    /// Carries the press from OnPointerDown to OnPointerUp, where the release is judged against it.
    /// </summary>
    TapTracker _tap;

    protected override void Awake()
    {
        // A slot assigned in the editor wins; otherwise the area serves the slot found above it in
        // the hierarchy.
        if (!_businessSlot.Alive()) _businessSlot = GetComponentInParent<BusinessSlot>();
    }

    public void OnPointerDown(PointerEventData eventData) => _tap.Press(eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        // Release is asked first, so the tracker sees every release even when the slot is no
        // longer alive.
        if (_tap.Release(eventData) && _businessSlot.Alive()) Tapped(_businessSlot);
    }

    protected abstract void Tapped(BusinessSlot slot);

    /// <summary>
    /// An area disabled in mid-press must not take a later release as the end of that press.
    /// </summary>
    protected override void OnDisable() => _tap.Forget();
}

/// <summary>A tap area of the built business: a tap opens its panel.</summary>
public class BusinessCollectClickArea : BusinessSlotTapArea
{
    /// <summary>
    /// Collects nothing, whatever the class name suggests: it leads to OnSlotClicked, and only for
    /// a constructed business whose world info is showing while tutorial interaction is enabled.
    /// </summary>
    protected override void Tapped(BusinessSlot slot) => slot.OpenBusinessViewFromClickArea();
}

/// <summary>A tap area of the business being built or upgraded: a tap asks for the progress panel.</summary>
public class BusinessConstructionClickArea : BusinessSlotTapArea
{
    protected override void Tapped(BusinessSlot slot) => slot.OpenConstructionFromClickArea();
}
