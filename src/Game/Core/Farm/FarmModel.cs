/*
 * Runs the farm during a session: joins the stored record with the grid's fields and then changes
 * both through purchases, orders and collected products. Init has to come first, since it fetches
 * the fields, completes the histories and the warehouse and subscribes to the events that drive
 * the farm; Dispose removes those subscriptions. Shelf purchases pass through Buy, field purchases
 * through OnBuyRequest. Collected products enter the warehouse by event and submitted orders take
 * them out. The fields are saved under their own key, beside the farm record.
 */
using System.Text.Json.Serialization;
using Economy;
using Engine;

public delegate void OnWarehouseValueChanged();
public delegate void OnFarmInitedSuccessful();

/// <summary>
/// The lower-cased member names become part of the saved guide keys, so renaming one orphans the
/// steps already recorded. StepKeyNames is indexed by value, which needs the values to run from 0
/// without gaps.
/// </summary>
public enum BuildingGuideStep { Purchase = 0, Start = 1, Merge = 2 }

/// <summary>
/// The state of the farm: its fields, the warehouse, the order queue, the two power-ups and the histories that
/// guidance reads. Buys, places and sells objects, submits orders and runs the confirm-then-pay field purchase.
/// </summary>
public class FarmModel : IDisposable
{
    public const string FarmDataKey = "farmData";

    /// <summary>
    /// These static events outlive a farm. Dispose leaves their subscribers in place and only
    /// ResetStaticEventsForReload drops them, while the instance events below are cleared by
    /// Dispose.
    /// </summary>
    public static event OnWarehouseValueChanged? onWarehouseValueChanged;
    public static event OnFarmInitedSuccessful? onFarmInitedSuccessful;
    public static event Action<string>? onProductPlanted;

    public event Action<string>? OnBuildingFirstPurchased;
    public event Action<string>? OnBuildingPurchased;
    public event Action<string>? OnProductFirstPlanted;

    /// <summary>
    /// These private fields are the saved farm record, and their JSON names are its format:
    /// changing a name loses that part of existing saves. Each can be null after reading, so later
    /// code creates what is missing.
    /// </summary>
    [JsonInclude, JsonPropertyName("level2product"), JsonPropertyOrder(0)] SuperPower? _level2product;
    [JsonInclude, JsonPropertyName("collectDouble"), JsonPropertyOrder(1)] SuperPower? _collectDouble;
    [JsonInclude, JsonPropertyName("warehouse"), JsonPropertyOrder(2), JsonConverter(typeof(NullEntriesDroppedConverter))] Dictionary<string, int>? _warehouse;
    [JsonInclude, JsonPropertyName("orderManager"), JsonPropertyOrder(3)] OrderManager? _orderManager;
    [JsonInclude, JsonPropertyName("purchasedBuildingNames"), JsonPropertyOrder(4), JsonConverter(typeof(NullEntriesDroppedConverter))] List<string>? _purchasedBuildingNames;
    [JsonInclude, JsonPropertyName("plantedProductNames"), JsonPropertyOrder(5), JsonConverter(typeof(NullEntriesDroppedConverter))] List<string>? _plantedProductNames;
    [JsonInclude, JsonPropertyName("mergedFactoryNames"), JsonPropertyOrder(6), JsonConverter(typeof(NullEntriesDroppedConverter))] List<string>? _mergedFactoryNames;
    [JsonInclude, JsonPropertyName("completedBuildingGuideSteps"), JsonPropertyOrder(7), JsonConverter(typeof(NullEntriesDroppedConverter))] List<string>? _completedBuildingGuideSteps;

    /// <summary>
    /// The field whose purchase waits for confirmation, or null. At most one field waits at a time.
    /// </summary>
    FieldModel? _buyConfirmedField;
    GridManager? _gridManager;
    /// <summary>
    /// The fields of type Cultivable, a subset of _fields. Init collects them and
    /// OnFieldTypeChanged adds those that become cultivable later.
    /// </summary>
    List<FieldModel> _cultivableFields = new();
    List<FieldModel> _fields = new();
    PlayerModel? _player;
    GameManager? _gameManager;
    bool _isDisposed;

