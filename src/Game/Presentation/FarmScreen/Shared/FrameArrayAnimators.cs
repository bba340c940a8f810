using Engine;
using Engine.UI;

/// <summary>
/// Flips its target through a list of sprites: looping from a random frame, playing to the last frame and
/// stopping, or once from the first frame and then switching its object off. Bad settings are logged once and
/// nothing plays until they are fixed.
/// </summary>
public abstract class FrameArrayAnimator : Behaviour
{
    // Editor-set:
    public Sprite?[]? frames;
    public float frameRate = 10f;
    public bool loop = true;

    public int currentFrame;
    public float timer;
    public bool isPlaying;
    public bool playOnceAndDisable;
    public bool configurationErrorLogged;
    public Action? playOnceCompleted;
    public Action? playOncePercentReached;
    public float playOnceInvokeAtPercent;
    public bool playOncePercentCallbackInvoked;

    /// <summary>Finds the target on the same object; false when there is none.</summary>
    protected abstract bool FindTarget();

    /// <summary>What the missing target is, for the error.</summary>
    protected abstract string TargetRequirement { get; }

    protected abstract void Show(Sprite? frame);

    protected override void Awake() => ValidateConfiguration();

    protected override void Start()
    {
        if (isPlaying || !ValidateConfiguration()) return;
        currentFrame = loop ? Engine.Random.Range(0, frames!.Length) : 0;
        timer = 0f;
        isPlaying = true;
        Show(frames![currentFrame]);
    }

    protected override void Update()
    {
        if (!isPlaying || !ValidateConfiguration()) return;
        timer += Time.deltaTime;
        var step = 1f / frameRate;
        if (timer < step) return;
        // At most one frame per engine frame, however long the frame took.
        timer -= step;
        currentFrame++;
        if (currentFrame >= frames!.Length)
        {
            if (playOnceAndDisable)
            {
                ReportProgress(1f);
                isPlaying = false;
                playOnceAndDisable = false;
                var completed = playOnceCompleted;
                playOnceCompleted = null;
                completed?.Invoke();
                gameObject.SetActive(false);
                return;
            }
            if (loop) currentFrame = 0;
            else
            {
                currentFrame = frames.Length - 1;
                isPlaying = false;
                return;
            }
        }
        Show(frames[currentFrame]);
        if (playOnceAndDisable) ReportProgress((float)currentFrame / frames.Length);
    }

    public void PlayOnceAndDisable() => PlayOnceAndDisable(1f, null, null);

    public void PlayOnceAndDisable(Action? onComplete) => PlayOnceAndDisable(1f, null, onComplete);

    /// <summary>Plays every frame once from the first, calls <paramref name="onPercentReached"/> when the progress reaches the fraction, then <paramref name="onComplete"/>, and switches the object off.</summary>
    public void PlayOnceAndDisable(float invokeAtPercent, Action? onPercentReached, Action? onComplete)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        if (!ValidateConfiguration())
        {
            onComplete?.Invoke();
            gameObject.SetActive(false);
            return;
        }
        currentFrame = 0;
        timer = 0f;
        playOnceAndDisable = true;
        playOnceCompleted = onComplete;
        playOncePercentReached = onPercentReached;
        playOnceInvokeAtPercent = Math.Clamp(invokeAtPercent, 0f, 1f);
        playOncePercentCallbackInvoked = false;
        isPlaying = true;
        Show(frames![0]);
        ReportProgress(0f);
    }

    void ReportProgress(float progress)
    {
        if (playOncePercentCallbackInvoked || progress < playOnceInvokeAtPercent) return;
        playOncePercentCallbackInvoked = true;
        var reached = playOncePercentReached;
        playOncePercentReached = null;
        reached?.Invoke();
    }

    /// <summary>Checks the target, the frames and the rate; a problem is logged once and stops playing.</summary>
    public bool ValidateConfiguration()
    {
        var problem = !FindTarget() ? TargetRequirement
            : frames == null || frames.Length == 0 ? "requires at least one frame"
            : frameRate <= 0f ? "frame rate must be greater than zero"
            : null;
        if (problem == null)
        {
            configurationErrorLogged = false;
            return true;
        }
        if (!configurationErrorLogged) Debug.LogError($"{GetType().Name} on '{name}': {problem}.");
        configurationErrorLogged = true;
        isPlaying = false;
        return false;
    }
}

/// <summary>A frame animator on a world sprite renderer.</summary>
public class SpriteArrayAnimator : FrameArrayAnimator
{
    public SpriteRenderer? sr;

    protected override bool FindTarget() => (sr ??= GetComponent<SpriteRenderer>()) != null;

    protected override string TargetRequirement => "requires a SpriteRenderer on the same object";

    protected override void Show(Sprite? frame)
    {
        if (sr != null) sr.sprite = frame;
    }
}

/// <summary>A frame animator on a user-interface image.</summary>
public class UIImageArrayAnimator : FrameArrayAnimator
{
    public Image? image;

    protected override bool FindTarget() => (image ??= GetComponent<Image>()) != null;

    protected override string TargetRequirement => "requires an Image on the same object";

    protected override void Show(Sprite? frame)
    {
        if (image != null) image.sprite = frame;
    }
}
