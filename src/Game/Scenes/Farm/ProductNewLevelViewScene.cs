/*
 * Builds the announcement's canvas as a tree of nodes, then hands the parts that change to a
 * ProductNewLevelView component by reference. Build is the entry point: Comparison supplies the
 * two lines for a crop, and Row, with the help of Pair, supplies the hidden template for a
 * building's list. The crop lines and the list take up the same area of the panel, so the view
 * gets both containers and can show one or the other. Texts that carry product data start empty
 * here.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The new-level announcement: the picture at the new level in its light, the title, and before-and-after of
/// capacity and time, for a crop in one pair of lines, for a building in a list of its products.
/// </summary>
public static class ProductNewLevelViewScene
{
    /// <summary>
    /// The canvas is created under this name, so renaming the GUIScenes member renames the canvas
    /// too.
    /// </summary>
    public const string Name = nameof(GUIScenes.ProductNewLevelView);
    /// <summary>Over the panels, under the level-up screen.</summary>
    public const int SortingOrder = 70;
    /// <summary>
    /// Side of the square shared by the product picture and the herd, so either one fills the same
    /// place in the rays.
    /// </summary>
    const float Picture = 380f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(920, 1320, "", titleSize: 56);
        dialog.Title.ShrinkToFit(34);
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var light = panel.Image("Rays", "rays", Palette.Rays).AnchorAt(0.5f, 1f).Size(640, 640).At(0, -120);
        var picture = light.Icon("ProductImage", "p1_2", Picture).At(0, 0);
        var herd = picture.Child("Herd").Size(Picture, Picture);
        var group = AnimalHerdPart.Herd(herd, Picture);
        // Hidden at first. The herd is a child of the product picture, so deactivating the
        // picture's whole object would hide the herd with it.
        herd.Active(false);

        // A crop: capacity and time, before on the right and after on the left, as Persian reads.
        var single = panel.Child("ProductLevelDetails").AnchorAt(0.5f, 0f).Size(800, 300).At(0, 260);
        var (prevCap, newCap) = Comparison(single, "Capacity", "basket", 70);
        var (prevTime, newTime) = Comparison(single, "CycleTime", "clock", -70);

        // A building: one row per product, in a list that scrolls.
        var listBack = panel.Image("LevelDetails", "panel_inner").AnchorAt(0.5f, 0f).Size(820, 420).At(0, 230);
        var viewport = listBack.Child("Viewport").Stretch(10, 10, 10, 10).With<RectMask2D>();
        // Anchored along the viewport's top edge with a top pivot, so the content follows the
        // viewport's width and grows downwards.
        var content = viewport.Child("Content").Anchor(new Vector2(0f, 1f), new Vector2(1f, 1f)).Pivot(0.5f, 1f).Size(0, 0).At(0, 0)
            .VerticalList(12, padding: 8);
        // Takes the height from the rows; left at 0 there would be nothing to scroll. Two rows
        // need 2 x 130 + 12 + 16 = 288 and fit the 400-high viewport, while three need 430 and
        // scroll.
        content.With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        var scroll = listBack.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewport.rect;
        scroll.content = content.rect;
        // The template hangs on the list's back, not in the content, so it is not an entry of the
        // list itself.
        var row = Row(listBack);

        var ok = dialog.PrimaryAlone("OkButton");
        // The button sits on the back image but shrinks its parent, so the label, a sibling of the
        // image, shrinks with it.
        var okBack = ok.Image("OkBack", "button_green", raycastTarget: true).Stretch().Tappable(ok.transform);
        ok.Title("OkLabel", UiNode.Caption("alert_ok", "باشه"), 56).Stretch(24, 18, 24, 8);

        root.With<ProductNewLevelView>(v =>
        {
            v._productImage = picture.Get<Image>();
            v._productLevelName = dialog.Title.Get<RtlText>();
            v._previousCapacity = prevCap;
            v._newCapacity = newCap;
            v._previousCycleTime = prevTime;
            v._currentCycleTime = newTime;
            v._productLevelDetailsContainer = single.gameObject;
            v._levelDetailTemplate = row;
            v._levelDetailsParent = content.rect;
            v._levelDetailsScrollRect = scroll;
            v._levelDetailsContainer = listBack.gameObject;
            v._animalFarmCharacterGroup = group;
            v._closeButtons = [close, okBack.Get<Button>()];
            v._outsideArea = outside;
        });
        // Stays last, after the view's references are filled in; wire any new part before this
        // call.
        root.Wake();
    }

    /// <summary>
    /// Returns the texts as previous, then current, the order Build unpacks them in. Previous is
    /// centred at 140 and current at -190, with the arrow between them at -20.
    /// </summary>
    static (RtlText Previous, RtlText Current) Comparison(UiNode parent, string name, string icon, float y)
    {
        var line = parent.Image(name, "rounded_white", Palette.PictureBack).Size(760, 120).At(0, y);
        line.Icon(name + "Icon", icon, 90).AnchorAt(1f, 0.5f).At(-20, 0);
        var previous = line.Text("Previous" + name, "", 56, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).Size(200, 90).At(140, 0);
        line.Icon(name + "Arrow", "arrow_left", 70).At(-20, 0);
        var current = line.Title("New" + name, "", 64).Size(200, 90).At(-190, 0);
        current.Get<RtlText>().color = Palette.Cash;
        return (previous.Get<RtlText>(), current.Get<RtlText>());
    }

    /// <summary>
    /// Builds one inactive row holding its own view component, whose references point at this row's
    /// picture and texts.
    /// </summary>
    static ProductNewLevelDetailItemView Row(UiNode parent)
    {
        var row = parent.Image("DetailRow", "rounded_white", Palette.PictureBack).Size(780, 130).Active(false);
        var picture = row.Icon("ProductImage", "p13", 100).AnchorAt(1f, 0.5f).At(-20, 0);
        var cap = Pair(row, "Capacity", "basket", 60);
        var time = Pair(row, "CycleTime", "clock", -250);
        row.With<ProductNewLevelDetailItemView>(v =>
        {
            v._productImage = picture.Get<Image>();
            (v._previousCapacity, v._newCapacity) = cap;
            (v._previousCycleTime, v._currentCycleTime) = time;
        });
        return row.Get<ProductNewLevelDetailItemView>();
    }

    /// <summary>
    /// Places everything relative to the arrow at x: icon at x + 130, previous at x + 60, current
    /// at x - 60. For x = 60 that gives 190, 120 and 0; for x = -250 it gives -120, -190 and -310,
    /// so the two groups sit side by side.
    /// </summary>
    static (RtlText, RtlText) Pair(UiNode row, string name, string icon, float x)
    {
        row.Icon(name + "Icon", icon, 60).At(x + 130, 0);
        var previous = row.Text("Previous" + name, "", 44, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).Size(90, 70).At(x + 60, 0);
        row.Icon(name + "Arrow", "arrow_left", 44).At(x, 0);
        var current = row.Text("New" + name, "", 48, Palette.Cash, bold: true, TextAnchor.MiddleCenter).Size(90, 70).At(x - 60, 0);
        return (previous.Get<RtlText>(), current.Get<RtlText>());
    }
}
