/*
 * Checks when InternetConnectionChecker probes the server, what it takes for an answer, and when
 * it opens the offline alert. The constructor registers a scene whose HttpBootstrap talks to a
 * FakeServer; Watch loads it and starts the checker, while other tests load it and ask for a
 * single check. Time moves only through the host's Step and AdvanceUnscaled calls, so probes can
 * be counted exactly. Alerts are counted through the scene loads they cause.
 */
using Account.Auth;
using Engine;
using Game.Tests.Startup;
using Managers;

namespace Game.Tests.Server;

/// <summary>The connectivity watch and its probe over a fake server, on the engine's clock.</summary>
public sealed class ConnectivityTests : IDisposable
{
    const string Wired = "Wired";
    const string Remote = "http://api.test/pomelund/app/";
    static readonly NetworkLink Ethernet = new("eth0", false, true, false);
    static readonly NetworkLink Loopback = new("lo", true, true, false);

    readonly StartupWorld _world;
    readonly FakeServer _server = new();
    int _alerts;

    public ConnectivityTests()
    {
        // The builder runs when a test loads the scene. Transport and address are set before Wake,
        // so the bootstrap starts out on the fake server.
        _world = new StartupWorld(c => c.Register(Wired, _ =>
        {
            UiNode.EventSystem();
            UiNode.Root("App").With<AppManager>().Wake();
            UiNode.Root("Wiring").With<HttpBootstrap>(b => { b.transport = _server; b.baseUrl = Remote; }).Wake();
        }));
        Application.NetworkLinks = () => [Loopback, Ethernet];
        SceneManager.sceneLoaded += CountAlerts;
        // Unless a test queues something else, the server answers and so counts as reachable.
        _server.Answer = (_, _) => Task.FromResult(FakeServer.Reply(204));
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and
        // counting in later tests.
        SceneManager.sceneLoaded -= CountAlerts;
        _world.Dispose();
    }

    void CountAlerts(Scene scene, LoadSceneMode mode) => _alerts += scene.name == nameof(GUIScenes.AlertView) ? 1 : 0;

    /// <summary>
    /// Counts HEAD requests only, so calls such as the time skip don't blur the number of probes.
    /// </summary>
    int Probes => _server.Requests.Count(r => r.Method == "HEAD");

    /// <summary>
    /// The bootstrap must exist and have had a frame before the checker starts, because the first
    /// probe is sent at once.
    /// </summary>
    InternetConnectionChecker Watch(float interval)
    {
        _world.Host.LoadScene(Wired);
        _world.Host.Step();
        return InternetConnectionChecker.EnsureExists(interval);
    }

    /// <summary>
    /// An interval of 0.5 is raised to 1. The probes are then counted at 0.9, 1.1 and 2.1 seconds,
    /// giving 1, 2 and 3; with 4 the times are 3.9, 4.1 and 8.1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(4f, 4f)]
    public void Checks_start_at_once_and_then_once_per_interval_of_at_least_a_second(float asked, float interval)
    {
        Watch(asked);
        Assert.Equal(1, Probes);
        _world.Host.AdvanceUnscaled(interval - 0.1f);
        Assert.Equal(1, Probes);
        _world.Host.AdvanceUnscaled(0.2f);
        Assert.Equal(2, Probes);
        _world.Host.AdvanceUnscaled(interval);
        Assert.Equal(3, Probes);
    }

