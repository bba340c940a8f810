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
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            return null;
        return type.GetString() switch
        {
            nameof(FactoryModel) => root.Deserialize<FactoryModel>(options),
            nameof(AnimalFarmModel) => root.Deserialize<AnimalFarmModel>(options),
            _ => null,
        };
    }
}
