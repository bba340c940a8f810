/*
 * Turns the balance document into typed row arrays and answers lookups on them by scanning. The
 * constructor hands SheetRows to BalanceDocumentReader.Read, checks the sheet count, then casts
 * the returned arrays by position, so SheetRows and those casts must change together. TryCreate
 * wraps the constructor and turns a BalanceDataException into a message. Nothing writes to the
 * arrays afterwards, so the lookups need no call order. A scan that seeks one row takes the first
 * match; a miss gives a default row or a fallback value, and some misses are logged as errors too.
 */
using Economy;
using Engine;

/// <summary>A balance document that cannot be used; the message says what is wrong with it.</summary>
public sealed class BalanceDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The economy's tables, parsed once from the balance document and read-only afterwards. Every lookup hands
/// out copies; a missing row reads as an all-zero row.
/// </summary>
public class BalanceDataModel
{
    /// <summary>
    /// SheetRows lists one type more than this, because the eighteenth sheet is optional.
    /// </summary>
    public const int RequiredSheetCount = 17;
    /// <summary>
    /// Used when a time line has no row; ten numbers joined by underscores.
    /// </summary>
    const string DefaultOrderTimes = "5_5_5_90_90_90_180_180_220_200";

    /// <summary>
    /// The arrays keep the document's row order, which decides the result in the eraser and gem
    /// lookups.
    /// </summary>
    readonly TileInfo[] _tiles;
    readonly LevelupInfo[] _levelups;
    readonly ProductInfo[] _products;
    readonly XPOfOrdersInfo[] _xpOfOrders;
    readonly DesiredPowerInfo[] _desiredPowers;
    readonly DifficultyPatternInfo[] _difficultyPatterns;
    readonly TimeDifficultyValueInfo[] _timeDifficulties;
    readonly ValueOfOrdersInfo[] _valueOfOrders;
    readonly PremadeOrdersInfo[] _premadeOrders;
    readonly EraserModifiersInfo[] _eraserModifiers;
    readonly OrderTimeInfo[] _orderTimes;
    readonly BuildingInfo[] _buildings;
    readonly OrderCountMultiplierInfo[] _orderCountMultipliers;
    readonly ExtraBalanceHelperInfo[] _extraBalance;
    readonly GemCalculatorInfo[] _gemCalculator;
    readonly GemCalculatorInfo[] _orderGemCalculator;
    readonly BusinessInfo[] _businesses;
    readonly HouseInfo[] _houses;

    /// <exception cref="BalanceDataException">The text is not a balance document of at least seventeen sheets.</exception>
    public BalanceDataModel(string jsonData)
    {
        if (string.IsNullOrWhiteSpace(jsonData)) throw new BalanceDataException("The balance document is empty.");
        var sheets = BalanceDocumentReader.Read(jsonData, SheetRows);
        // Must come before the casts: a short list would otherwise fail on an index, with an
        // exception TryCreate does not catch.
        if (sheets.Count < RequiredSheetCount)
            throw new BalanceDataException($"The balance document has {sheets.Count} sheets; at least {RequiredSheetCount} are needed.");
        // Each cast relies on the type at the same position in SheetRows: position 2 is TileInfo
        // there and TileInfo[] below. A mismatch throws InvalidCastException, which TryCreate lets
        // through.
        _products = (ProductInfo[])sheets[0];
        _levelups = (LevelupInfo[])sheets[1];
        _tiles = (TileInfo[])sheets[2];
        _desiredPowers = (DesiredPowerInfo[])sheets[3];
        _timeDifficulties = (TimeDifficultyValueInfo[])sheets[4];
        _difficultyPatterns = (DifficultyPatternInfo[])sheets[5];
        _valueOfOrders = (ValueOfOrdersInfo[])sheets[6];
        _xpOfOrders = (XPOfOrdersInfo[])sheets[7];
        _premadeOrders = (PremadeOrdersInfo[])sheets[8];
        _eraserModifiers = (EraserModifiersInfo[])sheets[9];
        _orderTimes = (OrderTimeInfo[])sheets[10];
        _buildings = (BuildingInfo[])sheets[11];
        _orderCountMultipliers = (OrderCountMultiplierInfo[])sheets[12];
        _extraBalance = (ExtraBalanceHelperInfo[])sheets[13];
        _gemCalculator = (GemCalculatorInfo[])sheets[14];
        _businesses = (BusinessInfo[])sheets[15];
        _houses = (HouseInfo[])sheets[16];
        // With exactly seventeen sheets, orders share the general gem table; an eighteenth sheet
        // gives them prices of their own.
        _orderGemCalculator = sheets.Count > RequiredSheetCount ? (GemCalculatorInfo[])sheets[17] : _gemCalculator;
    }

