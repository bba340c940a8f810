using Account.Auth;
using Engine;
using Engine.Tasks;

namespace Managers;

/// <summary>
/// The connectivity watch of online sessions, kept across scene loads: it probes the server's base address when
/// configured, every few seconds of real time and on each return to the foreground, and shows the offline alert once
/// per outage. Its static operations are the shared way to ask whether the server can be reached and to show that
/// alert. The probe is a bare HEAD request, so it works before sign-in.
/// </summary>
public class InternetConnectionChecker : Behaviour
{
    public const string OfflineHeaderKey = "erro_offline";
    public const string OfflineBodyKey = "erro_offline_body";
    public const float DefaultCheckIntervalSeconds = 10f;
    const int ProbeTimeoutSeconds = 5;

    public float _checkIntervalSeconds = DefaultCheckIntervalSeconds;
    float _nextCheckTime;
    bool _offlineAlertShown;
    bool _checkInProgress;

    static readonly HttpClient DefaultProbe = NewProbe(new SocketsHttpHandler { AllowAutoRedirect = false });

    public static InternetConnectionChecker? Instance => SceneSingleton<InternetConnectionChecker>.Get();

    public bool OfflineAlertShown => _offlineAlertShown;
    public bool CheckInProgress => _checkInProgress;

    public static InternetConnectionChecker EnsureExists(float checkIntervalSeconds)
    {
        var watch = Instance;
        if (watch == null)
        {
            var go = new GameObject("InternetConnectionChecker");
            DontDestroyOnLoad(go);
            watch = go.AddComponent<InternetConnectionChecker>();
        }
        watch.Configure(checkIntervalSeconds);
        return watch;
    }

    public void Configure(float checkIntervalSeconds)
    {
        _checkIntervalSeconds = Math.Max(1f, checkIntervalSeconds);
        _nextCheckTime = Time.unscaledTime;
        StartCheck();
    }

    public static void Stop() => SceneSingleton<InternetConnectionChecker>.StopForReload();

    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => AppManager.onApplicationToForeground += StartCheck, () => AppManager.onApplicationToForeground -= StartCheck);

    protected override void OnEnable() => Events.Start();

    protected override void OnDisable() => Events.Stop();

    protected override void Update()
    {
        if (Time.unscaledTime >= _nextCheckTime) StartCheck();
    }

    void StartCheck() => CheckInternetConnectionAsync(destroyCancellationToken).Forget();

    /// <summary>One check at a time; the next periodic one falls due an interval after this one started.</summary>
    public async Task CheckInternetConnectionAsync(CancellationToken cancellationToken)
    {
        if (_checkInProgress) return;
        _checkInProgress = true;
        _nextCheckTime = Time.unscaledTime + _checkIntervalSeconds;
        try
        {
            var reachable = await HasInternetConnectionAsync(cancellationToken);
            // A watch stopped during its probe says nothing: the session it watched is going away.
            if (cancellationToken.IsCancellationRequested) return;
            if (reachable) _offlineAlertShown = false;
            else if (!_offlineAlertShown) ShowOfflineError();
        }
        catch (Exception e)
        {
            Debug.LogWarning("[InternetConnectionChecker] The check failed: " + e.Message);
        }
        finally
        {
            _checkInProgress = false;
        }
    }

    /// <summary>True when the REST base address answers at all (any status), or when there is no REST wiring to ask.</summary>
    public static Task<bool> HasInternetConnectionAsync(CancellationToken cancellationToken)
    {
        var bootstrap = HttpBootstrap.Instance;
        return ProbeAsync(bootstrap?.BaseUrl, bootstrap?.transport, cancellationToken);
    }

    public static Task<bool> HasInternetConnectionAsync(string? baseUrl, CancellationToken cancellationToken) =>
        ProbeAsync(baseUrl, null, cancellationToken);

    /// <param name="transport">The REST wiring's own transport when it has one (tests put a fake server there).</param>
    static async Task<bool> ProbeAsync(string? baseUrl, HttpMessageHandler? transport, CancellationToken cancellationToken)
    {
        Uri? uri = null;
        var hasAddress = !string.IsNullOrWhiteSpace(baseUrl);
        if (hasAddress && Uri.TryCreate(baseUrl!.Trim(), UriKind.Absolute, out var parsed)) uri = parsed;
        // A server on this machine needs no network: the device check would only stand in its way.
        if (uri is not { IsLoopback: true } && Application.internetReachability == NetworkReachability.NotReachable) return false;
        if (!hasAddress) return true;
        if (uri == null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(ProbeTimeoutSeconds));
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var client = transport == null ? null : NewProbe(transport);
            // Any status at all means the request reached the server.
            using var response = await (client ?? DefaultProbe).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static HttpClient NewProbe(HttpMessageHandler handler) => new(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// The OK-only offline alert with <paramref name="bodyKey"/> (the standard body when none) and the OK action.
    /// While the watch's alert is shown a plain repeat keeps quiet; an alert with an OK action always opens, since
    /// the caller waits on it (start-up's restart).
    /// </summary>
    public static void ShowOfflineError(string? bodyKey = null, Action? okAction = null)
    {
        var watch = Instance;
        if (watch != null)
        {
            if (watch._offlineAlertShown && okAction == null) return;
            watch._offlineAlertShown = true;
        }
        GuiManager.Instance.ErrorMessage(OfflineHeaderKey, string.IsNullOrEmpty(bodyKey) ? OfflineBodyKey : bodyKey, okAction, true);
    }

    protected override void OnDestroy()
    {
        SceneSingleton<InternetConnectionChecker>.Clear(this);
    }
}
