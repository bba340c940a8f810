/// <summary>
/// One subscription of a handler to an event of a scene component. Starting again first leaves the earlier
/// subscription, so a model never follows an event twice; without the component in the scene nothing is followed.
/// </summary>
abstract class SceneEventHook<TSource, THandler>(THandler handler) where TSource : class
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
