// The gestures the board's visuals report back to the models.

public delegate void ProductDroped(IPlaceableObject placeableObj, int gridPos);
public delegate void DragBegin();
public delegate void DragEnded();
public delegate void EnterHandler();
public delegate void ProductVisualClicked();
public delegate void FieldClicked();
