/*
 * Scene calls work on the current World, which holds the scene list, the active scene and the
 * queue of pending operations; only the event subscriptions live here. Loads and unloads just
 * enqueue a request paired with the AsyncOperation handed to the caller, while creating a scene,
 * choosing the active one and moving objects act at once.
 */
namespace Engine;

/// <summary>Loads and unloads scenes. Loads and unloads take effect at the start of the next frame.</summary>
public static class SceneManager
{
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>
    /// Looked up on each use instead of being kept, so calls follow whichever world the runtime
    /// holds now.
    /// </summary>
    static World W => Runtime.World;

    public static SceneCatalog Catalog => W.Catalog;

    public static int sceneCount => W.Scenes.Count;

    public static Scene GetSceneAt(int index)
    {
        if (index < 0 || index >= W.Scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Only {W.Scenes.Count} scenes are loaded.");
        return new Scene(W.Scenes[index]);
    }

    public static Scene GetActiveScene() => W.ActiveScene != null ? new Scene(W.ActiveScene) : default;

    public static Scene GetSceneByName(string name)
    {
        var data = W.Scenes.FirstOrDefault(s => s.Name == name);
        return data != null ? new Scene(data) : default;
    }

    public static bool SetActiveScene(Scene scene)
    {
        // A handle can outlive its scene, so the scene must also still be in the world's list.
        if (!scene.IsValid() || !scene.isLoaded || !W.Scenes.Contains(scene.data!)) return false;
        var old = GetActiveScene();
        W.ActiveScene = scene.data;
        // Raised after the switch, so handlers calling GetActiveScene see the new scene. Choosing
        // the scene that is already active returns true without an event.
        if (old != scene) Raise(() => activeSceneChanged?.Invoke(old, scene));
        return true;
    }

    public static bool CanStreamedLevelBeLoaded(string name) => W.Catalog.Contains(name);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!W.Catalog.Contains(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the scene catalogue.");
            return op;
        }
        // The scene does not exist yet, so the request carries its name and an invalid handle.
        W.SceneOps.Enqueue(new World.SceneOp(true, name, mode, default, op));
        return op;
    }

    /// <summary>Same as <see cref="LoadSceneAsync"/>: the scene appears at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (!scene.IsValid())
        {
            Debug.LogError($"Scene '{name}' couldn't be unloaded because it is not loaded.");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        // Returns null without logging, so callers must check the result before awaiting it.
        if (!scene.IsValid() || !scene.isLoaded) return null;
        var op = new AsyncOperation();
        W.SceneOps.Enqueue(new World.SceneOp(false, scene.name, LoadSceneMode.Additive, scene, op));
        return op;
    }

    public static Scene CreateScene(string name)
    {
        if (W.Scenes.Any(s => s.Name == name)) throw new ArgumentException($"A scene named '{name}' is already loaded.");
        // Build index -1 marks a scene that has no place in the catalogue.
        var data = W.NewScene(name, -1);
        return new Scene(data);
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (!go.Alive() || !scene.IsValid()) return;
        // Scenes list only root objects, and a child belongs to the scene of its root.
        if (go.transform.parent != null)
        {
            Debug.LogError($"'{go.name}' must be a root object to move to another scene.");
            return;
        }
        W.DetachRoot(go);
        W.AttachRoot(go, scene.data!);
    }

    internal static void MoveToDontDestroyOnLoad(EngineObject obj)
    {
        // Accepts an object or one of its components; anything else becomes null and is ignored.
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (!go.Alive()) return;
        // The whole tree moves: passing a grandchild takes its topmost ancestor and everything
        // under it along.
        var root = go.transform.root.gameObject;
        W.DetachRoot(root);
        W.AttachRoot(root, W.DontDestroyScene);
    }

    /// <summary>
    /// The scene being built comes first, so objects made by a builder land in it and not in the
    /// active scene.
    /// </summary>
    internal static Scene.Data SceneForNewObjects() => W.BuildingScene ?? W.ActiveScene ?? W.EnsureDefaultScene();

    internal static void RaiseLoaded(Scene scene, LoadSceneMode mode) => Raise(() => sceneLoaded?.Invoke(scene, mode));
    internal static void RaiseUnloaded(Scene scene) => Raise(() => sceneUnloaded?.Invoke(scene));

    /// <summary>
    /// Logs what a subscriber throws, so a faulty handler cannot break off the scene change that
    /// raised the event.
    /// </summary>
    static void Raise(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// The events are static and would otherwise keep their subscribers when the world is replaced.
    /// </summary>
    internal static void ClearEvents()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}
