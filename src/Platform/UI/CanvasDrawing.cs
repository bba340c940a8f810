using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a subtree drew when it was last walked, in its root's own units, and what that depended on. While nothing
/// under the root moved or changed its drawing, the structure is as it was and the screen is the same size, the
/// bounds stand, and a subtree whose bounds lie outside the clip is not walked at all.
/// </summary>
sealed class DrawnBounds
{
    public Rect Local;
    public bool Empty;
    public int Stamp, Structure, Effects, ScreenWidth, ScreenHeight;

    public bool Current(Transform t) =>
        Stamp == t.SubtreeStamp && Structure == Transform.StructureVersion && Effects == BaseMeshEffect.Changes &&
        ScreenWidth == Screen.width && ScreenHeight == Screen.height;

    public void Keep(Transform t, Rect local, bool empty)
    {
        (Local, Empty) = (local, empty);
        (Stamp, Structure, Effects, ScreenWidth, ScreenHeight) =
            (t.SubtreeStamp, Transform.StructureVersion, BaseMeshEffect.Changes, Screen.width, Screen.height);
    }
}

/// <summary>Window pixels a walk has drawn into; <see cref="Known"/> is false once something drew that cannot be bounded ahead.</summary>
struct PixelBounds
{
    public float XMin, YMin, XMax, YMax;
    public bool Any;
    public bool Known;

    public static PixelBounds None => new() { Known = true };

    public void Add(float xMin, float yMin, float xMax, float yMax)
    {
        if (!Any) (XMin, YMin, XMax, YMax, Any) = (xMin, yMin, xMax, yMax, true);
        else (XMin, YMin, XMax, YMax) = (MathF.Min(XMin, xMin), MathF.Min(YMin, yMin), MathF.Max(XMax, xMax), MathF.Max(YMax, yMax));
    }

    public void Add(in PixelBounds inner)
    {
        Known &= inner.Known;
        if (inner.Any) Add(inner.XMin, inner.YMin, inner.XMax, inner.YMax);
    }

    public void Add(Rect r) => Add(r.xMin, r.yMin, r.xMax, r.yMax);
}

/// <summary>
/// Draws canvas batches: each tree in sibling order, with group alpha, masks as clip rectangles and effects. One
/// drawer serves every batch, so drawing allocates nothing.
/// </summary>
sealed class CanvasDrawer
{
    IGraphics _g = null!;
    Camera? _camera;
    readonly UIDrawList _list = new();
    // What can still be seen: the target, narrowed by the masks the walk is inside.
    Rect _visible;

    // World x, y to window pixels for this batch.
    Matrix3x2 _worldToPixels;

    Matrix3x2 LocalToPixels(Transform t) => PixelSpace.LocalToPixels(t.localToWorldMatrix, _worldToPixels);

    public void Draw(IGraphics g, Canvas batch)
    {
        _g = g;
        _camera = batch.EventCamera;
        _worldToPixels = PixelSpace.WorldToPixels(_camera);
        _visible = new Rect(0, 0, Math.Max(g.Width, Screen.width), Math.Max(g.Height, Screen.height));
        var parent = batch.transform.parent;
        var alpha = parent == null ? 1f : CanvasGroup.Effective(parent).Alpha;
        var drawn = PixelBounds.None;
        try { Node(batch.gameObject, alpha, isBatchRoot: true, ref drawn); }
        finally
        {
            _list.Clear();
            _camera = null;
        }
    }

    void Node(GameObject go, float alpha, bool isBatchRoot, ref PixelBounds outer)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var t = go.transform;
        var children = t.Children;
        // Leaves cost about as much to test as to draw; subtrees are worth keeping bounds for.
        var keep = !isBatchRoot && children.Count > 0;
        if (keep && t.DrawnBounds is { } kept && kept.Current(t))
        {
            if (kept.Empty) return;
            var pixels = ScreenBounds(t, kept.Local);
            if (!Overlaps(pixels, _visible))
            {
                outer.Add(pixels);
                return;
            }
        }

