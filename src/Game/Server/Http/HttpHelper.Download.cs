using System.Globalization;

public sealed partial class HttpHelper
{
    const int DownloadBufferBytes = 81920;

    /// <summary>
    /// Streams one file to <paramref name="destinationPath"/>, replacing it, through one buffer. A stall (no
    /// headers, or no data for <paramref name="stallTimeoutMs"/>) and a network failure are retried after the
    /// back-off; the total limit ends the download at once. After any failure no file is left behind.
    /// </summary>
    public async Task<ApiResult<string>> DownloadFileAsync(string pathOrUrl, string destinationPath, IProgress<float>? progress = null, int retries = 2,
        int totalTimeoutsMs = -1, int stallTimeoutMs = 30000, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl)) throw new ArgumentException("A download path or URL is required.", nameof(pathOrUrl));
        if (string.IsNullOrWhiteSpace(destinationPath)) throw new ArgumentException("A destination path is required.", nameof(destinationPath));
        var url = ResolveDownloadUrl(pathOrUrl);
        var apiOrigin = IsApiOrigin(url);
        var maxAttempts = Math.Max(1, retries + 1);
        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (totalTimeoutsMs >= 0) total.CancelAfter(totalTimeoutsMs);

        for (var attempt = 1; ; attempt++)
        {
            try
            {
                total.Token.ThrowIfCancellationRequested();
                DeleteFileIfExists(destinationPath);
                var result = await DownloadAttemptAsync(url, apiOrigin, destinationPath, progress, attempt < maxAttempts, stallTimeoutMs, total.Token);
                if (result is { } done) return done;
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                DeleteFileIfExists(destinationPath);
                if (total.IsCancellationRequested)
                    return new ApiResult<string>(false, 0, null, string.Format(CultureInfo.InvariantCulture, "Total download timeout after {0}ms.", totalTimeoutsMs), null, null);
                if (attempt >= maxAttempts)
                    return new ApiResult<string>(false, 0, null, string.Format(CultureInfo.InvariantCulture, "Download stalled for {0}ms.", stallTimeoutMs), null, null);
            }
            catch (HttpRequestException e)
            {
                DeleteFileIfExists(destinationPath);
                if (attempt >= maxAttempts) return new ApiResult<string>(false, 0, null, "Network error: " + e.Message, null, null);
            }
            catch
            {
                DeleteFileIfExists(destinationPath);
                throw;
            }
            // Outside the attempt: the total limit or the caller cutting this wait short is raised to the caller.
            await DelayBackoff(attempt, total.Token);
        }
    }

    /// <summary>One attempt: the result, or none when a retryable status asks for another attempt.</summary>
    async Task<ApiResult<string>?> DownloadAttemptAsync(Uri url, bool apiOrigin, string destinationPath, IProgress<float>? progress, bool mayRetry,
        int stallTimeoutMs, CancellationToken total)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Only the game's own server gets the headers and the token; a 401 is not answered with a refresh.
        if (apiOrigin) await AddAuthorizedHeadersAsync(request, total);
        HttpResponseMessage response;
        using (var headers = Limit(total, stallTimeoutMs))
            response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token);
        using (response)
        {
            var status = (int)response.StatusCode;
            if (status is < 200 or > 299)
            {
                var text = await response.Content.ReadAsStringAsync(total);
                if (IsRetryable(status) && mayRetry) return null;
                return new ApiResult<string>(false, status, null, BuildErrorMessage(status, text, null), text, null);
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(destinationPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            await using var body = await response.Content.ReadAsStreamAsync(total);
            var expected = response.Content.Headers.ContentLength ?? -1;
            await using (var file = new FileStream(destinationPath, FileMode.Create, FileAccess.Write, FileShare.None, DownloadBufferBytes, useAsync: true))
            {
                var buffer = new byte[DownloadBufferBytes];
                long written = 0;
                while (true)
                {
                    int read;
                    using (var stall = Limit(total, stallTimeoutMs)) read = await body.ReadAsync(buffer, stall.Token);
                    if (read == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, read), total);
                    written += read;
                    if (expected >= 1 && progress != null) progress.Report(Math.Min(1f, Math.Max(0f, (float)written / expected)));
                }
                progress?.Report(1f);
            }
            return new ApiResult<string>(true, status, destinationPath, null, null, null);
        }
    }

    static CancellationTokenSource Limit(CancellationToken total, int milliseconds)
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(total);
        if (milliseconds >= 0) source.CancelAfter(milliseconds);
        return source;
    }

    /// <summary>An absolute http or https address as it is; anything else under the base address, its leading slashes removed.</summary>
    internal Uri ResolveDownloadUrl(string pathOrUrl)
    {
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return absolute;
        return new Uri(_baseUri, pathOrUrl.TrimStart('/'));
    }

    bool IsApiOrigin(Uri url) =>
        string.Equals(url.Scheme, _baseUri.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(url.Host, _baseUri.Host, StringComparison.OrdinalIgnoreCase)
        && url.Port == _baseUri.Port;

    static void DeleteFileIfExists(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
