using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the engine's messages, called in the phone engine's order:
/// Awake and OnEnable on creation or activation, Start once before the first Update (never in the frame that
/// created it during Update), Update, LateUpdate, OnDisable, OnDestroy, and the application's pause, focus and quit.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Started;
    internal bool StartQueued;
    internal bool InUpdateList;
    CancellationTokenSource? _destroyCts;
    internal List<Routine> Routines = new();
    internal List<PendingInvoke> Invokes = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull is { } go) Transform.MarkHierarchyChanged(go.transform);
            else Transform.MarkHierarchyChanged();
            if (IsDestroyed || !Awakened || !gameObject.activeInHierarchy) return;
            if (value) Runtime.World.EnableBehaviour(this);
            else Runtime.World.DisableBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Cancelled when this behaviour is destroyed.</summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    internal override void ResetAfterClone()
    {
        Started = StartQueued = InUpdateList = false;
        _destroyCts = null;
        Routines = new List<Routine>();
        Invokes = new List<PendingInvoke>();
    }

    internal override bool IsEnabledForLifecycle => _enabled;

    // ---- messages -----------------------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationFocus(bool focus) { }
    protected virtual void OnApplicationQuit() { }

    internal override void InvokeAwake() => Guard(Awake, nameof(Awake));
    // Called directly too: icons in flight are shown and hidden many times a second.
    internal override void InvokeEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { Failed(e, nameof(OnEnable)); }
    }

    internal override void InvokeDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { Failed(e, nameof(OnDisable)); }
    }
    internal override void InvokeDestroy()
    {
        Guard(OnDestroy, nameof(OnDestroy));
        _destroyCts?.Cancel();
        Routines.Clear();
        Invokes.Clear();
    }
    internal void InvokeStart() => Guard(Start, nameof(Start));
    // The per-frame messages are called directly: a delegate made per call would be garbage every frame.
    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { Failed(e, nameof(Update)); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Failed(e, nameof(LateUpdate)); }
    }
    internal void InvokePause(bool pause) => Guard(() => OnApplicationPause(pause), nameof(OnApplicationPause));
    internal void InvokeFocus(bool focus) => Guard(() => OnApplicationFocus(focus), nameof(OnApplicationFocus));
    internal void InvokeQuit() => Guard(OnApplicationQuit, nameof(OnApplicationQuit));

    void Guard(Action message, string what)
    {
        try { message(); }
        catch (Exception e) { Failed(e, what); }
    }

    // One failing component must not stop the frame, as on the phone engine.
    void Failed(Exception e, string what) =>
        Debug.LogException(new ComponentException($"{GetType().Name}.{what} on '{name}' failed", e));

    internal bool HasUpdate => Messages.Update;
    internal bool HasLateUpdate => Messages.LateUpdate;

    // Looked up once: the frame loop asks every behaviour every frame, and the shared table takes a lock.
    MessageTable.Entry? _messages;
    MessageTable.Entry Messages => _messages ??= MessageTable.Of(GetType());

    // ---- routines -----------------------------------------------------------------------------

    /// <summary>Runs <paramref name="routine"/> until its first yield now, then once a frame after Update.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (!isActiveAndEnabled && !(Awakened && gameObject.activeInHierarchy))
        {
            Debug.LogWarning($"Routine on '{name}' could not start because the object is inactive.");
            handle.Finish();
            return handle;
        }
        Routines.Add(handle);
        Runtime.World.TrackRoutines(this);
        handle.Step();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Finish();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Finish();
        Routines.Clear();
    }

    // ---- invokes ------------------------------------------------------------------------------

    public void Invoke(string methodName, float delay) => AddInvoke(methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => AddInvoke(methodName, delay, Math.Max(repeatRate, 0.0001f));

    void AddInvoke(string methodName, float delay, float repeat)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        Invokes.Add(new PendingInvoke(methodName, method, Time.time + Math.Max(0f, delay), repeat));
        Runtime.World.TrackInvokes(this);
    }

    public void CancelInvoke() => Invokes.Clear();
    public void CancelInvoke(string methodName) => Invokes.RemoveAll(i => i.Name == methodName);
    public bool IsInvoking() => Invokes.Count > 0;
    public bool IsInvoking(string methodName) => Invokes.Exists(i => i.Name == methodName);

    internal void RunDueInvokes()
    {
        if (!AnyInvokeDue()) return;
        // A copy, as an invoke may start or cancel others.
        foreach (var invoke in Invokes.ToArray())
        {
            if (IsDestroyed) return;
            if (!Invokes.Contains(invoke) || invoke.Due > Time.time) continue;
            if (invoke.Repeat > 0) invoke.Due += invoke.Repeat; else Invokes.Remove(invoke);
            try { invoke.Method.Invoke(this, null); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
    }

    // Most frames have none due: asked first so those frames copy nothing.
    bool AnyInvokeDue()
    {
        foreach (var invoke in Invokes)
            if (invoke.Due <= Time.time) return true;
        return false;
    }

    internal sealed class PendingInvoke(string name, MethodInfo method, float due, float repeat)
    {
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public float Due { get; set; } = due;
        public float Repeat { get; } = repeat;
    }
}

/// <summary>Wraps an exception thrown by a component's message, naming the component.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

/// <summary>Which messages a behaviour type overrides, so that the frame loop only calls those.</summary>
static class MessageTable
{
    public readonly record struct Entry(bool Update, bool LateUpdate);
    static readonly Dictionary<Type, Entry> Cache = new();

    public static Entry Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var e)) return e;
            e = new Entry(Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            Cache[type] = e;
            return e;
        }
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
