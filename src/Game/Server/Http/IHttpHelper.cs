// Placeholder until the game talks to its server: offline answers only.

/// <summary>A REST client of the game's server.</summary>
public interface IHttpHelper
{
    /// <summary>One GET of <paramref name="path"/>, the reply read as <typeparamref name="T"/>.</summary>
    Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default);

    Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2, CancellationToken cancellationToken = default);
}
