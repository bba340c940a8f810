/*
 * Plays the village screen from the outside: each test makes its own VillageScreenGame, acts on it
 * with clicks, taps, key presses and clock steps, then reads loaded scene counts, view fields and
 * the player's wallet. The plain constructor leaves the player inside the village, while tests
 * that pass enter: false first prepare businesses, video ads or a shop and then call Enter. Frames
 * are stepped between an action and its check wherever a scene must load or unload or a slide must
 * finish. Time.timeScale, TimeManager.Clock and GameLoader.Shop are static, so tests that set them
 * put them back at their end.
 */
using Economy;
using Engine;
using Engine.UI;

namespace Game.Tests.VillageScreen;

public class VillageScreenTests
{
    /// <summary>
    /// Scene name counted after a refused action: a count of 1 shows that the player was told, and
    /// exactly once.
    /// </summary>
    const string Alert = nameof(GUIScenes.AlertView);

    [Fact]
    public void Walking_into_the_village_takes_camera_listener_and_music_and_walking_back_gives_them_back()
    {
        using var game = new VillageScreenGame();
        // Loaded gives a count, not a yes or no, so comparing with 1 also catches a scene that was
        // opened twice.
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
        Assert.False(game.FarmCamera.enabled);
        Assert.True(game.VillageCamera.enabled);
        Assert.True(game.VillageCamera.GetComponent<AudioListener>()!.enabled);
        Assert.False(game.FarmCamera.GetComponent<AudioListener>()!.enabled);
        // Assert.Same compares references, so the music source must hold the very clip object that
        // AudioManager returns for the village.
        Assert.Same(AudioManager.Instance!.GetMusicClip(MusicType.Village), AudioManager.Instance._audioSource_Music!.clip);
        // The farm screen is seen through the farm camera, so it is neither drawn nor hit while the village is open.
        Assert.True(game.Host.Get(MainUIScene.Name).GetComponent<Canvas>()!.cameraSwitchedOff);
        // So are the farm's bonus leaves: none falls over the village.
        Assert.True(game.Host.FindComponent<LeafGenerator>()!.GetComponent<Canvas>()!.cameraSwitchedOff);

        var footer = game.Host.Get(MainUIScene.Name + "/Footer").transform;
        // The footer is compared with a marker object in the scene, not with fixed coordinates, so
        // the layout can move without touching the test. The 0.01 tolerance absorbs float error
        // left by the slide.
        Assert.True(Vector3.Distance(game.Host.Get(MainUIScene.Name + "/FooterOutOfScene").transform.position, footer.position) < 0.01f);

        // The farm scene stays loaded under the village, which is why the footer transform fetched
        // earlier can still be read after leaving.
        game.Leave();
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
        // The farm's footer slides back to its place.
        Assert.True(Vector3.Distance(game.Host.Get(MainUIScene.Name + "/FooterInScene").transform.position, footer.position) < 0.01f);
        Assert.True(game.FarmCamera.enabled);
        Assert.True(game.FarmCamera.GetComponent<AudioListener>()!.enabled);
        Assert.Same(AudioManager.Instance.GetMusicClip(MusicType.Farm), AudioManager.Instance._audioSource_Music!.clip);
        Assert.False(game.Host.Get(MainUIScene.Name).GetComponent<Canvas>()!.cameraSwitchedOff);
        Assert.False(game.Host.FindComponent<LeafGenerator>()!.GetComponent<Canvas>()!.cameraSwitchedOff);
        // Checked last so that it covers entering as well as leaving.
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// Each row leaves construction mode by another path: the toggle itself, leaving the village,
    /// or the scene being unloaded directly.
    /// </summary>
    [Theory]
    [InlineData("toggle")]
    [InlineData("close")]
    [InlineData("unload")]
    public void Construction_mode_slows_the_clock_to_a_tenth_and_every_way_out_restores_the_earlier_scale(string way)
    {
        using var game = new VillageScreenGame();
        // The starting scale is 0.5 rather than the usual 1, so an exit that simply writes 1
        // instead of the remembered value fails.
        Time.timeScale = 0.5f;
        game.Host.Click("ConstructionToggle");
        Assert.True(game.Screen!.IsConstructionModeOn);
        // The slowed scale is a fixed 0.1 and not a tenth of the current one, which would be 0.05
        // here.
        Assert.Equal(0.1f, Time.timeScale, 5);
        Assert.True(game.Host.Get("ConstructionBanner").activeInHierarchy);

        switch (way)
        {
            case "toggle": game.Host.Click("ConstructionToggle"); break;
            case "close": game.Leave(); break;
            case "unload":
                // Unloads the scene without going through the screen's own way out, so the scale
                // has to be restored by the teardown. The unload is asynchronous and gets three
                // frames to finish.
                SceneManager.UnloadSceneAsync(nameof(GUIScenes.Village));
                game.Host.Step(3);
                break;
        }
        Assert.Equal(0.5f, Time.timeScale, 5);
        // The scale is static and would otherwise carry 0.5 into whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Escape_ends_construction_mode_first_then_leaves_the_village()
    {
        using var game = new VillageScreenGame();
        game.Host.Click("ConstructionToggle");
        // The first Escape is used up by construction mode: the scale is back at 1 and the village
        // is still loaded. No frame is stepped by the test here, so the mode has to end within the
        // key press.
        game.Host.PressKey(KeyCode.Escape);
        Assert.False(game.Screen!.IsConstructionModeOn);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
        game.Host.PressKey(KeyCode.Escape);
        // Leaving is given a second of unscaled time, which passes whatever the time scale is, and
        // then a few frames for the scene to unload.
        game.Host.AdvanceUnscaled(1f);
        game.Host.Step(3);
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
    }

    [Fact]
    public void Time_away_in_construction_mode_is_credited_once_in_real_seconds()
    {
        using var game = new VillageScreenGame();
        var business = game.Built("bz1");
        game.Host.Step(2);
        // Read after two frames, so anything generated while the business settles in belongs to
        // the baseline.
        var before = business.CurrentGeneratedAmount;
        var start = DateTime.UtcNow;
        // A fixed clock keeps the real running time of the test out of the sum.
        TimeManager.Clock = () => start;
        game.Host.Click("ConstructionToggle");
        game.Host.Pause();
        // The absence is exactly three cycles long: with a GenerateTime of 20 seconds the clock
        // jumps by 60.
        TimeManager.Clock = () => start.AddSeconds(business.GenerateTime * 3);
        game.Host.Resume();
        game.Host.Step(3);
        // Expects exactly three cycles. Applying the mode's 0.1 scale to the absence would give
        // 0.3 of a cycle, and crediting it twice would give six.
        Assert.Equal(before + business.AmountPerCycle * 3, business.CurrentGeneratedAmount);
        // Removes the fixed clock, which is static and would otherwise outlive the test.
        TimeManager.Clock = null;
    }

    [Fact]
    public void In_construction_mode_a_built_business_opens_nothing_and_a_built_house_opens_its_panel()
    {
        using var game = new VillageScreenGame();
        game.Built("bz1");
        game.Host.Click("ConstructionToggle");
        // The camera is brought over the lot before the tap, because a tap is aimed at a point on
        // the screen.
        game.LookAt(game.BusinessSlot("bz1"));
        // Aims at the Tier1 child, the building itself, and not at the ground of the lot.
        game.Tap(game.BusinessSlot("bz1").transform.Find("Tier1")!.gameObject);
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.BusinessView)));
        game.LookAt(game.HouseSlot("h1"));
        game.Tap(game.HouseSlot("h1").gameObject);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.HouseView)));
        // The mode must not turn a tap on a finished house into an offer to build one, so the
        // construction panel is ruled out as well.
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.HouseConstructionView)));
        // The test never builds h1; the house is already there in the game it starts from, and 6
        // is the population its panel shows.
        Assert.Equal("6", game.View<HouseViewUI>()!._population!.text);
    }

    [Fact]
    public void A_house_being_built_opens_its_progress_panel_and_Escape_closes_a_popup_before_the_village()
    {
        using var game = new VillageScreenGame();
        var row = GameManager.instance!.balanceData!.GetHouseInfo("h3");
        // Gives exactly the price found in the balance data, so the test does not depend on the
        // amount.
        game.Give(row.currencyType, row.price);
        // Starts the house through the village model, without the construction panel; the frames
        // that follow let the slot on screen take up the new state.
        game.Village.CreateHouse("h3");
        game.Host.Step(2);
        game.LookAt(game.HouseSlot("h3"));
        game.Tap(game.HouseSlot("h3").gameObject);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.ConstructionVillageView)));
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.HouseView)));

        // One Escape closes one layer: the popup goes and the village beneath it stays loaded.
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(3);
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.ConstructionVillageView)));
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
    }

    [Fact]
    public void Building_a_house_pays_starts_the_site_and_ends_construction_mode_and_a_short_wallet_pays_nothing()
    {
        using var game = new VillageScreenGame();
        var row = GameManager.instance!.balanceData!.GetHouseInfo("h4");
        // Taken before any money is given. It serves both as the untouched balance after the
        // refusal and as the balance expected after paying.
        var cash = game.Player.Cash;
        game.Host.Click("ConstructionToggle");
        game.LookAt(game.HouseSlot("h4"));
        game.Tap(game.HouseSlot("h4").gameObject);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.HouseConstructionView)));
        // The tick is off because the wallet does not cover the price, yet the button can still be
        // pressed; the refusal comes as an alert.
        Assert.False(game.View<HouseConstructionViewUI>()!._priceTick!.activeSelf);

        game.Host.Click(game.View<HouseConstructionViewUI>()!._constructButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(1, VillageScreenGame.Loaded(Alert));
        Assert.Equal(cash, game.Player.Cash);
        Assert.Null(game.Village.GetHouse("h4"));
        // The panel stays open under the alert, so the player can try again without tapping the
        // lot a second time.
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.HouseConstructionView)));
        // Closes the alert alone: the construction panel is used again right after this.
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(2);

        game.Give(row.currencyType, row.price);
        game.Host.Click(game.View<HouseConstructionViewUI>()!._constructButton!.gameObject);
        game.Host.Step(3);
        // The gift equals the price, so paying once returns to the start: with 30 held and a price
        // of 200, 230 goes back to 30. Paying twice or not at all would show.
        Assert.Equal(cash, game.Player.Cash);
        Assert.True(game.HouseSlot("h4").IsUnderConstruction);
        Assert.True(game.HouseSlot("h4")._underConstructionView!.activeSelf);
        // Starting a site switches construction mode off by itself; the test does not press the
        // toggle again.
        Assert.False(game.Screen!.IsConstructionModeOn);
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.HouseConstructionView)));
    }

    [Fact]
    public void Building_a_business_without_the_population_alerts_and_pays_nothing_then_with_it_shows_the_site_and_collect_all()
    {
        using var game = new VillageScreenGame();
        var row = GameManager.instance!.balanceData!.GetBusinessInfo("bz4", 1);
        // The money is made sufficient first, so the missing population is the one thing that can
        // cause the refusal.
        game.Give(row.currencyType, row.price);
        // Read after the gift, unlike in the house test, so success is expected to leave this
        // amount less the price.
        var held = game.Player.Cash;
        // With no business in the village there is nothing to collect, so the button starts
        // hidden.
        Assert.False(game.Host.Get("CollectAllButton").activeSelf);
        game.Host.Click("ConstructionToggle");
        game.LookAt(game.BusinessSlot("bz4"));
        game.Tap(game.BusinessSlot("bz4").gameObject);
        var panel = game.View<BusinessConstructionViewUI>()!;
        // The two conditions have separate ticks: population is missing while the price is
        // covered.
        Assert.False(panel._neededPopulationTick!.activeSelf);
        Assert.True(panel._priceTick!.activeSelf);

        game.Host.Click(panel._constructButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(1, VillageScreenGame.Loaded(Alert));
        Assert.Equal(held, game.Player.Cash);
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(2);

        // Sets the population to exactly the number required, which must be enough: the limit is
        // inclusive.
        game.SetPopulation(row.populationNeeded);
        game.Host.Click(panel._constructButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(held - row.price, game.Player.Cash);
        Assert.True(game.BusinessSlot("bz4").IsUnderConstruction);
        // The button appears as soon as a business exists, although this one is still under
        // construction and has produced nothing.
        Assert.True(game.Host.Get("CollectAllButton").activeSelf);
        Assert.False(game.Screen!.IsConstructionModeOn);
        game.Host.AdvanceUnscaled(1f);
        // Compared without a tolerance: after a second of unscaled time the slide must have ended
        // exactly on its marker.
        Assert.Equal(game.Host.Get("CollectAllInScene").transform.position, game.Host.Get("CollectAllButton").transform.position);
    }

    [Fact]
    public void Upgrading_slides_the_preview_in_yes_upgrades_and_yes_without_coins_alerts_and_slides_back()
    {
        using var game = new VillageScreenGame();
        var business = game.Built("bz1");
        game.LookAt(game.BusinessSlot("bz1"));
        game.Tap(game.BusinessSlot("bz1").transform.Find("Tier1")!.gameObject);
        var panel = game.View<BusinessViewUI>()!;
        Assert.Equal(BusinessUpgradeAction.Level, panel.UpgradeAction);

        var next = business.GetUpgradeInfo();
        // Takes away all the coins the player holds, so the refusal below does not depend on how
        // much a new game starts with.
        game.Player.ChangeCurrencyValue(next.currencyType, -(int)game.Player.Coin);
        // This press only brings in the question and the preview of the next level; payment waits
        // for Yes.
        game.Host.Click(panel._upgradeButton!.gameObject);
        game.Host.AdvanceUnscaled(1f);
        Assert.True(panel.IsShowingUpgradeConfirmation);
        Assert.True(panel._arrows!.activeSelf);
        // The panel now shows the capacity of the next level, taken from the upgrade info, while
        // the business itself is still at level 1.
        Assert.Equal(next.capacity.ToString(), panel._capacity!.text);
        Assert.Equal(next.price.ToString(), panel._upgradeCostText!.text);

        game.Host.Click(panel._upgradeYesButton!.gameObject);
        game.Host.AdvanceUnscaled(1f);
        game.Host.Step(3);
        Assert.Equal(1, VillageScreenGame.Loaded(Alert));
        // A refused upgrade also withdraws the question, and the button is usable again, so the
        // same panel can be used for another try.
        Assert.False(panel.IsShowingUpgradeConfirmation);
        Assert.True(panel._upgradeButton!.interactable);
        Assert.Equal(1, business.Level);
        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(2);

        // The wallet is empty at this point, so it now holds exactly one upgrade.
        game.Give(next.currencyType, next.price);
        game.Host.Click(panel._upgradeButton!.gameObject);
        game.Host.AdvanceUnscaled(1f);
        // Escape answers No while the question is asked.
        game.Host.PressKey(KeyCode.Escape);
        game.Host.AdvanceUnscaled(1f);
        Assert.False(panel.IsShowingUpgradeConfirmation);
        // Escape was used up by the question, so the panel behind it remains open.
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.BusinessView)));
        game.Host.Click(panel._upgradeButton!.gameObject);
        game.Host.AdvanceUnscaled(1f);
        game.Host.Click(panel._upgradeYesButton!.gameObject);
        game.Host.AdvanceUnscaled(1f);
        game.Host.Step(3);
        Assert.Equal(BusinessState.UnderUpgrade, business.State);
        // Zero shows that the price was taken once: 0 plus the price, less the price. It also
        // shows that the answer No cost nothing, or the later Yes could not have paid.
        Assert.Equal(0, game.Player.Coin);
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.BusinessView)));
        Assert.True(game.BusinessSlot("bz1")._underConstructionView!.activeSelf);
    }

    /// <summary>
    /// A business at level 3 is offered a milestone and one at level 9 the gold step, where level 1
    /// in the test above gets a plain level upgrade.
    /// </summary>
    [Theory]
    [InlineData(3, BusinessUpgradeAction.Milestone, "business_milestone_button")]
    [InlineData(9, BusinessUpgradeAction.Gold, "business_gold_level")]
    public void Milestone_and_gold_steps_show_their_button_and_price_without_a_preview(int level, BusinessUpgradeAction action, string captionKey)
    {
        using var game = new VillageScreenGame();
        var business = new BusinessModel("bz1", level);
        // Puts the business into the village at the chosen level directly, without paying for or
        // waiting through the levels below it.
        game.Village.Businesses.Add(business);
        var info = business.GetUpgradeInfo();
        // The callback looks up the view and hands it the business, so it has to run once the
        // scene's view exists. Opening the panel this way skips the tap on the lot.
        var panelScene = GuiManager.instance.OpenUIScene(GUIScenes.BusinessView, () => GuiManager.FindView<BusinessViewUI>()!.Init(business));
        Assert.True(panelScene);
        game.Host.Step(3);
        var panel = game.View<BusinessViewUI>()!;
        Assert.Equal(action, panel.UpgradeAction);
        // Both special steps share the milestone button, and the ordinary upgrade button is hidden
        // so that two offers are never shown together.
        Assert.False(panel._upgradeButton!.gameObject.activeSelf);
        // The expected caption is looked up by its key, so the check does not depend on the
        // language in use.
        Assert.Equal(AlertView.GetLocalizedString(captionKey), panel._milestoneButtonText!.text);

        game.Host.Click(panel._milestoneButton!.gameObject);
        game.Host.AdvanceUnscaled(1f);
        Assert.Equal(info.price.ToString(), panel._upgradeCostText!.text);
        // A milestone previews nothing; the gold step previews the tenth level.
        Assert.Equal(action == BusinessUpgradeAction.Gold, panel._arrows!.activeSelf);
    }

    [Fact]
    public void Speed_up_with_too_few_gems_alerts_and_the_construction_goes_on()
    {
        using var game = new VillageScreenGame();
        var row = GameManager.instance!.balanceData!.GetBusinessInfo("bz1", 1);
        game.Give(row.currencyType, row.price);
        var business = game.Village.CreateBusiness("bz1")!;
        // Gems are emptied before the popup opens, so any price above zero is out of reach.
        game.Player.ChangeCurrencyValue(CurrencyType.Gem, -(int)game.Player.Gem);
        game.Host.Step(2);
        game.CloseNews();
        game.LookAt(game.BusinessSlot("bz1"));
        // While building, the tap target is the construction view of the slot.
        game.Tap(game.BusinessSlot("bz1")._underConstructionView!);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.ConstructionVillageView)));

        var panel = game.View<ConstructionVillageViewUI>()!;
        // The price follows the remaining time, so it is worked out right after the panel opens,
        // before more time can pass and change it.
        var price = GameManager.instance.balanceData.GetGemCount(business.ConstructionRemainingTime);
        // Guards the test itself: a price of 0 could be paid from an empty wallet and no alert
        // would follow.
        Assert.True(price > 0);
        // The button names the price its popup asks.
        Assert.Equal(price.ToString(), panel._constructionAcceleratePrice!.text);
        game.Host.Click(panel._constructionAccelerateButton!.gameObject);
        game.Host.Step(3);
        var popup = game.View<HardCurrencyConfirmationViewUI>()!;
        Assert.Equal(price, popup.RequiredGem);
        game.Host.Click(popup._confirmOkButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(1, VillageScreenGame.Loaded(Alert));
        // The refusal must leave the construction running, neither finished nor cancelled.
        Assert.True(business.IsUnderConstruction);
        Assert.Equal(0, game.Player.Gem);
    }

    [Fact]
    public void A_construction_that_ends_under_the_gem_popup_takes_the_popup_with_its_panel_and_charges_nothing()
    {
        using var game = new VillageScreenGame();
        var row = GameManager.instance!.balanceData!.GetBusinessInfo("bz1", 1);
        game.Give(row.currencyType, row.price);
        // Provides enough gems for the payment of 5 tried at the end, so that its refusal cannot
        // be blamed on an empty wallet.
        game.Give(CurrencyType.Gem, 100);
        var business = game.Village.CreateBusiness("bz1")!;
        game.Host.Step(2);
        game.CloseNews();
        game.LookAt(game.BusinessSlot("bz1"));
        var site = game.BusinessSlot("bz1")._underConstructionView!;
        game.Tap(site);
        var panel = game.View<ConstructionVillageViewUI>()!;
        game.Host.Click(panel._constructionAccelerateButton!.gameObject);
        // A second press while the popup loads or is open opens no second one.
        game.Host.Click(panel._constructionAccelerateButton!.gameObject);
        game.Host.Step(3);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.HardCurrencyConfirmationView)));
        var gems = game.Player.Gem;

        // Goes two seconds past the construction time, so the site finishes while the popup is
        // still waiting for an answer.
        game.Host.AdvanceScaled(row.constTime + 2);
        game.Host.Step(3);
        Assert.True(business.IsConstructed);
        // Both windows belong to a construction that no longer exists, so both have to close
        // without any input.
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.ConstructionVillageView)));
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.HardCurrencyConfirmationView)));
        // The panel object is still referenced although its scene is gone. A late payment through
        // it must return false and leave the gems as they were.
        Assert.False(panel.PayWithGems(5));
        Assert.Equal(gems, game.Player.Gem);
    }

    /// <summary>
    /// Each row pairs an empty lot with the construction panel it must open, one for a business and
    /// one for a house.
    /// </summary>
    [Theory]
    [InlineData("BusinessSlot_bz1", nameof(GUIScenes.BusinessConstructionView))]
    [InlineData("HouseSlot_h4", nameof(GUIScenes.HouseConstructionView))]
    public void In_construction_mode_a_tap_on_an_empty_lots_card_opens_the_lot_as_its_ground_does(string lot, string panel)
    {
        using var game = new VillageScreenGame();
        game.Host.Click("ConstructionToggle");
        var slot = game.Host.Get(lot);
        game.LookAt(slot.transform);
        var card = (RectTransform)slot.transform.Find("Info/EmptyInfo")!;
        Assert.True(card.gameObject.activeInHierarchy);
        // The card's name, above the ground the lot's own collider covers.
        var name = card.TransformPoint(new Vector3(card.rect.center + new Vector2(0f, card.rect.height * 0.35f), 0f));
        // The point lies 35 percent of the card's height above its centre: on a card 200 high that
        // is 70 up, 30 short of the top edge. The card stands in the world, so the village camera
        // turns the point into screen pixels.
        var pt = RectTransformUtility.WorldToScreenPoint(game.VillageCamera, name);
        // Clicks a bare screen position and names no target, so whatever is hit at that place has
        // to pass the tap on to the lot.
        game.Host.ClickAt(pt);
        game.Host.Step(3);
        Assert.Equal(1, VillageScreenGame.Loaded(panel));
    }

    [Fact]
    public void A_double_tap_on_a_lot_opens_one_panel()
    {
        using var game = new VillageScreenGame();
        game.Built("bz1");
        game.LookAt(game.BusinessSlot("bz1"));
        var building = game.BusinessSlot("bz1").transform.Find("Tier1")!.gameObject;
        // The screen point is worked out once, so both taps land on the same spot even if a panel
        // covers it by then.
        var at = game.Host.ScreenPointOf(building);
        game.Host.TapWithinFrame(at);
        // One frame separates the taps, fewer than the other tests allow for a panel to load, so
        // the second arrives while the first is still being served.
        game.Host.Step();
        game.Host.TapWithinFrame(at);
        game.Host.Step(4);
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.BusinessView)));
    }

    [Fact]
    public void The_coin_bubble_collects_one_business_into_the_wallet()
    {
        using var game = new VillageScreenGame();
        var business = game.Built("bz1");
        business.SetCurrentGeneratedAmount(12);
        game.Host.Step(2);
        var coins = game.Player.Coin;
        game.LookAt(game.BusinessSlot("bz1"));
        // The path names the slot, so the bubble of this business is pressed and no other.
        game.Host.Click(game.Host.Get("BusinessSlot_bz1/Info/BuiltInfo/CoinBubble"));
        game.Host.Step(2);
        Assert.Equal(coins + 12, game.Player.Coin);
        // The amount moves from the business to the wallet: 12 coins more there and 0 left here.
        Assert.Equal(0, business.CurrentGeneratedAmount);
    }

    [Fact]
    public void Collect_all_pays_even_without_the_flying_icon_service()
    {
        // Stays outside the village so that the business exists before the screen opens.
        using var game = new VillageScreenGame(enter: false);
        var business = game.Built("bz1");
        game.Enter();
        business.SetCurrentGeneratedAmount(9);
        // Destroy takes effect later in the frame, so frames are stepped before the instance is
        // checked to be gone.
        EngineObject.Destroy(FlyingThingsManager.instance);
        game.Host.Step(2);
        Assert.Null(FlyingThingsManager.instance);
        var coins = game.Player.Coin;
        game.Host.Click("CollectAllButton");
        game.Host.Step(2);
        // The wallet must be paid by the collecting itself and not by an icon arriving, since
        // there is nothing left to fly one.
        Assert.Equal(coins + 9, game.Player.Coin);
    }

    /// <summary>
    /// How the player meets the collect button: paid at once without a video, doubled after a full
    /// video, unpaid when the video is closed early, or doubled by an owned power-up with no video
    /// available.
    /// </summary>
    public enum CollectWay { NoVideo, Video, VideoClosedEarly, PowerUpWithoutVideo }

    [Theory]
    [InlineData(CollectWay.NoVideo, 1)]
    [InlineData(CollectWay.Video, 2)]
    [InlineData(CollectWay.VideoClosedEarly, 0)]
    [InlineData(CollectWay.PowerUpWithoutVideo, 2)]
    public void Collect_all_pays_every_business_at_the_chosen_multiplier(CollectWay way, int multiplier)
    {
        using var game = new VillageScreenGame(enter: false);
        var video = Videos.FakeVideoAd.Make("Video");
        // Available decides whether a video can be offered, Rewarded whether it was watched to the
        // end. Closing early is therefore available but not rewarded.
        video.Available = way is CollectWay.Video or CollectWay.VideoClosedEarly;
        video.Rewarded = way is CollectWay.Video;
        Videos.VideoAds.Install(video);
        if (way is CollectWay.PowerUpWithoutVideo)
        {
            // Keeps a shop that is already there and makes one only when there is none.
            var shop = GameLoader.Shop ??= new Shop.ShopService();
            shop.InitShopData(offline: true, CancellationToken.None).Wait();
            var item = new Shop.ShopItemDto
            {
                Key = VillageMainUI.CollectAllCoinX2ItemKey,
                Rewards = [new Shop.ShopItemRewardDto { Type = Shop.ShopItemRewardType.CollectDoubleCoin }],
            };
            shop.Items!.Add(item);
            // Buys through the shop itself, so the popup finds the power-up as owned. The item has
            // no price set here, and both callbacks are left out.
            shop.Purchase(item, null, null);
        }
        var a = game.Built("bz1");
        var b = game.Built("bz2");
        // Enters once the ads, the shop and both businesses are in place, and before the amounts
        // are set.
        game.Enter();
        a.SetCurrentGeneratedAmount(10);
        b.SetCurrentGeneratedAmount(7);
        var coins = game.Player.Coin;

        game.Host.Click("CollectAllButton");
        game.Host.Step(3);
        if (way != CollectWay.NoVideo)
        {
            // Opening the popup must pay nothing yet; the coins wait for the choice made in it.
            Assert.Equal(0, game.Player.Coin - coins);
            var popup = game.View<CollectAllCoinViewUI>()!;
            Assert.Equal("۱۷", PersianDigits(popup.rtl_currentCoins!.text));
            // The owned power-up has a button of its own, and both video cases press the one that
            // plays the video.
            var button = way == CollectWay.PowerUpWithoutVideo ? popup.btn_purchased2XCollect! : popup.btn_2XCollect!;
            game.Host.Click(button.gameObject);
            game.Host.Step(3);
            // After a broken-off video the plain collect must still be available, so the coins are
            // not lost.
            if (way == CollectWay.VideoClosedEarly) Assert.True(popup.btn_collectall!.interactable);
        }
        else Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.CollectAllCoinView)));
        // The businesses hold 10 and 7, so the wallet gains 17 without a video, 34 for either
        // doubling and 0 when the video is closed early.
        Assert.Equal(17 * multiplier, game.Player.Coin - coins);
        GameLoader.Shop = null;
    }

    /// <summary>A shop whose every purchase fails with one text, as the server or the wallet would answer.</summary>
    sealed class FailingShop(string error) : Shop.ShopService
    {
        /// <summary>
        /// Answers before the call returns, and never reports success.
        /// </summary>
        public override void Purchase(Shop.ShopItemDto? item, Action? onSucceed, Action<string>? onFailed) => onFailed?.Invoke(error);
    }

    /// <summary>
    /// Cancelled and unconfirmed purchases stay silent, unavailable real money has its own header
    /// without a log entry, and the other two get the general header and are logged. The last row
    /// is free text, so it stands for errors without a special case.
    /// </summary>
    [Theory]
    [InlineData(Shop.ShopService.PurchaseCancelError, null, false)]
    [InlineData(Shop.ShopService.PurchaseNotConfirmedError, null, false)]
    [InlineData(Shop.ShopService.RealMoneyNotAvailable, "shop_realmoney_unavailable_header", false)]
    [InlineData(Shop.ShopService.NotEnoughSoftCurrencyError, "erro_alert_header", true)]
    [InlineData("Gem purchase failed.", "erro_alert_header", true)]
    public void A_failed_power_up_purchase_in_the_collect_all_popup_answers_each_failure_its_own_way(string error, string? alert, bool logged)
    {
        using var game = new VillageScreenGame(enter: false);
        var video = Videos.FakeVideoAd.Make("Video");
        // An available video makes the popup open; without a video or an owned power-up the button
        // would pay at once and there would be nothing to buy in.
        video.Available = true;
        Videos.VideoAds.Install(video);
        var shop = new FailingShop(error);
        GameLoader.Shop = shop;
        shop.InitShopData(offline: true, CancellationToken.None).Wait();
        // The item is listed but not bought, so the popup offers its buy button.
        shop.Items!.Add(new Shop.ShopItemDto
        {
            Key = VillageMainUI.CollectAllCoinX2ItemKey,
            Price = new Economy.Price(Economy.CurrencyType.Gem, 5),
            Rewards = [new Shop.ShopItemRewardDto { Type = Shop.ShopItemRewardType.CollectDoubleCoin }],
        });
        game.Built("bz1").SetCurrentGeneratedAmount(4);
        game.Enter();
        game.Host.Click("CollectAllButton");
        game.Host.Step(3);
        var popup = game.View<CollectAllCoinViewUI>()!;

        game.Host.Click(popup.btn_buy2XCollect!.gameObject);
        game.Host.Step(3);

        var alerts = EngineObject.FindObjectsByType<AlertView>();
        // Compares the whole list of alerts, so a silent failure must show none and the others
        // exactly one.
        Assert.Equal(alert == null ? [] : [AlertView.GetLocalizedString(alert)], alerts.Select(a => a._alertHeader!.text));
        Assert.Equal(logged, game.Host.Log.Errors.Contains(error));
        // After any failure the popup must go back to offering the purchase, so the player can try
        // again.
        Assert.True(popup.btn_buy2XCollect.interactable);
        Assert.True(popup.notPurchased2XCollectObject!.activeSelf);
        GameLoader.Shop = null;
    }

    /// <summary>
    /// Drops everything but digits, such as separators or signs around the number. char.IsDigit
    /// accepts Persian digits and nothing is converted, so the expected text has to be in Persian
    /// digits too.
    /// </summary>
    static string PersianDigits(string text) => new(text.Where(char.IsDigit).ToArray());
}

