using Engine;

/// <summary>
/// A plain farm-coloured screen that loads the Persian table and opens an alert over it: for looking at the alert
/// in the window (--scene AlertPreview).
/// </summary>
public static class AlertPreviewScene
{
    public const string Name = "AlertPreview";

    public static void Build(Scene scene)
    {
        UiNode.EventSystem();
        var background = UiNode.Canvas("Background");
        background.Image("Sky", null, Palette.Sky).Stretch();
        background.Image("Grass", null, Palette.Grass).Stretch(0, 0, 0, 1100);
        background.Wake();

        var services = UiNode.Root("Services")
            .With<LocalizationManager>(l =>
            {
                l.defualtLanguage = LocalizationManager.Languages.fa;
                l.localizations = LocalizationManager.LoadBuiltInTables();
            })
            .With<AlertPreview>();
        services.Wake();
    }
}

/// <summary>Loads the table and shows a two-button alert, as a shortfall would.</summary>
public sealed class AlertPreview : Behaviour
{
    protected override void Start() =>
        GetComponent<LocalizationManager>()?.Initilization(() =>
            GuiManager.Instance.ErrorMessage("notenoughgemheader", "notenoughgemdesc", () => { }, false));
}
