/*
 * Finds an idle building on screen that has a production the player can pay for now, and points
 * the tap hint at it. TryChoose stores the building during an evaluation; while the guide is
 * active, each update resolves the tap target afresh, so the hint moves from the building to the
 * production in its panel once that opens. A production start records the step and, for the
 * advised building name, ends the episode. Events are heard only between OnEnable and OnDisable.
 */
using Engine;

/// <summary>
/// Points at a finished building standing idle that could start something now: first the building on the farm,
/// then, in its open panel, the first production it can start.
/// </summary>
public class FactoryStartGuide : BuildingGuideScenario
{
    BuildingModel? _targetBuilding;

    protected override BuildingGuideStep Step => BuildingGuideStep.Start;

    protected override bool IsGuiSceneAllowed(GUIScenes scene) => scene is GUIScenes.FactoryView or GUIScenes.AnimalFarmView;

    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => DragHandler.OnProductDragged += OnProductDragged, () => DragHandler.OnProductDragged -= OnProductDragged)
        .On(() => BuildingModel.OnProductionStarted += OnProductionStarted, () => BuildingModel.OnProductionStarted -= OnProductionStarted);

    protected override void OnEnable()
    {
        base.OnEnable();
        Events.Start();
    }

    protected override void OnDisable()
    {
        Events.Stop();
        _isAdvisedDragging = false;
        base.OnDisable();
    }

    protected override void ForgetTarget() => _targetBuilding = null;

    /// <summary>
    /// The count takes in busy and off-screen copies too. One copy at level 1 and one at level 2
    /// count as 1, so starting is still advised.
    /// </summary>
    protected override bool TryChoose(FarmModel farm, PlayerModel player, BuildingGuideStepConfiguration entry, BuildingInfo row)
    {
        // Two level-1 copies: merging them is the better advice.
        if (CountAtLevel(farm, entry.BuildingName, 1) >= 2) return false;
        var building = FindEligibleBuilding(farm, player, entry.BuildingName);
        if (building == null) return false;
        _targetBuilding = building;
        return true;
    }

    // The building an open panel shows comes first, then the one nearest the screen's centre.
    static BuildingModel? FindEligibleBuilding(FarmModel farm, PlayerModel player, string buildingName)
    {
        // The building in an open panel must pass the same test as the others; if it is busy or
        // off screen, the search goes on to the farm's fields.
        if (GuideScreens.Find<FactoryViewUI>(GUIScenes.FactoryView)?.Model is { } shown && IsEligible(shown, player, buildingName)) return shown;
        if (GuideScreens.Find<AnimaFarmViewUI>(GUIScenes.AnimalFarmView)?.Model is { } herd && IsEligible(herd, player, buildingName)) return herd;
        BuildingModel? best = null;
        var bestDistance = float.MaxValue;
        var fields = farm.Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            if (BuildingOn(fields[i]) is not { } building || !IsEligible(building, player, buildingName)) continue;
            // The visual is known to be there, because IsEligible has already checked it through
            // IsIdleOnScreen.
            var distance = DistanceToCentreSquared(building.VisualTransform!);
            if (distance < bestDistance)
            {
                best = building;
                bestDistance = distance;
            }
        }
        return best;
    }

    static bool IsEligible(BuildingModel building, PlayerModel player, string buildingName) =>
        IsIdleOnScreen(building, buildingName) && CanStartSomething(building, player);

    /// <summary>Some unlocked production whose ingredients are in the warehouse and whose coins the player has.</summary>
    public static bool CanStartSomething(BuildingModel building, PlayerModel player)
    {
        // No product rows means nothing can be started, and an empty set ends in the same answer
        // below the loop.
        if (building.GetProductRows() is not { } rows) return false;
        foreach (var row in rows)
        {
            if (player.Level < row.UnlockLevel || player.Coin < row.neededCoin) continue;
            // When both ingredients are the same product, their amounts must be added. With costs
            // of 2 and 3 the warehouse needs 5; tested apart, a stock of 4 would pass both checks
            // although it cannot cover them together.
            var sameSecond = row.HasSecondIngredient && string.Equals(row.NeededProduct2, row.NeededProduct, StringComparison.Ordinal);
            var first = row.Cost + (sameSecond ? row.Cost2 : 0);
            // A row without a first ingredient skips this stock test, so only level, coins and any
            // second ingredient decide.
            if (!string.IsNullOrEmpty(row.NeededProduct) && player.GetProductCountInWarehouse(row.NeededProduct) < first) continue;
            if (row.HasSecondIngredient && !sameSecond && player.GetProductCountInWarehouse(row.NeededProduct2) < row.Cost2) continue;
            return true;
        }
        return false;
    }

    /// <summary>The building itself while no panel is open; its first startable production in its own panel; none in another's.</summary>
    protected override Transform? ResolveTapTarget()
    {
        // Returning null makes PresentTap drop its target and pause the hint. Only the panel of
        // the building's own kind is looked up, and it must show this very building, not another
        // of the same name.
        if (_targetBuilding is not { } building) return null;
        if (building is AnimalFarmModel)
        {
            var panel = GuideScreens.Find<AnimaFarmViewUI>(GUIScenes.AnimalFarmView);
            if (panel == null) return building.VisualTransform;
            return ReferenceEquals(panel.Model, building) && panel.TryGetStartProductionAction(out var feed) ? feed : null;
        }
        var factoryPanel = GuideScreens.Find<FactoryViewUI>(GUIScenes.FactoryView);
        if (factoryPanel == null) return building.VisualTransform;
        return ReferenceEquals(factoryPanel.Model, building) && factoryPanel.TryGetFirstAvailableProductionAction(out var start) ? start : null;
    }

    protected override void OnGuideActivated(GuideOverlay overlay)
    {
        _overlay = overlay;
        // Cleared so that PresentTap calls ShowClick on the new overlay even if the target is the
        // one shown last.
        _hasPresentationTarget = false;
        PresentTap();
    }

    protected override void OnActiveGuideUpdated() => PresentTap();

    /// <summary>
    /// Each reason holds the pause by itself: when the game resumes, the hint stays paused while a
    /// drag lasts or no target is found.
    /// </summary>
    protected override void ApplyPause() => _overlay?.SetPaused(_globallyPaused || _isAdvisedDragging || !_hasPresentationTarget);

    protected override void ForgetPresentation()
    {
        _presentedTarget = null;
        _hasPresentationTarget = false;
    }

    void OnProductionStarted(BuildingModel building)
    {
        // Runs for whichever building started, so a Once entry that is not being advised is
        // recorded too; only the advised name ends the episode.
        RecordStep(building.BuildingName);
        if (IsTargetName(building.BuildingName)) CompleteEpisode();
    }

    void OnProductDragged(IPlaceableObject? dragged, bool dragEnd) =>
        OnAdvisedDragged(dragged, dragEnd, d => d is BuildingModel b && IsTargetName(b.BuildingName));
}
