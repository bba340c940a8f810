/*
 * Builds a fixed game state as JSON nodes and stores it as text through DataAccessManager. The
 * cloud-save check clears the local store, calls WriteSample, builds and uploads the payload, then
 * calls WritePoison before it downloads. It compares the download with what was sent, applies it
 * to the store and compares again, so the restored values have to replace the poison. Each call
 * builds its nodes afresh, because a JsonNode can have only one parent. Some values in the farm
 * record are also written out as constants in CheckOrderProgressShape, so the two must change
 * together.
 */
using System.Text.Json.Nodes;
using Managers;

/// <summary>
/// What the round-trip tool writes into the local store: a small but complete game (player, farm with an order,
/// three cells, village, dialogs, unlocks, highest levels, mute and tutorial flags) before the upload, and values
/// that differ from every one of them after it, so only a download that really came from the server passes.
/// </summary>
public static class RoundTripSamples
{
    /// <summary>
    /// The field-migration check sends this same value in its request, so a change here reaches
    /// both checks.
    /// </summary>
    public const double LastVisitTime = 1782000000;

    /// <summary>The sample's records, key by key, as compact JSON.</summary>
    public static IReadOnlyList<(string Key, JsonNode Value)> SampleRecords() =>
    [
        ("playerData", PlayerData()),
        ("farmData", FarmData()),
        ("LastVisitTime", JsonValue.Create(LastVisitTime)),
        ("fieldsData", FieldsData()),
        ("villageData", VillageData()),
        ("purchasedItems", new JsonArray()),
        ("FactoryHighestLevel", JsonValue.Create("7")),
        ("WheatHighestLevel", JsonValue.Create("3")),
        ("dialog_data", new JsonObject
        {
            ["dialogs"] = new JsonObject { ["intro_dialog"] = new JsonObject { ["state"] = 2, ["doneActions"] = new JsonArray("0_0", "1_0") } },
            ["productPlantedOrderCounts"] = new JsonObject { ["Wheat"] = 2 },
        }),
        ("feature_unlock_data", new JsonObject { ["unlockedFeatures"] = new JsonArray(1) }),
        (GameDataSnapshotStore.DefaultConfigKey, new JsonObject()),
    ];

    /// <summary>Writes the sample in one save set: the records, both mute flags off and the first-run tutorial done.</summary>
    public static void WriteSample()
    {
        using (DataAccessManager.SaveSet())
        {
            // Write picks the stored form by node type: the string node "7" is stored as the bare
            // character 7 without quotes, while the visit time goes through ToJsonString and
            // becomes 1782000000.
            foreach (var (key, value) in SampleRecords()) Write(key, value);
            DataAccessManager.SaveBoolToDisk(GameDataSnapshotStore.KeyMuteSfx, false);
            DataAccessManager.SaveBoolToDisk(GameDataSnapshotStore.KeyMuteMusic, false);
            // The enum member's name is itself the storage key, and ClearLocalGameData deletes the
            // flag under that same name.
            DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
        }
    }

