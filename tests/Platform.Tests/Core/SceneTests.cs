/*
 * Runs scene loading, unloading, moving and lookup in a headless host and checks what happens in
 * which order. The catalogue gives each of two scenes a builder that makes its objects when the
 * scene loads. Their Recorder components write lifecycle calls into a static journal, and some
 * event handlers in the tests add lines to that same journal, so a single list shows where engine
 * events fall between Awake and Start. Taking the journal also empties it, so a test takes it once
 * just before the part it measures.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// NextLabel is static and must be set before AddComponent, because the Awake entry in the
    /// journal already carries the label. "First" is registered first, which gives it build index
    /// 0.
    /// </summary>
    static SceneCatalog Catalog() => new SceneCatalog()
        .Register("First", _ => { Recorder.NextLabel = "First"; new GameObject("FirstRoot").AddComponent<Recorder>(); })
        .Register("Popup", _ =>
        {
            var go = new GameObject("PopupRoot");
            Recorder.NextLabel = "Popup";
            go.AddComponent<Recorder>();
            new GameObject("Child").transform.SetParent(go.transform);
        });

    [Fact]
    public void A_load_completes_next_frame_in_the_order_create_loaded_event_start()
    {
        using var host = new TestHost(Catalog());
        var events = new List<string>();
        SceneManager.sceneLoaded += (s, m) => events.Add($"loaded {s.name} {m}");
        var op = SceneManager.LoadSceneAsync("First", LoadSceneMode.Single);
        op.completed += _ => Recorder.Journal.Add("completed");
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.sceneCount);
        Recorder.Take();

        // This second handler writes to the journal instead of the local list, so that the event
        // can be placed between OnEnable and Start.
        SceneManager.sceneLoaded += (s, _) => Recorder.Journal.Add("sceneLoaded");
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(new[] { "First.Awake@1", "First.OnEnable@1", "sceneLoaded", "completed", "First.Start@1", "First.Update@1", "First.LateUpdate@1" }, Recorder.Take());
        Assert.Equal(new[] { "loaded First Single" }, events);
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_unload_raises_the_event_after_destroying()
    {
        using var host = new TestHost(Catalog());
        host.LoadScene("First");
        host.LoadScene("Popup", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Popup", SceneManager.GetSceneAt(1).name);
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.NotNull(host.Find("PopupRoot/Child"));
        Recorder.Take();

        SceneManager.sceneUnloaded += s => Recorder.Journal.Add($"unloaded {s.name}");
        var op = SceneManager.UnloadSceneAsync("Popup")!;
        Assert.False(op.isDone);
        host.Step();
        Assert.True(op.isDone);
        // "First" stays loaded and goes on journalling its updates during the step, so its entries
        // are filtered out. The 3 is the frame: one for each of the two loads, then the unloading
        // step.
        Assert.Equal(new[] { "Popup.OnDisable@3", "Popup.OnDestroy@3", "unloaded Popup" }, Recorder.Take().Where(j => !j.StartsWith("First.")));
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(host.Find("PopupRoot"));
    }

    [Fact]
    public void Single_load_replaces_every_scene_but_dont_destroy_on_load()
    {
        using var host = new TestHost(Catalog());
        host.LoadScene("First");
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        host.LoadScene("Popup", LoadSceneMode.Additive);
        host.LoadScene("First", LoadSceneMode.Single);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(keeper.Alive());
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
        // The Recorder found here belongs to the freshly loaded "First", as the single load
        // cleared away the earlier one along with the popup.
        Assert.NotNull(EngineObject.FindFirstObjectByType<Recorder>());
        Assert.Null(host.Find("PopupRoot"));
    }

    [Fact]
    public void Created_scenes_take_moved_objects_and_unknown_scenes_are_refused()
    {
        using var host = new TestHost(Catalog());
        Assert.True(SceneManager.CanStreamedLevelBeLoaded("Popup"));
        Assert.False(SceneManager.CanStreamedLevelBeLoaded("Nowhere"));
        var op = SceneManager.LoadSceneAsync("Nowhere");
        // Loading an unknown name does not throw; the refusal shows up as a logged error that
        // names the scene. Unloading a scene that isn't loaded returns null instead of an
        // operation.
        Assert.Contains(host.Log.Errors, e => e.Contains("Nowhere"));
        Assert.Null(SceneManager.UnloadSceneAsync("NotLoaded"));

        var made = SceneManager.CreateScene("Temp");
        var go = new GameObject("Mover");
        SceneManager.MoveGameObjectToScene(go, made);
        Assert.Equal("Temp", go.scene.name);
        Assert.Equal(new[] { go }, made.GetRootGameObjects());
    }

    [Fact]
    public void Find_by_type_skips_inactive_objects_unless_asked()
    {
        using var host = new TestHost(Catalog());
        host.LoadScene("First");
        host.LoadScene("Popup", LoadSceneMode.Additive);
        // The popup's Recorder sits on this root itself, so switching the root off leaves one
        // active Recorder out of two.
        host.Get("PopupRoot").SetActive(false);
        Assert.Single(EngineObject.FindObjectsByType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsByType<Recorder>(FindObjectsInactive.Include).Length);
        Assert.Equal("First", EngineObject.FindFirstObjectByType<Recorder>()!.Label);
    }
}
