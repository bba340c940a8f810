using Account.Auth;
using Game.Tests.Village;
using VillageReward;
using RewardService = VillageReward.VillageReward;

namespace Server.Tests;

/// <summary>
/// The game's reward service over its real REST client, signed in as a guest through the game's own sign-in call,
/// against the server on limits of 5 gems a session and 3 a node.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class VillageRewardClientTests : IDisposable
{
    readonly ServerFixture _server = new(new Dictionary<string, string>
    {
        ["villageReward:sessionClaimLimit"] = "5",
        ["villageReward:rewardNodeMaxClaim"] = "3",
    });
    readonly VillageWorld _world = new();
    readonly DropOneReply _transport = new();

    public void Dispose()
    {
        _world.Dispose();
        // The engine's context is this thread's until now: the server's stop must not wait on a frame that never comes.
        SynchronizationContext.SetSynchronizationContext(null);
        _server.Dispose();
    }

    /// <summary>Lets a request reach the server, then loses its reply once, as a dropped connection would.</summary>
    sealed class DropOneReply() : DelegatingHandler(new SocketsHttpHandler())
    {
        public bool DropNextReply;
        public int Claims;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (!request.RequestUri!.AbsolutePath.EndsWith(RewardService.AddRewardPath, StringComparison.Ordinal)) return response;
            Claims++;
            if (!DropNextReply) return response;
            DropNextReply = false;
            response.Dispose();
            throw new HttpRequestException("The connection was reset.");
        }
    }

    /// <summary>Steps frames (which resume the game's awaits) until the task ends.</summary>
    T Run<T>(Task<T> task)
    {
        for (var i = 0; i < 2000 && !task.Wait(5); i++) _world.Farm.Host.Step();
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    RewardService SignedIn()
    {
        var publicHttp = new HttpHelper(_server.ApiAddress.ToString(), httpClient: new HttpClient(new SocketsHttpHandler()));
        var auth = Run(new AuthApi(publicHttp, publicHttp).GuestLoginAsync("device-e2e", PurchaseMarket.CafeBazaar, default));
        Assert.True(auth.IsSuccess, auth.Error);
        var tokens = new AuthTokenProvider();
        tokens.SetAccessToken(auth.Data!.AccessToken);
        var http = new HttpHelper(_server.ApiAddress.ToString(), tokens, httpClient: new HttpClient(_transport, disposeHandler: false));
        VillageRewardSignIn.IsAuthenticated = () => true;
        // The device's clock agrees with the server's, which the test holds still.
        var service = new RewardService(http, _world.Player, default) { UtcNow = _server.Clock.GetUtcNow };
        Run(service.InitializeAsync(default).ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously));
        Assert.True(service.IsReady);
        return service;
    }

    static string NewId() => Guid.NewGuid().ToString();

    [Fact]
    public void A_granted_claim_pays_once_and_refused_ones_pay_nothing()
    {
        var service = SignedIn();
        Assert.Equal(5, service.RemainingClaimAmount());
        var gems = _world.Player.Gem;

        Assert.True(Run(service.ClaimRewardAsync(3, default, NewId())));
        Assert.Equal(gems + 3, _world.Player.Gem);
        Assert.Equal(3, service.PlayerState!.ClaimedInThisSession);
        Assert.Equal(2, service.RemainingClaimAmount());

        // Past the node maximum, or past what the session has left: the client refuses before asking.
        Assert.False(Run(service.ClaimRewardAsync(4, default, NewId())));
        Assert.False(Run(service.ClaimRewardAsync(3, default, NewId())));
        Assert.Equal(1, _transport.Claims);

        // The server counted claims made elsewhere: it refuses, and nothing is paid.
        var elsewhere = Run(Api.GuestAsync(_server, "device-e2e"));
        Assert.Equal(System.Net.HttpStatusCode.OK, Run(VillageRewardTests.ClaimAsync(_server, elsewhere, "2")).Status);
        Assert.False(Run(service.ClaimRewardAsync(1, default, NewId())));
        Assert.Equal(2, _transport.Claims);
        Assert.Equal(gems + 3, _world.Player.Gem);
        Assert.Contains(_world.Farm.Host.Log.Errors, e => e.StartsWith("[VillageReward] Reward claim failed: ") && e.Contains("session has left"));
    }

    [Fact]
    public void A_claim_whose_reply_was_lost_is_retried_under_its_id_counted_once_and_paid_once()
    {
        var service = SignedIn();
        var gems = _world.Player.Gem;
        var id = NewId();
        _transport.DropNextReply = true;
        Assert.True(Run(service.ClaimRewardAsync(2, default, id)));
        Assert.Equal(2, _transport.Claims);
        Assert.Equal(gems + 2, _world.Player.Gem);
        Assert.Equal(2, service.PlayerState!.ClaimedInThisSession);

        // The same node's claim asked again: the server's first answer, nothing counted or paid.
        Assert.True(Run(service.ClaimRewardAsync(2, default, id)));
        Assert.Equal(gems + 2, _world.Player.Gem);
        Assert.Equal(2, service.PlayerState.ClaimedInThisSession);
        Assert.Equal(3, service.RemainingClaimAmount());
    }
}
