/*
 * Plays the village-unlocked tutorial on a headless host and checks its state, the wallet, the
 * stored keys and the screen along the way. A run goes through Unlock, EnterVillage, ToFirstLot,
 * ChooseFirstLot, AwaitGrant, Build, AwaitConstruction and BackToFarm in that order, since each
 * helper acts on what the one before it brought up. Around the straight run stand steps passed
 * over, runs killed halfway and rolled back at the next start, and faults that make the tutorial
 * give up. The tests share the static managers and the keys on the disk of the game held in _game.
 */
using Economy;
using Engine;
using Engine.UI;
using Game.Tests.Dialogs;
using States = TutVillageUnlockedVillage.States;

namespace Game.Tests.Tutorials;

public sealed class VillageTutorialTests : IDisposable
{
    /// <summary>
    /// Not readonly: the fault test disposes this game and puts one with altered scenes in its
    /// place. xUnit makes a new instance of the class for each test case, so no case sees another's
    /// progress.
    /// </summary>
    VillageTutorialGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Pending is true from the unlock until the tutorial is finished. Granted and Constructed say
    /// how far the money side got, so that a start after a kill knows what to undo.
    /// </summary>
    const string Pending = TutorialManager.VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY;
    const string Granted = VillageUnlockedTutorialTransaction.FIRST_BUSINESS_COST_GRANTED_KEY;
    const string Constructed = VillageUnlockedTutorialTransaction.FIRST_BUSINESS_CONSTRUCTED_KEY;

    static bool Stored(string key) => VillageTutorialGame.Stored(key);

    Button Button(string name) => _game.Host.Get(name).GetComponent<Button>()!;

    /// <summary>
    /// The farm board is dragged sideways through its ScrollRect, so the horizontal flag tells
    /// whether the tutorial holds the board still.
    /// </summary>
    bool BoardPans => _game.Host.Get("FarmScroll").GetComponent<ScrollRect>()!.horizontal;

    /// <summary>What the tutorial switches off on the farm and in the village, all of it free again.</summary>
    void AssertEverythingFree()
    {
        Assert.False(TutorialManager.IsTutorialActive);
        var host = _game.Host;
        Assert.True(Button("FactoryShopButton").interactable);
        Assert.True(Button("WarehouseButton").interactable);
        Assert.True(host.Get("ShopButton").activeSelf);
        Assert.True(host.Get("SettingsButton").activeSelf);
        // Given back to its own rule, which hides it with no video to offer.
        Assert.False(host.Get("DoubleHarvestButton").activeSelf);
        // Read from the component because the button itself is hidden here; the tutorial's lock on
        // tapping has to be gone even while nothing shows it.
        Assert.True(host.Get("DoubleHarvestButton").GetComponent<SuperPowerUI>()!.IsTappable);
        Assert.True(BoardPans);
        // Inactive dialogs are left out of the search: one may remain in the scene as long as it
        // is not showing.
        Assert.Null(host.FindComponent<TutorialDialog>(includeInactive: false));
    }

    /// <summary>
    /// The one run that starts from an order rather than from Unlock, so it also covers the dialog
    /// action that opens the village.
    /// </summary>
    [Fact]
    public void From_a_level_four_farm_an_order_brings_the_headman_then_the_tutorial_leads_through_the_grocery_and_its_coins_back_to_the_farm()
    {
        var game = _game.Game;
        game.Reach(4);
        // These talks are marked as finished so that none of them comes up where the headman's is
        // expected.
        foreach (var seen in new[] { "level2_fields", "level2_orders", "level3_bakery", "bakery_orders" })
            game.System.SetDialogState(DialogGame.Story(seen), DialogState.Finished);
        game.CloseLevelUps();
        // The order pays exactly the experience still missing, so this single order lifts the
        // player from level 4 to 5.
        game.SubmitAnOrder(xp: game.Player.MaxXp - game.Player.Xp);
        Assert.Equal(5, game.Player.Level);
        game.CloseLevelUps();
        game.Settle();
        // Three taps carry the headman's talk to its end, and the unlock and the pending key are
        // checked only after the last.
        for (var line = 0; line < 3; line++) game.TapOn();
        Assert.True(FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village));
        Assert.True(Stored(Pending));

