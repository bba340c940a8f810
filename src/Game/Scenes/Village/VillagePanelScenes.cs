/*
 * Builds the village's panels for businesses, houses, lots under construction and the collect-all
 * choice as node trees in code. Each Build follows one path: VillagePanelPart.Dialog gives the
 * frame, nodes are placed on its panel, their components are assigned to the view's fields in
 * With, and the root's Wake comes last. A node that the view must change therefore needs its own
 * assignment in With. Figures such as "0" and the first sprites are starting contents on nodes the
 * view receives. The classes keep no changing state of their own; the result of a Build lives in
 * the tree.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The business panel: the business's picture in its tier's frame with three stars, its level, the coins waiting,
/// the three production figures, the countdown and the one action button; the confirmation slides up over the
/// bottom with the price, Yes and No.
/// </summary>
public static class BusinessViewScene
{
    public const string Name = nameof(GUIScenes.BusinessView);
    /// <summary>
    /// Also the width of the Actions row further down, so a change here resizes both the dialog and
    /// that row.
    /// </summary>
    const float Width = 960f;
    const float Height = 1500f;

    public static void Build(Scene scene)
    {
        // No title is passed, so the heading starts empty; its text component goes to the view as
        // _businessName.
        var frame = VillagePanelPart.Dialog(Name, Width, Height);
        var panel = frame.Dialog.Panel;

        // The view gets this one image together with four frame sprites, wood, bronze, silver and
        // gold, so a tier change swaps the sprite and leaves the nodes alone.
        var background = panel.Image("TierFrame", "frame_wood").AnchorAt(0.5f, 1f).Size(460, 460).At(0, -190);
        // Built by hand instead of through VillagePanelPart.Picture, which would size the icon at
        // 0.86 of the disc, about 327, where this one is 340.
        var picture = background.Image("PictureBack", "circle", Palette.PictureBack).Size(380, 380);
        var image = picture.Icon("BusinessImage", "bz1", 340).At(0, 6);
        // Both arrays share one index: starBackgrounds[i] is the empty star and stars[i] the gold
        // fill lying on it.
        var starBackgrounds = new Image?[3];
        var stars = new Image?[3];
        for (var i = 0; i < 3; i++)
        {
            // Index 0 is the rightmost star: x runs 110, 0, -110. The middle one sits 20 higher,
            // at -170 against -190 for its neighbours.
            var back = panel.Icon($"StarBack{i}", "star_empty", 100).AnchorAt(0.5f, 1f).At(110 - i * 110, -170 - (i == 1 ? 0 : 20));
            var fill = back.Image($"Star{i}", "star_gold").Stretch();
            var star = fill.Get<Image>();
            // fillAmount acts on an image of type Filled, so the type has to be set for a star to
            // show partly gold. At 0 the gold is hidden and the empty star behind it shows.
            star.type = Image.Type.Filled;
            star.fillMethod = Image.FillMethod.Horizontal;
            star.fillAmount = 0f;
            starBackgrounds[i] = back.Get<Image>();
            stars[i] = star;
        }
        // The stars sit over the frame's top edge.
        foreach (var star in starBackgrounds) star!.transform.SetAsLastSibling();

        var levelPill = panel.Image("LevelPill", "button_blue").AnchorAt(0.5f, 1f).Size(300, 96).At(0, -660);
        var levelLabel = levelPill.Title("LevelLabel", UiNode.Caption("business_level_label", "سطح"), 40).AnchorAt(1f, 0.5f).Size(150, 80).At(-20, 4);
        var level = levelPill.Title("LevelNumber", "1", 50).AnchorAt(0f, 0.5f).Size(110, 80).At(24, 4);
        // Stretches over the same pill as the label and the number, so it starts inactive; shown
        // together, the texts would overlap.
        var gold = levelPill.Title("GoldLevelText", "", 40).Stretch(12, 8, 12, 4).Active(false);

        var coins = panel.Child("Coins").AnchorAt(0.5f, 1f).Size(760, 90).At(0, -790);
        // Bar returns the progress component and gives its node separately: the component goes to
        // the view, the node is used for placing. With 640 for the bar and 100 for the icon at the
        // other end, 20 of the 760 stay free between them.
        var coinBar = coins.Bar("CoinsBar", "gold", 640, 70, out var coinBarNode);
        coinBarNode.AnchorAt(0f, 0.5f).At(0, 0);
        var generated = coinBarNode.Title("GeneratedAmount", "0/0", 40).Stretch(10, 4, 10, 4);
        coins.Icon("CoinsIcon", "img_coin_icon", 100).AnchorAt(1f, 0.5f).At(0, 0);

        var stats = panel.Child("Stats").AnchorAt(0.5f, 1f).Size(860, 140).At(0, -920);
        // Cells are 270 wide and stand 290 apart, which leaves 20 between them. Capacity is the
        // rightmost, then the amount, then the time. Stat returns the main value and hands out the
        // small current value and the arrow.
        var capacity = Stat(stats, "Capacity", "money_bag", 290, out var currentCapacity, out var capacityArrow);
        var amount = Stat(stats, "AmountPerCycle", "img_coin_icon", 0, out var currentAmount, out var amountArrow);
        var time = Stat(stats, "GenerationTime", "clock", -290, out var currentTime, out var timeArrow);
        var arrows = stats.Child("Arrows").Stretch();
        // Gathers the arrows under one node so that the view can switch them through a single
        // object. Passing true keeps each arrow where it stands on screen; with false they would
        // keep their equal local offset of 40, 40 and land on one spot.
        foreach (var a in new[] { capacityArrow, amountArrow, timeArrow }) a.transform.SetParent(arrows.transform, true);
        var units = stats.Child("Units").Stretch();
        // Hangs 44 below the row. The row starts at -920 and is 140 high, so the caption ends at
        // -1104, 20 above the timer at -1124. Move the three together.
        units.Text("UnitsCaption", UiNode.Caption("business_stats_caption", "گنجایش  ·  سکه در هر دور  ·  ثانیه"), 30, Palette.BodyText, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 0f).Size(860, 40).At(0, -44);

        // Below the stats' caption, clear of it.
        var timer = panel.Child("Timer").AnchorAt(0.5f, 1f).Size(760, 80).At(0, -1124);
        // The bar takes 520 from the left and the time text 220 from the right, so 20 of the 760
        // remain between them.
        var remainingBar = timer.Bar("RemainingBar", "green", 520, 60, out var remainingBarNode);
        remainingBarNode.AnchorAt(0f, 0.5f).At(0, 0);
        var remaining = timer.Title("RemainingTime", "", 44).AnchorAt(1f, 0.5f).Size(220, 70).At(0, 0);

        var actions = panel.Child("Actions").AnchorAt(0.5f, 0f).Size(Width, 230).At(0, 40);
        var upgrade = actions.Button("UpgradeButton", "button_green", UiNode.Caption("business_upgrade_button", "ارتقا"), out var upgradeLabel, 52).GreysOut().Size(440, 160).At(0, 0);
        // Has the same size and position as the upgrade button and is added later, so it would
        // cover that button if both were active. It starts inactive for that reason; whatever
        // shows one should hide the other.
        var milestone = actions.Button("MilestoneButton", "button_orange", UiNode.Caption("business_milestone_button", "ستاره‌ی تازه"), out var milestoneLabel, 48).GreysOut().Size(440, 160).At(0, 0).Active(false);
        // At x 270 the icon reaches from 215 to 325, so it overlaps the button's right edge, which
        // is at 220, by 5.
        var indicator = actions.Icon("UpgradeIndicator", "arrow_up", 110).At(270, 30).Active(false);
        indicator.Get<Image>().color = Palette.UpgradePreview;

        // The confirmation waits below the screen and slides up over the action row.
        var confirmation = panel.Image("UpgradeConfirmation", "panel").AnchorAt(0.5f, 0f).Size(900, 300).At(0, -2000);
        confirmation.Shadow(Palette.SoftShadow, 0, -8);
        var costBack = confirmation.Image("CostBack", "panel_inner").AnchorAt(0.5f, 1f).Size(360, 100).At(0, -24);
        // The right inset of 110 keeps the price off the coin, which takes 80 plus a margin of 14.
        var cost = costBack.Text("UpgradeCost", "", 54, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).Stretch(20, 4, 110, 4);
        costBack.Icon("CostIcon", "img_coin_icon", 80).AnchorAt(1f, 0.5f).At(-14, 0);
        // Yes is on the right and No on the left, each 320 wide and centred 190 from the middle,
        // which leaves 60 between them.
        var yes = confirmation.Button("UpgradeYes", "button_green", UiNode.Caption("business_upgrade_yes", "بله"), 50).GreysOut().AnchorAt(0.5f, 0f).Size(320, 140).At(190, 24);
        var no = confirmation.Button("UpgradeNo", "button_orange", UiNode.Caption("business_upgrade_no", "نه"), 50).GreysOut().AnchorAt(0.5f, 0f).Size(320, 140).At(-190, 24);
        // Three small empty nodes mark the stops of the confirmation: waiting at y -2000, shown at
        // y 190, and confirmed at x 2200, far past the side of the 960-wide panel. The view
        // receives their transforms, so the stops are changed here. They are children of the
        // panel, as the confirmation is, so their offsets compare directly.
        var startPoint = panel.Child("UpgradeStartPoint").AnchorAt(0.5f, 0f).Size(10, 10).At(0, -2000);
        // The 40 is the bottom offset of the Actions row and the 150 is half of the confirmation's
        // height of 300: with its centre at 190, its lower edge stands at 40, level with the row.
        // Change the 150 if the height changes.
        var shownPoint = panel.Child("UpgradeConfirmationPoint").AnchorAt(0.5f, 0f).Size(10, 10).At(0, 40 + 150);
        var confirmedPoint = panel.Child("UpgradeConfirmedPoint").AnchorAt(0.5f, 0f).Size(10, 10).At(2200, 40 + 150);
        // The stops are meant for the panel's centre, so the pivot moves there and the position is
        // set again afterwards, matching UpgradeStartPoint.
        confirmation.Pivot(0.5f, 0.5f).At(0, -2000);

        // One theme fills the three slots of _levelStarThemes below, with the same sprites the
        // stars were built with, so the stars look alike.
        var theme = new BusinessStarTheme { backgroundSprite = SpriteCatalog.Default.Get("star_empty"), fillSprite = SpriteCatalog.Default.Get("star_gold") };
        frame.Root.With<BusinessViewUI>(v =>
        {
            v._businessName = frame.Dialog.Title.Get<RtlText>();
            v._businessImage = image.Get<Image>();
            v._businessLevel = level.Get<RtlText>();
            v._businessLevelLabel = levelLabel.Get<RtlText>();
            v._goldLevelText = gold.Get<RtlText>();
            v._generatedAmount = generated.Get<RtlText>();
            v._generatedAmountProgress = coinBar;
            v._capacity = capacity;
            v._amountPerCycle = amount;
            v._generationTime = time;
            v._remainingTime = remaining.Get<RtlText>();
            v._remainingTimeProgress = remainingBar;
            v._upgradeButton = upgrade.Get<Button>();
            v._upgradeButtonText = upgradeLabel.Get<RtlText>();
            v._milestoneButton = milestone.Get<Button>();
            v._milestoneButtonText = milestoneLabel.Get<RtlText>();
            v._backgroundImage = background.Get<Image>();
            v._tierOneBackgroundSprite = SpriteCatalog.Default.Get("frame_wood");
            v._tierTwoBackgroundSprite = SpriteCatalog.Default.Get("frame_bronze");
            v._tierThreeBackgroundSprite = SpriteCatalog.Default.Get("frame_silver");
            v._goldBackgroundSprite = SpriteCatalog.Default.Get("frame_gold");
            v._earlyTierTitleColor = Palette.TextWhite;
            v._lateTierTitleColor = Palette.Coin;
            v._upgradeAvailableIndicator = indicator.gameObject;
            v._upgradeCostText = cost.Get<RtlText>();
            // The caption and the arrows are passed as whole objects, so the view can show or hide
            // each group in one step.
            v._units = units.gameObject;
            v._arrows = arrows.gameObject;
            v._currentCapacityAmount = currentCapacity;
            v._currentAmountPerCycle = currentAmount;
            v._currentGenerationTime = currentTime;
            v._normalStatsColor = Palette.BodyText;
            // The same palette colour as the arrows and the upgrade indicator, which keeps the
            // preview in one colour.
            v._upgradePreviewColor = Palette.UpgradePreview;
            v._upgradeConfirmationPanel = confirmation.rect;
            v._upgradeNoButton = no.Get<Button>();
            v._upgradeYesButton = yes.Get<Button>();
            v._upgradeStartPoint = startPoint.transform;
            v._upgradeConfirmationPoint = shownPoint.transform;
            v._upgradeConfirmedPoint = confirmedPoint.transform;
            // Both arrays run from right to left, index 0 being the rightmost star, and must stay
            // in the same order as each other.
            v._levelStarBackgrounds = starBackgrounds;
            v._levelStars = stars;
            v._levelStarThemes = [theme, theme, theme];
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }

    /// <summary>A figure with its icon; during a level preview the current figure shows small above it, with an arrow up to the new one.</summary>
    static RtlText Stat(UiNode stats, string name, string icon, float x, out RtlText current, out UiNode arrow)
    {
        // The name also forms the child names: "Capacity" gives "CapacityIcon", "CapacityValue",
        // "CurrentCapacity" and "CapacityArrow".
        var figure = VillagePanelPart.Figure(stats, name, icon, 270, 110);
        var cell = figure.Cell.At(x, 0);
        var value = figure.Value.Get<RtlText>();
        // Anchored to the cell's top edge and raised by 40, left of the middle; the arrow takes
        // the matching place on the right.
        var now = cell.Text("Current" + name, "", 32, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(140, 44).At(-40, 40);
        // Hidden by an alpha of 0 while the node stays active, so showing it means raising the
        // alpha of its colour; activating the object would change nothing.
        now.Get<RtlText>().color = Palette.BodyText.WithAlpha(0f);
        current = now.Get<RtlText>();
        arrow = cell.Icon(name + "Arrow", "arrow_up", 40).AnchorAt(0.5f, 1f).At(40, 40);
        arrow.Get<Image>().color = Palette.UpgradePreview;
        return value;
    }
}

/// <summary>The confirmation for building a business: its picture, the level-1 figures, the price and the population it needs.</summary>
public static class BusinessConstructionViewScene
{
    public const string Name = nameof(GUIScenes.BusinessConstructionView);

    public static void Build(Scene scene)
    {
        var frame = VillagePanelPart.Dialog(Name, 960, 1400);
        var panel = frame.Dialog.Panel;
        // Picture returns two nodes: Back, the disc, is the one to position, and Picture, the icon
        // on it, is the one whose sprite the view receives.
        var picture = VillagePanelPart.Picture(panel, "BusinessImage", "bz1", 380);
        picture.Back.AnchorAt(0.5f, 1f).At(0, -190);

        var stats = panel.Child("Stats").AnchorAt(0.5f, 1f).Size(860, 110).At(0, -640);
        // Uses the default Figure size of 270 by 110, so steps of 290 leave 20 between the cells
        // and the 110-high Stats row fits them exactly.
        var capacity = VillagePanelPart.Figure(stats, "Capacity", "money_bag");
        capacity.Cell.At(290, 0);
        var amount = VillagePanelPart.Figure(stats, "AmountsPerCycle", "img_coin_icon");
        amount.Cell.At(0, 0);
        var time = VillagePanelPart.Figure(stats, "TimeToGenerate", "clock");
        time.Cell.At(-290, 0);

        // Requirement rows are 120 high, so -800 and -940 leave 20 between them. Each tick is
        // built inactive and goes to the view as an object to switch on once the requirement is
        // met.
        var price = VillagePanelPart.Requirement(panel, "Price", "img_cash_icon", UiNode.Caption("village_price_label", "قیمت"));
        price.Row.AnchorAt(0.5f, 1f).At(0, -800);
        var population = VillagePanelPart.Requirement(panel, "Population", "h2", UiNode.Caption("village_population_needed_label", "جمعیت لازم"));
        population.Row.AnchorAt(0.5f, 1f).At(0, -940);

        // The Button returned sits on the green "Back" image inside "ConstructButton", so the
        // tutorial marker added below lands on that inner, tappable node and not on the outer one.
        var construct = VillagePanelPart.ConstructButton(frame.Dialog);
        // The village tutorial's target, found once this panel has loaded.
        construct.gameObject.AddComponent<TutorialElement>()._id = TutorialElementId.BusinessConstructButton;

        frame.Root.With<BusinessConstructionViewUI>(v =>
        {
            v._businessName = frame.Dialog.Title.Get<RtlText>();
            v._businessImage = picture.Picture.Get<Image>();
            v._timeToGenerate = time.Value.Get<RtlText>();
            v._amountsPerCycle = amount.Value.Get<RtlText>();
            v._capacity = capacity.Value.Get<RtlText>();
            v._price = price.Value.Get<RtlText>();
            v._priceLabel = price.Label.Get<RtlText>();
            v._priceTick = price.Tick.gameObject;
            v._neededPopulation = population.Value.Get<RtlText>();
            v._neededPopulationLabel = population.Label.Get<RtlText>();
            v._neededPopulationTick = population.Tick.gameObject;
            v._constructButton = construct;
            // The met and short colours travel with the ticks, value texts and labels, so the view
            // can mark each requirement by colour as well as by tick.
            v._enoughRequirementColor = Palette.RequirementMet;
            v._notEnoughRequirementColor = Palette.RequirementShort;
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}

/// <summary>The confirmation for building a house: its picture, price and the population it brings.</summary>
public static class HouseConstructionViewScene
{
    public const string Name = nameof(GUIScenes.HouseConstructionView);

    public static void Build(Scene scene)
    {
        var frame = VillagePanelPart.Dialog(Name, 920, 1160);
        var panel = frame.Dialog.Panel;
        var picture = VillagePanelPart.Picture(panel, "HouseImage", "h3", 380);
        picture.Back.AnchorAt(0.5f, 1f).At(0, -190);
        // The price is the one requirement here, so it alone has a tick; the population below is a
        // gain, shown as a plain figure.
        var price = VillagePanelPart.Requirement(panel, "Price", "img_cash_icon", UiNode.Caption("village_price_label", "قیمت"));
        price.Row.AnchorAt(0.5f, 1f).At(0, -630);
        // Population widens the figure to 420 and narrows the value's area with a right inset of
        // 270, which is the caption's 170 plus its offset of 100. Only the value goes to the view;
        // the caption is fixed here.
        var population = VillagePanelPart.Population(panel, UiNode.Caption("village_population_added_label", "جمعیت"));
        population.Cell.AnchorAt(0.5f, 1f).At(0, -770);

        var construct = VillagePanelPart.ConstructButton(frame.Dialog);

        frame.Root.With<HouseConstructionViewUI>(v =>
        {
            v._houseImage = picture.Picture.Get<Image>();
            v._houseName = frame.Dialog.Title.Get<RtlText>();
            v._price = price.Value.Get<RtlText>();
            v._priceLabel = price.Label.Get<RtlText>();
            v._priceTick = price.Tick.gameObject;
            v._population = population.Value.Get<RtlText>();
            v._constructButton = construct;
            v._enoughRequirementColor = Palette.RequirementMet;
            v._notEnoughRequirementColor = Palette.RequirementShort;
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}

/// <summary>The panel of a built house: its picture, name and the population it gives.</summary>
public static class HouseViewScene
{
    public const string Name = nameof(GUIScenes.HouseView);

    public static void Build(Scene scene)
    {
        // There is no action button: the view gets the corner close button and the outside area,
        // and nothing else to tap.
        var frame = VillagePanelPart.Dialog(Name, 880, 960);
        var panel = frame.Dialog.Panel;
        var picture = VillagePanelPart.Picture(panel, "HouseImage", "h1", 400);
        picture.Back.AnchorAt(0.5f, 1f).At(0, -190);
        var population = VillagePanelPart.Population(panel, UiNode.Caption("village_population_label", "جمعیت"));
        // Anchored to the bottom edge, unlike the picture, so a change of the dialog's height
        // moves the two apart or together.
        population.Cell.AnchorAt(0.5f, 0f).At(0, 70);

        frame.Root.With<HouseViewUI>(v =>
        {
            v._houseImage = picture.Picture.Get<Image>();
            v._houseName = frame.Dialog.Title.Get<RtlText>();
            v._population = population.Value.Get<RtlText>();
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}

/// <summary>The progress panel of a lot being built: the crane, the ring with the time left and the gem speed-up.</summary>
public static class ConstructionVillageViewScene
{
    public const string Name = nameof(GUIScenes.ConstructionVillageView);

    public static void Build(Scene scene)
    {
        var frame = VillagePanelPart.Dialog(Name, 900, 1120);
        var panel = frame.Dialog.Panel;
        // Ring returns a slider that runs from 0 to 1 and does not react to touch, so progress has
        // to be given as a fraction: 0.25 fills a quarter of the circle.
        var ring = VillagePanelPart.Ring(panel, "ConstructionRing", 460, out var ringNode);
        ringNode.AnchorAt(0.5f, 1f).At(0, -190);
        // Added after the ring's cream middle, so it draws over it. The middle is inset by 0.14 of
        // 460 on each side, about 331 across, which just holds the 330 icon; resize both together.
        ringNode.Icon("Crane", "construction_site", 330).At(0, 10);
        var time = panel.Image("TimeBack", "bar_bg").AnchorAt(0.5f, 1f).Size(420, 96).At(0, -690);
        var remaining = time.Title("ConstructionTime", "", 54).Stretch(10, 6, 10, 6);

        // The image is itself the button, so it is made a raycast target and tappable here, and
        // its Button component is read from the same node in With.
        var speedUp = panel.Image("AccelerateButton", "button_purple", raycastTarget: true).Tappable().AnchorAt(0.5f, 0f).Size(480, 160).At(0, 52);
        // The caption starts empty; it and the gem price are separate texts, each handed to the
        // view, so one can change without the other.
        var speedUpParts = speedUp.GemCaption("Accelerate", "", 50, 84);

        frame.Root.With<ConstructionVillageViewUI>(v =>
        {
            v._constructionName = frame.Dialog.Title.Get<RtlText>();
            v.constructionTime = remaining.Get<RtlText>();
            v._constructionTimeSlider = ring;
            v._constructionAccelerateButton = speedUp.Get<Button>();
            v._constructionAccelerateLabel = speedUpParts.Caption.Get<RtlText>();
            v._constructionAcceleratePrice = speedUpParts.Price.Get<RtlText>();
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}

/// <summary>The collect-all choice: the coins at x1, twice as many after a video or with the owned power-up, and the power-up to buy.</summary>
public static class CollectAllCoinViewScene
{
    public const string Name = nameof(GUIScenes.CollectAllCoinView);

    public static void Build(Scene scene)
    {
        var frame = VillagePanelPart.Dialog(Name, 920, 1080, UiNode.Caption("collect_all_header", "جمع‌آوری همه‌ی سکه‌ها"));
        var panel = frame.Dialog.Panel;
        panel.Icon("MoneyBag", "money_bag", 260).AnchorAt(0.5f, 1f).At(0, -180);

        // The cards are 380 wide and centred at 210 and -210, leaving 40 between them. Each
        // collect button repeats the x of its card but hangs from the panel's bottom edge, so the
        // two must be moved together.
        var x1 = panel.Image("CollectX1Card", "panel_inner").AnchorAt(0.5f, 1f).Size(380, 300).At(210, -470);
        var current = x1.Text("CurrentCoins", "0", 64, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(340, 90).At(0, -30);
        x1.Icon("CoinIcon", "img_coin_icon", 90).AnchorAt(0.5f, 1f).At(0, -120);
        var collect = panel.Button("CollectAll", "button_orange", UiNode.Caption("collect_all_x1", "جمع کن"), 46).GreysOut().AnchorAt(0.5f, 0f).Size(320, 130).At(210, 250);

        var x2 = panel.Image("CollectX2Card", "panel_inner").AnchorAt(0.5f, 1f).Size(380, 300).At(-210, -470);
        var doubled = x2.Text("CoinsX2", "0", 64, Palette.Coin, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(340, 90).At(0, -30).Outline(Palette.TextOutline, 3f);
        x2.Icon("CoinIcon", "img_coin_icon", 90).AnchorAt(0.5f, 1f).At(0, -120);
        // Before the power-up is owned: the video's x2 and the purchase; after it: the free x2.
        var notPurchased = panel.Child("NotPurchased").Stretch();
        // Belongs to the NotPurchased group along with the purchase button, so hiding that one
        // object removes both.
        var video = notPurchased.Button("CollectX2Video", "button_green", UiNode.Caption("collect_all_x2_video", "دو برابر"), 46).GreysOut()
            .AnchorAt(0.5f, 0f).Size(320, 130).At(-210, 250);
        video.Icon("VideoIcon", "video", 56).AnchorAt(0f, 0.5f).At(16, 6);
        var buy = notPurchased.Button("BuyX2", "button_purple", UiNode.Caption("collect_all_buy_x2", "همیشه دو برابر"), 42).GreysOut()
            .AnchorAt(0.5f, 0f).Size(600, 140).At(0, 56);
        buy.Icon("PowerIcon", "power_up", 64).AnchorAt(0f, 0.5f).At(24, 6);
        // Starts inactive, so the panel opens as not owned until the view switches the groups.
        // Exactly one of the two groups should be active.
        var purchased = panel.Child("Purchased").Stretch().Active(false);
        // Takes the size and place of the video button, so the x2 choice stays under its card
        // whichever group is shown.
        var owned = purchased.Button("CollectX2Owned", "button_green", UiNode.Caption("collect_all_x2_owned", "دو برابر"), 46).GreysOut()
            .AnchorAt(0.5f, 0f).Size(320, 130).At(-210, 250);
        owned.Icon("PowerIcon", "power_up", 56).AnchorAt(0f, 0.5f).At(16, 6);

        frame.Root.With<CollectAllCoinViewUI>(v =>
        {
            // Four separate buttons reach the view, though three of them concern the doubling: by
            // video, by purchase and by the owned power-up.
            v.btn_collectall = collect.Get<Button>();
            v.btn_2XCollect = video.Get<Button>();
            v.btn_buy2XCollect = buy.Get<Button>();
            v.btn_purchased2XCollect = owned.Get<Button>();
            v.notPurchased2XCollectObject = notPurchased.gameObject;
            v.purchased2XCollectObject = purchased.gameObject;
            v.rtl_currentCoins = current.Get<RtlText>();
            v.rtl_coinsX2 = doubled.Get<RtlText>();
            v._closeButtons = [frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}
