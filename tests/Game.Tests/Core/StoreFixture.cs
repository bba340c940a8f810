using Microsoft.Data.Sqlite;

namespace Game.Tests.Core;

/// <summary>Reaches the progress database from outside the game, as a damaged disk or an older version would.</summary>
public static class StoreFixture
{
    /// <summary>Thrown from the store's fault hook: the process dies there, nothing after it runs.</summary>
    public sealed class Killed : Exception;

    public static string DatabasePath(string dataFolder) => Path.Combine(dataFolder, RecordDatabase.FileName);

    public static void Sql(string dataFolder, string sql, params (string Name, object Value)[] args)
    {
        using (DataAccessManager.SaveSet()) DataAccessManager.LoadStringFromDisk("");  // makes the database if none exists
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath(dataFolder), Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
