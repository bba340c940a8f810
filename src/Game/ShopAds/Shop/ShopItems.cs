// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using System.Text.Json.Serialization;

namespace Shop;

public enum ShopItemRewardType { Price = 0, Level2Product = 1, CollectDouble = 2, CollectDoubleCoin = 3 }

/// <summary>One item the player owns, as the server lists it under "purchasedItems".</summary>
public class PurchasedItemResponse
{
    [JsonPropertyName("shopItem")] public ShopItemDto? ShopItem { get; set; }
}

public class ShopItemDto
{
    [JsonPropertyName("rewards")] public List<ShopItemRewardDto?>? Rewards { get; set; }
}

public class ShopItemRewardDto
{
    [JsonPropertyName("type")] public ShopItemRewardType Type { get; set; }
}

/// <summary>An item of the shop by its key, e.g. the double-collect power-up "caf_pow_collectallcon2x".</summary>
public class ShopItem
{
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
}
