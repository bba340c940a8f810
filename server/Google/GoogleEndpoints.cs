/*
 * Trades an ID token made by OAuthPage for a link between the calling player and a Google account.
 * The token is an opaque random text, not a signed one: storage looks it up by hash, checks the
 * nonce and returns the subject saved with it. That subject, never anything from the body, is the
 * identity handed to Linking.
 */
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.Google;

/// <summary>Linking a Google account: the ID token from the sign-in page, checked once against its nonce.</summary>
public static class GoogleEndpoints
{
    public static void Map(RouteGroupBuilder app) => app.MapPost("auth/google/verify", VerifyAsync);

    static async Task<IResult> VerifyAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var body = await RequestBody.ReadAsync(context);
        var idToken = body.RequireText("idToken", 256).Trim();
        var nonce = body.RequireText("nonce", 256).Trim();
        var outcome = await storage.ConsumeGoogleTokenAsync(Tokens.Hash(idToken), nonce, clock.GetUtcNow());
        // Expired and unknown tokens share the code InvalidIdToken and differ only in the message;
        // a wrong nonce has its own code.
        return outcome.Status switch
        {
            GoogleTokenStatus.Accepted => WireJson.Ok(await Linking.LinkOrAskMergeAsync(storage, clock, caller, IdentityKind.Google, outcome.Subject!)),
            GoogleTokenStatus.Expired => throw new ApiProblem(StatusCodes.Status400BadRequest, "InvalidIdToken", "The ID token has expired; sign in again."),
            GoogleTokenStatus.NonceMismatch => throw new ApiProblem(StatusCodes.Status400BadRequest, "NonceMismatch",
                "The ID token was issued for another sign-in (its nonce differs)."),
            _ => throw new ApiProblem(StatusCodes.Status400BadRequest, "InvalidIdToken", "The ID token is unknown or was already used."),
        };
    }
}