        // The arrow comes once the headman's talk has gone, with the farm held still.
        _game.Host.Step(3);
        _game.Host.AdvanceScaled(1f);
        _game.Host.Step(2);
        var farm = _game.FarmPart;
        Assert.Equal(TutVillageUnlocked.States.PointToVillageButton, farm.State);
        Assert.Equal("Tut_PointTovillage", farm._TutorialDialog.CurrentKey);
        Assert.Same(_game.Host.Get("VillageButton").transform, farm._pointer.target);
        Assert.False(Button("FactoryShopButton").interactable);
        Assert.False(_game.Host.Get("ShopButton").activeSelf);
        // Buttons disabled, buttons hidden and the board held still are separate locks;
        // AssertEverythingFree checks at the end that each has been released.
        Assert.False(BoardPans);

        _game.EnterVillage();
        Assert.Equal(States.ShowVillageOverview, _game.State);
        Assert.Equal("Tut_VillageOverview", _game.VillagePart._TutorialDialog.CurrentKey);
        Assert.False(Button("BackToFarmButton").interactable);
        // The two taps of ToFirstLot are made one by one here, so that the state between them can
        // be checked.
        _game.Tap("VillageTutorialScreenClick");
        Assert.Equal(States.PointToConstructionButton, _game.State);
        _game.Tap("ConstructionToggle");
        Assert.False(Button("ConstructionToggle").interactable);
        _game.Host.AdvanceUnscaled(1f);
        _game.Host.Step(2);
        Assert.Equal(States.PointToFirstBusiness, _game.State);
        // Only the grocery's lot answers.
        Assert.False(_game.Host.Get("BusinessSlot_bz2").GetComponent<BusinessSlot>()!.TutorialInteractionEnabled);
        Assert.True(_game.Host.Get("BusinessSlot_bz1").GetComponent<BusinessSlot>()!.TutorialInteractionEnabled);

        _game.ChooseFirstLot();
        Assert.Equal(States.PointToBuildButton, _game.State);
        Assert.Same(_game.BuildButton!.transform, _game.VillagePart._pointer.target);
        // Taken before the grant's delay has passed. The wallet must then read before + price
        // after the grant, and before again once Build has spent it.
        var before = _game.Cash;
        _game.AwaitGrant();
        Assert.Equal(before + _game.FirstRow.price, _game.Cash);
        Assert.True(Stored(Granted));

        _game.Build();
        Assert.Equal(States.WaitForConstructionDone, _game.State);
        Assert.Equal(before, _game.Cash);
        Assert.True(Stored(Constructed));
        _game.AwaitConstruction();
        Assert.Equal(States.PointToCollectCoins, _game.State);
        var grocery = _game.Village.GetBusiness(VillageTutorialGame.FirstBusiness)!;
        // The grocery has only just been finished, yet it must have coins ready, or the collecting
        // step would point at a button with nothing to give.
        Assert.True(grocery.CanCollect);

        var coins = game.Player.Coin;
        _game.Tap("CollectAllButton");
        Assert.True(game.Player.Coin > coins);
        Assert.Equal(States.PointToEndingVillageButton, _game.State);
        _game.BackToFarm();

