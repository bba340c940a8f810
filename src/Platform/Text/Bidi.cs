/*
 * Turns one line of logical text into visual order for a right-to-left base direction, working on
 * UTF-16 units. Reorder classes each character, pairs the isolate marks, assigns starting levels,
 * splits the line into sequences, resolves each sequence to final levels and then reverses by
 * level. The steps must keep that order, because each reads what earlier ones filled in. The
 * working arrays live in a per-thread Scratch and are overwritten by the next call on that thread.
 * No character is replaced here: the caller gets indices and direction flags, and Mirror supplies
 * the swapped bracket.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>
/// A small bidirectional reordering for one line with a right-to-left base direction: the usual rules for
/// numbers, separators, neutrals, paired brackets and the isolate marks, without embeddings or overrides.
/// </summary>
internal static class Bidi
{
    internal enum Type : byte { L, R, AL, EN, AN, ES, CS, ET, NSM, WS, S, ON, LRI, RLI, FSI, PDI }

    public const char Lrm = '\u200E', Rlm = '\u200F', Lri = '\u2066', Rli = '\u2067', Fsi = '\u2068', Pdi = '\u2069';

    /// <summary>Direction marks steer the order but are never drawn.</summary>
    public static bool IsDirectionMark(char c) => c is Lrm or Rlm or >= Lri and <= Pdi;

    public static Type TypeOf(char c)
    {
        switch (c)
        {
            case Lrm: return Type.L;
            case Rlm: return Type.R;
            case Lri: return Type.LRI;
            case Rli: return Type.RLI;
            case Fsi: return Type.FSI;
            case Pdi: return Type.PDI;
            case >= '0' and <= '9': return Type.EN;
            case '+' or '-' or '\u2212': return Type.ES;
            case ',' or '.' or ':' or '/' or '\u00A0' or '\u060C' or '\u202F': return Type.CS;
            case '#' or '$' or '%' or '\u00B0' or '\u00B1' or '\u066A' or '\u2030' or '\u2031' or >= '\u00A2' and <= '\u00A5' or >= '\u20A0' and <= '\u20CF': return Type.ET;
            case ' ' or '\u1680' or >= '\u2000' and <= '\u200A' or '\u205F' or '\u3000': return Type.WS;
            case '\t' or '\u001F': return Type.S;
            // These digits are classed as European, unlike U+0660 to U+0669 below; ResolveSequence
            // still turns them into Arabic numbers when the last strong character before them is
            // an Arabic letter.
            case >= '\u06F0' and <= '\u06F9': return Type.EN;
            case >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C' or >= '\u0600' and <= '\u0605' or '\u06DD': return Type.AN;
        }
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        // Marks must be caught before the block ranges below, or the vowel marks inside the Arabic
        // block would be classed as letters.
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Type.NSM;
        if (c is >= '\u0590' and <= '\u05FF' or >= '\uFB1D' and <= '\uFB4F' or >= '\u07C0' and <= '\u085F') return Type.R;
        if (c is >= '\u0600' and <= '\u07BF' or >= '\u0860' and <= '\u08FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE')
            return c is '\uFD3E' or '\uFD3F' ? Type.ON : Type.AL;
        // Each half of a surrogate pair is classed L, so both halves get the same even level and
        // keep their order.
        if (char.IsLetter(c) || cat is UnicodeCategory.SpacingCombiningMark || char.IsSurrogate(c)) return Type.L;
        return Type.ON;
    }

    public static bool IsStrongRtl(char c) => TypeOf(c) is Type.R or Type.AL;

    static bool IsIsolateInit(Type t) => t is Type.LRI or Type.RLI or Type.FSI;
    /// <summary>
    /// ES, ET and CS are absent because ResolveSequence turns the leftover ones into ON before it
    /// asks this.
    /// </summary>
    static bool IsNeutral(Type t) => t is Type.WS or Type.S or Type.ON or Type.LRI or Type.RLI or Type.FSI or Type.PDI;

    /// <summary>Strong direction for neutral and bracket resolution: numbers count as right to left.</summary>
    static Type Strong(Type t) => t switch { Type.L => Type.L, Type.R or Type.AL or Type.EN or Type.AN => Type.R, _ => Type.ON };

    /// <summary>
    /// Gives the visual order (left to right) of the characters of one line, and whether each character sits in a
    /// right-to-left run (so brackets are mirrored and marks follow their letter).
    /// </summary>
    public static int[] Reorder(ReadOnlySpan<char> line, out bool[] rtl)
    {
        var order = new int[line.Length];
        rtl = new bool[line.Length];
        Reorder(line, order, rtl);
        return order;
    }

    /// <summary>As <see cref="Reorder(ReadOnlySpan{char}, out bool[])"/>, into the caller's spans of the line's length.</summary>
    public static void Reorder(ReadOnlySpan<char> line, Span<int> order, Span<bool> rtl)
    {
        const int paraLevel = 1;
        var n = line.Length;
        var s = _scratch ??= new Scratch();
        s.Fit(n);
        var original = s.Original.AsSpan(0, n);
        for (var i = 0; i < n; i++) original[i] = TypeOf(line[i]);
        var types = s.Types.AsSpan(0, n);
        original.CopyTo(types);

        var matchingPdi = s.MatchingPdi.AsSpan(0, n);
        // Matching comes before the levels because an FSI looks for its first strong character
        // only as far as its matching PDI.
        MatchIsolates(types, matchingPdi, s.Open);
        var levels = s.Levels.AsSpan(0, n);
        ExplicitLevels(types, matchingPdi, levels, paraLevel, s.Open);

        RunSequences(types, levels, matchingPdi, s);
        // This span views the list's own storage, so SequenceItems must not grow or shrink while
        // the sequences are being resolved.
        var items = CollectionsMarshal.AsSpan(s.SequenceItems);
        for (var q = 0; q < s.SequenceStarts.Count; q++)
        {
            var from = s.SequenceStarts[q];
            var to = q + 1 < s.SequenceStarts.Count ? s.SequenceStarts[q + 1] : items.Length;
            ResolveSequence(line, types, levels, items[from..to], paraLevel, s);
        }

        // Trailing white space and marks at the end of the line go back to the base level.
        for (var i = n - 1; i >= 0 && (IsTrailingSpace(original[i]) || line[i] is Lrm or Rlm); i--)
            levels[i] = paraLevel;

        // Order starts as the logical order, and every stretch at or above a level is reversed,
        // from the highest level down to the lowest odd one. Two letters and two digits with
        // levels 1,1,2,2 go from 0,1,2,3 to 0,1,3,2 at level 2, then to 2,3,1,0 at level 1: the
        // number reads forwards, left of the letters. With no odd level, minOdd stays at
        // int.MaxValue and nothing is reversed.
        for (var i = 0; i < n; i++) order[i] = i;
        var max = 0; var minOdd = int.MaxValue;
        foreach (var l in levels) { max = Math.Max(max, l); if ((l & 1) == 1) minOdd = Math.Min(minOdd, l); }
        for (var level = max; level >= minOdd && level > 0; level--)
        {
            for (var i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                var j = i;
                while (j + 1 < n && levels[order[j + 1]] >= level) j++;
                order.Slice(i, j - i + 1).Reverse();
                i = j;
            }
        }

        // The flags are indexed by logical position, not by visual place: the character drawn at
        // place k has the flag rtl[order[k]].
        for (var i = 0; i < n; i++) rtl[i] = (levels[i] & 1) == 1;

        // Marks stay before their letter after reversal: the font draws a zero-advance mark to the right of the
        // pen, over the glyph that follows it.
    }

    /// <summary>The working arrays of a reordering, kept per thread and grown to the longest line seen.</summary>
    sealed class Scratch
    {
        public Type[] Original = [], Types = [], Resolved = [];
        public int[] MatchingPdi = [], Levels = [], RunStartOf = [];
        public readonly List<(int start, int end)> Runs = new();
        public readonly List<bool> IsContinuation = new();
        public readonly List<int> SequenceItems = new(), SequenceStarts = new();
        public readonly Stack<int> Open = new();
        public readonly List<(int open, int close)> Pairs = new();
        public readonly Stack<(int pos, char closer)> Brackets = new();

        public void Fit(int n)
        {
            // The six arrays are always replaced together, so the length of one speaks for all.
            // Growing drops the old contents, so this must run before any span is taken from them.
            if (Original.Length >= n) return;
            var size = Math.Max(n, Original.Length * 2);
            Original = new Type[size]; Types = new Type[size]; Resolved = new Type[size];
            MatchingPdi = new int[size]; Levels = new int[size]; RunStartOf = new int[size];
        }
    }

    /// <summary>
    /// A ThreadStatic initializer would run on one thread only, so Reorder creates the instance on
    /// first use in each thread.
    /// </summary>
    [ThreadStatic] static Scratch? _scratch;

    static bool IsTrailingSpace(Type t) => t is Type.WS or Type.S or Type.LRI or Type.RLI or Type.FSI or Type.PDI;

    /// <summary>
    /// Stores at each isolate opener the index of its PDI, and -1 everywhere else. The innermost
    /// open isolate takes the next PDI; a PDI with nothing open is ignored, and an opener left on
    /// the stack stays at -1.
    /// </summary>
    static void MatchIsolates(ReadOnlySpan<Type> types, Span<int> match, Stack<int> open)
    {
        match.Fill(-1);
        open.Clear();
        for (var i = 0; i < types.Length; i++)
        {
            if (IsIsolateInit(types[i])) open.Push(i);
            else if (types[i] == Type.PDI && open.Count > 0) match[open.Pop()] = i;
        }
    }

    /// <summary>
    /// Gives each character the level of the isolate it sits in. An opener and its PDI both carry
    /// the level outside, which lets RunSequences join the text on either side of them. An FSI is
    /// rewritten in types as RLI or LRI, so later steps meet only those two.
    /// </summary>
    static void ExplicitLevels(Span<Type> types, ReadOnlySpan<int> matchingPdi, Span<int> levels, int paraLevel, Stack<int> stack)
    {
        const int maxDepth = 125;
        stack.Clear();
        var level = paraLevel;
        var overflow = 0;
        for (var i = 0; i < types.Length; i++)
        {
            var t = types[i];
            if (IsIsolateInit(t))
            {
                levels[i] = level;
                if (t == Type.FSI) t = types[i] = FirstStrongIsRtl(types, i + 1, matchingPdi[i] < 0 ? types.Length : matchingPdi[i]) ? Type.RLI : Type.LRI;
                // The next odd level for right to left, the next even one for left to right: from
                // level 1, RLI gives 3 and LRI gives 2; from level 2, RLI gives 3 and LRI gives 4.
                var next = t == Type.RLI ? (level + 1) | 1 : (level + 2) & ~1;
                // An isolate nested too deeply keeps the current level and is only counted, so
                // that its PDI lowers the count and does not pop a level that belongs to an outer
                // isolate.
                if (next <= maxDepth && overflow == 0) { stack.Push(level); level = next; }
                else overflow++;
            }
            else if (t == Type.PDI)
            {
                if (overflow > 0) overflow--;
                else if (stack.Count > 0) level = stack.Pop();
                levels[i] = level;
            }
            else levels[i] = level;
        }
    }

    /// <summary>
    /// Looks for the first strong character between the bounds and skips nested isolates by
    /// counting depth. Without one the answer is false, so the FSI becomes an LRI.
    /// </summary>
    static bool FirstStrongIsRtl(ReadOnlySpan<Type> types, int from, int to)
    {
        var depth = 0;
        for (var i = from; i < to; i++)
        {
            var t = types[i];
            if (IsIsolateInit(t)) depth++;
            else if (t == Type.PDI) { if (depth == 0) break; depth--; }
            else if (depth == 0 && t is Type.L) return false;
            else if (depth == 0 && t is Type.R or Type.AL) return true;
        }
        return false;
    }

    /// <summary>
    /// Level runs joined across isolates: the text around an isolate is resolved as one sequence. The sequences go
    /// one after another into the scratch's items, each from its entry in the starts.
    /// </summary>
    static void RunSequences(ReadOnlySpan<Type> types, ReadOnlySpan<int> levels, ReadOnlySpan<int> matchingPdi, Scratch s)
    {
        var n = types.Length;
        var runStartOf = s.RunStartOf.AsSpan(0, n);
        var runs = s.Runs;
        runs.Clear();
        // Cuts the line into runs of equal level and notes for each character the number of its
        // run.
        for (var i = 0; i < n;)
        {
            var j = i;
            while (j + 1 < n && levels[j + 1] == levels[i]) j++;
            runs.Add((i, j));
            for (var k = i; k <= j; k++) runStartOf[k] = runs.Count - 1;
            i = j + 1;
        }
        var isContinuation = s.IsContinuation;
        isContinuation.Clear();
        for (var r = 0; r < runs.Count; r++) isContinuation.Add(false);
        // A run that begins with a matched PDI continues the run that ended at the opener, so it
        // must not start a sequence of its own. In an empty isolate the opener and PDI share one
        // run, the PDI is not its start, and nothing is marked.
        for (var i = 0; i < n; i++)
            if (matchingPdi[i] >= 0 && runs[runStartOf[matchingPdi[i]]].start == matchingPdi[i])
                isContinuation[runStartOf[matchingPdi[i]]] = true;

        s.SequenceItems.Clear();
        s.SequenceStarts.Clear();
        for (var r = 0; r < runs.Count; r++)
        {
            if (isContinuation[r]) continue;
            s.SequenceStarts.Add(s.SequenceItems.Count);
            var run = r;
            while (true)
            {
                for (var k = runs[run].start; k <= runs[run].end; k++) s.SequenceItems.Add(k);
                var last = runs[run].end;
                // The chain goes on only through an opener with a PDI. That PDI lies further along
                // the line, so the loop ends.
                if (!IsIsolateInit(types[last]) || matchingPdi[last] < 0) break;
                run = runStartOf[matchingPdi[last]];
            }
        }
    }

    /// <summary>
    /// Resolves the types of one sequence in a copy, step by step, and finally raises the levels of
    /// its characters. seq holds line positions and may jump over isolates, so neighbours in t need
    /// not be neighbours in the line. It is never empty, because each run has at least one
    /// character.
    /// </summary>
    static void ResolveSequence(ReadOnlySpan<char> line, ReadOnlySpan<Type> types, Span<int> levels, ReadOnlySpan<int> seq, int paraLevel, Scratch s)
    {
        var n = seq.Length;
        var level = levels[seq[0]];
        var first = seq[0];
        var last = seq[n - 1];
        var before = first > 0 ? levels[first - 1] : paraLevel;
        // A sequence that ends in an opener has no matching PDI, so what follows lies inside the
        // isolate and the base level is used in its place.
        var after = IsIsolateInit(types[last]) || last + 1 >= types.Length ? paraLevel : levels[last + 1];
        // The edges act as strong characters: the higher of the two levels that meet there
        // decides, odd for right to left.
        var sos = (Math.Max(before, level) & 1) == 1 ? Type.R : Type.L;
        var eos = (Math.Max(after, level) & 1) == 1 ? Type.R : Type.L;
        var t = s.Resolved.AsSpan(0, n);
        for (var i = 0; i < n; i++) t[i] = types[seq[i]];

        // Marks take the type of what they sit on.
        for (var i = 0; i < n; i++)
            if (t[i] == Type.NSM) t[i] = i == 0 ? sos : t[i - 1] is Type.LRI or Type.RLI or Type.FSI or Type.PDI ? Type.ON : t[i - 1];

        // European digits after Arabic letters count as Arabic numbers; Arabic letters are then plain right to left.
        var lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is Type.L or Type.R or Type.AL) lastStrong = t[i];
            else if (t[i] == Type.EN && lastStrong == Type.AL) t[i] = Type.AN;
        }
        // Only now may the two kinds of right-to-left letter merge, since the loop above has to
        // tell them apart.
        for (var i = 0; i < n; i++) if (t[i] == Type.AL) t[i] = Type.R;

        // A single separator between two numbers of one kind belongs to them (1,000  12:30  1402/05/01).
        for (var i = 1; i + 1 < n; i++)
        {
            // A plus or minus joins European digits only, while a comma, point, colon or slash
            // also joins Arabic numbers. Two separators in a row, as in 1,,2, do not match and
            // become neutral below.
            if (t[i] == Type.ES && t[i - 1] == Type.EN && t[i + 1] == Type.EN) t[i] = Type.EN;
            else if (t[i] == Type.CS && t[i - 1] is Type.EN or Type.AN && t[i + 1] == t[i - 1]) t[i] = t[i - 1];
        }
        // Currency and percent signs next to European digits join the number.
        for (var i = 0; i < n; i++)
        {
            if (t[i] != Type.ET) continue;
            var j = i;
            while (j + 1 < n && t[j + 1] == Type.ET) j++;
            // The whole run of signs is judged at once, so in 50% or $$5 each sign becomes part of
            // the number. Signs beside Arabic numbers stay out and turn neutral.
            if (i > 0 && t[i - 1] == Type.EN || j + 1 < n && t[j + 1] == Type.EN)
                for (var k = i; k <= j; k++) t[k] = Type.EN;
            i = j;
        }
        for (var i = 0; i < n; i++) if (t[i] is Type.ES or Type.ET or Type.CS) t[i] = Type.ON;

        lastStrong = sos;
        // Digits after Latin text become part of it. In "abc 12 def" this puts L on both sides of
        // each space; left as a number, 12 would count as right to left there.
        for (var i = 0; i < n; i++)
        {
            if (t[i] is Type.L or Type.R) lastStrong = t[i];
            else if (t[i] == Type.EN && lastStrong == Type.L) t[i] = Type.L;
        }

        var embedding = (level & 1) == 1 ? Type.R : Type.L;
        // Brackets are settled before the other neutrals, so that a bracket given a direction
        // counts as strong for the spaces and punctuation beside it.
        ResolveBrackets(line, seq, t, sos, embedding, s);

        // Neutrals between two runs of one direction take it; otherwise the line's direction.
        for (var i = 0; i < n; i++)
        {
            if (!IsNeutral(t[i])) continue;
            var j = i;
            while (j + 1 < n && IsNeutral(t[j + 1])) j++;
            var prev = i == 0 ? sos : Strong(t[i - 1]);
            var next = j + 1 >= n ? eos : Strong(t[j + 1]);
            // In a right-to-left line the space in "abc def" lies between L and L and becomes L,
            // while a space between Latin and Persian words takes the line's direction.
            var resolved = prev == next ? prev : embedding;
            for (var k = i; k <= j; k++) t[k] = resolved;
            i = j;
        }

        for (var i = 0; i < n; i++)
        {
            var idx = seq[i];
            // Levels rise so that parity matches direction. From level 1, Latin and numbers go to
            // 2 and right-to-left text stays; from level 2, right-to-left text goes to 3, numbers
            // to 4 and Latin stays.
            if ((level & 1) == 0) levels[idx] += t[i] switch { Type.R => 1, Type.AN or Type.EN => 2, _ => 0 };
            else levels[idx] += t[i] is Type.L or Type.EN or Type.AN ? 1 : 0;
        }
    }

    /// <summary>
    /// Openers and Closers are matched by index, so both strings must keep the same length and
    /// order.
    /// </summary>
    static readonly string Openers = "([{<\u00AB\u2039";
    static readonly string Closers = ")]}>\u00BB\u203A";

    /// <summary>A bracket pair takes the direction of what it encloses, so "(abc)" in Persian stays one unit.</summary>
    static void ResolveBrackets(ReadOnlySpan<char> line, ReadOnlySpan<int> seq, Span<Type> t, Type sos, Type embedding, Scratch scratch)
    {
        var pairs = scratch.Pairs;
        var stack = scratch.Brackets;
        pairs.Clear();
        stack.Clear();
        for (var i = 0; i < seq.Length; i++)
        {
            // A bracket that has already taken another type, for example L from a step above, is
            // no longer neutral and is left out of pairing.
            if (t[i] != Type.ON) continue;
            var c = line[seq[i]];
            var o = Openers.IndexOf(c);
            // With 63 brackets open the search stops at the next opener; pairs found so far are
            // still resolved.
            if (o >= 0) { if (stack.Count == 63) break; stack.Push((i, Closers[o])); continue; }
            if (Closers.IndexOf(c) < 0) continue;
            // The search runs from the innermost opener outwards, and a closer without an opener
            // changes nothing. In "([)" the round brackets pair and the square one is discarded.
            foreach (var entry in stack)
            {
                if (entry.closer != c) continue;
                while (stack.Pop().pos != entry.pos) { }
                pairs.Add((entry.pos, i));
                // Leaving at once is required: the stack was changed by the pops, and another step
                // of this foreach would throw.
                break;
            }
        }
        // Pairs are found in closing order but resolved in opening order, so an outer bracket
        // already has its direction when an inner pair looks back for context.
        pairs.Sort(static (a, b) => a.open.CompareTo(b.open));
        var opposite = embedding == Type.R ? Type.L : Type.R;
        foreach (var (open, close) in pairs)
        {
            var foundEmbedding = false; var foundOpposite = false;
            for (var k = open + 1; k < close; k++)
            {
                var s = Strong(t[k]);
                if (s == embedding) { foundEmbedding = true; break; }
                if (s == opposite) foundOpposite = true;
            }
            Type dir;
            // Any enclosed text in the sequence's own direction decides for the pair. If only the
            // opposite direction is inside, the text before the opener decides: in a right-to-left
            // line "(abc)" after a Persian word stays right to left, but after a Latin word it
            // becomes L. With nothing strong inside, the pair is left to the neutral step.
            if (foundEmbedding) dir = embedding;
            else if (foundOpposite)
            {
                var context = sos;
                for (var k = open - 1; k >= 0; k--) { var s = Strong(t[k]); if (s != Type.ON) { context = s; break; } }
                dir = context == opposite ? opposite : embedding;
            }
            else continue;
            t[open] = t[close] = dir;
        }
    }

    /// <summary>
    /// Returns the partner of a bracket in either direction and any other character unchanged. It
    /// does not check direction, so the caller applies it only where the rtl flag is set.
    /// </summary>
    public static char Mirror(char c)
    {
        var o = Openers.IndexOf(c);
        if (o >= 0) return Closers[o];
        var k = Closers.IndexOf(c);
        return k >= 0 ? Openers[k] : c;
    }
}
