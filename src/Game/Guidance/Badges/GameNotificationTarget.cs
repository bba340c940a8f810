/*
 * Keeps one badge on a control in step with the notification system. OnEnable listens for a system
 * and connects at once if one exists; Connect registers the bindings' definitions and calls
 * Refresh, which picks the visible binding of highest priority. Later VisibilityChanged signals
 * for bound ids lead back to Refresh, which swaps the instance if another id wins. A click goes to
 * the system, and the badge disappears through the visibility change that comes back. OnDisable
 * disconnects and destroys the badge, so enabling builds it anew.
 */
using Engine;
using Engine.UI;

/// <summary>One badge id bound to a place on a control.</summary>
[Serializable]
public class GameNotificationTargetBinding
{
    GameNotificationDefinition? _definition;
    string? _notificationId;
    RectTransform? _presentationAnchor;
    Transform? _focusPoint;

    public GameNotificationTargetBinding(string? notificationId, RectTransform? presentationAnchor, Transform? focusPoint)
    {
        _notificationId = notificationId;
        _presentationAnchor = presentationAnchor;
        _focusPoint = focusPoint;
    }

    /// <summary>
    /// The cast selects the constructor that takes an id, since a bare null would fit both. The id
    /// then comes from the definition.
    /// </summary>
    public GameNotificationTargetBinding(GameNotificationDefinition definition, RectTransform? presentationAnchor, Transform? focusPoint)
        : this((string?)null, presentationAnchor, focusPoint) => _definition = definition;

    /// <summary>
    /// A definition takes precedence over the stored id.
    /// </summary>
    public string? NotificationId => _definition != null ? _definition.Id : _notificationId;
    public GameNotificationDefinition? Definition => _definition;
    public RectTransform? PresentationAnchor => _presentationAnchor;
    public Transform? FocusPoint => _focusPoint;
}

/// <summary>
/// Shows on its control the most important visible badge among its bindings, and reports taps on the control so
/// the system can dismiss it. The badge never takes the click itself.
/// </summary>
public class GameNotificationTarget : Behaviour
{
    // Editor-set:
    public Selectable? _interactionControl;
    public List<GameNotificationTargetBinding> _bindings = new();

    /// <summary>
    /// Kept while the component is disabled, and scanned after _bindings, which matters when
    /// priorities are equal.
    /// </summary>
    readonly List<GameNotificationTargetBinding> _runtimeBindings = new();
    /// <summary>
    /// Set between Connect and Disconnect; null means there is nothing to ask, and Refresh then
    /// shows no badge.
    /// </summary>
    GameNotificationSystem? _system;
    GameObject? _presentationInstance;
    string? _presentedNotificationId;
    Subscriptions? _subscriptions;
    ISubscription? _visibility;
    ISubscription? _clicks;

    public IReadOnlyList<GameNotificationTargetBinding> RuntimeBindings => _runtimeBindings;
    public string? PresentedNotificationId => _presentedNotificationId;
    public GameObject? PresentationInstance => _presentationInstance;

    /// <summary>
    /// Gives null for a dead target or a missing anchor. Otherwise the target's component is
    /// reused, so several ids on one control compete for a single badge.
    /// </summary>
    public static GameNotificationTarget? AddRuntimeBinding(GameObject? target, string notificationId, RectTransform? anchor, Transform? focusPoint)
    {
        if (!target.Alive()) return null;
        if (anchor == null)
        {
            Debug.LogError("Notification target '" + target.name + "' needs a presentation anchor for notification '" + notificationId + "'.");
            return null;
        }
        var component = target.GetComponent<GameNotificationTarget>() ?? target.AddComponent<GameNotificationTarget>();
        component.AddRuntimeBinding(new GameNotificationTargetBinding(notificationId, anchor, focusPoint));
        return component;
    }

    public void AddRuntimeBinding(GameNotificationTargetBinding? binding)
    {
        if (binding == null || string.IsNullOrWhiteSpace(binding.NotificationId)) return;
        // The first runtime binding of an id stays. To move a badge to another anchor, remove the
        // old binding first.
        if (_runtimeBindings.Exists(b => string.Equals(b.NotificationId, binding.NotificationId, StringComparison.Ordinal))) return;
        _runtimeBindings.Add(binding);
        if (isActiveAndEnabled && _system != null) Refresh();
    }

    public void RemoveRuntimeBinding(string? notificationId)
    {
        if (string.IsNullOrWhiteSpace(notificationId)) return;
        _runtimeBindings.RemoveAll(b => string.Equals(b.NotificationId, notificationId, StringComparison.Ordinal));
        if (isActiveAndEnabled && _system != null) Refresh();
    }

    // Built by each copy for itself: a template's handlers are not a copy's. Followed while enabled; the system's
    // visibility changes from its connection on.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => GameNotificationSystem.SystemAvailable += Connect, () => GameNotificationSystem.SystemAvailable -= Connect);

    /// <summary>
    /// The source is read through a delegate because _system is still null when the hook is built.
    /// </summary>
    ISubscription Visibility => _visibility ??= Events.Track(new SourceHook<GameNotificationSystem>(() => _system,
        system => system.VisibilityChanged += OnVisibilityChanged, system => system.VisibilityChanged -= OnVisibilityChanged));

