/*
 * Checks how AppOptions.Parse turns command-line arguments into an options value or a refusal. One
 * test feeds good input and compares mostly whole results, so an option that is set by mistake
 * shows as well as one that is missed. The other feeds bad input and expects null together with a
 * message in the out parameter, so a refusal is a return value and not an exception.
 */
using Engine;

namespace Platform.Tests.Os;

public class AppOptionsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var o = AppOptions.Parse(new[] { "--data-dir", "/tmp/d", "--scene", "MainScene", "--frames", "60", "--screenshot", "out.png", "--window", "1280x720", "--msaa", "off" }, out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions { DataDir = "/tmp/d", Scene = "MainScene", Frames = 60, Screenshot = "out.png", WindowSize = (1280, 720), Msaa = false }, o);
        Assert.Equal(true, AppOptions.Parse(new[] { "--msaa", "on" }, out _)!.Msaa);
        Assert.Equal(new AppOptions { Headless = true, Frames = 3 }, AppOptions.Parse(new[] { "--headless", "--frames", "3" }, out _));
        // No arguments is valid input: the result equals a plain new AppOptions, not null.
        Assert.Equal(new AppOptions(), AppOptions.Parse(Array.Empty<string>(), out _));
        Assert.Equal(new AppOptions { MediationAds = Engine.Services.ScriptedAdShow.SkippedAfterReward, VideoTestResult = false },
            AppOptions.Parse(new[] { "--mediation-ads", "skipped-after-reward", "--video-test-result", "no" }, out _));

        // The second balance in the list is dropped, so three names given leave two in RoundTrip.
        var tools = AppOptions.Parse(new[] { "--authors", "--round-trip", "balance,game-data,balance", "--zone", "zone-7" }, out error)!;
        Assert.Null(error);
        Assert.True(tools.Authors);
        Assert.Equal(["balance", "game-data"], tools.RoundTrip);
        Assert.Equal("zone-7", tools.Zone);
    }

    /// <summary>
    /// In "--frames --headless" the second option is not swallowed as the value of the first, hence
    /// "needs a value". 99999999999 is past the range of a 32-bit integer and gets the same message
    /// as 0 and 2.5.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("extra", "Unknown option 'extra'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "whole number above zero")]
    [InlineData("--frames -5", "whole number above zero")]
    [InlineData("--frames 2.5", "whole number above zero")]
    [InlineData("--frames 99999999999", "whole number above zero")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    [InlineData("--window 1280", "a size like 1280x720")]
    [InlineData("--window 50x900", "a size like 1280x720")]
    [InlineData("--window 1280x-720", "a size like 1280x720")]
    [InlineData("--headless --window 800x600", "cannot be combined with --headless")]
    [InlineData("--msaa 4x", "--msaa needs on or off")]
    [InlineData("--msaa", "--msaa needs a value")]
    [InlineData("--headless --msaa on", "cannot be combined with --headless")]
    [InlineData("--mediation-ads fill", "--mediation-ads needs completed")]
    [InlineData("--video-test-result true", "--video-test-result needs yes or no")]
    [InlineData("--round-trip fieldz", "check names from game-data, fields, balance")]
    [InlineData("--round-trip ,", "check names from game-data, fields, balance")]
    [InlineData("--round-trip", "--round-trip needs a value")]
    [InlineData("--zone", "--zone needs a value")]
    public void RefusesBadInputWithAMessage(string args, string message)
    {
        Assert.Null(AppOptions.Parse(args.Split(' '), out var error));
        // The rows hold fragments, so the wording around them can change without breaking this
        // test.
        Assert.Contains(message, error);
    }
}
