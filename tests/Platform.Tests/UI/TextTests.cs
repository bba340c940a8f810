/*
 * Checks wrapping, alignment, best fit and preferred size for right-to-left and plain text.
 * NewText puts a label on a canvas of its own; tests then read DisplayLines for the broken lines
 * and the glyph draws for where characters landed. Expected widths and heights are computed from
 * FontLibrary.Default, not written as pixel numbers, so they follow the font's metrics.
 */
using Engine;
using Engine.Headless;
using Engine.Text;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Must stay long enough to need at least three lines in a 300 wide box at size 30.
    /// </summary>
    const string Paragraph = "کشاورز جوان هر روز صبح زود به مزرعه می‌رود و گندم و هویج می‌کارد تا محصول بیشتری برداشت کند";

    /// <summary>
    /// The default size of 30 is repeated as a literal in the tests that measure advances, so the
    /// two have to change together.
    /// </summary>
    static T NewText<T>(float w, float h, string text, int size = 30) where T : TextGraphic, new()
    {
        var t = NewRect(NewCanvas().transform, "Label", w, h).gameObject.AddComponent<T>();
        t.fontSize = size;
        t.text = text;
        return t;
    }

    [Fact]
    public void Rtl_text_wraps_a_paragraph_into_right_aligned_lines_starting_with_the_first_words()
    {
        using var host = new TestHost();
        var label = NewText<RtlText>(300, 600, Paragraph);
        var draws = Draws(host, "glyph");
        var lines = label.DisplayLines;

        Assert.True(lines.Count >= 3, $"{lines.Count} lines");
        var words = Paragraph.Split(' ');
        // Shapes the first word, the first two and so on until the result equals the first line.
        // First throws if no such prefix exists, so reaching the next line proves that the
        // paragraph begins on the top line.
        var firstLineWords = Enumerable.Range(1, words.Length).First(n => PersianShaper.Shape(string.Join(' ', words.Take(n))) == lines[0]);
        Assert.InRange(firstLineWords, 1, words.Length - 1);

        // Each line ends at the right edge of the box (window x 120..420), drawn top to bottom.
        var rows = draws.GroupBy(d => d.Bounds.y).OrderBy(g => g.Key).ToList();
        // Glyphs of one line share a y, so the number of distinct y values must equal the number
        // of lines.
        Assert.Equal(lines.Count, rows.Count);
        var font = FontLibrary.Default;
        foreach (var row in rows)
        {
            // The rightmost glyph's left edge plus its advance gives the line's right end,
            // whatever the number of glyphs.
            var last = row.MaxBy(d => d.Bounds.x)!;
            var right = last.Bounds.x + font.GetAdvance(last.Text!, 0, 30);
            Assert.InRange(right, 419f, 420.5f);
            Assert.True(row.Min(d => d.Bounds.x) >= 119.5f);
        }
    }

    [Fact]
    public void Rtl_text_writes_persian_digits_shapes_once_and_fits_its_box_when_auto_sized()
    {
        using var host = new TestHost();
        var label = NewText<RtlText>(200, 60, "سکه 120");
        host.Step();
        Assert.Contains("۱۲۰", label.DisplayLines[0]);
        // The typed digits must not reach the screen in their Latin form, even though the text
        // property was set with them.
        Assert.DoesNotContain(Draws(host, "glyph"), d => d.Text is "1" or "2" or "0");

        label.text = Paragraph;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 60;
        host.Step();
        var size = label.fontSizeUsed;
        // A size strictly between the limits of 8 and 60 shows that the search settled on it and
        // was not stopped by a limit.
        Assert.InRange(size, 9, 59);
        var font = FontLibrary.Default;
        // Best fit means the largest size that fits: wrapped at 200, the block is within 60 high
        // at this size and over it one size up. The extra 0.01 allows for rounding.
        Assert.True(TextLayout.BlockHeight(TextLayout.Wrap(Paragraph, font, size, 200), 1f) <= 60.01f);
        Assert.True(TextLayout.BlockHeight(TextLayout.Wrap(Paragraph, font, size + 1, 200), 1f) > 60f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, new[] { "The farm", "wakes up", "early" })]
    [InlineData(TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, new[] { "The farm wakes up early" })]
    public void Plain_text_wraps_at_spaces_left_to_right(TextAnchor alignment, HorizontalWrapMode wrap, string[] expected)
    {
        using var host = new TestHost();
        var font = FontLibrary.Default;
        // The box is as wide as the widest expected line plus one pixel of slack, so the line
        // breaks do not depend on the font's exact widths.
        var width = new[] { "The farm", "wakes up", "early" }.Max(l => Enumerable.Range(0, l.Length).Sum(i => font.GetAdvance(l, i, 30))) + 1;
        var label = NewText<Engine.UI.Text>(width, 400, "The farm wakes up early");
        label.alignment = alignment;
        label.horizontalOverflow = wrap;
        Assert.Equal(expected, label.DisplayLines);
        var glyphs = Draws(host, "glyph");
        // Sorting by row and then by x gives reading order. Spaces produce no glyph draw, so both
        // wrap modes yield the same string.
        Assert.Equal("Thefarmwakesupearly", string.Concat(glyphs.OrderBy(g => g.Bounds.y).ThenBy(g => g.Bounds.x).Select(g => g.Text)));
    }

    [Fact]
    public void Text_reports_preferred_sizes_from_font_metrics_and_a_fitter_uses_them()
    {
        using var host = new TestHost();
        var font = FontLibrary.Default;
        var label = NewText<Engine.UI.Text>(100, 10, "Hello", size: 40);
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();

        // The box starts at 100 x 10, so matching the summed advances and line height shows that
        // the fitter replaced both dimensions.
        var width = Enumerable.Range(0, 5).Sum(i => font.GetAdvance("Hello", i, 40));
        Assert.Equal(width, label.rectTransform.rect.width, 2);
        Assert.Equal(font.LineHeight(40), label.rectTransform.rect.height, 2);

        label.text = "Hello\nHello";
        host.Step();
        Assert.Equal(font.LineHeight(40) * 2, label.rectTransform.rect.height, 2);
        // What the game's own text component measures with: per-character advances in pixels.
        var gen = label.cachedTextGeneratorForLayout;
        // Populate fills the characters read next. Their widths are divided by pixelsPerUnit to
        // compare with the font's advance.
        gen.Populate("Hello", label.GetGenerationSettings(label.rectTransform.rect.size));
        Assert.Equal(font.GetAdvance('H', 40), gen.characters[0].charWidth / label.pixelsPerUnit, 3);
    }
}
