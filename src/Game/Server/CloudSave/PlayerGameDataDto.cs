using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Model;

/// <summary>
/// The player's progress as one record: the body of "/Player/SaveGameData" and the reply of "/Player/LoadGameData".
/// Each section travels as the JSON its owner stores, held as a parsed tree so its names, order and number forms
/// survive the trip. A null member is left out of the JSON.
/// </summary>
public sealed class PlayerGameDataDto
{
    [JsonPropertyName("playerData"), JsonPropertyOrder(0)] public JsonObject? PlayerData { get; set; }
    [JsonPropertyName("farmData"), JsonPropertyOrder(1)] public JsonObject? FarmData { get; set; }
    [JsonPropertyName("lastVisitTime"), JsonPropertyOrder(2)] public JsonNode? LastVisitTime { get; set; }
    [JsonPropertyName("fieldsData"), JsonPropertyOrder(3)] public JsonArray? FieldsData { get; set; }
    [JsonPropertyName("villageData"), JsonPropertyOrder(4)] public JsonObject? VillageData { get; set; }
    [JsonPropertyName("highestLevel"), JsonPropertyOrder(5)] public Dictionary<string, string>? HighestLevel { get; set; }
    [JsonPropertyName("keyMuteSfx"), JsonPropertyOrder(6)] public bool? KeyMuteSfx { get; set; }
    [JsonPropertyName("keyMuteMusic"), JsonPropertyOrder(7)] public bool? KeyMuteMusic { get; set; }
    [JsonPropertyName("defaultConfig"), JsonPropertyOrder(8)] public Dictionary<string, string>? DefaultConfig { get; set; }
    /// <summary>Written by the server only; an upload never carries it.</summary>
    [JsonPropertyName("purchasedItems"), JsonPropertyOrder(9)] public JsonArray? PurchasedItems { get; set; }
    [JsonPropertyName("dialog_data"), JsonPropertyOrder(10)] public JsonObject? DialogData { get; set; }
    [JsonPropertyName("feature_unlock_data"), JsonPropertyOrder(11)] public JsonObject? FeatureUnlockData { get; set; }
    [JsonPropertyName("tutorialCompleteParts"), JsonPropertyOrder(12)] public Dictionary<string, bool>? TutorialCompleteParts { get; set; }

    /// <summary>The server made the record but nothing was ever saved to it: configuration only.</summary>
    [JsonIgnore]
    public bool IsFreshAccount => DefaultConfig != null && PlayerData == null && FarmData == null && FieldsData == null && VillageData == null;
}
