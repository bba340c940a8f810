using System.Data.Common;

namespace Server.Storage;

/// <summary>
/// The server's rules over SQL, shared by both engines. Each change runs in one transaction of the engine's
/// <see cref="Write{T}"/>; where instances may race on one player, the rows decided on are locked first
/// (<see cref="ForUpdate"/>, <see cref="LockKeysAsync"/>), so that two instances answer as one would.
/// </summary>
public abstract partial class SqlStorage : IStorage
{
    /// <summary>Runs a check and its writes in one transaction, committed when the work returns.</summary>
    protected abstract Task<T> Write<T>(Func<Db, Task<T>> work);

    /// <summary>Runs reads on one connection without a transaction: each statement sees one committed state.</summary>
    protected abstract Task<T> Read<T>(Func<Db, Task<T>> work);

    /// <summary>The clause that locks the rows a SELECT found until the transaction ends; empty where writes are serial.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Holds named locks until the transaction ends, for decisions on rows that may not exist yet.</summary>
    protected abstract Task LockKeysAsync(Db db, params string[] keys);

    /// <summary>A schema step's SQL in this engine's dialect.</summary>
    protected abstract string Dialect(string step);

    public abstract void Dispose();

    /// <summary>Brings the schema to the latest version inside <paramref name="db"/>'s transaction; a newer one stops the start.</summary>
    protected async Task MigrateAsync(Db db, string databaseName)
    {
        await db.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        var stored = await db.Scalar("SELECT MAX(version) FROM schema_version;");
        var version = stored == null ? 0 : Convert.ToInt32(stored);
        if (version > Schema.LatestVersion)
            throw new StartupException($"The database {databaseName} was made by a newer server (schema {version}, this one knows {Schema.LatestVersion}).");
        for (var step = version; step < Schema.LatestVersion; step++) await db.Execute(Dialect(Schema.Steps[step]));
        if (version < Schema.LatestVersion)
        {
            await db.Execute("DELETE FROM schema_version;");
            await db.Execute("INSERT INTO schema_version (version) VALUES (@v);", ("@v", Schema.LatestVersion));
        }
    }

    // ---- players and sign-in ----

    public Task<PlayerRecord> SignInGuestAsync(string deviceId, string market, IssuedPair pair, DateTimeOffset now) => Write(async db =>
    {
        // Two first sign-ins of one device make one guest.
        await LockKeysAsync(db, "device:" + deviceId);
        var playerId = await db.Scalar(
            "SELECT p.id FROM devices d JOIN players p ON p.id = d.player_id WHERE d.device_id = @d AND p.is_guest = 1 AND p.retired_at IS NULL;",
            ("@d", deviceId)) as string;
        if (playerId == null)
        {
            playerId = NewId();
            await db.Execute("INSERT INTO players (id, created_at, last_login_at, is_guest, market) VALUES (@id, @now, @now, 1, @m);",
                ("@id", playerId), ("@now", Ms(now)), ("@m", market));
            await db.Execute("""
                INSERT INTO devices (device_id, player_id, updated_at) VALUES (@d, @p, @now)
                ON CONFLICT (device_id) DO UPDATE SET player_id = excluded.player_id, updated_at = excluded.updated_at;
                """, ("@d", deviceId), ("@p", playerId), ("@now", Ms(now)));
        }
        else
        {
            await db.Execute("UPDATE players SET last_login_at = @now, market = @m WHERE id = @id;", ("@id", playerId), ("@now", Ms(now)), ("@m", market));
        }
        await InsertPairAsync(db, playerId, NewId(), pair);
        return (await ReadPlayerAsync(db, playerId))!;
    });

    public Task<PlayerRecord?> GetPlayerAsync(string playerId) => Read(db => ReadPlayerAsync(db, playerId));

    public Task<Caller?> FindCallerAsync(string accessHash, DateTimeOffset now) => Read(db => db.Row("""
        SELECT t.player_id, p.retired_at FROM tokens t JOIN players p ON p.id = t.player_id
        WHERE t.hash = @h AND t.kind = 'access' AND t.revoked_at IS NULL AND t.expires_at > @now;
        """, r => new Caller(r.GetString(0), !r.IsDBNull(1)), ("@h", accessHash), ("@now", Ms(now))));

