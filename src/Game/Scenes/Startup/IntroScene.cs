/*
 * Build assembles a single canvas, creating the nodes first and then adding components whose
 * fields point at them. The one VideoPlayer on the root is shared: VideoScreen pairs it with the
 * RawImage, and StartGameSceneController gets it with both clips, the logo's scale range, the skip
 * prompt and the next scene's name. Nothing here starts a clip or changes scene. Wake comes last,
 * once those fields are filled.
 */
using Engine;
using Engine.UI;
using Engine.Video;

/// <summary>The intro: the logo, the logo clip and the intro video, then the splash.</summary>
public static class IntroScene
{
    public const string Name = "Intro";
    public const string LogoClipPath = "video/logo.avi";
    public const string IntroClipPath = "video/intro.avi";

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas("IntroCanvas");
        root.Image("Background", null, Palette.Sky).Stretch();
        var video = root.Child("Video").Stretch().With<RawImage>(i => i.raycastTarget = false);

        var logo = root.Image("Logo", "sunflower").Size(420, 420).At(0, 160);
        logo.Title("LogoTitle", "پوملوند", 150).AnchorAt(0.5f, 0f).Size(900, 220).At(0, -260);
        logo.Title("LogoLatin", "Pomelund", 80).AnchorAt(0.5f, 0f).Size(900, 120).At(0, -400);

        var prompt = root.Child("SkipPrompt").AnchorAt(0.5f, 0f).Size(900, 260).At(0, 120);
        prompt.Image("RingTrack", "circle", Palette.HoldRingTrack).AnchorAt(1f, 0.5f).Size(150, 150).At(-40, 0);
        var ring = prompt.Image("Ring", "circle", Palette.HoldRing).AnchorAt(1f, 0.5f).Size(150, 150).At(-40, 0);
        // A radial fill from the top lets fillAmount draw the ring as an arc; the track behind has
        // the same place and size, so it shows wherever the arc is missing.
        ring.Get<Image>().type = Image.Type.Filled;
        ring.Get<Image>().fillMethod = Image.FillMethod.Radial360;
        ring.Get<Image>().fillOrigin = (int)Image.Origin360.Top;
        // The ring covers 40 to 190 units from the right edge, so the inset of 220 keeps the text
        // 30 clear of it.
        prompt.Title("SkipText", "برای رد کردن نگه دارید", 56, TextAnchor.MiddleRight).Stretch(0, 0, 220, 0);

        root.With<VideoPlayer>(p =>
        {
            p.playOnAwake = false;
            p.isLooping = false;
        });
        var player = root.Get<VideoPlayer>();
        video.With<VideoScreen>(s =>
        {
            s.player = player;
            s.image = video.Get<RawImage>();
        });
        root.With<StartGameSceneController>(c =>
        {
            c.logoImage = logo.Get<Image>();
            c.scaleFrom = Vector3.Zero;
            c.scaleTo = Vector3.One;
            c.logoAnimationTime = 1f;
            c.hideLogoAfterAnimation = true;
            c.videoPlayer = player;
            c.logoMotionClip = new VideoClip(GameAssets.PathOf(LogoClipPath));
            c.videoClip = new VideoClip(GameAssets.PathOf(IntroClipPath));
            c.skipPromptObject = prompt.gameObject;
            c.skipProgressImage = ring.Get<Image>();
            c.nextSceneName = GameLoader.SplashSceneName;
        });
        root.Wake();
    }
}
