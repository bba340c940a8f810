using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The engine's drawing order: every camera's world renderers and world-space canvases (by camera depth; within a
/// camera by sorting layer, order, then depth, a canvas over a renderer of equal keys), then camera canvases, then
/// overlay canvases by sorting order. A nested canvas that overrides sorting is drawn as a batch of its own at its
/// own order.
/// </summary>
public sealed class StandardRenderPipeline : IRenderPipeline
{
    // Filled afresh each frame; kept so a steady frame allocates nothing.
    readonly List<Camera> _cameras = new();
    readonly List<Batch> _batches = new();
    readonly CanvasDrawer _drawer = new();
    readonly List<Camera.WorldCanvas> _worldCanvases = new();
    readonly Action<IGraphics, Canvas> _drawCanvas;

    public StandardRenderPipeline() => _drawCanvas = DrawBatch;

    /// <summary>A canvas batch with its sort keys; <see cref="Seq"/> keeps equal keys in enabling order.</summary>
    readonly record struct Batch(Canvas Canvas, bool Overlay, float CameraDepth, int Layer, int Order, float Distance, int Seq, Camera? WorldCamera);

    static readonly Comparison<Batch> DrawOrder = (a, b) =>
    {
        // World and camera canvases first, by their camera's depth and farther first; then the overlays.
        if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1;
        var c = a.CameraDepth.CompareTo(b.CameraDepth);
        if (c == 0) c = a.Layer.CompareTo(b.Layer);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    // The camera whose clear the frame began with, so it draws no clear of its own.
    Camera? _clearedBy;

    public Color FrameClearColor(Color fallback)
    {
        Camera.CollectDrawOrder(_cameras);
        var first = FirstShown();
        _clearedBy = first >= 0 && _cameras[first].ClearsWhole ? _cameras[first] : null;
        _cameras.Clear();
        return _clearedBy?.backgroundColor ?? fallback;
    }

    /// <summary>The last camera that clears the whole screen opaquely hides every camera drawn before it; -1 without cameras.</summary>
    int FirstShown()
    {
        for (var i = _cameras.Count - 1; i >= 0; i--)
            if (_cameras[i].ClearsWhole) return i;
        return _cameras.Count > 0 ? 0 : -1;
    }

    public void Render(IGraphics graphics)
    {
        Canvas.UpdateCanvasesForDrawing();
        Camera.CollectDrawOrder(_cameras);
        CollectBatches();
        // Cameras hidden under a later one are left out with what is off screen.
        var shown = graphics.CullOffscreen ? FirstShown() : 0;
        for (var c = Math.Max(shown, 0); c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            // The batches are in drawing order, so this camera's world canvases come out sorted by its keys.
            _worldCanvases.Clear();
            foreach (var b in _batches)
                if (ReferenceEquals(b.WorldCamera, camera)) _worldCanvases.Add(new Camera.WorldCanvas(b.Canvas, b.Layer, b.Order, b.Distance));
            camera.DrawWorld(graphics, _worldCanvases, _drawCanvas, c == shown && ReferenceEquals(camera, _clearedBy));
        }
        _clearedBy = null;
        // The world is most of the frame's pixels: the renderer can fill them while the screen's canvases are walked.
        if (_cameras.Count > 0) graphics.Flush();
        foreach (var b in _batches)
            if (b.WorldCamera == null) DrawBatch(graphics, b.Canvas);
        _cameras.Clear();
        _batches.Clear();
        _worldCanvases.Clear();
    }

    /// <summary>Root canvases and overriding nested canvases whose canvases above are all enabled, in drawing order.</summary>
    void CollectBatches()
    {
        _batches.Clear();
        var all = Canvas.allCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            if (!c.isRootCanvas && !(c.overrideSorting && AncestorCanvasesEnabled(c))) continue;
            if (c.cameraSwitchedOff) continue;
            var layer = SortingLayer.GetLayerValueFromName(c.sortingLayerName);
            // Camera canvases without a camera draw as overlays, as the phone engine does.
            var camera = c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : c.EventCamera;
            // World-space canvases are drawn in their camera's world pass, among its renderers.
            var world = camera != null && c.rootCanvas.renderMode == RenderMode.WorldSpace && camera.isActiveAndEnabled ? camera : null;
            _batches.Add(camera == null
                ? new Batch(c, true, 0f, layer, c.EffectiveSortingOrder, 0f, i, null)
                : new Batch(c, false, camera.depth, layer, c.EffectiveSortingOrder, c.transform.position.Z - camera.transform.position.Z, i, world));
        }
        _batches.Sort(DrawOrder);
    }

    static bool AncestorCanvasesEnabled(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    void DrawBatch(IGraphics graphics, Canvas canvas)
    {
        try { _drawer.Draw(graphics, canvas); }
        catch (Exception e) { Debug.LogException(new InvalidOperationException($"Drawing canvas '{canvas.name}' failed", e)); }
    }
}
