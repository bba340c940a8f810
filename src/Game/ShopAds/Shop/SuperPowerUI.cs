using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// One power-up button of the farm screen bound to its power-up. It shows the power-up's mode: offered for a
/// rewarded video (normal; hidden while no video can be offered or the player is at level 1), running with its
/// countdown (active), owned for ever (permanent planting, the level-2 button only) or gone (a permanent double
/// harvest). A tap opens the description popup, whose play button asks for a video; a rewarded video runs the farm
/// screen's action. Until the power-up has once run, the offered button pulses.
/// </summary>
public class SuperPowerUI : Behaviour
{
    public const string AnimateKeyPrefix = "superUI_";
    /// <summary>How often a hidden offer looks again, in seconds of game time.</summary>
    public const float HiddenRecheckSeconds = 30f;
    public const float PulseDelay = 3f;
    public const float PulseDuration = 1.5f;
    public const float PulseScale = 1.2f;
    /// <summary>The minutes of power-up the description promises for one video.</summary>
    public const int DescriptionTime = 5;

    // Editor-set:
    public Button? _actionButton;
    public GameObject? _normalParent;
    public Image? _normalImage;
    public Sprite? normalPlant;
    public Sprite? x2Plant;
    public RtlText? _timer;
    public Image? _timerBackground;
    public VideoRequestType _videoRequestType = VideoRequestType.HarvestX2;

    SuperPower? _superPower;
    VideoDescriptionView? _videoDesc;
    Action? _action;
    Action? _actionFinished;
    string _UI_ANIMATE_KEY = AnimateKeyPrefix;
    Vector3 _initialScale = Vector3.One;
    int _animationTweenId = -1;
    bool _isAnimating;
    bool _interactionLocked;
    bool _interactionAllowedByState = true;

    Tween? _pulse;
    int _pulseCount;
    bool _tapWired;
    ClockHook? _tick;
    AbsentHook? _absent;

    ClockHook Tick => _tick ??= new ClockHook(_ => CheckTime());
    AbsentHook Absent => _absent ??= new AbsentHook(_ => CheckTime());

    public SuperPower? Power => _superPower;
    public bool IsAnimating => _isAnimating;
    public bool IsTappable => _interactionAllowedByState && !_interactionLocked;
    public bool IsFollowingTick => Tick.Active;
    public bool IsRechecking => IsInvoking(nameof(SetNormalMode));
    public string AnimateKey => _UI_ANIMATE_KEY;

    protected override void Awake()
    {
        _UI_ANIMATE_KEY = AnimateKeyPrefix + name;
        _initialScale = transform.localScale;
    }

    protected override void Start()
    {
        WireTap();
        Absent.Start();
    }

    // Whoever showed the button again (a tutorial giving back what it hid) hands it back to the mode's rule.
    protected override void OnEnable()
    {
        if (_superPower != null) Invoke(nameof(ManualUpdate), 0f);
    }

    protected override void OnDisable() => StopUIAnimation();

    protected override void OnDestroy()
    {
        if (_superPower != null) _superPower.onPermanent -= OnPermanent;
        Tick.Stop();
        Absent.Stop();
        StopUIAnimation();
    }

    // ---- interface --------------------------------------------------------------------------------

    public void Init(SuperPower superPower, VideoDescriptionView? videoDesc, Action? action, Action? endAction)
    {
        if (_superPower != null) _superPower.onPermanent -= OnPermanent;
        _superPower = superPower;
        _videoDesc = videoDesc;
        _action = action;
        _actionFinished = endAction;
        superPower.onPermanent += OnPermanent;
        ManualUpdate();
    }

    public void SetInteractionLocked(bool locked)
    {
        _interactionLocked = locked;
        ApplyInteractable();
    }

    public void ManualUpdate()
    {
        if (_superPower == null) return;
        if (_superPower.isPermanent)
        {
            if (_videoRequestType == VideoRequestType.PlantX2) SetPermanentPlantMode();
            else SetGoneMode();
        }
        else if (_superPower.timeRemaining <= 0) SetNormalMode();
        else SetActivateMode();
    }

    // ---- modes ------------------------------------------------------------------------------------

    /// <summary>Offered for a video when one can be shown and the player is past level 1; otherwise hidden and looked at again every 30 s.</summary>
    public void SetNormalMode()
    {
        if (_superPower is { isPermanent: true })
        {
            // Permanence wins over the offer for both buttons, however the check was reached.
            ManualUpdate();
            return;
        }
        Tick.Stop();
        var visible = VideoAdManager.instance is { isVideoAvailable: true } && GameManager.Player is { Level: > 1 };
        gameObject.SetActive(visible);
        SetActive(_normalParent, true);
        UpdatePlantSprite();
        SetTimerShown(false);
        _interactionAllowedByState = true;
        ApplyInteractable();
        if (visible)
        {
            if (PlayerPrefs.GetInt(_UI_ANIMATE_KEY, 0) != 0) StopUIAnimation();
            else AnimateUI();
            CancelInvoke(nameof(SetNormalMode));
        }
        else
        {
            StopUIAnimation();
            if (!IsInvoking(nameof(SetNormalMode))) InvokeRepeating(nameof(SetNormalMode), HiddenRecheckSeconds, HiddenRecheckSeconds);
        }
        _actionFinished?.Invoke();
    }

