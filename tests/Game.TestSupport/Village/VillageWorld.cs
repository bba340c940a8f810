using System.Text.Json.Nodes;
using Economy;
using Engine;
using Game.Tests.Farm;

namespace Game.Tests.Village;

/// <summary>
/// The farm session of <see cref="FarmWorld"/> with a village built by the village factory, as the session root
/// builds it, on a small balance:
/// businesses "Shop" (ten levels, built in 10 s, 5 coins every 10 s up to 20 at level 1, upgrades of 100 s,
/// milestones at 3 and 6), "Stall" (two levels, no construction time), "Mill" (1000 coins a second, up to
/// 500 000); houses "H1" (6) and "h2" (12) standing from the start, "h3" (30, built in 60 s), "h4" (10, no
/// construction time). The player starts with 60 cash, 30 coins and 10 gems.
/// </summary>
public sealed class VillageWorld : IDisposable
{
    public readonly FarmWorld Farm;
    public VillageModel Village = null!;

    public VillageWorld(string? balanceJson = null)
    {
        Farm = new FarmWorld(balanceJson: balanceJson ?? Json());
        Farm.StartSession();
        StartVillage();
    }

    public PlayerModel Player => Farm.Player;
    public Recorder Rec => Farm.Rec;

    void StartVillage()
    {
        Village = VillageFactory.Init();
        Farm.Root.village = Village;
    }

    /// <summary>Starts the village from a stored record; single quotes stand for double quotes.</summary>
    public VillageModel Load(string record)
    {
        Village.Destroy();
        DataAccessManager.SaveStringToDisk(record.Replace('\'', '"'), "villageData");
        StartVillage();
        return Village;
    }

    /// <summary>Goes to the background (everything saves), closes the game and starts it again on the same data.</summary>
    public void Relaunch()
    {
        Farm.Host.Pause();
        Village.Destroy();
        Farm.Relaunch();
        StartVillage();
    }

    /// <summary>The process dies without going to the background: a fresh engine reads what is on disk.</summary>
    public (VillageModel? Village, PlayerModel? Player) KillAndReadStore()
    {
        Runtime.Boot(Farm.Host.Catalog, Farm.Host.DataFolder, Farm.Host.Graphics);
        return (DataAccessManager.Deserialize<VillageModel>("villageData"), DataAccessManager.Deserialize<PlayerModel>("playerData"));
    }

    public void Seconds(int seconds) => Farm.Seconds(seconds);

    public void Away(int seconds) => Farm.Away(seconds);

    public void Give(CurrencyType type, int amount) => Player.ChangeCurrencyValue(type, amount);

    /// <summary>A business bought (with the money for it) and built.</summary>
    public BusinessModel Built(string name)
    {
        Give(CurrencyType.Cash, 100);
        var business = Village.CreateBusiness(name)!;
        business.ForceFinishConstruction();
        Assert.True(business.IsConstructed);
        return business;
    }

    public void Dispose()
    {
        Village?.Destroy();
        Farm.Dispose();
    }

    static JsonObject Business(string name, int level, int time, int amount, int capacity, int price, CurrencyType currency,
        int constTime, bool milestone = false, int population = 5) => new()
    {
        ["name"] = name, ["level"] = level, ["time"] = time, ["amount"] = amount, ["capacity"] = capacity, ["price"] = price,
        ["currencyType"] = (int)currency, ["populationNeeded"] = population, ["constTime"] = constTime, ["isMilestone"] = milestone,
    };

    static JsonObject House(string name, int population, int price, int constTime, bool start) => new()
    {
        ["name"] = name, ["population"] = population, ["price"] = price, ["currencyType"] = (int)CurrencyType.Cash,
        ["constTime"] = constTime, ["startConstructed"] = start,
    };

    public static string Json()
    {
        var businesses = new JsonArray(Business("Shop", 1, 10, 5, 20, 50, CurrencyType.Cash, 10));
        for (var level = 2; level <= 10; level++)
        {
            businesses.Add(Business("Shop", level, 10, 5, 20 + 10 * (level - 1), 10, CurrencyType.Coin, 100));
            if (level == 3) businesses.Add(Business("Shop", 3, 0, 0, 0, 30, CurrencyType.Coin, 0, milestone: true));
            if (level == 6) businesses.Add(Business("Shop", 6, 0, 0, 0, 2, CurrencyType.Gem, 0, milestone: true));
        }
        businesses.Add(Business("Stall", 1, 10, 5, 20, 20, CurrencyType.Cash, 0));
        businesses.Add(Business("Stall", 2, 10, 6, 30, 10, CurrencyType.Coin, 0));
        businesses.Add(Business("Mill", 1, 1, 1000, 500_000, 0, CurrencyType.Cash, 0));
        var houses = new JsonArray(
            House("H1", 6, 0, 0, true), House("h2", 12, 0, 0, true), House("", 99, 0, 0, true),
            House("h3", 30, 40, 60, false), House("h4", 10, 10, 0, false));
        var document = JsonNode.Parse(FixtureBalance.Json())!;
        document["sheets"]![15]!["lines"] = businesses;
        document["sheets"]![16]!["lines"] = houses;
        return document.ToJsonString();
    }
}
