using Account.Auth;
using Engine;
using Engine.Tasks;
using Model;

namespace Managers;

public enum FieldMigrationStartupResult { Ready = 0, UnsupportedLocalFields = 1, MigrationFailed = 2 }

public enum StartupGameDataLoadResult { Applied = 0, NotLoaded = 1, MigrationFailed = 2 }

/// <summary>
/// The cloud save, kept across scene loads: counts the player's changes while signed in and uploads a full
/// snapshot when enough have gathered, when the interval has passed with changes waiting, and on every trip to the
/// background; at start-up it downloads the server's copy once and lets the copy played last win. A failed upload
/// waits before the next one (5 s, doubling to 5 min); the background's upload does not wait.
/// </summary>
public class GameDataSyncManager : Behaviour
{
    public const float DefaultSaveIntervalSeconds = 30f;
    public const int DefaultChangeThreshold = 10;
    public const float MinSaveIntervalSeconds = 5f;
    public const float FirstRetryWaitSeconds = 5f;
    public const float MaxRetryWaitSeconds = 300f;

    GameDataSyncClient? _client;
    FieldMigrationHelper? _fieldMigrationHelper;
    AuthManager? _auth;
    float _saveIntervalSeconds = DefaultSaveIntervalSeconds;
    int _changeThreshold = DefaultChangeThreshold;
    float _lastSaveTime;
    int _pendingChangeCount;
    bool _dirty;
    bool _syncInProgress;
    // Ends when the download or upload now running ends.
    TaskCompletionSource? _syncEnded;
    Task? _backgroundSave;
    bool _suppressChangeTracking;
    bool _saveAfterModelInitialization;
    // After a failed upload: how long the manager waits, and until when (unscaled real time).
    float _retryWaitSeconds;
    float _retryNotBefore;
    static int _holds;
    Subscriptions? _events;

    public static GameDataSyncManager? Instance => SceneSingleton<GameDataSyncManager>.Get();

    internal static void ResetStatics() => _holds = 0;

    public bool IsDirty => _dirty;
    public int PendingChangeCount => _pendingChangeCount;
    public float SaveIntervalSeconds => _saveIntervalSeconds;
    public int ChangeThreshold => _changeThreshold;
    public bool IsSyncInProgress => _syncInProgress;
    /// <summary>Seconds the manager waits after the last failed upload; 0 after a success.</summary>
    public float RetryWaitSeconds => _retryWaitSeconds;

    static float Now => Time.unscaledTime;

    // ---- creation -----------------------------------------------------------------------------------

    public static GameDataSyncManager EnsureExists(AuthManager? auth, IHttpHelper? http, float saveIntervalSeconds, int changeThreshold)
    {
        var manager = Instance;
        if (manager == null)
        {
            var go = new GameObject("GameDataSyncManager");
            DontDestroyOnLoad(go);
            manager = go.AddComponent<GameDataSyncManager>();
        }
        manager.Configure(auth, http, saveIntervalSeconds, changeThreshold);
        return manager;
    }

    /// <summary>A new client and migration object over the session; the waiting changes are kept.</summary>
    public void Configure(AuthManager? auth, IHttpHelper? http, float saveIntervalSeconds, int changeThreshold)
    {
        _auth = auth;
        _client = http != null ? new GameDataSyncClient(http) : null;
        _fieldMigrationHelper = new FieldMigrationHelper(auth, http);
        _changeThreshold = Math.Max(1, changeThreshold);
        _saveIntervalSeconds = Math.Max(MinSaveIntervalSeconds, saveIntervalSeconds);
        _lastSaveTime = Now;
    }

    public static void StopForReload() => SceneSingleton<GameDataSyncManager>.StopForReload();

    // ---- the hold -----------------------------------------------------------------------------------

    /// <summary>
    /// Nothing is counted or uploaded until the returned scope is disposed (an account merge that must not
    /// meet an upload of the copy it is replacing). Holds nest.
    /// </summary>
    public static IDisposable Hold()
    {
        _holds++;
        return new HoldScope();
    }

    public static bool IsHeld => _holds > 0;

