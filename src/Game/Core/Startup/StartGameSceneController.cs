using System.Collections;
using Engine;
using Engine.UI;
using Engine.Video;

/// <summary>
/// The intro: the logo grows in, the logo clip plays (no skipping), then the intro video, which a first-time
/// player skips by holding until the ring fills and anyone who has seen the intro once skips with one tap; then
/// the splash loads. A video that cannot play counts as ended.
/// </summary>
public class StartGameSceneController : Behaviour
{
    public const string IntroMoviePlayedKey = "StartGameIntroMoviePlayed";

    // Editor-set:
    public Image? logoImage;
    public Vector3 scaleFrom = Vector3.Zero;
    public Vector3 scaleTo = Vector3.One;
    public float logoAnimationTime = 1f;
    public bool hideLogoAfterAnimation = true;
    public VideoPlayer? videoPlayer;
    public VideoClip? logoMotionClip;
    public VideoClip? videoClip;
    public GameObject? skipPromptObject;
    public Image? skipProgressImage;
    public float skipPromptAppearTime = 2f;
    public float holdSkipTime = 1.5f;
    public float firstTouchBoostProgress = 0.3f;
    public float firstTouchBoostTime = 0.15f;
    public float skipProgressDrainTime = 0.25f;
    public string nextSceneName = GameLoader.SplashSceneName;

    bool _isVideoPlaying;
    bool _canSkipCurrentVideo;
    bool _currentVideoFinished;
    bool _isLoadingNextScene;
    bool _isSkipPromptVisible;
    bool _introMovieWasPlayed;
    float _skipPromptTimer;
    float _holdSkipTimer;
    float _skipProgress;
    VideoSource _initialVideoSource;
    VideoClip? _initialVideoClip;
    string _initialVideoUrl = "";
    SourceHook<VideoPlayer>? _videoEvents;

    internal float SkipProgress => _skipProgress;
    internal bool IsSkipPromptVisible => _isSkipPromptVisible;
    internal bool CanSkipCurrentVideo => _canSkipCurrentVideo;
    internal bool IsLoadingNextScene => _isLoadingNextScene;

    protected override void Start()
    {
        skipPromptAppearTime = Math.Max(0.1f, skipPromptAppearTime);
        holdSkipTime = Math.Max(0.1f, holdSkipTime);
        skipProgressDrainTime = Math.Max(0.01f, skipProgressDrainTime);
        firstTouchBoostProgress = Math.Clamp(firstTouchBoostProgress, 0f, 1f);
        firstTouchBoostTime = Math.Clamp(firstTouchBoostTime, 0f, holdSkipTime);

        _introMovieWasPlayed = DataAccessManager.LoadBoolFromDisk(IntroMoviePlayedKey, false);
        if (videoPlayer == null) videoPlayer = GetComponent<VideoPlayer>();
        if (videoPlayer != null)
        {
            _initialVideoSource = videoPlayer.source;
            _initialVideoClip = videoPlayer.clip;
            _initialVideoUrl = videoPlayer.url;
        }
        HideSkipPrompt();
        StartRoutine(Sequence());
    }

    IEnumerator Sequence()
    {
        yield return AnimateLogo();
        if (_isLoadingNextScene) yield break;
        yield return PlayVideo(logoMotionClip, skippable: false);
        if (_isLoadingNextScene) yield break;
        yield return PlayVideo(videoClip, skippable: true);
        LoadNextScene();
    }

