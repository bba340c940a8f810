using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Sms;

namespace Server.Tests;

/// <summary>
/// The server on Kestrel on a free loopback port, with a temporary data folder, a clock the test moves, an SMS outbox
/// the test reads and every log line kept. Start one per test; disposing it stops the server and deletes the folder it made.
/// </summary>
public sealed class ServerFixture : WebApplicationFactory<Program>
{
    public TestClock Clock { get; } = new();
    public RecordingOutbox Sms { get; } = new();
    public LogRecorder Logs { get; } = new();
    public string DataDirectory { get; }
    bool _keepDataDirectory;

    /// <summary>While set, every request is answered 503, as a server down for maintenance answers.</summary>
    public bool Maintenance { get; set; }

    /// <summary>The server's address, such as http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    readonly IReadOnlyDictionary<string, string> _settings;

    /// <param name="settings">Server settings, as the command line would give them.</param>
    public ServerFixture(IReadOnlyDictionary<string, string>? settings = null) : this(null, 0, settings) { }

    ServerFixture(string? dataDirectory, int port, IReadOnlyDictionary<string, string>? settings)
    {
        _settings = settings ?? new Dictionary<string, string>();
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("pomelund-server-test-").FullName;
        UseKestrel(port);
        StartServer();
        var addresses = Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseAddress = new Uri(addresses.First().TrimEnd('/') + "/");
    }

    /// <summary>
    /// Stops this server, runs <paramref name="whileDown"/>, and starts the same server again: on its data folder and
    /// port, which the new one then owns. The host waits on itself, so the stop and the start run away from the
    /// caller's synchronisation context (a booted game's, which nobody pumps meanwhile).
    /// </summary>
    public ServerFixture StopAndRestart(Action whileDown)
    {
        _keepDataDirectory = true;
        Dispose();
        whileDown();
        return WithoutContext(() => new ServerFixture(DataDirectory, BaseAddress.Port, _settings));
    }

    // Waiting on a task does not leave the thread: a task not yet started runs inline, on the caller's
    // synchronisation context, whose posted continuations then wait for ever. So the wait runs with none.
    static T WithoutContext<T>(Func<T> work)
    {
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { return work(); }
        finally { SynchronizationContext.SetSynchronizationContext(saved); }
    }

    /// <summary>The API's base address, under which the game's paths are resolved.</summary>
    public Uri ApiAddress => new(BaseAddress, "pomelund/app/");

    public HttpClient NewClient(string? bearer = null)
    {
        var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = BaseAddress };
        if (bearer != null) client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return client;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting(ServerOptions.DataDirKey, DataDirectory);
        foreach (var (key, value) in _settings) builder.UseSetting(key, value);
        builder.ConfigureLogging(logging => logging.AddProvider(Logs));
        builder.ConfigureTestServices(services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton<ISmsOutbox>(Sms);
            services.AddSingleton<IStartupFilter>(new MaintenanceGate(this));
        });
    }

    protected override void Dispose(bool disposing)
    {
        WithoutContext(() => { base.Dispose(disposing); return true; });
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_keepDataDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

sealed class MaintenanceGate(ServerFixture server) : IStartupFilter
{
    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, rest) =>
        {
            if (!server.Maintenance)
            {
                await rest(context);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "application/problem+json";
            await context.Response.WriteAsync("""{"title":"Down for maintenance","status":503,"errorType":"Maintenance"}""");
        });
        next(app);
    };
}

public sealed class TestClock : TimeProvider
{
    DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

public sealed class RecordingOutbox : ISmsOutbox
{
    readonly ConcurrentQueue<(string Phone, string Text)> _sent = new();

    public IReadOnlyList<(string Phone, string Text)> Sent => _sent.ToArray();

    public void Send(string phoneNumber, string text) => _sent.Enqueue((phoneNumber, text));

    /// <summary>The six digits of the last message sent to the number.</summary>
    public string LastCode(string phone) => Sent.Last(m => m.Phone == phone).Text[^6..];
}

public sealed class LogRecorder : ILoggerProvider
{
    readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void Dispose() { }

    sealed class Recorder(LogRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
