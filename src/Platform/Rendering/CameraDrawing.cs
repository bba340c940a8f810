using Engine.Rendering;

namespace Engine;

public partial class Camera
{
    /// <summary>Object layers (bits of <see cref="GameObject.layer"/>) this camera draws.</summary>
    public int cullingMask { get; set; } = ~0;

    /// <summary>The camera's part of the screen in screen pixels (origin top left).</summary>
    public Rect pixelRectTopLeft
    {
        get
        {
            var x = Screen.width * rect.x;
            var y = Screen.height * (1f - rect.y - rect.height);
            return new Rect(x, y, Screen.width * rect.width, Screen.height * rect.height);
        }
    }

    WorldDrawContext? _drawContext;

    bool IsFullScreen => rect.x <= 0 && rect.y <= 0 && rect.width >= 1 && rect.height >= 1;

    /// <summary>It paints the whole screen with an opaque colour before its world, so nothing drawn earlier shows.</summary>
    internal bool ClearsWhole => clearBackground && backgroundColor.a >= 1f && IsFullScreen;

    internal bool Draws(GameObject go) => (cullingMask & (1 << (go.layer & 31))) != 0;

    /// <summary>A drawn renderer with its sort keys; <see cref="Seq"/> keeps equal keys in the order they were enabled.</summary>
    readonly record struct Drawn(Renderer Renderer, int Layer, int Order, float Distance, int Seq);

    static readonly Comparison<Drawn> DrawOrder = (a, b) =>
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    // This frame's renderers in enabling order, the last frame's, and the last sorted order: sorted again only when
    // a renderer came, went or changed its keys.
    List<Drawn> _drawn = new(), _lastDrawn = new();
    readonly List<Drawn> _sortScratch = new();
    readonly List<Renderer> _sorted = new();
    readonly List<Drawn> _sortedKeys = new();
    // The transform version each sorted renderer's depth was read at.
    readonly List<int> _sortedMoves = new();

    // What the set of drawn renderers and their layers and orders depend on; while it holds, only depths can change.
    readonly record struct SetStamp(int Structure, int Renderers, int Layers, int Mask, float CameraZ);
    SetStamp? _sortedStamp;

