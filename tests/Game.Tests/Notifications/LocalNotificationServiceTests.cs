/*
 * Checks LocalNotificationService by replacing its static notification center with a recorder and
 * its static text source with one that knows no key. The constructor installs both for each test,
 * after the FarmWorld that supplies the player, session root and host has been built. Tests call
 * the service directly and read what the recorder holds, with fire times turned into delays from a
 * moment taken at construction.
 */
using Engine;
using Game.Tests.Farm;

namespace Game.Tests.Notifications;

sealed class RecordingNotifications : ILocalNotifications
{
    public readonly List<ScheduledNotification> Scheduled = new();
    public readonly List<NotificationChannel> Channels = new();
    public int DisplayedCancels;
    /// <summary>
    /// RequestPermission hands out this same object, so a test can answer the request after the
    /// service has received it.
    /// </summary>
    public NotificationPermissionRequest Permission = new(NotificationPermissionStatus.RequestPending);

    public void Initialize() { }
    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
    public NotificationPermissionRequest RequestPermission() => Permission;

    public int Schedule(string channelId, string title, string text, DateTime fireTime)
    {
        // The id is the position counted from 1, which equals the count returned after adding.
        // Clearing the list starts the ids at 1 again.
        Scheduled.Add(new ScheduledNotification(Scheduled.Count + 1, channelId, title, text, fireTime.ToUniversalTime()));
        return Scheduled.Count;
    }

    public void CancelAllScheduled() => Scheduled.Clear();
    public void CancelAllDisplayed() => DisplayedCancels++;

    /// <summary>Each reminder's title and its delay from now, in whole seconds.</summary>
    public IEnumerable<(string Title, int Delay)> Reminders(DateTime since) =>
        Scheduled.Select(n => (n.Title, (int)Math.Round((n.FireTimeUtc - since).TotalSeconds)));
}

sealed class NoTexts : ILocalizedTextSource
{
    public bool TryGetText(string key, out string text)
    {
        text = "";
        return false;
    }
}

public sealed class LocalNotificationServiceTests : IDisposable
{
    readonly FarmWorld _world = new();
    readonly RecordingNotifications _center = new();
    /// <summary>
    /// Taken before anything is scheduled; the rounding in Reminders hides the run time in between
    /// while it stays under half a second.
    /// </summary>
    readonly DateTime _now = DateTime.UtcNow;

    public LocalNotificationServiceTests()
    {
        LocalNotifications.Center = _center;
        LocalNotificationService.Texts = new NoTexts();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Delays of 4, 12, 24 and 72 hours, in the order the service must schedule them.
    /// </summary>
    static readonly (string, int)[] ComeBack =
    [
        ("Pomelund", 14400), ("Pomelund", 43200), ("Pomelund", 86400), ("Pomelund", 259200),
    ];

    /// <summary>
    /// Seconds left for products, businesses and construction, then the expected reminders in
    /// order. Zero and negative times bring no reminder, so -5, -1, 0 leaves the come-back four
    /// alone.
    /// </summary>
    public static TheoryData<int, int, int, (string, int)[]> Cases => new()
    {
        { 0, 0, 0, ComeBack },
        { 600, 0, 900, [("Products are ready", 600), ("Building finished", 900), .. ComeBack] },
        { 0, 1200, 0, [("Production is ready", 1200), .. ComeBack] },
        { -5, -1, 0, ComeBack },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Leaving_schedules_the_reminders_for_what_is_running_and_the_four_come_back_reminders(int products, int businesses, int construction, (string, int)[] expected)
    {
        LocalNotificationService.MarkApplicationBackgrounded();

        LocalNotificationService.ScheduleReminders(products, businesses, construction);

        Assert.Equal(expected, _center.Reminders(_now));
        Assert.All(_center.Scheduled, n => Assert.Equal(LocalNotificationService.ChannelId, n.ChannelId));
    }

    [Fact]
    public void Texts_come_from_the_string_table_when_it_has_the_key_else_from_the_english_fallback()
    {
        LocalNotificationService.Texts = ReminderTexts.Load("fa");
        LocalNotificationService.ScheduleReminders(0, 0, 0);
        // Copied out now because the next scheduling call replaces the recorded entries, which is
        // why entry 0 is English afterwards.
        var persian = _center.Scheduled.Select(n => n.Text).ToList();

        LocalNotificationService.Texts = new NoTexts();
        LocalNotificationService.ScheduleReminders(0, 0, 0);

        Assert.Equal("مزرعه‌ات منتظر یک سر زدن کوتاه است.", persian[0]);
        Assert.Equal("Your farm could use a quick visit.", _center.Scheduled[0].Text);
        Assert.Equal("It has been a while. Come see what changed in your farm.", _center.Scheduled[3].Text);
    }

    [Fact]
    public void Reminders_are_scheduled_only_in_the_background_and_all_removed_on_return()
    {
        var player = _world.StartSession();

        LocalNotificationService.Initialize(null);
        LocalNotificationService.ScheduleForCurrentGameState(player, null);
        Assert.Empty(_center.Scheduled);

        LocalNotificationService.MarkApplicationBackgrounded();
        LocalNotificationService.ScheduleForCurrentGameState(null, null);
        Assert.Empty(_center.Scheduled);
        // Two calls in a row, with and without a village, leave four reminders and not eight,
        // since a new call replaces the earlier set.
        LocalNotificationService.ScheduleForCurrentGameState(player, new VillageModel());
        LocalNotificationService.ScheduleForCurrentGameState(player, null);
        Assert.Equal(4, _center.Scheduled.Count);

        // Earlier calls may have cancelled displayed notifications too, so the test compares the
        // increase and not the total.
        var cancels = _center.DisplayedCancels;
        LocalNotificationService.MarkApplicationForegrounded();
        Assert.Empty(_center.Scheduled);
        Assert.Equal(cancels + 1, _center.DisplayedCancels);
    }

    [Fact]
    public void Starting_registers_the_channel_and_logs_the_answer_to_the_permission_request()
    {
        _world.Host.Log.Clear();
        LocalNotificationService.Initialize(_world.Root);
        // Three steps with the request still pending must log nothing; once it is answered, a
        // single step is enough for the log entry.
        _world.Host.Step(3);
        Assert.DoesNotContain(_world.Host.Log.Entries, e => e.Message.StartsWith("Reminder permission"));

        _center.Permission.Answer(NotificationPermissionStatus.Allowed);
        _world.Host.Step();
        Assert.Contains("Reminder permission: Allowed", _world.Host.Log.Entries.Select(e => e.Message));
        Assert.Equal([new NotificationChannel("pomelund_local_notifications", "Pomelund", "Pomelund reminders")], _center.Channels);
    }
}
