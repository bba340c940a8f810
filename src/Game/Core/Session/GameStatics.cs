using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Every mutable static of the game is reset from here, so none is forgotten and none is reset twice. Each engine
/// boot is a new start of the game and resets all of them; the reload after an account merge resets the
/// session's part only, in its fixed order. A class with a new static adds its reset to one of the two lists.
/// </summary>
static class GameStatics
{
    [ModuleInitializer]
    internal static void InstallBootReset() => Runtime.Booted += ResetAll;

    /// <summary>The statics of one session: the static events the models and screens were wired through, the drag state, the services.</summary>
    internal static void ResetSession()
    {
        AppManager.ResetStaticEventsForReload();
        PlayerModel.ResetStaticEventsForReload();
        FarmModel.ResetStaticEventsForReload();
        FieldModel.ResetStaticEventsForReload();
        ProductModel.ResetStaticEventsForReload();
        BuildingModel.ResetStaticEventsForReload();
        VillageModel.ResetStaticEventsForReload();
        OrderManager.ResetStaticEventsForReload();
        DragHandler.ResetForReload();
        GameLoader.ResetServicesForReload();
        // A keep-existing merge holds the cloud save until its session is gone; the next session starts free.
        Managers.GameDataSyncManager.ResetStatics();
    }

    /// <summary>Everything, as at the start of the program.</summary>
    internal static void ResetAll()
    {
        ResetSession();

        // Start-up and the server's stand-ins.
        GameLoader.ResetStatics();
        LaunchOptions.ResetStatics();
        JsonHelper.ResetStatics();
        ReloadAfterMergeRunner.ResetStatics();
        Account.PlayerApiClient.ResetStatics();
        Usermanager.ResetStatics();
        VillageReward.VillageRewardSignIn.ResetStatics();

        // Stored data and reminders.
        DataAccessManager.ResetStatics();
        RecordDatabase.ResetStatics();
        TimeManager.ResetStatics();
        LocalNotificationService.ResetStatics();

        // The farm's models and where they find their presentation.
        PlaceableObjFactory.ResetStatics();
        FarmViews.ResetStatics();
        OrderAvatars.ResetStatics();
        TutorialManager.ResetStatics();
        TutorialElementRegistry.ResetStatics();
        FeatureUnlockManager.ResetStatics();
        GameNotificationSystem.ResetStatics();
        LeafGenerator.IsDialogActive = null;

        // Screens.
        LocalizationManager.ResetStatics();
        PersianText.ResetStatics();
        LoadedSceneInputLocker.ResetStatics();
        ScrollingHelper.ResetStatics();
        EdgeScrollBlocker.ResetStatics();
        ProductsShelf.ResetStatics();
        UISceneView.ResetStatics();
        GuiManager.ResetStatics();
        DialogStory.ResetStatics();
        SkipTimeUtility.ResetStatics();
        ComingSoonNotice.ResetStatics();
        OrderListView.ResetStatics();
        CameraPan2D.ResetStatics();

        // The authors' tools.
        MediationAdTest.ResetStatics();

        // Rewarded videos.
        ORVVideoAdContent.ResetStaticState();
    }
}
