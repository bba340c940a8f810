using Engine;
using Engine.EventSystems;
using Engine.UI;
using Look = UiNode.Look;

/// <summary>
/// The farm board of "MainScene": a meadow under the sky that scrolls sideways, the grid of field tiles in cell
/// order with the layout a new farm starts from, the layer the placed objects stand on, the drag layer above it,
/// the edge scrolling, and the pool of placed-object visuals with their template.
/// </summary>
public static class FarmBoardBuilder
{
    public const int Rows = 7;
    public const int Columns = 15;
    public const float Cell = 140f;
    /// <summary>Where the meadow begins below the top of the screen; the sky (and the order strip) fill the rest.</summary>
    public const float MeadowTop = 470f;
    /// <summary>A band above the meadow inside the scrolling part, where the hedge stands against the hills.</summary>
    const float HedgeBand = 170f;
    const float GridTopMargin = HedgeBand + 40f;
    const float SideMargin = 150f;
    public const float ContentWidth = Columns * Cell + 2 * SideMargin;
    public const int BoardSortingOrder = 0;
    /// <summary>Above the farm screen, so a dragged object is never hidden under its controls.</summary>
    public const int DragLayerSortingOrder = 150;

    // The ring around the middle of the price rings: the land a new farm owns.
    static readonly (int Row, int Column) Middle = (Rows / 2 - 1, Columns / 2);

    /// <summary>What a new farm starts with at a cell: its own land around the middle, meadow elsewhere.</summary>
    public static string AuthoredTile(int row, int column)
    {
        if (Math.Abs(row - Middle.Row) <= 1 && Math.Abs(column - Middle.Column) <= 1)
            return "Cultivable_" + (1 + (row * 7 + column * 3) % 3);
        return "Bare_" + (1 + (row * 5 + column * 11) % 3);
    }

    /// <summary>Builds the board seen through <paramref name="camera"/>.</summary>
    public static void Build(Camera camera)
    {
        var board = UiNode.Canvas("Board", BoardSortingOrder);
        var canvas = board.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;

        board.Image("Sky", "bg_farm_sky").Anchor(new Vector2(0, 1), Vector2.One).Pivot(0.5f, 1f).Size(0, 620).At(0, 0);

        var scroll = board.Child("FarmScroll").Stretch(0, 0, 0, MeadowTop - HedgeBand);
        var viewport = scroll.Child("Viewport").Stretch().With<RectMask2D>();
        var content = viewport.Child("Content").Anchor(Vector2.Zero, new Vector2(0, 1)).Pivot(0, 0.5f).Size(ContentWidth, 0);
        var meadow = content.Image("Meadow", "bg_grass", raycastTarget: true).Stretch(0, 0, 0, HedgeBand);
        meadow.Get<Image>().type = Image.Type.Tiled;
        Hedge(content);

        var grid = content.Child("Grid").AnchorAt(0.5f, 1f).Size(Columns * Cell, Rows * Cell).At(0, -GridTopMargin);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(Cell, Cell);
        layout.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        layout.constraintCount = Rows;
        layout.startCorner = GridLayoutGroup.Corner.UpperLeft;
        layout.startAxis = GridLayoutGroup.Axis.Horizontal;
        layout.childAlignment = TextAnchor.UpperLeft;
        var tiles = new List<IFieldVisual>();
        for (var n = 0; n < Rows * Columns; n++) tiles.Add(Tile(grid, n / Columns, n % Columns));

        var products = content.Child("ProductsPanel").AnchorAt(0.5f, 1f).Size(Columns * Cell, Rows * Cell).At(0, -GridTopMargin);
        Scenery(content);

        var dragLayer = board.Child("DragLayer").Stretch();
        var dragCanvas = dragLayer.gameObject.AddComponent<Canvas>();
        dragCanvas.overrideSorting = true;
        dragCanvas.sortingOrder = DragLayerSortingOrder;

        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();
        scrollRect.content = content.rect;
        scrollRect.viewport = viewport.rect;
        scrollRect.horizontal = true;
        scrollRect.vertical = false;
        scrollRect.movementType = ScrollRect.MovementType.Elastic;

        var edges = board.Child("EdgeScrolling");
        edges.With<ScrollingHelper>(h => { h._direction = ScrollingHelper.Direction.left; h._mainRect = scrollRect; });
        edges.With<ScrollingHelper>(h => { h._direction = ScrollingHelper.Direction.right; h._mainRect = scrollRect; });

        var outOfWorld = board.Child("OutOfWorld").At(-100000, 0);
        var pool = board.Child("ProductPool");
        var templates = board.Child("Templates").Active(false);
        var template = ProductVisualTemplate(templates);

        board.Child("Farm")
            .With<GridManager>(g =>
            {
                g._grid = layout;
                g._gridCells = tiles;
                g._gridScrolRect = [scrollRect];
                g._raycaster = board.Get<GraphicRaycaster>();
                g._eventSystem = EngineObject.FindFirstObjectByType<EventSystem>();
            })
            .With<PoolManager>(p =>
            {
                p._outOfWorldHelper = outOfWorld.transform;
                p._poolProductsParent = pool.transform;
                p._productsPanel = products.transform;
                p._dragLayer = dragLayer.transform;
                p._productVisualTemplate = template;
            });

        board.Wake();
        // The farm's own land is in the middle of the board.
        scrollRect.horizontalNormalizedPosition = 0.5f;
    }

