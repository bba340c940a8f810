/// <summary>
/// Runs its completion once every part it handed out has reported, or at once on <see cref="Seal"/> when none
/// was handed out. A part that reports twice counts once.
/// </summary>
sealed class CompletionCounter(Action? done)
{
    int _pending;
    bool _sealed;
    bool _fired;

    public int Started { get; private set; }

    public Action Part()
    {
        _pending++;
        Started++;
        var reported = false;
        return () =>
        {
            if (reported) return;
            reported = true;
            _pending--;
            TryFire();
        };
    }

    /// <summary>No more parts will be handed out.</summary>
    public void Seal()
    {
        _sealed = true;
        TryFire();
    }

    void TryFire()
    {
        if (!_sealed || _pending > 0 || _fired) return;
        _fired = true;
        done?.Invoke();
    }
}
