/*
 * Drives the crop panel through a headless farm game: a test plants crops, opens the panel with a
 * tap on the board, presses its buttons and then reads both the labels on screen and the player's
 * money. Open is the usual way in, and it hands back the live view whose fields the test inspects;
 * Loaded tells afterwards whether the panel's scene is still there. Scene changes need frames to
 * pass, so taps that open or close something are followed by Host.Step before anything is checked.
 * The pure calculations (time left, bar length, gem rounding, line target) are tested without a
 * game.
 */
using Economy;
using Engine;
using Engine.UI;
using static Game.Tests.FarmScreen.FarmScreenGame;

namespace Game.Tests.FarmScreen;

public class ProductPanelTests
{
    /// <summary>Taps the crop on the board, as a player opens its panel.</summary>
    static ProductViewUI Open(FarmScreenGame game, ProductModel product)
    {
        // The tap goes through the host's click handling rather than a direct call, and three
        // frames are stepped so that the panel is there to be found. The Same check catches a
        // panel that shows some other crop.
        game.Host.Click(game.VisualOf(product).gameObject);
        game.Host.Step(3);
        var view = game.Host.FindComponent<ProductViewUI>();
        Assert.NotNull(view);
        Assert.Same(product, view.Product);
        return view;
    }

    /// <summary>
    /// Counts the panel's loaded scenes: 1 while it is open, 0 once it has closed.
    /// </summary>
    static int Loaded() => FarmScreenGameScenes.Loaded(nameof(GUIScenes.ProductView));

    /// <summary>
    /// Expected wording comes from the lookup by key that AlertView offers, so an assertion built
    /// on it does not depend on which language table is loaded.
    /// </summary>
    static string Text(string key, params object[] args) => AlertView.GetLocalizedString(key, args);

    /// <summary>
    /// For a planted crop the time left is the time till full, cut off at 0, and the total is
    /// capacity x time but at least 1: 3 x 10 = 30. For a seed the time left is its timer, and the
    /// total is the larger of growing time and timer: 60 against 40 gives 60, 60 against 90 gives
    /// 90, so the bar is not shorter than what it has to show.
    /// </summary>
    [Theory]
    // planted, till full, timer, capacity, time, grow -> remaining, total
    [InlineData(true, 25, 5, 3, 10, 0, 25, 30)]
    [InlineData(true, -4, 6, 3, 10, 0, 0, 30)]   // full stock: nothing left to wait for
    [InlineData(true, 0, 0, 0, 0, 0, 0, 1)]      // never a bar of length 0
    [InlineData(false, 0, 40, 3, 10, 60, 40, 60)]
    [InlineData(false, 0, 90, 3, 10, 60, 90, 90)] // a seed stored with more time than its row grows
    public void The_time_left_and_the_bars_length(bool planted, int tillFull, int timer, int cap, int time, int grow, int remaining, int total)
    {
        Assert.Equal(remaining, ProductViewUI.RemainingTime(planted, tillFull, timer));
        Assert.Equal(total, ProductViewUI.TotalTime(planted, cap, time, grow, timer));
    }

    /// <summary>
    /// A fraction costs a full gem (2.3 becomes 3), while a whole price stays as it is and 0 stays
    /// free.
    /// </summary>
    [Theory]
    [InlineData(2.3, 3)]
    [InlineData(2.0, 2)]
    [InlineData(0.0, 0)]
    public void A_confirmed_price_is_paid_in_whole_gems_rounded_up(double asked, int paid) =>
        Assert.Equal(paid, new SkipTimeResponse { GemNeeded = asked }.GemsToPay());

