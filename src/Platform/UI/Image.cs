using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a sprite in its rectangle: stretched, nine-sliced, tiled or partly filled. Without a sprite it is a solid rectangle.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    Sprite? _sprite;
    Sprite? _overrideSprite;
    Type _type;
    bool _preserveAspect;
    bool _fillCenter = true;
    FillMethod _fillMethod = FillMethod.Horizontal;
    float _fillAmount = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            MarkDrawnChanged();
            SetLayoutDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { SetDrawn(ref _overrideSprite, value); SetLayoutDirty(); }
    }

    public Type type { get => _type; set { if (_type == value) return; _type = value; MarkDrawnChanged(); SetLayoutDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
    /// <summary>Whether a sliced image draws its centre cell.</summary>
    public bool fillCenter { get => _fillCenter; set => SetDrawn(ref _fillCenter, value); }
    public FillMethod fillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    /// <summary>Horizontal: <see cref="OriginHorizontal"/>; vertical: <see cref="OriginVertical"/>; radial: <see cref="Origin360"/>.</summary>
    public int fillOrigin { get; set => SetDrawn(ref field, value); }
    public float fillAmount { get => _fillAmount; set => SetDrawn(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }
    public bool fillClockwise { get; set => SetDrawn(ref field, value); } = true;

    /// <summary>
    /// The window pixels (origin top left) this image fills with opaque pixels as its canvas draws it now: a simple
    /// picture stretched over its whole rectangle, every pixel of it opaque, at full alpha, upright, cut to its
    /// masks. False when anything under it might show through.
    /// </summary>
    public bool OpaqueArea(out Rect pixels)
    {
        // The board asks this of every tile each frame; it changes only with what the key below follows.
        var camera = _opaqueKept.Camera;
        var key = new OpaqueKey(transform.Version, transform.OwnStamp, Transform.StructureVersion, CanvasGroup.Changes,
            Screen.width, Screen.height, camera.Alive() ? camera.transform.Version : -1, drawColor);
        if (_opaqueKept.Valid && _opaqueKept.Key == key)
        {
            pixels = _opaqueKept.Pixels;
            return _opaqueKept.Opaque;
        }
        var opaque = FindOpaqueArea(out pixels, out camera);
        // Read again: working it out can bring cached values up to date, never change what they stand for.
        key = key with { Camera = camera.Alive() ? camera.transform.Version : -1 };
        _opaqueKept = new OpaqueKept(true, key, camera, opaque, pixels);
        return opaque;
    }

    /// <summary>
    /// What the opaque areas of every image under <paramref name="root"/> depend on beyond what is drawn under it:
    /// its place, the structure of the whole tree it stands in (its masks and canvases above it included, icons on
    /// another tree not), the canvas groups, the screen and the camera; null while a tint is on its way. A caller
    /// that asks many images each frame keeps their answers while this stays the same.
    /// </summary>
    public static OpaqueAreasKey? OpaqueAreasUnder(Transform root, Camera? camera)
    {
        if (!Graphic.TintsSettled) return null;
        var top = root;
        while (top.parent != null) top = top.parent;
        var seen = camera.Alive();
        return new OpaqueAreasKey(root.SubtreeStamp, root.Version, top.SubtreeStructure, Transform.LooseStructureVersion, CanvasGroup.Changes,
            Screen.width, Screen.height, seen ? camera!.transform.Version : -1, seen && camera!.isActiveAndEnabled);
    }

    readonly record struct OpaqueKey(int Version, int Own, int Structure, int Groups, int ScreenWidth, int ScreenHeight, int Camera, Color Color);
    readonly record struct OpaqueKept(bool Valid, OpaqueKey Key, Camera? Camera, bool Opaque, Rect Pixels);
    OpaqueKept _opaqueKept;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _opaqueKept = default;
    }

    internal bool FindOpaqueArea(out Rect pixels, out Camera? camera)
    {
        pixels = default;
        camera = null;
        if (!isActiveAndEnabled || overrideSprite is not { opaque: true } || _type != Type.Simple || _preserveAspect || drawColor.a < 1f) return false;
        // A world-space canvas is drawn among the world, not over it.
        if (canvas is not { } own || own.cameraSwitchedOff || own.rootCanvas.renderMode == RenderMode.WorldSpace || !own.rootCanvas.isActiveAndEnabled
            || CanvasGroup.Effective(transform).Alpha < 1f) return false;
        foreach (var c in gameObject.ComponentsInternal)
            if (c is BaseMeshEffect { enabled: true } && !c.IsDestroyed) return false;
        camera = own.EventCamera;
        var worldToPixels = PixelSpace.WorldToPixels(camera);
        var r = rectTransform.rect;
        var q = PixelSpace.Corners(r.xMin, r.yMax, r.xMax, r.yMin, PixelSpace.LocalToPixels(transform.localToWorldMatrix, worldToPixels));
        if (q.TopLeft.X != q.BottomLeft.X || q.TopRight.X != q.BottomRight.X || q.TopLeft.Y != q.TopRight.Y || q.BottomLeft.Y != q.BottomRight.Y) return false;
        pixels = q.Bounds();
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var go = t.gameObject;
            foreach (var c in go.ComponentsInternal)
            {
                if (c.IsDestroyed || c is not Behaviour behaviour) continue;
                // A canvas switched off hides what is under it.
                if (c is Canvas && !behaviour.enabled) return false;
                if (!behaviour.enabled) continue;
                var m = PixelSpace.LocalToPixels(t.localToWorldMatrix, worldToPixels);
                if (c is RectMask2D rm) pixels = pixels.Intersect(Bounds(rm.clipRect, m));
                else if (c is Mask mask) pixels = pixels.Intersect(Bounds(mask.rectTransform.rect, m));
            }
            if (go.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return pixels.width > 0f && pixels.height > 0f;
    }

    static Rect Bounds(Rect local, in System.Numerics.Matrix3x2 m) => PixelSpace.Corners(local.xMin, local.yMax, local.xMax, local.yMin, m).Bounds();

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = overrideSprite;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            return s == null ? 1f : s.pixelsPerUnit / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.rect.size / pixelsPerUnit;
    }

    // ---- layout ---------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => PreferredSize().X;
    public float preferredHeight => PreferredSize().Y;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    Vector2 PreferredSize()
    {
        var s = overrideSprite;
        if (s == null) return Vector2.Zero;
        if (_type is Type.Sliced or Type.Tiled)
            return new Vector2(s.border.X + s.border.Z, s.border.Y + s.border.W) / pixelsPerUnit;
        return s.rect.size / pixelsPerUnit;
    }

    // ---- drawing --------------------------------------------------------------------------------

    protected internal override bool DrawsInsideRect => true;

    protected override void OnPopulateMesh(UIDrawList list)
    {
        var r = rectTransform.rect;
        var s = overrideSprite;
        if (s == null)
        {
            if (_type == Type.Filled) AddFilled(list, r, null, Rect.zero);
            else list.AddQuad(r, color);
            return;
        }
        switch (_type)
        {
            case Type.Sliced when s.hasBorder:
            {
                Span<(Rect Source, Rect Destination)> cells = stackalloc (Rect, Rect)[NineSlice.MaxCells];
                var n = NineSlice.Cells(s, r, 1f / pixelsPerUnit, cells);
                for (var i = 0; i < n; i++)
                {
                    var (src, dst) = cells[i];
                    if (!_fillCenter && IsCentre(dst, r)) continue;
                    list.AddQuad(dst, color, s.texture, src);
                }
                break;
            }
            case Type.Tiled:
                AddTiled(list, r, s);
                break;
            case Type.Filled:
                AddFilled(list, _preserveAspect ? Fit(r, s) : r, s.texture, s.textureRect);
                break;
            default:
                list.AddQuad(_preserveAspect ? Fit(r, s) : r, color, s.texture, s.textureRect);
                break;
        }
    }

    static bool IsCentre(Rect cell, Rect all) =>
        cell.xMin > all.xMin && cell.xMax < all.xMax && cell.yMin > all.yMin && cell.yMax < all.yMax;

    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    Rect Fit(Rect r, Sprite s)
    {
        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / Math.Max(r.height, 1e-6f);
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    void AddTiled(UIDrawList list, Rect r, Sprite s)
    {
        var tile = s.rect.size / pixelsPerUnit;
        if (tile.X <= 0 || tile.Y <= 0) return;
        var src = s.textureRect;
        // Keep the tile count sane for a tiny sprite in a huge rectangle.
        if (r.width / tile.X * (r.height / tile.Y) > 4096) { list.AddQuad(r, color, s.texture, src); return; }
        for (var y = r.yMin; y < r.yMax - 1e-4f; y += tile.Y)
            for (var x = r.xMin; x < r.xMax - 1e-4f; x += tile.X)
            {
                var w = Math.Min(tile.X, r.xMax - x); var h = Math.Min(tile.Y, r.yMax - y);
                var fx = w / tile.X; var fy = h / tile.Y;
                // The tile's bottom left part: source rows are counted from the top.
                var part = new Rect(src.x, src.y + src.height * (1 - fy), src.width * fx, src.height * fy);
                list.AddQuad(new Rect(x, y, w, h), color, s.texture, part);
            }
    }

    void AddFilled(UIDrawList list, Rect r, ITexture? texture, Rect src)
    {
        var amount = _fillAmount;
        if (amount <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = fillOrigin == (int)OriginHorizontal.Right;
                var w = r.width * amount;
                var dst = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                var sw = src.width * amount;
                var part = fromRight ? new Rect(src.xMax - sw, src.y, sw, src.height) : new Rect(src.x, src.y, sw, src.height);
                list.AddQuad(dst, color, texture, part);
                break;
            }
            case FillMethod.Vertical:
            {
                var fromTop = fillOrigin == (int)OriginVertical.Top;
                var h = r.height * amount;
                var dst = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                var sh = src.height * amount;
                // Source rows run top down, so the bottom of the picture is the end of the source.
                var part = fromTop ? new Rect(src.x, src.y, src.width, sh) : new Rect(src.x, src.yMax - sh, src.width, sh);
                list.AddQuad(dst, color, texture, part);
                break;
            }
            default:
                if (amount >= 1f) { list.AddQuad(r, color, texture, src); break; }
                RadialFill.AddStrips(list, color, texture, r, src, amount, fillOrigin, fillClockwise, StripCount(r));
                break;
        }
    }

    /// <summary>About one strip per two screen pixels of height.</summary>
    int StripCount(Rect r)
    {
        var scale = Math.Abs(transform.lossyScale.Y);
        var c = canvas;
        if (c != null && c.renderMode != RenderMode.ScreenSpaceOverlay && c.EventCamera is { } cam) scale /= cam.UnitsPerPixel;
        return Math.Clamp((int)MathF.Ceiling(r.height * scale / 2f), 8, 256);
    }
}

/// <summary>
/// A radial fill as horizontal strips: the filled part of each strip is one or two exact sub-rectangles of the
/// picture, so it draws with plain textured quads.
/// </summary>
static class RadialFill
{
    public static void AddStrips(UIDrawList list, Color color, ITexture? texture, Rect r, Rect src, float amount, int origin, bool clockwise, int strips)
    {
        var start = origin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f }; // right, top, left, bottom
        var sweep = amount * 2f * MathF.PI;
        Span<float> edges = [start, clockwise ? start - sweep : start + sweep];
        Span<float> cuts = stackalloc float[4];
        for (var i = 0; i < strips; i++)
        {
            var v0 = -1f + 2f * i / strips; var v1 = -1f + 2f * (i + 1) / strips;
            var v = (v0 + v1) / 2f;
            // Where the two edge rays of the sector cross this strip's middle line, in -1..1.
            var n = 0;
            cuts[n++] = -1f;
            foreach (var angle in edges)
            {
                var (sin, cos) = MathF.SinCos(angle);
                if (MathF.Abs(sin) < 1e-6f || MathF.Sign(sin) != MathF.Sign(v)) continue;
                var u = v * cos / sin;
                if (u > -1f && u < 1f) cuts[n++] = u;
            }
            cuts[n++] = 1f;
            var segs = cuts[..n];
            segs.Sort();
            for (var k = 0; k + 1 < segs.Length; k++)
                if (segs[k + 1] > segs[k] && Inside((segs[k] + segs[k + 1]) / 2f, v, start, sweep, clockwise))
                {
                    var (dst, part) = Piece(r, src, segs[k], segs[k + 1], v0, v1);
                    list.AddQuad(dst, color, texture, part);
                }
        }
    }

    static bool Inside(float u, float v, float start, float sweep, bool clockwise)
    {
        var a = MathF.Atan2(v, u);
        var d = clockwise ? start - a : a - start;
        d %= 2f * MathF.PI;
        if (d < 0) d += 2f * MathF.PI;
        return d <= sweep;
    }

    /// <summary>The part of the rect (and picture) between u0..u1 across and v0..v1 up, all in -1..1.</summary>
    static (Rect, Rect) Piece(Rect r, Rect src, float u0, float u1, float v0, float v1)
    {
        float X(float u) => (u + 1f) / 2f;
        var dst = Rect.MinMaxRect(r.x + r.width * X(u0), r.y + r.height * X(v0), r.x + r.width * X(u1), r.y + r.height * X(v1));
        // Picture rows run top down.
        var part = Rect.MinMaxRect(src.x + src.width * X(u0), src.y + src.height * (1 - X(v1)), src.x + src.width * X(u1), src.y + src.height * (1 - X(v0)));
        return (dst, part);
    }
}

/// <summary>Draws a whole texture in its rectangle (video frames, generated pictures).</summary>
public class RawImage : Graphic
{
    public ITexture? texture { get; set => SetDrawn(ref field, value); }
    /// <summary>The part of the texture shown, in fractions of it (origin bottom left).</summary>
    public Rect uvRect { get; set => SetDrawn(ref field, value); } = new(0, 0, 1, 1);

    protected override void OnPopulateMesh(UIDrawList list)
    {
        var r = rectTransform.rect;
        var t = texture;
        if (t == null) { list.AddQuad(r, color); return; }
        var uv = uvRect;
        var src = new Rect(uv.x * t.Width, (1f - uv.yMax) * t.Height, uv.width * t.Width, uv.height * t.Height);
        list.AddQuad(r, color, t, src);
    }

    public void SetNativeSize()
    {
        if (texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height);
    }
}

/// <summary>See <see cref="Image.OpaqueAreasUnder"/>.</summary>
public readonly record struct OpaqueAreasKey(int Drawn, int Moved, int Structure, int LooseStructure, int Groups, int ScreenWidth, int ScreenHeight, int Camera, bool CameraOn);
