using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// The village: its businesses and houses (each name at most once), their purchase from the wallet, and the
/// population of its finished houses, which it hands to the player. Saved under "villageData".
/// </summary>
public class VillageModel
{
    public static event Action? onVillageInitedSuccessful;
    public static event Action<BusinessModel>? OnAnyBusinessCreated;
    public static event Action<HouseModel>? OnAnyHouseCreated;

    public event Action<BusinessModel>? OnBusinessCreated;
    public event Action<BusinessModel>? OnBusinessRemoved;
    public event Action<BusinessModel>? OnBusinessChanged;
    public event Action<HouseModel>? OnHouseCreated;
    public event Action<HouseModel>? OnHouseChanged;

    [JsonInclude, JsonPropertyName("businesses")] List<BusinessModel>? _businesses;
    [JsonInclude, JsonPropertyName("houses")] List<HouseModel>? _houses;
    PlayerModel? _player;
    readonly Action _flushPendingSave;
    bool _savePending;
    bool _frameHooked;

    public VillageModel() => _flushPendingSave = FlushPendingSave;

    [JsonIgnore] public List<BusinessModel> Businesses => _businesses ??= new List<BusinessModel>();
    [JsonIgnore] public List<HouseModel> Houses => _houses ??= new List<HouseModel>();
    [JsonIgnore] public PlayerModel? Player => _player ??= GameManager.Player;

    // ---- start and end -------------------------------------------------------------------------

    public void Init(bool newVillage)
    {
        AppManager.onApplicationToBackground -= SaveNow;
        AppManager.onApplicationToBackground += SaveNow;
        if (newVillage)
        {
            _businesses = new List<BusinessModel>();
            _houses = new List<HouseModel>();
        }
        // A null entry of a stored list holds nothing and would trip every reader of the lists.
        Businesses.RemoveAll(b => b == null);
        Houses.RemoveAll(h => h == null);

        foreach (var business in Businesses)
        {
            Register(business);
            business.Init(FarmSession.BusinessRow(business.BusinessName, business.Level));
        }
        foreach (var house in Houses)
        {
            Register(house);
            house.Init(FarmSession.HouseRow(house.HouseName));
        }
        if (newVillage)
        {
            // Only a new village gets them: a stored one would otherwise grow houses it never bought.
            foreach (var row in FarmSession.StartConstructedHouses())
            {
                if (string.IsNullOrEmpty(row.name) || HasHouse(row.name)) continue;
                var house = new HouseModel();
                Houses.Add(house);
                Register(house);
                house.InitAsConstructed(row);
            }
        }
        Player?.SetCurrentPopulation(GetCurrentPopulation());
        if (!_frameHooked)
        {
            Runtime.AddFrameHook(FramePhase.LateUpdate, _flushPendingSave);
            _frameHooked = true;
        }
        onVillageInitedSuccessful?.Invoke();
    }

    public void Destroy()
    {
        AppManager.onApplicationToBackground -= SaveNow;
        if (_frameHooked) Runtime.RemoveFrameHook(FramePhase.LateUpdate, _flushPendingSave);
        _frameHooked = false;
        _savePending = false;
        foreach (var business in Businesses) business?.Destroy();
        foreach (var house in Houses) house?.Destroy();
        OnBusinessCreated = null;
        OnBusinessRemoved = null;
        OnBusinessChanged = null;
        OnHouseCreated = null;
        OnHouseChanged = null;
    }

    public static void ResetStaticEventsForReload()
    {
        onVillageInitedSuccessful = null;
        OnAnyBusinessCreated = null;
        OnAnyHouseCreated = null;
    }

    // ---- saving ----------------------------------------------------------------------------------

    void SaveNow()
    {
        _savePending = false;
        DataAccessManager.Serialize(this, VillageFactory.VillageDataKey);
    }

    /// <summary>Writes "villageData" when it changed; the session's periodic save. Returns whether it wrote.</summary>
    internal bool SaveIfChanged() => DataAccessManager.SerializeIfChanged(this, VillageFactory.VillageDataKey);

    /// <summary>
    /// A purchase, an upgrade, a collection or a finished construction is written at the end of the frame, with
    /// the player who paid or was paid and the farm's changed records, in one save set, so a kill leaves the
    /// wallet and the board agreeing. Several in one frame (collect all) make one write.
    /// </summary>
    void RequestSave() => _savePending = true;

    void FlushPendingSave()
    {
        if (!_savePending) return;
        using (DataAccessManager.SaveSet())
        {
            SaveNow();
            Player?.SaveIfChanged();
        }
    }

    // ---- registration ------------------------------------------------------------------------------

    void Register(BusinessModel business)
    {
        business.OnBusinessChanged -= RelayBusinessChanged;
        business.OnBusinessChanged += RelayBusinessChanged;
        business.OnBusinessCollected -= SaveAfter;
        business.OnBusinessCollected += SaveAfter;
        business.OnBusinessUpgradeStarted -= SaveAfter;
        business.OnBusinessUpgradeStarted += SaveAfter;
        business.OnBusinessMilestoneCompleted -= SaveAfter;
        business.OnBusinessMilestoneCompleted += SaveAfter;
        business.OnBusinessConstructionFinished -= SaveAfter;
        business.OnBusinessConstructionFinished += SaveAfter;
    }

