using Economy;
using Engine;

/// <summary>The on-board tile of one grid cell.</summary>
public interface IFieldVisual
{
    event ProductDroped OnProductDroped;
    event FieldClicked OnClicked;

    /// <summary>False once the tile has been destroyed with its scene.</summary>
    bool Exists { get; }
    Vector3 Position { get; }
    Transform? Transform { get; }

    void UpdateView(Sprite? sprite, (CurrencyType, int)? cost);
    /// <summary>The cell a new farm starts with, read from the tile's authored look.</summary>
    FieldModel AnalyseCurrentData();
}
