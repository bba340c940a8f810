namespace Engine.EventSystems;

/// <summary>Sends events to the handler components of an object, or of the first object up its parents that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter(Pointer(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit(Pointer(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(Pointer(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(Pointer(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(Pointer(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(Pointer(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag(Pointer(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag(Pointer(e));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, e) => h.OnDrop(Pointer(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll(Pointer(e));
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, e) => h.OnCancel(e);

    static PointerEventData Pointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException($"A pointer event was sent with {e.GetType().Name}.");

    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data.GetType().Name} passed to event expecting {typeof(T).Name}");

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!target.Alive()) return false;
        var handlers = Lists<T>.Rent();
        try
        {
            Collect(target, handlers);
            foreach (var handler in handlers)
            {
                // A handler can deactivate later ones (or the object) while the event runs.
                if (!ShouldSendTo(handler)) continue;
                try { functor(handler, eventData); }
                catch (Exception e) { Debug.LogException(e); }
            }
            return handlers.Count > 0;
        }
        finally { Lists<T>.Return(handlers); }
    }

    /// <summary>
    /// Lists of handlers kept for reuse: the pointer's enter and exit go to every object up the tree each time
    /// something moves under it. A handler may send another event while one runs, so each call takes its own.
    /// </summary>
    static class Lists<T>
    {
        [ThreadStatic] static Stack<List<T>>? _free;

        public static List<T> Rent() => _free is { Count: > 0 } free ? free.Pop() : new List<T>();

        public static void Return(List<T> list)
        {
            list.Clear();
            (_free ??= new Stack<List<T>>()).Push(list);
        }
    }

    /// <summary>Sends to the first object from <paramref name="root"/> up its parents that handles <typeparamref name="T"/>; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        for (var t = root.Alive() ? root.transform : null; t != null; t = t.parent)
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        return null;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root.Alive() ? root.transform : null; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!go.Alive() || !go.activeInHierarchy) return false;
        foreach (var c in go.ComponentsInternal)
            if (c is T handler && ShouldSendTo(handler)) return true;
        return false;
    }

    static void Collect<T>(GameObject go, List<T> into) where T : class
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.ComponentsInternal)
            if (c is T handler && ShouldSendTo(handler)) into.Add(handler);
    }

    static bool ShouldSendTo(object handler) => handler switch
    {
        Behaviour b => b.isActiveAndEnabled,
        Component c => !c.IsDestroyed && c.gameObject.activeInHierarchy,
        _ => false,
    };
}
