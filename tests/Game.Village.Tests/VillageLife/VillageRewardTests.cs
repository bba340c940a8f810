/*
 * Tests the village reward from its arithmetic up to taps on the screen. The first tests feed
 * VillageReward a server state or call PlanNodes directly; the next ones run claims against a
 * FakeRewardServer, with Online building the service and Run stepping frames until a claim has its
 * answer. The last group plays in a VillageScreenGame, where GoOnline swaps the game's own service
 * for one on the fake server before the village is entered. Throughout, gems paid, requests sent
 * and errors logged are checked together, because a claim must agree on all three.
 */
using Account.Auth;
using Economy;
using Engine;
using Game.Tests.Village;
using Game.Tests.VillageScreen;
using VillageReward;
using Service = VillageReward.VillageReward;

namespace Game.Tests.VillageLife;

public class VillageRewardTests
{
    /// <summary>
    /// A fixed clock makes session ages exact, so 3599 and 3600 seconds fall on either side of the
    /// expiry without depending on the run's speed.
    /// </summary>
    static readonly DateTimeOffset Now = new(2025, 5, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A null start leaves SessionStartedAt at its default, which stands for having no session.
    /// </summary>
    static PlayerVillageRewardResponse State(int limit, int claimed, int length, int? startedSecondsAgo, int maxClaim = 5) => new()
    {
        Config = new VillageRewardConfigResponse { SessionClaimLimit = limit, SessionLengthInSeconds = length, RewardNodeMaxClaim = maxClaim, LuckInPercent = 100 },
        ClaimedInThisSession = claimed,
        SessionStartedAt = startedSecondsAgo is { } ago ? Now.AddSeconds(-ago) : default,
    };

    /// <summary>
    /// Remaining is the limit less the claimed count, kept between 0 and the limit: 10 - 4 = 6, a
    /// count of -3 still gives 10, and 3 - 5 gives 0. An expired session gives the whole limit
    /// back, so the second row expects 10 and not 6.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 3600, 10, 6, false)]
    [InlineData(10, 4, 3600, 3600, 10, true)]   // at the session's end it has run out
    [InlineData(10, 4, 3600, 3599, 6, false)]
    [InlineData(10, 4, 0, 1_000_000, 6, false)] // a length of 0 never expires: only the server's count matters
    [InlineData(10, 4, 3600, null, 6, false)]    // no session yet
    [InlineData(10, -3, 3600, 10, 10, false)]
    [InlineData(3, 5, 3600, 10, 0, false)]
    public void What_remains_follows_the_servers_count_until_the_session_expires(int limit, int claimed, int length, int? ago, int remaining, bool expired)
    {
        using var world = new VillageWorld();
        var service = new Service(null, world.Player, default) { UtcNow = () => Now };
        // Before a state is applied there is no limit to draw on, so nothing can be claimed.
        Assert.Equal(0, service.RemainingClaimAmount());
        service.ApplyState(State(limit, claimed, length, ago));
        Assert.Equal(expired, service.HasCurrentSessionExpired());
        Assert.Equal(remaining, service.RemainingClaimAmount());
    }

    /// <summary>
    /// At luck 100 each spot is wanted, so the gems or the spots set the count. Three gems on five
    /// spots make three nodes of one; seven gems on two spots with at most 2 each place no more
    /// than 4 gems. No gems left, or a node maximum of 0, gives an empty plan.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 3, 5, 3, 3)]   // three nodes of one gem each: each later node must still get one
    [InlineData(5, 0, 10, 5, 0, 0)]
    [InlineData(5, -20, 10, 5, 0, 0)]
    [InlineData(5, 150, 20, 3, 5, 5)]  // above 100 every spot is taken
    [InlineData(2, 100, 7, 2, 2, 2)]   // two nodes of one or two gems; the rest is not placed
    [InlineData(4, 100, 0, 3, 0, 0)]
    [InlineData(4, 100, 9, 0, 0, 0)]
    public void Nodes_take_spots_by_luck_and_share_what_remains(int spots, int luck, int remaining, int maxClaim, int minNodes, int maxNodes)
    {
        var places = Enumerable.Range(0, spots).ToList();
        for (var seed = 0; seed < 40; seed++)
        {
            // Seeding before each plan makes a failing layout repeatable.
            Engine.Random.InitState(seed);
            var plan = VillageRewardUi.PlanNodes(places, remaining, luck, maxClaim);
            Assert.InRange(plan.Count, minNodes, maxNodes);
            // The Math.Max keeps the range valid for the row whose maximum is 0; its plan is
            // empty, so no amount is compared there.
            Assert.All(plan, p => Assert.InRange(p.Amount, 1, Math.Max(maxClaim, 1)));
            Assert.True(plan.Sum(p => p.Amount) <= remaining);
            Assert.Equal(plan.Count, plan.Select(p => p.Spot).Distinct().Count());
            if (spots == 5 && remaining == 3) Assert.All(plan, p => Assert.Equal(1, p.Amount));
        }
    }

    /// <summary>Steps frames (which resume the awaits begun in one) until the claim has its answer.</summary>
    static bool Run(VillageWorld world, Task<bool> task)
    {
        // Each turn waits up to 5 ms for work on other threads, then steps a frame for
        // continuations that need one. After 200 turns the assertion below fails instead of the
        // test hanging.
        for (var i = 0; i < 200 && !task.Wait(5); i++) world.Farm.Host.Step();
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    static (Service Service, FakeRewardServer Server) Online(VillageWorld world, Action<FakeRewardServer>? setUp = null)
    {
        var server = new FakeRewardServer();
        // The server is set up before the service initializes, so its first answer already carries
        // the wanted limit.
        setUp?.Invoke(server);
        VillageRewardSignIn.IsAuthenticated = () => true;
        var service = new Service(server, world.Player, default);
        // The continuation only turns the result into the bool that Run expects. It yields true
        // even when initialization fails, so a test that cares must check IsReady or the log.
        Run(world, service.InitializeAsync(default).ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously));
        return (service, server);
    }

    [Fact]
    public void A_granted_claim_pays_its_gems_once_and_a_refused_or_bad_one_pays_nothing()
    {
        using var world = new VillageWorld();
        var (service, server) = Online(world, s => s.Limit = 4);
        Assert.True(service.IsReady);
        var gems = world.Player.Gem;

        Assert.True(Run(world, service.ClaimRewardAsync(3, default, "node-1")));
        Assert.Equal(gems + 3, world.Player.Gem);
        Assert.Equal("3", server.Requests[^1].Query!["amount"]);
        Assert.Equal("node-1", server.Requests[^1].Query!["claimId"]);
        Assert.Equal(1, service.RemainingClaimAmount());

        // Over the limit the client knows: refused before any call. A bad amount likewise.
        foreach (var amount in new[] { 2, 0, -1 })
            Assert.False(Run(world, service.ClaimRewardAsync(amount, default, "node-x" + amount)));
        // Still the one granted claim: amounts 2, 0 and -1 never reached the server.
        Assert.Equal(1, server.Claims);

        // Claims made elsewhere leave the server less than the client believes: the server refuses, nothing is paid.
        server.Claimed = 4;
        // The client still believes 1 gem is left (4 - 3), so this claim passes its own check and
        // the refusal has to come from the server.
        Assert.False(Run(world, service.ClaimRewardAsync(1, default, "node-2")));
        Assert.Equal(gems + 3, world.Player.Gem);
        Assert.Contains(world.Farm.Host.Log.Errors, e => e.StartsWith("[VillageReward] Reward claim failed: BadRequest"));
    }

    [Fact]
    public void A_lost_reply_asked_again_is_counted_and_paid_once()
    {
        using var world = new VillageWorld();
        var (service, server) = Online(world);
        var gems = world.Player.Gem;
        server.LoseNextReply = true;
        Assert.True(Run(world, service.ClaimRewardAsync(2, default, "node-1")));
        // Two requests arrived, the lost one and its repeat, but the shared claim id lets the
        // server count the 2 gems once.
        Assert.Equal(2, server.Claims);
        Assert.Equal(2, server.Claimed);
        Assert.Equal(gems + 2, world.Player.Gem);

        // The same node's claim asked once more is answered with the first answer and pays nothing more.
        Assert.True(Run(world, service.ClaimRewardAsync(2, default, "node-1")));
        Assert.Equal(2, server.Claimed);
        Assert.Equal(gems + 2, world.Player.Gem);
    }

    [Fact]
    public void A_second_burst_checked_against_the_first_claims_answer_sends_nothing()
    {
        using var world = new VillageWorld();
        var (service, server) = Online(world, s => s.Limit = 5);
        var hold = new TaskCompletionSource();
        // Holding the reply keeps the first claim open while the second is started.
        server.HoldNextReply = hold;
        var first = service.ClaimRewardAsync(2, default, "a");
        // 2 + 3 fits the limit of 5 exactly, so a single gem claimed elsewhere is enough to make
        // this one too large.
        var second = service.ClaimRewardAsync(3, default, "b");
        // Meanwhile the player claimed elsewhere: the first claim's answer leaves less than the second node holds.
        server.Claimed = 1;
        hold.SetResult();
        Assert.True(Run(world, first));
        Assert.False(Run(world, second));
        Assert.Equal(1, server.Claims);
        Assert.Contains("[VillageReward] Reward claim failed validation for amount 3.", world.Farm.Host.Log.Errors);
    }

    [Fact]
    public void An_answer_without_its_configuration_leaves_the_service_not_ready()
    {
        using var world = new VillageWorld();
        var (service, _) = Online(world, s => s.AnswerWithoutConfig = true);
        Assert.False(service.IsReady);
        Assert.Contains("[VillageReward] The server response did not contain a configuration.", world.Farm.Host.Log.Errors);
    }

    // ---- in the village ----------------------------------------------------------------------------

    static FakeRewardServer GoOnline(VillageScreenGame game, bool signedIn = true)
    {
        var server = new FakeRewardServer { Limit = 12, MaxClaim = 3, Luck = 100 };
        VillageRewardSignIn.IsAuthenticated = () => signedIn;
        // The game's existing service is disposed before another takes its place.
        GameManager.instance!.villageReward?.Dispose();
        GameManager.instance.InitializeVillageReward(server);
        game.Host.Step(2);
        return server;
    }

    /// <summary>
    /// A burst node is deactivated and so drops out of this list, although its object may still
    /// exist.
    /// </summary>
    static List<VillageRewardNode> Nodes(VillageScreenGame game) =>
        EngineObject.FindObjectsByType<VillageRewardNode>().Where(n => n.gameObject.activeInHierarchy).ToList();

    [Theory]
    [InlineData("no client")]
    [InlineData("not signed in")]
    public void Offline_the_village_has_no_nodes_and_nothing_is_asked_or_reported(string how)
    {
        using var game = new VillageScreenGame(enter: false);
        // With no client GoOnline is skipped and server stays null, so the request check below has
        // an empty list to look at.
        var server = how == "no client" ? null : GoOnline(game, signedIn: false);
        game.Enter();
        game.Host.Step(5);
        Assert.Empty(Nodes(game));
        Assert.Empty(server?.Requests ?? []);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void Online_a_visit_places_its_nodes_three_quick_taps_burst_one_and_the_gems_arrive_once()
    {
        using var game = new VillageScreenGame(enter: false);
        var server = GoOnline(game);
        game.Enter();
        var nodes = Nodes(game);
        // 12 gems at no more than 3 a node need at least 4 nodes, and at no less than 1 a node
        // make at most 12.
        Assert.InRange(nodes.Count, 4, 12);
        Assert.Equal(12, nodes.Sum(n => n.RewardAmount));
        Assert.Equal(nodes.Count, nodes.Select(n => n.ClaimId).Distinct().Count());

        var node = nodes[0];
        var gems = game.Player.Gem;
        // Brings the node under the camera so that the taps can hit it; the negative duration
        // makes the move immediate.
        game.Host.FindComponent<CameraPan2D>()!.FocusOnWorldPosition(node.transform.position, 7f, -1f, Engine.Tweening.Ease.Linear, null);
        game.Host.Step(2);
        for (var i = 0; i < 3; i++) game.Tap(node.gameObject);
        game.Host.AdvanceUnscaled(1f);
        game.Host.Step(3);
        Assert.False(node.gameObject.activeSelf);
        Assert.Equal(gems + node.RewardAmount, game.Player.Gem);
        Assert.Equal(node.ClaimId, server.Requests[^1].Query!["claimId"]);
        // Taps on a burst node are not heard.
        node.Click();
        game.Host.Step(3);
        Assert.Equal(1, server.Claims);

        // The next visit places a fresh set from what remains.
        game.Leave();
        game.Enter();
        Assert.Equal(12 - node.RewardAmount, Nodes(game).Sum(n => n.RewardAmount));
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// In the first row the taps come at 0, 1.2, 1.7 and 2.2 seconds. The 1.2 pause makes the
    /// second tap the first of a new series, so the third of that series is tap 4. In the second
    /// row the taps span 1.8 seconds yet still count, so the pause is measured from the previous
    /// tap and not from the first.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0f, 1.2f, 0.5f, 0.5f }, 4)] // a long pause restarts the series at the second tap
    [InlineData(3, new[] { 0f, 0.9f, 0.9f }, 3)]
    [InlineData(0, new[] { 0f }, 1)]                   // a count of 0 in the scene: the first tap bursts
    public void The_taps_must_follow_each_other_quickly(int required, float[] gaps, int burstAt)
    {
        using var game = new VillageScreenGame(enter: false);
        GoOnline(game);
        game.Enter();
        var node = Nodes(game)[0];
        node._requiredClickCount = required;
        for (var i = 0; i < gaps.Length; i++)
        {
            game.Host.AdvanceUnscaled(gaps[i]);
            node.Click();
            // Checked after each tap, so a burst that comes too early fails as well as one that
            // comes too late.
            Assert.Equal(i + 1 >= burstAt, node.ClaimStarted);
        }
    }
}
