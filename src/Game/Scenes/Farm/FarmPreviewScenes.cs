using Engine;

/// <summary>
/// The farm with one screen of the farm panels or level screens open in a chosen state, for looking at it in the
/// window (--scene Preview.FactoryIdle, ...). Each starts the farm on the data folder given and sets the state up
/// through the models, as play would reach it.
/// </summary>
public static class FarmPreviewScenes
{
    public enum Shot
    {
        FactoryConstruction, FactoryIdle, FactoryRunning,
        CowFarmConstruction, CowFarmHungry, CowFarmFed, CowFarmFull, HenFarmFed,
        LevelUp, NewLevelCrop, NewLevelFactory, NewLevelHenFarm, Merge, Dialog, DialogReward, NearLevel5, TutorialPointer,
        PastTutorial, PastTutorialHarvest, PastTutorialCropMerge, PastTutorialOrder, PastTutorialLevel3, PastTutorialBakery, PastTutorialTwoBakeries,
        PowerUps, PowerUpsRunning, PowerUpsOwned, PowerUpDescription, PowerUpDescriptionLevel2,
    }

    public const string Prefix = "Preview.";

    public static SceneCatalog RegisterFarmPreviews(this SceneCatalog catalog) =>
        RegisterShots<Shot, FarmPreview>(catalog, village: false, (p, shot) => p.shot = shot);

    /// <summary>One preview scene per shot: the farm past its tutorials, with a <typeparamref name="TPreview"/> that plays the shot.</summary>
    internal static SceneCatalog RegisterShots<TShot, TPreview>(SceneCatalog catalog, bool village, Action<TPreview, TShot> aim)
        where TShot : struct, Enum where TPreview : Component, new()
    {
        foreach (var shot in Enum.GetValues<TShot>())
            catalog.Register(Prefix + shot, scene =>
            {
                PastTheTutorials(village);
                FarmMainScene.Build(scene);
                UiNode.Root("Preview").With<TPreview>(p => aim(p, shot)).Wake();
            });
        return catalog;
    }

    /// <summary>
    /// A shot shows a farm past its first run (and, for the village's shots, past the village's tutorial), so no
    /// tutorial covers it; the level-4 farm still has the village's tutorial to come. Stored before the farm
    /// screen's tutorials read it.
    /// </summary>
    internal static void PastTheTutorials(bool village)
    {
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
        if (village) DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.VillageUnlocked), true);
    }

    /// <summary>The session's rewarded-video manager (made when missing), offering a stand-in video that is always watched to its end.</summary>
    internal static VideoAdManager OfferStandInVideo()
    {
        var videos = VideoAdManager.instance ?? new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
        Application.actsAsDevice = false;
        videos.testResult = true;
        videos.Initialize(null, false);
        videos.CheckIfVideoAvailable();
        return videos;
    }
}

/// <summary>Waits for the farm, then sets up its shot.</summary>
public sealed class FarmPreview : Behaviour
{
    public FarmPreviewScenes.Shot shot;
    bool _done;

    protected override void Update()
    {
        if (_done || GameManager.instance is not { IsSessionRunning: true } root || root.player is not { } player) return;
        _done = true;
        Set(player, root.balanceData!);
    }

