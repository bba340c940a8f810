/*
 * Drives the MigrateFields endpoint over HTTP and checks how a farm grid of 35 columns is widened
 * to 55, ten new columns on each side. LegacyCells builds the old grid as exact JSON text,
 * MigrateAsync posts it as a guest, and AssertWidened compares the answer cell by cell. The grid
 * comes from the request or, when the request has none, from the account's save, which the tests
 * write and read through GameDataTests. Most checks compare raw JSON text, so spacing and number
 * format count as well as values.
 */
using System.Net;
using System.Text.Json;

namespace Server.Tests;

public sealed class MigrateFieldsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// accounts or saves.
    /// </summary>
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Cells lie row by row at index column + row * columns, which gives 7 * 35 = 245 old cells and
    /// 7 * 55 = 385 new ones.
    /// </summary>
    const int Rows = 7, OldColumns = 35, NewColumns = 55;

    // A 2 x 2 building anchored on the old grid's last-but-one column: its footprint reaches the old right edge.
    static readonly (int Row, int Column, int GridPos)[] Barn = [(3, 33, 0), (2, 33, 1), (2, 34, 2), (3, 34, 3)];
    const string BarnRecord = """{"$type":"factory","buildingName":"b3","level":2,"isMade":true,"timer":12.5}""";

    /// <summary>An old farm: land of its own in the middle, a crop on the first cell and a barn at the edge.</summary>
    static string[] LegacyCells()
    {
        var cells = new string[Rows * OldColumns];
        // n % OldColumns is the column, so columns 15 to 19 of each row get type 1 and the rest
        // type 0.
        for (var n = 0; n < cells.Length; n++)
            cells[n] = $$"""{"gridPos":0,"variation":2,"type":{{(n % OldColumns is > 14 and < 20 ? 1 : 0)}},"currentProduct":null,"currentBuilding":null}""";
        // The space before "type" and the 1.0 are deliberate test data: a cell that was parsed and
        // written anew could lose them, and the raw comparison would fail.
        cells[0] = """{"gridPos":0,"variation":3, "type":1,"currentProduct":{"productName":"p1","level":2,"isPlant":true,"amount":1.0},"currentBuilding":null}""";
        // Replaces four plain cells; (3, 33) is index 3 * 35 + 33 = 138. Each cell repeats the
        // same building record and differs in its gridPos.
        foreach (var (row, column, gridPos) in Barn)
            cells[row * OldColumns + column] = $$"""{"gridPos":{{gridPos}},"variation":1,"type":1,"currentProduct":null,"currentBuilding":{{BarnRecord}}}""";
        return cells;
    }

    static string Grid(IEnumerable<string> cells) => "[" + string.Join(",", cells) + "]";

    static Task<Reply> MigrateAsync(ServerFixture server, Session player, string body) =>
        Api.SendAsync(server, HttpMethod.Post, "pomelund/app/Player/MigrateFields", body, player.AccessToken);

    /// <summary>Every old cell's text at (row, column + 10), and the added cells bare, empty and of the meadow look.</summary>
    static void AssertWidened(JsonElement grid)
    {
        // GetRawText keeps each cell as the reply wrote it, without normalising spaces or numbers.
        var cells = grid.EnumerateArray().Select(c => c.GetRawText()).ToArray();
        Assert.Equal(Rows * NewColumns, cells.Length);
        var old = LegacyCells();
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < NewColumns; column++)
        {
            var cell = cells[column + row * NewColumns];
            // New column 10 holds old column 0 and new column 44 holds old column 34. For row 3,
            // column 43, new index 208 must equal old index 138. Added cells take their variation
            // from the position: row 2, column 50 gives 1 + (10 + 550) % 3 = 3.
            if (column is >= 10 and < 45) Assert.Equal(old[column - 10 + row * OldColumns], cell);
            else Assert.Equal($$"""{"gridPos":0,"variation":{{1 + (row * 5 + column * 11) % 3}},"type":0,"currentProduct":null,"currentBuilding":null}""", cell);
        }
        // Reads the barn again through its parsed members, so that a broken footprint fails on the
        // building itself.
        foreach (var (row, column, gridPos) in Barn)
        {
            var cell = grid[(column + 10) + row * NewColumns];
            Assert.Equal(gridPos, cell.GetProperty("gridPos").GetInt32());
            Assert.Equal(BarnRecord, cell.GetProperty("currentBuilding").GetRawText());
        }
        // Old cell 0 now stands at index 10, as row 0 has ten new cells in front of it.
        Assert.Equal("p1", grid[10].GetProperty("currentProduct").GetProperty("productName").GetString());
    }

    [Fact]
    public async Task A_legacy_grid_is_widened_with_every_object_in_its_new_place_and_the_visit_time_echoed()
    {
        var player = await Api.GuestAsync(_server);

        var reply = await MigrateAsync(_server, player, $$"""{"lastVisitTime":1767000000.50,"fieldsData":{{Grid(LegacyCells())}}}""");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Compares sequences, so the order of the members matters and an extra member fails.
        Assert.Equal(["status", "lastVisitTime", "fieldsData"], reply.Body.EnumerateObject().Select(m => m.Name));
        Assert.Equal("Migrated", reply.Str("status"));
        // The trailing zero survives only if the number's text is passed on, not its parsed value.
        Assert.Equal("1767000000.50", reply.Body.GetProperty("lastVisitTime").GetRawText());
        AssertWidened(reply.Body.GetProperty("fieldsData"));
    }

    [Fact]
    public async Task A_current_grid_is_already_migrated_and_comes_back_as_sent()
    {
        var player = await Api.GuestAsync(_server);
        // The variation runs 0, 1, 2 and round again, so cells that were moved would change the
        // text.
        var grid = Grid(Enumerable.Range(0, Rows * NewColumns).Select(n => $$"""{"gridPos":0,"variation":{{n % 3}},"type":2}"""));

        var reply = await MigrateAsync(_server, player, $$"""{"fieldsData":{{grid}}}""");

        // The request had no lastVisitTime, so the reply must not have one either.
        Assert.Equal("""{"status":"AlreadyMigrated","fieldsData":""" + grid + "}", reply.Text);
    }

    /// <summary>
    /// A null member stands for a body that is no JSON object at all, where no member can be named.
    /// 1e999 is well-formed JSON but lies beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData("""{"fieldsData":[]}""", "fieldsData")]
    [InlineData("""{"fieldsData":{"cells":1}}""", "fieldsData")]
    [InlineData("""{"fieldsData":[1,2,3]}""", "fieldsData")]
    [InlineData("""{"lastVisitTime":"soon","fieldsData":LEGACY}""", "lastVisitTime")]
    [InlineData("""{"lastVisitTime":1e999,"fieldsData":LEGACY}""", "lastVisitTime")]
    [InlineData("""{"fieldsData":THREE_HUNDRED}""", "fieldsData")]
    [InlineData("[]", null)]
    [InlineData("{\"fieldsData\":", null)]
    public async Task Anything_but_a_grid_of_245_or_385_cells_gets_400(string body, string? member)
    {
        var player = await Api.GuestAsync(_server);
        // Attribute arguments must be constants, so the long grids are put in for their
        // placeholders here.
        body = body.Replace("LEGACY", Grid(LegacyCells())).Replace("THREE_HUNDRED", Grid(Enumerable.Repeat("{}", 300)));

        var reply = await MigrateAsync(_server, player, body);

        Assert.Equal("InvalidRequest", reply.AssertProblem(HttpStatusCode.BadRequest));
        if (member != null) Assert.Equal(member, reply.Body.GetProperty("extensions").GetProperty("member").GetString());
    }

    /// <summary>
    /// With nothing saved, expected is the whole reply text; in the other rows it is only the
    /// status.
    /// </summary>
    [Theory]
    [InlineData(null, null, """{"status":"NoExistingFields"}""")]
    [InlineData("LEGACY", "1767000000.25", "Migrated")]
    [InlineData("LEGACY", "\"1767000000\"", "Migrated")]
    [InlineData("LEGACY", "0", "Migrated")]
    [InlineData("CURRENT", "1767000000", "AlreadyMigrated")]
    public async Task Without_a_grid_the_answer_is_the_accounts_saved_one_and_the_save_is_never_written(string? saved, string? visit, string expected)
    {
        var player = await Api.GuestAsync(_server);
        var current = Grid(Enumerable.Repeat("""{"type":1}""", Rows * NewColumns));
        var upload = "{}";
        // The visit text goes in unquoted, so the row with inner quotes saves a JSON string and
        // the others save numbers.
        if (saved != null)
            upload = $$"""{"lastVisitTime":{{visit}},"fieldsData":{{(saved == "LEGACY" ? Grid(LegacyCells()) : current)}}}""";
        await GameDataTests.SaveAsync(_server, player, upload);
        var before = await GameDataTests.LoadAsync(_server, player);

        // The 5 differs from each saved visit time, so an answer that took the time from the
        // request would be caught.
        var reply = await MigrateAsync(_server, player, """{"lastVisitTime":5}""");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        if (saved == null) Assert.Equal(expected, reply.Text);
        else
        {
            Assert.Equal(expected, reply.Str("status"));
            // The saved visit time as the game reads it: a number above 0, a text of one as that number, else none.
            var time = reply.Body.TryGetProperty("lastVisitTime", out var t) ? t.GetRawText() : null;
            Assert.Equal(visit switch { "0" => null, "\"1767000000\"" => "1767000000", _ => visit }, time);
            if (saved == "LEGACY") AssertWidened(reply.Body.GetProperty("fieldsData"));
            else Assert.Equal(current, reply.Body.GetProperty("fieldsData").GetRawText());
        }
        // The widened grid is only sent back: what the account loads must be the same text as
        // before the call.
        Assert.Equal(before, await GameDataTests.LoadAsync(_server, player));
    }

    [Fact]
    public async Task A_saved_grid_of_300_cells_gets_400_and_stays_as_saved()
    {
        var player = await Api.GuestAsync(_server);
        // 300 is neither 245 nor 385, so the saved grid fits no known width.
        var grid = Grid(Enumerable.Repeat("""{"type":0}""", 300));
        await GameDataTests.SaveAsync(_server, player, $$"""{"fieldsData":{{grid}}}""");

        Assert.Equal("UnsupportedSavedFields", (await MigrateAsync(_server, player, "{}")).AssertProblem(HttpStatusCode.BadRequest));
        // The comma after the grid means that the loaded save goes on with further members, hence
        // a check of the start only.
        Assert.StartsWith("""{"fieldsData":""" + grid + ",", await GameDataTests.LoadAsync(_server, player));
    }
}
