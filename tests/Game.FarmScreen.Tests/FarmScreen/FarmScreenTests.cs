/*
 * Drives the running farm screen with simulated taps, drags and pans, and compares what is shown
 * with the model behind it. The classes cover buying land, harvesting with the basket, objects
 * keeping to their fields, scrolling at the screen edge, the frame rate, the header and the icons
 * flown for rewards. Each test owns a FarmScreenGame, whose Host moves the pointer and steps time.
 * A drag is built in order: move onto the target, press, move in small steps, release. The collect
 * flag and the target frame rate are static, so tests read them without going through an object.
 */
using Economy;
using Engine;
using Engine.UI;
using static Game.Tests.FarmScreen.FarmScreenGame;

namespace Game.Tests.FarmScreen;

public class FieldBuyingTests
{
    [Fact]
    public void Two_taps_on_a_field_on_sale_buy_it_and_offer_its_neighbours()
    {
        using var game = new FarmScreenGame();
        var field = game.Field(1, Mid - 2);
        var tile = game.TileOf(1, Mid - 2);
        var cash = game.Player.Cash;
        Assert.Equal(FieldType.Saleable, field.Type);
        // This field lies two columns from the land, so it is not on offer until the lot between
        // them is bought.
        Assert.Equal(FieldType.Bare, game.Field(1, Mid - 3).Type);
        var price = field.Price.Item2;
        Assert.Equal(price.ToString(), tile.GetComponentInChildren<CurrencyView>()!._rtl_amount!.text);

        var visual = tile.GetComponent<FieldVisual>()!;
        var label = visual._currencyView!.transform;
        // Taken before the first tap, so both the lift and the exact return can be measured
        // against it.
        var rest = label.localPosition;
        Assert.False(visual.IsShowingBuyHint);

        // The first tap only asks for confirmation: the picture and the price label change, but
        // the cash must not.
        game.Host.Click(tile);
        Assert.True(field.InConfirm);
        Assert.Equal("Saleable_2", tile.GetComponent<Image>()!.sprite!.name);
        Assert.Equal(cash, game.Player.Cash);
        // The price lifts and pulses: the next tap buys.
        Assert.True(visual.IsShowingBuyHint);
        Assert.True(label.localPosition.Y > rest.Y);
        game.Host.AdvanceScaled(0.3f);
        Assert.True(label.localScale.X > 1.01f);

        // The second tap buys. The price is taken once, the header follows, the hint ends with its
        // label back at rest, and the price text is emptied because the field is no longer for
        // sale.
        game.Host.Click(tile);
        Assert.False(visual.IsShowingBuyHint);
        Assert.Equal(rest, label.localPosition);
        Assert.Equal(FieldType.Cultivable, field.Type);
        Assert.Equal(cash - price, game.Player.Cash);
        Assert.Equal((cash - price).ToString(), game.Header._cashText!.text);
        Assert.Equal("", tile.GetComponentInChildren<CurrencyView>()!._rtl_amount!.text);
        Assert.Equal(FieldType.Saleable, game.Field(1, Mid - 3).Type);
        // Before the purchase this field touched the land only at a corner, which does not put a
        // lot on sale.
        Assert.Equal(FieldType.Saleable, game.Field(0, Mid - 2).Type);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void A_tap_on_farm_land_changes_its_look_without_an_error()
    {
        using var game = new FarmScreenGame();
        var tile = game.TileOf(2, Mid);
        // Twelve taps in a row go through many changes of look. Each must end on a cultivable
        // picture, and a missing sprite gives null, which fails the check.
        for (var i = 0; i < 12; i++)
        {
            game.Host.Click(tile);
            Assert.StartsWith("Cultivable_", tile.GetComponent<Image>()!.sprite?.name);
        }
        Assert.Empty(game.Host.Log.Errors);
    }
}

/// <summary>
/// Harvesting works by dragging the basket: crops it passes are collected while
/// DragHandler.collectEnable is true. The flag is static and would outlive the drag, so these tests
/// check that a release or a switched-off basket clears it.
/// </summary>
public class HarvestTests
{
    [Fact]
    public void Sweeping_the_basket_over_a_ripe_crop_fills_the_warehouse_and_flies_the_crop_to_its_button()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.ForceGenerateAll();
        // A level 1 p1 crop is full at 2 units, the number expected in the warehouse below.
        Assert.Equal(2, crop.currentProductAmount);
        var warehouseButton = game.Host.Get("WarehouseButton");

