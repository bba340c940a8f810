/*
 * Tests how saved progress survives interrupted saves, full disks, damaged rows and damaged files.
 * Data goes in through DataAccessManager; the test then makes RecordDatabase fail through
 * FaultHook, or alters the closed store with StoreFixture, restarts the host and reads again. A
 * good value can come back from two places: the row's previous_value, or the checked copy, a
 * second database written at a start that found the store sound. The store is opened by the first
 * access after a restart, so files can be changed between the two. A last class follows one such
 * recovery through the game's own screens.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;
using Engine.Headless;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Core;

public sealed class ProgressStoreTests : IDisposable
{
    readonly TestHost _host = new();

    /// <summary>
    /// The hook is static; clearing it here keeps a fault from reaching the next test when a test
    /// ends early.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        RecordDatabase.FaultHook = null;
    }

    /// <summary>
    /// A small record under a key without a shape rule, so that parsing alone decides whether it is
    /// readable. Its nested owner gives a place for damage deeper inside the text.
    /// </summary>
    public sealed class Wallet
    {
        [JsonPropertyName("coins")] public int Coins { get; set; }
        [JsonPropertyName("owner")] public Owner? Owner { get; set; }
    }

    public sealed class Owner
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
    }

    // Keys of no fixed shape: what is tested here holds for every record.
    static readonly string[] SetKeys = ["purchasedItems", "KeyMuteMusic", "fieldsData", "LastVisitTime"];

    /// <summary>
    /// Writes one value under the four keys as a single set. Disposing the scope commits it, so a
    /// fault from the hook surfaces at the end of the using block.
    /// </summary>
    static void SaveSet(string value)
    {
        using (DataAccessManager.SaveSet())
        {
            foreach (var key in SetKeys) DataAccessManager.SaveStringToDisk(value, key);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(null)]
    public void A_save_set_killed_between_any_two_of_its_records_leaves_all_or_none_of_it(int? tornBefore)
    {
        SaveSet("old");
        var events = new List<string>();
        DataAccessManager.TrackedDataChanged += events.Add;
        // The hook gets the position of the record about to be written. With tornBefore at 2, two
        // of the four records are already written when the exception strikes. A null never equals
        // an index, so that case commits undisturbed.
        RecordDatabase.FaultHook = (index, _) => { if (index == tornBefore) throw new StoreFixture.Killed(); };
        try
        {
            if (tornBefore == null) SaveSet("new");
            else Assert.Throws<StoreFixture.Killed>(() => SaveSet("new"));
        }
        finally
        {
            // Removed before the restart, so that the list holds the events of the one set under
            // test.
            DataAccessManager.TrackedDataChanged -= events.Add;
        }
        // Each write was announced as it was made, inside the set.
        Assert.Equal(SetKeys, events);

        _host.Restart();
        // A torn set must leave the old value under all four keys, including those written before
        // the fault.
        var expected = tornBefore == null ? "new" : "old";
        Assert.All(SetKeys, key => Assert.Equal(expected, DataAccessManager.LoadStringFromDisk(key)));
    }

    [Fact]
    public void Save_sets_nest_and_commit_once_at_the_outermost_end()
    {
        var commits = 0;
        // Index 0 marks the first record of a commit, so counting zeros counts commits.
        RecordDatabase.FaultHook = (index, _) => { if (index == 0) commits++; };
        using (DataAccessManager.SaveSet())
        {
            DataAccessManager.SaveIntToDisk("a", 1);
            using (DataAccessManager.SaveSet()) DataAccessManager.SaveBoolToDisk("b", true);
            // The inner set has ended by now but must leave the commit to the outer one. Its value
            // is readable at once all the same.
            Assert.Equal(0, commits);
            Assert.True(DataAccessManager.LoadBoolFromDisk("b", false));
        }
        Assert.Equal(1, commits);
        // Outside a set a single save is a commit of its own.
        DataAccessManager.SaveIntToDisk("a", 2);
        Assert.Equal(2, commits);
    }

    [Fact]
    public void A_full_disk_keeps_the_last_saved_data_keeps_the_session_values_and_saves_them_with_the_next_set()
    {
        SaveSet("old");
        var failures = new List<string>();
        DataAccessManager.SaveFailed += failures.Add;
        // 13 is SQLite's result code for a full database or disk. The fault strikes after two of
        // the four records were written, so the commit has to be undone.
        RecordDatabase.FaultHook = (index, _) => { if (index == 2) throw new SqliteException("database or disk is full", 13); };

        // Unlike a killed process, a full disk does not throw at the caller: the failure arrives
        // through SaveFailed, once for the whole set, and play goes on with the values in memory.
        SaveSet("new");
        Assert.Single(failures);
        Assert.Equal(RecordDatabase.DiskFullReason, failures[0]);
        Assert.Contains(_host.Log.Errors, e => e.Contains("could not be saved"));
        Assert.Equal("new", DataAccessManager.LoadStringFromDisk("fieldsData"));

        RecordDatabase.FaultHook = null;
        // Saving an unrelated key brings the four waiting records with it, which the restart then
        // proves.
        DataAccessManager.SaveIntToDisk("other", 1);
        _host.Restart();
        Assert.All(SetKeys, key => Assert.Equal("new", DataAccessManager.LoadStringFromDisk(key)));
    }

    // The stored text of a good record, damaged in each of the ways a disk or an older version damages it.
    public static TheoryData<string, string?> Damages => new()
    {
        { "flipped byte", "{\"coins\"\u0001 7}" },
        { "wrong inner type", "{\"coins\":7,\"owner\":[\"x\"]}" },
        { "null record", "null" },
        { "wrong type tag", null },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_kept_aside_and_its_last_good_copy_comes_back_and_stays(string damage, string? damagedText)
    {
        DataAccessManager.Serialize(new Wallet { Coins = 5 }, "walletData");
        // Two saves are needed: the second one makes 5 coins the previous value and 6 the current
        // one.
        DataAccessManager.Serialize(new Wallet { Coins = 6 }, "walletData");
                // The two branches leave different good copies. Changing just the type tag keeps 5
                // as the previous value. The other statement moves 6 there first; SQL evaluates
                // the right-hand sides against the old row, so previous_value receives the value
                // from before the damage.
                if (damagedText == null)
            StoreFixture.Sql(_host.DataFolder, "UPDATE records SET type = 'int' WHERE key = 'walletData';");
        else
            StoreFixture.Sql(_host.DataFolder, "UPDATE records SET previous_value = value, value = $v WHERE key = 'walletData';", ("$v", damagedText));
        _host.Restart();

        var back = DataAccessManager.Deserialize<Wallet>("walletData");
        Assert.True(back?.Coins == (damagedText == null ? 5 : 6), damage);
        Assert.Contains(_host.Log.Errors, e => e.Contains("'walletData'") && e.Contains("last good copy"));
        // The rejected text stays available under the suffixed key.
        Assert.NotEqual("", DataAccessManager.LoadStringFromDisk("walletData" + DataAccessManager.UnreadableSuffix));

        // The damaged text never becomes the copy a later damage falls back to.
        DataAccessManager.Serialize(new Wallet { Coins = 9 }, "walletData");
        // Spoils the value of 9 that was just saved. What comes back must be the copy restored
        // earlier, so that save has to have kept the good copy as its previous value, not the
        // damaged text.
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET value = 'broken' WHERE key = 'walletData';");
        _host.Restart();
        Assert.Equal(back!.Coins, DataAccessManager.Deserialize<Wallet>("walletData")?.Coins);
    }

    [Fact]
    public void A_record_restored_and_saved_again_in_one_set_keeps_the_good_copy_as_its_previous()
    {
        DataAccessManager.Serialize(new Wallet { Coins = 5 }, "walletData");
        DataAccessManager.Serialize(new Wallet { Coins = 6 }, "walletData");
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET previous_value = value, value = 'broken' WHERE key = 'walletData';");
        _host.Restart();
        using (DataAccessManager.SaveSet())
        {
            // The load repairs the row and the next line overwrites it, both before anything is
            // committed. The previous value written at the end must be the repaired 6, not the
            // text that was broken in the database.
            Assert.Equal(6, DataAccessManager.Deserialize<Wallet>("walletData")!.Coins);
            DataAccessManager.Serialize(new Wallet { Coins = 7 }, "walletData");
        }
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET value = 'broken again' WHERE key = 'walletData';");
        _host.Restart();
        var checkedCopy = StoreFixture.CheckedCopyPath(_host.DataFolder);
        // Put aside under another name, so that the 6 below can come just from previous_value.
        File.Copy(checkedCopy, checkedCopy + ".kept");
        File.Delete(checkedCopy);
        Assert.Equal(6, DataAccessManager.Deserialize<Wallet>("walletData")!.Coins);
        // The checked copy, made after the last save, holds that save itself.
        _host.Restart();
        StoreFixture.RawSql(StoreFixture.DatabasePath(_host.DataFolder), "UPDATE records SET value = 'broken' WHERE key = 'walletData';");
        File.Move(checkedCopy + ".kept", checkedCopy, true);
        Assert.Equal(7, DataAccessManager.Deserialize<Wallet>("walletData")!.Coins);
    }

    [Fact]
    public void A_damaged_record_without_a_good_copy_starts_new_with_an_error()
    {
        // This is the first value under the key, so there is neither a previous value nor a
        // checked copy to return to.
        DataAccessManager.SaveStringToDisk("{\"coins\":", "walletData");
        Assert.Null(DataAccessManager.Deserialize<Wallet>("walletData"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("'walletData'") && e.Contains("a new one starts"));
    }

    [Fact]
    public void The_old_file_store_is_imported_once_with_its_previous_copies_and_left_untouched()
    {
        var folder = Path.Combine(_host.DataFolder, FileStoreImport.FolderName);
        Directory.CreateDirectory(folder);
        // Writes a file the way the old store did: one JSON object with key, type and value, in a
        // file named after the key. The suffix .bak marks the previous copy.
        void Old(string key, string type, string value, string suffix = "") =>
            File.WriteAllText(Path.Combine(folder, FileStoreImport.FileNameOf(key) + suffix),
                JsonSerializer.Serialize(new { key, type, value }));
        Old("walletData", "text", "{\"coins\":3}");
        Old("walletData", "text", "{\"coins\":2}", ".bak");
        Old("KeyMuteSfx", "bool", "true");
        Old("VillageShowHintPopupDisplayCount", "int", "4", ".bak");           // only the previous copy survived
        Old("farmData", "text", "x");
        File.WriteAllText(Path.Combine(folder, FileStoreImport.FileNameOf("farmData")), "{half");   // damaged: its .bak is used
        Old("farmData", "text", "{\"orderManager\":null}", ".bak");
        // An unfinished temporary file is not a record, so fieldsData must stay empty.
        File.WriteAllText(Path.Combine(folder, FileStoreImport.FileNameOf("fieldsData") + ".tmp"), "{");
        // Names and contents are noted before the import, to show afterwards that it left the old
        // folder alone.
        var before = Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText);
        _host.Restart();

        Assert.Equal(3, DataAccessManager.Deserialize<Wallet>("walletData")!.Coins);
        Assert.True(DataAccessManager.LoadBoolFromDisk("KeyMuteSfx", false));
        Assert.Equal(4, DataAccessManager.LoadIntFromDisk("VillageShowHintPopupDisplayCount", 0));
        Assert.Equal("{\"orderManager\":null}", DataAccessManager.LoadStringFromDisk("farmData"));
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("fieldsData"));
        // The four are walletData, KeyMuteSfx, VillageShowHintPopupDisplayCount and farmData. A
        // record counts once even if it has a previous copy or is taken from one.
        Assert.True(_host.Log.Contains("Imported 4 records"));
        Assert.Equal(before, Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText));

        // The imported previous copy is the good copy a damaged record falls back to.
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET value = 'broken' WHERE key = 'walletData';");
        // Changes the old file after the import. A second import would turn the setting to false.
        Old("KeyMuteSfx", "bool", "false");
        _host.Restart();
        File.Delete(StoreFixture.CheckedCopyPath(_host.DataFolder));   // which holds the record as it was before the damage
        // 2 is the value from the .bak file, which the import placed in previous_value.
        Assert.Equal(2, DataAccessManager.Deserialize<Wallet>("walletData")!.Coins);
        Assert.True(DataAccessManager.LoadBoolFromDisk("KeyMuteSfx", false), "imported once only");
    }

    [Fact]
    public void The_log_shows_at_most_the_first_200_characters_and_the_size_and_oversized_values_are_refused()
    {
        var record = new Owner { Name = new string('a', 1000) };
        DataAccessManager.Serialize(record, "sampleData");
        DataAccessManager.Deserialize<Owner>("sampleData");
        var lines = _host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("sampleData key ")).ToList();
        Assert.Equal(2, lines.Count);
        // The lower bound shows that the value is quoted in part, the upper one that about 60
        // characters remain for the key, the wording and the size.
        Assert.All(lines, line => Assert.InRange(line.Length, 200, 262));
        Assert.StartsWith("sampleData key saved : {\"name\":\"aaa", lines[0]);
        // The size is that of the whole text, not of the part shown: 9 characters before the name,
        // 1000 letters and 2 characters after it make 1011.
        Assert.EndsWith("(1011 bytes)", lines[1]);

        // One byte over the limit, as x takes a single byte.
        var huge = new string('x', RecordDatabase.MaxValueBytes + 1);
        DataAccessManager.SaveStringToDisk(huge, "villageData");
        Assert.Contains(_host.Log.Errors, e => e.Contains("'villageData' was not saved"));
        // Goes round the check on saving, to show that loading enforces the same limit and treats
        // the row as absent.
        StoreFixture.Sql(_host.DataFolder, "INSERT INTO records (key, type, value) VALUES ('fieldsData', 'text', $v);", ("$v", huge));
        _host.Restart();
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("fieldsData"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("'fieldsData'") && e.Contains("larger than"));
    }

    // ---- damage to the store as a whole or to the player's row --------------------------------------------

    string Db => StoreFixture.DatabasePath(_host.DataFolder);
    /// <summary>
    /// The second database, refreshed when a start has checked the store. It is the way back when
    /// the main file itself is lost.
    /// </summary>
    string CheckedCopy => StoreFixture.CheckedCopyPath(_host.DataFolder);

    // The records table made again without the game's column types, so that it holds what the game never writes.
    const string Untyped = "CREATE TABLE r2 (key, type, value, previous_type, previous_value); INSERT INTO r2 SELECT * FROM records; " +
                           "DROP TABLE records; ALTER TABLE r2 RENAME TO records; ";

    /// <summary>Each damage as a disk tool, a sync program or another program leaves it; true where the whole store is damaged.</summary>
    static readonly Dictionary<string, (bool WholeStore, Action<string> Do)> StoreDamage = new()
    {
        ["empty file"] = (true, db => File.WriteAllBytes(db, [])),
        ["text over the file"] = (true, db => File.WriteAllText(db, "not a database file at all, just text that overwrote it")),
        ["another program's database"] = (true, db => { File.Delete(db); StoreFixture.RawSql(db, "CREATE TABLE notes (id INTEGER, body TEXT); INSERT INTO notes VALUES (1, 'x');"); }),
        ["no player record"] = (true, db => StoreFixture.RawSql(db, "DELETE FROM records WHERE key = 'playerData';")),
        ["records as a view"] = (true, db => StoreFixture.RawSql(db, "ALTER TABLE records RENAME TO r2; CREATE VIEW records AS SELECT * FROM r2;")),
        ["NULL key"] = (true, db => StoreFixture.RawSql(db, Untyped + "INSERT INTO records VALUES (NULL, 'text', 'x', NULL, NULL);")),
        ["NULL type"] = (true, db => StoreFixture.RawSql(db, Untyped + "INSERT INTO records VALUES ('k', NULL, 'x', NULL, NULL);")),
        ["NULL value"] = (true, db => StoreFixture.RawSql(db, Untyped + "INSERT INTO records VALUES ('k', 'text', NULL, NULL, NULL);")),
        ["integer value"] = (true, db => StoreFixture.RawSql(db, Untyped + "INSERT INTO records VALUES ('k', 'int', 5, NULL, NULL);")),
        ["binary value"] = (true, db => StoreFixture.RawSql(db, Untyped + "INSERT INTO records VALUES ('k', 'text', X'00FF', NULL, NULL);")),
        ["unknown type"] = (false, db => StoreFixture.RawSql(db, "UPDATE records SET type = 'json' WHERE key = 'playerData';")),
        ["over the size limit"] = (false, db => StoreFixture.RawSql(db, "UPDATE records SET value = $v WHERE key = 'playerData';",
            ("$v", new string('x', RecordDatabase.MaxValueBytes + 1)))),
        ["no level or wallet"] = (false, db => StoreFixture.RawSql(db, "UPDATE records SET value = '{}' WHERE key = 'playerData';")),
        ["bad JSON"] = (false, db => StoreFixture.RawSql(db, "UPDATE records SET value = '{\"level\":' WHERE key = 'playerData';")),
        ["wrong inner type"] = (false, db => StoreFixture.RawSql(db, "UPDATE records SET value = '{\"level\":\"x\",\"wallet\":null}' WHERE key = 'playerData';")),
    };

    /// <summary>
    /// Combines each of the 15 kinds of damage with and without a previous value and with and
    /// without a checked copy, 60 cases in all. A case carries the name of the damage, by which the
    /// test finds the action to run.
    /// </summary>
    public static TheoryData<string, bool, bool> StoreDamageCases()
    {
        var cases = new TheoryData<string, bool, bool>();
        foreach (var kind in StoreDamage.Keys)
        foreach (var previous in new[] { true, false })
        foreach (var checkedCopy in new[] { true, false })
            cases.Add(kind, previous, checkedCopy);
        return cases;
    }

    /// <summary>
    /// Reads the level without the game's own loading, so that looking does not repair anything. It
    /// gives null for a missing record, for broken JSON, and for a level that is missing or not a
    /// number.
    /// </summary>
    static int? LevelIn(string? record)
    {
        try { return record == null ? null : JsonNode.Parse(record)?["level"]?.GetValue<int>(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Goes through DataAccessManager, so the first call after a restart also opens, checks and if
    /// needed replaces the store. Null means that the player would begin a new farm.
    /// </summary>
    int? PlayerLevel() => DataAccessManager.Deserialize<PlayerModel>(PlayerModel.PlayerDataKey)?.Level;

    /// <summary>
    /// The checked copy holds the player at level 2; with a previous value the store has since saved level 3 and
    /// then level 4, which the damage hits. The player gets the best copy there is and the checked copy is never
    /// poorer than before.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreDamageCases))]
    public void A_damaged_store_gives_the_best_copy_there_is_and_never_a_poorer_checked_copy(string kind, bool withPrevious, bool withChecked)
    {
        DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(2), PlayerModel.PlayerDataKey);
        DataAccessManager.SaveIntToDisk("other", 1);
        _host.Restart();
        Assert.Equal(2, PlayerLevel());   // this start checked the store and copied it
        if (withPrevious)
        {
            DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(3), PlayerModel.PlayerDataKey);
            DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(4), PlayerModel.PlayerDataKey);
        }
        // Ends the session that holds the store, so that the files can be damaged before the next
        // access opens them.
        _host.Restart();
        if (!withChecked) File.Delete(CheckedCopy);
        var (wholeStore, damage) = StoreDamage[kind];
        damage(Db);

        var level = PlayerLevel();

        // When the whole store is damaged its previous values go with it, so the checked copy
        // decides: level 2 or a new farm. When just the player's row is damaged, its previous
        // value of level 3 is newer than the checked copy and wins; without one the checked copy
        // gives 2.
        int? expected = wholeStore ? (withChecked ? 2 : null) : withPrevious ? 3 : withChecked ? 2 : null;
        Assert.True(expected == level, $"{kind}: the player is at level {level?.ToString() ?? "none (a new farm)"}, not {expected?.ToString() ?? "none"}");
        // A store without the player is only damage when the checked copy says so.
        if (kind != "no player record" || withChecked)
            Assert.Contains(_host.Log.Errors, e => e.Contains(wholeStore ? "is damaged" : "'playerData'"));
        // The notice is due just when the checked copy took the place of the whole store;
        // repairing a single row raises none. Taking it also clears it.
        Assert.Equal(wholeStore && withChecked, DataAccessManager.TakeRestoredNotice());
        // A store judged damaged is renamed, not deleted. Without a checked copy, a store lacking
        // the player looks like one where no game was begun, so it stays in place.
        var setAside = wholeStore && (kind != "no player record" || withChecked);
        Assert.Equal(setAside ? 1 : 0, Directory.GetFiles(_host.DataFolder, RecordDatabase.FileName + ".damaged-*").Length);
        var copied = LevelIn(StoreFixture.RawValue(CheckedCopy, PlayerModel.PlayerDataKey));
        // With a checked copy, level 2 is the least it may hold afterwards; without one it must
        // hold at least the level recovered. A comparison with null is false, so the case where
        // nothing was recovered and no copy exists needs the second condition.
        Assert.True(copied >= (withChecked ? 2 : level ?? 0) || (!withChecked && level == null), $"{kind}: the checked copy holds level {copied}");

        // The store that took the damaged one's place saves and reads again as any other.
        DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(7), PlayerModel.PlayerDataKey);
        // Reading level 7 after this restart shows that the repaired store is saved to disk and
        // does not report its damage again.
        _host.Restart();
        Assert.Equal(7, PlayerLevel());
        Assert.False(DataAccessManager.TakeRestoredNotice());
    }

    // With its index file the log's loss is known for sure; without it, from the frames the log still holds.
    [Theory]
    [InlineData("half-length", false, "part-way through frame")]
    [InlineData("garbled header", false, "damaged after frame")]
    [InlineData("cut mid-frame", false, "part-way through frame")]
    [InlineData("half-length", true, "only")]
    [InlineData("garbled header", true, "only 0 of them")]
    [InlineData("emptied", true, "missing or empty")]
    [InlineData("deleted", true, "missing or empty")]
    public void A_damaged_write_ahead_log_that_loses_saves_says_so_and_the_file_keeps_the_last_checkpoint(string damage, bool withIndex, string said)
    {
        DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(2), PlayerModel.PlayerDataKey);
        _host.Restart();
        Assert.Equal(2, PlayerLevel());   // checkpointed at this start
        // Saves after it live in the log until the next checkpoint; the process dies with them there.
        var kept = Path.Combine(_host.DataFolder, "kept");
        Directory.CreateDirectory(kept);
        // Saves levels 3 to 6. The 3000 blanks are legal after JSON and make the log long enough
        // to be cut in the middle with some saves before the cut.
        for (var i = 3; i <= 6; i++) DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(i, 60 + i) + new string(' ', 3000), PlayerModel.PlayerDataKey);
        // The three files are copied while the session is still open, because ending it could move
        // the log into the database. Put back later, they look like the remains of a process that
        // died.
        File.Copy(Db, Path.Combine(kept, "db"));
        File.Copy(Db + "-wal", Path.Combine(kept, "wal"));
        File.Copy(Db + "-shm", Path.Combine(kept, "shm"));
        _host.Restart();
        File.Copy(Path.Combine(kept, "db"), Db, true);
        var log = File.ReadAllBytes(Path.Combine(kept, "wal"));
        // Each damage hits another place: half of the log lost, its 32-byte header overwritten, or
        // 100 bytes missing from the last frame. The last branch serves both "emptied" and
        // "deleted"; the file of the latter is removed further down.
        if (damage == "half-length") log = log[..(log.Length / 2)];
        else if (damage == "garbled header") Array.Fill(log, (byte)0x5a, 0, 32);
        else if (damage == "cut mid-frame") log = log[..^100];
        else log = [];
        File.WriteAllBytes(Db + "-wal", log);
        if (damage == "deleted") File.Delete(Db + "-wal");
        if (withIndex) File.Copy(Path.Combine(kept, "shm"), Db + "-shm", true);
        else File.Delete(Db + "-shm");

        var level = PlayerLevel();

        // Level 2 was in the database file at the checkpoint, so it is the least that can come
        // back. Level 6 was the last save in the log and is lost in these cases.
        Assert.True(level is >= 2 and < 6, $"level {level}");
        // The log message must match the evidence: a cut, a frame that does not follow on, or
        // fewer frames than the index file promises.
        Assert.Contains(_host.Log.Entries, e => e.Message.Contains("write-ahead log") && e.Message.Contains(said));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_clean_exit_or_going_to_the_background_the_database_file_alone_holds_every_save(bool background)
    {
        // AppManager is the component that reacts when the game is paused or quits, so it must
        // exist for either path to run.
        new GameObject("App").AddComponent<AppManager>();
        DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(5), PlayerModel.PlayerDataKey);
        DataAccessManager.SaveStringToDisk(new string('f', 100_000), "fieldsData");
        if (background) _host.Pause();
        else _host.Quit();

        var alone = Path.Combine(_host.DataFolder, "alone.db");
        // The database file is copied without its log, so whatever had stayed in the log would be
        // missing from the copy.
        File.Copy(Db, alone);
        Assert.Equal(StoreFixture.PlayerRecord(5), StoreFixture.RawValue(alone, PlayerModel.PlayerDataKey));
        Assert.Equal(100_000, StoreFixture.RawValue(alone, "fieldsData")?.Length);
        // The log has to be emptied as well as copied into the database. The file must still
        // exist, since asking for the length of a missing one throws.
        Assert.Equal(0, new FileInfo(Db + "-wal").Length);
    }

    [Fact]
    public void A_checked_copy_that_could_not_be_written_leaves_no_temporary_file_and_one_left_before_is_removed_at_start()
    {
        DataAccessManager.SaveIntToDisk("other", 1);
        _host.Restart();
        var temp = CheckedCopy + ".tmp";
        // Stands for a copy that was interrupted in an earlier run.
        File.WriteAllText(temp, new string('t', 10_000));
        // The value does not matter here; the access opens the store, and opening it clears the
        // leftover.
        DataAccessManager.LoadIntFromDisk("other", 0);
        Assert.False(File.Exists(temp));

        _host.Restart();
        File.Delete(CheckedCopy);
        Directory.CreateDirectory(CheckedCopy);   // the copy cannot be moved into place
        // A failed copy must not stand in the way of the game: the load still succeeds, and the
        // failure is a warning.
        Assert.Equal(1, DataAccessManager.LoadIntFromDisk("other", 0));
        Assert.False(File.Exists(temp));
        Assert.Contains(_host.Log.Warnings, w => w.Contains("could not be written"));
    }

    [Fact]
    public void The_first_run_roll_back_removing_the_player_is_not_taken_for_damage()
    {
        DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(2), PlayerModel.PlayerDataKey);
        _host.Restart();
        // A store without its player counts as damaged when the checked copy still has one. A
        // deletion made through DataAccessManager is intended, so the next start must neither
        // bring the player back nor report an error.
        DataAccessManager.DeleteStringFromDisk(PlayerModel.PlayerDataKey);
        _host.Restart();
        Assert.Null(PlayerLevel());
        Assert.Empty(_host.Log.Errors);
        Assert.False(DataAccessManager.TakeRestoredNotice());
    }

    [Fact]
    public void A_damaged_row_without_a_good_copy_never_becomes_the_previous_copy_of_the_new_record()
    {
        // Valid JSON, but without the level and wallet a player needs, and the first value under
        // the key, so there is nothing to fall back to once the checked copy is deleted.
        DataAccessManager.SaveStringToDisk("{}", PlayerModel.PlayerDataKey);
        _host.Restart();
        File.Delete(CheckedCopy);
        _host.Restart();
        Assert.Null(PlayerLevel());
        DataAccessManager.SaveStringToDisk(StoreFixture.PlayerRecord(2), PlayerModel.PlayerDataKey);
        _host.Restart();
        // The new record starts without a previous value. Had {} been put there, a later fault
        // would have fallen back to a text already known to be unreadable; it is found under the
        // suffixed key instead.
        Assert.Null(StoreFixture.RawValue(Db, PlayerModel.PlayerDataKey, "previous_value"));
        Assert.Equal("{}", StoreFixture.RawValue(Db, PlayerModel.PlayerDataKey + DataAccessManager.UnreadableSuffix));
    }
}

/// <summary>What the player sees of a store the checked copy replaced.</summary>
public sealed class RestoredProgressTests : IDisposable
{
    readonly Game.Tests.Startup.StartupWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_store_replaced_by_its_checked_copy_tells_the_player_once_and_the_farm_plays_on()
    {
        var root = _world.StartFromSplash();
        // Gives the player an amount that a new farm would not have, so that the comparison
        // further down can tell restored progress from a fresh start.
        root.player!.ChangeCurrencyValue(Economy.CurrencyType.Cash, 40);
        var cash = root.player.Cash;
        _world.Relaunch();
        _world.StartFromSplash();   // this start checks the store and copies it
        _world.Relaunch();
        // Empties the store between two runs, after the checked copy was made and before the next
        // start opens the file.
        File.WriteAllBytes(StoreFixture.DatabasePath(_world.Host.DataFolder), []);

        var again = _world.StartFromSplash();
        // The notice is not up as soon as the farm starts, so the world is run until it appears.
        _world.Until(() => EngineObject.FindObjectsByType<AlertView>().Length > 0, what: "the notice");
        var alert = EngineObject.FindObjectsByType<AlertView>().Single();
        Assert.Equal(AlertView.GetLocalizedString("progress_restored_header"), alert._alertHeader!.text);
        Assert.Equal(AlertView.GetLocalizedString("progress_restored_body"), alert._alertBody!.text);
        Assert.Equal(cash, again.player!.Cash);
        // Closes the notice through its button, as a player would; the session must go on.
        _world.Host.Click("OkButton");
        Assert.True(again.IsSessionRunning);

        _world.Relaunch();
        _world.StartFromSplash();
        // Leaves the game time to show a notice before its absence is checked, since the first one
        // did not come at once.
        _world.Host.Step(30);
        Assert.Empty(EngineObject.FindObjectsByType<AlertView>());
    }
}
