using Account.Auth;
using Engine;
using Game.Tests.Farm;

namespace Game.Tests.Startup;

/// <summary>The balance download of an online start: what is stored for each answer of the server.</summary>
public sealed class BalanceAcceptanceTests : IDisposable
{
    const string LoaderScene = "OnlineLoader";

    sealed class FakeBalanceServer : IHttpHelper
    {
        public ApiResult<GetBalanceResponse> Answer;
        public IReadOnlyDictionary<string, string>? LastQuery;

        public Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
            CancellationToken cancellationToken = default)
        {
            Assert.Equal("/Balance/GetBalance", path);
            LastQuery = query;
            return Task.FromResult((ApiResult<T>)(object)Answer);
        }

        public Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
            CancellationToken cancellationToken = default) => throw new NotSupportedException("The balance is only read.");
    }

    readonly StartupWorld _world;
    readonly FakeBalanceServer _server = new();
    GameLoader _loader = null!;

    public BalanceAcceptanceTests()
    {
        _world = new StartupWorld(c => c.Register(LoaderScene, _ =>
        {
            UiNode.Root("Wiring").With<HttpBootstrap>(b => b.AuthorizedHttp = _server).Wake();
            // Never started: each test drives the download step itself.
            UiNode.Root("Loader").With<GameLoader>(l => { l.forceOnline = true; l.enabled = false; }).Wake();
        }));
        _world.Host.LoadScene(LoaderScene);
        _loader = _world.Host.FindComponent<GameLoader>()!;
    }

    public void Dispose() => _world.Dispose();

    static readonly string Other = Utilities.SerializeToString(FixtureBalance.Json());
    static readonly string Unbuildable = Utilities.SerializeToString("{\"sheets\":[]}");

    public enum Stored { Nothing, BuiltIn, Other, Broken }
    public enum Sent { Nothing, Other, Unbuildable }
    public enum Sum { Missing, Matching, LowerCase, Wrong }

    static string Text(Stored s) => s switch
    {
        Stored.BuiltIn => BalanceDocument.BuiltIn,
        Stored.Other => Other,
        Stored.Broken => "not a packed document",
        _ => "",
    };

    static string Text(Sent s) => s switch { Sent.Other => Other, Sent.Unbuildable => Unbuildable, _ => "" };

    [Theory]
    [InlineData(Stored.BuiltIn, false, Sent.Nothing, Sum.Missing, true, Stored.BuiltIn)]
    [InlineData(Stored.Nothing, false, Sent.Nothing, Sum.Missing, true, Stored.BuiltIn)]
    [InlineData(Stored.Other, false, Sent.Nothing, Sum.Missing, true, Stored.Other)]
    [InlineData(Stored.Broken, false, Sent.Nothing, Sum.Missing, true, Stored.BuiltIn)]
    [InlineData(Stored.BuiltIn, true, Sent.Other, Sum.Matching, true, Stored.Other)]
    [InlineData(Stored.BuiltIn, true, Sent.Other, Sum.Missing, true, Stored.Other)]
    [InlineData(Stored.BuiltIn, true, Sent.Other, Sum.LowerCase, false, Stored.BuiltIn)]
    [InlineData(Stored.BuiltIn, true, Sent.Other, Sum.Wrong, false, Stored.BuiltIn)]
    [InlineData(Stored.BuiltIn, true, Sent.Nothing, Sum.Missing, false, Stored.BuiltIn)]
    [InlineData(Stored.BuiltIn, true, Sent.Unbuildable, Sum.Matching, false, Stored.BuiltIn)]
    public async Task Only_a_document_that_passes_every_check_and_builds_the_tables_is_stored(
        Stored stored, bool needsUpdate, Sent sent, Sum sum, bool accepted, Stored expected)
    {
        BalanceDocument.Save(Text(stored));
        var document = Text(sent);
        var checksum = sum switch
        {
            Sum.Matching => Utilities.GetHashSHA256(document),
            Sum.LowerCase => Utilities.GetHashSHA256(document).ToLowerInvariant(),
            Sum.Wrong => Utilities.GetHashSHA256("something else"),
            _ => null,
        };
        _server.Answer = new(true, 200, new GetBalanceResponse { NeedsUpdate = needsUpdate, Balance = document, CurrentCheckSum = checksum }, null, null, null);

        Assert.Equal(accepted, await _loader.LoadBalanceDataFromServerAsync(CancellationToken.None));

        Assert.Equal(Text(expected), BalanceDocument.Stored);
        var asked = stored == Stored.Nothing ? BalanceDocument.BuiltIn : Text(stored);
        Assert.Equal(Utilities.GetHashSHA256(asked), _server.LastQuery!["checksum"]);
        Assert.True(BalanceDocument.TryBuild(BalanceDocument.Stored, out _, out _));
        _world.Host.Step(2);
        Assert.Equal(accepted ? null : "erro_login_failed", AlertHeader());
    }

    [Theory]
    [InlineData(503, "erro_server_maintenance")]
    [InlineData(500, "erro_login_failed")]
    [InlineData(0, "erro_login_failed")]
    public async Task A_failed_request_stores_nothing_and_shows_the_alert_of_its_status(int status, string header)
    {
        BalanceDocument.Save(Other);
        _server.Answer = new(false, status, null, "down", null, null);

        Assert.False(await _loader.LoadBalanceDataFromServerAsync(CancellationToken.None));

        Assert.Equal(Other, BalanceDocument.Stored);
        _world.Host.Step(2);
        Assert.Equal(header, AlertHeader());
        Assert.Contains("down", _world.Host.Log.Errors);
    }

    static string? AlertHeader() => EngineObject.FindFirstObjectByType<AlertView>()?._alertHeader?.text;
}
