/*
 * Plays a new player's first start on the farm screen, from the welcome dialog through harvest,
 * order, delivery, merge and purchase. FirstRunGame wraps the farm screen and offers one method
 * for each thing the player does; these must be called in the tutorial's order, as each needs what
 * the one before left behind. FirstRunTutorialTests plays the whole way, breaks off at each
 * waiting step, and checks locks, stored flags and reported events. The last two classes check the
 * balance data the steps rely on and what the roll-back does to stored farms.
 */
using Engine;
using Engine.UI;
using Game.Tests.Analytics;
using Game.Tests.FarmScreen;

namespace Game.Tests.Tutorials;

/// <summary>A new player's first start on the farm screen, played through the mouse as the tutorial asks.</summary>
sealed class FirstRunGame : IDisposable
{
    public readonly FarmScreenGame Game;
    public readonly RecordingAnalytics Analytics = new();

    public FirstRunGame()
    {
        Game = new FarmScreenGame(firstRun: true);
        // Set once the game exists but before the welcome is skipped, which is early enough to
        // record the tutorial's first event.
        Engine.Services.Analytics.Sink = Analytics;
    }

    public Engine.Headless.TestHost Host => Game.Host;
    public PlayerModel Player => Game.Player;
    /// <summary>
    /// This and the lookups below search the scene at each use, so they give the current objects
    /// after a restart too.
    /// </summary>
    public TutMainIntrod Part => Host.FindComponent<TutMainIntrod>()!;
    public TutMainIntrod.States State => Part.CurrentState;
    public TutorialDialog Text => Host.FindComponent<TutorialDialog>()!;
    public TutorialPointer Pointer => Host.FindComponent<TutorialPointer>()!;
    public OrderListView Orders => Host.FindComponent<OrderListView>()!;
    public ProductsShelf Shelf => Host.FindComponent<ProductsShelf>()!;
    /// <summary>
    /// A list of the "p1" crops standing on the fields at this moment; empty fields and other
    /// objects drop out. Read it again after a harvest or a merge, as an older list does not
    /// change.
    /// </summary>
    public IReadOnlyList<ProductModel> Wheat => Player.Farm!.Fields.Select(f => f.CurrentPlaceableObject).OfType<ProductModel>().Where(p => p.productName == "p1").ToList();

    /// <summary>Lets the steps that need no player run.</summary>
    public void Settle(int frames = 4) => Host.Step(frames);

    /// <summary>
    /// The dialog needs frames to load and some unscaled time before its button is clicked. The
    /// frames after the click let the screen unload and the tutorial begin.
    /// </summary>
    public void SkipWelcome()
    {
        Host.Step(3);
        Host.AdvanceUnscaled(0.6f);
        Host.Click("SkipButton");
        Settle(6);
    }

    /// <summary>The basket over one crop.</summary>
    public void Harvest(ProductModel crop)
    {
        Host.Drag(Host.Get("BasketButton"), Game.Screen(Game.VisualOf(crop).Position), 10);
        Settle();
    }

    /// <summary>Taps the card the arrow points at: the first one shown.</summary>
    public void OpenOrder()
    {
        WaitForOrders();
        Host.Click(Orders.GetOrderItemTransform(0)!.GetComponent<OrderItemView>()!._expandButton!.gameObject);
        Settle();
    }

    /// <summary>A new farm's first orders arrive a few seconds after it opens.</summary>
    public void WaitForOrders()
    {
        // Waits only until the first card leaves its time mode, for at most twenty scaled seconds.
        // It does not fail when that runs out, so the click that follows would show it.
        for (var i = 0; i < 20 && Orders.GetOrderItemTransform(0)!.GetComponent<OrderItemView>()!.IsInTimeMode; i++) Host.AdvanceScaled(1f);
        Settle();
    }

    /// <summary>
    /// Needs a card opened by OpenOrder first, since the button belongs to the expanded item.
    /// </summary>
    public void Submit()
    {
        Host.Click(Orders.ExpandedItem!.GetSubmitOrderTransform()!.gameObject);
        Settle();
    }

