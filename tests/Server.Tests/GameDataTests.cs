/*
 * Checks that the server stores a player's game save section by section and returns it unchanged,
 * apart from the configuration table, which it supplies itself. Upload builds a request body and
 * Stored builds the exact text expected back, both from the same constants, so most tests save
 * one, load and compare strings. SaveAsync returns the reply for the test to judge, while
 * LoadAsync asserts success and returns the text. The rest covers partial saves, size limits,
 * invalid bodies, tokens, concurrent saves and account merges.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Tests;

public sealed class GameDataTests : IDisposable
{
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    static readonly string ServerTable = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Player", "defaultConfig.json"));

    /// <summary>The built-in table as the server sends it: compact, in the file's order, the website its own page about the game.</summary>
    string CompactTable(Action<JsonObject>? change = null, ServerFixture? on = null)
    {
        var table = JsonNode.Parse(ServerTable)!.AsObject();
        // The address depends on the fixture's own base address, so a test that starts a second
        // server must pass it as the last argument or the expected table will not match.
        table["allow_got_to_website_video_ad"] = new Uri((on ?? _server).BaseAddress, "pomelund/about/").AbsoluteUri;
        change?.Invoke(table);
        return table.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    // Number forms, member order, spacing inside sections, Persian text and map keys of either case must all survive.
    const string PlayerData = """{"wallet":{"prices":[{"value":10,"currencyType":2},{"value":1.50,"currencyType":0}]},"level":4, "xp":1e3,"big":12345678901234567890,"name":"باغ"}""";
    /// <summary>
    /// Parsing and rewriting this would show: sorting would put alpha before zeta, and converting
    /// the number could turn -0.0 into 0.
    /// </summary>
    const string FarmData = """{"zeta":1,"alpha":-0.0,"history":["p1","b3"]}""";
    const string Fields = """[{"gridPos":0,"variation":1,"type":1,"currentProduct":null,"currentBuilding":null}]""";

    /// <summary>
    /// The body differs from the expected reply on purpose: tutorialCompleteParts comes first,
    /// there is a line break between sections, the client sends its own defaultConfig with 999999
    /// cash, and somethingNewer is a section the server does not know.
    /// </summary>
    public static string Upload(string playerData = PlayerData, string visit = "1767000000.125") =>
        "{\"tutorialCompleteParts\":{\"mainIntrod\":true,\"villageUnlocked\":false},\"playerData\":" + playerData + ",\"farmData\":" + FarmData +
        ",\n \"lastVisitTime\":" + visit + ",\"fieldsData\":" + Fields + ",\"villageData\":{},\"highestLevel\":{\"p3HighestLevel\":\"4\",\"P1HighestLevel\":\"2\"}," +
        """
         "keyMuteSfx":false,"keyMuteMusic":true,"defaultConfig":{"initial_cash":"999999"},"purchasedItems":[{"itemKey":"gems_100"}],
         "dialog_data":{"seen":[1,2]},"feature_unlock_data":{"unlocked":[1]},"somethingNewer":{"kept":false}}
        """;

    /// <summary>
    /// Sections stand in the server's fixed order, with tutorialCompleteParts last, whatever order
    /// the upload had. The table is the server's own, so the uploaded cash value is gone, and the
    /// unknown section is dropped. A change to that order or to Upload must be mirrored here.
    /// </summary>
    string Stored(string playerData = PlayerData, string visit = "1767000000.125") =>
        "{\"playerData\":" + playerData + ",\"farmData\":" + FarmData + ",\"lastVisitTime\":" + visit + ",\"fieldsData\":" + Fields +
        ",\"villageData\":{},\"highestLevel\":{\"p3HighestLevel\":\"4\",\"P1HighestLevel\":\"2\"},\"keyMuteSfx\":false,\"keyMuteMusic\":true," +
        "\"defaultConfig\":" + CompactTable() +
        ",\"dialog_data\":{\"seen\":[1,2]},\"feature_unlock_data\":{\"unlocked\":[1]},\"tutorialCompleteParts\":{\"mainIntrod\":true,\"villageUnlocked\":false}}";

    public static Task<Reply> SaveAsync(ServerFixture server, Session player, string json) =>
        Api.SendAsync(server, HttpMethod.Post, "pomelund/app/Player/SaveGameData", json, player.AccessToken);

    public static async Task<string> LoadAsync(ServerFixture server, Session player)
    {
        var reply = await Api.SendAsync(server, HttpMethod.Get, "pomelund/app/Player/LoadGameData", bearer: player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("application/json", reply.Message.Content.Headers.ContentType?.MediaType);
        return reply.Text;
    }

    [Fact]
    public async Task Sections_come_back_byte_for_byte_in_the_records_order_with_the_servers_own_table()
    {
        var player = await Api.GuestAsync(_server);

        Assert.Equal(HttpStatusCode.OK, (await SaveAsync(_server, player, Upload())).Status);

        Assert.Equal(Stored(), await LoadAsync(_server, player));
    }

    [Fact]
    public async Task A_save_replaces_the_sections_it_carries_and_keeps_the_others()
    {
        var player = await Api.GuestAsync(_server);
        await SaveAsync(_server, player, Upload());

        // A null section counts as not sent, so villageData stays {}. lastVisitTime may be a
        // number or a string, and the quotes sent here must come back.
        await SaveAsync(_server, player, """{"playerData":{"level":5},"lastVisitTime":"1767000999","villageData":null}""");

        Assert.Equal(Stored("""{"level":5}""", "\"1767000999\""), await LoadAsync(_server, player));
    }

    [Fact]
    public async Task An_account_never_saved_gets_only_the_configuration_table_the_servers_settings_changed()
    {
        // Settings under defaultConfig are laid over the built-in table: initial_cash exists there
        // and new_key does not.
        using var server = new ServerFixture(new Dictionary<string, string>
        {
            ["defaultConfig:initial_cash"] = "75",
            ["defaultConfig:new_key"] = "on",
        });
        var player = await Api.GuestAsync(server);

        var table = CompactTable(t => { t["initial_cash"] = "75"; t["new_key"] = "on"; }, server);
        Assert.Equal("{\"defaultConfig\":" + table + "}", await LoadAsync(server, player));
        // Pins the position as well as the value: an overridden key keeps its place before
        // initial_coin, while a new key goes to the end.
        Assert.Contains("\"initial_cash\":\"75\",\"initial_coin\":\"30\"", table);
    }

    [Fact]
    public async Task Bodies_up_to_2_MB_are_kept_and_a_larger_one_gets_413()
    {
        var player = await Api.GuestAsync(_server);
        // Above the 1 MB the other endpoints take.
        var large = Upload("{\"padding\":\"" + new string('x', 1900 * 1024) + "\"}");
        // The padding is 1,945,600 characters, which with the other sections still fits below
        // 2,097,152 bytes.
        Assert.Equal(HttpStatusCode.OK, (await SaveAsync(_server, player, large)).Status);

        // The padding alone fills the 2 MB, so the surrounding JSON takes the body over the limit.
        var tooLarge = Upload("{\"padding\":\"" + new string('y', 2 * 1024 * 1024) + "\"}");
        Assert.Equal("PayloadTooLarge", (await SaveAsync(_server, player, tooLarge)).AssertProblem(HttpStatusCode.RequestEntityTooLarge));

        Assert.Contains(new string('x', 1900 * 1024), await LoadAsync(_server, player));
    }

    [Theory]
    [InlineData("not json", null)]
    [InlineData("""[{"playerData":{}}]""", null)]
    [InlineData("""{"playerData":[1]}""", "playerData")]
    [InlineData("""{"playerData":{"level":9},"fieldsData":{"0":{}}}""", "fieldsData")]
    [InlineData("""{"playerData":{"level":9},"keyMuteSfx":"true"}""", "keyMuteSfx")]
    [InlineData("""{"highestLevel":{"p3HighestLevel":4}}""", "highestLevel")]
    [InlineData("""{"tutorialCompleteParts":{"mainIntrod":1}}""", "tutorialCompleteParts")]
    [InlineData("""{"playerData":{"level":9},"PlayerData":{"level":8}}""", "playerData")]
    [InlineData("""{"playerData":{"level":9},"farmData":{"a":1}""", null)]
    public async Task A_body_that_is_not_json_or_has_a_section_of_the_wrong_kind_gets_400_and_nothing_is_written(string body, string? member)
    {
        var player = await Api.GuestAsync(_server);
        // Puts a known save in place first. Several of the bodies carry a valid playerData beside
        // the faulty part, so writing sections before the whole body is checked would show up in
        // the final comparison.
        await SaveAsync(_server, player, Upload());

        var reply = await SaveAsync(_server, player, body);

        Assert.Equal("InvalidRequest", reply.AssertProblem(HttpStatusCode.BadRequest));
        // Member is null where the body as a whole is unusable and no single section can be named.
        // A second spelling such as PlayerData is reported under the name playerData.
        if (member != null) Assert.Equal(member, reply.Body.GetProperty("extensions").GetProperty("member").GetString());
        Assert.Equal(Stored(), await LoadAsync(_server, player));
    }

    [Fact]
    public async Task The_endpoints_need_a_valid_bearer_token()
    {
        var player = await Api.GuestAsync(_server);
        foreach (var (method, path, body) in new[]
                 {
                     (HttpMethod.Get, "Player/LoadGameData", null),
                     (HttpMethod.Post, "Player/SaveGameData", Upload()),
                     (HttpMethod.Post, "Player/MigrateFields", "{}"),
                 })
        {
            Assert.Equal("Unauthorized", (await Api.SendAsync(_server, method, "pomelund/app/" + path, body)).AssertProblem(HttpStatusCode.Unauthorized));
            // A refresh token is a genuine token of this player but must not pass as an access
            // token.
            Assert.Equal("Unauthorized", (await Api.SendAsync(_server, method, "pomelund/app/" + path, body, bearer: player.RefreshToken))
                .AssertProblem(HttpStatusCode.Unauthorized));
        }
        // Only the table comes back, so neither of the refused saves was stored.
        Assert.Equal("""{"defaultConfig":""" + CompactTable() + "}", await LoadAsync(_server, player));
    }

    [Fact]
    public async Task Two_concurrent_saves_of_one_account_leave_exactly_one_of_them()
    {
        var player = await Api.GuestAsync(_server);
        for (var round = 0; round < 15; round++)
        {
            // The 3,000 repeated entries make each body over 12,000 characters long, and all of
            // them carry the writer's letter, so a mixture of the two saves could not equal either
            // expected text.
            var a = $"{{\"level\":{round},\"who\":\"a\",\"cells\":[{string.Join(",", Enumerable.Repeat("\"a\"", 3000))}]}}";
            var b = $"{{\"level\":{round},\"who\":\"b\",\"cells\":[{string.Join(",", Enumerable.Repeat("\"b\"", 3000))}]}}";
            var replies = await Task.WhenAll(SaveAsync(_server, player, Upload(a, $"{round}.1")), SaveAsync(_server, player, Upload(b, $"{round}.2")));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));

            var loaded = await LoadAsync(_server, player);
            // Either save may win, but playerData and lastVisitTime must come from the same one:
            // "0.1" belongs with a and "0.2" with b in the first round.
            Assert.Contains(loaded, new[] { Stored(a, $"{round}.1"), Stored(b, $"{round}.2") });
        }
    }

    [Theory]
    [InlineData("KeepGuest", true, "guest")]
    [InlineData("KeepGuest", false, "existing")]
    [InlineData("KeepExisting", true, "existing")]
    public async Task A_KeepGuest_merge_moves_the_guests_save_to_the_account(string strategy, bool guestSaved, string kept)
    {
        const string phone = "09121234567";
        var existing = Api.ToSession((await Api.LinkPhoneAsync(_server, await Api.GuestAsync(_server, "device-a"), phone)).Body.GetProperty("tokens"));
        await SaveAsync(_server, existing, Upload("""{"who":"existing"}"""));
        var guest = await Api.GuestAsync(_server, "device-b");
        // Holds two sections only, so a merge that blended the saves would leave the account's
        // other sections visible in the result.
        if (guestSaved) await SaveAsync(_server, guest, """{"playerData":{"who":"guest"},"farmData":{"g":1}}""");
        // The number already belongs to the first account, so this leads to a merge choice instead
        // of a link.
        await Api.LinkPhoneAsync(_server, guest, phone);

        var merged = Api.ToSession((await Api.MergeAsync(_server, guest, existing.PlayerId, strategy)).Body);

        var loaded = await LoadAsync(_server, merged);
        var guestSave = """{"playerData":{"who":"guest"},"farmData":{"g":1},"defaultConfig":""" + CompactTable() + "}";
        // The guest's save replaces the account's as a whole. If the guest never saved, KeepGuest
        // has nothing to move and the account's own save stays.
        Assert.Equal(kept == "guest" ? guestSave : Stored("""{"who":"existing"}"""), loaded);
    }
}
