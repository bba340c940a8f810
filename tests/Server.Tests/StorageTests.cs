/*
 * Runs the storage through upgrades, saves, tokens, codes, merges, purchases and claims, with the
 * same assertions for SQLite and Postgres. Each test makes its own EngineDatabase and usually
 * opens it twice; Race then starts the requests on the thread pool, even indexes on the first
 * storage and odd ones on the second. Which request wins is not predictable, so the tests count
 * outcomes or work out the winner from the results. Times are passed in as arguments built from
 * Now, so windows and lifetimes do not hang on how fast a test runs.
 */
using Server.Auth;
using Server.Market;
using Server.Storage;
using Server.Tests.Postgres;
using Server.VillageReward;

namespace Server.Tests;

/// <summary>
/// The storage on each engine, with two storages on one database standing for two server instances: requests
/// racing on one player across both give exactly what one instance gives them one after the other.
/// </summary>
public sealed class StorageTests
{
    static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Keeps only the part that storage takes. A test that must present the refresh token itself
    /// calls Tokens.NewPair directly.
    /// </summary>
    static IssuedPair NewPair(DateTimeOffset now) => Tokens.NewPair(now).Pair;

    /// <summary>Runs <paramref name="count"/> requests at once, alternating between the two instances.</summary>
    static Task<T[]> Race<T>(IStorage a, IStorage b, int count, Func<IStorage, int, Task<T>> request) =>
        Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => request(i % 2 == 0 ? a : b, i))));

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task The_schema_steps_upgrade_an_older_database_keeping_its_rows_and_a_newer_one_refuses_to_start(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        // Builds by hand what a server at version 3 would have left: the version row, the first
        // three steps and one player.
        database.Execute("CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (3);");
        // Version n means that the first n steps have run, so the count taken here must match the
        // 3 written above. Postgres gets each step through Schema.ForPostgres.
        foreach (var step in Schema.Steps.Take(3)) database.Execute(engine == StorageEngine.Postgres ? Schema.ForPostgres(step) : step);
        database.Execute("INSERT INTO players (id, created_at, last_login_at, is_guest) VALUES ('old-player', 1, 1, 1);");

        // Opening runs the steps still missing; the old row must survive them.
        var storage = database.Open();
        Assert.NotNull(await storage.GetPlayerAsync("old-player"));
        // The step after version 3 ran: the shop's purchases have their table.
        var bought = await storage.RecordShopPurchaseAsync("old-player", new NewShopPurchase(null, "k", null, 0, "{}"), Now);
        Assert.Equal(ShopPurchaseStatus.Recorded, bought.Status);
        storage.Dispose();

        // 99 stands above Schema.LatestVersion, so the next Open must throw before it works on
        // tables it does not know. The message has to name both versions.
        database.Execute("UPDATE schema_version SET version = 99;");
        var refused = Assert.Throws<StartupException>(() => database.Open());
        Assert.Contains($"newer server (schema 99, this one knows {Schema.LatestVersion})", refused.Message);
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task Sections_come_back_byte_for_byte_and_a_save_replaces_only_the_sections_it_names(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        var storage = database.Open();
        var player = await storage.SignInGuestAsync("device", "CafeBazaar", NewPair(Now), Now);
        // Member order, spacing, number spellings and escapes as sent: a JSON-aware column would rewrite each.
        var first = new Dictionary<string, string>
        {
            ["playerData"] = """{ "z" : 1, "a" : [ 1.50 , 1e2, 12345678901234567890 ], "a" : "twice" }""",
            ["farmData"] = """{"name":"مزرعهٔ ۱۲۳","escaped":"\u00e9\ud83c\udf4e","raw":"é🍎"}""",
            ["lastVisitTime"] = "1767000000.500",
            ["keyMuteSfx"] = "true",
        };
        await storage.SaveGameSectionsAsync(player.Id, first.ToList(), Now);
        // Names one section already stored and one new one: the first is overwritten, the second
        // added, and the three left out must stay as they were.
        await storage.SaveGameSectionsAsync(player.Id, [new("keyMuteSfx", "false"), new("villageData", "{}")], Now);

        var loaded = await storage.LoadGameSectionsAsync(player.Id);
        var expected = new Dictionary<string, string>(first) { ["keyMuteSfx"] = "false", ["villageData"] = "{}" };
        // Both sides are sorted by key, so the order in which sections load is not part of the
        // contract.
        Assert.Equal(expected.OrderBy(s => s.Key), loaded.OrderBy(s => s.Key));
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task A_token_refreshed_on_both_instances_at_once_rotates_once_and_a_reuse_after_the_grace_revokes_the_chain(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        IStorage a = database.Open(), b = database.Open();
        // The raw refresh token is kept because RefreshAsync finds the session by its hash.
        var (_, refresh, pair) = Tokens.NewPair(Now);
        await a.SignInGuestAsync("device", "CafeBazaar", pair, Now);

        // Each racer brings its own replacement pair, made beforehand so that all of them can be
        // looked up again at the end.
        var pairs = Enumerable.Range(0, 8).Select(_ => NewPair(Now)).ToArray();
        // All eight present the same token one second after sign-in. The first to commit rotates
        // it; the other seven find it spent but within the grace, and get a pair as well. Two
        // rotations would mean that both instances had read the token as unused.
        var refreshed = await Race(a, b, 8, (s, i) => s.RefreshAsync(Tokens.Hash(refresh), pairs[i], Now.AddSeconds(1), AuthRules.RefreshReuseGrace));
        Assert.Equal(1, refreshed.Count(r => r.Status == RefreshStatus.Rotated));
        Assert.Equal(7, refreshed.Count(r => r.Status == RefreshStatus.ReissuedInGrace));

        // The rotation happened at Now plus 1 s, so this is 61 s later, which must lie beyond
        // AuthRules.RefreshReuseGrace.
        var late = Now.AddSeconds(62);
        Assert.Equal(RefreshStatus.ReusedChainRevoked, (await b.RefreshAsync(Tokens.Hash(refresh), NewPair(late), late, AuthRules.RefreshReuseGrace)).Status);
        // Checks nine pairs, the one from sign-in and the eight from the race: those reissued in
        // the grace belong to the chain too and must fall with it.
        foreach (var issued in pairs.Prepend(pair)) Assert.Null(await a.FindCallerAsync(issued.AccessHash, late));
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task Codes_asked_and_tried_on_both_instances_count_once_each_and_the_fifth_wrong_try_voids_the_code(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        IStorage a = database.Open(), b = database.Open();
        const string phone = "09121234567";
        // Six requests for one caller and phone at the same instant: one may send, and five must
        // learn that a code is already out.
        var sends = await Race(a, b, 6, (s, _) => s.IssueCodeAsync("caller", phone, Tokens.Hash("123456"), AuthRules.Codes, Now));
        Assert.Equal(1, sends.Count(s => s.Status == SendCodeStatus.Sent));
        Assert.Equal(5, sends.Count(s => s.Status == SendCodeStatus.AlreadySent));

        // Of eight wrong tries the first four leave 4, 3, 2 and 1, and the fifth voids the code,
        // so tries five to eight all report TooManyTries. The numbers are sorted because the
        // racers end in any order; a try lost between instances would show as a repeated number.
        var tries = await Race(a, b, 8, (s, _) => s.CheckCodeAsync("caller", phone, Tokens.Hash("000000"), AuthRules.CodeWrongTries, Now));
        Assert.Equal([1, 2, 3, 4], tries.Where(t => t.Status == CodeCheckStatus.Wrong).Select(t => t.TriesLeft).Order());
        Assert.Equal(4, tries.Count(t => t.Status == CodeCheckStatus.TooManyTries));
        // Even the right code is refused once the code is void.
        Assert.Equal(CodeCheckStatus.TooManyTries, (await b.CheckCodeAsync("caller", phone, Tokens.Hash("123456"), AuthRules.CodeWrongTries, Now)).Status);
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task Sign_ins_links_and_merges_racing_on_both_instances_end_as_on_one(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        IStorage a = database.Open(), b = database.Open();
        // One device signing in six times must give one player, not one for each request that
        // found none yet.
        var guests = await Race(a, b, 6, (s, _) => s.SignInGuestAsync("one-device", "CafeBazaar", NewPair(Now), Now));
        Assert.Single(guests.Select(g => g.Id).Distinct());

        // Two guests verify one phone at once: one links it, the other is offered a merge into that account.
        var other = await b.SignInGuestAsync("other-device", "CafeBazaar", NewPair(Now), Now);
        // Request 0 links the first guest on one instance while request 1 links the other guest on
        // the second, both to the same phone.
        var links = await Race(a, b, 2, (s, i) => s.LinkAsync(i == 0 ? guests[0].Id : other.Id, IdentityKind.Phone, "09121234567", NewPair(Now), Now,
            AuthRules.PendingMergeLifetime));
        var linked = Assert.Single(links, l => l.Linked);
        var offered = Assert.Single(links, l => !l.Linked);
        // The refused side must be told the account that holds the phone, since that is the one it
        // may merge into.
        Assert.Equal(linked.Player.Id, offered.Player.Id);
        // The guest that lost the race, whichever it was; it is merged into the winner below.
        var guest = linked.Player.Id == other.Id ? guests[0].Id : other.Id;

        // Only the losing guest has a save, so finding it under the linked account later proves
        // that KeepGuest carried it over.
        await a.SaveGameSectionsAsync(guest, [new("playerData", """{"owner":"guest"}""")], Now);
        var merges = Enumerable.Range(0, 6).Select(_ => NewPair(Now)).ToArray();
        // All six run at the same Now, within MergeRepeatWindow, so a repeat counts as the same
        // merge and succeeds again, although the guest is already retired.
        var merged = await Race(a, b, 6, (s, i) => s.MergeAsync(guest, linked.Player.Id, MergeStrategy.KeepGuest, merges[i], Now, AuthRules.MergeRepeatWindow));
        Assert.All(merged, m => Assert.Equal(MergeStatus.Merged, m.Status));
        // Each repeat revokes the pair the merge gave before: one pair is left, as after six merges in a row.
        var live = 0;
        foreach (var pair in merges) live += await a.FindCallerAsync(pair.AccessHash, Now) == null ? 0 : 1;
        Assert.Equal(1, live);
        Assert.Equal("""{"owner":"guest"}""", (await b.LoadGameSectionsAsync(linked.Player.Id))["playerData"]);
        // The merged guest keeps its row and is marked, not deleted.
        Assert.True((await a.GetPlayerAsync(guest))!.Retired);
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task A_purchase_id_and_a_power_up_sent_to_both_instances_at_once_are_charged_once(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        IStorage a = database.Open(), b = database.Open();
        var player = await a.SignInGuestAsync("device", "CafeBazaar", NewPair(Now), Now);
        var id = Guid.NewGuid().ToString("D");
        // Every request carries a different answer under one id, so the answer that comes back
        // shows whose purchase was stored: all six must get that of the one recorded.
        var repeated = await Race(a, b, 6, (s, i) => s.RecordShopPurchaseAsync(player.Id, new NewShopPurchase(id, "gems", null, 0, $"answer {i}"), Now));
        var recorded = Assert.Single(repeated, r => r.Status == ShopPurchaseStatus.Recorded);
        Assert.All(repeated, r => Assert.Equal(recorded.Purchase!.Answer, r.Purchase!.Answer));

        // Here each request has its own id, so the repeat check cannot stop it. Owning the
        // power-up's bit must, which leaves one recorded and five told PowerUpOwned.
        var powerUps = await Race(a, b, 6, (s, i) => s.RecordShopPurchaseAsync(player.Id,
            new NewShopPurchase(Guid.NewGuid().ToString("D"), "double", ShopItemRewardType.CollectDouble, ShopItemDto.Bit(ShopItemRewardType.CollectDouble), "pow"), Now));
        Assert.Single(powerUps, r => r.Status == ShopPurchaseStatus.Recorded);
        Assert.Equal(5, powerUps.Count(r => r.Status == ShopPurchaseStatus.PowerUpOwned));
        // Two rows in the order they were bought; the ten requests that were not recorded left
        // none.
        Assert.Equal([recorded.Purchase!.Answer, "pow"], await b.LoadShopPurchasesAsync(player.Id));
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task Claims_sent_to_both_instances_at_once_count_once_per_id_and_never_pass_the_session_limit(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        IStorage a = database.Open(), b = database.Open();
        var player = await a.SignInGuestAsync("device", "CafeBazaar", NewPair(Now), Now);
        var keep = VillageRewardEndpoints.ClaimAnswersKeptFor;

        var id = Guid.NewGuid().ToString("D");
        // Six claims of 2 under one id must all return the same result and add 2 to the total, not
        // 12.
        var same = await Race(a, b, 6, (s, _) => s.ClaimVillageRewardAsync(player.Id, 2, id, Now, keep));
        Assert.All(same, c => Assert.Equal(same[0], c));
        Assert.Equal(2, (await b.GetVillageRewardAsync(player.Id)).State.TotalClaimed);

        // 2 claimed, 12 a session: of eight claims of 3, three fit.
        var distinct = await Race(a, b, 8, (s, _) => s.ClaimVillageRewardAsync(player.Id, 3, Guid.NewGuid().ToString("D"), Now, keep));
        // 2 + 3 + 3 + 3 = 11, and a fourth claim would make 14, above 12. The one gem left stays
        // unclaimed: a claim that does not fit is refused whole, not cut down.
        Assert.Equal(3, distinct.Count(c => c.Status == VillageRewardClaimStatus.Granted));
        Assert.Equal(11, (await a.GetVillageRewardAsync(player.Id)).State.TotalClaimed);
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task Saves_of_one_player_racing_on_both_instances_leave_one_of_them_whole(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        IStorage a = database.Open(), b = database.Open();
        var player = await a.SignInGuestAsync("device", "CafeBazaar", NewPair(Now), Now);
        string[] names = ["playerData", "farmData", "fieldsData", "villageData", "lastVisitTime"];
        // All five sections of a save carry its number, so a mixture of two saves would load as
        // more than one distinct value.
        List<KeyValuePair<string, string>> Save(int n) => names.Select(name => new KeyValuePair<string, string>(name, $$"""{"save":{{n}}}""")).ToList();

        // Returns true only because Race needs a result type.
        await Race(a, b, 10, async (s, n) => { await s.SaveGameSectionsAsync(player.Id, Save(n), Now); return true; });
        var loaded = await b.LoadGameSectionsAsync(player.Id);
        Assert.Single(loaded.Values.Distinct());
        // Also needed: one distinct value alone would hold if some sections were missing.
        Assert.Equal(names.Order(), loaded.Keys.Order());
    }

    [Theory, InlineData(StorageEngine.Sqlite), OnPostgres]
    public async Task A_write_that_fails_among_others_at_once_fails_alone(StorageEngine engine)
    {
        using var database = new EngineDatabase(engine);
        // A single storage this time, so failing and succeeding writes meet inside one instance.
        var storage = database.Open();
        // One ID token stored under one hash ten times: nine fail on the key; the sign-ins beside them all land.
        var writes = Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
        {
            // Even indexes sign in ten different devices; odd ones store a token under the shared
            // hash.
            if (i % 2 == 0) return (await storage.SignInGuestAsync($"device-{i}", "CafeBazaar", NewPair(Now), Now)).Id;
            await storage.SaveGoogleTokenAsync("one-hash", $"nonce-{i}", "subject", Now.AddMinutes(5));
            return "token";
        })).ToArray();
        // WhenAll rethrows only one of the failures, so it serves just as a wait here and each
        // task is examined by itself below.
        try { await Task.WhenAll(writes); }
        catch (Exception) { }

        Assert.Equal(9, writes.Count(w => w.IsFaulted));
        Assert.Equal(1, writes.Count(w => w.IsCompletedSuccessfully && w.Result == "token"));
        // Result is read only from tasks that succeeded, since reading it on a faulted one would
        // throw.
        var players = writes.Where(w => w.IsCompletedSuccessfully && w.Result != "token").Select(w => w.Result).ToList();
        Assert.Equal(10, players.Distinct().Count());
        foreach (var player in players) Assert.NotNull(await storage.GetPlayerAsync(player));
        // The one token that landed is there: asked for with another nonce, it is found and refused.
        Assert.Equal(GoogleTokenStatus.NonceMismatch, (await storage.ConsumeGoogleTokenAsync("one-hash", "no such nonce", Now)).Status);
    }
}
