/*
 * Keeps one frame as a flat list of operations that can be replayed, counted or measured for
 * coverage. Recorder stands in for the window's backend: each call is noted in _ops and then
 * forwarded, so the game's frame still appears. EndFrame copies _ops into _frame, which Draw,
 * Counts and CoveredArea read, so a frame must have passed through the recorder before they give
 * anything useful. Operations keep their call order, because clips and flushes affect what follows
 * them.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

/// <summary>
/// One frame of the game's draws as raylib receives them (sprites, rectangles, texts, glyphs, clips), recorded
/// by passing the game's frame through <see cref="Recorder"/>, and drawn again by a bare raylib loop: the floor
/// the game's frame is measured against.
/// </summary>
sealed class DrawList
{
    // Reclip: back to the enclosing clip when an inner one ends.
    enum Kind : byte { Quad, Rectangle, Text, Glyph, Clip, Reclip, Unclip, Flush }

    /// <summary>
    /// One record serves every kind, and Kind tells which fields are set; the others stay at their
    /// defaults.
    /// </summary>
    readonly struct Op
    {
        public Kind Kind { get; init; }
        public uint Texture { get; init; }
        /// <summary>
        /// Left, top, right and bottom of the source area, as fractions of the texture's size.
        /// </summary>
        public Vector4 Uv { get; init; }
        /// <summary>
        /// All four corners for a sprite or rectangle; text and glyphs use only TopLeft, as their
        /// position.
        /// </summary>
        public Quad Quad { get; init; }
        public RColor Color { get; init; }
        public Font Font { get; init; }
        public string? Text { get; init; }
        public int Codepoint { get; init; }
        public float Size { get; init; }
        public (int X, int Y, int Width, int Height) Clip { get; init; }
    }

    readonly List<Op> _ops = new();
    /// <summary>
    /// The last finished frame. It is replaced only in EndFrame, so a recording under way does not
    /// disturb it; until the first one ends it is empty.
    /// </summary>
    Op[] _frame = Array.Empty<Op>();
    RColor _clear;

    /// <summary>Counts what the list draws, as the backend's counters count the game's frame.</summary>
    public DrawCounters Counts()
    {
        var c = new DrawCounters { Enabled = true };
        foreach (var op in _frame)
            switch (op.Kind)
            {
                case Kind.Quad: c.Quad(op.Texture); break;
                // Counted as a quad too, under the shapes texture stored when it was recorded.
                case Kind.Rectangle: c.Quad(op.Texture); break;
                case Kind.Text: c.Text(op.Font.Texture.Id, op.Text!); break;
                case Kind.Glyph: c.Glyph(op.Font.Texture.Id); break;
                // Reclip is left out, so a nested clip counts once when pushed and not again when
                // its parent is restored.
                case Kind.Clip: c.Clip(); break;
            }
        return c;
    }

    /// <summary>
    /// What the frame's quads and rectangles cover, as a share of the screen: each one's bounds cut to the screen
    /// and to its clip, summed, so a pixel drawn three times counts three times. Texts and glyphs are left out.
    /// </summary>
    public double CoveredArea(int width, int height)
    {
        var area = 0.0;
        (float X0, float Y0, float X1, float Y1) clip = (0, 0, width, height);
        foreach (var op in _frame)
            switch (op.Kind)
            {
                case Kind.Quad or Kind.Rectangle:
                    var q = op.Quad;
                    // The bounds run from the smallest to the largest corner, so a rotated or
                    // mirrored quad works too, though a rotated one counts for more than its own
                    // surface.
                    var x0 = Math.Max(clip.X0, Math.Min(Math.Min(q.TopLeft.X, q.TopRight.X), Math.Min(q.BottomLeft.X, q.BottomRight.X)));
                    var x1 = Math.Min(clip.X1, Math.Max(Math.Max(q.TopLeft.X, q.TopRight.X), Math.Max(q.BottomLeft.X, q.BottomRight.X)));
                    var y0 = Math.Max(clip.Y0, Math.Min(Math.Min(q.TopLeft.Y, q.TopRight.Y), Math.Min(q.BottomLeft.Y, q.BottomRight.Y)));
                    var y1 = Math.Min(clip.Y1, Math.Max(Math.Max(q.TopLeft.Y, q.TopRight.Y), Math.Max(q.BottomLeft.Y, q.BottomRight.Y)));
                    // Both extents must be positive: for a quad outside the clip on both axes, two
                    // negative lengths would multiply into a positive area.
                    if (x1 > x0 && y1 > y0) area += (x1 - x0) * (double)(y1 - y0);
                    break;
                case Kind.Clip or Kind.Reclip:
                    // Replaces the current clip instead of cutting it further, since PushClip
                    // already stored the intersection with the enclosing clips. It is still
                    // limited to the screen: X 500 with width 100 on a 540 wide screen gives 500
                    // to 540.
                    clip = (Math.Max(0, op.Clip.X), Math.Max(0, op.Clip.Y), Math.Min(width, op.Clip.X + op.Clip.Width), Math.Min(height, op.Clip.Y + op.Clip.Height));
                    break;
                case Kind.Unclip:
                    clip = (0, 0, width, height);
                    break;
            }
        // Two quads that each fill the screen give 2.0. Both sizes must be above zero.
        return area / ((double)width * height);
    }

    /// <summary>Draws the recorded frame with raylib alone.</summary>
    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        // By reference, so the large struct is not copied for each operation within the measured
        // time.
        foreach (ref readonly var op in _frame.AsSpan())
        {
            switch (op.Kind)
            {
                case Kind.Quad:
                    var q = op.Quad;
                    var uv = op.Uv;
                    Rlgl.SetTexture(op.Texture);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                    Rlgl.Normal3f(0f, 0f, 1f);
                    // Corners go top left, bottom left, bottom right, top right, the order
                    // raylib's own texture drawing uses; another winding could be lost to
                    // back-face culling. Each corner takes its matching pair from Uv.
                    Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
                    Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
                    Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
                    Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Kind.Rectangle:
                    // Rectangles were recorded from a Rect, so two opposite corners are enough to
                    // rebuild them.
                    var r = op.Quad.TopLeft;
                    var size = op.Quad.BottomRight - r;
                    Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, size.X, size.Y), op.Color);
                    break;
                case Kind.Text:
                    Raylib.DrawTextEx(op.Font, op.Text, op.Quad.TopLeft, op.Size, 0f, op.Color);
                    break;
                case Kind.Glyph:
                    Raylib.DrawTextCodepoint(op.Font, op.Codepoint, op.Quad.TopLeft, op.Size, op.Color);
                    break;
                case Kind.Clip or Kind.Reclip:
                    // Raylib keeps a single scissor area, not a stack: each call replaces the
                    // last, which is why the end of an inner clip is recorded as a Reclip with the
                    // outer area.
                    Raylib.BeginScissorMode(op.Clip.X, op.Clip.Y, op.Clip.Width, op.Clip.Height);
                    break;
                case Kind.Unclip:
                    Raylib.EndScissorMode();
                    break;
                case Kind.Flush:
                    RaylibGraphics.SendDraws();
                    break;
            }
        }
        // Shows the frame as well, so a caller timing Draw includes that cost.
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Passes one frame's draws on to the window's backend and keeps them, skipping what the backend itself
    /// leaves out (see-through colours, empty rectangles, direction marks).
    /// </summary>
    public sealed class Recorder(RaylibGraphics backend, DrawList into) : IGraphics
    {
        /// <summary>
        /// The clips now open, each already cut to those around it, so the top one is the area in
        /// force.
        /// </summary>
        readonly Stack<Rect> _clips = new();

        public int Width => backend.Width;
        public int Height => backend.Height;
        public bool CullOffscreen => backend.CullOffscreen;
        public ITexture? LoadTexture(string path) => backend.LoadTexture(path);
        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name) => backend.CreateTexture(width, height, rgba, name);
        public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) => backend.UpdateTexture(texture, rgba);
        public void UnloadTexture(ITexture texture) => backend.UnloadTexture(texture);
        public IFontFace? LoadFont(string path, int baseSize, IReadOnlyList<int> codepoints) => backend.LoadFont(path, baseSize, codepoints);
        public Vector2 MeasureText(IFontFace font, string text, float size) => backend.MeasureText(font, text, size);
        public bool SaveScreenshot(string path) => backend.SaveScreenshot(path);

        public void BeginFrame(Engine.Color clear)
        {
            into._ops.Clear();
            into._clear = RaylibGraphics.ToRaylib(clear);
            // Drops clips a previous frame left open, so they cannot narrow this one.
            _clips.Clear();
            backend.BeginFrame(clear);
        }

        public void Flush()
        {
            into._ops.Add(new Op { Kind = Kind.Flush });
            backend.Flush();
        }

        public void EndFrame()
        {
            // Closes clips still open at the end, so a replay does not carry its scissor into the
            // next frame.
            if (_clips.Count > 0) into._ops.Add(new Op { Kind = Kind.Unclip });
            into._frame = into._ops.ToArray();
            backend.EndFrame();
        }

        public void DrawTexture(ITexture texture, Rect source, in Quad destination, Engine.Color tint)
        {
            var id = RaylibGraphics.TextureId(texture);
            // Off-screen sprites are skipped only while the backend culls them, so the list
            // follows the setting in force during recording.
            if (id != 0 && tint.a > 0f && !(backend.CullOffscreen && destination.Outside(Width, Height)))
            {
                // Pixels become fractions: a source from 16 to 32 in a texture 64 wide gives 0.25
                // to 0.5.
                float w = texture.Width, h = texture.Height;
                into._ops.Add(new Op
                {
                    Kind = Kind.Quad, Texture = id, Quad = destination, Color = RaylibGraphics.ToRaylib(tint),
                    Uv = new Vector4(source.xMin / w, source.yMin / h, source.xMax / w, source.yMax / h),
                });
            }
            backend.DrawTexture(texture, source, destination, tint);
        }

        public void DrawRectangle(Rect rect, Engine.Color color)
        {
            if (color.a > 0f && rect.width > 0f && rect.height > 0f)
                into._ops.Add(new Op { Kind = Kind.Rectangle, Texture = Raylib.GetShapesTexture().Id, Quad = Quad.FromRect(rect), Color = RaylibGraphics.ToRaylib(color) });
            backend.DrawRectangle(rect, color);
        }

        public void DrawText(IFontFace font, string text, Vector2 topLeft, float size, Engine.Color color)
        {
            // The list keeps the filtered text, so Draw need not filter it again; the backend
            // still receives the full string.
            var visible = RaylibGraphics.Visible(text);
            if (color.a > 0f && visible.Length > 0)
                into._ops.Add(new Op { Kind = Kind.Text, Font = RaylibGraphics.FontOf(font), Text = visible, Quad = new Quad(topLeft, default, default, default), Size = size, Color = RaylibGraphics.ToRaylib(color) });
            backend.DrawText(font, text, topLeft, size, color);
        }

        public void DrawGlyph(IFontFace font, int codepoint, Vector2 topLeft, float size, Engine.Color color)
        {
            if (color.a > 0f && !RaylibGraphics.IsInvisible(codepoint))
                into._ops.Add(new Op { Kind = Kind.Glyph, Font = RaylibGraphics.FontOf(font), Codepoint = codepoint, Quad = new Quad(topLeft, default, default, default), Size = size, Color = RaylibGraphics.ToRaylib(color) });
            backend.DrawGlyph(font, codepoint, topLeft, size, color);
        }

        public void PushClip(Rect rect)
        {
            // An outer clip from 0 to 100 and an inner one from 50 to 150 leave 50 to 100. The
            // backend gets the uncut rectangle below.
            var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
            _clips.Push(clip);
            into._ops.Add(ClipTo(clip));
            backend.PushClip(rect);
        }

        public void PopClip()
        {
            // A pop without a matching push records nothing but is still forwarded.
            if (_clips.Count > 0)
            {
                _clips.Pop();
                // Pushing A, pushing B inside it and popping twice records Clip A, Clip of their
                // overlap, Reclip A, Unclip.
                into._ops.Add(_clips.Count > 0 ? ClipTo(_clips.Peek()) with { Kind = Kind.Reclip } : new Op { Kind = Kind.Unclip });
            }
            backend.PopClip();
        }

        static Op ClipTo(Rect r) => new() { Kind = Kind.Clip, Clip = RaylibGraphics.Scissor(r) };
    }
}