    [JsonIgnore] public IReadOnlyList<FieldModel> Fields => _fields;
    [JsonIgnore] public IReadOnlyList<FieldModel> CultivableField => _cultivableFields;
    [JsonIgnore] public IReadOnlyDictionary<string, int> warehouse => WarehouseInfo;
    /// <summary>
    /// Product names are compared case-sensitively here, unlike the names in the histories.
    /// </summary>
    [JsonIgnore] internal Dictionary<string, int> WarehouseInfo => _warehouse ??= new Dictionary<string, int>(StringComparer.Ordinal);
    [JsonIgnore] public SuperPower level2product => _level2product ??= new SuperPower();
    [JsonIgnore] public SuperPower collectDouble => _collectDouble ??= new SuperPower();
    [JsonIgnore] OrderManager Orders => _orderManager ??= new OrderManager();

    /// <summary>
    /// Looked up at first need, because PlayerFactory builds the farm before it initialises the
    /// player. A null result is not kept, so the next use asks again.
    /// </summary>
    PlayerModel? Player => _player ??= FarmSession.Player;

    // ---- start and end -------------------------------------------------------------------------

    public void Init(bool newFarm)
    {
        _isDisposed = false;
        // Removing before adding leaves one subscription even when Init runs again on the same
        // farm; otherwise each event would be handled twice. The other subscriptions below follow
        // the same pattern.
        AppManager.onApplicationToBackground -= Save;
        AppManager.onApplicationToBackground += Save;

        _gridManager = GridManager.Instance;
        if (_gridManager != null)
        {
            _gridManager.Init(this, out var fields);
            _fields = fields;
            FieldsRecord.Stamp();
        }
        else
        {
            Debug.LogError("[FarmModel] The farm scene has no GridManager; the farm has no fields.");
        }

        _purchasedBuildingNames ??= new List<string>();
        _plantedProductNames ??= new List<string>();
        _mergedFactoryNames ??= new List<string>();
        _completedBuildingGuideSteps ??= new List<string>();
        // Has to follow the four lines above, since it adds to those lists, and the grid's Init,
        // since it reads the fields.
        FillHistoriesFromBoard();

        _cultivableFields = new List<FieldModel>();
        foreach (var field in _fields)
        {
            // Subscribed before objects are restored and neighbours offered for sale, so a type
            // change during those steps already reaches this farm.
            field.OnBuyRequest += OnBuyRequest;
            field.OnTypeChanged += OnFieldTypeChanged;
            field.OnFieldClicked += OnFieldClicked;
            if (field.Type == FieldType.Cultivable) _cultivableFields.Add(field);
        }
        // Objects set aside at an earlier start come back once the balance knows them again.
        if (_gridManager != null) SkippedPlaceables.RestoreKnown(_gridManager, _fields);

        // Without a balance the list is empty, and no product is added to the warehouse.
        var products = FarmSession.Balance?.GetAllProductsInfo() ?? [];
        if (newFarm)
        {
            _warehouse = new Dictionary<string, int>(StringComparer.Ordinal);
            _orderManager = new OrderManager();
            // Works from _cultivableFields, so it can run only after the loop above has filled
            // that list.
            SetDefaultSaleableFields();
        }
        // TryAdd leaves existing amounts alone: a stored 5 stays 5, and a product the save does
        // not know starts at 0.
        foreach (var product in products) WarehouseInfo.TryAdd(product.name, 0);

        ProductModel.OnProductCollected -= OnProductCollected;
        ProductModel.OnProductCollected += OnProductCollected;
        BuildingModel.OnProductCollected -= OnProductCollected;
        BuildingModel.OnProductCollected += OnProductCollected;
        BuildingModel.OnBuildingMerged -= OnBuildingMerged;
        BuildingModel.OnBuildingMerged += OnBuildingMerged;
        _gameManager = GameManager.instance;
        if (_gameManager != null)
        {
            _gameManager.onAbsentTime -= OnAbsentTime;
            _gameManager.onAbsentTime += OnAbsentTime;
            _gameManager.onPlayerLoadedSuccessfull -= OnPlayerLoaded;
            _gameManager.onPlayerLoadedSuccessfull += OnPlayerLoaded;
        }

        level2product.SetTime(level2product.timeRemaining);
        collectDouble.SetTime(collectDouble.timeRemaining);
        // Raised last, so listeners find the fields, the warehouse and the power-ups ready.
        onFarmInitedSuccessful?.Invoke();
    }

