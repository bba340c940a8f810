using Engine.Rendering;

namespace Engine.UI;

/// <summary>Base of everything drawn in a canvas: a colour, whether it takes pointer hits, and its canvas.</summary>
public abstract class Graphic : Behaviour, IColored
{
    public virtual Color color { get; set => SetDrawn(ref field, value); } = Color.white;
    public bool raycastTarget { get; set => Transform.SetAndMarkChanged(ref field, value); } = true;
    /// <summary>Extra margins (left, bottom, right, top) added to the hit rectangle; negative grows it.</summary>
    public Vector4 raycastPadding { get; set => Transform.SetAndMarkChanged(ref field, value); }

    public RectTransform rectTransform => UIObjects.Rect(this);

    internal override bool CanTakeHits => raycastTarget || base.CanTakeHits;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    int _inViewFrame = -1;

    /// <summary>
    /// Whether the last frame drawn reached this graphic with its rectangle inside the screen (or its masks). Off-screen
    /// graphics are not reached once their subtree stops changing, so an animation can wait while this is false.
    /// Kept up only while <see cref="tracksView"/> is on; false otherwise.
    /// </summary>
    public bool inView => _inViewFrame >= Time.frameCount - 1;

    /// <summary>
    /// Whether the drawing marks this graphic for <see cref="inView"/>. Off by default: a full board would mark every
    /// picture every frame for the few that ask. Turning it on draws the graphic afresh, so its kept draws carry the mark.
    /// </summary>
    public bool tracksView
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            MarkDrawnChanged();
        }
    }

    internal void MarkInView() => _inViewFrame = Time.frameCount;

    /// <summary>Whether everything it draws lies inside its rectangle, so what it drew can be bounded ahead.</summary>
    protected internal virtual bool DrawsInsideRect => false;

    /// <summary>What the canvas drawer last sent for this graphic (see <see cref="KeptGraphicDraws"/>).</summary>
    internal KeptGraphicDraws? KeptDraws;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        KeptDraws = null;
    }

    /// <summary>Whether a screen point (origin bottom left) falls inside this graphic's rectangle as seen through <paramref name="eventCamera"/>.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, raycastPadding);

    Color _tintFrom = Color.white, _tintTo = Color.white;
    float _tintStart, _tintDuration;
    bool _tintUnscaled;

    /// <summary>
    /// Fills <paramref name="list"/> with what this graphic draws, in local units around the pivot. Nothing by default
    /// (a bare graphic only takes hits).
    /// </summary>
    protected virtual void OnPopulateMesh(UIDrawList list) { }

    UIPrimitive[]? _mesh;
    MeshKey _meshKey;

    /// <summary>
    /// What the drawn primitives depend on, for a graphic that can keep them between frames; null builds them every
    /// frame. Texts keep theirs, so an outline's copies of every glyph are made when the text changes, not each frame.
    /// </summary>
    internal virtual MeshKey? CurrentMeshKey() => null;

    /// <summary>The drawn primitives after this object's effects (shadows, outlines).</summary>
    public void Populate(UIDrawList list)
    {
        list.Clear();
        var key = CurrentMeshKey();
        if (key is { } k && _mesh != null && k == _meshKey)
        {
            list.AddRange(_mesh);
            return;
        }
        OnPopulateMesh(list);
        foreach (var c in gameObject.ComponentsInternal)
            if (c is BaseMeshEffect { enabled: true } e && !c.IsDestroyed) e.ModifyMesh(list);
        if (key == null) _mesh = null;
        else list.KeepIn(ref _mesh);
        if (key is { } stored) _meshKey = stored;
    }

    /// <summary>The colour it is drawn with: its colour times the running cross-fade tint.</summary>
    public Color drawColor => color * currentTint;

    /// <summary>The cross-fade tint at this moment (white when none ran).</summary>
    public Color currentTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            return Color.Lerp(_tintFrom, _tintTo, TintProgress);
        }
    }

    /// <summary>Fades the tint multiplied into the colour towards <paramref name="targetColor"/> (used by buttons' tint transitions).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var from = currentTint;
        var to = new Color(useRGB ? targetColor.r : from.r, useRGB ? targetColor.g : from.g, useRGB ? targetColor.b : from.b, useAlpha ? targetColor.a : from.a);
        _tintFrom = from;
        _tintTo = to;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _tintDuration = Math.Max(0f, duration);
        if (ignoreTimeScale) _tintsEndUnscaled = Math.Max(_tintsEndUnscaled, _tintStart + _tintDuration);
        else _tintsEnd = Math.Max(_tintsEnd, _tintStart + _tintDuration);
        MarkDrawnChanged();
    }

    // When the last tint started so far ends, on each clock: a running tint changes what is drawn with no stamp.
    static float _tintsEnd = float.MinValue, _tintsEndUnscaled = float.MinValue;

    /// <summary>No graphic's tint is on its way: what is worked out from draw colours stands while nothing is marked changed.</summary>
    public static bool TintsSettled => Time.time >= _tintsEnd && Time.unscaledTime >= _tintsEndUnscaled;

    internal static void ResetTints() => _tintsEnd = _tintsEndUnscaled = float.MinValue;

    /// <summary>Whether the tint is still on its way, so what this draws changes with the clock.</summary>
    internal bool TintChanging => _tintDuration > 0f && TintProgress < 1f;

    float TintProgress => ((_tintUnscaled ? Time.unscaledTime : Time.time) - _tintStart) / _tintDuration;

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);

    /// <summary>Asks the enclosing layout to run again (size-affecting changes).</summary>
    public virtual void SetLayoutDirty()
    {
        if (Awakened && !IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Notes that what it draws changed in a way no property of it shows, so what was kept of it is drawn again.</summary>
    public virtual void SetVerticesDirty() => MarkDrawnChanged();

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    internal override void InvokeAwake()
    {
        UIObjects.Rect(this);
        base.InvokeAwake();
    }

    internal override void InvokeEnable()
    {
        base.InvokeEnable();
        SetLayoutDirty();
    }

    internal override void InvokeDisable()
    {
        base.InvokeDisable();
        SetLayoutDirty();
    }
}

/// <summary>What a kept mesh was built from; any difference builds it again.</summary>
internal readonly record struct MeshKey(int Version, Rect Rect, Color Color, object? Graphics, object? Sprites, int Effects);

/// <summary>Base of effects that change what a graphic on the same object draws.</summary>
public abstract class BaseMeshEffect : Behaviour
{
    /// <summary>Grows whenever any effect is added, switched on or off, changed or destroyed; kept meshes compare it.</summary>
    internal static int Changes { get; private set; }

    /// <summary>Effects call this when a setting that shapes their copies changes.</summary>
    protected static void MarkChanged() => Changes++;

    protected static void SetAndMarkChanged<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changes++;
    }

    public Graphic? graphic => GetComponent<Graphic>();
    public abstract void ModifyMesh(UIDrawList list);

    internal override void InvokeAwake() { MarkChanged(); base.InvokeAwake(); }
    internal override void InvokeEnable() { MarkChanged(); base.InvokeEnable(); }
    internal override void InvokeDisable() { MarkChanged(); base.InvokeDisable(); }
    internal override void InvokeDestroy() { MarkChanged(); base.InvokeDestroy(); }
}

