using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file. Writes run in immediate transactions, which hold the whole file, so two
/// instances on the same file never interleave a check and its write and no row needs a lock of its own.
/// </summary>
public sealed class SqliteStorage : SqlStorage
{
    public const string FileName = "pomelund-server.db";

    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);
    // Writes take turns at the gate, so they share one connection, kept open with its settings, its page cache and
    // its prepared statements.
    SqliteConnection? _writer;
    readonly Dictionary<string, System.Data.Common.DbCommand> _prepared = new(StringComparer.Ordinal);
    readonly System.Collections.Concurrent.ConcurrentQueue<IQueuedWrite> _queued = new();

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
            return storage;
        }
        catch (Exception e)
        {
            storage.Dispose();
            if (e is StorageUnavailableException)
                throw new StartupException($"The database {path} is locked by another program. Stop it, or start with --data-dir on another folder.");
            if (e is SqliteException { SqliteErrorCode: 11 or 26 })
                throw new StartupException($"The database {path} is damaged or is not a database. Move it away, or start with --data-dir on another folder.");
            throw;
        }
    }

    async Task PrepareAsync(string path)
    {
        await Read(async db =>
        {
            // A save is tens of kilobytes: larger pages hold it in fewer of them, which cuts the single writer's time by
            // about a fifth. It takes only on a new file; an existing one keeps its pages.
            await db.Execute("PRAGMA page_size=16384;");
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
        CloseWriter();
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
    }

    protected override string ForUpdate => "";

    protected override Task LockKeysAsync(Db db, params string[] keys) => Task.CompletedTask;

    protected override string Dialect(string step) => step;

    protected override Task<T> Write<T>(Func<Db, Task<T>> work)
    {
        var write = new QueuedWrite<T>(work);
        _queued.Enqueue(write);
        _ = WriteQueuedAsync();
        return write.Done.Task;
    }

    /// <summary>
    /// Writes that arrive while another runs are committed together in the next transaction: one disk sync for many
    /// requests. Each runs whole inside its own savepoint, in arrival order, so a failing one takes back only its own
    /// changes, and one account's two saves leave the later. This process's writers queue here rather than in
    /// SQLite's busy wait, which sleeps between tries; the immediate transaction still keeps other instances on the
    /// same file out.
    /// </summary>
    async Task WriteQueuedAsync()
    {
        await _writeGate.WaitAsync();
        var batch = new List<IQueuedWrite>();
        try
        {
            while (_queued.TryDequeue(out var write)) batch.Add(write);
            if (batch.Count == 0) return;
            var connection = _writer ??= OpenWriter();
            // Immediate: the write lock is taken at the start, so a check and the write that follows it see one state.
            await using var tx = connection.BeginTransaction(deferred: false);
            var db = new Db(connection, tx, _prepared);
            var done = new List<IQueuedWrite>();
            foreach (var write in batch)
            {
                await db.Execute("SAVEPOINT request;");
                try
                {
                    await write.RunAsync(db);
                    done.Add(write);
                }
                catch (Exception e)
                {
                    await db.Execute("ROLLBACK TO request;");
                    write.Fail(Mapped(e));
                }
                await db.Execute("RELEASE request;");
            }
            tx.Commit();
            foreach (var write in done) write.Succeed();
        }
        catch (Exception e)
        {
            // The connection itself may be what failed: the next batch opens another.
            CloseWriter();
            foreach (var write in batch) write.Fail(Mapped(e));
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Another instance held the file for longer than the busy wait: a transient refusal.</summary>
    static Exception Mapped(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 } ? StorageUnavailableException.Busy(e) : e;

    interface IQueuedWrite
    {
        Task RunAsync(Db db);
        void Succeed();
        void Fail(Exception e);
    }

    sealed class QueuedWrite<T>(Func<Db, Task<T>> work) : IQueuedWrite
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;

        public async Task RunAsync(Db db) => _result = await work(db);
        public void Succeed() => Done.TrySetResult(_result!);
        public void Fail(Exception e) => Done.TrySetException(e);
    }

    /// <summary>Reads take no write lock, so they never wait for writers.</summary>
    protected override async Task<T> Read<T>(Func<Db, Task<T>> work)
    {
        try
        {
            await using var connection = Connect();
            return await work(new Db(connection, null));
        }
        catch (SqliteException e) when (Mapped(e) is StorageUnavailableException busy)
        {
            throw busy;
        }
    }

    /// <summary>
    /// The writers' connection. Its WAL is folded into the database every 10,000 pages rather than SQLite's 1,000:
    /// a full farm is some 20 pages and players save again and again, so a later fold writes each page once for many
    /// saves. Its cache holds 32 MB, the pages of some hundreds of players' saves.
    /// </summary>
    SqliteConnection OpenWriter()
    {
        var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_autocheckpoint=10000; PRAGMA cache_size=-32768;";
        command.ExecuteNonQuery();
        return connection;
    }

    void CloseWriter()
    {
        foreach (var command in _prepared.Values) command.Dispose();
        _prepared.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
