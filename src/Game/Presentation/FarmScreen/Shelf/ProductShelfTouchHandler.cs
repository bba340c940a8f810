using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Sits on a shelf card's buy button and decides between a tap and a scroll: a press that stays within the drag
/// threshold clicks (buys); once it moves further the strip scrolls and the click is gone for good.
/// </summary>
public class ProductShelfTouchHandler : Behaviour,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    ProductsShelf? _shelf;
    ScrollRect? _scrollRect;
    Button? _button;
    float _dragThreshold;
    float _thresholdPixels;
    int? _pointerId;
    bool _scrolling;
    PointerEventData? _activePointer;

    public void Init(ProductsShelf shelf, ScrollRect? scrollRect, Button button, float dragThreshold)
    {
        _shelf = shelf;
        _scrollRect = scrollRect;
        _button = button;
        _dragThreshold = dragThreshold;
    }

    GameObject? ScrollTarget => _scrollRect.Alive() ? _scrollRect.gameObject : null;

    bool IsTracked(PointerEventData e) => _pointerId is { } id && id == e.pointerId;

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        if (_pointerId.HasValue)
        {
            // A second finger on the same card cannot buy.
            e.eligibleForClick = false;
            return;
        }
        _pointerId = e.pointerId;
        _activePointer = e;
        _scrolling = false;
        var canvas = GetComponentInParent<Canvas>();
        var scale = canvas != null ? canvas.rootCanvas.scaleFactor : 1f;
        _thresholdPixels = Math.Max(1f, scale * _dragThreshold);
        if (_shelf.Alive()) _shelf.StopScrollForTouch();
        ExecuteEvents.Execute(ScrollTarget, e, ExecuteEvents.initializePotentialDrag);
        // This handler measures the movement itself, against its own threshold.
        e.useDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsTracked(e)) return;
        if (!_scrolling)
        {
            if (!BeyondThreshold(e)) return;
            e.eligibleForClick = false;
            _scrolling = true;
            // The button lets go of its pressed look; the strip takes the gesture from here.
            if (_button.Alive()) _button.OnPointerUp(e);
            ExecuteEvents.Execute(ScrollTarget, e, ExecuteEvents.beginDragHandler);
        }
        e.eligibleForClick = false;
        ExecuteEvents.Execute(ScrollTarget, e, ExecuteEvents.dragHandler);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!IsTracked(e)) return;
        if (_scrolling || BeyondThreshold(e)) e.eligibleForClick = false;
        Finish();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (IsTracked(e)) Finish();
    }

    protected override void OnDisable()
    {
        if (_activePointer != null) _activePointer.eligibleForClick = false;
        Finish();
    }

    bool BeyondThreshold(PointerEventData e) => (e.position - e.pressPosition).LengthSquared() >= _thresholdPixels * _thresholdPixels;

    void Finish()
    {
        if (_scrolling && _activePointer != null) ExecuteEvents.Execute(ScrollTarget, _activePointer, ExecuteEvents.endDragHandler);
        _activePointer = null;
        _scrolling = false;
        _pointerId = null;
    }
}