/// <summary>Draws an offset copy of the graphic behind it.</summary>
public class Shadow : BaseMeshEffect
{
    public Color effectColor { get; set => SetAndMarkChanged(ref field, value); } = new(0, 0, 0, 0.5f);
    /// <summary>Offset in local units; y up, so (1, -1) falls below and to the right.</summary>
    public Vector2 effectDistance { get; set => SetAndMarkChanged(ref field, value); } = new(1, -1);
    /// <summary>Multiplies the effect's alpha by each drawn piece's own alpha.</summary>
    public bool useGraphicAlpha { get; set => SetAndMarkChanged(ref field, value); } = true;

    public override void ModifyMesh(UIDrawList list) => AddCopies(list, [effectDistance]);

    /// <summary>Puts one copy of every original primitive per offset in front of the originals, so they draw behind.</summary>
    protected void AddCopies(UIDrawList list, ReadOnlySpan<Vector2> offsets) => list.PrependCopies(offsets, effectColor, useGraphicAlpha);
}

/// <summary>Draws four offset copies around the graphic, an outline.</summary>
public class Outline : Shadow
{
    public Outline() => effectColor = new Color(0, 0, 0, 0.5f);

    public override void ModifyMesh(UIDrawList list)
    {
        var d = effectDistance;
        AddCopies(list, [new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y)]);
    }
}
