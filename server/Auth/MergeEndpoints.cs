/*
 * Serves POST auth/merge, the step after a verification that answered with requiresMerge. The
 * handler resolves the caller, reads the target and strategy from the body, and passes storage the
 * hashes of a token pair made beforehand. Storage decides the outcome; the handler turns its
 * status into the plain pair with the player, or into a 409.
 */
using Microsoft.AspNetCore.Mvc;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.Auth;

/// <summary>The player's choice after a verification found the identity on another account.</summary>
public static class MergeEndpoints
{
    public static void Map(RouteGroupBuilder app) => app.MapPost("auth/merge", MergeAsync);

    static async Task<IResult> MergeAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        // A repeated merge comes from the guest the first one retired, with the token it had.
        var caller = await Bearer.RequireCallerAsync(context, storage, clock, allowRetired: true);
        var body = await RequestBody.ReadAsync(context);
        var targetId = body.RequireId("targetPlayerId");
        var strategy = body.RequireEnum<MergeStrategy>("strategy");
        var now = clock.GetUtcNow();
        // Made before the outcome is known, because storage takes the hashes in the merge call
        // itself; on a refusal the plain tokens go to nobody.
        var (access, refresh, pair) = Tokens.NewPair(now);
        var outcome = await storage.MergeAsync(caller.PlayerId, targetId, strategy, pair, now, AuthRules.MergeRepeatWindow);
        return outcome.Status switch
        {
            MergeStatus.Merged => WireJson.Ok(new AuthResponse(access, refresh, PlayerInfo.From(outcome.Player!))),
            MergeStatus.AlreadyMergedOtherwise => throw new ApiProblem(StatusCodes.Status409Conflict, "MergeAlreadyDone",
                "This merge was already made with the other choice."),
            _ => throw new ApiProblem(StatusCodes.Status409Conflict, "MergeNotPending", "That player is not a pending merge target of this player."),
        };
    }
}
