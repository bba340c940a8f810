/*
 * Works out the sizes of rows and columns and places their children, one axis at a time. The
 * horizontal input pass must come first: it collects the children into a list that the later
 * passes reuse, and stores the width totals. The vertical input pass then stores the height
 * totals. The pass that places children along an axis reads that axis's totals, so it must follow
 * the input pass for the same axis. The row and column classes only choose the axis and direction;
 * the arithmetic is shared, and changed settings mark the group dirty.
 */
namespace Engine.UI;

/// <summary>Margins inside a layout group's rectangle.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
    public override string ToString() => $"RectOffset(l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>
/// Base of the layout groups: places its active children (those not ignoring layout) inside its rectangle, minus
/// padding, and reports the sizes that takes.
/// </summary>
public abstract class LayoutGroup : WatchingLayoutController, ILayoutElement, ILayoutGroup
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    readonly List<RectTransform> _rectChildren = new();
    Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>
    /// Null becomes zero margins. There is no equality check, so assigning the same object again
    /// after editing its fields still marks the group dirty; the fields themselves report nothing.
    /// </summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Rebuilt from scratch on each horizontal pass, in hierarchy order. A child added,
        // switched off or set to ignore layout afterwards is not taken into account until this
        // runs again.
        _rectChildren.Clear();
        foreach (var child in rectTransform.Children)
            if (child is RectTransform rt && child.gameObject.activeInHierarchy && !LayoutUtility.IgnoresLayout(child.gameObject))
                _rectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => _totalMin.X;
    public float preferredWidth => _totalPreferred.X;
    public float flexibleWidth => _totalFlexible.X;
    public float minHeight => _totalMin.Y;
    public float preferredHeight => _totalPreferred.Y;
    public float flexibleHeight => _totalFlexible.Y;
    public int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>
    /// The share of spare space that goes before the content, from the left on axis 0 and from the
    /// top on axis 1.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();

    /// <summary>Where a block of the given size (padding excluded) starts along an axis, from the left or the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With width 200, margins of 10 on both sides and a block of 100, 120 is required and 80
        // is spare; an alignment of 0.5 starts the block at 10 + 40 = 50. When the block is too
        // large the surplus is negative, so any alignment above 0 moves the start back past the
        // margin.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Anchors a child to the top left and places it at <paramref name="pos"/> from the left or top edge with <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // Both anchors sit on one point, so sizeDelta is the child's actual size rather than a
        // difference from the parent's. They are set whole on either axis's call, while size and
        // position change only on the given axis.
        var anchor = new Vector2(0, 1);
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        var sd = rect.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        rect.sizeDelta = sd;
        var ap = rect.anchoredPosition;
        // The anchored position locates the pivot, and y grows upwards while pos counts down from
        // the top. With pos 10, size 40 and a pivot of 0.5, x becomes 30 and y becomes -30.
        if (axis == 0) ap.X = pos + size * rect.pivot.X;
        else ap.Y = -pos - size * (1f - rect.pivot.Y);
        rect.anchoredPosition = ap;
    }

    /// <summary>Places a child without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y);

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    internal override void InvokeDisable()
    {
        base.InvokeDisable();
        // Marked after the base has handled the disable, and skipped for a destroyed group.
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Hashes inputs that can change without passing through this group's setters: its own size,
    /// and the children's order, active flags and sizes. A child that ignores layout adds no size,
    /// so resizing it leaves the result alone. Placing children writes their sizeDelta, so the
    /// value can differ before and after a layout pass. HashCode is seeded per process; compare
    /// results only within one run.
    /// </summary>
    protected override int LayoutSignature()
    {
        var rt = rectTransform;
        var h = new HashCode();
        h.Add(rt.rect.size);
        foreach (var child in rt.Children)
        {
            h.Add(child.InstanceId);
            h.Add(child.gameObject.activeSelf);
            if (child is RectTransform c && !LayoutUtility.IgnoresLayout(c.gameObject)) h.Add(c.sizeDelta);
        }
        return h.ToHashCode();
    }
}

/// <summary>The shared arithmetic of the horizontal and vertical layout groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _reverse;

    public float spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool childForceExpandWidth { get => _forceW; set => Set(ref _forceW, value); }
    public bool childForceExpandHeight { get => _forceH; set => Set(ref _forceH, value); }
    public bool childControlWidth { get => _controlW; set => Set(ref _controlW, value); }
    public bool childControlHeight { get => _controlH; set => Set(ref _controlH, value); }
    public bool reverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? _controlW : _controlH;
        var forceExpand = axis == 0 ? _forceW : _forceH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the arrangement: widths in a column or heights in a row.
        // There the largest child decides the totals; along the arrangement the children add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;
        for (var i = 0; i < count; i++)
        {
            var (min, preferred, flexible) = GetChildSizes(rectChildren[i], axis, controlSize, forceExpand);
            if (alongOtherAxis)
            {
                // The totals began at the padding, so a group without children reports just its
                // padding.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a spacing after itself, and the last one has no neighbour. Two children
        // of 50 with spacing 10 and padding 20 give 20 + 60 + 60 - 10 = 130. The count check keeps
        // an empty group from losing a spacing it never added.
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below min, so the range used for interpolation when placing
        // children is never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var controlSize = axis == 0 ? _controlW : _controlH;
        var forceExpand = axis == 0 ? _forceW : _forceH;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
                // The child takes the inner space, but no less than its min and, unless flexible,
                // no more than its preferred size. For min 50 and preferred 100, an inner size of
                // 180 gives 100, or 180 if flexible, and an inner size of 30 gives 50. Taking the
                // larger of min and the upper bound matters because Math.Clamp throws when min
                // exceeds max.
                var required = Math.Clamp(innerSize, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its own size and is aligned within its slot. The two differ
                    // only when forced expansion widens the slot: own size 100 in a slot of 180 at
                    // alignment 0.5 moves by 40.
                    var own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignmentOnAxis);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible, the whole block is shifted by the alignment. The padding is
            // taken off the preferred total because GetStartOffset adds it again. Otherwise the
            // surplus is shared by weight: 100 spare over weights 1 and 3 gives a multiplier of
            // 25, so 25 and 75 extra.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // Says how far children grow from min to preferred: totals of 100 and 200 in a size of 150
        // give 0.5. Below the total min it stays at 0, so children keep their min sizes and run
        // past the edge. The check avoids dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only which child comes next; positions still advance from the left
            // or top.
            var child = rectChildren[_reverse ? count - 1 - k : k];
            var (min, preferred, flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // An uncontrolled child is aligned inside its slot, and the next position follows
                // from the slot's size, not the child's.
                var own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignmentOnAxis);
            }
            pos += childSize + _spacing;
        }
    }

    static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float min, preferred, flexible;
        if (!controlSize)
        {
            // The current size serves as both min and preferred, so interpolation cannot shrink
            // the slot below it.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows although they do not. A larger
        // weight is kept, so a child with 3 still gets three times the share of one raised to 1.
        if (forceExpand) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }
}

/// <summary>Places children in a row, left to right (or right to left with reverse arrangement).</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, as it fills the child list that the totals are computed from.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Reuses the children collected by the horizontal pass; the row's height comes from its
    /// tallest child.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children in a column, top to bottom (or bottom to top with reverse arrangement).</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width runs across a column, so the widest child decides it, while the vertical pass adds
        // up heights and spacing.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
