using Engine;
using Engine.UI;

/// <summary>
/// The bonus leaves' layer of the farm scene: over the farm screen and under every popup, with the leaf spawner,
/// the place a leaf starts from (the top of the screen) and the leaf template, a tappable clover-green leaf.
/// </summary>
public static class LeafPart
{
    /// <summary>Over the farm screen, under the popups.</summary>
    public const int SortingOrder = 30;

    public static void Build(Camera farmCamera)
    {
        var root = UiNode.Canvas("Leaves", SortingOrder);
        // Seen through the farm's camera, so the leaves go with the farm while the village has the view.
        var canvas = root.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = farmCamera;
        var layer = root.Child("LeafLayer").Stretch();
        var origin = layer.Child("LeafOrigin").AnchorAt(0.5f, 1f).Size(10, 10).At(-120, -260);
        var template = Template(root);
        root.With<LeafGenerator>(g =>
        {
            g._leafOriginPosition = origin.transform;
            g._leafObject = template;
            g._leafParent = layer.transform;
        });
        root.Wake();
    }

    static Leaf Template(UiNode root)
    {
        var leaf = root.Child("BonusLeaf").AnchorAt(0.5f, 1f).Size(10, 10).Active(false);
        var button = leaf.Image("LeafButton", "glow", Color.white.WithAlpha(0.55f), raycastTarget: true).Size(170, 170).Tappable();
        var picture = button.Icon("LeafImage", "leaf", 120);
        leaf.With<Leaf>(l =>
        {
            l._button = button.Get<Button>();
            l._image = picture.gameObject;
        });
        return leaf.Get<Leaf>();
    }
}
