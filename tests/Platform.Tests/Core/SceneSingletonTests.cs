/*
 * Checks how SceneSingleton finds, remembers and lets go of the one component of a type. Service
 * is found only by searching and clears itself when destroyed; OnlyOne claims the place in Awake.
 * The tests make components by scene load or by code, then compare what Get returns and, where
 * caching matters, how far the static Searches counter has moved. That counter runs on across
 * tests, so only differences from an earlier reading mean anything.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Core;

public class SceneSingletonTests
{
    public sealed class Service : Behaviour
    {
        protected override void OnDestroy() => SceneSingleton<Service>.Clear(this);
    }

    public sealed class OnlyOne : Behaviour
    {
        public bool Kept;
        /// <summary>
        /// Claim answers whether this component won the place; Kept holds the answer for the test
        /// to read.
        /// </summary>
        protected override void Awake() => Kept = SceneSingleton<OnlyOne>.Claim(this);
        protected override void OnDestroy() => SceneSingleton<OnlyOne>.Clear(this);
    }

    static Service Make(string name) => new GameObject(name).AddComponent<Service>();

    static int Searches => SceneSingleton<Service>.Searches;

    [Fact]
    public void The_first_loaded_one_is_found_once_and_served_until_it_is_destroyed()
    {
        using var host = new TestHost(new SceneCatalog().Register("Farm", _ => { Make("first"); Make("second"); }));
        host.LoadScene("Farm");
        host.Step();

        var before = Searches;
        var first = SceneSingleton<Service>.Get();
        Assert.Equal("first", first!.name);
        Assert.Same(first, SceneSingleton<Service>.Get());
        // Two calls to Get cost one search; the second was served from memory.
        Assert.Equal(before + 1, Searches);

        EngineObject.Destroy(first.gameObject);
        host.Step();
        // The destroyed object's place is free again, so a new search reaches the next one in the
        // scene.
        Assert.Equal("second", SceneSingleton<Service>.Get()!.name);
    }

    [Fact]
    public void A_search_through_a_big_scene_makes_no_garbage_and_finds_the_first_in_scene_order()
    {
        using var host = new TestHost(new SceneCatalog().Register("Farm", _ =>
        {
            for (var i = 0; i < 50; i++)
            {
                var row = new GameObject($"row{i}");
                for (var j = 0; j < 4; j++) new GameObject($"cell{i}_{j}").transform.SetParent(row.transform);
            }
            // An inactive object and, below, a disabled component both stand before the one named
            // later, and the search must pass over them.
            var hidden = new GameObject("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Service>();
            var off = Make("switched off");
            off.enabled = false;
            // Created after the two that do not count, but moved under the last row, so it comes
            // before them in scene order.
            Make("deep").transform.SetParent(GameObject.Find("row49")!.transform);
            Make("later");
        }));
        host.LoadScene("Farm");
        host.Step();
        Assert.Equal("deep", SceneSingleton<Service>.Get()!.name);
        // With this one gone, the measured search has to walk past the hidden and the disabled
        // ones.
        EngineObject.DestroyImmediate(GameObject.Find("deep")!);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = SceneSingleton<Service>.Get();
        // The search crosses 50 rows and 200 cells, so fewer than 200 bytes leaves no room for an
        // allocation per object.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 200, "the search allocated");
        Assert.Equal("later", found!.name);
    }

    [Fact]
    public void A_miss_is_remembered_until_a_component_appears_by_scene_load_or_by_code()
    {
        using var host = new TestHost(new SceneCatalog().Register("Other", _ => new GameObject("plain")).Register("Farm", _ => Make("from scene")));
        Assert.Null(SceneSingleton<Service>.Get());
        var afterMiss = Searches;
        host.Step(30);
        Assert.Null(SceneSingleton<Service>.Get());
        // The miss itself is remembered: thirty frames and another Get start no new search.
        Assert.Equal(afterMiss, Searches);

        var made = Make("by code");
        // Adding a component ends the remembered miss at once, without a frame in between.
        Assert.Same(made, SceneSingleton<Service>.Get());

        EngineObject.DestroyImmediate(made.gameObject);
        Assert.Null(SceneSingleton<Service>.Get());
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        inactive.AddComponent<Service>();
        // A component on an inactive object does not count, so this is a miss again.
        Assert.Null(SceneSingleton<Service>.Get());
        inactive.SetActive(true);
        // Activation adds no component, yet it must end the remembered miss too.
        Assert.Same(inactive, SceneSingleton<Service>.Get()!.gameObject);

        EngineObject.DestroyImmediate(inactive);
        host.LoadScene("Farm");
        host.Step();
        Assert.Equal("from scene", SceneSingleton<Service>.Get()!.name);
    }

    [Fact]
    public void A_second_copy_destroys_its_object_and_the_first_stays_served()
    {
        using var host = new TestHost();
        var first = new GameObject("first").AddComponent<OnlyOne>();
        var second = new GameObject("second").AddComponent<OnlyOne>();
        // The losing copy's object is gone only after this step.
        host.Step();

        Assert.True(first.Kept);
        Assert.False(second.Kept);
        Assert.False(second.gameObject.Alive());
        // The second copy's OnDestroy also called Clear, which must not drop the first.
        Assert.Same(first, SceneSingleton<OnlyOne>.Get());
    }

    [Fact]
    public void After_a_new_boot_the_old_object_is_never_served()
    {
        using var host = new TestHost();
        var old = Make("old");
        // Makes the old object the remembered one, so that the restart has something to forget.
        Assert.Same(old, SceneSingleton<Service>.Get());

        host.Restart();
        Assert.Null(SceneSingleton<Service>.Get());
        var fresh = Make("fresh");
        Assert.Same(fresh, SceneSingleton<Service>.Get());
    }

    [Fact]
    public void Stop_for_reload_serves_none_at_once_and_removes_the_object_at_the_end_of_the_frame()
    {
        using var host = new TestHost();
        var live = Make("kept across scenes");
        EngineObject.DontDestroyOnLoad(live.gameObject);

        SceneSingleton<Service>.StopForReload();
        // A new component of another type would prompt a fresh search, which must not pick up the
        // stopped object, still present until the frame ends.
        new GameObject("something new").AddComponent<OnlyOne>();
        Assert.Null(SceneSingleton<Service>.Get());
        host.Step();
        // Removed although DontDestroyOnLoad had kept it across scenes.
        Assert.False(live.gameObject.Alive());
    }

    [Fact]
    public void Get_or_create_makes_one_named_after_the_type_only_when_none_is_loaded()
    {
        using var host = new TestHost();
        var made = SceneSingleton<Service>.GetOrCreate();
        Assert.Equal(nameof(Service), made.name);
        Assert.Same(made, SceneSingleton<Service>.GetOrCreate());
        // The second call returned the first one's object and left no extra behind.
        Assert.Single(EngineObject.FindObjectsByType<Service>());
    }
}
