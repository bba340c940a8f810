using Engine;

public enum TutorialPartType { MainIntrod = 0, VillageUnlocked = 1 }

/// <summary>
/// Runs the farm's scripted tutorials: the first run after the welcome dialogs, and the village-unlocked tutorial
/// that points at the village button on the farm and carries on in the village. Owns the tutorial-active flag the
/// farm's rules read, keeps each tutorial's completion flag in the store and reports tutorials and steps to
/// analytics.
/// </summary>
public class TutorialManager : Behaviour
{
    public enum VillageUnlockedTutorialPhase
    {
        Inactive = 0,
        PointingToVillageButton = 1,
        WaitingForVillageScene = 2,
        RunningVillageSceneSteps = 3,
    }

    public const string VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY = "VillageUnlockedTutorialPending";

    // Editor-set:
    public bool _disableTutorial;
    public TutorialPart?[] _parts = [];

    TutorialPart? _curTut;
    readonly Dictionary<TutorialPartType, bool> _tutParts = new();
    bool _tutorialsLoaded;
    bool _mainIntroStarted;
    VillageUnlockedTutorialPhase _villageUnlockedTutorialPhase;
    bool _villageSceneReadyForTutorial;
    TutorialPart? _villageUnlockedVillagePart;
    Subscriptions? _subscriptions;
    // Given up for this run (it would freeze the farm); the pending key keeps it owed to a later run.
    bool _villageUnlockedTutorialAbandoned;
    // The frame by which the village's part must have registered once the village was entered.
    int _villagePartDueFrame = -1;

    public static event Action<bool>? OnTutorialActiveChanged;

    public static bool IsTutorialActive { get; private set; }

    public bool IsInTutorial => IsTutorialActive;

    internal static void ResetStatics()
    {
        OnTutorialActiveChanged = null;
        IsTutorialActive = false;
    }

    public static TutorialManager? Instance => SceneSingleton<TutorialManager>.Get();

    /// <summary>True while a tutorial part runs; a scene without a tutorial manager has none.</summary>
    public static bool InTutorialNow => Instance is { } manager && manager.IsInTutorial;

    public VillageUnlockedTutorialPhase VillagePhase => _villageUnlockedTutorialPhase;
    public bool VillageUnlockedTutorialAbandoned => _villageUnlockedTutorialAbandoned;
    public TutorialPart? CurrentPart => _curTut;
    bool Enabled => !_disableTutorial;

    // ---- analytics names ------------------------------------------------------------------------

    static readonly Dictionary<TutorialPartType, string> AnalyticsTutorialNames = new()
    {
        [TutorialPartType.MainIntrod] = "MainIntro",
        [TutorialPartType.VillageUnlocked] = "VillageUnlocked",
    };

    static readonly Dictionary<(TutorialPartType, string), string> AnalyticsStepNames = new()
    {
        [(TutorialPartType.MainIntrod, "WaitToHarvest")] = "Harvest",
        [(TutorialPartType.MainIntrod, "ShowReadyOrder")] = "OpenOrder",
        [(TutorialPartType.MainIntrod, "ShowSubmitOrder")] = "SubmitOrder",
        [(TutorialPartType.MainIntrod, "ShowProductsToMerge")] = "MergeProducts",
        [(TutorialPartType.MainIntrod, "ShowTomatoForPlant")] = "PlantProduct",
        [(TutorialPartType.VillageUnlocked, "PointToVillageButton")] = "OpenVillage",
        [(TutorialPartType.VillageUnlocked, "ShowVillageOverview")] = "VillageOverview",
        [(TutorialPartType.VillageUnlocked, "PointToConstructionButton")] = "OpenConstruction",
        [(TutorialPartType.VillageUnlocked, "PointToFirstBusiness")] = "SelectBusiness",
        [(TutorialPartType.VillageUnlocked, "PointToBuildButton")] = "BuildBusiness",
        [(TutorialPartType.VillageUnlocked, "WaitForConstructionDone")] = "ConstructionDone",
        [(TutorialPartType.VillageUnlocked, "PointToCollectCoins")] = "CollectCoins",
        [(TutorialPartType.VillageUnlocked, "PointToEndingVillageButton")] = "ReturnToFarm",
    };