    /// <summary>
    /// The tile looks the cells choose from. Tilled land takes one of four looks (a tap changes it), and the
    /// catalogue draws three, so the fourth repeats the first.
    /// </summary>
    public static void SetFieldLooks(SpriteProvider provider)
    {
        if (provider._cultivableFields is { Length: > 0 and < 4 } looks)
            provider._cultivableFields = [.. looks, .. Enumerable.Range(0, 4 - looks.Length).Select(i => looks[i % looks.Length])];
    }

    static FieldVisual Tile(UiNode grid, int row, int column)
    {
        var tile = grid.Image($"Tile_{row}_{column}", AuthoredTile(row, column), raycastTarget: true);
        var price = tile.Child("Price").Size(Cell - 10, 60).At(0, -4);
        var amount = price.Title("Amount", "", 40).Size(90, 56).At(18, 0);
        var icon = price.Icon("Currency", "img_cash_icon", 46).At(-38, 0);
        icon.Get<Image>().enabled = false;
        var currency = price.gameObject.AddComponent<CurrencyView>();
        currency._rtl_amount = amount.Get<RtlText>();
        currency._img_type = icon.Get<Image>();
        var visual = tile.gameObject.AddComponent<FieldVisual>();
        visual._imgField = tile.Get<Image>();
        visual._currencyView = currency;
        // Bare ground is the meadow itself; only a hint of the grid shows on it.
        visual._bareTileAlpha = 0.22f;
        return visual;
    }

    /// <summary>One cell of a placed object: its picture, seed sign, soil, construction sign, timer, sparkles and bubble.</summary>
    static ProductVisual ProductVisualTemplate(UiNode parent)
    {
        var root = parent.Image("ProductVisual", null, Color.white.WithAlpha(0f), raycastTarget: true).Size(Cell, Cell);
        var shadow = root.Image("Shadow", "shadow", Color.white.WithAlpha(0.7f)).Anchor(new Vector2(0.12f, 0f), new Vector2(0.88f, 0f)).Pivot(0.5f, 0f).Size(0, 36).At(0, 4);
        var ground = root.Image("Soil", "soil").Anchor(new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.5f)).Pivot(0.5f, 0.5f).Size(0, 0).At(0, 0);
        ground.Get<Image>().preserveAspect = true;
        ground.Active(false);

        var image = root.Image("Picture", null).Size(150, 150);
        image.Get<Image>().preserveAspect = true;

        var sign = root.Image("SeedSign", "sign_board").Size(112, 112).At(0, 6);
        sign.Get<Image>().preserveAspect = true;
        var seed2 = sign.Icon("Seed2", "p1", 46).At(16, 16);
        var seed1 = sign.Icon("Seed1", "p1", 54).At(-6, 22);
        sign.Active(false);

        var building = root.Image("BuildingSign", "building_sign").Size(132, 118);
        building.Get<Image>().preserveAspect = true;
        var timer = building.Title("Timer", "", 30).Size(110, 44).At(0, 16);
        building.Active(false);

