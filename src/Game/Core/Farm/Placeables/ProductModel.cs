/*
 * Runs one crop from seed to harvest. Init reads the table row for the name and level, binds the
 * visual and starts two hooks, and from then on OnTick moves the crop second by second while the
 * absence handler makes up for time away. Both work on the same stored state, _isPlant, _timer and
 * _currentProductAmount, which is why a reloaded crop carries on where it stopped. Collect hands
 * the goods out through a static event, and both LevelUP and Destroy go through it. A leaf seed
 * leaves this path: at its last level it picks a reward, waits on a clock of its own and replaces
 * itself on the same cell.
 */
using System.Text.Json.Serialization;
using Engine;

public delegate void ProductNewLevelHandler(string productName, int newLevel);
public delegate void ProductCollectedHandler(string pName, int pAmount, int multiplier, float source_X, float source_Y);
public delegate void ProductPlantedHandler(string productName);
public delegate void ProductMergedHandler(ProductModel mergedProduct);
public delegate void ProductClicked(ProductModel product);
public delegate void ProductPlanted();

/// <summary>
/// One crop on the board: a seed that grows for the row's Grow seconds, then a plant that makes one unit every
/// time seconds up to cap. Harvested into the warehouse, merged into the next level, caught up after time away.
/// The special leaf seed never grows or produces; at its last level it turns into a random one-tile crop.
/// </summary>
public class ProductModel : IPlaceableObject
{
    /// <summary>
    /// Within this class IsOnlySeed, not this name, switches the leaf behaviour on.
    /// </summary>
    public const string LeafSeedName = "p150";

    public static event ProductNewLevelHandler? OnProductNewLevel;
    /// <summary>
    /// The only way harvested goods leave the crop; while nobody listens, Collect keeps them in the
    /// store.
    /// </summary>
    public static event ProductCollectedHandler? OnProductCollected;
    public static event ProductPlantedHandler? OnAnyProductPlanted;
    public static event ProductMergedHandler? OnProductMerged;

    /// <summary>
    /// These per-crop events are cleared by Destroy, so subscribers need not detach from a crop
    /// that has left the board.
    /// </summary>
    public event ProductClicked? OnProductClicked;
    public event ProductPlanted? OnProductPlanted;
    public event PlaceableObjectDroped? OnPlaceableObjDroped;

    // Stored in the fields record: every write moves its change count (FieldsRecord).
    [JsonInclude, JsonPropertyName("isPlant"), JsonPropertyOrder(0)] bool _isPlant { get; set { field = value; FieldsRecord.Stamp(); } }
    /// <summary>
    /// Seconds left of the current phase: of growth while _isPlant is false, of the unit under way
    /// once it is true. For a seed, Init reads 0 as "not started yet".
    /// </summary>
    [JsonInclude, JsonPropertyName("timer"), JsonPropertyOrder(1)] int _timer { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonInclude, JsonPropertyName("currentProductAmount"), JsonPropertyOrder(2)] int _currentProductAmount { get; set { field = value; FieldsRecord.Stamp(); } }

    /// <summary>
    /// The pending leaf reward is not stored; after a reload the name is empty again and the
    /// absence handler makes a new pick.
    /// </summary>
    float _seedProdTimer;
    string _seedProdName = "";
    int _seedProdLevel = 1;
    /// <summary>
    /// The row for productName at Level, as last read by Init or LevelUP. Writing Level directly
    /// does not refresh it, so size, price and cap would still be those of the old level.
    /// </summary>
    ProductInfo _productInfo;

    readonly Placement _placement;
    readonly ClockHook _tick;
    readonly ClockHook _conversionTick;
    readonly AbsentHook _absent;

    [JsonPropertyName("level"), JsonPropertyOrder(3)] public int Level { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonPropertyName("productName"), JsonPropertyOrder(4)] public string productName { get; set { field = value; FieldsRecord.Stamp(); } } = "";
    [JsonInclude, JsonPropertyName("isOnlySeed"), JsonPropertyOrder(5)] public bool IsOnlySeed { get; private set { field = value; FieldsRecord.Stamp(); } }
    [JsonIgnore] public int UniqueID { get; private set; }

    /// <summary>
    /// Only builds the helpers. No row is read and no hook runs until Init, so a crop restored by
    /// the serializer needs Init before use.
    /// </summary>
    public ProductModel()
    {
        _placement = new Placement(this, AudioClipType.DropProduct);
        _tick = new ClockHook(_ => OnTick());
        _conversionTick = new ClockHook(_ => OnRandomSeedTick());
        _absent = new AbsentHook(GameManager_onAbsentTime);
    }

