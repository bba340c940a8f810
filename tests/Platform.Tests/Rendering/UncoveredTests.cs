using Engine;
using Engine.Rendering;

namespace Platform.Tests.Rendering;

public class UncoveredTests
{
    public static TheoryData<string, Rect[], int> Cases => new()
    {
        { "nothing covered", [], 1 },
        { "a band across", [new Rect(0, 30, 60, 20)], 2 },
        { "a block in the middle", [new Rect(20, 20, 10, 10)], 4 },
        { "two bands meeting", [new Rect(0, 10, 60, 10), new Rect(0, 20, 60, 15)], 2 },
        { "blocks side by side and a band", [new Rect(5, 5, 10, 10), new Rect(15, 5, 10, 10), new Rect(0, 40, 60, 10)], 5 },
        { "overlapping covers", [new Rect(10, 10, 30, 30), new Rect(20, 20, 30, 30)], 6 },
        { "fractions of pixels", [new Rect(9.5f, 0.2f, 20.2f, 59.9f)], 3 },
        { "past the area's edges", [new Rect(-10, -10, 30, 100), new Rect(70, 0, 10, 10)], 1 },
        { "thinner than a pixel", [new Rect(10.2f, 10.2f, 0.6f, 30)], 1 },
    };

    /// <summary>
    /// The pieces never overlap and never reach a pixel whose centre some cover holds whole; every other pixel of the
    /// area is in exactly one piece; slabs that carry on unchanged are one piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pieces_hold_every_pixel_the_covers_leave_open_once(string what, Rect[] covers, int pieces)
    {
        var area = new PixelRect(0, 0, 60, 60);
        var found = new List<PixelRect>();
        new Uncovered().Pieces(area, covers, found);

        for (var y = 0; y < area.Height; y++)
        for (var x = 0; x < area.Width; x++)
        {
            // A pixel counts as covered when it lies wholly inside a cover.
            var covered = covers.Any(c => c.xMin <= x && c.xMax >= x + 1 && c.yMin <= y && c.yMax >= y + 1);
            var holding = found.Count(p => x >= p.X && x < p.X + p.Width && y >= p.Y && y < p.Y + p.Height);
            Assert.True(holding == (covered ? 0 : 1), $"{what}: pixel ({x}, {y}) is in {holding} pieces, covered: {covered}");
        }
        Assert.Equal(pieces, found.Count);
    }
}
