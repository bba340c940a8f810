using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>
/// The game's local persistence of progress: typed values and JSON records by key, kept in the data folder
/// (see <see cref="LocalRecordStore"/>). Maps the old snake_case keys to their current names, keeps the set of
/// highest-level keys and announces every write of a key the cloud save uploads.
/// </summary>
public static class DataAccessManager
{
    public const string HighestLevelKey = "HighestLevel";
    /// <summary>Where the text of a record that no longer parses is kept, beside its key.</summary>
    public const string UnreadableSuffix = ".unreadable";

    public static readonly HashSet<string> TrackedServerSyncKeys = new(StringComparer.Ordinal)
    {
        "playerData", "farmData", "LastVisitTime", "fieldsData", "villageData", HighestLevelKey,
        "KeyMuteSfx", "KeyMuteMusic", "purchasedItems", "dialog_data", "feature_unlock_data",
    };

    public static readonly Dictionary<string, string> LegacyKeyMap = new(StringComparer.Ordinal)
    {
        ["player_data"] = "playerData",
        ["farm_data"] = "farmData",
        ["fields_data"] = "fieldsData",
        ["village_data"] = "villageData",
    };

    // The names of the tutorial parts, whose completion flags travel with the cloud save.
    static readonly HashSet<string> TutorialPartKeys = new(StringComparer.Ordinal) { "MainIntrod", "VillageUnlocked" };

    /// <summary>
    /// The JSON settings of every stored record: the serializer's defaults (compact, enumerations as numbers,
    /// nulls written, unknown members skipped). Records name their members with JSON attributes.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new();

    public static event Action<string>? TrackedDataChanged;

    static LocalRecordStore? _store;

    // A fresh engine (a new start of the game) reads the store from disk again.
    internal static void ResetStatics()
    {
        _store = null;
        TrackedDataChanged = null;
    }

    static LocalRecordStore Store
    {
        get
        {
            var folder = Path.Combine(Application.persistentDataPath, LocalRecordStore.FolderName);
            if (_store == null || _store.Folder != folder) _store = new LocalRecordStore(folder);
            return _store;
        }
    }

    public static bool IsHighestLevelKey(string? key) =>
        !string.IsNullOrEmpty(key) && key != HighestLevelKey && key.EndsWith(HighestLevelKey, StringComparison.Ordinal);

    public static bool IsTracked(string key) => TrackedServerSyncKeys.Contains(key) || IsHighestLevelKey(key) || TutorialPartKeys.Contains(key);

    static string CurrentKey(string key) => LegacyKeyMap.TryGetValue(key, out var current) ? current : key;

    static string? LegacyTwin(string key)
    {
        foreach (var (legacy, current) in LegacyKeyMap)
            if (string.Equals(current, key, StringComparison.Ordinal)) return legacy;
        return null;
    }

    static void Announce(string key)
    {
        if (IsTracked(key)) TrackedDataChanged?.Invoke(key);
    }

    // ---- text ----------------------------------------------------------------------------------

    public static void SaveStringToDisk(string data, string key)
    {
        key = CurrentKey(key);
        Store.Set(key, LocalRecordStore.Kind.Text, data ?? "");
        if (IsHighestLevelKey(key))
        {
            var keys = GetTrackedHighestLevelKeys();
            if (keys.Add(key)) WriteHighestLevelKeys(keys);
        }
        Announce(key);
    }

    public static string LoadStringFromDisk(string key) => LoadStringFromDisk(key, "");

    public static string LoadStringFromDisk(string key, string defaultValue)
    {
        key = CurrentKey(key);
        var text = ReadText(key);
        if (!string.IsNullOrEmpty(text)) return text;
        var twin = LegacyTwin(key);
        if (twin == null) return defaultValue;
        return ReadText(twin) ?? defaultValue;
    }

    static string? ReadText(string key) => Store.Get(key) is { Kind: LocalRecordStore.Kind.Text } e ? e.Value : null;

