using Engine;
using Engine.UI;

/// <summary>
/// The twelve lots along the road (the balance's eight businesses and four houses): each a plot with what may be
/// built on it, and its world canvas with the cards for an empty lot, a building site and a built business.
/// </summary>
static class VillageLotsPart
{
    /// <summary>Which lot holds what, row by row from the top, right to left as Persian reads.</summary>
    static readonly (string Name, bool House)[] Lots =
    [
        ("h1", true), ("h2", true), ("h3", true),
        (VillageScene.FirstBusinessName, false), ("bz2", false), ("bz3", false),
        ("bz4", false), ("bz5", false), ("bz6", false),
        ("bz7", false), ("bz8", false), ("h4", true),
    ];
    /// <summary>The road row of the first business's lot.</summary>
    internal static int FirstLotRow => Array.FindIndex(Lots, l => l.Name == VillageScene.FirstBusinessName) / 3;
    const float LotScale = 0.9f;
    /// <summary>World units per canvas unit of a lot's labels: a card about as wide as its building.</summary>
    const float CanvasScale = 0.0075f;
    /// <summary>The lots' world canvases, above every sprite of the map (depth orders stay far below).</summary>
    const int LabelSortingOrder = 1000;

    /// <summary>The lots' slots, and the groups (one per kind of lot) the tutorial switches as one.</summary>
    internal sealed record LotParts(BusinessSlot[] Businesses, HouseSlot[] Houses, TutorialInteractionGroup BusinessGroup, TutorialInteractionGroup HouseGroup)
    {
        public BusinessSlot FirstBusiness => Businesses.Single(s => s.BusinessName == VillageScene.FirstBusinessName);
    }

    internal static LotParts Build(Transform map)
    {
        var businessSlots = new List<BusinessSlot>();
        var houseSlots = new List<HouseSlot>();
        // Each kind of lot under a group the tutorial switches as one.
        var businessLots = Group(map, "BusinessLots");
        var houseLots = Group(map, "HouseLots");
        for (var i = 0; i < Lots.Length; i++)
        {
            var at = new Vector3(VillageMapPart.LotColumns[i % 3], VillageMapPart.RoadRows[i / 3] + VillageMapPart.LotRise, 0f);
            if (Lots[i].House) houseSlots.Add(HouseLot(houseLots.transform, Lots[i].Name, at));
            else businessSlots.Add(BusinessLot(businessLots.transform, Lots[i].Name, at));
        }
        return new LotParts(businessSlots.ToArray(), houseSlots.ToArray(), businessLots, houseLots);
    }

    static TutorialInteractionGroup Group(Transform map, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(map, false);
        return go.AddComponent<TutorialInteractionGroup>();
    }

