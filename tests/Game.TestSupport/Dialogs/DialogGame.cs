using Engine;
using Engine.Headless;
using Game.Tests.FarmScreen;

namespace Game.Tests.Dialogs;

/// <summary>A new farm with the dialog screen, the level-up screens, the rate-us screen and the village in the game.</summary>
public sealed class DialogGame : IDisposable
{
    public readonly TestHost Host;

    /// <param name="brokenDialogScreen">the dialog screen loads as a scene without its view</param>
    /// <param name="villageTutorialDone">the village-unlocked tutorial counts as done (the first run always does)</param>
    /// <param name="farmTutorialsOff">the farm screen's own tutorial manager is switched off, for a test that brings its own</param>
    /// <param name="village">puts the village and its popups in the game; the village's scenes as shipped by default</param>
    public DialogGame(bool brokenDialogScreen = false, bool villageTutorialDone = true, bool farmTutorialsOff = false,
        Func<SceneCatalog, SceneCatalog>? village = null)
    {
        var catalog = new SceneCatalog()
            .Register(FarmMainScene.Name, FarmMainScene.Build)
            .Register(MainUIScene.Name, farmTutorialsOff ? FarmScreenWithoutTutorials : MainUIScene.Build)
            .Register(AlertViewScene.Name, AlertViewScene.Build)
            .Register(HardCurrencyConfirmationViewScene.Name, HardCurrencyConfirmationViewScene.Build)
            .Register(LevelUpViewScene.Name, LevelUpViewScene.Build)
            .Register(ProductNewLevelViewScene.Name, ProductNewLevelViewScene.Build)
            .Register(RateViewScene.Name, RateViewScene.Build)
            .Register(DialogViewScene.Name, brokenDialogScreen ? _ => { } : DialogViewScene.Build);
        Host = new TestHost((village ?? (c => c.RegisterVillage()))(catalog));
        if (!farmTutorialsOff) DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
        if (villageTutorialDone) DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.VillageUnlocked), true);
        new GameObject("AppManager").AddComponent<AppManager>();
        Start();
    }

    // Switched off after its builder and before its first frame, when its start would read the flags.
    static void FarmScreenWithoutTutorials(Scene scene)
    {
        MainUIScene.Build(scene);
        foreach (var manager in EngineObject.FindObjectsByType<TutorialManager>()) manager._disableTutorial = true;
    }

    void Start()
    {
        Host.LoadScene(FarmMainScene.Name);
        Host.AdvanceUnscaled(0.5f);
        Host.Step(3);
    }

    /// <summary>Closes the game as a closed window would and starts it again on the same data.</summary>
    public void Restart()
    {
        Host.Restart();
        new GameObject("AppManager").AddComponent<AppManager>();
        Start();
    }

    public PlayerModel Player => GameManager.instance!.player!;
    public DialogSystem System => DialogSystem.Instance!;
    public DialogView? View => Host.FindComponent<DialogView>();
    public static DialogData Story(string id) => DialogStory.Shipped.Single(d => d.Id == id);

    public static int Loaded(string scene) => FarmScreenGameScenes.Loaded(scene);

    public void LevelUp()
    {
        Player.AddXp(Player.MaxXp - Player.Xp);
        Host.Step(3);
    }

    public void Reach(int level)
    {
        if (Player.Level < level) Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = level });
    }

    /// <summary>Hands in the first order of the list.</summary>
    /// <summary>Hands in the first order of the list, stocked for it, worth <paramref name="xp"/> experience (none by default, so no level-up comes between).</summary>
    public void SubmitAnOrder(int xp = 0)
    {
        WaitForAnOrder();
        var order = Player.GetCurrentOrders().First();
        foreach (var line in order.OrderProductInfos ?? []) Player.Farm!.WarehouseInfo[line.productName!] = 1000;
        order.XP = xp;
        Assert.True(Player.SubmitOrder(order));
        Host.Step(2);
    }

    /// <summary>The frame long waits go by in: a quarter of a second, within the longest the engine's clock takes in one.</summary>
    public const float LongWaitFrame = 0.25f;

    // Customers come a minute or so apart.
    void WaitForAnOrder()
    {
        for (var i = 0; i < 20 && Player.GetCurrentOrders().Length == 0; i++) Host.AdvanceScaled(60f, LongWaitFrame);
    }

    public void CloseLevelUps()
    {
        for (var i = 0; i < 10 && (Loaded(nameof(GUIScenes.LevelUpView)) > 0 || Loaded(nameof(GUIScenes.ProductNewLevelView)) > 0); i++)
        {
            Host.AdvanceScaled(20f, LongWaitFrame);
            if (Host.Find("ExitButton") is { activeInHierarchy: true }) Host.Click("ExitButton");
            if (Loaded(nameof(GUIScenes.ProductNewLevelView)) > 0) Host.TapKey(KeyCode.Escape);
            Host.Step(4);
        }
    }

    /// <summary>Lets the screen open and its speakers settle.</summary>
    public void Settle()
    {
        Host.Step(3);
        Host.AdvanceUnscaled(0.6f);
        Host.Step(2);
    }

    /// <summary>A tap on the dimmed farm beside the panel: the next line.</summary>
    public void TapOn()
    {
        Host.ClickAt(new Vector2(Host.Graphics.Width / 2f, Host.Graphics.Height / 2f));
        Host.Step(2);
    }

    public void Skip()
    {
        Host.Click("SkipButton");
        Host.Step(4);
    }

    public void Dispose() => Host.Dispose();
}
