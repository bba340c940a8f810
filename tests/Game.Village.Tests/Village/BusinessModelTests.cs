/*
 * Checks the rules of a single village business by letting time pass in a VillageWorld, either
 * second by second or as one long absence. A business is bought with CreateBusiness, finished
 * through Built, or loaded from a stored record, and is then collected from or upgraded. The
 * checks compare several values as one tuple, so state, coins and remaining time must agree at the
 * same moment. The expected numbers come from the world's own balance: a level-one Shop, for
 * instance, makes 5 coins every 10 seconds and holds 20.
 */
using Economy;

namespace Game.Tests.Village;

public sealed class BusinessModelTests : IDisposable
{
    readonly VillageWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Wraps one business in a village record without houses. Single quotes stand for the JSON
    /// quotes so the C# strings need no escapes; interpolated callers double their braces to get
    /// literal ones.
    /// </summary>
    static string Record(string business) => "{'businesses':[" + business + "],'houses':[]}";

    [Fact]
    public void A_bought_business_builds_on_the_tick_then_produces_up_to_its_capacity()
    {
        var events = new List<string>();
        _w.Village.OnBusinessCreated += b => events.Add("created");
        VillageModel.OnAnyBusinessCreated += b => events.Add("any created");

        // Asked for as "shop" and reported as "Shop": the lookup ignores case, and the name comes
        // from the balance row.
        var shop = _w.Village.CreateBusiness("shop")!;

        Assert.Equal(("Shop", 10L), (shop.BusinessName, _w.Player.Cash));
        Assert.Equal(["created", "any created"], events);
        // Nine of the ten building seconds leave 1 to go; the tenth tick completes the building
        // and starts a full cycle of 10 with no coins yet.
        _w.Seconds(9);
        Assert.Equal((BusinessState.UnderConstruction, 1), (shop.State, shop.ConstructionRemainingTime));
        _w.Seconds(1);
        Assert.Equal((BusinessState.Constructed, 10, 0), (shop.State, shop.RemainingTime, shop.CurrentGeneratedAmount));
        _w.Seconds(10);
        Assert.Equal((5, 10), (shop.CurrentGeneratedAmount, shop.RemainingTime));
        // Three more cycles add 15 to the 5 already there and reach the capacity of 20. A full
        // business stops its clock at 0 instead of starting another cycle, so the next 30 seconds
        // change nothing.
        _w.Seconds(30);
        Assert.Equal((20, 0), (shop.CurrentGeneratedAmount, shop.RemainingTime));
        _w.Seconds(30);
        Assert.Equal((20, 0, true), (shop.CurrentGeneratedAmount, shop.RemainingTime, shop.IsFull));
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(3, 60)]
    public void Collecting_pays_the_coins_times_the_multiplier_and_restarts_the_cycle(int multiplier, int paid)
    {
        var shop = _w.Built("Shop");
        // Four cycles of 5 fill the shop to 20 by second 40, and the last 5 seconds add nothing. A
        // multiplier of 0 pays like 1, giving 20, while 3 gives 60.
        _w.Seconds(45);
        var reported = 0;
        shop.OnBusinessCollected += (_, amount) => reported = amount;
        var coins = _w.Player.Coin;

        Assert.True(shop.Collect(multiplier));

        Assert.Equal((coins + paid, paid), (_w.Player.Coin, reported));
        // Collecting from a full shop sets its stopped clock going again with a whole cycle of 10.
        // A second collection straight away finds nothing and returns false.
        Assert.Equal((0, 10), (shop.CurrentGeneratedAmount, shop.RemainingTime));
        Assert.False(shop.Collect(multiplier));
        _w.Seconds(10);
        Assert.Equal(5, shop.CurrentGeneratedAmount);
    }

