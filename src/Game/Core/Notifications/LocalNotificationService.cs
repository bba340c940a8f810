using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>A source of localised texts by key; the localisation manager is one.</summary>
public interface ILocalizedTextSource
{
    bool TryGetText(string key, [MaybeNullWhen(false)] out string text);
}

/// <summary>
/// Reminders for when the player is away: products full, village businesses full, a construction finished,
/// and come-back reminders after 4 hours, 12 hours, a day and three days. Scheduled on every move to the
/// background, all removed on every return.
/// </summary>
public static class LocalNotificationService
{
    public const int defaultTime = 180;
    public const int ComeBack4HoursSeconds = 14400;
    public const int ComeBack12HoursSeconds = 43200;
    public const int ComeBack24HoursSeconds = 86400;
    public const int LongAbsenceSeconds = 259200;
    public const string ChannelId = "pomelund_local_notifications";

    static bool _isApplicationInForeground = true;
    static ILocalizedTextSource? _texts;

    internal static void ResetStatics()
    {
        _isApplicationInForeground = true;
        _texts = null;
    }

    /// <summary>Where reminder texts come from: the localisation once it installs itself, else the reminder texts of the stored language.</summary>
    public static ILocalizedTextSource Texts
    {
        get => _texts ??= ReminderTexts.ForStoredLanguage();
        set => _texts = value;
    }

    public static bool IsApplicationInForeground => _isApplicationInForeground;

    /// <param name="owner">runs the permission request; none skips it</param>
    public static void Initialize(Behaviour? owner)
    {
        var center = LocalNotifications.Center;
        center.Initialize();
        center.RegisterChannel(new NotificationChannel(ChannelId, "Pomelund", "Pomelund reminders", NotificationImportance.Default));
        if (owner.Alive()) owner.StartRoutine(RequestPermission(center));
        // Reminders left from the previous run are for a player who is now back.
        MarkApplicationForegrounded();
    }

    static IEnumerator RequestPermission(ILocalNotifications center)
    {
        var request = center.RequestPermission();
        while (request.Status == NotificationPermissionStatus.RequestPending) yield return null;
        Debug.Log(string.Format("Reminder permission: {0}", request.Status));
    }

    public static void MarkApplicationForegrounded()
    {
        _isApplicationInForeground = true;
        Clear();
    }

    public static void MarkApplicationBackgrounded() => _isApplicationInForeground = false;

    public static void ScheduleForCurrentGameState(PlayerModel? player, VillageModel? village)
    {
        if (player?.Farm is not { } farm || _isApplicationInForeground) return;
        ScheduleReminders(
            farm.GetProductionRemainingTimeToFullCap(),
            village?.GetBusinessProductionRemainingTimeToFullCap() ?? 0,
            Math.Max(farm.GetConstructionRemainingTime(), village?.GetConstructionRemainingTime() ?? 0));
    }

    /// <summary>Replaces every scheduled reminder with the ones for these remaining times (seconds; 0 for none).</summary>
    internal static void ScheduleReminders(int productsFullIn, int businessesFullIn, int constructionDoneIn)
    {
        LocalNotifications.Center.CancelAllScheduled();
        if (productsFullIn > 0)
            Schedule(GetLocalizedText("local_notif_products_header_0", "Products are ready"),
                GetLocalizedText("local_notif_products_body_0", "Your farm is ready to harvest."), productsFullIn);
        if (businessesFullIn > 0)
            Schedule(GetLocalizedText("local_notif_production_header", "Production is ready"),
                GetLocalizedText("local_notif_production_body", "Your village businesses are ready to collect."), businessesFullIn);
        if (constructionDoneIn > 0)
            Schedule(GetLocalizedText("local_notif_building_header", "Building finished"),
                GetLocalizedText("local_notif_building_body", "A new building is ready in Pomelund."), constructionDoneIn);
        Schedule(GetLocalizedText("local_notif_comeback_4h_header", "Pomelund"),
            GetLocalizedText("local_notif_comeback_4h_body", "Your farm could use a quick visit."), ComeBack4HoursSeconds);
        Schedule(GetLocalizedText("local_notif_comeback_12h_header", "Pomelund"),
            GetLocalizedText("local_notif_comeback_12h_body", "Customers and products are waiting for you."), ComeBack12HoursSeconds);
        Schedule(GetLocalizedText("local_notif_comeback_24h_header", "Pomelund"),
            GetLocalizedText("local_notif_comeback_24h_body", "A new day is a good time to check the farm."), ComeBack24HoursSeconds);
        Schedule(GetLocalizedText("local_notif_long_absence_header", "Pomelund"),
            GetLocalizedText("local_notif_long_absence_body", "It has been a while. Come see what changed in your farm."), LongAbsenceSeconds);
    }

    public static void Clear()
    {
        var center = LocalNotifications.Center;
        center.CancelAllScheduled();
        center.CancelAllDisplayed();
    }

    static void Schedule(string title, string text, int delaySeconds) =>
        LocalNotifications.Center.Schedule(ChannelId, title, text, DateTime.Now.AddSeconds(delaySeconds > 0 ? delaySeconds : defaultTime));

    static string GetLocalizedText(string key, string fallback) => Texts.TryGetText(key, out var text) ? text : fallback;
}
