using System.Diagnostics.CodeAnalysis;
using System.Xml;
using Engine;

/// <summary>
/// The reminder texts of one language, from assets/strings/reminders.&lt;language&gt;.xml, beside the string tables (the string-table form:
/// &lt;string key="..." value="..."/&gt;). Used until the game's localisation answers for them.
/// </summary>
internal sealed class ReminderTexts : ILocalizedTextSource
{
    readonly Dictionary<string, string> _texts;

    ReminderTexts(Dictionary<string, string> texts) => _texts = texts;

    public bool TryGetText(string key, [MaybeNullWhen(false)] out string text) => _texts.TryGetValue(key, out text);

    /// <summary>The texts of the language the player chose ("defaultLanguage"), Persian unless that is English.</summary>
    public static ReminderTexts ForStoredLanguage() =>
        Load(PlayerPrefs.GetString("defaultLanguage", "fa") == "en" ? "en" : "fa");

    public static ReminderTexts Load(string language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var xml = GameAssets.ReadText(Path.Combine("strings", "reminders." + language + ".xml"));
        if (xml == null) return new ReminderTexts(texts);
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name != "string") continue;
                var key = reader.GetAttribute("key");
                var value = reader.GetAttribute("value");
                if (key != null && value != null) texts.TryAdd(key, value);
            }
        }
        catch (XmlException e)
        {
            Debug.LogError($"The reminder texts for '{language}' cannot be read: {e.Message}");
        }
        return new ReminderTexts(texts);
    }
}
