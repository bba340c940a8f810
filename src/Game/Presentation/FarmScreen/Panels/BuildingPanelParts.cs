using System.Globalization;
using Economy;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// What the factory and the animal-farm panels do alike: their texts, selling the building, the authors' test
/// upgrade, and the construction countdown with its speed-up, which never charges for a building already made.
/// </summary>
public static class BuildingPanelParts
{
    /// <summary>The table's text of <paramref name="key"/> with its arguments; empty for no key, the key itself while the table lacks it.</summary>
    public static string GetLocalizedString(string? key, params object?[]? args) => AlertView.GetLocalizedString(key, args);

    public static void SetText(TextGraphic? label, string text)
    {
        if (label.Alive()) label.text = text;
    }

    public static void SetActive(GameObject? go, bool active)
    {
        if (go.Alive() && go.activeSelf != active) go.SetActive(active);
    }

    public static void SetActive(Component? c, bool active)
    {
        if (c.Alive()) SetActive(c.gameObject, active);
    }

    /// <summary>The sell button asks first; OK closes the panel, then sells.</summary>
    public static void WireSell(Button? sell, UISceneView panel, Func<BuildingModel?> model)
    {
        if (!sell.Alive()) return;
        sell.onClick.RemoveAllListeners();
        sell.onClick.AddListener(() =>
        {
            if (model() is not { } building) return;
            // One sale per question, however often OK is pressed.
            var sold = false;
            GuiManager.Instance.OpenUIScene(GUIScenes.AlertView, () =>
                GuiManager.FindView<AlertView>()?.InitSellingProduct("sellproductheader", "sellbuildingdesc", building.sellCost, CurrencyType.Coin, () =>
                {
                    if (sold) return;
                    sold = true;
                    panel.CloseView();
                    GameManager.Player?.SellBuilding(building);
                }));
        });
    }

    /// <summary>The authors' one-level-up button, shown only in test mode.</summary>
    public static void WireTestUpgrade(Button? test, Func<BuildingModel?> model)
    {
        if (!test.Alive()) return;
        var tool = DesignTestTool.instance;
        var testing = tool != null && tool.IsinTestProccess;
        SetActive(test, testing);
        test.onClick.RemoveAllListeners();
        if (!testing) return;
        test.onClick.AddListener(() =>
        {
            if (DesignTestTool.instance is { IsinTestProccess: true }) model()?.Upgrade();
        });
    }

    /// <summary>The gem price a speed-up of <paramref name="seconds"/> asks, on its button beside the gem: what the confirmation will ask.</summary>
    public static void ShowGemPrice(TextGraphic? label, float seconds)
    {
        if (label.Alive()) label.text = NumberText.Of(GemPrice(seconds));
    }

    /// <summary>The gems a speed-up of <paramref name="seconds"/> costs by the balance tables.</summary>
    public static int GemPrice(float seconds) => FarmSession.Balance?.GetGemCount(seconds) ?? 0;

    public static void UpdateConstructionTimer(BuildingModel model, TextGraphic? remaining, Slider? slider, TextGraphic? price = null)
    {
        if (remaining.Alive()) remaining.text = TimeManager.ConvertToTimeFormat(model.Timer, true, true);
        ShowGemPrice(price, model.Timer);
        if (!slider.Alive()) return;
        var max = Math.Max(model.Timer, model.BuildTime);
        slider.maxValue = max;
        slider.value = max - model.Timer;
    }

    /// <summary>Whether the construction can still be sped up: it is still being built.</summary>
    public static bool ConstructionRunning(BuildingModel? model) => model is { IsMade: false } && model.Timer > 0;

