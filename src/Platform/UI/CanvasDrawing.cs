using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a subtree drew when it was last walked and what that depended on: its bounds in its root's own units, and,
/// once it has been seen unchanged from one frame to the next, the draws themselves. While nothing under the root
/// moved or changed its drawing, the structure is as it was and the screen is the same size, the bounds stand and a
/// subtree whose bounds lie outside the clip is not walked at all; while the walk also reaches it the same way
/// (alpha, clip, place on screen), its draws are sent again as they were, without walking it.
/// </summary>
sealed class DrawnBounds
{
    public Rect Local;
    public bool Empty, BoundsKnown;
    public int Stamp, Structure, Loose, Effects, ScreenWidth, ScreenHeight;

    // How the walk reached the subtree (its root's place on screen among it), and what it drew then, in window pixels.
    public float Alpha;
    public Rect Visible;
    public Matrix3x2 LocalToPixels;
    public PixelBounds Drawn;
    public readonly UIDrawOps Ops = new();
    public bool HasOps;

    // Where each part of the last walk's draws lies in Ops, so a walk that finds only some children changed copies
    // the rest: the subtree's own graphics (and its mask's clip) first, then each child, then the clip's end.
    public bool HasParts;
    public int OwnStamp, OwnEnd, TailStart;
    public PixelBounds OwnDrawn;
    public float ChildAlpha;
    public Rect ChildVisible;
    public ChildPart[] Parts = [];
    public int PartCount;

    public record struct ChildPart(int Stamp, int Start, int End, PixelBounds Drawn);

    /// <summary>
    /// Only what is under the subtree's root changed: the root itself draws as it did and the children are the same
    /// ones, so unchanged children's parts can be copied.
    /// </summary>
    public bool PartsStand(Transform t, float alpha, Rect visible, in Matrix3x2 localToPixels) =>
        HasParts && OwnStamp == t.OwnStamp && Structure == t.SubtreeStructure && Loose == Transform.LooseStructureVersion &&
        Effects == BaseMeshEffect.Changes && ScreenWidth == Screen.width && ScreenHeight == Screen.height &&
        PartCount == t.Children.Count && ReachedAlike(alpha, visible, localToPixels);

    public void MakeRoom(int parts)
    {
        if (Parts.Length < parts) Parts = new ChildPart[Math.Max(parts, Parts.Length * 2)];
        PartCount = parts;
    }

    public bool Current(Transform t) =>
        Stamp == t.SubtreeStamp && Structure == t.SubtreeStructure && Loose == Transform.LooseStructureVersion &&
        Effects == BaseMeshEffect.Changes && ScreenWidth == Screen.width && ScreenHeight == Screen.height;

    public bool ReachedAlike(float alpha, Rect visible, in Matrix3x2 localToPixels) =>
        Alpha == alpha && Visible == visible && LocalToPixels == localToPixels;

    public void Keep(Transform t, float alpha, Rect visible, in Matrix3x2 localToPixels)
    {
        (Stamp, OwnStamp, Structure, Loose, Effects, ScreenWidth, ScreenHeight) =
            (t.SubtreeStamp, t.OwnStamp, t.SubtreeStructure, Transform.LooseStructureVersion, BaseMeshEffect.Changes, Screen.width, Screen.height);
        (Alpha, Visible, LocalToPixels) = (alpha, visible, localToPixels);
    }
}

/// <summary>
/// What one graphic drew when it was last drawn, in window pixels, and what that depended on: while its object
/// has the same own stamp (whatever its children do), sits at the same place on screen and is drawn at the same alpha and tint, the draws are
/// sent again without asking the graphic.
/// </summary>
sealed class KeptGraphicDraws
{
    public int Stamp, Structure, Loose, Effects, ScreenWidth, ScreenHeight;
    public Matrix3x2 LocalToPixels;
    public float Alpha;
    public Color Tint;
    public Rect Bounds;
    public PixelBounds Drawn;
    public readonly UIDrawOps Ops = new();
    public bool Valid;

    public bool Current(Transform t, in Matrix3x2 localToPixels, float alpha, Color tint) =>
        Valid && Stamp == t.OwnStamp && Structure == t.SubtreeStructure && Loose == Transform.LooseStructureVersion && Effects == BaseMeshEffect.Changes &&
        ScreenWidth == Screen.width && ScreenHeight == Screen.height && LocalToPixels == localToPixels && Alpha == alpha && Tint == tint;

