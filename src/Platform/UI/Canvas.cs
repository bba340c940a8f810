using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree: how it is placed on screen and in which order canvases are drawn and hit.</summary>
public partial class Canvas : TrackedBehaviour<Canvas>
{

    public RenderMode renderMode { get; set => Transform.SetAndMarkChanged(ref field, value); } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a camera-space or world canvas.</summary>
    public Camera? worldCamera { get; set => Transform.SetAndMarkChanged(ref field, value); }
    public int sortingOrder { get; set => Transform.SetAndMarkChanged(ref field, value); }
    public string sortingLayerName { get; set => Transform.SetAndMarkChanged(ref field, value); } = "Default";
    /// <summary>A nested canvas with this set sorts by its own order instead of its parent canvas's.</summary>
    public bool overrideSorting { get; set => Transform.SetAndMarkChanged(ref field, value); }
    /// <summary>Distance of a camera-space canvas from its camera.</summary>
    public float planeDistance { get; set; } = 100f;
    /// <summary>Screen pixels per canvas unit, set by the canvas scaler.</summary>
    public float scaleFactor { get; set; } = 1f;
    /// <summary>Canvas units per world unit of a sprite: a sprite's pixels per unit over this gives its native size in canvas units.</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    public RectTransform rectTransform => UIObjects.Rect(this);

    public bool isRootCanvas => transform.parent?.GetComponentInParent<Canvas>() == null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) root = c;
            return root;
        }
    }

    /// <summary>The order this canvas draws and receives hits in: its own when it is a root or overrides, else its root's.</summary>
    public int EffectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    /// <summary>The camera its points are seen through; null for overlay canvases (and camera canvases without a camera).</summary>
    public Camera? EventCamera => rootCanvas.renderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => rootCanvas.worldCamera.Alive() ? rootCanvas.worldCamera : null,
        _ => rootCanvas.worldCamera.Alive() ? rootCanvas.worldCamera : Camera.main,
    };

    /// <summary>
    /// A camera or world canvas whose camera is set but switched off (a screen that took the view over): it is
    /// neither placed, drawn nor hit until its camera is back. A camera canvas with no camera at all is an overlay.
    /// </summary>
    public bool cameraSwitchedOff
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode != RenderMode.ScreenSpaceOverlay && root.worldCamera.Alive() && !root.worldCamera.isActiveAndEnabled;
        }
    }

    /// <summary>Enabled canvases of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> allCanvases => Enabled;

    /// <summary>Raised before the canvases are brought up to date for drawing.</summary>
    public static event Action? willRenderCanvases;

    internal override void InvokeAwake()
    {
        UIObjects.Rect(this);
        base.InvokeAwake();
    }

    internal override void InvokeEnable()
    {
        // Placed at once so hit tests in the frame it appears already see the screen size.
        if (isRootCanvas) PlaceRoot();
        base.InvokeEnable();
    }

    internal static void ResetAll()
    {
        Enabled.Clear();
        willRenderCanvases = null;
        _updatedInFrame = -1;
    }

    /// <summary>Places every root canvas for the current screen and rebuilds the layouts that changed.</summary>
    public static void ForceUpdateCanvases()
    {
        willRenderCanvases?.Invoke();
        // By index: placing is idempotent, so a canvas that a callback removes or adds meanwhile is placed next time.
        for (var i = 0; i < Enabled.Count; i++)
            if (Enabled[i] is { isActiveAndEnabled: true, isRootCanvas: true } c) c.PlaceRoot();
        LayoutRebuilder.RebuildDirty();
        _updatedInFrame = Time.frameCount;
    }

    static int _updatedInFrame = -1;

    /// <summary>
    /// Before drawing: the canvases were brought up to date at the end of this frame's update, so only layouts
    /// changed since (by end-of-frame destruction) are rebuilt; a frame drawn without an update gets the whole pass.
    /// </summary>
    internal static void UpdateCanvasesForDrawing()
    {
        if (_updatedInFrame == Time.frameCount) LayoutRebuilder.RebuildDirty();
        else ForceUpdateCanvases();
    }

    /// <summary>
    /// Sizes and places a root canvas: overlay in screen pixels, camera canvases in front of their camera. Done
    /// each frame, but only when what it depends on changed since it was last placed.
    /// </summary>
    internal void PlaceRoot()
    {
        if (cameraSwitchedOff) return;
        if (GetComponent<CanvasScaler>() is { enabled: true } scaler) scaler.Apply(this);
        var rt = rectTransform;
        var cam = renderMode == RenderMode.ScreenSpaceCamera && worldCamera.Alive() ? worldCamera : null;
        if (renderMode == RenderMode.WorldSpace) return;
        var s = Math.Max(scaleFactor, 1e-4f);
        var placing = new Placing(Screen.width, Screen.height, s, cam, cam?.transform.position ?? default, cam?.orthographicSize ?? 0f,
            cam?.rect ?? default, cam?.pixelWidth ?? 0, cam?.pixelHeight ?? 0, planeDistance, rt.parent, rt.parent?.lossyScale ?? Vector3.One);
        if (_placed == placing && _placedStamp == rt.OwnStamp) return;
        if (cam == null)
        {
            float w = Screen.width, h = Screen.height;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(w / s, h / s);
            Place(rt, new Vector3(w / 2f, h / 2f, 0f), s);
        }
        else
        {
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(cam.pixelWidth / s, cam.pixelHeight / s);
            var centre = cam.ViewportToWorldPoint(new Vector3(cam.rect.x + cam.rect.width / 2f, cam.rect.y + cam.rect.height / 2f, 0f));
            Place(rt, new Vector3(centre.X, centre.Y, cam.transform.position.Z + planeDistance), cam.UnitsPerPixel * s);
        }
        (_placed, _placedStamp) = (placing, rt.OwnStamp);
    }

    /// <summary>What a root canvas's place follows: the screen, its scale, its camera's view and its parent.</summary>
    readonly record struct Placing(int ScreenWidth, int ScreenHeight, float Scale, Camera? Camera, Vector3 CameraPosition, float CameraSize,
        Rect CameraRect, int CameraWidth, int CameraHeight, float PlaneDistance, Transform? Parent, Vector3 ParentScale);

    Placing? _placed;
    // The transform's own stamp once placed: anything that moved it since is placed over again.
    int _placedStamp;

    static void Place(RectTransform rt, Vector3 position, float worldScale)
    {
        rt.localEulerAngles = Vector3.Zero;
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        rt.localScale = new Vector3(worldScale / NonZero(parentScale.X), worldScale / NonZero(parentScale.Y), 1f);
        rt.position = position;
    }

    static float NonZero(float v) => v == 0f ? 1f : v;
}

