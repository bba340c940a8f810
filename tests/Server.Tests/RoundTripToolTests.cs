/*
 * Runs the ServerSaveLoadRoundTripTests component inside a headless engine host against a running
 * server, and checks its outcome, its log and what it leaves on disk. Tool creates and configures
 * the component, Run steps the host until the component's task ends, and LastRunPassed and
 * LastFailure hold the result. The component's requests pass through one ReplyRewriter, so a test
 * sets Rewrite before the run to alter a reply. The tests also read static stores such as
 * DataAccessManager and PlayerPrefs, and xUnit does not run tests of one collection in parallel.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Headless;

namespace Server.Tests;

/// <summary>
/// The authors' round-trip tool run in the game's engine against the stand-in on a loopback port, through a
/// transport that can change the server's replies on their way back.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RoundTripToolTests : IDisposable
{
    readonly ServerFixture _server = new();
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-round-trip-").FullName;
    readonly ReplyRewriter _transport = new();
    /// <summary>
    /// Null until Tool is first called or a test creates the host itself; both ways use the same
    /// folder.
    /// </summary>
    TestHost? _host;

    public void Dispose()
    {
        // The host goes before the server it talks to, and the folder is deleted last, once the
        // host that works in it is gone.
        _host?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    ServerSaveLoadRoundTripTests Tool(bool gameData = true, bool fields = true, bool balance = true)
    {
        // Keeps a host that already exists, so data saved before this call stays in place and a
        // second call adds a new component to the same host and folder.
        _host ??= new TestHost(GameScenes.Build(), _folder);
        var tool = new GameObject("RoundTrip").AddComponent<ServerSaveLoadRoundTripTests>();
        tool.runOnStart = false;
        tool.baseUrl = _server.ApiAddress.ToString();
        tool.transport = _transport;
        tool.testGameData = gameData;
        tool.testFieldMigration = fields;
        tool.testBalanceLoad = balance;
        return tool;
    }

    /// <summary>Runs the tool to its end on the engine's frames and answers its outcome.</summary>
    bool Run(ServerSaveLoadRoundTripTests tool)
    {
        // The run advances on the host's frames, so blocking on the task here would stall it. Tool
        // must have been called first, since the loop uses _host. The 60-second limit is wall time
        // and does not follow the fixture's clock.
        var run = tool.RunAsync(CancellationToken.None);
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!run.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("The round trip did not end.");
            _host!.Step();
            Thread.Sleep(1);
        }
        // The task has already ended, so this does not block; it rethrows a failure as itself and
        // not wrapped in an AggregateException.
        run.GetAwaiter().GetResult();
        // A missing outcome throws instead of counting as false, or a test that expects a failed
        // run would pass on one that decided nothing.
        return tool.LastRunPassed ?? throw new InvalidOperationException("The run ended without an outcome.");
    }

    [Fact]
    public void All_three_checks_pass_against_the_stand_in_and_the_folder_is_marked_as_the_tools()
    {
        var tool = Tool();
        // Arguments are evaluated left to right, so LastFailure is read after the run has ended.
        Assert.True(Run(tool), tool.LastFailure);
        foreach (var line in new[]
                 {
                     "Game data save/load round trip passed.", "Field migration returned Migrated with 385 fields.",
                     "Balance load/store test passed.", "PASS.",
                 })
            Assert.Contains(_host!.Log.Entries, e => e.Message == ServerSaveLoadRoundTripTests.LogPrefix + line);
        Assert.True(File.Exists(Path.Combine(_folder, ServerSaveLoadRoundTripTests.MarkerFileName)));
        Assert.True(File.Exists(Path.Combine(_folder, ServerSaveLoadRoundTripTests.SessionFileName)));
        // The download was applied: the sample stands where the poison was.
        Assert.Equal("7", DataAccessManager.LoadStringFromDisk("factoryHighestLevel"));
        Assert.Contains("round_trip_order", DataAccessManager.LoadStringFromDisk("farmData"));

        // A second run on the folder it made is allowed.
        Assert.True(Run(Tool(gameData: false, fields: false)), tool.LastFailure);
    }

    [Fact]
    public void A_server_that_changes_one_member_of_one_section_fails_on_the_server_payload()
    {
        _transport.Rewrite = (path, body) =>
        {
            if (!path.EndsWith("/Player/LoadGameData", StringComparison.Ordinal)) return body;
            var reply = JsonNode.Parse(body)!;
            // The saved sample holds 4, so the reply differs in one number, and the failure text
            // must show both values.
            reply["farmData"]!["warehouse"]!["Milk"] = 5;
            return reply.ToJsonString();
        };
        // With the other checks off, the failure can come only from the game data comparison.
        var tool = Tool(fields: false, balance: false);
        Assert.False(Run(tool));
        Assert.StartsWith("server payload did not match saved payload.\nExpected: ", tool.LastFailure);
        Assert.Contains("\"Milk\":4", tool.LastFailure);
        Assert.Contains("\"Milk\":5", tool.LastFailure);
        Assert.Contains(_host!.Log.Errors, m => m.StartsWith(ServerSaveLoadRoundTripTests.LogPrefix + "FAIL: server payload", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("0000", false)]
    public void The_balance_hash_is_compared_only_when_the_reply_has_a_checksum(string? checksum, bool passes)
    {
        // A null case removes the member from the reply, while the other cases overwrite it with
        // the given text.
        _transport.Rewrite = (path, body) =>
        {
            if (!path.EndsWith("/Balance/GetBalance", StringComparison.Ordinal)) return body;
            var reply = JsonNode.Parse(body)!.AsObject();
            if (checksum == null) reply.Remove("currentCheckSum");
            else reply["currentCheckSum"] = checksum;
            return reply.ToJsonString();
        };
        var tool = Tool(gameData: false, fields: false);
        Assert.Equal(passes, Run(tool));
        // A run that skips the comparison must still have stored the balance document.
        if (!passes) Assert.StartsWith("Balance checksum mismatch. expected=0000, actual=", tool.LastFailure);
        else Assert.False(string.IsNullOrEmpty(PlayerPrefs.GetString(BalanceDocument.PreferenceKey, "")));
    }

    [Fact]
    public void A_data_folder_with_a_players_progress_is_refused_and_left_as_it_was()
    {
        // The host comes first so that the progress is saved through it into the folder; Tool then
        // finds this host and reuses it.
        _host = new TestHost(GameScenes.Build(), _folder);
        DataAccessManager.SaveStringToDisk("""{"xp":10,"level":3}""", "playerData");
        var before = Snapshot();

        var tool = Tool();
        Assert.False(Run(tool));
        Assert.Contains("runs only on an empty data folder of its own", tool.LastFailure);
        Assert.Equal(before, Snapshot());
        // Zero requests shows that the refusal comes before anything is sent to the server.
        Assert.Equal(0, _transport.Requests);
        Assert.Equal("""{"xp":10,"level":3}""", DataAccessManager.LoadStringFromDisk("playerData"));
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    string Snapshot() => string.Join("\n", Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>The real transport, with a hook that may rewrite a reply's JSON body; counts the requests it carries.</summary>
    sealed class ReplyRewriter() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Takes the request path and the reply body and returns the body to deliver; returning the
        /// same text leaves the reply as it was.
        /// </summary>
        public Func<string, string, string>? Rewrite { get; set; }
        public int Requests { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before sending, so a request that fails on the way is included.
            Requests++;
            var response = await base.SendAsync(request, cancellationToken);
            if (Rewrite == null || !response.IsSuccessStatusCode) return response;
            var body = await response.Content.ReadAsStringAsync(cancellationToken);
            var rewritten = Rewrite(request.RequestUri!.AbsolutePath, body);
            // Reading the body buffered it, so an unchanged reply can still be read by the caller
            // with its own headers.
            if (rewritten != body) response.Content = new StringContent(rewritten, Encoding.UTF8, "application/json");
            return response;
        }
    }
}
