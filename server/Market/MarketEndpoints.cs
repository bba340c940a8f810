using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Http;
using Server.Problems;
using Server.Storage;
using static Server.Player.SkipTimeEndpoints;

namespace Server.Market;

/// <summary>
/// The shop's items and their purchase for gems. The server keeps no gem balance: the game checks the purse before it
/// asks and takes the gems once the purchase is answered, so the server records what was bought and refuses only what
/// can never be bought this way.
/// </summary>
public static class MarketEndpoints
{
    /// <summary>One purchase as the server keeps it; the game lists them under "purchasedItems".</summary>
    public sealed record PurchasedItemResponse(
        [property: JsonPropertyName("id")] Guid Id,
        [property: JsonPropertyName("shopItemId")] Guid ShopItemId,
        [property: JsonPropertyName("shopItem")] ShopItemDto ShopItem,
        [property: JsonPropertyName("market"), JsonConverter(typeof(JsonStringEnumConverter<PurchaseMarket>))] PurchaseMarket Market,
        [property: JsonPropertyName("marketUserId")] string MarketUserId,
        [property: JsonPropertyName("marketItemId")] string MarketItemId,
        [property: JsonPropertyName("transactionToken")] string TransactionToken,
        // The game has no names for these; 0 is a plain purchase.
        [property: JsonPropertyName("type")] int Type);

    public static void Map(RouteGroupBuilder app)
    {
        app.MapGet("Market/GetActiveShopItems", GetActiveShopItemsAsync);
        app.MapPost("Market/PurchaseShopItemWithGem", PurchaseWithGemAsync);
    }

    static async Task<IResult> GetActiveShopItemsAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] ShopCatalogue catalogue)
    {
        await Bearer.RequireCallerAsync(context, storage, clock);
        return WireJson.Ok(catalogue.Items.Select(i => i.Item));
    }

    /// <summary>
    /// key: the item's key. purchaseId: a GUID the game gives the purchase, so that a repeated request gets the first
    /// answer again and is recorded once; a purchase without one is recorded as it comes.
    /// </summary>
    static async Task<IResult> PurchaseWithGemAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] ShopCatalogue catalogue)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var body = await RequestBody.ReadAsync(context);
        var key = body.RequireText("key", 128).Trim();
        string? purchaseId = null;
        if (body.OptionalText("purchaseId", 64) is { } idText)
        {
            if (!Guid.TryParse(idText, out var id)) throw ApiProblem.BadMember("purchaseId", "The member \"purchaseId\" must be a GUID text.");
            purchaseId = id.ToString("D");
        }

        // A known id is answered before the catalogue is looked at: an item taken off sale since still got bought.
        if (purchaseId != null && await storage.FindShopPurchaseAsync(caller.PlayerId, purchaseId) is { } earlier)
            return Answer(earlier, key);

        var entry = catalogue.Find(key) ?? throw new ApiProblem(StatusCodes.Status404NotFound, "ShopItemNotFound",
            "There is no shop item with that key.", new Dictionary<string, object?> { ["key"] = key });
        var item = entry.Item;
        if (item.Price?.CurrencyType != CurrencyType.Gem)
            throw new ApiProblem(StatusCodes.Status400BadRequest, "NotPricedInGems", "This item is not sold for gems.",
                new Dictionary<string, object?> { ["key"] = item.Key, ["currencyType"] = item.Price?.CurrencyType.ToString() });

        var answer = JsonSerializer.Serialize(new PurchasedItemResponse(Guid.NewGuid(), entry.Id, item, PurchaseMarket.SoftCurrency,
            caller.PlayerId, item.Key, purchaseId ?? "", 0), WireJson.Options);
        var outcome = await storage.RecordShopPurchaseAsync(caller.PlayerId,
            new NewShopPurchase(purchaseId, item.Key, item.PowerUp, item.PowerUpsGranted, answer), clock.GetUtcNow());
        return outcome.Status switch
        {
            ShopPurchaseStatus.PowerUpOwned => throw new ApiProblem(StatusCodes.Status409Conflict, "PowerUpAlreadyPurchased",
                "The player already owns this power-up.", new Dictionary<string, object?> { ["key"] = item.Key }),
            _ => Answer(outcome.Purchase!, key),
        };
    }

    /// <summary>The recorded answer as first written; an id sent again for another item is refused, never answered as this one.</summary>
    static IResult Answer(StoredShopPurchase purchase, string key)
    {
        if (!string.Equals(purchase.ItemKey, key, StringComparison.OrdinalIgnoreCase))
            throw new ApiProblem(StatusCodes.Status409Conflict, "PurchaseIdReused", "This purchase id was used for another item.",
                new Dictionary<string, object?> { ["member"] = "purchaseId" });
        return Results.Text(purchase.Answer, "application/json; charset=utf-8", Encoding.UTF8);
    }
}