    public void Keep(Transform t, in Matrix3x2 localToPixels, float alpha, Color tint, Rect bounds)
    {
        (Stamp, Structure, Loose, Effects, ScreenWidth, ScreenHeight) =
            (t.OwnStamp, t.SubtreeStructure, Transform.LooseStructureVersion, BaseMeshEffect.Changes, Screen.width, Screen.height);
        (LocalToPixels, Alpha, Tint, Bounds, Valid) = (localToPixels, alpha, tint, bounds, true);
    }
}

enum UIDrawOpKind : byte { Texture, Rectangle, Glyph, PushClip, PopClip, InView }

/// <summary>
/// One call a walk makes on the backend, in window pixels: a textured quad, a solid rectangle (<see cref="Rect"/>),
/// a glyph at <see cref="Quad"/>'s top left, a clip (<see cref="Rect"/>) and its end, or a graphic seen in view.
/// </summary>
readonly record struct UIDrawOp(UIDrawOpKind Kind, object? Target, Rect Rect, Quad Quad, Color Color, int Codepoint = 0, float Size = 0f);

/// <summary>A growing list of draw calls that keeps its storage; it takes none until the first call is added.</summary>
sealed class UIDrawOps
{
    UIDrawOp[] _items = [];
    public int Count { get; private set; }
    public ReadOnlySpan<UIDrawOp> Span => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in UIDrawOp op)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[Count++] = op;
    }

    public void AddRange(ReadOnlySpan<UIDrawOp> ops)
    {
        if (Count + ops.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + ops.Length));
        if (ops.Length == 0) return;
        ops.CopyTo(_items.AsSpan(Count));
        Count += ops.Length;
    }

    public void CopyFrom(ReadOnlySpan<UIDrawOp> ops)
    {
        Count = 0;
        AddRange(ops);
    }

    public void Play(IGraphics g)
    {
        foreach (ref readonly var op in Span)
            switch (op.Kind)
            {
                case UIDrawOpKind.Texture: g.DrawTexture(Unsafe.As<ITexture>(op.Target!), op.Rect, op.Quad, op.Color); break;
                case UIDrawOpKind.Rectangle: g.DrawRectangle(op.Rect, op.Color); break;
                case UIDrawOpKind.Glyph: g.DrawGlyph(Unsafe.As<IFontFace>(op.Target!), op.Codepoint, op.Quad.TopLeft, op.Size, op.Color); break;
                case UIDrawOpKind.PushClip: g.PushClip(op.Rect); break;
                case UIDrawOpKind.PopClip: g.PopClip(); break;
                case UIDrawOpKind.InView: Unsafe.As<Graphic>(op.Target!).MarkInView(); break;
            }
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
/// Draws canvas batches: each tree in sibling order, with group alpha, masks as clip rectangles and effects. The
/// walk writes its draws into a list that is sent to the backend at the end of the batch; a subtree that drew the
/// same last frame copies its kept draws instead of being walked. One drawer serves every batch, so a steady
/// frame allocates nothing.
/// </summary>
sealed class CanvasDrawer
{
    IGraphics _g = null!;
    Camera? _camera;
    readonly UIDrawList _list = new();
    readonly UIDrawOps _ops = new();
    // What can still be seen: the target, narrowed by the masks the walk is inside.
    Rect _visible;
    // Grows whenever something drawn cannot be kept (a tint on its way, a failed graphic).
    int _unkeepable;
    // A walk that neither uses nor keeps draws, to check the kept ones against.
    bool _fresh;
    readonly UIDrawOps _freshOps = new();

    /// <summary>
    /// Draws every batch twice, from the kept draws and walked afresh, and reports a difference as an error: a
    /// change that does not mark what it redraws. Tests switch it on.
    /// </summary>
    internal static bool CheckKeptDraws { get; set; }

    /// <summary>The differences found while <see cref="CheckKeptDraws"/> is on.</summary>
    internal static List<string> KeptDrawFaults { get; } = new();

    // World x, y to window pixels for this batch.
    Matrix3x2 _worldToPixels;

    Matrix3x2 LocalToPixels(Transform t) => PixelSpace.LocalToPixels(t.localToWorldMatrix, _worldToPixels);

    public void Draw(IGraphics g, Canvas batch)
    {
        _g = g;
        _camera = batch.EventCamera;
        _worldToPixels = PixelSpace.WorldToPixels(_camera);
        var visible = new Rect(0, 0, Math.Max(g.Width, Screen.width), Math.Max(g.Height, Screen.height));
        var parent = batch.transform.parent;
        var alpha = parent == null ? 1f : CanvasGroup.Effective(parent).Alpha;
        try
        {
            if (CheckKeptDraws)
            {
                // Fresh first: it keeps nothing, so both walks start from what the last frame kept.
                Walk(batch, alpha, visible, fresh: true);
                _freshOps.CopyFrom(_ops.Span);
                _ops.Clear();
            }
            Walk(batch, alpha, visible, fresh: false);
            if (CheckKeptDraws) Compare(batch);
        }
        finally
        {
            // Whatever was walked is drawn, even when the walk broke off.
            _ops.Play(g);
            _ops.Clear();
            _list.Clear();
            _camera = null;
        }
    }

    void Walk(Canvas batch, float alpha, Rect visible, bool fresh)
    {
        (_visible, _fresh) = (visible, fresh);
        var drawn = PixelBounds.None;
        try { Node(batch.gameObject, alpha, isBatchRoot: true, ref drawn); }
        finally { _fresh = false; }
    }

    void Compare(Canvas batch)
    {
        var kept = _ops.Span;
        var fresh = _freshOps.Span;
        var at = 0;
        while (at < kept.Length && at < fresh.Length && kept[at] == fresh[at]) at++;
        if (at == kept.Length && at == fresh.Length) return;
        var fault = $"Canvas '{batch.name}' drew from kept draws what a fresh walk does not: draw {at} of {kept.Length} " +
                    $"({(at < kept.Length ? Describe(kept[at]) : "none")}) against {fresh.Length} " +
                    $"({(at < fresh.Length ? Describe(fresh[at]) : "none")}), {LastSeen(kept, at)}.";
        KeptDrawFaults.Add(fault);
        Debug.LogError(fault);
    }

    // Every field, to the last bit: a kept draw can differ from a fresh one in a colour's rounding alone.
    static string Describe(in UIDrawOp op) =>
        $"{op.Kind} {(op.Target is Graphic g ? g.name : op.Target is ITexture t ? t.Source : "")}#{RuntimeHelpers.GetHashCode(op.Target)} " +
        $"{op.Rect} {op.Quad} ({op.Color.r:R}, {op.Color.g:R}, {op.Color.b:R}, {op.Color.a:R}) {op.Codepoint} {op.Size:R}";

    /// <summary>The graphic whose draws the difference falls among: the last one seen in view before it.</summary>
    static string LastSeen(ReadOnlySpan<UIDrawOp> ops, int at)
    {
        for (var i = Math.Min(at, ops.Length - 1); i >= 0; i--)
            if (ops[i].Kind == UIDrawOpKind.InView) return "after " + ((Graphic)ops[i].Target!).transform.Path();
        return "before any graphic";
    }

    void Node(GameObject go, float alpha, bool isBatchRoot, ref PixelBounds outer)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var t = go.transform;
        var children = t.Children;
        // Leaves cost about as much to test as to draw; subtrees are worth keeping.
        var keep = !isBatchRoot && children.Count > 0;
        var kept = keep ? t.DrawnBounds : null;
        var current = kept != null && kept.Current(t);
        var m = current ? LocalToPixels(t) : default;
        if (current && kept!.BoundsKnown)
        {
            if (kept.Empty) return;
            var pixels = ScreenBounds(m, kept.Local);
            if (!Overlaps(pixels, _visible))
            {
                outer.Add(pixels);
                return;
            }
        }
        var alike = current && kept!.ReachedAlike(alpha, _visible, m);
        if (alike && kept!.HasOps && !_fresh)
        {
            _ops.AddRange(kept.Ops.Span);
            outer.Add(kept.Drawn);
            return;
        }

        var start = _ops.Count;
        var unkeepable = _unkeepable;
        var drawn = PixelBounds.None;
        if (keep && !_fresh)
        {
            m = current ? m : LocalToPixels(t);
            kept ??= t.DrawnBounds = new DrawnBounds();
            var splice = !current && kept.PartsStand(t, alpha, _visible, m);
            // A walk broken off half way leaves no parts to copy from.
            kept.HasParts = false;
            if (splice) Splice(t, kept, start, ref drawn);
            else Walk(go, alpha, isBatchRoot, ref drawn, kept);
        }
        else Walk(go, alpha, isBatchRoot, ref drawn);
        if (keep && !_fresh)
        {
            var local = default(Rect);
            kept!.BoundsKnown = drawn.Known && (!drawn.Any || ToLocal(t, drawn, out local));
            (kept.Local, kept.Empty) = (local, !drawn.Any);
            // The parts are kept from a walk whose every draw can be kept; the whole is drawn again as it stands
            // only once a frame has drawn the subtree as the one before.
            kept.HasParts = _unkeepable == unkeepable;
            kept.HasOps = alike && kept.HasParts;
            if (kept.HasParts)
            {
                kept.Ops.CopyFrom(_ops.Span[start..]);
                kept.Drawn = drawn;
            }
            kept.Keep(t, alpha, _visible, m);
        }
        outer.Add(drawn);
    }

    /// <summary>No stamp has this value: the part is walked again whenever its parent is spliced.</summary>
    const int Unsettled = int.MinValue;

    /// <summary>
    /// Whether a child draws now as it will while it stays unchanged. A subtree walked without bounds kept from
    /// before draws all it has, off screen or not; from the next walk on, what lies off screen is left out. A hidden
    /// child draws nothing, and showing it changes its parent's structure, so its parent is then walked whole.
    /// </summary>
    static bool Settled(Transform child) =>
        child.Children.Count == 0 || !child.gameObject.activeSelf || child.DrawnBounds?.Current(child) == true;

    /// <summary>
    /// Draws a subtree whose root draws as it did from its last walk's parts: its own draws and every unchanged
    /// child's are copied, and only the children that changed are walked again.
    /// </summary>
    void Splice(Transform t, DrawnBounds kept, int start, ref PixelBounds drawn)
    {
        // The kept list is read to the end before it is replaced.
        var old = kept.Ops.Span;
        // Parts lie one after another in the kept list: a run of unchanged ones is copied at once.
        var (runFrom, runTo) = (0, kept.OwnEnd);
        drawn.Add(kept.OwnDrawn);
        var visible = _visible;
        _visible = kept.ChildVisible;
        try
        {
            var children = t.Children;
            for (var i = 0; i < kept.PartCount; i++)
            {
                var child = children[i];
                ref var part = ref kept.Parts[i];
                var stamp = child.SubtreeStamp;
                if (stamp == part.Stamp)
                {
                    if (part.Start != runTo)
                    {
                        _ops.AddRange(old[runFrom..runTo]);
                        runFrom = runTo = part.Start;
                    }
                    var moved = _ops.Count - start + runTo - runFrom;
                    drawn.Add(part.Drawn);
                    (part.Start, part.End, runTo) = (moved, moved + part.End - part.Start, part.End);
                    continue;
                }
                _ops.AddRange(old[runFrom..runTo]);
                runFrom = runTo;
                var settled = Settled(child);
                var at = _ops.Count - start;
                var own = PixelBounds.None;
                Node(child.gameObject, kept.ChildAlpha, false, ref own);
                drawn.Add(own);
                kept.Parts[i] = new DrawnBounds.ChildPart(settled ? stamp : Unsettled, at, _ops.Count - start, own);
            }
            if (kept.TailStart != runTo)
            {
                _ops.AddRange(old[runFrom..runTo]);
                runFrom = runTo = kept.TailStart;
            }
            kept.TailStart = _ops.Count - start + runTo - runFrom;
            _ops.AddRange(old[runFrom..]);
        }
        finally { _visible = visible; }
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

    void Walk(GameObject go, float alpha, bool isBatchRoot, ref PixelBounds drawn, DrawnBounds? parts = null)
    {
        var start = _ops.Count;
        // No parts until the children are reached: a canvas switched off draws none of them.
        if (parts != null) parts.PartCount = -1;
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
            _ops.Add(new UIDrawOp(UIDrawOpKind.PushClip, null, r, default, default));
            _visible = _visible.Intersect(r);
        }
        try
        {
            var children = go.transform.Children;
            if (parts == null)
            {
                for (var i = 0; i < children.Count; i++) Node(children[i].gameObject, alpha, false, ref drawn);
            }
            else
            {
                (parts.OwnEnd, parts.OwnDrawn, parts.ChildAlpha, parts.ChildVisible) = (_ops.Count - start, drawn, alpha, _visible);
                parts.MakeRoom(children.Count);
                for (var i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    // Read before it draws: a child that changes while drawing is walked again next time.
                    var stamp = Settled(child) ? child.SubtreeStamp : Unsettled;
                    var at = _ops.Count - start;
                    var own = PixelBounds.None;
                    Node(child.gameObject, alpha, false, ref own);
                    drawn.Add(own);
                    parts.Parts[i] = new DrawnBounds.ChildPart(stamp, at, _ops.Count - start, own);
                }
                parts.TailStart = _ops.Count - start;
            }
        }
        finally
        {
            if (clip != null) _ops.Add(new UIDrawOp(UIDrawOpKind.PopClip, null, default, default, default));
            _visible = visible;
        }
    }

    static Rect? Intersect(Rect? a, Rect b) => a is { } x ? x.Intersect(b) : b;

    Rect ScreenBounds(Transform t, Rect local) => ScreenBounds(LocalToPixels(t), local);

    static Rect ScreenBounds(in Matrix3x2 m, Rect local) => PixelSpace.Corners(local.xMin, local.yMax, local.xMax, local.yMin, m).Bounds();

    /// <summary>
    /// Draws a graphic, from its kept draws while nothing they depend on changed, and adds where it drew to
    /// <paramref name="drawn"/>; draws made afresh are kept, unless the tint is still on its way.
    /// </summary>
    void DrawGraphic(Graphic graphic, float alpha, ref PixelBounds drawn)
    {
        var t = graphic.transform;
        var m = LocalToPixels(t);
        var tint = graphic.currentTint;
        var kept = graphic.KeptDraws;
        if (!_fresh && kept != null && kept.Current(t, m, alpha, tint))
        {
            if (graphic.tracksView && Overlaps(kept.Bounds, _visible)) _ops.Add(new UIDrawOp(UIDrawOpKind.InView, graphic, default, default, default));
            _ops.AddRange(kept.Ops.Span);
            drawn.Add(kept.Drawn);
            return;
        }
        var bounds = ScreenBounds(m, graphic.rectTransform.rect);
        if (graphic.tracksView && Overlaps(bounds, _visible)) _ops.Add(new UIDrawOp(UIDrawOpKind.InView, graphic, default, default, default));
        var start = _ops.Count;
        var own = PixelBounds.None;
        var ok = Draw(graphic, alpha, tint, m, bounds, ref own);
        drawn.Add(own);
        if (!ok || graphic.TintChanging)
        {
            _unkeepable++;
            if (kept != null) kept.Valid = false;
            return;
        }
        if (_fresh) return;
        kept = graphic.KeptDraws ??= new KeptGraphicDraws();
        kept.Ops.CopyFrom(_ops.Span[start..]);
        kept.Drawn = own;
        kept.Keep(t, m, alpha, tint, bounds);
    }

    /// <summary>
    /// Asks the graphic what it draws and adds that in window pixels; false when the graphic failed. A graphic that
    /// keeps inside its rectangle (an image, unless an effect copies it elsewhere) and a text, which changes its glyphs
    /// only with a new stamp, can be bounded ahead; any other graphic cannot.
    /// </summary>
    bool Draw(Graphic graphic, float alpha, Color tint, in Matrix3x2 m, Rect bounds, ref PixelBounds drawn)
    {
        var image = graphic.DrawsInsideRect && !HasMeshEffect(graphic.gameObject);
        var text = graphic is TextGraphic;
        if (alpha <= 0f || !(image || text)) drawn.Known = false;
        if (alpha <= 0f) return true;
        if (image) drawn.Add(bounds);
        try { graphic.Populate(_list); }
        catch (Exception e)
        {
            drawn.Known = false;
            Debug.LogException(new InvalidOperationException($"Drawing {graphic.GetType().Name} on '{graphic.name}' failed", e));
            return false;
        }
        if (_list.Count == 0) return true;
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
                _ops.Add(new UIDrawOp(UIDrawOpKind.Glyph, p.face, default, new Quad(top, default, default, default), color, p.codepoint, size));
                continue;
            }
            if (color.a <= 0f) continue;
            var x0 = p.flipX ? r.xMax : r.xMin; var x1 = p.flipX ? r.xMin : r.xMax;
            var y0 = p.flipY ? r.yMin : r.yMax; var y1 = p.flipY ? r.yMax : r.yMin;
            var quad = PixelSpace.Corners(x0, y0, x1, y1, m);
            drawn.Add(quad.Bounds());
            if (p.texture != null) _ops.Add(new UIDrawOp(UIDrawOpKind.Texture, p.texture, p.source, quad, color));
            else if (IsAxisAligned(quad)) _ops.Add(new UIDrawOp(UIDrawOpKind.Rectangle, null, quad.Bounds(), default, color));
            else _ops.Add(new UIDrawOp(UIDrawOpKind.Texture, WhiteTexture(_g), new Rect(0, 0, 1, 1), quad, color));
        }
        return true;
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
