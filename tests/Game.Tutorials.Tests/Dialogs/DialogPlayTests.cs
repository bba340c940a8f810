/*
 * Plays story dialogs on a farm run by the test host, through taps, keys and clicks, and checks
 * the screen, the stored record and what the actions changed. The classes each hold a DialogGame,
 * made anew for each test by xUnit and disposed after it. A test triggers a dialog directly or
 * earns it by levels and orders, lets frames pass until the screen is up, taps through the lines
 * and then asserts. The frames between an input and a check matter, because dialog screens load
 * and unload over several of them. One class runs with a dialog screen that lacks its view, and
 * another builds its own lines instead of taking the story's.
 */
using Economy;
using Engine;

namespace Game.Tests.Dialogs;

public sealed class DialogPlayTests : IDisposable
{
    readonly DialogGame _game = new();

    public void Dispose() => _game.Dispose();

    // The farm runs without the string tables here, so a text shows its key.
    static string Text(string key) => LocalizationManager.instance?.GetString(key) ?? key;

    /// <summary>
    /// Read from disk again at each use, so an assertion sees what has been saved up to that moment
    /// and not what the system holds in memory.
    /// </summary>
    static string Stored => DataAccessManager.LoadStringFromDisk(DialogSystem.DATA_SERIALIZE_KEY);

