/*
 * Drives the skip-time endpoint over HTTP, the game client that pays by its reply, and the probe
 * that tells whether the server can be reached. xUnit builds a new instance for each test, so each
 * one gets its own server from ServerFixture and signs in its own guest. SkipAsync posts raw JSON
 * and GameClient goes through the game's typed client, both with the caller's token. The probe
 * test swaps the static Application.NetworkLinks, which is why the old delegate is captured at
 * construction and put back in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine;
using Microsoft.Extensions.DependencyInjection;

namespace Server.Tests;

/// <summary>The skip-time price and the base-address probe, as the game meets them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkipTimeTests : IDisposable
{
    readonly ServerFixture _server = new();
    readonly Func<IReadOnlyList<NetworkLink>> _links = Application.NetworkLinks;

    public void Dispose()
    {
        // The delegate is static and outlives this instance, so a later test would see the faked
        // links if it stayed.
        Application.NetworkLinks = _links;
        _server.Dispose();
    }

    /// <summary>
    /// Takes the body as text so that a test can send what a typed client could not, such as a
    /// fraction or a missing member.
    /// </summary>
    Task<Reply> SkipAsync(Session caller, string json) =>
        Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/Player/SkipTime", json, caller.AccessToken);

    sealed class Bearer(string token) : IAuthTokenProvider
    {
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => Task.FromResult<string?>(token);
    }

    Account.PlayerApiClient GameClient(Session caller) =>
        new(new HttpHelper(_server.ApiAddress.AbsoluteUri, new Bearer(caller.AccessToken)));

    [Fact]
    public async Task The_server_prices_every_time_as_the_game_does_from_the_document_it_serves()
    {
        var caller = await Api.GuestAsync(_server);
        // Expected prices come from the very document the server holds, so a change of balance
        // data needs no new numbers here.
        var packed = _server.Services.GetRequiredService<Server.Balance.BalanceDocument>().Packed;
        var tables = new BalanceDataModel(Utilities.DeserializeFromString<string>(packed)!);
        // Mostly pairs on either side of a round time, such as 59 and 60 or 3599 and 3600, so that
        // a bound moved by one second shows up. int.MaxValue checks that the largest input still
        // gets a price and does not overflow.
        int[] times = [0, 1, 29, 30, 59, 60, 95, 299, 300, 599, 600, 899, 900, 3599, 3600, 7199, 7200, 28799, 28800, 30000, 86400, 864000, int.MaxValue];
        var differing = 0;
        foreach (var type in new[] { "Default", "Order" })
        foreach (var seconds in times)
        {
            var reply = await SkipAsync(caller, $$"""{"remainingTime":{{seconds}},"skipTimeType":"{{type}}"}""");
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            var expected = type == "Order" ? tables.GetOrderGemCount(seconds) : tables.GetGemCount(seconds);
            // Compared exactly, with no tolerance: the client and the server must reach the same
            // double.
            Assert.True(expected == reply.Body.GetProperty("gemNeeded").GetDouble(), $"{type} {seconds} s: the game asks {expected}, the server {reply.Text}");
            // Adds up over both types, so a time whose prices differ counts twice; only being
            // above zero matters.
            differing += tables.GetOrderGemCount(seconds) != tables.GetGemCount(seconds) ? 1 : 0;
        }
        // The two tables differ, so each type really reads its own.
        Assert.True(differing > 0);
    }

    /// <summary>
    /// The first four rows break the time (negative, fractional, quoted, absent), the last three
    /// the type. "2" has its own row because Enum.TryParse accepts digits in a string, so a plain
    /// parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("""{"remainingTime":-1,"skipTimeType":"Default"}""", "remainingTime")]
    [InlineData("""{"remainingTime":1.5,"skipTimeType":"Default"}""", "remainingTime")]
    [InlineData("""{"remainingTime":"60","skipTimeType":"Default"}""", "remainingTime")]
    [InlineData("""{"skipTimeType":"Order"}""", "remainingTime")]
    [InlineData("""{"remainingTime":60,"skipTimeType":"Village"}""", "skipTimeType")]
    [InlineData("""{"remainingTime":60,"skipTimeType":"2"}""", "skipTimeType")]
    [InlineData("""{"remainingTime":60}""", "skipTimeType")]
    public async Task A_request_that_is_no_skip_is_refused_with_the_member_at_fault(string body, string member)
    {
        var reply = await SkipAsync(await Api.GuestAsync(_server), body);
        Assert.Equal("InvalidRequest", reply.AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(member, reply.Body.GetProperty("extensions").GetProperty("member").GetString());
    }

    [Fact]
    public async Task Without_a_bearer_token_there_is_no_price()
    {
        // The body is a valid one, so only the missing token can be the cause of the refusal.
        var reply = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/Player/SkipTime", """{"remainingTime":60,"skipTimeType":"Default"}""");
        Assert.Equal("Unauthorized", reply.AssertProblem(HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task The_game_pays_the_price_it_is_told_and_the_server_charges_nothing()
    {
        var caller = await Api.GuestAsync(_server);
        // The wallet holds 12 gems, fewer than the 16 asked below, and the call must still
        // succeed: the price is told, not checked against the save.
        const string playerData = """{"xp":3,"level":2,"wallet":{"prices":[{"value":0,"currencyType":0},{"value":40,"currencyType":1},{"value":12,"currencyType":2}]}}""";
        // The save is spliced in as text, not serialized, so the last assertion can compare it
        // with what LoadGameData returns.
        var saved = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/Player/SaveGameData", "{\"playerData\":" + playerData + "}", caller.AccessToken);
        Assert.Equal(HttpStatusCode.OK, saved.Status);

        var client = GameClient(caller);
        // Asked twice because a server that charged would show a smaller wallet in the second
        // reply.
        var first = await client.SkipTimeAsync(3600, CancellationToken.None, SkipTimeType.Default);
        var second = await client.SkipTimeAsync(3600, CancellationToken.None, SkipTimeType.Default);

        Assert.True(first.IsSuccess, first.Error);
        Assert.Equal(16, SkipTimeResponseGems.GemsToPay(first.Data!));
        foreach (var wallet in new[] { first.Data!.Wallet!, second.Data!.Wallet! })
            Assert.Equal([(Economy.CurrencyType.Cash, 0), (Economy.CurrencyType.Coin, 40), (Economy.CurrencyType.Gem, 12)],
                wallet.Prices!.Select(p => (p.CurrencyType, p.Value)));
        // The save spells currencies as numbers, while this reply must spell them as names.
        Assert.Contains("\"currencyType\":\"Gem\"", (await SkipAsync(caller, """{"remainingTime":5,"skipTimeType":"Order"}""")).Text);
        var load = await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/Player/LoadGameData", bearer: caller.AccessToken);
        Assert.Equal(JsonDocument.Parse(playerData).RootElement.GetRawText(), load.Body.GetProperty("playerData").GetRawText());
    }

    /// <summary>
    /// The address must answer with and without its final slash.
    /// </summary>
    [Theory]
    [InlineData("pomelund/app/")]
    [InlineData("pomelund/app")]
    public async Task HEAD_on_the_base_address_is_answered_without_a_body(string path)
    {
        var reply = await Api.SendAsync(_server, HttpMethod.Head, path);
        Assert.Equal(HttpStatusCode.NoContent, reply.Status);
        Assert.Equal("", reply.Text);
    }

    [Fact]
    public async Task The_watch_reaches_the_stand_in_on_this_machine_without_any_network_and_not_a_dead_port()
    {
        // With these links the engine reports NotReachable, yet the probe below must succeed: for
        // a server on this machine that report must not decide the answer.
        Application.NetworkLinks = () => [new NetworkLink("lo", true, true, false), new NetworkLink("eth0", false, false, false)];
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);

        Assert.True(await Managers.InternetConnectionChecker.HasInternetConnectionAsync(_server.ApiAddress.AbsoluteUri, CancellationToken.None));
        // Port 0 lets the system pick a free port. It is read while the listener is bound and then
        // released, so the probe meets a port where nothing listens.
        var dead = new TcpListener(IPAddress.Loopback, 0);
        dead.Start();
        var port = ((IPEndPoint)dead.LocalEndpoint).Port;
        dead.Stop();
        Assert.False(await Managers.InternetConnectionChecker.HasInternetConnectionAsync($"http://127.0.0.1:{port}/pomelund/app/", CancellationToken.None));
    }
}
