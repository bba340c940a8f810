using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The farm board of "MainScene": the sky, a meadow that scrolls sideways with the farm's scenery drawn behind the
/// grid (trees, a path, fences, a pond, the barn and the farmhouse), the grid of field tiles in cell order with the
/// layout a new farm starts from, the layer the placed objects stand on, the drag layer above it, the edge
/// scrolling, and the pool of placed-object visuals with their template.
/// </summary>
public static class FarmBoardPart
{
    public const int Rows = FarmGridLayout.Rows;
    public const int Columns = FarmGridLayout.Columns;
    public const float Cell = 160f;
    /// <summary>Room left between the grid and the farm screen's bars above and below it, in screen units.</summary>
    const float BarGap = 8f;
    /// <summary>
    /// The board is drawn at this share of the farm screen's scale, so that all its rows fit between the bars above
    /// (header and order strip) and below (product shelf and footer): nothing on the board that takes a tap lies
    /// under a bar. The screen is one portrait layout in every window, so this holds at every window size.
    /// </summary>
    public const float Scale = (MainUIScene.ReferenceHeight - TopBars - BottomBars - 2 * BarGap) / (Rows * Cell);
    const float TopBars = MainUIScene.HeaderHeight + MainUIScene.OrderStripHeight;
    const float BottomBars = MainUIScene.FooterHeight + MainUIScene.ShelfHeight;
    /// <summary>Where the grid begins below the top of the board, in board units: just below the order strip.</summary>
    public const float GridTop = (TopBars + BarGap) / Scale;
    /// <summary>Meadow beside the first and the last column, where the barn, the pond and the pasture stand.</summary>
    const float SideMargin = 480f;
    public const float ContentWidth = Columns * Cell + 2 * SideMargin;
    const float GridWidth = Columns * Cell;
    public const int BoardSortingOrder = 0;
    /// <summary>Above the farm screen, so a dragged object is never hidden under its controls.</summary>
    public const int DragLayerSortingOrder = 150;
    /// <summary>The world sorting layer of the scenery, behind everything else the camera draws.</summary>
    public const string BackgroundLayer = "Background";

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
        SortingLayer.SetLayers(BackgroundLayer, "Default");
        var board = UiNode.Canvas("Board", BoardSortingOrder);
        var canvas = board.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var scaler = board.Get<CanvasScaler>();
        scaler.referenceResolution /= Scale;

        Sky(board);

        var scroll = board.Child("FarmScroll").Stretch();
        var viewport = scroll.Child("Viewport").Stretch().With<RectMask2D>();
        var content = viewport.Child("Content").Anchor(Vector2.Zero, new Vector2(0, 1)).Pivot(0, 0.5f).Size(ContentWidth, 0);
        // The scenery is drawn by the camera behind the board; this invisible meadow takes the drags that pan it.
        content.Image("Meadow", null, Palette.Clear, raycastTarget: true).Stretch();
        var scenery = content.Child("Scenery").Stretch();
        Meadow(scenery);
        TreeLine(scenery);
        Farmyard(scenery);
        PathBetweenTheFields(scenery);
        Wildflowers(scenery);
        BarnAndPond(scenery);
        Pasture(scenery);

        var grid = content.Child("Grid").AnchorAt(0.5f, 1f).Size(GridWidth, Rows * Cell).At(0, -GridTop);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(Cell, Cell);
        layout.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        layout.constraintCount = Rows;
        layout.startCorner = GridLayoutGroup.Corner.UpperLeft;
        layout.startAxis = GridLayoutGroup.Axis.Horizontal;
        layout.childAlignment = TextAnchor.UpperLeft;
        var tiles = new List<IFieldVisual>();
        for (var n = 0; n < Rows * Columns; n++) tiles.Add(Tile(grid, n / Columns, n % Columns));
        board.With<BoardCover>(c =>
        {
            c._camera = camera;
            c._tiles = [.. tiles.OfType<FieldVisual>().Select(t => t._imgField!)];
            c._columns = Columns;
        });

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

