using Engine;

public static class GameScenes
{
    public const string FirstScene = "Empty";

    public static SceneCatalog Build() => new SceneCatalog()
        .Register("Empty", _ => { })
        .Register(AlertViewScene.Name, AlertViewScene.Build)
        .Register(AlertPreviewScene.Name, AlertPreviewScene.Build);
}
