/*
 * Runs ShopService inside the started game, with its popup and saved records, while FakeMarket
 * plays the server. Open starts the game if needed, loads a shop and hands it to the game; Buy
 * then purchases an item, answers the popup and returns the one outcome. Tests compare the wallet,
 * the stored owned items, the pending purchases and the market's log before and after. Some tests
 * kill or relaunch the game, so what they read afterwards has to come from saved data. The scene
 * event and the fault hook are static, and Dispose clears both.
 */
using Economy;
using Engine;
using Game.Tests.Core;
using Game.Tests.Startup;
using Managers;
using Model;
using Shop;

namespace Game.Tests.Market;

/// <summary>The shop service in the running game: started from the splash, buying through the real gem popup, over a fake market.</summary>
public sealed class ShopServiceTests : IDisposable
{
    const string CoinPack = "all_coin_tb01";

    readonly StartupWorld _world = new();
    readonly FakeMarket _market = new();
    /// <summary>
    /// The confirmation popup is a scene of its own, so CountPopups counts the loads of that scene.
    /// </summary>
    int _popupsOpened;

    public ShopServiceTests() => SceneManager.sceneLoaded += CountPopups;

    public void Dispose()
    {
        // Both the event and the hook outlive this instance. A handler or a throwing hook left
        // behind would reach into later tests, even after a failed one.
        SceneManager.sceneLoaded -= CountPopups;
        RecordDatabase.FaultHook = null;
        _world.Dispose();
    }

    void CountPopups(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == nameof(GUIScenes.HardCurrencyConfirmationView)) _popupsOpened++;
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, so a test that relaunches the game does not
    /// go on reading the player of the earlier run.
    /// </summary>
    PlayerModel Player => GameManager.Player!;

    /// <summary>
    /// A null price makes a free item. Unless a test says otherwise, the price is 3 and the reward
    /// 40 coins, which is where the 3 and 40 in the wallet checks come from.
    /// </summary>
    static ShopItemDto Item(string key, CurrencyType? price, int amount = 3, params ShopItemRewardDto[] rewards) => new()
    {
        Key = key,
        Title = key,
        Price = price is { } currency ? new Price(currency, amount) : null,
        Rewards = rewards.Length > 0 ? rewards.ToList<ShopItemRewardDto?>() : [Reward(CurrencyType.Coin, 40)],
    };

    static ShopItemRewardDto Reward(CurrencyType currency, int amount) => new() { Type = ShopItemRewardType.Price, Price = new Price(currency, amount) };

    static ShopItemRewardDto PowerUp(ShopItemRewardType type) => new() { Type = type };

    /// <summary>
    /// The village power-up. Its CollectDoubleCoin reward differs from the CollectDouble power-up
    /// of the player, and the two are owned separately.
    /// </summary>
    static ShopItemDto CollectX2(CurrencyType? price) => Item(ShopService.CollectAllDoubleKey, price, 5, PowerUp(ShopItemRewardType.CollectDoubleCoin));

    /// <summary>
    /// Steps frames until the task ends and then rethrows its failure. Tests that expect a failed
    /// or cancelled task wait with Until instead and read its state.
    /// </summary>
    void Run(Task task)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out waiting for the task.");
            _world.Host.Step();
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>The game from the splash, then a shop of the session with these items: offline beside the built-in one, online as the market's catalogue.</summary>
    ShopService Open(bool online, params ShopItemDto[] items)
    {
        // Starting is skipped while a session runs, so a test can open a shop without launching
        // the game twice.
        if (GameManager.instance?.IsSessionRunning != true) _world.StartFromSplash();
        var shop = new ShopService(() => _market);
        // The catalogue must be in place before the load below, which reads it when online.
        _market.Catalogue = items.ToList<ShopItemDto?>();
        Run(shop.InitShopData(offline: !online, CancellationToken.None));
        // An offline load does not ask the market, so the test's items are added after it.
        if (!online) shop.Items!.AddRange(items);
        // The game's own code finds the shop here, so it has to be the same object the test buys
        // from.
        GameLoader.Shop = shop;
        return shop;
    }

