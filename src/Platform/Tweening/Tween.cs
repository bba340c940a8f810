namespace Engine.Tweening;

/// <summary>
/// Something that changes over time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/> of them.
/// Tweens start by themselves on the next tween update, play their delay, then their loops, and are killed when
/// they complete (unless auto-kill is off). Everything runs on the main thread from the frame loop.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal bool ignoreTimeScale;
    internal bool autoKill = true;
    internal Ease easeType;
    internal float easeOvershoot = EaseFunctions.DefaultOvershoot;
    internal Sequence? sequenceParent;

    internal bool active = true;
    internal bool playing = true;
    internal bool started;
    internal bool completed;
    internal bool addedThisTick;
    float _elapsedDelay;
    internal double elapsed;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;
    TaskCompletionSource? _finished, _killed;

    /// <summary>What the tween animates; <see cref="DOTween.Kill(object, bool)"/> finds tweens by it. A destroyed target kills its tween.</summary>
    public object? target { get; internal set; }

    /// <summary>An identifier of the caller's choosing, matched like the target.</summary>
    public object? id { get; internal set; }

    const double CompletionTolerance = 1e-4;

    internal Tween(Ease ease) => easeType = ease;

    /// <summary>Length of all loops; infinite for endless loops. A zero-length tween completes on its first update.</summary>
    internal double FullDuration => duration <= 0f ? 0d : loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    internal bool TargetGone => target is EngineObject eo && !eo.Alive();

    // ---- playing --------------------------------------------------------------------------------

    /// <summary>One update of a tween that is not inside a sequence.</summary>
    internal void Advance(float dt)
    {
        if (!active || !playing || completed) return;
        if (_elapsedDelay < delay)
        {
            _elapsedDelay += dt;
            if (_elapsedDelay < delay) return;
            dt = _elapsedDelay - delay;
            _elapsedDelay = delay;
        }
        Goto(elapsed + dt, callbacks: true);
    }

    /// <summary>Moves to <paramref name="to"/> seconds after the delay, applying values and raising callbacks on the way.</summary>
    internal void Goto(double to, bool callbacks)
    {
        if (!active) return;
        if (!started)
        {
            started = true;
            Startup();
            if (callbacks) Fire(onStart);
            if (!active) return;
        }
        var full = FullDuration;
        // Frame times summed in floats fall a hair short of round durations; that hair is not worth a frame.
        if (full - to < CompletionTolerance) to = full;
        to = Math.Clamp(to, 0d, full);
        var wasCompleted = completed;
        if (to > elapsed)
        {
            var fromLoop = LoopOf(elapsed);
            var toLoop = LoopOf(to);
            // A long frame may jump over many short loops; only the last boundary matters for the values.
            if (toLoop - fromLoop > 2) fromLoop = toLoop - 1;
            for (var l = fromLoop; l < toLoop; l++)
            {
                ApplyAt(l, duration, callbacks);
                if (callbacks) Fire(onStepComplete);
                if (!active) return;
                if (loopType != LoopType.Yoyo) RestartLoop();
            }
        }
        elapsed = to;
        ApplyAt(LoopOf(to), LocalOf(to), callbacks);
        if (!active) return;
        if (callbacks) Fire(onUpdate);
        if (to >= full)
        {
            if (wasCompleted || !active) return;
            completed = true;
            if (callbacks)
            {
                Fire(onStepComplete);
                Fire(onComplete);
            }
            _finished?.TrySetResult();
            if (autoKill && sequenceParent == null) Kill(false);
        }
        else completed = false;
    }

    long LoopOf(double e)
    {
        if (duration <= 0f) return 0;
        var l = (long)Math.Floor(e / duration);
        if (loops > 0) l = Math.Min(l, loops - 1);
        return Math.Max(0, l);
    }

    float LocalOf(double e) => duration <= 0f ? 0f : (float)Math.Clamp(e - LoopOf(e) * (double)duration, 0d, duration);

    /// <summary>Takes the start values (tweeners) the first time the tween plays.</summary>
    internal abstract void Startup();

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(long loop, float local, bool callbacks);

    /// <summary>Called between two loops that both play forwards.</summary>
    internal virtual void RestartLoop() { }

    /// <summary>Applies an ease (with yoyo reversal) to the fraction of one loop.</summary>
    internal float Progress(long loop, float local)
    {
        var t = duration > 0f ? local / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return EaseFunctions.Evaluate(easeType, t, easeOvershoot);
    }

    // ---- control --------------------------------------------------------------------------------

    internal void Kill(bool complete)
    {
        if (!active || sequenceParent != null) return;
        if (complete) CompleteNow();
        if (!active) return;
        active = false;
        Fire(onKill);
        SignalEnd();
        OnEnded();
    }

    /// <summary>Ends the tween without callbacks: its target is gone.</summary>
    internal void KillSilently()
    {
        if (!active) return;
        active = false;
        SignalEnd();
        OnEnded();
    }

    /// <summary>After the tween was killed.</summary>
    internal virtual void OnEnded() { }

    void SignalEnd()
    {
        _finished?.TrySetResult();
        _killed?.TrySetResult();
    }

    /// <summary>Jumps to the end and raises the completion. Endless loops cannot complete.</summary>
    internal void CompleteNow()
    {
        if (!active || completed || sequenceParent != null || loops < 0) return;
        _elapsedDelay = delay;
        Goto(FullDuration, callbacks: true);
    }

    internal void Restart()
    {
        if (!active || sequenceParent != null) return;
        if (started) Goto(0, callbacks: false);
        elapsed = 0;
        _elapsedDelay = 0;
        completed = false;
        playing = true;
    }

    internal Task FinishedTask()
    {
        if (!active || completed) return Task.CompletedTask;
        _finished ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _finished.Task;
    }

    internal Task KilledTask()
    {
        if (!active) return Task.CompletedTask;
        _killed ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _killed.Task;
    }

    internal static void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal float ElapsedSeconds(bool includeLoops) =>
        includeLoops ? (float)elapsed : LocalOf(elapsed);

    public override string ToString() => $"{GetType().Name} ({duration:0.###} s{(target != null ? ", on " + target : "")})";
}
