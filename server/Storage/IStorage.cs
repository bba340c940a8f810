using Server.Market;
using Server.VillageReward;

namespace Server.Storage;

/// <summary>
/// Everything the server keeps. Several server instances may share one database, so each operation is one atomic
/// step of the server's rules (it checks and writes in one transaction) and nothing lives only in a process.
/// Times come from the caller's clock.
/// </summary>
public interface IStorage : IDisposable
{
    /// <summary>The device's guest, or a new guest when the device has none still a guest; the pair is stored for it.</summary>
    Task<PlayerRecord> SignInGuestAsync(string deviceId, string market, IssuedPair pair, DateTimeOffset now);

    Task<PlayerRecord?> GetPlayerAsync(string playerId);

    /// <summary>The owner of a live, unrevoked access token.</summary>
    Task<Caller?> FindCallerAsync(string accessHash, DateTimeOffset now);

    /// <summary>Rotates a refresh token into <paramref name="next"/> on the same chain, under the reuse rule.</summary>
    Task<RefreshOutcome> RefreshAsync(string refreshHash, IssuedPair next, DateTimeOffset now, TimeSpan reuseGrace);

    /// <summary>Records a new code for the caller and the phone unless a resend is too soon or a limit is reached.</summary>
    Task<SendCodeOutcome> IssueCodeAsync(string callerId, string phone, string codeHash, CodePolicy policy, DateTimeOffset now);

    /// <summary>Checks a code of the caller for the phone; wrong tries count, and the last one voids the code.</summary>
    Task<CodeCheckOutcome> CheckCodeAsync(string callerId, string phone, string codeHash, int maxWrongTries, DateTimeOffset now);

    /// <summary>
    /// Links a free identity (or one already the caller's) to the caller and stores the pair for it; an identity of
    /// another player records a pending merge instead and answers that player.
    /// </summary>
    Task<LinkOutcome> LinkAsync(string callerId, IdentityKind kind, string value, IssuedPair pair, DateTimeOffset now, TimeSpan pendingFor);

    Task SaveGoogleTokenAsync(string tokenHash, string nonce, string subject, DateTimeOffset expiresAt);

    /// <summary>Uses an ID token once; a wrong nonce uses it up as well.</summary>
    Task<GoogleTokenOutcome> ConsumeGoogleTokenAsync(string tokenHash, string nonce, DateTimeOffset now);

    /// <summary>
    /// Carries out the caller's pending merge into the target and stores the pair for the resulting player. The same
    /// merge repeated within <paramref name="repeatWindow"/> answers the same, and the pair it gave before is revoked.
    /// With KeepGuest the guest's cloud save, when it has one, replaces the target's, and its shop purchases replace
    /// the target's with it: purchases are bought with the progress's own gems, so they go where that progress goes.
    /// </summary>
    Task<MergeOutcome> MergeAsync(string callerId, string targetId, MergeStrategy strategy, IssuedPair pair, DateTimeOffset now, TimeSpan repeatWindow);

    /// <summary>The player's saved sections by name, each the JSON text it was saved as; empty when never saved.</summary>
    Task<IReadOnlyDictionary<string, string>> LoadGameSectionsAsync(string playerId);

    /// <summary>Replaces the named sections of the player's save together; sections not named stay as they were.</summary>
    Task SaveGameSectionsAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> sections, DateTimeOffset now);

    /// <summary>The village's gem-node limits and the player's claims as stored, read together.</summary>
    Task<(VillageRewardConfig Config, VillageRewardState State)> GetVillageRewardAsync(string playerId);

    Task SaveVillageRewardConfigAsync(VillageRewardConfig config);

    /// <summary>
    /// Decides a claim of the player's gems and counts it when granted. A claim id answered within
    /// <paramref name="keepAnswersFor"/> gets its first answer again and counts nothing; a null id is counted as it comes.
    /// </summary>
    Task<VillageRewardClaimOutcome> ClaimVillageRewardAsync(string playerId, int? amount, string? claimId, DateTimeOffset now,
        TimeSpan keepAnswersFor);

    /// <summary>The purchase the player recorded under that purchase id, or null.</summary>
    Task<StoredShopPurchase?> FindShopPurchaseAsync(string playerId, string purchaseId);

    /// <summary>
    /// Records the purchase unless its power-up is one the player's purchases already granted. A purchase id recorded
    /// before answers with that first purchase and records nothing.
    /// </summary>
    Task<ShopPurchaseOutcome> RecordShopPurchaseAsync(string playerId, NewShopPurchase purchase, DateTimeOffset now);

    /// <summary>The answers of the player's purchases, oldest first.</summary>
    Task<IReadOnlyList<string>> LoadShopPurchasesAsync(string playerId);
}
