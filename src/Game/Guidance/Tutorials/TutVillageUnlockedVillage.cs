/*
 * Leads the player through the village in steps indexed by _currentState, moved on by clicks,
 * model events, a registered UI element and the end of a camera move. InitSteps checks the
 * references, starts listening for new businesses and locks the village; later steps open just the
 * control they point at. GoToNextStep follows the order of States, while GoToStep jumps ahead when
 * the first business already exists, or back when its build button has gone. Saved values and
 * flags record what was changed, and ResetAllRelativeObjToDefault restores from them, both at the
 * end and when the component is disabled. The reset comes before _onEnd.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The village half of the village-unlocked tutorial: an overview, construction mode, the first business's lot and
/// its build button (whose price the tutorial pays), the wait for its construction, its first coins, and the way
/// back to the farm. It registers itself with the tutorial manager while its village is loaded.
/// </summary>
public class TutVillageUnlockedVillage : TutorialPart
{
    /// <summary>
    /// The order of the values is the order of play, because GoToNextStep adds one to the index. A
    /// new step belongs where it should be played, with a method of the same name.
    /// </summary>
    public enum States
    {
        InitSteps,
        ShowVillageOverview,
        PointToConstructionButton,
        PointToFirstBusiness,
        WaitForBusinessConstructButton,
        PointToBuildButton,
        WaitForConstructionDone,
        PointToCollectCoins,
        PointToEndingVillageButton,
        EndCurrentImplementedSteps,
    }

    // Set by the village scene builder; MissingReference gives the tutorial up before its first step without one.
    public Button _screenClickButton;
    public Button _farmButton;
    public VillageMainUI _villageMainUI;
    public CameraPan2D _cameraPan;
    public TutorialInteractionGroup _businessSlotsGroup;
    public TutorialInteractionGroup _houseSlotsGroup;
    public Button _constructionButton;
    public BusinessSlot _firstBusinessSlot;
    /// <summary>Optional: looked up when unset, its shop locked only when found.</summary>
    public HeaderUI? _header;
    public TutorialElementId _businessConstructButtonElementId = TutorialElementId.BusinessConstructButton;
    public Transform _firstBusinessCameraTarget;
    public Transform _helperForConstructionButton;
    public Transform _helperForFirstBusiness;
    public Transform _helperForBuildButton;
    public Transform _helperForCollectCoins;
    public Transform _helperForEndingVillageButton;
    public float _cameraFocusZoom = 7f;
    public float _cameraFocusDuration = 0.6f;
    public Ease _cameraFocusEase = Ease.InOutCubic;
    /// <summary>
    /// Amount handed to FastForwardProduction once the business stands; a negative value counts as
    /// 0.
    /// </summary>
    public int _firstBusinessProductionTimeSkip = 5;
    /// <summary>
    /// Seconds of real time between pointing at the build button and paying its price. Zero or less
    /// pays without a wait.
    /// </summary>
    public float _firstBusinessCostGrantDelay = 0.5f;
    public float _timeAnimForConstructionButton = 0.7f;
    public float _timeAnimForFirstBusiness = 0.7f;
    public float _timeAnimForBuildButton = 0.7f;
    public float _timeAnimForCollectCoins = 0.7f;
    public float _timeAnimForEndingVillageButton = 0.7f;
    public TutorialDialog.DialogPosType _villageOverviewDialogPosition = TutorialDialog.DialogPosType.Mid;
    public TutorialDialog.DialogPosType _constructionButtonDialogPosition = TutorialDialog.DialogPosType.Mid;
    public TutorialDialog.DialogPosType _firstBusinessDialogPosition = TutorialDialog.DialogPosType.Mid;
    public TutorialDialog.DialogPosType _buildButtonDialogPosition = TutorialDialog.DialogPosType.Mid;
    public TutorialDialog.DialogPosType _waitForConstructDialogPosition = TutorialDialog.DialogPosType.Mid;
    public TutorialDialog.DialogPosType _collectCoinsDialogPosition = TutorialDialog.DialogPosType.Mid;
    public TutorialDialog.DialogPosType _endingTutorialDialogPosition = TutorialDialog.DialogPosType.Mid;

    int _currentState;
    Action<TutorialPart>? _onEnd;
    /// <summary>
    /// The four values below hold what the controls were before the tutorial changed them. They
    /// mean something only while the matching disabled flag is set.
    /// </summary>
    bool _farmButtonWasInteractable;
    bool _collectButtonWasInteractable;
    bool _cameraPanWasInputEnabled;
    bool _constructionButtonWasInteractable;
    bool _villageActionsDisabled;
    bool _shopInteractionLocked;
    bool _slotDetailsInteractionLocked;
    bool _constructionButtonDisabledByTutorial;
    bool _villageSlotGroupsDisabled;
    /// <summary>
    /// This flag and the next are cleared by Init and not by the reset, so a new run has to go
    /// through Init to skip production time and wait for the camera afresh.
    /// </summary>
    bool _firstBusinessProductionTimeSkipped;
    bool _firstBusinessCameraFocusFinished;
    Routine? _grantRoutine;
    BusinessModel? _firstBusiness;

    // What the part listens to, so the reset removes exactly that.
    Subscriptions? _subscriptions;
    /// <summary>
    /// Created on first use by the properties at the end of the class and then kept; a reset stops
    /// them but does not discard them.
    /// </summary>
    ISubscription? _businessCreations, _construction, _collection, _buildRequests, _elements, _screenClick, _constructionClick, _farmClick;
    // The business whose construction, and whose collection, the steps wait for.
    BusinessModel? _constructionWatched;
    BusinessModel? _collectionWatched;
    /// <summary>
    /// The panel whose close control was locked, remembered so the unlock reaches that same panel
    /// instead of searching again.
    /// </summary>
    BusinessConstructionViewUI? _lockedPanel;
    bool _listOfDisabledHidden;

    public States State => (States)_currentState;
    public BusinessModel? FirstBusiness => _firstBusiness;
    string FirstBusinessName => _firstBusinessSlot.Alive() ? _firstBusinessSlot.BusinessName : "";

    /// <summary>
    /// Hides the full-screen click button, which would otherwise be open to clicks before the
    /// overview step, and makes this part known to the manager.
    /// </summary>
    protected override void OnEnable()
    {
        if (_screenClickButton.Alive()) _screenClickButton.gameObject.SetActive(false);
        TutorialManager.Instance?.RegisterVillageUnlockedTutorialPart(this);
    }

    /// <summary>
    /// Leaving the village mid-tutorial ends up here. The locks and listeners are released first,
    /// while the part is still registered.
    /// </summary>
    protected override void OnDisable()
    {
        ResetAllRelativeObjToDefault();
        TutorialManager.Instance?.UnregisterVillageUnlockedTutorialPart(this);
    }

    /// <summary>
    /// Prepares a run from step 0 without starting it; Run does that. Locks and listeners are not
    /// touched here, they belong to the reset.
    /// </summary>
    public override void Init(Action<TutorialPart> onEnd)
    {
        _onEnd = onEnd;
        _currentState = 0;
        _firstBusinessProductionTimeSkipped = false;
        _firstBusinessCameraFocusFinished = false;
    }

    public override void Run() => RunTutorialStep((States)_currentState);

    void GoToNextStep()
    {
        CompleteTutorialStep((States)_currentState);
        _currentState++;
        Run();
    }

    /// <summary>
    /// Jumps to any step, forward or back, and completes the one being left just as GoToNextStep
    /// does. From PointToFirstBusiness (3) it goes to WaitForConstructionDone (6), passing over 4
    /// and 5; from PointToBuildButton (5) it returns to 4.
    /// </summary>
    void GoToStep(States state)
    {
        CompleteTutorialStep((States)_currentState);
        _currentState = (int)state;
        Run();
    }

    // ---- steps --------------------------------------------------------------------------------------

    void InitSteps()
    {
        if (!_header.Alive()) _header = FindFirstObjectByType<HeaderUI>();
        // A search that finds nothing leaves the field as it was, and MissingReference then
        // reports it.
        if (!_villageMainUI.Alive() && FindFirstObjectByType<VillageMainUI>() is { } found) _villageMainUI = found;
        if (MissingReference() is { } missing)
        {
            TutorialManager.GiveUpVillageUnlockedTutorial(missing);
            return;
        }
        // Started in the first step and kept until the reset, unlike the other listeners, so a
        // first business created during any later step is still noted. The references are known to
        // be present by now, and no lock has been taken yet.
        BusinessCreations.Start();
        _screenClickButton.gameObject.SetActive(false);
        LockVillage();
        SetListOfDisabledActive(false);
        GoToNextStep();
    }

    void ShowVillageOverview()
    {
        _TutorialDialog.SetText("Tut_VillageOverview", _villageOverviewDialogPosition);
        _screenClickButton.gameObject.SetActive(true);
        // The whole screen acts as the continue button here; OnScreenClicked hides it again so it
        // does not cover the controls of later steps.
        ScreenClick.Start();
    }

    void OnScreenClicked()
    {
        // Click handlers check the step first, so a late or repeated click cannot push the index
        // forward twice.
        if (State != States.ShowVillageOverview) return;
        ScreenClick.Stop();
        _screenClickButton.gameObject.SetActive(false);
        GoToNextStep();
    }

    void PointToConstructionButton()
    {
        _TutorialDialog.SetText("Tut_ConstructionButton", _constructionButtonDialogPosition);
        _pointer.PointTo(_helperForConstructionButton.position, _constructionButton.transform, TutorialPointer.PointerType.Arrow, _timeAnimForConstructionButton);
        ConstructionButtonClick.Start();
    }

    void OnConstructionButtonClicked()
    {
        if (State != States.PointToConstructionButton) return;
        // Order matters from here: the old interactable value is saved before the button is
        // switched off, and the flag then lets the reset put that value back. Saving afterwards
        // would always record false.
        ConstructionButtonClick.Stop();
        // Construction mode stays on until the build: no way out of it mid-step.
        _constructionButtonWasInteractable = _constructionButton.interactable;
        _constructionButton.interactable = false;
        _constructionButtonDisabledByTutorial = true;
        _pointer.Clear();
        GoToNextStep();
    }

    void PointToFirstBusiness()
    {
        // A first business built outside the tutorial (a run given up earlier) has no lot to point at. Construction
        // mode, just opened, would stay on: only a purchase ends it, and its toggle is locked now. The wait and the
        // collection need the slot's coins shown and the game at full speed.
        if (FindFirstBusiness() != null)
        {
            _pointer.Clear();
            _villageMainUI.ExitConstructionMode();
            GoToStep(States.WaitForConstructionDone);
            return;
        }
        _TutorialDialog.SetText("Tut_FirstBusiness", _firstBusinessDialogPosition);
        // The lot stays closed while the camera travels, so it cannot be tapped before the arrow
        // and the build-request listener are in place. OnFirstBusinessFocused opens it again.
        _firstBusinessSlot.SetTutorialInteractionEnabled(false);
        _cameraPan.FocusOnWorldPosition(_firstBusinessCameraTarget.position, _cameraFocusZoom, _cameraFocusDuration, _cameraFocusEase, OnFirstBusinessFocused);
    }

    void OnFirstBusinessFocused()
    {
        // The camera calls back later, by when the part may be disabled or on another step;
        // opening the lot then would undo a lock or a reset.
        if (!isActiveAndEnabled || State != States.PointToFirstBusiness) return;
        _pointer.PointToWorld(_helperForFirstBusiness.position, _firstBusinessSlot.ConstructButtonTarget, _villageMainUI._villageCamera,
            TutorialPointer.PointerType.Arrow, _timeAnimForFirstBusiness);
        _firstBusinessSlot.SetTutorialInteractionEnabled(true);
        BuildRequests.Start();
    }

    void OnFirstBusinessBuildRequested(BusinessSlot slot)
    {
        if (State != States.PointToFirstBusiness) return;
        // One request is enough: the listener leaves before the step moves on, and the text and
        // arrow go with it because the construction panel is what comes next.
        BuildRequests.Stop();
        _pointer.Clear();
        _TutorialDialog.Hide();
        GoToNextStep();
    }

    void WaitForBusinessConstructButton()
    {
        // The button may have registered before this step began, in which case no event would
        // come. So the registry is asked first, and the event is followed only when the button is
        // not there yet.
        if (TutorialElementRegistry.TryGet(_businessConstructButtonElementId, out _))
        {
            GoToNextStep();
            return;
        }
        Elements.Start();
    }

    void OnElementRegistered(TutorialElement element)
    {
        // Other elements register through the same event, so the id is compared before the step is
        // ended.
        if (element.Id != _businessConstructButtonElementId || State != States.WaitForBusinessConstructButton) return;
        Elements.Stop();
        GoToNextStep();
    }

    /// <summary>
    /// Looks the button up again, since it may have gone since the previous step found it. Once
    /// text, arrow and payment are under way, the step ends through OnBusinessCreated and not
    /// through a click, so a tap that builds nothing does not move the tutorial on.
    /// </summary>
    void PointToBuildButton()
    {
        if (!TutorialElementRegistry.TryGet(_businessConstructButtonElementId, out var element))
        {
            // No arrow at a button that has gone, and no price until it is pointed at again.
            StopGrant();
            _pointer.Clear();
            GoToStep(States.WaitForBusinessConstructButton);
            return;
        }
        _pointer.Clear();
        LockConstructionPanel(true);
        _TutorialDialog.SetText("Tut_BuildButton", _buildButtonDialogPosition);
        _pointer.PointTo(_helperForBuildButton.position, element.transform, TutorialPointer.PointerType.Arrow, _timeAnimForBuildButton);
        StartGrant();
    }

    /// <summary>
    /// Waits for two things that can come in either order: the camera reaching the business and the
    /// construction being finished. Both paths call TryFinishConstructionWait, and the later one
    /// moves the tutorial on. If the business already stands, the camera is what remains to wait
    /// for; with the default duration that move is set to 0.6 seconds.
    /// </summary>
    void WaitForConstructionDone()
    {
        _pointer.Clear();
        _TutorialDialog.SetText("Tut_WaitForConstruct", _waitForConstructDialogPosition);
        _firstBusinessSlot.SetTutorialInteractionEnabled(false);
        if (FindFirstBusiness() is not { } business) return;
        // Drops any earlier watch before deciding below whether this business still needs one.
        ListenToConstruction(null);
        _cameraPan.FocusOnWorldPosition(_firstBusinessCameraTarget.position, _cameraFocusZoom, _cameraFocusDuration, _cameraFocusEase, () =>
        {
            _firstBusinessCameraFocusFinished = true;
            TryFinishConstructionWait();
        });
        if (business.IsConstructed)
        {
            SkipFirstBusinessProductionTime();
            TryFinishConstructionWait();
        }
        else ListenToConstruction(business);
    }

    /// <summary>
    /// Stops listening first, then advances production before trying to leave the step, so the skip
    /// is done by the time the collect step begins.
    /// </summary>
    void OnFirstBusinessConstructionFinished(BusinessModel business)
    {
        ListenToConstruction(null);
        SkipFirstBusinessProductionTime();
        TryFinishConstructionWait();
    }

    /// <summary>
    /// Runs at most once per Init, even if the construction step is entered again. The flag is
    /// raised only when there is a business to advance, so a call made too early does not use up
    /// the skip.
    /// </summary>
    void SkipFirstBusinessProductionTime()
    {
        if (_firstBusinessProductionTimeSkipped || _firstBusiness == null) return;
        _firstBusinessProductionTimeSkipped = true;
        _firstBusiness.FastForwardProduction(Math.Max(0, _firstBusinessProductionTimeSkip));
    }

    /// <summary>
    /// Harmless to call repeatedly: the first call that passes changes the step, and the state
    /// check turns later ones away.
    /// </summary>
    void TryFinishConstructionWait()
    {
        if (State != States.WaitForConstructionDone || !_firstBusinessCameraFocusFinished || _firstBusiness is not { IsConstructed: true }) return;
        GoToNextStep();
    }

    void PointToCollectCoins()
    {
        _villageMainUI.ShowCollectAllButtonForTutorial();
        var collect = _villageMainUI.CollectAllButton!;
        // LockVillage switched this button off, so it is opened here for the one collection.
        // MissingReference has already made sure that it exists.
        collect.interactable = true;
        _TutorialDialog.SetText("Tut_CollectingCoins", _collectCoinsDialogPosition);
        _pointer.PointTo(_helperForCollectCoins.position, collect.transform, TutorialPointer.PointerType.Arrow, _timeAnimForCollectCoins);
        if (FindFirstBusiness() is not { } business) return;
        // The step ends when the business reports a collection, not when the button is clicked.
        ListenToCollection(business);
    }

    void OnFirstBusinessCollected(BusinessModel business, int coins)
    {
        ListenToCollection(null);
        if (State != States.PointToCollectCoins) return;
        // Closed again so the farm button is the control left to use; UnlockVillage later restores
        // the value saved before the tutorial.
        if (_villageMainUI.Alive() && _villageMainUI.CollectAllButton.Alive()) _villageMainUI.CollectAllButton.interactable = false;
        _pointer.Clear();
        _TutorialDialog.Hide();
        GoToNextStep();
    }

    void PointToEndingVillageButton()
    {
        _firstBusinessSlot.SetTutorialInteractionEnabled(false);
        // Opened for this step after being off since LockVillage. The lot was closed just above,
        // so it no longer competes with the way out.
        _farmButton.interactable = true;
        _TutorialDialog.SetText("Tut_EndingTutorial", _endingTutorialDialogPosition);
        _pointer.PointTo(_helperForEndingVillageButton.position, _farmButton.transform, TutorialPointer.PointerType.Arrow, _timeAnimForEndingVillageButton);
        FarmButtonClick.Start();
    }

    void OnFarmButtonClicked()
    {
        if (State != States.PointToEndingVillageButton) return;
        FarmButtonClick.Stop();
        _pointer.Clear();
        _TutorialDialog.Hide();
        GoToNextStep();
    }

    void EndCurrentImplementedSteps()
    {
        // Everything is released before the owner is told, so _onEnd can start other work on an
        // unlocked village.
        ResetAllRelativeObjToDefault();
        _onEnd?.Invoke(this);
    }

    // ---- the first business ---------------------------------------------------------------------------

    BusinessModel? FindFirstBusiness()
    {
        if (_firstBusiness == null && GameManager.instance?.village is { } village) _firstBusiness = village.GetBusiness(FirstBusinessName);
        return _firstBusiness;
    }

    /// <summary>
    /// Handles every business created while listening. The transaction is told first, before the
    /// name is compared, with case ignored. A match is kept for later steps, but it moves the
    /// tutorial on only from PointToBuildButton; created during another step, it is just
    /// remembered.
    /// </summary>
    void OnBusinessCreated(BusinessModel business)
    {
        VillageUnlockedTutorialTransaction.MarkFirstBusinessConstructed(business, FirstBusinessName);
        if (!string.Equals(business.BusinessName, FirstBusinessName, StringComparison.OrdinalIgnoreCase)) return;
        _firstBusiness = business;
        if (State == States.PointToBuildButton) GoToNextStep();
    }

    /// <summary>
    /// Stops a grant still waiting before starting another, so entering the build step twice does
    /// not leave two payments pending.
    /// </summary>
    void StartGrant()
    {
        StopGrant();
        _grantRoutine = StartRoutine(GrantAfterDelay());
    }

    void StopGrant()
    {
        if (_grantRoutine != null) StopRoutine(_grantRoutine);
        _grantRoutine = null;
    }

    System.Collections.IEnumerator GrantAfterDelay()
    {
        // Counts real time, so a paused or slowed game does not hold the payment back.
        if (_firstBusinessCostGrantDelay > 0f) yield return new WaitForSecondsRealtime(_firstBusinessCostGrantDelay);
        // Cleared before the routine ends, so StopGrant has no finished routine to stop. The state
        // check after it drops the payment if the player has already left the step.
        _grantRoutine = null;
        if (State != States.PointToBuildButton) yield break;
        VillageUnlockedTutorialTransaction.GrantFirstBusinessCost(FirstBusinessName, _TutorialDialog.GetFlyingSourcePosition());
    }

    // ---- references ---------------------------------------------------------------------------------

    string? MissingReference()
    {
        const string part = nameof(TutVillageUnlockedVillage);
        if (!_villageMainUI.Alive() || !_villageMainUI.CollectAllButton.Alive()) return part + " needs VillageMainUI with its collect button assigned.";
        if (!_pointer.Alive()) return part + " needs _pointer assigned.";
        if (!_TutorialDialog.Alive()) return part + " needs _TutorialDialog assigned.";
        if (!_screenClickButton.Alive()) return part + " needs _screenClickButton assigned.";
        if (!_farmButton.Alive()) return part + " needs _farmButton assigned.";
        if (!_cameraPan.Alive()) return part + " needs _cameraPan assigned.";
        if (_cameraPan.GetComponent<Camera>() == null) return part + " _cameraPan must be assigned on the Village camera object.";
        if (!_businessSlotsGroup.Alive()) return part + " needs _businessSlotsGroup assigned.";
        if (!_houseSlotsGroup.Alive()) return part + " needs _houseSlotsGroup assigned.";
        if (!_helperForConstructionButton.Alive()) return part + " needs _helperForConstructionButton assigned.";
        if (!_constructionButton.Alive()) return part + " needs _constructionButton assigned.";
        if (!_helperForFirstBusiness.Alive()) return part + " needs _helperForFirstBusiness assigned.";
        if (!_firstBusinessSlot.Alive()) return part + " needs _firstBusinessSlot assigned.";
        if (_firstBusinessSlot.ConstructButtonTarget == null) return part + " needs the first BusinessSlot constructButtonTarget assigned.";
        if (!_helperForBuildButton.Alive()) return part + " needs _helperForBuildButton assigned.";
        if (!_firstBusinessCameraTarget.Alive()) return part + " needs _firstBusinessCameraTarget assigned.";
        if (!_helperForCollectCoins.Alive()) return part + " needs _helperForCollectCoins assigned.";
        if (!_helperForEndingVillageButton.Alive()) return part + " needs _helperForEndingVillageButton assigned.";
        return null;
    }

    // ---- locks --------------------------------------------------------------------------------------

    void LockVillage()
    {
        if (!_villageActionsDisabled)
        {
            var collect = _villageMainUI.CollectAllButton!;
            _farmButtonWasInteractable = _farmButton.interactable;
            _collectButtonWasInteractable = collect.interactable;
            _cameraPanWasInputEnabled = _cameraPan.InputEnabled;
            _farmButton.interactable = false;
            collect.interactable = false;
            _cameraPan.SetInputEnabled(false);
            // The shop has a flag of its own because the header may be missing, in which case
            // there is nothing to unlock later.
            if (_header.Alive())
            {
                _header.SetShopInteractionLocked(true);
                _shopInteractionLocked = true;
            }
            _villageMainUI.SetSlotDetailsInteractionEnabled(false);
            _slotDetailsInteractionLocked = true;
            _villageActionsDisabled = true;
        }
        if (!_villageSlotGroupsDisabled)
        {
            _businessSlotsGroup.SetInteractionEnabled(false);
            _houseSlotsGroup.SetInteractionEnabled(false);
            _villageSlotGroupsDisabled = true;
            // Comes after both groups are switched off, so the first business's lot has its own
            // setting applied last and stays usable.
            _firstBusinessSlot.SetTutorialInteractionEnabled(true);
        }
    }

    /// <summary>
    /// Locks the panel found at the moment of the call, so it is called when the build button is
    /// already registered. Unlocking works on the remembered panel, does nothing if that has gone,
    /// and forgets it either way.
    /// </summary>
    void LockConstructionPanel(bool locked)
    {
        if (locked)
        {
            _lockedPanel = FindFirstObjectByType<BusinessConstructionViewUI>();
            _lockedPanel?.SetCloseInteractionLocked(true);
            return;
        }
        if (_lockedPanel.Alive()) _lockedPanel.SetCloseInteractionLocked(false);
        _lockedPanel = null;
    }

    void SetListOfDisabledActive(bool active) => TutorialSwitches.SetListActive(_listOfDisabled, active, ref _listOfDisabledHidden);

    /// <summary>
    /// Also called from OnDisable, so it has to cope with a run that never started, one stopped
    /// midway and objects already destroyed. Pending steps, the grant and the listeners stop first;
    /// otherwise one of them could advance the tutorial while its locks are being lifted. The step
    /// index is left alone, and Init sets it back.
    /// </summary>
    public override void ResetAllRelativeObjToDefault()
    {
        CancelPendingSteps();
        StopGrant();
        Events.Stop();
        _constructionWatched = _collectionWatched = null;
        if (_screenClickButton.Alive()) _screenClickButton.gameObject.SetActive(false);
        // Restored only if the tutorial itself switched the button off, and to its saved value,
        // not simply to true.
        if (_constructionButtonDisabledByTutorial && _constructionButton.Alive()) _constructionButton.interactable = _constructionButtonWasInteractable;
        _constructionButtonDisabledByTutorial = false;
        LockConstructionPanel(false);
        // Forgotten so that the next run asks the village then loaded instead of using a business
        // from an earlier one.
        _firstBusiness = null;
        if (_TutorialDialog.Alive()) _TutorialDialog.Hide();
        if (_pointer.Alive()) _pointer.Clear();
        UnlockVillage();
        SetListOfDisabledActive(true);
    }

    /// <summary>
    /// The farm button, collect button and camera input return to their saved values, so a collect
    /// button that was off before the tutorial is off again. The shop, slot details and slot groups
    /// have no saved value and are simply opened. Flags are cleared even where an object has gone,
    /// which lets a later LockVillage start over.
    /// </summary>
    void UnlockVillage()
    {
        if (_villageActionsDisabled)
        {
            if (_farmButton.Alive()) _farmButton.interactable = _farmButtonWasInteractable;
            if (_villageMainUI.Alive() && _villageMainUI.CollectAllButton.Alive()) _villageMainUI.CollectAllButton.interactable = _collectButtonWasInteractable;
            if (_cameraPan.Alive()) _cameraPan.SetInputEnabled(_cameraPanWasInputEnabled);
            _villageActionsDisabled = false;
        }
        if (_shopInteractionLocked && _header.Alive()) _header.SetShopInteractionLocked(false);
        _shopInteractionLocked = false;
        if (_slotDetailsInteractionLocked && _villageMainUI.Alive()) _villageMainUI.SetSlotDetailsInteractionEnabled(true);
        _slotDetailsInteractionLocked = false;
        if (_villageSlotGroupsDisabled)
        {
            if (_businessSlotsGroup.Alive()) _businessSlotsGroup.SetInteractionEnabled(true);
            if (_houseSlotsGroup.Alive()) _houseSlotsGroup.SetInteractionEnabled(true);
            _villageSlotGroupsDisabled = false;
        }
    }

    // ---- listening ----------------------------------------------------------------------------------

    // Each step follows what it waits for, joined and left on the step's own time; all of them leave together at a
    // reset. Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions();

    /// <summary>
    /// The village is given as a function and not as a value, because it can be absent when the
    /// hook is built. Adding and removing name the same method, which is what lets the removal find
    /// the handler.
    /// </summary>
    ISubscription BusinessCreations => _businessCreations ??= Events.Track(new SourceHook<VillageModel>(() => GameManager.instance?.village,
        village => village.OnBusinessCreated += OnBusinessCreated, village => village.OnBusinessCreated -= OnBusinessCreated));

    ISubscription Construction => _construction ??= Events.Track(new SourceHook<BusinessModel>(() => _constructionWatched,
        b => b.OnBusinessConstructionFinished += OnFirstBusinessConstructionFinished,
        b => b.OnBusinessConstructionFinished -= OnFirstBusinessConstructionFinished));

    ISubscription Collection => _collection ??= Events.Track(new SourceHook<BusinessModel>(() => _collectionWatched,
        b => b.OnBusinessCollected += OnFirstBusinessCollected, b => b.OnBusinessCollected -= OnFirstBusinessCollected));

    ISubscription BuildRequests => _buildRequests ??= Events.Track(new SourceHook<BusinessSlot>(
        () => _firstBusinessSlot.Alive() ? _firstBusinessSlot : null,
        slot => slot.OnCreateRequested += OnFirstBusinessBuildRequested, slot => slot.OnCreateRequested -= OnFirstBusinessBuildRequested));

    ISubscription Elements => _elements ??= Events.Track(
        () => TutorialElementRegistry.OnElementRegistered += OnElementRegistered,
        () => TutorialElementRegistry.OnElementRegistered -= OnElementRegistered);

    ISubscription ScreenClick => _screenClick ??= Events.Track(new ClickHook(() => _screenClickButton, OnScreenClicked));

    ISubscription ConstructionButtonClick => _constructionClick ??= Events.Track(new ClickHook(() => _constructionButton, OnConstructionButtonClicked));

    ISubscription FarmButtonClick => _farmClick ??= Events.Track(new ClickHook(() => _farmButton, OnFarmButtonClicked));

    /// <summary>
    /// Sets the watched business before calling Follow, because the Construction hook reads its
    /// source from that field. Null clears the field and ends the listening.
    /// </summary>
    void ListenToConstruction(BusinessModel? business)
    {
        _constructionWatched = business;
        Construction.Follow(business != null);
    }

    /// <summary>
    /// Works like ListenToConstruction, for the collection event: the field first, then Follow.
    /// </summary>
    void ListenToCollection(BusinessModel? business)
    {
        _collectionWatched = business;
        Collection.Follow(business != null);
    }
}
