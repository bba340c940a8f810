using Engine;

/// <summary>
/// Opens screens as additive scenes and initialises each one through its opener's callback once it has loaded; shows
/// the alert popup (the models' alerts too); opens the level-up and new-level screens on the models' events.
/// </summary>
public class GuiManager : Behaviour, IAlerts
{
    // One queue per screen: every open gets its own callback, run by the load of its own copy, in order.
    Dictionary<GUIScenes, Queue<Action?>>? _loadingScene;
    Subscriptions? _subscriptions;
    Subscriptions? _sceneLoads;
    Scene _reportedScene;

    public static GuiManager instance => SceneSingleton<GuiManager>.GetOrCreate();

    public static GuiManager Instance => instance;

    /// <summary>
    /// The view of type <typeparamref name="T"/> in the screen whose load is running the current callback, else the
    /// first one loaded anywhere. With two copies of a screen open, each callback finds its own copy.
    /// </summary>
    public static T? FindView<T>() where T : class
    {
        if (SceneSingleton<GuiManager>.Cached is { } gui && gui._reportedScene.IsValid() && gui._reportedScene.isLoaded)
            foreach (var root in gui._reportedScene.GetRootGameObjects())
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return FindFirstObjectByType<T>();
    }

    // The models' events from the first frame on; scene loads from waking (or the first open), followed once.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => PlayerModel.onPlayerLevelUp += OnPlayerLevelUp, () => PlayerModel.onPlayerLevelUp -= OnPlayerLevelUp)
        .On(() => ProductModel.OnProductNewLevel += OnProductNewLevel, () => ProductModel.OnProductNewLevel -= OnProductNewLevel)
        .On(() => BuildingModel.OnBuildingNewLevel += OnBuildingNewLevel, () => BuildingModel.OnBuildingNewLevel -= OnBuildingNewLevel)
        .Add(new SourceHook<GameManager>(() => GameManager.instance,
            root => root.onPlayerLoadedSuccessfull += OnPlayerLoaded, root => root.onPlayerLoadedSuccessfull -= OnPlayerLoaded));

    Subscriptions SceneLoads => _sceneLoads ??= Events.Track(new Subscriptions()
        .On(() => SceneManager.sceneLoaded += OnSceneLoaded, () => SceneManager.sceneLoaded -= OnSceneLoaded));

    protected override void Awake()
    {
        ListenForSceneLoads();
        FarmViews.Alerts = this;
    }

    protected override void Start() => Events.Start();

    protected override void OnDestroy()
    {
        Events.Stop();
        SceneSingleton<GuiManager>.Clear(this);
        FarmViews.Remove(this);
    }

    void ListenForSceneLoads()
    {
        if (!SceneLoads.Active) SceneLoads.Start();
    }

    /// <summary>
    /// Loads the screen additively; <paramref name="onloaded"/> runs when this copy of it has loaded. A screen that is
    /// not in the game yet tells the player so and runs <paramref name="onUnavailable"/>, where the opener undoes
    /// whatever it locked or slid away for it. False when nothing opens.
    /// </summary>
    public bool OpenUIScene(GUIScenes scene, Action? onloaded = null, Action? onUnavailable = null) =>
        Open(scene, onloaded, onUnavailable, tellPlayer: true);

    /// <summary>True when the screen is in the game, so opening it loads it.</summary>
    public static bool IsAvailable(GUIScenes scene) => SceneManager.CanStreamedLevelBeLoaded(scene.ToString());

    /// <summary>True while an open of the screen waits for its load.</summary>
    public bool IsLoading(GUIScenes scene) => _loadingScene != null && _loadingScene.TryGetValue(scene, out var queue) && queue.Count > 0;

    bool Open(GUIScenes scene, Action? onloaded, Action? onUnavailable, bool tellPlayer)
    {
        ListenForSceneLoads();
        var sceneName = scene.ToString();
        if (!IsAvailable(scene))
        {
            // Not built yet: a warning, since the game goes on as it was.
            Debug.LogWarning($"UI scene '{sceneName}' is not available. Add it to Build Settings.");
            if (tellPlayer) ComingSoonNotice.Show();
            try { onUnavailable?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
            return false;
        }
        _loadingScene ??= new Dictionary<GUIScenes, Queue<Action?>>();
        if (!_loadingScene.TryGetValue(scene, out var queue)) _loadingScene[scene] = queue = new Queue<Action?>();
        queue.Enqueue(onloaded);
        SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        return true;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_loadingScene == null || !GUIScenesNames.TryParse(scene.name, out var type)) return;
        if (!_loadingScene.TryGetValue(type, out var queue) || queue.Count == 0) return;
        var callback = queue.Dequeue();
        if (callback == null) return;
        var previous = _reportedScene;
        _reportedScene = scene;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { _reportedScene = previous; }
    }

