using Engine.Rendering;

namespace Engine.Headless;

/// <summary>
/// Boots the engine without a window for tests: load scenes, step frames with a fixed delta, advance time,
/// pause and resume, restart on the same data folder, find objects. One host at a time per process.
/// </summary>
public sealed partial class TestHost : IDisposable
{
    static readonly SemaphoreSlim OneAtATime = new(1, 1);
    readonly bool _ownsFolder;
    bool _disposed;

    public TestHost(SceneCatalog? catalog = null, string? dataFolder = null, float frameDelta = 1f / 60f, int width = 540, int height = 960)
    {
        OneAtATime.Wait();
        try
        {
            Catalog = catalog ?? new SceneCatalog();
            _ownsFolder = dataFolder == null;
            DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataFolder);
            FrameDelta = frameDelta;
            Graphics = new HeadlessGraphics(width, height);
            Log = new LogCapture();
            Debug.WriteToConsole = false;
            Engine.Random.InitState(12345);
            // Every test that draws also checks that kept canvas draws match a fresh walk.
            Engine.UI.CanvasDrawer.CheckKeptDraws = true;
            Engine.UI.CanvasDrawer.KeptDrawFaults.Clear();
            Runtime.Boot(Catalog, DataFolder, Graphics);
        }
        catch
        {
            OneAtATime.Release();
            throw;
        }
    }

    public SceneCatalog Catalog { get; }
    public string DataFolder { get; }
    public float FrameDelta { get; set; }
    public HeadlessGraphics Graphics { get; }
    public LogCapture Log { get; }

    /// <summary>
    /// Whether each frame also walks every canvas afresh and compares it with the kept drawings (on from the start).
    /// A test that counts what the game's own frames allocate turns it off while it counts.
    /// </summary>
    public bool CheckKeptDraws
    {
        get => Engine.UI.CanvasDrawer.CheckKeptDraws;
        set => Engine.UI.CanvasDrawer.CheckKeptDraws = value;
    }

    /// <summary>Resizes the window as a player drags its frame, and runs a frame so the layout follows.</summary>
    public void ResizeWindow(int width, int height)
    {
        Graphics.SetWindowSize(width, height);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed delta, drawing each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) StepFrame(FrameDelta);
    }

    public void StepFrame(float realSeconds)
    {
        Runtime.Step(realSeconds);
        if (!Runtime.IsPaused) Runtime.Render();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceUnscaled(float seconds)
    {
        var target = Time.unscaledTime + seconds;
        var guard = 0;
        while (Time.unscaledTime < target - 1e-5f && guard++ < 10_000_000)
            StepFrame(Math.Min(FrameDelta, target - Time.unscaledTime));
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of scaled game time have passed (nothing when the time scale is 0).</summary>
    public void AdvanceScaled(float seconds)
    {
        if (Time.timeScale <= 0f) return;
        var target = Time.time + seconds;
        var guard = 0;
        while (Time.time < target - 1e-5f && guard++ < 10_000_000)
            StepFrame(Math.Min(FrameDelta, (target - Time.time) / Time.timeScale));
    }

    /// <summary>
    /// Steps frames of at most <paramref name="frame"/> seconds until <paramref name="seconds"/> of scaled game time
    /// have passed: a long wait (for a customer, for a screen to play out) in a few frames.
    /// </summary>
    public void AdvanceScaled(float seconds, float frame)
    {
        var delta = FrameDelta;
        FrameDelta = frame;
        try { AdvanceScaled(seconds); }
        finally { FrameDelta = delta; }
    }

    /// <summary>Queues a scene load and runs the frame that performs it.</summary>
    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = SceneManager.LoadSceneAsync(name, mode);
        Step();
        return op;
    }

    public void Pause() => Runtime.SetPaused(true);
    public void Resume() => Runtime.SetPaused(false);
    public void Quit() => Runtime.Quit();

    /// <summary>Quits as a closed window would, then boots a fresh engine on the same data folder, like starting the game again.</summary>
    public void Restart()
    {
        Runtime.Quit();
        Runtime.Boot(Catalog, DataFolder, Graphics);
    }

    /// <summary>Finds an object by name or by a '/'-separated path, inactive ones included.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var go in Runtime.World.AllGameObjects(includeInactive: true))
        {
            if (go.name != parts[^1]) continue;
            if (parts.Length == 1) return go;
            if (go.transform.Path().EndsWith(string.Join('/', parts), StringComparison.Ordinal)) return go;
        }
        return null;
    }

    public GameObject Get(string nameOrPath) => Find(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}' in the loaded scenes.");

    public T? FindComponent<T>(bool includeInactive = true) where T : class =>
        EngineObject.FindFirstObjectByType<T>(includeInactive ? FindObjectsInactive.Include : FindObjectsInactive.Exclude);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        string? stale = null;
        try
        {
            if (!Runtime.HasQuit) Runtime.Quit();
            Log.Dispose();
            Debug.CloseLogFile();
            if (_ownsFolder)
                try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        }
        finally
        {
            // Read and reset before the next host may start.
            var faults = Engine.UI.CanvasDrawer.KeptDrawFaults;
            if (faults.Count > 0) stale = $"{faults.Count} frame(s) drew stale kept canvas draws; the first: {faults[0]}";
            faults.Clear();
            Engine.UI.CanvasDrawer.CheckKeptDraws = false;
            OneAtATime.Release();
        }
        if (stale != null) throw new InvalidOperationException(stale);
    }
}
