/*
 * Checks the player's level, experience, purse, population and stored record. Each test starts a
 * session, which loads the "playerData" record if one was saved first and otherwise gives a new
 * player the configured amounts. Changes are then made through the player model and seen in its
 * properties, its static events, the recorded alerts and the stored JSON. Reaching a level and
 * being paid for it are separate steps: AddXp raises the level and ApplyLevelUpResponse pays the
 * prize.
 */
using System.Text.Json.Nodes;
using Economy;

namespace Game.Tests.Farm;

public sealed class PlayerTests : IDisposable
{
    readonly FarmWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_new_player_starts_at_level_one_with_the_configured_purse()
    {
        var player = _w.StartSession();
        Assert.Equal((1, 0), (player.Level, player.Xp));
        Assert.Equal((60L, 30L, 10L), (player.Cash, player.Coin, player.Gem));
        // Pausing the host makes the game store the player, so the record can be read back from
        // disk.
        _w.Host.Pause();
        var prices = JsonNode.Parse(DataAccessManager.LoadStringFromDisk("playerData"))!["wallet"]!["prices"]!.AsArray();
        Assert.Equal([0, 1, 2], prices.Select(p => (int)p!["currencyType"]!));
    }

    // Level 1 needs 10, level 2 needs 20; level 3 is the last level with a row.
    [Theory]
    [InlineData(new[] { 9 }, 1, 9, 0)]
    [InlineData(new[] { 10 }, 2, 0, 1)]
    [InlineData(new[] { 35 }, 2, 25, 1)]          // one level per call, the rest is kept
    [InlineData(new[] { 35, 0 }, 3, 5, 2)]        // the next call gives the level the rest was worth
    [InlineData(new[] { 10, 20, 7 }, 3, 0, 2)]    // at the last level experience is ignored
    public void Experience_gives_at_most_one_level_per_call(int[] gains, int level, int xp, int levelUps)
    {
        // For 35 then 0, the first call uses 10 and keeps 25 at level 2. The second adds nothing
        // but uses 20 of those, which leaves 5 at level 3.
        var player = _w.StartSession();
        var (ups, changes, maxed) = (0, 0, 0);
        PlayerModel.onPlayerLevelUp += () => ups++;
        PlayerModel.onXpValueChanged += () => changes++;
        PlayerModel.onReachingMaxLvl += () => maxed++;
        foreach (var gain in gains) player.AddXp(gain);
        Assert.Equal((level, xp, levelUps), (player.Level, player.Xp, ups));
        Assert.Equal(level == 3 ? 1 : 0, maxed);
        // A gain of zero still raises the change event. Only the third gain of the last case
        // raises none, because it arrives at the last level.
        Assert.Equal(gains.Length - (level == 3 && gains.Length == 3 ? 1 : 0), changes);
        Assert.Equal(level == 3, player.ReachMaxLvl);
    }

    [Fact]
    public void Currency_changes_raise_the_currency_event_and_never_go_below_zero()
    {
        var player = _w.StartSession();
        var events = new List<string>();
        PlayerModel.onCashValueChanged += () => events.Add("cash");
        PlayerModel.onCoinValueChanged += () => events.Add("coin");
        PlayerModel.onGemValueChanged += () => events.Add("gem");
        // A change of zero raises no event. The next line takes 100 from 30 coins, which stops at
        // zero and still raises one.
        player.ChangeCurrencyValue(CurrencyType.Cash, 0);
        player.ChangeCurrencyValue(CurrencyType.Coin, -100);
        player.ChangeCurrencyValue(CurrencyType.Gem, 5);
        Assert.Equal(["coin", "gem"], events);
        Assert.Equal((60L, 0L, 15L), (player.Cash, player.Coin, player.Gem));
    }

    [Fact]
    public void Additions_stop_at_the_largest_amount_instead_of_wrapping()
    {
        var player = _w.StartSession();
        // 60 + 2147483547 gives 2147483607, so adding 1000 would pass int.MaxValue by 960. Cash is
        // read as a long but is held to the int range.
        player.ChangeCurrencyValue(CurrencyType.Cash, int.MaxValue - 100);
        player.ChangeCurrencyValue(CurrencyType.Cash, 1000);
        Assert.Equal(int.MaxValue, player.Cash);
        player.ChangeCurrencyValue(CurrencyType.Cash, int.MaxValue);
        Assert.Equal(int.MaxValue, player.Cash);
    }

    [Theory]
    [InlineData(CurrencyType.Cash, "notenoughcashheader", "notenoughcashdesc")]
    [InlineData(CurrencyType.Coin, "notenoughcoinheader", "notenoughcoindesc")]
    [InlineData(CurrencyType.Gem, "notenoughgemheader", "notenoughgemdesc")]
    public void Checking_a_price_shows_the_not_enough_alert_only_when_short(CurrencyType type, string header, string body)
    {
        var player = _w.StartSession();
        var held = (int)(type switch { CurrencyType.Cash => player.Cash, CurrencyType.Coin => player.Coin, _ => player.Gem });
        // Holding exactly the price is enough. One more than that fails with a single alert, and
        // neither check takes anything from the purse.
        Assert.True(player.CheckPrice(type, held));
        Assert.Empty(_w.Rec.Alerts);
        Assert.False(player.CheckPrice(type, held + 1));
        Assert.Equal([(header, body)], _w.Rec.Alerts);
        Assert.Equal(held, type switch { CurrencyType.Cash => player.Cash, CurrencyType.Coin => player.Coin, _ => player.Gem });
    }

