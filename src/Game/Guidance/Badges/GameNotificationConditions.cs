// The situations behind the badges: each answers on every read and signals when its answer may have changed.

using Economy;

static class GameNotificationRules
{
    /// <summary>
    /// Reading this may create the manager and load the stored unlocks, since Instance makes one on
    /// demand and IsUnlocked loads before it answers.
    /// </summary>
    public static bool VillageUnlocked() => FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village);

    /// <summary>
    /// Holding exactly the price is enough: 50 coins afford a price of 50. A currency not listed
    /// here is never affordable, whatever the price, so a new one needs its own arm.
    /// </summary>
    public static bool Affordable(PlayerModel player, CurrencyType currency, int price) => currency switch
    {
        CurrencyType.Cash => player.Cash >= price,
        CurrencyType.Coin => player.Coin >= price,
        CurrencyType.Gem => player.Gem >= price,
        _ => false,
    };
}

/// <summary>Every business of the village is built and full: the coins are going to waste.</summary>
public class VillageBusinessesFullNotificationCondition(VillageModel? village) : IGameNotificationCondition
{
    readonly VillageModel? _village = village;
    bool _isObserving;

    public string NotificationId => GameNotificationIds.VillageBusinessesFull;
    public event Action? Changed;

    /// <summary>
    /// The count test matters because All is true for an empty list: without it, an unlocked
    /// village with no businesses would show the badge. One unbuilt, unfilled or null entry makes
    /// the answer false.
    /// </summary>
    public bool IsMet =>
        _village != null && GameNotificationRules.VillageUnlocked() && _village.Businesses.Count > 0
        && _village.Businesses.All(b => b != null && b.IsConstructed && b.IsFull);

    public void StartObserving()
    {
        // The flag makes a repeated call harmless. Subscribing twice would signal each change
        // twice, and a single StopObserving would then leave one handler behind.
        if (_isObserving || _village == null) return;
        _isObserving = true;
        _village.OnBusinessChanged += OnBusiness;
        _village.OnBusinessCreated += OnBusiness;
        _village.OnBusinessRemoved += OnBusiness;
        // This event is static, so it holds a reference to the condition until StopObserving
        // removes the handler.
        FeatureUnlockManager.OnFeatureUnlocked += OnFeature;
    }

    public void StopObserving()
    {
        if (!_isObserving) return;
        _isObserving = false;
        if (_village != null)
        {
            _village.OnBusinessChanged -= OnBusiness;
            _village.OnBusinessCreated -= OnBusiness;
            _village.OnBusinessRemoved -= OnBusiness;
        }
        FeatureUnlockManager.OnFeatureUnlocked -= OnFeature;
    }

    void OnBusiness(BusinessModel _) => Changed?.Invoke();
    /// <summary>
    /// The village is the only feature IsMet asks about, so other unlocks are ignored.
    /// UnlockFeature records the unlock before raising the event, so a listener reading IsMet from
    /// here already sees the village open.
    /// </summary>
    void OnFeature(GameFeature feature) { if (feature == GameFeature.Village) Changed?.Invoke(); }
}

/// <summary>Some house or business can be built now: it is free to build, the wallet holds its price, and a business has its people.</summary>
public class VillageConstructionAvailableNotificationCondition : IGameNotificationCondition
{
    readonly VillageModel? _village;
    readonly PlayerModel? _player;
    readonly BusinessInfo[] _businessInfos;
    readonly HouseInfo[] _houseInfos;
    bool _isObserving;

    /// <summary>
    /// The rows are fetched once, here, and IsMet walks these arrays on each read. Null balance
    /// data leaves both empty, so the badge is never met.
    /// </summary>
    public VillageConstructionAvailableNotificationCondition(VillageModel? village, PlayerModel? player, BalanceDataModel? balanceData)
    {
        _village = village;
        _player = player;
        _businessInfos = balanceData?.GetBusinessConstructionInfos() ?? Array.Empty<BusinessInfo>();
        _houseInfos = balanceData?.GetHouseConstructionInfos() ?? Array.Empty<HouseInfo>();
    }

    public string NotificationId => GameNotificationIds.VillageConstructionAvailable;
    public event Action? Changed;

