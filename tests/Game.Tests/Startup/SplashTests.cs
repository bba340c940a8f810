/*
 * Tests the splash sequence of GameLoader: its single run, the language fallback, the offline
 * alert and the required update. Besides the game's own scenes, the constructor registers a blank
 * one and a splash with only the English table. Web addresses go to a recording opener instead of
 * a browser, and Dispose puts the static opener and version back.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Startup;

public sealed class SplashTests : IDisposable
{
    const string EnglishOnlySplash = "EnglishOnlySplash";
    const string Blank = "Blank";
    readonly StartupWorld _world;
    readonly List<string> _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the version below hold the
    /// values from before the world is built and the opener is replaced.
    /// </summary>
    readonly Func<string, Task<bool>> _opener = Application.UrlOpener;
    readonly string _version = Application.version;

    public SplashTests()
    {
        _world = new StartupWorld(c => c.Register(Blank, _ => UiNode.EventSystem()).Register(EnglishOnlySplash, _ =>
        {
            UiNode.Root("Strings").With<LocalizationManager>(l =>
            {
                // The default language is one whose table is left out on the next line, so the
                // loader has to fall back to English.
                l.defualtLanguage = LocalizationManager.Languages.fa;
                l.localizations = LocalizationManager.LoadBuiltInTables().Where(t => t.name == "en").ToArray();
            }).Wake();
            UiNode.Root("Loader").With<GameLoader>().Wake();
        }));
        Application.UrlOpener = url => { _opened.Add(url); return Task.FromResult(true); };
    }

    public void Dispose()
    {
        Application.UrlOpener = _opener;
        Application.version = _version;
        _world.Dispose();
    }

    /// <summary>
    /// Calls StartAsync once during the sequence and once after it. Both calls return a completed
    /// task at once, and the count of farm scene loads shows that neither began a second run.
    /// </summary>
    [Fact]
    public void StartAsync_runs_the_sequence_once_per_loader()
    {
        var farmLoads = 0;
        void Count(Scene scene, LoadSceneMode mode) => farmLoads += scene.name == GameLoader.MainSceneName ? 1 : 0;
        SceneManager.sceneLoaded += Count;
        // The loader starts in the frame that builds the splash.
        _world.Host.LoadScene(GameLoader.SplashSceneName);
        var loader = _world.Host.FindComponent<GameLoader>()!;

        Assert.True(loader.IsInitializing);
        Assert.True(loader.StartAsync().IsCompleted);
        _world.Until(() => loader.IsInitialized, what: "the sequence to end");
        Assert.True(loader.StartAsync().IsCompleted);
        _world.Until(() => GameManager.instance?.IsSessionRunning == true, what: "the farm screen");

        SceneManager.sceneLoaded -= Count;
        Assert.Equal(1, farmLoads);
    }

    [Fact]
    public void A_missing_string_table_falls_back_to_the_other_language_and_the_start_goes_on()
    {
        _world.Host.LoadScene(EnglishOnlySplash);
        _world.Until(() => StartupWorld.IsLoaded(GameLoader.MainSceneName), what: "the farm scene");

        Assert.Equal(LocalizationManager.Languages.en, LocalizationManager.instance?.currentLang);
        Assert.NotNull(GameLoader.GameConfig);
    }

    /// <summary>
    /// The watch is asked twice but shows one alert, and the loader's own call adds another, which
    /// makes two. Without the second alert the player would have no button that loads the splash
    /// again.
    /// </summary>
    [Fact]
    public void Start_ups_offline_alert_comes_with_its_restart_even_when_the_watch_has_shown_its_own()
    {
        _world.Host.LoadScene(Blank);
        Managers.InternetConnectionChecker.EnsureExists(10f);
        Managers.InternetConnectionChecker.ShowOfflineError();
        Managers.InternetConnectionChecker.ShowOfflineError();
        GameLoader.ShowOfflineError();
        _world.Host.Step(2);

        var alerts = EngineObject.FindObjectsByType<AlertView>();
        Assert.Equal(2, alerts.Length);
        // The array was taken before any alert closes, so the loop presses OK on both.
        foreach (var alert in alerts) alert._okButton!.onClick.Invoke();
        _world.Host.Step(2);

        Assert.True(StartupWorld.IsLoaded(GameLoader.SplashSceneName));
        Assert.Empty(EngineObject.FindObjectsByType<AlertView>());
    }

    /// <summary>
    /// Only absolute http and https addresses may reach the opener. Other schemes, a bare path and
    /// an empty address leave the panel open and open nothing.
    /// </summary>
    [Theory]
    [InlineData("https://pomelund.example/download", true)]
    [InlineData("http://pomelund.example/download", true)]
    [InlineData("market://details?id=com.pomelund.game", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/download", false)]
    [InlineData("", false)]
    public void A_required_update_stops_the_start_on_the_panel_whose_OK_opens_only_a_web_address(string address, bool opens)
    {
        Application.version = "0.9";
        _world.Host.LoadScene(GameLoader.SplashSceneName);
        // The loader needs a few frames to create its config; the server values set next then
        // arrive while the start is still under way.
        _world.Host.Step(3);
        ((DefaultConfigService)GameLoader.GameConfig!).SetServerConfig(new() { ["gamedownloadurlmyket"] = address, ["gamedownloadurl"] = address });

        Assert.True(_world.Host.Get("UpdateView").activeSelf);
        Assert.False(_world.Host.Get("CancelButton").activeSelf);
        _world.Host.Click("OkButton");
        // The second press shows that the panel stays usable: a web address is opened twice, so
        // the expected list holds it twice.
        _world.Host.Click("OkButton");
        // Thirty frames of 1/30 s give the start a full second to slip past the panel, which it
        // must not do.
        _world.Host.Step(30);

        Assert.Equal(opens ? [address, address] : [], _opened);
        Assert.True(_world.Host.Get("UpdateView").activeSelf);
        Assert.False(StartupWorld.IsLoaded(GameLoader.MainSceneName));
    }
}
