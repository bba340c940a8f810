namespace Engine.UI;

/// <summary>Sets its root canvas's scale factor so a layout made for the reference resolution fits the window.</summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    // The game's layouts are all made for a portrait phone screen.
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The scale factor in constant pixel size mode.</summary>
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var refW = Math.Max(referenceResolution.X, 1e-3f); var refH = Math.Max(referenceResolution.Y, 1e-3f);
        var w = Math.Max(screen.X, 1f); var h = Math.Max(screen.Y, 1f);
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(w / refW, h / refH),
            ScreenMatchMode.Shrink => Math.Max(w / refW, h / refH),
            _ => MathF.Exp(Lerp(MathF.Log(w / refW), MathF.Log(h / refH), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal void Apply(Canvas canvas)
    {
        var cam = canvas.renderMode == RenderMode.ScreenSpaceCamera && canvas.worldCamera.Alive() ? canvas.worldCamera : null;
        var screen = cam == null ? new Vector2(Screen.width, Screen.height) : new Vector2(cam.pixelWidth, cam.pixelHeight);
        canvas.scaleFactor = canvas.renderMode == RenderMode.WorldSpace ? 1f : ScaleFor(screen);
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { } c && c.isRootCanvas) c.PlaceRoot();
    }
}
