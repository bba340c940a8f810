// Placeholder until tutorials exist: the switch that tutorials use to lock a control's taps.

/// <summary>A control whose taps a tutorial can switch off.</summary>
public interface ITutorialLockable
{
    bool TutorialInteractionEnabled { get; }
    void SetTutorialInteractionEnabled(bool enabled);
}
