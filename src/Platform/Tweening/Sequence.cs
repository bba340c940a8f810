/*
 * Plays a list of timed items by turning the sequence's own progress into a position and moving
 * every affected item there. Tween.Goto calls ApplyAt, which calls MoveTo, which calls Goto on the
 * child tweens, so nested sequences work by recursion. Tweens have to be added before the first
 * Goto, since Adoptable refuses them afterwards. The direction of a move comes from comparing the
 * new position with _position, and RestartLoop must reset that field between loops that both run
 * forwards.
 */
namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. Tweens put in a sequence belong to it: their own delay becomes
/// part of their place, endless loops play once, and they cannot be controlled on their own any more.
/// Callbacks fire when the timeline passes their time going forwards.
/// </summary>
public sealed class Sequence : Tween
{
    abstract class Item(float at)
    {
        public float At = at;
    }

    sealed class TweenItem(float at, Tween tween) : Item(at)
    {
        public readonly Tween Tween = tween;
        /// <summary>
        /// Finite for an endless tween too, because Insert sets its loops to 1 before the item is
        /// made.
        /// </summary>
        public float End => At + (float)Tween.FullDuration;
    }

    sealed class CallbackItem(float at, Action callback) : Item(at)
    {
        public readonly Action Callback = callback;
        /// <summary>
        /// Set when the timeline passes the callback and cleared when it moves back before it or a
        /// loop restarts, so it runs once per forward pass.
        /// </summary>
        public bool Fired;
    }

    readonly List<Item> _items = new();
    /// <summary>
    /// Where the last tween really starts, its delay included. Callbacks and appended intervals
    /// leave it alone, so Join still finds that tween after them.
    /// </summary>
    float _lastInsertTime;
    float _position;

    /// <summary>
    /// Linear keeps the children at their own pace. Another ease bends the time of the whole
    /// timeline, and one that overshoots makes it run backwards for a while.
    /// </summary>
    internal Sequence() : base(Ease.Linear) { }

    public Sequence Append(Tween t) => Insert(duration, t);

    /// <summary>Plays <paramref name="t"/> at the same time as the tween added last.</summary>
    public Sequence Join(Tween t) => Insert(_lastInsertTime, t);

