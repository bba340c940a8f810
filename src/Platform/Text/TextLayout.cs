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
        bool richText = false, bool persianDigits = true)
    {
        text ??= "";
        var parsed = richText ? RichText.ParseCore(text) : RichText.Plain(text);
        return Lines(parsed, font, size, style, maxWidth, persianDigits);
    }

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
            var lines = Wrap(text, font, mid, width, style, richText, persianDigits);
            var fits = lines.All(l => l.width <= width + 0.01f) && BlockHeight(lines, lineSpacing) <= height + 0.01f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    internal static List<TextLine> Lines(RichText.Parsed parsed, Font? font, float size, FontStyle style, float maxWidth, bool persianDigits)
    {
        var layout = new Layouter(parsed, font, size, style, persianDigits);
        var lines = new List<TextLine>();
        var plain = parsed.Plain;
        var start = 0;
        while (true)
        {
            var nl = plain.IndexOf('\n', start);
            var end = nl < 0 ? plain.Length : nl;
            if (end > start && plain[end - 1] == '\r') end--;
            layout.Paragraph(start, end, maxWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
        return lines;
    }

    sealed class Layouter(RichText.Parsed parsed, Font? font, float size, FontStyle style, bool persianDigits)
    {
        readonly List<int> _sources = new();

        public void Paragraph(int start, int end, float maxWidth, List<TextLine> lines)
        {
            if (font == null || float.IsPositiveInfinity(maxWidth)) { lines.Add(Line(start, end)); return; }
            var plain = parsed.Plain;
            var lineStart = start;
            var lineWidth = 0f;
            var lineEmpty = true;
            var pos = start;
            while (true)
            {
                var space = plain.IndexOf(' ', pos, end - pos);
                var wordEnd = space < 0 ? end : space;
                var wordWidth = Measure(pos, wordEnd);
                var spaceWidth = lineEmpty ? 0 : Advance(plain, pos - 1, pos - 1);
                if (!lineEmpty && lineWidth + spaceWidth + wordWidth > maxWidth)
                {
                    lines.Add(Line(lineStart, pos - 1));
                    lineStart = pos; lineWidth = 0; lineEmpty = true; spaceWidth = 0;
                }
                while (lineEmpty && wordWidth > maxWidth && wordEnd - pos > 1)
                {
                    var cut = Cut(pos, wordEnd, maxWidth);
                    lines.Add(Line(pos, cut));
                    pos = lineStart = cut;
                    wordWidth = Measure(pos, wordEnd);
                }
                lineWidth += spaceWidth + wordWidth;
                lineEmpty = false;
                if (space < 0) break;
                pos = wordEnd + 1;
            }
            lines.Add(Line(lineStart, end));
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
            var plain = parsed.Plain;
            var k = best;
            while (k > start + 1 && (char.IsLowSurrogate(plain[k]) || ArabicJoining.TypeOf(plain[k]) == Joining.Transparent)) k--;
            return k > start ? k : best;
        }

        /// <summary>Advance of character <paramref name="i"/> of <paramref name="text"/>, styled by the run of plain character <paramref name="plainIndex"/>.</summary>
        float Advance(string text, int i, int plainIndex)
        {
            var run = parsed.Runs[parsed.RunOf[plainIndex]];
            var runSize = run.size ?? size;
            if (run.isSprite) return runSize;
            return font?.GetAdvance(text, i, runSize, run.bold ? FontStyle.Bold : style) ?? 0;
        }

        /// <summary>Width of shaped text from its display characters and the runs they came from.</summary>
        float Width(string shaped, List<int> sources, int offset)
        {
            var w = 0f;
            for (var j = 0; j < shaped.Length; j++) w += Advance(shaped, j, sources[j] + offset);
            return w;
        }

        float Measure(int start, int end)
        {
            if (end <= start) return 0;
            var shaped = PersianShaper.Shape(parsed.Plain.Substring(start, end - start), persianDigits, _sources);
            return Width(shaped, _sources, start);
        }

        TextLine Line(int start, int end)
        {
            var shaped = PersianShaper.Shape(parsed.Plain.Substring(start, end - start), persianDigits, _sources);
            var runs = new List<RichRun>();
            var maxSize = 0f;
            for (var j = 0; j < shaped.Length;)
            {
                var runIndex = parsed.RunOf[_sources[j] + start];
                var k = j + 1;
                while (k < shaped.Length && parsed.RunOf[_sources[k] + start] == runIndex) k++;
                var run = parsed.Runs[runIndex];
                runs.Add(run with { text = shaped[j..k] });
                maxSize = Math.Max(maxSize, run.size ?? size);
                j = k;
            }
            if (runs.Count == 0) maxSize = size;
            var width = font == null ? 0 : Width(shaped, _sources, start);
            return new TextLine(shaped, width, font?.LineHeight(maxSize) ?? 0, runs, start, end - start);
        }
    }
}