    [Fact]
    public void A_full_stock_hides_the_countdown_and_the_speed_up_until_a_unit_is_taken()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 2, 2, Mid);
        // Fills the stock before the panel opens, so the first checks see the state in which there
        // is nothing to wait for.
        crop.ForceGenerateAll();
        var view = Open(game, crop);

        Assert.Equal(Text("p1"), view._productName!.text);
        Assert.Equal(Text("level_label", 2), view._productLevel!.text);
        // Level-2 wheat holds 3 and makes one every 13 s.
        Assert.Equal("3 / 3", view._productCount!.text);
        Assert.False(view._productionTime!.gameObject.activeSelf);
        Assert.False(view._productionTimeSlider!.gameObject.activeSelf);
        Assert.False(view._accelerateButton!.gameObject.activeSelf);

        // Taking one unit has to bring the countdown back in the panel that is already open.
        // ResetTimer restarts the unit at its full 13 s, and 1.05 s of game time takes one whole
        // second off, leaving 12; the extra 0.05 keeps the check clear of the exact second
        // boundary.
        crop.SetCurrentAmount(2);
        crop.ResetTimer();
        game.Host.AdvanceScaled(1.05f);

        Assert.Equal("2 / 3", view._productCount.text);
        Assert.True(view._productionTime.gameObject.activeSelf);
        Assert.True(view._accelerateButton.gameObject.activeSelf);
        // 12 s to the third unit, on a bar of 3 x 13 s.
        Assert.Equal(39f, view._productionTimeSlider.maxValue);
        // The bar shows time gone by, not time left: 39 - 12 = 27.
        Assert.Equal(27f, view._productionTimeSlider.value);
        // Reads 00 : 12 in Persian digits. The U+200E marks at both ends are part of the text and
        // keep it running left to right, so they must match too.
        Assert.Equal("\u200E۰۰ : ۱۲\u200E", view._productionTime.text);
    }

    /// <summary>
    /// Levels within the line are their own target; a level beyond an end is pulled back to it, so
    /// 9 gives 6 and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(9, 6)]
    [InlineData(0, 1)]
    public void The_line_centres_the_current_level_beyond_the_first_two(int level, int target) =>
        Assert.Equal(target, ProductViewUI.LineTarget(level, ProductViewScene.LevelImages));

    /// <summary>
    /// Level 2 stands near the start, so the line stays at position 0; level 5 has to be scrolled
    /// to.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(5, true)]
    public void The_line_of_levels_shows_the_reached_levels_in_colour_and_glides_to_the_current_one(int level, bool moves)
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", level, 2, Mid);
        var view = Open(game, crop);
        // The glide runs on unscaled time, and 0.6 s is long enough for it to have come to rest
        // before the position is read.
        game.Host.AdvanceUnscaled(0.6f);

        var images = view._productsImage!;
        for (var i = 0; i < images.Length; i++)
        {
            // Pictures are named from 1 while the array counts from 0, so images[0] carries p1_1.
            Assert.Equal($"p1_{i + 1}", images[i]!.sprite?.name);
            // Levels not reached yet are tinted black. At level 2, images 0 and 1 are white and
            // the rest are black.
            Assert.Equal(i < level ? Color.white : Color.black, images[i]!.color);
        }
        var line = view._productLineScrollRect!;
        // The expected position is worked out from the line's actual layout instead of a fixed
        // number, so it follows a change in picture size. The child index is one less than the
        // level.
        var centred = HorizontalScrollRectUtility.GetCenteredNormalizedPosition(line, (RectTransform)line.content!.GetChild(level - 1));
        Assert.Equal(moves ? centred : 0f, line.horizontalNormalizedPosition, 3);
        // Makes sure the gliding case proves something: were the centred position near 0, a line
        // that had not moved would pass as well.
        if (moves) Assert.True(centred > 0.1f);
    }

    [Fact]
    public void A_seed_shows_its_picture_and_the_grow_caption_and_turns_into_the_line_once_planted()
    {
        using var game = new FarmScreenGame();
        var seed = game.Plant("p1", 1, 2, Mid, grown: false);
        var view = Open(game, seed);

        Assert.True(view._productSeedModeParent!.activeSelf);
        Assert.False(view._productLineParent!.activeSelf);
        Assert.False(view._productCount!.gameObject.activeSelf);
        Assert.Equal(Text("accelerate_product_rightnow"), view._accelerateLabel!.text);
        Assert.Equal("p1", view._productSeedModeImage!.sprite?.name);
        // A seed has no stock to fill, so the time left is simply its own timer.
        Assert.Equal(seed.Timer, view.GetRemainingProductionTime());

        // No frame is stepped before the checks below, so the open panel has to switch from seed
        // to line within this call, not at some later update.
        seed.ForcePlant();

        Assert.True(view._productLineParent.activeSelf);
        Assert.False(view._productSeedModeParent.activeSelf);
        Assert.True(view._productCount.gameObject.activeSelf);
        Assert.Equal(Text("accelerate_fillIt"), view._accelerateLabel.text);
    }

    [Fact]
    public void A_leaf_seed_shows_its_picture_and_description_and_is_removed_for_nothing()
    {
        using var game = new FarmScreenGame();
        // The delete button's wording is compared with literal Persian text below, which needs the
        // real language table.
        Game.Tests.Presentation.PresentationFixture.LoadLocalization();
        var leaf = game.Plant(ProductModel.LeafSeedName, 1, 2, Mid);
        leaf.SetIfOnlyASeed(true);
        var view = Open(game, leaf);

        // The two modes exclude each other: a leaf seed hides the whole product part and shows its
        // own.
        Assert.False(view._productMode!.activeSelf);
        Assert.True(view._leafMode!.activeSelf);
        Assert.Equal("leaf_description1", view._leadDescription!.localizationKey);
        Assert.Equal(Text("leaf_description1"), view._leadDescription.GetComponent<RtlText>()!.text);
        Assert.Equal($"{ProductModel.LeafSeedName}_1", view._leafImage!.sprite?.name);

        // Read before the deletion, so that the check at the end shows that no money moved. The
        // leaf is the one thing planted here and still may go, unlike a farm's last crop, which
        // the panel refuses to sell.
        var cash = game.Player.Cash;
        game.Host.Click(view._deleteButton!.gameObject);
        game.Host.Step(3);
        // A leaf seed has no price: the sale names none, rather than a price of 0.
        Assert.Equal("حذف، بدون پول", game.Host.FindComponent<AlertView>()!._oklabel!.text);
        game.Host.Click("OkButton");
        game.Host.Step(3);
        Assert.Equal(cash, game.Player.Cash);
        Assert.True(game.Field(2, Mid).IsEmpty);
    }

    [Fact]
    public void Selling_pays_once_however_fast_OK_is_pressed_and_closes_the_panel()
    {
        using var game = new FarmScreenGame();
        Game.Tests.Presentation.PresentationFixture.LoadLocalization();
        var crop = game.Plant("p2", 3, 2, Mid);
        // A second crop has to stand on the farm, or the rule that keeps the last crop would
        // refuse the sale.
        game.Plant("p1", 1, 2, Mid + 1);
        var view = Open(game, crop);
        var cash = game.Player.Cash;

        game.Host.Click(view._deleteButton!.gameObject);
        game.Host.Step(3);
        var alert = game.Host.FindComponent<AlertView>()!;
        // Carrot costs 15 on the shelf: at level 3 it sells for 15 x 2^2 / 4, in cash, shown by its icon.
        Assert.Equal("فروش به قیمت ۱۵ \u2066<sprite index=1/>\u2069", alert._oklabel!.text);
        // The label names its icon by index alone, so the picture at index 1 is checked as well; a
        // reordered list would show the wrong currency beside the right number.
        Assert.Equal("currency_sheet_1", TextGraphic.defaultInlineSprites?[1].name);
        Assert.Equal(HorizontalWrapMode.Overflow, alert._oklabel.horizontalOverflow); // one line, icon included
        // OK is invoked twice with no frame between, before the alert has had time to go away. The
        // second press must find the sale already made, so the cash rises by 15 and not by 30.
        alert._okButton!.onClick.Invoke();
        alert._okButton.onClick.Invoke();
        game.Host.Step(3);

        Assert.Equal(cash + 15, game.Player.Cash);
        Assert.Equal(0, Loaded());
        Assert.Empty(EngineObject.FindObjectsByType<AlertView>());
        Assert.True(game.Field(2, Mid).IsEmpty);
    }

    [Fact]
    public void The_panel_keeps_the_farms_last_crop_as_the_bin_does_and_sells_it_once_another_stands()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 2, 2, Mid);
        var view = Open(game, crop);
        var cash = game.Player.Cash;

        // With a single crop on the farm, the delete button leads to a refusal instead of a price.
        game.Host.Click(view._deleteButton!.gameObject);
        game.Host.Step(3);
        var alert = game.Host.FindComponent<AlertView>()!;
        Assert.Equal(Text("cant_empty_farm_header"), alert._alertHeader!.text);
        Assert.Equal(Text("cant_empty_farm_body"), alert._alertBody!.text);
        game.Host.Click("OkButton");
        game.Host.Step(3);
        // After the refusal the crop, the cash and the panel are as they were. The panel staying
        // open matters here, because the second attempt below uses the same view.
        Assert.Same(crop, game.Field(2, Mid).CurrentPlaceableObject);
        Assert.Equal(cash, game.Player.Cash);
        Assert.Equal(1, Loaded());

        // Another crop lifts the rule, and the same button now leads to a sale.
        game.Plant("p2", 1, 2, Mid + 1);
        game.Host.Click(view._deleteButton.gameObject);
        game.Host.Step(3);
        game.Host.Click("OkButton");
        game.Host.Step(3);
        Assert.True(game.Field(2, Mid).IsEmpty);
        Assert.Equal(cash + 5, game.Player.Cash); // 10 x 2 / 4
    }

    [Fact]
    public void Finishing_now_charges_the_confirmed_price_and_fills_the_stock_or_grows_the_seed()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        // An empty stock gives the countdown some time to run, and with it a price above 0.
        crop.SetCurrentAmount(0);
        var seed = game.Plant("p1", 1, 2, Mid + 1, grown: false);
        var gems = game.Player.Gem;

        var view = Open(game, crop);
        // The price depends on the seconds left, so it is worked out right after opening, before
        // more frames can shorten the wait.
        var price = GameManager.instance!.balanceData!.GetGemCount(view.GetRemainingProductionTime());
        Assert.True(price > 0);
        // The button names the price its confirmation asks.
        Assert.Equal(price.ToString(), view._acceleratePrice!.text);
        game.Host.Click(view._accelerateButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(price, game.Host.FindComponent<HardCurrencyConfirmationViewUI>()!.RequiredGem);
        game.Host.Click("PayButton");
        game.Host.Step(3);
        Assert.Equal(gems - price, game.Player.Gem);
        Assert.Equal(crop.capacity, crop.currentProductAmount);
        // Paying filled the stock, so there is nothing left to speed up and the button goes.
        Assert.False(view._accelerateButton.gameObject.activeSelf);

        // The first panel is closed before the seed's is opened, so that Open finds the seed's
        // view and not the crop's.
        game.Host.Click("CloseButton");
        game.Host.Step(3);
        view = Open(game, seed);
        view.CompleteProductionWithoutPayment();
        Assert.True(seed.IsMade);
        // Still the balance left by the first purchase: growing the seed this way took no gems.
        Assert.Equal(gems - price, game.Player.Gem);
    }

    [Fact]
    public void Finishing_now_pays_nothing_when_short_or_when_the_timer_ends_while_the_price_is_shown()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.SetCurrentAmount(0);
        var view = Open(game, crop);

        // Short of gems: the panel's own check refuses with the not-enough alert.
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, -(int)game.Player.Gem);
        // Called directly, without the confirmation screen, so the refusal can come from nowhere
        // but the panel. With 0 gems against a price of 3, the stock stays at 0.
        view.AccelerateProduction(3);
        game.Host.Step(3);
        Assert.Equal(0, crop.currentProductAmount);
        Assert.Equal(Text("notenoughgemheader"), game.Host.FindComponent<AlertView>()!._alertHeader!.text);
        game.Host.Click("OkButton");
        game.Host.Step(3);

        // The stock fills by itself while the player reads the price: nothing is charged.
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, 40);
        game.Host.Click(view._accelerateButton!.gameObject);
        game.Host.Step(3);
        // Filled after the price is on screen and before Pay is pressed, so the payment has to
        // look at the crop again rather than rely on what was true when the button was tapped.
        crop.ForceGenerateAll();
        game.Host.Click("PayButton");
        game.Host.Step(3);
        Assert.Equal(40, game.Player.Gem);
        // The confirmation closes although nothing was bought, so the player is not left facing an
        // outdated price.
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.HardCurrencyConfirmationView)));
    }

    /// <summary>
    /// Escape and Outside are turned into gestures by their names, so they must be spelled as in
    /// the Gesture enum. CloseButton is pressed by its object name instead.
    /// </summary>
    public enum Way { CloseButton, Escape, Outside }

    [Theory]
    [InlineData(Way.CloseButton, false, true)]
    [InlineData(Way.Escape, false, true)]
    [InlineData(Way.Outside, false, true)]
    [InlineData(Way.Escape, true, false)]
    [InlineData(Way.Outside, true, false)]
    public void The_panel_closes_by_its_button_Escape_or_a_tap_outside_but_not_while_locked(Way way, bool locked, bool closes)
    {
        using var game = new FarmScreenGame();
        var view = Open(game, game.Plant("p1", 1, 2, Mid));
        // Set after the panel is open. A locked panel must survive the gesture, which leaves its
        // scene count at 1.
        view.SetCloseInteractionLocked(locked);

        if (way == Way.CloseButton) game.Host.Click("CloseButton");
        else Game.Tests.Presentation.Gestures.Do(game.Host, Enum.Parse<Game.Tests.Presentation.Gesture>(way.ToString()));
        game.Host.Step(3);

        Assert.Equal(closes ? 0 : 1, Loaded());
    }

    [Fact]
    public void The_test_upgrade_shows_and_works_only_in_the_authors_test_mode()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        var view = Open(game, crop);
        Assert.False(view._testUpgrade!.gameObject.activeSelf);
        game.Host.Click("CloseButton");
        game.Host.Step(3);

        // The farm screen's own tool, switched on as --authors would.
        var tool = DesignTestTool.instance!;
        tool.IsinTestProccess = true;
        // The panel is opened anew after the mode is switched on, and the button is then there.
        view = Open(game, crop);
        Assert.True(view._testUpgrade!.gameObject.activeSelf);
        game.Host.Click(view._testUpgrade.gameObject);
        Assert.Equal(2, crop.GetLevel());

        // The mode goes off while the panel still shows the button. Invoking onClick directly gets
        // past any hiding, so the handler itself has to check the mode: the level stays at 2.
        tool.IsinTestProccess = false;
        view._testUpgrade.onClick.Invoke();
        Assert.Equal(2, crop.GetLevel());
    }

    [Fact]
    public void A_panel_scene_without_its_count_time_and_bar_finds_or_builds_them()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.SetCurrentAmount(0);
        // New objects go into the active scene, so the panel is built in one that carries the name
        // of the real panel scene.
        SceneManager.SetActiveScene(SceneManager.CreateScene(nameof(GUIScenes.ProductView)));
        var root = new GameObject("Panel", typeof(RectTransform));
        // Kept inactive while it is put together, so the view does not wake before _productMode is
        // set. Activating it earlier would let it look for its parts with no parent to search.
        root.SetActive(false);
        var mode = new GameObject("ProductMode", typeof(RectTransform));
        mode.transform.SetParent(root.transform, false);
        // The three parts are missing in different ways: the count has a plain Text, the time is
        // an object without any text component, and the bar does not exist at all.
        var count = new GameObject("ProductCount", typeof(RectTransform), typeof(Text));
        count.transform.SetParent(mode.transform, false);
        count.GetComponent<Text>()!.fontSize = 30;
        var time = new GameObject("ProductionTime", typeof(RectTransform));
        time.transform.SetParent(mode.transform, false);
        var view = root.AddComponent<ProductViewUI>();
        view._productMode = mode;
        root.SetActive(true);

        view.Init(crop);

        // The plain Text is replaced by an RtlText on the same object, which takes over the font
        // size of 30. The old component is switched off, or the count would be drawn twice.
        Assert.Same(count.GetComponent<RtlText>(), view._productCount);
        Assert.Equal(30, view._productCount!.fontSize);
        Assert.False(count.GetComponent<Text>()!.enabled);
        Assert.Equal("0 / 2", view._productCount.text);
        Assert.Same(time.GetComponent<RtlText>(), view._productionTime);
        var bar = view._productionTimeSlider!;
        Assert.Equal("ProductionTimeSlider", bar.name);
        Assert.Same(mode.transform, bar.transform.parent);
        Assert.Equal(new Vector2(0.2f, 0.12f), ((RectTransform)bar.transform).anchorMin);
        // The bar displays progress, so a player must not be able to drag it.
        Assert.False(bar.interactable);
        Assert.Equal(30f, bar.maxValue); // level-1 wheat: 2 x 15 s
    }
}
