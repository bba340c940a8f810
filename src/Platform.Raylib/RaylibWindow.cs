using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop window and its frame loop: reads the devices into <see cref="Input.State"/>, steps and draws the
/// engine, and maps minimise, restore, focus and close onto the engine's pause, focus and quit.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    const int DefaultFrameRate = 60;

    bool _open;
    int _frameRate;
    bool _frameRateSet;

    /// <summary>False when there is no sound device: audio then runs silently.</summary>
    public static bool AudioAvailable { get; private set; }

    public RaylibGraphics Graphics { get; } = new();

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"; null when it could not be read.</summary>
    public string? Renderer { get; private set; }
    public bool Multisampled { get; private set; }

    /// <summary>Frames as fast as they come, whatever the game's target frame rate: for measuring.</summary>
    public bool FramesUncapped { get; set; }

    RaylibWindow() { }

    /// <summary>Below this the game's text is too small to read; any window at least this large shows a portrait part at least this large.</summary>
    public const int MinWidth = 360, MinHeight = 640;
    /// <summary>There is no work-area call: this much of the monitor's height leaves room for panels and the title bar.</summary>
    const float WorkAreaShare = 0.9f;
    const string PrefX = "window.x", PrefY = "window.y", PrefWidth = "window.width", PrefHeight = "window.height";

    X11Display? _display;
    (int X, int Y, int Width, int Height) _placement;

    /// <summary>
    /// Opens the window (and the sound device when there is one); null when no window can be opened, with the
    /// reason in <paramref name="error"/>. Multisampling follows <paramref name="multisampling"/> (the option),
    /// else <paramref name="preference"/>, else the renderer (see <see cref="Multisampling"/>): <paramref name="knownRenderer"/>
    /// when the caller remembers it, else one probed with a hidden window.
    /// </summary>
    public static RaylibWindow? Open(out string? error, bool? multisampling = null, bool? preference = null, string title = "Game",
        string? knownRenderer = null)
    {
        error = null;
        // Held until the window closes: see X11Display.
        var display = X11Display.Connect(TimeSpan.FromSeconds(3));
        if (display == null)
        {
            error = "There is no display to open a window on.";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var probed = multisampling == null && preference == null ? knownRenderer ?? Multisampling.ProbeRenderer() : null;
        var msaa = Multisampling.Decide(probed, multisampling, preference);
        // Without AlwaysRunWindow raylib blocks inside its event poll while minimised, and the pause would never be seen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        if (!Raylib.IsWindowReady())
        {
            // The display was there a moment ago; without a window there is nothing to draw into.
            display.Dispose();
            error = "The window could not be created on this display.";
            return null;
        }
        // The probe's hidden flag may outlive its window.
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        display.ListenToButtons();
        var window = new RaylibWindow { _open = true, _display = display, Renderer = Multisampling.Renderer(), Multisampled = msaa };
        var why = multisampling != null ? "the --msaa option" : preference != null ? $"the preference {Multisampling.PreferenceKey}" : "the renderer";
        Debug.Log($"GL renderer: {window.Renderer ?? "unknown"}; multisampling {(msaa ? "on" : "off")} ({why}).");
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored sprites turn their quads around; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        window.ApplyFrameRate();
        OpenAudio();
        return window;
    }

    /// <summary>
    /// Sizes and places the window: <paramref name="size"/> when given, else where the player left it last time
    /// (from the preferences) when that still fits the monitor, else the largest portrait window that fits the
    /// monitor; centred unless remembered.
    /// </summary>
    public void Place((int Width, int Height)? size = null)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var area = new PixelRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (area.Width <= 0 || area.Height <= 0) area = area with { Width = DefaultWidth, Height = DefaultHeight };
        var (placement, minimum) = ChoosePlacement(area, size, Remembered());
        Raylib.SetWindowMinSize(minimum.Width, minimum.Height);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        _placement = (placement.X, placement.Y, placement.Width, placement.Height);
        Remember(_placement);
    }

    /// <summary>
    /// Where the window goes on a monitor: a remembered place that still fits it, else the given size or the
    /// largest portrait size within the monitor's work area, centred; and the smallest size it may be shrunk to.
    /// </summary>
    public static (PixelRect Placement, (int Width, int Height) Minimum) ChoosePlacement(
        PixelRect monitor, (int Width, int Height)? size, PixelRect? remembered)
    {
        var (fitW, fitH) = Letterbox.LargestWithin((int)(monitor.Width * WorkAreaShare), (int)(monitor.Height * WorkAreaShare));
        var minimum = (Width: Math.Min(MinWidth, fitW), Height: Math.Min(MinHeight, fitH));
        // A remembered window is kept while its middle is on this monitor and its title bar is within reach.
        if (size == null && remembered is { } r && r.Width >= minimum.Width && r.Height >= minimum.Height
            && r.Width <= monitor.Width && r.Height <= monitor.Height
            && r.X + r.Width / 2 >= monitor.X && r.X + r.Width / 2 <= monitor.X + monitor.Width
            && r.Y >= monitor.Y && r.Y + 40 <= monitor.Y + monitor.Height)
            return (r, minimum);
        var (w, h) = size is { } s ? (Math.Max(minimum.Width, s.Width), Math.Max(minimum.Height, s.Height)) : (fitW, fitH);
        var x = monitor.X + Math.Max(0, (monitor.Width - w) / 2);
        var y = monitor.Y + Math.Max(0, (monitor.Height - h) / 2);
        return (new PixelRect(x, y, w, h), minimum);
    }

    static PixelRect? Remembered() =>
        PlayerPrefs.HasKey(PrefWidth) && PlayerPrefs.HasKey(PrefHeight)
            ? new PixelRect(PlayerPrefs.GetInt(PrefX), PlayerPrefs.GetInt(PrefY), PlayerPrefs.GetInt(PrefWidth), PlayerPrefs.GetInt(PrefHeight))
            : null;

    static void Remember((int X, int Y, int Width, int Height) p)
    {
        PlayerPrefs.SetInt(PrefX, p.X);
        PlayerPrefs.SetInt(PrefY, p.Y);
        PlayerPrefs.SetInt(PrefWidth, p.Width);
        PlayerPrefs.SetInt(PrefHeight, p.Height);
    }

    /// <summary>Keeps the window's size and place in the preferences, which are written on close and on minimise.</summary>
    void RememberPlacement()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized()) return;
        var position = Raylib.GetWindowPosition();
        var now = ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now == _placement) return;
        _placement = now;
        Remember(now);
    }

    static void OpenAudio()
    {
        try
        {
            AudioAvailable = QuietSoundInit.OpenDevice();
            if (AudioAvailable) Engine.Audio.AudioDevice.Current = new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            AudioAvailable = false;
        }
        if (!AudioAvailable) Debug.Log("No sound device; the game runs silently.");
    }

    void ApplyFrameRate()
    {
        var rate = FramesUncapped ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        if (rate == _frameRate && _frameRateSet) return;
        _frameRateSet = true;
        _frameRate = rate;
        Raylib.SetTargetFPS(rate);
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, <paramref name="maxFrames"/> frames have been drawn
    /// or <paramref name="stopRequested"/> says so; the last three quit the engine like a closed window.
    /// Returns the number of frames drawn.
    /// </summary>
    static readonly TimeSpan PlacementCheckInterval = TimeSpan.FromSeconds(0.5);

    /// <summary>Called each frame after the window's input is read, to play the game by a script through the same input (the frame benchmark).</summary>
    public Action<InputState>? ScriptedInput { get; set; }

    public int Run(int? maxFrames = null, Func<bool>? stopRequested = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var placementDue = TimeSpan.Zero;
        var frames = 0;
        while (!Runtime.HasQuit)
        {
            if (Raylib.WindowShouldClose() || stopRequested?.Invoke() == true)
            {
                RememberPlacement();
                Runtime.Quit();
                break;
            }

            var minimised = Raylib.IsWindowMinimized();
            if (minimised != Runtime.IsPaused)
            {
                Runtime.SetPaused(minimised);
                // The time spent minimised is not a frame.
                last = clock.Elapsed;
            }
            var focused = Raylib.IsWindowFocused();
            if (focused != Application.isFocused) Runtime.SetFocused(focused);

            if (Runtime.IsPaused)
            {
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                continue;
            }

            ApplyFrameRate();
            var now = clock.Elapsed;
            var delta = (float)(now - last).TotalSeconds;
            last = now;

            ReadInput(Input.State);
            ScriptedInput?.Invoke(Input.State);
            // Asking X where the window is waits on the server; a move is kept within half a second, a resize at once.
            if (Raylib.IsWindowResized() || now >= placementDue)
            {
                RememberPlacement();
                placementDue = now + PlacementCheckInterval;
            }
            Runtime.Step(delta);
            if (Runtime.HasQuit) break;
            Runtime.Render();
            frames++;
            if (frames >= maxFrames)
            {
                RememberPlacement();
                Runtime.Quit();
                break;
            }
        }
        return frames;
    }

    static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys =
    {
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home),
        (KeyCode.End, KeyboardKey.End), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
    };

    static readonly StringBuilder Typed = new();

    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    readonly bool[] _rawPressed = new bool[3], _rawReleased = new bool[3];

    /// <summary>Copies this frame's mouse, wheel, typed characters and keys into the engine's input state.</summary>
    void ReadInput(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        var view = Graphics.Viewport;
        // The engine's screen is the portrait part of the window, and its positions count from the bottom.
        state.MousePosition = new Vector2(mouse.X - view.X, view.Y + view.Height - mouse.Y);
        _display?.ReadButtons(_rawPressed, _rawReleased);
        var ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (var i = 0; i < 3; i++)
        {
            var held = Raylib.IsMouseButtonDown(Buttons[i]);
            state.ButtonsHeld[i] = held;
            state.ButtonsPressed[i] = Raylib.IsMouseButtonPressed(Buttons[i]);
            state.ButtonsReleased[i] = Raylib.IsMouseButtonReleased(Buttons[i]);
            // A press and release between two polls leaves no trace in raylib's state; the display's raw
            // events still saw both.
            if (ours && _rawPressed[i] && _rawReleased[i] && !held && !state.ButtonsPressed[i] && !state.ButtonsReleased[i])
                state.ButtonsPressed[i] = state.ButtonsReleased[i] = true;
        }
        state.ScrollDelta = Raylib.GetMouseWheelMoveV();

        Typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Typed.Append(char.ConvertFromUtf32(c));
        state.TypedText = Typed.ToString();

        state.KeysHeld.Clear();
        foreach (var (key, raylibKey) in Keys)
            if (Raylib.IsKeyDown(raylibKey)) state.KeysHeld.Add(key);
        // raylib's held state misses a key pressed and let go between two polls; its queue of presses does not.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, raylibKey) in Keys)
                if ((int)raylibKey == k) state.KeysPressed.Add(key);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Graphics.Release();
        if (AudioAvailable) Raylib.CloseAudioDevice();
        AudioAvailable = false;
        Raylib.CloseWindow();
        _display?.Dispose();
        _display = null;
    }
}
