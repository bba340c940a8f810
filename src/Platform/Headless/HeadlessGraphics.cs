using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Headless;

/// <summary>One recorded draw: what, where, with which texture or text.</summary>
public readonly record struct DrawCall(string Kind, Rect Bounds, Color Color, string? Texture = null, Rect Source = default, string? Text = null, float Size = 0f, Rect? Clip = null);

/// <summary>
/// A graphics backend without a window: it keeps the draw calls of the last finished frame. It records into two
/// lists it takes turns with, so a steady frame costs the game no garbage: read <see cref="LastFrame"/> before
/// the frame after next is drawn.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    sealed record Texture(int Width, int Height, string Source) : ITexture;
    sealed record Font(string Source, int BaseSize) : IFontFace;

    List<DrawCall> _current = new();
    List<DrawCall> _spare = new();
    readonly Stack<Rect> _clips = new();
    readonly Dictionary<int, string> _glyphTexts = new();

    public HeadlessGraphics(int width = 540, int height = 960)
    {
        Width = WindowWidth = width;
        Height = WindowHeight = height;
        Viewport = new PixelRect(0, 0, width, height);
    }

    /// <summary>The drawing surface, which is the engine's screen; draws are recorded in its pixels.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The window around the drawing surface, as the window backend has it.</summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Where the drawing surface lies in the window.</summary>
    public PixelRect Viewport { get; private set; }

    /// <summary>Gives the backend a window of this size: the surface becomes its portrait part, as in the window backend.</summary>
    public void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Viewport = Letterbox.Fit(WindowWidth, WindowHeight);
        Width = Viewport.Width;
        Height = Viewport.Height;
    }

    /// <summary>The draws of the last finished frame, in order.</summary>
    public IReadOnlyList<DrawCall> LastFrame { get; private set; } = Array.Empty<DrawCall>();
    public int FramesDrawn { get; private set; }

    /// <summary>Off by default, so tests see every draw, on screen or not.</summary>
    public bool CullOffscreen { get; set; }
    /// <summary>For each <see cref="Flush"/> of the last finished frame, how many of its draws came before it.</summary>
    public IReadOnlyList<int> LastFrameFlushes { get; private set; } = Array.Empty<int>();
    List<int> _flushes = new(), _spareFlushes = new();

    public ITexture? LoadTexture(string path)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(header) < 24 || header[1] != 'P' || header[2] != 'N' || header[3] != 'G')
            {
                Debug.LogError($"Texture {path} is not a PNG file.");
                return null;
            }
            return new Texture(BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Texture {path} could not be read: {e.Message}");
            return null;
        }
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name) => new Texture(width, height, name);
    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) { }
    public void UnloadTexture(ITexture texture) { }

    public IFontFace? LoadFont(string path, int baseSize, IReadOnlyList<int> codepoints)
    {
        if (!File.Exists(path)) { Debug.LogError($"Font {path} was not found."); return null; }
        return new Font(path, baseSize);
    }

    public void BeginFrame(Color clear)
    {
        (_current, _spare) = (_spare, _current);
        _current.Clear();
        _current.Add(new DrawCall("clear", new Rect(0, 0, Width, Height), clear));
        _clips.Clear();
        (_flushes, _spareFlushes) = (_spareFlushes, _flushes);
        _flushes.Clear();
    }

    public void Flush() => _flushes.Add(_current.Count);

    public void EndFrame()
    {
        LastFrame = _current;
        LastFrameFlushes = _flushes;
        FramesDrawn++;
    }

    Rect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    public void DrawTexture(ITexture texture, Rect source, in Quad destination, Color tint)
    {
        if (CullOffscreen && destination.Outside(Width, Height)) return;
        _current.Add(new DrawCall("texture", destination.Bounds(), tint, texture.Source, source, Clip: Clip));
    }

    public void DrawRectangle(Rect rect, Color color) => _current.Add(new DrawCall("rect", rect, color, Clip: Clip));

    public void DrawText(IFontFace font, string text, System.Numerics.Vector2 topLeft, float size, Color color)
    {
        var measured = MeasureText(font, text, size);
        _current.Add(new DrawCall("text", new Rect(topLeft, measured), color, Text: text, Size: size, Clip: Clip));
    }

    public void DrawGlyph(IFontFace font, int codepoint, System.Numerics.Vector2 topLeft, float size, Color color) =>
        _current.Add(new DrawCall("glyph", new Rect(topLeft, new System.Numerics.Vector2(size * 0.5f, size)), color, Text: GlyphText(codepoint), Size: size, Clip: Clip));

    string GlyphText(int codepoint)
    {
        if (!_glyphTexts.TryGetValue(codepoint, out var text)) _glyphTexts[codepoint] = text = char.ConvertFromUtf32(codepoint);
        return text;
    }

    /// <summary>A rough measure; text layout that must match the window uses the font's own metrics.</summary>
    public System.Numerics.Vector2 MeasureText(IFontFace font, string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }

    public bool SaveScreenshot(string path) => false;
}