    // Records written before the histories existed learn them from what stands on the farm.
    void FillHistoriesFromBoard()
    {
        var balance = FarmSession.Balance;
        if (balance == null) return;
        // Only master fields are read, so an object that covers several fields is counted once.
        var masters = _fields.Where(f => f.IsMasterField && !f.IsEmpty).Select(f => f.CurrentPlaceableObject).ToList();
        // Going through the balance rows records names in the balance's spelling and leaves out
        // objects the balance does not list.
        foreach (var row in balance.GetAllBuilding())
            if (!string.IsNullOrEmpty(row.name) && !Contains(_purchasedBuildingNames, row.name)
                && masters.Any(o => o is BuildingModel && string.Equals(o.GetObjName(), row.name, StringComparison.OrdinalIgnoreCase)))
                _purchasedBuildingNames!.Add(row.name);
        foreach (var row in balance.GetShelfProductsInfo())
            if (!Contains(_plantedProductNames, row.name)
                && masters.Any(o => o is ProductModel && string.Equals(o.GetObjName(), row.name, StringComparison.OrdinalIgnoreCase)))
                _plantedProductNames!.Add(row.name);
        // A level above 1 is taken as proof of a merge, because buildings are bought at level 1.
        foreach (var factory in masters.OfType<FactoryModel>())
            if (factory.Level > 1 && !Contains(_mergedFactoryNames!, factory.BuildingName)) _mergedFactoryNames!.Add(factory.BuildingName);
    }

    /// <summary>
    /// History lookups ignore case. A null or empty name or a missing list counts as not found.
    /// </summary>
    static bool Contains(List<string>? list, string? name) =>
        !string.IsNullOrEmpty(name) && list != null && list.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    void Save()
    {
        // Writes both records without comparing them first; SaveIfChanged is the variant for
        // frequent saving.
        DataAccessManager.Serialize(this, FarmDataKey);
        DataAccessManager.Serialize(_fields, GridManager.FieldsDataKey);
    }

    /// <summary>
    /// Writes "farmData" and "fieldsData" where they changed; the session's periodic save. The fields are not
    /// serialised at all while their change count stands still. Returns whether anything was written.
    /// </summary>
    internal bool SaveIfChanged()
    {
        var farm = DataAccessManager.SerializeIfChanged(this, FarmDataKey);
        // The single | together with the local above makes both writes happen. With "farm ||" in
        // front, a written farm record would skip the fields.
        return DataAccessManager.SerializeIfChanged(_fields, GridManager.FieldsDataKey, FieldsRecord.Version) | farm;
    }

    public void Dispose()
    {
        // Makes a second call do nothing. Init clears the flag, so a farm that is initialised
        // again can be disposed again.
        if (_isDisposed) return;
        _isDisposed = true;
        AppManager.onApplicationToBackground -= Save;
        ProductModel.OnProductCollected -= OnProductCollected;
        BuildingModel.OnProductCollected -= OnProductCollected;
        BuildingModel.OnBuildingMerged -= OnBuildingMerged;
        if (_gameManager != null)
        {
            _gameManager.onAbsentTime -= OnAbsentTime;
            _gameManager.onPlayerLoadedSuccessfull -= OnPlayerLoaded;
        }
        // Uses the backing fields, because the properties would create a missing object just to
        // dispose of it.
        _orderManager?.Dispose();
        _level2product?.Dispose();
        _collectDouble?.Dispose();
        foreach (var field in _fields)
        {
            field.OnBuyRequest -= OnBuyRequest;
            field.OnTypeChanged -= OnFieldTypeChanged;
            field.OnFieldClicked -= OnFieldClicked;
            field.Dispose();
        }
        OnBuildingFirstPurchased = null;
        OnBuildingPurchased = null;
        OnProductFirstPlanted = null;
        _buyConfirmedField = null;
        _gridManager = null;
        _gameManager = null;
        _player = null;
    }

    public static void ResetStaticEventsForReload()
    {
        onWarehouseValueChanged = null;
        onFarmInitedSuccessful = null;
        onProductPlanted = null;
    }

    /// <summary>
    /// Order setup waits for the player-loaded event, since the player is not yet initialised while
    /// the farm's own Init runs.
    /// </summary>
    void OnPlayerLoaded() => Orders.Init();

