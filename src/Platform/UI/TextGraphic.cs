using System.Runtime.InteropServices;
using Engine.Text;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// What the plain and the right-to-left text components share: settings, the laid-out block (rebuilt only when the
/// text, a setting or the rectangle's size changes), best fit, preferred sizes and drawing glyph by glyph at the
/// font's own metrics, so a headless layout equals the window's.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    string _text = "";
    Font _font = FontLibrary.Default;
    int _fontSize = 14;
    FontStyle _fontStyle;
    TextAnchor _alignment;
    HorizontalWrapMode _hOverflow;
    VerticalWrapMode _vOverflow;
    float _lineSpacing = 1f;
    bool _bestFit;
    int _minSize = 10, _maxSize = 40;
    bool _richText = true;

    // _version counts every change to what is drawn, _layoutVersion only those that move the lines.
    int _version, _layoutVersion;
    // The drawn block and the two the layout asks for; often two or all three are the same layout (a text that does
    // not wrap, or one wrapped at its own width), which is then built once and copied. Each keeps its own block,
    // refilled in place, so a text laid out again reuses what it laid out before.
    Built _block, _preferred, _wrappedForHeight;
    TextBlock? _bestFitTrial;
    Vector2 _blockSize;

    /// <summary>A laid-out block and what it was built from.</summary>
    struct Built
    {
        public TextBlock? Block;
        public bool Valid;
        public int Version, Size;
        public float Wrap;

        public readonly bool Is(int version, int size, float wrap) => Valid && Version == version && Size == size && Wrap.Equals(wrap);
    }

    protected TextGraphic(TextAnchor defaultAlignment) => _alignment = defaultAlignment;

    /// <summary>Pictures for &lt;sprite index=n/&gt; in every text that has none of its own (the currency icons).</summary>
    public static IReadOnlyList<Sprite>? defaultInlineSprites
    {
        get;
        // Every kept drawing of a text may hold the old pictures.
        set { if (ReferenceEquals(field, value)) return; field = value; Transform.MarkHierarchyChanged(); }
    }

    public virtual string text { get => _text; set => Set(ref _text, value ?? ""); }
    public Font font { get => _font; set => Set(ref _font, value ?? FontLibrary.Default); }
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(0, value)); }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value, relayout: false); }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set => Set(ref _hOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set => Set(ref _vOverflow, value, relayout: false); }
    /// <summary>Multiplies the distance between lines; 1 is single spacing.</summary>
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    /// <summary>Picks the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> at which the text fits.</summary>
    public bool resizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => Set(ref _minSize, Math.Max(1, value)); }
    public int resizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, Math.Max(1, value)); }
    /// <summary>Reads &lt;color&gt;, &lt;b&gt;, &lt;size&gt; and &lt;sprite&gt; tags instead of showing them.</summary>
    public bool supportRichText { get => _richText; set => Set(ref _richText, value); }
    public IReadOnlyList<Sprite>? inlineSprites { get; set => SetDrawn(ref field, value); }

    /// <summary>Screen pixels per local unit: the canvas scale.</summary>
    public float pixelsPerUnit => canvas is { } c ? c.scaleFactor : 1f;

    /// <summary>The size the text is drawn at now (the best-fit result when best fit is on).</summary>
    public int fontSizeUsed => Block().Size;

    /// <summary>The lines as drawn, in display order.</summary>
    public IReadOnlyList<string> DisplayLines
    {
        get
        {
            var block = Block();
            return Enumerable.Range(0, block.Lines.Count).Select(block.LineText).ToArray();
        }
    }

    /// <summary>Sets a setting; <paramref name="relayout"/> false for one that moves the lines as a whole but never breaks or shapes them.</summary>
    protected void Set<T>(ref T field, T value, bool relayout = true)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
        if (relayout) _layoutVersion++;
        if (Awakened && !IsDestroyed) transform.NoteDrawnChange();
        SetLayoutDirty();
    }

    /// <summary>Lays out the text at a size into <paramref name="block"/>, wrapping at <paramref name="wrapWidth"/> (infinite for no wrapping).</summary>
    internal abstract void Build(string text, int size, float wrapWidth, TextBlock block);

    TextBlock Block()
    {
        var size = rectTransform.rect.size;
        if (_block.Valid && _block.Version == _layoutVersion && _blockSize == size) return _block.Block!;
        var wrap = _hOverflow == HorizontalWrapMode.Wrap ? Math.Max(size.X, 0f) : float.PositiveInfinity;
        var fontSizeUsed = _bestFit ? BestFit(size, wrap) : _fontSize;
        _blockSize = size;
        return BuildInto(ref _block, fontSizeUsed, wrap);
    }

    /// <summary>The text laid out at a size and wrap width, copied from another kept block built the same way when there is one.</summary>
    TextBlock BuildInto(ref Built kept, int size, float wrap)
    {
        var version = _layoutVersion;
        if (kept.Is(version, size, wrap)) return kept.Block!;
        var same = _block.Is(version, size, wrap) ? _block.Block
            : _preferred.Is(version, size, wrap) ? _preferred.Block
            : _wrappedForHeight.Is(version, size, wrap) ? _wrappedForHeight.Block
            : null;
        var block = kept.Block ??= new TextBlock();
        if (same != null) block.CopyFrom(same);
        else Build(_text, size, wrap, block);
        kept = new Built { Block = block, Valid = true, Version = version, Size = size, Wrap = wrap };
        return block;
    }

    int BestFit(Vector2 size, float wrap)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
        var b = _bestFitTrial ??= new TextBlock();
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            Build(_text, mid, wrap, b);
            var fits = b.Height(_lineSpacing, _font) <= size.Y + 0.01f && b.Width <= size.X + 0.01f;
            if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    // ---- layout ---------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>The width of the longest line without wrapping, at <see cref="fontSize"/>.</summary>
    public virtual float preferredWidth => BuildInto(ref _preferred, _fontSize, float.PositiveInfinity).Width;

    /// <summary>The height of the text wrapped at the current width, at <see cref="fontSize"/>.</summary>
    public virtual float preferredHeight
    {
        get
        {
            var width = _hOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            return BuildInto(ref _wrappedForHeight, _fontSize, width).Height(_lineSpacing, _font);
        }
    }

    /// <summary>The settings the text generator measures with for this component.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = _font,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        lineSpacing = _lineSpacing,
        richText = _richText,
        scaleFactor = pixelsPerUnit,
    };

    // ---- drawing --------------------------------------------------------------------------------

    internal override MeshKey? CurrentMeshKey() =>
        new MeshKey(_version, rectTransform.rect, color, Runtime.Graphics, inlineSprites ?? defaultInlineSprites, BaseMeshEffect.Changes);

    protected override void OnPopulateMesh(UIDrawList list)
    {
        var block = Block();
        if (block.Lines.Count == 0) return;
        var graphics = Runtime.Graphics;
        var r = rectTransform.rect;
        var lineCount = block.Lines.Count;
        if (_vOverflow == VerticalWrapMode.Truncate)
        {
            // Whole lines only; the first always shows so a tight box never goes blank.
            lineCount = 1;
            while (lineCount < block.Lines.Count && block.Height(_lineSpacing, _font, lineCount + 1) <= r.height + 0.01f) lineCount++;
        }
        var total = block.Height(_lineSpacing, _font, lineCount);
        var fromTop = _alignment.FromTop();
        var top = r.yMax - (r.height - total) * fromTop;
        var sprites = inlineSprites ?? defaultInlineSprites;
        Engine.Rendering.IFontFace? regular = null, bold = null;
        for (var li = 0; li < lineCount; li++)
        {
            var line = block.Lines[li];
            var lineHeight = _font.LineHeight(line.Size);
            var baseline = top - _font.Ascent(line.Size);
            var x = r.xMin + (r.width - line.Width) * _alignment.Horizontal();
            foreach (var item in line.Items)
            {
                var c = item.Color is { } rc ? rc.WithAlpha(rc.a * color.a) : color;
                if (item.Sprite >= 0)
                {
                    if (sprites != null && item.Sprite < sprites.Count && sprites[item.Sprite] is { } sp)
                    {
                        var cellTop = baseline + _font.Ascent(item.Size);
                        var cellHeight = _font.Ascent(item.Size) + _font.Descent(item.Size);
                        var y = cellTop - (cellHeight + item.Size) / 2f;
                        list.AddQuad(new Rect(x, y, item.Size, item.Size), item.Color ?? new Color(1, 1, 1, color.a), sp.texture, sp.textureRect);
                    }
                }
                else if (graphics != null && item.Codepoint > ' ' && !Font.IsInvisible(item.Codepoint))
                {
                    var face = item.Bold ? bold ??= _font.GetFace(graphics, FontStyle.Bold) : regular ??= _font.GetFace(graphics, _fontStyle);
                    if (face != null)
                        list.AddGlyph(face, item.Codepoint, new Vector2(x, baseline + _font.Ascent(item.Size)), _font.CellSize(item.Size), item.Advance, c);
                }
                x += item.Advance;
            }
            top -= lineHeight * _lineSpacing;
        }
    }

    /// <summary>Builds the drawn items of a run of text: advances from the font, a sprite as a square of the size.</summary>
    internal static void AddItems(List<TextItem> items, Font font, RichRun run, ReadOnlySpan<char> t, int size, FontStyle style)
    {
        var s = run.size ?? size;
        var bold = run.bold || style is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (run.isSprite) { items.Add(new TextItem(RichText.SpriteChar, s, s, bold, run.color, run.spriteIndex)); return; }
        for (var i = 0; i < t.Length; i++)
        {
            if (char.IsLowSurrogate(t[i]) && i > 0 && char.IsHighSurrogate(t[i - 1])) continue;
            var cp = char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]) ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];
            items.Add(new TextItem(cp, font.GetAdvance(t, i, s, bold ? FontStyle.Bold : style), s, bold, run.color, -1));
        }
    }
}