    public Sequence Prepend(Tween t)
    {
        // Checked before Shift, so a refused tween does not move the existing items. A 1 s tween
        // with a 0.5 s delay moves them by 1.5 s and then starts at 0.5.
        if (!Adoptable(t)) return this;
        Shift((float)t.FullDuration + t.delay);
        return Insert(0f, t);
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        if (!Adoptable(t)) return this;
        DOTween.Detach(t);
        // The delay moves into the position and is then cleared, as a child is driven by Goto,
        // which does not count delays. Appending a 1 s tween with a 0.5 s delay to a 2 s sequence
        // starts it at 2.5 and makes the length 3.5.
        atPosition = Math.Max(0f, atPosition) + t.delay;
        t.delay = 0f;
        if (t.loops < 0) t.loops = 1;
        // A finished child has to stay active, because Goto ignores inactive tweens and a later
        // loop or a backward move needs it again.
        t.autoKill = false;
        // From here Kill, CompleteNow and Restart do nothing when called on the child.
        t.sequenceParent = this;
        _items.Add(new TweenItem(atPosition, t));
        _lastInsertTime = atPosition;
        duration = Math.Max(duration, atPosition + (float)t.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        // Only the length grows and no item is stored; the next Append starts after the gap.
        duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        Shift(Math.Max(0f, interval));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (callback == null) return this;
        atPosition = Math.Max(0f, atPosition);
        _items.Add(new CallbackItem(atPosition, callback));
        // A callback past the end lengthens the sequence, so its time is still reached.
        duration = Math.Max(duration, atPosition);
        return this;
    }

    bool Adoptable(Tween? t)
    {
        if (t == null) { Debug.LogWarning("A missing tween cannot be added to a sequence."); return false; }
        // The started flag is set by the first Goto, not on creation, so a tween or sequence still
        // waiting out its delay passes this test.
        if (t == this || t.sequenceParent != null || !t.active || t.started)
        {
            Debug.LogWarning($"{t} cannot be added to a sequence: it is already playing, killed or in another sequence.");
            return false;
        }
        if (started) { Debug.LogWarning("Tweens cannot be added to a sequence that has started."); return false; }
        return true;
    }

    void Shift(float by)
    {
        foreach (var item in _items) item.At += by;
        duration += by;
        _lastInsertTime = 0f;
    }

    /// <summary>
    /// Nothing to read here: each child takes its start value at its own first Goto, so a second
    /// tween of the same object continues from where the first left it.
    /// </summary>
    internal override void Startup() { }

    /// <summary>
    /// Progress already includes the ease and yoyo. In a 4 s linear yoyo sequence, 1 s into loop 1
    /// gives the fraction 0.75 and position 3.
    /// </summary>
    internal override void ApplyAt(long loop, float local, bool callbacks) =>
        MoveTo(duration * Progress(loop, local), callbacks);

    void MoveTo(float to, bool callbacks)
    {
        var from = _position;
        _position = to;
        if (to >= from)
        {
            // A copy, because a callback may insert another callback while the items are being
            // walked.
            foreach (var item in _items.ToArray())
            {
                if (!active) return;
                switch (item)
                {
                    case CallbackItem c when !c.Fired && c.At <= to:
                        // Marked even when callbacks are off, so a silent jump does not leave it
                        // to run later.
                        c.Fired = true;
                        if (callbacks) Fire(c.Callback);
                        break;
                    // A child gets one last Goto past its end, which clamps and completes it, and
                    // is then left alone so it cannot overwrite later tweens. With At 1 and End 3,
                    // a move from 2.5 to 4 completes it and the next move skips it.
                    case TweenItem ti when to >= ti.At && !(ti.Tween.completed && from >= ti.End):
                        ti.Tween.Goto(to - ti.At, callbacks);
                        break;
                }
            }
            return;
        }
        // Last to first, so when several tweens drive one value the earliest has the final say.
        for (var i = _items.Count - 1; i >= 0 && active; i--)
        {
            switch (_items[i])
            {
                case CallbackItem c when c.Fired && c.At > to:
                    c.Fired = false;
                    break;
                // Skips children that lie wholly before both positions. With At 1 and End 3,
                // moving from 4 to 2 sends the child to 1, and moving from 4 to 0.5 puts it at 0.
                case TweenItem ti when ti.Tween.started && from >= ti.At && !(to >= ti.End && from >= ti.End):
                    ti.Tween.Goto(Math.Max(0f, to - ti.At), callbacks);
                    break;
            }
        }
    }

    /// <summary>Puts every started tween back at its start, last first, without callbacks.</summary>
    internal override void RestartLoop()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            switch (_items[i])
            {
                case CallbackItem c: c.Fired = false; break;
                case TweenItem { Tween.started: true } ti: ti.Tween.Goto(0, callbacks: false); break;
            }
        }
        // Makes the next MoveTo count as a forward move from the start.
        _position = 0f;
    }

    internal override void OnEnded()
    {
        // KillSilently is used because Kill refuses tweens that have a parent. Waiting tasks
        // finish, but the children's onKill is not raised.
        foreach (var item in _items)
            if (item is TweenItem ti) ti.Tween.KillSilently();
    }

    /// <summary>Tweens of this sequence (and of sequences inside it), for finding tweens by target.</summary>
    internal IEnumerable<Tween> Nested()
    {
        foreach (var item in _items)
            if (item is TweenItem ti)
            {
                // Yields a parent before its children, lazily, so no item may be added until the
                // caller has finished enumerating.
                yield return ti.Tween;
                if (ti.Tween is Sequence s)
                    foreach (var n in s.Nested()) yield return n;
            }
    }
}