    [Fact]
    public void Returns_to_the_foreground_during_a_check_start_no_second_one_and_a_later_return_does()
    {
        // The unfinished reply holds the first check open across both returns, and the interval of
        // 60 seconds keeps the timer from adding a probe of its own.
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        _server.Then((_, _) => reply.Task);
        var watch = Watch(60f);
        _world.Host.Pause();
        _world.Host.Resume();
        _world.Host.Pause();
        _world.Host.Resume();
        _world.Host.Step(3);
        Assert.Equal(1, Probes);
        Assert.True(watch.CheckInProgress);

        reply.SetResult(FakeServer.Reply(204));
        _world.Until(() => !watch.CheckInProgress, what: "the check to end");
        _world.Host.Pause();
        _world.Host.Resume();
        _world.Host.Step(3);
        Assert.Equal(2, Probes);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Outcome { Status, NetworkError }

    /// <summary>
    /// Even 404 and 503 prove that the server was reached, so the status is ignored. The 0 in the
    /// last case is a filler.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Status, 200, true)]
    [InlineData(Outcome.Status, 204, true)]
    [InlineData(Outcome.Status, 404, true)]
    [InlineData(Outcome.Status, 405, true)]
    [InlineData(Outcome.Status, 503, true)]
    [InlineData(Outcome.NetworkError, 0, false)]
    public void Any_answer_of_the_server_counts_as_reachable_and_only_a_failed_connection_does_not(Outcome outcome, int status, bool reachable)
    {
        _world.Host.LoadScene(Wired);
        _world.Host.Step();
        if (outcome == Outcome.Status) _server.Then(status);
        else _server.ThenNetworkError();

        Assert.Equal(reachable, _world.Drive(InternetConnectionChecker.HasInternetConnectionAsync(CancellationToken.None)));
        Assert.Equal("HEAD", Assert.Single(_server.Requests).Method);
        Assert.Equal(Remote, _server.Requests[0].Uri.AbsoluteUri);
    }

    /// <summary>
    /// Without a usable address there is nothing to probe, so the device's network alone decides
    /// and no request is sent. With the network down a remote server is ruled out without a
    /// request, but a loopback address needs no network and is probed all the same.
    /// </summary>
    [Theory]
    [InlineData(false, null, true, 0)]
    [InlineData(false, "  ", true, 0)]
    [InlineData(true, Remote, false, 0)]
    [InlineData(true, "http://127.0.0.1:5080/pomelund/app/", true, 1)]
    [InlineData(true, "http://localhost:5080/pomelund/app/", true, 1)]
    public void The_device_network_is_asked_first_except_for_a_server_on_this_machine(bool networkDown, string? address, bool reachable, int requests)
    {
        _world.Host.LoadScene(Wired);
        _world.Host.Step();
        // The loopback link stays up, so this also shows that it alone doesn't count as a network.
        if (networkDown) Application.NetworkLinks = () => [Loopback, Ethernet with { IsUp = false }];
        var bootstrap = HttpBootstrap.Instance!;
        bootstrap.baseUrl = address!;
        if (address == null) HttpBootstrap.StopForReload();
        _world.Host.Step();

        Assert.Equal(reachable, _world.Drive(InternetConnectionChecker.HasInternetConnectionAsync(CancellationToken.None)));
        Assert.Equal(requests, _server.Requests.Count);
    }

    [Fact]
    public void The_alert_shows_once_per_outage_and_again_after_a_success()
    {
        // One reply per probe: the first failure opens an alert, the second doesn't, the 204 ends
        // the outage, the fourth opens another and the fifth doesn't. That makes five probes and
        // two alerts.
        _server.ThenNetworkError().ThenNetworkError().Then(204).ThenNetworkError().ThenNetworkError();
        var watch = Watch(1f);
        _world.Host.Step(3);
        Assert.Equal(1, _alerts);
        Assert.True(watch.OfflineAlertShown);
        // The player reads it and closes it: closing changes nothing in the watch.
        _world.Host.FindComponent<AlertView>()!._okButton!.onClick.Invoke();
        for (var i = 0; i < 4; i++)
        {
            // Slightly more than the interval of one second, so each turn causes exactly one
            // probe; the turn with i == 1 is the third probe, the success.
            _world.Host.AdvanceUnscaled(1.05f);
            _world.Host.Step(3);
            if (i == 1) Assert.False(watch.OfflineAlertShown);
        }
        Assert.Equal((5, 2), (Probes, _alerts));
    }

    [Fact]
    public void A_failed_skip_while_the_alert_is_up_opens_no_second_one_and_start_ups_restart_alert_still_opens()
    {
        // Probes fail to connect while other calls get 500, so the skip fails for a reason of its
        // own while the alert is already up.
        _server.Answer = (request, _) => Task.FromResult(request.Method == "HEAD" ? throw new HttpRequestException("refused") : FakeServer.Reply(500));
        Watch(600f);
        _world.Host.Step(3);
        Assert.Equal(1, _alerts);

        GameLoader.ForceOnline = true;
        Assert.Null(_world.Drive(SkipTimeUtility.RequestAsync(30, null, SkipTimeType.Default, CancellationToken.None)));
        _world.Host.Step(3);
        // The skip is tried three times before it gives up with null.
        Assert.Equal(3, _server.Requests.Count(r => r.PathAndQuery.EndsWith("/Player/SkipTime")));
        Assert.Equal(1, _alerts);

        // This alert doesn't depend on the one already shown, so the count rises although the
        // outage is the same.
        GameLoader.ShowOfflineError();
        _world.Host.Step(3);
        Assert.Equal(2, _alerts);
    }

    [Fact]
    public void A_watch_stopped_while_it_probes_shows_no_alert()
    {
        // The probe is still unanswered when the watch stops. Ending it that way must not be taken
        // for a lost connection, which would open an alert.
        _server.ThenHang();
        Watch(10f);
        InternetConnectionChecker.Stop();
        _world.Host.Step(5);
        Assert.Null(InternetConnectionChecker.Instance);
        Assert.Equal(0, _alerts);
    }
}