/// <summary>One drawn character: a code point or an inline sprite, with its advance and size in local units.</summary>
internal readonly record struct TextItem(int Codepoint, float Advance, int Size, bool Bold, Color? Color, int Sprite);

/// <summary>One laid-out line of a <see cref="TextBlock"/>, reused by the block's next layout.</summary>
internal sealed class TextBlockLine
{
    public List<TextItem> Items { get; } = new();
    /// <summary>The largest size on the line; it sets the line's height.</summary>
    public int Size { get; internal set; }
    public float Width { get; internal set; }
    /// <summary>Where the line's display text lies in its block's characters.</summary>
    internal int TextStart, TextLength;
}

/// <summary>Laid-out lines in display order at one size; cleared and refilled by each layout, keeping its storage.</summary>
internal sealed class TextBlock
{
    readonly List<TextBlockLine> _spare = new();
    readonly List<char> _chars = new();

    public List<TextBlockLine> Lines { get; } = new();
    public int Size { get; private set; }

    public float Width
    {
        get
        {
            var w = 0f;
            foreach (var line in Lines) w = Math.Max(w, line.Width);
            return w;
        }
    }

    /// <summary>The display text of line <paramref name="i"/>.</summary>
    public string LineText(int i) => new(CollectionsMarshal.AsSpan(_chars).Slice(Lines[i].TextStart, Lines[i].TextLength));

