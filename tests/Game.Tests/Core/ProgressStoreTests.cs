using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Headless;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Core;

public sealed class ProgressStoreTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        RecordDatabase.FaultHook = null;
    }

    public sealed class Wallet
    {
        [JsonPropertyName("coins")] public int Coins { get; set; }
        [JsonPropertyName("owner")] public Owner? Owner { get; set; }
    }

    public sealed class Owner
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
    }

    static readonly string[] SetKeys = ["playerData", "farmData", "fieldsData", "LastVisitTime"];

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
        RecordDatabase.FaultHook = (index, _) => { if (index == tornBefore) throw new StoreFixture.Killed(); };
        try
        {
            if (tornBefore == null) SaveSet("new");
            else Assert.Throws<StoreFixture.Killed>(() => SaveSet("new"));
        }
        finally
        {
            DataAccessManager.TrackedDataChanged -= events.Add;
        }
        // Each write was announced as it was made, inside the set.
        Assert.Equal(SetKeys, events);

        _host.Restart();
        var expected = tornBefore == null ? "new" : "old";
        Assert.All(SetKeys, key => Assert.Equal(expected, DataAccessManager.LoadStringFromDisk(key)));
    }

    [Fact]
    public void Save_sets_nest_and_commit_once_at_the_outermost_end()
    {
        var commits = 0;
        RecordDatabase.FaultHook = (index, _) => { if (index == 0) commits++; };
        using (DataAccessManager.SaveSet())
        {
            DataAccessManager.SaveIntToDisk("a", 1);
            using (DataAccessManager.SaveSet()) DataAccessManager.SaveBoolToDisk("b", true);
            Assert.Equal(0, commits);
            Assert.True(DataAccessManager.LoadBoolFromDisk("b", false));
        }
        Assert.Equal(1, commits);
        DataAccessManager.SaveIntToDisk("a", 2);
        Assert.Equal(2, commits);
    }

    [Fact]
    public void A_full_disk_keeps_the_last_saved_data_keeps_the_session_values_and_saves_them_with_the_next_set()
    {
        SaveSet("old");
        var failures = new List<string>();
        DataAccessManager.SaveFailed += failures.Add;
        RecordDatabase.FaultHook = (index, _) => { if (index == 2) throw new SqliteException("database or disk is full", 13); };

        SaveSet("new");
        Assert.Single(failures);
        Assert.Equal(RecordDatabase.DiskFullReason, failures[0]);
        Assert.Contains(_host.Log.Errors, e => e.Contains("could not be saved"));
        Assert.Equal("new", DataAccessManager.LoadStringFromDisk("playerData"));

        RecordDatabase.FaultHook = null;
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
        DataAccessManager.Serialize(new Wallet { Coins = 5 }, "playerData");
        DataAccessManager.Serialize(new Wallet { Coins = 6 }, "playerData");
        var good = DataAccessManager.LoadStringFromDisk("playerData");
        if (damagedText == null)
            StoreFixture.Sql(_host.DataFolder, "UPDATE records SET type = 'int' WHERE key = 'playerData';");
        else
            StoreFixture.Sql(_host.DataFolder, "UPDATE records SET previous_value = value, value = $v WHERE key = 'playerData';", ("$v", damagedText));
        _host.Restart();

        var back = DataAccessManager.Deserialize<Wallet>("playerData");
        Assert.True(back?.Coins == (damagedText == null ? 5 : 6), damage);
        Assert.Contains(_host.Log.Errors, e => e.Contains("'playerData'") && e.Contains("last good copy"));
        Assert.NotEqual("", DataAccessManager.LoadStringFromDisk("playerData" + DataAccessManager.UnreadableSuffix));

        // The damaged text never becomes the copy a later damage falls back to.
        DataAccessManager.Serialize(new Wallet { Coins = 9 }, "playerData");
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET value = 'broken' WHERE key = 'playerData';");
        _host.Restart();
        Assert.Equal(back!.Coins, DataAccessManager.Deserialize<Wallet>("playerData")?.Coins);
    }

    [Fact]
    public void A_record_restored_and_saved_again_in_one_set_keeps_the_good_copy_as_its_previous()
    {
        DataAccessManager.Serialize(new Wallet { Coins = 5 }, "playerData");
        DataAccessManager.Serialize(new Wallet { Coins = 6 }, "playerData");
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET previous_value = value, value = 'broken' WHERE key = 'playerData';");
        _host.Restart();
        using (DataAccessManager.SaveSet())
        {
            Assert.Equal(6, DataAccessManager.Deserialize<Wallet>("playerData")!.Coins);
            DataAccessManager.Serialize(new Wallet { Coins = 7 }, "playerData");
        }
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET value = 'broken again' WHERE key = 'playerData';");
        _host.Restart();
        Assert.Equal(6, DataAccessManager.Deserialize<Wallet>("playerData")!.Coins);
    }

    [Fact]
    public void A_damaged_record_without_a_good_copy_starts_new_with_an_error()
    {
        DataAccessManager.SaveStringToDisk("{\"coins\":", "playerData");
        Assert.Null(DataAccessManager.Deserialize<Wallet>("playerData"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("'playerData'") && e.Contains("a new one starts"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_database_file_is_set_aside_and_the_checked_copy_is_used(bool withCheckedCopy)
    {
        const string garbage = "not a database file at all, just text that overwrote it";
        DataAccessManager.SaveStringToDisk("kept", "playerData");
        _host.Restart();
        DataAccessManager.LoadStringFromDisk("playerData");  // opens and checks the database, which copies it
        _host.Restart();
        var path = StoreFixture.DatabasePath(_host.DataFolder);
        if (!withCheckedCopy) File.Delete(Path.Combine(_host.DataFolder, RecordDatabase.CheckedCopyName));
        File.WriteAllText(path, garbage);
        _host.Restart();

        Assert.Equal(withCheckedCopy ? "kept" : "", DataAccessManager.LoadStringFromDisk("playerData"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("is damaged"));
        Assert.Equal(garbage, File.ReadAllText(Directory.GetFiles(_host.DataFolder, RecordDatabase.FileName + ".damaged-*").Single()));
        DataAccessManager.SaveStringToDisk("after", "playerData");
        _host.Restart();
        Assert.Equal("after", DataAccessManager.LoadStringFromDisk("playerData"));
    }

    [Fact]
    public void The_old_file_store_is_imported_once_with_its_previous_copies_and_left_untouched()
    {
        var folder = Path.Combine(_host.DataFolder, FileStoreImport.FolderName);
        Directory.CreateDirectory(folder);
        void Old(string key, string type, string value, string suffix = "") =>
            File.WriteAllText(Path.Combine(folder, FileStoreImport.FileNameOf(key) + suffix),
                JsonSerializer.Serialize(new { key, type, value }));
        Old("playerData", "text", "{\"coins\":3}");
        Old("playerData", "text", "{\"coins\":2}", ".bak");
        Old("KeyMuteSfx", "bool", "true");
        Old("VillageShowHintPopupDisplayCount", "int", "4", ".bak");           // only the previous copy survived
        Old("farmData", "text", "x");
        File.WriteAllText(Path.Combine(folder, FileStoreImport.FileNameOf("farmData")), "{half");   // damaged: its .bak is used
        Old("farmData", "text", "{}", ".bak");
        File.WriteAllText(Path.Combine(folder, FileStoreImport.FileNameOf("fieldsData") + ".tmp"), "{");
        var before = Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText);
        _host.Restart();

        Assert.Equal(3, DataAccessManager.Deserialize<Wallet>("playerData")!.Coins);
        Assert.True(DataAccessManager.LoadBoolFromDisk("KeyMuteSfx", false));
        Assert.Equal(4, DataAccessManager.LoadIntFromDisk("VillageShowHintPopupDisplayCount", 0));
        Assert.Equal("{}", DataAccessManager.LoadStringFromDisk("farmData"));
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("fieldsData"));
        Assert.True(_host.Log.Contains("Imported 4 records"));
        Assert.Equal(before, Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText));

        // The imported previous copy is the good copy a damaged record falls back to.
        StoreFixture.Sql(_host.DataFolder, "UPDATE records SET value = 'broken' WHERE key = 'playerData';");
        Old("KeyMuteSfx", "bool", "false");
        _host.Restart();
        Assert.Equal(2, DataAccessManager.Deserialize<Wallet>("playerData")!.Coins);
        Assert.True(DataAccessManager.LoadBoolFromDisk("KeyMuteSfx", false), "imported once only");
    }

    [Fact]
    public void The_log_shows_at_most_the_first_200_characters_and_the_size_and_oversized_values_are_refused()
    {
        var record = new Owner { Name = new string('a', 1000) };
        DataAccessManager.Serialize(record, "farmData");
        DataAccessManager.Deserialize<Owner>("farmData");
        var lines = _host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("farmData key ")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, line => Assert.InRange(line.Length, 200, 260));
        Assert.StartsWith("farmData key saved : {\"name\":\"aaa", lines[0]);
        Assert.EndsWith("(1011 bytes)", lines[1]);

        var huge = new string('x', RecordDatabase.MaxValueBytes + 1);
        DataAccessManager.SaveStringToDisk(huge, "villageData");
        Assert.Contains(_host.Log.Errors, e => e.Contains("'villageData' was not saved"));
        StoreFixture.Sql(_host.DataFolder, "INSERT INTO records (key, type, value) VALUES ('fieldsData', 'text', $v);", ("$v", huge));
        _host.Restart();
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("fieldsData"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("'fieldsData'") && e.Contains("larger than"));
    }
}
