/// <summary>A control whose taps a tutorial can switch off.</summary>
public interface ITutorialLockable
{
    bool TutorialInteractionEnabled { get; }
    void SetTutorialInteractionEnabled(bool enabled);
}
