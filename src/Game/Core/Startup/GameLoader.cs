/*
 * Runs start-up as one async chain: each step either finishes, reports its own problem and answers
 * false, or throws into StartAsync, which is the one place that ends the sequence. Sign-in comes
 * before everything that uses the authorized HTTP service, and the configuration is initialised
 * before the version check and the video ads read values from it. GameConfig, Shop and ForceOnline
 * are static, so they outlive the loader that filled them. A reload travels through a static flag:
 * ReloadAfterMerge sets it, and the next loader's Awake takes it over and clears it.
 */
using System.Diagnostics.CodeAnalysis;
using Account.Auth;
using Engine;
using Engine.Tasks;
using Engine.Services;
using Managers;
using Shop;

/// <summary>
/// Brings a game up from "SplashScreen": the string table and the configuration, sign-in (online), the
/// connectivity watch, the shop service and the cloud-save manager, the stored farm fields, the balance document,
/// the configured versions, the shop data and the rewarded videos; then loads "MainScene" on top and unloads the
/// splash. The sequence runs once per loader, started on its first frame.
/// </summary>
public class GameLoader : Behaviour
{
    public const string SplashSceneName = "SplashScreen";
    public const string MainSceneName = "MainScene";
    public const string UpdateBodyKey = "updateAvailableBoby";
    const string GetBalancePath = "/Balance/GetBalance";
    const int BalanceTimeoutMs = 15000;
    const int BalanceRetries = 2;

    /// <summary>
    /// Carries the wish for a forced cloud load from one loader to the next.
    /// GameStatics.ResetSession leaves it alone on purpose: clearing it there would lose the
    /// request between ReloadAfterMerge and the next Awake.
    /// </summary>
    static bool _forceServerLoadOnNextInitialization;
    static bool _analyticsInitialized;

    /// <summary>
    /// Stays false when a step answers false or throws, because only the end of StartAsync sets it.
    /// </summary>
    bool _isInitialized;
    bool _isInitializing;
    bool _forceServerLoad;
    /// <summary>
    /// Null until SceneLoads is first read; the handlers need the instance, so a field initializer
    /// could not build the hook.
    /// </summary>
    EventHook? _sceneLoads;

    // Editor-set:
    public bool forceOnline;
    public float internetCheckIntervalSeconds = 10f;
    public float serverSyncSaveIntervalSeconds = 30f;
    public int serverSyncChangeThreshold = 10;

    public static IGameConfig? GameConfig { get; set; }
    public static ShopService? Shop { get; set; }
    /// <summary>
    /// Static copy of the editor field, taken in Awake, for code that has no loader at hand.
    /// </summary>
    public static bool ForceOnline { get; set; }

    /// <summary>
    /// Clears only what a session reload must keep or need not touch; GameConfig and Shop are
    /// cleared by ResetServicesForReload, which GameStatics.ResetAll reaches through ResetSession.
    /// </summary>
    internal static void ResetStatics()
    {
        _forceServerLoadOnNextInitialization = false;
        _analyticsInitialized = false;
        ForceOnline = false;
    }

    internal bool IsInitialized => _isInitialized;
    internal bool IsInitializing => _isInitializing;
    internal bool ForceServerLoad => _forceServerLoad;
    internal static bool ForceServerLoadOnNextInitialization => _forceServerLoadOnNextInitialization;

    protected override void Awake()
    {
        // Takes the request over and clears it at once, so one ReloadAfterMerge forces one loader
        // only and a later ordinary start loads normally.
        _forceServerLoad = _forceServerLoadOnNextInitialization;
        _forceServerLoadOnNextInitialization = false;
        ForceOnline = forceOnline;
        // Joined before the sequence starts, because OnSceneLoaded must already be listening when
        // LoadGameAsync brings in the main scene.
        SceneLoads.Start();
    }

