using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>What the backend read from the devices this frame. Screen positions have the origin at the bottom left, as on the phone engine.</summary>
public sealed class InputState
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] ButtonsHeld = new bool[3];
    /// <summary>
    /// Presses and releases the device saw during the frame, even when the button is back where it was by the end
    /// (a quick touchpad tap presses and releases between two frames). Cleared after each frame.
    /// </summary>
    public readonly bool[] ButtonsPressed = new bool[3];
    public readonly bool[] ButtonsReleased = new bool[3];
    public Vector2 ScrollDelta;
    public string TypedText = "";
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys that went down during the frame, even when let go again before its end (a quick tap). Cleared after each frame.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    /// <summary>Extra touches a test injects (for pinch); when empty, the left button is emulated as one touch.</summary>
    public readonly List<Touch> InjectedTouches = new();
}

public enum KeyCode { None, Backspace, Delete, Tab, Return, Escape, Space, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, LeftShift, RightShift, LeftControl, RightControl, A, C, V, X, Z }

/// <summary>Direct reading of pointer, touch and keyboard input.</summary>
public static class Input
{
    static InputState _current = new();
    static readonly bool[] PreviousButtons = new bool[3];
    static readonly HashSet<KeyCode> PreviousKeys = new();
    static Vector2 _previousMouse;
    static readonly bool[] Down = new bool[3];
    static readonly bool[] Up = new bool[3];
    /// <summary>A tap that pressed and released within one frame lifts its emulated finger in the next frame.</summary>
    static bool _tapFingerUp;

    /// <summary>The state the backend fills; read by the next frame.</summary>
    public static InputState State => _current;

    public static Vector3 mousePosition => new(_current.MousePosition, 0f);
    public static bool mousePresent => _current.MousePresent;
    public static Vector2 mouseScrollDelta { get; private set; }
    public static string inputString { get; private set; } = "";

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _current.ButtonsHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Down[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && Up[button];
    public static bool GetKey(KeyCode key) => _current.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) =>
        (_current.KeysHeld.Contains(key) && !PreviousKeys.Contains(key)) || _current.KeysPressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !_current.KeysHeld.Contains(key) && PreviousKeys.Contains(key);