    /// <summary>
    /// Falls back to a Button on this object when the chosen control is missing or is not a Button.
    /// </summary>
    ISubscription Clicks => _clicks ??= Events.Track(new ClickHook(() => _interactionControl as Button ?? GetComponent<Button>(), OnClicked));

    protected override void OnEnable()
    {
        Events.Start();
        // Covers a system whose SystemAvailable was raised before this control was enabled; the
        // subscription above covers one that comes later.
        if (GameNotificationSystem.TryGetInstance(out var system)) Connect(system);
        Clicks.Start();
    }

    protected override void OnDisable()
    {
        Events.Stop();
        Disconnect();
        Hide();
    }

    void Connect(GameNotificationSystem system)
    {
        // The same system can arrive by both routes, and connecting twice would repeat the work.
        if (ReferenceEquals(_system, system)) return;
        Disconnect();
        // Must be set before Visibility starts, as the hook takes its source from this field.
        _system = system;
        Visibility.Start();
        foreach (var binding in _bindings.Concat(_runtimeBindings))
            if (binding?.Definition != null) system.RegisterDefinition(binding.Definition);
        Refresh();
    }

    void Disconnect()
    {
        // Stopped while _system is still set, since the hook's source is read from there.
        Visibility.Stop();
        _system = null;
    }

    void OnVisibilityChanged(string notificationId, bool visible)
    {
        if (_bindings.Concat(_runtimeBindings).Any(b => string.Equals(b?.NotificationId, notificationId, StringComparison.Ordinal))) Refresh();
    }

    void OnClicked()
    {
        // Dismisses the badge on show and no other. With visible badges of priority 5 and 3, a
        // click dismisses the 5, and the resulting signal makes Refresh show the 3.
        if (_system != null && _presentationInstance != null) _system.NotifyTargetInteraction(_presentedNotificationId);
    }

    void Refresh()
    {
        // Also covers a system that was destroyed while this control still refers to it.
        if (_system == null || !_system.Alive())
        {
            Hide();
            return;
        }
        (GameNotificationTargetBinding Binding, GameNotificationDefinition Definition)? selected = null;
        foreach (var binding in _bindings.Concat(_runtimeBindings))
        {
            if (binding?.NotificationId is not { } id || !_system.IsVisible(id)) continue;
            var definition = binding.Definition;
            // A binding made from an id alone borrows the system's definition; without one there
            // is no priority or prefab, so it is passed over.
            if (definition == null && !_system.TryGetDefinition(id, out definition)) continue;
            // The strict comparison lets the earlier binding win a tie: priorities 2, 5, 5 select
            // the second.
            if (selected == null || definition.Priority > selected.Value.Definition.Priority) selected = (binding, definition);
        }
        // The badge already shown stays, so its pulse runs on.
        if (selected != null && _presentationInstance != null
            && string.Equals(selected.Value.Binding.NotificationId, _presentedNotificationId, StringComparison.Ordinal)) return;
        // Comes before Show, which overwrites the instance field and would leave the old badge on
        // the control. With nothing selected, this is all that happens.
        Hide();
        if (selected is { } pick) Show(pick.Binding, pick.Definition);
    }

    /// <summary>
    /// Refresh has already hidden the former badge, so a missing anchor or prefab leaves the
    /// control without one.
    /// </summary>
    void Show(GameNotificationTargetBinding binding, GameNotificationDefinition definition)
    {
        if (binding.PresentationAnchor == null)
        {
            Debug.LogError("Notification target '" + name + "' needs a presentation anchor for notification '" + definition.Id + "'.");
            return;
        }
        if (definition.PresentationPrefab == null)
        {
            Debug.LogError("Notification definition '" + definition.Id + "' needs a presentation prefab.");
            return;
        }
        var instance = Instantiate(definition.PresentationPrefab, binding.PresentationAnchor, false);
        // Stored before the RectTransform check, so that Hide can destroy the instance if the
        // check fails.
        _presentationInstance = instance;
        if (instance.transform is RectTransform rect)
        {
            // Equal anchors at one half and a zero offset put the badge's pivot on the centre of
            // the anchor's rectangle.
            rect.anchorMin = new Vector2(0.5f, 0.5f);
            rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = Vector2.Zero;
            instance.SetActive(true);
            _presentedNotificationId = definition.Id;
            // Without a focus point the presentation is given this control's own transform.
            instance.GetComponent<GameNotificationPresentation>()?.Show(binding.FocusPoint ?? transform);
            return;
        }
        Debug.LogWarning("Notification prefab for '" + definition.Id + "' must use a RectTransform.");
        Hide();
    }

    void Hide()
    {
        if (_presentationInstance != null)
        {
            _presentationInstance.GetComponent<GameNotificationPresentation>()?.Hide();
            // Switched off first, so the badge is gone from view whenever the destruction takes
            // effect.
            _presentationInstance.SetActive(false);
            Destroy(_presentationInstance);
        }
        _presentationInstance = null;
        _presentedNotificationId = null;
    }
}
