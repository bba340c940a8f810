using System.Runtime.InteropServices;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Platform.Tests.Audio;

/// <summary>Opening the sound device on a machine without one leaves the console quiet: the game's log says it once.</summary>
public class QuietSoundInitTests
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc")] static extern int fflush(IntPtr stream);

    [Fact]
    public void Without_a_sound_device_neither_the_sound_library_nor_ALSA_prints_anything()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(Path.GetTempPath(), $"quiet-sound-{Guid.NewGuid():N}.txt");
        bool ready;
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            // What the native libraries write to the console goes to the file for as long as the device opens.
            var (savedOut, savedErr) = (dup(1), dup(2));
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            dup2(fd, 1);
            dup2(fd, 2);
            try
            {
                ready = QuietSoundInit.OpenDevice();
                if (ready) Raylib.CloseAudioDevice();
            }
            finally
            {
                fflush(IntPtr.Zero);
                dup2(savedOut, 1);
                dup2(savedErr, 2);
                close(savedOut);
                close(savedErr);
            }
        }
        var printed = File.ReadAllLines(path);
        File.Delete(path);
        // A machine with a sound device has nothing to hide.
        if (ready) return;
        // Other tests may log meanwhile; none of theirs speaks of ALSA or raylib's audio.
        Assert.DoesNotContain(printed, line => line.Contains("ALSA") || line.Contains("AUDIO:"));
    }
}