    static BusinessSlot BusinessLot(Transform map, string name, Vector3 at)
    {
        var lot = Lot(map, "BusinessSlot_" + name, at, out var order);
        var emptyCollider = lot.AddComponent<BoxCollider2D>();
        emptyCollider.size = new Vector2(2.3f, 1.6f);
        emptyCollider.offset = new Vector2(0f, 0.6f);
        var site = VillageMapPart.Sprite(lot.transform, "UnderConstruction", "construction_site", Vector3.Zero, LotScale, order).gameObject;
        TapArea(site, 3.2f, 3f).AddComponent<BusinessConstructionClickArea>();
        site.SetActive(false);

        var versions = new GameObject[4];
        var positions = new Transform[4];
        for (var tier = 1; tier <= 4; tier++)
        {
            var sprite = tier == 1 ? name : $"{name}_{tier}";
            var version = VillageMapPart.Sprite(lot.transform, $"Tier{tier}", sprite, Vector3.Zero, LotScale, order).gameObject;
            TapArea(version, 3.2f, 3.1f).AddComponent<BusinessCollectClickArea>();
            var uiPosition = new GameObject("InfoPosition");
            uiPosition.transform.SetParent(version.transform, false);
            uiPosition.transform.localPosition = new Vector3(0f, 2.72f, 0f);
            version.SetActive(false);
            versions[tier - 1] = version;
            positions[tier - 1] = uiPosition.transform;
        }

        var effect = VillageMapPart.Sprite(lot.transform, "MilestoneEffect", "fireworks", new Vector3(0f, 1.3f, 0f), 1.1f, order + 2);
        var animator = effect.gameObject.AddComponent<SpriteArrayAnimator>();
        animator.frames = [SpriteCatalog.Default.Get("glow"), SpriteCatalog.Default.Get("fireworks"), SpriteCatalog.Default.Get("party"), SpriteCatalog.Default.Get("fireworks")];
        animator.frameRate = 8f;
        animator.loop = false;
        animator.sr = effect;
        effect.gameObject.SetActive(false);

        var canvas = WorldCanvas(lot.transform, "Info");
        var empty = EmptyCard(canvas, out var emptyName, out var price, out var population, showPopulation: true);
        var building = SiteCard(canvas, out var siteName, out var siteTime, out var ring);
        var built = BuiltCard(canvas, out var b);

        lot.AddComponent<BusinessSlot>().Also(s =>
        {
            empty.gameObject.AddComponent<VillageSlotCardTap>()._slot = s;
            s._businessName = name;
            s._emptySlotCollider = emptyCollider;
            s._underConstructionView = site;
            s._constructedView = versions[0];
            s._oneStarConstructedView = versions[1];
            s._twoStarConstructedView = versions[2];
            s._goldConstructedView = versions[3];
            s._milestoneEffectAnimator = animator;
            s._baseConstructedUIPosition = positions[0];
            s._oneStarConstructedUIPosition = positions[1];
            s._twoStarConstructedUIPosition = positions[2];
            s._goldConstructedUIPosition = positions[3];
            s._constructionInfoBusiness = empty.gameObject;
            s.constructButtonTarget = empty.transform;
            s._constructionInfoBusinessName = emptyName;
            s._constructionInfoPriceView = price;
            s._constructionInfoPopulationNeeded = population;
            s._notEnoughRequirementColor = Palette.Shortfall;
            s._underConstructionInfoBusiness = building.gameObject;
            s._underConstructionBusinessName = siteName;
            s._constructionTimeText = siteTime;
            s._constructionProgress = ring;
            s._constructedInfoBusiness = built.gameObject;
            s._constructedInfoBackgroundImage = b.Background;
            s._goldConstructedInfoBackgroundSprite = SpriteCatalog.Default.Get("frame_gold");
            s._constructedBusinessName = b.Name;
            s.rtl_businessLevel = b.Level;
            s._businessLevelLabel = b.LevelLabel;
            s._goldLevelText = b.GoldText;
            s._constructedRemainingTime = b.Remaining;
            s._constructedRemainingProgress = b.Bar;
            s._constructedAmountCapacity = b.Coins;
            s._generatedCoinColor = Palette.Coin;
            s.img_levelBG = b.LevelBackground;
            s._levelBGNotUpgradableSprite = SpriteCatalog.Default.Get("badge_blue");
            s._levelBGUpgradableSprite = SpriteCatalog.Default.Get("badge_green");
            s.img_nameBG = b.NameBackground;
            s._nameBGNotUpgradableSprite = SpriteCatalog.Default.Get("button_blue");
            s._nameBGUpgradableSprite = SpriteCatalog.Default.Get("button_green");
            s._upgradeAvailableIndicator = b.Indicator;
            s._worldCanvas = canvas.Get<Canvas>();
        });
        b.Collect.onClick.AddListener(lot.GetComponent<BusinessSlot>()!.CollectBusinessFromClickArea);
        return lot.GetComponent<BusinessSlot>()!;
    }

    static HouseSlot HouseLot(Transform map, string name, Vector3 at)
    {
        var lot = Lot(map, "HouseSlot_" + name, at, out var order);
        var area = lot.AddComponent<BoxCollider2D>();
        area.size = new Vector2(2.3f, 2.2f);
        area.offset = new Vector2(0f, 0.9f);
        var site = VillageMapPart.Sprite(lot.transform, "UnderConstruction", "construction_site", Vector3.Zero, LotScale, order).gameObject;
        site.SetActive(false);
        var house = VillageMapPart.Sprite(lot.transform, "Constructed", name, Vector3.Zero, LotScale, order);
        house.gameObject.SetActive(false);

        var canvas = WorldCanvas(lot.transform, "Info");
        var empty = EmptyCard(canvas, out var emptyName, out var price, out _, showPopulation: false);
        var building = SiteCard(canvas, out var siteName, out var siteTime, out var ring);

        var slot = lot.AddComponent<HouseSlot>();
        empty.gameObject.AddComponent<VillageSlotCardTap>()._slot = slot;
        slot._houseName = name;
        slot._underConstructionView = site;
        slot._constructedView = house.gameObject;
        slot.constructedRenderer = house;
        slot._constructionInfoHouse = empty.gameObject;
        slot._constructionInfoHouseName = emptyName;
        slot._constructionInfoPriceView = price;
        slot._notEnoughRequirementColor = Palette.Shortfall;
        slot._underConstructionInfoHouse = building.gameObject;
        slot._underConstructionHouseName = siteName;
        slot._constructionTimeText = siteTime;
        slot._constructionProgress = ring;
        slot._worldCanvas = canvas.Get<Canvas>();
        return slot;
    }

