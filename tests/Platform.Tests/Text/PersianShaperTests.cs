using Engine.Text;

namespace Platform.Tests.Text;

public class PersianShaperTests
{
    // Expected output is in display order (left to right), written as presentation-form code points.
    [Theory]
    // isolated, initial + final, medial
    [InlineData("ب", "\uFE8F")]
    [InlineData("بب", "\uFE90\uFE91")]
    [InlineData("ببب", "\uFE90\uFE92\uFE91")]
    // Persian letters: gaf + lam, keheh + Farsi yeh, tcheh + jeh, peh + yeh
    [InlineData("گل", "\uFEDE\uFB94")]
    [InlineData("کی", "\uFBFD\uFB90")]
    [InlineData("چژ", "\uFB8B\uFB7C")]
    [InlineData("پیپ", "\uFB57\uFBFF\uFB58")]
    // Arabic kaf, yeh, teh marbuta, alef maksura (which joins on both sides)
    [InlineData("كي", "\uFEF2\uFEDB")]
    [InlineData("بة", "\uFE94\uFE91")]
    [InlineData("بى", "\uFEF0\uFE91")]
    [InlineData("ىب", "\uFE90\uFBE8")]
    // hamza forms
    [InlineData("بئر", "\uFEAE\uFE8C\uFE91")]
    [InlineData("سؤال", "\uFEDD\uFE8D\uFE86\uFEB3")]
    [InlineData("جزء", "\uFE80\uFEB0\uFE9F")]
    [InlineData("ۀب", "\uFE8F\u06C0")]
    [InlineData("بۀ", "\uFBA5\uFE91")]
    // lam-alef, all four alefs, alone and joined to the letter before
    [InlineData("لا", "\uFEFB")]
    [InlineData("سلا", "\uFEFC\uFEB3")]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("بلآ", "\uFEF6\uFE91")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("لإ", "\uFEF9")]
    [InlineData("بلإ", "\uFEFA\uFE91")]
    // ZWNJ breaks joining and is not drawn
    [InlineData("می\u200Cخواهم", "\uFEE2\uFEEB\uFE8D\uFEEE\uFEA7\uFBFD\uFEE3")]
    // non-joining letters mid-word
    [InlineData("بابا", "\uFE8E\uFE91\uFE8E\uFE91")]
    [InlineData("بدن", "\uFEE5\uFEAA\uFE91")]
    [InlineData("مژده", "\uFEE9\uFEA9\uFB8B\uFEE3")]
    [InlineData("روز", "\uFEAF\uFEED\uFEAD")]
    // tatweel joins on both sides and stays
    [InlineData("بـ", "\u0640\uFE91")]
    [InlineData("ـب", "\uFE90\u0640")]
    // a mark neither breaks joining nor leaves its letter: it stands just before it, where the font draws it
    [InlineData("بَب", "\uFE90\u064E\uFE91")]
    [InlineData("لَا", "\u064E\uFEFB")]
    public void Joins_letters_into_their_positional_forms(string logical, string display) =>
        Assert.Equal(Hex(display), Hex(PersianShaper.Shape(logical)));

    [Theory]
    [InlineData("سلام 123 abc", "abc ۱۲۳ \uFEE1\uFEFC\uFEB3")]
    [InlineData("(سلام)", "(\uFEE1\uFEFC\uFEB3)")]
    [InlineData("(abc) سلام", "\uFEE1\uFEFC\uFEB3 (abc)")]
    [InlineData("سلام (abc) def", "def (abc) \uFEE1\uFEFC\uFEB3")]
    [InlineData("سکه: 1,250", "۱,۲۵۰ :\uFEEA\uFB91\uFEB3")]
    [InlineData("ساعت 12:30 است", "\uFE96\uFEB3\uFE8D ۱۲:۳۰ \uFE96\uFECB\uFE8E\uFEB3")]
    [InlineData("سلام\nabc 5", "\uFEE1\uFEFC\uFEB3\nabc ۵")]
    // text with no right-to-left letter keeps its order; only digits change
    [InlineData("Level 12 (max)", "Level ۱۲ (max)")]
    [InlineData("٤٥ و 67", "۶۷ \uFEED ۴۵")]
    // direction marks steer the order and are dropped
    [InlineData("abc\u200F def", "def abc")]
    [InlineData("ب ج abc", "abc \uFE9D \uFE8F")]
    [InlineData("ب \u2066ج abc\u2069", "\uFE9D abc \uFE8F")]
    public void Orders_runs_for_a_left_to_right_renderer(string logical, string display) =>
        Assert.Equal(Hex(display), Hex(PersianShaper.Shape(logical)));

    [Theory]
    [InlineData("abc 123", true, "abc ۱۲۳")]
    [InlineData("abc 123", false, "abc 123")]
    [InlineData("٠١٢٣٤٥٦٧٨٩", true, "۰۱۲۳۴۵۶۷۸۹")]
    [InlineData("سکه 12", false, "12 \uFEEA\uFB91\uFEB3")]
    public void Writes_digits_as_Persian_unless_asked_not_to(string logical, bool persianDigits, string display) =>
        Assert.Equal(Hex(display), Hex(PersianShaper.Shape(logical, persianDigits)));

    [Theory]
    [InlineData("سلام 123 abc")]
    [InlineData("می\u200Cخواهم (abc) بَرَوَم، لطفاً!")]
    [InlineData("خانهٔ ۀ سلا\nدو خط 45%")]
    [InlineData("ب \u2066ج abc\u2069 «نقل»")]
    [InlineData("only latin 42")]
    public void Shaping_shaped_text_again_changes_nothing(string logical)
    {
        foreach (var digits in new[] { true, false })
        {
            var once = PersianShaper.Shape(logical, digits);
            Assert.Equal(Hex(once), Hex(PersianShaper.Shape(once, digits)));
        }
    }

    [Fact]
    public void Empty_and_null_give_empty() => Assert.Equal("", PersianShaper.Shape(null!) + PersianShaper.Shape(""));

    static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
