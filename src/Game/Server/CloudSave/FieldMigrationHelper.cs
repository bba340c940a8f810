using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Account.Auth;
using Engine;
using Model;

namespace Managers;

/// <summary>
/// The farm grid's record had 245 cells in the older game and 105 in this game's first build; it has 385 now.
/// Recognises the older layouts, has the server convert the older game's grid while someone is signed in, and
/// otherwise converts it here with the same mapping, so no start is stopped by a farm no server can help with.
/// </summary>
public sealed class FieldMigrationHelper
{
    public const int LegacyFieldCount = FarmGridLayout.Rows * FarmGridLayout.LegacyColumns;
    public const int CurrentFieldCount = FarmGridLayout.CellCount;
    public const int FirstBuildFieldCount = FarmGridLayout.Rows * FarmGridLayout.FirstBuildColumns;
    public const string MigrateFieldsPath = "/Player/MigrateFields";
    const int TimeoutMs = 15000;
    const int Retries = 2;

    public enum FieldMigrationStatus { Unknown = 0, Migrated = 1, AlreadyMigrated = 2, NoExistingFields = 3 }

    public enum LocalFieldState { Missing = 0, Legacy = 1, Current = 2, Invalid = 3, Unsupported = 4 }

    public readonly record struct LocalFieldData(LocalFieldState State, JsonArray? Fields, string Description);

    public sealed class MigrateFieldsRequest
    {
        [JsonPropertyName("lastVisitTime")] public double? LastVisitTime { get; set; }
        [JsonPropertyName("fieldsData")] public JsonArray? FieldsData { get; set; }
    }

    public sealed class MigrateFieldsResponse
    {
        [JsonPropertyName("status")] public FieldMigrationStatus Status { get; set; }
        [JsonPropertyName("lastVisitTime")] public double? LastVisitTime { get; set; }
        [JsonPropertyName("fieldsData")] public JsonArray? FieldsData { get; set; }
    }

    readonly AuthManager? _auth;
    readonly IHttpHelper? _http;

    public FieldMigrationHelper(AuthManager? auth, IHttpHelper? http)
    {
        _auth = auth;
        _http = http;
    }

    bool SignedIn => _auth is { IsAuthenticated: true } && _http != null;

    // ---- the local record ------------------------------------------------------------------------

    public static LocalFieldData InspectLocalFields()
    {
        var text = DataAccessManager.LoadStringFromDisk(GameDataSnapshotStore.FieldsDataKey);
        if (string.IsNullOrWhiteSpace(text)) return new LocalFieldData(LocalFieldState.Missing, null, "missing");
        JsonArray fields;
        try
        {
            fields = JsonNode.Parse(text) as JsonArray ?? throw new JsonException("fieldsData is not a JSON array.");
        }
        catch (JsonException e)
        {
            return new LocalFieldData(LocalFieldState.Invalid, null, e.Message);
        }
        return fields.Count switch
        {
            LegacyFieldCount => new LocalFieldData(LocalFieldState.Legacy, fields, "245 fields"),
            CurrentFieldCount => new LocalFieldData(LocalFieldState.Current, fields, "385 fields"),
            var n => new LocalFieldData(LocalFieldState.Unsupported, fields, string.Format(CultureInfo.InvariantCulture, "{0} fields", n)),
        };
    }

    /// <summary>
    /// The start-up answer without a server: a missing or current record is ready, the older game's grid is
    /// converted here, and only a record that is not a grid at all stops the start.
    /// </summary>
    public static FieldMigrationStartupResult GetStartupResultWithoutServer()
    {
        PrepareLocalFields();
        var local = InspectLocalFields();
        switch (local.State)
        {
            case LocalFieldState.Missing:
            case LocalFieldState.Current:
                return FieldMigrationStartupResult.Ready;
            case LocalFieldState.Legacy:
                GameDataSnapshotStore.SaveLocalFields(FarmGridLayout.MoveLegacyFields(local.Fields!));
                Debug.Log("[FieldMigrationHelper] Converted the stored 7 x 35 farm into 7 x 55 cells here: nobody is signed in to ask the server.");
                return FieldMigrationStartupResult.Ready;
            default:
                Debug.LogError("Unsupported local fieldsData state: " + local.Description);
                return FieldMigrationStartupResult.UnsupportedLocalFields;
        }
    }

    /// <summary>
    /// Readies the record for the start-up check: a damaged one is put back from the store's last good copy, and
    /// this game's first build's 7 x 15 cells are moved into the wide grid exactly as the farm would move them.
    /// </summary>
    static void PrepareLocalFields()
    {
        var local = InspectLocalFields();
        if (local.State == LocalFieldState.Invalid)
        {
            DataAccessManager.Deserialize<List<FieldModel?>>(GameDataSnapshotStore.FieldsDataKey);
            local = InspectLocalFields();
        }
        if (local is not { State: LocalFieldState.Unsupported, Fields.Count: FirstBuildFieldCount }) return;
        var stored = DataAccessManager.Deserialize<List<FieldModel?>>(GameDataSnapshotStore.FieldsDataKey);
        var moved = FarmGridLayout.MoveFirstBuildFarm(stored, FarmGridLayout.Rows, FarmGridLayout.Columns);
        if (moved != null && !ReferenceEquals(moved, stored)) DataAccessManager.Serialize(moved, GameDataSnapshotStore.FieldsDataKey);
    }

