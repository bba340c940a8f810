using System.Net;

/// <summary>One queued request of <see cref="HttpManager"/>: the method, the path, the query or body, and the limits.</summary>
public sealed class HttpRequestParameters
{
    public HttpMethod Method { get; init; } = HttpMethod.Get;
    public string Path { get; init; } = "";
    public IReadOnlyDictionary<string, string>? Query { get; init; }
    /// <summary>Sent as JSON with POST and PUT; ignored otherwise.</summary>
    public object? Body { get; init; }
    public int TimeoutMs { get; init; } = 15000;
    public int Retries { get; init; } = 2;
}

/// <summary>How a queued request or a download ended.</summary>
public readonly record struct HttpResult(bool IsSuccess, int StatusCode, string? Text, string? Error)
{
    public static HttpResult From(ApiResult<string> result) => new(result.IsSuccess, result.StatusCode, result.Data ?? result.Raw, result.Error);
}

/// <summary>
/// The older request queue: requests run one after another, in the order given, each through the REST client.
/// Nothing in the game uses it any more; the REST client's own calls replaced it.
/// </summary>
public sealed class HttpManager(IHttpHelper http)
{
    readonly IHttpHelper _http = http ?? throw new ArgumentNullException(nameof(http));
    Task _last = Task.CompletedTask;

    public Task<HttpResult> Enqueue(HttpRequestParameters request, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var next = RunAfterAsync(_last, request, ct);
        _last = next;
        return next;
    }

    async Task<HttpResult> RunAfterAsync(Task previous, HttpRequestParameters request, CancellationToken ct)
    {
        try { await previous; }
        catch (Exception) { /* an earlier request's fault is its own caller's */ }
        if (ct.IsCancellationRequested) return new HttpResult(false, 0, null, "The request was cancelled.");
        try
        {
            return HttpResult.From(await SendAsync(request, ct));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return new HttpResult(false, 0, null, e.Message);
        }
    }

    Task<ApiResult<string>> SendAsync(HttpRequestParameters r, CancellationToken ct)
    {
        if (r.Method == HttpMethod.Get) return _http.GetAsync(r.Path, r.Query, r.TimeoutMs, r.Retries, ct);
        if (r.Method == HttpMethod.Delete) return _http.DeleteAsync(r.Path, r.Query, r.TimeoutMs, r.Retries, ct);
        if (r.Method == HttpMethod.Post) return _http.PostJsonAsync(r.Path, r.Body ?? new { }, r.TimeoutMs, r.Retries, ct);
        if (r.Method == HttpMethod.Put) return _http.PutJsonAsync(r.Path, r.Body ?? new { }, r.TimeoutMs, r.Retries, ct);
        return Task.FromResult(new ApiResult<string>(false, (int)HttpStatusCode.MethodNotAllowed, null, $"{r.Method} is not a method the queue sends.", null, null));
    }
}

/// <summary>Downloads one file through the REST client into a destination path, reporting progress from 0 to 1.</summary>
public sealed class FileDownloader(IHttpHelper http)
{
    readonly IHttpHelper _http = http ?? throw new ArgumentNullException(nameof(http));

    public async Task<HttpResult> DownloadAsync(string pathOrUrl, string destinationPath, IProgress<float>? progress = null, CancellationToken ct = default) =>
        HttpResult.From(await _http.DownloadFileAsync(pathOrUrl, destinationPath, progress, cancellationToken: ct));
}
