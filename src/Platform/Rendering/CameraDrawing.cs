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

    bool IsFullScreen => rect.x <= 0 && rect.y <= 0 && rect.width >= 1 && rect.height >= 1;

    internal bool Draws(GameObject go) => (cullingMask & (1 << (go.layer & 31))) != 0;

    /// <summary>The world renderers this camera draws, in drawing order: sorting layer, order, then depth (farther first).</summary>
    public List<Renderer> SortedRenderers()
    {
        var list = new List<(Renderer R, int Layer, int Order, float Distance)>();
        var camZ = transform.position.Z;
        foreach (var r in Renderer.All)
        {
            if (!r.isActiveAndEnabled || !Draws(r.gameObject)) continue;
            list.Add((r, SortingLayer.GetLayerValueFromName(r.sortingLayerName), r.sortingOrder, r.sortingDepth - camZ));
        }
        // Stable, so equal keys keep the order they were enabled in.
        return list.OrderBy(x => x.Layer).ThenBy(x => x.Order).ThenByDescending(x => x.Distance).Select(x => x.R).ToList();
    }

    /// <summary>Clears this camera's part of the window and draws its world renderers.</summary>
    internal void DrawWorld(IGraphics graphics)
    {
        var clip = !IsFullScreen;
        if (clip) graphics.PushClip(pixelRectTopLeft);
        try
        {
            if (clearBackground) graphics.DrawRectangle(pixelRectTopLeft, backgroundColor);
            var context = new WorldDrawContext(graphics, this);
            foreach (var r in SortedRenderers())
            {
                try { r.Render(context); }
                catch (Exception e) { Debug.LogException(new InvalidOperationException($"Drawing {r.GetType().Name} on '{r.name}' failed", e)); }
            }
        }
        finally
        {
            if (clip) graphics.PopClip();
        }
    }
}
