using Economy;
using Engine;
using Game.Tests.FarmScreen;
using Shop;

namespace Game.Tests.ShopScreens;

/// <summary>
/// A shop whose purchases answer as a test tells them: with a failure text, or by granting the item (its power-ups
/// made permanent, as a bought power-up is), or left waiting for an answer.
/// </summary>
sealed class ScriptedShop : ShopService
{
    public string? FailWith;
    public bool Hold;
    public readonly List<string?> Bought = new();
    public Action? PendingSuccess;

    public override void Purchase(ShopItemDto? item, Action? onSucceed, Action<string>? onFailed)
    {
        if (FailWith != null)
        {
            onFailed?.Invoke(FailWith);
            return;
        }
        void Succeed()
        {
            Bought.Add(item?.Key);
            foreach (var reward in item?.Rewards ?? [])
                if (reward?.Type == ShopItemRewardType.CollectDouble) GameManager.Player!.CollectDoubleActivated(true);
                else if (reward?.Type == ShopItemRewardType.Level2Product) GameManager.Player!.Level2ProductActivated(true);
            onSucceed?.Invoke();
        }
        if (Hold) PendingSuccess = Succeed;
        else Succeed();
    }
}

/// <summary>The farm with the session's shop holding chosen items, and the ways its screens open.</summary>
sealed class ShopGame : IDisposable
{
    public readonly FarmScreenGame Farm = new();
    public readonly ScriptedShop Shop = new();

    public ShopGame(IEnumerable<ShopItemDto>? items = null)
    {
        Shop.InitShopData(true, CancellationToken.None).GetAwaiter().GetResult();
        if (items != null)
        {
            Shop.Items!.Clear();
            Shop.Items.AddRange(items);
        }
        GameLoader.Shop = Shop;
    }

    public Engine.Headless.TestHost Host => Farm.Host;

    /// <summary>Opens the shop as the service does once its scene has loaded.</summary>
    public ShopView OpenShop()
    {
        GuiManager.Instance.OpenUIScene(GUIScenes.MainShop, () => ShopView.InitLoaded(Shop));
        Host.Step(3);
        return Host.FindComponent<ShopView>()!;
    }

    public SpecialOfferSceneView OpenSpecialOffer()
    {
        GuiManager.Instance.OpenUIScene(GUIScenes.SpecialOfferScene, () => GuiManager.FindView<SpecialOfferSceneView>()!.Init(Shop));
        Host.Step(3);
        return Host.FindComponent<SpecialOfferSceneView>()!;
    }

    public BundleInfoView OpenBundle(ShopItemDto? item)
    {
        Host.FindComponent<MainUI>()!.OnBundleOfferClicked(item!);
        Host.Step(3);
        return Host.FindComponent<BundleInfoView>()!;
    }

    public static int Loaded(GUIScenes scene) => FarmScreenGameScenes.Loaded(scene.ToString());

    public string? AlertHeader => Host.FindComponent<AlertView>()?._alertHeader?.text;
    public string? AlertBody => Host.FindComponent<AlertView>()?._alertBody?.text;

    public void Dispose() => Farm.Dispose();

    // ---- items ----------------------------------------------------------------------------------

    public static ShopItemDto Pack(string key, int price, CurrencyType priceIn, CurrencyType gives, int amount, params string[] tags) => new()
    {
        Key = key,
        Title = PictureTitle(key),
        Tags = tags.ToList<string?>(),
        Price = new Price(priceIn, price),
        Rewards = [new ShopItemRewardDto { Type = ShopItemRewardType.Price, Price = new Price(gives, amount) }],
    };

    public static ShopItemDto PowerUp(string key, ShopItemRewardType type, int gems = 6) => new()
    {
        Key = key,
        Title = PictureTitle(key),
        Price = new Price(CurrencyType.Gem, gems),
        Rewards = [new ShopItemRewardDto { Type = type }],
    };

    // A title the game has a picture for, by the item's shelf.
    static string PictureTitle(string key) => "shop_title_" + ShopTexts.Category(key) switch
    {
        "coin" => "coin_small",
        "gem" => "gem_small",
        "pow" => "pow_collectx2",
        _ => "pack_geco",
    };

    /// <summary>The stand-in server's catalogue, as an online game loads it.</summary>
    public static List<ShopItemDto> Catalogue() => ShopPreviewScenes.OnlineItems();
}
