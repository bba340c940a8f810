/*
 * Tests ORVVideoAdContent, which turns a manifest into a folder of checked videos and a published
 * list of paths and weights. The manifest tests call ParseAndValidateManifest directly; the cache
 * tests set up the fake server, and sometimes the folder, then run a whole synchronisation through
 * Sync. Results are read from three places: the static properties of ORVVideoAdContent, the files
 * on disk and the server's request log. The content class is static, so the tests rely on the
 * host, made anew for each test and disposed after it, to start from a clean state.
 */
using Engine;
using Engine.Headless;

namespace Game.Tests.HouseAds;

public sealed class HouseVideoContentTests : IDisposable
{
    readonly TestHost _host = new();
    readonly FakeVideoServer _server = new();
    /// <summary>
    /// Holds the thread id of each ContentChanged event. A handler runs on the thread that raises
    /// the event, so the ids tell where publishing happened.
    /// </summary>
    readonly List<int> _publishThreads = new();

    public HouseVideoContentTests() => ORVVideoAdContent.ContentChanged += () => _publishThreads.Add(Environment.CurrentManagedThreadId);

    public void Dispose() => _host.Dispose();

    static string Folder => ORVVideoAdContent.CacheDirectoryPath;
    /// <summary>
    /// The folder is made absolute because the tests compare these strings with VideoPaths as they
    /// are.
    /// </summary>
    static string Cached(string name) => Path.Combine(Path.GetFullPath(Folder), name);
    static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Steps frames until the synchronisation ends; its awaits come back on the engine's frames.</summary>
    Task Sync(Task? task = null)
    {
        // Without an argument a plain run against _server is started. Tests that need a token or a
        // shared run start the task themselves and pass it in.
        task ??= ORVVideoAdContent.SynchronizeAsync(_server, null, CancellationToken.None);
        var end = DateTime.UtcNow.AddSeconds(20);
        // The loop must step frames instead of blocking on the task: the awaits resume on frames
        // that this same thread produces, so a blocking wait would never end.
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("The synchronisation did not end.");
            _host.Step();
            // The pause gives worker threads time to finish between frames instead of spinning
            // through them.
            Thread.Sleep(1);
        }
        // The task is handed back ended but unobserved, so a failed run does not throw here. The
        // caller picks GetResult to rethrow the failure, or reads the task's state.
        return task;
    }

    /// <summary>
    /// Manifest requests are logged as GET and so stay out of this count.
    /// </summary>
    int Downloads => _server.Requests.Count(r => r.StartsWith("DOWNLOAD", StringComparison.Ordinal));

    // ---- the manifest -----------------------------------------------------------------------------------

    const string Hash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Builds a manifest with one valid entry in which a test spoils one value. Size and weight go
    /// in as raw JSON, so a row can pass -1 or even the quoted text "3"; the other values are
    /// escaped by Quote.
    /// </summary>
    static string One(string fileName = "a.avi", string url = "VideoAds/Files/a.avi", string sha = Hash, string size = "10", string weight = "1") =>
        $$"""{"videos":[{"fileName":{{Quote(fileName)}},"url":{{Quote(url)}},"sha256":{{Quote(sha)}},"sizeBytes":{{size}},"weight":{{weight}}}]}""";

    /// <summary>
    /// The serializer adds the quotes and escapes the content, so the name ads\a.avi reaches the
    /// parser with its single backslash instead of breaking the JSON.
    /// </summary>
    static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>
    /// Each row names the exact message expected, so the order of the checks matters too. The
    /// second duplicate entry has no url or hash, yet the duplicate name must be reported, which
    /// puts that check first. The hash cut to 63 characters fails on length, while the one starting
    /// with g has 64 characters and fails on its digits. Names are compared without regard to
    /// letter case, both for duplicates and for the .download ending.
    /// </summary>
    public static TheoryData<string, string> Rejected => new()
    {
        { "", "The ORV video ad manifest was empty." },
        { "  \n", "The ORV video ad manifest was empty." },
        { "{\"videos\":[", "The ORV video ad manifest was not valid JSON." },
        { "[]", "The ORV video ad manifest requires a 'videos' array." },
        { "{\"videos\":{}}", "The ORV video ad manifest requires a 'videos' array." },
        { "{\"videos\":[null]}", "The ORV video ad manifest contains a null entry at index 0." },
        { One(fileName: ""), "Video entry 0 has an invalid fileName." },
        { One(fileName: "."), "Video entry 0 has an invalid fileName." },
        { One(fileName: ".."), "Video entry 0 has an invalid fileName." },
        { One(fileName: "ads/a.avi"), "Video entry 0 has an invalid fileName." },
        { One(fileName: "ads\\a.avi"), "Video entry 0 has an invalid fileName." },
        { One(fileName: "a:b.avi"), "Video entry 0 has an invalid fileName." },
        { One(fileName: "a.avi.DOWNLOAD"), "Video entry 0 has an invalid fileName." },
        { """{"videos":[{"fileName":"A.avi","url":"x","sha256":"HASH","weight":1},{"fileName":"a.AVI"}]}""".Replace("HASH", Hash), "The ORV video ad manifest contains duplicate file name 'a.AVI'." },
        { One(url: ""), "Video entry 0 has an empty download URL." },
        { One(url: "   "), "Video entry 0 has an empty download URL." },
        { One(url: "file:///tmp/a.avi"), "Video entry 0 has an invalid HTTP or HTTPS URL." },
        { One(url: "ftp://cdn.example/a.avi"), "Video entry 0 has an invalid HTTP or HTTPS URL." },
        { One(sha: Hash[..63]), "Video entry 0 requires a 64-character SHA-256 hash." },
        { One(sha: ""), "Video entry 0 requires a 64-character SHA-256 hash." },
        { One(sha: "g" + Hash[1..]), "Video entry 0 has an invalid SHA-256 hash." },
        { One(size: "-1"), "Video 'a.avi' has an invalid negative sizeBytes value." },
        { One(weight: "-1"), "Video 'a.avi' has an invalid negative Weight value." },
        { One(weight: "\"3\""), "Video entry 0 has an invalid 'weight' value." },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_faulty_manifest_is_rejected_whole_with_the_fault_named(string manifest, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ORVVideoAdContent.ParseAndValidateManifest(manifest));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Server_paths_and_web_addresses_are_accepted_the_hash_in_lower_case_and_a_zero_size_unchecked()
    {
        // The second entry leaves out sizeBytes and weight, and both are expected to come back as
        // 0.
        var manifest = $$"""
            {"videos":[
              {"fileName":"a.avi","url":"/VideoAds/Files/a.avi","sha256":"{{Hash.ToUpperInvariant()}}","sizeBytes":0,"weight":2},
              {"fileName":"b.avi","url":"https://cdn.example/b.avi","sha256":"{{Hash}}"}
            ]}
            """;
        var videos = ORVVideoAdContent.ParseAndValidateManifest(manifest);
        // Compares by the value of each ValidatedVideo and in manifest order. The url must come
        // back as written: it is checked but not rewritten.
        Assert.Equal(
            [
                new ORVVideoAdContent.ValidatedVideo("a.avi", "/VideoAds/Files/a.avi", Hash, 0, 2),
                new ORVVideoAdContent.ValidatedVideo("b.avi", "https://cdn.example/b.avi", Hash, 0, 0),
            ],
            videos);
    }

    // ---- the cache --------------------------------------------------------------------------------------

    [Fact]
    public void Videos_are_published_in_order_with_their_weights_and_a_second_start_only_reads_the_manifest()
    {
        // The weights 3 and 1 differ so that a list published in the wrong order would show.
        _server.With(("a.avi", Bytes("first video"), 3), ("b.avi", Bytes("second video"), 1));
        Sync().GetAwaiter().GetResult();

        Assert.Equal([Cached("a.avi"), Cached("b.avi")], ORVVideoAdContent.VideoPaths);
        Assert.Equal([3, 1], ORVVideoAdContent.VideoWeights);
        Assert.Equal("first video", File.ReadAllText(Cached("a.avi")));
        Assert.Equal(2, Downloads);
        // Every publish happened on the main thread, though the hashes were computed on a worker.
        Assert.All(_publishThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // The second run finds both files with the right hash, so the download count stays at 2
        // and the log below grows by a single manifest request.
        Sync().GetAwaiter().GetResult();
        Assert.Equal(2, Downloads);
        Assert.Equal(["GET /VideoAds/GetManifest", "DOWNLOAD VideoAds/Files/a.avi", "DOWNLOAD VideoAds/Files/b.avi", "GET /VideoAds/GetManifest"], _server.Requests);
        Assert.True(ORVVideoAdContent.IsReady);
    }

    [Fact]
    public void A_cached_file_that_no_longer_matches_is_deleted_and_fetched_again()
    {
        _server.With(("a.avi", Bytes("good video"), 1));
        // No synchronisation has run yet, so the test makes the folder itself before planting a
        // file.
        Directory.CreateDirectory(Folder);
        // The same length, other bytes: only the hash tells.
        File.WriteAllText(Cached("a.avi"), "evil video");
        // Reads the files at the moment of each event. Had the planted file been published before
        // its check, "evil video" would be in this list even though the file is replaced later.
        var seen = new List<string>();
        ORVVideoAdContent.ContentChanged += () => seen.AddRange(ORVVideoAdContent.VideoPaths.Select(File.ReadAllText));

        Sync().GetAwaiter().GetResult();

        Assert.Equal(1, Downloads);
        Assert.Equal("good video", File.ReadAllText(Cached("a.avi")));
        Assert.Equal(["good video"], seen);
    }

    /// <summary>
    /// The manifest describes "original", which is 8 bytes. "tampered" is also 8 bytes, so only the
    /// hash can reject it; "tampered and longer" is 19 bytes and is rejected by its size.
    /// </summary>
    [Theory]
    [InlineData("tampered", "Downloaded video 'a.avi' did not match its manifest SHA-256 hash.")]
    [InlineData("tampered and longer", "Downloaded video 'a.avi' did not match its manifest size.")]
    public void A_download_that_does_not_match_is_deleted_and_never_published(string served, string message)
    {
        _server.With(("a.avi", Bytes("original"), 1));
        // Replaces the served bytes after the manifest was made, so the manifest still describes
        // the first ones.
        _server.Replace("a.avi", Bytes(served));

        var task = Sync();

        var e = Assert.Throws<InvalidDataException>(() => task.GetAwaiter().GetResult());
        Assert.Equal(message, e.Message);
        Assert.False(ORVVideoAdContent.IsReady);
        // Neither the finished file nor a partial one may stay behind after the rejection.
        Assert.Empty(Directory.GetFiles(Folder));
    }

    [Fact]
    public void Interrupted_downloads_and_files_the_manifest_no_longer_lists_are_removed()
    {
        Directory.CreateDirectory(Folder);
        // Partial files carry the .download ending, which is why the manifest may not list a name
        // that ends so.
        File.WriteAllText(Cached("a.avi.0123.download"), "half");
        File.WriteAllText(Cached("old.avi"), "an ad taken off");
        // An empty list is a valid manifest: the run succeeds and clears the folder, but with no
        // video to show the content is not ready.
        _server.Manifest = """{"videos":[]}""";

        var task = Sync();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(Directory.GetFiles(Folder));
        Assert.False(ORVVideoAdContent.IsReady);
    }

    [Fact]
    public void When_the_third_of_five_fails_the_first_two_stay_published_and_nothing_is_pruned()
    {
        var videos = Enumerable.Range(1, 5).Select(i => ($"v{i}.avi", Bytes($"video {i}"), 1)).ToArray();
        _server.With(videos);
        _server.Fail("v3.avi");
        Directory.CreateDirectory(Folder);
        // An unlisted file that a complete run would delete. It shows that pruning waits until the
        // whole list has succeeded.
        File.WriteAllText(Cached("other.avi"), "kept until a complete run");

        var task = Sync();

        var e = Assert.Throws<IOException>(() => task.GetAwaiter().GetResult());
        Assert.Equal("HTTP 500 (InternalServerError)", e.Message);
        Assert.Equal([Cached("v1.avi"), Cached("v2.avi")], ORVVideoAdContent.VideoPaths);
        Assert.True(File.Exists(Cached("other.avi")));
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".download", StringComparison.Ordinal));
        // Requests went out for v1, v2 and the failing v3. The run stops there, so v4 and v5 are
        // not asked for.
        Assert.Equal(3, Downloads);
    }

    [Fact]
    public void Two_callers_share_one_run_and_a_failed_manifest_request_fails_both()
    {
        _server.ManifestError = "HTTP 503: Down for maintenance";
        var first = ORVVideoAdContent.SynchronizeAsync(_server, null, CancellationToken.None);
        // The first run is still going because no frame has been stepped. This call joins it, and
        // the other server it passes is not used.
        var second = ORVVideoAdContent.SynchronizeAsync(new FakeVideoServer(), null, CancellationToken.None);

        Assert.Same(first, second);
        Sync(first);
        Assert.Equal("HTTP 503: Down for maintenance", Assert.Throws<IOException>(() => second.GetAwaiter().GetResult()).Message);
        Assert.Single(_server.Requests);

        // The run is over: the next call starts a new one.
        var next = ORVVideoAdContent.SynchronizeAsync(_server, null, CancellationToken.None);
        Assert.NotSame(first, next);
        Assert.True(Sync(next).IsFaulted);
        Assert.Equal(2, _server.Requests.Count);
        // The exception has to come from the call itself. The task is discarded, so one that
        // merely ended in failure would not satisfy the assertion.
        Assert.Throws<ArgumentNullException>(() => { _ = ORVVideoAdContent.SynchronizeAsync(null!, null, CancellationToken.None); });
    }

    [Fact]
    public void A_cancelled_run_is_cancelled_and_keeps_what_it_published()
    {
        _server.With(("a.avi", Bytes("a"), 1), ("b.avi", Bytes("b"), 1));
        using var cancel = new CancellationTokenSource();
        // Cancels from inside the first publish, at a known point: a.avi is already out and b.avi
        // is still to come.
        ORVVideoAdContent.ContentChanged += () => { if (ORVVideoAdContent.VideoPaths.Count == 1) cancel.Cancel(); };

        var task = Sync(ORVVideoAdContent.SynchronizeAsync(_server, null, cancel.Token));

        // The run must end as cancelled, not as failed, so that callers can tell the two apart.
        Assert.True(task.IsCanceled);
        Assert.Equal([Cached("a.avi")], ORVVideoAdContent.VideoPaths);
    }
}
