/*
 * Checks how stored farm grids of 105, 245 and 385 cells are accepted, widened or refused when the
 * game starts. Most tests put a record on disk or in the fake server's copy, build a manager
 * through CloudSaveWorld, drive one GameDataSyncManager call to its end, and then compare the
 * result with what is on disk. The disk store is reached through static calls, so the record must
 * be written before the call under test. The last class runs the whole start-up instead and looks
 * at the fields of the resulting farm.
 */
using System.Text.Json.Nodes;
using Game.Tests.Farm;
using Game.Tests.Startup;
using Managers;
using State = Managers.FieldMigrationHelper.LocalFieldState;

namespace Game.Tests.Server;

/// <summary>The farm-grid record at start-up and in the server's copy: what is converted here, what the server is asked, what stops a start.</summary>
public sealed class FieldMigrationTests : IDisposable
{
    readonly CloudSaveWorld _w = new();

    public void Dispose() => _w.Dispose();

    static string Stored => DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey);

    /// <summary>
    /// Null writes nothing, which leaves the key absent; Stored then reads as an empty string.
    /// </summary>
    static void Store(string? text)
    {
        if (text != null) DataAccessManager.SaveStringToDisk(text, GridManager.FieldsDataKey);
    }

    // A cell that says where it came from, so a move can be followed.
    static JsonObject Marked(int n) => new() { ["gridPos"] = 0, ["variation"] = n, ["type"] = 1, ["currentProduct"] = null, ["currentBuilding"] = null };

    /// <summary>
    /// The grids have seven rows: 105 is 7 x 15, 245 is 7 x 35 and 385 is 7 x 55. The last column
    /// is the cell count left on disk, where -1 skips the count because the text cannot be parsed.
    /// Refused records keep their length, as with the 300 cells.
    /// </summary>
    public static TheoryData<string, string?, FieldMigrationStartupResult, int> LocalStates => new()
    {
        { "missing", null, FieldMigrationStartupResult.Ready, 0 },
        { "current", CloudSaveWorld.Cells(385).ToJsonString(), FieldMigrationStartupResult.Ready, 385 },
        { "older game", CloudSaveWorld.Cells(245, Marked).ToJsonString(), FieldMigrationStartupResult.Ready, 385 },
        { "first build", CloudSaveWorld.Cells(105).ToJsonString(), FieldMigrationStartupResult.Ready, 385 },
        { "empty", "[]", FieldMigrationStartupResult.UnsupportedLocalFields, 0 },
        { "300 cells", CloudSaveWorld.Cells(300).ToJsonString(), FieldMigrationStartupResult.UnsupportedLocalFields, 300 },
        { "not json", "[{", FieldMigrationStartupResult.UnsupportedLocalFields, -1 },
    };

    [Theory]
    [MemberData(nameof(LocalStates))]
    public void Without_a_server_older_grids_are_converted_here_and_only_a_record_that_is_no_grid_stops_the_start(
        string what, string? stored, FieldMigrationStartupResult expected, int cellsAfter)
    {
        Store(stored);
        // The record is stored once, so the second pass, with a signed-out manager present, meets
        // what the first pass left. A converted grid must therefore be accepted unchanged the
        // second time.
        foreach (var signedOutManager in new[] { false, true })
        {
            if (signedOutManager) _w.Manager();
            Assert.Equal(expected, _w.Drive(GameDataSyncManager.MigrateFieldsForStartupAsync(CancellationToken.None)));
            if (cellsAfter >= 0) Assert.Equal(cellsAfter, Stored == "" ? 0 : JsonNode.Parse(Stored)!.AsArray().Count);
        }
        Assert.Empty(_w.Server.Requests);
        Assert.Equal(expected != FieldMigrationStartupResult.Ready, _w.Host.Log.Errors.Any());
        if (what != "older game") return;
        // Each cell keeps its row and moves ten columns right; the added cells are bare and empty.
        var cells = JsonNode.Parse(Stored)!.AsArray();
        // Row 2, column 4 of the 35-column grid is index 74. With (55 - 35) / 2 = 10 columns added
        // on the left it lands in column 14, index 124, and Marked has put the old index in its
        // variation.
        Assert.Equal(2 * 35 + 4, (int)cells[2 * 55 + 14]!["variation"]!);
        // Column 9 is the last of the ten columns added on the left.
        Assert.Equal(0, (int)cells[2 * 55 + 9]!["type"]!);
        Assert.Null(cells[2 * 55 + 9]!["currentProduct"]);
        // A single log entry over both passes shows that the second one converted nothing.
        Assert.Single(_w.Host.Log.Entries, e => e.Message.StartsWith("[FieldMigrationHelper] Converted"));
    }

    /// <summary>
    /// Kept as text because the tests compare the stored record with it character by character.
    /// </summary>
    static readonly string Grid385 = CloudSaveWorld.Cells(385).ToJsonString();

    /// <summary>
    /// With no local record, a reply without fields or no reply at all still lets the start go on.
    /// With 245 local cells the start needs a full grid back: NoExistingFields, a Migrated reply
    /// that still has 245 cells, and a missing reply all fail. The last column tells whether the
    /// reply's grid reaches the disk.
    /// </summary>
    public static TheoryData<string?, string?, FieldMigrationStartupResult, bool> SignedInCases => new()
    {
        { null, """{"status":"NoExistingFields"}""", FieldMigrationStartupResult.Ready, false },
        { null, """{"status":"AlreadyMigrated","fieldsData":""" + Grid385 + ""","lastVisitTime":1700000000}""", FieldMigrationStartupResult.Ready, true },
        // A server without the call: nothing local is at stake, and the download decides.
        { null, null, FieldMigrationStartupResult.Ready, false },
        { CloudSaveWorld.Cells(245).ToJsonString(), """{"status":"NoExistingFields"}""", FieldMigrationStartupResult.MigrationFailed, false },
        { CloudSaveWorld.Cells(245).ToJsonString(), """{"status":"Migrated","fieldsData":""" + CloudSaveWorld.Cells(245).ToJsonString() + "}", FieldMigrationStartupResult.MigrationFailed, false },
        { CloudSaveWorld.Cells(245).ToJsonString(), null, FieldMigrationStartupResult.MigrationFailed, false },
    };

    [Theory]
    [MemberData(nameof(SignedInCases))]
    public void Signed_in_the_server_is_asked_and_only_an_accepted_reply_is_stored(string? stored, string? reply,
        FieldMigrationStartupResult expected, bool written)
    {
        Store(stored);
        if (reply != null) _w.MigrateReplies.Enqueue(reply);
        _w.SignIn().Manager();

        Assert.Equal(expected, _w.Drive(GameDataSyncManager.MigrateFieldsForStartupAsync(CancellationToken.None)));

        Assert.Equal(1, _w.RequestsTo("/Player/MigrateFields"));
        // A refused or missing reply leaves the local record exactly as it was, so no farm is lost
        // on failure.
        Assert.Equal(written ? Grid385 : stored ?? "", Stored);
        // The visit time is taken from the reply together with its grid.
        Assert.Equal(written ? "1700000000" : "", DataAccessManager.LoadStringFromDisk("LastVisitTime"));
    }

    [Fact]
    public void A_server_copy_of_300_cells_stops_the_start_with_its_count_logged()
    {
        _w.ServerCopy = """{"playerData":{"level":4},"fieldsData":""" + CloudSaveWorld.Cells(300).ToJsonString() + "}";
        _w.SignIn().Manager();

        Assert.Equal(StartupGameDataLoadResult.MigrationFailed, _w.Drive(GameDataSyncManager.LoadFromServerAndApplyAsync(false, CancellationToken.None)));
        Assert.Contains("Unsupported server fieldsData count: 300", _w.Host.Log.Errors);
        // The count is checked before anything is applied, so the player data from the same copy
        // is not written either.
        Assert.Equal("", DataAccessManager.LoadStringFromDisk("playerData"));
    }

    [Fact]
    public void A_legacy_server_copy_is_converted_by_the_server_and_a_reply_without_a_visit_time_lets_it_win()
    {
        // The local time is far later than the server's 1000, which by the usual comparison would
        // keep the local copy. The migration reply has no lastVisitTime, and the server's data is
        // applied all the same.
        DataAccessManager.SaveStringToDisk("2000000000", "LastVisitTime");
        _w.ServerCopy = """{"playerData":{"level":4},"lastVisitTime":1000,"fieldsData":""" + CloudSaveWorld.Cells(245).ToJsonString() + "}";
        _w.MigrateReplies.Enqueue("""{"status":"Migrated","fieldsData":""" + Grid385 + "}");
        _w.SignIn().Manager();

        Assert.Equal(StartupGameDataLoadResult.Applied, _w.Drive(GameDataSyncManager.LoadFromServerAndApplyAsync(false, CancellationToken.None)));
        Assert.Equal(Grid385, Stored);
        Assert.Equal("""{"level":4}""", DataAccessManager.LoadStringFromDisk("playerData"));
    }

    [Fact]
    public void The_local_record_is_classified_by_its_length()
    {
        // An empty text counts as missing, broken JSON and a non-array as invalid, and an array of
        // unsupported length as unsupported.
        foreach (var (text, state) in new[] { ("", State.Missing), ("[1,", State.Invalid), ("{}", State.Invalid), ("[]", State.Unsupported) })
        {
            DataAccessManager.SaveStringToDisk(text, GridManager.FieldsDataKey);
            Assert.Equal(state, FieldMigrationHelper.InspectLocalFields().State);
        }
        // Relies on the loop's last entry, the empty array, still being on disk.
        Assert.Equal("0 fields", FieldMigrationHelper.InspectLocalFields().Description);
    }
}

