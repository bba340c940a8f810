/*
 * Guards the shipped balance data against mistakes in editing. The packed asset is read and built
 * into one model, shared by the tests as static fields, and checked against its source document,
 * its checksum and the names and levels in the art list. Further tests walk through the tables for
 * rules that span several of them, such as ingredients unlocking before the products that need
 * them. Missing rows come back as zeros from the model, so many checks for a value above zero also
 * prove that the row exists.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Tests.Core;

/// <summary>The balance document the game ships with: it unpacks, builds, and holds what the rest of the game relies on.</summary>
public class BuiltInBalanceTests
{
    /// <summary>
    /// Static fields are set in the order they are written, and Json needs Packed just as Balance
    /// needs Json, so keep this order. If one of them throws, the tests of this class fail
    /// together.
    /// </summary>
    static readonly string Packed = File.ReadAllText(GameAssets.PathOf(UniversalParameters.BalanceAssetPath)).Trim();
    static readonly string Json = Utilities.DeserializeFromString<string>(Packed)!;
    static readonly BalanceDataModel Balance = new(Json);
    static readonly JsonNode Art = JsonNode.Parse(File.ReadAllText(GameAssets.PathOf("art/art.json")))!;

    /// <summary>
    /// Keeps the order of the art list, which matters for businesses; other callers turn the result
    /// into a set.
    /// </summary>
    static string[] ArtNames(string section) => Art[section]!.AsArray().Select(n => (string)n!["name"]!).ToArray();

    static ProductInfo[] ProductRows(string name) => Balance.GetAllInfoSpecificProduct(name);

    [Fact]
    public void The_packed_asset_is_the_current_document_with_its_checksum()
    {
        var source = JsonNode.Parse(File.ReadAllText(GameAssets.PathOf("balance/balance.json")))!;
        // Compares parsed content, so spacing in the source file does not matter, but a changed
        // value without repacking fails.
        Assert.True(JsonNode.DeepEquals(source, JsonNode.Parse(Json)), "balance.packed.txt is stale: run tools/pack-balance");
        // The checksum covers the packed text after trimming, not the JSON inside it.
        Assert.Equal(File.ReadAllText(GameAssets.PathOf(UniversalParameters.BalanceCheckSumAssetPath)).Trim(), Utilities.GetHashSHA256(Packed));
        // With eighteen sheets, order skips have a gem table of their own and do not fall back to
        // the general one.
        Assert.Equal(18, JsonNode.Parse(Json)!["sheets"]!.AsArray().Count);
    }

    [Fact]
    public void The_first_order_is_two_wheat_and_the_premade_orders_need_only_starting_crops()
    {
        var first = Balance.GetPremadeOrder(0);
        Assert.Equal(("p1", 2), (first.Prod1, first.Prod1Count));
        Assert.True(string.IsNullOrEmpty(first.Prod2) && string.IsNullOrEmpty(first.Prod3));
        Assert.Equal(1, Balance.GetProductInfo("p1", 1).UnlockLevel);
        Assert.InRange(Balance.GetCountOfPremadeOrders(), 10, 100);
        // Shelf products open at level 1, which a new player can plant at once. Each filled slot
        // of a premade order must name one of them with a count above zero; blank slots are
        // skipped.
        var starting = Balance.GetShelfProductsInfo().Where(p => p.UnlockLevel == 1).Select(p => p.name).ToHashSet();
        for (var i = 0; i < Balance.GetCountOfPremadeOrders(); i++)
        {
            var order = Balance.GetPremadeOrder(i);
            foreach (var (name, count) in new[] { (order.Prod1, order.Prod1Count), (order.Prod2, order.Prod2Count), (order.Prod3, order.Prod3Count) })
                if (!string.IsNullOrEmpty(name)) Assert.True(starting.Contains(name) && count > 0, $"premade order {i}: {name} x{count}");
        }
    }

    [Fact]
    public void Product_names_are_the_ones_the_art_has()
    {
        // p150 has crop art but is kept off the shelf, so it is taken out before the two sets are
        // compared.
        var crops = ArtNames("crops").Where(n => n != "p150").ToHashSet();
        var shelf = Balance.GetShelfProductsInfo();
        Assert.Equal(crops, shelf.Select(p => p.name).ToHashSet());
        Assert.True(shelf.Length >= 12);
        // A building lists its products in one string joined by underscores. The goods art must
        // match the products that some factory makes, and the animal art those of the animal
        // farms.
        Assert.Equal(ArtNames("goods").ToHashSet(), Balance.GetAllProductsInfo().Where(p => p.name is var n && Balance.GetAllBuildingFromType(BuildingType.Factory).Any(b => b.products.Split('_').Contains(n))).Select(p => p.name).ToHashSet());
        Assert.Equal(ArtNames("animalProducts").ToHashSet(), Balance.GetAllBuildingFromType(BuildingType.AnimalFarm).SelectMany(b => b.products.Split('_')).ToHashSet());
        // Here p150 is included. Each crop needs at least two levels and no more than the art's
        // maxLevel, so no level lacks a picture.
        foreach (var art in Art["crops"]!.AsArray())
            Assert.InRange(ProductRows((string)art!["name"]!).Length, 2, (int)art["maxLevel"]!);
    }

    [Fact]
    public void Crops_grow_from_seconds_at_the_start_to_hours_later()
    {
        // Sorted by unlock level, so the first entry is the earliest crop, which must grow in
        // under a minute, and the last is the latest, which must take an hour or more.
        var shelf = Balance.GetShelfProductsInfo().OrderBy(p => p.UnlockLevel).ToArray();
        Assert.InRange(shelf[0].Grow, 1, 59);
        Assert.True(shelf[^1].Grow >= 3600);
        foreach (var crop in shelf)
        {
            Assert.InRange(crop.Size, 1, 4);
            Assert.True(crop.Cost > 0 && crop.price > 0 && crop.xp > 0, crop.name);
            Assert.All(ProductRows(crop.name), r => Assert.True(r.cap > 0 && r.time > 0, $"{crop.name} level {r.level}"));
        }
    }

    [Fact]
    public void Buildings_match_the_art_and_make_their_products_at_every_level()
    {
        var kinds = Art["buildings"]!.AsArray().ToDictionary(b => (string)b!["name"]!, b => ((string)b!["kind"]!, (int)b["maxLevel"]!));
        Assert.Equal(kinds.Keys.ToHashSet(), Balance.GetAllBuilding().Select(b => b.name).ToHashSet());
        Assert.Equal(BuildingType.Factory, Balance.GetBuildingInfo("b1").type);
        Assert.Equal(BuildingType.AnimalFarm, Balance.GetBuildingInfo("b3").type);
        Assert.Equal(BuildingType.AnimalFarm, Balance.GetBuildingInfo("b4").type);
        Assert.True(Balance.GetAllBuildingFromType(BuildingType.Factory).Length >= 3);
        foreach (var building in Balance.GetAllBuilding())
        {
            var (kind, maxLevel) = kinds[building.name];
            // Any art kind other than "factory" is expected to be an animal farm, so a third kind
            // would need a change here.
            Assert.Equal(kind == "factory" ? BuildingType.Factory : BuildingType.AnimalFarm, building.type);
            Assert.InRange(building.maxLevel, 1, maxLevel);
            Assert.True(building.cost > 0 && building.size is >= 1 and <= 4 && building.unlockLevel >= 1, building.name);
            // The feeding coefficient matters for animal farms alone, so factories may leave it at
            // zero.
            if (building.type == BuildingType.AnimalFarm) Assert.True(building.feedTimeCoef > 0, building.name);
            foreach (var product in building.products.Split('_'))
            {
                var first = Balance.GetProductInfo(product, 1);
                Assert.True(first.UnlockLevel >= building.unlockLevel, $"{product} is offered before {building.name}");
                // The pattern both requires an unlock level above zero and stores it in need. A
                // product opening at level 5 may use an ingredient from level 3, but not one from
                // level 6. An ingredient without a row reads as 0 and fails too.
                Assert.True(Balance.GetProductInfo(first.NeededProduct, 1).UnlockLevel is > 0 and var need && need <= first.UnlockLevel, $"{product} needs {first.NeededProduct}");
                if (first.HasSecondIngredient) Assert.InRange(Balance.GetProductInfo(first.NeededProduct2, 1).UnlockLevel, 1, first.UnlockLevel);
                // Product levels go with building levels, so a row with positive cap, time and
                // cost must exist up to the building's maxLevel.
                for (var level = 1; level <= building.maxLevel; level++)
                    Assert.True(Balance.GetProductInfo(product, level) is { cap: > 0, time: > 0, Cost: > 0 }, $"{product} at {building.name} level {level}");
            }
        }
    }

    [Fact]
    public void Thirty_player_levels_with_prizes_and_order_tables_for_each()
    {
        for (var level = 1; level <= 30; level++)
        {
            Assert.True(Balance.GetLevelUpInfo(level).maxxp > 0, $"level {level}");
            Assert.True(Balance.GetTimeDifficultyValue(level) is { easyMin: > 0 } t && t.easyMin < t.easyMax && t.mediumMin < t.mediumMax && t.hardMin < t.hardMax);
            Assert.True(Balance.GetValueOfOrderMultiplier(level) > 0);
        }
        // An empty row for level 31 shows that the table ends at 30.
        Assert.Equal(0, Balance.GetLevelUpInfo(31).playerlevel);
        // Range takes a start and a count, so this covers levels 2 to 30. Level 1 is left out, as
        // no level-up leads to it.
        Assert.All(Enumerable.Range(2, 29), l => Assert.True(Balance.GetLevelUpInfo(l) is var r && r.coinPrize + r.cashPrize + r.gemPrize > 0));
        foreach (var type in Enum.GetValues<OrderDifficultyType>())
        {
            Assert.True(Balance.GetXPOfOrderMultiplier(type) > 0);
            var pattern = Balance.GetRandomDifficultyPattern(type);
            // A code is two letters, each e, m or h; a pattern may leave some of its three orders
            // blank.
            foreach (var code in new[] { pattern.FirstOrder, pattern.SecondOrder, pattern.ThirdOrder }.Where(c => !string.IsNullOrEmpty(c)))
                Assert.Matches("^[emh]{2}$", code);
        }
        foreach (var line in new[] { "normal", "premade" })
        {
            var times = Balance.GetTimesForOrders(line).Split('_');
            // The times are joined by underscores: at least ten whole numbers are needed, each
            // above zero.
            Assert.True(times.Length >= 10 && times.All(t => int.TryParse(t, out var s) && s > 0), line);
        }
        Assert.All(Balance.GetAllProductsInfo(), p => Assert.True(Balance.GetDesiredPowerForProduct(p.name).BasePower > 0, p.name));
    }

    [Fact]
    public void Every_ring_has_a_price_and_time_costs_gems()
    {
        // A ring without a price would give -1, so a cost above zero from ring -1 to 30 shows that
        // the shipped table leaves no gap there.
        for (var ring = -1; ring <= 30; ring++) Assert.True(Balance.GetTileCostForLevel(ring).Item2 > 0, $"ring {ring}");
        var last = 0;
        // The times must stay in rising order, because last carries the previous price to check
        // that a longer wait never costs less. Pairs such as 59 and 60 or 28800 and 28801 test
        // neighbouring times for a drop.
        foreach (var seconds in new[] { 1, 59, 60, 600, 3600, 7200, 28800, 28801, 86400, 604800 })
        {
            var gems = Balance.GetGemCount(seconds);
            Assert.True(gems >= last && gems > 0, $"{seconds} s costs {gems}");
            last = gems;
            Assert.True(Balance.GetOrderGemCount(seconds) > 0);
        }
    }

    [Fact]
    public void The_village_starts_with_houses_and_the_first_business_is_quick_to_build()
    {
        var start = Balance.GetStartConstructedHouseInfos();
        Assert.NotEmpty(start);
        var first = Balance.GetBusinessConstructionInfos()[0];
        // The houses standing at the start must hold enough people for the first business, or a
        // new player could not build it.
        Assert.True(first.populationNeeded <= start.Sum(h => h.population));
        Assert.InRange(first.constTime, 0, 60);
        Assert.Equal(ArtNames("houses").ToHashSet(), Balance.GetHouseConstructionInfos().Select(h => h.name).ToHashSet());
        // The population with all houses built is the most a business may ask for.
        var total = Balance.GetHouseConstructionInfos().Sum(h => h.population);
        // Businesses are compared in order, not as sets like the houses above, so the art list and
        // the balance table must be sorted alike.
        Assert.Equal(ArtNames("businesses"), Balance.GetBusinessConstructionInfos().Select(b => b.name));
        foreach (var business in Balance.GetBusinessConstructionInfos())
        {
            Assert.True(business.populationNeeded <= total, business.name);
            Assert.Equal(10, Balance.GetBusinessMaxLevel(business.name));
            for (var level = 1; level <= 10; level++)
                Assert.True(Balance.GetBusinessInfo(business.name, level) is { time: > 0, amount: > 0, capacity: > 0, price: > 0 }, $"{business.name} {level}");
            // Levels 3 and 6 need milestone rows besides the ordinary ones; a missing row would
            // give price 0 and fail here.
            Assert.True(Balance.GetBusinessMilestoneInfo(business.name, 3).price > 0);
            Assert.True(Balance.GetBusinessMilestoneInfo(business.name, 6).price > 0);
        }
    }

    [Fact]
    public void The_leaf_seed_merges_but_is_never_offered()
    {
        var seed = ProductRows("p150");
        Assert.True(seed.Length >= 2);
        // Unlock level 0 is what keeps the seed out of the product lists. It still needs rows with
        // a positive cap, and at least two of them, so that merging has a higher level to reach.
        Assert.All(seed, r => Assert.True(r is { UnlockLevel: 0, Grow: <= 0, Size: 1, cap: > 0 }));
        Assert.Contains("p150", ArtNames("crops"));
    }
}
