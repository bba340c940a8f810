using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Our own connection to the X display, held for as long as the window is open. Holding it matters twice:
/// a display server with no clients left resets itself, and a window opened while it resets fails inside the
/// window library, which then crashes instead of reporting; and the raw button events it listens to show the
/// presses and releases that come and go between two frames, which the window library's polled state misses.
/// </summary>
sealed unsafe class X11Display : IDisposable
{
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    /// <summary>The generic event as Xlib lays it out on 64-bit systems; the whole union is 24 longs.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public IntPtr Data;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, XEvent* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, XEvent* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, XEvent* cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    IntPtr _display;
    int _inputOpcode = -1;

    X11Display(IntPtr display) => _display = display;

    /// <summary>
    /// Connects to the display, trying for a moment while a server that is resetting comes back; null when there
    /// is none. Off Linux there is nothing to hold, and an empty connection stands in.
    /// </summary>
    public static X11Display? Connect(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux()) return new X11Display(IntPtr.Zero);
        // Without a display named there is nothing to wait for.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) patience = TimeSpan.Zero;
        try
        {
            var until = DateTime.UtcNow + patience;
            while (true)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero) return new X11Display(display);
                if (DateTime.UtcNow >= until) return null;
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Starts listening to raw button events of the pointer; without the input extension only the polled state is used.</summary>
    public void ListenToButtons()
    {
        if (_display == IntPtr.Zero || _inputOpcode >= 0) return;
        try
        {
            if (XQueryExtension(_display, "XInputExtension", out var opcode, out _, out _) == 0) return;
            // From 2.1 on raw events reach every client that asks, even while the window library holds the
            // pointer grab a press starts; on 2.0 the release would go to the grab alone.
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0 || (major == 2 && minor < 1)) return;
            // Raw events go to every client that asks on the root window, beside the window library's own events.
            var bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
            XFlush(_display);
            _inputOpcode = opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _inputOpcode = -1;
        }
    }

    /// <summary>
    /// Reads the button events that arrived since the last call: for each of left, right and middle, whether it
    /// was pressed and whether it was released.
    /// </summary>
    public void ReadButtons(Span<bool> pressed, Span<bool> released)
    {
        pressed.Clear();
        released.Clear();
        if (_display == IntPtr.Zero || _inputOpcode < 0) return;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            if (ev.Type != GenericEvent || ev.Extension != _inputOpcode || XGetEventData(_display, &ev) == 0) continue;
            try
            {
                if (ev.EventType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                // The raw event's detail (the X button number) sits after type, serial, flag, display, extension, event type, time and the two device ids.
                var button = *(int*)((byte*)ev.Data + 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                if (ev.EventType == XIRawButtonPress) pressed[button] = true;
                else released[button] = true;
            }
            finally { XFreeEventData(_display, &ev); }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
