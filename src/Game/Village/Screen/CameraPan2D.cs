using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The village camera: one finger (or the left button) pans and glides on after a quick drag, two fingers (or the
/// wheel) zoom, the view stays inside the map's rectangle, and gestures begun on the screen's panels or on a
/// button in the world leave it alone. The zoom is the orthographic half-height: larger is farther out.
/// </summary>
public class CameraPan2D : Behaviour
{
    public static event Action<CameraPan2D, float, float>? OnZoomChanged;

    internal static void ResetStatics() => OnZoomChanged = null;

    // Editor-set:
    public float inertiaDamping = 5f;
    public float maxInertiaSpeed = 30f;
    public float minInertiaSpeed = 0.05f;
    public bool invert;
    public float minZoom = 4f;
    public float maxZoom = 12f;
    public float mouseWheelZoomSpeed = 2f;
    public Vector2 minBounds;
    public Vector2 maxBounds;
    /// <summary>
    /// Bars of a screen-space overlay canvas along the view's top and bottom edges (a header, a banner, a footer).
    /// The bounds count them: at the end of the pan range the rectangle's edge stands at the bar, not under it, so
    /// what lies at the map's edge can be seen and tapped. A bar counts while it is shown.
    /// </summary>
    public RectTransform?[]? topBars;
    public RectTransform?[]? bottomBars;

    Camera? cam;
    Vector3 lastMousePosition;
    Vector3 velocity;
    bool isDragging;
    bool isPinching;
    float pinchStartDistance;
    float pinchStartZoom;
    float lastReportedZoom = -1f;
    bool inputEnabled = true;
    bool gestureStartedOnUI;
    readonly List<RaycastResult> _uiHits = new();
    PointerEventData? _pointer;
    EventSystem? _pointerSystem;
    Subscriptions? _subscriptions;
    readonly Vector3[] _barCorners = new Vector3[4];

    public bool InputEnabled => inputEnabled;
    public float OrthographicSize => cam.Alive() ? cam.orthographicSize : 0f;

    public float ZoomOutNormalized
    {
        get
        {
            if (!cam.Alive() || Approximately(minZoom, maxZoom)) return 0f;
            return Math.Clamp((cam.orthographicSize - minZoom) / (maxZoom - minZoom), 0f, 1f);
        }
    }

    protected override void Awake()
    {
        minZoom = Math.Max(minZoom, 0.01f);
        maxZoom = Math.Max(maxZoom, minZoom);
        inertiaDamping = Math.Max(inertiaDamping, 0f);
        maxInertiaSpeed = Math.Max(maxInertiaSpeed, 0f);
        minInertiaSpeed = Math.Max(minInertiaSpeed, 0f);
        mouseWheelZoomSpeed = Math.Max(mouseWheelZoomSpeed, 0f);
        cam = GetComponent<Camera>() ?? Camera.main;
    }

    // The bounds clamp runs after every component's frame, whatever the input switch says.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => Runtime.AddFrameHook(FramePhase.LateUpdate, ClampStep), () => Runtime.RemoveFrameHook(FramePhase.LateUpdate, ClampStep));

    protected override void OnEnable() => Events.Start();

    protected override void OnDisable() => Events.Stop();

    protected override void Start() => Report(true);

    protected override void Update()
    {
        if (!inputEnabled) return;
        InputStep();
        if (inputEnabled) GlideStep(Time.deltaTime);
    }

    public void SetZoom(float zoom)
    {
        if (!cam.Alive()) return;
        cam.orthographicSize = Math.Clamp(zoom, minZoom, maxZoom);
        Report(false);
    }

    public void SetInputEnabled(bool enabled)
    {
        if (inputEnabled == enabled) return;
        inputEnabled = enabled;
        if (!enabled) EndGestures();
    }

    public void FocusOnWorldPosition(Vector3 worldPosition, float targetZoom, float duration, Ease ease, Action? onComplete)
    {
        if (!cam.Alive())
        {
            onComplete?.Invoke();
            return;
        }
        EndGestures();
        var z = cam.transform.position.Z;
        DOTween.Kill(cam.transform);
        DOTween.Kill(this);
        duration = Math.Max(duration, 0f);
        targetZoom = Math.Clamp(targetZoom, minZoom, maxZoom);
        var target = new Vector3(worldPosition.X, worldPosition.Y, z);
        if (duration > 0f)
        {
            cam.transform.DOMove(target, duration).SetEase(ease).SetUpdate(true);
            DOTween.To(() => cam.orthographicSize, SetZoom, targetZoom, duration).SetEase(ease).SetUpdate(true).SetTarget(this)
                .OnComplete(() => onComplete?.Invoke());
            return;
        }
        cam.transform.position = target;
        SetZoom(targetZoom);
        onComplete?.Invoke();
    }

    // ---- input -------------------------------------------------------------------------------------

    void InputStep()
    {
        if (Input.touchCount > 0)
        {
            for (var i = 0; i < Input.touchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.phase == TouchPhase.Began && IsOverBlockingUI(touch.position)) gestureStartedOnUI = true;
            }
        }
        else if (Input.GetMouseButtonDown(0)) gestureStartedOnUI = IsOverBlockingUI(Flat(Input.mousePosition));
        else if (!Input.GetMouseButton(0)) gestureStartedOnUI = false;
        if (gestureStartedOnUI)
        {
            EndGestures();
            return;
        }

        if (Input.touchCount >= 2)
        {
            Pinch();
            return;
        }
        if (isPinching)
        {
            isPinching = false;
            pinchStartDistance = 0f;
        }
        if (Input.touchCount == 1)
        {
            TouchPan(Input.GetTouch(0));
            return;
        }
        WheelZoom();
        MousePan();
    }

    void Pinch()
    {
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        var d = Vector2.Distance(a.position, b.position);
        if (d <= 0f) return;
        if (!isPinching || a.phase == TouchPhase.Began || b.phase == TouchPhase.Began)
        {
            isDragging = false;
            isPinching = true;
            pinchStartDistance = d;
            velocity = Vector3.Zero;
            pinchStartZoom = OrthographicSize;
        }
        if (pinchStartDistance <= 0f) return;
        SetZoom(pinchStartDistance * pinchStartZoom / d);
        isDragging = false;
        velocity = Vector3.Zero;
    }

    void TouchPan(Touch touch)
    {
        var p = new Vector3(touch.position.X, touch.position.Y, 0f);
        if (touch.phase == TouchPhase.Began) BeginDrag(p);
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) isDragging = false;
        else if (isDragging) ContinueDrag(p);
    }

    void WheelZoom()
    {
        var s = Input.mouseScrollDelta.Y;
        if (Approximately(s, 0f)) return;
        if (!IsOverBlockingUI(Flat(Input.mousePosition))) SetZoom(OrthographicSize - s * mouseWheelZoomSpeed);
        velocity = Vector3.Zero;
    }

    void MousePan()
    {
        if (Input.GetMouseButtonDown(0)) BeginDrag(Input.mousePosition);
        if (Input.GetMouseButtonUp(0)) isDragging = false;
        else if (isDragging) ContinueDrag(Input.mousePosition);
    }

    void BeginDrag(Vector3 p)
    {
        isDragging = true;
        lastMousePosition = p;
        velocity = Vector3.Zero;
    }

    void ContinueDrag(Vector3 p)
    {
        if (!cam.Alive()) return;
        var w = cam.ScreenToWorldPoint(p);
        var w0 = cam.ScreenToWorldPoint(lastMousePosition);
        var delta = w0 - w;
        delta = new Vector3(delta.X, delta.Y, 0f);
        if (invert) delta = -delta;
        cam.transform.position += delta;
        var dt = Time.deltaTime;
        if (dt > 0f)
        {
            velocity = delta / dt;
            if (velocity.Length() > maxInertiaSpeed) velocity = Vector3.Normalize(velocity) * maxInertiaSpeed;
        }
        lastMousePosition = p;
    }

    void GlideStep(float dt)
    {
        if (isDragging || isPinching || velocity.Length() <= minInertiaSpeed || !cam.Alive()) return;
        cam.transform.position += velocity * dt;
        velocity *= MathF.Exp(-inertiaDamping * dt);
        if (velocity.Length() <= minInertiaSpeed) velocity = Vector3.Zero;
    }

    void EndGestures()
    {
        isDragging = false;
        isPinching = false;
        pinchStartDistance = 0f;
        velocity = Vector3.Zero;
    }

    // ---- bounds and reports ------------------------------------------------------------------------

    void ClampStep()
    {
        if (!cam.Alive() || !isActiveAndEnabled) return;
        SetZoom(cam.orthographicSize);
        var hy = cam.orthographicSize;
        var hx = hy * cam.aspect;
        var p = cam.transform.position;
        var top = BarCover(topBars, fromTop: true) * cam.UnitsPerPixel;
        var bottom = BarCover(bottomBars, fromTop: false) * cam.UnitsPerPixel;
        var x = ClampAxis(p.X, minBounds.X + hx, maxBounds.X - hx);
        var y = ClampAxis(p.Y, minBounds.Y + hy - bottom, maxBounds.Y - hy + top);
        if (!Approximately(x, p.X)) velocity = new Vector3(0f, velocity.Y, velocity.Z);
        if (!Approximately(y, p.Y)) velocity = new Vector3(velocity.X, 0f, velocity.Z);
        if (x != p.X || y != p.Y) cam.transform.position = new Vector3(x, y, p.Z);
    }

    static float ClampAxis(float value, float lo, float hi)
    {
        // A view larger than the rectangle is centred on it (between the bars, when there are any).
        if (lo > hi) lo = hi = (lo + hi) / 2f;
        return value < lo ? lo : value > hi ? hi : value;
    }

    /// <summary>How many pixels of the view's top (or bottom) edge the shown bars cover.</summary>
    float BarCover(RectTransform?[]? bars, bool fromTop)
    {
        if (bars == null || !cam.Alive()) return 0f;
        var viewBottom = Screen.height * cam.rect.y;
        var viewTop = viewBottom + cam.pixelHeight;
        var cover = 0f;
        foreach (var bar in bars)
        {
            if (!bar.Alive() || !bar.gameObject.activeInHierarchy) continue;
            // An overlay canvas lays its rectangles out in screen pixels.
            bar.GetWorldCorners(_barCorners);
            var low = Math.Min(_barCorners[0].Y, _barCorners[2].Y);
            var high = Math.Max(_barCorners[0].Y, _barCorners[2].Y);
            cover = Math.Max(cover, fromTop ? viewTop - low : high - viewBottom);
        }
        return Math.Clamp(cover, 0f, cam.pixelHeight);
    }

    void Report(bool forced)
    {
        if (!cam.Alive()) return;
        var zoom = cam.orthographicSize;
        if (!forced && Approximately(zoom, lastReportedZoom)) return;
        lastReportedZoom = zoom;
        OnZoomChanged?.Invoke(this, ZoomOutNormalized, zoom);
    }

    /// <summary>
    /// A screen panel anywhere under the point blocks, and in the world only a button (or another control): plain
    /// labels and pictures on the world's canvases let a drag through.
    /// </summary>
    bool IsOverBlockingUI(Vector2 position)
    {
        var system = EventSystem.current;
        if (system == null) return false;
        if (_pointer == null || !ReferenceEquals(_pointerSystem, system))
        {
            _pointer = new PointerEventData(system);
            _pointerSystem = system;
        }
        _pointer.Reset();
        _pointer.position = position;
        _uiHits.Clear();
        system.RaycastAll(_pointer, _uiHits);
        var blocking = false;
        foreach (var hit in _uiHits)
        {
            if (hit.module is not GraphicRaycaster || !hit.gameObject.Alive()) continue;
            if (hit.gameObject.GetComponentInParent<Canvas>() is not { } canvas) continue;
            if (canvas.rootCanvas.renderMode != RenderMode.WorldSpace || hit.gameObject.GetComponentInParent<Selectable>() != null)
            {
                blocking = true;
                break;
            }
        }
        _uiHits.Clear();
        return blocking;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    static bool Approximately(float a, float b) =>
        Math.Abs(a - b) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}

