using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Local notifications on the desktop. The schedule is kept in "notifications.json" in the data folder, so it
/// survives a restart; a timer shows each reminder when it is due through the desktop's `notify-send` when that
/// program is installed, and otherwise only logs it. Reminders that fell due while the game was closed are
/// dropped when it starts again: the player is back, which is what they asked for.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.json";
    const string NotifySend = "notify-send";
    // Timers take at most about 49 days; a shorter wait is simply re-armed.
    static readonly TimeSpan LongestWait = TimeSpan.FromDays(1);

    sealed class ScheduleRecord
    {
        [JsonPropertyName("nextId")] public int NextId { get; set; } = 1;
        [JsonPropertyName("scheduled")] public List<ScheduledNotification> Scheduled { get; set; } = new();
    }

    readonly object _gate = new();
    readonly Func<DateTime> _utcNow;
    readonly Action<ScheduledNotification> _show;
    readonly bool _useTimer;
    readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    ScheduleRecord _record = new();
    Timer? _timer;
    bool _loaded;
    bool _disposed;

    /// <param name="folder">the data folder that holds the schedule</param>
    /// <param name="utcNow">the clock; the system's by default</param>
    /// <param name="show">how a due reminder is shown; notify-send or the log by default</param>
    /// <param name="useTimer">false: reminders are shown only by <see cref="DeliverDue"/> (tests)</param>
    public DesktopLocalNotifications(string folder, Func<DateTime>? utcNow = null, Action<ScheduledNotification>? show = null, bool useTimer = true)
    {
        FilePath = Path.Combine(folder, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _show = show ?? ShowOnDesktop;
        _useTimer = useTimer;
    }

    public string FilePath { get; }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (_gate) { EnsureLoaded(); return _record.Scheduled.ToArray(); } }
    }

    public void Initialize()
    {
        lock (_gate)
        {
            EnsureLoaded();
            Arm();
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_gate) _channels[channel.Id] = channel;
    }

    public NotificationPermissionRequest RequestPermission() => new(NotificationPermissionStatus.Allowed);

    public int Schedule(string channelId, string title, string text, DateTime fireTime)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (!_channels.ContainsKey(channelId))
                Debug.LogWarning($"[LocalNotifications] The channel '{channelId}' is not registered; the reminder is kept anyway.");
            var id = _record.NextId++;
            _record.Scheduled.Add(new ScheduledNotification(id, channelId, title ?? "", text ?? "", fireTime.ToUniversalTime()));
            Persist();
            Arm();
            return id;
        }
    }

    public void CancelAllScheduled()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_record.Scheduled.Count == 0) return;
            _record.Scheduled.Clear();
            Persist();
            Arm();
        }
    }

    // Shown reminders belong to the desktop's notification daemon, which closes them itself.
    public void CancelAllDisplayed() { }

    /// <summary>Shows and forgets every reminder whose time has come; returns how many.</summary>
    public int DeliverDue()
    {
        List<ScheduledNotification> due;
        lock (_gate)
        {
            if (_disposed) return 0;
            EnsureLoaded();
            var now = _utcNow();
            due = _record.Scheduled.Where(n => n.FireTimeUtc <= now).OrderBy(n => n.FireTimeUtc).ToList();
            if (due.Count > 0)
            {
                _record.Scheduled.RemoveAll(n => n.FireTimeUtc <= now);
                Persist();
            }
            Arm();
        }
        foreach (var n in due)
        {
            try { _show(n); }
            catch (Exception e) { Debug.LogWarning($"[LocalNotifications] The reminder '{n.Title}' could not be shown: {e.Message}"); }
        }
        return due.Count;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var bytes = AtomicFile.ReadWithRecovery(FilePath, IsRecord, "The reminder schedule");
        if (bytes == null) return;
        _record = JsonSerializer.Deserialize<ScheduleRecord>(bytes) ?? new ScheduleRecord();
        _record.Scheduled ??= new();
        var now = _utcNow();
        var missed = _record.Scheduled.RemoveAll(n => n == null || n.FireTimeUtc <= now);
        if (missed > 0)
        {
            Debug.Log($"[LocalNotifications] {missed} reminder(s) fell due while the game was closed; they are dropped.");
            Persist();
        }
    }

    static bool IsRecord(byte[] bytes)
    {
        try { return JsonSerializer.Deserialize<ScheduleRecord>(bytes) != null; }
        catch (JsonException) { return false; }
    }

    void Persist()
    {
        try { AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_record)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[LocalNotifications] The reminder schedule cannot be written to {FilePath}: {e.Message}");
        }
    }

    void Arm()
    {
        if (!_useTimer || _disposed) return;
        if (_record.Scheduled.Count == 0)
        {
            _timer?.Change(Timeout.Infinite, Timeout.Infinite);
            return;
        }
        var wait = _record.Scheduled.Min(n => n.FireTimeUtc) - _utcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (wait > LongestWait) wait = LongestWait;
        _timer ??= new Timer(_ => DeliverDue());
        _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    static void ShowOnDesktop(ScheduledNotification n)
    {
        Debug.Log($"[LocalNotifications] Reminder: {n.Title} - {n.Text}");
        if (FindOnPath(NotifySend) is not { } program) return;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add("--app-name=" + Application.productName);
        // Everything after "--" is text, even when it begins with a dash.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(n.Title);
        start.ArgumentList.Add(n.Text);
        using var process = Process.Start(start);
    }

    static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