    void OnAbsentTime(int absentTime)
    {
        // Time spent away is taken only from a power-up that still has time left.
        if (level2product.timeRemaining > 0) level2product.PassTime(absentTime);
        if (collectDouble.timeRemaining > 0) collectDouble.PassTime(absentTime);
    }

    // ---- warehouse -----------------------------------------------------------------------------

    void SetProductInWarehouse(string pName, int pAmount)
    {
        // A product without an entry counts as 0, so adding to it creates the entry and taking
        // from it is refused.
        WarehouseInfo.TryGetValue(pName, out var count);
        // Computed as long so the sum cannot wrap. Taking 5 from 3 gives -2, which is logged and
        // leaves the 3 in place, with no change event.
        if (count + (long)pAmount < 0)
        {
            Debug.LogError(string.Format("{0} amount in warehouse is below zero ...", pName));
            return;
        }
        // An amount beyond the int range is held at int.MaxValue.
        WarehouseInfo[pName] = (int)Math.Min(count + (long)pAmount, int.MaxValue);
        onWarehouseValueChanged?.Invoke();
    }

    /// <summary>
    /// A shortage is logged, not reported to the caller, so callers check the stock first, as
    /// SubmitOrder does.
    /// </summary>
    public void UseProductOfWareHouse(string productName, int count) => SetProductInWarehouse(productName, -count);

    public void FillWarehouse(int amount)
    {
        var changed = false;
        // Loops over a copy of the names because the body writes to the dictionary.
        foreach (var name in WarehouseInfo.Keys.ToList())
        {
            // Products at 0 are left out: an amount of 10 turns 0 and 4 into 0 and 14, and an
            // amount of -10 turns the 4 into 0.
            if (WarehouseInfo[name] <= 0 || amount == 0) continue;
            WarehouseInfo[name] = (int)Math.Clamp(WarehouseInfo[name] + (long)amount, 0, int.MaxValue);
            changed = true;
        }
        if (changed) onWarehouseValueChanged?.Invoke();
    }

    /// <summary>
    /// Multiplies as long and caps at int.MaxValue before the amount goes into the warehouse. The
    /// source position is in the signature only to match the event.
    /// </summary>
    void OnProductCollected(string pName, int pAmount, int multiplier, float sourceX, float sourceY) =>
        SetProductInWarehouse(pName, (int)Math.Min((long)pAmount * multiplier, int.MaxValue));

    // ---- buying and selling ----------------------------------------------------------------------

    public void BuyNewProduct(string productName)
    {
        // Cost and size come from the level 1 row even while level2product is active and the piece
        // is placed at level 2. The level is passed as a function, so it is read only once the
        // price check has succeeded.
        var row = FarmSession.ProductRow(productName, 1);
        Buy(new Price(CurrencyType.Cash, row.Cost), () => level2product.isActivate ? 2 : 1, row.Size, BuildingType.None, AudioClipType.Plant,
            productName, () =>
            {
                // On a first planting the first-time event comes before the general one, and the
                // name is already in the history when either is raised.
                if (AddOnce(_plantedProductNames!, productName)) OnProductFirstPlanted?.Invoke(productName);
                onProductPlanted?.Invoke(productName);
            });
    }

    public void BuyNewBuilding(string buildingName, BuildingType buildingType)
    {
        var row = FarmSession.BuildingRow(buildingName);
        // Buildings are paid in coins, products in cash. The building type decides which model the
        // factory creates.
        Buy(new Price(CurrencyType.Coin, row.cost), () => 1, row.size, buildingType, AudioClipType.Build, buildingName, () =>
        {
            if (AddOnce(_purchasedBuildingNames!, buildingName)) OnBuildingFirstPurchased?.Invoke(buildingName);
            OnBuildingPurchased?.Invoke(buildingName);
        });
    }

    /// <summary>
    /// A purchase from the shelf: the price is checked (the not-enough alert when short), the new piece placed at
    /// the best free place, then its sound, its history and events, and only then is the price taken.
    /// </summary>
    void Buy(Price price, Func<int> level, int size, BuildingType type, AudioClipType sound, string name, Action recordPurchase)
    {
        if (Player is not { } player || !player.CheckPrice(price.CurrencyType, price.Value)) return;
        // A failed placement ends here with nothing recorded or charged.
        if (PlaceableObjFactory.CreateNewPlaceableObj(name, level(), size, type, false, null) == null) return;
        FarmViews.Sounds.Play(sound);
        recordPurchase();
        // Since payment comes last, handlers of the purchase events still see the balance from
        // before it.
        player.ChangeCurrencyValue(price.CurrencyType, -price.Value);
    }