    sealed class HoldScope : IDisposable
    {
        bool _released;

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            if (_holds > 0) _holds--;
        }
    }

    // ---- start-up -----------------------------------------------------------------------------------

    public static Task<FieldMigrationStartupResult> MigrateFieldsForStartupAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var manager = Instance;
        if (manager == null) return Task.FromResult(FieldMigrationHelper.GetStartupResultWithoutServer());
        if (manager._fieldMigrationHelper == null) return Task.FromResult(FieldMigrationStartupResult.MigrationFailed);
        return manager._fieldMigrationHelper.MigrateLocalFieldsForStartupAsync(cancellationToken);
    }

    public static Task<StartupGameDataLoadResult> LoadFromServerAndApplyAsync(bool forceServerLoad, CancellationToken cancellationToken) =>
        Instance is { } manager ? manager.LoadAndApplyAsync(forceServerLoad, cancellationToken) : Task.FromResult(StartupGameDataLoadResult.NotLoaded);

    /// <summary>After the game scene built new models from a fresh account's empty store: they go up at once.</summary>
    public static void SaveInitializedModelsIfNeeded()
    {
        var manager = Instance;
        if (manager == null || !manager._saveAfterModelInitialization) return;
        manager._saveAfterModelInitialization = false;
        manager._dirty = true;
        manager._pendingChangeCount = Math.Max(manager._pendingChangeCount, manager._changeThreshold);
        manager.StartSave();
    }

    bool SignedIn => _auth is { IsAuthenticated: true };

    /// <summary>The start-up download: the server's copy wins unless the local one was played later.</summary>
    public async Task<StartupGameDataLoadResult> LoadAndApplyAsync(bool forceServerLoad, CancellationToken cancellationToken)
    {
        if (_syncInProgress || !SignedIn || _client == null) return StartupGameDataLoadResult.NotLoaded;
        var uploadLocal = false;
        BeginSync();
        try
        {
            var payload = await _client.LoadAsync(cancellationToken);
            if (payload == null) return StartupGameDataLoadResult.NotLoaded;
            if (_fieldMigrationHelper == null || !await _fieldMigrationHelper.MigrateLegacyServerFieldsAsync(payload, cancellationToken))
                return StartupGameDataLoadResult.MigrationFailed;

            if (!forceServerLoad && IsServerCopyOlder(payload))
            {
                _dirty = true;
                _pendingChangeCount = Math.Max(_pendingChangeCount, _changeThreshold);
                uploadLocal = true;
                GameDataSnapshotStore.ApplyRequiredServerPayloadToLocalDisk(payload);
                return StartupGameDataLoadResult.NotLoaded;
            }

            _suppressChangeTracking = true;
            GameDataSnapshotStore.ApplyServerPayloadToLocalDisk(payload, replaceWhole: forceServerLoad);
            _saveAfterModelInitialization = payload.IsFreshAccount;
            _dirty = false;
            _pendingChangeCount = 0;
            _lastSaveTime = Now;
            Debug.Log("[GameDataSyncManager] Data has been from server");
            return StartupGameDataLoadResult.Applied;
        }
        catch (OperationCanceledException)
        {
            return StartupGameDataLoadResult.NotLoaded;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Game data sync load failed: " + e.Message);
            return StartupGameDataLoadResult.NotLoaded;
        }
        finally
        {
            EndSync();
            _suppressChangeTracking = false;
            if (uploadLocal) StartSave();
        }
    }

    // Equal times, or a time either side cannot read, let the server's copy win.
    static bool IsServerCopyOlder(PlayerGameDataDto payload) =>
        FieldMigrationHelper.ReadUnixTime(payload.LastVisitTime) is { } server
        && FieldMigrationHelper.ReadLocalLastVisitTime() is { } local
        && server < local;

    // ---- counting changes ---------------------------------------------------------------------------

    public void MarkDirty()
    {
        if (!SignedIn || IsHeld) return;
        _dirty = true;
        _pendingChangeCount++;
        if (_pendingChangeCount >= _changeThreshold && !_syncInProgress && !IsWaitingAfterFailure) StartSave();
    }

    bool IsWaitingAfterFailure => _retryWaitSeconds > 0f && Now < _retryNotBefore;

    protected override void Update()
    {
        if (!_dirty || _syncInProgress) return;
        if (Now - _lastSaveTime >= _saveIntervalSeconds && !IsWaitingAfterFailure) StartSave();
    }

    // The background's upload (closing the window included) goes whatever the wait, and the program lets it finish.
    // A close sends the pause and the quit: one upload serves both.
    void OnBackground()
    {
        if (_backgroundSave is { IsCompleted: false }) return;
        _backgroundSave = SaveAfterRunningSyncAsync(destroyCancellationToken);
        Runtime.FinishBeforeExit(_backgroundSave);
    }

    // An upload already on the wire carries older play and no later trigger comes after a close: this one follows it.
    async Task SaveAfterRunningSyncAsync(CancellationToken cancellationToken)
    {
        while (_syncInProgress && _syncEnded is { } running) await running.Task;
        await SaveToServerAsync(cancellationToken);
    }

    void StartSave() => SaveToServerAsync(destroyCancellationToken).Forget();

    // ---- the upload ---------------------------------------------------------------------------------

    public async Task SaveToServerAsync(CancellationToken cancellationToken)
    {
        if (_syncInProgress || !SignedIn || _client == null || IsHeld) return;
        BeginSync();
        try
        {
            ForceLocalSnapshot();
            var payload = GameDataSnapshotStore.BuildServerPayloadFromLocalDisk();
            if (await _client.SaveAsync(payload, cancellationToken))
            {
                _dirty = false;
                _pendingChangeCount = 0;
                _lastSaveTime = Now;
                _retryWaitSeconds = 0f;
                Debug.Log("[GameDataSyncManager] Data has been saved to server");
            }
            else WaitBeforeNextUpload();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Debug.LogWarning("Game data sync save failed: " + e.Message);
            WaitBeforeNextUpload();
        }
        finally
        {
            EndSync();
        }
    }

    void BeginSync()
    {
        _syncInProgress = true;
        _syncEnded = new TaskCompletionSource();
    }

    void EndSync()
    {
        _syncInProgress = false;
        _syncEnded?.TrySetResult();
    }

    void WaitBeforeNextUpload()
    {
        _retryWaitSeconds = _retryWaitSeconds <= 0f ? FirstRetryWaitSeconds : Math.Min(MaxRetryWaitSeconds, _retryWaitSeconds * 2f);
        _retryNotBefore = Now + _retryWaitSeconds;
    }

    /// <summary>The live models and the visit time go into the store together, so the upload says when it was played.</summary>
    public void ForceLocalSnapshot() => GameManager.instance?.SaveForCloud();

    // ---- events -------------------------------------------------------------------------------------

    void Count() => MarkDirty();

    void CountKey(string key)
    {
        if (!_suppressChangeTracking) MarkDirty();
    }

    void CountField(FieldModel field) => MarkDirty();
    void CountCollected(string name, int amount, int multiplier, float x, float y) => MarkDirty();
    void CountProductLevel(string name, int level) => MarkDirty();
    void CountBuildingLevel(string name, int level, BuildingType type) => MarkDirty();
    void CountOrder(OrderInfo order) => MarkDirty();
    void CountBusiness(BusinessModel business) => MarkDirty();
    void CountHouse(HouseModel house) => MarkDirty();

    Subscriptions Events => _events ??= new Subscriptions()
        .On(() => PlayerModel.onPlayerLevelUp += Count, () => PlayerModel.onPlayerLevelUp -= Count)
        .On(() => PlayerModel.onCoinValueChanged += Count, () => PlayerModel.onCoinValueChanged -= Count)
        .On(() => PlayerModel.onCashValueChanged += Count, () => PlayerModel.onCashValueChanged -= Count)
        .On(() => PlayerModel.onGemValueChanged += Count, () => PlayerModel.onGemValueChanged -= Count)
        .On(() => PlayerModel.onPopulationValueChanged += Count, () => PlayerModel.onPopulationValueChanged -= Count)
        .On(() => PlayerModel.onXpValueChanged += Count, () => PlayerModel.onXpValueChanged -= Count)
        .On(() => FarmModel.onWarehouseValueChanged += Count, () => FarmModel.onWarehouseValueChanged -= Count)
        .On(() => FieldModel.onNewPlaceableObjPut += CountField, () => FieldModel.onNewPlaceableObjPut -= CountField)
        .On(() => ProductModel.OnProductCollected += CountCollected, () => ProductModel.OnProductCollected -= CountCollected)
        .On(() => ProductModel.OnProductNewLevel += CountProductLevel, () => ProductModel.OnProductNewLevel -= CountProductLevel)
        .On(() => BuildingModel.OnProductCollected += CountCollected, () => BuildingModel.OnProductCollected -= CountCollected)
        .On(() => BuildingModel.OnBuildingNewLevel += CountBuildingLevel, () => BuildingModel.OnBuildingNewLevel -= CountBuildingLevel)
        .On(() => OrderManager.onOrderSubmited += CountOrder, () => OrderManager.onOrderSubmited -= CountOrder)
        .On(() => OrderManager.onNextOrderWaitingTime += CountOrder, () => OrderManager.onNextOrderWaitingTime -= CountOrder)
        .On(() => VillageModel.OnAnyBusinessCreated += CountBusiness, () => VillageModel.OnAnyBusinessCreated -= CountBusiness)
        .On(() => VillageModel.OnAnyHouseCreated += CountHouse, () => VillageModel.OnAnyHouseCreated -= CountHouse)
        .On(() => DataAccessManager.TrackedDataChanged += CountKey, () => DataAccessManager.TrackedDataChanged -= CountKey)
        .On(() => AppManager.onApplicationToBackground += OnBackground, () => AppManager.onApplicationToBackground -= OnBackground);

    protected override void OnEnable() => Events.Start();

    protected override void OnDisable() => Events.Stop();

    protected override void OnDestroy()
    {
        Events.Stop();
        SceneSingleton<GameDataSyncManager>.Clear(this);
    }
}