        var drawn = PixelBounds.None;
        Walk(go, alpha, isBatchRoot, ref drawn);
        if (keep)
        {
            var local = default(Rect);
            if (drawn.Known && (!drawn.Any || ToLocal(t, drawn, out local))) (t.DrawnBounds ??= new DrawnBounds()).Keep(t, local, !drawn.Any);
            else t.DrawnBounds = null;
        }
        outer.Add(drawn);
    }

    // A pixel of slack: clips cover whole pixels.
    static bool Overlaps(Rect a, Rect b) =>
        a.xMax >= b.xMin - 1f && a.xMin <= b.xMax + 1f && a.yMax >= b.yMin - 1f && a.yMin <= b.yMax + 1f;

    /// <summary>Window pixel bounds in <paramref name="t"/>'s own units; none while it or a parent is squashed flat.</summary>
    bool ToLocal(Transform t, in PixelBounds b, out Rect local)
    {
        local = default;
        if (!Matrix3x2.Invert(LocalToPixels(t), out var m)) return false;
        local = PixelSpace.Corners(b.XMin, b.YMin, b.XMax, b.YMax, m).Bounds();
        return true;
    }

    void Walk(GameObject go, float alpha, bool isBatchRoot, ref PixelBounds drawn)
    {
        var components = go.ComponentsInternal;
        var ignoreParent = false;
        var groupAlpha = 1f;
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            if (!isBatchRoot && c is Canvas canvas && (!canvas.enabled || canvas.overrideSorting)) return; // hidden, or drawn as its own batch
            if (c is CanvasGroup { enabled: true } g)
            {
                groupAlpha *= g.alpha;
                ignoreParent |= g.ignoreParentGroups;
            }
        }
        alpha = (ignoreParent ? 1f : alpha) * groupAlpha;

        Rect? clip = null;
        foreach (var c in components)
        {
            if (c.IsDestroyed || c is not Behaviour { enabled: true }) continue;
            if (c is Graphic graphic)
            {
                if (go.GetComponent<Mask>() is { enabled: true, showMaskGraphic: false })
                {
                    // Hidden now, but nothing tells when it shows again.
                    drawn.Known = false;
                    continue;
                }
                DrawGraphic(graphic, alpha, ref drawn);
            }
            else if (c is Mask mask) clip = Intersect(clip, ScreenBounds(mask.rectTransform, mask.rectTransform.rect));
            else if (c is RectMask2D rm) clip = Intersect(clip, ScreenBounds(rm.rectTransform, rm.clipRect));
        }

        var visible = _visible;
        if (clip is { } r)
        {
            _g.PushClip(r);
            _visible = _visible.Intersect(r);
        }
        try
        {
            var children = go.transform.Children;
            for (var i = 0; i < children.Count; i++) Node(children[i].gameObject, alpha, false, ref drawn);
        }
        finally
        {
            if (clip != null) _g.PopClip();
            _visible = visible;
        }
    }

    static Rect? Intersect(Rect? a, Rect b) => a is { } x ? x.Intersect(b) : b;

    Rect ScreenBounds(Transform t, Rect local) => ScreenBounds(LocalToPixels(t), local);

    static Rect ScreenBounds(in Matrix3x2 m, Rect local) => PixelSpace.Corners(local.xMin, local.yMax, local.xMax, local.yMin, m).Bounds();

    /// <summary>
    /// Draws a graphic and adds where it drew to <paramref name="drawn"/>. An image never draws outside its rectangle
    /// (unless an effect copies it elsewhere), and a text changes its glyphs only with a new stamp, so both can be
    /// bounded ahead; any other graphic cannot.
    /// </summary>
    void DrawGraphic(Graphic graphic, float alpha, ref PixelBounds drawn)
    {
        var image = graphic is Image && !HasMeshEffect(graphic.gameObject);
        var text = graphic is TextGraphic;
        if (alpha <= 0f || !(image || text)) drawn.Known = false;
        var m = LocalToPixels(graphic.transform);
        var bounds = ScreenBounds(m, graphic.rectTransform.rect);
        if (Overlaps(bounds, _visible)) graphic.MarkInView();
        if (alpha <= 0f) return;
        if (image) drawn.Add(bounds);
        try { graphic.Populate(_list); }
        catch (Exception e)
        {
            drawn.Known = false;
            Debug.LogException(new InvalidOperationException($"Drawing {graphic.GetType().Name} on '{graphic.name}' failed", e));
            return;
        }
        if (_list.Count == 0) return;
        var tint = graphic.currentTint;
        tint.a *= alpha;
        for (var i = 0; i < _list.Count; i++)
        {
            var p = _list[i];
            var color = p.color * tint;
            var r = p.rect;
            if (p.kind == UIPrimitiveKind.Glyph)
            {
                if (p.face == null) continue;
                var top = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
                var bottom = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
                var size = Vector2.Distance(top, bottom);
                // The font's glyph boxes may stick out of the em box; two ems each way holds them.
                drawn.Add(top.X - 2f * size, top.Y - 2f * size, top.X + 3f * size, top.Y + 3f * size);
                if (color.a <= 0f) continue;
                _g.DrawGlyph(p.face, p.codepoint, top, size, color);
                continue;
            }
            if (color.a <= 0f) continue;
            var x0 = p.flipX ? r.xMax : r.xMin; var x1 = p.flipX ? r.xMin : r.xMax;
            var y0 = p.flipY ? r.yMin : r.yMax; var y1 = p.flipY ? r.yMax : r.yMin;
            var quad = PixelSpace.Corners(x0, y0, x1, y1, m);
            drawn.Add(quad.Bounds());
            if (p.texture != null) _g.DrawTexture(p.texture, p.source, quad, color);
            else if (IsAxisAligned(quad)) _g.DrawRectangle(quad.Bounds(), color);
            else _g.DrawTexture(WhiteTexture(_g), new Rect(0, 0, 1, 1), quad, color);
        }
    }

    static bool HasMeshEffect(GameObject go)
    {
        foreach (var c in go.ComponentsInternal)
            if (c is BaseMeshEffect { enabled: true } && !c.IsDestroyed) return true;
        return false;
    }

    static bool IsAxisAligned(in Quad q) =>
        MathF.Abs(q.TopLeft.Y - q.TopRight.Y) < 0.01f && MathF.Abs(q.TopLeft.X - q.BottomLeft.X) < 0.01f;

    static readonly Dictionary<IGraphics, ITexture> Whites = new(ReferenceEqualityComparer.Instance);

    static ITexture WhiteTexture(IGraphics g)
    {
        if (!Whites.TryGetValue(g, out var t))
        {
            if (Whites.Count > 4) Whites.Clear();
            Whites[g] = t = g.CreateTexture(1, 1, [255, 255, 255, 255], "white");
        }
        return t;
    }
}
