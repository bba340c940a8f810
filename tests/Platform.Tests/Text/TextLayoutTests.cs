/*
 * Covers the path from logical text to drawable lines: RichText splits tagged text into runs,
 * PersianShaper puts them in display order, and TextLayout wraps them and picks a size. A line's
 * start and length index the logical source, while its text and runs are already shaped and
 * ordered left to right. The tests therefore shape the logical slice themselves before comparing,
 * and expect the first word of a Persian line at its right end.
 */
using Engine;
using Engine.Text;

namespace Platform.Tests.Text;

public class TextLayoutTests
{
    static Font Vazirmatn => FontLibrary.Default;

    const string Paragraph =
        "کشاورز هر روز صبح زود به مزرعه می‌رود و گندم و ذرت می‌کارد تا در پاییز محصول فراوانی برداشت کند و به بازار ببرد";

    [Fact]
    public void A_long_paragraph_wraps_in_reading_order_with_the_first_words_on_the_first_line()
    {
        const float size = 40, width = 500;
        var lines = TextLayout.Wrap(Paragraph, Vazirmatn, size, width);

        Assert.True(lines.Count >= 3);
        var words = Paragraph.Split(' ');
        var logicalLines = lines.Select(l => Paragraph.Substring(l.start, l.length)).ToList();
        // Splitting the lines gives back exactly the paragraph's words, so none is lost, cut or
        // moved. A space kept at either end of a line would show up as an empty word.
        Assert.Equal(words, logicalLines.SelectMany(l => l.Split(' ')));
        Assert.StartsWith(words[0], logicalLines[0]);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(PersianShaper.Shape(logicalLines[i]), lines[i].text);
            Assert.InRange(lines[i].width, 1, width);
            // The width is the sum over the shaped characters, since joined forms and ligatures
            // can differ in width from the logical letters.
            Assert.Equal(lines[i].text.Sum(c => Vazirmatn.GetAdvance(c, size)), lines[i].width, 2);
            // Greedy: the next line's first word would not have fitted.
            if (i + 1 < lines.Count)
            {
                var next = logicalLines[i + 1].Split(' ')[0];
                // With infinite width the joined text stays on one line, so entry 0 holds its full
                // width.
                Assert.True(TextLayout.Wrap(logicalLines[i] + " " + next, Vazirmatn, size, float.PositiveInfinity)[0].width > width);
            }
        }
        // The first line's first word is drawn at its right end.
        Assert.EndsWith(PersianShaper.Shape(words[0]), lines[0].text);
    }

    [Fact]
    public void Line_breaks_always_break_and_a_word_wider_than_the_line_is_cut()
    {
        var lines = TextLayout.Wrap("سلام\nدنیا", Vazirmatn, 30, 1000);
        Assert.Equal(new[] { PersianShaper.Shape("سلام"), PersianShaper.Shape("دنیا") }, lines.Select(l => l.text));

        // Forty letters without a space leave no place to break, so the word has to be cut between
        // letters. The lengths must still add up to 40.
        var word = new string('ب', 40);
        var cut = TextLayout.Wrap(word, Vazirmatn, 30, 120);
        Assert.True(cut.Count > 1);
        Assert.All(cut, l => Assert.InRange(l.width, 1, 120));
        Assert.Equal(word.Length, cut.Sum(l => l.length));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_box()
    {
        // Even the maximum fits this box, so the maximum is returned.
        Assert.Equal(60, TextLayout.BestFitSize("سلام", Vazirmatn, 10, 60, 1000, 200));

        const float width = 400, height = 300;
        var size = TextLayout.BestFitSize(Paragraph, Vazirmatn, 10, 80, width, height, 1.2f);
        // A result strictly between 10 and 80 shows that the box decided the size and not a limit.
        // That size must fit and the next whole size must not.
        Assert.InRange(size, 11, 79);
        Fits(size, true);
        Fits(size + 1, false);

        // Nothing fits a box of 50 by 20, and the answer is then the minimum size, so a caller may
        // still get text that overflows.
        Assert.Equal(10, TextLayout.BestFitSize(Paragraph, Vazirmatn, 10, 80, 50, 20));

        void Fits(int s, bool expected)
        {
            var lines = TextLayout.Wrap(Paragraph, Vazirmatn, s, width);
            Assert.Equal(expected, lines.All(l => l.width <= width) && TextLayout.BlockHeight(lines, 1.2f) <= height);
        }
    }

    [Fact]
    public void Rich_text_keeps_its_attributes_through_shaping_and_wrapping()
    {
        var red = Color.FromHex("#ff0000");
        var lines = RichText.Shape("<color=#ff0000>سلام</color> <b>دنیا</b>");
        var runs = Assert.Single(lines);
        Assert.Equal(3, runs.Count);
        // Runs are in display order: the word written last stands leftmost and comes first. Each
        // keeps its own colour or weight, and the space between them has neither.
        Assert.Equal(new RichRun(PersianShaper.Shape("دنیا"), bold: true), runs[0]);
        Assert.Equal(new RichRun(" "), runs[1]);
        Assert.Equal(new RichRun(PersianShaper.Shape("سلام"), red), runs[2]);

        var wrapped = TextLayout.Wrap("<size=50>قیمت</size> <sprite index=2/> 30", Vazirmatn, 20, 1000, richText: true);
        var line = Assert.Single(wrapped);
        Assert.DoesNotContain('<', line.text);
        var sprite = Assert.Single(line.runs, r => r.isSprite);
        Assert.Equal(2, sprite.spriteIndex);
        Assert.Contains(line.runs, r => r.size == 50 && r.text == PersianShaper.Shape("قیمت"));
        // The tallest run sets the line's height, so size 50 wins over the base size 20.
        Assert.Equal(Vazirmatn.LineHeight(50), line.height, 3);
        // Read from the left, the line is the number, a space, the sprite as U+FFFC, a space, and
        // then the size 50 word, where TakeWhile stops.
        Assert.Equal("۳۰ \uFFFC ", string.Concat(line.runs.TakeWhile(r => r.size == null).Select(r => r.text)));
    }

    /// <summary>
    /// An unknown tag, a closing tag without an opening one and a colour that cannot be read stay
    /// in the text. An opening tag that is never closed still counts as a tag and is removed.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("a</b>b", "a</b>b")]
    [InlineData("<color=reddish>x</color>", "<color=reddish>x</color>")]
    [InlineData("<size=20>x", "x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    public void Unknown_or_unmatched_tags_show_as_text(string tagged, string plain) => Assert.Equal(plain, RichText.Strip(tagged));

    /// <summary>
    /// Names ignore case, and green is the darker #008000, not #00FF00.
    /// </summary>
    [Theory]
    [InlineData("red", "#FF0000")]
    [InlineData("GREEN", "#008000")]
    [InlineData("#00ff00", "#00FF00")]
    public void Colour_tags_take_a_name_or_a_hex_value(string value, string hex)
    {
        var run = Assert.Single(RichText.Parse($"<color={value}>5</color>"));
        Assert.Equal(Color.FromHex(hex), run.color);
        Assert.Equal("5", run.text);
    }
}