    /// <summary>The analytics name of a tutorial, or null for a type without one.</summary>
    public static string? GetAnalyticsTutorialName(TutorialPartType type) =>
        AnalyticsTutorialNames.TryGetValue(type, out var name) ? name : null;

    /// <summary>The (tutorial, step) pair a state reports, or false for a set-up, waiting or end state.</summary>
    public static bool TryGetAnalyticsStep(TutorialPartType type, string stateName, out string tutorial, out string step)
    {
        tutorial = step = "";
        if (!AnalyticsStepNames.TryGetValue((type, stateName), out var found) || GetAnalyticsTutorialName(type) is not { } name) return false;
        tutorial = name;
        step = found;
        return true;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => PlayerModel.onPlayerLevelUp += OnPlayerLevelUp, () => PlayerModel.onPlayerLevelUp -= OnPlayerLevelUp);

    protected override void Awake() => SceneSingleton<TutorialManager>.Register(this);

    // The first frame comes after the session has built the player: the first run changes the farm at once.
    protected override void Start()
    {
        if (_disableTutorial)
        {
            SetTutorialActive(false);
            return;
        }
        Events.Start();
        EnsureTutorialsLoaded();
        if (!IsComplete(TutorialPartType.MainIntrod) && IsFarmFromBeforeTheTutorial()) MarkComplete(TutorialPartType.MainIntrod);
        if (IsComplete(TutorialPartType.MainIntrod)) return;
        if (DialogSystem.Instance is { } dialogs && dialogs.TriggerDialogsByType(DialogTriggerType.BeforeIntroTutorial, StartMainIntroTutorial)) return;
        StartMainIntroTutorial();
    }

    protected override void OnDestroy()
    {
        Events.Stop();
        SceneSingleton<TutorialManager>.Clear(this);
        if (IsTutorialActive) SetTutorialActive(false);
    }

    // A farm played before the first run existed (past level 1, or an order delivered) is past it: never led
    // through it, and never rolled back, since no run is in progress.
    static bool IsFarmFromBeforeTheTutorial()
    {
        if (DataAccessManager.LoadBoolFromDisk(MainIntroTutorialTransaction.RunInProgressKey, false)) return false;
        return GameManager.Player is { Farm: not null } player && (player.Level > 1 || player.GetSubmitedOrderCountForLevel(1) > 0);
    }

    // The first run leaves the fields round the farm bare; level 2 offers them for sale again.
    static void OnPlayerLevelUp()
    {
        if (GameManager.Player is { Level: 2 } player) player.SetDefaultSaleableFields();
    }

    // ---- completion flags -----------------------------------------------------------------------

    public void EnsureTutorialsLoaded()
    {
        if (_tutorialsLoaded) return;
        foreach (var type in Enum.GetValues<TutorialPartType>())
            _tutParts[type] = DataAccessManager.LoadBoolFromDisk(type.ToString(), false);
        _tutorialsLoaded = true;
    }

    bool IsComplete(TutorialPartType type) => _tutParts.TryGetValue(type, out var done) && done;

    void MarkComplete(TutorialPartType type)
    {
        _tutParts[type] = true;
        DataAccessManager.SaveBoolToDisk(type.ToString(), true);
    }

    TutorialPart? FindPart(TutorialPartType type)
    {
        foreach (var part in _parts)
            if (part.Alive() && part.TutorialPartType == type) return part;
        return null;
    }

    // ---- first run ------------------------------------------------------------------------------

