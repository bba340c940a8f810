using System.Globalization;
using System.Text;
using Economy;
using Engine;
using Engine.UI;

/// <summary>
/// The authors' in-game panel for trying out the economy. While <see cref="IsinTestProccess"/> is on its buttons
/// add currencies, experience and population, fill the warehouse, unlock the village, make the two power-ups
/// permanent and print a preview of the next generated order, and the farm panels show their test buttons. With
/// it off every cheat does nothing and those buttons are hidden.
/// </summary>
public class DesignTestTool : Behaviour
{
    public const string PreviewFormat = "Generated Order: {0}\nAvatar: {1}\nXP: {2}\nValue: {3}\nTime: {4}/{5}";
    public const string NoDesignTextMessage = "There is no design txt in scene.";

    // Editor-set:
    public bool IsinTestProccess;
    /// <summary>Coins added by the coin cheat, and cash by the cash cheat.</summary>
    public int _addedCoinAmount = 1000;
    public int _addedGemAmount = 100;
    /// <summary>How much one fill adds to each product already in the warehouse.</summary>
    public int _fillingWarehouseAmount = 100;
    public int _fillingPopulation = 10000;
    /// <summary>Kept with the other amounts; no cheat reads it (the experience cheat raises one whole level).</summary>
    public int _addedXP = 100;
    public Button? _addXp;
    public Button? _addCoin;
    public Button? _addGem;
    public Button? _addCash;
    public Button? _unlockVillage;

    DesignText? _designTxt;
    OrderGenerator? _previewOrderGenerator;

    public static DesignTestTool? instance => SceneSingleton<DesignTestTool>.Get();

    /// <summary>The panel's output label, found on first use.</summary>
    public DesignText? output
    {
        get
        {
            if (_designTxt.Alive()) return _designTxt;
            _designTxt = FindFirstObjectByType<DesignText>();
            if (_designTxt == null) Debug.Log(NoDesignTextMessage);
            return _designTxt;
        }
    }

    protected override void Start()
    {
        Debug.Log("Start DesignTest");
        if (!IsinTestProccess) return;
        _addXp?.onClick.AddListener(IncreaseXp);
        if (_addCoin != null)
        {
            _addCoin.onClick.AddListener(IncreaseCoinAmount);
            _addCoin.onClick.AddListener(IncreaseCashAmount);
            _addCoin.onClick.AddListener(IncreasePopul);
        }
        _addGem?.onClick.AddListener(IncreaseGemAmount);
        _addCash?.onClick.AddListener(IncreaseCashAmount);
        _unlockVillage?.onClick.AddListener(UnlockVillageFeature);
    }

    protected override void OnDestroy()
    {
        _previewOrderGenerator?.Dispose();
        _previewOrderGenerator = null;
    }

    /// <summary>The player while the switch is on; none otherwise, so every cheat below does nothing then.</summary>
    PlayerModel? TestPlayer => IsinTestProccess ? GameManager.Player : null;

    public void IncreaseCoinAmount() => TestPlayer?.ChangeCurrencyValue(CurrencyType.Coin, _addedCoinAmount);

    public void IncreaseCashAmount() => TestPlayer?.ChangeCurrencyValue(CurrencyType.Cash, _addedCoinAmount);

    public void IncreaseGemAmount() => TestPlayer?.ChangeCurrencyValue(CurrencyType.Gem, _addedGemAmount);

    /// <summary>Exactly one level up, keeping the experience gathered before (nothing at the highest level).</summary>
    public void IncreaseXp()
    {
        if (TestPlayer is { } player) player.AddXp(player.MaxXp);
    }

    public void IncreasePopul() => TestPlayer?.AddCurrentPopulation(_fillingPopulation);

    /// <summary>Adds the fill amount to every product the warehouse already holds.</summary>
    public void IncreaseAMountOfWarehouseProduct() => TestPlayer?.FillWarehouse(_fillingWarehouseAmount);

    public void UnlockVillageFeature()
    {
        if (!IsinTestProccess) return;
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
    }

    public void EnablePermanentCollectX2()
    {
        if (TestPlayer is { } player && !player.CollectDoubleSuperPower().isPermanent) player.CollectDoubleActivated(true);
    }

    public void EnablePermanentPlantX2()
    {
        if (TestPlayer is { } player && !player.Level2ProductSuperPower().isPermanent) player.Level2ProductActivated(true);
    }

    /// <summary>
    /// Logs the next order of a generator of the panel's own, which walks the order sequence from its beginning
    /// apart from the player's queue and stores nothing.
    /// </summary>
    public void PrintGeneratedOrder()
    {
        if (TestPlayer == null) return;
        _previewOrderGenerator ??= new OrderGenerator(new List<OrderInfo>(), false, 0, false, 0, null, 0, null, null);
        var order = _previewOrderGenerator.GenerateNewOrder(0);
        Debug.Log(PreviewText(order));
        _previewOrderGenerator.OrderRemoved(order);
    }

    public static string PreviewText(OrderInfo order)
    {
        var text = new StringBuilder(string.Format(CultureInfo.InvariantCulture, PreviewFormat,
            order.OrderName, order.AvatarName, order.XP, order.Value, order.RemainingTime, order.InitialTime));
        foreach (var product in order.OrderProductInfos ?? [])
            text.AppendFormat(CultureInfo.InvariantCulture, "\n{0}: {1}", product.productName, product.count);
        return text.ToString();
    }
}

/// <summary>The design panel's output label on the farm screen, kept for its text.</summary>
public class DesignText : Behaviour
{
    // Editor-set:
    public RtlText? _resultTxt;
}

/// <summary>Marks the design panel's own layout; it does nothing.</summary>
public class DesignTestUI : Behaviour
{
}
