using System.Globalization;
using System.Text;

namespace Engine.Services;

public enum ProgressionStatus { Start, Complete }

/// <summary>Where analytics events go. The game cleans names before it sends them.</summary>
public interface IAnalyticsSink
{
    void DesignEvent(string eventName);
    void ProgressionEvent(ProgressionStatus status, string progression1, string progression2, string? progression3 = null);
}

/// <summary>
/// The analytics service of the desktop build. Events never leave the machine: each is written to the log and
/// appended to a rolling file in the data folder. Tests replace <see cref="Sink"/> with a recorder.
/// </summary>
public static class Analytics
{
    static IAnalyticsSink? _sink;

    internal static void ResetStatics() => _sink = null;

    public static IAnalyticsSink Sink
    {
        get => _sink ??= new LocalAnalyticsSink(Path.Combine(Application.persistentDataPath, LocalAnalyticsSink.FolderName));
        set => _sink = value;
    }

    public static void DesignEvent(string eventName) => Sink.DesignEvent(eventName);

    public static void ProgressionEvent(ProgressionStatus status, string progression1, string progression2, string? progression3 = null) =>
        Sink.ProgressionEvent(status, progression1, progression2, progression3);
}

/// <summary>
/// Writes each event as one line to "events.log" in its folder. When the file passes <see cref="MaxFileBytes"/>
/// it becomes "events.1.log" (the older ones move up, the oldest beyond <see cref="KeptFiles"/> is dropped).
/// A file that cannot be written is reported once and the events still reach the log.
/// </summary>
public sealed class LocalAnalyticsSink : IAnalyticsSink
{
    public const string FolderName = "analytics";
    public const string FileName = "events.log";

    readonly object _gate = new();
    bool _fileFailureReported;

    public LocalAnalyticsSink(string folder, long maxFileBytes = 256 * 1024, int keptFiles = 3)
    {
        Folder = folder;
        MaxFileBytes = Math.Max(1, maxFileBytes);
        KeptFiles = Math.Max(0, keptFiles);
    }

    public string Folder { get; }
    public long MaxFileBytes { get; }
    public int KeptFiles { get; }
    public string CurrentFile => Path.Combine(Folder, FileName);

    public void DesignEvent(string eventName) => Record("design " + eventName);

    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2, string? progression3 = null)
    {
        var name = progression3 == null ? $"{progression1}:{progression2}" : $"{progression1}:{progression2}:{progression3}";
        Record($"progression {(status == ProgressionStatus.Start ? "start" : "complete")} {name}");
    }

    void Record(string line)
    {
        Debug.Log("[Analytics] " + line);
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line + "\n";
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                RollIfFull();
                File.AppendAllText(CurrentFile, stamped, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_fileFailureReported) return;
                _fileFailureReported = true;
                Debug.LogWarning($"[Analytics] Events cannot be written to {CurrentFile} ({e.Message}); they are only logged.");
            }
        }
    }

    void RollIfFull()
    {
        var current = new FileInfo(CurrentFile);
        if (!current.Exists || current.Length < MaxFileBytes) return;
        if (KeptFiles == 0)
        {
            current.Delete();
            return;
        }
        var oldest = RolledFile(KeptFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var from = RolledFile(i);
            if (File.Exists(from)) File.Move(from, RolledFile(i + 1), true);
        }
        File.Move(CurrentFile, RolledFile(1), true);
    }

    public string RolledFile(int index) => Path.Combine(Folder, $"events.{index}.log");
}
