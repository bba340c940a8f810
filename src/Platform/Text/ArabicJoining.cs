using System.Globalization;

namespace Engine.Text;

/// <summary>How a character takes part in cursive joining.</summary>
internal enum Joining : byte
{
    /// <summary>Joins nothing (spaces, Latin, digits, hamza, ZWNJ).</summary>
    None,
    /// <summary>Joins only the letter before it (alef, dal, reh, waw...).</summary>
    Right,
    /// <summary>Joins on both sides.</summary>
    Dual,
    /// <summary>Makes its neighbours join but has no forms of its own (tatweel, ZWJ).</summary>
    Causing,
    /// <summary>Skipped when deciding a neighbour's form (harakat and invisible format marks).</summary>
    Transparent,
}

/// <summary>Positional presentation forms of the letters Persian text uses.</summary>
internal static class ArabicJoining
{
    public const char Lam = '\u0644';
    public const char Zwnj = '\u200C';
    public const char Zwj = '\u200D';
    public const char Tatweel = '\u0640';

    readonly record struct Forms(char Isolated, char Final, char Initial, char Medial, Joining Type);

    static readonly Dictionary<char, Forms> Letters = Build();

    static Dictionary<char, Forms> Build()
    {
        var d = new Dictionary<char, Forms>();
        void R(char c, int iso) => d[c] = new((char)iso, (char)(iso + 1), (char)iso, (char)(iso + 1), Joining.Right);
        void D(char c, int iso) => d[c] = new((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3), Joining.Dual);

        d['\u0621'] = new('\uFE80', '\uFE80', '\uFE80', '\uFE80', Joining.None); // hamza
        R('\u0622', 0xFE81); // alef with madda
        R('\u0623', 0xFE83); // alef with hamza above
        R('\u0624', 0xFE85); // waw with hamza
        R('\u0625', 0xFE87); // alef with hamza below
        D('\u0626', 0xFE89); // yeh with hamza
        R('\u0627', 0xFE8D); // alef
        D('\u0628', 0xFE8F);
        R('\u0629', 0xFE93); // teh marbuta
        D('\u062A', 0xFE95);
        D('\u062B', 0xFE99);
        D('\u062C', 0xFE9D);
        D('\u062D', 0xFEA1);
        D('\u062E', 0xFEA5);
        R('\u062F', 0xFEA9);
        R('\u0630', 0xFEAB);
        R('\u0631', 0xFEAD);
        R('\u0632', 0xFEAF);
        D('\u0633', 0xFEB1);
        D('\u0634', 0xFEB5);
        D('\u0635', 0xFEB9);
        D('\u0636', 0xFEBD);
        D('\u0637', 0xFEC1);
        D('\u0638', 0xFEC5);
        D('\u0639', 0xFEC9);
        D('\u063A', 0xFECD);
        D('\u0641', 0xFED1);
        D('\u0642', 0xFED5);
        D('\u0643', 0xFED9); // Arabic kaf
        D('\u0644', 0xFEDD);
        D('\u0645', 0xFEE1);
        D('\u0646', 0xFEE5);
        D('\u0647', 0xFEE9);
        R('\u0648', 0xFEED);
        // Alef maksura joins on both sides; its initial and medial forms live in Forms-A.
        d['\u0649'] = new('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9', Joining.Dual);
        D('\u064A', 0xFEF1); // Arabic yeh
        R('\u0671', 0xFB50); // alef wasla
        D('\u067E', 0xFB56); // peh
        D('\u0686', 0xFB7A); // tcheh
        R('\u0698', 0xFB8A); // jeh
        D('\u06A9', 0xFB8E); // keheh
        D('\u06AF', 0xFB92); // gaf
        // Heh with yeh above: Vazirmatn has no isolated form (U+FBA4), and the base letter draws the same.
        d['\u06C0'] = new('\u06C0', '\uFBA5', '\u06C0', '\uFBA5', Joining.Right);
        D('\u06CC', 0xFBFC); // Farsi yeh
        return d;
    }

    /// <summary>Every code point the shaper can write, for font coverage checks.</summary>
    public static IEnumerable<char> AllForms()
    {
        foreach (var f in Letters.Values)
        {
            yield return f.Isolated; yield return f.Final; yield return f.Initial; yield return f.Medial;
        }
        foreach (var alef in new[] { '\u0622', '\u0623', '\u0625', '\u0627' }) { yield return LamAlef(alef, false); yield return LamAlef(alef, true); }
    }

    static readonly HashSet<char> Outputs = [.. AllForms()];

    /// <summary>True for the base letters this shaper turns into presentation forms.</summary>
    public static bool IsShapedLetter(char c) => Letters.ContainsKey(c);

    /// <summary>A letter that shaped text never holds, so finding one means the text is still logical.</summary>
    public static bool IsUnshapedLetter(char c) => Letters.ContainsKey(c) && !Outputs.Contains(c);

    public static bool IsPresentationForm(char c) => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE';

    public static Joining TypeOf(char c)
    {
        if (Letters.TryGetValue(c, out var f)) return f.Type;
        if (c is Zwj or Tatweel) return Joining.Causing;
        if (c == Zwnj) return Joining.None;
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format => Joining.Transparent,
            _ => Joining.None,
        };
    }

    public static char Form(char c, bool joinsBefore, bool joinsAfter)
    {
        var f = Letters[c];
        return (joinsBefore, joinsAfter) switch
        {
            (true, true) => f.Medial,
            (true, false) => f.Final,
            (false, true) => f.Initial,
            _ => f.Isolated,
        };
    }

    /// <summary>The lam-alef ligature for an alef kind, or '\0' when <paramref name="alef"/> is not one.</summary>
    public static char LamAlef(char alef, bool joinsBefore)
    {
        int iso = alef switch
        {
            '\u0622' => 0xFEF5,
            '\u0623' => 0xFEF7,
            '\u0625' => 0xFEF9,
            '\u0627' => 0xFEFB,
            _ => 0,
        };
        return iso == 0 ? '\0' : (char)(joinsBefore ? iso + 1 : iso);
    }
}
