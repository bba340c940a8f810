namespace Engine;

public enum NotificationImportance { Low, Default, High }

/// <summary>A channel that reminders are sent on; what the phone's notification settings group them by.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance = NotificationImportance.Default);

public enum NotificationPermissionStatus { RequestPending, NotRequested, Allowed, Denied, DeniedDontAskAgain, NotificationsBlockedForApp }

/// <summary>A request to show notifications; its status leaves <see cref="NotificationPermissionStatus.RequestPending"/> once answered.</summary>
public sealed class NotificationPermissionRequest(NotificationPermissionStatus status)
{
    public NotificationPermissionStatus Status { get; private set; } = status;

    /// <summary>The player's answer, given by the notification service when it arrives.</summary>
    public void Answer(NotificationPermissionStatus status) => Status = status;
}

/// <summary>One scheduled reminder. The fire time is in UTC.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, DateTime FireTimeUtc);

/// <summary>The operating system's local notifications: reminders shown at a given time, also while the game is away.</summary>
public interface ILocalNotifications
{
    void Initialize();
    void RegisterChannel(NotificationChannel channel);
    NotificationPermissionRequest RequestPermission();
    /// <summary>Schedules a reminder; returns its id.</summary>
    int Schedule(string channelId, string title, string text, DateTime fireTime);
    void CancelAllScheduled();
    void CancelAllDisplayed();
}

/// <summary>The notification centre the game uses; the desktop one unless a test puts a fake in its place.</summary>
public static class LocalNotifications
{
    static ILocalNotifications? _center;

    internal static void ResetStatics()
    {
        (_center as IDisposable)?.Dispose();
        _center = null;
    }

    public static ILocalNotifications Center
    {
        get => _center ??= new DesktopLocalNotifications(Application.persistentDataPath);
        set => _center = value;
    }
}
