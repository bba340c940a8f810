/*
 * Decides triggers with DialogTriggerRule.IsMet alone, on facts written by hand and with no game
 * running. The Rules table pairs a reason and a trigger with the expected answer, and
 * DialogRuleTests reads the same table against a played farm, so the facts here and that farm must
 * be kept alike. The other tests change one fact at a time: the village is taken away, or the
 * order lookup is replaced by one that notes its questions.
 */
namespace Game.Tests.Dialogs;

public sealed class DialogTriggerRuleTests
{
    /// <summary>
    /// Whatever a row leaves out becomes 0 or an empty text, so a row names only what it is about.
    /// The "level 0" row works by leaving the level out.
    /// </summary>
    static DialogTriggerData T(DialogTriggerType type, int level = 0, int orders = 0, int houses = 0, string business = "", string product = "") =>
        new() { _type = type, _playerLevel = level, _orderCount = orders, _houseCount = houses, _businessName = business, _productName = product };

    /// <summary>
    /// The farm the rows are decided on (the played test reaches it too): level 5 with two orders handed in at it,
    /// two orders since a bakery ("b1") was made, and a village with its first business and a house.
    /// </summary>
    static readonly DialogTriggerRule.Facts Farm = new(5, level => level == 5 ? 2 : 0, new DialogTriggerRule.Village(["bz1"], 1),
        new Dictionary<string, int> { ["b1"] = 2 });

    /// <summary>
    /// The farm answers 2 orders at level 5, so a wish for 2 is met and one for 3 is not; a wish at
    /// level 4 fails even though that level is passed. Business names match in either case and an
    /// empty one accepts any business, while a product trigger without a name is never met.
    /// </summary>
    public static TheoryData<string, DialogTriggerData, bool> Rules => new()
    {
        { "none", T(DialogTriggerType.None), false },
        { "level 3 met at 5", T(DialogTriggerType.PlayerLevelUp, level: 3), true },
        { "level 6 not at 5", T(DialogTriggerType.PlayerLevelUp, level: 6), false },
        { "level 0", T(DialogTriggerType.PlayerLevelUp), false },
        { "intro never by evaluation", T(DialogTriggerType.BeforeIntroTutorial, level: 1), false },
        { "orders at exactly level 5", T(DialogTriggerType.DoneOrdersAfterLevel, level: 5, orders: 2), true },
        { "orders at an earlier level", T(DialogTriggerType.DoneOrdersAfterLevel, level: 4, orders: 1), false },
        { "more orders than made", T(DialogTriggerType.DoneOrdersAfterLevel, level: 5, orders: 3), false },
        { "a business by name", T(DialogTriggerType.BuySpecificBusiness, business: "BZ1"), true },
        { "a business not built", T(DialogTriggerType.BuySpecificBusiness, business: "bz2"), false },
        { "any business: empty name", T(DialogTriggerType.BuySpecificBusiness), true },
        { "houses reached", T(DialogTriggerType.BuyNthHouse, houses: 1), true },
        { "too many houses", T(DialogTriggerType.BuyNthHouse, houses: 99), false },
        { "product counted enough", T(DialogTriggerType.DoneOrdersAfterProductPlanted, product: "b1", orders: 2), true },
        { "product counted too little", T(DialogTriggerType.DoneOrdersAfterProductPlanted, product: "b1", orders: 3), false },
        { "product with no name", T(DialogTriggerType.DoneOrdersAfterProductPlanted, orders: 1), false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Trigger_rules(string because, DialogTriggerData trigger, bool met) =>
        Assert.True(met == DialogTriggerRule.IsMet(trigger, Farm), because);

    /// <summary>
    /// Even the empty business name, which accepts any business, must answer false when there is no
    /// village at all.
    /// </summary>
    public static TheoryData<string, DialogTriggerData> WithoutAVillage => new()
    {
        { "any business", T(DialogTriggerType.BuySpecificBusiness) },
        { "a business by name", T(DialogTriggerType.BuySpecificBusiness, business: "bz1") },
        { "the first house", T(DialogTriggerType.BuyNthHouse, houses: 1) },
    };

    [Theory]
    [MemberData(nameof(WithoutAVillage))]
    public void Village_triggers_wait_for_a_village(string because, DialogTriggerData trigger) =>
        Assert.False(DialogTriggerRule.IsMet(trigger, Farm with { Village = null }), because);

    [Fact]
    public void Orders_at_a_level_are_asked_only_for_the_level_the_player_stands_at()
    {
        // The lookup writes down each level it is asked for. The trigger for level 4 must be
        // refused before the lookup runs, so only 5 is noted; the answers themselves are not
        // looked at.
        var asked = new List<int>();
        var facts = Farm with { OrdersAtLevel = level => { asked.Add(level); return 0; } };
        DialogTriggerRule.IsMet(T(DialogTriggerType.DoneOrdersAfterLevel, level: 4, orders: 1), facts);
        DialogTriggerRule.IsMet(T(DialogTriggerType.DoneOrdersAfterLevel, level: 5, orders: 1), facts);
        Assert.Equal([5], asked);
    }
}
