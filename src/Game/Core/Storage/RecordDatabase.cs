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

    /// <summary>
    /// A stored value: its type and its text as the UTF-8 bytes the database holds, so a large record is kept at
    /// its size on disk rather than twice that as a .NET string, and a record is compared with it byte for byte.
    /// </summary>
    internal readonly struct Entry : IEquatable<Entry>
    {
        readonly byte[]? _utf8;

        public Entry(Kind kind, string value) : this(kind, System.Text.Encoding.UTF8.GetBytes(value)) { }

        /// <summary>Takes the bytes as they are: the caller hands over an array it no longer writes to.</summary>
        public Entry(Kind kind, byte[] utf8)
        {
            Kind = kind;
            _utf8 = utf8;
        }

        public Kind Kind { get; }
        public ReadOnlySpan<byte> Utf8 => _utf8;
        internal byte[] Bytes => _utf8 ?? [];
        /// <summary>The text, decoded at each read.</summary>
        public string Value => System.Text.Encoding.UTF8.GetString(Utf8);

        public bool Equals(Entry other) => Kind == other.Kind && Utf8.SequenceEqual(other.Utf8);
        public override bool Equals(object? obj) => obj is Entry other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(Kind, _utf8?.Length ?? 0);
        public static bool operator ==(Entry a, Entry b) => a.Equals(b);
        public static bool operator !=(Entry a, Entry b) => !a.Equals(b);
    }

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
    // The checked copy's rows as they were before this start wrote the copy again: a good copy of a damaged row.
    Rows _checked = new();
    // Keys whose stored value is damaged and has no good copy: the next value replaces it outright, so the damaged
    // value never becomes the previous copy.
    readonly HashSet<string> _damaged = new(StringComparer.Ordinal);
    // Staged changes in the order they were made: Reset first replaces a damaged row by its good copy (or removes
    // it), keeping no previous value; Restore puts the previous copy back; then a value is written, or without one
    // (and neither of those) the key is deleted.
    readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    readonly List<string> _pendingOrder = new();

    readonly record struct Change(Entry? Value, bool Restore, bool Reset = false, Entry? ResetTo = null);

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
    /// Opens the database in the folder. A damaged file (one that fails its check, is empty, of another schema,
    /// unreadable, or without the player's record while the checked copy has it) is set aside and the checked copy
    /// (or, without one, an empty database) takes its place; rows that cannot be read are kept aside and their
    /// best good copy is used; a first start imports the old file-per-key store. Never throws: when no file can be
    /// opened at all the store lives in memory and every commit reports that it could not save.
    /// </summary>
    public static RecordDatabase Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var checkedCopy = Path.Combine(folder, CheckedCopyName);
        var firstStart = !File.Exists(path);
        try
        {
            Directory.CreateDirectory(folder);
            // A copy that failed half-way takes the space the next save needs.
            RemoveLeftover(checkedCopy + TempSuffix);
            var checkedRows = ReadCheckedCopy(checkedCopy);
            var store = TryOpenChecked(folder, path, checkedRows, out var damage);
            if (store == null)
            {
                var aside = SetAside(path);
                if (checkedRows != null)
                {
                    File.Copy(checkedCopy, path, true);
                    store = TryOpenChecked(folder, path, null, out var copyDamage);
                    if (store != null)
                    {
                        store.RestoredBecause = damage;
                        Debug.LogError($"[DataAccessManager] The progress database {path} is damaged ({damage}); it was kept as {aside} and the copy checked at {File.GetLastWriteTimeUtc(checkedCopy):u} is used.");
                    }
                    else
                    {
                        SetAside(path);
                        Debug.LogError($"[DataAccessManager] The progress database {path} is damaged ({damage}) and so is its checked copy ({copyDamage}); it was kept as {aside} and an empty store starts.");
                    }
                }
                else Debug.LogError($"[DataAccessManager] The progress database {path} is damaged ({damage}); it was kept as {aside} and, with no good checked copy, an empty store starts.");
                store ??= TryOpenChecked(folder, path, null, out _) ?? throw new IOException($"a new database could not be made at {path}");
            }
            else if (firstStart)
            {
                store.Import(FileStoreImport.Read(Path.Combine(folder, FileStoreImport.FolderName)));
            }
            store._checked = checkedRows ?? store._checked;
            var repaired = store.RepairUnreadableRows();
            // A database whose repairs did not reach the disk is poorer than the copy it would replace.
            if (repaired) store.WriteCheckedCopy();
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"[DataAccessManager] The progress database {path} cannot be opened ({e.Message}); progress is kept in memory only.");
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            var store = new RecordDatabase(folder, memory, persistent: false);
            store.CreateSchema();
            return store;
        }
    }

    /// <summary>The damage for which the checked copy took the database's place at this start; null when it did not.</summary>
    public string? RestoredBecause { get; private set; }

    static RecordDatabase? TryOpenChecked(string folder, string path, Rows? checkedRows, out string damage) =>
        TryOpenChecked(folder, path, checkedRows, WriteAheadLog.Inspect(path), indexRemoved: false, out damage);

    static RecordDatabase? TryOpenChecked(string folder, string path, Rows? checkedRows, WriteAheadLog? log, bool indexRemoved, out string damage)
    {
        damage = "";
        if (File.Exists(path) && new FileInfo(path).Length == 0)
        {
            damage = "the file is empty";
            return null;
        }
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Execute(db, "PRAGMA journal_mode=WAL;");
            Execute(db, "PRAGMA synchronous=FULL;");
            if (log?.Loss(FramesInLog(db)) is { } loss)
            {
                if (loss.Certain) Debug.LogError($"[DataAccessManager] The progress database {path}: {loss.Text}.");
                else Debug.LogWarning($"[DataAccessManager] The progress database {path}: {loss.Text}.");
            }
            var check = Scalar(db, "PRAGMA quick_check;") as string;
            if (check != "ok") throw new InvalidDataException("integrity check: " + check);
            var store = new RecordDatabase(folder, db, persistent: true);
            CheckSchema(db);
            store.CreateSchema();
            var rows = ReadRows(db);
            if (checkedRows != null && checkedRows.Values.Keys.Any(RecordShapes.IsPlayerRecord) && !rows.HasPlayerRow)
                throw new InvalidDataException("it holds no player record while its checked copy does");
            store.Take(rows);
            store.Checkpoint();
            return store;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or InvalidCastException or InvalidOperationException)
        {
            damage = e.Message;
            db.Dispose();
            // The log's index only serves open connections, and only this game opens the folder: one that no longer
            // matches a damaged log is made again from the log itself.
            var index = path + "-shm";
            if (e is not SqliteException || indexRemoved || !File.Exists(index)) return null;
            Debug.LogWarning($"[DataAccessManager] The progress database {path} could not be opened with the index of its write-ahead log ({e.Message}); the index is made again.");
            RemoveLeftover(index);
            return TryOpenChecked(folder, path, checkedRows, log, indexRemoved: true, out damage);
        }
    }

    /// <summary>The checked copy's rows as it was before this start, or null when there is none or it cannot be read.</summary>
    static Rows? ReadCheckedCopy(string checkedCopy)
    {
        if (!File.Exists(checkedCopy)) return null;
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder
                { DataSource = checkedCopy, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            db.Open();
            var check = Scalar(db, "PRAGMA quick_check;") as string;
            if (check != "ok") throw new InvalidDataException("integrity check: " + check);
            if (!CheckSchema(db)) throw new InvalidDataException("it holds no records table");
            return ReadRows(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or InvalidCastException or InvalidOperationException)
        {
            Debug.LogWarning($"[DataAccessManager] The checked copy {checkedCopy} cannot be used ({e.Message}).");
            return null;
        }
    }

    static readonly string[] Columns = ["key", "type", "value", "previous_type", "previous_value"];

    /// <summary>Whether the database holds the records table; throws when it holds something else in its place.</summary>
    static bool CheckSchema(SqliteConnection db)
    {
        var objects = new List<(string Type, string Name)>();
        using (var list = db.CreateCommand())
        {
            list.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%';";
            using var rows = list.ExecuteReader();
            while (rows.Read()) objects.Add((rows.GetString(0), rows.GetString(1)));
        }
        var records = objects.Where(o => o.Name == "records").ToList();
        if (records.Count == 0)
        {
            if (objects.Count == 0) return false;
            throw new InvalidDataException($"it is another program's database (it holds {string.Join(", ", objects.Select(o => $"{o.Type} {o.Name}"))}, not the game's records)");
        }
        if (records[0].Type != "table") throw new InvalidDataException($"its records are a {records[0].Type}, not a table");
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = db.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(records);";
            using var rows = info.ExecuteReader();
            while (rows.Read()) columns.Add(rows.GetString(1));
        }
        var missing = Columns.Where(c => !columns.Contains(c)).ToList();
        if (missing.Count > 0) throw new InvalidDataException($"its records table has no {string.Join(", ", missing)} column");
        return true;
    }

    void CreateSchema() => Execute(_db,
        "CREATE TABLE IF NOT EXISTS records (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value TEXT NOT NULL, " +
        "previous_type TEXT, previous_value TEXT);");

    /// <summary>What a records table holds: the values and previous copies that read, and the rows that do not, with why.</summary>
    sealed class Rows
    {
        public readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Entry> Previous = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (string Why, Entry? Text)> Unreadable = new(StringComparer.Ordinal);

        public bool HasPlayerRow => Values.Keys.Concat(Unreadable.Keys).Any(RecordShapes.IsPlayerRecord);
    }

    /// <summary>
    /// Reads every row. A row this game cannot have written (a NULL, a number or bytes where text belongs) means the
    /// whole table is not the game's and throws; a row of an unknown type, over the size limit or of the wrong
    /// shape is only unreadable and goes with the others.
    /// </summary>
    static Rows ReadRows(SqliteConnection db)
    {
        var result = new Rows();
        using var read = db.CreateCommand();
        // Oversized values are not read into memory at all.
        read.CommandText = "SELECT typeof(key), typeof(type), typeof(value), typeof(previous_type), typeof(previous_value), key, type, " +
                           "CASE WHEN length(CAST(value AS BLOB)) <= $max THEN value END, " +
                           "previous_type, CASE WHEN length(CAST(previous_value AS BLOB)) <= $max THEN previous_value END FROM records;";
        read.Parameters.AddWithValue("$max", MaxValueBytes);
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            for (var column = 0; column < Columns.Length; column++)
            {
                var stored = rows.GetString(column);
                if (stored != "text" && !(column >= 3 && stored == "null"))
                    throw new InvalidDataException($"a record's {Columns[column]} is {stored}{(column > 0 && rows.GetString(0) == "text" ? $" (key '{rows.GetString(5)}')" : "")}");
            }
            var key = rows.GetString(5);
            var type = rows.GetString(6);
            var value = rows.IsDBNull(7) ? null : rows.GetString(7);
            var entry = ToEntry(type, value);
            var why = value == null ? $"it is larger than {MaxValueBytes} bytes"
                : entry == null ? $"its type '{type}' is unknown"
                : RecordShapes.Fault(key, entry.Value);
            if (why == null) result.Values[key] = entry!.Value;
            // What was set aside once is kept as it is, never repaired in its turn.
            else if (!key.EndsWith(DataAccessManager.UnreadableSuffix, StringComparison.Ordinal))
                result.Unreadable[key] = (why, entry is { Kind: Kind.Text } ? entry : value != null ? new Entry(Kind.Text, value) : null);
            if (!rows.IsDBNull(8) && ToEntry(rows.GetString(8), rows.IsDBNull(9) ? null : rows.GetString(9)) is { } previous && RecordShapes.Fault(key, previous) == null)
                result.Previous[key] = previous;
        }
        return result;
    }

    Dictionary<string, (string Why, Entry? Text)> _unreadable = new(StringComparer.Ordinal);

    void Take(Rows rows)
    {
        _committed.Clear();
        _previous.Clear();
        foreach (var (key, value) in rows.Values) _committed[key] = value;
        foreach (var (key, value) in rows.Previous) _previous[key] = value;
        _unreadable = rows.Unreadable;
    }

    /// <summary>
    /// Keeps each row that could not be read under its key followed by the unreadable suffix and puts its best good
    /// copy in its place: its previous value, else the checked copy's row. Without either the row stays as it is
    /// until a new value replaces it, and that value does not keep the damaged one as its previous copy. False
    /// when the repairs could not be written.
    /// </summary>
    bool RepairUnreadableRows()
    {
        if (_unreadable.Count == 0) return true;
        var used = new Dictionary<string, (Entry Value, bool FromChecked)>(StringComparer.Ordinal);
        string? failure = null;
        try
        {
            using var tx = _db.BeginTransaction();
            foreach (var key in _unreadable.Keys)
            {
                using (var aside = Command(tx, "INSERT OR REPLACE INTO records (key, type, value) SELECT $a, type, value FROM records WHERE key = $k;"))
                {
                    aside.Parameters.AddWithValue("$a", key + DataAccessManager.UnreadableSuffix);
                    aside.Parameters.AddWithValue("$k", key);
                    aside.ExecuteNonQuery();
                }
                foreach (var (copy, fromChecked) in GoodCopies(key).Take(1))
                {
                    if (fromChecked) WriteFresh(tx, key, copy);
                    else
                    {
                        using var restore = Command(tx, "UPDATE records SET type = previous_type, value = previous_value WHERE key = $k;");
                        restore.Parameters.AddWithValue("$k", key);
                        restore.ExecuteNonQuery();
                    }
                    used[key] = (copy, fromChecked);
                }
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            failure = e.Message;
        }
        foreach (var (key, (why, text)) in _unreadable)
        {
            var asideKey = key + DataAccessManager.UnreadableSuffix;
            if (text is { } kept) _committed[asideKey] = kept;
            var what = $"[DataAccessManager] The stored record '{key}' cannot be read ({why}); it was kept under '{asideKey}'";
            if (used.TryGetValue(key, out var good))
            {
                _committed[key] = good.Value;
                if (good.FromChecked) _previous.Remove(key);
                Debug.LogError(what + (good.FromChecked ? " and the checked copy's record is used." : " and its last good copy is used."));
            }
            else Debug.LogError(what + "; no good copy of it is kept, so a new one starts.");
            if (failure != null || !used.ContainsKey(key)) _damaged.Add(key);
        }
        _unreadable = new(StringComparer.Ordinal);
        if (failure == null) return true;
        Debug.LogError($"[DataAccessManager] The repaired records could not be saved ({failure}); they are saved with the next save.");
        return false;
    }

    void WriteCheckedCopy()
    {
        if (!_persistent) return;
        var checkedCopy = Path.Combine(Folder, CheckedCopyName);
        var temp = checkedCopy + TempSuffix;
        try
        {
            using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
            {
                copy.Open();
                // The copy is checked before it is ever used, so it needs no journal or flushes of its own.
                Execute(copy, "PRAGMA journal_mode=OFF;");
                Execute(copy, "PRAGMA synchronous=OFF;");
                _db.BackupDatabase(copy);
                // The pages came with the database's write-ahead mode; the copy is read and copied as a plain file.
                Execute(copy, "PRAGMA journal_mode=DELETE;");
            }
            File.Move(temp, checkedCopy, true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[DataAccessManager] The checked copy {checkedCopy} could not be written ({e.Message}).");
            RemoveLeftover(temp);
        }
    }

    const string TempSuffix = ".tmp";

    static void RemoveLeftover(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[DataAccessManager] {path} could not be removed ({e.Message}).");
        }
    }

    /// <summary>
    /// Moves what the write-ahead log holds into the database file, so that the file alone holds every save; done
    /// at start, when the game goes to the background and when it closes.
    /// </summary>
    public void Checkpoint()
    {
        if (!_persistent) return;
        try { Execute(_db, "PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException e)
        {
            Debug.LogWarning($"[DataAccessManager] The write-ahead log of {DatabasePath} could not be moved into the database ({e.Message}).");
        }
    }

    // The frames of the log SQLite could read, up to its last whole save.
    static int FramesInLog(SqliteConnection db)
    {
        using var command = db.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var row = command.ExecuteReader();
        return row.Read() ? row.GetInt32(1) : 0;
    }

    void Import(IReadOnlyList<FileStoreImport.Record> records)
    {
        if (records.Count == 0) return;
        using (var tx = _db.BeginTransaction())
        {
            foreach (var record in records)
            {
                Upsert(tx, record.Key, record.Value);
                if (record.Previous is { } previous && previous != record.Value)
                {
                    using var prev = Command(tx, "UPDATE records SET previous_type = $t, previous_value = " + TextValue + " WHERE key = $k;");
                    prev.Parameters.AddWithValue("$k", record.Key);
                    BindValue(prev, "$t", "$v", previous);
                    prev.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        Take(ReadRows(_db));
        Debug.Log($"[DataAccessManager] Imported {records.Count} records from the old store folder: {string.Join(", ", records.Select(r => r.Key))}.");
    }

    // ---- reading -----------------------------------------------------------------------------------------

    public Entry? Get(string key)
    {
        if (_pending.TryGetValue(key, out var change))
            return change.Value ?? (change.Restore ? _previous.GetValueOrDefault(key) : change.Reset ? change.ResetTo : null);
        return _committed.TryGetValue(key, out var entry) ? entry : null;
    }

    /// <summary>The value the current one replaced, kept as the key's last good copy.</summary>
    public Entry? Previous(string key) => _previous.TryGetValue(key, out var entry) ? entry : null;

    /// <summary>
    /// The good copies of a damaged key's value, best first, each with whether it is the checked copy's row: the
    /// previous value, which is newer than the checked copy's row unless the row was not written since that
    /// copy was made (both then keep the same previous value), and the checked copy's row.
    /// </summary>
    public IEnumerable<(Entry Copy, bool FromChecked)> GoodCopies(string key)
    {
        var previous = Previous(key);
        var checkedRow = _checked.Values.TryGetValue(key, out var row) ? row : (Entry?)null;
        var checkedFirst = checkedRow != null && checkedRow != previous && _checked.Previous.GetValueOrDefault(key) == previous;
        if (checkedFirst) yield return (checkedRow!.Value, true);
        if (previous is { } p) yield return (p, false);
        if (checkedRow is { } c && !checkedFirst && c != previous) yield return (c, true);
    }

    public IEnumerable<string> Keys => _committed.Keys.Union(_pending.Keys).Where(k => Get(k) != null);

    public bool HasPending => _pending.Count > 0;

    /// <summary>The keys staged for the next commit, in the order they were written.</summary>
    public IReadOnlyList<string> PendingKeys => _pendingOrder;

    // ---- staging -------------------------------------------------------------------------------------------

    /// <summary>Stages the value; false (and nothing staged) when it is too large to keep.</summary>
    public bool Set(string key, Kind kind, string value) => Set(key, new Entry(kind, value));

    /// <summary>Stages the value, whose bytes the store keeps from now on; false (and nothing staged) when it is too large to keep.</summary>
    public bool Set(string key, Entry value)
    {
        if (value.Utf8.Length > MaxValueBytes)
        {
            Debug.LogError($"[DataAccessManager] '{key}' was not saved: its value is larger than {MaxValueBytes} bytes.");
            return false;
        }
        // A restore or reset staged before stays first, so the damaged value never becomes the previous copy.
        var staged = _pending.GetValueOrDefault(key);
        Stage(key, new Change(value, staged.Restore, staged.Reset || _damaged.Contains(key), staged.ResetTo));
        return true;
    }

    public void Delete(string key) => Stage(key, new Change(null, false));

    /// <summary>Puts a good copy from elsewhere (the checked copy's row) in place of the key's damaged value, which is not kept as its previous copy.</summary>
    public void ReplaceDamaged(string key, Entry good) => Stage(key, new Change(null, false, true, good));

    /// <summary>Notes that the key's value is damaged and has no good copy: the next value written replaces it outright.</summary>
    public void MarkDamaged(string key) => _damaged.Add(key);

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
                    if (change.Reset)
                    {
                        if (change.ResetTo is { } good) WriteFresh(tx, key, good);
                        else
                        {
                            using var remove = Command(tx, "DELETE FROM records WHERE key = $k;");
                            remove.Parameters.AddWithValue("$k", key);
                            remove.ExecuteNonQuery();
                        }
                    }
                    if (change.Restore)
                    {
                        using var restore = Command(tx, "UPDATE records SET type = previous_type, value = previous_value WHERE key = $k AND previous_value IS NOT NULL;");
                        restore.Parameters.AddWithValue("$k", key);
                        restore.ExecuteNonQuery();
                    }
                    if (change.Value is { } value) Upsert(tx, key, value);
                    else if (!change.Restore && !change.Reset)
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
        var copyAgain = false;
        foreach (var key in _pendingOrder)
        {
            var change = _pending[key];
            copyAgain |= change.Restore || change.ResetTo != null;
            if (change.Reset)
            {
                _damaged.Remove(key);
                _previous.Remove(key);
                if (change.ResetTo is { } good) _committed[key] = good;
                else _committed.Remove(key);
            }
            if (change.Restore) _committed[key] = _previous[key];
            if (change.Value is { } value)
            {
                if (_committed.TryGetValue(key, out var old) && old != value) _previous[key] = old;
                _committed[key] = value;
            }
            else if (!change.Restore && !change.Reset)
            {
                copyAgain |= RecordShapes.IsPlayerRecord(key) && _committed.ContainsKey(key);
                _committed.Remove(key);
                _previous.Remove(key);
                _damaged.Remove(key);
            }
        }
        DiscardPending();
        // A good copy put back over a damaged record, or the player removed on purpose (the first run's
        // roll-back): the checked copy follows, so it never keeps the damaged record and the next start does not
        // take the missing player for damage.
        if (copyAgain) WriteCheckedCopy();
        return null;
    }

    // The value without a previous copy: what it replaces is damaged.
    void WriteFresh(SqliteTransaction tx, string key, Entry value)
    {
        using var write = Command(tx, "INSERT OR REPLACE INTO records (key, type, value) VALUES ($k, $t, " + TextValue + ");");
        write.Parameters.AddWithValue("$k", key);
        BindValue(write, "$t", "$v", value);
        write.ExecuteNonQuery();
    }

    // An unchanged value keeps the previous copy as it is, so saving the same record twice never loses the older one.
    void Upsert(SqliteTransaction tx, string key, Entry value)
    {
        using var upsert = Command(tx,
            "INSERT INTO records (key, type, value) VALUES ($k, $t, " + TextValue + ") ON CONFLICT (key) DO UPDATE SET " +
            "previous_type = records.type, previous_value = records.value, type = excluded.type, value = excluded.value " +
            "WHERE records.type IS NOT excluded.type OR records.value IS NOT excluded.value;");
        upsert.Parameters.AddWithValue("$k", key);
        BindValue(upsert, "$t", "$v", value);
        upsert.ExecuteNonQuery();
    }

    // The value goes in as its UTF-8 bytes and is stored as text with those same bytes, never made a string first.
    const string TextValue = "CAST($v AS TEXT)";

    static void BindValue(SqliteCommand command, string type, string value, Entry entry)
    {
        command.Parameters.AddWithValue(type, KindName(entry.Kind));
        command.Parameters.Add(value, SqliteType.Blob).Value = entry.Bytes;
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
