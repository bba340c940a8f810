/*
 * Draws one product in one of two states that Init picks from the time left: zero or less gives
 * the start section, more gives the countdown with its speed-up. Init can run again on the same
 * card, so it clears old listeners and lays out the second ingredient from positions saved on the
 * first run. The countdown is the card's own number, lowered by a one-second clock, while the
 * factory model decides whether a batch can still be sped up. Finish ends the batch in the model,
 * then calls back so the owner can redraw.
 */
using Economy;
using Engine;
using Engine.UI;

/// <summary>
/// One product card of the factory panel: what the batch needs and gives, with a start button while the factory is
/// idle; the countdown and a speed-up while this product is being made.
/// </summary>
public class FactoryProductViewItem : Behaviour
{
    /// <summary>The height of the extra ingredient row.</summary>
    public const float SecondIngredientRowHeight = 63.2f;

    // Editor-set:
    public TextLocalization? _productName;
    public Image? _productImage;
    public Button? _buyButton;
    public Image? _reqImage;
    public TextGraphic? _reqCount;
    public Image? _reqImage2;
    public TextGraphic? _reqCount2;
    public RectTransform? _cardBackground;
    public RectTransform? _secondIngredientBackground;
    public TextGraphic? _neededCoin;
    public TextLocalization? _productUnitQuantity;
    public TextGraphic? _timer;
    public Slider? _timerSlider;
    public Button? _accelerateButton;
    /// <summary>The gem price beside the speed-up's gem (optional).</summary>
    public TextGraphic? _acceleratePrice;
    public string _accelerateConfirmationKey = "confirm_accerelate_product";
    public GameObject? _buySection;
    public GameObject? _timeSection;
    public Color _availableColor = Color.black;
    public Color _unavailableColor = Color.red;

    /// <summary>
    /// A copy taken in Init and lowered by the tick; it is not read again from the model until the
    /// next Init.
    /// </summary>
    int _timeRemaining;
    int _totalTime;
    ProductInfo _info;
    FactoryModel? _model;
    Action? _onProductionAccelerated;
    bool _ingredientLayoutInitialized;
    /// <summary>
    /// Null until the first layout, so the first comparison with true or false differs and the
    /// layout is applied once in any case.
    /// </summary>
    bool? _secondIngredientLayoutActive;
    /// <summary>
    /// The scene's own one-ingredient layout, saved before anything moves. Shifts are reckoned from
    /// these values and not from the current ones, so repeated calls do not add up.
    /// </summary>
    Vector2 _singleIngredientPosition;
    Vector3 _singleIngredientScale;
    Vector2 _singleCoinPosition;
    Vector2 _singleBuyButtonPosition;
    Vector2 _singleBackgroundPosition;
    Vector2 _singleBackgroundSize;

    readonly ClockHook _tick;

    /// <summary>
    /// The hook is made here because a field initializer cannot refer to an instance method.
    /// </summary>
    public FactoryProductViewItem() => _tick = new ClockHook(Instance_Event_OneSecTick);

    public Transform? ProductionActionAnchor => _buyButton.Alive() ? _buyButton.transform : null;

    /// <summary>
    /// The button must be visible as well as interactable: a card in countdown has its start
    /// section hidden and so gives false.
    /// </summary>
    public bool CanStartProduction =>
        enabled && gameObject.activeInHierarchy && _buySection.Alive() && _buySection.activeInHierarchy
        && _buyButton.Alive() && _buyButton.gameObject.activeInHierarchy && _buyButton.IsInteractable();

    public int TimeRemaining => _timeRemaining;

