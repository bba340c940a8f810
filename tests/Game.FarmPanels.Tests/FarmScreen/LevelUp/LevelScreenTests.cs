/*
 * Plays the level-up flow in a running farm scene: experience raises the level, an intro runs, the
 * prizes are paid and then counted up, and an exit button closes the screen. A level that has been
 * reached but not yet paid waits in OwedLevels, which is saved with the player, so the tests
 * compare purse, queue and stored data before and after the intro. The other tests cover the
 * announcement of a new crop or building level, opened by a merge or directly through
 * OpenNewLevel. Time moves only when a test steps or advances the host, so the waits decide which
 * phase a check sees.
 */
using System.Text.Json.Nodes;
using Economy;
using Engine;

namespace Game.Tests.FarmScreen;

/// <summary>The level-up screen with its intro, and the new-level announcement of crops and buildings.</summary>
public class LevelScreenTests
{
    /// <summary>
    /// Adds exactly the experience missing up to MaxXp, so one call raises the level by one. Both
    /// values are read again on the next call, so two calls take a new farm from level 1 to 3.
    /// </summary>
    static void LevelUp(FarmScreenGame game) => game.Player.AddXp(game.Player.MaxXp - game.Player.Xp);

    /// <summary>
    /// Tuples compare by value, so one assertion covers all three currencies.
    /// </summary>
    static (long Coin, long Cash, long Gem) Purse(PlayerModel p) => (p.Coin, p.Cash, p.Gem);

    /// <summary>
    /// Inactive objects are included because the view is switched off while the intro plays. Single
    /// throws when there is no level-up view or more than one, so the lookup is a check as well.
    /// </summary>
    static LevelUpView Screen(FarmScreenGame game) => EngineObject.FindObjectsByType<LevelUpView>(FindObjectsInactive.Include).Single();

