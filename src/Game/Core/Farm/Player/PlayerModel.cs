/*
 * Keeps the player's stored progress and money, and passes farm requests on to the farm it holds.
 * Init must run first: it hooks saving to the app going to the background, fills the wallet and
 * takes the farm. AddXp raises the level and notes its prize as owed before announcing it;
 * ApplyLevelUpResponse later pays that prize, strikes the level off and saves. Changes to
 * experience, money and population are announced through static events, which outlive any one
 * player. After Dispose the farm is gone and most forwarding calls throw.
 */
using System.Text.Json.Serialization;
using Economy;
using Engine;

public delegate void OnPlayerLevelUpHandler();
public delegate void OnCoinValueChanged();
public delegate void OnPopulationValueChanged();
public delegate void OnXpValueChanged();
public delegate void OnReachingMaxLvl();

/// <summary>
/// The player's progression and purse: experience and level, the three currencies and the village population.
/// Holds the farm and is the way screens, guides and the village reach it.
/// </summary>
public class PlayerModel : IDisposable
{
    public const string PlayerDataKey = "playerData";
    static readonly CurrencyType[] Currencies = [CurrencyType.Cash, CurrencyType.Coin, CurrencyType.Gem];

    public static event OnPlayerLevelUpHandler? onPlayerLevelUp;
    public static event OnCoinValueChanged? onCoinValueChanged;
    public static event OnCoinValueChanged? onCashValueChanged;
    public static event OnCoinValueChanged? onGemValueChanged;
    public static event OnPopulationValueChanged? onPopulationValueChanged;
    public static event OnXpValueChanged? onXpValueChanged;
    public static event OnReachingMaxLvl? onReachingMaxLvl;

    [JsonInclude, JsonPropertyName("xp"), JsonPropertyOrder(0)] int _xp;
    [JsonInclude, JsonPropertyName("level"), JsonPropertyOrder(1)] int _level = 1;
    [JsonInclude, JsonPropertyName("wallet"), JsonPropertyOrder(2)] Wallet? _wallet;
    // Levels reached whose prizes are not paid yet, written with the level so a game closed before the prize keeps
    // it owed; older records have none.
    [JsonInclude, JsonPropertyName("owedLevels"), JsonPropertyOrder(3), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] List<int>? _owedLevels;
    /// <summary>
    /// Not stored; CheckMaxLevel works it out again at each Init. Once true it stays so for this
    /// object, and AddXp ignores further gains.
    /// </summary>
    bool _reachMaxLevel;
    FarmModel? _farm;
    /// <summary>
    /// Not stored, so it is 0 after a load until SetCurrentPopulation or AddCurrentPopulation is
    /// called.
    /// </summary>
    int _currentPopulation;

    [JsonIgnore] public int Xp => _xp;
    /// <summary>
    /// Follows _level, so its value changes the moment the level rises.
    /// </summary>
    [JsonIgnore] public int MaxXp => FarmSession.Balance?.GetLevelUpInfo(_level).maxxp ?? 0;
    [JsonIgnore] public int Level => _level;
    [JsonIgnore] public long Cash => Amount(CurrencyType.Cash);
    [JsonIgnore] public long Coin => Amount(CurrencyType.Coin);
    [JsonIgnore] public long Gem => Amount(CurrencyType.Gem);
    [JsonIgnore] public int CurrentPopulation => _currentPopulation;
    [JsonIgnore] public bool ReachMaxLvl => _reachMaxLevel;
    [JsonIgnore] public FarmModel? Farm => _farm;
    /// <summary>Levels reached whose prizes are still to be paid, lowest first.</summary>
    [JsonIgnore] public IReadOnlyList<int> OwedLevels => (IReadOnlyList<int>?)_owedLevels ?? [];

    /// <summary>
    /// Creates an empty wallet when the record had none, so callers need no null check; single
    /// currencies can still be missing until Init adds them.
    /// </summary>
    Wallet Purse => _wallet ??= new Wallet(new List<Price>());

