using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Farm;

namespace Game.Tests.Orders;

/// <summary>
/// Random draws written down by the test, in the order the code makes them: an integer draw takes the next value
/// as it is (it must lie in the asked range), a float draw takes it as the fraction of its range. Once the script
/// runs out every draw is the lowest. The ranges asked for are recorded.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<double> _script;
    public readonly List<(int Min, int Max)> IntDraws = new();

    public ScriptedRandom(params double[] script) => _script = new Queue<double>(script);

    public static ScriptedRandom Install(params double[] script)
    {
        var random = new ScriptedRandom(script);
        Engine.Random.Source = random;
        return random;
    }

    /// <summary>The fraction that makes a float draw over [0, total] come out at x.</summary>
    public static double At(double x, double total) => x / total / (1 + 1e-7);

    public double NextDouble() => _script.Count > 0 ? _script.Dequeue() : 0;

    public int Next(int min, int max)
    {
        IntDraws.Add((min, max));
        if (_script.Count == 0) return min;
        var value = (int)_script.Dequeue();
        Assert.InRange(value, min, max - 1);
        return value;
    }
}

/// <summary>The player as the order generator sees it.</summary>
sealed class FakeOrderFarm : IOrderFarm
{
    public int Level { get; set; } = 1;
    public readonly Dictionary<string, int> Warehouse = new();
    public readonly List<ProductInfo> OnFarm = new();

    public int GetProductCountInWarehouse(string productName) => Warehouse.GetValueOrDefault(productName);
    public ProductInfo[] GetAllProductsOfFarm() => OnFarm.ToArray();
}

sealed class FixedAvatars(params string[] names) : IAvatarSource
{
    public IReadOnlyList<string> GetAvatarNames() => names;
}

/// <summary>
/// The order tables of a balance document, filled by the test. Unset tables stay empty; a base document (the
/// farm tests' balance) supplies the other sheets.
/// </summary>
public sealed class OrderBalance
{
    readonly JsonArray _products = new();
    readonly JsonArray _desired = new();
    readonly JsonArray _timeDifficulty = new();
    readonly JsonArray _patterns = new();
    readonly JsonArray _valueOfOrders = new();
    readonly JsonArray _xpOfOrders = new();
    readonly JsonArray _premade = new();
    readonly JsonArray _eraserModifiers = new();
    readonly JsonArray _countMultipliers = new();
    readonly JsonArray _extra = new();
    string _normalTimes = "30_40_50_60_70_80_90_100_110_120";
    string _premadeTimes = "5_5_5_5_5_5_5_5_5_5";

    public OrderBalance Product(string name, int unlock = 1, float xp = 1, float price = 4, int cap = 2, int time = 10, int size = 1, int levels = 1)
    {
        for (var level = 1; level <= levels; level++)
            _products.Add(new JsonObject
            {
                ["cap"] = cap, ["time"] = time, ["Cost"] = 5, ["Size"] = size, ["Grow"] = 10, ["level"] = level,
                ["UnlockLevel"] = unlock, ["xp"] = xp, ["price"] = price, ["name"] = name, ["NeededProduct"] = "", ["NeededProduct2"] = "",
            });
        return this;
    }

    public OrderBalance Desired(string product, float basePower, float levelMultiplier = 0)
    {
        _desired.Add(new JsonObject { ["BasePower"] = basePower, ["LvlMultiplier"] = levelMultiplier, ["Product"] = product });
        return this;
    }

    public OrderBalance TimeDifficulty(int level, int min, int max)
    {
        _timeDifficulty.Add(new JsonObject
        {
            ["level"] = level, ["easyMin"] = min, ["easyMax"] = max, ["mediumMin"] = min, ["mediumMax"] = max, ["hardMin"] = min, ["hardMax"] = max,
        });
        return this;
    }

    public OrderBalance Pattern(OrderDifficultyType type, string first, string second = "", string third = "")
    {
        _patterns.Add(new JsonObject { ["FirstOrder"] = first, ["SecondOrder"] = second, ["ThirdOrder"] = third, ["Type"] = (int)type });
        return this;
    }

