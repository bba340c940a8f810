/*
 * Plays the provider's part of a browser sign-in for development. GET checks the redirect address
 * and nonce and renders a form that carries them and the state as hidden fields; POST checks them
 * again, saves a token's hash with its nonce and subject, and redirects with the plain token. The
 * game then presents that token and nonce to GoogleEndpoints, which consumes the saved record. The
 * state is passed through unread, for the receiver to compare.
 */
using System.Net;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.Google;

/// <summary>
/// The development stand-in for Google's sign-in page: a form that picks an account and sends the browser back to the
/// game's loopback receiver with the state and a fresh ID token. Only a loopback redirect is accepted, so a token
/// never leaves the machine.
/// </summary>
public static class OAuthPage
{
    /// <summary>
    /// Shared by both routes and the form's action, so the form posts back to the address that
    /// showed it.
    /// </summary>
    public const string Path = "/pomelund/oauth/";

    public static void Map(WebApplication app)
    {
        // Routing matches the address with and without its last "/".
        app.MapGet(Path, Show);
        app.MapPost(Path, SubmitAsync);
    }

    static IResult Show(HttpContext context)
    {
        var query = context.Request.Query;
        // Checked before rendering, so a bad address or nonce gives an error at once instead of a
        // form that could not be submitted.
        var redirect = RequireLoopback(query["redirect_uri"].ToString());
        var state = query["state"].ToString();
        var nonce = RequireNonce(query["nonce"].ToString());
        // The state, nonce and address come from the query string and land inside quoted
        // attributes; encoding turns a quote or angle bracket into an entity, so the value cannot
        // end its attribute.
        string E(string text) => WebUtility.HtmlEncode(text);
        var html = $"""
            <!doctype html>
            <html lang="en">
            <head><meta charset="utf-8"><title>Pomelund development sign-in</title></head>
            <body>
            <h1>Development Google sign-in</h1>
            <p>This page stands in for Google on the development server. Choose the account to sign in with; you will be sent back to {E(redirect.GetLeftPart(UriPartial.Path))}.</p>
            <form method="post" action="{Path}">
            <input type="hidden" name="state" value="{E(state)}">
            <input type="hidden" name="nonce" value="{E(nonce)}">
            <input type="hidden" name="redirect_uri" value="{E(redirect.OriginalString)}">
            <label>Google account <input name="account" value="player@example.com" required></label>
            <button type="submit" name="action" value="signin">Sign in</button>
            <button type="submit" name="action" value="cancel">Cancel</button>
            </form>
            </body>
            </html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    static async Task<IResult> SubmitAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock)
    {
        // Reading a form from a body of another content type throws, so that case is answered here
        // as a bad body.
        if (!context.Request.HasFormContentType) throw ApiProblem.BadBody("The sign-in form was expected.");
        if (context.Request.ContentLength > RequestBody.MaxBytes) throw ProblemWriter.ForBareStatus(StatusCodes.Status413PayloadTooLarge);
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The server keeps nothing from the GET, and hidden fields are whatever the browser posts,
        // so the address is validated anew before it is used as a redirect target.
        var redirect = RequireLoopback(form["redirect_uri"].ToString());
        var state = form["state"].ToString();
        // Cancelling comes before the nonce and account checks because it needs neither;
        // access_denied is the OAuth error code for a refused sign-in.
        if (form["action"].ToString() == "cancel") return Results.Redirect(WithQuery(redirect, ("state", state), ("error", "access_denied")));
        var nonce = RequireNonce(form["nonce"].ToString());
        var account = form["account"].ToString().Trim().ToLowerInvariant();
        if (account.Length is 0 or > 256) throw ApiProblem.BadMember("account", "Choose an account to sign in with.");
        var token = Tokens.NewToken();
        // Saved before the redirect, since the game may present the token as soon as the browser
        // delivers it. Only the hash is stored, computed as GoogleEndpoints computes it for the
        // lookup.
        await storage.SaveGoogleTokenAsync(Tokens.Hash(token), nonce, "dev:" + account, clock.GetUtcNow() + AuthRules.GoogleTokenLifetime);
        return Results.Redirect(WithQuery(redirect, ("state", state), ("id_token", token)));
    }

    /// <summary>An absolute http(s) address on this machine, without a fragment; anything else is refused.</summary>
    static Uri RequireLoopback(string text)
    {
        // TryCreate comes first because the later tests need an absolute address. The host must be
        // loopback, while port and path are free; a fragment or user info is refused even on a
        // loopback host.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !uri.IsLoopback
            || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw ApiProblem.BadMember("redirect_uri", "The member \"redirect_uri\" must be an http address on this machine (127.0.0.1, [::1] or localhost).");
        return uri;
    }

    /// <summary>
    /// The upper limit equals the one GoogleEndpoints puts on the nonce, so the two must change
    /// together.
    /// </summary>
    static string RequireNonce(string nonce) =>
        nonce.Length is > 0 and <= 256 ? nonce : throw ApiProblem.BadMember("nonce", "The member \"nonce\" is missing or too long.");

    /// <summary>
    /// Keeps a query the address already has and escapes what it adds: "?a=1" with state "x y"
    /// becomes "?a=1&amp;state=x%20y". The separator is left out when the query starts empty.
    /// </summary>
    static string WithQuery(Uri target, params (string Key, string Value)[] values)
    {
        var query = target.Query.TrimStart('?');
        foreach (var (key, value) in values)
            query += (query.Length > 0 ? "&" : "") + Uri.EscapeDataString(key) + "=" + Uri.EscapeDataString(value);
        return new UriBuilder(target) { Query = query }.Uri.AbsoluteUri;
    }
}
