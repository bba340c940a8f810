/*
 * Tests how FeatureUnlockManager keeps unlocked features in the store and announces them. A
 * manager is made either as a component followed by Init, or on first use through Instance, and
 * both ways must read the stored unlocks. Announcements are collected from a static event, so
 * tests can tell a new unlock from one that was only loaded.
 */
using Engine;
using Engine.Headless;

namespace Game.Tests.Unlocks;

public sealed class FeatureUnlockTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<GameFeature> _unlocked = new();

    public FeatureUnlockTests() => FeatureUnlockManager.OnFeatureUnlocked += _unlocked.Add;

    public void Dispose()
    {
        // Each mention of the method creates a new delegate, but delegates with the same target
        // and method are equal, so this removes the one added in the constructor.
        FeatureUnlockManager.OnFeatureUnlocked -= _unlocked.Add;
        _host.Dispose();
    }

    static string Stored => DataAccessManager.LoadStringFromDisk(FeatureUnlockManager.DATA_SERIALIZE_KEY);

    /// <summary>
    /// Init is called by hand here, and it must come before the queries, since the tests expect
    /// stored unlocks to be there afterwards.
    /// </summary>
    static FeatureUnlockManager SceneManagerInitialised()
    {
        var manager = new GameObject("Unlocks").AddComponent<FeatureUnlockManager>();
        manager.Init();
        return manager;
    }

    /// <summary>
    /// A repeated unlock and None both return false, and neither adds to the event list or to the
    /// stored text.
    /// </summary>
    [Fact]
    public void Unlocking_the_village_saves_and_announces_once()
    {
        var manager = SceneManagerInitialised();

        Assert.True(manager.UnlockFeature(GameFeature.Village));
        Assert.False(manager.UnlockFeature(GameFeature.Village));
        Assert.False(manager.UnlockFeature(GameFeature.None));

        Assert.Equal([GameFeature.Village], _unlocked);
        Assert.Equal("""{"unlockedFeatures":[1]}""", Stored);
        Assert.True(manager.IsUnlocked(GameFeature.Village));
        Assert.False(manager.IsUnlocked(GameFeature.None));
    }

    /// <summary>
    /// A null list, an empty record and text that is not JSON all load as no unlocks instead of
    /// throwing. Loading raises no event even when the village is found.
    /// </summary>
    [Theory]
    [InlineData("""{"unlockedFeatures":[0,1]}""", true)]
    [InlineData("""{"unlockedFeatures":null}""", false)]
    [InlineData("", false)]
    [InlineData("not json", false)]
    public void Stored_unlocks_load_without_none_and_without_events(string stored, bool village)
    {
        DataAccessManager.SaveStringToDisk(stored, FeatureUnlockManager.DATA_SERIALIZE_KEY);

        var manager = SceneManagerInitialised();

        Assert.Equal(village, manager.IsUnlocked(GameFeature.Village));
        Assert.False(manager.IsUnlocked(GameFeature.None));
        Assert.Empty(_unlocked);
    }

    [Fact]
    public void A_manager_made_on_first_use_reads_the_store_before_it_writes()
    {
        DataAccessManager.SaveStringToDisk("""{"unlockedFeatures":[1]}""", FeatureUnlockManager.DATA_SERIALIZE_KEY);
        // A value other than the village, so that the new unlock has to join the stored one.
        // Writing without reading first would leave [2] instead of [1,2].
        var later = (GameFeature)2;

        var manager = FeatureUnlockManager.Instance;

        Assert.Equal("FeatureUnlockManager", manager.gameObject.name);
        Assert.Same(manager, FeatureUnlockManager.Instance);
        Assert.True(manager.IsUnlocked(GameFeature.Village));
        Assert.True(manager.UnlockFeature(later));
        Assert.Equal("""{"unlockedFeatures":[1,2]}""", Stored);
    }

    [Fact]
    public void Unlocks_survive_a_restart_and_are_saved_on_the_way_to_the_background()
    {
        new GameObject("App").AddComponent<AppManager>();
        SceneManagerInitialised().UnlockFeature(GameFeature.Village);
        // The unlock has already been saved, so its record is deleted; the restarted manager can
        // find it only if it was written again afterwards.
        DataAccessManager.DeleteStringFromDisk(FeatureUnlockManager.DATA_SERIALIZE_KEY);

        _host.Pause();
        _host.Restart();

        Assert.True(SceneManagerInitialised().IsUnlocked(GameFeature.Village));
    }

    /// <summary>
    /// The village asks for level 5 and has its own body text and name key, while None gets the
    /// default body, level 0 and an empty name.
    /// </summary>
    [Fact]
    public void Only_the_village_names_a_required_level()
    {
        var manager = SceneManagerInitialised();
        var village = manager.GetLockInfo(GameFeature.Village);
        var other = manager.GetLockInfo(GameFeature.None);

        Assert.Equal(("feature_locked_header", "feature_locked_level_body", 5, "village"), (village.HeaderKey, village.BodyKey, village.RequiredLevel, village.FeatureNameKey));
        Assert.Equal(("feature_locked_header", "feature_locked_default_body", 0, ""), (other.HeaderKey, other.BodyKey, other.RequiredLevel, other.FeatureNameKey));
    }
}
