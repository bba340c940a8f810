using Engine;
using Engine.UI;

/// <summary>
/// One kind of idle-time advice. At each of the manager's evaluations it looks at the game; while it has a piece of
/// advice (an episode) its inactivity count grows, and once the count reaches the level's delay it is ready and
/// waits for the manager to activate it. Doing the advised action, a new piece of advice or the advice vanishing
/// ends the episode and the count starts again.
/// </summary>
public abstract class GuideScenario : Behaviour
{
    // Editor-set:
    public bool _guideEnabled = true;
    public int _priority;
    public int _minimumPlayerLevel;
    public int _maximumPlayerLevel;
    public List<GuideLevelDelay?>? _levelDelays;

    float _eligibleTime;
    bool _isReady;
    bool _isActive;
    bool _presentationPaused;
    bool _configurationValid;
    string? _episodeId;

    public int Priority => _priority;
    public bool IsReady => _isReady;
    public bool IsActive => _isActive;
    public bool IsAvailable => isActiveAndEnabled && _guideEnabled && _configurationValid;
    /// <summary>Inactivity gathered in the current episode.</summary>
    public float EligibleTime => _eligibleTime;
    public bool IsPresentationPaused => _presentationPaused;

    // ---- the hooks ------------------------------------------------------------------------------

    protected virtual bool UsesCommonAvailabilityConfiguration() => true;

    protected virtual bool TryResolveEpisode(int playerLevel, out string episodeId, out float delay)
    {
        episodeId = "";
        return TryGetDelay(playerLevel, out delay) && TryResolveCondition();
    }

    /// <summary>Looks at the game and remembers the target of the advice.</summary>
    protected abstract bool TryResolveCondition();

    protected abstract void OnGuideActivated(GuideOverlay overlay);

    protected virtual void OnActiveGuideUpdated() { }

    protected virtual void OnGuideDeactivated() { }

    protected virtual void OnPresentationPausedChanged(bool paused) { }

    protected virtual bool ValidateSpecificConfiguration(bool logErrors) => true;

    protected virtual bool IsGuiSceneAllowed(GUIScenes scene) => false;

    protected override void OnDisable()
    {
        ResetEpisode();
        base.OnDisable();
    }

    // ---- driven by the manager ------------------------------------------------------------------

    public void Evaluate(float elapsed)
    {
        if (!isActiveAndEnabled || !_guideEnabled || !_configurationValid
            || !TryResolveEpisode(GetPlayerLevel(), out var episodeId, out var delay))
        {
            ResetEpisode();
            return;
        }
        if (!string.Equals(episodeId, _episodeId, StringComparison.Ordinal))
        {
            ResetEpisode();
            _episodeId = episodeId;
        }
        if (_isActive)
        {
            OnActiveGuideUpdated();
            return;
        }
        if (_isReady) return;
        _eligibleTime += Math.Max(0f, elapsed);
        if (delay <= _eligibleTime) _isReady = true;
    }

    public void Activate(GuideOverlay? overlay)
    {
        if (!_isReady || _isActive || overlay == null) return;
        _isReady = false;
        _isActive = true;
        _presentationPaused = false;
        OnGuideActivated(overlay);
    }

    public void Deactivate() => ResetEpisode();

    public void SetPresentationPaused(bool paused)
    {
        if (!_isActive || _presentationPaused == paused) return;
        _presentationPaused = paused;
        OnPresentationPausedChanged(paused);
    }

    public bool AllowsGuiScene(GUIScenes scene) => _isActive && IsGuiSceneAllowed(scene);

    public bool ValidateScenario(bool logErrors)
    {
        var valid = true;
        if (_guideEnabled)
        {
            // Both halves run, so one validation reports every fault.
            var common = !UsesCommonAvailabilityConfiguration() || ValidateCommonConfiguration(logErrors);
            var specific = ValidateSpecificConfiguration(logErrors);
            valid = common && specific;
        }
        _configurationValid = valid;
        return valid;
    }

    // ---- for the guides -------------------------------------------------------------------------

    protected void ResetEpisode()
    {
        var wasActive = _isActive;
        _episodeId = null;
        _eligibleTime = 0f;
        _isReady = false;
        _isActive = false;
        _presentationPaused = false;
        if (wasActive) OnGuideDeactivated();
    }

    /// <summary>The advice was followed.</summary>
    protected void CompleteEpisode() => ResetEpisode();

    // ---- the player dragging what the guide advises ---------------------------------------------------

    protected bool _isAdvisedDragging;

    /// <summary>Shows the hint, or holds it still, by what pauses it now (a drag among them).</summary>
    protected virtual void ApplyPause() { }

