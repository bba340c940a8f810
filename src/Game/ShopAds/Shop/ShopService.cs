// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

namespace Shop;

/// <summary>
/// The shop of the session, kept by the start-up sequence in <see cref="GameLoader.Shop"/>. The item list and the
/// purchases come with the shop itself; until then there is nothing to load.
/// </summary>
public class ShopService
{
    public const string PurchaseCanceledError = "Purchase canceled by the player.";

    readonly List<ShopItem> _items = new();
    readonly HashSet<string> _purchasedKeys = new(StringComparer.OrdinalIgnoreCase);

    public bool IsShopDataLoaded { get; private set; }

    /// <summary>The items the shop sells; empty until the shop's data comes from the server.</summary>
    public IReadOnlyList<ShopItem> Items => _items;

    /// <summary>Adds an item to the list, as a loaded shop would hold it.</summary>
    public void AddItem(ShopItem item) => _items.Add(item);

    /// <summary>The item with that key (ignoring letter case), or none.</summary>
    public ShopItem? GetItemByKey(string? key) =>
        string.IsNullOrEmpty(key) ? null : _items.FirstOrDefault(i => string.Equals(i.Key, key, StringComparison.OrdinalIgnoreCase));

    /// <summary>True when the player owns that power-up.</summary>
    public bool IsAlreadyPurchasedPowerUp(ShopItem? item) => item?.Key is { } key && _purchasedKeys.Contains(key);

    /// <summary>Marks the power-up as owned, as a purchase or the server's list of owned items would.</summary>
    public void MarkPurchased(ShopItem item)
    {
        if (!string.IsNullOrEmpty(item.Key)) _purchasedKeys.Add(item.Key);
    }

    /// <summary>
    /// Buys the item. There is no shop to pay in yet, so every purchase fails with a plain error; a known item is
    /// never granted for nothing.
    /// </summary>
    public Task<(bool Success, string? Error)> Purchase(ShopItem? item) =>
        Task.FromResult<(bool, string?)>((false, item == null ? "No such shop item." : "The shop is not available yet."));

    /// <summary>True when the purchase error is the player's own cancellation, which needs no alert.</summary>
    public static bool IsPurchaseCanceledError(string? error) => error == PurchaseCanceledError;

    public Task InitShopData(bool offline, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        IsShopDataLoaded = true;
        return Task.CompletedTask;
    }
}
