/*
 * Runs a farm building from construction to removal, with one countdown that serves first the
 * construction and then the production. Init sets up a new or restored building: it finishes or
 * continues the construction, loads the product rows and resumes a stored run. ActivateProduction
 * starts a run through SetProductionActivity, which checks and takes the payment, and then hands
 * over to the StartRun hook of the subclass. Collect empties the waiting units and reports them by
 * a static event. Init must come before production or merging, because both read the rows it
 * loads, and Destroy stops the clocks and drops the listeners.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// LevelUP raises this with the building's name as first argument, and only for a level above the
/// highest recorded for that name.
/// </summary>
public delegate void BuildingNewLevelHandler(string productName, int newLevel, BuildingType buildingType);
public delegate void BuildingMadeHandler(string buildingName);
public delegate void BuildingMergedHandler(BuildingModel mergedBuilding);
public delegate void ProductionStartedHandler(BuildingModel building);
public delegate void BuildingClicked(BuildingModel product);
public delegate void BuildingMade();

/// <summary>
/// What factories and animal farms share: construction after purchase, the products the building makes at its
/// level, merge level-ups with a per-name highest level, the building events, and the production run (start and
/// payment, collection, resume after a restore). The kinds add their own clocks and counters through the hooks.
/// </summary>
public class BuildingModel : IPlaceableObject
{
    /// <summary>
    /// Static events outlive the buildings, so Destroy leaves them alone and
    /// ResetStaticEventsForReload clears them.
    /// </summary>
    public static event BuildingNewLevelHandler? OnBuildingNewLevel;
    public static event BuildingMadeHandler? OnAnyBuildingMade;
    public static event BuildingMergedHandler? OnBuildingMerged;
    public static event ProductionStartedHandler? OnProductionStarted;
    public static event ProductCollectedHandler? OnProductCollected;

    public event BuildingClicked? OnBuildingClicked;
    public event BuildingMade? OnBuildingMade;
    public event PlaceableObjectDroped? OnPlaceableObjDroped;

    // Stored in the fields record: every write moves its change count (FieldsRecord).
    [JsonInclude, JsonPropertyName("isMade"), JsonPropertyOrder(0)] protected bool _isMade { get; set { field = value; FieldsRecord.Stamp(); } }
    /// <summary>
    /// Ticks left of the construction until the building is made, afterwards of the unit in
    /// production.
    /// </summary>
    [JsonInclude, JsonPropertyName("timer"), JsonPropertyOrder(1)] protected int _timer { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonPropertyName("level"), JsonPropertyOrder(2)] public int Level { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonPropertyName("buildingName"), JsonPropertyOrder(3)] public string BuildingName { get; set { field = value; FieldsRecord.Stamp(); } } = "";
    /// <summary>
    /// Null or empty means that no run is active; IsWorking rests on this alone.
    /// </summary>
    [JsonPropertyName("activeProduct"), JsonPropertyOrder(4)] public string? ActiveProduct { get; set { field = value; FieldsRecord.Stamp(); } }
    /// <summary>
    /// Keeps its value when a run stops, so units still waiting can be collected under the right
    /// name.
    /// </summary>
    [JsonPropertyName("productToCollect"), JsonPropertyOrder(5)] public string? ProductToCollect { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonInclude, JsonPropertyName("currentProductAmount"), JsonPropertyOrder(6)] protected int _currentProductAmount { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonIgnore] public int UniqueID { get; private set; }

    protected BuildingInfo _buildingInfo;
    /// <summary>
    /// The row of the current run. It is not stored, so a resumed run sets it again in
    /// SetProductionActivity; stopping a run leaves it as it was.
    /// </summary>
    protected ProductInfo _activeProd;
    protected Dictionary<string, ProductInfo>? _products;

    readonly Placement _placement;
    readonly ClockHook _constructionTick;
    readonly AbsentHook _constructionAbsent;
    readonly AbsentHook _productionAbsent;

    public BuildingModel()
    {
        // The hooks are only created here and started later, so a building read from the record
        // does not tick before Init.
        _placement = new Placement(this, AudioClipType.DropBuilding);
        _constructionTick = new ClockHook(_ => OnTick());
        _constructionAbsent = new AbsentHook(GameManager_onAbsentTime);
        ProductionTick = new ClockHook(_ => OnProductionTick());
        _productionAbsent = new AbsentHook(CatchUpOnAbsence);
    }

    /// <summary>
    /// Init is virtual and would run here before the constructor body of a subclass. A subclass
    /// with hooks of its own therefore calls Init from its own constructor, as AnimalFarmModel
    /// does.
    /// </summary>
    public BuildingModel(int uID, string bName, int level, IPlacedObjectVisual? visual, bool immediate) : this() =>
        Init(uID, bName, level, visual, immediate);

    [JsonIgnore] public int TileSize => _buildingInfo.size;
    [JsonIgnore] public BuildingType BuildingType => _buildingInfo.type;
    [JsonIgnore] public bool IsMade => _isMade;
    [JsonIgnore] public int Timer => _timer;
    [JsonIgnore] public int Cost => _buildingInfo.cost;
    [JsonIgnore] public int BuildTime => _buildingInfo.buildTime;
    [JsonIgnore] public bool IsWorking => !string.IsNullOrEmpty(ActiveProduct);
    [JsonIgnore] public int sellCost => SellPrice.Of(_buildingInfo.cost, Level);
    [JsonIgnore] public int CurrentProductAmount => _currentProductAmount;
    /// <summary>
    /// The unit in progress needs _timer and the others a full time each: with time 60, cap 5, 2
    /// made and 20 left this is 20 + 60 × 2 = 140. At full cap it can fall below zero, so callers
    /// clamp it.
    /// </summary>
    [JsonIgnore] public virtual int RemainingTimeTillFullCap => IsWorking ? _timer + _activeProd.time * (_activeProd.cap - RunUnitsMade - 1) : 0;
    [JsonIgnore] public FieldModel? Owner => _placement.Owner;
    [JsonIgnore] public BuildingInfo Info => _buildingInfo;
    [JsonIgnore] public Transform? VisualTransform => _placement.Visual?.MainImageTransform;
    [JsonIgnore] public Sprite? VisualSprite => _placement.Visual?.DisplayedSprite;
    [JsonIgnore] protected IPlacedObjectVisual? Visual => _placement.Visual;
    private protected ClockHook ProductionTick { get; }

    public int GetLevel() => Level;
    public string GetObjName() => BuildingName;

    // ---- life ----------------------------------------------------------------------------------

    public virtual void Init(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate)
    {
        BuildingName = bName;
        Level = level;
        UniqueID = uniqueID;
        _buildingInfo = FarmSession.BuildingRow(BuildingName);
        _placement.Bind(visual, () => Collect(""), OnPlaceableObjDropedOnMe, OnVisualClicked);

        // For a restored building _isMade already holds the stored value, so it skips the
        // construction.
        if (_buildingInfo.buildTime < 1 || _isMade || immediate)
        {
            MakeBuilding(false);
        }
        else
        {
            Visual?.UpdateView(null, SignMode.BuildingSign, _buildingInfo.buildTime);
            // A stored countdown goes on where it stood: with a build time of 300 and 120 stored,
            // 120 remain. Only a zero timer starts from the full time.
            if (_timer == 0) _timer = _buildingInfo.buildTime;
            _constructionAbsent.Start();
            _constructionTick.Start();
        }
        // The rows must be loaded before the resume, which looks the stored product up in them.
        FillProductsList();
        ResumeStoredProduction();
        UpdateVisualEffect();
    }

    public void FillProductsList()
    {
        if (string.IsNullOrEmpty(_buildingInfo.products)) return;
        _products = new Dictionary<string, ProductInfo>(StringComparer.Ordinal);
        // An underscore separates the names, so "milk_egg" gives two rows and no product name may
        // contain one. Without a product list _products stays null, and MakesProduct then refuses
        // every name.
        foreach (var name in _buildingInfo.products.Split('_')) _products[name] = FarmSession.ProductRow(name, Level);
    }

    public virtual void MakeBuilding(bool transformedNow)
    {
        // Init also comes through here for a building that was made before; the old value keeps
        // OnAnyBuildingMade from announcing it again, while OnBuildingMade is raised each time.
        var wasMade = _isMade;
        _isMade = true;
        Visual?.UpdateView(GetBuildingInFarmSprite(), SignMode.NoSign, 0);
        if (transformedNow) ForceGenerateAll();
        OnBuildingMade?.Invoke();
        if (!wasMade) OnAnyBuildingMade?.Invoke(BuildingName);
        _constructionTick.Stop();
    }

    void OnTick()
    {
        _timer -= 1;
        Visual?.UpdateSignTimer(_timer);
        if (_timer > 0) return;
        if (!_isMade) MakeBuilding(true);
        _constructionTick.Stop();
    }

    void GameManager_onAbsentTime(int absentTime)
    {
        // The construction's absence hook runs until Destroy, so a finished building has to be
        // turned away here, before its production timer is touched.
        if (_isMade || absentTime < 1 || _timer < 1) return;
        // The deduction is capped at what is left: 100 left and 500 away gives 0, and OnTick then
        // completes the building.
        _timer -= Math.Min(absentTime, _timer);
        OnTick();
    }

    /// <summary>Finishes the construction now; a building already made is left as it is (its running batch too).</summary>
    public void ForcePlant()
    {
        if (!_isMade) MakeBuilding(true);
    }

    // ---- production: the run factories and animal farms share ------------------------------------

    /// <summary>Units of the current run counted against its cap: the waiting ones, unless the kind counts the run apart.</summary>
    [JsonIgnore] protected virtual int RunUnitsMade => _currentProductAmount;

    /// <summary>Whether a run takes the row's second ingredient as well.</summary>
    [JsonIgnore] protected virtual bool TakesSecondIngredient => false;

    /// <summary>The sound of a harvest; animal farms have their own.</summary>
    [JsonIgnore] protected virtual AudioClipType CollectSound => AudioClipType.CollectFactory;

    /// <summary>A run starts (new) or resumes: the kind sets up its own counters, clocks and display.</summary>
    protected virtual void StartRun(bool isNew) { }

    /// <summary>Waiting units have just been handed over.</summary>
    protected virtual void AfterCollect() { }

    /// <summary>
    /// Called on each tick while ProductionTick runs; the subclass decides when to start that
    /// clock.
    /// </summary>
    protected virtual void OnProductionTick() { }

    /// <summary>
    /// Receives the length of an absence while a run is active, so the subclass can make up the
    /// units missed.
    /// </summary>
    protected virtual void CatchUpOnAbsence(int absentTime) { }

    public virtual void ActivateProduction(string productName, bool continueFromBefore)
    {
        if (!MakesProduct(productName))
        {
            Debug.LogWarning(string.Format("{0} isn't exist in {1}", productName, BuildingName));
            return;
        }
        // On a resume IsWorking is already true from the stored product, so only a new start is
        // refused.
        if (!continueFromBefore && IsWorking)
        {
            Debug.LogWarning($"[{GetType().Name}] {BuildingName} is already making {ActiveProduct}; it cannot start another production.");
            return;
        }
        // Taken before SetProductionActivity, which overwrites ProductToCollect with the new
        // product. Otherwise 3 waiting units of milk would be handed over as the product now
        // starting.
        var waiting = _currentProductAmount > 0 ? ProductToCollect ?? "" : "";
        if (!SetProductionActivity(true, productName, continueFromBefore)) return;
        if (!continueFromBefore)
        {
            // Units left from the last run go out only once the new one is paid for, and before
            // StartRun, which in an animal farm would not start the clock while the pen counts as
            // full.
            if (_currentProductAmount >= 1) Collect(waiting);
            _timer = _activeProd.time;
        }
        // StartRun comes after the row and the timer are set, because subclasses derive their
        // counters from them. A resume keeps the stored timer and amount.
        StartRun(!continueFromBefore);
        SubscribeAbsentTime();
        NotifyProductionStarted(continueFromBefore);
    }

    public virtual bool SetProductionActivity(bool isActive, string prodName, bool continueFromBefore)
    {
        var row = RowOf(prodName);
        var isNew = isActive && !continueFromBefore;
        // The one case that returns false. Nothing has been changed yet, so the caller can simply
        // give up.
        if (isNew && !CanPay(row, TakesSecondIngredient)) return false;
        if (isActive) ActiveProduct = ProductToCollect = prodName;
        else ActiveProduct = "";
        if (!isActive)
        {
            // Stopping leaves the timer and the waiting units in place; only the clock and the
            // absence hook end.
            ProductionTick.Stop();
            UnsubscribeAbsentTime();
            return true;
        }
        _activeProd = row;
        // A resumed run was paid for when it started, so it takes nothing again.
        if (isNew) Pay(row, TakesSecondIngredient);
        return true;
    }

    public virtual void Collect(string forceToCollect)
    {
        // With nothing waiting there is no sound, event or AfterCollect, so LevelUP and Destroy
        // can call this without checking first.
        if (_currentProductAmount <= 0) return;
        FarmViews.Sounds.Play(CollectSound);
        var (x, y) = _placement.WorldXY;
        // An empty argument means the product recorded in ProductToCollect; ActivateProduction
        // passes a name because that record has already changed.
        var name = string.IsNullOrEmpty(forceToCollect) ? ProductToCollect ?? "" : forceToCollect;
        OnCollectHappened(name, _currentProductAmount, FarmSession.HarvestMultiplier, x, y);
        // Cleared before AfterCollect, where an animal farm checks for room before it resumes
        // production.
        _currentProductAmount = 0;
        UpdateVisualEffect();
        AfterCollect();
    }

    public virtual void ForceGenerateAll() { }

    public virtual void OnCollectHappened(string pName, int pAmount, int multiplier, float source_X, float source_Y) =>
        OnProductCollected?.Invoke(pName, pAmount, multiplier, source_X, source_Y);

    public void NotifyProductionStarted(bool continueFromBefore)
    {
        if (!continueFromBefore) OnProductionStarted?.Invoke(this);
    }

    public void SetCurrentAmount(int value)
    {
        // Stored as given, without the clamp to the cap that AnimalFarmModel.GenerateProducts
        // applies.
        _currentProductAmount = value;
        UpdateVisualEffect();
    }

    public void ResetTimer() => _timer = IsWorking ? _activeProd.time : 0;

    public void SubscribeAbsentTime() => _productionAbsent.Start();

    public void UnsubscribeAbsentTime() => _productionAbsent.Stop();

    /// <summary>The capacity state and, while units wait, the bubble with the waiting product.</summary>
    public void UpdateVisualEffect()
    {
        if (Visual is not { } visual) return;
        // No waiting units shows EMPTY even when the run has reached its cap, since FULL is judged
        // by RunUnitsMade, which a subclass may count apart from the waiting units.
        visual.SetState(_currentProductAmount == 0 ? CapacityState.EMPTY
            : RunUnitsMade >= _activeProd.cap ? CapacityState.FULL : CapacityState.NOT_FULL);
        if (_currentProductAmount > 0) visual.SetBubbleEnable(true, FarmViews.Sprites.GetProductSprite(ProductToCollect ?? ""));
        else visual.SetBubbleEnable(false, null);
    }

    /// <summary>The row of a product this building makes, at the building's level.</summary>
    protected ProductInfo RowOf(string? productName) =>
        productName != null && _products != null && _products.TryGetValue(productName, out var row) ? row : FarmSession.ProductRow(productName, Level);

    bool MakesProduct([NotNullWhen(true)] string? productName) => productName != null && _products != null && _products.ContainsKey(productName);

    // A stored production resumes after the building is set up; one of a product the balance no longer has cannot,
    // and is cleared with a warning.
    void ResumeStoredProduction()
    {
        if (!_isMade || !IsWorking) return;
        // Being listed is not enough: FillProductsList makes an entry for each listed name
        // whatever the lookup returns, so the row itself is tested too.
        if (MakesProduct(ActiveProduct) && RowOf(ActiveProduct).HasRow())
        {
            ActivateProduction(ActiveProduct, true);
            return;
        }
        Debug.LogWarning($"[{GetType().Name}] {BuildingName} was making {ActiveProduct}, which it can no longer make; the production was cleared.");
        SetProductionActivity(false, "", false);
    }

    /// <summary>Whether the warehouse holds the ingredients of a run and the player the coins.</summary>
    static bool CanPay(ProductInfo row, bool withSecondIngredient)
    {
        // Without a player a new run is refused, and Pay takes nothing.
        if (FarmSession.Player is not { } player) return false;
        // When both ingredients are the same product their costs are added: 3 and 2 need 5 in
        // stock. Checked one by one, a stock of 3 would pass both tests.
        var first = row.Cost + (withSecondIngredient && row.HasSecondIngredient && row.NeededProduct2 == row.NeededProduct ? row.Cost2 : 0);
        if (!string.IsNullOrEmpty(row.NeededProduct) && player.GetProductCountInWarehouse(row.NeededProduct) < first) return false;
        if (withSecondIngredient && row.HasSecondIngredient && player.GetProductCountInWarehouse(row.NeededProduct2) < row.Cost2) return false;
        return player.Coin >= row.neededCoin;
    }

    /// <summary>Takes the ingredients of a run from the warehouse, then its coins.</summary>
    static void Pay(ProductInfo row, bool withSecondIngredient)
    {
        if (FarmSession.Player is not { } player) return;
        // Pay does not check the stock itself; it relies on CanPay having passed just before.
        if (!string.IsNullOrEmpty(row.NeededProduct) && row.Cost > 0) player.UseProductOfWareHouse(row.NeededProduct, row.Cost);
        if (withSecondIngredient && row.HasSecondIngredient) player.UseProductOfWareHouse(row.NeededProduct2, row.Cost2);
        player.ChangeCurrencyValue(Economy.CurrencyType.Coin, -row.neededCoin);
    }

    public virtual List<ProductInfo>? GetCurrentProductsInfo()
    {
        if (_products == null || _products.Count == 0) return null;
        // Only name, cap and time are filled in, so costs must be read from GetAllProducts or
        // GetProductRows instead.
        return _products.Values.Select(r => new ProductInfo { name = r.name, cap = r.cap, time = r.time }).ToList();
    }

    public ProductInfo[] GetAllProducts() => _products?.Values.ToArray() ?? [];

    /// <summary>The same rows in the same order, without a copy, for checks made at each guide evaluation.</summary>
    public Dictionary<string, ProductInfo>.ValueCollection? GetProductRows() => _products?.Values;

    // ---- merging -------------------------------------------------------------------------------

    public bool Upgrade()
    {
        // The limit is kept only here; LevelUP raises the level without a check. With maxLevel 5,
        // level 4 can still rise and level 5 cannot.
        if (Level + 1 > _buildingInfo.maxLevel) return false;
        LevelUP();
        // Follows LevelUP because the sprite is chosen by the new level.
        Visual?.UpdateView(GetBuildingInFarmSprite());
        return true;
    }

    public virtual void LevelUP()
    {
        Level += 1;
        if (HighestLevels.Record(BuildingName, Level)) OnBuildingNewLevel?.Invoke(BuildingName, Level, _buildingInfo.type);
        // The rows depend on the level and are looked up anew. The names are copied first because
        // the loop writes to the dictionary they come from. _activeProd is not refreshed here;
        // AnimalFarmModel does that in its override.
        if (_products != null)
            foreach (var name in _products.Keys.ToList()) _products[name] = FarmSession.ProductRow(name, Level);
        Collect("");
    }

    public void NotifyMerged() => OnBuildingMerged?.Invoke(this);

    public virtual Sprite? GetBuildingInFarmSprite() => FarmViews.Sprites.GetBuildingInFarmSprite(BuildingName, Level);

    // ---- placement -----------------------------------------------------------------------------

    public void GoBackHome() => _placement.GoBackHome();

    public void SetNewField(FieldModel field) => _placement.SetNewField(field);

    public void RemovePreviousOwner() => _placement.RemovePreviousOwner();

    public void SetEnable(bool value) => _placement.SetEnable(value);

    void OnPlaceableObjDropedOnMe(IPlaceableObject dropedObj, int gridPos) => OnPlaceableObjDroped?.Invoke(dropedObj, gridPos);

    public virtual void OnVisualClicked() => OnBuildingClicked?.Invoke(this);

    public virtual void Destroy()
    {
        // Comes first, while the placement still has its visual and the listeners are attached.
        // Collecting can restart the production clock through AfterCollect, so the clocks are
        // stopped after it.
        Collect("");
        _placement.ReturnVisual();
        _constructionAbsent.Stop();
        _constructionTick.Stop();
        UnsubscribeAbsentTime();
        ProductionTick.Stop();
        _isMade = false;
        _placement.Forget();
        OnBuildingClicked = null;
        OnBuildingMade = null;
        OnPlaceableObjDroped = null;
    }

    public static void ResetStaticEventsForReload()
    {
        // A static event added to this class has to be cleared here too, or its old listeners stay
        // attached after a reload.
        OnBuildingNewLevel = null;
        OnAnyBuildingMade = null;
        OnBuildingMerged = null;
        OnProductionStarted = null;
        OnProductCollected = null;
    }
}