        var bar = root.Bar("ProductionBar", "green", 124, 30, out var barNode);
        barNode.AnchorAt(0.5f, 0f).At(0, -6).Active(false);
        var barText = root.Title("ProductionTime", "", 26).AnchorAt(0.5f, 0f).Size(124, 34).At(0, 22).Active(false);

        var sparkles = root.Child("Sparkles").Stretch();
        sparkles.Icon("Star1", "star_gold", 30).At(44, 46);
        sparkles.Icon("Star2", "star_gold", 22).At(-46, 30);
        sparkles.Icon("Star3", "star_gold", 18).At(30, -30);
        var sparkle = sparkles.gameObject.AddComponent<SparkleEffect>();

        var bubble = root.Image("Bubble", "bubble").Size(92, 92).AnchorAt(1f, 1f).At(10, 30);
        bubble.Get<Image>().preserveAspect = true;
        var bubbleProduct = bubble.Icon("Product", "p1", 58).At(0, 8);
        var bubbleView = bubble.gameObject.AddComponent<FactoryBubble>();
        bubbleView._product = bubbleProduct.Get<Image>();
        bubble.Active(false);

        var leaves = root.Child("Leaves").With<LeafParticle>();
        var animals = root.Child("Animals").Stretch().With<AnimalFarmCharacterGroup>().Active(false);

        var visual = root.gameObject.AddComponent<ProductVisual>();
        visual._imageSizeOffset = 150;
        visual._image = image.Get<Image>();
        visual._raycastTargetImage = root.Get<Image>();
        visual._seedProductImage = seed1.Get<Image>();
        visual._2ndseedProductImage = seed2.Get<Image>();
        visual._signObject = sign.gameObject;
        visual._groundObject = ground.gameObject;
        visual._groundImage = ground.Get<Image>();
        visual._wideGroundSprite = SpriteCatalog.Default.Get("soil_wide");
        visual._buildingSignObject = building.gameObject;
        visual._timer = timer.Get<RtlText>();
        visual._notFullParticle = sparkle;
        visual._rootRect = root.rect;
        visual._imageRect = image.rect;
        visual._timeSlider = bar;
        visual._timeSliderTxt = barText.Get<RtlText>();
        visual._bubble = bubbleView;
        visual._leafEffect = leaves.Get<LeafParticle>();
        visual._animalFarmCharacterGroup = animals.Get<AnimalFarmCharacterGroup>();
        _ = shadow;
        return visual;
    }

    // Trees along the meadow's top edge soften the line where it meets the hills.
    static void Hedge(UiNode content)
    {
        string[] kinds = ["tree", "evergreen", "tree", "tree", "evergreen"];
        var count = (int)(ContentWidth / 130f) + 1;
        for (var i = 0; i < count; i++)
        {
            var size = 120 + (i * 37) % 40;
            content.Icon($"Hedge_{i}", kinds[i % kinds.Length], size).AnchorAt(0f, 1f).Pivot(0.5f, 0f)
                .At(i * 130 + (i * 53) % 30, -HedgeBand - 24 - (i * 17) % 14);
        }
    }

    // A few trees, flowers and rocks in the margins beside and below the fields.
    static void Scenery(UiNode content)
    {
        (string Sprite, float X, float Y, float Size)[] pieces =
        [
            ("evergreen", 60, -180, 150), ("tree", 90, -420, 170), ("flower", 40, -600, 70), ("evergreen", 70, -820, 140),
            ("rock", 100, -1000, 70), ("tulip", 50, -1120, 60),
            ("tree", ContentWidth - 80, -200, 170), ("sunflower", ContentWidth - 50, -430, 80), ("evergreen", ContentWidth - 90, -620, 150),
            ("rock", ContentWidth - 60, -860, 60), ("tree", ContentWidth - 70, -1060, 160), ("flower", ContentWidth - 110, -1180, 60),
            ("flower", 420, -1120, 56), ("rock", 760, -1150, 50), ("tulip", 1260, -1130, 56), ("flower", 1640, -1160, 50), ("rock", 1980, -1130, 58),
        ];
        for (var i = 0; i < pieces.Length; i++)
        {
            var (sprite, x, y, size) = pieces[i];
            content.Icon($"Scenery_{i}", sprite, size).AnchorAt(0f, 1f).Pivot(0.5f, 0.5f).At(x, y - HedgeBand);
        }
    }
}
