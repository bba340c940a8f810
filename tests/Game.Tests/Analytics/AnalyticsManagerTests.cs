/*
 * Checks how AnalyticsManager cleans names and which events it sends. The constructor puts a
 * recorder into the static Analytics.Sink, and the static log calls reach it there. The cleaning
 * tests compare return values directly, while the event test compares the recorder's whole list,
 * so order counts.
 */
using Engine.Headless;
using Engine.Services;

namespace Game.Tests.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly RecordingAnalytics _sink = new();

    public AnalyticsManagerTests() => Engine.Services.Analytics.Sink = _sink;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A run of other characters becomes one underscore ("x: y:: z" gives "x_y_z"), but underscores
    /// already in the text stay doubled. If nothing is left after trimming, the result is
    /// "Unknown".
    /// </summary>
    [Theory]
    [InlineData("Main Intro", "Main_Intro")]
    [InlineData("  step #2  ", "step_2")]
    [InlineData("گام اول", "Unknown")]
    [InlineData("   ", "Unknown")]
    [InlineData(null, "Unknown")]
    [InlineData("a__b-c.(d)!?,", "a__b-c.(d)!?,")]
    [InlineData("name__", "name")]
    [InlineData("__", "Unknown")]
    [InlineData("x: y:: z", "x_y_z")]
    public void Segments_keep_ascii_letters_digits_and_a_little_punctuation(string? text, string expected) =>
        Assert.Equal(expected, AnalyticsManager.NormalizeSegment(text));

    [Fact]
    public void A_long_segment_is_cut_at_64_characters_before_trailing_underscores_are_removed()
    {
        Assert.Equal(new string('a', 64), AnalyticsManager.NormalizeSegment(new string('a', 100)));
        // The space becomes the 64th character, an underscore; the cut keeps it and the trim then
        // drops it, leaving 63.
        Assert.Equal(new string('a', 63), AnalyticsManager.NormalizeSegment(new string('a', 63) + " tail"));
    }

    [Theory]
    [InlineData("  Unity Ads 4.2 ", "unityads42")]
    [InlineData("تبلیغ", "unknown")]
    [InlineData(null, "unknown")]
    public void Ad_service_names_become_lower_case_letters_and_digits(string? name, string expected) =>
        Assert.Equal(expected, AnalyticsManager.NormalizeAdSdkName(name));

    [Fact]
    public void Events_carry_their_names_and_cleaned_segments()
    {
        AnalyticsManager.LogPlayerNewLevelReach(1);
        // Level 4 also completes level 3; level 1 has no level before it, so it only starts.
        AnalyticsManager.LogPlayerNewLevelReach(4);
        // Null keeps its place as "Unknown"; "four" and "five" are dropped.
        AnalyticsManager.LogOpenUI("Bundle info View", "key 1", 2, null, "four", "five");
        // Without a third argument the event ends in an empty segment, not "Unknown".
        AnalyticsManager.LogVideoAdSucceed("house ads", "SkipTime");
        AnalyticsManager.LogVideoAdStarted("mediation", "HarvestX2", "clip #3");
        AnalyticsManager.LogTutorialStepCompleted("Main Intro", "step 1");
        AnalyticsManager.LogTutorialStarted("Main Intro");
        AnalyticsManager.LogSuperPowerUsed("DoubleHarvest");
        AnalyticsManager.LogLeafCaptured();

        Assert.Equal(
        [
            "Start PlayerLevel:1",
            "Complete PlayerLevel:3", "Start PlayerLevel:4",
            "design UIOpen:Bundle_info_View:key_1:2:Unknown",
            "design VideoAds:Succeed:house_ads:SkipTime:",
            "design VideoAds:Started:mediation:HarvestX2:clip_3",
            "Complete Tutorial:Main_Intro:step_1",
            "Start Tutorial:Main_Intro:Overall",
            "design SuperPower:DoubleHarvest",
            "design leafCaptured",
        ], _sink.Events);
    }
}