        game.Host.Drag(game.Host.Get("BasketButton"), game.Screen(game.VisualOf(crop).Position), 20);
        // The units are credited by the end of the drag, before the icons have flown; the flight
        // is only for show.
        Assert.Equal(2, game.Player.GetProductCountInWarehouse("p1"));
        Assert.Equal(0, crop.currentProductAmount);
        Assert.False(DragHandler.collectEnable);

        game.Host.AdvanceUnscaled(0.1f);
        var flying = EngineObject.FindObjectsByType<FlyingThing>().Where(f => f.gameObject.activeSelf).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, f => Assert.Equal(FlyingThingsType.product, f._thingType));
        // Kept by reference, because the icon is switched off when it lands and a search for
        // active ones would no longer find it. Its transform still holds the landing place.
        var landing = flying[0];

        game.Host.AdvanceUnscaled(1f);
        Assert.False(landing.gameObject.activeSelf);
        Assert.True(Vector3.Distance(landing.transform.position, warehouseButton.transform.position) < 0.01f);
    }

    [Fact]
    public void A_quick_four_point_swipe_harvests_every_crop_of_the_row_it_crosses()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        // Three crops side by side, each filled to 2 units, make the 6 expected in the warehouse.
        var row = Enumerable.Range(Mid - 1, 3).Select(column => game.Plant("p1", 1, 2, column)).ToList();
        row.ForEach(crop => crop.ForceGenerateAll());
        // Both points lie one column beyond the crops, so neither end of the swipe touches one.
        var left = game.Screen(game.Field(2, Mid - 2).Position);
        var right = game.Screen(game.Field(2, Mid + 2).Position);

        // Each move lands between the crops or beyond them, one frame apart.
        host.MovePointer(host.ScreenPointOf(host.Get("BasketButton")));
        host.PointerDown();
        host.MovePointer(left + new Vector2(0, 200));
        host.MovePointer(left);
        // This single move jumps over all three crops in one frame. Collecting only under the
        // pointer's new position would miss them, so the path between two positions has to count.
        host.MovePointer(right);
        host.MovePointer(right + new Vector2(0, 200));
        host.PointerUp();

        Assert.All(row, crop => Assert.Equal(0, crop.currentProductAmount));
        Assert.Equal(6, game.Player.GetProductCountInWarehouse("p1"));
        Assert.False(DragHandler.collectEnable);
    }

    /// <summary>
    /// The angle is the speed times 0.009, with the sign turned and held within 18 degrees. 1,000
    /// px/s gives -9, 5,000 would give -45 and stops at -18, and -1,500 to the left gives 13.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1000f, -9f)]
    [InlineData(2000f, -18f)]
    [InlineData(5000f, -18f)]
    [InlineData(-1500f, 13.5f)]
    public void The_basket_tilts_by_the_fingers_speed_up_to_its_limit(float pixelsPerSecond, float degrees)
    {
        Assert.Equal(degrees, CollectButton.SwingTarget(pixelsPerSecond, 0.009f, 18f), 3);
        // Ties the table to the real basket: if the component's default sensitivity changed, the
        // cases above would no longer describe it.
        Assert.Equal(0.009f, new GameObject("Basket").AddComponent<CollectButton>()._dragSwingSensitivity);
    }

    [Fact]
    public void A_steady_fast_drag_to_the_right_swings_the_basket_clockwise_to_its_limit_and_no_further()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        var basket = host.Get("BasketButton").GetComponent<CollectButton>()!;
        var from = host.ScreenPointOf(basket.gameObject) + new Vector2(-300, 0);
        host.MovePointer(host.ScreenPointOf(basket.gameObject));
        host.PointerDown();
        // The quick jump to the starting point swings the basket too, so angles are recorded only
        // from the steady run that follows.
        host.MovePointer(from);
        var angles = new List<float>();
        // 40 px a frame at 60 frames a second: 2,400 px/s.
        for (var i = 1; i <= 30; i++)
        {
            host.MovePointer(from + new Vector2(40 * i, 0));
            angles.Add(basket.SwingAngle);
        }
        host.PointerUp();
        // 2,400 px/s times 0.009 is 21.6 degrees, beyond the limit of 18. The basket needs time to
        // swing, so passing 12 is enough here, while 18 must never be exceeded.
        Assert.True(angles.Min() < -12f, $"tilted only to {angles.Min()}");
        Assert.True(angles.Min() >= -18f);
        Assert.Equal(0f, basket.SwingAngle);
    }

    [Fact]
    public void The_basket_collects_nothing_once_it_is_let_go()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.ForceGenerateAll();
        // The drag ends, released, near a corner of the screen and away from the crop. The move
        // that follows has no button down and so must collect nothing.
        game.Host.Drag(game.Host.Get("BasketButton"), new Vector2(20, 20), 5);
        game.Host.MovePointer(game.Screen(game.VisualOf(crop).Position));
        Assert.Equal(2, crop.currentProductAmount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_basket_sparkles_behind_it_only_while_double_harvest_is_on(bool doubleHarvest)
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        if (doubleHarvest) game.Player.CollectDoubleActivated(false);
        var trail = host.FindComponent<BasketTrail>()!;
        var from = host.ScreenPointOf(host.Get("BasketButton"));
        host.MovePointer(from);
        host.PointerDown();
        var shown = 0;
        for (var i = 1; i <= 20; i++)
        {
            host.MovePointer(from + new Vector2(8 * i, -25 * i));
            // Sparks come and go during the drag, so the peak number alive at one time is kept
            // rather than the last count.
            shown = Math.Max(shown, trail._sparks.Count(s => s!.gameObject.activeSelf));
        }
        Assert.Equal(doubleHarvest, trail.emitting);
        Assert.Equal(doubleHarvest, shown > 3);
        // The release must stop the trail and also hide sparks that have not yet faded.
        host.PointerUp();
        Assert.False(trail.emitting);
        Assert.All(trail._sparks, s => Assert.False(s!.gameObject.activeSelf));
    }

    [Fact]
    public void A_basket_switched_off_mid_drag_stops_the_swipe_collect()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.ForceGenerateAll();
        var basket = host.Get("BasketButton");
        var from = host.ScreenPointOf(basket);
        host.MovePointer(from);
        host.PointerDown();
        // Five small moves make the press a drag, which the flag checked next confirms; without
        // that the rest would prove nothing.
        for (var i = 1; i <= 5; i++) host.MovePointer(from + new Vector2(0, -20 * i));
        Assert.True(DragHandler.collectEnable);

        // The pointer is still down when the basket goes, so clearing the flag cannot wait for a
        // release. The move over the ripe crop then has to leave both units in place.
        basket.SetActive(false);
        Assert.False(DragHandler.collectEnable);
        host.MovePointer(game.Screen(game.VisualOf(crop).Position));
        host.PointerUp();
        Assert.Equal(2, crop.currentProductAmount);
    }
}

