using Account.Auth;
using Engine;
using Engine.Headless;

namespace Server.Tests.EndToEnd;

/// <summary>The game's engine is one per process: every test that boots it runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "The game against the server";
}

/// <summary>
/// The game's side of an end-to-end test: the engine booted headless on its own data folder, with the game's REST
/// wiring (<see cref="HttpBootstrap"/>) pointed at the server, a browser played by <see cref="TestBrowser"/>, and a
/// transport that can lose a reply after the server has acted on it. Start and dispose it inside the test method: the
/// engine makes its context the thread's, and the test framework must find its own again when the method returns.
/// </summary>
public sealed class GameSide : IDisposable
{
    const string WiringScene = "OnlineWiring";
    readonly Func<string, Task<bool>> _desktopOpener = Application.UrlOpener;
    // The engine makes its own context the test thread's; the server's host must not wait on it once the engine is gone.
    readonly SynchronizationContext? _testContext = SynchronizationContext.Current;

    public TestHost Host { get; }
    public TestBrowser Browser { get; } = new();
    public LossyTransport Transport { get; } = new();

    public GameSide(ServerFixture server)
    {
        var address = server.ApiAddress.AbsoluteUri;
        var catalog = new SceneCatalog();
        catalog.Register(WiringScene, _ => UiNode.Root("HttpBootstrap").With<HttpBootstrap>(b =>
        {
            b.baseUrl = address;
            b.transport = Transport;
        }).Wake());
        Host = new TestHost(catalog);
        Host.LoadScene(WiringScene);
        Application.UrlOpener = Browser.OpenAsync;
    }

    public AuthManager Manager => HttpBootstrap.RequireManager();

    public IHttpHelper Http => HttpBootstrap.Instance!.AuthorizedHttp!;

    public TokenStorageSnapshot Stored => Drive(new TokenStorage().LoadAsync());

    /// <summary>Closes the game and starts it again on the same data folder: a new session over the same session file.</summary>
    public void Restart()
    {
        Host.Restart();
        Host.LoadScene(WiringScene);
    }

    /// <summary>Steps frames until the task ends (its awaits resume on the engine's frames), then gives its result.</summary>
    public T Drive<T>(Task<T> task)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out waiting for the game.");
            Host.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    public void Drive(Task task) => Drive(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>A call the game makes with the session's token: the balance check, which every player may make.</summary>
    public ApiResult<string> CallAuthorized() =>
        Drive(Http.GetAsync("/Balance/GetBalance", new Dictionary<string, string> { ["checksum"] = "x" }));

    public AuthManager SignInAsGuest()
    {
        Drive(Manager.InitializeAsync(CancellationToken.None));
        Assert.Equal(AuthState.GuestAuthenticated, Manager.State);
        return Manager;
    }

    /// <summary>Every line the game logged; the secrets of a test must not be among them.</summary>
    public IEnumerable<string> LogLines => Host.Log.Entries.Select(e => e.Message);

    public void Dispose()
    {
        Application.UrlOpener = _desktopOpener;
        Host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_testContext);
        Browser.Dispose();
        Transport.Dispose();
    }
}

/// <summary>The game's network: passes every request to the server, and can lose the reply of the next call to a path.</summary>
public sealed class LossyTransport() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
{
    readonly List<string> _lost = new();
    readonly List<string> _sent = new();

    /// <summary>The paths of the requests sent, in order.</summary>
    public IReadOnlyList<string> Sent
    {
        get { lock (_sent) return _sent.ToList(); }
    }

    /// <summary>The next reply to a request whose path ends so reaches the server's side of the line, not the game.</summary>
    public void LoseNextReply(string pathEnd)
    {
        lock (_lost) _lost.Add(pathEnd);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        lock (_sent) _sent.Add(path);
        var response = await base.SendAsync(request, cancellationToken);
        lock (_lost)
        {
            var lost = _lost.FindIndex(path.EndsWith);
            if (lost < 0) return response;
            _lost.RemoveAt(lost);
        }
        response.Dispose();
        throw new HttpRequestException("The connection was reset.");
    }
}
