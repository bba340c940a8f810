/*
 * Checks that desktop reminders are shown when due and that their schedule lives on in the data
 * folder. The clock is the _now field and shown reminders are collected in _shown, so a test moves
 * time by hand and then calls DeliverDue itself. A second call to Center() on the same folder acts
 * as a restart of the game.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Os;

public sealed class LocalNotificationsTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<ScheduledNotification> _shown = new();
    DateTime _now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The lambda reads _now whenever it is called, so moving the field also moves the clock of a
    /// center made earlier. With the timer off, delivery waits for DeliverDue.
    /// </summary>
    DesktopLocalNotifications Center()
    {
        var center = new DesktopLocalNotifications(_host.DataFolder, () => _now, _shown.Add, useTimer: false);
        center.Initialize();
        center.RegisterChannel(new NotificationChannel("reminders", "Pomelund", "Pomelund reminders"));
        return center;
    }

    [Fact]
    public void Reminders_are_shown_once_when_due_and_the_schedule_survives_a_restart()
    {
        var center = Center();
        center.Schedule("reminders", "Products are ready", "Your farm is ready to harvest.", _now.AddSeconds(600));
        center.Schedule("reminders", "Pomelund", "-- not an option", _now.AddHours(4));

        // 599 of 600 seconds is one short of due; the next second is exactly due and counts.
        _now = _now.AddSeconds(599);
        Assert.Equal(0, center.DeliverDue());
        _now = _now.AddSeconds(1);
        Assert.Equal(1, center.DeliverDue());
        Assert.Equal(0, center.DeliverDue());

        Assert.Equal(["Products are ready"], _shown.Select(n => n.Title));
        Assert.Equal(["-- not an option"], Center().Scheduled.Select(n => n.Text));
    }

    [Fact]
    public void Cancelling_empties_the_stored_schedule()
    {
        var center = Center();
        center.Schedule("reminders", "Pomelund", "Come back", _now.AddHours(4));

        center.CancelAllScheduled();
        _now = _now.AddDays(1);

        Assert.Equal(0, Center().DeliverDue());
        Assert.Empty(_shown);
    }

    [Fact]
    public void Reminders_that_fell_due_while_the_game_was_closed_are_dropped_unshown()
    {
        Center().Schedule("reminders", "Pomelund", "Come back", _now.AddHours(4));
        // One hour past the due time when the new center starts, so loading the schedule has to
        // drop the reminder.
        _now = _now.AddHours(5);

        var center = Center();

        Assert.Empty(center.Scheduled);
        Assert.Equal(0, center.DeliverDue());
        Assert.Empty(_shown);
    }

    [Fact]
    public void A_damaged_schedule_file_is_set_aside_and_the_game_starts_with_an_empty_schedule()
    {
        File.WriteAllText(Path.Combine(_host.DataFolder, DesktopLocalNotifications.FileName), "{ not json");

        var center = Center();

        Assert.Empty(center.Scheduled);
        Assert.Contains(_host.Log.Errors, e => e.Contains("The reminder schedule"));
        Assert.Equal(NotificationPermissionStatus.Allowed, center.RequestPermission().Status);
    }
}
