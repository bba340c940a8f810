using Engine;
using Engine.UI;

/// <summary>
/// What the village popups are built of alike: the cream dialog with its close button and dimmed outside, a
/// picture on a warm disc, a figure with its icon, a requirement line with its tick, and the progress ring.
/// </summary>
public static class VillagePanelPart
{
    /// <summary>Over the village screen, under the gem confirmation and alerts they open.</summary>
    public const int SortingOrder = 60;

    public sealed record Frame(UiNode Root, DialogFrame Dialog, Button Close, Button Outside);

    public static Frame Dialog(string name, float width, float height, string title = "")
    {
        var root = UiNode.Canvas(name, SortingOrder);
        var dialog = root.Dialog(width, height, title, titleSize: 62);
        dialog.Title.ShrinkToFit(36);
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        return new Frame(root, dialog, close, outside);
    }

    public sealed record PictureParts(UiNode Back, UiNode Picture);

    /// <summary>A picture on a warm disc ("PictureBack"), the picture itself named <paramref name="name"/>.</summary>
    public static PictureParts Picture(UiNode parent, string name, string sprite, float size)
    {
        var back = parent.Image(name + "Back", "circle", Palette.PictureBack).Size(size, size);
        var picture = back.Icon(name, sprite, size * 0.86f).At(0, 4);
        return new PictureParts(back, picture);
    }

    public sealed record FigureParts(UiNode Cell, UiNode Value);

    /// <summary>A rounded cell with an icon at its right and its value ("…Value") beside it, as Persian reads.</summary>
    public static FigureParts Figure(UiNode parent, string name, string icon, float width = 270, float height = 110)
    {
        var cell = parent.Image(name, "panel_inner").Size(width, height);
        cell.Icon(name + "Icon", icon, 76).AnchorAt(1f, 0.5f).At(-14, 0);
        var value = cell.Text(name + "Value", "0", 46, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).Stretch(14, 8, 96, 8).ShrinkToFit(26);
        return new FigureParts(cell, value);
    }

    public sealed record RequirementParts(UiNode Row, UiNode Value, UiNode Label, UiNode Tick);

    /// <summary>A requirement: icon, the amount ("…Value"), its caption ("…Label") and the tick ("…Tick") when met.</summary>
    public static RequirementParts Requirement(UiNode parent, string name, string icon, string caption, float width = 760)
    {
        var row = parent.Image(name, "panel_inner").Size(width, 120);
        var label = row.Text(name + "Label", caption, 42, Palette.BodyText, bold: true).AnchorAt(1f, 0.5f).Size(330, 90).At(-30, 0).ShrinkToFit(26);
        row.Icon(name + "Icon", icon, 84).AnchorAt(0.5f, 0.5f).At(-20, 0);
        var value = row.Text(name + "Value", "0", 50, Palette.BodyText, bold: true, TextAnchor.MiddleLeft).AnchorAt(0f, 0.5f).Size(230, 90).At(110, 0).ShrinkToFit(28);
        var tick = row.Icon(name + "Tick", "checkmark", 76).AnchorAt(0f, 0.5f).At(20, 0).Active(false);
        return new RequirementParts(row, value, label, tick);
    }

    /// <summary>The population a house gives: its figure ("PopulationValue") with a caption beside it.</summary>
    public static FigureParts Population(UiNode parent, string caption)
    {
        var figure = Figure(parent, "Population", "h2", 420, 116);
        figure.Cell.Text("PopulationCaption", caption, 38, Palette.BodyText).AnchorAt(1f, 0.5f).Size(170, 80).At(-100, 0);
        figure.Value.Stretch(14, 8, 270, 8);
        return figure;
    }

    /// <summary>The green build button alone at the bottom of the dialog.</summary>
    public static Button ConstructButton(DialogFrame dialog)
    {
        var construct = dialog.PrimaryAlone("ConstructButton");
        var button = construct.Image("Back", "button_green").Stretch().Tappable();
        construct.Title("ConstructLabel", UiNode.Caption("village_construct_button", "بساز"), 56).Stretch(24, 18, 24, 8);
        return button.Get<Button>();
    }

    /// <summary>
    /// A progress ring: a dark track, a gold fill that turns with the value (a filled image as the slider's fill)
    /// and a cream middle for whatever sits inside.
    /// </summary>
    public static Slider Ring(UiNode parent, string name, float size, out UiNode node)
    {
        node = parent.Image(name, "circle", Palette.RingTrack).Size(size, size);
        var fill = node.Image("RingFill", "circle", Palette.RingFill).Stretch();
        var image = fill.Get<Image>();
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = 2;
        image.fillClockwise = true;
        image.fillAmount = 0f;
        node.Image("RingMiddle", "circle", Palette.Cream).Stretch(size * 0.14f, size * 0.14f, size * 0.14f, size * 0.14f);
        var slider = node.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.fillRect = fill.rect;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }
}
