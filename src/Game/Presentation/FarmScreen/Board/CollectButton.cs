using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The harvest basket: dragged over the board it switches the swipe collect on, so every placed object the finger
/// passes over is harvested; it follows the finger swinging from its handle and jumps home when released.
/// A quick finger jumps whole cells between two samples, so the basket walks the path between them and enters
/// every object on it.
/// </summary>
public class CollectButton : Behaviour, IDragHandler, IEndDragHandler, IBeginDragHandler
{
    public event Action? BasketDragStarted;
    public event Action? BasketDragEnded;

    // Editor-set:
    public RectTransform? _basketObj;
    public BasketTrail? _trailRenderer;
    public GameObject? _shadow;
    public bool _setBasketPivotToHandle = true;
    public Vector2 _basketHandlePivot = new(0.5f, 0.9f);
    public float _maxSwingAngle = 18f;
    /// <summary>Degrees of swing per pixel per second of horizontal finger speed: the limit at 2,000 px/s.</summary>
    public float _dragSwingSensitivity = 0.009f;
    public float _dragSwingFollow = 14f;
    public float _dragPositionFollow = 35f;
    public float _dragDeltaSmoothing = 18f;
    public float _touchDeltaDeadZone = 1.5f;
    public float _pendulumSpring = 85f;
    public float _pendulumDamping = 10f;
    public float _stopAngleThreshold = 0.05f;
    public float _stopVelocityThreshold = 0.05f;

    Vector3 _basketPrimaryPosition;
    bool _isDragging;
    float _swingAngle;
    float _swingVelocity;
    /// <summary>The finger's smoothed speed, in pixels per second.</summary>
    Vector2 _smoothedDragVelocity;
    Vector3 _dragTargetPosition;
    Vector2 _sweptTo;
    ProductVisual? _lastSwept;
    PointerEventData? _probe;
    readonly List<RaycastResult> _hits = new();

    /// <summary>Screen pixels between two points the sweep looks under: well below the smallest cell on screen.</summary>
    const float SweepStep = 12f;
    const int MaxSweepSamples = 400;

    public RectTransform? BasketGuideAnchor => _basketObj;
    public bool IsDragging => _isDragging;
    public float SwingAngle => _swingAngle;

    protected override void Start()
    {
        if (_basketObj == null) return;
        if (_setBasketPivotToHandle && Vector2.Distance(_basketObj.pivot, _basketHandlePivot) > 0.00001f)
        {
            var size = _basketObj.rect.size;
            var local = new Vector3((_basketHandlePivot.X - _basketObj.pivot.X) * size.X, (_basketHandlePivot.Y - _basketObj.pivot.Y) * size.Y, 0f);
            var offset = _basketObj.TransformPoint(local) - _basketObj.TransformPoint(Vector3.Zero);
            _basketObj.pivot = _basketHandlePivot;
            _basketObj.position += offset;
        }
        _basketPrimaryPosition = _basketObj.position;
        if (_trailRenderer.Alive()) _trailRenderer.emitting = false;
    }