    public async Task<FieldMigrationStartupResult> MigrateLocalFieldsForStartupAsync(CancellationToken cancellationToken)
    {
        // Signed out (an offline start, a failed sign-in) nothing can be asked: the local answer stands.
        if (!SignedIn) return GetStartupResultWithoutServer();
        PrepareLocalFields();
        var local = InspectLocalFields();
        switch (local.State)
        {
            case LocalFieldState.Current:
                return FieldMigrationStartupResult.Ready;
            case LocalFieldState.Invalid:
            case LocalFieldState.Unsupported:
                Debug.LogError("Unsupported local fieldsData state: " + local.Description);
                return FieldMigrationStartupResult.UnsupportedLocalFields;
        }
        var request = new MigrateFieldsRequest
        {
            LastVisitTime = ReadLocalLastVisitTime(),
            FieldsData = local.State == LocalFieldState.Legacy ? local.Fields : null,
        };
        var reply = await MigrateFieldsAsync(_http!, request, nameof(MigrateLocalFieldsForStartupAsync), cancellationToken);
        // With no grid here nothing can be lost, and the cloud-save download converts an older server copy itself:
        // a server that cannot answer must not stop the start (its OK would only reload into the same question).
        if (reply == null && local.State == LocalFieldState.Missing)
        {
            Debug.LogWarning("[FieldMigrationHelper] No answer on the stored farm; starting from the server's copy or a new farm.");
            return FieldMigrationStartupResult.Ready;
        }
        if (reply is { Status: FieldMigrationStatus.NoExistingFields })
            return local.State == LocalFieldState.Missing && reply.FieldsData == null
                ? FieldMigrationStartupResult.Ready
                : FieldMigrationStartupResult.MigrationFailed;
        return ApplyMigrationResponse(reply, storeLocally: true) ? FieldMigrationStartupResult.Ready : FieldMigrationStartupResult.MigrationFailed;
    }

    // ---- the server's copy -------------------------------------------------------------------------

    /// <summary>Has an older grid in the server's copy converted before the copy is compared or applied.</summary>
    public async Task<bool> MigrateLegacyServerFieldsAsync(PlayerGameDataDto payload, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var fields = payload.FieldsData;
        if (fields == null || fields.Count == CurrentFieldCount) return true;
        if (fields.Count != LegacyFieldCount)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Unsupported server fieldsData count: {0}", fields.Count));
            return false;
        }
        if (!SignedIn) return false;
        var request = new MigrateFieldsRequest { LastVisitTime = ReadUnixTime(payload.LastVisitTime), FieldsData = fields };
        var reply = await MigrateFieldsAsync(_http!, request, nameof(MigrateLegacyServerFieldsAsync), cancellationToken);
        if (!ApplyMigrationResponse(reply, storeLocally: false) || reply!.FieldsData == null) return false;
        payload.FieldsData = reply.FieldsData;
        payload.LastVisitTime = reply.LastVisitTime is { } time ? JsonValue.Create(time) : null;
        return true;
    }

    public static async Task<MigrateFieldsResponse?> MigrateFieldsAsync(IHttpHelper http, MigrateFieldsRequest request, string reason,
        CancellationToken cancellationToken)
    {
        Debug.Log("[FieldMigrationHelper] MigrateFieldsAsync. Reason " + reason);
        var result = await http.PostJsonAsync<MigrateFieldsRequest, MigrateFieldsResponse>(MigrateFieldsPath, request, TimeoutMs, Retries, cancellationToken);
        if (result.IsSuccess) return result.Data;
        Debug.LogWarning("MigrateFields failed: " + result.Error);
        return null;
    }

    /// <summary>Whether the reply may be used; with <paramref name="storeLocally"/> its grid, then its visit time, are stored.</summary>
    public static bool ApplyMigrationResponse(MigrateFieldsResponse? reply, bool storeLocally)
    {
        if (reply == null) return false;
        switch (reply.Status)
        {
            case FieldMigrationStatus.Migrated or FieldMigrationStatus.AlreadyMigrated when reply.FieldsData is { Count: CurrentFieldCount }:
                if (storeLocally)
                {
                    using (DataAccessManager.SaveSet())
                    {
                        GameDataSnapshotStore.SaveLocalFields(reply.FieldsData);
                        if (reply.LastVisitTime is { } time) GameDataSnapshotStore.SaveLocalLastVisitTime(time);
                    }
                }
                return true;
            case FieldMigrationStatus.NoExistingFields:
                return reply.FieldsData == null;
            default:
                Debug.LogError("MigrateFields returned an invalid response.");
                return false;
        }
    }

    public static double? ReadLocalLastVisitTime() => ReadUnixTime(GameDataSnapshotStore.ReadToken(GameDataSnapshotStore.LastVisitTimeKey));

    /// <summary>A visit time when the value is a number above 0, or text that reads as one; otherwise none.</summary>
    public static double? ReadUnixTime(JsonNode? value)
    {
        if (value is not JsonValue v) return null;
        double seconds;
        if (v.GetValueKind() == JsonValueKind.Number) seconds = v.GetValue<double>();
        else if (v.GetValueKind() == JsonValueKind.String
                 && double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) seconds = parsed;
        else return null;
        return seconds > 0 && double.IsFinite(seconds) ? seconds : null;
    }
}