    static Touch[] _touches = Array.Empty<Touch>();
    public static int touchCount => _touches.Length;
    public static Touch GetTouch(int index) => _touches[index];
    public static Touch[] touches => (Touch[])_touches.Clone();
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>True when this frame's touches were injected (a test's fingers) rather than emulated from the mouse or the wheel.</summary>
    public static bool touchesInjected { get; private set; }

    /// <summary>
    /// When set, turning the mouse wheel also shows up in <see cref="touches"/> as a two-finger pinch around the mouse
    /// (wheel up spreads the fingers), for code that only understands pinches. Off by default: code that reads the
    /// wheel itself would otherwise zoom twice.
    /// </summary>
    public static bool simulatePinchFromWheel { get; set; }

    /// <summary>Finger spacing of a wheel pinch when it starts, in screen pixels, and the spread per wheel notch.</summary>
    public const float WheelPinchStartDistance = 200f;
    public const float WheelPinchFactorPerNotch = 1.15f;

    static float _wheelPinchDistance;
    static Vector2 _wheelPinchCentre;
    static float _wheelPinchPending;

    /// <summary>Called by the runtime at the start of each frame to turn held states into edges.</summary>
    internal static void BeginFrame()
    {
        for (var i = 0; i < 3; i++)
        {
            Down[i] = _current.ButtonsPressed[i] || (_current.ButtonsHeld[i] && !PreviousButtons[i]);
            Up[i] = _current.ButtonsReleased[i] || (!_current.ButtonsHeld[i] && PreviousButtons[i]);
        }
        mouseScrollDelta = _current.ScrollDelta;
        inputString = _current.TypedText;

        touchesInjected = _current.InjectedTouches.Count > 0;
        if (touchesInjected)
        {
            _touches = _current.InjectedTouches.ToArray();
            EndWheelPinch();
        }
        else if (!WheelPinchFrame()) _touches = MouseTouch();
    }

    /// <summary>The left button as one finger: began on press, ended on release, moved or stationary between.</summary>
    static Touch[] MouseTouch()
    {
        var tapUp = _tapFingerUp;
        _tapFingerUp = false;
        if (!Down[0] && !_current.ButtonsHeld[0] && !Up[0])
        {
            if (!tapUp) return Array.Empty<Touch>();
            return new[] { new Touch { fingerId = 0, position = _current.MousePosition, deltaPosition = _current.MousePosition - _previousMouse, phase = TouchPhase.Ended } };
        }
        var delta = _current.MousePosition - _previousMouse;
        // One finger cannot begin and end in one frame: a tap within a frame begins now and ends in the next.
        if (Down[0] && Up[0] && !_current.ButtonsHeld[0] && !PreviousButtons[0]) _tapFingerUp = true;
        var phase = Down[0] ? TouchPhase.Began : Up[0] ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new[] { new Touch { fingerId = 0, position = _current.MousePosition, deltaPosition = Down[0] ? Vector2.Zero : delta, phase = phase } };
    }

    /// <summary>
    /// A wheel pinch begins on the first notch (both fingers down at the start spacing), spreads or closes on the next
    /// frame and on every further notch, and lifts on the first frame without wheel movement.
    /// </summary>
    static bool WheelPinchFrame()
    {
        var notches = mouseScrollDelta.Y;
        if (!simulatePinchFromWheel || _current.ButtonsHeld[0] || Up[0] || Down[0])
        {
            EndWheelPinch();
            return false;
        }
        TouchPhase phase;
        var previous = _wheelPinchDistance;
        if (_wheelPinchDistance <= 0f)
        {
            if (notches == 0f) return false;
            _wheelPinchCentre = _current.MousePosition;
            _wheelPinchDistance = previous = WheelPinchStartDistance;
            _wheelPinchPending = notches;
            phase = TouchPhase.Began;
        }
        else if (notches != 0f || _wheelPinchPending != 0f)
        {
            _wheelPinchDistance *= MathF.Pow(WheelPinchFactorPerNotch, _wheelPinchPending + notches);
            _wheelPinchDistance = Math.Clamp(_wheelPinchDistance, 8f, 100_000f);
            _wheelPinchPending = 0f;
            phase = TouchPhase.Moved;
        }
        else
        {
            phase = TouchPhase.Ended;
            previous = _wheelPinchDistance;
            _wheelPinchDistance = 0f;
        }
        var d = phase == TouchPhase.Ended ? previous : _wheelPinchDistance;
        var half = new Vector2(d / 2f, 0f);
        var moved = phase == TouchPhase.Moved ? new Vector2((d - previous) / 2f, 0f) : Vector2.Zero;
        _touches = new[]
        {
            new Touch { fingerId = 0, position = _wheelPinchCentre - half, deltaPosition = -moved, phase = phase },
            new Touch { fingerId = 1, position = _wheelPinchCentre + half, deltaPosition = moved, phase = phase },
        };
        return true;
    }

    static void EndWheelPinch()
    {
        _wheelPinchDistance = 0f;
        _wheelPinchPending = 0f;
    }

    /// <summary>Called after the frame: remembers this frame's state and clears one-frame values.</summary>
    internal static void EndFrame()
    {
        Array.Copy(_current.ButtonsHeld, PreviousButtons, 3);
        PreviousKeys.Clear();
        PreviousKeys.UnionWith(_current.KeysHeld);
        _previousMouse = _current.MousePosition;
        _current.ScrollDelta = Vector2.Zero;
        _current.TypedText = "";
        _current.KeysPressed.Clear();
        Array.Clear(_current.ButtonsPressed);
        Array.Clear(_current.ButtonsReleased);
    }

    internal static void Reset()
    {
        _current = new InputState();
        Array.Clear(PreviousButtons);
        Array.Clear(Down);
        Array.Clear(Up);
        _tapFingerUp = false;
        PreviousKeys.Clear();
        _touches = Array.Empty<Touch>();
        touchesInjected = false;
        simulatePinchFromWheel = false;
        EndWheelPinch();
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
        _previousMouse = Vector2.Zero;
    }
}

/// <summary>The game's screen in pixels: the portrait part of the window the backend draws the game in.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi { get; internal set; } = 96f;

    internal static void Set(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}