    IEnumerator AnimateLogo()
    {
        if (logoImage == null) yield break;
        logoImage.gameObject.SetActive(true);
        var logo = logoImage.transform;
        if (logoAnimationTime <= 0f)
        {
            logo.localScale = scaleTo;
            yield break;
        }
        logo.localScale = scaleFrom;
        var elapsed = 0f;
        while (elapsed < logoAnimationTime)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
            var t = Math.Clamp(elapsed / logoAnimationTime, 0f, 1f);
            logo.localScale = scaleFrom + (scaleTo - scaleFrom) * (t * t * (3f - 2f * t));
        }
        logo.localScale = scaleTo;
        if (hideLogoAfterAnimation) logoImage.gameObject.SetActive(false);
    }

    IEnumerator PlayVideo(VideoClip? clip, bool skippable)
    {
        var player = videoPlayer;
        if (player == null)
        {
            Debug.LogWarning("StartGameSceneController needs a video-player reference to play the start-up videos.");
            yield break;
        }
        if (clip == null && !skippable) yield break;
        // The player keeps what it opened until stopped, so switching clips starts from a stopped player.
        player.Stop();
        if (clip != null)
        {
            player.source = VideoSource.VideoClip;
            player.clip = clip;
        }
        else
        {
            player.source = _initialVideoSource;
            player.clip = _initialVideoClip;
            player.url = _initialVideoUrl;
        }
        var nothingToPlay = player.source == VideoSource.VideoClip ? player.clip == null : string.IsNullOrWhiteSpace(player.url);
        if (nothingToPlay) yield break;

        player.playOnAwake = false;
        player.isLooping = false;
        VideoEvents.Start();
        _isVideoPlaying = true;
        _canSkipCurrentVideo = skippable;
        _currentVideoFinished = false;
        HideSkipPrompt();
        player.Play();
        while (!_currentVideoFinished && !_isLoadingNextScene) yield return null;
        VideoEvents.Stop();
        _isVideoPlaying = false;
        _canSkipCurrentVideo = false;
        HideSkipPrompt();
    }

    void OnVideoEnded(VideoPlayer source) => _currentVideoFinished = true;

    void OnVideoError(VideoPlayer source, string message)
    {
        Debug.LogWarning("Startup video failed: " + message);
        _currentVideoFinished = true;
    }

    protected override void Update()
    {
        if (!_isVideoPlaying || !_canSkipCurrentVideo || _isLoadingNextScene) return;
        var pressed = PointerDownThisFrame();
        if (_introMovieWasPlayed)
        {
            if (pressed) LoadNextScene();
            return;
        }
        if (pressed)
        {
            _isSkipPromptVisible = true;
            _skipPromptTimer = skipPromptAppearTime;
            _skipProgress = Math.Max(_skipProgress, firstTouchBoostProgress);
            UpdateRing();
            skipPromptObject?.SetActive(true);
        }
        if (!_isSkipPromptVisible) return;

        var dt = Time.unscaledDeltaTime;
        if (PointerHeld())
        {
            _holdSkipTimer += dt;
            _skipProgress = Math.Max(_skipProgress, BoostedProgress(_holdSkipTimer));
            UpdateRing();
            if (_skipProgress >= 1f) LoadNextScene();
            return;
        }
        _holdSkipTimer = 0f;
        _skipProgress = Math.Max(0f, _skipProgress - dt / skipProgressDrainTime);
        UpdateRing();
        _skipPromptTimer -= dt;
        if (_skipPromptTimer <= 0f && _skipProgress <= 0f) HideSkipPrompt();
    }

    static bool PointerDownThisFrame()
    {
        if (Input.touchCount > 0) return Input.touches.Any(t => t.phase == TouchPhase.Began);
        return Input.GetMouseButtonDown(0);
    }

    static bool PointerHeld()
    {
        if (Input.touchCount > 0) return Input.touches.Any(t => t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary);
        return Input.GetMouseButton(0);
    }

    /// <summary>The ring for a hold of <paramref name="held"/> seconds: the first touch's boost, then a steady fill to full.</summary>
    internal float BoostedProgress(float held)
    {
        float p = firstTouchBoostProgress, b = firstTouchBoostTime, h = holdSkipTime;
        float value;
        if (p <= 0f || b >= h) value = held / h;
        else if (b <= 0f) value = p + (1f - p) * held / h;
        else if (held <= b) value = p * (held / b);
        else value = p + (1f - p) * (held - b) / Math.Max(h - b, 0.01f);
        return Math.Clamp(value, 0f, 1f);
    }

    public void ResetSkipState() => HideSkipPrompt();

    void HideSkipPrompt()
    {
        _isSkipPromptVisible = false;
        _skipPromptTimer = 0f;
        _holdSkipTimer = 0f;
        _skipProgress = 0f;
        UpdateRing();
        skipPromptObject?.SetActive(false);
    }

    void UpdateRing()
    {
        if (skipProgressImage != null) skipProgressImage.fillAmount = Math.Clamp(_skipProgress, 0f, 1f);
    }

    void LoadNextScene()
    {
        if (_isLoadingNextScene) return;
        if (!_introMovieWasPlayed) DataAccessManager.SaveBoolToDisk(IntroMoviePlayedKey, true);
        _isVideoPlaying = false;
        _canSkipCurrentVideo = false;
        _currentVideoFinished = true;
        _isLoadingNextScene = true;
        HideSkipPrompt();
        if (videoPlayer != null)
        {
            VideoEvents.Stop();
            videoPlayer.Stop();
        }
        SceneManager.LoadSceneAsync(nextSceneName, LoadSceneMode.Single);
    }

    // The player's end and errors, while a video plays; built by each copy for itself.
    SourceHook<VideoPlayer> VideoEvents => _videoEvents ??= new SourceHook<VideoPlayer>(() => videoPlayer, Join, Leave);

    void Join(VideoPlayer player)
    {
        player.loopPointReached += OnVideoEnded;
        player.errorReceived += OnVideoError;
    }

    void Leave(VideoPlayer player)
    {
        player.loopPointReached -= OnVideoEnded;
        player.errorReceived -= OnVideoError;
    }

    protected override void OnDestroy() => VideoEvents.Stop();
}

/// <summary>Shows a video player's current picture on a raw image, and nothing while there is none.</summary>
public class VideoScreen : Behaviour
{
    // Editor-set:
    public VideoPlayer? player;
    public RawImage? image;

    protected override void LateUpdate()
    {
        if (image == null) return;
        var texture = player.Alive() ? player.texture : null;
        image.texture = texture;
        image.enabled = texture != null;
    }
}