    // The alerts showing or waiting for their load, by header, body and OK action: a refusal repeated while its
    // alert is up opens no second copy over it. An alert whose OK does something of its own (start-up's restart)
    // is never swallowed by one that only closes.
    readonly HashSet<(string Header, string Body, Action? OnOk)> _alertsUp = new();

    /// <summary>
    /// The alert popup with header and body keys (or plain texts), an optional OK action and the OK-only switch; none
    /// when an alert of the same header, body and action is showing or waiting.
    /// </summary>
    public void ErrorMessage(string alertheader, string alertbody, Action? onOk, bool justOk)
    {
        var kind = (alertheader, alertbody, onOk);
        if (!_alertsUp.Add(kind)) return;
        var opened = OpenUIScene(GUIScenes.AlertView, () =>
        {
            if (FindView<AlertView>() is not { } view)
            {
                _alertsUp.Remove(kind);
                return;
            }
            view.Init(alertheader, alertbody, onOk, justOk);
            view.Closed += () => _alertsUp.Remove(kind);
        });
        if (!opened) _alertsUp.Remove(kind);
    }

    /// <summary>The alert with one key as header and body.</summary>
    public void ErrorMessage(string alertMessage) => ErrorMessage(alertMessage, alertMessage, null, false);

    // Levels waiting for their screen, and the level whose screen is open: one level-up is shown at a time.
    readonly Queue<int> _levelUpsToShow = new();
    int _levelUpShowing;

    // The game opens these by itself; while they are not built, the player is not told about them.
    // The level is the one just reached, read now: a second level-up before the screen loads announces its own.
    void OnPlayerLevelUp()
    {
        if (GameManager.Player is { } player) ShowLevelUp(player.Level);
    }

    // Told once a run: the pictures are the installation's, not the farm's, and the game plays on without them.
    static bool _toldOfDamagedPictures;

    internal static void ResetStatics() => _toldOfDamagedPictures = false;

    /// <summary>Tells of a damaged sprite catalogue; opens the screens of the levels a closed game left unpaid.</summary>
    void OnPlayerLoaded()
    {
        if (!_toldOfDamagedPictures && SpriteCatalog.Default.Damage != null)
        {
            _toldOfDamagedPictures = true;
            ErrorMessage("assets_damaged_header", "assets_damaged_body", null, true);
        }
        if (GameManager.Player is not { } player) return;
        foreach (var level in player.OwedLevels) ShowLevelUp(level);
    }

    void ShowLevelUp(int level)
    {
        if (level <= 0 || level == _levelUpShowing || _levelUpsToShow.Contains(level)) return;
        _levelUpsToShow.Enqueue(level);
        ShowNextLevelUp();
    }

    void ShowNextLevelUp()
    {
        if (_levelUpShowing != 0 || _levelUpsToShow.Count == 0) return;
        var level = _levelUpsToShow.Dequeue();
        _levelUpShowing = level;
        var opened = Open(GUIScenes.LevelUpView, () =>
        {
            if (FindView<LevelUpView>() is { } view) view.Init(level, () => LevelUpClosed(level));
            else LevelUpClosed(level);
        }, null, tellPlayer: false);
        if (!opened) LevelUpClosed(level);
    }

    void LevelUpClosed(int level)
    {
        if (_levelUpShowing != level) return;
        _levelUpShowing = 0;
        if (this.Alive()) ShowNextLevelUp();
    }

    void OnProductNewLevel(string productName, int newLevel) => OpenNewLevel(productName, newLevel, BuildingType.None);

    void OnBuildingNewLevel(string productName, int newLevel, BuildingType buildingType) => OpenNewLevel(productName, newLevel, buildingType);

    void OpenNewLevel(string name, int level, BuildingType type) =>
        Open(GUIScenes.ProductNewLevelView, () => FindView<ProductNewLevelView>()?.Init(name, level, type), null, tellPlayer: false);
}
