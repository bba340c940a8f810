// Placeholder until the game talks to its server: offline answers only.

using Account.Auth;
using Engine;

namespace Managers;

public enum FieldMigrationStartupResult { Ready = 0, UnsupportedLocalFields = 1, MigrationFailed = 2 }

public enum StartupGameDataLoadResult { Applied = 0, NotLoaded = 1, MigrationFailed = 2 }

/// <summary>
/// The cloud-save manager, kept across scene loads. Created whenever the REST wiring exists; uploads and downloads
/// need a signed-in player, so until the server is wired nothing is sent and the local data always stands.
/// </summary>
public class GameDataSyncManager : Behaviour
{
    public const float MinSaveIntervalSeconds = 5f;

    public AuthManager? authManager;
    public IHttpHelper? http;
    public float saveIntervalSeconds = 30f;
    public int changeThreshold = 10;

    public static GameDataSyncManager? Instance => SceneSingleton<GameDataSyncManager>.Get();

    public static GameDataSyncManager EnsureExists(AuthManager? authManager, IHttpHelper? http, float saveIntervalSeconds, int changeThreshold)
    {
        var manager = Instance;
        if (manager == null)
        {
            var go = new GameObject("GameDataSyncManager");
            DontDestroyOnLoad(go);
            manager = go.AddComponent<GameDataSyncManager>();
        }
        manager.authManager = authManager;
        manager.http = http;
        manager.saveIntervalSeconds = Math.Max(MinSaveIntervalSeconds, saveIntervalSeconds);
        manager.changeThreshold = Math.Max(1, changeThreshold);
        return manager;
    }

    /// <summary>Whether the stored farm fields can be used as they are.</summary>
    public static Task<FieldMigrationStartupResult> MigrateFieldsForStartupAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(FieldMigrationStartupResult.Ready);
    }

    /// <summary>Applies the server's copy of the game data; without a signed-in player nothing is loaded.</summary>
    public static Task<StartupGameDataLoadResult> LoadFromServerAndApplyAsync(bool force, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(StartupGameDataLoadResult.NotLoaded);
    }

    /// <summary>Uploads freshly built models when the server's record held only configuration; there is none yet.</summary>
    public static void SaveInitializedModelsIfNeeded() { }

    public static void StopForReload() => SceneSingleton<GameDataSyncManager>.StopForReload();

    protected override void OnDestroy()
    {
        SceneSingleton<GameDataSyncManager>.Clear(this);
    }
}
