using System.Runtime.InteropServices;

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
        var output = _output ??= new List<char>();
        Shape(text, persianDigits, output, sources);
        return new string(CollectionsMarshal.AsSpan(output));
    }

    /// <summary>As <see cref="Shape(string?, bool, List{int}?)"/>, writing the shaped characters into <paramref name="output"/> (cleared first).</summary>
    internal static void Shape(ReadOnlySpan<char> text, bool persianDigits, List<char> output, List<int>? sources)
    {
        output.Clear();
        sources?.Clear();
        var start = 0;
        while (text.Length > 0)
        {
            var nl = text[start..].IndexOf('\n');
            var end = nl < 0 ? text.Length : start + nl;
            var bodyEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            ShapeLine(text, start, bodyEnd, persianDigits, output, sources);
            for (var i = bodyEnd; i < end; i++) Append(output, sources, text[i], i);
            if (nl < 0) break;
            Append(output, sources, '\n', end);
            start = end + 1;
        }
    }

    // Working buffers, kept per thread so shaping the same text again allocates nothing but its result.
    [ThreadStatic] static List<char>? _output, _line;
    [ThreadStatic] static List<int>? _from, _order;
    [ThreadStatic] static List<bool>? _rtl;

    /// <summary>Writes '0'-'9' and Arabic-Indic digits as Persian digits; other characters pass.</summary>
    public static char ToPersianDigit(char c) => c switch
    {
        >= '0' and <= '9' => (char)('\u06F0' + (c - '0')),
        >= '\u0660' and <= '\u0669' => (char)('\u06F0' + (c - '\u0660')),
        _ => c,
    };

    /// <summary>Invisible characters that only steer joining or order; none of them is drawn.</summary>
    static bool IsDropped(char c) => c is >= '\u200B' and <= '\u200D' or >= '\u202A' and <= '\u202E' or >= '\u2060' and <= '\u2064' or '\uFEFF';

    static void Append(List<char> output, List<int>? sources, char c, int source)
    {
        output.Add(c);
        sources?.Add(source);
    }

    static void ShapeLine(ReadOnlySpan<char> text, int start, int end, bool persianDigits, List<char> output, List<int>? sources)
    {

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
                if (!IsDropped(text[i]) && !Bidi.IsDirectionMark(text[i])) Append(output, sources, Digit(text[i], persianDigits), i);
            return;
        }

        var chars = _line ??= new List<char>();
        var from = _from ??= new List<int>();
        chars.Clear();
        from.Clear();
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (IsDropped(c)) continue;
            if (!ArabicJoining.IsShapedLetter(c)) { chars.Add(Digit(c, persianDigits)); from.Add(i); continue; }

            var type = ArabicJoining.TypeOf(c);
            var joinsBefore = type is Joining.Right or Joining.Dual && JoinType(text, i, start, end, -1) is Joining.Dual or Joining.Causing;
            if (c == ArabicJoining.Lam)
            {
                var k = NextNonTransparent(text, i, end, +1);
                var ligature = k < end ? ArabicJoining.LamAlef(text[k], joinsBefore) : '\0';
                if (ligature != '\0')
                {
                    chars.Add(ligature); from.Add(i);
                    // Marks between lam and alef follow the ligature.
                    for (var m = i + 1; m < k; m++) if (!IsDropped(text[m])) { chars.Add(text[m]); from.Add(m); }
                    i = k;
                    continue;
                }
            }
            var joinsAfter = type == Joining.Dual && JoinType(text, i, start, end, +1) is Joining.Right or Joining.Dual or Joining.Causing;
            chars.Add(ArabicJoining.Form(c, joinsBefore, joinsAfter));
            from.Add(i);
        }

        var line = CollectionsMarshal.AsSpan(chars);
        var order = Resized(_order ??= new List<int>(), line.Length);
        var rtl = Resized(_rtl ??= new List<bool>(), line.Length);
        Bidi.Reorder(line, order, rtl);
        foreach (var j in order)
        {
            var c = line[j];
            if (Bidi.IsDirectionMark(c)) continue;
            Append(output, sources, rtl[j] ? Bidi.Mirror(c) : c, from[j]);
        }
    }

    static char Digit(char c, bool persianDigits) => persianDigits ? ToPersianDigit(c) : c;

    /// <summary>The list's storage at <paramref name="count"/> items, for a callee to fill.</summary>
    static Span<T> Resized<T>(List<T> list, int count)
    {
        CollectionsMarshal.SetCount(list, count);
        return CollectionsMarshal.AsSpan(list);
    }

    static int NextNonTransparent(ReadOnlySpan<char> text, int i, int limit, int step)
    {
        var k = i + step;
        while (k != limit && ArabicJoining.TypeOf(text[k]) == Joining.Transparent) k += step;
        return k;
    }

    /// <summary>Joining type of the nearest neighbour that is not a mark, or None at the line's edge.</summary>
    static Joining JoinType(ReadOnlySpan<char> text, int i, int start, int end, int step)
    {
        var k = NextNonTransparent(text, i, step < 0 ? start - 1 : end, step);
        return k < start || k >= end ? Joining.None : ArabicJoining.TypeOf(text[k]);
    }
}