    /// <summary>
    /// Drags the second wheat crop onto the first, so two of them must be standing on the farm.
    /// </summary>
    public void Merge()
    {
        Game.Drag(Wheat[1], Wheat[0]);
        Settle();
        // Gives the merge time to finish and the new-level screen time to load, before it is
        // looked for and closed.
        Game.Host.AdvanceUnscaled(1f);
        // The new level is celebrated over the farm; the player closes it.
        if (FarmScreenGameScenes.Loaded(nameof(GUIScenes.ProductNewLevelView)) > 0) Host.TapKey(KeyCode.Escape);
        Settle(6);
    }

    public void BuyFirstCard()
    {
        Host.Click(Shelf.GetTransformOfShelfItem(0)!.GetComponent<ProductShelfItem>()!.GuideAnchor!);
        Settle(6);
    }

    /// <summary>From a new farm to the end of the tutorial, checking each step's text and what it points at.</summary>
    public void PlayThrough()
    {
        SkipWelcome();
        Assert.Equal(TutMainIntrod.States.WaitToHarvest, State);
        // One crop already ends the step. Harvesting the second as well must leave the tutorial at
        // ShowReadyOrder and not push it further.
        foreach (var crop in Wheat.ToList()) Harvest(crop);
        Assert.Equal(TutMainIntrod.States.ShowReadyOrder, State);
        OpenOrder();
        Assert.Equal(TutMainIntrod.States.ShowSubmitOrder, State);
        Submit();
        Assert.Equal(TutMainIntrod.States.ShowProductsToMerge, State);
        Merge();
        Assert.Equal(TutMainIntrod.States.ShowTomatoForPlant, State);
        BuyFirstCard();
    }

    public void Restart() => Game.Restart();

    public void Dispose() => Game.Dispose();
}

public sealed class FirstRunTutorialTests : IDisposable
{
    readonly FirstRunGame _run = new();

    public void Dispose() => _run.Dispose();

    Engine.Headless.TestHost Host => _run.Host;

    /// <summary>
    /// A flag that was never written reads as false, the same as one that was cleared.
    /// </summary>
    static bool Stored(string key) => DataAccessManager.LoadBoolFromDisk(key, false);

