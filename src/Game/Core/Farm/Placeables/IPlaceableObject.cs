public delegate void PlaceableObjectDroped(IPlaceableObject placeableObj, int gridPos);

/// <summary>Anything that stands on the farm grid: a crop product or a building.</summary>
public interface IPlaceableObject
{
    /// <summary>Another dragged object was dropped on this one; gridPos is the cell of this object's footprint under the pointer.</summary>
    event PlaceableObjectDroped OnPlaceableObjDroped;

    /// <summary>1 one cell, 2 one wide and two tall, 3 two wide and one tall, 4 two by two.</summary>
    int TileSize { get; }
    int RemainingTimeTillFullCap { get; }
    /// <summary>Grown (a product) or constructed (a building).</summary>
    bool IsMade { get; }
    /// <summary>The master cell; null while not placed.</summary>
    FieldModel? Owner { get; }
    BuildingType BuildingType { get; }

    int GetLevel();
    /// <summary>The merge level-up; false when there is no next level.</summary>
    bool Upgrade();
    void Destroy();
    void GoBackHome();
    void SetEnable(bool value);
    void SetNewField(FieldModel field);
    string GetObjName();
}
