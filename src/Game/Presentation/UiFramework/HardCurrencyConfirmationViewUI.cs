/*
 * Shows a price and a localised body text, then runs one of the caller's actions and closes. An
 * Init overload comes first: it stores the request through Store and fills the popup through
 * Ready. Confirm and PlayAd then share _confirmInProgress, so only one of them is under way at a
 * time. Both end in CloseView, which reads _closingAfterConfirm to tell a completed choice from a
 * cancel. The video button follows CanPayWithAd, re-read whenever availability changes.
 */
using System.Globalization;
using Engine;
using Engine.Tasks;
using Engine.UI;

/// <summary>
/// The one popup every gem spend goes through: what is bought and its price, and a rewarded video instead when the
/// price is small and a video is ready. It never pays: it runs its caller's confirm (or video) action and closes.
/// </summary>
public class HardCurrencyConfirmationViewUI : UISceneView
{
    public const string SkipTimeAdMaxGemKey = "skip_time_ad_max_gem";

    // Editor-set:
    public RtlText? _body;
    public RtlText? _gemAmount;
    public Button? _confirmOkButton;
    public Button? btn_adPlay;
    public Loading? _loading;

    int _requiredGem;
    string _bodyLocalizationKey = "";
    object?[]? _bodyArgs;
    Action? _onConfirm;
    Action? _onAdConfirm;
    Action? _onCancel;
    Func<Loading?, Task>? _onConfirmAsync;
    Func<Loading?, Task>? _onAdConfirmAsync;
    bool _confirmInProgress;
    /// <summary>
    /// Set just before a completed confirm or video closes the popup, so that CloseView leaves the
    /// cancel action out.
    /// </summary>
    bool _closingAfterConfirm;
    VideoAvailabilityHook? _adAvailability;

    public int RequiredGem => _requiredGem;
    public bool ConfirmInProgress => _confirmInProgress;

    // ---- the four ways to open it -----------------------------------------------------------------

    public void Init(int requiredGem, string bodyLocalizationKey, object?[]? bodyArgs, Action? onConfirm, Action? onAdConfirm = null)
    {
        Store(requiredGem, bodyLocalizationKey, bodyArgs);
        _onConfirm = onConfirm;
        _onAdConfirm = onAdConfirm;
        Ready();
    }

    /// <summary>
    /// Mixed form: the confirm action is awaited with the loading indicator, while the video action
    /// is a plain call. A null onAdConfirm keeps the video button hidden.
    /// </summary>
    public void Init(int requiredGem, string bodyLocalizationKey, object?[]? bodyArgs, Func<Loading?, Task> onConfirm, Action? onAdConfirm)
    {
        Store(requiredGem, bodyLocalizationKey, bodyArgs);
        _onConfirmAsync = onConfirm;
        _onAdConfirm = onAdConfirm;
        Ready();
    }

    public void Init(int requiredGem, string bodyLocalizationKey, object?[]? bodyArgs, Func<Loading?, Task> onConfirm)
    {
        Store(requiredGem, bodyLocalizationKey, bodyArgs);
        _onConfirmAsync = onConfirm;
        Ready();
    }

    public void Init(int requiredGem, string bodyLocalizationKey, object?[]? bodyArgs, Func<Loading?, Task> onConfirm, Func<Loading?, Task> onAdConfirm)
    {
        Store(requiredGem, bodyLocalizationKey, bodyArgs);
        _onConfirmAsync = onConfirm;
        _onAdConfirmAsync = onAdConfirm;
        Ready();
    }

    /// <summary>
    /// Clears every action and flag before the caller's own are set, so a popup initialised again
    /// can't run an earlier caller's action. The cancel action goes too.
    /// </summary>
    void Store(int requiredGem, string bodyLocalizationKey, object?[]? bodyArgs)
    {
        _requiredGem = requiredGem;
        _bodyLocalizationKey = bodyLocalizationKey ?? "";
        _bodyArgs = bodyArgs;
        _onConfirm = _onAdConfirm = _onCancel = null;
        _onConfirmAsync = _onAdConfirmAsync = null;
        _confirmInProgress = _closingAfterConfirm = false;
    }