    [Fact]
    public void A_new_farm_is_led_from_the_welcome_through_harvest_order_merge_and_purchase_into_free_play()
    {
        // The welcome comes before the tutorial: until it is over, the dialog is active and the
        // tutorial is not.
        Assert.True(DialogSystem.IsDialogActive);
        Assert.False(TutorialManager.IsTutorialActive);

        _run.SkipWelcome();
        Assert.True(TutorialManager.IsTutorialActive);
        // Two crops are needed later on, when one is merged onto the other.
        Assert.Equal(2, _run.Wheat.Count);
        Assert.Equal("Tut_CollectProduct", _run.Text.CurrentKey);
        Assert.True(_run.Pointer.IsShown);
        // The fields round the farm are bare: nothing for sale while the tutorial runs.
        Assert.Empty(_run.Player.GetSaleableFileds());
        foreach (var name in new[] { "ShopButton", "QuickShop", "SettingsButton", "DoubleHarvestButton", "Level2Button" })
            Assert.False(Host.Get(name).activeSelf, name);

        // One crop brings two wheat: enough to end the step at once.
        _run.Harvest(_run.Wheat[0]);
        Assert.True(_run.Player.GetProductCountInWarehouse("p1") >= 2);
        Assert.Equal(TutMainIntrod.States.ShowReadyOrder, _run.State);
        Assert.Equal("Tut_ShowOrder", _run.Text.CurrentKey);
        Assert.Same(_run.Orders.GetOrderItemTransform(0), _run.Pointer.target);

        // The other cards stay shut.
        _run.WaitForOrders();
        // The arrow points at the first card, so a click on the second must leave the step as it
        // is.
        _run.Host.Click(_run.Orders.GetOrderItemTransform(1)!.GetComponent<OrderItemView>()!._expandButton!.gameObject);
        _run.Settle();
        Assert.Equal(TutMainIntrod.States.ShowReadyOrder, _run.State);
        _run.OpenOrder();
        Assert.Equal(TutMainIntrod.States.ShowSubmitOrder, _run.State);
        Assert.Equal("Tut_ShowSubmit", _run.Text.CurrentKey);
        Assert.Same(_run.Orders.ExpandedItem!.GetSubmitOrderTransform(), _run.Pointer.target);
        // Any order delivered ends the step, not only the one opened.
        var other = _run.Player.GetCurrentOrders().First(o => !ReferenceEquals(o, _run.Orders.ExpandedItem.Order));
        // The other order may still be waiting to arrive, so time runs until its clock is at zero,
        // for at most thirty seconds.
        for (var i = 0; i < 30 && other.RemainingTime > 0; i++) _run.Host.AdvanceScaled(1f);
        // Its products are put into the warehouse by hand, because the harvest brought only wheat.
        foreach (var line in other.OrderProductInfos ?? []) _run.Player.Farm!.WarehouseInfo[line.productName!] = 10;
        Assert.True(_run.Player.SubmitOrder(other));
        _run.Settle();

        Assert.Equal(TutMainIntrod.States.ShowProductsToMerge, _run.State);
        Assert.Equal("Tut_MergeProducts", _run.Text.CurrentKey);
        Assert.True(DragHandler.dragEnable);
        _run.Merge();

        Assert.Equal(TutMainIntrod.States.ShowTomatoForPlant, _run.State);
        Assert.Equal("Tut_PlantNewProduct", _run.Text.CurrentKey);
        Assert.Same(_run.Shelf.GetTransformOfShelfItem(0), _run.Pointer.target);
        // The order paid enough for the first card.
        var card = _run.Shelf.GetTransformOfShelfItem(0)!.GetComponent<ProductShelfItem>()!;
        // The last step asks for a purchase, so a player without enough cash for this card would
        // be stuck in the tutorial.
        Assert.True(_run.Player.Cash >= GameManager.instance!.balanceData!.GetProductInfo(card.ProductName, 1).Cost);
        _run.BuyFirstCard();

        Assert.False(TutorialManager.IsTutorialActive);
        Assert.True(Stored(nameof(TutorialPartType.MainIntrod)));
        // At the end the completion flag is set and the run flag is cleared. A run flag without
        // the completion flag would have the farm deleted at the next start.
        Assert.False(Stored(MainIntroTutorialTransaction.RunInProgressKey));
        Assert.False(_run.Pointer.IsShown);
        Assert.Null(_run.Text.CurrentKey);
        Assert.Empty(Host.Log.Errors);
        AssertEverythingFree();
        // The order is part of the check: each step completes before the next one starts, and the
        // overall pair encloses them all. Other events are filtered out.
        Assert.Equal(
        [
            "Start Tutorial:MainIntro:Overall",
            "Start Tutorial:MainIntro:Harvest", "Complete Tutorial:MainIntro:Harvest",
            "Start Tutorial:MainIntro:OpenOrder", "Complete Tutorial:MainIntro:OpenOrder",
            "Start Tutorial:MainIntro:SubmitOrder", "Complete Tutorial:MainIntro:SubmitOrder",
            "Start Tutorial:MainIntro:MergeProducts", "Complete Tutorial:MainIntro:MergeProducts",
            "Start Tutorial:MainIntro:PlantProduct", "Complete Tutorial:MainIntro:PlantProduct",
            "Complete Tutorial:MainIntro:Overall",
        ], _run.Analytics.Events.Where(e => e.Contains("Tutorial:")));
    }

    // Every lock the tutorial takes, found free again.
    void AssertEverythingFree()
    {
        foreach (var name in new[] { "ShopButton", "QuickShop", "SettingsButton" })
            Assert.True(Host.Get(name).activeSelf, name);
        // The power-up buttons are given back to their own rule, which hides them with no video to offer.
        foreach (var name in new[] { "DoubleHarvestButton", "Level2Button" })
            Assert.False(Host.Get(name).activeSelf, name);
        foreach (var name in new[] { "WarehouseButton", "FactoryShopButton", "VillageButton" })
            Assert.True(Host.Get(name).GetComponent<Button>()!.interactable, name);
        Assert.True(_run.Shelf.GetComponent<ScrollRect>()!.horizontal);
        Assert.True(_run.Orders._scrollRect!.horizontal);
        Assert.True(_run.Game.Board.horizontal);
        // Places in the list whose card is gone are left out before the check.
        Assert.All(Enumerable.Range(0, _run.Orders.OrderItemCount).Select(_run.Orders.GetOrderItem).Where(c => c.Alive()), c => Assert.True(c!.InteractionEnabled));
        // The second card is checked, as the first is the one the tutorial itself leads the player
        // to.
        var card = _run.Shelf.GetTransformOfShelfItem(1)!.GetComponent<ProductShelfItem>()!;
        Assert.True(card.GuideAnchor!.GetComponent<Button>()!.interactable);
        // The part must have let go of its events too, or later harvests and orders would still
        // reach it.
        Assert.False(_run.Part.IsListening);
    }