    public enum Answer { Pay, Escape }

    /// <summary>Buys as a buy widget does and answers the gem popup when it opens; the one callback's outcome.</summary>
    (bool Succeeded, string? Error) Buy(ShopService shop, ShopItemDto item, Answer answer = Answer.Pay)
    {
        // A list and not a flag: the Single at the end fails if the callbacks ran twice or if both
        // of them ran.
        var outcomes = new List<(bool, string?)>();
        shop.Purchase(item, () => outcomes.Add((true, null)), e => outcomes.Add((false, e)));
        _world.Host.Step(3);
        // Free items and early refusals are answered without a popup, so one is looked for only
        // while no outcome is in.
        if (outcomes.Count == 0 && _world.Host.FindComponent<HardCurrencyConfirmationViewUI>() is { } popup)
        {
            // RequiredGem carries the item's price here whatever the currency; cash and coin
            // prices open the same popup.
            Assert.Equal(item.Price!.Value, popup.RequiredGem);
            if (answer == Answer.Pay) _world.Host.Click("PayButton");
            else Presentation.Gestures.Do(_world.Host, Presentation.Gesture.Escape);
        }
        _world.Until(() => outcomes.Count > 0, what: "the purchase's answer");
        // The extra frames leave time for a wrong second callback to arrive before the count is
        // checked.
        _world.Host.Step(3);
        return Assert.Single(outcomes);
    }

    (long Cash, long Coin, long Gem) Wallet => (Player.Cash, Player.Coin, Player.Gem);

    static AlertView[] Alerts() => EngineObject.FindObjectsByType<AlertView>();

    public enum Priced { Free, Cash, Coin, Gem, RealMoney }

    [Theory]
    [InlineData(false, Priced.Free)]
    [InlineData(false, Priced.Cash)]
    [InlineData(false, Priced.Coin)]
    [InlineData(false, Priced.Gem)]
    [InlineData(false, Priced.RealMoney)]
    [InlineData(true, Priced.Free)]
    [InlineData(true, Priced.Cash)]
    [InlineData(true, Priced.Coin)]
    [InlineData(true, Priced.Gem)]
    [InlineData(true, Priced.RealMoney)]
    public void Each_price_is_bought_its_own_way(bool online, Priced priced)
    {
        // The other Priced names match those of CurrencyType, so they can be parsed; Free has no
        // counterpart and becomes a null price.
        CurrencyType? currency = priced == Priced.Free ? null : Enum.Parse<CurrencyType>(priced.ToString());
        var item = Item(CoinPack, currency);
        var shop = Open(online, item);
        var before = Wallet;

        var (succeeded, error) = Buy(shop, item);

        // Takes 3 from the wallet column of the item's own currency. An item priced in coins thus
        // changes coins by 40 - 3 = 37, and one priced in gems gives 40 coins and takes 3 gems.
        int Paid(CurrencyType c) => currency == c ? 3 : 0;
        if (priced == Priced.RealMoney)
        {
            Assert.Equal((false, ShopService.RealMoneyNotAvailable), (succeeded, error));
            Assert.Equal(before, Wallet);
            Assert.Empty(ShopService.ReadStoredShopItems(ShopService.OwnedItemsKey));
        }
        else
        {
            Assert.True(succeeded, error);
            Assert.Equal((before.Cash - Paid(CurrencyType.Cash), before.Coin + 40 - Paid(CurrencyType.Coin), before.Gem - Paid(CurrencyType.Gem)), Wallet);
            Assert.Equal([CoinPack], ShopService.ReadStoredShopItems(ShopService.OwnedItemsKey).Select(i => i.Key));
        }
        // Cash, coin and gem prices ask for confirmation once; free and real-money items do not
        // ask.
        Assert.Equal(priced is Priced.Free or Priced.RealMoney ? 0 : 1, _popupsOpened);
        // Only a gem price of the server's items asks the server, under an id of its own, which is settled at once.
        var asked = online && priced == Priced.Gem;
        Assert.Equal(asked ? 1 : 0, _market.Purchases.Count);
        if (asked) Assert.True(Guid.TryParse(_market.Purchases[0].PurchaseId, out _));
        Assert.Empty(ShopService.ReadPending());
        Assert.Empty(Alerts());
        Assert.Empty(_world.Host.Log.Errors);
    }

