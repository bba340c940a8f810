using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Reads the store of earlier versions once, when the database is made: one JSON file per key in the data
/// folder's "store" folder, named from the key's bytes, each with its previous copy as "&lt;file&gt;.bak". The files
/// are only read, never changed or moved, so an older version still finds them as they were.
/// </summary>
internal static class FileStoreImport
{
    public const string FolderName = "store";

    internal readonly record struct Record(string Key, RecordDatabase.Entry Value, RecordDatabase.Entry? Previous);

    sealed record StoredRecord(string key, string type, string value);

    public static IReadOnlyList<Record> Read(string folder)
    {
        var records = new List<Record>();
        if (!Directory.Exists(folder)) return records;
        var names = Directory.EnumerateFiles(folder)
            .Select(Path.GetFileName)
            .Select(n => n!.EndsWith(".json.bak", StringComparison.Ordinal) ? n[..^4] : n)
            .Where(n => n.StartsWith('k') && n.EndsWith(".json", StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var path = Path.Combine(folder, name);
            var current = TryRead(path, name);
            var previous = TryRead(path + ".bak", name);
            if (current == null && previous == null)
            {
                Debug.LogError($"[DataAccessManager] The old stored record {path} could not be read; it was not imported.");
                continue;
            }
            var (key, value) = current ?? previous!.Value;
            records.Add(new Record(key, value, current != null ? previous?.Value : null));
        }
        return records;
    }

    static (string Key, RecordDatabase.Entry Value)? TryRead(string path, string fileName)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var record = JsonSerializer.Deserialize<StoredRecord>(File.ReadAllBytes(path));
            if (record?.key == null || FileNameOf(record.key) != fileName) return null;
            return RecordDatabase.ToEntry(record.type ?? "", record.value) is { } entry ? (record.key, entry) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The old store's file name for a key: its bytes in hex, or a hash of them for a long key.</summary>
    internal static string FileNameOf(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        var name = bytes.Length <= 100 ? Convert.ToHexStringLower(bytes) : "h" + Convert.ToHexStringLower(SHA256.HashData(bytes));
        return "k" + name + ".json";
    }
}
