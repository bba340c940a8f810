/*
 * Gives engine objects their identity, their entry points for destruction and lookup, and the
 * copying of whole object trees. EngineObject keeps the id, name and destroyed flags itself and
 * passes destruction and searches on to Runtime.World. Instantiate goes to Cloner, which works in
 * a fixed order: copy the tree while recording each original and its copy in a map, redirect
 * fields through that map, attach the copy to a parent or scene, then activate it. Alive is the
 * test for a usable reference that destruction and cloning both start with.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

public enum FindObjectsInactive { Exclude, Include }
public enum FindObjectsSortMode { None, InstanceID }

/// <summary>Base of every engine object: a name, an identity and end-of-frame destruction.</summary>
public abstract class EngineObject
{
    static int _nextId;
    string _name = "";

    /// <summary>
    /// The counter is raised before it is read, so the first id is 1, and Interlocked keeps two
    /// threads from drawing the same number.
    /// </summary>
    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; private set; }

    /// <summary>
    /// A null name is stored as an empty string, so readers of this property need no null check.
    /// </summary>
    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame of its <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a call to <see cref="Destroy"/> and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public int GetInstanceID() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);

    // ---- creation and destruction -------------------------------------------------------------

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerAngles, Transform? parent = null) where T : EngineObject
    {
        // The clone is already attached and activated when this returns, so code that runs on
        // activation sees the pose from before the two assignments below.
        var clone = Cloner.Instantiate(original, parent, false);
        var t = clone switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null) { t.position = position; t.eulerAngles = eulerAngles; }
        return clone;
    }

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        // Null and destroyed objects are ignored. An object whose destruction is only pending
        // still passes, because Alive looks at IsDestroyed alone.
        if (!obj.Alive()) return;
        Runtime.World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Alive()) return;
        Runtime.World.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj) => SceneManager.MoveToDontDestroyOnLoad(obj);

    // ---- finding --------------------------------------------------------------------------------

    public static T? FindFirstObjectByType<T>(FindObjectsInactive inactive = FindObjectsInactive.Exclude) where T : class
    {
        // The scan covers components and tests each with a type pattern, so T may also be an
        // interface. With several matches, the order of AllComponents decides which one is
        // returned.
        foreach (var c in Runtime.World.AllComponents(inactive == FindObjectsInactive.Include))
            if (c is T t) return t;
        return null;
    }

    public static T? FindAnyObjectByType<T>(FindObjectsInactive inactive = FindObjectsInactive.Exclude) where T : class =>
        FindFirstObjectByType<T>(inactive);

    public static T[] FindObjectsByType<T>(FindObjectsInactive inactive = FindObjectsInactive.Exclude, FindObjectsSortMode sort = FindObjectsSortMode.None) where T : class
    {
        var list = new List<T>();
        foreach (var c in Runtime.World.AllComponents(inactive == FindObjectsInactive.Include))
            if (c is T t) list.Add(t);
        // T is only known to be a class, hence the casts through object to reach the id. Ids are
        // handed out in rising order, so lower, earlier ids come first; without this sort the
        // order is that of AllComponents.
        if (sort == FindObjectsSortMode.InstanceID) list.Sort((a, b) => ((EngineObject)(object)a).InstanceId.CompareTo(((EngineObject)(object)b).InstanceId));
        return list.ToArray();
    }

    public static T[] FindObjectsByType<T>(FindObjectsSortMode sort) where T : class => FindObjectsByType<T>(FindObjectsInactive.Exclude, sort);
}

/// <summary>
/// Being an extension, Alive can be called on a null reference. EngineObject defines no equality
/// operator of its own, so a destroyed object still compares as not null and only Alive tells it
/// apart.
/// </summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects. Use this instead of comparing with null.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>A field type that needs its own copy when its component is instantiated (events with listeners, for instance).</summary>
public interface IInstantiateCopy
{
    /// <summary>Returns the copy for the clone; <paramref name="remap"/> maps objects of the original hierarchy to the clone's.</summary>
    object CopyForInstance(Func<object?, object?> remap);
}

/// <summary>Clones code-built templates: the hierarchy, every component's fields, and references inside it remapped to the copy.</summary>
static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!original.Alive()) throw new ArgumentException("Instantiate was given a destroyed or missing template.", nameof(original));
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}."),
        };

        // Keys are compared by reference, so a type that overrides Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CloneTree(sourceRoot, map);
        cloneRoot.name = sourceRoot.name + "(Clone)";
        // Remapping waits until the whole tree is copied, because a field may point to an object
        // that is cloned later, such as a parent's component referring to a grandchild. It also
        // precedes activation, so code run by ActivateTree finds the clone's own references.
        foreach (var (from, to) in map)
            if (to is Component component) RemapFields(component, from, map);

        var world = Runtime.World;
        // A tree with neither parent nor scene counts as inactive, so it must be attached before
        // ActivateTree. A destroyed parent is treated like none, and the clone becomes a scene
        // root.
        if (parent.Alive()) cloneRoot.transform.SetParentInternal(parent, worldPositionStays, notify: false);
        else world.AttachRoot(cloneRoot, SceneManager.SceneForNewObjects());
        world.ActivateTree(cloneRoot);

        // A component template has its whole GameObject and children copied; the map then yields
        // the copy that matches the given component.
        return original is GameObject ? (T)(EngineObject)cloneRoot : (T)map[original];
    }

    static GameObject CloneTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        // The clone starts with no components and no transform; the loop over the source's
        // components supplies both. Children come after it, because they need clone.transform as
        // their parent.
        var clone = GameObject.CreateDetached(source.name, source.activeSelf);
        clone.tag = source.tag;
        clone.layer = source.layer;
        map[source] = clone;
        foreach (var component in source.ComponentsInternal)
        {
            var copy = component.CloneShallow();
            copy.AttachCloneTo(clone);
            map[component] = copy;
        }
        foreach (Transform child in source.transform)
        {
            var childClone = CloneTree(child.gameObject, map);
            childClone.transform.SetParentInternal(clone.transform, false, notify: false);
        }
        return clone;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] FieldsOf(Type type)
    {
        // The lock covers lookup and fill, since Dictionary does not support concurrent writes.
        // Each type is reflected over once.
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // DeclaredOnly with a walk up the base types is needed because GetFields does not
            // return private fields of a base class. The walk stops at Component or Behaviour,
            // whose own fields are left as CloneShallow and AttachCloneTo made them. Readonly
            // fields of a class type are kept: a readonly List would otherwise stay shared between
            // original and clone.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || f.FieldType.IsClass) fields.Add(f);
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    static void RemapFields(Component clone, EngineObject original, Dictionary<EngineObject, EngineObject> map)
    {
        // Transforms, subclasses included, are skipped; CloneTree builds their parent links
        // through SetParentInternal.
        if (clone is Transform) return;
        // Only objects inside the copied tree are in the map. A reference to anything outside it,
        // such as a shared manager, stays as it is.
        object? Remap(object? value) => value is EngineObject eo && map.TryGetValue(eo, out var to) ? to : value;
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value == null) continue;
            var copy = CopyValue(value, Remap);
            // Strings, boxed values and references outside the tree come back as the same object,
            // so those fields are not written.
            if (!ReferenceEquals(copy, value)) field.SetValue(clone, copy);
        }
    }

    /// <summary>
    /// Decides per value whether the clone gets its own copy. Arrays and lists recurse into their
    /// elements, so a List of arrays of components is remapped at the innermost level. Types not
    /// listed here, such as a dictionary or a plain class, fall to the default and stay shared with
    /// the original.
    /// </summary>
    static object? CopyValue(object value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case EngineObject:
                return remap(value);
            case IInstantiateCopy copyable:
                return copyable.CopyForInstance(remap);
            case string:
                return value;
            case Array array:
            {
                // Array.Clone is shallow. That is enough for value elements such as int, while
                // reference elements are then copied or remapped one by one, with nulls left in
                // place.
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var item = copy.GetValue(i);
                        if (item != null) copy.SetValue(CopyValue(item, remap), i);
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Only List itself gets here, not its subclasses, so creating the same closed type
                // gives a list that accepts the same elements in the same order.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item == null ? null : CopyValue(item, remap));
                return copy;
            }
            default:
                return value;
        }
    }
}