    /// <summary>
    /// The first row can be paid but is dismissed with Escape. The second asks for 999 gems, more
    /// than the starting wallet holds, so agreeing to pay still fails.
    /// </summary>
    [Theory]
    [InlineData(Answer.Escape, 3, ShopService.PurchaseCancelError, null)]
    [InlineData(Answer.Pay, 999, ShopService.NotEnoughSoftCurrencyError, "notenoughgemheader")]
    public void A_purchase_not_made_changes_nothing_and_only_the_wallet_speaks(Answer answer, int price, string expected, string? alert)
    {
        var item = Item(CoinPack, CurrencyType.Gem, price);
        var shop = Open(online: true, item);
        var before = Wallet;

        var (succeeded, error) = Buy(shop, item, answer);

        Assert.False(succeeded);
        Assert.Equal(expected, error);
        // Callers tell a change of mind from a shortage by this check, so the shortage must not
        // count as cancelled.
        Assert.Equal(answer == Answer.Escape, ShopService.IsPurchaseCanceledError(error));
        Assert.Equal(before, Wallet);
        Assert.Empty(_market.Purchases);
        // Escape raises no alert, while the shortage shows exactly one.
        Assert.Equal(alert == null ? [] : [AlertView.GetLocalizedString(alert)], Alerts().Select(a => a._alertHeader!.text));
    }

    [Theory]
    [InlineData(ShopItemRewardType.CollectDouble)]
    [InlineData(ShopItemRewardType.Level2Product)]
    public void A_permanent_power_up_is_refused_without_a_popup_and_is_never_the_special_offer(ShopItemRewardType type)
    {
        var powerUp = Item("caf_pow_x01", CurrencyType.Gem, 6, PowerUp(type));
        var pack = Item(ShopService.SpecialOfferWithoutPowerUpKey, CurrencyType.Gem, 10, PowerUp(ShopItemRewardType.CollectDouble), Reward(CurrencyType.Coin, 300));
        // An offer for owners of a power-up that sells the very power-up they own.
        var ownersOffer = Item(ShopService.SpecialOfferWithPowerUpKey, CurrencyType.Gem, 6, PowerUp(type));
        var collectX2 = CollectX2(CurrencyType.Gem);
        var shop = Open(online: true, powerUp, pack, ownersOffer, collectX2);
        // With no power-up owned the offer is the pack; this fixes the starting point before
        // ownership changes it.
        Assert.Same(pack, shop.GetSpecialOfferItem());
        // The power-up is switched on directly at the player, without a purchase, so the refusal
        // below must come from the player's state and not from the stored items.
        if (type == ShopItemRewardType.CollectDouble) Player.CollectDoubleActivated(true);
        else Player.Level2ProductActivated(true);

        Assert.Equal((false, ShopService.PowerUpAlreadyPurchasedError), Buy(shop, powerUp));
        Assert.Equal(0, _popupsOpened);
        // Owning a power-up rules out the pack, and the owners' offer sells the one already owned,
        // so nothing is left to offer.
        Assert.Null(shop.GetSpecialOfferItem());
        // The village's power-up is owned only by its own purchase.
        Assert.False(shop.IsAlreadyPurchasedPowerUp(collectX2));
    }

    public enum Bought { FreeOffline, CoinsOffline, GemsOnline }

