/*
 * Checks that a farm survives being saved and loaded, and what happens to stored data the game can
 * no longer read. A test either plays a session, pauses so the records are written, relaunches and
 * compares, or writes hand-made JSON to disk first and then starts the session on it. The order
 * matters: records must be in place before StartSession, and stored text reflects play after a
 * pause or a relaunch. The FarmWorld in _w carries the host, player, farm and balance through
 * these steps.
 */
using System.Text.Json.Nodes;
using Economy;

namespace Game.Tests.Farm;

public sealed class SaveRestoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no farm is shared between
    /// cases; Dispose then tears the world down.
    /// </summary>
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public void Dispose() => _w.Dispose();

    static readonly string[] Keys = ["playerData", "farmData", "fieldsData"];

    // What a purchase put on the farm.
    T Buy<T>(Action buy) where T : class, IPlaceableObject
    {
        // Objects are remembered, not fields, because one object can cover several fields. The set
        // may hold null for empty fields, which OfType drops in the next search.
        var before = _w.Farm.Fields.Select(f => f.CurrentPlaceableObject).ToHashSet();
        buy();
        // Distinct folds an object that covers several fields into one entry. Single then fails
        // the test if the purchase placed nothing of type T, or more than one new object.
        return _w.Farm.Fields.Select(f => f.CurrentPlaceableObject).OfType<T>().Distinct().Single(o => !before.Contains(o));
    }

    Dictionary<string, string> Stored() => Keys.ToDictionary(k => k, k => DataAccessManager.LoadStringFromDisk(k));

    [Fact]
    public void Every_record_comes_back_exactly_as_it_was_stored()
    {
        _w.StartSession();
        _w.Give(CurrencyType.Cash, 100);
        _w.Give(CurrencyType.Coin, 100);
        Buy<ProductModel>(() => _w.Player.BuyProduct("p2"));
        var (a, b) = (Buy<ProductModel>(() => _w.Player.BuyProduct("p1")), Buy<ProductModel>(() => _w.Player.BuyProduct("p1")));
        // Both p1 products are planted and then dropped one on the other, which merges them: the
        // farm ends with a single p1 of level 2, as asserted after the relaunch.
        a.ForcePlant();
        b.ForcePlant();
        _w.DropOn(a, b);
        Buy<ProductModel>(() => _w.Player.BuyProduct("p3"));
        var factory = Buy<FactoryModel>(() => _w.Player.BuyBuilding("b1", BuildingType.Factory));
        var pen = Buy<AnimalFarmModel>(() => _w.Player.BuyBuilding("b3", BuildingType.AnimalFarm));
        factory.ForcePlant();
        // The productions started below draw on the warehouse, so the stock goes in first.
        _w.Stock("p1", 9);
        _w.Stock("p2", 4);
        factory.ActivateProduction("g1", false);
        pen.ActivateProduction("m1", false);
        _w.Player.Level2ProductActivated(false);
        // The padded, upper-case name is deliberate: it must be stored in trimmed lower case, as
        // "b1:start".
        _w.Farm.CompleteBuildingGuideStep(" B1 ", BuildingGuideStep.Start);
        _w.Player.AddXp(4);
        // Lets the timers run, so the records hold values from the middle of a production rather
        // than fresh ones.
        _w.Seconds(75);

        // Pausing writes the records. They are read before Resume, so the text is what this pause
        // wrote.
        _w.Host.Pause();
        var before = Stored();
        _w.Host.Resume();
        _w.Relaunch();
        // Nothing is played between the relaunch and this pause, so the second text shows what
        // loading made of the first. A value lost or altered on the way in appears as a
        // difference.
        _w.Host.Pause();
        var after = Stored();

        // Comparing raw text also catches a changed member order or number format, which comparing
        // parsed values would miss.
        foreach (var key in Keys) Assert.Equal(before[key], after[key]);
        var farm = JsonNode.Parse(after["farmData"])!.AsObject();
        // The names and their order are pinned because stored farms depend on them: renaming a
        // member would make this fail even if the round trip still matched.
        Assert.Equal(["level2product", "collectDouble", "warehouse", "orderManager", "purchasedBuildingNames", "plantedProductNames",
            "mergedFactoryNames", "completedBuildingGuideSteps"], farm.Select(m => m.Key));
        Assert.Equal(["b1:start"], farm["completedBuildingGuideSteps"]!.AsArray().Select(n => (string)n!));
        // The factory object dates from before the relaunch, but its owner's index still points at
        // the right entry, since the stored cells are listed by index.
        var factoryCell = factory.Owner!.cellInfo.Index;
        var cell = JsonNode.Parse(after["fieldsData"])!.AsArray()[factoryCell]!.AsObject();
        Assert.Equal(["gridPos", "variation", "type", "currentProduct", "currentBuilding"], cell.Select(m => m.Key));
        Assert.Equal("FactoryModel", (string)cell["currentBuilding"]!["type"]!);
        // The member exists, as the key list above shows, but holds null: a cell with a building
        // stores no product.
        Assert.Null(cell["currentProduct"]);
        Assert.Equal(1, (int)cell["type"]!);

        // An object covering several fields has one master field, so this filter lists each object
        // once.
        var objects = _w.Farm.Fields.Where(f => f.IsMasterField && !f.IsEmpty).Select(f => f.CurrentPlaceableObject!).ToList();
        Assert.True(objects.OfType<FactoryModel>().Single().IsWorking);
        Assert.True(objects.OfType<AnimalFarmModel>().Single().IsWorking);
        Assert.Equal([("p1", 2), ("p2", 1), ("p3", 1)], objects.OfType<ProductModel>().Select(p => (p.productName, p.Level)).Order());
        // One p3 stands on two fields. Both must lead to a product again, though the list above
        // counts it once.
        Assert.Equal(2, _w.Farm.Fields.Count(f => f.CurrentPlaceableObject is ProductModel { productName: "p3" }));
        Assert.Equal((1, 4), (_w.Player.Level, _w.Player.Xp));
        Assert.Equal("2", DataAccessManager.LoadStringFromDisk("p1HighestLevel"));
        Assert.True(_w.Player.Level2ProductSuperPower().timeRemaining > 0);
    }

    [Fact]
    public void Stored_objects_the_balance_no_longer_knows_are_set_aside_and_the_farm_still_loads()
    {
        // Six records, five of them unusable: p9 and b9 are unknown names, p3 has no level 9, and
        // the two b2 records carry an unknown kind or none. The p1 at (2, 7) is good and must load
        // despite its neighbours.
        _w.StoreFields(
            (2, 2, FarmWorld.ProductRecord("p9", 1, true, 5, 1)),
            (3, 4, FarmWorld.ProductRecord("p3", 9, true, 5, 1)),
            (2, 6, FarmWorld.FactoryRecord("b9", 1, null, 0, 0, 0)),
            (2, 7, FarmWorld.ProductRecord("p1", 1, true, 5, 1)),
            (4, 2, Kind(FarmWorld.FactoryRecord("b2", 1, null, 0, 0, 0), "GreenhouseModel")),
            (4, 6, Kind(FarmWorld.FactoryRecord("b2", 1, null, 0, 0, 0), null)));
        _w.StartSession();

        // (2, 4) has no record of its own; it is checked as well because a p3 covers two fields,
        // and a rejected one must leave neither occupied.
        Assert.All(new[] { (2, 2), (3, 4), (2, 4), (2, 6), (4, 2), (4, 6) }, c => Assert.True(_w.Field(c.Item1, c.Item2).IsEmpty));
        Assert.IsType<ProductModel>(_w.Field(2, 7).CurrentPlaceableObject);
        Assert.Equal(3, _w.Host.Log.Warnings.Count(m => m.Contains("has no row in the balance tables")));
        Assert.Equal(2, _w.Host.Log.Warnings.Count(m => m.Contains("is of no kind this version knows")));
        var kept = DataAccessManager.LoadStringFromDisk(SkippedPlaceables.Key);
        var entries = JsonNode.Parse(kept)!.AsArray();
        // A cell's index is ten times its first coordinate plus the second, so (2, 6) gives 26 and
        // (3, 4) gives 34. Entries come in cell order, not in the order stored above, which is why
        // entry 1 is the b9 factory.
        Assert.Equal([22, 26, 34, 42, 46], entries.Select(e => (int)e!["cell"]!));
        Assert.Equal("p9", (string)entries[0]!["record"]!["productName"]!);
        Assert.Equal("FactoryModel", (string)entries[1]!["record"]!["type"]!);
        Assert.Equal("GreenhouseModel", (string)entries[3]!["record"]!["type"]!);
        Assert.False(entries[4]!["record"]!.AsObject().ContainsKey("type"));

        // Kept objects the balance still does not know (b2 has a row, but not these kinds) stay kept, once.
        _w.Relaunch();
        // Identical text after another launch means the kept records were neither added a second
        // time nor rewritten.
        Assert.Equal(kept, DataAccessManager.LoadStringFromDisk(SkippedPlaceables.Key));
        Assert.DoesNotContain("GreenhouseModel", DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey));
    }

    /// <summary>
    /// Changes the record in place and returns it for use inline. A null type removes the member
    /// altogether, which is a different case from a member holding null.
    /// </summary>
    static JsonObject Kind(JsonObject building, string? type)
    {
        if (type == null) building.Remove("type");
        else building["type"] = type;
        return building;
    }

    [Fact]
    public void Objects_a_balance_drops_are_set_aside_and_come_back_when_a_later_balance_knows_them_again()
    {
        _w.StartSession();
        _w.Place<ProductModel>("p1", 3, 2, 2);
        _w.Place<FactoryModel>("b1", 1, 3, 5, type: BuildingType.Factory);   // covers (3, 5), (2, 5), (2, 6), (3, 6)
        var full = _w.Balance;
        // A JsonNode can have one parent, so the rows are cloned before they go into a new array;
        // adding them directly would throw. Only level 3 of p1 is left out, so p1 itself stays
        // known.
        var products = new JsonArray(FixtureBalance.Products().Where(r => !((string)r!["name"]! == "p1" && (int)r["level"]! == 3)).Select(r => r!.DeepClone()).ToArray());
        var buildings = new JsonArray(FixtureBalance.Buildings().Where(r => (string)r!["name"]! != "b1").Select(r => r!.DeepClone()).ToArray());
        // The balance must be swapped before the relaunch, as the stored objects are checked
        // against it while loading.
        _w.Balance = new BalanceDataModel(FixtureBalance.Json(products, buildings));
        _w.Relaunch();
        Assert.All(_w.Farm.Fields, f => Assert.True(f.IsEmpty));

        // Takes (2, 6) while the factory is set aside, so the factory cannot simply return to its
        // old four cells.
        _w.Place<ProductModel>("p1", 1, 2, 6);   // on a cell the factory covered
        _w.Balance = full;
        _w.Relaunch();

        // If the cell holds no product, the default tuple makes the comparison fail with a
        // readable message instead of throwing.
        Assert.Equal(("p1", 3), _w.Field(2, 2).CurrentPlaceableObject is ProductModel p ? (p.productName, p.Level) : default);
        var factory = _w.Farm.Fields.Select(f => f.CurrentPlaceableObject).OfType<FactoryModel>().Distinct().Single();
        // Wherever the factory landed, the fields pointing to it must be exactly the four-field
        // block of its owner. The position itself is left open.
        Assert.Equal(_w.Grid.GetRelativeFields(factory.Owner!, 4)!, _w.Farm.Fields.Where(f => ReferenceEquals(f.CurrentPlaceableObject, factory)).OrderBy(f => f.GridPos));
        Assert.IsType<ProductModel>(_w.Field(2, 6).CurrentPlaceableObject);
        Assert.Equal("", DataAccessManager.LoadStringFromDisk(SkippedPlaceables.Key));

        // One more launch guards against restoring twice: the level 3 p1, the newer p1 and the
        // factory still make three.
        _w.Relaunch();
        Assert.Equal(3, _w.Farm.Fields.Count(f => f.IsMasterField && !f.IsEmpty));
    }

    /// <summary>
    /// An unclosed JSON object, completed in the test data. It is a constant because attribute
    /// arguments must be.
    /// </summary>
    const string Stock = """{"warehouse":{"p2":4},""";
    const string Info = """ "xp":3,"value":4,"orderName":"Test","avatarName":"a1","initialTime":5,"remainingTime":0 """;

    /// <summary>
    /// The cases move the null inward: a null order, an order with null or missing info, then a
    /// valid order with bad lines, which is kept with its one good line. The last puts nulls, and a
    /// key that is not a number, into the lists and counts.
    /// </summary>
    [Theory]
    [InlineData(Stock + """ "orderManager":{"orders":[null]}}""", 0)]
    [InlineData(Stock + """ "orderManager":{"orders":[{"orderInfo":null}]}}""", 0)]
    [InlineData(Stock + """ "orderManager":{"orders":[{}]}}""", 0)]
    [InlineData(Stock + """ "orderManager":{"orders":[{"orderInfo":{""" + Info + ""","orderProductInfos":[null,{"count":2,"productName":null},{"count":1,"productName":"p1"}]}},null]}}""", 1)]
    [InlineData("""{"warehouse":{"p1":null,"p2":4},"plantedProductNames":[null,"p1"],""" +
        """ "orderManager":{"orders":[],"submitedOrderCountByLevel":{"1":null,"x":2,"2":5},"productOrderAbsences":{"p1":null,"p2":3}}}""", 0)]
    public void Null_entries_of_the_stored_farm_are_dropped_and_the_farm_still_starts(string farmData, int keptOrders)
    {
        DataAccessManager.SaveStringToDisk(farmData, FarmModel.FarmDataKey);
        _w.StoreFields((2, 2, FarmWorld.ProductRecord("p1", 1, true, 5, 1)));
        // The valid record is edited as JSON to damage cells 0 and 3. The good p1 at (2, 2) has
        // index 22 and stays untouched.
        var cells = JsonNode.Parse(DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey))!.AsArray();
        cells[0] = null;
        cells[3]!["currentProduct"] = new JsonObject { ["productName"] = null, ["level"] = 1 };
        DataAccessManager.SaveStringToDisk(cells.ToJsonString(), GridManager.FieldsDataKey);

        _w.StartSession();
        _w.Root.NotifyPlayerLoaded();
        var orders = _w.Player.GetCurrentOrders();
        _w.Seconds(3);

        Assert.Equal(4, _w.Stock("p2"));   // the record was read, not replaced by a new farm
        Assert.IsType<ProductModel>(_w.Field(2, 2).CurrentPlaceableObject);
        Assert.All(orders, o => Assert.All(o.OrderProductInfos ?? [], line => Assert.NotNull(line.productName)));
        // Name and XP pick out the order from the test data, as the game may have made orders of
        // its own by now.
        Assert.Equal(keptOrders, orders.Count(o => o.OrderName == "Test" && o.XP == 3));
        Assert.Contains(_w.Host.Log.Warnings, w => w.Contains("dropped"));
        Assert.DoesNotContain(_w.Host.Log.Errors, e => e.Contains("could not be read") || e.Contains("Exception"));

        _w.Host.Pause();
        var stored = DataAccessManager.LoadStringFromDisk(FarmModel.FarmDataKey);
        // The pause writes the farm again, and the dropped entries must not return to the record
        // as nulls.
        Assert.DoesNotContain("null", stored);
        Assert.Contains("\"p2\":4", stored);
    }

    /// <summary>
    /// Reward types may be stored as names or as numbers, and null items, null shop items and null
    /// rewards are passed over. Text that is no list grants nothing and logs no error.
    /// </summary>
    [Theory]
    [InlineData("""[{"shopItem":{"rewards":[{"type":"Level2Product"},null,{"type":2}]}},{"shopItem":{"rewards":[{"type":"Price"}]}}]""", true, true)]
    [InlineData("""[null,{"shopItem":null},{"shopItem":{"rewards":[{"type":1}]}}]""", true, false)]
    [InlineData("""not a list""", false, false)]
    public void Owned_shop_items_make_their_power_ups_permanent(string purchased, bool level2, bool collectDouble)
    {
        DataAccessManager.SaveStringToDisk(purchased, PlayerFactory.PurchasedItemsKey);
        _w.StartSession();
        Assert.Equal((level2, collectDouble), (_w.Player.Level2ProductSuperPower().isPermanent, _w.Player.CollectDoubleSuperPower().isPermanent));
        Assert.Empty(_w.Host.Log.Errors);
    }

    [Fact]
    public void A_restored_farm_gains_products_the_balance_added_and_keeps_its_counts()
    {
        // The record knows p1 but not m1, which must then appear with a count of 0. The null order
        // manager must not stop the farm from loading.
        DataAccessManager.SaveStringToDisk("""{"warehouse":{"p1":7},"orderManager":null}""", "farmData");
        _w.StartSession();
        Assert.Equal(7, _w.Stock("p1"));
        Assert.Equal(0, _w.Farm.warehouse["m1"]);
        Assert.Empty(_w.Player.GetSaleableFileds());   // a restored farm keeps its own fields
        Assert.Equal(60, _w.Player.Cash);
    }
}
