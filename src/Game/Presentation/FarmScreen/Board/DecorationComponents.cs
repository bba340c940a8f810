/*
 * Four scene decorations that share no state and do not call each other: a repeating animator
 * trigger, a sprite fade, a swap of placeholder pictures and a fixed particle seed. The trigger,
 * fade and seed start from the engine's lifecycle callbacks, while the swap waits for a caller.
 * The trigger keeps one routine, which Play replaces and Stop ends. The fade ties its tween to its
 * transform, so a new fade or a disable can find the running one and kill it.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// Fires an animation trigger after a delay and then at a fixed interval, in real time by default so it runs on
/// while the game is paused.
/// </summary>
public class DelayedRepeatingAnimator : Behaviour
{
    // Editor-set:
    public Animator? _animator;
    public string _triggerName = "Play";
    public float _initialDelay = 1f;
    public float _repeatDelay = 5f;
    public bool _playOnEnable = true;
    public bool _useUnscaledTime = true;

    /// <summary>
    /// Non-null from a successful Play until Stop. Schedule loops without end, so the handle does
    /// not outlive a finished routine.
    /// </summary>
    Routine? _playRoutine;
    /// <summary>
    /// 0 stands for a blank trigger name: Play then refuses to start and Stop has nothing to reset.
    /// </summary>
    int _triggerHash;

    public bool IsScheduled => _playRoutine != null;

    protected override void Awake()
    {
        FindAnimator();
        ComputeHash();
    }

    protected override void OnEnable()
    {
        if (_playOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    void FindAnimator()
    {
        if (!_animator.Alive()) _animator = GetComponent<Animator>();
    }

    void ComputeHash() => _triggerHash = string.IsNullOrWhiteSpace(_triggerName) ? 0 : Animator.StringToHash(_triggerName);

    public void Play()
    {
        // Returns before Stop, so a call on an inactive object changes nothing.
        if (!isActiveAndEnabled) return;
        // Must come before ComputeHash: Stop resets the trigger under the old hash, which would be
        // lost once a changed name is hashed.
        Stop();
        FindAnimator();
        ComputeHash();
        if (!_animator.Alive() || _triggerHash == 0)
        {
            Debug.LogWarning($"DelayedRepeatingAnimator on '{name}' needs an Animator and a trigger name.");
            return;
        }
        _playRoutine = StartRoutine(Schedule());
    }

    public void Stop()
    {
        if (_playRoutine != null) StopRoutine(_playRoutine);
        _playRoutine = null;
        // A trigger that was set but not yet consumed would still start its animation after the
        // stop.
        if (_animator.Alive() && _triggerHash != 0) _animator.ResetTrigger(_triggerHash);
    }

    System.Collections.IEnumerator Schedule()
    {
        foreach (var step in Wait(_initialDelay)) yield return step;
        while (true)
        {
            _animator!.ResetTrigger(_triggerHash);
            _animator.SetTrigger(_triggerHash);
            // A repeat delay of 0 still waits a frame, so the trigger fires at most once per frame and the game goes on.
            var waited = false;
            foreach (var step in Wait(_repeatDelay))
            {
                waited = true;
                yield return step;
            }
            if (!waited) yield return null;
        }
    }

    /// <summary>
    /// Counts the current frame's time before yielding. With 0.25 s frames a wait of 1 s yields
    /// four times; a wait of 0 yields nothing. On scaled time, a time scale of 0 keeps it yielding
    /// without progress.
    /// </summary>
    IEnumerable<object?> Wait(float seconds)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += _useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            yield return null;
        }
    }
}

/// <summary>Fades a sprite renderer in when its object is switched on, and out on request.</summary>
public class SpriteRendererAlphaFade : Behaviour
{
    // Editor-set:
    public float _desiredAlpha = 1f;
    public float _fadeDuration = 0.25f;

    SpriteRenderer? _spriteRenderer;

    /// <summary>
    /// Setting this starts no fade; the new value is used by the next FadeIn.
    /// </summary>
    public float DesiredAlpha { get => _desiredAlpha; set => _desiredAlpha = Math.Clamp(value, 0f, 1f); }
    public float FadeDuration { get => _fadeDuration; set => _fadeDuration = Math.Max(value, 0f); }

    protected override void Awake() => _spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void OnEnable() => FadeIn();

    protected override void OnDisable()
    {
        // Kills without completing, so the callback of an interrupted fade does not run.
        transform.DOKill();
        SetAlpha(0f);
    }

    public void FadeIn() => FadeTo(_desiredAlpha, true, null);

    public void FadeOut() => FadeTo(0f, false, null);

    public void FadeOutThenDisable()
    {
        if (!_spriteRenderer.Alive()) return;
        FadeTo(0f, false, () => gameObject.SetActive(false));
    }

    public void FadeTo(float targetAlpha, bool startFromZero, Action? onComplete)
    {
        if (!_spriteRenderer.Alive()) return;
        // Drops the previous fade along with its callback. A FadeIn during FadeOutThenDisable
        // therefore keeps the object switched on.
        transform.DOKill();
        if (startFromZero) SetAlpha(0f);
        var from = _spriteRenderer.color.a;
        // The field can be set past the property's clamp, so a negative duration is caught again
        // here.
        var duration = Math.Max(_fadeDuration, 0f);
        if (duration <= 0f)
        {
            // With no duration the callback runs before this method returns, so FadeOutThenDisable
            // switches the object off at once.
            SetAlpha(targetAlpha);
            onComplete?.Invoke();
            return;
        }
        var alpha = from;
        DOTween.To(() => alpha, a => { alpha = a; SetAlpha(a); }, targetAlpha, duration).SetEase(Ease.Linear)
            .SetTarget(transform).OnComplete(() => onComplete?.Invoke());
    }

    public void SetAlpha(float alpha)
    {
        if (_spriteRenderer.Alive()) _spriteRenderer.color = _spriteRenderer.color.WithAlpha(alpha);
    }
}

/// <summary>Swaps the placeholder ("Bare") pictures of its direct children for random ones from a list.</summary>
public class BareSpriteRandomizer : Behaviour
{
    // Editor-set:
    public List<Sprite?> _replacementSprites = new();

    public IReadOnlyList<Sprite?> ReplacementSprites => _replacementSprites;

    public int ReplaceBareSprites() => ReplaceBareSprites(null);

    /// <summary>
    /// Returns how many pictures changed. The callback gets the image while it still shows its
    /// placeholder.
    /// </summary>
    public int ReplaceBareSprites(Action<Image>? beforeReplace)
    {
        if (_replacementSprites.Count == 0)
        {
            Debug.LogWarning("BareSpriteRandomizer needs at least one replacement sprite.");
            return 0;
        }
        var count = 0;
        foreach (Transform child in transform)
        {
            var image = child.gameObject.GetComponent<Image>();
            if (image == null || image.sprite == null || !image.sprite.name.Contains("Bare", StringComparison.Ordinal)) continue;
            // Starts at a random entry and walks round the list past empty ones. With [A, null, C]
            // and start 1 it takes C; start 2 also gives C, so an entry after a gap comes up more
            // often.
            var start = Engine.Random.Range(0, _replacementSprites.Count);
            Sprite? pick = null;
            for (var i = 0; i < _replacementSprites.Count && pick == null; i++)
                pick = _replacementSprites[(start + i) % _replacementSprites.Count];
            // Reached when the whole list is empty entries; the child keeps its placeholder and is
            // not counted.
            if (pick == null) continue;
            beforeReplace?.Invoke(image);
            image.sprite = pick;
            count++;
        }
        Debug.Log("BareSpriteRandomizer replaced " + count + " sprite(s).");
        return count;
    }
}

/// <summary>Pins the random seed of particle systems, so an effect plays the same way every time.</summary>
public class SetParticleSeed : Behaviour
{
    // Editor-set:
    public ParticleSystem?[] setSeedParticles = [];
    public int ParticleSeed;
    /// <summary>
    /// One-shot switch: the next Update draws a seed, applies it and clears the flag.
    /// </summary>
    public bool forceNewSeed;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!forceNewSeed) return;
        ParticleSeed = Engine.Random.Range(0, int.MaxValue);
        Debug.Log("Particle seed: " + ParticleSeed);
        Apply();
        forceNewSeed = false;
    }

    void Apply()
    {
        foreach (var particles in setSeedParticles)
        {
            if (!particles.Alive()) continue;
            // With automatic seeding left on, the system would pick its own seed and the fixed one
            // would not hold.
            particles.useAutoRandomSeed = false;
            // A negative seed wraps instead of throwing: -1 becomes 4294967295.
            particles.randomSeed = unchecked((uint)ParticleSeed);
        }
    }
}
