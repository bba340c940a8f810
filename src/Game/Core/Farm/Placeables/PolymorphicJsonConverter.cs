using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

/// <summary>
/// Stores a building with its kind: a JSON object whose first member "type" names the class. Applied to the
/// cell's "currentBuilding" member; the classes themselves are written by the serializer's own rules.
/// </summary>
public class PolymorphicJsonConverter : JsonConverter<BuildingModel>
{
    public override bool CanConvert(Type typeToConvert) => typeof(BuildingModel).IsAssignableFrom(typeToConvert);

    public override void Write(Utf8JsonWriter writer, BuildingModel? value, JsonSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }
        ToNode(value, options).WriteTo(writer, options);
    }

    public static JsonObject ToNode(BuildingModel value, JsonSerializerOptions? options = null)
    {
        if (value is UnreadableBuildingRecord unknown) return (JsonObject)unknown.Record.DeepClone();
        options ??= DataAccessManager.JsonOptions;
        var members = (JsonObject)JsonSerializer.SerializeToNode(value, value.GetType(), options)!;
        if (value is not (FactoryModel or AnimalFarmModel)) return members;
        var result = new JsonObject { ["type"] = value.GetType().Name };
        foreach (var (name, member) in members.ToList())
        {
            members.Remove(name);
            result[name] = member;
        }
        return result;
    }

    public override BuildingModel? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        var type = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        return type switch
        {
            nameof(FactoryModel) => root.Deserialize<FactoryModel>(options),
            nameof(AnimalFarmModel) => root.Deserialize<AnimalFarmModel>(options),
            // A kind this version does not know (or none) is carried as it was stored, so the farm can set it aside.
            _ => new UnreadableBuildingRecord((JsonObject)JsonNode.Parse(root.GetRawText())!),
        };
    }

    /// <summary>A building from its stored record, as the field list stores it.</summary>
    public static BuildingModel? FromNode(JsonNode node)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(node.ToJsonString()));
        reader.Read();
        return new PolymorphicJsonConverter().Read(ref reader, typeof(BuildingModel), DataAccessManager.JsonOptions);
    }
}

/// <summary>A stored building of a kind this version cannot build, carried unchanged until it is set aside.</summary>
public sealed class UnreadableBuildingRecord : BuildingModel
{
    public UnreadableBuildingRecord(JsonObject record)
    {
        Record = record;
        BuildingName = record["buildingName"] is JsonValue name && name.TryGetValue<string>(out var text) ? text : "";
    }

    public JsonObject Record { get; }
}
