/*
 * Plays a new village on the balance data the game ships with, in two stages. The first business
 * is bought and built with just the money and population a new player has. Then ample money is
 * given, and each business row is upgraded until no upgrade is left.
 */
using Economy;

namespace Game.Tests.Village;

/// <summary>The village played on the balance document the game ships with.</summary>
public sealed class ShippedVillageTests
{
    /// <summary>
    /// The asset's whole text is one JSON string that holds the balance document, so it is
    /// unwrapped once here before the world parses it.
    /// </summary>
    static readonly string Document =
        Utilities.DeserializeFromString<string>(File.ReadAllText(GameAssets.PathOf(UniversalParameters.BalanceAssetPath)).Trim())!;

    [Fact]
    public void A_new_village_can_populate_and_afford_its_first_business_and_every_business_climbs_to_gold()
    {
        using var w = new VillageWorld(Document);
        var balance = w.Farm.Balance;
        var start = balance.GetStartConstructedHouseInfos();
        Assert.Equal(start.Select(h => h.name), w.Village.Houses.Select(h => h.HouseName));
        Assert.Equal(start.Sum(h => h.population), w.Player.CurrentPopulation);

        // With nothing but a new player's wallet.
        var first = balance.GetBusinessConstructionInfos()[0];
        Assert.True(first.populationNeeded <= w.Player.CurrentPopulation);
        var business = w.Village.CreateBusiness(first.name)!;
        w.Seconds(first.constTime);
        Assert.True(business.IsConstructed);

        // Money comes only after the first business stands, so the assertions above rest on the
        // starting wallet alone.
        w.Give(CurrencyType.Cash, 1_000_000);
        w.Give(CurrencyType.Coin, 1_000_000);
        w.Give(CurrencyType.Gem, 1_000);
        foreach (var row in balance.GetBusinessConstructionInfos())
        {
            // The first business already exists, and creating it again would give null, so a
            // standing one is looked up first.
            var b = w.Village.GetBusiness(row.name) ?? w.Village.CreateBusiness(row.name)!;
            b.ForceFinishConstruction();
            while (b.HasUpgradeAction)
            {
                Assert.True(b.Upgrade(), $"{row.name} at level {b.Level}");
                b.ForceFinishConstruction();
            }
            Assert.Equal((10, 4), (b.Level, b.VisualTier));
        }
        Assert.Empty(w.Farm.Host.Log.Errors);
    }
}
