/*
 * Stores shop purchases, one row each, on the storage's shared Read and Write. A caller can look
 * up a purchase id without a lock, but RecordShopPurchaseAsync decides under the player's lock: it
 * returns the stored row for a repeat, refuses an owned power-up, or inserts.
 */
using Server.Market;

namespace Server.Storage;

public abstract partial class SqlStorage
{
    public Task<StoredShopPurchase?> FindShopPurchaseAsync(string playerId, string purchaseId) =>
        Read(db => FindShopPurchaseAsync(db, playerId, purchaseId));

    public Task<ShopPurchaseOutcome> RecordShopPurchaseAsync(string playerId, NewShopPurchase purchase, DateTimeOffset now) => Write(async db =>
    {
        // Checked again inside the write, with the player locked: of two requests with one id that both missed the
        // first look, the later finds the earlier here, and two power-ups of one type are never both granted.
        await LockPlayerAsync(db, playerId);
        // Must precede the power-up check: a repeated power-up purchase would otherwise match its
        // own row and be refused. Without an id nothing is looked up, and the unique index lets
        // NULL ids repeat.
        if (purchase.PurchaseId != null && await FindShopPurchaseAsync(db, playerId, purchase.PurchaseId) is { } first)
            return new ShopPurchaseOutcome(ShopPurchaseStatus.Repeated, first);
        // A row's mask can hold several types: 5 matches bit 4 (5 & 4 = 4) but not bit 2 (5 & 2 =
        // 0).
        if (purchase.PowerUp is { } powerUp
            && await db.Scalar("SELECT 1 FROM shop_purchases WHERE player_id = @p AND (power_ups & @bit) != 0 LIMIT 1;",
                ("@p", playerId), ("@bit", (long)ShopItemDto.Bit(powerUp))) != null)
            return new ShopPurchaseOutcome(ShopPurchaseStatus.PowerUpOwned, null);
        await db.Execute("""
            INSERT INTO shop_purchases (player_id, purchase_id, item_key, power_ups, purchased_at, answer)
            VALUES (@p, @id, @key, @bits, @now, @answer);
            """, ("@p", playerId), ("@id", purchase.PurchaseId), ("@key", purchase.ItemKey), ("@bits", (long)purchase.PowerUpsGranted),
            ("@now", Ms(now)), ("@answer", purchase.Answer));
        return new ShopPurchaseOutcome(ShopPurchaseStatus.Recorded, new StoredShopPurchase(purchase.ItemKey, purchase.Answer));
    });

    /// <summary>
    /// Ordered by seq, since purchases can share a millisecond; empty when there are none.
    /// </summary>
    public Task<IReadOnlyList<string>> LoadShopPurchasesAsync(string playerId) => Read<IReadOnlyList<string>>(async db =>
        await db.Rows("SELECT answer FROM shop_purchases WHERE player_id = @p ORDER BY seq;", r => r.GetString(0), ("@p", playerId)));

    /// <summary>
    /// Takes the caller's Db, so the recheck runs inside the write's transaction.
    /// </summary>
    static Task<StoredShopPurchase?> FindShopPurchaseAsync(Db db, string playerId, string purchaseId) => db.Row(
        "SELECT item_key, answer FROM shop_purchases WHERE player_id = @p AND purchase_id = @id;",
        r => new StoredShopPurchase(r.GetString(0), r.GetString(1)), ("@p", playerId), ("@id", purchaseId));
}
