using System.Runtime.InteropServices;
using Engine;
using Engine.Headless;
using Engine.RaylibBackend;
using Engine.Services;

namespace Pomelund.App;

public static class Program
{
    const float HeadlessFrame = 1f / 60f;
    static volatile bool _stopRequested;

    /// <summary>The game's name on the desktop; players rely on POMELUND_DATA_DIR to move their data.</summary>
    static readonly AppIdentity Identity = new()
    {
        ProductName = "Pomelund",
        Identifier = "com.pomelund.game",
        ProgramName = "Pomelund",
        DataFolderName = "pomelund",
        DataFolderVariable = "POMELUND_DATA_DIR",
    };

    public static int Main(string[] args)
    {
        AppIdentity.Current = Identity;
        Runtime.ClearColor = Palette.Sky;
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            Console.WriteLine($"Scenes for --scene: {string.Join(", ", GameScenes.Build().Names)}.");
            return 0;
        }

        // Resolved before the working folder moves to the program's own.
        var dataFolder = DataFolder.Resolve(options.DataDir);
        if (options.Scene == ServerSaveLoadRoundTripScene.Name && RoundTripRefusal(options.DataDir, dataFolder) is { } refusal)
        {
            // Before the lock and the log: the tool must leave a player's folder exactly as it found it.
            Console.Error.WriteLine(refusal);
            return 1;
        }
        var screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        // One game per data folder: a second copy stops before it touches the first one's log, saves or preferences.
        using var folderLock = DataFolderLock.Acquire(dataFolder);
        if (folderLock == null) return 1;
        Debug.OpenLogFile(dataFolder);
        try
        {
            var catalog = GameScenes.Build();
            var first = options.Scene ?? catalog.Names.FirstOrDefault();
            if (first == null || !catalog.Contains(first))
            {
                Console.Error.WriteLine(first == null
                    ? "The game has no scenes."
                    : $"There is no scene '{first}'. Scenes: {string.Join(", ", catalog.Names)}.");
                return 2;
            }
            UseProgramFolder();

            // Ctrl+C and a polite kill end the game like a closed window, so nothing unsaved is lost.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

            var ok = options.Headless
                ? RunHeadless(catalog, dataFolder, first, options)
                : RunWindow(catalog, dataFolder, first, options, screenshot);
            if (!ok) return 1;
            if (LaunchOptions.ExitCode is { } code) return code;
            return options.Frames != null && Debug.ErrorCount > 0 ? 1 : 0;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return 1;
        }
        finally
        {
            Debug.CloseLogFile();
        }
    }

    /// <summary>After the boot, which starts the game's statics afresh.</summary>
    static void UseLaunchOptions(AppOptions options)
    {
        LaunchOptions.Online = options.Online;
        LaunchOptions.UseServer(options.Server);
        // The desktop is the game's device: rewarded videos come from their providers, unless a test answer is asked for.
        Application.actsAsDevice = options.VideoTestResult == null;
        LaunchOptions.VideoTestResult = options.VideoTestResult;
        if (options.MediationAds is { } ads)
        {
            RewardedAds.Network = ScriptedAdNetwork.For(ads);
            LaunchOptions.MediationAdsScripted = true;
        }
        LaunchOptions.Authors = options.Authors;
        LaunchOptions.RoundTripChecks = options.RoundTrip;
        LaunchOptions.MediationZone = options.Zone;
    }

    /// <summary>The round-trip tool writes test data over the saves: it needs a folder of its own, named on the command line.</summary>
    static string? RoundTripRefusal(string? givenFolder, string dataFolder) => givenFolder == null
        ? "The round-trip tool writes, poisons and clears the game's saves, so it runs only on a data folder of its own: give one with --data-dir. Nothing was written."
        : ServerSaveLoadRoundTripTests.RefusalFor(dataFolder);

    static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
    }

    /// <summary>Assets are copied beside the program under assets/; relative asset paths start there.</summary>
    static void UseProgramFolder()
    {
        var root = AppContext.BaseDirectory;
        if (!Directory.Exists(Path.Combine(root, "assets"))) Debug.LogWarning($"No assets folder beside the program in {root}.");
        Directory.SetCurrentDirectory(root);
    }

    // Long enough for the closing upload to a reachable server, short enough that a dead one does not hold the exit.
    static readonly TimeSpan WorkAtExitLimit = TimeSpan.FromSeconds(5);

    /// <summary>The game's own assemblies, compiled ahead of play as the window opens.</summary>
    internal static readonly System.Reflection.Assembly[] GameCode =
        [typeof(GameScenes).Assembly, typeof(Runtime).Assembly, typeof(Engine.RaylibBackend.RaylibGraphics).Assembly];

    static bool RunWindow(SceneCatalog catalog, string dataFolder, string firstScene, AppOptions options, string? screenshot)
    {
        // The preferences are read before the boot opens them, because multisampling is chosen as the window is made.
        PlayerPrefs.UseFolder(dataFolder);
        using var window = RaylibWindow.Open(out var error, options.Msaa, Multisampling.Preference(), Application.productName,
            Multisampling.RememberedRenderer());
        if (window == null)
        {
            Debug.LogError($"Could not open a window: {error} --headless runs without one.");
            return false;
        }
        Multisampling.Remember(window.Renderer);
        window.Graphics.RetainLastFrame = screenshot != null;
        CodeWarmUp.Start(GameCode);
        Runtime.Boot(catalog, dataFolder, window.Graphics);
        UseLaunchOptions(options);
        // After the boot, which opens the preferences that remember the window.
        window.Place(options.WindowSize);
        GameScenes.StartServicesFor(firstScene);
        SceneManager.LoadSceneAsync(firstScene);
        window.Run(options.Frames, () => _stopRequested);
        Runtime.RunWorkLeftAtExit(WorkAtExitLimit);
        return screenshot == null || window.Graphics.SaveScreenshot(screenshot);
    }

    static bool RunHeadless(SceneCatalog catalog, string dataFolder, string firstScene, AppOptions options)
    {
        var frames = options.Frames;
        Runtime.Boot(catalog, dataFolder, new HeadlessGraphics());
        UseLaunchOptions(options);
        GameScenes.StartServicesFor(firstScene);
        SceneManager.LoadSceneAsync(firstScene);
        // A counted run goes as fast as it can; an open-ended one keeps to real time instead of spinning, and so
        // does an online one, whose frames wait on the server's replies.
        var pace = frames == null || options.Online ? System.Diagnostics.Stopwatch.StartNew() : null;
        var drawn = 0;
        while (!Runtime.HasQuit)
        {
            if (pace != null)
            {
                var ahead = TimeSpan.FromSeconds(drawn * (double)HeadlessFrame) - pace.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            if (_stopRequested || drawn >= frames)
            {
                Runtime.Quit();
                break;
            }
            Runtime.Step(HeadlessFrame);
            if (Runtime.HasQuit) break;
            Runtime.Render();
            drawn++;
        }
        Runtime.RunWorkLeftAtExit(WorkAtExitLimit);
        return true;
    }
}
