namespace Engine.UI;

/// <summary>
/// Runs layout passes: sizes are gathered bottom-up and applied top-down, horizontally first, then vertically.
/// Changed layouts are rebuilt once per frame before drawing; <see cref="ForceRebuildLayoutImmediate"/> does it now.
/// </summary>
public static class LayoutRebuilder
{
    static readonly HashSet<RectTransform> Dirty = new();
    static readonly List<Behaviour> Controllers = new();

    internal static void Reset()
    {
        Dirty.Clear();
        Controllers.Clear();
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (!layoutRoot.Alive()) return;
        Calculate(layoutRoot, e => e.CalculateLayoutInputHorizontal());
        Control(layoutRoot, c => c.SetLayoutHorizontal());
        Calculate(layoutRoot, e => e.CalculateLayoutInputVertical());
        Control(layoutRoot, c => c.SetLayoutVertical());
        Dirty.Remove(layoutRoot);
    }

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to (its topmost enclosing layout group) for the next rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (!rect.Alive()) return;
        var root = rect;
        while (root.parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(root)) return;
        Dirty.Add(root);
    }

    internal static void Register(Behaviour controller)
    {
        if (!Controllers.Contains(controller)) Controllers.Add(controller);
    }

    internal static void Unregister(Behaviour controller) => Controllers.Remove(controller);

    /// <summary>Rebuilds the layouts marked since the last pass and those whose children or size changed, shallow ones first.</summary>
    internal static void RebuildDirty()
    {
        // By index: watching and marking never register or drop controllers.
        for (var i = 0; i < Controllers.Count; i++)
            if (Controllers[i] is ILayoutWatcher w and Behaviour { isActiveAndEnabled: true } c && w.CheckChanged())
                MarkLayoutForRebuild(UIObjects.Rect(c));
        if (Dirty.Count == 0) return;
        var roots = Dirty.Where(r => r.Alive() && r.gameObject.activeInHierarchy).OrderBy(Depth).ToArray();
        Dirty.Clear();
        foreach (var r in roots)
        {
            try { ForceRebuildLayoutImmediate(r); }
            catch (Exception e) { Debug.LogException(new InvalidOperationException($"Layout of '{r.name}' failed", e)); }
        }
        // A pass may change sizes that other layouts watch; they are picked up next frame.
    }

    static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    static bool HasEnabled<T>(GameObject go) where T : class
    {
        foreach (var c in go.ComponentsInternal)
            if (c is T && !c.IsDestroyed && c is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    static bool HasEnabled<T>(Transform t) where T : class => HasEnabled<T>(t.gameObject);

    static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        var go = rect.gameObject;
        if (!go.activeInHierarchy) return;
        var any = false;
        foreach (var c in go.ComponentsInternal)
            if (c is ILayoutElement or ILayoutGroup && !c.IsDestroyed) { any = true; break; }
        if (!any) return;
        foreach (var child in rect.Children)
            if (child is RectTransform rc) Calculate(rc, action);
        foreach (var c in go.ComponentsInternal.ToArray())
            if (c is ILayoutElement e && c is Behaviour { isActiveAndEnabled: true }) action(e);
    }

    static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        var go = rect.gameObject;
        if (!go.activeInHierarchy) return;
        var controllers = go.ComponentsInternal.Where(c => c is ILayoutController && c is Behaviour { isActiveAndEnabled: true }).Cast<ILayoutController>().ToArray();
        if (controllers.Length == 0) return;
        foreach (var c in controllers) if (c is ILayoutSelfController) action(c);
        foreach (var c in controllers) if (c is not ILayoutSelfController) action(c);
        foreach (var child in rect.Children)
            if (child is RectTransform rc) Control(rc, action);
    }
}

/// <summary>A layout controller that notices, each frame, changes it was not told about (children added, hidden or resized).</summary>
interface ILayoutWatcher
{
    bool CheckChanged();
}

/// <summary>
/// A layout controller known to the rebuilder while it is enabled: it marks its rectangle for a rebuild when its
/// settings change, and notices the changes it was not told about by a signature of what it lays out from.
/// </summary>
public abstract class WatchingLayoutController : Behaviour, ILayoutWatcher
{
    int _signature;
    WatchedSubtree _watched;

    public RectTransform rectTransform => UIObjects.Rect(this);

    protected void SetDirty()
    {
        if (Awakened && !IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    internal override void InvokeEnable()
    {
        LayoutRebuilder.Register(this);
        base.InvokeEnable();
        SetDirty();
    }

    internal override void InvokeDisable()
    {
        LayoutRebuilder.Unregister(this);
        base.InvokeDisable();
    }

    /// <summary>A hash of what the layout is made from (its size, its children); looked at only when something under it changed.</summary>
    protected abstract int LayoutSignature();

    bool ILayoutWatcher.CheckChanged()
    {
        if (_watched.Unchanged(transform)) return false;
        var s = LayoutSignature();
        if (s == _signature) return false;
        _signature = s;
        return true;
    }
}

/// <summary>
/// What a watcher saw of its subtree when it last looked: while nothing under it moved, resized or changed its
/// structure, the sizes and children it watches cannot have changed, so it need not look again.
/// </summary>
struct WatchedSubtree
{
    int _stamp, _structure, _loose;
    bool _seen;

    public bool Unchanged(Transform t)
    {
        if (_seen && _stamp == t.SubtreeStamp && _structure == t.SubtreeStructure && _loose == Transform.LooseStructureVersion) return true;
        (_stamp, _structure, _loose, _seen) = (t.SubtreeStamp, t.SubtreeStructure, Transform.LooseStructureVersion, true);
        return false;
    }
}
