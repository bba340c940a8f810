/*
 * Drives GameLoader.ReloadAfterMerge in a headless game and checks what survives it. A sceneLoaded
 * handler notes the forced-load flag of the loader in each splash as that scene is built. The
 * tests start a session, clear those notes because the first start also passes through the splash,
 * then ask for the reload and step frames until a different GameManager is running.
 */
using Economy;
using Engine;

namespace Game.Tests.Startup;

public sealed class ReloadTests : IDisposable
{
    readonly StartupWorld _world = new();
    readonly List<bool> _forcedLoaderStarts = new();

    public ReloadTests() => SceneManager.sceneLoaded += OnSceneLoaded;

    public void Dispose()
    {
        // The scene event is static, so the handler comes off before the world goes and cannot
        // record scenes for a later test.
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _world.Dispose();
    }

    // Seen when the splash has just been built: its loader has taken the forced-load flag over, not yet run.
    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == GameLoader.SplashSceneName)
            _forcedLoaderStarts.Add(EngineObject.FindFirstObjectByType<GameLoader>()!.ForceServerLoad);
    }

    [Fact]
    public void Two_requests_make_one_reload_that_clears_the_session_keeps_the_store_and_starts_over_from_the_splash()
    {
        var root = _world.StartFromSplash();
        root.player!.ChangeCurrencyValue(CurrencyType.Cash, 77);
        var cash = root.player.Cash;
        _world.Host.Pause();
        _world.Host.Resume();
        // Counts calls to handlers attached before the reload. They are attached after the pause
        // and resume above, so only later events could raise the count.
        var stale = 0;
        AppManager.onApplicationToBackground += () => stale++;
        PlayerModel.onCashValueChanged += () => stale++;
        FarmModel.onWarehouseValueChanged += () => stale++;
        OrderManager.onOrderSubmited += _ => stale++;
        _forcedLoaderStarts.Clear();

        GameLoader.ReloadAfterMerge();
        GameLoader.ReloadAfterMerge();
        Assert.True(ReloadAfterMergeRunner.IsReloading);
        // The old session may still be running when the wait begins, so a running session alone is
        // not enough: it must also be another object.
        _world.Until(() => GameManager.instance is { IsSessionRunning: true } r && !ReferenceEquals(r, root), what: "the new session");
        var next = GameManager.instance!;

        Assert.Equal([true], _forcedLoaderStarts);
        Assert.False(ReloadAfterMergeRunner.IsReloading);
        Assert.NotSame(root, next);
        Assert.Equal(cash, next.player!.Cash);
        Assert.Single(EngineObject.FindObjectsByType<AppManager>(FindObjectsInactive.Include));
        Assert.Null(root.villageReward);

        // A cash change and a pause in the new session would reach any handler left from the old
        // one, so a count of 0 shows they were dropped.
        next.player.ChangeCurrencyValue(CurrencyType.Cash, 1);
        _world.Host.Pause();
        Assert.Equal(0, stale);
        Assert.Empty(_world.Host.Log.Errors);
    }

    [Fact]
    public void A_reload_cut_short_after_the_scenes_went_still_loads_the_splash()
    {
        var root = _world.StartFromSplash();
        _forcedLoaderStarts.Clear();

        GameLoader.ReloadAfterMerge();
        // The runner's object goes while the scenes are unloading.
        EngineObject.Destroy(_world.Host.Get("ReloadAfterMergeRunner"));
        _world.Until(() => GameManager.instance is { IsSessionRunning: true } r && !ReferenceEquals(r, root), what: "the new session");

        // The log line proves that the cancelled path was taken, and the single true entry that
        // this path still built one splash with the forced load.
        Assert.True(_world.Host.Log.Contains("The reload was cancelled."));
        Assert.Equal([true], _forcedLoaderStarts);
        Assert.False(ReloadAfterMergeRunner.IsReloading);
    }
}