    [Fact]
    public void Two_harvests_in_one_frame_and_another_product_never_skip_a_step()
    {
        _run.SkipWelcome();
        // Another product's harvest only looks again.
        var carrot = _run.Game.Plant("p2", 1, 3, FarmScreenGame.Mid + 1);
        carrot.Collect();
        _run.Settle();
        Assert.Equal(TutMainIntrod.States.WaitToHarvest, _run.State);

        var wheat = _run.Wheat;
        // Both crops are collected with no frame in between, so two harvests reach the tutorial
        // together. Only the harvest step may end.
        wheat[0].Collect();
        wheat[1].Collect();
        _run.Settle(6);

        Assert.Equal(TutMainIntrod.States.ShowReadyOrder, _run.State);
    }

    [Fact]
    public void A_harvest_step_met_on_entry_is_passed_over_with_the_hand_and_its_text_gone_and_the_tutorial_plays_to_its_end()
    {
        // Wheat already stored when the step begins: the step ends at once.
        _run.Player.Farm!.WarehouseInfo[TutMainIntrod.ProductName] = TutMainIntrod.NeededForHarvestStep;
        _run.SkipWelcome();

        Assert.Equal(TutMainIntrod.States.ShowReadyOrder, _run.State);
        Assert.Equal("Tut_ShowOrder", _run.Text.CurrentKey);
        // The arrow at the order card, not the harvest hand.
        Assert.Same(_run.Pointer._arrow, _run.Pointer._image!.sprite);
        Assert.Same(_run.Orders.GetOrderItemTransform(0), _run.Pointer.target);

        _run.OpenOrder();
        Assert.Equal(TutMainIntrod.States.ShowSubmitOrder, _run.State);
        _run.Submit();
        Assert.Equal(TutMainIntrod.States.ShowProductsToMerge, _run.State);
        // The crops were never harvested: the merge takes them full.
        _run.Merge();
        Assert.Equal(TutMainIntrod.States.ShowTomatoForPlant, _run.State);
        _run.BuyFirstCard();

        Assert.False(TutorialManager.IsTutorialActive);
        Assert.True(Stored(nameof(TutorialPartType.MainIntrod)));
        Assert.False(_run.Pointer.IsShown);
        Assert.Empty(Host.Log.Errors);
        // The harvest step ended as soon as it began, so this also shows that whatever it locked
        // was given back.
        AssertEverythingFree();
    }

    /// <summary>
    /// The steps that wait for the player, in the order they are met. PlayTo must have a way to
    /// each of them.
    /// </summary>
    public static TheoryData<TutMainIntrod.States> WaitingSteps => new()
    {
        TutMainIntrod.States.WaitToHarvest, TutMainIntrod.States.ShowReadyOrder, TutMainIntrod.States.ShowSubmitOrder,
        TutMainIntrod.States.ShowProductsToMerge, TutMainIntrod.States.ShowTomatoForPlant,
    };

    /// <summary>
    /// Plays up to the given step and leaves it undone. For ShowSubmitOrder it skips the welcome,
    /// harvests and opens the order, then returns; ShowTomatoForPlant matches no early return and
    /// so runs through the merge.
    /// </summary>
    void PlayTo(TutMainIntrod.States state)
    {
        _run.SkipWelcome();
        if (state == TutMainIntrod.States.WaitToHarvest) return;
        _run.Harvest(_run.Wheat[0]);
        if (state == TutMainIntrod.States.ShowReadyOrder) return;
        _run.OpenOrder();
        if (state == TutMainIntrod.States.ShowSubmitOrder) return;
        _run.Submit();
        if (state == TutMainIntrod.States.ShowProductsToMerge) return;
        _run.Merge();
    }

