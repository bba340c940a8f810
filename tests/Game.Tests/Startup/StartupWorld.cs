using Engine;
using Engine.Headless;

namespace Game.Tests.Startup;

/// <summary>
/// The whole game headless, on the game's own scene catalogue; every engine boot starts the game's statics afresh,
/// as a new start of the program does. Scenes the tests add go into the same catalogue.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public readonly TestHost Host;

    public StartupWorld(Action<SceneCatalog>? more = null, string? dataFolder = null)
    {
        var catalog = GameScenes.Build();
        more?.Invoke(catalog);
        Host = new TestHost(catalog, dataFolder, frameDelta: 1f / 30f);
    }

    public static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene).IsValid();

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of game time and as
    /// many of real time: a reply from another thread (a fake server's) can take longer than frames stepped flat out.
    /// </summary>
    public void Until(Func<bool> done, float seconds = 20f, string what = "the condition")
    {
        var end = Time.unscaledTime + seconds;
        var realEnd = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (Time.unscaledTime > end)
            {
                if (DateTime.UtcNow > realEnd) Assert.Fail($"Timed out waiting for {what}.");
                Thread.Sleep(1);
            }
            Host.Step();
        }
    }

    /// <summary>Steps frames until <paramref name="task"/> ends (its awaits resume on the engine's frames), then gives its result.</summary>
    public T Drive<T>(Task<T> task, float seconds = 20f)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out waiting for the task.");
            Host.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>From the splash to the farm screen, the way every start goes once the intro is over.</summary>
    public GameManager StartFromSplash()
    {
        Host.LoadScene(GameLoader.SplashSceneName);
        Until(() => GameManager.instance?.IsSessionRunning == true, what: "the farm screen");
        return GameManager.instance!;
    }

    /// <summary>Closes the game as a closed window does and starts the engine again on the same data.</summary>
    public void Relaunch() => Host.Restart();

    /// <summary>Kills the game (nothing more is written) and starts the engine again on the same data.</summary>
    public void KillAndRelaunch() => Runtime.Boot(Host.Catalog, Host.DataFolder, Host.Graphics);

    public static double StoredVisitTime => DataAccessManager.Deserialize<double>(GameManager.LastVisitTimeKey);

    public static void StoreVisitTime(double unixSeconds) => DataAccessManager.Serialize(unixSeconds, GameManager.LastVisitTimeKey);

    public void Dispose() => Host.Dispose();
}