        Assert.Equal(0, DialogGame.Loaded(nameof(GUIScenes.Village)));
        Assert.True(Stored(nameof(TutorialPartType.VillageUnlocked)));
        // With the three keys false again, a later start finds no tutorial to resume and no grant
        // or building to roll back.
        Assert.False(Stored(Pending) || Stored(Granted) || Stored(Constructed));
        AssertEverythingFree();
        Assert.Empty(_game.Host.Log.Errors);
    }

    [Fact]
    public void A_build_button_gone_when_its_step_runs_sends_the_tutorial_back_to_wait_for_it_and_the_price_comes_once()
    {
        _game.PlayToBuildButton();
        Assert.Equal(States.PointToBuildButton, _game.State);
        // PlayToBuildButton stops short of the grant's delay, so this is the wallet before any
        // payment.
        var before = _game.Cash;

        // Gone before the grant's delay is over: no pointing, no grant.
        var button = _game.BuildButton!;
        // Hiding the button and calling Run enters the step again without its target. AwaitGrant
        // then lets the full delay pass, which would bring out a payment still waiting from the
        // first entry.
        button.SetActive(false);
        _game.VillagePart.Run();
        _game.Host.Step(2);
        _game.AwaitGrant();
        Assert.Equal(States.WaitForBusinessConstructButton, _game.State);
        Assert.False(_game.VillagePart._pointer.IsShown);
        Assert.Equal(before, _game.Cash);

        button.SetActive(true);
        _game.Host.Step(3);
        Assert.Equal(States.PointToBuildButton, _game.State);
        // The arrow has to be aimed again when the button returns, as it was hidden during the
        // wait.
        Assert.Same(button.transform, _game.VillagePart._pointer.target);
        _game.AwaitGrant();
        // Entered again: still one grant.
        _game.VillagePart.Run();
        _game.Host.Step(2);
        _game.AwaitGrant();
        // Two entries into the step ran their full delay after the button came back. A second
        // grant would show here as before plus twice the price.
        Assert.Equal(before + _game.FirstRow.price, _game.Cash);
    }

    /// <summary>
    /// Checks that the open construction panel follows the wallet: the tick must appear on the
    /// grant without the panel being opened again.
    /// </summary>
    [Fact]
    public void A_player_without_the_price_sees_it_ticked_as_the_tutorial_pays_it_and_builds_with_it()
    {
        _game.Unlock();
        // Takes out exactly what is there, leaving 0. It is done after Unlock and before the
        // village is entered, so the panel first opens on an empty wallet.
        _game.Player.ChangeCurrencyValue(_game.FirstRow.currencyType, -(int)_game.Cash);
        _game.PlayToBuildButton(unlock: false);
        var tick = _game.Host.Get("PriceTick");
        Assert.False(tick.activeSelf);

        _game.AwaitGrant();
        Assert.True(tick.activeSelf);
        _game.Build();
        Assert.Equal(States.WaitForConstructionDone, _game.State);
        // 0 plus the granted price minus the building's price: the grant covers the cost exactly
        // and leaves nothing over.
        Assert.Equal(0, _game.Cash);
    }

    [Fact]
    public void Another_business_built_while_Build_is_pointed_at_neither_moves_the_tutorial_on_nor_counts_as_the_first()
    {
        _game.PlayToBuildButton();
        var other = GameManager.instance!.balanceData!.GetBusinessInfo("bz2", 1);
        // Money and population are supplied so that CreateBusiness has no cause to refuse bz2; a
        // refusal would leave the tutorial unmoved for the wrong reason.
        _game.Player.ChangeCurrencyValue(other.currencyType, other.price);
        _game.Player.SetCurrentPopulation(1000);

        // Bought through the model, because during this step the lot of bz2 does not answer taps.
        Assert.NotNull(_game.Village.CreateBusiness("bz2"));
        _game.Host.Step(3);

        Assert.Equal(States.PointToBuildButton, _game.State);
        Assert.False(Stored(Constructed));
        // The village part heard of a new business but must not take it for its own. Otherwise it
        // would wait for bz2 to be finished and mark the first business as constructed.
        Assert.Null(_game.VillagePart.FirstBusiness);
    }

    [Fact]
    public void A_construction_already_over_when_the_wait_begins_ends_with_the_camera_and_one_cycle_of_coins()
    {
        _game.PlayToBuilt();
        var grocery = _game.Village.GetBusiness(VillageTutorialGame.FirstBusiness)!;
        // Built and finished within the frame the wait is scheduled in.
        _game.VillagePart.Run();
        // Finishing before the next Step means that the end of construction comes before the
        // scheduled wait runs, so the wait has to look at the business's state and cannot count on
        // a later event.
        grocery.ForceFinishConstruction();
        _game.Host.Step(2);
        // Two frames on, the state is still the wait, because the camera has yet to settle; the
        // unscaled second below lets it.
        Assert.Equal(States.WaitForConstructionDone, _game.State);
        _game.Host.AdvanceUnscaled(1f);
        _game.Host.Step(3);

        Assert.Equal(States.PointToCollectCoins, _game.State);
        // Exactly one cycle's amount: the production skip may not be credited once for the
        // finished construction and again for the wait.
        Assert.Equal(_game.FirstRow.amount, grocery.CurrentGeneratedAmount);
        Assert.True(_game.Host.Get("CollectAllButton").activeInHierarchy);
        Assert.True(Button("CollectAllButton").interactable);
    }

    [Theory]
    [MemberData(nameof(VillageScreen.VillageLayoutTests.Windows), MemberType = typeof(VillageScreen.VillageLayoutTests))]
    public void The_view_of_the_first_lot_shows_its_row_whole_between_the_bars_and_cuts_no_lot_card(int width, int height)
    {
        // Resized before the village opens, so that the layout and the camera's focus on the lot
        // are worked out for this window.
        _game.Host.ResizeWindow(width, height);
        _game.Unlock();
        _game.EnterVillage();
        _game.ToFirstLot();
        Assert.Equal(States.PointToFirstBusiness, _game.State);

        VillageScreen.VillageLayoutTests.AssertWholeAndNoCardCut(_game.Host, "BusinessSlot_bz1", "BusinessSlot_bz2", "BusinessSlot_bz3");
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# does not allow a less
    /// accessible type there.
    /// </summary>
    public enum Skip { FirstBusinessAlreadyStands, BuildButtonGoneAndBack, ConstructionOverBeforeTheWait }

    /// <summary>
    /// Each step the tutorial passes over leaves the screen as the next one needs it: construction mode off and the
    /// game at full speed, the arrow on what the step waits for, the coins collectable; and it plays to its end.
    /// </summary>
    [Theory]
    [InlineData(Skip.FirstBusinessAlreadyStands)]
    [InlineData(Skip.BuildButtonGoneAndBack)]
    [InlineData(Skip.ConstructionOverBeforeTheWait)]
    public void Every_skip_leaves_the_screen_as_the_next_step_needs_it_and_the_tutorial_plays_to_its_end(Skip skip)
    {
        var host = _game.Host;
        _game.Unlock();
        switch (skip)
        {
            case Skip.FirstBusinessAlreadyStands:
                // Built while no village part listened (as in a run given up earlier): no roll-back takes it away.
                _game.Player.ChangeCurrencyValue(_game.FirstRow.currencyType, _game.FirstRow.price);
                // The price given just before is spent here, so the wallet ends as it began. The
                // village scene is not open yet, so its tutorial part neither grants nor records
                // this purchase.
                _game.Village.CreateBusiness(VillageTutorialGame.FirstBusiness)!.ForceFinishConstruction();
                _game.EnterVillage();
                _game.ToFirstLot();
                // ToFirstLot has just tapped the construction toggle, so the mode being off shows
                // that the skip itself turned it off.
                Assert.False(host.FindComponent<VillageMainUI>()!.IsConstructionModeOn);
                Assert.Equal(1f, Time.timeScale);
                Assert.False(host.Get("ConstructionBanner").activeInHierarchy);
                break;
            case Skip.BuildButtonGoneAndBack:
                _game.PlayToBuildButton(unlock: false);
                // The object is kept in a local so that the same button can be switched back on
                // and compared with the arrow's target.
                var button = _game.BuildButton!;
                button.SetActive(false);
                _game.VillagePart.Run();
                host.Step(2);
                Assert.Equal(States.WaitForBusinessConstructButton, _game.State);
                Assert.False(_game.VillagePart._pointer.IsShown);
                button.SetActive(true);
                host.Step(3);
                Assert.Equal(States.PointToBuildButton, _game.State);
                Assert.Same(button.transform, _game.VillagePart._pointer.target);
                _game.AwaitGrant();
                _game.Build();
                _game.AwaitConstruction();
                break;
            case Skip.ConstructionOverBeforeTheWait:
                _game.PlayToBuilt(unlock: false);
                _game.VillagePart.Run();
                _game.Village.GetBusiness(VillageTutorialGame.FirstBusiness)!.ForceFinishConstruction();
                host.Step(2);
                break;
        }
        // The three cases meet here. The extra second matters where a case ended after a few
        // frames, as with ConstructionOverBeforeTheWait, whose camera move is still to finish.
        host.AdvanceUnscaled(1f);
        host.Step(3);

        Assert.Equal(States.PointToCollectCoins, _game.State);
        Assert.True(_game.Village.GetBusiness(VillageTutorialGame.FirstBusiness)!.CanCollect);
        Assert.True(host.Get("CollectAllButton").activeInHierarchy);
        Assert.True(Button("CollectAllButton").interactable);
        Assert.Same(host.Get("CollectAllButton").transform, _game.VillagePart._pointer.target);
        var coins = _game.Player.Coin;
        _game.Tap("CollectAllButton");
        Assert.True(_game.Player.Coin > coins);
        Assert.Equal(States.PointToEndingVillageButton, _game.State);
        _game.BackToFarm();

        Assert.True(Stored(nameof(TutorialPartType.VillageUnlocked)));
        Assert.False(Stored(Pending) || Stored(Granted) || Stored(Constructed));
        // The business must outlive the tutorial: once the run is complete, its cost is paid for
        // good and no roll-back may remove it.
        Assert.NotNull(_game.Village.GetBusiness(VillageTutorialGame.FirstBusiness));
        AssertEverythingFree();
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>A run interrupted with the price granted and, maybe, the grocery built: the next start undoes it.</summary>
    [Theory]
    [InlineData(true, false, 500, true)]   // granted, not built: the price goes back
    [InlineData(true, false, 20, true)]    // ... but never below nothing
    [InlineData(true, true, 500, false)]   // built: the grocery goes, the price was spent on it
    [InlineData(false, false, 500, false)] // neither: nothing to undo
    public void An_interrupted_run_is_rolled_back_when_the_tutorial_starts_again(bool granted, bool built, int cash, bool takenBack)
    {
        _game.Unlock();
        var row = _game.FirstRow;
        // The wallet, the village and both keys are written as one save set, the way the tutorial
        // stores them, so the restart reads a consistent state.
        using (DataAccessManager.SaveSet())
        {
            // Adds the difference between the wanted and the present amount, which sets the wallet
            // to exactly cash whatever the farm started with.
            _game.Player.ChangeCurrencyValue(row.currencyType, cash - (int)_game.Cash);
            if (built)
            {
                // The price goes in and CreateBusiness spends it, so the wallet is back at cash.
                // With 500 it reads 500 before the kill and must still read 500 after the
                // roll-back.
                _game.Player.ChangeCurrencyValue(row.currencyType, row.price);
                Assert.NotNull(_game.Village.CreateBusiness(VillageTutorialGame.FirstBusiness));
                _game.Village.SaveIfChanged();
            }
            _game.Player.SaveIfChanged();
            // The keys are set by hand instead of by playing, which lets the cases store any mix
            // of them, including neither.
            DataAccessManager.SaveBoolToDisk(Granted, granted);
            DataAccessManager.SaveBoolToDisk(Constructed, built);
        }
        _game.KillAndStart();
        _game.Host.Step(3);

        // A grant not yet spent is taken back down to a floor of zero. With 20 in the wallet and a
        // price above 20, the expected amount is 0, not a negative number.
        Assert.Equal(takenBack ? Math.Max(0, cash - row.price) : cash, _game.Cash);
        Assert.Null(_game.Village.GetBusiness(VillageTutorialGame.FirstBusiness));
        Assert.False(Stored(Granted) || Stored(Constructed));
        // Unlock left the pending key stored, so the tutorial starts over at its first farm step,
        // not at the step where it was broken off.
        Assert.Equal(TutVillageUnlocked.States.PointToVillageButton, _game.FarmPart.State);
        Assert.Empty(_game.Host.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killed_after_the_grant_or_the_build_the_next_start_offers_the_tutorial_again_from_the_same_wallet(bool afterBuild)
    {
        _game.Unlock();
        // Both cases must return to this amount: after the grant alone the price is taken off
        // again, and after the build it has already been spent.
        var start = _game.Cash;
        _game.PlayToBuildButton(unlock: false);
        _game.AwaitGrant();
        if (afterBuild) _game.Build();

        _game.KillAndStart();
        _game.Host.Step(3);

        Assert.Equal(start, _game.Cash);
        Assert.Null(_game.Village.GetBusiness(VillageTutorialGame.FirstBusiness));
        Assert.True(TutorialManager.IsTutorialActive);
        Assert.Equal(TutVillageUnlocked.States.PointToVillageButton, _game.FarmPart.State);

        // And it can be played through this time.
        _game.PlayToBuilt(unlock: false);
        // No second Unlock is needed, as the village and the owed tutorial came back from the
        // disk. The price is granted and spent afresh, so the wallet ends at start once more.
        Assert.Equal(States.WaitForConstructionDone, _game.State);
        Assert.Equal(start, _game.Cash);
    }

    [Fact]
    public void The_grant_and_the_first_business_each_reach_the_disk_in_one_save_set_with_their_key()
    {
        var journal = Path.Combine(_game.Host.DataFolder, "journal.txt");
        // The variable belongs to the whole process, so the finally block clears it even when the
        // run fails; otherwise games started later would write to this journal too.
        Environment.SetEnvironmentVariable(DataAccessManager.SaveJournalVariable, journal);
        try
        {
            // The journal is named when the engine starts.
            _game.Game.Restart();
            _game.PlayToBuilt();
        }
        finally { Environment.SetEnvironmentVariable(DataAccessManager.SaveJournalVariable, null); }

        // Each line beginning with "set " stands for one save set and lists its keys with hashes
        // of their values.
        var sets = File.ReadAllLines(journal).Where(l => l.StartsWith("set ", StringComparison.Ordinal)).ToList();
        // Finds the one set that writes the key with a value other than false, by leaving out sets
        // that carry the hash of "false". Assert.Single fails when there is no such set or more
        // than one.
        string SetOf(string key) => Assert.Single(sets, s => s.Contains(" " + key + "=", StringComparison.Ordinal) && !s.Contains(" " + key + "=" + DataAccessManager.ValueHash("false"), StringComparison.Ordinal));
        // The money and the key that accounts for it must share a set. If they were written apart,
        // a kill in between could leave a grant that the next start does not know to take back.
        Assert.Contains(" playerData=", SetOf(Granted));
        Assert.Contains(" playerData=", SetOf(Constructed));
        // The build changes the wallet, the village and the key together, so villageData has to be
        // in the same set as well.
        Assert.Contains(" villageData=", SetOf(Constructed));
    }

    /// <summary>
    /// Public for the same reason as Skip. Each value breaks the tutorial at another point: its
    /// part in the village, a reference in either scene, or the village itself.
    /// </summary>
    public enum Fault { NoVillagePart, VillageReferenceMissing, FarmReferenceMissing, NoVillage }

    /// <summary>The tutorial never leaves the farm frozen: it is given up for this run, said in the log, and still owed.</summary>
    [Theory]
    [InlineData(Fault.NoVillagePart, "Cant find village tutorial scene part.")]
    [InlineData(Fault.VillageReferenceMissing, "TutVillageUnlockedVillage needs _cameraPan assigned.")]
    [InlineData(Fault.FarmReferenceMissing, "TutVillageUnlocked needs _orderList assigned.")]
    [InlineData(Fault.NoVillage, "The village cannot open; its tutorial waits for a later run.")]
    public void A_village_tutorial_that_cannot_go_on_is_given_up_for_the_run_and_stays_owed(Fault fault, string error)
    {
        // The first game is put away before the second is made, because the managers are reached
        // through static instances.
        _game.Dispose();
        // The two faults inside the village build the scene normally and then damage it, since the
        // parts exist only after Build. NoVillage hands the catalog back without a village, and
        // the null arm keeps the default scenes for the farm fault.
        _game = new VillageTutorialGame(fault switch
        {
            Fault.NoVillage => c => c,
            Fault.NoVillagePart => c => c.RegisterVillage().Register(VillageScene.Name, scene =>
            {
                VillageScene.Build(scene);
                foreach (var part in EngineObject.FindObjectsByType<TutVillageUnlockedVillage>()) part.gameObject.SetActive(false);
            }),
            Fault.VillageReferenceMissing => c => c.RegisterVillage().Register(VillageScene.Name, scene =>
            {
                VillageScene.Build(scene);
                foreach (var part in EngineObject.FindObjectsByType<TutVillageUnlockedVillage>()) part._cameraPan = null!;
            }),
            _ => null,
        });
        // Broken before Unlock, because the unlock starts the farm part and the missing reference
        // has to be met there.
        if (fault == Fault.FarmReferenceMissing) _game.FarmPart._orderList = null!;
        _game.Unlock();
        // With the farm fault the tutorial is given up at Unlock already; the other three show
        // when the village is entered.
        if (fault != Fault.FarmReferenceMissing) _game.EnterVillage();

        // The whole log is compared, so a follow-up error after the first would fail the test as
        // well.
        Assert.Equal([error], _game.Host.Log.Errors);
        Assert.False(TutorialManager.IsTutorialActive);
        Assert.Equal(TutorialManager.VillageUnlockedTutorialPhase.Inactive, _game.Manager.VillagePhase);
        Assert.True(Stored(Pending));
        // Not again in this run.
        _game.Manager.TryResumeVillageUnlockedTutorial();
        Assert.False(TutorialManager.IsTutorialActive);
        // In these two cases the village did open, so the way back must work. In the other two the
        // player is still on the farm.
        if (fault is Fault.NoVillagePart or Fault.VillageReferenceMissing)
        {
            Assert.True(Button("BackToFarmButton").interactable);
            _game.BackToFarm();
        }
        AssertEverythingFree();
    }

    /// <summary>
    /// Guards the balance data that the tests above and the tutorial's pace depend on, so a change
    /// of numbers fails here with a clear cause.
    /// </summary>
    [Fact]
    public void The_first_business_is_dear_enough_to_grant_built_by_the_starting_houses_within_half_a_minute_with_coins_after_the_skip()
    {
        var balance = GameManager.instance!.balanceData!;
        var row = _game.FirstRow;
        Assert.Equal(VillageTutorialGame.FirstBusiness, row.name);
        // With a price of 0 the checks of before + price would pass without any grant.
        Assert.True(row.price > 0);
        Assert.True(row.populationNeeded <= balance.GetStartConstructedHouseInfos().Sum(h => h.population));
        Assert.InRange(row.constTime, 0, 30);
        // A production cycle no longer than the skip is what guarantees coins to collect as soon
        // as the construction is over.
        Assert.InRange(row.time, 1, VillageScene.FirstBusinessProductionTimeSkip);
    }
}