/// <summary>
/// Placed objects hang under ProductsPanel and not under the tiles of their fields, so their
/// positions have to be kept in step with the board as it scrolls.
/// </summary>
public class ProductLayerTests
{
    [Fact]
    public void The_placed_objects_stay_on_their_fields_however_the_board_scrolls()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        var layer = game.Host.Get("ProductsPanel");
        Assert.NotNull(layer.GetComponent<ProductPanel>());
        Assert.Same(layer.transform, game.VisualOf(crop).transform.parent);
        // Reads both positions afresh at each call, so it can be used again after every scroll.
        float Gap() => Vector3.Distance(game.Field(2, Mid).Position, game.VisualOf(crop).Position);
        Assert.True(Gap() < 0.001f);

        foreach (var position in new[] { 0f, 1f, 0.3f })
        {
            game.Board.horizontalNormalizedPosition = position;
            game.Host.Step(1);
            Assert.True(Gap() < 0.001f, $"at {position} the crop is {Gap()} off its field");
        }

        // A finger pan, with its glide after the release.
        var from = game.Screen(game.Field(4, Mid + 3).Position);
        // The drag starts on a field away from the crop, so it pans the board instead of picking
        // the crop up. The gap is checked after the glide has run for 20 frames.
        game.Host.Drag(from, from + new Vector2(-300, 0), 6);
        game.Host.Step(20);
        Assert.True(Gap() < 0.001f, $"after a pan the crop is {Gap()} off its field");
    }
}