    /// <summary>A lot's object at its foot on the road, with the plot that stays under whatever is built on it.</summary>
    static GameObject Lot(Transform map, string name, Vector3 at, out int order)
    {
        var lot = new GameObject(name);
        lot.transform.SetParent(map, false);
        lot.transform.localPosition = at;
        order = VillageMapPart.DepthOrder(at.Y);
        VillageMapPart.Sprite(lot.transform, "Plot", "empty_plot", Vector3.Zero, LotScale, order - 2);
        return lot;
    }

    /// <summary>A collider for taps on a building, <paramref name="width"/> by <paramref name="height"/> canvas-sized units of its picture.</summary>
    static GameObject TapArea(GameObject building, float width, float height)
    {
        var box = building.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, height);
        box.offset = new Vector2(0f, height / 2f);
        return building;
    }

    /// <summary>The lot's world canvas: <see cref="CanvasScale"/> world units to the canvas unit, its bottom edge on the lot's foot; it grows a little as the camera zooms out.</summary>
    static UiNode WorldCanvas(Transform lot, string name)
    {
        var node = UiNode.Root(name);
        var canvas = node.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // Drawn among the map's sprites: above every depth order, so a lot's card and bubble are never hidden by a tree.
        canvas.sortingOrder = LabelSortingOrder;
        node.gameObject.AddComponent<GraphicRaycaster>();
        node.rect.SetParent(lot, false);
        node.rect.sizeDelta = new Vector2(340f, 400f);
        node.rect.pivot = new Vector2(0.5f, 0f);
        node.rect.localPosition = Vector3.Zero;
        node.rect.localScale = new Vector3(CanvasScale, CanvasScale, 1f);
        node.gameObject.AddComponent<WorldCanvasZoomScaler>()._maxZoomedOutScale = 1.25f;
        node.Active(true);
        return node;
    }

    /// <summary>The sign on an empty lot in construction mode: name, price and (for a business) the population needed.</summary>
    static UiNode EmptyCard(UiNode canvas, out RtlText name, out RtlText price, out RtlText population, bool showPopulation)
    {
        // Takes the pointer, handing it to the lot (see VillageSlotCardTap): the card stands above the lot's ground.
        var card = canvas.Image("EmptyInfo", "panel", raycastTarget: true).AnchorAt(0.5f, 0f).Size(300, showPopulation ? 230 : 170).At(0, 70).Active(false);
        card.Shadow(Palette.SoftShadow, 0, -5);
        name = card.Text("EmptyName", "", 40, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(270, 56).At(0, -16).ShrinkToFit(24).Get<RtlText>();
        var priceRow = card.Child("PriceRow").AnchorAt(0.5f, 1f).Size(260, 64).At(0, -80);
        priceRow.Icon("PriceIcon", "img_cash_icon", 56).AnchorAt(1f, 0.5f).At(-10, 0);
        price = priceRow.Text("PriceText", "", 40, Palette.BodyText, bold: true, TextAnchor.MiddleLeft).Stretch(10, 0, 80, 0).Get<RtlText>();
        population = null!;
        var populationRow = card.Child("PopulationRow").AnchorAt(0.5f, 1f).Size(260, 64).At(0, -146);
        populationRow.Icon("PopulationIcon", "h2", 56).AnchorAt(1f, 0.5f).At(-10, 0);
        var populationText = populationRow.Text("PopulationText", "", 40, Palette.BodyText, bold: true, TextAnchor.MiddleLeft).Stretch(10, 0, 80, 0);
        if (showPopulation) population = populationText.Get<RtlText>();
        else populationRow.Active(false);
        return card;
    }

    /// <summary>Over a building site: the ring filling up with the time left in its middle, and the name under it.</summary>
    static UiNode SiteCard(UiNode canvas, out RtlText name, out RtlText time, out Slider ring)
    {
        var card = canvas.Child("SiteInfo").AnchorAt(0.5f, 0f).Size(320, 250).At(0, 290).Active(false);
        ring = VillagePanelPart.Ring(card, "ConstructionRing", 130, out var ringNode);
        ringNode.AnchorAt(0.5f, 1f).At(0, 0);
        ringNode.Icon("Hammer", "hammer", 74).At(0, 0);
        var plate = card.Image("SiteNameBack", "button_orange").AnchorAt(0.5f, 0f).Size(300, 72).At(0, 44);
        name = plate.Title("SiteName", "", 32).Stretch(14, 12, 14, 6).ShrinkToFit(20).Get<RtlText>();
        var timeBack = card.Image("SiteTimeBack", "bar_bg").AnchorAt(0.5f, 0f).Size(200, 48).At(0, 0);
        time = timeBack.Title("SiteTime", "", 30).Stretch(6, 2, 6, 2).Get<RtlText>();
        return card;
    }

    sealed record BuiltParts(Image Background, RtlText Name, RtlText Level, RtlText LevelLabel, RtlText GoldText, RtlText Remaining, Slider Bar,
        RtlText Coins, Image LevelBackground, Image NameBackground, GameObject Indicator, Button Collect);

    /// <summary>
    /// Over a built business: the coin bubble (a tap collects) with the coins of the capacity, the name plate
    /// with the level badge, and the production bar with its countdown.
    /// </summary>
    static UiNode BuiltCard(UiNode canvas, out BuiltParts parts)
    {
        var card = canvas.Child("BuiltInfo").AnchorAt(0.5f, 0f).Size(320, 260).At(0, 0).Active(false);
        card.rect.pivot = new Vector2(0.5f, 0f);
        var background = card.Image("InfoBack", "rounded_white", Palette.Veil).AnchorAt(0.5f, 0f).Size(310, 130).At(0, -6);
        var bar = card.Bar("ProductionBar", "green", 270, 40, out var barNode);
        barNode.AnchorAt(0.5f, 0f).At(0, 4);
        var remaining = barNode.Title("ProductionTime", "", 28).Stretch(6, 2, 6, 2);
        var plate = card.Image("NameBack", "button_blue").AnchorAt(0.5f, 0f).Size(250, 76).At(-22, 50);
        var name = plate.Title("BusinessName", "", 32).Stretch(14, 12, 14, 6).ShrinkToFit(20);
        var badge = card.Image("LevelBack", "badge_blue").AnchorAt(0.5f, 0f).Size(86, 86).At(126, 44);
        var level = badge.Title("LevelNumber", "1", 34).Stretch(6, 30, 6, 6);
        var levelLabel = badge.Title("LevelLabel", UiNode.Caption("business_level_label", "سطح"), 16).AnchorAt(0.5f, 0f).Size(56, 22).At(0, 12);
        var gold = badge.Title("GoldLevelText", "", 20).Stretch(4, 4, 4, 4).ShrinkToFit(12).Active(false);
        var indicator = card.Icon("UpgradeIndicator", "arrow_up", 70).AnchorAt(0.5f, 0f).At(126, 140).Active(false);
        indicator.Get<Image>().color = Palette.UpgradePreview;

        var bubble = card.Image("CoinBubble", "bubble").AnchorAt(0.5f, 0f).Size(110, 120).At(-110, 140).Tappable();
        bubble.Icon("BubbleCoin", "img_coin_icon", 70).At(0, 8);
        var coins = card.Image("CoinsBack", "bar_bg").AnchorAt(0.5f, 0f).Size(150, 50).At(10, 150);
        var coinsText = coins.Title("CoinsText", "", 28).Stretch(6, 2, 6, 2).ShrinkToFit(16);

        parts = new BuiltParts(background.Get<Image>(), name.Get<RtlText>(), level.Get<RtlText>(), levelLabel.Get<RtlText>(), gold.Get<RtlText>(),
            remaining.Get<RtlText>(), bar, coinsText.Get<RtlText>(), badge.Get<Image>(), plate.Get<Image>(), indicator.gameObject, bubble.Get<Button>());
        return card;
    }
}
