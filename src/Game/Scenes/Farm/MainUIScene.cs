using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The farm screen "MainUI": the header with level, experience and the three currencies (where flying icons land)
/// and the shop button; the footer with the warehouse, factory shop, village, the two power-ups and the harvest
/// basket; the room the order strip, the product shelf and the recycle bin take; the flying-icon pool.
/// It is seen through the farm's camera, over the board and under the drag layer.
/// </summary>
public static class MainUIScene
{
    public const string Name = nameof(GUIScenes.MainUI);
    public const int SortingOrder = 10;
    /// <summary>The height of the portrait layout every screen is made for.</summary>
    public const float ReferenceHeight = 1920f;
    public const float HeaderHeight = 170f;
    public const float FooterHeight = 190f;
    public const float ShelfHeight = 230f;
    public const float OrderStripHeight = 300f;
    const int FlyingIconCount = 16;
    /// <summary>The currency counters' line, down from the top of the header.</summary>
    const float CounterY = -44f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var canvas = root.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        root.With<CanvasCameraBringer>(b => b._canvas = canvas);

        // The options button floats at the board's lower left, over the shelf, clear of the header's counters.
        var settingsNode = root.Image("SettingsButton", "button_blue").AnchorAt(0f, 0f).Size(100, 100).At(18, FooterHeight + 246).Tappable();
        settingsNode.Icon("SettingsIcon", "settings", 70).At(0, 5);
        var header = Header(root, settingsNode.Get<Button>());
        // Room for the order strip under the header and the product shelf over the footer.
        var orderStrip = root.Child("OrderStrip").Anchor(new Vector2(0, 1), Vector2.One).Pivot(0.5f, 1f).Size(0, OrderStripHeight).At(0, -HeaderHeight);
        var shelf = ProductShelfPart.Build(root.Child("ProductShelf").Anchor(Vector2.Zero, new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, ShelfHeight).At(0, FooterHeight));
        var footer = Footer(root, out var buttons);
        var orders = OrderStripPart.Build(orderStrip, root);

        var pool = FlyingPool(root, "FlyingThings", "Flying", FlyingIconCount);

        var description = PowerUpPart.Description(root);
        var headerUi = header.Get<HeaderUI>();

