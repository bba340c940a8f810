using System.Globalization;
using Engine;

/// <summary>Configuration values by key: text, parsed by each reader.</summary>
public interface IGameConfig
{
    void Init(Action? ready);
    string GetValueFromConfig(string key);
}

/// <summary>Built-in defaults, overridden by the values the server sends.</summary>
public class DefaultConfigService : IGameConfig
{
    public const string WebsiteVideoAdDefault = "https://pomelund.example/";

    /// <summary>The built-in defaults, in the order the table is filled.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> BuiltInDefaults =
    [
        new("initial_cash", "60"),
        new("initial_coin", "30"),
        new("initial_gem", "10"),
        new("erasFixTime", "300"),
        new("erasAmntCoef", ".15"),
        new("erasOrderInterval", "5"),
        new("orderProductAbsenceThreshold", "20"),
        new("latest_version", "1.0.0"),
        new("latest_version_optional", "1.0.0"),
        new("latest_version_myket", "1.0.0"),
        new("latest_version_optional_myket", "1.0.0"),
        new("orderDifLoop", "eememehmeh"),
        new("lvl2product", "300"),
        new("x2collect", "300"),
        new("gamedownloadurl", ""),
        new("gamedownloadurlmyket", ""),
        new("local_notif_time_offset", "10800"),
        new("cbac", ""),
        new("starcounttorate", "5"),
        new("whichleveltorate", "5"),
        new("whichleveltoshowbundle", "5"),
        new("skip_time_ad_max_gem", "5"),
        new("special_offer_show_chance", "100"),
        new("special_offer_show_delay", "5"),
        new("special_offer_minimum_level", "5"),
        new("allow_third_party_video_ad", "false"),
        new("allow_got_to_website_video_ad", WebsiteVideoAdDefault),
    ];

    Dictionary<string, string>? _defaultConfig;
    Dictionary<string, string>? _serverConfig;

    /// <summary>The live table: defaults with the overrides applied.</summary>
    public Dictionary<string, string> defaultConfig
    {
        get
        {
            if (_defaultConfig == null) Init(null);
            return _defaultConfig!;
        }
    }

    /// <summary>Whether the table has been built (the defaults with the server's values over them).</summary>
    public bool IsBuilt => _defaultConfig != null;

    public void Init(Action? ready)
    {
        if (_defaultConfig == null)
        {
            _defaultConfig = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in BuiltInDefaults) _defaultConfig[key] = value;
        }
        if (_serverConfig != null) ApplyServerConfig(_serverConfig);
        ready?.Invoke();
    }

    public string GetValueFromConfig(string key)
    {
        if (_defaultConfig == null) Init(null);
        if (key != null && _defaultConfig!.TryGetValue(key, out var value)) return value;
        throw new KeyNotFoundException($"The configuration key '{key}' is neither built in nor sent by the server.");
    }

    public void SetServerConfig(Dictionary<string, string> serverConfig)
    {
        _serverConfig = serverConfig;
        if (_defaultConfig != null && serverConfig != null) ApplyServerConfig(serverConfig);
    }

    void ApplyServerConfig(Dictionary<string, string> serverConfig)
    {
        foreach (var (key, value) in serverConfig)
            if (key != null) _defaultConfig![key] = value ?? "";
    }

    public static string? BuiltInDefault(string key)
    {
        foreach (var (k, v) in BuiltInDefaults) if (k == key) return v;
        return null;
    }
}

/// <summary>Typed readings of configuration values that never throw on a bad value from the server.</summary>
public static class GameConfigReaders
{
    /// <summary>
    /// The value as a decimal integer. A value that is not one ("60.0", say) gives the built-in default with a
    /// warning; 0 when the key has no usable default either.
    /// </summary>
    public static int GetIntFromConfig(this IGameConfig config, string key)
    {
        var text = config.GetValueFromConfig(key);
        if (TryParseInt(text, out var value)) return value;
        var fallback = TryParseInt(DefaultConfigService.BuiltInDefault(key), out var d) ? d : 0;
        Debug.LogWarning($"[DefaultConfigService] The configuration value '{text}' of '{key}' is not an integer; {fallback} is used instead.");
        return fallback;
    }

    static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
