/*
 * Tests the balance model's parsing and lookups on small documents made for each case. Document
 * writes a JSON object with numbered sheets, Model builds a 17-sheet one, and helpers such as Gem,
 * Product and Business make rows. A sheet's position decides which table it is, so the numbers
 * passed to Model matter. Failed lookups mostly give an empty row or a neutral value, some with a
 * logged error, while a malformed document is refused when the model is built.
 */
using System.Text.Json;
using Economy;
using Engine;

namespace Game.Tests.Core;

public class BalanceDataModelTests
{
    /// <summary>A document of <paramref name="count"/> sheets, empty except those given.</summary>
    internal static string Document(int count = 17, params (int Sheet, object[] Rows)[] sheets)
    {
        // Rows are matched to sheets by index and the other sheets get an empty list. Rows given
        // for an index at or above count are dropped without notice, so the count must be large
        // enough.
        var all = Enumerable.Range(0, count).Select(i => (object)new { lines = sheets.Where(s => s.Sheet == i).SelectMany(s => s.Rows).ToArray() });
        return JsonSerializer.Serialize(new { sheets = all });
    }

    /// <summary>
    /// Seventeen sheets are accepted, while BadDocuments shows that sixteen are refused.
    /// </summary>
    static BalanceDataModel Model(params (int, object[])[] sheets) => new(Document(17, sheets));

    static object Gem(int cap, int amount) => new { capTime = cap, currencyAmount = amount };

    /// <summary>
    /// Inside the table a time takes the first row whose cap lies above it: 59.9 costs 1, but 60
    /// already costs 5. From the last cap on, amounts add up: 3600 to 4200 seconds cost 20 + 5 =
    /// 25, and 4201 costs another 20, making 45.
    /// </summary>
    [Theory]
    [InlineData(30f, 1)]
    [InlineData(59.9f, 1)]
    [InlineData(60f, 5)]
    [InlineData(3599f, 20)]
    [InlineData(3600f, 25)]
    [InlineData(4200f, 25)]
    [InlineData(4201f, 45)]
    [InlineData(7200f, 45)]
    public void Gem_price_of_time_across_the_table_and_beyond(float seconds, int gems)
    {
        var model = Model((14, [Gem(60, 1), Gem(600, 5), Gem(3600, 20)]));
        Assert.Equal(gems, model.GetGemCount(seconds));
    }

    /// <summary>
    /// With a single row the cap itself still belongs to the first step, so 100 seconds cost 3. At
    /// 101 a second step has begun and the price is 2 x 3 = 6.
    /// </summary>
    [Theory]
    [InlineData(10f, 3)]
    [InlineData(100f, 3)]
    [InlineData(101f, 6)]
    public void A_one_row_gem_table_multiplies_its_amount(float seconds, int gems) =>
        Assert.Equal(gems, Model((14, [Gem(100, 3)])).GetGemCount(seconds));

    [Fact]
    public void Order_skips_use_the_eighteenth_sheet_when_there_is_one()
    {
        var seventeen = new BalanceDataModel(Document(17, (14, [Gem(60, 1)])));
        // Index 17 is the eighteenth sheet. Its price of 9 must win for order skips over both the
        // general table at 14 and the extra sheet at 18, while GetGemCount stays with sheet 14.
        // With seventeen sheets both questions go to sheet 14.
        var eighteen = new BalanceDataModel(Document(19, (14, [Gem(60, 1)]), (17, [Gem(60, 9)]), (18, [Gem(60, 99)])));
        Assert.Equal(1, seventeen.GetOrderGemCount(10));
        Assert.Equal(9, eighteen.GetOrderGemCount(10));
        Assert.Equal(1, eighteen.GetGemCount(10));
    }

    /// <summary>
    /// A ring past the table takes the last row, so ring 9 costs the 40 coins of ring 4. Ring 0
    /// lies before the first row and gets -1, which stands for no price.
    /// </summary>
    [Theory]
    [InlineData(3, CurrencyType.Cash, 30)]
    [InlineData(9, CurrencyType.Coin, 40)]
    [InlineData(1, CurrencyType.Cash, 10)]
    [InlineData(0, CurrencyType.Cash, -1)]
    public void Tile_price_by_ring(int ring, CurrencyType currency, int cost)
    {
        var model = Model((2, [
            new { Cost = 10, TileLevel = 1, CurrencyType = 0 }, new { Cost = 20, TileLevel = 2, CurrencyType = 0 },
            new { Cost = 30, TileLevel = 3, CurrencyType = 0 }, new { Cost = 40, TileLevel = 4, CurrencyType = 1 }]));
        Assert.Equal((currency, cost), model.GetTileCostForLevel(ring));
    }

    [Fact]
    public void An_empty_tile_table_prices_nothing() => Assert.Equal((CurrencyType.Cash, -1), Model().GetTileCostForLevel(2));

