using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation (degrees about z) and scale of an object, its parent and its ordered children.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    Transform? _parent;
    List<Transform> _children = new();
    Vector3 _localPosition;
    Vector3 _localEuler;
    Vector3 _localScale = Vector3.One;

    /// <summary>Grows on every change of this transform or an ancestor's, so caches of world values can tell when to refresh.</summary>
    public int Version { get; private set; }
    static int _versionSource;

    /// <summary>
    /// Grows on any change that can alter what lies under a still pointer: a transform moved, an object activated,
    /// a component added, enabled or destroyed, a raycast setting changed. The event system raycasts again only then.
    /// </summary>
    public static int HierarchyVersion => _hitSource + _structureSource;
    static int _hitSource;

    /// <summary>
    /// Grows on the changes of <see cref="HierarchyVersion"/> other than plain moves: parents, sibling order,
    /// activation, components and raycast settings. Lists of what can be hit are rebuilt only then.
    /// </summary>
    public static int StructureVersion => _structureSource;
    static int _structureSource;

    /// <summary>
    /// Grows on the changes of <see cref="StructureVersion"/> that name no transform (a canvas's sort order, a
    /// raycast setting). What follows one subtree's structure checks it beside <see cref="SubtreeStructure"/>.
    /// </summary>
    public static int LooseStructureVersion => _looseStructure;
    static int _looseStructure;

    /// <summary>
    /// Grows on every change of the structure under this transform or of its own: children added, removed or
    /// reordered, objects activated, components added, enabled or destroyed. A change elsewhere, flying icons
    /// taken from their pool, leaves it as it is.
    /// </summary>
    internal int SubtreeStructure { get; private set; }

    /// <summary>Notes a change that can alter what is hit without moving a transform.</summary>
    public static void MarkHierarchyChanged()
    {
        _versionSource++;
        _structureSource++;
        _looseStructure++;
    }

    /// <summary>Notes a change of structure at <paramref name="at"/>: it and every ancestor get a new structure stamp.</summary>
    public static void MarkHierarchyChanged(Transform at)
    {
        _versionSource++;
        var stamp = ++_structureSource;
        for (var t = at; t != null; t = t._parent) t.SubtreeStructure = stamp;
    }

    /// <summary>Sets a field that decides what is hit, noting a change only when the value differs.</summary>
    internal static void SetAndMarkChanged<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkHierarchyChanged();
    }

    internal override void ResetAfterClone()
    {
        _parent = null;
        _children = new List<Transform>();
        _cachedWorldVersion = _cachedInverseVersion = _hitsKnownAt = -1;
        Version = 0;
        DrawnBounds = null;
        KeptGroups = default;
    }

    internal void TakeOver(Transform old)
    {
        // Another transform in the old one's place: nothing kept of the old one's subtree can be trusted.
        _looseStructure++;
        _structureSource++;
        CarriesRenderer = old.CarriesRenderer;
        _localPosition = old._localPosition;
        _localEuler = old._localEuler;
        _localScale = old._localScale;
        _parent = old._parent;
        _children = old._children;
        old._children = new List<Transform>();
        foreach (var child in _children) child._parent = this;
        if (_parent != null)
        {
            var i = _parent._children.IndexOf(old);
            if (i >= 0) _parent._children[i] = this;
        }
        old._parent = null;
    }

    // ---- hierarchy ----------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= _children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {_children.Count} children, not {index + 1}.");
        return _children[index];
    }

    /// <summary>The children in sibling order, for the engine's own reading: a list, so walking it makes no enumerator.</summary>
    internal List<Transform> Children => _children;

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in t._children)
                if (child.name == part) { next = child; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (gameObject.RootScene?.Roots.IndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            _parent.OnChildrenChanged();
        }
        else if (gameObject.RootScene != null)
        {
            var roots = gameObject.RootScene.Roots;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
        }
        MarkHierarchyChanged(this);
        MarkChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot make '{newParent.name}' the parent of its ancestor '{name}'.");
            return;
        }
        SetParentInternal(newParent, worldPositionStays, notify: true);
    }

    internal void SetParentInternal(Transform? newParent, bool worldPositionStays, bool notify)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        var world = Runtime.World;
        var wasActive = notify && gameObject.activeInHierarchy;
        var worldPos = position;
        var worldEuler = eulerAngles;
        var worldScale = lossyScale;
        var oldScene = gameObject.scene;
        var oldParent = _parent;

        if (_parent != null)
        {
            _parent._children.Remove(this);
            if (notify) _parent.OnChildrenChanged();
        }
        else if (gameObject.RootScene != null) world.DetachRoot(gameObject);

        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else if (notify) world.AttachRoot(gameObject, oldScene.data ?? SceneManager.SceneForNewObjects());

        if (worldPositionStays)
        {
            position = worldPos;
            eulerAngles = worldEuler;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (oldParent != null) MarkHierarchyChanged(oldParent);
        MarkHierarchyChanged(this);
        MarkChanged();
        if (!notify) return;
        newParent?.OnChildrenChanged();
        OnParentChanged();
        var isActive = gameObject.activeInHierarchy;
        if (isActive && !wasActive) world.ActivateTree(gameObject);
        else if (!isActive && wasActive) world.DeactivateTree(gameObject);
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    public void DetachChildren()
    {
        foreach (var child in _children.ToArray()) child.SetParent(null);
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Called when this transform's local values change.</summary>
    protected virtual void OnLocalChanged() { }

    protected void MarkChanged()
    {
        MarkTreeChanged();
        NoteDrawnChange();
        // A subtree with nothing that is hit or clips hits (a twinkling star, a bobbing badge and its label) moves
        // without the pointer's target changing.
        if (SubtreeCanTakeHits()) _hitSource++;
    }

    // Whether this transform or one under it can take hits, as worked out at the structure version kept beside it:
    // what can be hit changes only with the structure.
    int _hitsKnownAt = -1;
    bool _subtreeTakesHits;

    bool SubtreeCanTakeHits()
    {
        if (_hitsKnownAt == _structureSource) return _subtreeTakesHits;
        var any = CanTakeHitsHere();
        for (var i = 0; !any && i < _children.Count; i++) any = _children[i].SubtreeCanTakeHits();
        (_hitsKnownAt, _subtreeTakesHits) = (_structureSource, any);
        return any;
    }

    bool CanTakeHitsHere()
    {
        if (OwnerOrNull is not { } owner) return true;
        foreach (var c in owner.ComponentsInternal)
            if (c.CanTakeHits && !c.IsDestroyed) return true;
        return false;
    }

    void MarkTreeChanged()
    {
        Version = ++_versionSource;
        if (CarriesRenderer) Renderer.NoteWorldChange();
        foreach (var child in _children) child.MarkTreeChanged();
    }

    /// <summary>Set once a renderer was enabled on this object: its moves are world changes (see <see cref="Renderer.WorldChanges"/>).</summary>
    internal bool CarriesRenderer;

    /// <summary>
    /// Grows when something under this transform (or itself) moves, resizes or changes what it draws, so kept
    /// bounds of what the subtree draws, in this transform's own units, can tell when they are stale.
    /// </summary>
    internal int SubtreeStamp { get; private set; }
    static int _stampSource;

    /// <summary>
    /// Like <see cref="SubtreeStamp"/>, but grows only when this transform itself moves, resizes or changes what
    /// it draws, not when something under it does: what the graphic on it draws depends on no more.
    /// </summary>
    internal int OwnStamp { get; private set; }

    /// <summary>The bounds the canvas drawer keeps for this subtree (see <see cref="Engine.UI.DrawnBounds"/>).</summary>
    internal Engine.UI.DrawnBounds? DrawnBounds;

    /// <summary>What the canvas groups above make of this transform (see <see cref="Engine.UI.CanvasGroup.Effective"/>).</summary>
    internal Engine.UI.CanvasGroup.Kept KeptGroups;

    /// <summary>Notes that what this transform's subtree draws may have changed shape: it and every ancestor get a new stamp.</summary>
    internal void NoteDrawnChange()
    {
        var stamp = ++_stampSource;
        OwnStamp = stamp;
        for (var t = this; t != null; t = t._parent) t.SubtreeStamp = stamp;
    }

    /// <summary>
    /// Notes a change of this rectangle's own shape, which reshapes every descendant anchored to it: the whole
    /// subtree and every ancestor get a new stamp.
    /// </summary>
    internal void NoteReshaped()
    {
        var stamp = ++_stampSource;
        StampTree(stamp);
        for (var t = _parent; t != null; t = t._parent) t.SubtreeStamp = stamp;
    }

    void StampTree(int stamp)
    {
        SubtreeStamp = OwnStamp = stamp;
        foreach (var child in _children) child.StampTree(stamp);
    }

    // ---- local values -------------------------------------------------------------------------

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkChanged(); OnLocalChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set { if (_localEuler == value) return; _localEuler = value; MarkChanged(); OnLocalChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkChanged(); OnLocalChanged(); }
    }

    /// <summary>Rotation about z in degrees (the only rotation a 2D game uses).</summary>
    public float localRotationZ
    {
        get => _localEuler.Z;
        set => localEulerAngles = new Vector3(_localEuler.X, _localEuler.Y, value);
    }

    // ---- world values -------------------------------------------------------------------------

    /// <summary>Row-vector matrix: a local point p maps to the world as Vector3.Transform(p, localToWorldMatrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_cachedWorldVersion == Version) return _cachedWorld;
            var local = LocalMatrix();
            _cachedWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
            _cachedWorldVersion = Version;
            return _cachedWorld;
        }
    }

    Matrix4x4 _cachedWorld;
    int _cachedWorldVersion = -1;

    /// <summary>Kept like <see cref="localToWorldMatrix"/>: hit tests ask it of every candidate each time the pointer is tested.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_cachedInverseVersion == Version) return _cachedInverse;
            _cachedInverse = Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
            _cachedInverseVersion = Version;
            return _cachedInverse;
        }
    }

    Matrix4x4 _cachedInverse;
    int _cachedInverseVersion = -1;

    protected virtual Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateRotationZ(_localEuler.Z * MathF.PI / 180f) * Matrix4x4.CreateTranslation(localPosition);

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 eulerAngles
    {
        get
        {
            var z = 0f;
            for (var t = this; t != null; t = t._parent) z += t._localEuler.Z;
            return new Vector3(_localEuler.X, _localEuler.Y, Normalize(z));
        }
        set
        {
            var parentZ = 0f;
            for (var t = _parent; t != null; t = t._parent) parentZ += t._localEuler.Z;
            localEulerAngles = new Vector3(value.X, value.Y, Normalize(value.Z - parentZ));
        }
    }

    static float Normalize(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var t = _parent; t != null; t = t._parent) s *= t._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, worldToLocalMatrix);

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>The path of names from the root, separated by '/'.</summary>
    public string Path()
    {
        var names = new List<string>();
        for (var t = this; t != null; t = t._parent) names.Add(t.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
