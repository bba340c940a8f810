using Engine.Rendering;

namespace Engine;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>Draws a sprite in the world at its transform, pivot on the transform's position.</summary>
public class SpriteRenderer : Renderer, IColored
{
    Sprite? _sprite;
    Vector2? _size;
    bool _flipX, _flipY;
    SpriteDrawMode _drawMode;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            Reshaped();
        }
    }

    public Color color { get; set; } = Color.white;
    public bool flipX { get => _flipX; set { if (_flipX != value) { _flipX = value; Reshaped(); } } }
    public bool flipY { get => _flipY; set { if (_flipY != value) { _flipY = value; Reshaped(); } } }
    public SpriteDrawMode drawMode { get => _drawMode; set { if (_drawMode != value) { _drawMode = value; Reshaped(); } } }

    /// <summary>The drawn size in world units for sliced drawing; the sprite's own size until set.</summary>
    public Vector2 size
    {
        get => _size ?? _sprite?.size ?? Vector2.Zero;
        set
        {
            if (_size == value) return;
            _size = value;
            Reshaped();
        }
    }

    void Reshaped()
    {
        _keptBy = null;
        NoteWorldChange();
    }

    // Most of the world stands still: the last window quad is drawn again until the sprite, its settings, its
    // transform or the camera's view change.
    WorldDrawContext? _keptBy;
    int _keptView, _keptTransform;
    Rect _keptSource;
    Quad _keptQuad;
    // Most of a large farm is off screen: those sprites are left out here, without touching their sprite or texture.
    bool _keptOffScreen;

    /// <summary>The drawn rectangle in local units around the pivot.</summary>
    public Rect localBounds
    {
        get
        {
            if (_sprite == null) return Rect.zero;
            var s = drawMode == SpriteDrawMode.Sliced ? size : _sprite.size;
            return new Rect(-_sprite.pivot * s, s);
        }
    }

    /// <summary>The drawn rectangle in world units (axis-aligned around any rotation).</summary>
    public Rect bounds
    {
        get
        {
            var r = localBounds;
            var m = transform.localToWorldMatrix;
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Xy(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m));
            c[1] = Xy(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m));
            c[2] = Xy(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
            c[3] = Xy(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m));
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        }
    }

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    protected internal override void Render(WorldDrawContext context)
    {
        var t = transform;
        if (KeptHolds(context, t))
        {
            if (_keptOffScreen && context.Graphics.CullOffscreen) return;
            if (color.a > 0f) context.Graphics.DrawTexture(_sprite!.texture, _keptSource, _keptQuad, color);
            return;
        }
        var s = _sprite;
        if (s == null || color.a <= 0f) return;
        if (Sliced)
        {
            var m = t.localToWorldMatrix;
            Span<(Rect Source, Rect Destination)> cells = stackalloc (Rect, Rect)[NineSlice.MaxCells];
            var n = NineSlice.Cells(s, localBounds, 1f / s.pixelsPerUnit, cells);
            for (var i = 0; i < n; i++)
                context.DrawTexture(s.texture, cells[i].Source, Mirror(cells[i].Destination, _flipX, _flipY), m, color, _flipX, _flipY);
            return;
        }
        Keep(context, s, t);
        context.Graphics.DrawTexture(s.texture, _keptSource, _keptQuad, color);
    }

    void Keep(WorldDrawContext context, Sprite s, Transform t)
    {
        _keptSource = s.textureRect;
        _keptQuad = context.PixelQuad(Mirror(localBounds, _flipX, _flipY), t.localToWorldMatrix, _flipX, _flipY);
        _keptOffScreen = context.OffScreen(_keptQuad);
        (_keptBy, _keptView, _keptTransform) = (context, context.ViewVersion, t.Version);
    }

    bool Sliced => _drawMode == SpriteDrawMode.Sliced && _sprite is { hasBorder: true };

    internal override void Prepare(WorldDrawContext context)
    {
        var t = transform;
        if (_sprite is { } s && !Sliced && !KeptHolds(context, t)) Keep(context, s, t);
    }

    internal override bool CoversOpaquely(WorldDrawContext context, Rect area)
    {
        if (_sprite is not { opaque: true } || color.a < 1f || Sliced) return false;
        Prepare(context);
        var q = _keptQuad;
        if (q.TopLeft.X != q.BottomLeft.X || q.TopRight.X != q.BottomRight.X || q.TopLeft.Y != q.TopRight.Y || q.BottomLeft.Y != q.BottomRight.Y)
            return false;
        var b = q.Bounds();
        return b.xMin <= area.xMin && b.yMin <= area.yMin && b.xMax >= area.xMax && b.yMax >= area.yMax;
    }

    internal override bool Misses(WorldDrawContext context, Rect area) =>
        !Sliced && _sprite != null && KeptHolds(context, transform) && !_keptQuad.Bounds().Overlaps(area);

    bool KeptHolds(WorldDrawContext context, Transform t) =>
        _keptBy == context && _keptView == context.ViewVersion && _keptTransform == t.Version;

    internal override bool WhollyOffScreen(WorldDrawContext context) => _keptOffScreen && KeptHolds(context, transform);

    /// <summary>Flipping mirrors about the pivot, so each cell moves to its mirrored place as well as flipping inside.</summary>
    static Rect Mirror(Rect r, bool x, bool y) =>
        new(x ? -r.xMax : r.x, y ? -r.yMax : r.y, r.width, r.height);
}