    // Followed from waking to destruction; built by each copy for itself.
    EventHook SceneLoads => _sceneLoads ??= new EventHook(
        () => SceneManager.sceneLoaded += OnSceneLoaded, () => SceneManager.sceneLoaded -= OnSceneLoaded);

    protected override void Start()
    {
        if (!_analyticsInitialized)
        {
            // The value is discarded; only the access matters. The flag is static, so a loader
            // created by a session reload does not repeat it, while an engine boot clears it
            // through ResetStatics.
            _ = Analytics.Sink;
            _analyticsInitialized = true;
        }
        // Start cannot wait for the task, so StartAsync has to report its failures itself.
        StartAsync().Forget();
    }

    protected override void OnDestroy()
    {
        // The event is static: without leaving it, the destroyed loader would stay referenced and
        // keep answering scene loads.
        SceneLoads.Stop();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Other scenes, the splash included, raise the same event and must not trigger the
        // hand-over.
        if (scene.name != MainSceneName) return;
        // Gem purchases the server has not answered yet are asked again once there is a player to pay and be paid.
        if (ForceOnline && Shop is { } shop && GameManager.instance is { } root) shop.ResendPendingPurchasesWhenPlayerLoads(root);
        // The main scene becomes active before the splash is unloaded, so the active scene is not
        // the one going away. The validity test covers a main scene that was loaded without a
        // splash.
        SceneManager.SetActiveScene(scene);
        if (SceneManager.GetSceneByName(SplashSceneName).IsValid()) SceneManager.UnloadSceneAsync(SplashSceneName);
    }

    // ---- the sequence ----------------------------------------------------------------------------------

    public async Task StartAsync()
    {
        // Both flags are checked and the second is set before the first await, so a second call on
        // the same thread during any wait returns here.
        if (_isInitialized || _isInitializing) return;
        _isInitializing = true;
        // Cancelled when this loader is destroyed; every step that waits receives it, so none
        // continues for a splash that is gone.
        var token = destroyCancellationToken;
        try
        {
            await InitializeLocalizationAndConfigServiceAsync(token);
            // A step that answers false has already handled its own message or was cancelled, so
            // the sequence just ends here without another alert.
            if (!await AuthenticateAsync(token)) return;
            ConfigureInternetChecker();
            TryInitShopService();
            TryStartGameDataSync();
            if (!await LoadStartupDataAsync(token)) return;
            await InitializeGameConfigAsync(token);
            if (!await CheckGameVersionAsync(token)) return;
            await LoadShopDataAsync(token);
            InitializeVideoAds();
            await LoadGameAsync(token);
            _isInitialized = true;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The splash went away; nothing is left to tell.
        }
        catch (Exception e)
        {
            // A cancellation that did not come from the loader's own token also lands here, so a
            // timeout inside a step counts as a failed start instead of ending silently.
            Debug.LogError(string.Format("Game startup failed: {0}", e));
            ShowLoginFailedError(e.Message, null);
        }
        finally
        {
            // Runs on every exit, early returns included, so a stopped sequence never leaves the
            // loader marked as busy.
            _isInitializing = false;
            _forceServerLoad = false;
        }
    }

    async Task InitializeLocalizationAndConfigServiceAsync(CancellationToken token)
    {
        var done = new TaskCompletionSource();
        void Loaded()
        {
            // Set before the task completes, because completing it may run the waiting code
            // straight away, and that code expects a configuration. TrySetResult also tolerates a
            // repeated callback, where SetResult would throw.
            GameConfig = new DefaultConfigService();
            done.TrySetResult();
        }

        var localization = LocalizationManager.instance;
        if (localization == null)
        {
            Debug.LogWarning("[GameLoader] No LocalizationManager in the loaded scenes; texts show their keys.");
            Loaded();
        }
        else
        {
            // A missing or unreadable table gives way to the other, or to the keys: the splash never waits in vain.
            localization.Initilization(Loaded);
        }
        // The token ends only the wait, not the table's loading; without it a destroyed splash
        // could leave this method waiting for a callback that never comes.
        await done.Task.WaitAsync(token);
    }

