using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file. Every operation runs in one immediate transaction, so two instances on
/// the same file never interleave a check and its write.
/// </summary>
public sealed partial class SqliteStorage : IStorage
{
    public const string FileName = "pomelund-server.db";

    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);
    readonly System.Collections.Concurrent.ConcurrentQueue<PendingSave> _pendingSaves = new();

    SqliteStorage(string connectionString) => _connectionString = connectionString;

    /// <summary>Opens (or creates) the database in the folder and brings its schema to the latest version.</summary>
    public static SqliteStorage Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
        var storage = new SqliteStorage(connectionString);
        try
        {
            storage.Prepare();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            throw new StartupException($"The database {path} is locked by another program. Stop it, or start with --data-dir on another folder.");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            throw new StartupException($"The database {path} is damaged or is not a database. Move it away, or start with --data-dir on another folder.");
        }
        return storage;
    }

    void Prepare()
    {
        using var connection = Connect();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        var check = Scalar(connection, null, "PRAGMA quick_check;") as string;
        if (check != "ok") throw new SqliteException("quick_check: " + check, 11);
        using var tx = connection.BeginTransaction();
        Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        var stored = Scalar(connection, tx, "SELECT MAX(version) FROM schema_version;");
        var version = stored is long v ? (int)v : 0;
        if (version > SqliteSchema.LatestVersion)
            throw new StartupException($"The database {connection.DataSource} was made by a newer server (schema {version}, this one knows {SqliteSchema.LatestVersion}).");
        for (var step = version; step < SqliteSchema.LatestVersion; step++) Execute(connection, tx, SqliteSchema.Steps[step]);
        if (version < SqliteSchema.LatestVersion)
        {
            Execute(connection, tx, "DELETE FROM schema_version;");
            Execute(connection, tx, "INSERT INTO schema_version (version) VALUES ($v);", ("$v", SqliteSchema.LatestVersion));
        }
        tx.Commit();
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
    }

    // ---- players and sign-in ----

    public Task<PlayerRecord> SignInGuestAsync(string deviceId, string market, IssuedPair pair, DateTimeOffset now) => Run((c, tx) =>
    {
        var playerId = Scalar(c, tx,
            "SELECT p.id FROM devices d JOIN players p ON p.id = d.player_id WHERE d.device_id = $d AND p.is_guest = 1 AND p.retired_at IS NULL;",
            ("$d", deviceId)) as string;
        if (playerId == null)
        {
            playerId = Guid.NewGuid().ToString("D");
            Execute(c, tx, "INSERT INTO players (id, created_at, last_login_at, is_guest, market) VALUES ($id, $now, $now, 1, $m);",
                ("$id", playerId), ("$now", Ms(now)), ("$m", market));
            Execute(c, tx, """
                INSERT INTO devices (device_id, player_id, updated_at) VALUES ($d, $p, $now)
                ON CONFLICT (device_id) DO UPDATE SET player_id = excluded.player_id, updated_at = excluded.updated_at;
                """, ("$d", deviceId), ("$p", playerId), ("$now", Ms(now)));
        }
        else
        {
            Execute(c, tx, "UPDATE players SET last_login_at = $now, market = $m WHERE id = $id;", ("$id", playerId), ("$now", Ms(now)), ("$m", market));
        }
        InsertPair(c, tx, playerId, NewId(), pair);
        return ReadPlayer(c, tx, playerId)!;
    });

    public Task<PlayerRecord?> GetPlayerAsync(string playerId) => Run((c, tx) => ReadPlayer(c, tx, playerId));

    public Task<Caller?> FindCallerAsync(string accessHash, DateTimeOffset now) => Read(c =>
    {
        using var command = Command(c, null, """
            SELECT t.player_id, p.retired_at FROM tokens t JOIN players p ON p.id = t.player_id
            WHERE t.hash = $h AND t.kind = 'access' AND t.revoked_at IS NULL AND t.expires_at > $now;
            """, ("$h", accessHash), ("$now", Ms(now)));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Caller(reader.GetString(0), !reader.IsDBNull(1)) : null;
    });

    public Task<RefreshOutcome> RefreshAsync(string refreshHash, IssuedPair next, DateTimeOffset now, TimeSpan reuseGrace) => Run((c, tx) =>
    {
        string playerId, chainId;
        long expiresAt;
        long? rotatedAt, revokedAt;
        using (var command = Command(c, tx, "SELECT player_id, chain_id, expires_at, rotated_at, revoked_at FROM tokens WHERE hash = $h AND kind = 'refresh';",
                   ("$h", refreshHash)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return new RefreshOutcome(RefreshStatus.Unknown, null);
            playerId = reader.GetString(0);
            chainId = reader.GetString(1);
            expiresAt = reader.GetInt64(2);
            rotatedAt = reader.IsDBNull(3) ? null : reader.GetInt64(3);
            revokedAt = reader.IsDBNull(4) ? null : reader.GetInt64(4);
        }
        if (revokedAt != null) return new RefreshOutcome(RefreshStatus.Unknown, null);
        if (expiresAt <= Ms(now)) return new RefreshOutcome(RefreshStatus.Expired, null);
        var player = ReadPlayer(c, tx, playerId);
        if (player == null || player.Retired) return new RefreshOutcome(RefreshStatus.PlayerRetired, null);
        var status = RefreshStatus.Rotated;
        if (rotatedAt != null)
        {
            if (Ms(now) - rotatedAt.Value > (long)reuseGrace.TotalMilliseconds)
            {
                Execute(c, tx, "UPDATE tokens SET revoked_at = $now WHERE chain_id = $c AND revoked_at IS NULL;", ("$c", chainId), ("$now", Ms(now)));
                return new RefreshOutcome(RefreshStatus.ReusedChainRevoked, null);
            }
            status = RefreshStatus.ReissuedInGrace;
        }
        else
        {
            Execute(c, tx, "UPDATE tokens SET rotated_at = $now WHERE hash = $h;", ("$h", refreshHash), ("$now", Ms(now)));
        }
        Execute(c, tx, "UPDATE players SET last_login_at = $now WHERE id = $id;", ("$id", playerId), ("$now", Ms(now)));
        InsertPair(c, tx, playerId, chainId, next);
        return new RefreshOutcome(status, ReadPlayer(c, tx, playerId));
    });

    // ---- one-time codes ----

    public Task<SendCodeOutcome> IssueCodeAsync(string callerId, string phone, string codeHash, CodePolicy policy, DateTimeOffset now) => Run((c, tx) =>
    {
        var nowMs = Ms(now);
        using (var command = Command(c, tx, """
                   SELECT created_at, expires_at FROM otp_codes WHERE caller_id = $c AND phone = $p AND state = 'live'
                   ORDER BY created_at DESC LIMIT 1;
                   """, ("$c", callerId), ("$p", phone)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read())
            {
                var createdAt = reader.GetInt64(0);
                var expiresAt = reader.GetInt64(1);
                var resendAt = createdAt + (long)policy.ResendAfter.TotalMilliseconds;
                if (nowMs < resendAt && nowMs < expiresAt)
                    return new SendCodeOutcome(SendCodeStatus.AlreadySent, FromMs(expiresAt), TimeSpan.FromMilliseconds(resendAt - nowMs));
            }
        }
        var windowStart = nowMs - (long)policy.SendWindow.TotalMilliseconds;
        Execute(c, tx, "DELETE FROM otp_sends WHERE sent_at <= $w;", ("$w", windowStart));
        foreach (var (scope, limited) in new[] { ("caller:" + callerId, SendCodeStatus.CallerLimited), ("phone:" + phone, SendCodeStatus.PhoneLimited) })
        {
            using var command = Command(c, tx, "SELECT COUNT(*), MIN(sent_at) FROM otp_sends WHERE scope = $s AND sent_at > $w;", ("$s", scope), ("$w", windowStart));
            using var reader = command.ExecuteReader();
            reader.Read();
            if (reader.GetInt64(0) < policy.SendsPerWindow) continue;
            var freeAt = reader.GetInt64(1) + (long)policy.SendWindow.TotalMilliseconds;
            return new SendCodeOutcome(limited, default, TimeSpan.FromMilliseconds(Math.Max(1000, freeAt - nowMs)));
        }
        Execute(c, tx, "UPDATE otp_codes SET state = 'void' WHERE caller_id = $c AND phone = $p AND state <> 'void';", ("$c", callerId), ("$p", phone));
        var expires = now + policy.Lifetime;
        Execute(c, tx, """
            INSERT INTO otp_codes (id, caller_id, phone, code_hash, created_at, expires_at, state)
            VALUES ($id, $c, $p, $h, $now, $e, 'live');
            """, ("$id", NewId()), ("$c", callerId), ("$p", phone), ("$h", codeHash), ("$now", nowMs), ("$e", Ms(expires)));
        Execute(c, tx, "INSERT INTO otp_sends (scope, sent_at) VALUES ($a, $now), ($b, $now);", ("$a", "caller:" + callerId), ("$b", "phone:" + phone), ("$now", nowMs));
        return new SendCodeOutcome(SendCodeStatus.Sent, expires, policy.ResendAfter);
    });

    public Task<CodeCheckOutcome> CheckCodeAsync(string callerId, string phone, string codeHash, int maxWrongTries, DateTimeOffset now) => Run((c, tx) =>
    {
        string id, storedHash, state;
        long expiresAt, wrongTries;
        using (var command = Command(c, tx, """
                   SELECT id, code_hash, state, expires_at, wrong_tries FROM otp_codes WHERE caller_id = $c AND phone = $p
                   ORDER BY created_at DESC LIMIT 1;
                   """, ("$c", callerId), ("$p", phone)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return new CodeCheckOutcome(CodeCheckStatus.NoCode, 0);
            id = reader.GetString(0);
            storedHash = reader.GetString(1);
            state = reader.GetString(2);
            expiresAt = reader.GetInt64(3);
            wrongTries = reader.GetInt64(4);
        }
        if (state == "void") return new CodeCheckOutcome(CodeCheckStatus.TooManyTries, 0);
        if (expiresAt <= Ms(now)) return new CodeCheckOutcome(CodeCheckStatus.Expired, 0);
        if (storedHash == codeHash)
        {
            // A used code stays good until it expires, so a verification whose reply was lost can be repeated.
            Execute(c, tx, "UPDATE otp_codes SET state = 'used' WHERE id = $id;", ("$id", id));
            return new CodeCheckOutcome(CodeCheckStatus.Accepted, maxWrongTries - (int)wrongTries);
        }
        wrongTries++;
        var voided = wrongTries >= maxWrongTries;
        Execute(c, tx, "UPDATE otp_codes SET wrong_tries = $t, state = CASE WHEN $v THEN 'void' ELSE state END WHERE id = $id;",
            ("$id", id), ("$t", wrongTries), ("$v", voided));
        return voided ? new CodeCheckOutcome(CodeCheckStatus.TooManyTries, 0) : new CodeCheckOutcome(CodeCheckStatus.Wrong, maxWrongTries - (int)wrongTries);
    });

    // ---- linking and merging ----

    public Task<LinkOutcome> LinkAsync(string callerId, IdentityKind kind, string value, IssuedPair pair, DateTimeOffset now, TimeSpan pendingFor) => Run((c, tx) =>
    {
        var column = kind == IdentityKind.Phone ? "phone" : "google_subject";
        using (var command = Command(c, tx, $"SELECT id, retired_at FROM players WHERE {column} = $v;", ("$v", value)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read())
            {
                var ownerId = reader.GetString(0);
                var ownerRetired = !reader.IsDBNull(1);
                reader.Close();
                if (ownerId != callerId && !ownerRetired)
                {
                    Execute(c, tx, """
                        INSERT INTO pending_merges (caller_id, target_id, source, expires_at) VALUES ($c, $t, $s, $e)
                        ON CONFLICT (caller_id, target_id) DO UPDATE SET source = excluded.source, expires_at = excluded.expires_at,
                            completed_at = NULL, strategy = NULL, pair_id = NULL;
                        """, ("$c", callerId), ("$t", ownerId), ("$s", kind.ToString()), ("$e", Ms(now + pendingFor)));
                    return new LinkOutcome(false, ReadPlayer(c, tx, ownerId)!);
                }
                // A retired player keeps nothing that signs in: its identity is free again.
                if (ownerId != callerId) Execute(c, tx, $"UPDATE players SET {column} = NULL WHERE id = $id;", ("$id", ownerId));
            }
        }
        Execute(c, tx, $"UPDATE players SET {column} = $v, is_guest = 0, last_login_at = $now WHERE id = $id;",
            ("$id", callerId), ("$v", value), ("$now", Ms(now)));
        InsertPair(c, tx, callerId, NewId(), pair);
        return new LinkOutcome(true, ReadPlayer(c, tx, callerId)!);
    });

    public Task SaveGoogleTokenAsync(string tokenHash, string nonce, string subject, DateTimeOffset expiresAt) => Run((c, tx) =>
    {
        Execute(c, tx, "INSERT INTO google_tokens (hash, nonce, subject, expires_at) VALUES ($h, $n, $s, $e);",
            ("$h", tokenHash), ("$n", nonce), ("$s", subject), ("$e", Ms(expiresAt)));
        return true;
    });

    public Task<GoogleTokenOutcome> ConsumeGoogleTokenAsync(string tokenHash, string nonce, DateTimeOffset now) => Run((c, tx) =>
    {
        string storedNonce, subject;
        long expiresAt;
        bool used;
        using (var command = Command(c, tx, "SELECT nonce, subject, expires_at, used_at FROM google_tokens WHERE hash = $h;", ("$h", tokenHash)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return new GoogleTokenOutcome(GoogleTokenStatus.Unknown, null);
            storedNonce = reader.GetString(0);
            subject = reader.GetString(1);
            expiresAt = reader.GetInt64(2);
            used = !reader.IsDBNull(3);
        }
        if (used) return new GoogleTokenOutcome(GoogleTokenStatus.Used, null);
        Execute(c, tx, "UPDATE google_tokens SET used_at = $now WHERE hash = $h;", ("$h", tokenHash), ("$now", Ms(now)));
        if (expiresAt <= Ms(now)) return new GoogleTokenOutcome(GoogleTokenStatus.Expired, null);
        if (!string.Equals(storedNonce, nonce, StringComparison.Ordinal)) return new GoogleTokenOutcome(GoogleTokenStatus.NonceMismatch, null);
        return new GoogleTokenOutcome(GoogleTokenStatus.Accepted, subject);
    });

    public Task<MergeOutcome> MergeAsync(string callerId, string targetId, MergeStrategy strategy, IssuedPair pair, DateTimeOffset now,
        TimeSpan repeatWindow) => Run((c, tx) =>
    {
        var strategyName = (int)strategy == (int)MergeStrategy.KeepExisting ? "KeepExisting" : "KeepGuest";
        long expiresAt;
        long? completedAt;
        string? storedStrategy, oldPairId;
        using (var command = Command(c, tx, "SELECT expires_at, completed_at, strategy, pair_id FROM pending_merges WHERE caller_id = $c AND target_id = $t;",
                   ("$c", callerId), ("$t", targetId)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return new MergeOutcome(MergeStatus.NotPending, null);
            expiresAt = reader.GetInt64(0);
            completedAt = reader.IsDBNull(1) ? null : reader.GetInt64(1);
            storedStrategy = reader.IsDBNull(2) ? null : reader.GetString(2);
            oldPairId = reader.IsDBNull(3) ? null : reader.GetString(3);
        }
        var nowMs = Ms(now);
        if (completedAt == null)
        {
            var target = ReadPlayer(c, tx, targetId);
            var caller = ReadPlayer(c, tx, callerId);
            if (expiresAt <= nowMs || target == null || target.Retired || caller == null || caller.Retired)
                return new MergeOutcome(MergeStatus.NotPending, null);
            // Both choices continue on the existing account, which owns the verified identity; the guest retires.
            // The choice is kept: with KeepGuest the guest's progress is the one that moves to the existing account.
            Execute(c, tx, "UPDATE players SET retired_at = $now, merged_into = $t WHERE id = $c;", ("$c", callerId), ("$t", targetId), ("$now", nowMs));
            // A guest that never saved has no progress to keep: the account's own save stays rather than being emptied.
            if (strategyName == "KeepGuest" && Scalar(c, tx, "SELECT 1 FROM game_sections WHERE player_id = $c LIMIT 1;", ("$c", callerId)) != null)
            {
                Execute(c, tx, "DELETE FROM game_sections WHERE player_id = $t;", ("$t", targetId));
                Execute(c, tx, "UPDATE game_sections SET player_id = $t WHERE player_id = $c;", ("$c", callerId), ("$t", targetId));
                Execute(c, tx, "DELETE FROM shop_purchases WHERE player_id = $t;", ("$t", targetId));
                Execute(c, tx, "UPDATE shop_purchases SET player_id = $t WHERE player_id = $c;", ("$c", callerId), ("$t", targetId));
            }
        }
        else
        {
            if (nowMs - completedAt.Value > (long)repeatWindow.TotalMilliseconds) return new MergeOutcome(MergeStatus.NotPending, null);
            if (storedStrategy != strategyName) return new MergeOutcome(MergeStatus.AlreadyMergedOtherwise, null);
            Execute(c, tx, "UPDATE tokens SET revoked_at = $now WHERE pair_id = $p AND revoked_at IS NULL;", ("$p", oldPairId), ("$now", nowMs));
        }
        Execute(c, tx, "UPDATE players SET last_login_at = $now WHERE id = $t;", ("$t", targetId), ("$now", nowMs));
        var pairId = InsertPair(c, tx, targetId, NewId(), pair);
        Execute(c, tx, """
            UPDATE pending_merges SET completed_at = COALESCE(completed_at, $now), strategy = $s, pair_id = $p
            WHERE caller_id = $c AND target_id = $t;
            """, ("$c", callerId), ("$t", targetId), ("$s", strategyName), ("$p", pairId), ("$now", nowMs));
        return new MergeOutcome(MergeStatus.Merged, ReadPlayer(c, tx, targetId));
    });

    // ---- the cloud save ----

    // One statement reads one committed state, so a save running beside it is seen whole or not at all.
    public Task<IReadOnlyDictionary<string, string>> LoadGameSectionsAsync(string playerId) => Read<IReadOnlyDictionary<string, string>>(c =>
    {
        using var command = Command(c, null, "SELECT name, json FROM game_sections WHERE player_id = $p;", ("$p", playerId));
        using var reader = command.ExecuteReader();
        var sections = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read()) sections[reader.GetString(0)] = reader.GetString(1);
        return sections;
    });

    /// <summary>
    /// Saves that arrive while another write runs are committed together in the next transaction: one disk sync for
    /// many players. Each save is written whole and in arrival order, so one account's two saves leave the later.
    /// </summary>
    public Task SaveGameSectionsAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> sections, DateTimeOffset now)
    {
        var save = new PendingSave(playerId, sections, Ms(now), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        _pendingSaves.Enqueue(save);
        _ = WritePendingSavesAsync();
        return save.Done.Task;
    }

    sealed record PendingSave(string PlayerId, IReadOnlyList<KeyValuePair<string, string>> Sections, long SavedAt, TaskCompletionSource Done);

    async Task WritePendingSavesAsync()
    {
        await _writeGate.WaitAsync();
        try
        {
            var batch = new List<PendingSave>();
            while (_pendingSaves.TryDequeue(out var save)) batch.Add(save);
            if (batch.Count == 0) return;
            try
            {
                using var connection = Connect();
                using var tx = connection.BeginTransaction(deferred: false);
                using var upsert = Command(connection, tx, """
                    INSERT INTO game_sections (player_id, name, json, saved_at) VALUES ($p, $n, $j, $now)
                    ON CONFLICT (player_id, name) DO UPDATE SET json = excluded.json, saved_at = excluded.saved_at;
                    """, ("$p", ""), ("$n", ""), ("$j", ""), ("$now", 0L));
                foreach (var save in batch)
                foreach (var (name, json) in save.Sections)
                {
                    upsert.Parameters["$p"].Value = save.PlayerId;
                    upsert.Parameters["$n"].Value = name;
                    upsert.Parameters["$j"].Value = json;
                    upsert.Parameters["$now"].Value = save.SavedAt;
                    upsert.ExecuteNonQuery();
                }
                tx.Commit();
                foreach (var save in batch) save.Done.SetResult();
            }
            catch (Exception e)
            {
                foreach (var save in batch) save.Done.SetException(e);
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    // ---- plumbing ----

    static string InsertPair(SqliteConnection c, SqliteTransaction tx, string playerId, string chainId, IssuedPair pair)
    {
        var pairId = NewId();
        Execute(c, tx, """
            INSERT INTO tokens (hash, kind, player_id, chain_id, pair_id, expires_at) VALUES
                ($a, 'access', $p, $c, $pair, $ae),
                ($r, 'refresh', $p, $c, $pair, $re);
            """, ("$a", pair.AccessHash), ("$r", pair.RefreshHash), ("$p", playerId), ("$c", chainId), ("$pair", pairId),
            ("$ae", Ms(pair.AccessExpiresAt)), ("$re", Ms(pair.RefreshExpiresAt)));
        return pairId;
    }

    static PlayerRecord? ReadPlayer(SqliteConnection c, SqliteTransaction tx, string playerId)
    {
        using var command = Command(c, tx,
            "SELECT id, display_name, created_at, last_login_at, is_guest, phone, google_subject, retired_at FROM players WHERE id = $id;",
            ("$id", playerId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new PlayerRecord(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), FromMs(reader.GetInt64(2)),
            FromMs(reader.GetInt64(3)), reader.GetInt64(4) != 0, reader.IsDBNull(5) ? null : reader.GetString(5),
            reader.IsDBNull(6) ? null : reader.GetString(6), !reader.IsDBNull(7));
    }

    async Task<T> Run<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        // This process's writers queue here rather than in SQLite's busy wait, which sleeps between tries; the
        // immediate transaction still keeps other instances on the same file out.
        await _writeGate.WaitAsync();
        try
        {
            using var connection = Connect();
            // Immediate: the write lock is taken at the start, so a check and the write that follows it see one state.
            using var tx = connection.BeginTransaction(deferred: false);
            var result = work(connection, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>A read of one statement's committed state; it takes no write lock, so reads never wait for writers.</summary>
    Task<T> Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Connect();
        return Task.FromResult(work(connection));
    }

    SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    static void Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(c, tx, sql, parameters);
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(c, tx, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    static string NewId() => Guid.NewGuid().ToString("D");
    static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();
    static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
