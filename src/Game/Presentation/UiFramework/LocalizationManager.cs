using System.Globalization;
using System.Text;
using System.Xml;
using Engine;

public delegate void LocalizationLoadedHandler();

/// <summary>
/// The string table of the chosen language: picks the language once per installation, parses the table and answers
/// lookups with '#' placeholders filled from arguments.
/// </summary>
public class LocalizationManager : Behaviour, ILocalizedTextSource
{
    public enum Languages { fa = 0, en = 1, none = 2 }

    const string DefaultLanguagePref = "defaultLanguage";

    public event LocalizationLoadedHandler? OnLocalizationLoaded;

    // Editor-set:
    public Languages defualtLanguage = Languages.fa;
    public TextAsset[]? localizations;

    public XmlDocument? doc;
    public Languages currentLang = Languages.none;
    public Action? localizationLoadFinished;
    public Dictionary<string, string>? docDic;

    static readonly Func<string> OperatingSystemLanguage = () => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>The operating system's language code; replaceable so a test can pretend to be another device.</summary>
    public static Func<string> DeviceLanguageSource { get; set; } = OperatingSystemLanguage;

    internal static void ResetStatics() => DeviceLanguageSource = OperatingSystemLanguage;

    public static LocalizationManager? instance => SceneSingleton<LocalizationManager>.Get();

    /// <summary>The two tables shipped in assets/strings.</summary>
    public static TextAsset[] LoadBuiltInTables() =>
        new[] { TextAsset.Load("strings/fa.xml"), TextAsset.Load("strings/en.xml") }.OfType<TextAsset>().ToArray();

    public bool isLocalizationLoaded => docDic != null;

    protected override void OnDestroy()
    {
        SceneSingleton<LocalizationManager>.Clear(this);
    }

    /// <summary>
    /// Chooses the language and loads its table; when that table is missing or unreadable another shipped one is
    /// used, so every way into the game gets texts. <paramref name="loaded"/> runs once the entries are in, or at once
    /// when no table loads and the texts show their keys.
    /// </summary>
    public void Initilization(Action? loaded)
    {
        var language = ChosenLanguage();
        if (TryLoadTable(language, loaded)) return;
        foreach (var other in Enum.GetValues<Languages>())
        {
            if (other == language || other == Languages.none || TableOf(other) == null) continue;
            Debug.LogWarning($"The {language} string table cannot be loaded; the {other} one is used instead.");
            if (TryLoadTable(other, loaded)) return;
        }
        Debug.LogWarning("No string table could be loaded; texts show their keys.");
        loaded?.Invoke();
    }

    Languages ChosenLanguage()
    {
        if (defualtLanguage != Languages.none) return defualtLanguage;
        var name = GetDefaultLanguage();
        if (Enum.TryParse(name, false, out Languages language) && Enum.IsDefined(language) && language != Languages.none) return language;
        Debug.LogWarning($"Stored language '{name}' is not a language of the game; using en. Delete the preference \"{DefaultLanguagePref}\" to choose again.");
        return Languages.en;
    }

    TextAsset? TableOf(Languages language) =>
        localizations?.LastOrDefault(a => a != null && a.name == language.ToString() && !string.IsNullOrEmpty(a.text));

    bool TryLoadTable(Languages language, Action? loaded)
    {
        if (TableOf(language) is not { } table)
        {
            Debug.LogError($"The {language} string table is missing or empty.");
            return false;
        }
        localizationLoadFinished = loaded;
        if (Load(language, table.text)) return true;
        localizationLoadFinished = null;
        return false;
    }

    /// <summary>Loads <paramref name="xml"/> as the table of <paramref name="lang"/>.</summary>
    public void Initilization(Languages lang, string xml, Action? loaded)
    {
        localizationLoadFinished = loaded;
        Load(lang, xml);
    }

    /// <summary>True once the whole table is in and the callback has run.</summary>
    bool Load(Languages language, string xml)
    {
        doc = new XmlDocument { XmlResolver = null };
        currentLang = language;
        try
        {
            // Our own assets, but no DTDs or outside entities all the same.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Debug.LogError($"The {language} string table is not well-formed XML: {e.Message}");
            return false;
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        docDic = map;
        foreach (XmlElement element in doc.GetElementsByTagName("string"))
        {
            var key = element.GetAttributeNode("key");
            var value = element.GetAttributeNode("value");
            if (key == null || value == null)
            {
                Debug.LogError($"The {language} string table has a string element without a \"key\" or \"value\" attribute: {element.OuterXml}");
                return false;
            }
            if (!map.TryAdd(key.Value, value.Value)) Debug.LogError($"{key.Value} is repetetive");
        }

        LocalNotificationService.Texts = this;
        var callback = localizationLoadFinished;
        localizationLoadFinished = null;
        callback?.Invoke();
        if (currentLang != Languages.none) LoadLanguage(currentLang);
        OnLocalizationLoaded?.Invoke();
        return true;
    }

    public bool ContainKey(string key) => docDic != null && docDic.ContainsKey(key);

    /// <summary>The key's value with its placeholders filled; never throws.</summary>
    public string GetString(string key, params object?[]? args)
    {
        if (docDic == null) return "";
        try
        {
            var format = NormalizeString(docDic[key]);
            return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or ArgumentNullException)
        {
            Debug.LogError(e.Message);
            var message = $"{key} not found in {currentLang} file";
            Debug.LogError(message);
            return message;
        }
    }

    /// <summary>The key's text without arguments, when the loaded table has it (the reminders ask this way).</summary>
    public bool TryGetText(string key, out string text)
    {
        text = "";
        if (!ContainKey(key)) return false;
        text = GetString(key);
        return true;
    }

    public Languages GetCurrentLanguage() => currentLang;

    public int HowManyOfThisKey(string keyPart) =>
        docDic == null ? 0 : docDic.Keys.Count(k => k.Contains(keyPart, StringComparison.Ordinal));

    /// <summary>The language chosen on the first start of this installation, chosen now if none was.</summary>
    public string GetDefaultLanguage()
    {
        var stored = PlayerPrefs.GetString(DefaultLanguagePref, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var device = GetDeviceLanguage();
        var choice = device is nameof(Languages.fa) or nameof(Languages.en) ? device : nameof(Languages.en);
        PlayerPrefs.SetString(DefaultLanguagePref, choice);
        return choice;
    }

    public string GetDeviceLanguage() => DeviceLanguageSource();

    /// <summary>Turns each '#' into "{0}", "{1}", ... in order.</summary>
    public static string NormalizeString(string input)
    {
        var sb = new StringBuilder(input.Length + 8);
        var n = 0;
        foreach (var c in input)
        {
            if (c == '#') sb.Append('{').Append(n++.ToString(CultureInfo.InvariantCulture)).Append('}');
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Switches Persian shaping for the language and refreshes every active localised text.</summary>
    public void LoadLanguage(Languages newLanguage)
    {
        PersianText._enablePersianFix = newLanguage == Languages.fa;
        foreach (var text in FindObjectsByType<TextLocalization>()) text.Initialize();
    }
}
