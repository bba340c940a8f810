namespace Engine;

/// <summary>
/// A behaviour kind whose enabled members the engine keeps in one list, in the order they were enabled
/// (renderers, canvases, colliders, raycasters). Registration happens here so subclasses need not call base in
/// their own OnEnable.
/// </summary>
public abstract class TrackedBehaviour<T> : Behaviour where T : TrackedBehaviour<T>
{
    private protected static readonly List<T> Enabled = new();

    internal override void InvokeEnable()
    {
        if (!Enabled.Contains((T)this)) Enabled.Add((T)this);
        base.InvokeEnable();
    }

    internal override void InvokeDisable()
    {
        Enabled.Remove((T)this);
        base.InvokeDisable();
    }

    internal override void InvokeDestroy()
    {
        Enabled.Remove((T)this);
        base.InvokeDestroy();
    }
}
