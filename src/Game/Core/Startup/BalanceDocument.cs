using Engine;

/// <summary>
/// The packed balance document kept in the plain preferences under "balance": the built-in copy, storing one,
/// and the test every document passes before it is stored or used: it unpacks and builds the tables.
/// </summary>
public static class BalanceDocument
{
    public const string PreferenceKey = "balance";

    public static string Stored => PlayerPrefs.GetString(PreferenceKey, "");

    /// <summary>The copy the build carries.</summary>
    public static string BuiltIn =>
        UniversalParameters.instance?.BalanceData ?? GameAssets.ReadText(UniversalParameters.BalanceAssetPath)?.Trim() ?? "";

    /// <summary>The checksum the build carries beside its copy.</summary>
    static string BuiltInChecksum =>
        UniversalParameters.instance?.LocalBalanceCheckSum ?? GameAssets.ReadText(UniversalParameters.BalanceCheckSumAssetPath)?.Trim() ?? "";

    /// <summary>
    /// Warns when the built-in copy and its checksum disagree: one of the two files is damaged. The copy is still
    /// used wherever it builds the tables, which is checked on its own.
    /// </summary>
    public static bool CheckBuiltIn()
    {
        if (Utilities.GetHashSHA256(BuiltIn) == BuiltInChecksum) return true;
        Debug.LogWarning($"The built-in balance document ({UniversalParameters.BalanceAssetPath}) does not match its checksum " +
            $"({UniversalParameters.BalanceCheckSumAssetPath}): one of the two files is damaged.");
        return false;
    }

    /// <summary>Writes the text unchanged and saves the preferences at once.</summary>
    public static void Save(string packed)
    {
        PlayerPrefs.SetString(PreferenceKey, packed);
        PlayerPrefs.Save();
    }

    /// <summary>Unpacks the document and builds its tables, or says why it cannot be used.</summary>
    public static bool TryBuild(string? packed, out BalanceDataModel? model, out string error)
    {
        model = null;
        if (string.IsNullOrWhiteSpace(packed))
        {
            error = "the document is empty";
            return false;
        }
        string? json;
        try
        {
            json = Utilities.DeserializeFromString<string>(packed);
        }
        catch (Exception e)
        {
            // Whatever the bytes are, a document that does not unpack is just not usable.
            error = "it does not unpack: " + e.Message;
            return false;
        }
        return BalanceDataModel.TryCreate(json, out model, out error);
    }

    /// <summary>
    /// The tables of the stored document. One that is missing or does not build is replaced by the built-in
    /// document (an error is logged for a broken one), so the farm always gets tables; null only when the
    /// built-in copy is broken too.
    /// </summary>
    public static BalanceDataModel? LoadStoredOrBuiltIn()
    {
        var stored = Stored;
        if (TryBuild(stored, out var model, out var error)) return model;
        if (!string.IsNullOrEmpty(stored))
            Debug.LogError($"The stored balance document cannot be used ({error}); the built-in one replaces it.");
        var builtIn = BuiltIn;
        if (!TryBuild(builtIn, out model, out error))
        {
            Debug.LogError($"The built-in balance document cannot be used ({error}); the game has no balance tables.");
            return null;
        }
        Save(builtIn);
        return model;
    }
}