    [Theory]
    [InlineData(Bought.FreeOffline)]
    [InlineData(Bought.CoinsOffline)]
    [InlineData(Bought.GemsOnline)]
    public void The_village_collect_power_up_stays_owned_after_the_shop_reopens_and_the_game_restarts(Bought bought)
    {
        // Free and coin purchases are settled without the server and gem purchases with it, so the
        // rows cover both ways of storing ownership.
        var item = CollectX2(bought switch { Bought.CoinsOffline => CurrencyType.Coin, Bought.GemsOnline => CurrencyType.Gem, _ => null });
        var shop = Open(bought == Bought.GemsOnline, item);
        Assert.True(Buy(shop, item).Succeeded);
        Assert.True(shop.IsAlreadyPurchasedPowerUp(item));

        // Loads the same shop again: a fresh list of items must not lose the ownership.
        Run(shop.InitShopData(offline: bought != Bought.GemsOnline, CancellationToken.None));
        Assert.True(shop.IsAlreadyPurchasedPowerUp(item));
        Assert.Equal((false, ShopService.PowerUpAlreadyPurchasedError), Buy(shop, item));

        _world.Relaunch();
        _world.StartFromSplash();
        // Reads the shop through GameLoader, as the game does after a restart, and not through the
        // local from before it.
        Assert.True(GameLoader.Shop!.IsAlreadyPurchasedPowerUp(item));
    }

    [Fact]
    public void A_lost_answer_takes_nothing_until_the_purchase_is_asked_again_and_then_pays_once()
    {
        var item = Item(CoinPack, CurrencyType.Gem);
        var shop = Open(online: true, item);
        var before = Wallet;
        // Affects the next purchase only, so the resend further down gets a normal answer.
        _market.NextPurchase = FakeMarket.Reply.Lose;

        var (succeeded, error) = Buy(shop, item);

        Assert.False(succeeded);
        Assert.True(ShopService.IsPurchaseNotConfirmedError(error));
        // The market has recorded the purchase, but without its answer the player is neither
        // charged nor rewarded.
        Assert.Equal(before, Wallet);
        var pending = Assert.Single(ShopService.ReadPending());
        Assert.Equal([AlertView.GetLocalizedString(ShopService.UnconfirmedHeaderKey)], Alerts().Select(a => a._alertHeader!.text));

        // Opening the shop again asks under the same id; the answer pays once and gives once.
        for (var reopen = 0; reopen < 2; reopen++)
        {
            // The first pass resends and settles the purchase. The second finds nothing pending
            // and must not send again.
            Run(shop.InitShopData(offline: false, CancellationToken.None));
            // Settling may go on after the load has returned, so its end is waited for separately.
            _world.Until(() => ShopService.ReadPending().Count == 0, what: "the settled purchase");
        }
        // Two requests in all, the purchase and one resend, both under the id stored as pending.
        Assert.Equal([pending.PurchaseId, pending.PurchaseId], _market.Purchases.Select(p => p.PurchaseId));
        Assert.Equal((before.Cash, before.Coin + 40, before.Gem - 3), Wallet);
        Assert.Equal([CoinPack], ShopService.ReadStoredShopItems(ShopService.OwnedItemsKey).Select(i => i.Key));
    }

    [Fact]
    public void A_refused_gem_purchase_is_dropped_and_changes_nothing()
    {
        var item = Item("caf_pow_x01", CurrencyType.Gem, 6, PowerUp(ShopItemRewardType.CollectDouble));
        var shop = Open(online: true, item);
        var before = Wallet;
        _market.NextPurchase = FakeMarket.Reply.Refuse;

        // The server's own text reaches the caller unchanged.
        Assert.Equal((false, "The player already owns this power-up."), Buy(shop, item));
        Assert.Equal(before, Wallet);
        // A refusal is final, unlike a lost answer, so nothing is kept for a later resend.
        Assert.Empty(ShopService.ReadPending());
        Assert.False(Player.CollectDoubleSuperPower().isPermanent);
        Assert.False(shop.IsAlreadyPurchasedPowerUp(item));
    }

