using Account.Auth;
using Economy;
using Game.Tests.Village;
using Shop;

namespace Server.Tests;

/// <summary>
/// The game's shop service over its real REST client, signed in as a guest, against the server's own catalogue:
/// confirmed gem purchases, with their replies lost on the way back.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ShopClientTests : IDisposable
{
    const string CoinPack = "all_coin_sm01";
    const string DoubleHarvest = "caf_pow_collectx201";

    readonly ServerFixture _server = new();
    readonly VillageWorld _world = new();
    readonly LoseReplies _transport = new();
    Session _session = null!;

    public void Dispose()
    {
        _world.Dispose();
        // The engine's context is this thread's until now: the server's stop must not wait on a frame that never comes.
        SynchronizationContext.SetSynchronizationContext(null);
        _server.Dispose();
    }

    /// <summary>Lets a purchase reach the server, then loses its reply, as a dropped connection would, the next so many times.</summary>
    sealed class LoseReplies() : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Lose;
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (!request.RequestUri!.AbsolutePath.EndsWith(ShopService.PurchaseShopItemWithGemPath, StringComparison.Ordinal)) return response;
            Bodies.Add(await request.Content!.ReadAsStringAsync(cancellationToken));
            if (Lose == 0) return response;
            Lose--;
            response.Dispose();
            throw new HttpRequestException("The connection was reset.");
        }
    }

    T Run<T>(Task<T> task)
    {
        for (var i = 0; i < 4000 && !task.Wait(5); i++) _world.Farm.Host.Step();
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    void Run(Task task) => Run(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskContinuationOptions.ExecuteSynchronously));

    ShopService OnlineShop()
    {
        _session = Run(Api.GuestAsync(_server));
        var tokens = new AuthTokenProvider();
        tokens.SetAccessToken(_session.AccessToken);
        var http = new HttpHelper(_server.ApiAddress.ToString(), tokens, httpClient: new HttpClient(_transport, disposeHandler: false));
        var shop = new ShopService(() => http);
        Run(shop.InitShopData(offline: false, CancellationToken.None));
        Assert.True(shop.IsOnlineShopData);
        return shop;
    }

    /// <summary>The purchase as the gem popup's confirmation starts it.</summary>
    (bool Succeeded, string? Error) Confirm(ShopService shop, string key)
    {
        var outcome = new TaskCompletionSource<(bool, string?)>();
        var item = shop.GetItemByKey(key)!;
        Run(shop.ConfirmSoftCurrencyPurchaseAsync(item, () => outcome.TrySetResult((true, null)), e => outcome.TrySetResult((false, e))));
        return Run(outcome.Task);
    }

    (long Coin, long Gem) Wallet => (_world.Player.Coin, _world.Player.Gem);

    string[] OnServer() => Run(MarketTests.OwnedKeysAsync(_server, _session));

    [Fact]
    public void A_coin_pack_and_a_power_up_are_bought_for_gems_and_charged_once_when_a_reply_is_lost_and_retried()
    {
        var shop = OnlineShop();
        Assert.Contains(shop.Items!, i => i.Key == ShopService.SpecialOfferWithoutPowerUpKey);
        _world.Player.ChangeCurrencyValue(CurrencyType.Gem, 10);
        var before = Wallet;

        _transport.Lose = 1;
        Assert.Equal((true, null), Confirm(shop, CoinPack));
        Assert.Equal((true, null), Confirm(shop, DoubleHarvest));

        // The retry went under the same id; the server recorded each purchase once, and the wallet paid once.
        Assert.Equal(3, _transport.Bodies.Count);
        Assert.Equal(_transport.Bodies[0], _transport.Bodies[1]);
        Assert.Equal([CoinPack, DoubleHarvest], OnServer());
        Assert.Equal((before.Coin + 100, before.Gem - 2 - 6), Wallet);
        Assert.True(_world.Player.CollectDoubleSuperPower().isPermanent);
        Assert.True(shop.IsAlreadyPurchasedPowerUp(shop.GetItemByKey(DoubleHarvest)));
        Assert.Empty(ShopService.ReadPending());
    }

    [Fact]
    public void A_purchase_whose_every_reply_was_lost_waits_and_is_settled_once_when_asked_again()
    {
        var shop = OnlineShop();
        var before = Wallet;

        _transport.Lose = 3;
        var (succeeded, error) = Confirm(shop, CoinPack);

        Assert.False(succeeded);
        Assert.True(ShopService.IsPurchaseNotConfirmedError(error));
        Assert.Equal(before, Wallet);
        Assert.Single(ShopService.ReadPending());
        Assert.Equal([CoinPack], OnServer());

        Run(shop.ResendPendingPurchasesAsync());
        Run(shop.ResendPendingPurchasesAsync());

        // Three attempts lost, one answered: all under the one id, and the second resend had nothing left to ask.
        Assert.Equal(4, _transport.Bodies.Count);
        Assert.Single(_transport.Bodies.Distinct());
        Assert.Equal([CoinPack], OnServer());
        Assert.Equal((before.Coin + 100, before.Gem - 2), Wallet);
        Assert.Empty(ShopService.ReadPending());
    }

    [Fact]
    public void A_power_up_the_server_knows_as_owned_is_refused_and_nothing_is_charged()
    {
        var shop = OnlineShop();
        Assert.Equal(System.Net.HttpStatusCode.OK, Run(MarketTests.BuyAsync(_server, _session, DoubleHarvest, Guid.NewGuid().ToString())).Status);
        var before = Wallet;

        var (succeeded, error) = Confirm(shop, DoubleHarvest);

        Assert.False(succeeded);
        Assert.Contains("already owns", error);
        Assert.Equal(before, Wallet);
        Assert.False(_world.Player.CollectDoubleSuperPower().isPermanent);
        Assert.Empty(ShopService.ReadPending());
    }
}
