using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Engine.Video;

namespace Add_Ons.VideoAds;

/// <summary>
/// The game's own rewarded videos: one of the downloaded and verified videos, picked by weight, or the built-in
/// clip when none is ready or a downloaded one fails. The game is muted meanwhile; Escape leaves without the
/// reward; every viewing ends on the finish panel, and the reward comes only when that panel is dismissed after a
/// complete viewing.
/// </summary>
public class OrvVideoAd : BaseVideoAd
{
    public const string ServiceName = "ORV Downloaded Video";
    public const string WebsiteConfigKey = "allow_got_to_website_video_ad";

    // Editor-set:
    public FullScreenVideoPlayer? videoPlayer;
    public Button? muteButton;
    public GameObject? finishPanel;
    public Button? finishPanelCloseButton;
    public Button? websiteButton;
    public GameObject? playbackProgressParent;
    public Image? playbackProgressImage;
    public VideoClip? builtInFallbackClip;
    public EngineEvent onStarted = new();
    public EngineEvent onFinished = new();
    public EngineEvent onCancelled = new();
    public Sprite? muteSprite;
    public Sprite? unmuteSprite;
    /// <summary>The finish panel's line, and what it says after a complete viewing and after leaving early.</summary>
    public RtlText? finishPanelMessage;
    /// <summary>The gift on the finish panel, shown only when the reward comes.</summary>
    public GameObject? finishPanelRewardIcon;
    public string rewardedMessage = "";
    public string notRewardedMessage = "";

    Action<bool>? playResult;
    Action<bool>? _acceptedPlayResult;
    string currentAdToken = "";
    int lastPlayedIndex = -1;
    bool isPlayingBuiltInFallback;
    bool hasReportedStarted;
    bool isInitialized;
    bool showFinishPanelAfterCancellation;
    bool isFinishPanelOpen;
    AudioManager? mutedAudioManager;
    bool _buttonsJoined;

    /// <summary>The last playback ended by cancellation (Escape, the window sent to the background), not by failure.</summary>
    public bool WasLastPlaybackCancelled { get; private set; }

    public event Action? Started;
    public event Action? Finished;
    public event Action? Cancelled;

    public bool IsFinishPanelOpen => isFinishPanelOpen;

    /// <summary>A video or its finish panel is up: Escape is theirs.</summary>
    public bool HoldsEscape => isActiveAndEnabled && (isFinishPanelOpen || videoPlayer.Alive() && videoPlayer.IsPlaying);

    /// <summary>True while any house ad holds Escape; asked only when Escape goes down.</summary>
    public static bool AnyHoldsEscape() => EngineObject.FindObjectsByType<OrvVideoAd>().Any(ad => ad.HoldsEscape);

    // ---- the provider -------------------------------------------------------------------------------------

    public override void Initialize()
    {
        if (isInitialized) return;
        if (videoPlayer == null) throw new InvalidOperationException("OrvVideoAd on '" + name + "' requires a FullScreenVideoPlayer reference.");
        videoPlayer.Initialize();
        isInitialized = true;
        HideAdInterface();
    }

    public override void IsAdAvailable(Action<bool> result)
    {
        Initialize();
        result(ORVVideoAdContent.IsReady || builtInFallbackClip != null);
    }

    public override void Play(Action<bool> result, VideoRequestType requestType)
    {
        LastRequestType = requestType;
        Initialize();
        if (videoPlayer!.IsPlaying || isFinishPanelOpen)
        {
            Debug.LogWarning("An ORV video ad is already playing.");
            result(false);
            return;
        }
        playResult = result;
        hasReportedStarted = false;
        WasLastPlaybackCancelled = false;
        showFinishPanelAfterCancellation = false;
        if (playbackProgressImage != null)
        {
            playbackProgressImage.fillAmount = 0f;
            playbackProgressParent?.SetActive(true);
        }
        videoPlayer.SetMuted(false);
        ShowMuteSprite();
        HideAdInterface();
        mutedAudioManager = AudioManager.Instance;
        mutedAudioManager?.SetTemporarilyMuted(true);
        PlaySelectedVideo();
    }

    public override string GetAdToken() => currentAdToken;

    public override string GetServiceName() => ServiceName;

    public override bool IsPlatformSupported() => true;

    public Action<bool>? TakePlayResult()
    {
        var result = playResult;
        playResult = null;
        return result;
    }

    // ---- choosing and playing -----------------------------------------------------------------------------

