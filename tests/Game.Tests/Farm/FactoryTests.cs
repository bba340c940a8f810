/*
 * Tests the factory, which makes one paid batch at a time. ActivateProduction checks the price,
 * takes ingredients and coins, and hands over units still waiting from the batch before; a timer
 * then adds a unit every 60 s until the batch is complete. The tests drive it by live seconds, by
 * time away and by stored records, which must exist before StartSession. Most use b2 at level 1,
 * whose g1 costs five p1 and five coins and comes in batches of three.
 */
using Economy;

namespace Game.Tests.Farm;

public sealed class FactoryTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public void Dispose() => _w.Dispose();

    FactoryModel Factory(string name = "b2") => _w.Place<FactoryModel>(name, 1, 2, 2, type: BuildingType.Factory);

    [Fact]
    public void Starting_takes_the_ingredients_and_coins_and_the_batch_comes_one_unit_a_minute()
    {
        _w.StartSession();
        var started = new List<BuildingModel>();
        BuildingModel.OnProductionStarted += started.Add;
        var factory = Factory();
        _w.Stock("p1", 6);
        factory.ActivateProduction("g1", false);   // 2 + 3 of p1 and 5 coins
        Assert.Equal((1, 25L), (_w.Stock("p1"), _w.Player.Coin));
        Assert.Equal([factory], started);
        // Three units of 60 s each, counted from the start of the batch.
        Assert.Equal(180, factory.RemainingTimeTillFullCap);

        _w.Seconds(60);
        Assert.Equal((1, CapacityState.NOT_FULL), (factory.CurrentProductAmount, _w.VisualOf(factory).State));
        // The harvest falls in the middle of the second unit. That unit must keep its 30 s of
        // progress, or the batch would not be complete after the 90 s that follow.
        _w.Seconds(30);
        _w.VisualOf(factory).Swipe();                // a harvest does not stop the batch
        Assert.Equal(1, _w.Stock("g1"));
        Assert.Equal(CapacityState.EMPTY, _w.VisualOf(factory).State);
        _w.Seconds(90);
        // Two units wait, yet the state is FULL: the one harvested earlier still counts toward the
        // three of the batch.
        Assert.Equal((2, CapacityState.FULL), (factory.CurrentProductAmount, _w.VisualOf(factory).State));
        Assert.False(factory.IsWorking);
        _w.Seconds(120);
        Assert.Equal(2, factory.CurrentProductAmount);
    }

    [Theory]
    [InlineData(4, 30, false)]   // one p1 short
    [InlineData(5, 4, false)]    // one coin short
    [InlineData(5, 5, true)]
    public void A_start_that_cannot_be_paid_takes_nothing(int p1, int coins, bool starts)
    {
        _w.StartSession();
        var factory = Factory();
        _w.Stock("p1", p1);
        // The player starts with 30 coins, so a gift of coins - 30, often negative, sets the purse
        // to exactly the wanted sum. For 4 coins it is -26.
        _w.Give(CurrencyType.Coin, coins - 30);
        factory.ActivateProduction("g1", false);
        Assert.Equal(starts, factory.IsWorking);
        Assert.Equal(starts ? (0, 0L) : (p1, coins), (_w.Stock("p1"), _w.Player.Coin));
    }

    [Fact]
    public void Two_ingredients_are_both_taken()
    {
        _w.StartSession();
        var factory = _w.Place<FactoryModel>("b1", 1, 2, 2, type: BuildingType.Factory);
        // Stocked with exactly one of each, so a result of zero shows that neither ingredient was
        // skipped.
        _w.Stock("p1", 1);
        _w.Stock("p2", 1);
        factory.ActivateProduction("g2", false);
        Assert.True(factory.IsWorking);
        Assert.Equal((0, 0), (_w.Stock("p1"), _w.Stock("p2")));
    }

    // A fresh batch of g1: three units, one every 60 s.
    [Theory]
    [InlineData(1, 0, 59, true)]
    [InlineData(2, 0, 58, true)]
    [InlineData(100, 1, 20, true)]
    [InlineData(3600, 3, 0, false)]
    [InlineData(86400, 3, 0, false)]
    public void A_batch_catches_up_after_time_away(int away, int made, int timer, bool working)
    {
        _w.StartSession();
        var factory = Factory();
        _w.Stock("p1", 5);
        factory.ActivateProduction("g1", false);
        // After 100 s the first unit is finished at 60, and the other 40 s bring the second one's
        // timer down to 20.
        _w.Away(away);
        Assert.Equal((made, working), (factory.CurrentProductAmount, factory.IsWorking));
        // A finished batch has no running clock, so the timer is not compared for it.
        if (working) Assert.Equal(timer, factory.Timer);
    }

    /// <summary>
    /// The stored timer has 20 s left. In 100 s the units come at 20 and 80, and the last 20 s
    /// leave 40 on the third. The whole batch needs 20 + 60 + 60 = 140 s, so 500 s finish it.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 40, true)]
    [InlineData(500, 3, 0, false)]
    public void A_stored_batch_resumes_and_catches_up(int away, int made, int timer, bool working)
    {
        _w.StoreFields((2, 2, FarmWorld.FactoryRecord("b2", 1, "g1", timer: 20, amount: 0, total: 0)));
        _w.StartSession();
        var factory = (FactoryModel)_w.Field(2, 2).CurrentPlaceableObject!;
        Assert.True(factory.IsWorking);
        _w.Away(away);
        Assert.Equal((made, working), (factory.CurrentProductAmount, factory.IsWorking));
        if (working) Assert.Equal(timer, factory.Timer);
    }

    [Fact]
    public void A_new_batch_first_hands_over_the_units_of_the_last_one()
    {
        _w.StartSession();
        var factory = Factory();
        _w.Stock("p1", 10);
        factory.ActivateProduction("g1", false);
        factory.ForceGenerateAll();
        Assert.False(factory.IsWorking);
        var harvests = new List<(string, int, int)>();
        BuildingModel.OnProductCollected += (name, amount, multiplier, _, _) => harvests.Add((name, amount, multiplier));
        // Switched on after the units were made but before they are collected, so the doubling
        // applies at harvest time. The event reports the plain amount 3 and the multiplier 2
        // separately, and the stock receives 6.
        _w.Player.CollectDoubleActivated(true);
        factory.ActivateProduction("g1", false);
        Assert.Equal([("g1", 3, 2)], harvests);
        Assert.Equal(6, _w.Stock("g1"));
        Assert.Equal(0, factory.CurrentProductAmount);
    }

    [Fact]
    public void A_working_factory_refuses_a_second_start()
    {
        _w.StartSession();
        var factory = Factory();
        _w.Stock("p1", 10);
        factory.ActivateProduction("g1", false);
        factory.ActivateProduction("g1", false);
        // Ten p1 would pay for both starts, so the refusal comes from the running batch and not
        // from a lack of goods.
        Assert.Equal((5, 25L), (_w.Stock("p1"), _w.Player.Coin));
        _w.Seconds(60);
        Assert.Equal(1, factory.CurrentProductAmount);   // one clock, not two
        Assert.Contains(_w.Host.Log.Warnings, m => m.Contains("already making g1"));
    }

    [Fact]
    public void A_stored_production_of_a_product_that_left_the_balance_is_cleared()
    {
        _w.StoreFields((2, 2, FarmWorld.FactoryRecord("b2", 1, "g7", timer: 20, amount: 0, total: 0)));
        _w.StartSession();
        var factory = (FactoryModel)_w.Field(2, 2).CurrentPlaceableObject!;
        Assert.False(factory.IsWorking);
        Assert.Equal(0, factory.RemainingTimeTillFullCap);
        Assert.Contains(_w.Host.Log.Warnings, m => m.Contains("was making g7"));
        // Clearing the lost product must leave the factory usable, so an ordinary batch has to
        // start afterwards.
        _w.Stock("p1", 5);
        factory.ActivateProduction("g1", false);
        Assert.True(factory.IsWorking);
    }

    [Fact]
    public void An_unknown_product_is_not_started()
    {
        _w.StartSession();
        var factory = Factory();
        // m1 is what the animal pen makes, and b2 has no recipe for it. The warning is matched as
        // a whole entry here, not by a part of its text.
        factory.ActivateProduction("m1", false);
        Assert.False(factory.IsWorking);
        Assert.Contains("m1 isn't exist in b2", _w.Host.Log.Warnings);
    }
}
