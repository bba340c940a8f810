/*
 * Connects the farm screen's buttons, power-ups and village trip to the managers that do the work.
 * Awake and OnDestroy bracket the event subscriptions; Start wires the controls and launches the
 * special-offer routine. A village click locks input, slides the controls out and then opens the
 * scene; when that scene unloads or fails to open, ReturnFromVillage slides them back and unlocks
 * input. Transitions gather their parallel animations in a CompletionCounter so that one callback
 * follows them. The footer and scroll helpers cancel a running tween before starting another.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Shop;

/// <summary>
/// The farm play screen's controller: wires the warehouse, factory-shop, village and power-up buttons, offers the
/// special offer once per load, shows the village's lock, and slides the farm's controls away when the village
/// opens and back when it closes. It holds no game rules.
/// </summary>
public class MainUI : Behaviour
{
    public const string VillageOrderLockedBodyKey = "feature_locked_village_orders_body";
    public const string VillageBusinessesFullBadge = "village_businesses_full";
    public const string FarmBuildingPurchaseBadge = "farm_building_purchase_available";
    public const string DoubleHarvestUsageKey = "double_harvest_usage";
    public const string Level2UsageKey = "levelx2_usage";

    // Editor-set:
    public Button? _factoryShopButton;
    public RectTransform? _factoryShopNotificationAnchor;
    public SuperPowerUI? _doubleCollectUI;
    public SuperPowerUI? _level2productUI;
    public Image? _basketImage;
    public Sprite? _basketNormal;
    public Sprite? _basketActivated;
    public VideoDescriptionView? _videoDesc;
    public Button? _villageButton;
    public RectTransform? _villageBusinessFullNotificationAnchor;
    public Sprite? _villageLockedSprite;
    public Sprite? _villageUnlockedSprite;
    public Button? _wareHouseButton;
    public HeaderUI? _header;
    public RectTransform? _farmFooterButtons;
    public Transform? _farmInscenePos;
    public Transform? _farmOutscenePos;
    public float _footerTransitionDuration = 0.35f;
    public Ease _footerTransitionEase = Ease.InOutCubic;
    public ScrollRect? _villageOpenScrollRect;
    public Vector2 _villageOpenScrollDefaultNormalizedPosition = new(0f, 1f);

    /// <summary>
    /// While this is true, the two fields below hold the buttons' states from the moment of
    /// locking; unlocking writes those back over anything set in between.
    /// </summary>
    bool _villageTutorialControlsLocked;
    bool _factoryShopWasInteractable;
    bool _warehouseWasInteractable;
    /// <summary>
    /// The running scroll reset, kept so that the next one can cancel it.
    /// </summary>
    Tween? _scrollTween;
    Subscriptions? _events;


    // Followed from waking to destruction: the shop's scene closing and features unlocking.
    Subscriptions Events => _events ??= new Subscriptions()
        .On(() => SceneManager.sceneUnloaded += OnSceneUnloaded, () => SceneManager.sceneUnloaded -= OnSceneUnloaded)
        .On(() => FeatureUnlockManager.OnFeatureUnlocked += OnFeatureUnlocked, () => FeatureUnlockManager.OnFeatureUnlocked -= OnFeatureUnlocked);

    protected override void Awake() => Events.Start();

    protected override void OnDestroy()
    {
        // The header holds a delegate to a method of this object, so it is withdrawn before the
        // object goes.
        if (_header.Alive()) _header.SetAdditionalShopOpenTransition(null);
        Events.Stop();
        // Whatever this screen locked for the village goes with it.
        LoadedSceneInputLocker.Unlock();
    }

    protected override void Start()
    {
        // Lets the header run the scroll reset as part of opening the shop; OnDestroy takes it
        // back.
        _header?.SetAdditionalShopOpenTransition(PlayShopOpenScrollResetTransition);
        RefreshVillageButton();

        if (_villageButton.Alive())
            GameNotificationTarget.AddRuntimeBinding(_villageButton.gameObject, VillageBusinessesFullBadge, _villageBusinessFullNotificationAnchor, null);
        if (_factoryShopButton.Alive())
            GameNotificationTarget.AddRuntimeBinding(_factoryShopButton.gameObject, FarmBuildingPurchaseBadge, _factoryShopNotificationAnchor, null);

        _villageButton?.onClick.AddListener(OnVillageClicked);
        _factoryShopButton?.onClick.AddListener(() => GuiManager.Instance.OpenUIScene(GUIScenes.FactoryShop));
        if (_wareHouseButton.Alive())
        {
            // Clears listeners already added from code, leaving the warehouse button with this one
            // action.
            _wareHouseButton.onClick.RemoveAllListeners();
            _wareHouseButton.onClick.AddListener(() => GuiManager.Instance.OpenUIScene(GUIScenes.Warehouse));
        }

        VideoAdManager.instance?.CheckIfVideoAvailable();

        // The power-ups read their state from the player, so they are left uninitialised when
        // there is no player or no farm.
        if (GameManager.Player is { Farm: not null } player)
        {
            if (_doubleCollectUI.Alive())
            {
                var doubleHarvest = player.CollectDoubleSuperPower();
                _doubleCollectUI.Init(doubleHarvest, _videoDesc, OnDoubleHarvestActivated, OnDoubleHarvestEnded);
                // A double harvest that is already running when the screen starts needs its basket
                // shown here, since the activation handler belongs to a new activation.
                if (doubleHarvest.isActivate) ShowBasket(_basketActivated);
            }
            _level2productUI?.Init(player.Level2ProductSuperPower(), _videoDesc, OnLevel2Activated, null);
        }

        TutorialManager.Instance?.TryResumeVillageUnlockedTutorial();
        StartRoutine(SpecialOffer());
    }

    // ---- controls -------------------------------------------------------------------------------

    public void SetActivity(bool value)
    {
        if (_wareHouseButton.Alive()) _wareHouseButton.interactable = value;
        if (_factoryShopButton.Alive()) _factoryShopButton.interactable = value;
        if (_villageButton.Alive()) _villageButton.interactable = value;
    }

    public void SetVillageTutorialControlsLocked(bool locked)
    {
        // Repeating the same value must do nothing: a second lock would save the already disabled
        // buttons as "not interactable", and unlocking would then leave them disabled.
        if (locked == _villageTutorialControlsLocked) return;
        _villageTutorialControlsLocked = locked;
        if (locked)
        {
            // The states are saved before being overwritten, so a button that was disabled before
            // the lock stays disabled after it. The village button is not touched by this lock.
            _factoryShopWasInteractable = _factoryShopButton.Alive() && _factoryShopButton.interactable;
            _warehouseWasInteractable = _wareHouseButton.Alive() && _wareHouseButton.interactable;
            if (_factoryShopButton.Alive()) _factoryShopButton.interactable = false;
            if (_wareHouseButton.Alive()) _wareHouseButton.interactable = false;
        }
        else
        {
            if (_factoryShopButton.Alive()) _factoryShopButton.interactable = _factoryShopWasInteractable;
            if (_wareHouseButton.Alive()) _wareHouseButton.interactable = _warehouseWasInteractable;
        }
        _doubleCollectUI?.SetInteractionLocked(locked);
        _level2productUI?.SetInteractionLocked(locked);
    }

    public void OnBundleOfferClicked(ShopItemDto shopItem) =>
        GuiManager.Instance.OpenUIScene(GUIScenes.BundleInfoView, () => GuiManager.FindView<BundleInfoView>()?.Init(shopItem));

    // ---- power-ups ------------------------------------------------------------------------------

    void OnDoubleHarvestActivated()
    {
        AnalyticsManager.LogSuperPowerUsed("DoubleHarvest");
        CountUsage(DoubleHarvestUsageKey);
        GameManager.Player?.CollectDoubleActivated(false);
        ShowBasket(_basketActivated);
    }

    void OnDoubleHarvestEnded()
    {
        // Compares by reference and skips the assignment when the normal basket is already
        // showing.
        if (_basketImage.Alive() && !ReferenceEquals(_basketImage.sprite, _basketNormal)) ShowBasket(_basketNormal);
    }

    void OnLevel2Activated()
    {
        AnalyticsManager.LogSuperPowerUsed("Level2Product");
        CountUsage(Level2UsageKey);
        GameManager.Player?.Level2ProductActivated(false);
    }

    static void CountUsage(string key)
    {
        // A key that was never stored reads as 0, so the first use saves 1. Saving at once keeps
        // the count if the game is closed soon after.
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + 1);
        PlayerPrefs.Save();
    }

    void ShowBasket(Sprite? sprite)
    {
        if (_basketImage.Alive()) _basketImage.sprite = sprite;
    }

    // ---- village ----------------------------------------------------------------------------------

    void RefreshVillageButton()
    {
        if (!_villageButton.Alive()) return;
        // The button stays visible while the village is locked, because clicking it is what brings
        // up the explanation of the lock.
        _villageButton.gameObject.SetActive(true);
        var image = _villageButton.targetGraphic as Image ?? _villageButton.GetComponent<Image>();
        if (image == null) return;
        var sprite = FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village) ? _villageUnlockedSprite : _villageLockedSprite;
        // A sprite left unassigned keeps the current picture instead of blanking the button.
        if (sprite != null) image.sprite = sprite;
    }

    void OnVillageClicked()
    {
        if (!FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village))
        {
            ShowLockedFeatureAlert(GameFeature.Village);
            return;
        }
        // Input is locked before the animation, so that no other control can be used while the
        // farm slides away. The lock outlasts this method: it is released when the return
        // transition completes, or in OnDestroy.
        LoadedSceneInputLocker.LockCurrentInput();
        // A village that cannot open brings the farm's controls back as its closing would.
        PlayVillageOpenTransition(() => GuiManager.Instance.OpenUIScene(GUIScenes.Village, null, ReturnFromVillage));
    }

    void ReturnFromVillage() => PlayMainSceneReturnTransition(LoadedSceneInputLocker.Unlock);

    public void ShowLockedFeatureAlert(GameFeature feature)
    {
        var info = FeatureUnlockManager.Instance.GetLockInfo(feature);
        // The village can be locked for a reason other than level. If the player already meets the
        // required level, naming that level would mislead, so the alert uses the village-order
        // text instead.
        var levelSuffices = feature == GameFeature.Village && GameManager.Player is { } p && p.Level >= info.RequiredLevel;
        GuiManager.Instance.OpenUIScene(GUIScenes.AlertView, () =>
        {
            // The alert can be looked up only once its scene has opened, hence the callback; the
            // texts and the level check were settled before that.
            var alert = GuiManager.FindView<AlertView>();
            if (alert == null) return;
            if (levelSuffices) alert.Init(info.HeaderKey, VillageOrderLockedBodyKey, null, null, true);
            else alert.Init(info.HeaderKey, info.BodyKey, [FeatureDisplayName(info.FeatureNameKey), info.RequiredLevel], null, true);
        });
    }

    static string FeatureDisplayName(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var localization = LocalizationManager.instance;
        // Falls back to the raw key when localization is not loaded or lacks it, so the alert
        // still names something.
        return localization != null && localization.isLocalizationLoaded && localization.ContainKey(key) ? localization.GetString(key) : key;
    }

    void OnFeatureUnlocked(GameFeature feature)
    {
        if (feature != GameFeature.Village) return;
        RefreshVillageButton();
        TutorialManager.Instance?.TryStartVillageUnlockedTutorial();
    }

    void OnSceneUnloaded(Scene scene)
    {
        // Matches by scene name, so the scene must be named exactly like the enum member. Reacting
        // to the unload covers the village closing by whatever route.
        if (scene.name == nameof(GUIScenes.Village)) ReturnFromVillage();
    }

    // ---- transitions ------------------------------------------------------------------------------

    public void PlayVillageOpenTransition(Action? onComplete)
    {
        // Each animation that can run takes its own part, and missing references simply take none.
        // Seal comes after the parts are handed out because ResetScroll can report its part
        // immediately when the duration is zero.
        var parts = new CompletionCounter(onComplete);
        if (_header.Alive()) _header.PlayExitTransition(parts.Part());
        if (_farmFooterButtons.Alive() && _farmOutscenePos.Alive()) MoveFooter(_farmFooterButtons, _farmOutscenePos, parts.Part());
        if (CanResetScroll) ResetScroll(_villageOpenScrollRect, parts.Part());
        parts.Seal();
    }

    public void PlayMainSceneReturnTransition(Action? onComplete)
    {
        var parts = new CompletionCounter(onComplete);
        if (_header.Alive()) _header.PlayEnterTransition(parts.Part());
        if (_farmFooterButtons.Alive() && _farmInscenePos.Alive())
        {
            if (_farmOutscenePos.Alive())
            {
                // The old tween is killed before the jump, or it could pull the footer away again.
                // Starting from the outside position makes the slide the same wherever the footer
                // was; without that anchor it starts from where it stands.
                _farmFooterButtons.DOKill();
                _farmFooterButtons.position = _farmOutscenePos.position;
            }
            MoveFooter(_farmFooterButtons, _farmInscenePos, parts.Part());
        }
        parts.Seal();
    }

    public void PlayShopOpenScrollResetTransition(Action? onComplete)
    {
        // ResetScroll calls its callback unconditionally, so null becomes an empty action. With
        // nothing to scroll, completion is reported at once so that the caller is not left
        // waiting.
        if (CanResetScroll) ResetScroll(_villageOpenScrollRect, onComplete ?? (() => { }));
        else onComplete?.Invoke();
    }

    void MoveFooter(RectTransform footer, Transform target, Action arrived)
    {
        // Two moves on one footer would fight over its position. A negative duration is treated as
        // zero.
        footer.DOKill();
        footer.DOMove(target.position, Math.Max(_footerTransitionDuration, 0f)).SetEase(_footerTransitionEase).OnComplete(arrived);
    }

    /// <summary>
    /// A true result also tells the compiler that the scroll view is not null, which is why callers
    /// pass it on without a check.
    /// </summary>
    [MemberNotNullWhen(true, nameof(_villageOpenScrollRect))]
    bool CanResetScroll => _villageOpenScrollRect.Alive() && _villageOpenScrollRect.content != null;

    void ResetScroll(ScrollRect view, Action done)
    {
        _scrollTween.Kill();
        view.DOKill();
        // Inertia is stopped and the layout refreshed first, because the tween starts from the
        // normalized position and needs it to be steady and current.
        view.StopMovement();
        Canvas.ForceUpdateCanvases();
        var target = _villageOpenScrollDefaultNormalizedPosition;
        // With no duration the view jumps and done runs before this method returns, so callers
        // must be ready for a synchronous callback.
        if (_footerTransitionDuration <= 0f)
        {
            view.normalizedPosition = target;
            done();
            return;
        }
        _scrollTween = DOTween.To(() => view.normalizedPosition, v => view.normalizedPosition = v, target, _footerTransitionDuration)
            .SetEase(_footerTransitionEase)
            .SetTarget(view)
            .OnComplete(() =>
            {
                // Sets the exact target, leaving no rounding error from the last tween step.
                view.normalizedPosition = target;
                done();
            });
    }

    // ---- special offer ------------------------------------------------------------------------------

    IEnumerator SpecialOffer()
    {
        if (GameLoader.Shop is not { } shop || shop.GetSpecialOfferItem() == null) yield break;
        var config = FarmSession.Config;
        // A percentage. A missing or unreadable setting reads as 0, which turns the offer off.
        var chance = Math.Clamp(ReadNumber(config, "special_offer_show_chance"), 0.0, 100.0);
        if (chance <= 0) yield break;
        // With a chance of 25, a roll of 0.20 gives 20 and goes on, while 0.25 gives 25 and stops.
        // A chance of 100 skips the roll, because a random value of exactly 1 would otherwise
        // refuse it.
        if (chance < 100 && Random.value * 100f >= chance) yield break;
        var delay = Math.Max(ReadNumber(config, "special_offer_show_delay"), 0.0);
        if (delay > 0) yield return new WaitForSecondsRealtime((float)delay);

        // The conditions are tested after the delay, since a dialog, tutorial or shop may have
        // opened meanwhile. The dialog flag is static, so it counts only if a dialog object really
        // exists. A blocked offer is dropped, not postponed.
        if (DialogSystem.IsDialogActive && FindFirstObjectByType<DialogSystem>() != null) yield break;
        if (TutorialManager.IsTutorialActive) yield break;
        var shopScene = SceneManager.GetSceneByName(nameof(GUIScenes.MainShop));
        if (shopScene.IsValid() && shopScene.isLoaded) yield break;
        if (GameManager.Player is not { } player || player.Level < ReadMinimumLevel(config)) yield break;

        // The shop is fetched again because the offer may have gone or the shop been replaced
        // during the wait; the view gets this later instance.
        if (GameLoader.Shop is not { } current || current.GetSpecialOfferItem() == null) yield break;
        GuiManager.Instance.OpenUIScene(GUIScenes.SpecialOfferScene, () =>
        {
            if (GuiManager.FindView<SpecialOfferSceneView>() is { } view) view.Init(current);
            else Debug.LogError("SpecialOfferSceneView is missing from SpecialOfferScene.");
        });
    }

    /// <summary>
    /// Parsed with the invariant culture, so "0.5" reads the same on every device. Missing,
    /// malformed, infinite or NaN values become 0.
    /// </summary>
    static double ReadNumber(IGameConfig config, string key) =>
        double.TryParse(Value(config, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0.0;

    /// <summary>
    /// "7" gives 7 and "-3" gives 0, while a missing value or one that is not a whole number, such
    /// as "7.5", gives 5.
    /// </summary>
    static int ReadMinimumLevel(IGameConfig config) =>
        int.TryParse(Value(config, key: "special_offer_minimum_level"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? Math.Max(v, 0)
            : 5;

    static string? Value(IGameConfig config, string key)
    {
        // An absent key becomes null, which the parsers above turn into their defaults; other
        // exceptions still reach the caller.
        try { return config.GetValueFromConfig(key); }
        catch (KeyNotFoundException) { return null; }
    }
}
