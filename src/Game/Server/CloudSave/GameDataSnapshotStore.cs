using System.Text.Json;
using System.Text.Json.Nodes;
using Economy;
using Model;

namespace Managers;

/// <summary>
/// The cloud save's mapping between the local store and <see cref="PlayerGameDataDto"/>: an upload is built from
/// the stored texts, a download written back whole or, when the local copy is newer, only in the parts the server
/// owns (gems, purchases, configuration). It reads no section's content except the gem balance.
/// </summary>
public static class GameDataSnapshotStore
{
    public const string PlayerDataKey = "playerData";
    public const string FarmDataKey = "farmData";
    public const string LastVisitTimeKey = "LastVisitTime";
    public const string FieldsDataKey = "fieldsData";
    public const string VillageDataKey = "villageData";
    public const string PurchasedItemsKey = "purchasedItems";
    public const string DialogDataKey = "dialog_data";
    public const string FeatureUnlockDataKey = "feature_unlock_data";
    public const string DefaultConfigKey = "defaultConfig";
    public const string KeyMuteSfx = "KeyMuteSfx";
    public const string KeyMuteMusic = "KeyMuteMusic";

    const int GemCurrency = (int)CurrencyType.Gem;

    // ---- the upload ----------------------------------------------------------------------------

    public static PlayerGameDataDto BuildServerPayloadFromLocalDisk() => new()
    {
        PlayerData = ReadObject(PlayerDataKey),
        FarmData = ReadObject(FarmDataKey),
        LastVisitTime = ReadToken(LastVisitTimeKey),
        FieldsData = ReadArray(FieldsDataKey),
        VillageData = ReadObject(VillageDataKey),
        HighestLevel = ReadHighestLevels(),
        KeyMuteSfx = DataAccessManager.LoadBoolFromDisk(KeyMuteSfx, false),
        KeyMuteMusic = DataAccessManager.LoadBoolFromDisk(KeyMuteMusic, false),
        DefaultConfig = ReadDefaultConfig(),
        DialogData = ReadObject(DialogDataKey),
        FeatureUnlockData = ReadObject(FeatureUnlockDataKey),
        TutorialCompleteParts = ReadTutorialCompleteParts(),
    };

    public static JsonObject? ReadObject(string key) => ParseOrNull(key) as JsonObject;

    public static JsonArray? ReadArray(string key) => ParseOrNull(key) as JsonArray;

