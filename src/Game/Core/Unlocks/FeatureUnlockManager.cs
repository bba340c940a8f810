using System.Text.Json.Serialization;
using Engine;

public enum GameFeature { None = 0, Village = 1 }

/// <summary>The stored set of unlocked features ("feature_unlock_data").</summary>
public class FeatureUnlockSaveData
{
    [JsonPropertyName("unlockedFeatures")] public List<GameFeature>? UnlockedFeatures { get; set; } = new();
}

/// <summary>What the locked-feature message shows: localisation keys and the level that opens the feature.</summary>
public readonly struct FeatureLockInfo(string headerKey, string bodyKey, int requiredLevel, string featureNameKey)
{
    public readonly string HeaderKey = headerKey;
    public readonly string BodyKey = bodyKey;
    public readonly int RequiredLevel = requiredLevel;
    public readonly string FeatureNameKey = featureNameKey;
}

/// <summary>
/// The features the story has opened (only the village so far). Saved on every unlock and on every move to the
/// background; each unlock is announced once.
/// </summary>
public class FeatureUnlockManager : Behaviour
{
    public const string DATA_SERIALIZE_KEY = "feature_unlock_data";

    public static event Action<GameFeature>? OnFeatureUnlocked;

    FeatureUnlockSaveData _saveData = new();
    readonly HashSet<GameFeature> _unlockedFeatures = new();
    bool _loaded;
    EventHook? _backgroundSaves;

    internal static void ResetStatics() => OnFeatureUnlocked = null;

    /// <summary>The scene's manager; one is made when the loaded scenes hold none.</summary>
    public static FeatureUnlockManager Instance => SceneSingleton<FeatureUnlockManager>.GetOrCreate();

    /// <summary>Loads the stored unlocks and saves them whenever the game goes to the background.</summary>
    public void Init()
    {
        Load();
        BackgroundSaves.Start();
    }

    // Followed from the first Init to destruction; built by each copy for itself.
    EventHook BackgroundSaves => _backgroundSaves ??= new EventHook(
        () => AppManager.onApplicationToBackground += Save, () => AppManager.onApplicationToBackground -= Save);

    public bool IsUnlocked(GameFeature feature)
    {
        if (feature == GameFeature.None) return false;
        EnsureLoaded();
        return _unlockedFeatures.Contains(feature);
    }

    public bool UnlockFeature(GameFeature feature)
    {
        if (feature == GameFeature.None) return false;
        // A manager made on first use reads the store before it writes, so it never replaces earlier unlocks.
        EnsureLoaded();
        if (!_unlockedFeatures.Add(feature)) return false;
        var list = _saveData.UnlockedFeatures ??= new List<GameFeature>();
        if (!list.Contains(feature)) list.Add(feature);
        Save();
        OnFeatureUnlocked?.Invoke(feature);
        return true;
    }

    public FeatureLockInfo GetLockInfo(GameFeature feature) => feature == GameFeature.Village
        ? new FeatureLockInfo("feature_locked_header", "feature_locked_level_body", 5, "village")
        : new FeatureLockInfo("feature_locked_header", "feature_locked_default_body", 0, "");

    public void Save()
    {
        EnsureLoaded();
        DataAccessManager.SaveStringToDisk(System.Text.Json.JsonSerializer.Serialize(_saveData, DataAccessManager.JsonOptions), DATA_SERIALIZE_KEY);
    }

    void EnsureLoaded()
    {
        if (!_loaded) Load();
    }

    void Load()
    {
        _loaded = true;
        _saveData = DataAccessManager.Deserialize<FeatureUnlockSaveData>(DATA_SERIALIZE_KEY) ?? new FeatureUnlockSaveData();
        _saveData.UnlockedFeatures ??= new List<GameFeature>();
        _unlockedFeatures.Clear();
        foreach (var feature in _saveData.UnlockedFeatures)
            if (feature != GameFeature.None) _unlockedFeatures.Add(feature);
    }

    protected override void OnDestroy()
    {
        BackgroundSaves.Stop();
        SceneSingleton<FeatureUnlockManager>.Clear(this);
    }
}
