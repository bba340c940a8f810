using Economy;
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.VillageScreen;

/// <summary>
/// The farm as a player meets it, with the village unlocked and its screen and popups in the game: the player
/// walks into the village through the farm's village button and plays it with the test host's mouse.
/// </summary>
public sealed class VillageScreenGame : IDisposable
{
    public readonly TestHost Host;

    /// <param name="hint">whether the village hint of the first visits may show; the other tests have seen it already</param>
    public VillageScreenGame(bool enter = true, bool hint = false)
    {
        // A farm past its tutorials: these tests play the village, not the guidance. The splash makes the app
        // manager in the game; it turns minimising into time away.
        // Of the farm's popups only the alerts and the gem confirmation: the village is played without the farm's other screens.
        var catalog = new SceneCatalog()
            .Register(FarmMainScene.Name, FarmMainScene.Build)
            .Register(MainUIScene.Name, MainUIScene.Build)
            .Register(AlertViewScene.Name, AlertViewScene.Build)
            .Register(HardCurrencyConfirmationViewScene.Name, HardCurrencyConfirmationViewScene.Build)
            .RegisterVillage();
        Host = FarmScreen.FarmScreenGame.Start(catalog, beforeLoad: () =>
        {
            new GameObject("AppManager").AddComponent<AppManager>();
            if (!hint) DataAccessManager.SaveIntToDisk(ShowHintPopupLauncher.DisplayCountKey, 3);
        });
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        Host.Step(2);
        if (enter) Enter();
    }

    public PlayerModel Player => GameManager.instance!.player!;
    public VillageModel Village => GameManager.instance!.village!;
    public VillageMainUI? Screen => Host.FindComponent<VillageMainUI>();
    public Camera FarmCamera => Host.Get("Main Camera").GetComponent<Camera>()!;
    public Camera VillageCamera => Host.Get("VillageCamera").GetComponent<Camera>()!;

    public void Enter()
    {
        Host.Click("VillageButton");
        Host.AdvanceUnscaled(1f);
        Host.Step(3);
    }

    /// <summary>Leaves by the footer's farm button and lets the slides and the unload run.</summary>
    public void Leave()
    {
        Host.Click("BackToFarmButton");
        Host.AdvanceUnscaled(1f);
        Host.Step(3);
    }

    public void Give(CurrencyType type, int amount) => Player.ChangeCurrencyValue(type, amount);

    public void SetPopulation(int population) => Player.SetCurrentPopulation(population);

    public static int Loaded(string scene)
    {
        var count = 0;
        for (var i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i) is { isLoaded: true } s && s.name == scene) count++;
        return count;
    }

    public T? View<T>() where T : class => Host.FindComponent<T>();

    public BusinessSlot BusinessSlot(string name) => Host.Get("BusinessSlot_" + name).GetComponent<BusinessSlot>()!;
    public HouseSlot HouseSlot(string name) => Host.Get("HouseSlot_" + name).GetComponent<HouseSlot>()!;

    /// <summary>Brings the camera over a lot so a tap reaches it.</summary>
    public void LookAt(Component lot)
    {
        var pan = VillageCamera.GetComponent<CameraPan2D>()!;
        pan.FocusOnWorldPosition(lot.transform.position + new Vector3(0f, 1f, 0f), 6f, -1f, Engine.Tweening.Ease.Linear, null);
        Host.Step(2);
    }

    /// <summary>A tap on a world object: press and release on the same point.</summary>
    public void Tap(GameObject target)
    {
        var at = Host.ScreenPointOf(target);
        Host.ClickAt(at);
        Host.Step(3);
    }

    /// <summary>
    /// Builds a business at once: paid, then its construction finished; the news of the animals it brings back is
    /// read and closed, as a player would.
    /// </summary>
    public BusinessModel Built(string name)
    {
        var row = GameManager.instance!.balanceData!.GetBusinessInfo(name, 1);
        Give(row.currencyType, row.price);
        var business = Village.CreateBusiness(name)!;
        business.ForceFinishConstruction();
        Host.Step(2);
        CloseNews();
        return business;
    }

    /// <summary>Closes every animal news popup, one after another as they open.</summary>
    public int CloseNews()
    {
        var closed = 0;
        while (View<AnimalNewsUI>() is { } news && closed < 10)
        {
            news.CloseView();
            closed++;
            Host.Step(3);
        }
        return closed;
    }

    public void Dispose() => Host.Dispose();
}
