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
/// Many players saving and loading their farms at once against the stand-in server on Kestrel, over real sockets.
/// Every player's save carries a full farm (all 385 cells occupied) marked with the player and the round; its load must
/// give back exactly that round's sections. Any lost, mixed or torn save, or any error reply, fails the check.
/// </summary>
static class LoadCheck
{
    const string ApiPath = "pomelund/app/";
    const double TargetP95Ms = 300;

    public static async Task<int> RunAsync(int players, int rounds)
    {
        var dataDir = Directory.CreateTempSubdirectory("pomelund-loadcheck-").FullName;
        var builder = WebApplication.CreateBuilder(["--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        Server.ServerApp.Configure(builder);
        await using var app = builder.Build();
        Server.ServerApp.OpenStores(app);
        Server.ServerApp.MapEndpoints(app);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players * 2 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

        var faults = new List<string>();
        var saves = new List<double>();
        var loads = new List<double>();
        try
        {
            var tokens = await Task.WhenAll(Enumerable.Range(0, players).Select(p => SignInAsync(http, p)));
            var start = Stopwatch.StartNew();
            var outcomes = await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => PlayAsync(http, p, tokens[p], rounds))));
            var wall = start.Elapsed;
            foreach (var outcome in outcomes)
            {
                faults.AddRange(outcome.Faults);
                saves.AddRange(outcome.Saves);
                loads.AddRange(outcome.Loads);
            }
            var all = saves.Concat(loads).ToList();
            var body = Farm(0, 0).Length;
            Console.WriteLine($"load check: {players} players x {rounds} rounds of save + load, {body / 1024} KB a save, {wall.TotalSeconds:F1} s in all");
            Console.WriteLine($"  save      p50 {Percentile(saves, 50),6:F1} ms   p95 {Percentile(saves, 95),6:F1} ms");
            Console.WriteLine($"  load      p50 {Percentile(loads, 50),6:F1} ms   p95 {Percentile(loads, 95),6:F1} ms");
            var p95 = Percentile(all, 95);
            Console.WriteLine($"  all       p50 {Percentile(all, 50),6:F1} ms   p95 {p95,6:F1} ms   (target p95 < {TargetP95Ms} ms: {(p95 < TargetP95Ms ? "met" : "MISSED")})");
        }
        finally
        {
            await app.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
        foreach (var fault in faults.Take(20)) Console.WriteLine("  FAULT " + fault);
        Console.WriteLine(faults.Count == 0 ? "  every save came back whole and unmixed" : $"  {faults.Count} faults");
        return faults.Count == 0 ? 0 : 1;
    }

    sealed record Outcome(List<string> Faults, List<double> Saves, List<double> Loads);

    static async Task<string> SignInAsync(HttpClient http, int player)
    {
        using var reply = await http.PostAsync(ApiPath + "auth/guest",
            new StringContent($$"""{"deviceId":"loadcheck-{{player}}","market":"CafeBazaar"}""", Encoding.UTF8, "application/json"));
        reply.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("accessToken").GetString()!;
    }

    static async Task<Outcome> PlayAsync(HttpClient http, int player, string token, int rounds)
    {
        var outcome = new Outcome([], [], []);
        for (var round = 1; round <= rounds; round++)
        {
            var sent = Sections(player, round);
            var upload = "{" + string.Join(",", sent.Select(s => $"\"{s.Key}\":{s.Value}")) + "}";

            using (var save = new HttpRequestMessage(HttpMethod.Post, ApiPath + "Player/SaveGameData") { Content = new StringContent(upload, Encoding.UTF8, "application/json") })
            {
                save.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var timer = Stopwatch.StartNew();
                using var reply = await http.SendAsync(save);
                await reply.Content.ReadAsStringAsync();
                outcome.Saves.Add(timer.Elapsed.TotalMilliseconds);
                if (reply.StatusCode != HttpStatusCode.OK)
                {
                    outcome.Faults.Add($"player {player} round {round}: save answered {(int)reply.StatusCode}");
                    continue;
                }
            }

            using var load = new HttpRequestMessage(HttpMethod.Get, ApiPath + "Player/LoadGameData");
            load.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var loadTimer = Stopwatch.StartNew();
            using var loaded = await http.SendAsync(load);
            var text = await loaded.Content.ReadAsStringAsync();
            outcome.Loads.Add(loadTimer.Elapsed.TotalMilliseconds);
            if (loaded.StatusCode != HttpStatusCode.OK)
            {
                outcome.Faults.Add($"player {player} round {round}: load answered {(int)loaded.StatusCode}");
                continue;
            }
            using var document = JsonDocument.Parse(text);
            foreach (var (name, json) in sent)
            {
                if (!document.RootElement.TryGetProperty(name, out var back)) outcome.Faults.Add($"player {player} round {round}: \"{name}\" lost");
                else if (back.GetRawText() != json) outcome.Faults.Add($"player {player} round {round}: \"{name}\" came back as another save's (mixed or torn)");
            }
        }
        return outcome;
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

    static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
