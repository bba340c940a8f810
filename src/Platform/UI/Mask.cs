namespace Engine.UI;

/// <summary>Clips its children to its rectangle on screen (axis-aligned bounds); its own graphic shows unless told otherwise.</summary>
public class Mask : Behaviour, ICanvasRaycastFilter
{
    public bool showMaskGraphic { get; set => SetDrawn(ref field, value); } = true;
    public RectTransform rectTransform => UIObjects.Rect(this);
    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>Whether a screen point passes the mask (so hits outside it can be refused).</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
}

/// <summary>Clips its children to its rectangle, shrunk by <see cref="padding"/> (left, bottom, right, top).</summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public Vector4 padding { get; set => SetDrawn(ref field, value); }
    public RectTransform rectTransform => UIObjects.Rect(this);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, padding);

    /// <summary>The clipped area in local units.</summary>
    public Rect clipRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + padding.X, r.yMin + padding.Y, r.xMax - padding.Z, r.yMax - padding.W);
        }
    }
}
