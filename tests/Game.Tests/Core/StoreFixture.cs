using Microsoft.Data.Sqlite;

namespace Game.Tests.Core;

/// <summary>Reaches the progress database from outside the game, as a damaged disk or an older version would.</summary>
public static class StoreFixture
{
    /// <summary>Thrown from the store's fault hook: the process dies there, nothing after it runs.</summary>
    public sealed class Killed : Exception;

    public static string DatabasePath(string dataFolder) => Path.Combine(dataFolder, RecordDatabase.FileName);

    public static string CheckedCopyPath(string dataFolder) => Path.Combine(dataFolder, RecordDatabase.CheckedCopyName);

    /// <summary>A player record as the game stores it.</summary>
    public static string PlayerRecord(int level, int cash = 60) =>
        $$$"""{"xp":0,"level":{{{level}}},"wallet":{"prices":[{"value":{{{cash}}},"currencyType":0}]}}""";

    public static void Sql(string dataFolder, string sql, params (string Name, object Value)[] args)
    {
        using (DataAccessManager.SaveSet()) DataAccessManager.LoadStringFromDisk("");  // makes the database if none exists
        RawSql(DatabasePath(dataFolder), sql, args);
    }

    /// <summary>Runs the statements on the file as they stand, without the game opening it first.</summary>
    public static void RawSql(string file, string sql, params (string Name, object Value)[] args)
    {
        using var db = Connect(file);
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>The value of one row of the file, read as it stands; null without the row.</summary>
    public static string? RawValue(string file, string key, string column = "value")
    {
        if (!File.Exists(file)) return null;
        using var db = Connect(file);
        using var command = db.CreateCommand();
        command.CommandText = $"SELECT {column} FROM records WHERE key = $k;";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar() as string;
    }

    static SqliteConnection Connect(string file)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        db.Open();
        return db;
    }
}