/// <summary>
/// These tests share one gesture: a crop is grabbed and led in six steps towards a point given as a
/// share of the screen's width. At 1 percent the board scrolls; at 12 percent, the border of the
/// zone, it does not.
/// </summary>
public class EdgeScrollingTests
{
    [Fact]
    public void Holding_a_dragged_crop_at_the_left_edge_scrolls_the_board_and_the_crop_stays_under_the_finger()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        var host = game.Host;
        var board = game.Board;
        var start = board.horizontalNormalizedPosition;
        var helper = EngineObject.FindObjectsByType<ScrollingHelper>().Single(h => h._direction == ScrollingHelper.Direction.left);

        var grab = game.Screen(game.VisualOf(crop).Position);
        host.MovePointer(grab);
        host.PointerDown();
        var edge = new Vector2(Screen.width * 0.01f, grab.Y);
        for (var i = 1; i <= 6; i++) host.MovePointer(Vector2.Lerp(grab, edge, i / 6f));
        // The crop need not sit exactly under the finger, so its offset is noted before the scroll
        // and must be the same within a pixel afterwards, although the board has moved beneath it.
        var grip = game.Screen(game.VisualOf(crop).Position) - edge;
        host.AdvanceScaled(0.3f);

        Assert.True(board.horizontalNormalizedPosition < start, "the board scrolled to the left");
        Assert.InRange(helper.CurrentSpeed, 1f, 1200f);
        var held = game.Screen(game.VisualOf(crop).Position) - edge;
        Assert.True(Vector2.Distance(grip, held) < 1f, $"the crop kept its place under the finger: {grip} then {held}");

