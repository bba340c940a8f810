using System.Text.Json.Nodes;
using Economy;
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.Farm;

/// <summary>
/// A farm scene without screens: the session root, the game clock and a 7 x 10 grid of recording tiles, with
/// recording fakes for the presentation and a small balance whose numbers the tests can reason about.
/// </summary>
public sealed class FarmWorld : IDisposable
{
    public const int Rows = 7, Columns = 10;

    public readonly TestHost Host;
    public readonly Recorder Rec = new();
    public GameManager Root = null!;
    public TimeManager Clock = null!;
    public GridManager Grid = null!;
    public TestTutorial Tutorial = null!;
    public List<FakeTile> Tiles = new();
    public PlayerModel Player = null!;
    public BalanceDataModel Balance;
    readonly Func<int, int, FieldType> _layout;
    readonly int _columns;

    public FarmModel Farm => Player.Farm!;

    /// <summary>Rows 1 to 3, columns 4 to 6 are farm land; everything else is bare.</summary>
    public static FieldType SmallFarm(int row, int column) =>
        row is >= 1 and <= 3 && column is >= 4 and <= 6 ? FieldType.Cultivable : FieldType.Bare;

    /// <summary>Every usable cell is farm land; the row before the last and the side columns are bare.</summary>
    public static FieldType AllLand(int row, int column) =>
        row != Rows - 2 && column is >= 1 and <= Columns - 2 ? FieldType.Cultivable : FieldType.Bare;

    public FarmWorld(Func<int, int, FieldType>? layout = null, string? balanceJson = null, string? dataFolder = null, int columns = Columns)
    {
        _layout = layout ?? SmallFarm;
        _columns = columns;
        Balance = new BalanceDataModel(balanceJson ?? FixtureBalance.Json());
        var catalog = new SceneCatalog();
        catalog.Register("Farm", _ => BuildScene());
        Host = new TestHost(catalog, dataFolder, frameDelta: 0.25f);
        InstallRecorder();
        LoadScene();
    }

    // A boot empties the game's statics; the relaunched game gets the same recorder and configuration again.
    void InstallRecorder()
    {
        FarmViews.Sprites = Rec;
        FarmViews.Pool = Rec;
        FarmViews.Sounds = Rec;
        FarmViews.Alerts = Rec;
        GameLoader.GameConfig = new DefaultConfigService();
    }

    void BuildScene()
    {
        var session = new GameObject("Session");
        Root = session.AddComponent<GameManager>();
        Clock = session.AddComponent<TimeManager>();
        session.AddComponent<AppManager>();
        Tutorial = session.AddComponent<TestTutorial>();
        var gridObject = new GameObject("Grid");
        var layout = gridObject.AddComponent<GridLayoutGroup>();
        layout.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        layout.constraintCount = Rows;
        Grid = gridObject.AddComponent<GridManager>();
        Grid._grid = layout;
        Tiles = new List<FakeTile>();
        for (var n = 0; n < Rows * _columns; n++)
            Tiles.Add(new FakeTile(n / _columns, n % _columns, _layout(n / _columns, n % _columns)));
        Grid._gridCells = Tiles.Cast<IFieldVisual>().ToList();
    }

    void LoadScene()
    {
        Host.LoadScene("Farm");
        Root.balanceData = Balance;
        Host.Step();
        Clock.ResetOneSecTimer();
    }

    /// <summary>Builds the player and its farm from the store, or new ones, as the session root does.</summary>
    public PlayerModel StartSession()
    {
        Player = PlayerFactory.InitPlayer();
        Root.player = Player;
        return Player;
    }

    /// <summary>Goes to the background (everything saves), closes the game and starts it again on the same data.</summary>
    public PlayerModel Relaunch()
    {
        Host.Pause();
        Player.Dispose();
        Host.Restart();
        InstallRecorder();
        Rec.Clear();
        LoadScene();
        return StartSession();
    }

    /// <summary>Seconds of game time, one clock tick per second.</summary>
    public void Seconds(int seconds) => Host.AdvanceScaled(seconds);

    public void Away(int seconds) => Root.NotifyAbsentTime(seconds);

    public FieldModel Field(int row, int column) => Farm.Fields[column + row * _columns];

    public void Give(CurrencyType type, int amount) => Player.ChangeCurrencyValue(type, amount);

    public void Stock(string product, int count) => Farm.WarehouseInfo[product] = count;

    public int Stock(string product) => Player.GetProductCountInWarehouse(product);

    public T Place<T>(string name, int level, int row, int column, bool immediate = true, BuildingType type = BuildingType.None) where T : class, IPlaceableObject
    {
        var size = type == BuildingType.None ? Balance.GetProductInfo(name, level).Size : Balance.GetBuildingInfo(name).size;
        var obj = PlaceableObjFactory.CreateNewPlaceableObj(name, level, size, type, immediate, new GridCellInfo(row, column));
        Assert.NotNull(obj);
        Assert.Same(Field(row, column), obj.Owner);
        return (T)obj;
    }

