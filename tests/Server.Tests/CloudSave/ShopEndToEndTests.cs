/*
 * Buys shop items for gems in a running game connected to a local server, then checks the
 * balances, the ownership and the saved copy. Buy starts a purchase on the shop service, confirms
 * it in the popup and steps the game until a callback answers. Each test closes the device and
 * starts it again on the same server, so what it then reads has survived a restart.
 */
using Economy;
using Shop;

namespace Server.Tests.CloudSave;

/// <summary>The shop in the whole game started online against the stand-in: bought for gems through the gem popup, kept across starts.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ShopEndToEndTests : IDisposable
{
    readonly StandInServer _server = Run(StandInServer.StartedAsync);
    readonly GameDevice _device = new();

    public void Dispose()
    {
        _device.Dispose();
        Run(() => _server.DisposeAsync().AsTask());
    }

    /// <summary>
    /// Task.Run starts the work without the caller's synchronization context, so blocking on the
    /// result cannot deadlock on a continuation that needs this thread.
    /// </summary>
    static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    ShopService Shop => GameLoader.Shop!;

    /// <summary>Buys as a shop card does and pays in the gem popup.</summary>
    bool Buy(string key)
    {
        // Null means no callback has come yet, which lets the wait below end on failure as well as
        // on success.
        bool? succeeded = null;
        Shop.Purchase(Shop.GetItemByKey(key), () => succeeded = true, _ => succeeded = false);
        _device.Until(() => _device.Host.FindComponent<HardCurrencyConfirmationViewUI>() != null, "the gem popup");
        _device.Host.Step(2);
        _device.Host.Click("PayButton");
        _device.Until(() => succeeded != null, "the purchase");
        return succeeded!.Value;
    }

    [Fact]
    public void A_coin_pack_and_a_power_up_bought_for_gems_are_kept_and_the_power_up_stays_owned_after_a_restart()
    {
        _device.Start(_server.Address);
        Assert.True(Shop.IsOnlineShopData);
        _device.Player.ChangeCurrencyValue(CurrencyType.Gem, 20);
        var (coins, gems) = (_device.Player.Coin, _device.Player.Gem);

        Assert.True(Buy("all_coin_sm01"));
        Assert.True(Buy("caf_pow_collectallcon2x"));
        // The coin pack gives 100 coins for 2 gems and the power-up costs 5, so 20 added gems
        // leave a net gain of 13.
        Assert.Equal((coins + 100, gems - 2 - 5), (_device.Player.Coin, _device.Player.Gem));
        _device.Close();

        _device.Start(_server.Address);
        var item = Shop.GetItemByKey("caf_pow_collectallcon2x");
        Assert.True(Shop.IsAlreadyPurchasedPowerUp(item));
        Assert.Equal((coins + 100, gems - 2 - 5), (_device.Player.Coin, _device.Player.Gem));
        Assert.Empty(_device.Host.Log.Errors);
        _device.Close();
    }

    [Fact]
    public void A_purchase_left_waiting_by_an_earlier_run_is_settled_once_when_the_player_has_loaded()
    {
        _device.Start(_server.Address);
        var (coins, gems) = (_device.Player.Coin, _device.Player.Gem);
        var pack = Shop.GetItemByKey("all_coin_sm01")!;
        // The earlier run was stopped while the request was on the wire.
        DataAccessManager.Serialize(new List<PendingGemPurchase> { new() { PurchaseId = Guid.NewGuid().ToString(), ShopItem = pack } },
            ShopService.PendingPurchasesKey);
        _device.Close();

        var token = "";
        // The second start finds no pending purchase; unchanged balances there show that the pack
        // was not granted or charged again.
        for (var start = 0; start < 2; start++)
        {
            _device.Start(_server.Address);
            _device.Until(() => ShopService.ReadPending().Count == 0, "the settled purchase");
            Assert.Equal((coins + 100, gems - 2), (_device.Player.Coin, _device.Player.Gem));
            token = _device.Auth.AccessToken!;
            _device.Close();
        }
        var saved = System.Text.Json.Nodes.JsonNode.Parse(Run(() => _server.LoadGameDataAsync(token)))!;
        Assert.Equal(["all_coin_sm01"], saved["purchasedItems"]!.AsArray().Select(p => (string?)p!["shopItem"]!["key"]));
    }
}