    static object Product(string name, int level, int cap, int unlock = 1, string need = "") =>
        new { name, level, cap, UnlockLevel = unlock, NeededProduct = need, Cost = 5, time = 10 };

    [Fact]
    public void Product_lookups()
    {
        // The rows differ on purpose: p1 has two levels but is listed once, p13 needs an
        // ingredient and so is a product but not a shelf one, and p150 with unlock level 0 appears
        // in neither list.
        var model = Model((0, [Product("p1", 1, 2), Product("p1", 2, 3), Product("p13", 1, 2, 3, "p1"), Product("p150", 1, 1, 0)]));
        Assert.Equal(3, model.GetProductInfo("p1", 2).cap);
        // A level that does not exist gives an empty row instead of an exception, so callers can
        // tell by the null name or the zero cap.
        var beyond = model.GetProductInfo("p1", 3);
        Assert.Equal(0, beyond.cap);
        Assert.Null(beyond.name);
        Assert.Equal([1, 2], model.GetAllInfoSpecificProduct("p1").Select(r => r.level));
        Assert.Equal(["p1", "p13"], model.GetAllProductsInfo().Select(r => r.name));
        Assert.Equal(["p1"], model.GetShelfProductsInfo().Select(r => r.name));

        // Changing a returned row must not reach the model's own table.
        var copy = model.GetProductInfo("p1", 1);
        copy.cap = 99;
        Assert.Equal(2, model.GetProductInfo("p1", 1).cap);
    }

    [Fact]
    public void Row_members_match_in_any_letter_case()
    {
        // The odd spellings are deliberate. The second ingredient is also recognised from such
        // members, which HasSecondIngredient confirms.
        var model = Model((0, [new { NAME = "p1", Level = 1, CAP = 4, neededproduct2 = "p2", cost2 = 2 }]));
        var row = model.GetProductInfo("p1", 1);
        Assert.Equal(4, row.cap);
        Assert.True(row.HasSecondIngredient);
    }

    static object Business(string name, int level, bool milestone, int price) => new { name, level, isMilestone = milestone, price };

    [Fact]
    public void Business_lookups_ignore_letter_case_and_keep_milestones_apart()
    {
        using var log = new LogCapture();
        // Level 3 of bz1 exists both as an ordinary row and as a milestone, so each lookup must
        // pick its own kind: 30 against 300. The row with a blank name must not show up as a
        // business.
        var model = Model((15, [Business("bz1", 1, false, 10), Business("bz1", 3, true, 300), Business("bz1", 3, false, 30),
                                Business("Bz2", 1, false, 20), Business("", 1, false, 0)]));
        Assert.Equal(30, model.GetBusinessInfo("BZ1", 3).price);
        Assert.Equal(300, model.GetBusinessMilestoneInfo("bz1", 3).price);
        Assert.Null(model.GetBusinessInfo("bz1", 2).name);
        // A missing milestone gives an empty row with price 0 and logs an error naming the
        // business and the level.
        Assert.Equal(0, model.GetBusinessMilestoneInfo("bz1", 6).price);
        Assert.Contains("Missing milestone balance row for business 'bz1' at level 6.", log.Errors);
        Assert.Equal(["bz1", "Bz2"], model.GetBusinessConstructionInfos().Select(r => r.name));
        Assert.Equal(3, model.GetBusinessMaxLevel("bz1"));
        Assert.Equal(0, model.GetBusinessMaxLevel(""));
        Assert.Equal(1, model.GetBusinessMaxLevel("bz2"));
    }

    [Fact]
    public void House_lookups()
    {
        var model = Model((16, [new { name = "h1", population = 6, startConstructed = true }, new { name = "h2", population = 12, startConstructed = false }]));
        // House names, like business names, are found in any letter case; an unknown one gives an
        // empty row.
        Assert.Equal(12, model.GetHouseInfo("H2").population);
        Assert.Null(model.GetHouseInfo("h9").name);
        Assert.Equal(["h1", "h2"], model.GetHouseConstructionInfos().Select(r => r.name));
        Assert.Equal(["h1"], model.GetStartConstructedHouseInfos().Select(r => r.name));
    }

