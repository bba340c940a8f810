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
    }

    public const string Prefix = "Preview.";

    public static SceneCatalog RegisterFarmPreviews(this SceneCatalog catalog)
    {
        foreach (var shot in Enum.GetValues<Shot>())
            catalog.Register(Prefix + shot, scene =>
            {
                PastTheTutorials(village: false);
                FarmMainScene.Build(scene);
                UiNode.Root("Preview").With<FarmPreview>(p => p.shot = shot).Wake();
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
        player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 200);
        player.ChangeCurrencyValue(Economy.CurrencyType.Gem, 40);
        switch (shot)
        {
            case FarmPreviewScenes.Shot.FactoryConstruction:
                OpenFactory(Building<FactoryModel>(player, balance, "b1", made: false));
                break;
            case FarmPreviewScenes.Shot.FactoryIdle or FarmPreviewScenes.Shot.FactoryRunning:
                Reach(player, 5);
                player.Farm!.WarehouseInfo["p1"] = 8;
                player.Farm.WarehouseInfo["p2"] = 1;
                var factory = Building<FactoryModel>(player, balance, "b1", made: true);
                if (shot == FarmPreviewScenes.Shot.FactoryRunning) factory.ActivateProduction("p13", false);
                OpenFactory(factory);
                break;
            case FarmPreviewScenes.Shot.CowFarmConstruction:
                OpenFarm(Building<AnimalFarmModel>(player, balance, "b3", made: false));
                break;
            case FarmPreviewScenes.Shot.CowFarmHungry or FarmPreviewScenes.Shot.CowFarmFed or FarmPreviewScenes.Shot.CowFarmFull:
                Reach(player, 4);
                player.Farm!.WarehouseInfo["p1"] = shot == FarmPreviewScenes.Shot.CowFarmHungry ? 1 : 9;
                var cows = Building<AnimalFarmModel>(player, balance, "b3", made: true, level: 3);
                if (shot != FarmPreviewScenes.Shot.CowFarmHungry) cows.ActivateProduction("p21", false);
                if (shot == FarmPreviewScenes.Shot.CowFarmFull) cows.ForceGenerateAll();
                OpenFarm(cows);
                break;
            case FarmPreviewScenes.Shot.HenFarmFed:
                Reach(player, 6);
                player.Farm!.WarehouseInfo["p3"] = 9;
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
                        player.Farm!.WarehouseInfo[line.productName ?? ""] = 50;
                break;
            case FarmPreviewScenes.Shot.TutorialPointer:
                TutorialPreview.Show(PlaceableObjFactory.CreateNewPlaceableObj("p1", 1, 1, BuildingType.None, true, new GridCellInfo(2, 5)));
                break;
            case FarmPreviewScenes.Shot.Merge:
                foreach (var column in new[] { 4, 5 })
                    PlaceableObjFactory.CreateNewPlaceableObj("p2", 1, 1, BuildingType.None, true, new GridCellInfo(2, column));
                break;
        }
    }

    // Straight to a level, as if its prizes were paid already.
    static void Reach(PlayerModel player, int level)
    {
        if (player.Level < level) player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = level });
    }

    static T Building<T>(PlayerModel player, BalanceDataModel balance, string name, bool made, int level = 1) where T : BuildingModel
    {
        var info = balance.GetBuildingInfo(name);
        var building = (T)PlaceableObjFactory.CreateNewPlaceableObj(name, level, info.size, info.type, made, new GridCellInfo(2, 4))!;
        return building;
    }

    static void OpenFactory(FactoryModel factory) =>
        GuiManager.instance.OpenUIScene(GUIScenes.FactoryView, () => GuiManager.FindView<FactoryViewUI>()?.Init(factory));

    static void OpenFarm(AnimalFarmModel farm) =>
        GuiManager.instance.OpenUIScene(GUIScenes.AnimalFarmView, () => GuiManager.FindView<AnimaFarmViewUI>()?.Init(farm));

    static void NewLevel(string name, int level, BuildingType type) =>
        GuiManager.instance.OpenUIScene(GUIScenes.ProductNewLevelView, () => GuiManager.FindView<ProductNewLevelView>()?.Init(name, level, type));
}
