using Engine;
using Engine.EventSystems;
using Engine.Headless;
using Engine.UI;

namespace Platform.Tests.Input;

/// <summary>A plain hit area: a graphic that draws nothing.</summary>
public sealed class Box : Graphic { }

/// <summary>Writes every pointer event it hears into a shared log as "name:event".</summary>
public class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> log = new();
    void Add(string what) => log.Add($"{name}:{what}");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add($"scroll {e.scrollDelta.Y}");
}

/// <summary>Hears only drops (a drop target that ignores presses).</summary>
public sealed class DropTarget : Behaviour, IDropHandler
{
    public List<string> log = new();
    public void OnDrop(PointerEventData e) => log.Add($"{name}:drop");
}

/// <summary>A headless host at 540 x 960 with an event system; UI placed in screen pixels.</summary>
public sealed class InputFixture : IDisposable
{
    public readonly TestHost Host = new();
    public readonly EventSystem Events;
    public readonly List<string> Log = new();

    public InputFixture()
    {
        Events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    /// <summary>A screen overlay canvas with a raycaster; its rectangle covers the screen with its bottom left at (0, 0).</summary>
    public Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A box centred at screen (x, y) of w x h under <paramref name="parent"/> (a canvas or an object at the screen origin).</summary>
    public static GameObject Box(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Box));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        Place(rt, parent, x, y, w, h);
        return go;
    }

    /// <summary>Places a rectangle by its centre in screen pixels, whatever its parent's rectangle.</summary>
    public static void Place(RectTransform rt, Component parent, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        var local = parent.transform.InverseTransformPoint(new Vector3(x, y, 0f));
        rt.localPosition = new Vector3(local.X, local.Y, 0f);
    }

    public T Add<T>(GameObject go) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        if (c is Recorder r) r.log = Log;
        if (c is DropTarget d) d.log = Log;
        return c;
    }

    /// <summary>A camera that sees the world with a collider raycaster (5 units half-height, so 96 pixels per unit at 960 high).</summary>
    public Camera WorldCamera()
    {
        var go = new GameObject("Main Camera", typeof(Camera), typeof(Physics2DRaycaster)) { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        return go.GetComponent<Camera>()!;
    }

    public void Dispose() => Host.Dispose();
}