    /// <summary>
    /// Each number is the index of the record at which the write is broken off; null lets the
    /// settle run to its end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(null)]
    public void A_settle_killed_between_any_two_of_its_records_leaves_all_of_it_or_none(int? tornBefore)
    {
        var item = Item(CoinPack, CurrencyType.Gem);
        var shop = Open(online: true, item);
        // A lost answer leaves one pending purchase, which gives the settle below something to
        // write.
        _market.NextPurchase = FakeMarket.Reply.Lose;
        Assert.False(Buy(shop, item).Succeeded);
        // Moves past the autosave interval so that the wallet on disk matches the one in memory.
        // After the kill, only what was saved can be compared with it.
        _world.Host.AdvanceUnscaled(GameManager.instance!.autosaveIntervalSeconds + 0.5f);
        var before = Wallet;

        // An index never equals null, so the null row installs the hook without ever throwing.
        RecordDatabase.FaultHook = (index, _) => { if (index == tornBefore) throw new StoreFixture.Killed(); };
        var settle = shop.ResendPendingPurchasesAsync();
        _world.Until(() => settle.IsCompleted, what: "the settle");
        // The hook has to go before the relaunch, or the writes of the next start would be broken
        // off as well.
        RecordDatabase.FaultHook = null;
        Assert.Equal(tornBefore != null, settle.IsFaulted);

        _world.KillAndRelaunch();
        // The records are read before the game starts again, so a new session cannot have repaired
        // or settled anything yet.
        var stored = DataAccessManager.Deserialize<PlayerModel>(PlayerModel.PlayerDataKey)!;
        var owned = ShopService.ReadStoredShopItems(ShopService.OwnedItemsKey).Count;
        var pending = ShopService.ReadPending().Count;
        // The four values are coins, gems, owned items and pending purchases. A finished settle
        // moves all four together; a broken one leaves the old wallet, nothing owned and one
        // purchase pending.
        if (tornBefore == null) Assert.Equal((before.Coin + 40, before.Gem - 3, 1, 0), (stored.Coin, stored.Gem, owned, pending));
        else Assert.Equal((before.Coin, before.Gem, 0, 1), (stored.Coin, stored.Gem, owned, pending));

        // What was left pending settles at the next start, once.
        _world.StartFromSplash();
        var again = new ShopService(() => _market);
        // After a torn settle this pays the purchase. After a complete one it has nothing to send,
        // and both cases end with the same wallet.
        Run(again.ResendPendingPurchasesAsync());
        Assert.Equal((before.Coin + 40, before.Gem - 3), (Player.Coin, Player.Gem));
        Assert.Empty(ShopService.ReadPending());
    }

    public enum Catalogue { Failure, Empty, OnlyEmptyEntries }

    [Theory]
    [InlineData(Catalogue.Failure, "HTTP 500: the market is down")]
    [InlineData(Catalogue.Empty, "Get shop items returned empty data.")]
    [InlineData(Catalogue.OnlyEmptyEntries, "Get shop items returned empty data.")]
    public void No_catalogue_gives_the_built_in_item_once_with_a_warning(Catalogue answer, string warning)
    {
        _world.StartFromSplash();
        var shop = new ShopService(() => _market);
        if (answer == Catalogue.Failure) _market.CatalogueError = warning;
        // A list holding only a null entry must be treated like an empty one. For Failure the list
        // does not matter, since the fake reports the error first.
        _market.Catalogue = answer == Catalogue.OnlyEmptyEntries ? [null] : [];

        Run(shop.InitShopData(offline: false, CancellationToken.None));
        // The second load keeps the built-in item: it neither asks the market again nor adds the
        // item twice.
        Run(shop.InitShopData(offline: false, CancellationToken.None));

        Assert.Equal(1, _market.CatalogueRequests);
        Assert.Contains(warning, _world.Host.Log.Warnings);
        Assert.False(shop.IsOnlineShopData);
        var item = Assert.Single(shop.Items!);
        Assert.Same(item, shop.GetItemByKey("ALL_GEM_SM01"));
        Assert.Equal((CurrencyType.RealMoney, 10000), (item.Price!.CurrencyType, item.Price.Value));
        // The built-in gems are not bought with gems: the server is never asked for them.
        Assert.Equal((false, ShopService.RealMoneyNotAvailable), Buy(shop, item));
        Assert.Empty(_market.Purchases);
    }