    /// <summary>
    /// Offline play needs no sign-in and passes at once. Online, a stored session is tried first; a
    /// guest login follows only when there is none, or when restoring it failed without a transient
    /// status. For example, a restore that fails with a transient 503 shows the maintenance alert
    /// and stops, while one that fails with no such status goes on to the guest login.
    /// </summary>
    async Task<bool> AuthenticateAsync(CancellationToken token)
    {
        if (!forceOnline) return true;
        if (!await InternetConnectionChecker.HasInternetConnectionAsync(token))
        {
            ShowOfflineError();
            return false;
        }
        AuthManager manager;
        try
        {
            manager = HttpBootstrap.RequireManager();
        }
        catch (Exception e)
        {
            ShowLoginFailedError(e.Message, null);
            return false;
        }
        try
        {
            if (await manager.HasStoredSessionAsync())
            {
                if (await manager.InitializeStoredSessionAsync(token))
                {
                    Debug.Log("[GameLoader] Auth initialized successfully. PlayerId " + (manager.CurrentPlayer?.Id ?? ""));
                    return true;
                }
                // The server could not be reached: the stored session stays, and no guest takes its place.
                if (manager.TransientRefreshFailureStatus is { } status)
                {
                    ShowLoginFailedError(FirstText(manager.LastError, "Authentication failed."), status);
                    return false;
                }
            }
            var result = await manager.LoginAsGuestAsync(token);
            if (result.IsSuccess)
            {
                Debug.Log("[GameLoader] Guest login successfully. PlayerId " + (manager.CurrentPlayer?.Id ?? ""));
                return true;
            }
            ShowLoginFailedError(FirstText(result.Error, manager.LastError, "Authentication failed."), result.StatusCode);
            return false;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Passed on so that StartAsync ends quietly; the general catch below would show a
            // login alert for a splash that no longer exists.
            throw;
        }
        catch (Exception e)
        {
            ShowLoginFailedError(e.Message, null);
            return false;
        }
    }

    void ConfigureInternetChecker()
    {
        // The offline branch stops the watch instead of skipping it, so one left from an earlier
        // online start does not go on.
        if (forceOnline) InternetConnectionChecker.EnsureExists(internetCheckIntervalSeconds);
        else InternetConnectionChecker.Stop();
    }

    /// <summary>
    /// Keeps an existing service, so the two calls in one start share a single instance until
    /// ResetServicesForReload clears it. The attribute tells the compiler that Shop is not null
    /// afterwards, which LoadShopDataAsync relies on.
    /// </summary>
    [MemberNotNull(nameof(Shop))]
    static void TryInitShopService() => Shop ??= new ShopService();

    /// <summary>
    /// Cloud saving is optional for start-up: without a manager it is skipped, and a failure to set
    /// it up is only logged. It must follow sign-in, since it is handed the manager and the
    /// authorized HTTP service.
    /// </summary>
    void TryStartGameDataSync()
    {
        var bootstrap = HttpBootstrap.Instance;
        if (bootstrap?.Manager == null) return;
        try
        {
            GameDataSyncManager.EnsureExists(bootstrap.Manager, bootstrap.AuthorizedHttp, serverSyncSaveIntervalSeconds, serverSyncChangeThreshold);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Game data sync is disabled: " + e.Message);
        }
    }

