/*
 * Checks how PersianText shapes Persian text and breaks it into lines, and how PersianInput feeds
 * it. SetText keeps the raw text, shapes it into display order and cuts it at the label's width;
 * expected texts come from PersianShaper, and widths from a TextGenerator with the label's own
 * settings. Display order puts the start of a sentence at the end of the shaped string, so lines
 * are taken from that end. The static _enablePersianFix switches this treatment on or off.
 */
using Engine;
using Engine.Text;
using Engine.UI;

namespace Game.Tests.Presentation;

public class PersianTextTests
{
    const string Sentence = "سلام به مزرعه خوش آمدی، امروز سفارش‌های تازه‌ای از مشتری‌ها رسیده است";

    static PersianText Label(float width, int size = 40)
    {
        var root = UiNode.Canvas("Canvas");
        var node = root.Child("Label").Size(width, 600).With<PersianText>(t => t.fontSize = size);
        root.Wake();
        return node.Get<PersianText>();
    }

    /// <summary>
    /// Dividing by pixelsPerUnit turns the generator's pixel widths into the units of the label's
    /// size, so the result compares with 420 or 150.
    /// </summary>
    static float Width(PersianText t, string line)
    {
        var g = new TextGenerator();
        g.Populate(line, t.GetGenerationSettings(Vector2.Zero));
        return g.characters.Sum(c => c.charWidth) / t.pixelsPerUnit;
    }

    [Fact]
    public void A_short_text_stays_on_one_line_as_shaped()
    {
        using var f = new PresentationFixture();
        var t = Label(900);
        t.SetText("سلام", true);
        Assert.Equal(PersianShaper.Shape("سلام"), t.text);
    }

    [Fact]
    public void A_paragraph_reads_from_the_top_line_down_and_loses_nothing()
    {
        using var f = new PresentationFixture();
        var t = Label(420);
        t.SetText(Sentence, true);
        var lines = t.text.Split('\n');
        Assert.True(lines.Length >= 3);
        // Display order runs left to right, so the sentence's start is the end of the shaped text: the first line.
        Assert.EndsWith(PersianShaper.Shape("سلام"), lines[0]);
        // If the shaped text is CBA, the lines are A, B, C; reversing and joining them must give
        // CBA again, spaces included.
        Assert.Equal(PersianShaper.Shape(Sentence), string.Concat(lines.Reverse()));
        Assert.All(lines, l => Assert.True(Width(t, l) < 420));
    }

    [Fact]
    public void A_word_wider_than_the_line_is_cut_one_past_the_character_that_filled_it()
    {
        using var f = new PresentationFixture();
        var t = Label(150);
        const string word = "مشتریهایمانمیآیند";
        t.SetText(word, true);
        var shaped = PersianShaper.Shape(word);
        var lines = t.text.Split('\n');
        Assert.True(lines.Length > 1);
        // The first line is the longest tail of the word below the width.
        var first = lines[0];
        Assert.True(Width(t, first) < 150);
        // Takes one character more than the first line: with 10 shaped characters and 4 on the
        // line, the slice starts at 5 and holds 5. That longer tail must already reach the width.
        Assert.True(Width(t, shaped[(shaped.Length - first.Length - 1)..]) >= 150);
    }

    [Fact]
    public void Re_enabling_lays_out_the_raw_text_again_and_switched_off_shows_text_as_given()
    {
        using var f = new PresentationFixture();
        var t = Label(420);
        t.SetText(Sentence, true);
        var laidOut = t.text;
        t.enabled = false;
        // The layout has to start from _rawText; starting from text would shape the already shaped
        // lines a second time.
        t.enabled = true;
        Assert.Equal(Sentence, t._rawText);
        Assert.Equal(laidOut, t.text);

        // An empty text with the recheck flag lays out the stored raw text.
        t.SetText("", true);
        Assert.Equal(laidOut, t.text);

        PersianText._enablePersianFix = false;
        t.SetText("Plain", true);
        Assert.Equal("Plain", t.text);
        Assert.Equal(Sentence, t._rawText);

        t._usernameFiled = true;
        // After Clear, enabling must not bring the stored sentence back.
        t.Clear();
        t.enabled = false;
        t.enabled = true;
        Assert.Equal("", t.text);
    }

    [Fact]
    public void The_input_shows_what_the_player_types()
    {
        using var f = new PresentationFixture();
        var root = UiNode.Canvas("Canvas");
        var shown = root.Child("Shown").Size(600, 120).With<PersianText>();
        var input = root.Child("Input").Size(600, 120).With<PersianInput>(i => i.persianText = shown.Get<PersianText>());
        root.Wake();
        f.Host.Step();

        // No step follows, so the label has to change within the assignment itself.
        input.Get<PersianInput>().text = "سلام";
        Assert.Equal(PersianShaper.Shape("سلام"), shown.Get<PersianText>().text);
        input.Get<PersianInput>().text = "سلام دوست";
        Assert.Equal(PersianShaper.Shape("سلام دوست"), shown.Get<PersianText>().text);
        input.Get<PersianInput>().text = "";
        Assert.Equal("", shown.Get<PersianText>().text);
    }
}
