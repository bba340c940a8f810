/*
 * Opens the factory shop in a running farm game by its button and checks cards, tabs, prices,
 * locks, buying and scrolling on the view itself. Open must come before any read of the view, as
 * it clicks the button and steps the host until the view can be found; Shown then gives the cards
 * now in use. Expected names, costs and levels come from the game's balance data, so a change of
 * that table doesn't break the tests by itself. SetCoins and level-up responses put the player in
 * the state a case needs.
 */
using Economy;
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

public class FactoryShopTests
{
    static FactoryShopView Open(FarmScreenGame game)
    {
        game.Host.Click("FactoryShopButton");
        game.Host.Step(3);
        return game.Host.FindComponent<FactoryShopView>()!;
    }

    /// <summary>
    /// The query is lazy and runs again at each call, so a call after a tab switch sees the new
    /// cards. Inactive items stay in _items and must be filtered out.
    /// </summary>
    static IEnumerable<FactoryShopItemView> Shown(FactoryShopView view) => view._items.Where(i => i.gameObject.activeSelf);

    /// <summary>
    /// Sets an exact balance by applying the difference, which is negative when coins must go. The
    /// difference has to fit an int.
    /// </summary>
    static void SetCoins(FarmScreenGame game, long coins) =>
        game.Player.ChangeCurrencyValue(CurrencyType.Coin, (int)(coins - game.Player.Coin));

    static Color PriceColour(FactoryShopItemView item) => item._factoryPrice!.GetComponent<RtlText>()!.color;

    [Fact]
    public void Opening_shows_the_factories_and_a_re_tap_changes_nothing_and_the_other_tab_shows_the_farms()
    {
        using var game = new FarmScreenGame();
        var view = Open(game);
        var balance = GameManager.instance!.balanceData!;
        Assert.Equal(BuildingType.Factory, view.CurrentCategory);
        Assert.Equal(balance.GetAllBuildingFromType(BuildingType.Factory).Select(b => b.name), Shown(view).Select(i => i.BuildingName));
        Assert.Equal(1f, view._tabs[0]._image!.color.a);
        Assert.Equal(FactoryShopTabView.UnselectedAlpha, view._tabs[1]._image!.color.a, 3);

        // Compares the card object, not its name: a re-tap that built new cards would fail here.
        var first = Shown(view).First();
        game.Host.Click(view._tabs[0].gameObject);
        Assert.Same(first, Shown(view).First());

        game.Host.Click(view._tabs[1].gameObject);
        Assert.Equal(BuildingType.AnimalFarm, view.CurrentCategory);
        Assert.Equal(balance.GetAllBuildingFromType(BuildingType.AnimalFarm).Select(b => b.name), Shown(view).Select(i => i.BuildingName));
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void The_cards_start_at_the_right_of_the_strip_and_run_leftwards_as_Persian_reads()
    {
        using var game = new FarmScreenGame();
        var view = Open(game);
        var cards = Shown(view).Select(i => game.Host.ScreenRectOf(i.gameObject)).ToArray();
        // Two levels up from a card: its parent is the content that moves, and the parent of that
        // is the strip the cards are seen in.
        var strip = game.Host.ScreenRectOf(view._items[0].transform.parent!.parent!.gameObject);
        Assert.True(cards.Length > 1);
        // The first card may stand at most 30 pixels in from the strip's right edge, and not
        // beyond it.
        Assert.InRange(strip.xMax - cards[0].xMax, 0f, 30f);
        // Strictly less, so cards that overlap or touch fail as well as cards in the wrong order.
        for (var i = 1; i < cards.Length; i++) Assert.True(cards[i].xMax < cards[i - 1].xMin, $"card {i} is not left of card {i - 1}");
    }

    [Fact]
    public void Prices_are_red_while_coins_are_short_across_tab_switches_and_as_coins_change()
    {
        using var game = new FarmScreenGame();
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 20 });
        SetCoins(game, 100000);
        var view = Open(game);
        var bakery = Shown(view).Single(i => i.BuildingName == "b1");
        var cost = GameManager.instance!.balanceData!.GetAllBuildingFromType(BuildingType.Factory).Single(b => b.name == "b1").cost;
        // Read while the player holds 100000 coins. The NotEqual at the end proves that this was
        // not already the short colour, without which the comparison before it would show nothing.
        var normal = PriceColour(bakery);

