// Placeholder until the game talks to its server: offline answers only.

namespace Account.Auth;

/// <summary>The server's record of a signed-in player.</summary>
public class PlayerInfo
{
    public string? Id { get; set; }
}

/// <summary>The outcome of an account operation.</summary>
public sealed record AuthOperationResult(bool IsSuccess, string? Error = null, bool RequiresMerge = false, int? StatusCode = null);

/// <summary>
/// The player's account session. Signing in needs the game's server; until that is wired there is no stored
/// session and a guest sign-in fails with the manager's own error.
/// </summary>
public class AuthManager
{
    public const string GuestLoginFailed = "Guest login failed.";

    public PlayerInfo? CurrentPlayer { get; private set; }
    public string? LastError { get; private set; }

    public Task<bool> HasStoredSessionAsync() => Task.FromResult(false);

    public Task<bool> InitializeStoredSessionAsync(CancellationToken cancellationToken) => Task.FromResult(false);

    public Task<AuthOperationResult> LoginAsGuestAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        CurrentPlayer = null;
        LastError = GuestLoginFailed;
        return Task.FromResult(new AuthOperationResult(false, LastError));
    }
}
