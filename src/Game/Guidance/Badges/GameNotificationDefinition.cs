using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

public enum GameNotificationPresentationType { RedDot = 0, PointingHand = 1, Custom = 2 }

public enum GameNotificationDismissalMode
{
    ConditionOnly = 0,
    OnInteractionUntilConditionResets = 1,
    OnInteractionUntilContextReentry = 2,
}

/// <summary>
/// How one badge looks, how much it matters and how a tap dismisses it. Loaded from one JSON file per badge in
/// assets/GameNotifications; the file name is the asset's name, and "presentationPrefab" names a code-built template.
/// </summary>
public class GameNotificationDefinition
{
    public const string Folder = "GameNotifications";

    string? _id;
    GameNotificationPresentationType _presentationType;
    GameObject? _presentationPrefab;
    int _priority;
    GameNotificationDismissalMode _dismissalMode;
    string? _rearmContextId;

    public GameNotificationDefinition(string name, string? id, GameObject? presentationPrefab, int priority = 0,
        GameNotificationDismissalMode dismissalMode = GameNotificationDismissalMode.ConditionOnly, string? rearmContextId = null,
        GameNotificationPresentationType presentationType = GameNotificationPresentationType.RedDot)
    {
        this.name = name;
        _id = id?.Trim();
        _presentationPrefab = presentationPrefab;
        _priority = priority;
        _dismissalMode = dismissalMode;
        _rearmContextId = rearmContextId?.Trim();
        _presentationType = presentationType;
    }

    public string name { get; }
    public string? Id => _id;
    public GameNotificationPresentationType PresentationType => _presentationType;
    public GameObject? PresentationPrefab => _presentationPrefab;
    public int Priority => _priority;
    public GameNotificationDismissalMode DismissalMode => _dismissalMode;
    public string? RearmContextId => _rearmContextId;

    /// <summary>The same badge under another id, for families that differ only by building or product.</summary>
    public GameNotificationDefinition CreateRuntimeCopy(string? runtimeId)
    {
        var id = runtimeId?.Trim();
        return new GameNotificationDefinition(name + "_" + id, id, _presentationPrefab, _priority, _dismissalMode,
            _rearmContextId, _presentationType);
    }

    sealed class Record
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("presentationType")] public GameNotificationPresentationType PresentationType { get; set; }
        [JsonPropertyName("presentationPrefab")] public string? PresentationPrefab { get; set; }
        [JsonPropertyName("priority")] public int Priority { get; set; }
        [JsonPropertyName("dismissalMode")] public GameNotificationDismissalMode DismissalMode { get; set; }
        [JsonPropertyName("rearmContextId")] public string? RearmContextId { get; set; }
    }

    static readonly JsonSerializerOptions Options = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>
    /// Every definition file of <paramref name="directory"/> in file-name order; <paramref name="templates"/> turns a
    /// template name into the template. A file that cannot be read is reported and skipped.
    /// </summary>
    public static List<GameNotificationDefinition> LoadFolder(string directory, Func<string, GameObject?> templates)
    {
        var result = new List<GameNotificationDefinition>();
        if (!Directory.Exists(directory)) return result;
        var files = Directory.GetFiles(directory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var record = JsonSerializer.Deserialize<Record>(File.ReadAllText(file), Options);
                if (record == null) continue;
                var template = string.IsNullOrWhiteSpace(record.PresentationPrefab) ? null : templates(record.PresentationPrefab);
                result.Add(new GameNotificationDefinition(name, record.Id, template, record.Priority, record.DismissalMode,
                    record.RearmContextId, record.PresentationType));
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Debug.LogError("Game notification definition '" + name + "' could not be read: " + e.Message);
            }
        }
        return result;
    }
}
