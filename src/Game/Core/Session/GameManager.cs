using System.Collections;
using Account.Auth;
using Engine;
using Engine.Tasks;
using Managers;
using VillageRewardService = VillageReward.VillageReward;

public delegate void AbsentTimeHandler(int absentTime);
public delegate void PlayerLoadedSuccessful();

/// <summary>
/// The session root of "MainScene": holds the balance tables, the player (who holds the farm), the village and the
/// village reward service, builds them shortly after the scene starts, opens the farm screen, and turns the time
/// the player spent away into one event that every timed model catches up from.
/// </summary>
public class GameManager : Behaviour
{
    public const string LastVisitTimeKey = "LastVisitTime";
    const float DelayedLoadSeconds = 0.2f;

    public event AbsentTimeHandler? onAbsentTime;
    public event PlayerLoadedSuccessful? onPlayerLoadedSuccessfull;

    // Editor-set:
    /// <summary>
    /// Build the tables and the models on the first frame. Off, the root only holds what it is given (a test world
    /// that builds its own models).
    /// </summary>
    public bool buildSessionOnStart;

    public PlayerModel? player { get; set; }
    public VillageModel? village { get; set; }
    public VillageRewardService? villageReward { get; private set; }
    public BalanceDataModel? balanceData { get; set; }

    bool _initialOfflineTimeCalculated;
    bool _sessionDisposed;
    Subscriptions? _events;

    public static GameManager? instance => SceneSingleton<GameManager>.Get();

    /// <summary>The session's player; null before the session has built it or without a session root.</summary>
    public static PlayerModel? Player => instance?.player;

    /// <summary>True from the first time away handed out when the farm screen loaded until the session is disposed.</summary>
    public bool IsSessionRunning => _initialOfflineTimeCalculated && !_sessionDisposed;

    protected override void Awake()
    {
        Events.Start();
        LocalNotificationService.Initialize(this);
        FindFirstObjectByType<FeatureUnlockManager>()?.Init();
    }

    protected override void Start()
    {
        if (!buildSessionOnStart) return;
        balanceData = BalanceDocument.LoadStoredOrBuiltIn();
        StartRoutine(DelayedLoad());
        if (AudioManager.Instance is { } audio) audio.Play(audio._backgroundMusic, AudioType.Music, 0f);
    }

    IEnumerator DelayedLoad()
    {
        yield return new WaitForSecondsRealtime(DelayedLoadSeconds);
        if (_sessionDisposed) yield break;
        try
        {
            LoadSession();
        }
        catch (Exception e)
        {
            FailLoad(e);
        }
    }

    void LoadSession()
    {
        MainIntroTutorialTransaction.RevertPreviousUnfinishedRunData();
        player = PlayerFactory.InitPlayer();
        village = VillageFactory.Init();
        InitializeVillageReward(HttpBootstrap.Instance);
        GameNotificationBootstrap.Initialize(village, player, balanceData, transform);
        onPlayerLoadedSuccessfull?.Invoke();
        GameDataSyncManager.SaveInitializedModelsIfNeeded();
        GuiManager.Instance.OpenUIScene(GUIScenes.MainUI, () =>
        {
            if (_sessionDisposed) return;
            try
            {
                CalculateAbsentTime();
                _initialOfflineTimeCalculated = true;
                if (DataAccessManager.TakeRestoredNotice())
                    GuiManager.Instance.ErrorMessage("progress_restored_header", "progress_restored_body", null, true);
            }
            catch (Exception e)
            {
                FailLoad(e);
                return;
            }
            // In the frame that opens the farm, so the time away is kept at once and the first periodic save, which
            // sets up the serialiser for every record, does not fall in a frame of play. A failing save fails no load.
            try { SaveRunningSession(); }
            catch (Exception e) { Debug.LogException(e); }
            // The load's young objects are collected and the survivors moved on now, in the frame that opens the farm:
            // left to the first collection in play, they held a frame for 12 ms a second after the farm opened.
            GC.Collect(1);
        });
    }

    /// <summary>
    /// A session that failed to build is thrown away before anything of it is saved over the stored progress, and
    /// the player gets the start-up error with its restart instead of a half-built screen.
    /// </summary>
    void FailLoad(Exception e)
    {
        Debug.LogError(string.Format("The session could not be loaded: {0}", e));
        DataAccessManager.HoldWrites("the session failed to load");
        _loadFailed = true;
        try { DisposeSession(); }
        catch (Exception disposeError) { Debug.LogException(disposeError); }
        GameLoader.ShowSessionLoadError();
    }

    bool _loadFailed;

    /// <summary>Makes the village reward service over the wiring's authorised client (none offline) and starts it unawaited.</summary>
    public void InitializeVillageReward(HttpBootstrap? bootstrap) => InitializeVillageReward(bootstrap?.AuthorizedHttp);

    internal void InitializeVillageReward(IHttpHelper? http)
    {
        var token = destroyCancellationToken;
        villageReward = new VillageRewardService(http, player, token);
        villageReward.InitializeAsync(token).Forget();
    }

