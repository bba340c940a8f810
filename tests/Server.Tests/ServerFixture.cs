using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Hosting;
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
/// the test reads and every log line kept. Start one per test; disposing it stops the server and deletes the folder.
/// </summary>
public sealed class ServerFixture : WebApplicationFactory<Program>
{
    public TestClock Clock { get; } = new();
    public RecordingOutbox Sms { get; } = new();
    public LogRecorder Logs { get; } = new();
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("pomelund-server-test-").FullName;

    /// <summary>The server's address, such as http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    readonly IReadOnlyDictionary<string, string> _settings;

    /// <param name="settings">Server settings, as the command line would give them.</param>
    public ServerFixture(IReadOnlyDictionary<string, string>? settings = null)
    {
        _settings = settings ?? new Dictionary<string, string>();
        UseKestrel(0);
        StartServer();
        var addresses = Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseAddress = new Uri(addresses.First().TrimEnd('/') + "/");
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
        });
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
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
