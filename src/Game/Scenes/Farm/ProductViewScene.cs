/*
 * Builds the product panel's canvas and passes its changing parts to a ProductViewUI component.
 * The panel holds two full-size layers, product and leaf, of which the product layer starts
 * visible. Inside the product layer, LevelLine and SeedPicture fill the same place, and the seed
 * starts hidden. The sell button belongs to the panel itself, so switching layers does not affect
 * it, whereas the finish-now button goes with the product layer. Build creates the nodes first,
 * then fills in the view's references, and wakes the canvas last.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The product panel: the crop's name on the header, its level, the line of its levels (or the seed in its soil),
/// the stock and the rate, the countdown with its bar, and sell and finish-now; a leaf seed's picture and
/// description in place of the crop's part. Closes by its button, Escape or a tap outside.
/// </summary>
public static class ProductViewScene
{
    public const string Name = nameof(GUIScenes.ProductView);
    /// <summary>Over the farm screens, under the gem confirmation and the alert it opens.</summary>
    public const int SortingOrder = 80;
    /// <summary>
    /// Number of picture slots made in the level line, and so the length of the array the view
    /// receives.
    /// </summary>
    public const int LevelImages = 6;
    const float PanelWidth = 920f;
    const float PanelHeight = 1060f;
    const float LevelImageSize = 170f;
    const float LevelSpacing = 18f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(PanelWidth, PanelHeight, "");
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        dialog.Title.ShrinkToFit(36);
        var panel = dialog.Panel;

        // The crop's picture and level under the header.
        var levelRow = panel.Child("LevelRow").AnchorAt(0.5f, 1f).Size(600, 96).At(0, -186);
        var icon = levelRow.Icon("ProductIcon", "p1", 92).AnchorAt(1f, 0.5f).At(0, 0);
        // Leaves 110 free on the right for the 92-wide icon, which keeps a gap of 18 between text
        // and picture.
        var level = levelRow.Text("ProductLevel", "", 50, bold: true, align: TextAnchor.MiddleRight).Stretch(0, 0, 110, 0);

        var product = panel.Child("ProductMode").Stretch();
        // The line's node is kept so the view can hide it whole; its pictures and scroll come back
        // separately for the view to fill and move.
        var line = LevelLine(product, out var images, out var lineScroll);
        var seed = SeedPicture(product, out var seedImage);

        var count = product.Image("ProductCount", "bar_bg").AnchorAt(1f, 1f).Size(260, 76).At(-50, -520);
        // The 70 kept free on the right is for the basket icon, leaving 260 - 20 - 70 = 170 for
        // the numbers.
        var countText = count.Title("ProductCountText", "0 / 0", 44).Stretch(20, 4, 70, 4);
        count.Icon("BasketIcon", "basket", 70).AnchorAt(1f, 0.5f).At(8, 0);
        var ratio = product.Text("ProducingRatio", "", 40, align: TextAnchor.MiddleRight).AnchorAt(0f, 1f).Pivot(0f, 1f)
            .Size(520, 76).At(60, -520).ShrinkToFit(28);

        var time = product.Child("ProductionTime").AnchorAt(0.5f, 1f).Size(780, 150).At(0, -630);
        // The clock goes with the time it stands for.
        var timeText = time.Title("ProductionTimeText", "", 52).AnchorAt(0.5f, 1f).Size(360, 70).At(30, 0);
        timeText.Icon("ClockIcon", "clock", 70).AnchorAt(0f, 0.5f).At(-40, 0);
        // Bar returns the slider for the view and gives out its node, which is needed only to
        // place it.
        var slider = time.Bar("ProductionTimeSlider", "green", 760, 48, out var bar);
        bar.AnchorAt(0.5f, 0f).At(0, 14);

        // Centred at 200 and 380 wide, it spans 10 to 390; the sell button at -200 spans -390 to
        // -10, so the pair keeps a gap of 20. Change widths and offsets together.
        var accelerate = product.Image("AccelerateButton", "button_green", raycastTarget: true).Tappable().AnchorAt(0.5f, 0f)
            .Size(380, 164).At(200, 52);
        var accelerateParts = accelerate.GemCaption("AccelerateButton", "", 44, 72);

        // A child of the panel rather than of the product layer, so it stays in place when the
        // leaf layer is shown instead.
        var sell = panel.Button("SellButton", "button_orange", UiNode.Caption("productview_sell", "فروش"), 52)
            .AnchorAt(0.5f, 0f).Size(380, 164).At(-200, 52);
        // Starts inactive; the view holds its button and can reveal it. Its bottom at 236 clears
        // the sell button's top at 52 + 164 = 216.
        var test = panel.Button("TestUpgradeButton", "button_blue", UiNode.Caption("productview_test_upgrade", "ارتقا (آزمایشی)"), 34)
            .AnchorAt(0.5f, 0f).Size(300, 90).At(0, 236).Active(false);

        // Starts hidden because the product layer starts shown, and both stretch over the same
        // panel.
        var leaf = panel.Child("LeafMode").Stretch().Active(false);
        leaf.Image("LeafBack", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(320, 320).At(0, -300);
        var leafImage = leaf.Icon("LeafImage", "p150_1", 280).AnchorAt(0.5f, 1f).At(0, -320);
        var description = leaf.Text("LeafDescription", "", 44, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f)
            .Size(780, 200).At(0, -650).ShrinkToFit(28).With<TextLocalization>();

        root.With<ProductViewUI>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v._deleteButton = sell.Get<Button>();
            v._productName = dialog.Title.Get<RtlText>();
            v._productLevel = level.Get<RtlText>();
            v._productIconImage = icon.Get<Image>();
            v._productCount = countText.Get<RtlText>();
            v._productingRatio = ratio.Get<RtlText>();
            v._productionTime = timeText.Get<RtlText>();
            v._productionTimeSlider = slider;
            v._productLineParent = line.gameObject;
            v._productLineScrollRect = lineScroll;
            v._productLineScrollAnimationTime = 0.35f;
            v._productSeedModeParent = seed.gameObject;
            v._productSeedModeImage = seedImage;
            v._productsImage = images;
            v._accelerateButton = accelerate.Get<Button>();
            v._accelerateLabel = accelerateParts.Caption.Get<RtlText>();
            v._acceleratePrice = accelerateParts.Price.Get<RtlText>();
            // Stock and rate are listed to be switched off together; the countdown is not among
            // them, so it is unaffected.
            v._constructModeDisabledObjects = [count.gameObject, ratio.gameObject];
            v._productMode = product.gameObject;
            v._leafMode = leaf.gameObject;
            v._leafImage = leafImage.Get<Image>();
            // The view gets the localisation component here, not the text itself, unlike the
            // RtlText fields above.
            v._leadDescription = description.Get<TextLocalization>();
            v._testUpgrade = test.Get<Button>();
        });
        // Runs once the references above are set, so new wiring belongs before it.
        root.Wake();
    }

    /// <summary>
    /// Builds the scrolling strip of level pictures. Six slots of 170, five gaps of 18 and 20 of
    /// padding at both ends make 1150, wider than the 800 viewport, so the strip needs its scroll.
    /// </summary>
    static UiNode LevelLine(UiNode product, out Image[] images, out ScrollRect scroll)
    {
        var line = product.Image("ProductLine", "panel_inner").AnchorAt(0.5f, 1f).Size(820, 230).At(0, -280);
        scroll = line.SideStrip(LevelImageSize, LevelSpacing, new RectOffset(20, 20, 0, 0), out var content, out var viewport);
        viewport.Stretch(10, 6, 10, 6);
        images = new Image[LevelImages];
        // The array follows level order from zero: images[0] is the picture in Level_1 and
        // images[5] the one in Level_6. Pictures are 150 wide, leaving a rim of 10 around them on
        // the 170 circle.
        for (var i = 0; i < images.Length; i++)
        {
            var slot = content.Child($"Level_{i + 1}").Size(LevelImageSize, LevelImageSize);
            slot.Image("Back", "circle", Palette.PictureBack).Stretch();
            images[i] = slot.Icon("LevelImage", "p1_1", LevelImageSize - 20).Get<Image>();
        }
        return line;
    }

    /// <summary>
    /// Uses the same size and position as the level line, so one can replace the other without
    /// moving the rest; resize both together. Only the seed's product picture is given out, as the
    /// soil and sprout stay fixed.
    /// </summary>
    static UiNode SeedPicture(UiNode product, out Image image)
    {
        var seed = product.Child("SeedMode").AnchorAt(0.5f, 1f).Size(820, 230).At(0, -280).Active(false);
        seed.Image("Soil", "soil").Size(300, 170).At(0, -20);
        seed.Icon("Sprout", "seedling", 110).At(-60, 10);
        image = seed.Icon("SeedProduct", "p1", 120).At(60, 20).Get<Image>();
        return seed;
    }
}
