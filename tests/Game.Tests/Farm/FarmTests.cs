/*
 * Checks the farm through a whole game world: buying land by tapping tiles, buying crops and
 * buildings, warehouse stock, orders and time spent away. A test writes any stored data it needs,
 * calls StartSession, then acts through the player, the tiles or the clock and compares fields,
 * purse, alerts, sounds and events. The world is held in a field that xUnit builds anew for each
 * test. Tests that need another grid or balance dispose that world and put a new one in its place
 * before the session starts.
 */
using Engine;
using Economy;

namespace Game.Tests.Farm;

public sealed class FarmTests : IDisposable
{
    FarmWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_new_farm_stocks_every_product_at_zero_and_offers_the_land_around_its_fields()
    {
        _w.StartSession();
        Assert.Equal(["g1", "g2", "m1", "p1", "p2", "p3", "p4", "p5"], _w.Farm.warehouse.Keys.Order());
        Assert.All(_w.Farm.warehouse.Values, count => Assert.Equal(0, count));
        var saleable = _w.Player.GetSaleableFileds().Select(f => (f.cellInfo.Row, f.cellInfo.Column)).ToList();
        // These cells share an edge with the block of rows 1 to 3 and columns 4 to 6. Cells that
        // touch it only at a corner, such as (0, 3), are left out.
        Assert.Equal([(0, 4), (0, 5), (0, 6), (1, 3), (1, 7), (2, 3), (2, 7), (3, 3), (3, 7), (4, 4), (4, 5), (4, 6)], saleable);
        Assert.Equal((CurrencyType.Cash, 10), _w.Field(0, 5).Price);   // ring 1
    }

    [Fact]
    public void A_field_is_bought_with_two_taps_and_offers_its_own_neighbours()
    {
        _w.StartSession();
        var requests = new List<bool>();
        var field = _w.Field(0, 5);
        // The flag is false for a tap that only asks and true for the tap that confirms, so the
        // list shows how far each request got.
        field.OnBuyRequest += (_, confirmed) => requests.Add(confirmed);
        var tile = _w.Tiles[5];
        tile.Tap();
        Assert.True(field.InConfirm);
        Assert.Equal(2, field.Variation);
        _w.Tiles[4].Tap();                        // another saleable field takes over the wait
        Assert.False(field.InConfirm);
        // The tap on the other field cancelled the first wait, so this field must be asked again
        // before it can be confirmed. That gives false, then false and true, and one charge: 60 -
        // 10 = 50.
        tile.Tap();
        tile.Tap();
        Assert.Equal([false, false, true], requests);
        Assert.Equal(FieldType.Cultivable, field.Type);
        Assert.Equal(50, _w.Player.Cash);
        Assert.Contains(field, _w.Farm.CultivableField);
        Assert.False(_w.Field(0, 4).InConfirm);
        Assert.Equal(FieldType.Saleable, _w.Field(0, 4).Type);
    }

    [Fact]
    public void A_confirmed_field_without_the_money_goes_back_to_idle()
    {
        _w.StartSession();
        // Leaves 60 - 55 = 5, short of the field's price of 10.
        _w.Give(CurrencyType.Cash, -55);
        _w.Tiles[5].Tap();
        _w.Tiles[5].Tap();
        Assert.Equal((FieldType.Saleable, false, 1), (_w.Field(0, 5).Type, _w.Field(0, 5).InConfirm, _w.Field(0, 5).Variation));
        Assert.Contains(("notenoughcashheader", "notenoughcashdesc"), _w.Rec.Alerts);
        Assert.Equal(5, _w.Player.Cash);
    }

