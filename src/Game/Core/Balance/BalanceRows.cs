/*
 * Declares the row types that BalanceDocumentReader fills by reflection and BalanceDataModel
 * searches. Renaming a field cuts it off from its document member, which is then skipped without
 * an error and leaves the field at its default. Enums are read as numbers, so their values must
 * keep matching the document.
 */
using System.Text.Json.Serialization;
using Economy;

// Rows of the balance document's tables. They are value records: every lookup hands out a copy.
// Field names are the document's member names.

public enum BuildingType { None = 0, Factory = 1, AnimalFarm = 2 }

/// <summary>
/// The document stores these numbers, so reordering or renumbering them would change what existing
/// rows mean.
/// </summary>
public enum OrderDifficultyType { easy = 0, medium = 1, hard = 2 }

/// <summary>One product at one level.</summary>
public struct ProductInfo
{
    public int cap;
    public int time;
    public int Cost;
    public int neededCoin;
    public int Cost2;
    public int Size;
    public int Grow;
    public int level;
    public int UnlockLevel;
    public float xp;
    public float price;
    public string name;
    public string NeededProduct;
    public string NeededProduct2;

    /// <summary>
    /// Needs both a name and a cost above 0; a name with Cost2 of 0 counts as no second ingredient.
    /// </summary>
    [JsonIgnore]
    public readonly bool HasSecondIngredient => !string.IsNullOrEmpty(NeededProduct2) && Cost2 > 0;
}

public struct LevelupInfo
{
    public int maxxp;
    public int coinPrize;
    public int cashPrize;
    public int gemPrize;
    public int playerlevel;
}

/// <summary>
/// TileLevel is the lookup key; the row with the highest one also prices the rings beyond it.
/// </summary>
public struct TileInfo
{
    public int Cost;
    public int TileLevel;
    public CurrencyType CurrencyType;
}

public struct DesiredPowerInfo
{
    public float BasePower;
    public float LvlMultiplier;
    public string Product;
}

public struct TimeDifficultyValueInfo
{
    public int level;
    public int easyMin;
    public int easyMax;
    public int mediumMin;
    public int mediumMax;
    public int hardMin;
    public int hardMax;
}

public struct DifficultyPatternInfo
{
    public string FirstOrder;
    public string SecondOrder;
    public string ThirdOrder;
    public OrderDifficultyType Type;
}

public struct ValueOfOrdersInfo
{
    public int PlayerLevel;
    public float ValueMultiplier;
}

public struct XPOfOrdersInfo
{
    public float XpMultiplier;
    public OrderDifficultyType Type;
}

public struct PremadeOrdersInfo
{
    public int Prod1Count;
    public int Prod2Count;
    public int Prod3Count;
    public string Prod1;
    public string Prod2;
    public string Prod3;
}

/// <summary>
/// MaxProductsCount is an exclusive limit, and the last row also serves sums past every limit.
/// </summary>
public struct EraserModifiersInfo
{
    public int MaxProductsCount;
    public float ModifierValue;
}

/// <summary>
/// A null TimesArray is handed out as an empty text.
/// </summary>
public struct OrderTimeInfo
{
    public string TimeLineName;
    public string TimesArray;
}

public struct BuildingInfo
{
    public int cost;
    public int size;
    public int maxLevel;
    public int buildTime;
    public int unlockLevel;
    public int feedTimeCoef;
    public string name;
    public string products;
    public BuildingType type;
}

public struct OrderCountMultiplierInfo
{
    public int level;
    public float easy;
    public float medium;
    public float hard;
}

public struct ExtraBalanceHelperInfo
{
    public float maxCapCoef_CountMultip;
    public float maxCapCoef_Eraser;
}

/// <summary>
/// capTime is an exclusive upper limit; in the last row it is also the length of each further span,
/// and currencyAmount the price of that span.
/// </summary>
public struct GemCalculatorInfo
{
    public int capTime;
    public int currencyAmount;
}

/// <summary>
/// Found by name, level and isMilestone together, so a milestone can sit beside the ordinary row of
/// its level.
/// </summary>
public struct BusinessInfo
{
    public string name;
    public int level;
    public int time;
    public int amount;
    public int capacity;
    public int price;
    public CurrencyType currencyType;
    public int populationNeeded;
    public int constTime;
    public bool isMilestone;
}

/// <summary>
/// Has no level, so the first row of a name is the one found.
/// </summary>
public struct HouseInfo
{
    public string name;
    public int population;
    public int price;
    public CurrencyType currencyType;
    public int constTime;
    public bool startConstructed;
}
