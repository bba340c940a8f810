/*
 * Works the strip of customer orders through clicks, drags and simulated time in a running farm
 * scene, then plays a whole first session up to level 2. The helpers bring the strip into a known
 * state: BringNextOrder ends the current wait so that the queue supplies another order,
 * ThreeAndTwo fixes the lines and the stock, and Expand opens or closes a card's details. One
 * order waits at a time, and WaitingCard depends on that. Cards are reused: a free one stays in
 * the strip as an inactive object until an order needs it. Stock and orders are changed on the
 * player's model, and the tests then let time pass before they read the cards.
 */
using Economy;
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

public class OrderListTests
{
    static OrderListView List(FarmScreenGame game) => game.Host.FindComponent<OrderListView>()!;

    /// <summary>
    /// Free cards remain in the array but are inactive, so activeSelf tells which ones hold an
    /// order. The query is lazy and reads the cards when it is enumerated.
    /// </summary>
    static IEnumerable<OrderItemView> ActiveCards(FarmScreenGame game) =>
        List(game)._OrderItems!.Select(c => c!).Where(c => c.gameObject.activeSelf);

    /// <summary>The first card with an open order; the waiting order is made ready when there is none.</summary>
    static OrderItemView OpenCard(FarmScreenGame game)
    {
        // The order that was waiting becomes the open one, so First below has a card to return.
        if (!ActiveCards(game).Any(c => !c.IsInTimeMode)) BringNextOrder(game);
        return ActiveCards(game).First(c => !c.IsInTimeMode);
    }

    /// <summary>
    /// Single throws when no order or more than one is waiting, so each use also checks that the
    /// queue holds exactly one.
    /// </summary>
    static OrderItemView WaitingCard(FarmScreenGame game) => ActiveCards(game).Single(c => c.IsInTimeMode);

    /// <summary>An open order of 3 × wheat and 2 × carrot, with 5 wheat and 1 carrot in the warehouse.</summary>
    static OrderItemView ThreeAndTwo(FarmScreenGame game)
    {
        var card = OpenCard(game);
        // Replaces the lines of whatever order the farm came up with, so the numbers in the tests
        // do not depend on it.
        card.Order!.OrderProductInfos = [new OrderProductInfo(3, "p1"), new OrderProductInfo(2, "p2")];
        SetStock(game, ("p1", 5), ("p2", 1));
        // Gives the card real time to take up the new stock and move its slider before a test
        // reads it.
        game.Host.AdvanceUnscaled(0.6f);
        return card;
    }

    /// <summary>
    /// Needs at least one pair, because the first name is used to raise the change. Names not
    /// passed keep their count: setting only p2 to 2 after ThreeAndTwo leaves 5 of p1.
    /// </summary>
    static void SetStock(FarmScreenGame game, params (string Name, int Count)[] stock)
    {
        var warehouse = game.Player.GetWarehouseInfo();
        foreach (var (name, count) in stock) warehouse[name] = count;
        // Taking nothing raises the warehouse's change, as a harvest would.
        game.Player.UseProductOfWareHouse(stock[0].Name, 0);
    }

    /// <summary>
    /// Works as a toggle: a click on a card that is already expanded collapses it.
    /// </summary>
    static void Expand(FarmScreenGame game, OrderItemView card)
    {
        game.Host.Click(card._expandButton!.gameObject);
        game.Host.Step(2);
    }

    /// <summary>Makes the waiting order ready at once, so the queue brings the next one.</summary>
    static void BringNextOrder(FarmScreenGame game)
    {
        game.Player.ForceCompleteOrder(WaitingCard(game).Order!);
        // Orders count down in ticks of one second, so 1.1 s is sure to contain one.
        game.Host.AdvanceScaled(1.1f);
    }

    [Fact]
    public void A_new_farm_shows_its_orders_on_the_first_cards_and_the_rest_wait_inactive()
    {
        using var game = new FarmScreenGame();
        var orders = game.Player.GetCurrentOrders();
        var cards = List(game)._OrderItems!;
        Assert.Equal(OrderStripPart.CardCount, cards.Length);
        for (var i = 0; i < cards.Length; i++)
        {
            // The first orders.Length cards are on, in the order of the player's list, and the
            // rest are off.
            Assert.Equal(i < orders.Length, cards[i]!.gameObject.activeSelf);
            if (i < orders.Length) Assert.Same(orders[i], cards[i]!.Order);
        }
        Assert.Single(orders, o => o.RemainingTime > 0);
    }

