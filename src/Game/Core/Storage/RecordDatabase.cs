using Engine;
using Microsoft.Data.Sqlite;

/// <summary>
/// The key-value store on disk: one SQLite database in the data folder (write-ahead journal), one row per key with
/// its value, its type and the value it replaced, which is the last good copy a damaged record falls back to.
/// Writes are staged in memory and committed together in one transaction, so a kill leaves either all of a save
/// set or none of it. A commit that fails (a full disk) rolls back; the staged values stay in memory and go with
/// the next commit. Every statement takes its values as parameters.
/// </summary>
internal sealed class RecordDatabase : IDisposable
{
    public const string FileName = "progress.db";
    /// <summary>A copy of the database made at start after it passed its integrity check.</summary>
    public const string CheckedCopyName = "progress.checked.db";
    public const int MaxValueBytes = 16 * 1024 * 1024;
    /// <summary>What a commit that met a full disk reports.</summary>
    public const string DiskFullReason = "the disk is full";
    const int SqliteFullCode = 13;

    internal enum Kind { Text, Int, Float, Bool }

    internal readonly record struct Entry(Kind Kind, string Value);

    /// <summary>
    /// Called before each row a commit writes, with its position in the set and its key. A test throws from it to
    /// tear a save set at that point, or to act as a full disk.
    /// </summary>
    internal static Action<int, string>? FaultHook;

    internal static void ResetStatics() => FaultHook = null;

    readonly SqliteConnection _db;
    readonly bool _persistent;
    readonly Dictionary<string, Entry> _committed = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry> _previous = new(StringComparer.Ordinal);
    // Staged changes in the order they were made: Restore puts the previous copy back first; then a value is
    // written, or without one (and no restore) the key is deleted.
    readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    readonly List<string> _pendingOrder = new();

    readonly record struct Change(Entry? Value, bool Restore);