/// <summary>A farm of this game's first build, on a start that goes through the whole start-up.</summary>
public sealed class FirstBuildFarmStartTests
{
    [Fact]
    public void A_farm_of_the_first_build_starts_whole_through_the_start_up_check()
    {
        using var game = new StartupWorld();
        // Half of the added columns go on the left: (55 - 15) / 2 = 20.
        const int shift = (FarmGridLayout.Columns - FarmGridLayout.FirstBuildColumns) / 2;
        // Row 5 and the outer columns 0 and 14 are bare; the remaining cells are cultivable.
        var cells = CloudSaveWorld.Cells(105, n => new JsonObject
        {
            ["gridPos"] = 0, ["variation"] = 1, ["type"] = (int)(n / 15 != 5 && n % 15 is >= 1 and <= 13 ? FieldType.Cultivable : FieldType.Bare),
            ["currentProduct"] = null, ["currentBuilding"] = null,
        });
        // Row 2, column 3 is index 33, a cultivable cell. After the start it is expected at column
        // 23 of the same row, index 2 * 55 + 23 = 133.
        cells[2 * 15 + 3]!["currentProduct"] = FarmWorld.ProductRecord("p1", 2, true, 5, 1);
        DataAccessManager.SaveStringToDisk(cells.ToJsonString(), GridManager.FieldsDataKey);

        var root = game.StartFromSplash();

        var fields = root.player!.Farm!.Fields;
        Assert.Equal(FarmGridLayout.CellCount, fields.Count);
        Assert.Equal("p1", fields[2 * 55 + 3 + shift].CurrentPlaceableObject?.GetObjName());
        Assert.Equal(2, fields[2 * 55 + 3 + shift].CurrentPlaceableObject!.GetLevel());
        Assert.Empty(game.Host.Log.Errors);
    }
}
