/*
 * Checks the village model through VillageWorld, which supplies a player, a clock that can be
 * advanced, and ways to relaunch or load a stored record. xUnit makes a new instance of the class
 * for each test, so each starts from its own world and disposes it at the end. Tests either play
 * actions on the village in that world or replace it by loading a hand-written record. The
 * expected numbers come from the world's small balance: a player starts with 60 cash and 18
 * population, and h3 costs 40, builds in 60 s and houses 30.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Economy;

namespace Game.Tests.Village;

public sealed class VillageModelTests : IDisposable
{
    readonly VillageWorld _w = new();

    public void Dispose() => _w.Dispose();

    static string[] Names(VillageModel village) => village.Houses.Select(h => h.HouseName!).ToArray();

    [Fact]
    public void A_new_village_holds_the_start_houses_and_a_restart_from_its_record_adds_none()
    {
        Assert.Equal(["H1", "h2"], Names(_w.Village));
        Assert.All(_w.Village.Houses, h => Assert.True(h.IsConstructed));
        Assert.Equal(18, _w.Player.CurrentPopulation);
        // h3 is still being built when the world relaunches. That shows both that a bought house
        // comes back from the record and that an unfinished one leaves the population at 18.
        Assert.NotNull(_w.Village.CreateHouse("h3"));

        _w.Relaunch();

        Assert.Equal(["H1", "h2", "h3"], Names(_w.Village));
        Assert.True(_w.Village.GetHouse("h3")!.IsUnderConstruction);
        Assert.Equal(18, _w.Player.CurrentPopulation);
    }

    [Theory]
    [InlineData("business", "Nope", 100, null)]
    [InlineData("business", "", 100, null)]
    [InlineData("business", "SHOP", 100, null)] // exists, in other letter case
    [InlineData("business", "stall", -1000, "notenoughcashheader")]
    [InlineData("house", "h1", 100, null)] // "H1" stands from the start
    [InlineData("house", "H3", -1000, "notenoughcashheader")]
    public void A_purchase_that_cannot_be_made_takes_nothing(string kind, string name, int cashChange, string? alert)
    {
        // A standing Shop turns the "SHOP" row into a duplicate that differs just in letter case.
        _w.Built("Shop");
        _w.Give(CurrencyType.Cash, cashChange);
        var (cash, businesses, houses) = (_w.Player.Cash, _w.Village.Businesses.Count, _w.Village.Houses.Count);
        // Alerts raised during the set-up are dropped, so what is recorded afterwards belongs to
        // the attempt alone.
        _w.Rec.Clear();

        object? created = kind == "business" ? _w.Village.CreateBusiness(name) : _w.Village.CreateHouse(name);

        Assert.Null(created);
        Assert.Equal((cash, businesses, houses), (_w.Player.Cash, _w.Village.Businesses.Count, _w.Village.Houses.Count));
        // SingleOrDefault gives null when no alert was shown and throws on more than one, so a
        // refusal may raise one alert at most.
        Assert.Equal(alert, _w.Rec.Alerts.Select(a => a.Header).SingleOrDefault());
    }

    [Theory]
    [InlineData("shop", "h3", true)]
    [InlineData("SHOP", "H3", true)]
    [InlineData("Shop", "h3", true)]
    [InlineData("sho", "h", false)]
    [InlineData("", "", false)]
    public void Businesses_and_houses_are_found_in_any_letter_case(string business, string house, bool found)
    {
        _w.Load("{'businesses':[{'businessName':'sHoP','level':1,'state':0}],'houses':[{'houseName':'H3','state':0}]}");

        Assert.Equal(found, _w.Village.HasBusiness(business));
        Assert.Equal(found, _w.Village.GetBusiness(business) != null);
        Assert.Equal(found, _w.Village.HasHouse(house));
        // False in all rows, for two reasons: the first three name something that already stands,
        // the last two something that is not for sale.
        Assert.False(_w.Village.CanCreateBusiness(business));
        Assert.False(_w.Village.CanCreateHouse(house));
        // The stored name keys the balance row whatever its letter case.
        Assert.Equal(20, _w.Village.GetBusiness("shop")!.Capacity);
        Assert.Equal(30, _w.Village.GetCurrentPopulation());
    }

    [Fact]
    public void A_house_bought_builds_on_the_tick_and_adds_its_population_once()
    {
        var created = new List<string>();
        // The population is read inside the handler, so each entry shows whether the house was
        // already counted at the moment it was announced.
        _w.Village.OnHouseCreated += h => created.Add($"{h.HouseName} {_w.Player.CurrentPopulation}");
        _w.Give(CurrencyType.Cash, 100);

        var house = _w.Village.CreateHouse("h3")!;
        // 60 at the start plus 100 given makes 160, and h3 costs 40.
        Assert.Equal(160 - 40, _w.Player.Cash);
        _w.Seconds(59);
        Assert.Equal((1, 18), (house.ConstructionRemainingTime, _w.Player.CurrentPopulation));
        _w.Seconds(1);
        Assert.True(house.IsConstructed);
        Assert.Equal(48, _w.Player.CurrentPopulation);

        // No construction time: already standing, and counted, when its purchase is announced.
        _w.Village.CreateHouse("h4");
        // h3 is announced while it is still to be built, so the population reads 18. h4 adds its
        // 10 to the 48 before its event, which gives 58.
        Assert.Equal(["h3 18", "h4 58"], created);
        // More ticks and a restart give a finished house further chances to be counted; the total
        // has to stay at 58.
        _w.Seconds(5);
        _w.Relaunch();
        Assert.Equal(58, _w.Player.CurrentPopulation);
    }

    [Fact]
    public void Time_away_finishes_a_house_and_its_population_is_added_once()
    {
        _w.Give(CurrencyType.Cash, 100);
        var house = _w.Village.CreateHouse("h3")!;

        // One hour covers the 60 s of building many times over. The second absence and the ticks
        // after it would expose a house counted again: 18 + 30 must stay 48.
        _w.Away(3600);
        _w.Away(3600);
        _w.Seconds(2);

        Assert.True(house.IsConstructed);
        Assert.Equal(48, _w.Player.CurrentPopulation);
    }

    [Theory]
    // one business upgrading with 40 s left, one house building with 90 s left
    [InlineData("{'businesses':[{'businessName':'Shop','level':1,'state':2,'pendingLevel':2,'constructionRemainingTime':40,'constructionDuration':100}]," +
                "'houses':[{'houseName':'h3','state':1,'constructionRemainingTime':90,'constructionDuration':60}]}", 90, 0)]
    // nothing building; one business 23 s from full (capacity 20, 7 waiting, 5 every 10 s, 3 s to the next), one full
    [InlineData("{'businesses':[{'businessName':'Shop','level':1,'state':0,'remainingTime':3,'currentGeneratedAmount':7}," +
                "{'businessName':'Stall','level':1,'state':0,'currentGeneratedAmount':20}],'houses':[]}", 0, 23)]
    [InlineData("{'businesses':[],'houses':[]}", 0, 0)]
    public void The_remaining_times_are_the_longest_of_the_village(string record, int construction, int toFull)
    {
        var village = _w.Load(record);

        Assert.Equal(construction, village.GetConstructionRemainingTime());
        // In the second row 13 are missing: 7 becomes 12 after 3 s, 17 after 13 s, and 20 after 23
        // s, where the last batch is cut to the capacity. The full Stall adds 0. In the first row
        // the upgrading Shop adds nothing either.
        Assert.Equal(toFull, village.GetBusinessProductionRemainingTimeToFullCap());
    }

    [Fact]
    public void A_stored_record_loads_as_written_with_gaps_filled_in()
    {
        // The gaps are a null entry among the businesses, a production timer of 0 on a standing
        // Shop, and a house without a construction duration.
        const string record = "{'businesses':[{'level':2,'businessName':'Shop','remainingTime':0,'constructionRemainingTime':0," +
                              "'constructionDuration':0,'currentGeneratedAmount':3,'state':0,'pendingLevel':2,'visualTier':1},null]," +
                              "'houses':[{'houseName':'h3','constructionRemainingTime':30,'state':1}]}";
        var village = _w.Load(record);

        // The missing duration is taken from the 30 s that remain, not from the 60 s in the
        // balance. The Shop's timer of 0 is replaced by a full production cycle of 10 s.
        Assert.Equal(30, village.GetHouse("h3")!.ConstructionDuration);
        Assert.Equal(10, village.GetBusiness("Shop")!.RemainingTime);
        // The one house is still being built, so it houses nobody yet.
        Assert.Equal(0, _w.Player.CurrentPopulation);
        // The record is exactly what a model writes: members by name, enumerations as numbers, nulls written.
        var written = JsonNode.Parse(JsonSerializer.Serialize(village))!;
        // Both sides are sorted, so the set of member names is checked and their order in the
        // record is free.
        Assert.Equal(Sorted("level", "businessName", "remainingTime", "constructionRemainingTime", "constructionDuration",
                "currentGeneratedAmount", "state", "pendingLevel", "visualTier"), Members(written["businesses"]![0]!));
        Assert.Equal(Sorted("houseName", "constructionRemainingTime", "constructionDuration", "state"), Members(written["houses"]![0]!));
        Assert.Equal(Sorted("businesses", "houses"), Members(written));
        var exact = "{'businesses':[{'level':1,'businessName':null,'remainingTime':4,'constructionRemainingTime':5,'constructionDuration':6," +
                    "'currentGeneratedAmount':7,'state':2,'pendingLevel':2,'visualTier':3}],'houses':[{'houseName':null," +
                    "'constructionRemainingTime':8,'constructionDuration':9,'state':1}]}";
        exact = exact.Replace('\'', '"');
        // Reading and writing again must give an equal tree. The null names matter here: a writer
        // that left out nulls would drop those members and the comparison would fail. Numbers
        // written as strings would fail too.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(exact), JsonNode.Parse(JsonSerializer.Serialize(JsonSerializer.Deserialize<VillageModel>(exact)))));
    }

    static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    static string[] Members(JsonNode node) => Sorted(node.AsObject().Select(m => m.Key).ToArray());

    [Fact]
    public void A_record_under_the_older_key_is_read()
    {
        // The running village is ended before the older record is put on disk, so that Init builds
        // the next one from the store.
        _w.Village.Destroy();
        DataAccessManager.SaveStringToDisk("{\"businesses\":[{\"businessName\":\"Shop\",\"level\":4,\"state\":0}],\"houses\":[]}", "village_data");

        var village = VillageFactory.Init();

        Assert.Equal(4, village.GetBusiness("shop")!.Level);
        Assert.Empty(village.Houses); // a stored village gets no start houses
        // This village was made outside _w, so the test ends it itself.
        village.Destroy();
    }

    [Fact]
    public void Removing_a_business_ends_it_and_refunds_nothing()
    {
        var shop = _w.Built("Shop");
        var events = new List<string>();
        _w.Village.OnBusinessRemoved += b => events.Add("removed " + b.BusinessName);
        _w.Village.OnBusinessChanged += b => events.Add("changed " + b.BusinessName);
        var cash = _w.Player.Cash;

        // Removing a business that does not stand returns false and raises no event.
        Assert.False(_w.Village.RemoveBusiness("Stall"));
        Assert.Empty(events);
        Assert.True(_w.Village.RemoveBusiness("SHOP"));
        // 30 s are three production cycles, in which a Shop still running would gather 15. The 0
        // asserted below shows that the removed one no longer produces.
        _w.Seconds(30);

        // The removal is announced before the change. Both events carry the stored name "Shop",
        // although it was asked for as "SHOP".
        Assert.Equal(["removed Shop", "changed Shop"], events);
        Assert.Equal((0, cash), (shop.CurrentGeneratedAmount, _w.Player.Cash));
        Assert.True(_w.Village.CanCreateBusiness("Shop"));
    }
}
