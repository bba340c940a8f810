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
