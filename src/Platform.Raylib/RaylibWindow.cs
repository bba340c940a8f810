using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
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

    /// <summary>False when there is no sound device: audio then runs silently.</summary>
    public static bool AudioAvailable { get; private set; }

    public RaylibGraphics Graphics { get; } = new();

    RaylibWindow() { }

    /// <summary>Opens the window (and the sound device when there is one); null when no window can be opened.</summary>
    public static RaylibWindow? Open(string title = "Pomelund", int width = DefaultWidth, int height = DefaultHeight)
    {
        if (!DisplayReachable()) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without AlwaysRunWindow raylib blocks inside its event poll while minimised, and the pause would never be seen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            // Some displays offer no multisampled surface; a plain one still works.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady()) return null;
        }
        var window = new RaylibWindow { _open = true };
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        // Mirrored sprites turn their quads around; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        window.ApplyFrameRate();
        OpenAudio();
        return window;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>raylib crashes when asked for a window without an X display, so look for one first.</summary>
    static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static void OpenAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            AudioAvailable = Raylib.IsAudioDeviceReady();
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
        var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        if (rate == _frameRate) return;
        _frameRate = rate;
        Raylib.SetTargetFPS(rate);
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, <paramref name="maxFrames"/> frames have been drawn
    /// or <paramref name="stopRequested"/> says so; the last three quit the engine like a closed window.
    /// Returns the number of frames drawn.
    /// </summary>
    public int Run(int? maxFrames = null, Func<bool>? stopRequested = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var frames = 0;
        while (!Runtime.HasQuit)
        {
            if (Raylib.WindowShouldClose() || stopRequested?.Invoke() == true)
            {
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
            Runtime.Step(delta);
            if (Runtime.HasQuit) break;
            Runtime.Render();
            frames++;
            if (frames >= maxFrames)
            {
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

    /// <summary>Copies this frame's mouse, wheel, typed characters and keys into the engine's input state.</summary>
    static void ReadInput(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        // raylib counts from the top; the engine's screen positions count from the bottom.
        state.MousePosition = new Vector2(mouse.X, Raylib.GetRenderHeight() - mouse.Y);
        state.ButtonsHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.ButtonsHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.ButtonsHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.ScrollDelta = Raylib.GetMouseWheelMoveV();

        Typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Typed.Append(char.ConvertFromUtf32(c));
        state.TypedText = Typed.ToString();

        state.KeysHeld.Clear();
        foreach (var (key, raylibKey) in Keys)
            if (Raylib.IsKeyDown(raylibKey)) state.KeysHeld.Add(key);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Graphics.Release();
        if (AudioAvailable) Raylib.CloseAudioDevice();
        AudioAvailable = false;
        Raylib.CloseWindow();
    }
}