    [Fact]
    public void A_cancelled_load_is_passed_on_and_the_next_one_asks_again()
    {
        _world.StartFromSplash();
        var shop = new ShopService(() => _market);
        // Holds the request open so that the cancel arrives while it is under way.
        _market.HoldCatalogue = new TaskCompletionSource();
        using var cancel = new CancellationTokenSource();

        var load = shop.InitShopData(offline: false, cancel.Token);
        _world.Host.Step(2);
        cancel.Cancel();
        // Run would rethrow the cancellation, so the test only waits here.
        _world.Until(() => load.IsCompleted, what: "the cancelled load");

        // The fake reports the cancelled request as an ordinary failure, yet the load must end as
        // cancelled and not fall back to the built-in item.
        Assert.True(load.IsCanceled);
        // With no items set, the shop does not count as loaded, which is why the next load asks
        // the market again.
        Assert.Null(shop.Items);
        // Cleared because the next request would otherwise wait on a source that nobody completes.
        _market.HoldCatalogue = null;
        _market.Catalogue = [Item(CoinPack, CurrencyType.Gem)];
        Run(shop.InitShopData(offline: false, CancellationToken.None));
        Assert.Equal(2, _market.CatalogueRequests);
        Assert.True(shop.IsOnlineShopData);
    }

    /// <summary>
    /// The type 3 and the name CollectDoubleCoin must mean the same reward. The keys are "a" or
    /// missing, so ownership is recognised by the reward and not by the key. In the last row an
    /// unknown name and a bare 7 come before the good entry, which must still be found.
    /// </summary>
    [Theory]
    [InlineData("""[{"shopItem":{"key":"a","rewards":[{"type":3}]}}]""")]
    [InlineData("""[{"ShopItem":{"Key":"a","Rewards":[{"Type":"collectdoublecoin"}]}}]""")]
    [InlineData("""[{"SHOPITEM":{"rewards":[{"type":"Price","price":{"value":5,"currencyType":"gem"}},{"TYPE":"CollectDoubleCoin"}]}}]""")]
    [InlineData("""[{"shopItem":{"rewards":[{"type":"NoSuchReward"}]}},7,{"shopItem":{"rewards":[{"type":"CollectDoubleCoin"}]}}]""")]
    public void The_stored_purchases_are_read_in_any_letter_case_with_names_or_numbers_and_one_bad_entry_skipped(string purchasedItems)
    {
        _world.StartFromSplash();
        // Written before the shop loads, because the load is expected to pick it up.
        DataAccessManager.SaveStringToDisk(purchasedItems, ShopService.PurchasedItemsKey);
        var shop = new ShopService(() => _market);
        Run(shop.InitShopData(offline: true, CancellationToken.None));
        Assert.True(shop.IsAlreadyPurchasedPowerUp(CollectX2(CurrencyType.Gem)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_forced_cloud_load_clears_what_the_shop_keeps_on_this_device(bool forced)
    {
        var item = Item(CoinPack, CurrencyType.Gem);
        var shop = Open(online: true, item);
        // Leaves one owned item, and the lost purchase after it leaves one pending, so both stores
        // hold something to clear.
        Assert.True(Buy(shop, item).Succeeded);
        _market.NextPurchase = FakeMarket.Reply.Lose;
        Assert.False(Buy(shop, item).Succeeded);

        // The payload is empty. Replacing the whole clears both stores, while an ordinary load
        // leaves them as they were.
        GameDataSnapshotStore.ApplyServerPayloadToLocalDisk(new PlayerGameDataDto(), replaceWhole: forced);

        Assert.Equal(forced ? 0 : 1, ShopService.ReadStoredShopItems(ShopService.OwnedItemsKey).Count);
        Assert.Equal(forced ? 0 : 1, ShopService.ReadPending().Count);
    }
}
