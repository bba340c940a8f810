using Engine;
using Engine.UI;

/// <summary>
/// Scrolls the farm board while a placed object or the harvest basket is dragged with the finger near this
/// component's screen edge: slowly at the zone's inner border, at full speed in the outer band.
/// </summary>
public class ScrollingHelper : Behaviour
{
    public delegate void ScrollValueChange();

    public enum Direction { left = 0, right = 1 }

    /// <summary>Raised when an edge scroll moved the board.</summary>
    public static event ScrollValueChange? OnScrollValueChange;

    // Editor-set:
    public float _scrollStartEdgeRatio = 0.12f;
    public float _maxSpeedEdgeRatio = 0.025f;
    public float _maxSpeed = 1200f;
    public float _acceleration = 2400f;
    public Direction _direction;
    public ScrollRect? _mainRect;

    int _directionValue;
    float _currentSpeed;

    static readonly Vector3[] Corners = new Vector3[4];

    public float CurrentSpeed => _currentSpeed;

    // The build's moving frame rate runs while anything on the board moves: a dragged object or basket, or the
    // board itself (edge scroll, the player's pan and its inertia). The frame rate starts out moving.
    static bool _boardInMotion = true;
    static int _boardMovedFrame = int.MinValue / 2;
    static int _motionCheckedFrame = -1;

    internal static void ResetStatics()
    {
        OnScrollValueChange = null;
        _boardInMotion = true;
        _boardMovedFrame = int.MinValue / 2;
        _motionCheckedFrame = -1;
    }

    protected override void Start()
    {
        _directionValue = _direction == Direction.right ? 1 : -1;
        if (_mainRect.Alive()) _mainRect.onValueChanged.AddListener(OnBoardMoved);
    }

    protected override void OnDestroy()
    {
        if (_mainRect.Alive()) _mainRect.onValueChanged.RemoveListener(OnBoardMoved);
    }

    static void OnBoardMoved(Vector2 _) => _boardMovedFrame = Time.frameCount;

    // Once a frame, whichever helper runs first.
    static void FollowMotion()
    {
        if (_motionCheckedFrame == Time.frameCount) return;
        _motionCheckedFrame = Time.frameCount;
        var moving = DragHandler.DraggingProduct != null || DragHandler.collectEnable || Time.frameCount - _boardMovedFrame <= 1;
        if (moving == _boardInMotion || DynamicFrameRate.instance is not { } frameRate) return;
        _boardInMotion = moving;
        if (moving) frameRate.StartMoving();
        else frameRate.StopMoving();
    }

    protected override void Update()
    {
        FollowMotion();
        var tutorial = TutorialManager.Instance;
        var mayScroll = !(tutorial != null && tutorial.IsInTutorial) && (DragHandler.collectEnable || DragHandler.DraggingProduct != null);
        if (!mayScroll || PointerPosition() is not { } pointer || EdgeScrollBlocker.ContainsScreenPoint(pointer))
        {
            _currentSpeed = 0f;
            return;
        }

        float width = Screen.width;
        var d = _direction == Direction.left ? pointer.X : width - pointer.X;
        var zone = _scrollStartEdgeRatio * width;
        if (d < 0f || d > zone)
        {
            _currentSpeed = 0f;
            return;
        }
        var band = Math.Min(_maxSpeedEdgeRatio, _scrollStartEdgeRatio) * width;
        var f = Math.Clamp((zone - d) / Math.Max(zone - band, 0.0001f), 0f, 1f);
        var target = _maxSpeed * f;
        var step = _acceleration * Time.deltaTime;
        _currentSpeed = Math.Abs(target - _currentSpeed) <= step ? target : _currentSpeed + Math.Sign(target - _currentSpeed) * step;
        ScrollAtFixedSpeed(Time.deltaTime * _currentSpeed);
    }

    // The first finger still on the glass, else the mouse.
    static Vector2? PointerPosition()
    {
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return touch.position;
        }
        return Input.mousePresent ? new Vector2(Input.mousePosition.X, Input.mousePosition.Y) : null;
    }

    public void ScrollAtFixedSpeed(float distance)
    {
        if (distance <= 0f || !_mainRect.Alive() || _mainRect.content is not { } content) return;
        var viewport = _mainRect.viewport.Alive() ? _mainRect.viewport : _mainRect.transform as RectTransform;
        if (viewport == null) return;
        var scrollable = 2f * HorizontalScrollRectUtility.BoundsIn(viewport, content).HalfWidth - viewport.rect.width;
        if (scrollable <= 0f) return;
        var before = _mainRect.horizontalNormalizedPosition;
        _mainRect.horizontalNormalizedPosition = before + _directionValue * distance / scrollable;
        if (!Approximately(_mainRect.horizontalNormalizedPosition, before)) OnScrollValueChange?.Invoke();
    }

    static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1E-06f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);

    internal static Vector3[] SharedCorners => Corners;
}