    void StartMainIntroTutorial()
    {
        if (_mainIntroStarted) return;
        _mainIntroStarted = true;
        if (FindPart(TutorialPartType.MainIntrod) is not { } part)
        {
            Debug.LogError("Cant find tutorial: " + TutorialPartType.MainIntrod);
            return;
        }
        SetTutorialActive(true);
        MainIntroTutorialTransaction.MarkRunStarted();
        StartProgression(part);
        _curTut = part;
        part.Init(OnTutorialPartEnd);
        part.Run();
    }

    void OnTutorialPartEnd(TutorialPart part)
    {
        CompleteProgression(part);
        _curTut = null;
        SetTutorialActive(false);
        MarkComplete(part.TutorialPartType);
        if (part.TutorialPartType == TutorialPartType.MainIntrod) MainIntroTutorialTransaction.MarkRunCompleted();
        TryResumeVillageUnlockedTutorial();
    }

    static void StartProgression(TutorialPart part)
    {
        part.ResetTutorialProgressTracking();
        AnalyticsManager.LogTutorialStarted(GetAnalyticsTutorialName(part.TutorialPartType));
    }

    static void CompleteProgression(TutorialPart part)
    {
        part.CompleteActiveTutorialStep();
        AnalyticsManager.LogTutorialCompleted(GetAnalyticsTutorialName(part.TutorialPartType));
    }

    // ---- village unlocked -----------------------------------------------------------------------

    /// <summary>The village has just been unlocked: the tutorial is owed from now on, and starts unless another runs.</summary>
    public void TryStartVillageUnlockedTutorial()
    {
        EnsureTutorialsLoaded();
        if (!Enabled || IsComplete(TutorialPartType.VillageUnlocked)) return;
        DataAccessManager.SaveBoolToDisk(VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY, true);
        if (!IsTutorialActive && !_villageUnlockedTutorialAbandoned) StartVillageUnlockedTutorial();
    }