        // The placed objects stand on a layer of their own over the whole board, kept on the grid as it scrolls.
        var products = board.Child("ProductsPanel").Size(GridWidth, Rows * Cell);
        products.transform.SetSiblingIndex(scroll.transform.GetSiblingIndex() + 1);
        products.With<ProductPanel>(p =>
        {
            p._movingPanel = grid.transform;
            p._movingCommander = scrollRect;
        });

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
        // The price is written on the sign that a lot for sale carries in its middle.
        var price = tile.Child("Price").Size(136, 62).At(0, 9);
        var amount = price.Title("Amount", "", 42).Size(96, 58).At(18, 0);
        var icon = price.Icon("Currency", "img_cash_icon", 48).At(-42, 0);
        icon.Get<Image>().enabled = false;
        var currency = price.gameObject.AddComponent<CurrencyView>();
        currency._rtl_amount = amount.Get<RtlText>();
        currency._img_type = icon.Get<Image>();
        var visual = tile.gameObject.AddComponent<FieldVisual>();
        visual._imgField = tile.Get<Image>();
        visual._currencyView = currency;
        // Bare ground is the meadow drawn behind the board, with its scenery.
        visual._bareTileAlpha = 0f;
        return visual;
    }

    /// <summary>One cell of a placed object: its picture, seed sign, soil, construction sign, timer, sparkles and bubble.</summary>
    static ProductVisual ProductVisualTemplate(UiNode parent)
    {
        var root = parent.Image("ProductVisual", null, Palette.Clear, raycastTarget: true).Size(Cell, Cell);
        root.Image("Shadow", "shadow", Palette.ShadowTint).Anchor(new Vector2(0.12f, 0f), new Vector2(0.88f, 0f)).Pivot(0.5f, 0f).Size(0, 40).At(0, 4);
        var ground = root.Image("Soil", "soil").Anchor(new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.5f)).Pivot(0.5f, 0.5f).Size(0, 0).At(0, 0);
        ground.Get<Image>().preserveAspect = true;
        ground.Active(false);

        var glow = root.Image("ReadyGlow", "glow", Palette.ReadyGlow).Size(190, 190).At(0, 8);
        glow.Get<Image>().enabled = false;
        var image = root.Image("Picture", null).Size(172, 172);
        image.Get<Image>().preserveAspect = true;

        var sign = root.Image("SeedSign", "sign_board").Size(128, 128).At(0, 7);
        sign.Get<Image>().preserveAspect = true;
        var seed2 = sign.Icon("Seed2", "p1", 52).At(18, 18);
        var seed1 = sign.Icon("Seed1", "p1", 62).At(-7, 25);
        sign.Active(false);

        var building = root.Image("BuildingSign", "building_sign").Size(150, 134);
        building.Get<Image>().preserveAspect = true;
        var timer = building.Title("Timer", "", 34).Size(126, 50).At(0, 18);
        building.Active(false);

        var bar = root.Bar("ProductionBar", "green", 142, 34, out var barNode);
        barNode.AnchorAt(0.5f, 0f).At(0, -7).Active(false);
        var barText = root.Title("ProductionTime", "", 30).AnchorAt(0.5f, 0f).Size(142, 38).At(0, 25).Active(false);

        var sparkles = root.Child("Sparkles").Stretch();
        var sparkle = sparkles.gameObject.AddComponent<SparkleEffect>();
        sparkle.raycastTarget = false;
        sparkle._star = SpriteCatalog.Default.Get("star_gold");
        sparkle._stars = [new(52, 56, 46), new(-56, 40, 36), new(-40, -36, 28), new(58, -8, 24)];
        sparkle._glow = glow.Get<Image>();

        var bubble = root.Image("Bubble", "bubble").Size(104, 104).AnchorAt(1f, 1f).At(12, 34);
        bubble.Get<Image>().preserveAspect = true;
        var bubbleProduct = bubble.Icon("Product", "p1", 66).At(0, 9);
        var bubbleView = bubble.gameObject.AddComponent<FactoryBubble>();
        bubbleView._product = bubbleProduct.Get<Image>();
        bubble.Active(false);

        var leaves = LeafBurst(root);
        // The herd stands in the pen, in front of the picture and behind the signs and the bubble.
        var animals = root.Child("Animals").Stretch();
        AnimalHerdPart.Herd(animals, 172);
        animals.transform.SetSiblingIndex(image.transform.GetSiblingIndex() + 1);
        animals.Active(false);

        var visual = root.gameObject.AddComponent<ProductVisual>();
        visual._imageSizeOffset = 172;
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
        var pulse = root.gameObject.AddComponent<FullPulse>();
        pulse._inViewOf = image.Get<Image>();
        pulse.enabled = false;
        visual._fullPulse = pulse;
        visual._rootRect = root.rect;
        visual._imageRect = image.rect;
        visual._timeSlider = bar;
        visual._timeSliderTxt = barText.Get<RtlText>();
        visual._bubble = bubbleView;
        visual._leafEffect = leaves.Get<LeafParticle>();
        visual._animalFarmCharacterGroup = animals.Get<AnimalFarmCharacterGroup>();
        return visual;
    }

    /// <summary>The harvest burst: a ring of small leaves, tinted per crop from the palette's leaf colours.</summary>
    static UiNode LeafBurst(UiNode root)
    {
        var leaves = root.Child("Leaves").Size(10, 10).At(0, 20);
        var images = new Image?[LeafBurstCount];
        for (var i = 0; i < images.Length; i++)
            images[i] = leaves.Icon($"Leaf_{i}", "leaf", 34).Also(n => n.transform.localEulerAngles = new Vector3(0, 0, i * 360f / LeafBurstCount)).Get<Image>();
        leaves.With<FireworkBurst>(b =>
        {
            b._duration = 0.8f;
            b._radius = 110f;
        });
        leaves.With<LeafParticle>(p =>
        {
            p._leafParticle = leaves.Get<FireworkBurst>();
            p._leafParticRenderer = images;
            p._materials = Palette.HarvestLeaves;
        });
        return leaves;
    }

    const int LeafBurstCount = 6;

    // ---- scenery: plain sprites on the background layer, drawn behind the board and never taking a touch ----

    /// <summary>Left edge of a column on the content, and the top and bottom of a row (negative: below the content's top).</summary>
    static float ColumnX(float column) => SideMargin + column * Cell;
    static float RowTop(float row) => -GridTop - row * Cell;
    static float RowBottom(int row) => RowTop(row + 1);

    const int SkyOrder = 0, MeadowOrder = 10, GroundOrder = 20, PropOrder = 100;

    // The sky with its far hills stays put while the farm pans below it.
    static void Sky(UiNode board)
    {
        var sky = board.Child("Sky").AnchorAt(0.5f, 1f).Size(0, 0).At(0, -GridTop - 40);
        Prop(sky, "SkyPicture", "bg_farm_sky", 0, 0, 1500, SkyOrder, height: 760);
    }

    static void Meadow(UiNode scenery)
    {
        const float size = 1024f;
        var i = 0;
        for (var x = 0f; x < ContentWidth; x += size)
        for (var y = RowTop(0) + 150f; y > RowBottom(Rows - 1) - 700f; y -= size)
            Prop(scenery, $"Grass_{i++}", "bg_grass", x + size / 2, y - size / 2, size, MeadowOrder);
    }

    // Trees and bushes along the meadow's top edge stand against the hills, with sky between them.
    static void TreeLine(UiNode scenery)
    {
        string[] kinds = ["scenery_tree", "bush", "scenery_evergreen", "scenery_tree", "bush", "scenery_evergreen", "bush"];
        var count = (int)(ContentWidth / 170f) + 1;
        for (var i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Length];
            var size = (kind == "bush" ? 130 : 160) + (i * 37) % 36;
            Prop(scenery, $"TreeLine_{i}", kind, i * 170 + (i * 53) % 50, RowTop(0) + 24 + (i * 17) % 14, size, PropOrder - 2);
        }
    }

    // The farmhouse behind the starting land, with its mailbox, and the tractor and hay beside it.
    static void Farmyard(UiNode scenery)
    {
        var x = ColumnX(Middle.Column - 1.2f);
        Prop(scenery, "Farmhouse", "scenery_house", x, RowTop(0) + 12, 230, PropOrder);
        Prop(scenery, "Mailbox", "scenery_mailbox", x + 150, RowTop(0) + 8, 74, PropOrder + 1);
        Prop(scenery, "Tractor", "scenery_tractor", ColumnX(Middle.Column + 2.4f), RowTop(0) + 10, 170, PropOrder);
        Prop(scenery, "YardHay", "hay_bale", ColumnX(Middle.Column + 1.3f), RowTop(0) + 6, 100, PropOrder + 1);
    }

    // The row before the last is never farm land: a path runs along it with a low fence on the side of the fields.
    static void PathBetweenTheFields(UiNode scenery)
    {
        var row = Rows - 2;
        var middle = (RowTop(row) + RowBottom(row)) / 2f;
        const float pathWidth = 1024f;
        for (var i = 0; i * pathWidth < ContentWidth; i++)
            Prop(scenery, $"Path_{i}", "farm_path", i * pathWidth + pathWidth / 2, middle, pathWidth, GroundOrder, height: 150);
        for (var i = 0; i * 256f < ContentWidth; i++)
            Prop(scenery, $"Fence_{i}", "farm_fence", i * 256f + 128f, RowTop(row) - 36, 256, PropOrder - 1);
        // The farm's dog keeps watch on the path below the land, and its cat dozes at the wayside.
        AnimatedProp(scenery, "PathDog", "animal_dog_idlebreak", 4, 4f, ColumnX(Middle.Column + 1.6f), middle - 10, 230, PropOrder + 61);
        AnimatedProp(scenery, "PathCat", "animal_cat_sleep", 2, 1.5f, ColumnX(Middle.Column - 1.4f), RowBottom(row) + 40, 180, PropOrder + 61);
        // Flowers and stones at the path's side, every few columns.
        string[] kinds = ["scenery_blossom", "scenery_rock", "scenery_tulip", "scenery_herb", "scenery_sunflower"];
        for (var column = 1; column < Columns; column += 3)
            Prop(scenery, $"Wayside_{column}", kinds[column % kinds.Length], ColumnX(column) + (column * 29) % 60, RowBottom(row) + 12, 64 + (column * 13) % 24, PropOrder + 60);
    }

    // One small thing on about half of the meadow's cells, each inside its own cell: land bought there covers it.
    static void Wildflowers(UiNode scenery)
    {
        string[] kinds = ["scenery_tree", "bush", "scenery_blossom", "scenery_rock", "scenery_tulip", "scenery_mushroom", "scenery_herb", "scenery_evergreen", "scenery_sheaf"];
        float[] sizes = [150, 120, 70, 64, 70, 58, 70, 150, 76];
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < Columns; column++)
        {
            var pick = (row * 7 + column * 13 + row * column) % 17;
            if (row == Rows - 2 || pick >= kinds.Length) continue;
            var x = ColumnX(column) + Cell / 2 + (column * 31 + row * 7) % 40 - 20;
            Prop(scenery, $"Wild_{row}_{column}", kinds[pick], x, RowBottom(row) + 14, sizes[pick], PropOrder + row * 10);
        }
    }

    // The barn, the pond and the haystacks at the farm's left end.
    static void BarnAndPond(UiNode scenery)
    {
        Prop(scenery, "Barn", "farm_barn", 300, RowBottom(2) + 10, 460, PropOrder + 20);
        Prop(scenery, "BarnHay1", "hay_bale", 110, RowBottom(2) + 4, 130, PropOrder + 21);
        Prop(scenery, "BarnHay2", "hay_bale", 520, RowBottom(2), 110, PropOrder + 21);
        Prop(scenery, "Rooster", "scenery_rooster", 600, RowBottom(2) + 4, 80, PropOrder + 21);
        Prop(scenery, "Pond", "farm_pond", 290, RowBottom(3) + 6, 520, GroundOrder + 1);
        Prop(scenery, "Duck", "scenery_duck", 250, RowBottom(3) + 10, 76, GroundOrder + 2);
        Prop(scenery, "PondTree", "scenery_tree", 80, RowBottom(0) + 20, 230, PropOrder + 5);
        Prop(scenery, "Rabbit", "scenery_rabbit", 560, RowBottom(6) + 40, 70, PropOrder + 65);
    }

    // A fenced pasture with animals and an orchard at the farm's right end.
    static void Pasture(UiNode scenery)
    {
        var left = ColumnX(Columns) - 60;
        for (var i = 0; i < 2; i++)
        {
            Prop(scenery, $"PastureFenceTop_{i}", "farm_fence", left + 128 + i * 256, RowTop(1), 256, PropOrder + 5);
            Prop(scenery, $"PastureFenceBottom_{i}", "farm_fence", left + 128 + i * 256, RowBottom(4) + 10, 256, PropOrder + 45);
        }
        Prop(scenery, "Cow", "scenery_cow", left + 150, RowBottom(2), 170, PropOrder + 22);
        Prop(scenery, "Sheep", "scenery_sheep", left + 340, RowBottom(3) - 10, 150, PropOrder + 32);
        Prop(scenery, "Pig", "scenery_pig", left + 200, RowBottom(3) + 30, 120, PropOrder + 33);
        Prop(scenery, "PastureHay", "hay_bale", left + 380, RowBottom(1) + 20, 110, PropOrder + 12);
        for (var i = 0; i < 4; i++)
            Prop(scenery, $"Orchard_{i}", i % 2 == 0 ? "scenery_tree" : "scenery_evergreen", left + 80 + i * 120, RowBottom(6) + 20 - (i % 2) * 30, 200, PropOrder + 62 + i % 2);
    }

    /// <summary>
    /// A sprite of the scenery, <paramref name="width"/> units wide (and as tall as its picture, or
    /// <paramref name="height"/>), with its pivot at x, y from its parent's top-left corner. Props stand on their
    /// feet; the meadow, path and pond pictures are centred.
    /// </summary>
    static UiNode Prop(UiNode parent, string name, string sprite, float x, float y, float width, int order, float? height = null)
    {
        var picture = SpriteCatalog.Default.Get(sprite);
        var node = parent.Child(name).AnchorAt(0f, 1f).Size(0, 0).At(x, y);
        var renderer = node.gameObject.AddComponent<SpriteRenderer>();
        renderer.sprite = picture;
        renderer.sortingLayerName = BackgroundLayer;
        renderer.sortingOrder = order;
        if (picture == null) return node;
        var scale = width / picture.size.X;
        node.rect.localScale = new Vector3(scale, height is { } h ? h / picture.size.Y : scale, 1f);
        return node;
    }

    /// <summary>A prop that flips through its frames ("<paramref name="frames"/>_1", "_2", ...) for ever.</summary>
    static void AnimatedProp(UiNode parent, string name, string frames, int count, float frameRate, float x, float y, float width, int order)
    {
        var node = Prop(parent, name, frames + "_1", x, y, width, order);
        node.With<SpriteArrayAnimator>(a =>
        {
            a.frames = Enumerable.Range(1, count).Select(i => SpriteCatalog.Default.Get($"{frames}_{i}")).ToArray();
            a.frameRate = frameRate;
            a.loop = true;
        });
    }
}
