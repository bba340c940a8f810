/*
 * Runs the factory and animal-farm panels inside a scripted game and checks what they display,
 * charge and change in the model. Most tests follow one path: create the game, set the player's
 * level and stock, place a building with Build, open its panel by clicking the building, then
 * press buttons and read the view, the building and the player's balances. The game has to be
 * created first, because Build reads its balance data through the static GameManager instance.
 * Input is followed by host steps, since the checks read the state reached after the game has had
 * frames to react. Paid speed-ups take two clicks, one that asks the price and one in Pay that
 * accepts it.
 */
using Economy;
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

/// <summary>The factory and animal-farm panels, played on a new farm holding a bakery, a cow farm or a hen farm.</summary>
public class BuildingPanelTests
{
    /// <summary>
    /// Size and type come from the balance data for the name, so a name that belongs to another
    /// kind of building fails at the cast to T. The cell is fixed at (2, 4), which suits one
    /// building per game. Passing made as false leaves the building under construction.
    /// </summary>
    static T Build<T>(FarmScreenGame game, string name, bool made, int level = 1) where T : BuildingModel
    {
        var info = GameManager.instance!.balanceData!.GetBuildingInfo(name);
        var building = (T)PlaceableObjFactory.CreateNewPlaceableObj(name, level, info.size, info.type, made, new GridCellInfo(2, 4))!;
        game.Host.Step(2);
        return building;
    }

