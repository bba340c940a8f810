/*
 * Plays the badges through whole game screens, using clicks and frame steps in place of direct
 * calls to the badge system. Each test brings the game into a state that should raise a badge,
 * reads which notification a control presents, then acts as a player would and reads it again.
 * Shown is the common probe, and the steps after a click give the screens time to react.
 */
using Economy;
using Engine;
using Game.Tests.FarmScreen;
using Game.Tests.VillageScreen;

namespace Game.Tests.Badges;

/// <summary>The badges as a player meets them, on the farm screen, the factory shop and in the village.</summary>
public class BadgeGameTests
{
    /// <summary>
    /// Gives null both when the control has no notification target and when its target presents
    /// nothing, so a null check does not tell the two apart.
    /// </summary>
    static string? Shown(GameObject control) => control.GetComponent<GameNotificationTarget>()?.PresentedNotificationId;

    /// <summary>
    /// Searches afresh on each call, so a test never holds on to a card the shelf has replaced.
    /// Single throws if the product has no card or more than one.
    /// </summary>
    static ProductShelfItem Card(FarmScreenGame game, string name) =>
        EngineObject.FindObjectsByType<ProductShelfItem>().Single(i => i.ProductName == name);

    [Fact]
    public void A_new_farms_shelf_marks_its_unlocked_crops_new_until_each_is_planted()
    {
        using var game = new FarmScreenGame();
        using var log = new LogCapture();
        // Works out the expected crops from the balance data and the player's level, so the test
        // compares the badges with the rule and not with fixed names.
        var unlocked = EngineObject.FindObjectsByType<ProductShelfItem>()
            .Where(i => GameManager.instance!.balanceData!.GetProductInfo(i.ProductName, 1).UnlockLevel <= game.Player.Level)
            .Select(i => i.ProductName).ToArray();
        Assert.Equal(2, unlocked.Length);
        foreach (var name in unlocked) Assert.Equal(GameNotificationIds.FarmProductUnlocked(name), Shown(Card(game, name).gameObject));
        Assert.All(EngineObject.FindObjectsByType<ProductShelfItem>().Where(i => !unlocked.Contains(i.ProductName)),
            i => Assert.Null(Shown(i.gameObject)));

        // Clicking the card's guide anchor plants the first crop. Its badge must go while the
        // second crop's stays, which shows that each crop has its own notification.
        game.Host.Click(Card(game, unlocked[0]).GuideAnchor!);
        game.Host.Step(3);

        Assert.Null(Shown(Card(game, unlocked[0]).gameObject));
        Assert.NotNull(Shown(Card(game, unlocked[1]).gameObject));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_level_up_puts_a_dot_on_the_shop_button_gone_at_the_tap_and_a_ribbon_on_the_card_gone_with_the_purchase()
    {
        using var game = new FarmScreenGame();
        // Takes the factory with the lowest unlock level, so reaching that level is enough to put
        // something new in the shop. The check two lines down makes sure the player is not there
        // yet.
        var row = GameManager.instance!.balanceData!.GetAllBuildingFromType(BuildingType.Factory).OrderBy(r => r.unlockLevel).First();
        var shopButton = game.Host.Get("FactoryShopButton");
        Assert.True(row.unlockLevel > game.Player.Level);
        Assert.Null(Shown(shopButton));

        // A level set from the server's answer raises no event; the next experience gain re-reads it.
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = row.unlockLevel });
        Assert.Null(Shown(shopButton));
        // One point is enough, because the gain only serves to raise the event that makes the
        // condition read the level again.
        game.Player.AddXp(1);
        Assert.Equal(GameNotificationIds.FarmBuildingPurchaseAvailable, Shown(shopButton));
        // Covers the price with 10 coins to spare, so the purchase further down cannot fail for
        // lack of money.
        game.Player.ChangeCurrencyValue(CurrencyType.Coin, row.cost + 10);

        game.Host.Click(shopButton);
        game.Host.Step(3);
        // The tap dismisses the dot although nothing has been bought yet. The ribbon on the card
        // is a separate notification and is still there.
        Assert.Null(Shown(shopButton));
        // Inactive items are left out, since a view may hold items that are not on display.
        var card = game.Host.FindComponent<FactoryShopView>()!._items.Single(i => i.gameObject.activeSelf && i.BuildingName == row.name);
        Assert.Equal(GameNotificationIds.FarmBuildingUnlocked(row.name), Shown(card.gameObject));
        Assert.Null(Shown(card._buyButton!.gameObject));

        game.Host.Click(card._buyButton!.gameObject);
        game.Host.Step(3);
        Assert.True(game.Farm.HasPurchasedBuilding(row.name));
        // Passes either when no system is alive or when the ribbon's notification is no longer
        // visible.
        Assert.False(GameNotificationSystem.TryGetInstance(out var system) && system!.IsVisible(GameNotificationIds.FarmBuildingUnlocked(row.name)));
    }

    [Fact]
    public void A_full_village_marks_the_village_button_and_collect_all_until_collected()
    {
        // Starts outside the village, where the button leading into it can be checked before the
        // visit.
        using var game = new VillageScreenGame(enter: false);
        var villageButton = game.Host.Get("VillageButton");
        var name = GameManager.instance!.balanceData!.GetBusinessConstructionInfos()[0].name;
        var business = game.Built(name);
        Assert.Null(Shown(villageButton));

        // One built business filled to its capacity makes the whole village count as full, as no
        // other business stands beside it.
        business.SetCurrentGeneratedAmount(business.Capacity);
        game.Host.Step();
        Assert.Equal(GameNotificationIds.VillageBusinessesFull, Shown(villageButton));

        game.Enter();
        // The same notification marks two controls, the way into the village and the collect
        // button inside it. Emptying the business must clear both.
        Assert.Equal(GameNotificationIds.VillageBusinessesFull, Shown(game.Host.Get("CollectAllButton")));
        business.SetCurrentGeneratedAmount(0);
        game.Host.Step();
        Assert.Null(Shown(game.Host.Get("CollectAllButton")));
        Assert.Null(Shown(villageButton));
    }

    [Fact]
    public void The_construction_dot_once_tapped_rests_until_the_next_visit()
    {
        using var game = new VillageScreenGame();
        var house = GameManager.instance!.balanceData!.GetHouseConstructionInfos().First(h => game.Village.CanCreateHouse(h.name));
        // Hands over the price of a house that the village already allows, so money is the only
        // thing that was left to provide.
        game.Give(house.currencyType, house.price);
        var toggle = game.Host.Get("ConstructionToggle");
        Assert.Equal(GameNotificationIds.VillageConstructionAvailable, Shown(toggle));

        game.Host.Click(toggle);
        game.Host.Step(3);
        Assert.Null(Shown(toggle));
        // The second tap shows that using the toggle again does not bring the dot back, even
        // though the house is still affordable.
        game.Host.Click(toggle);
        game.Host.Step(3);
        Assert.Null(Shown(toggle));

        // Leaving and entering again counts as a new visit, which rearms the dismissed dot while
        // its condition still holds.
        game.Leave();
        game.Enter();
        Assert.Equal(GameNotificationIds.VillageConstructionAvailable, Shown(game.Host.Get("ConstructionToggle")));
    }
}
