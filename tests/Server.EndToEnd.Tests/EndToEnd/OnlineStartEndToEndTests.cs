/*
 * Boots the game from its splash scene in a headless TestHost against a ServerFixture, and checks
 * where the start ends and what it stores. StartOnline sets the static launch options, loads the
 * splash and steps frames until the session runs or an alert appears; the tests then read the
 * game's static instances. The last test needs no host and calls the connectivity check directly.
 */
using Account.Auth;
using Engine;
using Engine.Headless;
using Managers;

namespace Server.Tests.EndToEnd;

/// <summary>The whole game started online from its splash against the server, as `--online --server` starts it.</summary>
[Collection(GameCollection.Name)]
public sealed class OnlineStartEndToEndTests : IDisposable
{
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>Starts the game from the splash, online against the server, and steps it until the farm runs or an alert shows.</summary>
    void StartOnline(TestHost host)
    {
        // The launch options are static and have to be set before the splash loads, as the start
        // reads them from there on.
        LaunchOptions.Online = true;
        LaunchOptions.UseServer(_server.BaseAddress.AbsoluteUri);
        host.LoadScene(GameLoader.SplashSceneName);
        // The limit is wall-clock time, not game time, because the server answers in real time
        // however fast frames are stepped.
        var end = DateTime.UtcNow.AddSeconds(30);
        while (GameManager.instance?.IsSessionRunning != true && AlertHeader() == null)
        {
            if (DateTime.UtcNow > end) Assert.Fail("The start neither reached the farm nor showed an alert.");
            host.Step();
            // Gives the server and network threads time to work between frames.
            Thread.Sleep(1);
        }
    }

    static string? AlertHeader() => EngineObject.FindFirstObjectByType<AlertView>()?._alertHeader?.text;

    static TestHost NewGame(string? dataFolder = null) => new(GameScenes.Build(), dataFolder, frameDelta: 1f / 30f);

    [Fact]
    public void The_start_reaches_the_farm_as_a_guest_with_the_servers_balance_and_the_next_start_is_the_same_player()
    {
        // The host works with a synchronization context of its own, so the test's context is saved
        // before the host exists and put back once it is disposed.
        var context = SynchronizationContext.Current;
        string folder, player;
        // The folder is named here so that it outlives the host's disposal and can be deleted by
        // the test afterwards.
        using (var host = NewGame(Directory.CreateTempSubdirectory("pomelund-e2e-").FullName))
        {
            folder = host.DataFolder;
            StartOnline(host);
            Assert.Null(AlertHeader());
            var manager = HttpBootstrap.RequireManager();
            Assert.Equal(AuthState.GuestAuthenticated, manager.State);
            player = manager.CurrentPlayer!.Id;
            // The server serves the document the game was built with: the answer "current" stores it.
            Assert.Equal(BalanceDocument.BuiltIn, BalanceDocument.Stored);
            Assert.Empty(host.Log.Errors);
            host.Restart();
            StartOnline(host);
            Assert.Null(AlertHeader());
            // The same id after Restart shows that the session was restored from the data folder
            // instead of a second guest being made.
            Assert.Equal(player, HttpBootstrap.RequireManager().CurrentPlayer?.Id);
            Assert.Empty(host.Log.Errors);
        }
        SynchronizationContext.SetSynchronizationContext(context);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_server_down_for_maintenance_ends_the_start_with_the_maintenance_alert_and_stores_nothing()
    {
        var context = SynchronizationContext.Current;
        using (var host = NewGame())
        {
            _server.Maintenance = true;
            StartOnline(host);
            Assert.Equal(AlertView.GetLocalizedString("erro_server_maintenance"), AlertHeader());
            // With no GameManager, the alert appeared before the farm was reached, not over a
            // running game.
            Assert.Null(GameManager.instance);
            Assert.Equal("", BalanceDocument.Stored);
        }
        SynchronizationContext.SetSynchronizationContext(context);
    }

    [Fact]
    public async Task The_connectivity_check_finds_the_server_at_the_base_address_and_nothing_where_none_listens()
    {
        Assert.True(await InternetConnectionChecker.HasInternetConnectionAsync(_server.ApiAddress.AbsoluteUri, CancellationToken.None));
        // Port 0 lets the system choose a free port. It has to be read before Stop, and after Stop
        // nothing listens there, so the check meets a refused connection.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Assert.False(await InternetConnectionChecker.HasInternetConnectionAsync($"http://127.0.0.1:{port}/pomelund/app/", CancellationToken.None));
    }
}