    /// <summary>Empties the block for a layout at <paramref name="size"/>.</summary>
    public void Clear(int size)
    {
        _spare.AddRange(Lines);
        Lines.Clear();
        _chars.Clear();
        Size = size;
    }

    /// <summary>A new last line with no items, for the caller to fill and then <see cref="EndLine"/>.</summary>
    public TextBlockLine AddLine()
    {
        TextBlockLine line;
        if (_spare.Count > 0) { line = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); line.Items.Clear(); }
        else line = new TextBlockLine();
        Lines.Add(line);
        return line;
    }

    public void EndLine(TextBlockLine line, int size, ReadOnlySpan<char> text)
    {
        line.Size = size;
        var w = 0f;
        foreach (var item in line.Items) w += item.Advance;
        line.Width = w;
        line.TextStart = _chars.Count;
        line.TextLength = text.Length;
        _chars.AddRange(text);
    }

    /// <summary>Makes this block a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(TextBlock other)
    {
        Clear(other.Size);
        for (var i = 0; i < other.Lines.Count; i++)
        {
            var from = other.Lines[i];
            var line = AddLine();
            line.Items.AddRange(from.Items);
            EndLine(line, from.Size, CollectionsMarshal.AsSpan(other._chars).Slice(from.TextStart, from.TextLength));
        }
    }

    /// <summary>Each line but the last takes its height times the spacing.</summary>
    public float Height(float lineSpacing, Font font, int? count = null)
    {
        var n = Math.Min(count ?? Lines.Count, Lines.Count);
        var h = 0f;
        for (var i = 0; i < n; i++) h += font.LineHeight(Lines[i].Size) * (i == n - 1 ? 1f : lineSpacing);
        return h;
    }
}
