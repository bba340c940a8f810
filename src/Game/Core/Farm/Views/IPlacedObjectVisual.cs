using Engine;

/// <summary>Which sign stands over a placed object: none, a seed's sign by its size, or a building site's.</summary>
public enum SignMode
{
    NoSign = 0, SingleSign = 1, DoubleSign = 2, BuildingSign = 3, TallSingleSign = 4, TallDoubleSign = 5,
    WideSingleSign = 6, WideDoubleSign = 7,
}

public enum CapacityState { EMPTY = 0, NOT_FULL = 1, FULL = 2 }

/// <summary>The on-board picture of one placed object, driven by its model; it reports gestures back.</summary>
public interface IPlacedObjectVisual
{
    event ProductDroped OnPlaceableObjDroped;
    event DragBegin OnDragBegin;
    event DragEnded OnDragEnded;
    event EnterHandler OnEnter;
    event ProductVisualClicked OnVisualClicked;

    IPlaceableObject? Model { get; }
    Sprite? DisplayedSprite { get; }
    Transform? MainImageTransform { get; }
    Vector3 Position { get; }

    void Init(IPlaceableObject model);
    /// <summary>Places the visual on the master cell at that world position.</summary>
    void UpdateView(Vector3 position);
    /// <summary>Shows the sprite, with a short scale punch.</summary>
    void UpdateView(Sprite? newSprite);
    void UpdateView(Sprite? newSprite, SignMode mode, int buildTime);
    void UpdateSignTimer(int remainingTime);
    void SetProductionTimer(int totalTime);
    void UpdateProductionTimer(int remainingTime);
    void SetState(CapacityState state);
    void SetBubbleEnable(bool isEnable, Sprite? product);
    void SetEnable(bool value);
    void SetZzzParticle(bool isEnable);
    void InitAnimalFarmCharacters();
    void Collected();
    void Clear();
}
