namespace Server.Market;

/// <summary>
/// A purchase to record. PurchaseId is the game's own id for it (null when it sent none); Answer is the reply text,
/// kept so that a repeated id is answered byte for byte the same.
/// </summary>
public sealed record NewShopPurchase(string? PurchaseId, string ItemKey, ShopItemRewardType? PowerUp, int PowerUpsGranted, string Answer);

/// <summary>A recorded purchase: the item it bought and its answer.</summary>
public sealed record StoredShopPurchase(string ItemKey, string Answer);

public enum ShopPurchaseStatus
{
    Recorded,
    /// <summary>The purchase id was recorded before: the first purchase stands, nothing new is recorded.</summary>
    Repeated,
    PowerUpOwned,
}

public sealed record ShopPurchaseOutcome(ShopPurchaseStatus Status, StoredShopPurchase? Purchase);
