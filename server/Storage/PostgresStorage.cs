using Npgsql;

namespace Server.Storage;

/// <summary>
/// PostgreSQL, for several server instances on one database. Writes run in read-committed transactions in which
/// the rows a decision rests on are taken FOR UPDATE first: a racing instance waits, then sees the committed result.
/// A lost connection fails its request whole (the transaction never commits) and empties the pool, so the next
/// request connects afresh.
/// </summary>
public sealed class PostgresStorage : SqlStorage
{
    // Held while the schema is brought up to date, so instances starting together run the steps once.
    const long SchemaLockKey = 0x506f6d656c756e64;

    readonly NpgsqlDataSource _source;

    /// <summary>The connection string without its password, for logs and messages.</summary>
    public string Description { get; }

    PostgresStorage(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    /// <summary>Connects, and brings the schema to the latest version; a fault stops the start with one message.</summary>
    public static PostgresStorage Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StartupException($"The database setting is not a PostgreSQL connection string ({e.Message}).");
        }
        var description = Redacted(settings);
        var storage = new PostgresStorage(NpgsqlDataSource.Create(settings), description);
        try
        {
            storage.Write(async db =>
            {
                await db.Execute("SELECT pg_advisory_xact_lock(@k);", ("@k", SchemaLockKey));
                await storage.MigrateAsync(db, description);
                return true;
            }).GetAwaiter().GetResult();
            return storage;
        }
        catch (Exception e) when (e is StorageUnavailableException or PostgresException or StartupException)
        {
            storage.Dispose();
            if (e is StartupException) throw;
            var reason = e is PostgresException refused ? refused.MessageText : e.InnerException?.Message ?? e.Message;
            throw new StartupException($"The database {description} cannot be used: {reason}");
        }
    }

    /// <summary>The settings as text with the password (and the password file's path) taken out.</summary>
    public static string Redacted(NpgsqlConnectionStringBuilder settings)
    {
        var copy = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Password = null, Passfile = null };
        return copy.ConnectionString;
    }

    public override void Dispose() => _source.Dispose();

    protected override string ForUpdate => " FOR UPDATE";

    protected override async Task LockKeysAsync(Db db, params string[] keys)
    {
        // Always taken in one order, so two requests wanting the same keys never wait on each other.
        foreach (var key in keys.Order(StringComparer.Ordinal))
            await db.Execute("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0));", ("@k", key));
    }

    protected override string Dialect(string step) => Schema.ForPostgres(step);

    protected override async Task<T> Write<T>(Func<Db, Task<T>> work)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var tx = await connection.BeginTransactionAsync();
            var result = await work(new Db(connection, tx));
            await tx.CommitAsync();
            return result;
        }
        catch (Exception e) when (Unavailable(e) is { } unavailable)
        {
            throw unavailable;
        }
    }

    protected override async Task<T> Read<T>(Func<Db, Task<T>> work)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            return await work(new Db(connection, null));
        }
        catch (Exception e) when (Unavailable(e) is { } unavailable)
        {
            throw unavailable;
        }
    }

    /// <summary>A fault that is the database's state rather than the request's, or null for any other.</summary>
    StorageUnavailableException? Unavailable(Exception e)
    {
        switch (e)
        {
            // A deadlock or a serialization failure: the transaction was rolled back and may simply be tried again.
            case PostgresException { SqlState: var state } when state.StartsWith("40", StringComparison.Ordinal):
                return StorageUnavailableException.Busy(e);
            // Every pooled connection is taken: the database is there, the server is only overloaded.
            case NpgsqlException { InnerException: TimeoutException }:
                return StorageUnavailableException.Busy(e);
            // Any other refusal of the statement is the request's own fault; a shut-down server's is not.
            case PostgresException { IsTransient: false, SqlState: not ("57P01" or "57P02") }:
                return null;
            case NpgsqlException:
                // The idle connections went with the one that failed (a restart, a network cut): none is kept.
                _source.Clear();
                return StorageUnavailableException.Unreachable(e);
            default:
                return null;
        }
    }
}
