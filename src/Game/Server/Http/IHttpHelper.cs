/// <summary>
/// A REST client of the game's server. Every call ends in an <see cref="ApiResult{T}"/>; a call raises only when
/// its address cannot be built or the wait before a retry after a time-out or network failure is cut short.
/// </summary>
public interface IHttpHelper
{
    Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<string>> GetAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<string>> GetAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<TResponse>> PostJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<string>> PostJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<TResponse>> PutJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<string>> PutJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<T>> DeleteAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<string>> DeleteAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<string>> DownloadFileAsync(string pathOrUrl, string destinationPath, IProgress<float>? progress = null, int retries = 2,
        int totalTimeoutsMs = -1, int stallTimeoutMs = 30000, CancellationToken cancellationToken = default);
}

/// <summary>Where a client gets the bearer token; none or blank sends none.</summary>
public interface IAuthTokenProvider
{
    Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken);
}

/// <summary>Asked for a fresh token after a 401 reply; true when the provider's next answer carries one.</summary>
public interface IAuthRefresher
{
    Task<bool> TryRefreshAsync(CancellationToken cancellationToken);
}
