/*
 * Takes a guest through SendOtpAsync and VerifyOtpAsync, and on to MergeAccountAsync when the
 * number already has an owner. The codes come from the server's captured SMS messages, and time
 * passes only by advancing the server's clock, so expiry needs no waiting. Players on other
 * devices are made with direct Api calls, beside the game's own manager. Lost replies are arranged
 * on game.Transport just before the call they should hit, and the count of sent paths then shows
 * the repeats.
 */
using Account.Auth;

namespace Server.Tests.EndToEnd;

/// <summary>The game linking a phone number through a one-time code, and merging into the account that already has it.</summary>
[Collection(GameCollection.Name)]
public sealed class LinkingEndToEndTests : IDisposable
{
    const string Phone = "09121234567";
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    public enum Fault { WrongCode, Expired, TooManyTries, AnotherCallers }

    [Theory]
    [InlineData(Fault.WrongCode, "HTTP 400: The code is wrong.")]
    [InlineData(Fault.Expired, "HTTP 400: The code has expired; ask for a new one.")]
    [InlineData(Fault.TooManyTries, "HTTP 400: Too many wrong tries; ask for a new code.")]
    [InlineData(Fault.AnotherCallers, "HTTP 400: No code was sent to this number for this player; ask for one.")]
    public void A_code_that_is_not_good_fails_with_the_servers_reason_and_the_player_stays_a_guest(Fault fault, string error)
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        string code;
        // The code is genuine and for the same number, but another player asked for it and this
        // manager never sends. The refusal shows that a code belongs to the player who requested
        // it as well as to the number.
        if (fault == Fault.AnotherCallers)
        {
            var other = game.Drive(Api.GuestAsync(_server, "another-device"));
            game.Drive(Api.SendCodeAsync(_server, other, Phone));
            code = _server.Sms.LastCode(Phone);
        }
        else
        {
            Assert.True(game.Drive(manager.SendOtpAsync(Phone, CancellationToken.None)).IsSuccess);
            code = _server.Sms.LastCode(Phone);
        }
        // Picks a value sure to differ from the real code: if the code happens to be 000000,
        // 111111 is used. A fixed guess could now and then be right.
        var wrong = code == "000000" ? "111111" : "000000";
        // Exactly 120 seconds already counts as expired, so this also pins the boundary.
        if (fault == Fault.Expired) _server.Clock.Advance(TimeSpan.FromSeconds(120));
        // Five wrong tries use the code up. The call under test is then the sixth, and it is
        // refused although it carries the right code.
        if (fault == Fault.TooManyTries)
            for (var i = 0; i < 5; i++) game.Drive(manager.VerifyOtpAsync(Phone, wrong, CancellationToken.None));

        var result = game.Drive(manager.VerifyOtpAsync(Phone, fault == Fault.WrongCode ? wrong : code, CancellationToken.None));

