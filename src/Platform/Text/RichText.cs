using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// A piece of text with one set of attributes. Null colour and size mean the component's own; an inline sprite
/// is a run of its own holding <see cref="RichText.SpriteChar"/> with <see cref="spriteIndex"/> set.
/// </summary>
public readonly record struct RichRun(string text, Color? color = null, bool bold = false, int? size = null, int spriteIndex = -1)
{
    public bool isSprite => spriteIndex >= 0;
}

/// <summary>
/// The rich text tags texts use: &lt;color=#rrggbb&gt; (or a colour's name, &lt;color=red&gt;), &lt;b&gt;,
/// &lt;size=n&gt; and &lt;sprite index=n/&gt;. Anything else, and a closing tag with nothing open, is ordinary text.
/// </summary>
public static class RichText
{
    /// <summary>Stands for an inline sprite in plain text: one character, neutral for ordering and joining.</summary>
    public const char SpriteChar = '\uFFFC';

    /// <summary>Plain text with its runs; <c>RunOf[i]</c> is the run of plain character i, <c>SourceOf[i]</c> where it starts in the tagged text.</summary>
    internal sealed record Parsed(string Plain, List<RichRun> Runs, int[] RunOf, int[] SourceOf);

    /// <summary>The runs of tagged text in logical order.</summary>
    public static List<RichRun> Parse(string text) => ParseCore(text).Runs;

    /// <summary>The text without its tags, a sprite as <see cref="SpriteChar"/>.</summary>
    public static string Strip(string text) => ParseCore(text).Plain;

    /// <summary>
    /// Shapes tagged text for a left-to-right renderer: the plain text is shaped as a whole (so joining and order
    /// see the full sentence) and each drawn character keeps the attributes of the run it came from. One list of
    /// runs in display order per line.
    /// </summary>
    public static List<List<RichRun>> Shape(string text, bool persianDigits = true) =>
        TextLayout.Lines(ParseCore(text), null, 0, FontStyle.Normal, float.PositiveInfinity, persianDigits).Select(l => l.runs.ToList()).ToList();

    internal static Parsed Plain(string text) =>
        new(text, [new RichRun(text)], new int[text.Length], Enumerable.Range(0, text.Length).ToArray());

    internal static Parsed ParseCore(string? text)
    {
        text ??= "";
        var plain = new StringBuilder(text.Length);
        var runOf = new List<int>(text.Length);
        var sourceOf = new List<int>(text.Length);
        var runs = new List<RichRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        var bold = 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new RichRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, sizes.Count > 0 ? sizes.Peek() : null));
            for (var k = 0; k < current.Length; k++) runOf.Add(runs.Count - 1);
            current.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > 0 && TryTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, ref bold, out var sprite, Flush))
                {
                    if (sprite >= 0)
                    {
                        Flush();
                        runs.Add(new RichRun(SpriteChar.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, sizes.Count > 0 ? sizes.Peek() : null, sprite));
                        plain.Append(SpriteChar); runOf.Add(runs.Count - 1); sourceOf.Add(i);
                    }
                    i = close;
                    continue;
                }
            }
            current.Append(c);
            plain.Append(c);
            sourceOf.Add(i);
        }
        Flush();
        return new Parsed(plain.ToString(), runs, runOf.ToArray(), sourceOf.ToArray());
    }

    /// <summary>Applies one tag; false when it is not a tag we know (it then shows as text).</summary>
    static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<int> sizes, ref int bold, out int sprite, Action flush)
    {
        sprite = -1;
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; flush(); bold--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count == 0) return false; flush(); colors.Pop(); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true; }
        if (Value(tag, "color") is { } colorText)
        {
            if (!Color.TryParseHex(colorText, out var color) && !NamedColors.TryGetValue(colorText, out color)) return false;
            flush(); colors.Push(color); return true;
        }
        if (Value(tag, "size") is { } sizeText)
        {
            if (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            flush(); sizes.Push(size); return true;
        }
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var body = tag["sprite".Length..].TrimEnd('/').Trim();
            if (body.StartsWith("index", StringComparison.OrdinalIgnoreCase)) body = body["index".Length..].TrimStart();
            if (!body.StartsWith('=')) return false;
            var value = body[1..].Trim().Trim('"');
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out sprite)) { sprite = -1; return false; }
            return true;
        }
        return false;
    }

    /// <summary>The colours a tag may name instead of giving the hex value.</summary>
    static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromHex("#00FFFF"), ["black"] = Color.FromHex("#000000"), ["blue"] = Color.FromHex("#0000FF"),
        ["brown"] = Color.FromHex("#A52A2A"), ["cyan"] = Color.FromHex("#00FFFF"), ["darkblue"] = Color.FromHex("#0000A0"),
        ["fuchsia"] = Color.FromHex("#FF00FF"), ["green"] = Color.FromHex("#008000"), ["grey"] = Color.FromHex("#808080"),
        ["lightblue"] = Color.FromHex("#ADD8E6"), ["lime"] = Color.FromHex("#00FF00"), ["magenta"] = Color.FromHex("#FF00FF"),
        ["maroon"] = Color.FromHex("#800000"), ["navy"] = Color.FromHex("#000080"), ["olive"] = Color.FromHex("#808000"),
        ["orange"] = Color.FromHex("#FFA500"), ["purple"] = Color.FromHex("#800080"), ["red"] = Color.FromHex("#FF0000"),
        ["silver"] = Color.FromHex("#C0C0C0"), ["teal"] = Color.FromHex("#008080"), ["white"] = Color.FromHex("#FFFFFF"),
        ["yellow"] = Color.FromHex("#FFFF00"),
    };

    /// <summary>The value of a "name=value" tag, quotes removed; null when the tag has another name.</summary>
    static string? Value(ReadOnlySpan<char> tag, string name)
    {
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = tag[name.Length..].TrimStart();
        if (!rest.StartsWith('=')) return null;
        return rest[1..].Trim().Trim('"').ToString();
    }
}
