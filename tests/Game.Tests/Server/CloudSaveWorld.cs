using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Account.Auth;
using Engine;
using Engine.Headless;
using Managers;

namespace Game.Tests.Server;

/// <summary>
/// A headless engine, a fake game server that keeps one account's cloud copy, and an account session signed in
/// as a guest through it. Requests the server has no answer for get 404.
/// </summary>
public sealed class CloudSaveWorld : IDisposable
{
    public const string Base = "http://api.test/pomelund/app/";
    public readonly TestHost Host;
    public readonly FakeServer Server = new();
    public readonly HttpHelper Http;
    public readonly AuthManager Auth;
    /// <summary>The server's copy as it was last saved, or given by the test; null for an account never saved.</summary>
    public string? ServerCopy;
    /// <summary>Answers to "/Player/MigrateFields", in turn; 404 once none is left.</summary>
    public readonly Queue<string> MigrateReplies = new();
    public int SaveStatus = 200;
    public readonly List<string> Saves = new();

    public CloudSaveWorld(StartupWorldHost? host = null)
    {
        _ownsHost = host == null;
        Host = host?.Host ?? new TestHost();
        var storage = new TokenStorage(Path.Combine(Host.DataFolder, TokenStorage.FileName));
        var tokens = new AuthTokenProvider();
        var proxy = new HttpBootstrap.RefreshProxy();
        Http = Client(tokens, proxy);
        Auth = new AuthManager(new AuthApi(Client(), Http, Client(tokens)), storage, new DeviceIdService(storage), tokens,
            new GoogleIdTokenProvider(Base, _ => Task.FromResult(false)));
        proxy.Target = Auth;
        Server.Answer = (request, _) => Task.FromResult(Route(request));
    }

    HttpHelper Client(IAuthTokenProvider? tokens = null, IAuthRefresher? refresher = null) =>
        new(Base, tokens, refresher, new HttpClient(Server)) { Wait = (_, ct) => Task.Delay(1, ct) };

    HttpResponseMessage Route(SeenRequest request)
    {
        switch (request.Uri.AbsolutePath.Replace("/pomelund/app", ""))
        {
            case "/auth/guest":
                return FakeServer.Reply(200, JsonSerializer.Serialize(new { accessToken = "a1", refreshToken = "r1", player = new { id = "p1", isGuest = true } }));
            case "/Player/LoadGameData":
                return FakeServer.Reply(200, ServerCopy ?? """{"defaultConfig":{"initial_cash":"60"}}""");
            case "/Player/SaveGameData":
                if (SaveStatus != 200) return FakeServer.Reply(SaveStatus);
                lock (Saves) Saves.Add(request.Body!);
                ServerCopy = request.Body;
                return FakeServer.Reply(200);
            case "/Player/MigrateFields":
                return MigrateReplies.TryDequeue(out var reply) ? FakeServer.Reply(200, reply) : FakeServer.Reply(404);
            default:
                return FakeServer.Reply(404);
        }
    }

    public int RequestsTo(string path) => Server.Requests.Count(r => r.Uri.AbsolutePath.EndsWith(path, StringComparison.Ordinal));

    public CloudSaveWorld SignIn()
    {
        Assert.True(Drive(Auth.LoginAsGuestAsync(CancellationToken.None)).IsSuccess);
        return this;
    }

    public GameDataSyncManager Manager(float interval = 30f, int threshold = 10) => GameDataSyncManager.EnsureExists(Auth, Http, interval, threshold);

    /// <summary>Steps frames until the task ends; its awaits resume on the engine's frames.</summary>
    public T Drive<T>(Task<T> task)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out waiting for the task.");
            Host.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps real frames until nothing of the cloud save is running.</summary>
    public void Settle(GameDataSyncManager manager)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        Host.Step();
        while (manager.IsSyncInProgress)
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out waiting for the upload.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public static JsonArray Cells(int count, Func<int, JsonNode?>? cell = null) =>
        new(Enumerable.Range(0, count).Select(n => cell?.Invoke(n) ?? new JsonObject
        {
            ["gridPos"] = 0, ["variation"] = 1, ["type"] = 1, ["currentProduct"] = null, ["currentBuilding"] = null,
        }).ToArray());

    readonly bool _ownsHost;

    public void Dispose()
    {
        if (_ownsHost) Host.Dispose();
    }
}

/// <summary>Lets a world share a host that loaded the game's own scenes.</summary>
public sealed record StartupWorldHost(TestHost Host);