    [Fact]
    public void Tapping_farm_land_changes_its_look_and_clears_a_waiting_field()
    {
        _w.StartSession();
        _w.Tiles[5].Tap();
        var land = _w.Field(2, 5);
        var looks = new List<int> { land.Variation };
        // Twenty taps give twenty pairs of consecutive looks, and no pair may be equal. The look
        // held before the first tap takes part in the pairs but is skipped in the range check.
        for (var i = 0; i < 20; i++)
        {
            _w.Tiles[25].Tap();
            looks.Add(land.Variation);
        }
        Assert.False(_w.Field(0, 5).InConfirm);
        Assert.All(looks.Skip(1), look => Assert.InRange(look, 1, 4));
        Assert.All(looks.Zip(looks.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));

        // While the tutorial flag is set, taps have no effect: the land keeps its look and the
        // saleable field does not start to wait.
        _w.Tutorial.Set(true);
        var before = land.Variation;
        _w.Tiles[25].Tap();
        _w.Tiles[5].Tap();
        Assert.Equal(before, land.Variation);
        Assert.False(_w.Field(0, 5).InConfirm);
    }

    [Fact]
    public void Land_whose_ring_has_no_price_is_not_for_sale()
    {
        // The field initialiser has already built a world, so it is disposed before its
        // replacement is made. The class's Dispose then ends the new one.
        _w.Dispose();
        _w = new FarmWorld((row, column) => (row, column) == (2, 5) ? FieldType.Cultivable : FieldType.Bare,
            FixtureBalance.Json(tiles: FixtureBalance.Tiles(firstRing: 1)));
        _w.StartSession();
        Assert.Empty(_w.Player.GetSaleableFileds());   // the four neighbours are ring 0
        Assert.Contains(_w.Host.Log.Warnings, m => m.Contains("not offered for sale"));

        var ring0 = _w.Field(1, 5);
        Assert.False(ring0.IsForSale);
        // Setting the type by hand gets past the check that kept the field off the list. The two
        // taps then show that a missing price also stops the purchase itself.
        ring0.SetType(FieldType.Saleable);
        _w.Tiles[15].Tap();
        _w.Tiles[15].Tap();
        Assert.Equal((FieldType.Saleable, 60L), (ring0.Type, _w.Player.Cash));
        Assert.Null(_w.Tiles[15].ShownPrice);
    }

    [Fact]
    public void Buying_a_crop_charges_cash_and_places_it_at_the_best_free_place()
    {
        _w.StartSession();
        var firsts = new List<string>();
        _w.Farm.OnProductFirstPlanted += firsts.Add;
        _w.Player.BuyProduct("p1");
        _w.Player.BuyProduct("p1");
        Assert.Equal(40, _w.Player.Cash);
        Assert.Equal(["p1"], firsts);
        Assert.Equal(2, _w.Rec.Sounds.Count(s => s == AudioClipType.Plant));
        // The crop was bought as "p1", so this also shows that the lookup ignores case.
        Assert.True(_w.Farm.HasPlantedProduct("P1"));

        // With the boost running the crop is placed at level 2, but the charge stays at 10, taking
        // cash from 40 to 30.
        _w.Player.Level2ProductActivated(false);
        _w.Player.BuyProduct("p1");
        Assert.Equal(2, _w.Farm.Fields.Select(f => f.CurrentPlaceableObject).OfType<ProductModel>().Max(p => p.Level));
        Assert.Equal(30, _w.Player.Cash);          // the level-1 price
    }

    [Fact]
    public void A_purchase_that_cannot_be_made_charges_nothing()
    {
        _w.StartSession();
        _w.Give(CurrencyType.Cash, -55);
        _w.Player.BuyProduct("p1");
        Assert.Contains(("notenoughcashheader", "notenoughcashdesc"), _w.Rec.Alerts);

        Assert.All(_w.Farm.Fields, f => Assert.True(f.IsEmpty));

        // Takes up the land by hand, without charge. ToList copies the list, so the loop does not
        // depend on it staying unchanged while crops are placed.
        foreach (var field in _w.Farm.CultivableField.ToList()) _w.Place<ProductModel>("p1", 1, field.cellInfo.Row, field.cellInfo.Column);
        // 30 + 1000 coins rule out a shortage of money, which leaves space as the reason for the
        // refusal.
        _w.Give(CurrencyType.Coin, 1000);
        _w.Player.BuyBuilding("b2", BuildingType.Factory);   // every cell is taken
        Assert.Contains(("notenoughspaceheader", "notenoughspacedesc"), _w.Rec.Alerts);
        Assert.Equal((5L, 1030L), (_w.Player.Cash, _w.Player.Coin));
        Assert.False(_w.Farm.HasPurchasedBuilding("b2"));
    }

