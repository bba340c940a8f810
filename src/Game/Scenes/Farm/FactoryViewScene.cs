/*
 * Builds the factory panel on the dialog and construction page from BuildingPanelPart, and adds
 * its own page with a fixed column of product cards. Card puts together one product's row and
 * returns its FactoryProductViewItem; Build collects these and hands them, with the rest of the
 * nodes, to FactoryViewUI. Each card holds a start section and a countdown section over the same
 * area, just as the panel holds two pages over one another. The root is woken last, after the view
 * has its references.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The factory panel: the cream dialog with the factory's name, its level, and a column of product cards (what a
/// batch takes and gives, the start button, or the running countdown with its speed-up); or the construction page.
/// </summary>
public static class FactoryViewScene
{
    public const string Name = nameof(GUIScenes.FactoryView);
    /// <summary>
    /// Three cards take 3 x 200 + 2 x 24 = 648 of the grid's 900 units. A fourth would still fit at
    /// 872, a fifth would not.
    /// </summary>
    const int Cards = 3;
    const float CardWidth = 880f;
    const float CardHeight = 200f;

    public static void Build(Scene scene)
    {
        var frame = BuildingPanelPart.Dialog(Name);
        var panel = frame.Dialog.Panel;

        var productMode = panel.Child("ProductMode").Stretch(0, 0, 0, 190);
        var level = productMode.Text("Level", "", 44, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(820, 60).At(0, -20);
        // The grid ends 170 units above the panel's foot (1360 - 190 - 100 - 900), just clear of
        // the corner buttons, whose tops are at 164.
        var grid = productMode.Child("ProductGrid").AnchorAt(0.5f, 1f).Size(CardWidth, 900).At(0, -100)
            .Grid(CardWidth, CardHeight, 1, spacing: 24);
        var cards = new FactoryProductViewItem[Cards];
        for (var i = 0; i < Cards; i++) cards[i] = Card(grid, i);

        var construction = BuildingPanelPart.ConstructionPage(panel);

        frame.Root.With<FactoryViewUI>(v =>
        {
            v._deleteButton = frame.Sell;
            v._factoryName = frame.Dialog.Title.Get<RtlText>();
            // The fields ending in Key take localisation keys, not text to show, so changing one
            // here means changing the string table with it.
            v._constructingFactoryNameKey = "under_construction";
            v._constructingFactoryName = construction.Name;
            v._constructingLevel = construction.Level;
            v._level = level.Get<RtlText>();
            v._constructingLabel = construction.Label;
            v._productItems = cards;
            v._productMode = productMode.gameObject;
            v._underconstructionMode = construction.Page.gameObject;
            // This is the picture on the construction page; the product page of this panel shows
            // no building.
            v._factoryImage = construction.Picture;
            v._constructionTimeRemaining = construction.Remaining;
            v._constructionTimeSlider = construction.Bar;
            v._constructionAccelerateButton = construction.SpeedUp;
            v._constructionAccelerateLabel = construction.SpeedUpLabel;
            v._constructionAcceleratePrice = construction.SpeedUpPrice;
            // The cards' speed-up uses this same key, but resolves it while building. The
            // construction page's caption is built empty, so the view is given the key instead.
            v._constructionAccelerateLabelKey = "accelerate_button";
            v._constructionAccelerateConfirmationKey = "confirm_accerelate_factory";
            v._testUpgrade = frame.Test;
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }

    /// <summary>
    /// Builds one product row: the picture and names on the right stay in both modes, while
    /// BuySection and TimeSection each stretch over the whole card and put their button at the same
    /// left edge. Only one section should be active at a time, or the two buttons overlap.
    /// </summary>
    static FactoryProductViewItem Card(UiNode grid, int index)
    {
        var card = grid.Child($"ProductCard{index}").Size(CardWidth, CardHeight);
        var background = card.Image("CardBackground", "panel_inner").Size(CardWidth, CardHeight).At(0, 0);
        background.Shadow(Palette.SoftShadow, 0, -5);
        // The strip behind the second ingredient hangs on the card itself and not in BuySection,
        // so switching that section off does not hide it; the view gets its rect separately. It is
        // made before BuySection so that the second count is drawn over it.
        var secondRow = card.Image("SecondIngredientBackground", "rounded_white", Palette.PictureBack).Size(250, 60).At(-110, 40 - FactoryProductViewItem.SecondIngredientRowHeight);

        // The product on the right, as Persian reads.
        card.Image("PictureBack", "circle", Palette.PictureBack).Size(160, 160).AnchorAt(1f, 0.5f).At(-24, 0);
        var picture = card.Icon("ProductImage", "p13", 136).AnchorAt(1f, 0.5f).At(-36, 0);
        var title = BuildingPanelPart.LocalizedLabel(card, "ProductName", 46, Palette.BodyText, bold: true).AnchorAt(1f, 0.5f).Size(210, 64).At(-196, 40);
        var quantity = BuildingPanelPart.LocalizedLabel(card, "ProductUnitQuantity", 36, Palette.BodyText).AnchorAt(1f, 0.5f).Size(210, 52).At(-196, -22);

        // Start mode: what a batch takes, and the start button.
        var buy = card.Child("BuySection").Stretch();
        var reqCount = buy.Text("ReqCount", "", 46, Palette.BodyText, bold: true, TextAnchor.MiddleRight).Size(110, 60).At(-70, 40);
        var reqImage = buy.Icon("ReqImage", "p1", 64).At(-160, 40);
        // Placed one SecondIngredientRowHeight below the first count at 40. The strip uses the
        // same sum, so the constant moves both together.
        var reqCount2 = buy.Text("ReqCount2", "", 46, Palette.BodyText, bold: true, TextAnchor.MiddleRight).Size(110, 60).At(-70, 40 - FactoryProductViewItem.SecondIngredientRowHeight);
        // A child of the strip, so its x counts from the strip's centre: -110 - 50 = -160,
        // straight under the first ingredient's picture.
        var reqImage2 = secondRow.Icon("ReqImage2", "p2", 56).At(-50, 0);
        var coin = buy.Text("NeededCoin", "", 42, Palette.BodyText, bold: true, TextAnchor.MiddleRight).Size(110, 60).At(-70, -30);
        // Anchored to the label's left edge with its own right edge as pivot, so the coin stays 30
        // units clear of the label, whatever the icon's size.
        coin.Icon("CoinIcon", "img_coin_icon", 56).AnchorAt(0f, 0.5f).Pivot(1f, 0.5f).At(-30, 0);
        var start = buy.Button("StartButton", "button_green", UiNode.Caption("factory_start_button", "تولید"), 48).GreysOut()
            .AnchorAt(0f, 0.5f).Size(200, 130).At(24, 0);

        // Countdown mode: the time left, its bar, and the gem speed-up.
        var time = card.Child("TimeSection").Stretch().Active(false);
        var timer = time.Title("Timer", "", 50).Size(250, 64).At(10, 36);
        var slider = time.Bar("TimerBar", "green", 250, 44, out var barNode);
        barNode.At(10, -32);
        var speedUp = time.Image("AccelerateButton", "button_purple", raycastTarget: true).Tappable().AnchorAt(0f, 0.5f).Size(270, 130).At(24, 0);
        // The caption is fixed at build time, so only the price is passed to the view below.
        var speedUpParts = speedUp.GemCaption("Accelerate", UiNode.Caption("accelerate_button", "سریع کن"), 36, 56);

        card.With<FactoryProductViewItem>(c =>
        {
            c._productName = title.Get<TextLocalization>();
            c._productImage = picture.Get<Image>();
            c._buyButton = start.Get<Button>();
            c._reqImage = reqImage.Get<Image>();
            c._reqCount = reqCount.Get<RtlText>();
            c._reqImage2 = reqImage2.Get<Image>();
            c._reqCount2 = reqCount2.Get<RtlText>();
            c._cardBackground = background.rect;
            c._secondIngredientBackground = secondRow.rect;
            c._neededCoin = coin.Get<RtlText>();
            c._productUnitQuantity = quantity.Get<TextLocalization>();
            c._timer = timer.Get<RtlText>();
            c._timerSlider = slider;
            c._accelerateButton = speedUp.Get<Button>();
            c._acceleratePrice = speedUpParts.Price.Get<RtlText>();
            c._buySection = buy.gameObject;
            c._timeSection = time.gameObject;
            c._availableColor = Palette.BodyText;
            c._unavailableColor = Palette.Shortfall;
        });
        // The card is switched off once its view is filled in, and stays hidden until it is
        // activated for a product.
        card.Active(false);
        return card.Get<FactoryProductViewItem>();
    }
}
