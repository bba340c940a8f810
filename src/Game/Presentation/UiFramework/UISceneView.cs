using Engine;
using Engine.UI;

/// <summary>
/// The root component of every screen scene: knows its scene, wires its close buttons on its first frame and closes
/// by unloading its scene.
/// </summary>
public class UISceneView : Behaviour
{
    public Button[]? _closeButtons;
    public GUIScenes guiSceneType;
    public bool _closeInteractionLocked;

    Scene _ownScene;
    bool _isScreenScene;
    bool _closing;

    /// <summary>False when the view was made in a scene that is not a screen; closing it then unloads nothing.</summary>
    public bool isInScreenScene => _isScreenScene;

    protected override void Awake()
    {
        // Made while its own scene is the newest one loaded.
        if (SceneManager.sceneCount == 0) return;
        _ownScene = SceneManager.GetSceneAt(SceneManager.sceneCount - 1);
        _isScreenScene = GUIScenesNames.TryParse(_ownScene.name, out guiSceneType);
        if (!_isScreenScene)
            Debug.LogError($"{GetType().Name} '{name}' is in the scene '{_ownScene.name}', which is not a screen. Name the scene after a GUIScenes member.");
    }

    protected override void Start() => ManualStart();

    /// <summary>Runs once on the view's first frame, after whoever opened it has initialised it.</summary>
    public virtual void ManualStart()
    {
        if (_closeButtons == null) return;
        foreach (var button in _closeButtons)
            if (button.Alive()) button.onClick.AddListener(CloseView);
        ApplyCloseButtonInteractable();
    }

    /// <summary>Closes the screen: its scene unloads.</summary>
    public virtual void CloseView()
    {
        if (_closing) return;
        if (!_isScreenScene)
        {
            // Unloading by the default scene type would close the farm screen instead.
            Debug.LogWarning($"{GetType().Name} '{name}' is not in a screen scene, so closing it only removes its own object.");
            _closing = true;
            Destroy(gameObject);
            return;
        }
        _closing = true;
        // Its own copy, even when another copy of the same screen is open.
        if (_ownScene.isLoaded && _ownScene.name == guiSceneType.ToString()) SceneManager.UnloadSceneAsync(_ownScene);
        else SceneManager.UnloadSceneAsync(guiSceneType.ToString());
    }

    public void SetCloseInteractionLocked(bool locked)
    {
        _closeInteractionLocked = locked;
        ApplyCloseButtonInteractable();
    }

    public void CloseButtonsSetActive(bool isActive) => SetCloseInteractionLocked(!isActive);

    public void ApplyCloseButtonInteractable()
    {
        if (_closeButtons == null) return;
        foreach (var button in _closeButtons)
            if (button.Alive()) button.interactable = !_closeInteractionLocked;
    }
}
