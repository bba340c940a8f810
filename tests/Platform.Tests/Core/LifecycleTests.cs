/*
 * Checks when engine messages reach a component and what happens to objects as they are created,
 * switched, copied, destroyed, paused and quit. Most tests boot a TestHost, attach Recorder
 * components through Make, advance frames with host.Step and compare the journal with the expected
 * entries. An entry reads label.message@frame, so one comparison covers both the order and the
 * frame. The journal is static and outlives a test, so tests that compare it whole call
 * Recorder.Take first to drop what is left in it. The Instantiate test uses Holder instead, since
 * it needs fields to copy.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Adds a recorder to the given object, or to a new one named after the label. Passing an
    /// object lets a test deactivate or parent it before the component arrives.
    /// </summary>
    static Recorder Make(string label, GameObject? go = null)
    {
        go ??= new GameObject(label);
        // Must come before AddComponent: on an active object Awake runs inside that call and
        // already writes the label.
        Recorder.NextLabel = label;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Creation_runs_awake_and_enable_at_once_then_start_before_the_first_update()
    {
        using var host = new TestHost();
        Recorder.Take();
        Make("A");
        Assert.Equal(new[] { "A.Awake@0", "A.OnEnable@0" }, Recorder.Take());
        host.Step(2);
        Assert.Equal(new[] { "A.Start@1", "A.Update@1", "A.LateUpdate@1", "A.Update@2", "A.LateUpdate@2" }, Recorder.Take());
    }

    [Fact]
    public void An_object_created_during_update_starts_in_the_next_frame()
    {
        using var host = new TestHost();
        var spawner = Make("S");
        var spawned = false;
        // The flag limits the spawn to one, because this callback runs again in the second step.
        spawner.OnUpdateAction = _ => { if (!spawned) { spawned = true; Make("B"); } };
        host.Step();
        // Drops only the spawner's entries; those of B stay for the next line.
        Recorder.Take("S");
        Assert.Equal(new[] { "B.Awake@1", "B.OnEnable@1" }, Recorder.Take("B"));
        host.Step();
        Assert.Equal(new[] { "B.Start@2", "B.Update@2", "B.LateUpdate@2" }, Recorder.Take("B"));
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_disable_on_deactivation()
    {
        using var host = new TestHost();
        Recorder.Take();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        Make("C", child);
        // The child is active itself, but its parent is not, so not even Awake has run.
        Assert.Empty(Recorder.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake@0", "C.OnEnable@0" }, Recorder.Take());
        host.Step();
        Recorder.Take();
        parent.SetActive(false);
        host.Step();
        // OnDisable carries frame 1 because SetActive sends it at once, before the next step. No
        // Update@2 follows it.
        Assert.Equal(new[] { "C.OnDisable@1" }, Recorder.Take());
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_does_not_start_until_enabled()
    {
        using var host = new TestHost();
        var go = new GameObject("D");
        go.SetActive(false);
        var r = Make("D", go);
        // Switched off while the object is still inactive, so that Awake finds the component
        // already disabled and OnEnable is held back.
        r.enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "D.Awake@0" }, Recorder.Take());
        r.enabled = true;
        host.Step();
        // Enabling sends OnEnable at once, still in frame 1, while Start waits for frame 2.
        Assert.Equal(new[] { "D.OnEnable@1", "D.Start@2", "D.Update@2", "D.LateUpdate@2" }, Recorder.Take());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new TestHost();
        var victim = Make("V");
        var killer = Make("K");
        host.Step();
        Recorder.Take();
        var aliveAfterCall = true;
        killer.OnUpdateAction = _ =>
        {
            // The killer updates in later frames too; the pending check keeps it from destroying
            // the victim again.
            if (!victim.gameObject.IsDestroyPending) { EngineObject.Destroy(victim.gameObject); aliveAfterCall = victim.Alive(); }
        };
        host.Step();
        Assert.True(aliveAfterCall);
        Assert.False(victim.Alive());
        Assert.False(victim.gameObject.Alive());
        var v = Recorder.Take("V");
        // Destroyed during the updates of frame 2, the victim still gets that frame's LateUpdate,
        // and only then OnDisable and OnDestroy.
        Assert.Equal(new[] { "V.Update@2", "V.LateUpdate@2", "V.OnDisable@2", "V.OnDestroy@2" }, v);
        // Alive can be called on a null reference and answers false.
        Assert.False(((Recorder?)null).Alive());
        host.Step();
        Assert.Empty(Recorder.Take("V"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_removes_it_from_the_scene()
    {
        using var host = new TestHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        Make("C", child);
        host.Step();
        Recorder.Take();
        // Called between frames, after step 1, so the destruction lands in frame 2.
        EngineObject.Destroy(parent);
        host.Step();
        Assert.False(child.Alive());
        Assert.Contains("C.OnDestroy@2", Recorder.Take());
        Assert.Null(GameObject.Find("Parent"));
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_remaps_references_inside_it()
    {
        using var host = new TestHost();
        var template = new GameObject("Card");
        // Kept inactive so that the template's own Awake does not run; its count must still be 0
        // at the end.
        template.SetActive(false);
        var icon = new GameObject("Icon");
        icon.transform.SetParent(template.transform);
        icon.transform.localPosition = new Vector3(1, 2, 0);
        var holder = template.AddComponent<Holder>();
        holder.Target = icon;
        holder.Outside = template; // itself: remapped too
        holder.Numbers = new List<int> { 1, 2 };

        var parent = new GameObject("List");
        var copy = EngineObject.Instantiate(template, parent.transform);
        copy.SetActive(true);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Equal("Card(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.NotSame(icon, copied.Target);
        Assert.Same(copy.transform.Find("Icon")!.gameObject, copied.Target);
        // The template's root belongs to the copied hierarchy, so a reference to it becomes one to
        // the copy's root.
        Assert.Same(copy, copied.Outside);
        Assert.Equal(new Vector3(1, 2, 0), copied.Target!.transform.localPosition);
        Assert.NotSame(holder.Numbers, copied.Numbers);
        // The copy starts from the template's 0 and is raised once, by its own Awake on
        // activation.
        Assert.Equal(1, copied.Awakes);
        Assert.Equal(0, holder.Awakes);
    }

    /// <summary>
    /// Carries a reference to a child, one to its own object, a list and an Awake counter, so that
    /// a copy can be compared field by field.
    /// </summary>
    public class Holder : Behaviour
    {
        public GameObject? Target;
        public GameObject? Outside;
        public List<int> Numbers = new();
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        var bad = Make("Bad");
        var good = Make("Good");
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        host.Step();
        // Good was created after Bad, so its update shows that the exception did not cut the frame
        // short.
        Assert.Contains("Good.Update@1", Recorder.Take("Good"));
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Application_pause_and_quit_reach_behaviours_and_pause_freezes_both_clocks()
    {
        using var host = new TestHost();
        Make("A");
        host.Step(3);
        Recorder.Take();
        var (time, unscaled, frames) = (Time.time, Time.unscaledTime, Time.frameCount);
        host.Pause();
        host.Step(10);
        // Ten steps while paused move neither clock nor the frame count, so the update after
        // resuming is frame 4, not 14.
        Assert.Equal((time, unscaled, frames), (Time.time, Time.unscaledTime, Time.frameCount));
        Assert.Equal(new[] { "A.Pause(True)@3" }, Recorder.Take());
        host.Resume();
        host.Step();
        Assert.Equal(new[] { "A.Pause(False)@3", "A.Update@4", "A.LateUpdate@4" }, Recorder.Take());
        host.Quit();
        // Quitting a running game sends the pause message first, then the quit message.
        Assert.Equal(new[] { "A.Pause(True)@4", "A.Quit@4" }, Recorder.Take());
    }
}
