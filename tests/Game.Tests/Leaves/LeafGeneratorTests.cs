/*
 * Tests how LeafGenerator chooses a reward and when it puts a leaf on the board. The constructor
 * builds the generator by hand inside a FarmWorld and fills its fields before the first frame.
 * Reward tests call TrySelectReward with scripted random draws; timing tests start a session and
 * advance the world by seconds. ScriptedRandom must be installed before the draw it is meant to
 * decide.
 */
using Engine;
using Game.Tests.Farm;
using Game.Tests.Orders;

namespace Game.Tests.Leaves;

public sealed class LeafGeneratorTests : IDisposable
{
    // p1 three one-tile levels, p2 two, p3 three (unlocked at 1, 2, 3); p4 is two tiles and never a reward.
    static readonly string Balance = new OrderBalance()
        .Product("p1", unlock: 1, levels: 3).Product("p2", unlock: 2, levels: 2).Product("p3", unlock: 3, levels: 3).Product("p4", unlock: 1, size: 2)
        .Json();

    readonly FarmWorld _world = new(balanceJson: Balance);
    readonly LeafGenerator _leaves;

    public LeafGeneratorTests()
    {
        var template = new GameObject("LeafTemplate");
        // The template is inactive, while a leaf on the board is expected to be active, so the
        // generator has to switch its copy on.
        template.SetActive(false);
        _leaves = new GameObject("Leaves").AddComponent<LeafGenerator>();
        _leaves._leafObject = template.AddComponent<Leaf>();
        _leaves._leafOriginPosition = new GameObject("Origin").transform;
        _leaves._leafParent = new GameObject("Board").transform;
        // The first frame comes after the fields are set, so the generator starts with them in
        // place.
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    // Unlock levels 1, 2 and 3 weigh 1, 2 and 3 out of 6.
    [InlineData(0.5, "p1")]
    [InlineData(1.5, "p2")]
    [InlineData(2.9, "p2")]
    [InlineData(3.1, "p3")]
    [InlineData(6.0, "p3")]
    public void The_reward_product_is_weighted_by_its_unlock_level(double draw, string expected)
    {
        // The weights add up to 1, 3 and 6, so a draw of 1.5 passes p1 and lands in p2, and the
        // very top, 6.0, still gives p3. The two-tile p4 is unlocked as well but adds nothing to
        // the total.
        ScriptedRandom.Install(ScriptedRandom.At(draw, 6));

        Assert.True(_leaves.TrySelectReward(3, false, out var product, out _));
        Assert.Equal(expected, product.name);
    }

    [Theory]
    // Level weights 10, 5, 2: p1 has all three levels (17), p2 only two (15); the level-2 power-up lifts level 1 to 2.
    [InlineData(1, 9.9, false, 1)]
    [InlineData(1, 10.1, false, 2)]
    [InlineData(1, 15.1, false, 3)]
    [InlineData(1, 9.9, true, 2)]
    [InlineData(1, 16.9, true, 3)]
    [InlineData(2, 14.9, false, 2)]
    [InlineData(2, 0.1, true, 2)]
    public void The_reward_level_follows_the_level_weights_the_product_has(int productNumber, double draw, bool levelTwo, int expected)
    {
        // The totals are 10 + 5 + 2 for p1 and 10 + 5 for p2. They must match the generator's own
        // sums for the draw to land where the row says.
        var total = productNumber == 1 ? 17 : 15;
        // Player level 2: p1 weighs 1 and p2 2 out of 3.
        ScriptedRandom.Install(productNumber == 1 ? ScriptedRandom.At(0.5, 3) : ScriptedRandom.At(2, 3), ScriptedRandom.At(draw, total));

        Assert.True(_leaves.TrySelectReward(2, levelTwo, out var product, out var level));
        Assert.Equal(("p" + productNumber, expected), (product.name, level));
    }

    [Fact]
    public void No_reward_before_a_one_tile_product_is_unlocked()
    {
        // At level 1 the one-tile p1 is still locked and the unlocked p2 takes two tiles, so
        // nothing is left to choose from.
        _world.Root.balanceData = new BalanceDataModel(new OrderBalance().Product("p1", unlock: 2).Product("p2", unlock: 1, size: 2).Json());

        Assert.False(_leaves.TrySelectReward(1, false, out _, out var level));
        Assert.Equal(1, level);
    }

    [Fact]
    public void Leaves_come_after_counted_seconds_only_while_the_player_is_free()
    {
        _world.StartSession();
        ScriptedRandom.Install(30);
        // The first wait does not use the scripted 30; that draw sets the wait after the first
        // leaf.
        Assert.Equal(45, _leaves.SecondsUntilNextLeaf);

        _world.Tutorial.Set(true);
        // The tutorial's ten seconds do not count: only the 44 free ones are taken from 45, which
        // leaves 1.
        _world.Seconds(10);
        _world.Tutorial.Set(false);
        _world.Seconds(44);
        Assert.Equal((1, null), (_leaves.SecondsUntilNextLeaf, _leaves.ActiveLeaf));

        _world.Seconds(1);
        var leaf = _leaves.ActiveLeaf;
        Assert.NotNull(leaf);
        Assert.True(leaf.gameObject.activeSelf);
        Assert.Same(_leaves._leafParent, leaf.transform.parent);
        Assert.Equal(30, _leaves.SecondsUntilNextLeaf);

        // The countdown rests while a leaf is on the board and goes on once it is destroyed, from
        // 30 to 20.
        _world.Seconds(10);
        Assert.Equal(30, _leaves.SecondsUntilNextLeaf);
        EngineObject.Destroy(leaf.gameObject);
        _world.Seconds(10);
        Assert.Equal(20, _leaves.SecondsUntilNextLeaf);
    }

    /// <summary>
    /// The pair 40 and 20 is put in order as 20 to 40, and 0 and 0 are raised to 1 to 1.
    /// </summary>
    [Theory]
    [InlineData(40, 20, 20, 40)]
    [InlineData(0, 0, 1, 1)]
    public void Interval_fields_in_either_order_or_below_one_still_give_a_sensible_range(int min, int max, int lo, int hi)
    {
        _world.StartSession();
        var random = ScriptedRandom.Install();
        // A generator of its own, set before its first frame as the editor would.
        var released = new GameObject("Probe").AddComponent<LeafGenerator>();
        released._minimumLeafIntervalSeconds = min;
        released._maximumLeafIntervalSeconds = max;
        released._leafObject = _leaves._leafObject;
        _world.Host.Step();

        // The first wait is the upper end of the range; later waits are drawn.
        Assert.Equal(hi, released.SecondsUntilNextLeaf);
        _world.Seconds(hi);
        // The upper bound of the integer draw is exclusive, so 20 to 40 is asked for as 20 and 41.
        Assert.Contains((lo, hi + 1), random.IntDraws);
    }
}
