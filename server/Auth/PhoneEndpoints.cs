/*
 * Links a phone number to the calling player in two authenticated requests. The first makes a
 * random code, has storage record its hash under the sending limits, and queues the SMS; the
 * second hashes the typed code the same way and lets storage compare. Nothing is kept here between
 * the two, so both must arrive at the same caller id, normalised number and code text for the
 * hashes to meet. An accepted code goes on to Linking, which links the number or asks for a merge.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Mvc;
using Server.Http;
using Server.Problems;
using Server.Sms;
using Server.Storage;

namespace Server.Auth;

/// <summary>Linking a phone number: a one-time code sent to it, then verified.</summary>
public static class PhoneEndpoints
{
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost("auth/phone/send-code", SendCodeAsync);
        app.MapPost("auth/phone/verify", VerifyAsync);
    }

    static async Task<IResult> SendCodeAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] ISmsOutbox outbox)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var body = await RequestBody.ReadAsync(context);
        var phone = ReadPhone(body);
        // The upper bound is exclusive, so the number runs from 0 to 999999, and D6 pads it to six
        // digits: 42 becomes "000042". The padded text is what gets hashed and sent.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var now = clock.GetUtcNow();
        var outcome = await storage.IssueCodeAsync(caller.PlayerId, phone, CodeHash(caller.PlayerId, phone, code), AuthRules.Codes, now);
        switch (outcome.Status)
        {
            case SendCodeStatus.CallerLimited:
            case SendCodeStatus.PhoneLimited:
                // Both limits answer 429; the "limit" member tells the game whether the player or
                // the number ran into it.
                throw new ApiProblem(StatusCodes.Status429TooManyRequests, "TooManyRequests", "Too many codes were asked for; try again later.",
                    new Dictionary<string, object?> { ["limit"] = outcome.Status == SendCodeStatus.CallerLimited ? "player" : "phoneNumber" })
                {
                    // Rounded up, so a client that waits the given seconds does not come back
                    // early: 12.3 seconds left is reported as 13.
                    RetryAfterSeconds = (int)Math.Ceiling(outcome.RetryAfter.TotalSeconds),
                };
            // The SMS goes out only after storage has recorded the code's hash. A status without a
            // case here sends nothing and still gets the reply below, with the times storage
            // returned.
            case SendCodeStatus.Sent:
                outbox.Send(phone, $"Your Pomelund code is {code}");
                break;
        }
        return WireJson.Ok(new SendCodeResponse((int)Math.Ceiling((outcome.CodeExpiresAt - now).TotalSeconds),
            (int)Math.Ceiling(outcome.RetryAfter.TotalSeconds)));
    }

    static async Task<IResult> VerifyAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        var caller = await Bearer.RequireCallerAsync(context, storage, clock);
        var body = await RequestBody.ReadAsync(context);
        var phone = ReadPhone(body);
        // The hash covers exact characters, so a code typed with Persian or Arabic-Indic digits
        // must become ASCII first, or it would not match the one sent.
        var code = PhoneNumbers.AsciiDigits(body.RequireText("otpCode", 32).Trim());
        var check = await storage.CheckCodeAsync(caller.PlayerId, phone, CodeHash(caller.PlayerId, phone, code), AuthRules.CodeWrongTries, clock.GetUtcNow());
        switch (check.Status)
        {
            case CodeCheckStatus.Accepted:
                return WireJson.Ok(await Linking.LinkOrAskMergeAsync(storage, clock, caller, IdentityKind.Phone, phone));
            case CodeCheckStatus.Wrong:
                throw new ApiProblem(StatusCodes.Status400BadRequest, "InvalidOtp", "The code is wrong.",
                    new Dictionary<string, object?> { ["triesLeft"] = check.TriesLeft });
            case CodeCheckStatus.TooManyTries:
                throw new ApiProblem(StatusCodes.Status400BadRequest, "OtpAttemptsExceeded", "Too many wrong tries; ask for a new code.");
            case CodeCheckStatus.Expired:
                throw new ApiProblem(StatusCodes.Status400BadRequest, "OtpExpired", "The code has expired; ask for a new one.");
            default:
                throw new ApiProblem(StatusCodes.Status400BadRequest, "OtpNotFound", "No code was sent to this number for this player; ask for one.");
        }
    }

    /// <summary>
    /// Both handlers read the number through here, so "+1 (555) 010-0199" and "+15550100199" become
    /// the same text for the hash, the limits and the link.
    /// </summary>
    static string ReadPhone(RequestBody body) =>
        PhoneNumbers.Normalize(body.RequireText("phoneNumber", 64))
        ?? throw ApiProblem.BadMember("phoneNumber", "The member \"phoneNumber\" is not a phone number.");

    // Bound to the caller and the number: the same code for another player or number never matches.
    static string CodeHash(string callerId, string phone, string code) => Tokens.Hash(callerId + "|" + phone + "|" + code);
}
