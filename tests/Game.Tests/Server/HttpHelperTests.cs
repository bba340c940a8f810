/*
 * Checks how HttpHelper builds addresses and headers, repeats failed calls, refreshes a refused
 * token and reports errors. Client joins an HttpHelper to the FakeServer and replaces its Wait
 * delegate, so back-off times are recorded in _waits and hardly slow the tests. A test queues
 * replies or sets Answer, makes a call, and then reads the result, the recorded requests and the
 * waits. Request time limits still run in real time, which is why the time-out tests use 200 ms.
 */
namespace Game.Tests.Server;

/// <summary>The REST client over a fake transport: addresses, retries and back-off, the token refresh, time limits and cancellation.</summary>
public sealed class HttpHelperTests
{
    /// <summary>
    /// Has a path of its own, which must be kept in front of the request's path.
    /// </summary>
    const string Base = "http://api.test/pomelund/app";

    /// <summary>
    /// Runs the answer at the moment of the refresh, so a test can change the token there, and
    /// counts the calls.
    /// </summary>
    sealed class Refresher(Func<bool> answer) : IAuthRefresher
    {
        public int Calls;

        public Task<bool> TryRefreshAsync(CancellationToken cancellationToken)
        {
            Calls++;
            return Task.FromResult(answer());
        }
    }

    sealed class Tokens : IAuthTokenProvider
    {
        /// <summary>
        /// Read again on each call, so a token set during a refresh is used by the next request.
        /// </summary>
        public string? Token = "first";
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => Task.FromResult(Token);
    }

    readonly FakeServer _server = new();
    readonly List<TimeSpan> _waits = new();

    HttpHelper Client(string? apiVersion = null, IAuthTokenProvider? tokens = null, IAuthRefresher? refresher = null, string? clientVersion = null)
    {
        var client = new HttpHelper(Base, tokens, refresher, new HttpClient(_server), null, apiVersion, null, clientVersion);
        // Stores the requested back-off and really waits 1 ms. The token is passed on, so
        // cancelling still ends the wait.
        client.Wait = (time, ct) =>
        {
            _waits.Add(time);
            return Task.Delay(TimeSpan.FromMilliseconds(1), ct);
        };
        return client;
    }

