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
    /// Clears this camera's part of the window and draws its world renderers, with the world-space canvases it
    /// sees (sorted by the same keys) each drawn in its place among them; on equal keys the canvas comes after.
    /// </summary>
    internal void DrawWorld(IGraphics graphics, IReadOnlyList<WorldCanvas>? canvases = null, Action<IGraphics, UI.Canvas>? drawCanvas = null)
    {
        var clip = !IsFullScreen;
        if (clip) graphics.PushClip(pixelRectTopLeft);
        try
        {
            if (clearBackground) graphics.DrawRectangle(pixelRectTopLeft, backgroundColor);
            _drawContext = _drawContext?.Graphics == graphics ? _drawContext : new WorldDrawContext(graphics, this);
            var context = _drawContext;
            context.BeginDrawing();
            var sorted = SortedRenderers();
            var next = 0;
            var canvasCount = drawCanvas == null ? 0 : canvases?.Count ?? 0;
            var at = (Renderer.WorldChanges, context.ViewVersion, _sortings, context);
            var onScreenOnly = graphics.CullOffscreen && _onScreenAt == at;
            if (!onScreenOnly) _onScreen.Clear();
            var count = onScreenOnly ? _onScreen.Count : sorted.Count;
            for (var n = 0; n < count; n++)
            {
                var i = onScreenOnly ? _onScreen[n] : n;
                // What is passed over draws nothing, so the canvases still come out in their place among the rest.
                var key = _sortedKeys[i];
                while (next < canvasCount && DrawnBefore(canvases![next], key)) drawCanvas!(graphics, canvases[next++].Canvas);
                var r = sorted[i];
                try { r.Render(context); }
                catch (Exception e) { Debug.LogException(new InvalidOperationException($"Drawing {r.GetType().Name} on '{r.name}' failed", e)); }
                if (!onScreenOnly && !r.WhollyOffScreen(context)) _onScreen.Add(i);
            }
            if (!onScreenOnly) _onScreenAt = at;
            while (next < canvasCount) drawCanvas!(graphics, canvases![next++].Canvas);
        }
        finally
        {
            if (clip) graphics.PopClip();
        }
    }
}
