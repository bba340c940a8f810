/*
 * Keeps each player's shop purchases in the shop_purchases table with the answer given for each,
 * so a repeated purchase id gets its stored answer back instead of a second row. One lookup by id
 * serves both the plain read and the check inside the write. Recording looks for a repeat first,
 * then for a power-up already owned, and only then inserts. Loading returns a player's stored
 * answers in seq order.
 */
using Microsoft.Data.Sqlite;
using Server.Market;

namespace Server.Storage;

public sealed partial class SqliteStorage
{
    public Task<StoredShopPurchase?> FindShopPurchaseAsync(string playerId, string purchaseId) =>
        Read(c => FindShopPurchase(c, null, playerId, purchaseId));

    public Task<ShopPurchaseOutcome> RecordShopPurchaseAsync(string playerId, NewShopPurchase purchase, DateTimeOffset now) => Run((c, tx) =>
    {
        // Checked again inside the write: of two requests with one id that both missed the first look, the later
        // finds the earlier here.
        if (purchase.PurchaseId != null && FindShopPurchase(c, tx, playerId, purchase.PurchaseId) is { } first)
            return new ShopPurchaseOutcome(ShopPurchaseStatus.Repeated, first);
        // The mask is tested against each earlier row: with a mask of 4, a stored 6 matches (6 & 4
        // is 4) and a stored 3 does not. This stays after the id check, or a resent power-up
        // purchase could be refused as owned instead of getting its first answer.
        if (purchase.PowerUp is { } powerUp
            && Scalar(c, tx, "SELECT 1 FROM shop_purchases WHERE player_id = $p AND (power_ups & $bit) != 0 LIMIT 1;",
                ("$p", playerId), ("$bit", ShopItemDto.Bit(powerUp))) != null)
            return new ShopPurchaseOutcome(ShopPurchaseStatus.PowerUpOwned, null);
        Execute(c, tx, """
            INSERT INTO shop_purchases (player_id, purchase_id, item_key, power_ups, purchased_at, answer)
            VALUES ($p, $id, $key, $bits, $now, $answer);
            """, ("$p", playerId), ("$id", purchase.PurchaseId), ("$key", purchase.ItemKey), ("$bits", purchase.PowerUpsGranted),
            ("$now", Ms(now)), ("$answer", purchase.Answer));
        return new ShopPurchaseOutcome(ShopPurchaseStatus.Recorded, new StoredShopPurchase(purchase.ItemKey, purchase.Answer));
    });

    public Task<IReadOnlyList<string>> LoadShopPurchasesAsync(string playerId) => Read<IReadOnlyList<string>>(c =>
    {
        using var command = Command(c, null, "SELECT answer FROM shop_purchases WHERE player_id = $p ORDER BY seq;", ("$p", playerId));
        using var reader = command.ExecuteReader();
        var answers = new List<string>();
        while (reader.Read()) answers.Add(reader.GetString(0));
        return answers;
    });

    /// <summary>
    /// Null when the player has no purchase with that id. Inside a write the caller passes its
    /// transaction, so the lookup belongs to it.
    /// </summary>
    static StoredShopPurchase? FindShopPurchase(SqliteConnection c, SqliteTransaction? tx, string playerId, string purchaseId)
    {
        using var command = Command(c, tx, "SELECT item_key, answer FROM shop_purchases WHERE player_id = $p AND purchase_id = $id;",
            ("$p", playerId), ("$id", purchaseId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredShopPurchase(reader.GetString(0), reader.GetString(1)) : null;
    }
}
