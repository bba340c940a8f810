// Placeholder until the game talks to its server: offline answers only.

using Engine;

namespace Account.Auth;

/// <summary>
/// The REST wiring, kept across scene loads: the authorised client and the account session. Only online builds
/// place it; offline there is no instance.
/// </summary>
public class HttpBootstrap : Behaviour
{
    public const string MissingManagerMessage = "Add AuthBootstrap to the first scene before using auth UI.";

    // Editor-set:
    /// <summary>Used only when no build parameters exist.</summary>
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
