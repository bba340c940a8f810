using Engine.Rendering;

namespace Engine;

/// <summary>
/// Drives the engine: one <see cref="Step"/> per frame from the backend's loop (or a test), pause and resume,
/// quit. While paused nothing advances and nothing updates, like a suspended phone app.
/// </summary>
public static class Runtime
{
    static World? _world;

    internal static World World => _world ??= new World(new SceneCatalog());

    public static IGraphics? Graphics { get; private set; }
    public static IRenderPipeline RenderPipeline { get; set; } = new ClearPipeline();
    public static Color ClearColor { get; set; } = Color.black;

    public static bool IsPaused => Application.isPaused;
    public static bool HasQuit { get; private set; }

    /// <summary>Raised once per engine boot, after the world and the engine's statics are fresh; the game resets its own here.</summary>
    public static event Action? Booted;

    /// <summary>Starts a fresh engine: no scenes, no objects, clocks at zero, the data folder and the graphics backend given.</summary>
    public static void Boot(SceneCatalog catalog, string dataFolder, IGraphics? graphics)
    {
        // Whatever the previous engine held is gone: cached references to it must not look alive.
        _world?.ForgetEverything();
        _world = new World(catalog);
        _world.Context.BindToCurrentThread();
        // Async code started outside a frame must also resume on the engine's frame loop.
        SynchronizationContext.SetSynchronizationContext(_world.Context);
        EngineStatics.ResetAll();
        Application.persistentDataPath = dataFolder;
        Application.isPlaying = true;
        PlayerPrefs.UseFolder(dataFolder);
        Graphics = graphics;
        if (graphics != null) Screen.Set(graphics.Width, graphics.Height);
        HasQuit = false;
        WorkBeforeExit.Clear();
        EngineStatics.InstallModules();
        Booted?.Invoke();
    }

    public static SceneCatalog Catalog => World.Catalog;

    public static void AddFrameHook(FramePhase phase, Action hook) => World.AddHook(phase, hook);
    public static void RemoveFrameHook(FramePhase phase, Action hook) => World.RemoveHook(phase, hook);

    /// <summary>Runs one frame of <paramref name="realSeconds"/>. Does nothing while paused or after quit.</summary>
    public static void Step(float realSeconds)
    {
        if (Application.isPaused || HasQuit) return;
        if (Graphics != null) Screen.Set(Graphics.Width, Graphics.Height);
        Input.BeginFrame();
        try { World.Frame(realSeconds); }
        finally { Input.EndFrame(); }
        if (Application.quitRequested) Quit();
    }

    /// <summary>Draws the current frame through the render pipeline.</summary>
    public static void Render()
    {
        if (Graphics is { } g) Render(g);
    }

    /// <summary>Draws the current frame through the render pipeline into <paramref name="g"/>.</summary>
    public static void Render(IGraphics g)
    {
        g.BeginFrame(RenderPipeline.FrameClearColor(ClearColor));
        try { RenderPipeline.Render(g); }
        catch (Exception e) { Debug.LogException(e); }
        finally { g.EndFrame(); }
    }

    /// <summary>The phone's background (true) and foreground (false); on the desktop, minimise and restore.</summary>
    public static void SetPaused(bool paused)
    {
        if (Application.isPaused == paused || HasQuit) return;
        Application.isPaused = paused;
        foreach (var b in World.ActiveBehaviours()) b.InvokePause(paused);
        if (paused) PlayerPrefs.Save();
    }

    public static void SetFocused(bool focused)
    {
        if (Application.isFocused == focused || HasQuit) return;
        Application.isFocused = focused;
        foreach (var b in World.ActiveBehaviours()) b.InvokeFocus(focused);
    }

    static readonly List<Task> WorkBeforeExit = new();

    /// <summary>Work the program lets finish after the last frame (an upload started as the window closes).</summary>
    public static void FinishBeforeExit(Task work)
    {
        WorkBeforeExit.RemoveAll(t => t.IsCompleted);
        if (!work.IsCompleted) WorkBeforeExit.Add(work);
    }

    /// <summary>
    /// After quit: runs the main thread's continuations until the work given to <see cref="FinishBeforeExit"/> is
    /// done or <paramref name="limit"/> has passed. No frame runs meanwhile, so frame-timed waits do not advance.
    /// </summary>
    public static void RunWorkLeftAtExit(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (WorkBeforeExit.Any(t => !t.IsCompleted) && DateTime.UtcNow < end)
        {
            World.Context.Pump();
            Thread.Sleep(2);
        }
        WorkBeforeExit.Clear();
    }

    /// <summary>Closing the window: the game goes to the background first, then quits, so whatever saves on background saves on close.</summary>
    public static void Quit()
    {
        if (HasQuit) return;
        SetPaused(true);
        foreach (var b in World.ActiveBehaviours()) b.InvokeQuit();
        PlayerPrefs.Save();
        HasQuit = true;
        Application.isPlaying = false;
    }
}
