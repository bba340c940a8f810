using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The engine's drawing order: every camera's world renderers (by camera depth; within a camera by sorting layer,
/// order, then depth), then world and camera canvases, then overlay canvases by sorting order. A nested canvas
/// that overrides sorting is drawn as a batch of its own at its own order.
/// </summary>
public sealed class StandardRenderPipeline : IRenderPipeline
{
    // Filled afresh each frame; kept so a steady frame allocates nothing.
    readonly List<Camera> _cameras = new();
    readonly List<Batch> _batches = new();
    readonly CanvasDrawer _drawer = new();

    /// <summary>A canvas batch with its sort keys; <see cref="Seq"/> keeps equal keys in enabling order.</summary>
    readonly record struct Batch(Canvas Canvas, bool Overlay, float CameraDepth, int Layer, int Order, float Distance, int Seq);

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

    public void Render(IGraphics graphics)
    {
        Canvas.UpdateCanvasesForDrawing();
        Camera.CollectDrawOrder(_cameras);
        foreach (var camera in _cameras) camera.DrawWorld(graphics);

        CollectBatches();
        foreach (var b in _batches) DrawBatch(graphics, b.Canvas);
        _cameras.Clear();
        _batches.Clear();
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
            _batches.Add(camera == null
                ? new Batch(c, true, 0f, layer, c.EffectiveSortingOrder, 0f, i)
                : new Batch(c, false, camera.depth, layer, c.EffectiveSortingOrder, c.transform.position.Z - camera.transform.position.Z, i));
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
