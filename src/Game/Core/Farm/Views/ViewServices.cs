using Economy;
using Engine;

// The services the farm's models reach through FarmViews.

public interface ISpriteCatalog
{
    Sprite? GetFieldSprite(FieldType type, int variation);
    /// <summary>The product's icon (the "Products" table): seeds on their sign and bubbles over buildings.</summary>
    Sprite? GetProductSprite(string productName);
    Sprite? GetProductInFarmSprite(string productName, int level);
    Sprite? GetBuildingInFarmSprite(string buildingName, int level);
    Sprite? GetAnimalFarmBaseInFarmSprite();
}

public interface IVisualPool
{
    /// <summary>A pooled visual for a new or restored object; null when the board has no pool.</summary>
    IPlacedObjectVisual? GetProductVisual();
    void GiveBackProduct(IPlacedObjectVisual visual);
}

public interface ISoundPlayer
{
    void Play(AudioClipType clip);
}

public interface IAlerts
{
    /// <summary>The alert popup with a header and a body localisation key.</summary>
    void ErrorMessage(string headerKey, string bodyKey, Action? okAction, bool okOnly);
}

/// <summary>Chooses what a special leaf seed turns into at its last level.</summary>
public interface ILeafGenerator
{
    bool TrySelectReward(int playerLevel, bool levelTwoBoostActive, out ProductInfo selectedProduct, out int selectedLevel);
}
