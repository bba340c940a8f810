/*
 * Drives code-made animations through a state machine. A controller holds the states, the
 * transitions and the declared parameters, and several animators may share it; each animator keeps
 * its own parameter values, current state and time in that state. TickAll visits the enabled
 * animators, and each Tick either takes one transition or advances the state's time, then samples
 * the state's clip, whose tracks write to the animated object. States and parameters are looked up
 * by the hash of their name, so the string and id overloads reach the same entries. Build the
 * states first, because adding a transition throws when a state it names does not exist.
 */
using System.Text;

namespace Engine;

/// <summary>
/// An animation made in code: a length, a loop flag, and what it does over its normalised time (0..1):
/// property setters and sprite frame lists. Setters get the animated object, so one clip serves every copy.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Run in the order they were added, so when two tracks write the same property the later one
    /// wins.
    /// </summary>
    readonly List<Action<GameObject, float>> _tracks = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        isLooping = loop;
    }

    public string name { get; set; }
    /// <summary>Seconds.</summary>
    public float length { get; set; }
    public bool isLooping { get; set; }

    /// <summary>Adds a setter called with the normalised time each frame the clip plays.</summary>
    public AnimationClip AddCurve(Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        // The object is dropped here, so every animator that plays this clip calls the same setter
        // on whatever it captured.
        _tracks.Add((_, t) => setter(t));
        return this;
    }

    /// <summary>Adds a setter called with the animated object and the normalised time.</summary>
    public AnimationClip AddCurve(Action<GameObject, float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _tracks.Add(setter);
        return this;
    }

    /// <summary>Shows the frames in turn, evenly over the clip; by default on the object's sprite renderer.</summary>
    public AnimationClip AddSpriteFrames(IReadOnlyList<Sprite> frames, Action<GameObject, Sprite>? apply = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) return this;
        apply ??= (go, s) => { var r = go.GetComponent<SpriteRenderer>(); if (r != null) r.sprite = s; };
        // The frame is the whole part of t times the count. With 4 frames, t = 0.5 gives frame 2,
        // while t = 1 gives 4, which the clamp brings back to the last frame, 3. The list is read
        // at each sample, not copied, so later changes to it show.
        _tracks.Add((go, t) => apply(go, frames[Math.Clamp((int)(t * frames.Count), 0, frames.Count - 1)]));
        return this;
    }

    /// <summary>
    /// An exception from one track skips the tracks after it for this sample; Animator.Sample
    /// catches and logs it.
    /// </summary>
    internal void Sample(GameObject target, float normalizedTime)
    {
        foreach (var track in _tracks) track(target, normalizedTime);
    }
}

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        motion = clip;
        // Computed once, which holds because the name has no setter.
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1f;
}

/// <summary>
/// The parameter is kept by name and hashed at each check. If and IfNot ignore the threshold.
/// </summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);

