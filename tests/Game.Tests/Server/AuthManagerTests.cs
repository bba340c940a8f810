/*
 * Runs AuthManager against a FakeServer placed under every game HttpClient, so sign-in, restore,
 * refresh and merge can be checked request by request. Manager() wires clients, token provider,
 * storage and refresh proxy together, and Run steps the headless engine until a task ends. The
 * tests share _storage, _tokens and _server with the manager, so they read back what the session
 * stored and sent. Replies queued with Then are used up in order, so they must be queued before
 * the call that consumes them and in the order of its requests. The Google tests also swap
 * _browser for a function that calls the real loopback receiver.
 */
using System.Net;
using System.Text.Json;
using Account.Auth;
using Engine;
using Engine.Headless;

namespace Game.Tests.Server;

/// <summary>The account session over a fake server: sign-in, restore, refresh, and Google sign-in through the loopback receiver.</summary>
public sealed class AuthManagerTests : IDisposable
{
    const string Base = "http://api.test/pomelund/app/";
    readonly TestHost _host = new();
    readonly FakeServer _server = new();
    readonly TokenStorage _storage;
    readonly AuthTokenProvider _tokens = new();
    /// <summary>
    /// The manager gets a lambda that reads this field at each call, so a test can replace the
    /// browser after Manager() has run. The default answers false, meaning no page was opened.
    /// </summary>
    Func<string, Task<bool>> _browser = _ => Task.FromResult(false);

    public AuthManagerTests() => _storage = new TokenStorage(Path.Combine(_host.DataFolder, TokenStorage.FileName));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each client has its own HttpClient over the one fake server, so all requests land in a
    /// single ordered list. Wait is cut to 1 ms so that pauses between tries don't slow the tests.
    /// </summary>
    HttpHelper Client(IAuthTokenProvider? tokens = null, IAuthRefresher? refresher = null) =>
        new(Base, tokens, refresher, new HttpClient(_server)) { Wait = (_, ct) => Task.Delay(1, ct) };

    AuthManager Manager()
    {
        // The clients need a refresher when they are built, but the manager that refreshes needs
        // those clients first. The proxy breaks this circle: it is handed out empty and must get
        // its Target before the first call that could be answered with 401.
        var proxy = new HttpBootstrap.RefreshProxy();
        // The order of the clients matters: the first sends no token, the second sends it and can
        // refresh after a 401, and the third sends it but has no refresher.
        var api = new AuthApi(Client(), Client(_tokens, proxy), Client(_tokens));
        var manager = new AuthManager(api, _storage, new DeviceIdService(_storage), _tokens, new GoogleIdTokenProvider(Base, url => _browser(url)));
        proxy.Target = manager;
        return manager;
    }

