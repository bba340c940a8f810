/*
 * Assembles the server in the three steps Program calls in order. Configure registers settings and
 * lazy singletons on the builder, OpenStores resolves the ones read from disk or a database once
 * the app is built, and MapEndpoints lays out the middleware and routes. The stores are shared by
 * requests for the life of the process, so a missing or unreadable one should surface in
 * OpenStores, before the server listens.
 */
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Server.Auth;
using Server.Balance;
using Server.Google;
using Server.Http;
using Server.Market;
using Server.Player;
using Server.Problems;
using Server.Sms;
using Server.Storage;
using Server.VideoAds;
using Server.VillageReward;

namespace Server;

/// <summary>How the server is put together: its services, its logging, its binding and its endpoints.</summary>
public static class ServerApp
{
    public const string ApiPrefix = "/pomelund/app";

    public static void Configure(WebApplicationBuilder builder)
    {
        var configuration = builder.Configuration;
        // An explicit urls setting wins, and the port option is then not even read. Otherwise the
        // server binds to loopback only, on port 5080 by default.
        if (string.IsNullOrWhiteSpace(configuration["urls"]))
            builder.WebHost.UseUrls($"http://127.0.0.1:{ServerOptions.Port(configuration)}");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The same constant is named in the 413 answer of ProblemWriter, so the limit and its
            // message change together.
            kestrel.Limits.MaxRequestBodySize = RequestBody.MaxBytes;
        });

        // The framework's request lines carry query strings: they stay below the level shown. Start-up failures are
        // told once, by Program, without the framework's stack traces.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter((category, level) => level >= LogLevel.Information
            && !(level >= LogLevel.Critical && category?.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal) == true)
            && !(level >= LogLevel.Error && category == "Microsoft.Extensions.Hosting.Internal.Host"));

        var services = builder.Services;
        // TryAdd keeps a service already registered on the builder, so a host can put in its own
        // clock, outbox or storage beforehand. The factories below run at first resolution, not
        // here.
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<ISmsOutbox, ConsoleSmsOutbox>();
        services.TryAddSingleton<IStorage>(provider => OpenStorage(provider.GetRequiredService<IConfiguration>()));
        services.TryAddSingleton(_ => BalanceDocument.Load(BalanceDocument.DefaultFolder));
        // Built from the same BalanceDocument singleton the container hands to others, so prices
        // and document cannot drift apart within a process.
        services.TryAddSingleton(provider => SkipTimePrices.From(provider.GetRequiredService<BalanceDocument>()));
        services.TryAddSingleton(_ => ShopCatalogue.Load(ShopCatalogue.DefaultPath));
        services.TryAddSingleton(provider => DefaultConfigTable.Load(DefaultConfigTable.DefaultPath, provider.GetRequiredService<IConfiguration>()));
        services.TryAddSingleton(provider => VideoAdCatalogue.Load(VideoAdCatalogue.FolderFrom(provider.GetRequiredService<IConfiguration>())));
    }

    public static void MapEndpoints(WebApplication app)
    {
        // Must stay first: its try block covers only what runs after it. UseRouting is called
        // explicitly because WebApplication would otherwise put routing at the front of the
        // pipeline.
        app.UseMiddleware<ProblemMiddleware>();
        app.UseRouting();
        var api = app.MapGroup(ApiPrefix);
        SessionEndpoints.Map(api);
        PhoneEndpoints.Map(api);
        GoogleEndpoints.Map(api);
        MergeEndpoints.Map(api);
        BalanceEndpoints.Map(api);
        PlayerEndpoints.Map(api);
        SkipTimeEndpoints.Map(api);
        VillageRewardEndpoints.Map(api);
        MarketEndpoints.Map(api);
        VideoAdEndpoints.Map(api);
        // These three receive the app and not the group, so ApiPrefix is not put before their
        // routes.
        BaseAddressProbe.Map(app);
        OAuthPage.Map(app);
        AboutPage.Map(app);
    }

    /// <summary>Opens the database and checks the balance document now, so that a fault stops the start.</summary>
    public static void OpenStores(WebApplication app)
    {
        // The results are dropped on purpose: resolving a singleton runs its factory. A new
        // file-backed singleton needs a line here too, or its fault appears only at the first
        // request that uses it.
        app.Services.GetRequiredService<IStorage>();
        app.Services.GetRequiredService<BalanceDocument>();
        app.Services.GetRequiredService<SkipTimePrices>();
        app.Services.GetRequiredService<DefaultConfigTable>();
        app.Services.GetRequiredService<ShopCatalogue>();
        app.Services.GetRequiredService<VideoAdCatalogue>();
        // Needs the opened storage, and runs before app.Run so that the settings are handled
        // before any request is served.
        VillageRewardEndpoints.ApplySettings(app.Services.GetRequiredService<IStorage>(), app.Configuration);
        var dataDirectory = ServerOptions.DataDirectory(app.Configuration);
        var database = app.Services.GetRequiredService<IStorage>() is PostgresStorage postgres ? "PostgreSQL " + postgres.Description : "SQLite";
        // ApplicationStarted fires once the server is listening, so this line is not logged when
        // the port cannot be bound.
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Pomelund server: data in {Folder}, database {Database}, API under {Prefix}/", dataDirectory, database, ApiPrefix));
    }

    /// <summary>PostgreSQL when a connection string is given, else the SQLite file in the data folder.</summary>
    static IStorage OpenStorage(IConfiguration configuration)
    {
        var dataDirectory = ServerOptions.DataDirectory(configuration);
        // The data folder is made in both cases: it is the server's own place beside the database.
        Directory.CreateDirectory(dataDirectory);
        // A connection string that fails to open is not replaced by SQLite; the exception leaves
        // this method.
        return ServerOptions.Database(configuration) is { } connectionString
            ? PostgresStorage.Open(connectionString)
            : SqliteStorage.Open(dataDirectory);
    }

    /// <summary>
    /// Kestrel wraps the bind failure in an IOException, the type Program catches, so the inner
    /// exception is checked as well, one level deep.
    /// </summary>
    public static bool IsAddressInUse(Exception e) => e is AddressInUseException || e.InnerException is AddressInUseException;
}
