/*
 * Turns named sprite sequences into animal animation, one frame at a time. A set holds one clip
 * per state and two clips that bridge idle with eating and sleeping; it can be filled from the
 * sprite catalogue. The animator picks a clip when asked for a state, advances it in Update from a
 * timer, and hands each frame to a target that puts it on a canvas image or a world renderer. A
 * set must be assigned before anything plays, and its idle clip needs frames, because states
 * without frames fall back to it.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;

/// <summary>
/// Transitions have no value here: while one plays, the animator already reports the state being
/// entered.
/// </summary>
public enum CharacterAnimationState { Idle = 0, Move = 1, Poke = 2, Eat = 3, Sleep = 4, IdleBreak = 5, MoveBreak = 6 }

/// <summary>One clip of an animal: its frames, how fast they run, and whether it loops.</summary>
[Serializable]
public class CharacterAnimationClip
{
    public Sprite[]? _frames;
    public float _frameRate = 10f;
    public bool _loop = true;

    public Sprite[]? Frames => _frames;
    /// <summary>
    /// The floor keeps 1 / FrameRate finite: a rate of 0 becomes 0.01, so a frame then lasts 100
    /// seconds.
    /// </summary>
    public float FrameRate => Math.Max(_frameRate, 0.01f);
    public bool Loop => _loop;
    /// <summary>
    /// Guards each use of a clip: null and an empty array both count as no frames, and true lets
    /// the compiler treat Frames as non-null.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Frames))]
    public bool HasFrames => Frames is { Length: > 0 };
}

/// <summary>All clips of one animal: one per state and the two transitions out of idle.</summary>
public class CharacterAnimationSet
{
    public string name = "";
    public CharacterAnimationClip _idle = new();
    public CharacterAnimationClip _move = new();
    public CharacterAnimationClip _poke = new();
    public CharacterAnimationClip _eat = new();
    public CharacterAnimationClip _sleep = new();
    public CharacterAnimationClip _idleBreak = new();
    public CharacterAnimationClip _moveBreak = new();
    public CharacterAnimationClip _idleToEat = new();
    public CharacterAnimationClip _idleToSleep = new();

    public CharacterAnimationClip? GetClip(CharacterAnimationState state) => state switch
    {
        CharacterAnimationState.Idle => _idle,
        CharacterAnimationState.Move => _move,
        CharacterAnimationState.Poke => _poke,
        CharacterAnimationState.Eat => _eat,
        CharacterAnimationState.Sleep => _sleep,
        CharacterAnimationState.IdleBreak => _idleBreak,
        CharacterAnimationState.MoveBreak => _moveBreak,
        _ => null,
    };

    public CharacterAnimationClip? GetTransitionClip(CharacterAnimationState from, CharacterAnimationState to) =>
        TryGetTransitionClip(from, to, out var clip, out _) ? clip : null;

    /// <summary>
    /// One clip serves both directions: Idle to Eat plays it forwards, Eat to Idle gives the same
    /// clip with reversed true. Pairs without a bridge, such as Move to Eat, and bridges without
    /// frames return false with clip null and reversed false, so the caller switches directly.
    /// </summary>
    public bool TryGetTransitionClip(CharacterAnimationState from, CharacterAnimationState to, [NotNullWhen(true)] out CharacterAnimationClip? clip, out bool reversed)
    {
        clip = null;
        reversed = false;
        if (IsIdleEatTransition(from, to))
        {
            clip = _idleToEat;
            reversed = from == CharacterAnimationState.Eat;
        }
        else if (IsIdleSleepTransition(from, to))
        {
            clip = _idleToSleep;
            reversed = from == CharacterAnimationState.Sleep;
        }
        if (clip is { HasFrames: true }) return true;
        clip = null;
        reversed = false;
        return false;
    }

    public static bool IsIdleEatTransition(CharacterAnimationState from, CharacterAnimationState to) =>
        (from, to) is (CharacterAnimationState.Idle, CharacterAnimationState.Eat) or (CharacterAnimationState.Eat, CharacterAnimationState.Idle);

    public static bool IsIdleSleepTransition(CharacterAnimationState from, CharacterAnimationState to) =>
        (from, to) is (CharacterAnimationState.Idle, CharacterAnimationState.Sleep) or (CharacterAnimationState.Sleep, CharacterAnimationState.Idle);

    public bool ShouldReverseTransition(CharacterAnimationState from, CharacterAnimationState to) =>
        TryGetTransitionClip(from, to, out _, out var reversed) && reversed;

    // Frame counts and speeds per clip; the catalogue holds animal_<animal>_<clip>_<frame>, frames from 1.
    static readonly (string Clip, float Rate, bool Loop)[] CatalogueClips =
    [
        ("idle", 6f, true), ("move", 8f, true), ("poke", 8f, false), ("eat", 5f, true), ("sleep", 1.5f, true),
        ("idlebreak", 6f, false), ("movebreak", 6f, false), ("idle_to_eat", 8f, false), ("idle_to_sleep", 6f, false),
    ];

    /// <summary>The set of <paramref name="animal"/> ("cow", "calf", "hen", "chick", ...) from the sprite catalogue.</summary>
    public static CharacterAnimationSet FromCatalogue(string animal, SpriteCatalog? catalogue = null)
    {
        catalogue ??= SpriteCatalog.Default;
        var set = new CharacterAnimationSet { name = animal };
        // The order must match CatalogueClips entry for entry, since the loop pairs them by index;
        // a swapped entry would give a state another state's frames and speed.
        CharacterAnimationClip[] clips = [set._idle, set._move, set._poke, set._eat, set._sleep, set._idleBreak, set._moveBreak, set._idleToEat, set._idleToSleep];
        for (var i = 0; i < clips.Length; i++)
        {
            var (clip, rate, loop) = CatalogueClips[i];
            var frames = new List<Sprite>();
            // Counts up from 1 and stops at the first number the catalogue lacks, so with frames
            // 1, 2 and 4 only two are loaded. A clip with no frame 1 gets an empty array, which
            // HasFrames reports as false.
            for (var f = 1; catalogue.TryGet($"animal_{animal}_{clip}_{f}", out var sprite); f++) frames.Add(sprite);
            clips[i]._frames = frames.ToArray();
            clips[i]._frameRate = rate;
            clips[i]._loop = loop;
        }
        return set;
    }
}

/// <summary>Where an animator's frames are shown.</summary>
public abstract class CharacterSpriteTarget : Behaviour
{
    public abstract void SetSprite(Sprite? sprite);
}

/// <summary>Shows the frames in a user-interface image.</summary>
public class CharacterImageTarget : CharacterSpriteTarget
{
    public Image? _image;
    public bool _preserveAspect = true;

    protected override void Awake() => FindImage();

    void FindImage()
    {
        // An assigned image is kept; otherwise one is looked up on the same object. The aspect
        // setting is applied only here, so changing _preserveAspect later has no effect while the
        // image is alive.
        if (!_image.Alive()) _image = GetComponent<Image>();
        if (_image.Alive()) _image.preserveAspect = _preserveAspect;
    }

    public override void SetSprite(Sprite? sprite)
    {
        // Looks again when there is no live image, so a frame that arrives before Awake, or after
        // the image was destroyed, can still find one; otherwise the frame is dropped.
        if (!_image.Alive()) FindImage();
        if (_image.Alive()) _image.sprite = sprite;
    }
}

/// <summary>Shows the frames in a world sprite renderer.</summary>
public class CharacterSpriteRendererTarget : CharacterSpriteTarget
{
    public SpriteRenderer? _spriteRenderer;

    protected override void Awake()
    {
        if (!_spriteRenderer.Alive()) _spriteRenderer = GetComponent<SpriteRenderer>();
    }

    public override void SetSprite(Sprite? sprite)
    {
        if (!_spriteRenderer.Alive()) _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer.Alive()) _spriteRenderer.sprite = sprite;
    }
}

public delegate void CharacterAnimationCompletedHandler(CharacterAnimationState state);

/// <summary>Plays an animal's clips frame by frame, passing through the idle transitions where the set has them.</summary>
public class CharacterSpriteAnimator : Behaviour
{
    // Editor-set:
    public CharacterAnimationSet? _animationSet;
    public CharacterSpriteTarget? _spriteTarget;
    public CharacterAnimationState _startState = CharacterAnimationState.Idle;
    public bool _playOnEnable = true;
    public bool _randomStartFrame = true;

    CharacterAnimationState _currentState;
    /// <summary>
    /// Null until a clip has been played. _currentState starts as Idle by default, so this field is
    /// what tells "idle is playing" from "nothing has played yet".
    /// </summary>
    CharacterAnimationClip? _currentClip;
    int _currentFrame;
    float _timer;
    bool _isPlaying;
    bool _isTransitioning;
    bool _isTransitionReversed;
    /// <summary>
    /// The state whose own clip follows when the running transition ends; read only while
    /// _isTransitioning is true.
    /// </summary>
    CharacterAnimationState _queuedState;

    /// <summary>
    /// Raised when a non-looping state clip has shown its last frame for its full time. Looping
    /// clips and transitions do not raise it.
    /// </summary>
    public event CharacterAnimationCompletedHandler? AnimationCompleted;

    public CharacterAnimationState CurrentState => _currentState;
    public bool IsPlaying => _isPlaying;
    public int CurrentFrame => _currentFrame;
    public bool IsTransitioning => _isTransitioning;

    protected override void Awake()
    {
        if (!_spriteTarget.Alive()) _spriteTarget = GetComponent<CharacterSpriteTarget>();
    }

    protected override void OnEnable()
    {
        if (_animationSet == null) return;
        Play(_startState, true);
        // Play has just set _isPlaying to true, so this must come after it. With _playOnEnable
        // off, the starting frame is shown but stands still until Play or Resume.
        _isPlaying = _playOnEnable && _currentClip is { HasFrames: true };
    }

    public void Play(CharacterAnimationState state) => Play(state, false);
    public void PlayIdle() => Play(CharacterAnimationState.Idle);
    public void PlayMove() => Play(CharacterAnimationState.Move);
    public void PlayPoke() => Play(CharacterAnimationState.Poke);
    public void PlayEat() => Play(CharacterAnimationState.Eat);
    public void PlaySleep() => Play(CharacterAnimationState.Sleep);

    public void Play(CharacterAnimationState state, bool restart)
    {
        if (_animationSet == null)
        {
            Debug.LogError($"CharacterSpriteAnimator cannot play because no animation set is assigned. ({name})");
            return;
        }
        var clip = _animationSet.GetClip(state);
        if (clip is not { HasFrames: true })
        {
            var idle = _animationSet.GetClip(CharacterAnimationState.Idle);
            if (idle is not { HasFrames: true })
            {
                Debug.LogError(string.Format("CharacterSpriteAnimator animation set '{0}' has no Idle frames. Idle is required.", _animationSet.name));
                _currentClip = null;
                _isPlaying = false;
                return;
            }
            // The state changes along with the clip, so CurrentState reports Idle and the checks
            // below compare against Idle. Asking for a missing Sleep while eating therefore goes
            // through the reversed eating bridge.
            clip = idle;
            state = CharacterAnimationState.Idle;
        }
        if (!restart)
        {
            // Asking again for the current state keeps its frame and timer, so callers may repeat
            // the request each frame. It also holds during a transition, as _currentState is
            // already the target.
            if (state == _currentState && _currentClip != null)
            {
                _isPlaying = true;
                return;
            }
            if (_animationSet.TryGetTransitionClip(_currentState, state, out var transition, out var reversed))
            {
                PlayTransition(state, transition, reversed);
                return;
            }
        }
        PlayClip(state, clip);
    }

    void PlayClip(CharacterAnimationState state, CharacterAnimationClip clip)
    {
        if (!clip.HasFrames) return;
        _currentClip = clip;
        _currentState = state;
        _isTransitioning = false;
        _isTransitionReversed = false;
        _isPlaying = true;
        // Looping clips may start at a random frame and part-way through its time, so animals
        // started together need not move in step. Others start at frame 0 so that they play whole.
        if (_randomStartFrame && clip.Loop)
        {
            _currentFrame = Engine.Random.Range(0, clip.Frames.Length);
            _timer = Engine.Random.Range(0f, 1f / clip.FrameRate);
        }
        else
        {
            _currentFrame = 0;
            _timer = 0f;
        }
        ShowFrame();
    }

    void PlayTransition(CharacterAnimationState state, CharacterAnimationClip clip, bool reversed)
    {
        _currentClip = clip;
        // The target becomes the current state at once, so a request to go back midway, say Eat to
        // Idle, is seen as a change and plays the bridge reversed from its last frame.
        _queuedState = _currentState = state;
        _timer = 0f;
        _isPlaying = true;
        _isTransitioning = true;
        _isTransitionReversed = reversed;
        _currentFrame = reversed ? clip.Frames!.Length - 1 : 0;
        ShowFrame();
    }

    protected override void Update()
    {
        if (!_isPlaying || _currentClip is not { HasFrames: true } clip) return;
        _timer += Time.deltaTime;
        var step = 1f / clip.FrameRate;
        if (_timer < step) return;
        // Keeps the remainder instead of zeroing the timer, so speed does not drift. At 10 frames
        // per second a step is 0.1 s: a timer of 0.12 advances one frame and keeps 0.02. At most
        // one frame passes per Update, so after a long pause the rest is caught up over the next
        // ones.
        _timer -= step;
        var count = clip.Frames.Length;
        if (_isTransitioning)
        {
            _currentFrame += _isTransitionReversed ? -1 : 1;
            // With four frames, a reversed bridge shows 3, 2, 1, 0 and ends on reaching -1; a
            // forward one ends on reaching 4. Only then does the queued state's clip take over.
            if (_currentFrame >= 0 && _currentFrame < count)
            {
                ShowFrame();
                return;
            }
            var target = _animationSet?.GetClip(_queuedState);
            if (target is { HasFrames: true }) PlayClip(_queuedState, target);
            else _isTransitioning = false;
            return;
        }
        if (_currentFrame + 1 < count)
        {
            _currentFrame++;
            ShowFrame();
            return;
        }
        if (clip.Loop)
        {
            _currentFrame = 0;
            ShowFrame();
            return;
        }
        // Cleared before the event, so a handler that calls Play from it leaves the animator
        // running.
        _isPlaying = false;
        AnimationCompleted?.Invoke(_currentState);
    }

    void ShowFrame()
    {
        if (!_spriteTarget.Alive() || _currentClip is not { HasFrames: true } clip) return;
        // Relies on _currentFrame lying within the current clip, so whoever changes the clip must
        // set the frame before calling this.
        _spriteTarget.SetSprite(clip.Frames[_currentFrame]);
    }

    /// <summary>
    /// Leaves clip, frame and timer untouched, so Resume goes on from the same point.
    /// </summary>
    public void Stop() => _isPlaying = false;

    public void Resume()
    {
        if (_currentClip is { HasFrames: true }) _isPlaying = true;
    }

    public void SetAnimationSet(CharacterAnimationSet? set)
    {
        _animationSet = set;
        // Restarts the current state from the new set without a bridge, since the old clip and
        // frame index belong to the previous set.
        Play(_currentState, true);
    }

    public void SetSpriteTarget(CharacterSpriteTarget? target)
    {
        _spriteTarget = target;
        // Gives the new target the current frame at once; otherwise it would wait for the next
        // frame change, which a stopped animator never reaches.
        ShowFrame();
    }

    /// <summary>
    /// Lets a caller find out beforehand whether Play would show this state or fall back to idle;
    /// false too when no set is assigned.
    /// </summary>
    public bool HasAnimation(CharacterAnimationState state) => _animationSet?.GetClip(state) is { HasFrames: true };

    public bool IsAnimationLooping(CharacterAnimationState state) => _animationSet?.GetClip(state) is { HasFrames: true, Loop: true };
}
