/*
 * Tests when a panel's draws are reused and when they are made again. Panel builds one hierarchy
 * with an image, a nested badge, a masked frame, a raw image and a label, and steps its host until
 * the draws are kept. Walked then tells reuse from a new walk by whether the counter on Picture
 * rises during one frame, while other tests compare the contents of LastFrame before and after a
 * change. CanvasDrawer.CheckKeptDraws is static and its comparison walk would raise the same
 * counter, so it is turned off for the counting and put back in a finally block.
 */
using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

/// <summary>
/// A panel that has drawn the same twice sends its kept draws instead of being walked; each kind of change to what
/// it draws makes it walk again. Every test host also compares kept draws with a fresh walk, so a stale frame
/// fails any test when its host is disposed.
/// </summary>
public class KeptDrawsTests
{
    sealed class Panel : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly RectTransform Root;
        public readonly CountingImage Picture;
        public readonly Image Frame;
        public readonly RawImage Photo;
        public readonly Engine.UI.Text Label;
        public readonly Image Badge;
        public readonly CanvasGroup Group;
        public readonly Mask Mask;
        public readonly Sprite Sprite, Other;

        public Panel()
        {
            var folder = Path.Combine(Host.DataFolder, "sprites");
            Directory.CreateDirectory(folder);
            (Sprite, Other) = (NewSprite(folder, "a", 40, 40, new Vector4(8, 8, 8, 8)), NewSprite(folder, "b", 40, 40));
            var canvas = NewCanvas();
            Root = NewRect(canvas.transform, "Panel", 300, 300);
            Group = Root.gameObject.AddComponent<CanvasGroup>();
            Picture = NewRect(Root, "Picture", 100, 100, x: -50).gameObject.AddComponent<CountingImage>();
            Picture.sprite = Sprite;
            // A child of Picture, so that a change below a graphic can be told from a change to
            // the graphic itself.
            Badge = NewImage(Picture.transform, "Badge", 20, 20, Color.yellow, x: 40, y: 40);
            var masked = NewImage(Root, "Masked", 120, 60, Color.white, y: 100);
            Mask = masked.gameObject.AddComponent<Mask>();
            // Wider than the 120 x 60 mask around it, so part of it lies outside the mask.
            Frame = NewImage(masked.transform, "Frame", 200, 40, Color.green);
            Photo = NewRect(Root, "Photo", 50, 50, x: 80).gameObject.AddComponent<RawImage>();
            Label = NewRect(Root, "Label", 200, 40, y: -100).gameObject.AddComponent<Engine.UI.Text>();
            Label.text = "kept";
            // Lets the panel draw the same often enough for its draws to be kept, which the tests
            // take as their starting point.
            Host.Step(3);
        }

