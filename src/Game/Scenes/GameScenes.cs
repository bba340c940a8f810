using Engine;

public static class GameScenes { public const string FirstScene = "Empty"; public static SceneCatalog Build() => new SceneCatalog().Register("Empty", _ => { }); }