    /// <summary>Removes the key, of any value type, and its legacy twin.</summary>
    public static void DeleteStringFromDisk(string key)
    {
        key = CurrentKey(key);
        Store.Delete(key);
        if (LegacyTwin(key) is { } twin) Store.Delete(twin);
    }

    // ---- numbers and flags ---------------------------------------------------------------------

    public static void SaveIntToDisk(string key, int value) => SaveValue(key, LocalRecordStore.Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static void SaveFloatToDisk(string key, float value) => SaveValue(key, LocalRecordStore.Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SaveBoolToDisk(string key, bool value) => SaveValue(key, LocalRecordStore.Kind.Bool, value ? "true" : "false");

    static void SaveValue(string key, LocalRecordStore.Kind kind, string text)
    {
        Store.Set(key, kind, text);
        Announce(key);
    }

    public static int LoadIntFromDisk(string key, int defaultValue) =>
        Store.Get(key) is { Kind: LocalRecordStore.Kind.Int } e && int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float LoadFloatFromDisk(string key, float defaultValue) =>
        Store.Get(key) is { Kind: LocalRecordStore.Kind.Float } e && float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool LoadBoolFromDisk(string key, bool defaultValue) =>
        Store.Get(key) is { Kind: LocalRecordStore.Kind.Bool } e ? e.Value == "true" : defaultValue;

    // ---- records -------------------------------------------------------------------------------

    public static void Serialize(object target, string key) => Save(ToJson(target), key);

    /// <summary>As <see cref="Serialize"/>, but only when the record differs from what is stored. Returns whether it wrote.</summary>
    public static bool SerializeIfChanged(object target, string key)
    {
        var json = ToJson(target);
        if (string.Equals(json, LoadStringFromDisk(key), StringComparison.Ordinal)) return false;
        Save(json, key);
        return true;
    }

    static string ToJson(object target) => JsonSerializer.Serialize(target, target?.GetType() ?? typeof(object), JsonOptions);

    static void Save(string json, string key)
    {
        SaveStringToDisk(json, key);
        Debug.Log(string.Format("{0} key saved : {1}", key, json));
    }

    /// <summary>
    /// The record under the key; the type's empty value when nothing is stored. A record that does not parse
    /// does not stop the game: the failure is logged, its text is kept under the key followed by
    /// <see cref="UnreadableSuffix"/>, and the empty value is returned so the model starts anew.
    /// </summary>
    public static T? Deserialize<T>(string key)
    {
        var text = LoadStringFromDisk(key);
        Debug.Log(string.Format("{0} key loaded : {1}", key, text));
        if (string.IsNullOrEmpty(text)) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException)
        {
            var backupKey = CurrentKey(key) + UnreadableSuffix;
            Store.Set(backupKey, LocalRecordStore.Kind.Text, text);
            Debug.LogError($"[DataAccessManager] The stored record '{key}' could not be read as {typeof(T).Name} ({e.Message}); " +
                           $"its text was kept under '{backupKey}' and a new one is used.");
            return default;
        }
    }

    // ---- highest-level keys --------------------------------------------------------------------

    public static HashSet<string> GetTrackedHighestLevelKeys()
    {
        var text = ReadText(HighestLevelKey);
        if (string.IsNullOrWhiteSpace(text)) return new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var keys = JsonSerializer.Deserialize<List<string?>>(text, JsonOptions);
            return new HashSet<string>(keys?.Where(k => k != null).Select(k => k!) ?? [], StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return new HashSet<string>(StringComparer.Ordinal);
        }
    }

    public static void SetTrackedHighestLevelKeys(IEnumerable<string> keys)
    {
        WriteHighestLevelKeys(keys);
        TrackedDataChanged?.Invoke(HighestLevelKey);
    }

    static void WriteHighestLevelKeys(IEnumerable<string> keys) =>
        Store.Set(HighestLevelKey, LocalRecordStore.Kind.Text, JsonSerializer.Serialize(keys.ToList(), JsonOptions));
}
