using Engine;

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

/// <summary>
/// The REST wiring, kept across scene loads: the authorised client and the account session. Only online builds
/// place it; offline there is no instance.
/// </summary>
public class HttpBootstrap : Behaviour
{
    public const string MissingManagerMessage = "Add AuthBootstrap to the first scene before using auth UI.";

    // Editor-set: used only when no build parameters exist.
    public string baseUrl = "http://127.0.0.1:5080/pomelund/app/";

    public static HttpBootstrap? Instance => SceneSingleton<HttpBootstrap>.Get();

    public AuthManager? Manager { get; set; }

    /// <summary>The client that sends the bearer token.</summary>
    public IHttpHelper? AuthorizedHttp { get; set; }

    public string BaseUrl => UniversalParameters.instance?.buildBaseUrl ?? baseUrl;

    public static AuthManager RequireManager() =>
        Instance?.Manager ?? throw new InvalidOperationException(MissingManagerMessage);

    public static void StopForReload() => SceneSingleton<HttpBootstrap>.StopForReload();

    protected override void Awake()
    {
        if (!SceneSingleton<HttpBootstrap>.Claim(this)) return;
        DontDestroyOnLoad(gameObject);
        Manager ??= new AuthManager();
    }

    protected override void OnDestroy()
    {
        SceneSingleton<HttpBootstrap>.Clear(this);
    }
}
