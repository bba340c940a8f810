using Economy;
using Engine;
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
        if (label.Alive()) label!.text = text;
    }

    public static void SetActive(GameObject? go, bool active)
    {
        if (go.Alive() && go!.activeSelf != active) go.SetActive(active);
    }

    public static void SetActive(Component? c, bool active)
    {
        if (c.Alive()) SetActive(c!.gameObject, active);
    }

    /// <summary>The sell button asks first; OK closes the panel, then sells.</summary>
    public static void WireSell(Button? sell, UISceneView panel, Func<BuildingModel?> model)
    {
        if (!sell.Alive()) return;
        sell!.onClick.RemoveAllListeners();
        sell.onClick.AddListener(() =>
        {
            if (model() is not { } building) return;
            // One sale per question, however often OK is pressed.
            var sold = false;
            GuiManager.instance.OpenUIScene(GUIScenes.AlertView, () =>
                GuiManager.FindView<AlertView>()?.InitSellingProduct("sellproductheader", "sellbuildingdesc", building.sellCost, () =>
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
        test!.onClick.RemoveAllListeners();
        if (!testing) return;
        test.onClick.AddListener(() =>
        {
            if (DesignTestTool.instance is { IsinTestProccess: true }) model()?.Upgrade();
        });
    }

    public static void UpdateConstructionTimer(BuildingModel model, TextGraphic? remaining, Slider? slider)
    {
        if (remaining.Alive()) remaining!.text = TimeManager.ConvertToTimeFormat(model.Timer, true, true);
        if (!slider.Alive()) return;
        var max = Math.Max(model.Timer, model.BuildTime);
        slider!.maxValue = max;
        slider.value = max - model.Timer;
    }

    /// <summary>Whether the construction can still be sped up: it is still being built.</summary>
    public static bool ConstructionRunning(BuildingModel? model) => model is { IsMade: false } && model.Timer > 0;

    /// <summary>The gem confirmation for the construction seconds left.</summary>
    public static void OpenConstructionConfirmation(BuildingModel model, string bodyKey, Func<Loading?, Task> pay, Action video)
    {
        if (!ConstructionRunning(model)) return;
        var price = GameManager.instance?.balanceData?.GetGemCount(model.Timer) ?? 0;
        GuiManager.instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(price, bodyKey, null, pay, video));
    }

    /// <summary>Asks the price of the seconds left; null when the construction ended meanwhile or there is no answer.</summary>
    public static async Task<int?> RequestSpeedUpPrice(Func<int> remaining, Func<bool> stillRunning, Loading? loading, CancellationToken ct)
    {
        if (!stillRunning()) return null;
        var response = await SkipTimeUtility.RequestAsync(remaining(), loading.Alive() ? loading!.gameObject : null, SkipTimeType.Default, ct);
        if (response == null) return null;
        return (int)Math.Ceiling(response.GemNeeded);
    }

    /// <summary>Pays and finishes the construction, unless it finished while the price was asked: then nothing is charged.</summary>
    public static bool AccelerateConstruction(BuildingModel? model, int requiredGem)
    {
        if (!ConstructionRunning(model) || GameManager.Player is not { } player) return false;
        if (!player.CheckPrice(CurrencyType.Gem, requiredGem)) return false;
        player.ChangeCurrencyValue(CurrencyType.Gem, -requiredGem);
        model!.ForcePlant();
        return true;
    }

    /// <summary>Finishes the construction after a video, when it still runs.</summary>
    public static void CompleteConstructionWithoutPayment(BuildingModel? model)
    {
        if (ConstructionRunning(model)) model!.ForcePlant();
    }

    /// <summary>The product-mode level line: the level and the building's highest level.</summary>
    public static string LevelLine(BuildingModel model) =>
        GetLocalizedString("factory_level_text", model.GetLevel(), model.Info.maxLevel);
}
