/*
 * Checks when the cloud-save manager uploads, when it holds back, and which copy wins at start-up.
 * Tests sign in through CloudSaveWorld, create a manager with a chosen interval and threshold, and
 * report changes with MarkDirty. They move time with AdvanceUnscaled and call Settle to let
 * uploads finish before counting requests to the save address. Where an upload has to stay open,
 * its reply waits on a TaskCompletionSource that the test completes. The last class uses a fully
 * started game, so the upload holds live models.
 */
using System.Text.Json.Nodes;
using Economy;
using Engine;
using Game.Tests.Startup;
using Managers;

namespace Game.Tests.Server;

/// <summary>The cloud-save manager over a fake server, on the engine's real-time clock.</summary>
public sealed class GameDataSyncManagerTests : IDisposable
{
    readonly CloudSaveWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts requests, not finished saves, so the repeated tries of a failing upload are included.
    /// </summary>
    int Uploads => _w.RequestsTo("/Player/SaveGameData");

    void Background()
    {
        _w.Host.Pause();
        _w.Host.Resume();
    }

    [Fact]
    public void Signed_out_nothing_is_counted_and_the_background_sends_nothing()
    {
        new GameObject("App").AddComponent<AppManager>();
        // With a threshold of 1 a single counted change would upload at once, so an empty request
        // list shows that the change was ignored.
        var manager = _w.Manager(threshold: 1);
        manager.MarkDirty();
        Background();
        _w.Host.AdvanceUnscaled(40f);
        Assert.False(manager.IsDirty);
        Assert.Equal(0, manager.PendingChangeCount);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void The_threshold_starts_an_upload_at_once_and_changes_during_it_are_only_counted()
    {
        var manager = _w.SignIn().Manager();
        var reply = new TaskCompletionSource();
        // Keeps the upload open until the test sets the result, so the state during it can be
        // checked.
        _w.Server.Then(async (_, _) =>
        {
            await reply.Task;
            return FakeServer.Reply(200);
        });
        // The threshold here is 10: nine changes wait, and the tenth starts the upload within
        // MarkDirty itself.
        for (var i = 0; i < 9; i++) manager.MarkDirty();
        Assert.False(manager.IsSyncInProgress);
        manager.MarkDirty();
        Assert.True(manager.IsSyncInProgress);
        manager.MarkDirty();
        // Starting an upload does not reset the count: ten changes before it and one during it
        // make 11. Success then brings it to 0 without a second upload.
        Assert.Equal(11, manager.PendingChangeCount);
        reply.SetResult();
        _w.Settle(manager);
        Assert.Equal(1, Uploads);
        Assert.Equal(0, manager.PendingChangeCount);
        Assert.Contains("[GameDataSyncManager] Data has been saved to server", _w.Host.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Too_small_settings_are_raised_to_the_minimums_and_the_interval_sends_waiting_changes()
    {
        var manager = _w.SignIn().Manager(interval: 2f, threshold: 0);
        // An interval of 2 becomes 5 seconds and a threshold of 0 becomes 1.
        Assert.Equal((5f, 1), (manager.SaveIntervalSeconds, manager.ChangeThreshold));
        manager = _w.Manager(interval: 30f, threshold: 10);
        manager.MarkDirty();
        _w.Host.AdvanceUnscaled(29f);
        Assert.Equal(0, Uploads);
        // Brings the total to 30.5 seconds, just past the 30-second interval, with one change that
        // is far below the threshold.
        _w.Host.AdvanceUnscaled(1.5f);
        _w.Settle(manager);
        Assert.Equal(1, Uploads);
    }

    const double Local = 1_700_000_100;

    /// <summary>
    /// Only a server time that is present, not zero and older than Local keeps the local copy;
    /// 1700000000 is 100 seconds older. A tie goes to the server, a time sent as text is compared
    /// as a number, and forcing applies the server's copy whatever its time.
    /// </summary>
    public static TheoryData<string, string?, bool, StartupGameDataLoadResult> VisitTimes => new()
    {
        { "server older", "1700000000", false, StartupGameDataLoadResult.NotLoaded },
        { "equal", "1700000100", false, StartupGameDataLoadResult.Applied },
        { "server missing", null, false, StartupGameDataLoadResult.Applied },
        { "server 0", "0", false, StartupGameDataLoadResult.Applied },
        { "server as text, older", "\"1700000000\"", false, StartupGameDataLoadResult.NotLoaded },
        { "forced", "1700000000", true, StartupGameDataLoadResult.Applied },
    };

    [Theory]
    [MemberData(nameof(VisitTimes))]
    public void The_copy_played_last_wins_at_start_up(string what, string? serverTime, bool forced, StartupGameDataLoadResult expected)
    {
        DataAccessManager.SaveStringToDisk(Local.ToString("R"), "LastVisitTime");
        // The level, 7 here and 3 on the server, tells which copy won. The currency amount does
        // not: the server's 50 replaces the local 10 in both outcomes.
        DataAccessManager.SaveStringToDisk("""{"level":7,"wallet":{"prices":[{"value":10,"currencyType":2}]}}""", "playerData");
        _w.ServerCopy = "{\"playerData\":{\"level\":3,\"wallet\":{\"prices\":[{\"value\":50,\"currencyType\":\"Gem\"}]}}"
                        + (serverTime == null ? "" : ",\"lastVisitTime\":" + serverTime) + "}";
        var manager = _w.SignIn().Manager();

        var result = _w.Drive(manager.LoadAndApplyAsync(forced, CancellationToken.None));
        Assert.True(expected == result, $"{what}: {result}");
        _w.Settle(manager);

        var player = JsonNode.Parse(DataAccessManager.LoadStringFromDisk("playerData"))!;
        var localWon = expected == StartupGameDataLoadResult.NotLoaded;
        Assert.Equal(localWon ? 7 : 3, (int)player["level"]!);
        Assert.Equal(50, (int)player["wallet"]!["prices"]![0]!["value"]!);
        // The local copy won: it goes up at once, with the server's gems.
        Assert.Equal(localWon ? 1 : 0, Uploads);
        // The fake world replaces its copy with what was uploaded, so the level that was 3 now
        // reads 7.
        if (localWon) Assert.Contains("\"level\":7", _w.ServerCopy);
    }

    [Fact]
    public void A_fresh_account_uploads_once_the_models_are_built()
    {
        var manager = _w.SignIn().Manager();
        // No server copy is set up, and the load still reports Applied. The upload waits for
        // SaveInitializedModelsIfNeeded, and a second call to that sends nothing.
        Assert.Equal(StartupGameDataLoadResult.Applied, _w.Drive(manager.LoadAndApplyAsync(false, CancellationToken.None)));
        Assert.Equal(0, Uploads);
        GameDataSyncManager.SaveInitializedModelsIfNeeded();
        _w.Settle(manager);
        Assert.Equal(1, Uploads);
        GameDataSyncManager.SaveInitializedModelsIfNeeded();
        _w.Settle(manager);
        Assert.Equal(1, Uploads);
    }

    [Fact]
    public void Failed_uploads_wait_5_s_doubling_to_5_min_the_background_ignores_the_wait_and_a_success_resets_it()
    {
        new GameObject("App").AddComponent<AppManager>();
        _w.SaveStatus = 500;
        var manager = _w.SignIn().Manager(threshold: 1);
        var attempts = 0;
        // The wait doubles from 5 seconds with each failed attempt and stops at 300, since 160 x 2
        // = 320 is over the limit.
        foreach (var wait in new[] { 5f, 10f, 20f, 40f, 80f, 160f, 300f, 300f })
        {
            manager.MarkDirty();
            _w.Settle(manager);
            Assert.Equal(++attempts * 3, Uploads);  // each attempt is the client's three tries
            Assert.Equal(wait, manager.RetryWaitSeconds);
            // Half a second before the wait ends, a new change must not send, even with a
            // threshold of 1. The 0.6 seconds added afterwards go just past the end.
            _w.Host.AdvanceUnscaled(wait - 0.5f);
            manager.MarkDirty();
            _w.Settle(manager);
            Assert.Equal(attempts * 3, Uploads);
            _w.Host.AdvanceUnscaled(0.6f);
        }
        Assert.True(manager.IsDirty);
        // The last wait ran out and the per-frame check sent again; the background goes during the next wait.
        _w.Settle(manager);
        Assert.Equal(++attempts * 3, Uploads);

        // Eight rounds and the per-frame attempt make nine. This tenth one is sent although the
        // wait has not run out, giving 30 requests.
        Background();
        _w.Settle(manager);
        Assert.Equal(++attempts * 3, Uploads);

        _w.SaveStatus = 200;
        // Longer than the 300-second limit, so the wait is over whatever the last failure set. The
        // success needs one request, not three.
        _w.Host.AdvanceUnscaled(301f);
        _w.Settle(manager);
        Assert.Equal(attempts * 3 + 1, Uploads);
        Assert.False(manager.IsDirty);
        Assert.Equal(0f, manager.RetryWaitSeconds);
        Assert.Empty(_w.Host.Log.Errors);
    }

    [Fact]
    public void Closing_while_an_upload_is_on_the_wire_sends_the_play_since_once_it_ends()
    {
        new GameObject("App").AddComponent<AppManager>();
        var manager = _w.SignIn().Manager(threshold: 1);
        var reply = new TaskCompletionSource();
        _w.Server.Then(async (_, _) =>
        {
            await reply.Task;
            return FakeServer.Reply(200);
        });
        manager.MarkDirty();
        Assert.True(manager.IsSyncInProgress);

        // Quitting comes before the reply is released, so the closing save finds the first upload
        // still open. RunWorkLeftAtExit then has up to ten seconds to finish both.
        _w.Host.Quit();
        reply.SetResult();
        Runtime.RunWorkLeftAtExit(TimeSpan.FromSeconds(10));

        Assert.Equal(2, Uploads);
    }

    [Fact]
    public void Held_nothing_is_counted_or_sent_until_released()
    {
        var manager = _w.SignIn().Manager(threshold: 1);
        using (GameDataSyncManager.Hold())
        {
            manager.MarkDirty();
            // An explicit save is held back too. The continuation gives Drive a result to wait
            // for, however the save ends.
            _w.Drive(manager.SaveToServerAsync(CancellationToken.None).ContinueWith(_ => true));
            Assert.Equal(0, manager.PendingChangeCount);
        }
        // Releasing the hold sends nothing by itself; the next change does.
        Assert.Equal(0, Uploads);
        manager.MarkDirty();
        _w.Settle(manager);
        Assert.Equal(1, Uploads);
    }
}

/// <summary>The upload on going to the background, from the running game.</summary>
public sealed class BackgroundUploadTests
{
    [Fact]
    public void A_background_upload_carries_the_visit_time_of_that_moment_with_the_live_models()
    {
        using var game = new StartupWorld();
        var root = game.StartFromSplash();
        // Shares the running game's host, so pausing that host also reaches this world's manager.
        using var w = new CloudSaveWorld(new StartupWorldHost(game.Host));
        var manager = w.SignIn().Manager();
        // Later than the start, whose save already keeps the real time: the visit time only moves forward.
        var now = DateTime.UtcNow.Date.AddDays(2).AddHours(12);
        TimeManager.Clock = () => now;
        root.player!.ChangeCurrencyValue(CurrencyType.Coin, 321);
        // Read after the change, so the upload is compared with the live balance and not with the
        // one saved at the start.
        var coins = root.player.Coin;

        game.Host.Pause();
        game.Host.Resume();
        w.Settle(manager);

        var upload = JsonNode.Parse(w.Saves.Single())!;
        // The clock is set to a whole second, so the two doubles can be compared exactly.
        Assert.Equal((now - DateTime.UnixEpoch).TotalSeconds, (double)upload["lastVisitTime"]!);
        Assert.Contains(upload["playerData"]!["wallet"]!["prices"]!.AsArray(), p => (long)p!["value"]! == coins && (int)p["currencyType"]! == 1);
        // The clock is static and would otherwise stay fixed for later tests.
        TimeManager.Clock = null;
    }
}
