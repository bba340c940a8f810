using System.Text.Json;

namespace Server.Player;

/// <summary>
/// The configuration the server hands to every player as "defaultConfig": the game's built-in values from
/// defaultConfig.json, in its order, with the server's settings under "defaultConfig" laid over them
/// (--defaultConfig:initial_cash=100, or the variable defaultConfig__initial_cash). What a game uploads is never used.
/// </summary>
public sealed class DefaultConfigTable(IReadOnlyList<KeyValuePair<string, string>> entries, IReadOnlySet<string>? settingsGiven = null)
{
    readonly IReadOnlySet<string> _settingsGiven = settingsGiven ?? new HashSet<string>();

    public const string FileName = "defaultConfig.json";
    public const string SettingsSection = "defaultConfig";

    public IReadOnlyList<KeyValuePair<string, string>> Entries { get; } = entries;

    /// <summary>The table as compact JSON, in the file's order, written once.</summary>
    public string Json { get; } = ToJson(entries);

    /// <summary>
    /// The table for a player who reached the server at <paramref name="serverOrigin"/>: the house ads' website is this
    /// server's page about the game unless a setting names another; a setting that is a path here is made absolute.
    /// </summary>
    public string JsonFor(Uri serverOrigin)
    {
        var website = Server.VideoAds.AboutPage.WebsiteConfigKey;
        return ToJson(Entries.Select(e => e.Key != website ? e
            : new KeyValuePair<string, string>(e.Key, Server.VideoAds.AboutPage.Resolve(_settingsGiven.Contains(website) ? e.Value : Server.VideoAds.AboutPage.Path, serverOrigin)))
            .ToList());
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Player", FileName);

    public static DefaultConfigTable Load(string path, IConfiguration settings)
    {
        List<KeyValuePair<string, string>> entries;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            entries = [];
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new StartupException($"The configuration table {path} gives \"{member.Name}\" a value that is not a text.");
                entries.Add(new(member.Name, member.Value.GetString()!));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            throw new StartupException($"The configuration table {path} cannot be read: {e.Message}");
        }
        var given = new HashSet<string>();
        foreach (var setting in settings.GetSection(SettingsSection).GetChildren())
        {
            if (setting.Value == null) continue;
            given.Add(setting.Key);
            var at = entries.FindIndex(e => e.Key == setting.Key);
            if (at >= 0) entries[at] = new(setting.Key, setting.Value);
            else entries.Add(new(setting.Key, setting.Value));
        }
        return new DefaultConfigTable(entries, given);
    }

    static string ToJson(IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
