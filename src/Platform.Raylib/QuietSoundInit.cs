using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Opens raylib's sound device without the console noise of a machine that has none: the sound library's own
/// warnings and the ALSA library's error lines (about 35 of them, printed straight to stderr). The game says
/// in its log, once, that it runs silently.
/// </summary>
static unsafe class QuietSoundInit
{
    public static bool OpenDevice()
    {
        var alsa = IntPtr.Zero;
        delegate* unmanaged[Cdecl]<IntPtr, int> setHandler = null;
        // The sound library loads the same ALSA instance, so a handler set here holds for its probing too.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
            setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        if (setHandler != null) setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Back to ALSA's own reporting: a device that exists may have something worth saying later.
            if (setHandler != null) setHandler(IntPtr.Zero);
            if (alsa != IntPtr.Zero) NativeLibrary.Free(alsa);
        }
    }

    // ALSA calls it as a variadic function; the fixed arguments arrive as declared and the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
