/*
 * Gives an object layout sizes set by hand, reported through the same interface that images and
 * layout groups use. The property setters share one helper that stores a value only if it differs
 * and then asks for a rebuild of the parent rectangle. Enabling and disabling ask for the same
 * rebuild.
 */
namespace Engine.UI;

/// <summary>Overrides the layout sizes of its object (negative values leave them to the other elements), or takes it out of layout.</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignore;
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    int _priority = 1;

    public bool ignoreLayout { get => _ignore; set => Set(ref _ignore, value); }
    public float minWidth { get => _minW; set => Set(ref _minW, value); }
    public float minHeight { get => _minH; set => Set(ref _minH, value); }
    public float preferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float preferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float flexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float flexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    public int layoutPriority { get => _priority; set => Set(ref _priority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    void SetDirty()
    {
        // The parent is marked because its layout is what uses these sizes. Nothing happens before
        // the element is awake, after it is destroyed, or under a parent that is not a
        // RectTransform.
        if (Awakened && !IsDestroyed && transform.parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    internal override void InvokeEnable() { base.InvokeEnable(); SetDirty(); }
    internal override void InvokeDisable() { base.InvokeDisable(); SetDirty(); }
}
