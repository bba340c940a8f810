/*
 * Runs TutorialManager frame by frame on a headless host and checks step order, stored progress
 * keys, the active flag and reported analytics. Two small parts drive it: a four-state machine
 * that moves on when a test harvests or opens an order, and a single-step part that the test ends
 * by hand. Tests create the parts first, hand them to the manager, and only then step the host,
 * since parts and manager act on frames. Part callbacks lead back into the manager, which saves
 * the outcome and drops the flag. The last class repeats the start of the first run behind real
 * dialogs.
 */
using Engine;
using Engine.Headless;
using Game.Tests.Analytics;
using Game.Tests.Dialogs;

namespace Game.Tests.Tutorials;

/// <summary>A small tutorial with the first run's state names: set-up, a harvest wait, an order step and the end.</summary>
public sealed class FixturePart : TutorialPart
{
    /// <summary>
    /// The order is the sequence of the tutorial, because GoToNextStep adds one to the stored
    /// number. Each name matches a private method below, which is how RunTutorialStep reaches the
    /// step.
    /// </summary>
    public enum States { InitSteps, WaitToHarvest, ShowReadyOrder, EndTutorial }

    /// <summary>
    /// Holds one entry per execution, so a wait that is looked at again appears twice.
    /// </summary>
    public readonly List<string> Ran = new();
    public int Harvested;
    /// <summary>
    /// Counts starts, which lets the dialog test show that two finished dialogs still start the
    /// part once.
    /// </summary>
    public int Inits;
    int _state;
    Action<TutorialPart>? _onEnd;

    public States State => (States)_state;

    public override void Init(Action<TutorialPart> onEnd)
    {
        // Starting over returns to the first state but keeps Harvested and Ran.
        Inits++;
        _onEnd = onEnd;
        _state = 0;
    }

    /// <summary>
    /// Only queues the step: the body runs on a later frame, so a caller that checks Ran straight
    /// after this sees no change.
    /// </summary>
    public override void Run() => RunTutorialStep((States)_state);

    public override void ResetAllRelativeObjToDefault() => CancelPendingSteps();

    void GoToNextStep()
    {
        // Completion must be reported before the number moves, or the step about to start would be
        // reported as finished. For example, leaving WaitToHarvest completes state 1, then queues
        // state 2.
        CompleteTutorialStep((States)_state);
        _state++;
        Run();
    }

    /// <summary>The player harvested: the harvest wait looks again.</summary>
    public void Harvest(int amount)
    {
        // The total grows in any state, so a harvest made before the wait still counts when the
        // wait first runs. Only the wait itself is queued again.
        Harvested += amount;
        if (State == States.WaitToHarvest) Run();
    }

    public void OrderOpened()
    {
        // An order opened in another state is ignored, so it cannot skip the harvest wait.
        if (State == States.ShowReadyOrder) GoToNextStep();
    }

    void InitSteps() { Ran.Add(nameof(InitSteps)); GoToNextStep(); }
    /// <summary>
    /// With a total of 0 or 1 the step returns and the state stays put; at 2 it moves on. Nothing
    /// polls it, so a further look needs another Harvest call.
    /// </summary>
    void WaitToHarvest() { Ran.Add(nameof(WaitToHarvest)); if (Harvested >= 2) GoToNextStep(); }
    void ShowReadyOrder() => Ran.Add(nameof(ShowReadyOrder));
    /// <summary>
    /// Does not advance the state, which stays at EndTutorial after the manager has been told.
    /// </summary>
    void EndTutorial() { Ran.Add(nameof(EndTutorial)); _onEnd?.Invoke(this); }
}

/// <summary>A one-step part that ends when told: the farm and village halves of the village tutorial.</summary>
public sealed class OneStepPart : TutorialPart
{
    public enum States { PointToVillageButton }

    public int Runs;
    Action<TutorialPart>? _onEnd;

    public override void Init(Action<TutorialPart> onEnd) => _onEnd = onEnd;
    public override void Run() => RunTutorialStep(States.PointToVillageButton);
    void PointToVillageButton() => Runs++;
    /// <summary>
    /// Calls back at once, without a frame, so the manager's phase can be checked on the next
    /// statement.
    /// </summary>
    public void End() => _onEnd?.Invoke(this);
}

