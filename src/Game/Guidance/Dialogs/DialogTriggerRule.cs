/// <summary>Whether a story dialog's trigger is met, decided on what the farm and the village show now.</summary>
public static class DialogTriggerRule
{
    /// <summary>The village's side: its businesses' names, in the order they were built, and how many houses it has.</summary>
    public sealed record Village(IReadOnlyList<string?> Businesses, int Houses);

    /// <summary>
    /// The player's level, the orders handed in at a level (asked only for the level the player stands at), the
    /// village (null while there is none) and the orders counted since each product was made.
    /// </summary>
    public sealed record Facts(int PlayerLevel, Func<int, int> OrdersAtLevel, Village? Village, IReadOnlyDictionary<string, int> ProductOrderCounts);

    public static bool IsMet(DialogTriggerData trigger, Facts facts) => trigger._type switch
    {
        DialogTriggerType.PlayerLevelUp => trigger._playerLevel > 0 && facts.PlayerLevel >= trigger._playerLevel,
        DialogTriggerType.BuySpecificBusiness => facts.Village is { } village && (string.IsNullOrEmpty(trigger._businessName)
            ? village.Businesses.Count > 0
            : village.Businesses.Any(b => VillageNames.SameName(b, trigger._businessName.ToLowerInvariant()))),
        DialogTriggerType.BuyNthHouse => facts.Village is { } village && trigger._houseCount > 0 && village.Houses >= trigger._houseCount,
        DialogTriggerType.DoneOrdersAfterLevel => trigger._playerLevel > 0 && trigger._orderCount > 0 && facts.PlayerLevel == trigger._playerLevel
            && facts.OrdersAtLevel(trigger._playerLevel) >= trigger._orderCount,
        DialogTriggerType.DoneOrdersAfterProductPlanted => !string.IsNullOrEmpty(trigger._productName) && trigger._orderCount > 0
            && facts.ProductOrderCounts.TryGetValue(trigger._productName, out var count) && count >= trigger._orderCount,
        _ => false,
    };
}