    [Fact]
    public void From_level_four_the_level_up_screen_comes_first_then_the_headman_unlocks_the_village_and_its_button_opens_it()
    {
        _game.Reach(4);
        // Seen on the way to level 4.
        foreach (var seen in new[] { "level2_fields", "level2_orders", "level3_bakery" })
            _game.System.SetDialogState(DialogGame.Story(seen), DialogState.Finished);
        _game.Host.Step(2);
        // Level-up screens left from the way to level 4 are closed first, so the one counted below
        // belongs to level 5.
        _game.CloseLevelUps();
        _game.LevelUp();

        Assert.Equal(5, _game.Player.Level);
        Assert.True(DialogGame.Loaded(nameof(GUIScenes.LevelUpView)) > 0);
        // The village dialog is already due here but waits behind the level-up screen; it loads
        // only once CloseLevelUps has run and frames have passed.
        Assert.Equal(0, DialogGame.Loaded(nameof(GUIScenes.DialogView)));
        _game.CloseLevelUps();
        _game.Settle();

        var view = _game.View!;
        Assert.Equal(Text("Kadkhoda"), view._leftCharacterName!.text);
        // Showing the first line must not unlock anything yet. The unlock arrives with the second
        // tap, while a third tap is still needed to end the dialog.
        Assert.False(FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village));
        _game.TapOn();
        Assert.Equal(1, view.DialogIndex);
        Assert.Equal(Text("Akbar"), view._rightCharacterName!.text);
        // Only the speaker's name is shown, so the headman's name plate goes when Akbar takes over
        // on the right.
        Assert.False(view._leftCharacterNameContainer!.activeSelf);
        _game.TapOn();
        Assert.True(FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village));
        _game.TapOn();
        _game.Host.Step(3);

        Assert.Equal(0, DialogGame.Loaded(nameof(GUIScenes.DialogView)));
        Assert.False(DialogSystem.IsDialogActive);
        // State 2 is Finished, and the done action stays in the record beside it after the dialog
        // has ended.
        Assert.Contains("\"village_unlock\":{\"state\":2,\"doneActions\":[\"2_0\"]}", Stored);
        _game.Host.Click("VillageButton");
        // The village needs both time and frames to open, so the clock moves first and the frames
        // run after it.
        _game.Host.AdvanceUnscaled(1f);
        _game.Host.Step(3);
        Assert.NotNull(_game.Host.FindComponent<VillageMainUI>());
        Assert.Empty(_game.Host.Log.Errors);
    }

    /// <summary>
    /// KeyCode.None picks the Skip helper in the branch below; a real key is tapped on the host
    /// instead. Both ways must end the same.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.None)]
    [InlineData(KeyCode.Escape)]
    public void A_dialog_skipped_on_an_early_line_still_runs_the_actions_of_the_lines_it_never_showed(KeyCode key)
    {
        _game.System.TriggerDialog(DialogGame.Story("village_unlock"));
        _game.Settle();
        _game.TapOn();
        // On the second line the village is still locked, since its unlock comes one tap later.
        // The unlock found below can therefore only come from the skip.
        Assert.Equal(1, _game.View!.DialogIndex);

        if (key == KeyCode.None) _game.Skip();
        else { _game.Host.TapKey(key); _game.Host.Step(4); }

        Assert.Equal(0, DialogGame.Loaded(nameof(GUIScenes.DialogView)));
        Assert.True(FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village));
        Assert.Equal(DialogState.Finished, _game.System.GetDialogState(DialogGame.Story("village_unlock")));
    }

    [Fact]
    public void Space_and_enter_go_on_and_two_dialogs_due_at_once_play_in_list_order_with_a_third_after_them()
    {
        // Two level-ups make level2_fields and level3_bakery due together, held back by the
        // level-up screens. village_houses is triggered by hand after them and must play last.
        _game.LevelUp();
        _game.LevelUp();
        _game.CloseLevelUps();
        _game.System.TriggerDialog(DialogGame.Story("village_houses"));
        _game.Settle();

        var shown = new List<string>();
        // Six lines are expected, so twelve presses leave room for one that does not turn a line,
        // and the limit ends the test if a dialog never goes on. The loop stops early when no view
        // is left.
        for (var i = 0; i < 12 && _game.View is { } view; i++)
        {
            var key = view._txtDialog!.text;
            // A text is noted only when it differs from the last one, so a press that leaves the
            // line standing adds no second entry.
            if (shown.Count == 0 || shown[^1] != key) shown.Add(key);
            // With two lines to a dialog, Space leaves the first line (i = 0, 2, 4) and Return the
            // second (i = 1, 3, 5), so both keys are tried on going on and on ending.
            _game.Host.TapKey(i % 2 == 0 ? KeyCode.Space : KeyCode.Return);
            _game.Host.Step(4);
        }

        static string Line(string id, int n) => Text($"dlg_{id}_{n}");
        Assert.Equal([Line("level2_fields", 1), Line("level2_fields", 2), Line("level3_bakery", 1), Line("level3_bakery", 2),
            Line("village_houses", 1), Line("village_houses", 2)], shown);
    }

    [Fact]
    public void A_restart_during_a_paying_dialog_replays_it_from_the_first_line_without_paying_again()
    {
        var dialog = DialogGame.Story("level2_orders");
        // Taken before the trigger, as the base for both cash checks: the dialog pays 30 on the
        // way to its second line.
        var cash = _game.Player.Cash;
        _game.System.TriggerDialog(dialog);
        _game.Settle();
        _game.TapOn();

        // Paid and marked in one write: both are on disk before anything else is saved.
        Assert.Contains("\"level2_orders\":{\"state\":1,\"doneActions\":[\"1_0\"]}", Stored);
        Assert.Contains($"{cash + 30}", DataAccessManager.LoadStringFromDisk(PlayerModel.PlayerDataKey));
        _game.Restart();
        _game.Settle();

        // State 1, triggered but not finished, makes the dialog come back after the restart, and
        // it starts over because the line reached is not kept.
        Assert.Equal(0, _game.View!.DialogIndex);
        _game.TapOn();
        _game.TapOn();
        _game.Host.Step(3);
        // The replay passes the paying line a second time, but the stored "1_0" marks that action
        // as done, so the cash is up by 30 and not by 60.
        Assert.Equal(cash + 30, _game.Player.Cash);
        Assert.Equal(DialogState.Finished, _game.System.GetDialogState(dialog));
    }

    [Fact]
    public void The_rate_us_screen_opens_after_the_cafe_dialog_even_across_a_restart()
    {
        _game.System.TriggerDialog(DialogGame.Story("village_cafe"));
        _game.Settle();
        _game.TapOn();
        _game.TapOn();
        // The wish for the rate screen is on disk while the dialog is still open, which is what
        // lets it outlive the restart.
        Assert.Contains("\"openRateUsAfterDialog\":true", Stored);
        _game.Restart();
        _game.Settle();
        _game.Skip();
        _game.Host.Step(4);

        Assert.Equal(1, DialogGame.Loaded(nameof(GUIScenes.RateView)));
        // Opening the screen uses the wish up, so the record holds no request for a later start to
        // act on.
        Assert.Contains("\"openRateUsAfterDialog\":false", Stored);
    }

    [Fact]
    public void Triggering_by_type_answers_false_for_none_and_calls_back_once_after_both()
    {
        var calls = 0;
        // This callback raises the same counter as the one below, so the final count of 1 also
        // shows that the None call never ran it.
        Assert.False(_game.System.TriggerDialogsByType(DialogTriggerType.None, () => calls++));
        // A second dialog of the same type joins the running list, so one trigger call has two
        // dialogs to play before it may call back.
        _game.System._dialogs.Add(new DialogData { _id = "intro_more", _trigger = new DialogTriggerData { _type = DialogTriggerType.BeforeIntroTutorial },
            _nodes = [new DialogNode { _key = "dlg_intro_welcome_1", _side = DialogNode.DialogSide.Right, _sprite = "niloofar" }] });

        Assert.True(_game.System.TriggerDialogsByType(DialogTriggerType.BeforeIntroTutorial, () => calls++));
        _game.Settle();
        _game.Skip();
        _game.Settle();
        // One skip has ended only the first of the two. The second is up, so the system is still
        // active and the callback must wait.
        Assert.Equal(0, calls);
        Assert.True(DialogSystem.IsDialogActive);
        _game.Skip();
        _game.Host.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_music_comes_back_only_when_the_dialog_screen_has_unloaded()
    {
        var audio = AudioManager.Instance!;
        _game.System.TriggerDialog(DialogGame.Story("level2_fields"));
        // Both hold from the trigger itself, before any frame has run to load the screen.
        Assert.True(DialogSystem.IsDialogActive);
        Assert.True(audio.IsDialogDucked);
        _game.Settle();

        // Clicked on the host directly with no frames run afterwards, so the next two checks look
        // at the moment between closing and unloading.
        _game.Host.Click("SkipButton");
        Assert.True(DialogSystem.IsDialogActive);
        Assert.True(audio.IsDialogDucked);
        _game.Host.Step(4);
        Assert.False(DialogSystem.IsDialogActive);
        Assert.False(audio.IsDialogDucked);
    }

    [Fact]
    public void A_reward_flies_from_the_speaker_and_listeners_are_shrunk_and_faded_facing_the_speaker()
    {
        _game.System.TriggerDialog(DialogGame.Story("village_unlock"));
        _game.Settle();
        var view = _game.View!;
        Assert.True(view.TryGetCurrentSpeakerPosition(out _));
        // The sign of the scale gives the facing and its size the role: the left speaker is
        // mirrored at full size, while the right listener is at 0.6 and half faded. After the tap
        // the roles swap, so the left becomes -0.6 and the right is opaque.
        Assert.Equal(-1f, view._leftImg!.transform.localScale.X, 2);
        Assert.Equal(0.6f, view._rightImg!.transform.localScale.X, 2);
        Assert.Equal(0.5f, view._rightImg.color.a, 2);
        Assert.Equal("kadkhoda", view._leftImg.sprite!.name);
        Assert.Equal("akbar", view._rightImg.sprite!.name);
        _game.TapOn();
        _game.Settle();
        Assert.Equal(-0.6f, view._leftImg.transform.localScale.X, 2);
        Assert.Equal(1f, view._rightImg.color.a, 2);
    }
}