    void Ready()
    {
        SetLoadingActive(false);
        CheckVideo();
        SetInteractable(true);
        AlertView.SetText(_body, GetLocalizedString(_bodyLocalizationKey, _bodyArgs));
        AlertView.SetText(_gemAmount, _requiredGem.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Call this after Init, because Store sets the cancel action back to null.
    /// </summary>
    public void SetCancelCallback(Action? onCancel) => _onCancel = onCancel;

    public static string GetLocalizedString(string? key, params object?[]? args) => AlertView.GetLocalizedString(key, args);

    // ---- the video alternative ------------------------------------------------------------------

    public static int GetSkipTimeAdMaxGem() => FarmSession.Config.GetIntFromConfig(SkipTimeAdMaxGemKey);

    /// <summary>
    /// The limit itself is excluded: with a configured maximum of 5, a price of 4 can offer the
    /// video and a price of 5 cannot. Without a video action from the caller the answer is false at
    /// any price.
    /// </summary>
    public bool CanPayWithAd =>
        (_onAdConfirm != null || _onAdConfirmAsync != null)
        && _requiredGem < GetSkipTimeAdMaxGem()
        && VideoAdManager.instance is { isVideoAvailable: true };

    public void RefreshAdButton()
    {
        if (btn_adPlay.Alive()) btn_adPlay.gameObject.SetActive(CanPayWithAd);
    }

    // Followed while enabled; built by each copy for itself.
    VideoAvailabilityHook AdAvailability => _adAvailability ??= new VideoAvailabilityHook(OnAvailabilityChanged);

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => AdAvailability.Stop();

    // Follows the manager there is now, whichever was followed before.
    void Subscribe()
    {
        AdAvailability.Start();
        RefreshAdButton();
    }

    void CheckVideo()
    {
        Subscribe();
        VideoAdManager.instance?.CheckIfVideoAvailable();
        // Shows what is known right after the check; a later change arrives through
        // OnAvailabilityChanged.
        RefreshAdButton();
    }

    void OnAvailabilityChanged(bool available) => RefreshAdButton();

    // ---- buttons ------------------------------------------------------------------------------------

    public override void ManualStart()
    {
        base.ManualStart();
        if (_confirmOkButton.Alive())
        {
            // Listeners are cleared first so that a repeated ManualStart leaves one Confirm per
            // click.
            _confirmOkButton.onClick.RemoveAllListeners();
            _confirmOkButton.onClick.AddListener(Confirm);
        }
        if (btn_adPlay.Alive())
        {
            btn_adPlay.gameObject.SetActive(false);
            btn_adPlay.onClick.RemoveAllListeners();
            btn_adPlay.onClick.AddListener(PlayAd);
        }
        RefreshAdButton();
    }

    public void Confirm() => ConfirmAsync().Forget();

    async Task ConfirmAsync()
    {
        if (_confirmInProgress) return;
        _confirmInProgress = true;
        if (_confirmOkButton.Alive()) _confirmOkButton.interactable = false;
        // The awaited action wins over the plain one, and the popup stays open until its task
        // ends. The action receives _loading, which may be null.
        if (_onConfirmAsync != null) await _onConfirmAsync(_loading);
        else _onConfirm?.Invoke();
        _closingAfterConfirm = true;
        CloseView();
    }

    public void PlayAd()
    {
        if (_confirmInProgress) return;
        _confirmInProgress = true;
        SetInteractable(false);
        if (VideoAdManager.instance is not { } manager)
        {
            // Without a manager the attempt counts as a failed video, which unlocks the buttons
            // again.
            OnVideoAnswered(false);
            return;
        }
        manager.Play((success, _) => OnVideoAnswered(success), VideoRequestType.SkipTime);
    }

    void OnVideoAnswered(bool success)
    {
        if (!this.Alive()) return;
        // A failed video leaves the popup open and releases the flag, so the player can still
        // confirm with gems or retry.
        if (!success)
        {
            _confirmInProgress = false;
            SetInteractable(true);
            RefreshAdButton();
            return;
        }
        // Closing doesn't wait for this task: an awaited action runs up to its first real wait,
        // then the popup closes while the rest continues.
        RunVideoCallback().Forget();
        _closingAfterConfirm = true;
        CloseView();
    }

    async Task RunVideoCallback()
    {
        if (_onAdConfirmAsync != null) await _onAdConfirmAsync(_loading);
        else _onAdConfirm?.Invoke();
    }

    void SetInteractable(bool value)
    {
        if (_confirmOkButton.Alive()) _confirmOkButton.interactable = value;
        if (btn_adPlay.Alive()) btn_adPlay.interactable = value;
    }

    public void SetLoadingActive(bool active)
    {
        if (_loading.Alive()) _loading.gameObject.SetActive(active);
    }

    public override void CloseView()
    {
        // Any close that doesn't follow a completed confirm or video counts as a cancel, and the
        // action runs before the base class closes the view.
        if (!_closingAfterConfirm) _onCancel?.Invoke();
        base.CloseView();
    }
}
