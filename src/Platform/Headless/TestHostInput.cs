using Engine.EventSystems;
using Engine.UI;

namespace Engine.Headless;

/// <summary>
/// Playing the game by pointer and keyboard: every gesture moves the mouse there first (a hover frame, so enter and
/// exit events fire), then presses, moves and releases a frame at a time, as a person would.
/// Screen points have the origin at the bottom left.
/// </summary>
public sealed partial class TestHost
{
    /// <summary>Where the mouse is now.</summary>
    public Vector2 PointerPosition => Input.State.MousePosition;

    /// <summary>Moves the mouse and runs one frame.</summary>
    public void MovePointer(Vector2 screenPoint)
    {
        Input.State.MousePosition = screenPoint;
        Step();
    }

    /// <summary>Presses a mouse button (0 left, 1 right, 2 middle) where the mouse is and runs one frame.</summary>
    public void PointerDown(int button = 0)
    {
        Input.State.ButtonsHeld[button] = true;
        Step();
    }

    /// <summary>Releases a mouse button and runs one frame.</summary>
    public void PointerUp(int button = 0)
    {
        Input.State.ButtonsHeld[button] = false;
        Step();
    }

    /// <summary>Presses and releases a button between two frames, as a quick touchpad tap does, and runs that one frame.</summary>
    public void TapWithinFrame(Vector2 screenPoint, int button = 0)
    {
        RequireEventSystem();
        MovePointer(screenPoint);
        Input.State.ButtonsPressed[button] = true;
        Input.State.ButtonsReleased[button] = true;
        Step();
    }

    /// <summary>Clicks the centre of a named object's rectangle or collider.</summary>
    public void Click(string nameOrPath) => Click(Get(nameOrPath));

    public void Click(GameObject target) => ClickAt(ScreenPointOf(target));