    /// <summary>Overwrites every uploaded record with a value the sample never holds.</summary>
    public static void WritePoison()
    {
        // One object can serve several keys because Write turns it into text at once and never
        // attaches it to a parent node.
        var poisonedObject = new JsonObject { ["poisoned"] = true };
        using (DataAccessManager.SaveSet())
        {
            // If one of these keys kept its sample text, the rebuilt payload would match for it
            // even when applying the download had restored nothing.
            foreach (var key in new[] { "playerData", "farmData", "villageData", "dialog_data", "feature_unlock_data" }) Write(key, poisonedObject);
            // These two records are arrays in the sample, so their poison is an array as well,
            // with one string in place of cells or purchases.
            foreach (var key in new[] { "fieldsData", "purchasedItems" }) Write(key, new JsonArray("poisoned"));
            Write("LastVisitTime", JsonValue.Create(1));
            // Stored as the plain text 99, against 7 in the sample here and 3 for wheat below.
            Write("FactoryHighestLevel", JsonValue.Create("99"));
            Write("WheatHighestLevel", JsonValue.Create("99"));
            DataAccessManager.SaveBoolToDisk(GameDataSnapshotStore.KeyMuteSfx, false);
            DataAccessManager.SaveBoolToDisk(GameDataSnapshotStore.KeyMuteMusic, true);
            DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), false);
        }
    }

    // A highest level is stored as its plain text, every other record as its JSON.
    static void Write(string key, JsonNode value) =>
        DataAccessManager.SaveStringToDisk(value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value.ToJsonString(), key);

    /// <summary>
    /// The comparison uses JsonNode.DeepEquals, where array order counts, so the prices must come
    /// back as Coin, Cash, Gem. The zero Gem entry has to survive too: dropping it as empty would
    /// fail the check.
    /// </summary>
    static JsonObject PlayerData() => new()
    {
        ["xp"] = 4321d,
        ["level"] = 12d,
        ["wallet"] = new JsonObject
        {
            ["prices"] = new JsonArray(Price(12345, "Coin"), Price(678, "Cash"), Price(0, "Gem")),
        },
    };

    static JsonObject Price(double value, string currency) => new() { ["value"] = value, ["currencyType"] = currency };

    /// <summary>
    /// CheckOrderProgressShape expects these exact values inside orderManager: orderLoopIndex 2,
    /// orderPremadeIsDone true, orderPremadeCurIndex 4, normalOrdersSinceEraser 5, and absences of
    /// 0 for p1 and 20 for p2. It also rejects the first three names at the payload root, so they
    /// must stay nested here.
    /// </summary>
    static JsonObject FarmData() => new()
    {
        ["level2product"] = new JsonObject { ["timeRemaining"] = 120, ["isPermanent"] = false },
        ["collectDouble"] = new JsonObject { ["timeRemaining"] = 300, ["isPermanent"] = true },
        ["warehouse"] = new JsonObject { ["Wheat"] = 15, ["Milk"] = 4, ["Bread"] = 2 },
        ["orderManager"] = new JsonObject
        {
            ["orders"] = new JsonArray(new JsonObject
            {
                ["orderInfo"] = new JsonObject
                {
                    ["xp"] = 45,
                    ["value"] = 320,
                    ["orderName"] = "round_trip_order",
                    ["avatarName"] = "avatar_test",
                    ["orderProductInfos"] = new JsonArray(
                        new JsonObject { ["count"] = 5, ["productName"] = "Wheat" },
                        new JsonObject { ["count"] = 1, ["productName"] = "Bread" }),
                    ["initialTime"] = 900,
                    ["remainingTime"] = 450,
                },
            }),
            ["submitedOrderCountByLevel"] = new JsonObject { ["1"] = 3, ["12"] = 8 },
            ["orderLoopIndex"] = 2,
            ["orderPremadeIsDone"] = true,
            ["orderPremadeCurIndex"] = 4,
            ["normalOrdersSinceEraser"] = 5,
            ["productOrderAbsences"] = new JsonObject { ["p1"] = 0, ["p2"] = 20 },
        },
    };

    /// <summary>
    /// Covers a planted cell and two building types, each with its own extra fields, such as
    /// feedTimer only on the animal farm. Cells are compared by position in the array, not matched
    /// by gridPos.
    /// </summary>
    static JsonArray FieldsData() => new(
        Cell(12, 1, product: new JsonObject
        {
            ["isPlant"] = true, ["timer"] = 60, ["currentProductAmount"] = 3, ["level"] = 2, ["productName"] = "Wheat", ["isOnlySeed"] = false,
        }),
        Cell(13, 2, building: new JsonObject
        {
            ["type"] = "FactoryModel", ["isMade"] = true, ["timer"] = 180, ["level"] = 3, ["buildingName"] = "Bakery", ["activeProduct"] = "Bread",
            ["productToCollect"] = "Bread", ["currentProductAmount"] = 2, ["totalGeneratedAmount"] = 9,
        }),
        Cell(14, 0, building: new JsonObject
        {
            ["type"] = "AnimalFarmModel", ["isMade"] = true, ["timer"] = 240, ["level"] = 2, ["buildingName"] = "CowFarm", ["activeProduct"] = "Milk",
            ["productToCollect"] = "Milk", ["currentProductAmount"] = 4, ["feedTimer"] = 30,
        }));

    /// <summary>
    /// An omitted product or building is still written as an explicit null: Cell(12, 1, product: …)
    /// yields "currentBuilding":null rather than leaving the key out. The object passed in becomes
    /// a child of the new cell, so it cannot be reused for a second one.
    /// </summary>
    static JsonObject Cell(int gridPos, int variation, JsonObject? product = null, JsonObject? building = null) => new()
    {
        ["gridPos"] = gridPos, ["variation"] = variation, ["type"] = "Cultivable", ["currentProduct"] = product, ["currentBuilding"] = building,
    };

    /// <summary>
    /// Businesses and houses each pair a finished entry, with constructionRemainingTime 0, with one
    /// still being built, such as 120 left of 500 for the Market, so both states make the trip.
    /// </summary>
    static JsonObject VillageData() => new()
    {
        ["businesses"] = new JsonArray(
            new JsonObject
            {
                ["level"] = 2, ["businessName"] = "Bakery", ["remainingTime"] = 100, ["constructionRemainingTime"] = 0, ["constructionDuration"] = 600,
                ["currentGeneratedAmount"] = 44, ["state"] = "Constructed", ["pendingLevel"] = 0,
            },
            new JsonObject
            {
                ["level"] = 1, ["businessName"] = "Market", ["remainingTime"] = 0, ["constructionRemainingTime"] = 120, ["constructionDuration"] = 500,
                ["currentGeneratedAmount"] = 0, ["state"] = "UnderConstruction", ["pendingLevel"] = 1,
            }),
        ["houses"] = new JsonArray(
            new JsonObject { ["houseName"] = "SmallHouse", ["constructionRemainingTime"] = 0, ["constructionDuration"] = 400, ["state"] = "Constructed" },
            new JsonObject { ["houseName"] = "LargeHouse", ["constructionRemainingTime"] = 90, ["constructionDuration"] = 700, ["state"] = "UnderConstruction" }),
    };
}
