/*
 * Checks the life of a crop, from seed through growth, production and harvest to sale, along with
 * merging leaf seeds and numbering objects. Crops are bought, placed directly or loaded from
 * stored fields, and time is moved either second by second or as one stretch away. A crop has one
 * timer, which first counts down its growth and then each production cycle. Harvests go through
 * the crop's visual into the warehouse. The farm is all land, so space does not limit the tests.
 */
namespace Game.Tests.Farm;

public sealed class ProductTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public void Dispose() => _w.Dispose();

    ProductModel At(int row, int column) => (ProductModel)_w.Field(row, column).CurrentPlaceableObject!;

    [Fact]
    public void A_bought_seed_grows_on_the_clock_is_full_at_once_then_makes_a_unit_per_cycle()
    {
        _w.StartSession();
        var planted = new List<string>();
        ProductModel.OnAnyProductPlanted += planted.Add;
        _w.Player.BuyProduct("p1");
        // On an empty farm the purchase lands on the middle cell, row 3 and column 5.
        var crop = At(3, 5);
        Assert.False(crop.IsMade);
        Assert.Equal(SignMode.SingleSign, _w.VisualOf(crop).Sign);

        _w.Seconds(9);
        Assert.False(crop.IsMade);
        _w.Seconds(1);
        Assert.True(crop.IsMade);
        // p1 takes 10 seconds to grow. It then holds its full 2 units at once, and the timer
        // starts again with the 15 seconds of a production cycle.
        Assert.Equal((2, 15), (crop.currentProductAmount, crop.Timer));
        Assert.Equal(["p1"], planted);
        Assert.Equal(CapacityState.FULL, _w.VisualOf(crop).State);

        _w.VisualOf(crop).Swipe();
        Assert.Equal(2, _w.Stock("p1"));
        Assert.Equal(CapacityState.EMPTY, _w.VisualOf(crop).State);
        _w.Seconds(15);
        Assert.Equal(1, crop.currentProductAmount);
        Assert.Equal(CapacityState.NOT_FULL, _w.VisualOf(crop).State);
        // 30 seconds are worth two more units, which would make 3, but p1 holds no more than 2.
        _w.Seconds(30);
        Assert.Equal(2, crop.currentProductAmount);   // stops at the cap
    }

    // p2: grows in 60 s, then one unit every 100 s up to 5.
    [Theory]
    [InlineData(1, false, 58, 0)]        // the away second, then one ordinary tick
    [InlineData(2, false, 57, 0)]
    [InlineData(3600, true, 100, 5)]
    [InlineData(86400, true, 100, 5)]
    public void A_seed_catches_up_after_time_away(int away, bool grown, int timer, int amount)
    {
        _w.StartSession();
        var seed = _w.Place<ProductModel>("p2", 1, 2, 2, immediate: false);
        // Once growth ends, the rest of the time away is not taken from the new cycle. 3600 - 60 =
        // 3540 seconds would leave the timer at 60 if it were, but it reads a full 100.
        _w.Away(away);
        Assert.Equal((grown, timer, amount), (seed.IsMade, seed.Timer, seed.currentProductAmount));
    }

    [Theory]
    [InlineData(1, 1, 29)]
    [InlineData(2, 1, 28)]
    [InlineData(30, 2, 100)]        // exactly the time left: one unit and a full cycle
    [InlineData(250, 4, 80)]
    [InlineData(1000, 5, 30)]
    [InlineData(3600, 5, 30)]
    [InlineData(86400, 5, 30)]
    public void A_plant_catches_up_after_time_away(int away, int amount, int timer)
    {
        _w.StoreFields((2, 2, FarmWorld.ProductRecord("p2", 1, isPlant: true, timer: 30, amount: 1)));
        _w.StartSession();
        var plant = At(2, 2);
        // After 250 seconds away, the first 30 finish a unit, and the other 220 make two more and
        // use 20 of the next cycle: 4 units, timer 80. The timer runs on at the cap: 1000 - 30 =
        // 970 is nine cycles and 70 seconds, which leaves 30.
        _w.Away(away);
        Assert.Equal((amount, timer), (plant.currentProductAmount, plant.Timer));
        // The time left is the current cycle plus a full one for each further missing unit, so 2
        // units and a timer of 100 give 100 + 2 * 100 = 300. At the cap the value falls below
        // zero: 30 - 100 = -70.
        Assert.Equal(plant.Timer + 100 * (5 - amount - 1), plant.RemainingTimeTillFullCap);
    }

    [Fact]
    public void Time_away_never_takes_units_from_a_plant_that_holds_more_than_its_cap()
    {
        // A balance that lowered the cap leaves more units waiting than the plant makes now.
        _w.StoreFields((2, 2, FarmWorld.ProductRecord("p2", 1, isPlant: true, timer: 30, amount: 7)));
        _w.StartSession();
        var plant = At(2, 2);
        // The timer moves as it does for any plant, from 30 to 80, but the 7 units are not cut
        // back to the cap of 5. The harvest then brings in all 7.
        _w.Away(250);
        Assert.Equal((7, 80), (plant.currentProductAmount, plant.Timer));
        _w.VisualOf(plant).Swipe();
        Assert.Equal(7, _w.Stock("p2"));
    }

    [Fact]
    public void A_double_harvest_doubles_what_reaches_the_warehouse()
    {
        _w.StartSession();
        var crop = _w.Place<ProductModel>("p1", 1, 2, 2, immediate: false);
        // Makes the seed a grown crop without waiting, with its full 2 units ready. The doubled
        // harvest therefore brings 4.
        crop.ForcePlant();
        var multipliers = new List<int>();
        ProductModel.OnProductCollected += (_, amount, multiplier, _, _) => multipliers.Add(multiplier);
        _w.Player.CollectDoubleActivated(false);
        _w.VisualOf(crop).Swipe();
        Assert.Equal([2], multipliers);
        Assert.Equal(4, _w.Stock("p1"));
        Assert.Contains(AudioClipType.Harvest, _w.Rec.Sounds);
    }

    [Theory]
    [InlineData("p1", 1, 2)]    // 10 x 1 / 4
    [InlineData("p1", 3, 10)]   // 10 x 4 / 4
    [InlineData("p2", 3, 7)]    // 7 x 4 / 4
    [InlineData("p2", 1, 1)]    // 7 / 4, the remainder dropped
    public void Selling_pays_the_cost_doubled_per_level_and_quartered(string name, int level, int paid)
    {
        _w.StartSession();
        var crop = _w.Place<ProductModel>(name, level, 2, 2);
        // The cost is doubled for each level above the first before it is divided by 4. The order
        // matters: 7 * 4 / 4 is 7, but dividing first would give 1 * 4 = 4.
        Assert.Equal(paid, crop.sellCost);
        _w.Player.SellProduct(crop);
        Assert.Equal(60 + paid, _w.Player.Cash);
        Assert.True(_w.Field(2, 2).IsEmpty);
    }

    [Fact]
    public void A_leaf_seed_at_its_last_level_turns_into_a_grown_one_tile_crop_on_its_cell()
    {
        _w.StartSession();
        var a = _w.Place<ProductModel>("p150", 1, 2, 2);
        var b = _w.Place<ProductModel>("p150", 1, 2, 3);
        a.SetIfOnlyASeed(true);
        b.SetIfOnlyASeed(true);
        // Dropping a on b merges them into b, which reaches level 2 and stays on its cell while
        // the reward grows.
        _w.DropOn(a, b);
        Assert.Equal(2, b.Level);
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("p150HighestLevel"));

        _w.Seconds(9);
        Assert.Same(b, _w.Field(2, 3).CurrentPlaceableObject);
        _w.Seconds(1);   // p1, the only one-tile crop of level 1, grows in 10 s
        var reward = At(2, 3);
        Assert.Equal(("p1", 1, true), (reward.productName, reward.Level, reward.IsMade));
        // The grown crop is a new object on the same cell, so the seed it replaces must no longer
        // have an owner.
        Assert.Null(b.Owner);
    }

    [Fact]
    public void The_leaf_seed_takes_the_generators_choice_when_there_is_one()
    {
        _w.StartSession();
        // Set before the merge, so that the generator's choice is there when the seed reaches its
        // last level. The wait below is 60 seconds because that is how long p2 takes to grow.
        FarmViews.LeafGenerator = new FixedLeaf(_w.Balance.GetProductInfo("p2", 3), 3);
        var a = _w.Place<ProductModel>("p150", 1, 2, 2);
        var b = _w.Place<ProductModel>("p150", 1, 2, 3);
        b.SetIfOnlyASeed(true);
        _w.DropOn(a, b);
        _w.Seconds(60);
        Assert.Equal(("p2", 3), (At(2, 3).productName, At(2, 3).Level));
    }

    /// <summary>
    /// Gives the same product and level whatever the player's level or boost, and returns true to
    /// say that a choice was made.
    /// </summary>
    sealed class FixedLeaf(ProductInfo product, int level) : ILeafGenerator
    {
        public bool TrySelectReward(int playerLevel, bool levelTwoBoostActive, out ProductInfo selectedProduct, out int selectedLevel)
        {
            selectedProduct = product;
            selectedLevel = level;
            return true;
        }
    }

    [Fact]
    public void Created_and_loaded_objects_get_consecutive_numbers()
    {
        _w.StoreFields((2, 2, FarmWorld.ProductRecord("p1", 1, true, 5, 0)), (2, 4, FarmWorld.ProductRecord("p2", 1, true, 5, 0)));
        // The counter is static and may already have moved on, so the test compares with its value
        // just before loading instead of a fixed number. The two stored crops take the next two
        // numbers.
        var before = PlaceableObjFactory.NextUniqueID;
        _w.StartSession();
        Assert.Equal(before + 2, PlaceableObjFactory.NextUniqueID);
        var first = _w.Place<ProductModel>("p1", 1, 3, 3);
        var second = _w.Place<ProductModel>("p1", 1, 3, 4);
        Assert.Equal(first.UniqueID + 1, second.UniqueID);
    }
}
