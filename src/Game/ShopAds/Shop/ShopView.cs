using Engine;
using Engine.UI;

namespace Shop;

/// <summary>
/// The shop screen: the special offer on top, then the shelves of coins, gems and power-ups, each card made from
/// its shelf's template; a shelf with no card hides, and a shop holding no more than the built-in item says the
/// full shop needs the game online.
/// </summary>
public class ShopView : UISceneView
{
    public const string CollectAllDoubleKey = ShopService.CollectAllDoubleKey;

    // Editor-set:
    public ShopSpecialOfferView? _specialOffer;
    public Button? _profileButton;
    public Transform? _gemsParent;
    public Transform? _coinsParent;
    public Transform? _powerupsParent;
    public ShopItemView? _gemTemplate;
    public ShopItemView? _coinTemplate;
    public ShopItemView? _powerupTemplate;
    /// <summary>The headed shelves round the three parents, hidden while empty.</summary>
    public GameObject? _gemsShelf;
    public GameObject? _coinsShelf;
    public GameObject? _powerupsShelf;
    /// <summary>The line that says the full shop needs the game online.</summary>
    public GameObject? _offlineHint;
    /// <summary>The scroll the shelves are in: back to the top on every opening.</summary>
    public ScrollRect? _scroll;

    ShopService? _shopService;
    readonly List<ShopItemView> _itemViews = new();

    public IReadOnlyList<ShopItemView> ItemViews => _itemViews;

    /// <summary>
    /// The shop view of the screen whose load is being reported, initialised with <paramref name="service"/>: what
    /// opening the shop does once its scene has loaded. Null when the scene holds no shop view.
    /// </summary>
    public static ShopView? InitLoaded(ShopService service)
    {
        var view = GuiManager.FindView<ShopView>();
        view?.Init(service);
        return view;
    }

    public void Init(ShopService service)
    {
        _shopService = service;
        foreach (var card in _itemViews)
            if (card.Alive()) Destroy(card.gameObject);
        _itemViews.Clear();

        if (_profileButton.Alive())
        {
            _profileButton.onClick.RemoveListener(OpenProfile);
            _profileButton.onClick.AddListener(OpenProfile);
        }

        var special = service.GetSpecialOfferItem();
        if (_specialOffer.Alive()) _specialOffer.Init(special, service, OnSpecialOfferBought);

        var items = service.Items ?? new List<ShopItemDto>();
        foreach (var item in items.OrderBy(ShelfOrder))
            if (!ReferenceEquals(item, special)) CreateShopItem(item);
        ShowShelves(items);
        if (_scroll.Alive()) _scroll.verticalNormalizedPosition = 1f;
        AnalyticsManager.LogOpenUI("ShopView");
    }

    /// <summary>Coin and gem packs by their price, cheapest first; everything else after them, as the server sent it.</summary>
    public static int ShelfOrder(ShopItemDto? item) =>
        item is { Price: { } price } && ShopTexts.Category(item.Key) is "coin" or "gem" ? price.Value : int.MaxValue;

    void CreateShopItem(ShopItemDto? item)
    {
        if (item == null || item.Key == CollectAllDoubleKey) return;
        var (template, shelf) = ShopTexts.Category(item.Key) switch
        {
            "coin" => (_coinTemplate, _coinsParent),
            "gem" => (_gemTemplate, _gemsParent),
            "pow" => (_powerupTemplate, _powerupsParent),
            _ => (null, null),
        };
        if (!template.Alive() || !shelf.Alive() || _shopService == null)
        {
            Debug.LogWarning("Shop item '" + item.Key + "' has unknown shop category.");
            return;
        }
        var card = Instantiate(template.gameObject, shelf);
        card.SetActive(true);
        card.transform.localScale = Vector3.One;
        var view = card.GetComponent<ShopItemView>()!;
        view.Init(item, _shopService);
        _itemViews.Add(view);
    }

    void ShowShelves(List<ShopItemDto> items)
    {
        ShowShelf(_coinsShelf, _coinsParent);
        ShowShelf(_gemsShelf, _gemsParent);
        ShowShelf(_powerupsShelf, _powerupsParent);
        if (_offlineHint.Alive()) _offlineHint.SetActive(items.Count(i => i != null) <= 1);
    }

    void ShowShelf(GameObject? shelf, Transform? parent)
    {
        if (!shelf.Alive()) return;
        shelf.SetActive(_itemViews.Any(v => v.Alive() && v.transform.parent == parent));
    }

    public void RefreshShopItemPurchaseStates()
    {
        foreach (var card in _itemViews)
            if (card.Alive()) card.RefreshPurchaseState();
    }

    // A bought offer may leave another one (or none) to offer: the banner follows, and the cards' badges.
    void OnSpecialOfferBought()
    {
        if (_shopService != null && _specialOffer.Alive())
        {
            var next = _shopService.GetSpecialOfferItem();
            if (!ReferenceEquals(next, _specialOffer.Item)) _specialOffer.Init(next, _shopService, OnSpecialOfferBought);
        }
        RefreshShopItemPurchaseStates();
    }

    static void OpenProfile() => GuiManager.Instance.OpenUIScene(GUIScenes.ProfileView);

    public override void ManualStart()
    {
        base.ManualStart();
        // Opened by a caller that handed no service: the session's shop fills it.
        if (_shopService == null && GameLoader.Shop is { } shop) Init(shop);
    }

    protected override void OnDestroy()
    {
        if (_profileButton.Alive()) _profileButton.onClick.RemoveListener(OpenProfile);
        base.OnDestroy();
    }
}