    /// <summary>Hands the whole seconds spent away to every timed model.</summary>
    public void NotifyAbsentTime(int absentSeconds) => onAbsentTime?.Invoke(absentSeconds);

    public void NotifyPlayerLoaded() => onPlayerLoadedSuccessfull?.Invoke();

    /// <summary>Seconds since the stored visit time; none on a first run, a store without a visit time or a clock set back.</summary>
    void CalculateAbsentTime()
    {
        var last = DataAccessManager.Deserialize<double>(LastVisitTimeKey);
        var now = TimeManager.UnixTimeNow();
        if (!(last >= 1d)) last = now;
        var absent = (int)Math.Clamp(Math.Truncate(now - last), int.MinValue, int.MaxValue);
        if (onAbsentTime != null && absent > 1) onAbsentTime(absent);
    }

    /// <summary>
    /// Stores now as the visit time, unless the clock reads earlier than the stored visit: the stored time never
    /// moves back, so a clock set back and then forward again credits only the time after the real visit.
    /// </summary>
    static void StoreVisitTime()
    {
        var now = TimeManager.UnixTimeNow();
        if (now > DataAccessManager.Deserialize<double>(LastVisitTimeKey)) DataAccessManager.Serialize(now, LastVisitTimeKey);
    }

    // Editor-set:
    /// <summary>
    /// Real seconds between writes of the running session, so that a crash or a kill loses at most this much play
    /// (the records are otherwise written when the game goes to the background).
    /// </summary>
    public float autosaveIntervalSeconds = 10f;
    float _nextAutosave;

    protected override void Update()
    {
        if (!IsSessionRunning || autosaveIntervalSeconds <= 0f) return;
        if (_nextAutosave <= 0f) _nextAutosave = Time.unscaledTime + autosaveIntervalSeconds;
        if (Time.unscaledTime < _nextAutosave) return;
        _nextAutosave = Time.unscaledTime + autosaveIntervalSeconds;
        SaveRunningSession();
    }

    /// <summary>
    /// Writes the models that changed and, with them, the visit time, so that after a kill the time away is
    /// counted from the moment the stored timers were written and is never credited twice.
    /// </summary>
    internal void SaveRunningSession()
    {
        using (DataAccessManager.SaveSet())
        {
            var farm = player?.SaveIfChanged() ?? false;
            var villageChanged = village?.SaveIfChanged() ?? false;
            if (farm || villageChanged) StoreVisitTime();
        }
    }

    /// <summary>
    /// The cloud save's snapshot: the live models and, once the time away has been credited, now as the visit
    /// time, in one save set, so the uploaded copy says when it was played and the copy played last wins.
    /// </summary>
    internal void SaveForCloud()
    {
        if (_sessionDisposed) return;
        using (DataAccessManager.SaveSet())
        {
            player?.SaveIfChanged();
            village?.SaveIfChanged();
            if (IsSessionRunning) StoreVisitTime();
        }
    }

    // The application raises the background inside one save set, so the visit time commits with every model's records.
    void OnBackground()
    {
        if (!_initialOfflineTimeCalculated || _sessionDisposed) return;
        StoreVisitTime();
        LocalNotificationService.MarkApplicationBackgrounded();
        LocalNotificationService.ScheduleForCurrentGameState(player, village);
    }

    void OnForeground()
    {
        if (!_initialOfflineTimeCalculated) return;
        LocalNotificationService.MarkApplicationForegrounded();
        CalculateAbsentTime();
    }

    /// <summary>Ends the session once: the reward service, the player (and its farm) and the village.</summary>
    public void DisposeSession()
    {
        if (_sessionDisposed) return;
        _sessionDisposed = true;
        villageReward?.Dispose();
        villageReward = null;
        player?.Dispose();
        village?.Destroy();
        onAbsentTime = null;
        onPlayerLoadedSuccessfull = null;
    }

    bool _saveFailureShown;

    // Told once a session: the game goes on with the progress in memory, and later saves try again.
    void OnSaveFailed(string reason)
    {
        if (_saveFailureShown || _sessionDisposed) return;
        _saveFailureShown = true;
        var why = reason == RecordDatabase.DiskFullReason ? AlertView.GetLocalizedString("erro_save_reason_disk_full") : reason;
        GuiManager.Instance.ErrorMessage("erro_save_failed_header", AlertView.GetLocalizedString("erro_save_failed_body", why), null, true);
    }

    // Followed from waking to destruction: failed saves and the application going to and from the background.
    Subscriptions Events => _events ??= new Subscriptions()
        .On(() => DataAccessManager.SaveFailed += OnSaveFailed, () => DataAccessManager.SaveFailed -= OnSaveFailed)
        .On(() => AppManager.onApplicationToForeground += OnForeground, () => AppManager.onApplicationToForeground -= OnForeground)
        .On(() => AppManager.onApplicationToBackground += OnBackground, () => AppManager.onApplicationToBackground -= OnBackground);

    protected override void OnDestroy()
    {
        Events.Stop();
        // The failed session is gone with this root; the next one may write again.
        if (_loadFailed) DataAccessManager.ReleaseWrites();
        DisposeSession();
        SceneSingleton<GameManager>.Clear(this);
    }
}