    public ProductModel(int uID, string pName, int level, IPlacedObjectVisual? visual, bool immediate) : this() =>
        Init(uID, pName, level, visual, immediate);

    // ---- what the row says ---------------------------------------------------------------------

    [JsonIgnore] public int TileSize => _productInfo.Size;
    [JsonIgnore] public bool IsMade => _isPlant;
    [JsonIgnore] public BuildingType BuildingType => BuildingType.None;
    [JsonIgnore] public FieldModel? Owner => _placement.Owner;
    [JsonIgnore] public int Timer => _timer;
    [JsonIgnore] public int currentProductAmount => _currentProductAmount;
    [JsonIgnore] public int cost => _productInfo.Cost;
    [JsonIgnore] public float xp => _productInfo.xp;
    [JsonIgnore] public float price => _productInfo.price;
    [JsonIgnore] public int UnlockLevel => _productInfo.UnlockLevel;
    [JsonIgnore] public int capacity => _productInfo.cap;
    [JsonIgnore] public int generateTime => _productInfo.time;
    /// <summary>
    /// The unit under way plus full periods for the rest. With 5 s left, a period of 10, cap 4 and
    /// 1 in store: 5 + 10 * (4 - 1 - 1) = 25. At a full store it comes to _timer minus the period,
    /// so not above zero.
    /// </summary>
    [JsonIgnore] public int RemainingTimeTillFullCap => _timer + _productInfo.time * (_productInfo.cap - _currentProductAmount - 1);
    [JsonIgnore] public int sellCost => SellPrice.Of(_productInfo.Cost, Level);
    [JsonIgnore] public Transform? VisualTransform => _placement.Visual?.MainImageTransform;
    [JsonIgnore] public Sprite? VisualSprite => _placement.Visual?.DisplayedSprite;

    public int GetLevel() => Level;
    public string GetObjName() => productName;

    // ---- life ----------------------------------------------------------------------------------

    public void Init(int uniqueID, string pName, int level, IPlacedObjectVisual? prodVis, bool immediate)
    {
        productName = pName;
        Level = level;
        UniqueID = uniqueID;
        _productInfo = FarmSession.ProductRow(productName, Level);
        _placement.Bind(prodVis, Collect, OnProductDropedOnMe, OnVisualClicked);

        // A row without growth time, a crop stored as a plant and an immediate one all skip the
        // seed phase. MakePlant(false) leaves stored amount and timer alone; a new immediate plant
        // thus starts empty with timer 0 and makes its first unit on the first tick.
        if (_productInfo.Grow <= 0 || _isPlant || immediate)
        {
            MakePlant(false);
            // MakePlant(false) does not touch the amount, so the fill state has to be drawn here,
            // after _isPlant is set.
            ShowCapacity();
        }
        else
        {
            var visual = _placement.Visual;
            visual?.UpdateView(FarmViews.Sprites.GetProductSprite(productName), SeedSign(_productInfo.Size, Level), 0);
            // A stored seed keeps its remaining time; only a fresh one gets the full growth time.
            if (_timer == 0) _timer = _productInfo.Grow;
        }
        _absent.Start();
        _tick.Start();
    }

    /// <summary>
    /// Level 1 gets the single sign and other levels the double one, in the shape of the footprint:
    /// size 2 at level 3 gives TallDoubleSign. Size 4 falls to the default, SingleSign at every
    /// level.
    /// </summary>
    static SignMode SeedSign(int size, int level)
    {
        var single = level == 1;
        return size switch
        {
            1 => single ? SignMode.SingleSign : SignMode.DoubleSign,
            2 => single ? SignMode.TallSingleSign : SignMode.TallDoubleSign,
            3 => single ? SignMode.WideSingleSign : SignMode.WideDoubleSign,
            _ => SignMode.SingleSign,
        };
    }

    /// <summary>
    /// Does not touch the hooks: each stops itself the next time it fires and sees the flag.
    /// Clearing the flag later does not restart them; Init does.
    /// </summary>
    public void SetIfOnlyASeed(bool value) => IsOnlySeed = value;

    void OnTick()
    {
        if (IsOnlySeed)
        {
            _tick.Stop();
            return;
        }
        _timer -= 1;
        if (_timer > 0) return;
        // MakePlant(true) sets amount and timer itself, so the production step below must not run
        // on the same tick.
        if (!_isPlant)
        {
            MakePlant(true);
            return;
        }
        // At cap nothing is added, yet the timer still restarts, so a full plant keeps cycling.
        if (_currentProductAmount + 1 <= _productInfo.cap) SetCurrentAmount(_currentProductAmount + 1);
        _timer = _productInfo.time;
    }

