using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// The house videos of this session: the server's manifest, each file downloaded into the cache folder, checked
/// against its size and SHA-256 and then published with its weight. Files that still match stay in the cache
/// across starts, so a normal start costs the manifest request and one hash per video. Every state change happens
/// on the main thread; only the hashing runs on a worker.
/// </summary>
public static class ORVVideoAdContent
{
    public const string ManifestEndpoint = "/VideoAds/GetManifest";
    public const string CacheDirectoryName = "ORVVideoAds";
    public const string TemporaryFileSuffix = ".download";

    const int ManifestTimeoutMs = 15000;
    const int Retries = 2;
    const int StallTimeoutMs = 30000;
    const int HashBufferBytes = 81920;

    /// <summary>One accepted manifest entry; <see cref="Sha256"/> in lower case.</summary>
    public sealed record ValidatedVideo(string FileName, string DownloadPath, string Sha256, long SizeBytes, int Weight);

    static IReadOnlyList<string> videoPaths = Array.Empty<string>();
    static IReadOnlyList<int> videoWeights = Array.Empty<int>();
    static TaskCompletionSource? synchronizationCompletion;

    /// <summary>Raised every time content is published, inside the publish.</summary>
    public static event Action? ContentChanged;

    public static bool IsReady => videoPaths.Count > 0;

    /// <summary>Full paths of the verified videos, in manifest order; a new list at every publish.</summary>
    public static IReadOnlyList<string> VideoPaths => videoPaths;

    /// <summary>The weight of each published video, in the order of <see cref="VideoPaths"/>.</summary>
    public static IReadOnlyList<int> VideoWeights => videoWeights;

    public static string CacheDirectoryPath => Path.Combine(Application.persistentDataPath, CacheDirectoryName);

    /// <summary>
    /// Starts a synchronisation, or joins the one running (whose arguments then stand). The task succeeds, fails
    /// with the synchronisation's error, or is cancelled.
    /// </summary>
    public static Task SynchronizeAsync(IHttpHelper authorizedHttp, IProgress<float>? progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(authorizedHttp);
        if (synchronizationCompletion is { } running) return running.Task;
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        synchronizationCompletion = completion;
        _ = RunSynchronizationAsync(completion, authorizedHttp, progress, cancellationToken);
        return completion.Task;
    }

    /// <summary>Publishes empty content (the manager's end).</summary>
    public static void ReleaseLoadedContent() => Publish(Array.Empty<string>(), Array.Empty<int>());

    /// <summary>As at the start of the program: nothing published, nothing running, nobody listening.</summary>
    public static void ResetStaticState()
    {
        videoPaths = Array.Empty<string>();
        videoWeights = Array.Empty<int>();
        synchronizationCompletion = null;
        ContentChanged = null;
    }

    // ---- synchronisation --------------------------------------------------------------------------------

    static async Task RunSynchronizationAsync(TaskCompletionSource completion, IHttpHelper http, IProgress<float>? progress, CancellationToken token)
    {
        try
        {
            // While it runs the house provider plays its built-in clip.
            Publish(Array.Empty<string>(), Array.Empty<int>());
            progress?.Report(0f);

            var folder = Path.GetFullPath(CacheDirectoryPath);
            Directory.CreateDirectory(folder);
            foreach (var leftover in Directory.GetFiles(folder, "*" + TemporaryFileSuffix)) File.Delete(leftover);

            var manifest = await http.GetAsync(ManifestEndpoint, query: null, ManifestTimeoutMs, Retries, token);
            if (!manifest.IsSuccess)
            {
                // The client answers a cancelled request with a result; it is still a cancellation.
                token.ThrowIfCancellationRequested();
                throw new IOException(manifest.Error ?? "ORV video ad manifest request failed.");
            }
            var videos = ParseAndValidateManifest(manifest.Data ?? "");
            progress?.Report(0.1f);

            var paths = new List<string>();
            var weights = new List<int>();
            var n = videos.Count;
            for (var i = 0; i < n; i++)
            {
                token.ThrowIfCancellationRequested();
                var video = videos[i];
                var destination = Path.Combine(folder, video.FileName);
                var end = 0.1f + Math.Clamp((i + 1) / (float)n, 0f, 1f) * 0.85f;
                var start = 0.1f + Math.Clamp(i / (float)n, 0f, 1f) * 0.85f;

                if (!await IsCachedCopyValidAsync(video, destination, token))
                    await DownloadVideoAsync(http, video, destination, start, end, progress, token);

                if (!ReferenceEquals(synchronizationCompletion, completion)) return; // the engine restarted under it
                paths.Add(destination);
                weights.Add(video.Weight);
                Publish(paths, weights);
                progress?.Report(end);
            }

            var kept = new HashSet<string>(paths, StringComparer.OrdinalIgnoreCase);
            foreach (var file in Directory.GetFiles(folder))
                if (!kept.Contains(Path.GetFullPath(file))) File.Delete(file);
            progress?.Report(1f);
            completion.TrySetResult();
        }
        catch (OperationCanceledException e)
        {
            completion.TrySetCanceled(e.CancellationToken.IsCancellationRequested ? e.CancellationToken : token);
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }
        finally
        {
            if (ReferenceEquals(synchronizationCompletion, completion)) synchronizationCompletion = null;
        }
    }

