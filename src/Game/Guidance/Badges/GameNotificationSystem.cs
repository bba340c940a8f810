/*
 * Decides which badge ids show by combining conditions with the player's dismissals. Awake takes
 * the instance, loads the definitions and then raises SystemAvailable, so listeners find the
 * definitions in place. A condition's Changed leads to Reevaluate, which stores IsMet in that id's
 * NotificationState and raises VisibilityChanged if the combined result flipped.
 * NotifyTargetInteraction sets the dismissal, and NotifyContextEntered lifts it for definitions
 * that wait for a context.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>What a badge waits for: whether its situation holds now, and a signal when that may have changed.</summary>
public interface IGameNotificationCondition
{
    string NotificationId { get; }
    /// <summary>
    /// Carries no value, because the system rereads IsMet on each signal. A signal without a real
    /// change therefore announces nothing.
    /// </summary>
    event Action Changed;
    bool IsMet { get; }
    void StartObserving();
    void StopObserving();
}

/// <summary>
/// The badges' hub: one definition and one condition per id, and from the condition's last reading and the player's
/// dismissal one visibility flag per id, each change of which is announced. One per session, under the session root;
/// nothing of it is saved.
/// </summary>
public class GameNotificationSystem : Behaviour
{
    /// <summary>
    /// Holds what belongs to one registration. The handler is kept because unhooking from Changed
    /// needs the same delegate that was added.
    /// </summary>
    public sealed class NotificationState(IGameNotificationCondition condition, Action handler)
    {
        public IGameNotificationCondition Condition { get; } = condition;
        public Action ConditionChangedHandler { get; } = handler;
        /// <summary>
        /// The last reading, not a live one: IsVisible relies on it, so a condition that changes
        /// without raising Changed leaves the badge as it was.
        /// </summary>
        public bool ConditionMet { get; set; }
        public bool Dismissed { get; set; }
    }

    static GameNotificationSystem? _instance;

    readonly Dictionary<string, GameNotificationDefinition> _definitions = new(StringComparer.Ordinal);
    readonly Dictionary<string, NotificationState> _states = new(StringComparer.Ordinal);
    readonly List<GameNotificationDefinition> _runtimeDefinitions = new();
    GameObject? _templates;

    public static event Action<GameNotificationSystem>? SystemAvailable;
    public event Action<string, bool>? VisibilityChanged;

    /// <summary>Where the definitions are read from; tests point it at a fixture folder.</summary>
    internal static string? DefinitionsDirectory;

    internal static void ResetStatics()
    {
        _instance = null;
        SystemAvailable = null;
        DefinitionsDirectory = null;
    }

    /// <summary>
    /// While an instance is alive it is returned as it is and the owner is ignored.
    /// </summary>
    public static GameNotificationSystem Initialize(Transform? owner)
    {
        if (_instance.Alive()) return _instance;
        var go = new GameObject("GameNotificationSystem");
        if (owner.Alive()) go.transform.SetParent(owner, false);
        // No live instance, so its Awake takes this one as the instance.
        return go.AddComponent<GameNotificationSystem>();
    }

    public static bool TryGetInstance([NotNullWhen(true)] out GameNotificationSystem? system)
    {
        system = _instance.Alive() ? _instance : null;
        return system != null;
    }

    protected override void Awake()
    {
        // A second system removes its whole game object before loading anything, and the identity
        // check in OnDestroy keeps it from clearing the first one's state.
        if (_instance.Alive() && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        LoadDefinitions();
        SystemAvailable?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        // Runs over a copy of the keys, since each call removes an entry. It comes before
        // VisibilityChanged is emptied, so listeners still hear false for the badges that were
        // showing.
        foreach (var id in _states.Keys.ToList()) UnregisterCondition(id);
        _runtimeDefinitions.Clear();
        VisibilityChanged = null;
        _instance = null;
    }

    void LoadDefinitions()
    {
        _definitions.Clear();
        // The templates sleep under the system, so they go with the session.
        _templates = new GameObject("BadgeTemplates");
        _templates.SetActive(false);
        _templates.transform.SetParent(transform, false);
        var directory = DefinitionsDirectory ?? GameAssets.PathOf(GameNotificationDefinition.Folder);
        foreach (var definition in GameNotificationDefinition.LoadFolder(directory, name => GameNotificationBadgePart.Build(name, _templates.transform)))
            RegisterDefinition(definition);
    }

    // ---- definitions ----------------------------------------------------------------------------

    public bool TryGetDefinition(string? notificationId, [NotNullWhen(true)] out GameNotificationDefinition? definition)
    {
        definition = null;
        return !string.IsNullOrWhiteSpace(notificationId) && _definitions.TryGetValue(notificationId, out definition);
    }

    /// <summary>
    /// The first definition of an id wins. Registering the same object again is silent, which
    /// targets rely on when they reconnect; a missing prefab is logged but the definition is still
    /// entered.
    /// </summary>
    public void RegisterDefinition(GameNotificationDefinition? definition)
    {
        if (definition == null || string.IsNullOrWhiteSpace(definition.Id)) return;
        if (definition.PresentationPrefab == null)
            Debug.LogError("Game notification definition '" + definition.name + "' needs a presentation prefab.");
        if (_definitions.TryGetValue(definition.Id, out var known))
        {
            if (!ReferenceEquals(known, definition))
                Debug.LogWarning("Duplicate game notification definition id '" + definition.Id + "'. Using '" + known.name +
                    "' and ignoring '" + definition.name + "'.");
            return;
        }
        _definitions[definition.Id] = definition;
    }

    /// <summary>
    /// If the id is already known, that definition is returned and the template is not copied, so
    /// repeated calls give the same object.
    /// </summary>
    public GameNotificationDefinition? RegisterRuntimeDefinition(GameNotificationDefinition? template, string? notificationId)
    {
        if (template == null || string.IsNullOrWhiteSpace(notificationId)) return null;
        if (TryGetDefinition(notificationId, out var known)) return known;
        var copy = template.CreateRuntimeCopy(notificationId);
        _runtimeDefinitions.Add(copy);
        RegisterDefinition(copy);
        return copy;
    }

    // ---- conditions -----------------------------------------------------------------------------

    public void RegisterCondition(IGameNotificationCondition? condition)
    {
        if (condition == null || string.IsNullOrWhiteSpace(condition.NotificationId))
            throw new ArgumentException("A game notification condition needs a notification id.", nameof(condition));
        var id = condition.NotificationId;
        // An id has one condition at a time. If the replaced one was showing, listeners hear false
        // here before the new condition is read.
        UnregisterCondition(id);
        var state = new NotificationState(condition, () => Reevaluate(id));
        // The handler is hooked and the state stored before StartObserving, so a signal raised
        // while starting already finds its state in Reevaluate.
        condition.Changed += state.ConditionChangedHandler;
        _states[id] = state;
        condition.StartObserving();
        Reevaluate(id);
        if (!_definitions.ContainsKey(id))
            Debug.LogError("No GameNotificationDefinition was found for condition '" + id + "'.");
    }

    public void UnregisterCondition(string? notificationId)
    {
        if (string.IsNullOrWhiteSpace(notificationId) || !_states.TryGetValue(notificationId, out var state)) return;
        // Read before the state is removed, because IsVisible answers false for an id without one.
        var wasVisible = IsVisible(notificationId);
        state.Condition.Changed -= state.ConditionChangedHandler;
        state.Condition.StopObserving();
        _states.Remove(notificationId);
        if (wasVisible) VisibilityChanged?.Invoke(notificationId, false);
    }

    /// <summary>
    /// Needs no definition: an id with a condition that is met and not dismissed counts as visible,
    /// and an unknown or blank id does not.
    /// </summary>
    public bool IsVisible([NotNullWhen(true)] string? notificationId) =>
        !string.IsNullOrWhiteSpace(notificationId) && _states.TryGetValue(notificationId, out var state) && state.ConditionMet && !state.Dismissed;

    void Reevaluate(string id)
    {
        if (!_states.TryGetValue(id, out var state)) return;
        var before = IsVisible(id);
        // The earlier reading decides whether a dismissal survives. True followed by true keeps
        // it, while a false on either side clears it: dismissed at true, then false, then true
        // shows the badge again. An id without a definition follows this rule too.
        var previous = state.ConditionMet;
        state.ConditionMet = state.Condition.IsMet;
        // Only a context entry re-arms those badges; for the others the first reading of false does.
        if (!(TryGetDefinition(id, out var definition) && definition.DismissalMode == GameNotificationDismissalMode.OnInteractionUntilContextReentry)
            && (!previous || !state.ConditionMet))
            state.Dismissed = false;
        var after = IsVisible(id);
        if (after != before) VisibilityChanged?.Invoke(id, after);
    }

    // ---- the player -----------------------------------------------------------------------------

    public void NotifyTargetInteraction(string? notificationId)
    {
        // A hidden badge can't be dismissed in advance, so a tap has no effect on a later showing.
        if (!IsVisible(notificationId) || !_states.TryGetValue(notificationId, out var state)) return;
        // Without a definition the dismissal mode is unknown, so the tap changes nothing.
        if (!TryGetDefinition(notificationId, out var definition) || definition.DismissalMode == GameNotificationDismissalMode.ConditionOnly) return;
        state.Dismissed = true;
        VisibilityChanged?.Invoke(notificationId, false);
    }

    public void NotifyContextEntered(string? contextId)
    {
        if (string.IsNullOrWhiteSpace(contextId)) return;
        // Works on a copy, because a VisibilityChanged listener may register or unregister
        // conditions during the loop.
        foreach (var (id, state) in _states.ToList())
        {
            if (!TryGetDefinition(id, out var definition)
                || definition.DismissalMode != GameNotificationDismissalMode.OnInteractionUntilContextReentry
                || !string.Equals(definition.RearmContextId, contextId, StringComparison.Ordinal))
                continue;
            var before = IsVisible(id);
            state.Dismissed = false;
            // Read afresh, so the re-armed badge follows the situation at the moment of entry and
            // not the last signal.
            state.ConditionMet = state.Condition.IsMet;
            var after = IsVisible(id);
            if (after != before) VisibilityChanged?.Invoke(id, after);
        }
    }
}
