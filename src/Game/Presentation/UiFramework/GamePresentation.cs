using Engine;

/// <summary>
/// Connects the farm's models to the screens' services: sprites from <see cref="SpriteProvider"/>, visuals from
/// <see cref="PoolManager"/>, sounds from <see cref="AudioManager"/>, alerts from <see cref="GuiManager"/>. Each call
/// goes to the service of the moment; without one (a test, a scene that has none) it does nothing.
/// </summary>
public sealed class GamePresentation : ISpriteCatalog, IVisualPool, ISoundPlayer, IAlerts
{
    public static readonly GamePresentation Services = new();

    GamePresentation() { }

    /// <summary>Makes the models use the game's services; the services call it when they wake.</summary>
    public static void Install()
    {
        FarmPresentation.Sprites = Services;
        FarmPresentation.Pool = Services;
        FarmPresentation.Sounds = Services;
        FarmPresentation.Alerts = Services;
    }

    public Sprite? GetFieldSprite(FieldType type, int variation) => SpriteProvider.Instance?.GetFieldSprite(type, variation);
    public Sprite? GetProductSprite(string productName) => SpriteProvider.Instance?.GetProductSprite(productName);
    public Sprite? GetProductInFarmSprite(string productName, int level) => SpriteProvider.Instance?.GetProductInFarmSprite(productName, level);
    public Sprite? GetBuildingInFarmSprite(string buildingName, int level) => SpriteProvider.Instance?.GetBuildingInFarmSprite(buildingName, level);
    public Sprite? GetAnimalFarmBaseInFarmSprite() => SpriteProvider.Instance?.GetAnimalFarmBaseInFarmSprite();

    public IPlacedObjectVisual? GetProductVisual() => PoolManager.Instance?.GetProductVisual();

    public void GiveBackProduct(IPlacedObjectVisual visual)
    {
        if (PoolManager.Instance is IVisualPool pool) pool.GiveBackProduct(visual);
    }

    public void Play(AudioClipType clip) => AudioManager.Instance?.PlaySFX(clip, 0f);

    public void ErrorMessage(string headerKey, string bodyKey, Action? okAction, bool okOnly) =>
        GuiManager.instance.ErrorMessage(headerKey, bodyKey, okAction, okOnly);
}
