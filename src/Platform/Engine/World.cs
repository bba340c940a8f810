/*
 * Holds the state of a running game and drives it one frame at a time. Frame is the centre: it
 * advances time, applies queued scene loads and unloads, then runs hooks, Start, Update, routines,
 * timers and LateUpdate in a fixed order, and destroys queued objects last. Activating or enabling
 * a component feeds the start queue and the update list that those steps read. Disabling only
 * clears a flag, and the stale entry is dropped at the end of the frame. Game callbacks can change
 * these collections while they are being walked, so the loops work on copies, on a count taken
 * beforehand, or on flags read again for each entry.
 */
using Engine.Tasks;

namespace Engine;

/// <summary>Where in a frame a platform system (input, tweens, audio, rendering) runs.</summary>
public enum FramePhase
{
    /// <summary>After scene loads, before Start and Update: input and the event system.</summary>
    EarlyUpdate,
    /// <summary>After every Update, before routines: tweens and other per-frame systems.</summary>
    Update,
    /// <summary>After every LateUpdate, before end-of-frame destruction.</summary>
    LateUpdate,
}

/// <summary>Everything the engine knows about the running game: scenes, objects, the per-frame lists.</summary>
sealed class World
{
    public readonly SceneCatalog Catalog;
    /// <summary>
    /// Order matters: the first entry becomes the active scene when the active one is unloaded or
    /// none is set.
    /// </summary>
    public readonly List<Scene.Data> Scenes = new();
    /// <summary>
    /// Kept out of Scenes, so a Single load, which unloads what Scenes holds, leaves its objects
    /// alone. Its handle is -1, while NewScene hands out 1, 2, 3 and so on.
    /// </summary>
    public readonly Scene.Data DontDestroyScene;
    public Scene.Data? ActiveScene;
    /// <summary>
    /// Set only while a scene's builder runs, and null again afterwards even if the builder throws.
    /// </summary>
    public Scene.Data? BuildingScene;
    public readonly Queue<SceneOp> SceneOps = new();
    public readonly EngineSynchronizationContext Context = new();
    public readonly TimerQueue Timers = new();

    /// <summary>
    /// May hold behaviours that are already disabled or destroyed; InUpdateList on the behaviour
    /// tells whether an entry still counts.
    /// </summary>
    readonly List<Behaviour> _updateList = new();
    readonly List<Behaviour> _startQueue = new();
    readonly HashSet<Behaviour> _withRoutinesOrInvokes = new();
    readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Due is in scaled game time (Time.time), so these waits stand still while the time scale is
    /// 0.
    /// </summary>
    readonly List<(EngineObject Obj, float Due)> _delayedDestroys = new();
    readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    // What each phase runs, copied when its hooks change, so a hook may add or remove hooks while they run.
    readonly Dictionary<FramePhase, Action[]> _hookRuns = new();
    /// <summary>
    /// This list and the next are scratch buffers for RunInvokesAndRoutines, kept to avoid new
    /// lists per frame. They must be empty between calls.
    /// </summary>
    readonly List<Behaviour> _routineOwners = new();
    readonly List<Routine> _routineRun = new();
    int _nextHandle = 1;

    /// <summary>
    /// A load uses Name and Mode, an unload uses Scene. Operation is completed in both cases, also
    /// when the scene is unknown or already gone.
    /// </summary>
    public readonly record struct SceneOp(bool Load, string Name, LoadSceneMode Mode, Scene Scene, AsyncOperation Operation);

    public World(SceneCatalog catalog)
    {
        Catalog = catalog;
        DontDestroyScene = new Scene.Data("DontDestroyOnLoad", -1, -1) { IsLoaded = true };
    }

    public bool InFrame { get; private set; }

