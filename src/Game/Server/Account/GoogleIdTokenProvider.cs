using System.Security.Cryptography;
using Engine;

namespace Account.Auth;

/// <summary>Gets a Google ID token for the account session; <see cref="Nonce"/> is the nonce the last token was asked with.</summary>
public interface IGoogleIdTokenProvider
{
    Task<AuthOperationResult<string>> GetIdTokenAsync(CancellationToken ct);

    string? Nonce { get; }
}

/// <summary>
/// Google sign-in through the game server's web page: the system browser opens the page with a random state and
/// nonce and a loopback redirect; the page's answer comes back as a "pomelund://oauth" link. One sign-in at a time;
/// the receiver listens only while it is pending.
/// </summary>
public class GoogleIdTokenProvider : IGoogleIdTokenProvider
{
    public const string OAuthPath = "/pomelund/oauth/";
    public const string CallbackScheme = "pomelund";
    public const string CallbackPath = "oauth";
    public const string DefaultBaseUrl = "http://127.0.0.1:5080/pomelund/app/";

    readonly Func<string, Task<bool>> _openBrowser;
    TaskCompletionSource<AuthOperationResult<string>>? _pendingSignIn;
    string? _pendingState;
    string? _pendingNonce;
    LoopbackLinkReceiver? _receiver;

    /// <param name="restBaseUrl">The REST base address in use; the page is on its scheme, host and port.</param>
    /// <param name="openBrowser">Opens an address in the browser; replaceable so tests can play the browser.</param>
    public GoogleIdTokenProvider(string? restBaseUrl = null, Func<string, Task<bool>>? openBrowser = null)
    {
        OAuthUrl = BuildOAuthUrl(restBaseUrl);
        _openBrowser = openBrowser ?? Application.OpenURL;
    }

    /// <summary>The web sign-in page.</summary>
    public string OAuthUrl { get; }

    public string? Nonce { get; private set; }

    public bool IsPending => _pendingSignIn != null;

    /// <summary>The loopback address the browser is sent back to while a sign-in is pending.</summary>
    public string? RedirectUri => _receiver?.RedirectUri;

    static string BuildOAuthUrl(string? restBaseUrl)
    {
        if (!Uri.TryCreate(restBaseUrl, UriKind.Absolute, out var rest)) rest = new Uri(DefaultBaseUrl);
        return new UriBuilder(rest.Scheme, rest.Host, rest.Port, OAuthPath).Uri.AbsoluteUri;
    }

    public Task<AuthOperationResult<string>> GetIdTokenAsync(CancellationToken ct)
    {
        if (_pendingSignIn != null) return Task.FromResult(AuthOperationResult<string>.Failure("Google sign-in is already in progress."));
        var receiver = LoopbackLinkReceiver.Start(CallbackScheme, CallbackPath, out var error);
        if (receiver == null)
        {
            Debug.LogWarning("[GOOGLE] The sign-in answer cannot be received: " + error);
            return Task.FromResult(AuthOperationResult<string>.Failure("Google sign-in is not available on this device."));
        }
        _receiver = receiver;
        _pendingState = CreateUrlSafeRandom(24);
        _pendingNonce = CreateUrlSafeRandom(24);
        Nonce = null;
        var pending = _pendingSignIn = new TaskCompletionSource<AuthOperationResult<string>>();
        Application.deepLinkActivated -= OnDeepLinkActivated;
        Application.deepLinkActivated += OnDeepLinkActivated;
        return RunAsync(pending, receiver.RedirectUri, ct);
    }

