/*
 * Runs the village screen between ManualStart and OnDisable. ManualStart switches off the other
 * scenes' cameras and their listeners, changes the music, gathers and subscribes the lots, and
 * slides the controls in; OnDisable takes this back however the screen ends. Lots only raise
 * requests: the handlers here check the model's state, open a popup and hand it the callback that
 * does the building. SetUnconstructedSlotsVisible keeps lots, objects, time scale and button icon
 * in step for construction mode. CloseView slides everything out first and lets the base class
 * close only when the slides are done.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Shop;
using static VillageViewParts;

/// <summary>
/// The village screen: takes the view, the listener and the music over from the farm, wires every lot to the
/// village panels, offers construction mode (the empty lots with their prices, the game slowed down) and
/// collect-all, and slides its header, footer and collect-all button in and out. Unloading gives everything back.
/// </summary>
public class VillageMainUI : UISceneView
{
    public const string CollectAllCoinX2ItemKey = ShopService.CollectAllDoubleKey;
    public const string BusinessesFullBadge = "village_businesses_full";
    public const string ConstructionAvailableBadge = "village_construction_available";
    const int MaximumCoinSounds = 5;

    // Editor-set:
    public BusinessSlot[]? _businessSlots;
    public HouseSlot[]? _houseSlots;
    public Button? _constructionToggleButton;
    public Button? btn_collectAll;
    public Image? _collectAllImage;
    public Sprite? _normalCollectSprite;
    public Sprite? _collectX2Sprite;
    public RectTransform? _businessFullNotificationAnchor;
    public RectTransform? _constructionAvailableNotificationAnchor;
    public Transform? _collectAllInscenePos;
    public Transform? _collectAllOutscenePos;
    public Camera? _villageCamera;
    public AudioListener? _villageAudioListener;
    public Sprite? _constructSprite;
    public Sprite? _closeSprite;
    public RectTransform? _villageFooterButtons;
    public Transform? _villageInscenePos;
    public Transform? _villageOutscenePos;
    public float _footerTransitionDuration = 0.35f;
    public Ease _footerTransitionEase = Ease.InOutCubic;
    public HeaderUI? _header;
    public FlyingThingsPool? _flyingPool;
    public GameObject?[]? _constructionModeEnabledObjects;
    public GameObject?[]? _constructionModeDisabledObjects;
    public float _constructionModeTimeScale = 0.1f;

    bool _showUnconstructedSlots;
    bool _isClosing;
    /// <summary>
    /// True only while the field below holds a time scale that still has to be restored.
    /// </summary>
    bool _hasStoredTimeScale;
    float _timeScaleBeforeConstruction = 1f;
    /// <summary>
    /// Gates the panels of existing buildings and building sites; requests to build on an empty lot
    /// do not consult it.
    /// </summary>
    bool _slotDetailsInteractionEnabled = true;
    /// <summary>
    /// What this screen itself switched off, so GiveBack turns on those and leaves alone anything
    /// that was already off.
    /// </summary>
    readonly List<Camera> _disabledOtherSceneCameras = new();
    readonly List<AudioListener> _disabledOtherSceneAudioListeners = new();
    /// <summary>
    /// Remembers that this screen registered its pool, so OnDisable unregisters only then.
    /// </summary>
    bool _poolRegistered;
    /// <summary>
    /// Set near the end of ManualStart. Before that, showing the collect-all button must not start
    /// a slide of its own.
    /// </summary>
    bool _entered;
    Subscriptions? _subscriptions;

    public Button? CollectAllButton => btn_collectAll;
    public bool IsConstructionModeOn => _showUnconstructedSlots;
    public bool IsClosing => _isClosing;

    // Followed while the screen is enabled: every lot's requests and the two footer buttons.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => SubscribeSlots(true), () => SubscribeSlots(false))
        .Add(new ClickHook(() => _constructionToggleButton, ToggleUnconstructedSlots))
        .Add(new ClickHook(() => btn_collectAll, CollectAllBusinesses));

    protected override void OnEnable()
    {
        // Parks the controls off screen at once, so they are not seen in place before the entry
        // slide.
        PlaceAtOnce(_villageFooterButtons, _villageOutscenePos);
        PlaceAtOnce(btn_collectAll.Alive() ? btn_collectAll.transform : null, _collectAllOutscenePos);
        RefreshCollectAllSprite();
        // Cancelling first leaves a single repeating call however often the screen is enabled. The
        // repeat lets the button picture follow a power-up bought during the visit.
        CancelInvoke(nameof(RefreshCollectAllSprite));
        InvokeRepeating(nameof(RefreshCollectAllSprite), 0.5f, 0.5f);
    }

    public override void ManualStart()
    {
        base.ManualStart();
        if (btn_collectAll.Alive()) GameNotificationTarget.AddRuntimeBinding(btn_collectAll.gameObject, BusinessesFullBadge, _businessFullNotificationAnchor, null);
        if (_constructionToggleButton.Alive())
            GameNotificationTarget.AddRuntimeBinding(_constructionToggleButton.gameObject, ConstructionAvailableBadge, _constructionAvailableNotificationAnchor, null);
        if (GameNotificationSystem.TryGetInstance(out var notifications)) notifications?.NotifyContextEntered(GameNotificationContexts.VillageVisit);

        PlaceAtOnce(_villageFooterButtons, _villageOutscenePos);
        PlaceAtOnce(btn_collectAll.Alive() ? btn_collectAll.transform : null, _collectAllOutscenePos);
        // The camera goes first: TakeListener searches the cameras that TakeCamera has just
        // switched off.
        TakeCamera();
        TakeListener();
        if (AudioManager.Instance is { } audio)
        {
            audio.PlayMusic(MusicType.Village);
            audio.PlayAmbient(AmbientType.Village);
        }

        // Lots not assigned in the editor are collected from the children, inactive ones included.
        // This has to happen before Events.Start, which subscribes to the lots in these arrays.
        if (_businessSlots == null || _businessSlots.Length == 0) _businessSlots = GetComponentsInChildren<BusinessSlot>(includeInactive: true);
        if (_houseSlots == null || _houseSlots.Length == 0) _houseSlots = GetComponentsInChildren<HouseSlot>(includeInactive: true);
        Events.Start();
        UpdateCollectAllVisibility();
        ApplyConstructionModeObjects(false);
        // Also the first setup of the lots: it hands them the village camera and puts them in
        // their normal view.
        SetUnconstructedSlotsVisible(false);

        if (FlyingThingsManager.instance is { } flying)
        {
            if (_flyingPool.Alive())
            {
                flying.RegisterScenePool(_flyingPool, _header);
                _poolRegistered = true;
            }
            else Debug.LogError("VillageMainUI needs a Flying Pool assigned.");
        }
        // Opening the shop from the header ends construction mode first, which brings the normal
        // time scale back.
        if (_header.Alive()) _header.SetBeforeShopOpenAction(ExitConstructionMode);
        // Set after UpdateCollectAllVisibility above, so on entry the button is moved by
        // PlaySlides alone.
        _entered = true;
        // The tutorial hears that the village is open only when the entry slides have finished.
        PlaySlides(true, () => TutorialManager.Instance?.NotifyVillageOpenedForTutorial());
    }

    // ---- taking the view over -------------------------------------------------------------------------

    void TakeCamera()
    {
        // Falls back to the main camera when none is assigned. This is settled before the loop,
        // which has to know which camera to spare.
        if (!_villageCamera.Alive()) _villageCamera = Camera.main;
        foreach (var camera in Camera.allCameras)
        {
            // Cameras of this scene are left as they are; only those of other scenes are switched
            // off.
            if (ReferenceEquals(camera, _villageCamera) || camera.gameObject.scene == gameObject.scene) continue;
            camera.enabled = false;
            _disabledOtherSceneCameras.Add(camera);
        }
        if (_villageCamera.Alive()) _villageCamera.enabled = true;
    }

    void TakeListener()
    {
        // Without a listener of its own the screen leaves the others running, so the sound is not
        // lost.
        if (!_villageAudioListener.Alive())
        {
            Debug.LogError("VillageMainUI needs a Village Audio Listener assigned.");
            return;
        }
        foreach (var camera in _disabledOtherSceneCameras)
        {
            if (!camera.Alive()) continue;
            foreach (var listener in camera.GetComponents<AudioListener>())
            {
                // Listeners that were already off are not recorded, so leaving the village does
                // not switch them on.
                if (ReferenceEquals(listener, _villageAudioListener) || !listener.enabled) continue;
                listener.enabled = false;
                _disabledOtherSceneAudioListeners.Add(listener);
            }
        }
        _villageAudioListener.enabled = true;
    }

    void GiveBack()
    {
        // The village listener goes off before the others come on, so the two sides are not active
        // together.
        if (_villageAudioListener.Alive()) _villageAudioListener.enabled = false;
        // A recorded listener or camera may have been destroyed during the visit, hence the Alive
        // tests. Clearing the lists makes a second call restore nothing.
        foreach (var listener in _disabledOtherSceneAudioListeners)
            if (listener.Alive()) listener.enabled = true;
        _disabledOtherSceneAudioListeners.Clear();
        foreach (var camera in _disabledOtherSceneCameras)
            if (camera.Alive()) camera.enabled = true;
        _disabledOtherSceneCameras.Clear();
    }

    // ---- slots --------------------------------------------------------------------------------------

    void SubscribeSlots(bool subscribe)
    {
        // Every handler is removed before it may be added, so subscribing twice still leaves one
        // call per event. Removing a handler that was never added does nothing.
        foreach (var slot in _businessSlots ?? [])
        {
            if (!slot.Alive()) continue;
            slot.OnCreateRequested -= OnBusinessCreateRequested;
            slot.OnSlotClicked -= OnBusinessClicked;
            slot.OnConstructionClicked -= OnBusinessConstructionClicked;
            if (!subscribe) continue;
            slot.OnCreateRequested += OnBusinessCreateRequested;
            slot.OnSlotClicked += OnBusinessClicked;
            slot.OnConstructionClicked += OnBusinessConstructionClicked;
        }
        foreach (var slot in _houseSlots ?? [])
        {
            if (!slot.Alive()) continue;
            slot.OnCreateRequested -= OnHouseCreateRequested;
            slot.OnSlotClicked -= OnHouseClicked;
            slot.OnConstructionClicked -= OnHouseConstructionClicked;
            if (!subscribe) continue;
            slot.OnCreateRequested += OnHouseCreateRequested;
            slot.OnSlotClicked += OnHouseClicked;
            slot.OnConstructionClicked += OnHouseConstructionClicked;
        }
    }

    static VillageModel? Village => GameManager.instance?.village;

    void OnBusinessCreateRequested(BusinessSlot slot)
    {
        // A request for a lot that already has its business is dropped, so a late event cannot
        // open the construction panel again.
        if (slot.Business != null || Village is not { } village) return;
        // Construction uses the level 1 row. A name without one gives an empty row, and no popup
        // opens.
        var row = FarmSession.Balance?.GetBusinessInfo(slot.BusinessName, 1) ?? default;
        if (string.IsNullOrEmpty(row.name)) return;
        OpenPopupOnce(GUIScenes.BusinessConstructionView, () => GuiManager.FindView<BusinessConstructionViewUI>()?.Init(row, () =>
        {
            // When the village returns no business, the callback reports false and construction
            // mode stays on. On success the new business may bring in the collect-all button, and
            // construction mode ends, which restores the time scale.
            if (village.CreateBusiness(slot.BusinessName) == null) return false;
            UpdateCollectAllVisibility();
            SetUnconstructedSlotsVisible(false);
            return true;
        }));
    }

    void OnHouseCreateRequested(HouseSlot slot)
    {
        if (slot.House != null || Village is not { } village) return;
        var row = FarmSession.Balance?.GetHouseInfo(slot.HouseName) ?? default;
        if (string.IsNullOrEmpty(row.name)) return;
        // Taken from the lot's own renderer, so the popup can show the house as it will stand
        // there; null when the lot has no renderer.
        var sprite = slot.ConstructedSprite;
        OpenPopupOnce(GUIScenes.HouseConstructionView, () => GuiManager.FindView<HouseConstructionViewUI>()?.Init(row, sprite, () =>
        {
            // Same contract as for a business, but the collect-all button is not touched, since it
            // depends on the number of businesses only.
            if (village.CreateHouse(slot.HouseName) == null) return false;
            SetUnconstructedSlotsVisible(false);
            return true;
        }));
    }

    void OnBusinessClicked(BusinessSlot slot)
    {
        // The pattern takes the business only when it is finished; in construction mode the tap
        // opens no details.
        if (!_slotDetailsInteractionEnabled || _showUnconstructedSlots || slot.Business is not { IsConstructed: true } business) return;
        OpenPopupOnce(GUIScenes.BusinessView, () => GuiManager.FindView<BusinessViewUI>()?.Init(business));
    }

    void OnBusinessConstructionClicked(BusinessSlot slot)
    {
        if (!_slotDetailsInteractionEnabled || _showUnconstructedSlots || slot.Business is not { IsUnderConstruction: true } business) return;
        OpenPopupOnce(GUIScenes.ConstructionVillageView, () => GuiManager.FindView<ConstructionVillageViewUI>()?.Init(business));
    }

    void OnHouseClicked(HouseSlot slot)
    {
        // An empty house lot raises this click together with its create request. The pattern drops
        // it here, and OnHouseCreateRequested answers instead.
        if (!_slotDetailsInteractionEnabled || slot.House is not { IsConstructed: true } house) return;
        var sprite = slot.ConstructedSprite;
        OpenPopupOnce(GUIScenes.HouseView, () => GuiManager.FindView<HouseViewUI>()?.Init(house, sprite));
    }

    void OnHouseConstructionClicked(HouseSlot slot)
    {
        // The state is checked again here because the click area forwards its tap without looking
        // at the house.
        if (!_slotDetailsInteractionEnabled || _showUnconstructedSlots || slot.House is not { IsUnderConstruction: true } house) return;
        OpenPopupOnce(GUIScenes.ConstructionVillageView, () => GuiManager.FindView<ConstructionVillageViewUI>()?.Init(house));
    }

    /// <summary>
    /// Lets other code hold back the detail and progress panels; OnDisable switches them on again
    /// for the next visit.
    /// </summary>
    public void SetSlotDetailsInteractionEnabled(bool enabled) => _slotDetailsInteractionEnabled = enabled;

    // ---- construction mode --------------------------------------------------------------------------

    public void ToggleUnconstructedSlots() => SetUnconstructedSlotsVisible(!_showUnconstructedSlots);

    public void ExitConstructionMode()
    {
        // Does nothing outside construction mode, so the header can call it before every shop
        // opening without redrawing the lots.
        if (_showUnconstructedSlots) SetUnconstructedSlotsVisible(false);
    }

    /// <summary>
    /// Switches construction mode as a whole. The flag is set first; then come the lots, the
    /// dependent objects, the time scale and the icon.
    /// </summary>
    void SetUnconstructedSlotsVisible(bool visible)
    {
        _showUnconstructedSlots = visible;
        foreach (var slot in _businessSlots ?? [])
        {
            if (!slot.Alive()) continue;
            slot.SetWorldCanvasCamera(_villageCamera);
            slot.SetUnconstructedViewVisible(visible);
            // Prices of empty lots and countdowns of building sites exclude each other, so the two
            // flags are always opposite.
            slot.SetExistingWorldInfoVisible(!visible);
            // What the player can afford may have changed since the prices were last coloured.
            if (visible) slot.RefreshConstructionRequirementColors();
        }
        foreach (var slot in _houseSlots ?? [])
        {
            if (!slot.Alive()) continue;
            slot.SetWorldCanvasCamera(_villageCamera);
            slot.SetUnconstructedViewVisible(visible);
            slot.SetExistingWorldInfoVisible(!visible);
            if (visible) slot.RefreshConstructionRequirementColors();
        }
        ApplyConstructionModeObjects(visible);
        if (visible)
        {
            // Only the first call stores the scale. Otherwise a repeated call with true would
            // store the slowed 0.1 as normal, and leaving the mode would keep the game at a tenth
            // of its speed.
            if (!_hasStoredTimeScale)
            {
                _timeScaleBeforeConstruction = Time.timeScale;
                _hasStoredTimeScale = true;
            }
            // A negative setting counts as 0, which stops the game time entirely.
            Time.timeScale = Math.Max(0f, _constructionModeTimeScale);
        }
        else RestoreConstructionModeTimeScale();
        // The icon shows what the next press does: close while the mode is on, construct while it
        // is off. An unassigned sprite leaves the icon as it is.
        if (_constructionToggleButton.Alive() && _constructionToggleButton.targetGraphic is Image icon && (visible ? _closeSprite : _constructSprite) is { } sprite)
            icon.sprite = sprite;
    }

    public void ApplyConstructionModeObjects(bool constructionMode)
    {
        foreach (var go in _constructionModeEnabledObjects ?? []) SetActive(go, constructionMode);
        foreach (var go in _constructionModeDisabledObjects ?? []) SetActive(go, !constructionMode);
    }

    public void RestoreConstructionModeTimeScale()
    {
        // Does nothing unless a scale is stored, so OnDisable may call it after the mode has
        // already ended.
        if (!_hasStoredTimeScale) return;
        Time.timeScale = _timeScaleBeforeConstruction;
        _hasStoredTimeScale = false;
    }

    // ---- collecting ---------------------------------------------------------------------------------

    void UpdateCollectAllVisibility()
    {
        if (!btn_collectAll.Alive()) return;
        var button = btn_collectAll.gameObject;
        // Also false when there is no village, so the button is hidden then.
        var show = Village is { Businesses.Count: > 0 };
        // Has to be read before SetActive, which would otherwise make the button look as if it had
        // been there already.
        var appears = show && !button.activeSelf;
        button.SetActive(show);
        // The first business of a visit brings the button in; on entry the slides bring it.
        if (appears && _entered && !_isClosing && _collectAllInscenePos.Alive()) Slide(button.transform, _collectAllInscenePos, () => { });
    }

    public void CollectAllBusinesses()
    {
        if (!ShouldOfferCollectAllChoice())
        {
            CollectAllBusinesses(1);
            return;
        }
        // The sum is read once, for display. Each lot works out its own payment when the player
        // has chosen x1 or x2.
        var coins = GetCurrentBusinessCoins();
        OpenPopupOnce(GUIScenes.CollectAllCoinView, () =>
            GuiManager.FindView<CollectAllCoinViewUI>()?.Init(() => CollectAllBusinesses(1), () => CollectAllBusinesses(2), coins));
    }

    /// <summary>
    /// The popup is worth opening only when it offers more than x1: a video to watch or the power-up already
    /// owned; while a tutorial runs, or with neither, the coins are collected at once.
    /// </summary>
    public static bool ShouldOfferCollectAllChoice() =>
        !TutorialManager.IsTutorialActive && (VideoAdManager.instance is { isVideoAvailable: true } || OwnsCollectX2());

    /// <summary>
    /// False as well while the shop is not loaded or does not list the item; the button then keeps
    /// its normal picture.
    /// </summary>
    static bool OwnsCollectX2() =>
        GameLoader.Shop is { } shop && shop.GetItemByKey(CollectAllCoinX2ItemKey) is { } item && shop.IsAlreadyPurchasedPowerUp(item);

    /// <summary>
    /// Collects every lot. The coins are always paid; the flying coins and their sounds need the flying-icon
    /// service, and without it the lots are collected without them.
    /// </summary>
    public void CollectAllBusinesses(int multiplier)
    {
        // Null without the flying-icon service; the loop below runs all the same.
        var batch = FlyingThingsManager.instance?.BeginCoinSoundBatch(MaximumCoinSounds);
        try
        {
            foreach (var slot in _businessSlots ?? [])
            {
                if (!slot.Alive()) continue;
                // Caught lot by lot, so one failing lot is logged and the rest are still
                // collected.
                try { slot.CollectBusinessFromClickArea(multiplier); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { batch?.Dispose(); }
    }

    public int GetCurrentBusinessCoins()
    {
        // Adds up the x1 amounts of the lots ready to collect: with 30 and 50 ready and a third
        // lot not ready, the total is 80.
        var total = 0;
        foreach (var slot in _businessSlots ?? [])
            if (slot.Alive() && slot.Business is { CanCollect: true } business) total += business.CurrentGeneratedAmount;
        return total;
    }

    public void RefreshCollectAllSprite()
    {
        if (!_collectAllImage.Alive()) return;
        var wanted = OwnsCollectX2() ? _collectX2Sprite : _normalCollectSprite;
        // Runs twice a second, so it assigns only on a real change. A missing sprite keeps the
        // current picture.
        if (wanted != null && !ReferenceEquals(wanted, _collectAllImage.sprite)) _collectAllImage.sprite = wanted;
    }

    public void ShowCollectAllButtonForTutorial()
    {
        if (!btn_collectAll.Alive()) return;
        // Shows the button even when the village has no business yet, and puts it in place without
        // a slide.
        btn_collectAll.gameObject.SetActive(true);
        PlaceAtOnce(btn_collectAll.transform, _collectAllInscenePos);
    }

    // ---- slides and leaving -------------------------------------------------------------------------

    void PlaySlides(bool enter, Action done)
    {
        // Collects the ends of up to three slides into one call of done. Each slide takes a part,
        // and Seal says that no more will follow, so it has to stay last.
        var parts = new CompletionCounter(done);
        if (_header.Alive())
        {
            if (enter) _header.PlayEnterTransition(parts.Part());
            else _header.PlayExitTransition(parts.Part());
        }
        var footerTarget = enter ? _villageInscenePos : _villageOutscenePos;
        if (_villageFooterButtons.Alive() && footerTarget.Alive()) Slide(_villageFooterButtons, footerTarget, parts.Part());
        var buttonTarget = enter ? _collectAllInscenePos : _collectAllOutscenePos;
        // The part is taken in either case and reported at once when the button is hidden or has
        // no target, so done does not wait for a slide that never starts.
        var button = parts.Part();
        if (btn_collectAll.Alive() && btn_collectAll.gameObject.activeInHierarchy && buttonTarget.Alive()) Slide(btn_collectAll.transform, buttonTarget, button);
        else button();
        parts.Seal();
    }

    void Slide(Transform moving, Transform target, Action arrived)
    {
        // Stops a move still under way, such as the entry slide when the player leaves early, so
        // two tweens do not pull the same object.
        moving.DOKill();
        moving.DOMove(target.position, Math.Max(_footerTransitionDuration, 0f)).SetEase(_footerTransitionEase).OnComplete(arrived);
    }

    static void PlaceAtOnce(Transform? moving, Transform? target)
    {
        // Without both ends the object stays where it is, so an unassigned marker is no error.
        if (moving == null || !moving.Alive() || target == null || !target.Alive()) return;
        moving.DOKill();
        moving.position = target.position;
    }

    public override void CloseView()
    {
        // Further presses during the exit slides are ignored, so the slides and the final close
        // run once.
        if (_isClosing) return;
        _isClosing = true;
        // Ends construction mode before the slides start, so the time scale is back to normal by
        // then.
        SetUnconstructedSlotsVisible(false);
        _closeInteractionLocked = true;
        ApplyCloseButtonInteractable();
        // The base class closes the view only when the last slide has reported.
        PlaySlides(false, () => base.CloseView());
    }

    /// <summary>Escape first ends construction mode, then leaves the village.</summary>
    protected override Button? EscapeButton => _showUnconstructedSlots && _constructionToggleButton.Alive() ? _constructionToggleButton : FirstCloseButton;

    protected override void OnDisable()
    {
        // Also runs when the screen goes away without CloseView, so construction mode is undone
        // here again. The flag and time scale are reset directly, without redrawing lots that are
        // going away too.
        CancelInvoke(nameof(RefreshCollectAllSprite));
        if (_poolRegistered && FlyingThingsManager.instance is { } flying) flying.UnregisterScenePool();
        _poolRegistered = false;
        // Detaches the lots and both buttons, so nothing can open a popup for a screen that is
        // gone.
        Events.Stop();
        // The header must not keep a callback into this screen.
        if (_header.Alive()) _header.SetBeforeShopOpenAction(null);
        _slotDetailsInteractionEnabled = true;
        ApplyConstructionModeObjects(false);
        _showUnconstructedSlots = false;
        RestoreConstructionModeTimeScale();
        if (AudioManager.Instance is { } audio)
        {
            audio.StopAmbient();
            audio.PlayMusic(MusicType.Farm);
        }
        // Hands sound and picture back to the scenes they were taken from.
        GiveBack();
    }
}