    void PlaySelectedVideo()
    {
        var paths = ORVVideoAdContent.VideoPaths;
        var weights = ORVVideoAdContent.VideoWeights;
        if (paths.Count == 0 || weights.Count != paths.Count)
        {
            PlayBuiltInFallback();
            return;
        }
        var index = SelectVideoIndex(weights, lastPlayedIndex);
        lastPlayedIndex = index;
        var path = paths[index];
        currentAdToken = Path.GetFileNameWithoutExtension(path);
        isPlayingBuiltInFallback = false;
        videoPlayer!.Play(path, OnPlaybackStarted, OnPlaybackFinished, OnPlaybackCancelled, OnPlaybackFailed);
    }

    /// <summary>The video to play after <paramref name="lastPlayedIndex"/> (-1: none): by weight, and not the same one twice running while there are others.</summary>
    public static int SelectVideoIndex(IReadOnlyList<int> weights, int lastPlayedIndex)
    {
        var index = PickWeightedIndex(weights, lastPlayedIndex);
        if (weights.Count > 1 && index == lastPlayedIndex) index = (index + Random.Range(1, weights.Count)) % weights.Count;
        return index;
    }

    /// <summary>
    /// An index chosen with chances in proportion to the weights, never <paramref name="excludedIndex"/> while
    /// another video has weight; a uniform pick when no video has any.
    /// </summary>
    public static int PickWeightedIndex(IReadOnlyList<int> weights, int excludedIndex)
    {
        long total = 0, allowed = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            total += weights[i];
            if (i != excludedIndex) allowed += weights[i];
        }
        if (total <= 0) return Random.Range(0, weights.Count);
        if (allowed <= 0) return excludedIndex;
        var x = (double)Random.value * allowed;
        for (var i = 0; i < weights.Count; i++)
        {
            if (i == excludedIndex || weights[i] <= 0) continue;
            x -= weights[i];
            if (x < 0) return i;
        }
        for (var i = weights.Count - 1; i >= 0; i--)
            if (i != excludedIndex && weights[i] > 0) return i;
        return excludedIndex;
    }

    void PlayBuiltInFallback()
    {
        lastPlayedIndex = -1;
        if (builtInFallbackClip == null)
        {
            HideAdInterface();
            TakePlayResult()?.Invoke(false);
            return;
        }
        currentAdToken = builtInFallbackClip.name;
        isPlayingBuiltInFallback = true;
        videoPlayer!.Play(builtInFallbackClip, OnPlaybackStarted, OnPlaybackFinished, OnPlaybackCancelled, OnPlaybackFailed);
    }

    // ---- the player's outcomes ----------------------------------------------------------------------------

    void OnPlaybackStarted()
    {
        if (hasReportedStarted) return;
        hasReportedStarted = true;
        AnalyticsManager.LogVideoAdStarted(ServiceName, LastRequestType, currentAdToken);
        Started?.Invoke();
        onStarted.Invoke();
    }

    void OnPlaybackFinished()
    {
        _acceptedPlayResult = TakePlayResult();
        if (playbackProgressImage != null)
        {
            playbackProgressImage.fillAmount = 1f;
            playbackProgressParent?.SetActive(false);
        }
        ShowFinishPanel(rewarded: true);
        AnalyticsManager.LogVideoAdSucceed(ServiceName, LastRequestType, currentAdToken);
        Finished?.Invoke();
        onFinished.Invoke();
    }

    void OnPlaybackCancelled()
    {
        WasLastPlaybackCancelled = true;
        var result = TakePlayResult();
        if (showFinishPanelAfterCancellation) ShowFinishPanel(rewarded: false);
        else HideAdInterface();
        showFinishPanelAfterCancellation = false;
        Cancelled?.Invoke();
        onCancelled.Invoke();
        result?.Invoke(false);
    }

    void OnPlaybackFailed(string message)
    {
        if (!isPlayingBuiltInFallback)
        {
            Debug.LogWarning("Downloaded ORV video ad '" + currentAdToken + "' failed to play. Trying the built-in fallback. " + message);
            PlayBuiltInFallback();
            return;
        }
        var result = TakePlayResult();
        HideAdInterface();
        Debug.LogError("Built-in ORV video ad '" + currentAdToken + "' failed to play: " + message);
        result?.Invoke(false);
    }

    // ---- the finish panel and the interface ---------------------------------------------------------------

    void ShowFinishPanel(bool rewarded)
    {
        isFinishPanelOpen = finishPanel != null;
        if (finishPanel != null)
        {
            if (finishPanelMessage != null) finishPanelMessage.text = rewarded ? rewardedMessage : notRewardedMessage;
            finishPanelRewardIcon?.SetActive(rewarded);
            finishPanel.SetActive(true);
            videoPlayer?.ShowAdCanvas();
            return;
        }
        Debug.LogWarning("ORV video ad finished without a FinishPanel reference.");
        videoPlayer?.HideAdCanvas();
        RestoreGameSound();
        DeliverAcceptedResult();
    }

    /// <summary>The close button or Escape: only while the panel is open.</summary>
    public void DismissFinishPanel()
    {
        if (!isFinishPanelOpen) return;
        isFinishPanelOpen = false;
        HideAdInterface();
        DeliverAcceptedResult();
    }

    void DeliverAcceptedResult()
    {
        var accepted = _acceptedPlayResult;
        _acceptedPlayResult = null;
        accepted?.Invoke(true);
    }

    void HideAdInterface()
    {
        isFinishPanelOpen = false;
        finishPanel?.SetActive(false);
        videoPlayer?.HideAdCanvas();
        RestoreGameSound();
    }

    void RestoreGameSound()
    {
        if (mutedAudioManager == null) return;
        if (mutedAudioManager.Alive()) mutedAudioManager.SetTemporarilyMuted(false);
        mutedAudioManager = null;
    }

    // ---- every frame, and the buttons ---------------------------------------------------------------------

    protected override void Update()
    {
        var player = videoPlayer;
        if (playbackProgressImage != null && player.Alive() && player.IsPlaying) playbackProgressImage.fillAmount = player.PlaybackProgress;
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (isFinishPanelOpen)
        {
            UISceneView.TakeEscapeAbove();
            DismissFinishPanel();
        }
        else if (player.Alive() && player.IsPlaying)
        {
            UISceneView.TakeEscapeAbove();
            CancelAd();
        }
    }

    /// <summary>Escape during a video: it ends on the finish panel, without the reward.</summary>
    void CancelAd()
    {
        if (!isInitialized) return;
        showFinishPanelAfterCancellation = true;
        videoPlayer!.CompletePlayback(FullScreenVideoPlayer.PlaybackOutcome.Cancelled, null);
    }

    void OnMuteClicked()
    {
        if (!isInitialized) return;
        videoPlayer!.SetMuted(!videoPlayer.IsMuted);
        ShowMuteSprite();
    }

    void ShowMuteSprite()
    {
        if (muteButton != null && muteButton.targetGraphic is Image image)
            image.sprite = videoPlayer != null && videoPlayer.IsMuted ? muteSprite : unmuteSprite;
    }

    void OnWebsiteClicked()
    {
        var value = GameLoader.GameConfig?.GetValueFromConfig(WebsiteConfigKey);
        if (ORVVideoAdContent.IsWebAddress(value))
        {
            AnalyticsManager.LogVideoAdActionCalled(ServiceName, LastRequestType, currentAdToken);
            _ = Application.OpenURL(new Uri(value!).AbsoluteUri);
            return;
        }
        Debug.LogWarning("ORV video ad website address must be an absolute HTTP or HTTPS URL.");
    }

    protected override void OnEnable()
    {
        if (_buttonsJoined) return;
        _buttonsJoined = true;
        muteButton?.onClick.AddListener(OnMuteClicked);
        finishPanelCloseButton?.onClick.AddListener(DismissFinishPanel);
        websiteButton?.onClick.AddListener(OnWebsiteClicked);
    }

    protected override void OnDisable()
    {
        if (_buttonsJoined)
        {
            _buttonsJoined = false;
            muteButton?.onClick.RemoveListener(OnMuteClicked);
            finishPanelCloseButton?.onClick.RemoveListener(DismissFinishPanel);
            websiteButton?.onClick.RemoveListener(OnWebsiteClicked);
        }
        // Switched off mid-play: the video ends without the reward; with the panel up, the panel is dismissed, so
        // a complete viewing keeps its reward and the manager is free either way.
        if (videoPlayer.Alive() && videoPlayer.IsPlaying) videoPlayer.CompletePlayback(FullScreenVideoPlayer.PlaybackOutcome.Cancelled, null);
        if (isFinishPanelOpen) DismissFinishPanel();
        RestoreGameSound();
    }
}
