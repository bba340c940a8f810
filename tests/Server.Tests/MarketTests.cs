/*
 * Checks the shop from its catalogue file to the purchases that a player's cloud load lists. Most
 * of the HTTP tests create a guest, buy with BuyAsync and read the result with OwnedKeysAsync, so
 * they judge a purchase by what was recorded and not by the answer alone. Many cases rest on one
 * difference: a coin pack can be bought repeatedly, while a power-up the player owns is refused.
 * ShopCatalogueFileTests needs no server, as it writes a temporary file and passes it to
 * ShopCatalogue.Load.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server.Tests;

/// <summary>The shop's catalogue and gem purchases through HTTP, read back as the game reads them.</summary>
public sealed class MarketTests : IDisposable
{
    /// <summary>
    /// This item may be bought any number of times, so it suits the tests that expect several
    /// records.
    /// </summary>
    const string CoinPack = "all_coin_sm01";
    const string DoubleHarvest = "caf_pow_collectx201";
    const string Level2 = "caf_pow_level2prod01";
    /// <summary>
    /// Its rewards are double harvest, the level 2 product and coins, in that order. The order
    /// counts, because the ownership tests below depend on which power-up comes first.
    /// </summary>
    const string HarvestAndLevelPack = "caf_pack_cosege01";

    // The game's reader of "purchasedItems": names in any case, enumerations by name or number.
    static readonly JsonSerializerOptions GameReader = new() { PropertyNameCaseInsensitive = true, Converters = { new JsonStringEnumConverter() } };

    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Guid.ToString gives lowercase digits, which lets a test send the same id in capitals as a
    /// different spelling.
    /// </summary>
    static string NewId() => Guid.NewGuid().ToString();

    /// <summary>
    /// A null purchaseId leaves the member out of the body instead of sending it as null.
    /// </summary>
    internal static Task<Reply> BuyAsync(ServerFixture server, Session player, string key, string? purchaseId) =>
        Api.PostAsync(server, "Market/PurchaseShopItemWithGem", purchaseId == null ? new { key } : new { key, purchaseId }, player.AccessToken);

    /// <summary>
    /// Without an id this makes a new one, so two such calls are two separate purchases. To repeat
    /// a purchase, pass the same id to both.
    /// </summary>
    Task<Reply> BuyAsync(Session player, string key, string? purchaseId = null) => BuyAsync(_server, player, key, purchaseId ?? NewId());

    async Task<Reply> ItemsAsync(Session player)
    {
        // SendAsync takes the path with its pomelund/app/ prefix, while PostAsync is given the
        // part after it.
        var reply = await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/Market/GetActiveShopItems", bearer: player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply;
    }

    /// <summary>The keys of the player's "purchasedItems" in the cloud load, in order; empty when the member is left out.</summary>
    internal static async Task<string[]> OwnedKeysAsync(ServerFixture server, Session player)
    {
        using var load = JsonDocument.Parse(await GameDataTests.LoadAsync(server, player));
        if (!load.RootElement.TryGetProperty("purchasedItems", out var items)) return [];
        // The game's own record reads every entry.
        Assert.All(items.Deserialize<List<Shop.PurchasedItemResponse>>(GameReader)!, i => Assert.NotEmpty(i.ShopItem!.Rewards!));
        // Repeated keys are kept, so two coin packs give two entries and tests can count the
        // records.
        return items.EnumerateArray().Select(i => i.GetProperty("shopItem").GetProperty("key").GetString()!).ToArray();
    }

    [Fact]
    public async Task The_catalogue_is_served_in_the_games_shape_with_the_items_the_game_names()
    {
        var reply = await ItemsAsync(await Api.GuestAsync(_server));

        var items = reply.Body.EnumerateArray().ToList();
        foreach (var item in items)
        {
            // The sequences are compared in order, so a member that is added, left out or moved
            // fails this check.
            Assert.Equal(["key", "tags", "rewards", "price", "title", "description"], item.EnumerateObject().Select(m => m.Name));
            Assert.StartsWith("shop_title_", item.GetProperty("title").GetString());
            Assert.Contains(item.GetProperty("price").GetProperty("currencyType").GetString(), Enum.GetNames<Economy.CurrencyType>());
            foreach (var reward in item.GetProperty("rewards").EnumerateArray())
                Assert.Contains(reward.GetProperty("type").GetString(), Enum.GetNames<Shop.ShopItemRewardType>());
        }
        // ToDictionary throws on a repeated key, so this step also proves that the keys are
        // unique.
        var byKey = items.ToDictionary(i => i.GetProperty("key").GetString()!);
        foreach (var key in new[] { "all_gem_sm01", "caf_pow_collectallcon2x", HarvestAndLevelPack, "caf_pack_geco01" }) Assert.Contains(key, byKey.Keys);
        Assert.Equal(["harvest", "levelx2"], byKey[HarvestAndLevelPack].GetProperty("tags").EnumerateArray().Select(t => t.GetString()));

        // The category is the second part of the key: "all_coin_sm01" splits into "all", "coin"
        // and "sm01", which gives "coin". A key without an underscore would throw here.
        static string Category(JsonElement item) => item.GetProperty("key").GetString()!.Split('_')[1];
        static string Currency(JsonElement item) => item.GetProperty("price").GetProperty("currencyType").GetString()!;
        Assert.Equal(3, items.Count(i => Category(i) == "coin" && Currency(i) == "Gem"));
        Assert.Equal(3, items.Count(i => Category(i) == "gem" && Currency(i) == "RealMoney"));
        // Everything sold for gems can be bought with the ten a player starts with.
        Assert.All(items.Where(i => Currency(i) == "Gem"), i => Assert.InRange(i.GetProperty("price").GetProperty("value").GetInt32(), 1, 10));

        // The game's own records read it: the double-harvest power-up and the pack's both power-ups and coins.
        var read = JsonSerializer.Deserialize<List<Shop.ShopItemDto>>(reply.Text, GameReader)!;
        // Both lists come from the same reply, so the pack's position in the parsed elements is
        // also its position among the deserialized records.
        Assert.Equal([Shop.ShopItemRewardType.CollectDouble, Shop.ShopItemRewardType.Level2Product, Shop.ShopItemRewardType.Price],
            read[items.IndexOf(byKey[HarvestAndLevelPack])].Rewards!.Select(r => r!.Type));
    }

    [Fact]
    public void The_servers_names_of_rewards_currencies_and_markets_are_the_games()
    {
        // Each member becomes a pair of name and number, so a renamed or a renumbered member
        // fails. Enum.GetValues sorts by value, so the order of declaration plays no part.
        static (string, int)[] Members<T>() where T : struct, Enum => Enum.GetValues<T>().Select(v => (v.ToString(), Convert.ToInt32(v))).ToArray();
        Assert.Equal(Members<Shop.ShopItemRewardType>(), Members<Server.Market.ShopItemRewardType>());
        Assert.Equal(Members<Economy.CurrencyType>(), Members<Server.Player.SkipTimeEndpoints.CurrencyType>());
        Assert.Equal(Members<global::PurchaseMarket>(), Members<Server.Market.PurchaseMarket>());
    }

    [Fact]
    public async Task A_purchase_is_recorded_and_answered_and_the_cloud_load_lists_it()
    {
        var player = await Api.GuestAsync(_server);
        var purchaseId = NewId();

        // The key is sent in capitals to show that the lookup ignores case. The answer must still
        // carry the catalogue's own spelling, as the checks on marketItemId and the item's key
        // require.
        var reply = await BuyAsync(player, CoinPack.ToUpperInvariant(), purchaseId);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // This id belongs to the purchase record, while shopItemId belongs to the catalogue item.
        // The second purchase below shows the difference: the first id changes and the other
        // stays.
        Assert.NotEqual(Guid.Empty, reply.Body.GetProperty("id").GetGuid());
        var shopItemId = reply.Body.GetProperty("shopItemId").GetGuid();
        Assert.NotEqual(Guid.Empty, shopItemId);
        Assert.Equal("SoftCurrency", reply.Str("market"));
        Assert.Equal(player.PlayerId, reply.Str("marketUserId"));
        Assert.Equal(CoinPack, reply.Str("marketItemId"));
        Assert.Equal(purchaseId, reply.Str("transactionToken"));
        Assert.Equal(CoinPack, reply.Body.GetProperty("shopItem").GetProperty("key").GetString());

        // A second pack is a second record of the same item.
        var second = await BuyAsync(player, CoinPack);
        Assert.Equal(shopItemId, second.Body.GetProperty("shopItemId").GetGuid());
        Assert.NotEqual(reply.Body.GetProperty("id").GetGuid(), second.Body.GetProperty("id").GetGuid());
        Assert.Equal([CoinPack, CoinPack], await OwnedKeysAsync(_server, player));
        // Another device name gives another player, whose empty list shows that purchases are kept
        // per player.
        Assert.Empty(await OwnedKeysAsync(_server, await Api.GuestAsync(_server, "device-2")));
    }

    /// <summary>
    /// The power-up case proves that the purchase id is looked up before ownership, since otherwise
    /// the repeat would be refused as already purchased. The last request names a power-up the
    /// player does not own, so its conflict can come only from the reused id.
    /// </summary>
    [Theory]
    [InlineData(CoinPack)]
    [InlineData(DoubleHarvest)]
    public async Task A_repeated_purchase_id_gets_the_first_answer_and_is_recorded_once(string key)
    {
        var player = await Api.GuestAsync(_server);
        var purchaseId = NewId();

        var first = await BuyAsync(player, key, purchaseId);
        // Capitals spell the same GUID, so the ids must be compared as values and not as text.
        var again = await BuyAsync(player, key, purchaseId.ToUpperInvariant());

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // The whole text is compared, including the record's id, so a repeat cannot pass by
        // creating a similar second record.
        Assert.Equal(first.Text, again.Text);
        Assert.Equal([key], await OwnedKeysAsync(_server, player));
        // The id names this purchase only: sent for another item it is refused, and records nothing.
        Assert.Equal("PurchaseIdReused", (await BuyAsync(player, Level2, purchaseId)).AssertProblem(HttpStatusCode.Conflict));
        Assert.Equal([key], await OwnedKeysAsync(_server, player));
    }

    [Fact]
    public async Task Concurrent_requests_with_one_purchase_id_record_one_purchase()
    {
        var player = await Api.GuestAsync(_server);
        var purchaseId = NewId();

        // Task.WhenAll runs through the whole sequence before it waits, so all 16 requests are
        // started without waiting for one another's answers.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => BuyAsync(player, CoinPack, purchaseId)));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // One distinct text among 16 replies means that the requests which lost the race got the
        // winner's record, and not an error or a record of their own.
        Assert.Single(replies.Select(r => r.Text).Distinct());
        Assert.Equal([CoinPack], await OwnedKeysAsync(_server, player));
    }

    /// <summary>
    /// The bodies are raw JSON because BuyAsync cannot produce most of these shapes. The third case
    /// has no purchaseId and still gets as far as the price check, so that member is optional, but
    /// one that is present must be a GUID. The last two cases are an array in place of an object
    /// and an object that is never closed.
    /// </summary>
    [Theory]
    [InlineData("""{"key":"all_coin_none01","purchaseId":"6d0a3f52-8f3e-4a8e-9a57-0d7f3b2c1e11"}""", HttpStatusCode.NotFound, "ShopItemNotFound")]
    [InlineData("""{"key":"all_gem_sm01","purchaseId":"6d0a3f52-8f3e-4a8e-9a57-0d7f3b2c1e11"}""", HttpStatusCode.BadRequest, "NotPricedInGems")]
    [InlineData("""{"key":"all_gem_lg01"}""", HttpStatusCode.BadRequest, "NotPricedInGems")]
    [InlineData("""{"purchaseId":"6d0a3f52-8f3e-4a8e-9a57-0d7f3b2c1e11"}""", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("""{"key":7}""", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("""{"key":"all_coin_sm01","purchaseId":"not-a-guid"}""", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("""{"key":"all_coin_sm01","purchaseId":42}""", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("""["all_coin_sm01"]""", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("""{"key":"all_coin_sm01" """, HttpStatusCode.BadRequest, "InvalidRequest")]
    public async Task A_purchase_that_cannot_be_made_is_refused_with_problem_details_and_records_nothing(string body, HttpStatusCode status, string errorType)
    {
        var player = await Api.GuestAsync(_server);

        var reply = await Api.SendAsync(_server, HttpMethod.Post, "pomelund/app/Market/PurchaseShopItemWithGem", body, player.AccessToken);

        Assert.Equal(errorType, reply.AssertProblem(status));
        // The guest has bought nothing else, so an entry here could come only from the refused
        // request.
        Assert.Empty(await OwnedKeysAsync(_server, player));
    }

    /// <summary>
    /// The first array is what the player buys beforehand, and the second value is the item that
    /// must then be refused. The last case runs the other way round: owning double harvest alone
    /// blocks the pack that contains it.
    /// </summary>
    [Theory]
    [InlineData(new[] { DoubleHarvest }, DoubleHarvest)]
    [InlineData(new[] { "caf_pow_collectallcon2x" }, "caf_pow_collectallcon2x")]
    // The pack grants both power-ups, so either one is owned after it.
    [InlineData(new[] { HarvestAndLevelPack }, Level2)]
    [InlineData(new[] { HarvestAndLevelPack }, DoubleHarvest)]
    [InlineData(new[] { DoubleHarvest }, HarvestAndLevelPack)]
    public async Task A_power_up_the_player_owns_is_refused_and_another_player_may_still_buy_it(string[] bought, string refused)
    {
        var player = await Api.GuestAsync(_server);
        foreach (var key in bought) Assert.Equal(HttpStatusCode.OK, (await BuyAsync(player, key)).Status);

        Assert.Equal("PowerUpAlreadyPurchased", (await BuyAsync(player, refused)).AssertProblem(HttpStatusCode.Conflict));

        // The list must equal the earlier purchases exactly, so the refused one left no record.
        Assert.Equal(bought, await OwnedKeysAsync(_server, player));
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(await Api.GuestAsync(_server, "device-2"), refused)).Status);
    }

    /// <summary>
    /// This is the counterpart of the case above in which double harvest blocks the pack. The pack
    /// grants the level 2 product as well, but owning that one does not block it, because the
    /// pack's first power-up is the one compared. Reordering the pack's rewards in the catalogue
    /// would therefore change both results.
    /// </summary>
    [Fact]
    public async Task Owning_the_level_2_power_up_leaves_the_pack_whose_first_power_up_is_double_harvest_on_sale()
    {
        var player = await Api.GuestAsync(_server);
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(player, Level2)).Status);
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(player, HarvestAndLevelPack)).Status);
    }

    /// <summary>
    /// The POST case carries a well-formed body for an item that is on sale, so only the bearer
    /// token can be the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("GET", "Market/GetActiveShopItems", null)]
    [InlineData("POST", "Market/PurchaseShopItemWithGem", """{"key":"all_coin_sm01"}""")]
    public async Task Without_a_valid_bearer_token_the_market_answers_401(string method, string path, string? body)
    {
        foreach (var bearer in new[] { null, "not-a-token" })
        {
            var reply = await Api.SendAsync(_server, new HttpMethod(method), "pomelund/app/" + path, body, bearer);
            Assert.Equal("Unauthorized", reply.AssertProblem(HttpStatusCode.Unauthorized));
        }
    }

    [Fact]
    public async Task An_upload_never_changes_the_purchases_the_cloud_load_lists()
    {
        var player = await Api.GuestAsync(_server);
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(player, DoubleHarvest)).Status);

        Assert.Equal(HttpStatusCode.OK, (await GameDataTests.SaveAsync(_server, player, GameDataTests.Upload())).Status);

        // Read after the upload, the list still holds the one purchase made before it.
        Assert.Equal([DoubleHarvest], await OwnedKeysAsync(_server, player));
        using var load = JsonDocument.Parse(await GameDataTests.LoadAsync(_server, player));
        var names = load.RootElement.EnumerateObject().Select(m => m.Name).ToList();
        // The member must come directly after defaultConfig: if that is at index 4, purchasedItems
        // has to be at 5. If both were missing, 0 would be compared with -1 and the test would
        // fail.
        Assert.Equal(names.IndexOf("defaultConfig") + 1, names.IndexOf("purchasedItems"));
    }

    /// <summary>Purchases go where the progress goes: with KeepGuest the guest's save and purchases replace the account's.</summary>
    [Theory]
    [InlineData("KeepExisting", true, new[] { Level2 })]
    [InlineData("KeepGuest", true, new[] { DoubleHarvest, CoinPack })]
    // A guest that never saved has no progress to keep, so the account keeps its own save and purchases.
    [InlineData("KeepGuest", false, new[] { Level2 })]
    public async Task A_merge_moves_the_guests_purchases_only_with_its_progress(string strategy, bool guestSaved, string[] owned)
    {
        // Both sessions stay usable while the merge is pending, so each side can buy and save
        // before the choice is made.
        var (existing, guest) = await MergeTests.PendingMergeAsync(_server);
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(existing, Level2)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GameDataTests.SaveAsync(_server, existing, GameDataTests.Upload())).Status);
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(guest, DoubleHarvest)).Status);
        Assert.Equal(HttpStatusCode.OK, (await BuyAsync(guest, CoinPack)).Status);
        // This save is the only difference between the two KeepGuest cases, so it alone decides
        // whose purchases remain.
        if (guestSaved) Assert.Equal(HttpStatusCode.OK, (await GameDataTests.SaveAsync(_server, guest, GameDataTests.Upload())).Status);

        var merged = Api.ToSession((await Api.MergeAsync(_server, guest, existing.PlayerId, strategy)).Body);

        // The guest's purchases are expected in the order they were bought, and none of the
        // account's may be mixed in with them.
        Assert.Equal(owned, await OwnedKeysAsync(_server, merged));
        // What the account owns now decides what it may buy.
        var refused = owned.Contains(Level2) ? Level2 : DoubleHarvest;
        // After KeepGuest with a saved guest, double harvest is refused although the account
        // itself never bought it. In the other two cases level 2 is refused, as the account's own
        // purchase still stands.
        Assert.Equal("PowerUpAlreadyPurchased", (await BuyAsync(merged, refused)).AssertProblem(HttpStatusCode.Conflict));
    }
}

/// <summary>A catalogue file that the game could not sell from stops the server's start with the item at fault.</summary>
public sealed class ShopCatalogueFileTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own directory, and the file in it does not exist until a test writes
    /// it. The missing-file check depends on that.
    /// </summary>
    readonly string _path = Path.Combine(Directory.CreateTempSubdirectory("pomelund-catalogue-").FullName, "catalogue.json");

    /// <summary>
    /// The directory was made for this test case alone, so it is removed together with the file.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_path)!, recursive: true);

    /// <summary>
    /// One complete, valid item. The repeat case lists it twice, so the repetition is the only
    /// fault there, and being a constant it can be joined into the attribute's argument.
    /// </summary>
    const string Good = """{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_coin_sm01","tags":[],"rewards":[{"type":"Price","price":{"value":100,"currencyType":"Coin"}}],"price":{"value":2,"currencyType":"Gem"},"title":"shop_title_coin_small","description":""}""";

    /// <summary>
    /// The second value is a piece of the message that tells this fault from the others. "Jackpot"
    /// is no name of a reward type and fails while the file is read, whereas the number 9 can be
    /// read and is refused only afterwards as an unknown type. A gem price of 0 is refused too, so
    /// an item cannot be sold for nothing.
    /// </summary>
    [Theory]
    [InlineData("{}", "JSON array")]
    [InlineData("[" + Good + "," + Good + "]", "repeats")]
    [InlineData("""[{"key":"all_coin_sm01"}]""", "\"id\"")]
    [InlineData("""[{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_thing_sm01","rewards":[{"type":"Price","price":{"value":1,"currencyType":"Coin"}}],"title":"t","description":""}]""", "category")]
    [InlineData("""[{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_coin_sm01","tags":[],"rewards":[],"title":"t","description":""}]""", "gives nothing")]
    [InlineData("""[{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_coin_sm01","tags":[],"rewards":[{"type":"Price"}],"title":"t","description":""}]""", "currency reward")]
    [InlineData("""[{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_coin_sm01","tags":[],"rewards":[{"type":"Jackpot"}],"title":"t","description":""}]""", "cannot be read")]
    [InlineData("""[{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_pow_x01","tags":[],"rewards":[{"type":9}],"title":"t","description":""}]""", "known type")]
    [InlineData("""[{"id":"5b1c7e9a-0d2f-4c61-8a3e-9f4b2d7c1a05","key":"all_pow_x01","tags":[],"rewards":[{"type":"Level2Product"}],"price":{"value":0,"currencyType":"Gem"},"title":"t","description":""}]""", "price")]
    public void A_catalogue_that_is_not_sound_is_refused_with_the_fault(string json, string fault)
    {
        File.WriteAllText(_path, json);
        // Assert.Throws accepts exactly this exception type, so a parser's or file system's own
        // exception that got through unwrapped would fail the test.
        var refused = Assert.Throws<StartupException>(() => Server.Market.ShopCatalogue.Load(_path));
        Assert.Contains(fault, refused.Message);
    }

    [Fact]
    public void The_shipped_catalogue_loads_and_a_missing_file_is_refused()
    {
        Assert.NotEmpty(Server.Market.ShopCatalogue.Load(Server.Market.ShopCatalogue.DefaultPath).Items);
        // Nothing has written to the path in this test, so the load meets a missing file and must
        // report it as a StartupException too.
        Assert.Throws<StartupException>(() => Server.Market.ShopCatalogue.Load(_path));
    }
}
