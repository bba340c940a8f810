using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file. Every write runs in one immediate transaction, which holds the whole file,
/// so two instances on the same file never interleave a check and its write and no row needs a lock of its own.
/// </summary>
public sealed class SqliteStorage : SqlStorage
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
            storage.PrepareAsync(path).GetAwaiter().GetResult();
        }
        catch (StorageUnavailableException)
        {
            throw new StartupException($"The database {path} is locked by another program. Stop it, or start with --data-dir on another folder.");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            throw new StartupException($"The database {path} is damaged or is not a database. Move it away, or start with --data-dir on another folder.");
        }
        return storage;
    }

    async Task PrepareAsync(string path)
    {
        await Read(async db =>
        {
            await db.Execute("PRAGMA journal_mode=WAL;");
            var check = await db.Scalar("PRAGMA quick_check;") as string;
            if (check != "ok") throw new SqliteException("quick_check: " + check, 11);
            return true;
        });
        await Write(async db =>
        {
            await MigrateAsync(db, path);
            return true;
        });
    }

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
    }

    protected override string ForUpdate => "";

    protected override Task LockKeysAsync(Db db, params string[] keys) => Task.CompletedTask;

    protected override string Dialect(string step) => step;

    /// <summary>
    /// Saves that arrive while another write runs are committed together in the next transaction: one disk sync for
    /// many players. Each save is written whole and in arrival order, so one account's two saves leave the later.
    /// </summary>
    public override Task SaveGameSectionsAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> sections, DateTimeOffset now)
    {
        var save = new PendingSave(playerId, SaveRows(sections), Ms(now), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        _pendingSaves.Enqueue(save);
        _ = WritePendingSavesAsync();
        return save.Done.Task;
    }

    sealed record PendingSave(string PlayerId, List<KeyValuePair<string, string>> Sections, long SavedAt, TaskCompletionSource Done);

    async Task WritePendingSavesAsync()
    {
        var batch = new List<PendingSave>();
        try
        {
            await Write(async db =>
            {
                while (_pendingSaves.TryDequeue(out var save)) batch.Add(save);
                if (batch.Count == 0) return false;
                await using var upsert = db.Command("""
                    INSERT INTO game_sections (player_id, name, json, saved_at) VALUES (@p, @n, @j, @now)
                    ON CONFLICT (player_id, name) DO UPDATE SET json = excluded.json, saved_at = excluded.saved_at;
                    """, ("@p", ""), ("@n", ""), ("@j", ""), ("@now", 0L));
                foreach (var save in batch)
                foreach (var (name, json) in save.Sections)
                {
                    upsert.Parameters["@p"].Value = save.PlayerId;
                    upsert.Parameters["@n"].Value = name;
                    upsert.Parameters["@j"].Value = json;
                    upsert.Parameters["@now"].Value = save.SavedAt;
                    await upsert.ExecuteNonQueryAsync();
                }
                return true;
            });
            foreach (var save in batch) save.Done.SetResult();
        }
        catch (Exception e)
        {
            // A write that failed before it took its batch fails the saves that were waiting for it.
            if (batch.Count == 0) while (_pendingSaves.TryDequeue(out var waiting)) batch.Add(waiting);
            foreach (var save in batch) save.Done.SetException(e);
        }
    }

    protected override async Task<T> Write<T>(Func<Db, Task<T>> work)
    {
        // This process's writers queue here rather than in SQLite's busy wait, which sleeps between tries; the
        // immediate transaction still keeps other instances on the same file out.
        await _writeGate.WaitAsync();
        try
        {
            await using var connection = Connect();
            // Immediate: the write lock is taken at the start, so a check and the write that follows it see one state.
            await using var tx = connection.BeginTransaction(deferred: false);
            var result = await work(new Db(connection, tx));
            tx.Commit();
            return result;
        }
        catch (SqliteException busy) when (busy.SqliteErrorCode is 5 or 6)
        {
            throw StorageUnavailableException.Busy(busy);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Reads take no write lock, so they never wait for writers.</summary>
    protected override async Task<T> Read<T>(Func<Db, Task<T>> work)
    {
        try
        {
            await using var connection = Connect();
            return await work(new Db(connection, null));
        }
        catch (SqliteException busy) when (busy.SqliteErrorCode is 5 or 6)
        {
            throw StorageUnavailableException.Busy(busy);
        }
    }

    SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
