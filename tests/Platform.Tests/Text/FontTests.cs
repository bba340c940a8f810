/*
 * Checks the font metrics that text layout rests on, read from the shipped Vazirmatn files, and
 * what happens when a glyph, a font or part of a file is missing. Most tests measure through
 * FontLibrary's default font and compare one measurement with another, so few depend on exact
 * widths in the font. The last test runs TextGenerator on top of the same advances.
 */
using Engine;
using Engine.Text;

namespace Platform.Tests.Text;

public class FontTests
{
    static Font Vazirmatn => FontLibrary.Default;

    [Fact]
    public void Metrics_come_from_the_shipped_font_files()
    {
        var font = Vazirmatn;
        Assert.True(font.IsLoaded);
        Assert.EndsWith("Vazirmatn-Bold.ttf", font.BoldPath);
        var a = font.GetAdvance('a', 32);
        Assert.True(a > 0);
        // Advances scale linearly with size and are not rounded to whole pixels, so doubling the
        // size doubles the width to three decimals.
        Assert.Equal(2 * a, font.GetAdvance('a', 64), 3);
        Assert.NotEqual(a, font.GetAdvance('a', 32, FontStyle.Bold));
        Assert.True(font.LineHeight(32) > 32);
        Assert.Equal(font.LineHeight(32), font.Ascent(32) + font.Descent(32), 3);
    }

    [Theory]
    [InlineData(0x4E00)] // CJK, not in the font
    [InlineData(0x1F600)] // emoji, outside the Basic Multilingual Plane
    public void A_missing_glyph_measures_as_the_question_mark_drawn_in_its_place(int codepoint)
    {
        Assert.False(Vazirmatn.HasGlyph(codepoint));
        Assert.Equal(Vazirmatn.GetAdvance('?', 20), Vazirmatn.GetAdvance(codepoint, 20));
    }

    /// <summary>
    /// In order: zero-width non-joiner, right-to-left mark, left-to-right isolate, line feed and
    /// the vowel mark fatha. They must measure exactly 0, not the width of the question mark that
    /// stands in for missing glyphs.
    /// </summary>
    [Theory]
    [InlineData('\u200C')] [InlineData('\u200F')] [InlineData('\u2066')] [InlineData('\n')] [InlineData('\u064E')]
    public void Invisible_marks_take_no_room(char c) => Assert.Equal(0, Vazirmatn.GetAdvance(c, 40));

    [Fact]
    public void Both_faces_have_every_form_the_shaper_writes_and_the_Persian_digits()
    {
        // All the forms the shaper can output plus the ten digits from U+06F0 to U+06F9. The
        // missing ones are listed in hex, so a failure names the code points.
        var needed = ArabicJoining.AllForms().Concat(Enumerable.Range(0x6F0, 10).Select(c => (char)c)).Distinct();
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
            Assert.Empty(needed.Where(c => !Vazirmatn.HasGlyph(c, style)).Select(c => ((int)c).ToString("X4")));
        // The lam-alef ligature is a form the shaper writes, so it is rasterized. U+FBA4 is not,
        // because the shaper leaves that isolated letter as U+06C0.
        Assert.Contains(0xFEFB, Vazirmatn.RasterCodepoints);
        Assert.DoesNotContain(0xFBA4, Vazirmatn.RasterCodepoints);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_clear_error()
    {
        var bytes = File.ReadAllBytes(Path.Combine(FontLibrary.Directory, "Vazirmatn-Regular.ttf"));
        // The first 400 bytes keep the start of a real font but lose the data behind it; the 64
        // zero bytes below have no valid start at all.
        var e = Assert.Throws<InvalidDataException>(() => FontFile.Parse(bytes[..400], "cut.ttf"));
        Assert.Contains("cut.ttf", e.Message);
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(new byte[64], "zeros.ttf"));
    }

    [Fact]
    public void A_missing_font_is_logged_and_still_measures()
    {
        using var log = new LogCapture();
        // An unknown family gives a usable Font, not null or an exception, so layout code can go
        // on measuring with it.
        var font = FontLibrary.Get("NoSuchFamily");
        Assert.False(font.IsLoaded);
        Assert.Contains(log.Errors, m => m.Contains("NoSuchFamily"));
        Assert.True(font.GetAdvance('a', 20) > 0);
        Assert.Single(TextLayout.Wrap("سلام دنیا", font, 20, 1000));
    }

    [Fact]
    public void Generator_gives_one_advance_per_character_and_skips_tags()
    {
        var gen = new TextGenerator();
        // Size 20 times scale 2 means that everything is measured at 40, the size used in the
        // expected values below.
        var settings = new TextGenerationSettings { font = Vazirmatn, fontSize = 20, scaleFactor = 2 };
        Assert.True(gen.Populate("ab\ncd", settings));
        Assert.Equal(5, gen.characterCount);
        Assert.Equal(Vazirmatn.GetAdvance('a', 40), gen.characters[0].charWidth, 3);
        Assert.Equal(gen.characters[0].charWidth, gen.characters[1].cursorPos.X, 3);
        // Index 3 is 'c', the first character after the line break, which itself counts as a
        // character. Y grows upwards, so the second line lies at minus one line height.
        Assert.Equal(-TextGenerator.LineHeight(settings), gen.characters[3].cursorPos.Y, 3);
        Assert.Equal(2, gen.lineCount);

        var rich = settings with { richText = true };
        var text = "<b>a</b><sprite index=3/>";
        gen.Populate(text, rich);
        // Tags keep their places in the character list, so indexes match the source text: 'a'
        // stays at 3, after "<b>". Tag characters have zero width, except that the '<' of a sprite
        // carries the sprite's whole width, 40. The sum below proves that the others add nothing.
        Assert.Equal(text.Length, gen.characterCount);
        Assert.Equal(Vazirmatn.GetAdvance('a', 40, FontStyle.Bold), gen.characters[3].charWidth, 3);
        Assert.Equal(40, gen.characters[text.IndexOf("<sprite", StringComparison.Ordinal)].charWidth);
        Assert.Equal(gen.characters[3].charWidth + 40, gen.characters.Sum(c => c.charWidth), 3);

        // The preferred width is that of the widest line, here "abcd".
        Assert.Equal(gen.GetPreferredWidth("abcd", settings), gen.GetPreferredWidth("ab\nabcd\nc", settings), 3);
        Assert.Equal(TextGenerator.LineHeight(settings) * 3, gen.GetPreferredHeight("a\nb\nc", settings), 3);
    }
}
