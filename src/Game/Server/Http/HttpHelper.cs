/*
 * Sends the game's REST calls over one HttpClient and turns replies and most failures into result
 * values. The public verb methods only choose method, body and reply form; they meet in the
 * untyped SendAsync, which builds the address once and then loops over attempts, each with its own
 * request, token lookup and time limit. SendForStringAsync and the generic SendAsync wrap that
 * result as plain text or parsed JSON. The download half of the class shares the client, the
 * headers, the retry rule, the back-off and the error text, so a change to those reaches file
 * downloads too.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Tasks;

/// <summary>
/// The REST client of the game's server: one base address, the version and stage headers, the bearer token,
/// capped exponential back-off with jitter for the failures worth retrying, and one refresh-and-repeat after a 401
/// reply. Every outcome comes back as an <see cref="ApiResult{T}"/>.
/// </summary>
public sealed partial class HttpHelper : IHttpHelper, IDisposable, IAsyncDisposable
{
    public const string ApiVersionQueryName = "api-version";
    public const string ApiVersionHeaderName = "X-Api-Version";
    public const string ClientVersionHeaderName = "X-Client-Version";
    public const string StageHeaderName = "X-Pomelund-Stage-Key";
    /// <summary>
    /// Limits one attempt, not the whole call: with two retries a call may spend three times this
    /// long plus two back-off waits.
    /// </summary>
    const int DefaultTimeoutMs = 15000;
    /// <summary>
    /// Caps the doubling part only; the jitter is added on top, so the longest wait is 4249 ms.
    /// </summary>
    const int MaxBackoffMs = 4000;
    const int FirstBackoffMs = 300;
    const int JitterMs = 250;
    const int MaxErrorBodyChars = 512;

    /// <summary>
    /// Exactly two digit groups: "1.0" matches, "1", "v1.0" and "1.0.0" do not.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d+$")]
    private static partial Regex ApiVersionPattern();

    readonly HttpClient _client;
    /// <summary>
    /// Ends with a slash, which the constructor ensures. BuildUrl appends paths straight to it, and
    /// ResolveDownloadUrl resolves against it: without the slash a base path of "/api" would lose
    /// its last segment.
    /// </summary>
    readonly Uri _baseUri;
    readonly IAuthTokenProvider? _tokenProvider;
    /// <summary>
    /// When null, a 401 is returned as an ordinary failure with no repeat.
    /// </summary>
    readonly IAuthRefresher? _authRefresher;
    /// <summary>
    /// Used both to write request bodies and to read replies, so custom settings must suit both
    /// directions.
    /// </summary>
    readonly JsonSerializerOptions _json;
    readonly string? _apiVersion;
    readonly string? _clientVersion;
    readonly string? _stageHeader;
    readonly System.Random _rng = new(Environment.TickCount);

    /// <summary>The wait before a retry; game time by default, so it stretches while the game runs slowed.</summary>
    internal Func<TimeSpan, CancellationToken, Task> Wait { get; set; } = (time, ct) => EngineTask.Delay(time, false, ct);

    public HttpHelper(string baseAddress, IAuthTokenProvider? tokenProvider = null, IAuthRefresher? authRefresher = null, HttpClient? httpClient = null,
        JsonSerializerOptions? jsonSettings = null, string? apiVersion = null, string? stageHeader = null, string? clientVersion = null)
    {
        var text = baseAddress ?? throw new ArgumentNullException(nameof(baseAddress));
        if (!text.EndsWith('/')) text += "/";
        _baseUri = new Uri(text, UriKind.Absolute);
        _apiVersion = NormalizeApiVersion(apiVersion);
        _clientVersion = NormalizeOptionalHeaderValue(clientVersion);
        _stageHeader = NormalizeOptionalHeaderValue(stageHeader);
        _tokenProvider = tokenProvider;
        _authRefresher = authRefresher;
        _json = jsonSettings ?? BuildDefaultSettings();
        // A client passed in keeps its own Timeout, which then applies beside the per-attempt
        // limit; when it runs out first, it is reported as a time-out as well.
        _client = httpClient ?? BuildDefaultClient();
    }

    /// <summary>The wire settings: camel case, enumerations by name, nulls left out.</summary>
    public static JsonSerializerOptions BuildDefaultSettings() => JsonHelper.BuildWire();

    /// <summary>
    /// With redirects off, a 3xx reply reaches the status checks and ends as a failure that is not
    /// retried. Decompression drops the Content-Length header, so a compressed download reports no
    /// progress until its end.
    /// </summary>
    static HttpClient BuildDefaultClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate })
        {
            // The linked token sources set the limits here. HttpClient's default of 100 seconds
            // would cut off any call that asks for a longer one.
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>
    /// Blank means no version, which turns off both the header and the query parameter. A malformed
    /// one throws from the constructor, before any request is made.
    /// </summary>
    static string? NormalizeApiVersion(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return null;
        var trimmed = version.Trim();
        if (!ApiVersionPattern().IsMatch(trimmed))
            throw new ArgumentException("API version must be in major.minor format, e.g. \"1.0\".", "apiVersion");
        return trimmed;
    }

    /// <summary>
    /// Null is the one "not set" form, so AddAuthorizedHeadersAsync needs only a null check and
    /// never sends a blank header.
    /// </summary>
    static string? NormalizeOptionalHeaderValue(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    /// <summary>
    /// Tests the text untrimmed: " 1.0" fails here although the constructor would trim and accept
    /// it.
    /// </summary>
    internal static bool IsApiVersion(string text) => ApiVersionPattern().IsMatch(text);

    // ---- the eleven forms -----------------------------------------------------------------------------

    public Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendAsync<T>(HttpMethod.Get, path, NoBody, query, timeoutMs, retries, cancellationToken);

    public Task<ApiResult<string>> GetAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendForStringAsync(HttpMethod.Get, path, NoBody, query, timeoutMs, retries, cancellationToken);

    /// <summary>
    /// Sends a GET with a JSON body. A Dictionary variable given as the unnamed second argument,
    /// with no type argument, binds to this form and not to the query form, because TRequest
    /// matches its type exactly; name the argument "query" to get a query string.
    /// </summary>
    public Task<ApiResult<string>> GetAsync<TRequest>(string path, TRequest body, int timeoutMs = DefaultTimeoutMs, int retries = 2,
        CancellationToken cancellationToken = default) =>
        SendForStringAsync(HttpMethod.Get, path, Body.Of(body), null, timeoutMs, retries, cancellationToken);

    /// <summary>
    /// Retries apply to POST as they do to GET. A time-out can strike after the server has acted,
    /// so a call that must not run twice needs retries set to 0.
    /// </summary>
    public Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendAsync<T>(HttpMethod.Post, path, NoBody, query, timeoutMs, retries, cancellationToken);

    public Task<ApiResult<TResponse>> PostJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendAsync<TResponse>(HttpMethod.Post, path, Body.Of(body), null, timeoutMs, retries, cancellationToken);

    public Task<ApiResult<string>> PostJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = DefaultTimeoutMs, int retries = 2,
        CancellationToken cancellationToken = default) =>
        SendForStringAsync(HttpMethod.Post, path, Body.Of(body), null, timeoutMs, retries, cancellationToken);

    public Task<ApiResult<TResponse>> PutJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendAsync<TResponse>(HttpMethod.Put, path, Body.Of(body), null, timeoutMs, retries, cancellationToken);

    public Task<ApiResult<string>> PutJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = DefaultTimeoutMs, int retries = 2,
        CancellationToken cancellationToken = default) =>
        SendForStringAsync(HttpMethod.Put, path, Body.Of(body), null, timeoutMs, retries, cancellationToken);

    public Task<ApiResult<T>> DeleteAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendAsync<T>(HttpMethod.Delete, path, NoBody, query, timeoutMs, retries, cancellationToken);

    /// <summary>
    /// Suits replies without a body, such as 204: Data is then an empty string and no JSON is
    /// parsed.
    /// </summary>
    public Task<ApiResult<string>> DeleteAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = DefaultTimeoutMs,
        int retries = 2, CancellationToken cancellationToken = default) =>
        SendForStringAsync(HttpMethod.Delete, path, NoBody, query, timeoutMs, retries, cancellationToken);

    /// <summary>Declared for the client's contract; nothing needs an asynchronous start.</summary>
    public Task InitializeAsync(CancellationToken cancellationToken = default) =>
        Task.FromException(new NotImplementedException("HttpHelper needs no asynchronous initialisation."));

    /// <summary>
    /// Disposes the client even when it was passed to the constructor, so a caller that hands one
    /// over must not go on using it elsewhere.
    /// </summary>
    public void Dispose() => _client.Dispose();

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- the pipeline ----------------------------------------------------------------------------------

    /// <summary>A request body, or none; a record that is itself null is still a body ("null").</summary>
    readonly record struct Body(bool Present, object? Value, Type Type)
    {
        /// <summary>
        /// Keeps the declared type because a null value has no runtime type for the serializer to
        /// use.
        /// </summary>
        public static Body Of<TRequest>(TRequest value) => new(true, value, typeof(TRequest));
    }

    /// <summary>
    /// Present is false, so BuildRequestAsync sets no content and never reads the type given here.
    /// </summary>
    static readonly Body NoBody = new(false, null, typeof(object));

    async Task<ApiResult<string>> SendForStringAsync(HttpMethod method, string path, Body body, IReadOnlyDictionary<string, string>? query,
        int timeoutMs, int retries, CancellationToken ct)
    {
        var result = await SendAsync(method, path, body, query, timeoutMs, retries, ct);
        // Data gets the reply text on failure as well, or an empty string when no reply came.
        // Callers must test IsSuccess and not whether Data is filled.
        return result with { Data = result.Raw ?? "" };
    }

    async Task<ApiResult<T>> SendAsync<T>(HttpMethod method, string path, Body body, IReadOnlyDictionary<string, string>? query,
        int timeoutMs, int retries, CancellationToken ct)
    {
        var result = await SendAsync(method, path, body, query, timeoutMs, retries, ct);
        // The value cannot be carried over between result types, so the failure is rebuilt with a
        // default Data and the same status, error and raw text.
        if (!result.IsSuccess) return new ApiResult<T>(false, result.StatusCode, default, result.Error, result.Raw, result.ProblemDetails);
        var text = result.Raw ?? "";
        // Text is returned as received, without JSON decoding: a reply of "abc" in quotes keeps
        // its quotes.
        if (typeof(T) == typeof(string)) return new ApiResult<T>(true, result.StatusCode, (T)(object)text, null, result.Raw, null);
        try
        {
            return new ApiResult<T>(true, result.StatusCode, JsonHelper.FromJson<T>(text, _json), null, result.Raw, null);
        }
        catch (Exception e)
        {
            // A failed result can therefore carry a 2xx status. The request is not repeated, since
            // the server has already handled it; Raw keeps the text that would not parse.
            return new ApiResult<T>(false, result.StatusCode, default, "JSON parse error: " + e.Message, result.Raw, null);
        }
    }

    async Task<ApiResult<string>> SendAsync(HttpMethod method, string path, Body body, IReadOnlyDictionary<string, string>? query,
        int timeoutMs, int retries, CancellationToken ct)
    {
        // Stands before the loop and its catches, so a null path or query value is raised to the
        // caller and does not become a failed result.
        var url = BuildUrl(path, query);
        // Zero or negative retries still give one attempt; 2 gives three.
        var maxAttempts = Math.Max(1, retries + 1);
        var attempt = 0;
        var refreshed = false;
        while (true)
        {
            attempt++;
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                // A fresh limit for every attempt, covering the token lookup, the send, the body
                // and a refresh. -1 means no limit.
                limit.CancelAfter(timeoutMs);
                try
                {
                    // HttpRequestMessage cannot be sent twice, so each attempt builds its own.
                    // That also asks for the token again, which is how a repeat after a refresh
                    // picks up the new one.
                    using var request = await BuildRequestAsync(method, url, body, limit.Token);
                    using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
                    // The time limit covers the body too: a server that stalls half-way is a time-out like any other.
                    var text = await response.Content.ReadAsStringAsync(limit.Token);
                    var status = (int)response.StatusCode;
                    // One refresh-and-repeat per call: a server that keeps refusing the fresh token gets its 401 back.
                    if (status == 401 && _authRefresher != null && !refreshed)
                    {
                        // Set before the refresh is awaited, so a refresh that times out is not
                        // tried again by the next attempt.
                        refreshed = true;
                        if (await _authRefresher.TryRefreshAsync(limit.Token))
                        {
                            // Cancels out the increment at the top of the loop, so the repeat does
                            // not use up a retry: with two retries, a 401 on the first attempt
                            // still leaves three. If the refresh is refused, control goes on below
                            // and the 401 is returned as a failure.
                            attempt--;
                            continue;
                        }
                    }
                    if (status is >= 200 and <= 299) return new ApiResult<string>(true, status, text, null, text, null);
                    if (IsRetryable(status) && attempt < maxAttempts)
                    {
                        // Waits on the caller's token: the attempt's limit has been running since
                        // its start and could cut the wait short.
                        await DelayBackoff(attempt, ct);
                        continue;
                    }
                    // Reached on the last attempt or for a status not worth repeating; the bodies
                    // of earlier, retried replies are dropped.
                    var problem = TryParseProblemDetails(text);
                    return new ApiResult<string>(false, status, null, BuildErrorMessage(status, text, problem), text, problem);
                }
                catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
                {
                    // The caller has not cancelled, so a time limit ran out. Before the last
                    // attempt, control leaves the try and reaches the wait below. Status 0 marks a
                    // call that got no complete reply.
                    if (attempt >= maxAttempts)
                        return new ApiResult<string>(false, 0, null, string.Format("Timeout after {0}ms: {1}", timeoutMs, e.Message), null, null);
                }
                catch (HttpRequestException e)
                {
                    if (attempt >= maxAttempts) return new ApiResult<string>(false, 0, null, "Network error: " + e.Message, null, null);
                }
                catch (Exception e)
                {
                    // Ends the call without a retry. A body that cannot be serialized lands here,
                    // and so does the caller's own cancellation during an attempt, because the
                    // filter above lets it pass.
                    return new ApiResult<string>(false, 0, null, "Unexpected error: " + e.Message, null, null);
                }
            }
            // Outside the attempt: a cancellation during this wait is raised to the caller.
            await DelayBackoff(attempt, ct);
        }
    }

    async Task<HttpRequestMessage> BuildRequestAsync(HttpMethod method, Uri url, Body body, CancellationToken ct)
    {
        var request = new HttpRequestMessage(method, url);
        try
        {
            await AddAuthorizedHeadersAsync(request, ct);
            if (body.Present)
            {
                // Uses the runtime type so that members of a derived record are written even when
                // TRequest is its base type or an interface; a null value falls back to the
                // declared type and is written as "null".
                var json = JsonSerializer.Serialize(body.Value, body.Value?.GetType() ?? body.Type, _json);
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            }
            return request;
        }
        catch
        {
            // The caller's using never receives the request when this method throws, so it is
            // released here.
            request.Dispose();
            throw;
        }
    }

    /// <summary>The version and stage headers that are set, and the bearer token when the provider gives one.</summary>
    async Task AddAuthorizedHeadersAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (_apiVersion != null) request.Headers.TryAddWithoutValidation(ApiVersionHeaderName, _apiVersion);
        if (_clientVersion != null) request.Headers.TryAddWithoutValidation(ClientVersionHeaderName, _clientVersion);
        if (_stageHeader != null) request.Headers.TryAddWithoutValidation(StageHeaderName, _stageHeader);
        if (_tokenProvider != null)
        {
            // Asked for on every request and not stored here. A blank token leaves the
            // Authorization header out, and the request still goes.
            var token = await _tokenProvider.GetAccessTokenAsync(ct);
            if (!string.IsNullOrWhiteSpace(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
    }

    /// <summary>408, 429 and the server errors except 501 and 505, which a repeat will not mend.</summary>
    public static bool IsRetryable(int status) => status is 408 or 429 || (status >= 500 && status != 501 && status != 505);

    Task DelayBackoff(int attempt, CancellationToken ct)
    {
        // Attempts 1 to 5 give 300, 600, 1200, 2400 and 4000 ms (4800 before the cap), plus 0 to
        // 249 ms of jitter. The power is a double, so a high attempt number meets the cap and does
        // not overflow.
        var wait = Math.Min(MaxBackoffMs, FirstBackoffMs * Math.Pow(2, Math.Max(0, attempt - 1))) + _rng.Next(0, JitterMs);
        return Wait(TimeSpan.FromMilliseconds(wait), ct);
    }

    // ---- addresses -------------------------------------------------------------------------------------

    internal Uri BuildUrl(string path, IReadOnlyDictionary<string, string>? query)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Drops one leading slash, since the base already ends with one: base path "/api/" and
        // "/Player/LoadGameData" give "/api/Player/LoadGameData".
        if (path.StartsWith('/')) path = path[1..];
        var text = new StringBuilder(_baseUri.AbsoluteUri).Append(path);
        // A path that brings its own query has its question mark already, so the added pairs all
        // join with "&".
        var first = !path.Contains('?');
        void Append(string name, string value)
        {
            text.Append(first ? '?' : '&').Append(name).Append('=').Append(value);
            first = false;
        }

        // A version the caller put in the path or the query wins, whatever its letter case, and is
        // not doubled. The value needs no escaping because the constructor let only digits and a
        // dot through.
        if (_apiVersion != null && !ContainsQueryKey(path, ApiVersionQueryName)
            && (query == null || !query.Keys.Any(k => string.Equals(k, ApiVersionQueryName, StringComparison.OrdinalIgnoreCase))))
            Append(ApiVersionQueryName, _apiVersion);
        if (query != null)
            foreach (var (name, value) in query) AppendQuery(name, value, Append);
        return new Uri(text.ToString(), UriKind.Absolute);
    }

    static void AppendQuery(string name, string value, Action<string, string> append)
    {
        // The exception names the query key whose value is null, which tells the caller which
        // entry to mend.
        ArgumentNullException.ThrowIfNull(value, name);
        // Escaping keeps a value from splitting the query: "a b&c" becomes "a%20b%26c".
        append(Uri.EscapeDataString(name), Uri.EscapeDataString(value));
    }

    static bool ContainsQueryKey(string path, string name)
    {
        var mark = path.IndexOf('?');
        if (mark < 0) return false;
        foreach (var item in path[(mark + 1)..].Split('&'))
        {
            var eq = item.IndexOf('=');
            // An item without an equals sign counts as a key with no value. Keys are unescaped
            // before comparing, so "api%2Dversion" is found too.
            var key = eq < 0 ? item : item[..eq];
            if (string.Equals(Uri.UnescapeDataString(key), name, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    // ---- failures --------------------------------------------------------------------------------------

    /// <summary>The problem details of a reply body, or none when it has no member of the form.</summary>
    public static ApiProblemDetails? TryParseProblemDetails(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string[] known = ["title", "status", "detail", "type", "instance", "errorType"];
            // One known member is enough. A body such as {"message":"x"} has none, so it yields
            // null and BuildErrorMessage reads the message itself.
            if (!known.Any(name => TryGetProperty(root, name, out _))) return null;

            var extensions = new Dictionary<string, JsonElement>();
            // Clone detaches each value from the document, which is disposed on return while the
            // details live on. Only members inside "extensions" are kept, and a repeated name
            // keeps its last value.
            if (TryGetProperty(root, "extensions", out var ext) && ext.ValueKind == JsonValueKind.Object)
                foreach (var member in ext.EnumerateObject()) extensions[member.Name] = member.Value.Clone();
            // Only a JSON number that fits an int counts; the string "404" leaves the status null.
            int? status = TryGetProperty(root, "status", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var n) ? n : null;
            return new ApiProblemDetails(GetStringProperty(root, "title"), status, GetStringProperty(root, "detail"),
                GetStringProperty(root, "instance"), GetStringProperty(root, "type"), GetStringProperty(root, "errorType"), extensions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Ignores case, unlike JsonElement's own lookup, and takes the first match when a name
    /// repeats.
    /// </summary>
    static bool TryGetProperty(JsonElement obj, string name, out JsonElement value)
    {
        foreach (var member in obj.EnumerateObject())
        {
            if (!string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            value = member.Value;
            return true;
        }
        value = default;
        return false;
    }

    static string GetStringProperty(JsonElement obj, string name) =>
        TryGetProperty(obj, name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>The error text of a failed reply: the problem's title, else the body's message, error or first error, else the body itself.</summary>
    public static string BuildErrorMessage(int status, string? body, ApiProblemDetails? problem)
    {
        // For example "HTTP 404 (NotFound)".
        if (string.IsNullOrWhiteSpace(body)) return string.Format("HTTP {0} ({1})", status, HttpStatusText.Reason(status));
        if (problem != null && !string.IsNullOrWhiteSpace(problem.Title)) return string.Format("HTTP {0}: {1}", status, problem.Title);
        if (MessageOf(body) is { } message) return string.Format("HTTP {0}: {1}", status, message);
        // Shortens the message only; the result's Raw still holds the full body.
        var shown = body.Length > MaxErrorBodyChars ? body[..MaxErrorBodyChars] + "…" : body;
        return string.Format("HTTP {0}: {1}", status, shown);
    }

    static string? MessageOf(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // A member that is not a string is passed over, so {"message":5,"error":"x"} gives
            // "x". These names are matched with exact case.
            if (root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String) return m.GetString();
            if (root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) return e.GetString();
            // The length check matters: indexing an empty array throws an exception that the catch
            // below does not handle.
            if (root.TryGetProperty("errors", out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0)
            {
                var first = list[0];
                // An object entry is shown as its JSON text: {"errors":[{"code":5}]} gives
                // {"code":5}.
                return first.ValueKind == JsonValueKind.String ? first.GetString() : first.GetRawText();
            }
            return null;
        }
        catch (JsonException)
        {
            // A body that is not JSON, such as an HTML page, has no message, so BuildErrorMessage
            // shows the body itself.
            return null;
        }
    }
}
