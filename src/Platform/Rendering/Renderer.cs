using Engine.Rendering;

namespace Engine;

/// <summary>
/// Base of everything a camera draws in the world (sprites, particles, trails): sorted by sorting layer, then order,
/// then depth, farther first.
/// </summary>
public abstract class Renderer : TrackedBehaviour<Renderer>
{

    public string sortingLayerName { get; set => Transform.SetAndMarkChanged(ref field, value); } = "Default";
    public int sortingLayerID
    {
        get => SortingLayer.NameToID(sortingLayerName);
        set => sortingLayerName = SortingLayer.IDToName(value);
    }
    public int sortingOrder { get; set => Transform.SetAndMarkChanged(ref field, value); }

    /// <summary>Drawn by every camera when true (and the object is active).</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>Renderers of active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Renderer> All => Enabled;

    /// <summary>Grows whenever a renderer joins or leaves <see cref="All"/>, so a camera can keep its sorted list until then.</summary>
    internal static int SetVersion { get; private set; }

    /// <summary>
    /// Grows whenever something may have moved or reshaped a world renderer: a transform carrying one (or above
    /// one) changed, or a renderer's own shape did. While it stands, cameras keep their depths and what was off screen.
    /// </summary>
    internal static int WorldChanges { get; private set; }

    internal static void NoteWorldChange() => WorldChanges++;

    /// <summary>
    /// Whether, as just drawn for <paramref name="context"/>, it lies wholly outside the screen; a camera whose backend
    /// drops such draws may pass it over until <see cref="WorldChanges"/> or the view changes.
    /// </summary>
    internal virtual bool WhollyOffScreen(WorldDrawContext context) => false;

    /// <summary>Works out where it will be drawn for <paramref name="context"/>, so the questions below can be answered before it is.</summary>
    internal virtual void Prepare(WorldDrawContext context) { }

    /// <summary>Whether it will draw opaque pixels over the whole of <paramref name="area"/> (window pixels), hiding all drawn there before it.</summary>
    internal virtual bool CoversOpaquely(WorldDrawContext context, Rect area) => false;

    /// <summary>Whether, as prepared or last drawn for <paramref name="context"/>, it draws nothing inside <paramref name="area"/>; false when unsure.</summary>
    internal virtual bool Misses(WorldDrawContext context, Rect area) => false;

    internal override void InvokeEnable()
    {
        SetVersion++;
        transform.CarriesRenderer = true;
        base.InvokeEnable();
    }
    internal override void InvokeDisable() { SetVersion++; base.InvokeDisable(); }
    internal override void InvokeDestroy() { SetVersion++; base.InvokeDestroy(); }

    // Registration is done here so subclasses need not call base in their own OnEnable.

    internal static void ResetAll()
    {
        Enabled.Clear();
        SetVersion++;
    }

    /// <summary>The world depth it sorts by (farther from the camera draws first); it follows the transform alone.</summary>
    public float sortingDepth => transform.position.Z;

    /// <summary>Draws this renderer for one camera.</summary>
    protected internal abstract void Render(WorldDrawContext context);
}
