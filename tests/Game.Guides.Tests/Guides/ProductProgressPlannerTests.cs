/*
 * Runs ProductProgressPlanner.TryFindTarget over a table of farms and compares the product and
 * level it aims at. A row gives the player's level, the product definitions (name, unlock level,
 * maximum) and the crops standing on the farm. The expected order is older products to 3, those of
 * the current level to 4, everything to 4, then level by level up to each maximum.
 */
namespace Game.Tests.Guides;

public class ProductProgressPlannerTests
{
    static ProductGuideDefinition D(string name, int unlock, int max) => new(name, unlock, max);
    static ProductGuideSnapshot S(string name, int level) => new(name, level);

    /// <summary>
    /// The goal is the level of the current stage, capped by the product's maximum, and not simply
    /// the next step: with no crop at all and a maximum of 2, the goal is 2. The row with "P1" at 3
    /// expects goal 4, so names match regardless of case; otherwise p1 would count as missing and
    /// get goal 3.
    /// </summary>
    public static TheoryData<string, int, ProductGuideDefinition[], ProductGuideSnapshot[], string?, int> Cases => new()
    {
        { "an older product below level 3 comes first", 6, [D("p1", 1, 8), D("p2", 2, 8)], [S("p1", 2), S("p2", 5)], "p1", 3 },
        { "a product that tops out at 2 is aimed at 2", 6, [D("p1", 1, 2)], [], "p1", 2 },
        { "products of this level wait until the older ones stand at 3", 4, [D("p1", 1, 6), D("p4", 4, 6)], [S("p1", 2)], "p1", 3 },
        { "then the product of this level goes to 4", 4, [D("p1", 1, 6), D("p4", 4, 6)], [S("p1", 3)], "p4", 4 },
        { "then everything to 4", 4, [D("p1", 1, 6), D("p4", 4, 6)], [S("P1", 3), S("p4", 4)], "p1", 4 },
        { "then level by level to each maximum", 4, [D("p1", 1, 5), D("p2", 1, 6)], [S("p1", 4), S("p2", 4)], "p1", 5 },
        { "the highest crop of a name counts", 4, [D("p1", 1, 6), D("p2", 1, 6)], [S("p1", 1), S("p1", 5), S("p2", 5)], "p1", 6 },
        { "everything at its maximum: no target", 3, [D("p1", 1, 3)], [S("p1", 3)], null, 0 },
        { "no products: no target", 3, [], [], null, 0 },
        { "a nameless hit is no target", 3, [D("", 1, 3)], [], null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_planner_raises_older_products_to_3_new_ones_to_4_then_all_to_their_maximum(
        string _, int level, ProductGuideDefinition[] definitions, ProductGuideSnapshot[] snapshots, string? product, int target)
    {
        var found = ProductProgressPlanner.TryFindTarget(level, definitions, snapshots, out var name, out var goal);
        // A row with a null product expects no target: the result is false, the name empty and the
        // goal 0.
        Assert.Equal(product != null, found);
        Assert.Equal(product ?? "", name);
        Assert.Equal(target, goal);
    }
}
