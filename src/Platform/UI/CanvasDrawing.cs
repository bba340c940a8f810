using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws canvas batches: each tree in sibling order, with group alpha, masks as clip rectangles and effects. One
/// drawer serves every batch, so drawing allocates nothing.
/// </summary>
sealed class CanvasDrawer
{
    IGraphics _g = null!;
    Camera? _camera;
    readonly UIDrawList _list = new();

    /// <summary>Window pixels (origin top left) of a world point of this canvas.</summary>
    Vector2 ToPixels(Vector3 world)
    {
        if (_camera == null) return new Vector2(world.X, Screen.height - world.Y);
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    public void Draw(IGraphics g, Canvas batch)
    {
        _g = g;
        _camera = batch.EventCamera;
        var parent = batch.transform.parent;
        var alpha = parent == null ? 1f : CanvasGroup.Effective(parent).Alpha;
        try { Node(batch.gameObject, alpha, isBatchRoot: true); }
        finally
        {
            _list.Clear();
            _camera = null;
        }
    }

    void Node(GameObject go, float alpha, bool isBatchRoot)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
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
                if (go.GetComponent<Mask>() is { enabled: true, showMaskGraphic: false }) continue;
                DrawGraphic(graphic, alpha);
            }
            else if (c is Mask mask) clip = Intersect(clip, ScreenBounds(mask.rectTransform, mask.rectTransform.rect));
            else if (c is RectMask2D rm) clip = Intersect(clip, ScreenBounds(rm.rectTransform, rm.clipRect));
        }

        if (clip is { } r) _g.PushClip(r);
        try
        {
            var children = go.transform.Children;
            for (var i = 0; i < children.Count; i++) Node(children[i].gameObject, alpha, false);
        }
        finally
        {
            if (clip != null) _g.PopClip();
        }
    }

    static Rect? Intersect(Rect? a, Rect b) => a is { } x ? x.Intersect(b) : b;

    Rect ScreenBounds(Transform t, Rect local)
    {
        var m = t.localToWorldMatrix;
        return new Quad(
            ToPixels(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m)),
            ToPixels(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m)),
            ToPixels(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m)),
            ToPixels(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m))).Bounds();
    }

    void DrawGraphic(Graphic graphic, float alpha)
    {
        if (alpha <= 0f) return;
        try { graphic.Populate(_list); }
        catch (Exception e)
        {
            Debug.LogException(new InvalidOperationException($"Drawing {graphic.GetType().Name} on '{graphic.name}' failed", e));
            return;
        }
        if (_list.Count == 0) return;
        var tint = graphic.currentTint;
        tint.a *= alpha;
        var m = graphic.transform.localToWorldMatrix;
        for (var i = 0; i < _list.Count; i++)
        {
            var p = _list[i];
            var color = p.color * tint;
            if (color.a <= 0f) continue;
            var r = p.rect;
            if (p.kind == UIPrimitiveKind.Glyph)
            {
                if (p.face == null) continue;
                var top = ToPixels(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m));
                var bottom = ToPixels(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m));
                _g.DrawGlyph(p.face, p.codepoint, top, Vector2.Distance(top, bottom), color);
                continue;
            }
            var x0 = p.flipX ? r.xMax : r.xMin; var x1 = p.flipX ? r.xMin : r.xMax;
            var y0 = p.flipY ? r.yMin : r.yMax; var y1 = p.flipY ? r.yMax : r.yMin;
            var quad = new Quad(
                ToPixels(Vector3.Transform(new Vector3(x0, y0, 0), m)),
                ToPixels(Vector3.Transform(new Vector3(x1, y0, 0), m)),
                ToPixels(Vector3.Transform(new Vector3(x1, y1, 0), m)),
                ToPixels(Vector3.Transform(new Vector3(x0, y1, 0), m)));
            if (p.texture != null) _g.DrawTexture(p.texture, p.source, quad, color);
            else if (IsAxisAligned(quad)) _g.DrawRectangle(quad.Bounds(), color);
            else _g.DrawTexture(WhiteTexture(_g), new Rect(0, 0, 1, 1), quad, color);
        }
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
