namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (a text, an image, a layout group).</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController, ILayoutWatcher
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _h, _v;
    int _signature;
    WatchedSubtree _watched;

    public FitMode horizontalFit { get => _h; set { if (_h == value) return; _h = value; SetDirty(); } }
    public FitMode verticalFit { get => _v; set { if (_v == value) return; _v = value; SetDirty(); } }

    public RectTransform rectTransform => UIObjects.Rect(this);

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    void Fit(int axis)
    {
        var fit = axis == 0 ? _h : _v;
        if (fit == FitMode.Unconstrained) return;
        var rt = rectTransform;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    void SetDirty()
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

    bool ILayoutWatcher.CheckChanged()
    {
        if (_watched.Unchanged(transform)) return false;
        var h = new HashCode();
        h.Add(rectTransform.rect.size);
        foreach (var child in rectTransform.Children) { h.Add(child.InstanceId); h.Add(child.gameObject.activeSelf); }
        var s = h.ToHashCode();
        if (s == _signature) return false;
        _signature = s;
        return true;
    }
}
