/*
 * Checks when dialogs fall due on a farm that is really played, where the trigger table is read by
 * DialogSystem from live state. Tests bring a DialogGame to a level, hand in orders and then read
 * a dialog's state or the stored record. Order matters throughout: orders count for a bakery only
 * after it is made, and the catch-up count for a missed dialog starts again when an order triggers
 * one.
 */
using System.Xml.Linq;
using Engine;

namespace Game.Tests.Dialogs;

public sealed class DialogRuleTests : IDisposable
{
    readonly DialogGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>The farm the trigger table is read against, played to it: level 5 with two orders handed in since, two orders since a bakery was made, and the first business built.</summary>
    [Fact]
    public void Trigger_rules_read_the_played_farm_and_village()
    {
        _game.Reach(5);
        _game.CloseLevelUps();
        // Starts the count for "b1" without placing a building. The two orders that follow serve
        // two rows at once: two since the bakery and two at level 5.
        _game.System.TrackOrdersAfterPlaceableMade("b1");
        _game.SubmitAnOrder();
        _game.SubmitAnOrder();
        _game.Host.Step(2);
        var village = GameManager.instance!.village!;
        if (!village.HasBusiness("bz1")) village.CreateBusiness("bz1");

        // The table is shared with DialogTriggerRuleTests, so a new row there must also hold on
        // the farm played here.
        foreach (var row in DialogTriggerRuleTests.Rules)
        {
            var (because, trigger, met) = ((string)row[0], (DialogTriggerData)row[1], (bool)row[2]);
            Assert.True(met == _game.System.IsTriggerMatched(trigger), because);
        }
        Assert.False(_game.System.IsTriggerMatched(null));
    }

    [Fact]
    public void Orders_after_a_bakery_count_from_its_making_up_to_the_highest_count_wanted()
    {
        var dialog = DialogGame.Story("bakery_orders");
        _game.SubmitAnOrder();
        // Neither the order before the bakery nor the tracking of "p1" may show in the record.
        // Five orders follow the making, yet the count stops at 3.
        _game.System.TrackOrdersAfterPlaceableMade("p1");
        BuildingModelEvents.MadeBakery();
        for (var i = 0; i < 5; i++) _game.SubmitAnOrder();

        Assert.Contains("\"productPlantedOrderCounts\":{\"b1\":3}", DataAccessManager.LoadStringFromDisk(DialogSystem.DATA_SERIALIZE_KEY));
        Assert.NotEqual(DialogState.NotTriggered, _game.System.GetDialogState(dialog));
    }

    [Fact]
    public void A_missed_orders_dialog_comes_after_three_orders_of_a_later_level_and_an_order_that_triggers_resets_the_count()
    {
        var dialog = DialogGame.Story("level2_orders");
        // With these two finished, they cannot trigger on an order and disturb the count for
        // level2_orders.
        foreach (var seen in new[] { "level2_fields", "level3_bakery" })
            _game.System.SetDialogState(DialogGame.Story(seen), DialogState.Finished);
        _game.Reach(4);
        _game.CloseLevelUps();

        _game.SubmitAnOrder();
        _game.SubmitAnOrder();
        Assert.Equal(DialogState.NotTriggered, _game.System.GetDialogState(dialog));
        _game.SubmitAnOrder();
        Assert.Equal(DialogState.Triggered, _game.System.GetDialogState(dialog));
    }

    [Fact]
    public void An_order_whose_evaluation_triggers_a_dialog_starts_the_catch_up_count_again()
    {
        var dialog = DialogGame.Story("level2_orders");
        _game.System.SetDialogState(DialogGame.Story("level2_fields"), DialogState.Finished);
        _game.Reach(4);
        _game.CloseLevelUps();
        _game.SubmitAnOrder();
        _game.SubmitAnOrder();
        // The level-up this order causes brings the village dialog: the catch-up starts counting anew.
        _game.SubmitAnOrder(xp: _game.Player.MaxXp - _game.Player.Xp);
        Assert.Equal(DialogState.NotTriggered, _game.System.GetDialogState(dialog));
        // Orders four and five bring the new count to two; the sixth makes three and triggers the
        // dialog. Without the new start, order four would have been enough.
        _game.SubmitAnOrder();
        _game.SubmitAnOrder();
        Assert.Equal(DialogState.NotTriggered, _game.System.GetDialogState(dialog));
        _game.SubmitAnOrder();
        Assert.Equal(DialogState.Triggered, _game.System.GetDialogState(dialog));
    }
}

static class BuildingModelEvents
{
    /// <summary>Makes a bakery on the farm as a finished purchase would.</summary>
    public static void MadeBakery() =>
        PlaceableObjFactory.CreateNewPlaceableObj("b1", 1, FarmSession.Balance!.GetBuildingInfo("b1").size, BuildingType.Factory, true, new GridCellInfo(2, 4));
}