    sealed record RefreshRow(string PlayerId, string ChainId, long ExpiresAt, long? RotatedAt, long? RevokedAt);

    public Task<RefreshOutcome> RefreshAsync(string refreshHash, IssuedPair next, DateTimeOffset now, TimeSpan reuseGrace) => Write(async db =>
    {
        // Locked: of two refreshes of one token, the later sees the earlier's rotation and is answered by the grace.
        var token = await db.Row($"SELECT player_id, chain_id, expires_at, rotated_at, revoked_at FROM tokens WHERE hash = @h AND kind = 'refresh'{ForUpdate};",
            r => new RefreshRow(r.GetString(0), r.GetString(1), Long(r, 2), NullableLong(r, 3), NullableLong(r, 4)), ("@h", refreshHash));
        if (token == null || token.RevokedAt != null) return new RefreshOutcome(RefreshStatus.Unknown, null);
        if (token.ExpiresAt <= Ms(now)) return new RefreshOutcome(RefreshStatus.Expired, null);
        var player = await ReadPlayerAsync(db, token.PlayerId);
        if (player == null || player.Retired) return new RefreshOutcome(RefreshStatus.PlayerRetired, null);
        var status = RefreshStatus.Rotated;
        if (token.RotatedAt is { } rotatedAt)
        {
            if (Ms(now) - rotatedAt > (long)reuseGrace.TotalMilliseconds)
            {
                await db.Execute("UPDATE tokens SET revoked_at = @now WHERE chain_id = @c AND revoked_at IS NULL;", ("@c", token.ChainId), ("@now", Ms(now)));
                return new RefreshOutcome(RefreshStatus.ReusedChainRevoked, null);
            }
            status = RefreshStatus.ReissuedInGrace;
        }
        else
        {
            await db.Execute("UPDATE tokens SET rotated_at = @now WHERE hash = @h;", ("@h", refreshHash), ("@now", Ms(now)));
        }
        await db.Execute("UPDATE players SET last_login_at = @now WHERE id = @id;", ("@id", token.PlayerId), ("@now", Ms(now)));
        await InsertPairAsync(db, token.PlayerId, token.ChainId, next);
        return new RefreshOutcome(status, await ReadPlayerAsync(db, token.PlayerId));
    });

    // ---- one-time codes ----

    sealed record SendWindow(long Count, long? FirstAt);

    public Task<SendCodeOutcome> IssueCodeAsync(string callerId, string phone, string codeHash, CodePolicy policy, DateTimeOffset now) => Write(async db =>
    {
        var nowMs = Ms(now);
        string callerScope = "caller:" + callerId, phoneScope = "phone:" + phone;
        // The send counts are decided on rows that do not exist yet: the two scopes are locked instead.
        await LockKeysAsync(db, "code-" + callerScope, "code-" + phoneScope);
        var live = await db.Row("""
            SELECT created_at, expires_at FROM otp_codes WHERE caller_id = @c AND phone = @p AND state = 'live'
            ORDER BY created_at DESC LIMIT 1;
            """, r => new[] { Long(r, 0), Long(r, 1) }, ("@c", callerId), ("@p", phone));
        if (live is [var createdAt, var expiresAt])
        {
            var resendAt = createdAt + (long)policy.ResendAfter.TotalMilliseconds;
            if (nowMs < resendAt && nowMs < expiresAt)
                return new SendCodeOutcome(SendCodeStatus.AlreadySent, FromMs(expiresAt), TimeSpan.FromMilliseconds(resendAt - nowMs));
        }
        var windowStart = nowMs - (long)policy.SendWindow.TotalMilliseconds;
        // Only these scopes' old sends: a sweep of everyone's would make requests for other players wait on each other.
        await db.Execute("DELETE FROM otp_sends WHERE scope IN (@a, @b) AND sent_at <= @w;", ("@a", callerScope), ("@b", phoneScope), ("@w", windowStart));
        foreach (var (scope, limited) in new[] { (callerScope, SendCodeStatus.CallerLimited), (phoneScope, SendCodeStatus.PhoneLimited) })
        {
            var sends = (await db.Row("SELECT COUNT(*), MIN(sent_at) FROM otp_sends WHERE scope = @s AND sent_at > @w;",
                r => new SendWindow(Long(r, 0), NullableLong(r, 1)), ("@s", scope), ("@w", windowStart)))!;
            if (sends.Count < policy.SendsPerWindow) continue;
            var freeAt = sends.FirstAt!.Value + (long)policy.SendWindow.TotalMilliseconds;
            return new SendCodeOutcome(limited, default, TimeSpan.FromMilliseconds(Math.Max(1000, freeAt - nowMs)));
        }
        await db.Execute("UPDATE otp_codes SET state = 'void' WHERE caller_id = @c AND phone = @p AND state <> 'void';", ("@c", callerId), ("@p", phone));
        var expires = now + policy.Lifetime;
        await db.Execute("""
            INSERT INTO otp_codes (id, caller_id, phone, code_hash, created_at, expires_at, state)
            VALUES (@id, @c, @p, @h, @now, @e, 'live');
            """, ("@id", NewId()), ("@c", callerId), ("@p", phone), ("@h", codeHash), ("@now", nowMs), ("@e", Ms(expires)));
        await db.Execute("INSERT INTO otp_sends (scope, sent_at) VALUES (@a, @now), (@b, @now);", ("@a", callerScope), ("@b", phoneScope), ("@now", nowMs));
        return new SendCodeOutcome(SendCodeStatus.Sent, expires, policy.ResendAfter);
    });

