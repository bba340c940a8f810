using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.Player;

/// <summary>
/// The cloud save and the farm-grid migration. Replies are written from the stored texts, never re-serialised, so
/// what a game uploaded comes back to it byte for byte.
/// </summary>
public static class PlayerEndpoints
{
    /// <summary>A full farm with its village is far below this; a body above it is refused with 413.</summary>
    public const int MaxGameDataBytes = 2 * 1024 * 1024;

    static readonly JsonDocumentOptions GameDataParsing = new() { MaxDepth = 64 };

    public static void Map(RouteGroupBuilder app)
    {
        app.MapGet("Player/LoadGameData", LoadAsync);
        app.MapPost("Player/SaveGameData", SaveAsync);
        app.MapPost("Player/MigrateFields", MigrateFieldsAsync);
    }

    static async Task<IResult> LoadAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] DefaultConfigTable config)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var saved = await storage.LoadGameSectionsAsync(caller.PlayerId);
        var purchases = await storage.LoadShopPurchasesAsync(caller.PlayerId);
        var members = new List<(string, string)>();
        foreach (var (name, _) in GameSections.All)
        {
            if (name == GameSections.DefaultConfig) members.Add((name, config.JsonFor(new Uri($"{context.Request.Scheme}://{context.Request.Host}/"))));
            // Left out when there are none, as an account that never bought anything always was.
            else if (name == GameSections.PurchasedItems)
            {
                if (purchases.Count > 0) members.Add((name, "[" + string.Join(",", purchases) + "]"));
            }
            else if (saved.TryGetValue(name, out var json)) members.Add((name, json));
        }
        return JsonText(members);
    }

    static async Task<IResult> SaveAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        using var body = RequestBody.ParseObject(await RequestBody.ReadLimitedAsync(context, MaxGameDataBytes), GameDataParsing);
        var sections = GameSections.ReadUpload(body.RootElement);
        if (sections.Count > 0) await storage.SaveGameSectionsAsync(caller.PlayerId, sections, clock.GetUtcNow());
        return JsonText([]);
    }

    /// <summary>
    /// A 245-cell grid comes back widened (Migrated), a 385-cell one as it is (AlreadyMigrated), each with the visit
    /// time sent. Without a grid the answer is the account's saved one, widened when it is legacy, with its saved
    /// visit time, or NoExistingFields. The save itself is never written here.
    /// </summary>
    static async Task<IResult> MigrateFieldsAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        using var body = RequestBody.ParseObject(await RequestBody.ReadLimitedAsync(context, MaxGameDataBytes), GameDataParsing);
        JsonElement? sentTime = null, sentGrid = null;
        foreach (var member in GameSections.Members(body.RootElement))
        {
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            if (string.Equals(member.Name, GameSections.LastVisitTime, StringComparison.OrdinalIgnoreCase)) sentTime = member.Value;
            else if (string.Equals(member.Name, GameSections.FieldsData, StringComparison.OrdinalIgnoreCase)) sentGrid = member.Value;
        }

        if (sentGrid is { } grid)
        {
            if (grid.ValueKind != JsonValueKind.Array || grid.EnumerateArray().Any(c => c.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null)))
                throw ApiProblem.BadMember(GameSections.FieldsData, "The member \"fieldsData\" must be an array of cell objects.");
            string? time = null;
            if (sentTime is { } t)
            {
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var seconds) || !double.IsFinite(seconds))
                    throw ApiProblem.BadMember(GameSections.LastVisitTime, "The member \"lastVisitTime\" must be a number of seconds.");
                time = t.GetRawText();
            }
            return MigrationReply(grid, time) ?? throw ApiProblem.BadMember(GameSections.FieldsData,
                $"The member \"fieldsData\" has {grid.GetArrayLength()} cells; only a grid of {FarmFields.LegacyCellCount} or {FarmFields.CellCount} cells is known.");
        }

        var saved = await storage.LoadGameSectionsAsync(caller.PlayerId);
        if (!saved.TryGetValue(GameSections.FieldsData, out var savedGrid))
            return JsonText([("status", "\"NoExistingFields\"")]);
        using var savedDocument = JsonDocument.Parse(savedGrid, GameDataParsing);
        string? savedTime = null;
        if (saved.TryGetValue(GameSections.LastVisitTime, out var timeText))
        {
            using var timeDocument = JsonDocument.Parse(timeText);
            savedTime = ReadableVisitTime(timeDocument.RootElement);
        }
        return MigrationReply(savedDocument.RootElement, savedTime) ?? throw new ApiProblem(StatusCodes.Status400BadRequest, "UnsupportedSavedFields",
            $"The saved farm has {savedDocument.RootElement.GetArrayLength()} cells; only a grid of {FarmFields.LegacyCellCount} or {FarmFields.CellCount} cells is known.");
    }

    /// <summary>The reply for a grid of a known size, or null for any other size.</summary>
    static IResult? MigrationReply(JsonElement grid, string? visitTime)
    {
        var length = grid.GetArrayLength();
        if (length != FarmFields.LegacyCellCount && length != FarmFields.CellCount) return null;
        var members = new List<(string, string)> { ("status", length == FarmFields.CellCount ? "\"AlreadyMigrated\"" : "\"Migrated\"") };
        if (visitTime != null) members.Add((GameSections.LastVisitTime, visitTime));
        members.Add((GameSections.FieldsData, length == FarmFields.CellCount ? grid.GetRawText() : FarmFields.Widen(FarmFields.CellTexts(grid))));
        return JsonText(members);
    }

    /// <summary>A saved visit time as the number the game reads: a number above 0, or a text of one; null otherwise.</summary>
    static string? ReadableVisitTime(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var n) && double.IsFinite(n) && n > 0) return value.GetRawText();
        if (value.ValueKind == JsonValueKind.String
            && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed) && parsed > 0)
            return parsed.ToString("R", CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>An object of members whose values are JSON texts already, in the given order.</summary>
    static IResult JsonText(IReadOnlyList<(string Name, string Json)> members)
    {
        var text = new StringBuilder("{");
        for (var i = 0; i < members.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(members[i].Name).Append("\":").Append(members[i].Json);
        }
        return Results.Text(text.Append('}').ToString(), "application/json; charset=utf-8", Encoding.UTF8);
    }
}
