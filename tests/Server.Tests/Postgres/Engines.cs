using System.Reflection;
using Microsoft.Data.Sqlite;
using Server.Storage;
using Xunit.Sdk;

namespace Server.Tests.Postgres;

public enum StorageEngine { Sqlite, Postgres }

/// <summary>A test on PostgreSQL, skipped when POMELUND_TEST_POSTGRES names no server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = TestPostgres.SkipReason;
}

/// <summary>
/// The PostgreSQL row of a theory over the engines, beside InlineData(StorageEngine.Sqlite); skipped when
/// POMELUND_TEST_POSTGRES names no server.
/// </summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute() => Skip = TestPostgres.SkipReason;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StorageEngine.Postgres]];
}

/// <summary>
/// One empty database of the engine and the storages opened on it, each standing for one server instance; disposing
/// closes them and removes the database.
/// </summary>
public sealed class EngineDatabase : IDisposable
{
    public StorageEngine Engine { get; }
    readonly string? _folder;
    readonly TestPostgres? _postgres;
    readonly List<IStorage> _opened = [];

    public EngineDatabase(StorageEngine engine)
    {
        Engine = engine;
        if (engine == StorageEngine.Postgres) _postgres = new TestPostgres();
        else _folder = Directory.CreateTempSubdirectory("pomelund-storage-test-").FullName;
    }

    /// <summary>A new instance's storage on this database.</summary>
    public IStorage Open()
    {
        IStorage storage = _postgres != null ? PostgresStorage.Open(_postgres.ConnectionString) : SqliteStorage.Open(_folder!);
        _opened.Add(storage);
        return storage;
    }

    /// <summary>Runs SQL on the database beside the server, as an operator would.</summary>
    public void Execute(string sql)
    {
        if (_postgres != null)
        {
            _postgres.Execute(sql);
            return;
        }
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_folder!, SqliteStorage.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var storage in _opened) storage.Dispose();
        _postgres?.Dispose();
        if (_folder == null) return;
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
