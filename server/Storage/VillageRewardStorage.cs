/*
 * Stores the village reward: its configuration, each player's claim totals, and the recent answers
 * to claims that carried an id. A claim is one write: it locks the player, drops expired answers
 * and returns the stored answer for a known id. Otherwise it reads configuration and state, lets
 * VillageRewardRules.Claim decide, saves the state if granted and stores the answer. The claim and
 * the plain read share one joined query, which throws when the configuration row is missing.
 */
using System.Text.Json;
using Server.VillageReward;

namespace Server.Storage;

public abstract partial class SqlStorage
{
    /// <summary>
    /// The left join keeps the configuration row for a player without a rewards row, leaving
    /// columns 5 to 8 null. ReadVillageRewardAsync reads by position, so this order must match its
    /// indexes.
    /// </summary>
    const string VillageRewardColumns = """
        c.id, c.session_length_seconds, c.session_claim_limit, c.luck_percent, c.node_max_claim,
        r.total_claimed, r.claimed_in_session, r.session_started_at, r.last_claimed_at
        FROM village_reward_config c LEFT JOIN village_rewards r ON r.player_id = @p
        """;

    // One statement: the limits and the claims come from one committed state.
    public Task<(VillageRewardConfig Config, VillageRewardState State)> GetVillageRewardAsync(string playerId) =>
        Read(db => ReadVillageRewardAsync(db, playerId));

    public Task SaveVillageRewardConfigAsync(VillageRewardConfig config) => Write(async db =>
    {
        // Clearing the table first leaves a single row even when the id changes, which the query's
        // LIMIT 1 relies on.
        await db.Execute("DELETE FROM village_reward_config;");
        await db.Execute("INSERT INTO village_reward_config VALUES (@id, @len, @limit, @luck, @max);", ("@id", config.Id.ToString("D")),
            ("@len", config.SessionLengthInSeconds), ("@limit", config.SessionClaimLimit), ("@luck", config.LuckInPercent), ("@max", config.RewardNodeMaxClaim));
        return true;
    });

    public Task<VillageRewardClaimOutcome> ClaimVillageRewardAsync(string playerId, int? amount, string? claimId, DateTimeOffset now,
        TimeSpan keepAnswersFor) => Write(async db =>
    {
        // Kept to the millisecond, as stored, so a claim's answer and a later read show the same times.
        now = FromMs(Ms(now));
        // Locked: claims of one player, and one claim id sent twice, are decided one after the other.
        await LockPlayerAsync(db, playerId);
        // Only this player's old answers: a sweep of everyone's would make claims of other players wait on each other.
        await db.Execute("DELETE FROM village_reward_claims WHERE player_id = @p AND answered_at <= @cutoff;", ("@p", playerId),
            ("@cutoff", Ms(now - keepAnswersFor)));
        // Looked up after the expired answers are gone: with one hour kept, an answer from 12:00
        // no longer counts at 13:00 exactly.
        if (claimId != null
            && await db.Scalar("SELECT answer FROM village_reward_claims WHERE player_id = @p AND claim_id = @id;", ("@p", playerId), ("@id", claimId))
                is string answered)
            return JsonSerializer.Deserialize<VillageRewardClaimOutcome>(answered)!;

        var (config, state) = await ReadVillageRewardAsync(db, playerId);
        var outcome = VillageRewardRules.Claim(config, state, amount, now);
        if (outcome.Status == VillageRewardClaimStatus.Granted)
        {
            var s = outcome.State;
            // Writes the new totals outright, not as increments, so it depends on the state having
            // been read under the player lock in this same write.
            await db.Execute("""
                INSERT INTO village_rewards (player_id, total_claimed, claimed_in_session, session_started_at, last_claimed_at)
                VALUES (@p, @total, @claimed, @start, @last)
                ON CONFLICT (player_id) DO UPDATE SET total_claimed = excluded.total_claimed, claimed_in_session = excluded.claimed_in_session,
                    session_started_at = excluded.session_started_at, last_claimed_at = excluded.last_claimed_at;
                """, ("@p", playerId), ("@total", s.TotalClaimed), ("@claimed", s.ClaimedInThisSession),
                ("@start", s.SessionStartedAt is { } start ? Ms(start) : null), ("@last", s.LastClaimedAt is { } last ? Ms(last) : null));
        }
        // Refusals are stored too, so a retry with the same id gets the same refusal until that
        // answer expires.
        if (claimId != null)
            await db.Execute("INSERT INTO village_reward_claims (player_id, claim_id, answered_at, answer) VALUES (@p, @id, @now, @a);",
                ("@p", playerId), ("@id", claimId), ("@now", Ms(now)), ("@a", JsonSerializer.Serialize(outcome)));
        return outcome;
    });

    static async Task<(VillageRewardConfig Config, VillageRewardState State)> ReadVillageRewardAsync(Db db, string playerId)
    {
        // Tuple.Create makes a reference type, so a missing row can be told from a real one by
        // null.
        var read = await db.Row("SELECT " + VillageRewardColumns + " LIMIT 1;", r => Tuple.Create(
            new VillageRewardConfig(Guid.Parse(r.GetString(0)), (int)Long(r, 1), (int)Long(r, 2), (int)Long(r, 3), (int)Long(r, 4)),
            r.IsDBNull(5)
                ? VillageRewardState.None
                : new VillageRewardState(Long(r, 5), (int)Long(r, 6), NullableLong(r, 7) is { } start ? FromMs(start) : null,
                    NullableLong(r, 8) is { } last ? FromMs(last) : null)), ("@p", playerId));
        if (read == null) throw new InvalidOperationException("The village reward configuration row is missing.");
        return (read.Item1, read.Item2);
    }
}
