using Engine;
using Engine.UI;

/// <summary>The splash screen's update panel, opened by the start-up's version check when the app is older than configured.</summary>
public class SplahsScreenView : Behaviour
{
    // Editor-set:
    public GameObject? _updateView;
    public RtlText? _alertBody;
    public Button? _okButton;
    public Transform? _OkSinglePosition;
    public Button? _cancelButton;
    public GameObject? _loadingObj;

    public static SplahsScreenView? instance => SceneSingleton<SplahsScreenView>.Get();

    protected override void OnDestroy()
    {
        SceneSingleton<SplahsScreenView>.Clear(this);
    }

    /// <summary>Shows the panel; OK opens the download address and leaves it up, Cancel (when there is an action) closes it and runs the action.</summary>
    public void OpenUpdateView(string bodyKey, Action? cancel)
    {
        _updateView?.SetActive(true);
        SetText(_alertBody, GetLocalizedString(bodyKey));
        var market = UniversalParameters.instance?.targetMarket ?? UniversalParameters.DefaultMarket;
        var downloadKey = market == PurchaseMarket.Myket ? "gamedownloadurlmyket" : "gamedownloadurl";
        if (_okButton != null)
        {
            _okButton.onClick.RemoveAllListeners();
            _okButton.onClick.AddListener(() => OpenDownloadAddress(downloadKey));
        }
        if (cancel != null)
        {
            _cancelButton?.gameObject.SetActive(true);
            _cancelButton?.onClick.RemoveAllListeners();
            _cancelButton?.onClick.AddListener(() =>
            {
                _updateView?.SetActive(false);
                cancel();
            });
        }
        else
        {
            _cancelButton?.gameObject.SetActive(false);
            if (_okButton != null && _OkSinglePosition != null)
            {
                _okButton.transform.position = _OkSinglePosition.position;
                _okButton.transform.localEulerAngles = Vector3.Zero;
            }
        }
    }

    /// <summary>Read at the press: only an absolute web address is opened, anything else from the configuration is refused.</summary>
    static void OpenDownloadAddress(string key)
    {
        string? address = null;
        try { address = GameLoader.GameConfig?.GetValueFromConfig(key); }
        catch (KeyNotFoundException) { }
        if (Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Application.OpenURL(uri.AbsoluteUri);
            return;
        }
        Debug.LogWarning($"[SplahsScreenView] The download address under \"{key}\" is not a web address ('{address}'); nothing is opened.");
    }

    public static string GetLocalizedString(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var localization = LocalizationManager.instance;
        return localization != null && localization.isLocalizationLoaded && localization.ContainKey(key) ? localization.GetString(key) : key;
    }

    public static void SetText(RtlText? text, string value)
    {
        if (text != null) text.text = value;
    }
}
