using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Storage;

namespace Server.Balance;

/// <summary>The balance download: the document, its checksum, and whether the caller's copy differs.</summary>
public static class BalanceEndpoints
{
    public sealed record GetBalanceResponse(
        [property: JsonPropertyName("currentCheckSum")] string CurrentCheckSum,
        [property: JsonPropertyName("needsUpdate")] bool NeedsUpdate,
        [property: JsonPropertyName("balance")] string Balance);

    public static void Map(RouteGroupBuilder app) => app.MapGet("Balance/GetBalance", GetAsync);

    // The game asks through its authorised client, after signing in.
    static async Task<IResult> GetAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] BalanceDocument document)
    {
        await Bearer.RequireCallerAsync(context, storage, clock);
        var sent = context.Request.Query["checksum"].ToString();
        return WireJson.Ok(new GetBalanceResponse(document.Checksum, !string.Equals(sent, document.Checksum, StringComparison.Ordinal), document.Packed));
    }
}
