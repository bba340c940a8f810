using Server.Storage;

namespace Server.Auth;

/// <summary>The lifetimes and limits of the account rules, in one place.</summary>
public static class AuthRules
{
    public static readonly TimeSpan AccessLifetime = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);
    /// <summary>How long a rotated refresh token may come back (its reply was lost) before it counts as stolen.</summary>
    public static readonly TimeSpan RefreshReuseGrace = TimeSpan.FromSeconds(60);

    public static readonly CodePolicy Codes = new(
        Lifetime: TimeSpan.FromSeconds(120),
        ResendAfter: TimeSpan.FromSeconds(60),
        SendsPerWindow: 5,
        SendWindow: TimeSpan.FromHours(1));
    public const int CodeWrongTries = 5;

    public static readonly TimeSpan PendingMergeLifetime = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan MergeRepeatWindow = TimeSpan.FromMinutes(10);

    public static readonly TimeSpan GoogleTokenLifetime = TimeSpan.FromMinutes(5);
}