    [Fact]
    public void A_waiting_order_counts_down_on_a_clock_that_empties_and_opens_on_the_tick_where_it_ends()
    {
        using var game = new FarmScreenGame();
        var card = WaitingCard(game);
        // One tick takes 91 to 90, and 90 of 120 is 0.75: the clock shows the share of the wait
        // that is left, not the share that has passed.
        card.Order!.InitialTime = 120;
        card.Order.RemainingTime = 91;
        game.Host.AdvanceScaled(1f);

        Assert.Equal("90", card._timer!.localizationKey);
        Assert.Equal(0.75f, card._clockFiller!.fillAmount, 3);
        Assert.True(card._TimeModeObjects!.activeSelf);
        var content = List(game)._orderParents!;
        // The place on the strip is the sibling index under the content, which can differ from the
        // index in the card array. The waiting card stands at the end.
        Assert.Same(card.transform, content.GetChild(content.childCount - 1));

        // One second is left, so the first tick ends the wait and the rest of the two seconds lets
        // the next order arrive.
        card.Order.RemainingTime = 1;
        game.Host.AdvanceScaled(2f);

        Assert.False(card._TimeModeObjects.activeSelf);
        Assert.True(card._OrderModeObjects!.activeSelf);
        // It opens where it stands; the next waiting order takes a free card, which goes to the end.
        var next = WaitingCard(game);
        Assert.NotSame(card, next);
        Assert.Same(next.transform, content.GetChild(content.childCount - 1));
        Assert.Same(card.transform, content.GetChild(content.childCount - 2));
    }

    [Fact]
    public void A_card_fills_as_the_warehouse_does_and_its_rows_show_held_against_needed_in_colour()
    {
        using var game = new FarmScreenGame();
        var card = ThreeAndTwo(game);

        // Stock counts only up to what a line needs: min(5, 3) + min(1, 2) = 4 of 5 units, which
        // is 0.8. The two surplus p1 do not make up for the missing p2.
        Assert.Equal(0.8f, card._progressSlider!.value, 3);
        Assert.False(card.IsReadyForSubmission);
        Assert.True(card._normalModeObjects!.All(o => o!.activeSelf));
        Assert.False(card._value!.gameObject.activeSelf);
        // Three and two units still make two icons, one for each line of the order.
        Assert.Equal(2, card._OrderProductReq!.Count(i => i!.gameObject.activeSelf));

        Expand(game, card);
        var panel = card._orderDetailPanel!;
        Assert.True(panel.IsActive);
        var rows = panel._orderDetails!;
        Assert.Equal("<color=green>5</color> / 3", rows[0]!._txtl_count!.localizationKey);
        Assert.True(rows[0]!._tick!.activeSelf);
        Assert.Equal("<color=red>1</color> / 2", rows[1]!._txtl_count!.localizationKey);
        Assert.False(rows[1]!._tick!.activeSelf);
        Assert.False(rows[2]!.gameObject.activeSelf);
        // The widest line measures the counts: 5 + 3 beats 1 + 2.
        Assert.Equal("5 / 3", panel._txtl_measurement!.localizationKey);
        // The measuring text is hidden but still laid out, and its width is handed to the count
        // column of the row.
        Assert.False(panel._gobj_measurement!.activeSelf);
        var width = panel._rect_measurement!.rect.width;
        Assert.True(width > 0);
        Assert.Equal(width, rows[0]!._rec_count!.rect.width, 2);
        // The named colours are drawn: the held count is red where short.
        var red = Engine.Text.RichText.Parse(rows[1]!._txtl_count!.GetComponent<RtlText>()!.text)[0];
        Assert.Equal(Color.FromHex("#FF0000"), red.color);
        // Returns the index of the line with the largest sum of held and needed: 5 + 3 = 8 against
        // 1 + 2 = 3 gives 0. A sum of zero does not count as a widest line, so a list with only
        // such a line gives -1.
        Assert.Equal(0, OrderItemReqDetailPanel.WidestLine([new OrderProductInfo(3, "p1"), new OrderProductInfo(2, "p2")], [5, 1]));
        Assert.Equal(-1, OrderItemReqDetailPanel.WidestLine([new OrderProductInfo(0, "p1")], [0]));

        // This second click closes the panel, so the card is collapsed when the missing p2 comes
        // in and completes the order.
        Expand(game, card);
        SetStock(game, ("p2", 2));
        game.Host.AdvanceUnscaled(0.6f);

        Assert.True(card.IsReadyForSubmission);
        Assert.Equal(1f, card._progressSlider.value, 3);
        Assert.True(card._readyModeObjects!.All(o => o!.activeSelf));
        Assert.True(card._value.gameObject.activeSelf);
        Assert.Equal(card.Order!.Value.ToString(), card._value.text);
        // Once the order is covered, its value is shown and the product icons are put away.
        Assert.All(card._OrderProductReq!, i => Assert.False(i!.gameObject.activeSelf));
    }

