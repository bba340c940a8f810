/*
 * Checks the crop shelf of the farm screen: its card order, buying by tap, drag against tap,
 * locks, price colours, the alert for too little cash, and automatic scrolling. Most tests find a
 * card by product name through Card, act on its GuideAnchor with simulated input, step the host,
 * and compare the player's cash and the crops that Planted finds on the fields. Prices and unlock
 * levels are read from the balance data. The scroll tests also depend on static state of
 * ProductsShelf, which outlives a single shelf and must be reset to act out a first load.
 */
using Economy;
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

public class ProductShelfTests
{
    static ProductsShelf Shelf(FarmScreenGame game) => game.Host.FindComponent<ProductsShelf>()!;

    static ProductShelfItem Card(FarmScreenGame game, string product)
    {
        // Asserting here makes a missing product fail by its lookup and not as a null reference
        // later in the test.
        Assert.True(Shelf(game).TryGetShelfItem(product, out var card));
        return card!;
    }

    /// <summary>
    /// A crop over several cells is referenced by each of them; Distinct makes the result count
    /// crops, not cells.
    /// </summary>
    static List<IPlaceableObject> Planted(FarmScreenGame game) =>
        game.Farm.Fields.Where(f => f.CurrentPlaceableObject != null).Select(f => f.CurrentPlaceableObject!).Distinct().ToList();

    [Fact]
    public void The_shelf_lists_every_crop_of_the_table_in_order_then_the_coming_soon_card()
    {
        using var game = new FarmScreenGame();
        var expected = GameManager.instance!.balanceData!.GetShelfProductsInfo().Select(p => p.name).ToArray();

        Assert.Equal(expected, Shelf(game).Items.Select(i => i.ProductName));
        var content = Shelf(game)._shelvesParent!;
        // The extra child is the last one, at index expected.Length. It carries no
        // ProductShelfItem and so does not appear in Items either.
        Assert.Equal(expected.Length + 1, content.childCount);
        Assert.Null(content.GetChild(expected.Length).GetComponent<ProductShelfItem>());
        // Names are matched ignoring case.
        Assert.Same(Card(game, "p2"), Card(game, "P2"));
    }

