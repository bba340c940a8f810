using System.Numerics;

namespace Engine.Rendering;

/// <summary>A texture owned by the graphics backend.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    /// <summary>Where it came from (a file path or a generated name), for messages.</summary>
    string Source { get; }
}

/// <summary>A font face owned by the graphics backend.</summary>
public interface IFontFace
{
    string Source { get; }
    int BaseSize { get; }
}

/// <summary>Four screen points of a drawn quad, clockwise from the top left, in pixels with the origin at the top left.</summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public static Quad FromRect(Rect r) => new(new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax));
    public Rect Bounds()
    {
        var minX = Math.Min(Math.Min(TopLeft.X, TopRight.X), Math.Min(BottomRight.X, BottomLeft.X));
        var maxX = Math.Max(Math.Max(TopLeft.X, TopRight.X), Math.Max(BottomRight.X, BottomLeft.X));
        var minY = Math.Min(Math.Min(TopLeft.Y, TopRight.Y), Math.Min(BottomRight.Y, BottomLeft.Y));
        var maxY = Math.Max(Math.Max(TopLeft.Y, TopRight.Y), Math.Max(BottomRight.Y, BottomLeft.Y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>Whether the quad lies wholly outside a screen of this size.</summary>
    public bool Outside(float width, float height)
    {
        var b = Bounds();
        return b.xMax < 0f || b.yMax < 0f || b.xMin > width || b.yMin > height;
    }
}

/// <summary>
/// The drawing seam between the engine and a backend. The raylib backend draws into the window; the headless
/// backend records the calls so tests can check what is on screen.
/// Coordinates are pixels of the game's screen with the origin at the top left and y growing downwards; a window
/// of another shape than the game's is the backend's business (see <see cref="Letterbox"/>).
/// </summary>
public interface IGraphics
{
    /// <summary>The game's screen, which the engine lays out and draws in.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Loads a PNG; a missing or unreadable file gives null and a logged error.</summary>
    ITexture? LoadTexture(string path);
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name);
    void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba);
    void UnloadTexture(ITexture texture);

    /// <summary>Loads a TrueType font rasterised at <paramref name="baseSize"/> pixels with the given code points.</summary>
    IFontFace? LoadFont(string path, int baseSize, IReadOnlyList<int> codepoints);

    /// <summary>Whether draws wholly outside the screen are dropped; a renderer may then leave them out itself.</summary>
    bool CullOffscreen { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>
    /// Hands the draws so far to the renderer, which may start on them while the rest of the frame is made;
    /// what is drawn is the same either way.
    /// </summary>
    void Flush();

    /// <summary>Draws the <paramref name="source"/> region (texture pixels, origin top left) of a texture onto a quad.</summary>
    void DrawTexture(ITexture texture, Rect source, in Quad destination, Color tint);
    void DrawRectangle(Rect rect, Color color);
    /// <summary>Draws text already in display order at a baseline-free top-left position.</summary>
    void DrawText(IFontFace font, string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(IFontFace font, string text, float size);
    /// <summary>Draws one glyph (a code point of the font) with its em box's top left at <paramref name="topLeft"/>, scaled to <paramref name="size"/> pixels.</summary>
    void DrawGlyph(IFontFace font, int codepoint, Vector2 topLeft, float size, Color color);

    /// <summary>Clips following draws to a rectangle; nested clips intersect.</summary>
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>Writes the last finished frame as a PNG.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Something with a tint colour that tweens can fade and colour (images, texts, sprite renderers).</summary>
public interface IColored
{
    Color color { get; set; }
}

/// <summary>Something with an alpha of its own that tweens can fade (canvas groups).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}

/// <summary>Draws the world each frame; the rendering module installs the real one.</summary>
public interface IRenderPipeline
{
    void Render(IGraphics graphics);

    /// <summary>The colour the next frame begins with; <paramref name="fallback"/> unless what the pipeline draws first fills the screen with one.</summary>
    Color FrameClearColor(Color fallback) => fallback;
}

/// <summary>Clears the window; used until a scene brings cameras.</summary>
public sealed class ClearPipeline : IRenderPipeline
{
    public Color Background { get; set; } = Color.black;
    public void Render(IGraphics graphics) { }
}