    [Theory]
    [MemberData(nameof(WaitingSteps))]
    public void Killed_at_a_step_the_next_start_is_a_new_farm_with_the_tutorial_and_not_the_welcome(TutMainIntrod.States state)
    {
        PlayTo(state);
        Assert.Equal(state, _run.State);

        _run.Restart();

        Assert.Equal(1, _run.Player.Level);
        // From ShowProductsToMerge on, an order had already been delivered, so a count of 0 shows
        // that the old farm is gone.
        Assert.Equal(0, _run.Player.GetSubmitedOrderCountForLevel(1));
        // The welcome stays away because the roll-back leaves the dialog record alone, and there
        // it is already finished.
        Assert.False(DialogSystem.IsDialogActive);
        Assert.True(TutorialManager.IsTutorialActive);
        _run.Settle(6);
        Assert.Equal(TutMainIntrod.States.WaitToHarvest, _run.State);
        Assert.Equal(2, _run.Wheat.Count);
        Assert.Empty(Host.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(WaitingSteps))]
    public void A_part_disabled_at_a_step_undoes_every_lock_it_took(TutMainIntrod.States state)
    {
        PlayTo(state);
        // Turning the object off in the middle of a step must clean up as fully as playing to the
        // end does.
        _run.Part.gameObject.SetActive(false);
        _run.Settle();

        AssertEverythingFree();
        Assert.False(_run.Pointer.IsShown);
        Assert.False(_run.Text.gameObject.activeSelf);
        // Bare until level 2.
        Assert.Empty(_run.Player.GetSaleableFileds());
    }

    [Fact]
    public void Killed_after_the_completion_flag_the_farm_stays_and_only_the_run_flag_clears()
    {
        _run.PlayThrough();
        var cash = _run.Player.Cash;
        GameManager.instance!.SaveRunningSession();
        // Sets the run flag again beside the completion flag, as if the game had been killed after
        // writing the one and before clearing the other. The session is saved first, so the farm
        // on disk has the cash compared below.
        DataAccessManager.SaveBoolToDisk(MainIntroTutorialTransaction.RunInProgressKey, true);

        _run.Restart();

        Assert.False(Stored(MainIntroTutorialTransaction.RunInProgressKey));
        Assert.Equal(cash, _run.Player.Cash);
        // The tutorial's one delivered order is still counted, so the farm was loaded and not made
        // anew.
        Assert.Equal(1, _run.Player.GetSubmitedOrderCountForLevel(1));
        Assert.False(TutorialManager.IsTutorialActive);
    }

    [Fact]
    public void After_the_tutorial_no_field_is_for_sale_until_level_two()
    {
        _run.PlayThrough();
        Assert.Empty(_run.Player.GetSaleableFileds());
        _run.Game.CloseLevelUps();

        // Adds exactly the experience still missing, so the player reaches level 2 and not beyond.
        _run.Player.AddXp(_run.Player.MaxXp - _run.Player.Xp);
        _run.Settle();

        Assert.Equal(2, _run.Player.Level);
        Assert.NotEmpty(_run.Player.GetSaleableFileds());
    }

    [Fact]
    public void No_dialog_pays_before_or_during_the_first_run()
    {
        _run.PlayThrough();
        var system = DialogSystem.Instance!;
        // Takes in each dialog that has left NotTriggered, so one that is queued but not yet shown
        // would be found as well.
        var met = system._dialogs.Where(d => d != null && system.GetDialogState(d) != DialogState.NotTriggered).Select(d => d!.Id).ToList();

        Assert.Equal(["intro_welcome"], met);
        Assert.DoesNotContain(DialogStory.Shipped.Single(d => d.Id == "intro_welcome")._actions, a => a._type == DialogActionType.GiveCurrency);
    }
}

public class FirstRunBalanceTests
{
    /// <summary>
    /// The asset holds its data as one serialized string, so that string is unwrapped first and
    /// then handed to the model.
    /// </summary>
    static readonly BalanceDataModel Balance =
        new(Utilities.DeserializeFromString<string>(File.ReadAllText(GameAssets.PathOf(UniversalParameters.BalanceAssetPath)).Trim())!);