    async Task<bool> LoadStartupDataAsync(CancellationToken token)
    {
        // The answer is ignored on purpose: a mismatch only warns, and the document is judged
        // later by whether it builds its tables.
        BalanceDocument.CheckBuiltIn();
        if (forceOnline && !await InternetConnectionChecker.HasInternetConnectionAsync(token))
        {
            ShowOfflineError();
            return false;
        }
        // The stored fields must be ready before any balance or cloud data is applied; every other
        // result stops the start.
        var fields = await GameDataSyncManager.MigrateFieldsForStartupAsync(token);
        if (fields != FieldMigrationStartupResult.Ready)
        {
            ShowBlockingFieldMigrationError(fields);
            return false;
        }
        if (!forceOnline)
        {
            // An offline start overwrites the stored document with the built-in one each time,
            // even if an earlier online start had stored a newer one.
            SaveBalanceData(BalanceDocument.BuiltIn);
            return true;
        }
        if (!await LoadBalanceDataFromServerAsync(token)) return false;
        // Only a failed migration blocks the start here. A cloud save that was not loaded leaves
        // the local data in use, so the player can still go on.
        switch (await GameDataSyncManager.LoadFromServerAndApplyAsync(_forceServerLoad, token))
        {
            case StartupGameDataLoadResult.MigrationFailed:
                ShowBlockingFieldMigrationError(FieldMigrationStartupResult.MigrationFailed);
                return false;
            case StartupGameDataLoadResult.NotLoaded:
                Debug.LogWarning("Player game data was not loaded from server; continuing with local data.");
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Asks the server whether the stored document is current and stores the answer. A document is stored only
    /// when it unpacks and builds the tables (and, when a checksum came with it, matches it exactly).
    /// </summary>
    internal async Task<bool> LoadBalanceDataFromServerAsync(CancellationToken token)
    {
        var http = HttpBootstrap.Instance?.AuthorizedHttp;
        if (http == null)
        {
            ShowLoginFailedError("Authorized HTTP service is not available.", null);
            return false;
        }
        try
        {
            // The checksum sent is that of the document the game would use now: the stored one or,
            // on a first start with nothing stored, the built-in one.
            var current = BalanceDocument.Stored;
            if (string.IsNullOrEmpty(current)) current = BalanceDocument.BuiltIn;
            var query = new Dictionary<string, string> { ["checksum"] = Utilities.GetHashSHA256(current) };
            var result = await http.GetAsync<GetBalanceResponse>(GetBalancePath, query, BalanceTimeoutMs, BalanceRetries, token);
            if (!result.IsSuccess)
            {
                ShowLoginFailedError(FirstText(result.Error, "Balance data request failed."), result.StatusCode);
                return false;
            }
            // The exception is caught below in this method and becomes the login-failed alert.
            var response = result.Data ?? throw new InvalidDataException("Balance data response has no record.");
            Debug.Log(string.Format("Balance data loaded successfully. Update needed: {0}", response.NeedsUpdate ? "True" : "False"));
            if (!response.NeedsUpdate)
            {
                // Saved even though nothing changed on the server, because the current text may be
                // the built-in copy that was never stored, or a broken one that has just been
                // replaced.
                SaveBalanceData(UsableOrBuiltIn(current));
                return true;
            }
            var downloaded = response.Balance;
            if (string.IsNullOrEmpty(downloaded))
            {
                ShowLoginFailedError("Balance data update response is empty.", null);
                return false;
            }
            // A missing checksum skips the comparison. The ordinal comparison is case-sensitive,
            // so the same digest in other letter case is refused.
            if (!string.IsNullOrEmpty(response.CurrentCheckSum) && !string.Equals(Utilities.GetHashSHA256(downloaded), response.CurrentCheckSum, StringComparison.Ordinal))
            {
                ShowLoginFailedError("Downloaded balance data checksum is invalid.", null);
                return false;
            }
            // The tables built here are thrown away; building them is only the test. It comes
            // before saving, so a bad download leaves the stored document as it was.
            if (!BalanceDocument.TryBuild(downloaded, out _, out var error))
            {
                ShowLoginFailedError("Downloaded balance data cannot be used: " + error, null);
                return false;
            }
            SaveBalanceData(downloaded);
            return true;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Answers false without an alert, which makes LoadStartupDataAsync and then StartAsync
            // return quietly.
            return false;
        }
        catch (Exception e)
        {
            ShowLoginFailedError(e.Message, null);
            return false;
        }
    }

    /// <summary>A stored document the server calls current but that does not build gives way to the built-in one.</summary>
    static string UsableOrBuiltIn(string current)
    {
        if (BalanceDocument.TryBuild(current, out _, out var error)) return current;
        Debug.LogError($"The stored balance document cannot be used ({error}); the built-in one replaces it.");
        return BalanceDocument.BuiltIn;
    }

    static void SaveBalanceData(string packed) => BalanceDocument.Save(packed);

    static async Task InitializeGameConfigAsync(CancellationToken token)
    {
        var ready = new TaskCompletionSource();
        var config = GameConfig ??= new DefaultConfigService();
        config.Init(() => ready.TrySetResult());
        // Waits for the callback of Init, because the version check that follows reads its values
        // straight from the configuration.
        await ready.Task.WaitAsync(token);
    }

    static async Task<bool> CheckGameVersionAsync(CancellationToken token)
    {
        var config = GameConfig ?? throw new InvalidOperationException("The configuration service is missing.");
        // Without build parameters in the scene the default market applies, which is Myket, so the
        // keys ending in "_myket" are read.
        var myket = (UniversalParameters.instance?.targetMarket ?? UniversalParameters.DefaultMarket) == PurchaseMarket.Myket;
        var required = config.GetValueFromConfig(myket ? "latest_version_myket" : "latest_version");
        var optional = config.GetValueFromConfig(myket ? "latest_version_optional_myket" : "latest_version_optional");

        if (IsUpdateAvailable(required))
        {
            // A required update gets no cancel action, and the start ends here whether or not the
            // panel could be opened.
            OpenUpdateView(null);
            return false;
        }
        if (!IsUpdateAvailable(optional)) return true;
        var cancelled = new TaskCompletionSource<bool>();
        // Without a panel there is nothing to cancel, so the start goes on. With one, the wait
        // ends only when the player cancels, which continues the start, or when the loader is
        // destroyed.
        if (!OpenUpdateView(() => cancelled.TrySetResult(true))) return true;
        return await cancelled.Task.WaitAsync(token);
    }

    /// <summary>
    /// Turns the callback of CheckGameVersion into a return value. This holds only while the
    /// callback runs before that call returns; a later one would be missed and read as no update.
    /// </summary>
    static bool IsUpdateAvailable(string version)
    {
        var lower = false;
        Utilities.CheckGameVersion(version, null, _ => lower = true);
        return lower;
    }

    static bool OpenUpdateView(Action? cancel)
    {
        var view = SplahsScreenView.instance;
        if (view == null)
        {
            Debug.LogError("[GameLoader] An update is available but the splash screen has no update panel (SplahsScreenView).");
            return false;
        }
        view.OpenUpdateView(UpdateBodyKey, cancel);
        return true;
    }

    async Task LoadShopDataAsync(CancellationToken token)
    {
        // Asked for again because a session reset during the earlier waits may have cleared Shop.
        TryInitShopService();
        await Shop.InitShopData(!ForceOnline, token);
    }

    void InitializeVideoAds()
    {
        var videoAds = VideoAdManager.instance;
        if (videoAds == null)
        {
            Debug.LogWarning("Video ad manager is missing.");
            return;
        }
        // A missing or unreadable setting counts as not allowed: "true" permits mediation, while
        // "1" does not parse and leaves it off. The launch option turns it on whatever the
        // configuration says.
        var allowMediation = (bool.TryParse(GameConfig?.GetValueFromConfig("allow_third_party_video_ad"), out var allowed) && allowed)
            || LaunchOptions.MediationAdsScripted;
        var http = HttpBootstrap.Instance?.AuthorizedHttp;
        videoAds.Initialize(http, allowMediation);
        if (forceOnline && http != null) videoAds.StartVideoAdContentSynchronization(http);
    }

    async Task LoadGameAsync(CancellationToken token)
    {
        // Checked again because the connection may have dropped during the steps before.
        if (forceOnline && !await InternetConnectionChecker.HasInternetConnectionAsync(token))
        {
            ShowOfflineError();
            return;
        }
        // Loaded additively so the splash stays on screen until the main scene is there;
        // OnSceneLoaded then makes the switch. Cancelling ends the wait, not the load.
        await SceneManager.LoadSceneAsync(MainSceneName, LoadSceneMode.Additive).AsTask().WaitAsync(token);
    }

    // ---- messages --------------------------------------------------------------------------------------

    /// <summary>The offline alert, always with its restart: OK loads the splash as the only scene, which starts over.</summary>
    public static void ShowOfflineError() =>
        InternetConnectionChecker.ShowOfflineError(null, RestartFromSplash);

    /// <summary>The start-up error after the session failed to build; OK starts over from the splash.</summary>
    public static void ShowSessionLoadError() =>
        GuiManager.Instance.ErrorMessage("erro_session_load_header", "erro_session_load_body", RestartFromSplash, true);

    /// <summary>
    /// Loads the scene alone and resets no statics, unlike ReloadAfterMerge, so an existing Shop is
    /// kept and used again by the new loader.
    /// </summary>
    static void RestartFromSplash() => SceneManager.LoadSceneAsync(SplashSceneName, LoadSceneMode.Single);

    /// <summary>Logs the error text, then the maintenance alert for a 503 and the login-failed alert otherwise.</summary>
    public static void ShowLoginFailedError(string error, int? statusCode)
    {
        Debug.LogError(error);
        // A null status, used for failures without a server answer, is not equal to 503 and so
        // gives the login-failed alert.
        if (statusCode == 503) GuiManager.Instance.ErrorMessage("erro_server_maintenance", "erro_server_maintenance_body", null, false);
        else GuiManager.Instance.ErrorMessage("erro_login_failed", "erro_login_failed_body", null, false);
    }

    public static void ShowBlockingFieldMigrationError(FieldMigrationStartupResult result)
    {
        // Unsupported local fields get an alert with no action. Any other result offers
        // ReloadAfterMerge, which starts over with a forced cloud load.
        if (result == FieldMigrationStartupResult.UnsupportedLocalFields)
            GuiManager.Instance.ErrorMessage("erro_field_migration_header", "erro_field_migration_body", null, false);
        else
            GuiManager.Instance.ErrorMessage("erro_field_migration_header", "erro_field_migration_body", ReloadAfterMerge, true);
    }

    /// <summary>
    /// The order of the arguments is their priority: "", null, "Authentication failed." gives the
    /// third, and empty texts alone give "".
    /// </summary>
    static string FirstText(params string?[] texts) => texts.FirstOrDefault(t => !string.IsNullOrEmpty(t)) ?? "";

    // ---- reload after an account merge -------------------------------------------------------------------

    /// <summary>Throws the session away and starts over from the splash, with the next cloud-save load forced.</summary>
    public static void ReloadAfterMerge()
    {
        // Set before the reload begins, so the flag is in place whenever the next loader wakes.
        _forceServerLoadOnNextInitialization = true;
        ReloadAfterMergeRunner.Begin();
    }

    /// <summary>The authors' "Reload" command.</summary>
    public static void Reload() => ReloadAfterMerge();

    /// <summary>
    /// Stops the running parts while the objects they use still exist: the session is disposed
    /// before cloud saving stops, and the HTTP bootstrap goes last because cloud saving was given
    /// its manager and HTTP service.
    /// </summary>
    public static void PrepareSessionForReload()
    {
        DragHandler.ResetForReload();
        GameManager.instance?.DisposeSession();
        GameDataSyncManager.StopForReload();
        InternetConnectionChecker.Stop();
        HttpBootstrap.StopForReload();
    }

    public static void ResetSessionStaticsForReload() => GameStatics.ResetSession();

    /// <summary>
    /// Cleared so the next start builds both anew; otherwise TryInitShopService would keep the old
    /// session's shop.
    /// </summary>
    public static void ResetServicesForReload()
    {
        GameConfig = null;
        Shop = null;
    }
}
