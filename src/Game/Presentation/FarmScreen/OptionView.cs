using Engine;
using Engine.Tasks;
using Engine.UI;

/// <summary>
/// The options screen: one sound button for effects and music together, the game's version, a mail to support and
/// the way to the rating screen.
/// </summary>
public class OptionView : UISceneView
{
    // Editor-set:
    public TextLocalization? _version;
    public Button? _rateUs;
    public Button? _contactUs;
    public Button? _mute;
    public Sprite?[] _soundButtonSprites = [];
    /// <summary>Where the contact button's mail goes.</summary>
    public string _supportMailAddress = "";

    public override void ManualStart()
    {
        base.ManualStart();
        _contactUs?.onClick.AddListener(() => ContactSupport(this, _supportMailAddress).Forget());
        _rateUs?.onClick.AddListener(() => GuiManager.Instance.OpenUIScene(GUIScenes.RateView));
        MuteSound(AudioManager.Instance?.IsMute_SFX ?? false);
        _mute?.onClick.AddListener(() => MuteSound(!(AudioManager.Instance?.IsMute_SFX ?? false)));
        _version?.SetText(true, "option_version_text", Application.version);
    }

    /// <summary>
    /// Opens a mail to <paramref name="address"/>; where no program opens it, an alert gives the address to write to
    /// while <paramref name="screen"/> is still open.
    /// </summary>
    public static async Task ContactSupport(Behaviour screen, string address)
    {
        if (await Application.OpenURL("mailto:" + address) || !screen.Alive()) return;
        GuiManager.Instance.OpenUIScene(GUIScenes.AlertView, () =>
            GuiManager.FindView<AlertView>()?.Init("option_contact", ContactFailedBodyKey, [address], null, true));
    }

    public const string ContactFailedBodyKey = "option_contact_failed";

    /// <summary>Mutes (or unmutes) effects and music together and shows it on the button.</summary>
    public void MuteSound(bool value) => ApplyMute(value, _mute, _soundButtonSprites);

    /// <summary>Mutes (or unmutes) effects and music together and shows the state on <paramref name="button"/>'s picture.</summary>
    public static void ApplyMute(bool value, Button? button, Sprite?[] sprites)
    {
        if (AudioManager.Instance is { } audio)
        {
            audio.SetMute(value, AudioType.SFX);
            audio.SetMute(value, AudioType.Music);
        }
        var index = value ? 1 : 0;
        if (button.Alive() && button.targetGraphic is Image image && index < sprites.Length) image.sprite = sprites[index];
    }
}

/// <summary>
/// The rating screen: one to five stars; five close it and open the store's rating page, fewer show a thank-you
/// and the next submit closes it.
/// </summary>
public class RateUsView : UISceneView
{
    // Editor-set:
    public Sprite? _baseStar;
    public Sprite? _star;
    public Button? _submitButton;
    public Button?[] _stars = [];
    public RtlText? _infoText;
    public RtlText? _submitButtonText;

    int _rate;
    bool _feedbackShown;

    public int CurrentRate => _rate;
    public bool FeedbackShown => _feedbackShown;

    public override void ManualStart()
    {
        base.ManualStart();
        _submitButton?.onClick.AddListener(Submit);
        for (var i = 0; i < _stars.Length; i++)
        {
            var index = i;
            _stars[i]?.onClick.AddListener(() => Rate(index));
        }
        SetLocalizedText(_infoText, "rate_us_info");
    }

    public void Rate(int starIndex)
    {
        _feedbackShown = false;
        _rate = starIndex + 1;
        for (var i = 0; i < _stars.Length; i++)
            if (_stars[i]?.targetGraphic is Image image) image.sprite = i <= starIndex ? _star : _baseStar;
    }

    public void Submit()
    {
        if (_feedbackShown)
        {
            CloseView();
            return;
        }
        switch (_rate)
        {
            case 5:
                CloseView();
                Utilities.RateGame("");
                break;
            case 4:
                ShowFeedback("Rate_Info_4");
                break;
            case >= 1 and <= 3:
                ShowFeedback("Rate_Info_1_3");
                break;
        }
    }

    public void ShowFeedback(string key)
    {
        _feedbackShown = true;
        SetLocalizedText(_infoText, key);
        SetLocalizedText(_submitButtonText, "okbutton_UI");
    }

    public void SetLocalizedText(RtlText? text, string key)
    {
        if (!text.Alive()) return;
        text.text = LocalizationManager.instance?.GetString(key) ?? key;
    }
}