    /// <summary>
    /// Feeds the player a level-up response directly instead of earning the level. Tests call it
    /// before opening a panel, so the panel is filled at the level under test.
    /// </summary>
    static void Reach(FarmScreenGame game, int level) => game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = level });

    /// <summary>
    /// Opens the panel by clicking the building's position on screen, so picking the building is
    /// exercised too. The identity check makes sure the found view is bound to this very factory
    /// before a test relies on it.
    /// </summary>
    static FactoryViewUI OpenFactory(FarmScreenGame game, FactoryModel factory)
    {
        game.Host.ClickAt(game.Screen(game.VisualOf(factory).Position));
        game.Host.Step(3);
        var view = game.Host.FindComponent<FactoryViewUI>();
        Assert.NotNull(view);
        Assert.Same(factory, view.Model);
        return view;
    }

    /// <summary>
    /// Takes the same click path as OpenFactory; the three steps give the panel time to load before
    /// it is looked up.
    /// </summary>
    static AnimaFarmViewUI OpenFarm(FarmScreenGame game, AnimalFarmModel farm)
    {
        game.Host.ClickAt(game.Screen(game.VisualOf(farm).Position));
        game.Host.Step(3);
        var view = game.Host.FindComponent<AnimaFarmViewUI>();
        Assert.NotNull(view);
        return view;
    }

    /// <summary>
    /// Gives null when the button has no sprite, and throws when its target graphic is not an
    /// Image.
    /// </summary>
    static string? Skin(Button button) => ((Image)button.targetGraphic!).sprite?.name;

    /// <summary>
    /// The view's item array can hold inactive cards as well, so its length is not the number of
    /// products on offer; the active flag decides.
    /// </summary>
    static FactoryProductViewItem[] Shown(FactoryViewUI view) => view._productItems.Where(c => c.gameObject.activeSelf).ToArray();

    /// <summary>
    /// Accepts a price confirmation that must already be open: callers first click a speed-up
    /// button and step the host.
    /// </summary>
    static void Pay(FarmScreenGame game)
    {
        game.Host.Click("PayButton");
        game.Host.Step(4);
    }

    /// <summary>
    /// At level 3 one card shows and the row spacing stays at 24. At level 5 the second card
    /// appears, and the spacing grows by SecondIngredientRowHeight.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(5, 2, true)]
    public void Cards_show_the_unlocked_products_and_a_second_ingredient_widens_the_grid_only_once_unlocked(int level, int cards, bool wide)
    {
        using var game = new FarmScreenGame();
        Reach(game, level);
        var view = OpenFactory(game, Build<FactoryModel>(game, "b1", made: true));
        // Spacing belongs to the grid that holds the cards, so one card with a second ingredient
        // moves the rows for its neighbours too.
        var grid = view._productItems[0].GetComponentInParent<GridLayoutGroup>()!;

        Assert.Equal(cards, Shown(view).Length);
        Assert.Equal(24f + (wide ? FactoryProductViewItem.SecondIngredientRowHeight : 0f), grid.spacing.Y, 3);
        Assert.Equal(AlertView.GetLocalizedString("factory_level_text", 1, 4), view._level!.text);
    }

    /// <summary>
    /// With p1 needed twice at 2 each, the demand is 4: a stock of 3 covers either amount alone,
    /// yet both flags are false, and a stock of 4 turns both true. An empty second product counts
    /// as met, while 1 of p2 against a need of 2 fails the second flag alone.
    /// </summary>
    [Theory]
    // first, second, coin; the same product twice needs both amounts of it.
    [InlineData("p1", 3, "", 0, 3, 0, true, true, true)]
    [InlineData("p1", 3, "", 0, 2, 0, false, true, true)]
    [InlineData("p1", 2, "p2", 2, 5, 1, true, false, true)]
    [InlineData("p1", 2, "p1", 2, 3, 0, false, false, true)]
    [InlineData("p1", 2, "p1", 2, 4, 0, true, true, true)]
    public void Requirements_count_a_same_product_second_ingredient_with_the_first(
        string first, int cost, string second, int cost2, int stock1, int stock2, bool ok1, bool ok2, bool coin)
    {
        using var game = new FarmScreenGame();
        game.Farm.WarehouseInfo["p1"] = stock1;
        game.Farm.WarehouseInfo["p2"] = stock2;
        // A price of one coin is within the new player's means, so the third flag stays true and
        // the rows differ by ingredients only.
        var info = new ProductInfo { name = "x", NeededProduct = first, Cost = cost, NeededProduct2 = second, Cost2 = cost2, neededCoin = 1 };
        Assert.Equal((ok1, ok2, coin), FactoryProductViewItem.Requirements(info, game.Player));
    }

    [Fact]
    public void A_start_takes_the_ingredients_runs_its_card_and_disables_the_others_and_short_amounts_show_red()
    {
        using var game = new FarmScreenGame();
        Reach(game, 5);
        // Five p1 cover the first card's need of 3, while the second card still lacks its other
        // ingredient. That gives one enabled and one disabled card to compare.
        game.Farm.WarehouseInfo["p1"] = 5;
        var factory = Build<FactoryModel>(game, "b1", made: true);
        var view = OpenFactory(game, factory);
        var (bread, cookie) = (view._productItems[0], view._productItems[1]);
        Assert.True(bread._buyButton!.interactable);
        Assert.False(cookie._buyButton!.interactable, "no carrots");
        Assert.Equal("button_green", Skin(bread._buyButton));
        Assert.Equal(Palette.DisabledButtonSkin, Skin(cookie._buyButton));
        Assert.Equal(Palette.Shortfall, cookie._reqCount2!.color);
        Assert.Equal(Palette.BodyText, cookie._reqCount!.color);
        // The anchor handed back has to be the start button of the one card that can be started.
        Assert.True(view.TryGetFirstAvailableProductionAction(out var anchor));
        Assert.Same(bread._buyButton.transform, anchor);

        game.Host.Click(bread._buyButton.gameObject);
        game.Host.Step(2);

        Assert.Equal("p13", factory.ActiveProduct);
        // The running batch's speed-up names the gems its confirmation asks.
        Assert.Equal(GameManager.instance!.balanceData!.GetGemCount(bread.TimeRemaining).ToString(), bread._acceleratePrice!.text);
        // 5 in stock less the 3 the batch consumed.
        Assert.Equal(2, game.Player.GetProductCountInWarehouse("p1"));
        Assert.True(bread._timeSection!.activeSelf);
        Assert.True(bread._accelerateButton!.gameObject.activeSelf);
        Assert.False(cookie._buyButton.interactable);
        // With a batch running, no card offers a start, so the search finds nothing.
        Assert.False(view.TryGetFirstAvailableProductionAction(out _));

        // The batch ends: every card is back to start mode on the panel's tick.
        factory.ForceGenerateAll();
        // Scaled time is advanced instead of single steps because the cards return to start mode
        // on the panel's periodic refresh, not at the moment the batch ends.
        game.Host.AdvanceScaled(1.1f);
        Assert.False(bread._timeSection.activeSelf);
        Assert.True(bread._buySection!.activeSelf);
    }

    [Fact]
    public void Construction_finished_for_gems_switches_the_open_panel_to_its_products()
    {
        using var game = new FarmScreenGame();
        Reach(game, 3);
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, 100);
        var factory = Build<FactoryModel>(game, "b1", made: false);
        var view = OpenFactory(game, factory);
        Assert.True(view._underconstructionMode!.activeSelf);
        // Read after the 100 gems are granted and before the payment, so the later difference is
        // the charge alone.
        var gems = game.Player.Gem;
        var price = GameManager.instance!.balanceData!.GetGemCount(factory.Timer);
        // A price of zero would let the balance check below pass without any charge being made.
        Assert.True(price > 0);
        Assert.Equal(price.ToString(), view._constructionAcceleratePrice!.text);

        game.Host.Click("ConstructionSpeedUp");
        game.Host.Step(3);
        Pay(game);

        Assert.True(factory.IsMade);
        Assert.Equal(gems - price, game.Player.Gem);
        // The view opened earlier must survive the switch, and the scene count of one rules out a
        // second copy opened on top.
        Assert.True(view.Alive() && view._productMode!.activeSelf);
        Assert.Equal(1, FarmScreenGameScenes.Loaded(nameof(GUIScenes.FactoryView)));
    }

    /// <summary>
    /// Selects which countdown is running when the price is asked: the building's own construction
    /// or a batch of its first product.
    /// </summary>
    public enum Timer { Construction, Production }

    [Theory]
    [InlineData(Timer.Construction)]
    [InlineData(Timer.Production)]
    public void A_timer_that_ends_while_its_price_is_asked_charges_nothing(Timer timer)
    {
        using var game = new FarmScreenGame();
        Reach(game, 3);
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, 100);
        game.Farm.WarehouseInfo["p1"] = 5;
        var factory = Build<FactoryModel>(game, "b1", made: timer == Timer.Production);
        var view = OpenFactory(game, factory);
        // A batch has to be running before it can be sped up, so the first click starts it and the
        // second, on the same card, asks the price. Construction is already counting down and
        // needs one click.
        if (timer == Timer.Production)
        {
            game.Host.Click(view._productItems[0]._buyButton!.gameObject);
            game.Host.Step(2);
            game.Host.Click(view._productItems[0]._accelerateButton!.gameObject);
        }
        else game.Host.Click("ConstructionSpeedUp");
        game.Host.Step(3);
        var gems = game.Player.Gem;
        var collected = factory.CurrentProductAmount;

        // The timer runs out before the player pays.
        if (timer == Timer.Production) factory.ForceGenerateAll();
        else factory.ForcePlant();
        // Ending the batch changes the product amount by itself, so it is read again here; the
        // comparison after Pay then shows only what the payment did.
        collected = factory.CurrentProductAmount;
        Pay(game);

        Assert.Equal(gems, game.Player.Gem);
        Assert.Equal(collected, factory.CurrentProductAmount);
        Assert.True(factory.IsMade);
    }

    [Fact]
    public void Selling_closes_the_panel_first_and_pays_once()
    {
        using var game = new FarmScreenGame();
        var factory = Build<FactoryModel>(game, "b1", made: true);
        OpenFactory(game, factory);
        // Both balances are recorded because the sale is checked as their sum, whichever currency
        // it is paid in.
        var cash = game.Player.Cash;
        var coins = game.Player.Coin;

        game.Host.Click("SellButton");
        game.Host.Step(3);
        var ok = game.Host.FindComponent<AlertView>()!._okButton!;
        // The handler is invoked twice with no step between, before the alert has had a frame to
        // close, as a fast double press would do. A second payout would make the sum below twice
        // sellCost.
        ok.onClick.Invoke();
        ok.onClick.Invoke();
        game.Host.Step(4);

        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.FactoryView)));
        Assert.DoesNotContain(factory, EngineObject.FindObjectsByType<ProductVisual>().Select(v => v.Model));
        var paid = game.Player.Cash - cash + game.Player.Coin - coins;
        Assert.Equal(factory.sellCost, paid);
    }

    [Fact]
    public void The_animal_farm_goes_from_feed_to_speed_up_to_collect_with_its_animals_eating_while_fed()
    {
        using var game = new FarmScreenGame();
        Reach(game, 4);
        var farm = Build<AnimalFarmModel>(game, "b3", made: true, level: 2);
        var view = OpenFarm(game, farm);
        // The capacity is read from the view's product, so the expected counts follow the balance
        // data.
        var cap = view.product.cap;
        Assert.Equal(AnimaFarmViewUI.FeedButtonState.Feed, view.ButtonState);
        Assert.False(view._feedButton!.interactable, "no wheat");
        Assert.Equal(Palette.DisabledButtonSkin, Skin(view._feedButton));
        Assert.False(view._acceleratePrice!.gameObject.activeSelf);
        Assert.Equal(Palette.Shortfall, view._reqCount!.color);
        Assert.Equal($"0 / {cap}", view._productCount!.text);
        Assert.Equal("", view._productTimer!.text);
        Assert.True(view._cowCharacterAnimator!.gameObject.activeSelf);
        Assert.False(view._henCharacterAnimator!.gameObject.activeSelf);

        game.Farm.WarehouseInfo["p1"] = 9;
        // The stock was written straight into the warehouse, so Init is run again to have the open
        // panel take it in.
        view.Init(farm);
        game.Host.Step();
        Assert.True(view._feedButton.interactable);
        Assert.Equal("button_green", Skin(view._feedButton));
        Assert.Equal(Palette.BodyText, view._reqCount.color);
        // One button serves the whole cycle, and ButtonState decides whether a click feeds, asks a
        // speed-up price or collects.
        game.Host.Click(view._feedButton.gameObject);
        game.Host.Step(2);

        Assert.Equal(AnimaFarmViewUI.FeedButtonState.Accelerate, view.ButtonState);
        Assert.Equal(CharacterAnimationState.Eat, view._cowCharacterAnimator.CurrentState);
        Assert.All(view._characterGroup!.ActiveAnimators, a => Assert.Equal(CharacterAnimationState.Eat, a.CurrentState));
        Assert.Equal(2, view._characterGroup.ActiveAnimators.Count());

        // Fills the farm to capacity at once. The feed has not run out, which is why the animals
        // are still expected to eat while the button offers Collect.
        farm.GenerateProducts(cap);
        game.Host.AdvanceScaled(1.1f);
        Assert.Equal(AnimaFarmViewUI.FeedButtonState.Collect, view.ButtonState);
        Assert.Equal($"{cap} / {cap}", view._productCount.text);
        Assert.Equal(CharacterAnimationState.Eat, view._cowCharacterAnimator.CurrentState);

        game.Host.Click(view._feedButton.gameObject);
        game.Host.Step(2);
        Assert.Equal(cap, game.Player.GetProductCountInWarehouse("p21"));
        // Collecting empties the farm but leaves the feed running, so the button goes back to
        // Accelerate and not to Feed.
        Assert.Equal(AnimaFarmViewUI.FeedButtonState.Accelerate, view.ButtonState);
    }

    /// <summary>
    /// The two ways a speed-up can lose its purpose while the price is open: the farm is full, or
    /// nothing is being produced any more.
    /// </summary>
    public enum Change { Fills, FeedRunsOut }

    [Theory]
    [InlineData(Change.Fills)]
    [InlineData(Change.FeedRunsOut)]
    public void A_farm_speed_up_whose_state_changed_while_its_price_was_asked_charges_nothing(Change change)
    {
        using var game = new FarmScreenGame();
        Reach(game, 4);
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, 100);
        game.Farm.WarehouseInfo["p1"] = 9;
        var farm = Build<AnimalFarmModel>(game, "b3", made: true);
        var view = OpenFarm(game, farm);
        // This click feeds the animals; the next one, on the same button, opens the price.
        game.Host.Click(view._feedButton!.gameObject);
        game.Host.Step(2);
        game.Host.Click(view._feedButton.gameObject);
        game.Host.Step(3);
        var gems = game.Player.Gem;

        if (change == Change.Fills) farm.GenerateProducts(view.product.cap);
        else game.Host.AdvanceScaled(farm.FeedTimer + 1.5f);
        // Taken after the change, since products may have been added by it; only the payment lies
        // between this reading and the check.
        var amount = farm.CurrentProductAmount;
        Pay(game);

        Assert.Equal(gems, game.Player.Gem);
        Assert.Equal(amount, farm.CurrentProductAmount);
    }

    [Fact]
    public void Filling_the_farm_for_gems_closes_the_panel()
    {
        using var game = new FarmScreenGame();
        Reach(game, 4);
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, 100);
        game.Farm.WarehouseInfo["p1"] = 9;
        var farm = Build<AnimalFarmModel>(game, "b3", made: true);
        var view = OpenFarm(game, farm);
        game.Host.Click(view._feedButton!.gameObject);
        game.Host.Step(2);
        var gems = game.Player.Gem;
        // Priced from the time left until the farm is full, and read before the confirmation
        // opens; the label and the final charge must both match it.
        var price = GameManager.instance!.balanceData!.GetGemCount(farm.RemainingTimeTillFullCap);
        Assert.True(view._acceleratePrice!.gameObject.activeSelf);
        Assert.Equal(price.ToString(), view._acceleratePrice.text);
        game.Host.Click(view._feedButton.gameObject);
        game.Host.Step(3);
        Pay(game);

        Assert.Equal(gems - price, game.Player.Gem);
        Assert.True(farm.IsFull);
        // Unlike finishing a construction, which keeps the factory panel open, filling the farm
        // closes its panel.
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.AnimalFarmView)));
    }

    [Fact]
    public void A_farm_on_the_board_shows_its_herd_eating_while_fed_and_resting_otherwise()
    {
        using var game = new FarmScreenGame();
        Reach(game, 6);
        game.Farm.WarehouseInfo["p3"] = 9;
        var hens = Build<AnimalFarmModel>(game, "b4", made: true, level: 3);
        var group = game.VisualOf(hens)._animalFarmCharacterGroup!;
        Assert.True(group.gameObject.activeSelf);
        var animals = group.ActiveAnimators.ToArray();
        // The order counts as well as the names: a level 3 hen farm has two hens followed by a
        // chick.
        Assert.Equal(["Animal_hen", "Animal_hen", "Animal_chick"], animals.Select(a => a.gameObject.name));
        Assert.All(animals, a => Assert.NotEqual(CharacterAnimationState.Eat, a.CurrentState));

        // Production is started on the model with no panel open, so the herd on the board has to
        // react to the model itself. The thirty steps leave time for the animations to change.
        hens.ActivateProduction("p22", false);
        game.Host.Step(30);
        Assert.All(group.ActiveAnimators, a => Assert.Equal(CharacterAnimationState.Eat, a.CurrentState));
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// The first value picks the panel, true for the animal farm. The OnPanel row is the
    /// counter-case: a click inside must leave the panel loaded, so a rule that closed on any click
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(false, Game.Tests.Presentation.Gesture.Escape, true)]
    [InlineData(false, Game.Tests.Presentation.Gesture.Outside, true)]
    [InlineData(false, Game.Tests.Presentation.Gesture.OnPanel, false)]
    [InlineData(true, Game.Tests.Presentation.Gesture.Escape, true)]
    [InlineData(true, Game.Tests.Presentation.Gesture.Outside, true)]
    public void Escape_and_a_click_outside_close_either_panel(bool animalFarm, Game.Tests.Presentation.Gesture gesture, bool closes)
    {
        using var game = new FarmScreenGame();
        Reach(game, 4);
        var scene = animalFarm ? nameof(GUIScenes.AnimalFarmView) : nameof(GUIScenes.FactoryView);
        if (animalFarm) OpenFarm(game, Build<AnimalFarmModel>(game, "b3", made: true));
        else OpenFactory(game, Build<FactoryModel>(game, "b1", made: true));

        Game.Tests.Presentation.Gestures.Do(game.Host, gesture);
        game.Host.Step(2);

        Assert.Equal(closes ? 0 : 1, FarmScreenGameScenes.Loaded(scene));
    }
}
