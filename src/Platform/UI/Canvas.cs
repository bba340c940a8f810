using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree: how it is placed on screen and in which order canvases are drawn and hit.</summary>
public partial class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a camera-space or world canvas.</summary>
    public Camera? worldCamera { get; set; }
    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    /// <summary>A nested canvas with this set sorts by its own order instead of its parent canvas's.</summary>
    public bool overrideSorting { get; set; }
    /// <summary>Distance of a camera-space canvas from its camera.</summary>
    public float planeDistance { get; set; } = 100f;
    /// <summary>Reference pixels per screen pixel, set by the canvas scaler.</summary>
    public float scaleFactor { get; set; } = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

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
}

/// <summary>Fades and gates a UI subtree: alpha multiplies, interactable and blocksRaycasts combine down the tree.</summary>
public class CanvasGroup : Behaviour, IAlphaTarget
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>The alpha, interactable and blocks-raycasts that apply to <paramref name="t"/> from every group above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(Transform t)
    {
        var alpha = 1f; var interactable = true; var blocks = true;
        for (var x = t; x != null; x = x.parent)
        {
            if (!x.gameObject.activeInHierarchy) continue;
            var stop = false;
            foreach (var g in x.gameObject.GetComponents<CanvasGroup>())
            {
                if (!g.enabled) continue;
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}

/// <summary>Base of everything drawn in a canvas: a colour, whether it takes pointer hits, and its canvas.</summary>
public abstract partial class Graphic : Behaviour, IColored
{
    public virtual Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    /// <summary>Extra margins (left, bottom, right, top) added to the hit rectangle; negative grows it.</summary>
    public Vector4 raycastPadding { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point (origin bottom left) falls inside this graphic's rectangle as seen through <paramref name="eventCamera"/>.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, raycastPadding);
}
