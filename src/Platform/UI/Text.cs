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

    internal override TextBlock Build(string text, int size, float wrapWidth)
    {
        var runs = supportRichText ? RichText.Parse(text) : [new RichRun(text)];
        var items = new List<TextItem>();
        foreach (var run in runs) AddItems(items, font, run, size, fontStyle);
        var lines = new List<TextBlockLine>();
        var start = 0;
        for (var i = 0; i <= items.Count; i++)
        {
            if (i < items.Count && items[i].Codepoint != '\n') continue;
            Wrap(items, start, i, wrapWidth, size, lines);
            start = i + 1;
        }
        if (text.Length == 0) lines.Clear();
        return new TextBlock(lines, size);
    }

    /// <summary>Greedy breaking of one paragraph at spaces; the space at a break is dropped.</summary>
    static void Wrap(List<TextItem> items, int start, int end, float maxWidth, int size, List<TextBlockLine> lines)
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
                    lines.Add(Line(items, lineStart, lastSpace, size));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add(Line(items, lineStart, i, size));
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0f;
                for (var k = lineStart; k <= i; k++) width += items[k].Advance;
                continue;
            }
            width += it.Advance;
        }
        lines.Add(Line(items, lineStart, end, size));
    }

    static TextBlockLine Line(List<TextItem> items, int start, int end, int size)
    {
        var part = items.GetRange(start, end - start);
        // Trailing spaces neither count for alignment nor for fitting.
        while (part.Count > 0 && part[^1].Codepoint == ' ') part.RemoveAt(part.Count - 1);
        var lineSize = part.Count == 0 ? size : part.Max(x => x.Size);
        var text = string.Concat(part.Select(x => x.Sprite >= 0 ? RichText.SpriteChar.ToString() : char.ConvertFromUtf32(x.Codepoint)));
        return new TextBlockLine(part, lineSize, text);
    }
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

    internal override TextBlock Build(string text, int size, float wrapWidth)
    {
        var lines = new List<TextBlockLine>();
        if (text.Length > 0)
            foreach (var line in TextLayout.Wrap(text, font, size, wrapWidth, fontStyle, supportRichText, _persianDigits))
            {
                var items = new List<TextItem>();
                var lineSize = 0;
                foreach (var run in line.runs)
                {
                    AddItems(items, font, run, size, fontStyle);
                    lineSize = Math.Max(lineSize, run.size ?? size);
                }
                lines.Add(new TextBlockLine(items, lineSize == 0 ? size : lineSize, line.text));
            }
        return new TextBlock(lines, size);
    }
}
