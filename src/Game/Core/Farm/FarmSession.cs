using Economy;
using Engine;

/// <summary>What the farm's models read of the running session: the balance tables, the player and the configuration.</summary>
static class FarmSession
{
    /// <summary>The session's balance tables; null before the session root has built them.</summary>
    public static BalanceDataModel? Balance => GameManager.instance?.balanceData;

    public static PlayerModel? Player => GameManager.instance?.player;

    static readonly DefaultConfigService BuiltInConfig = new();

    /// <summary>The session's configuration; the built-in defaults before start-up has made one.</summary>
    public static IGameConfig Config => GameLoader.GameConfig ?? BuiltInConfig;

    public static ProductInfo ProductRow(string? name, int level) =>
        name == null || Balance is not { } balance ? default : balance.GetProductInfo(name, level);

    public static BuildingInfo BuildingRow(string? name) =>
        name == null || Balance is not { } balance ? default : balance.GetBuildingInfo(name);

    /// <summary>Whether the balance has a row of that product and level (an absent row reads as zeros, without a name).</summary>
    public static bool HasRow(this ProductInfo row) => !string.IsNullOrEmpty(row.name);

    public static bool HasRow(this BuildingInfo row) => !string.IsNullOrEmpty(row.name);

    /// <summary>Harvests are doubled while the farm's double-harvest power-up runs or is owned for good.</summary>
    public static int HarvestMultiplier => Player?.Farm?.collectDouble.isActivate == true ? 2 : 1;

    /// <summary>Cost × 2^(level − 1) ÷ 4, the power truncated to an integer and the division dropping the remainder.</summary>
    public static int SellCost(int cost, int level) => (int)Math.Clamp(cost * (long)Math.Clamp((long)MathF.Pow(2f, level - 1), 0, int.MaxValue) / 4, int.MinValue, int.MaxValue);

    /// <summary>The highest level recorded for that balance name ("p3" reads "p3HighestLevel"), 1 when none.</summary>
    public static int ReadHighestLevel(string name)
    {
        var text = DataAccessManager.LoadStringFromDisk(name + DataAccessManager.HighestLevelKey, "1");
        if (short.TryParse(text, out var level)) return level;
        Debug.LogWarning($"The highest level stored for {name} is not a number ({text}); 1 is assumed.");
        return 1;
    }

    /// <summary>Stores a new highest level; true when it is above the one recorded.</summary>
    public static bool RecordHighestLevel(string name, int level)
    {
        if (ReadHighestLevel(name) >= level) return false;
        DataAccessManager.SaveStringToDisk(level.ToString(System.Globalization.CultureInfo.InvariantCulture), name + DataAccessManager.HighestLevelKey);
        return true;
    }
}

/// <summary>
/// One subscription of a handler to an event of a scene component. Starting again first leaves the earlier
/// subscription, so a model never follows an event twice; without the component in the scene nothing is followed.
/// </summary>
abstract class SceneEventHook<TSource, THandler>(THandler handler) where TSource : class
{
    TSource? _source;

    public bool Active => _source != null;

    protected abstract TSource? Find();
    protected abstract void Add(TSource source, THandler handler);
    protected abstract void Remove(TSource source, THandler handler);

    public void Start()
    {
        Stop();
        var source = Find();
        if (source == null) return;
        Add(source, handler);
        _source = source;
    }

    public void Stop()
    {
        if (_source != null) Remove(_source, handler);
        _source = null;
    }
}

/// <summary>One subscription to the game clock's one-second tick.</summary>
sealed class ClockHook(Deleg_OneSecTick handler) : SceneEventHook<TimeManager, Deleg_OneSecTick>(handler)
{
    protected override TimeManager? Find() => TimeManager.instance;
    protected override void Add(TimeManager clock, Deleg_OneSecTick h) => clock.Event_OneSecTick += h;
    protected override void Remove(TimeManager clock, Deleg_OneSecTick h) => clock.Event_OneSecTick -= h;
}

/// <summary>One subscription to the session root's time-away event.</summary>
sealed class AbsentHook(AbsentTimeHandler handler) : SceneEventHook<GameManager, AbsentTimeHandler>(handler)
{
    protected override GameManager? Find() => GameManager.instance;
    protected override void Add(GameManager root, AbsentTimeHandler h) => root.onAbsentTime += h;
    protected override void Remove(GameManager root, AbsentTimeHandler h) => root.onAbsentTime -= h;
}
