using System.Runtime.InteropServices;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Plain text drawn left to right as given (no shaping): wraps at spaces, cuts a word that does not fit a line,
/// aligns lines in its rectangle.
/// </summary>
public class Text : TextGraphic
{
    TextGenerator? _generator, _layoutGenerator;

    public Text() : base(TextAnchor.UpperLeft) { }

    /// <summary>Measures this component's text as drawn (per-character advances in pixels).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    // Kept between layouts: a text laid out again refills them.
    readonly RichText.Parsed _parsed = new();
    readonly List<TextItem> _items = new();

    internal override void Build(string text, int size, float wrapWidth, TextBlock block)
    {
        block.Clear(size);
        if (text.Length == 0) return;
        var parsed = _parsed.Read(text, supportRichText);
        var items = _items;
        items.Clear();
        for (var r = 0; r < parsed.Runs.Count; r++)
        {
            var end = r + 1 < parsed.Runs.Count ? parsed.RunStarts[r + 1] : parsed.Plain.Length;
            AddItems(items, font, parsed.Runs[r], parsed.Plain[parsed.RunStarts[r]..end], size, fontStyle);
        }
        var start = 0;
        for (var i = 0; i <= items.Count; i++)
        {
            if (i < items.Count && items[i].Codepoint != '\n') continue;
            Wrap(items, start, i, wrapWidth, size, block);
            start = i + 1;
        }
    }

    /// <summary>Greedy breaking of one paragraph at spaces; the space at a break is dropped.</summary>
    static void Wrap(List<TextItem> items, int start, int end, float maxWidth, int size, TextBlock block)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        for (var i = start; i < end; i++)
        {
            var it = items[i];
            if (it.Codepoint == ' ') lastSpace = i;
            if (width + it.Advance > maxWidth + 0.01f && i > lineStart && it.Codepoint != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    Line(items, lineStart, lastSpace, size, block);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    Line(items, lineStart, i, size, block);
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0f;
                for (var k = lineStart; k <= i; k++) width += items[k].Advance;
                continue;
            }
            width += it.Advance;
        }
        Line(items, lineStart, end, size, block);
    }

    static void Line(List<TextItem> items, int start, int end, int size, TextBlock block)
    {
        // Trailing spaces neither count for alignment nor for fitting.
        while (end > start && items[end - 1].Codepoint == ' ') end--;
        var line = block.AddLine();
        var lineSize = 0;
        Span<char> pair = stackalloc char[2];
        var text = _lineText ??= new List<char>();
        text.Clear();
        for (var k = start; k < end; k++)
        {
            var it = items[k];
            line.Items.Add(it);
            lineSize = Math.Max(lineSize, it.Size);
            if (it.Sprite >= 0) text.Add(RichText.SpriteChar);
            else text.AddRange(pair[..new System.Text.Rune(it.Codepoint).EncodeToUtf16(pair)]);
        }
        block.EndLine(line, end == start ? size : lineSize, CollectionsMarshal.AsSpan(text));
    }

    [ThreadStatic] static List<char>? _lineText;
}

/// <summary>
/// Persian (right-to-left) text that shapes and wraps by itself: lines break in logical order, so the first words
/// stay on the first line, and each line is shaped for a left-to-right renderer. Right-aligned by default; digits
/// are written as Persian digits unless <see cref="persianDigits"/> is off. Shaping runs when the text, a setting
/// or the rectangle's size changes, never every frame.
/// </summary>
public class RtlText : TextGraphic
{
    bool _persianDigits = true;

    public RtlText() : base(TextAnchor.UpperRight) { }

    public bool persianDigits { get => _persianDigits; set => Set(ref _persianDigits, value); }

    internal override void Build(string text, int size, float wrapWidth, TextBlock block)
    {
        block.Clear(size);
        if (text.Length == 0) return;
        var layout = TextLayout.Shared.Run(text, supportRichText, font, size, fontStyle, wrapWidth, _persianDigits);
        foreach (var laid in layout.Lines)
        {
            var line = block.AddLine();
            var chars = layout.Text(laid);
            var sources = layout.Sources(laid);
            var lineSize = 0;
            for (int j = 0, k; j < chars.Length; j = k)
            {
                k = layout.RunEnd(sources, j);
                var run = layout.Parsed.Runs[layout.RunOf(sources[j])];
                AddItems(line.Items, font, run, chars[j..k], size, fontStyle);
                lineSize = Math.Max(lineSize, run.size ?? size);
            }
            block.EndLine(line, lineSize == 0 ? size : lineSize, chars);
        }
    }
}