    // True when the name was not yet in the history (compared ignoring case).
    static bool AddOnce(List<string> history, string name)
    {
        if (Contains(history, name)) return false;
        history.Add(name);
        return true;
    }

    public void SellProduct(ProductModel product)
    {
        // The sale value is read while the product still exists, before Destroy.
        Player?.ChangeCurrencyValue(CurrencyType.Cash, product.sellCost);
        product.Destroy();
    }

    public void SellBuilding(BuildingModel building)
    {
        Player?.ChangeCurrencyValue(CurrencyType.Coin, building.sellCost);
        building.Destroy();
    }

    // ---- orders --------------------------------------------------------------------------------

    /// <summary>Whether the warehouse covers the order; lines naming the same product are counted together.</summary>
    /// <summary>Whether the warehouse covers every product of the order, its lines of one product added up.</summary>
    public bool CheckOrderForSubmition(OrderInfo info)
    {
        // Index loops: the order cards and the guides ask this every evaluation.
        var lines = info.OrderProductInfos ?? [];
        // Each product is added up at its first line. For lines A 2, B 1, A 3, the first pass
        // needs 5 of A, the second 1 of B, and the third is skipped because A first stood at index
        // 0. An order without lines counts as covered.
        for (var i = 0; i < lines.Length; i++)
        {
            var name = lines[i].productName ?? "";
            if (IndexOfProductLine(lines, name) < i) continue;
            // Held as long so that adding up several int counts cannot overflow.
            long needed = 0;
            for (var j = i; j < lines.Length; j++)
                if (string.Equals(lines[j].productName ?? "", name, StringComparison.Ordinal)) needed += lines[j].count;
            // A product with no warehouse entry fails the order, even if the count asked for is 0.
            if (!warehouse.TryGetValue(name, out var count) || count < needed) return false;
        }
        return true;
    }