    /// <summary>Starts the village tutorial still owed to the player, when nothing else leads now.</summary>
    public void TryResumeVillageUnlockedTutorial()
    {
        EnsureTutorialsLoaded();
        if (!Enabled || IsTutorialActive || _villageUnlockedTutorialAbandoned || IsComplete(TutorialPartType.VillageUnlocked)) return;
        if (!DataAccessManager.LoadBoolFromDisk(VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY, false)) return;
        if (!FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village)) return;
        StartVillageUnlockedTutorial();
    }

    void StartVillageUnlockedTutorial()
    {
        if (FindPart(TutorialPartType.VillageUnlocked) is not { } part)
        {
            Debug.LogError("Cant find tutorial: " + TutorialPartType.VillageUnlocked);
            return;
        }
        _villageSceneReadyForTutorial = false;
        _villageUnlockedTutorialPhase = VillageUnlockedTutorialPhase.PointingToVillageButton;
        SetTutorialActive(true);
        StartProgression(part);
        _curTut = part;
        part.Init(OnVillageUnlockedMainStepEnd);
        part.Run();
    }

    // The player tapped the village button; the tutorial goes on in the village.
    void OnVillageUnlockedMainStepEnd(TutorialPart part)
    {
        part.CompleteActiveTutorialStep();
        _curTut = null;
        _villageUnlockedTutorialPhase = VillageUnlockedTutorialPhase.WaitingForVillageScene;
        if (!GuiManager.IsAvailable(GUIScenes.Village)) GiveUpVillageUnlockedTutorial("The village cannot open; its tutorial waits for a later run.");
    }

    /// <summary>The village screen's entry slide has ended; the village tutorial starts its steps from here.</summary>
    public void NotifyVillageOpenedForTutorial()
    {
        if (!IsTutorialActive || _villageUnlockedTutorialPhase != VillageUnlockedTutorialPhase.WaitingForVillageScene) return;
        _villageSceneReadyForTutorial = true;
        StartVillageSceneSteps();
    }

    /// <summary>The village's part is enabled; with the village entered as well, its steps start.</summary>
    public void RegisterVillageUnlockedTutorialPart(TutorialPart? part)
    {
        if (part == null || ReferenceEquals(part, _villageUnlockedVillagePart)) return;
        _villageUnlockedVillagePart = part;
        if (_villageUnlockedTutorialPhase == VillageUnlockedTutorialPhase.WaitingForVillageScene && _villageSceneReadyForTutorial)
            StartVillageSceneSteps();
    }

    public void UnregisterVillageUnlockedTutorialPart(TutorialPart? part)
    {
        if (part != null && ReferenceEquals(part, _villageUnlockedVillagePart)) _villageUnlockedVillagePart = null;
    }

    void StartVillageSceneSteps()
    {
        if (!_villageUnlockedVillagePart.Alive())
        {
            // Its part may still be waking this frame; a village without one by the next frame is given up.
            if (_villagePartDueFrame < 0) _villagePartDueFrame = Time.frameCount + 1;
            return;
        }
        _villagePartDueFrame = -1;
        var part = _villageUnlockedVillagePart;
        _curTut = part;
        _villageUnlockedTutorialPhase = VillageUnlockedTutorialPhase.RunningVillageSceneSteps;
        // The analytics tutorial goes on from the farm's part: no second start.
        part.ResetTutorialProgressTracking();
        part.Init(OnVillageUnlockedCurrentStepsEnd);
        part.Run();
    }

    void OnVillageUnlockedCurrentStepsEnd(TutorialPart part)
    {
        CompleteProgression(part);
        _curTut = null;
        _villageUnlockedTutorialPhase = VillageUnlockedTutorialPhase.Inactive;
        _villageSceneReadyForTutorial = false;
        MarkComplete(TutorialPartType.VillageUnlocked);
        DataAccessManager.SaveBoolToDisk(VILLAGE_UNLOCKED_TUTORIAL_PENDING_KEY, false);
        VillageUnlockedTutorialTransaction.ClearTrackingFlags();
        SetTutorialActive(false);
    }

    protected override void Update()
    {
        if (_villagePartDueFrame < 0 || Time.frameCount <= _villagePartDueFrame) return;
        _villagePartDueFrame = -1;
        if (_villageUnlockedTutorialPhase == VillageUnlockedTutorialPhase.WaitingForVillageScene && !_villageUnlockedVillagePart.Alive())
            AbandonVillageUnlockedTutorial("Cant find village tutorial scene part.");
    }

    /// <summary>
    /// Gives the village tutorial up for this run, so it never freezes the farm: the error is logged, both parts
    /// undo their locks and the flag drops. The pending key stays, so a later run offers it again.
    /// </summary>
    public static void GiveUpVillageUnlockedTutorial(string reason)
    {
        if (Instance is { } manager) manager.AbandonVillageUnlockedTutorial(reason);
        else Debug.LogError(reason);
    }

    void AbandonVillageUnlockedTutorial(string reason)
    {
        Debug.LogError(reason);
        if (_villageUnlockedTutorialPhase == VillageUnlockedTutorialPhase.Inactive) return;
        _villageUnlockedTutorialAbandoned = true;
        _villagePartDueFrame = -1;
        _villageUnlockedTutorialPhase = VillageUnlockedTutorialPhase.Inactive;
        _villageSceneReadyForTutorial = false;
        _curTut = null;
        foreach (var part in new[] { FindPart(TutorialPartType.VillageUnlocked), _villageUnlockedVillagePart })
        {
            if (!part.Alive()) continue;
            part.ResetAllRelativeObjToDefault();
            part.ResetTutorialProgressTracking();
        }
        SetTutorialActive(false);
    }

    // ---- the flag -------------------------------------------------------------------------------

    protected void SetTutorialActive(bool value)
    {
        if (IsTutorialActive == value) return;
        IsTutorialActive = value;
        OnTutorialActiveChanged?.Invoke(value);
    }
}
