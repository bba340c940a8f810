using Engine;
using Engine.EventSystems;

/// <summary>
/// The village's world: its camera, the meadow, the sandy road winding down in four rows, and the trees, flowers,
/// fences and pond along it; the rows and columns the lots stand on.
/// </summary>
static class VillageMapPart
{
    /// <summary>The road's rows, top to bottom, and where the three lots of a row stand along it.</summary>
    internal static readonly float[] RoadRows = [8.5f, 2.5f, -3.5f, -9.5f];
    internal static readonly float[] LotColumns = [3.3f, 0f, -3.3f];
    /// <summary>A lot's foot stands this far above its road row.</summary>
    internal const float LotRise = 0.62f;
    const float RoadHalfLength = 5.2f;
    /// <summary>The village's first view and the tutorial's view of the first lot: a row of three lots with their cards fits across it.</summary>
    internal const float RowViewZoom = 8.5f;

    /// <summary>
    /// Where the camera shows a row of lots whole with the row above it, the road below the row over the footer: no
    /// lot's card is cut by an edge or hidden under a bar.
    /// </summary>
    internal static float RowViewY(int row) => RoadRows[row] + LotRise + 4.5f;
    /// <summary>The pan rectangle: every lot with its tallest card (a house's building site at full zoom-out), and a verge of meadow.</summary>
    static readonly Vector2 MapMin = new(-7f, -13.5f);
    static readonly Vector2 MapMax = new(7f, 14.3f);

    /// <summary>The meadow, the road and the scenery under the lots.</summary>
    internal static void Build(Transform map)
    {
        Meadow(map);
        Road(map);
        Scenery(map);
    }

    /// <summary>The village camera, switched off until the screen takes the view over from the farm.</summary>
    internal static Camera Camera(out CameraPan2D pan, out AudioListener listener)
    {
        var go = new GameObject("VillageCamera");
        go.SetActive(false);
        // The houses and the first businesses.
        go.transform.position = new Vector3(0f, RowViewY(VillageLotsPart.FirstLotRow), -10f);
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

    /// <summary>Lower on the map is nearer, so drawn later.</summary>
    internal static int DepthOrder(float y) => 100 + (int)((20f - y) * 10f);

    internal static SpriteRenderer Sprite(Transform parent, string name, string sprite, Vector3 at, float scale, int order, Color? tint = null)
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
}
