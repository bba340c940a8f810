/*
 * Covers merging a guest into an account that already owns the same phone number.
 * PendingMergeAsync prepares both players, and a test then calls Api.MergeAsync with the guest's
 * session, the account's player id and a strategy. The pending merge belongs to that guest and
 * that target and ends after ten minutes on the server's clock. Once it is done, the guest's
 * session is good only for repeating the same merge. The static form of PendingMergeAsync serves
 * the purchase tests as well.
 */
using System.Net;

namespace Server.Tests;

public sealed class MergeTests : IDisposable
{
    /// <summary>
    /// Both players must verify this same number, because the second verification is what opens the
    /// merge.
    /// </summary>
    const string Phone = "09121234567";
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>An account that owns the number, and a guest on another device whose verification found it.</summary>
    Task<(Session Existing, Session Guest)> PendingMergeAsync() => PendingMergeAsync(_server);

    internal static async Task<(Session Existing, Session Guest)> PendingMergeAsync(ServerFixture server)
    {
        // The first guest becomes the account by linking the number. Its session is then read from
        // the tokens in that answer, not from the guest session it started with.
        var existing = Api.ToSession((await Api.LinkPhoneAsync(server, await Api.GuestAsync(server, "device-a"), Phone)).Body.GetProperty("tokens"));
        var guest = await Api.GuestAsync(server, "device-b");
        var verify = await Api.LinkPhoneAsync(server, guest, Phone);
        Assert.True(verify.Body.GetProperty("requiresMerge").GetBoolean());
        // No tokens are issued while the choice is open, so the guest goes on with its own session
        // and uses it to call the merge.
        Assert.False(verify.Body.TryGetProperty("tokens", out _));
        Assert.Equal(existing.PlayerId, verify.Body.GetProperty("existingPlayer").GetProperty("id").GetString());
        return (existing, guest);
    }

    /// <summary>
    /// The strategy has no influence on the identity: even with KeepGuest the player id that
    /// remains is the existing account's.
    /// </summary>
    [Theory]
    [InlineData("KeepExisting")]
    [InlineData("KeepGuest")]
    public async Task Either_choice_continues_on_the_existing_account_and_retires_the_guest(string strategy)
    {
        var (existing, guest) = await PendingMergeAsync();

        var reply = await Api.MergeAsync(_server, guest, existing.PlayerId, strategy);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var merged = Api.ToSession(reply.Body);
        Assert.Equal(existing.PlayerId, merged.PlayerId);
        Assert.True(await Api.AcceptedAsync(_server, merged.AccessToken));
        Assert.False(await Api.AcceptedAsync(_server, guest.AccessToken));
        (await Api.RefreshAsync(_server, guest.RefreshToken)).AssertProblem(HttpStatusCode.Unauthorized);
        // The retired guest is not handed out again, so its device starts over with a new player.
        Assert.NotEqual(guest.PlayerId, (await Api.GuestAsync(_server, "device-b")).PlayerId);
    }

    [Fact]
    public async Task Only_the_callers_pending_target_can_be_merged_and_only_for_10_minutes()
    {
        var (existing, guest) = await PendingMergeAsync();
        // This guest never verified the number, so it has no pending merge even though it names a
        // real account.
        var bystander = await Api.GuestAsync(_server, "device-c");

        Assert.Equal("MergeNotPending", (await Api.MergeAsync(_server, guest, Guid.NewGuid().ToString(), "KeepExisting")).AssertProblem(HttpStatusCode.Conflict));
        Assert.Equal("MergeNotPending", (await Api.MergeAsync(_server, bystander, existing.PlayerId, "KeepExisting")).AssertProblem(HttpStatusCode.Conflict));
        // The guest's own id is no valid target either, not even with KeepGuest.
        Assert.Equal("MergeNotPending", (await Api.MergeAsync(_server, guest, guest.PlayerId, "KeepGuest")).AssertProblem(HttpStatusCode.Conflict));

        // Exactly ten minutes is already too late, so the limit itself is outside the allowed
        // time.
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        // The refresh provides a current access token, so the refusal is about the merge having
        // lapsed. It also shows that refreshing a session does not extend the pending merge.
        var refreshed = Api.ToSession((await Api.RefreshAsync(_server, guest.RefreshToken)).Body);
        Assert.Equal("MergeNotPending", (await Api.MergeAsync(_server, refreshed, existing.PlayerId, "KeepExisting")).AssertProblem(HttpStatusCode.Conflict));
    }

    [Fact]
    public async Task A_repeated_merge_answers_the_same_with_a_fresh_pair_and_revokes_the_earlier_one()
    {
        var (existing, guest) = await PendingMergeAsync();
        var first = Api.ToSession((await Api.MergeAsync(_server, guest, existing.PlayerId, "KeepGuest")).Body);

        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        // The call uses the guest's old session, which is otherwise retired, so a client that lost
        // the first answer can still obtain a working pair.
        var repeat = await Api.MergeAsync(_server, guest, existing.PlayerId, "KeepGuest");
        Assert.Equal(HttpStatusCode.OK, repeat.Status);
        var second = Api.ToSession(repeat.Body);
        Assert.Equal(existing.PlayerId, second.PlayerId);
        // Only the newest pair stays valid, so a repeat never leaves two live sessions from the
        // same merge.
        Assert.False(await Api.AcceptedAsync(_server, first.AccessToken));
        (await Api.RefreshAsync(_server, first.RefreshToken)).AssertProblem(HttpStatusCode.Unauthorized);
        Assert.True(await Api.AcceptedAsync(_server, second.AccessToken));

        // The choice is final: the same guest and target with the other strategy get a conflict
        // instead of a second merge.
        Assert.Equal("MergeAlreadyDone", (await Api.MergeAsync(_server, guest, existing.PlayerId, "KeepExisting")).AssertProblem(HttpStatusCode.Conflict));
        // The retired guest's token opens nothing but the repeat.
        Assert.Equal("Unauthorized", (await Api.SendCodeAsync(_server, guest, Phone)).AssertProblem(HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// The strategy is accepted by name only, so the number 3 is refused like an unknown name. In
    /// the last three cases the target is a well-formed id, which leaves the strategy as the only
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("""{"targetPlayerId":"not-a-guid","strategy":"KeepGuest"}""", "targetPlayerId")]
    [InlineData("""{"targetPlayerId":"0c1487c5-c8cd-4207-8429-1746b3133e30","strategy":"KeepBoth"}""", "strategy")]
    [InlineData("""{"targetPlayerId":"0c1487c5-c8cd-4207-8429-1746b3133e30","strategy":3}""", "strategy")]
    [InlineData("""{"targetPlayerId":"0c1487c5-c8cd-4207-8429-1746b3133e30"}""", "strategy")]
    public async Task A_merge_body_of_the_wrong_shape_names_the_member(string json, string member)
    {
        // This guest has no pending merge, yet the answer is InvalidRequest and not
        // MergeNotPending, so the body's shape is checked first.
        var guest = await Api.GuestAsync(_server);
        var reply = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/auth/merge", json, guest.AccessToken);
        Assert.Equal("InvalidRequest", reply.AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal(member, reply.Body.GetProperty("extensions").GetProperty("member").GetString());
    }
}
