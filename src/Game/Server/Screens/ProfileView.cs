/*
 * Binds the account session's state to UI widgets. ManualStart takes the manager from
 * HttpBootstrap, subscribes to its state, player and error events, wires the buttons and draws
 * once. After that, Refresh redraws the texts from the current player whenever state or player
 * changes, while RefreshButtons also runs on each Update. ConnectGoogleAsync is the one
 * long-running action: it holds _busy for its whole run, which turns the link buttons off.
 * OnDestroy drops the subscriptions that ManualStart made.
 */
using Account.Auth;
using Engine;
using Engine.Tasks;
using Engine.UI;
using Managers;
using View.UI;

/// <summary>
/// Who the player is signed in as, the ways a guest links the account (Google, a phone code) and the small options:
/// sound, contact, rating, version. Offline there is no account session: the screen shows no player and keeps its
/// options working.
/// </summary>
public class ProfileView : UISceneView
{
    public const string VersionLocalizationKey = "option_version_text";
    public const string SigningIn = "Signing in with Google...";
    public const string ChooseGoogleAccount = "Choose which account should keep Google.";
    public const string GoogleConnected = "Google account connected.";
    public const string GoogleFailed = "Google sign-in failed.";
    public const string DateFormat = "yyyy/MM/dd HH:mm";

    // Editor-set:
    public RtlText? displayNameText;
    public RtlText? playerIdText;
    public RtlText? accountTypeText;
    public RtlText? phoneText;
    public GameObject? phoneAuthroziedPanel;
    public RtlText? phoneTextAuthorized;
    public RtlText? createdAtText;
    public RtlText? lastLoginAtText;
    public RtlText? authStateText;
    public RtlText? statusText;
    public GameObject? upgradeSection;
    public Button? connectGoogleButton;
    public Button? openOptViewButton;
    public Button? btn_rateUs;
    public Button? btn_mute;
    public Button? btn_contactUs;
    /// <summary>Drawn with Latin digits: a version is not a Persian number.</summary>
    public RtlText? rtl_version;
    public Sprite?[] soundButtonSprites = [];
    public GameObject? loadingIndicator;
    public string supportMailAddress = "";

    /// <summary>
    /// Null when offline, so each use has to allow for that. It is taken once in ManualStart, and
    /// OnDestroy unsubscribes from this same instance even if the bootstrap has changed by then.
    /// </summary>
    AuthManager? _auth;
    /// <summary>
    /// True from the start of a Google link until its finally block; it blocks a second attempt and
    /// makes canLink false.
    /// </summary>
    bool _busy;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very instance that was subscribed to.
    /// </summary>
    LocalizationManager? _strings;

    public bool IsBusy => _busy;

    public override void ManualStart()
    {
        base.ManualStart();
        // Offline (no REST wiring) there is no session to show: the screen opens with no player.
        _auth = HttpBootstrap.Instance?.Manager;
        if (_auth != null)
        {
            _auth.StateChanged += OnStateChanged;
            _auth.PlayerChanged += OnPlayerChanged;
            _auth.ErrorChanged += OnErrorChanged;
        }
        if (connectGoogleButton.Alive()) connectGoogleButton.onClick.AddListener(() => ConnectGoogleAsync().Forget());
        if (openOptViewButton.Alive()) openOptViewButton.onClick.AddListener(OpenOtpView);

        Rebind(btn_contactUs, () => OptionView.ContactSupport(this, supportMailAddress).Forget());
        Rebind(btn_rateUs, () => GuiManager.Instance.OpenUIScene(GUIScenes.RateView));
        // Draws the button for the current sound state before a click is possible; with no audio
        // manager the sound counts as not muted.
        MuteSound(AudioManager.Instance?.IsMute_SFX ?? false);
        // The mute state is read at the click, not captured here, so the button flips whatever the
        // state is by then.
        Rebind(btn_mute, () => MuteSound(!(AudioManager.Instance?.IsMute_SFX ?? false)));

        ShowVersion();
        _strings = LocalizationManager.instance;
        if (_strings != null)
        {
            // Removing first keeps ShowVersion subscribed once if this runs again; removing a
            // handler that is not there does nothing.
            _strings.OnLocalizationLoaded -= ShowVersion;
            _strings.OnLocalizationLoaded += ShowVersion;
        }
        // The events report only later changes, so the state that already exists is drawn here.
        Refresh();
    }

