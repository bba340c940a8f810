using Engine;
using Engine.UI;

/// <summary>One subscription that is joined and left again: joining twice follows the event once.</summary>
interface ISubscription
{
    void Start();
    void Stop();
}

static class Subscription
{
    /// <summary>Starts or stops following.</summary>
    public static void Follow(this ISubscription subscription, bool follow)
    {
        if (follow) subscription.Start();
        else subscription.Stop();
    }
}

/// <summary>
/// One subscription of a handler to an event of a scene component. Starting again first leaves the earlier
/// subscription, so a model never follows an event twice; without the component in the scene nothing is followed.
/// </summary>
abstract class SceneEventHook<TSource, THandler>(THandler handler) : ISubscription where TSource : class
{
    TSource? _source;

    public bool Active => _source != null;

    protected abstract TSource? Find();
    protected abstract void Add(TSource source, THandler handler);
    protected abstract void Remove(TSource source, THandler handler);

    public void Start()
    {
        Stop();
        var source = Find();
        if (source == null) return;
        Add(source, handler);
        _source = source;
    }

    public void Stop()
    {
        if (_source != null) Remove(_source, handler);
        _source = null;
    }
}

/// <summary>One subscription to the game clock's one-second tick.</summary>
sealed class ClockHook(Deleg_OneSecTick handler) : SceneEventHook<TimeManager, Deleg_OneSecTick>(handler)
{
    protected override TimeManager? Find() => TimeManager.instance;
    protected override void Add(TimeManager clock, Deleg_OneSecTick h) => clock.Event_OneSecTick += h;
    protected override void Remove(TimeManager clock, Deleg_OneSecTick h) => clock.Event_OneSecTick -= h;
}

/// <summary>One subscription to the session root's time-away event.</summary>
sealed class AbsentHook(AbsentTimeHandler handler) : SceneEventHook<GameManager, AbsentTimeHandler>(handler)
{
    protected override GameManager? Find() => GameManager.instance;
    protected override void Add(GameManager root, AbsentTimeHandler h) => root.onAbsentTime += h;
    protected override void Remove(GameManager root, AbsentTimeHandler h) => root.onAbsentTime -= h;
}

/// <summary>One subscription to the string table's load event.</summary>
sealed class LocalizationHook(LocalizationLoadedHandler handler) : SceneEventHook<LocalizationManager, LocalizationLoadedHandler>(handler)
{
    protected override LocalizationManager? Find() => LocalizationManager.instance;
    protected override void Add(LocalizationManager table, LocalizationLoadedHandler h) => table.OnLocalizationLoaded += h;
    protected override void Remove(LocalizationManager table, LocalizationLoadedHandler h) => table.OnLocalizationLoaded -= h;
}

/// <summary>One subscription to the rewarded-video manager's availability changes.</summary>
sealed class VideoAvailabilityHook(Action<bool> handler) : SceneEventHook<VideoAdManager, Action<bool>>(handler)
{
    protected override VideoAdManager? Find() => VideoAdManager.instance;
    protected override void Add(VideoAdManager ads, Action<bool> h) => ads.AvailabilityChanged += h;
    protected override void Remove(VideoAdManager ads, Action<bool> h) => ads.AvailabilityChanged -= h;
}

/// <summary>
/// One subscription to an event of an object looked up when joining (a model, a slot); leaving leaves that same
/// object, whatever the lookup finds by then.
/// </summary>
sealed class SourceHook<TSource>(Func<TSource?> find, Action<TSource> add, Action<TSource> remove)
    : SceneEventHook<TSource, Action<TSource>>(add) where TSource : class
{
    protected override TSource? Find() => find();
    protected override void Add(TSource source, Action<TSource> join) => join(source);
    protected override void Remove(TSource source, Action<TSource> _) => remove(source);
}

/// <summary>One subscription to any event, given how to join it and how to leave it.</summary>
sealed class EventHook(Action add, Action remove) : ISubscription
{
    bool _joined;

    public bool Active => _joined;

    public void Start()
    {
        Stop();
        add();
        _joined = true;
    }

    public void Stop()
    {
        if (!_joined) return;
        _joined = false;
        remove();
    }
}

/// <summary>
/// A component's subscriptions, in one list: started together, each followed once however often it starts, and
/// released together in the one place the component leaves its events. A tracked subscription is joined and left
/// on its own time (while a card is open, say) and still leaves with the rest.
/// </summary>
sealed class Subscriptions : ISubscription
{
    readonly List<ISubscription> _all = [];
    readonly List<ISubscription> _tracked = [];

    /// <summary>True from a start to the next stop.</summary>
    public bool Active { get; private set; }

    public Subscriptions On(Action add, Action remove) => Add(new EventHook(add, remove));

    public Subscriptions Add(ISubscription subscription)
    {
        _all.Add(subscription);
        return this;
    }

    /// <summary>Keeps <paramref name="subscription"/> to be released with the rest; starting the list leaves it alone.</summary>
    public T Track<T>(T subscription) where T : ISubscription
    {
        _tracked.Add(subscription);
        return subscription;
    }

    public ISubscription Track(Action add, Action remove) => Track(new EventHook(add, remove));

    public void Start()
    {
        foreach (var subscription in _all) subscription.Start();
        Active = true;
    }

    public void Stop()
    {
        foreach (var subscription in _all) subscription.Stop();
        foreach (var subscription in _tracked) subscription.Stop();
        Active = false;
    }
}

/// <summary>A listener on the taps of a button field; a missing or destroyed button is not followed.</summary>
sealed class ClickHook(Func<Button?> button, Action onClick) : ISubscription
{
    Button? _button;

    public void Start()
    {
        Stop();
        _button = button();
        if (_button.Alive()) _button.onClick.AddListener(onClick);
    }

    public void Stop()
    {
        if (_button.Alive()) _button.onClick.RemoveListener(onClick);
        _button = null;
    }
}
