/*
 * Covers two services of the farm's presentation: SpriteProvider, which finds sprites by key, and
 * PoolManager, which lends out product visuals and takes them back. Helpers build each service on
 * an inactive object, fill its fields and only then activate it, so its start-up code sees
 * complete data. PooledVisual stands in for a real visual and records the pool's calls, which the
 * pool tests read back. A PresentationFixture has to exist before either helper is called, because
 * it supplies the host and its log.
 */
using Economy;
using Engine;

namespace Game.Tests.Presentation;

/// <summary>A pooled visual that records what the pool did to it.</summary>
public sealed class PooledVisual : Behaviour, IPooledProductVisual
{
    /// <summary>
    /// These three fields are the record the tests read: how often Clear ran, the last drag layer
    /// handed over and the last position set through UpdateView.
    /// </summary>
    public int clears;
    public Transform? dragLayer;
    public Vector3 lastPosition;

#pragma warning disable CS0067 // the pool raises no gestures
    public event ProductDroped? OnPlaceableObjDroped;
    public event DragBegin? OnDragBegin;
    public event DragEnded? OnDragEnded;
    public event EnterHandler? OnEnter;
    public event ProductVisualClicked? OnVisualClicked;
#pragma warning restore CS0067

    /// <summary>
    /// The visual never holds a model and Init ignores the one it gets, so pool behaviour is tested
    /// without any product state.
    /// </summary>
    public IPlaceableObject? Model => null;
    public Sprite? DisplayedSprite => null;
    public Transform? MainImageTransform => transform;
    public Vector3 Position => transform.position;
    public void Init(IPlaceableObject model) { }
    /// <summary>
    /// Both the record and the transform are updated, so Position agrees with lastPosition until
    /// something else moves the object.
    /// </summary>
    public void UpdateView(Vector3 position) { lastPosition = position; transform.position = position; }
    public void UpdateView(Sprite? newSprite) { }
    public void UpdateView(Sprite? newSprite, SignMode mode, int buildTime) { }
    public void UpdateSignTimer(int remainingTime) { }
    public void SetProductionTimer(int totalTime) { }
    public void UpdateProductionTimer(int remainingTime) { }
    public void SetState(CapacityState state) { }
    public void SetBubbleEnable(bool isEnable, Sprite? product) { }
    public void SetEnable(bool value) { }
    public void SetZzzParticle(bool isEnable) { }
    public void InitAnimalFarmCharacters() { }
    public void Collected() { }
    public void Clear() => clears++;
    public void SetDragLayer(Transform? layer) => dragLayer = layer;
    /// <summary>
    /// Passing true keeps the world position when the parent changes, so moving between the pool
    /// and the panel does not shift the visual by itself.
    /// </summary>
    public void SetParent(Transform? productsPanel) => transform.SetParent(productsPanel, true);
}

public class SpriteAndPoolTests
{
    /// <summary>
    /// The optional setup runs after the standard sprites are filled in and before activation, so a
    /// test can replace one list and still have it indexed.
    /// </summary>
    static SpriteProvider Provider(Action<SpriteProvider>? setup = null)
    {
        var go = new GameObject("Sprites");
        go.SetActive(false);
        var provider = go.AddComponent<SpriteProvider>();
        PresentationAssets.FillSprites(provider);
        setup?.Invoke(provider);
        go.SetActive(true);
        return provider;
    }

