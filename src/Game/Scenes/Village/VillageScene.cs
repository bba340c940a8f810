using Engine;
using Engine.UI;

/// <summary>
/// The village: a meadow with a sandy road winding down past twelve lots (the balance's eight businesses and four
/// houses), trees, flowers, fences and a pond, seen through its own camera; over it the village header, the
/// footer (construction mode, back to the farm), the collect-all button and the construction-mode banner; animals
/// walk the road and the meadows, and gem bushes may lie under the trees.
/// Its parts are in Scenes/Village: the map, the lots, the animals and gem spots, the header, the footer and the tutorial.
/// </summary>
public static class VillageScene
{
    public const string Name = nameof(GUIScenes.Village);
    /// <summary>Over the village's world, under its popups.</summary>
    public const int SortingOrder = 20;
    /// <summary>The business the village tutorial has the player build, on its lot; the farm's half rolls it back by this name.</summary>
    public const string FirstBusinessName = "bz1";
    /// <summary>The first business's whole cycle, so its first coins wait once it is built.</summary>
    public const int FirstBusinessProductionTimeSkip = 30;
    /// <summary>The tutorial's layer: over the village's panels (60), so it points at their build button; under the dialogs.</summary>
    public const int TutorialSortingOrder = 65;
    const int FlyingIconCount = 16;

    public static void Build(Scene scene)
    {
        var camera = VillageMapPart.Camera(out var pan, out var listener);
        var world = new GameObject("VillageMap");
        world.SetActive(false);
        VillageMapPart.Build(world.transform);
        var lots = VillageLotsPart.Build(world.transform);
        VillageLifePart.Build(world.transform, camera);

        var root = UiNode.Canvas(Name, SortingOrder);
        var (header, banner) = VillageHeaderPart.Build(root);
        var footer = VillageFooterPart.Build(root);

        var pool = MainUIScene.FlyingPool(root, "VillageFlyingThings", "VillageFlying", FlyingIconCount);
        // The header stands still while its blocks slide; the footer slides, so its place in the scene counts.
        pan.topBars = [header.rect, banner.rect];
        pan.bottomBars = [footer.InScene.rect];

        root.With<VillageMainUI>(v =>
        {
            v._businessSlots = lots.Businesses;
            v._houseSlots = lots.Houses;
            v._constructionToggleButton = footer.Toggle.Get<Button>();
            v.btn_collectAll = footer.CollectAll.Get<Button>();
            v._collectAllImage = footer.CollectIcon.Get<Image>();
            v._normalCollectSprite = SpriteCatalog.Default.Get("money_bag");
            v._collectX2Sprite = SpriteCatalog.Default.Get("power_up");
            v._businessFullNotificationAnchor = footer.FullBadge.rect;
            v._constructionAvailableNotificationAnchor = footer.ConstructionBadge.rect;
            v._collectAllInscenePos = footer.CollectIn.transform;
            v._collectAllOutscenePos = footer.CollectOut.transform;
            v._villageCamera = camera;
            v._villageAudioListener = listener;
            v._constructSprite = SpriteCatalog.Default.Get("button_orange");
            v._closeSprite = SpriteCatalog.Default.Get("button_red");
            v._villageFooterButtons = footer.Footer.rect;
            v._villageInscenePos = footer.InScene.transform;
            v._villageOutscenePos = footer.OutOfScene.transform;
            v._header = header.Get<HeaderUI>();
            v._flyingPool = pool;
            v._constructionModeEnabledObjects = [banner.gameObject, footer.CloseIcon.gameObject];
            v._constructionModeDisabledObjects = [footer.Hammer.gameObject, footer.CollectHolder.gameObject];
            v._closeButtons = [footer.Back.Get<Button>()];
        });
        VillageTutorialPart.Build(root, pan, lots, footer.Back, footer.Toggle, header);
        world.SetActive(true);
        root.Wake();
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