/// <summary>A change of state when every condition holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorStateTransition
{
    readonly AnimatorController _controller;
    /// <summary>
    /// All of them must hold at once; for alternatives, add a second transition between the same
    /// states.
    /// </summary>
    internal readonly List<AnimatorCondition> Conditions = new();

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        _controller = controller;
        source = from;
        destination = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    public bool hasExitTime { get; set; }
    /// <summary>Normalised time of the source state after which the transition may happen.</summary>
    public float exitTime { get; set; } = 1f;
    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition WhenTrigger(string trigger) => Add(AnimatorConditionMode.If, trigger, 0f, AnimatorControllerParameterType.Trigger);
    public AnimatorStateTransition WhenBool(string parameter, bool value) =>
        Add(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, parameter, 0f, AnimatorControllerParameterType.Bool);
    /// <summary>
    /// The threshold is stored as a float, so whole numbers beyond 16,777,216 may be rounded.
    /// </summary>
    public AnimatorStateTransition WhenInt(string parameter, AnimatorConditionMode mode, int threshold) => Add(mode, parameter, threshold, AnimatorControllerParameterType.Int);
    public AnimatorStateTransition WhenFloat(string parameter, AnimatorConditionMode mode, float threshold) => Add(mode, parameter, threshold, AnimatorControllerParameterType.Float);

    /// <summary>Leaves once the source has played to <paramref name="normalizedTime"/> (1: its end).</summary>
    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    AnimatorStateTransition Add(AnimatorConditionMode mode, string parameter, float threshold, AnimatorControllerParameterType type)
    {
        // Declares the parameter with default 0 if its name is new. An earlier declaration keeps
        // its type and default, so call AddParameter first when the default should be something
        // else.
        _controller.AddParameter(parameter, type);
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>States, transitions and parameters of an <see cref="Animator"/>, built in code; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorStateTransition> Transitions = new();
    /// <summary>
    /// Keyed by the name's hash. This holds declarations only; current values live in each
    /// animator.
    /// </summary>
    internal readonly Dictionary<int, (string Name, AnimatorControllerParameterType Type, float Default)> Parameters = new();

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; set; }

    /// <summary>The state an animator enters when enabled: the first one added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorState> states => States;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        // Names must be unique because states are found by hash alone, and a second one could
        // never be reached.
        if (FindState(Animator.StringToHash(name)) != null) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip);
        States.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddTransition(string from, string to) =>
        Add(FindState(Animator.StringToHash(from)) ?? throw new ArgumentException($"No state '{from}'.", nameof(from)), to);

    /// <summary>
    /// A null source marks the transition as open from any state; Tick tries these before the
    /// current state's own.
    /// </summary>
    public AnimatorStateTransition AddAnyStateTransition(string to) => Add(null, to);

    AnimatorStateTransition Add(AnimatorState? from, string to)
    {
        var destination = FindState(Animator.StringToHash(to)) ?? throw new ArgumentException($"No state '{to}'.", nameof(to));
        var t = new AnimatorStateTransition(this, from, destination);
        Transitions.Add(t);
        return t;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        var hash = Animator.StringToHash(name);
        // The first declaration wins and a repeat is ignored, which lets several transitions name
        // the same parameter.
        if (!Parameters.ContainsKey(hash)) Parameters[hash] = (name, type, defaultValue);
    }

    internal AnimatorState? FindState(int hash) => States.FirstOrDefault(s => s.nameHash == hash);
}

/// <summary>What an animator is playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Time and length are copied when the struct is made, but loop and speed are read through this
    /// reference and follow later changes to the state.
    /// </summary>
    readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length)
    {
        _state = state;
        this.normalizedTime = normalizedTime;
        this.length = length;
    }

    /// <summary>Played fraction; its whole part counts completed loops.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop => _state?.motion?.isLooping ?? false;
    public int shortNameHash => _state?.nameHash ?? 0;
    /// <summary>
    /// Hashes the layer-qualified name, so it differs from shortNameHash. FindState knows only the
    /// short hash, so pass that one to Play.
    /// </summary>
    public int fullPathHash => _state == null ? 0 : Animator.StringToHash(Animator.BaseLayer + "." + _state.name);
    public float speed => _state?.speed ?? 1f;

    /// <summary>True for the state's name, with or without the layer ("Base Layer.Idle").</summary>
    public bool IsName(string name) =>
        _state != null && (name == _state.name || name == Animator.BaseLayer + "." + _state.name);
}

/// <summary>
/// Plays the states of a code-built <see cref="AnimatorController"/>: triggers, bools, ints and floats drive its
/// transitions. It runs after every Update of the frame, so a trigger set in an Update takes effect that frame.
/// </summary>
public class Animator : Behaviour
{
    internal const string BaseLayer = "Base Layer";
    /// <summary>
    /// The animators TickAll visits. Enabling adds one; disabling or destroying removes it.
    /// </summary>
    static readonly List<Animator> Running = new();

