using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>
/// What the three building guides share: a list of building entries, each with its own level window, waits and
/// recurrence in place of the common ones; the building unlocked at the highest level wins; a step taught once
/// per building is recorded in the farm, so it never returns, also after a restart.
/// </summary>
public abstract class BuildingGuideScenario : GuideScenario
{
    // Editor-set:
    public List<BuildingGuideStepConfiguration?>? _buildings;

    protected BuildingGuideStepConfiguration? _targetConfiguration;
    protected GuideOverlay? _overlay;
    protected bool _globallyPaused;

    /// <summary>The step this guide teaches, recorded per building.</summary>
    protected abstract BuildingGuideStep Step { get; }

    protected sealed override bool UsesCommonAvailabilityConfiguration() => false;

    protected override bool TryResolveEpisode(int playerLevel, out string episodeId, out float delay)
    {
        episodeId = "";
        delay = 0f;
        ForgetTarget();
        if (!GameManager.instance.Alive() || GameManager.instance.player is not { Farm: { } farm } player
            || FarmSession.Balance is not { } balance || !PrepareResolution(farm) || _buildings == null)
            return false;
        BuildingGuideStepConfiguration? chosen = null;
        var chosenUnlock = 0;
        var chosenDelay = 0f;
        for (var i = 0; i < _buildings.Count; i++)
        {
            var entry = _buildings[i];
            if (entry == null || IsOnceStepCompleted(farm, entry, Step) || !entry.TryGetDelay(playerLevel, out var entryDelay)) continue;
            var row = balance.GetBuildingInfo(entry.BuildingName);
            if (!IsSupportedBuilding(row) || player.Level < row.unlockLevel) continue;
            if (chosen != null && row.unlockLevel <= chosenUnlock) continue;
            if (!TryChoose(farm, player, entry, row)) continue;
            chosen = entry;
            chosenUnlock = row.unlockLevel;
            chosenDelay = entryDelay;
        }
        _targetConfiguration = chosen;
        if (chosen == null || !TryResolveCondition()) return false;
        episodeId = chosen.BuildingName;
        delay = chosenDelay;
        return true;
    }

    protected override bool TryResolveCondition() => _targetConfiguration != null;

    /// <summary>Forgets the previous evaluation's target.</summary>
    protected abstract void ForgetTarget();

    /// <summary>What the guide needs before it looks at the entries; false means no episode.</summary>
    protected virtual bool PrepareResolution(FarmModel farm) => true;

    /// <summary>The guide's own test of an entry; on success it remembers the entry's targets.</summary>
    protected abstract bool TryChoose(FarmModel farm, PlayerModel player, BuildingGuideStepConfiguration entry, BuildingInfo row);

    protected static bool IsSupportedBuilding(BuildingInfo row) =>
        !string.IsNullOrEmpty(row.name) && row.type is BuildingType.Factory or BuildingType.AnimalFarm;

    /// <summary>
    /// Whether a Once entry's step is done: recorded, or plainly done on the farm already (then recorded now).
    /// </summary>
    protected static bool IsOnceStepCompleted(FarmModel? farm, BuildingGuideStepConfiguration entry, BuildingGuideStep step)
    {
        if (farm == null || entry.Recurrence != BuildingGuideRecurrence.Once) return false;
        if (farm.HasCompletedBuildingGuideStep(entry.BuildingName, step)) return true;
        var done = step == BuildingGuideStep.Start
            ? farm.HasAnyBuildingProductInWarehouse(entry.BuildingName)
            : farm.HasBuildingAtOrAboveLevel(entry.BuildingName, 2);
        if (done) farm.CompleteBuildingGuideStep(entry.BuildingName, step);
        return done;
    }

    protected BuildingGuideStepConfiguration? FindEntry(string? buildingName) =>
        string.IsNullOrEmpty(buildingName) || _buildings == null
            ? null
            : _buildings.FirstOrDefault(e => e != null && NameIs(e.BuildingName, buildingName));

