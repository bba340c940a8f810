/*
 * Drives the shop, the special offer screen and the bundle screen through ShopGame, whose scripted
 * shop decides how each purchase ends. A test fills the shop with items before opening a screen,
 * because the cards are made from what the shop holds then. It clicks the real buy buttons and
 * compares cards, banner, alerts, log and loaded scenes with what is expected. The failure cases
 * at the end run one table of error texts against all three buying widgets, which do not answer
 * alike.
 */
using Economy;
using Engine;
using Engine.UI;
using Shop;
using static Game.Tests.ShopScreens.ShopGame;

namespace Game.Tests.ShopScreens;

public class ShopViewTests
{
    /// <summary>
    /// Keys of the cards lying directly under one shelf, in the view's own card order. That order
    /// is what the shelving test compares.
    /// </summary>
    static List<string?> Keys(ShopView view, Transform? shelf) =>
        view.ItemViews.Where(c => c.transform.parent == shelf).Select(c => c.Item?.Key).ToList();

    [Fact]
    public void Packs_are_shelved_by_price_power_ups_in_the_servers_order_and_the_offer_and_village_item_get_no_card()
    {
        // The packs are listed out of price order on purpose (coins at 10, 2 and 5 gems), so a
        // shelf that merely kept the incoming order would fail.
        using var game = new ShopGame(
        [
            Pack("all_coin_lg", 10, CurrencyType.Gem, CurrencyType.Coin, 700),
            PowerUp("caf_pow_level2", ShopItemRewardType.Level2Product),
            Pack("all_coin_sm", 2, CurrencyType.Gem, CurrencyType.Coin, 100),
            PowerUp(ShopService.CollectAllDoubleKey, ShopItemRewardType.CollectDoubleCoin),
            Pack("all_gem_sm01", 10000, CurrencyType.RealMoney, CurrencyType.Gem, 30),
            PowerUp("caf_pow_collectx2", ShopItemRewardType.CollectDouble),
            Pack("all_coin_md", 5, CurrencyType.Gem, CurrencyType.Coin, 300),
            Pack(ShopService.SpecialOfferWithoutPowerUpKey, 10, CurrencyType.Gem, CurrencyType.Coin, 300, "harvest", "levelx2"),
            Pack(ShopService.SpecialOfferWithPowerUpKey, 6, CurrencyType.Gem, CurrencyType.Coin, 500),
        ]);
        var view = game.OpenShop();

        // Coins are sorted by price: 2, 5, 10.
        Assert.Equal(["all_coin_sm", "all_coin_md", "all_coin_lg"], Keys(view, view._coinsParent));
        Assert.Equal(["all_gem_sm01"], Keys(view, view._gemsParent));
        // Power-ups are not sorted: level2 came first in the list and stays first. The
        // CollectAllDoubleKey item is absent although it is a power-up too.
        Assert.Equal(["caf_pow_level2", "caf_pow_collectx2"], Keys(view, view._powerupsParent));
        // Both offer items are in the shop, but the banner shows only one; this player owns no
        // power-up yet, and the one under SpecialOfferWithoutPowerUpKey is chosen.
        Assert.Equal(ShopService.SpecialOfferWithoutPowerUpKey, view._specialOffer!.Item?.Key);
        Assert.True(view._specialOffer.gameObject.activeSelf);
        // A key whose second part is "pack" fits none of the three shelves, so one warning is
        // expected for it and no more. The filter keeps unrelated warnings from breaking the test.
        Assert.Equal(["Shop item 'caf_pack_geco01' has unknown shop category."], game.Host.Log.Warnings.Where(w => w.StartsWith("Shop item")));
        Assert.Empty(game.Host.Log.Errors);
        Assert.False(view._offlineHint!.activeSelf);
    }

    [Fact]
    public void The_wheel_turned_towards_the_player_scrolls_the_shelves_down()
    {
        using var game = new ShopGame(Catalogue());
        var view = game.OpenShop();
        var scroll = view.GetComponentInChildren<ScrollRect>()!;
        var before = scroll.content!.anchoredPosition.Y;

        game.Host.Scroll(game.Host.ScreenPointOf(view.ItemViews[0].gameObject), -1f);
        game.Host.AdvanceUnscaled(0.5f);

        // Scrolling down moves the content up, so its anchored Y has to grow, and by more than 50
        // so that a tiny drift does not pass.
        Assert.True(scroll.content.anchoredPosition.Y > before + 50f, $"{before} -> {scroll.content.anchoredPosition.Y}");
    }

