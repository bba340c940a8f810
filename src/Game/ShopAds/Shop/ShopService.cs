// Stand-in: the members the shop's screens and the village call, under their final names. The loading, the
// confirmed purchase and the kept ownership come with the shop service itself.

namespace Shop;

/// <summary>The shop of the session, kept by the start-up sequence in <see cref="GameLoader.Shop"/>.</summary>
public class ShopService
{
    public const string PurchaseCancelError = "Purchase cancel.";
    public const string NotEnoughSoftCurrencyError = "Not enough soft currency.";
    public const string PowerUpAlreadyPurchasedError = "Power-up already purchased.";
    public const string RealMoneyNotAvailable = "Buying with money is not available in this version.";
    public const string SpecialOfferWithoutPowerUpKey = "caf_pack_cosege01";
    public const string SpecialOfferWithPowerUpKey = "caf_pack_geco01";
    public const string CollectAllDoubleKey = "caf_pow_collectallcon2x";

    readonly HashSet<ShopItemRewardType> _locallyPurchasedPowerUps = new();

    /// <summary>The session's items; none until loaded.</summary>
    public List<ShopItemDto>? Items { get; private set; }

    public Task InitShopData(bool offline, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (Items is not { Count: > 0 }) Items = new();
        return Task.CompletedTask;
    }

    public async Task InitShop(bool offline, CancellationToken cancellationToken)
    {
        await InitShopData(offline, cancellationToken);
        OpenShopView();
    }

    public void OpenShopView() => GuiManager.Instance.OpenUIScene(GUIScenes.MainShop);

    public ShopItemDto? GetItemByKey(string? key) =>
        string.IsNullOrEmpty(key) || Items == null ? null : Items.FirstOrDefault(i => string.Equals(i?.Key, key, StringComparison.OrdinalIgnoreCase));

    public ShopItemDto? GetSpecialOfferItem() =>
        GetItemByKey(Player is { } p && (p.Level2ProductSuperPower().isPermanent || p.CollectDoubleSuperPower().isPermanent) ? SpecialOfferWithPowerUpKey : SpecialOfferWithoutPowerUpKey);

    /// <summary>The type of the item's first power-up reward, in list order; null for an item without one.</summary>
    public static ShopItemRewardType? PowerUpType(ShopItemDto? item) =>
        item?.Rewards?.FirstOrDefault(r => r is { Type: not ShopItemRewardType.Price })?.Type;

    public bool IsAlreadyPurchasedPowerUp(ShopItemDto? item)
    {
        if (PowerUpType(item) is not { } type || Player is not { } player) return false;
        return _locallyPurchasedPowerUps.Contains(type)
            || (type == ShopItemRewardType.CollectDouble && player.CollectDoubleSuperPower().isPermanent)
            || (type == ShopItemRewardType.Level2Product && player.Level2ProductSuperPower().isPermanent);
    }

    // Virtual so a screen's tests can answer with any failure text.
    public virtual void Purchase(ShopItemDto? item, Action? onSucceed, Action<string>? onFailed)
    {
        if (item == null) { onFailed?.Invoke("Shop item is missing."); return; }
        if (IsAlreadyPurchasedPowerUp(item)) { onFailed?.Invoke(PowerUpAlreadyPurchasedError); return; }
        if (item.Price != null) { onFailed?.Invoke("The shop is not available yet."); return; }
        MarkPowerUpPurchased(item);
        onSucceed?.Invoke();
    }

    void MarkPowerUpPurchased(ShopItemDto item)
    {
        if (PowerUpType(item) is { } type) _locallyPurchasedPowerUps.Add(type);
    }

    static PlayerModel? Player => GameManager.Player;

    public static bool IsPurchaseCanceledError(string? error) =>
        error == PurchaseCancelError
        || (!string.IsNullOrEmpty(error)
            && (error.Contains("-1005", StringComparison.Ordinal)
                || error.Contains("User canceled", StringComparison.OrdinalIgnoreCase)
                || error.Contains("User cancelled", StringComparison.OrdinalIgnoreCase)));

    public static bool IsNotEnoughSoftCurrencyError(string? error) => error == NotEnoughSoftCurrencyError;

    public static bool IsRealMoneyNotAvailableError(string? error) => error == RealMoneyNotAvailable;

    /// <summary>The one alert every buy widget shows for an item sold for real money, which this version cannot sell.</summary>
    public static void ShowRealMoneyUnavailableAlert() =>
        GuiManager.Instance.ErrorMessage("shop_realmoney_unavailable_header", "shop_realmoney_unavailable_body", null, true);
}