    /// <summary>
    /// True when the cached file matches its entry. A mismatching one is deleted at once, so it can never be played
    /// and the download replaces it; a file that cannot be read ends the synchronisation.
    /// </summary>
    static async Task<bool> IsCachedCopyValidAsync(ValidatedVideo video, string path, CancellationToken token)
    {
        if (!File.Exists(path)) return false;
        try
        {
            await ValidateDownloadedFileAsync(video, path, token);
            return true;
        }
        catch (InvalidDataException e)
        {
            Debug.Log($"[orvvideo] cached video '{video.FileName}' is downloaded again: {e.Message}");
            File.Delete(path);
            return false;
        }
    }

    static async Task DownloadVideoAsync(IHttpHelper http, ValidatedVideo video, string destinationPath, float progressStart, float progressEnd,
        IProgress<float>? progress, CancellationToken token)
    {
        var temporary = destinationPath + "." + Guid.NewGuid().ToString("N") + TemporaryFileSuffix;
        try
        {
            var scaled = progress == null ? null : new Progress(v => progress.Report(progressStart + Math.Clamp(v, 0f, 1f) * (progressEnd - progressStart)));
            var result = await http.DownloadFileAsync(video.DownloadPath, temporary, scaled, Retries, -1, StallTimeoutMs, token);
            if (!result.IsSuccess) throw new IOException(result.Error ?? "Failed to download video '" + video.FileName + "'.");
            await ValidateDownloadedFileAsync(video, temporary, token);
            if (File.Exists(destinationPath)) File.Delete(destinationPath);
            File.Move(temporary, destinationPath);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>Raises an invalid-data error when the file's length (unless the entry gives 0) or SHA-256 differs from the entry.</summary>
    static async Task ValidateDownloadedFileAsync(ValidatedVideo video, string path, CancellationToken token)
    {
        if (video.SizeBytes > 0 && new FileInfo(path).Length != video.SizeBytes)
            throw new InvalidDataException("Downloaded video '" + video.FileName + "' did not match its manifest size.");
        // Hashing a video takes a while: a worker does it and the await comes back to the main thread.
        var hash = await Task.Run(() => ComputeSha256Async(path, token), token);
        if (hash != video.Sha256)
            throw new InvalidDataException("Downloaded video '" + video.FileName + "' did not match its manifest SHA-256 hash.");
    }

    static async Task<string> ComputeSha256Async(string path, CancellationToken token)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, HashBufferBytes, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, token));
    }

    static void Publish(IReadOnlyList<string> paths, IReadOnlyList<int> weights)
    {
        videoPaths = paths.Count == 0 ? Array.Empty<string>() : paths.ToArray();
        videoWeights = weights.Count == 0 ? Array.Empty<int>() : weights.ToArray();
        if (ContentChanged == null) return;
        foreach (var listener in ContentChanged.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Passes the download's fractions on at once, on the thread that reports them.</summary>
    sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    // ---- the manifest -------------------------------------------------------------------------------------

    // The same set on every system (the strictest one's), so a manifest valid here is valid on every player's device.
    static readonly char[] InvalidFileNameChars =
        [.. Enumerable.Range(0, 32).Select(c => (char)c), '"', '<', '>', '|', ':', '*', '?', '\\', '/'];

    // Only a value that starts with a scheme is an address; "/VideoAds/Files/a.avi" is a path on the server, which
    // .NET on Linux would otherwise read as a file address.
    static readonly Regex ExplicitScheme = new(@"^[A-Za-z][A-Za-z0-9+.\-]*:", RegexOptions.CultureInvariant);

    /// <summary>The manifest's entries, each checked; any fault rejects the whole manifest with an invalid-data error.</summary>
    public static IReadOnlyList<ValidatedVideo> ParseAndValidateManifest(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException("The ORV video ad manifest was empty.");
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new InvalidDataException("The ORV video ad manifest was not valid JSON.", e); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("videos", out var entries) || entries.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("The ORV video ad manifest requires a 'videos' array.");

            var videos = new List<ValidatedVideo>();
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var index = 0;
            foreach (var entry in entries.EnumerateArray())
            {
                videos.Add(ValidateEntry(entry, index, names));
                index++;
            }
            return videos;
        }
    }

    static ValidatedVideo ValidateEntry(JsonElement entry, int index, HashSet<string> names)
    {
        string Message(string format) => string.Format(CultureInfo.InvariantCulture, format, index);
        if (entry.ValueKind == JsonValueKind.Null) throw new InvalidDataException(Message("The ORV video ad manifest contains a null entry at index {0}."));
        if (entry.ValueKind != JsonValueKind.Object) throw new InvalidDataException(Message("Video entry {0} is not an object."));

        var fileName = Text(entry, "fileName");
        Debug.Log("[orvvideo] video entry: " + fileName);
        if (!IsValidFileName(fileName)) throw new InvalidDataException(Message("Video entry {0} has an invalid fileName."));
        if (!names.Add(fileName!)) throw new InvalidDataException("The ORV video ad manifest contains duplicate file name '" + fileName + "'.");

        var url = Text(entry, "url");
        if (url != null && string.IsNullOrWhiteSpace(url)) throw new InvalidDataException(Message("Video entry {0} has an empty download URL."));
        if (url == null || ExplicitScheme.IsMatch(url) && !IsWebAddress(url))
            throw new InvalidDataException(Message("Video entry {0} has an invalid HTTP or HTTPS URL."));

        var hash = Text(entry, "sha256");
        if (hash == null || hash.Length != 64) throw new InvalidDataException(Message("Video entry {0} requires a 64-character SHA-256 hash."));
        if (!hash.All(Uri.IsHexDigit)) throw new InvalidDataException(Message("Video entry {0} has an invalid SHA-256 hash."));

        var size = Number(entry, "sizeBytes", index, long.MinValue, long.MaxValue);
        if (size < 0) throw new InvalidDataException("Video '" + fileName + "' has an invalid negative sizeBytes value.");
        var weight = Number(entry, "weight", index, int.MinValue, int.MaxValue);
        if (weight < 0) throw new InvalidDataException("Video '" + fileName + "' has an invalid negative Weight value.");

        return new ValidatedVideo(fileName!, url, hash.ToLowerInvariant(), size, (int)weight);
    }

    /// <summary>An absolute address with the scheme http or https.</summary>
    internal static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    static bool IsValidFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name is not ("." or "..")
        && name.IndexOfAny(InvalidFileNameChars) < 0
        && Path.GetFileName(name) == name
        && !name.EndsWith(TemporaryFileSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>A text member: "" when absent or null, none when it holds something other than text.</summary>
    static string? Text(JsonElement entry, string member)
    {
        if (!entry.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    /// <summary>A whole-number member: 0 when absent or null.</summary>
    static long Number(JsonElement entry, string member, int index, long min, long max)
    {
        if (!entry.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return 0;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) && number >= min && number <= max) return number;
        throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Video entry {0} has an invalid '{1}' value.", index, member));
    }
}
