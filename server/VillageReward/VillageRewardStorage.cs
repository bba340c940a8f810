/*
 * Keeps the village reward limits, the players' running claim totals and the answers already given
 * to claim ids in SQLite. Reads and claims both go through ReadVillageReward, which joins the
 * single limits row with one player's totals. A claim looks for a kept answer first, then lets
 * VillageRewardRules decide, and stores the new totals and the answer through the same
 * transaction.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Server.VillageReward;

namespace Server.Storage;

public sealed partial class SqliteStorage
{
    /// <summary>
    /// ReadVillageReward reads these columns by position, 0 to 4 for the limits and 5 to 8 for the
    /// player, so a change of order must be made there too. The player is matched in the join, not
    /// in a WHERE, so the limits still come back for a player without a row.
    /// </summary>
    const string VillageRewardColumns = """
        c.id, c.session_length_seconds, c.session_claim_limit, c.luck_percent, c.node_max_claim,
        r.total_claimed, r.claimed_in_session, r.session_started_at, r.last_claimed_at
        FROM village_reward_config c LEFT JOIN village_rewards r ON r.player_id = $p
        """;

    // One statement: the limits and the claims come from one committed state.
    public Task<(VillageRewardConfig Config, VillageRewardState State)> GetVillageRewardAsync(string playerId) =>
        Read(c => ReadVillageReward(c, null, playerId));

    public Task SaveVillageRewardConfigAsync(VillageRewardConfig config) => Run((c, tx) =>
    {
        // The id changes with the limits, so replacing by id would leave the old row beside the
        // new one, and the read takes just one.
        Execute(c, tx, "DELETE FROM village_reward_config;");
        Execute(c, tx, "INSERT INTO village_reward_config VALUES ($id, $len, $limit, $luck, $max);", ("$id", config.Id.ToString("D")),
            ("$len", config.SessionLengthInSeconds), ("$limit", config.SessionClaimLimit), ("$luck", config.LuckInPercent), ("$max", config.RewardNodeMaxClaim));
        return true;
    });

    public Task<VillageRewardClaimOutcome> ClaimVillageRewardAsync(string playerId, int? amount, string? claimId, DateTimeOffset now,
        TimeSpan keepAnswersFor) => Run((c, tx) =>
    {
        // Kept to the millisecond, as stored, so a claim's answer and a later read show the same times.
        now = FromMs(Ms(now));
        // Runs before the lookup, so an id whose time is up counts as a new claim: with 24 hours
        // kept, an answer from 12:00 is gone at 12:00 the next day.
        Execute(c, tx, "DELETE FROM village_reward_claims WHERE answered_at <= $cutoff;", ("$cutoff", Ms(now - keepAnswersFor)));
        if (claimId != null
            && Scalar(c, tx, "SELECT answer FROM village_reward_claims WHERE player_id = $p AND claim_id = $id;", ("$p", playerId), ("$id", claimId))
                is string answered)
            return JsonSerializer.Deserialize<VillageRewardClaimOutcome>(answered)!;

        var (config, state) = ReadVillageReward(c, tx, playerId);
        var outcome = VillageRewardRules.Claim(config, state, amount, now);
        // A refusal leaves the stored totals alone, even those of an expired session; AsOf hides
        // these on reading until the next grant overwrites them.
        if (outcome.Status == VillageRewardClaimStatus.Granted)
        {
            var s = outcome.State;
            Execute(c, tx, """
                INSERT INTO village_rewards (player_id, total_claimed, claimed_in_session, session_started_at, last_claimed_at)
                VALUES ($p, $total, $claimed, $start, $last)
                ON CONFLICT (player_id) DO UPDATE SET total_claimed = excluded.total_claimed, claimed_in_session = excluded.claimed_in_session,
                    session_started_at = excluded.session_started_at, last_claimed_at = excluded.last_claimed_at;
                """, ("$p", playerId), ("$total", s.TotalClaimed), ("$claimed", s.ClaimedInThisSession),
                ("$start", s.SessionStartedAt is { } start ? Ms(start) : null), ("$last", s.LastClaimedAt is { } last ? Ms(last) : null));
        }
        // Refusals are kept as well, so repeating a refused id with a smaller amount still gets
        // the first refusal.
        if (claimId != null)
            Execute(c, tx, "INSERT INTO village_reward_claims (player_id, claim_id, answered_at, answer) VALUES ($p, $id, $now, $a);",
                ("$p", playerId), ("$id", claimId), ("$now", Ms(now)), ("$a", JsonSerializer.Serialize(outcome)));
        return outcome;
    });

    static (VillageRewardConfig Config, VillageRewardState State) ReadVillageReward(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var command = Command(c, tx, "SELECT " + VillageRewardColumns + " LIMIT 1;", ("$p", playerId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw new InvalidOperationException("The village reward configuration row is missing.");
        var config = new VillageRewardConfig(Guid.Parse(reader.GetString(0)), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4));
        // A null total means the join found no row for this player.
        var state = reader.IsDBNull(5)
            ? VillageRewardState.None
            : new VillageRewardState(reader.GetInt64(5), reader.GetInt32(6), reader.IsDBNull(7) ? null : FromMs(reader.GetInt64(7)),
                reader.IsDBNull(8) ? null : FromMs(reader.GetInt64(8)));
        return (config, state);
    }
}
