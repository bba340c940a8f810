/*
 * Runs the purchase, start and merge guides for buildings inside the headless farm screen and
 * checks when each shows, where its hand points and when a step is recorded as done. xUnit builds
 * a new instance, and so a new GuideGame, for every test. The timed tests prepare a farm that
 * calls for one piece of advice, advance the clock to just before and just after the wait, then
 * answer with clicks or a drag. The validation tests hand spoiled entries to a guide and compare
 * the logged errors, and the final test holds the guides' entries against the balance data.
 */
using Economy;
using Engine;
using Game.Tests.FarmScreen;

namespace Game.Tests.Guides;

public sealed class FactoryGuideTests : IDisposable
{
    readonly GuideGame _g = new();
    static readonly int Mid = FarmScreenGame.Mid;

    /// <summary>
    /// Reads a private field by its name as a string, so renaming that field still compiles and
    /// only fails here at run time, with a null reference.
    /// </summary>
    Transform? OverlayTarget() =>
        (Transform?)typeof(GuideOverlay).GetField("_target", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_g.Overlay);

    /// <summary>Level 4 with the bakery's wheat in the warehouse and no cash for seeds.</summary>
    void BakeryFarm()
    {
        _g.Reach(4);
        // Spend removes the cash held at this moment, so cash gained afterwards would stay and
        // could make seed advice possible again.
        _g.Spend(CurrencyType.Cash);
        _g.Farm.WarehouseInfo["p1"] = 12;
    }

    [Fact]
    public void An_idle_bakery_is_tapped_after_twenty_seconds_its_panel_moves_the_hand_and_starting_it_is_taught_for_good()
    {
        BakeryFarm();
        var bakery = _g.Building<FactoryModel>("b1", 2, Mid);
        var start = _g.Guide<FactoryStartGuide>();
        // The wait is twenty seconds: 19.4 s stays under it and one more second makes 20.4 s.
        // Guides are evaluated at intervals, so the checks keep clear of the exact moment.
        _g.Seconds(19.4f);
        Assert.False(start.IsActive);
        _g.Seconds(1f);
        Assert.True(start.IsActive);
        Assert.Same(bakery.VisualTransform, OverlayTarget());

        _g.Host.ClickAt(_g.Game.Screen(bakery.VisualTransform!.position));
        _g.Host.Step(5);
        var panel = GuiManager.FindView<FactoryViewUI>()!;
        Assert.Same(bakery, panel.Model);
        // Longer than the half second between evaluations, so at least one evaluation sees the
        // open panel and can move the hand to its production button.
        _g.Seconds(0.6f);
        Assert.True(start.IsActive);
        Assert.True(panel.TryGetFirstAvailableProductionAction(out var action));
        Assert.Same(action, OverlayTarget());
        Assert.False(_g.Overlay.IsPaused);
        // With a lower order than the panel, the hand would be drawn behind it and the player
        // would not see it.
        Assert.True(_g.Host.FindComponent<GuideOverlay>()!._canvas.sortingOrder > BuildingPanelPart.SortingOrder);

        _g.Host.Click(action!.gameObject);
        _g.Host.Step(3);
        Assert.False(start.IsActive);
        // The step is stored on the farm by building name and step, which is what makes the lesson
        // permanent for this building.
        Assert.True(_g.Farm.HasCompletedBuildingGuideStep("b1", BuildingGuideStep.Start));
        Assert.Empty(_g.Host.Log.Errors);
    }

