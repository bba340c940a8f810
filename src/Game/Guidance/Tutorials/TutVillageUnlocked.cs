/*
 * Runs two steps on the farm, with _currentState as the index of the current one. The first checks
 * the references, reverts leftovers of an unfinished run and locks grid movement, the order list
 * and the main UI controls; the second puts up the text and arrow and listens for the village
 * button. The click resets everything and then reports through _onEnd, so Init has to come before
 * Run for the report to reach anyone. Each lock has its own flag, which the reset reads to undo
 * just the locks this part took.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The farm half of the village-unlocked tutorial: undoes what an interrupted earlier run left, holds the farm
/// still and points at the village button; a tap on it hands over to the village's half.
/// </summary>
public class TutVillageUnlocked : TutorialPart
{
    public enum States { InitSteps, PointToVillageButton }

    // Set by the farm scene builder; MissingReference gives the tutorial up before its first step without one.
    public Transform _helperForVillageButton;
    public Button _villageButton;
    public OrderListView _orderList;
    public MainUI _mainUI;
    public string _firstBusinessName = "";
    public float _timeAnimForVillageButton = 0.7f;
    public TutorialDialog.DialogPosType _villageButtonDialogPosition = TutorialDialog.DialogPosType.Mid;

    /// <summary>
    /// Index into States: 0 is InitSteps, 1 is PointToVillageButton. The step methods bear the
    /// names of the enum values and are not called directly here; RunTutorialStep receives the
    /// value, so keep the names and the order in step.
    /// </summary>
    int _currentState;
    GridManager? _gridManager;
    Action<TutorialPart>? _onEnd;
    bool _gridMovementDisabled;
    bool _ordersDisabled;
    bool _mainUiControlsDisabled;
    ClickHook? _villageButtonClick;
    bool _listOfDisabledHidden;

    const float DialogPollSeconds = 0.2f;

    public States State => (States)_currentState;

    public override void Init(Action<TutorialPart> onEnd)
    {
        _onEnd = onEnd;
        _currentState = 0;
    }

    public override void Run() => RunTutorialStep((States)_currentState);

    /// <summary>
    /// Completes the step being left before the index moves, then runs the new one. The last step
    /// does not pass through here: its click ends the part through _onEnd.
    /// </summary>
    void GoToNextStep()
    {
        CompleteTutorialStep((States)_currentState);
        _currentState++;
        Run();
    }

    // ---- steps --------------------------------------------------------------------------------------

    void InitSteps()
    {
        // Checked before anything is reverted or locked, so giving up here leaves no lock behind.
        if (MissingReference() is { } missing)
        {
            TutorialManager.GiveUpVillageUnlockedTutorial(missing);
            return;
        }
        VillageUnlockedTutorialTransaction.RevertPreviousUnfinishedRunChanges(_firstBusinessName);
        LockFarm();
        SetListOfDisabledActive(false);
        GoToNextStep();
    }

    void PointToVillageButton()
    {
        // The headman's talk that opened the village is still on screen: the arrow comes once it has ended.
        if (DialogSystem.IsDialogActive)
        {
            // Runs the same step again after 0.2 seconds, since _currentState has not moved. This
            // repeats until the dialog is over, and CancelPendingSteps in the reset has to be able
            // to end it.
            Invoke(nameof(Run), DialogPollSeconds);
            return;
        }
        _TutorialDialog.SetText("Tut_PointTovillage", _villageButtonDialogPosition);
        _pointer.PointTo(_helperForVillageButton.position, _villageButton.transform, TutorialPointer.PointerType.Arrow, _timeAnimForVillageButton);
        VillageButtonClick.Start();
    }

    void OnVillageButtonClicked()
    {
        if (State != States.PointToVillageButton) return;
        // The farm is unlocked and the click hook stopped before the owner hears of the end, so
        // whatever _onEnd starts does not meet this part's locks.
        ResetAllRelativeObjToDefault();
        _onEnd?.Invoke(this);
    }

    // ---- references, locks, reset ---------------------------------------------------------------------

    string? MissingReference()
    {
        if (!_pointer.Alive()) return "TutVillageUnlocked needs _pointer assigned.";
        if (!_TutorialDialog.Alive()) return "TutVillageUnlocked needs _TutorialDialog assigned.";
        if (!_helperForVillageButton.Alive()) return "TutVillageUnlocked needs _helperForVillageButton assigned.";
        if (!_villageButton.Alive()) return "TutVillageUnlocked needs _villageButton assigned.";
        if (!_orderList.Alive()) return "TutVillageUnlocked needs _orderList assigned.";
        if (!_mainUI.Alive()) return "TutVillageUnlocked needs _mainUI assigned.";
        if (string.IsNullOrEmpty(_firstBusinessName)) return "TutVillageUnlocked needs _firstBusinessName assigned.";
        return null;
    }

    /// <summary>
    /// Takes each lock once and raises its flag right after, so a second call changes nothing.
    /// Without a grid manager the grid lock is skipped and its flag stays false, which makes the
    /// reset skip it too.
    /// </summary>
    void LockFarm()
    {
        if (!_gridManager.Alive()) _gridManager = GridManager.Instance;
        if (_gridManager.Alive() && !_gridMovementDisabled)
        {
            _gridManager.SetMovementActivity(false);
            _gridMovementDisabled = true;
        }
        if (!_ordersDisabled)
        {
            _orderList.TryToDisableAll();
            _ordersDisabled = true;
        }
        if (!_mainUiControlsDisabled)
        {
            _mainUI.SetVillageTutorialControlsLocked(true);
            _mainUiControlsDisabled = true;
        }
    }

    // Built by each copy for itself: a template's handler is not a copy's.
    ClickHook VillageButtonClick => _villageButtonClick ??= new ClickHook(() => _villageButton, OnVillageButtonClicked);

    void SetListOfDisabledActive(bool active) => TutorialSwitches.SetListActive(_listOfDisabled, active, ref _listOfDisabledHidden);

    /// <summary>
    /// May run with nothing locked or with objects already destroyed: the flags tell what to undo,
    /// and Alive guards the calls. Pending steps and the click hook go first, so no step starts
    /// while the farm is being released. The flags drop even when their object has gone, leaving
    /// the next LockFarm free to lock again.
    /// </summary>
    public override void ResetAllRelativeObjToDefault()
    {
        CancelPendingSteps();
        VillageButtonClick.Stop();
        if (_TutorialDialog.Alive()) _TutorialDialog.Hide();
        if (_pointer.Alive()) _pointer.Clear();
        if (_gridMovementDisabled && _gridManager.Alive()) _gridManager.SetMovementActivity(true);
        _gridMovementDisabled = false;
        if (_ordersDisabled && _orderList.Alive()) _orderList.ActiveAll();
        _ordersDisabled = false;
        if (_mainUiControlsDisabled && _mainUI.Alive()) _mainUI.SetVillageTutorialControlsLocked(false);
        _mainUiControlsDisabled = false;
        SetListOfDisabledActive(true);
    }
}