    void Set(PlayerModel player, BalanceDataModel balance)
    {
        // A running session's player always has its farm.
        var farm = player.Farm!;
        player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 200);
        player.ChangeCurrencyValue(Economy.CurrencyType.Gem, 40);
        switch (shot)
        {
            case FarmPreviewScenes.Shot.FactoryConstruction:
                OpenFactory(Building<FactoryModel>(player, balance, "b1", made: false));
                break;
            case FarmPreviewScenes.Shot.FactoryIdle or FarmPreviewScenes.Shot.FactoryRunning:
                Reach(player, 5);
                farm.WarehouseInfo["p1"] = 8;
                farm.WarehouseInfo["p2"] = 1;
                var factory = Building<FactoryModel>(player, balance, "b1", made: true);
                if (shot == FarmPreviewScenes.Shot.FactoryRunning) factory.ActivateProduction("p13", false);
                OpenFactory(factory);
                break;
            case FarmPreviewScenes.Shot.CowFarmConstruction:
                OpenFarm(Building<AnimalFarmModel>(player, balance, "b3", made: false));
                break;
            case FarmPreviewScenes.Shot.CowFarmHungry or FarmPreviewScenes.Shot.CowFarmFed or FarmPreviewScenes.Shot.CowFarmFull:
                Reach(player, 4);
                farm.WarehouseInfo["p1"] = shot == FarmPreviewScenes.Shot.CowFarmHungry ? 1 : 9;
                var cows = Building<AnimalFarmModel>(player, balance, "b3", made: true, level: 3);
                if (shot != FarmPreviewScenes.Shot.CowFarmHungry) cows.ActivateProduction("p21", false);
                if (shot == FarmPreviewScenes.Shot.CowFarmFull) cows.ForceGenerateAll();
                OpenFarm(cows);
                break;
            case FarmPreviewScenes.Shot.HenFarmFed:
                Reach(player, 6);
                farm.WarehouseInfo["p3"] = 9;
                var hens = Building<AnimalFarmModel>(player, balance, "b4", made: true, level: 4);
                hens.ActivateProduction("p22", false);
                OpenFarm(hens);
                break;
            case FarmPreviewScenes.Shot.LevelUp:
                Reach(player, 2);
                player.AddXp(player.MaxXp);
                break;
            case FarmPreviewScenes.Shot.NewLevelCrop:
                NewLevel("p1", 2, BuildingType.None);
                break;
            case FarmPreviewScenes.Shot.NewLevelFactory:
                Reach(player, 5);
                NewLevel("b1", 3, BuildingType.Factory);
                break;
            case FarmPreviewScenes.Shot.NewLevelHenFarm:
                Reach(player, 6);
                NewLevel("b4", 4, BuildingType.AnimalFarm);
                break;
            case FarmPreviewScenes.Shot.Dialog:
                // The village's opening talk, both speakers on screen.
                DialogSystem.Instance?.TriggerDialog(DialogStory.Shipped.FirstOrDefault(d => d.Id == "village_unlock"));
                break;
            case FarmPreviewScenes.Shot.DialogReward:
                // The courier's talk; its second line pays a tip that flies from him.
                DialogSystem.Instance?.TriggerDialog(DialogStory.Shipped.FirstOrDefault(d => d.Id == "level2_orders"));
                break;
            case FarmPreviewScenes.Shot.NearLevel5:
                // A farm that has met the earlier dialogs, with the goods for its orders in the warehouse.
                Reach(player, 4);
                player.AddXp(Math.Max(0, player.MaxXp - 1 - player.Xp));
                if (DialogSystem.Instance is { } dialogs)
                    foreach (var dialog in dialogs._dialogs)
                        if (dialog?._trigger._type is DialogTriggerType.PlayerLevelUp or DialogTriggerType.DoneOrdersAfterLevel && dialog._trigger._playerLevel < 5)
                            dialogs.SetDialogState(dialog, DialogState.Finished);
                foreach (var order in player.GetCurrentOrders())
                    foreach (var line in order.OrderProductInfos ?? [])
                        farm.WarehouseInfo[line.productName ?? ""] = 50;
                break;
            case FarmPreviewScenes.Shot.TutorialPointer:
                TutorialPreview.Show(PlaceableObjFactory.CreateNewPlaceableObj("p1", 1, 1, BuildingType.None, true, new GridCellInfo(2, 5)));
                break;
            case FarmPreviewScenes.Shot.PastTutorial:
                // Just after the first run, so the idle hints may start: a new farm is shown its first seed.
                PastTutorial();
                break;
            case FarmPreviewScenes.Shot.PastTutorialHarvest:
                PastTutorial();
                foreach (var column in new[] { 4, 6 })
                    (PlaceableObjFactory.CreateNewPlaceableObj("p1", 1, 1, BuildingType.None, true, new GridCellInfo(2, column)) as ProductModel)?.ForceGenerateAll();
                break;
            case FarmPreviewScenes.Shot.PastTutorialCropMerge:
                PastTutorial();
                foreach (var column in new[] { 4, 6 })
                    PlaceableObjFactory.CreateNewPlaceableObj("p2", 1, 1, BuildingType.None, true, new GridCellInfo(3, column));
                break;
            case FarmPreviewScenes.Shot.PastTutorialOrder:
                // The first order's goods in the warehouse.
                PastTutorial();
                foreach (var order in player.GetCurrentOrders())
                    foreach (var line in order.OrderProductInfos ?? [])
                        farm.WarehouseInfo[line.productName ?? ""] = 50;
                break;
            case FarmPreviewScenes.Shot.PastTutorialLevel3:
                // The bakery has just unlocked; no cash for seeds, so buying it is the advice.
                PastTutorial();
                Reach(player, 3);
                player.ChangeCurrencyValue(Economy.CurrencyType.Cash, -(int)player.Cash);
                break;
            case FarmPreviewScenes.Shot.PastTutorialBakery or FarmPreviewScenes.Shot.PastTutorialTwoBakeries:
                // Level 4 with a finished bakery and the wheat to feed it, or two idle bakeries to merge (and nothing
                // else to advise first: no coins for the cow farm, no goods for the order).
                PastTutorial();
                Reach(player, 4);
                player.ChangeCurrencyValue(Economy.CurrencyType.Cash, -(int)player.Cash);
                const int mid = FarmBoardPart.Columns / 2;
                if (shot == FarmPreviewScenes.Shot.PastTutorialTwoBakeries)
                {
                    player.ChangeCurrencyValue(Economy.CurrencyType.Coin, -(int)player.Coin);
                    // Land beside the farm's own for the second bakery.
                    foreach (var row in new[] { 1, 2 }) farm.Fields[mid - 2 + row * FarmBoardPart.Columns].MakeCultivable();
                    Building<FactoryModel>(player, balance, "b1", made: true, row: 2, column: mid - 2);
                }
                else farm.WarehouseInfo["p1"] = 12;
                Building<FactoryModel>(player, balance, "b1", made: true, row: 2, column: mid);
                break;
            case FarmPreviewScenes.Shot.PowerUps or FarmPreviewScenes.Shot.PowerUpsRunning or FarmPreviewScenes.Shot.PowerUpsOwned
                or FarmPreviewScenes.Shot.PowerUpDescription or FarmPreviewScenes.Shot.PowerUpDescriptionLevel2:
                PowerUps(player);
                break;
            case FarmPreviewScenes.Shot.Merge:
                foreach (var column in new[] { 4, 5 })
                    PlaceableObjFactory.CreateNewPlaceableObj("p2", 1, 1, BuildingType.None, true, new GridCellInfo(2, column));
                break;
        }
    }

    // A video on offer to a level-3 player; the running and owned shots watch it, as a tap on play would.
    void PowerUps(PlayerModel player)
    {
        Reach(player, 3);
        FarmPreviewScenes.OfferStandInVideo();
        if (FindFirstObjectByType<MainUI>() is not { _doubleCollectUI: { } harvest, _level2productUI: { } level2 } screen) return;
        harvest.ManualUpdate();
        level2.ManualUpdate();
        switch (shot)
        {
            case FarmPreviewScenes.Shot.PowerUpsRunning:
                harvest.OnPlayVideoClicked();
                break;
            case FarmPreviewScenes.Shot.PowerUpsOwned:
                harvest.OnPlayVideoClicked();
                player.Level2ProductActivated(true);
                break;
            case FarmPreviewScenes.Shot.PowerUpDescription:
                screen._videoDesc?.Show(VideoRequestType.HarvestX2, harvest.OnPlayVideoClicked, SuperPowerUI.DescriptionTime);
                break;
            case FarmPreviewScenes.Shot.PowerUpDescriptionLevel2:
                screen._videoDesc?.Show(VideoRequestType.PlantX2, level2.OnPlayVideoClicked, SuperPowerUI.DescriptionTime);
                break;
        }
    }

    static void PastTutorial() => DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);

    // Straight to a level, as if its prizes were paid already.
    static void Reach(PlayerModel player, int level)
    {
        if (player.Level < level) player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = level });
    }

    static T Building<T>(PlayerModel player, BalanceDataModel balance, string name, bool made, int level = 1, int row = 2, int column = 4) where T : BuildingModel
    {
        var info = balance.GetBuildingInfo(name);
        var building = (T)PlaceableObjFactory.CreateNewPlaceableObj(name, level, info.size, info.type, made, new GridCellInfo(row, column))!;
        return building;
    }

    static void OpenFactory(FactoryModel factory) =>
        GuiManager.Instance.OpenUIScene(GUIScenes.FactoryView, () => GuiManager.FindView<FactoryViewUI>()?.Init(factory));

    static void OpenFarm(AnimalFarmModel farm) =>
        GuiManager.Instance.OpenUIScene(GUIScenes.AnimalFarmView, () => GuiManager.FindView<AnimaFarmViewUI>()?.Init(farm));

    static void NewLevel(string name, int level, BuildingType type) =>
        GuiManager.Instance.OpenUIScene(GUIScenes.ProductNewLevelView, () => GuiManager.FindView<ProductNewLevelView>()?.Init(name, level, type));
}
