using System.Globalization;
using System.Runtime.InteropServices;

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

    /// <summary>
    /// Tagged text taken apart, refilled in place by <see cref="Read"/>: the plain text, its runs (their
    /// <see cref="RichRun.text"/> left empty; <see cref="RunStarts"/> locates each in the plain text), and for
    /// every plain character i its run <c>RunOf[i]</c> and where it starts in the tagged text <c>SourceOf[i]</c>.
    /// </summary>
    internal sealed class Parsed
    {
        readonly List<char> _plain = new();
        readonly Stack<Color> _colors = new();
        readonly Stack<int> _sizes = new();
        int _bold, _runStart;

        public ReadOnlySpan<char> Plain => CollectionsMarshal.AsSpan(_plain);
        public readonly List<RichRun> Runs = new();
        public readonly List<int> RunStarts = new();
        public readonly List<int> RunOf = new();
        public readonly List<int> SourceOf = new();

        /// <summary>Takes <paramref name="text"/> apart: with <paramref name="tags"/> off, as one plain run.</summary>
        public Parsed Read(string? text, bool tags)
        {
            text ??= "";
            _plain.Clear(); Runs.Clear(); RunStarts.Clear(); RunOf.Clear(); SourceOf.Clear();
            _colors.Clear(); _sizes.Clear();
            _bold = 0; _runStart = 0;
            if (!tags)
            {
                _plain.AddRange(text);
                AddRun(new RichRun(""), 0);
                for (var i = 0; i < text.Length; i++) { RunOf.Add(0); SourceOf.Add(i); }
                return this;
            }
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '<')
                {
                    var close = text.IndexOf('>', i + 1);
                    if (close > 0 && TryTag(text.AsSpan(i + 1, close - i - 1), out var sprite))
                    {
                        if (sprite >= 0)
                        {
                            Flush();
                            AddRun(Attributes() with { spriteIndex = sprite, text = "" }, _plain.Count);
                            _plain.Add(SpriteChar); RunOf.Add(Runs.Count - 1); SourceOf.Add(i);
                            _runStart = _plain.Count;
                        }
                        i = close;
                        continue;
                    }
                }
                _plain.Add(c);
                SourceOf.Add(i);
            }
            Flush();
            return this;
        }

        /// <summary>The runs with their text, as <see cref="Parse"/> gives them.</summary>
        public List<RichRun> RunsWithText()
        {
            var runs = new List<RichRun>(Runs.Count);
            for (var r = 0; r < Runs.Count; r++)
            {
                var end = r + 1 < Runs.Count ? RunStarts[r + 1] : _plain.Count;
                runs.Add(Runs[r] with { text = new string(Plain[RunStarts[r]..end]) });
            }
            return runs;
        }

        void AddRun(RichRun run, int start) { Runs.Add(run); RunStarts.Add(start); }

        RichRun Attributes() => new("", _colors.Count > 0 ? _colors.Peek() : null, _bold > 0, _sizes.Count > 0 ? _sizes.Peek() : null);

        /// <summary>Ends the run of the characters read since the last tag.</summary>
        void Flush()
        {
            if (_plain.Count == _runStart) return;
            AddRun(Attributes(), _runStart);
            for (var k = _runStart; k < _plain.Count; k++) RunOf.Add(Runs.Count - 1);
            _runStart = _plain.Count;
        }

        /// <summary>Applies one tag; false when it is not a tag we know (it then shows as text).</summary>
        bool TryTag(ReadOnlySpan<char> tag, out int sprite)
        {
            sprite = -1;
            tag = tag.Trim();
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); _bold++; return true; }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (_bold == 0) return false; Flush(); _bold--; return true; }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (_colors.Count == 0) return false; Flush(); _colors.Pop(); return true; }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (_sizes.Count == 0) return false; Flush(); _sizes.Pop(); return true; }
            if (Value(tag, "color", out var colorText))
            {
                if (!TryParseColor(colorText, out var color)) return false;
                Flush(); _colors.Push(color); return true;
            }
            if (Value(tag, "size", out var sizeText))
            {
                if (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
                Flush(); _sizes.Push(size); return true;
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
    }

    /// <summary>The runs of tagged text in logical order.</summary>
    public static List<RichRun> Parse(string text) => new Parsed().Read(text, true).RunsWithText();

    /// <summary>The text without its tags, a sprite as <see cref="SpriteChar"/>.</summary>
    public static string Strip(string text) => new string(new Parsed().Read(text, true).Plain);

    /// <summary>
    /// Shapes tagged text for a left-to-right renderer: the plain text is shaped as a whole (so joining and order
    /// see the full sentence) and each drawn character keeps the attributes of the run it came from. One list of
    /// runs in display order per line.
    /// </summary>
    public static List<List<RichRun>> Shape(string text, bool persianDigits = true) =>
        TextLayout.Shared.Run(text, true, null, 0, FontStyle.Normal, float.PositiveInfinity, persianDigits).ToLines().Select(l => l.runs.ToList()).ToList();

    /// <summary>A colour given as #rrggbb[aa] or by its name.</summary>
    static bool TryParseColor(ReadOnlySpan<char> text, out Color color) =>
        Color.TryParseHex(text, out color) || NamedColorsBySpan.TryGetValue(text, out color);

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

    static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedColorsBySpan = NamedColors.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The value of a "name=value" tag, quotes removed; false when the tag has another name.</summary>
    static bool Value(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (!rest.StartsWith('=')) return false;
        value = rest[1..].Trim().Trim('"');
        return true;
    }
}