    [Fact]
    public void Two_idle_bakeries_are_merged_not_started_and_the_merge_is_taught_for_good()
    {
        BakeryFarm();
        // No coins and no wheat: neither the cow farm of this level nor the first order can be advised first.
        _g.Spend(CurrencyType.Coin);
        _g.Farm.WarehouseInfo["p1"] = 0;
        // Land for two bakeries side by side.
        foreach (var (row, column) in new[] { (1, Mid - 2), (2, Mid - 2) }) _g.Game.Field(row, column).MakeCultivable();
        var first = _g.Building<FactoryModel>("b1", 2, Mid - 2);
        var second = _g.Building<FactoryModel>("b1", 2, Mid);
        var merge = _g.Guide<FactoryMergeGuide>();
        // The start guide's twenty seconds are already over at 29.4 s, so its silence is not just
        // a matter of waiting. The merge guide is due between 29.4 s and 30.4 s.
        _g.Seconds(29.4f);
        Assert.False(_g.Guide<FactoryStartGuide>().IsActive);
        Assert.False(merge.IsActive);
        _g.Seconds(1f);
        Assert.True(merge.IsActive);
        Assert.Equal(GuideOverlay.PresentationType.Merge, _g.Overlay.Presentation);

        // Drops the first bakery on row 2, column Mid, the cell where the second one stands, which
        // merges the two.
        _g.Game.Drag(first, 2, Mid);
        _g.Host.Step(3);
        Assert.False(merge.IsActive);
        Assert.True(_g.Farm.HasCompletedBuildingGuideStep("b1", BuildingGuideStep.Merge));
        // Longer than the whole merge wait, so a guide that still had this advice would have shown
        // itself again.
        _g.Seconds(40f);
        Assert.False(merge.IsActive);
    }

    [Fact]
    public void A_building_just_unlocked_is_advised_through_the_shop_button_then_its_tab_and_card()
    {
        _g.Reach(3);
        _g.Spend(CurrencyType.Cash);
        // The coins must cover the bakery's price, because the test really buys it by clicking its
        // card.
        _g.Give(CurrencyType.Coin, 200);
        var purchase = _g.Guide<FactoryPurchaseGuide>();
        // Stops short of the 25 s wait; the next second takes the count to 25.4 s.
        _g.Seconds(24.4f);
        Assert.False(purchase.IsActive);
        _g.Seconds(1f);
        Assert.True(purchase.IsActive);
        Assert.Same(_g.Host.Get("FactoryShopButton").transform, OverlayTarget());

        _g.Host.Click("FactoryShopButton");
        _g.Host.Step(5);
        _g.Seconds(0.6f);
        var shop = GuiManager.FindView<FactoryShopView>()!;
        Assert.True(shop.TryGetPurchaseAction("b1", out var card));
        Assert.Same(card!.transform, OverlayTarget());
        Assert.False(_g.Overlay.IsPaused);
        Assert.True(_g.Overlay._canvas.sortingOrder > FactoryShopScene.SortingOrder);

        _g.Host.Click(card);
        _g.Host.Step(3);
        Assert.False(purchase.IsActive);
        // One bakery stands: the guide may come back for the second copy.
        Assert.False(_g.Farm.HasCompletedBuildingGuideStep("b1", BuildingGuideStep.Purchase));
    }

    [Fact]
    public void A_bakery_already_at_level_two_counts_as_bought_and_merged()
    {
        _g.Reach(3);
        // The bakery is placed directly at level 2, without a purchase or a merge, so the guides
        // have to conclude both steps from the state of the farm.
        _g.Building<FactoryModel>("b1", 2, Mid, level: 2);
        _g.Seconds(2f);
        Assert.True(_g.Farm.HasCompletedBuildingGuideStep("b1", BuildingGuideStep.Purchase));
        Assert.True(_g.Farm.HasCompletedBuildingGuideStep("b1", BuildingGuideStep.Merge));
    }

    [Fact]
    public void Starting_any_building_with_a_once_entry_records_its_start()
    {
        BakeryFarm();
        var bakery = _g.Building<FactoryModel>("b1", 2, Mid);
        _g.Seconds(1f);
        // Only one second has passed of the twenty the start guide waits, so no hint is showing.
        // The step must be recorded from the production itself, not from following a hint.
        bakery.ActivateProduction("p13", false);
        Assert.True(_g.Farm.HasCompletedBuildingGuideStep("b1", BuildingGuideStep.Start));
    }