    [Fact]
    public void Submitting_pays_once_however_fast_it_is_clicked_takes_the_products_and_frees_the_card_for_the_next_order()
    {
        using var game = new FarmScreenGame();
        var card = ThreeAndTwo(game);
        // The stock is now 5 and 2 against the 3 and 2 needed, so 2 and 0 must be left after the
        // submission.
        SetStock(game, ("p2", 2));
        var order = card.Order!;
        var (cash, xp) = (game.Player.Cash, game.Player.Xp);
        Expand(game, card);
        var submit = card._submitButton!;
        // Noted before the submission, because the card is switched off by it and the flying
        // rewards are measured against this point.
        var from = submit.transform.position;

        submit.onClick.Invoke();
        // The second call comes in the same step, before the scene can update the card, so the
        // handler itself has to refuse an order that was already handed in.
        submit.onClick.Invoke();
        game.Host.Step();

        Assert.Equal(cash + order.Value, game.Player.Cash);
        // Experience can be compared as a plain sum only while the level stays at 1; if the order
        // brings a new level, that is accepted instead.
        Assert.True(game.Player.Xp == xp + order.XP || game.Player.Level > 1);
        Assert.Equal((2, 0), (game.Player.GetProductCountInWarehouse("p1"), game.Player.GetProductCountInWarehouse("p2")));
        Assert.False(card.gameObject.activeSelf);
        Assert.False(List(game)._orderDismissButton!.gameObject.activeSelf);
        Assert.DoesNotContain(order, game.Player.GetCurrentOrders());
        // Cash and experience fly from the submit button.
        var flying = EngineObject.FindObjectsByType<FlyingThing>().Where(f => f.gameObject.activeSelf).ToList();
        Assert.Contains(flying, f => f._thingType == FlyingThingsType.cash);
        Assert.Contains(flying, f => f._thingType == FlyingThingsType.xp);
        // Only one step has passed, so the things can hardly have moved, and a distance below 2
        // shows where they started.
        Assert.All(flying, f => Assert.True(Vector3.Distance(from, f.transform.position) < 2f));

        // The next order goes to the first free card: this one.
        var firstFree = List(game)._OrderItems!.First(c => !c!.gameObject.activeSelf);
        BringNextOrder(game);
        Assert.True(firstFree!.gameObject.activeSelf);
        Assert.NotSame(order, firstFree.Order);
    }

    [Fact]
    public void The_submit_button_looks_disabled_until_the_warehouse_covers_the_order()
    {
        using var game = new FarmScreenGame();
        var card = ThreeAndTwo(game);
        Expand(game, card);
        game.Host.Step();
        var submit = card._submitButton!;
        var skin = (Image)submit.targetGraphic!;
        // Being locked and looking locked are separate: interactable stops the click, and the skin
        // has to be swapped along with it.
        Assert.False(submit.interactable);
        Assert.Equal(Palette.DisabledButtonSkin, skin.sprite?.name);

        SetStock(game, ("p2", 2));
        game.Host.Step();
        Assert.True(submit.interactable);
        Assert.Equal("button_green", skin.sprite?.name);
    }

    [Fact]
    public void Submit_on_a_card_the_warehouse_no_longer_covers_only_refreshes_it()
    {
        using var game = new FarmScreenGame();
        var card = ThreeAndTwo(game);
        var cash = game.Player.Cash;
        Expand(game, card);

        // The warehouse holds 5 and 1 against 3 and 2. Cash, the card and the 5 units of p1 must
        // stay as they are, so a partial hand-in would show as well.
        game.Host.Click(card._submitButton!.gameObject);
        game.Host.Step(2);

        Assert.Equal(cash, game.Player.Cash);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(5, game.Player.GetProductCountInWarehouse("p1"));
    }