    sealed record CodeRow(string Id, string Hash, string State, long ExpiresAt, long WrongTries);

    public Task<CodeCheckOutcome> CheckCodeAsync(string callerId, string phone, string codeHash, int maxWrongTries, DateTimeOffset now) => Write(async db =>
    {
        // Locked: tries on two instances count one after the other, so the last allowed one voids the code for both.
        var code = await db.Row($"""
            SELECT id, code_hash, state, expires_at, wrong_tries FROM otp_codes WHERE caller_id = @c AND phone = @p
            ORDER BY created_at DESC LIMIT 1{ForUpdate};
            """, r => new CodeRow(r.GetString(0), r.GetString(1), r.GetString(2), Long(r, 3), Long(r, 4)), ("@c", callerId), ("@p", phone));
        if (code == null) return new CodeCheckOutcome(CodeCheckStatus.NoCode, 0);
        if (code.State == "void") return new CodeCheckOutcome(CodeCheckStatus.TooManyTries, 0);
        if (code.ExpiresAt <= Ms(now)) return new CodeCheckOutcome(CodeCheckStatus.Expired, 0);
        if (code.Hash == codeHash)
        {
            // A used code stays good until it expires, so a verification whose reply was lost can be repeated.
            await db.Execute("UPDATE otp_codes SET state = 'used' WHERE id = @id;", ("@id", code.Id));
            return new CodeCheckOutcome(CodeCheckStatus.Accepted, maxWrongTries - (int)code.WrongTries);
        }
        var wrongTries = code.WrongTries + 1;
        var voided = wrongTries >= maxWrongTries;
        await db.Execute("UPDATE otp_codes SET wrong_tries = @t, state = CASE WHEN @v THEN 'void' ELSE state END WHERE id = @id;",
            ("@id", code.Id), ("@t", wrongTries), ("@v", voided));
        return voided ? new CodeCheckOutcome(CodeCheckStatus.TooManyTries, 0) : new CodeCheckOutcome(CodeCheckStatus.Wrong, maxWrongTries - (int)wrongTries);
    });

    // ---- linking and merging ----

    sealed record OwnerRow(string Id, bool Retired);