    [Fact]
    public void The_level_prize_is_paid_and_the_player_stored_at_once()
    {
        var player = _w.StartSession();
        // Paying level 2 adds 7 cash, 5 coins and 1 gem, and also lifts a level 1 player to level
        // 2. No pause is needed before the record is on disk.
        player.ApplyLevelUpResponse(_w.Balance.GetLevelUpInfo(2));
        Assert.Equal((2, 67L, 35L, 11L), (player.Level, player.Cash, player.Coin, player.Gem));
        var stored = JsonNode.Parse(DataAccessManager.LoadStringFromDisk("playerData"))!;
        Assert.Equal(2, (int)stored["level"]!);
        // With no prize outstanding, the record has no owedLevels entry.
        Assert.Equal(["xp", "level", "wallet"], stored.AsObject().Select(m => m.Key));
    }

    [Fact]
    public void A_level_reached_is_owed_with_the_level_until_its_prize_is_paid_and_paying_never_lowers_the_level()
    {
        var player = _w.StartSession();
        // Two calls are needed, since one call gives at most one level. Neither prize is paid
        // here, so both levels are owed.
        player.AddXp(10);
        player.AddXp(20);
        Assert.Equal(3, player.Level);
        Assert.Equal([2, 3], player.OwedLevels);
        // Stores the player directly to show that the owed levels are part of the record and so
        // outlast the session.
        DataAccessManager.Serialize(player, PlayerModel.PlayerDataKey);
        var stored = JsonNode.Parse(DataAccessManager.LoadStringFromDisk("playerData"))!;
        Assert.Equal([2, 3], stored["owedLevels"]!.AsArray().Select(n => (int)n!));

        var cash = player.Cash;
        // Paying for level 2 while at level 3 must leave the level alone. It removes only the 2
        // from the owed list, and the shorter list is stored at once.
        player.ApplyLevelUpResponse(_w.Balance.GetLevelUpInfo(2));
        Assert.Equal(3, player.Level);
        Assert.Equal([3], player.OwedLevels);
        Assert.Equal(cash + _w.Balance.GetLevelUpInfo(2).cashPrize, player.Cash);
        stored = JsonNode.Parse(DataAccessManager.LoadStringFromDisk("playerData"))!;
        Assert.Equal([3], stored["owedLevels"]!.AsArray().Select(n => (int)n!));
    }

    [Fact]
    public void An_older_record_owes_nothing()
    {
        // The record has no owedLevels entry. Level 2 in it must not be taken for a level that is
        // still to be paid.
        DataAccessManager.SaveStringToDisk("""{"xp":3,"level":2,"wallet":{"prices":[{"value":12,"currencyType":0}]}}""", "playerData");
        Assert.Empty(_w.StartSession().OwedLevels);
    }

    /// <summary>
    /// The two halves tell the rounding apart from others: rounding halves up would turn 2.5 into
    /// 3, and cutting off the fraction would turn 3.5 into 3. A negative prize becomes zero, and
    /// one too large for an int becomes int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-3, 0)]
    [InlineData(3e9, int.MaxValue)]
    public void Prizes_round_half_to_even_within_the_currency_range(double prize, int paid) =>
        Assert.Equal(paid, PlayerModel.RoundPrize(prize));

    [Fact]
    public void A_stored_wallet_without_a_currency_gets_it_at_zero()
    {
        // Only cash is in this wallet. The missing currencies start at zero, not at the 30 coins
        // and 10 gems of a new player, and can be added to and checked as usual.
        DataAccessManager.SaveStringToDisk("""{"xp":3,"level":2,"wallet":{"prices":[{"value":12,"currencyType":0}]}}""", "playerData");
        var player = _w.StartSession();
        Assert.Equal((2, 3, 12L, 0L, 0L), (player.Level, player.Xp, player.Cash, player.Coin, player.Gem));
        player.ChangeCurrencyValue(CurrencyType.Gem, 4);
        Assert.False(player.CheckPrice(CurrencyType.Coin, 1));
        Assert.Equal(4, player.Gem);
    }

    [Fact]
    public void Population_ignores_additions_of_nothing()
    {
        var player = _w.StartSession();
        var changes = 0;
        PlayerModel.onPopulationValueChanged += () => changes++;
        // Setting 4 and adding 3 raise one event each, while adding 0 raises none: a population of
        // 7 after two events.
        player.SetCurrentPopulation(4);
        player.AddCurrentPopulation(0);
        player.AddCurrentPopulation(3);
        Assert.Equal((7, 2), (player.CurrentPopulation, changes));
    }
}
