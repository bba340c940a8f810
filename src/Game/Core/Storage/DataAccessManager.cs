using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// The game's local persistence of progress: typed values and JSON records by key, kept in one database in the
/// data folder (see <see cref="RecordDatabase"/>). Maps the old snake_case keys to their current names, keeps the
/// set of highest-level keys and announces every write of a key the cloud save uploads. Writes made inside a
/// <see cref="SaveSet"/> reach the disk together or not at all; a write outside one is a set of its own.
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

    /// <summary>Raised with the reason when a save set could not be written; what it held stays in memory and goes with the next one.</summary>
    public static event Action<string>? SaveFailed;

    /// <summary>Most characters of a value that the save and load lines show.</summary>
    public const int LoggedValueChars = 200;

    static RecordDatabase? _store;
    static int _saveSetDepth;
    static string? _writesHeldBecause;
    static string? _journalPath = Environment.GetEnvironmentVariable(SaveJournalVariable);
    static int _boots;

    // A fresh engine (a new start of the game) reads the store from disk again.
    internal static void ResetStatics()
    {
        _store?.Dispose();
        _store = null;
        TrackedDataChanged = null;
        SaveFailed = null;
        _boots++;
        _saveSetDepth = 0;
        _writesHeldBecause = null;
        _restoredNoticeTaken = false;
        Stamps.Clear();
        _journalPath = Environment.GetEnvironmentVariable(SaveJournalVariable);
    }

    static RecordDatabase Store
    {
        get
        {
            var folder = Application.persistentDataPath;
            if (_store == null || _store.Folder != folder)
            {
                _store?.Dispose();
                _store = RecordDatabase.Open(folder);
            }
            return _store;
        }
    }

    // ---- save sets -------------------------------------------------------------------------------

    /// <summary>
    /// Opens a save set: every write until the outermost set is disposed is committed in one transaction.
    /// Sets nest; reads inside one see its writes at once, and <see cref="TrackedDataChanged"/> fires as each write is made.
    /// </summary>
    public static SaveSetScope SaveSet()
    {
        _saveSetDepth++;
        return new SaveSetScope(_boots);
    }

    public sealed class SaveSetScope : IDisposable
    {
        readonly int _boot;
        bool _disposed;

        internal SaveSetScope(int boot) => _boot = boot;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // A set opened before the engine restarted belongs to a store that is gone.
            if (_boot != _boots || _saveSetDepth == 0) return;
            if (--_saveSetDepth == 0) Commit();
        }
    }

    static void Commit()
    {
        if (_store == null || !_store.HasPending) return;
        if (!string.IsNullOrEmpty(_journalPath))
            WriteJournal("set " + string.Join(' ', _store.PendingKeys.Select(k => k + "=" + (_store.Get(k) is { } e ? ValueHash(e.Utf8) : "-"))));
        var error = _store.Commit();
        WriteJournal(error == null ? "ok" : "failed");
        if (error == null) return;
        Debug.LogError($"[DataAccessManager] Progress could not be saved ({error}); the last saved progress is kept on disk and these changes are tried again with the next save.");
        SaveFailed?.Invoke(error);
    }

    static void AfterWrite()
    {
        if (_saveSetDepth == 0) Commit();
    }

    /// <summary>
    /// Refuses every write from now until the engine starts again or <see cref="ReleaseWrites"/>, and drops what is
    /// staged: a session that failed to load must not write its half-built models over the stored ones.
    /// </summary>
    public static void HoldWrites(string reason)
    {
        _writesHeldBecause = reason;
        _store?.DiscardPending();
    }

    public static void ReleaseWrites() => _writesHeldBecause = null;

    static bool WritesHeld(string key)
    {
        if (_writesHeldBecause == null) return false;
        Debug.LogWarning($"[DataAccessManager] '{key}' was not saved: {_writesHeldBecause}.");
        return true;
    }

    // ---- the save journal (the kill test's checker reads it) ------------------------------------------

    /// <summary>
    /// Names a file that gets, for each save set, a line with its keys and a hash of each value before the commit
    /// ("-" for a removed key), then "ok" or "failed" after it; a kill between the two leaves the set unconfirmed.
    /// </summary>
    public const string SaveJournalVariable = "POMELUND_SAVE_JOURNAL";

    static void WriteJournal(string line)
    {
        if (string.IsNullOrEmpty(_journalPath)) return;
        try
        {
            using var stream = new FileStream(_journalPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (IOException) { }
    }

    internal static string ValueHash(string value) => ValueHash(Encoding.UTF8.GetBytes(value));

    static string ValueHash(ReadOnlySpan<byte> utf8) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(utf8))[..16];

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

    public static void SaveStringToDisk(string data, string key) => SaveText(new RecordDatabase.Entry(RecordDatabase.Kind.Text, data ?? ""), key);

    static void SaveText(RecordDatabase.Entry text, string key)
    {
        key = CurrentKey(key);
        if (WritesHeld(key)) return;
        using (SaveSet())
        {
            if (!Store.Set(key, text)) return;
            if (IsHighestLevelKey(key))
            {
                var keys = GetTrackedHighestLevelKeys();
                if (keys.Add(key)) WriteHighestLevelKeys(keys);
            }
            Announce(key);
        }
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

    static string? ReadText(string key) => Store.Get(key) is { Kind: RecordDatabase.Kind.Text } e ? e.Value : null;

    /// <summary>Removes the key, of any value type, and its legacy twin.</summary>
    public static void DeleteStringFromDisk(string key)
    {
        key = CurrentKey(key);
        if (WritesHeld(key)) return;
        Store.Delete(key);
        if (LegacyTwin(key) is { } twin) Store.Delete(twin);
        AfterWrite();
    }

    // ---- numbers and flags ---------------------------------------------------------------------

    public static void SaveIntToDisk(string key, int value) => SaveValue(key, RecordDatabase.Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static void SaveFloatToDisk(string key, float value) => SaveValue(key, RecordDatabase.Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SaveBoolToDisk(string key, bool value) => SaveValue(key, RecordDatabase.Kind.Bool, value ? "true" : "false");

    static void SaveValue(string key, RecordDatabase.Kind kind, string text)
    {
        if (WritesHeld(key)) return;
        if (!Store.Set(key, kind, text)) return;
        Announce(key);
        AfterWrite();
    }

    public static int LoadIntFromDisk(string key, int defaultValue) =>
        Store.Get(key) is { Kind: RecordDatabase.Kind.Int } e && int.TryParse(e.Utf8, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float LoadFloatFromDisk(string key, float defaultValue) =>
        Store.Get(key) is { Kind: RecordDatabase.Kind.Float } e && float.TryParse(e.Utf8, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool LoadBoolFromDisk(string key, bool defaultValue) =>
        Store.Get(key) is { Kind: RecordDatabase.Kind.Bool } e ? e.Utf8.SequenceEqual("true"u8) : defaultValue;

    // ---- records -------------------------------------------------------------------------------

    public static void Serialize(object target, string key) => Save(ToJson(target), key);

    /// <summary>As <see cref="Serialize"/>, but only when the record differs from what is stored. Returns whether it wrote.</summary>
    public static bool SerializeIfChanged(object target, string key) => WriteIfChanged(target, key, out _);

    /// <summary>
    /// As <see cref="SerializeIfChanged(object, string)"/> for a model that counts its changes: while
    /// <paramref name="version"/> is what it was at the last call and the store still holds what that call left,
    /// the model is not serialised at all. With <see cref="CheckChangeStamps"/> on it is, and a model that differs
    /// from its stored record although its count stood still throws.
    /// </summary>
    public static bool SerializeIfChanged(object target, string key, long version)
    {
        if (Stamps.TryGetValue(key, out var saved) && saved.Version == version && StoredText(CurrentKey(key)) is { } stored
            && ReferenceEquals(stored.Bytes, saved.Bytes))
        {
            if (CheckChangeStamps && WriteIfChanged(target, key, out _))
                throw new InvalidOperationException($"The record '{key}' changed while its change count stood still at {version}; it was written now.");
            return false;
        }
        var wrote = WriteIfChanged(target, key, out var held);
        if (held is { } bytes) Stamps[key] = (version, bytes);
        else Stamps.Remove(key);
        return wrote;
    }

    /// <summary>
    /// Serialises every stamped record at each save as well and throws when one changed without its count moving;
    /// the game's tests turn it on, so a stored member written without moving its stamp fails them.
    /// </summary>
    public static bool CheckChangeStamps;

    // Per key, the model's change count at its last save and the stored bytes that save left: the record is
    // serialised again only when either has changed.
    static readonly Dictionary<string, (long Version, byte[] Bytes)> Stamps = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes the record where it differs from the stored one; <paramref name="held"/> is then the store's bytes
    /// of it, equal to the record, or null when the store could not take it (writes held, too large).
    /// </summary>
    static bool WriteIfChanged(object target, string key, out byte[]? held)
    {
        // The periodic save asks this of every record; while nothing changed the check makes no garbage, so the
        // record is written as UTF-8 into a kept buffer and compared with the stored bytes there. A changed record
        // costs one copy of its bytes, which the store keeps.
        lock (ChangedRecord)
        {
            ChangedRecord.SetLength(0);
            JsonSerializer.Serialize(ChangedRecord, target, target?.GetType() ?? typeof(object), JsonOptions);
            var json = ChangedRecord.GetBuffer().AsSpan(0, (int)ChangedRecord.Length);
            var wrote = false;
            if (StoredText(CurrentKey(key)) is not { } stored || !json.SequenceEqual(stored.Utf8))
            {
                Save(new RecordDatabase.Entry(RecordDatabase.Kind.Text, json.ToArray()), key);
                wrote = true;
            }
            held = StoredText(CurrentKey(key)) is { } now && json.SequenceEqual(now.Utf8) ? now.Bytes : null;
            return wrote;
        }
    }

    // Holds nothing a later check depends on.
    static readonly MemoryStream ChangedRecord = new();

    // The key's text as LoadStringFromDisk finds it, its legacy twin's when the key holds none.
    static RecordDatabase.Entry? StoredText(string key)
    {
        if (Store.Get(key) is { Kind: RecordDatabase.Kind.Text } text && text.Utf8.Length > 0) return text;
        return LegacyTwin(key) is { } twin && Store.Get(twin) is { Kind: RecordDatabase.Kind.Text } legacy ? legacy : null;
    }

    /// <summary>The record's text as it is stored.</summary>
    internal static string ToJson(object target) => JsonSerializer.Serialize(target, target?.GetType() ?? typeof(object), JsonOptions);

    static void Save(string json, string key) => Save(new RecordDatabase.Entry(RecordDatabase.Kind.Text, json), key);

    static void Save(RecordDatabase.Entry json, string key)
    {
        SaveText(json, key);
        Debug.Log(string.Format("{0} key saved : {1}", key, ForLog(json.Utf8)));
    }

    /// <summary>A value as the log shows it: at most its first <see cref="LoggedValueChars"/> characters, and its size.</summary>
    internal static string ForLog(string? text)
    {
        text ??= "";
        var shown = text.Length <= LoggedValueChars ? text : text[..LoggedValueChars] + "…";
        return $"{shown} ({Encoding.UTF8.GetByteCount(text)} bytes)";
    }

    // As ForLog of the decoded text, decoding only the start: no character takes more than 3 bytes, so the
    // characters shown lie wholly in the first 3 per character.
    static string ForLog(ReadOnlySpan<byte> utf8)
    {
        const int Enough = LoggedValueChars * 3 + 3;
        if (utf8.Length <= Enough) return ForLog(Encoding.UTF8.GetString(utf8));
        var start = Encoding.UTF8.GetString(utf8[..Enough]);
        return $"{start[..LoggedValueChars]}… ({utf8.Length} bytes)";
    }

    /// <summary>
    /// The record under the key; the type's empty value when nothing is stored. A record that does not parse as
    /// the type (bad JSON, wrong inner types, stored with another value type, null where an object belongs, or
    /// without the members its kind cannot be without) does not stop the game and is never written over its last
    /// good copy: the key and the reason are logged, the text is kept under the key followed by
    /// <see cref="UnreadableSuffix"/>, and the last good copy (or, without one, the checked copy's record) is put
    /// back and returned. Only without a good copy does the empty value come back, so the model starts anew.
    /// </summary>
    public static T? Deserialize<T>(string key)
    {
        var stored = CurrentKey(key);
        var entry = Store.Get(stored);
        if (!(entry?.Utf8.Length > 0) && LegacyTwin(stored) is { } twin && Store.Get(twin) is { Kind: RecordDatabase.Kind.Text } legacy)
        {
            stored = twin;
            entry = legacy;
        }
        var text = entry?.Value ?? "";
        Debug.Log(string.Format("{0} key loaded : {1}", key, ForLog(text)));
        if (entry is { Kind: not RecordDatabase.Kind.Text } wrong)
            return RecoverRecord<T>(key, stored, text, $"it is stored as {RecordDatabase.KindName(wrong.Kind)}, not as text");
        if (string.IsNullOrEmpty(text)) return default;
        if (RecordShapes.Fault(stored, entry!.Value) is { } fault) return RecoverRecord<T>(key, stored, text, fault);
        return TryParse<T>(text, out var value, out var reason) ? value : RecoverRecord<T>(key, stored, text, reason);
    }

    static bool TryParse<T>(string text, out T? value, out string reason)
    {
        reason = "";
        try
        {
            value = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (value != null || typeof(T).IsValueType) return true;
            reason = "it is null where a record belongs";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidOperationException or NotSupportedException)
        {
            reason = e.Message;
        }
        value = default;
        return false;
    }

    static bool IsGoodCopy<T>(string key, RecordDatabase.Entry? copy, out T? value)
    {
        value = default;
        return copy is { Kind: RecordDatabase.Kind.Text } text && RecordShapes.Fault(key, text) == null && TryParse(text.Value, out value, out _);
    }

    static T? RecoverRecord<T>(string key, string stored, string text, string reason)
    {
        var asideKey = stored + UnreadableSuffix;
        var what = $"[DataAccessManager] The stored record '{key}' could not be read as {typeof(T).Name} ({reason}); its text was kept under '{asideKey}'";
        var write = _writesHeldBecause == null;
        using (SaveSet())
        {
            if (write) Store.Set(asideKey, RecordDatabase.Kind.Text, text);
            foreach (var (copy, fromChecked) in Store.GoodCopies(stored))
            {
                if (!IsGoodCopy<T>(stored, copy, out var good)) continue;
                if (write && fromChecked) Store.ReplaceDamaged(stored, copy);
                else if (write) Store.RestorePrevious(stored);
                Debug.LogError(what + (fromChecked ? " and the checked copy's record is used." : " and its last good copy is used."));
                return good;
            }
            Store.MarkDamaged(stored);
        }
        Debug.LogError(what + "; no good copy of it is kept, so a new one starts.");
        return default;
    }

    // ---- the file itself ------------------------------------------------------------------------

    /// <summary>Moves the write-ahead log into the database file, so the file alone holds what was saved.</summary>
    public static void Checkpoint() => _store?.Checkpoint();

    /// <summary>
    /// True once a start, when the checked copy took the place of a damaged database: the player is told their
    /// progress was restored from the last check.
    /// </summary>
    public static bool TakeRestoredNotice()
    {
        if (_restoredNoticeTaken || Store.RestoredBecause == null) return false;
        _restoredNoticeTaken = true;
        return true;
    }

    static bool _restoredNoticeTaken;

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

    static void WriteHighestLevelKeys(IEnumerable<string> keys)
    {
        if (WritesHeld(HighestLevelKey)) return;
        Store.Set(HighestLevelKey, RecordDatabase.Kind.Text, JsonSerializer.Serialize(keys.ToList(), JsonOptions));
        AfterWrite();
    }
}