    /// <summary>
    /// Each row pairs the name of the expected sprite with the lookup that must return it. For bz2
    /// the level picks the key: level 1 uses the bare name, level 3 gives bz2_3, and level 7 ends
    /// at bz2_4.
    /// </summary>
    public static TheoryData<string, Func<SpriteProvider, Sprite?>> Lookups => new()
    {
        { "p1", p => p.GetProductSprite("p1") },
        { "p1_3", p => p.GetProductInFarmSprite("p1", 3) },
        { "b1_2", p => p.GetBuildingInFarmSprite("b1", 2) },
        { "animal_farm_base", p => p.GetAnimalFarmBaseInFarmSprite() },
        { "Cultivable_1", p => p.GetFieldSprite(FieldType.Cultivable, 1) },
        { "Saleable_3", p => p.GetFieldSprite(FieldType.Saleable, 3) },
        { "img_gem_icon", p => p.GetCurrenciesSprite(CurrencyType.Gem) },
        { "img_coin_icon", p => p.GetCurrenciesSprite(CurrencyType.Coin) },
        { "avatar3", p => p.GetAvatar("avatar3") },
        { "bz2", p => p.GetBusinessInVillageSprite("bz2", 1) },
        { "bz2_3", p => p.GetBusinessInVillageSprite("bz2", 3) },
        { "bz2_4", p => p.GetBusinessInVillageSprite("bz2", 7) },
        { "h1", p => p.GetHouseInVillageSprite("h1") },
        { "level_icon", p => p.GetLevelIcon() },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_catalogue_answers_each_kind_by_its_key(string expected, Func<SpriteProvider, Sprite?> lookup)
    {
        using var f = new PresentationFixture();
        Assert.Equal(expected, lookup(Provider())?.name);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Theory]
    [InlineData("product", "Product sprite not found for key 'p999'")]
    [InlineData("variation 0", "Field variation out of range. type=Cultivable, variation=0, count=3")]
    [InlineData("tier fallback", "BusinessInVillage sprite not found for key 'nothing'")]
    [InlineData("shop capitals", "ShopItems sprite not found for key 'img_golden pack'")]
    public void A_miss_is_logged_with_its_label_and_key(string kind, string error)
    {
        using var f = new PresentationFixture();
        var p = Provider();
        // Variations count from 1, so 0 is out of range even though three exist. The shop name is
        // lowered and prefixed but keeps its space: "Golden Pack" is looked up as "img_golden
        // pack".
        var result = kind switch
        {
            "product" => p.GetProductSprite("p999"),
            "variation 0" => p.GetFieldSprite(FieldType.Cultivable, 0),
            "tier fallback" => p.GetBusinessInVillageSprite("nothing", 7),
            _ => p.GetShopItemsSprite("Golden Pack"),
        };
        Assert.Null(result);
        // The whole error list is compared, so a miss must log exactly one error; the level 7
        // lookup may not add one for each tier it tries.
        Assert.Equal([error], f.Host.Log.Errors);
    }

    [Fact]
    public void Duplicate_names_keep_the_first_and_a_second_catalogue_gives_way()
    {
        using var f = new PresentationFixture();
        var first = SpriteCatalog.Default.Get("p1")!;
        // The second sprite has the same name but is a different object, so only a reference
        // comparison can tell which of the two was kept.
        var other = Sprite.Create(first.texture, first.rect, first.pivot, 100, default, "p1");
        // The null sits at index 1 between the two sprites, which also shows that indexing goes on
        // past it: the duplicate at index 2 is still reported.
        var p = Provider(s => s._products = [first, null, other]);
        Assert.Same(first, p.GetProductSprite("p1"));
        Assert.Contains("Products: duplicate sprite name key 'p1'. Rename one of them.", f.Host.Log.Errors);
        Assert.Contains(f.Host.Log.Entries, e => e.Message == "Products: null sprite at index 1");

        var second = Provider();
        // Destruction is completed by the host's frame, so the second provider is checked only
        // after a step.
        f.Host.Step();
        Assert.False(second.Alive());
        Assert.Same(p, SpriteProvider.Instance);
    }

    /// <summary>
    /// Builds a pool whose parent already holds startingChildren visuals. They are in place before
    /// root is activated, because that is when the pool collects its members. The template stays
    /// inactive and outside the pool's parent, so it is not collected as a member.
    /// </summary>
    static (PoolManager Pool, Transform Parent, Transform Panel) Pool(int startingChildren)
    {
        var root = new GameObject("Farm");
        root.SetActive(false);
        Transform Child(string name) { var c = new GameObject(name); c.transform.SetParent(root.transform, false); return c.transform; }
        var parent = Child("Pool");
        var panel = Child("Products");
        var drag = Child("Drag");
        var outOfWorld = Child("OutOfWorld");
        // A recognisable spot away from the origin, so the test can tell that a returned visual
        // was really moved there.
        outOfWorld.position = new Vector3(-100, -100, 0);
        var template = new GameObject("Template");
        template.SetActive(false);
        var templateVisual = template.AddComponent<PooledVisual>();
        for (var i = 0; i < startingChildren; i++)
        {
            var v = new GameObject("Visual" + i);
            v.transform.SetParent(parent, false);
            v.AddComponent<PooledVisual>();
        }
        var pool = root.AddComponent<PoolManager>();
        pool._poolProductsParent = parent;
        pool._productsPanel = panel;
        pool._dragLayer = drag;
        pool._outOfWorldHelper = outOfWorld;
        pool._productVisualTemplate = templateVisual;
        root.SetActive(true);
        return (pool, parent, panel);
    }

    [Fact]
    public void Visuals_are_reused_and_an_empty_pool_makes_one_more_member()
    {
        using var f = new PresentationFixture();
        var (pool, parent, panel) = Pool(2);
        Assert.Equal(2, pool._products.Count);

        var a = (PooledVisual)pool.GetProductVisual()!;
        pool.GetProductVisual();
        // Two members and two requests bring the pool to zero, so the next request has to create a
        // visual from the template.
        Assert.Empty(pool._products);
        Assert.Same(panel, a.transform.parent);
        Assert.NotNull(a.dragLayer);

        var c = (PooledVisual)pool.GetProductVisual()!;
        Assert.NotSame(a, c);
        Assert.Empty(pool._products);
        Assert.Same(panel, c.transform.parent);

        // Giving the same visual back twice must leave a single entry; two would let the pool lend
        // one object to two products.
        pool.GiveBackProduct(a, 1);
        pool.GiveBackProduct(a, 1);
        Assert.Equal([a], pool._products);
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(new Vector3(-100, -100, 0), a.lastPosition);
        // The returned visual comes out again before anything new is made.
        Assert.Same(a, pool.GetProductVisual());
        // The two it started with, the one it made, and the template: reuse made nothing new.
        Assert.Equal(4, EngineObject.FindObjectsByType<PooledVisual>(FindObjectsInactive.Include).Length);
    }

    [Fact]
    public void The_models_reach_the_catalogue_and_the_pool_through_the_presentation()
    {
        using var f = new PresentationFixture();
        Provider();
        Pool(1);
        // Sprites and visuals are requested through FarmViews here, the route the models use, with
        // no reference to the objects the helpers created.
        Assert.Equal("p2_4", FarmViews.Sprites.GetProductInFarmSprite("p2", 4)?.name);
        var visual = FarmViews.Pool.GetProductVisual();
        Assert.IsType<PooledVisual>(visual);
        FarmViews.Pool.GiveBackProduct(visual);
        // One return clears the visual once, so the next user does not inherit its old content.
        Assert.Equal(1, ((PooledVisual)visual).clears);
    }
}