    long Amount(CurrencyType type) => Purse.TryGetPrice(type)?.Value ?? 0;

    public void Init(FarmModel farm, bool newPlayer)
    {
        // Removing the handler first keeps a repeated Init from saving twice each time the app
        // goes to the background.
        AppManager.onApplicationToBackground -= Save;
        AppManager.onApplicationToBackground += Save;
        if (newPlayer)
        {
            _xp = 0;
            _level = 1;
            var config = FarmSession.Config;
            _wallet = new Wallet(
            [
                new Price(CurrencyType.Cash, config.GetIntFromConfig("initial_cash")),
                new Price(CurrencyType.Coin, config.GetIntFromConfig("initial_coin")),
                new Price(CurrencyType.Gem, config.GetIntFromConfig("initial_gem")),
            ]);
        }
        else
        {
            // A stored wallet that lacks a currency gets it at 0, so every currency can be used.
            foreach (var type in Currencies)
                if (Purse.TryGetPrice(type) == null) Purse.SetPrice(new Price(type, 0));
        }
        _farm = farm;
        CheckMaxLevel();
    }

    void CheckMaxLevel()
    {
        // The level is the last one when the balance table has no positive playerlevel for the
        // next. The event is raised again on each Init of a player already there.
        if ((FarmSession.Balance?.GetLevelUpInfo(_level + 1).playerlevel ?? 0) > 0) return;
        _reachMaxLevel = true;
        onReachingMaxLvl?.Invoke();
    }

    public void AddXp(int XPChange)
    {
        if (_reachMaxLevel) return;
        _xp += XPChange;
        // Read before _level changes, because the threshold belongs to the level being left.
        var maxXp = MaxXp;
        if (_xp >= maxXp)
        {
            // The surplus carries over: 90 xp plus 30 against a threshold of 100 leaves 20 at the
            // new level. One call raises at most one level.
            _xp -= maxXp;
            _level += 1;
            // Has to precede the event: a listener that pays the prize at once must find the level
            // on the list to strike it off, or it would stay owed after payment.
            Owe(_level);
            onPlayerLevelUp?.Invoke();
            AnalyticsManager.LogPlayerNewLevelReach(_level);
            CheckMaxLevel();
        }
        // Comes after any level-up, so listeners read the carried-over xp together with the new
        // level.
        onXpValueChanged?.Invoke();
    }

    public void ChangeCurrencyValue(CurrencyType type, int changedValue)
    {
        // A change of zero touches neither the wallet nor the listeners.
        if (changedValue == 0) return;
        if (changedValue < 0)
        {
            // Negating int.MinValue overflows an int, so the test is done in long and that one
            // value becomes int.MaxValue. The balance is not checked here; CheckPrice is the test
            // to make before spending.
            Purse.DeductCurrency(new Price(type, -(long)changedValue > int.MaxValue ? int.MaxValue : -changedValue));
        }
        else
        {
            // Balances stop at the largest 32-bit amount instead of wrapping round to a negative one.
            var held = Purse.GetPrice(type).Value;
            // Only the room left is added: holding 2147483000, a gain of 1000 adds 647. GetPrice
            // throws for a currency the wallet lacks, which Init prevents for cash, coin and gem.
            Purse.AddCurrency(new Price(type, (int)Math.Min(changedValue, (long)int.MaxValue - held)));
        }
        // Raised after the wallet has changed, so listeners read the new balance. Other currency
        // types have no event.
        switch (type)
        {
            case CurrencyType.Cash: onCashValueChanged?.Invoke(); break;
            case CurrencyType.Coin: onCoinValueChanged?.Invoke(); break;
            case CurrencyType.Gem: onGemValueChanged?.Invoke(); break;
        }
    }

    /// <summary>Whether the wallet pays the price; when it is short, the currency's not-enough alert.</summary>
    public bool CheckPrice(CurrencyType type, int targetPrice)
    {
        // A currency missing from the wallet counts as short, even for a price of 0.
        if (Purse.TryGetPrice(type) is { } held && CanPay(held.Value, targetPrice)) return true;
        ShowNotEnough(type);
        return false;
    }

