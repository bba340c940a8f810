/*
 * Checks how a phone number is linked by a texted code: digit forms, wrong tries, expiry, resends,
 * send limits and what may appear in logs. Each test signs in one or more guests, asks for a code,
 * reads it from the recording outbox and verifies it through the Api helpers. The fixture belongs
 * to one test instance, and its clock moves only when a test advances it, so time limits are
 * tested without waiting.
 */
using System.Net;

namespace Server.Tests;

public sealed class CodeTests : IDisposable
{
    const string Phone = "09121234567";
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task A_free_number_is_linked_however_its_digits_are_written_and_the_device_then_gets_a_new_guest()
    {
        var guest = await Api.GuestAsync(_server, "device-a");
        // The number is sent in Persian digits with spaces and later verified in ASCII digits with
        // dashes; both must reduce to the value in Phone, under which the outbox recorded the
        // message.
        Assert.Equal(HttpStatusCode.OK, (await Api.SendCodeAsync(_server, guest, "۰۹۱۲ ۱۲۳ ۴۵۶۷")).Status);
        var code = _server.Sms.LastCode(Phone);
        // Shifts each ASCII digit into the Arabic-Indic block that starts at U+0660: '7' is 7 past
        // '0' and becomes U+0667. These are different characters from the Persian digits used for
        // the number.
        var arabicIndicCode = string.Concat(code.Select(d => (char)('\u0660' + (d - '0'))));

        var reply = await Api.VerifyCodeAsync(_server, guest, "0912-123-4567", arabicIndicCode);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(reply.Body.GetProperty("requiresMerge").GetBoolean());
        var linked = Api.ToSession(reply.Body.GetProperty("tokens"));
        Assert.Equal(guest.PlayerId, linked.PlayerId);
        Assert.False(linked.Player.GetProperty("isGuest").GetBoolean());
        Assert.Equal(Phone, linked.Player.GetProperty("phoneNumber").GetString());
        // Linking turned the guest into a full account under the same id, so signing in again as a
        // guest from that device must create another player and not open the linked one.
        Assert.NotEqual(guest.PlayerId, (await Api.GuestAsync(_server, "device-a")).PlayerId);

        // The number is already the caller's: linked again, no merge.
        var relink = await Api.LinkPhoneAsync(_server, linked, Phone);
        Assert.False(relink.Body.GetProperty("requiresMerge").GetBoolean());
    }

