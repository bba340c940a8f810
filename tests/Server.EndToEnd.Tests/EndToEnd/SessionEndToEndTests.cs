/*
 * Follows a guest's token pair through sign-in, restart, refresh and refusal, comparing the
 * manager in memory with what game.Stored reads back. Restart gives the game a new manager that
 * knows only the saved session, so a test edits the storage first and restarts afterwards. Token
 * ages are reached by advancing the server's clock. A refused refresh clears the session, while an
 * unreachable server leaves it in place, and TransientRefreshFailureStatus tells the two apart.
 */
using System.Net;
using Account.Auth;

namespace Server.Tests.EndToEnd;

/// <summary>The game's account session against the server: sign-in, restore, refresh, rotation and a server gone away.</summary>
[Collection(GameCollection.Name)]
public sealed class SessionEndToEndTests : IDisposable
{
    /// <summary>
    /// Not readonly: the server-down test replaces it with the restarted fixture, so that Dispose
    /// closes the one then running.
    /// </summary>
    ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_guest_signs_in_and_the_next_start_restores_the_same_player_with_a_fresh_pair()
    {
        using var game = new GameSide(_server);
        var first = game.SignInAsGuest();
        var player = first.CurrentPlayer!.Id;
        Assert.True(Guid.TryParse(player, out _));
        // Read before the restart, as the old pair to compare the restored one with.
        var stored = game.Stored;
        Assert.Equal((first.AccessToken, first.RefreshToken, player), (stored.AccessToken, stored.RefreshToken, stored.Player?.Id));

        game.Restart();
        var second = game.Manager;
        Assert.NotSame(first, second);
        Assert.True(game.Drive(second.HasStoredSessionAsync()));
        Assert.True(game.Drive(second.InitializeStoredSessionAsync(CancellationToken.None)));

        Assert.Equal((AuthState.GuestAuthenticated, player), (second.State, second.CurrentPlayer?.Id));
        // Restoring rotates the refresh token, and the next line checks that the new one was saved
        // too. A stale file would make the following start show a spent token.
        Assert.NotEqual(stored.RefreshToken, second.RefreshToken);
        Assert.Equal(second.RefreshToken, game.Stored.RefreshToken);
        Assert.True(game.CallAuthorized().IsSuccess);
        // The same device signing in as a guest again is the same player.
        Assert.True(game.Drive(second.LoginAsGuestAsync(CancellationToken.None)).IsSuccess);
        Assert.Equal(player, second.CurrentPlayer?.Id);
    }

    public enum Spoiled { Expired, Forged }

    [Theory]
    [InlineData(Spoiled.Expired)]
    [InlineData(Spoiled.Forged)]
    public void A_refused_access_token_is_refreshed_once_and_the_call_succeeds(Spoiled spoiled)
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        var before = manager.RefreshToken;
        // Two ways to a refused access token: sixteen minutes outlive a genuine one, while the
        // simulation spoils it without moving the clock.
        if (spoiled == Spoiled.Expired) _server.Clock.Advance(TimeSpan.FromMinutes(16));
        else game.Drive(manager.SimulateTokenExpirationAsync());
        // Subscribed after the sign-in, so the list holds just the transitions of the refresh:
        // Refreshing, then back to GuestAuthenticated.
        var states = new List<AuthState>();
        manager.StateChanged += states.Add;

