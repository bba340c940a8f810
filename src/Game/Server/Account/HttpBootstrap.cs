using Engine;
using Engine.Tasks;

namespace Account.Auth;

/// <summary>
/// The REST wiring, kept across scene loads: the three REST clients (public, authorised, authorised without
/// refresh), the account endpoints, the session file and the account session. Only online starts place it.
/// </summary>
public class HttpBootstrap : Behaviour
{
    public const string MissingManagerMessage = "Add AuthBootstrap to the first scene before using auth UI.";
    public const string DefaultBaseUrl = GoogleIdTokenProvider.DefaultBaseUrl;

    // Editor-set:
    /// <summary>Used only when no build parameters exist.</summary>
    public string baseUrl = DefaultBaseUrl;
    public string apiVersion = "";
    public string clientVersion = "";
    /// <summary>Applied only inside the editor.</summary>
    public string editorDeviceId = "";
    public bool initializeOnAwake;
    /// <summary>The transport of the three clients; none builds the default one. Tests put a fake server here.</summary>
    public HttpMessageHandler? transport;

    HttpHelper? _publicHttp;
    HttpHelper? _authorizedHttp;
    HttpHelper? _authorizedNoRefreshHttp;

    public static HttpBootstrap? Instance => SceneSingleton<HttpBootstrap>.Get();

    public AuthManager? Manager { get; private set; }

    /// <summary>The client that sends the bearer token and refreshes it after a 401 reply.</summary>
    public IHttpHelper? AuthorizedHttp => _authorizedHttp;

    /// <summary>The same client, under the name the start-up sequence knows it by.</summary>
    public IHttpHelper? authorizedHttp => _authorizedHttp;

    public string BaseUrl => GetBaseUrl();

    public string GetBaseUrl() => UniversalParameters.instance is { } parameters ? parameters.buildBaseUrl : baseUrl;

    public static AuthManager RequireManager() =>
        Instance?.Manager ?? throw new InvalidOperationException(MissingManagerMessage);

    public static void StopForReload() => SceneSingleton<HttpBootstrap>.StopForReload();

    /// <summary>Lets the authorised client be built before the session it refreshes through.</summary>
    public sealed class RefreshProxy : IAuthRefresher
    {
        public IAuthRefresher? Target { get; set; }

        public Task<bool> TryRefreshAsync(CancellationToken cancellationToken) =>
            Target?.TryRefreshAsync(cancellationToken) ?? Task.FromResult(false);
    }

    protected override void Awake()
    {
        if (!SceneSingleton<HttpBootstrap>.Claim(this)) return;
        DontDestroyOnLoad(gameObject);
        try
        {
            BuildServices();
        }
        catch (ArgumentException e)
        {
            // A malformed api version: the wiring stays, without clients or session, and the start-up says so.
            Debug.LogError("[HttpBootstrap] " + e.Message);
            return;
        }
        if (initializeOnAwake && Manager != null) Manager.InitializeAsync(destroyCancellationToken).Forget();
    }

    void BuildServices()
    {
        var address = BaseUrl;
        var stage = GetStageHeader();
        var tokens = new AuthTokenProvider();
        var storage = new TokenStorage();
        var deviceIds = new DeviceIdService(storage, Application.isEditor ? editorDeviceId : null);
        var proxy = new RefreshProxy();
        _publicHttp = new HttpHelper(address, null, null, NewClient(), null, apiVersion, stage, clientVersion);
        _authorizedHttp = new HttpHelper(address, tokens, proxy, NewClient(), null, apiVersion, stage, clientVersion);
        _authorizedNoRefreshHttp = new HttpHelper(address, tokens, null, NewClient(), null, apiVersion, stage, clientVersion);
        var api = new AuthApi(_publicHttp, _authorizedHttp, _authorizedNoRefreshHttp);
        var google = new GoogleIdTokenProvider(address);
        Manager = new AuthManager(api, storage, deviceIds, tokens, google);
        proxy.Target = Manager;
    }

    HttpClient? NewClient() => transport == null ? null : new HttpClient(transport, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The stage key is never sent from the game.</summary>
    static string GetStageHeader() => "";

    protected override void OnDestroy()
    {
        SceneSingleton<HttpBootstrap>.Clear(this);
        _publicHttp?.Dispose();
        _authorizedHttp?.Dispose();
        _authorizedNoRefreshHttp?.Dispose();
    }
}
