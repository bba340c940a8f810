using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Account.Auth;
using Economy;
using Engine;
using Engine.Tasks;

namespace Shop;

/// <summary>
/// The shop of the session, kept by the start-up sequence in <see cref="GameLoader.Shop"/>: its items, the power-ups
/// the player owns, and buying for cash, coins or gems. A gem purchase of the server's items is recorded by the
/// server under an id of ours first; it is kept as pending until the answer comes, so a lost answer is asked again
/// with the same id and the gems are taken once, together with the reward.
/// </summary>
public class ShopService
{
    public const string PurchaseCancelError = "Purchase cancel.";
    public const string NotEnoughSoftCurrencyError = "Not enough soft currency.";
    public const string PowerUpAlreadyPurchasedError = "Power-up already purchased.";
    public const string RealMoneyNotAvailable = "Buying with money is not available in this version.";
    /// <summary>The server did not answer a gem purchase; it stays pending and the player has been told.</summary>
    public const string PurchaseNotConfirmedError = "The gem purchase is not confirmed yet.";
    public const string SpecialOfferWithoutPowerUpKey = "caf_pack_cosege01";
    public const string SpecialOfferWithPowerUpKey = "caf_pack_geco01";
    public const string CollectAllDoubleKey = "caf_pow_collectallcon2x";

    public const string GetActiveShopItemsPath = "/Market/GetActiveShopItems";
    public const string PurchaseShopItemWithGemPath = "/Market/PurchaseShopItemWithGem";
    public const string ConfirmationBodyKey = "confirm_gem_purchase_with_soft_currency";
    public const string PurchasedItemsKey = Managers.GameDataSnapshotStore.PurchasedItemsKey;
    /// <summary>Every item the shop granted on this device, shaped like "purchasedItems".</summary>
    public const string OwnedItemsKey = "shopOwnedItems";
    /// <summary>Gem purchases sent to the server whose answer has not come yet.</summary>
    public const string PendingPurchasesKey = "shopPendingPurchases";
    public const string UnconfirmedHeaderKey = "shop_purchase_unconfirmed_header";
    public const string UnconfirmedBodyKey = "shop_purchase_unconfirmed_body";
    const string MissingClientError = "AuthBootstrap is missing.";
    const int TimeoutMs = 15000;
    const int Retries = 2;

    // Purchase records as the server and the cloud load write them: members in any case, enumerations by name in
    // any case or by number.
    static readonly JsonSerializerOptions StoredPurchases = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly HashSet<ShopItemRewardType> _locallyPurchasedPowerUps = new();
    readonly Func<IHttpHelper?> _authorizedHttp;
    // Ids of the gem purchases on the wire now, so a resend never races the request it repeats.
    readonly HashSet<string> _sending = new(StringComparer.Ordinal);
    bool _isOnlineShopData;

    public ShopService() : this(() => HttpBootstrap.Instance?.AuthorizedHttp) { }

    /// <param name="authorizedHttp">the signed-in REST client, asked at each request; none offline</param>
    public ShopService(Func<IHttpHelper?> authorizedHttp) => _authorizedHttp = authorizedHttp;

    /// <summary>The session's items; none until loaded.</summary>
    public List<ShopItemDto>? Items { get; private set; }

    /// <summary>True when the items came from the server and are not empty.</summary>
    public bool IsOnlineShopData => _isOnlineShopData;

    /// <summary>The one item the shop holds offline and whenever the server gives nothing.</summary>
    public static ShopItemDto BuiltInOfflineItem() => new()
    {
        Key = "all_gem_sm01",
        Title = "Small Gem",
        Description = "Small box of gems",
        Tags = [],
        Price = new Price(CurrencyType.RealMoney, 10000),
        Rewards = [new ShopItemRewardDto { Type = ShopItemRewardType.Price, Price = new Price(CurrencyType.Gem, 30) }],
    };

    // ---- loading ---------------------------------------------------------------------------------

    /// <summary>
    /// Rebuilds the owned power-ups from the stored purchases and, while no items are loaded, loads them: the
    /// built-in list offline, the server's online. Online with a player, the pending gem purchases are sent again.
    /// </summary>
    public async Task InitShopData(bool offline, CancellationToken cancellationToken)
    {
        ReloadOwnedPowerUps();
        if (Items is not { Count: > 0 })
        {
            if (offline) UseOfflineItems();
            else await InitOnlineShopData(cancellationToken);
        }
        if (!offline && Player != null) ResendPendingPurchasesAsync().Forget();
    }

