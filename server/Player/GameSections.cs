using System.Text.Json;
using Server.Problems;

namespace Server.Player;

/// <summary>What a section of the game data must hold to be kept.</summary>
public enum SectionKind
{
    Object,
    Array,
    AnyValue,
    Bool,
    /// <summary>An object whose every value is a text.</summary>
    TextMap,
    /// <summary>An object whose every value is true or false.</summary>
    BoolMap,
    /// <summary>Owned by the server: what a client sends under this name is never kept.</summary>
    ServerOwned,
}

/// <summary>
/// The sections of a player's game data in the order the game's record declares them. Each is kept as the JSON text
/// the game sent, so member order, map keys and number forms come back exactly as they went up.
/// </summary>
public static class GameSections
{
    public const string FieldsData = "fieldsData";
    public const string LastVisitTime = "lastVisitTime";
    public const string DefaultConfig = "defaultConfig";
    /// <summary>The shop's recorded purchases; the server writes them, an upload never does.</summary>
    public const string PurchasedItems = "purchasedItems";

    public static readonly IReadOnlyList<(string Name, SectionKind Kind)> All =
    [
        ("playerData", SectionKind.Object),
        ("farmData", SectionKind.Object),
        (LastVisitTime, SectionKind.AnyValue),
        (FieldsData, SectionKind.Array),
        ("villageData", SectionKind.Object),
        ("highestLevel", SectionKind.TextMap),
        ("keyMuteSfx", SectionKind.Bool),
        ("keyMuteMusic", SectionKind.Bool),
        (DefaultConfig, SectionKind.ServerOwned),
        (PurchasedItems, SectionKind.ServerOwned),
        ("dialog_data", SectionKind.Object),
        ("feature_unlock_data", SectionKind.Object),
        ("tutorialCompleteParts", SectionKind.BoolMap),
    ];

    /// <summary>
    /// The sections an upload carries, as their received text, in record order. Members that are null or unknown are
    /// not carried; a section of the wrong kind, or one given twice, refuses the whole upload.
    /// </summary>
    public static List<KeyValuePair<string, string>> ReadUpload(JsonElement root)
    {
        var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in Members(root))
        {
            var name = CanonicalName(member.Name);
            if (name == null || member.Value.ValueKind == JsonValueKind.Null) continue;
            if (!found.TryAdd(name, member.Value)) throw ApiProblem.BadMember(name, $"The section \"{name}\" is given more than once.");
        }
        var sections = new List<KeyValuePair<string, string>>();
        foreach (var (name, kind) in All)
        {
            if (kind == SectionKind.ServerOwned || !found.TryGetValue(name, out var value)) continue;
            if (!Fits(value, kind)) throw ApiProblem.BadMember(name, $"The section \"{name}\" must be {Describe(kind)}.");
            sections.Add(new(name, value.GetRawText()));
        }
        return sections;
    }

    /// <summary>The body's members; a member name that is no Unicode text (a lone surrogate escape) refuses the body.</summary>
    public static List<JsonProperty> Members(JsonElement root)
    {
        try
        {
            var members = root.EnumerateObject().ToList();
            foreach (var member in members) _ = member.Name;
            return members;
        }
        catch (InvalidOperationException)
        {
            throw ApiProblem.BadBody("A member name of the request body is not valid Unicode text.");
        }
    }

    /// <summary>The record's own member name for a received one; names are matched ignoring case, as the game reads them.</summary>
    static string? CanonicalName(string received)
    {
        foreach (var (name, _) in All)
            if (string.Equals(name, received, StringComparison.OrdinalIgnoreCase)) return name;
        return null;
    }

    static bool Fits(JsonElement value, SectionKind kind) => kind switch
    {
        SectionKind.Object => value.ValueKind == JsonValueKind.Object,
        SectionKind.Array => value.ValueKind == JsonValueKind.Array,
        SectionKind.Bool => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        SectionKind.TextMap => value.ValueKind == JsonValueKind.Object && value.EnumerateObject().All(m => m.Value.ValueKind == JsonValueKind.String),
        SectionKind.BoolMap => value.ValueKind == JsonValueKind.Object
            && value.EnumerateObject().All(m => m.Value.ValueKind is JsonValueKind.True or JsonValueKind.False),
        _ => true,
    };

    static string Describe(SectionKind kind) => kind switch
    {
        SectionKind.Object => "a JSON object",
        SectionKind.Array => "a JSON array",
        SectionKind.Bool => "true or false",
        SectionKind.TextMap => "an object of texts",
        SectionKind.BoolMap => "an object of true or false values",
        _ => "a JSON value",
    };
}