    public enum Skip { Gems, Video }

    [Theory]
    [InlineData(Skip.Gems)]
    [InlineData(Skip.Video)]
    public void A_waiting_order_is_skipped_for_gems_or_a_video_and_opens_at_once(Skip way)
    {
        using var game = new FarmScreenGame();
        var card = WaitingCard(game);
        var order = card.Order!;
        var gems = game.Player.Gem;
        // The price follows from the time still left, so it is worked out before any step can
        // shorten the wait. The popup and the label on the card must name the same amount.
        var price = GameManager.instance!.balanceData!.GetOrderGemCount(order.RemainingTime);
        // The player must be able to afford the skip, or the gem case would end in a refusal
        // instead.
        Assert.True(price > 0 && price <= gems);

        game.Host.Click(card._skipTimeButton!.gameObject);
        game.Host.Step(3);
        var popup = game.Host.FindComponent<HardCurrencyConfirmationViewUI>()!;
        Assert.Equal(price, popup.RequiredGem);
        // The skip button named that price beside its gem before the tap.
        Assert.Equal(price.ToString(), card._skipTimePrice!.text);
        if (way == Skip.Gems) game.Host.Click("PayButton");
        else card.SkipWithVideo();
        game.Host.Step(3);

        // Only the gem way is charged. Both ways leave no remaining time, and the card opens
        // without waiting for a tick.
        Assert.Equal(way == Skip.Gems ? gems - price : gems, game.Player.Gem);
        Assert.Equal(0, order.RemainingTime);
        Assert.True(card._OrderModeObjects!.activeSelf);
    }

    [Fact]
    public void A_skip_is_refused_without_enough_gems_and_charges_nothing_when_the_wait_ends_before_paying()
    {
        using var game = new FarmScreenGame();
        var card = WaitingCard(game);
        var order = card.Order!;
        // Takes away the whole balance, so the player has no gems and a price above zero cannot be
        // paid.
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, -(int)game.Player.Gem);
        game.Host.Click(card._skipTimeButton!.gameObject);
        game.Host.Step(3);
        game.Host.Click("PayButton");
        game.Host.Step(3);
        Assert.True(order.RemainingTime > 0);
        Assert.True(card.IsInTimeMode);
        // The refusal must give its reason in an alert, while the order goes on waiting.
        Assert.Equal(SkipTimeUtility.InsufficientGemKey, game.Host.FindComponent<AlertView>()?._alertHeader?.text);

