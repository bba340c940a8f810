using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

/// <summary>An image that counts how often it is asked what to draw.</summary>
public sealed class CountingImage : Image
{
    public int populated;

    protected override void OnPopulateMesh(UIDrawList list)
    {
        populated++;
        base.OnPopulateMesh(list);
    }
}

public class OffscreenCullingTests
{
    /// <summary>
    /// A masked viewport over a strip of rows far wider than it; each row holds a picture bigger than the row, a
    /// label and a hidden badge, so a row's drawing sticks out of its own rectangle.
    /// </summary>
    sealed class Strip : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly RectTransform Content;
        public readonly List<RectTransform> Rows = new();

        public Strip()
        {
            var canvas = NewCanvas();
            var viewport = NewRect(canvas.transform, "Viewport", 300, 300);
            viewport.gameObject.AddComponent<RectMask2D>();
            Content = NewRect(viewport, "Content", 100, 100);
            for (var i = 0; i < 12; i++)
            {
                var row = NewRect(Content, $"Row{i}", 100, 100, x: i * 250);
                row.gameObject.AddComponent<CountingImage>().color = new Color(0.1f, 0.2f, i / 12f, 1f);
                NewImage(row, "Picture", 180, 180, Color.red);
                var label = NewRect(row, "Label", 100, 40, y: -60).gameObject.AddComponent<Engine.UI.Text>();
                label.text = $"row {i}";
                label.alignment = TextAnchor.MiddleRight;
                label.horizontalOverflow = HorizontalWrapMode.Overflow;
                // A frame that fills the row, with a corner of its own.
                var frame = NewImage(row, "Frame", 0, 0, Color.green).rectTransform;
                (frame.anchorMin, frame.anchorMax) = (Vector2.Zero, Vector2.One);
                NewImage(frame, "Corner", 10, 10, Color.blue);
                var badge = NewImage(row, "Badge", 30, 30, Color.yellow, x: 40, y: 40);
                badge.gameObject.SetActive(false);
                Rows.Add(row);
            }
            Host.Step(2);
        }

        /// <summary>What can be seen this frame: draws inside the screen and their clip.</summary>
        public List<DrawCall> Visible()
        {
            var screen = new Rect(0, 0, Host.Graphics.Width, Host.Graphics.Height);
            return Draws(Host).Where(d => Overlaps(d.Bounds, d.Clip is { } c ? c.Intersect(screen) : screen)).ToList();
        }

        /// <summary>The same frame drawn again by walking every node.</summary>
        public List<DrawCall> VisibleWalkingAll()
        {
            Forget(Content.root);
            return Visible();
        }

        static void Forget(Transform t)
        {
            t.DrawnBounds = null;
            foreach (var child in t.Children) Forget(child);
        }

        static bool Overlaps(Rect a, Rect b) => a.xMax > b.xMin && a.xMin < b.xMax && a.yMax > b.yMin && a.yMin < b.yMax;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Rows_outside_the_viewport_are_not_walked_while_nothing_in_them_changes()
    {
        using var s = new Strip();
        var far = s.Rows[^1].GetComponent<CountingImage>()!;
        var near = s.Rows[0].GetComponent<CountingImage>()!;
        var (farBefore, nearBefore) = (far.populated, near.populated);
        s.Host.Step(3);
        Assert.Equal(farBefore, far.populated);
        Assert.Equal(nearBefore + 3, near.populated);
    }

    [Fact]
    public void A_graphic_is_in_view_only_while_the_frames_drawn_reach_it_inside_the_viewport()
    {
        using var s = new Strip();
        Image Picture(int row) => s.Rows[row].Find("Picture")!.GetComponent<Image>()!;
        foreach (var row in new[] { 0, 2, 11 }) Picture(row).tracksView = true;
        s.Host.Step();
        // Row 2 lies past the mask; row 11 is far off and skipped. Row 1 is in view but does not ask.
        Assert.Equal((true, false, false, false), (Picture(0).inView, Picture(2).inView, Picture(11).inView, Picture(1).inView));

        s.Content.anchoredPosition = new Vector2(-11 * 250, 0);
        s.Host.Step(2);
        Assert.Equal((false, true), (Picture(0).inView, Picture(11).inView));

        // A hidden graphic is not reached at all.
        Picture(11).gameObject.SetActive(false);
        s.Host.Step(2);
        Assert.False(Picture(11).inView);
    }

    [Theory]
    [InlineData("content scrolls a far row into view")]
    [InlineData("an off-screen picture grows into view")]
    [InlineData("an off-screen picture moves into view")]
    [InlineData("an off-screen row widens into view, and its frame with it")]
    [InlineData("an off-screen badge is shown, then scrolled in")]
    [InlineData("an off-screen label grows into view")]
    [InlineData("an off-screen row is moved under a visible one")]
    [InlineData("a visible row's picture is hidden")]
    [InlineData("the content is squashed flat for a frame")]
    public void What_is_seen_matches_a_walk_of_every_node_after(string change)
    {
        using var s = new Strip();
        RectTransform Child(int row, string name) => (RectTransform)s.Rows[row].Find(name)!;
        switch (change)
        {
            case "content scrolls a far row into view": s.Content.anchoredPosition = new Vector2(-2 * 250 - 60, 0); break;
            case "an off-screen picture grows into view": Child(2, "Picture").sizeDelta = new Vector2(900, 180); break;
            case "an off-screen picture moves into view": Child(3, "Picture").localPosition = new Vector3(-700, 0, 0); break;
            case "an off-screen row widens into view, and its frame with it": s.Rows[1].sizeDelta = new Vector2(700, 100); break;
            case "an off-screen badge is shown, then scrolled in":
                Child(4, "Badge").gameObject.SetActive(true);
                s.Host.Step();
                s.Content.anchoredPosition = new Vector2(-4 * 250, 0);
                break;
            case "an off-screen label grows into view":
                // Right aligned and not wrapped: the longer text runs out of the row to the left, into the viewport.
                Child(1, "Label").GetComponent<Engine.UI.Text>()!.text = "a new and very much longer label for this row";
                break;
            case "an off-screen row is moved under a visible one":
                s.Rows[6].SetParent(s.Rows[0], worldPositionStays: false);
                s.Rows[6].anchoredPosition = new Vector2(20, 0);
                break;
            case "a visible row's picture is hidden": Child(0, "Picture").gameObject.SetActive(false); break;
            case "the content is squashed flat for a frame":
                s.Content.localScale = Vector3.Zero;
                s.Host.Step();
                s.Content.localScale = Vector3.One;
                break;
        }
        var seen = s.Visible();
        Assert.Equal(s.VisibleWalkingAll(), seen);
        Assert.NotEmpty(seen);
    }
}