/// <summary>Fades and gates a UI subtree: alpha multiplies, interactable and blocksRaycasts combine down the tree.</summary>
public class CanvasGroup : Behaviour, IAlphaTarget
{
    public float alpha
    {
        get;
        set
        {
            if (field != value) _changes++;
            SetDrawn(ref field, value);
        }
    } = 1f;

    public bool interactable
    {
        get;
        set
        {
            if (field != value) _changes++;
            field = value;
        }
    } = true;

    public bool blocksRaycasts { get; set { if (field != value) _changes++; Transform.SetAndMarkChanged(ref field, value); } } = true;
    public bool ignoreParentGroups { get; set { if (field != value) _changes++; Transform.SetAndMarkChanged(ref field, value); } }

    // Grows with every change of a group's values; the rest of what the answer depends on (activation, groups
    // added, enabled or removed, parents) moves the transforms' structure version.
    static int _changes;

    /// <summary>Grows on every change of any group's settings, so what is kept of their effect can tell when it is stale.</summary>
    internal static int Changes => _changes;

    /// <summary>What a transform last worked out from the groups above it, and the versions it was worked out at.</summary>
    internal struct Kept
    {
        public bool Valid;
        public int Structure, Changes;
        public (float Alpha, bool Interactable, bool BlocksRaycasts) Value;
    }

    /// <summary>
    /// The alpha, interactable and blocks-raycasts that apply to <paramref name="t"/> from every group above it.
    /// Every button asks each frame, so each transform keeps its answer until a group or the tree changes.
    /// </summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(Transform t)
    {
        ref var kept = ref t.KeptGroups;
        if (kept.Valid && kept.Structure == Transform.StructureVersion && kept.Changes == _changes) return kept.Value;
        var (alpha, interactable, blocks, stop) = (1f, true, true, false);
        if (t.gameObject.activeInHierarchy)
            foreach (var c in t.gameObject.ComponentsInternal)
            {
                if (c is not CanvasGroup { enabled: true } g || g.IsDestroyed) continue;
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
        if (!stop && t.parent is { } parent)
        {
            var above = Effective(parent);
            (alpha, interactable, blocks) = (alpha * above.Alpha, interactable && above.Interactable, blocks && above.BlocksRaycasts);
        }
        kept = new Kept { Valid = true, Structure = Transform.StructureVersion, Changes = _changes, Value = (alpha, interactable, blocks) };
        return (alpha, interactable, blocks);
    }
}

static class UIObjects
{
    /// <summary>The component's RectTransform; a plain transform is replaced by one, as UI components need it.</summary>
    public static RectTransform Rect(Component c) =>
        c.transform as RectTransform ?? (RectTransform)c.gameObject.AddComponent(typeof(RectTransform));
}