        // With gems, but the wait runs out while the player looks at the price.
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, 50);
        // Closes the alert, which lies on top, so that the skip button can be clicked again.
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(3);
        game.Host.Click(card._skipTimeButton!.gameObject);
        game.Host.Step(3);
        // The wait ends behind the open popup. Paying then finds nothing left to skip, so all 50
        // gems must remain.
        game.Player.ForceCompleteOrder(order);
        game.Host.Click("PayButton");
        game.Host.Step(3);

        Assert.Equal(50, game.Player.Gem);
        Assert.True(card._OrderModeObjects!.activeSelf);
    }

    public enum Collapse { Button, Catcher, Escape, FastScroll }

    [Theory]
    [InlineData(Collapse.Button)]
    [InlineData(Collapse.Catcher)]
    [InlineData(Collapse.Escape)]
    [InlineData(Collapse.FastScroll)]
    public void An_expanded_card_collapses_by_its_button_a_tap_outside_Escape_or_a_fast_scroll(Collapse way)
    {
        using var game = new FarmScreenGame();
        for (var i = 0; i < 4; i++) BringNextOrder(game);
        var card = OpenCard(game);
        Expand(game, card);
        var list = List(game);
        Assert.True(card.IsExpanded);
        Assert.True(card._orderExtensionPart!.activeSelf);
        Assert.Same(card, list.ExpandedItem);
        Assert.True(list._orderDismissButton!.gameObject.activeSelf);
        // Kept to show that collapsing has no side effect: a tap that went through to the board or
        // to the submit button could change the cash.
        var cash = game.Player.Cash;

        switch (way)
        {
            case Collapse.Button: Expand(game, card); break;
            // A tap on the board lands on the catcher, not on a field.
            case Collapse.Catcher: game.Host.Click(game.TileOf(FarmScreenGame.Land(4).Row, FarmScreenGame.Land(4).Column)); break;
            case Collapse.Escape: game.Host.PressKey(KeyCode.Escape); break;
            case Collapse.FastScroll:
                // The drag starts on the avatar, not on a button, so that it is taken as a scroll
                // of the strip.
                var from = game.Host.ScreenPointOf(card._avatarImage!.gameObject);
                game.Host.Drag(from, from + new Vector2(-200, 0), 4);
                break;
        }
        game.Host.Step(2);

        Assert.False(card.IsExpanded);
        Assert.False(card._orderExtensionPart.activeSelf);
        Assert.False(list._orderDismissButton.gameObject.activeSelf);
        Assert.Equal(cash, game.Player.Cash);
        // Escape must be used up by the card and not open a dialog as well.
        Assert.Empty(EngineObject.FindObjectsByType<AlertView>());
    }

    [Fact]
    public void Opening_a_second_card_collapses_the_first_and_Escape_over_a_screen_leaves_the_card_open()
    {
        using var game = new FarmScreenGame();
        // Each call turns the waiting order into an open one, so two calls guarantee the two open
        // cards taken below.
        BringNextOrder(game);
        BringNextOrder(game);
        var cards = ActiveCards(game).Where(c => !c.IsInTimeMode).Take(2).ToArray();
        var opened = new List<OrderItemView>();
        List(game).onOrderDetailViewOpened += opened.Add;
        Expand(game, cards[0]);
        Expand(game, cards[1]);
        Assert.False(cards[0].IsExpanded);
        Assert.True(cards[1].IsExpanded);
        // The event comes once for each card, in the order of opening; collapsing the first card
        // adds no entry.
        Assert.Equal(cards, opened);

        // Escape belongs to the screen on top: it closes the alert and leaves the card as it was.
        GuiManager.instance.ErrorMessage("notenoughcashheader");
        game.Host.Step(3);
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(3);
        Assert.Empty(EngineObject.FindObjectsByType<AlertView>());
        Assert.True(cards[1].IsExpanded);
    }

    [Fact]
    public void In_a_tutorial_the_list_is_frozen_an_expanded_card_stays_open_and_freeing_restores_it()
    {
        using var game = new FarmScreenGame();
        var tutorial = new GameObject("Tutorial").AddComponent<Game.Tests.Farm.TestTutorial>();
        var list = List(game);
        var scroll = list._scrollRect!;

        list.TryToDisableAll();
        Assert.False(scroll.horizontal);
        Assert.All(ActiveCards(game), c => Assert.False(c._expandButton!.interactable));
        // An order that arrives while the list is frozen has to come in frozen too, or the player
        // could tap it in the middle of the tutorial.
        BringNextOrder(game);
        Assert.All(ActiveCards(game), c => Assert.False(c.InteractionEnabled));

        // The tutorial frees the first card and has the player open it.
        tutorial.Set(true);
        // Frees the card at index 0 while the list itself stays frozen, which leaves the player
        // one thing to do.
        list.ActivateItem(0);
        var first = list.GetOrderItemTransform(0)!.GetComponent<OrderItemView>()!;
        Assert.True(first._expandButton!.interactable);
        // The anchor tells a guide where to point. It is the expand button while the card is
        // closed and moves to the submit button's parent once it is open.
        Assert.Same(first._expandButton.transform, first.CurrentActionAnchor);
        Expand(game, first);
        Assert.True(first.IsExpanded);
        // The three ways of closing are all blocked during the tutorial: the button is locked, the
        // catcher outside the card stays hidden, and Escape is ignored.
        Assert.False(first._expandButton.interactable);
        Assert.False(list._orderDismissButton!.gameObject.activeSelf);
        Assert.Same(first._submitButtonParent, first.CurrentActionAnchor);
        Assert.False(first._skipTimeButton!.interactable);
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(2);
        Assert.True(first.IsExpanded);

        // The tutorial is switched off first and the list is freed afterwards, so ActiveAll runs
        // without a tutorial holding it back.
        tutorial.Set(false);
        list.ActiveAll();
        Assert.True(scroll.horizontal);
        Assert.All(ActiveCards(game), c => Assert.True(c.InteractionEnabled));
    }

    [Fact]
    public void The_wheel_moves_the_strip_by_a_card_and_a_guide_can_scroll_a_card_into_view()
    {
        using var game = new FarmScreenGame();
        while (ActiveCards(game).Count() < 8) BringNextOrder(game);
        var list = List(game);
        var content = list._orderParents!;
        // Lets the layout place the new cards, since the checks below read their positions.
        game.Host.Step(2);
        // Goes through the cards as they stand on the strip, not as they lie in the array, and
        // drops the free ones.
        var cards = Enumerable.Range(0, list.VisualOrderItemCount).Select(list.GetOrderItemInVisualOrder)
            .Where(c => c!.gameObject.activeSelf).ToArray();
        Assert.True(cards.Length >= 8);
        var first = cards[0]!;
        // A waiting card has nothing to tap yet: the guide aims at the last open one.
        var last = cards.Last(c => !c!.IsInTimeMode)!;
        // The strip is longer than its window, so the last card starts out of sight. A missing
        // card counts as not visible and does not throw.
        Assert.False(list.IsItemTargetVisible(cards[^1], 0));
        Assert.True(list.IsItemTargetVisible(first, 10));
        Assert.False(list.IsItemTargetVisible(last, 10));
        Assert.False(list.IsItemTargetVisible(null, 10));

        // The pitch is the distance between two neighbouring cards, so it includes the gap. One
        // notch of the wheel moves the content left by exactly that much.
        var pitch = ((RectTransform)cards[1]!.transform).anchoredPosition.X - ((RectTransform)first.transform).anchoredPosition.X;
        var before = content.anchoredPosition.X;
        game.Host.Scroll(game.Host.ScreenPointOf(first.gameObject), -1f);
        game.Host.Step();
        Assert.Equal(before - pitch, content.anchoredPosition.X, 1);

        // Counts the callbacks, so a second report of the same arrival would be noticed. The wait
        // of 0.5 s outlasts the 0.3 s scroll.
        var arrived = 0;
        list.ScrollToItem(last, 0.3f, () => arrived++);
        game.Host.AdvanceUnscaled(0.5f);
        Assert.Equal(1, arrived);
        Assert.True(list.IsItemTargetVisible(last, 10));

        // Stopped, it never reports arrival.
        list.ScrollToItem(first, 0.3f, () => arrived++);
        // Stopped before any time has passed; the count must still be 1 long after the scroll
        // would have ended.
        list.StopItemScroll();
        game.Host.AdvanceUnscaled(0.5f);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Asking_for_more_active_cards_than_there_are_logs_and_reads_no_missing_child()
    {
        using var game = new FarmScreenGame();
        var list = List(game);
        var active = ActiveCards(game).Count();
        // Capturing starts here, so the count below covers just the lookups made in this test.
        using var log = new LogCapture();

        // Indexes start at 0, so this one is the first past the active cards. With 3 active, index
        // 3 is a free card: the error is logged, but the child exists and is returned.
        Assert.Same(list._orderParents!.GetChild(active), list.GetOrderItemTransform(active));
        // Three past the last child there is nothing to return, so the answer is null along with
        // the same error.
        Assert.Null(list.GetOrderItemTransform(list.VisualOrderItemCount + 3));

        // Counted before the last two lookups, which are checked only for returning null.
        Assert.Equal(2, log.Errors.Count(e => e == OrderListView.IndexError));
        Assert.Null(list.GetOrderItem(-1));
        Assert.Null(list.GetOrderItemInVisualOrder(list.VisualOrderItemCount));
    }
}

