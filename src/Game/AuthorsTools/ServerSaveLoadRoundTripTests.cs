using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Account.Auth;
using Engine;
using Engine.Tasks;
using Managers;
using Model;

/// <summary>
/// The authors' check of a server against the game's formats: signs in as a guest of its own and runs up to three
/// checks (a cloud save up and down unchanged, the old 245-cell farm converted, the balance document downloaded,
/// stored and read). It writes, poisons and clears the local store, so it refuses any data folder that holds a
/// player's progress: it runs only on an empty one, or on one it marked as its own on an earlier run.
/// </summary>
public class ServerSaveLoadRoundTripTests : Behaviour
{
    public const string LogPrefix = "[ServerSaveLoadRoundTripTests] ";
    public const string SessionFileName = "server-save-load-round-trip-auth.bin";
    public const string MarkerFileName = "round-trip-tool.marker";
    public const string DefaultDeviceId = "server-save-load-round-trip-test";
    public const string DefaultForceChecksum = "force-test-update";
    public const string BalancePath = "/Balance/GetBalance";
    public const string ContextMenuName = "Run Server Save Load Round Trip";
    const string MainIntrodKey = nameof(TutorialPartType.MainIntrod);

    // Editor-set:
    public string baseUrl = HttpBootstrap.DefaultBaseUrl;
    public string testDeviceId = DefaultDeviceId;
    public int timeoutMs = 15000;
    public bool testGameData;
    public bool testFieldMigration;
    public bool testBalanceLoad = true;
    public string forceBalanceUpdateChecksum = DefaultForceChecksum;
    public bool runOnStart = true;
    /// <summary>Ends the program after the run, with exit code 0 for PASS and 1 for FAIL or a refusal.</summary>
    public bool quitWhenDone;
    /// <summary>The transport of both REST clients; none builds the default one. Tests put a fake or a wrapped server here.</summary>
    public HttpMessageHandler? transport;

    public static readonly string[] SyncedStringKeys =
    [
        "playerData", "farmData", "LastVisitTime", "fieldsData", "villageData", "purchasedItems", "dialog_data",
        "feature_unlock_data", "FactoryHighestLevel", "WheatHighestLevel",
    ];

    /// <summary>The outcome of the last run: true for PASS, false for FAIL or a refusal, none while none has ended.</summary>
    public bool? LastRunPassed { get; private set; }

    /// <summary>The error of the last failed run.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>A requirement that failed: the run stops and reports its message.</summary>
    public sealed class RequirementFailedException(string message) : Exception(message);

    protected override void Start()
    {
        if (runOnStart) RunFromContextMenu();
    }

    /// <summary>The editor's menu entry: starts a run without waiting for it.</summary>
    public void RunFromContextMenu() => RunAsync(destroyCancellationToken).Forget();

