namespace Server.Http;

/// <summary>
/// The game's connectivity watch sends HEAD to the API's base address every few seconds: it is answered at once,
/// without a body, before any other work.
/// </summary>
public static class BaseAddressProbe
{
    /// <summary>Routing matches the address with and without its final slash alike.</summary>
    public static void Map(WebApplication app) => app.MapMethods(ServerApp.ApiPrefix, [HttpMethods.Head], () => Results.NoContent());
}