    public bool IsMet
    {
        get
        {
            // The null tests come first, so the unlock manager is not touched when either model is
            // missing.
            if (_village == null || _player == null || !GameNotificationRules.VillageUnlocked()) return false;
            foreach (var house in _houseInfos)
                if (_village.CanCreateHouse(house.name) && GameNotificationRules.Affordable(_player, house.currencyType, house.price)) return true;
            // Houses are tried first and the first buildable row ends the search. A business also
            // needs people, with equality enough: populationNeeded 10 passes at a population of
            // 10, if its price is affordable too.
            foreach (var business in _businessInfos)
                if (_village.CanCreateBusiness(business.name) && _player.CurrentPopulation >= business.populationNeeded
                    && GameNotificationRules.Affordable(_player, business.currencyType, business.price)) return true;
            return false;
        }
    }

    public void StartObserving()
    {
        // Both models are required, as in IsMet: with either missing the answer stays false, so
        // there is nothing to follow.
        if (_isObserving || _village == null || _player == null) return;
        _isObserving = true;
        // Each input IsMet reads has a matching signal: the three currencies, the population, what
        // stands in the village, and the unlock. A new input in IsMet needs its event added here
        // and removed in StopObserving, or the badge goes stale.
        PlayerModel.onCoinValueChanged += OnChanged;
        PlayerModel.onCashValueChanged += OnChanged;
        PlayerModel.onGemValueChanged += OnChanged;
        PlayerModel.onPopulationValueChanged += OnChanged;
        _village.OnBusinessCreated += OnBusiness;
        _village.OnBusinessRemoved += OnBusiness;
        _village.OnHouseCreated += OnHouse;
        FeatureUnlockManager.OnFeatureUnlocked += OnFeature;
    }

    public void StopObserving()
    {
        // Stopping without a successful start does nothing, and stopping clears the flag, so
        // observing can start again later.
        if (!_isObserving) return;
        _isObserving = false;
        PlayerModel.onCoinValueChanged -= OnChanged;
        PlayerModel.onCashValueChanged -= OnChanged;
        PlayerModel.onGemValueChanged -= OnChanged;
        PlayerModel.onPopulationValueChanged -= OnChanged;
        if (_village != null)
        {
            _village.OnBusinessCreated -= OnBusiness;
            _village.OnBusinessRemoved -= OnBusiness;
            _village.OnHouseCreated -= OnHouse;
        }
        FeatureUnlockManager.OnFeatureUnlocked -= OnFeature;
    }

    void OnChanged() => Changed?.Invoke();
    void OnBusiness(BusinessModel _) => Changed?.Invoke();
    void OnHouse(HouseModel _) => Changed?.Invoke();
    void OnFeature(GameFeature feature) { if (feature == GameFeature.Village) Changed?.Invoke(); }
}

/// <summary>
/// What the farm's badges share: the player's level and experience, and one kind of the farm's firsts (a building
/// bought, a crop planted).
/// </summary>
public abstract class FarmProgressNotificationConditionBase(PlayerModel? player, FarmModel? farm) : IGameNotificationCondition
{
    bool _isObserving;

    /// <summary>
    /// Either may be null; derived conditions must test both in IsMet, while StartObserving then
    /// subscribes to nothing.
    /// </summary>
    protected PlayerModel? Player { get; } = player;
    protected FarmModel? Farm { get; } = farm;

    public abstract string NotificationId { get; }
    public event Action? Changed;
    public abstract bool IsMet { get; }

    public void StartObserving()
    {
        if (_isObserving || Player == null || Farm == null) return;
        _isObserving = true;
        PlayerModel.onPlayerLevelUp += OnChanged;
        PlayerModel.onXpValueChanged += OnChanged;
        // The subclass picks the farm event, while the base supplies the same OnFirst here and in
        // StopObserving. Delegates for the same object and method compare equal, so the later
        // removal finds this handler.
        ObserveFirsts(Farm, OnFirst, observe: true);
    }

    public void StopObserving()
    {
        if (!_isObserving) return;
        _isObserving = false;
        PlayerModel.onPlayerLevelUp -= OnChanged;
        PlayerModel.onXpValueChanged -= OnChanged;
        if (Farm != null) ObserveFirsts(Farm, OnFirst, observe: false);
    }

    /// <summary>Joins (or, not <paramref name="observe"/>, leaves) the farm's event of this badge's kind of first.</summary>
    protected abstract void ObserveFirsts(FarmModel farm, Action<string> onFirst, bool observe);