    [Fact]
    public void The_tutorial_crop_merges_on_one_cell_and_the_first_order_asks_only_for_what_one_harvest_brings()
    {
        // The merge step needs a level 1 and a level 2 of the crop, and a size of 1 at each level
        // so that the result fits on the cell it was dropped on.
        var rows = Balance.GetAllInfoSpecificProduct(TutMainIntrod.ProductName);
        Assert.Contains(rows, r => r.level == 1);
        Assert.Contains(rows, r => r.level == 2);
        Assert.All(rows, r => Assert.Equal(1, r.Size));
        const int neededForHarvestStep = TutMainIntrod.NeededForHarvestStep;
        // One ripe crop fills the warehouse to the step's count.
        Assert.True(Balance.GetProductInfo(TutMainIntrod.ProductName, 1).cap >= neededForHarvestStep);

        var first = Balance.GetPremadeOrder(0);
        Assert.Equal(TutMainIntrod.ProductName, first.Prod1);
        // The order may ask for no more than the count that ends the harvest step, so a player
        // sent on to the order can always deliver it.
        Assert.InRange(first.Prod1Count, 1, neededForHarvestStep);
        Assert.True(string.IsNullOrEmpty(first.Prod2) && string.IsNullOrEmpty(first.Prod3));
    }
}

/// <summary>Farms stored before this start: the roll-back's cases and a farm older than the tutorial.</summary>
public sealed class FirstRunStoreTests
{
    /// <summary>
    /// Only the third row is an unfinished run: started and not completed. A set completion flag
    /// protects the farm even when the run flag is still there, as in the second row.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_roll_back_deletes_the_farm_only_for_an_unfinished_run(bool inProgress, bool completed, bool deleted)
    {
        using var host = new Engine.Headless.TestHost();
        foreach (var key in new[] { PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey, "OrderLoopIndex", "dialog_data" })
            DataAccessManager.SaveStringToDisk("{}", key);
        DataAccessManager.SaveBoolToDisk(MainIntroTutorialTransaction.RunInProgressKey, inProgress);
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), completed);

        MainIntroTutorialTransaction.RevertPreviousUnfinishedRunData();

        foreach (var key in new[] { PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey, "OrderLoopIndex" })
            Assert.Equal(deleted, DataAccessManager.LoadStringFromDisk(key) == "");
        // The dialog record is kept in all three cases, so dialogs already seen do not come back
        // with the new farm.
        Assert.Equal("{}", DataAccessManager.LoadStringFromDisk("dialog_data"));
        // The run flag stays set after a real roll-back, as the new farm is again in its first
        // run. For a completed one it is cleared, so (true, true) ends as false.
        Assert.Equal(inProgress && !completed, DataAccessManager.LoadBoolFromDisk(MainIntroTutorialTransaction.RunInProgressKey, false));
    }

    [Fact]
    public void A_farm_from_before_the_tutorial_counts_as_past_it_and_is_never_rolled_back()
    {
        using var game = new FarmScreenGame();
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 2 });
        game.CloseLevelUps();
        // The farm is saved at level 2 before its flags are removed, so the next start finds a
        // farm with progress but nothing stored about a tutorial.
        GameManager.instance!.SaveRunningSession();
        // As an older build left it: no tutorial flags at all.
        foreach (var key in new[] { nameof(TutorialPartType.MainIntrod), nameof(TutorialPartType.VillageUnlocked), MainIntroTutorialTransaction.RunInProgressKey })
            DataAccessManager.DeleteStringFromDisk(key);

        game.Host.Restart();
        game.Host.LoadScene(FarmMainScene.Name);
        game.Host.AdvanceUnscaled(0.5f);
        game.Host.Step(4);

        Assert.Equal(2, game.Player.Level);
        Assert.False(TutorialManager.IsTutorialActive);
        // The start itself writes the completion flag for such a farm, so later starts also count
        // the tutorial as done.
        Assert.True(DataAccessManager.LoadBoolFromDisk(nameof(TutorialPartType.MainIntrod), false));
        Assert.Equal(DialogState.NotTriggered, DialogSystem.Instance!.GetDialogState(DialogStory.Shipped.Single(d => d.Id == "intro_welcome")));
    }
}