    [Fact]
    public void Order_table_lookups_and_their_fallbacks()
    {
        using var log = new LogCapture();
        // Each table gets just enough rows to show one hit and one miss. The second row of sheet
        // 13 carries different values, so the 3 and 6 expected below prove that the first row is
        // used.
        var model = Model(
            (6, [new { PlayerLevel = 2, ValueMultiplier = 1.5f }]),
            (7, [new { XpMultiplier = 1.3f, Type = 1 }]),
            (9, [new { MaxProductsCount = 10, ModifierValue = 0.6f }, new { MaxProductsCount = 50, ModifierValue = 0.4f }]),
            (10, [new { TimeLineName = "normal", TimesArray = "1_2" }]),
            (12, [new { level = 3, easy = 1.1f, medium = 1.2f, hard = 1.3f }]),
            (13, [new { maxCapCoef_CountMultip = 3f, maxCapCoef_Eraser = 6f }, new { maxCapCoef_CountMultip = 9f, maxCapCoef_Eraser = 9f }]));
        Assert.Equal(1.5f, model.GetValueOfOrderMultiplier(2));
        Assert.Equal(1f, model.GetValueOfOrderMultiplier(3));
        Assert.Equal(1.3f, model.GetXPOfOrderMultiplier(OrderDifficultyType.medium));
        Assert.Equal(1f, model.GetXPOfOrderMultiplier(OrderDifficultyType.hard));
        // A row serves counts below its MaxProductsCount: 9 gets 0.6, while 10 already falls to
        // the next row. Counts beyond the table, such as 500, keep the last row's value.
        Assert.Equal(0.6f, model.GetEraserModifier(9));
        Assert.Equal(0.4f, model.GetEraserModifier(10));
        Assert.Equal(0.4f, model.GetEraserModifier(500));
        Assert.Equal("1_2", model.GetTimesForOrders("normal"));
        // No row is named "premade" here, so the answer is a fixed fallback list and an error is
        // logged.
        Assert.Equal("5_5_5_90_90_90_180_180_220_200", model.GetTimesForOrders("premade"));
        Assert.Equal(1.3f, model.GetOrderCountMultiplier(3, OrderDifficultyType.hard));
        // Unlike the value and xp multipliers, this one falls back to 1 without logging, so the
        // error count must not move.
        var errorsBefore = log.Errors.Count();
        Assert.Equal(1f, model.GetOrderCountMultiplier(4, OrderDifficultyType.easy));
        Assert.Equal(errorsBefore, log.Errors.Count());
        Assert.Equal((3f, 6f), (model.GetMaxCapCoefForCountMultiplier(), model.GetMaxCapCoefForEraser()));
        // The complete list in call order: one message each for the value, xp and times lookups
        // that missed.
        Assert.Equal(
            ["Didnt find a value multiplier for level 3", "Didnt find an xp multiplier for type hard", "Couldnt read times for orders from balance file."],
            log.Errors);
    }

    [Fact]
    public void A_difficulty_pattern_is_drawn_from_its_type_only()
    {
        using var log = new LogCapture();
        var model = Model((5, [new { FirstOrder = "ee", Type = 0 }, new { FirstOrder = "hh", Type = 2 }, new { FirstOrder = "he", Type = 2 }]));
        // The draw is random, so it is repeated twenty times; the "ee" row of another type would
        // soon appear if types were ignored. A type without rows gives an empty pattern and an
        // error.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.StartsWith("h", model.GetRandomDifficultyPattern(OrderDifficultyType.hard).FirstOrder));
        Assert.Null(model.GetRandomDifficultyPattern(OrderDifficultyType.medium).FirstOrder);
        Assert.Contains("No pattern for medium type found.", log.Errors);
    }

    [Fact]
    public void Building_lookups()
    {
        var model = Model((11, [new { name = "b1", type = 1, cost = 60 }, new { name = "b3", type = 2, cost = 80 }, new { name = "b2", type = 1, cost = 150 }]));
        Assert.Equal(80, model.GetBuildingInfo("b3").cost);
        // Building names must match in letter case, unlike those of businesses and houses: "B3"
        // does not find b3.
        Assert.Null(model.GetBuildingInfo("B3").name);
        Assert.Equal(["b1", "b2"], model.GetAllBuildingFromType(BuildingType.Factory).Select(b => b.name));
        Assert.Equal(3, model.GetAllBuilding().Length);
    }

    /// <summary>
    /// Pairs a document with a piece of the message it must cause. The last one swaps the final
    /// sheet for the number 5: the searched text ends in the bracket that closes the list, so no
    /// earlier sheet matches.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "", "empty" },
        { "{\"sheets\":", "not valid JSON" },
        { "[1,2]", "JSON object" },
        { "{\"other\":[]}", "no \"sheets\"" },
        { Document(16), "16 sheets" },
        { Document(17, (0, [new { cap = "many" }])), "Sheet 0 (ProductsWrapper)" },
        { Document(17, (11, [new { type = "Factory" }])), "Sheet 11 (BuildingWrapper)" },
        { Document(17).Replace("{\"lines\":[]}]", "5]"), "Sheet 16" },
    };

    /// <summary>
    /// Both ways of building a model must agree: the constructor throws, and TryCreate returns
    /// false with a null model and the very same message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_with_a_clear_reason(string json, string reason)
    {
        var error = Assert.Throws<BalanceDataException>(() => new BalanceDataModel(json));
        Assert.Contains(reason, error.Message);
        Assert.False(BalanceDataModel.TryCreate(json, out var model, out var text));
        Assert.Null(model);
        Assert.Equal(error.Message, text);
    }
}
