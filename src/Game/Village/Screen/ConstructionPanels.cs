/*
 * Shows a building's figures in three panels: two confirm a construction, the third describes a
 * house that already stands. The confirmation panels build nothing themselves: Init stores the
 * caller's callback, and the button refreshes the ticks, runs that callback and closes the panel
 * if it returns true or is missing. The business panel follows the wallet from ManualStart to
 * OnDestroy, and the built house's panel follows its model from Init to OnDisable. The house
 * panels borrow the number format, and the house confirmation the tick display, from the business
 * panel's static helpers.
 */
using Economy;
using Engine;
using Engine.UI;
using static VillageViewParts;

/// <summary>The confirmation for building a business on an empty lot: its level-1 figures, price and population needed, each ticked when met.</summary>
public class BusinessConstructionViewUI : UISceneView
{
    public const string NotEnoughPopulationHeaderKey = "notenoughpopulationheader";
    public const string NotEnoughPopulationDescKey = "notenoughpopulationdesc";

    // Editor-set:
    public TextGraphic? _businessName;
    public Image? _businessImage;
    public TextGraphic? _timeToGenerate;
    public TextGraphic? _amountsPerCycle;
    public TextGraphic? _capacity;
    public TextGraphic? _price;
    public TextGraphic? _priceLabel;
    public GameObject? _priceTick;
    public TextGraphic? _neededPopulation;
    public TextGraphic? _neededPopulationLabel;
    public GameObject? _neededPopulationTick;
    public Button? _constructButton;
    public Color _enoughRequirementColor = new(0f, 1f, 0f, 1f);
    public Color _notEnoughRequirementColor = new(1f, 0f, 0f, 1f);

    BusinessInfo _businessInfo;
    /// <summary>
    /// Returns true when the panel may close; false keeps it open for another try.
    /// </summary>
    Func<bool>? _onConstruct;
    EventHook? _wallet;

    // A price paid in while the panel is up (the village tutorial grants it) ticks the price at once. Built by each
    // copy for itself.
    EventHook Wallet => _wallet ??= new EventHook(() => SubscribeWallet(RefreshRequirements), () => UnsubscribeWallet(RefreshRequirements));

    public override void ManualStart()
    {
        base.ManualStart();
        Wire(_constructButton, Construct);
        Wallet.Start();
    }

    /// <summary>
    /// Pairs with the start in ManualStart, so merely disabling the panel does not end the wallet
    /// subscription, but destroying it does.
    /// </summary>
    protected override void OnDestroy()
    {
        Wallet.Stop();
        base.OnDestroy();
    }

    public void Init(BusinessInfo businessInfo, Func<bool>? onConstruct)
    {
        _businessInfo = businessInfo;
        _onConstruct = onConstruct;
        // Without a name the callback is already replaced, but the labels and picture keep what
        // they showed before.
        if (string.IsNullOrEmpty(_businessInfo.name)) return;
        SetText(_businessName, Localized(_businessInfo.name));
        if (_businessImage.Alive()) _businessImage.sprite = SpriteProvider.Instance?.GetBusinessInVillageSprite(_businessInfo.name);
        SetText(_timeToGenerate, Whole(_businessInfo.time));
        SetText(_amountsPerCycle, Whole(_businessInfo.amount));
        SetText(_capacity, Whole(_businessInfo.capacity));
        SetText(_price, Whole(_businessInfo.price));
        SetText(_neededPopulation, Whole(_businessInfo.populationNeeded));
        RefreshRequirements();
    }