        var result = game.CallAuthorized();

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(1, game.Transport.Sent.Count(p => p.EndsWith("/auth/refresh")));
        Assert.Equal([AuthState.Refreshing, AuthState.GuestAuthenticated], states);
        Assert.NotEqual(before, manager.RefreshToken);
        Assert.Equal(manager.AccessToken, game.Stored.AccessToken);
    }

    /// <summary>
    /// The first case replaces the saved refresh token and lets no time pass. In the second, null
    /// keeps the genuine token and 31 days outlive it.
    /// </summary>
    [Theory]
    [InlineData("forged-refresh-token", 0)]
    [InlineData(null, 31)]
    public void A_refresh_token_the_server_refuses_ends_the_session_and_the_call_gets_its_401(string? refreshToken, int daysLater)
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        if (refreshToken != null)
        {
            var stored = game.Stored;
            stored.RefreshToken = refreshToken;
            // Saved before Restart, because the new manager takes its token from storage.
            game.Drive(new TokenStorage().SaveAsync(stored));
            game.Restart();
            manager = game.Manager;
        }
        _server.Clock.Advance(TimeSpan.FromDays(daysLater));
        var kept = game.Drive(manager.InitializeStoredSessionAsync(CancellationToken.None));

        Assert.False(kept);
        // Null marks a final refusal. With the server down the value is 0 and the session is kept.
        Assert.Null(manager.TransientRefreshFailureStatus);
        Assert.Equal((AuthState.Unauthenticated, false), (manager.State, manager.IsAuthenticated));
        Assert.Null(game.Stored.RefreshToken);
        // The device id survives the cleared session, so a later guest sign-in still comes from
        // the same device.
        Assert.NotNull(game.Stored.DeviceId);
        Assert.Equal(401, game.CallAuthorized().StatusCode);
    }

    /// <summary>
    /// The cases sit one second on either side of a 60-second grace.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public void A_rotated_refresh_token_shown_again_continues_within_the_grace_and_ends_the_chain_after_it(int secondsLater, bool honoured)
    {
        using var game = new GameSide(_server);
        var first = game.SignInAsGuest();
        var player = first.CurrentPlayer!.Id;
        // Has to be read before the refresh: it keeps the pair that the refresh is about to
        // replace.
        var lostCopy = game.Stored;
        Assert.True(game.Drive(first.RefreshSessionAsync(CancellationToken.None)));
        var rotated = first.RefreshToken!;
        // The game stopped before the new pair reached its file: the next start shows the rotated token again.
        game.Drive(new TokenStorage().SaveAsync(lostCopy));
        _server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        game.Restart();

        var restored = game.Drive(game.Manager.InitializeStoredSessionAsync(CancellationToken.None));

        Assert.Equal(honoured, restored);
        Assert.Equal(honoured ? player : null, game.Manager.CurrentPlayer?.Id);
        Assert.Equal(honoured, game.CallAuthorized().IsSuccess);
        // After the grace the whole chain is gone, the pair the first refresh gave included.
        Assert.Equal(honoured ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, game.Drive(Api.RefreshAsync(_server, rotated)).Status);
    }

    [Fact]
    public void A_refresh_while_the_server_is_down_keeps_the_session_and_it_goes_on_when_the_server_is_back()
    {
        using var game = new GameSide(_server);
        var manager = game.SignInAsGuest();
        var player = manager.CurrentPlayer!.Id;
        var stored = game.Stored;
        // The callback runs while no server listens, and the fixture returned afterwards takes the
        // old one's place.
        _server = _server.StopAndRestart(() =>
        {
            Assert.False(game.Drive(manager.RefreshSessionAsync(CancellationToken.None)));
            // Status 0 means that no HTTP answer came at all. The player stays authenticated,
            // because nobody has refused the token.
            Assert.Equal((0, AuthState.GuestAuthenticated, true), (manager.TransientRefreshFailureStatus, manager.State, manager.IsAuthenticated));
            game.Restart();
            Assert.False(game.Drive(game.Manager.InitializeStoredSessionAsync(CancellationToken.None)));
            Assert.Equal(0, game.Manager.TransientRefreshFailureStatus);
            // Neither failed refresh, before or after the restart, may touch the saved pair; the
            // restore below depends on it.
            Assert.Equal((stored.AccessToken, stored.RefreshToken), (game.Stored.AccessToken, game.Stored.RefreshToken));
        });

        Assert.True(game.Drive(game.Manager.InitializeStoredSessionAsync(CancellationToken.None)));
        Assert.Equal(player, game.Manager.CurrentPlayer?.Id);
        Assert.True(game.CallAuthorized().IsSuccess);
    }
}