    [Fact]
    public void A_placement_the_balance_row_does_not_allow_places_nothing_and_charges_nothing()
    {
        // p6 has no level-2 row, so bought while plant-at-level-2 runs it has no footprint anywhere.
        var products = FixtureBalance.Products();
        // A JsonNode can have only one parent, so the row is cloned before it is added to the same
        // array. Renaming the first row itself would also lose that product.
        var p6 = products[0]!.DeepClone();
        p6["name"] = "p6";
        products.Add(p6);
        _w.Dispose();
        _w = new FarmWorld(balanceJson: FixtureBalance.Json(products));
        _w.StartSession();
        _w.Player.Level2ProductActivated(false);
        _w.Player.BuyProduct("p6");
        Assert.Equal(60, _w.Player.Cash);
        Assert.All(_w.Farm.Fields, f => Assert.True(f.IsEmpty));
        Assert.False(_w.Farm.HasPlantedProduct("p6"));
        Assert.Empty(_w.Rec.Handed);

        // A size from the caller smaller than the object's own does not let it spill over a neighbour.
        var crop = _w.Place<ProductModel>("p1", 1, 1, 5);
        // p5 covers four cells, reaching one row up and one column right of its own. From (2, 4)
        // that includes (1, 5), where the crop stands, so the factory returns null although the
        // caller passed a size of 1.
        Assert.Null(PlaceableObjFactory.CreateNewPlaceableObj("p5", 1, 1, BuildingType.None, true, new GridCellInfo(2, 4)));
        Assert.Same(crop, _w.Field(1, 5).CurrentPlaceableObject);
        Assert.Equal(1, _w.Farm.Fields.Count(f => !f.IsEmpty));
    }

    [Fact]
    public void Buying_a_building_again_is_not_a_first_purchase()
    {
        _w.StartSession();
        var (first, every) = (new List<string>(), new List<string>());
        _w.Farm.OnBuildingFirstPurchased += first.Add;
        _w.Farm.OnBuildingPurchased += every.Add;
        // 30 + 100 coins, less two buildings at 20 each, leaves the 90 checked below.
        _w.Give(CurrencyType.Coin, 100);
        _w.Player.BuyBuilding("b2", BuildingType.Factory);
        _w.Player.BuyBuilding("b2", BuildingType.Factory);
        Assert.Equal(["b2"], first);
        Assert.Equal(["b2", "b2"], every);
        Assert.Equal(90, _w.Player.Coin);
        Assert.Equal(2, _w.Rec.Sounds.Count(s => s == AudioClipType.Build));
    }

    [Fact]
    public void The_warehouse_never_goes_below_zero()
    {
        _w.StartSession();
        _w.Stock("p1", 3);
        var changes = 0;
        FarmModel.onWarehouseValueChanged += () => changes++;
        // Taking 5 from a stock of 3 is refused as a whole rather than cut down to 3: the stock
        // stays, no change event is raised and an error is logged.
        _w.Player.UseProductOfWareHouse("p1", 5);
        Assert.Equal((3, 0), (_w.Stock("p1"), changes));
        Assert.Contains("p1 amount in warehouse is below zero ...", _w.Host.Log.Errors);
        // p1 goes from 3 to 13 while p2, which has none, stays at zero. The whole fill raises a
        // single event.
        _w.Player.FillWarehouse(10);
        Assert.Equal((13, 0, 1), (_w.Stock("p1"), _w.Stock("p2"), changes));
    }

    /// <summary>
    /// In test mode the panel adds 100 to the 3 in stock; otherwise the call changes nothing. p2
    /// starts at zero and stays there in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 103)]
    public void The_test_panel_fills_the_warehouse_only_in_test_mode(bool testMode, int expected)
    {
        _w.StartSession();
        _w.Stock("p1", 3);
        var tool = new GameObject("DesignTest").AddComponent<DesignTestTool>();
        tool.IsinTestProccess = testMode;
        DesignTestTool.instance!.IncreaseAMountOfWarehouseProduct();
        Assert.Equal((expected, 0), (_w.Stock("p1"), _w.Stock("p2")));
    }

