/*
 * Runs the phone-linking screen: it has a code sent to a number, checks the code typed back, and
 * lets the player settle a clash between two accounts. ManualStart prepares and binds the
 * controls; sending, verifying and merging then each run one call of the auth manager under a
 * shared busy flag that blocks the others. The auth manager keeps the pending merge, and the
 * screen fills its merge section from there. Choosing the existing account ends in a reload,
 * during which the screen stays busy; the other successful endings close the view.
 */
using Account.Auth;
using Managers;
using Engine;
using Engine.EventSystems;
using Engine.Tasks;
using Engine.UI;

namespace View.UI;

/// <summary>
/// Links a guest to a phone number: the number, a code sent to it, the code typed back. When the number (or a
/// Google account signed in from the profile screen) already belongs to another player, the same screen shows both
/// accounts and the merge choice. A scene without its key controls gets a plain layout built here.
/// </summary>
public class OtpView : UISceneView
{
    public const string CodeSent = "Code sent. Enter the verification code.";
    public const string ChooseMerge = "Choose how to merge accounts.";
    public const string Merging = "Merging account...";
    public const string Reloading = "Reloading game...";
    public const string MergeComplete = "Merge complete.";
    public const string MergeFailed = "Merge failed.";
    public const string UseGoogleAccount = "Use Google account";
    public const string CanvasName = "Opt Canvas";

    // Editor-set:
    public TextGraphic? timerText;
    public InputField? phoneInput;
    public Button? sendButton;
    public GameObject? verificationPanel;
    public TextGraphic? verificationCountdownText;
    public InputField? verificationCodeInput;
    public Button? verifyButton;
    public GameObject? loadingIndicator;
    public TextGraphic? statusText;
    /// <summary>
    /// Feeds the countdown on screen and nothing else: VerifyAsync still sends a code after it has
    /// reached 00:00.
    /// </summary>
    public float verificationCountdownSeconds = 120f;
    public GameObject? mergeSection;
    public TextGraphic? currentGuestText;
    public TextGraphic? existingAccountText;
    public Button? continueExistingButton;
    public Button? keepGuestButton;
    public Button? mergeBothButton;
    public bool buildDefaultUiIfNeeded = true;

    /// <summary>
    /// Set while sending, verifying or merging runs; each of them returns at once when it finds the
    /// flag set.
    /// </summary>
    bool _busy;
    // Once the keep-existing reload starts, the screen stays busy until the reload removes it.
    bool _reloading;
    float _openedAt;
    /// <summary>
    /// In unscaled time, like _openedAt. It has a meaning once a code was sent, which is also when
    /// the panel with the countdown appears.
    /// </summary>
    float _verificationExpiresAt;
    /// <summary>
    /// Null until ManualStart, and until then the operations do nothing.
    /// </summary>
    AuthManager? _auth;

    public bool IsBusy => _busy;

    /// <summary>
    /// The order matters: the layout must exist before its panels are hidden and its buttons bound.
    /// Each call adds the listeners and event handlers again, so it has to run once per view.
    /// </summary>
    public override void ManualStart()
    {
        base.ManualStart();
        if (buildDefaultUiIfNeeded) BuildDefaultUiIfNeeded();
        _auth = HttpBootstrap.RequireManager();
        _auth.MergeRequired += OnMergeRequired;
        _auth.PlayerChanged += OnPlayerChanged;
        // Unscaled time keeps both clocks running while the game's time scale is 0.
        _openedAt = Time.unscaledTime;
        if (verificationPanel.Alive()) verificationPanel.SetActive(false);
        if (mergeSection.Alive()) mergeSection.SetActive(false);
        Bind(sendButton, () => SendAsync().Forget());
        Bind(verifyButton, () => VerifyAsync().Forget());
        Bind(continueExistingButton, () => MergeAsync(MergeStrategy.KeepExisting).Forget());
        Bind(keepGuestButton, () => MergeAsync(MergeStrategy.KeepGuest).Forget());
        Bind(mergeBothButton, () => MergeAsync(MergeStrategy.MergeBothAccounts).Forget());
        // The merge may have been raised before this screen existed, as in the Google flow. Its
        // event was missed then, so the pending state is read instead.
        if (_auth.PendingMergeSource != AuthMergeSource.None && _auth.PendingExistingPlayer != null) ShowMergeOptions();
        RefreshButtons();
    }