    public Task<LinkOutcome> LinkAsync(string callerId, IdentityKind kind, string value, IssuedPair pair, DateTimeOffset now, TimeSpan pendingFor) => Write(async db =>
    {
        var column = kind == IdentityKind.Phone ? "phone" : "google_subject";
        // Two players verifying one identity at once: the later finds the earlier's link and gets a merge.
        await LockKeysAsync(db, $"identity:{column}:{value}");
        var owner = await db.Row($"SELECT id, retired_at FROM players WHERE {column} = @v;", r => new OwnerRow(r.GetString(0), !r.IsDBNull(1)), ("@v", value));
        if (owner != null && owner.Id != callerId)
        {
            if (!owner.Retired)
            {
                await db.Execute("""
                    INSERT INTO pending_merges (caller_id, target_id, source, expires_at) VALUES (@c, @t, @s, @e)
                    ON CONFLICT (caller_id, target_id) DO UPDATE SET source = excluded.source, expires_at = excluded.expires_at,
                        completed_at = NULL, strategy = NULL, pair_id = NULL;
                    """, ("@c", callerId), ("@t", owner.Id), ("@s", kind.ToString()), ("@e", Ms(now + pendingFor)));
                return new LinkOutcome(false, (await ReadPlayerAsync(db, owner.Id))!);
            }
            // A retired player keeps nothing that signs in: its identity is free again.
            await db.Execute($"UPDATE players SET {column} = NULL WHERE id = @id;", ("@id", owner.Id));
        }
        await db.Execute($"UPDATE players SET {column} = @v, is_guest = 0, last_login_at = @now WHERE id = @id;",
            ("@id", callerId), ("@v", value), ("@now", Ms(now)));
        await InsertPairAsync(db, callerId, NewId(), pair);
        return new LinkOutcome(true, (await ReadPlayerAsync(db, callerId))!);
    });

    public Task SaveGoogleTokenAsync(string tokenHash, string nonce, string subject, DateTimeOffset expiresAt) => Write(async db =>
    {
        await db.Execute("INSERT INTO google_tokens (hash, nonce, subject, expires_at) VALUES (@h, @n, @s, @e);",
            ("@h", tokenHash), ("@n", nonce), ("@s", subject), ("@e", Ms(expiresAt)));
        return true;
    });

    sealed record GoogleTokenRow(string Nonce, string Subject, long ExpiresAt, bool Used);

    public Task<GoogleTokenOutcome> ConsumeGoogleTokenAsync(string tokenHash, string nonce, DateTimeOffset now) => Write(async db =>
    {
        var token = await db.Row($"SELECT nonce, subject, expires_at, used_at FROM google_tokens WHERE hash = @h{ForUpdate};",
            r => new GoogleTokenRow(r.GetString(0), r.GetString(1), Long(r, 2), !r.IsDBNull(3)), ("@h", tokenHash));
        if (token == null) return new GoogleTokenOutcome(GoogleTokenStatus.Unknown, null);
        if (token.Used) return new GoogleTokenOutcome(GoogleTokenStatus.Used, null);
        await db.Execute("UPDATE google_tokens SET used_at = @now WHERE hash = @h;", ("@h", tokenHash), ("@now", Ms(now)));
        if (token.ExpiresAt <= Ms(now)) return new GoogleTokenOutcome(GoogleTokenStatus.Expired, null);
        if (!string.Equals(token.Nonce, nonce, StringComparison.Ordinal)) return new GoogleTokenOutcome(GoogleTokenStatus.NonceMismatch, null);
        return new GoogleTokenOutcome(GoogleTokenStatus.Accepted, token.Subject);
    });

    sealed record PendingMergeRow(long ExpiresAt, long? CompletedAt, string? Strategy, string? PairId);