    /// <summary>
    /// Blocking on the task would hang, because its awaits resume on engine frames that only this
    /// loop produces. The limit of 20 seconds is wall-clock time, and GetResult at the end rethrows
    /// the task's own exception instead of an AggregateException.
    /// </summary>
    T Run<T>(Task<T> task)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out.");
            _host.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Turns a plain task into a Task&lt;bool&gt; so the loop above can serve both. GetResult
    /// inside the continuation passes a failure on, and the default scheduler lets the continuation
    /// run without an engine frame.
    /// </summary>
    void Run(Task task) => Run(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>
    /// Member names of the anonymous type become the JSON names unchanged, so they must keep the
    /// server's casing. The default id equals the one in StoreLinkedSession, so a refresh returns
    /// the same player.
    /// </summary>
    static string Pair(string access, string refresh, bool guest, string id = "p1") =>
        JsonSerializer.Serialize(new { accessToken = access, refreshToken = refresh, player = new { id, isGuest = guest } });

    /// <summary>
    /// Writes straight to storage, past the manager, so a session from an earlier run can be
    /// restored. IsGuest = false is what makes the restored state RegisteredAuthenticated rather
    /// than GuestAuthenticated.
    /// </summary>
    void StoreLinkedSession() =>
        Run(_storage.SaveAsync(new TokenStorageSnapshot
        {
            AccessToken = "old-a", RefreshToken = "old-r", DeviceId = "dev", Player = new PlayerInfo { Id = "p1", IsGuest = false },
        }));

    [Fact]
    public void A_guest_sign_in_sends_the_device_and_market_and_stores_the_session()
    {
        var manager = Manager();
        _server.Then(200, Pair("a1", "r1", guest: true));

        Assert.True(Run(manager.LoginAsGuestAsync(CancellationToken.None)).IsSuccess);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/pomelund/app/auth/guest", request.PathAndQuery);
        // The device id is not fixed by the test, so it is read back from storage and placed in
        // the expected body. The body is compared as text, which also pins the order of its fields
        // and the absence of others.
        var deviceId = Run(_storage.LoadAsync()).DeviceId;
        Assert.Equal($"{{\"deviceId\":\"{deviceId}\",\"market\":\"Myket\"}}", request.Body);
        Assert.Null(request.Authorization);
        Assert.Equal((AuthState.GuestAuthenticated, true, "a1"), (manager.State, manager.IsAuthenticated, Run(_tokens.GetAccessTokenAsync(default))));
        var stored = Run(_storage.LoadAsync());
        Assert.Equal(("a1", "r1", "p1"), (stored.AccessToken, stored.RefreshToken, stored.Player!.Id));
    }

    [Fact]
    public void A_guest_sign_in_without_a_reply_clears_the_session_keeps_the_device_and_carries_status_0()
    {
        var manager = Manager();
        _server.Answer = (_, _) => throw new HttpRequestException("refused");

        var result = Run(manager.LoginAsGuestAsync(CancellationToken.None));

        // Status 0 means that no HTTP status was received, which tells a broken connection from a
        // refusal by the server.
        Assert.Equal((false, 0, "Network error: refused"), (result.IsSuccess, result.StatusCode, result.Error));
        // The three requests are the tries of one sign-in; the error is reported only after the
        // last.
        Assert.Equal(3, _server.Requests.Count);
        Assert.NotNull(Run(_storage.LoadAsync()).DeviceId);
    }

    /// <summary>
    /// Status 0 stands for a failed connection here. It, 408, 429 and the 5xx cases say nothing
    /// about the refresh token, so the session stays; 400, 401 and 403 are refusals of the token
    /// and end it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(400, false)]
    [InlineData(401, false)]
    [InlineData(403, false)]
    public void A_stored_session_survives_a_refresh_that_got_no_answer_and_only_a_refusal_clears_it(int status, bool kept)
    {
        StoreLinkedSession();
        var manager = Manager();
        var states = new List<AuthState>();
        manager.StateChanged += states.Add;
        if (status == 0) _server.ThenNetworkError();
        else _server.Then(status, "{\"title\":\"no\"}");

        Assert.True(Run(manager.HasStoredSessionAsync()));
        // The restore returns false in both outcomes, so callers can't tell them apart by the
        // result alone.
        Assert.False(Run(manager.InitializeStoredSessionAsync(CancellationToken.None)));

        // The refresh is sent once even for 503 or a network error, unlike the guest sign-in with
        // its three tries.
        Assert.Equal("{\"refreshToken\":\"old-r\"}", Assert.Single(_server.Requests).Body);
        // This property makes the difference visible: with 503 it holds 503, with no connection 0,
        // and with 401 it is null. A check for "not zero" would therefore miss the network case.
        Assert.Equal(kept ? status : null, manager.TransientRefreshFailureStatus);
        Assert.NotNull(manager.LastError);
        var stored = Run(_storage.LoadAsync());
        Assert.Equal("dev", stored.DeviceId);
        if (kept)
        {
            // The stored player decides the first state, before any request is answered. After the
            // failed refresh the manager goes back to that state, so listeners see three changes.
            Assert.Equal([AuthState.RegisteredAuthenticated, AuthState.Refreshing, AuthState.RegisteredAuthenticated], states);
            Assert.Equal(("old-a", "old-r"), (stored.AccessToken, stored.RefreshToken));
            Assert.True(manager.IsAuthenticated);
        }
        else
        {
            Assert.Equal(AuthState.Unauthenticated, manager.State);
            Assert.Null(stored.RefreshToken);
            Assert.Null(stored.Player);
        }
    }

    [Fact]
    public void A_rejected_call_is_refreshed_once_and_repeated_with_the_new_token()
    {
        StoreLinkedSession();
        var manager = Manager();
        _server.Then(200, Pair("a1", "r1", guest: false));
        Assert.True(Run(manager.InitializeStoredSessionAsync(CancellationToken.None)));
        // These three replies answer, in order, the first send-code call, the refresh it triggers,
        // and the repeated call.
        _server.Then(401).Then(200, Pair("a2", "r2", guest: false)).Then(200, "sent");

        var result = Run(manager.SendOtpAsync(" 0912 ", CancellationToken.None));

        Assert.True(result.IsSuccess);
        // Skips the refresh made by the restore above, which used the token old-r.
        var seen = _server.Requests.Skip(1).ToList();
        Assert.Equal(["/pomelund/app/auth/phone/send-code", "/pomelund/app/auth/refresh", "/pomelund/app/auth/phone/send-code"],
            seen.Select(r => r.Uri.AbsolutePath));
        // The refresh carries no bearer token; it identifies itself by the refresh token in its
        // body. That token is r1, from the previous refresh, so each refresh must replace the
        // stored one.
        Assert.Equal(["Bearer a1", null, "Bearer a2"], seen.Select(r => r.Authorization));
        Assert.Equal("{\"refreshToken\":\"r1\"}", seen[1].Body);
        Assert.Equal("{\"phoneNumber\":\"0912\"}", seen[2].Body);
    }

    /// <summary>
    /// The second case has seven characters but five after trimming, so the blanks must go before
    /// the length is checked.
    /// </summary>
    [Theory]
    [InlineData("12345", "Enter the 6 digit OTP code.")]
    [InlineData(" 12345 ", "Enter the 6 digit OTP code.")]
    [InlineData("", "Enter the 6 digit OTP code.")]
    public void A_code_of_the_wrong_length_is_refused_before_anything_is_sent(string code, string error)
    {
        var result = Run(Manager().VerifyOtpAsync("0912", code, CancellationToken.None));

        Assert.Equal(error, result.Error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_verification_that_needs_a_merge_waits_for_the_choice_and_a_failed_merge_keeps_it()
    {
        StoreLinkedSession();
        var manager = Manager();
        // No reply is queued for this refresh, so its outcome is discarded, even a failure. Only
        // the stored session being loaded matters here.
        Run(manager.InitializeStoredSessionAsync(CancellationToken.None).ContinueWith(_ => true));
        // Applies only when no queued reply is left, so the verification below still gets its 200.
        _server.Answer = (_, _) => Task.FromResult(FakeServer.Reply(404));
        // The reply carries tokens as well as requiresMerge, and the merge wins: the state becomes
        // Merging instead of a signed-in one.
        _server.Then(200, "{\"requiresMerge\":true,\"tokens\":" + Pair("x", "y", false) + ",\"existingPlayer\":{\"id\":\"other\"}}");
        VerifyOtpResponse? raised = null;
        manager.MergeRequired += r => raised = r;

        Assert.True(Run(manager.VerifyOtpAsync("0912", "123 56", CancellationToken.None)).RequiresMerge);
        Assert.Equal((AuthState.Merging, "other", AuthMergeSource.Phone), (manager.State, manager.PendingExistingPlayer?.Id, manager.PendingMergeSource));
        Assert.NotNull(raised);

        _server.Then(409, "{\"title\":\"Not pending\"}");
        Assert.Equal("HTTP 409: Not pending", Run(manager.MergeAccountAsync(MergeStrategy.MergeBothAccounts, CancellationToken.None)).Error);
        // A refused merge leaves state and target account in place, so the player can choose again
        // without a new code.
        Assert.Equal((AuthState.Merging, "other"), (manager.State, manager.PendingExistingPlayer?.Id));
        // The name sent differs from the enum member for this strategy: MergeBothAccounts goes out
        // as KeepGuest, while KeepExisting is sent under its own name.
        Assert.Equal("{\"targetPlayerId\":\"other\",\"strategy\":\"KeepGuest\"}", _server.Requests[^1].Body);
    }

    /// <summary>
    /// A refresh normally sets the state from the returned player, here a guest, which would drop
    /// the open choice. The test requires the new token a2 to be taken while state, target and
    /// source stay.
    /// </summary>
    [Fact]
    public void A_refresh_while_the_merge_choice_is_open_keeps_it_and_the_merge_goes_to_the_same_account()
    {
        var manager = SignedInGuest();
        _server.Then(200, "{\"requiresMerge\":true,\"existingPlayer\":{\"id\":\"other\"}}");
        Assert.True(Run(manager.VerifyOtpAsync("0912", "123456", CancellationToken.None)).RequiresMerge);

        // Another call's 401, say the cloud save's, refreshes the tokens while the player still chooses.
        _server.Then(200, Pair("a2", "r2", guest: true));
        Assert.True(Run(manager.RefreshSessionAsync(CancellationToken.None)));
        Assert.Equal((AuthState.Merging, "other", AuthMergeSource.Phone, "a2"),
            (manager.State, manager.PendingExistingPlayer?.Id, manager.PendingMergeSource, manager.AccessToken));

        _server.Then(200, Pair("m1", "mr1", guest: false));
        Assert.True(Run(manager.MergeAccountAsync(MergeStrategy.KeepExisting, CancellationToken.None)).IsSuccess);
        Assert.Equal("{\"targetPlayerId\":\"other\",\"strategy\":\"KeepExisting\"}", _server.Requests[^1].Body);
        // Only a successful merge ends the choice, so the target is cleared here and not after the
        // 409 in the test before.
        Assert.Null(manager.PendingExistingPlayer);
    }

    // ---- Google sign-in -------------------------------------------------------------------------------

    /// <summary>A browser that opens the page and follows its redirect back with the given state and token.</summary>
    Func<string, Task<bool>> Browser(Func<IReadOnlyDictionary<string, string>, string> callbackQuery, List<string> pages) => url =>
    {
        var query = new Dictionary<string, string>();
        GoogleIdTokenProvider.AppendUrlParameters(new Uri(url).Query, query);
        // The redirect is followed in the background, so the call that opens the page returns
        // first and the receiver can then wait for it. A plain HttpClient is used because the
        // receiver listens on a real loopback port, outside the fake server.
        Task.Run(async () =>
        {
            using var http = new HttpClient();
            pages.Add(await http.GetStringAsync(query["redirect_uri"] + "?" + callbackQuery(query)));
        });
        // Tests read the opened address at index 0 and the receiver's answer page at index 1.
        pages.Add(url);
        return Task.FromResult(true);
    };

    /// <summary>
    /// Uses up one queued reply and leaves one request in the server's list, so tests look at the
    /// last request or search by path.
    /// </summary>
    AuthManager SignedInGuest()
    {
        var manager = Manager();
        _server.Then(200, Pair("a1", "r1", guest: true));
        Run(manager.LoginAsGuestAsync(CancellationToken.None));
        return manager;
    }

    [Fact]
    public void Google_sign_in_sends_the_browser_to_the_page_of_the_server_in_use_and_verifies_the_token_with_its_nonce()
    {
        var manager = SignedInGuest();
        var pages = new List<string>();
        _browser = Browser(q => "state=" + Uri.EscapeDataString(q["state"]) + "&id_token=google-token", pages);
        _server.Then(200, "{\"requiresMerge\":false,\"tokens\":" + Pair("g1", "gr1", guest: false) + "}");

        var result = Run(manager.ConnectGoogleAsync(CancellationToken.None));

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(AuthState.RegisteredAuthenticated, manager.State);
        var page = new Uri(pages[0]);
        // The page address comes from the base address with its last segment exchanged:
        // /pomelund/app/ becomes /pomelund/oauth/.
        Assert.Equal("http://api.test/pomelund/oauth/", page.GetLeftPart(UriPartial.Path));
        var sent = new Dictionary<string, string>();
        GoogleIdTokenProvider.AppendUrlParameters(page.Query, sent);
        // The port differs between runs, so only the shape of the address is checked.
        Assert.Matches("^http://127\\.0\\.0\\.1:\\d+/oauth$", sent["redirect_uri"]);
        Assert.Equal(32, sent["nonce"].Length);
        var verify = _server.Requests[^1];
        Assert.Equal("/pomelund/app/auth/google/verify", verify.Uri.AbsolutePath);
        // The nonce in the page address and the one sent for verification must be the same, since
        // it ties the token to this sign-in.
        Assert.Equal($"{{\"idToken\":\"google-token\",\"nonce\":\"{sent["nonce"]}\"}}", verify.Body);
        // The browser's page repeats nothing of the link, the receiver is closed, and nothing logged the token.
        Run(Task.Run(async () => { while (pages.Count < 2) await Task.Delay(5); return true; }));
        Assert.DoesNotContain("google-token", pages[1]);
        Assert.DoesNotContain(sent["state"], pages[1]);
        // A refused connection proves that the port was released after the callback.
        Assert.ThrowsAny<Exception>(() => new System.Net.Sockets.TcpClient().Connect(IPAddress.Loopback, new Uri(sent["redirect_uri"]).Port));
        // && binds tighter than ||, so an entry fails if it holds the Google token, or if it holds
        // both "a1" and "Bearer"; "a1" alone could be part of harmless text.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains("google-token") || e.Message.Contains("a1") && e.Message.Contains("Bearer"));
    }

    [Fact]
    public void A_callback_with_another_state_fails_without_a_verification()
    {
        var manager = SignedInGuest();
        _browser = Browser(_ => "state=forged&id_token=t", new List<string>());

        var result = Run(manager.ConnectGoogleAsync(CancellationToken.None));

        Assert.Equal("Google sign-in returned an invalid state.", result.Error);
        // The state is compared before the token is used, so a forged callback never reaches the
        // server.
        Assert.DoesNotContain(_server.Requests, r => r.Uri.AbsolutePath.EndsWith("/google/verify"));
    }

    [Fact]
    public void A_link_that_arrived_before_is_handed_over_once_only()
    {
        var manager = SignedInGuest();
        // The link is waiting before any sign-in starts, so the first attempt takes it and fails
        // on its state. The second succeeds only if the link was dropped and the queued 200 was
        // left untouched by the first.
        Application.ActivateDeepLink("pomelund://oauth?state=earlier&id_token=old");
        var pages = new List<string>();
        _browser = Browser(q => "state=" + Uri.EscapeDataString(q["state"]) + "&id_token=fresh", pages);
        _server.Then(200, "{\"tokens\":" + Pair("g1", "gr1", guest: false) + "}");

        Assert.Equal("Google sign-in returned an invalid state.", Run(manager.ConnectGoogleAsync(CancellationToken.None)).Error);
        Assert.True(Run(manager.ConnectGoogleAsync(CancellationToken.None)).IsSuccess);
    }

    /// <summary>
    /// Scheme, host and keys ignore case, and three slashes move "oauth" from the host to the path.
    /// In the third case the fragment overrides the query, so state is s rather than q. In the
    /// fourth an empty id_token still counts as present, so the result is "" and not the t of the
    /// later name.
    /// </summary>
    [Theory]
    [InlineData("pomelund://oauth?state=s&id_token=t", true, "t")]
    [InlineData("POMELUND:///OAuth?STATE=s&ID_TOKEN=t", true, "t")]
    [InlineData("pomelund://oauth?state=q&token=x#state=s&idToken=t", true, "t")]
    [InlineData("pomelund://oauth?state=s&id_token=&token=t", true, "")]
    [InlineData("pomelund://other?state=s", false, null)]
    [InlineData("https://oauth?state=s", false, null)]
    public void Callback_links_are_read_from_query_and_fragment(string link, bool accepted, string? token)
    {
        Assert.Equal(accepted, GoogleIdTokenProvider.TryParseCallback(link, out var values));
        if (!accepted) return;
        Assert.Equal("s", values["state"]);
        // The names are tried in the given order, which is why idToken=t beats token=x in the
        // third case.
        Assert.Equal(token, GoogleIdTokenProvider.GetFirstValue(values, "id_token", "idToken", "token"));
    }
}
