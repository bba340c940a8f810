/*
 * Tests what buildings share whatever they produce: construction time, merging to a higher level,
 * the stored JSON form and selling. Buildings come onto the board either through Place in a
 * running session or from records stored before StartSession. Several tests listen to the static
 * BuildingModel events and compare what was announced with the state of the model.
 */
using System.Text.Json.Nodes;
using Economy;

namespace Game.Tests.Farm;

public sealed class BuildingTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cast throws for a building of another kind. An empty field gives null in spite of the
    /// "!", which checks nothing at run time.
    /// </summary>
    T At<T>(int row, int column) where T : class => (T)_w.Field(row, column).CurrentPlaceableObject!;

    // b1 is built in 300 s.
    [Theory]
    [InlineData(1, false, 298)]
    [InlineData(2, false, 297)]
    [InlineData(120, false, 179)]
    [InlineData(299, true, 0)]
    [InlineData(3600, true, -1)]    // the away time ends construction and the extra tick still counts
    [InlineData(86400, true, -1)]
    public void Construction_catches_up_after_time_away(int away, bool made, int timer)
    {
        _w.StartSession();
        var madeEvents = new List<string>();
        BuildingModel.OnAnyBuildingMade += madeEvents.Add;
        var factory = _w.Place<FactoryModel>("b1", 1, 2, 2, immediate: false, BuildingType.Factory);
        Assert.Equal((SignMode.BuildingSign, 300), (_w.VisualOf(factory).Sign, _w.VisualOf(factory).SignTimer));
        // An absence costs its own length plus one tick: 300 - 120 - 1 = 179. With 299 s away that
        // extra tick is the one that finishes the building, at 0. A longer absence stops at 0 and
        // the tick then takes the timer to -1.
        _w.Away(away);
        Assert.Equal((made, timer), (factory.IsMade, factory.Timer));
        Assert.Equal(made ? 1 : 0, madeEvents.Count);
        // Three more seconds show that a finished building's timer stands still and that its
        // completion is not announced twice.
        _w.Seconds(3);
        Assert.Equal(made ? 1 : 0, madeEvents.Count);
        Assert.Equal(made ? timer : timer - 3, factory.Timer);
    }

    [Fact]
    public void Buildings_merge_up_to_their_last_level_and_record_the_new_level()
    {
        _w.StartSession();
        var levels = new List<(string, int, BuildingType)>();
        BuildingModel.OnBuildingNewLevel += (name, level, type) => levels.Add((name, level, type));
        var a = _w.Place<FactoryModel>("b2", 1, 2, 2, type: BuildingType.Factory);
        var b = _w.Place<FactoryModel>("b2", 1, 2, 3, type: BuildingType.Factory);
        _w.DropOn(a, b);
        Assert.Equal(2, b.Level);
        Assert.Equal([("b2", 2, BuildingType.Factory)], levels);
        Assert.Equal("2", DataAccessManager.LoadStringFromDisk("b2HighestLevel"));
        // The name is given in upper case on purpose: the lookup must ignore case, although the
        // stored key uses "b2".
        Assert.True(_w.Farm.HasMergedFactory("B2"));
        Assert.Equal(4, b.GetAllProducts()[0].cap);   // the goods of level 2

        Assert.False(b.Upgrade());   // maxLevel 2
    }

    [Theory]
    [InlineData("FactoryModel", typeof(FactoryModel))]
    [InlineData("AnimalFarmModel", typeof(AnimalFarmModel))]
    [InlineData("factorymodel", null)]   // the kind is compared exactly
    [InlineData("Silo", null)]
    public void A_stored_building_comes_back_as_the_kind_its_type_names(string type, Type? expected)
    {
        // The name suits the kind, but both kinds use the factory's record layout, so the type
        // text alone decides which class comes back. An unknown type leaves the field empty.
        var name = type.StartsWith("Animal") ? "b3" : "b2";
        var record = FarmWorld.FactoryRecord(name, 1, null, 0, 0, 0);
        record["type"] = type;
        _w.StoreFields((2, 2, record));
        _w.StartSession();
        Assert.Equal(expected, _w.Field(2, 2).CurrentPlaceableObject?.GetType());
    }

    [Fact]
    public void The_converter_writes_the_kind_first()
    {
        _w.StartSession();
        var farm = _w.Place<AnimalFarmModel>("b3", 1, 2, 2, type: BuildingType.AnimalFarm);
        var node = PolymorphicJsonConverter.ToNode(farm);
        // The comparison is ordered, so adding, renaming or moving a stored member fails here.
        // With the type in front, a reader knows the class before it meets the other values.
        Assert.Equal(["type", "isMade", "timer", "level", "buildingName", "activeProduct", "productToCollect", "currentProductAmount", "feedTimer"],
            node.Select(m => m.Key));
        Assert.Equal("AnimalFarmModel", (string)node["type"]!);
    }

    [Fact]
    public void Restoring_a_finished_building_announces_no_new_building()
    {
        _w.StoreFields((2, 2, FarmWorld.FactoryRecord("b1", 1, null, 0, 0, 0)));
        var made = new List<string>();
        // Subscribed before StartSession, since an announcement during the restore would otherwise
        // go unheard.
        BuildingModel.OnAnyBuildingMade += made.Add;
        _w.StartSession();
        Assert.True(At<FactoryModel>(2, 2).IsMade);
        Assert.Empty(made);
    }

    [Fact]
    public void Selling_a_building_pays_coins_and_collects_what_waits()
    {
        _w.StoreFields((2, 2, FarmWorld.FactoryRecord("b1", 2, null, 0, 2, 3)));
        _w.StartSession();
        var factory = At<FactoryModel>(2, 2);
        // The record holds two waiting units but names no product, so the sale needs to be told
        // what they are. The 30 starting coins plus 25 make 55.
        factory.ProductToCollect = "g1";
        Assert.Equal(25, factory.sellCost);   // 50 x 2 / 4
        _w.Player.SellBuilding(factory);
        Assert.Equal((55L, 2), (_w.Player.Coin, _w.Stock("g1")));
        // b1 covers two by two cells, reaching one row up and one column right of its own field,
        // and the sale must free all four.
        Assert.All(new[] { (2, 2), (1, 2), (1, 3), (2, 3) }, c => Assert.True(_w.Field(c.Item1, c.Item2).IsEmpty));
    }
}