    public Task<MergeOutcome> MergeAsync(string callerId, string targetId, MergeStrategy strategy, IssuedPair pair, DateTimeOffset now,
        TimeSpan repeatWindow) => Write(async db =>
    {
        var strategyName = (int)strategy == (int)MergeStrategy.KeepExisting ? "KeepExisting" : "KeepGuest";
        // Locked: of one merge sent twice at once, the later finds the earlier done and answers as a repeat.
        var merge = await db.Row($"SELECT expires_at, completed_at, strategy, pair_id FROM pending_merges WHERE caller_id = @c AND target_id = @t{ForUpdate};",
            r => new PendingMergeRow(Long(r, 0), NullableLong(r, 1), NullableString(r, 2), NullableString(r, 3)), ("@c", callerId), ("@t", targetId));
        if (merge == null) return new MergeOutcome(MergeStatus.NotPending, null);
        var nowMs = Ms(now);
        if (merge.CompletedAt is not { } completedAt)
        {
            var target = await ReadPlayerAsync(db, targetId);
            var caller = await ReadPlayerAsync(db, callerId);
            if (merge.ExpiresAt <= nowMs || target == null || target.Retired || caller == null || caller.Retired)
                return new MergeOutcome(MergeStatus.NotPending, null);
            // Both choices continue on the existing account, which owns the verified identity; the guest retires.
            // The choice is kept: with KeepGuest the guest's progress is the one that moves to the existing account.
            await db.Execute("UPDATE players SET retired_at = @now, merged_into = @t WHERE id = @c;", ("@c", callerId), ("@t", targetId), ("@now", nowMs));
            // A guest that never saved has no progress to keep: the account's own save stays rather than being emptied.
            if (strategyName == "KeepGuest" && await db.Scalar("SELECT 1 FROM game_sections WHERE player_id = @c LIMIT 1;", ("@c", callerId)) != null)
            {
                await db.Execute("DELETE FROM game_sections WHERE player_id = @t;", ("@t", targetId));
                await db.Execute("UPDATE game_sections SET player_id = @t WHERE player_id = @c;", ("@c", callerId), ("@t", targetId));
                await db.Execute("DELETE FROM shop_purchases WHERE player_id = @t;", ("@t", targetId));
                await db.Execute("UPDATE shop_purchases SET player_id = @t WHERE player_id = @c;", ("@c", callerId), ("@t", targetId));
            }
        }
        else
        {
            if (nowMs - completedAt > (long)repeatWindow.TotalMilliseconds) return new MergeOutcome(MergeStatus.NotPending, null);
            if (merge.Strategy != strategyName) return new MergeOutcome(MergeStatus.AlreadyMergedOtherwise, null);
            await db.Execute("UPDATE tokens SET revoked_at = @now WHERE pair_id = @p AND revoked_at IS NULL;", ("@p", merge.PairId), ("@now", nowMs));
        }
        await db.Execute("UPDATE players SET last_login_at = @now WHERE id = @t;", ("@t", targetId), ("@now", nowMs));
        var pairId = await InsertPairAsync(db, targetId, NewId(), pair);
        await db.Execute("""
            UPDATE pending_merges SET completed_at = COALESCE(completed_at, @now), strategy = @s, pair_id = @p
            WHERE caller_id = @c AND target_id = @t;
            """, ("@c", callerId), ("@t", targetId), ("@s", strategyName), ("@p", pairId), ("@now", nowMs));
        return new MergeOutcome(MergeStatus.Merged, await ReadPlayerAsync(db, targetId));
    });

    // ---- the cloud save ----

    // One statement reads one committed state, so a save running beside it is seen whole or not at all.
    public Task<IReadOnlyDictionary<string, string>> LoadGameSectionsAsync(string playerId) => Read<IReadOnlyDictionary<string, string>>(async db =>
    {
        var rows = await db.Rows("SELECT name, json FROM game_sections WHERE player_id = @p;",
            r => new KeyValuePair<string, string>(r.GetString(0), r.GetString(1)), ("@p", playerId));
        return new Dictionary<string, string>(rows, StringComparer.Ordinal);
    });