/// <summary>
/// Repeats rounds of handing in, planting, merging, harvesting and waiting, and leaves everything
/// to clicks and drags. Cash from orders pays for new crops, and their experience leads to level 2.
/// </summary>
public class FarmLoopTests
{
    /// <summary>
    /// A new player's first minutes: buy the crops the customers ask for, merge two alike, sweep the basket over
    /// ripe crops, hand in the orders the warehouse covers, until the experience brings level 2.
    /// </summary>
    [Fact]
    public void A_new_farm_is_played_from_planting_to_level_two_through_the_screen()
    {
        using var game = new FarmScreenGame();
        using var log = new LogCapture();
        var host = game.Host;
        var list = host.FindComponent<OrderListView>()!;
        var shelf = host.FindComponent<ProductsShelf>()!;
        var (merged, submitted) = (false, 0);
        var cashEarned = 0L;
        var (startCoins, startGems) = (game.Player.Coin, game.Player.Gem);

        // Each round ends with 5 s of waiting, so the limit is about 1000 s of play; a farm that
        // gets stuck fails the level check instead of running on.
        for (var round = 0; round < 200 && game.Player.Level < 2; round++)
        {
            // Copied to a list, because handing in an order switches cards off and brings new ones
            // while the loop is running.
            var open = list._OrderItems!.Where(c => c!.gameObject.activeSelf && !c.IsInTimeMode).Select(c => c!).ToList();
            // The filter runs as each card is reached, so readiness is read again after an earlier
            // order has taken its products from the warehouse.
            foreach (var card in open.Where(c => c.IsReadyForSubmission))
            {
                // Measured around one submission, so the cost of planting later in the round does
                // not lower the earnings.
                var cash = game.Player.Cash;
                host.Click(card._expandButton!.gameObject);
                host.Step(2);
                host.Click(card._submitButton!.gameObject);
                host.Step(2);
                cashEarned += game.Player.Cash - cash;
                submitted++;
            }

            // Plant what the customers want, while there is room and cash.
            var wanted = open.SelectMany(c => c.Order!.OrderProductInfos ?? []).Select(l => l.productName)
                .FirstOrDefault(n => n != null && game.Player.GetProductCountInWarehouse(n) < 6 && shelf.TryGetShelfItem(n, out var item) && item!.IsAvailable);
            // Distinct keeps a crop that several fields point to from being listed twice, which
            // could otherwise pair it with itself for the merge. The list is taken before
            // planting, so a new crop joins it in the next round.
            var crops = game.Farm.Fields.Select(f => f.CurrentPlaceableObject).OfType<ProductModel>().Distinct().ToList();
            if (wanted != null && game.Farm.CultivableField.Any(f => f.IsEmpty) && shelf.TryGetShelfItem(wanted, out var shelfCard)
                && game.Player.Cash >= GameManager.instance!.balanceData!.GetProductInfo(wanted, 1).Cost)
            {
                host.Click(shelfCard!.GuideAnchor!);
                host.Step(2);
            }

            // Two grown crops alike become one of the next level.
            if (!merged && crops.Where(c => c.IsMade && c.GetLevel() == 1).GroupBy(c => c.GetObjName()).FirstOrDefault(g => g.Count() >= 2) is { } pair)
            {
                game.Drag(pair.First(), pair.Last());
                host.Step(3);
                // Either of the two may be the one that carries the new level, so both are looked
                // at. If the drag did not merge them, the flag stays false and a later round tries
                // again.
                merged = pair.First().GetLevel() == 2 || pair.Last().GetLevel() == 2;
            }

            // The list dates from before the merge, so it can still hold the crop that was used
            // up; the Owner check skips one that is no longer on a field.
            foreach (var crop in crops.Where(c => c.IsMade && c.currentProductAmount > 0 && c.Owner != null))
                host.Drag(host.Get("BasketButton"), game.Screen(game.VisualOf(crop).Position), 10);
            // Time for crops to grow and for the waiting order to count down.
            host.AdvanceScaled(5f);
        }

        Assert.True(merged);
        Assert.True(submitted > 0);
        Assert.True(cashEarned > 0);
        Assert.Equal(2, game.Player.Level);

        // The level is celebrated and paid once (orders pay cash, so coins and gems come only from the prize).
        var view = host.FindComponent<LevelUpView>()!;
        // Polls for up to 30 s, because the exit button can only be used once the intro and the
        // count-up are over.
        for (var i = 0; i < 300 && view.CurrentState != LevelUpView.States.ExitButton; i++) host.AdvanceScaled(0.1f);
        host.Click("ExitButton");
        host.AdvanceScaled(5f);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));
        var prize = GameManager.instance!.balanceData!.GetLevelUpInfo(2);
        Assert.Equal((startCoins + prize.coinPrize, startGems + prize.gemPrize), (game.Player.Coin, game.Player.Gem));
        // The capture began at the start of the session, so this covers the whole play and not
        // just the level-up.
        Assert.Empty(log.Errors);
    }
}
