/// <summary>
/// The village's rows of the session's balance tables. Without tables (no session root yet) every lookup reads
/// as an all-zero row, so a model without a session never produces and never costs anything.
/// </summary>
static class VillageRows
{
    static BalanceDataModel? Tables => GameManager.instance?.balanceData;

    public static BusinessInfo Business(string? name, int level) =>
        Tables is { } tables && name != null ? tables.GetBusinessInfo(name, level) : default;

    public static BusinessInfo Milestone(string? name, int level) =>
        Tables is { } tables ? tables.GetBusinessMilestoneInfo(name ?? "", level) : default;

    public static HouseInfo House(string? name) =>
        Tables is { } tables && name != null ? tables.GetHouseInfo(name) : default;

    public static HouseInfo[] StartConstructedHouses() => Tables?.GetStartConstructedHouseInfos() ?? [];

    /// <summary>Village names are keys compared lower-cased; an empty name matches nothing.</summary>
    public static bool SameName(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) &&
        string.Equals(a.ToLowerInvariant(), b.ToLowerInvariant(), StringComparison.Ordinal);
}

static class VillagePurse
{
    /// <summary>Takes the price from the player's wallet; when it is short, the currency's alert and false.</summary>
    public static bool TryPay(PlayerModel? player, Economy.CurrencyType currency, int price)
    {
        if (player == null || !player.CheckPrice(currency, price)) return false;
        player.ChangeCurrencyValue(currency, -price);
        return true;
    }
}
