using Engine;

/// <summary>
/// Where the farm's models find the screens' services. Each service installs itself when it wakes and removes itself
/// when it goes; tests install fakes here. While one is missing its calls do nothing, and the first of them in a
/// boot says which service the scene lacks.
/// </summary>
public static class FarmViews
{
    static ISpriteCatalog? _sprites;
    static IVisualPool? _pool;
    static ISoundPlayer? _sounds;
    static IAlerts? _alerts;

    public static ISpriteCatalog Sprites { get => _sprites ?? Missing.Service; set => _sprites = value; }
    public static IVisualPool Pool { get => _pool ?? Missing.Service; set => _pool = value; }
    public static ISoundPlayer Sounds { get => _sounds ?? Missing.Service; set => _sounds = value; }
    public static IAlerts Alerts { get => _alerts ?? Missing.Service; set => _alerts = value; }
    /// <summary>The scene's leaf generator, when the farm scene has one; without it leaf seeds give nothing extra.</summary>
    public static ILeafGenerator? LeafGenerator { get; set; }

    /// <summary>From a service's OnDestroy: takes it out of every place it is installed in, and nothing else.</summary>
    public static void Remove(object service)
    {
        if (ReferenceEquals(_sprites, service)) _sprites = null;
        if (ReferenceEquals(_pool, service)) _pool = null;
        if (ReferenceEquals(_sounds, service)) _sounds = null;
        if (ReferenceEquals(_alerts, service)) _alerts = null;
        if (ReferenceEquals(LeafGenerator, service)) LeafGenerator = null;
    }

    public static void ResetStatics()
    {
        _sprites = null;
        _pool = null;
        _sounds = null;
        _alerts = null;
        LeafGenerator = null;
        Missing.Warned.Clear();
    }

    /// <summary>Stands in for every service not installed: does nothing, and warns once per service.</summary>
    sealed class Missing : ISpriteCatalog, IVisualPool, ISoundPlayer, IAlerts
    {
        public static readonly Missing Service = new();
        public static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

        static void Warn(string service, string effect, string provider)
        {
            if (Warned.Add(service)) Debug.LogWarning($"No {service} is installed: {effect}. Add {provider} to the scene.");
        }

        static Sprite? NoSprite()
        {
            Warn(nameof(ISpriteCatalog), "the farm's pictures are not shown", "SpriteProvider");
            return null;
        }

        public Sprite? GetFieldSprite(FieldType type, int variation) => NoSprite();
        public Sprite? GetProductSprite(string productName) => NoSprite();
        public Sprite? GetProductInFarmSprite(string productName, int level) => NoSprite();
        public Sprite? GetBuildingInFarmSprite(string buildingName, int level) => NoSprite();
        public Sprite? GetAnimalFarmBaseInFarmSprite() => NoSprite();

        static void NoPool() => Warn(nameof(IVisualPool), "placed objects get no visual", "PoolManager");

        public IPlacedObjectVisual? GetProductVisual()
        {
            NoPool();
            return null;
        }

        public void GiveBackProduct(IPlacedObjectVisual visual) => NoPool();

        public void Play(AudioClipType clip) => Warn(nameof(ISoundPlayer), "sounds are not played", "AudioManager");

        public void ErrorMessage(string headerKey, string bodyKey, Action? okAction, bool okOnly) =>
            Warn(nameof(IAlerts), "alerts are not shown", "GuiManager");
    }
}
