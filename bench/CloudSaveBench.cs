using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Headless;
using Managers;
using Debug = Engine.Debug;

/// <summary>
/// The cloud save's upload of a full farm: the client's share (the live models written, the record built from the
/// store with all 385 cells holding a crop, its JSON) apart from the round trip to a server on the loopback.
/// </summary>
static class CloudSaveBench
{
    const int Rounds = 30;
    const double TargetMs = 50;

    public static IEnumerable<string> Run()
    {
        return FarmFolders.Measure(FarmFolders.FullFarm(), (game, lines) =>
        {
            var player = game.player!;

            var snapshot = Measure(() =>
            {
                player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 1);
                game.SaveForCloud();
            });
            var cells = FillEveryCell();
            var settings = HttpHelper.BuildDefaultSettings();
            string json = "";
            var payload = Measure(() => GameDataSnapshotStore.BuildServerPayloadFromLocalDisk());
            var serialise = Measure(() => json = JsonSerializer.Serialize(GameDataSnapshotStore.BuildServerPayloadFromLocalDisk(), settings));
            lines.Add($"cloud save: full farm, {cells} of 385 cells holding a crop, upload body {json.Length / 1024.0:F1} KB");
            lines.Add($"cloud save, client share (median): snapshot {snapshot:F2} ms + payload {payload:F2} ms + JSON {serialise - payload:F2} ms " +
                      $"= {snapshot + serialise:F2} ms (target < {TargetMs} ms) {(snapshot + serialise < TargetMs ? "ok" : "OVER")}");
            lines.Add($"cloud save, round trip to a loopback server (median): {RoundTrip(json):F2} ms");
        });
    }

    static double Measure(Action step)
    {
        var times = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[Rounds / 2];
    }

    // The cells that can never be farm land get a copy of a crop too, so every one of the 385 travels occupied.
    static int FillEveryCell()
    {
        var fields = GameDataSnapshotStore.ReadArray(GridManager.FieldsDataKey)!;
        var crop = fields.First(f => f?["currentProduct"] is JsonObject)!["currentProduct"]!;
        foreach (var cell in fields.OfType<JsonObject>())
            if (cell["currentProduct"] is null && cell["currentBuilding"] is null) cell["currentProduct"] = crop.DeepClone();
        GameDataSnapshotStore.SaveLocalFields(fields);
        return fields.Count(f => f?["currentProduct"] is JsonObject || f?["currentBuilding"] is JsonObject);
    }

    // The transport share alone: a listener that reads the body and answers at once.
    static double RoundTrip(string json)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch { return; }
                await context.Request.InputStream.CopyToAsync(Stream.Null);
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
        });
        using var client = new HttpClient();
        var time = Measure(() =>
        {
            using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            using var reply = client.PostAsync($"http://127.0.0.1:{port}/pomelund/app/Player/SaveGameData", content).GetAwaiter().GetResult();
            reply.EnsureSuccessStatusCode();
        });
        listener.Stop();
        return time;
    }
}
