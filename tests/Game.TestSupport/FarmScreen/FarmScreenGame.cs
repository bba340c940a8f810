using Economy;
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.FarmScreen;

/// <summary>
/// The game as a player meets it: the farm scene with its board and the farm screen on top, a new farm on the
/// built-in balance, played through the test host's mouse.
/// </summary>
public sealed class FarmScreenGame : IDisposable
{
    public readonly TestHost Host;

    /// <param name="firstRun">a new player's first start, with the first-run tutorial; otherwise past the tutorials</param>
    public FarmScreenGame(bool firstRun = false) => Host = Start(new SceneCatalog().RegisterFarm(), firstRun);

    /// <summary>
    /// A host with those scenes on which the farm has started: a new farm on the built-in balance, past the
    /// tutorials unless <paramref name="firstRun"/>; <paramref name="beforeLoad"/> runs just before the farm scene loads.
    /// </summary>
    public static TestHost Start(SceneCatalog catalog, bool firstRun = false, Action? beforeLoad = null)
    {
        var host = new TestHost(catalog);
        if (!firstRun) Tutorials.TutorialFlags.PastTutorials();
        beforeLoad?.Invoke();
        LoadFarm(host);
        return host;
    }

    static void LoadFarm(TestHost host)
    {
        host.LoadScene(FarmMainScene.Name);
        // The session root builds the farm after a moment and opens the farm screen.
        host.AdvanceUnscaled(0.5f);
        host.Step(3);
    }

    /// <summary>Quits as a closed window would and starts the farm again on the same data, as the player starting the game again.</summary>
    public void Restart()
    {
        Host.Restart();
        LoadFarm(Host);
    }

    public PlayerModel Player => GameManager.instance!.player!;
    public FarmModel Farm => Player.Farm!;
    public HeaderUI Header => Host.FindComponent<HeaderUI>()!;
    public ScrollRect Board => Host.Get("FarmScroll").GetComponent<ScrollRect>()!;

    public FieldModel Field(int row, int column) => Farm.Fields[column + row * FarmBoardPart.Columns];

    /// <summary>The middle column of the board; a new farm's land is the three columns around it.</summary>
    public const int Mid = FarmBoardPart.Columns / 2;

    /// <summary>A cell of the farm's own land in the middle of the board: rows 1 to 3, columns Mid - 1 to Mid + 1.</summary>
    public static (int Row, int Column) Land(int i) => (1 + i / 3, Mid - 1 + i % 3);

    /// <summary>Puts a grown product on a cell, as the shelf would plant it.</summary>
    public ProductModel Plant(string name, int level, int row, int column, bool grown = true)
    {
        var size = GameManager.instance!.balanceData!.GetProductInfo(name, level).Size;
        var obj = PlaceableObjFactory.CreateNewPlaceableObj(name, level, size, BuildingType.None, grown, new GridCellInfo(row, column));
        Assert.NotNull(obj);
        Host.Step(2);
        return (ProductModel)obj!;
    }

    public ProductVisual VisualOf(IPlaceableObject obj) =>
        EngineObject.FindObjectsByType<ProductVisual>().Single(v => ReferenceEquals(v.Model, obj));

    public GameObject TileOf(int row, int column) => Host.Get($"Tile_{row}_{column}");

    public Vector2 Screen(Vector3 world) => ToScreen(world);

    public static Vector2 ToScreen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Drags a placed object with the mouse and lets go over a point.</summary>
    public void Drag(IPlaceableObject obj, Vector2 to) => Host.Drag(Screen(VisualOf(obj).Position), to, 12);

    public void Drag(IPlaceableObject obj, IPlaceableObject onto) => Drag(obj, Screen(VisualOf(onto).Position));

    public void Drag(IPlaceableObject obj, int row, int column) => Drag(obj, Host.ScreenPointOf(TileOf(row, column)));

    /// <summary>Plays every level-up screen that is open or waiting to its end and closes it, as the player would.</summary>
    public void CloseLevelUps()
    {
        for (var i = 0; i < 10 && FarmScreenGameScenes.Loaded(nameof(GUIScenes.LevelUpView)) > 0; i++)
        {
            Host.AdvanceScaled(20f, Dialogs.DialogGame.LongWaitFrame);
            Host.Click("ExitButton");
            Host.Step(4);
        }
    }

    /// <summary>Skips the story dialogs that come after the level-up screens, as a player in a hurry would.</summary>
    public void SkipDialogs()
    {
        for (var i = 0; i < 10 && (DialogSystem.IsDialogActive || FarmScreenGameScenes.Loaded(nameof(GUIScenes.DialogView)) > 0); i++)
        {
            Host.Step(2);
            if (FarmScreenGameScenes.Loaded(nameof(GUIScenes.DialogView)) > 0) Host.Click("SkipButton");
            Host.Step(3);
        }
    }

    public void Dispose() => Host.Dispose();
}
