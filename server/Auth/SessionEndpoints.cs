/*
 * Issues token pairs to callers that have no valid access token yet: a guest signs in with a
 * device id, and a returning player trades in a refresh token. Both handlers make the new pair
 * first and give storage only its hashes, together with the same clock reading the lifetimes were
 * counted from. Storage finds the player and applies the rules; the plain tokens exist only in the
 * reply.
 */
using Microsoft.AspNetCore.Mvc;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.Auth;

/// <summary>Guest sign-in and token refresh: the two public account endpoints.</summary>
public static class SessionEndpoints
{
    /// <summary>The stores the game is built for, by the names the game writes.</summary>
    public enum PurchaseMarket { CafeBazaar = 0, Myket = 1, GooglePlay = 2, AppleAppStore = 3, SoftCurrency = 4, Unknown = 5 }

    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost("auth/guest", GuestAsync);
        app.MapPost("auth/refresh", RefreshAsync);
    }

    static async Task<IResult> GuestAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var body = await RequestBody.ReadAsync(context);
        var deviceId = body.RequireText("deviceId", 128).Trim();
        var market = body.RequireEnum<PurchaseMarket>("market");
        var now = clock.GetUtcNow();
        var (access, refresh, pair) = Tokens.NewPair(now);
        // The market is passed on by its declared name, however the body wrote it: 1, "myket" and
        // "Myket" all arrive as "Myket". Renaming an enum member therefore changes the text
        // storage receives.
        var player = await storage.SignInGuestAsync(deviceId, market.ToString(), pair, now);
        return WireJson.Ok(new AuthResponse(access, refresh, PlayerInfo.From(player)));
    }

    static async Task<IResult> RefreshAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var body = await RequestBody.ReadAsync(context);
        var token = body.RequireText("refreshToken", 256).Trim();
        var now = clock.GetUtcNow();
        var (access, refresh, pair) = Tokens.NewPair(now);
        var outcome = await storage.RefreshAsync(Tokens.Hash(token), pair, now, AuthRules.RefreshReuseGrace);
        // A missing player is what marks a refusal; the status then only picks which error is
        // reported.
        if (outcome.Player == null) throw RefreshRefused(outcome.Status);
        return WireJson.Ok(new AuthResponse(access, refresh, PlayerInfo.From(outcome.Player)));
    }

    /// <summary>
    /// Every refusal is a 401, and the error code tells the game why. Statuses without an arm of
    /// their own are reported as an unknown or revoked token.
    /// </summary>
    static ApiProblem RefreshRefused(RefreshStatus status) => status switch
    {
        RefreshStatus.Expired => new(StatusCodes.Status401Unauthorized, "RefreshTokenExpired", "The refresh token has expired; sign in again."),
        RefreshStatus.ReusedChainRevoked => new(StatusCodes.Status401Unauthorized, "RefreshTokenReused",
            "The refresh token was already used; every token of its session is revoked."),
        RefreshStatus.PlayerRetired => new(StatusCodes.Status401Unauthorized, "PlayerMerged", "This player was merged into another account."),
        _ => new(StatusCodes.Status401Unauthorized, "InvalidRefreshToken", "The refresh token is unknown or revoked."),
    };
}