    /// <summary>The row type of each sheet, by position, with the sheet's wrapper name for messages.</summary>
    static readonly (Type Row, string Wrapper)[] SheetRows =
    [
        (typeof(ProductInfo), nameof(ProductsWrapper)), (typeof(LevelupInfo), nameof(LevelupWrapper)),
        (typeof(TileInfo), nameof(TilesWrapper)), (typeof(DesiredPowerInfo), nameof(DesiredPowerWrapper)),
        (typeof(TimeDifficultyValueInfo), nameof(TimeDifficultyValueWrapper)), (typeof(DifficultyPatternInfo), nameof(DifficultyPatternWrapper)),
        (typeof(ValueOfOrdersInfo), nameof(ValueOfOrdersWrapper)), (typeof(XPOfOrdersInfo), nameof(XPOfOrdersWrapper)),
        (typeof(PremadeOrdersInfo), nameof(PremadeOrdersWrapper)), (typeof(EraserModifiersInfo), nameof(EraserModifiersWrapper)),
        (typeof(OrderTimeInfo), nameof(OrderTimeWrapper)), (typeof(BuildingInfo), nameof(BuildingWrapper)),
        (typeof(OrderCountMultiplierInfo), nameof(OrderCountMultiplierWrapper)), (typeof(ExtraBalanceHelperInfo), nameof(ExtraBalanceHelperWrapper)),
        (typeof(GemCalculatorInfo), nameof(GemCalculatorWrapper)), (typeof(BusinessInfo), nameof(BusinessWrapper)),
        (typeof(HouseInfo), nameof(HouseWrapper)), (typeof(GemCalculatorInfo), nameof(GemCalculatorWrapper)),
    ];

    /// <summary>Builds the tables, or says why the document cannot be used.</summary>
    public static bool TryCreate(string? jsonData, out BalanceDataModel? model, out string error)
    {
        try
        {
            // Null becomes an empty text, which the constructor refuses, so a missing document
            // gives the same message as a blank one.
            model = new BalanceDataModel(jsonData ?? "");
            error = "";
            return true;
        }
        catch (BalanceDataException e)
        {
            model = null;
            error = e.Message;
            return false;
        }
    }

    // ---- products ------------------------------------------------------------------------------

    public ProductInfo GetProductInfo(string name, int level)
    {
        // Product names must match in letter case too, unlike the village names compared by
        // SameName.
        foreach (var row in _products)
            if (row.level == level && string.Equals(row.name, name, StringComparison.Ordinal)) return row;
        // A default row has a null name, which tells a miss from a found row.
        return default;
    }

