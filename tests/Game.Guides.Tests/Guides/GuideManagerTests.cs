/*
 * Checks how GuideManager counts waits, picks one guide to show, pauses it and validates its
 * settings, using fake guides over a farm without screens. A test configures its guides first and
 * then calls Start, because the manager validates them as it wakes. With an evaluation interval of
 * 1 s and frames of exactly 1 s, each frame is one evaluation, so expected times can be read
 * straight from the frame counts. The shared holder object carries the guides, and the fixture
 * owns the world and the real overlay.
 */
using Engine;

namespace Game.Tests.Guides;

public sealed class GuideManagerTests : IDisposable
{
    readonly GuideFixture _f = new();
    readonly GameObject _holder = GuideFixture.Holder();

    [Fact]
    public void A_guide_is_ready_after_its_wait_and_shown_in_that_same_frame()
    {
        var guide = GuideFixture.Guide(_holder, wait: 10f);
        _f.Start(1f, guide);
        // Nine frames count 9 s of the 10 s wait. The tenth must both complete the count and
        // activate the guide, with no frame in between.
        _f.Frames(9, 1f);
        Assert.False(guide.IsReady);
        Assert.Equal(0, guide.Activations);
        _f.Frames(1, 1f);
        Assert.True(guide.IsActive);
        Assert.Equal(1, guide.Activations);
        Assert.Same(guide, _f.Manager.ActiveGuide);
    }

    [Fact]
    public void The_higher_priority_shows_first_and_the_other_waits_ready_until_it_ends()
    {
        var low = GuideFixture.Guide(_holder, priority: 2);
        var high = GuideFixture.Guide(_holder, priority: 5);
        // The lower priority is listed first, so the order of the list cannot be what lets the
        // other guide win. Both waits end in the same frame.
        _f.Start(1f, low, high);
        _f.Frames(10, 1f);
        Assert.True(high.IsActive);
        Assert.True(low.IsReady);
        high.HasAdvice = false;
        // The same evaluation that ends the first guide must start the second, which has been
        // ready all along and does not wait again.
        _f.Frames(1, 1f);
        Assert.True(low.IsActive);
    }

    [Fact]
    public void Of_equal_priorities_the_first_listed_wins_and_a_guide_listed_twice_counts_once()
    {
        var first = GuideFixture.Guide(_holder, priority: 3);
        var second = GuideFixture.Guide(_holder, priority: 3);
        _f.Start(1f, first, second, first);
        _f.Frames(5, 1f);
        // Five evaluations ask the guide five times; counting both of its places in the list would
        // give ten.
        Assert.Equal(5, first.Resolutions);
        _f.Frames(5, 1f);
        Assert.True(first.IsActive);
        Assert.False(second.IsActive);
    }

    public static TheoryData<string> Blocks => new() { "screen", "tutorial", "focus" };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Anything_that_takes_the_farm_from_the_player_freezes_every_count_and_pauses_the_hint(string block)
    {
        var shown = GuideFixture.Guide(_holder, priority: 5, wait: 2f);
        // A wait of 100 s keeps this guide counting throughout: 3 frames before the block and 20
        // during it come nowhere near it.
        var counting = GuideFixture.Guide(_holder, priority: 1, wait: 100f);
        _f.Start(1f, shown, counting);
        _f.Frames(3, 1f);
        Assert.True(shown.IsActive);
        var counted = counting.EligibleTime;

        var undo = Block(block);
        _f.Frames(20, 1f);
        Assert.True(shown.IsPresentationPaused);
        Assert.Equal(counted, counting.EligibleTime);

        undo();
        _f.Frames(1, 1f);
        Assert.True(shown.IsActive);
        Assert.False(shown.IsPresentationPaused);
        // Twenty blocked evaluations may report the pause only once, and the end of the block is
        // reported once.
        Assert.Equal([true, false], shown.PauseChanges);
        // The hint resumes as the same activation and is not started anew.
        Assert.Equal(1, shown.Activations);
        _f.Frames(1, 1f);
        Assert.True(counting.EligibleTime > counted);
    }

    /// <summary>
    /// Applies one kind of block and returns the action that lifts it again. An unknown name
    /// throws, so a mistyped theory row fails and cannot pass without any block.
    /// </summary>
    Action Block(string block)
    {
        switch (block)
        {
            case "screen":
                OpenScreen(GUIScenes.Warehouse);
                return () => CloseScreen(GUIScenes.Warehouse);
            case "tutorial":
                _f.World.Tutorial.Set(true);
                return () => _f.World.Tutorial.Set(false);
            case "focus":
                Runtime.SetFocused(false);
                return () => Runtime.SetFocused(true);
            default:
                throw new ArgumentException(block);
        }
    }