    public void Init(ProductInfo info, int timeRemaining, bool interactive, FactoryModel model, Action<string> onBuy, Action onProductionAccelerated)
    {
        _timeRemaining = timeRemaining;
        // The time for a full batch: a cap of 5 at 60 seconds each gives 300. The floor of 1 keeps
        // the slider's range from being empty when either factor is zero.
        _totalTime = Math.Max(1, info.cap * info.time);
        _info = info;
        _model = model;
        _onProductionAccelerated = onProductionAccelerated;

        _productName?.SetText(true, info.name);
        if (_productImage.Alive()) _productImage.sprite = FarmViews.Sprites.GetProductSprite(info.name);

        var isBuy = timeRemaining <= 0;
        BuildingPanelParts.SetActive(_buySection, isBuy);
        // Reads _info, so it has to come after the assignment above.
        UpdateSecondIngredient(isBuy);

        if (_accelerateButton.Alive())
        {
            // Init runs again on the same card; without this, one click would open a confirmation
            // for each earlier run.
            _accelerateButton.onClick.RemoveAllListeners();
            BuildingPanelParts.SetActive(_accelerateButton, !isBuy);
        }

        if (!isBuy)
        {
            BuildingPanelParts.SetActive(_timeSection, true);
            UpdateTimer();
            _accelerateButton?.onClick.AddListener(OpenAccelerateConfirmation);
            _tick.Start();
            return;
        }

        if (_reqImage.Alive()) _reqImage.sprite = FarmViews.Sprites.GetProductSprite(info.NeededProduct);
        BuildingPanelParts.SetText(_reqCount, info.Cost.ToString());
        SetNeededCoinText(info.neededCoin);
        _productUnitQuantity?.SetText(true, "factory_product_unit_quantity", info.cap);
        // The card may have been counting down before this call, and a tick left running would go
        // on lowering the time behind the start section.
        _tick.Stop();
        if (_buyButton.Alive())
        {
            _buyButton.onClick.RemoveAllListeners();
            var name = info.name;
            _buyButton.onClick.AddListener(() => onBuy(name));
        }
        // The flag locks only the button; the colours still tell which ingredient or coin amount
        // is short.
        CheckReqAvailability(interactive);
        BuildingPanelParts.SetActive(_timeSection, false);
    }

    void UpdateSecondIngredient(bool isBuy)
    {
        if (!_ingredientLayoutInitialized)
        {
            // Saved only once: a later run could find the controls already moved down and would
            // take that as the base.
            _ingredientLayoutInitialized = true;
            if (_reqCount.Alive())
            {
                _singleIngredientPosition = _reqCount.rectTransform.anchoredPosition;
                _singleIngredientScale = _reqCount.rectTransform.localScale;
            }
            if (_neededCoin.Alive()) _singleCoinPosition = _neededCoin.rectTransform.anchoredPosition;
            if (_buyButton.Alive()) _singleBuyButtonPosition = ((RectTransform)_buyButton.transform).anchoredPosition;
            if (_cardBackground.Alive())
            {
                _singleBackgroundPosition = _cardBackground.anchoredPosition;
                _singleBackgroundSize = _cardBackground.sizeDelta;
            }
        }

        // A running batch uses the one-ingredient layout even for a product with two.
        var two = isBuy && _info.HasSecondIngredient;
        if (_secondIngredientLayoutActive != two)
        {
            var row = SecondIngredientRowHeight;
            var down = two ? row : 0f;
            if (_reqCount.Alive())
            {
                _reqCount.rectTransform.anchoredPosition = _singleIngredientPosition;
                _reqCount.rectTransform.localScale = _singleIngredientScale;
            }
            // Coins and button make room for the extra row: they drop by 63.2 with two ingredients
            // and return to the saved place with one.
            if (_neededCoin.Alive()) _neededCoin.rectTransform.anchoredPosition = _singleCoinPosition - new Vector2(0f, down);
            if (_buyButton.Alive()) ((RectTransform)_buyButton.transform).anchoredPosition = _singleBuyButtonPosition - new Vector2(0f, down);
            if (_cardBackground.Alive())
            {
                // Half the shift goes with the full growth. With a centred pivot, 63.2 more height
                // and a centre 31.6 lower leave the top edge in place, so the card grows downwards
                // only.
                _cardBackground.anchoredPosition = _singleBackgroundPosition - new Vector2(0f, down / 2f);
                _cardBackground.sizeDelta = _singleBackgroundSize + new Vector2(0f, down);
            }
            BuildingPanelParts.SetActive(_secondIngredientBackground, two);
            BuildingPanelParts.SetActive(_reqCount2, two);
            if (_reqCount2.Alive())
            {
                _reqCount2.rectTransform.anchoredPosition = _singleIngredientPosition - new Vector2(0f, row);
                _reqCount2.rectTransform.localScale = _singleIngredientScale;
            }
            _secondIngredientLayoutActive = two;
        }
        // The picture and amount below are set on each call, outside the layout check, because the
        // product can change while the layout stays the same.
        if (!two) return;
        if (_reqImage2.Alive()) _reqImage2.sprite = FarmViews.Sprites.GetProductSprite(_info.NeededProduct2);
        BuildingPanelParts.SetText(_reqCount2, _info.Cost2.ToString());
    }

    void SetNeededCoinText(int neededCoin) => BuildingPanelParts.SetText(_neededCoin, neededCoin.ToString());

