/// <summary>How the village tells its businesses and houses apart by name.</summary>
static class VillageNames
{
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
