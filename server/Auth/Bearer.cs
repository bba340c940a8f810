using Server.Problems;
using Server.Storage;

namespace Server.Auth;

/// <summary>The caller behind a request's bearer token; 401 for a missing, unknown, expired or revoked one.</summary>
public static class Bearer
{
    /// <param name="allowRetired">Only a repeated merge may come from a player the merge already retired.</param>
    public static async Task<Caller> RequireCallerAsync(HttpContext context, IStorage storage, TimeProvider clock, bool allowRetired = false)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) throw ApiProblem.Unauthorized();
        var token = header[scheme.Length..].Trim();
        if (token.Length is 0 or > 256) throw ApiProblem.Unauthorized();
        var caller = await storage.FindCallerAsync(Tokens.Hash(token), clock.GetUtcNow());
        if (caller == null || (caller.Retired && !allowRetired)) throw ApiProblem.Unauthorized();
        return caller;
    }
}
