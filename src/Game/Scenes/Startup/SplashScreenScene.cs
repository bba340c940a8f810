using Add_Ons.VideoAds;
using Engine;
using Engine.UI;

/// <summary>
/// The splash: the services object that outlives it (build parameters, application events, string table,
/// rewarded videos), the title with a loading spinner, the update panel, the start-up loader and, online, the REST
/// wiring on its own object, which outlives the splash.
/// </summary>
public static class SplashScreenScene
{
    public const string Name = GameLoader.SplashSceneName;

    /// <summary>The services object that outlives the splash; a scene started without the splash needs it too.</summary>
    public static UiNode Services()
    {
        // The application manager goes first: a second copy of this object removes itself before anything else wakes.
        var services = UiNode.Root("AppServices")
            .With<AppManager>()
            .With<UniversalParameters>()
            .With<DynamicFrameRate>()
            .With<LocalizationManager>(l =>
            {
                l.defualtLanguage = LocalizationManager.Languages.fa;
                l.localizations = LocalizationManager.LoadBuiltInTables();
            })
            .With<VideoAdManager>();
        // The house ad's screen carries its provider, first in the rotation.
        var house = VideoAdCanvasPart.Build(services);
        var mediation = services.Child("MediationAdHelper").With<MediationAdHelper>();
        var secondary = services.Child("SecondaryAdHelper").With<SecondaryAdHelper>();
        var videos = services.Get<VideoAdManager>();
        videos.checkInterval = 30;
        videos.testResult = LaunchOptions.VideoTestResult ?? false;
        videos.showInEditor = false;
        videos.videoServices = [house, mediation.Get<MediationAdHelper>(), secondary.Get<SecondaryAdHelper>()];
        services.Wake();
        return services;
    }

    public static void Build(Scene scene)
    {
        Services();

        UiNode.EventSystem();

        var root = UiNode.Canvas("SplashCanvas");
        root.Image("Sky", null, Palette.Sky).Stretch();
        root.Image("Grass", null, Palette.Grass).Stretch(0, 0, 0, 1200);
        root.Image("Logo", "sunflower").Size(360, 360).At(0, 420);
        root.Title("Title", "پوملوند", 150).Size(1000, 220).At(0, 120);
        root.Title("TitleLatin", "Pomelund", 72).Size(1000, 110).At(0, -20);
        var spinner = root.Image("Spinner", "spinner").AnchorAt(0.5f, 0f).Size(140, 140).At(0, 260);
        root.With<Loading>(l => l._loadingObj = spinner.gameObject);

        var update = root.Child("UpdateView").Stretch();
        var dialog = update.Dialog(920, 760, "نسخهٔ تازه");
        var body = dialog.Body();
        var ok = dialog.Primary("OkButton", "به‌روزرسانی");
        var cancel = dialog.Secondary("CancelButton", "بعداً");
        var single = dialog.PrimaryAlone("OkSinglePosition");
        update.Active(false);

        root.With<SplahsScreenView>(v =>
        {
            v._updateView = update.gameObject;
            v._alertBody = body.Get<RtlText>();
            v._okButton = ok.Get<Button>();
            v._OkSinglePosition = single.transform;
            v._cancelButton = cancel.Get<Button>();
            v._loadingObj = spinner.gameObject;
        });
        root.Wake();

        var online = LaunchOptions.Online;
        if (online)
        {
            UiNode.Root("HttpBootstrap").With<Account.Auth.HttpBootstrap>(b =>
            {
                b.apiVersion = "";
                b.clientVersion = "";
                b.initializeOnAwake = false;
            }).Wake();
        }

        UiNode.Root("GameLoader").With<GameLoader>(l =>
        {
            l.forceOnline = online;
            l.internetCheckIntervalSeconds = 10f;
            l.serverSyncSaveIntervalSeconds = 30f;
            l.serverSyncChangeThreshold = 10;
        }).Wake();
    }
}