    [Fact]
    public void A_tap_on_the_buy_button_plants_the_crop_on_the_farm_and_takes_its_price()
    {
        using var game = new FarmScreenGame();
        var cash = game.Player.Cash;
        var price = GameManager.instance!.balanceData!.GetProductInfo("p1", 1).Cost;

        game.Host.Click(Card(game, "p1").GuideAnchor!);
        game.Host.Step(3);

        Assert.Equal(cash - price, game.Player.Cash);
        var planted = Assert.Single(Planted(game));
        Assert.Equal("p1", ((ProductModel)planted).productName);
        // The crop's owner must be a cultivable field, so planting on any other type of cell fails
        // even when the price was paid.
        Assert.Equal(FieldType.Cultivable, ((FieldModel)planted.Owner!).Type);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void A_quick_tap_within_one_frame_buys_and_the_wheel_moves_the_strip_on()
    {
        using var game = new FarmScreenGame();
        var cash = game.Player.Cash;
        game.Host.TapWithinFrame(game.Host.ScreenPointOf(Card(game, "p1").GuideAnchor!));
        game.Host.Step(3);
        Assert.True(game.Player.Cash < cash);
        Assert.Single(Planted(game));

        var content = Shelf(game)._shelvesParent!;
        // Gives the strip a second or so of frames to settle after the tap and the planting, so
        // the difference measured below comes from the wheel alone.
        game.Host.Step(60);
        var before = content.anchoredPosition.X;
        game.Host.Scroll(game.Host.ScreenPointOf(Card(game, "p3").GuideAnchor!), -1f); // one notch towards the player
        game.Host.Step(2);
        // This strip moves on by sliding left, so x must fall, by 50 to 200 units for one notch.
        Assert.InRange(content.anchoredPosition.X, before - 200f, before - 50f);
    }

    [Theory]
    [InlineData(9f, true)]    // under the 20-unit threshold (the window is half the reference size): a tap
    [InlineData(160f, false)] // a sweep: the strip scrolls instead
    public void A_press_on_a_buy_button_buys_only_when_it_stays_within_the_drag_threshold(float pixels, bool buys)
    {
        using var game = new FarmScreenGame();
        var cash = game.Player.Cash;
        var content = Shelf(game)._shelvesParent!;
        var before = content.anchoredPosition.X;
        var from = game.Host.ScreenPointOf(Card(game, "p2").GuideAnchor!);

        // Out and back, so the release lands on the button it pressed.
        game.Host.MovePointer(from);
        game.Host.PointerDown();
        game.Host.Step();
        for (var i = 1; i <= 6; i++)
        {
            // Moves out in six equal parts, as a finger would: for 9 pixels the offsets are 1.5, 3
            // and so on up to 9. At half the reference size, 9 pixels are 18 units, under the
            // threshold of 20, while 160 pixels are 320 units.
            game.Host.MovePointer(from - new Vector2(pixels * i / 6f, 0f));
            game.Host.Step();
        }
        // Read at the far end of the sweep, because moving the pointer back drags the strip back
        // with it.
        var swept = content.anchoredPosition.X;
        game.Host.MovePointer(from);
        game.Host.Step();
        game.Host.PointerUp();
        game.Host.Step(3);

        // Cash and planted crops are both checked, so neither a charge without a crop nor a crop
        // without a charge can pass.
        Assert.Equal(buys, game.Player.Cash < cash);
        Assert.Equal(buys ? 1 : 0, Planted(game).Count);
        if (!buys) Assert.True(swept < before - 50f, $"strip at {swept}, was {before}");
    }

    [Fact]
    public void A_locked_card_shows_its_unlock_level_and_cannot_be_bought_or_freed_by_a_tutorial()
    {
        using var game = new FarmScreenGame();
        var card = Card(game, "p3");
        var row = GameManager.instance!.balanceData!.GetProductInfo("p3", 1);
        // The precondition of the test: it would show nothing if the starting level already
        // unlocked p3.
        Assert.True(game.Player.Level < row.UnlockLevel);

        Assert.False(card._buyButton!.interactable);
        Assert.False(card._priceLabel!.gameObject.activeSelf);
        Assert.True(card._unlockLevelLabel!.gameObject.activeSelf);
        // The level is handed to the label as its localization key, so the number is read from
        // there and not from a text.
        Assert.Equal(row.UnlockLevel.ToString(), card._unlockLevelLabel.localizationKey);
        Assert.Equal("p3_locked", card._productImage!.sprite?.name);
        // SetActivity(true) allows buying on the shelf as a whole, but must not override the level
        // lock of a single card.
        Shelf(game).SetActivity(true);
        Assert.False(card.IsAvailable);

        var cash = game.Player.Cash;
        game.Host.Click(card.GuideAnchor!);
        game.Host.Step(3);
        Assert.Equal(cash, game.Player.Cash);
        Assert.Empty(Planted(game));

        // Reaching the level opens it.
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = row.UnlockLevel });
        // The test asks the card directly to compare itself with the new level, so the checks
        // below need no host step.
        card.CheckAvailability();
        Assert.True(card.IsAvailable);
        Assert.Equal("p3", card._productImage.sprite?.name);
        Assert.Equal(new Color(1, 1, 1, 1), card._productImage.color);
    }

    [Fact]
    public void A_price_the_player_cannot_pay_turns_red_as_cash_changes()
    {
        using var game = new FarmScreenGame();
        var card = Card(game, "p2");
        var price = GameManager.instance!.balanceData!.GetProductInfo("p2", 1).Cost;
        // A local function, so that each assertion reads the label's colour at that moment.
        Color Price() => card._priceLabel!.textUI!.color;
        Assert.Equal(Palette.TextWhite, Price());

        // Leaves the player one short of the price: with 500 cash and a price of 40 the change is
        // -500 + 40 - 1 = -461, which leaves 39. The single unit added next makes the price just
        // payable.
        game.Player.ChangeCurrencyValue(CurrencyType.Cash, -(int)game.Player.Cash + price - 1);
        Assert.Equal(Palette.Unaffordable, Price());
        game.Player.ChangeCurrencyValue(CurrencyType.Cash, 1);
        Assert.Equal(Palette.TextWhite, Price());
    }

    [Fact]
    public void A_tutorials_lock_of_the_buy_buttons_holds_through_a_level_up()
    {
        using var game = new FarmScreenGame();
        var card = Card(game, "p1");
        Shelf(game).SetActivity(false);

        // Adding a whole level's worth of experience goes through the real level-up, which may
        // refresh the cards. That refresh must not switch the button back on while the shelf is
        // locked.
        game.Player.AddXp(game.Player.MaxXp);
        game.Host.Step(2);
        Assert.False(card._buyButton!.interactable);

        Shelf(game).SetActivity(true);
        Assert.True(card.IsAvailable);
    }

    [Fact]
    public void Without_enough_cash_the_tap_shows_the_not_enough_alert_and_plants_nothing()
    {
        using var game = new FarmScreenGame();
        var price = GameManager.instance!.balanceData!.GetProductInfo("p2", 1).Cost;
        game.Player.ChangeCurrencyValue(CurrencyType.Cash, -(int)game.Player.Cash + price - 1);

        game.Host.Click(Card(game, "p2").GuideAnchor!);
        game.Host.Step(5);

        // The balance is still one short of the price, so the refused purchase took nothing, not
        // even in part.
        Assert.Equal(price - 1, game.Player.Cash);
        Assert.Empty(Planted(game));
        var alert = Assert.Single(EngineObject.FindObjectsByType<AlertView>());
        Assert.Equal(AlertView.GetLocalizedString("notenoughcashheader"), alert._alertHeader!.text);
    }

    [Fact]
    public void Repeated_refused_taps_leave_one_alert_and_a_refusal_after_it_closes_shows_it_again()
    {
        using var game = new FarmScreenGame();
        var price = GameManager.instance!.balanceData!.GetProductInfo("p2", 1).Cost;
        game.Player.ChangeCurrencyValue(CurrencyType.Cash, -(int)game.Player.Cash + price - 1);
        var card = Card(game, "p2").GuideAnchor!;
        AlertView[] Alerts() => EngineObject.FindObjectsByType<AlertView>();

        // Refusals while the alert waits for its load and while it shows; once it shows, taps land on it, so the
        // later ones are asked of the purse straight.
        game.Host.Click(card);
        // No step has run since the click, so this second refusal comes before the first alert can
        // have loaded. Two alerts would appear if each refusal opened its own.
        Assert.False(game.Player.CheckPrice(CurrencyType.Cash, price));
        game.Host.Step(5);
        for (var i = 0; i < 5; i++)
        {
            Assert.False(game.Player.CheckPrice(CurrencyType.Cash, price));
            game.Host.Step();
        }
        game.Host.Step(5);
        var alert = Assert.Single(Alerts());

        // Closing the alert has to let the next refusal open one again; a guard that stayed set
        // would leave the last check with none.
        game.Host.Click(alert._okButton!.gameObject);
        game.Host.Step(5);
        Assert.Empty(Alerts());
        game.Host.Click(card);
        game.Host.Step(5);
        Assert.Single(Alerts());
    }

    [Fact]
    public void The_strip_scrolls_to_the_newest_unlocked_crop_on_the_first_load_of_a_run_only()
    {
        using var game = new FarmScreenGame();
        // Level 6 unlocks p6, the sixth card.
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 6 });
        // The game has already loaded a shelf, which counts as the first load of the run.
        // Resetting the statics makes the next reload the first again.
        ProductsShelf.ResetStatics();

        var first = ReloadFarmScreen(game);
        var view = first.GetComponent<ScrollRect>()!;
        Assert.Equal(0f, view.horizontalNormalizedPosition);
        game.Host.AdvanceUnscaled(0.6f);
        var target = HorizontalScrollRectUtility.GetCenteredNormalizedPosition(view, (RectTransform)first.GetTransformOfShelfItem(5)!);
        // Guards the comparison below: with a target near 0, a strip that never moved would pass
        // too.
        Assert.True(target > 0.05f);
        Assert.Equal(target, view.horizontalNormalizedPosition, 3);

        // No reset this time, so the shelf must stay at its start although the level and the crops
        // are the same.
        var second = ReloadFarmScreen(game);
        game.Host.AdvanceUnscaled(0.6f);
        Assert.Equal(0f, second.GetComponent<ScrollRect>()!.horizontalNormalizedPosition);
    }

    [Fact]
    public void A_touch_stops_a_running_scroll_and_its_completion_hears_it_did_not_arrive()
    {
        using var game = new FarmScreenGame();
        var shelf = Shelf(game);
        var results = new List<bool>();
        // The last card is the farthest from the start, so the scroll is still under way when the
        // touch comes three frames later.
        Assert.True(shelf.CenterShelfItem(shelf.Items[^1], results.Add));
        game.Host.Step(3);

        // Start and end are the same point: a touch that travels no distance must be enough to
        // stop the scroll.
        game.Host.Drag(game.Host.ScreenPointOf(shelf.Items[0].GuideAnchor!), game.Host.ScreenPointOf(shelf.Items[0].GuideAnchor!), 2);
        game.Host.AdvanceUnscaled(0.6f);

        // After 0.6 seconds more, the list holds one false: the callback ran once, at the
        // interruption, and not again when the scroll would have ended.
        Assert.Equal([false], results);
        Assert.False(shelf.CenterShelfItem(null, results.Add));
    }

    /// <summary>
    /// Unloads the main screen and opens it anew, and returns the new shelf. The steps between let
    /// the unload finish, so the lookup cannot return the old shelf; references taken before the
    /// call are stale.
    /// </summary>
    static ProductsShelf ReloadFarmScreen(FarmScreenGame game)
    {
        SceneManager.UnloadSceneAsync(MainUIScene.Name);
        game.Host.Step(2);
        GuiManager.instance.OpenUIScene(GUIScenes.MainUI);
        game.Host.Step(2);
        return game.Host.FindComponent<ProductsShelf>()!;
    }
}