    /// <summary>Whether an amount held pays a price.</summary>
    public static bool CanPay(long held, int price) => held >= price;

    /// <summary>The alert that the wallet is short of the currency; none for real money.</summary>
    public static void ShowNotEnough(CurrencyType type)
    {
        var keys = type switch
        {
            CurrencyType.Cash => ("notenoughcashheader", "notenoughcashdesc"),
            CurrencyType.Coin => ("notenoughcoinheader", "notenoughcoindesc"),
            CurrencyType.Gem => ("notenoughgemheader", "notenoughgemdesc"),
            _ => default((string, string)?),
        };
        if (keys is { } alert) FarmViews.Alerts.ErrorMessage(alert.Item1, alert.Item2, null, false);
    }

    /// <summary>
    /// Replaces the count and always notifies, even when the value is the same.
    /// </summary>
    public void SetCurrentPopulation(int population)
    {
        _currentPopulation = population;
        onPopulationValueChanged?.Invoke();
    }

    public void AddCurrentPopulation(int population)
    {
        // Additions of zero or less are ignored, so this method cannot lower the population;
        // SetCurrentPopulation can.
        if (population <= 0) return;
        _currentPopulation += population;
        onPopulationValueChanged?.Invoke();
    }

    void Owe(int level)
    {
        _owedLevels ??= new List<int>();
        // A level is listed once, and sorting after each addition keeps the lowest-first order
        // that OwedLevels promises.
        if (!_owedLevels.Contains(level)) _owedLevels.Add(level);
        _owedLevels.Sort();
    }

    /// <summary>Pays the prizes of a level reached; the level never goes down (a later level may be reached already).</summary>
    public void ApplyLevelUpResponse(LevelupInfo levelUpInfo)
    {
        // Held until the method returns, so the scope also covers the Save at the end.
        using var saveSet = DataAccessManager.SaveSet();
        // Paying level 5 when the player is already at 7 leaves the level at 7.
        _level = Math.Max(_level, levelUpInfo.playerlevel);
        // An emptied list goes back to null, which keeps "owedLevels" out of the stored record.
        // The prizes below are added whether or not the level was listed, so call this once per
        // level.
        if (_owedLevels != null && _owedLevels.Remove(levelUpInfo.playerlevel) && _owedLevels.Count == 0) _owedLevels = null;
        ChangeCurrencyValue(CurrencyType.Coin, RoundPrize(levelUpInfo.coinPrize));
        ChangeCurrencyValue(CurrencyType.Gem, RoundPrize(levelUpInfo.gemPrize));
        ChangeCurrencyValue(CurrencyType.Cash, RoundPrize(levelUpInfo.cashPrize));
        Save();
    }

    /// <summary>
    /// Turns a table prize into a whole amount that ChangeCurrencyValue accepts: negatives give 0,
    /// huge values int.MaxValue, and halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives
    /// 4.
    /// </summary>
    internal static int RoundPrize(double prize) =>
        prize <= 0 ? 0 : prize >= int.MaxValue ? int.MaxValue : (int)Math.Round(prize, MidpointRounding.ToEven);

    /// <summary>
    /// Writes the player record without comparing it first, and leaves the farm's records alone;
    /// SaveIfChanged covers both.
    /// </summary>
    void Save() => DataAccessManager.Serialize(this, PlayerDataKey);

    /// <summary>Writes "playerData" and the farm's records where they changed; the session's periodic save. Returns whether anything was written.</summary>
    internal bool SaveIfChanged()
    {
        // The player is written in a statement of its own and the results are joined afterwards,
        // so a change in one record never keeps the other from being saved.
        var player = DataAccessManager.SerializeIfChanged(this, PlayerDataKey);
        return (_farm?.SaveIfChanged() ?? false) | player;
    }

    // ---- the farm, reached through the player ----------------------------------------------------