        host.PointerUp();
        // Letting go has to stop the scroll at once, with no speed left to carry the board on.
        Assert.Equal(0f, helper.CurrentSpeed);
    }

    [Fact]
    public void The_moving_frame_rate_runs_while_a_crop_is_dragged_or_the_board_pans_and_the_still_one_otherwise()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        var build = new GameObject("Build");
        build.AddComponent<UniversalParameters>();
        build.AddComponent<DynamicFrameRate>();
        var (still, moving) = (UniversalParameters.instance!.targetFrameRateStill, UniversalParameters.instance.targetFrameRateMoving);
        // With equal rates the checks below could not tell moving from still.
        Assert.NotEqual(still, moving);
        Assert.Equal(moving, Application.targetFrameRate);   // from the start
        host.Step(2);
        Assert.Equal(still, Application.targetFrameRate);

        var crop = game.Plant("p1", 1, 2, Mid);
        var grab = game.Screen(game.VisualOf(crop).Position);
        host.MovePointer(grab);
        host.PointerDown();
        host.MovePointer(grab + new Vector2(40, 0));
        host.MovePointer(grab + new Vector2(80, 0));
        Assert.Equal(moving, Application.targetFrameRate);
        host.PointerUp();
        host.Step(2);
        Assert.Equal(still, Application.targetFrameRate);

        var board = game.Board;
        var before = board.horizontalNormalizedPosition;
        // Row 4 of the middle column is bare ground, so this drag pans the board and carries no
        // crop.
        var ground = host.ScreenPointOf(game.TileOf(4, Mid));
        host.MovePointer(ground);
        host.PointerDown();
        for (var i = 1; i <= 4; i++) host.MovePointer(ground - new Vector2(60 * i, 0));
        Assert.NotEqual(before, board.horizontalNormalizedPosition);
        Assert.Equal(moving, Application.targetFrameRate);
        host.PointerUp();
        // The moving rate has to last through the glide, so the still one is expected only after
        // it has run out.
        host.AdvanceScaled(6f);   // the pan's glide runs out
        Assert.Equal(still, Application.targetFrameRate);
    }

    [Fact]
    public void A_finger_at_the_edge_zone_border_or_without_a_drag_does_not_scroll()
    {
        using var game = new FarmScreenGame();
        var board = game.Board;
        var start = board.horizontalNormalizedPosition;
        var crop = game.Plant("p1", 1, 2, Mid);
        var host = game.Host;

        // The pointer is well inside the edge zone, but nothing is being dragged, so the position
        // must stay exactly as it was.
        host.MovePointer(new Vector2(Screen.width * 0.01f, Screen.height * 0.5f));
        host.AdvanceScaled(0.3f);
        Assert.Equal(start, board.horizontalNormalizedPosition);

        var grab = game.Screen(game.VisualOf(crop).Position);
        host.MovePointer(grab);
        host.PointerDown();
        var border = new Vector2(Screen.width * 0.12f, grab.Y);
        for (var i = 1; i <= 6; i++) host.MovePointer(Vector2.Lerp(grab, border, i / 6f));
        host.AdvanceScaled(0.3f);
        Assert.Equal(start, board.horizontalNormalizedPosition, 4);
        host.PointerUp();
    }
}

/// <summary>
/// The header follows the player's model: each test changes the model or taps the star, then reads
/// the texts, the slider or the place where icons land.
/// </summary>
public class HeaderTests
{
    [Fact]
    public void The_header_shows_currencies_and_level_as_they_change_and_the_experience_detail_for_a_while()
    {
        using var game = new FarmScreenGame();
        var header = game.Header;
        var player = game.Player;
        Assert.Equal(player.Cash.ToString(), header._cashText!.text);
        Assert.Equal(player.Coin.ToString(), header._coinText!.text);
        Assert.Equal(player.Gem.ToString(), header._gemText!.text);
        Assert.Equal("1", header._xpLevelDetail!.text);

        player.ChangeCurrencyValue(CurrencyType.Cash, 25);
        player.ChangeCurrencyValue(CurrencyType.Gem, -3);
        Assert.Equal(player.Cash.ToString(), header._cashText.text);
        Assert.Equal(player.Gem.ToString(), header._gemText.text);

        // One point short of the next level, so the bar is nearly full and the level still reads
        // 1.
        player.AddXp(player.MaxXp - 1);
        // The slider moves to its new value over time and is read only once it has arrived.
        game.Host.AdvanceScaled(0.6f);
        Assert.Equal(player.MaxXp - 1, header._xpSlider!.value, 3);

        game.Host.Click("DetailButton");
        Assert.Equal($"{player.Xp}/{player.MaxXp}", header._xpLevelDetail.text);
        // After 1.6 s the detail has given way to the level again.
        game.Host.AdvanceScaled(1.6f);
        Assert.Equal("1", header._xpLevelDetail.text);

        // The missing point raises the level, and the slider must take its maximum from the new
        // level's need.
        player.AddXp(1);
        Assert.Equal("2", header._xpLevelDetail.text);
        Assert.Equal(player.MaxXp, header._xpSlider.maxValue);
    }