    AnimatorController? _controller;
    /// <summary>
    /// Every type is stored as a float: bools and triggers as 0 or 1. An absent entry reads as 0.
    /// </summary>
    Dictionary<int, float> _values = new();
    AnimatorState? _state;
    /// <summary>
    /// Seconds played in the current state, not wrapped when a clip loops, so that completed loops
    /// can be counted.
    /// </summary>
    float _stateTime;
    /// <summary>
    /// Parameter ids already warned about, so a bad call made each frame logs only once.
    /// </summary>
    HashSet<int> _warned = new();

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            // Assigning restarts everything, even with the same controller: parameter values go
            // back to their defaults and the default state is entered and sampled at once.
            _controller = value;
            ResetToDefault();
        }
    }

    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; }
    public bool hasBoundPlayables => _controller != null;

    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-8: stable across runs and processes.
        var hash = 2166136261u;
        // The multiplication is meant to wrap at 32 bits. Null hashes like the empty string, and
        // the result may be negative as an int.
        foreach (var b in Encoding.UTF8.GetBytes(name ?? "")) hash = (hash ^ b) * 16777619u;
        return unchecked((int)hash);
    }

    // ---- parameters --------------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(StringToHash(name), 1f, AnimatorControllerParameterType.Trigger, name);
    public void SetTrigger(int id) => Set(id, 1f, AnimatorControllerParameterType.Trigger, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0f, AnimatorControllerParameterType.Trigger, name);
    public void ResetTrigger(int id) => Set(id, 0f, AnimatorControllerParameterType.Trigger, null);
    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f, AnimatorControllerParameterType.Bool, name);
    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f, AnimatorControllerParameterType.Bool, null);
    public void SetInteger(string name, int value) => Set(StringToHash(name), value, AnimatorControllerParameterType.Int, name);
    public void SetInteger(int id, int value) => Set(id, value, AnimatorControllerParameterType.Int, null);
    public void SetFloat(string name, float value) => Set(StringToHash(name), value, AnimatorControllerParameterType.Float, name);
    public void SetFloat(int id, float value) => Set(id, value, AnimatorControllerParameterType.Float, null);

    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int id) => Get(id) != 0f;
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int id) => Get(id);

    /// <summary>
    /// Does no type check and gives no warning, unlike Set: an unknown parameter simply reads as 0.
    /// </summary>
    float Get(int id) => _values.TryGetValue(id, out var v) ? v : 0f;

    void Set(int id, float value, AnimatorControllerParameterType type, string? name)
    {
        // The type must match the declaration, so SetBool on a trigger changes nothing. Having no
        // controller ends here too.
        if (_controller == null || !_controller.Parameters.TryGetValue(id, out var p) || p.Type != type)
        {
            if (_warned.Add(id)) Debug.LogWarning($"Animator on '{this.name}': parameter '{name ?? id.ToString()}' does not exist as a {type}.");
            return;
        }
        _values[id] = type == AnimatorControllerParameterType.Int ? MathF.Round(value) : value;
    }

    // ---- states ------------------------------------------------------------------------------------

    /// <summary>Jumps to a state now, at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// The layer is ignored, since there is only one. Playing the current state restarts it, and an
    /// unknown state leaves the current one running.
    /// </summary>
    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var state = _controller?.FindState(hash);
        if (state == null)
        {
            Debug.LogWarning($"Animator on '{this.name}' has no state '{name ?? hash.ToString()}'.");
            return;
        }
        Enter(state, float.IsNaN(normalizedTime) ? 0f : Math.Max(0f, normalizedTime));
    }

    public bool HasState(int layerIndex, int stateId) => _controller?.FindState(stateId) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var length = _state?.motion?.length ?? 0f;
        return new AnimatorStateInfo(_state, Normalized(), length);
    }

    float Normalized()
    {
        var length = _state?.motion?.length ?? 0f;
        // A 0.5 second clip at 1.25 seconds gives 2.5: two loops done and half of the third. A
        // state with no clip or a zero length counts as finished, so an exit time of 1 or less
        // passes at once.
        return length > 0f ? _stateTime / length : 1f;
    }

    void ResetToDefault()
    {
        _values = new Dictionary<int, float>();
        if (_controller != null)
            foreach (var (hash, p) in _controller.Parameters)
                if (p.Type != AnimatorControllerParameterType.Trigger) _values[hash] = p.Default;
        _state = null;
        _stateTime = 0f;
        if (_controller?.defaultState is { } d) Enter(d, 0f);
    }

    void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        // Turns the fraction into seconds: 0.25 of a 2 second clip starts at 0.5. Without a clip
        // the time starts at 0.
        _stateTime = normalizedTime * (state.motion?.length ?? 0f);
        // Shows the new state's pose at once rather than after the next tick.
        Sample();
    }

    void Sample()
    {
        var clip = _state?.motion;
        if (clip == null) return;
        var n = Normalized();
        // A looping clip keeps only the fraction, so 2.5 samples at 0.5; any other clip stays at
        // its end once past 1.
        var t = clip.isLooping ? n - MathF.Floor(n) : Math.Min(n, 1f);
        // A looping clip that just completed a whole loop shows its end, not its start, for that frame.
        if (clip.isLooping && t == 0f && n > 0f) t = 1f;
        try { clip.Sample(gameObject, t); }
        catch (Exception e) { Debug.LogException(new InvalidOperationException($"Animation '{clip.name}' on '{name}' failed", e)); }
    }

    bool Holds(AnimatorStateTransition t)
    {
        // Without this opt-out, an any-state transition on a bool that stays true would re-enter
        // its state on every tick and hold it at its start.
        if (t.source == null && !t.canTransitionToSelf && t.destination == _state) return false;
        // The time is not wrapped, so on a looping clip an exit time of 0.9 holds from the first
        // pass onward, and 2.5 waits for two and a half loops.
        if (t.hasExitTime && Normalized() < t.exitTime) return false;
        // With neither an exit time nor a condition there is nothing to wait for, and such a
        // transition never fires.
        if (!t.hasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            var v = Get(StringToHash(c.Parameter));
            // Equals and NotEqual compare exactly, which suits ints; a computed float may miss its
            // threshold by a rounding error.
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Tick()
    {
        if (_controller == null || _state == null) return;
        // Transitions from any state first, then the current state's, in the order they were added.
        var chosen = _controller.Transitions.FirstOrDefault(t => t.source == null && Holds(t))
                     ?? _controller.Transitions.FirstOrDefault(t => t.source == _state && Holds(t));
        if (chosen != null)
        {
            // Only the chosen transition uses up its triggers; others stay set until a transition
            // takes them or they are reset. They are cleared before Enter, so a trigger set by a
            // clip's setter during that sample is kept.
            foreach (var c in chosen.Conditions)
            {
                var hash = StringToHash(c.Parameter);
                if (_controller.Parameters.TryGetValue(hash, out var p) && p.Type == AnimatorControllerParameterType.Trigger) _values[hash] = 0f;
            }
            Enter(chosen.destination, 0f);
            // At most one transition per tick, and the new state does not advance until the next
            // one.
            return;
        }
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        // The animator's and the state's speeds multiply: 2 and 0.5 play at normal rate. Exit
        // times see this new time on the next tick.
        _stateTime += dt * speed * _state.speed;
        Sample();
    }

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // Each enabling starts over, so parameters set while disabled are lost and the default
        // state plays from 0.
        ResetToDefault();
        if (!Running.Contains(this)) Running.Add(this);
    }

    protected override void OnDisable() => Running.Remove(this);
    protected override void OnDestroy() => Running.Remove(this);

    /// <summary>
    /// Animators that are still enabled stop ticking after this until they are enabled again.
    /// </summary>
    internal static void ClearRunning() => Running.Clear();

    internal static void TickAll()
    {
        // Loops over a copy because clip setters may enable or disable animators and so change the
        // list. The check skips one disabled earlier in the pass; one enabled during it waits for
        // the next call.
        foreach (var a in Running.ToArray())
            if (a.isActiveAndEnabled) a.Tick();
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // New collections rather than Clear, which would also empty the source animator's if the
        // copy still refers to them. The controller stays shared, and with no state Tick does
        // nothing until a reset enters the default one.
        _values = new Dictionary<int, float>();
        _warned = new HashSet<int>();
        _state = null;
        _stateTime = 0f;
    }
}
