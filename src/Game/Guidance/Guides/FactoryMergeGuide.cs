/*
 * Picks two idle buildings of one name and level that are on screen and shows the drag that merges
 * them. During an evaluation the base class calls TryChoose for its entries, and the pair stored
 * there lasts until ForgetTarget. Activation hands both visuals to the overlay, and later updates
 * draw again only when a visual has been replaced. A merge event records the step and, for the
 * advised building name, ends the episode.
 */
using Engine;

/// <summary>Drags one idle building onto its idle twin of the same level, both on screen, to merge them.</summary>
public class FactoryMergeGuide : BuildingGuideScenario
{
    // Editor-set:
    public float _factoryImageSizeMultiplier = 1f;

    BuildingModel? _sourceBuilding;
    BuildingModel? _targetBuilding;
    Transform? _presentedSource;
    readonly List<BuildingModel> _candidates = new();

    protected override BuildingGuideStep Step => BuildingGuideStep.Merge;

    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => BuildingModel.OnBuildingMerged += OnBuildingMerged, () => BuildingModel.OnBuildingMerged -= OnBuildingMerged)
        .On(() => DragHandler.OnProductDragged += OnProductDragged, () => DragHandler.OnProductDragged -= OnProductDragged);

    protected override void OnEnable()
    {
        base.OnEnable();
        Events.Start();
    }

    protected override void OnDisable()
    {
        // Unsubscribes first, so no merge or drag event arrives while the base class clears the
        // target and the overlay.
        Events.Stop();
        _isAdvisedDragging = false;
        base.OnDisable();
    }

    protected override void ForgetTarget() => ClearPair();

    void ClearPair()
    {
        _sourceBuilding = null;
        _targetBuilding = null;
    }

    protected override bool TryChoose(FarmModel farm, PlayerModel player, BuildingGuideStepConfiguration entry, BuildingInfo row)
    {
        var balance = FarmSession.Balance;
        // A reused list and index loops: this runs at every evaluation.
        var candidates = _candidates;
        candidates.Clear();
        var fields = farm.Fields;
        // A building that cannot rise further is left out: at level 3 with a maxLevel of 3, 3 >= 4
        // fails.
        for (var i = 0; i < fields.Count; i++)
            if (BuildingOn(fields[i]) is { } b && IsIdleOnScreen(b, entry.BuildingName)
                && balance != null && balance.GetBuildingInfo(b.BuildingName).maxLevel >= b.Level + 1)
                candidates.Add(b);
        BuildingModel? source = null, target = null;
        var best = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        for (var j = i + 1; j < candidates.Count; j++)
        {
            var (a, b) = (candidates[i], candidates[j]);
            if (ReferenceEquals(a, b) || a.Level != b.Level || a.BuildingType != b.BuildingType) continue;
            // A pair is rated by the sum of its two squared distances, so 4 and 9 make 13; the
            // smallest sum wins, and on a tie the pair found first.
            var distance = DistanceToCentreSquared(a.VisualTransform!) + DistanceToCentreSquared(b.VisualTransform!);
            if (distance >= best) continue;
            (source, target, best) = (a, b, distance);
        }
        candidates.Clear();
        // Returns before touching the stored pair, which may belong to an earlier entry that the
        // base class still holds as chosen.
        if (source == null || target == null) return false;
        (_sourceBuilding, _targetBuilding) = (source, target);
        return true;
    }

    protected override void OnGuideActivated(GuideOverlay overlay)
    {
        _overlay = overlay;
        Present();
    }

    protected override void OnActiveGuideUpdated()
    {
        // Compares with the transforms last shown, so ShowMerge is not called again on updates
        // where nothing changed.
        if (GetVisualTransform(_sourceBuilding) is { } source && GetVisualTransform(_targetBuilding) is { } target
            && (!ReferenceEquals(source, _presentedSource) || !ReferenceEquals(target, _presentedTarget)))
            Present();
    }

    void Present()
    {
        if (_overlay == null || _sourceBuilding is not { } sourceBuilding || GetVisualTransform(sourceBuilding) is not { } source
            || GetVisualTransform(_targetBuilding) is not { } target) return;
        _overlay.ShowMerge(source, target, sourceBuilding.VisualSprite, _factoryImageSizeMultiplier);
        _presentedSource = source;
        _presentedTarget = target;
        ApplyPause();
    }

    static Transform? GetVisualTransform(BuildingModel? building) =>
        building?.VisualTransform is { } t && t.Alive() ? t : null;

    protected override void ApplyPause() => _overlay?.SetPaused(_globallyPaused || _isAdvisedDragging);

    protected override void ForgetPresentation()
    {
        _presentedSource = null;
        _presentedTarget = null;
    }

    void OnBuildingMerged(BuildingModel merged)
    {
        // Recording covers any Once entry, so merging a building that is not advised still marks
        // its step but leaves the episode running.
        RecordStep(merged.BuildingName);
        if (IsTargetName(merged.BuildingName)) CompleteEpisode();
    }

    void OnProductDragged(IPlaceableObject? dragged, bool dragEnd) =>
        OnAdvisedDragged(dragged, dragEnd, d => d is FactoryModel or AnimalFarmModel && IsTargetName(((BuildingModel)d).BuildingName));

    protected override void AddOwnFaults(List<string> faults)
    {
        // The negated comparison also rejects NaN, which a plain <= 0 test would let through.
        if (!(_factoryImageSizeMultiplier > 0f)) faults.Add("_factoryImageSizeMultiplier must be greater than zero.");
    }
}
