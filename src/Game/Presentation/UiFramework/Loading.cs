using Engine;

/// <summary>A loading indicator that turns clockwise by a fixed step every frame.</summary>
public class Loading : Behaviour
{
    const float StepDegrees = -1.5f;

    // Editor-set:
    public GameObject? _loadingObj;

    protected override void Update()
    {
        if (!_loadingObj.Alive()) return;
        var t = _loadingObj.transform;
        t.localEulerAngles += new Vector3(0f, 0f, StepDegrees);
    }
}

/// <summary>Gives a screen's canvas the farm scene's main camera when it is created.</summary>
public class CanvasCameraBringer : Behaviour
{
    // Editor-set:
    public Engine.UI.Canvas? _canvas;

    protected override void Awake()
    {
        if (_canvas.Alive()) _canvas.worldCamera = Camera.main;
    }
}

/// <summary>Screen pixels to world units of the main camera.</summary>
public static class UIUtilities
{
    /// <summary>World units per screen pixel of the main orthographic camera (0 without one).</summary>
    public static float PixelToSpaceCoef() => PixelToSpace(1f);

    public static float PixelToSpace(float value)
    {
        var cam = Camera.main;
        if (cam == null || Screen.height <= 0) return 0f;
        return cam.orthographicSize * value * 2f / Screen.height;
    }
}
