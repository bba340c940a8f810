namespace Engine.Rendering;

/// <summary>
/// World and local x, y to window pixels (origin top left, y down) as 2D affine matrices: a camera's projection
/// is affine, so one matrix per drawn object takes all its corners to pixels.
/// </summary>
static class PixelSpace
{
    /// <summary>World x, y to pixels through <paramref name="camera"/>, or as screen points when there is none (overlays).</summary>
    public static Matrix3x2 WorldToPixels(Camera? camera)
    {
        float h = Screen.height;
        if (camera == null) return new Matrix3x2(1f, 0f, 0f, -1f, 0f, h);
        var o = camera.WorldToScreenPoint(Vector3.Zero);
        var ex = camera.WorldToScreenPoint(Vector3.UnitX) - o;
        var ey = camera.WorldToScreenPoint(Vector3.UnitY) - o;
        return new Matrix3x2(ex.X, -ex.Y, ey.X, -ey.Y, o.X, h - o.Y);
    }

    /// <summary>Local x, y (z = 0) to pixels.</summary>
    public static Matrix3x2 LocalToPixels(in Matrix4x4 localToWorld, in Matrix3x2 worldToPixels) =>
        new Matrix3x2(localToWorld.M11, localToWorld.M12, localToWorld.M21, localToWorld.M22, localToWorld.M41, localToWorld.M42) * worldToPixels;

    /// <summary>The corners (x0, y0), (x1, y0), (x1, y1), (x0, y1) in pixels.</summary>
    public static Quad Corners(float x0, float y0, float x1, float y1, in Matrix3x2 m) =>
        new(Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y0), m),
            Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x0, y1), m));
}
