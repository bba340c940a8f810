/*
 * Drives the gem-node endpoints over HTTP against a server started by the test, then checks
 * status, problem code and the counters in the JSON body. A typical case signs a guest in, posts
 * claims through ClaimAsync and reads the standing back through StateAsync; Claimed and Started
 * pick their fields out of either reply. Time is moved by advancing the fixture's clock, and after
 * a jump past the token's life LaterAsync supplies a new session. Cases that need other limits or
 * a shared data folder start their own servers, and the settings check at the end calls the code
 * directly.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Server.VillageReward;

namespace Server.Tests;

/// <summary>The village's gem-node endpoints through HTTP, on limits of 5 gems a session, 3 a node and an hour's session.</summary>
public sealed class VillageRewardTests : IDisposable
{
    /// <summary>
    /// With 5 a session and 3 a node, two full claims overshoot (3 + 3 = 6) while 3 + 2 lands
    /// exactly on the limit. Tests that need another value copy this dictionary, since changing it
    /// in place would leak into the other cases.
    /// </summary>
    static readonly Dictionary<string, string> SmallLimits = new()
    {
        ["villageReward:sessionClaimLimit"] = "5",
        ["villageReward:rewardNodeMaxClaim"] = "3",
        ["villageReward:sessionLengthInSeconds"] = "3600",
    };

    /// <summary>
    /// xUnit creates the class anew for each test case, theory rows included, so a case's claims
    /// and clock moves go to a fixture of its own.
    /// </summary>
    readonly ServerFixture _server = new(SmallLimits);

    public void Dispose() => _server.Dispose();

    static string NewId() => Guid.NewGuid().ToString();

    /// <summary>
    /// A null argument leaves the parameter out of the query, while an empty string is sent as
    /// "amount=" or "claimId=". The tests rely on the difference: a missing claim id is accepted,
    /// an empty one is refused.
    /// </summary>
    internal static Task<Reply> ClaimAsync(ServerFixture server, Session player, string? amount, string? claimId = null)
    {
        var query = new List<string>();
        // Escaping keeps characters such as quotes, spaces and semicolons inside the value, so the
        // server judges the exact text the test passed.
        if (amount != null) query.Add("amount=" + Uri.EscapeDataString(amount));
        if (claimId != null) query.Add("claimId=" + Uri.EscapeDataString(claimId));
        return Api.SendAsync(server, HttpMethod.Post, "pomelund/app/VillageReward/AddReward?" + string.Join('&', query), bearer: player.AccessToken);
    }

    /// <summary>
    /// The status is asserted here so that a failed read shows up as a wrong status, not as a
    /// missing property in a later assertion.
    /// </summary>
    internal static async Task<Reply> StateAsync(ServerFixture server, Session player)
    {
        var reply = await Api.SendAsync(server, HttpMethod.Get, "pomelund/app/VillageReward/GetConfig", bearer: player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply;
    }

    /// <summary>Moves the server's clock and signs the same guest in again, as access tokens last a quarter of an hour.</summary>
    static Task<Session> LaterAsync(ServerFixture server, TimeSpan by)
    {
        // The clock has to move before the sign-in: a token issued first would already be out of
        // date after a jump of hours.
        server.Clock.Advance(by);
        return Api.GuestAsync(server);
    }

    /// <summary>
    /// Works on the reply to a granted claim as well as on GetConfig's, because both carry the
    /// session counters at the top level.
    /// </summary>
    static int Claimed(Reply state) => state.Body.GetProperty("claimedInThisSession").GetInt32();

    /// <summary>
    /// A player without a running session is reported with default(DateTimeOffset), not null;
    /// GetDateTimeOffset would throw on a JSON null.
    /// </summary>
    static DateTimeOffset Started(Reply state) => state.Body.GetProperty("sessionStartedAt").GetDateTimeOffset();

    [Fact]
    public async Task A_new_player_gets_the_limits_and_no_session_in_the_games_names()
    {
        var player = await Api.GuestAsync(_server);
        var state = await StateAsync(_server, player);
        var config = state.Body.GetProperty("config");
        Assert.True(Guid.TryParse(config.GetProperty("id").GetString(), out _));
        Assert.Equal(3600, config.GetProperty("sessionLengthInSeconds").GetInt32());
        Assert.Equal(5, config.GetProperty("sessionClaimLimit").GetInt32());
        // SmallLimits does not set the luck, so 50 here is the server's default, next to the three
        // values that were overridden.
        Assert.Equal(50, config.GetProperty("luckInPercent").GetInt32());
        Assert.Equal(3, config.GetProperty("rewardNodeMaxClaim").GetInt32());
        Assert.Equal(player.PlayerId, state.Str("playerId"));
        Assert.Equal(0, state.Body.GetProperty("totalClaimed").GetInt32());
        Assert.Equal(0, Claimed(state));
        Assert.Equal(default, Started(state));
        Assert.Equal(default, state.Body.GetProperty("lastClaimedAt").GetDateTimeOffset());
    }

    /// <summary>
    /// Walks one session through 3 granted, 3 refused, 2 granted, 1 refused, so the limit is met
    /// exactly and then held.
    /// </summary>
    [Fact]
    public async Task Claims_are_granted_exactly_until_the_session_limit_and_a_refusal_counts_nothing()
    {
        var player = await Api.GuestAsync(_server);
        var first = await ClaimAsync(_server, player, "3", NewId());
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(3, Claimed(first));
        Assert.Equal(_server.Clock.GetUtcNow(), Started(first));

        // Ten minutes stay within both the token's quarter of an hour and the session's hour, so
        // the same sign-in and session go on.
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        // 3 + 3 would make 6, over the limit of 5. The claim is refused whole, not cut down to
        // fit, and the answer tells the client that 5 - 3 = 2 are left.
        var over = await ClaimAsync(_server, player, "3", NewId());
        Assert.Equal("ClaimLimitReached", over.AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(2, over.Body.GetProperty("extensions").GetProperty("remainingClaimAmount").GetInt32());

        // Taking exactly the 2 that were reported left shows that the refused claim used nothing
        // up.
        var second = await ClaimAsync(_server, player, "2", NewId());
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal(5, Claimed(second));
        Assert.Equal(5, second.Body.GetProperty("totalClaimed").GetInt32());
        // A later claim moves lastClaimedAt but not the session's start, so claiming does not
        // prolong a session.
        Assert.Equal(Started(first), Started(second));
        Assert.Equal(_server.Clock.GetUtcNow(), second.Body.GetProperty("lastClaimedAt").GetDateTimeOffset());

        Assert.Equal("ClaimLimitReached", (await ClaimAsync(_server, player, "1", NewId())).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(5, Claimed(await StateAsync(_server, player)));
    }

    /// <summary>
    /// The rows cover a missing and an empty amount, both sides of the range 1 to 3, text and a
    /// fraction. The long numbers lie just outside a 32-bit integer (2147483647 is its maximum) or
    /// far beyond 64 bits, so a parse overflow must end in the same InvalidAmount answer and not in
    /// a server error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("4")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999999999")]
    [InlineData("-2147483649")]
    public async Task An_amount_outside_one_to_the_node_maximum_is_refused_and_counts_nothing(string? amount)
    {
        var player = await Api.GuestAsync(_server);
        var reply = await ClaimAsync(_server, player, amount, NewId());
        Assert.Equal("InvalidAmount", reply.AssertProblem(HttpStatusCode.BadRequest));
        var state = await StateAsync(_server, player);
        Assert.Equal(0, Claimed(state));
        // A refused claim must not open a session either, or the player's hour would start running
        // without a gem.
        Assert.Equal(default, Started(state));
        // The upper bound itself is allowed, and the refusals before it do not stand in its way. A
        // new id is needed because a refused id keeps its refusal.
        Assert.Equal(HttpStatusCode.OK, (await ClaimAsync(_server, player, "3", NewId())).Status);
    }

    [Fact]
    public async Task Two_amounts_or_a_claim_id_that_is_no_guid_are_refused()
    {
        var player = await Api.GuestAsync(_server);
        // The query is written out by hand because ClaimAsync can send only one amount. Both
        // values are valid and equal, so the repetition alone is the reason for the refusal.
        var twice = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/VillageReward/AddReward?amount=1&amount=1", bearer: player.AccessToken);
        Assert.Equal("InvalidAmount", twice.AssertProblem(HttpStatusCode.BadRequest));
        // The amount is valid in each round, which leaves the id as the only thing to refuse.
        foreach (var id in new[] { "", "node-1", "'; DROP TABLE players; --" })
            Assert.Equal("InvalidRequest", (await ClaimAsync(_server, player, "1", id)).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(0, Claimed(await StateAsync(_server, player)));
        // Without an id a claim is counted as it comes.
        Assert.Equal(1, Claimed(await ClaimAsync(_server, player, "1")));
        // Two identical requests without an id count twice, 1 and then 2; only an id makes a
        // repeat recognisable.
        Assert.Equal(2, Claimed(await ClaimAsync(_server, player, "1")));
    }

    /// <summary>
    /// The end is inclusive: after 3599 of 3600 seconds the session still runs, at 3600 it is over.
    /// A length of zero or below means no expiry, tried with a jump of thirty days.
    /// </summary>
    [Theory]
    [InlineData("3600", 3599, false)]
    [InlineData("3600", 3600, true)]
    [InlineData("0", 86400 * 30, false)]  // 0 never expires
    [InlineData("-5", 86400 * 30, false)]
    public async Task A_session_runs_on_the_servers_clock_and_a_new_one_starts_with_the_first_claim_after_expiry(string length, int later, bool expired)
    {
        // The length is read from the settings at start, so each row needs a server of its own
        // with a changed copy of the limits.
        using var server = new ServerFixture(new Dictionary<string, string>(SmallLimits) { ["villageReward:sessionLengthInSeconds"] = length });
        var player = await Api.GuestAsync(server);
        // The clock stands still between the two claims, which fill the session to 3 + 2 = 5, so
        // this start time holds for both.
        var started = Started(await ClaimAsync(server, player, "3", NewId()));
        Assert.Equal(5, Claimed(await ClaimAsync(server, player, "2", NewId())));

        player = await LaterAsync(server, TimeSpan.FromSeconds(later));
        var state = await StateAsync(server, player);
        // Expiry already shows in a plain read, as zero claimed and no start, before a new claim
        // opens the next session.
        Assert.Equal(expired ? 0 : 5, Claimed(state));
        Assert.Equal(expired ? default : started, Started(state));
        // The lifetime total outlives the session; only the session's own counter drops to zero.
        Assert.Equal(5, state.Body.GetProperty("totalClaimed").GetInt32());

        var again = await ClaimAsync(server, player, "3", NewId());
        if (!expired)
        {
            Assert.Equal("ClaimLimitReached", again.AssertProblem(HttpStatusCode.BadRequest));
            return;
        }
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(3, Claimed(again));
        Assert.Equal(server.Clock.GetUtcNow(), Started(again));
        // 5 from the expired session and 3 from the new one.
        Assert.Equal(8, again.Body.GetProperty("totalClaimed").GetInt32());
    }

    /// <summary>
    /// The times matter here: the grant is at 0:00 and the refusal at 0:01, the first jump leads to
    /// 23:01 and the second to 24:01, exactly a day after the refusal.
    /// </summary>
    [Fact]
    public async Task A_repeated_claim_id_gets_its_first_answer_for_a_day_and_counts_once()
    {
        var player = await Api.GuestAsync(_server);
        var granted = NewId();
        var first = await ClaimAsync(_server, player, "2", granted);
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        var repeated = await ClaimAsync(_server, player, "2", granted);
        Assert.Equal(HttpStatusCode.OK, repeated.Status);
        // The whole body is compared, so a repeat returns the stored answer and not one rebuilt
        // from the current state.
        Assert.Equal(first.Text, repeated.Text);
        // The id names the claim, whatever amount a repeat carries.
        Assert.Equal(first.Text, (await ClaimAsync(_server, player, "3", granted.ToUpperInvariant())).Text);
        // Three requests under one id, the last in upper case and with another amount, still count
        // as the single claim of 2.
        Assert.Equal(2, Claimed(await StateAsync(_server, player)));

        var refused = NewId();
        // 9 is over the node's maximum of 3. The refusal is stored under the id too, so the repeat
        // with a valid amount of 1 gets the same refusal.
        var refusal = await ClaimAsync(_server, player, "9", refused);
        Assert.Equal("InvalidAmount", refusal.AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(refusal.Text, (await ClaimAsync(_server, player, "1", refused)).Text);
        Assert.Equal(2, Claimed(await StateAsync(_server, player)));

        // Past the session (an hour) but within the day: still the first answers.
        player = await LaterAsync(_server, TimeSpan.FromHours(23));
        Assert.Equal(first.Text, (await ClaimAsync(_server, player, "2", granted)).Text);
        Assert.Equal(refusal.Text, (await ClaimAsync(_server, player, "1", refused)).Text);
        // Replaying the answers neither counts gems nor opens a new session in place of the one
        // that expired.
        Assert.Equal(0, Claimed(await StateAsync(_server, player)));

        // A day after the refusal the id is forgotten, and a claim under it is a new one.
        player = await LaterAsync(_server, TimeSpan.FromMinutes(60));
        var anew = await ClaimAsync(_server, player, "1", refused);
        Assert.Equal(HttpStatusCode.OK, anew.Status);
        Assert.Equal(1, Claimed(anew));
        // The first grant of 2 plus this 1; the replays in between added nothing.
        Assert.Equal(3, anew.Body.GetProperty("totalClaimed").GetInt32());
    }

    /// <summary>
    /// Both players use the same id but claim different amounts, so an answer stored under the id
    /// alone would show up as 3 for the second player.
    /// </summary>
    [Fact]
    public async Task Claim_ids_and_sessions_are_each_players_own()
    {
        var one = await Api.GuestAsync(_server, "device-1");
        var two = await Api.GuestAsync(_server, "device-2");
        var id = NewId();
        Assert.Equal(3, Claimed(await ClaimAsync(_server, one, "3", id)));
        Assert.Equal(2, Claimed(await ClaimAsync(_server, two, "2", id)));
        Assert.Equal(3, Claimed(await StateAsync(_server, one)));
        Assert.Equal(two.PlayerId, (await StateAsync(_server, two)).Str("playerId"));
    }

    /// <summary>
    /// Amount and claim id are valid in these rows, so the missing or unreadable token is the only
    /// ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("GET", "VillageReward/GetConfig", null)]
    [InlineData("GET", "VillageReward/GetConfig", "not-a-token")]
    [InlineData("POST", "VillageReward/AddReward?amount=1", null)]
    [InlineData("POST", "VillageReward/AddReward?amount=1&claimId=8a1f1f9e-7d0b-4f55-9a6e-1c2b3d4e5f60", "not-a-token")]
    public async Task Both_endpoints_want_a_live_bearer_token(string method, string path, string? bearer)
    {
        var reply = await Api.SendAsync(_server, new HttpMethod(method), "pomelund/app/" + path, bearer: bearer);
        Assert.Equal("Unauthorized", reply.AssertProblem(HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// Twenty-four claims of 1 with different ids go alternately to two servers, twelve each.
    /// Exactly 5 may succeed, which holds only if checking and counting are one step in the shared
    /// database and not in a server's memory.
    /// </summary>
    [Fact]
    public async Task Concurrent_claims_of_one_player_on_two_servers_sharing_the_database_never_pass_the_limit()
    {
        var shared = Directory.CreateTempSubdirectory("pomelund-village-reward-").FullName;
        try
        {
            var settings = new Dictionary<string, string>(SmallLimits) { [ServerOptions.DataDirKey] = shared };
            using var a = new ServerFixture(settings);
            using var b = new ServerFixture(settings);
            // The player signs in at the first server only, so the second must accept that token
            // as well.
            var player = await Api.GuestAsync(a);
            var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => ClaimAsync(i % 2 == 0 ? a : b, player, "1", NewId())));
            // Any other status, such as a 401 from the second server or a 500 from a busy
            // database, fails here before the grants are counted.
            Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.BadRequest }));
            Assert.Equal(5, replies.Count(r => r.Status == HttpStatusCode.OK));
            Assert.Equal(5, Claimed(await StateAsync(b, player)));
            Assert.Equal(5, (await StateAsync(a, player)).Body.GetProperty("totalClaimed").GetInt32());
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the servers are
            // disposed, and on Windows an open file blocks the delete. Both servers were declared
            // inside the try, so they are gone by now.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(shared, recursive: true);
        }
    }

    /// <summary>
    /// Starts three servers one after another on the same folder: with defaults, with one changed
    /// limit, and without settings again.
    /// </summary>
    [Fact]
    public async Task The_limits_live_in_the_database_and_the_settings_change_them_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("pomelund-village-reward-").FullName;
        try
        {
            Guid defaultId, changedId;
            using (var plain = new ServerFixture(new Dictionary<string, string> { [ServerOptions.DataDirKey] = folder }))
            {
                var config = (await StateAsync(plain, await Api.GuestAsync(plain))).Body.GetProperty("config");
                Assert.Equal((3600, 12, 50, 3), (config.GetProperty("sessionLengthInSeconds").GetInt32(), config.GetProperty("sessionClaimLimit").GetInt32(),
                    config.GetProperty("luckInPercent").GetInt32(), config.GetProperty("rewardNodeMaxClaim").GetInt32()));
                defaultId = config.GetProperty("id").GetGuid();
            }
            // Configuration keys ignore case, so the capital L still reaches luckInPercent. The
            // other limits keep their stored values, such as 12 for the session.
            using (var changed = new ServerFixture(new Dictionary<string, string> { [ServerOptions.DataDirKey] = folder, ["villageReward:LuckInPercent"] = "100" }))
            {
                var config = (await StateAsync(changed, await Api.GuestAsync(changed))).Body.GetProperty("config");
                Assert.Equal(100, config.GetProperty("luckInPercent").GetInt32());
                Assert.Equal(12, config.GetProperty("sessionClaimLimit").GetInt32());
                changedId = config.GetProperty("id").GetGuid();
                // A changed limit gives the configuration a new id, while the plain restart below
                // keeps the id along with the values.
                Assert.NotEqual(defaultId, changedId);
            }
            // A later start without the setting keeps what the database holds.
            using var later = new ServerFixture(new Dictionary<string, string> { [ServerOptions.DataDirKey] = folder });
            var kept = (await StateAsync(later, await Api.GuestAsync(later))).Body.GetProperty("config");
            Assert.Equal(100, kept.GetProperty("luckInPercent").GetInt32());
            Assert.Equal(changedId, kept.GetProperty("id").GetGuid());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows try a value over the range, one below it, a word, an exponent form that is refused
    /// although it equals 1000, and a misspelt key, which stops the start and is not passed over.
    /// </summary>
    [Theory]
    [InlineData("luckInPercent", "101", "from 0 to 100")]
    [InlineData("sessionClaimLimit", "-1", "from 0 to")]
    [InlineData("rewardNodeMaxClaim", "three", "whole number")]
    [InlineData("sessionLengthInSeconds", "1e3", "whole number")]
    [InlineData("sessionClaimLimits", "5", "not a setting")]
    public void A_setting_that_is_no_limit_stops_the_start_with_its_name(string key, string value, string expected)
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["villageReward:" + key] = value }).Build();
        // The stored limits are valid themselves, so the exception can come only from the setting.
        var stored = new VillageRewardConfig(Guid.NewGuid(), 3600, 12, 50, 3);
        var e = Assert.Throws<StartupException>(() => VillageRewardSettings.Apply(stored, settings));
        Assert.Contains(key, e.Message);
        Assert.Contains(expected, e.Message);
    }
}
