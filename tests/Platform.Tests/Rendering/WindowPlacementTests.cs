using Engine.RaylibBackend;
using Engine.Rendering;

namespace Platform.Tests.Rendering;

public class WindowPlacementTests
{
    static readonly PixelRect Laptop = new(0, 0, 1366, 768);

    public static TheoryData<string, PixelRect, (int, int)?, PixelRect?, PixelRect> Cases => new()
    {
        // The first time: the largest portrait window in nine tenths of the screen, centred.
        { "fitted on a laptop", Laptop, null, null, new PixelRect(488, 38, 389, 691) },
        { "fitted on a second monitor", new PixelRect(1920, 0, 2560, 1440), null, null, new PixelRect(1920 + 915, 72, 729, 1296) },
        { "where it was left", Laptop, null, new PixelRect(100, 20, 800, 700), new PixelRect(100, 20, 800, 700) },
        { "left smaller than readable", Laptop, null, new PixelRect(100, 20, 800, 600), new PixelRect(488, 38, 389, 691) },
        // The monitor it was left on is gone, or the window no longer fits: fitted again.
        { "left on a monitor that is gone", Laptop, null, new PixelRect(2500, 20, 540, 960), new PixelRect(488, 38, 389, 691) },
        { "bigger than the screen now", Laptop, null, new PixelRect(0, 0, 1080, 1920), new PixelRect(488, 38, 389, 691) },
        { "title bar above the screen", Laptop, null, new PixelRect(100, -30, 400, 700), new PixelRect(488, 38, 389, 691) },
        // A size asked for wins over the remembered one, but never below the readable minimum.
        { "asked size", Laptop, (1280, 720), new PixelRect(100, 20, 800, 600), new PixelRect(43, 24, 1280, 720) },
        { "asked too small", Laptop, (200, 200), null, new PixelRect(503, 64, 360, 640) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_goes_where_the_player_left_it_or_fits_the_screen(string what, PixelRect monitor, (int, int)? size, PixelRect? remembered, PixelRect expected)
    {
        var (placement, minimum) = RaylibWindow.ChoosePlacement(monitor, size, remembered);
        Assert.True(expected == placement, $"{what}: {placement}");
        Assert.Equal((RaylibWindow.MinWidth, RaylibWindow.MinHeight), minimum);
    }

    [Fact]
    public void A_screen_too_small_for_the_minimum_lowers_it_to_what_fits()
    {
        var (placement, minimum) = RaylibWindow.ChoosePlacement(new PixelRect(0, 0, 1024, 600), null, null);
        Assert.Equal(new PixelRect(360, 30, 304, 540), placement);
        Assert.Equal((304, 540), minimum);
    }
}
