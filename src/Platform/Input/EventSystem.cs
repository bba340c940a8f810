namespace Engine.EventSystems;

/// <summary>
/// Turns the pointer and keyboard into events for the objects under the pointer, once a frame before any Update.
/// One pointer comes from the mouse (its three buttons); fingers a test injects are pointers of their own. Holds the
/// selected object (the one keyboard events go to).
/// </summary>
public partial class EventSystem : Behaviour
{
    static readonly List<EventSystem> Systems = new();

    /// <summary>The screen the drag threshold is measured against; it scales with the window like the canvases.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Presses closer together than this (in multiple clicks) count as a double click.</summary>
    public const float DoubleClickSeconds = 0.3f;

    /// <summary>The first enabled event system; setting it puts that one first.</summary>
    public static EventSystem? current
    {
        get
        {
            foreach (var s in Systems)
                if (s.isActiveAndEnabled) return s;
            return null;
        }
        set
        {
            if (value == null) return;
            Systems.Remove(value);
            Systems.Insert(0, value);
        }
    }

    /// <summary>How far a press must move before it becomes a drag, in reference pixels (1080 x 1920 screen).</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    /// <summary>Selected when the event system starts.</summary>
    public GameObject? firstSelectedGameObject { get; set; }
    public GameObject? currentSelectedGameObject => _selected.Alive() ? _selected : null;
    public bool alreadySelecting { get; private set; }

    /// <summary>The drag threshold in this window's pixels.</summary>
    public float dragThresholdPixels =>
        Math.Max(1f, pixelDragThreshold * MathF.Sqrt(Screen.width / ReferenceResolution.X * (Screen.height / ReferenceResolution.Y)));

    GameObject? _selected;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<RaycastResult> _raycastResults = new();
    readonly HashSet<int> _touchesSeen = new();
    readonly Dictionary<int, RaycastKey> _lastRaycast = new();
    BaseEventData? _baseEventData;

    readonly record struct RaycastKey(Vector2 Position, int HierarchyVersion, int ScreenWidth, int ScreenHeight);

    internal override void InvokeEnable()
    {
        if (!Systems.Contains(this)) Systems.Add(this);
        base.InvokeEnable();
    }

    internal override void InvokeDisable()
    {
        ReleaseAllPointers();
        SetSelectedGameObject(null);
        Systems.Remove(this);
        base.InvokeDisable();
    }

    internal override void InvokeDestroy()
    {
        Systems.Remove(this);
        base.InvokeDestroy();
    }

    protected override void Start()
    {
        if (firstSelectedGameObject.Alive()) SetSelectedGameObject(firstSelectedGameObject);
    }

