using Engine;
using Engine.UI;

/// <summary>
/// The warehouse: the cream dialog with a card per stored product (its picture on a warm disc, the count on a dark
/// pill) in a list the wheel or a drag scrolls, and the authors' fill button. Closes by its button, Escape or a tap outside.
/// </summary>
public static class WarehouseScene
{
    public const string Name = nameof(GUIScenes.Warehouse);
    public const int SortingOrder = 80;
    const float PanelWidth = 920f;
    const float PanelHeight = 1240f;
    const int Columns = 4;
    const float CellWidth = 186f;
    const float CellHeight = 224f;
    const float Spacing = 14f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(PanelWidth, PanelHeight, UiNode.Caption("warehouse_title", "انبار"));
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var list = panel.Image("ProductsBack", "panel_inner", raycastTarget: true).Stretch(50, 60, 50, 200);
        var viewport = list.Child("Viewport").Stretch(12, 12, 12, 12).With<RectMask2D>();
        var content = viewport.Child("Content").Anchor(new Vector2(0, 1), Vector2.One).Pivot(0.5f, 1f).Size(0, 0).At(0, 0)
            .Grid(CellWidth, CellHeight, Columns, Spacing);
        content.Get<GridLayoutGroup>().padding = new RectOffset(10, 10, 14, 14);
        content.With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        list.Scrolls(viewport, content, horizontal: false, CellHeight + Spacing);

        var row = Row(panel);
        var fill = panel.Button("FillTestButton", "button_blue", UiNode.Caption("warehouse_fill_test", "پر کن (آزمایشی)"), 34)
            .AnchorAt(0.5f, 0f).Size(300, 90).At(0, -30).Active(false);

        root.With<WarehouseView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v._itemObj = row;
            v._productsListParent = content.transform;
            v._fillTest = fill.Get<Button>();
        });
        root.Wake();
    }

    // The template stays hidden; each stored product gets a copy.
    static WarehouseProductItemView Row(UiNode panel)
    {
        var card = panel.Image("ProductItem", "panel").Size(CellWidth, CellHeight).Active(false);
        card.Image("Back", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(150, 150).At(0, -12);
        var image = card.Icon("ProductImage", "p1", 130).AnchorAt(0.5f, 1f).At(0, -22);
        var count = card.Image("CountBack", "bar_bg").AnchorAt(0.5f, 0f).Size(150, 58).At(0, 8);
        var text = count.Title("ProductCount", "0", 38).Stretch(8, 4, 8, 4).ShrinkToFit(22).With<TextLocalization>();
        card.With<WarehouseProductItemView>(r =>
        {
            r._productImage = image.Get<Image>();
            r._productCount = text.Get<TextLocalization>();
        });
        return card.Get<WarehouseProductItemView>();
    }
}
