using Account;
using Account.Auth;
using Engine;
using Game.Tests.Startup;

namespace Game.Tests.Server;

/// <summary>The skip-time price request over a fake server: its body, one request at a time, and the price paid.</summary>
public sealed class SkipTimeRequestTests : IDisposable
{
    const string Wired = "Wired";
    readonly StartupWorld _world;
    readonly FakeServer _server = new();

    public SkipTimeRequestTests()
    {
        _world = new StartupWorld(c => c.Register(Wired, _ =>
        {
            UiNode.EventSystem();
            UiNode.Root("Wiring").With<HttpBootstrap>(b => { b.transport = _server; b.baseUrl = "http://api.test/pomelund/app/"; }).Wake();
        }));
        _world.Host.LoadScene(Wired);
        _world.Host.Step();
        _server.Answer = (_, _) => Task.FromResult(FakeServer.Reply(200, """{"gemNeeded":2,"wallet":{"prices":[{"value":7,"currencyType":"Gem"}]}}"""));
    }

    public void Dispose() => _world.Dispose();

    static PlayerApiClient Client() => new(HttpBootstrap.Instance!.AuthorizedHttp!);

    IEnumerable<SeenRequest> Skips => _server.Requests.Where(r => r.PathAndQuery == "/pomelund/app/Player/SkipTime");

    [Fact]
    public void A_skip_sends_its_seconds_and_the_timer_kind_by_name_and_reads_the_price_and_wallet()
    {
        var result = _world.Drive(Client().SkipTimeAsync(95, CancellationToken.None, SkipTimeType.Order));

        var sent = Assert.Single(Skips);
        Assert.Equal(("POST", """{"remainingTime":95,"skipTimeType":"Order"}"""), (sent.Method, sent.Body));
        Assert.True(result.IsSuccess);
        Assert.Equal(2, result.Data!.GemNeeded);
        Assert.Equal((Economy.CurrencyType.Gem, 7), (result.Data.Wallet!.Prices![0].CurrencyType, result.Data.Wallet.Prices[0].Value));
    }

    [Fact]
    public void A_second_skip_while_one_runs_is_refused_at_once_and_a_failed_one_leaves_the_next_free()
    {
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        _server.Then((_, _) => reply.Task);
        var first = Client().SkipTimeAsync(60, CancellationToken.None, SkipTimeType.Default);
        var second = Client().SkipTimeAsync(60, CancellationToken.None, SkipTimeType.Default);

        Assert.True(second.IsCompleted);
        Assert.Equal((false, 0, PlayerApiClient.InProgressError), (second.Result.IsSuccess, second.Result.StatusCode, second.Result.Error));
        _world.Host.Step(3);
        Assert.Single(Skips);

        // The first fails with 500 through its two retries; the next request goes out all the same.
        reply.SetResult(FakeServer.Reply(500));
        _server.Then(500).Then(500);
        Assert.Equal(500, _world.Drive(first).StatusCode);
        Assert.Equal(3, Skips.Count());
        Assert.True(_world.Drive(Client().SkipTimeAsync(60, CancellationToken.None, SkipTimeType.Default)).IsSuccess);
        Assert.Equal(4, Skips.Count());
    }

    [Theory]
    [InlineData(3.2, 4)]
    [InlineData(3.0, 3)]
    [InlineData(0.0, 0)]
    public void Online_the_server_price_rounded_up_is_what_the_player_pays(double gemNeeded, int paid)
    {
        GameLoader.ForceOnline = true;
        _server.Then(200, "{\"gemNeeded\":" + gemNeeded.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + ",\"wallet\":{\"prices\":[]}}");

        var response = _world.Drive(SkipTimeUtility.RequestAsync(40, null, SkipTimeType.Default, CancellationToken.None));

        Assert.Equal(paid, response!.GemsToPay());
        Assert.Single(Skips);
    }
}
