/*
 * Holds a scene object's components and active flag, and answers searches over the hierarchy.
 * Structure lives in the transforms: parents, children, scene and effective activity are all
 * reached through them, while RootScene ties the top of a tree to a scene. Changes to activity or
 * components are recorded here first, and Runtime.World is then told to activate or deactivate
 * what is affected. Cloner builds copies through CreateDetached and AttachClonedComponent, which
 * bypass the public constructors and AddComponent.
 */
namespace Engine;

/// <summary>An object in a scene: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform sits at index 0: the constructor adds it first, ReplaceTransform reuses its
    /// slot and AttachClonedComponent inserts it at the front.
    /// </summary>
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Consulted only on an object without a parent; null there means the tree is not in any scene.
    /// </summary>
    internal Scene.Data? RootScene;

    /// <summary>Creates an active object at the root of the scene new objects go to.</summary>
    public GameObject(string name = "GameObject") : this(name, true, attach: true) { }

    /// <summary>Creates an object with the given components; a <see cref="Transform"/> subclass replaces the plain transform.</summary>
    public GameObject(string name, params Type[] components) : this(name, true, attach: false)
    {
        // Transform types go first, wherever they stand in the list, so the other components are
        // attached to an object that already has its final transform.
        foreach (var type in components)
            if (typeof(Transform).IsAssignableFrom(type)) ReplaceTransform(type);
        // Attaching comes before the remaining components are added, since AddComponent activates
        // a component only when the object is active in the hierarchy, which needs a scene or a
        // parent.
        Runtime.World.AttachRoot(this, SceneManager.SceneForNewObjects());
        foreach (var type in components)
            if (!typeof(Transform).IsAssignableFrom(type)) AddComponent(type);
    }

    GameObject(string name, bool active, bool attach)
    {
        this.name = name;
        _activeSelf = active;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (attach) Runtime.World.AttachRoot(this, SceneManager.SceneForNewObjects());
    }

    /// <summary>
    /// Undoes the transform the constructor made and leaves an empty shell for Cloner. Until
    /// AttachClonedComponent receives a Transform, transform is null and members that read it, such
    /// as activeInHierarchy, will throw.
    /// </summary>
    internal static GameObject CreateDetached(string name, bool active)
    {
        var go = new GameObject(name, active, attach: false);
        go._components.Clear();
        go.transform = null!;
        return go;
    }

    public Transform transform { get; private set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set => Transform.SetAndMarkChanged(ref field, value); }
    public GameObject gameObject => this;

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Recurses up the parents, so one inactive ancestor makes everything below it inactive. With
    /// no parent, the answer depends on RootScene: a detached root is inactive even when its own
    /// flag is true.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && !IsDestroyed && (transform.parent?.gameObject.activeInHierarchy ?? RootScene != null);

    public Scene scene
    {
        get
        {
            // Only the root's RootScene is read, so a child reports its root's scene, and a tree
            // outside any scene gives a default Scene.
            var root = transform.root.gameObject;
            return root.RootScene != null ? new Scene(root.RootScene) : default;
        }
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    internal List<Component> ComponentsInternal => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Effective activity is read before and after the flag changes, because the flag alone
        // does not decide it.
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        Transform.MarkHierarchyChanged(transform);
        var isActive = activeInHierarchy;
        // Under an inactive parent both readings are false: the new flag is kept, but World has
        // nothing to activate or deactivate until an ancestor is switched on.
        if (wasActive == isActive) return;
        if (isActive) Runtime.World.ActivateTree(this);
        else Runtime.World.DeactivateTree(this);
    }

    // ---- components ---------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform, so a request the current one already satisfies returns
            // it. Asking for plain Transform therefore never replaces a subclass.
            if (type.IsInstanceOfType(transform)) return transform;
            return ReplaceTransform(type);
        }
        // Needs a public parameterless constructor; an abstract type or one without it makes
        // CreateInstance throw before the object is changed.
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        Transform.MarkHierarchyChanged(transform);
        // Activation comes last, when the component is attached and listed, so code it runs can
        // already find the component through GetComponent. On an inactive object this step is left
        // to a later ActivateTree.
        if (activeInHierarchy) Runtime.World.ActivateComponent(component);
        return component;
    }

    Transform ReplaceTransform(Type type)
    {
        var replacement = (Transform)Activator.CreateInstance(type)!;
        var old = transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        var index = _components.IndexOf(old);
        // Reusing the old slot keeps the transform first and the other components in order.
        if (index >= 0) _components[index] = replacement; else _components.Insert(0, replacement);
        transform = replacement;
        // References to the old transform held elsewhere are not redirected; the flag makes Alive
        // return false for them.
        old.IsDestroyed = true;
        return replacement;
    }

    internal void AttachClonedComponent(Component component)
    {
        // A cloned transform becomes the object's transform and goes to the front; other
        // components are appended, which keeps the source's order.
        if (component is Transform t)
        {
            transform = t;
            _components.Insert(0, t);
        }
        else _components.Add(component);
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in list order. Components awaiting destruction still count; only
        // those already destroyed are passed over.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since everything below it is
        // inactive too.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a child's entire subtree is searched before its next sibling, so a deep
        // match under the first child wins over a direct one on the second.
        foreach (Transform child in transform)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Follows the same pruning and depth-first order as GetComponentInChildren, with one list
        // passed down so that no level builds its own array.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (Transform child in transform) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Skipping does not end the search, because an inactive object can have an active
            // parent: with this object off and its parent on, the parent's component is found.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parent)
            if (includeInactive || t.gameObject.activeInHierarchy) list.AddRange(t.gameObject.GetComponents<T>());
        return list.ToArray();
    }

    // ---- finding by name and tag --------------------------------------------------------------

    /// <summary>Finds an active object by name, or by a path of names separated by '/'.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        // Outer slashes are trimmed before splitting, so "/A/B/" gives "A" and "B". The last part
        // is matched against the object itself, the earlier ones against its ancestors.
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var go in Runtime.World.AllGameObjects(includeInactive: false))
        {
            if (go.name != parts[^1]) continue;
            if (parts.Length == 1) return go;
            Transform? t = go.transform;
            var ok = true;
            // Climbs one parent per name, from the last but one to the first, and stops at a
            // mismatch or when the parents run out.
            for (var i = parts.Length - 2; i >= 0 && ok; i--)
            {
                t = t?.parent;
                ok = t != null && t.name == parts[i];
            }
            // After the climb t is the ancestor that matched the first name. For a path of several
            // names, a leading slash requires it to be a root: with X above A, "A/B" matches X/A/B
            // but "/A/B" does not.
            if (ok && (!nameOrPath.StartsWith('/') || t?.parent == null)) return go;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) =>
        Runtime.World.AllGameObjects(false).FirstOrDefault(g => g.CompareTag(tag));

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Runtime.World.AllGameObjects(false).Where(g => g.CompareTag(tag)).ToArray();

    /// <summary>
    /// Sets only the flag, without the change mark or the World activation that SetActive performs,
    /// so the caller has to take care of both where they matter.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
}
