namespace Engine.Tweening;

/// <summary>
/// The tween manager: creates generic tweens and sequences, updates every tween once a frame (after the
/// components' Update) on scaled or unscaled time, and finds, kills or completes tweens by target or id.
/// </summary>
public static class DOTween
{
    static readonly List<Tween> Tweens = new();
    static bool _ticking;

    /// <summary>The ease of new tweeners (sequences start linear).</summary>
    public static Ease defaultEaseType = Ease.OutQuad;

    // ---- creating -------------------------------------------------------------------------------

    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new TweenerCore<float>(getter, setter, endValue, duration, TweenMath.Float));

    public static TweenerCore<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new TweenerCore<int>(getter, setter, endValue, duration, TweenMath.Int));

    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new TweenerCore<Vector2>(getter, setter, endValue, duration, TweenMath.Vector2));

    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new TweenerCore<Vector3>(getter, setter, endValue, duration, TweenMath.Vector3));

    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new TweenerCore<Color>(getter, setter, endValue, duration, TweenMath.Color));

    /// <summary>A float tween with no getter: from <paramref name="startValue"/> to <paramref name="endValue"/>.</summary>
    public static TweenerCore<float> To(Action<float> setter, float startValue, float endValue, float duration)
    {
        var value = startValue;
        return To(() => value, x => { value = x; setter(x); }, endValue, duration);
    }

    public static Sequence Sequence() => Register(new Sequence());

    internal static PunchTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) =>
        Register(new PunchTweener(getter, setter, punch, duration, vibrato, elasticity));

    static T Register<T>(T tween) where T : Tween
    {
        tween.addedThisTick = _ticking;
        Tweens.Add(tween);
        return tween;
    }

    /// <summary>Takes a tween out of the update list (it now belongs to a sequence).</summary>
    internal static void Detach(Tween tween)
    {
        // While updating, the list is cleaned at the end instead (sequenced tweens are skipped).
        if (!_ticking) Tweens.Remove(tween);
    }

    // ---- updating -------------------------------------------------------------------------------

    /// <summary>Updates every tween by this frame's time. Tweens created during the update first play next frame.</summary>
    public static void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            var scaled = Time.deltaTime;
            var unscaled = Time.unscaledDeltaTime;
            // Tweens added while updating go to the end of the list and are skipped by the count.
            var count = Tweens.Count;
            for (var i = 0; i < count && i < Tweens.Count; i++)
            {
                var t = Tweens[i];
                if (!t.active || t.addedThisTick || t.sequenceParent != null) continue;
                if (t.TargetGone) { t.KillSilently(); continue; }
                try { t.Advance(t.ignoreTimeScale ? unscaled : scaled); }
                catch (Exception e)
                {
                    Debug.LogException(new InvalidOperationException($"{t} failed and was killed", e));
                    t.KillSilently();
                }
            }
        }
        finally
        {
            _ticking = false;
            Tweens.RemoveAll(t => !t.active || t.sequenceParent != null);
            foreach (var t in Tweens) t.addedThisTick = false;
        }
    }

    // ---- finding and controlling ------------------------------------------------------------------

    /// <summary>
    /// Tweens whose target or id is <paramref name="targetOrId"/>. A sequence without a target of its own is
    /// counted as the tween of every target its tweens animate.
    /// </summary>
    static IReadOnlyList<Tween> Matching(object targetOrId)
    {
        // Most asks find nothing (a kill before every new tween, a reset of an idle object): they make no list.
        List<Tween>? list = null;
        foreach (var t in Tweens)
            if (t.active && t.sequenceParent == null && Matches(t, targetOrId)) (list ??= new List<Tween>()).Add(t);
        return list ?? (IReadOnlyList<Tween>)Array.Empty<Tween>();
    }

    static bool Matches(Tween t, object key)
    {
        if (Equals(t.target, key) || (t.id != null && Equals(t.id, key))) return true;
        if (t is Sequence s && s.target == null)
            foreach (var n in s.Nested())
                if (Equals(n.target, key) || (n.id != null && Equals(n.id, key))) return true;
        return false;
    }

    /// <summary>Kills the tweens of a target or id (completing them first when asked). Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        var list = Matching(targetOrId);
        for (var i = 0; i < list.Count; i++) list[i].Kill(complete);
        return list.Count;
    }

    public static int KillAll(bool complete = false)
    {
        var list = Tweens.Where(t => t.active && t.sequenceParent == null).ToList();
        for (var i = 0; i < list.Count; i++) list[i].Kill(complete);
        return list.Count;
    }

    public static int Complete(object targetOrId)
    {
        if (targetOrId == null) return 0;
        var list = Matching(targetOrId);
        for (var i = 0; i < list.Count; i++) list[i].CompleteNow();
        return list.Count;
    }

    public static int Pause(object targetOrId)
    {
        if (targetOrId == null) return 0;
        var list = Matching(targetOrId);
        for (var i = 0; i < list.Count; i++) list[i].playing = false;
        return list.Count;
    }

    public static int Play(object targetOrId)
    {
        if (targetOrId == null) return 0;
        var list = Matching(targetOrId);
        for (var i = 0; i < list.Count; i++) list[i].playing = true;
        return list.Count;
    }

    /// <summary>True when a live tween has this target or id (and, when asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        if (targetOrId == null) return false;
        var list = Matching(targetOrId);
        for (var i = 0; i < list.Count; i++)
            if (!alsoCheckIfIsPlaying || (list[i].playing && !list[i].completed)) return true;
        return false;
    }

    public static int TotalActiveTweens() => Tweens.Count(t => t.active && t.sequenceParent == null);

    /// <summary>Drops every tween without callbacks (awaiters are released).</summary>
    public static void Clear()
    {
        foreach (var t in Tweens.ToArray()) t.KillSilently();
        Tweens.Clear();
    }
}

/// <summary>Tweens that animate no object: delayed calls and plain values.</summary>
public static class DOVirtual
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, by default of real time.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var s = DOTween.Sequence().AppendInterval(delay);
        s.onStepComplete = callback;
        s.ignoreTimeScale = ignoreTimeScale;
        return s;
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing every value to <paramref name="onVirtualUpdate"/>.</summary>
    public static TweenerCore<float> Float(float from, float to, float duration, Action<float> onVirtualUpdate) =>
        DOTween.To(onVirtualUpdate, from, to, duration);
}
