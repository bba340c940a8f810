using Account.Auth;
using Engine;
using Engine.Headless;
using Managers;

namespace Server.Tests.CloudSave;

/// <summary>
/// One device: the whole game headless on a data folder of its own, started online against a server from the splash,
/// and closed as a window is, its closing upload let finish. Its clock is the test's, so each device says when it
/// was played. One device runs at a time (the engine is one per process); the folder outlives its runs.
/// </summary>
public sealed class GameDevice : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("pomelund-device-").FullName;

    /// <summary>The device's wall clock: the visit time its saves carry.</summary>
    public DateTime Now { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    TestHost? _host;

    public TestHost Host => _host ?? throw new InvalidOperationException("The device is not running.");
    public AuthManager Auth => HttpBootstrap.Instance?.Manager ?? throw new InvalidOperationException("No account session.");
    public GameDataSyncManager Sync => GameDataSyncManager.Instance ?? throw new InvalidOperationException("No cloud save.");
    public PlayerModel Player => GameManager.instance?.player ?? throw new InvalidOperationException("No farm.");

    /// <summary>Starts the game online at the splash and plays until the farm screen runs.</summary>
    public GameManager Start(Uri server)
    {
        _host = new TestHost(GameScenes.Build(), Folder, frameDelta: 1f / 30f);
        // After the boot, which starts the game's statics afresh, as the program sets them.
        LaunchOptions.Online = true;
        LaunchOptions.UseServer(server.ToString());
        TimeManager.Clock = () => Now;
        _host.LoadScene(GameLoader.SplashSceneName);
        Until(() => GameManager.instance?.IsSessionRunning == true, "the farm screen");
        return GameManager.instance!;
    }

    /// <summary>
    /// Closes the window: the game goes to the background, uploads and quits. The program lets the upload run for
    /// <paramref name="limit"/> at most (no frame runs then, so a failed one does not get its retries).
    /// </summary>
    public void Close(TimeSpan? limit = null)
    {
        Host.Quit();
        Runtime.RunWorkLeftAtExit(limit ?? TimeSpan.FromSeconds(20));
        Stop();
    }

    void Stop()
    {
        var host = _host;
        _host = null;
        host?.Dispose();
    }

    /// <summary>Steps frames until the task ends; its awaits resume on the engine's frames.</summary>
    public T Drive<T>(Task<T> task)
    {
        Until(() => task.IsCompleted, "the task");
        return task.GetAwaiter().GetResult();
    }

    // Generous: a start from the splash steps hundreds of frames, and on a machine busy with the other test
    // processes a frame can take many times its usual few milliseconds.
    public void Until(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(90);
        while (!done())
        {
            if (DateTime.UtcNow > end) Assert.Fail($"Timed out waiting for {what}.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Deletes the progress store as a player might, keeping the session file.</summary>
    public void DeleteProgress()
    {
        foreach (var file in Directory.GetFiles(Folder, "progress*")) File.Delete(file);
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
