/*
 * Drives the options and rating screens with clicks in a headless farm game and checks what they
 * show, which scenes stay loaded and which addresses they try to open. Application.UrlOpener is
 * replaced by a delegate that records the address or returns a chosen result, so no outside
 * program is started. That delegate is shared static state: the class keeps the earlier one and
 * puts it back on disposal. Tests that replace it do so before they open the screen.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

public sealed class OptionsAndRatingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this captures the opener before the test
    /// body can replace it.
    /// </summary>
    readonly Func<string, Task<bool>> _opener = Application.UrlOpener;

    public void Dispose() => Application.UrlOpener = _opener;

    static OptionView OpenOptions(FarmScreenGame game)
    {
        game.Host.Click("SettingsButton");
        game.Host.Step(3);
        return game.Host.FindComponent<OptionView>()!;
    }

    /// <summary>
    /// Reads the sprite from the graphic the button targets; the result is null when no sprite is
    /// set.
    /// </summary>
    static string? SoundSprite(OptionView view) => ((Image)view._mute!.targetGraphic!).sprite?.name;

    [Theory]
    // effects muted, music muted -> shown, after one tap both
    [InlineData(true, true, "speaker_muted", false)]
    [InlineData(true, false, "speaker_muted", false)]
    [InlineData(false, true, "speaker", true)]
    [InlineData(false, false, "speaker", true)]
    public void The_sound_button_shows_the_effects_flag_and_one_tap_sets_both_channels(bool sfx, bool music, string shown, bool after)
    {
        using var game = new FarmScreenGame();
        var audio = AudioManager.Instance!;
        // Both channels are set before the screen opens, so the first assertion covers the state
        // the view picks up on opening.
        audio.SetMute(sfx, AudioType.SFX);
        audio.SetMute(music, AudioType.Music);
        var view = OpenOptions(game);
        Assert.Equal(shown, SoundSprite(view));

        game.Host.Click(view._mute!.gameObject);
        // The new state is the opposite of the effects flag, and music follows it. With effects on
        // and music muted, the tap mutes both; with effects muted and music on, it unmutes both.
        Assert.Equal(after, audio.IsMute_SFX);
        Assert.Equal(after, audio.IsMute_Music);
        Assert.Equal(after ? "speaker_muted" : "speaker", SoundSprite(view));
    }

    [Fact]
    public void Options_show_the_version_mail_support_and_open_the_rating_screen()
    {
        using var game = new FarmScreenGame();
        var opened = new List<string>();
        Application.UrlOpener = url => { opened.Add(url); return Task.FromResult(true); };
        var view = OpenOptions(game);
        Assert.Equal(AlertView.GetLocalizedString("option_version_text", Application.version), view._version!.GetComponent<RtlText>()!.text);

        game.Host.Click(view._contactUs!.gameObject);
        // Comparing the whole list also proves that one click asks for one address only.
        Assert.Equal(["mailto:" + OptionViewScene.SupportMailAddress], opened);
        game.Host.Click(view._rateUs!.gameObject);
        game.Host.Step(3);
        Assert.NotNull(game.Host.FindComponent<RateUsView>());
        Assert.Empty(game.Host.Log.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Contact_us_tells_the_support_address_when_no_program_opens_the_mail(bool opens, bool alert)
    {
        using var game = new FarmScreenGame();
        Application.UrlOpener = _ => Task.FromResult(opens);
        var strings = new GameObject("Localization");
        // The object stays inactive until the language and tables are assigned, so activation
        // meets a configured component.
        strings.SetActive(false);
        var localization = strings.AddComponent<LocalizationManager>();
        localization.defualtLanguage = LocalizationManager.Languages.en;
        localization.localizations = LocalizationManager.LoadBuiltInTables();
        strings.SetActive(true);
        localization.Initilization(null);
        var view = OpenOptions(game);
        game.Host.Click(view._contactUs!.gameObject);
        game.Host.Step(3);
        var shown = game.Host.FindComponent<AlertView>();
        // The alert depends on the opener's result alone: true means the mail was handed over and
        // no alert appears, false brings the alert with the address in its body.
        Assert.Equal(alert, shown != null);
        if (alert) Assert.Contains(OptionViewScene.SupportMailAddress, shown!._alertBody!.text);
        Assert.Empty(game.Host.Log.Errors);
    }

    static RateUsView OpenRating(FarmScreenGame game, List<string> opened)
    {
        Application.UrlOpener = url => { opened.Add(url); return Task.FromResult(true); };
        GuiManager.instance.OpenUIScene(GUIScenes.RateView);
        game.Host.Step(3);
        return game.Host.FindComponent<RateUsView>()!;
    }

    /// <summary>
    /// Counts loaded rating scenes: 1 while the screen is open, 0 once it has closed.
    /// </summary>
    static int Loaded() => FarmScreenGameScenes.Loaded(nameof(GUIScenes.RateView));

    [Theory]
    [InlineData(new[] { 5 }, true)]
    [InlineData(new[] { 4, 5 }, true)]
    public void Five_stars_close_and_open_the_store(int[] stars, bool store)
    {
        using var game = new FarmScreenGame();
        var opened = new List<string>();
        var view = OpenRating(game, opened);
        // Ratings count from 1 and the button array from 0, so 5 stars is index 4. In the { 4, 5 }
        // case the later click replaces the earlier rating.
        foreach (var s in stars) game.Host.Click(view._stars[s - 1]!.gameObject);
        Assert.All(view._stars.Take(stars[^1]), b => Assert.Equal("star_gold", ((Image)b!.targetGraphic!).sprite?.name));
        game.Host.Click(view._submitButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(0, Loaded());
        // Requires exactly one opened address and checks only its scheme, so a change of store
        // page does not break the test.
        Assert.Equal(store, opened.Count == 1 && opened[0].StartsWith("https://"));
    }

    [Fact]
    public void Three_stars_thank_the_player_and_the_second_submit_closes_without_the_store_and_no_star_does_nothing()
    {
        using var game = new FarmScreenGame();
        var opened = new List<string>();
        var view = OpenRating(game, opened);
        // Submitting with no star chosen must neither close the screen nor show the feedback.
        game.Host.Click(view._submitButton!.gameObject);
        Assert.Equal(1, Loaded());
        Assert.False(view.FeedbackShown);

        game.Host.Click(view._stars[2]!.gameObject);
        // Index 3 is the fourth star, the first one that a rating of three must leave empty.
        Assert.Equal("star_empty", ((Image)view._stars[3]!.targetGraphic!).sprite?.name);
        // The first submit only swaps in the thanks and the new button text; the screen stays
        // loaded until the next submit.
        game.Host.Click(view._submitButton.gameObject);
        Assert.Equal(AlertView.GetLocalizedString("Rate_Info_1_3"), view._infoText!.text);
        Assert.Equal(AlertView.GetLocalizedString("okbutton_UI"), view._submitButtonText!.text);
        Assert.Equal(1, Loaded());

        game.Host.Click(view._submitButton.gameObject);
        game.Host.Step(3);
        Assert.Equal(0, Loaded());
        Assert.Empty(opened);
    }
}
