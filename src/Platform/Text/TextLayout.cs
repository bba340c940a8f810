using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>
/// One laid-out line in display order, ready for a left-to-right renderer (draw it right-aligned for Persian).
/// <see cref="start"/> and <see cref="length"/> locate the line in the logical plain text.
/// </summary>
public sealed record TextLine(string text, float width, float height, IReadOnlyList<RichRun> runs, int start, int length);

/// <summary>Breaks logical text into shaped lines and finds the size at which text fits a box.</summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks logical text into lines at spaces, in logical order (the first words stay on the first line), then
    /// shapes each line on its own. A word wider than the line is cut between characters. Line breaks in the
    /// text always break. With <paramref name="richText"/> the tags are applied and never shown.
    /// </summary>
    public static List<TextLine> Wrap(string text, Font font, float size, float maxWidth, FontStyle style = FontStyle.Normal,
        bool richText = false, bool persianDigits = true) =>
        Shared.Run(text, richText, font, size, style, maxWidth, persianDigits).ToLines();

    /// <summary>Height of a block of lines: each line but the last takes its height times the spacing.</summary>
    public static float BlockHeight(IReadOnlyList<TextLine> lines, float lineSpacing)
    {
        var h = 0f;
        for (var i = 0; i < lines.Count; i++) h += i == lines.Count - 1 ? lines[i].height : lines[i].height * lineSpacing;
        return h;
    }

    /// <summary>
    /// The largest whole size from <paramref name="minSize"/> to <paramref name="maxSize"/> at which the wrapped
    /// text fits the box; <paramref name="minSize"/> when none does.
    /// </summary>
    public static int BestFitSize(string text, Font font, int minSize, int maxSize, float width, float height, float lineSpacing = 1f,
        FontStyle style = FontStyle.Normal, bool richText = false, bool persianDigits = true)
    {
        if (maxSize < minSize) maxSize = minSize;
        int lo = minSize, hi = maxSize, best = minSize;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            var lines = Shared.Run(text, richText, font, mid, style, width, persianDigits).Lines;
            var fits = true;
            var h = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                fits &= lines[i].Width <= width + 0.01f;
                h += i == lines.Count - 1 ? lines[i].Height : lines[i].Height * lineSpacing;
            }
            if (fits && h <= height + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>The thread's layout buffers; what it laid out last holds until the next layout on the thread.</summary>
    internal static Layouter Shared => _shared ??= new Layouter();
    [ThreadStatic] static Layouter? _shared;

    /// <summary>One laid-out line: <see cref="Length"/> display characters from <see cref="TextStart"/> of the layout's shaped text.</summary>
    internal readonly record struct LaidLine(int TextStart, int Length, float Width, float Height, int Start, int PlainLength);

    /// <summary>
    /// Breaks and shapes text into buffers it keeps and refills, so laying out a text again allocates nothing
    /// once they have grown to its length. The lines' display characters follow one another in one buffer.
    /// </summary>
    internal sealed class Layouter
    {
        public readonly RichText.Parsed Parsed = new();
        public readonly List<LaidLine> Lines = new();
        readonly List<char> _shaped = new(), _measured = new();
        readonly List<int> _sources = new(), _measuredSources = new();
        Font? _font;
        float _size;
        FontStyle _style;
        bool _persianDigits;

        /// <summary>The display characters of a line.</summary>
        public ReadOnlySpan<char> Text(LaidLine line) => CollectionsMarshal.AsSpan(_shaped).Slice(line.TextStart, line.Length);

        /// <summary>For each display character of a line, the plain character it came from.</summary>
        public ReadOnlySpan<int> Sources(LaidLine line) => CollectionsMarshal.AsSpan(_sources).Slice(line.TextStart, line.Length);

        /// <summary>The run of plain character <paramref name="plainIndex"/>.</summary>
        public int RunOf(int plainIndex) => Parsed.RunOf[plainIndex];

        /// <summary>The end of the display characters from <paramref name="j"/> on that come from one run.</summary>
        public int RunEnd(ReadOnlySpan<int> sources, int j)
        {
            var k = j + 1;
            while (k < sources.Length && RunOf(sources[k]) == RunOf(sources[j])) k++;
            return k;
        }

        public Layouter Run(string? text, bool richText, Font? font, float size, FontStyle style, float maxWidth, bool persianDigits)
        {
            Parsed.Read(text, richText);
            (_font, _size, _style, _persianDigits) = (font, size, style, persianDigits);
            Lines.Clear(); _shaped.Clear(); _sources.Clear();
            var plain = Parsed.Plain;
            var start = 0;
            while (true)
            {
                var nl = plain[start..].IndexOf('\n');
                var end = nl < 0 ? plain.Length : start + nl;
                var next = end + 1;
                if (end > start && plain[end - 1] == '\r') end--;
                Paragraph(start, end, maxWidth);
                if (nl < 0) break;
                start = next;
            }
            return this;
        }

        /// <summary>The lines as records of their own, apart from these buffers.</summary>
        public List<TextLine> ToLines()
        {
            var lines = new List<TextLine>(Lines.Count);
            foreach (var line in Lines)
            {
                var text = new string(Text(line));
                var sources = Sources(line);
                var runs = new List<RichRun>();
                for (int j = 0, k; j < text.Length; j = k)
                {
                    k = RunEnd(sources, j);
                    runs.Add(Parsed.Runs[RunOf(sources[j])] with { text = text[j..k] });
                }
                lines.Add(new TextLine(text, line.Width, line.Height, runs, line.Start, line.PlainLength));
            }
            return lines;
        }

        void Paragraph(int start, int end, float maxWidth)
        {
            if (_font == null || float.IsPositiveInfinity(maxWidth)) { Line(start, end); return; }
            var plain = Parsed.Plain;
            var lineStart = start;
            var lineWidth = 0f;
            var lineEmpty = true;
            var pos = start;
            while (true)
            {
                var found = plain[pos..end].IndexOf(' ');
                var space = found < 0 ? -1 : pos + found;
                var wordEnd = space < 0 ? end : space;
                var wordWidth = Measure(pos, wordEnd);
                var spaceWidth = lineEmpty ? 0 : Advance(plain, pos - 1, pos - 1);
                if (!lineEmpty && lineWidth + spaceWidth + wordWidth > maxWidth)
                {
                    Line(lineStart, pos - 1);
                    lineStart = pos; lineWidth = 0; lineEmpty = true; spaceWidth = 0;
                }
                while (lineEmpty && wordWidth > maxWidth && wordEnd - pos > 1)
                {
                    var cut = Cut(pos, wordEnd, maxWidth);
                    Line(pos, cut);
                    pos = lineStart = cut;
                    wordWidth = Measure(pos, wordEnd);
                }
                lineWidth += spaceWidth + wordWidth;
                lineEmpty = false;
                if (space < 0) break;
                pos = wordEnd + 1;
            }
            Line(lineStart, end);
        }

        /// <summary>The end of the longest start of a word that fits, at least one character, never inside a character's marks.</summary>
        int Cut(int start, int end, float maxWidth)
        {
            int lo = start + 1, hi = end - 1, best = start + 1;
            while (lo <= hi)
            {
                var mid = lo + (hi - lo) / 2;
                if (Measure(start, mid) <= maxWidth) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            var plain = Parsed.Plain;
            var k = best;
            while (k > start + 1 && (char.IsLowSurrogate(plain[k]) || ArabicJoining.TypeOf(plain[k]) == Joining.Transparent)) k--;
            return k > start ? k : best;
        }

        /// <summary>Advance of character <paramref name="i"/> of <paramref name="text"/>, styled by the run of plain character <paramref name="plainIndex"/>.</summary>
        float Advance(ReadOnlySpan<char> text, int i, int plainIndex)
        {
            var run = Parsed.Runs[Parsed.RunOf[plainIndex]];
            var runSize = run.size ?? _size;
            if (run.isSprite) return runSize;
            return _font?.GetAdvance(text, i, runSize, run.bold ? FontStyle.Bold : _style) ?? 0;
        }

        /// <summary>Width of shaped text from its display characters and the plain characters they came from.</summary>
        float Width(ReadOnlySpan<char> shaped, ReadOnlySpan<int> sources, int offset)
        {
            var w = 0f;
            for (var j = 0; j < shaped.Length; j++) w += Advance(shaped, j, sources[j] + offset);
            return w;
        }

        float Measure(int start, int end)
        {
            if (end <= start) return 0;
            PersianShaper.Shape(Parsed.Plain[start..end], _persianDigits, _measured, _measuredSources);
            return Width(CollectionsMarshal.AsSpan(_measured), CollectionsMarshal.AsSpan(_measuredSources), start);
        }

        void Line(int start, int end)
        {
            PersianShaper.Shape(Parsed.Plain[start..end], _persianDigits, _measured, _measuredSources);
            var textStart = _shaped.Count;
            _shaped.AddRange(_measured);
            foreach (var source in _measuredSources) _sources.Add(source + start);
            var line = new LaidLine(textStart, _measured.Count, 0, 0, start, end - start);
            var text = Text(line);
            var sources = Sources(line);
            var maxSize = 0f;
            for (var j = 0; j < text.Length; j = RunEnd(sources, j))
                maxSize = Math.Max(maxSize, Parsed.Runs[RunOf(sources[j])].size ?? _size);
            if (text.Length == 0) maxSize = _size;
            var width = _font == null ? 0 : Width(text, sources, 0);
            Lines.Add(line with { Width = width, Height = _font?.LineHeight(maxSize) ?? 0 });
        }
    }
}