    [Fact]
    public void With_only_the_built_in_item_the_empty_shelves_and_offer_hide_and_a_line_asks_for_the_online_game()
    {
        // A single real-money gem pack, so the gem shelf is the only one with a card and there is
        // no offer for the banner.
        using var game = new ShopGame([Pack("all_gem_sm01", 10000, CurrencyType.RealMoney, CurrencyType.Gem, 30)]);
        var view = game.OpenShop();

        Assert.False(view._specialOffer!.gameObject.activeSelf);
        Assert.False(view._coinsShelf!.activeSelf);
        Assert.False(view._powerupsShelf!.activeSelf);
        Assert.True(view._gemsShelf!.activeSelf);
        Assert.True(view._offlineHint!.activeSelf);
        var card = view.ItemViews.Single();
        Assert.Equal("10000", card._rtl_priceAmount!.text);
        // Real money is shown by its name in place of an icon. The gem-priced card in the next
        // test has its icon on.
        Assert.Equal(AlertView.GetLocalizedString("price_unit_realmoney"), card._rtl_price!.text);
        Assert.True(card._rtl_price.gameObject.activeSelf, "money shows its name");
        Assert.False(card._img_priceIcon!.gameObject.activeSelf, "and no currency icon");
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void A_card_waits_for_its_answer_with_its_button_off_and_a_spinner_then_shows_the_power_up_owned()
    {
        using var game = new ShopGame([PowerUp("caf_pow_collectx2", ShopItemRewardType.CollectDouble)]);
        // The ownership mark must start off, otherwise seeing it on at the end would prove
        // nothing.
        var card = game.OpenShop().ItemViews.Single();
        Assert.False(card._alreadyPurchasedPowerUpObject!.activeSelf);
        Assert.Equal("6", card._rtl_priceAmount!.text);
        Assert.True(card._img_priceIcon!.gameObject.activeSelf);
        // With Hold set the scripted shop keeps the success as PendingSuccess and does not answer,
        // which leaves the card in its waiting state for the checks below.
        game.Shop.Hold = true;

        game.Host.Click(card._btn_buy!.gameObject);
        Assert.False(card._btn_buy.interactable);
        Assert.True(card._loading!.activeSelf);
        // A second click while the purchase is pending falls on a button that is switched off.
        game.Host.Click(card._btn_buy.gameObject);
        // Delivers the answer: the item is recorded, the double-collect power-up is activated on
        // the player, and then the card's own callback runs. The grant comes before the callback,
        // so the card can already find the power-up owned.
        game.Shop.PendingSuccess!();
        game.Host.Step(2);

        // Bought is filled when a purchase succeeds, not when it is asked for, so it holds the key
        // only from here on.
        Assert.Equal(["caf_pow_collectx2"], game.Shop.Bought);
        Assert.True(card._btn_buy.interactable);
        Assert.False(card._loading.activeSelf);
        Assert.True(card._alreadyPurchasedPowerUpObject.activeSelf);
    }

    [Fact]
    public void A_bought_pack_flies_its_coins_over_the_shop_to_the_headers_counter()
    {
        using var game = new ShopGame([Pack("all_coin_md", 5, CurrencyType.Gem, CurrencyType.Coin, 300)]);
        var card = game.OpenShop().ItemViews.Single();

        game.Host.Click(card._btn_buy!.gameObject);
        game.Host.Step(2);

        // Inactive objects are dropped, so only coins in flight at this moment count.
        var flying = EngineObject.FindObjectsByType<FlyingThing>().Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, t => Assert.Equal(FlyingThingsType.coin, t._thingType));
        // The coins have to be drawn on a canvas sorted above the shop's, or the shop would cover
        // them.
        Assert.True(flying[0].GetComponentInParent<Canvas>()!.sortingOrder > MainShopScene.SortingOrder, "drawn above the shop");
        // The flight must end at the header's counter, so the manager's active destination has to
        // be that very object, not an equal one.
        Assert.Same(game.Farm.Header.CoinDestination, FlyingThingsManager.instance!.ActiveCoinDestination);
    }

