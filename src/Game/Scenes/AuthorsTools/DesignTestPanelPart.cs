using Engine;
using Engine.UI;

/// <summary>
/// The authors' design and cheat panel on the farm screen: the tool itself always (its switch, from --authors,
/// also shows the farm panels' test buttons), and, only in test mode, a narrow cream column at the board's left
/// edge with the five cheat buttons, the two permanent power-ups and the order preview.
/// </summary>
public static class DesignTestPanelPart
{
    const float ButtonSize = 92f;
    const float Spacing = 10f;
    const float PanelWidth = 128f;
    const int Padding = 14;
    const float TitleHeight = 36f;
    const int CheatCount = 8;

    public static DesignTestTool Build(UiNode root, float top)
    {
        var testMode = LaunchOptions.Authors;
        var holder = root.Child("DesignTest").Stretch();
        if (!testMode)
            return holder.With<DesignTestTool>(t => t.IsinTestProccess = false).Get<DesignTestTool>();

        var height = 2 * Padding + TitleHeight + CheatCount * (ButtonSize + Spacing);
        var panel = holder.Panel("DesignTestPanel").AnchorAt(0f, 1f).Size(PanelWidth, height).At(8, -top - 16)
            .VerticalList(Spacing, Padding).With<DesignTestUI>();
        panel.Title("DesignTestTitle", "آزمون", 30).Size(PanelWidth, TitleHeight);

        var addXp = Cheat(panel, "AddXpButton", "button_blue", "xp_icon", "سطح");
        var addCoin = Cheat(panel, "AddCoinButton", "button_orange", "img_coin_icon", "سکه");
        var addGem = Cheat(panel, "AddGemButton", "button_purple", "img_gem_icon", "الماس");
        var addCash = Cheat(panel, "AddCashButton", "button_green", "img_cash_icon", "پول");
        var unlockVillage = Cheat(panel, "UnlockVillageButton", "button_blue", "village", "روستا");
        var collectX2 = Cheat(panel, "PermanentCollectX2Button", "button_purple", "double_harvest", "دائمی");
        var plantX2 = Cheat(panel, "PermanentPlantX2Button", "button_purple", "plant_level2", "دائمی");
        var preview = Cheat(panel, "PreviewOrderButton", "button_orange", "ticket", "سفارش");

        // The tool's output label, reserved: nothing writes to it yet.
        var output = holder.Text("DesignResultText", "", 24, Palette.BodyText, align: TextAnchor.MiddleCenter).Size(0, 0);
        holder.With<DesignText>(d => d._resultTxt = output.Get<RtlText>());

        var tool = holder.With<DesignTestTool>(t =>
        {
            t.IsinTestProccess = true;
            t._addXp = addXp;
            t._addCoin = addCoin;
            t._addGem = addGem;
            t._addCash = addCash;
            t._unlockVillage = unlockVillage;
        }).Get<DesignTestTool>();
        // The controls the tool leaves to its scene.
        collectX2.onClick.AddListener(tool.EnablePermanentCollectX2);
        plantX2.onClick.AddListener(tool.EnablePermanentPlantX2);
        preview.onClick.AddListener(tool.PrintGeneratedOrder);
        return tool;
    }

    static Button Cheat(UiNode panel, string name, string skin, string icon, string caption)
    {
        var button = panel.Image(name, skin).Size(ButtonSize, ButtonSize).Tappable();
        button.Icon(name + "Icon", icon, 58).At(0, 10);
        button.Title(name + "Label", caption, 22).AnchorAt(0.5f, 0f).Size(ButtonSize + 16, 30).At(0, 6);
        return button.Get<Button>();
    }
}
