/*
 * Keeps analytics calls in order as text lines, such as "design x" or a status followed by
 * "a:b:c", without the last part when it is null.
 */
using Engine.Services;

namespace Game.Tests.Analytics;

sealed class RecordingAnalytics : IAnalyticsSink
{
    public readonly List<string> Events = new();
    public void DesignEvent(string eventName) => Events.Add("design " + eventName);

    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2, string? progression3 = null) =>
        Events.Add($"{status} {progression1}:{progression2}" + (progression3 == null ? "" : ":" + progression3));
}