    [Fact]
    public void A_power_up_bought_on_the_offer_shows_every_card_it_covers_owned_and_the_next_offer_takes_the_banner()
    {
        using var game = new ShopGame(Catalogue());
        var view = game.OpenShop();
        // The cards are captured before the purchase and checked again after it, so these same
        // cards must change without the shop being reopened.
        var powerUps = view.ItemViews.Where(c => c.transform.parent == view._powerupsParent).ToList();
        Assert.Equal(2, powerUps.Count);
        Assert.All(powerUps, c => Assert.False(c._alreadyPurchasedPowerUpObject!.activeSelf));

        game.Host.Click("OfferBuyButton");
        game.Host.Step(2);

        // The scripted shop grants the power-ups found in the bought item's rewards. One purchase
        // here turns both cards to owned, although neither card was clicked.
        Assert.Equal([ShopService.SpecialOfferWithoutPowerUpKey], game.Shop.Bought);
        Assert.All(powerUps, c => Assert.True(c._alreadyPurchasedPowerUpObject!.activeSelf, c.Item?.Key));
        // Owning the power-ups changes which offer applies, so the banner moves on to the other
        // item. Its button has to be usable again for that item.
        Assert.Equal(ShopService.SpecialOfferWithPowerUpKey, view._specialOffer!.Item?.Key);
        Assert.True(view._specialOffer._btn_buy!.interactable);
    }

