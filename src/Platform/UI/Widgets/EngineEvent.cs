namespace Engine.UI;

/// <summary>
/// Listener lists shared by the event kinds: calls a snapshot of the listeners in the order added, logging (not
/// rethrowing) a listener's exception so the others still run. An instantiated copy of a component gets its own list
/// with the same listeners; a listener that is a method of an object in the copied hierarchy is re-bound to that
/// object's copy, the way set-up listeners follow a copied template.
/// </summary>
public abstract class EngineEventBase<TDelegate> : IInstantiateCopy where TDelegate : Delegate
{
    List<TDelegate> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    protected void InvokeEach(Action<TDelegate> call)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { call(listener); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (EngineEventBase<TDelegate>)MemberwiseClone();
        copy._listeners = new List<TDelegate>(_listeners.Count);
        foreach (var listener in _listeners) copy._listeners.Add(Rebind(listener, remap));
        return copy;
    }

    static TDelegate Rebind(TDelegate listener, Func<object?, object?> remap)
    {
        if (listener.GetInvocationList().Length != 1 || listener.Target is not EngineObject target) return listener;
        var mapped = remap(target);
        if (ReferenceEquals(mapped, target) || mapped == null) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}

/// <summary>An event without arguments (a button's click).</summary>
public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke() => InvokeEach(l => l());
}

/// <summary>An event with one argument (a toggle's state, a slider's value, a scroll position, a text).</summary>
public class EngineEvent<T> : EngineEventBase<Action<T>>
{
    // Without listeners nothing is built: a slider's value set every frame by a tween must not allocate.
    public void Invoke(T arg)
    {
        if (listenerCount > 0) InvokeAll(arg);
    }

    void InvokeAll(T arg) => InvokeEach(l => l(arg));
}