    /// <summary>
    /// One row per level of the product, in document order; empty for an unknown name.
    /// </summary>
    public ProductInfo[] GetAllInfoSpecificProduct(string name) =>
        _products.Where(r => string.Equals(r.name, name, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The level 1 row stands for the whole product, so higher levels do not list it again; an
    /// UnlockLevel of 0 keeps a product out.
    /// </summary>
    public ProductInfo[] GetAllProductsInfo() => _products.Where(r => r.level == 1 && r.UnlockLevel > 0).ToArray();

    /// <summary>
    /// Decided by the first ingredient alone; NeededProduct2 is not looked at.
    /// </summary>
    public ProductInfo[] GetShelfProductsInfo() => GetAllProductsInfo().Where(r => string.IsNullOrEmpty(r.NeededProduct)).ToArray();

    // ---- player levels and tiles ---------------------------------------------------------------

    public LevelupInfo GetLevelUpInfo(int level)
    {
        foreach (var row in _levelups) if (row.playerlevel == level) return row;
        return default;
    }

    /// <summary>The price of a tile of that ring; a ring past the table costs what the outermost ring costs; (Cash, -1) when none fits.</summary>
    public (CurrencyType, int) GetTileCostForLevel(int tileLevel)
    {
        // Nullable, so that the first row becomes the highest whatever its level.
        TileInfo? highest = null;
        foreach (var row in _tiles)
        {
            if (row.TileLevel == tileLevel) return (row.CurrencyType, row.Cost);
            if (highest == null || row.TileLevel > highest.Value.TileLevel) highest = row;
        }
        // With rings 1, 2 and 4 in the table, ring 6 costs what ring 4 costs, while ring 3 gives
        // (Cash, -1), since 4 is not below 3. Callers must check for -1 before charging.
        if (highest is { } h && h.TileLevel < tileLevel) return (h.CurrencyType, h.Cost);
        return (CurrencyType.Cash, -1);
    }

    // ---- orders --------------------------------------------------------------------------------

    public DesiredPowerInfo GetDesiredPowerForProduct(string name)
    {
        foreach (var row in _desiredPowers) if (string.Equals(row.Product, name, StringComparison.Ordinal)) return row;
        return default;
    }

    /// <summary>
    /// A miss is not logged and leaves all the minimum and maximum values at 0.
    /// </summary>
    public TimeDifficultyValueInfo GetTimeDifficultyValue(int level)
    {
        foreach (var row in _timeDifficulties) if (row.level == level) return row;
        return default;
    }

    public DifficultyPatternInfo GetRandomDifficultyPattern(OrderDifficultyType type)
    {
        var rows = _difficultyPatterns.Where(r => r.Type == type).ToArray();
        // Without this check the draw below would index an empty array.
        if (rows.Length == 0)
        {
            Debug.LogError($"No pattern for {type} type found.");
            return default;
        }
        return rows[Random.Range(0, rows.Length)];
    }

    /// <summary>
    /// The level must match exactly; there is no nearest row. A miss is logged and gives 1, which
    /// leaves a multiplied value unchanged.
    /// </summary>
    public float GetValueOfOrderMultiplier(int level)
    {
        foreach (var row in _valueOfOrders) if (row.PlayerLevel == level) return row.ValueMultiplier;
        Debug.LogError("Didnt find a value multiplier for level " + level);
        return 1f;
    }

    public float GetXPOfOrderMultiplier(OrderDifficultyType type)
    {
        foreach (var row in _xpOfOrders) if (row.Type == type) return row.XpMultiplier;
        Debug.LogError("Didnt find an xp multiplier for type " + type);
        return 1f;
    }

    public int GetCountOfPremadeOrders() => _premadeOrders.Length;

    /// <summary>
    /// The index must be from 0 to GetCountOfPremadeOrders() - 1; anything else throws.
    /// </summary>
    public PremadeOrdersInfo GetPremadeOrder(int index) => _premadeOrders[index];

    /// <summary>The modifier of the first row whose count the sum stays below; the last row past them all; 1 without rows.</summary>
    public float GetEraserModifier(int sumOfProducts)
    {
        if (_eraserModifiers.Length == 0) return 1f;
        // The limit itself is outside the row: with limits 10 and 20, a sum of 9 takes the first
        // row and 10 the second. The rows must therefore stand in ascending order of
        // MaxProductsCount.
        foreach (var row in _eraserModifiers) if (sumOfProducts < row.MaxProductsCount) return row.ModifierValue;
        return _eraserModifiers[^1].ModifierValue;
    }

    public string GetTimesForOrders(string timeLineName)
    {
        // A row found without a text gives an empty string, not the default times; those are for a
        // missing row.
        foreach (var row in _orderTimes)
            if (string.Equals(row.TimeLineName, timeLineName, StringComparison.Ordinal)) return row.TimesArray ?? "";
        Debug.LogError("Couldnt read times for orders from balance file.");
        return DefaultOrderTimes;
    }

    /// <summary>
    /// A level without a row gives 1 and, unlike the other order multipliers, logs nothing. Any
    /// type besides easy and medium reads the hard column.
    /// </summary>
    public float GetOrderCountMultiplier(int level, OrderDifficultyType type)
    {
        foreach (var row in _orderCountMultipliers)
        {
            if (row.level != level) continue;
            return type switch { OrderDifficultyType.easy => row.easy, OrderDifficultyType.medium => row.medium, _ => row.hard };
        }
        return 1f;
    }

    // Without a row the coefficients are 1: only stock above the farm's capacity counts as plenty.
    public float GetMaxCapCoefForCountMultiplier() => _extraBalance.Length > 0 ? _extraBalance[0].maxCapCoef_CountMultip : 1f;

    /// <summary>
    /// Only the first row of the sheet is read.
    /// </summary>
    public float GetMaxCapCoefForEraser() => _extraBalance.Length > 0 ? _extraBalance[0].maxCapCoef_Eraser : 1f;

    // ---- buildings -----------------------------------------------------------------------------

    public BuildingInfo GetBuildingInfo(string name)
    {
        foreach (var row in _buildings) if (string.Equals(row.name, name, StringComparison.Ordinal)) return row;
        return default;
    }

    /// <summary>
    /// The copied array keeps a caller's changes out of the table.
    /// </summary>
    public BuildingInfo[] GetAllBuilding() => _buildings.ToArray();

    public BuildingInfo[] GetAllBuildingFromType(BuildingType type) => _buildings.Where(r => r.type == type).ToArray();

    // ---- gem prices of time --------------------------------------------------------------------

    public int GetGemCount(float remainingTime) => GemPrice(_gemCalculator, remainingTime);

    /// <summary>
    /// Differs from GetGemCount only when the document brings the eighteenth sheet.
    /// </summary>
    public int GetOrderGemCount(float remainingTime) => GemPrice(_orderGemCalculator, remainingTime);

    /// <summary>
    /// The first row whose cap is above the time; past the table, the second-to-last row's amount plus the last
    /// row's amount for every started span of the last row's length beyond the second-to-last cap.
    /// </summary>
    static int GemPrice(GemCalculatorInfo[] rows, float t)
    {
        if (rows.Length == 0) return 0;
        // A time equal to a cap belongs to the next row. The last row is tested here too, so its
        // capTime serves both as a cap and as the span length below.
        foreach (var row in rows) if (row.capTime > t) return row.currencyAmount;
        var last = rows[^1];
        // Guards the divisions below against a zero or negative span and charges the flat amount
        // instead.
        if (last.capTime <= 0) return last.currencyAmount;
        // With no row before it, the spans count from zero: cap 60 and amount 2 at time 150 give 3
        // started spans, so 6.
        if (rows.Length == 1) return Clamp((long)last.currencyAmount * (long)MathF.Ceiling(t / last.capTime));
        var before = rows[^2];
        // With rows (300, 3) and (120, 2) at the end, time 500 is 200 past the cap, which starts 2
        // spans of 120: 3 + 2 * 2 = 7. At exactly 300 no span has started and the price is 3.
        return Clamp(before.currencyAmount + (long)last.currencyAmount * (long)MathF.Ceiling((t - before.capTime) / last.capTime));
    }

    /// <summary>
    /// The prices are multiplied as long, so a huge time ends at the int limit instead of wrapping
    /// to a negative price.
    /// </summary>
    static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // ---- village -------------------------------------------------------------------------------

    static bool SameName(string? rowName, string? name) =>
        !string.IsNullOrEmpty(rowName) && name != null && string.Equals(rowName.ToLowerInvariant(), name.ToLowerInvariant(), StringComparison.Ordinal);

    /// <summary>
    /// Milestone rows are passed over, since one may share its name and level with an ordinary row.
    /// </summary>
    public BusinessInfo GetBusinessInfo(string name, int level)
    {
        foreach (var row in _businesses)
            if (!row.isMilestone && row.level == level && SameName(row.name, name)) return row;
        return default;
    }

    /// <summary>
    /// Unlike GetBusinessInfo, a miss here is logged as an error.
    /// </summary>
    public BusinessInfo GetBusinessMilestoneInfo(string name, int level)
    {
        foreach (var row in _businesses)
            if (row.isMilestone && row.level == level && SameName(row.name, name)) return row;
        Debug.LogError(string.Format("Missing milestone balance row for business '{0}' at level {1}.", name, level));
        return default;
    }

    /// <summary>
    /// The level 1 row stands for the business, so its upgrades are not listed.
    /// </summary>
    public BusinessInfo[] GetBusinessConstructionInfos() =>
        _businesses.Where(r => !string.IsNullOrEmpty(r.name) && r.level == 1).ToArray();

    /// <summary>
    /// Takes the highest level among all rows of that name, milestones included, so gaps and row
    /// order do not matter; 0 means the business is unknown.
    /// </summary>
    public int GetBusinessMaxLevel(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var max = 0;
        foreach (var row in _businesses) if (SameName(row.name, name) && row.level > max) max = row.level;
        return max;
    }

    /// <summary>
    /// A miss gives a row with a null name and a price of 0, so check the name before using the
    /// price.
    /// </summary>
    public HouseInfo GetHouseInfo(string name)
    {
        foreach (var row in _houses) if (SameName(row.name, name)) return row;
        return default;
    }

    /// <summary>
    /// Rows without a name are dropped, as SameName could not find them again.
    /// </summary>
    public HouseInfo[] GetHouseConstructionInfos() => _houses.Where(r => !string.IsNullOrEmpty(r.name)).ToArray();

    public HouseInfo[] GetStartConstructedHouseInfos() => _houses.Where(r => r.startConstructed).ToArray();
}