    public static void Require(bool condition, string message)
    {
        if (!condition) throw new RequirementFailedException(message);
    }

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        LastRunPassed = null;
        LastFailure = null;
        var folder = Application.persistentDataPath;
        if (RefusalFor(folder) is { } refusal)
        {
            Debug.LogError(LogPrefix + refusal);
            Finish(false, refusal);
            return;
        }
        Debug.Log(LogPrefix + "Starting.");
        var clients = new List<HttpHelper>();
        try
        {
            MarkFolder(folder);
            var session = await SignInAsync(folder, clients, cancellationToken);
            if (testGameData) await TestGameDataAsync(session, cancellationToken);
            if (testFieldMigration) await TestFieldMigrationAsync(session, cancellationToken);
            if (testBalanceLoad) await TestBalanceLoadAsync(session, cancellationToken);
            Debug.Log(LogPrefix + "PASS.");
            Finish(true, null);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The component went away: nobody waits for the answer.
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, LogPrefix + "FAIL: {0}", e.Message));
            Finish(false, e.Message);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    void Finish(bool passed, string? failure)
    {
        LastRunPassed = passed;
        LastFailure = failure;
        if (!quitWhenDone) return;
        LaunchOptions.ExitCode = passed ? 0 : 1;
        Application.Quit();
    }

    // ---- the data folder ------------------------------------------------------------------------------

    // What a run of the program leaves in any folder it is given, before this tool writes anything.
    static readonly HashSet<string> RunByProducts = new(StringComparer.Ordinal)
    {
        "log.txt", "log.previous.txt", DataFolderLock.FileName,
    };

    /// <summary>
    /// Why the tool must not run on <paramref name="folder"/>, or none: a folder it made is marked, and any other
    /// one may hold nothing but what starting the program leaves there, so no player's progress is ever touched.
    /// </summary>
    public static string? RefusalFor(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        if (File.Exists(Path.Combine(folder, MarkerFileName))) return null;
        var kept = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Where(n => n != null && !RunByProducts.Contains(n)).ToList();
        if (kept.Count == 0) return null;
        return $"The round-trip tool writes, poisons and clears the game's saves, so it runs only on an empty data folder of its own " +
               $"(--data-dir), and {folder} already holds {string.Join(", ", kept.Take(3))}{(kept.Count > 3 ? ", …" : "")}. Nothing was written.";
    }

    static void MarkFolder(string folder)
    {
        var marker = Path.Combine(folder, MarkerFileName);
        if (File.Exists(marker)) return;
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(marker, "This data folder belongs to the server round-trip tool; its saves are test data.\n");
    }

    // ---- the session ----------------------------------------------------------------------------------

    sealed record Session(IHttpHelper Authorized, AuthManager Auth);

    async Task<Session> SignInAsync(string folder, List<HttpHelper> clients, CancellationToken cancellationToken)
    {
        var storage = new TokenStorage(Path.Combine(folder, SessionFileName));
        await storage.SaveAsync(new TokenStorageSnapshot { DeviceId = testDeviceId });
        var tokens = new AuthTokenProvider();
        var publicHttp = new HttpHelper(baseUrl, null, null, NewClient());
        var authorizedHttp = new HttpHelper(baseUrl, tokens, null, NewClient());
        clients.Add(publicHttp);
        clients.Add(authorizedHttp);
        var api = new AuthApi(publicHttp, authorizedHttp);
        var auth = new AuthManager(api, storage, new DeviceIdService(storage), tokens, new GoogleIdTokenProvider(baseUrl));

        var login = await auth.LoginAsGuestAsync(cancellationToken);
        Require(login.IsSuccess, "Guest login failed: " + (login.Error ?? auth.LastError ?? ""));
        var id = auth.CurrentPlayer?.Id;
        Debug.Log(LogPrefix + "Authenticated test player: " + (string.IsNullOrEmpty(id) ? "<unknown>" : id));
        return new Session(authorizedHttp, auth);
    }

    HttpClient? NewClient() => transport == null ? null : new HttpClient(transport, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    // ---- the cloud-save check -------------------------------------------------------------------------

    async Task TestGameDataAsync(Session session, CancellationToken cancellationToken)
    {
        ClearLocalGameData();
        RoundTripSamples.WriteSample();

        var built = GameDataSnapshotStore.BuildServerPayloadFromLocalDisk();
        Require(built != null, "Expected payload was null.");
        CheckOrderProgressShape(built!);
        // Compared as the upload sends it: the wire lowers the first letter of map keys, and the server keeps what it got.
        var expected = AsSent(built!);

        var client = new GameDataSyncClient(session.Authorized);
        Require(await client.SaveAsync(built!, cancellationToken), "SaveGameData returned failure.");

        RoundTripSamples.WritePoison();

        var downloaded = await client.LoadAsync(cancellationToken);
        Require(downloaded != null, "LoadGameData returned null.");
        CheckOrderProgressShape(downloaded!);
        Require(PayloadsEqual(expected, downloaded!), MismatchMessage("server payload", expected, downloaded!));

        GameDataSnapshotStore.ApplyServerPayloadToLocalDisk(downloaded!);
        var rebuilt = GameDataSnapshotStore.BuildServerPayloadFromLocalDisk();
        Require(rebuilt != null, "Rebuilt local payload was null after applying server payload.");
        Require(PayloadsEqual(expected, rebuilt!), MismatchMessage("local payload after apply", expected, rebuilt!));
        Debug.Log(LogPrefix + "Game data save/load round trip passed.");
    }

    static void ClearLocalGameData()
    {
        using (DataAccessManager.SaveSet())
        {
            foreach (var key in SyncedStringKeys) DataAccessManager.DeleteStringFromDisk(key);
            foreach (var key in DataAccessManager.GetTrackedHighestLevelKeys()) DataAccessManager.DeleteStringFromDisk(key);
            DataAccessManager.DeleteStringFromDisk(DataAccessManager.HighestLevelKey);
            DataAccessManager.DeleteStringFromDisk(GameDataSnapshotStore.KeyMuteSfx);
            DataAccessManager.DeleteStringFromDisk(GameDataSnapshotStore.KeyMuteMusic);
            DataAccessManager.DeleteStringFromDisk(MainIntrodKey);
            OrderManager.ClearLegacyGeneratorProgress();
        }
        PlayerPrefs.DeleteKey(BalanceDocument.PreferenceKey);
        PlayerPrefs.Save();
    }

    /// <summary>The payload as the server receives it: written with the upload's own settings and read back.</summary>
    public static PlayerGameDataDto AsSent(PlayerGameDataDto payload)
    {
        var wire = HttpHelper.BuildDefaultSettings();
        return JsonSerializer.Deserialize<PlayerGameDataDto>(JsonSerializer.Serialize(payload, wire), wire)!;
    }

    // ---- payload equality -----------------------------------------------------------------------------

    public static bool PayloadsEqual(PlayerGameDataDto expected, PlayerGameDataDto actual) =>
        SameJson(expected.PlayerData, actual.PlayerData)
        && SameJson(expected.FarmData, actual.FarmData)
        && SameJson(expected.LastVisitTime, actual.LastVisitTime)
        && SameJson(expected.FieldsData, actual.FieldsData)
        && SameJson(expected.VillageData, actual.VillageData)
        && SamePurchases(expected.PurchasedItems, actual.PurchasedItems)
        && SameJson(expected.DialogData, actual.DialogData)
        && SameJson(expected.FeatureUnlockData, actual.FeatureUnlockData)
        && SameHighestLevels(expected.HighestLevel, actual.HighestLevel)
        && expected.KeyMuteSfx == actual.KeyMuteSfx
        && expected.KeyMuteMusic == actual.KeyMuteMusic
        && SameTutorialParts(expected.TutorialCompleteParts, actual.TutorialCompleteParts);

    static bool SameJson(JsonNode? a, JsonNode? b) => (a == null && b == null) || (a != null && b != null && JsonNode.DeepEquals(a, b));

    // The server owns the purchases and an upload never carries them: they are compared only when expected holds them.
    static bool SamePurchases(JsonArray? expected, JsonArray? actual) => expected == null || SameJson(expected, actual);

    static bool SameHighestLevels(Dictionary<string, string>? expected, Dictionary<string, string>? actual)
    {
        expected ??= [];
        actual ??= [];
        if (expected.Count != actual.Count) return false;
        foreach (var (key, text) in expected)
            if (!actual.TryGetValue(key, out var other) || !string.Equals(text, other, StringComparison.Ordinal)) return false;
        return true;
    }

    // The store reads a tutorial part's flag under its name in any letter case, so the check does too.
    static bool SameTutorialParts(Dictionary<string, bool>? expected, Dictionary<string, bool>? actual)
    {
        expected ??= [];
        actual ??= [];
        if (expected.Count != actual.Count) return false;
        foreach (var (key, done) in expected)
            if (!actual.Any(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase) && p.Value == done)) return false;
        return true;
    }

    public static string MismatchMessage(string label, PlayerGameDataDto expected, PlayerGameDataDto actual) =>
        label + " did not match saved payload.\nExpected: " + JsonSerializer.Serialize(expected) + "\nActual: " + JsonSerializer.Serialize(actual);

    // ---- the order-progress shape ---------------------------------------------------------------------

    static readonly string[] NestedOnlyProgress = ["orderLoopIndex", "orderPremadeIsDone", "orderPremadeCurIndex"];

    public static void CheckOrderProgressShape(PlayerGameDataDto payload)
    {
        var root = JsonSerializer.SerializeToNode(payload) as JsonObject ?? new JsonObject();
        foreach (var name in NestedOnlyProgress)
            Require(!root.ContainsKey(name), name + " must not be serialized at the payload root.");
        var orders = root["farmData"]?["orderManager"] as JsonObject;
        Require(orders != null, "farmData.orderManager was missing.");
        Require(NumberIs(orders!["orderLoopIndex"], 2), "Nested orderLoopIndex did not round trip.");
        Require(orders["orderPremadeIsDone"] is JsonValue done && done.GetValueKind() == JsonValueKind.True, "Nested orderPremadeIsDone did not round trip.");
        Require(NumberIs(orders["orderPremadeCurIndex"], 4), "Nested orderPremadeCurIndex did not round trip.");
        Require(NumberIs(orders["normalOrdersSinceEraser"], 5), "Nested eraser progress did not round trip.");
        Require(NumberIs(orders["productOrderAbsences"]?["p1"], 0), "Recent product history did not round trip.");
        Require(NumberIs(orders["productOrderAbsences"]?["p2"], 20), "Overdue product history did not round trip.");
    }

    static bool NumberIs(JsonNode? node, double expected) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.GetValue<double>() == expected;

    // ---- the field-migration check --------------------------------------------------------------------

    static async Task TestFieldMigrationAsync(Session session, CancellationToken cancellationToken)
    {
        var cells = new JsonArray();
        for (var i = 0; i < FieldMigrationHelper.LegacyFieldCount; i++)
            cells.Add(new JsonObject { ["gridPos"] = i, ["variation"] = 0, ["type"] = 0, ["currentProduct"] = null, ["currentBuilding"] = null });
        Require(cells.Count == 245, "Migration test did not create 245 legacy fields.");

        var request = new FieldMigrationHelper.MigrateFieldsRequest { LastVisitTime = RoundTripSamples.LastVisitTime, FieldsData = cells };
        var reply = await FieldMigrationHelper.MigrateFieldsAsync(session.Authorized, request, "TestFieldMigrationAsync", cancellationToken);
        Require(reply != null, "MigrateFields returned no response.");
        Require(reply!.Status is FieldMigrationHelper.FieldMigrationStatus.Migrated or FieldMigrationHelper.FieldMigrationStatus.AlreadyMigrated,
            string.Format(CultureInfo.InvariantCulture, "Unexpected MigrateFields status: {0}", reply.Status));
        Require(reply.FieldsData?.Count == 385, "MigrateFields did not return 385 fields.");
        Debug.Log(string.Format(CultureInfo.InvariantCulture, LogPrefix + "Field migration returned {0} with 385 fields.", reply.Status));
    }

    // ---- the balance check ----------------------------------------------------------------------------

    async Task TestBalanceLoadAsync(Session session, CancellationToken cancellationToken)
    {
        PlayerPrefs.DeleteKey(BalanceDocument.PreferenceKey);
        PlayerPrefs.Save();

        var query = new Dictionary<string, string> { ["checksum"] = forceBalanceUpdateChecksum };
        var result = await session.Authorized.GetAsync<GetBalanceResponse>(BalancePath, query, timeoutMs, 0, cancellationToken);
        Require(result.IsSuccess, "Balance request failed: " + result.Error);
        var reply = result.Data;
        Require(reply != null, "Balance response data was null.");

        var balance = reply!.NeedsUpdate ? reply.Balance ?? "" : "";
        Require(balance.Length > 0, "Balance response did not include balance data. Use a checksum that forces NeedsUpdate=true.");
        if (!string.IsNullOrEmpty(reply.CurrentCheckSum))
        {
            var hash = Utilities.GetHashSHA256(balance);
            Require(string.Equals(hash, reply.CurrentCheckSum, StringComparison.Ordinal),
                "Balance checksum mismatch. expected=" + reply.CurrentCheckSum + ", actual=" + hash);
        }

        PlayerPrefs.SetString(BalanceDocument.PreferenceKey, balance);
        PlayerPrefs.Save();
        Require(string.Equals(PlayerPrefs.GetString(BalanceDocument.PreferenceKey, ""), balance, StringComparison.Ordinal),
            "Stored balance data is not exactly the server balance string.");

        var json = Utilities.DeserializeFromString<string>(balance);
        _ = new BalanceDataModel(json ?? "");
        Debug.Log(LogPrefix + "Balance load/store test passed.");
    }
}
