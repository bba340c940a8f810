/*
 * Ties one house lot to the village model through _houseName. Init looks up the balance row and
 * any existing HouseModel, and SetHouse stores the house, starts the event hooks and redraws. An
 * empty lot also follows the village's OnHouseCreated, so a house built later under the same name
 * is picked up through SetHouse. UpdateView derives the whole picture from _house and the
 * inherited visibility flags, while taps are only passed on as events for the village screen to
 * judge.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using static VillageViewParts;

/// <summary>
/// One house lot of the village, for one house name: an empty plot (its name and price in construction mode), a
/// building site with its countdown, or the finished house. Taps become the village screen's panel requests.
/// </summary>
public class HouseSlot : VillageSlot
{
    public event Action<HouseSlot>? OnSlotClicked;
    public event Action<HouseSlot>? OnCreateRequested;
    public event Action<HouseSlot>? OnConstructionClicked;

    // Editor-set:
    public string _houseName = "";
    public GameObject? _underConstructionView;
    public GameObject? _constructedView;
    public SpriteRenderer? constructedRenderer;
    public GameObject? _constructionInfoHouse;
    public TextGraphic? _constructionInfoHouseName;
    public TextGraphic? _constructionInfoPriceView;
    public Color _notEnoughRequirementColor = new(1f, 0f, 0f, 1f);
    public GameObject? _underConstructionInfoHouse;
    public TextGraphic? _underConstructionHouseName;
    public TextGraphic? _constructionTimeText;
    public Slider? _constructionProgress;

    HouseInfo _houseInfo;
    HouseModel? _house;
    Color _priceColor = Color.white;
    VillageModel? _listenedVillage;
    ISubscription? _houseEvents;
    ISubscription? _villageCreations;

    public string HouseName => _houseName;
    public HouseModel? House => _house;
    public bool IsConstructed => _house is { IsConstructed: true };
    public bool IsUnderConstruction => _house is { IsUnderConstruction: true };
    public Sprite? ConstructedSprite => constructedRenderer.Alive() ? constructedRenderer.sprite : null;
    public HouseInfo HouseInfo => _houseInfo;

    protected override void Awake()
    {
        // Remembered before anything repaints the price, because the refresh below overwrites this
        // colour and needs it back once the house is affordable.
        if (_constructionInfoPriceView.Alive()) _priceColor = _constructionInfoPriceView.color;
        SetUpWorldInfo();
    }

    /// <summary>
    /// The hook finds its source through a delegate that reads _house, so _house has to be assigned
    /// before Start is called.
    /// </summary>
    ISubscription HouseEvents => _houseEvents ??= Events.Track(new SourceHook<HouseModel>(() => _house,
        house => house.OnHouseChanged += OnHouseChanged, house => house.OnHouseChanged -= OnHouseChanged));

    ISubscription VillageCreations => _villageCreations ??= Events.Track(new SourceHook<VillageModel>(() => _listenedVillage,
        village => village.OnHouseCreated += OnVillageHouseCreated, village => village.OnHouseCreated -= OnVillageHouseCreated));

    protected override void Start() => Init();

    public void Init()
    {
        // A name without a balance row gives a default row with no name, and UpdateView then keeps
        // the empty plot hidden.
        _houseInfo = FarmSession.Balance?.GetHouseInfo(_houseName) ?? default;
        var village = GameManager.instance?.village;
        // Leaving comes before the field is reassigned, since the hook's delegate reads
        // _listenedVillage to find the village it listens to.
        if (!ReferenceEquals(village, _listenedVillage)) LeaveVillage();
        _listenedVillage = village;
        SetHouse(village?.GetHouse(_houseName));
    }

    void SetHouse(HouseModel? house)
    {
        _house = house;
        HouseEvents.Start();
        // Creation news matters only while the lot is empty; from then on the house's own change
        // event drives the redraw.
        VillageCreations.Follow(_house == null);
        UpdateView();
    }

    void OnVillageHouseCreated(HouseModel house)
    {
        // The village reports houses of other lots through the same event, so the name decides
        // whether this one belongs here.
        if (VillageNames.SameName(house.HouseName, _houseName)) SetHouse(house);
    }

    void OnHouseChanged(HouseModel house) => UpdateView();

    public void RefreshConstructionRequirementColors() =>
        SetColor(_constructionInfoPriceView, Affords(GameManager.Player, _houseInfo.currencyType, _houseInfo.price) ? _priceColor : _notEnoughRequirementColor);

    public override void UpdateView()
    {
        var built = _house is { IsConstructed: true };
        var building = _house is { IsUnderConstruction: true };
        SetActive(_underConstructionView, building);
        SetActive(_constructedView, built);

        // The plot shows only with no house, with construction mode on and with a named balance
        // row.
        var empty = _house == null && _showUnconstructedView && !string.IsNullOrEmpty(_houseInfo.name);
        SetActive(_constructionInfoHouse, empty);
        SetText(_constructionInfoHouseName, empty ? Localized(_houseInfo.name) : "");
        SetText(_constructionInfoPriceView, empty ? _houseInfo.price.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        if (empty) RefreshConstructionRequirementColors();

        var timed = building && _showExistingWorldInfo ? _house : null;
        SetActive(_underConstructionInfoHouse, timed != null);
        SetText(_underConstructionHouseName, timed != null ? Localized(timed.HouseName) : "");
        SetText(_constructionTimeText, timed != null ? Clock(timed.ConstructionRemainingTime) : "");
        SetActive(_constructionProgress, timed != null);
        if (!_constructionProgress.Alive()) return;
        if (timed != null)
        {
            // The larger of the two keeps the bar from going negative: with a duration of 60 and
            // 45 left it shows 15 of 60, and with 70 left it shows 0 of 70. The maximum is set
            // before the value so the value is written against the new range.
            var max = Math.Max(timed.ConstructionDuration, timed.ConstructionRemainingTime);
            _constructionProgress.maxValue = max;
            _constructionProgress.value = max - timed.ConstructionRemainingTime;
        }
        else _constructionProgress.value = 0f;
    }

    /// <summary>
    /// A building site raises only the progress request. An empty lot in construction mode raises
    /// both the click and the create request, and a finished house only the click; outside
    /// construction mode an empty lot stays silent.
    /// </summary>
    protected override void Tapped()
    {
        if (!_tutorialInteractionEnabled) return;
        if (_house is { IsUnderConstruction: true })
        {
            OnConstructionClicked?.Invoke(this);
            return;
        }
        if (_house == null && !_showUnconstructedView) return;
        OnSlotClicked?.Invoke(this);
        if (_house is not { IsConstructed: true }) OnCreateRequested?.Invoke(this);
    }

    public void OpenConstructionFromClickArea() => OnConstructionClicked?.Invoke(this);

    protected override void OnDisable() => _tap.Forget();

    protected override void OnDestroy()
    {
        // The hooks stop while _listenedVillage is still set, as their delegate reads it.
        Events.Stop();
        _listenedVillage = null;
        OnSlotClicked = null;
        OnCreateRequested = null;
        OnConstructionClicked = null;
    }

    void LeaveVillage()
    {
        VillageCreations.Stop();
        _listenedVillage = null;
    }
}

/// <summary>A tap area of the house being built: its click asks for the progress panel.</summary>
public class HouseConstructionClickArea : Behaviour, IPointerClickHandler
{
    // Editor-set:
    public HouseSlot? _houseSlot;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_houseSlot.Alive()) _houseSlot.OpenConstructionFromClickArea();
    }
}
