namespace Server.Storage;

/// <summary>A player as stored. A retired player was merged away or linked over; its tokens no longer sign in.</summary>
public sealed record PlayerRecord(
    string Id,
    string? DisplayName,
    DateTimeOffset CreatedAt,
    DateTimeOffset LastLoginAt,
    bool IsGuest,
    string? PhoneNumber,
    string? GoogleSubject,
    bool Retired);

/// <summary>A fresh token pair, already hashed; the storage binds it to a player and a chain.</summary>
public sealed record IssuedPair(string AccessHash, DateTimeOffset AccessExpiresAt, string RefreshHash, DateTimeOffset RefreshExpiresAt);

/// <summary>Who an access token belongs to.</summary>
public sealed record Caller(string PlayerId, bool Retired);

public enum RefreshStatus
{
    Rotated,
    /// <summary>An already rotated token came back within the grace: its reply was lost, so the chain goes on.</summary>
    ReissuedInGrace,
    Unknown,
    Expired,
    /// <summary>An already rotated token came back after the grace: the whole chain is revoked.</summary>
    ReusedChainRevoked,
    PlayerRetired,
}

public sealed record RefreshOutcome(RefreshStatus Status, PlayerRecord? Player);

/// <summary>The limits a code request is held to.</summary>
public sealed record CodePolicy(TimeSpan Lifetime, TimeSpan ResendAfter, int SendsPerWindow, TimeSpan SendWindow);

public enum SendCodeStatus { Sent, AlreadySent, CallerLimited, PhoneLimited }

public sealed record SendCodeOutcome(SendCodeStatus Status, DateTimeOffset CodeExpiresAt, TimeSpan RetryAfter);

public enum CodeCheckStatus { Accepted, Wrong, TooManyTries, Expired, NoCode }

public sealed record CodeCheckOutcome(CodeCheckStatus Status, int TriesLeft);

public enum IdentityKind { Phone, Google }

/// <summary>A verification's end: the identity is now the caller's, or it belongs to another player and a merge waits.</summary>
public sealed record LinkOutcome(bool Linked, PlayerRecord Player);

public enum GoogleTokenStatus { Accepted, Unknown, Expired, Used, NonceMismatch }

public sealed record GoogleTokenOutcome(GoogleTokenStatus Status, string? Subject);

public enum MergeStrategy { KeepExisting = 1, ContinueExistingAccount = 1, KeepGuest = 2, KeepCurrentGuestProgress = 2, MergeBothAccounts = 2 }

public enum MergeStatus { Merged, NotPending, AlreadyMergedOtherwise }

public sealed record MergeOutcome(MergeStatus Status, PlayerRecord? Player);
