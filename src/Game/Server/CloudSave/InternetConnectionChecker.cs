// Placeholder until the game talks to its server: offline answers only.

using Account.Auth;
using Engine;

namespace Managers;

/// <summary>
/// The connectivity watch of online sessions, kept across scene loads, and the shared way to ask whether the
/// server can be reached and to show the offline alert.
/// </summary>
public class InternetConnectionChecker : Behaviour
{
    public const string OfflineHeaderKey = "erro_offline";
    public const string OfflineBodyKey = "erro_offline_body";
    const int ProbeTimeoutSeconds = 5;

    public float _checkIntervalSeconds = 10f;
    public string _offlineBodyKey = OfflineBodyKey;
    bool _offlineAlertShown;

    static readonly HttpClient Probe = new() { Timeout = Timeout.InfiniteTimeSpan };

    public static InternetConnectionChecker? Instance => SceneSingleton<InternetConnectionChecker>.Get();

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
        _offlineBodyKey = OfflineBodyKey;
    }

    public static void Stop() => SceneSingleton<InternetConnectionChecker>.StopForReload();

    /// <summary>True when the REST base address answers at all (any status), or when there is no REST wiring to ask.</summary>
    public static Task<bool> HasInternetConnectionAsync(CancellationToken cancellationToken) =>
        HasInternetConnectionAsync(HttpBootstrap.Instance?.BaseUrl, cancellationToken);

    public static async Task<bool> HasInternetConnectionAsync(string? baseUrl, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(baseUrl)) return true;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(ProbeTimeoutSeconds));
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = await Probe.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The offline alert with its OK action. A watch that has already shown one keeps quiet, unless
    /// <paramref name="evenIfAlreadyShown"/>: start-up's own alert must always come with its restart action.
    /// </summary>
    public static void ShowOfflineError(Action? okAction = null, bool evenIfAlreadyShown = false)
    {
        var watch = Instance;
        if (watch != null)
        {
            if (watch._offlineAlertShown && !evenIfAlreadyShown) return;
            watch._offlineAlertShown = true;
        }
        GuiManager.Instance.ErrorMessage(OfflineHeaderKey, watch?._offlineBodyKey ?? OfflineBodyKey, okAction, true);
    }

    protected override void OnDestroy()
    {
        SceneSingleton<InternetConnectionChecker>.Clear(this);
    }
}
