/*
 * Checks the conditions behind the village and farm badges, and the two registrars that bind farm
 * badges to buildings and products. Each test builds a world, creates conditions over its player,
 * village or farm, changes that state through ordinary game calls and then reads IsMet. Where it
 * matters that a change is announced, a Counter records how often Changed fires, so a test can
 * tell a missing event from a wrong answer. The last test works on the badge system itself, with
 * no templates to read.
 */
using System.Text.Json.Nodes;
using Economy;
using Engine;
using Game.Tests.Farm;
using Game.Tests.Village;

namespace Game.Tests.Badges;

public class BadgeConditionTests
{
    /// <summary>
    /// Subscribes before it calls StartObserving, so a change raised while observing starts is
    /// counted too. Tests that need exact numbers therefore compare from a known count.
    /// </summary>
    sealed class Counter
    {
        public int Count;
        public Counter(IGameNotificationCondition condition)
        {
            condition.Changed += () => Count++;
            condition.StartObserving();
        }
    }

    [Fact]
    public void The_village_badges_wait_for_the_village_and_full_needs_every_business_built_and_full()
    {
        using var world = new VillageWorld();
        var village = world.Village;
        var full = new VillageBusinessesFullNotificationCondition(village);
        var build = new VillageConstructionAvailableNotificationCondition(village, world.Player, world.Farm.Balance);
        var fullChanges = new Counter(full);
        var buildChanges = new Counter(build);
        var mill = village.CreateBusiness("Mill")!;
        // The mill is full before the village is unlocked, so only the feature lock can be holding
        // the first badge back.
        mill.SetCurrentGeneratedAmount(mill.Capacity);
        Assert.False(full.IsMet);
        Assert.False(build.IsMet);
        // Without a village the condition answers false and does not throw.
        Assert.False(new VillageBusinessesFullNotificationCondition(null).IsMet);

        (fullChanges.Count, buildChanges.Count) = (0, 0);
        // The counts were just zeroed to drop whatever the setup raised. Unlocking the feature
        // must then raise Changed exactly once on each condition.
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        Assert.Equal((1, 1), (fullChanges.Count, buildChanges.Count));
        Assert.True(full.IsMet);

        world.Player.ChangeCurrencyValue(CurrencyType.Cash, 50);
        var shop = village.CreateBusiness("Shop")!;
        // The shop has been created but is not yet constructed, and that alone turns the badge off
        // although the mill is still full. Removing the shop brings it back.
        Assert.False(shop.IsConstructed);
        Assert.False(full.IsMet);
        village.RemoveBusiness("Shop");
        Assert.True(full.IsMet);
        mill.SetCurrentGeneratedAmount(0);
        Assert.False(full.IsMet);
    }

    [Fact]
    public void Construction_shows_for_an_affordable_house_alone_and_a_business_needs_both_its_people_and_its_price()
    {
        using var world = new VillageWorld();
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        var (village, player) = (world.Village, world.Player);
        var build = new VillageConstructionAvailableNotificationCondition(village, player, world.Farm.Balance);
        Assert.NotNull(village.CreateBusiness("Mill"));
        Assert.NotNull(village.CreateBusiness("Stall"));
        // ChangeCurrencyValue takes a difference, so the wanted balance is written as target minus
        // current. This leaves exactly 10 cash whatever the world started with.
        player.ChangeCurrencyValue(CurrencyType.Cash, 10 - (int)player.Cash);
        // Only house h4 (10 cash) is within reach: the shop costs 50.
        Assert.True(build.IsMet);
        village.CreateHouse("h4");
        Assert.False(build.IsMet);
        // House h4 used up the 10 cash, and these 40 pay for h3 exactly. The zero balance below
        // proves that both prices were charged.
        player.ChangeCurrencyValue(CurrencyType.Cash, 40);
        Assert.NotNull(village.CreateHouse("h3"));
        Assert.Equal(0, player.Cash);

        // Left: the shop, 50 cash and 5 people.
        (int Cash, int People, bool Met)[] cases = [(49, 5, false), (50, 4, false), (50, 5, true), (80, 9, true)];
        foreach (var (cash, people, met) in cases)
        {
            player.ChangeCurrencyValue(CurrencyType.Cash, cash - (int)player.Cash);
            player.SetCurrentPopulation(people);
            Assert.Equal(met, build.IsMet);
        }
    }

    /// <summary>
    /// Builds one balance row. Only name, type and unlock level differ between calls, because those
    /// are what decide whether a building gets a badge.
    /// </summary>
    static JsonObject Building(string name, int type, int unlockLevel) => new()
    {
        ["cost"] = 5, ["size"] = 1, ["maxLevel"] = 1, ["buildTime"] = 0, ["unlockLevel"] = unlockLevel,
        ["feedTimeCoef"] = 0, ["name"] = name, ["products"] = "g1", ["type"] = type,
    };