    /// <summary>
    /// The world renderers this camera draws, in drawing order: sorting layer, order, then depth (farther first).
    /// The list is the camera's own and changes at the next call.
    /// </summary>
    public IReadOnlyList<Renderer> SortedRenderers()
    {
        var camZ = transform.position.Z;
        var stamp = new SetStamp(Transform.StructureVersion, Renderer.SetVersion, SortingLayer.Version, cullingMask, camZ);
        if (_sortedStamp == stamp)
        {
            // Depths follow transforms alone, and none under a renderer has changed.
            if (_depthsAt == Renderer.WorldChanges) return _sorted;
            _depthsAt = Renderer.WorldChanges;
            if (RefreshDepths(camZ)) Sort(_sortedKeys);
            return _sorted;
        }
        _sortedStamp = stamp;
        _depthsAt = Renderer.WorldChanges;
        (_drawn, _lastDrawn) = (_lastDrawn, _drawn);
        _drawn.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isActiveAndEnabled || !Draws(r.gameObject)) continue;
            _drawn.Add(new Drawn(r, SortingLayer.GetLayerValueFromName(r.sortingLayerName), r.sortingOrder, r.sortingDepth - camZ, i));
        }
        if (!SameAsLast()) Sort(_drawn);
        return _sorted;
    }

    /// <summary>Reads again the depth of each sorted renderer whose transform changed; true when one differs.</summary>
    bool RefreshDepths(float camZ)
    {
        var changed = false;
        for (var i = 0; i < _sortedKeys.Count; i++)
        {
            var d = _sortedKeys[i];
            var version = d.Renderer.transform.Version;
            if (version == _sortedMoves[i]) continue;
            _sortedMoves[i] = version;
            var distance = d.Renderer.sortingDepth - camZ;
            if (distance == d.Distance) continue;
            _sortedKeys[i] = d with { Distance = distance };
            changed = true;
        }
        // The enabling-order lists no longer match the sorted keys: the next full pass sorts whatever it finds.
        if (changed) _drawn.Clear();
        return changed;
    }

    int _depthsAt = -1;

    // The sorted renderers not wholly off screen when the world was last drawn in full, by index, and what that
    // held for: while the world, the view and the sorted list stand, only they are drawn.
    readonly List<int> _onScreen = new();
    (int WorldChanges, int View, int Sorting, WorldDrawContext? Context) _onScreenAt;
    int _sortings;

    void Sort(List<Drawn> keys)
    {
        _sortings++;
        _sortScratch.Clear();
        _sortScratch.AddRange(keys);
        _sortScratch.Sort(DrawOrder);
        _sorted.Clear();
        _sortedKeys.Clear();
        _sortedMoves.Clear();
        foreach (var d in _sortScratch)
        {
            _sorted.Add(d.Renderer);
            _sortedKeys.Add(d);
            _sortedMoves.Add(d.Renderer.transform.Version);
        }
    }

    bool SameAsLast()
    {
        if (_drawn.Count != _lastDrawn.Count || _sorted.Count != _drawn.Count) return false;
        for (var i = 0; i < _drawn.Count; i++)
            if (_drawn[i] != _lastDrawn[i]) return false;
        return true;
    }

    // Strictly before: on equal keys the renderer is drawn first and the canvas over it.
    static bool DrawnBefore(in WorldCanvas c, in Drawn r)
    {
        if (c.Layer != r.Layer) return c.Layer < r.Layer;
        if (c.Order != r.Order) return c.Order < r.Order;
        return c.Distance > r.Distance;
    }

    /// <summary>The enabled cameras of active objects by rising depth (equal depths in enabling order), into <paramref name="into"/>.</summary>
    internal static void CollectDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Enabled)
        {
            if (!c.isActiveAndEnabled) continue;
            var at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>A world-space canvas drawn among this camera's renderers, with the same sort keys.</summary>
    internal readonly record struct WorldCanvas(UI.Canvas Canvas, int Layer, int Order, float Distance);

    /// <summary>
    /// What will be drawn over this camera's world, asked as the world is drawn: the parts of the screen it covers
    /// with opaque pixels, where the world is not drawn. Null: nothing is known to cover it.
    /// </summary>
    public IWorldCover? worldCover { get; set; }

    readonly List<Rect> _covers = new();
    // The covers and area the pieces were last cut for: a board standing still gives the same ones frame after frame.
    readonly List<Rect> _piecesOf = new();
    PixelRect _piecesArea;

    bool SameCovers(PixelRect area)
    {
        if (_piecesOf.Count == 0 || _piecesArea != area || _piecesOf.Count != _covers.Count) return false;
        for (var i = 0; i < _covers.Count; i++)
            if (_covers[i] != _piecesOf[i]) return false;
        return true;
    }
    readonly List<PixelRect> _pieces = new();
    readonly Uncovered _uncovered = new();

    /// <summary>
    /// Clears this camera's part of the window and draws its world renderers, with the world-space canvases it
    /// sees (sorted by the same keys) each drawn in its place among them; on equal keys the canvas comes after.
    /// The clear is left out when the frame began with this camera's colour (<paramref name="cleared"/>); when the
    /// backend leaves out what is off screen, what cannot show is left out too: everything under the last renderer
    /// that covers the camera's part opaquely, and the parts of the screen its <see cref="worldCover"/> names.
    /// </summary>
    internal void DrawWorld(IGraphics graphics, IReadOnlyList<WorldCanvas>? canvases = null, Action<IGraphics, UI.Canvas>? drawCanvas = null, bool cleared = false)
    {
        var clip = !IsFullScreen;
        var area = pixelRectTopLeft;
        if (clip) graphics.PushClip(area);
        try
        {
            _drawContext = _drawContext?.Graphics == graphics ? _drawContext : new WorldDrawContext(graphics, this);
            var context = _drawContext;
            context.BeginDrawing();
            var sorted = SortedRenderers();
            var at = (Renderer.WorldChanges, context.ViewVersion, _sortings, context);
            if (_onScreenAt != at || !graphics.CullOffscreen)
            {
                _onScreen.Clear();
                for (var i = 0; i < sorted.Count; i++)
                {
                    sorted[i].Prepare(context);
                    if (!sorted[i].WhollyOffScreen(context)) _onScreen.Add(i);
                }
                _onScreenAt = at;
            }
            var onScreenOnly = graphics.CullOffscreen;
            var count = onScreenOnly ? _onScreen.Count : sorted.Count;
            var canvasCount = drawCanvas == null ? 0 : canvases?.Count ?? 0;

            // The last renderer that covers the camera's whole part opaquely hides the clear and all before it.
            var from = -1;
            for (var n = onScreenOnly ? count - 1 : -1; n >= 0 && from < 0; n--)
                if (sorted[onScreenOnly ? _onScreen[n] : n].CoversOpaquely(context, area)) from = n;
            var clear = clearBackground && from < 0 && !cleared;
            from = Math.Max(from, 0);
            var skipCanvases = 0;
            if (from > 0)
            {
                var first = _sortedKeys[onScreenOnly ? _onScreen[from] : from];
                while (skipCanvases < canvasCount && DrawnBefore(canvases![skipCanvases], first)) skipCanvases++;
            }

            // A canvas among the renderers is drawn once, so the world is cut into pieces only without them.
            _covers.Clear();
            if (canvasCount == 0 && onScreenOnly) worldCover?.CollectCovers(this, _covers);
            var whole = new PixelRect((int)MathF.Floor(area.xMin), (int)MathF.Floor(area.yMin), (int)MathF.Ceiling(area.width), (int)MathF.Ceiling(area.height));
            if (_covers.Count == 0)
            {
                _pieces.Clear();
                _pieces.Add(whole);
                _piecesOf.Clear();
            }
            else if (!SameCovers(whole))
            {
                _uncovered.Pieces(whole, _covers, _pieces);
                _piecesOf.Clear();
                _piecesOf.AddRange(_covers);
                _piecesArea = whole;
            }
            var cut = _covers.Count > 0;

            foreach (var piece in _pieces)
            {
                var rect = new Rect(piece.X, piece.Y, piece.Width, piece.Height);
                if (cut) graphics.PushClip(rect);
                if (clear) graphics.DrawRectangle(area, backgroundColor);
                var next = skipCanvases;
                for (var n = from; n < count; n++)
                {
                    var i = onScreenOnly ? _onScreen[n] : n;
                    // What is passed over draws nothing, so the canvases still come out in their place among the rest.
                    var key = _sortedKeys[i];
                    while (next < canvasCount && DrawnBefore(canvases![next], key)) drawCanvas!(graphics, canvases[next++].Canvas);
                    var r = sorted[i];
                    if (cut && r.Misses(context, rect)) continue;
                    try { r.Render(context); }
                    catch (Exception e) { Debug.LogException(new InvalidOperationException($"Drawing {r.GetType().Name} on '{r.name}' failed", e)); }
                }
                while (next < canvasCount) drawCanvas!(graphics, canvases![next++].Canvas);
                if (cut) graphics.PopClip();
            }
        }
        finally
        {
            if (clip) graphics.PopClip();
        }
    }
}

/// <summary>What is drawn over a camera's world and covers parts of the screen with opaque pixels.</summary>
public interface IWorldCover
{
    /// <summary>Adds the window rectangles (pixels, origin top left) that will be covered wholly with opaque pixels this frame.</summary>
    void CollectCovers(Camera camera, List<Rect> into);
}