    public void MakePlant(bool transformedNow)
    {
        // Remembered before the flag is set, so the static event fires only on a real change from
        // seed to plant and not when a stored plant is loaded.
        var wasPlant = _isPlant;
        _isPlant = true;
        _placement.Visual?.UpdateView(FarmViews.Sprites.GetProductInFarmSprite(productName, Level), SignMode.NoSign, 0);
        if (transformedNow)
        {
            // A seed that has just grown starts with a full store. This must follow _isPlant =
            // true, because ShowCapacity ignores seeds.
            SetCurrentAmount(_productInfo.cap);
            _timer = _productInfo.time;
        }
        OnProductPlanted?.Invoke();
        if (!wasPlant) OnAnyProductPlanted?.Invoke(productName);
    }

    void GameManager_onAbsentTime(int absentTime)
    {
        if (IsOnlySeed)
        {
            _absent.Stop();
            // Without a name no reward is pending, as after a reload. The test keeps a pick
            // already counting down from being replaced.
            if (string.IsNullOrEmpty(_seedProdName)) CheckToCreateRandomProd();
            return;
        }
        if (!_isPlant)
        {
            if (absentTime < 1 || _timer < 1) return;
            // Time away is capped at the growth left, and OnTick then makes the change. With 30 s
            // left and 100 s away the timer drops to 0 and the seed matures; the other 70 s add
            // nothing, since the new plant is full anyway.
            _timer -= Math.Min(absentTime, _timer);
            OnTick();
            return;
        }
        // With 5 s left, a period of 10, room for 3 and 17 s away: one unit after 5 s, a second
        // after 15 s, and 8 s left of the third.
        var (units, timer) = ProductionClock.CatchUp(_timer, _productInfo.time, _productInfo.cap - _currentProductAmount, absentTime);
        SetCurrentAmount(_currentProductAmount + units);
        _timer = timer;
    }

    public void Collect()
    {
        // Leaving early without a listener matters: the amount is zeroed below, so the goods would
        // be lost.
        if (IsOnlySeed || OnProductCollected == null || _currentProductAmount == 0) return;
        FarmViews.Sounds.Play(AudioClipType.Harvest);
        var (x, y) = _placement.WorldXY;
        OnProductCollected?.Invoke(productName, _currentProductAmount, FarmSession.HarvestMultiplier, x, y);
        SetCurrentAmount(0);
        // The next unit starts over; progress on the one under way is dropped, so 3 s left of 10
        // becomes 10 again.
        _timer = _productInfo.time;
        _placement.Visual?.Collected();
    }

    /// <summary>
    /// Stores the value unclamped, so callers must keep it between 0 and cap.
    /// </summary>
    public void SetCurrentAmount(int value)
    {
        _currentProductAmount = value;
        ShowCapacity();
    }

    void ShowCapacity()
    {
        if (!_isPlant) return;
        _placement.Visual?.SetState(_currentProductAmount == 0 ? CapacityState.EMPTY
            : _currentProductAmount < _productInfo.cap ? CapacityState.NOT_FULL : CapacityState.FULL);
    }

    public void GenerateProduct()
    {
        if (_currentProductAmount + 1 <= _productInfo.cap) SetCurrentAmount(_currentProductAmount + 1);
    }

    public void ResetTimer() => _timer = _productInfo.time;

    public void ForcePlant() => MakePlant(true);

    public void ForceGenerateAll()
    {
        SetCurrentAmount(_productInfo.cap);
        _timer = _productInfo.time;
    }

    // ---- merging -------------------------------------------------------------------------------

    public bool Upgrade()
    {
        // A next row with cap 0 or less means that the level does not exist; nothing has changed
        // by then.
        if (FarmSession.ProductRow(productName, Level + 1).cap <= 0) return false;
        LevelUP();
        _placement.Visual?.UpdateView(FarmViews.Sprites.GetProductInFarmSprite(productName, Level));
        return true;
    }

    public void LevelUP()
    {
        Level += 1;
        if (IsOnlySeed)
        {
            // The new row must be in place before the last-level check can lead to a conversion.
            _productInfo = FarmSession.ProductRow(productName, Level);
            CheckToCreateRandomProd();
            return;
        }
        var newHighest = HighestLevels.Record(productName, Level);
        if (newHighest || TutorialManager.InTutorialNow) OnProductNewLevel?.Invoke(productName, Level);
        // Harvests before the new row is read, so the old level's period restarts the timer and
        // the new one applies from the following unit.
        Collect();
        _productInfo = FarmSession.ProductRow(productName, Level);
    }