/// <summary>A user-interface rectangle over which a finger never edge-scrolls the board.</summary>
public class EdgeScrollBlocker : Behaviour
{
    public static readonly List<EdgeScrollBlocker> ActiveBlockers = new();

    internal static void ResetStatics() => ActiveBlockers.Clear();

    RectTransform? _rectTransform;
    Canvas? _canvas;

    protected override void Awake()
    {
        _rectTransform = transform as RectTransform;
        _canvas = GetComponentInParent<Canvas>();
    }

    protected override void OnEnable()
    {
        if (!ActiveBlockers.Contains(this)) ActiveBlockers.Add(this);
    }

    protected override void OnDisable() => ActiveBlockers.Remove(this);

    public static bool ContainsScreenPoint(Vector2 screenPoint)
    {
        for (var i = ActiveBlockers.Count - 1; i >= 0; i--)
        {
            var blocker = ActiveBlockers[i];
            if (!blocker.Alive())
            {
                ActiveBlockers.RemoveAt(i);
                continue;
            }
            if (!blocker.isActiveAndEnabled || blocker._rectTransform == null) continue;
            var root = blocker._canvas.Alive() ? blocker._canvas.rootCanvas : null;
            var cam = root == null || root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
            if (RectTransformUtility.RectangleContainsScreenPoint(blocker._rectTransform, screenPoint, cam)) return true;
        }
        return false;
    }
}

/// <summary>Keeps one scroll view at the position of another.</summary>
public class ParallelScrolling : Behaviour
{
    public ScrollRect? _sourceScrollRect;
    public ScrollRect? _targetScrollRect;

    protected override void Start()
    {
        if (!_sourceScrollRect.Alive()) return;
        _sourceScrollRect.onValueChanged.AddListener(position =>
        {
            if (_targetScrollRect.Alive()) _targetScrollRect.normalizedPosition = position;
        });
    }
}

/// <summary>Keeps a scene node at the place of another one whenever a scroll view moves.</summary>
public class ProductPanel : Behaviour
{
    public Transform? _movingPanel;
    public ScrollRect? _movingCommander;

    protected override void Awake()
    {
        if (_movingCommander.Alive()) _movingCommander.onValueChanged.AddListener(_ => Follow());
    }

    // The scroll view reports no change for where it starts.
    protected override void Start() => Follow();

    void Follow()
    {
        if (_movingPanel.Alive()) transform.position = _movingPanel.position;
    }
}

public static class HorizontalScrollRectUtility
{
    internal readonly record struct ViewBounds(float MinX, float MaxX)
    {
        public float HalfWidth => (MaxX - MinX) / 2f;
        public float CentreX => (MinX + MaxX) / 2f;
    }

    /// <summary>The horizontal extent of a rectangle in the viewport's own space.</summary>
    internal static ViewBounds BoundsIn(RectTransform viewport, RectTransform rect)
    {
        var corners = ScrollingHelper.SharedCorners;
        rect.GetWorldCorners(corners);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var corner in corners)
        {
            var x = viewport.InverseTransformPoint(corner).X;
            min = Math.Min(min, x);
            max = Math.Max(max, x);
        }
        return new ViewBounds(min, max);
    }

    /// <summary>The horizontal normalised position that puts the item in the middle of the viewport.</summary>
    public static float GetCenteredNormalizedPosition(ScrollRect? scrollRect, RectTransform? item)
    {
        if (!scrollRect.Alive() || !item.Alive() || scrollRect.content is not { } content) return 0f;
        var viewport = scrollRect.viewport.Alive() ? scrollRect.viewport : scrollRect.transform as RectTransform;
        if (viewport == null) return 0f;
        var h = BoundsIn(viewport, content).HalfWidth;
        var c = BoundsIn(viewport, item).CentreX;
        var view = viewport.rect;
        var scrollable = 2f * h - view.width;
        if (scrollable <= 0f) return 0f;
        return Math.Clamp(scrollRect.horizontalNormalizedPosition - (view.xMin + view.width / 2f - c) / scrollable, 0f, 1f);
    }
}
