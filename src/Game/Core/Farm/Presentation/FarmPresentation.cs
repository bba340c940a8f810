using Economy;
using Engine;

// What the farm's models ask of the screens. The farm screen implements these with its real visuals, pool,
// sprite catalogue, sound and alerts and installs them in FarmPresentation; until then the models run on the
// silent defaults, which is also how they run in tests that do not care about presentation.

public enum AudioClipType
{
    NormalClick = 0, EarnMoney = 1, GetCoin = 2, GetXP = 3, SellOrder = 4, Harvest = 5, Plant = 6, DropProduct = 7,
    DropBuilding = 8, Merge = 9, MovePlant = 10, CowFeed = 11, HenFeed = 12, BakeryStart = 13, JuiceryStart = 14,
    Build = 15, MoveBuilding = 16, CollectEgg = 17, CollectMilk = 18, CollectFactory = 19, CoinReward = 20,
    StarExplode = 21, Firework = 22, NewProduct = 23, FastMove = 24, NewPlayerLevelShown = 25, Cheers = 26,
}

public enum SignMode
{
    NoSign = 0, SingleSign = 1, DoubleSign = 2, BuildingSign = 3, TallSingleSign = 4, TallDoubleSign = 5,
    WideSingleSign = 6, WideDoubleSign = 7,
}

public enum CapacityState { EMPTY = 0, NOT_FULL = 1, FULL = 2 }

public delegate void ProductDroped(IPlaceableObject placeableObj, int gridPos);
public delegate void DragBegin();
public delegate void DragEnded();
public delegate void EnterHandler();
public delegate void ProductVisualClicked();
public delegate void FieldClicked();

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

/// <summary>Where the models find the presentation; the screens install theirs, a reload may reset them.</summary>
public static class FarmPresentation
{
    static readonly Silent Nothing = new();

    public static ISpriteCatalog Sprites { get; set; } = Nothing;
    public static IVisualPool Pool { get; set; } = Nothing;
    public static ISoundPlayer Sounds { get; set; } = Nothing;
    public static IAlerts Alerts { get; set; } = Nothing;
    /// <summary>The scene's leaf generator, when the farm scene has one.</summary>
    public static ILeafGenerator? LeafGenerator { get; set; }

    public static void Reset()
    {
        Sprites = Nothing;
        Pool = Nothing;
        Sounds = Nothing;
        Alerts = Nothing;
        LeafGenerator = null;
    }

    sealed class Silent : ISpriteCatalog, IVisualPool, ISoundPlayer, IAlerts
    {
        public Sprite? GetFieldSprite(FieldType type, int variation) => null;
        public Sprite? GetProductSprite(string productName) => null;
        public Sprite? GetProductInFarmSprite(string productName, int level) => null;
        public Sprite? GetBuildingInFarmSprite(string buildingName, int level) => null;
        public Sprite? GetAnimalFarmBaseInFarmSprite() => null;
        public IPlacedObjectVisual? GetProductVisual() => null;
        public void GiveBackProduct(IPlacedObjectVisual visual) { }
        public void Play(AudioClipType clip) { }
        public void ErrorMessage(string headerKey, string bodyKey, Action? okAction, bool okOnly) { }
    }
}