public sealed class DialogStoryPlayTests : IDisposable
{
    readonly DialogGame _game = new();
    /// <summary>
    /// Ids in the order the dialogs were met, filled by PlayDialogs across the whole run and
    /// compared once at the end.
    /// </summary>
    readonly List<string> _shown = new();

    public void Dispose() => _game.Dispose();

    // Plays each dialog that comes through to its end by taps, noting which it was.
    void PlayDialogs()
    {
        // A due dialog waits behind a level-up screen, so those are closed before looking for one.
        _game.CloseLevelUps();
        // A dialog is active before its screen has loaded, and the loaded count covers a screen
        // still open, so both are asked. Twenty taps are the limit for a dialog that never ends.
        for (var i = 0; i < 20 && (DialogSystem.IsDialogActive || DialogGame.Loaded(nameof(GUIScenes.DialogView)) > 0); i++)
        {
            _game.Settle();
            // Noted only on the first line, so a dialog of several lines gives one entry.
            if (_game.View is { DialogIndex: 0 } view)
            {
                var key = view._txtDialog!.text;
                // The view shows a text and not an id, so the dialog is found by its first line's
                // text. This needs the first lines to differ between dialogs, and First throws if
                // none fits.
                _shown.Add(DialogStory.Shipped.First(d => (LocalizationManager.instance?.GetString(d._nodes[0]._key) ?? d._nodes[0]._key) == key).Id);
            }
            _game.TapOn();
        }
    }

