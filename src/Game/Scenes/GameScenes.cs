using Engine;

public static class GameScenes
{
    /// <summary>The game starts at the intro; the catalogue lists it first for the same reason.</summary>
    public const string FirstScene = IntroScene.Name;

    public static SceneCatalog Build() => new SceneCatalog()
        .Register(IntroScene.Name, IntroScene.Build)
        .Register(SplashScreenScene.Name, SplashScreenScene.Build)
        .Register(FarmMainScene.Name, FarmMainScene.Build)
        .Register(MainUIScene.Name, MainUIScene.Build)
        .Register("Empty", _ => { })
        .Register(AlertViewScene.Name, AlertViewScene.Build)
        .Register(HardCurrencyConfirmationViewScene.Name, HardCurrencyConfirmationViewScene.Build)
        .Register(AlertPreviewScene.Name, AlertPreviewScene.Build);
}
