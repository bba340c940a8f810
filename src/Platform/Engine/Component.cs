using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A part of a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string value) => gameObject.CompareTag(value);

    internal bool Awakened;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal GameObject? OwnerOrNull => _gameObject;

    /// <summary>Notes that what this object draws changed, so kept drawings of it and its parents are made again.</summary>
    internal void MarkDrawnChanged() => _gameObject?.transform.NoteDrawnChange();

    /// <summary>Sets a field that shapes what this object draws, noting a change only when the value differs.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDrawnChanged();
    }

    /// <summary>Whether moving this component's object can change what a pointer hits (it is hit, clips hits or looks).</summary>
    internal virtual bool CanTakeHits => this is ICanvasRaycastFilter;

    internal virtual Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.AssignNewId();
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        copy.Awakened = false;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Clears engine state the copy must not share with its original.</summary>
    internal virtual void ResetAfterClone() { }

    internal void AttachCloneTo(GameObject owner)
    {
        _gameObject = owner;
        owner.AttachClonedComponent(this);
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // Lifecycle hooks used by every component; Behaviour makes them overridable messages.
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnable() { }
    internal virtual void InvokeDisable() { }
    internal virtual void InvokeDestroy() { }
    internal virtual bool IsEnabledForLifecycle => true;
}