    [Fact]
    public void A_queued_order_is_paid_once_and_its_lines_of_one_product_are_counted_together()
    {
        // The order must be on disk before StartSession, because the session loads the farm from
        // there.
        DataAccessManager.SaveStringToDisk("""
            {"orderManager":{"orders":[{"orderInfo":{"xp":12,"value":25,"orderName":"Test","avatarName":"a1",
              "orderProductInfos":[{"count":2,"productName":"p1"},{"count":1,"productName":"p1"}],"initialTime":5,"remainingTime":0}}]}}
            """, FarmModel.FarmDataKey);
        _w.StartSession();
        _w.Root.NotifyPlayerLoaded();
        var order = _w.Player.GetCurrentOrders()[0];
        (int, int, long, int) State() => (_w.Player.Level, _w.Player.Xp, _w.Player.Cash, _w.Stock("p1"));

        _w.Stock("p1", 2);   // each line alone is covered, both together are not
        Assert.False(_w.Player.CheckOrderForSubmition(order));
        Assert.False(_w.Player.SubmitOrder(order));
        Assert.Equal((1, 0, 60L, 2), State());

        // The two lines need 2 + 1 = 3 units. The order's 12 experience covers the 10 that level 1
        // needs and leaves 2 at level 2, and cash becomes 60 + 25 = 85 with no level prize in it.
        _w.Stock("p1", 3);
        Assert.True(_w.Player.SubmitOrder(order));
        Assert.Equal((2, 2, 85L, 0), State());
        Assert.DoesNotContain(order, _w.Player.GetCurrentOrders());

        // The goods are put back so that a lack of stock cannot explain why the second submission
        // is refused.
        _w.Stock("p1", 3);
        Assert.False(_w.Player.SubmitOrder(order));
        Assert.Equal((2, 2, 85L, 3), State());
        // The order counts for level 1, the level held when it was submitted, although its reward
        // raised the player to level 2.
        Assert.Equal(1, _w.Player.GetSubmitedOrderCountForLevel(1));
    }

    /// <summary>
    /// The power-up runs for 300 seconds, so 120 away leave 180. The next 500 are more than what is
    /// left and switch it off.
    /// </summary>
    [Fact]
    public void Time_away_runs_down_a_power_up()
    {
        _w.StartSession();
        _w.Player.CollectDoubleActivated(false);
        Assert.Equal(300, _w.Player.CollectDoubleSuperPower().timeRemaining);
        _w.Away(120);
        Assert.Equal(180, _w.Player.CollectDoubleSuperPower().timeRemaining);
        _w.Away(500);
        Assert.False(_w.Player.CollectDoubleSuperPower().isActivate);
    }

    [Fact]
    public void The_farms_products_count_once_per_cell_and_buildings_once()
    {
        _w.Dispose();
        _w = new FarmWorld(FarmWorld.AllLand);
        _w.StartSession();
        _w.Place<ProductModel>("p3", 1, 2, 2);
        _w.Place<FactoryModel>("b1", 1, 3, 5, immediate: false, BuildingType.Factory);
        var rows = _w.Player.GetAllProductsOfFarm();
        // p3 covers two cells and is listed twice, while g1 and g2 are listed once each although
        // the factory covers four cells.
        Assert.Equal(["g1", "g2", "p3", "p3"], rows.Select(r => r.name).Order(StringComparer.Ordinal));
        Assert.True(_w.Farm.HasBuildingAtOrAboveLevel("B1", 1));
        // With 300 seconds of construction left, b1 already counts as a building of level 1 but
        // not yet as made.
        Assert.False(_w.Farm.HasMadePlaceable("b1"));
        Assert.Equal(300, _w.Farm.GetConstructionRemainingTime());
    }
}
