/*
 * Links a Google account to a guest player through a GameSide client and a ServerFixture, then
 * checks the manager's state, the recorded redirects and the requests sent. Each test signs a
 * guest in first and then runs ConnectGoogleAsync through game.Drive, while TestBrowser visits the
 * sign-in page on a task of its own. The browser's EditForm and EditRedirect hooks are read during
 * that visit, so a test has to set them before the call they are meant to change.
 */
using System.Web;
using Account.Auth;

namespace Server.Tests.EndToEnd;

/// <summary>Google sign-in as the game does it: the browser on the server's page, back through the game's loopback receiver.</summary>
[Collection(GameCollection.Name)]
public sealed class GoogleEndToEndTests : IDisposable
{
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void The_browser_round_trip_links_the_account_and_nothing_of_it_is_logged_or_echoed()
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        var guest = manager.CurrentPlayer!.Id;

        var result = game.Drive(manager.ConnectGoogleAsync(CancellationToken.None));

        Assert.True(result.IsSuccess, result.Error);
        // The id must equal the guest's: linking upgrades the player in place instead of making a
        // new one.
        Assert.Equal((AuthState.RegisteredAuthenticated, guest, false), (manager.State, manager.CurrentPlayer?.Id, manager.IsGuest));
        var redirect = Assert.Single(game.Browser.Redirects);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/oauth\?", redirect.AbsoluteUri);
        var idToken = HttpUtility.ParseQueryString(redirect.Query)["id_token"]!;
        Assert.DoesNotContain(idToken, game.Browser.ReceiverPage);
        // IsListening blocks while it connects, so it runs on a pool task. False means the
        // receiver's port is closed once the sign-in has ended.
        Assert.False(game.Drive(Task.Run(() => IsListening(redirect))));
        foreach (var line in game.LogLines.Concat(_server.Logs.Lines))
        {
            Assert.DoesNotContain(idToken, line);
            Assert.DoesNotContain(redirect.Query.TrimStart('?'), line);
        }
    }

    static bool IsListening(Uri receiver)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect("127.0.0.1", receiver.Port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public enum Tampering { State, Nonce, ReusedToken }

    /// <summary>
    /// The last value counts verify requests over the whole test. A forged state stops in the game,
    /// so 0; a wrong nonce is refused by the server, so 1; the reused token gives one success plus
    /// one refusal, so 2.
    /// </summary>
    [Theory]
    [InlineData(Tampering.State, "Google sign-in returned an invalid state.", 0)]
    [InlineData(Tampering.Nonce, "HTTP 400: The ID token was issued for another sign-in (its nonce differs).", 1)]
    [InlineData(Tampering.ReusedToken, "HTTP 400: The ID token is unknown or was already used.", 2)]
    public void A_tampered_or_replayed_answer_links_nothing(Tampering tampering, string error, int verifications)
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        if (tampering == Tampering.ReusedToken)
        {
            // A first sign-in spends its token; the second answer carries that token back.
            Assert.True(game.Drive(manager.ConnectGoogleAsync(CancellationToken.None)).IsSuccess);
            var spent = HttpUtility.ParseQueryString(game.Browser.Redirects[0].Query)["id_token"]!;
            // Only the token is swapped. The second answer keeps its own state value, so it passes
            // the game's state check and reaches the server.
            game.Browser.EditRedirect = uri => new Uri(uri.AbsoluteUri.Replace(HttpUtility.ParseQueryString(uri.Query)["id_token"]!, spent));
        }
        if (tampering == Tampering.State) game.Browser.EditForm = form => form["state"] = "forged";
        if (tampering == Tampering.Nonce) game.Browser.EditForm = form => form["nonce"] = "another-nonce";
        // Taken after the first sign-in, so for ReusedToken the unchanged state is that of an
        // already linked player.
        var before = (manager.State, manager.CurrentPlayer?.Id, manager.AccessToken);

        var result = game.Drive(manager.ConnectGoogleAsync(CancellationToken.None));

        Assert.Equal((false, error), (result.IsSuccess, result.Error));
        Assert.Equal(before, (manager.State, manager.CurrentPlayer?.Id, manager.AccessToken));
        Assert.Equal(verifications, game.Transport.Sent.Count(p => p.EndsWith("/auth/google/verify")));
    }

    [Fact]
    public void An_account_another_player_has_asks_for_a_merge_from_google()
    {
        using var game = new GameSide(_server);
        var first = game.SignInAsGuest();
        Assert.True(game.Drive(first.ConnectGoogleAsync(CancellationToken.None)).IsSuccess);
        var owner = first.CurrentPlayer!.Id;
        // Another install: a session file with no session and a device of its own, so a guest of its own.
        game.Restart();
        // Has to be saved before SignInAsGuest, which would otherwise find the first player's
        // device and session.
        game.Drive(new TokenStorage().SaveAsync(new TokenStorageSnapshot { DeviceId = "second-install" }));
        var second = game.SignInAsGuest();
        Assert.NotEqual(owner, second.CurrentPlayer!.Id);

        Assert.True(game.Drive(second.ConnectGoogleAsync(CancellationToken.None)).RequiresMerge);
        Assert.Equal((AuthState.Merging, owner, AuthMergeSource.Google), (second.State, second.PendingExistingPlayer?.Id, second.PendingMergeSource));
        Assert.True(game.Drive(second.MergeAccountAsync(MergeStrategy.KeepExisting, CancellationToken.None)).IsSuccess);
        // KeepExisting drops the second guest's id and continues as the owner.
        Assert.Equal(owner, second.CurrentPlayer?.Id);
    }
}
