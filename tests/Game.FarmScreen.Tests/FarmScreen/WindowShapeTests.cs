using Engine;

namespace Game.Tests.FarmScreen;

/// <summary>The farm screen in windows of every shape: always the same portrait layout, centred, whole and unbroken.</summary>
public class WindowShapeTests
{
    static readonly string[] Parts = { "Header", "FarmScroll", "ProductShelf", "Footer" };

    /// <summary>Each part's rectangle in window pixels (origin bottom left), and the same as a share of the portrait part.</summary>
    static Dictionary<string, (Rect Window, Rect Share)> Layout(FarmScreenGame game)
    {
        var g = game.Host.Graphics;
        var view = g.Viewport;
        var bottom = g.WindowHeight - view.Y - view.Height;
        return Parts.ToDictionary(p => p, p =>
        {
            var r = game.Host.ScreenRectOf(game.Host.Get(p));
            var window = new Rect(r.x + view.X, r.y + bottom, r.width, r.height);
            var share = new Rect(r.x / view.Width, r.y / view.Height, r.width / view.Width, r.height / view.Height);
            return (window, share);
        });
    }

    static void AssertClose(Rect expected, Rect actual, string what)
    {
        const float tolerance = 0.002f;
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1280, 720, 405, 720)]  // landscape: bands beside
    [InlineData(800, 800, 450, 800)]   // square
    [InlineData(540, 1200, 540, 960)]  // taller than a phone: bands above and below
    [InlineData(1081, 1920, 1081, 1920)] // a pixel off the shape uses the whole window
    public void Any_window_shows_the_portrait_layout_centred_whole_and_without_overlap(int width, int height, int viewW, int viewH)
    {
        using var game = new FarmScreenGame();
        var portrait = Layout(game);

        game.Host.ResizeWindow(width, height);
        game.Host.Step(2);
        var view = game.Host.Graphics.Viewport;
        Assert.Equal((viewW, viewH), (view.Width, view.Height));
        Assert.Equal(((width - viewW) / 2, (height - viewH) / 2), (view.X, view.Y));

        var now = Layout(game);
        var inside = Rect.MinMaxRect(view.X, height - view.Y - view.Height, view.X + view.Width, height - view.Y);
        foreach (var part in Parts)
        {
            AssertClose(portrait[part].Share, now[part].Share, part);
            var r = now[part].Window;
            Assert.True(r.xMin >= inside.xMin - 0.5f && r.xMax <= inside.xMax + 0.5f && r.yMin >= inside.yMin - 0.5f && r.yMax <= inside.yMax + 0.5f,
                $"{part} at {r} leaves the game's part {inside} of the window");
        }
        // Footer, shelf and header stack from the bottom; the farm shows between the shelf and the header.
        Assert.True(now["Footer"].Window.yMax <= now["ProductShelf"].Window.yMin + 0.5f);
        Assert.True(now["ProductShelf"].Window.yMax < now["Header"].Window.yMin - 0.25f * view.Height);

        // Back to the phone's shape: exactly where everything was, the farm centred as before.
        var boardBefore = game.Board.horizontalNormalizedPosition;
        game.Host.ResizeWindow(540, 960);
        game.Host.Step(2);
        var back = Layout(game);
        foreach (var part in Parts) AssertClose(portrait[part].Window, back[part].Window, part);
        Assert.Equal(boardBefore, game.Board.horizontalNormalizedPosition, 3);
        Assert.Equal(0.5f, game.Board.horizontalNormalizedPosition, 2);
        Assert.Empty(game.Host.Log.Errors);
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    [InlineData(800, 1400)]
    public void Every_row_of_the_farm_lies_between_the_order_cards_and_the_shelf(int width, int height)
    {
        using var game = new FarmScreenGame();
        game.Host.ResizeWindow(width, height);
        game.Host.Step(2);
        var grid = game.Host.ScreenRectOf(game.Host.Get("Grid"));
        var cards = Enumerable.Range(0, OrderStripPart.CardCount).Select(i => game.Host.Get($"OrderCard_{i}")).Where(c => c.activeInHierarchy).ToList();
        Assert.NotEmpty(cards);
        var above = cards.Select(c => game.Host.ScreenRectOf(c).yMin).Append(game.Host.ScreenRectOf(game.Host.Get("OrderStrip")).yMin).Min();
        var below = game.Host.ScreenRectOf(game.Host.Get("ProductShelf")).yMax;
        Assert.True(grid.yMax <= above, $"the top row reaches {grid.yMax}, the order cards begin at {above}");
        Assert.True(grid.yMin >= below, $"the bottom row reaches {grid.yMin}, the shelf ends at {below}");
        // The rows use that room: a bar's height of slack would be a board drawn needlessly small.
        Assert.True(above - grid.yMax < 0.01f * height && grid.yMin - below < 0.01f * height);
    }
}
