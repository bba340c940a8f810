/*
 * Wraps FarmScreenGame for the guide tests, with shortcuts that set up money, level, crops and
 * buildings, advance unscaled time and reach the guide objects. The manager, overlay and guides
 * are looked up in the running host on each access and are not kept here. Disposing it disposes
 * the wrapped game.
 */
using Economy;
using Engine;
using Game.Tests.FarmScreen;

namespace Game.Tests.Guides;

/// <summary>The farm screen with its guides, on a new farm just past the first run.</summary>
public sealed class GuideGame : IDisposable
{
    public readonly FarmScreenGame Game = new();

    public GuideGame()
    {
        // Field initializers run before this body, so the farm screen game already exists when the
        // flag is stored.
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
    }

    public Engine.Headless.TestHost Host => Game.Host;
    public PlayerModel Player => Game.Player;
    public FarmModel Farm => Game.Farm;
    public GuideManager Manager => Host.FindComponent<GuideManager>()!;
    public GuideOverlay Overlay => Host.FindComponent<GuideOverlay>()!;
    public T Guide<T>() where T : GuideScenario => Host.Get("Guides").GetComponent<T>()!;

    public void Seconds(float seconds) => Host.AdvanceUnscaled(seconds);

    /// <summary>Takes every coin or cash away, so no advice that costs them comes.</summary>
    public void Spend(CurrencyType currency) => Player.ChangeCurrencyValue(currency, -(int)(currency == CurrencyType.Cash ? Player.Cash : Player.Coin));

    public void Give(CurrencyType currency, int amount) => Player.ChangeCurrencyValue(currency, amount);

    /// <summary>
    /// Only ever raises the level: a player already there keeps the level, but open level-up
    /// screens and dialogs are closed either way.
    /// </summary>
    public void Reach(int level)
    {
        if (Player.Level < level) Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = level });
        Game.CloseLevelUps();
        Game.SkipDialogs();
    }

    public ProductModel FullCrop(string name, int row, int column)
    {
        var crop = Game.Plant(name, 1, row, column);
        crop.ForceGenerateAll();
        return crop;
    }

    public T Building<T>(string name, int row, int column, int level = 1) where T : BuildingModel
    {
        var info = GameManager.instance!.balanceData!.GetBuildingInfo(name);
        // Size and type come from the balance data. The cast throws if T does not fit the building
        // that the name stands for.
        var building = (T)PlaceableObjFactory.CreateNewPlaceableObj(name, level, info.size, info.type, true, new GridCellInfo(row, column))!;
        Host.Step(2);
        return building;
    }

    public void Harvest(ProductModel crop) => Host.Drag(Host.Get("BasketButton"), Game.Screen(Game.VisualOf(crop).Position), 20);

    public void Dispose() => Game.Dispose();
}
