using Engine;
using Engine.UI;

/// <summary>
/// The farm scene: the session root with the game clock and the feature unlocks, the sound, sprite and screen
/// services (the screens' from the first frame, so the models' alerts always show), the camera and the farm grid. The board itself and the farm screen on top come with the farm screen.
/// </summary>
public static class FarmMainScene
{
    public const string Name = GameLoader.MainSceneName;

    public static void Build(Scene scene)
    {
        UiNode.EventSystem();

        var camera = new GameObject("Main Camera");
        camera.SetActive(false);
        camera.tag = "MainCamera";
        var view = camera.AddComponent<Camera>();
        view.orthographicSize = 9.6f;
        view.backgroundColor = Palette.Sky;
        // The farm's sound is heard through its camera; the village takes the listener over while it is open.
        camera.AddComponent<AudioListener>();
        camera.SetActive(true);

        FarmBoardPart.Build(view);
        LeafPart.Build(view);

        var services = UiNode.Root("Services")
            .With<AudioManager>(a => PresentationAssets.FillSounds(a))
            .With<SpriteProvider>(p =>
            {
                PresentationAssets.FillSprites(p);
                FarmBoardPart.SetFieldLooks(p);
            })
            .With<GuiManager>();
        services.Wake();

        UiNode.Root("GameManager")
            .With<TimeManager>()
            .With<FeatureUnlockManager>()
            .With<GameManager>(m => m.buildSessionOnStart = true)
            .Wake();

        // Here, since this scene stays loaded while the village comes and goes.
        UiNode.Root("VillageHint").With<ShowHintPopupLauncher>().Wake();
    }
}
