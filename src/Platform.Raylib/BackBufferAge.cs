using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// How many frames ago the window's back buffer was drawn, as GLX tells it: the buffer-age extension where the
/// driver has it, else the swap method of the window's configuration (a copying swap leaves the back buffer as
/// it was). 0 when nothing says, and the frame must draw every pixel. Off Linux, or without GLX, always 0.
/// </summary>
static class BackBufferAge
{
    const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013, GlxSwapMethod = 0x8060, GlxSwapCopy = 0x8062, GlxBackBufferAge = 0x20F4;

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, out int value);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetFBConfigs(IntPtr display, int screen, out int count);
    [DllImport("libGL.so.1")] static extern int glXGetFBConfigAttrib(IntPtr display, IntPtr config, int attribute, out int value);
    [DllImport("libGL.so.1")] static extern void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, out uint value);
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);

    /// <summary>What the window's GLX offers, read once per window with its context current.</summary>
    public readonly record struct Source(bool HasAgeQuery, bool CopiesOnSwap)
    {
        public static readonly Source None = new(false, false);
    }

    public static Source Probe()
    {
        if (!OperatingSystem.IsLinux()) return Source.None;
        try
        {
            var display = glXGetCurrentDisplay();
            var context = glXGetCurrentContext();
            if (display == IntPtr.Zero || context == IntPtr.Zero) return Source.None;
            if (glXQueryContext(display, context, GlxScreen, out var screen) != 0) screen = 0;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            var hasAge = extensions.Split(' ').Contains("GLX_EXT_buffer_age");
            return new Source(hasAge, SwapMethod(display, context, screen) == GlxSwapCopy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Source.None;
        }
    }

    static int SwapMethod(IntPtr display, IntPtr context, int screen)
    {
        if (glXQueryContext(display, context, GlxFbConfigId, out var id) != 0) return 0;
        var configs = glXGetFBConfigs(display, screen, out var count);
        if (configs == IntPtr.Zero) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var config = Marshal.ReadIntPtr(configs, i * IntPtr.Size);
                if (glXGetFBConfigAttrib(display, config, GlxFbConfigId, out var its) != 0 || its != id) continue;
                return glXGetFBConfigAttrib(display, config, GlxSwapMethod, out var method) == 0 ? method : 0;
            }
            return 0;
        }
        finally { XFree(configs); }
    }

    /// <summary>The back buffer's age now, before anything of this frame is drawn.</summary>
    public static int Now(Source source)
    {
        if (source.HasAgeQuery)
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display != IntPtr.Zero && drawable != IntPtr.Zero)
            {
                glXQueryDrawable(display, drawable, GlxBackBufferAge, out var age);
                if (age > 0) return (int)Math.Min(age, int.MaxValue);
            }
        }
        return source.CopiesOnSwap ? 1 : 0;
    }
}
