using Engine;
using Engine.Tasks;
using Shop;

/// <summary>
/// The farm with a shop screen open, for looking at it in the window (--scene Preview.Shop, ...): ShopOffline as
/// the game plays by default (the built-in item only), opened from the header's cart; the others with the stand-in
/// server's catalogue as an online game would load it: the shop, the shop with the gem popup of a coin pack over it,
/// the special offer the farm shows by itself, and the bundle.
/// </summary>
public static class ShopPreviewScenes
{
    public enum Shot { ShopOffline, Shop, ShopGemPopup, SpecialOffer, Bundle }

    /// <summary>The stand-in server's catalogue, copied beside the game.</summary>
    public const string CataloguePath = "market/catalogue.json";

    public static SceneCatalog RegisterShopPreviews(this SceneCatalog catalog) =>
        FarmPreviewScenes.RegisterShots<Shot, ShopPreview>(catalog, village: false, (p, shot) => p.shot = shot);

    /// <summary>The catalogue's items, or none when the file is not beside the game.</summary>
    public static List<ShopItemDto> OnlineItems() =>
        GameAssets.ReadText(CataloguePath) is { } json ? JsonHelper.FromJson<List<ShopItemDto>>(json) : new();
}

/// <summary>Waits for the farm, gives the session its shop (and the catalogue), then opens the shot's screen.</summary>
public sealed class ShopPreview : Behaviour
{
    public ShopPreviewScenes.Shot shot;
    bool _started;

    protected override void Update()
    {
        if (_started || GameManager.instance is not { IsSessionRunning: true } root || root.player is not { } player) return;
        _started = true;
        player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 200);
        player.ChangeCurrencyValue(Economy.CurrencyType.Gem, 40);
        OpenAsync().Forget();
    }

    async Task OpenAsync()
    {
        var shop = GameLoader.Shop ??= new ShopService();
        await shop.InitShopData(true, destroyCancellationToken);
        if (shot != ShopPreviewScenes.Shot.ShopOffline && shop.Items is { } items)
        {
            items.Clear();
            items.AddRange(ShopPreviewScenes.OnlineItems());
        }
        switch (shot)
        {
            case ShopPreviewScenes.Shot.ShopOffline or ShopPreviewScenes.Shot.Shop:
                PressCart();
                break;
            case ShopPreviewScenes.Shot.ShopGemPopup:
                PressCart();
                await EngineTask.Delay(1f, true, destroyCancellationToken);
                if (shop.GetItemByKey("all_coin_md01")?.Price is { } price)
                    GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
                        GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(price.Value, "confirm_gem_purchase_with_soft_currency", null, (Action?)null));
                break;
            case ShopPreviewScenes.Shot.SpecialOffer:
                GuiManager.Instance.OpenUIScene(GUIScenes.SpecialOfferScene, () => GuiManager.FindView<SpecialOfferSceneView>()?.Init(shop));
                break;
            case ShopPreviewScenes.Shot.Bundle:
                FindFirstObjectByType<MainUI>()?.OnBundleOfferClicked(shop.GetItemByKey(ShopService.SpecialOfferWithoutPowerUpKey)!);
                break;
        }
    }

    // As a tap on the header's cart.
    static void PressCart()
    {
        if (FindFirstObjectByType<HeaderUI>()?._btn_shop is { } cart) cart.onClick.Invoke();
    }
}
