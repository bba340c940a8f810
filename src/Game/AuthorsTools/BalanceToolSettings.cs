/// <summary>A range of whole numbers, both ends included.</summary>
[Serializable]
public struct IntRange
{
    public int min;
    public int max;

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>A business needs the summed population of houses 1 to <see cref="lastNeededHouseNumber"/>.</summary>
[Serializable]
public sealed class BusinessPopulationRequirement
{
    public string businessName = "";
    public int lastNeededHouseNumber;

    public BusinessPopulationRequirement() { }

    public BusinessPopulationRequirement(string businessName, int lastNeededHouseNumber)
    {
        this.businessName = businessName;
        this.lastNeededHouseNumber = lastNeededHouseNumber;
    }
}

/// <summary>
/// The settings of the authors' business-row generator ("Tools/Balance Business Randomizer"), which rewrites the
/// business sheet with random but ordered values. The generator runs in the authors' editor; the game keeps its settings.
/// Percentages are 0 to 100, randomness 0 to 1.
/// </summary>
public class BalanceBusinessRandomizer : Engine.Behaviour
{
    public const string MenuName = "Tools/Balance Business Randomizer";

    /// <summary>The balance document to rewrite: an asset path; none until one is chosen.</summary>
    public string? balanceFile;
    public string businessSheetName = "Sh15";
    public string houseSheetName = "Sh16";
    public List<string> excludedBusinessNames = ["noonvaii", "baghali"];
    public List<BusinessPopulationRequirement> populationRequirements =
    [
        new("noonvaii", 2), new("baghali", 3), new("ghasabi", 4), new("asiab", 5), new("parvaresh_fish", 6), new("darmangah", 8),
        new("hizomshekan", 10), new("boomgardi", 12), new("mahigiri", 14), new("ahangari", 16), new("bazaar", 18), new("tavileh", 20),
        new("morghdoni", 22), new("madaan", 23), new("beekeeper", 25), new("golkhane", 27), new("sanaaye_dasti", 29),
        new("pump_benzin", 31), new("beyn_rahi", 33),
    ];
    /// <summary>Weakest to strongest; used by every order toggle that is on.</summary>
    public List<string> orderedBusinessNames =
    [
        "ahangari", "asiab", "bazaar", "beekeeper", "beyn rahi", "boomgardi", "Darmangah", "ghasabi", "golkhane", "hizomshekan",
        "madaan", "mahigiri", "morghdoni", "parvaresh_fish", "pump benzin", "sanaaye dasti", "tavileh",
    ];
    public bool orderAffectsTime;
    public bool orderAffectsAmount;
    public bool orderAffectsCapacity;
    /// <summary>Prices follow the order; otherwise the businesses are priced in a random order.</summary>
    public bool orderAffectsPrice;
    /// <summary>Seconds per production at level 1 and at level 9.</summary>
    public IntRange level1Time = new(15, 40);
    public IntRange level9Time = new(5, 15);
    /// <summary>Coins per production.</summary>
    public IntRange level1Amount = new(1, 4);
    public IntRange level9Amount = new(4, 8);
    /// <summary>Stored production.</summary>
    public IntRange level1Capacity = new(10, 25);
    public IntRange level9Capacity = new(120, 300);
    /// <summary>Seconds: level 1 is the construction, levels 2 to 9 the upgrades.</summary>
    public IntRange constructionTime = new(60, 3600);
    public int constructionLevelIncreasePercent = 20;
    public int constructionBusinessIncreasePercent = 10;
    public int constructionIncreaseVariancePercent = 5;
    /// <summary>A target total, only compared in the log; prices are not forced to it.</summary>
    public long amountOfSyncCash = 500000;
    /// <summary>Prices are clamped to this range and rounded down to hundreds.</summary>
    public IntRange price = new(1000, 20000);
    public int priceLevelIncreasePercent = 5;
    public int priceLevelIncreaseVariancePercent = 5;
    /// <summary>Added at each later level step: base 25 and step 2 give 25 %, 27 %, 29 % and so on.</summary>
    public int priceLevelIncreaseStepPercent;
    public int priceBusinessIncreasePercent = 5;
    public int priceBusinessIncreaseVariancePercent = 5;
    public float timeRandomness = 0.25f;
    public float capacityRandomness = 0.25f;
    public bool useFixedSeed;
    public int seed = 12345;

    public long LastGeneratedPriceTotal { get; private set; }
    public long LastGeneratedPriceDifference { get; private set; }
}

/// <summary>The settings of the authors' house-row generator ("Tools/House Balance Randomizer").</summary>
public class HouseBalanceRandomizer : Engine.Behaviour
{
    public const string MenuName = "Tools/House Balance Randomizer";

    public string? balanceFile;
    public string houseSheetName = "Sh16";
    public List<string> excludedHouseNames = [];
    /// <summary>Population per house.</summary>
    public int population = 20;
    /// <summary>A target total, only compared in the log.</summary>
    public long amountOfSyncCash = 500000;
    /// <summary>Prices are clamped to this range.</summary>
    public IntRange price = new(1500, 160000);
    public int priceIncreasePercent = 20;
    public int priceIncreaseVariancePercent = 5;
    /// <summary>Construction time in seconds.</summary>
    public IntRange constructionTime = new(10, 3600);
    public int constructionTimeIncreasePercent = 10;
    public int constructionTimeIncreaseVariancePercent = 5;
    public bool useFixedSeed;
    public int seed = 12345;

    public long LastGeneratedPriceTotal { get; private set; }
    public long LastGeneratedPriceDifference { get; private set; }
}

/// <summary>A group of products whose needed coins start at one value and rise by one percentage from product to product.</summary>
[Serializable]
public sealed class ProductNeededCoinCategory
{
    public string categoryName = "";
    public List<string> productNames = [];
    public int initialNeededCoin = 10;
    /// <summary>0 to 100.</summary>
    public int productIncreasePercent = 10;

    public ProductNeededCoinCategory() { }

    public ProductNeededCoinCategory(string categoryName, IEnumerable<string> productNames, int initialNeededCoin, int productIncreasePercent)
    {
        this.categoryName = categoryName;
        this.productNames = productNames.ToList();
        this.initialNeededCoin = initialNeededCoin;
        this.productIncreasePercent = productIncreasePercent;
    }
}

/// <summary>The settings of the authors' tool that fills the coins products need ("Tools/Balance Product Needed Coin Tool").</summary>
public class BalanceProductNeededCoinTool : Engine.Behaviour
{
    public const string MenuName = "Tools/Balance Product Needed Coin Tool";

    public string? balanceFile;
    public string productsSheetName = "Products";
    public ProductNeededCoinCategory p100Category = new("p100-p101", ["p100", "p101"], 5, 20);
    public ProductNeededCoinCategory p110Category = new("p110-p121", Enumerable.Range(110, 12).Select(n => "p" + n), 7, 10);
    public ProductNeededCoinCategory p140Category = new("p140-p145", ["p140", "p145"], 8, 30);
}
