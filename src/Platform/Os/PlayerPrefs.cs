/*
 * Holds typed settings in a static dictionary and mirrors it to a JSON file. The first access
 * through Entries loads the file by way of Parse; from then on the getters answer from memory, and
 * the setters and deletes change memory and raise _dirty. Save turns the dictionary back into
 * JSON, so a change that was not saved is lost when the process ends. Public methods take Gate
 * around the shared state.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Plain preferences (string, int, float) kept in one file in the data folder, written atomically on
/// <see cref="Save"/> and when the application goes to the background or quits.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>Far above what the game's preferences take: a larger file is damage, never read or kept as the previous copy.</summary>
    public const long MaxBytes = 1024 * 1024;

    enum Kind { String, Int, Float }
    /// <summary>
    /// Text is the value in culture-independent form. Equality compares kind and text, which Set
    /// relies on to spot a write that changes nothing.
    /// </summary>
    readonly record struct Entry(Kind Kind, string Text);

    static readonly object Gate = new();
    static Dictionary<string, Entry>? _entries;
    static string? _path;
    static bool _dirty;

    /// <summary>Points the store at a folder; the file is read on first use.</summary>
    public static void UseFolder(string folder)
    {
        lock (Gate)
        {
            _path = Path.Combine(folder, FileName);
            // Dropping the dictionary makes the next access load from the new folder. Changes not
            // yet saved go with it, so call Save first to keep them.
            _entries = null;
            _dirty = false;
        }
    }

    static string PathOrDefault => _path ??= Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// Takes no lock itself: the caller must hold Gate, since the first use fills _entries.
    /// </summary>
    static Dictionary<string, Entry> Entries
    {
        get
        {
            if (_entries != null) return _entries;
            _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            // Parse serves first as the validity check, so the bytes that come back parse again
            // without null. With no bytes the store starts empty.
            var bytes = AtomicFile.ReadWithRecovery(PathOrDefault, b => Parse(b) != null, "The preferences file", MaxBytes);
            if (bytes != null) _entries = Parse(bytes)!;
            return _entries;
        }
    }

    static Dictionary<string, Entry>? Parse(byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root) return null;
            var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject item) return null;
                var kind = (string?)item["t"] switch { "s" => Kind.String, "i" => Kind.Int, "f" => Kind.Float, _ => (Kind?)null };
                var text = (string?)item["v"];
                // One malformed entry rejects the whole file. {"coins":{"t":"i","v":"12"}} gives
                // an Int entry with text "12"; an unknown "t" or a missing "v" gives null.
                if (kind == null || text == null) return null;
                result[key] = new Entry(kind.Value, text);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Entries.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (Gate) { if (Entries.Remove(key)) _dirty = true; } }

    public static void DeleteAll() { lock (Gate) { Entries.Clear(); _dirty = true; } }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// "R" writes text that parses back to the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // The kind must match too: a key stored by SetFloat yields the default here, as does Int
        // text that is no valid int.
        lock (Gate)
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    static void Set(string key, Entry entry)
    {
        lock (Gate)
        {
            // An equal entry leaves _dirty alone, sparing a file write. Int 5 over String "5"
            // differs in kind and does replace it.
            if (Entries.TryGetValue(key, out var old) && old == entry) return;
            Entries[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>Writes the file when anything changed since the last write.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _entries == null) return;
            var root = new JsonObject();
            // Ordinal key order makes the same content give the same file, whatever order the keys
            // were set in.
            foreach (var (key, e) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
                root[key] = new JsonObject { ["t"] = e.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = e.Text };
            try
            {
                AtomicFile.WriteAllBytes(PathOrDefault, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                // Reached only when the write succeeded; after a failure the flag stays up and the
                // next Save tries again.
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Preferences could not be written to {PathOrDefault}: {ex.Message}");
            }
        }
    }
}
