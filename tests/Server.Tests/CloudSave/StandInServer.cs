using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Server.Sms;

namespace Server.Tests.CloudSave;

/// <summary>
/// The stand-in as its program runs it, on a loopback port and a data folder that stay the same when it is stopped
/// and started again, so a game that is running sees the server go away and come back. An upload can be held on
/// arrival; stopping the server then breaks that request's connection, as killing the process would.
/// </summary>
public sealed class StandInServer : IAsyncDisposable
{
    public RecordingOutbox Sms { get; } = new();
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("pomelund-standin-").FullName;
    public Uri Address { get; } = new($"http://127.0.0.1:{FreePort()}/");

    /// <summary>While set, each upload waits here until the server stops; the task ends as the first one arrives.</summary>
    public TaskCompletionSource? HoldUploads { get; set; }

    WebApplication? _app;

    public static async Task<StandInServer> StartedAsync()
    {
        var server = new StandInServer();
        await server.StartAsync();
        return server;
    }

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateBuilder(["--data-dir", DataDirectory, "--urls", Address.ToString(), "--Logging:LogLevel:Default=Warning"]);
        builder.Services.AddSingleton<ISmsOutbox>(Sms);
        ServerApp.Configure(builder);
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            if (HoldUploads is { } hold && context.Request.Path.Value?.EndsWith("/Player/SaveGameData", StringComparison.Ordinal) == true)
            {
                hold.TrySetResult();
                try { await Task.Delay(Timeout.Infinite, app.Lifetime.ApplicationStopping); }
                catch (OperationCanceledException) { }
                context.Abort();
                return;
            }
            await next();
        });
        ServerApp.OpenStores(app);
        ServerApp.MapEndpoints(app);
        await app.StartAsync();
        _app = app;
    }

    public async Task StopAsync()
    {
        if (_app is not { } app) return;
        _app = null;
        using (var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(quick.Token);
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>The account's cloud save as the server returns it.</summary>
    public async Task<string> LoadGameDataAsync(string accessToken) => await SendAsync(HttpMethod.Get, "Player/LoadGameData", accessToken, null);

    public Task<string> SaveGameDataAsync(string accessToken, string json) => SendAsync(HttpMethod.Post, "Player/SaveGameData", accessToken, json);

    async Task<string> SendAsync(HttpMethod method, string path, string accessToken, string? json)
    {
        using var client = new HttpClient { BaseAddress = new Uri(Address, "pomelund/app/") };
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {(int)response.StatusCode} {text}");
        return text;
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
