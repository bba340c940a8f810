/*
 * Checks that two servers on one PostgreSQL database behave as one, for sign-in, token refresh,
 * phone codes, merges, purchases and reward claims. The constructor starts both fixtures on a
 * shared database; a test signs in a guest and gets from Clients one game client per instance with
 * the same access token. It then takes turns between them or sends the same request to both at
 * once. Clock and sent messages belong to each fixture, so Advance moves both clocks and a code is
 * read from the instance that sent it.
 */
using System.Net;
using Account.Auth;
using Server.Tests.Postgres;
using Shop;
using VillageReward;
using RewardService = VillageReward.VillageReward;

namespace Server.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database, each on its own loopback port, and the game's own REST clients
/// going to one and then the other, as a player behind a balancing address would.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TwoInstanceTests : IDisposable
{
    const string Phone = "09121234567";

    readonly TestPostgres? _database;
    readonly ServerFixture? _a, _b;

    public TwoInstanceTests()
    {
        // TestPostgres throws when no server is named, so the fields stay null and construction
        // still succeeds.
        if (TestPostgres.Server == null) return;
        _database = new TestPostgres();
        // The connection string is the only setting given, and both instances get the same one.
        var settings = new Dictionary<string, string> { [ServerOptions.DatabaseKey] = _database.ConnectionString };
        _a = new ServerFixture(settings);
        _b = new ServerFixture(settings);
    }

    /// <summary>
    /// Valid only in tests marked PostgresFact, which are skipped in the case where the fields are
    /// null.
    /// </summary>
    ServerFixture A => _a!;
    ServerFixture B => _b!;

    public void Dispose()
    {
        // The servers stop before the database they use is dropped.
        _a?.Dispose();
        _b?.Dispose();
        _database?.Dispose();
    }

    /// <summary>The game's client of one instance, sending the bearer token it is given.</summary>
    sealed class GameClient
    {
        public readonly AuthTokenProvider Tokens = new();
        public readonly HttpHelper Http;
        public readonly AuthApi Auth;

        public GameClient(ServerFixture server)
        {
            // One helper sends no token and the other takes it from Tokens. Each has its own
            // handler, and so its own connections.
            var publicHttp = new HttpHelper(server.ApiAddress.ToString(), httpClient: new HttpClient(new SocketsHttpHandler()));
            Http = new HttpHelper(server.ApiAddress.ToString(), Tokens, httpClient: new HttpClient(new SocketsHttpHandler()));
            Auth = new AuthApi(publicHttp, Http);
        }
    }

    /// <summary>A client of each instance, both holding the access token given.</summary>
    static (GameClient A, GameClient B) Clients(ServerFixture a, ServerFixture b, string accessToken)
    {
        // Only the access token is stored in the clients; tests pass refresh tokens by hand.
        var clients = (new GameClient(a), new GameClient(b));
        clients.Item1.Tokens.SetAccessToken(accessToken);
        clients.Item2.Tokens.SetAccessToken(accessToken);
        return clients;
    }

    /// <summary>
    /// Moving one clock alone would make the instances disagree about the age of a token or code.
    /// </summary>
    void Advance(TimeSpan by)
    {
        A.Clock.Advance(by);
        B.Clock.Advance(by);
    }

    async Task<AuthResponse> GuestAsync(ServerFixture server, string device = "device-1")
    {
        var signedIn = await new GameClient(server).Auth.GuestLoginAsync(device, PurchaseMarket.CafeBazaar, default);
        Assert.True(signedIn.IsSuccess, signedIn.Error);
        return signedIn.Data!;
    }

    [PostgresFact]
    public async Task A_guest_signed_in_on_one_refreshes_on_the_other_and_a_rotated_token_is_answered_by_the_grace_then_revokes_the_chain()
    {
        var guest = await GuestAsync(A);
        var (onA, onB) = Clients(A, B, guest.AccessToken);

        // B has to accept and rotate a token that A issued, which it can know only through the
        // database.
        var rotated = await onB.Auth.RefreshAsync(guest.RefreshToken, default);
        Assert.True(rotated.IsSuccess, rotated.Error);
        Assert.Equal(guest.Player!.Id, rotated.Data!.Player!.Id);

        // The first token again, its reply taken as lost: the other instance answers it within the grace.
        Advance(TimeSpan.FromSeconds(30));
        // The rotation took place on B 30 seconds ago, yet A must still answer the old token.
        var again = await onA.Auth.RefreshAsync(guest.RefreshToken, default);
        Assert.True(again.IsSuccess, again.Error);
        Assert.True(await Api.AcceptedAsync(B, again.Data!.AccessToken));

        // Now 30 + 31 = 61 seconds have passed since the rotation, which is beyond the grace.
        Advance(TimeSpan.FromSeconds(31));
        var stolen = await onB.Auth.RefreshAsync(guest.RefreshToken, default);
        Assert.Equal(401, stolen.StatusCode);
        // The late reuse was seen by B, but A must refuse both access tokens and the newest
        // refresh token too.
        foreach (var access in new[] { rotated.Data.AccessToken, again.Data.AccessToken })
            Assert.False(await Api.AcceptedAsync(A, access));
        Assert.Equal(401, (await onA.Auth.RefreshAsync(again.Data.RefreshToken, default)).StatusCode);
    }

    [PostgresFact]
    public async Task Five_wrong_codes_spread_over_both_instances_void_the_code_on_both()
    {
        var guest = await GuestAsync(A);
        var (onA, onB) = Clients(A, B, guest.AccessToken);
        Assert.True((await onA.Auth.SendOtpAsync(Phone, default)).IsSuccess);
        var code = A.Sms.LastCode(Phone);
        // Picks a guess that cannot be the real code by chance.
        var wrong = code == "000000" ? "111111" : "000000";

        var left = new List<string>();
        // Tries 0, 2 and 4 go to B and 1 and 3 to A, so neither instance sees five itself. Only a
        // shared count reaches the limit.
        for (var i = 0; i < 5; i++)
        {
            var tried = await (i % 2 == 0 ? onB : onA).Auth.VerifyOtpAsync(Phone, wrong, default);
            Assert.False(tried.IsSuccess);
            left.Add(tried.ProblemDetails!.ErrorType);
        }
        Assert.Equal(["InvalidOtp", "InvalidOtp", "InvalidOtp", "InvalidOtp", "OtpAttemptsExceeded"], left);
        // Even the right code is refused now, on both instances.
        foreach (var client in new[] { onA, onB })
            Assert.Equal("OtpAttemptsExceeded", (await client.Auth.VerifyOtpAsync(Phone, code, default)).ProblemDetails!.ErrorType);
    }

    [PostgresFact]
    public async Task One_merge_sent_to_both_instances_at_once_gives_one_outcome()
    {
        // This first account owns the phone number, so verifying it later as another guest calls
        // for a merge.
        var existing = await Api.LinkPhoneAsync(A, await Api.GuestAsync(A, "other-device"), Phone);
        var guest = await GuestAsync(B);
        var (onA, onB) = Clients(A, B, guest.AccessToken);
        Assert.True((await onB.Auth.SendOtpAsync(Phone, default)).IsSuccess);
        // B sent the code and A checks it, so the code is read from B's messages.
        var verified = await onA.Auth.VerifyOtpAsync(Phone, B.Sms.LastCode(Phone), default);
        Assert.True(verified.Data!.RequiresMerge);
        var target = verified.Data.ExistingPlayer!.Id;
        Assert.Equal(existing.Body.GetProperty("tokens").GetProperty("player").GetProperty("id").GetString(), target);

        // Both requests are started before either is awaited, so they can overlap in the database.
        var merges = await Task.WhenAll(onA.Auth.MergeAsync(target, MergeStrategy.KeepGuest, default), onB.Auth.MergeAsync(target, MergeStrategy.KeepGuest, default));
        Assert.All(merges, m => Assert.True(m.IsSuccess, m.Error));
        Assert.All(merges, m => Assert.Equal(target, m.Data!.Player!.Id));
        // As two merges in a row on one instance: the repeat revoked the pair the first gave.
        var accepted = await Task.WhenAll(merges.Select(m => Api.AcceptedAsync(A, m.Data!.AccessToken)));
        // Either merge may come first, so the test asks only that exactly one of the two new
        // tokens still works.
        Assert.Single(accepted, live => live);
        Assert.False(await Api.AcceptedAsync(B, guest.AccessToken));
    }

    [PostgresFact]
    public async Task One_purchase_id_sent_to_both_instances_at_once_is_charged_once()
    {
        var guest = await GuestAsync(A);
        var (onA, onB) = Clients(A, B, guest.AccessToken);
        // The id is made once and shared, which marks the two requests as one purchase.
        var purchase = new { key = "all_coin_sm01", purchaseId = Guid.NewGuid().ToString("D") };

        // Without client retries, each instance gets the request exactly once.
        var replies = await Task.WhenAll(new[] { onA, onB }.Select(c =>
            c.Http.PostJsonAsync<object, PurchasedItemResponse>("/Market/PurchaseShopItemWithGem", purchase, retries: 0)));
        Assert.All(replies, r => Assert.True(r.IsSuccess, r.Error));
        // Equal raw text means that the later request got the first one's answer repeated.
        Assert.Equal(replies[0].Raw, replies[1].Raw);
        Assert.Equal(["all_coin_sm01"], await MarketTests.OwnedKeysAsync(B, new Session(guest.AccessToken, guest.RefreshToken, guest.Player!.Id, default)));
    }

    [PostgresFact]
    public async Task One_claim_id_sent_to_both_instances_at_once_counts_once()
    {
        var guest = await GuestAsync(A);
        var (onA, onB) = Clients(A, B, guest.AccessToken);
        // The amount is 2, so a claim counted twice would give 4 in the final check.
        var claim = new Dictionary<string, string> { ["amount"] = "2", ["claimId"] = Guid.NewGuid().ToString("D") };

        var replies = await Task.WhenAll(new[] { onA, onB }.Select(c =>
            c.Http.PostAsync<PlayerVillageRewardResponse>(RewardService.AddRewardPath, claim, retries: 0)));
        Assert.All(replies, r => Assert.True(r.IsSuccess, r.Error));
        Assert.Equal(replies[0].Raw, replies[1].Raw);
        // Reads the stored state afresh, as equal replies alone would not show what was counted.
        var state = await onB.Http.GetAsync<PlayerVillageRewardResponse>("/VillageReward/GetConfig", retries: 0);
        Assert.Equal((2, 2), (state.Data!.TotalClaimed, state.Data.ClaimedInThisSession));
    }
}
