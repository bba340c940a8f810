using Engine;
using Engine.UI;

/// <summary>
/// The options: the cream dialog with the sound button (speaker or muted speaker), contact and rate-us buttons and
/// the version line. Closes by its button, Escape or a tap outside.
/// </summary>
public static class OptionViewScene
{
    public const string Name = nameof(GUIScenes.OptionView);
    public const int SortingOrder = 80;
    /// <summary>The support mail of the contact button.</summary>
    public const string SupportMailAddress = "support@pomelund.example";

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(900, 900, UiNode.Caption("option_title", "تنظیمات"));
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var sound = panel.Image("MuteButton", "button_purple").AnchorAt(0.5f, 1f).Size(200, 200).At(0, -200).Tappable();
        var muteIcon = sound.Icon("MuteIcon", "speaker", 120).At(0, 8);
        panel.Title("SoundLabel", UiNode.Caption("option_sound", "صدا"), 44).AnchorAt(0.5f, 1f).Size(300, 60).At(0, -410);

        var contact = panel.Button("ContactButton", "button_orange", UiNode.Caption("option_contact", "تماس با ما"), 48)
            .AnchorAt(0.5f, 0f).Size(340, 150).At(-180, 150);
        var rate = panel.Button("RateButton", "button_green", UiNode.Caption("option_rate", "امتیاز بده"), 48)
            .AnchorAt(0.5f, 0f).Size(340, 150).At(180, 150);
        var version = panel.Text("VersionText", "", 36, Palette.BodyText, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 0f).Size(600, 60).At(0, 60).With<TextLocalization>();

        var icon = muteIcon.Get<Image>();
        root.With<OptionView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v._version = version.Get<TextLocalization>();
            v._rateUs = rate.Get<Button>();
            v._contactUs = contact.Get<Button>();
            v._mute = sound.Get<Button>();
            v._soundButtonSprites = [SpriteCatalog.Default.Get("speaker"), SpriteCatalog.Default.Get("speaker_muted")];
            v._supportMailAddress = SupportMailAddress;
        });
        // The button's picture that shows the state is its icon.
        sound.Get<Button>().targetGraphic = icon;
        root.Wake();
    }
}

/// <summary>
/// The rating screen: five stars in a row, the question (or the thank-you) and the submit button. Closes by its
/// button, Escape or a tap outside.
/// </summary>
public static class RateViewScene
{
    public const string Name = nameof(GUIScenes.RateView);
    /// <summary>Over the options screen it is opened from.</summary>
    public const int SortingOrder = 85;
    const float StarSize = 130f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(900, 860, UiNode.Caption("rate_us_title", "امتیاز به بازی"));
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var info = panel.Text("InfoText", "", 46, Palette.BodyText, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 1f).Size(760, 200).At(0, -190).ShrinkToFit(28);
        var row = panel.Child("Stars").AnchorAt(0.5f, 1f).Size(5 * StarSize + 4 * 20, StarSize).At(0, -430);
        var stars = new Button?[5];
        // Left to right, as stars are counted everywhere.
        for (var i = 0; i < stars.Length; i++)
            stars[i] = row.Icon($"Star_{i + 1}", "star_empty", StarSize).AnchorAt(0f, 0.5f).At(i * (StarSize + 20), 0).Tappable().Get<Button>();
        var submit = panel.Button("SubmitButton", "button_green", UiNode.Caption("rate_us_submit", "ثبت امتیاز"), out var submitLabel, 52)
            .AnchorAt(0.5f, 0f).Size(420, 160).At(0, 52);

        root.With<RateUsView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v._baseStar = SpriteCatalog.Default.Get("star_empty");
            v._star = SpriteCatalog.Default.Get("star_gold");
            v._submitButton = submit.Get<Button>();
            v._stars = stars;
            v._infoText = info.Get<RtlText>();
            v._submitButtonText = submitLabel.Get<RtlText>();
        });
        root.Wake();
    }
}
