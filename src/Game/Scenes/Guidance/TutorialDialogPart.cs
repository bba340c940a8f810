using Engine;
using Engine.UI;

/// <summary>
/// The tutorial's text panel: a cream bubble with the neighbour's small portrait at its right, where a Persian line
/// starts, and three places for it: under the order strip, in the middle, over the product shelf.
/// </summary>
public static class TutorialDialogPart
{
    const float Width = 980f;
    const float Height = 250f;
    const float PortraitSize = 190f;

    /// <param name="upFromTop">how far under the top edge the upper place is (the header and the order strip)</param>
    /// <param name="downFromBottom">how far over the bottom edge the lower place is (the footer and the shelf)</param>
    public static TutorialDialog Build(UiNode layer, float upFromTop, float downFromBottom, string name = "TutorialDialog")
    {
        var up = layer.Child(name + "Up").AnchorAt(0.5f, 1f).Pivot(0.5f, 0.5f).At(0, -upFromTop - Height / 2);
        var mid = layer.Child(name + "Mid").At(0, 0);
        var down = layer.Child(name + "Down").AnchorAt(0.5f, 0f).Pivot(0.5f, 0.5f).At(0, downFromBottom + Height / 2);

        var dialog = layer.Child(name).Stretch();
        var panel = dialog.Image(name + "Panel", "panel").Size(Width, Height).Shadow(Palette.SoftShadow, 0, -8);
        var frame = panel.Image("PortraitFrame", "circle", Palette.PictureBack).AnchorAt(1f, 0.5f).Size(PortraitSize, PortraitSize).At(40, 10)
            .Outline(Palette.Outline, 4);
        frame.Icon("Portrait", "niloofar", PortraitSize - 20);
        var text = panel.Text(name + "Text", "", 50, Palette.BodyText).Stretch(50, 24, PortraitSize - 10, 24).ShrinkToFit(32);
        dialog.With<TutorialDialog>(d =>
        {
            d._rtlText = text.Get<RtlText>();
            d._panel = panel.transform;
            d._helperUp = up.transform;
            d._helperMid = mid.transform;
            d._helperDown = down.transform;
        });
        dialog.Active(false);
        return dialog.Get<TutorialDialog>();
    }
}
