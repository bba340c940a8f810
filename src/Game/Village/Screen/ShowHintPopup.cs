using System.Collections;
using Engine;

/// <summary>The village hint: a picture story of how the village works; its close button is all it does.</summary>
public class ShowHintPopupView : UISceneView
{
}

/// <summary>
/// Opens the village hint on the first few village visits (three by default, counted in the store), once per
/// visit, and never over a tutorial, a story dialog or the special offer. Lives in a scene that stays loaded
/// while the village comes and goes.
/// </summary>
public class ShowHintPopupLauncher : Behaviour
{
    public const string DisplayCountKey = "VillageShowHintPopupDisplayCount";

    // Editor-set:
    /// <summary>0 switches the hint off.</summary>
    public int _maximumDisplays = 3;

    bool _villageVisitHandled;
    Subscriptions? _subscriptions;

    static readonly string VillageScene = nameof(GUIScenes.Village);
    static readonly string PopupScene = nameof(GUIScenes.ShowHintPopup);

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => TutorialManager.OnTutorialActiveChanged += OnTutorialActiveChanged, () => TutorialManager.OnTutorialActiveChanged -= OnTutorialActiveChanged)
        .On(() => SceneManager.sceneLoaded += OnSceneLoaded, () => SceneManager.sceneLoaded -= OnSceneLoaded)
        .On(() => SceneManager.sceneUnloaded += OnSceneUnloaded, () => SceneManager.sceneUnloaded -= OnSceneUnloaded);

    protected override void Awake() => Events.Start();

    protected override void Start()
    {
        if (IsLoaded(VillageScene)) ConsiderVisit();
    }

    protected override void OnDestroy() => Events.Stop();

    static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is { } s && s.IsValid() && s.isLoaded;

    static bool PresentationBlocked =>
        TutorialManager.IsTutorialActive || DialogSystem.IsDialogActive || IsLoaded(nameof(GUIScenes.SpecialOfferScene));

    // The count is read only when the hint is switched on.
    bool MayShowAgain => _maximumDisplays > 0 && DataAccessManager.LoadIntFromDisk(DisplayCountKey, 0) < _maximumDisplays;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == VillageScene) ConsiderVisit();
        else if (scene.name == PopupScene) OnPopupLoaded();
    }

    void OnSceneUnloaded(Scene scene)
    {
        if (scene.name == VillageScene) _villageVisitHandled = false;
    }

    void ConsiderVisit()
    {
        if (_villageVisitHandled) return;
        _villageVisitHandled = true;
        if (!TutorialManager.IsTutorialActive && MayShowAgain) StartRoutine(OpenAfterAFrame());
    }

    IEnumerator OpenAfterAFrame()
    {
        if (!MayShowAgain) yield break;
        yield return null;
        if (!PresentationBlocked && IsLoaded(VillageScene) && MayShowAgain) GuiManager.Instance.OpenUIScene(GUIScenes.ShowHintPopup);
    }

    void OnPopupLoaded()
    {
        if (!IsLoaded(VillageScene) || PresentationBlocked)
        {
            SceneManager.UnloadSceneAsync(PopupScene);
            return;
        }
        DataAccessManager.SaveIntToDisk(DisplayCountKey, DataAccessManager.LoadIntFromDisk(DisplayCountKey, 0) + 1);
    }

    void OnTutorialActiveChanged(bool active)
    {
        if (active && IsLoaded(PopupScene)) SceneManager.UnloadSceneAsync(PopupScene);
    }
}
