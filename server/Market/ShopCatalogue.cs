using System.Text.Json;
using System.Text.Json.Serialization;
using static Server.Player.SkipTimeEndpoints;

namespace Server.Market;

public enum ShopItemRewardType { Price = 0, Level2Product = 1, CollectDouble = 2, CollectDoubleCoin = 3 }

/// <summary>The store a purchase went through; gem purchases are SoftCurrency.</summary>
public enum PurchaseMarket { CafeBazaar = 0, Myket = 1, GooglePlay = 2, AppleAppStore = 3, SoftCurrency = 4, Unknown = 5 }

/// <summary>One thing an item gives: currency (Price, with its amount) or a power-up.</summary>
public sealed record ShopItemRewardDto(
    [property: JsonPropertyName("type"), JsonConverter(typeof(JsonStringEnumConverter<ShopItemRewardType>))] ShopItemRewardType Type,
    [property: JsonPropertyName("price")] PriceDto? Price);

/// <summary>An item as the game reads it. Title and description are keys of the game's string tables.</summary>
public sealed record ShopItemDto(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("tags")] IReadOnlyList<string> Tags,
    [property: JsonPropertyName("rewards")] IReadOnlyList<ShopItemRewardDto> Rewards,
    [property: JsonPropertyName("price")] PriceDto? Price,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("description")] string Description)
{
    /// <summary>The type of the first power-up reward, which is what owning the item means; null for none.</summary>
    [JsonIgnore]
    public ShopItemRewardType? PowerUp => Rewards.Select(r => (ShopItemRewardType?)r.Type).FirstOrDefault(t => t != ShopItemRewardType.Price);

    /// <summary>Every power-up the item grants, one bit per type.</summary>
    [JsonIgnore]
    public int PowerUpsGranted => Rewards.Where(r => r.Type != ShopItemRewardType.Price).Aggregate(0, (bits, r) => bits | Bit(r.Type));

    public static int Bit(ShopItemRewardType type) => 1 << (int)type;
}

/// <summary>A catalogue item with the id its purchases name it by.</summary>
public sealed record CatalogueItem(Guid Id, ShopItemDto Item);

/// <summary>
/// The items on sale, from catalogue.json beside the server: each item in the game's shape with an "id" of its own
/// that stays the same across edits, so purchases keep naming it. A file that is not a sound catalogue stops the start.
/// </summary>
public sealed class ShopCatalogue
{
    public const string FileName = "catalogue.json";

    static readonly string[] Categories = ["coin", "gem", "pow", "pack"];

    readonly Dictionary<string, CatalogueItem> _byKey;

    public IReadOnlyList<CatalogueItem> Items { get; }

    ShopCatalogue(List<CatalogueItem> items)
    {
        Items = items;
        _byKey = items.ToDictionary(i => i.Item.Key, StringComparer.OrdinalIgnoreCase);
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Market", FileName);

    /// <summary>The item with that key, ignoring letter case as the game's shop does.</summary>
    public CatalogueItem? Find(string key) => _byKey.GetValueOrDefault(key);

    public static ShopCatalogue Load(string path)
    {
        var items = new List<CatalogueItem>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Array) throw new StartupException($"The shop catalogue {path} must be a JSON array of items.");
            foreach (var element in document.RootElement.EnumerateArray())
            {
                var where = $"The shop catalogue {path}, item {items.Count + 1}";
                if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("id", out var id) || !id.TryGetGuid(out var guid) || guid == Guid.Empty)
                    throw new StartupException($"{where}, has no \"id\" GUID.");
                var item = element.Deserialize<ShopItemDto>(WireJson.Options) ?? throw new StartupException($"{where}, is empty.");
                var fault = Fault(item);
                if (fault != null) throw new StartupException($"{where} (\"{item.Key}\"): {fault}");
                if (items.Any(i => i.Id == guid || string.Equals(i.Item.Key, item.Key, StringComparison.OrdinalIgnoreCase)))
                    throw new StartupException($"{where} (\"{item.Key}\"), repeats the id or the key of an earlier item.");
                items.Add(new CatalogueItem(guid, item));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new StartupException($"The shop catalogue {path} cannot be read: {e.Message}");
        }
        return new ShopCatalogue(items);
    }

    /// <summary>What makes an item unfit for the game's shop, or null.</summary>
    static string? Fault(ShopItemDto item)
    {
        var parts = item.Key?.Split('_') ?? [];
        if (parts.Length < 3 || !Categories.Contains(parts[1])) return $"the key must read owner_category_name with a category of {string.Join(", ", Categories)}.";
        if (string.IsNullOrWhiteSpace(item.Title) || item.Description == null) return "the title and the description must be given.";
        if (item.Tags == null || item.Tags.Any(string.IsNullOrWhiteSpace)) return "the tags must be a list of texts.";
        if (item.Rewards is not { Count: > 0 } rewards) return "the item gives nothing.";
        if (item.Price is { } price && (price.Value <= 0 || !Enum.IsDefined(price.CurrencyType))) return "the price must be above 0 in a known currency.";
        foreach (var reward in rewards)
        {
            if (reward == null || !Enum.IsDefined(reward.Type)) return "a reward has no known type.";
            if (reward.Type == ShopItemRewardType.Price
                && (reward.Price is not { Value: > 0 } given || given.CurrencyType == CurrencyType.RealMoney || !Enum.IsDefined(given.CurrencyType)))
                return "a currency reward must give an amount above 0 of cash, coins or gems.";
        }
        return null;
    }
}