    /// <summary>One statement writes the whole save, so it lands whole or not at all.</summary>
    public Task SaveGameSectionsAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> sections, DateTimeOffset now) =>
        Write(async db =>
        {
            var rows = SaveRows(sections);
            if (rows.Count == 0) return false;
            await db.Execute(SaveSectionsSql(rows.Count), SaveSectionsParameters(playerId, rows, Ms(now)));
            return true;
        });

    /// <summary>
    /// The rows of a save in name order: a name given twice keeps its last text, as it was written last. One order
    /// for every save means two saves of one player lock its rows in the same order and never wait on each other.
    /// </summary>
    static List<KeyValuePair<string, string>> SaveRows(IReadOnlyList<KeyValuePair<string, string>> sections)
    {
        var last = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, json) in sections) last[name] = json;
        return last.OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
    }

    static string SaveSectionsSql(int count) =>
        "INSERT INTO game_sections (player_id, name, json, saved_at) VALUES "
        + string.Join(", ", Enumerable.Range(0, count).Select(i => $"(@p, @n{i}, @j{i}, @now)"))
        + " ON CONFLICT (player_id, name) DO UPDATE SET json = excluded.json, saved_at = excluded.saved_at;";

    static (string, object?)[] SaveSectionsParameters(string playerId, List<KeyValuePair<string, string>> rows, long savedAt)
    {
        var parameters = new List<(string, object?)> { ("@p", playerId), ("@now", savedAt) };
        for (var i = 0; i < rows.Count; i++)
        {
            parameters.Add(($"@n{i}", rows[i].Key));
            parameters.Add(($"@j{i}", rows[i].Value));
        }
        return parameters.ToArray();
    }

    // ---- plumbing ----

    /// <summary>Locks the player's row until the transaction ends, where a decision about the player must not interleave.</summary>
    protected Task LockPlayerAsync(Db db, string playerId) =>
        ForUpdate.Length == 0 ? Task.CompletedTask : db.Execute($"SELECT id FROM players WHERE id = @p{ForUpdate};", ("@p", playerId));

    static async Task<string> InsertPairAsync(Db db, string playerId, string chainId, IssuedPair pair)
    {
        var pairId = NewId();
        await db.Execute("""
            INSERT INTO tokens (hash, kind, player_id, chain_id, pair_id, expires_at) VALUES
                (@a, 'access', @p, @c, @pair, @ae),
                (@r, 'refresh', @p, @c, @pair, @re);
            """, ("@a", pair.AccessHash), ("@r", pair.RefreshHash), ("@p", playerId), ("@c", chainId), ("@pair", pairId),
            ("@ae", Ms(pair.AccessExpiresAt)), ("@re", Ms(pair.RefreshExpiresAt)));
        return pairId;
    }

    static Task<PlayerRecord?> ReadPlayerAsync(Db db, string playerId) => db.Row(
        "SELECT id, display_name, created_at, last_login_at, is_guest, phone, google_subject, retired_at FROM players WHERE id = @id;",
        r => new PlayerRecord(r.GetString(0), NullableString(r, 1), FromMs(Long(r, 2)), FromMs(Long(r, 3)), Long(r, 4) != 0,
            NullableString(r, 5), NullableString(r, 6), !r.IsDBNull(7)),
        ("@id", playerId));

    // Integers are read by value: a column is 64-bit on one engine and may be 32-bit on the other.
    protected static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    protected static long? NullableLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : Long(r, i);
    protected static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    protected static string NewId() => Guid.NewGuid().ToString("D");
    protected static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();
    protected static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// A connection and, for a write, its transaction, with the few calls the storage makes. Given a store of
    /// prepared commands (which belongs to the connection), each SQL text is prepared once and run again with new values.
    /// </summary>
    protected sealed class Db(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? prepared = null)
    {
        DbCommand Rent(string sql, (string Name, object? Value)[] parameters)
        {
            if (prepared != null && prepared.TryGetValue(sql, out var kept))
            {
                kept.Transaction = transaction;
                foreach (var (name, value) in parameters) kept.Parameters[name].Value = value ?? DBNull.Value;
                return kept;
            }
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }
            prepared?.Add(sql, command);
            return command;
        }

        void Return(DbCommand command)
        {
            if (prepared == null) command.Dispose();
        }

        public async Task Execute(string sql, params (string Name, object? Value)[] parameters)
        {
            var command = Rent(sql, parameters);
            try { await command.ExecuteNonQueryAsync(); }
            finally { Return(command); }
        }

        public async Task<object?> Scalar(string sql, params (string Name, object? Value)[] parameters)
        {
            var command = Rent(sql, parameters);
            try
            {
                var value = await command.ExecuteScalarAsync();
                return value is DBNull ? null : value;
            }
            finally { Return(command); }
        }

        /// <summary>The first row mapped, or null when there is none.</summary>
        public async Task<T?> Row<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class
        {
            var rows = await Rows(sql, map, parameters);
            return rows.Count > 0 ? rows[0] : null;
        }

        public async Task<List<T>> Rows<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
        {
            var command = Rent(sql, parameters);
            try
            {
                await using var reader = await command.ExecuteReaderAsync();
                var rows = new List<T>();
                while (await reader.ReadAsync()) rows.Add(map(reader));
                return rows;
            }
            finally { Return(command); }
        }
    }
}
