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

    int _version;
    // The drawn block and the two the layout asks for; often two or all three are the same layout (a text that does
    // not wrap, or one wrapped at its own width), which is then built once.
    Built _block, _preferred, _wrappedForHeight;
    Vector2 _blockSize;

    /// <summary>A laid-out block and what it was built from.</summary>
    struct Built
    {
        public TextBlock? Block;
        public int Version, Size;
        public float Wrap;

        public readonly bool Is(int version, int size, float wrap) => Block != null && Version == version && Size == size && Wrap.Equals(wrap);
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
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set => Set(ref _hOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set => Set(ref _vOverflow, value); }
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
    public IReadOnlyList<string> DisplayLines => Block().Lines.Select(l => l.Text).ToArray();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
        if (Awakened && !IsDestroyed) transform.NoteDrawnChange();
        SetLayoutDirty();
    }

    /// <summary>Lays out the text at a size, wrapping at <paramref name="wrapWidth"/> (infinite for no wrapping).</summary>
    internal abstract TextBlock Build(string text, int size, float wrapWidth);

    TextBlock Block()
    {
        var size = rectTransform.rect.size;
        if (_block.Block != null && _block.Version == _version && _blockSize == size) return _block.Block;
        var wrap = _hOverflow == HorizontalWrapMode.Wrap ? Math.Max(size.X, 0f) : float.PositiveInfinity;
        var fontSizeUsed = _bestFit ? BestFit(size, wrap) : _fontSize;
        _blockSize = size;
        return BuildInto(ref _block, fontSizeUsed, wrap);
    }

    /// <summary>The text laid out at a size and wrap width, taken from another kept block built the same way when there is one.</summary>
    TextBlock BuildInto(ref Built kept, int size, float wrap)
    {
        if (kept.Is(_version, size, wrap)) return kept.Block!;
        var block = _block.Is(_version, size, wrap) ? _block.Block
            : _preferred.Is(_version, size, wrap) ? _preferred.Block
            : _wrappedForHeight.Is(_version, size, wrap) ? _wrappedForHeight.Block
            : null;
        kept = new Built { Block = block ?? Build(_text, size, wrap), Version = _version, Size = size, Wrap = wrap };
        return kept.Block!;
    }

    int BestFit(Vector2 size, float wrap)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            var b = Build(_text, mid, wrap);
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
    internal static void AddItems(List<TextItem> items, Font font, RichRun run, int size, FontStyle style)
    {
        var s = run.size ?? size;
        var bold = run.bold || style is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (run.isSprite) { items.Add(new TextItem(RichText.SpriteChar, s, s, bold, run.color, run.spriteIndex)); return; }
        var t = run.text;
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

internal sealed class TextBlockLine(List<TextItem> items, int size, string text)
{
    public List<TextItem> Items { get; } = items;
    /// <summary>The largest size on the line; it sets the line's height.</summary>
    public int Size { get; } = size;
    public float Width { get; } = items.Sum(i => i.Advance);
    public string Text { get; } = text;
}

/// <summary>Laid-out lines in display order at one size.</summary>
internal sealed class TextBlock(List<TextBlockLine> lines, int size)
{
    public List<TextBlockLine> Lines { get; } = lines;
    public int Size { get; } = size;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    /// <summary>Each line but the last takes its height times the spacing.</summary>
    public float Height(float lineSpacing, Font font, int? count = null)
    {
        var n = Math.Min(count ?? Lines.Count, Lines.Count);
        var h = 0f;
        for (var i = 0; i < n; i++) h += font.LineHeight(Lines[i].Size) * (i == n - 1 ? 1f : lineSpacing);
        return h;
    }
}