        root.With<MainUI>(m =>
        {
            m._factoryShopButton = buttons.FactoryShop;
            m._factoryShopNotificationAnchor = buttons.FactoryShopBadge;
            m._doubleCollectUI = buttons.DoubleHarvest;
            m._level2productUI = buttons.Level2;
            m._basketImage = buttons.Basket;
            m._basketNormal = SpriteCatalog.Default.Get("basket");
            m._basketActivated = SpriteCatalog.Default.Get("harvest_x2");
            m._videoDesc = description;
            m._villageButton = buttons.Village;
            m._villageBusinessFullNotificationAnchor = buttons.VillageBadge;
            m._villageLockedSprite = SpriteCatalog.Default.Get("button_grey");
            m._villageUnlockedSprite = SpriteCatalog.Default.Get("button_blue");
            m._wareHouseButton = buttons.Warehouse;
            m._header = headerUi;
            m._farmFooterButtons = footer.rect;
            m._farmInscenePos = buttons.InScene;
            m._farmOutscenePos = buttons.OutOfScene;
            m._villageOpenScrollRect = null;
        });
        root.Child("DialogSystem").With<DialogSystem>(d => d._dialogs = DialogStory.Shipped.ToList<DialogData?>());
        // One pointer and one text panel on the tutorial layer serve both farm tutorials.
        var layer = TutorialPointerPart.Layer(root);
        // The text panel under the pointer, so a hand passing over it stays seen.
        var tutorialText = TutorialDialogPart.Build(layer, HeaderHeight + OrderStripHeight, FooterHeight + ShelfHeight);
        var pointer = TutorialPointerPart.Build(layer);
        // Whatever would open a screen in the middle of a step.
        GameObject[] hiddenWhileRunning =
            [headerUi._btn_shop!.gameObject, headerUi.btn_quickShop!.gameObject, settingsNode.gameObject, buttons.DoubleHarvest.gameObject, buttons.Level2.gameObject];
        var firstRun = FirstRunTutorial(root, layer, pointer, tutorialText, shelf, orders, buttons, hiddenWhileRunning);
        var villageTutorial = VillageUnlockedTutorial(root, layer, pointer, tutorialText, buttons.Village, orders, hiddenWhileRunning);
        root.Child("TutorialManager").With<TutorialManager>(t =>
        {
            t._disableTutorial = false;
            t._parts = [firstRun, villageTutorial];
        });
        root.With<FlyingThingsManager>(f =>
        {
            f._pool = pool;
            f._collectionThingDestination = buttons.Warehouse.gameObject;
            f._XPBarDestination = headerUi.XpDestination;
            f._CashDestination = headerUi.CashDestination;
            f._CoinDestination = headerUi.CoinDestination;
            f._GemDestination = headerUi.GemDestination;
            f._doubleSprite = SpriteCatalog.Default.Get("harvest_x2");
            f._cashSprite = SpriteCatalog.Default.Get("img_cash_icon");
            f._coinSprite = SpriteCatalog.Default.Get("img_coin_icon");
            f._xpSprite = SpriteCatalog.Default.Get("xp_icon");
        });
        GuidesPart.Build(root, orders, buttons.Collect, shelf.Get<ProductsShelf>(), buttons.FactoryShop, description.gameObject);
        DesignTestPanelPart.Build(root, HeaderHeight + OrderStripHeight);
        // The popup covers everything the farm screen holds.
        description.transform.SetAsLastSibling();
        root.Wake();
    }

    // ---- the first-run tutorial ----------------------------------------------------------------------

    /// <summary>
    /// The first run's part with its pointer and text panel on the tutorial layer, over the farm's controls and
    /// under its popups; its arrows start from points beside the order strip and the shelf.
    /// </summary>
    static TutMainIntrod FirstRunTutorial(UiNode root, UiNode layer, TutorialPointer pointer, TutorialDialog dialog, UiNode shelf,
        OrderListView orders, FooterButtons buttons, GameObject[] hiddenWhileRunning)
    {
        // The first order card and the first shelf card are the leftmost ones.
        var fromBelowOrders = layer.Child("TutorialFromBelowOrders").AnchorAt(0f, 1f).At(150, -HeaderHeight - OrderStripHeight - 210);
        var fromAboveShelf = layer.Child("TutorialFromAboveShelf").AnchorAt(0f, 0f).At(150, FooterHeight + ShelfHeight + 230);

        var part = root.Child("FirstRunTutorial").With<TutMainIntrod>(t =>
        {
            t._tutorialPartType = TutorialPartType.MainIntrod;
            t._pointer = pointer;
            t._TutorialDialog = dialog;
            t._listOfDisabled = hiddenWhileRunning;
            t._helperForBasket = buttons.Basket.transform;
            t._helperForOrder = fromBelowOrders.transform;
            t._helperForTomatoIcon = fromAboveShelf.transform;
            t._prodShelf = shelf.Get<ProductsShelf>();
            t._prodShelfScrolRect = shelf.Get<ScrollRect>();
            t._orderList = orders;
            t._orderScrolRect = orders._scrollRect;
            t._mainUI = root.Get<MainUI>();
        });
        return part.Get<TutMainIntrod>();
    }

    // ---- the village-unlocked tutorial's farm half ------------------------------------------------------

    /// <summary>The arrow at the village button, from above it.</summary>
    static TutVillageUnlocked VillageUnlockedTutorial(UiNode root, UiNode layer, TutorialPointer pointer, TutorialDialog dialog,
        Button villageButton, OrderListView orders, GameObject[] hiddenWhileRunning)
    {
        var fromAboveVillage = layer.Child("TutorialFromAboveVillageButton").AnchorAt(0.5f, 0f).At(-300, FooterHeight + 190);
        return root.Child("VillageUnlockedTutorial").With<TutVillageUnlocked>(t =>
        {
            t._tutorialPartType = TutorialPartType.VillageUnlocked;
            t._pointer = pointer;
            t._TutorialDialog = dialog;
            t._listOfDisabled = hiddenWhileRunning;
            t._helperForVillageButton = fromAboveVillage.transform;
            t._villageButton = villageButton;
            t._orderList = orders;
            t._mainUI = root.Get<MainUI>();
            t._firstBusinessName = VillageScene.FirstBusinessName;
        }).Get<TutVillageUnlocked>();
    }

    /// <summary>A screen's own flying icons ("<paramref name="iconPrefix"/>_N"), hidden until they fly.</summary>
    internal static FlyingThingsPool FlyingPool(UiNode root, string name, string iconPrefix, int count)
    {
        var flyingPool = root.Child(name).Stretch();
        var icons = new FlyingThing?[count];
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = flyingPool.Icon($"{iconPrefix}_{i}", "img_coin_icon", 96).Active(false);
            icons[i] = icon.gameObject.AddComponent<FlyingThing>();
            icons[i]!._image = icon.Get<Image>();
        }
        var pool = flyingPool.gameObject.AddComponent<FlyingThingsPool>();
        pool._objects = icons;
        return pool;
    }

    // ---- header -----------------------------------------------------------------------------------

    /// <summary>The header: level and experience on the farm, the population in the village (<paramref name="isMain"/> false).</summary>
    internal static UiNode Header(UiNode root, Button? settings, bool isMain = true)
    {
        var header = root.Child("Header").Anchor(new Vector2(0, 1), Vector2.One).Pivot(0.5f, 1f).Size(0, HeaderHeight).At(0, 0);

        // The level and experience at the right, where a Persian reader starts.
        var xp = header.Child("XpBlock").AnchorAt(1f, 1f).Size(280, 120).At(-14, -22);
        var bar = xp.Bar("XpBar", "gold", 200, 54, out var barNode);
        barNode.AnchorAt(0f, 0.5f).At(0, -4);
        var star = xp.Icon("LevelStar", "level_icon", 120).AnchorAt(1f, 0.5f).At(0, 0);
        // The star's body: the experience detail ("12/40") shrinks to fit it, clear of the points.
        var level = star.Title("LevelText", "1", 46).Stretch(28, 32, 28, 28);
        var levelText = level.Get<RtlText>();
        levelText.horizontalOverflow = HorizontalWrapMode.Overflow;
        levelText.resizeTextMinSize = 16;
        levelText.resizeTextMaxSize = 34;
        var detail = xp.Image("DetailButton", null, Palette.Clear).Stretch().Tappable(shrinks: xp.transform)
            .Also(n => n.Get<Button>().transition = Selectable.Transition.None);

        var population = header.Child("PopulationBlock").AnchorAt(1f, 1f).Size(280, 120).At(-14, -22).Active(false);
        population.Image("Back", "bar_bg").Size(200, 64).AnchorAt(0f, 0.5f);
        var populationText = population.Title("PopulationText", "0", 40).Size(180, 60).AnchorAt(0f, 0.5f).At(10, 0);
        population.Icon("PopulationIcon", "h1", 110).AnchorAt(1f, 0.5f);

        // Gaps wider than the icons' overhang, so each icon is seen on its own pill.
        var cash = header.Counter("Cash", "img_cash_icon");
        cash.Root.AnchorAt(1f, 1f).At(-314, CounterY);
        var coin = header.Counter("Coin", "img_coin_icon");
        coin.Root.AnchorAt(1f, 1f).At(-510, CounterY);
        var gem = header.Counter("Gem", "img_gem_icon");
        gem.Root.AnchorAt(1f, 1f).At(-706, CounterY);
        var quickShop = gem.Root.Icon("QuickShop", "button_plus", 56).AnchorAt(0f, 0.5f).At(-22, 0).Tappable();

        var shopBlock = header.Child("ShopBlock").AnchorAt(0f, 1f).Size(140, 140).At(14, -14);
        var shop = shopBlock.Image("ShopButton", "button_orange").Stretch().Tappable();
        shop.Icon("ShopIcon", "shop", 96).At(0, 6);

        var sideIn = header.Child("SideInScene").AnchorAt(1f, 1f).Size(280, 120).At(-14, -22);
        var sideOut = header.Child("SideOutOfScene").AnchorAt(1f, 1f).Size(280, 120).At(-14, 260);
        var shopIn = header.Child("ShopInScene").AnchorAt(0f, 1f).Size(140, 140).At(14, -14);
        var shopOut = header.Child("ShopOutOfScene").AnchorAt(0f, 1f).Size(140, 140).At(14, 260);

        header.With<HeaderUI>(h =>
        {
            h._xpSlider = bar;
            h._cashText = cash.Amount.Get<RtlText>();
            h._coinText = coin.Amount.Get<RtlText>();
            h._gemText = gem.Amount.Get<RtlText>();
            h._xpLevelDetail = levelText;
            h._populationText = populationText.Get<RtlText>();
            h._showXpDetail = detail.Get<Button>();
            h._btn_shop = shop.Get<Button>();
            h.btn_quickShop = quickShop.Get<Button>();
            h._settingsButton = settings;
            h._isMain = isMain;
            h._xpObject = xp.rect;
            h._populationObject = population.rect;
            h._shopObject = shopBlock.rect;
            // The blocks' own anchors sit at their pivots, so the markers' positions are the blocks' places.
            h._populationInScenePosition = sideIn.transform;
            h._populationOutScenePosition = sideOut.transform;
            h._shopInScenePosition = shopIn.transform;
            h._shopOutScenePosition = shopOut.transform;
        });
        return header;
    }

    // ---- footer -----------------------------------------------------------------------------------

    sealed record FooterButtons(Button Warehouse, Button FactoryShop, Button Village, SuperPowerUI DoubleHarvest, SuperPowerUI Level2,
        Image Basket, CollectButton Collect, RectTransform FactoryShopBadge, RectTransform VillageBadge, Transform InScene, Transform OutOfScene);

    static UiNode Footer(UiNode root, out FooterButtons buttons)
    {
        var footer = root.Child("Footer").AnchorAt(0.5f, 0f).Size(1080, FooterHeight).At(0, 0);
        // Beside the footer, not on it: markers that moved with it would never bring it back.
        var inScene = root.Child("FooterInScene").AnchorAt(0.5f, 0f).Size(1080, FooterHeight).At(0, 0);
        var outOfScene = root.Child("FooterOutOfScene").AnchorAt(0.5f, 0f).Size(1080, FooterHeight).At(0, -FooterHeight - 80);
        footer.Image("Plank", "header_bar").Stretch(-30, -20, -30, 40);

        // Right to left, as Persian reads: warehouse, factory shop, double harvest, the basket, level 2, village,
        // and the slot the recycle bin takes.
        var warehouse = RoundButton(footer, "WarehouseButton", "button_green", "warehouse", 450, UiNode.Caption("footer_warehouse", "انبار"), out _);
        var factoryShop = RoundButton(footer, "FactoryShopButton", "button_orange", "construction", 300, UiNode.Caption("footer_factory_shop", "کارخانه"), out var factoryShopBadge);
        var doubleHarvest = PowerUpPart.Button(footer, "DoubleHarvestButton", VideoRequestType.HarvestX2, "harvest_x2", 150);
        var level2 = PowerUpPart.Button(footer, "Level2Button", VideoRequestType.PlantX2, "p1_1", -150, normalPlant: "p1_1", x2Plant: "p1_2");
        var village = RoundButton(footer, "VillageButton", "button_grey", "village", -300, UiNode.Caption("footer_village", "روستا"), out var villageBadge);
        RecycleBinPart.Build(footer.Child("RecycleBinSlot").AnchorAt(0.5f, 0f).Size(136, 136).At(-450, 30), root);

        var basket = Basket(footer, out var collect);

        buttons = new FooterButtons(
            warehouse.Get<Button>(), factoryShop.Get<Button>(), village.Get<Button>(),
            doubleHarvest, level2, basket, collect,
            factoryShopBadge.rect, villageBadge.rect, inScene.transform, outOfScene.transform);
        return footer;
    }

    static UiNode RoundButton(UiNode footer, string name, string skin, string icon, float x, string caption, out UiNode badge)
    {
        var node = footer.Image(name, skin).AnchorAt(0.5f, 0f).Size(136, 136).At(x, 36).Tappable();
        node.Icon(name + "Icon", icon, 92).At(0, 10);
        node.Title(name + "Label", caption, 30).AnchorAt(0.5f, 0f).Size(170, 44).At(0, -30);
        badge = node.Child(name + "Badge").AnchorAt(1f, 1f).Size(40, 40).At(8, 8);
        return node;
    }

    static Image Basket(UiNode footer, out CollectButton collect)
    {
        var area = footer.Image("BasketButton", "glow", Color.white.WithAlpha(0.85f), raycastTarget: true).AnchorAt(0.5f, 0f).Size(220, 220).At(0, 10);
        var shadow = area.Image("BasketShadow", "shadow", Color.white.WithAlpha(0.8f)).Size(150, 40).At(0, -70);
        var basket = area.Icon("Basket", "basket", 170).At(0, 6);
        area.Title("BasketLabel", UiNode.Caption("footer_harvest", "برداشت"), 30).AnchorAt(0.5f, 0f).Size(200, 44).At(0, 0);
        // The trail's sparks draw behind the basket, over the footer.
        var trail = area.Child("BasketTrail").Stretch();
        trail.transform.SetSiblingIndex(shadow.transform.GetSiblingIndex() + 1);
        var sparks = new Image?[8];
        for (var i = 0; i < sparks.Length; i++) sparks[i] = trail.Icon($"TrailSpark_{i}", "star_gold", 56).Get<Image>();
        trail.With<BasketTrail>(t =>
        {
            t._target = basket.transform;
            t._sparks = sparks;
        });
        area.With<CollectButton>(c =>
        {
            c._basketObj = basket.rect;
            c._shadow = shadow.gameObject;
            c._trailRenderer = trail.Get<BasketTrail>();
        });
        collect = area.Get<CollectButton>();
        return basket.Get<Image>();
    }
}
