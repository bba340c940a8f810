namespace Engine.EventSystems;

/// <summary>What every event carries: the event system it came from and whether a handler has used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public virtual void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>One pointer (the mouse, a finger) as the event system sees it this frame.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; a finger's id for a touch.</summary>
    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; }
    /// <summary>Screen position, origin at the bottom left.</summary>
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object the pointer is over (it received the enter event).</summary>
    public GameObject? pointerEnter { get; set; }
    GameObject? _pointerPress;

    /// <summary>The object that received the pointer-down (or would have clicked).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }
    /// <summary>The object under the pointer at the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? lastPress { get; private set; }
    public GameObject? pointerClick { get; set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Every object between <see cref="pointerEnter"/> and the root that heard the enter event.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool dragging { get; set; }
    /// <summary>A handler may switch this off (on initialize-potential-drag) to start the drag on the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;

    public Camera? enterEventCamera => pointerCurrentRaycast.module.Alive() ? pointerCurrentRaycast.module.eventCamera : null;
    public Camera? pressEventCamera => pointerPressRaycast.module.Alive() ? pointerPressRaycast.module.eventCamera : null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} over {pointerEnter?.name ?? "nothing"}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}{(dragging ? " (dragging)" : "")}";
}

/// <summary>One hit of a raycast: the object, the raycaster that found it and what it sorts by.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    /// <summary>Distance from the camera along its view (0 for overlay canvases).</summary>
    public float distance;
    /// <summary>Position in the raycaster's own result list, the last tie-break.</summary>
    public int index;
    /// <summary>Draw order within its canvas: higher is drawn later, on top.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    public readonly bool isValid => module.Alive() && gameObject.Alive();

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"{gameObject!.name} from {module!.GetType().Name} (order {sortingOrder}, depth {depth}, distance {distance:0.##})" : "no hit";
}
