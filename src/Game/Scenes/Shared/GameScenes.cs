using Engine;

public static class GameScenes
{
    /// <summary>The game starts at the intro; the catalogue lists it first for the same reason.</summary>
    public const string FirstScene = IntroScene.Name;

    public static SceneCatalog Build() => new SceneCatalog()
        .Register(IntroScene.Name, IntroScene.Build)
        .Register(SplashScreenScene.Name, SplashScreenScene.Build)
        .RegisterFarm()
        .Register("Empty", _ => { })
        .Register(AlertPreviewScene.Name, AlertPreviewScene.Build)
        .Register(HouseAdPreviewScene.Name, HouseAdPreviewScene.Build)
        .RegisterVillage()
        .RegisterFarmPreviews()
        .RegisterAccountPreviews()
        .RegisterShopPreviews()
        .RegisterVillagePreviews()
        .RegisterAuthorsTools();

    /// <summary>The farm scene, the farm screen over it and its popups.</summary>
    public static SceneCatalog RegisterFarm(this SceneCatalog catalog) => catalog
        .Register(FarmMainScene.Name, FarmMainScene.Build)
        .Register(MainUIScene.Name, MainUIScene.Build)
        .Register(AlertViewScene.Name, AlertViewScene.Build)
        .Register(HardCurrencyConfirmationViewScene.Name, HardCurrencyConfirmationViewScene.Build)
        .Register(ProductViewScene.Name, ProductViewScene.Build)
        .Register(FactoryViewScene.Name, FactoryViewScene.Build)
        .Register(AnimalFarmViewScene.Name, AnimalFarmViewScene.Build)
        .Register(LevelUpViewScene.Name, LevelUpViewScene.Build)
        .Register(ProductNewLevelViewScene.Name, ProductNewLevelViewScene.Build)
        .Register(WarehouseScene.Name, WarehouseScene.Build)
        .Register(FactoryShopScene.Name, FactoryShopScene.Build)
        .Register(OptionViewScene.Name, OptionViewScene.Build)
        .Register(RateViewScene.Name, RateViewScene.Build)
        .Register(ProfileViewScene.Name, ProfileViewScene.Build)
        .Register(OtpViewScene.Name, OtpViewScene.Build)
        .Register(DialogViewScene.Name, DialogViewScene.Build)
        .RegisterShop();

    /// <summary>The village screen and its popups.</summary>
    public static SceneCatalog RegisterVillage(this SceneCatalog catalog) => catalog
        .Register(VillageScene.Name, VillageScene.Build)
        .Register(BusinessViewScene.Name, BusinessViewScene.Build)
        .Register(BusinessConstructionViewScene.Name, BusinessConstructionViewScene.Build)
        .Register(HouseViewScene.Name, HouseViewScene.Build)
        .Register(HouseConstructionViewScene.Name, HouseConstructionViewScene.Build)
        .Register(ConstructionVillageViewScene.Name, ConstructionVillageViewScene.Build)
        .Register(CollectAllCoinViewScene.Name, CollectAllCoinViewScene.Build)
        .Register(AnimalNewsViewScene.Name, AnimalNewsViewScene.Build)
        .Register(ShowHintPopupScene.Name, ShowHintPopupScene.Build);

    /// <summary>
    /// Starting at a later scene skips the intro and the splash, which start the services every scene relies on
    /// (the string tables among them, so numbers show in Persian): those are started here instead.
    /// </summary>
    public static void StartServicesFor(string firstScene)
    {
        if (firstScene is IntroScene.Name or SplashScreenScene.Name) return;
        SplashScreenScene.Services().Get<LocalizationManager>().Initilization(null);
    }
}
