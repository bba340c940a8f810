namespace Server.VillageReward;

/// <summary>The limits of the village's gem nodes, one row in the database.</summary>
public sealed record VillageRewardConfig(Guid Id, int SessionLengthInSeconds, int SessionClaimLimit, int LuckInPercent, int RewardNodeMaxClaim);

/// <summary>A player's claims as stored; no session start means no session has run yet.</summary>
public sealed record VillageRewardState(long TotalClaimed, int ClaimedInThisSession, DateTimeOffset? SessionStartedAt, DateTimeOffset? LastClaimedAt)
{
    public static readonly VillageRewardState None = new(0, 0, null, null);
}

public enum VillageRewardClaimStatus { Granted, InvalidAmount, OverSessionLimit }

/// <summary>A claim's answer: the configuration and the state it was decided on (after it, when granted).</summary>
public sealed record VillageRewardClaimOutcome(VillageRewardClaimStatus Status, VillageRewardConfig Config, VillageRewardState State);

/// <summary>The claim session on the server's clock: a session starts with the first granted claim after none or after expiry.</summary>
public static class VillageRewardRules
{
    /// <summary>A length of 0 or less never expires.</summary>
    public static bool IsRunning(VillageRewardConfig config, VillageRewardState state, DateTimeOffset now) =>
        state.SessionStartedAt is { } start && (config.SessionLengthInSeconds <= 0 || now < start.AddSeconds(config.SessionLengthInSeconds));

    /// <summary>The state as it stands now: an expired session reads as none, so the game never has to compare clocks.</summary>
    public static VillageRewardState AsOf(VillageRewardConfig config, VillageRewardState state, DateTimeOffset now) =>
        IsRunning(config, state, now) ? state : state with { ClaimedInThisSession = 0, SessionStartedAt = null };

    public static int Remaining(VillageRewardConfig config, VillageRewardState state, DateTimeOffset now) =>
        Math.Max(0, config.SessionClaimLimit - Math.Max(0, AsOf(config, state, now).ClaimedInThisSession));

    /// <summary>Exactly the amount asked, or a refusal that counts nothing. An amount that could not be read is null.</summary>
    public static VillageRewardClaimOutcome Claim(VillageRewardConfig config, VillageRewardState state, int? amount, DateTimeOffset now)
    {
        var current = AsOf(config, state, now);
        if (amount is not { } asked || asked < 1 || asked > config.RewardNodeMaxClaim)
            return new(VillageRewardClaimStatus.InvalidAmount, config, current);
        if (asked > Remaining(config, current, now)) return new(VillageRewardClaimStatus.OverSessionLimit, config, current);
        var granted = new VillageRewardState(current.TotalClaimed + asked, Math.Max(0, current.ClaimedInThisSession) + asked,
            current.SessionStartedAt ?? now, now);
        return new(VillageRewardClaimStatus.Granted, config, granted);
    }
}