    /// <summary>
    /// The version goes after a query already in the path but before the pairs of the map. It is
    /// left out when either of them names api-version in any letter case, and spaces around it are
    /// trimmed. One leading slash is absorbed, so "/auth/guest" and "p" both join with a single
    /// slash, while "//p" keeps one of its own.
    /// </summary>
    public static TheoryData<string?, string, string[]?, string> Urls => new()
    {
        { "1.0", "/auth/guest", null, "/pomelund/app/auth/guest?api-version=1.0" },
        { "1.0", "p?a=1", null, "/pomelund/app/p?a=1&api-version=1.0" },
        { "1.0", "p?API-VERSION=2.0", null, "/pomelund/app/p?API-VERSION=2.0" },
        { "1.0", "p", ["Api-Version", "3.1"], "/pomelund/app/p?Api-Version=3.1" },
        { null, "p", ["amount", "5"], "/pomelund/app/p?amount=5" },
        { null, "//p", ["q", "a b&c/é"], "/pomelund/app//p?q=a%20b%26c%2F%C3%A9" },
        { " 2.10 ", "p", ["x", "1", "y", "2"], "/pomelund/app/p?api-version=2.10&x=1&y=2" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public async Task The_address_is_the_base_and_the_path_with_the_version_and_the_query_in_order(string? version, string path, string[]? query,
        string expected)
    {
        _server.Answer = (_, _) => Task.FromResult(FakeServer.Reply(200, "ok"));
        IReadOnlyDictionary<string, string>? map = null;
        if (query != null)
        {
            var pairs = new Dictionary<string, string>();
            // The array alternates names and values: x, 1, y, 2 becomes x=1 and y=2.
            for (var i = 0; i < query.Length; i += 2) pairs[query[i]] = query[i + 1];
            map = pairs;
        }

        await Client(version).GetAsync(path, map);

        Assert.Equal(expected, Assert.Single(_server.Requests).Uri.PathAndQuery);
    }

    [Fact]
    public void A_malformed_api_version_or_base_address_fails_construction()
    {
        // A version without the major.minor form is refused when the client is built, before any
        // request could carry it.
        var e = Assert.Throws<ArgumentException>(() => new HttpHelper(Base, apiVersion: "v1"));
        Assert.Equal("apiVersion", e.ParamName);
        Assert.StartsWith("API version must be in major.minor format", e.Message);
        Assert.Throws<UriFormatException>(() => new HttpHelper("not an address"));
    }

    [Fact]
    public async Task Headers_carry_the_versions_and_the_bearer_token_and_a_body_goes_as_utf8_json()
    {
        _server.Answer = (_, _) => Task.FromResult(FakeServer.Reply(200, "{}"));

        await Client("1.0", new Tokens(), clientVersion: " 7.2 ").PostJsonAsync("/x", new { Name = "Pomelund", Score = 3 });

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("1.0", seen.Header("X-Api-Version"));
        Assert.Equal("7.2", seen.Header("X-Client-Version"));
        // Header gives null only for an absent header, so this shows that it is not sent at all,
        // not even empty.
        Assert.Null(seen.Header("X-Pomelund-Stage-Key"));
        Assert.Equal("Bearer first", seen.Authorization);
        // Property names are written in camel case: Name becomes name.
        Assert.Equal("{\"name\":\"Pomelund\",\"score\":3}", seen.Body);
        Assert.Equal("application/json; charset=utf-8", seen.Message.Content!.Headers.ContentType!.ToString());
    }

    /// <summary>
    /// In these rows 408, 429, 500 and 503 are repeated, while 501, 505, 404 and 302 end the call
    /// at once. The attempts are the retries plus one at most, so 2 retries allow three requests,
    /// and a negative number counts as none.
    /// </summary>
    public static TheoryData<int[], int, bool, int, int> Retries => new()
    {
        // replies, retries, success, final status, attempts
        { [503, 503, 200], 2, true, 200, 3 },
        { [503, 503, 503], 2, false, 503, 3 },
        { [501], 2, false, 501, 1 },
        { [505], 2, false, 505, 1 },
        { [408, 429, 500], 2, false, 500, 3 },
        { [404], 2, false, 404, 1 },
        { [302], 2, false, 302, 1 },
        { [503], -3, false, 503, 1 },
        { [503, 503, 503, 503, 503, 503, 200], 6, true, 200, 7 },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public async Task Retryable_statuses_are_repeated_after_a_growing_back_off_until_the_attempts_run_out(int[] replies, int retries, bool success,
        int status, int attempts)
    {
        foreach (var reply in replies) _server.Then(reply, reply == 200 ? "ok" : "");

        var result = await Client().GetAsync("p", null, 15000, retries);

        Assert.Equal((success, status), (result.IsSuccess, result.StatusCode));
        Assert.Equal(attempts, _server.Requests.Count);
        // The least wait doubles from 300 ms and stops at 4000, as 2400 x 2 = 4800 is over the
        // limit. Up to 249 ms may be added, so the first wait lies between 300 and 549 ms.
        int[] floors = [300, 600, 1200, 2400, 4000, 4000];
        // There is a wait between two attempts but none after the last.
        Assert.Equal(attempts - 1, _waits.Count);
        for (var i = 0; i < _waits.Count; i++) Assert.InRange(_waits[i].TotalMilliseconds, floors[i], floors[i] + 249);
    }

    [Fact]
    public async Task A_401_is_refreshed_once_and_repeated_with_the_new_token_without_using_a_retry()
    {
        var tokens = new Tokens();
        var refresher = new Refresher(() =>
        {
            tokens.Token = "second";
            return true;
        });
        _server.Then(401).Then(200, "\"done\"");

        // With 0 retries allowed, the second request shows that the repeat after a refresh is not
        // counted as one.
        var result = await Client(tokens: tokens, refresher: refresher).GetAsync<string>("p", query: null, 15000, 0);

        Assert.True(result.IsSuccess);
        Assert.Equal(1, refresher.Calls);
        Assert.Equal(["Bearer first", "Bearer second"], _server.Requests.Select(r => r.Authorization));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_that_keeps_refusing_gets_one_refresh_and_its_401_back(bool refreshAnswers)
    {
        var refresher = new Refresher(() => refreshAnswers);
        _server.Answer = (_, _) => Task.FromResult(FakeServer.Reply(401));

        var result = await Client(tokens: new Tokens(), refresher: refresher).GetAsync("p");

        Assert.Equal((false, 401, "HTTP 401 (Unauthorized)"), (result.IsSuccess, result.StatusCode, result.Error));
        Assert.Equal(1, refresher.Calls);
        // A successful refresh earns one repeat, whose 401 is final. A failed refresh repeats
        // nothing.
        Assert.Equal(refreshAnswers ? 2 : 1, _server.Requests.Count);
    }

    [Fact]
    public async Task A_stalled_body_times_out_and_is_retried_like_a_header_time_out()
    {
        // The first reply stalls after its headers and the second never sends any. Both must run
        // into the time limit for the third to be reached.
        _server.ThenStall().ThenHang().Then(200, "late but whole");

        var result = await Client().GetAsync("p", null, timeoutMs: 200);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal("late but whole", result.Data);
        Assert.Equal(3, _server.Requests.Count);

        _server.ThenStall().ThenStall();
        var failed = await Client().GetAsync("p", null, timeoutMs: 200, retries: 1);
        // The status is 0 although the stalled reply had already sent a 200 in its headers, and no
        // partial text is kept.
        Assert.Equal(0, failed.StatusCode);
        Assert.StartsWith("Timeout after 200ms: ", failed.Error);
        Assert.Null(failed.Raw);
    }

    [Fact]
    public async Task A_network_failure_is_retried_and_then_reported()
    {
        // Three failures use up the default number of attempts, with two waits between them.
        _server.ThenNetworkError().ThenNetworkError().ThenNetworkError();

        var result = await Client().GetAsync<string>("p");

        Assert.Equal((false, 0, "Network error: Connection refused"), (result.IsSuccess, result.StatusCode, result.Error));
        Assert.Equal(2, _waits.Count);
    }

    [Fact]
    public async Task Cancelling_in_flight_ends_the_call_at_once_as_an_unexpected_error()
    {
        using var cancel = new CancellationTokenSource();
        _server.ThenHang();
        // The loop that follows waits until the server has recorded the request, so the
        // cancellation hits a call in flight and not one yet to start.
        var call = Client().GetAsync("p", null, 15000, 2, cancel.Token);
        while (_server.Requests.Count == 0) await Task.Delay(5);

        cancel.Cancel();
        var result = await call;

        Assert.Equal(0, result.StatusCode);
        Assert.StartsWith("Unexpected error: ", result.Error);
        // Two retries were allowed, but a cancelled call is not repeated the way a timed-out one
        // is.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public async Task Cancelling_during_the_back_off_raises_after_a_network_failure_and_reports_after_a_status()
    {
        using var cancel = new CancellationTokenSource();
        var client = Client();
        // Cancels as the back-off begins and then waits on the same token, so the wait ends by
        // throwing.
        client.Wait = (_, ct) =>
        {
            cancel.Cancel();
            return Task.Delay(Timeout.Infinite, ct);
        };

        _server.ThenNetworkError();
        // After a network failure the cancellation leaves the call as an exception; after the 503
        // below it comes back as a failed result.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetAsync("p", null, 15000, 2, cancel.Token));

        // The first source stays cancelled, so the second half needs a new one and a Wait that
        // cancels it.
        using var again = new CancellationTokenSource();
        client.Wait = (_, ct) =>
        {
            again.Cancel();
            return Task.Delay(Timeout.Infinite, ct);
        };
        _server.Then(503);
        var result = await client.GetAsync("p", null, 15000, 2, again.Token);
        Assert.StartsWith("Unexpected error: ", result.Error);
        // One request for each half: neither call got as far as a second attempt.
        Assert.Equal(2, _server.Requests.Count);
    }

    /// <summary>
    /// A reply can fail with status 200: the result keeps the status and the raw text, and only the
    /// error tells that the JSON was empty, null or of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(200, "", false, "JSON parse error: JSON is null or empty.")]
    [InlineData(200, "null", false, "JSON parse error: Deserialized to null for type")]
    [InlineData(200, "{\"value\":5}", true, null)]
    [InlineData(200, "{\"value\":\"five\"}", false, "JSON parse error: ")]
    public async Task A_typed_reply_that_does_not_read_fails_with_its_status_and_text(int status, string body, bool success, string? error)
    {
        _server.Then(status, body);

        var result = await Client().GetAsync<Valued>("p");

        Assert.Equal((success, status, body), (result.IsSuccess, result.StatusCode, result.Raw));
        if (error == null) Assert.Equal(5, result.Data!.Value);
        else Assert.StartsWith(error, result.Error);
    }

    [Fact]
    public async Task A_text_call_keeps_the_reply_text_on_failure()
    {
        _server.Then(404, "B");

        var result = await Client().GetAsync("p");

        // An untyped call gives the body as Data even on failure, so the caller can read the
        // server's message from either property.
        Assert.Equal((false, 404, "B", "B"), (result.IsSuccess, result.StatusCode, result.Data, result.Raw));
    }

    public sealed class Valued
    {
        /// <summary>
        /// Filled from the lower-case "value" in the replies above.
        /// </summary>
        public int Value { get; set; }
    }
}
