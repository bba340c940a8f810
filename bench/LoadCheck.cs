/*
 * Starts the server instances inside this process, runs one concurrent task per player against
 * them through HttpClient, then prints latency percentiles and faults. RunAsync owns the servers,
 * clients and temporary folder; PlayAsync plays one player's rounds in sequence and returns its
 * own Outcome, which RunAsync merges once every task has ended, so no lists are shared between
 * players. Sections builds the exact JSON texts that are both uploaded and compared with what the
 * load returns. Wrong data and replies other than 200 decide the exit code, while the timings are
 * only reported.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

/// <summary>
/// Many players at once against the stand-in server on Kestrel, over real sockets, on one or more instances sharing
/// one database (the SQLite file, or PostgreSQL by a connection string). Each round a player signs in, refreshes its
/// token, saves a full farm (all 385 cells occupied) marked with the player and the round, and loads it, each request
/// on the next instance in turn; the load must give back exactly that round's sections. Any lost, mixed or torn save,
/// or any error reply, fails the check.
/// </summary>
static class LoadCheck
{
    /// <summary>
    /// Has no leading slash, so it resolves against the client's BaseAddress, which ends in one.
    /// </summary>
    const string ApiPath = "pomelund/app/";
    const double TargetP95Ms = 300;
    /// <summary>
    /// These must match the kinds PlayAsync passes to SendAsync: they are the keys of the timing
    /// table, and a kind missing here would throw when the outcomes are merged. Their order is also
    /// the print order.
    /// </summary>
    static readonly string[] Kinds = ["sign-in", "refresh", "save", "load"];

    /// <param name="database">A PostgreSQL connection string, or null for a SQLite file in a fresh folder.</param>
    public static async Task<int> RunAsync(int players, int rounds, int instances, string? database)
    {
        // Every instance gets this same folder, and it is deleted in the finally block.
        var dataDir = Directory.CreateTempSubdirectory("pomelund-loadcheck-").FullName;
        var apps = new List<WebApplication>();
        var faults = new List<string>();
        try
        {
            var clients = new List<HttpClient>();
            for (var i = 0; i < instances; i++)
            {
                // Port 0 lets the system pick a free port for each instance, so several can run
                // side by side; the real address is known only after StartAsync.
                string[] settings = ["--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"];
                if (database != null) settings = [.. settings, "--database", database];
                var builder = WebApplication.CreateBuilder(settings);
                Server.ServerApp.Configure(builder);
                var app = builder.Build();
                // Added before the stores open and the server starts, so the finally block also
                // disposes an instance that failed on the way up.
                apps.Add(app);
                Server.ServerApp.OpenStores(app);
                Server.ServerApp.MapEndpoints(app);
                await app.StartAsync();
                var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
                // A player has one request in flight at a time, so this limit keeps requests from
                // queueing for a connection inside the client, which would be counted in the
                // measured times.
                clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players * 2 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) });
            }

            // Devices new to this run, so a database kept from an earlier one starts every player afresh.
            var run = Guid.NewGuid().ToString("N")[..8];
            var loadAtStart = FrameBench.LoadAverage();
            var start = Stopwatch.StartNew();
            // An exception in any player's task, such as a timeout or a reply that is not JSON, is
            // rethrown here after all tasks end; the report is then skipped, but the finally block
            // still cleans up.
            var outcomes = await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => PlayAsync(clients, run, p, rounds))));
            var wall = start.Elapsed;
            var times = Kinds.ToDictionary(k => k, _ => new List<double>());
            foreach (var outcome in outcomes)
            {
                faults.AddRange(outcome.Faults);
                foreach (var (kind, ms) in outcome.Times) times[kind].Add(ms);
            }
            var engine = database == null ? "SQLite" : "PostgreSQL";
            Console.WriteLine($"load check: {players} players x {rounds} rounds of sign-in + refresh + save + load on {instances} instance(s), {engine}, " +
                              $"{Farm(0, 0).Length / 1024} KB a save, {wall.TotalSeconds:F1} s in all; load average {loadAtStart} at the start, {FrameBench.LoadAverage()} at the end");
            foreach (var kind in Kinds)
                Console.WriteLine($"  {kind,-9} p50 {Percentile(times[kind], 50),6:F1} ms   p95 {Percentile(times[kind], 95),6:F1} ms");
            var saveP95 = Percentile(times["save"], 95);
            Console.WriteLine($"  (target: p95 of a save < {TargetP95Ms} ms: {(saveP95 < TargetP95Ms ? "met" : "MISSED")})");
            foreach (var client in clients) client.Dispose();
        }
        finally
        {
            foreach (var app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
            // Pooled SQLite connections can keep the database file open after the servers stop,
            // which would block deleting the folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
        // Only the first 20 faults are printed, but the count and the exit code cover them all.
        foreach (var fault in faults.Take(20)) Console.WriteLine("  FAULT " + fault);
        Console.WriteLine(faults.Count == 0 ? "  every save came back whole and unmixed" : $"  {faults.Count} faults");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Filled by a single player whose requests run one after another, so plain lists need no lock.
    /// </summary>
    sealed record Outcome(List<string> Faults, List<(string Kind, double Ms)> Times);

    static async Task<Outcome> PlayAsync(List<HttpClient> instances, string run, int player, int rounds)
    {
        var outcome = new Outcome([], []);
        string? playerId = null;
        // Starting at the player's number spreads players over the instances. With 3 instances,
        // player 4 sends its first round to instances 1, 2, 0 and 1. Save and load are consecutive
        // turns, so with two or more instances the load reaches a different one from the save.
        var turn = player;
        HttpClient Next() => instances[turn++ % instances.Count];

        // Times the request and reads its reply; null (and a fault) for any status but 200.
        async Task<string?> SendAsync(string kind, int round, HttpMethod method, string path, string? json, string? bearer)
        {
            using var request = new HttpRequestMessage(method, ApiPath + path);
            if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            var timer = Stopwatch.StartNew();
            using var reply = await Next().SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            // Taken after the whole body is read, and recorded for error replies too.
            outcome.Times.Add((kind, timer.Elapsed.TotalMilliseconds));
            if (reply.StatusCode == HttpStatusCode.OK) return text;
            outcome.Faults.Add($"player {player} round {round}: {kind} answered {(int)reply.StatusCode} {text}");
            return null;
        }

        for (var round = 1; round <= rounds; round++)
        {
            // The device id stays the same across rounds, so each later sign-in must return the
            // same player id. A failed request abandons the rest of its round, and the next round
            // signs in again.
            var signedIn = await SendAsync("sign-in", round, HttpMethod.Post, "auth/guest", $$"""{"deviceId":"loadcheck-{{run}}-{{player}}","market":"CafeBazaar"}""", null);
            if (signedIn == null) continue;
            var (_, refreshToken, id) = Tokens(signedIn);
            if (playerId != null && id != playerId) outcome.Faults.Add($"player {player} round {round}: signed in as another player");
            playerId = id;
            var refreshed = await SendAsync("refresh", round, HttpMethod.Post, "auth/refresh", JsonSerializer.Serialize(new { refreshToken }), null);
            if (refreshed == null) continue;
            // Save and load use the access token from the refresh, not the one from the sign-in.
            var (token, _, refreshedId) = Tokens(refreshed);
            if (refreshedId != playerId) outcome.Faults.Add($"player {player} round {round}: the refresh answered for another player");

            var sent = Sections(player, round);
            // The values are already JSON and go in unescaped, so the sent text can later be
            // compared as it stands.
            var upload = "{" + string.Join(",", sent.Select(s => $"\"{s.Key}\":{s.Value}")) + "}";
            if (await SendAsync("save", round, HttpMethod.Post, "Player/SaveGameData", upload, token) == null) continue;
            var text = await SendAsync("load", round, HttpMethod.Get, "Player/LoadGameData", null, token);
            if (text == null) continue;
            using var document = JsonDocument.Parse(text);
            foreach (var (name, json) in sent)
            {
                // The comparison is on raw text, so a change of spacing, property order or number
                // format also counts as a fault. Sections in the reply that were not sent are
                // ignored.
                if (!document.RootElement.TryGetProperty(name, out var back)) outcome.Faults.Add($"player {player} round {round}: \"{name}\" lost");
                else if (back.GetRawText() != json) outcome.Faults.Add($"player {player} round {round}: \"{name}\" came back as another save's (mixed or torn)");
            }
        }
        return outcome;
    }

    /// <summary>
    /// The strings are copied out before the document is disposed. A missing property throws, which
    /// ends the player's task.
    /// </summary>
    static (string Access, string Refresh, string PlayerId) Tokens(string reply)
    {
        using var body = JsonDocument.Parse(reply);
        var root = body.RootElement;
        return (root.GetProperty("accessToken").GetString()!, root.GetProperty("refreshToken").GetString()!,
            root.GetProperty("player").GetProperty("id").GetString()!);
    }

    /// <summary>One player's save of one round: every section names them both, the farm has a crop on every cell.</summary>
    static List<KeyValuePair<string, string>> Sections(int player, int round) =>
    [
        new("playerData", $$$"""{"level":{{{4 + round}}},"xp":{{{player * 7 + round}}},"owner":"p{{{player}}}r{{{round}}}","wallet":{"prices":[{"value":{{{600 + player}}},"currencyType":0},{"value":{{{1200 + round}}},"currencyType":1},{"value":{{{10 + round}}},"currencyType":2}]}}"""),
        new("farmData", $$"""{"owner":"p{{player}}r{{round}}","warehouseInfo":{"p1":{{round}},"p2":{{player % 50}},"p3":12},"plantedHistory":["p1","p2","p3","p4"]}"""),
        new("lastVisitTime", $"{1767000000 + player * 100 + round}.5"),
        new("fieldsData", Farm(player, round)),
        new("villageData", $$"""{"owner":"p{{player}}r{{round}}","businesses":[{"name":"bakery","level":{{round}}}],"houses":[{"name":"h1"}]}"""),
        new("highestLevel", $$"""{"p1HighestLevel":"{{round}}","p2HighestLevel":"3"}"""),
        new("keyMuteSfx", round % 2 == 0 ? "true" : "false"),
        new("keyMuteMusic", "false"),
        new("dialog_data", $$"""{"owner":"p{{player}}r{{round}}","seen":[1,2,3]}"""),
        new("feature_unlock_data", """{"unlocked":[1]}"""),
        new("tutorialCompleteParts", """{"mainIntrod":true,"villageUnlocked":false}"""),
    ];

    /// <summary>
    /// Each cell's tag names player, round and cell, so one foreign cell makes the text differ. For
    /// player 2, round 3, cell 10: variation 2, product p2, level 2, timer 72, amount 3, tag
    /// p2r3c10.
    /// </summary>
    static string Farm(int player, int round)
    {
        var cells = new StringBuilder("[");
        for (var n = 0; n < 385; n++)
        {
            if (n > 0) cells.Append(',');
            cells.Append($$"""{"gridPos":0,"variation":{{1 + n % 3}},"type":1,"currentProduct":{"productName":"p{{1 + n % 9}}","level":{{1 + (n + round) % 6}},"isPlant":true,"isOnlySeed":false,"timer":{{(player * 31 + n) % 600}},"currentProductAmount":{{round}},"tag":"p{{player}}r{{round}}c{{n}}"},"currentBuilding":null}""");
        }
        return cells.Append(']').ToString();
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and not an interpolation. With 10
    /// values, p50 gives index 4 and p95 rounds 9.5 up to 10, giving index 9, the largest. An empty
    /// list gives 0.
    /// </summary>
    static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
