using Engine;
using Engine.Tweening;

/// <summary>The part of a badge template that animates it while shown.</summary>
public class GameNotificationPresentation : Behaviour
{
    public virtual void Show(Transform focus) { }
    public virtual void Hide() { }
}

/// <summary>A double pulse like a heartbeat, on unscaled time so the village's slowed clock does not slow it.</summary>
public class GameNotificationHeartbeatAnimation : GameNotificationPresentation
{
    // Editor-set:
    public Transform? _target;
    public float _firstBeatScale = 1.18f;
    public float _secondBeatScale = 1.1f;
    public float _scaleUpDuration = 0.08f;
    public float _scaleDownDuration = 0.12f;
    public float _betweenBeatsDelay = 0.08f;
    public float _loopDelay = 0.65f;
    public Ease _scaleUpEase = Ease.OutQuad;
    public Ease _scaleDownEase = Ease.InOutQuad;
    public bool _ignoreTimeScale = true;

    Vector3 _initialScale;
    int _activeTweenId = -1;
    bool _isPlaying;
    bool _hasInitialScale;
    // The running step of the pulse (0 first growth, 1 return, 2 pause, 3 second growth, 4 return, 5 loop pause)
    // and the time spent in it. Stepped here rather than by tweens, so a steady frame allocates nothing.
    int _step;
    float _stepTime;

    public bool IsPlaying => _isPlaying;

    public override void Show(Transform focus) => Play();

    public override void Hide() => Stop();

    protected override void OnDisable() => Stop();

    public void Play()
    {
        Stop();
        if (_target == null)
        {
            Debug.LogError("GameNotificationHeartbeatAnimation on '" + name + "' needs a target assigned.");
            return;
        }
        if (!_hasInitialScale)
        {
            _initialScale = _target.localScale;
            _hasInitialScale = true;
        }
        _target.localScale = _initialScale;
        _isPlaying = true;
        _step = 0;
        _stepTime = 0f;
        _activeTweenId = 0;
    }

    protected override void Update()
    {
        if (!_isPlaying || _target is not { } target) return;
        var delta = _ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        // A long frame may finish several steps; each is left at its end value.
        for (var guard = 0; guard < 8; guard++)
        {
            var length = StepLength(_step);
            if (_stepTime + delta < length)
            {
                _stepTime += delta;
                break;
            }
            delta -= length - _stepTime;
            _stepTime = length;
            Apply(target);
            _step = (_step + 1) % 6;
            _stepTime = 0f;
            _activeTweenId = _step;
        }
        Apply(target);
    }

    float StepLength(int step) => step switch
    {
        0 or 3 => Math.Max(0.01f, _scaleUpDuration),
        1 or 4 => Math.Max(0.01f, _scaleDownDuration),
        2 => Math.Max(0f, _betweenBeatsDelay),
        _ => Math.Max(0f, _loopDelay),
    };

    void Apply(Transform target)
    {
        var length = StepLength(_step);
        var t = length <= 0f ? 1f : Math.Clamp(_stepTime / length, 0f, 1f);
        var peak = _step < 3 ? Math.Max(1f, _firstBeatScale) : Math.Max(1f, _secondBeatScale);
        var factor = _step switch
        {
            0 or 3 => 1f + (peak - 1f) * EaseFunctions.Evaluate(_scaleUpEase, t),
            1 or 4 => peak + (1f - peak) * EaseFunctions.Evaluate(_scaleDownEase, t),
            _ => 1f,
        };
        target.localScale = _initialScale * factor;
    }

    public void Stop()
    {
        _isPlaying = false;
        _activeTweenId = -1;
        if (_hasInitialScale && _target != null) _target.localScale = _initialScale;
    }
}