    [Fact]
    public void A_new_farm_meets_each_level_and_order_dialog_once_in_its_place_on_the_road_into_the_village()
    {
        for (var level = 1; level < 5; level++)
        {
            for (var i = 0; i < 3; i++)
            {
                _game.SubmitAnOrder();
                PlayDialogs();
            }
            if (level == 3)
            {
                // Orders count towards bakery_orders only once a bakery exists, so it is made here
                // and three more orders follow it.
                BuildingModelEvents.MadeBakery();
                for (var i = 0; i < 3; i++)
                {
                    _game.SubmitAnOrder();
                    PlayDialogs();
                }
            }
            // Worth exactly the experience still missing, so this one order brings the next level
            // whatever the earlier ones gave.
            _game.SubmitAnOrder(xp: _game.Player.MaxXp - _game.Player.Xp);
            PlayDialogs();
        }

        Assert.Equal(5, _game.Player.Level);
        Assert.Equal(["level2_fields", "level2_orders", "level3_bakery", "bakery_orders", "village_unlock"], _shown);
        Assert.True(FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village));
        // The welcome waits for the first tutorial, which is off.
        Assert.Equal(DialogState.NotTriggered, _game.System.GetDialogState(DialogGame.Story("intro_welcome")));
        _game.Host.Click("VillageButton");
        _game.Host.AdvanceUnscaled(1f);
        _game.Host.Step(3);
        Assert.NotNull(_game.Host.FindComponent<VillageMainUI>());
        Assert.Empty(_game.Host.Log.Errors);
    }
}

public sealed class BrokenDialogScreenTests : IDisposable
{
    readonly DialogGame _game = new(brokenDialogScreen: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_dialog_screen_without_its_view_finishes_the_dialog_with_an_error_and_still_unlocks_the_queue_goes_on_and_the_music_returns()
    {
        var calls = 0;
        _game.System.TriggerDialog(DialogGame.Story("village_unlock"));
        // Queued behind the village dialog. Its callback can run only if the queue moves on after
        // the first screen has failed.
        _game.System.TriggerDialogsByType(DialogTriggerType.BeforeIntroTutorial, () => calls++);
        _game.Host.Step(6);
        _game.Host.Step(6);

        Assert.True(FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village));
        Assert.Equal(DialogState.Finished, _game.System.GetDialogState(DialogGame.Story("village_unlock")));
        Assert.Equal(1, calls);
        Assert.False(DialogSystem.IsDialogActive);
        Assert.False(AudioManager.Instance!.IsDialogDucked);
        Assert.Equal(0, DialogGame.Loaded(nameof(GUIScenes.DialogView)));
        Assert.Contains(_game.Host.Log.Errors, e => e.Contains("'village_unlock' is finished without it", StringComparison.Ordinal));
    }
}