    static JsonNode? ParseOrNull(string key)
    {
        var text = DataAccessManager.LoadStringFromDisk(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The stored text as any JSON value; text that is not JSON travels as a JSON string of itself.</summary>
    public static JsonNode? ReadToken(string key)
    {
        var text = DataAccessManager.LoadStringFromDisk(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text) ?? JsonValue.Create((string?)null);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }

    public static Dictionary<string, string> ReadHighestLevels()
    {
        var levels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in DataAccessManager.GetTrackedHighestLevelKeys())
        {
            var text = DataAccessManager.LoadStringFromDisk(key);
            if (!string.IsNullOrEmpty(text)) levels[key] = text;
        }
        return levels;
    }

    /// <summary>The live configuration table, else the stored one the round-trip tool writes, else none.</summary>
    public static Dictionary<string, string>? ReadDefaultConfig()
    {
        if (GameLoader.GameConfig is DefaultConfigService { IsBuilt: true } config)
            return new Dictionary<string, string>(config.defaultConfig, StringComparer.Ordinal);
        var text = DataAccessManager.LoadStringFromDisk(DefaultConfigKey);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static Dictionary<string, bool> ReadTutorialCompleteParts()
    {
        var parts = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var part in Enum.GetNames<TutorialPartType>()) parts[part] = DataAccessManager.LoadBoolFromDisk(part, false);
        return parts;
    }

    // ---- the download --------------------------------------------------------------------------

    /// <summary>
    /// Writes the server's copy into the store. <paramref name="replaceWhole"/> (a forced load) first removes the
    /// carried keys the server's copy lacks, so nothing of another account's progress stays beside it.
    /// </summary>
    public static void ApplyServerPayloadToLocalDisk(PlayerGameDataDto payload, bool replaceWhole = false)
    {
        ArgumentNullException.ThrowIfNull(payload);
        using (DataAccessManager.SaveSet())
        {
            if (replaceWhole) RemoveKeysMissingFrom(payload);
            SaveIfPresent(PlayerDataKey, payload.PlayerData);
            SaveIfPresent(FarmDataKey, payload.FarmData);
            SaveIfPresent(LastVisitTimeKey, payload.LastVisitTime);
            SaveIfPresent(FieldsDataKey, payload.FieldsData);
            SaveIfPresent(VillageDataKey, payload.VillageData);
            SaveIfPresent(PurchasedItemsKey, payload.PurchasedItems);
            SaveIfPresent(DialogDataKey, payload.DialogData);
            SaveIfPresent(FeatureUnlockDataKey, payload.FeatureUnlockData);
            if (payload.TutorialCompleteParts != null) ApplyTutorialCompleteParts(payload.TutorialCompleteParts);
            if (payload.HighestLevel != null) ApplyHighestLevels(payload.HighestLevel);
            if (payload.KeyMuteSfx is { } sfx) DataAccessManager.SaveBoolToDisk(KeyMuteSfx, sfx);
            if (payload.KeyMuteMusic is { } music) DataAccessManager.SaveBoolToDisk(KeyMuteMusic, music);
            ApplyServerConfig(payload.DefaultConfig);
        }
    }

    static void RemoveKeysMissingFrom(PlayerGameDataDto payload)
    {
        (string Key, object? Member)[] sections =
        [
            (PlayerDataKey, payload.PlayerData), (FarmDataKey, payload.FarmData), (LastVisitTimeKey, payload.LastVisitTime),
            (FieldsDataKey, payload.FieldsData), (VillageDataKey, payload.VillageData), (PurchasedItemsKey, payload.PurchasedItems),
            (DialogDataKey, payload.DialogData), (FeatureUnlockDataKey, payload.FeatureUnlockData),
            (KeyMuteSfx, payload.KeyMuteSfx), (KeyMuteMusic, payload.KeyMuteMusic),
        ];
        foreach (var (key, member) in sections)
            if (member == null) DataAccessManager.DeleteStringFromDisk(key);
        // What the shop granted or still waits for on this device belonged to the account that was here.
        DataAccessManager.DeleteStringFromDisk(Shop.ShopService.OwnedItemsKey);
        DataAccessManager.DeleteStringFromDisk(Shop.ShopService.PendingPurchasesKey);
        foreach (var part in Enum.GetNames<TutorialPartType>())
            if (payload.TutorialCompleteParts?.Keys.Any(k => string.Equals(k, part, StringComparison.OrdinalIgnoreCase)) != true)
                DataAccessManager.DeleteStringFromDisk(part);
        var levels = payload.HighestLevel;
        foreach (var key in DataAccessManager.GetTrackedHighestLevelKeys())
            if (levels == null || !levels.ContainsKey(key)) DataAccessManager.DeleteStringFromDisk(key);
        if (levels == null) DataAccessManager.SetTrackedHighestLevelKeys([]);
    }

    /// <summary>The local copy is newer: only the server's gems, purchases and configuration are taken.</summary>
    public static void ApplyRequiredServerPayloadToLocalDisk(PlayerGameDataDto payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        using (DataAccessManager.SaveSet())
        {
            if (GemPrice(payload.PlayerData)?["value"] is { } serverGems)
            {
                var local = ReadObject(PlayerDataKey) ?? new JsonObject();
                if (GemPrice(local) is { } localGem)
                {
                    localGem["value"] = serverGems.DeepClone();
                    SaveToken(PlayerDataKey, local);
                }
            }
            SaveIfPresent(PurchasedItemsKey, payload.PurchasedItems);
            ApplyServerConfig(payload.DefaultConfig);
        }
    }

    /// <summary>The first gem price of a player record's wallet, or none.</summary>
    static JsonObject? GemPrice(JsonObject? player)
    {
        if (player?["wallet"]?["prices"] is not JsonArray prices) return null;
        foreach (var price in prices)
            if (price is JsonObject p && IsGem(p["currencyType"])) return p;
        return null;
    }

    // Local saves write the currency as a number, REST bodies as its name.
    internal static bool IsGem(JsonNode? currency) => currency is JsonValue value && value.GetValueKind() switch
    {
        JsonValueKind.String => string.Equals(value.GetValue<string>(), nameof(CurrencyType.Gem), StringComparison.OrdinalIgnoreCase),
        JsonValueKind.Number => value.TryGetValue<int>(out var n) && n == GemCurrency,
        _ => false,
    };

    public static void SaveLocalFields(JsonArray fields) => SaveToken(FieldsDataKey, fields);

    public static void SaveLocalLastVisitTime(double seconds) => SaveToken(LastVisitTimeKey, JsonValue.Create(seconds));

    public static void SaveToken(string key, JsonNode? value) => DataAccessManager.SaveStringToDisk(value?.ToJsonString() ?? "null", key);

    static void SaveIfPresent(string key, JsonNode? value)
    {
        if (value != null) SaveToken(key, value);
    }

    /// <summary>Each received key that names a tutorial part, in any letter case, sets that part's flag.</summary>
    public static void ApplyTutorialCompleteParts(Dictionary<string, bool> parts)
    {
        foreach (var (key, done) in parts)
            if (Enum.GetNames<TutorialPartType>().FirstOrDefault(n => string.Equals(n, key, StringComparison.OrdinalIgnoreCase)) is { } part)
                DataAccessManager.SaveBoolToDisk(part, done);
    }

    /// <summary>Stores each level under its key as received; the tracked set becomes exactly the received keys.</summary>
    public static void ApplyHighestLevels(Dictionary<string, string> levels)
    {
        var received = new List<string>();
        foreach (var (key, text) in levels)
        {
            if (string.IsNullOrEmpty(key)) continue;
            DataAccessManager.SaveStringToDisk(text ?? "", key);
            received.Add(key);
        }
        DataAccessManager.SetTrackedHighestLevelKeys(received);
    }

    static void ApplyServerConfig(Dictionary<string, string>? config)
    {
        if (config != null && GameLoader.GameConfig is DefaultConfigService service) service.SetServerConfig(config);
    }
}