/// <summary>
/// Sits on a world canvas of the village and enlarges it as the camera zooms out, up to its own limit, so its
/// labels stay readable; an anchor keeps its place on the map while it grows.
/// </summary>
public class WorldCanvasZoomScaler : Behaviour
{
    // Editor-set:
    public float _maxZoomedOutScale = 1.5f;
    public Transform? _scaleTarget;
    public Transform? _stableAnchor;

    Vector3 _defaultScale = Vector3.One;
    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => CameraPan2D.OnZoomChanged += OnZoomChanged, () => CameraPan2D.OnZoomChanged -= OnZoomChanged);

    protected override void Awake()
    {
        _maxZoomedOutScale = Math.Max(_maxZoomedOutScale, 0f);
        if (!_scaleTarget.Alive()) _scaleTarget = transform;
        _defaultScale = _scaleTarget.localScale;
    }

    protected override void OnEnable()
    {
        Events.Start();
        if (FindFirstObjectByType<CameraPan2D>() is { } camera) Apply(camera.ZoomOutNormalized);
    }

    protected override void OnDisable() => Events.Stop();

    void OnZoomChanged(CameraPan2D camera, float zoomOutNormalized, float orthographicSize) => Apply(zoomOutNormalized);

    public void Apply(float t)
    {
        if (!_scaleTarget.Alive()) return;
        t = Math.Clamp(t, 0f, 1f);
        var factor = 1f + t * (Math.Max(_maxZoomedOutScale, 0f) - 1f);
        var anchor = _stableAnchor.Alive() ? _stableAnchor : null;
        var before = anchor != null ? anchor.position : Vector3.Zero;
        _scaleTarget.localScale = _defaultScale * factor;
        if (anchor != null) _scaleTarget.position += before - anchor.position;
    }
}
