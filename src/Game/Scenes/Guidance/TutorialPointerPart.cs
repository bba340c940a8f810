using Engine;
using Engine.UI;

/// <summary>
/// The tutorial's layer over a screen: a canvas of its own above the screen's controls and the idle guides, below
/// the panels and dialogs, which takes no taps. The pointer (the chunky arrow, the tilted and the upright hand) and
/// the glow that marks its target live on it.
/// </summary>
public static class TutorialPointerPart
{
    /// <summary>Over "MainUI" (10), the leaves (30) and the idle guides (40); under the panels (60 and up) and dialogs (88).</summary>
    public const int SortingOrder = 50;
    const float PointerSize = 220f;
    const float GlowSize = 300f;

    /// <summary>A full-screen layer on its own sorting order under <paramref name="root"/>'s canvas.</summary>
    public static UiNode Layer(UiNode root, string name = "TutorialLayer")
    {
        var layer = root.Child(name).Stretch();
        var canvas = layer.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = SortingOrder;
        return layer;
    }

    public static TutorialPointer Build(UiNode layer, string name = "TutorialPointer")
    {
        // The glow is the pointer's sibling, under it, so it neither turns with the arrow nor covers the hand.
        var glow = layer.Image(name + "Glow", "tutorial_glow", Palette.TutorialGlow).Size(GlowSize, GlowSize).With<TutorialGlow>();
        var pointer = layer.Image(name, "tutorial_hand_kaj").Size(PointerSize, PointerSize).Also(n => n.Get<Image>().preserveAspect = true);
        // The arrow's picture points right; the hand's fingertip is up and to the left of its middle.
        var arrowHead = pointer.Child("ArrowDirection").At(PointerSize, 0);
        var fingertip = pointer.Child("Fingertip").At(-0.25f * PointerSize, 0.27f * PointerSize);
        pointer.With<TutorialPointer>(p =>
        {
            p._image = pointer.Get<Image>();
            p._arrow = SpriteCatalog.Default.Get("tutorial_arrow");
            p._handKaj = SpriteCatalog.Default.Get("tutorial_hand_kaj");
            p._handSaf = SpriteCatalog.Default.Get("tutorial_hand_saf");
            p.centerOfTarget = glow.gameObject;
            p.origin_arrow = arrowHead.transform;
            p.origin_handKaj = fingertip.transform;
        });
        return pointer.Get<TutorialPointer>();
    }
}