    /// <summary>The gem confirmation for the construction seconds left.</summary>
    public static void OpenConstructionConfirmation(BuildingModel model, string bodyKey, Func<Loading?, Task> pay, Action video)
    {
        if (!ConstructionRunning(model)) return;
        var price = GemPrice(model.Timer);
        GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(price, bodyKey, null, pay, video));
    }

    /// <summary>Asks the price of the seconds left; null when the construction ended meanwhile or there is no answer.</summary>
    public static async Task<int?> RequestSpeedUpPrice(Func<int> remaining, Func<bool> stillRunning, Loading? loading, CancellationToken ct)
    {
        if (!stillRunning()) return null;
        var response = await SkipTimeUtility.RequestAsync(remaining(), loading.Alive() ? loading.gameObject : null, SkipTimeType.Default, ct);
        return response?.GemsToPay();
    }

    /// <summary>Pays and finishes the construction, unless it finished while the price was asked: then nothing is charged.</summary>
    public static bool AccelerateConstruction(BuildingModel? model, int requiredGem)
    {
        if (GameManager.Player is not { } player) return false;
        return SkipPayment.Apply(player, ConstructionRunning(model), requiredGem, () => model!.ForcePlant()) == SkipOutcome.Pay;
    }

    /// <summary>Finishes the construction after a video, when it still runs.</summary>
    public static void CompleteConstructionWithoutPayment(BuildingModel? model)
    {
        if (ConstructionRunning(model)) model!.ForcePlant();
    }

    /// <summary>Asks the price of the construction seconds left and pays it, unless the construction ended meanwhile.</summary>
    public static async Task ConfirmConstructionAsync(BuildingModel? model, Loading? loading, CancellationToken ct, Action<int> accelerate)
    {
        var gems = await RequestSpeedUpPrice(() => model?.Timer ?? 0, () => ConstructionRunning(model), loading, ct);
        if (gems is { } required) accelerate(required);
    }

    /// <summary>The product-mode level line: the level and the building's highest level.</summary>
    public static string LevelLine(BuildingModel model) =>
        GetLocalizedString("factory_level_text", model.GetLevel(), model.Info.maxLevel);
}

/// <summary>What a panel follows while its building is built: the one-second tick and the building's made event, each once.</summary>
public sealed class ConstructionWatch
{
    readonly Subscriptions _events;
    readonly Action _onMade;
    BuildingModel? _model;

    public ConstructionWatch(Deleg_OneSecTick onTick, Action onMade)
    {
        _events = new Subscriptions()
            .Add(new SourceHook<BuildingModel>(() => _model, m => m.OnBuildingMade += Made, m => m.OnBuildingMade -= Made))
            .Add(new ClockHook(onTick));
        _onMade = onMade;
    }

    public void Start(BuildingModel model)
    {
        Stop();
        _model = model;
        _events.Start();
    }

    public void Stop()
    {
        _events.Stop();
        _model = null;
    }

    void Made()
    {
        Stop();
        _onMade();
    }
}

/// <summary>
/// What the factory and animal-farm panels share: the building shown, the construction countdown that reopens the
/// panel once the building is made, its speed-up, and the clock that follows the running production.
/// </summary>
public abstract class BuildingPanelView<TModel> : UISceneView where TModel : BuildingModel
{
    private protected TModel? _model;
    private protected readonly ConstructionWatch _construction;
    private protected readonly ClockHook _productTick;

    protected BuildingPanelView()
    {
        _construction = new ConstructionWatch(Instance_Event_OneSecTick, _model_OnBuildingMade);
        _productTick = new ClockHook(Instance_Event_ProductOneSecTick);
    }

    public TModel? Model => _model;

    public abstract void Init(TModel model);

    /// <summary>The question the construction speed-up asks.</summary>
    protected abstract string ConstructionConfirmationKey { get; }

    protected abstract void Instance_Event_OneSecTick(float interval);

    protected abstract void Instance_Event_ProductOneSecTick(float interval);

    void _model_OnBuildingMade()
    {
        StopListening();
        if (_model != null && this.Alive()) Init(_model);
    }

    protected void OpenAccelerateConfirmation()
    {
        if (_model != null)
            BuildingPanelParts.OpenConstructionConfirmation(_model, ConstructionConfirmationKey, ConfirmAccelerateConstructionAsync, CompleteConstructionWithoutPayment);
    }

    Task ConfirmAccelerateConstructionAsync(Loading? loading) =>
        BuildingPanelParts.ConfirmConstructionAsync(_model, loading, destroyCancellationToken, AccelerateConstruction);

    void AccelerateConstruction(int requiredGem) => BuildingPanelParts.AccelerateConstruction(_model, requiredGem);

    void CompleteConstructionWithoutPayment() => BuildingPanelParts.CompleteConstructionWithoutPayment(_model);

    protected void StopListening()
    {
        _construction.Stop();
        _productTick.Stop();
    }

    protected override void OnDisable() => StopListening();

    public static string GetLocalizedString(string? key, params object?[]? args) => BuildingPanelParts.GetLocalizedString(key, args);

    protected static void SetText(TextGraphic? label, string text) => BuildingPanelParts.SetText(label, text);
}
