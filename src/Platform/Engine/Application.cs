using System.Diagnostics;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Facts about the running program and the desktop mapping of the phone's background and foreground.</summary>
public static partial class Application
{
    static string? _dataPath;

    public static string version { get; set; } = "1.0.0";
    public static string identifier => AppIdentity.Current.Identifier;
    public static string productName => AppIdentity.Current.ProductName;

    public static string persistentDataPath
    {
        get => _dataPath ??= DataFolder.Resolve(null);
        set => _dataPath = value;
    }

    public static string temporaryCachePath => Path.Combine(persistentDataPath, "cache");

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    /// <summary>
    /// Whether the game treats this desktop as its device where a feature asks "on a phone?" (rewarded videos come
    /// from their providers rather than from a test answer). The program sets it; a fresh engine says no.
    /// </summary>
    public static bool actsAsDevice { get; set; }
    public static bool isEditor => false;
    public static bool isFocused { get; internal set; } = true;
    public static bool isPaused { get; internal set; }
    public static bool isPlaying { get; internal set; }

    /// <summary>-1 means the backend's default (60).</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Set by <see cref="Quit"/>; the frame loop honours it by pausing and quitting like a closed window.</summary>
    public static bool quitRequested { get; internal set; }

    public static event Action<string, LogType>? logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    /// <summary>Replaceable so tests can see what would open; answers whether a program took the address.</summary>
    public static Func<string, Task<bool>> UrlOpener { get; set; } = OpenWithDesktop;

    /// <summary>
    /// Hands a web, mail or store link to the desktop. The answer is false when the address is refused or no
    /// program could open it (none installed, or the opener found nothing for that kind of link).
    /// </summary>
    public static Task<bool> OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != "mailto" && uri.Scheme != "market"))
        {
            Debug.LogWarning($"OpenURL refused an address that is not a web link: {url}");
            return Task.FromResult(false);
        }
        return UrlOpener(uri.AbsoluteUri);
    }

    // xdg-open ends at once with a failure code when nothing handles the link; one still running after a few
    // seconds is waiting on the program it started, which counts as opened. Resumes on the caller's context.
    static async Task<bool> OpenWithDesktop(string url)
    {
        Process? process;
        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(url);
            process = Process.Start(info);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {url}: {e.Message}");
            return false;
        }
        if (process == null) return false;
        using (process)
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await process.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { return true; }
            if (process.ExitCode == 0) return true;
            Debug.LogWarning($"Could not open {url}: xdg-open ended with code {process.ExitCode}.");
            return false;
        }
    }

    public static void Quit() => quitRequested = true;

    internal static void Reset()
    {
        isFocused = true;
        isPaused = false;
        quitRequested = false;
        targetFrameRate = -1;
        actsAsDevice = false;
        ResetDeepLinks();
        ResetNetworkLinks();
    }
}
