using Engine;
using Engine.UI;

/// <summary>
/// Points at the way to buy a building that has just unlocked: the factory-shop button, then in the shop the
/// building's tab, then its buy button. It keeps advising until the farm owns a pair to merge.
/// </summary>
public class FactoryPurchaseGuide : BuildingGuideScenario
{
    // Editor-set:
    public Button? _factoryShopButton;

    FarmModel? _subscribedFarm;
    SourceHook<FarmModel>? _purchases;
    BuildingType _targetBuildingType;

    protected override BuildingGuideStep Step => BuildingGuideStep.Purchase;

    protected override bool IsGuiSceneAllowed(GUIScenes scene) => scene == GUIScenes.FactoryShop;

    protected override void ForgetTarget() => _targetBuildingType = BuildingType.None;

    // The farm's purchases, from resolving a target on it until the guide is disabled; built by each copy for itself.
    SourceHook<FarmModel> Purchases => _purchases ??= new SourceHook<FarmModel>(() => _subscribedFarm,
        farm => farm.OnBuildingPurchased += OnBuildingPurchased, farm => farm.OnBuildingPurchased -= OnBuildingPurchased);

    protected override bool PrepareResolution(FarmModel farm)
    {
        if (!GridManager.Instance.Alive()) return false;
        if (!ReferenceEquals(farm, _subscribedFarm))
        {
            _subscribedFarm = farm;
            Purchases.Start();
        }
        return true;
    }

    protected override bool TryChoose(FarmModel farm, PlayerModel player, BuildingGuideStepConfiguration entry, BuildingInfo row)
    {
        if (HoldsPurchaseObjective(farm, entry.BuildingName))
        {
            if (entry.Recurrence == BuildingGuideRecurrence.Once) farm.CompleteBuildingGuideStep(entry.BuildingName, Step);
            return false;
        }
        if (player.Coin < row.cost || !HasRoomFor(farm, row.size)) return false;
        if (ResolvePurchaseAnchor(entry.BuildingName, row.type) == null) return false;
        _targetBuildingType = row.type;
        return true;
    }

    /// <summary>A mergeable pair: two level-1 buildings of that name on the farm.</summary>
    static bool HoldsPurchaseObjective(FarmModel farm, string buildingName) => CountAtLevel(farm, buildingName, 1) >= 2;

    /// <summary>The shop button while the shop is closed; in the shop the building's buy button or its tab.</summary>
    Transform? ResolvePurchaseAnchor(string buildingName, BuildingType type)
    {
        if (GuideScreens.Find<FactoryShopView>(GUIScenes.FactoryShop) is not { } shop)
            return _factoryShopButton.Alive() && _factoryShopButton.gameObject.activeInHierarchy && _factoryShopButton.interactable
                ? _factoryShopButton.transform
                : null;
        if (shop.CurrentCategory == type)
            return shop.TryGetPurchaseAction(buildingName, out var card) && card.Alive() ? card.transform : null;
        return shop.TryGetCategoryAction(type, out var tab) && tab.Alive() ? tab.transform : null;
    }

    protected override Transform? ResolveTapTarget() =>
        _targetConfiguration != null ? ResolvePurchaseAnchor(_targetConfiguration.BuildingName, _targetBuildingType) : null;

    protected override void OnGuideActivated(GuideOverlay overlay)
    {
        _overlay = overlay;
        _hasPresentationTarget = false;
        PresentTap();
    }

    protected override void OnActiveGuideUpdated() => PresentTap();

    protected override void ApplyPause() => _overlay?.SetPaused(_globallyPaused || !_hasPresentationTarget);

    protected override void ForgetPresentation()
    {
        _presentedTarget = null;
        _hasPresentationTarget = false;
    }

    void OnBuildingPurchased(string buildingName)
    {
        if (!IsTargetName(buildingName)) return;
        var entry = _targetConfiguration;
        if (entry.Recurrence == BuildingGuideRecurrence.Once && _subscribedFarm is { } farm && HoldsPurchaseObjective(farm, entry.BuildingName))
            farm.CompleteBuildingGuideStep(entry.BuildingName, Step);
        // The guide may come back after its wait to advise the second copy.
        CompleteEpisode();
    }

    protected override void OnDisable()
    {
        Purchases.Stop();
        _subscribedFarm = null;
        base.OnDisable();
    }

    protected override void AddOwnFaults(List<string> faults)
    {
        faults.Require(_factoryShopButton, nameof(_factoryShopButton));
    }
}
