/*
 * Follows a session through its ordinary life: first start, periodic save, background and
 * foreground, relaunch, and disposal. Visit times are shifted in the store instead of waiting, so
 * the time away can be checked within a few frames. Handlers for the time away are attached to the
 * session root before the step that hands it out.
 */
using Economy;
using Engine;

namespace Game.Tests.Startup;

public sealed class SessionTests : IDisposable
{
    readonly StartupWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_offline_start_goes_from_the_intro_to_the_farm_screen_and_a_relaunch_restores_the_farm_with_the_time_away()
    {
        var host = _world.Host;
        host.LoadScene(IntroScene.Name);
        _world.Until(() => GameManager.instance?.IsSessionRunning == true, seconds: 30f, what: "the farm screen");

        Assert.True(StartupWorld.IsLoaded(nameof(GUIScenes.MainUI)));
        Assert.Equal(GameLoader.MainSceneName, SceneManager.GetActiveScene().name);
        // The splash may still be loaded when the session starts running, so its unloading gets a
        // wait of its own.
        _world.Until(() => !StartupWorld.IsLoaded(GameLoader.SplashSceneName), what: "the splash to unload");
        Assert.False(StartupWorld.IsLoaded(IntroScene.Name));
        Assert.Equal(BalanceDocument.BuiltIn, BalanceDocument.Stored);
        Assert.True(DataAccessManager.LoadBoolFromDisk(StartGameSceneController.IntroMoviePlayedKey, false));
        Assert.Empty(host.Log.Errors);

        var player = GameManager.instance!.player!;
        player.ChangeCurrencyValue(CurrencyType.Cash, 123);
        var cash = player.Cash;
        player.CollectDoubleActivated(false);
        var boost = player.Farm!.collectDouble.timeRemaining;
        // The boost must outlast the 100 s taken off below, or the remaining time could not show
        // the whole absence.
        Assert.True(boost > 100);

        _world.Relaunch();
        Assert.True(StartupWorld.StoredVisitTime > 1);
        // As if the player came back 100 s after closing the game.
        StartupWorld.StoreVisitTime(StartupWorld.StoredVisitTime - 100);
        var root = _world.StartFromSplash();

        Assert.Equal(cash, root.player!.Cash);
        var left = root.player.Farm!.collectDouble.timeRemaining;
        // The 100 s away come off the boost, with up to 2 s more for time that passes in play and
        // 1 s less for rounding. A boost of 600 would have to come back between 498 and 501.
        Assert.InRange(left, boost - 102, boost - 99);
    }

    /// <summary>
    /// No pause or close happens between the change and the kill, so the cash can only have been
    /// kept by the periodic save.
    /// </summary>
    [Fact]
    public void A_kill_loses_at_most_the_last_few_seconds_of_play()
    {
        var root = _world.StartFromSplash();
        var interval = root.autosaveIntervalSeconds;
        root.player!.ChangeCurrencyValue(CurrencyType.Cash, 77);
        var cash = root.player.Cash;
        _world.Host.AdvanceUnscaled(interval + 0.5f);
        Assert.True(StartupWorld.StoredVisitTime > 1, "the running session wrote the visit time with its records");

        _world.KillAndRelaunch();
        var again = _world.StartFromSplash();
        Assert.Equal(cash, again.player!.Cash);
    }

    /// <summary>
    /// Loading the farm scene creates the root, but no frame has been stepped to finish the
    /// session. Writing now would store models that are not loaded yet.
    /// </summary>
    [Fact]
    public void A_pause_before_the_farm_screen_has_loaded_writes_nothing()
    {
        _world.Host.LoadScene(GameLoader.MainSceneName);
        _world.Host.Pause();
        _world.Host.Resume();
        _world.Host.Pause();

        Assert.Equal("", DataAccessManager.LoadStringFromDisk(GameManager.LastVisitTimeKey));
        Assert.Equal("", DataAccessManager.LoadStringFromDisk(PlayerModel.PlayerDataKey));
    }

    [Fact]
    public void Background_writes_the_visit_time_and_the_models_and_foreground_credits_the_time_away_once_even_after_the_splash_was_loaded_again()
    {
        _world.StartFromSplash();
        // The offline alert's OK loads the splash again over everything; its services object must not double up.
        var root = _world.StartFromSplash();
        Assert.Single(EngineObject.FindObjectsByType<AppManager>(FindObjectsInactive.Include));

        var credits = new List<int>();
        root.onAbsentTime += credits.Add;
        var before = TimeManager.UnixTimeNow();
        _world.Host.Pause();

        // The pause happens between two readings of the clock, and one second on each side absorbs
        // rounding.
        Assert.InRange(StartupWorld.StoredVisitTime, before - 1, TimeManager.UnixTimeNow() + 1);
        foreach (var key in new[] { PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey, VillageFactory.VillageDataKey })
            Assert.NotEqual("", DataAccessManager.LoadStringFromDisk(key));

        // Moving the stored time back by 50 s stands for 50 s in the background. The single credit
        // may be 51 if a second boundary is crossed meanwhile.
        StartupWorld.StoreVisitTime(StartupWorld.StoredVisitTime - 50);
        _world.Host.Resume();
        _world.Host.Step(3);

        Assert.InRange(Assert.Single(credits), 50, 51);
    }

    [Theory]
    [InlineData(null, null)]          // first run: no visit time stored
    [InlineData(0.5, null)]           // below 1 reads as now
    [InlineData(-1.0, null)]          // away 1 s: not more than 1
    [InlineData(-2.0, 2)]
    [InlineData(-3600.0, 3600)]
    [InlineData(120.0, null)]         // the clock was set back
    public void The_time_away_is_handed_out_when_the_farm_screen_opens(double? stored, int? expected)
    {
        // A value between 0 and 1 is stored as it is, others count from now, and null stores
        // nothing. So -2 means a visit two seconds ago and credits 2, while 120 lies in the future
        // and credits nothing.
        if (stored is { } value) StartupWorld.StoreVisitTime(value is > 0 and < 1 ? value : TimeManager.UnixTimeNow() + value);
        _world.Host.LoadScene(GameLoader.MainSceneName);
        var credits = new List<int>();
        GameManager.instance!.onAbsentTime += credits.Add;
        _world.Until(() => GameManager.instance!.IsSessionRunning, what: "the farm screen");

        Assert.Equal(expected is { } e ? [e] : [], credits);
    }

    /// <summary>
    /// After disposal the root must neither hand out time away nor save the player, though it keeps
    /// its reference to the player object.
    /// </summary>
    [Fact]
    public void Disposing_the_session_twice_ends_it_once()
    {
        var root = _world.StartFromSplash();
        var player = root.player;
        var credits = 0;
        root.onAbsentTime += _ => credits++;

        root.DisposeSession();
        root.DisposeSession();
        root.NotifyAbsentTime(10);
        // Removes the record so that a write during the pause below would be visible.
        DataAccessManager.DeleteStringFromDisk(PlayerModel.PlayerDataKey);
        _world.Host.Pause();

        Assert.Null(root.villageReward);
        Assert.Equal(0, credits);
        // A disposed player no longer writes itself on background.
        Assert.Equal("", DataAccessManager.LoadStringFromDisk(PlayerModel.PlayerDataKey));
        Assert.Same(player, root.player);
    }
}
