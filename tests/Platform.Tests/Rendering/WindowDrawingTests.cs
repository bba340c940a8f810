using System.Numerics;
using System.Security.Cryptography;
using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;
using Raylib_cs;

namespace Platform.Tests.Rendering;

/// <summary>
/// The window backend's short ways of drawing glyphs and upright quads, and its flush, against raylib's own way of
/// drawing the same, pixel for pixel. Needs a display: run under xvfb-run; without one it passes without drawing.
/// </summary>
public class WindowDrawingTests
{
    static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Vazirmatn-Regular.ttf");
    // A glyph the font lacks draws as its '?'.
    static readonly int[] Codepoints = [0xFEE7, 0x06F1, 'A', 0x0628, 0x2603];

    [Fact]
    public void Glyphs_and_upright_quads_with_a_flush_between_draw_what_raylib_draws_for_them()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var window = RaylibWindow.Open(out var error) ?? throw new InvalidOperationException(error);
        var g = window.Graphics;
        g.RetainLastFrame = true;
        var font = g.LoadFont(FontPath, 48, [.. Codepoints.Where(c => c != 0x2603), '?'])!;
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 % 251);
        var texture = g.CreateTexture(8, 8, pixels, "checks");
        var tint = new Engine.Color(0.9f, 0.5f, 0.2f, 0.8f);
        var source = new Rect(1, 2, 5, 4);
        var quad = Quad.FromRect(new Rect(100.5f, 200.25f, 90f, 70.5f));

        var ours = Shot(g, () =>
        {
            var x = 20.25f;
            foreach (var c in Codepoints) g.DrawGlyph(font, c, new Vector2(x += 41.5f, 50.75f), 37f, tint);
            g.Flush();
            g.DrawTexture(texture, source, quad, tint);
        });
        var raylibs = Shot(g, () =>
        {
            var x = 20.25f;
            var handle = RaylibGraphics.FontOf(font);
            foreach (var c in Codepoints) Raylib.DrawTextCodepoint(handle, c, new Vector2(x += 41.5f, 50.75f), 37f, RaylibGraphics.ToRaylib(tint));
            DrawQuad(RaylibGraphics.TextureId(texture), source, quad, tint);
        });
        Assert.Equal(raylibs, ours);
        Assert.True(RaylibGraphics.FlushesGl);
    }

    /// <summary>
    /// In a window of another shape the game's part is drawn where it belongs, clips and all, the same pixels as in
    /// a window of its own shape; the bands beside it carry on its colours from the first frame, and a later change
    /// of the frame reaches them within the backdrop's refresh.
    /// </summary>
    [Fact]
    public void A_banded_window_draws_the_game_as_a_portrait_one_does_with_its_colours_carried_into_the_bands()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var window = RaylibWindow.Open(out var error) ?? throw new InvalidOperationException(error);
        var g = window.Graphics;
        g.RetainLastFrame = true;
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 53 % 256 | 3);
        var texture = g.CreateTexture(4, 4, pixels, "checks");
        var (top, bottom) = (new Engine.Color(0.9f, 0.1f, 0.1f, 1f), new Engine.Color(0.1f, 0.2f, 0.9f, 1f));
        void Scene(RaylibGraphics graphics, Engine.Color lower)
        {
            graphics.DrawRectangle(new Rect(0, 0, graphics.Width, graphics.Height / 2f), top);
            graphics.DrawRectangle(new Rect(0, graphics.Height / 2f, graphics.Width, graphics.Height / 2f), lower);
            graphics.PushClip(new Rect(40.5f, 300f, 200f, 120f));
            graphics.DrawTexture(texture, new Rect(0, 0, 4, 4), Quad.FromRect(new Rect(10f, 280f, 400f, 400f)), new Engine.Color(1f, 1f, 1f, 0.7f));
            graphics.PopClip();
            graphics.Flush();
            graphics.DrawTexture(texture, new Rect(1, 1, 2, 2), Quad.FromRect(new Rect(300.25f, 600.5f, 90f, 70f)), Engine.Color.white);
        }

        Resize(g, RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight);
        var portrait = Frame(g, () => Scene(g, bottom));
        Resize(g, 1280, RaylibWindow.DefaultHeight);
        var view = g.Viewport;
        Assert.Equal((RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight), (view.Width, view.Height));
        var banded = Frame(g, () => Scene(g, bottom));
        try
        {
            for (var y = 0; y < view.Height; y += 7)
            for (var x = 0; x < view.Width; x += 3)
                Assert.Equal(Raylib.GetImageColor(portrait, x, y), Raylib.GetImageColor(banded, view.X + x, y));
            // The bands are the scene dimmed: red above, blue below, on both sides.
            foreach (var x in new[] { 20, view.X - 20, view.X + view.Width + 20, 1260 })
            {
                var (high, low) = (Raylib.GetImageColor(banded, x, 100), Raylib.GetImageColor(banded, x, 860));
                Assert.True(high.R > 100 && high.B < 60, $"band at {x} top {high}");
                Assert.True(low.B > 100 && low.R < 60, $"band at {x} bottom {low}");
            }

            // The lower half turns green: the bands follow within the refresh and the halvings after it.
            var green = new Engine.Color(0.1f, 0.9f, 0.2f, 1f);
            Raylib.UnloadImage(banded);
            for (var i = 0; i < RaylibGraphics.BackdropRefreshFrames + 8; i++) Frame(g, () => Scene(g, green), keep: false);
            banded = Frame(g, () => Scene(g, green));
            var now = Raylib.GetImageColor(banded, 20, 860);
            Assert.True(now.G > 100 && now.B < 60, $"band bottom after the change {now}");
        }
        finally
        {
            Raylib.UnloadImage(portrait);
            Raylib.UnloadImage(banded);
        }
    }

    static void Resize(RaylibGraphics g, int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        // The new size arrives with the window's events, read at the end of a frame.
        for (var i = 0; i < 100 && (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != (width, height); i++)
        {
            g.BeginFrame(Engine.Color.black);
            g.EndFrame();
        }
        Assert.Equal((width, height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
    }

    /// <summary>One frame, read back as the window shows it.</summary>
    static Image Frame(RaylibGraphics g, Action draw, bool keep = true)
    {
        g.BeginFrame(Engine.Color.white);
        draw();
        g.EndFrame();
        if (!keep) return default;
        var path = Path.Combine(Path.GetTempPath(), $"pomelund-window-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(g.SaveScreenshot(path));
            return Raylib.LoadImage(path);
        }
        finally { File.Delete(path); }
    }

    /// <summary>The frame's pixels as a digest of its PNG.</summary>
    static string Shot(RaylibGraphics g, Action draw)
    {
        g.BeginFrame(Engine.Color.white);
        draw();
        g.EndFrame();
        var path = Path.Combine(Path.GetTempPath(), $"pomelund-window-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(g.SaveScreenshot(path));
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }
        finally { File.Delete(path); }
    }

    // A textured quad through raylib's vertex calls, corner by corner.
    static void DrawQuad(uint texture, Rect source, in Quad q, Engine.Color tint)
    {
        const float size = 8f;
        var c = RaylibGraphics.ToRaylib(tint);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(source.xMin / size, source.yMin / size); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(source.xMin / size, source.yMax / size); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(source.xMax / size, source.yMax / size); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(source.xMax / size, source.yMin / size); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
