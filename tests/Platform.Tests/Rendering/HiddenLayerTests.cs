using Engine;
using Engine.Headless;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.UI;

namespace Platform.Tests.Rendering;

/// <summary>
/// What cannot show is not drawn, when the backend leaves out what is off screen: a camera under a later one that
/// clears the whole screen, what lies under a sprite covering a camera's view opaquely, and the parts of the world
/// that opaque images drawn over it cover. In the window the frame is the same pixel for pixel either way.
/// </summary>
public class HiddenLayerTests
{
    /// <summary>Hands the camera the opaque areas of a row of images, as a screen over the world does.</summary>
    sealed class Cover(Image[] images) : IWorldCover
    {
        public void CollectCovers(Camera camera, List<Rect> into)
        {
            foreach (var image in images)
                if (image.OpaqueArea(out var area)) into.Add(area);
        }
    }

    sealed record Scene(SpriteRenderer Meadow, SpriteRenderer Under, SpriteRenderer InBand, SpriteRenderer Across, Image[] Band, Camera Front);

    /// <summary>A 4 x 4 texture of varied colours, so a pixel drawn twice or not at all shows.</summary>
    static Sprite Patterned(IGraphics g, string name, float pixelsPerUnit, byte alpha, bool opaque)
    {
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i * 37 % 256), (byte)(i * 91 % 256), (byte)(i * 13 % 256), alpha);
        return Sprite.Create(g.CreateTexture(4, 4, rgba, name), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name, opaque);
    }

    static SpriteRenderer Put(Sprite sprite, string name, float x, float y, int order, int layer)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.gameObject.layer = layer;
        r.sprite = sprite;
        r.sortingOrder = order;
        r.transform.position = new Vector3(x, y, 0);
        return r;
    }

    /// <summary>
    /// A back camera with a sprite of its own, a front camera clearing the whole screen over it with a meadow over
    /// its view, a sprite under the meadow, and two sprites over it, one inside a band of opaque images on an overlay
    /// and one across the band's edge.
    /// </summary>
    static Scene Build(IGraphics g)
    {
        Camera CameraAt(string name, float depth, Color clear, int layer)
        {
            var c = new GameObject(name).AddComponent<Camera>();
            c.transform.position = new Vector3(0, 0, -10);
            // 100 pixels a unit on a 960-pixel-high screen.
            c.orthographicSize = Screen.height / 200f;
            c.depth = depth;
            c.backgroundColor = clear;
            c.cullingMask = 1 << layer;
            return c;
        }
        var back = CameraAt("Back", 0, Color.red, 1);
        Put(Patterned(g, "back", 4f, 255, false), "BackSprite", 0, 0, 0, 1);
        var front = CameraAt("Front", 1, Color.blue, 0);
        // 4 texels at 0.4 a unit: 1000 pixels, past every edge of a 540 x 960 screen.
        var meadow = Put(Patterned(g, "meadow", 0.4f, 255, true), "Meadow", 0, 0, 0, 0);
        var under = Put(Patterned(g, "under", 4f, 255, true), "Under", 0, 3, -1, 0);
        var inBand = Put(Patterned(g, "flower", 4f, 180, false), "InBand", -0.5f, 0, 1, 0);
        var across = Put(Patterned(g, "tree", 3f, 150, false), "Across", -1.3f, 1.4f, 2, 0);

        var canvas = RenderFixtures.NewCanvas("Screen");
        var tile = Patterned(g, "tile", 100, 255, true);
        // Two opaque tiles side by side over the middle of the screen, 300 pixels high.
        var band = new[] { -1, 1 }.Select(side =>
        {
            var image = RenderFixtures.NewImage(canvas.transform, "Tile", Screen.width / 2f, 300, Color.white, side * Screen.width / 4f, 0);
            image.sprite = tile;
            return image;
        }).ToArray();
        front.worldCover = new Cover(band);
        _ = back;
        return new Scene(meadow, under, inBand, across, band, front);
    }

    static List<string> Drawn(TestHost host, bool leaveOut)
    {
        host.Graphics.CullOffscreen = leaveOut;
        host.Step();
        return host.Graphics.LastFrame.Select(d => d.Kind == "texture" ? Path.GetFileName(d.Texture!) : d.Kind).ToList();
    }

    [Fact]
    public void Hidden_cameras_sprites_and_covered_parts_of_the_world_are_not_drawn()
    {
        using var host = new TestHost();
        var scene = Build(host.Graphics);

        var everything = Drawn(host, leaveOut: false);
        Assert.Equal(["clear", "back", "under", "meadow", "flower", "tree", "tile", "tile"], everything.Where(d => d != "rect").ToList());

        var shown = Drawn(host, leaveOut: true);
        // The front camera's colour begins the frame; the back camera, its clear and what lies under the meadow are gone.
        Assert.Equal(("clear", Color.blue), (host.Graphics.LastFrame[0].Kind, host.Graphics.LastFrame[0].Color));
        Assert.DoesNotContain("rect", shown);
        Assert.DoesNotContain("back", shown);
        Assert.DoesNotContain("under", shown);
        // The band leaves the world above and below it: the meadow twice, the tree where it crosses the band's edge
        // once, the flower inside the band not at all.
        Assert.Equal(["clear", "meadow", "tree", "meadow", "tile", "tile"], shown);
        var clips = host.Graphics.LastFrame.Where(d => d.Kind == "texture" && d.Texture!.EndsWith("meadow")).Select(d => d.Clip!.Value).ToList();
        Assert.Equal([new Rect(0, 0, 540, 330), new Rect(0, 630, 540, 330)], clips);

        // A see-through meadow hides nothing; a see-through tile covers nothing.
        scene.Meadow.color = Color.white.WithAlpha(0.99f);
        scene.Band[0].color = Color.white.WithAlpha(0.5f);
        shown = Drawn(host, leaveOut: true);
        Assert.Contains("under", shown);
        Assert.Contains("flower", shown);
        Assert.DoesNotContain("back", shown);
        // A moved tile leaves a gap where the world shows again.
        scene.Meadow.color = Color.white;
        scene.Band[0].color = Color.white;
        scene.Band[0].rectTransform.anchoredPosition += new Vector2(0, 200);
        Assert.Contains("flower", Drawn(host, leaveOut: true));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void In_the_window_leaving_hidden_layers_out_changes_no_pixel()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var folder = Path.Combine(Path.GetTempPath(), "pomelund-hidden-" + Guid.NewGuid().ToString("N"));
        using var window = RaylibWindow.Open(out var error) ?? throw new InvalidOperationException(error);
        var g = window.Graphics;
        g.RetainLastFrame = true;
        try
        {
            Runtime.Boot(new SceneCatalog(), folder, g);
            Runtime.Step(1 / 60f);
            var scene = Build(g);
            foreach (var moved in new[] { 0f, 0.37f, 41.5f })
            {
                scene.Band[1].rectTransform.anchoredPosition += new Vector2(0, moved);
                scene.Across.transform.position += new Vector3(moved / 100f, 0, 0);
                Runtime.Step(1 / 60f);
                Assert.Equal(Shot(g, false), Shot(g, true));
            }
        }
        finally
        {
            Runtime.Quit();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    static string Shot(RaylibGraphics g, bool leaveOut)
    {
        g.CullOffscreen = leaveOut;
        Runtime.Render(g);
        g.CullOffscreen = true;
        var path = Path.Combine(Path.GetTempPath(), $"pomelund-hidden-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(g.SaveScreenshot(path));
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// What an image covers is kept from frame to frame; every change that can uncover the world, or cover another
    /// part of it, gives the answer worked out afresh.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("see-through colour")]
    [InlineData("tint fading")]
    [InlineData("see-through picture")]
    [InlineData("parent moved")]
    [InlineData("clipped by a new mask")]
    [InlineData("mask switched off")]
    [InlineData("mask resized")]
    [InlineData("group faded")]
    [InlineData("image switched off")]
    [InlineData("parent hidden")]
    [InlineData("camera moved")]
    [InlineData("screen resized")]
    public void A_kept_opaque_area_follows_every_change_that_can_uncover(string change)
    {
        using var host = new TestHost();
        var g = host.Graphics;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographicSize = Screen.height / 200f;
        var canvas = RenderFixtures.NewCanvas("Screen");
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var holder = RenderFixtures.NewRect(canvas.transform, "Holder", 400, 400);
        var mask = holder.gameObject.AddComponent<RectMask2D>();
        var image = RenderFixtures.NewImage(holder, "Tile", 200, 200, Color.white, 50, 0);
        image.sprite = Patterned(g, "tile", 100, 255, true);
        host.Step();
        Assert.True(image.OpaqueArea(out _));

        switch (change)
        {
            case "see-through colour": image.color = Color.white.WithAlpha(0.9f); break;
            case "tint fading": image.CrossFadeAlpha(0.2f, 1f, true); host.Step(); break;
            case "see-through picture": image.sprite = Patterned(g, "glass", 100, 200, false); break;
            case "parent moved": holder.anchoredPosition += new Vector2(30, 10); break;
            case "clipped by a new mask":
                mask.enabled = false;
                host.Step();
                Assert.True(image.OpaqueArea(out _));
                RenderFixtures.NewRect(canvas.transform, "Window", 100, 100).gameObject.AddComponent<RectMask2D>();
                holder.SetParent(canvas.transform.Find("Window"), worldPositionStays: true);
                break;
            case "mask switched off": mask.enabled = false; break;
            case "mask resized": holder.sizeDelta = new Vector2(120, 400); break;
            case "group faded": holder.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            case "image switched off": image.enabled = false; break;
            case "parent hidden": holder.gameObject.SetActive(false); break;
            case "camera moved": camera.transform.position += new Vector3(0.4f, 0.2f, 0); break;
            case "screen resized": host.ResizeWindow(600, 900); break;
        }
        host.Step();
        var kept = image.OpaqueArea(out var keptArea);
        var fresh = image.FindOpaqueArea(out var freshArea, out _);
        Assert.Equal((fresh, freshArea), (kept, keptArea));
        Assert.Empty(host.Log.Errors);
    }
}
