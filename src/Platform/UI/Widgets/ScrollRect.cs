using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Lets the player drag a content rectangle inside a viewport, horizontally and/or vertically, with inertia after
/// release and, at the edges, elastic spring-back or a hard clamp. Drags that start on children that only take
/// presses or clicks (buttons) reach it through the parents, so a list of buttons still scrolls. Positions are
/// in the viewport's units; <see cref="velocity"/> is in those units per second.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public class ScrollRectEvent : EngineEvent<Vector2> { }

    public RectTransform? content { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-ish of the spring that pulls an over-dragged content back (smaller is stiffer).</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Content units moved per wheel notch; a desktop wheel notch should move a visible step, not a pixel.</summary>
    public float scrollSensitivity { get; set; } = 100f;
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }
    public ScrollRectEvent onValueChanged { get; set; } = new();

    Vector2 _velocity;
    bool _dragging;
    bool _scrolling;
    Vector2 _pointerStartLocalCursor;
    Vector2 _contentStartPosition;
    Bounds _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition;
    bool _hasPrev;

    /// <summary>An axis-aligned box in the viewport's local units.</summary>
    struct Bounds : IEquatable<Bounds>
    {
        public Vector2 min, max;
        public Bounds(Vector2 min, Vector2 max) { this.min = min; this.max = max; }
        public readonly Vector2 size => max - min;
        public readonly Vector2 center => (min + max) / 2f;
        public static Bounds FromCenterSize(Vector2 c, Vector2 s) => new(c - s / 2f, c + s / 2f);
        public readonly bool Equals(Bounds o) => min == o.min && max == o.max;
    }

    public RectTransform viewRect => viewport.Alive() ? viewport : (RectTransform)transform;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Stops any glide or spring at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom of the content, 1 at its top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = Axis(_contentBounds.size, axis);
        var viewSize = Axis(_viewBounds.size, axis);
        var viewMin = Axis(_viewBounds.min, axis);
        var contentMin = Axis(_contentBounds.min, axis);
        if (contentSize <= viewSize || MathF.Abs(contentSize - viewSize) < 1e-4f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (!content.Alive()) return;
        UpdateBounds();
        var hidden = Axis(_contentBounds.size, axis) - Axis(_viewBounds.size, axis);
        var contentMinTarget = Axis(_viewBounds.min, axis) - value * hidden;
        var local = content.localPosition;
        var current = axis == 0 ? local.X : local.Y;
        var next = current + contentMinTarget - Axis(_contentBounds.min, axis);
        if (MathF.Abs(next - current) <= 0.01f) return;
        content.localPosition = axis == 0 ? new Vector3(next, local.Y, local.Z) : new Vector3(local.X, next, local.Z);
        _velocity = WithAxis(_velocity, axis, 0f);
        UpdateBounds();
    }

    // ---- events -------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !content.Alive()) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !content.Alive()) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var cursor);
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || !content.Alive()) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel turns towards the player to scroll down: the content moves up.
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            // A sideways strip reads the plain wheel as sideways: turning it towards the player moves on along
            // the strip (the content slides left), as a page moves on down.
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0f;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- per frame ----------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (!content.Alive()) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = Axis(offset, axis);
                    var v = Axis(_velocity, axis);
                    var p = Axis(position, axis);
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        var smoothTime = _scrolling ? elasticity * 3f : elasticity;
                        p = SmoothDamp(p, p + off, ref v, smoothTime, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    position = WithAxis(position, axis, p);
                    _velocity = WithAxis(_velocity, axis, v);
                }
                if (movementType == MovementType.Clamped)
                {
                    var clamp = CalculateOffset(position - content.anchoredPosition);
                    position += clamp;
                    // Gliding into a hard edge ends the glide on that axis.
                    if (clamp.X != 0f) _velocity.X = 0f;
                    if (clamp.Y != 0f) _velocity.Y = 0f;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia && _hasPrev)
            {
                var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10f));
            }
        }

        if (!_hasPrev || !_viewBounds.Equals(_prevViewBounds) || !_contentBounds.Equals(_prevContentBounds) || content.anchoredPosition != _prevPosition)
        {
            var first = !_hasPrev;
            UpdatePrevData();
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
        _hasPrev = false;
    }

    void UpdatePrevData()
    {
        _prevPosition = content.Alive() ? content.anchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    // ---- bounds -------------------------------------------------------------------------------

    void UpdateBounds()
    {
        var vr = viewRect.rect;
        _viewBounds = new Bounds(vr.min, vr.max);
        _contentBounds = GetContentBounds();
        if (!content.Alive()) return;

        // A content smaller than the view behaves as if it filled the view, placed by its pivot.
        var size = _contentBounds.size;
        var centre = _contentBounds.center;
        var pivot = content.pivot;
        var excess = _viewBounds.size - size;
        if (excess.X > 0f) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.size.X; }
        if (excess.Y > 0f) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.size.Y; }
        _contentBounds = Bounds.FromCenterSize(centre, size);
    }

    readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The content's rectangle seen in the viewport's local units.</summary>
    Bounds GetContentBounds()
    {
        if (!content.Alive()) return default;
        content.GetWorldCorners(_corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in _corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = _viewBounds.max.X - max.X;
            var minOffset = _viewBounds.min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = _viewBounds.max.Y - max.Y;
            var minOffset = _viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>, as the usual smooth-damp.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
