/*
 * Builds the node trees that both building panels share and returns the pieces their views must
 * hold. A panel's Build calls Dialog first, puts its own product page on the dialog's panel, adds
 * ConstructionPage to that same panel, then attaches its view to Root and wakes it last. Nothing
 * here reads the state of a building: the texts start empty, and the returned records are how a
 * view reaches them. LocalizedLabel stands apart and serves the texts of the factory's product
 * cards.
 */
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// What the factory and animal-farm panels are built of alike: the cream dialog with its close button, the sell and
/// test buttons at the bottom corners, and the construction page (name, level, picture, countdown and speed-up).
/// </summary>
public static class BuildingPanelPart
{
    public const float Width = 960f;
    public const float Height = 1360f;
    /// <summary>Over the farm screen, under the gem confirmation and alerts they open.</summary>
    public const int SortingOrder = 60;

    public sealed record Frame(UiNode Root, DialogFrame Dialog, Button Close, Button Outside, Button Sell, Button Test);

    public static Frame Dialog(string name)
    {
        var root = UiNode.Canvas(name, SortingOrder);
        var dialog = root.Dialog(Width, Height, "", titleSize: 62);
        // Both panels give this title to their view as the building's name label, so a long name
        // shrinks from 62 down to 36 at the least.
        dialog.Title.ShrinkToFit(36);
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;
        var sell = panel.Image("SellButton", "button_red", raycastTarget: true).Tappable().AnchorAt(0f, 0f).Size(150, 130).At(36, 34);
        sell.Icon("SellIcon", "recycle_bin", 84).At(0, 6);
        // Built switched off and handed to the view as _testUpgrade; nothing in this builder turns
        // it on.
        var test = panel.Button("TestUpgradeButton", "button_blue", "+1", 48).AnchorAt(1f, 0f).Size(150, 130).At(-36, 34).Active(false);
        return new Frame(root, dialog, close, outside, sell.Get<Button>(), test.Get<Button>());
    }

    /// <summary>The page shown while the building is built.</summary>
    public sealed record Construction(UiNode Page, RtlText Name, RtlText Level, RtlText Label, Image Picture, RtlText Remaining, Slider Bar, Button SpeedUp, RtlText SpeedUpLabel, RtlText SpeedUpPrice);

    /// <summary>
    /// The insets match those of the panels' product pages, so the two pages cover the same area.
    /// Neither is switched off here; the view gets both objects to choose between.
    /// </summary>
    public static Construction ConstructionPage(UiNode panel)
    {
        var page = panel.Child("UnderConstruction").Stretch(0, 0, 0, 190);
        var name = page.Text("ConstructingName", "", 60, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(820, 80).At(0, -30);
        var level = page.Text("ConstructingLevel", "", 44, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(820, 60).At(0, -110);

        var frame = page.Image("PictureBack", "circle", Palette.PictureBack).Size(460, 460).At(0, 130);
        var picture = frame.Icon("ConstructionPicture", null!, 400).At(0, 0);
        // The tint sits on the Image, not on a sprite, so it also colours the building picture put
        // in later.
        picture.Get<Image>().color = Palette.Veil;
        frame.Icon("Hammer", "construction", 150).AnchorAt(1f, 1f).At(20, 10);
        var banner = frame.Image("Banner", "button_orange").AnchorAt(0.5f, 0f).Size(420, 100).At(0, -30);
        var label = banner.Title("ConstructingLabel", "", 44).Stretch(16, 14, 16, 6);

        var remaining = page.Title("ConstructionTimeRemaining", "", 64).Size(600, 90).At(0, -175);
        var bar = page.Bar("ConstructionBar", "orange", 680, 56, out var barNode);
        barNode.At(0, -250);
        // It shares its height with the corner buttons, so its width matters: centred in 960 it
        // spans 250 to 710, between the sell button's end at 186 and the test button's start at
        // 774.
        var speedUp = page.Image("ConstructionSpeedUp", "button_purple", raycastTarget: true).Tappable().AnchorAt(0.5f, 0f).Size(460, 150).At(0, 50);
        var speedUpParts = speedUp.GemCaption("ConstructionSpeedUp", "", 48, 80);
        // Five of these values are RtlText, so swapping two of them still compiles and shows up
        // only as text in the wrong place.
        return new Construction(page, name.Get<RtlText>(), level.Get<RtlText>(), label.Get<RtlText>(), picture.Get<Image>(),
            remaining.Get<RtlText>(), bar, speedUp.Get<Button>(), speedUpParts.Caption.Get<RtlText>(), speedUpParts.Price.Get<RtlText>());
    }

    /// <summary>Text set through its localisation component (the card titles): shaped for Persian by it.</summary>
    public static UiNode LocalizedLabel(UiNode parent, string name, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleRight)
    {
        var node = parent.Child(name);
        var text = node.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.color = color;
        text.alignment = align;
        // The label must not catch taps meant for what lies under it.
        text.raycastTarget = false;
        node.With<TextLocalization>(t => t._textComp = text);
        return node;
    }
}
