using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Problems;
using Server.Storage;

namespace Server.VillageReward;

/// <summary>The village's gem nodes: the limits with the player's claims, and one node's claim.</summary>
public static class VillageRewardEndpoints
{
    /// <summary>How long a claim id is answered with its first answer.</summary>
    public static readonly TimeSpan ClaimAnswersKeptFor = TimeSpan.FromHours(24);

    public static void Map(RouteGroupBuilder app)
    {
        app.MapGet("VillageReward/GetConfig", GetConfigAsync);
        app.MapPost("VillageReward/AddReward", AddRewardAsync);
    }

    /// <summary>Writes the server's settings into the stored limits, once at start-up.</summary>
    public static void ApplySettings(IStorage storage, IConfiguration settings)
    {
        // Nobody's claims: only the limits are read.
        var stored = storage.GetVillageRewardAsync(Guid.Empty.ToString("D")).GetAwaiter().GetResult().Config;
        var applied = VillageRewardSettings.Apply(stored, settings);
        if (applied != stored) storage.SaveVillageRewardConfigAsync(applied).GetAwaiter().GetResult();
    }

    static async Task<IResult> GetConfigAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var (config, state) = await storage.GetVillageRewardAsync(caller.PlayerId);
        return WireJson.Ok(Reply(caller.PlayerId, config, VillageRewardRules.AsOf(config, state, clock.GetUtcNow())));
    }

    /// <summary>
    /// amount: the gems asked, 1 to the node maximum within what the session has left. claimId: a GUID naming the
    /// claim, so a repeated request is answered the same and counted once; a claim without one is counted as it comes.
    /// </summary>
    static async Task<IResult> AddRewardAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var query = context.Request.Query;
        string? claimId = null;
        if (query.TryGetValue("claimId", out var idValues))
        {
            if (idValues.Count != 1 || !Guid.TryParse(idValues[0], out var id))
                throw ApiProblem.BadMember("claimId", "The query value \"claimId\" must be one GUID.");
            claimId = id.ToString("D");
        }
        int? amount = query.TryGetValue("amount", out var amountValues) && amountValues.Count == 1
            && int.TryParse(amountValues[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var asked)
                ? asked
                : null;
        var outcome = await storage.ClaimVillageRewardAsync(caller.PlayerId, amount, claimId, clock.GetUtcNow(), ClaimAnswersKeptFor);
        return outcome.Status switch
        {
            VillageRewardClaimStatus.Granted => WireJson.Ok(Reply(caller.PlayerId, outcome.Config, outcome.State)),
            VillageRewardClaimStatus.InvalidAmount => throw new ApiProblem(StatusCodes.Status400BadRequest, "InvalidAmount",
                $"The query value \"amount\" must be a whole number from 1 to {Math.Max(outcome.Config.RewardNodeMaxClaim, 0)}.",
                new Dictionary<string, object?> { ["member"] = "amount", ["rewardNodeMaxClaim"] = outcome.Config.RewardNodeMaxClaim }),
            _ => throw new ApiProblem(StatusCodes.Status400BadRequest, "ClaimLimitReached", "The amount is more than this session has left.",
                // The state is the one the claim was decided on, so a repeated id gets the same figure.
                new Dictionary<string, object?> { ["remainingClaimAmount"] = Math.Max(0, outcome.Config.SessionClaimLimit - outcome.State.ClaimedInThisSession) }),
        };
    }

    static PlayerVillageRewardReply Reply(string playerId, VillageRewardConfig config, VillageRewardState state) => new(
        new VillageRewardConfigReply(config.Id, config.SessionLengthInSeconds, config.SessionClaimLimit, config.LuckInPercent, config.RewardNodeMaxClaim),
        Guid.TryParse(playerId, out var id) ? id : Guid.Empty,
        (int)Math.Min(state.TotalClaimed, int.MaxValue),
        state.ClaimedInThisSession,
        state.LastClaimedAt ?? default,
        state.SessionStartedAt ?? default);

    sealed record VillageRewardConfigReply(Guid Id, int SessionLengthInSeconds, int SessionClaimLimit, int LuckInPercent, int RewardNodeMaxClaim);

    /// <summary>The player's state in the game's names; a time never set is the default value (zero ticks, zero offset).</summary>
    sealed record PlayerVillageRewardReply(VillageRewardConfigReply Config, Guid PlayerId, int TotalClaimed, int ClaimedInThisSession,
        DateTimeOffset LastClaimedAt, DateTimeOffset SessionStartedAt);
}
