using System.Globalization;
using Economy;

namespace Shop;

/// <summary>The texts the shop's widgets show for an item: its shelf, its rewards and its price.</summary>
public static class ShopTexts
{
    public const string GemTextKey = "gem_text";
    public const string CoinTextKey = "coin_text";

    /// <summary>The key's second "_" part in lower case ("all_gem_sm01" is "gem"); null when it has no second part.</summary>
    public static string? Category(string? key)
    {
        var parts = (key ?? "").Split('_');
        return parts.Length >= 2 ? parts[1].ToLowerInvariant() : null;
    }

    public static string CurrencyUnitKey(CurrencyType type) => "price_unit_" + type.ToString().ToLowerInvariant();

    /// <summary>
    /// The loaded table's text for <paramref name="key"/> with its arguments; without the table or the key, the key
    /// itself, used as a format when there are arguments; empty for an empty key.
    /// </summary>
    public static string LookUp(string? key, params object?[] args)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (LocalizationManager.instance is { isLocalizationLoaded: true } table && table.ContainKey(key))
            return table.GetString(key, args);
        if (args.Length == 0) return key;
        try { return string.Format(CultureInfo.InvariantCulture, key, args); }
        catch (FormatException) { return key; }
    }

    /// <summary>One line per reward that has a text, each as "_ " and the text.</summary>
    public static string RewardsText(IEnumerable<ShopItemRewardDto?>? rewards) =>
        rewards == null ? "" : string.Join("\n", rewards.Select(RewardText).Where(t => t.Length > 0).Select(t => "_ " + t));

    public static string RewardText(ShopItemRewardDto? reward) => reward switch
    {
        { Type: ShopItemRewardType.Level2Product or ShopItemRewardType.CollectDouble } => LookUp(reward.Type.ToString()),
        { Type: ShopItemRewardType.Price, Price: { CurrencyType: CurrencyType.Coin } p } => LookUp(CoinTextKey, p.Value),
        { Type: ShopItemRewardType.Price, Price: { CurrencyType: CurrencyType.Gem } p } => LookUp(GemTextKey, p.Value),
        { Type: ShopItemRewardType.Price, Price: { } p } => PriceText(p, withUnit: true),
        _ => "",
    };

    /// <summary>"12 gems" with the unit, "12" without.</summary>
    public static string PriceText(Price price, bool withUnit) =>
        withUnit
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", price.Value, LookUp(CurrencyUnitKey(price.CurrencyType)))
            : price.Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The currency reward a card shows: the first Price reward with a price.</summary>
    public static Price? FirstCurrencyReward(ShopItemDto? item) =>
        item?.Rewards?.FirstOrDefault(r => r is { Type: ShopItemRewardType.Price, Price: not null })?.Price;

    /// <summary>The reward amount a card shows: the first currency reward's amount, else the number of rewards.</summary>
    public static string RewardAmountText(ShopItemDto? item) =>
        (FirstCurrencyReward(item)?.Value ?? item?.Rewards?.Count ?? 0).ToString(CultureInfo.InvariantCulture);
}
