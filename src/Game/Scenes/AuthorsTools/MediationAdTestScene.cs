using Engine;
using Engine.Services;
using Engine.UI;

/// <summary>
/// The mediation-ad test screen (--scene MediationAdTest): over the farm's colours, a panel with the zone, the status
/// line and two buttons, request on the right and show on the left. The zone is --zone or "test-zone".
/// </summary>
public static class MediationAdTestScene
{
    public const string Name = "MediationAdTest";

    public static void Build(Scene scene)
    {
        UiNode.EventSystem();
        var screen = UiNode.Canvas(Name);
        screen.Image("Sky", null, Palette.Sky).Stretch();
        screen.Image("Grass", null, Palette.Grass).Stretch(0, 0, 0, 1100);

        var zone = LaunchOptions.MediationZone ?? MediationAdTest.DefaultZone;
        var dialog = screen.Dialog(920, 760, "Mediation ad test", 56);
        // Zones and ad identifiers are the service's own, shown with their Latin digits.
        dialog.Panel.Text("ZoneText", "zone: " + zone, 44, Palette.BodyText, align: TextAnchor.MiddleCenter).Stretch(60, 470, 60, 200)
            .Also(n => n.Get<RtlText>().persianDigits = false);
        var status = dialog.Panel.Image("StatusField", "panel_inner").Stretch(60, 250, 60, 310);
        var statusText = status.Text("StatusText", "", 40, Palette.BodyText, align: TextAnchor.MiddleCenter).Stretch(24, 12, 24, 12).ShrinkToFit(24)
            .Also(n => n.Get<RtlText>().persianDigits = false);
        var request = dialog.Primary("RequestButton", "Request");
        var show = dialog.Secondary("ShowButton", "Show");

        screen.With<MediationAdTest>(m =>
        {
            m._zoneId = zone;
            m._btn = request.Get<Button>();
            m._btn_show = show.Get<Button>();
            m._tmp = statusText.Get<RtlText>();
            m._service = RewardedAds.Network;
        });
        screen.Wake();
    }
}
