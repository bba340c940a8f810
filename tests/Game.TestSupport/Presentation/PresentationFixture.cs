using Engine;
using Engine.Headless;

namespace Game.Tests.Presentation;

/// <summary>A screen that counts its initialisations, for the screen-opening tests.</summary>
public sealed class CountingView : UISceneView
{
    public readonly List<string> inits = new();
    public bool startedBeforeInit;
    bool _started;

    public void Init(string what)
    {
        if (_started && inits.Count == 0) startedBeforeInit = true;
        inits.Add(what);
    }

    public override void ManualStart()
    {
        _started = true;
        base.ManualStart();
    }
}

/// <summary>A headless game with the farm scene, the alert, a counting screen and the string tables.</summary>
public sealed class PresentationFixture : IDisposable
{
    public const string FarmScene = "MainScene";

    public readonly TestHost Host;

    public PresentationFixture(string? dataFolder = null, Action<SceneCatalog>? more = null)
    {
        var catalog = new SceneCatalog()
            .Register(FarmScene, _ => UiNode.EventSystem())
            .Register(AlertViewScene.Name, AlertViewScene.Build)
            .Register(nameof(GUIScenes.ProductView), _ => UiNode.Canvas(nameof(GUIScenes.ProductView)).With<CountingView>().Wake())
            .Register("NotAScreen", _ => UiNode.Canvas("Stray").With<CountingView>().Wake());
        more?.Invoke(catalog);
        Host = new TestHost(catalog, dataFolder);
        Host.LoadScene(FarmScene);
    }

    /// <summary>A localisation service in the farm scene with the shipped tables, loaded in <paramref name="language"/>.</summary>
    public LocalizationManager Localization(LocalizationManager.Languages language = LocalizationManager.Languages.fa) =>
        LoadLocalization(language);

    /// <summary>A localisation service with the shipped tables in whatever scene is active, loaded in <paramref name="language"/>.</summary>
    public static LocalizationManager LoadLocalization(LocalizationManager.Languages language = LocalizationManager.Languages.fa)
    {
        var go = new GameObject("Localization");
        go.SetActive(false);
        var manager = go.AddComponent<LocalizationManager>();
        manager.defualtLanguage = language;
        manager.localizations = LocalizationManager.LoadBuiltInTables();
        go.SetActive(true);
        manager.Initilization(null);
        return manager;
    }

    /// <summary>How many scenes of that name are loaded.</summary>
    public static int Loaded(string name)
    {
        var n = 0;
        for (var i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == name) n++;
        return n;
    }

    public void Dispose() => Host.Dispose();
}