    /// <summary>
    /// Lets a badge about one item skip firsts of other items. The default re-asks after each
    /// first, which suits a badge covering a whole list.
    /// </summary>
    protected virtual bool ShouldReevaluateAfterFirst(string name) => true;

    void OnChanged() => Changed?.Invoke();
    /// <summary>
    /// Filters only farm firsts; level and experience changes go through OnChanged and always
    /// signal.
    /// </summary>
    void OnFirst(string name) { if (ShouldReevaluateAfterFirst(name)) Changed?.Invoke(); }
}

/// <summary>A farm-building badge: it looks again when a building is first bought.</summary>
public abstract class FarmBuildingNotificationConditionBase(PlayerModel? player, FarmModel? farm) : FarmProgressNotificationConditionBase(player, farm)
{
    /// <summary>
    /// Both branches must name the same event, or stopping would leave the handler attached to the
    /// farm.
    /// </summary>
    protected override void ObserveFirsts(FarmModel farm, Action<string> onFirst, bool observe)
    {
        if (observe) farm.OnBuildingFirstPurchased += onFirst;
        else farm.OnBuildingFirstPurchased -= onFirst;
    }
}

/// <summary>Some building the player's level allows has never been bought: the factory shop has something new.</summary>
public class FarmBuildingPurchaseAvailableNotificationCondition(PlayerModel? player, FarmModel? farm, BuildingInfo[]? buildingInfos)
    : FarmBuildingNotificationConditionBase(player, farm)
{
    readonly BuildingInfo[] _buildingInfos = buildingInfos ?? Array.Empty<BuildingInfo>();

    public override string NotificationId => GameNotificationIds.FarmBuildingPurchaseAvailable;

    /// <summary>
    /// One match is enough. At level 3, a never-bought building with unlockLevel 3 meets it and one
    /// with 4 does not; the badge clears once each building within the level has been bought.
    /// </summary>
    public override bool IsMet =>
        Player != null && Farm != null
        && _buildingInfos.Any(b => b.unlockLevel <= Player.Level && !Farm.HasPurchasedBuilding(b.name));
}

/// <summary>One building is unlocked and was never bought.</summary>
public class FarmBuildingUnlockedNotificationCondition(PlayerModel? player, FarmModel? farm, BuildingInfo buildingInfo)
    : FarmBuildingNotificationConditionBase(player, farm)
{
    readonly BuildingInfo _buildingInfo = buildingInfo;

    public override string NotificationId => GameNotificationIds.FarmBuildingUnlocked(_buildingInfo.name);

    public override bool IsMet =>
        Player != null && Farm != null && Player.Level >= _buildingInfo.unlockLevel && !Farm.HasPurchasedBuilding(_buildingInfo.name);

    /// <summary>
    /// Another building's first purchase cannot change this answer, so it raises no signal. Case is
    /// ignored: "Mill" matches a row named "mill".
    /// </summary>
    protected override bool ShouldReevaluateAfterFirst(string buildingName) =>
        string.Equals(buildingName, _buildingInfo.name, StringComparison.OrdinalIgnoreCase);
}

/// <summary>One crop is unlocked and was never planted.</summary>
public class FarmProductUnlockedNotificationCondition(PlayerModel? player, FarmModel? farm, ProductInfo productInfo)
    : FarmProgressNotificationConditionBase(player, farm)
{
    readonly ProductInfo _productInfo = productInfo;

    public override string NotificationId => GameNotificationIds.FarmProductUnlocked(_productInfo.name);

    /// <summary>
    /// The level comparison is inclusive, so the badge can appear on reaching UnlockLevel itself;
    /// the first planting ends it.
    /// </summary>
    public override bool IsMet =>
        Player != null && Farm != null && Player.Level >= _productInfo.UnlockLevel && !Farm.HasPlantedProduct(_productInfo.name);

    /// <summary>
    /// Crops follow the planting event instead of the purchase event, which is why this class
    /// derives from the general base directly.
    /// </summary>
    protected override void ObserveFirsts(FarmModel farm, Action<string> onFirst, bool observe)
    {
        if (observe) farm.OnProductFirstPlanted += onFirst;
        else farm.OnProductFirstPlanted -= onFirst;
    }

    /// <summary>
    /// Only this crop's own first planting can clear the badge, so others are skipped, ignoring
    /// case.
    /// </summary>
    protected override bool ShouldReevaluateAfterFirst(string productName) =>
        string.Equals(productName, _productInfo.name, StringComparison.OrdinalIgnoreCase);
}