public sealed class DialogViewTests : IDisposable
{
    readonly DialogGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The lines share one text key, as these tests tell them apart by index, picture and name. A
    /// voice is given in seconds at 8000 samples each, so 30f makes 240000 samples, and 0 gives no
    /// clip and so a silent line.
    /// </summary>
    static DialogNode Line(string sprite, DialogNode.DialogSide side, float voice = 0f) => new()
    {
        _key = "dlg_intro_welcome_1", _side = side, _sprite = sprite,
        clip = voice > 0 ? AudioClip.Create("voice", (int)(voice * 8000), 1, 8000) : null,
    };

    /// <summary>
    /// Plays the given lines as a dialog outside the story. The trigger type is one that evaluation
    /// never meets, so the dialog comes only through this direct call.
    /// </summary>
    DialogView Open(params DialogNode[] nodes)
    {
        _game.System.TriggerDialog(new DialogData { _id = "test", _trigger = new() { _type = DialogTriggerType.BeforeIntroTutorial }, _nodes = nodes.ToList() });
        _game.Settle();
        return _game.View!;
    }

    [Fact]
    public void A_voiced_line_takes_a_tap_to_stop_the_voice_and_another_to_go_on_and_a_silent_line_shows_the_prompt_at_once()
    {
        var view = Open(Line("niloofar", DialogNode.DialogSide.Right, voice: 30f), Line("kadkhoda", DialogNode.DialogSide.Left));

        Assert.False(view._nextPromptTriangle!.enabled);
        _game.TapOn();
        Assert.Equal(0, view.DialogIndex);
        Assert.True(view._nextPromptTriangle.enabled);
        _game.TapOn();
        Assert.Equal(1, view.DialogIndex);
        Assert.True(view._nextPromptTriangle.enabled);
    }

    [Fact]
    public void Two_lines_on_one_side_keep_the_first_picture_and_the_names_follow_the_initial()
    {
        var view = Open(Line("niloofar", DialogNode.DialogSide.Right), Line("pejman", DialogNode.DialogSide.Right), Line("xavier", DialogNode.DialogSide.Left));

        // Pejman speaks from the side where Niloofar already stands: the name changes but the
        // picture stays hers.
        _game.TapOn();
        Assert.Equal("niloofar", view._rightImg!.sprite!.name);
        Assert.Equal(LocalizationManager.instance?.GetString("Pejman") ?? "Pejman", view._rightCharacterName!.text);
        // No name is known for "xavier", so both name plates are hidden and the text is left empty
        // instead of showing the raw picture name.
        _game.TapOn();
        Assert.False(view._leftCharacterNameContainer!.activeSelf);
        Assert.False(view._rightCharacterNameContainer!.activeSelf);
        Assert.Equal("", view._leftCharacterName!.text);
    }

    [Fact]
    public void With_auto_play_the_lines_go_on_by_themselves_after_their_voice_and_the_pause()
    {
        // Set before the dialog opens, so that its first line already runs under auto-play.
        _game.System._autoPlayVoiceOver = true;
        var view = Open(Line("niloofar", DialogNode.DialogSide.Right, voice: 1f), Line("kadkhoda", DialogNode.DialogSide.Left));

        Assert.False(view._nextBtn!.interactable);
        _game.TapOn();
        Assert.Equal(0, view.DialogIndex);
        // 1.2 seconds cover the one-second voice and the pause after it. The second line is
        // silent, so 0.7 is enough to pass it, and as the last line it closes the screen.
        _game.Host.AdvanceScaled(1.2f);
        _game.Host.Step(2);
        Assert.Equal(1, view.DialogIndex);
        _game.Host.AdvanceScaled(0.7f);
        _game.Host.Step(4);
        Assert.Equal(0, DialogGame.Loaded(nameof(GUIScenes.DialogView)));
    }
}