    /// <summary>Records a Once entry's step for a building, whichever building the guide is advising.</summary>
    protected void RecordStep(string? buildingName)
    {
        if (FindEntry(buildingName) is { Recurrence: BuildingGuideRecurrence.Once } entry && GameManager.Player?.Farm is { } farm)
            farm.CompleteBuildingGuideStep(entry.BuildingName, Step);
    }

    [MemberNotNullWhen(true, nameof(_targetConfiguration))]
    protected bool IsTargetName(string? buildingName) =>
        _targetConfiguration != null && NameIs(_targetConfiguration.BuildingName, buildingName);

    protected static bool NameIs(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The building standing on a master field, else null; walk the farm's fields by index with it (the evaluations
    /// run twice a second and make no garbage).
    /// </summary>
    protected static BuildingModel? BuildingOn(FieldModel field) =>
        field.IsMasterField ? field.CurrentPlaceableObject as BuildingModel : null;

    protected static int CountAtLevel(FarmModel farm, string buildingName, int level)
    {
        var count = 0;
        var fields = farm.Fields;
        for (var i = 0; i < fields.Count; i++)
            if (BuildingOn(fields[i]) is { } b && NameIs(b.BuildingName, buildingName) && b.Level == level) count++;
        return count;
    }

    /// <summary>A finished, idle factory or animal farm of that name, drawn and on screen.</summary>
    protected static bool IsIdleOnScreen(BuildingModel building, string buildingName) =>
        building is FactoryModel or AnimalFarmModel && building.IsMade && !building.IsWorking
        && building.VisualTransform.Alive() && building.VisualSprite != null
        && NameIs(building.BuildingName, buildingName) && IsVisibleOnScreen(building.VisualTransform);

    protected override void OnGuideDeactivated()
    {
        _overlay = null;
        _globallyPaused = false;
        ForgetPresentation();
    }

    /// <summary>Forgets what the hint shows (the episode ended).</summary>
    protected abstract void ForgetPresentation();

    protected override void OnPresentationPausedChanged(bool paused)
    {
        _globallyPaused = paused;
        ApplyPause();
    }

    protected abstract override void ApplyPause();

    protected override void OnDisable()
    {
        ForgetTarget();
        ForgetPresentation();
        _targetConfiguration = null;
        _overlay = null;
        _globallyPaused = false;
        base.OnDisable();
    }

    protected override bool ValidateSpecificConfiguration(bool logErrors)
    {
        var faults = new List<string>();
        if (_buildings == null || _buildings.Count == 0) faults.Add("_buildings must contain at least one entry.");
        else
        {
            if (_buildings.Any(e => e == null)) faults.Add("_buildings contains a null entry.");
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var entry in _buildings)
                if (entry != null && !string.IsNullOrWhiteSpace(entry.BuildingName) && !names.Add(entry.BuildingName))
                    faults.Add("Duplicate building entry '" + entry.BuildingName + "'.");
        }
        AddOwnFaults(faults);
        if (_buildings != null)
            foreach (var entry in _buildings)
                if (entry != null) faults.AddRange(entry.Faults());
        return ReportFaults(faults, logErrors);
    }

    /// <summary>The guide's own settings' faults.</summary>
    protected virtual void AddOwnFaults(List<string> faults) { }

    // ---- the tap hint the purchase and start guides share -------------------------------------------

    protected Transform? _presentedTarget;
    protected bool _hasPresentationTarget;

    /// <summary>Where the tap hint points now; none pauses it.</summary>
    protected virtual Transform? ResolveTapTarget() => null;

    /// <summary>Taps the current target, again when it changed; pauses while there is none.</summary>
    protected void PresentTap()
    {
        if (_overlay == null) return;
        var target = ResolveTapTarget();
        if (target == null)
        {
            _presentedTarget = null;
            _hasPresentationTarget = false;
        }
        else if (!_hasPresentationTarget || !ReferenceEquals(target, _presentedTarget))
        {
            _overlay.ShowClick(target);
            _presentedTarget = target;
            _hasPresentationTarget = true;
        }
        ApplyPause();
    }
}