    static int IndexOfProductLine(OrderProductInfo[] lines, string name)
    {
        for (var i = 0; i < lines.Length; i++)
            if (string.Equals(lines[i].productName ?? "", name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Pays a covered, queued order once; false (and nothing changes) otherwise.</summary>
    public bool SubmitOrder(OrderInfo info)
    {
        // The warehouse is checked first, so an order it cannot cover never reaches the queue. The
        // queue's own refusal stops the same order from being paid twice.
        if (!CheckOrderForSubmition(info) || !Orders.SubmitOrder(info)) return false;
        Player?.AddXp(info.XP);
        Player?.ChangeCurrencyValue(CurrencyType.Cash, info.Value);
        // Taken line by line. The check above covered the sum per product, so repeated lines of
        // one product do not run below zero.
        foreach (var line in info.OrderProductInfos ?? []) UseProductOfWareHouse(line.productName, line.count);
        return true;
    }

    public OrderInfo[] GetCurrentOrders() => Orders.GetCurrentOrders();
    public bool ForceCompleteOrder(OrderInfo info) => Orders.ForceCompleteOrder(info);
    public int GetSubmitedOrderCountForLevel(int level) => Orders.GetSubmitedOrderCountForLevel(level);
    public OrderGenerator? GetOrderGenerator() => Orders.GetOrderGenerator();

    // ---- fields --------------------------------------------------------------------------------

    void OnBuyRequest(FieldModel field, bool confirmed)
    {
        // A purchase takes two requests. The unconfirmed one only remembers the field, after
        // returning any other waiting field to idle; the confirmed one goes on to pay.
        if (!confirmed)
        {
            if (_buyConfirmedField != null && !ReferenceEquals(_buyConfirmedField, field)) ReturnToIdle(_buyConfirmedField);
            _buyConfirmedField = field;
            return;
        }
        // Cleared before the outcome is known, so no field is left waiting whether the purchase
        // succeeds or fails.
        _buyConfirmedField = null;
        if (!field.IsForSale)
        {
            Debug.LogWarning($"[FarmModel] Field {field.cellInfo.Index} has no price in the balance tables and cannot be bought.");
            ReturnToIdle(field);
            return;
        }
        var (currency, amount) = field.Price;
        // A missing player and a price the player cannot pay both put the field back on sale
        // without a charge.
        if (Player is { } player && player.CheckPrice(currency, amount))
        {
            player.ChangeCurrencyValue(currency, -amount);
            field.MakeCultivable();
        }
        else
        {
            ReturnToIdle(field);
        }
    }

    void OnFieldClicked(FieldModel field)
    {
        // A click on whichever field, the waiting one included, calls off the waiting purchase.
        if (_buyConfirmedField == null) return;
        ReturnToIdle(_buyConfirmedField);
        _buyConfirmedField = null;
    }

    static void ReturnToIdle(FieldModel field)
    {
        // Leaves a field that is already cultivable alone, so cancelling cannot put owned land
        // back on sale.
        if (!field.Usable || field.Type == FieldType.Cultivable) return;
        field.CancelBuyConfirm();
        field.SetType(FieldType.Saleable);
    }

    void OnFieldTypeChanged(FieldModel field, FieldType newType)
    {
        // Only a change to Cultivable matters: it opens the neighbours for sale and adds the field
        // to the list.
        if (newType != FieldType.Cultivable) return;
        OfferNeighbours(field);
        // The test keeps a field from being listed twice when it reports the same type again.
        if (!_cultivableFields.Contains(field)) _cultivableFields.Add(field);
    }

    void OfferNeighbours(FieldModel field)
    {
        if (_gridManager == null) return;
        foreach (var n in _gridManager.GetCrossedNeighbors(field.cellInfo.Index))
        {
            // The grid's neighbour numbers index _fields directly, so the list has to stay in cell
            // index order.
            var neighbour = _fields[n];
            // Unusable fields and fields already cultivable are never offered.
            if (!neighbour.Usable || neighbour.Type == FieldType.Cultivable) continue;
            if (!neighbour.IsForSale)
            {
                Debug.LogWarning($"[FarmModel] Field {n} has no price in the balance tables and is not offered for sale.");
                continue;
            }
            neighbour.CancelBuyConfirm();
            neighbour.SetType(FieldType.Saleable);
        }
    }

    public void SetDefaultSaleableFields()
    {
        // Loops over a copy, because OnFieldTypeChanged may add to the list while neighbours
        // change type.
        foreach (var field in _cultivableFields.ToList()) OfferNeighbours(field);
    }

    public List<FieldModel> GetSaleableFileds() => _fields.Where(f => f.Type == FieldType.Saleable).ToList();

    // ---- power-ups -----------------------------------------------------------------------------

    internal void Level2ProductActivated(bool permanently) => Activate(level2product, permanently, "lvl2product");

    internal void CollectDoubleActivated(bool permanently) => Activate(collectDouble, permanently, "x2collect");

    static void Activate(SuperPower power, bool permanently, string secondsKey)
    {
        // The permanent form needs no duration. The timed one reads its duration from the
        // configuration under the given key.
        if (permanently) power.SetPermanent();
        else power.SetTime(FarmSession.Config.GetIntFromConfig(secondsKey));
    }

    void OnBuildingMerged(BuildingModel mergedBuilding)
    {
        // Other building types are not recorded, and a factory's name is added only at its first
        // merge.
        if (mergedBuilding.BuildingType == BuildingType.Factory) AddOnce(_mergedFactoryNames ??= new(), mergedBuilding.BuildingName);
    }

    // ---- queries -------------------------------------------------------------------------------

    public bool HasPlantedProduct(string productName) => Contains(_plantedProductNames, productName);
    public bool HasPurchasedBuilding(string buildingName) => Contains(_purchasedBuildingNames, buildingName);
    public bool HasMergedFactory(string factoryName) => Contains(_mergedFactoryNames, factoryName);

    /// <summary>
    /// Builds the stored form: " Bakery " with Merge gives "bakery:merge".
    /// </summary>
    static string GuideStepKey(string buildingName, BuildingGuideStep step) =>
        buildingName.Trim().ToLowerInvariant() + ":" + StepKeyName(step);

    /// <summary>
    /// Computed once, so the frequent guide checks need not create the lower-cased names again.
    /// </summary>
    static readonly string[] StepKeyNames = Enum.GetValues<BuildingGuideStep>().Select(s => s.ToString().ToLowerInvariant()).ToArray();

    /// <summary>
    /// The cast to uint turns negative values into large ones, so a single comparison sends them
    /// and values past the end to the fallback.
    /// </summary>
    static string StepKeyName(BuildingGuideStep step) =>
        (uint)step < (uint)StepKeyNames.Length ? StepKeyNames[(int)step] : step.ToString().ToLowerInvariant();

    // Compares a stored key with the one GuideStepKey would make, without making it: the guides ask every evaluation.
    static bool IsGuideStepKey(string? key, string buildingName, BuildingGuideStep step)
    {
        var name = buildingName.AsSpan().Trim();
        var stepName = StepKeyName(step);
        // The length test comes first, so the index and slices after it stay within the key. For
        // "bakery:merge" the length must be 6 + 1 + 5 = 12, with the colon at index 6.
        return key != null && key.Length == name.Length + 1 + stepName.Length && key[name.Length] == ':'
               && key.AsSpan(0, name.Length).Equals(name, StringComparison.OrdinalIgnoreCase)
               && key.AsSpan(name.Length + 1).Equals(stepName, StringComparison.OrdinalIgnoreCase);
    }

    public bool HasCompletedBuildingGuideStep(string buildingName, BuildingGuideStep step)
    {
        // An empty name or a farm without recorded steps counts as not completed.
        if (string.IsNullOrEmpty(buildingName) || _completedBuildingGuideSteps is not { } keys) return false;
        for (var i = 0; i < keys.Count; i++)
            if (IsGuideStepKey(keys[i], buildingName, step)) return true;
        return false;
    }

    public void CompleteBuildingGuideStep(string buildingName, BuildingGuideStep step)
    {
        if (string.IsNullOrEmpty(buildingName)) return;
        // AddOnce keeps a single entry per building and step, so completing a step again changes
        // nothing.
        AddOnce(_completedBuildingGuideSteps ??= new(), GuideStepKey(buildingName, step));
    }

    public bool HasBuildingAtOrAboveLevel(string buildingName, int minimumLevel)
    {
        // Counts a building through its master field only, and the minimum level itself qualifies.
        for (var i = 0; i < _fields.Count; i++)
            if (_fields[i] is { IsMasterField: true, CurrentPlaceableObject: BuildingModel b }
                && string.Equals(b.BuildingName, buildingName, StringComparison.OrdinalIgnoreCase) && b.Level >= minimumLevel)
                return true;
        return false;
    }

    public bool HasAnyBuildingProductInWarehouse(string buildingName)
    {
        // An unnamed building, a missing balance or a building without products all give false.
        if (string.IsNullOrEmpty(buildingName) || FarmSession.Balance is not { } balance) return false;
        var products = balance.GetBuildingInfo(buildingName).products;
        if (string.IsNullOrEmpty(products)) return false;
        // The building's products are one '_'-separated text; walked in place, as the guides ask every evaluation.
        foreach (var range in products.AsSpan().Split('_'))
        {
            // For "a_b" this is first "a", then "b". Each is a slice of the text, so the stored
            // names are scanned for it, as a lookup by key would need a new string for each part.
            var name = products.AsSpan(range);
            foreach (var (stored, count) in WarehouseInfo)
                if (count > 0 && name.Equals(stored, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public bool HasMadePlaceable(string placeableName) =>
        !string.IsNullOrEmpty(placeableName) && _fields.Any(f => f.HasMadePlaceable(placeableName));

    /// <summary>
    /// The longest wait decides: fields with 40 and 90 remaining give 90. Max throws on an empty
    /// int sequence, so DefaultIfEmpty supplies 0 for a farm without fields.
    /// </summary>
    public int GetProductionRemainingTimeToFullCap() => _fields.Select(f => f.GetProductRemainingTimeToCap()).DefaultIfEmpty(0).Max();

    public int GetConstructionRemainingTime() =>
        _fields.Where(f => f.IsMasterField && f.CurrentPlaceableObject is BuildingModel { IsMade: false })
            .Select(f => ((BuildingModel)f.CurrentPlaceableObject!).Timer).DefaultIfEmpty(0).Max();

    /// <summary>
    /// A field that returns null for its products contributes nothing, and the order follows the
    /// list of cultivable fields.
    /// </summary>
    public ProductInfo[] GetAllProductsOfFarm() =>
        _cultivableFields.Where(f => !f.IsEmpty).SelectMany(f => f.GetCurrentProductsInfo() ?? []).ToArray();
}
