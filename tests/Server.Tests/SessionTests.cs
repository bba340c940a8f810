/*
 * Checks the life of guest sessions over HTTP: one player per device, rotation of refresh tokens,
 * expiry, and refusal of tokens the server does not know. Tests sign in through Api.GuestAsync,
 * turn refresh replies into sessions with Api.ToSession and ask Api.AcceptedAsync whether an
 * access token still works. Time comes from the fixture's clock, which stands still until Advance
 * is called, so limits are tested to the second without waiting, and the advances within a test
 * add up.
 */
using System.Net;

namespace Server.Tests;

public sealed class SessionTests : IDisposable
{
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task A_device_keeps_its_guest_and_another_device_gets_its_own()
    {
        var first = await Api.GuestAsync(_server, "device-a");
        var again = await Api.GuestAsync(_server, "device-a");
        var other = await Api.GuestAsync(_server, "device-b");

        Assert.True(first.Player.GetProperty("isGuest").GetBoolean());
        Assert.True(Guid.TryParse(first.PlayerId, out _));
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.AccessToken, again.AccessToken);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // The second sign-in on the device issued a new token without revoking the first.
        Assert.True(await Api.AcceptedAsync(_server, first.AccessToken));
    }

    [Fact]
    public async Task A_refresh_rotates_the_pair_and_a_rotated_token_is_honoured_only_within_the_grace()
    {
        var guest = await Api.GuestAsync(_server);
        var rotated = await Api.RefreshAsync(_server, guest.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, rotated.Status);
        var second = Api.ToSession(rotated.Body);
        Assert.Equal(guest.PlayerId, second.PlayerId);
        Assert.NotEqual(guest.RefreshToken, second.RefreshToken);

        // The reply was lost: the old token comes back within 60 s and the chain goes on.
        _server.Clock.Advance(TimeSpan.FromSeconds(59));
        var retried = await Api.RefreshAsync(_server, guest.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, retried.Status);
        var third = Api.ToSession(retried.Body);
        Assert.True(await Api.AcceptedAsync(_server, third.AccessToken));

        // After the grace the same token is a stolen one: the whole chain goes.
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        // The clock is now 59 + 2 = 61 s past the first rotation, so the retry at 59 s did not
        // restart the 60 s grace.
        Assert.Equal("RefreshTokenReused", (await Api.RefreshAsync(_server, guest.RefreshToken)).AssertProblem(HttpStatusCode.Unauthorized));
        // This token is only 2 s old, so its refusal comes from the revoked chain and not from
        // expiry.
        Assert.False(await Api.AcceptedAsync(_server, third.AccessToken));
        (await Api.RefreshAsync(_server, third.RefreshToken)).AssertProblem(HttpStatusCode.Unauthorized);
        (await Api.RefreshAsync(_server, second.RefreshToken)).AssertProblem(HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Tokens_expire_access_after_15_minutes_and_refresh_after_30_days()
    {
        var guest = await Api.GuestAsync(_server);
        // Lands exactly on the limit: a token aged 15 minutes is already refused, while the
        // refresh token still works.
        _server.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.False(await Api.AcceptedAsync(_server, guest.AccessToken));
        var restored = await Api.RefreshAsync(_server, guest.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, restored.Status);

        var later = Api.ToSession(restored.Body);
        _server.Clock.Advance(TimeSpan.FromDays(30));
        // The refresh token is exactly 30 days old here, and that age already counts as expired.
        Assert.Equal("RefreshTokenExpired", (await Api.RefreshAsync(_server, later.RefreshToken)).AssertProblem(HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// Null sends no header at all; the rest are an unknown token, an empty one, another scheme and
    /// a 5000-character token.
    /// </summary>
    public static TheoryData<string?> RefusedAuthorizations => new()
    {
        null,
        "Bearer forged-token",
        "Bearer ",
        "Basic dXNlcjpwYXNz",
        "Bearer " + new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(RefusedAuthorizations))]
    public async Task A_missing_or_forged_bearer_token_gets_401_problem_details(string? authorization)
    {
        using var client = _server.NewClient();
        // The phone number is well formed, so only the authorisation can cause the refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, "pomelund/app/auth/phone/send-code")
        {
            Content = new StringContent("""{"phoneNumber":"09121234567"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        // Skips the client's header parsing, so malformed values reach the server as written.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains("\"errorType\":\"Unauthorized\"", await response.Content.ReadAsStringAsync());
        Assert.Empty(_server.Sms.Sent);
    }

    [Fact]
    public async Task An_unknown_refresh_token_is_refused_with_401()
    {
        // This error type differs from those for reused and expired tokens, so a client can tell
        // the three apart.
        Assert.Equal("InvalidRefreshToken", (await Api.RefreshAsync(_server, "not-a-token")).AssertProblem(HttpStatusCode.Unauthorized));
    }
}
