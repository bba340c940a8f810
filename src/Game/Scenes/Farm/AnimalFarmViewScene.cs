using Engine;
using Engine.UI;

/// <summary>
/// The animal-farm panel: the pen with its herd and its big animal, the product with its count and the unit in the
/// making, the feed left, and the action button with what a feeding costs; or the construction page.
/// </summary>
public static class AnimalFarmViewScene
{
    public const string Name = nameof(GUIScenes.AnimalFarmView);
    const float Pen = 440f;

    public static void Build(Scene scene)
    {
        var frame = BuildingPanelPart.Dialog(Name);
        var panel = frame.Dialog.Panel;

        var page = panel.Child("ProductMode").Stretch(0, 0, 0, 190);
        var level = page.Text("FactoryLevel", "", 44, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(820, 60).At(0, -20);

        // The pen on the left with its herd, the big animal in front of it.
        var penBack = page.Image("PenBack", "glow", Palette.Rays).AnchorAt(0.5f, 1f).Size(Pen + 80, Pen + 80).At(-190, -60);
        var pen = penBack.Icon("FarmImage", "animal_farm_base", Pen).At(0, 0);
        var herd = pen.Child("Herd").Size(Pen, Pen);
        var group = AnimalHerdPart.Herd(herd, Pen);
        var cow = AnimalHerdPart.Template(pen, "cow", 210);
        cow.gameObject.SetActive(false);
        ((RectTransform)cow.transform).anchoredPosition = new Vector2(150, -150);
        var hen = AnimalHerdPart.Template(pen, "hen", 170);
        ((RectTransform)hen.transform).anchoredPosition = new Vector2(150, -160);

        // The product on the right: how many are ready of how many, and the unit in the making.
        var productBack = page.Image("ProductBack", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(200, 200).At(250, -90);
        var productImage = productBack.Icon("ProductImage", "p21", 170).At(0, 0);
        var count = page.Title("ProductCount", "", 60).AnchorAt(0.5f, 1f).Size(300, 80).At(250, -300);
        var timer = page.Title("ProductTimer", "", 44).AnchorAt(0.5f, 1f).Size(300, 60).At(250, -390);
        var timerBar = page.Bar("ProductTimerBar", "green", 300, 40, out var timerBarNode);
        timerBarNode.AnchorAt(0.5f, 1f).At(250, -460);

        var info = page.Text("ProductProducingTime", "", 40, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 0.5f).Size(860, 110).At(0, -20).ShrinkToFit(26);

        // The feed left, its food at the end of the bar.
        var feed = page.Bar("FeedTime", "orange", 620, 54, out var feedNode);
        feedNode.At(40, -130);
        var food = feedNode.Icon("FeedFood", "hay_bale", 100).AnchorAt(1f, 0.5f).Pivot(0.5f, 0.5f).At(10, 0);

        // The action button and what a feeding costs.
        var action = page.Image("FeedButton", "button_green", raycastTarget: true).Tappable().GreysOut().AnchorAt(0.5f, 0f).Size(440, 160).At(-150, 200);
        // The verb says what a tap does; while fed, the gem price of filling the farm at once stands beside it.
        var actionParts = action.GemCaption("ReqVerb", "", 50, 76);
        var verb = actionParts.Caption;
        var cost = page.Image("CostBack", "rounded_white", Palette.PictureBack).AnchorAt(0.5f, 0f).Size(300, 150).At(250, 205);
        var reqImage = cost.Icon("ReqImage", "p1", 64).At(-60, 32);
        var reqCount = cost.Text("ReqCount", "", 46, Palette.BodyText, bold: true, TextAnchor.MiddleRight).Size(120, 60).At(60, 32);
        cost.Icon("CoinIcon", "img_coin_icon", 56).At(-60, -36);
        var coin = cost.Text("NeededCoin", "", 44, Palette.BodyText, bold: true, TextAnchor.MiddleRight).Size(120, 60).At(60, -36);

        var construction = BuildingPanelPart.ConstructionPage(panel);

        frame.Root.With<AnimaFarmViewUI>(v =>
        {
            v._deleteButton = frame.Sell;
            v._factoryImage = pen.Get<Image>();
            v._cowCharacterAnimator = cow;
            v._henCharacterAnimator = hen;
            v._characterGroup = group;
            v._productMode = page.gameObject;
            v._underconstructionMode = construction.Page.gameObject;
            v._factoryName = frame.Dialog.Title.Get<RtlText>();
            v._factoryLevel = level.Get<RtlText>();
            v._productCount = count.Get<RtlText>();
            v._productTimer = timer.Get<RtlText>();
            v._productTimerSlider = timerBar;
            v._productProducingTimeLabel = info.Get<RtlText>();
            v._feedTime = feed;
            v._feedTimeBackgroundImage = food.Get<Image>();
            v._cowFoodSprite = SpriteCatalog.Default.Get("hay_bale");
            v._henFoodSprite = SpriteCatalog.Default.Get("p3");
            v._reqCount = reqCount.Get<RtlText>();
            v._neededCoin = coin.Get<RtlText>();
            v._reqVerb = verb.Get<RtlText>();
            v._productImage = productImage.Get<Image>();
            v._reqImage = reqImage.Get<Image>();
            v._feedButton = action.Get<Button>();
            v._constructingFactoryName = construction.Name;
            v._constructingLevel = construction.Level;
            v._constructingLabel = construction.Label;
            v._constructionFarmImage = construction.Picture;
            v._constructionTimeRemaining = construction.Remaining;
            v._constructionTimeSlider = construction.Bar;
            v._constructionAccelerateButton = construction.SpeedUp;
            v._constructionAccelerateLabel = construction.SpeedUpLabel;
            v._constructionAcceleratePrice = construction.SpeedUpPrice;
            v._accelerateGemIcon = actionParts.Icon.gameObject;
            v._acceleratePrice = actionParts.Price.Get<RtlText>();
            v._testUpgrade = frame.Test;
            v._availableColor = Palette.BodyText;
            v._unavailableColor = Palette.Shortfall;
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}
