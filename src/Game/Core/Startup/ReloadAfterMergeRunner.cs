using Engine;
using Engine.Tasks;
using Engine.Tweening;

/// <summary>
/// Throws the running session away and starts over from "SplashScreen": disposes the session, stops the server
/// services, unloads every scene, removes the surviving services object, clears the static events the old models
/// and screens were wired through and loads the splash again. The key-value store is left as it is. Lives in a
/// scene of its own made for the reload.
/// </summary>
public class ReloadAfterMergeRunner : Behaviour
{
    public const string TemporarySceneName = "ReloadAfterMerge_Temporary";

    static bool _isReloading;

    internal static void ResetStatics() => _isReloading = false;

    public static bool IsReloading => _isReloading;

    /// <summary>Starts a reload unless one is running.</summary>
    public static void Begin()
    {
        if (_isReloading) return;
        _isReloading = true;
        try
        {
            var scene = SceneManager.GetSceneByName(TemporarySceneName);
            if (!scene.IsValid()) scene = SceneManager.CreateScene(TemporarySceneName);
            var go = new GameObject("ReloadAfterMergeRunner");
            SceneManager.MoveGameObjectToScene(go, scene);
            var runner = go.AddComponent<ReloadAfterMergeRunner>();
            runner.ReloadAsync(scene, runner.destroyCancellationToken).Forget();
        }
        catch (Exception e)
        {
            _isReloading = false;
            Debug.LogError("[ReloadAfterMergeRunner] The reload could not start: " + e);
        }
    }

    async Task ReloadAsync(Scene temporary, CancellationToken token)
    {
        var scenesTouched = false;
        var splashRequested = false;
        try
        {
            GameLoader.PrepareSessionForReload();
            SceneManager.SetActiveScene(temporary);
            for (var i = SceneManager.sceneCount - 1; i >= 0; i--)
            {
                var scene = SceneManager.GetSceneAt(i);
                if (scene == temporary) continue;
                scenesTouched = true;
                var unload = SceneManager.UnloadSceneAsync(scene);
                if (unload != null) await unload.AsTask().WaitAsync(token);
            }
            DOTween.KillAll();
            DestroySurvivingServices();
            await EngineTask.NextFrame(token);
            GameLoader.ResetSessionStaticsForReload();
            splashRequested = true;
            _ = SceneManager.LoadSceneAsync(GameLoader.SplashSceneName, LoadSceneMode.Single);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Debug.LogWarning("[ReloadAfterMergeRunner] The reload was cancelled.");
        }
        catch (Exception e)
        {
            Debug.LogError("[ReloadAfterMergeRunner] The reload failed: " + e);
        }
        finally
        {
            // Once scenes are gone, a window with nothing in it would be the worst outcome: start over anyway.
            if (scenesTouched && !splashRequested) _ = SceneManager.LoadSceneAsync(GameLoader.SplashSceneName, LoadSceneMode.Single);
            _isReloading = false;
        }
    }

    /// <summary>The services object of the splash survives scene loads; the new splash makes it again.</summary>
    static void DestroySurvivingServices()
    {
        var loaded = Enumerable.Range(0, SceneManager.sceneCount).Select(SceneManager.GetSceneAt).ToList();
        foreach (var app in FindObjectsByType<AppManager>(FindObjectsInactive.Include))
        {
            var root = app.transform.root.gameObject;
            if (!loaded.Contains(root.scene)) Destroy(root);
        }
    }
}
