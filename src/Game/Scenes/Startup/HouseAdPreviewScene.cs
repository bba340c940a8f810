using Add_Ons.VideoAds;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// A farm-coloured screen that plays the built-in house ad through the services' house provider at once, and again
/// from its button: for looking at the ad's screen and its finish panel in the window (--scene Preview.HouseAd).
/// </summary>
public static class HouseAdPreviewScene
{
    public const string Name = "Preview.HouseAd";

    public static void Build(Scene scene)
    {
        UiNode.EventSystem();
        var root = UiNode.Canvas("HouseAdPreview");
        root.Image("Sky", null, Palette.Sky).Stretch();
        root.Image("Grass", null, Palette.Grass).Stretch(0, 0, 0, 1100);
        var result = root.Title("Result", "", 60).Size(1000, 200).At(0, 260);
        var play = root.Button("PlayButton", "button_green", "تماشای ویدیو").Size(480, 170).At(0, -40);
        root.With<HouseAdPreview>(p =>
        {
            p._result = result.Get<RtlText>();
            p._playButton = play.Get<Button>();
        });
        root.Wake();
    }
}

/// <summary>Plays the house ad as the manager would, and shows whether the last one was rewarded.</summary>
public sealed class HouseAdPreview : Behaviour
{
    public RtlText? _result;
    public Button? _playButton;

    protected override void Start()
    {
        // No start-up ran: the website button reads the built-in configuration.
        GameLoader.GameConfig ??= new DefaultConfigService();
        _playButton?.onClick.AddListener(Play);
        Play();
    }

    void Play()
    {
        var ad = FindFirstObjectByType<OrvVideoAd>();
        if (ad == null)
        {
            Debug.LogWarning("The house ad preview found no house ad: start it with --scene, which starts the splash's services.");
            return;
        }
        ad.Initialize();
        ad.Play(rewarded =>
        {
            if (_result != null) _result.text = rewarded ? "جایزه رسید" : "بدون جایزه";
        }, VideoRequestType.HarvestX2);
    }
}