    /// <summary>Hovers at <paramref name="screenPoint"/>, presses, and releases a frame later.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        RequireEventSystem();
        MovePointer(screenPoint);
        PointerDown();
        PointerUp();
    }

    public void Drag(string fromNameOrPath, string toNameOrPath, int frames = 10) => Drag(Get(fromNameOrPath), Get(toNameOrPath), frames);
    public void Drag(GameObject from, GameObject to, int frames = 10) => Drag(ScreenPointOf(from), ScreenPointOf(to), frames);
    public void Drag(GameObject from, Vector2 to, int frames = 10) => Drag(ScreenPointOf(from), to, frames);
    public void Drag(Vector2 from, GameObject to, int frames = 10) => Drag(from, ScreenPointOf(to), frames);

    /// <summary>Presses at <paramref name="from"/>, moves in a straight line to <paramref name="to"/> over <paramref name="frames"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        RequireEventSystem();
        frames = Math.Max(1, frames);
        MovePointer(from);
        PointerDown();
        for (var i = 1; i <= frames; i++)
        {
            Input.State.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        PointerUp();
    }

    /// <summary>
    /// Two injected fingers, level with each other around <paramref name="centre"/>, land at
    /// <paramref name="startDistance"/> apart, spread or close to <paramref name="endDistance"/> over
    /// <paramref name="frames"/> frames, and lift.
    /// </summary>
    public void Pinch(Vector2 centre, float startDistance, float endDistance, int frames = 10)
    {
        frames = Math.Max(1, frames);
        var previous = startDistance;
        SetFingers(centre, startDistance, startDistance, TouchPhase.Began);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            var d = startDistance + (endDistance - startDistance) * i / frames;
            SetFingers(centre, d, previous, TouchPhase.Moved);
            previous = d;
            Step();
        }
        SetFingers(centre, endDistance, endDistance, TouchPhase.Ended);
        Step();
        Input.State.InjectedTouches.Clear();
        Step();
    }

    static void SetFingers(Vector2 centre, float distance, float previous, TouchPhase phase)
    {
        var half = new Vector2(distance / 2f, 0f);
        var moved = new Vector2((distance - previous) / 2f, 0f);
        var touches = Input.State.InjectedTouches;
        touches.Clear();
        touches.Add(new Touch { fingerId = 0, position = centre - half, deltaPosition = -moved, phase = phase });
        touches.Add(new Touch { fingerId = 1, position = centre + half, deltaPosition = moved, phase = phase });
    }

    /// <summary>Turns the wheel by <paramref name="delta"/> notches (y up is away from the player) with the mouse at <paramref name="screenPoint"/>.</summary>
    public void Scroll(Vector2 screenPoint, Vector2 delta)
    {
        Input.State.MousePosition = screenPoint;
        Input.State.ScrollDelta = delta;
        Step();
    }

    public void Scroll(Vector2 screenPoint, float notches) => Scroll(screenPoint, new Vector2(0f, notches));

    /// <summary>Types text (any characters, Persian included) in one frame.</summary>
    public void TypeText(string text)
    {
        Input.State.TypedText = text;
        Step();
    }

    /// <summary>Presses a key for one frame and releases it the next.</summary>
    public void PressKey(KeyCode key)
    {
        Input.State.KeysHeld.Add(key);
        Step();
        Input.State.KeysHeld.Remove(key);
        Step();
    }

    /// <summary>Presses and lets go of a key between two frames, as a quick tap on a keyboard can.</summary>
    public void TapKey(KeyCode key)
    {
        Input.State.KeysPressed.Add(key);
        Step();
    }

    /// <summary>
    /// The screen point at the centre of an object: its rectangle for UI (seen through its canvas's camera), its
    /// collider's bounds for world objects, else its position through the main camera.
    /// </summary>
    public Vector2 ScreenPointOf(GameObject target)
    {
        if (!target.Alive()) throw new ArgumentException("ScreenPointOf was given a destroyed or missing object.", nameof(target));
        Canvas.ForceUpdateCanvases();
        if (target.transform is RectTransform rt)
        {
            var centre = rt.TransformPoint(new Vector3(rt.rect.center, 0f));
            var cam = target.GetComponentInParent<Canvas>()?.EventCamera;
            return RectTransformUtility.WorldToScreenPoint(cam, centre);
        }
        var worldCam = PhysicsCamera() ?? Camera.main
            ?? throw new InvalidOperationException($"'{target.name}' is a world object but no camera is enabled to see it.");
        var world = target.GetComponent<Collider2D>() is { } collider
            ? new Vector3(collider.bounds.center, target.transform.position.Z)
            : target.transform.position;
        var s = worldCam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen rectangle a UI object covers (origin bottom left), seen through its canvas's camera.</summary>
    public Rect ScreenRectOf(GameObject target)
    {
        if (target.transform is not RectTransform rt) throw new ArgumentException($"'{target.name}' is not a UI object.", nameof(target));
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = target.GetComponentInParent<Canvas>()?.EventCamera;
        var a = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    static Camera? PhysicsCamera()
    {
        foreach (var r in BaseRaycaster.all)
            if (r is Physics2DRaycaster { isActiveAndEnabled: true } p && p.eventCamera is { } cam) return cam;
        return null;
    }

    /// <summary>Every hit at a screen point, front first, as the event system would see it now.</summary>
    public List<RaycastResult> RaycastAt(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var es = EventSystem.current;
        if (es == null) return results;
        Canvas.ForceUpdateCanvases();
        es.RaycastAll(new PointerEventData(es) { position = screenPoint }, results);
        return results;
    }

    /// <summary>The object a press at a screen point would reach first, or null.</summary>
    public GameObject? HitAt(Vector2 screenPoint)
    {
        foreach (var r in RaycastAt(screenPoint))
            if (r.gameObject.Alive()) return r.gameObject;
        return null;
    }

    static void RequireEventSystem()
    {
        if (EventSystem.current == null)
            throw new InvalidOperationException("No enabled EventSystem in the loaded scenes, so nothing would receive the pointer. Add one: new GameObject(\"EventSystem\", typeof(EventSystem)).");
    }
}
