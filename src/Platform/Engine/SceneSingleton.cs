namespace Engine;

/// <summary>
/// The one live <typeparamref name="T"/> of the loaded scenes, for a service's static accessor: found on first use
/// and cached while it lives. A search that found nothing is not repeated until some component has been activated
/// or enabled since (a scene load, an object made by code), so polling an absent service every frame costs nothing.
/// Objects of an earlier engine boot are destroyed, so they are never served.
/// </summary>
public static class SceneSingleton<T> where T : Component
{
    static T? _current;
    static bool _missed;
    static int _missedAt;

    /// <summary>How often the scenes were searched; lets a test see that a miss is remembered.</summary>
    internal static int Searches { get; private set; }

    /// <summary>The cached one, or the first active and enabled one of the loaded scenes (none while it is being destroyed).</summary>
    public static T? Get()
    {
        if (_current.Alive()) return _current;
        _current = null;
        if (_missed && _missedAt == World.Appearances) return null;
        Searches++;
        if (Runtime.World.FindFirstActive<T>(c => !IsLeaving(c)) is { } found)
        {
            _current = found;
            _missed = false;
            return found;
        }
        _missed = true;
        _missedAt = World.Appearances;
        return null;
    }

    /// <summary>The one served now, without searching.</summary>
    public static T? Cached => _current.Alive() ? _current : null;

    /// <summary>Like <see cref="Get"/>, but makes one on a new object named after the type when there is none.</summary>
    public static T GetOrCreate()
    {
        if (Get() is { } found) return found;
        var made = (T)new GameObject(typeof(T).Name).AddComponent(typeof(T));
        Serve(made);
        return made;
    }

    /// <summary>From Awake: serves <paramref name="self"/> unless a live one is already served.</summary>
    public static void Register(T self)
    {
        if (!_current.Alive()) Serve(self);
    }

    /// <summary>
    /// From Awake, for a service of which only one may exist: a second copy destroys its whole object and gets
    /// false; the first is served and gets true.
    /// </summary>
    public static bool Claim(T self)
    {
        var live = Get();
        if (live != null && !ReferenceEquals(live, self))
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        Serve(self);
        return true;
    }

    /// <summary>From OnDestroy: forgets <paramref name="self"/> if it is the one served.</summary>
    public static void Clear(T self)
    {
        if (ReferenceEquals(_current, self)) _current = null;
    }

    /// <summary>Forgets the one served and destroys its object (at the end of the frame; meanwhile none is served).</summary>
    public static void StopForReload()
    {
        var live = Get();
        _current = null;
        if (live != null) EngineObject.Destroy(live.gameObject);
    }

    static void Serve(T self)
    {
        _current = self;
        _missed = false;
    }

    static bool IsLeaving(Component c)
    {
        if (c.IsDestroyPending) return true;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.IsDestroyPending) return true;
        return false;
    }
}
