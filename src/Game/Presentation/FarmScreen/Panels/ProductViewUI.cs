/*
 * Shows one crop in three forms: a seed-only leaf, a seed still growing, or a planted crop with
 * its stock and level line. Init fills the fixed parts and, except for a leaf, starts the events:
 * a planting redraws the layout through UpdateView, and the clock refreshes only the numbers
 * through UpdateViewTick. Remaining and total time come from shared helpers that switch between
 * growing and stock filling, so the bar, the price and the speed-up agree on what is timed. The
 * paid and the free way of finishing meet in FinishTimer. OnDisable stops the events and the
 * scroll animation.
 */
using System.Collections;
using System.Globalization;
using Economy;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The panel of one crop on the farm: its name, level and picture, the line of its levels with the stock (or the
/// seed while it grows), the countdown with its bar, and the actions: sell, finish the timer now for gems or a
/// video, and in the authors' test mode an upgrade. A leaf seed shows its picture and description only.
/// </summary>
public class ProductViewUI : UISceneView
{
    public const string LevelLabelKey = "level_label";
    public const string ProducingRatioKey = "productview_producingration";
    /// <summary>
    /// Only the front part of a key: Init adds the level, so level 2 looks up "leaf_description2".
    /// </summary>
    public const string LeafDescriptionKey = "leaf_description";
    public const string SellHeaderKey = "sellproductheader";
    public const string SellBodyKey = "sellproductdesc";
    static readonly Color Reached = Color.white;
    static readonly Color NotReached = Color.black;

    // Editor-set:
    public Button? _deleteButton;
    public RtlText? _productName;
    public RtlText? _productLevel;
    public Image? _productIconImage;
    public RtlText? _productCount;
    public RtlText? _productingRatio;
    public RtlText? _productionTime;
    public Slider? _productionTimeSlider;
    public GameObject? _productLineParent;
    public ScrollRect? _productLineScrollRect;
    public float _productLineScrollAnimationTime = 0.35f;
    public GameObject? _productSeedModeParent;
    public Image? _productSeedModeImage;
    /// <summary>
    /// Slot i shows level i + 1.
    /// </summary>
    public Image?[]? _productsImage;
    public Button? _accelerateButton;
    public RtlText? _accelerateLabel;
    public RtlText? _acceleratePrice;
    public string _accelerateConfirmationKey = "confirm_accerelate_product";
    public string _constructAccelerateLabelKey = "accelerate_product_rightnow";
    public string _normalAccelerateLabelKey = "accelerate_fillIt";
    /// <summary>
    /// Shown only for a planted crop and hidden while the seed grows.
    /// </summary>
    public GameObject?[]? _constructModeDisabledObjects;
    public GameObject? _productMode;
    public GameObject? _leafMode;
    public Image? _leafImage;
    public TextLocalization? _leadDescription;
    public Button? _testUpgrade;

    ProductModel? _pModel;
    BalanceDataModel? _balance;
    /// <summary>
    /// Set while the line's scroll is pending or moving; the routine clears it on each of its own
    /// exits.
    /// </summary>
    Routine? _productLineScrollAnimation;
    Subscriptions? _events;
    bool _sold;

    public ProductModel? Product => _pModel;

    // ---- filling --------------------------------------------------------------------------------------

    public void Init(ProductModel product)
    {
        _pModel = product;
        _balance = FarmSession.Balance;
        // Must run before the view is filled, because it finds or builds the labels and the slider
        // that UpdateView writes to.
        EnsureControls();

        var name = product.GetObjName();
        AlertView.SetText(_productName, GetLocalizedString(name));
        AlertView.SetText(_productLevel, GetLocalizedString(LevelLabelKey, product.GetLevel()));
        if (_productIconImage.Alive())
        {
            _productIconImage.sprite = FarmViews.Sprites.GetProductSprite(name);
            _productIconImage.preserveAspect = true;
        }

        if (product.IsOnlySeed)
        {
            // A leaf has no timer or stock to follow, so this branch does not start the events.
            SetActive(_productMode, false);
            SetActive(_leafMode, true);
            if (_leafImage.Alive()) _leafImage.sprite = FarmViews.Sprites.GetProductInFarmSprite(name, product.GetLevel());
            _leadDescription?.SetText(true, LeafDescriptionKey + product.GetLevel().ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SetActive(_productMode, true);
            SetActive(_leafMode, false);
            AlertView.SetText(_productingRatio, GetLocalizedString(ProducingRatioKey, product.generateTime));
            // Draws the current state at once; the events started next only report later changes.
            UpdateView();
            Events.Start();
        }

        var tool = DesignTestTool.instance;
        var testMode = tool.Alive() && tool.IsinTestProccess;
        if (_testUpgrade.Alive())
        {
            _testUpgrade.gameObject.SetActive(testMode);
            // Init can run again for another product, and a second listener would upgrade twice on
            // one click.
            _testUpgrade.onClick.RemoveAllListeners();
            _testUpgrade.onClick.AddListener(() =>
            {
                // Test mode is asked again at the click, since it may have been switched off after
                // the button was shown.
                if (DesignTestTool.instance is { IsinTestProccess: true }) _pModel?.Upgrade();
            });
        }
    }

    public override void ManualStart()
    {
        base.ManualStart();
        // These listeners are added without clearing old ones, unlike the upgrade button's, so
        // this method must run once per view.
        _deleteButton?.onClick.AddListener(AskToSell);
        _accelerateButton?.onClick.AddListener(OpenAccelerateConfirmation);
    }

    protected override void OnDisable()
    {
        // A routine stopped from outside does not reach the lines that clear its handle, so the
        // handle is cleared here.
        if (_productLineScrollAnimation != null) StopRoutine(_productLineScrollAnimation);
        _productLineScrollAnimation = null;
        Events.Stop();
    }

    public static string GetLocalizedString(string? key, params object?[]? args) => AlertView.GetLocalizedString(key, args);

    // Followed while a growing product is shown: its plantings and the clock. Built by each copy for itself.
    Subscriptions Events => _events ??= new Subscriptions()
        .Add(new SourceHook<ProductModel>(() => _pModel, p => p.OnProductPlanted += UpdateView, p => p.OnProductPlanted -= UpdateView))
        .Add(new ClockHook(UpdateViewTick));

    // ---- the layout for the product's state ----------------------------------------------------------------

    public void UpdateView()
    {
        // Chooses the layout by whether the crop is planted. It runs from Init and again on
        // OnProductPlanted, which is how an open panel goes from seed to plant.
        if (_pModel == null) return;
        var planted = _pModel.IsMade;
        SetActive(_productLineParent, planted);
        SetActive(_productSeedModeParent, !planted);
        if (_productCount.Alive()) _productCount.gameObject.SetActive(planted);
        if (_constructModeDisabledObjects != null)
            foreach (var obj in _constructModeDisabledObjects)
                if (obj.Alive()) obj.SetActive(planted);
        AlertView.SetText(_accelerateLabel, GetLocalizedString(planted ? _normalAccelerateLabelKey : _constructAccelerateLabelKey));

        var name = _pModel.GetObjName();
        if (planted)
        {
            ShowLevels(name);
            AnimateProductLineToCurrentLevel();
        }
        else if (_productSeedModeImage.Alive())
        {
            _productSeedModeImage.sprite = FarmViews.Sprites.GetProductSprite(name);
        }
        // Fills the numbers at once, without waiting for the clock; the argument is ignored.
        UpdateViewTick(0f);
    }

    // Reached levels in colour, the ones to come as black silhouettes; slots beyond the product's levels stay empty.
    void ShowLevels(string name)
    {
        if (_productsImage == null) return;
        // Without balance data each slot counts as an existing level, so none is hidden.
        var levels = _balance?.GetAllInfoSpecificProduct(name).Length ?? _productsImage.Length;
        for (var i = 0; i < _productsImage.Length; i++)
        {
            var image = _productsImage[i];
            if (!image.Alive()) continue;
            var exists = i < levels;
            image.gameObject.SetActive(exists);
            if (!exists) continue;
            image.sprite = FarmViews.Sprites.GetProductInFarmSprite(name, i + 1);
            // At level 2, slots 0 and 1 are in colour and slot 2 onwards is black.
            image.color = i < _pModel!.GetLevel() ? Reached : NotReached;
        }
    }

    public void UpdateViewTick(float _)
    {
        // Touches only values and the visibility of the timer controls, never the layout, so it
        // can run on each clock tick.
        if (_pModel == null) return;
        if (_pModel.IsMade && _productCount.Alive())
            _productCount.text = StockText(_pModel.currentProductAmount, _pModel.capacity);
        var remaining = GetRemainingProductionTime();
        var running = remaining > 0;
        if (_productionTime.Alive()) _productionTime.gameObject.SetActive(running);
        if (_productionTimeSlider.Alive()) _productionTimeSlider.gameObject.SetActive(running);
        if (_accelerateButton.Alive()) _accelerateButton.gameObject.SetActive(running);
        // At zero the timer, bar and speed-up have just been hidden, so there is nothing more to
        // fill.
        if (!running) return;
        if (_productionTimeSlider.Alive())
        {
            var total = GetTotalProductionTime();
            _productionTimeSlider.maxValue = total;
            // The bar fills with elapsed time: 100 in total with 30 left gives 70.
            _productionTimeSlider.value = total - remaining;
        }
        if (_productionTime.Alive()) _productionTime.text = TimeManager.ConvertToTimeFormat(remaining, true, true);
        BuildingPanelParts.ShowGemPrice(_acceleratePrice, remaining);
    }

    /// <summary>The stock as the player reads it: the amount, then the capacity.</summary>
    public static string StockText(int amount, int capacity) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", amount, capacity);

    /// <summary>
    /// No product gives 0, which the callers treat as nothing running.
    /// </summary>
    public int GetRemainingProductionTime() =>
        _pModel == null ? 0 : RemainingTime(_pModel.IsMade, _pModel.RemainingTimeTillFullCap, _pModel.Timer);

    public int GetTotalProductionTime()
    {
        if (_pModel == null) return 1;
        // Growing time matters only for a seed. Without balance data it is 0, and TotalTime then
        // falls back on the timer itself.
        var grow = _pModel.IsMade ? 0 : _balance?.GetProductInfo(_pModel.GetObjName(), _pModel.GetLevel()).Grow ?? 0;
        // A plant with capacity 10 at 30 seconds each gives 300. A seed with a growing time of 60
        // but 80 on its timer gives 80, so the bar's elapsed part cannot fall below zero.
        return TotalTime(_pModel.IsMade, _pModel.capacity, _pModel.generateTime, grow, _pModel.Timer);
    }

    /// <summary>Seconds left: a plant's time until its stock is full, a seed's time until it grows.</summary>
    public static int RemainingTime(bool planted, int tillFullCap, int timer) => planted ? Math.Max(0, tillFullCap) : timer;

    /// <summary>The bar's whole length in seconds, never below 1: a plant's full stock, a seed's growing time.</summary>
    public static int TotalTime(bool planted, int capacity, int generateTime, int grow, int timer) =>
        planted ? Math.Max(1, capacity * generateTime) : Math.Max(Math.Max(grow, timer), 1);

    // ---- the line of levels ---------------------------------------------------------------------------------

    void AnimateProductLineToCurrentLevel()
    {
        if (!_productLineScrollRect.Alive() || !_productLineScrollRect.content.Alive()) return;
        // Two scrolls at once would both write the position, so the old one ends before a new one
        // starts.
        if (_productLineScrollAnimation != null) StopRoutine(_productLineScrollAnimation);
        // The routine is started only on an active view; otherwise the line stays where it is.
        _productLineScrollAnimation = isActiveAndEnabled ? StartRoutine(ScrollLineToLevel()) : null;
    }

    IEnumerator ScrollLineToLevel()
    {
        // Waits a frame after the level images were switched on or off, before the layout is
        // measured.
        yield return null;
        var view = _productLineScrollRect;
        // Checked again after the wait, because the view or the product may be gone by then.
        if (!view.Alive() || view.content is not { } content || !content.Alive() || _pModel == null)
        {
            _productLineScrollAnimation = null;
            yield break;
        }
        // Brings sizes and positions up to date, as the scroll position depends on the content's
        // real width.
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Leftover movement from a drag would work against the animation.
        view.StopMovement();
        view.velocity = Vector2.Zero;
        view.horizontalNormalizedPosition = 0f;
        // Level 7 with 5 images gives 5, and level 0 gives 1. With no images the result is 1,
        // which ends at the next check.
        var target = LineTarget(_pModel.GetLevel(), _productsImage?.Length ?? 0);
        // Levels 1 and 2 stay at the left start. The second test guards GetChild below: target 3
        // needs at least three children. The content's children must be in level order, since the
        // target is used as their index.
        if (target <= 2 || target - 1 >= content.childCount)
        {
            _productLineScrollAnimation = null;
            yield break;
        }
        yield return null;
        Canvas.ForceUpdateCanvases();
        var position = HorizontalScrollRectUtility.GetCenteredNormalizedPosition(view, content.GetChild(target - 1) as RectTransform);
        // The floor keeps the division below from having a zero divisor when the editor value is
        // 0.
        var duration = Math.Max(_productLineScrollAnimationTime, 0.01f);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // Unscaled time keeps the scroll moving even when the game's time scale is 0.
            elapsed += Time.unscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Eases in and out: a quarter of the time covers about 0.16 of the way, half the time
            // covers 0.5, and the speed is zero at both ends.
            view.horizontalNormalizedPosition = position * (t * t * (3f - 2f * t));
            if (elapsed >= duration) break;
            yield return null;
        }
        view.horizontalNormalizedPosition = position;
        _productLineScrollAnimation = null;
    }

    /// <summary>The level image the line centres: the level within 1 .. the number of images.</summary>
    public static int LineTarget(int level, int imageCount) => Math.Clamp(level, 1, Math.Max(imageCount, 1));

    // ---- finishing now --------------------------------------------------------------------------------------

    public void OpenAccelerateConfirmation()
    {
        // The gem price comes from the balance data, so without it no confirmation is opened.
        if (_pModel == null || _balance == null) return;
        // Reckoned when the view opens and meant for display; the paid path requests the price for
        // the time left at that moment.
        var requiredGem = _balance.GetGemCount(GetRemainingProductionTime());
        GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(requiredGem, _accelerateConfirmationKey, null,
                ConfirmAccelerateProductionAsync, CompleteProductionWithoutPayment));
    }

    /// <summary>Asks the price of the time left and pays it, unless the timer has ended before or while asking.</summary>
    public async Task ConfirmAccelerateProductionAsync(Loading? loading)
    {
        var remaining = GetRemainingProductionTime();
        if (remaining <= 0) return;
        var response = await SkipTimeUtility.RequestAsync(remaining, loading.Alive() ? loading.gameObject : null, SkipTimeType.Default,
            destroyCancellationToken);
        // The panel may have been destroyed during the await, so it is checked before the answer
        // is used. A null response charges nothing.
        if (response != null && this.Alive()) AccelerateProduction(response.GemsToPay());
    }

    public void AccelerateProduction(int price)
    {
        // The timer is read again here because it can run out during the request; FinishTimer is
        // passed on as the action that a payment buys.
        if (GameManager.Player is { } player) SkipPayment.Apply(player, GetRemainingProductionTime() > 0, price, FinishTimer);
    }

    public void CompleteProductionWithoutPayment()
    {
        // The timer may have ended while the confirmation was open; finishing anyway would act on
        // whatever state followed.
        if (GetRemainingProductionTime() <= 0) return;
        FinishTimer();
    }

    void FinishTimer()
    {
        if (_pModel == null) return;
        if (_pModel.IsMade)
        {
            // For a planted crop the timer is the stock filling up, so finishing fills it and the
            // numbers are redrawn by hand.
            _pModel.ForceGenerateAll();
            UpdateViewTick(0f);
        }
        else
        {
            // For a seed the timer is its growth. There is no redraw here, because the change of
            // layout comes through UpdateView, which follows OnProductPlanted.
            _pModel.ForcePlant();
        }
    }

    // ---- selling ------------------------------------------------------------------------------------------

    void AskToSell()
    {
        // The product is held in a local, so the confirmed sale applies to the crop that was asked
        // about, even if the panel is filled with another one meanwhile.
        if (_pModel is not { } product || _sold) return;
        // The check comes before the alert, so a refused sale does not ask for confirmation.
        if (RecycleBinController.RefusedAsLastFarmProduct(product)) return;
        GuiManager.Instance.OpenUIScene(GUIScenes.AlertView, () =>
            GuiManager.FindView<AlertView>()?.InitSellingProduct(SellHeaderKey, SellBodyKey, product.sellCost, CurrencyType.Cash, () =>
            {
                // Two alerts opened by a quick double click still sell once.
                if (_sold) return;
                // Set before the view closes and the sale runs, so a second confirmation arriving
                // during either finds it already true.
                _sold = true;
                CloseView();
                GameManager.Player?.SellProduct(product);
            }));
    }

    // ---- controls a scene may lack ----------------------------------------------------------------------------

    void EnsureControls()
    {
        // Looks the label up by its object name under the product mode; it stays null when there
        // is no such child, and the view then skips it.
        _productCount ??= LabelUnder("ProductCount");
        _productionTime ??= LabelUnder("ProductionTime");
        if (!_productionTimeSlider.Alive())
        {
            // An existing slider is preferred, even an inactive one, since the timer controls are
            // hidden while nothing runs. Only when none is found is one built next to the time
            // label.
            _productionTimeSlider = GetComponentInChildren<Slider>(includeInactive: true);
            if (_productionTimeSlider == null && ChildOfMode("ProductionTime") is { } time) _productionTimeSlider = BuildSlider(time);
        }
        if (!_productLineScrollRect.Alive() && _productLineParent.Alive())
            _productLineScrollRect = _productLineParent.GetComponent<ScrollRect>();
    }

    Transform? ChildOfMode(string name) => _productMode.Alive() ? _productMode.transform.Find(name) : null;

    RtlText? LabelUnder(string name)
    {
        if (ChildOfMode(name) is not { } child) return null;
        // A label already there is reused, so calling this again does not add a second one.
        if (child.GetComponent<RtlText>() is { } rtl) return rtl;
        var plain = child.GetComponent<Text>();
        // The plain text is switched off but kept: both would draw in the same place, and its size
        // and colour are still copied below.
        if (plain != null) plain.enabled = false;
        var label = child.gameObject.AddComponent<RtlText>();
        // The label must not catch clicks meant for controls under it.
        label.raycastTarget = false;
        // Without a plain text to copy from, the label is white at size 36.
        label.fontSize = plain?.fontSize ?? 36;
        label.color = plain?.color ?? Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        if (_productName.Alive()) label.font = _productName.font;
        return label;
    }

    static Slider BuildSlider(Transform time)
    {
        var go = new GameObject("ProductionTimeSlider", typeof(RectTransform));
        // The bar becomes a sibling of the time label and not its child, so hiding the label does
        // not hide the bar with it.
        go.transform.SetParent(time.parent, false);
        var rect = (RectTransform)go.transform;
        // Both anchors are at 12% of the parent's height and span 20% to 80% of its width. As the
        // width in sizeDelta is 0, a parent 500 wide gives a bar 300 wide and 24 high.
        rect.anchorMin = new Vector2(0.2f, 0.12f);
        rect.anchorMax = new Vector2(0.8f, 0.12f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(0f, 24f);
        var back = go.AddComponent<Image>();
        back.color = new Color(0.18f, 0.18f, 0.18f, 0.35f);
        var area = Stretched("Fill Area", rect);
        // The fill sits in its own area because the slider resizes the fill within its parent to
        // show the value.
        var fill = Stretched("Fill", area);
        fill.gameObject.AddComponent<Image>().color = new Color(0.31f, 0.72f, 0.49f, 0.95f);
        var slider = go.AddComponent<Slider>();
        // The bar only displays progress; the player must not be able to drag it.
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.fillRect = fill;
        slider.targetGraphic = back;
        slider.minValue = 0f;
        // A starting range only: UpdateViewTick sets the maximum to the total seconds before it
        // writes a value.
        slider.maxValue = 1f;
        return slider;
    }

    static RectTransform Stretched(string name, RectTransform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = (RectTransform)go.transform;
        // Anchors at opposite corners with a zero sizeDelta make the rectangle exactly as large as
        // its parent and keep it so when the parent is resized.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }

    static void SetActive(GameObject? obj, bool active)
    {
        // Tolerates a missing object and leaves one alone that is already in the wanted state.
        if (obj.Alive() && obj.activeSelf != active) obj.SetActive(active);
    }
}
