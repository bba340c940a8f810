using Add_Ons.VideoAds;
using Engine;
using Engine.Text;
using Engine.UI;
using Engine.Video;

/// <summary>
/// The house video ad's screen, kept with the services across scenes: a black canvas over every screen and the
/// drag layer that takes every tap, the picture letterboxed in it, a thin progress bar, the mute button and the
/// Escape hint; after the video, the finish panel with its close and website buttons. It stays hidden until a
/// video plays.
/// </summary>
public static class VideoAdCanvasPart
{
    /// <summary>Above every screen, the drag layer, the flying rewards and the village's labels.</summary>
    public const int SortingOrder = 1500;
    public const string BuiltInClipPath = "video/house_ad.avi";

    const string RewardedMessage = "ممنون که ویدیو را تا آخر دیدید! جایزه‌تان با بستن این پنجره می‌رسد.";
    const string NotRewardedMessage = "ویدیو پیش از پایان بسته شد، پس این بار جایزه‌ای در کار نیست.";

    /// <summary>Builds the screen under <paramref name="parent"/> and hands back its provider, for the manager's list.</summary>
    public static OrvVideoAd Build(UiNode parent)
    {
        var root = parent.Child("VideoAdCanvas").With<Canvas>(c =>
        {
            c.renderMode = RenderMode.ScreenSpaceOverlay;
            c.sortingOrder = SortingOrder;
            // Hidden until a video has its first picture.
            c.enabled = false;
        }).With<CanvasScaler>().With<GraphicRaycaster>();
        root.gameObject.tag = LoadedSceneInputLocker.VideoAdCanvasTag;
        root.Image("Backdrop", null, Color.black, raycastTarget: true).Stretch();

        var panel = root.Child("VideoPanel").Stretch();
        var picture = panel.Child("Picture").Stretch().With<RawImage>(i => i.raycastTarget = false)
            .With<AspectRatioFitter>(f => f.aspectMode = AspectRatioFitter.AspectMode.FitInParent);

        var mute = panel.Icon("MuteButton", "speaker", 120).AnchorAt(0f, 1f).At(36, -36).Tappable();
        var hint = panel.Image("HintBack", "bar_bg").AnchorAt(0.5f, 0f).Size(640, 96).At(0, 64);
        hint.Text("Hint", "برای خروج بدون جایزه Esc را بزنید", 40, Palette.TextWhite, align: TextAnchor.MiddleCenter).Stretch(24, 8, 24, 8).ShrinkToFit(26);

        var progress = panel.Image("Progress", null, Color.white.WithAlpha(0.25f)).Anchor(Vector2.Zero, new Vector2(1f, 0f)).Pivot(0.5f, 0f).Size(0, 14).At(0, 0);
        var fill = progress.Image("Fill", null, Palette.Coin).Stretch().Also(n =>
        {
            var image = n.Get<Image>();
            image.type = Image.Type.Filled;
            image.fillMethod = Image.FillMethod.Horizontal;
            // Persian reads from the right: so does the bar.
            image.fillOrigin = (int)Image.OriginHorizontal.Right;
            image.fillAmount = 0f;
        });

        var finish = root.Child("FinishPanel").Stretch();
        var dialog = finish.Dialog(920, 780, "پایان ویدیو");
        var gift = dialog.Panel.Icon("Gift", "gift", 150).AnchorAt(0.5f, 1f).At(0, -190);
        var message = dialog.Body(46, TextAnchor.MiddleCenter).Stretch(76, 250, 76, 360);
        var close = dialog.Primary("CloseButton", "بستن");
        var website = dialog.Secondary("WebsiteButton", "سایت بازی");
        finish.Active(false);

        root.With<VideoPlayer>(p =>
        {
            p.playOnAwake = false;
            p.isLooping = false;
            p.audioOutputMode = VideoAudioOutputMode.Direct;
        });
        root.With<FullScreenVideoPlayer>(p =>
        {
            p.videoPlayer = root.Get<VideoPlayer>();
            p.adCanvas = root.Get<Canvas>();
            p.videoPanel = panel.gameObject;
            p.videoImage = picture.Get<RawImage>();
            p.aspectRatioFitter = picture.Get<AspectRatioFitter>();
        });
        root.With<OrvVideoAd>(a =>
        {
            a.videoPlayer = root.Get<FullScreenVideoPlayer>();
            a.muteButton = mute.Get<Button>();
            a.finishPanel = finish.gameObject;
            a.finishPanelCloseButton = close.Get<Button>();
            a.websiteButton = website.Get<Button>();
            a.playbackProgressParent = progress.gameObject;
            a.playbackProgressImage = fill.Get<Image>();
            a.builtInFallbackClip = new VideoClip(GameAssets.PathOf(BuiltInClipPath));
            a.muteSprite = SpriteCatalog.Default.Get("speaker_muted");
            a.unmuteSprite = SpriteCatalog.Default.Get("speaker");
            a.finishPanelMessage = message.Get<RtlText>();
            a.finishPanelRewardIcon = gift.gameObject;
            a.rewardedMessage = RewardedMessage;
            a.notRewardedMessage = NotRewardedMessage;
        });
        return root.Get<OrvVideoAd>();
    }
}
