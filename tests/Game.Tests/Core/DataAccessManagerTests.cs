/*
 * Exercises the static DataAccessManager against a real store in the data folder of a TestHost:
 * key names, typed values, JSON records, change detection, and what becomes of records that do not
 * parse or lack required members. The constructor subscribes _events to TrackedDataChanged, so a
 * test can read there which writes were announced and in what order. Restarting the host begins a
 * new run over the same folder, so later loads show what was really stored. Tests that need text
 * the manager would not produce write it through StoreFixture first.
 */
using System.Text.Json.Serialization;
using Engine.Headless;

namespace Game.Tests.Core;

public sealed class DataAccessManagerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<string> _events = new();

    public DataAccessManagerTests() => DataAccessManager.TrackedDataChanged += _events.Add;

    /// <summary>
    /// The event is static and would keep this instance reachable and listening, so the handler
    /// comes off before the host is disposed.
    /// </summary>
    public void Dispose()
    {
        DataAccessManager.TrackedDataChanged -= _events.Add;
        _host.Dispose();
    }

    /// <summary>
    /// Puts a row straight into the table, past DataAccessManager, so a legacy key is stored under
    /// its old name instead of being renamed. The caller restarts the host afterwards so that the
    /// row is read from the database.
    /// </summary>
    void WriteRaw(string key, string text) => StoreFixture.Sql(_host.DataFolder,
        "INSERT OR REPLACE INTO records (key, type, value) VALUES ($k, 'text', $v);", ("$k", key), ("$v", text));

    public sealed class Sample
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("count")] public int Count { get; set; }
    }

    /// <summary>
    /// Reads just the wallet out of a player record, so that a fault nested inside the wallet
    /// decides whether the whole record parses.
    /// </summary>
    public sealed class WalletHolder
    {
        [JsonPropertyName("wallet")] public Economy.Wallet? Wallet { get; set; }
    }

    /// <summary>
    /// The old name is translated on the way in: the value is found under playerData, and the event
    /// carries that name too, so listeners need to know just the current one.
    /// </summary>
    [Fact]
    public void A_legacy_key_is_written_under_its_current_name()
    {
        DataAccessManager.SaveStringToDisk("{}", "player_data");
        Assert.Equal("{}", DataAccessManager.LoadStringFromDisk("playerData"));
        Assert.Equal(["playerData"], _events);
    }

    [Fact]
    public void A_legacy_record_is_read_until_the_current_key_is_saved_and_delete_removes_both()
    {
        var old = StoreFixture.PlayerRecord(3);
        WriteRaw("player_data", old);
        _host.Restart();
        Assert.Equal(old, DataAccessManager.LoadStringFromDisk("playerData"));
        // Both names lead to the same record, so the fallback "none" is not used here.
        Assert.Equal(old, DataAccessManager.LoadStringFromDisk("player_data", "none"));
        Assert.Equal(3, DataAccessManager.Deserialize<PlayerModel>("playerData")?.Level);
        // From this save on the current key wins, although the legacy row has not been deleted by
        // the test.
        DataAccessManager.SaveStringToDisk("new", "playerData");
        Assert.Equal("new", DataAccessManager.LoadStringFromDisk("playerData"));
        DataAccessManager.DeleteStringFromDisk("playerData");
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("playerData"));
        Assert.Equal("none", DataAccessManager.LoadStringFromDisk("playerData", "none"));
        // If the delete had removed just the current row, the legacy one would come back to life
        // after this restart and the old player would be loaded.
        _host.Restart();
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("player_data"));
    }

    /// <summary>
    /// Tracking matches whole names or the ending HighestLevel, and it is case-sensitive:
    /// p1HighestLevel is announced, p1highestlevel is not. MainIntroTutorialRunInProgress shows
    /// that sharing a beginning with a tracked name is not enough.
    /// </summary>
    [Theory]
    [InlineData("playerData", true)]
    [InlineData("feature_unlock_data", true)]
    [InlineData("p1HighestLevel", true)]
    [InlineData("HighestLevel", true)]
    [InlineData("MainIntrod", true)]
    [InlineData("VillageUnlocked", true)]
    [InlineData("MainIntroTutorialRunInProgress", false)]
    [InlineData("VillageShowHintPopupDisplayCount", false)]
    [InlineData("p1highestlevel", false)]
    public void Writes_of_tracked_keys_are_announced(string key, bool tracked)
    {
        DataAccessManager.SaveBoolToDisk(key, true);
        // The added character spoils both the exact name and the HighestLevel ending, so this
        // second write must stay silent for tracked and untracked keys alike.
        DataAccessManager.SaveIntToDisk(key + "#", 1);
        Assert.Equal(tracked ? [key] : Array.Empty<string>(), _events);
    }

    /// <summary>
    /// Saving a key that ends in HighestLevel also enters its name in a set. Two saves of
    /// p1HighestLevel raise two events but leave one entry.
    /// </summary>
    [Fact]
    public void Highest_level_keys_are_collected_once_each()
    {
        DataAccessManager.SaveStringToDisk("2", "p1HighestLevel");
        DataAccessManager.SaveStringToDisk("3", "p1HighestLevel");
        DataAccessManager.SaveStringToDisk("2", "b1HighestLevel");
        Assert.Equal(["p1HighestLevel", "p1HighestLevel", "b1HighestLevel"], _events);
        Assert.Equal(new HashSet<string> { "p1HighestLevel", "b1HighestLevel" }, DataAccessManager.GetTrackedHighestLevelKeys());
        // A level key that was never saved gives the caller's default.
        Assert.Equal("1", DataAccessManager.LoadStringFromDisk("p9HighestLevel", "1"));

        _events.Clear();
        // The record named HighestLevel is the set itself, stored as a JSON array. Writing it
        // directly replaces what was collected, so p1HighestLevel and b1HighestLevel are gone and
        // just x remains.
        DataAccessManager.SaveStringToDisk("[\"x\"]", "HighestLevel");
        Assert.Equal(["HighestLevel"], _events);
        Assert.Equal(new HashSet<string> { "x" }, DataAccessManager.GetTrackedHighestLevelKeys());

        // Setting the keys writes that same record, hence the second HighestLevel event. The names
        // are taken as given: "a" is kept although it lacks the ending.
        DataAccessManager.SetTrackedHighestLevelKeys(["a", "bHighestLevel"]);
        Assert.Equal(["HighestLevel", "HighestLevel"], _events);
        Assert.Equal(new HashSet<string> { "a", "bHighestLevel" }, DataAccessManager.GetTrackedHighestLevelKeys());
    }

    /// <summary>
    /// Malformed text, a JSON null, blanks and an object are all something other than an array of
    /// names. They read as an empty set instead of throwing, and the next save of a level key
    /// starts a new set holding that key alone.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("   ")]
    [InlineData("{\"a\":1}")]
    public void A_damaged_highest_level_set_reads_as_empty_and_restarts(string stored)
    {
        DataAccessManager.SaveStringToDisk(stored, "HighestLevel");
        Assert.Empty(DataAccessManager.GetTrackedHighestLevelKeys());
        DataAccessManager.SaveStringToDisk("4", "p2HighestLevel");
        Assert.Equal(new HashSet<string> { "p2HighestLevel" }, DataAccessManager.GetTrackedHighestLevelKeys());
    }

    [Fact]
    public void Typed_values_keep_their_type_and_defaults_fill_the_gaps()
    {
        DataAccessManager.SaveIntToDisk("i", -7);
        DataAccessManager.SaveFloatToDisk("f", 0.1f);
        DataAccessManager.SaveBoolToDisk("b", true);
        Assert.Equal(-7, DataAccessManager.LoadIntFromDisk("i", 0));
        Assert.Equal(0.1f, DataAccessManager.LoadFloatFromDisk("f", 0));
        Assert.True(DataAccessManager.LoadBoolFromDisk("b", false));
        // The stored type is part of the value: "b" holds a bool, so reading it as an int gives
        // the default 5, not 1.
        Assert.Equal(5, DataAccessManager.LoadIntFromDisk("b", 5));
        Assert.Equal(3, DataAccessManager.LoadIntFromDisk("missing", 3));
        // Despite its name the delete works on a value of another type, here an int.
        DataAccessManager.DeleteStringFromDisk("i");
        Assert.Equal(9, DataAccessManager.LoadIntFromDisk("i", 9));
    }

    [Fact]
    public void Records_round_trip_and_missing_ones_are_empty()
    {
        using var log = new Engine.LogCapture();
        DataAccessManager.Serialize(new Sample { Name = "a", Count = 2 }, "sampleData");
        var back = DataAccessManager.Deserialize<Sample>("sampleData");
        Assert.Equal(("a", 2), (back!.Name, back.Count));
        // A key with nothing stored gives the default of the requested type: null for a class, 0.0
        // for a double.
        Assert.Null(DataAccessManager.Deserialize<Sample>("villageData"));
        Assert.Equal(0.0, DataAccessManager.Deserialize<double>("LastVisitTime"));
        Assert.True(log.Contains("sampleData key saved : {\"name\":\"a\",\"count\":2}"));
        // A load that finds nothing is logged as well, with no text after the colon.
        Assert.True(log.Contains("villageData key loaded : "));
    }

    [Fact]
    public void A_record_is_written_again_only_when_it_changed_and_checking_an_unchanged_one_makes_no_garbage()
    {
        // Arabic letters and quotation marks take the comparison beyond plain ASCII, where the
        // number of characters and the number of encoded bytes are no longer the same.
        var sample = new Sample { Name = "\u0628\u0627\u063A \"farm\"", Count = 3 };
        Assert.True(DataAccessManager.SerializeIfChanged(sample, "sampleData"));
        Assert.Equal(DataAccessManager.ToJson(sample), DataAccessManager.LoadStringFromDisk("sampleData"));
        Assert.False(DataAccessManager.SerializeIfChanged(sample, "sampleData"));

        // A stored copy of another length, and one of the same length that differs, are both written over.
        foreach (var (name, count) in new[] { ("x", 3), ("\u0628\u0627\u063A \"farn\"", 3), ("\u0628\u0627\u063A \"farn\"", 4) })
        {
            (sample.Name, sample.Count) = (name, count);
            Assert.True(DataAccessManager.SerializeIfChanged(sample, "sampleData"));
            Assert.Equal(DataAccessManager.ToJson(sample), DataAccessManager.LoadStringFromDisk("sampleData"));
        }

        // A record of some size, as a farm's fields are: a copy of it per check would show.
        sample.Name = new string('a', 4000);
        // This call stores the long record first, so that the loop below measures checks that find
        // nothing to write.
        DataAccessManager.SerializeIfChanged(sample, "sampleData");
        // The counter covers the current thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Assert.False(DataAccessManager.SerializeIfChanged(sample, "sampleData"));
        // One copy of the 4000-letter name would cost at least 4000 bytes, far over the limit of
        // 400. Averaging over 100 checks leaves room for small allocations that happen once.
        var perCheck = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perCheck < 400, $"checking an unchanged record allocated {perCheck} B");
    }

    /// <summary>
    /// The texts fail in different ways: cut off in the middle, a string where the price list
    /// belongs, an array where an object belongs, and a null price list, which the wallet's
    /// constructor refuses. In each case the caller gets null and the stored text survives under
    /// the key with UnreadableSuffix.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":")]
    [InlineData("{\"wallet\":{\"prices\":\"many\"}}")]
    [InlineData("[1,2]")]
    [InlineData("{\"wallet\":{\"prices\":null}}")]
    public void A_record_that_does_not_parse_gives_a_new_one_and_is_kept_aside(string stored)
    {
        DataAccessManager.SaveStringToDisk(stored, "playerData");
        Assert.Null(DataAccessManager.Deserialize<WalletHolder>("playerData"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("'playerData'") && e.Contains("playerData" + DataAccessManager.UnreadableSuffix));
        Assert.Equal(stored, DataAccessManager.LoadStringFromDisk("playerData" + DataAccessManager.UnreadableSuffix));
    }

    /// <summary>
    /// A path, an absolute path and a text full of SQL must behave as ordinary keys: they are
    /// stored, survive a restart and read back unchanged.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b:c*?'; DROP TABLE records; --")]
    public void Keys_are_only_ever_values_and_never_reach_outside_the_data_folder(string key)
    {
        DataAccessManager.SaveStringToDisk("x", key);
        _host.Restart();
        Assert.Equal("x", DataAccessManager.LoadStringFromDisk(key));
        // Had a key been used as a file name, an entry other than the progress files and the log
        // would turn up in the folder.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_host.DataFolder, "*", SearchOption.AllDirectories),
            e => !Path.GetFileName(e).StartsWith("progress.") && !e.EndsWith("log.txt"));
    }

    // Each record that the game reads, in the forms it has been stored in (the first build's, the legacy keys',
    // the fixtures of the farm, village, dialog and unlock tests), and the forms that are no record of its kind.
    [Theory]
    [InlineData("playerData", """{"xp":3,"level":2,"wallet":{"prices":[{"value":12,"currencyType":0}]}}""", true)]
    [InlineData("player_data", """{"xp":0,"level":1,"wallet":null}""", true)]
    [InlineData("playerData", """{"xp":0,"level":4,"wallet":{"prices":[]},"owedLevels":[3,4]}""", true)]
    [InlineData("playerData", "{}", false)]
    [InlineData("playerData", """{"xp":3,"level":2}""", false)]
    [InlineData("playerData", """{"coins":5}""", false)]
    [InlineData("playerData", "[1,2]", false)]
    [InlineData("farmData", """{"level2product":null,"collectDouble":null,"warehouse":{},"orderManager":null,"purchasedBuildingNames":[],"plantedProductNames":[],"mergedFactoryNames":[],"completedBuildingGuideSteps":[]}""", true)]
    [InlineData("farm_data", """{"warehouse":{"p1":7},"orderManager":null}""", true)]
    [InlineData("farmData", """{"orderManager":{"orders":[]}}""", true)]
    [InlineData("farmData", "{}", false)]
    [InlineData("farmData", """{"warehouse":{"p1":7}}""", false)]
    [InlineData("villageData", """{"businesses":[],"houses":[]}""", true)]
    [InlineData("village_data", """{"businesses":[{"businessName":"Shop","level":1,"state":0}],"houses":[{"houseName":"h3","state":0}]}""", true)]
    [InlineData("villageData", "{}", false)]
    [InlineData("villageData", """{"businesses":[]}""", false)]
    [InlineData("dialog_data", """{"dialogs":{"level2_orders":{"state":1,"doneActions":["1_0"]}},"productPlantedOrderCounts":{"b1":2},"openRateUsAfterDialog":true}""", true)]
    [InlineData("dialog_data", """{"dialogs":null}""", true)]
    [InlineData("dialog_data", "{}", false)]
    [InlineData("feature_unlock_data", """{"unlockedFeatures":[0,1]}""", true)]
    [InlineData("feature_unlock_data", """{"unlockedFeatures":null}""", true)]
    [InlineData("feature_unlock_data", "{}", false)]
    [InlineData("fieldsData", "[]", true)]
    [InlineData("sampleData", "{}", true)]
    public void A_record_without_the_members_its_kind_cannot_be_without_is_unreadable(string key, string text, bool readable)
    {
        // Fault returns null for an acceptable record. Presence counts, not content: a player with
        // "wallet":null passes, while {"xp":3,"level":2} fails because the wallet member is
        // missing. Farm data passes without a warehouse but not without orderManager. Keys with no
        // rule of their own, such as sampleData, accept even {}.
        Assert.Equal(readable, RecordShapes.Fault(key, new RecordDatabase.Entry(RecordDatabase.Kind.Text, text)) == null);
    }

    [Theory]
    [InlineData("playerData", "{}")]
    [InlineData("farmData", "{\"warehouse\":{}}")]
    [InlineData("villageData", "{\"houses\":[]}")]
    [InlineData("dialog_data", "{}")]
    [InlineData("feature_unlock_data", "{}")]
    public void A_record_of_the_wrong_shape_is_kept_aside_and_its_last_good_copy_is_loaded_and_never_replaced_by_it(string key, string wrong)
    {
        // The smallest well-formed text of each kind, so that it passes the shape check the wrong
        // text fails.
        var good = key switch
        {
            "playerData" => StoreFixture.PlayerRecord(3),
            "farmData" => """{"warehouse":{"p1":7},"orderManager":null}""",
            "villageData" => """{"businesses":[],"houses":[]}""",
            "dialog_data" => """{"dialogs":{}}""",
            _ => """{"unlockedFeatures":[1]}""",
        };
        DataAccessManager.SaveStringToDisk(good, key);
        // The second save makes the good text the row's previous value and the wrong one its
        // current value. The wrong text is valid JSON, so it is its shape that has to give it
        // away.
        DataAccessManager.SaveStringToDisk(wrong, key);
        _host.Restart();
        // With the checked copy gone, the good text can come back just from the row's previous
        // value.
        File.Delete(StoreFixture.CheckedCopyPath(_host.DataFolder));
        _host.Restart();

        Assert.Equal(good, DataAccessManager.LoadStringFromDisk(key));
        Assert.Equal(wrong, DataAccessManager.LoadStringFromDisk(key + DataAccessManager.UnreadableSuffix));
        Assert.Contains(_host.Log.Errors, e => e.Contains($"'{key}'") && e.Contains("last good copy"));
        // One more start after the repair: the good text must still be the previous value, which
        // shows that the rejected text was not moved into that place when the row was restored.
        _host.Restart();
        Assert.Equal(good, StoreFixture.RawValue(StoreFixture.DatabasePath(_host.DataFolder), key, "previous_value"));
    }

    /// <summary>A record that counts how often it is serialised.</summary>
    [JsonConverter(typeof(CountedConverter))]
    public sealed class Counted
    {
        /// <summary>
        /// Both members are plain fields handled by the converter; the count itself never reaches
        /// the stored text.
        /// </summary>
        public int Value;
        public int Serialised;
    }

    /// <summary>
    /// Stores the record as a bare number, so a Value of 2 is the text "2". Counting inside Write
    /// lets a test tell a skipped serialisation from one whose result turned out to be unchanged.
    /// </summary>
    sealed class CountedConverter : JsonConverter<Counted>
    {
        public override Counted Read(ref System.Text.Json.Utf8JsonReader reader, Type type, System.Text.Json.JsonSerializerOptions options) =>
            new() { Value = reader.GetInt32() };

        public override void Write(System.Text.Json.Utf8JsonWriter writer, Counted value, System.Text.Json.JsonSerializerOptions options)
        {
            value.Serialised++;
            writer.WriteNumberValue(value.Value);
        }
    }

    [Fact]
    public void A_stamped_record_is_serialised_only_when_its_stamp_moved_or_its_key_was_written_elsewhere()
    {
        // With the check on, a record is serialised even when its stamp stands still, to catch a
        // forgotten stamp. That would spoil the counts below, so it is switched off here, and
        // restored in the finally block because the setting is static.
        var check = DataAccessManager.CheckChangeStamps;
        DataAccessManager.CheckChangeStamps = false;
        try
        {
            var record = new Counted { Value = 1 };
            Assert.True(DataAccessManager.SerializeIfChanged(record, "counted", 1));
            // The steps run in order, and each starts from the state the one before it left.
            // Writes is the expected return value, Serialises tells whether the converter ran, and
            // Stored is what a load gives afterwards. A moved stamp forces a serialisation but not
            // a write: in the second step the text is still "1", so the call returns false.
            var steps = new (string What, Action Change, long Stamp, bool Writes, bool Serialises, string Stored)[]
            {
                ("nothing changed", () => { }, 1, false, false, "1"),
                ("the stamp moved, the record did not change", () => { }, 2, false, true, "1"),
                ("the record changed with its stamp", () => record.Value = 2, 3, true, true, "2"),
                ("another writer stored the key", () => DataAccessManager.SaveStringToDisk("7", "counted"), 3, true, true, "2"),
                ("then nothing changed", () => { }, 3, false, false, "2"),
                ("writes held while the record changed", () => { record.Value = 3; DataAccessManager.HoldWrites("a test"); }, 4, true, true, "2"),
                ("writes released, nothing changed since", DataAccessManager.ReleaseWrites, 4, true, true, "3"),
                ("then nothing changed", () => { }, 4, false, false, "3"),
            };
            // The two steps on held writes belong together. While writes are held the call returns
            // true, yet a load still gives "2"; after the release the stamp is still 4, but the
            // record must be serialised again and stored as "3". A held write therefore must not
            // be remembered as done, or the change would be lost.
            foreach (var (what, change, stamp, writes, serialises, stored) in steps)
            {
                change();
                // Read after the change and before the call, so the difference is the work of this
                // one call.
                var before = record.Serialised;
                Assert.True(writes == DataAccessManager.SerializeIfChanged(record, "counted", stamp), what);
                Assert.True(serialises == record.Serialised > before, what);
                Assert.True(stored == DataAccessManager.LoadStringFromDisk("counted"), what);
            }
        }
        finally
        {
            DataAccessManager.CheckChangeStamps = check;
        }
    }

    [Fact]
    public void A_record_changed_while_its_stamp_stood_still_is_caught_by_the_check_and_still_written()
    {
        var record = new Counted { Value = 1 };
        // Stores "1" and remembers stamp 5 for the key.
        DataAccessManager.SerializeIfChanged(record, "counted", 5);
        record.Value = 2;
        // Value changed but the stamp did not, which breaks the rule that callers move the stamp
        // with each change. The test relies on CheckChangeStamps being on. The exception reports
        // the mistake, yet the new value is stored all the same, so the player's data does not pay
        // for it.
        Assert.Throws<InvalidOperationException>(() => DataAccessManager.SerializeIfChanged(record, "counted", 5));
        Assert.Equal("2", DataAccessManager.LoadStringFromDisk("counted"));
    }
}
