namespace Engine.UI;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The world point under a screen point for a UI rectangle: overlay canvases live in screen pixels, so without a
    /// camera the screen point is the world point.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (camera == null) { worldPoint = new Vector3(screenPoint, rect.position.Z); return true; }
        var w = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        worldPoint = new Vector3(w.X, w.Y, rect.position.Z);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world);
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary><paramref name="padding"/> is (left, bottom, right, top) shrinking the rectangle; negative values grow it.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, Vector4 padding = default)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local);
        var r = rect.rect;
        return local.X >= r.xMin + padding.X && local.X <= r.xMax - padding.Z && local.Y >= r.yMin + padding.Y && local.Y <= r.yMax - padding.W;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera == null ? new Vector2(world.X, world.Y) : new Vector2(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y);
}
