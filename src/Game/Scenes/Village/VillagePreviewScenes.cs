using Engine;

/// <summary>
/// The village with a chosen popup open, for looking at it in the window (--scene Preview.VillageCollectAll, ...):
/// the farm starts on the data folder given, the village is unlocked and stocked through the models, the player
/// walks in, and the popup opens as a tap would open it.
/// </summary>
public static class VillagePreviewScenes
{
    public enum Shot { Village, VillageCollectAll, VillageUpgrade, VillageConstruction, VillageSpeedUp, VillageFull }

    public static SceneCatalog RegisterVillagePreviews(this SceneCatalog catalog)
    {
        foreach (var shot in Enum.GetValues<Shot>())
            catalog.Register(FarmPreviewScenes.Prefix + shot, scene =>
            {
                FarmPreviewScenes.PastTheTutorials(village: true);
                FarmMainScene.Build(scene);
                UiNode.Root("Preview").With<VillagePreview>(p => p.shot = shot).Wake();
            });
        return catalog;
    }
}

/// <summary>Waits for the farm, stocks the village, walks in, then opens the shot's popup.</summary>
public sealed class VillagePreview : Behaviour
{
    public VillagePreviewScenes.Shot shot;
    bool _stocked;
    bool _opened;
    bool _pressed;

    protected override void Update()
    {
        if (GameManager.instance is not { IsSessionRunning: true } root || root.player is not { } player || root.village is not { } village) return;
        if (!_stocked)
        {
            _stocked = true;
            Stock(player, village, shot == VillagePreviewScenes.Shot.VillageFull);
            FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
            GuiManager.Instance.OpenUIScene(GUIScenes.Village);
            return;
        }
        if (_opened && !_pressed && Time.timeSinceLevelLoad > 3f)
        {
            // The panel's own first frame has wired its buttons by now: ask for the upgrade as a tap would.
            _pressed = true;
            if (shot == VillagePreviewScenes.Shot.VillageUpgrade) FindFirstObjectByType<BusinessViewUI>()?._upgradeButton?.onClick.Invoke();
            if (shot == VillagePreviewScenes.Shot.VillageSpeedUp) FindFirstObjectByType<ConstructionVillageViewUI>()?._constructionAccelerateButton?.onClick.Invoke();
        }
        if (_opened || FindFirstObjectByType<VillageMainUI>() is not { } screen || Time.timeSinceLevelLoad < 2f) return;
        _opened = true;
        switch (shot)
        {
            case VillagePreviewScenes.Shot.VillageCollectAll:
                var videos = VideoAdManager.instance ?? new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
                SceneSingleton<VideoAdManager>.Register(videos);
                videos.SetStandInVideo(true);
                screen.CollectAllBusinesses();
                break;
            case VillagePreviewScenes.Shot.VillageUpgrade:
                if (village.GetBusiness("bz1") is { } business)
                    GuiManager.Instance.OpenUIScene(GUIScenes.BusinessView, () => GuiManager.FindView<BusinessViewUI>()?.Init(business));
                break;
            case VillagePreviewScenes.Shot.VillageConstruction or VillagePreviewScenes.Shot.VillageSpeedUp:
                if (village.GetBusiness("bz3") is { } site)
                    GuiManager.Instance.OpenUIScene(GUIScenes.ConstructionVillageView, () => GuiManager.FindView<ConstructionVillageViewUI>()?.Init(site));
                break;
        }
    }

    static void Stock(PlayerModel player, VillageModel village, bool full)
    {
        player.ChangeCurrencyValue(Economy.CurrencyType.Cash, 6000);
        player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 3000);
        player.ChangeCurrencyValue(Economy.CurrencyType.Gem, 40);
        foreach (var name in new[] { "bz1", "bz2" })
        {
            if (village.GetBusiness(name) == null) village.CreateBusiness(name)?.ForceFinishConstruction();
        }
        foreach (var (name, amount) in new[] { ("bz1", 36), ("bz2", 80) })
            if (village.GetBusiness(name) is { } business) business.SetCurrentGeneratedAmount(full ? business.Capacity : amount);
        if (!full && village.GetBusiness("bz3") == null) village.CreateBusiness("bz3");
    }
}
