using Engine;

/// <summary>
/// Owns the idle-time guides and the one overlay that draws their hand. At a fixed interval of real time it lets
/// every guide look at the game, then activates the ready guide of the highest priority; one guide at a time.
/// Every count stands still while the game is not the player's: in the background or without focus, while a
/// tutorial or a story dialog runs, before the first run's tutorial is done, and while a screen other than the
/// farm screen is open, except the screens the active guide itself leads to, or one of the farm screen's own popups.
/// </summary>
public class GuideManager : Behaviour
{
    // Editor-set:
    public GuideOverlay? _overlay;
    public GuideScenario?[] _guides = [];
    public float _evaluationInterval;
    /// <summary>Popups inside the farm screen (not screens of their own) that hold the farm while they are shown.</summary>
    public GameObject?[] _farmPopups = [];

    GuideScenario? _activeGuide;
    bool _isInBackground;
    bool _configurationValid;
    float _accumulatedEvaluationTime;

    public GuideScenario? ActiveGuide => _activeGuide;

    protected override void Awake()
    {
        _configurationValid = ValidateConfiguration(true);
        enabled = _configurationValid;
    }

    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => AppManager.onApplicationToBackground += OnBackground, () => AppManager.onApplicationToBackground -= OnBackground)
        .On(() => AppManager.onApplicationToForeground += OnForeground, () => AppManager.onApplicationToForeground -= OnForeground);

    protected override void OnEnable() => Events.Start();

    protected override void OnDisable()
    {
        Events.Stop();
        if (_activeGuide.Alive()) _activeGuide.Deactivate();
        _activeGuide = null;
        _accumulatedEvaluationTime = 0f;
        if (_overlay.Alive()) _overlay.Clear();
    }

    void OnBackground() => _isInBackground = true;
    void OnForeground() => _isInBackground = false;

    protected override void Update()
    {
        if (!_configurationValid || !GameManager.instance.Alive() || GameManager.instance.player == null) return;
        ReleaseInactiveGuide();
        if (IsGameplayBlocked())
        {
            if (_activeGuide != null) _activeGuide.SetPresentationPaused(true);
            return;
        }
        _activeGuide?.SetPresentationPaused(false);
        _accumulatedEvaluationTime += Time.unscaledDeltaTime;
        if (_accumulatedEvaluationTime >= _evaluationInterval)
        {
            var elapsed = _accumulatedEvaluationTime;
            _accumulatedEvaluationTime = 0f;
            for (var i = 0; i < _guides.Length; i++)
                if (FirstListedAt(i) is { isActiveAndEnabled: true } guide) guide.Evaluate(elapsed);
            ReleaseInactiveGuide();
        }
        if (_activeGuide == null && !IsGameplayBlocked() && PickReadyGuide() is { } next)
        {
            _activeGuide = next;
            next.Activate(_overlay);
        }
    }

    void ReleaseInactiveGuide()
    {
        if (_activeGuide == null || (_activeGuide.Alive() && _activeGuide.IsActive)) return;
        if (_overlay.Alive()) _overlay.Clear();
        _activeGuide = null;
    }

    // The highest priority wins; of equal ones the first listed.
    GuideScenario? PickReadyGuide()
    {
        GuideScenario? best = null;
        for (var i = 0; i < _guides.Length; i++)
        {
            if (FirstListedAt(i) is not { } guide) continue;
            if (guide.IsReady && (best == null || guide.Priority > best.Priority)) best = guide;
        }
        return best;
    }

    // A guide listed twice counts once, at its first place. Index loops: this runs every frame.
    GuideScenario? FirstListedAt(int i) => _guides[i] is var guide && guide.Alive() && Array.IndexOf(_guides, guide) == i ? guide : null;

    /// <summary>Whether the farm is not the player's alone just now, so no guide counts or shows.</summary>
    public bool IsGameplayBlocked()
    {
        if (_isInBackground || !Application.isFocused) return true;
        if (TutorialManager.IsTutorialActive || TutorialManager.InTutorialNow || DialogSystem.IsDialogActive) return true;
        foreach (var popup in _farmPopups)
            if (popup.Alive() && popup.activeInHierarchy) return true;
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.isLoaded || !GuideScreens.TryGetScreen(scene.name, out var screen)) continue;
            if (screen == GUIScenes.MainUI) continue;
            if (_activeGuide.Alive() && _activeGuide.AllowsGuiScene(screen)) continue;
            return true;
        }
        return false;
    }

    public bool ValidateConfiguration(bool logErrors)
    {
        var valid = true;
        void Fail(string message, bool invalidates = true)
        {
            if (invalidates) valid = false;
            if (logErrors) Debug.LogError("GuideManager on '" + gameObject.name + "': " + message);
        }
        if (_evaluationInterval <= 0f) Fail("_evaluationInterval must be greater than zero.");
        // The overlay logs its own faults when it is created.
        if (GuideFaults.Unassigned(_overlay, nameof(_overlay)) is { } fault) Fail(fault);
        else if (!_overlay!.ValidateConfiguration(false)) valid = false;
        if (_guides == null || _guides.Length == 0)
        {
            Fail("_guides must contain at least one guide.");
            return false;
        }
        var anyValid = false;
        for (var i = 0; i < _guides.Length; i++)
        {
            var guide = _guides[i];
            if (!guide.Alive())
            {
                Fail("_guides contains a missing reference at index " + i + ".", invalidates: false);
                continue;
            }
            if (Array.IndexOf(_guides, guide) < i)
            {
                Fail("_guides contains duplicate guide '" + guide.GetType().Name + "' at index " + i + ".", invalidates: false);
                continue;
            }
            if (guide.ValidateScenario(logErrors)) anyValid = true;
        }
        if (!anyValid) Fail("No valid guide scenario is configured.");
        return valid;
    }
}
