/*
 * Finds the lockable controls below its object once, on Awake or first use, and forwards each
 * switch to them.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>Switches the taps of every tutorial-lockable control below it, hidden ones included.</summary>
public class TutorialInteractionGroup : Behaviour
{
    ITutorialLockable[]? _lockables;

    protected override void Awake() => EnsureLockablesCached();

    [MemberNotNull(nameof(_lockables))]
    public void EnsureLockablesCached()
    {
        // The first search stands, even if empty; controls added below later are not switched.
        if (_lockables != null) return;
        _lockables = GetComponentsInChildren<ITutorialLockable>(includeInactive: true);
    }

    public void SetInteractionEnabled(bool enabled)
    {
        // Awake may not have run yet, as on an inactive object.
        EnsureLockablesCached();
        foreach (var lockable in _lockables) lockable.SetTutorialInteractionEnabled(enabled);
    }
}