        public void Dispose() => Host.Dispose();
    }

    static void Walked(Panel p, bool expected)
    {
        // Only this walk: the host's check walks every frame afresh as well.
        CanvasDrawer.CheckKeptDraws = false;
        try
        {
            var before = p.Picture.populated;
            p.Host.Step();
            // Only a rise within this one frame counts, so earlier walks do not matter.
            Assert.Equal(expected, p.Picture.populated > before);
        }
        finally { CanvasDrawer.CheckKeptDraws = true; }
    }

    [Fact]
    public void A_steady_panel_is_drawn_from_its_kept_draws_and_draws_the_same()
    {
        using var p = new Panel();
        // Asked for once the panel's draws are kept: they are drawn afresh with the mark.
        Assert.False(p.Picture.inView);
        p.Picture.tracksView = true;
        // Turning tracking on causes a fresh walk, and these frames let the panel settle again
        // before the reuse is checked.
        p.Host.Step(2);
        var walked = Draws(p.Host);
        Walked(p, expected: false);
        // The frame sent from kept draws has to equal the earlier one draw by draw, not merely
        // skip the walk.
        Assert.Equal(walked, p.Host.Graphics.LastFrame);
        Assert.True(p.Picture.inView);
    }

    [Fact]
    public void A_graphic_beside_or_over_one_that_changes_every_frame_is_sent_from_its_own_kept_draws()
    {
        using var p = new Panel();
        // Stays off for the whole loop, because the comparison walk would populate Picture in each
        // frame and hide the reuse.
        CanvasDrawer.CheckKeptDraws = false;
        try
        {
            var before = p.Picture.populated;
            for (var i = 1; i <= 5; i++)
            {
                // Gives a new colour each frame, from 0.2 to 1 in red, so the photo cannot settle
                // and the panel around it keeps changing.
                p.Photo.color = new Color(i / 5f, 0f, 0f, 1f);
                p.Badge.rectTransform.anchoredPosition = new Vector2(40 + i, 40);
                p.Host.Step();
                Assert.Contains(p.Host.Graphics.LastFrame, d => d.Color == new Color(i / 5f, 0f, 0f, 1f));
                Assert.Contains(p.Host.Graphics.LastFrame, d => d.Color == Color.yellow && d.Bounds.center.X > 0);
            }
            // Picture was not populated once in five frames, although its sibling changed colour
            // and its own child moved.
            Assert.Equal(before, p.Picture.populated);
            // The unchanged counter alone would also fit a picture that had vanished, so its
            // texture must still be in the frame.
            Assert.Contains(p.Host.Graphics.LastFrame, d => d.Texture != null && d.Texture.EndsWith("a.png", StringComparison.Ordinal));
        }
        finally { CanvasDrawer.CheckKeptDraws = true; }
    }

    /// <summary>
    /// Each name needs a case of the same spelling in the switch below; one without a case changes
    /// nothing and fails the NotEqual check.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "colour", "sprite", "override sprite", "type", "preserve aspect", "fill amount", "fill method", "fill origin",
        "fill clockwise", "fill centre", "raw image uv", "group alpha", "mask graphic hidden", "text", "tint",
        "parent moved", "sibling hidden",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_to_what_is_drawn_walks_the_panel_again(string change)
    {
        using var p = new Panel();
        // Confirms that the panel is being sent from kept draws, so the change below meets a kept
        // state.
        Walked(p, expected: false);
        // Copied into a list, so the later comparison does not depend on what the host does with
        // its frame.
        var before = p.Host.Graphics.LastFrame.ToList();
        switch (change)
        {
            case "colour": p.Picture.color = Color.red; break;
            case "sprite": p.Picture.sprite = p.Other; break;
            case "override sprite": p.Picture.overrideSprite = p.Other; break;
            case "type": p.Picture.type = Image.Type.Sliced; break;
            // Some properties show only after some setup, here a square sprite in a 200 x 40
            // rectangle. The setup alters the frame by itself, so the panel settles again and the
            // snapshot is retaken before the property under test is set; the fill cases do the
            // same.
            case "preserve aspect": p.Frame.sprite = p.Other; p.Host.Step(3); before = p.Host.Graphics.LastFrame.ToList(); p.Frame.preserveAspect = true; break;
            case "fill amount": p.Picture.type = Image.Type.Filled; p.Host.Step(3); before = p.Host.Graphics.LastFrame.ToList(); p.Picture.fillAmount = 0.5f; break;
            case "fill method": p.Picture.type = Image.Type.Filled; p.Picture.fillAmount = 0.5f; p.Host.Step(3); before = p.Host.Graphics.LastFrame.ToList(); p.Picture.fillMethod = Image.FillMethod.Vertical; break;
            case "fill origin": p.Picture.type = Image.Type.Filled; p.Picture.fillAmount = 0.5f; p.Host.Step(3); before = p.Host.Graphics.LastFrame.ToList(); p.Picture.fillOrigin = 1; break;
            case "fill clockwise": p.Picture.type = Image.Type.Filled; p.Picture.fillMethod = Image.FillMethod.Radial360; p.Picture.fillAmount = 0.3f; p.Host.Step(3); before = p.Host.Graphics.LastFrame.ToList(); p.Picture.fillClockwise = false; break;
            case "fill centre": p.Picture.type = Image.Type.Sliced; p.Host.Step(3); before = p.Host.Graphics.LastFrame.ToList(); p.Picture.fillCenter = false; break;
            case "raw image uv": p.Photo.uvRect = new Rect(0, 0, 0.5f, 0.5f); p.Photo.texture = p.Other.texture; break;
            case "group alpha": p.Group.alpha = 0.5f; break;
            case "mask graphic hidden": p.Mask.showMaskGraphic = false; break;
            case "text": p.Label.text = "changed"; break;
            case "tint": p.Picture.CrossFadeColor(Color.gray, 0.1f, true, true); break;
            case "parent moved": p.Root.anchoredPosition = new Vector2(20, 0); break;
            case "sibling hidden": p.Photo.gameObject.SetActive(false); break;
        }
        // Leaves the 0.1 s tint fade time to end and the panel time to be kept again, which the
        // Walked call below requires.
        p.Host.Step(12);
        Assert.NotEqual(before, p.Host.Graphics.LastFrame);
        // Settled again, it is kept again.
        Walked(p, expected: false);
    }

    static readonly Color Dotted = new(1f, 0f, 1f, 1f);

    /// <summary>A graphic of a game's own: it draws <see cref="count"/> dots, a field that marks nothing when set.</summary>
    sealed class Dots : Graphic
    {
        public int count = 1;

        protected override void OnPopulateMesh(UIDrawList list)
        {
            for (var i = 0; i < count; i++) list.AddQuad(new Rect(i * 10, 0, 8, 8), color);
        }
    }

    [Fact]
    public void A_graphic_that_says_its_drawing_changed_is_drawn_again()
    {
        using var p = new Panel();
        var dots = NewRect(p.Root, "Dots", 100, 20, y: 60).gameObject.AddComponent<Dots>();
        dots.color = Dotted;
        p.Host.Step(3);
        // Each dot is one draw in the marker colour, so counting that colour counts the dots.
        int Drawn() => p.Host.Graphics.LastFrame.Count(d => d.Color == Dotted);
        Assert.Equal(1, Drawn());

        dots.count = 3;
        // Setting the field tells the drawer nothing; without this call the kept single dot would
        // go on being sent.
        dots.SetVerticesDirty();
        p.Host.Step(3);
        Assert.Equal(3, Drawn());
        // Stays empty as long as no kept draws differed from a fresh walk.
        Assert.Empty(CanvasDrawer.KeptDrawFaults);
    }

    /// <summary>
    /// While one child of the panel changes every frame, the rest of the panel is copied from what it drew last;
    /// a change to any of the others still shows in the next frame, and matches a fresh walk every frame.
    /// </summary>
    [Theory]
    [InlineData("label text")]
    [InlineData("picture's badge moved")]
    [InlineData("frame in the mask hidden")]
    [InlineData("picture recoloured")]
    [InlineData("child added")]
    [InlineData("panel faded")]
    [InlineData("photo hidden, then shown")]
    [InlineData("picture hidden from the start shown")]
    public void Beside_a_child_that_changes_every_frame_each_other_change_shows_at_once(string change)
    {
        using var p = new Panel();
        var frame = 0;
        void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                // The red part cycles through sevenths, so two frames in a row differ. Green stays
                // at 0.5 as a mark by which the photo's draws can be filtered out.
                p.Photo.color = new Color(++frame % 7 / 7f, 0.5f, 0f, 1f);
                p.Host.Step();
            }
        }
        // Hidden before the frames that follow, so the panel's kept draws hold nothing of the
        // picture when it is shown later.
        if (change == "picture hidden from the start shown") p.Picture.gameObject.SetActive(false);
        Step(3);
        // Leaves the photo out, since its changing colour would make any two frames differ and the
        // comparison below would prove nothing.
        var before = p.Host.Graphics.LastFrame.Where(d => d.Color.g != 0.5f).ToList();
        switch (change)
        {
            case "label text": p.Label.text = "changed"; break;
            case "picture's badge moved": p.Badge.rectTransform.anchoredPosition = new Vector2(-40, -40); break;
            case "frame in the mask hidden": p.Frame.gameObject.SetActive(false); break;
            case "picture recoloured": p.Picture.color = Color.red; break;
            case "child added": NewImage(p.Root, "Added", 30, 30, new Color(0f, 1f, 1f, 1f), x: -120, y: -120); break;
            case "panel faded": p.Group.alpha = 0.5f; break;
            case "picture hidden from the start shown": p.Picture.gameObject.SetActive(true); break;
            case "photo hidden, then shown":
                p.Photo.gameObject.SetActive(false);
                // One frame has to be drawn without the photo; otherwise hiding and showing it
                // would cancel out before the drawer saw either.
                Step();
                p.Photo.gameObject.SetActive(true);
                break;
        }
        // A single frame, because the change must show at once and not after the panel has
        // settled.
        Step();
        var after = p.Host.Graphics.LastFrame.Where(d => d.Color.g != 0.5f).ToList();
        // Here the rest of the panel ends as it began, so the test looks for the photo's return
        // instead of a difference elsewhere.
        if (change == "photo hidden, then shown") Assert.Contains(p.Host.Graphics.LastFrame, d => d.Color.g == 0.5f);
        else Assert.NotEqual(before, after);
        // Keeps the photo changing for a few more frames, so the host's comparison also covers the
        // draws copied after the change.
        Step(5);
        Assert.Empty(CanvasDrawer.KeptDrawFaults);
    }
}
