using System.Text.Json;

/// <summary>
/// The members a stored record cannot be without. Other members missing from a record keep their constructed
/// values, but a record without these is no record of its kind (an emptied file, another program's text) and is
/// treated as unreadable, so its last good copy is used instead of a new model. Every form the game has written
/// or still reads under these keys (the legacy keys, the first build's records) holds them.
/// </summary>
internal static class RecordShapes
{
    /// <summary>The record the game never deletes by itself once made: a store without it has lost the player.</summary>
    public const string PlayerKey = "playerData";

    static readonly Dictionary<string, string[]> Required = new(StringComparer.Ordinal)
    {
        [PlayerKey] = ["level", "wallet"],
        ["farmData"] = ["orderManager"],
        ["villageData"] = ["businesses", "houses"],
        ["dialog_data"] = ["dialogs"],
        ["feature_unlock_data"] = ["unlockedFeatures"],
    };

    static string CurrentKey(string key) => DataAccessManager.LegacyKeyMap.GetValueOrDefault(key, key);

    public static bool IsPlayerRecord(string key) => CurrentKey(key) == PlayerKey;

    /// <summary>Why the stored value is not a record of the key's kind; null when it is, or when the key names no shape.</summary>
    public static string? Fault(string key, RecordDatabase.Entry entry)
    {
        if (!Required.TryGetValue(CurrentKey(key), out var members)) return null;
        if (entry.Kind != RecordDatabase.Kind.Text) return $"it is stored as {RecordDatabase.KindName(entry.Kind)}, not as text";
        try
        {
            using var document = JsonDocument.Parse(entry.Bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            var missing = members.Where(m => !document.RootElement.TryGetProperty(m, out _)).ToList();
            return missing.Count == 0 ? null : $"it has no {string.Join(" or ", missing.Select(m => $"\"{m}\""))}";
        }
        catch (JsonException e)
        {
            return "it is not JSON: " + e.Message;
        }
    }
}
