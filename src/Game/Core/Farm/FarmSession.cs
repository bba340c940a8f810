/// <summary>
/// What the farm's and the village's models and screens read of the running session: the balance tables and their
/// rows, the player and the configuration.
/// </summary>
static class FarmSession
{
    /// <summary>The session's balance tables; null before the session root has built them.</summary>
    public static BalanceDataModel? Balance => GameManager.instance?.balanceData;

    public static PlayerModel? Player => GameManager.Player;

    static readonly DefaultConfigService BuiltInConfig = new();

    /// <summary>The session's configuration; the built-in defaults before start-up has made one.</summary>
    public static IGameConfig Config => GameLoader.GameConfig ?? BuiltInConfig;

    public static ProductInfo ProductRow(string? name, int level) =>
        name == null || Balance is not { } balance ? default : balance.GetProductInfo(name, level);

    public static BuildingInfo BuildingRow(string? name) =>
        name == null || Balance is not { } balance ? default : balance.GetBuildingInfo(name);

    public static BusinessInfo BusinessRow(string? name, int level) =>
        name == null || Balance is not { } balance ? default : balance.GetBusinessInfo(name, level);

    public static BusinessInfo MilestoneRow(string? name, int level) =>
        Balance is { } balance ? balance.GetBusinessMilestoneInfo(name ?? "", level) : default;

    public static HouseInfo HouseRow(string? name) =>
        name == null || Balance is not { } balance ? default : balance.GetHouseInfo(name);

    public static HouseInfo[] StartConstructedHouses() => Balance?.GetStartConstructedHouseInfos() ?? [];

    /// <summary>Whether the balance has a row of that product and level (an absent row reads as zeros, without a name).</summary>
    public static bool HasRow(this ProductInfo row) => !string.IsNullOrEmpty(row.name);

    public static bool HasRow(this BuildingInfo row) => !string.IsNullOrEmpty(row.name);

    /// <summary>Harvests are doubled while the farm's double-harvest power-up runs or is owned for good.</summary>
    public static int HarvestMultiplier => Player?.Farm?.collectDouble.isActivate == true ? 2 : 1;
}
