using Server.Storage;

namespace Server.Auth;

/// <summary>The common end of a phone or Google verification: link the identity, or ask for a merge.</summary>
public static class Linking
{
    public static async Task<VerifyResponse> LinkOrAskMergeAsync(IStorage storage, TimeProvider clock, Caller caller, IdentityKind kind, string value)
    {
        var now = clock.GetUtcNow();
        var (access, refresh, pair) = Tokens.NewPair(now);
        var outcome = await storage.LinkAsync(caller.PlayerId, kind, value, pair, now, AuthRules.PendingMergeLifetime);
        var player = PlayerInfo.From(outcome.Player);
        return outcome.Linked
            ? new VerifyResponse(false, new AuthResponse(access, refresh, player), null)
            : new VerifyResponse(true, null, player);
    }
}
