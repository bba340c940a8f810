using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Headless;
using Managers;
using Model;

namespace Game.Tests.Server;

/// <summary>The cloud save's record built from the store and written back into it.</summary>
public sealed class SnapshotStoreTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    static string Wire(PlayerGameDataDto payload) => JsonSerializer.Serialize(payload, HttpHelper.BuildDefaultSettings());

    static PlayerGameDataDto FromWire(string json) => JsonHelper.FromJson<PlayerGameDataDto>(json, HttpHelper.BuildDefaultSettings());

    static void Store(string key, string text) => DataAccessManager.SaveStringToDisk(text, key);

    [Fact]
    public void An_empty_store_uploads_only_the_maps_and_flags_and_no_configuration_before_the_table_is_built()
    {
        GameLoader.GameConfig = null;
        Assert.Equal("""{"highestLevel":{},"keyMuteSfx":false,"keyMuteMusic":false,"tutorialCompleteParts":{"mainIntrod":false,"villageUnlocked":false}}""",
            Wire(GameDataSnapshotStore.BuildServerPayloadFromLocalDisk()));

        var config = new DefaultConfigService();
        config.Init(null);
        GameLoader.GameConfig = config;
        Assert.Equal("60", GameDataSnapshotStore.BuildServerPayloadFromLocalDisk().DefaultConfig!["initial_cash"]);
    }

    [Theory]
    [InlineData("1767000000.25", "1767000000.25")]
    [InlineData("1.7e9", "1.7e9")]
    [InlineData("yesterday", "\"yesterday\"")]
    public void Sections_travel_as_stored_with_their_number_forms_and_a_visit_time_that_is_not_json_as_text(string stored, string wire)
    {
        Store("LastVisitTime", stored);
        Store("playerData", """{"level":3,"xp":1.0,"wallet":{"prices":[{"value":10,"currencyType":2}]}}""");
        Store("purchasedItems", """[{"shopItem":null}]""");
        Store("p3HighestLevel", "4");
        DataAccessManager.SaveBoolToDisk("MainIntrod", true);
        DataAccessManager.SaveBoolToDisk("KeyMuteMusic", true);

        var json = Wire(GameDataSnapshotStore.BuildServerPayloadFromLocalDisk());

        Assert.StartsWith("""{"playerData":{"level":3,"xp":1.0,"wallet":{"prices":[{"value":10,"currencyType":2}]}},"lastVisitTime":""" + wire + ",", json);
        Assert.Contains("""
            "highestLevel":{"p3HighestLevel":"4"},"keyMuteSfx":false,"keyMuteMusic":true,
            """.Trim(), json);
        Assert.Contains("""
            "tutorialCompleteParts":{"mainIntrod":true,"villageUnlocked":false}
            """.Trim(), json);
        Assert.DoesNotContain("purchasedItems", json);
    }

    [Fact]
    public void A_full_write_back_stores_tutorial_flags_by_part_name_replaces_the_level_set_and_leaves_absent_mute_flags()
    {
        Store("b2HighestLevel", "3");
        DataAccessManager.SaveBoolToDisk("KeyMuteSfx", true);
        DataAccessManager.SaveBoolToDisk("KeyMuteMusic", true);

        GameDataSnapshotStore.ApplyServerPayloadToLocalDisk(FromWire("""
            {"farmData":{"a":1.50},"lastVisitTime":5,"highestLevel":{"p3HighestLevel":"4"},"keyMuteSfx":false,
             "tutorialCompleteParts":{"mainIntrod":true,"otherPart":true}}
            """));

        Assert.Equal("""{"a":1.50}""", DataAccessManager.LoadStringFromDisk("farmData"));
        Assert.Equal("5", DataAccessManager.LoadStringFromDisk("LastVisitTime"));
        Assert.True(DataAccessManager.LoadBoolFromDisk("MainIntrod", false));
        Assert.False(DataAccessManager.LoadBoolFromDisk("otherPart", false));
        Assert.Equal("4", DataAccessManager.LoadStringFromDisk("p3HighestLevel"));
        Assert.Equal(["p3HighestLevel"], DataAccessManager.GetTrackedHighestLevelKeys());
        Assert.Equal("3", DataAccessManager.LoadStringFromDisk("b2HighestLevel"));  // out of the set, value kept
        Assert.False(DataAccessManager.LoadBoolFromDisk("KeyMuteSfx", true));
        Assert.True(DataAccessManager.LoadBoolFromDisk("KeyMuteMusic", false));
    }

    [Fact]
    public void A_forced_load_removes_the_carried_keys_the_server_copy_lacks_and_keeps_the_keys_it_never_carries()
    {
        foreach (var key in new[] { "villageData", "dialog_data", "purchasedItems", "fieldsData" }) Store(key, "{}");
        Store("b2HighestLevel", "3");
        DataAccessManager.SaveBoolToDisk("VillageUnlocked", true);
        DataAccessManager.SaveBoolToDisk("KeyMuteSfx", true);
        Store("OrderLoopIndex", "7");
        DataAccessManager.SaveIntToDisk("Seen", 2);

        GameDataSnapshotStore.ApplyServerPayloadToLocalDisk(FromWire("""
            {"playerData":{"level":2},"highestLevel":{"p1HighestLevel":"2"},"tutorialCompleteParts":{"mainIntrod":true}}
            """), replaceWhole: true);

        foreach (var key in new[] { "villageData", "dialog_data", "purchasedItems", "fieldsData", "b2HighestLevel" })
            Assert.Equal("", DataAccessManager.LoadStringFromDisk(key));
        Assert.False(DataAccessManager.LoadBoolFromDisk("VillageUnlocked", false));
        Assert.False(DataAccessManager.LoadBoolFromDisk("KeyMuteSfx", false));
        Assert.Equal(["p1HighestLevel"], DataAccessManager.GetTrackedHighestLevelKeys());
        Assert.Equal("""{"level":2}""", DataAccessManager.LoadStringFromDisk("playerData"));
        Assert.Equal("7", DataAccessManager.LoadStringFromDisk("OrderLoopIndex"));
        Assert.Equal(2, DataAccessManager.LoadIntFromDisk("Seen", 0));
    }

    const string LocalPlayer = """{"level":9,"wallet":{"prices":[{"value":678,"currencyType":0},{"value":12345,"currencyType":1},{"value":10,"currencyType":2}]}}""";

    [Fact]
    public void The_required_write_back_takes_the_servers_gems_purchases_and_configuration_and_nothing_else()
    {
        Store("playerData", LocalPlayer);
        Store("farmData", """{"local":true}""");
        var config = new DefaultConfigService();
        config.Init(null);
        GameLoader.GameConfig = config;

        GameDataSnapshotStore.ApplyRequiredServerPayloadToLocalDisk(FromWire("""
            {"playerData":{"level":1,"wallet":{"prices":[{"value":50,"currencyType":"Gem"}]}},"farmData":{"local":false},
             "purchasedItems":[{"shopItem":null}],"defaultConfig":{"initial_cash":"99"}}
            """));

        Assert.Equal(LocalPlayer.Replace("\"value\":10,", "\"value\":50,"), DataAccessManager.LoadStringFromDisk("playerData"));
        Assert.Equal("""{"local":true}""", DataAccessManager.LoadStringFromDisk("farmData"));
        Assert.Equal("""[{"shopItem":null}]""", DataAccessManager.LoadStringFromDisk("purchasedItems"));
        Assert.Equal("99", config.GetValueFromConfig("initial_cash"));
    }

    [Fact]
    public void A_local_player_without_a_gem_entry_is_not_written()
    {
        Store("playerData", """{"level":9}""");
        GameDataSnapshotStore.ApplyRequiredServerPayloadToLocalDisk(FromWire("""{"playerData":{"wallet":{"prices":[{"value":50,"currencyType":2}]}}}"""));
        Assert.Equal("""{"level":9}""", DataAccessManager.LoadStringFromDisk("playerData"));
    }

    [Theory]
    [InlineData("\"gem\"", true)]
    [InlineData("\"GEM\"", true)]
    [InlineData("2", true)]
    [InlineData("\"2\"", false)]
    [InlineData("1", false)]
    [InlineData("null", false)]
    public void A_gem_price_is_the_name_in_any_case_or_the_number_2(string currency, bool gem) =>
        Assert.Equal(gem, GameDataSnapshotStore.IsGem(JsonNode.Parse(currency)));
}
