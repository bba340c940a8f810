using Engine;

public delegate void DelegProductDragging(IPlaceableObject? placeableObj, bool dragEnd);

/// <summary>The one drag of a placed object on the board: one object, one pointer, at a time.</summary>
public static class DragHandler
{
    const int NoPointer = int.MinValue;

    public static event DelegProductDragging? OnProductDragged;

    static IPlacedObjectVisual? _draggingProduct;
    static int _draggingPointerId = NoPointer;

    /// <summary>True while the harvest basket is swiped over the board.</summary>
    public static bool collectEnable;
    /// <summary>False while the tutorial forbids dragging.</summary>
    public static bool dragEnable = true;

    public static IPlacedObjectVisual? DraggingProduct
    {
        get => IsGone(_draggingProduct) ? null : _draggingProduct;
        set
        {
            _draggingProduct = value;
            if (value == null) _draggingPointerId = NoPointer;
            OnProductDragged?.Invoke(value?.Model, value == null);
        }
    }

    // A visual destroyed with its scene counts as no visual.
    static bool IsGone(IPlacedObjectVisual? visual) => visual == null || visual is EngineObject o && !o.Alive();

    public static bool TryBeginDrag(IPlacedObjectVisual? product, int pointerId)
    {
        if (!dragEnable || product == null || product.Model == null || DraggingProduct != null) return false;
        _draggingPointerId = pointerId;
        DraggingProduct = product;
        return true;
    }

    public static bool IsDragging(IPlacedObjectVisual? product, int pointerId) =>
        product != null && ReferenceEquals(DraggingProduct, product) && _draggingPointerId == pointerId;

    public static void EndDrag(IPlacedObjectVisual? product, int pointerId)
    {
        if (IsDragging(product, pointerId)) DraggingProduct = null;
    }

    public static void CancelDrag(IPlacedObjectVisual? product)
    {
        if (product != null && ReferenceEquals(DraggingProduct, product)) DraggingProduct = null;
    }

    public static void ResetForReload()
    {
        _draggingProduct = null;
        OnProductDragged = null;
        collectEnable = false;
        dragEnable = true;
        _draggingPointerId = NoPointer;
    }
}