    public FakeVisual VisualOf(IPlaceableObject obj) => Rec.Handed.Last(v => ReferenceEquals(v.Model, obj));

    /// <summary>Drags the object and drops it on another object's cell, as the visuals report it.</summary>
    public void DropOn(IPlaceableObject dragged, IPlaceableObject target, int gridPos = 0)
    {
        var visual = VisualOf(dragged);
        visual.BeginDrag();
        VisualOf(target).Drop(dragged, gridPos);
        visual.EndDrag();
    }

    /// <summary>Drags the object and drops it on an empty tile.</summary>
    public void DropOnTile(IPlaceableObject dragged, int row, int column)
    {
        var visual = VisualOf(dragged);
        visual.BeginDrag();
        Tiles[column + row * _columns].Drop(dragged);
        visual.EndDrag();
    }

    /// <summary>Writes a stored field list: every cell as the layout has it, with these objects on their footprints.</summary>
    public void StoreFields(params (int Row, int Column, JsonObject Record)[] objects) => StoreFields(_columns, _layout, objects);

    /// <summary>Writes a stored field list of a grid <paramref name="columns"/> wide, laid out as <paramref name="layout"/> says.</summary>
    public void StoreFields(int columns, Func<int, int, FieldType> layout, params (int Row, int Column, JsonObject Record)[] objects)
    {
        var cells = new JsonArray();
        for (var n = 0; n < Rows * columns; n++)
            cells.Add(new JsonObject
            {
                ["gridPos"] = 0, ["variation"] = 1, ["type"] = (int)layout(n / columns, n % columns),
                ["currentProduct"] = null, ["currentBuilding"] = null,
            });
        foreach (var (row, column, record) in objects)
        {
            var isBuilding = record.ContainsKey("buildingName");
            var name = (string)record[isBuilding ? "buildingName" : "productName"]!;
            var size = isBuilding ? Balance.GetBuildingInfo(name).size : Math.Max(1, Balance.GetProductInfo(name, (int)record["level"]!).Size);
            (int, int)[] offsets = size switch { 2 => [(0, 0), (-1, 0)], 3 => [(0, 0), (0, 1)], 4 => [(0, 0), (-1, 0), (-1, 1), (0, 1)], _ => [(0, 0)] };
            for (var p = 0; p < offsets.Length; p++)
            {
                var cell = cells[(column + offsets[p].Item2) + (row + offsets[p].Item1) * columns]!;
                cell["gridPos"] = p;
                cell[isBuilding ? "currentBuilding" : "currentProduct"] = record.DeepClone();
            }
        }
        DataAccessManager.SaveStringToDisk(cells.ToJsonString(), GridManager.FieldsDataKey);
    }

    public static JsonObject ProductRecord(string name, int level, bool isPlant, int timer, int amount, bool onlySeed = false) => new()
    {
        ["isPlant"] = isPlant, ["timer"] = timer, ["currentProductAmount"] = amount, ["level"] = level, ["productName"] = name, ["isOnlySeed"] = onlySeed,
    };

    public static JsonObject FactoryRecord(string name, int level, string? active, int timer, int amount, int total, bool made = true) => new()
    {
        ["type"] = "FactoryModel", ["isMade"] = made, ["timer"] = timer, ["level"] = level, ["buildingName"] = name,
        ["activeProduct"] = active, ["productToCollect"] = active, ["currentProductAmount"] = amount, ["totalGeneratedAmount"] = total,
    };

    public static JsonObject AnimalFarmRecord(string name, int level, string? active, int timer, int amount, int feed) => new()
    {
        ["type"] = "AnimalFarmModel", ["isMade"] = true, ["timer"] = timer, ["level"] = level, ["buildingName"] = name,
        ["activeProduct"] = active, ["productToCollect"] = active, ["currentProductAmount"] = amount, ["feedTimer"] = feed,
    };

    public void Dispose()
    {
        if (Player != null) Player.Dispose();
        Host.Dispose();
    }
}

public sealed class TestTutorial : TutorialManager
{
    // Only the flag, set by the test; no tutorial of its own.
    protected override void Start() { }

    public void Set(bool active) => SetTutorialActive(active);
}