    /// <summary>One pattern per difficulty, each asking for one product.</summary>
    public OrderBalance OneLinePatterns() =>
        Pattern(OrderDifficultyType.easy, "ee").Pattern(OrderDifficultyType.medium, "me").Pattern(OrderDifficultyType.hard, "he");

    public OrderBalance ValueMultiplier(int level, float multiplier)
    {
        _valueOfOrders.Add(new JsonObject { ["PlayerLevel"] = level, ["ValueMultiplier"] = multiplier });
        return this;
    }

    public OrderBalance XpMultiplier(OrderDifficultyType type, float multiplier)
    {
        _xpOfOrders.Add(new JsonObject { ["XpMultiplier"] = multiplier, ["Type"] = (int)type });
        return this;
    }

    public OrderBalance Premade(string product, int count, string product2 = "", int count2 = 0)
    {
        _premade.Add(new JsonObject
        {
            ["Prod1"] = product, ["Prod1Count"] = count, ["Prod2"] = product2, ["Prod2Count"] = count2, ["Prod3"] = "", ["Prod3Count"] = 0,
        });
        return this;
    }

    public OrderBalance EraserModifier(int maxProducts, float modifier)
    {
        _eraserModifiers.Add(new JsonObject { ["MaxProductsCount"] = maxProducts, ["ModifierValue"] = modifier });
        return this;
    }

    public OrderBalance CountMultiplier(int level, float multiplier)
    {
        _countMultipliers.Add(new JsonObject { ["level"] = level, ["easy"] = multiplier, ["medium"] = multiplier, ["hard"] = multiplier });
        return this;
    }

    /// <summary>Stock above coefficient x capacity counts as plenty (for the count multiplier and for eraser orders).</summary>
    public OrderBalance Plenty(float countCoef, float eraserCoef)
    {
        _extra.Clear();
        _extra.Add(new JsonObject { ["maxCapCoef_CountMultip"] = countCoef, ["maxCapCoef_Eraser"] = eraserCoef });
        return this;
    }

    public OrderBalance Times(string normal, string premade)
    {
        _normalTimes = normal;
        _premadeTimes = premade;
        return this;
    }

    /// <summary>Multipliers of 1 for every difficulty and levels 1 to 10, times of 10 to 20 s.</summary>
    public static OrderBalance Plain()
    {
        var balance = new OrderBalance()
            .XpMultiplier(OrderDifficultyType.easy, 1).XpMultiplier(OrderDifficultyType.medium, 1).XpMultiplier(OrderDifficultyType.hard, 1)
            .EraserModifier(100000, 1).Plenty(2, 1);
        for (var level = 1; level <= 10; level++) balance.ValueMultiplier(level, 1).TimeDifficulty(level, 10, 20);
        return balance;
    }

    /// <param name="baseJson">a document whose other sheets are kept (the farm tests' balance when none)</param>
    public string Json(string? baseJson = null)
    {
        var root = JsonNode.Parse(baseJson ?? FixtureBalance.Json())!;
        var sheets = root["sheets"]!.AsArray();
        void Set(int index, JsonArray lines) { if (lines.Count > 0) sheets[index]!["lines"] = lines.DeepClone(); }
        Set(0, _products);
        Set(3, _desired);
        Set(4, _timeDifficulty);
        Set(5, _patterns);
        Set(6, _valueOfOrders);
        Set(7, _xpOfOrders);
        Set(8, _premade);
        Set(9, _eraserModifiers);
        sheets[10]!["lines"] = new JsonArray(
            new JsonObject { ["TimeLineName"] = "normal", ["TimesArray"] = _normalTimes },
            new JsonObject { ["TimeLineName"] = "premade", ["TimesArray"] = _premadeTimes });
        Set(12, _countMultipliers);
        Set(13, _extra);
        return root.ToJsonString();
    }

    public BalanceDataModel Build() => new(Json());

    /// <summary>A farm row of the product: what one field holding it contributes to capacity and production.</summary>
    public static ProductInfo Row(string name, int cap = 2, int time = 10) => new() { name = name, cap = cap, time = time, level = 1, Size = 1 };
}