    // ---- selection ----------------------------------------------------------------------------

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, GetBaseEventData());

    /// <summary>Deselects the current object and selects <paramref name="selected"/>, sending deselect and select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (alreadySelecting)
        {
            Debug.LogError($"Attempting to select {selected?.name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (!selected.Alive()) selected = null;
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        alreadySelecting = true;
        try
        {
            var data = pointer ?? GetBaseEventData();
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(this);
        _baseEventData.Reset();
        return _baseEventData;
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>
    /// Whether the pointer is over an object any raycaster hits (UI or a world collider). -1 is the mouse; 0 is also
    /// the mouse when no finger 0 was injected, since the mouse stands for the first finger.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId == 0 && !_pointers.ContainsKey(0)) pointerId = -1;
        return _pointers.TryGetValue(pointerId, out var e) && e.pointerEnter.Alive();
    }

    /// <summary>The pointer data of a pointer seen this frame or earlier (null when unknown).</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var e) ? e : null;

    /// <summary>Every hit under <paramref name="eventData"/>'s position, from every enabled raycaster, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        // By index, without a copy: casting rays enables or disables no raycaster.
        var all = BaseRaycaster.all;
        for (var i = 0; i < all.Count; i++)
        {
            var raycaster = all[i];
            if (!raycaster.isActiveAndEnabled) continue;
            try { raycaster.Raycast(eventData, raycastResults); }
            catch (Exception e) { Debug.LogException(e); }
        }
        SortFrontFirst(raycastResults);
    }

    /// <summary>
    /// Sorts the hits front first. A list's sort with a comparer makes a delegate each time, and the pointer is cast
    /// again whenever anything in the scene changes; up to 16 hits are put in order the way that sort orders short
    /// lists itself, so even ties come out as before.
    /// </summary>
    internal static void SortFrontFirst(List<RaycastResult> results)
    {
        if (results.Count > 16)
        {
            results.Sort(RaycastResultComparer.Instance);
            return;
        }
        var comparer = RaycastResultComparer.Instance;
        void SwapIfGreater(int a, int b)
        {
            if (comparer.Compare(results[a], results[b]) > 0) (results[a], results[b]) = (results[b], results[a]);
        }
        if (results.Count == 2) { SwapIfGreater(0, 1); return; }
        if (results.Count == 3)
        {
            SwapIfGreater(0, 1);
            SwapIfGreater(0, 2);
            SwapIfGreater(1, 2);
            return;
        }
        for (var i = 0; i < results.Count - 1; i++)
        {
            var t = results[i + 1];
            var j = i;
            while (j >= 0 && comparer.Compare(t, results[j]) < 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = t;
        }
    }

    public override string ToString()
    {
        var lines = new List<string> { $"Selected: {currentSelectedGameObject?.name ?? "none"}" };
        foreach (var p in _pointers.Values) lines.Add(p.ToString());
        return string.Join(Environment.NewLine, lines);
    }

    // ---- the frame ----------------------------------------------------------------------------

    internal static void ProcessCurrent()
    {
        var system = current;
        if (system != null) system.Process();
    }

    internal void Process()
    {
        var usedBySelected = SendUpdateEventToSelectedObject();
        if (Input.touchesInjected) ProcessTouches();
        else
        {
            ReleaseTouchesExcept(null);
            if (Input.mousePresent) ProcessMouse();
        }
        if (sendNavigationEvents && !usedBySelected) SendSubmitAndCancel();
    }

    bool SendUpdateEventToSelectedObject()
    {
        var selected = currentSelectedGameObject;
        if (selected == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    void SendSubmitAndCancel()
    {
        var selected = currentSelectedGameObject;
        if (selected == null) return;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
    }

    PointerEventData GetPointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created) _pointers[id] = data = new PointerEventData(this) { pointerId = id };
        return data!;
    }

    /// <summary>
    /// Finds what is under the pointer. The answer can only change when the pointer moved, a button or finger
    /// changed, the screen was resized or something in the scene changed (<see cref="Transform.HierarchyVersion"/>);
    /// otherwise the last hit stands, so a still pointer over a still screen costs no walk through the UI.
    /// </summary>
    void Raycast(PointerEventData e, bool pressChanged)
    {
        var key = new RaycastKey(e.position, Transform.HierarchyVersion, Screen.width, Screen.height);
        if (!pressChanged && _lastRaycast.TryGetValue(e.pointerId, out var last) && last == key) return;
        _lastRaycast[e.pointerId] = key;
        RaycastAll(e, _raycastResults);
        var first = default(RaycastResult);
        foreach (var r in _raycastResults)
            if (r.gameObject.Alive()) { first = r; break; }
        e.pointerCurrentRaycast = first;
        _raycastResults.Clear();
    }

    void ProcessMouse()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var left = GetPointer(-1, out var created);
        left.Reset();
        if (created) left.position = pos;
        left.delta = pos - left.position;
        left.position = pos;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        Raycast(left, created || AnyMouseButtonChanged());

        ProcessButton(left, 0);
        ProcessMove(left);
        ProcessDrag(left);

        for (var button = 1; button < 3; button++)
        {
            var other = GetPointer(-1 - button, out _);
            other.Reset();
            other.position = left.position;
            other.delta = left.delta;
            other.scrollDelta = Vector2.Zero;
            other.pointerCurrentRaycast = left.pointerCurrentRaycast;
            other.pointerEnter = left.pointerEnter;
            other.button = (PointerEventData.InputButton)button;
            ProcessButton(other, button);
            ProcessDrag(other);
        }

        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.scrollHandler);
        }
    }

    static bool AnyMouseButtonChanged()
    {
        for (var button = 0; button < 3; button++)
            if (Input.GetMouseButtonDown(button) || Input.GetMouseButtonUp(button)) return true;
        return false;
    }

    /// <summary>
    /// A button that went down and up within one frame is a whole press, release and click; one that was held,
    /// let go and pressed again within one frame ends its old press before the new one begins.
    /// </summary>
    void ProcessButton(PointerEventData e, int button)
    {
        var down = Input.GetMouseButtonDown(button);
        var up = Input.GetMouseButtonUp(button);
        if (down && up && Input.GetMouseButton(button))
        {
            ProcessPress(e, false, true, touch: false);
            ProcessPress(e, true, false, touch: false);
        }
        else ProcessPress(e, down, up, touch: false);
    }

    void ProcessTouches()
    {
        _touchesSeen.Clear();
        foreach (var touch in Input.touches)
        {
            _touchesSeen.Add(touch.fingerId);
            var e = GetPointer(touch.fingerId, out var created);
            e.Reset();
            var pressed = touch.phase == TouchPhase.Began;
            var released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (created || pressed) e.position = touch.position;
            e.delta = touch.position - e.position;
            e.position = touch.position;
            e.scrollDelta = Vector2.Zero;
            e.button = PointerEventData.InputButton.Left;
            Raycast(e, created || touch.phase != TouchPhase.Moved && touch.phase != TouchPhase.Stationary);

            if (pressed)
            {
                // A finger arrives where it lands: it enters before it presses.
                HandlePointerExitAndEnter(e, e.pointerCurrentRaycast.gameObject);
                ProcessPress(e, true, false, touch: true);
            }
            if (released)
            {
                ProcessPress(e, false, true, touch: true);
                HandlePointerExitAndEnter(e, null);
                _pointers.Remove(touch.fingerId);
                _lastRaycast.Remove(touch.fingerId);
            }
            else
            {
                ProcessMove(e);
                ProcessDrag(e);
            }
        }
        ReleaseTouchesExcept(_touchesSeen);
    }

    /// <summary>Fingers that vanished without lifting are lifted where they were last seen.</summary>
    void ReleaseTouchesExcept(HashSet<int>? keep)
    {
        if (!AnyTouchExcept(keep)) return;
        foreach (var id in _pointers.Keys.ToArray())
        {
            if (!IsTouchOutside(id, keep)) continue;
            var e = _pointers[id];
            ProcessPress(e, false, true, touch: true);
            HandlePointerExitAndEnter(e, null);
            _pointers.Remove(id);
            _lastRaycast.Remove(id);
        }
    }

    // Checked first, as the mouse's pointers stay in the table every frame and copying its keys would be garbage.
    bool AnyTouchExcept(HashSet<int>? keep)
    {
        foreach (var id in _pointers.Keys)
            if (IsTouchOutside(id, keep)) return true;
        return false;
    }

    // Touches have finger ids from 0; the mouse buttons' pointers are negative.
    static bool IsTouchOutside(int id, HashSet<int>? keep) => id >= 0 && (keep == null || !keep.Contains(id));

    void ReleaseAllPointers()
    {
        foreach (var e in _pointers.Values.ToArray())
        {
            if (e.pointerPress.Alive() || e.pointerDrag.Alive())
            {
                ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
                if (e.dragging) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.endDragHandler);
            }
            e.eligibleForClick = false;
            e.pointerPress = e.rawPointerPress = e.pointerClick = e.pointerDrag = null;
            e.dragging = false;
            HandlePointerExitAndEnter(e, null);
        }
        _pointers.Clear();
        _lastRaycast.Clear();
    }

    void ProcessPress(PointerEventData e, bool pressed, bool released, bool touch)
    {
        var over = e.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            e.eligibleForClick = true;
            e.delta = Vector2.Zero;
            e.dragging = false;
            e.useDragThreshold = true;
            e.pressPosition = e.position;
            e.pointerPressRaycast = e.pointerCurrentRaycast;

            DeselectIfSelectionChanged(over, e);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;

            var now = Time.unscaledTime;
            if (newPressed != null && ReferenceEquals(newPressed, e.lastPress))
                e.clickCount = now - e.clickTime < DoubleClickSeconds ? e.clickCount + 1 : 1;
            else e.clickCount = 1;
            e.clickTime = now;

            e.pointerPress = newPressed;
            e.rawPointerPress = over;
            e.pointerClick = newClick;
            e.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (e.pointerDrag != null) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.initializePotentialDrag);
        }
        if (!released) return;

        ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (e.pointerClick.Alive() && ReferenceEquals(e.pointerClick, clickHandler) && e.eligibleForClick)
            ExecuteEvents.Execute(e.pointerClick, e, ExecuteEvents.pointerClickHandler);
        // The drop reaches what lies under the pointer before the dragged object hears that its drag ended.
        var wasDragging = e.dragging && e.pointerDrag.Alive();
        if (wasDragging) ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.dropHandler);

        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerClick = null;

        if (wasDragging) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.endDragHandler);
        e.dragging = false;
        e.pointerDrag = null;

        if (!touch && !ReferenceEquals(over, e.pointerEnter))
        {
            HandlePointerExitAndEnter(e, null);
            HandlePointerExitAndEnter(e, over);
        }
    }

    void ProcessMove(PointerEventData e) => HandlePointerExitAndEnter(e, e.pointerCurrentRaycast.gameObject);

    void ProcessDrag(PointerEventData e)
    {
        if (!e.IsPointerMoving() || !e.pointerDrag.Alive()) return;
        if (!e.dragging && ShouldStartDrag(e))
        {
            ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.beginDragHandler);
            e.dragging = true;
            // Past the threshold it is no longer a tap. A handler that switched the threshold off decides about
            // the click itself.
            if (e.useDragThreshold) e.eligibleForClick = false;
        }
        if (!e.dragging) return;
        if (!ReferenceEquals(e.pointerPress, e.pointerDrag))
        {
            ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
            e.eligibleForClick = false;
            e.pointerPress = null;
            e.rawPointerPress = null;
        }
        ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.dragHandler);
    }

    bool ShouldStartDrag(PointerEventData e)
    {
        if (!e.useDragThreshold) return true;
        var threshold = dragThresholdPixels;
        return (e.pressPosition - e.position).LengthSquared() >= threshold * threshold;
    }

    void DeselectIfSelectionChanged(GameObject? over, BaseEventData e)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null, e);
    }

    /// <summary>Sends exit to what the pointer left and enter to what it reached, up to their common parent.</summary>
    static void HandlePointerExitAndEnter(PointerEventData e, GameObject? newEnterTarget)
    {
        if (!newEnterTarget.Alive()) newEnterTarget = null;
        if (newEnterTarget == null || !e.pointerEnter.Alive())
        {
            foreach (var h in e.hovered.ToArray()) ExecuteEvents.Execute(h, e, ExecuteEvents.pointerExitHandler);
            e.hovered.Clear();
            if (newEnterTarget == null)
            {
                e.pointerEnter = null;
                return;
            }
            e.pointerEnter = null;
        }
        if (ReferenceEquals(e.pointerEnter, newEnterTarget)) return;

        var commonRoot = FindCommonRoot(e.pointerEnter, newEnterTarget);
        if (e.pointerEnter != null)
        {
            for (var t = e.pointerEnter.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, e, ExecuteEvents.pointerExitHandler);
                e.hovered.Remove(t.gameObject);
            }
        }
        e.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t != null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, e, ExecuteEvents.pointerEnterHandler);
            if (!e.hovered.Contains(t.gameObject)) e.hovered.Add(t.gameObject);
        }
    }

    static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
            for (var tb = b.transform; tb != null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.gameObject;
        return null;
    }

    // ---- installation -------------------------------------------------------------------------

    internal static void ResetStatics() => Systems.Clear();
}