    async Task<AuthOperationResult<string>> RunAsync(TaskCompletionSource<AuthOperationResult<string>> pending, string redirectUri, CancellationToken ct)
    {
        var url = OAuthUrl + "?state=" + Uri.EscapeDataString(_pendingState!) + "&nonce=" + Uri.EscapeDataString(_pendingNonce!)
                  + "&redirect_uri=" + Uri.EscapeDataString(redirectUri);
        bool opened;
        try
        {
            opened = await _openBrowser(url);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[GOOGLE] The browser could not be opened: " + e.Message);
            opened = false;
        }
        if (!opened)
        {
            if (_pendingSignIn == pending) ClearPendingSignIn();
            return AuthOperationResult<string>.Failure("The browser could not be opened for Google sign-in.");
        }
        // A link that came in while nobody listened is handed over once, then forgotten.
        var launchLink = Application.TakeAbsoluteURL();
        if (!string.IsNullOrWhiteSpace(launchLink))
        {
            Debug.Log("[GOOGLE] Absolute url was set before");
            OnDeepLinkActivated(launchLink);
        }
        return await WaitForGoogleCallbackAsync(pending, ct);
    }

    public async Task<AuthOperationResult<string>> WaitForGoogleCallbackAsync(TaskCompletionSource<AuthOperationResult<string>> pending,
        CancellationToken ct)
    {
        try
        {
            var result = await pending.Task.WaitAsync(ct);
            if (result.IsSuccess) Nonce = _pendingNonce;
            return result;
        }
        finally
        {
            if (_pendingSignIn == pending)
            {
                Debug.Log("[GOOGLE] Clearing pending sign in");
                ClearPendingSignIn();
            }
        }
    }

    public void ClearPendingSignIn()
    {
        Application.deepLinkActivated -= OnDeepLinkActivated;
        _receiver?.Dispose();
        _receiver = null;
        _pendingSignIn = null;
        _pendingState = null;
        _pendingNonce = null;
    }

    /// <summary>The browser's answer. The link carries the ID token, so it is never logged.</summary>
    public void OnDeepLinkActivated(string link)
    {
        Debug.Log("[GOOGLE] Deep link received.");
        var pending = _pendingSignIn;
        if (pending == null || string.IsNullOrWhiteSpace(_pendingState) || !TryParseCallback(link, out var values)) return;
        AuthOperationResult<string> result;
        if (!values.TryGetValue("state", out var state) || !string.Equals(state, _pendingState, StringComparison.Ordinal))
            result = AuthOperationResult<string>.Failure("Google sign-in returned an invalid state.");
        else if (values.TryGetValue("error", out var error) && !string.IsNullOrWhiteSpace(error))
            result = AuthOperationResult<string>.Failure("Google sign-in failed: " + error);
        else if (GetFirstValue(values, "id_token", "idToken", "token") is { Length: > 0 } token && !string.IsNullOrWhiteSpace(token))
            result = AuthOperationResult<string>.Success(token);
        else
            result = AuthOperationResult<string>.Failure("Google sign-in callback did not include an ID token.");
        pending.TrySetResult(result);
    }

    public static string CreateUrlSafeRandom(int byteCount) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(byteCount)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool TryParseCallback(string? link, out Dictionary<string, string> values)
    {
        values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, CallbackScheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var target = string.IsNullOrWhiteSpace(uri.Host) ? uri.AbsolutePath.Trim('/') : uri.Host;
        if (!string.Equals(target, CallbackPath, StringComparison.OrdinalIgnoreCase)) return false;
        AppendUrlParameters(uri.Query, values);
        AppendUrlParameters(uri.Fragment, values);
        return true;
    }

    /// <summary>The value of the first key present, even when it is blank.</summary>
    public static string? GetFirstValue(IReadOnlyDictionary<string, string> values, params string[] keys)
    {
        foreach (var key in keys)
            if (values.TryGetValue(key, out var value)) return value;
        return null;
    }

    public static void AppendUrlParameters(string? text, IDictionary<string, string> values)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var piece in text.TrimStart('?', '#').Split('&'))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            var eq = piece.IndexOf('=');
            var key = eq < 0 ? piece : piece[..eq];
            var value = eq < 0 ? "" : piece[(eq + 1)..];
            values[Decode(key)] = Decode(value);
        }
    }

    static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
