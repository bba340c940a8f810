using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The village: a meadow with a sandy road winding down past twelve lots (the balance's eight businesses and four
/// houses), trees, flowers, fences and a pond, seen through its own camera; over it the village header, the
/// footer (construction mode, back to the farm), the collect-all button and the construction-mode banner.
/// </summary>
public static class VillageScene
{
    public const string Name = nameof(GUIScenes.Village);
    /// <summary>Over the village's world, under its popups.</summary>
    public const int SortingOrder = 20;
    const float FooterHeight = 200f;
    /// <summary>The business the village tutorial has the player build, on its lot; the farm's half rolls it back by this name.</summary>
    public const string FirstBusinessName = "bz1";
    /// <summary>The road row of the first business's lot.</summary>
    static int FirstLotRow => Array.FindIndex(Lots, l => l.Name == FirstBusinessName) / 3;
    /// <summary>The first business's whole cycle, so its first coins wait once it is built.</summary>
    public const int FirstBusinessProductionTimeSkip = 30;
    /// <summary>The tutorial's layer: over the village's panels (60), so it points at their build button; under the dialogs.</summary>
    public const int TutorialSortingOrder = 65;
    const int FlyingIconCount = 16;

    /// <summary>The road's rows, top to bottom, and where the three lots of a row stand along it.</summary>
    static readonly float[] RoadRows = [8.5f, 2.5f, -3.5f, -9.5f];
    static readonly float[] LotColumns = [3.3f, 0f, -3.3f];
    /// <summary>A lot's foot stands this far above its road row.</summary>
    const float LotRise = 0.62f;
    const float RoadHalfLength = 5.2f;
    const float LotScale = 0.9f;
    /// <summary>World units per canvas unit of a lot's labels: a card about as wide as its building.</summary>
    const float CanvasScale = 0.0075f;
    /// <summary>The village's first view and the tutorial's view of the first lot: a row of three lots with their cards fits across it.</summary>
    const float RowViewZoom = 8.5f;

    /// <summary>
    /// Where the camera shows a row of lots whole with the row above it, the road below the row over the footer: no
    /// lot's card is cut by an edge or hidden under a bar.
    /// </summary>
    static float RowViewY(int row) => RoadRows[row] + LotRise + 4.5f;
    /// <summary>The pan rectangle: every lot with its tallest card (a house's building site at full zoom-out), and a verge of meadow.</summary>
    static readonly Vector2 MapMin = new(-7f, -13.5f);
    static readonly Vector2 MapMax = new(7f, 14.3f);

    /// <summary>Which lot holds what, row by row from the top, right to left as Persian reads.</summary>
    static readonly (string Name, bool House)[] Lots =
    [
        ("h1", true), ("h2", true), ("h3", true),
        (FirstBusinessName, false), ("bz2", false), ("bz3", false),
        ("bz4", false), ("bz5", false), ("bz6", false),
        ("bz7", false), ("bz8", false), ("h4", true),
    ];

    public static void Build(Scene scene)
    {
        var camera = Camera(out var pan, out var listener);
        var world = new GameObject("VillageMap");
        world.SetActive(false);
        Meadow(world.transform);
        Road(world.transform);
        Scenery(world.transform);
        var businessSlots = new List<BusinessSlot>();
        var houseSlots = new List<HouseSlot>();
        // Each kind of lot under a group the tutorial switches as one.
        var businessLots = Group(world.transform, "BusinessLots");
        var houseLots = Group(world.transform, "HouseLots");
        for (var i = 0; i < Lots.Length; i++)
        {
            var at = new Vector3(LotColumns[i % 3], RoadRows[i / 3] + LotRise, 0f);
            if (Lots[i].House) houseSlots.Add(HouseLot(houseLots.transform, Lots[i].Name, at));
            else businessSlots.Add(BusinessLot(businessLots.transform, Lots[i].Name, at));
        }

        var root = UiNode.Canvas(Name, SortingOrder);
        var header = MainUIScene.Header(root, settings: null, isMain: false);
        // Just under the header's counters and buttons, so the tutorial's text over the header covers it whole.
        var banner = root.Image("ConstructionBanner", "rounded_white", Palette.ConstructionBanner).AnchorAt(0.5f, 1f)
            .Size(900, 110).At(0, -MainUIScene.HeaderHeight + 10).Active(false);
        banner.Title("ConstructionBannerText", UiNode.Caption("village_construction_hint", "یک زمین خالی را برای ساختن انتخاب کن"), 40).Stretch(30, 8, 30, 8).ShrinkToFit(24);

        var footer = root.Child("VillageFooter").AnchorAt(0.5f, 0f).Size(1080, FooterHeight).At(0, 0);
        var footerIn = root.Child("VillageFooterInScene").AnchorAt(0.5f, 0f).Size(1080, FooterHeight).At(0, 0);
        var footerOut = root.Child("VillageFooterOutOfScene").AnchorAt(0.5f, 0f).Size(1080, FooterHeight).At(0, -FooterHeight - 80);
        footer.Image("Plank", "header_bar").Stretch(-30, -20, -30, 50);
        var back = RoundButton(footer, "BackToFarmButton", "button_green", "farm_barn", 330, UiNode.Caption("village_back_to_farm", "مزرعه"), out _, out _);
        var toggle = RoundButton(footer, "ConstructionToggle", "button_orange", "hammer", -330, UiNode.Caption("village_construction_button", "ساختن"),
            out var hammer, out var constructionBadge);
        var closeIcon = toggle.Icon("CloseConstructionIcon", "close_button", 84).At(0, 10).Active(false);

        // Its holder steps aside in construction mode, so the lots under it can be chosen.
        var collectHolder = root.Child("CollectAllHolder").Stretch();
        var collectAll = collectHolder.Image("CollectAllButton", "button_orange").AnchorAt(1f, 0f).Size(170, 170).At(-40, FooterHeight + 60).Tappable();
        var collectIcon = collectAll.Icon("CollectAllIcon", "money_bag", 116).At(0, 14);
        collectAll.Title("CollectAllLabel", UiNode.Caption("village_collect_all", "جمع همه"), 30).AnchorAt(0.5f, 0f).Size(200, 44).At(0, -24);
        var fullBadge = collectAll.Child("CollectAllBadge").AnchorAt(1f, 1f).Size(44, 44).At(8, 8);
        var collectIn = root.Child("CollectAllInScene").AnchorAt(1f, 0f).Size(170, 170).At(-40, FooterHeight + 60);
        var collectOut = root.Child("CollectAllOutOfScene").AnchorAt(1f, 0f).Size(170, 170).At(260, FooterHeight + 60);

        var pool = MainUIScene.FlyingPool(root, "VillageFlyingThings", "VillageFlying", FlyingIconCount);
        // The header stands still while its blocks slide; the footer slides, so its place in the scene counts.
        pan.topBars = [header.rect, banner.rect];
        pan.bottomBars = [footerIn.rect];

        root.With<VillageMainUI>(v =>
        {
            v._businessSlots = businessSlots.ToArray();
            v._houseSlots = houseSlots.ToArray();
            v._constructionToggleButton = toggle.Get<Button>();
            v.btn_collectAll = collectAll.Get<Button>();
            v._collectAllImage = collectIcon.Get<Image>();
            v._normalCollectSprite = SpriteCatalog.Default.Get("money_bag");
            v._collectX2Sprite = SpriteCatalog.Default.Get("power_up");
            v._businessFullNotificationAnchor = fullBadge.rect;
            v._constructionAvailableNotificationAnchor = constructionBadge.rect;
            v._collectAllInscenePos = collectIn.transform;
            v._collectAllOutscenePos = collectOut.transform;
            v._villageCamera = camera;
            v._villageAudioListener = listener;
            v._constructSprite = SpriteCatalog.Default.Get("button_orange");
            v._closeSprite = SpriteCatalog.Default.Get("button_red");
            v._villageFooterButtons = footer.rect;
            v._villageInscenePos = footerIn.transform;
            v._villageOutscenePos = footerOut.transform;
            v._header = header.Get<HeaderUI>();
            v._flyingPool = pool;
            v._constructionModeEnabledObjects = [banner.gameObject, closeIcon.gameObject];
            v._constructionModeDisabledObjects = [hammer.gameObject, collectHolder.gameObject];
            v._closeButtons = [back.Get<Button>()];
        });
        VillageTutorial(root, pan, businessLots, houseLots, businessSlots.Single(s => s.BusinessName == FirstBusinessName), back, toggle, header);
        world.SetActive(true);
        root.Wake();
    }

    static TutorialInteractionGroup Group(Transform map, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(map, false);
        return go.AddComponent<TutorialInteractionGroup>();
    }

    // ---- the village-unlocked tutorial's village half -------------------------------------------------

    /// <summary>
    /// Its own pointer and text panel on a layer over the village's panels, a full-screen tap for its overview,
    /// and the points its arrows start from: above the construction button and the collect-all button, beside the
    /// farm button, beside the first lot once the camera has brought it to the middle, and beside the panel's build
    /// button.
    /// </summary>
    static void VillageTutorial(UiNode root, CameraPan2D pan, TutorialInteractionGroup businessLots, TutorialInteractionGroup houseLots,
        BusinessSlot firstSlot, UiNode back, UiNode toggle, UiNode header)
    {
        var layer = TutorialPointerPart.Layer(root, "VillageTutorialLayer");
        layer.Get<Canvas>().sortingOrder = TutorialSortingOrder;
        var screenClick = layer.Image("VillageTutorialScreenClick", null, Palette.Clear, raycastTarget: true).Stretch();
        screenClick.gameObject.AddComponent<Canvas>().Also(c =>
        {
            c.overrideSorting = true;
            c.sortingOrder = TutorialSortingOrder;
        });
        screenClick.gameObject.AddComponent<GraphicRaycaster>();
        screenClick.gameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        var dialog = TutorialDialogPart.Build(layer, 24, 12, "VillageTutorialDialog");
        var pointer = TutorialPointerPart.Build(layer, "VillageTutorialPointer");

        var fromAboveConstruction = layer.Child("TutorialFromAboveConstruction").AnchorAt(0.5f, 0f).At(-330, FooterHeight + 250);
        var fromBesideLot = layer.Child("TutorialFromBesideFirstLot").At(330, 120);
        var fromBesideBuild = layer.Child("TutorialFromBesideBuildButton").At(380, -560);
        var fromAboveCollect = layer.Child("TutorialFromAboveCollectAll").AnchorAt(1f, 0f).At(-125, FooterHeight + 470);
        var fromBesideFarm = layer.Child("TutorialFromBesideFarmButton").AnchorAt(0.5f, 0f).At(90, 115);
        var cameraTarget = new GameObject("TutorialFirstLotView");
        cameraTarget.transform.SetParent(firstSlot.transform.parent, false);
        cameraTarget.transform.localPosition = new Vector3(0f, RowViewY(FirstLotRow), 0f);

        root.Child("VillageUnlockedTutorial").With<TutVillageUnlockedVillage>(t =>
        {
            t._tutorialPartType = TutorialPartType.VillageUnlocked;
            t._pointer = pointer;
            t._TutorialDialog = dialog;
            t._screenClickButton = screenClick.Get<Button>();
            t._farmButton = back.Get<Button>();
            t._header = header.Get<HeaderUI>();
            t._villageMainUI = root.Get<VillageMainUI>();
            t._cameraPan = pan;
            t._businessSlotsGroup = businessLots;
            t._houseSlotsGroup = houseLots;
            t._constructionButton = toggle.Get<Button>();
            t._firstBusinessSlot = firstSlot;
            t._firstBusinessCameraTarget = cameraTarget.transform;
            t._helperForConstructionButton = fromAboveConstruction.transform;
            t._helperForFirstBusiness = fromBesideLot.transform;
            t._helperForBuildButton = fromBesideBuild.transform;
            t._helperForCollectCoins = fromAboveCollect.transform;
            t._helperForEndingVillageButton = fromBesideFarm.transform;
            t._firstBusinessProductionTimeSkip = FirstBusinessProductionTimeSkip;
            t._cameraFocusZoom = RowViewZoom;
            // The text stays clear of what each step points at: over the header while the camera shows the lot, under
            // the construction panel (over the dimmed footer) while it is up.
            t._firstBusinessDialogPosition = TutorialDialog.DialogPosType.Up;
            t._buildButtonDialogPosition = TutorialDialog.DialogPosType.Down;
            t._waitForConstructDialogPosition = TutorialDialog.DialogPosType.Up;
            t._collectCoinsDialogPosition = TutorialDialog.DialogPosType.Up;
            t._endingTutorialDialogPosition = TutorialDialog.DialogPosType.Up;
        });
    }

    // ---- camera -------------------------------------------------------------------------------------

    /// <summary>The village camera, switched off until the screen takes the view over from the farm.</summary>
    static Camera Camera(out CameraPan2D pan, out AudioListener listener)
    {
        var go = new GameObject("VillageCamera");
        go.SetActive(false);
        // The houses and the first businesses.
        go.transform.position = new Vector3(0f, RowViewY(FirstLotRow), -10f);
        var camera = go.AddComponent<Camera>();
        camera.orthographicSize = RowViewZoom;
        camera.backgroundColor = Palette.Grass;
        camera.depth = 1f;
        camera.enabled = false;
        go.AddComponent<Physics2DRaycaster>();
        listener = go.AddComponent<AudioListener>();
        listener.enabled = false;
        pan = go.AddComponent<CameraPan2D>();
        pan.minZoom = 6.5f;
        pan.maxZoom = 12f;
        pan.minBounds = MapMin;
        pan.maxBounds = MapMax;
        go.SetActive(true);
        return camera;
    }

    // ---- the map ------------------------------------------------------------------------------------

    /// <summary>The lots' world canvases, above every sprite of the map (depth orders stay far below).</summary>
    const int LabelSortingOrder = 1000;

    /// <summary>Lower on the map is nearer, so drawn later.</summary>
    static int DepthOrder(float y) => 100 + (int)((20f - y) * 10f);

    static SpriteRenderer Sprite(Transform parent, string name, string sprite, Vector3 at, float scale, int order, Color? tint = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = SpriteCatalog.Default.Get(sprite);
        renderer.sortingOrder = order;
        if (tint is { } colour) renderer.color = colour;
        return renderer;
    }

    /// <summary>A flat rectangle of colour, <paramref name="width"/> by <paramref name="height"/> world units.</summary>
    static void Flat(Transform parent, string name, Vector3 at, float width, float height, Color colour, int order)
    {
        var r = Sprite(parent, name, "white", at, 1f, order, colour);
        var size = r.sprite?.size ?? Vector2.One;
        r.transform.localScale = new Vector3(width / size.X, height / size.Y, 1f);
    }

    static void Blob(Transform parent, string name, Vector3 at, float width, float height, Color colour, int order)
    {
        var r = Sprite(parent, name, "circle", at, 1f, order, colour);
        var size = r.sprite?.size ?? Vector2.One;
        r.transform.localScale = new Vector3(width / size.X, height / size.Y, 1f);
    }

    static void Meadow(Transform map)
    {
        Flat(map, "Meadow", Vector3.Zero, 120f, 120f, Palette.Grass, 0);
        var patches = new (float X, float Y, float W, float H, bool Light)[]
        {
            (-4.5f, 11.2f, 6f, 2.2f, true), (4.5f, 5.6f, 5f, 1.8f, false), (-5f, -0.6f, 4.5f, 1.7f, true), (4.8f, -6.6f, 5.5f, 2f, false),
            (-3f, -12.4f, 7f, 2.5f, true), (1.5f, 12f, 4f, 1.4f, false), (6f, 0.1f, 3f, 1.4f, true), (-6f, 5.4f, 3.4f, 1.6f, false),
        };
        for (var i = 0; i < patches.Length; i++)
        {
            var p = patches[i];
            Blob(map, $"MeadowPatch_{i}", new Vector3(p.X, p.Y, 0f), p.W, p.H, p.Light ? Palette.MeadowLight : Palette.MeadowPatch, 1);
        }
    }

    /// <summary>Four rows joined at alternate ends, so the road winds down the village.</summary>
    static void Road(Transform map)
    {
        const float width = 1.15f;
        const float edge = 0.16f;
        for (var i = 0; i < RoadRows.Length; i++)
        {
            var y = RoadRows[i];
            Flat(map, $"RoadEdge_{i}", new Vector3(0f, y, 0f), RoadHalfLength * 2f + width, width + edge * 2f, Palette.VillageRoadEdge, 5);
            Flat(map, $"Road_{i}", new Vector3(0f, y, 0f), RoadHalfLength * 2f + width - edge * 2f, width, Palette.VillageRoad, 6);
            if (i + 1 >= RoadRows.Length) continue;
            var x = i % 2 == 0 ? -RoadHalfLength : RoadHalfLength;
            var mid = (y + RoadRows[i + 1]) / 2f;
            var length = y - RoadRows[i + 1];
            Flat(map, $"RoadBendEdge_{i}", new Vector3(x, mid, 0f), width + edge * 2f, length + edge * 2f, Palette.VillageRoadEdge, 5);
            Flat(map, $"RoadBend_{i}", new Vector3(x, mid, 0f), width, length + width - edge * 2f, Palette.VillageRoad, 6);
        }
        // The road comes in from the farm at the bottom and leaves at the top.
        Flat(map, "RoadInEdge", new Vector3(RoadHalfLength, RoadRows[^1] - 3f, 0f), width + edge * 2f, 6f, Palette.VillageRoadEdge, 5);
        Flat(map, "RoadIn", new Vector3(RoadHalfLength, RoadRows[^1] - 3f, 0f), width, 6f + width - edge * 2f, Palette.VillageRoad, 6);
        Flat(map, "RoadOutEdge", new Vector3(RoadHalfLength, RoadRows[0] + 3f, 0f), width + edge * 2f, 6f, Palette.VillageRoadEdge, 5);
        Flat(map, "RoadOut", new Vector3(RoadHalfLength, RoadRows[0] + 3f, 0f), width, 6f + width - edge * 2f, Palette.VillageRoad, 6);
    }

    static void Scenery(Transform map)
    {
        // Trees line the map's sides beside every row, and stand above the top row and below the bottom one.
        var trees = new List<(float X, float Y, bool Pine)>();
        for (var row = 0; row < RoadRows.Length; row++)
        {
            trees.Add((-6.3f, RoadRows[row] + 1.6f, row % 2 == 0));
            trees.Add((6.3f, RoadRows[row] + 1.4f, row % 2 == 1));
            trees.Add((row % 2 == 0 ? 6.5f : -6.5f, RoadRows[row] - 2.2f, true));
        }
        trees.AddRange([(-4.5f, 12.1f, false), (-1.6f, 12.4f, true), (1.8f, 12f, false), (3.9f, 12.3f, true),
            (-2.5f, -13f, true), (1.5f, -13.3f, false), (3.5f, -12.6f, true), (-6.4f, -12.8f, false)]);
        for (var i = 0; i < trees.Count; i++)
        {
            var t = trees[i];
            Sprite(map, $"Tree_{i}", t.Pine ? "scenery_evergreen" : "scenery_tree", new Vector3(t.X, t.Y, 0f), 0.62f, DepthOrder(t.Y));
        }
        var flowers = new[] { "scenery_tulip", "scenery_sunflower", "scenery_blossom", "scenery_herb" };
        for (var row = 0; row < RoadRows.Length; row++)
        {
            var y = RoadRows[row] - 0.95f;
            // A fence along the road's lower verge, flowers between its runs, and bushes between the lots.
            for (var k = 0; k < 3; k++)
                Sprite(map, $"Fence_{row}_{k}", "farm_fence", new Vector3(LotColumns[k], y, 0f), 0.8f, DepthOrder(y) - 1);
            for (var k = 0; k < 4; k++)
            {
                var x = -4.95f + k * 3.3f;
                Sprite(map, $"Flower_{row}_{k}", flowers[(row + k) % flowers.Length], new Vector3(x, y - 0.1f, 0f), 0.48f, DepthOrder(y - 0.1f));
            }
            for (var k = 0; k < 2; k++)
            {
                var by = RoadRows[row] + 0.75f;
                Sprite(map, $"Bush_{row}_{k}", "bush", new Vector3(-1.65f + k * 3.3f, by, 0f), 0.36f, DepthOrder(by) + 1);
            }
        }
        Sprite(map, "Pond", "farm_pond", new Vector3(-3.6f, -12f, 0f), 0.55f, 60);
        Sprite(map, "Duck", "scenery_duck", new Vector3(-3.3f, -11.8f, 0f), 0.3f, DepthOrder(-11.8f));
        Sprite(map, "Mushroom", "scenery_mushroom", new Vector3(-5.8f, 10.7f, 0f), 0.5f, DepthOrder(10.7f));
        Sprite(map, "Rock", "scenery_rock", new Vector3(6.2f, -5.3f, 0f), 0.5f, DepthOrder(-5.3f));
        Sprite(map, "Mailbox", "scenery_mailbox", new Vector3(RoadHalfLength + 1.1f, -11.1f, 0f), 0.45f, DepthOrder(-11.1f));
    }

    // ---- lots ---------------------------------------------------------------------------------------

    static BusinessSlot BusinessLot(Transform map, string name, Vector3 at)
    {
        var lot = Lot(map, "BusinessSlot_" + name, at, out var order);
        var emptyCollider = lot.AddComponent<BoxCollider2D>();
        emptyCollider.size = new Vector2(2.3f, 1.6f);
        emptyCollider.offset = new Vector2(0f, 0.6f);
        var site = Sprite(lot.transform, "UnderConstruction", "construction_site", Vector3.Zero, LotScale, order).gameObject;
        TapArea(site, 3.2f, 3f).AddComponent<BusinessConstructionClickArea>();
        site.SetActive(false);

        var versions = new GameObject[4];
        var positions = new Transform[4];
        for (var tier = 1; tier <= 4; tier++)
        {
            var sprite = tier == 1 ? name : $"{name}_{tier}";
            var version = Sprite(lot.transform, $"Tier{tier}", sprite, Vector3.Zero, LotScale, order).gameObject;
            TapArea(version, 3.2f, 3.1f).AddComponent<BusinessCollectClickArea>();
            var uiPosition = new GameObject("InfoPosition");
            uiPosition.transform.SetParent(version.transform, false);
            uiPosition.transform.localPosition = new Vector3(0f, 2.72f, 0f);
            version.SetActive(false);
            versions[tier - 1] = version;
            positions[tier - 1] = uiPosition.transform;
        }

        var effect = Sprite(lot.transform, "MilestoneEffect", "fireworks", new Vector3(0f, 1.3f, 0f), 1.1f, order + 2);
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
        var site = Sprite(lot.transform, "UnderConstruction", "construction_site", Vector3.Zero, LotScale, order).gameObject;
        site.SetActive(false);
        var house = Sprite(lot.transform, "Constructed", name, Vector3.Zero, LotScale, order);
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
        order = DepthOrder(at.Y);
        Sprite(lot.transform, "Plot", "empty_plot", Vector3.Zero, LotScale, order - 2);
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

    static UiNode RoundButton(UiNode footer, string name, string skin, string icon, float x, string caption, out UiNode iconNode, out UiNode badge)
    {
        var node = footer.Image(name, skin).AnchorAt(0.5f, 0f).Size(150, 150).At(x, 40).Tappable();
        iconNode = node.Icon(name + "Icon", icon, 100).At(0, 10);
        node.Title(name + "Label", caption, 32).AnchorAt(0.5f, 0f).Size(190, 46).At(0, -32);
        badge = node.Child(name + "Badge").AnchorAt(1f, 1f).Size(40, 40).At(8, 8);
        return node;
    }
}

static class VillageSceneBuilding
{
    /// <summary>Sets a component up in place, for builders that work on plain objects.</summary>
    public static T Also<T>(this T component, Action<T> setup) where T : Component
    {
        setup(component);
        return component;
    }
}
