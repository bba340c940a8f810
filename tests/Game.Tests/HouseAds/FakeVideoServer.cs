/*
 * Stands in for the HTTP client in the video ad tests, serving a manifest and video files from
 * memory. With fills both from the same bytes, so sizes and hashes agree; Replace and Fail then
 * break that agreement or the download. Code under test first calls GetAsync for the manifest,
 * then DownloadFileAsync with the paths it found there. The remaining HTTP calls throw.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Game.Tests.HouseAds;

/// <summary>
/// The server's manifest and video files as the authorised client sees them: answers arrive later, off the main
/// thread, as real replies do; every request is recorded.
/// </summary>
public sealed class FakeVideoServer : IHttpHelper
{
    /// <summary>
    /// Keyed by the same path the manifest gives as url, so a download finds its bytes only by that
    /// exact string, case included.
    /// </summary>
    readonly Dictionary<string, byte[]> _files = new();
    /// <summary>
    /// Paths that answer with an error even when their bytes are present.
    /// </summary>
    readonly HashSet<string> _failing = new();
    /// <summary>
    /// Holds entries such as "DOWNLOAD VideoAds/Files/a.avi" in order of arrival. It is also the
    /// lock object, since requests can come from several threads.
    /// </summary>
    readonly List<string> _requests = new();

    public string Manifest { get; set; } = """{"videos":[]}""";
    /// <summary>
    /// While this is null the manifest is served; any text turns the reply into a 503 carrying it.
    /// </summary>
    public string? ManifestError { get; set; }

    public IReadOnlyList<string> Requests
    {
        // Returns a copy, so a test can go through it while further requests are being recorded.
        get { lock (_requests) return _requests.ToList(); }
    }

    public static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Serves <paramref name="bytes"/> at "VideoAds/Files/<paramref name="name"/>" and lists it with their true size and hash.</summary>
    public FakeVideoServer With(params (string Name, byte[] Bytes, int Weight)[] videos)
    {
        // Files from an earlier call stay downloadable, but the manifest is rebuilt from this
        // call's videos alone.
        foreach (var (name, bytes, _) in videos) _files["VideoAds/Files/" + name] = bytes;
        // The serializer keeps these member names as written, so they are the manifest's JSON
        // format.
        Manifest = JsonSerializer.Serialize(new
        {
            videos = videos.Select(v => new { fileName = v.Name, url = "VideoAds/Files/" + v.Name, sha256 = Sha(v.Bytes), sizeBytes = (long)v.Bytes.Length, weight = v.Weight }),
        });
        return this;
    }

    /// <summary>From now on the file at that name holds other bytes than the manifest says.</summary>
    public void Replace(string name, byte[] bytes) => _files["VideoAds/Files/" + name] = bytes;

    /// <summary>
    /// The manifest still lists the file, so the failure shows up at the download, not before.
    /// </summary>
    public void Fail(string name) => _failing.Add("VideoAds/Files/" + name);

    /// <summary>
    /// Gives the manifest whatever the path; query, timeout and retries have no effect.
    /// </summary>
    public async Task<ApiResult<string>> GetAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default)
    {
        // Recorded before the wait, so failed requests are counted too.
        lock (_requests) _requests.Add("GET " + path);
        // Empty work on the thread pool makes the reply arrive later. It takes no cancellation
        // token, so this hop cannot itself be cancelled.
        await Task.Run(() => { }, CancellationToken.None);
        return ManifestError == null ? new ApiResult<string>(true, 200, Manifest, null, Manifest, null) : new ApiResult<string>(false, 503, "", ManifestError, "", null);
    }

    public async Task<ApiResult<string>> DownloadFileAsync(string pathOrUrl, string destinationPath, IProgress<float>? progress = null, int retries = 2,
        int totalTimeoutsMs = -1, int stallTimeoutMs = 30000, CancellationToken cancellationToken = default)
    {
        lock (_requests) _requests.Add("DOWNLOAD " + pathOrUrl);
        await Task.Run(() => { }, CancellationToken.None);
        // Checked after recording and waiting: a cancelled download still appears in Requests, and
        // ends in an exception rather than a failed result.
        cancellationToken.ThrowIfCancellationRequested();
        // A file that was set to fail and a path that was never served look the same to the
        // caller.
        if (_failing.Contains(pathOrUrl) || !_files.TryGetValue(pathOrUrl, out var bytes))
            return new ApiResult<string>(false, 500, null, "HTTP 500 (InternalServerError)", "", null);
        // Overwrites an existing file; the target directory must already exist.
        await File.WriteAllBytesAsync(destinationPath, bytes, cancellationToken);
        // Progress is reported once, on completion, with no steps in between.
        progress?.Report(1f);
        return new ApiResult<string>(true, 200, destinationPath, null, null, null);
    }

    /// <summary>
    /// This and the calls below throw straight away instead of returning a failed task, so a test
    /// notices at once if the code starts using another request.
    /// </summary>
    public Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<string>> GetAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<TResponse>> PostJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<string>> PostJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<TResponse>> PutJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<string>> PutJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<T>> DeleteAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();

    public Task<ApiResult<string>> DeleteAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => throw new NotSupportedException();
}