    /// <summary>
    /// Each row breaks one setting of an entry that is otherwise sound: building b1, levels 3 to
    /// 30, one delay of 20 s at level 3. A second delay at level 3 is thus a duplicate, and one at
    /// level 40 lies above the window.
    /// </summary>
    public static TheoryData<Action<BuildingGuideStepConfiguration>, string> EntryFaults => new()
    {
        { e => e._buildingName = " ", "A building guide entry has no building name." },
        { e => e._minimumPlayerLevel = 0, "Building 'b1' has a minimum level below 1." },
        { e => e._maximumPlayerLevel = 2, "Building 'b1' has an invalid level window." },
        { e => e._levelDelays = [], "Building 'b1' has no delay entries." },
        { e => e._levelDelays!.Add(null), "Building 'b1' has a null delay entry." },
        { e => e._levelDelays!.Add(new GuideLevelDelay(3, 4f)), "Building 'b1' has duplicate delay level 3." },
        { e => e._levelDelays!.Add(new GuideLevelDelay(40, 4f)), "Building 'b1' has a delay outside its level range." },
        { e => e._levelDelays![0] = new GuideLevelDelay(3, -1f), "Building 'b1' has a negative delay." },
    };

    [Theory]
    [MemberData(nameof(EntryFaults))]
    public void Each_fault_of_a_building_entry_is_reported(Action<BuildingGuideStepConfiguration> spoil, string message)
    {
        var guide = _g.Guide<FactoryStartGuide>();
        var entry = new BuildingGuideStepConfiguration
        {
            _buildingName = "b1", _minimumPlayerLevel = 3, _maximumPlayerLevel = 30, _levelDelays = GuideLevelDelay.List((3, 20f)),
        };
        spoil(entry);
        guide._buildings = [entry];
        _g.Host.Log.Clear();
        Assert.False(guide.ValidateScenario(true));
        // Looks for the message among the errors instead of comparing the whole list, since one
        // change can break two rules: a maximum of 2 also leaves the delay at level 3 outside the
        // window.
        Assert.Contains("FactoryStartGuide on 'Guides': " + message, _g.Host.Log.Errors);
    }

    [Fact]
    public void The_lists_faults_are_reported_together()
    {
        var guide = _g.Guide<FactoryPurchaseGuide>();
        var entry = new BuildingGuideStepConfiguration { _buildingName = "b1", _minimumPlayerLevel = 3, _maximumPlayerLevel = 7, _levelDelays = GuideLevelDelay.List((3, 25f)) };
        // "b1" and "B1" must count as the same building, so names are compared without regard to
        // case. The null between them must not stop the check of the entry behind it.
        guide._buildings = [entry, null, new BuildingGuideStepConfiguration { _buildingName = "B1", _minimumPlayerLevel = 3, _maximumPlayerLevel = 7, _levelDelays = GuideLevelDelay.List((3, 25f)) }];
        guide._factoryShopButton = null;
        _g.Host.Log.Clear();
        Assert.False(guide.ValidateScenario(true));
        // Compares the full list, so the order of the messages matters as well as their text, and
        // an additional error fails the test.
        Assert.Equal(new[] { "_buildings contains a null entry.", "Duplicate building entry 'B1'.", "_factoryShopButton is not assigned." }
            .Select(m => "FactoryPurchaseGuide on 'Guides': " + m), _g.Host.Log.Errors);
    }

    [Fact]
    public void Every_building_of_the_balance_is_taught_from_its_unlock_level()
    {
        var rows = GameManager.instance!.balanceData!.GetAllBuildingFromType(BuildingType.Factory)
            .Concat(GameManager.instance.balanceData.GetAllBuildingFromType(BuildingType.AnimalFarm)).ToList();
        // With no rows the loops below would check nothing and the test would pass.
        Assert.NotEmpty(rows);
        foreach (var guide in new BuildingGuideScenario[] { _g.Guide<FactoryPurchaseGuide>(), _g.Guide<FactoryStartGuide>(), _g.Guide<FactoryMergeGuide>() })
            foreach (var row in rows)
            {
                // Single fails for a building without an entry and also for one with two entries.
                var entry = Assert.Single(guide._buildings!, e => e!.BuildingName == row.name)!;
                Assert.Equal(row.unlockLevel, entry._minimumPlayerLevel);
                Assert.True(entry.TryGetDelay(row.unlockLevel, out _));
            }
    }

    public void Dispose() => _g.Dispose();
}
