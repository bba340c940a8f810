// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using Shop;

/// <summary>
/// What the farm screen asks of the shop service beyond loading its data. Extension methods, so the real members
/// replace them without a change at the callers.
/// </summary>
public static class ShopServiceScreens
{
    /// <summary>Loads the shop data, then opens the shop screen when it exists.</summary>
    public static async Task InitShop(this ShopService shop, bool offline)
    {
        await shop.InitShopData(offline, CancellationToken.None);
        GuiManager.Instance.OpenUIScene(GUIScenes.MainShop);
    }

    /// <summary>No shop items are loaded yet, so there is no special offer.</summary>
    public static ShopItemDto? GetSpecialOfferItem(this ShopService shop) => null;
}