    /// <summary>Whether the warehouse and the purse cover a batch of <paramref name="info"/>: first ingredient, second, coins.</summary>
    public static (bool First, bool Second, bool Coin) Requirements(ProductInfo info, PlayerModel? player)
    {
        // Without a player nothing counts as covered, so the button is locked and the amounts take
        // the unavailable colour.
        if (player == null) return (false, false, false);
        // When both ingredients are the same product, one stock must cover the sum. Costs of 3 and
        // 2 need 5 in the warehouse; with 4, each alone would pass, yet both are reported short.
        var same = info.HasSecondIngredient && info.NeededProduct2 == info.NeededProduct;
        var first = player.GetProductCountInWarehouse(info.NeededProduct) >= info.Cost + (same ? info.Cost2 : 0);
        var second = !info.HasSecondIngredient || (same ? first : player.GetProductCountInWarehouse(info.NeededProduct2) >= info.Cost2);
        return (first, second, player.Coin >= info.neededCoin);
    }

    void CheckReqAvailability(bool interactive)
    {
        var (first, second, coin) = Requirements(_info, GameManager.Player);
        if (_buyButton.Alive()) _buyButton.interactable = first && second && coin && interactive;
        if (_reqCount.Alive()) _reqCount.color = first ? _availableColor : _unavailableColor;
        if (_reqCount2.Alive()) _reqCount2.color = second ? _availableColor : _unavailableColor;
        if (_neededCoin.Alive()) _neededCoin.color = coin ? _availableColor : _unavailableColor;
    }

    void UpdateTimer()
    {
        BuildingPanelParts.SetText(_timer, TimeManager.ConvertToTimeFormat(_timeRemaining, true, true));
        BuildingPanelParts.ShowGemPrice(_acceleratePrice, _timeRemaining);
        if (!_timerSlider.Alive()) return;
        _timerSlider.maxValue = _totalTime;
        // The bar shows elapsed time: 300 in total with 240 left gives 60. The clamp holds it at 0
        // if the time left is greater than the total.
        _timerSlider.value = Math.Clamp(_totalTime - _timeRemaining, 0, _totalTime);
    }

    /// <summary>
    /// Each call counts as one second, whatever the interval says. At zero the card only hides the
    /// speed-up and stops; it does not turn itself into a start card, which takes a new Init.
    /// </summary>
    void Instance_Event_OneSecTick(float interval)
    {
        _timeRemaining -= 1;
        UpdateTimer();
        if (_timeRemaining > 0) return;
        BuildingPanelParts.SetActive(_accelerateButton, false);
        _tick.Stop();
    }

    // A batch can be sped up only while it is still being made.
    bool ProductionRunning => _model is { } m && !string.IsNullOrEmpty(m.ActiveProduct) && m.RemainingTimeTillFullCap > 0;

    void OpenAccelerateConfirmation()
    {
        if (!ProductionRunning) return;
        // This price is for the confirmation view and comes from the time left at opening; the
        // paid path asks for a price again.
        var price = BuildingPanelParts.GemPrice(_timeRemaining);
        GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(price, _accelerateConfirmationKey, null, ConfirmAccelerateProductionAsync, CompleteProductionWithoutPayment));
    }

    async Task ConfirmAccelerateProductionAsync(Loading? loading)
    {
        // The time and the running state go in as functions, so they can be read afresh while the
        // request is pending. A null answer leaves the batch as it is.
        var gems = await BuildingPanelParts.RequestSpeedUpPrice(() => _timeRemaining, () => ProductionRunning, loading, destroyCancellationToken);
        if (gems is { } required) AccelerateProduction(required);
    }

    void AccelerateProduction(int requiredGem)
    {
        // The batch may have finished while the price was asked: then nothing is charged.
        if (GameManager.Player is not { } player) return;
        // The running state is checked again at payment. Finish does its own callback, so only the
        // Ended outcome needs one here.
        if (SkipPayment.Apply(player, ProductionRunning, requiredGem, Finish) == SkipOutcome.Ended) _onProductionAccelerated?.Invoke();
    }

    void CompleteProductionWithoutPayment()
    {
        // If the batch ended while the confirmation was open, there is nothing to complete and the
        // owner only redraws.
        if (ProductionRunning) Finish();
        else _onProductionAccelerated?.Invoke();
    }

    void Finish()
    {
        // The model is changed first because the callback redraws from it. The callback stays
        // last: it may call Init on this same card, and anything written after it would overwrite
        // the new state.
        _model!.ForceGenerateAll();
        _timeRemaining = 0;
        _tick.Stop();
        _onProductionAccelerated?.Invoke();
    }

    /// <summary>
    /// Enabling the card again does not restart the clock; only Init does.
    /// </summary>
    protected override void OnDisable() => _tick.Stop();
}
