/*
 * Resizes its own rectangle one axis at a time, asking LayoutUtility for the minimum or preferred
 * size and writing it with the anchors as they stand. An axis left Unconstrained keeps its size,
 * and changing either mode marks the layout dirty.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (a text, an image, a layout group).</summary>
public class ContentSizeFitter : WatchingLayoutController, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _h, _v;

    public FitMode horizontalFit { get => _h; set { if (_h == value) return; _h = value; SetDirty(); } }
    public FitMode verticalFit { get => _v; set { if (_v == value) return; _v = value; SetDirty(); } }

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

    /// <summary>
    /// Hashes the own size and, in order, each direct child's id and active flag, so resizing,
    /// reordering or toggling a child gives a new value.
    /// </summary>
    protected override int LayoutSignature()
    {
        var h = new HashCode();
        h.Add(rectTransform.rect.size);
        foreach (var child in rectTransform.Children) { h.Add(child.InstanceId); h.Add(child.gameObject.activeSelf); }
        return h.ToHashCode();
    }
}