    /// <summary>
    /// The invariant culture keeps the digits the same in every device language: 12500 is written
    /// as "12500", with no group separator.
    /// </summary>
    internal static string Whole(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reaching the number exactly is enough: with 40 needed, 40 passes and 39 does not. Without a
    /// player it is not met.
    /// </summary>
    bool PopulationMet => GameManager.Player is { } player && player.CurrentPopulation >= _businessInfo.populationNeeded;

    void RefreshRequirements()
    {
        // The wallet is followed from ManualStart on, so a change can arrive before Init has
        // supplied a business; an empty name marks that state.
        if (string.IsNullOrEmpty(_businessInfo.name)) return;
        ShowRequirement(Affords(GameManager.Player, _businessInfo.currencyType, _businessInfo.price), _price, _priceLabel, _priceTick,
            _enoughRequirementColor, _notEnoughRequirementColor);
        ShowRequirement(PopulationMet, _neededPopulation, _neededPopulationLabel, _neededPopulationTick,
            _enoughRequirementColor, _notEnoughRequirementColor);
    }

    /// <summary>
    /// Number and label share one colour, while the tick is hidden, not recoloured, when the
    /// requirement is unmet.
    /// </summary>
    internal static void ShowRequirement(bool met, TextGraphic? number, TextGraphic? label, GameObject? tick, Color enough, Color notEnough)
    {
        SetColor(number, met ? enough : notEnough);
        SetColor(label, met ? enough : notEnough);
        SetActive(tick, met);
    }

    void Construct()
    {
        // Only wallet changes refresh the panel by themselves, so a population that changed since
        // then is brought up to date here.
        RefreshRequirements();
        // Population is the only requirement that stops the press here; a price out of reach
        // merely changes colour, and the callback still runs and can refuse by returning false.
        if (!PopulationMet)
        {
            GuiManager.Instance.ErrorMessage(NotEnoughPopulationHeaderKey, NotEnoughPopulationDescKey, null, false);
            return;
        }
        if (_onConstruct == null || _onConstruct()) CloseView();
    }
}

/// <summary>The confirmation for building a house on an empty lot: its picture, price and the population it adds.</summary>
public class HouseConstructionViewUI : UISceneView
{
    // Editor-set:
    public Image? _houseImage;
    public TextGraphic? _houseName;
    public TextGraphic? _price;
    public TextGraphic? _priceLabel;
    public GameObject? _priceTick;
    public TextGraphic? _population;
    public Button? _constructButton;
    public Color _enoughRequirementColor = new(0f, 1f, 0f, 1f);
    public Color _notEnoughRequirementColor = new(1f, 0f, 0f, 1f);

    HouseInfo _houseInfo;
    Func<bool>? _onConstruct;

    public override void ManualStart()
    {
        base.ManualStart();
        Wire(_constructButton, Construct);
    }

    public void Init(HouseInfo houseInfo, Sprite? houseSprite, Func<bool>? onConstruct)
    {
        _houseInfo = houseInfo;
        _onConstruct = onConstruct;
        // Set ahead of the name check, so the picture changes even for a house without a name,
        // while the texts below stay as they were.
        if (_houseImage.Alive()) _houseImage.sprite = houseSprite;
        if (string.IsNullOrEmpty(_houseInfo.name)) return;
        SetText(_houseName, Localized(_houseInfo.name));
        SetText(_price, BusinessConstructionViewUI.Whole(_houseInfo.price));
        SetText(_population, BusinessConstructionViewUI.Whole(_houseInfo.population));
        RefreshRequirement();
    }

    /// <summary>
    /// Runs at Init and at the button press only; this panel does not follow the wallet, so the
    /// price colour can lag behind in between.
    /// </summary>
    void RefreshRequirement() =>
        BusinessConstructionViewUI.ShowRequirement(Affords(GameManager.Player, _houseInfo.currencyType, _houseInfo.price), _price, _priceLabel, _priceTick,
            _enoughRequirementColor, _notEnoughRequirementColor);

    /// <summary>
    /// Nothing is checked here beyond the display: whether the house can be built is left to the
    /// callback's answer.
    /// </summary>
    void Construct()
    {
        RefreshRequirement();
        if (_onConstruct == null || _onConstruct()) CloseView();
    }
}

/// <summary>The panel of a built house: its picture, name and the population it gives.</summary>
public class HouseViewUI : UISceneView
{
    // Editor-set:
    public Image? _houseImage;
    public TextGraphic? _houseName;
    public TextGraphic? _population;

    HouseModel? _house;
    /// <summary>
    /// Kept because the model's change event brings no picture, and Refresh sets it again each
    /// time.
    /// </summary>
    Sprite? _houseSprite;
    SourceHook<HouseModel>? _changes;

    // The shown house's changes, from showing it until the panel is disabled; built by each copy for itself.
    SourceHook<HouseModel> Changes => _changes ??= new SourceHook<HouseModel>(() => _house,
        h => h.OnHouseChanged += Refresh, h => h.OnHouseChanged -= Refresh);

    public void Init(HouseModel? house, Sprite? houseSprite)
    {
        // A null house leaves the previous one shown and followed.
        if (house == null) return;
        _house = house;
        _houseSprite = houseSprite;
        // Started after _house is assigned, since the hook reads its source from that field.
        Changes.Start();
        Refresh(house);
    }

    /// <summary>
    /// Draws from the stored field; the argument is there to fit the event's signature.
    /// </summary>
    void Refresh(HouseModel house)
    {
        if (_house == null) return;
        if (_houseImage.Alive()) _houseImage.sprite = _houseSprite;
        SetText(_houseName, Localized(_house.HouseName));
        SetText(_population, BusinessConstructionViewUI.Whole(_house.Population));
    }

    /// <summary>
    /// Enabling the panel again does not resume the subscription; that takes another Init.
    /// </summary>
    protected override void OnDisable() => Changes.Stop();
}
