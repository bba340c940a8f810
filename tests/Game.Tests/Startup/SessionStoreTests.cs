/*
 * Tests the progress store under a running game by breaking it at chosen moments and starting the
 * game again on the same data folder. Faults enter through RecordDatabase.FaultHook, through SQL
 * on the records table, or through TimeManager.Clock. A relaunch closes the game in the ordinary
 * way, while a kill writes nothing more, so the choice between them decides what the store may
 * hold. Most checks compare the stored text of the progress records, or the player's cash, before
 * and after.
 */
using Economy;
using Engine;
using Game.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Startup;

/// <summary>The running game over its progress store: kills, damaged records, a full disk, a clock set back, a failed load.</summary>
public sealed class SessionStoreTests : IDisposable
{
    readonly StartupWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        // Tests that boot no engine would see them otherwise.
        TimeManager.Clock = null;
        RecordDatabase.FaultHook = null;
    }

    static AlertView[] Alerts() => EngineObject.FindObjectsByType<AlertView>();

    /// <summary>
    /// The records compared as one set: a save that wrote some of them and not the others would
    /// show up as a difference.
    /// </summary>
    static readonly string[] ModelKeys =
        [PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey, VillageFactory.VillageDataKey, GameManager.LastVisitTimeKey];

    /// <summary>
    /// The first autosave gives a known good state, and the second is broken part way. After the
    /// kill all five records must match the first one, not a mix of both.
    /// </summary>
    [Fact]
    public void A_kill_in_the_middle_of_the_autosave_leaves_the_previous_save_whole()
    {
        var root = _world.StartFromSplash();
        var interval = root.autosaveIntervalSeconds;
        root.player!.ChangeCurrencyValue(CurrencyType.Cash, 77);
        // Half a second past the interval lets one periodic save fall due without reaching the
        // next.
        _world.Host.AdvanceUnscaled(interval + 0.5f);
        var saved = ModelKeys.ToDictionary(k => k, k => DataAccessManager.LoadStringFromDisk(k));

        root.player.ChangeCurrencyValue(CurrencyType.Cash, 5);
        root.player.ChangeCurrencyValue(CurrencyType.Coin, 5);
        var torn = 0;
        // A call with index 0 passes and the next one throws, so the save fails after it has
        // begun. A count of 1 shows that nothing went on calling the hook after the failure.
        RecordDatabase.FaultHook = (index, _) =>
        {
            if (index < 1) return;
            torn++;
            throw new StoreFixture.Killed();
        };
        _world.Host.AdvanceUnscaled(interval + 0.5f);
        Assert.Equal(1, torn);

        _world.KillAndRelaunch();
        Assert.Equal(saved, ModelKeys.ToDictionary(k => k, k => DataAccessManager.LoadStringFromDisk(k)));
        var again = _world.StartFromSplash();
        // The old player object can still be read after the kill. Its cash includes the 5 whose
        // save was torn, so taking 5 off gives the amount in the previous save.
        Assert.Equal(root.player.Cash - 5, again.player!.Cash);
    }

    // Each damage turns the good stored text into what a bad disk or an older version could leave.
    public static TheoryData<string> Damages => ["flipped byte", "wrong inner type", "null", "wrong type tag"];

    /// <summary>
    /// Turns good text into one kind of damage. A flipped byte changes '{' (0x7B) to ';' (0x3B). A
    /// wrong inner type changes {"a":5} to {"a":[[1]],"moved":5}, and a bare value such as 12.5 to
    /// "12.5". The last case leaves the text alone, because there the damage goes into the type
    /// column. The text must not be empty, as the first character is read.
    /// </summary>
    static string Damage(string kind, string text) => kind switch
    {
        "flipped byte" => (char)(text[0] ^ 0x40) + text[1..],
        // The first member gets a value of the wrong shape; the JSON itself stays well formed.
        "wrong inner type" => text.Contains("\":") ? ReplaceFirst(text, "\":", "\":[[1]],\"moved\":") : "\"" + text + "\"",
        "null" => "null",
        _ => text,
    };

    /// <summary>
    /// The searched text must occur: a missing match gives -1, which is no valid range start or
    /// end. The caller checks with Contains first.
    /// </summary>
    static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// Runs once for each kind of damage and spoils all the progress records at the same time, so
    /// every model has to recover by itself within a single start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void Every_damaged_progress_record_comes_back_from_its_last_good_copy(string damage)
    {
        var root = _world.StartFromSplash();
        root.player!.ChangeCurrencyValue(CurrencyType.Cash, 40);
        var cash = root.player.Cash;
        _world.Relaunch();
        // Read after the game was closed, so these are the texts the closing left in the store.
        // They serve both as the good copy and as the source of the damage.
        var good = ModelKeys.ToDictionary(k => k, k => DataAccessManager.LoadStringFromDisk(k));
        Assert.All(good.Values, Assert.NotEmpty);
        foreach (var (key, text) in good)
        {
            // SQL evaluates the right-hand sides against the old row, so previous_value receives
            // the good text although value is overwritten in the same statement.
            StoreFixture.Sql(_world.Host.DataFolder,
                "UPDATE records SET previous_type = 'text', previous_value = value, value = $v, type = $t WHERE key = $k;",
                ("$k", key), ("$v", Damage(damage, text)), ("$t", damage == "wrong type tag" ? "int" : "text"));
        }
        _world.Relaunch();

        var again = _world.StartFromSplash();
        Assert.Equal(cash, again.player!.Cash);
        foreach (var key in ModelKeys)
        {
            Assert.Contains(_world.Host.Log.Errors, e => e.Contains($"'{key}'") && e.Contains("last good copy"));
            // The spoiled text is kept under the key with the unreadable suffix, so recovery must
            // not throw it away. For the wrong type tag this is the good text itself.
            Assert.Equal(Damage(damage, good[key]), DataAccessManager.LoadStringFromDisk(key + DataAccessManager.UnreadableSuffix));
        }
        // A record that fell back to a fresh start would log this phrase, so its absence shows
        // that the last good copy was enough for each of them.
        Assert.DoesNotContain(_world.Host.Log.Errors, e => e.Contains("a new one starts"));
    }

    /// <summary>
    /// Goes through three autosaves: the first fails and raises the alert, the second fails in
    /// silence, and the third succeeds once the fault is gone.
    /// </summary>
    [Fact]
    public void A_full_disk_tells_the_player_once_and_the_game_goes_on_and_saves_when_it_can()
    {
        var root = _world.StartFromSplash();
        var interval = root.autosaveIntervalSeconds;
        // Throws on each call whatever the index, so no save can get through until the hook is
        // cleared.
        RecordDatabase.FaultHook = (_, _) => throw new SqliteException("database or disk is full", 13);
        root.player!.ChangeCurrencyValue(CurrencyType.Cash, 10);
        _world.Host.AdvanceUnscaled(interval + 0.5f);
        _world.Until(() => Alerts().Length > 0, what: "the alert");
        Assert.Contains(AlertView.GetLocalizedString("erro_save_reason_disk_full"), Alerts().Single()._alertBody!.text);

        _world.Host.Click("OkButton");
        // A new change gives the second autosave something to write, so it meets the fault again.
        // No alert may follow, as the player has already been told.
        root.player.ChangeCurrencyValue(CurrencyType.Cash, 1);
        _world.Host.AdvanceUnscaled(interval + 0.5f);
        Assert.Empty(Alerts());
        Assert.True(root.IsSessionRunning);

        RecordDatabase.FaultHook = null;
        _world.Host.AdvanceUnscaled(interval + 0.5f);
        var cash = root.player.Cash;
        // A kill rather than a relaunch: closing could save the cash by itself and hide an
        // autosave that had not recovered.
        _world.KillAndRelaunch();
        Assert.Equal(cash, _world.StartFromSplash().player!.Cash);
    }

    /// <summary>
    /// With a visit at T, a launch at T-1000 credits nothing and must leave T in the store. The
    /// launch at T+50 then credits 50; had the earlier clock been stored, it would credit 1050.
    /// </summary>
    [Fact]
    public void A_clock_moved_back_credits_nothing_and_moved_forward_again_credits_only_the_time_after_the_visit()
    {
        var visit = DateTime.UtcNow;
        // Ends with a pause, which is when a running session writes its visit time, so each launch
        // leaves its mark for the next one.
        List<int> Launch(DateTime clock)
        {
            var credits = LaunchAt(clock);
            _world.Host.Pause();
            return credits;
        }

        Assert.Empty(Launch(visit));
        Assert.Empty(Launch(visit.AddSeconds(-1000)));
        // The time is stored as a double of Unix seconds, so the comparison allows a millisecond
        // for rounding.
        Assert.Equal(visit, DateTime.UnixEpoch.AddSeconds(StartupWorld.StoredVisitTime), TimeSpan.FromMilliseconds(1));
        Assert.Equal([50], Launch(visit.AddSeconds(50)));
    }

    /// <summary>
    /// A visit at T and a launch at T+90 credit 90 once. The new time must be stored within a
    /// frame, so that a kill and another launch at T+90 find no time left to credit.
    /// </summary>
    [Fact]
    public void The_time_away_is_kept_as_the_farm_opens_so_a_kill_at_once_does_not_give_it_again()
    {
        var visit = DateTime.UtcNow;
        Assert.Empty(LaunchAt(visit));
        _world.Host.Pause();
        Assert.Equal([90], LaunchAt(visit.AddSeconds(90)));
        _world.Host.Step();
        Assert.Equal(visit.AddSeconds(90), DateTime.UnixEpoch.AddSeconds(StartupWorld.StoredVisitTime), TimeSpan.FromMilliseconds(1));
        // Killed in the first second, long before the first periodic save.
        Assert.Empty(LaunchAt(visit.AddSeconds(90), kill: true));
    }

    /// <summary>Starts the game again (after a kill, or after closing it) with the clock at <paramref name="clock"/>; the time away it credits.</summary>
    List<int> LaunchAt(DateTime clock, bool kill = false)
    {
        if (kill) _world.KillAndRelaunch();
        else _world.Relaunch();
        // Set after the relaunch, since an engine boot resets the game's statics. The clock stands
        // still, which makes the credited seconds exact.
        TimeManager.Clock = () => clock;
        _world.Host.LoadScene(GameLoader.SplashSceneName);
        // Waits only for the root, so the handler is attached before the session runs; the time
        // away is handed out as the farm opens and would be missed later.
        _world.Until(() => GameManager.instance != null, what: "the session root");
        var credits = new List<int>();
        GameManager.instance!.onAbsentTime += credits.Add;
        _world.Until(() => GameManager.instance!.IsSessionRunning, what: "the farm screen");
        return credits;
    }

    [Fact]
    public void A_session_that_fails_to_load_shows_the_start_up_error_saves_nothing_and_restarts()
    {
        var root = _world.StartFromSplash();
        root.player!.ChangeCurrencyValue(CurrencyType.Cash, 30);
        var cash = root.player.Cash;
        _world.Relaunch();
        var stored = ModelKeys.ToDictionary(k => k, k => DataAccessManager.LoadStringFromDisk(k));

        _world.Host.LoadScene(GameLoader.MainSceneName);
        // The throwing handler breaks the load part way, after the root exists but before the
        // session counts as running.
        GameManager.instance!.onPlayerLoadedSuccessfull += () => throw new InvalidOperationException("half built");
        _world.Until(() => Alerts().Length > 0, what: "the start-up error");
        Assert.Contains(_world.Host.Log.Errors, e => e.Contains("half built"));
        Assert.False(GameManager.instance!.IsSessionRunning);
        // A pause saves a running session. Here it must write nothing, or half-loaded models would
        // replace the good records.
        _world.Host.Pause();
        _world.Host.Resume();
        Assert.Equal(stored, ModelKeys.ToDictionary(k => k, k => DataAccessManager.LoadStringFromDisk(k)));

        _world.Host.Click("OkButton");
        // The root may be missing for some frames during the restart, hence the null-tolerant
        // test.
        _world.Until(() => GameManager.instance?.IsSessionRunning == true, seconds: 30f, what: "the restarted farm screen");
        Assert.Equal(cash, GameManager.instance!.player!.Cash);
    }

    /// <summary>
    /// Covers both ways a crop can change: through its setter, which the save picks up quietly, and
    /// past the setter, which makes the save throw.
    /// </summary>
    [Fact]
    public void The_autosave_writes_a_crop_changed_through_its_model_and_catches_one_changed_behind_its_stamp()
    {
        var root = _world.StartFromSplash();
        var field = root.player!.Farm!.Fields.First(f => f is { Usable: true, IsEmpty: true });
        field.MakeCultivable();
        var crop = PlaceableObjFactory.CreateNewPlaceableObj("p1", 1, 1, BuildingType.None, true,
            new GridCellInfo(field.cellInfo.Row, field.cellInfo.Column)) as ProductModel ?? throw new InvalidOperationException("No crop was planted.");
        // Saves the planted crop first, so the next difference in the record comes from the seed
        // flag alone.
        root.SaveRunningSession();
        var before = DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey);

        crop.SetIfOnlyASeed(!crop.IsOnlySeed);
        root.SaveRunningSession();
        var changed = DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey);
        Assert.NotEqual(before, changed);
        Assert.Equal(DataAccessManager.ToJson(root.player.Farm.Fields), changed);

        // A stored member written past its setter, as a new member without a stamp would be.
        typeof(ProductModel).GetField("<IsOnlySeed>k__BackingField", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(crop, !crop.IsOnlySeed);
        // The two flips bring the flag back to its first value. The stored text equal to the first
        // save therefore shows that the throwing save still wrote the crop as it is now.
        Assert.Throws<InvalidOperationException>(root.SaveRunningSession);
        Assert.Equal(before, DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey));
    }
}
