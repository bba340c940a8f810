namespace Engine.Rendering;

/// <summary>What a renderer needs to draw itself for one camera: the backend and world-to-window conversion.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext(IGraphics graphics, Camera camera)
    {
        Graphics = graphics;
        Camera = camera;
    }

    public IGraphics Graphics { get; }
    public Camera Camera { get; }

    Matrix3x2 _worldToPixels;
    (int Width, int Height) _screen;

    /// <summary>Grows whenever the camera's view of the world changes (it moved, zoomed or the screen was resized).</summary>
    public int ViewVersion { get; private set; }

    /// <summary>Takes the camera's place and size as they are for this frame's drawing.</summary>
    internal void BeginDrawing()
    {
        var view = PixelSpace.WorldToPixels(Camera);
        var screen = (Graphics.Width, Graphics.Height);
        if (view == _worldToPixels && screen == _screen && ViewVersion > 0) return;
        (_worldToPixels, _screen) = (view, screen);
        ViewVersion++;
    }

    /// <summary>Whether a window quad lies wholly outside the screen (see <see cref="ViewVersion"/> for when that can change).</summary>
    public bool OffScreen(in Quad quad) => quad.Outside(_screen.Width, _screen.Height);

    /// <summary>Window pixels (origin top left, y down) of a world point.</summary>
    public Vector2 ToPixels(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => 1f / Camera.UnitsPerPixel;

    /// <summary>
    /// Draws a texture region onto a rectangle given in the local space of <paramref name="localToWorld"/>;
    /// <paramref name="local"/> has y up, so its yMax edge is drawn at the top.
    /// </summary>
    public void DrawTexture(ITexture texture, Rect source, Rect local, in Matrix4x4 localToWorld, Color tint, bool flipX = false, bool flipY = false)
    {
        if (tint.a <= 0f) return;
        Graphics.DrawTexture(texture, source, PixelQuad(local, localToWorld, flipX, flipY), tint);
    }

    /// <summary>The window quad of a rectangle in the local space of <paramref name="localToWorld"/>, as <see cref="DrawTexture"/> draws it.</summary>
    public Quad PixelQuad(Rect local, in Matrix4x4 localToWorld, bool flipX = false, bool flipY = false)
    {
        var x0 = flipX ? local.xMax : local.xMin; var x1 = flipX ? local.xMin : local.xMax;
        var y0 = flipY ? local.yMin : local.yMax; var y1 = flipY ? local.yMax : local.yMin;
        return PixelSpace.Corners(x0, y0, x1, y1, PixelSpace.LocalToPixels(localToWorld, _worldToPixels));
    }
}
