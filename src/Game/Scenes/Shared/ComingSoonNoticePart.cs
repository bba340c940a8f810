/*
 * Builds the notice's canvas, pill, icon and text, wires them into a ComingSoonNotice and returns
 * it for the caller to keep.
 */
using Engine;
using Engine.UI;

/// <summary>The "coming soon" notice: a cream pill low on the screen, over every screen, taking no taps.</summary>
public static class ComingSoonNoticePart
{
    /// <summary>Above the alerts.</summary>
    public const int SortingOrder = 200;

    public static ComingSoonNotice Build()
    {
        var root = UiNode.Canvas("ComingSoonNotice", SortingOrder);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // At order 200 this canvas lies over the others, so without this its graphics could catch
        // taps meant for the screen below.
        group.blocksRaycasts = false;
        group.interactable = false;
        var panel = root.Image("Panel", "panel").AnchorAt(0.5f, 0f).Size(820, 150).At(0, 470);
        panel.Shadow(Palette.SoftShadow, 0, -8);
        panel.Icon("Icon", "construction", 96).AnchorAt(1f, 0.5f).At(-36, 4);
        // The right inset of 150 clears the icon, which reaches 36 + 96 = 132 in from that edge.
        var text = panel.Text("Text", "", 50, bold: true, align: TextAnchor.MiddleCenter).Stretch(40, 16, 150, 16).ShrinkToFit(30);
        var notice = root.gameObject.AddComponent<ComingSoonNotice>();
        notice._text = text.Get<RtlText>();
        notice._group = group;
        notice._panel = panel.rect;
        root.Wake();
        return notice;
    }
}