        Assert.Equal((false, error), (result.IsSuccess, result.Error));
        Assert.Equal((AuthState.GuestAuthenticated, true), (manager.State, manager.IsGuest));
        // A failed verification must leave the guest's session usable, not just its state
        // unchanged.
        Assert.True(game.CallAuthorized().IsSuccess);
    }

    [Fact]
    public void A_send_whose_reply_was_lost_is_repeated_without_a_second_code_and_the_code_links_the_number()
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        var guest = manager.CurrentPlayer!.Id;
        // Set after the guest sign-in and before the send, so the first send-code request reaches
        // the server and only its answer is dropped.
        game.Transport.LoseNextReply("/auth/phone/send-code");

        Assert.True(game.Drive(manager.SendOtpAsync(Phone, CancellationToken.None)).IsSuccess);
        Assert.True(game.Drive(manager.SendOtpAsync(Phone, CancellationToken.None)).IsSuccess);
        // Three requests are the one whose reply was lost, its automatic repeat and the second
        // explicit call. The single SMS below shows that the server treated them as one send.
        Assert.Equal(3, game.Transport.Sent.Count(p => p.EndsWith("/send-code")));
        // The code is the last six characters of the message text.
        var code = Assert.Single(_server.Sms.Sent).Text[^6..];

        Assert.True(game.Drive(manager.VerifyOtpAsync(Phone, code, CancellationToken.None)).IsSuccess);
        Assert.Equal((AuthState.RegisteredAuthenticated, guest, Phone), (manager.State, manager.CurrentPlayer?.Id, manager.CurrentPlayer?.PhoneNumber));
        Assert.Equal(guest, game.Stored.Player?.Id);
        Assert.False(game.Stored.Player!.IsGuest);

        // Neither log holds the code, the number or a token.
        string[] secrets = [code, Phone, manager.AccessToken!, manager.RefreshToken!];
        foreach (var line in game.LogLines.Concat(_server.Logs.Lines))
            foreach (var secret in secrets) Assert.DoesNotContain(secret, line);
    }

    /// <summary>Another device's player owns the number; this game's guest verifies it and is asked to merge.</summary>
    (AuthManager Manager, string Guest, string Existing) GuestAskedToMerge(GameSide game)
    {
        // The owner must hold the number before the guest verifies it; without that the
        // verification would link the number and never ask for a merge.
        var owner = game.Drive(Api.GuestAsync(_server, "owner-device"));
        game.Drive(Api.LinkPhoneAsync(_server, owner, Phone));
        var manager = game.SignInAsGuest();
        var guest = manager.CurrentPlayer!.Id;
        Assert.True(game.Drive(manager.SendOtpAsync(Phone, CancellationToken.None)).IsSuccess);
        // LastCode is read after this guest's own send, because a code belongs to the player who
        // asked for it.
        var result = game.Drive(manager.VerifyOtpAsync(Phone, _server.Sms.LastCode(Phone), CancellationToken.None));
        Assert.True(result.RequiresMerge);
        Assert.Equal((AuthState.Merging, owner.PlayerId, AuthMergeSource.Phone),
            (manager.State, manager.PendingExistingPlayer?.Id, manager.PendingMergeSource));
        return (manager, guest, owner.PlayerId);
    }

    [Theory]
    [InlineData(MergeStrategy.KeepExisting)]
    [InlineData(MergeStrategy.KeepGuest)]
    public void Either_merge_signs_the_game_in_as_the_existing_player_even_when_its_reply_was_lost(MergeStrategy strategy)
    {
        using var game = new GameSide(_server);
        var (manager, guest, existing) = GuestAskedToMerge(game);
        // The server merges, the reply is lost, and the repeat gets the same outcome with a pair of its own.
        game.Transport.LoseNextReply("/auth/merge");

        Assert.True(game.Drive(manager.MergeAccountAsync(strategy, CancellationToken.None)).IsSuccess);

        // One request whose reply was lost and one repeat. The merge must therefore be repeatable,
        // since the first request has already taken effect on the server.
        Assert.Equal(2, game.Transport.Sent.Count(p => p.EndsWith("/auth/merge")));
        // Both strategies end on the existing player's id; KeepGuest does not keep the guest's id.
        Assert.Equal((AuthState.RegisteredAuthenticated, existing, Phone), (manager.State, manager.CurrentPlayer?.Id, manager.CurrentPlayer?.PhoneNumber));
        Assert.Null(manager.PendingExistingPlayer);
        Assert.Equal(existing, game.Stored.Player?.Id);
        Assert.True(game.CallAuthorized().IsSuccess);
        // Refreshing proves that the refresh token from the repeated reply is live, which the
        // access token's success alone would not show.
        Assert.True(game.Drive(manager.RefreshSessionAsync(CancellationToken.None)));
        // The retired guest's device signs in as a new guest.
        var next = game.Drive(Api.GuestAsync(_server, game.Stored.DeviceId!));
        Assert.NotEqual(guest, next.PlayerId);
        Assert.NotEqual(existing, next.PlayerId);
    }

    [Fact]
    public void A_merge_after_the_pending_one_lapsed_is_refused_and_the_choice_stays_open()
    {
        using var game = new GameSide(_server);
        var (manager, guest, existing) = GuestAskedToMerge(game);
        // One second past ten minutes, so the server no longer holds the pending merge while the
        // game still shows the choice.
        _server.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));

        var result = game.Drive(manager.MergeAccountAsync(MergeStrategy.KeepExisting, CancellationToken.None));

        Assert.Equal("HTTP 409: That player is not a pending merge target of this player.", result.Error);
        // The refusal leaves the manager in Merging with the guest as current player, so the
        // pending choice is not lost.
        Assert.Equal((AuthState.Merging, existing, guest), (manager.State, manager.PendingExistingPlayer?.Id, manager.CurrentPlayer?.Id));
    }
}
