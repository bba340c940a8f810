using Engine;
using VillageReward;

/// <summary>
/// What lives in the village: the animals on their routes along the road and in the meadows, the rules that bring
/// each kind back with the businesses that suit it, and the spots under trees and in meadows where gem bushes
/// may lie on an online visit.
/// </summary>
static class VillageLifePart
{
    /// <summary>The art of each kind in the sprite catalogue, and how large it stands in the village.</summary>
    static readonly Dictionary<AnimalCharacterType, (string Art, float Scale)> Kinds = new()
    {
        [AnimalCharacterType.Cow] = ("cow", 1.0f),
        [AnimalCharacterType.Calf] = ("calf", 1.0f),
        [AnimalCharacterType.Hen] = ("hen", 0.7f),
        [AnimalCharacterType.Cock] = ("cock", 0.7f),
        [AnimalCharacterType.Chick] = ("chick", 0.62f),
        [AnimalCharacterType.Sheep] = ("sheep", 0.9f),
        [AnimalCharacterType.Sheepling] = ("lamb", 0.9f),
    };

    /// <summary>
    /// Which businesses bring each kind back: the grocery its hens and chicks (and, once the ice-cream shop opens
    /// too, the cock), the café its cows (their calves with the ice-cream shop), the tailor the sheep and lambs.
    /// </summary>
    internal static readonly (AnimalCharacterType Kind, string[] Businesses)[] Rules =
    [
        (AnimalCharacterType.Hen, ["bz1"]),
        (AnimalCharacterType.Chick, ["bz1"]),
        (AnimalCharacterType.Cock, ["bz1", "bz3"]),
        (AnimalCharacterType.Cow, ["bz2"]),
        (AnimalCharacterType.Calf, ["bz2", "bz3"]),
        (AnimalCharacterType.Sheep, ["bz7"]),
        (AnimalCharacterType.Sheepling, ["bz7"]),
    ];

    static float Road(int row) => VillageMapPart.RoadRows[row];

    // Routes: the road in front of the grocery and the café, the road in front of the café and the ice-cream
    // shop, and the meadow below the tailor's row.
    static readonly (string Name, VillageAnimalRoute.SelectionMode Mode, Vector2[] Points)[] Routes =
    [
        ("GroceryRoad", VillageAnimalRoute.SelectionMode.Random,
            [new(2.7f, Road(1) - 0.3f), new(1.9f, Road(1) - 0.15f), new(1.0f, Road(1) - 0.35f), new(0.3f, Road(1) - 0.2f), new(2.2f, Road(1) - 0.4f)]),
        ("CafeRoad", VillageAnimalRoute.SelectionMode.PingPong,
            [new(-0.7f, Road(1) - 0.25f), new(-1.8f, Road(1) - 0.15f), new(-2.9f, Road(1) - 0.3f), new(-3.9f, Road(1) - 0.2f)]),
        ("SheepMeadow", VillageAnimalRoute.SelectionMode.Loop,
            [new(0.4f, -11.5f), new(1.9f, -11.25f), new(3.3f, -11.7f), new(1.7f, -12.1f)]),
    ];

    // The animals: kind, route (none: it stands), where it starts, how long it waits.
    static readonly (AnimalCharacterType Kind, string? Route, Vector2 At, Vector2 Wait)[] Animals =
    [
        (AnimalCharacterType.Hen, "GroceryRoad", new(2.2f, Road(1) - 0.3f), new(1.5f, 4f)),
        (AnimalCharacterType.Hen, "GroceryRoad", new(0.6f, Road(1) - 0.25f), new(2f, 5f)),
        (AnimalCharacterType.Chick, "GroceryRoad", new(1.4f, Road(1) - 0.35f), new(1f, 3f)),
        (AnimalCharacterType.Chick, "GroceryRoad", new(0.3f, Road(1) - 0.2f), new(1f, 3f)),
        (AnimalCharacterType.Cock, null, new(1.7f, Road(0) - 0.3f), new(3f, 6f)),
        (AnimalCharacterType.Cow, "CafeRoad", new(-1.8f, Road(1) - 0.15f), new(3f, 7f)),
        (AnimalCharacterType.Calf, "CafeRoad", new(-2.9f, Road(1) - 0.3f), new(2f, 5f)),
        (AnimalCharacterType.Cow, null, new(-5.9f, Road(2) - 1.3f), new(3f, 7f)),
        (AnimalCharacterType.Sheep, null, new(4.3f, -12.3f), new(3f, 6f)),
        (AnimalCharacterType.Sheep, "SheepMeadow", new(1.9f, -11.25f), new(3f, 6f)),
        (AnimalCharacterType.Sheepling, "SheepMeadow", new(0.4f, -11.5f), new(1.5f, 4f)),
        (AnimalCharacterType.Sheepling, null, new(4.9f, -11.9f), new(2f, 5f)),
    ];

    /// <summary>
    /// Under trees at the map's sides and in the meadows above the houses and below the last row: never behind a
    /// building, since a bush is drawn over whatever stands at its spot.
    /// </summary>
    static readonly Vector2[] SpawnSpots =
    [
        new(-5.75f, Road(0) + 1.25f), new(5.8f, Road(1) + 1.05f), new(-5.75f, Road(2) + 1.25f), new(5.8f, Road(3) + 1.05f),
        new(6.0f, Road(0) - 2.5f), new(-6.0f, Road(1) - 2.5f), new(6.0f, Road(2) - 2.5f),
        new(-2.9f, 13.2f), new(0.2f, 13.4f), new(0.3f, -12.6f), new(-1.2f, -11.6f), new(5.6f, -12.9f),
    ];

