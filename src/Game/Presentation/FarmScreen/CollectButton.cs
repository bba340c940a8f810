/*
 * Turns a drag on the basket into board-wide harvesting and animates the basket while it is held.
 * Start records the home position, which the drag callbacks and the release depend on. OnBeginDrag
 * raises the shared DragHandler.collectEnable flag, which ScrollingHelper also reads to allow edge
 * scrolling. During the drag, OnDrag sets the target point and the swing from finger movement,
 * while Update keeps easing the position and lets the swing settle when the finger rests.
 * OnEndDrag undoes it all, and OnDisable calls it if a drag is still open.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The harvest basket: dragged over the board it switches the swipe collect on, so every placed object the finger
/// passes over is harvested; it follows the finger swinging from its handle and jumps home when released.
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
    public float _dragSwingSensitivity = 0.04f;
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
    Vector2 _smoothedDragDelta;
    Vector3 _dragTargetPosition;

    public RectTransform? BasketGuideAnchor => _basketObj;
    public bool IsDragging => _isDragging;
    public float SwingAngle => _swingAngle;

    protected override void Start()
    {
        if (_basketObj == null) return;
        if (_setBasketPivotToHandle && Vector2.Distance(_basketObj.pivot, _basketHandlePivot) > 0.00001f)
        {
            // Changing the pivot alone would shift the drawn basket, so the same distance is added
            // to its position. With pivot Y 0.5, handle Y 0.9 and height 100, the local offset is
            // 40 up; TransformPoint turns it into world space, including scale and rotation.
            var size = _basketObj.rect.size;
            var local = new Vector3((_basketHandlePivot.X - _basketObj.pivot.X) * size.X, (_basketHandlePivot.Y - _basketObj.pivot.Y) * size.Y, 0f);
            var offset = _basketObj.TransformPoint(local) - _basketObj.TransformPoint(Vector3.Zero);
            _basketObj.pivot = _basketHandlePivot;
            _basketObj.position += offset;
        }
        // Taken after the pivot change, because the position refers to the pivot; an earlier value
        // would bring the basket home displaced.
        _basketPrimaryPosition = _basketObj.position;
        if (_trailRenderer.Alive()) _trailRenderer!.emitting = false;
    }

    Vector3 PointerWorld(Vector2 screen)
    {
        var cam = Camera.main;
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        // Keeps the basket at its home depth, whatever depth the camera conversion returns.
        world.Z = _basketPrimaryPosition.Z;
        return world;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isDragging = true;
        _dragTargetPosition = PointerWorld(eventData.position);
        _smoothedDragDelta = Vector2.Zero;
        DragHandler.collectEnable = true;
        if (_shadow.Alive()) _shadow!.transform.DOScale(0f, 0.1f);
        if (_trailRenderer.Alive() && GameManager.Player is { Farm: not null } player && player.CollectDoubleSuperPower().isActivate)
            _trailRenderer!.emitting = true;
        BasketDragStarted?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isDragging) return;
        // The floor keeps the velocity division below finite when no time has passed.
        var dt = Math.Max(Time.deltaTime, 0.0001f);
        _dragTargetPosition = PointerWorld(eventData.position);
        var m = eventData.delta;
        if (m.Length() < _touchDeltaDeadZone) m = Vector2.Zero;
        _smoothedDragDelta += (m - _smoothedDragDelta) * Factor(_dragDeltaSmoothing, dt);
        // The minus sign makes the basket trail the finger: a smoothed 200 to the right gives -8
        // degrees at sensitivity 0.04, and the 18 degree limit is reached at 450.
        var targetAngle = Math.Clamp(-(_smoothedDragDelta.X * _dragSwingSensitivity), -_maxSwingAngle, _maxSwingAngle);
        var old = _swingAngle;
        _swingAngle = old + Factor(_dragSwingFollow, dt) * (targetAngle - old);
        // Degrees per second, handed to StepPendulum so that the swing carries on from the
        // finger's last movement.
        _swingVelocity = (_swingAngle - old) / dt;
        MoveBasket(dt);
        ApplyRotation();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        _swingAngle = _swingVelocity = 0f;
        _smoothedDragDelta = Vector2.Zero;
        DragHandler.collectEnable = false;
        if (_basketObj != null)
        {
            _basketObj.position = _basketPrimaryPosition;
            _basketObj.localEulerAngles = Vector3.Zero;
        }
        if (_trailRenderer.Alive()) _trailRenderer!.emitting = false;
        if (_shadow.Alive())
        {
            // A drag shorter than the 0.1 second shrink would otherwise leave the tween running
            // and hide the restored shadow.
            _shadow!.transform.DOKill();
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

    /// <summary>
    /// Share of the remaining gap to close in this step, independent of frame rate: rate 14 over
    /// 1/60 second gives about 0.21.
    /// </summary>
    static float Factor(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);

    void MoveBasket(float dt)
    {
        if (_basketObj == null) return;
        // A follow rate of zero or less means snapping to the finger; passed to Factor it would
        // give 0 and freeze the basket.
        _basketObj.position = _dragPositionFollow <= 0f
            ? _dragTargetPosition
            : Vector3.Lerp(_basketObj.position, _dragTargetPosition, Factor(_dragPositionFollow, dt));
    }

    void StepPendulum(float dt)
    {
        // Both values must be small, since a swinging basket passes angle 0 at speed.
        if (Math.Abs(_swingAngle) <= _stopAngleThreshold && Math.Abs(_swingVelocity) <= _stopVelocityThreshold)
        {
            _swingAngle = _swingVelocity = 0f;
            return;
        }
        // Damped spring, velocity first and then angle from the new velocity: at 10 degrees, at
        // rest, with a 0.02 second step, velocity becomes -17 and the angle 9.66.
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
