using System.Text;
using Engine.Services;

/// <summary>
/// The game's analytics events. Every piece of free text that goes into an event name or segment is cleaned
/// first, so the analytics service accepts it whatever the player's language or the author's typing.
/// </summary>
public static class AnalyticsManager
{
    const int MaxSegmentLength = 64;
    const string Unknown = "Unknown";
    const string KeptPunctuation = "-_.,()!?";

    public static void LogLeafCaptured() => Analytics.DesignEvent("leafCaptured");

    public static void LogOrderTimeSkipRequested() => Analytics.DesignEvent("OrderTimeSkip:Request");

    public static void LogOrderTimeSkipCompleted() => Analytics.DesignEvent("OrderTimeSkip:done");

    public static void LogVillageLeafRewardClaimed() => Analytics.DesignEvent("Reward:VillageLeafReward");

    public static void LogTutorialStarted(string? tutorialName) => Tutorial(ProgressionStatus.Start, tutorialName, "Overall");

    public static void LogTutorialCompleted(string? tutorialName) => Tutorial(ProgressionStatus.Complete, tutorialName, "Overall");

    public static void LogTutorialStepStarted(string? tutorialName, string? stepName) => Tutorial(ProgressionStatus.Start, tutorialName, stepName);

    public static void LogTutorialStepCompleted(string? tutorialName, string? stepName) => Tutorial(ProgressionStatus.Complete, tutorialName, stepName);

    static void Tutorial(ProgressionStatus status, string? tutorialName, string? step) =>
        Analytics.ProgressionEvent(status, "Tutorial", NormalizeSegment(tutorialName), NormalizeSegment(step));

    /// <param name="requestType">the request's <c>VideoRequestType</c> member, or its name</param>
    public static void LogVideoAdRequest(object? requestType) =>
        Analytics.DesignEvent("VideoAds:Request:" + NormalizeSegment(requestType?.ToString()));

    public static void LogVideoAdStarted(string? serviceName, object? requestType, string? videoName = null) => VideoAd("Started", serviceName, requestType, videoName);

    public static void LogVideoAdSucceed(string? serviceName, object? requestType, string? videoName = null) => VideoAd("Succeed", serviceName, requestType, videoName);

    public static void LogVideoAdActionCalled(string? serviceName, object? requestType, string? videoName = null) => VideoAd("ActionCalled", serviceName, requestType, videoName);

    static void VideoAd(string stage, string? serviceName, object? requestType, string? videoName)
    {
        var video = string.IsNullOrEmpty(videoName) ? "" : NormalizeSegment(videoName);
        Analytics.DesignEvent($"VideoAds:{stage}:{NormalizeSegment(serviceName)}:{NormalizeSegment(requestType?.ToString())}:{video}");
    }

    public static void LogPlayerNewLevelReach(int level)
    {
        if (level > 1) Analytics.ProgressionEvent(ProgressionStatus.Complete, "PlayerLevel", Decimal(level - 1));
        Analytics.ProgressionEvent(ProgressionStatus.Start, "PlayerLevel", Decimal(level));
    }

    /// <summary>"UIOpen:" and the screen, then at most three extra values.</summary>
    public static void LogOpenUI(string? screenName, params object?[]? values)
    {
        var name = new StringBuilder("UIOpen:").Append(NormalizeSegment(screenName));
        if (values != null)
            foreach (var value in values.Take(3)) name.Append(':').Append(NormalizeSegment(value?.ToString()));
        Analytics.DesignEvent(name.ToString());
    }

    public static void LogSuperPowerUsed(string? superPowerType) => Analytics.DesignEvent("SuperPower:" + NormalizeSegment(superPowerType));

    static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// ASCII letters, digits and "-_.,()!?" stay; every run of other characters after a kept one becomes a
    /// single "_"; at most 64 characters; no "_" at the end; "Unknown" when nothing is left.
    /// </summary>
    public static string NormalizeSegment(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return Unknown;
        var result = new StringBuilder(Math.Min(value.Length, MaxSegmentLength));
        var previousKept = false;
        foreach (var c in value)
        {
            if (result.Length >= MaxSegmentLength) break;
            if (char.IsAsciiLetterOrDigit(c) || KeptPunctuation.Contains(c))
            {
                result.Append(c);
                previousKept = true;
            }
            else
            {
                if (previousKept) result.Append('_');
                previousKept = false;
            }
        }
        var end = result.Length;
        while (end > 0 && result[end - 1] == '_') end--;
        return end == 0 ? Unknown : result.ToString(0, end);
    }

    /// <summary>The lower-case ASCII letters and digits of an ad service's name; "unknown" when there are none.</summary>
    public static string NormalizeAdSdkName(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "unknown";
        var result = new StringBuilder(value.Length);
        foreach (var c in value.ToLowerInvariant())
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') result.Append(c);
        return result.Length == 0 ? "unknown" : result.ToString();
    }
}
