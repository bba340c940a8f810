/*
 * Scene handles are structs around one shared Data object, so copies of a handle see the same
 * roots and loaded flag, and the default handle, which has no Data, answers with neutral values
 * instead of throwing. The catalogue turns a scene name into a builder and a build index. An
 * AsyncOperation tracks a queued load or unload, and its Complete method releases handlers, yields
 * and awaiting code.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A handle to a loaded (or once loaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal sealed class Data(string name, int buildIndex, int handle)
    {
        public readonly string Name = name;
        public readonly int BuildIndex = buildIndex;
        public readonly int Handle = handle;
        public readonly List<GameObject> Roots = new();
        public bool IsLoaded;
    }

    internal readonly Data? data;
    internal Scene(Data data) => this.data = data;

    public string name => data?.Name ?? "";
    public int buildIndex => data?.BuildIndex ?? -1;
    public int handle => data?.Handle ?? 0;
    public bool isLoaded => data?.IsLoaded ?? false;
    public int rootCount => data?.Roots.Count ?? 0;
    public bool IsValid() => data != null;
    /// <summary>
    /// Copies the roots, so a caller can move or destroy objects while walking the result.
    /// Destroyed objects still in the list are left out here but counted by rootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => data?.Roots.Where(g => !g.IsDestroyed).ToArray() ?? Array.Empty<GameObject>();

    public bool Equals(Scene other) => ReferenceEquals(data, other.data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    /// <summary>
    /// Equal handles share one Data and so one handle number, which keeps this in step with Equals.
    /// </summary>
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => IsValid() ? $"Scene {name}" : "Scene (invalid)";
}

/// <summary>Maps scene names to the code that builds them; the order of registration is the build index.</summary>
public sealed class SceneCatalog
{
    readonly List<(string Name, Action<Scene> Builder)> _scenes = new();

    public SceneCatalog Register(string name, Action<Scene> builder)
    {
        var i = _scenes.FindIndex(s => s.Name == name);
        // A name registered again keeps its place: after A, B, A the new builder of A still has
        // index 0 and B has 1.
        if (i >= 0) _scenes[i] = (name, builder); else _scenes.Add((name, builder));
        return this;
    }

    public bool Contains(string name) => _scenes.Exists(s => s.Name == name);
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    internal bool TryGet(string name, out Action<Scene> builder, out int buildIndex)
    {
        buildIndex = _scenes.FindIndex(s => s.Name == name);
        // An unknown name yields index -1 and a builder that does nothing, so the out value is not
        // null.
        builder = buildIndex >= 0 ? _scenes[buildIndex].Builder : (_ => { });
        return buildIndex >= 0;
    }
}

/// <summary>A scene load or unload in progress; completes at the start of the next frame. Await it or yield it.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    readonly TaskCompletionSource _tcs = new();
    Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress => isDone ? 1f : 0f;
    public bool allowSceneActivation { get; set; } = true;
    public override bool keepWaiting => !isDone;

    /// <summary>Raised when done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    public Task AsTask() => _tcs.Task;
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _tcs.Task.GetAwaiter();

    internal void Complete()
    {
        if (isDone) return;
        // Set before the handlers run, so one that adds another handler gets it called at once.
        isDone = true;
        try { _completed?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
        // Runs even when a handler threw, so awaiting code still resumes, after the handlers.
        _tcs.TrySetResult();
    }
}