    /// <summary>
    /// Dragging what the guide advises (what <paramref name="counts"/>) hides the hint until it is let go, and while
    /// the guide only counts it starts the count again: the player is doing it.
    /// </summary>
    protected void OnAdvisedDragged(IPlaceableObject? dragged, bool dragEnd, Func<IPlaceableObject, bool> counts)
    {
        if (dragEnd)
        {
            if (!_isAdvisedDragging) return;
            _isAdvisedDragging = false;
            if (IsActive) ApplyPause();
            return;
        }
        if (dragged == null || !counts(dragged)) return;
        _isAdvisedDragging = true;
        if (IsActive) ApplyPause();
        else ResetInactivityTimer();
    }

    /// <summary>The player has started the very action the guide would suggest: the count starts again.</summary>
    protected void ResetInactivityTimer()
    {
        if (_isActive) return;
        _eligibleTime = 0f;
        _isReady = false;
    }

    protected bool TryGetDelay(int playerLevel, out float delay)
    {
        delay = 0f;
        if (playerLevel < _minimumPlayerLevel || playerLevel > _maximumPlayerLevel || _levelDelays == null) return false;
        return GuideLevelDelay.TryFind(_levelDelays, playerLevel, out delay);
    }

    protected static int GetPlayerLevel() =>
        GameManager.instance.Alive() && GameManager.instance.player is { } player ? player.Level : 0;

    protected void LogConfigurationError(string message) =>
        Debug.LogError(GetType().Name + " on '" + gameObject.name + "': " + message);

    /// <summary>Logs each fault (an empty one counts without a message of its own); valid when there is none.</summary>
    protected bool ReportFaults(List<string> faults, bool logErrors)
    {
        if (logErrors)
            foreach (var fault in faults)
                if (fault.Length > 0) LogConfigurationError(fault);
        return faults.Count == 0;
    }

    bool ValidateCommonConfiguration(bool logErrors)
    {
        var valid = true;
        void Fail(string message)
        {
            valid = false;
            if (logErrors) LogConfigurationError(message);
        }
        if (_minimumPlayerLevel < 1) Fail("_minimumPlayerLevel must be at least 1.");
        if (_maximumPlayerLevel < _minimumPlayerLevel) Fail("_maximumPlayerLevel must be greater than or equal to _minimumPlayerLevel.");
        if (_levelDelays == null || _levelDelays.Count == 0)
        {
            Fail("_levelDelays must contain at least one entry.");
            return false;
        }
        var seen = new HashSet<int>();
        var inside = false;
        for (var i = 0; i < _levelDelays.Count; i++)
        {
            if (_levelDelays[i] is not { } entry)
            {
                Fail("_levelDelays contains a null entry at index " + i + ".");
                continue;
            }
            if (!seen.Add(entry.PlayerLevel)) Fail("_levelDelays contains duplicate player level " + entry.PlayerLevel + ".");
            var within = entry.PlayerLevel >= _minimumPlayerLevel && entry.PlayerLevel <= _maximumPlayerLevel;
            if (!within) Fail("Delay entry level " + entry.PlayerLevel + " is outside the configured level range.");
            else inside = true;
            if (entry.DelaySeconds < 0f) Fail("Delay entry at level " + entry.PlayerLevel + " cannot be negative.");
        }
        if (!inside) Fail("No delay entry is inside the configured level range.");
        return valid;
    }

    // ---- the screen tests every guide shares --------------------------------------------------------

    /// <summary>Where a transform is on the screen, through the camera of the canvas it is drawn on.</summary>
    public static Vector2 GetScreenPosition(Transform transform)
    {
        GuideOverlay.TryCameraOf(transform, out var camera);
        return RectTransformUtility.WorldToScreenPoint(camera, transform.position);
    }

    /// <summary>On the game's screen (the portrait part of the window), edges included.</summary>
    public static bool IsVisibleOnScreen(Transform? transform)
    {
        if (!transform.Alive() || !transform.gameObject.activeInHierarchy) return false;
        var p = GetScreenPosition(transform);
        return p.X >= 0f && p.X <= Screen.width && p.Y >= 0f && p.Y <= Screen.height;
    }

    /// <summary>Whether an object of that size fits somewhere on the farm's free cultivable land.</summary>
    protected static bool HasRoomFor(FarmModel farm, int size)
    {
        if (GridManager.Instance is not { } grid) return false;
        var fields = farm.CultivableField;
        for (var i = 0; i < fields.Count; i++)
            if (grid.IsPlaceble(fields[i], size)) return true;
        return false;
    }

    /// <summary>Squared distance of a screen point to the screen's centre, for choosing the nearest candidate.</summary>
    public static float DistanceToCentreSquared(Transform transform)
    {
        var p = GetScreenPosition(transform);
        var dx = p.X - Screen.width / 2f;
        var dy = p.Y - Screen.height / 2f;
        return dx * dx + dy * dy;
    }
}
