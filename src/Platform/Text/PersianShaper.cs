using System.Text;

namespace Engine.Text;

/// <summary>Turns logical Persian text into what a left-to-right renderer draws.</summary>
public static class PersianShaper
{
    /// <summary>
    /// Joins letters into their positional forms, reverses to display order (Latin and number runs stay left to
    /// right) and, unless <paramref name="persianDigits"/> is false, writes digits as Persian digits.
    /// Each line is shaped on its own; line breaks stay where they are.
    /// </summary>
    public static string Shape(string text, bool persianDigits = true) => Shape(text, persianDigits, null);

    /// <summary>
    /// As <see cref="Shape(string, bool)"/>; <paramref name="sources"/>, when given, receives for every output
    /// character the index in <paramref name="text"/> it came from (a lam-alef ligature points at its lam).
    /// </summary>
    internal static string Shape(string? text, bool persianDigits, List<int>? sources)
    {
        sources?.Clear();
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var bodyEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            ShapeLine(text, start, bodyEnd, persianDigits, sb, sources);
            for (var i = bodyEnd; i < end; i++) Append(sb, sources, text[i], i);
            if (nl < 0) break;
            Append(sb, sources, '\n', nl);
            start = nl + 1;
        }
        return sb.ToString();
    }

    /// <summary>Writes '0'-'9' and Arabic-Indic digits as Persian digits; other characters pass.</summary>
    public static char ToPersianDigit(char c) => c switch
    {
        >= '0' and <= '9' => (char)('\u06F0' + (c - '0')),
        >= '\u0660' and <= '\u0669' => (char)('\u06F0' + (c - '\u0660')),
        _ => c,
    };

    /// <summary>Invisible characters that only steer joining or order; none of them is drawn.</summary>
    static bool IsDropped(char c) => c is >= '\u200B' and <= '\u200D' or >= '\u202A' and <= '\u202E' or >= '\u2060' and <= '\u2064' or '\uFEFF';

    static void Append(StringBuilder sb, List<int>? sources, char c, int source)
    {
        sb.Append(c);
        sources?.Add(source);
    }

    static void ShapeLine(string text, int start, int end, bool persianDigits, StringBuilder sb, List<int>? sources)
    {
        char Digit(char c) => persianDigits ? ToPersianDigit(c) : c;

        // Already shaped: the line holds presentation forms and no letter that shaping always replaces. Our own
        // output looks like that (every such letter became a presentation form; direction marks and ZWNJ are gone),
        // so a second pass keeps its order and forms and only writes digits, which cannot garble anything. Logical
        // Persian always holds at least one base letter, so it is never mistaken for shaped text.
        var hasForms = false; var hasLetters = false; var hasRtl = false;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            hasForms |= ArabicJoining.IsPresentationForm(c);
            hasLetters |= ArabicJoining.IsUnshapedLetter(c);
            hasRtl |= Bidi.IsStrongRtl(c);
        }
        if (!hasRtl || hasForms && !hasLetters)
        {
            for (var i = start; i < end; i++)
                if (!IsDropped(text[i]) && !Bidi.IsDirectionMark(text[i])) Append(sb, sources, Digit(text[i]), i);
            return;
        }

        var chars = new StringBuilder(end - start);
        var from = new List<int>(end - start);
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (IsDropped(c)) continue;
            if (!ArabicJoining.IsShapedLetter(c)) { chars.Append(Digit(c)); from.Add(i); continue; }

            var type = ArabicJoining.TypeOf(c);
            var joinsBefore = type is Joining.Right or Joining.Dual && JoinType(text, i, start, end, -1) is Joining.Dual or Joining.Causing;
            if (c == ArabicJoining.Lam)
            {
                var k = NextNonTransparent(text, i, end, +1);
                var ligature = k < end ? ArabicJoining.LamAlef(text[k], joinsBefore) : '\0';
                if (ligature != '\0')
                {
                    chars.Append(ligature); from.Add(i);
                    // Marks between lam and alef follow the ligature.
                    for (var m = i + 1; m < k; m++) if (!IsDropped(text[m])) { chars.Append(text[m]); from.Add(m); }
                    i = k;
                    continue;
                }
            }
            var joinsAfter = type == Joining.Dual && JoinType(text, i, start, end, +1) is Joining.Right or Joining.Dual or Joining.Causing;
            chars.Append(ArabicJoining.Form(c, joinsBefore, joinsAfter));
            from.Add(i);
        }

        var line = chars.ToString();
        var order = Bidi.Reorder(line, out var rtl);
        foreach (var j in order)
        {
            var c = line[j];
            if (Bidi.IsDirectionMark(c)) continue;
            Append(sb, sources, rtl[j] ? Bidi.Mirror(c) : c, from[j]);
        }
    }

    static int NextNonTransparent(string text, int i, int limit, int step)
    {
        var k = i + step;
        while (k != limit && ArabicJoining.TypeOf(text[k]) == Joining.Transparent) k += step;
        return k;
    }

    /// <summary>Joining type of the nearest neighbour that is not a mark, or None at the line's edge.</summary>
    static Joining JoinType(string text, int i, int start, int end, int step)
    {
        var k = NextNonTransparent(text, i, step < 0 ? start - 1 : end, step);
        return k < start || k >= end ? Joining.None : ArabicJoining.TypeOf(text[k]);
    }
}