    [Fact]
    public void Minimising_and_coming_back_keeps_the_hint_and_every_count()
    {
        var shown = GuideFixture.Guide(_holder, priority: 5, wait: 2f);
        var counting = GuideFixture.Guide(_holder, priority: 1, wait: 100f);
        _f.Start(1f, shown, counting);
        _f.Frames(3, 1f);
        var counted = counting.EligibleTime;
        // While minimised the engine stands still; the manager hears the background and the return.
        _f.World.Host.Pause();
        // These twenty seconds pass while the host is paused and must not reach any count.
        _f.Frames(20, 1f);
        _f.World.Host.Resume();
        Assert.True(shown.IsActive);
        Assert.Equal(counted, counting.EligibleTime);
        _f.Frames(1, 1f);
        Assert.True(shown.IsActive);
        Assert.Equal(1, shown.Activations);
        // Just the one frame after the return is added, so neither the time away nor a catch-up
        // step may show in the count.
        Assert.Equal(counted + 1f, counting.EligibleTime, 3);
    }

    void OpenScreen(GUIScenes screen)
    {
        // The scene is registered with a bare root object on first use only. It is then loaded
        // additively, which keeps what is already loaded in place.
        if (!_f.World.Host.Catalog.Contains(screen.ToString())) _f.World.Host.Catalog.Register(screen.ToString(), _ => new GameObject(screen + "Root"));
        _f.World.Host.LoadScene(screen.ToString(), LoadSceneMode.Additive);
    }

    void CloseScreen(GUIScenes screen)
    {
        SceneManager.UnloadSceneAsync(screen.ToString());
        // A frame of zero length lets the unload take effect without adding time to any guide's
        // count.
        _f.World.Host.StepFrame(0f);
    }

    [Fact]
    public void A_screen_the_active_guide_leads_to_does_not_pause_it_and_other_screens_still_do()
    {
        var guide = GuideFixture.Guide(_holder, wait: 1f);
        guide.Allowed.Add(GUIScenes.FactoryShop);
        _f.Start(1f, guide);
        _f.Frames(1, 1f);
        Assert.True(guide.IsActive);
        OpenScreen(GUIScenes.FactoryShop);
        _f.Frames(2, 1f);
        Assert.False(guide.IsPresentationPaused);
        // The allowed shop is still open beneath this one, so a single screen that is not allowed
        // is enough to pause the hint.
        OpenScreen(GUIScenes.OptionView);
        _f.Frames(1, 1f);
        Assert.True(guide.IsPresentationPaused);
    }

    [Fact]
    public void An_allowed_screen_does_not_count_as_the_farm_for_a_guide_that_is_not_active()
    {
        var guide = GuideFixture.Guide(_holder, wait: 5f);
        guide.Allowed.Add(GUIScenes.FactoryShop);
        _f.Start(1f, guide);
        _f.Frames(2, 1f);
        OpenScreen(GUIScenes.FactoryShop);
        _f.Frames(10, 1f);
        // Two seconds were counted before the shop opened, and the ten frames with it open add
        // nothing. The list of allowed screens helps a guide only once it is active.
        Assert.Equal(2f, guide.EligibleTime, 3);
    }