    RecordDatabase(string folder, SqliteConnection db, bool persistent)
    {
        Folder = folder;
        _db = db;
        _persistent = persistent;
    }

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, FileName);

    // ---- opening ---------------------------------------------------------------------------------------

    /// <summary>
    /// Opens the database in the folder. A damaged file is set aside and the checked copy (or, without one, an
    /// empty database) takes its place; a first start imports the old file-per-key store. Never throws: when no
    /// file can be opened at all the store lives in memory and every commit reports that it could not save.
    /// </summary>
    public static RecordDatabase Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var checkedCopy = Path.Combine(folder, CheckedCopyName);
        var firstStart = !File.Exists(path);
        try
        {
            Directory.CreateDirectory(folder);
            var store = TryOpenChecked(folder, path, out var damage);
            if (store == null)
            {
                var aside = SetAside(path);
                if (File.Exists(checkedCopy))
                {
                    File.Copy(checkedCopy, path, true);
                    store = TryOpenChecked(folder, path, out var copyDamage);
                    if (store != null)
                        Debug.LogError($"[DataAccessManager] The progress database {path} is damaged ({damage}); it was kept as {aside} and the copy checked at {File.GetLastWriteTimeUtc(checkedCopy):u} is used.");
                    else
                    {
                        SetAside(path);
                        Debug.LogError($"[DataAccessManager] The progress database {path} is damaged ({damage}) and so is its checked copy ({copyDamage}); it was kept as {aside} and an empty store starts.");
                    }
                }
                else Debug.LogError($"[DataAccessManager] The progress database {path} is damaged ({damage}); it was kept as {aside} and an empty store starts.");
                store ??= TryOpenChecked(folder, path, out _) ?? throw new IOException($"a new database could not be made at {path}");
            }
            else if (firstStart)
            {
                store.Import(FileStoreImport.Read(Path.Combine(folder, FileStoreImport.FolderName)));
            }
            store.WriteCheckedCopy(checkedCopy);
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[DataAccessManager] The progress database {path} cannot be opened ({e.Message}); progress is kept in memory only.");
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            var store = new RecordDatabase(folder, memory, persistent: false);
            store.CreateSchema();
            return store;
        }
    }

    static RecordDatabase? TryOpenChecked(string folder, string path, out string damage)
    {
        damage = "";
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Execute(db, "PRAGMA journal_mode=WAL;");
            Execute(db, "PRAGMA synchronous=FULL;");
            var check = Scalar(db, "PRAGMA quick_check;") as string;
            if (check != "ok") throw new InvalidDataException("integrity check: " + check);
            var store = new RecordDatabase(folder, db, persistent: true);
            store.CreateSchema();
            store.LoadRows();
            return store;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            damage = e.Message;
            db.Dispose();
            return null;
        }
    }

    void CreateSchema() => Execute(_db,
        "CREATE TABLE IF NOT EXISTS records (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value TEXT NOT NULL, " +
        "previous_type TEXT, previous_value TEXT);");

    void LoadRows()
    {
        using var read = _db.CreateCommand();
        // Oversized values are not read into memory at all.
        read.CommandText = "SELECT key, type, CASE WHEN length(CAST(value AS BLOB)) <= $max THEN value END, " +
                           "previous_type, CASE WHEN length(CAST(previous_value AS BLOB)) <= $max THEN previous_value END FROM records;";
        read.Parameters.AddWithValue("$max", MaxValueBytes);
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            var key = rows.GetString(0);
            if (ToEntry(rows.GetString(1), rows.IsDBNull(2) ? null : rows.GetString(2)) is { } value) _committed[key] = value;
            else Debug.LogError($"[DataAccessManager] The stored record '{key}' is larger than {MaxValueBytes} bytes or of an unknown type; it is not read.");
            if (!rows.IsDBNull(3) && ToEntry(rows.GetString(3), rows.IsDBNull(4) ? null : rows.GetString(4)) is { } previous) _previous[key] = previous;
        }
    }

    void WriteCheckedCopy(string checkedCopy)
    {
        if (!_persistent) return;
        var temp = checkedCopy + ".tmp";
        try
        {
            using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
            {
                copy.Open();
                // The copy is checked before it is ever used, so it needs no journal or flushes of its own.
                Execute(copy, "PRAGMA journal_mode=OFF;");
                Execute(copy, "PRAGMA synchronous=OFF;");
                _db.BackupDatabase(copy);
            }
            File.Move(temp, checkedCopy, true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[DataAccessManager] The checked copy {checkedCopy} could not be written ({e.Message}).");
        }
    }

    void Import(IReadOnlyList<FileStoreImport.Record> records)
    {
        if (records.Count == 0) return;
        using var tx = _db.BeginTransaction();
        foreach (var record in records)
        {
            Upsert(tx, record.Key, record.Value);
            if (record.Previous is { } previous && previous != record.Value)
            {
                using var prev = Command(tx, "UPDATE records SET previous_type = $t, previous_value = $v WHERE key = $k;");
                prev.Parameters.AddWithValue("$k", record.Key);
                prev.Parameters.AddWithValue("$t", KindName(previous.Kind));
                prev.Parameters.AddWithValue("$v", previous.Value);
                prev.ExecuteNonQuery();
                _previous[record.Key] = previous;
            }
            _committed[record.Key] = record.Value;
        }
        tx.Commit();
        Debug.Log($"[DataAccessManager] Imported {records.Count} records from the old store folder: {string.Join(", ", records.Select(r => r.Key))}.");
    }

    // ---- reading -----------------------------------------------------------------------------------------

    public Entry? Get(string key)
    {
        if (_pending.TryGetValue(key, out var change)) return change.Value ?? (change.Restore ? _previous.GetValueOrDefault(key) : null);
        return _committed.TryGetValue(key, out var entry) ? entry : null;
    }

    /// <summary>The value the current one replaced, kept as the key's last good copy.</summary>
    public Entry? Previous(string key) => _previous.TryGetValue(key, out var entry) ? entry : null;

    public IEnumerable<string> Keys => _committed.Keys.Union(_pending.Keys).Where(k => Get(k) != null);

    public bool HasPending => _pending.Count > 0;

    /// <summary>The keys staged for the next commit, in the order they were written.</summary>
    public IReadOnlyList<string> PendingKeys => _pendingOrder;

    // ---- staging -------------------------------------------------------------------------------------------

    /// <summary>Stages the value; false (and nothing staged) when it is too large to keep.</summary>
    public bool Set(string key, Kind kind, string value)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
        {
            Debug.LogError($"[DataAccessManager] '{key}' was not saved: its value is larger than {MaxValueBytes} bytes.");
            return false;
        }
        // A restore staged before stays first, so the damaged value never becomes the previous copy.
        Stage(key, new Change(new Entry(kind, value), _pending.TryGetValue(key, out var staged) && staged.Restore));
        return true;
    }

    public void Delete(string key) => Stage(key, new Change(null, false));

    /// <summary>Puts the last good copy back as the key's value, leaving the copy itself as it is.</summary>
    public void RestorePrevious(string key)
    {
        if (_previous.ContainsKey(key)) Stage(key, new Change(null, true));
    }

    void Stage(string key, Change change)
    {
        if (!_pending.ContainsKey(key)) _pendingOrder.Add(key);
        _pending[key] = change;
    }

    /// <summary>Forgets what is staged and not yet committed.</summary>
    public void DiscardPending()
    {
        _pending.Clear();
        _pendingOrder.Clear();
    }

    // ---- committing ------------------------------------------------------------------------------------------

    /// <summary>
    /// Writes every staged change in one transaction. On failure nothing of it is on disk, the staged changes stay
    /// for the next commit and the reason is returned; null on success.
    /// </summary>
    public string? Commit()
    {
        if (_pending.Count == 0) return null;
        if (!_persistent) return "the progress database could not be opened";
        try
        {
            using (var tx = _db.BeginTransaction())
            {
                var index = 0;
                foreach (var key in _pendingOrder)
                {
                    FaultHook?.Invoke(index++, key);
                    var change = _pending[key];
                    if (change.Restore)
                    {
                        using var restore = Command(tx, "UPDATE records SET type = previous_type, value = previous_value WHERE key = $k AND previous_value IS NOT NULL;");
                        restore.Parameters.AddWithValue("$k", key);
                        restore.ExecuteNonQuery();
                    }
                    if (change.Value is { } value) Upsert(tx, key, value);
                    else if (!change.Restore)
                    {
                        using var delete = Command(tx, "DELETE FROM records WHERE key = $k;");
                        delete.Parameters.AddWithValue("$k", key);
                        delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteFullCode)
        {
            return DiskFullReason;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            return e.Message.TrimEnd('.');
        }
        foreach (var key in _pendingOrder)
        {
            var change = _pending[key];
            if (change.Restore) _committed[key] = _previous[key];
            if (change.Value is { } value)
            {
                if (_committed.TryGetValue(key, out var old) && old != value) _previous[key] = old;
                _committed[key] = value;
            }
            else if (!change.Restore)
            {
                _committed.Remove(key);
                _previous.Remove(key);
            }
        }
        DiscardPending();
        return null;
    }

    // An unchanged value keeps the previous copy as it is, so saving the same record twice never loses the older one.
    void Upsert(SqliteTransaction tx, string key, Entry value)
    {
        using var upsert = Command(tx,
            "INSERT INTO records (key, type, value) VALUES ($k, $t, $v) ON CONFLICT (key) DO UPDATE SET " +
            "previous_type = records.type, previous_value = records.value, type = excluded.type, value = excluded.value " +
            "WHERE records.type IS NOT excluded.type OR records.value IS NOT excluded.value;");
        upsert.Parameters.AddWithValue("$k", key);
        upsert.Parameters.AddWithValue("$t", KindName(value.Kind));
        upsert.Parameters.AddWithValue("$v", value.Value);
        upsert.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();

    // ---- helpers ------------------------------------------------------------------------------------------------

    SqliteCommand Command(SqliteTransaction tx, string sql)
    {
        var command = _db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    internal static string KindName(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", Kind.Bool => "bool", _ => "text" };

    internal static Entry? ToEntry(string type, string? value)
    {
        if (value == null) return null;
        Kind? kind = type switch { "text" => Kind.Text, "int" => Kind.Int, "float" => Kind.Float, "bool" => Kind.Bool, _ => null };
        return kind == null ? null : new Entry(kind.Value, value);
    }

    // The damaged file and its journal are moved together, so the journal is never replayed onto another file.
    static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            try { if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[DataAccessManager] {path + suffix} could not be set aside ({e.Message}).");
            }
        }
        return aside;
    }
}