    [Theory]
    // Read from the right as the player reads: the value first, then the experience the level needs.
    [InlineData(new int[0], "0/8", "۰/۸")]
    [InlineData(new[] { 8, 20, 12 }, "12/40", "۱۲/۴۰")]
    public void The_experience_detail_reads_value_first_and_fits_the_star(int[] gains, string text, string shown)
    {
        using var game = new FarmScreenGame();
        // The first level needs 8 and the next 20, so gains of 8, 20 and 12 leave 12 of the 40
        // that the third needs.
        foreach (var xp in gains) game.Player.AddXp(xp);
        game.Host.Step(3);
        // Levels gained above can open windows and dialogs over the screen, so they are closed
        // before the star is tapped.
        game.CloseLevelUps();
        game.SkipDialogs();
        game.Host.Click("DetailButton");

        var detail = game.Header._xpLevelDetail!;
        Assert.Equal(text, detail.text);
        // The text property keeps plain digits, while DisplayLines holds the line as drawn, with
        // Persian digits. A single entry also proves that it did not wrap.
        Assert.Equal([shown], detail.DisplayLines);
        // Fitted above the smallest size, so the whole text is inside the star's body.
        Assert.True(detail.fontSizeUsed > detail.resizeTextMinSize, $"size {detail.fontSizeUsed}");
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void Cash_flown_from_an_order_lands_on_the_cash_counter()
    {
        using var game = new FarmScreenGame();
        var flying = FlyingThingsManager.instance!;
        var counter = game.Header.CashDestination;
        flying.FlyingCash(40, 0f, 0f);
        game.Host.AdvanceUnscaled(1.2f);
        // Drops the depth, so only the place on the screen is compared.
        static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
        // Landed icons are inactive, so the search has to include those.
        var icons = EngineObject.FindObjectsByType<FlyingThing>(FindObjectsInactive.Include);
        var landed = icons.Where(f => Vector2.Distance(Flat(f.transform.position), Flat(counter.transform.position)) < 0.01f).ToList();
        // 40 cash launches 1 + 40 / 20 = 3 icons.
        Assert.Equal(3, landed.Count);
        Assert.All(icons, f => Assert.False(f.gameObject.activeSelf));
    }
}

public class FlyingIconCountTests
{
    public enum Kind { Coins, Cash, Gems, Harvest }

    /// <summary>
    /// The cash rows fit one icon plus one for every full 20: 19 gives 1, 20 gives 2 and 80 gives
    /// 5. Coins gain their fifth icon at 20 and stay at 5 even for 1,000. Gems fly one for one,
    /// with 12 held to 5, and a harvest of 12 shows 8.
    /// </summary>
    [Theory]
    [InlineData(Kind.Coins, 19, 4)]
    [InlineData(Kind.Coins, 20, 5)]
    [InlineData(Kind.Coins, 1000, 5)]
    [InlineData(Kind.Cash, 19, 1)]
    [InlineData(Kind.Cash, 20, 2)]
    [InlineData(Kind.Cash, 80, 5)]
    [InlineData(Kind.Gems, 3, 3)]
    [InlineData(Kind.Gems, 12, 5)]
    [InlineData(Kind.Harvest, 12, 8)]
    public void Each_reward_launches_its_number_of_icons(Kind kind, int amount, int icons)
    {
        using var game = new FarmScreenGame();
        var pool = EngineObject.FindObjectsByType<FlyingThing>(FindObjectsInactive.Include);
        // A flight of 30 s keeps every launched icon in the air, so the active ones can be counted
        // after 1.5 s without any having landed.
        foreach (var icon in pool) icon._animationTime = 30f;
        var flying = FlyingThingsManager.instance!;
        switch (kind)
        {
            case Kind.Coins: flying.FlyingCoins(amount, 0, 0); break;
            case Kind.Cash: flying.FlyingCash(amount, 0, 0); break;
            case Kind.Gems: flying.FlyingGems(amount, 0, 0, 1f); break;
            // A harvest goes through the building model's collect handler, while the other kinds
            // call the manager directly.
            case Kind.Harvest: new BuildingModel().OnCollectHappened("p1", amount, 1, 0f, 0f); break;
        }
        game.Host.AdvanceUnscaled(1.5f);
        Assert.Equal(icons, pool.Count(f => f.gameObject.activeSelf));
    }
}