    public async Task InitShop(bool offline, CancellationToken cancellationToken)
    {
        await InitShopData(offline, cancellationToken);
        OpenShopView();
    }

    // The last opened shop screen.
    ShopView? _view;

    public void OpenShopView() => GuiManager.Instance.OpenUIScene(GUIScenes.MainShop, () => _view = ShopView.InitLoaded(this));

    void ReloadOwnedPowerUps()
    {
        _locallyPurchasedPowerUps.Clear();
        foreach (var item in ReadStoredShopItems(PurchasedItemsKey).Concat(ReadStoredShopItems(OwnedItemsKey)))
            if (PowerUpType(item) is { } type) _locallyPurchasedPowerUps.Add(type);
    }

    async Task InitOnlineShopData(CancellationToken cancellationToken)
    {
        try
        {
            var http = _authorizedHttp() ?? throw new InvalidOperationException(MissingClientError);
            var result = await http.GetAsync<List<ShopItemDto?>>(GetActiveShopItemsPath, (IReadOnlyDictionary<string, string>?)null, TimeoutMs, Retries, cancellationToken);
            // The client answers a cancelled wait with a failure; the caller asked to stop, so it hears that.
            cancellationToken.ThrowIfCancellationRequested();
            if (result.IsSuccess)
            {
                Apply(new GetShopItemsResponse { Items = result.Data ?? new() });
                if (_isOnlineShopData) return;
            }
            Debug.LogWarning(string.IsNullOrEmpty(result.Error) ? "Get shop items returned empty data." : result.Error);
            UseOfflineItems();
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Could not load shop items from server: " + e.Message);
            UseOfflineItems();
        }
    }

    void Apply(GetShopItemsResponse response)
    {
        Items = response.Items.Where(i => i != null).Select(i => i!).ToList();
        _isOnlineShopData = Items.Count > 0;
    }

    void UseOfflineItems()
    {
        Items = [BuiltInOfflineItem()];
        _isOnlineShopData = false;
    }

    // ---- finding items ---------------------------------------------------------------------------

    public ShopItemDto? GetItemByKey(string? key) =>
        string.IsNullOrEmpty(key) || Items == null ? null : Items.FirstOrDefault(i => string.Equals(i?.Key, key, StringComparison.OrdinalIgnoreCase));

    /// <summary>The offer for the player: none when it is missing or is a power-up the player owns already.</summary>
    public ShopItemDto? GetSpecialOfferItem()
    {
        var owned = Player is { } p && (p.Level2ProductSuperPower().isPermanent || p.CollectDoubleSuperPower().isPermanent);
        var offer = GetItemByKey(owned ? SpecialOfferWithPowerUpKey : SpecialOfferWithoutPowerUpKey);
        return offer != null && IsAlreadyPurchasedPowerUp(offer) ? null : offer;
    }

    /// <summary>The first item that has a reward of that type.</summary>
    public ShopItemDto? GetItemByReward(ShopItemRewardType rewardType) =>
        Items?.FirstOrDefault(i => i?.Rewards?.Any(r => r?.Type == rewardType) == true);

    public string GetPurchaseConfirmationText() => ConfirmationBodyKey;

    /// <summary>The type of the item's first power-up reward, in list order; null for an item without one.</summary>
    public static ShopItemRewardType? PowerUpType(ShopItemDto? item) =>
        item?.Rewards?.FirstOrDefault(r => r is { Type: not ShopItemRewardType.Price })?.Type;

    public bool IsAlreadyPurchasedPowerUp(ShopItemDto? item)
    {
        if (PowerUpType(item) is not { } type || Player is not { } player) return false;
        return _locallyPurchasedPowerUps.Contains(type)
            || (type == ShopItemRewardType.CollectDouble && player.CollectDoubleSuperPower().isPermanent)
            || (type == ShopItemRewardType.Level2Product && player.Level2ProductSuperPower().isPermanent);
    }

    // ---- buying ----------------------------------------------------------------------------------

