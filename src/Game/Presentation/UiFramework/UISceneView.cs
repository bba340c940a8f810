using Engine;
using Engine.UI;

/// <summary>
/// The root component of every screen scene: knows its scene, wires its close buttons on its first frame and closes
/// by unloading its scene.
/// </summary>
public class UISceneView : Behaviour
{
    // Editor-set:
    public Button[]? _closeButtons;
    public GUIScenes guiSceneType;
    public bool _closeInteractionLocked;
    /// <summary>The dimmed area around the panel; a click on it is the screen's cancel.</summary>
    public Button? _outsideArea;

    Scene _ownScene;
    bool _isScreenScene;
    bool _closing;

    // The screens open now, oldest first: Escape belongs to the newest.
    static readonly List<UISceneView> _open = new();
    static int _escapeFrame = -1;

    internal static void ResetStatics()
    {
        _open.Clear();
        _escapeFrame = -1;
    }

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

    protected override void Start()
    {
        _open.Add(this);
        if (_outsideArea.Alive()) _outsideArea.onClick.AddListener(() => Dismiss(OutsideClickButton));
        ManualStart();
    }

    protected override void OnDestroy() => _open.Remove(this);

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || _escapeFrame == Time.frameCount || !IsNewestOpen() || EscapeHeldAbove()) return;
        // A locked screen (the village opening) hears no keys either.
        if (GetComponentInParent<GraphicRaycaster>() is { enabled: false }) return;
        _escapeFrame = Time.frameCount;
        Dismiss(EscapeButton);
    }

    /// <summary>
    /// Takes this frame's Escape for the farm screen under every screen: true once, when Escape went down this frame,
    /// no screen took it and none is open to take it.
    /// </summary>
    public static bool ClaimEscapeBelowScreens()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || _escapeFrame == Time.frameCount || EscapeHeldAbove()) return false;
        foreach (var view in _open)
            if (view.Alive() && !view._closing && view.isActiveAndEnabled) return false;
        _escapeFrame = Time.frameCount;
        return true;
    }

    /// <summary>Takes this frame's Escape for what shows above every screen (the video ad), so no screen hears it too.</summary>
    public static void TakeEscapeAbove() => _escapeFrame = Time.frameCount;

    // A video ad, or its finish panel, is up over every screen: Escape is its own.
    static bool EscapeHeldAbove() => Add_Ons.VideoAds.OrvVideoAd.AnyHoldsEscape();

    bool IsNewestOpen()
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var view = _open[i];
            if (!view.Alive() || view._closing || !view.isActiveAndEnabled) continue;
            return ReferenceEquals(view, this);
        }
        return false;
    }

    /// <summary>The button Escape presses: the screen's first close button unless the screen says otherwise.</summary>
    protected virtual Button? EscapeButton => FirstCloseButton;

    /// <summary>The button a click on the dimmed area outside the panel presses: as Escape unless the screen says otherwise.</summary>
    protected virtual Button? OutsideClickButton => EscapeButton;

    /// <summary>True while the screen must not be dismissed by Escape or an outside click (beyond a lock or a payment).</summary>
    protected virtual bool DismissHeld => false;

    // Neither key nor outside click acts while the close buttons are locked or a payment is being asked for.
    void Dismiss(Button? button)
    {
        if (_closeInteractionLocked || SkipTimeUtility.PaymentRunning || DismissHeld) return;
        Press(button);
    }

    /// <summary>The first close button there is.</summary>
    protected Button? FirstCloseButton => _closeButtons?.FirstOrDefault(b => b.Alive());

    // As a tap would: only a shown, interactable button answers.
    static void Press(Button? button)
    {
        if (button.Alive() && button.isActiveAndEnabled && button.IsInteractable()) button.onClick.Invoke();
    }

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
