/*
 * Builds the server, opens its stores before mapping endpoints, and runs until shutdown. A
 * StartupException or an address in use ends as one line on standard error and exit code 1.
 */
using Server;

try
{
    var builder = WebApplication.CreateBuilder(args);
    ServerApp.Configure(builder);
    var app = builder.Build();
    ServerApp.OpenStores(app);
    ServerApp.MapEndpoints(app);
    app.Run();
    return 0;
}
catch (StartupException e)
{
    Console.Error.WriteLine("pomelund-server: " + e.Message);
    return 1;
}
catch (IOException e) when (ServerApp.IsAddressInUse(e))
{
    Console.Error.WriteLine($"pomelund-server: {e.Message} Another program is listening there: stop it, or start with --port or --urls.");
    return 1;
}

/// <summary>The entry point, named for the test host.</summary>
public partial class Program;