    /// <summary>
    /// Clears earlier listeners first, so one click runs the action once however often the button
    /// is bound. A missing button is skipped.
    /// </summary>
    static void Rebind(Button? button, Action action)
    {
        if (!button.Alive()) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => action());
    }

    protected override void Update()
    {
        base.Update();
        // Checked every frame so the buttons follow the session's guest flag even when it changes
        // without an event.
        RefreshButtons();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_strings.Alive()) _strings.OnLocalizationLoaded -= ShowVersion;
        if (_auth == null) return;
        _auth.StateChanged -= OnStateChanged;
        _auth.PlayerChanged -= OnPlayerChanged;
        _auth.ErrorChanged -= OnErrorChanged;
    }

    void OnStateChanged(AuthState _) => Refresh();

    void OnPlayerChanged(PlayerInfo? _) => Refresh();

    void OnErrorChanged(string? error)
    {
        // A blank error is ignored, so the last status message stays on screen.
        if (!string.IsNullOrWhiteSpace(error)) SetStatus(error);
    }

    // ---- what is shown -------------------------------------------------------------------------------

    public void Refresh()
    {
        // Null both offline and when nobody is signed in; the null-conditional reads below then
        // turn into dashes and hidden sections.
        var player = _auth?.CurrentPlayer;
        SetText(displayNameText, OrDash(player?.DisplayName));
        SetText(playerIdText, OrDash(player?.Id));
        SetText(accountTypeText, AccountType(player));
        SetText(createdAtText, FormatDate(player?.CreatedAt));
        SetText(lastLoginAtText, FormatDate(player?.LastLoginAt));
        SetText(authStateText, (_auth?.State ?? AuthState.Unauthenticated).ToString());
        ShowPhone(player?.PhoneNumber);
        Debug.Log("Is Guest: " + (player?.IsGuest ?? false));
        if (upgradeSection.Alive()) upgradeSection.SetActive(player?.IsGuest == true);
        RefreshButtons();
    }

    public static string AccountType(PlayerInfo? player) =>
        player == null ? "Unauthenticated" : player.IsGuest ? "Guest" : "Linked account";

    /// <summary>
    /// A missing or default date gives "-". Others are shown in the device's time zone: 14:07 UTC
    /// reads 17:37 at +03:30. The invariant culture keeps the calendar and separators the same on
    /// every device.
    /// </summary>
    public static string FormatDate(DateTimeOffset? date) =>
        date is not { } value || value == default || value == DateTimeOffset.MinValue ? "-" : value.ToLocalTime().ToString(DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    static string OrDash(string? text) => string.IsNullOrWhiteSpace(text) ? "-" : text;

    void ShowPhone(string? phone)
    {
        // Decides which side shows: a number turns on the authorized panel and text, while none
        // turns on the placeholder text instead.
        var linked = !string.IsNullOrWhiteSpace(phone);
        if (phoneAuthroziedPanel.Alive()) phoneAuthroziedPanel.SetActive(linked);
        if (phoneTextAuthorized.Alive())
        {
            phoneTextAuthorized.gameObject.SetActive(linked);
            if (linked) phoneTextAuthorized.text = phone!;
        }
        if (phoneText.Alive())
        {
            phoneText.gameObject.SetActive(!linked);
            // Until the strings are loaded a dash stands in; a later Refresh picks up the
            // localized text.
            if (!linked) phoneText.text = LocalizationManager.instance is { isLocalizationLoaded: true } strings ? strings.GetString("opt_empty_phone_txt") : "-";
        }
    }

    /// <summary>
    /// Runs at start and again when localization loads, so the bare version shown at first is
    /// replaced by the localized text.
    /// </summary>
    void ShowVersion()
    {
        if (!rtl_version.Alive()) return;
        rtl_version.persianDigits = false;
        rtl_version.text = LocalizationManager.instance is { isLocalizationLoaded: true } strings
            ? strings.GetString(VersionLocalizationKey, Application.version)
            : Application.version;
    }

    void RefreshButtons()
    {
        // Comparing with true makes a missing session count as not linkable. For an account that
        // is already linked, the Google button stays visible but disabled, while the phone-code
        // button disappears.
        var canLink = !_busy && _auth?.IsGuest == true;
        if (connectGoogleButton.Alive())
        {
            connectGoogleButton.interactable = canLink;
            // Without a session there is nothing to link.
            connectGoogleButton.gameObject.SetActive(_auth != null);
        }
        if (openOptViewButton.Alive()) openOptViewButton.gameObject.SetActive(canLink);
    }

    static void SetText(RtlText? text, string value)
    {
        if (text.Alive()) text.text = value;
    }

    void SetStatus(string text) => SetText(statusText, text);

    // ---- actions -------------------------------------------------------------------------------------

    public void MuteSound(bool value) => OptionView.ApplyMute(value, btn_mute, soundButtonSprites);

    public void OpenOtpView() => GuiManager.Instance.OpenUIScene(GUIScenes.OtpView);

    public async Task ConnectGoogleAsync()
    {
        // A second click during a run, or a click with no session, returns without touching the
        // status.
        if (_busy || _auth == null) return;
        SetBusy(true, SigningIn);
        try
        {
            // The token ends the wait when this view is destroyed. An exception is not caught
            // here: it passes through the finally block to the caller.
            var result = await _auth.ConnectGoogleAsync(destroyCancellationToken);
            Debug.Log(string.Format("[GOOGLE] RESULT merge {0} success {1} error {2}", result.RequiresMerge, result.IsSuccess, result.Error));
            // Tested before success, because a needed merge sends the player on to the OTP screen
            // instead of reporting a finished link.
            if (result.RequiresMerge)
            {
                SetStatus(ChooseGoogleAccount);
                OpenOtpView();
            }
            else if (result.IsSuccess)
            {
                SetStatus(GoogleConnected);
                // Reached only after a successful link without a merge, and only while the
                // bootstrap still supplies an authorized client.
                if (HttpBootstrap.Instance is { } wiring) GameDataSyncManager.EnsureExists(_auth, wiring.authorizedHttp, 30, 10);
            }
            else SetStatus(string.IsNullOrEmpty(result.Error) ? GoogleFailed : result.Error);
        }
        finally
        {
            // The view may have been destroyed during the await, and its widgets must then be left
            // alone.
            if (this.Alive())
            {
                // No status is passed, so the result message set above stays visible. Busy is
                // cleared before Refresh, which then works out the buttons from the final state.
                SetBusy(false);
                Refresh();
            }
        }
    }

    void SetBusy(bool value, string? status = null)
    {
        _busy = value;
        if (status != null) SetStatus(status);
        if (loadingIndicator.Alive()) loadingIndicator.SetActive(value);
        RefreshButtons();
    }
}
