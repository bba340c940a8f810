using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws into the raylib window. Everything is alpha blended; coordinates are pixels of the game's portrait part
/// of the window (<see cref="Viewport"/>), origin top left. When the window has another shape the frame is drawn
/// straight into the middle of it, and the bands beside it show a blurred, dimmed stretch of a recent frame, so
/// the sky, the meadow and the footer carry on past the game's edges.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics
{
    sealed class Texture : ITexture
    {
        public Texture2D Handle;
        public Texture(Texture2D handle, string source) { Handle = handle; Source = source; }
        public int Width => Handle.Width;
        public int Height => Handle.Height;
        public string Source { get; }
    }

    sealed class FontFace : IFontFace
    {
        public Font Handle;
        // Glyph index by codepoint: raylib looks each one up by a walk through all the font's glyphs.
        readonly Dictionary<int, int> _index = new();
        readonly int _fallback;

        public FontFace(Font handle, string source)
        {
            Handle = handle;
            Source = source;
            for (var i = 0; i < handle.GlyphCount; i++) _index.TryAdd(handle.Glyphs[i].Value, i);
            // What raylib draws for a codepoint the font lacks: its '?', else its first glyph.
            _fallback = _index.GetValueOrDefault('?', 0);
        }

        public string Source { get; }
        public int BaseSize => Handle.BaseSize;
        public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;
    }

    readonly Stack<Rect> _clips = new();
    // The scissor raylib has now and the one the innermost clip asks for; null when none.
    (int X, int Y, int Width, int Height)? _scissor, _wanted;
    Image _lastFrame;
    bool _hasLastFrame;
    bool _inFrame;

    /// <summary>
    /// The blur: the frame halved again and again (each bilinear halving averages four pixels) down to the last
    /// size, which is stretched over the bands.
    /// </summary>
    static readonly (int Width, int Height)[] BackdropSteps = { (288, 512), (144, 256), (72, 128), (36, 64), (18, 32) };
    static readonly RColor BackdropTint = new(170, 170, 170, 255);
    /// <summary>
    /// The player does not watch the bands: their picture is taken from the frame this often, in frames, and made
    /// one halving a frame in between, so no frame waits on its own pixels more than once.
    /// </summary>
    public const int BackdropRefreshFrames = 8;

    // The game's part of the window as the frame began, and whether bands lie beside it.
    PixelRect _view;
    int _windowHeight;
    bool _banded;
    // A copy of the game's part of the window, the first of the halvings' sources.
    RenderTexture2D _frame;
    readonly RenderTexture2D[] _backdrop = new RenderTexture2D[BackdropSteps.Length];
    // The next halving to make; BackdropSteps.Length when the chain is done. The last step holds what the bands show.
    int _backdropStep = BackdropSteps.Length;
    int _framesToRefresh;
    bool _backdropReady;
    RColor _clear;

    /// <summary>The game's part of the window, in window pixels.</summary>
    public PixelRect Viewport => Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public int Width => Viewport.Width;
    public int Height => Viewport.Height;

    /// <summary>Keep a copy of each finished frame so <see cref="SaveScreenshot"/> can write it; reading the screen back costs time, so it is off unless asked for.</summary>
    public bool RetainLastFrame { get; set; }

    /// <summary>What the frames draw, counted only while switched on (see <see cref="DrawCounters"/>).</summary>
    public DrawCounters Counters { get; } = new();

    /// <summary>Sprites wholly outside the frame are not sent to raylib.</summary>
    public bool CullOffscreen { get; set; } = true;
    float _targetWidth, _targetHeight;

    public ITexture? LoadTexture(string path)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"Texture {path} was not found.");
            return null;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Debug.LogError($"Texture {path} could not be read as an image.");
            return null;
        }
        try { return Upload(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture {name} must be at least 1 x 1, not {width} x {height}.");
        CheckSize(width, height, rgba, name);
        fixed (byte* pixels = rgba) return Upload(Rgba(pixels, width, height), name);
    }

    static Image Rgba(byte* pixels, int width, int height) =>
        new() { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    static Texture Upload(Image image, string source)
    {
        var handle = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        return new Texture(handle, source);
    }

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
        var t = Own(texture);
        CheckSize(t.Width, t.Height, rgba, t.Source);
        fixed (byte* pixels = rgba)
        {
            if (t.Handle.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.UpdateTexture(t.Handle, pixels);
                return;
            }
            // Loaded from a file in another layout: replace it with an RGBA texture of the same size.
            Raylib.UnloadTexture(t.Handle);
            t.Handle = Upload(Rgba(pixels, t.Width, t.Height), t.Source).Handle;
        }
    }

    static void CheckSize(int width, int height, ReadOnlySpan<byte> rgba, string name)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture {name} is {width} x {height} and needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
    }

    public void UnloadTexture(ITexture texture)
    {
        if (texture is not Texture t || t.Handle.Id == 0) return;
        Raylib.UnloadTexture(t.Handle);
        t.Handle = default;
    }

    static Texture Own(ITexture texture) =>
        texture as Texture ?? throw new ArgumentException($"Texture {texture.Source} was not made by the window backend.", nameof(texture));

    public IFontFace? LoadFont(string path, int baseSize, IReadOnlyList<int> codepoints)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"Font {path} was not found.");
            return null;
        }
        var points = codepoints.Count > 0 ? codepoints.ToArray() : null;
        var font = Raylib.LoadFontEx(path, baseSize, points, points?.Length ?? 0);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Debug.LogError($"Font {path} could not be loaded.");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, path);
    }

    public void BeginFrame(Engine.Color clear)
    {
        var view = Viewport;
        _view = view;
        _windowHeight = Raylib.GetRenderHeight();
        // The game is drawn straight into its part of the window, whatever the window's shape, with the bands round it.
        _banded = !view.Covers(Raylib.GetRenderWidth(), _windowHeight);
        if (_banded) PrepareBackdrop(view);
        else _backdropReady = false;
        Raylib.BeginDrawing();
        _clear = ToRaylib(clear);
        if (_banded)
        {
            // First, and sent at once, so the rasteriser fills the bands while the frame is still being walked.
            if (_backdropReady) DrawBands();
            Project(view);
            // glClear ignores the viewport but not the scissor.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(view.X, GlY(view), view.Width, view.Height);
            Raylib.ClearBackground(_clear);
            Rlgl.DisableScissorTest();
            SendDraws();
        }
        else Raylib.ClearBackground(_clear);
        (_targetWidth, _targetHeight) = (view.Width, view.Height);
        _clips.Clear();
        _scissor = _wanted = null;
        _inFrame = true;
    }

    /// <summary>Window rows count from the bottom in GL.</summary>
    int GlY(PixelRect r) => _windowHeight - r.Y - r.Height;

    /// <summary>Sends what is batched, then draws into <paramref name="area"/> of the window with its top left as the origin.</summary>
    void Project(PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(area.X, GlY(area), area.Width, area.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, area.Width, area.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    PixelRect Window => new(0, 0, Raylib.GetRenderWidth(), _windowHeight);

    /// <summary>
    /// Sizes the copy and the halvings to the game's part, and makes the chain's next halving before the frame
    /// draws: its source was finished in an earlier frame, so nothing waits for it.
    /// </summary>
    void PrepareBackdrop(PixelRect view)
    {
        if (_frame.Texture.Width != view.Width || _frame.Texture.Height != view.Height)
        {
            if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
            _frame = Raylib.LoadRenderTexture(view.Width, view.Height);
            Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
            _backdropReady = false;
        }
        for (var i = 0; i < _backdrop.Length; i++)
        {
            if (_backdrop[i].Id != 0) continue;
            _backdrop[i] = Raylib.LoadRenderTexture(BackdropSteps[i].Width, BackdropSteps[i].Height);
            Raylib.SetTextureFilter(_backdrop[i].Texture, TextureFilter.Bilinear);
        }
        if (_backdropReady && _backdropStep < _backdrop.Length) Halve(_backdropStep++);
    }

    void Halve(int step)
    {
        var source = step == 0 ? _frame.Texture : _backdrop[step - 1].Texture;
        var target = _backdrop[step];
        Raylib.BeginTextureMode(target);
        // Render textures are stored bottom up: a negative source height turns them the right way round.
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), System.Numerics.Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
    }

    /// <summary>At the end of a banded frame: copies the finished frame when a new backdrop is due; the first frame of a size makes its whole backdrop and bands now.</summary>
    void FinishBands()
    {
        if (_backdropReady)
        {
            if (--_framesToRefresh <= 0 && _backdropStep >= _backdrop.Length) CopyFrame();
            return;
        }
        CopyFrame();
        while (_backdropStep < _backdrop.Length) Halve(_backdropStep++);
        _backdropReady = true;
        DrawBands();
    }

    /// <summary>
    /// Fills the bands with the blurred, dimmed backdrop stretched over the whole window, each band showing its
    /// own part of the stretch. The bands are opaque: drawn without blending, as nothing lies under them.
    /// </summary>
    void DrawBands()
    {
        var window = Window;
        Project(window);
        Rlgl.DisableColorBlend();
        var (v, width, height) = (_view, window.Width, window.Height);
        DrawBand(0, 0, v.X, height, window);
        DrawBand(v.X + v.Width, 0, width - v.X - v.Width, height, window);
        DrawBand(v.X, 0, v.Width, v.Y, window);
        DrawBand(v.X, v.Y + v.Height, v.Width, height - v.Y - v.Height, window);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void DrawBand(int x, int y, int width, int height, PixelRect window)
    {
        if (width <= 0 || height <= 0) return;
        var source = _backdrop[^1].Texture;
        float sx = source.Width / (float)window.Width, sy = source.Height / (float)window.Height;
        // Bottom up, as above: the band's rows are counted from the texture's far end.
        Raylib.DrawTexturePro(source, new Rectangle(x * sx, source.Height - (y + height) * sy, width * sx, -height * sy),
            new Rectangle(x, y, width, height), System.Numerics.Vector2.Zero, 0f, BackdropTint);
    }

    /// <summary>Copies the game's part of the window, as drawn so far, into the first source of the halvings and starts them.</summary>
    void CopyFrame()
    {
        Rlgl.DrawRenderBatchActive();
        LookUpGl();
        var blit = GlBlitFramebuffer;
        if (blit == null) return;
        const uint readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, framebuffer = 0x8D40, colourBit = 0x4000, nearest = 0x2600;
        var v = _view;
        Rlgl.BindFramebuffer(readFramebuffer, 0);
        Rlgl.BindFramebuffer(drawFramebuffer, _frame.Id);
        blit(v.X, GlY(v), v.X + v.Width, GlY(v) + v.Height, 0, 0, v.Width, v.Height, colourBit, nearest);
        Rlgl.BindFramebuffer(framebuffer, 0);
        _backdropStep = 0;
        _framesToRefresh = Math.Max(BackdropRefreshFrames, BackdropSteps.Length + 1);
    }

    public void Flush()
    {
        if (!_inFrame) return;
        SendDraws();
    }

    // raylib keeps its GL functions in the loader's table; glFlush and glBlitFramebuffer are not wrapped, so they are
    // read from there. The table is filled again for every window, and the GL library may load at another address
    // after a window closes, so the slots are kept and read at each call, never the functions themselves.
    static delegate* unmanaged<void>* _glFlushSlot;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>* _glBlitFramebufferSlot;
    static bool _glLooked;
    internal static bool FlushesGl => GlFlush != null;

    static delegate* unmanaged<void> GlFlush => _glFlushSlot == null ? null : *_glFlushSlot;

    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> GlBlitFramebuffer =>
        _glBlitFramebufferSlot == null ? null : *_glBlitFramebufferSlot;

    /// <summary>
    /// Sends raylib's batch to GL and flushes it, so a software rasteriser fills those pixels on its own threads
    /// while the frame goes on; without glFlush it would start only at the swap.
    /// </summary>
    internal static void SendDraws()
    {
        Rlgl.DrawRenderBatchActive();
        LookUpGl();
        var flush = GlFlush;
        if (flush != null) flush();
    }

    static void LookUpGl()
    {
        if (_glLooked) return;
        _glLooked = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glad_glFlush", out var slot))
            _glFlushSlot = (delegate* unmanaged<void>*)slot;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glad_glBlitFramebuffer", out slot))
            _glBlitFramebufferSlot = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>*)slot;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        _clips.Clear();
        _wanted = null;
        ApplyClip();
        if (_banded)
        {
            Project(Window);
            FinishBands();
        }
        if (RetainLastFrame)
        {
            // The back buffer is gone after the swap: flush the batch and read it now.
            Rlgl.DrawRenderBatchActive();
            if (_hasLastFrame) Raylib.UnloadImage(_lastFrame);
            _lastFrame = Raylib.LoadImageFromScreen();
            _hasLastFrame = Raylib.IsImageValid(_lastFrame);
        }
        _inFrame = false;
        Raylib.EndDrawing();
    }

    public void DrawTexture(ITexture texture, Rect source, in Quad destination, Engine.Color tint)
    {
        var t = Own(texture);
        if (t.Handle.Id == 0 || tint.a <= 0f) return;
        if (CullOffscreen && destination.Outside(_targetWidth, _targetHeight)) return;
        float w = t.Width, h = t.Height;
        float u0 = source.xMin / w, v0 = source.yMin / h, u1 = source.xMax / w, v1 = source.yMax / h;
        ApplyClip();
        var c = ToRaylib(tint);
        Counters.Quad(t.Handle.Id);

        // An upright rectangle, the most of what is drawn, is one call into raylib rather than a dozen.
        var q = destination;
        if (q.TopLeft.Y == q.TopRight.Y && q.BottomLeft.Y == q.BottomRight.Y && q.TopLeft.X == q.BottomLeft.X &&
            q.TopRight.X == q.BottomRight.X && q.TopLeft.X < q.TopRight.X && q.TopLeft.Y < q.BottomLeft.Y)
        {
            Raylib.DrawTexturePro(t.Handle, new Rectangle(source.xMin, source.yMin, source.width, source.height),
                new Rectangle(q.TopLeft.X, q.TopLeft.Y, q.TopRight.X - q.TopLeft.X, q.BottomLeft.Y - q.TopLeft.Y),
                System.Numerics.Vector2.Zero, 0f, c);
            return;
        }
        // Quads of one texture (an atlas page) go on in the batch's current draw: rlgl opens a new draw only when
        // the texture changes, and flushes only when the batch is full, so nothing here unbinds the texture.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(t.Handle.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(destination.TopLeft.X, destination.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(destination.BottomLeft.X, destination.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(destination.BottomRight.X, destination.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(destination.TopRight.X, destination.TopRight.Y);
        Rlgl.End();
    }

    public void DrawRectangle(Rect rect, Engine.Color color)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        ApplyClip();
        if (Counters.Enabled) Counters.Quad(Raylib.GetShapesTexture().Id);
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRaylib(color));
    }

    public void DrawText(IFontFace font, string text, Vector2 topLeft, float size, Engine.Color color)
    {
        if (color.a <= 0f) return;
        var visible = Visible(text);
        if (visible.Length == 0) return;
        var handle = Own(font).Handle;
        ApplyClip();
        Counters.Text(handle.Texture.Id, visible);
        Raylib.DrawTextEx(handle, visible, topLeft, size, 0f, ToRaylib(color));
    }

    public Vector2 MeasureText(IFontFace font, string text, float size)
    {
        var visible = Visible(text);
        return visible.Length == 0 ? new Vector2(0f, size) : Raylib.MeasureTextEx(Own(font).Handle, visible, size, 0f);
    }

    public void DrawGlyph(IFontFace font, int codepoint, Vector2 topLeft, float size, Engine.Color color)
    {
        if (color.a <= 0f || IsInvisible(codepoint)) return;
        // raylib places a glyph relative to the top of its cell (the font's ascender), so the point is used as is.
        var face = Own(font);
        ref readonly var handle = ref face.Handle;
        ApplyClip();
        Counters.Glyph(handle.Texture.Id);
        // As raylib draws a codepoint, with the glyph found without its search.
        var i = face.GlyphIndex(codepoint);
        var scale = size / handle.BaseSize;
        var pad = handle.GlyphPadding;
        var rec = handle.Recs[i];
        ref readonly var glyph = ref handle.Glyphs[i];
        Raylib.DrawTexturePro(handle.Texture,
            new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad),
            new Rectangle(topLeft.X + glyph.OffsetX * scale - pad * scale, topLeft.Y + glyph.OffsetY * scale - pad * scale,
                (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale),
            System.Numerics.Vector2.Zero, 0f, ToRaylib(color));
    }

    // For the frame benchmark, which draws the game's frame again through raylib alone.
    internal static uint TextureId(ITexture texture) => Own(texture).Handle.Id;
    internal static Font FontOf(IFontFace font) => Own(font).Handle;

    static FontFace Own(IFontFace font) =>
        font as FontFace ?? throw new ArgumentException($"Font {font.Source} was not made by the window backend.", nameof(font));

    /// <summary>Direction marks and other zero-width controls steer ordering only; fonts without them would draw a '?'.</summary>
    internal static bool IsInvisible(int c) => c is >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0xFEFF;

    internal static string Visible(string text)
    {
        foreach (var ch in text)
            if (IsInvisible(ch)) return string.Concat(text.Where(x => !IsInvisible(x)));
        return text;
    }

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        _wanted = Scissor(clip);
        Counters.Clip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _wanted = _clips.Count > 0 ? Scissor(_clips.Peek()) : null;
    }

    /// <summary>
    /// Sets raylib's scissor to the innermost clip before a draw. Changing it flushes the batch, so it changes only
    /// when a draw needs another one: clips with nothing drawn in them and clips equal to the last cost nothing.
    /// </summary>
    void ApplyClip()
    {
        if (_wanted == _scissor) return;
        _scissor = _wanted;
        // In a banded window the game's part starts at the viewport's corner.
        if (_wanted is var (x, y, width, height)) Raylib.BeginScissorMode(x + _view.X, y + _view.Y, width, height);
        else Raylib.EndScissorMode();
    }

    /// <summary>Whole pixels that cover the rectangle; an empty clip still clips everything.</summary>
    internal static (int X, int Y, int Width, int Height) Scissor(Rect r)
    {
        var x0 = (int)MathF.Floor(r.xMin); var y0 = (int)MathF.Floor(r.yMin);
        var x1 = (int)MathF.Ceiling(r.xMax); var y1 = (int)MathF.Ceiling(r.yMax);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool SaveScreenshot(string path)
    {
        if (!_hasLastFrame)
        {
            Debug.LogError($"No finished frame to write to {path}.");
            return false;
        }
        // Always PNG, whatever the file is called.
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var size = 0;
        var data = Raylib.ExportImageToMemory(_lastFrame, type, &size);
        if (data == null || size <= 0)
        {
            Debug.LogError($"Screenshot {path} could not be encoded.");
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>Frees the kept frame; textures and fonts go with the window's context.</summary>
    internal void Release()
    {
        if (_hasLastFrame) Raylib.UnloadImage(_lastFrame);
        _hasLastFrame = false;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = default;
        for (var i = 0; i < _backdrop.Length; i++)
        {
            if (_backdrop[i].Id != 0) Raylib.UnloadRenderTexture(_backdrop[i]);
            _backdrop[i] = default;
        }
        _backdropReady = false;
    }

    internal static RColor ToRaylib(Engine.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