    [Fact]
    public void Without_the_stored_first_run_flag_the_guides_still_count_and_show()
    {
        // Overwrites the true value that the fixture stored in its constructor.
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), false);
        var guide = GuideFixture.Guide(_holder, wait: 2f);
        _f.Start(1f, guide);
        _f.Frames(2, 1f);
        Assert.True(guide.IsActive);
    }

    [Fact]
    public void A_level_up_out_of_the_window_ends_the_episode_at_the_next_evaluation()
    {
        // The window covers level 1 alone, so reaching level 2 leaves it.
        var guide = GuideFixture.Guide(_holder, wait: 1f, min: 1, max: 1);
        _f.Start(1f, guide);
        _f.Frames(1, 1f);
        Assert.True(guide.IsActive);
        _f.World.Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 2 });
        _f.Frames(1, 1f);
        Assert.False(guide.IsActive);
        Assert.Equal(1, guide.Deactivations);
        Assert.Equal(GuideOverlay.PresentationType.None, _f.Overlay.Presentation);
    }

    [Fact]
    public void A_new_piece_of_advice_restarts_the_count_and_a_followed_one_waits_the_full_wait_again()
    {
        var guide = GuideFixture.Guide(_holder, wait: 4f);
        _f.Start(1f, guide);
        _f.Frames(3, 1f);
        guide.Episode = "other";
        _f.Frames(1, 1f);
        // The 3 s counted for the old episode are dropped, and the frame that finds the new one
        // already counts, which gives 1 s and not 0 or 4.
        Assert.Equal(1f, guide.EligibleTime);
        _f.Frames(4, 1f);
        Assert.True(guide.IsActive);
        guide.Followed();
        // Following the advice sets the count back to the start: after 3 of the 4 s the guide is
        // still hidden, and the fourth frame shows it again.
        _f.Frames(3, 1f);
        Assert.False(guide.IsActive);
        _f.Frames(1, 1f);
        Assert.True(guide.IsActive);
    }

    [Theory]
    [InlineData(4, 3f)]
    [InlineData(9, 7f)]
    [InlineData(1, 3f)]
    public void The_wait_is_the_nearest_entry_at_or_below_the_level(int level, float expected)
    {
        var guide = GuideFixture.Guide(_holder);
        // The entries are deliberately out of order. Level 4 takes the entry for level 1 (3 s),
        // level 9 the one for level 5 (7 s), and level 1 matches its own entry exactly.
        guide._levelDelays = GuideLevelDelay.List((5, 7f), (1, 3f));
        Assert.True(guide.Delay(level, out var delay));
        Assert.Equal(expected, delay);
        guide._minimumPlayerLevel = 2;
        // An entry for level 1 exists, but the guide's own minimum of 2 rules that level out
        // first.
        Assert.False(guide.Delay(1, out _));
    }

    /// <summary>
    /// Each row holds a label, the change to make, the exact errors expected and whether the
    /// manager stays enabled. A hole or a repeat in the list is reported but leaves a usable guide,
    /// so the manager keeps running; with no valid guide left it switches itself off.
    /// </summary>
    public static TheoryData<string, Action<GuideManager, FakeGuide>, string[], bool> Settings => new()
    {
        { "sound", (_, _) => { }, [], true },
        { "no interval", (m, _) => m._evaluationInterval = 0f, ["GuideManager on 'Guides': _evaluationInterval must be greater than zero."], false },
        { "no overlay", (m, _) => m._overlay = null, ["GuideManager on 'Guides': _overlay is not assigned."], false },
        { "no guides", (m, _) => m._guides = [], ["GuideManager on 'Guides': _guides must contain at least one guide."], false },
        { "a hole and a repeat", (m, g) => m._guides = [g, null, g],
            ["GuideManager on 'Guides': _guides contains a missing reference at index 1.", "GuideManager on 'Guides': _guides contains duplicate guide 'FakeGuide' at index 2."], true },
        { "no valid guide", (_, g) => g._minimumPlayerLevel = 0,
            ["FakeGuide on 'GuideHolder': _minimumPlayerLevel must be at least 1.", "GuideManager on 'Guides': No valid guide scenario is configured."], false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Faults_of_the_manager_are_each_reported_once_and_only_some_disable_it(string _, Action<GuideManager, FakeGuide> spoil, string[] errors, bool valid)
    {
        var guide = GuideFixture.Guide(_holder);
        var owner = new GameObject("Guides");
        // While the object is inactive the manager does not wake, so the settings can be completed
        // and spoiled first. SetActive(true) below then triggers the validation.
        owner.SetActive(false);
        var manager = owner.AddComponent<GuideManager>();
        manager._overlay = _f.Overlay;
        manager._guides = [guide];
        manager._evaluationInterval = 1f;
        spoil(manager, guide);
        _f.World.Host.Log.Clear();
        owner.SetActive(true);
        Assert.Equal(errors, _f.World.Host.Log.Errors.ToArray());
        Assert.Equal(valid, manager.enabled);
    }

    /// <summary>
    /// Faults are gathered, not cut off at the first. In the last row the window 4 to 3 is
    /// reversed, which also puts the entry at level 2 outside it and leaves no usable entry, so
    /// three messages are due.
    /// </summary>
    public static TheoryData<List<GuideLevelDelay?>?, int, int, string[]> CommonSettings => new()
    {
        { null, 1, 5, ["_levelDelays must contain at least one entry."] },
        { [null, new GuideLevelDelay(2, 1f)], 1, 5, ["_levelDelays contains a null entry at index 0."] },
        { GuideLevelDelay.List((2, 1f), (2, 3f)), 1, 5, ["_levelDelays contains duplicate player level 2."] },
        { GuideLevelDelay.List((2, -1f), (9, 3f)), 1, 5, ["Delay entry at level 2 cannot be negative.", "Delay entry level 9 is outside the configured level range."] },
        { GuideLevelDelay.List((2, 1f)), 4, 3, ["_maximumPlayerLevel must be greater than or equal to _minimumPlayerLevel.",
            "Delay entry level 2 is outside the configured level range.", "No delay entry is inside the configured level range."] },
    };

    [Theory]
    [MemberData(nameof(CommonSettings))]
    public void A_guide_reports_every_fault_of_its_window_and_waits(List<GuideLevelDelay?>? delays, int min, int max, string[] messages)
    {
        var guide = GuideFixture.Guide(_holder, min: min, max: max);
        guide._levelDelays = delays;
        _f.World.Host.Log.Clear();
        Assert.False(guide.ValidateScenario(true));
        Assert.Equal(messages.Select(m => "FakeGuide on 'GuideHolder': " + m), _f.World.Host.Log.Errors);
        guide._guideEnabled = false;
        // A guide that is switched off passes validation with the same faulty settings.
        Assert.True(guide.ValidateScenario(false));
    }

    public void Dispose() => _f.Dispose();
}
