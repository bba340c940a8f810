using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on; it is checked once a frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits for scaled seconds, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for real seconds, unaffected by the time scale, counted from the moment it is yielded.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine started by <see cref="Behaviour.StartRoutine"/>; yield it to wait for its end.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    object? _waitingOn;
    float _waitUntil;
    bool _waitRealtime;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Advances the routine when what it waits on is over. Returns false once it has ended.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (!Ready()) return true;
        _waitingOn = null;
        LastStepFrame = Time.frameCount;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(new ComponentException($"Routine on '{Owner.name}' failed", e));
                Finish();
                return false;
            }
            if (IsDone) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _waitRealtime = false;
                    _waitUntil = Time.time + w.Seconds;
                    _waitingOn = w;
                    return true;
                case WaitForSecondsRealtime w:
                    _waitRealtime = true;
                    _waitUntil = Time.unscaledTime + w.Seconds;
                    _waitingOn = w;
                    return true;
                default:
                    _waitingOn = current;
                    return true;
            }
        }
        Finish();
        return false;
    }

    bool Ready() => _waitingOn switch
    {
        null => true,
        WaitForSeconds => Time.time >= _waitUntil,
        WaitForSecondsRealtime => Time.unscaledTime >= _waitUntil,
        CustomYieldInstruction c => !c.keepWaiting,
        Routine r => r.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    /// <summary>The frame this routine last ran in, so that a routine started during Update waits for the next frame.</summary>
    internal int LastStepFrame = -1;
}