    [Fact]
    public void Nothing_is_collected_while_upgrading()
    {
        var shop = _w.Built("Shop");
        _w.Seconds(10);
        _w.Give(CurrencyType.Coin, 100);
        Assert.True(shop.Upgrade());
        var coins = _w.Player.Coin;

        Assert.False(shop.Collect(2));
        // An upgrade takes 100 seconds, so after 50 the shop is still closed. The 5 coins made
        // beforehand are kept, neither paid out nor added to.
        _w.Seconds(50);

        Assert.Equal((5, coins), (shop.CurrentGeneratedAmount, _w.Player.Coin));
    }

    [Fact]
    public void Upgrades_climb_levels_milestones_and_the_gold_step_to_level_ten()
    {
        var shop = _w.Built("Shop");
        _w.Give(CurrencyType.Coin, 1000);
        var (coins, gems) = (_w.Player.Coin, _w.Player.Gem);
        var started = new List<int>();
        var levels = new List<int>();
        var tiers = new List<int>();
        shop.OnBusinessUpgradeStarted += (_, level) => started.Add(level);
        shop.OnBusinessLevelUp += (_, level) => levels.Add(level);
        shop.OnBusinessMilestoneCompleted += (_, tier) => tiers.Add(tier);
        var steps = new List<string>();

        while (shop.HasUpgradeAction)
        {
            steps.Add($"{shop.Level}:{shop.UpgradeAction}");
            // Read before Upgrade, which changes what the next action is.
            var action = shop.UpgradeAction;
            Assert.True(shop.Upgrade());
            // A milestone takes effect at once and leaves the level alone, so there is no
            // construction to wait for. The other steps are checked at 99 and 100 seconds.
            if (action == BusinessUpgradeAction.Milestone) continue;
            Assert.Equal(BusinessState.UnderUpgrade, shop.State);
            Assert.False(shop.Upgrade());
            _w.Seconds(99);
            Assert.Equal(1, shop.ConstructionRemainingTime);
            _w.Seconds(1);
        }

        // Levels 3 and 6 appear twice because a milestone has to be bought there before the next
        // level is offered; the last step, from 9 to 10, is the gold one.
        Assert.Equal(["1:Level", "2:Level", "3:Milestone", "3:Level", "4:Level", "5:Level", "6:Milestone", "6:Level",
                      "7:Level", "8:Level", "9:Gold"], steps);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10], started);
        Assert.Equal(started, levels);
        Assert.Equal([2, 3], tiers);
        Assert.Equal((10, 4, BusinessState.Constructed), (shop.Level, shop.VisualTier, shop.State));
        // Eight level steps and the gold step cost 10 coins each and the level-3 milestone costs
        // 30, 120 in all; the level-6 milestone costs the 2 gems.
        Assert.Equal((coins - 9 * 10 - 30, gems - 2), (_w.Player.Coin, _w.Player.Gem));
        Assert.False(shop.Upgrade());
        Assert.False(shop.PurchaseMilestone());
    }

    [Theory]
    [InlineData(2, 1, "notenoughcoinheader")] // the level-3 upgrade costs coins
    [InlineData(3, 1, "notenoughcoinheader")] // the level-3 milestone costs coins
    [InlineData(6, 2, "notenoughgemheader")] // the level-6 milestone costs gems
    public void An_upgrade_the_wallet_cannot_pay_shows_the_alert_and_changes_nothing(int level, int tier, string alert)
    {
        // The stored tier decides which step is due: level 3 at tier 1 still owes its milestone,
        // and so does level 6 at tier 2. State 0 loads as Constructed.
        var shop = _w.Load(Record($"{{'businessName':'Shop','level':{level},'state':0,'visualTier':{tier},'currentGeneratedAmount':4}}")).Businesses[0];
        _w.Give(CurrencyType.Coin, -1000);
        _w.Give(CurrencyType.Gem, -1000);
        // Drops what was recorded while loading and emptying the wallet, so the alert checked
        // below can come only from Upgrade.
        _w.Rec.Clear();

        Assert.False(shop.Upgrade());

        Assert.Equal([alert], _w.Rec.Alerts.Select(a => a.Header));
        Assert.Equal((level, tier, BusinessState.Constructed, 4), (shop.Level, shop.VisualTier, shop.State, shop.CurrentGeneratedAmount));
    }

    [Fact]
    public void A_step_without_construction_time_completes_at_once_and_produces_from_the_next_tick()
    {
        _w.Give(CurrencyType.Coin, 100);
        var stall = _w.Village.CreateBusiness("Stall")!;
        // The building is done on purchase, but production is not advanced: a whole cycle of 10 is
        // still ahead, and the same holds after the upgrade.
        Assert.Equal((BusinessState.Constructed, 10), (stall.State, stall.RemainingTime));

        Assert.True(stall.Upgrade());
        Assert.Equal((2, BusinessState.Constructed, 30), (stall.Level, stall.State, stall.Capacity));
        _w.Seconds(10);
        Assert.Equal(6, stall.CurrentGeneratedAmount);
    }

    [Theory]
    // built, 4 s to the end of a cycle: 27 s make three cycles, 7 s into the next; 2 s make none
    [InlineData("'level':1,'state':0,'remainingTime':4", 27, 1, 15, 7)]
    [InlineData("'level':1,'state':0,'remainingTime':4", 2, 1, 0, 2)]
    // building with 10 s left: the rest of 35 s produces (cycle of 10 s from completion)
    [InlineData("'level':1,'state':1,'constructionRemainingTime':10,'constructionDuration':10", 35, 1, 10, 5)]
    // upgrading with 100 s left: level 2 after 100 s, then 25 s of production
    [InlineData("'level':1,'state':2,'pendingLevel':2,'constructionRemainingTime':100,'constructionDuration':100", 125, 2, 10, 5)]
    public void Time_away_finishes_construction_and_credits_production_once(string members, int away, int level, int coins, int remaining)
    {
        var shop = _w.Load(Record("{'businessName':'Shop'," + members + "}")).Businesses[0];

        _w.Away(away);

        // The remaining time is what is left of the running cycle: 27 seconds are 4 + 10 + 10 + 3,
        // which makes three payments and leaves 7. For the building case, 35 - 10 = 25 gives two
        // payments and leaves 5.
        Assert.Equal((level, BusinessState.Constructed, coins, remaining), (shop.Level, shop.State, shop.CurrentGeneratedAmount, shop.RemainingTime));
        // One ordinary second must only move the clock on by one; crediting the absence again
        // would change the coins.
        _w.Seconds(1);
        Assert.Equal((coins, remaining - 1), (shop.CurrentGeneratedAmount, shop.RemainingTime));
    }

    [Theory]
    [InlineData(0, 7, 3)]
    [InlineData(0, 4, 2)]
    [InlineData(0, 10, 4)]
    [InlineData(0, 2, 1)]
    [InlineData(9, 1, 4)]
    [InlineData(2, 3, 2)]
    public void The_look_of_a_stored_business_is_kept_or_inferred_from_its_level(int storedTier, int level, int tier)
    {
        // A stored tier of 0 means none was kept, so it is inferred: level 2 gives 1, 4 gives 2, 7
        // gives 3 and 10 gives 4. A stored 2 stays as it is, and a 9 is brought down to 4, the
        // highest look.
        var shop = _w.Load(Record($"{{'businessName':'Shop','level':{level},'state':0,'visualTier':{storedTier}}}")).Businesses[0];

        Assert.Equal(tier, shop.VisualTier);
    }

    [Theory]
    [InlineData(3_000_000)] // 35 days at 1000 coins a second: more coins than a 32-bit count holds
    [InlineData(int.MaxValue)]
    public void A_long_absence_fills_the_business_instead_of_paying_nothing(int away)
    {
        var mill = _w.Village.CreateBusiness("Mill")!;

        _w.Away(away);

        // The product of time and rate exceeds an int, so it has to be limited to the capacity of
        // 500,000 without wrapping round to a negative or small count.
        Assert.Equal((500_000, 0), (mill.CurrentGeneratedAmount, mill.RemainingTime));
        Assert.True(mill.Collect(2));
        // Twice the capacity is 1,000,000, added to the 30 coins the wallet began with.
        Assert.Equal(30 + 1_000_000L, _w.Player.Coin);
    }
}