    [Fact]
    public async Task Wrong_tries_are_counted_and_the_fifth_voids_the_code()
    {
        var guest = await Api.GuestAsync(_server);
        await Api.SendCodeAsync(_server, guest, Phone);
        var code = _server.Sms.LastCode(Phone);
        // Picks a guess that is sure to differ from the issued code, even when that code is
        // 000000.
        var wrong = code == "000000" ? "111111" : "000000";

        var first = await Api.VerifyCodeAsync(_server, guest, Phone, wrong);
        Assert.Equal("InvalidOtp", first.AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(4, first.Body.GetProperty("extensions").GetProperty("triesLeft").GetInt32());
        // With the first guess this makes four wrong tries, so the next call is the fifth and gets
        // the exceeded error itself. The correct code is then refused too, which shows that the
        // code is void and not merely counted against.
        for (var i = 0; i < 3; i++) await Api.VerifyCodeAsync(_server, guest, Phone, wrong);
        Assert.Equal("OtpAttemptsExceeded", (await Api.VerifyCodeAsync(_server, guest, Phone, wrong)).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal("OtpAttemptsExceeded", (await Api.VerifyCodeAsync(_server, guest, Phone, code)).AssertProblem(HttpStatusCode.BadRequest));
    }

    [Fact]
    public async Task A_code_expires_after_120_seconds()
    {
        var guest = await Api.GuestAsync(_server);
        await Api.SendCodeAsync(_server, guest, Phone);
        // Lands exactly on the limit: a code aged 120 seconds already counts as expired.
        _server.Clock.Advance(TimeSpan.FromSeconds(120));
        Assert.Equal("OtpExpired", (await Api.VerifyCodeAsync(_server, guest, Phone, _server.Sms.LastCode(Phone))).AssertProblem(HttpStatusCode.BadRequest));
    }

    [Fact]
    public async Task A_code_is_bound_to_its_caller_and_its_number()
    {
        var owner = await Api.GuestAsync(_server, "device-a");
        var other = await Api.GuestAsync(_server, "device-b");
        await Api.SendCodeAsync(_server, owner, Phone);
        var code = _server.Sms.LastCode(Phone);

        // Neither mismatch may use up the code: the owner still verifies with it afterwards. Both
        // report that no code was found, so the reply does not reveal that one exists for another
        // caller or number.
        Assert.Equal("OtpNotFound", (await Api.VerifyCodeAsync(_server, other, Phone, code)).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal("OtpNotFound", (await Api.VerifyCodeAsync(_server, owner, "09127654321", code)).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(HttpStatusCode.OK, (await Api.VerifyCodeAsync(_server, owner, Phone, code)).Status);
    }

    [Fact]
    public async Task A_resend_within_60_seconds_answers_success_without_a_new_code_and_a_later_one_replaces_it()
    {
        var guest = await Api.GuestAsync(_server);
        await Api.SendCodeAsync(_server, guest, Phone);
        var firstCode = _server.Sms.LastCode(Phone);
        _server.Clock.Advance(TimeSpan.FromSeconds(59));
        // At 59 seconds the reply is a plain success, so only the outbox count tells that no
        // second message went out.
        Assert.Equal(HttpStatusCode.OK, (await Api.SendCodeAsync(_server, guest, Phone)).Status);
        Assert.Single(_server.Sms.Sent);

        // Brings the total to 61 seconds since the first send, just past the resend window.
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        await Api.SendCodeAsync(_server, guest, Phone);
        Assert.Equal(2, _server.Sms.Sent.Count);
        var secondCode = _server.Sms.LastCode(Phone);
        // Two generated codes can happen to be equal, and then the old one would be valid, so the
        // refusal is checked only when they differ.
        if (secondCode != firstCode)
            Assert.Equal("InvalidOtp", (await Api.VerifyCodeAsync(_server, guest, Phone, firstCode)).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(HttpStatusCode.OK, (await Api.VerifyCodeAsync(_server, guest, Phone, secondCode)).Status);
    }

    [Fact]
    public async Task Sending_is_limited_per_caller_and_per_number()
    {
        var caller = await Api.GuestAsync(_server, "device-a");
        // Uses five different numbers, 09120000000 to 09120000004, so neither the resend window
        // nor the limit per number interferes. The sixth send is then stopped by the caller's own
        // limit.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Api.SendCodeAsync(_server, caller, "0912000000" + i)).Status);
        }
        var limited = await Api.SendCodeAsync(_server, caller, "09120000009");
        Assert.Equal("TooManyRequests", limited.AssertProblem(HttpStatusCode.TooManyRequests));
        Assert.Equal("player", limited.Body.GetProperty("extensions").GetProperty("limit").GetString());
        Assert.NotNull(limited.Message.Headers.RetryAfter);

        // A new guest for each send keeps every caller at one message, so the refusal that follows
        // can come only from the limit on the number.
        for (var i = 0; i < 5; i++)
        {
            var sender = await Api.GuestAsync(_server, "phone-device-" + i);
            Assert.Equal(HttpStatusCode.OK, (await Api.SendCodeAsync(_server, sender, Phone)).Status);
        }
        var sixth = await Api.GuestAsync(_server, "phone-device-6");
        var byPhone = await Api.SendCodeAsync(_server, sixth, Phone);
        Assert.Equal("phoneNumber", byPhone.Body.GetProperty("extensions").GetProperty("limit").GetString());
        // Five messages from the first caller plus five to the shared number; the two refused
        // sends added nothing to the outbox.
        Assert.Equal(10, _server.Sms.Sent.Count);

        // An hour clears the count for the number. The device signs in again first, so the send
        // does not rest on a session issued before the clock moved.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        sixth = await Api.GuestAsync(_server, "phone-device-6");
        Assert.Equal(HttpStatusCode.OK, (await Api.SendCodeAsync(_server, sixth, Phone)).Status);
    }

    [Fact]
    public async Task No_log_line_or_problem_reply_holds_a_code_a_number_or_a_token()
    {
        var guest = await Api.GuestAsync(_server);
        var replies = new List<Reply>
        {
            await Api.SendCodeAsync(_server, guest, Phone),
            await Api.VerifyCodeAsync(_server, guest, Phone, "999999"),
            await Api.VerifyCodeAsync(_server, guest, "+98 912 765 4321", "123456"),
        };
        var code = _server.Sms.LastCode(Phone);
        replies.Add(await Api.VerifyCodeAsync(_server, guest, Phone, code));
        replies.Add(await Api.RefreshAsync(_server, guest.RefreshToken));
        replies.Add(await Api.RefreshAsync(_server, "forged-refresh-token"));

        // The second number is listed without its prefix, so it is found whether it was written
        // with 0 or with +98 in front.
        var secrets = new[] { code, Phone, "9127654321", guest.AccessToken, guest.RefreshToken, "forged-refresh-token", "999999" };
        // Without any log lines the loop below would pass without checking anything.
        Assert.NotEmpty(_server.Logs.Lines);
        foreach (var line in _server.Logs.Lines)
            foreach (var secret in secrets) Assert.DoesNotContain(secret, line);
        // Successful replies are left out because a verified code or a refresh hands out tokens on
        // purpose.
        foreach (var problem in replies.Where(r => (int)r.Status >= 400))
            foreach (var secret in secrets) Assert.DoesNotContain(secret, problem.Text);
    }
}
