using Engine;
using Engine.UI;

/// <summary>
/// The idle hints' layer of the farm screen: over the farm's controls and the leaves, under the tutorial pointer,
/// the panels and the dialogs. A hand in three poses, the basket's copy that travels with the harvest hand and the
/// see-through copy that travels with the merge hand; nothing on it takes a tap.
/// </summary>
public static class GuideOverlayPart
{
    public const int SortingOrder = 40;
    const float HandSize = 190f;
    const float BasketGhostSize = 150f;
    /// <summary>About a crop's picture on the board; the factory guide scales it up for buildings.</summary>
    const float MergeGhostSize = 150f;
    const float MergeGhostAlpha = 0.6f;
    const float FramesPerSecond = 10f;

    public static GuideOverlay Build()
    {
        var root = UiNode.Canvas("GuideOverlay", SortingOrder);
        root.Get<GraphicRaycaster>().enabled = false;
        var layer = root.Child("GuideLayer").Stretch();
        // The hand grips the basket's handle from in front; the see-through crop or building lies over the fist
        // that carries it, so the player sees what is being moved.
        var basketGhost = layer.Icon("BasketGhost", "basket", BasketGhostSize).Active(false);
        var harvestHand = Hand(layer, "HarvestHand");
        var tapHand = Hand(layer, "TapHand");
        var mergeHand = Hand(layer, "MergeHand");
        var mergeGhost = layer.Image("MergeGhost", null, Color.white.WithAlpha(MergeGhostAlpha)).Size(MergeGhostSize, MergeGhostSize).Active(false);
        mergeGhost.Get<Image>().preserveAspect = true;

        var open = SpriteCatalog.Default.Get("guide_hand_open");
        var grip = SpriteCatalog.Default.Get("guide_hand_grip");
        var tap = SpriteCatalog.Default.Get("guide_hand_tap");
        root.With<GuideOverlay>(o =>
        {
            o._canvas = root.Get<Canvas>();
            o._animationRoot = layer.rect;
            o._handImage = harvestHand.Get<Image>();
            o._plantHandImage = tapHand.Get<Image>();
            o._mergeHandImage = mergeHand.Get<Image>();
            o._ghostImage = basketGhost.Get<Image>();
            o._mergeGhostImage = mergeGhost.Get<Image>();
            // An open hand reaching, then closing on what it carries; a pointing hand for a tap.
            o._basketHoldFrames = [open, open, grip, grip];
            o._basketGhostSprite = SpriteCatalog.Default.Get("basket");
            o._clickFrames = [open, tap, tap, tap];
            o._mergeHoldFrames = [open, open, grip, grip];
            o._handFramesPerSecond = FramesPerSecond;
            o._ghostMoveDuration = 1f;
            o._repeatDelay = 1.5f;
            o._clickFramesPerSecond = FramesPerSecond;
            o._clickFadeDuration = 0.4f;
            o._clickRepeatDelay = 1.2f;
            o._mergeFramesPerSecond = FramesPerSecond;
            o._mergeMoveDuration = 1f;
            o._mergeRepeatDelay = 1.5f;
        });
        root.Wake();
        return root.Get<GuideOverlay>();
    }

    // The fingertip is the picture's touch point, so the hand rests on its target rather than covering it.
    static UiNode Hand(UiNode layer, string name) =>
        layer.Icon(name, "guide_hand_open", HandSize).Pivot(0.33f, 0.85f).Active(false);
}
