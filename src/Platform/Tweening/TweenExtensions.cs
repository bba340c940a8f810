namespace Engine.Tweening;

/// <summary>Settings, chained when a tween is made: <c>t.DOMove(p, 1).SetEase(Ease.OutBack).OnComplete(Done)</c>.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.easeType = ease == Ease.Unset ? DOTween.defaultEaseType : ease;
        return t;
    }

    /// <summary>An ease with its overshoot (for the back eases).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease).easeOvershoot = overshoot;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times in all; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.started) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t.started) t.delay = Math.Max(0f, delay);
        return t;
    }

    /// <summary>True: plays on real time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.ignoreTimeScale = isIndependentUpdate;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>False keeps a completed tween alive, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        t.autoKill = autoKillOnCompletion;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tweener
    {
        if (!t.started) t.isRelative = isRelative;
        return t;
    }

    /// <summary>Plays from the given end value to the current one (the value jumps there at once).</summary>
    public static TweenerCore<TValue> From<TValue>(this TweenerCore<TValue> t, bool isRelative = false)
    {
        t.SetFrom(isRelative);
        return t;
    }

    /// <summary>Plays from <paramref name="fromValue"/> to the current value.</summary>
    public static TweenerCore<TValue> From<TValue>(this TweenerCore<TValue> t, TValue fromValue, bool setImmediately = true, bool isRelative = false)
    {
        t.SetFrom(fromValue, setImmediately, isRelative);
        return t;
    }

    public static T OnStart<T>(this T t, Action action) where T : Tween { t.onStart = action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill = action; return t; }
}

/// <summary>Control of a running tween. Every one accepts null, so a handle that was never set can be killed safely.</summary>
public static class TweenExtensions
{
    /// <summary>Stops the tween where it is (or at its end, raising the completion, when <paramref name="complete"/>).</summary>
    public static void Kill(this Tween? t, bool complete = false) => t?.Kill(complete);

    /// <summary>Jumps to the end and raises the completion; does nothing for endless loops.</summary>
    public static void Complete(this Tween? t) => t?.CompleteNow();

    public static T? Pause<T>(this T? t) where T : Tween
    {
        if (t != null) t.playing = false;
        return t;
    }

    public static T? Play<T>(this T? t) where T : Tween
    {
        if (t != null) t.playing = true;
        return t;
    }

    /// <summary>Plays again from the start (after its delay); needs auto-kill off once the tween has completed.</summary>
    public static void Restart(this Tween? t) => t?.Restart();

    public static bool IsActive(this Tween? t) => t != null && t.active;
    public static bool IsPlaying(this Tween? t) => t != null && t.active && t.playing && !t.completed;
    public static bool IsComplete(this Tween? t) => t != null && t.completed;

    public static float Duration(this Tween t, bool includeLoops = true) =>
        includeLoops ? (float)t.FullDuration : t.duration;

    public static float Elapsed(this Tween t, bool includeLoops = true) => t.ElapsedSeconds(includeLoops);

    /// <summary>Completes when the tween completes or is killed.</summary>
    public static Task AsyncWaitForCompletion(this Tween? t) => t?.FinishedTask() ?? Task.CompletedTask;

    /// <summary>Completes when the tween is killed (a completed tween with auto-kill is killed right after).</summary>
    public static Task AsyncWaitForKill(this Tween? t) => t?.KilledTask() ?? Task.CompletedTask;

    /// <summary>Like <see cref="AsyncWaitForCompletion"/>; a cancelled token kills the tween and cancels the task.</summary>
    public static async Task ToTask(this Tween? t, CancellationToken cancellationToken = default)
    {
        if (t == null) return;
        if (!cancellationToken.CanBeCanceled) { await t.FinishedTask(); return; }
        using (cancellationToken.Register(() => t.Kill(false)))
            await t.FinishedTask();
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c></summary>
    public static CustomYieldInstruction WaitForCompletion(this Tween? t) =>
        new WaitUntil(() => t == null || !t.active || t.completed);
}
