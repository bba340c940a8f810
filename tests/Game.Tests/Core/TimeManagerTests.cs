/*
 * Drives TimeManager through a headless host to pin its one-second tick, then checks its countdown
 * text, digit conversion and Unix time as plain static calls. The constructor loads a scene
 * holding the clock and records each tick's value in a list, and the tests advance scaled or real
 * time and count the entries.
 */
using Engine;
using Engine.Headless;

namespace Game.Tests.Core;

public sealed class TimeManagerTests : IDisposable
{
    readonly TestHost _host;
    readonly TimeManager _clock;
    readonly List<float> _ticks = new();

    public TimeManagerTests()
    {
        var catalog = new SceneCatalog();
        catalog.Register("Clock", _ => new GameObject("Clock").AddComponent<TimeManager>());
        _host = new TestHost(catalog, frameDelta: 0.125f);
        _host.LoadScene("Clock");
        _clock = TimeManager.instance!;
        // This frame runs before the handler is attached, so a tick raised during it would not be
        // recorded.
        _host.Step();
        _clock.Event_OneSecTick += _ticks.Add;
        // Count from a known point: the frames below are exact binary fractions of a second.
        _clock.ResetOneSecTimer();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void One_tick_per_second_of_game_time()
    {
        _host.AdvanceScaled(0.875f);
        Assert.Empty(_ticks);
        _host.AdvanceScaled(0.125f);
        Assert.Single(_ticks);
        _host.AdvanceScaled(9f);
        Assert.Equal(10, _ticks.Count);
        Assert.All(_ticks, t => Assert.Equal(1f, t, 0.01f));
    }

    [Fact]
    public void A_long_frame_gives_one_tick_and_the_next_comes_a_full_second_later()
    {
        // Raises the limit on a frame's delta above 2.5, so that the long frame is not cut short.
        Time.maximumDeltaTime = 10f;
        _host.StepFrame(2.5f);
        Assert.Single(_ticks);
        // The 1.5 seconds left over from the long frame are dropped: 0.875 more gives nothing, and
        // the tick comes at 1.0.
        _host.AdvanceScaled(0.875f);
        Assert.Single(_ticks);
        _host.AdvanceScaled(0.125f);
        Assert.Equal(2, _ticks.Count);
    }

    [Fact]
    public void A_time_scale_of_a_tenth_slows_the_tick_to_every_ten_real_seconds()
    {
        Time.timeScale = 0.1f;
        // At a tenth of the speed, 9.75 real seconds are 0.975 of game time and 10.25 are 1.025.
        // The checks stay clear of the exact boundary because 0.1 has no exact binary form.
        _host.AdvanceUnscaled(9.75f);
        Assert.Empty(_ticks);
        _host.AdvanceUnscaled(0.5f);
        Assert.Single(_ticks);
        _host.AdvanceUnscaled(9.25f);
        Assert.Single(_ticks);
        _host.AdvanceUnscaled(1f);
        Assert.Equal(2, _ticks.Count);
    }

    [Fact]
    public void The_clock_is_found_and_ticks_stop_while_paused()
    {
        Assert.Same(_clock, TimeManager.instance);
        _host.Pause();
        _host.StepFrame(5f);
        // The check comes after resuming, so it also shows that Resume itself raises no tick for
        // the paused time.
        _host.Resume();
        Assert.Empty(_ticks);
    }
}

public class TimeFormatTests
{
    /// <summary>
    /// Hours appear from 3600 seconds and do not roll over into days: 90061 is 25 hours, 1 minute
    /// and 1 second. A value just under a full second, 3599.9996, counts as the next one, while
    /// 3599.4 does not, and negatives show as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00 : 00")]
    [InlineData(75, "01 : 15")]
    [InlineData(3599, "59 : 59")]
    [InlineData(3599.4, "59 : 59")]
    [InlineData(3599.9996, "01 : 00 : 00")]
    [InlineData(3600, "01 : 00 : 00")]
    [InlineData(3725, "01 : 02 : 05")]
    [InlineData(86399, "23 : 59 : 59")]
    [InlineData(86400, "24 : 00 : 00")]
    [InlineData(90061, "25 : 01 : 01")]
    [InlineData(-5, "00 : 00")]
    public void Countdowns(double seconds, string text) => Assert.Equal(text, TimeManager.ConvertToTimeFormat(seconds));

    [Fact]
    public void Persian_digits_in_left_to_right_order()
    {
        // The second argument selects Persian digits and the third wraps the text in left-to-right
        // marks (U+200E); the calls below show that each works without the other.
        Assert.Equal("\u200E\u06F0\u06F1 : \u06F0\u06F5\u200E", TimeManager.ConvertToTimeFormat(65, true, true));
        Assert.Equal("01 : 05", TimeManager.ConvertToTimeFormat(65, false, false));
        // Each form is kept apart once made.
        Assert.Equal("\u06F0\u06F1 : \u06F0\u06F5", TimeManager.ConvertToTimeFormat(65, true, false));
        Assert.Equal("\u200E01 : 05\u200E", TimeManager.ConvertToTimeFormat(65, false, true));
        Assert.Equal("\u200E\u06F0\u06F1 : \u06F0\u06F5\u200E", TimeManager.ConvertToTimeFormat(65.2, true, true));
        Assert.Equal("\u200E\u06F1\u06F2\u200E", TimeManager.FormatPersianNumberLeftToRight("12"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("a1-9.", "a\u06F1-\u06F9.")]
    public void Persian_digits_leave_everything_else(string? text, string expected) =>
        Assert.Equal(expected, TimeManager.ToPersianDigits(text));

    [Fact]
    public void Unix_time_is_now()
    {
        var expected = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        // The margin of two seconds allows for time passing between the two clock readings.
        Assert.InRange(TimeManager.UnixTimeNow(), expected - 2, expected + 2);
        Assert.InRange(TimeManager.CalculatApsentTimeFrom(expected - 100), 98, 102);
    }
}
