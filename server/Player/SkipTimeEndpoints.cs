/*
 * Answers one POST with the gem price of a timer's remaining seconds and the caller's saved
 * balances. The order of steps matters: the caller is resolved, the size-limited body is parsed,
 * both members are checked, and then the save is loaded, so a bad member is refused with a 400
 * before the save is read. The price comes from SkipTimePrices alone; the wallet is sent beside it
 * and does not change it. No state is kept between requests.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.Player;

/// <summary>
/// The price of finishing a timer now, from the gem tables of the served balance document. Nothing is charged: the
/// game checks the purse first and pays locally after the answer, so no refusal ever comes after gems are spent.
/// </summary>
public static class SkipTimeEndpoints
{
    /// <summary>The currencies of a wallet, by the names the game reads; saved games hold their numbers.</summary>
    public enum CurrencyType { Cash = 0, Coin = 1, Gem = 2, RealMoney = 3 }

    /// <summary>
    /// The currency goes out as its name, such as "Gem", although SavedWallet accepts both names
    /// and numbers from a save.
    /// </summary>
    public sealed record PriceDto(
        [property: JsonPropertyName("value")] int Value,
        [property: JsonPropertyName("currencyType"), JsonConverter(typeof(JsonStringEnumConverter<CurrencyType>))] CurrencyType CurrencyType);

    public sealed record WalletDto([property: JsonPropertyName("prices")] IReadOnlyList<PriceDto> Prices);

    public sealed record SkipTimeResponse(
        [property: JsonPropertyName("gemNeeded")] double GemNeeded,
        [property: JsonPropertyName("wallet")] WalletDto Wallet);

    const int MaxBodyBytes = 4 * 1024;

    public static void Map(RouteGroupBuilder app) => app.MapPost("Player/SkipTime", SkipTimeAsync);

    static async Task<IResult> SkipTimeAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] SkipTimePrices prices)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        using var body = RequestBody.ParseObject(await RequestBody.ReadLimitedAsync(context, MaxBodyBytes), new JsonDocumentOptions { MaxDepth = 8 });
        var remaining = RemainingTime(body.RootElement);
        var type = Type(body.RootElement);
        var saved = await storage.LoadGameSectionsAsync(caller.PlayerId);
        // Price takes a float, so seconds are exact only up to 16,777,216; 16,777,217 is priced as
        // 16,777,216.
        return WireJson.Ok(new SkipTimeResponse(prices.Price(type, remaining), new WalletDto(SavedWallet(saved))));
    }

    static int RemainingTime(JsonElement body)
    {
        const string name = "remainingTime";
        // The kind is tested first because TryGetInt32 throws on anything but a number. A missing
        // member, 90.5 and 3000000000 get the same refusal.
        if (Member(body, name) is not { ValueKind: JsonValueKind.Number } value || !value.TryGetInt32(out var seconds))
            throw ApiProblem.BadMember(name, $"The member \"{name}\" must be a whole number of seconds.");
        if (seconds < 0) throw ApiProblem.BadMember(name, $"The member \"{name}\" must not be negative.");
        return seconds;
    }

    /// <summary>
    /// Takes a name in any letter case or a defined number: "order" and 1 both give Order, while 7
    /// is refused.
    /// </summary>
    static SkipTimeType Type(JsonElement body)
    {
        const string name = "skipTimeType";
        var value = Member(body, name);
        // Enum.TryParse also reads digits in a string, so int.TryParse screens out "1" first.
        if (value is { ValueKind: JsonValueKind.String } text && !int.TryParse(text.GetString(), out _)
            && Enum.TryParse<SkipTimeType>(text.GetString(), ignoreCase: true, out var named) && Enum.IsDefined(named))
            return named;
        if (value is { ValueKind: JsonValueKind.Number } number && number.TryGetInt32(out var n) && Enum.IsDefined(typeof(SkipTimeType), n))
            return (SkipTimeType)n;
        throw ApiProblem.BadMember(name, $"The member \"{name}\" must be one of: {string.Join(", ", Enum.GetNames<SkipTimeType>())}.");
    }

    /// <summary>The balances of the account's saved player data; entries that are not a known currency and a whole amount are left out.</summary>
    public static IReadOnlyList<PriceDto> SavedWallet(IReadOnlyDictionary<string, string> sections)
    {
        var list = new List<PriceDto>();
        // A player without a save, or whose save has no wallet, gets an empty list and still
        // receives a price.
        if (!sections.TryGetValue("playerData", out var playerData)) return list;
        using var document = JsonDocument.Parse(playerData);
        if (Member(document.RootElement, "wallet") is not { } wallet || Member(wallet, "prices") is not { ValueKind: JsonValueKind.Array } entries)
            return list;
        foreach (var entry in entries.EnumerateArray())
        {
            // The amount must fit an int, so the cast below is exact: 12 and 12.0 pass, 12.5 and
            // 3000000000 are skipped.
            if (Member(entry, "value") is not { ValueKind: JsonValueKind.Number } value || !value.TryGetDouble(out var amount)
                || amount != Math.Floor(amount) || amount is < int.MinValue or > int.MaxValue)
                continue;
            if (Currency(Member(entry, "currencyType")) is { } currency) list.Add(new PriceDto((int)amount, currency));
        }
        return list;
    }

    /// <summary>
    /// Null makes SavedWallet skip the entry. 2 and "gem" give Gem; 9, "2" and a missing member
    /// give null.
    /// </summary>
    static CurrencyType? Currency(JsonElement? value) => value switch
    {
        { ValueKind: JsonValueKind.Number } n when n.TryGetInt32(out var i) && Enum.IsDefined(typeof(CurrencyType), i) => (CurrencyType)i,
        { ValueKind: JsonValueKind.String } s when !int.TryParse(s.GetString(), out _)
            && Enum.TryParse<CurrencyType>(s.GetString(), ignoreCase: true, out var named) && Enum.IsDefined(named) => named,
        _ => null,
    };

    static JsonElement? Member(JsonElement element, string name) => SkipTimePrices.Member(element, name);
}
