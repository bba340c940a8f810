using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The engine's drawing order: every camera's world renderers (by camera depth; within a camera by sorting layer,
/// order, then depth), then world and camera canvases, then overlay canvases by sorting order. A nested canvas
/// that overrides sorting is drawn as a batch of its own at its own order.
/// </summary>
public sealed class StandardRenderPipeline : IRenderPipeline
{
    public void Render(IGraphics graphics)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var camera in Camera.allCameras) camera.DrawWorld(graphics);

        var batches = CanvasBatches();
        foreach (var c in batches.Where(b => b.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay && b.EventCamera != null)
                     .OrderBy(b => b.EventCamera!.depth)
                     .ThenBy(b => SortingLayer.GetLayerValueFromName(b.sortingLayerName))
                     .ThenBy(b => b.EffectiveSortingOrder)
                     .ThenByDescending(b => b.transform.position.Z - b.EventCamera!.transform.position.Z))
            DrawBatch(graphics, c);
        // Camera canvases without a camera draw as overlays, as the phone engine does.
        foreach (var c in batches.Where(b => b.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay || b.EventCamera == null)
                     .OrderBy(b => SortingLayer.GetLayerValueFromName(b.sortingLayerName))
                     .ThenBy(b => b.EffectiveSortingOrder))
            DrawBatch(graphics, c);
    }

    /// <summary>Root canvases and overriding nested canvases whose canvases above are all enabled.</summary>
    static List<Canvas> CanvasBatches()
    {
        var list = new List<Canvas>();
        foreach (var c in Canvas.allCanvases)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.isRootCanvas) { list.Add(c); continue; }
            if (c.overrideSorting && AncestorCanvasesEnabled(c)) list.Add(c);
        }
        return list;
    }

    static bool AncestorCanvasesEnabled(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    static void DrawBatch(IGraphics graphics, Canvas canvas)
    {
        try { CanvasDrawer.Draw(graphics, canvas); }
        catch (Exception e) { Debug.LogException(new InvalidOperationException($"Drawing canvas '{canvas.name}' failed", e)); }
    }
}