    void SetActivateMode()
    {
        CancelInvoke(nameof(SetNormalMode));
        gameObject.SetActive(true);
        SetActive(_normalParent, false);
        UpdatePlantSprite();
        SetTimerShown(true);
        _interactionAllowedByState = false;
        ApplyInteractable();
        StopUIAnimation();
        if (PlayerPrefs.GetInt(_UI_ANIMATE_KEY, 0) == 0)
        {
            PlayerPrefs.SetInt(_UI_ANIMATE_KEY, 1);
            PlayerPrefs.Save();
        }
        Tick.Start();
        CheckTime();
    }

    void SetPermanentPlantMode()
    {
        StopFollowing();
        gameObject.SetActive(true);
        SetActive(_normalParent, true);
        UpdatePlantSprite();
        SetTimerShown(false);
        _interactionAllowedByState = false;
        ApplyInteractable();
    }

    // A double harvest owned for ever needs no button, and nothing may bring it back.
    void SetGoneMode()
    {
        StopFollowing();
        _interactionAllowedByState = false;
        ApplyInteractable();
        gameObject.SetActive(false);
    }

    void StopFollowing()
    {
        CancelInvoke(nameof(SetNormalMode));
        Tick.Stop();
        StopUIAnimation();
    }

    void OnPermanent()
    {
        _action?.Invoke();
        ManualUpdate();
    }

    /// <summary>The countdown: the time left on the timer; at 0 the mode changes.</summary>
    void CheckTime()
    {
        if (_superPower == null) return;
        if (_timer.Alive()) _timer.text = TimeManager.ConvertToTimeFormat(_superPower.timeRemaining, true, true);
        if (_superPower.timeRemaining <= 0) ManualUpdate();
    }

    void UpdatePlantSprite()
    {
        if (_videoRequestType != VideoRequestType.PlantX2) return;
        if (!_normalImage.Alive() && _normalParent.Alive()) _normalImage = _normalParent.GetComponent<Image>();
        var sprite = _superPower is { isActivate: true } ? x2Plant : normalPlant;
        if (_normalImage.Alive() && sprite != null) _normalImage.sprite = sprite;
    }

    void SetTimerShown(bool shown)
    {
        if (_timer.Alive()) _timer.gameObject.SetActive(shown);
        if (_timerBackground.Alive()) _timerBackground.gameObject.SetActive(shown);
    }

    void ApplyInteractable()
    {
        if (_actionButton.Alive()) _actionButton.interactable = IsTappable;
    }

    static void SetActive(GameObject? target, bool active)
    {
        if (target.Alive()) target.SetActive(active);
    }

    // ---- tap and video ------------------------------------------------------------------------------

    void WireTap()
    {
        if (_tapWired || !_actionButton.Alive()) return;
        _tapWired = true;
        _actionButton.onClick.AddListener(OnTapped);
    }

    void OnTapped()
    {
        if (!IsTappable) return;
        if (_videoDesc.Alive()) _videoDesc.Show(_videoRequestType, OnPlayVideoClicked, DescriptionTime);
    }

    public void OnPlayVideoClicked() => VideoAdManager.instance?.Play(OnVideoFinished, _videoRequestType);

    void OnVideoFinished(bool success, int remaining)
    {
        if (!success || !this.Alive()) return;
        _action?.Invoke();
        ManualUpdate();
    }

    // ---- pulse --------------------------------------------------------------------------------------

    void AnimateUI()
    {
        if (_isAnimating) return;
        _isAnimating = true;
        transform.localScale = _initialScale;
        PulseCycle();
    }

    void PulseCycle()
    {
        if (!_isAnimating || !isActiveAndEnabled) return;
        var id = ++_pulseCount;
        _animationTweenId = id;
        _pulse = transform.DOPunchScale(_initialScale * (PulseScale - 1f), PulseDuration, vibrato: 6, elasticity: 0.6f)
            .SetDelay(PulseDelay)
            .OnComplete(() =>
            {
                // Only the pulse still running may clear its id and go on.
                if (_animationTweenId != id) return;
                _animationTweenId = -1;
                _pulse = null;
                if (!_isAnimating) return;
                transform.localScale = _initialScale;
                PulseCycle();
            });
    }

    void StopUIAnimation()
    {
        _isAnimating = false;
        if (_animationTweenId >= 0)
        {
            // This pulse only: other tweens of the button's transform are left alone.
            _pulse.Kill();
            _pulse = null;
            _animationTweenId = -1;
        }
        transform.localScale = _initialScale;
    }
}
