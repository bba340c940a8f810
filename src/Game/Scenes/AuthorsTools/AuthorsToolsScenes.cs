using Engine;

/// <summary>The authors' own scenes: the server round-trip tool, the mediation-ad test screen and the test panels.</summary>
public static class AuthorsToolsScenes
{
    public static SceneCatalog RegisterAuthorsTools(this SceneCatalog catalog) => catalog
        .Register(ServerSaveLoadRoundTripScene.Name, ServerSaveLoadRoundTripScene.Build)
        .Register(MediationAdTestScene.Name, MediationAdTestScene.Build)
        .Register(AuthorsTestPanelsScene.Name, AuthorsTestPanelsScene.Build);
}
