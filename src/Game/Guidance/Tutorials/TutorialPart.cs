using System.Reflection;
using Engine;

/// <summary>
/// One tutorial as a step machine: each member of the part's <c>States</c> names the step operation that runs it.
/// A step runs as a deferred call on a later frame, never inside the handler that asked for it; the part holds one
/// pending call, so asking again (two harvests in one frame) replaces it rather than running a step twice. Each
/// step that the analytics tables name is reported as started and completed.
/// </summary>
public abstract class TutorialPart : Behaviour
{
    // Editor-set:
    public TutorialPartType _tutorialPartType;
    /// <summary>Set with the dialog by the scene builder for every part; each part checks both before its first step.</summary>
    public TutorialPointer _pointer;
    /// <summary>Referenced for the layout; no part drives it.</summary>
    public TutorialFocusBox? _focusBox;
    public TutorialDialog _TutorialDialog;
    /// <summary>Hidden while the part runs, shown again at its end: whatever would open a screen mid-step.</summary>
    public GameObject?[] _listOfDisabled = [];

    protected string _activeAnalyticsTutorial = "";
    protected string _activeAnalyticsStep = "";

    MethodInfo? _pendingStep;
    int _pendingFrame;

    public TutorialPartType TutorialPartType => _tutorialPartType;

    /// <summary>The open analytics pair, both empty when none.</summary>
    public (string Tutorial, string Step) ActiveAnalyticsStep => (_activeAnalyticsTutorial, _activeAnalyticsStep);

    /// <summary>A step is waiting for its frame.</summary>
    public bool HasPendingStep => _pendingStep != null;

    public virtual void Init(Action<TutorialPart> onEnd) { }
    public virtual void Run() { }
    public virtual void ResetAllRelativeObjToDefault() { }

    // ---- the step machine ---------------------------------------------------------------------------

    /// <summary>Opens the state's analytics step when it has one, and schedules its operation for a later frame.</summary>
    public void RunTutorialStep(Enum state)
    {
        var name = state.ToString();
        if (TutorialManager.TryGetAnalyticsStep(_tutorialPartType, name, out var tutorial, out var step)
            && (!string.Equals(tutorial, _activeAnalyticsTutorial, StringComparison.Ordinal) || !string.Equals(step, _activeAnalyticsStep, StringComparison.Ordinal)))
        {
            CompleteActiveTutorialStep();
            _activeAnalyticsTutorial = tutorial;
            _activeAnalyticsStep = step;
            AnalyticsManager.LogTutorialStepStarted(tutorial, step);
        }
        var method = GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            Debug.LogError($"[{GetType().Name}] has no step {name}.");
            return;
        }
        _pendingStep = method;
        _pendingFrame = Time.frameCount;
    }

    /// <summary>Closes the open analytics step when it is the one this state reports.</summary>
    public void CompleteTutorialStep(Enum state)
    {
        if (!TutorialManager.TryGetAnalyticsStep(_tutorialPartType, state.ToString(), out var tutorial, out var step)) return;
        if (string.Equals(tutorial, _activeAnalyticsTutorial, StringComparison.Ordinal) && string.Equals(step, _activeAnalyticsStep, StringComparison.Ordinal))
            CompleteActiveTutorialStep();
    }

    public void CompleteActiveTutorialStep()
    {
        if (string.IsNullOrEmpty(_activeAnalyticsTutorial) || string.IsNullOrEmpty(_activeAnalyticsStep)) return;
        AnalyticsManager.LogTutorialStepCompleted(_activeAnalyticsTutorial, _activeAnalyticsStep);
        _activeAnalyticsTutorial = "";
        _activeAnalyticsStep = "";
    }

    /// <summary>Forgets the open step without reporting it: a new tutorial (or its village half) begins.</summary>
    public void ResetTutorialProgressTracking()
    {
        _activeAnalyticsTutorial = "";
        _activeAnalyticsStep = "";
    }

    /// <summary>Cancels the pending step and every timed call of the part; each reset starts here.</summary>
    protected void CancelPendingSteps()
    {
        _pendingStep = null;
        CancelInvoke();
    }

    protected override void Update()
    {
        if (_pendingStep is not { } step || Time.frameCount <= _pendingFrame) return;
        _pendingStep = null;
        try { step.Invoke(this, null); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
    }

    protected override void OnDisable() => ResetAllRelativeObjToDefault();
}