/// <summary>
/// The balance the farm tests play with. Crops p1..p5 (p3 tall, p4 wide, p5 two by two), the leaf seed p150,
/// factory goods g1 (one ingredient twice) and g2 (two ingredients), milk m1; factories b1 (2 x 2, built in
/// 300 s) and b2 (one cell, ready at once), the cow farm b3; three player levels; tile prices for rings 0 and up.
/// </summary>
public static class FixtureBalance
{
    static JsonObject P(string name, int level, int cap, int time, int cost, int size = 1, int grow = 10, int unlock = 1,
        string needed = "", int neededCoin = 0, string needed2 = "", int cost2 = 0) => new()
    {
        ["cap"] = cap, ["time"] = time, ["Cost"] = cost, ["neededCoin"] = neededCoin, ["Cost2"] = cost2, ["Size"] = size,
        ["Grow"] = grow, ["level"] = level, ["UnlockLevel"] = unlock, ["xp"] = 1, ["price"] = 4, ["name"] = name,
        ["NeededProduct"] = needed, ["NeededProduct2"] = needed2,
    };

    static JsonObject B(string name, int type, int size, int cost, int buildTime, string products, int maxLevel = 2, int feedTimeCoef = 0) => new()
    {
        ["cost"] = cost, ["size"] = size, ["maxLevel"] = maxLevel, ["buildTime"] = buildTime, ["unlockLevel"] = 1,
        ["feedTimeCoef"] = feedTimeCoef, ["name"] = name, ["products"] = products, ["type"] = type,
    };

    public static JsonArray Products() =>
    [
        P("p1", 1, 2, 15, 10, grow: 10), P("p1", 2, 3, 13, 10, grow: 10), P("p1", 3, 4, 11, 10, grow: 10),
        P("p2", 1, 5, 100, 7, grow: 60), P("p2", 2, 5, 100, 7, grow: 60), P("p2", 3, 5, 100, 7, grow: 60), P("p2", 4, 6, 90, 7, grow: 60),
        P("p3", 1, 2, 50, 20, size: 2, grow: 30, unlock: 2), P("p3", 2, 3, 40, 20, size: 2, grow: 30, unlock: 2),
        P("p4", 1, 2, 50, 20, size: 3, grow: 30, unlock: 2), P("p4", 2, 3, 40, 20, size: 3, grow: 30, unlock: 2),
        P("p5", 1, 2, 50, 30, size: 4, grow: 30, unlock: 3), P("p5", 2, 3, 40, 30, size: 4, grow: 30, unlock: 3),
        P("p150", 1, 1, 1, 0, grow: 0, unlock: 0), P("p150", 2, 1, 1, 0, grow: 0, unlock: 0),
        P("g1", 1, 3, 60, 2, needed: "p1", neededCoin: 5, needed2: "p1", cost2: 3, unlock: 1),
        P("g1", 2, 4, 50, 2, needed: "p1", neededCoin: 5, needed2: "p1", cost2: 3, unlock: 1),
        P("g2", 1, 3, 60, 1, needed: "p2", needed2: "p1", cost2: 1, unlock: 1),
        P("g2", 2, 3, 50, 1, needed: "p2", needed2: "p1", cost2: 1, unlock: 1),
        P("m1", 1, 5, 60, 4, needed: "p2", neededCoin: 2, unlock: 1), P("m1", 2, 5, 50, 4, needed: "p2", neededCoin: 2, unlock: 1),
    ];

    public static JsonArray Buildings() =>
    [
        B("b1", 1, 4, 50, 300, "g1_g2"),
        B("b2", 1, 1, 20, 0, "g1"),
        B("b3", 2, 1, 40, 0, "m1", feedTimeCoef: 30),
    ];

    public static JsonArray Tiles(int firstRing = 0) =>
        new(Enumerable.Range(firstRing, 4 - firstRing).Select(ring => (JsonNode)new JsonObject
        {
            ["Cost"] = 5 * (ring + 1), ["TileLevel"] = ring, ["CurrencyType"] = ring < 2 ? (int)CurrencyType.Cash : (int)CurrencyType.Coin,
        }).ToArray());

    public static string Json(JsonArray? products = null, JsonArray? buildings = null, JsonArray? tiles = null)
    {
        var sheets = new JsonArray();
        for (var i = 0; i < 17; i++) sheets.Add(new JsonObject { ["lines"] = new JsonArray() });
        sheets[0]!["lines"] = products ?? Products();
        sheets[1]!["lines"] = new JsonArray(
            new JsonObject { ["playerlevel"] = 1, ["maxxp"] = 10, ["coinPrize"] = 0, ["cashPrize"] = 0, ["gemPrize"] = 0 },
            new JsonObject { ["playerlevel"] = 2, ["maxxp"] = 20, ["coinPrize"] = 5, ["cashPrize"] = 7, ["gemPrize"] = 1 },
            new JsonObject { ["playerlevel"] = 3, ["maxxp"] = 30, ["coinPrize"] = 0, ["cashPrize"] = 0, ["gemPrize"] = 0 });
        sheets[2]!["lines"] = tiles ?? Tiles();
        sheets[11]!["lines"] = buildings ?? Buildings();
        return new JsonObject { ["sheets"] = sheets }.ToJsonString();
    }
}