    public void AddHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(hook);
        // Dropping the cached copy makes the next RunHooks build a new one. A hook added while its
        // phase runs therefore first runs on the next pass, and one removed during the pass still
        // runs to the end of it.
        _hookRuns.Remove(phase);
    }

    public void RemoveHook(FramePhase phase, Action hook)
    {
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(hook);
        _hookRuns.Remove(phase);
    }

    void RunHooks(FramePhase phase)
    {
        if (!_hookRuns.TryGetValue(phase, out var run))
        {
            if (!_hooks.TryGetValue(phase, out var list)) return;
            _hookRuns[phase] = run = list.ToArray();
        }
        foreach (var hook in run)
        {
            // A hook that throws is logged, so the remaining hooks of the phase still run.
            try { hook(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- scenes -------------------------------------------------------------------------------

    public Scene.Data NewScene(string name, int buildIndex)
    {
        var data = new Scene.Data(name, buildIndex, _nextHandle++) { IsLoaded = true };
        Scenes.Add(data);
        return data;
    }

    /// <summary>
    /// Gives the active scene, else makes the first loaded one active, else creates an empty
    /// "Untitled" scene with build index -1.
    /// </summary>
    public Scene.Data EnsureDefaultScene()
    {
        if (ActiveScene != null) return ActiveScene;
        ActiveScene = Scenes.FirstOrDefault() ?? NewScene("Untitled", -1);
        return ActiveScene;
    }

    /// <summary>
    /// Sets both sides of the link but does not take the object out of an earlier scene's roots;
    /// call DetachRoot first when moving it.
    /// </summary>
    public void AttachRoot(GameObject go, Scene.Data scene)
    {
        go.RootScene = scene;
        scene.Roots.Add(go);
    }

    /// <summary>
    /// Does nothing to the scene lists for an object that is not a root, as its RootScene is null.
    /// </summary>
    public void DetachRoot(GameObject go)
    {
        go.RootScene?.Roots.Remove(go);
        go.RootScene = null;
    }

    void ProcessSceneOps()
    {
        // Operations queued while these run (a builder that loads another scene) wait for the next frame.
        var count = SceneOps.Count;
        for (var i = 0; i < count; i++)
        {
            var op = SceneOps.Dequeue();
            if (op.Load) LoadNow(op); else UnloadNow(op);
        }
    }

    void LoadNow(SceneOp op)
    {
        // Looked up before anything is unloaded, so a wrong name leaves the current scenes as they
        // were.
        if (!Catalog.TryGet(op.Name, out var builder, out var buildIndex))
        {
            Debug.LogError($"Scene '{op.Name}' is not in the scene catalogue.");
            op.Operation.Complete();
            return;
        }
        // The old scenes go before NewScene adds the new one, so the new scene cannot be among
        // those unloaded.
        if (op.Mode == LoadSceneMode.Single)
            foreach (var old in Scenes.ToArray()) UnloadData(old);

        var data = NewScene(op.Name, buildIndex);
        var scene = new Scene(data);
        BuildingScene = data;
        // If the builder throws, the error is logged and the scene stays loaded with whatever was
        // built so far.
        try { builder(scene); }
        catch (Exception e) { Debug.LogException(new InvalidOperationException($"Building scene '{op.Name}' failed", e)); }
        finally { BuildingScene = null; }

        if (op.Mode == LoadSceneMode.Single || ActiveScene == null)
        {
            var old = ActiveScene;
            ActiveScene = data;
            Time.MarkLevelLoaded();
            // Skipped when the scene already became active during its build, for example through
            // EnsureDefaultScene.
            if (old != data) SceneManager.SetActiveScene(scene);
        }
        SceneManager.RaiseLoaded(scene, op.Mode);
        op.Operation.Complete();
    }

    void UnloadNow(SceneOp op)
    {
        var data = op.Scene.data;
        if (data != null && Scenes.Contains(data)) UnloadData(data);
        op.Operation.Complete();
    }

    void UnloadData(Scene.Data data)
    {
        // Walks a copy, because DestroyNow takes each root out of data.Roots.
        foreach (var root in data.Roots.ToArray()) DestroyNow(root);
        data.Roots.Clear();
        data.IsLoaded = false;
        // Must come before the fallback below, or FirstOrDefault could pick the scene that is
        // being unloaded.
        Scenes.Remove(data);
        if (ActiveScene == data) ActiveScene = Scenes.FirstOrDefault();
        SceneManager.RaiseUnloaded(new Scene(data));
    }

    // ---- enumeration --------------------------------------------------------------------------

    IEnumerable<Scene.Data> AllScenes()
    {
        foreach (var s in Scenes.ToArray()) yield return s;
        yield return DontDestroyScene;
    }

    public IEnumerable<GameObject> AllGameObjects(bool includeInactive)
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // An inactive or destroyed object ends the walk for its whole subtree; nothing below an
        // inactive object is active in the hierarchy.
        if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.transform.Children.ToArray())
            foreach (var g in Walk(child.gameObject, includeInactive))
                yield return g;
    }

    /// <summary>
    /// The first enabled <typeparamref name="T"/> on an active object that <paramref name="accept"/> takes, in the
    /// order of <see cref="AllComponents"/>, without making an iterator or an array per object: a service lookup
    /// that misses walks the whole scene.
    /// </summary>
    internal T? FindFirstActive<T>(Func<T, bool> accept) where T : Component
    {
        // Runs one step past the end to reach DontDestroyScene: with two scenes, 0 and 1 are those
        // scenes and 2 is DontDestroyScene. The lists are walked live, so accept must not add or
        // remove objects or components.
        for (var i = 0; i <= Scenes.Count; i++)
        {
            var roots = (i < Scenes.Count ? Scenes[i] : DontDestroyScene).Roots;
            for (var r = 0; r < roots.Count; r++)
                if (FindFirstActive(roots[r], accept) is { } found) return found;
        }
        return null;
    }

    static T? FindFirstActive<T>(GameObject go, Func<T, bool> accept) where T : Component
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return null;
        // Components that are not behaviours have no enabled switch here and count as enabled.
        foreach (var c in go.ComponentsInternal)
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.enabled) && accept(t)) return t;
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindFirstActive(children[i].gameObject, accept) is { } found) return found;
        return null;
    }

    public IEnumerable<Component> AllComponents(bool includeInactive)
    {
        foreach (var go in AllGameObjects(includeInactive))
            foreach (var c in go.ComponentsInternal.ToArray())
                if (!c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled))
                    yield return c;
    }

    // ---- activation ---------------------------------------------------------------------------

    public void ActivateTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        using (var components = Snapshot.Of(go.ComponentsInternal))
            foreach (var c in components.Items)
            {
                // An Awake or enable message just run may have switched the object off; the
                // remaining components then must not be enabled.
                if (!go.activeInHierarchy) return;
                if (!c.IsDestroyed) ActivateComponent(c);
            }
        // Children follow the object's own components, so a parent wakes before its children. A
        // child that is itself switched off is skipped with everything below it.
        using var children = Snapshot.Of(go.transform.Children);
        foreach (var child in children.Items)
            if (child.gameObject.activeSelf) ActivateTree(child.gameObject);
    }

    /// <summary>
    /// Counts every time a component was activated or enabled, in any world. A search for a component that found
    /// nothing stays right for as long as this does not change.
    /// </summary>
    public static int Appearances { get; private set; }

    public void ActivateComponent(Component c)
    {
        // Raised before Awake runs, so a search made there already sees a new value. An enabled
        // behaviour adds two, here and in EnableBehaviour; readers compare for change, not amount.
        Appearances++;
        if (!c.Awakened)
        {
            // Set before the call, so activating the component again from inside its own Awake
            // does not run Awake twice.
            c.Awakened = true;
            c.InvokeAwake();
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        // A disabled behaviour has had its Awake by now, but gets no enable message and no place
        // in the start queue until it is enabled.
        if (c is Behaviour b) { if (b.enabled) EnableBehaviour(b); }
        else c.InvokeEnable();
    }

    public void DeactivateTree(GameObject go)
    {
        using (var components = Snapshot.Of(go.ComponentsInternal))
            foreach (var c in components.Items)
            {
                // A component that never woke got no enable message, so it gets no disable message
                // either.
                if (c.IsDestroyed || !c.Awakened) continue;
                if (c is Behaviour b)
                {
                    // Done for disabled behaviours too, because routines go on running while a
                    // behaviour is merely disabled.
                    b.StopAllRoutines();
                    if (b.enabled) DisableBehaviour(b);
                }
                else c.InvokeDisable();
            }
        using var children = Snapshot.Of(go.transform.Children);
        foreach (var child in children.Items)
            if (child.gameObject.activeSelf) DeactivateTree(child.gameObject);
    }

    public void EnableBehaviour(Behaviour b)
    {
        Appearances++;
        // StartQueued keeps a behaviour that is switched off and on before its Start from entering
        // the queue twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        if (!b.InUpdateList && (b.HasUpdate || b.HasLateUpdate))
        {
            b.InUpdateList = true;
            _updateList.Add(b);
        }
        // Comes last, so that if the enable message disables the behaviour again, the cleared
        // InUpdateList flag stands.
        b.InvokeEnable();
    }

    public void DisableBehaviour(Behaviour b)
    {
        // Only the flag changes, because RunUpdates may be walking _updateList by index at this
        // moment; CompactUpdateList removes the entry later.
        b.InUpdateList = false;
        b.InvokeDisable();
    }

    public void TrackInvokes(Behaviour b) => _withRoutinesOrInvokes.Add(b);

    // ---- destruction --------------------------------------------------------------------------

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        // Does not set IsDestroyPending, so an immediate destroy can still overtake a delayed one.
        // With delay 2 at time 10, the object is queued at the end of the first frame whose time
        // is 12 or more. Zero and negative delays go straight to the queue.
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj is GameObject { IsDestroyed: false } gone) Transform.MarkHierarchyChanged(gone.transform);
        else if (obj is Component { OwnerOrNull: { } owner }) Transform.MarkHierarchyChanged(owner.transform);
        else Transform.MarkHierarchyChanged();
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t:
                Debug.LogError($"Destroying the transform of '{t.name}' is not allowed; destroy its object instead.");
                break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Deactivation comes first, so disable messages arrive before destroy messages and while
        // the object is not yet marked destroyed.
        if (go.activeInHierarchy) DeactivateTree(go);
        CallDestroy(go);
        var parent = go.transform.parent;
        // The link is left alone when the parent is itself destroyed, as happens when a parent's
        // destroy message destroys a child.
        if (parent != null && !parent.gameObject.IsDestroyed) go.transform.SetParentInternal(null, false, notify: false);
        DetachRoot(go);
    }

    void CallDestroy(GameObject go)
    {
        // Marked before the messages go out, so destroying the same object again from one of them
        // returns early.
        go.IsDestroyed = true;
        foreach (var c in go.ComponentsInternal.ToArray())
        {
            // A component's own IsDestroyed turns true only after its message, and components that
            // never woke get none. Parents are told before their children.
            if (c.Awakened && !c.IsDestroyed) c.InvokeDestroy();
            c.IsDestroyed = true;
            if (c is Behaviour b) { b.InUpdateList = false; _withRoutinesOrInvokes.Remove(b); }
        }
        foreach (var child in go.transform.Children.ToArray()) CallDestroy(child.gameObject);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // Under an inactive object the component was already disabled by DeactivateTree, so a
        // second disable message is avoided.
        if (c.Awakened && c.gameObject.activeInHierarchy)
        {
            if (c is Behaviour b) { if (b.enabled) DisableBehaviour(b); }
            else c.InvokeDisable();
        }
        if (c.Awakened) c.InvokeDestroy();
        c.IsDestroyed = true;
        if (c is Behaviour beh) { beh.InUpdateList = false; _withRoutinesOrInvokes.Remove(beh); }
        c.gameObject.RemoveComponentInternal(c);
    }

    void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.time;
            // Goes backwards so that RemoveAt does not shift entries still to be checked. If A and
            // B, added in that order, fall due in the same frame, B is queued first.
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (_delayedDestroys[i].Due <= now)
                {
                    var obj = _delayedDestroys[i].Obj;
                    _delayedDestroys.RemoveAt(i);
                    // The object may have been destroyed by other means while it waited.
                    if (obj.Alive()) ScheduleDestroy(obj, 0f);
                }
        }
        // Objects destroyed from OnDestroy are handled in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void Frame(float realDelta)
    {
        var previous = SynchronizationContext.Current;
        // Code that awaits during the frame captures this context, so its continuations are posted
        // here and run by Pump. The caller's context is put back in the finally block, even after
        // an exception.
        SynchronizationContext.SetSynchronizationContext(Context);
        InFrame = true;
        try
        {
            Time.Advance(realDelta);
            // Ahead of RunStarts, so objects of a scene loaded in this frame get their Start and
            // first Update in the same frame.
            ProcessSceneOps();
            Context.Pump();
            RunHooks(FramePhase.EarlyUpdate);
            RunStarts();
            RunUpdates(late: false);
            RunHooks(FramePhase.Update);
            RunInvokesAndRoutines();
            Timers.Tick();
            // A second pump lets work posted by updates, routines and timers run before LateUpdate
            // instead of waiting for the next frame.
            Context.Pump();
            RunUpdates(late: true);
            RunHooks(FramePhase.LateUpdate);
            // Destruction waits until here, so an object destroyed with no delay during Update can
            // still get its LateUpdate in this frame.
            ProcessDestroys();
            CompactUpdateList();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        // Emptied before the batch runs, so behaviours enabled by a Start call are queued for the
        // next frame.
        _startQueue.Clear();
        foreach (var b in batch)
        {
            // Cleared even when Start is skipped below; otherwise EnableBehaviour would not queue
            // the behaviour again.
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed) continue;
            if (!b.isActiveAndEnabled) continue; // queued again when it is enabled
            b.Started = true;
            b.InvokeStart();
        }
    }

    void RunUpdates(bool late)
    {
        // Behaviours enabled during the pass are appended beyond this count and left out of it.
        // Nothing is removed until CompactUpdateList, so the indexes stay valid.
        var count = _updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _updateList[i];
            // Checked at each entry's turn, as earlier calls may have disabled it. Started keeps
            // Update from running before Start for a behaviour enabled after RunStarts.
            if (!b.InUpdateList || !b.Started || b.IsDestroyed || !b.enabled) continue;
            if (late) { if (b.HasLateUpdate) b.InvokeLateUpdate(); }
            else if (b.HasUpdate) b.InvokeUpdate();
        }
    }

    void RunInvokesAndRoutines()
    {
        if (_withRoutinesOrInvokes.Count == 0) return;
        // Copies, as invokes and routines start and stop others while they run.
        _routineOwners.AddRange(_withRoutinesOrInvokes);
        // The finally blocks empty the scratch lists, so an exception cannot leave entries behind
        // to be run again next frame.
        try
        {
            foreach (var b in _routineOwners)
            {
                if (b.IsDestroyed) { _withRoutinesOrInvokes.Remove(b); continue; }
                b.RunDueInvokes();
                // Read after the invokes have run, as they may start routines or switch the object
                // off. The behaviour's enabled flag is not asked for here.
                if (b.Routines.Count > 0 && b.gameObject.activeInHierarchy)
                {
                    _routineRun.AddRange(b.Routines);
                    try
                    {
                        foreach (var r in _routineRun)
                        {
                            // A routine already stepped in this frame waits: with LastStepFrame
                            // 120 in frame 120, its next step comes in frame 121.
                            if (r.LastStepFrame == Time.frameCount) continue;
                            // False from Step means the routine has ended, so it leaves the live
                            // list; the copy being walked is untouched.
                            if (!r.Step()) b.Routines.Remove(r);
                        }
                    }
                    finally { _routineRun.Clear(); }
                }
                // With nothing left to run the behaviour is dropped here; TrackInvokes or
                // TrackRoutines must add it again for later work.
                if (b.Routines.Count == 0 && b.Invokes.Count == 0) _withRoutinesOrInvokes.Remove(b);
            }
        }
        finally { _routineOwners.Clear(); }
    }

    void CompactUpdateList()
    {
        if (_updateList.Count == 0) return;
        _updateList.RemoveAll(b => !b.InUpdateList);
    }

    public void TrackRoutines(Behaviour b) => _withRoutinesOrInvokes.Add(b);

    /// <summary>Marks every object destroyed without calling their messages; used when the engine is booted again.</summary>
    public void ForgetEverything()
    {
        // Only flags change; the scene lists and queues keep their contents. A later DestroyNow on
        // these objects returns without sending messages.
        foreach (var go in AllGameObjects(includeInactive: true).ToArray())
        {
            go.IsDestroyed = true;
            foreach (var c in go.ComponentsInternal) c.IsDestroyed = true;
        }
    }

    /// <summary>
    /// Returns a finished array, so the caller may enable, disable or destroy behaviours while
    /// going through it.
    /// </summary>
    public IEnumerable<Behaviour> ActiveBehaviours() =>
        AllComponents(false).OfType<Behaviour>().Where(b => b.Awakened && b.isActiveAndEnabled).ToArray();
}