    /// <summary>
    /// Upgrade does not raise this event; the code that merges has to call it.
    /// </summary>
    public void NotifyMerged() => OnProductMerged?.Invoke(this);

    // ---- the leaf seed -------------------------------------------------------------------------

    public void CheckToCreateRandomProd()
    {
        // A next level still exists, so the seed waits for further merges.
        if (FarmSession.ProductRow(productName, Level + 1).cap > 0) return;
        var player = FarmSession.Player;
        var playerLevel = player?.Level ?? 1;
        var boost = player?.Farm?.level2product.isActivate == true;
        // The generator has first say; the legacy pick serves when there is none or it finds no
        // reward.
        if (FarmViews.LeafGenerator is { } generator && generator.TrySelectReward(playerLevel, boost, out var reward, out var rewardLevel))
        {
            _seedProdName = reward.name ?? "";
            _seedProdLevel = rewardLevel;
        }
        else if (!TrySelectLegacyRandomProduct(playerLevel, boost))
        {
            Debug.LogError("Could not find a valid one-tile product for p150 conversion.");
            return;
        }
        var chosen = FarmSession.ProductRow(_seedProdName, _seedProdLevel);
        if (!chosen.HasRow() || chosen.Size != 1)
        {
            Debug.LogError("The selected p150 reward must be a valid one-tile product.");
            return;
        }
        // The wait is the reward's own growth time, counted by the conversion clock.
        _seedProdTimer = chosen.Grow;
        _conversionTick.Start();
    }

    public bool TrySelectLegacyRandomProduct(int playerLevel, bool levelTwoBoostActive)
    {
        var candidates = new List<ProductInfo>();
        // Looks at p1 up to the player's level: at level 3 that is p1, p2 and p3, keeping those
        // that have a row and fill one tile.
        for (var i = 1; i <= playerLevel; i++)
            if (FarmSession.ProductRow("p" + i, 1) is { Size: 1 } row && row.HasRow()) candidates.Add(row);
        if (candidates.Count == 0) return false;
        _seedProdName = candidates[Random.Range(0, candidates.Count)].name;
        _seedProdLevel = levelTwoBoostActive ? 2 : 1;
        // Level 1 is a sound fallback because the candidates were checked at that level.
        if (FarmSession.ProductRow(_seedProdName, _seedProdLevel) is not { Size: 1 } levelRow || !levelRow.HasRow()) _seedProdLevel = 1;
        return true;
    }

    void OnRandomSeedTick()
    {
        _seedProdTimer -= 1;
        if (_seedProdTimer > 0) return;
        _conversionTick.Stop();
        var chosen = FarmSession.ProductRow(_seedProdName, _seedProdLevel);
        if (Owner is { } cell && chosen.HasRow() && chosen.Size == 1)
        {
            var place = cell.cellInfo;
            // Destroy frees the cell, so it has to come before the new object is created there.
            Destroy();
            PlaceableObjFactory.CreateNewPlaceableObj(_seedProdName, _seedProdLevel, 1, BuildingType.None, true, place);
        }
        else
        {
            Debug.LogError("Cannot complete p150 conversion because its selected reward is invalid.");
        }
    }

    // ---- placement -----------------------------------------------------------------------------

    public void GoBackHome() => _placement.GoBackHome();

    public void SetNewField(FieldModel field) => _placement.SetNewField(field);

    public void RemovePreviousOwner() => _placement.RemovePreviousOwner();

    public void SetEnable(bool value) => _placement.SetEnable(value);

    void OnProductDropedOnMe(IPlaceableObject dropedObj, int gridPos) => OnPlaceableObjDroped?.Invoke(dropedObj, gridPos);

    void OnVisualClicked() => OnProductClicked?.Invoke(this);

    public void Destroy()
    {
        // Harvest first, while the visual still gives the position and its collected effect can
        // play.
        Collect();
        _absent.Stop();
        _tick.Stop();
        _conversionTick.Stop();
        _placement.ReturnVisual();
        _isPlant = false;
        _placement.Forget();
        OnProductClicked = null;
        OnProductPlanted = null;
        OnPlaceableObjDroped = null;
    }

    /// <summary>
    /// Static events outlive every crop; after this, listeners must subscribe again, and until then
    /// Collect harvests nothing.
    /// </summary>
    public static void ResetStaticEventsForReload()
    {
        OnProductNewLevel = null;
        OnProductCollected = null;
        OnAnyProductPlanted = null;
        OnProductMerged = null;
    }
}
