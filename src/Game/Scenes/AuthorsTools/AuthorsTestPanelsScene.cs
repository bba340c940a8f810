/*
 * Builds a single screen of three stacked panels and attaches the authors' test components to the
 * nodes they work on. The layout and dialog tests receive their labels, objects and buttons
 * through With, while the canvas look-up and the balance generators are added without any set-up.
 * Wake runs last, once these components have their references.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The authors' test panels on one screen (--scene AuthorsTestPanels): the layout test with its labels and the
/// objects it turns on, the button that opens the dialog screen without a dialog, the canvas look-up, and the
/// settings of the three balance generators, which run in the authors' editor and not here.
/// </summary>
public static class AuthorsTestPanelsScene
{
    public const string Name = "AuthorsTestPanels";
    /// <summary>
    /// Indexed by the label loop in Build, which runs three times, so keep at least three entries.
    /// The longest text goes to the widest label.
    /// </summary>
    static readonly string[] LabelTexts = ["a long label to narrow", "a middle label", "short"];

    public static void Build(Scene scene)
    {
        // This screen is opened by itself, so it brings the event system its buttons need to
        // receive taps.
        UiNode.EventSystem();
        var screen = UiNode.Canvas(Name);
        screen.Image("Sky", null, Palette.Sky).Stretch();
        screen.Image("Grass", null, Palette.Grass).Stretch(0, 0, 0, 1100);
        screen.With<Test_SetCanvasCamera>();

        // The panels are stacked 40 apart: this one ends at 120 + 760 = 880 and the next starts at
        // 920, ends at 1220 and is followed by the last at 1260.
        var layout = screen.Panel("LayoutTestPanel").AnchorAt(0.5f, 1f).Size(960, 760).At(0, -120);
        layout.Title("LayoutTestTitle", "Layout test", 56).AnchorAt(0.5f, 1f).Size(900, 90).At(0, -24);
        var labels = new List<RtlText?>();
        // Each field starts 116 below the one before, 96 of height and 20 of gap. The label widths
        // shrink by 150 each time: 600, 450, 300.
        for (var i = 0; i < 3; i++)
        {
            var field = layout.Image("LabelField" + i, "panel_inner").AnchorAt(0.5f, 1f).Size(820, 96).At(0, -140 - i * 116);
            labels.Add(field.Text("Label" + i, LabelTexts[i], 40, Palette.BodyText, align: TextAnchor.MiddleCenter)
                .Size(600 - i * 150, 80).Get<RtlText>());
        }
        // Starts hidden so that the layout test, which gets it in its object list, has something
        // to turn on.
        var revealed = layout.Child("Revealed").AnchorAt(0.5f, 0f).Size(820, 90).At(0, 210).Active(false);
        revealed.Title("RevealedText", "shown by the test", 40).Stretch();
        var layoutButton = layout.Button("LayoutTestButton", "button_green", "Run layout test", 44).AnchorAt(0.5f, 0f).Size(520, 150).At(0, 40);
        layout.With<TestRequirementsPanel>(t =>
        {
            t._textList = labels;
            t._objList = [revealed.gameObject];
            t._main = layout.rect;
            t._btnTest = layoutButton.Get<Button>();
        });

        var dialog = screen.Panel("DialogTestPanel").AnchorAt(0.5f, 1f).Size(960, 300).At(0, -920);
        dialog.Title("DialogTestTitle", "Dialog screen test", 52).AnchorAt(0.5f, 1f).Size(900, 80).At(0, -20);
        var open = dialog.Button("OpenDialogButton", "button_orange", "Open the dialog screen", 40).AnchorAt(0.5f, 0f).Size(620, 150).At(0, 36);
        dialog.With<Test_StartDialog>(t => t._test = open.Get<Button>());

        var tools = screen.Panel("BalanceToolsPanel").AnchorAt(0.5f, 1f).Size(960, 420).At(0, -1260);
        tools.Title("BalanceToolsTitle", "Balance tools", 52).AnchorAt(0.5f, 1f).Size(900, 80).At(0, -20);
        // These names are only shown as text; the components are added separately below, so a new
        // generator needs an entry in both places. Lines start at 120, 206 and 292, and the last
        // ends at 362 of 420. A fourth would end at 448, so the panel would have to grow.
        string[] menus = [BalanceBusinessRandomizer.MenuName, HouseBalanceRandomizer.MenuName, BalanceProductNeededCoinTool.MenuName];
        for (var i = 0; i < menus.Length; i++)
            tools.Text("BalanceTool" + i, menus[i], 40, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(880, 70).At(0, -120 - i * 86);
        // With returns the node it was called on, so all three components end up on this one
        // panel.
        tools.With<BalanceBusinessRandomizer>().With<HouseBalanceRandomizer>().With<BalanceProductNeededCoinTool>();
        screen.Wake();
    }
}