    /// <summary>Buys the item; one of the two callbacks runs, possibly later. Virtual so a screen's tests can answer with any failure text.</summary>
    public virtual void Purchase(ShopItemDto? item, Action? onSucceed, Action<string>? onFailed)
    {
        if (item == null) { onFailed?.Invoke("Shop item is missing."); return; }
        if (IsAlreadyPurchasedPowerUp(item)) { onFailed?.Invoke(PowerUpAlreadyPurchasedError); return; }
        if (item.Price?.CurrencyType == CurrencyType.RealMoney) { onFailed?.Invoke(RealMoneyNotAvailable); return; }
        if (item.Price == null)
        {
            if (!Grant(item, null, null)) { onFailed?.Invoke("Player wallet is not initialized."); return; }
            onSucceed?.Invoke();
            return;
        }
        PurchaseWithSoftCurrency(item, onSucceed, onFailed);
    }

    /// <summary>Asks the player in the gem popup; its confirmation starts the purchase, closing it otherwise cancels.</summary>
    public void PurchaseWithSoftCurrency(ShopItemDto item, Action? onSucceed, Action<string>? onFailed)
    {
        const string missing = "Purchase confirmation view is missing.";
        GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
        {
            if (GuiManager.FindView<HardCurrencyConfirmationViewUI>() is not { } view)
            {
                onFailed?.Invoke(missing);
                return;
            }
            view.Init(item.Price?.Value ?? 0, ConfirmationBodyKey, null, () => ConfirmSoftCurrencyPurchaseAsync(item, onSucceed, onFailed).Forget(), null);
            view.SetCancelCallback(() => onFailed?.Invoke(PurchaseCancelError));
        }, () => onFailed?.Invoke(missing));
    }

    /// <summary>The purchase the player confirmed: checks the wallet, asks the server for gem prices of its items, then pays and grants.</summary>
    public async Task ConfirmSoftCurrencyPurchaseAsync(ShopItemDto item, Action? onSucceed, Action<string>? onFailed)
    {
        if (item.Price is not { } price) { onFailed?.Invoke("Shop item price is missing."); return; }
        if (price.CurrencyType == CurrencyType.RealMoney) { onFailed?.Invoke(RealMoneyNotAvailable); return; }
        if (Player is not { } player) { onFailed?.Invoke("Player wallet is not initialized."); return; }
        if (!player.CheckPrice(price.CurrencyType, price.Value)) { onFailed?.Invoke(NotEnoughSoftCurrencyError); return; }
        if (_isOnlineShopData && price.CurrencyType == CurrencyType.Gem && !string.IsNullOrEmpty(item.Key))
        {
            await PurchaseOnServerAsync(item, onSucceed, onFailed);
            return;
        }
        Grant(item, price, null);
        onSucceed?.Invoke();
    }

    async Task PurchaseOnServerAsync(ShopItemDto item, Action? onSucceed, Action<string>? onFailed)
    {
        if (_authorizedHttp() is not { } http) { onFailed?.Invoke(MissingClientError); return; }
        var pending = new PendingGemPurchase { PurchaseId = Guid.NewGuid().ToString("D"), ShopItem = item };
        // Written before the request leaves, so a kill while it is on the wire still knows what was asked.
        WritePending([.. ReadPending(), pending]);
        var answer = await SendAsync(http, pending);
        switch (answer.Outcome)
        {
            case GemAnswer.Confirmed when Settle(pending.PurchaseId):
                onSucceed?.Invoke();
                break;
            case GemAnswer.Refused:
                Drop(pending.PurchaseId);
                onFailed?.Invoke(answer.Error);
                break;
            default:
                GuiManager.Instance.ErrorMessage(UnconfirmedHeaderKey, UnconfirmedBodyKey, null, true);
                onFailed?.Invoke(PurchaseNotConfirmedError);
                break;
        }
    }

    /// <summary>
    /// Sends every pending gem purchase again under its own id: a confirmed one is settled, a refused one dropped,
    /// one still unanswered stays. Needs the session's player, who pays.
    /// </summary>
    public async Task ResendPendingPurchasesAsync()
    {
        if (Player == null || _authorizedHttp() is not { } http) return;
        foreach (var pending in ReadPending())
        {
            if (_sending.Contains(pending.PurchaseId)) continue;
            var answer = await SendAsync(http, pending);
            if (answer.Outcome == GemAnswer.Confirmed) Settle(pending.PurchaseId);
            else if (answer.Outcome == GemAnswer.Refused)
            {
                Debug.LogWarning($"The pending gem purchase of '{pending.ShopItem?.Key}' was refused by the server and is dropped: {answer.Error}");
                Drop(pending.PurchaseId);
            }
        }
    }

    /// <summary>Sends the pending purchases again once the session's player has loaded, the first time only.</summary>
    public void ResendPendingPurchasesWhenPlayerLoads(GameManager root)
    {
        void Loaded()
        {
            root.onPlayerLoadedSuccessfull -= Loaded;
            ResendPendingPurchasesAsync().Forget();
        }
        root.onPlayerLoadedSuccessfull += Loaded;
    }

    enum GemAnswer { Confirmed, Refused, Unanswered }

    async Task<(GemAnswer Outcome, string Error)> SendAsync(IHttpHelper http, PendingGemPurchase pending)
    {
        _sending.Add(pending.PurchaseId);
        try
        {
            var request = new PurchaseShopItemWithGemRequest { Key = pending.ShopItem?.Key ?? "", PurchaseId = pending.PurchaseId };
            var result = await http.PostJsonAsync<PurchaseShopItemWithGemRequest, PurchasedItemResponse>(
                PurchaseShopItemWithGemPath, request, TimeoutMs, Retries, CancellationToken.None);
            // The answer's content is not used: a 2xx reply is the server's record of the purchase.
            if (result.IsSuccess || result.StatusCode is >= 200 and <= 299) return (GemAnswer.Confirmed, "");
            var error = string.IsNullOrEmpty(result.Error) ? "Gem purchase failed." : result.Error;
            if (IsRefusal(result.StatusCode)) return (GemAnswer.Refused, error);
            Debug.LogWarning("Could not purchase shop item with gem from server: " + error);
            return (GemAnswer.Unanswered, error);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Could not purchase shop item with gem from server: " + e.Message);
            return (GemAnswer.Unanswered, e.Message);
        }
        finally
        {
            _sending.Remove(pending.PurchaseId);
        }
    }

    /// <summary>
    /// The server answered and did not record the purchase. Not a refusal: no reply, a server fault, and the answers
    /// that say "ask again later" (401, 408, 429), after any of which an earlier attempt may have been recorded.
    /// </summary>
    internal static bool IsRefusal(int status) => status is >= 400 and <= 499 and not 401 && !HttpHelper.IsRetryable(status);

    /// <summary>
    /// The server recorded the pending purchase: in one save set the gems are taken, the rewards given, the item kept
    /// as owned and the pending entry removed. False without a player (it stays pending); a purchase settled already
    /// is not paid again.
    /// </summary>
    bool Settle(string purchaseId)
    {
        if (Player == null) return false;
        var stored = ReadPending();
        if (stored.FirstOrDefault(p => p.PurchaseId == purchaseId)?.ShopItem is not { } item) return true;
        using (DataAccessManager.SaveSet())
        {
            WritePending(stored.Where(p => p.PurchaseId != purchaseId).ToList());
            Grant(item, item.Price, purchaseId);
        }
        return true;
    }

    void Drop(string purchaseId)
    {
        var stored = ReadPending();
        if (stored.Any(p => p.PurchaseId == purchaseId)) WritePending(stored.Where(p => p.PurchaseId != purchaseId).ToList());
    }

    /// <summary>Pays the price (none for a free item), gives the rewards and keeps the item as owned, in one save set. False without a player.</summary>
    bool Grant(ShopItemDto item, Price? price, string? purchaseId)
    {
        if (Player is not { } player) return false;
        using (DataAccessManager.SaveSet())
        {
            if (price is { CurrencyType: not CurrencyType.RealMoney }) player.ChangeCurrencyValue(price.CurrencyType, -price.Value);
            ApplyRewards(item);
            MarkPowerUpPurchased(item);
            KeepOwned(item, purchaseId);
            player.SaveIfChanged();
        }
        return true;
    }

    /// <summary>Gives each reward in order: currencies to the wallet, the two farm power-ups made permanent.</summary>
    public void ApplyRewards(ShopItemDto item)
    {
        if (Player is not { } player || item.Rewards == null) return;
        foreach (var reward in item.Rewards)
        {
            switch (reward)
            {
                case { Type: ShopItemRewardType.Price, Price: { CurrencyType: not CurrencyType.RealMoney } amount }:
                    player.ChangeCurrencyValue(amount.CurrencyType, amount.Value);
                    break;
                case { Type: ShopItemRewardType.Level2Product }:
                    player.Level2ProductActivated(true);
                    break;
                case { Type: ShopItemRewardType.CollectDouble }:
                    player.CollectDoubleActivated(true);
                    break;
                // The double village collection is enabled by ownership alone.
            }
        }
    }

    public void MarkPowerUpPurchased(ShopItemDto item)
    {
        if (PowerUpType(item) is { } type) _locallyPurchasedPowerUps.Add(type);
    }

    static PlayerModel? Player => GameManager.Player;

    // ---- stored records --------------------------------------------------------------------------

    /// <summary>
    /// The shop items of a stored array of purchase records ("purchasedItems", "shopOwnedItems"); a record that
    /// does not read is skipped, so one bad entry never takes the others' ownership with it.
    /// </summary>
    public static List<ShopItemDto> ReadStoredShopItems(string key)
    {
        var items = new List<ShopItemDto>();
        var text = DataAccessManager.LoadStringFromDisk(key);
        if (string.IsNullOrWhiteSpace(text)) return items;
        JsonArray? records;
        try
        {
            records = JsonNode.Parse(text) as JsonArray;
        }
        catch (JsonException)
        {
            return items;
        }
        foreach (var record in records ?? [])
        {
            if (record is not JsonObject fields) continue;
            var shopItem = fields.FirstOrDefault(m => string.Equals(m.Key, "shopItem", StringComparison.OrdinalIgnoreCase)).Value;
            if (shopItem is not JsonObject) continue;
            try
            {
                if (shopItem.Deserialize<ShopItemDto>(StoredPurchases) is { } item) items.Add(item);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException)
            {
                Debug.LogWarning($"A purchase stored under '{key}' could not be read and is skipped: {e.Message}");
            }
        }
        return items;
    }

    static void KeepOwned(ShopItemDto item, string? purchaseId)
    {
        JsonArray owned;
        try
        {
            owned = JsonNode.Parse(DataAccessManager.LoadStringFromDisk(OwnedItemsKey, "[]")) as JsonArray ?? new JsonArray();
        }
        catch (JsonException)
        {
            owned = new JsonArray();
        }
        var record = new PurchasedItemResponse
        {
            Id = Guid.TryParse(purchaseId, out var id) ? id : Guid.NewGuid(),
            ShopItem = item,
            Market = PurchaseMarket.SoftCurrency,
            MarketItemId = item.Key,
            TransactionToken = purchaseId ?? "",
        };
        owned.Add(JsonSerializer.SerializeToNode(record, DataAccessManager.JsonOptions));
        DataAccessManager.Serialize(owned, OwnedItemsKey);
    }

    /// <summary>The gem purchases waiting for the server's answer, oldest first; an entry without id or item is none.</summary>
    public static List<PendingGemPurchase> ReadPending() =>
        (DataAccessManager.Deserialize<List<PendingGemPurchase?>>(PendingPurchasesKey) ?? [])
        .Where(p => p is { PurchaseId.Length: > 0, ShopItem: not null }).Select(p => p!).ToList();

    static void WritePending(List<PendingGemPurchase> pending)
    {
        if (pending.Count == 0) DataAccessManager.DeleteStringFromDisk(PendingPurchasesKey);
        else DataAccessManager.Serialize(pending, PendingPurchasesKey);
    }

    // ---- failures --------------------------------------------------------------------------------

    public static bool IsPurchaseCanceledError(string? error) =>
        error == PurchaseCancelError
        || (!string.IsNullOrEmpty(error)
            && (error.Contains("-1005", StringComparison.Ordinal)
                || error.Contains("User canceled", StringComparison.OrdinalIgnoreCase)
                || error.Contains("User cancelled", StringComparison.OrdinalIgnoreCase)));

    public static bool IsNotEnoughSoftCurrencyError(string? error) => error == NotEnoughSoftCurrencyError;

    public static bool IsRealMoneyNotAvailableError(string? error) => error == RealMoneyNotAvailable;

    /// <summary>The purchase waits for the server; the shop has shown its "not confirmed yet" alert, so a buy widget adds none.</summary>
    public static bool IsPurchaseNotConfirmedError(string? error) => error == PurchaseNotConfirmedError;

    /// <summary>The one alert every buy widget shows for an item sold for real money, which this version cannot sell.</summary>
    public static void ShowRealMoneyUnavailableAlert() =>
        GuiManager.Instance.ErrorMessage("shop_realmoney_unavailable_header", "shop_realmoney_unavailable_body", null, true);
}

/// <summary>A gem purchase sent to the server under its id, with the item as it was bought, until its answer settles it.</summary>
public sealed class PendingGemPurchase
{
    [JsonPropertyName("purchaseId")] public string PurchaseId { get; set; } = "";
    [JsonPropertyName("shopItem")] public ShopItemDto? ShopItem { get; set; }
}