    [Fact]
    public void Prizes_are_paid_and_stored_when_the_intro_ends_before_they_count_up_in_order_coin_cash_gem()
    {
        using var game = new FarmScreenGame();
        var before = Purse(game.Player);
        LevelUp(game);
        game.Host.Step(3);
        var view = Screen(game);
        Assert.False(view.gameObject.activeSelf);
        // The level has already risen here, but its prize is only owed while the intro runs.
        Assert.Equal(before, Purse(game.Player));

        // This wait outlasts the intro. The purse must be full before the count-up is reached,
        // because payment hangs on the end of the intro and not on the animation that shows it.
        game.Host.AdvanceScaled(4.2f);
        var row = GameManager.instance!.balanceData!.GetLevelUpInfo(2);
        Assert.Equal((before.Coin + row.coinPrize, before.Cash + row.cashPrize, before.Gem + row.gemPrize), Purse(game.Player));
        // Reads the saved text and not the model: a game closed at this moment must come back at
        // level 2 with nothing left to pay.
        var stored = JsonNode.Parse(DataAccessManager.LoadStringFromDisk(PlayerModel.PlayerDataKey))!;
        Assert.Equal(2, (int)stored["level"]!);
        Assert.Null(stored["owedLevels"]);

        // Looks every 0.1 s for at most 10 s. If the state never comes the loop still ends, and
        // the assertion on CountPrize below fails.
        for (var i = 0; i < 100 && view.CurrentState != LevelUpView.States.CountPrize; i++) game.Host.AdvanceScaled(0.1f);
        // Stops in the middle of the count, so the coin label shows a partial amount and the close
        // button is still locked.
        game.Host.AdvanceScaled(0.6f);
        Assert.Equal(LevelUpView.States.CountPrize, view.CurrentState);
        Assert.Equal(new[] { CurrencyType.Coin, CurrencyType.Cash, CurrencyType.Gem }.Select(t => SpriteProvider.Instance!.GetCurrenciesSprite(t)),
            view.RewardItems.Select(i => i._rewardIcon!.sprite));
        Assert.NotEqual(row.coinPrize.ToString(), view.RewardItems[0].AmountText);
        Assert.False(view._closeButtons![0].interactable);

        game.Host.AdvanceScaled(10f);
        Assert.Equal(LevelUpView.States.ExitButton, view.CurrentState);
        Assert.Equal(row.cashPrize.ToString(), view.RewardItems[1].AmountText);
        Assert.True(view._closeButtons[0].interactable);
        game.Host.Click("ExitButton");
        game.Host.Step(3);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void Two_level_ups_in_a_row_are_shown_one_after_the_other_each_paid_once_and_the_level_never_drops()
    {
        using var game = new FarmScreenGame();
        var before = Purse(game.Player);
        LevelUp(game);
        // No step lies between the two calls, so the second level arrives before the first has a
        // screen. Both must queue up, lowest first.
        LevelUp(game);
        Assert.Equal(3, game.Player.Level);
        Assert.Equal([2, 3], game.Player.OwedLevels);
        game.Host.Step(3);
        Assert.Equal(1, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));
        // The screen shows the level it pays for, 2, although the player is already at 3.
        Assert.Equal(2, Screen(game).Level);

        game.Host.AdvanceScaled(20f);
        // The row just paid belongs to level 2; applying it must not set the player back from 3.
        Assert.Equal(3, game.Player.Level);
        game.Host.Click("ExitButton");
        game.Host.Step(4);
        Assert.Equal(3, Screen(game).Level);
        game.Host.AdvanceScaled(20f);
        game.Host.Click("ExitButton");
        game.Host.Step(4);

        var balance = GameManager.instance!.balanceData!;
        var (two, three) = (balance.GetLevelUpInfo(2), balance.GetLevelUpInfo(3));
        // The sum of both rows has to match exactly, so a prize that was skipped or paid twice
        // would show.
        Assert.Equal((before.Coin + two.coinPrize + three.coinPrize, before.Cash + two.cashPrize + three.cashPrize, before.Gem + two.gemPrize + three.gemPrize),
            Purse(game.Player));
        Assert.Equal(3, game.Player.Level);
        Assert.Empty(game.Player.OwedLevels);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));
    }

    [Fact]
    public void A_level_owed_by_a_game_closed_during_the_intro_is_shown_and_paid_once_at_the_next_start()
    {
        var game = new FarmScreenGame();
        var before = Purse(game.Player);
        LevelUp(game);
        game.Host.Step(3);
        // Closed during the intro: the session's save writes the level with what it still owes.
        GameManager.instance!.SaveRunningSession();
        // After the restart the player comes from the save, so the owed level 2 checked below was
        // read back from disk. The purse noted before is still the baseline, since nothing had
        // been paid.
        game.Host.Restart();
        game.Host.LoadScene(FarmMainScene.Name);
        game.Host.AdvanceUnscaled(0.5f);
        game.Host.Step(3);
        try
        {
            Assert.Equal([2], game.Player.OwedLevels);
            // Nobody adds experience in this second run; the owed level alone opens the screen.
            Assert.Equal(1, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));
            game.Host.AdvanceScaled(20f);
            var row = GameManager.instance!.balanceData!.GetLevelUpInfo(2);
            Assert.Equal((before.Coin + row.coinPrize, before.Cash + row.cashPrize, before.Gem + row.gemPrize), Purse(game.Player));
            Assert.Empty(game.Player.OwedLevels);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void The_intro_ignores_an_early_tap_finishes_once_and_its_explosions_cycle_on()
    {
        using var game = new FarmScreenGame();
        var before = Purse(game.Player);
        LevelUp(game);
        game.Host.Step(3);
        var intro = game.Host.FindComponent<NewLevelView>()!;
        var view = Screen(game);
        game.Host.AdvanceScaled(1f);
        game.Host.Click("IntroExit");
        // The advances add up to 2.4 s, which is 3 × 0.8, so counting one explosion at the start
        // the fourth is due now. The tap made at 1 s must not have started the main screen.
        game.Host.AdvanceScaled(1.4f);
        Assert.Equal(LevelUpView.States.NotStarted, view.CurrentState);
        // Three effects, one every 0.8 s: the fourth explosion played the first again.
        Assert.Equal(1, intro.CurrentBombNumber);

        game.Host.AdvanceScaled(0.8f);
        // Both calls go straight to the button's event with no step between them, so the second
        // comes before the scene can react. The coin check at the end shows that only one prize
        // was paid.
        intro._exitButton!.onClick.Invoke();
        intro._exitButton.onClick.Invoke();
        game.Host.AdvanceScaled(2f);
        Assert.True(intro.Finished);
        Assert.NotEqual(LevelUpView.States.NotStarted, view.CurrentState);
        var row = GameManager.instance!.balanceData!.GetLevelUpInfo(2);
        Assert.Equal(before.Coin + row.coinPrize, game.Player.Coin);
    }

    [Fact]
    public void A_level_that_unlocks_no_product_goes_on_to_the_prizes()
    {
        using var game = new FarmScreenGame();
        var balance = GameManager.instance!.balanceData!;
        // Takes the first level from 3 to 32 at which no product unlocks. The playerlevel
        // comparison rejects a level for which the balance data answers with the row of another
        // one.
        var quiet = Enumerable.Range(3, 30).First(l => balance.GetAllProductsInfo().All(p => p.UnlockLevel != l) && balance.GetLevelUpInfo(l).playerlevel == l);
        // Places the player one level below the quiet one, so that LevelUp lands exactly on it.
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = quiet - 1 });
        LevelUp(game);
        game.Host.Step(3);
        game.Host.AdvanceScaled(7f);
        var view = Screen(game);
        Assert.Empty(view.UnlockItems);
        // Compares enum values, so it relies on the states being declared in the order in which
        // they are played.
        Assert.True(view.CurrentState >= LevelUpView.States.CountPrize);
    }

    static ProductNewLevelView OpenNewLevel(FarmScreenGame game, string name, int level, BuildingType type)
    {
        // Init runs in the callback of OpenUIScene, because FindView can only return the view once
        // its scene is there.
        GuiManager.instance.OpenUIScene(GUIScenes.ProductNewLevelView, () => GuiManager.FindView<ProductNewLevelView>()!.Init(name, level, type));
        game.Host.Step(3);
        return game.Host.FindComponent<ProductNewLevelView>()!;
    }

    [Fact]
    public void A_merge_to_a_new_crop_level_announces_it_with_capacity_and_time_before_and_after()
    {
        using var game = new FarmScreenGame();
        var (a, b) = (FarmScreenGame.Land(0), FarmScreenGame.Land(1));
        var first = game.Plant("p1", 1, a.Row, a.Column);
        var second = game.Plant("p1", 1, b.Row, b.Column);
        game.Drag(first, second);
        game.Host.Step(4);

        // The test opens nothing itself; the merge has to bring up the announcement.
        var view = game.Host.FindComponent<ProductNewLevelView>();
        Assert.NotNull(view);
        var balance = GameManager.instance!.balanceData!;
        var (one, two) = (balance.GetProductInfo("p1", 1), balance.GetProductInfo("p1", 2));
        Assert.Equal((one.cap.ToString(), two.cap.ToString(), one.time.ToString(), two.time.ToString()),
            (view!._previousCapacity!.text, view._newCapacity!.text, view._previousCycleTime!.text, view._currentCycleTime!.text));
        // A crop uses the fixed before-and-after fields, while a building uses the list of rows,
        // so only one of the two containers may be on.
        Assert.True(view._productLevelDetailsContainer!.activeSelf);
        Assert.False(view._levelDetailsContainer!.activeSelf);
        Assert.Equal("p1_2", view._productImage!.sprite?.name);
    }

    [Fact]
    public void Level_one_and_a_locked_factory_product_show_no_comparison()
    {
        using var game = new FarmScreenGame();
        Assert.Empty(ProductNewLevelView.GetLevelDetails("p1", 1, BuildingType.None));
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 5 });
        // At player level 5 the factory lists two products. The same call at player level 9 gives
        // three rows in the scrolling test below, so the third is left out here because it is
        // still locked.
        Assert.Equal(["p13", "p14"], ProductNewLevelView.GetLevelDetails("b1", 2, BuildingType.Factory).Select(d => d.CurrentLevelInfo.name));
    }

    [Theory]
    [InlineData(5, 2, false)]
    [InlineData(9, 3, true)]
    public void Two_rows_stand_still_and_three_scroll_back_from_the_end_on_real_time(int playerLevel, int rows, bool scrolls)
    {
        using var game = new FarmScreenGame();
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = playerLevel });
        // With the scale at zero, scaled time stands still, so the scroll can only finish if it
        // runs on unscaled time.
        Time.timeScale = 0f;
        try
        {
            var view = OpenNewLevel(game, "b1", 2, BuildingType.Factory);
            Assert.Equal(rows, view.LevelDetailItems.Count);
            Assert.Equal(scrolls, view.IsScrolling);
            var scroll = view._levelDetailsScrollRect!;
            if (scrolls)
            {
                game.Host.Step(2);
                // A vertical position of 0 is the bottom of the list and 1 the top: the scroll
                // starts at the last row and returns to the first.
                Assert.Equal(0f, scroll.normalizedPosition.Y, 2);
            }
            game.Host.AdvanceUnscaled(0.45f + view.GetScrollAnimationDuration(rows) + 0.2f);
            Assert.False(view.IsScrolling);
            if (scrolls) Assert.Equal(1f, scroll.normalizedPosition.Y, 2);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_hen_farm_shows_the_pen_with_its_herd_for_the_new_level()
    {
        using var game = new FarmScreenGame();
        var view = OpenNewLevel(game, "b4", 3, BuildingType.AnimalFarm);
        var group = view._animalFarmCharacterGroup!;
        Assert.True(group.gameObject.activeSelf);
        Assert.Equal("animal_farm_base", view._productImage!.sprite?.name);
        // The sequence is compared in order: level 3 gives two hens followed by one chick.
        Assert.Equal(["Animal_hen", "Animal_hen", "Animal_chick"], group.ActiveAnimators.Select(a => a.gameObject.name));
    }

    [Fact]
    public void Escape_does_not_close_the_level_up_screen_until_its_exit_button_has_landed()
    {
        using var game = new FarmScreenGame();
        LevelUp(game);
        game.Host.Step(3);
        var view = Screen(game);
        // Escape is pressed during the count, when the close button is still locked, so the key
        // must be refused just as a tap would be.
        for (var i = 0; i < 100 && view.CurrentState != LevelUpView.States.CountPrize; i++) game.Host.AdvanceScaled(0.1f);
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(2);
        Assert.Equal(1, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));

        game.Host.AdvanceScaled(10f);
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(2);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)));
    }

    [Fact]
    public void Missing_references_of_the_new_level_screen_are_logged_and_the_screen_keeps_its_picture()
    {
        using var game = new FarmScreenGame();
        game.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 5 });
        // Level 1 has no comparison to show, so the screen opens without errors before its
        // references are taken away.
        var view = OpenNewLevel(game, "p1", 1, BuildingType.None);
        view._newCapacity = null;
        view._levelDetailsScrollRect = null;
        view._levelDetailsParent = null;

        view.Init("p1", 2, BuildingType.None);
        // Two references of the building list are gone, but one error is expected for this call:
        // the first missing one is reported and the rows are given up. The picture still changes
        // to b1_2.
        view.Init("b1", 2, BuildingType.Factory);

        var errors = game.Host.Log.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("_newCapacity", errors[0]);
        Assert.Contains("_levelDetailsScrollRect", errors[1]);
        Assert.Equal("b1_2", view._productImage!.sprite?.name);
    }

    /// <summary>
    /// Zero is a valid price. Negative, NaN and infinite values are refused, and so is 3e9, which
    /// is finite but above the largest int, 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(3.0, true)]
    [InlineData(0.0, true)]
    [InlineData(-1.0, false)]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(3e9, false)]
    public void A_server_gem_price_counts_only_when_it_is_a_chargeable_amount(double price, bool valid) =>
        Assert.Equal(valid, SkipTimeUtility.IsValidGemPrice(price));
}