    FarmModel RequireFarm => _farm ?? throw new InvalidOperationException("The player has no farm: it was disposed or never initialised.");

    /// <summary>
    /// The calls below go through RequireFarm and throw InvalidOperationException before Init and
    /// after Dispose.
    /// </summary>
    public void BuyProduct(string targetProduct) => RequireFarm.BuyNewProduct(targetProduct);
    public void BuyBuilding(string targetBuilding, BuildingType buildingType) => RequireFarm.BuyNewBuilding(targetBuilding, buildingType);
    public void SellProduct(ProductModel product) => RequireFarm.SellProduct(product);
    public void SellBuilding(BuildingModel building) => RequireFarm.SellBuilding(building);
    public bool SubmitOrder(OrderInfo info) => RequireFarm.SubmitOrder(info);
    public bool CheckOrderForSubmition(OrderInfo info) => RequireFarm.CheckOrderForSubmition(info);
    public OrderInfo[] GetCurrentOrders() => RequireFarm.GetCurrentOrders();
    public bool ForceCompleteOrder(OrderInfo info) => RequireFarm.ForceCompleteOrder(info);
    public int GetSubmitedOrderCountForLevel(int level) => RequireFarm.GetSubmitedOrderCountForLevel(level);
    /// <summary>The order queue's generator; null while the queue is not running.</summary>
    public OrderGenerator? GetOrderGenerator() => RequireFarm.GetOrderGenerator();
    public void UseProductOfWareHouse(string productName, int count) => RequireFarm.UseProductOfWareHouse(productName, count);
    /// <summary>
    /// Answers 0 instead of throwing, both without a farm and for a product the warehouse does not
    /// hold.
    /// </summary>
    public int GetProductCountInWarehouse(string productName) => _farm != null && _farm.warehouse.TryGetValue(productName, out var count) ? count : 0;
    public Dictionary<string, int> GetWarehouseInfo() => RequireFarm.WarehouseInfo;
    public void FillWarehouse(int amount) => RequireFarm.FillWarehouse(amount);
    public ProductInfo[] GetAllProductsOfFarm() => RequireFarm.GetAllProductsOfFarm();
    public void SetDefaultSaleableFields() => RequireFarm.SetDefaultSaleableFields();
    public List<FieldModel> GetSaleableFileds() => RequireFarm.GetSaleableFileds();
    public void Level2ProductActivated(bool permanently) => RequireFarm.Level2ProductActivated(permanently);
    public void CollectDoubleActivated(bool permanently) => RequireFarm.CollectDoubleActivated(permanently);
    public SuperPower Level2ProductSuperPower() => RequireFarm.level2product;
    public SuperPower CollectDoubleSuperPower() => RequireFarm.collectDouble;

    bool _isDisposed;

    public virtual void Dispose()
    {
        if (_isDisposed) return;
        _isDisposed = true;
        // AppManager's static event would otherwise keep this player alive and go on saving it.
        // Dispose itself does not save the player.
        AppManager.onApplicationToBackground -= Save;
        _farm?.Dispose();
        // From here on Farm is null and the forwarding calls that need it throw.
        _farm = null;
    }

    /// <summary>
    /// Drops every subscriber at once; those still interested must subscribe again.
    /// </summary>
    public static void ResetStaticEventsForReload()
    {
        onPlayerLevelUp = null;
        onCoinValueChanged = null;
        onCashValueChanged = null;
        onGemValueChanged = null;
        onPopulationValueChanged = null;
        onXpValueChanged = null;
        onReachingMaxLvl = null;
    }
}

static class WalletLookups
{
    /// <summary>The wallet's entry of that currency, or null when it has none.</summary>
    public static Price? TryGetPrice(this Wallet wallet, CurrencyType type)
    {
        // Wallet.GetPrice reports a missing currency by throwing ArgumentOutOfRangeException. Only
        // that exception becomes null; others still reach the caller.
        try { return wallet.GetPrice(type); }
        catch (ArgumentOutOfRangeException) { return null; }
    }
}
