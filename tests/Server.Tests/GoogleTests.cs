/*
 * Drives the sign-in page at pomelund/oauth/ and the auth/google/verify call over HTTP.
 * SignInAsync posts the form and reads state and id_token from the query of the redirect, and a
 * test then sends that token with a nonce to the verify call as a guest. An id token is good for
 * one attempt, whether it succeeds or fails on the nonce, so a test signs in again when it needs
 * another usable one. xUnit creates the class anew for each test case, so players, tokens and
 * clock changes in one ServerFixture do not reach the next case.
 */
using System.Net;
using System.Web;

namespace Server.Tests;

public sealed class GoogleTests : IDisposable
{
    /// <summary>
    /// A loopback address with a port and a path, the kind of redirect the page accepts. The tests
    /// read the answer from the Location header and never request this address.
    /// </summary>
    const string Receiver = "http://127.0.0.1:45678/oauth";
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>Submits the sign-in form as the browser would and returns the values of the redirect back.</summary>
    async Task<System.Collections.Specialized.NameValueCollection> SignInAsync(string state, string nonce, string account = "player@example.com")
    {
        using var client = _server.NewClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["state"] = state, ["nonce"] = nonce, ["redirect_uri"] = Receiver, ["account"] = account, ["action"] = "signin",
        });
        var response = await client.PostAsync("pomelund/oauth/", form);
        // The client must leave the redirect unfollowed, because the values to return exist only
        // in its Location header.
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.StartsWith(Receiver + "?", location.AbsoluteUri);
        // ParseQueryString also decodes the values, so callers compare them with the plain text
        // they sent. A name that is absent reads as null.
        return HttpUtility.ParseQueryString(location.Query);
    }

    static object Verify(string idToken, string nonce) => new { idToken, nonce };

    [Fact]
    public async Task The_page_encodes_every_value_it_shows()
    {
        // The leading quote and bracket would close an attribute value and its tag, so the text
        // tests encoding inside attributes as well as between tags.
        const string hostile = "\"><script>alert(1)</script>";
        using var client = _server.NewClient();
        var url = $"pomelund/oauth/?state={Uri.EscapeDataString(hostile)}&nonce={Uri.EscapeDataString(hostile)}&redirect_uri={Uri.EscapeDataString(Receiver + "?x=<b>")}";
        var response = await client.GetAsync(url);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("<form", html);
        // This and the next check search the whole page, so a bare script or b tag in the page's
        // own markup would fail them too.
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>", html);
        // The encoded text must be present, otherwise a page that simply dropped the values would
        // pass the two checks above.
        Assert.Contains("&quot;&gt;&lt;script&gt;", html);
    }

    /// <summary>
    /// The second address only begins like a loopback one, which a prefix comparison would let
    /// through. The fifth is the accepted receiver with a fragment added, so the fragment alone
    /// causes its refusal. The relative path and the empty text have no host at all.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/oauth")]
    [InlineData("http://127.0.0.1.example.com/oauth")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/oauth")]
    [InlineData("http://127.0.0.1:45678/oauth#frag")]
    [InlineData("")]
    public async Task Only_a_loopback_redirect_is_accepted(string redirect)
    {
        using var client = _server.NewClient();
        var shown = await client.GetAsync($"pomelund/oauth/?state=s&nonce=n&redirect_uri={Uri.EscapeDataString(redirect)}");
        Assert.Equal(HttpStatusCode.BadRequest, shown.StatusCode);
        Assert.Contains("\"member\":\"redirect_uri\"", await shown.Content.ReadAsStringAsync());

        // The form can be posted without the page having been shown, so the submission has to
        // check the redirect for itself.
        var submitted = await client.PostAsync("pomelund/oauth/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["state"] = "s", ["nonce"] = "n", ["redirect_uri"] = redirect, ["account"] = "a@b.c",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, submitted.StatusCode);
    }

    [Fact]
    public async Task The_state_passes_through_and_the_token_links_the_account_once()
    {
        var guest = await Api.GuestAsync(_server);
        // The space and the ampersand matter: unless the server encodes the state in the redirect,
        // the query would split at the ampersand and return only its first part.
        var back = await SignInAsync("state & more", "nonce-1");
        Assert.Equal("state & more", back["state"]);
        var idToken = back["id_token"]!;

        var reply = await Api.PostAsync(_server, "auth/google/verify", Verify(idToken, "nonce-1"), guest.AccessToken);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(reply.Body.GetProperty("requiresMerge").GetBoolean());
        // Linking answers with a new session, and the steps below use it in place of the guest's.
        var linked = Api.ToSession(reply.Body.GetProperty("tokens"));
        Assert.False(linked.Player.GetProperty("isGuest").GetBoolean());

        // The caller is the newly linked session, so the 400 is about the spent id token and not
        // about an outdated bearer token.
        Assert.Equal("InvalidIdToken",
            (await Api.PostAsync(_server, "auth/google/verify", Verify(idToken, "nonce-1"), linked.AccessToken)).AssertProblem(HttpStatusCode.BadRequest));

        // The same account from another guest belongs to the first player now.
        var other = await Api.GuestAsync(_server, "device-b");
        // The default account name is used again with a new nonce, which gives an unspent token
        // for the account that is already linked.
        var again = await SignInAsync("s2", "nonce-2");
        var merge = await Api.PostAsync(_server, "auth/google/verify", Verify(again["id_token"]!, "nonce-2"), other.AccessToken);
        Assert.True(merge.Body.GetProperty("requiresMerge").GetBoolean());
        // The existing player has the first guest's id, so linking turned that guest into the
        // account and did not create another player.
        Assert.Equal(guest.PlayerId, merge.Body.GetProperty("existingPlayer").GetProperty("id").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Api.MergeAsync(_server, other, guest.PlayerId, "KeepExisting")).Status);
    }

    [Fact]
    public async Task A_wrong_nonce_an_expired_token_or_a_made_up_one_is_refused_without_401()
    {
        var guest = await Api.GuestAsync(_server);
        var wrongNonce = await SignInAsync("s", "nonce-1");
        Assert.Equal("NonceMismatch",
            (await Api.PostAsync(_server, "auth/google/verify", Verify(wrongNonce["id_token"]!, "nonce-other"), guest.AccessToken)).AssertProblem(HttpStatusCode.BadRequest));
        // A token shown with the wrong nonce is spent.
        Assert.Equal("InvalidIdToken",
            (await Api.PostAsync(_server, "auth/google/verify", Verify(wrongNonce["id_token"]!, "nonce-1"), guest.AccessToken)).AssertProblem(HttpStatusCode.BadRequest));

        var late = await SignInAsync("s", "nonce-2");
        // The step is exactly five minutes, so a token must already be refused at that age, not
        // only after it.
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        // A new session is taken after the clock moved, so the refusal below cannot come from the
        // age of the first one.
        guest = await Api.GuestAsync(_server);
        Assert.Equal("InvalidIdToken",
            (await Api.PostAsync(_server, "auth/google/verify", Verify(late["id_token"]!, "nonce-2"), guest.AccessToken)).AssertProblem(HttpStatusCode.BadRequest));
        Assert.Equal("InvalidIdToken",
            (await Api.PostAsync(_server, "auth/google/verify", Verify("made-up", "n"), guest.AccessToken)).AssertProblem(HttpStatusCode.BadRequest));
        // The token here is made up as well, yet the answer names the nonce: a missing member is
        // reported before the token is judged.
        var noNonce = await Api.PostAsync(_server, "auth/google/verify", new { idToken = "made-up" }, guest.AccessToken);
        Assert.Equal("nonce", noNonce.Body.GetProperty("extensions").GetProperty("member").GetString());
    }

    [Fact]
    public async Task Cancelling_returns_the_state_and_an_error_without_a_token()
    {
        using var client = _server.NewClient();
        // The form has no account, since cancelling must work before one is entered.
        var response = await client.PostAsync("pomelund/oauth/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["state"] = "s1", ["nonce"] = "n", ["redirect_uri"] = Receiver, ["action"] = "cancel",
        }));
        var back = HttpUtility.ParseQueryString(response.Headers.Location!.Query);
        Assert.Equal("s1", back["state"]);
        Assert.Equal("access_denied", back["error"]);
        Assert.Null(back["id_token"]);
    }
}
