using Engine.Rendering;

namespace Engine.UI;

public enum UIPrimitiveKind { Quad, Glyph }

/// <summary>
/// One thing a graphic draws, in its own local units (y up, around its pivot): a textured or solid quad, or a glyph.
/// A glyph's <see cref="rect"/> is its em box: left edge, top edge at yMax, height = the font size in local units.
/// </summary>
public struct UIPrimitive
{
    public UIPrimitiveKind kind;
    public Rect rect;
    public Color color;
    /// <summary>Null draws a solid rectangle.</summary>
    public ITexture? texture;
    /// <summary>Texture pixels, origin at the top left.</summary>
    public Rect source;
    public bool flipX, flipY;
    public IFontFace? face;
    public int codepoint;

    public readonly UIPrimitive Offset(Vector2 by, Color newColor)
    {
        var copy = this;
        copy.rect = new Rect(rect.x + by.X, rect.y + by.Y, rect.width, rect.height);
        copy.color = newColor;
        return copy;
    }
}

/// <summary>What a graphic draws this frame; effects such as shadows add copies to it.</summary>
public sealed class UIDrawList
{
    readonly List<UIPrimitive> _items = new();

    public int Count => _items.Count;
    public UIPrimitive this[int index] { get => _items[index]; set => _items[index] = value; }
    public IReadOnlyList<UIPrimitive> Items => _items;

    public void Clear() => _items.Clear();
    public void Add(in UIPrimitive p) => _items.Add(p);
    public void Insert(int index, in UIPrimitive p) => _items.Insert(index, p);
    public void InsertRange(int index, IEnumerable<UIPrimitive> items) => _items.InsertRange(index, items);
    public void AddRange(UIPrimitive[] items) => _items.AddRange(items);

    /// <summary>Copies the primitives into <paramref name="kept"/>, which is made anew only when their number changed.</summary>
    public void KeepIn(ref UIPrimitive[]? kept)
    {
        if (kept == null || kept.Length != _items.Count) kept = new UIPrimitive[_items.Count];
        _items.CopyTo(kept);
    }

    /// <summary>
    /// Puts one copy of every primitive per offset, in that colour, in front of the originals (so they draw behind),
    /// in place: the list keeps its storage from frame to frame.
    /// </summary>
    public void PrependCopies(ReadOnlySpan<Vector2> offsets, Color color, bool useOwnAlpha)
    {
        var n = _items.Count;
        var copies = n * offsets.Length;
        if (copies == 0) return;
        for (var i = 0; i < copies; i++) _items.Add(default);
        for (var i = n - 1; i >= 0; i--) _items[copies + i] = _items[i];
        for (var o = 0; o < offsets.Length; o++)
            for (var i = 0; i < n; i++)
            {
                var original = _items[copies + i];
                var c = color;
                if (useOwnAlpha) c.a *= original.color.a;
                _items[o * n + i] = original.Offset(offsets[o], c);
            }
    }

    public void AddQuad(Rect local, Color color, ITexture? texture = null, Rect source = default) =>
        _items.Add(new UIPrimitive { kind = UIPrimitiveKind.Quad, rect = local, color = color, texture = texture, source = source });

    public void AddGlyph(IFontFace face, int codepoint, Vector2 topLeft, float size, float advance, Color color) =>
        _items.Add(new UIPrimitive
        {
            kind = UIPrimitiveKind.Glyph, face = face, codepoint = codepoint, color = color,
            rect = new Rect(topLeft.X, topLeft.Y - size, advance, size),
        });
}