        // One coin below the cost is short and exactly the cost is enough, so the pair of checks
        // pins the boundary.
        SetCoins(game, cost - 1);
        Assert.Equal(FactoryShopItemView.ShortPrice, PriceColour(bakery));
        // The card found before the switches is read again after them, so the view has to show b1
        // on the same card object when the tab returns.
        game.Host.Click(view._tabs[1].gameObject);
        game.Host.Click(view._tabs[0].gameObject);
        Assert.Equal(FactoryShopItemView.ShortPrice, PriceColour(bakery));

        SetCoins(game, cost);
        Assert.Equal(normal, PriceColour(bakery));
        Assert.NotEqual(FactoryShopItemView.ShortPrice, normal);
    }

    [Fact]
    public void A_locked_card_shows_its_level_dark_and_cannot_be_bought_and_names_match_in_any_case()
    {
        using var game = new FarmScreenGame();
        var view = Open(game);
        var rows = GameManager.instance!.balanceData!.GetAllBuildingFromType(BuildingType.Factory);
        // Needs a factory above the starting level in the balance data; First throws if there is
        // none.
        var lockedRow = rows.First(r => r.unlockLevel > game.Player.Level);
        var locked = Shown(view).Single(i => i.BuildingName == lockedRow.name);

        Assert.False(locked._buySection!.activeSelf);
        Assert.True(locked._levelReqSection!.activeSelf);
        Assert.Equal(lockedRow.unlockLevel.ToString(), locked._factoryReqLevel!.GetComponent<RtlText>()!.text);
        Assert.Equal(0.75f, locked._factoryImage!.color.a, 3);
        // A locked building and an empty name both give false, so a caller gets no button to point
        // at.
        Assert.False(view.TryGetPurchaseAction(lockedRow.name, out _));
        Assert.False(view.TryGetPurchaseAction("", out _));
        Assert.True(view.TryGetCategoryAction(BuildingType.AnimalFarm, out var tabAnchor));
        Assert.Same(view._tabs[1]._button!.gameObject, tabAnchor);

        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = lockedRow.unlockLevel });
        // Going to the other tab and back makes the shop set its cards up again at the new level;
        // the test does not expect an open tab to follow a level-up on its own.
        game.Host.Click(view._tabs[1].gameObject);
        game.Host.Click(view._tabs[0].gameObject);
        Assert.True(view.TryGetPurchaseAction(lockedRow.name.ToUpperInvariant(), out var anchor));
        Assert.Same(locked._buyButton!.gameObject, anchor);
    }

    [Fact]
    public void Buying_places_the_building_takes_the_coins_and_closes_the_shop()
    {
        using var game = new FarmScreenGame();
        // Takes the factory with the lowest unlock level and raises the player to it; Max keeps
        // the level at 1 or more if the row says 0.
        var row = GameManager.instance!.balanceData!.GetAllBuildingFromType(BuildingType.Factory).OrderBy(r => r.unlockLevel).First();
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = Math.Max(row.unlockLevel, 1) });
        // Ten coins over the cost: a balance of exactly 10 afterwards shows that the cost was
        // taken in full and only once.
        SetCoins(game, row.cost + 10);
        var view = Open(game);

        game.Host.Click(Shown(view).Single(i => i.BuildingName == row.name)._buyButton!.gameObject);
        game.Host.Step(3);

        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.FactoryShop)));
        Assert.Equal(10, game.Player.Coin);
        Assert.Contains(game.Farm.CultivableField, f => f.CurrentPlaceableObject is BuildingModel b && b.BuildingName == row.name);
    }

    [Fact]
    public void The_wheel_over_a_card_moves_the_strip_on_and_Escape_closes_the_shop()
    {
        using var game = new FarmScreenGame();
        var view = Open(game);
        var card = Shown(view).First();
        var content = (RectTransform)card.transform.parent!;
        var before = content.anchoredPosition.X;
        game.Host.Scroll(game.Host.ScreenPointOf(card._factoryImage!.gameObject), -1f);
        // The strip glides after the wheel notch, so time has to pass before its position is read.
        game.Host.AdvanceUnscaled(0.5f);
        // The cards run leftwards from the right: moving on slides them right.
        Assert.True(content.anchoredPosition.X > before + 20f, $"{before} -> {content.anchoredPosition.X}");

        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(3);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.FactoryShop)));
    }
}
