/*
 * Sends the account requests of the tests to the server and turns each answer into a Reply they
 * can assert on. Each request goes through SendAsync, the POST helpers reaching it by way of
 * PostAsync, which adds the route prefix and serialises the body. A test usually begins with
 * GuestAsync and hands the Session it gets to the phone and merge calls, which send its access
 * token as the bearer. A Session is a snapshot of one auth reply, so tokens issued later need a
 * new one from ToSession.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Server.Tests;

/// <summary>A reply: its status and its JSON body (undefined when it had none).</summary>
public sealed record Reply(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Message, string Text)
{
    /// <summary>
    /// Throws when the reply had no JSON body or lacks the member; a JSON null passes through as
    /// null despite the declared type.
    /// </summary>
    public string Str(string member) => Body.GetProperty(member).GetString()!;

    /// <summary>Asserts the problem-details shape and returns its errorType.</summary>
    public string AssertProblem(HttpStatusCode status)
    {
        Assert.Equal(status, Status);
        Assert.Equal("application/problem+json", Message.Content.Headers.ContentType?.MediaType);
        Assert.Equal((int)status, Body.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(Body.GetProperty("title").GetString()));
        // The list is closed: a problem body with any other member fails here, so a new field has
        // to be added to it.
        foreach (var member in Body.EnumerateObject())
            Assert.Contains(member.Name, new[] { "title", "status", "errorType", "detail", "type", "instance", "extensions" });
        return Body.GetProperty("errorType").GetString()!;
    }
}

/// <summary>A signed-in player as a test holds it.</summary>
public sealed record Session(string AccessToken, string RefreshToken, string PlayerId, JsonElement Player);

/// <summary>The account endpoints as the game calls them.</summary>
public static class Api
{
    public static async Task<Reply> SendAsync(ServerFixture server, HttpMethod method, string path, string? json = null, string? bearer = null)
    {
        using var client = server.NewClient(bearer);
        using var request = new HttpRequestMessage(method, path);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var body = default(JsonElement);
        // Matches both application/json and application/problem+json. Any other reply leaves Body
        // undefined, with the raw text still in Text. Clone detaches the element from its
        // JsonDocument.
        if (text.Length > 0 && response.Content.Headers.ContentType?.MediaType?.Contains("json") == true)
            body = JsonDocument.Parse(text).RootElement.Clone();
        return new Reply(response.StatusCode, body, response, text);
    }

    /// <summary>
    /// The anonymous objects passed as body are serialised with their property names as written, so
    /// renaming one, or a parameter it is taken from, changes the request.
    /// </summary>
    public static Task<Reply> PostAsync(ServerFixture server, string path, object body, string? bearer = null) =>
        SendAsync(server, HttpMethod.Post, "pomelund/app/" + path, JsonSerializer.Serialize(body), bearer);

    /// <summary>
    /// Calls that leave out deviceId all sign in as the same device; pass different ids for
    /// separate devices.
    /// </summary>
    public static async Task<Session> GuestAsync(ServerFixture server, string deviceId = "device-1")
    {
        var reply = await PostAsync(server, "auth/guest", new { deviceId, market = "CafeBazaar" });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return ToSession(reply.Body);
    }

    public static Session ToSession(JsonElement auth) => new(auth.GetProperty("accessToken").GetString()!, auth.GetProperty("refreshToken").GetString()!,
        auth.GetProperty("player").GetProperty("id").GetString()!, auth.GetProperty("player"));

    /// <summary>
    /// Sends no bearer: the refresh token in the body is the only credential.
    /// </summary>
    public static Task<Reply> RefreshAsync(ServerFixture server, string refreshToken) => PostAsync(server, "auth/refresh", new { refreshToken });

    public static Task<Reply> SendCodeAsync(ServerFixture server, Session caller, string phone) =>
        PostAsync(server, "auth/phone/send-code", new { phoneNumber = phone }, caller.AccessToken);

    public static Task<Reply> VerifyCodeAsync(ServerFixture server, Session caller, string phone, string code) =>
        PostAsync(server, "auth/phone/verify", new { phoneNumber = phone, otpCode = code }, caller.AccessToken);

    /// <summary>Asks for a code and verifies it: the reply of the verification.</summary>
    public static async Task<Reply> LinkPhoneAsync(ServerFixture server, Session caller, string phone)
    {
        // The code has to be requested first, because the verification reads the latest one sent
        // to this phone from the server's SMS record.
        Assert.Equal(HttpStatusCode.OK, (await SendCodeAsync(server, caller, phone)).Status);
        var reply = await VerifyCodeAsync(server, caller, phone, server.Sms.LastCode(phone));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply;
    }

    public static Task<Reply> MergeAsync(ServerFixture server, Session caller, string targetId, string strategy) =>
        PostAsync(server, "auth/merge", new { targetPlayerId = targetId, strategy }, caller.AccessToken);

    /// <summary>Whether the access token still opens an authorised endpoint.</summary>
    public static async Task<bool> AcceptedAsync(ServerFixture server, string accessToken) =>
        (await SendAsync(server, HttpMethod.Get, "pomelund/app/Balance/GetBalance?checksum=x", bearer: accessToken)).Status == HttpStatusCode.OK;
}
