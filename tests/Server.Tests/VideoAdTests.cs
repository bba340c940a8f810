/*
 * Checks the video ads from the server's manifest and files to the copies the game keeps. The
 * constructor puts the shipped clips in a temporary folder and starts a server on it, so a test
 * can delete or alter a clip without touching the shipped ones. The HTTP tests call the endpoints
 * directly. The cache tests call SignedInGame for a booted engine and a request-recording client,
 * then Sync, which steps frames until ORVVideoAdContent has finished.
 */
using System.Net;
using System.Security.Cryptography;
using Account.Auth;
using Engine.Headless;

namespace Server.Tests;

/// <summary>The house video ads: the manifest and files over HTTP, the website page, and the game's cache against them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class VideoAdTests : IDisposable
{
    /// <summary>
    /// The order matters: it is compared with the manifest, with the weights 3, 2, 1 and with the
    /// order of downloads.
    /// </summary>
    static readonly string[] Clips = ["farm_merge.avi", "bakery.avi", "village.avi"];

    readonly string _videoAds = Directory.CreateTempSubdirectory("pomelund-video-ads-").FullName;
    readonly ServerFixture _server;
    /// <summary>
    /// Stays null until SignedInGame runs, so tests that speak only HTTP never boot the engine.
    /// </summary>
    TestHost? _game;

    /// <summary>
    /// The folder must be filled before the fixture is built, because the server starts on it.
    /// </summary>
    public VideoAdTests()
    {
        // The server's own clips and list, in a folder the test may change.
        var shipped = Path.Combine(AppContext.BaseDirectory, "VideoAds");
        Directory.CreateDirectory(Path.Combine(_videoAds, "Files"));
        File.Copy(Path.Combine(shipped, "videoAds.json"), Path.Combine(_videoAds, "videoAds.json"));
        foreach (var clip in Clips) File.Copy(Path.Combine(shipped, "Files", clip), Path.Combine(_videoAds, "Files", clip));
        _server = new ServerFixture(new Dictionary<string, string> { ["video-ads-dir"] = _videoAds });
    }

    public void Dispose()
    {
        // The order counts: the game goes first, then its context is taken off this thread so that
        // stopping the server does not wait for frames nobody steps, and the folder goes last
        // because the server reads from it.
        _game?.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
        _server.Dispose();
        Directory.Delete(_videoAds, true);
    }

    string ClipPath(string name) => Path.Combine(_videoAds, "Files", name);

    [Fact]
    public async Task The_manifest_lists_each_clip_with_its_server_path_hash_size_and_weight_for_a_signed_in_player_only()
    {
        (await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/VideoAds/GetManifest")).AssertProblem(HttpStatusCode.Unauthorized);
        var player = await Api.GuestAsync(_server);

        var reply = await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/VideoAds/GetManifest", bearer: player.AccessToken);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var videos = reply.Body.GetProperty("videos").EnumerateArray().ToList();
        Assert.Equal(Clips, videos.Select(v => v.GetProperty("fileName").GetString()));
        Assert.Equal([3, 2, 1], videos.Select(v => v.GetProperty("weight").GetInt32()));
        foreach (var v in videos)
        {
            // Hash and size are worked out anew from the file on disk, so the manifest must
            // describe the bytes really there.
            var bytes = File.ReadAllBytes(ClipPath(v.GetProperty("fileName").GetString()!));
            Assert.Equal("VideoAds/Files/" + v.GetProperty("fileName").GetString(), v.GetProperty("url").GetString());
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), v.GetProperty("sha256").GetString());
            Assert.Equal(bytes.Length, v.GetProperty("sizeBytes").GetInt64());
        }
        // Every clip is a real video, and all of them together stay small.
        Assert.All(videos, v => Assert.InRange(v.GetProperty("sizeBytes").GetInt64(), 100_000, 2_000_000));
    }

    [Fact]
    public async Task A_clip_is_served_whole_with_its_length_and_refusals_are_problem_details()
    {
        var player = await Api.GuestAsync(_server);
        // A plain client, since the length header and the raw bytes are what is checked.
        using var client = _server.NewClient(player.AccessToken);

        using var response = await client.GetAsync("pomelund/app/VideoAds/Files/bakery.avi");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var expected = File.ReadAllBytes(ClipPath("bakery.avi"));
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());

        (await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/VideoAds/Files/bakery.avi")).AssertProblem(HttpStatusCode.Unauthorized);
        // The slash is escaped so that ".." reaches the server and is not resolved away in the
        // URL. videoAds.json does exist one level above Files, so a 404 here means refused, not
        // merely absent.
        Assert.Equal("VideoNotFound", (await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/VideoAds/Files/..%2FvideoAds.json", bearer: player.AccessToken)).AssertProblem(HttpStatusCode.NotFound));
        Assert.Equal("VideoNotFound", (await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/VideoAds/Files/videoAds.json", bearer: player.AccessToken)).AssertProblem(HttpStatusCode.NotFound));
        // The manifest still names this clip, so a listed file that has vanished must also answer
        // 404 and not a server error.
        File.Delete(ClipPath("village.avi"));
        Assert.Equal("VideoNotFound", (await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/VideoAds/Files/village.avi", bearer: player.AccessToken)).AssertProblem(HttpStatusCode.NotFound));
    }

    [Fact]
    public async Task The_configuration_sends_the_servers_own_page_about_the_game_as_the_ads_website()
    {
        var player = await Api.GuestAsync(_server);
        var loaded = await GameDataTests.LoadAsync(_server, player);
        var website = System.Text.Json.JsonDocument.Parse(loaded).RootElement.GetProperty("defaultConfig").GetProperty("allow_got_to_website_video_ad").GetString()!;

        // Compared as Uri values, so spellings that mean the same address are equal.
        Assert.Equal(new Uri(_server.BaseAddress, "pomelund/about/"), new Uri(website));
        // Carries no token: the page must open for somebody who is not signed in.
        using var client = new HttpClient();
        using var page = await client.GetAsync(website);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("پوملوند", await page.Content.ReadAsStringAsync());
    }

    // ---- the game's cache against the server --------------------------------------------------------------

    /// <summary>Counts what reaches the server.</summary>
    sealed class Counting() : DelegatingHandler(new SocketsHttpHandler())
    {
        public readonly List<string> Paths = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Requests may be sent from more than one thread, and List is not thread-safe.
            lock (Paths) Paths.Add(request.RequestUri!.AbsolutePath);
            return base.SendAsync(request, cancellationToken);
        }
    }

    (HttpHelper Http, Counting Requests) SignedInGame()
    {
        // Signed in before the engine boots: its context on this thread is pumped only by its frames.
        var player = Task.Run(() => Api.GuestAsync(_server)).GetAwaiter().GetResult();
        _game ??= new TestHost();
        var tokens = new AuthTokenProvider();
        tokens.SetAccessToken(player.AccessToken);
        var counting = new Counting();
        // The sign-in above went through another client, so the recorded paths hold only what the
        // game's sync asks for.
        return (new HttpHelper(_server.ApiAddress.ToString(), tokens, httpClient: new HttpClient(counting)), counting);
    }

    /// <summary>
    /// Steps frames on this thread because the awaits inside resume only when a frame pumps the
    /// engine's context; blocking on the task at once would hang. The finished task is returned
    /// without being unwrapped, so a caller can inspect its failure.
    /// </summary>
    Task Sync(IHttpHelper http)
    {
        var task = ORVVideoAdContent.SynchronizeAsync(http, null, CancellationToken.None);
        // Gives up after 4000 rounds, at least 8 s of sleeping, so a stuck sync fails the
        // assertion below and does not hang the run.
        for (var i = 0; i < 4000 && !task.IsCompleted; i++)
        {
            _game!.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted);
        return task;
    }

    [Fact]
    public void Clips_download_once_and_the_next_start_fetches_only_the_manifest()
    {
        var (http, requests) = SignedInGame();
        Sync(http).GetAwaiter().GetResult();
        Assert.Equal(Clips.Select(c => Path.Combine(Path.GetFullPath(ORVVideoAdContent.CacheDirectoryPath), c)), ORVVideoAdContent.VideoPaths);
        // The exact list: the manifest first, then each clip once, in manifest order.
        Assert.Equal(["/pomelund/app/VideoAds/GetManifest", .. Clips.Select(c => "/pomelund/app/VideoAds/Files/" + c)], requests.Paths);

        // A new start of the program on the same data folder.
        _game!.Restart();
        // The same client and recorder serve both starts, so the first start's paths must go
        // before the second is judged.
        requests.Paths.Clear();
        Sync(http).GetAwaiter().GetResult();

        Assert.Equal(["/pomelund/app/VideoAds/GetManifest"], requests.Paths);
        // The clips must still be offered, now from the cache, though none was downloaded.
        Assert.Equal(3, ORVVideoAdContent.VideoPaths.Count);
    }

    [Fact]
    public void A_clip_changed_after_its_hash_was_published_is_deleted_and_never_played()
    {
        var (http, _) = SignedInGame();
        var changed = File.ReadAllBytes(ClipPath("bakery.avi"));
        // Flipping every bit of the last byte surely changes it and keeps the length, so the size
        // still matches the manifest and only the hash can tell.
        changed[^1] ^= 0xFF;
        File.WriteAllBytes(ClipPath("bakery.avi"), changed);

        var task = Sync(http);

        // GetResult rethrows the exception itself, where Result or Wait would wrap it in an
        // AggregateException.
        var e = Assert.Throws<InvalidDataException>(() => task.GetAwaiter().GetResult());
        Assert.Equal("Downloaded video 'bakery.avi' did not match its manifest SHA-256 hash.", e.Message);
        // farm_merge.avi comes before the bad clip and is kept. village.avi comes after it and is
        // absent, as the failure ends the sync.
        Assert.Equal(["farm_merge.avi"], ORVVideoAdContent.VideoPaths.Select(Path.GetFileName));
        // The folder itself is checked too: neither the rejected clip nor a partial download may
        // be left on disk.
        Assert.Equal(["farm_merge.avi"], Directory.GetFiles(ORVVideoAdContent.CacheDirectoryPath).Select(Path.GetFileName));
    }
}
