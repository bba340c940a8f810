/*
 * Sends malformed, oversized, misdirected and hostile requests to a running server and checks the
 * status, the error type and, where one property is at fault, the member named in the reply. xUnit
 * builds a new instance of the class for each test case, so each case has its own server and
 * starts with an empty players table. Most cases go through the Api helper; those that need raw
 * bytes or special framing build the request on a client from the fixture. PlayerCount then shows
 * whether a refused request left a row behind.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>Whatever a client sends, the answer is problem details, never a 500, and a refused request writes nothing.</summary>
public sealed class RequestTests : IDisposable
{
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Reads the server's SQLite file directly while the server runs, so the count comes from what
    /// is stored and not from what the API reports. It must run before the fixture is disposed,
    /// which deletes the folder.
    /// </summary>
    long PlayerCount()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_server.DataDirectory, "pomelund-server.db")}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM players;";
        // COUNT(*) gives one row with a 64-bit integer even for an empty table, so the result is
        // not null and unboxes only as long.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Columns are the body, the expected errorType and the expected member. The member is null
    /// where the fault cannot be tied to one known property, as with broken JSON, a root that is
    /// not an object, a bad property name or nesting 5000 deep. The empty object lacks both
    /// properties and expects deviceId, so deviceId is reported before market.
    /// </summary>
    public static TheoryData<string, string, string?> BadGuestBodies => new()
    {
        { "", "InvalidRequest", null },
        { "not json", "InvalidRequest", null },
        { "[1,2]", "InvalidRequest", null },
        { "\"text\"", "InvalidRequest", null },
        { "{\"deviceId\":\"d\"", "InvalidRequest", null },
        { "{}", "InvalidRequest", "deviceId" },
        { "{\"deviceId\":null,\"market\":\"Myket\"}", "InvalidRequest", "deviceId" },
        { "{\"deviceId\":42,\"market\":\"Myket\"}", "InvalidRequest", "deviceId" },
        { "{\"deviceId\":\"   \",\"market\":\"Myket\"}", "InvalidRequest", "deviceId" },
        { "{\"deviceId\":\"" + new string('d', 200) + "\",\"market\":\"Myket\"}", "InvalidRequest", "deviceId" },
        { "{\"deviceId\":\"d\"}", "InvalidRequest", "market" },
        { "{\"deviceId\":\"d\",\"market\":\"Nowhere\"}", "InvalidRequest", "market" },
        { "{\"deviceId\":\"d\",\"market\":\"7\"}", "InvalidRequest", "market" },
        { "{\"deviceId\":\"d\",\"market\":1e400}", "InvalidRequest", "market" },
        { "{\"deviceId\":\"d\",\"market\":{\"a\":1}}", "InvalidRequest", "market" },
        { "{\"deviceId\":\"\\uD800\",\"market\":\"Myket\"}", "InvalidRequest", "deviceId" },
        { "{\"\\uDC00\":1,\"deviceId\":\"d\",\"market\":\"Myket\"}", "InvalidRequest", null },
        { new string('[', 5000) + new string(']', 5000), "InvalidRequest", null },
    };

    [Theory]
    [MemberData(nameof(BadGuestBodies))]
    public async Task A_body_of_the_wrong_shape_gets_400_naming_the_member_and_writes_nothing(string json, string errorType, string? member)
    {
        var reply = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/auth/guest", json);

        Assert.Equal(errorType, reply.AssertProblem(HttpStatusCode.BadRequest));
        if (member != null) Assert.Equal(member, reply.Body.GetProperty("extensions").GetProperty("member").GetString());
        // A successful guest sign-in adds a player, so zero shows that the refusal came before the
        // write.
        Assert.Equal(0, PlayerCount());
    }

    [Fact]
    public async Task Bytes_that_are_not_text_are_refused_too()
    {
        using var client = _server.NewClient();
        // Raw bytes are needed because StringContent would encode a C# string as well-formed UTF-8
        // and the case would be lost.
        var content = new ByteArrayContent([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]);
        content.Headers.ContentType = new("application/json");
        var response = await client.PostAsync("pomelund/app/auth/guest", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_1_MB_gets_413_whether_or_not_its_length_is_declared(bool declared)
    {
        using var client = _server.NewClient();
        // The deviceId alone is 1024 * 1024 = 1,048,576 bytes in UTF-8, so the names and quotes
        // around it push the body over the limit.
        var json = "{\"deviceId\":\"" + new string('d', 1024 * 1024) + "\",\"market\":\"Myket\"}";
        HttpContent content = declared
            ? new StringContent(json, Encoding.UTF8, "application/json")
            : new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "pomelund/app/auth/guest") { Content = content };
        // A memory stream can report its length, so HttpClient would still declare it; chunked
        // encoding leaves it out, and the server can learn the size only while reading.
        if (!declared) request.Headers.TransferEncodingChunked = true;
        var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("\"errorType\":\"PayloadTooLarge\"", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, PlayerCount());
    }

    [Theory]
    [InlineData("GET", "pomelund/app/auth/nothing", HttpStatusCode.NotFound)]
    [InlineData("GET", "", HttpStatusCode.NotFound)]
    [InlineData("POST", "pomelund/app/Balance/NoSuch", HttpStatusCode.NotFound)]
    [InlineData("GET", "pomelund/app/auth/guest", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "pomelund/app/auth/merge", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "pomelund/app/Balance/GetBalance", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_paths_and_wrong_methods_answer_problem_details(string method, string path, HttpStatusCode status)
    {
        // No token is sent, so a wrong path or method has to be answered with 404 or 405 and not
        // with 401.
        var reply = await Api.SendAsync(_server, new HttpMethod(method), path, "{}");
        reply.AssertProblem(status);
        // ASP.NET Core's default problem details carry a traceId; the replies here must not.
        Assert.DoesNotContain("traceId", reply.Text);
    }

    [Fact]
    public async Task Hostile_values_in_authorised_bodies_get_400_never_500()
    {
        // The token gets the requests past authorisation, so the refusals below come from the body
        // checks. This sign-in also creates the one player counted at the end.
        var guest = await Api.GuestAsync(_server);
        var cases = new (string Path, string Json, string Member)[]
        {
            ("auth/phone/send-code", "{\"phoneNumber\":\"'; DROP TABLE players; --\"}", "phoneNumber"),
            ("auth/phone/send-code", "{\"phoneNumber\":\"12\"}", "phoneNumber"),
            ("auth/phone/send-code", "{\"phoneNumber\":\"+98+912\"}", "phoneNumber"),
            ("auth/phone/send-code", "{\"phoneNumber\":[\"0912\"]}", "phoneNumber"),
            ("auth/phone/verify", "{\"phoneNumber\":\"09121234567\"}", "otpCode"),
            ("auth/phone/verify", "{\"phoneNumber\":\"09121234567\",\"otpCode\":123456}", "otpCode"),
            ("auth/google/verify", "{\"idToken\":\"" + new string('t', 10_000) + "\",\"nonce\":\"n\"}", "idToken"),
            ("auth/refresh", "{\"refreshToken\":true}", "refreshToken"),
        };
        foreach (var (path, json, member) in cases)
        {
            var reply = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/" + path, json, guest.AccessToken);
            Assert.Equal("InvalidRequest", reply.AssertProblem(HttpStatusCode.BadRequest));
            Assert.Equal(member, reply.Body.GetProperty("extensions").GetProperty("member").GetString());
        }
        Assert.Empty(_server.Sms.Sent);
        Assert.Equal(1, PlayerCount());
    }

    [Fact]
    public async Task A_form_with_the_wrong_content_is_refused_by_the_sign_in_page()
    {
        // This path lies outside pomelund/app/, so the case shows that the sign-in page answers a
        // bad body with problem details as the API does.
        var reply = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/oauth/", "{\"state\":1}");
        reply.AssertProblem(HttpStatusCode.BadRequest);
    }
}