    Vector3 PointerWorld(Vector2 screen)
    {
        var cam = Camera.main;
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        world.Z = _basketPrimaryPosition.Z;
        return world;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isDragging = true;
        _dragTargetPosition = PointerWorld(eventData.position);
        _smoothedDragVelocity = Vector2.Zero;
        DragHandler.collectEnable = true;
        _sweptTo = eventData.pressPosition;
        _lastSwept = null;
        if (_shadow.Alive()) _shadow.transform.DOScale(0f, 0.1f);
        if (_trailRenderer.Alive() && GameManager.Player is { Farm: not null } player && player.CollectDoubleSuperPower().isActivate)
            _trailRenderer.emitting = true;
        BasketDragStarted?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isDragging) return;
        var dt = Math.Max(Time.deltaTime, 0.0001f);
        _dragTargetPosition = PointerWorld(eventData.position);
        Sweep(eventData.position);
        var m = eventData.delta;
        if (m.Length() < _touchDeltaDeadZone) m = Vector2.Zero;
        // The finger moves in real time, whatever the game clock's scale.
        var velocity = m / Math.Max(Time.unscaledDeltaTime, 0.0001f);
        _smoothedDragVelocity += (velocity - _smoothedDragVelocity) * Factor(_dragDeltaSmoothing, dt);
        var targetAngle = SwingTarget(_smoothedDragVelocity.X, _dragSwingSensitivity, _maxSwingAngle);
        var old = _swingAngle;
        _swingAngle = old + Factor(_dragSwingFollow, dt) * (targetAngle - old);
        _swingVelocity = (_swingAngle - old) / dt;
        MoveBasket(dt);
        ApplyRotation();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        _swingAngle = _swingVelocity = 0f;
        _smoothedDragVelocity = Vector2.Zero;
        DragHandler.collectEnable = false;
        _lastSwept = null;
        if (_basketObj != null)
        {
            _basketObj.position = _basketPrimaryPosition;
            _basketObj.localEulerAngles = Vector3.Zero;
        }
        if (_trailRenderer.Alive()) _trailRenderer.emitting = false;
        if (_shadow.Alive())
        {
            _shadow.transform.DOKill();
            _shadow.transform.localScale = Vector3.One;
        }
        BasketDragEnded?.Invoke();
    }

    protected override void Update()
    {
        if (!_isDragging) return;
        var dt = Time.deltaTime;
        MoveBasket(dt);
        StepPendulum(dt);
        ApplyRotation();
    }

    static float Factor(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);

    /// <summary>The swing a finger speed asks for: moving right tilts clockwise (negative), up to the limit either way.</summary>
    public static float SwingTarget(float speedX, float degreesPerPixelPerSecond, float maxAngle) =>
        Math.Clamp(-(speedX * degreesPerPixelPerSecond), -maxAngle, maxAngle);

    // Enters each placed object under the path from the last sample to this one, once per visit, as the pointer
    // itself would have entered it had it moved slowly.
    void Sweep(Vector2 to)
    {
        var events = EventSystem.current;
        if (events == null) return;
        _probe ??= new PointerEventData(events);
        var from = _sweptTo;
        _sweptTo = to;
        var steps = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(from, to) / SweepStep), 1, MaxSweepSamples);
        for (var i = 0; i <= steps; i++)
        {
            _probe.position = Vector2.Lerp(from, to, i / (float)steps);
            var visual = TopVisualUnder(events, _probe);
            if (visual != null && !ReferenceEquals(visual, _lastSwept)) visual.OnPointerEnter(_probe);
            _lastSwept = visual;
            if (!DragHandler.collectEnable) return;
        }
    }

    // What the pointer would enter there: the topmost hit apart from the basket itself, when it is a placed object.
    ProductVisual? TopVisualUnder(EventSystem events, PointerEventData probe)
    {
        events.RaycastAll(probe, _hits);
        foreach (var hit in _hits)
        {
            if (hit.gameObject is not { } hitObject || hitObject.transform.IsChildOf(transform)) continue;
            return hitObject.GetComponentInParent<ProductVisual>();
        }
        return null;
    }

    void MoveBasket(float dt)
    {
        if (_basketObj == null) return;
        _basketObj.position = _dragPositionFollow <= 0f
            ? _dragTargetPosition
            : Vector3.Lerp(_basketObj.position, _dragTargetPosition, Factor(_dragPositionFollow, dt));
    }

    void StepPendulum(float dt)
    {
        if (Math.Abs(_swingAngle) <= _stopAngleThreshold && Math.Abs(_swingVelocity) <= _stopVelocityThreshold)
        {
            _swingAngle = _swingVelocity = 0f;
            return;
        }
        _swingVelocity += (-_pendulumSpring * _swingAngle - _pendulumDamping * _swingVelocity) * dt;
        _swingAngle = Math.Clamp(_swingAngle + _swingVelocity * dt, -_maxSwingAngle, _maxSwingAngle);
    }

    void ApplyRotation()
    {
        if (_basketObj != null) _basketObj.localEulerAngles = new Vector3(0f, 0f, _swingAngle);
    }

    // A basket switched off mid-drag (the footer slides away, the screen closes) hears no end of the drag: the
    // swipe collect must stop here, or whatever the pointer passes afterwards would be harvested.
    protected override void OnDisable()
    {
        if (_isDragging) OnEndDrag(new PointerEventData(EventSystem.current));
    }

    protected override void OnDestroy()
    {
        BasketDragStarted = null;
        BasketDragEnded = null;
    }
}