    [Fact]
    public void Without_an_offer_the_shops_banner_hides_and_the_offer_screen_closes_at_once()
    {
        using var game = new ShopGame([Pack("all_coin_sm", 2, CurrencyType.Gem, CurrencyType.Coin, 100)]);
        Assert.False(game.OpenShop()._specialOffer!.gameObject.activeSelf);

        // The returned view is ignored, because the screen is expected to close itself when it has
        // no offer to show.
        game.OpenSpecialOffer();
        game.Host.Step(3);

        Assert.Equal(0, Loaded(GUIScenes.SpecialOfferScene));
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// HARVEST and CollectDouble both turn on the double badge, LevelX2 and level2product the
    /// level-two badge. The rows mix upper and lower case to show that case does not matter, and
    /// one bundle can carry both badges.
    /// </summary>
    [Theory]
    [InlineData("HARVEST", "LevelX2", true, true)]
    [InlineData("CollectDouble", null, true, false)]
    [InlineData("level2product", null, false, true)]
    public void A_bundle_shows_a_badge_for_each_power_up_tag_in_any_case(string tag, string? other, bool doubleShown, bool level2Shown)
    {
        using var game = new ShopGame(Catalogue());
        var item = Pack("caf_pack_test", 10, CurrencyType.Gem, CurrencyType.Coin, 300, other == null ? [tag] : [tag, other]);
        var view = game.OpenBundle(item);

        Assert.Equal(doubleShown, view._doubleObject!.activeSelf);
        Assert.Equal(level2Shown, view._levelx2Object!.activeSelf);
        // The gold text is the localized gold_offer format filled with the pack's reward amount,
        // 300.
        Assert.Equal(AlertView.GetLocalizedString("gold_offer", "300"), view._goldText!.GetComponent<RtlText>()!.text);
        Assert.False(view._remainingTime!.activeSelf);

        game.Host.Click(view._buyButton!.gameObject);
        game.Host.Step(3);
        // The scripted shop grants at once, and a bought bundle closes its screen, unlike a failed
        // one, which stays open.
        Assert.Equal(["caf_pack_test"], game.Shop.Bought);
        Assert.Equal(0, Loaded(GUIScenes.BundleInfoView));
    }

    [Fact]
    public void A_bundle_without_an_item_says_so_and_closes()
    {
        // No item list is passed, so the shop keeps what its own initialization loaded. The bundle
        // screen gets null regardless.
        using var game = new ShopGame();
        game.OpenBundle(null);
        game.Host.Step(3);

        // Exactly one error is expected, so the missing item must not cause further errors while
        // the screen closes.
        Assert.Equal([BundleInfoView.MissingItemError], game.Host.Log.Errors);
        Assert.Equal(0, Loaded(GUIScenes.BundleInfoView));
    }

    // ---- failures -------------------------------------------------------------------------------

    public const string Cancelled = ShopService.PurchaseCancelError;
    /// <summary>
    /// A store's own wording around a cancellation; on a card it is as silent as the plain cancel
    /// text.
    /// </summary>
    public const string StoreCancelled = "Store: User Cancelled (-1005)";
    public const string NotEnough = ShopService.NotEnoughSoftCurrencyError;
    /// <summary>
    /// Matches none of the known failures and so stands for the general case: an error alert with
    /// every widget.
    /// </summary>
    public const string Other = "Gem purchase failed.";
    /// <summary>
    /// Mentions cancelling without being the player's own cancellation. It must not be silenced;
    /// the card and the special offer give the ordinary error alert, and only the bundle gives the
    /// cancel wording.
    /// </summary>
    public const string SaysCancel = "The order was cancelled by the store.";
    public const string Money = ShopService.RealMoneyNotAvailable;

    /// <summary>
    /// The widgets differ in two places. Not enough soft currency is silent on a card but an error
    /// alert on the special offer and the bundle, and the text that merely mentions cancelling gets
    /// its own alert body on the bundle. The plain cancel and the real-money failure are answered
    /// alike by all three.
    /// </summary>
    [Theory]
    [InlineData(BuyWidget.Card, Cancelled, PurchaseFailureAnswer.Silent)]
    [InlineData(BuyWidget.Card, StoreCancelled, PurchaseFailureAnswer.Silent)]
    [InlineData(BuyWidget.Card, NotEnough, PurchaseFailureAnswer.Silent)]
    [InlineData(BuyWidget.Card, Other, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.Card, SaysCancel, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.Card, Money, PurchaseFailureAnswer.RealMoneyAlert)]
    [InlineData(BuyWidget.SpecialOffer, Cancelled, PurchaseFailureAnswer.Silent)]
    [InlineData(BuyWidget.SpecialOffer, NotEnough, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.SpecialOffer, Other, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.SpecialOffer, SaysCancel, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.SpecialOffer, Money, PurchaseFailureAnswer.RealMoneyAlert)]
    [InlineData(BuyWidget.Bundle, Cancelled, PurchaseFailureAnswer.Silent)]
    [InlineData(BuyWidget.Bundle, NotEnough, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.Bundle, Other, PurchaseFailureAnswer.ErrorAlert)]
    [InlineData(BuyWidget.Bundle, SaysCancel, PurchaseFailureAnswer.ErrorCancelAlert)]
    [InlineData(BuyWidget.Bundle, Money, PurchaseFailureAnswer.RealMoneyAlert)]
    public void A_failed_purchase_is_answered_as_its_widget_answers_it_and_the_button_comes_back(BuyWidget widget, string error, PurchaseFailureAnswer answer)
    {
        using var game = new ShopGame(Catalogue());
        // The failure depends on this text and not on the item, so any card will do, and the first
        // is taken below.
        game.Shop.FailWith = error;
        var button = widget switch
        {
            BuyWidget.Card => game.OpenShop().ItemViews.First()._btn_buy!,
            BuyWidget.SpecialOffer => game.OpenSpecialOffer()._specialOffer!._btn_buy!,
            _ => game.OpenBundle(game.Shop.GetItemByKey(ShopService.SpecialOfferWithoutPowerUpKey))._buyButton!,
        };

        game.Host.Click(button.gameObject);
        game.Host.Step(4);

        // Checks the decision itself; the assertions after it check that the screen really acted
        // on it. A wrong decision and a wrong display thus fail at different places.
        Assert.Equal(answer, ShopPurchase.AnswerTo(error, widget));
        Assert.True(button.interactable);
        // Silent maps to a pair of nulls, and the alert texts are null when no alert view exists,
        // so the same two comparisons also prove that no alert was opened.
        var (header, body) = answer switch
        {
            PurchaseFailureAnswer.RealMoneyAlert => ("shop_realmoney_unavailable_header", "shop_realmoney_unavailable_body"),
            PurchaseFailureAnswer.ErrorAlert => ("erro_alert_header", "erro_alert_body"),
            PurchaseFailureAnswer.ErrorCancelAlert => ("erro_alert_header", "erro_alert_cancel_body"),
            _ => ((string?)null, (string?)null),
        };
        Assert.Equal(header == null ? null : AlertView.GetLocalizedString(header), game.AlertHeader);
        Assert.Equal(body == null ? null : AlertView.GetLocalizedString(body), game.AlertBody);
        // Only the two error alerts also write the failure text to the log. The silent and
        // real-money answers must leave it empty.
        var logged = answer is PurchaseFailureAnswer.ErrorAlert or PurchaseFailureAnswer.ErrorCancelAlert;
        Assert.Equal(logged ? [error] : [], game.Host.Log.Errors);
        // The screen stays for another try.
        Assert.Equal(1, Loaded(widget switch { BuyWidget.Card => GUIScenes.MainShop, BuyWidget.SpecialOffer => GUIScenes.SpecialOfferScene, _ => GUIScenes.BundleInfoView }));
    }
}
