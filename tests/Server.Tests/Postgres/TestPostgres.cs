using Npgsql;

namespace Server.Tests.Postgres;

/// <summary>
/// A fresh database on the PostgreSQL server that POMELUND_TEST_POSTGRES names (a connection string), dropped on
/// dispose. Without the variable there is none, and the tests that need one are skipped.
/// </summary>
public sealed class TestPostgres : IDisposable
{
    public const string Variable = "POMELUND_TEST_POSTGRES";

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } server ? server : null;

    /// <summary>Why a PostgreSQL test is skipped, or null when a server is named.</summary>
    public static string? SkipReason => Server == null ? $"{Variable} names no PostgreSQL server" : null;

    readonly string _name = "pomelund_test_" + Guid.NewGuid().ToString("N");

    public string ConnectionString { get; }

    public TestPostgres()
    {
        var server = Server ?? throw new InvalidOperationException($"{Variable} is not set.");
        Run(server, $"CREATE DATABASE {_name} ENCODING 'UTF8' TEMPLATE template0;");
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ConnectionString;
    }

    /// <summary>Runs SQL on the named database, as an operator at a console would.</summary>
    public void Execute(string sql) => Run(ConnectionString, sql);

    static void Run(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try { Run(Server!, $"DROP DATABASE IF EXISTS {_name} WITH (FORCE);"); }
        catch (NpgsqlException) { }
    }
}
