using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// The key-value store on disk: one small file per key in the data folder's "store" folder, each written
/// atomically the moment its value changes (temporary file, flush, rename, previous copy kept), so a crash or
/// a kill loses nothing that was saved and a damaged file falls back to its previous copy.
/// File names are derived from the key bytes, never taken from the key text, so no key can reach another path.
/// </summary>
internal sealed class LocalRecordStore
{
    public const string FolderName = "store";

    internal enum Kind { Text, Int, Float, Bool }

    internal readonly record struct Entry(Kind Kind, string Value);

    readonly Dictionary<string, Entry?> _cache = new(StringComparer.Ordinal);

    public LocalRecordStore(string folder) => Folder = folder;

    public string Folder { get; }

    public Entry? Get(string key)
    {
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var bytes = AtomicFile.ReadWithRecovery(PathOf(key), b => Parse(b, key) != null, $"The stored record '{key}'");
        var entry = bytes == null ? null : Parse(bytes, key);
        _cache[key] = entry;
        return entry;
    }

    public void Set(string key, Kind kind, string value)
    {
        var entry = new Entry(kind, value);
        if (Get(key) == entry && !_unwritten.Contains(key)) return;
        _cache[key] = entry;
        var json = JsonSerializer.SerializeToUtf8Bytes(new StoredRecord(key, KindName(kind), value));
        try
        {
            AtomicFile.WriteAllBytes(PathOf(key), json);
            _unwritten.Remove(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this session; the next write of the key tries the disk again.
            _unwritten.Add(key);
            Debug.LogError($"[DataAccessManager] '{key}' could not be written to {Folder}: {e.Message}");
        }
    }

    readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);

    public void Delete(string key)
    {
        _cache[key] = null;
        _unwritten.Remove(key);
        var path = PathOf(key);
        foreach (var file in new[] { path, AtomicFile.BackupPath(path), path + ".tmp" })
        {
            try { if (File.Exists(file)) File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[DataAccessManager] '{key}' could not be deleted from {Folder}: {e.Message}");
            }
        }
    }

    string PathOf(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        var name = bytes.Length <= 100 ? Convert.ToHexStringLower(bytes) : "h" + Convert.ToHexStringLower(SHA256.HashData(bytes));
        return Path.Combine(Folder, "k" + name + ".json");
    }

    sealed record StoredRecord(string key, string type, string value);

    static string KindName(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", Kind.Bool => "bool", _ => "text" };

    static Entry? Parse(byte[] bytes, string key)
    {
        try
        {
            var record = JsonSerializer.Deserialize<StoredRecord>(bytes);
            if (record == null || record.value == null || !string.Equals(record.key, key, StringComparison.Ordinal)) return null;
            Kind? kind = record.type switch { "text" => Kind.Text, "int" => Kind.Int, "float" => Kind.Float, "bool" => Kind.Bool, _ => null };
            return kind == null ? null : new Entry(kind.Value, record.value);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