    static void Bind(Button? button, Action action)
    {
        if (button.Alive()) button.onClick.AddListener(() => action());
    }

    protected override void Update()
    {
        base.Update();
        if (timerText.Alive()) timerText.text = FormatSeconds((int)Math.Floor(Time.unscaledTime - _openedAt));
        // Time left is rounded up, so 0.3 seconds shows 00:01 and 00:00 appears when the time is
        // really over. Max holds it there afterwards.
        if (verificationPanel.Alive() && verificationPanel.activeSelf && verificationCountdownText.Alive())
            verificationCountdownText.text = FormatSeconds(Math.Max(0, (int)Math.Ceiling(_verificationExpiresAt - Time.unscaledTime)));
    }

    /// <summary>
    /// Takes the handlers off so the auth manager no longer calls a destroyed view. The field is
    /// null when ManualStart did not run.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_auth == null) return;
        _auth.MergeRequired -= OnMergeRequired;
        _auth.PlayerChanged -= OnPlayerChanged;
    }

    // ---- the phone flow ------------------------------------------------------------------------------

    public async Task SendAsync()
    {
        if (_busy || _auth == null) return;
        var phone = Typed(phoneInput);
        if (phone.Length == 0)
        {
            GuiManager.Instance.ErrorMessage("erro_opt_phone_header", "erro_opt_phone_body", null, false);
            return;
        }
        AuthOperationResult result;
        // The scope ends before the result is handled, so the buttons work again by the time a
        // message appears. The token is cancelled when the view is destroyed.
        using (Busy()) result = await _auth.SendOtpAsync(phone, destroyCancellationToken);
        if (result.IsSuccess)
        {
            SetStatus(CodeSent);
            // Each successful send starts the countdown afresh; a failed one leaves the panel and
            // a running countdown as they were.
            _verificationExpiresAt = Time.unscaledTime + verificationCountdownSeconds;
            if (verificationPanel.Alive()) verificationPanel.SetActive(true);
        }
        else GuiManager.Instance.ErrorMessage("erro_opt_send_header", "erro_opt_send_body", null, false);
    }

    public async Task VerifyAsync()
    {
        if (_busy || _auth == null) return;
        var code = Typed(verificationCodeInput);
        if (code.Length == 0)
        {
            GuiManager.Instance.ErrorMessage("erro_opt_code_header", "erro_opt_code_body", null, false);
            return;
        }
        AuthOperationResult result;
        // The number as it stands now, even when it was changed after the code was sent.
        using (Busy()) result = await _auth.VerifyOtpAsync(Typed(phoneInput), code, destroyCancellationToken);
        // Tested before success, because an answer that needs a merge must keep the screen open
        // for the choice.
        if (result.RequiresMerge)
        {
            SetStatus(ChooseMerge);
            ShowMergeOptions();
        }
        else if (result.IsSuccess)
        {
            // Without a bootstrap instance there is no HTTP client to hand over, so this step is
            // left out and the view still closes.
            if (HttpBootstrap.Instance is { } wiring) GameDataSyncManager.EnsureExists(_auth, wiring.authorizedHttp, 30, 10);
            CloseView();
        }
        else GuiManager.Instance.ErrorMessage("erro_opt_verify_header", "erro_opt_verify_body", null, false);
    }

    /// <summary>The field's text trimmed, with Persian and Arabic digits as plain ones; empty without a field.</summary>
    static string Typed(InputField? field) => field.Alive() ? InputField.ToPlainDigits(field.text.Trim()) : "";

    // ---- the merge -----------------------------------------------------------------------------------

    public async Task MergeAsync(MergeStrategy strategy)
    {
        if (_busy || _auth == null) return;
        var keepExisting = strategy == MergeStrategy.KeepExisting;
        // Declared outside the try, so when the merge fails the hold is released first and the
        // busy state ends after it.
        using var busy = Busy();
        SetStatus(Merging);
        var wiring = HttpBootstrap.Instance;
        // No upload may meet the merge: the guest's farm must never reach the existing account's copy.
        var hold = GameDataSyncManager.Hold();
        try
        {
            var result = await _auth.MergeAccountAsync(strategy, destroyCancellationToken);
            // The merge section stays open with the reason in the status line, so another choice
            // can be made.
            if (!result.IsSuccess)
            {
                SetStatus(string.IsNullOrEmpty(result.Error) ? MergeFailed : result.Error);
                return;
            }
            if (keepExisting)
            {
                // The reload loads the existing account's copy from the server; the hold ends with the session.
                _reloading = true;
                SetStatus(Reloading);
                // _reloading is already set here, so both the finally and the busy scope leave
                // their states in place when the method returns.
                ReloadGameFromSplashScreen();
                return;
            }
            hold.Dispose();
            if (wiring != null) GameDataSyncManager.EnsureExists(_auth, wiring.authorizedHttp, 30, 10);
            SetStatus(MergeComplete);
            // Ended early so the view is no longer busy when it closes; the using disposes the
            // scope again at the end, which then does nothing.
            busy.Dispose();
            if (mergeSection.Alive()) mergeSection.SetActive(false);
            CloseView();
        }
        finally
        {
            // Covers the failure return and an exception from the merge. Once a reload has
            // started, the hold is left in force.
            if (!_reloading) hold.Dispose();
        }
    }

    /// <summary>Starts the game over from the splash with the server's progress forced in.</summary>
    public static void ReloadGameFromSplashScreen() => GameLoader.ReloadAfterMerge();

    /// <summary>
    /// Takes everything it shows from the auth manager, so a second call for the same merge just
    /// sets the same texts again.
    /// </summary>
    void ShowMergeOptions()
    {
        if (_auth == null) return;
        if (currentGuestText.Alive()) currentGuestText.text = FormatPlayer(_auth.CurrentPlayer);
        if (existingAccountText.Alive()) existingAccountText.text = FormatPlayer(_auth.PendingExistingPlayer);
        ConfigureMergeButtons(_auth.PendingMergeSource);
        if (mergeSection.Alive()) mergeSection.SetActive(true);
    }

    /// <summary>
    /// A Google clash offers two choices and a phone clash three; the third button is set either
    /// way, which undoes an earlier call.
    /// </summary>
    void ConfigureMergeButtons(AuthMergeSource source)
    {
        var google = source == AuthMergeSource.Google;
        SetLabel(continueExistingButton, google ? UseGoogleAccount : Localized("merge_load_from_server"));
        SetLabel(keepGuestButton, Localized("merge_keep_guest"));
        if (mergeBothButton.Alive()) mergeBothButton.gameObject.SetActive(!google);
    }

    /// <summary>
    /// Without a manager, or before its strings are loaded, the key itself becomes the label.
    /// </summary>
    static string Localized(string key) => LocalizationManager.instance is { isLocalizationLoaded: true } strings ? strings.GetString(key) : key;

    static void SetLabel(Button? button, string label)
    {
        // The argument true includes inactive children, needed because the labels are set while
        // the merge section may still be hidden.
        if (button.Alive() && button.GetComponentInChildren<TextGraphic>(true) is { } text) text.text = label;
    }

    void OnMergeRequired(VerifyOtpResponse _)
    {
        // The Google flow opens this screen afterwards, and the set-up shows the choice then.
        if (_auth?.PendingMergeSource != AuthMergeSource.Google) ShowMergeOptions();
    }

    /// <summary>
    /// A change of player with no merge pending means the clash is settled; while one is pending
    /// the section stays.
    /// </summary>
    void OnPlayerChanged(PlayerInfo? _)
    {
        if (_auth?.PendingMergeSource == AuthMergeSource.None && mergeSection.Alive()) mergeSection.SetActive(false);
    }

    // ---- busy and status -----------------------------------------------------------------------------

    /// <summary>Busy until the scope ends: also when the operation throws, but never once the reload has started.</summary>
    IDisposable Busy()
    {
        SetBusy(true);
        return new BusyScope(this);
    }

    sealed class BusyScope(OtpView view) : IDisposable
    {
        /// <summary>
        /// MergeAsync disposes its scope twice; without this flag the second time could end the
        /// busy state of an operation started in between.
        /// </summary>
        bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            // The view may have been destroyed during the await, and its controls with it.
            if (!view._reloading && view.Alive()) view.SetBusy(false);
        }
    }

    /// <summary>
    /// Flag, indicator and buttons change together here; setting the flag alone would leave the
    /// buttons out of step.
    /// </summary>
    void SetBusy(bool value)
    {
        _busy = value;
        if (loadingIndicator.Alive()) loadingIndicator.SetActive(value);
        RefreshButtons();
    }

    void RefreshButtons()
    {
        foreach (var button in new[] { sendButton, verifyButton, continueExistingButton, keepGuestButton, mergeBothButton })
            if (button.Alive()) button.interactable = !_busy;
    }

    void SetStatus(string text)
    {
        if (statusText.Alive()) statusText.text = text;
    }

    // ---- texts ---------------------------------------------------------------------------------------

    public static string FormatSeconds(int seconds)
    {
        // Minutes are not folded into hours: 125 gives 02:05 and 3725 gives 62:05. A negative
        // count shows as 00:00.
        seconds = Math.Max(0, seconds);
        return $"{seconds / 60:00}:{seconds % 60:00}";
    }

    /// <summary>
    /// A player fills four lines, with a dash for a missing name or phone, so the two accounts line
    /// up when shown side by side.
    /// </summary>
    public static string FormatPlayer(PlayerInfo? player) =>
        player == null
            ? "-"
            : string.Join("\n",
                player.Id,
                player.IsGuest ? "Guest" : "Linked account",
                string.IsNullOrEmpty(player.DisplayName) ? "-" : player.DisplayName,
                string.IsNullOrWhiteSpace(player.PhoneNumber) ? "-" : player.PhoneNumber);

    // ---- the plain layout ----------------------------------------------------------------------------

    static readonly Color Amber = new(0.96f, 0.72f, 0.18f, 1f);
    static readonly Color PlaceholderGrey = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>Builds the plain layout unless the scene gave the phone input, the send button and the verification panel.</summary>
    public void BuildDefaultUiIfNeeded()
    {
        // One missing control of the three is enough to build the whole layout, and the fields
        // then point at the new controls, even where the scene had set them.
        if (phoneInput.Alive() && sendButton.Alive() && verificationPanel.Alive()) return;
        // Clicks and typing need an event system; one already in the scene is kept.
        if (FindFirstObjectByType<EventSystem>() == null) new GameObject("EventSystem", typeof(EventSystem));

        var canvasObject = new GameObject(CanvasName, typeof(RectTransform));
        canvasObject.transform.SetParent(transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 100;
        canvasObject.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = (RectTransform)canvasObject.transform;

        var panel = Element("Panel", root, 0, 0, 620, 740);
        var box = panel.gameObject.AddComponent<Image>();
        box.color = new Color(0f, 0f, 0f, 0.82f);
        box.raycastTarget = true;
        Label("Title", panel, "Phone Verification", 28, 0, 300, 540, 54);
        timerText = Label("Timer", panel, "00:00", 20, 0, 250, 540, 42);
        phoneInput = Input("Phone Input", panel, "Phone number", 0, 192, InputField.ContentType.PhoneNumber);
        sendButton = PlainButton("Send Button", panel, "Send", 0, 132, 360, 50);

        // Centred at 20 and 160 high, it spans -60 to 100 and so clears the send button, whose
        // lower edge is at 132 - 25 = 107.
        var verification = Element("Verification Panel", panel, 0, 20, 440, 160);
        verificationPanel = verification.gameObject;
        verificationCountdownText = Label("Countdown", verification, "02:00", 20, 0, 54, 400, 34);
        verificationCodeInput = Input("Verification Code Input", verification, "Verification code", 0, 8, InputField.ContentType.IntegerNumber);
        verifyButton = PlainButton("Verify Button", verification, "Verify", 0, -58, 360, 46);

        var merge = Element("Merge Section", panel, 0, -190, 560, 170);
        mergeSection = merge.gameObject;
        currentGuestText = Label("Current Guest", merge, "", 15, -140, 46, 260, 74);
        existingAccountText = Label("Existing Account", merge, "", 15, 140, 46, 260, 74);
        // Three buttons 165 wide at steps of 185 leave gaps of 20 and take 535 of the section's
        // 560. The first two captions are replaced when a merge is shown.
        continueExistingButton = PlainButton("Continue Existing Button", merge, "Use Existing", -185, -48, 165, 42);
        keepGuestButton = PlainButton("Keep Guest Button", merge, "Keep Guest", 0, -48, 165, 42);
        mergeBothButton = PlainButton("Merge Both Button", merge, "Merge Both", 185, -48, 165, 42);

        statusText = Label("Status", panel, "", 18, 0, -315, 540, 46);
        var loading = Label("Loading", panel, "...", 18, 260, -315, 60, 40);
        loadingIndicator = loading.gameObject;
        // ManualStart hides the two panels but not the indicator, so it has to start hidden here.
        loadingIndicator.SetActive(false);
    }

    /// <summary>
    /// Anchors and pivot all sit in the middle, so x and y are the distance from the parent's
    /// centre to the element's, with y upwards.
    /// </summary>
    static RectTransform Element(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(width, height);
        return rect;
    }

    static Text Label(string name, Transform parent, string text, int size, float x, float y, float width, float height, Color? color = null)
    {
        var label = Element(name, parent, x, y, width, height).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        // Lets clicks through to the field or button that the text lies on.
        label.raycastTarget = false;
        return label;
    }

    static InputField Input(string name, Transform parent, string placeholder, float x, float y, InputField.ContentType contentType)
    {
        var rect = Element(name, parent, x, y, 360, 48);
        var box = rect.gameObject.AddComponent<Image>();
        box.color = Color.white;
        box.raycastTarget = true;
        var field = rect.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        field.lineType = InputField.LineType.SingleLine;
        field.contentType = contentType;
        // 330 by 42 inside a box of 360 by 48 leaves margins of 15 and 3. Label's default white
        // would not show on the white box.
        field.textComponent = Label("Text", rect, "", 18, 0, 0, 330, 42, Color.black);
        field.placeholder = Label("Placeholder", rect, placeholder, 18, 0, 0, 330, 42, PlaceholderGrey);
        return field;
    }

    static Button PlainButton(string name, Transform parent, string caption, float x, float y, float width, float height)
    {
        var rect = Element(name, parent, x, y, width, height);
        var skin = rect.gameObject.AddComponent<Image>();
        skin.color = Amber;
        skin.raycastTarget = true;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = skin;
        // Created without a size and then stretched: with the anchors in opposite corners
        // sizeDelta is relative to the parent's size, so 0 makes the label as large as the button.
        var label = Label("Label", rect, caption, 22, 0, 0, 0, 0, Color.black);
        var labelRect = (RectTransform)label.transform;
        labelRect.anchorMin = new Vector2(0, 0);
        labelRect.anchorMax = new Vector2(1, 1);
        labelRect.sizeDelta = new Vector2(0, 0);
        return button;
    }
}
