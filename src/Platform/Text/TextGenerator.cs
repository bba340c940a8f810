namespace Engine.Text;

/// <summary>What a text component measures with: its font, size, style and scale.</summary>
public struct TextGenerationSettings
{
    public Font font;
    public int fontSize;
    public FontStyle fontStyle;
    /// <summary>Multiplies the distance between lines; 1 is single spacing.</summary>
    public float lineSpacing;
    /// <summary>When set, tags take no room (an inline sprite takes a square of the size).</summary>
    public bool richText;
    /// <summary>Pixels per layout unit (the canvas scale); 0 counts as 1.</summary>
    public float scaleFactor;

    public TextGenerationSettings()
    {
        font = FontLibrary.Default;
        fontSize = 14;
        lineSpacing = 1f;
        scaleFactor = 1f;
    }
}

/// <summary>Where a character sits and how far it moves the pen, in pixels.</summary>
public struct UICharInfo
{
    /// <summary>Pen position of the character: x along its line, y downwards by whole lines (0, -lineHeight, ...).</summary>
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>
/// Measures text as drawn, from the font file's metrics: one entry per character of the text, so character i
/// of the measurement belongs to position i of the text. Lays out nothing itself (no wrapping); the text
/// components break lines.
/// </summary>
public sealed class TextGenerator
{
    readonly List<UICharInfo> _characters = new();

    public IList<UICharInfo> characters => _characters;
    public int characterCount => _characters.Count;
    public int lineCount { get; private set; }

    /// <summary>Measures <paramref name="text"/>; false (and nothing measured) without a font.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        _characters.Clear();
        lineCount = 0;
        if (settings.font == null) return false;
        text ??= "";
        var widths = Advances(text, settings);
        var lineHeight = LineHeight(settings) * Spacing(settings);
        var x = 0f; var y = 0f;
        lineCount = 1;
        for (var i = 0; i < text.Length; i++)
        {
            _characters.Add(new UICharInfo { cursorPos = new Vector2(x, y), charWidth = widths[i] });
            x += widths[i];
            if (text[i] == '\n') { x = 0; y -= lineHeight; lineCount++; }
        }
        return true;
    }

    /// <summary>Width in pixels of the widest line (lines split at '\n').</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        if (settings.font == null || string.IsNullOrEmpty(text)) return 0;
        var widths = Advances(text, settings);
        float max = 0, line = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') { max = Math.Max(max, line); line = 0; continue; }
            line += widths[i];
        }
        return Math.Max(max, line);
    }

    /// <summary>Height in pixels of the text's lines (lines split at '\n').</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        if (settings.font == null) return 0;
        var lines = string.IsNullOrEmpty(text) ? 1 : text.Count(c => c == '\n') + 1;
        return LineHeight(settings) * ((lines - 1) * Spacing(settings) + 1);
    }

    /// <summary>Single-spaced line height in pixels.</summary>
    public static float LineHeight(TextGenerationSettings settings) =>
        settings.font == null ? 0 : settings.font.LineHeight(settings.fontSize * Scale(settings));

    static float Scale(TextGenerationSettings s) => s.scaleFactor > 0 ? s.scaleFactor : 1f;
    static float Spacing(TextGenerationSettings s) => s.lineSpacing > 0 ? s.lineSpacing : 1f;

    // Kept between measurements: a text measured again every second reuses them.
    float[] _widths = [];
    RichText.Parsed? _parsed;

    float[] Advances(string text, TextGenerationSettings settings)
    {
        if (_widths.Length < text.Length) _widths = new float[Math.Max(text.Length, _widths.Length * 2)];
        var widths = _widths;
        Array.Clear(widths, 0, text.Length); // tags take no room
        var scale = Scale(settings);
        var parsed = settings.richText ? (_parsed ??= new RichText.Parsed()).Read(text, true) : null;
        if (parsed == null)
        {
            for (var i = 0; i < text.Length; i++) widths[i] = settings.font.GetAdvance(text, i, settings.fontSize * scale, settings.fontStyle);
            return widths;
        }
        // Tags take no room; each plain character's width goes to where it starts in the tagged text.
        for (var p = 0; p < parsed.Plain.Length; p++)
        {
            var run = parsed.Runs[parsed.RunOf[p]];
            var size = (run.size ?? settings.fontSize) * scale;
            var style = run.bold ? FontStyle.Bold : settings.fontStyle;
            widths[parsed.SourceOf[p]] = run.isSprite ? size : settings.font.GetAdvance(parsed.Plain, p, size, style);
        }
        return widths;
    }
}
