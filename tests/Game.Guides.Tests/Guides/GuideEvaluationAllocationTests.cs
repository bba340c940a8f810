using Economy;
using Game.Tests.FarmScreen;

namespace Game.Tests.Guides;

/// <summary>The guides evaluate twice a second on every farm frame, so a steady evaluation must make no garbage.</summary>
public sealed class GuideEvaluationAllocationTests : IDisposable
{
    readonly GuideGame _g = new();
    static readonly int Mid = FarmScreenGame.Mid;

    [Fact]
    public void Evaluating_every_guide_on_a_farm_with_buildings_crops_and_stock_allocates_nothing()
    {
        // Past level 1, so the building guides walk their entries: an idle bakery that can start, an idle pair to
        // merge, a building just unlocked to buy, a pair of crops and seeds to plant.
        _g.Reach(7);
        _g.Give(CurrencyType.Coin, 100000);
        _g.Give(CurrencyType.Cash, 100000);
        _g.Farm.WarehouseInfo["p1"] = 12;
        _g.Building<FactoryModel>("b1", 2, Mid);
        _g.Building<BuildingModel>("b3", 2, Mid - 2);
        _g.Building<BuildingModel>("b3", 4, Mid - 2);
        _g.Game.Plant("p1", 1, 4, Mid);
        _g.Game.Plant("p1", 1, 4, Mid + 1);
        _g.Host.Step(30);
        var guides = _g.Manager._guides;
        foreach (var guide in guides) guide!.Evaluate(0f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            foreach (var guide in guides) guide!.Evaluate(0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose() => _g.Dispose();
}
