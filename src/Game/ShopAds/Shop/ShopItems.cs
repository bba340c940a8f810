using System.Text.Json.Serialization;
using Economy;

namespace Shop;

public enum ShopItemRewardType { Price = 0, Level2Product = 1, CollectDouble = 2, CollectDoubleCoin = 3 }

/// <summary>One item of the shop as the server sends it. The key's second "_" part is its shelf ("coin", "gem", "pow", "pack").</summary>
public class ShopItemDto
{
    [JsonPropertyName("key")] public string? Key { get; set; }
    [JsonPropertyName("tags")] public List<string?>? Tags { get; set; }
    [JsonPropertyName("rewards")] public List<ShopItemRewardDto?>? Rewards { get; set; }
    [JsonPropertyName("price")] public Price? Price { get; set; }
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
}

/// <summary>One thing an item gives: currency (Price, with its amount) or a power-up.</summary>
public class ShopItemRewardDto
{
    [JsonPropertyName("type")] public ShopItemRewardType Type { get; set; }
    [JsonPropertyName("price")] public Price? Price { get; set; }
}

public class GetShopItemsResponse
{
    [JsonPropertyName("items")] public List<ShopItemDto?> Items { get; set; } = new();
}

public class PurchaseShopItemWithGemRequest
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    /// <summary>Our id of the purchase: a request sent again under it is answered as the first and charged once.</summary>
    [JsonPropertyName("purchaseId")] public string? PurchaseId { get; set; }
}

/// <summary>One purchase as the server keeps it; the store holds an array of them under "purchasedItems".</summary>
public class PurchasedItemResponse
{
    [JsonPropertyName("id")] public Guid Id { get; set; }
    [JsonPropertyName("shopItemId")] public Guid ShopItemId { get; set; }
    [JsonPropertyName("shopItem")] public ShopItemDto? ShopItem { get; set; }
    [JsonPropertyName("market")] public PurchaseMarket Market { get; set; }
    [JsonPropertyName("marketUserId")] public string? MarketUserId { get; set; }
    [JsonPropertyName("marketItemId")] public string? MarketItemId { get; set; }
    [JsonPropertyName("transactionToken")] public string TransactionToken { get; set; } = "";
    [JsonPropertyName("type")] public int Type { get; set; }
}
