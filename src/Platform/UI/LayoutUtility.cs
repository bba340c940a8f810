namespace Engine.UI;

/// <summary>Something that reports sizes to layout: minimum, preferred and flexible, per axis (negative means "no opinion").</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangle sizes and positions during a layout pass: first horizontally, then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object whose parent layout should leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Reads the layout sizes of a rectangle from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    /// <summary>The value of the highest-priority enabled element that has one (not negative), else the default.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect == null) return 0;
        var value = defaultValue;
        var priority = int.MinValue;
        foreach (var c in rect.gameObject.ComponentsInternal)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { enabled: false }) continue;
            var v = property(e);
            if (v < 0) continue;
            if (e.layoutPriority > priority) { priority = e.layoutPriority; value = v; }
            else if (e.layoutPriority == priority && v > value) value = v;
        }
        return value;
    }

    internal static bool IgnoresLayout(GameObject go)
    {
        foreach (var c in go.ComponentsInternal)
            if (c is ILayoutIgnorer { ignoreLayout: true } && c is not Behaviour { enabled: false } && !c.IsDestroyed) return true;
        return false;
    }
}