    void Register(HouseModel house)
    {
        house.OnHouseChanged -= RelayHouseChanged;
        house.OnHouseChanged += RelayHouseChanged;
        house.OnHouseConstructionFinished -= HouseConstructionFinished;
        house.OnHouseConstructionFinished += HouseConstructionFinished;
    }

    void RelayBusinessChanged(BusinessModel business) => OnBusinessChanged?.Invoke(business);

    void RelayHouseChanged(HouseModel house) => OnHouseChanged?.Invoke(house);

    void SaveAfter(BusinessModel business) => RequestSave();

    void SaveAfter(BusinessModel business, int value) => RequestSave();

    void HouseConstructionFinished(HouseModel house)
    {
        Player?.AddCurrentPopulation(house.Population);
        RequestSave();
    }

    // ---- businesses ------------------------------------------------------------------------------

    public bool CanCreateBusiness(string businessName) =>
        !string.IsNullOrEmpty(FarmSession.BusinessRow(businessName, 1).name) && !HasBusiness(businessName);

    /// <summary>Buys and starts building the business; null when there is no such business, it exists, or the wallet is short (alert shown).</summary>
    public BusinessModel? CreateBusiness(string businessName)
    {
        var row = FarmSession.BusinessRow(businessName, 1);
        return Create(row.name, () => HasBusiness(businessName), row.currencyType, row.price, () => Businesses, business =>
        {
            Register(business);
            business.InitAsUnderConstruction(row);
            OnBusinessCreated?.Invoke(business);
            OnAnyBusinessCreated?.Invoke(business);
        });
    }

    public bool HasBusiness(string businessName) => GetBusiness(businessName) != null;

    public BusinessModel? GetBusiness(string businessName) =>
        Businesses.FirstOrDefault(b => b != null && VillageNames.SameName(b.BusinessName, businessName));

    /// <summary>Takes the business out of the village; nothing is refunded.</summary>
    public bool RemoveBusiness(string businessName)
    {
        if (GetBusiness(businessName) is not { } business) return false;
        business.Destroy();
        Businesses.Remove(business);
        OnBusinessRemoved?.Invoke(business);
        OnBusinessChanged?.Invoke(business);
        RequestSave();
        return true;
    }

    // ---- houses ----------------------------------------------------------------------------------

    public bool CanCreateHouse(string houseName) =>
        !string.IsNullOrEmpty(FarmSession.HouseRow(houseName).name) && !HasHouse(houseName);

    public HouseModel? CreateHouse(string houseName)
    {
        var row = FarmSession.HouseRow(houseName);
        return Create(row.name, () => HasHouse(houseName), row.currencyType, row.price, () => Houses, house =>
        {
            // Registered first, so a house that needs no construction time adds its population at once.
            Register(house);
            house.InitAsUnderConstruction(row);
            OnHouseCreated?.Invoke(house);
            OnAnyHouseCreated?.Invoke(house);
        });
    }

    public bool HasHouse(string houseName) => GetHouse(houseName) != null;

    public HouseModel? GetHouse(string houseName) =>
        Houses.FirstOrDefault(h => h != null && VillageNames.SameName(h.HouseName, houseName));

    /// <summary>
    /// A purchase of a new business or house: nothing without a row or when the village has one of that name; then
    /// the price is paid (the not-enough alert when short), the model added to the village and started, and stored.
    /// </summary>
    T? Create<T>(string? rowName, Func<bool> exists, Economy.CurrencyType currency, int price, Func<List<T>> list, Action<T> start)
        where T : class, new()
    {
        if (string.IsNullOrEmpty(rowName) || exists()) return null;
        if (!VillagePurse.TryPay(Player, currency, price)) return null;
        var model = new T();
        list().Add(model);
        start(model);
        RequestSave();
        return model;
    }

    // ---- totals ------------------------------------------------------------------------------------

    public int GetCurrentPopulation() =>
        _houses == null ? 0 : _houses.Where(h => h != null && h.IsConstructed).Sum(h => h.Population);

    /// <summary>The longest construction or upgrade still running, in seconds; 0 when none.</summary>
    public int GetConstructionRemainingTime()
    {
        var longest = 0;
        foreach (var business in Businesses)
            if (business != null && business.IsUnderConstruction) longest = Math.Max(longest, business.ConstructionRemainingTime);
        foreach (var house in Houses)
            if (house != null && house.IsUnderConstruction) longest = Math.Max(longest, house.ConstructionRemainingTime);
        return longest;
    }

    /// <summary>Seconds until the last business is full; 0 when none is producing.</summary>
    public int GetBusinessProductionRemainingTimeToFullCap()
    {
        var longest = 0;
        foreach (var business in Businesses)
            if (business != null) longest = Math.Max(longest, business.RemainingTimeTillFullCap);
        return longest;
    }
}