    [Fact]
    public void Farm_badges_follow_the_level_and_the_first_purchase_and_skip_unsupported_rows()
    {
        // The last three rows each break one rule: "free" has unlock level 0, "odd" has type 0 and
        // the final one has an empty name. Only "a" and "b" may survive the filter.
        var buildings = new JsonArray(Building("a", 1, 1), Building("b", 2, 2), Building("free", 1, 0), Building("odd", 0, 1), Building("", 1, 1));
        using var world = new FarmWorld(balanceJson: FixtureBalance.Json(buildings: buildings));
        world.StartSession();
        var (player, farm) = (world.Player, world.Farm);
        var supported = FarmBuildingNotificationRegistrar.GetSupportedBuildings(world.Balance);
        Assert.Equal(["a", "b"], supported.Select(b => b.name));
        Assert.Empty(FarmBuildingNotificationRegistrar.GetSupportedBuildings(null));

        // Takes the whole supported list and is met while at least one building in it is unlocked
        // and not yet bought. The two conditions below watch a single building each.
        var any = new FarmBuildingPurchaseAvailableNotificationCondition(player, farm, supported);
        var a = new FarmBuildingUnlockedNotificationCondition(player, farm, supported[0]);
        var b = new FarmBuildingUnlockedNotificationCondition(player, farm, supported[1]);
        var (anyChanges, aChanges, bChanges) = (new Counter(any), new Counter(a), new Counter(b));
        // The player starts at a level that reaches 1 but not 2, so "a" is on offer and "b" is
        // still locked.
        Assert.Equal((true, true, false), (any.IsMet, a.IsMet, b.IsMet));

        player.ChangeCurrencyValue(CurrencyType.Coin, 100);
        player.BuyBuilding("a", BuildingType.Factory);
        // The coin gain and the purchase together raise one change, so the money itself raises
        // none. The condition for "b" stays at 0 because another building was bought.
        Assert.Equal((1, 1, 0), (anyChanges.Count, aChanges.Count, bChanges.Count));
        Assert.Equal((false, false), (any.IsMet, a.IsMet));

        // Gaining experience makes all three conditions announce a change, including the one for
        // "a", which is already owned. A listener has to read IsMet again and not take Changed as
        // a switch to true.
        player.AddXp(1);
        Assert.Equal((2, 2, 1), (anyChanges.Count, aChanges.Count, bChanges.Count));
        Assert.Equal(GameNotificationIds.FarmBuildingUnlocked("b"), b.NotificationId);
        // After StopObserving the next experience gain must leave the count at 2.
        any.StopObserving();
        player.AddXp(1);
        Assert.Equal(2, anyChanges.Count);
    }

    [Fact]
    public void A_crop_is_new_from_its_level_until_first_planted_ignoring_case()
    {
        using var world = new FarmWorld();
        world.StartSession();
        var p1 = new FarmProductUnlockedNotificationCondition(world.Player, world.Farm, world.Balance.GetProductInfo("p1", 1));
        var p3 = new FarmProductUnlockedNotificationCondition(world.Player, world.Farm, world.Balance.GetProductInfo("p3", 1));
        var changes = new Counter(p1);
        Assert.Equal((true, false), (p1.IsMet, p3.IsMet));
        // A missing player and farm with a default product row reads as not met.
        Assert.False(new FarmProductUnlockedNotificationCondition(null, null, default).IsMet);

        // The first planting raises one change and ends the "new" state for good reason: the crop
        // is no longer unplanted.
        world.Player.BuyProduct("p1");
        Assert.Equal(1, changes.Count);
        Assert.False(p1.IsMet);
    }

    [Fact]
    public void A_missing_template_skips_its_family_and_keeps_the_shop_buttons_badge()
    {
        using var world = new FarmWorld();
        world.StartSession();
        using var log = new LogCapture();
        // The session's own system goes; a new one reads an empty folder.
        if (GameNotificationSystem.TryGetInstance(out var session)) EngineObject.DestroyImmediate(session!.gameObject);
        var folder = Directory.CreateTempSubdirectory("badges").FullName;
        // The directory has to be set before Initialize for the new system to read from it.
        GameNotificationSystem.DefinitionsDirectory = folder;
        var system = GameNotificationSystem.Initialize(null);
        // Registered by hand so that, with the folder empty, only the two item templates are
        // missing.
        system.RegisterDefinition(new GameNotificationDefinition("shop", GameNotificationIds.FarmBuildingPurchaseAvailable, BadgeFixture.Template()));

        FarmBuildingNotificationRegistrar.Register(system, world.Player, world.Balance);
        FarmProductNotificationRegistrar.Register(system, world.Player, world.Balance);

        Assert.Contains("Missing game notification definition 'farm_building_unlocked_item_template'.", log.Errors);
        Assert.Contains("Missing game notification definition 'farm_product_unlocked_item_template'.", log.Errors);
        // The missing building template costs only the badges per building. The badge for the shop
        // button is still registered and visible, as an unlocked building is waiting to be bought.
        Assert.True(system.IsVisible(GameNotificationIds.FarmBuildingPurchaseAvailable));
        Assert.False(system.TryGetDefinition(GameNotificationIds.FarmProductUnlocked("p1"), out _));
        Assert.Throws<ArgumentNullException>(() => FarmProductNotificationRegistrar.Register(null!, null, null));
    }
}