public sealed class TutorialManagerTests : IDisposable
{
    // The village is in the game (as an empty scene): a village tutorial gives up when the village cannot open.
    readonly TestHost _host = new(new SceneCatalog().Register(VillageScene.Name, _ => { }));
    readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the recording sink
    /// is put in place. xUnit builds a new instance for each test, which gives each its own host
    /// and event list.
    /// </summary>
    public TutorialManagerTests() => Engine.Services.Analytics.Sink = _analytics;

    public void Dispose() => _host.Dispose();

    TutorialManager Manager(bool disabled = false, params TutorialPart[] parts)
    {
        // The fields are filled in after AddComponent, so callers must not step the host before
        // this method returns. Without parts the array is empty, not null.
        var manager = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        manager._disableTutorial = disabled;
        manager._parts = parts;
        return manager;
    }

    static T Part<T>(TutorialPartType type) where T : TutorialPart, new()
    {
        var part = new GameObject(typeof(T).Name).AddComponent<T>();
        part._tutorialPartType = type;
        return part;
    }

    /// <summary>
    /// A key that was never written reads as false, the same as one that was cleared.
    /// </summary>
    static bool Stored(string key) => DataAccessManager.LoadBoolFromDisk(key, false);

    [Fact]
    public void The_first_run_goes_step_by_step_on_later_frames_and_reports_each_named_step_once()
    {
        var part = Part<FixturePart>(TutorialPartType.MainIntrod);
        Manager(parts: part);
        _host.Step();
        Assert.True(TutorialManager.IsTutorialActive);
        Assert.True(Stored(MainIntroTutorialTransaction.RunInProgressKey));

        // Each step on a frame of its own: set-up, then the harvest wait.
        _host.Step();
        Assert.Equal(["InitSteps"], part.Ran);
        _host.Step();
        Assert.Equal(["InitSteps", "WaitToHarvest"], part.Ran);

        // A harvest that is not enough re-runs the wait without reporting it again.
        part.Harvest(1);
        // The total is 1 and the wait is only queued, so the count is still 2 until the next
        // frame.
        Assert.Equal(2, part.Ran.Count);
        _host.Step();
        Assert.Equal(2, part.Ran.Count(r => r == "WaitToHarvest"));
        part.Harvest(1);
        // The first frame runs the wait with a total of 2 and moves the state on; the second runs
        // the order step queued by it.
        _host.Step(2);
        Assert.Equal(FixturePart.States.ShowReadyOrder, part.State);
        part.OrderOpened();
        _host.Step(2);

        Assert.False(TutorialManager.IsTutorialActive);
        Assert.True(Stored(nameof(TutorialPartType.MainIntrod)));
        Assert.False(Stored(MainIntroTutorialTransaction.RunInProgressKey));
        // Set-up and end steps leave no events of their own, and the second and third looks at the
        // harvest wait add no further start.
        Assert.Equal(
        [
            "Start Tutorial:MainIntro:Overall",
            "Start Tutorial:MainIntro:Harvest", "Complete Tutorial:MainIntro:Harvest",
            "Start Tutorial:MainIntro:OpenOrder", "Complete Tutorial:MainIntro:OpenOrder",
            "Complete Tutorial:MainIntro:Overall",
        ], _analytics.Events.Where(e => e.Contains("Tutorial:")));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Two_harvests_in_one_frame_leave_one_pending_step_so_no_step_is_skipped()
    {
        var part = Part<FixturePart>(TutorialPartType.MainIntrod);
        Manager(parts: part);
        // One frame for the manager to start, one for set-up and one for the first look at the
        // wait.
        _host.Step(3);
        Assert.Equal(FixturePart.States.WaitToHarvest, part.State);

        part.Harvest(1);
        // Both calls ask for the harvest wait. Were both kept, the first would move to
        // ShowReadyOrder and the second, still seeing a total of 2, would move on again to
        // EndTutorial without the order being opened.
        part.Harvest(1);
        Assert.True(part.HasPendingStep);
        Assert.Equal(2, part.Ran.Count);  // nothing runs inside the handler
        _host.Step(3);

        Assert.Equal(FixturePart.States.ShowReadyOrder, part.State);
        Assert.Equal(["InitSteps", "WaitToHarvest", "WaitToHarvest", "ShowReadyOrder"], part.Ran);
    }

    [Fact]
    public void A_reset_cancels_the_pending_step()
    {
        var part = Part<FixturePart>(TutorialPartType.MainIntrod);
        Manager(parts: part);
        _host.Step(3);
        // The total is already enough, so a queued look that survived the switch off and on would
        // move the state to ShowReadyOrder.
        part.Harvest(2);
        part.gameObject.SetActive(false);
        part.gameObject.SetActive(true);
        _host.Step(3);

        Assert.Equal(FixturePart.States.WaitToHarvest, part.State);
        Assert.False(part.HasPendingStep);
    }

    [Fact]
    public void Disabled_no_tutorial_runs_starts_or_resumes_and_the_flag_stays_down()
    {
        var part = Part<FixturePart>(TutorialPartType.MainIntrod);
        var village = Part<OneStepPart>(TutorialPartType.VillageUnlocked);
        var manager = Manager(disabled: true, part, village);
        var changes = 0;
        TutorialManager.OnTutorialActiveChanged += _ => changes++;
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        _host.Step(3);

        manager.TryStartVillageUnlockedTutorial();
        // The pending key is written by hand so that the resume call has something to find, and it
        // must still start nothing.
        DataAccessManager.SaveBoolToDisk(TutorialManager.VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY, true);
        manager.TryResumeVillageUnlockedTutorial();
        _host.Step(2);

        Assert.False(TutorialManager.IsTutorialActive);
        Assert.Equal(0, changes);
        Assert.Empty(part.Ran);
        Assert.Equal(0, village.Runs);
        Assert.False(Stored(MainIntroTutorialTransaction.RunInProgressKey));
        Assert.DoesNotContain(_analytics.Events, e => e.Contains("Tutorial:"));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Without_its_part_the_first_run_is_logged_and_nothing_is_locked()
    {
        Manager();
        _host.Step(2);

        Assert.False(TutorialManager.IsTutorialActive);
        Assert.Contains("Cant find tutorial: MainIntrod", _host.Log.Errors);
        // A first run that could not start is not stored as done.
        Assert.False(Stored(nameof(TutorialPartType.MainIntrod)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_village_steps_start_once_the_village_has_opened_and_its_part_registered_in_either_order(bool notifyFirst)
    {
        // With the first run stored as done, it does not compete with the village tutorial for the
        // active flag.
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
        var farm = Part<OneStepPart>(TutorialPartType.VillageUnlocked);
        var manager = Manager(parts: farm);
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        _host.Step(2);

        manager.TryStartVillageUnlockedTutorial();
        _host.Step(2);
        Assert.Equal(1, farm.Runs);
        Assert.Equal(TutorialManager.VillageUnlockedTutorialPhase.PointingToVillageButton, manager.VillagePhase);
        Assert.True(Stored(TutorialManager.VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY));
        farm.End();
        // Ending the farm half only changes the phase. The flag stays up, because the same
        // tutorial continues in the village.
        Assert.Equal(TutorialManager.VillageUnlockedTutorialPhase.WaitingForVillageScene, manager.VillagePhase);
        Assert.True(TutorialManager.IsTutorialActive);

        var village = Part<OneStepPart>(TutorialPartType.VillageUnlocked);
        if (notifyFirst) manager.NotifyVillageOpenedForTutorial();
        manager.RegisterVillageUnlockedTutorialPart(village);
        // Registering the same part twice must not run it twice; Runs is checked to be 1 below.
        manager.RegisterVillageUnlockedTutorialPart(village);
        if (!notifyFirst) manager.NotifyVillageOpenedForTutorial();
        _host.Step(2);

        Assert.Equal(1, village.Runs);
        Assert.Equal(TutorialManager.VillageUnlockedTutorialPhase.RunningVillageSceneSteps, manager.VillagePhase);
        village.End();
        Assert.False(TutorialManager.IsTutorialActive);
        Assert.True(Stored(nameof(TutorialPartType.VillageUnlocked)));
        Assert.False(Stored(TutorialManager.VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY));
        // One analytics tutorial over both halves.
        Assert.Equal(
        [
            "Start Tutorial:VillageUnlocked:Overall",
            "Start Tutorial:VillageUnlocked:OpenVillage", "Complete Tutorial:VillageUnlocked:OpenVillage",
            "Start Tutorial:VillageUnlocked:OpenVillage", "Complete Tutorial:VillageUnlocked:OpenVillage",
            "Complete Tutorial:VillageUnlocked:Overall",
        ], _analytics.Events.Where(e => e.Contains("Tutorial:")));
        // A part that arrives in the frame of the entry is in time: nothing is said.
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void The_village_unlocked_during_the_first_run_waits_for_its_end()
    {
        var first = Part<FixturePart>(TutorialPartType.MainIntrod);
        var farm = Part<OneStepPart>(TutorialPartType.VillageUnlocked);
        var manager = Manager(parts: [first, farm]);
        _host.Step(3);
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        // The request comes while the first run waits for a harvest, so it is only stored under
        // the pending key and the farm part does not run.
        manager.TryStartVillageUnlockedTutorial();
        _host.Step(2);
        Assert.Equal(0, farm.Runs);
        Assert.True(Stored(TutorialManager.VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY));

        first.Harvest(2);
        _host.Step(2);
        first.OrderOpened();
        // Nobody asks for the village tutorial again: the end of the first run picks up the stored
        // request within these frames.
        _host.Step(4);

        Assert.Equal(1, farm.Runs);
        Assert.True(TutorialManager.IsTutorialActive);
        Assert.Equal(TutorialManager.VillageUnlockedTutorialPhase.PointingToVillageButton, manager.VillagePhase);
    }

    [Fact]
    public void The_flag_is_announced_only_when_it_changes_and_dropped_when_the_manager_goes()
    {
        var part = Part<FixturePart>(TutorialPartType.MainIntrod);
        var manager = Manager(parts: part);
        var seen = new List<bool>();
        TutorialManager.OnTutorialActiveChanged += seen.Add;
        _host.Step(3);
        Assert.Same(manager, TutorialManager.Instance);

        EngineObject.Destroy(manager.gameObject);
        _host.Step();

        // Three frames with the tutorial active give a single true, and destroying the manager
        // mid-run gives the false.
        Assert.Equal([true, false], seen);
        Assert.Null(TutorialManager.Instance);
    }
}

/// <summary>The first run waits for the story's welcome dialogs on a real farm with its dialog screen.</summary>
public sealed class TutorialIntroDialogTests : IDisposable
{
    readonly DialogGame _game = new(farmTutorialsOff: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void With_two_welcome_dialogs_the_first_run_starts_after_the_second_has_finished()
    {
        // Adds a second dialog with the same trigger, so two have to be skipped before the first
        // run may start.
        _game.System._dialogs.Add(new DialogData { _id = "intro_more", _trigger = new DialogTriggerData { _type = DialogTriggerType.BeforeIntroTutorial },
            _nodes = [new DialogNode { _key = "dlg_intro_welcome_1", _side = DialogNode.DialogSide.Right, _sprite = "niloofar" }] });
        // Clears the stored completion, otherwise the first run would not be due.
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), false);
        var part = new GameObject("Part").AddComponent<FixturePart>();
        var manager = new GameObject("Tutorials").AddComponent<TutorialManager>();
        manager._parts = [part];
        _game.Settle();
        Assert.True(DialogSystem.IsDialogActive);
        Assert.False(TutorialManager.IsTutorialActive);

        _game.Skip();
        _game.Settle();
        // One dialog is finished and the other is still to come, so the end of a single dialog
        // must not be taken as the signal to start.
        Assert.False(TutorialManager.IsTutorialActive);
        _game.Skip();
        _game.Host.Step(3);

        Assert.True(TutorialManager.IsTutorialActive);
        Assert.Equal(1, part.Inits);
        Assert.Empty(_game.Host.Log.Errors);
    }
}
