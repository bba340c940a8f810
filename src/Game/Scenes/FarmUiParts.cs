using Engine;
using Engine.UI;

/// <summary>Pieces the farm's builders share: progress bars and picture-only icons.</summary>
static class FarmUiParts
{
    public static readonly Color Soil = Color.FromHex("#A9743A");
    public static readonly Color Wood = Color.FromHex("#C98B4E");
    public static readonly Color Gold = Color.FromHex("#F6C343");
    public static readonly Color CashGreen = Color.FromHex("#58B368");
    public static readonly Color GemPurple = Color.FromHex("#8E5BEA");
    public static readonly Color Shade = new(0.16f, 0.09f, 0.04f, 0.35f);

    /// <summary>A picture that keeps its proportions and takes no taps.</summary>
    public static UiNode Icon(this UiNode parent, string name, string sprite, float size) =>
        parent.Image(name, sprite).Size(size, size).Also(n => n.Get<Image>().preserveAspect = true);

    public static UiNode Also(this UiNode node, Action<UiNode> setup)
    {
        setup(node);
        return node;
    }

    /// <summary>A track with a fill of that colour; a display only, never dragged.</summary>
    public static Slider Bar(this UiNode parent, string name, string fillColour, float width, float height, out UiNode node)
    {
        node = parent.Image(name, "bar_bg").Size(width, height);
        var area = node.Child("FillArea").Stretch(8, 8, 8, 8);
        var fill = area.Image("Fill", "bar_fill_" + fillColour).Stretch();
        var slider = node.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rect;
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }
}
