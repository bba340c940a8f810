/*
 * Checks what a running server answers when PostgreSQL becomes unreachable and then returns. The
 * server's connection string points at DatabaseRelay, which passes bytes to the real database, so
 * Cut and Open play the outage without touching the database itself. Each Open starts an accept
 * loop, which starts one relay task per connection; the tasks register both ends in a shared list
 * so that Cut can break them. The test numbers its saves, so that a loaded section tells which
 * save it came from.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;
using Server.Tests.Postgres;

namespace Server.Tests;

/// <summary>
/// A relay on a loopback port in front of the database. Cutting it is the database going away as the server sees
/// it: live connections break and new ones are refused, until it is opened again on the same port.
/// </summary>
public sealed class DatabaseRelay : IDisposable
{
    readonly IPEndPoint _database;
    /// <summary>
    /// Holds both ends of each live connection. Relay tasks and Cut run on different threads, so it
    /// is touched only under its own lock.
    /// </summary>
    readonly List<TcpClient> _open = [];
    /// <summary>
    /// Null while the relay is cut.
    /// </summary>
    TcpListener? _listener;

    public int Port { get; }

    public DatabaseRelay(string host, int port)
    {
        // Takes the first IPv4 address; First throws if the host has none.
        _database = new IPEndPoint(Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork), port);
        // Port 0 lets the system pick a free port. The number is kept for the relay's lifetime,
        // because the server's connection string holds it and Open must return to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Open();
    }

    public void Open()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        // Has to be set before Start binds the socket; it helps the port to be bound again soon
        // after a cut.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        _ = AcceptAsync(listener);
    }

    public void Cut()
    {
        // Stopping comes first, so no new client is accepted while the open ones are torn down. It
        // also ends the accept loop, whose pending call throws.
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            foreach (var client in _open)
            {
                // Reset rather than close: the far side sees the connection torn, not ended.
                if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
                client.Dispose();
            }
            _open.Clear();
        }
    }

    async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // Not awaited, so the loop can take the next connection while this one is being
            // served.
            _ = RelayAsync(client);
        }
    }

    async Task RelayAsync(TcpClient client)
    {
        using var database = new TcpClient();
        try
        {
            // If the database refuses, the exception is swallowed below and the client is closed
            // in the finally block.
            await database.ConnectAsync(_database);
            lock (_open) _open.AddRange([client, database]);
            // One direction ending is enough to end the relay; leaving the method then closes both
            // sockets, which stops the other copy.
            await Task.WhenAny(client.GetStream().CopyToAsync(database.GetStream()), database.GetStream().CopyToAsync(client.GetStream()));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            // Removes nothing if the connection never got registered or Cut has already cleared
            // the list.
            lock (_open) _open.RemoveAll(c => c == client || c == database);
            client.Dispose();
        }
    }

    public void Dispose() => Cut();
}

/// <summary>The database going away under a running server on PostgreSQL, and coming back.</summary>
public sealed class DatabaseOutageTests
{
    const string Password = "never-in-a-log-7f3a";

    /// <summary>
    /// Each section carries the save's number and its own name, so Save(3) has farmData as
    /// {"save":3,"of":"farmData"}. Sections mixed from two saves or stored under the wrong key
    /// would show.
    /// </summary>
    static List<KeyValuePair<string, string>> Save(int n) =>
        new[] { "playerData", "farmData", "villageData", "dialog_data" }.Select(name => new KeyValuePair<string, string>(name, $$"""{"save":{{n}},"of":"{{name}}"}""")).ToList();

    static string Body(List<KeyValuePair<string, string>> save) => "{" + string.Join(",", save.Select(s => $"\"{s.Key}\":{s.Value}")) + "}";

    static Task<Reply> SaveAsync(ServerFixture server, Session player, int n) =>
        Api.SendAsync(server, HttpMethod.Post, "pomelund/app/Player/SaveGameData", Body(Save(n)), player.AccessToken);

    static async Task<Dictionary<string, string>> LoadedAsync(ServerFixture server, Session player)
    {
        var reply = await Api.SendAsync(server, HttpMethod.Get, "pomelund/app/Player/LoadGameData", bearer: player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Save(0) serves only for its four names; the values come from the reply as raw text.
        return Save(0).ToDictionary(s => s.Key, s => reply.Body.GetProperty(s.Key).GetRawText());
    }

    [PostgresFact]
    public async Task Requests_while_the_database_is_away_get_503_and_succeed_once_it_is_back_and_no_save_is_torn()
    {
        using var database = new TestPostgres();
        var direct = new NpgsqlConnectionStringBuilder(database.ConnectionString);
        using var relay = new DatabaseRelay(direct.Host!, direct.Port);
        // The marker password replaces the one in the test connection string, so the PostgreSQL
        // server must accept it for the test to run.
        var relayed = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Host = "127.0.0.1", Port = relay.Port, Password = Password };
        using var server = new ServerFixture(new Dictionary<string, string> { [ServerOptions.DatabaseKey] = relayed.ConnectionString });
        var player = await Api.GuestAsync(server);
        // Save 1 is stored before the outage, so there is something whole to load even if none of
        // the later saves lands.
        Assert.Equal(HttpStatusCode.OK, (await SaveAsync(server, player, 1)).Status);

        // Saves in flight as the database goes: each lands whole or answers 503.
        var inFlight = Enumerable.Range(2, 8).Select(n => Task.Run(() => SaveAsync(server, player, n))).ToArray();
        // Gives saves 2 to 9 a moment to get under way. How many finish before the cut is left to
        // chance, so both answers are accepted.
        await Task.Delay(5);
        relay.Cut();
        Assert.All(await Task.WhenAll(inFlight), r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));

        var whileAway = new[]
        {
            await Api.PostAsync(server, "auth/guest", new { deviceId = "device-2", market = "CafeBazaar" }),
            await SaveAsync(server, player, 10),
            await Api.RefreshAsync(server, player.RefreshToken),
        };
        Assert.All(whileAway, r => Assert.Equal("StorageUnavailable", r.AssertProblem(HttpStatusCode.ServiceUnavailable)));
        // Entry 1 is the save; its 503 must ask the client to try again after one second.
        Assert.Equal("1", whileAway[1].Message.Headers.RetryAfter?.ToString());

        relay.Open();
        // Loads at once after Open, so the first request must already succeed and not fail on a
        // connection broken by the cut.
        var loaded = await LoadedAsync(server, player);
        // One save's sections, all of them: never some of one and some of another.
        var which = JsonDocument.Parse(loaded["playerData"]).RootElement.GetProperty("save").GetInt32();
        Assert.Equal(Save(which).ToDictionary(s => s.Key, s => s.Value), loaded);
        // Save 10 was answered 503 during the outage, so it must not turn up later; 1 to 9 are all
        // possible.
        Assert.NotEqual(10, which);

        Assert.Equal(HttpStatusCode.OK, (await SaveAsync(server, player, 11)).Status);
        Assert.Equal(Save(11).ToDictionary(s => s.Key, s => s.Value), await LoadedAsync(server, player));
        // The same refresh token got a 503 while the database was away, and that failed try must
        // not have spoiled it.
        Assert.Equal(HttpStatusCode.OK, (await Api.RefreshAsync(server, player.RefreshToken)).Status);

        Assert.Contains(server.Logs.Lines, l => l.Contains("answered 503: the database could not be reached"));
        // The password was in the server's connection string during the failures, when connection
        // errors are most likely to be logged.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(Password));
    }
}
