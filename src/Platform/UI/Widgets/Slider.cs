/*
 * Turns a pointer position into a number within a range and shows that number through anchors or
 * an image's fill amount. UpdateDrag converts the pointer to a fraction of a track rectangle and
 * passes it through normalizedValue and value to Set, which clamps, stores, redraws and then
 * raises onValueChanged. Changing a bound, the direction or a rectangle also redraws, since the
 * picture depends on them too. A press comes before its drags, because it fixes the offset that
 * they subtract. Selection, pressed state and tint come from Selectable.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching the fill rectangle and
/// placing the handle by the normalised value, and set by pressing or dragging along it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public class SliderEvent : EngineEvent<float> { }

    RectTransform? _fillRect, _handleRect;
    Direction _direction;
    float _minValue, _maxValue = 1f, _value;
    bool _wholeNumbers;
    /// <summary>
    /// Grab point in the handle's local units, kept from the press through the whole drag; zero
    /// when the press landed off the handle.
    /// </summary>
    Vector2 _offset;

    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value survives the new bound, yet its place in the range has
    /// moved, hence the separate redraw: 5 in 0 to 10 sits at 0.5, but at 0.25 once the maximum is
    /// 20. Set bounds before the value: 7 assigned under the default 0 to 1 is stored as 1.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. Swapped bounds work because both
        // differences change sign: 7.5 between 10 and 0 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    bool Horizontal => _direction is Direction.LeftToRight or Direction.RightToLeft;
    bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    float ClampValue(float input)
    {
        // Math.Clamp throws if its lower limit exceeds the upper, so the bounds are ordered first.
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        // NaN would pass through the clamp and, never equalling itself, defeat the unchanged
        // check.
        var v = float.IsNaN(input) ? _minValue : ClampValue(input);
        if (_value == v) return;
        _value = v;
        // Redrawing before the event lets listeners see the finished state.
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>
    /// Stretches the fill from the start edge to the value (a filled fill image, such as a ring, keeps its rectangle
    /// and shows the value as its fill amount) and puts the handle's anchors at the value.
    /// </summary>
    void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (_fillRect.Alive() && _fillRect.GetComponent<Image>() is { type: Image.Type.Filled } filled)
            filled.fillAmount = n;
        else if (_fillRect.Alive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25, left to right fills anchors 0 to 0.25, while right to left fills 0.75 to 1.
            if (Reversed) min = With(min, axis, 1f - n); else max = With(max, axis, n);
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect.Alive())
        {
            var at = Reversed ? 1f - n : n;
            _handleRect.anchorMin = With(Vector2.Zero, axis, at);
            _handleRect.anchorMax = With(Vector2.One, axis, at);
        }
    }

    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle a press is measured in: the handle's parent, else the fill's, else the slider's own.</summary>
    RectTransform ClickRect =>
        _handleRect.Alive() && _handleRect.parent is RectTransform h ? h
        : _fillRect.Alive() && _fillRect.parent is RectTransform f ? f
        : (RectTransform)transform;

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    void UpdateDrag(PointerEventData e, Camera? cam)
    {
        // Handle anchors are fractions of the parent, so measuring there makes pointer and handle
        // fractions agree.
        var rect = ClickRect;
        var axis = Horizontal ? 0 : 1;
        var size = Get(rect.rect.size, axis);
        if (size <= 0f) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, e.position, cam, out var local);
        // Local points are relative to the pivot; this makes them relative to the rectangle's
        // minimum corner.
        local -= rect.rect.position;
        var t = Math.Clamp(Get(local - _offset, axis) / size, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var at = eventData.pointerPressRaycast.screenPosition;
        if (_handleRect.Alive() && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, at, eventData.pressEventCamera))
        {
            // Grabbing the handle keeps the grab point under the pointer instead of jumping the centre to it.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, at, eventData.pressEventCamera, out var local);
            _offset = local;
        }
        else UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