    const float NodeScale = 0.6f;

    internal static void Build(Transform map, Camera camera)
    {
        var routes = new Dictionary<string, VillageAnimalRoute>();
        foreach (var (name, mode, points) in Routes) routes[name] = Route(map, name, mode, points);
        var herd = new GameObject("Animals");
        herd.transform.SetParent(map, false);
        for (var i = 0; i < Animals.Length; i++)
        {
            var (kind, route, at, wait) = Animals[i];
            Animal(herd.transform, $"Animal_{kind}_{i}", kind, route == null ? null : routes[route], at, wait);
        }
        herd.AddComponent<VillageAnimalUnlockManager>()._unlockRules = Rules.Select(r => new AnimalUnlockRule
        {
            _characterType = r.Kind,
            _requiredBusinesses = r.Businesses,
            _newsImage = SpriteCatalog.Default.Get("animal_news_" + Kinds[r.Kind].Art),
        }).ToArray();
        RewardNodes(map, camera);
    }

    /// <summary>An object named <paramref name="name"/> holding one empty child per point, named after the point's number.</summary>
    static GameObject Places(Transform map, string name, string pointName, Vector2[] points, out Transform?[] places)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(map, false);
        places = new Transform?[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var point = new GameObject($"{pointName}_{i}");
            point.transform.SetParent(holder.transform, false);
            point.transform.localPosition = new Vector3(points[i], 0f);
            places[i] = point.transform;
        }
        return holder;
    }

    static VillageAnimalRoute Route(Transform map, string name, VillageAnimalRoute.SelectionMode mode, Vector2[] points)
    {
        var go = Places(map, "Route_" + name, "Point", points, out var spots);
        var route = go.AddComponent<VillageAnimalRoute>();
        route._points = spots;
        route._selectionMode = mode;
        return route;
    }

    static void Animal(Transform parent, string name, AnimalCharacterType kind, VillageAnimalRoute? route, Vector2 at, Vector2 wait)
    {
        var (art, scale) = Kinds[kind];
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0f);
        var picture = VillageMapPart.Sprite(go.transform, "Visual", $"animal_{art}_idle_1", Vector3.Zero, scale, VillageMapPart.DepthOrder(at.Y) + 2);
        picture.gameObject.AddComponent<CharacterSpriteRendererTarget>()._spriteRenderer = picture;
        var animator = picture.gameObject.AddComponent<CharacterSpriteAnimator>();
        animator._animationSet = CharacterAnimationSet.FromCatalogue(art);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.size = new Vector2(1.0f * scale, 0.9f * scale);
        collider.offset = new Vector2(0f, 0.5f * scale);
        var mover = go.AddComponent<VillageAnimalMover>();
        mover._visual = picture.transform;
        // The pictures look left as drawn.
        mover._spriteFacesRight = false;
        mover._speed = kind is AnimalCharacterType.Chick or AnimalCharacterType.Hen ? 0.55f : 0.4f;
        go.AddComponent<VillageAnimalPokeTarget>();
        var controller = go.AddComponent<VillageAnimalController>();
        controller._characterType = kind;
        controller._animator = animator;
        controller._route = route;
        controller._behaviourMode = route == null ? VillageAnimalController.BehaviourMode.Stationary : VillageAnimalController.BehaviourMode.Patrol;
        controller._continueFromClosestRoutePoint = route != null;
        controller._waitDurationRange = wait;
        controller._eatChance = kind is AnimalCharacterType.Cock ? 0.1f : 0.35f;
        controller._idleBreakChance = 0.3f;
        go.SetActive(true);
    }

    /// <summary>The spots, the sleeping gem bush every node is made from, and the placer.</summary>
    static void RewardNodes(Transform map, Camera camera)
    {
        var spots = Places(map, "RewardSpots", "RewardSpot", SpawnSpots, out var positions);

        var template = new GameObject("RewardNode");
        template.SetActive(false);
        template.transform.SetParent(spots.transform, false);
        // Over whatever stands at its spot: a tree behind it, flowers beside it.
        const int order = 900;
        var bush = VillageMapPart.Sprite(template.transform, "Bush", "village_reward_node", Vector3.Zero, NodeScale, order);
        var burst = VillageMapPart.Sprite(template.transform, "Burst", "village_reward_node_burst_1", Vector3.Zero, NodeScale, order + 1);
        var frames = new List<Sprite?>();
        for (var f = 1; SpriteCatalog.Default.TryGet($"village_reward_node_burst_{f}", out var frame); f++) frames.Add(frame);
        var explosion = burst.gameObject.AddComponent<SpriteArrayAnimator>();
        explosion.frames = frames.ToArray();
        explosion.frameRate = 16f;
        explosion.loop = false;
        explosion.sr = burst;
        burst.gameObject.SetActive(false);
        var collider = template.AddComponent<CircleCollider2D>();
        collider.radius = 0.5f;
        collider.offset = new Vector2(0f, 0.45f);
        var node = template.AddComponent<VillageRewardNode>();
        node.spriteRenderer = bush;
        node._scaleTarget = bush.transform;
        node._explosionAnimation = explosion;

        spots.AddComponent<VillageRewardUi>().Also(ui =>
        {
            ui._spawnPositions = positions;
            ui._rewardNodePrefab = node;
            ui._worldCamera = camera;
        });
    }
}
