/*
 * Drives a video player through one playback at a time. Either Play overload checks its argument
 * and hands over to Begin, which stores the callbacks, sets the source and starts preparing. The
 * player's own events then carry it on: OnPrepared shows the picture and starts it, OnStarted
 * marks it as playing, and the end or an error closes it. Every ending, including Cancel, an
 * application pause and being disabled, goes through CompletePlayback, which returns to Idle
 * before it calls back. The handlers check playbackState first, so late events from an ended
 * playback do nothing.
 */
using Engine;
using Engine.UI;
using Engine.Video;

namespace Add_Ons.VideoAds;

/// <summary>
/// Plays one built-in clip or downloaded file over the whole screen, keeping the picture's proportions, and reports
/// exactly one outcome per playback: finished, cancelled or failed. What shows after a playback is the caller's.
/// </summary>
public class FullScreenVideoPlayer : Behaviour
{
    /// <summary>
    /// Moves from Idle to Preparing in Begin, to Playing in OnStarted, and back to Idle in
    /// CompletePlayback, which can happen from either of the other two.
    /// </summary>
    public enum PlaybackState { Idle = 0, Preparing = 1, Playing = 2 }
    public enum PlaybackOutcome { Finished = 0, Cancelled = 1, Failed = 2 }

    // Editor-set:
    public VideoPlayer? videoPlayer;
    public Canvas? adCanvas;
    public GameObject? videoPanel;
    public RawImage? videoImage;
    public AspectRatioFitter? aspectRatioFitter;

    PlaybackState playbackState;
    /// <summary>
    /// Null when a file is played; otherwise its size serves as a fallback for the aspect ratio.
    /// </summary>
    VideoClip? currentClip;
    bool isInitialized;
    /// <summary>
    /// The player that holds the handlers, remembered apart from the public field so OnDestroy
    /// detaches from the right one even if that field is reassigned.
    /// </summary>
    VideoPlayer? _subscribed;
    Action? startedCallback;
    Action? finishedCallback;
    Action? cancelledCallback;
    Action<string>? failedCallback;

    public PlaybackState State => playbackState;
    /// <summary>
    /// Also true while preparing, before any picture is visible.
    /// </summary>
    public bool IsPlaying => playbackState != PlaybackState.Idle;
    public bool IsMuted { get; private set; }

    /// <summary>How far the video has played, 0 to 1; 0 until it plays and has a length.</summary>
    public float PlaybackProgress
    {
        get
        {
            if (playbackState != PlaybackState.Playing || !videoPlayer.Alive() || !videoPlayer.isPrepared) return 0f;
            var length = videoPlayer.length;
            // Written as a negated comparison so that NaN is rejected along with zero and negative
            // lengths.
            if (!(length > 0) || double.IsInfinity(length)) return 0f;
            // For example, 7.5 seconds into a 30 second video gives 0.25; the clamp holds a time
            // slightly past the end at 1.
            return (float)Math.Clamp(videoPlayer.time / length, 0d, 1d);
        }
    }

    public void SetMuted(bool muted)
    {
        // Remembered between playbacks and applied again in OnPrepared, so muting before a video
        // starts still takes effect.
        IsMuted = muted;
        ApplyMuteState();
    }

    /// <summary>Once: checks the references, hides everything and listens to the video player.</summary>
    public void Initialize()
    {
        if (isInitialized) return;
        // All references are checked before anything changes, so a throw leaves the component
        // uninitialized and the next call checks again.
        if (videoPlayer == null) throw Missing("video player");
        if (adCanvas == null) throw Missing("canvas");
        if (videoImage == null) throw Missing("raw image");
        if (aspectRatioFitter == null) throw Missing("aspect ratio fitter");
        if (videoPanel == null) throw Missing("video panel");
        HideAdCanvas();
        videoPanel.SetActive(false);
        videoImage.texture = null;
        _subscribed = videoPlayer;
        videoPlayer.prepareCompleted += OnPrepared;
        videoPlayer.started += OnStarted;
        videoPlayer.loopPointReached += OnEndReached;
        videoPlayer.errorReceived += OnError;
        isInitialized = true;
    }

    InvalidOperationException Missing(string kind) => new("FullScreenVideoPlayer on '" + name + "' requires a " + kind + " reference.");

    public void Play(VideoClip clip, Action? onStarted, Action? onFinished, Action? onCancelled, Action<string>? onFailed)
    {
        // Rejected before Begin, so a bad argument does not disturb a playback under way.
        ArgumentNullException.ThrowIfNull(clip);
        Begin(clip, null, onStarted, onFinished, onCancelled, onFailed);
    }

    public void Play(string videoPath, Action? onStarted, Action? onFinished, Action? onCancelled, Action<string>? onFailed)
    {
        if (string.IsNullOrWhiteSpace(videoPath)) throw new ArgumentException("A cached video path is required.", nameof(videoPath));
        Begin(null, videoPath, onStarted, onFinished, onCancelled, onFailed);
    }

    void Begin(VideoClip? clip, string? path, Action? onStarted, Action? onFinished, Action? onCancelled, Action<string>? onFailed)
    {
        Initialize();
        // Checked before the player or callbacks are touched: the running playback goes on with
        // its own callbacks, and those of the refused call are never invoked.
        if (playbackState != PlaybackState.Idle) throw new InvalidOperationException("FullScreenVideoPlayer on '" + name + "' is already playing.");
        var player = videoPlayer!;
        player.Stop();
        player.isLooping = false;
        player.playOnAwake = false;
        // Sets one source and clears the other, so nothing from the previous kind of playback is
        // left on the player.
        if (clip != null)
        {
            player.source = VideoSource.VideoClip;
            player.url = "";
            player.clip = clip;
        }
        else
        {
            player.source = VideoSource.Url;
            player.clip = null;
            player.url = path!;
        }
        // The callbacks and the Preparing state must be in place before Prepare below, since
        // OnPrepared and OnError ignore events that arrive while Idle.
        currentClip = clip;
        startedCallback = onStarted;
        finishedCallback = onFinished;
        cancelledCallback = onCancelled;
        failedCallback = onFailed;
        playbackState = PlaybackState.Preparing;
        // The canvas's object is live so the player runs; the canvas shows once there is a picture.
        adCanvas!.gameObject.SetActive(true);
        HideAdCanvas();
        videoPanel!.SetActive(false);
        videoImage!.texture = null;
        player.Prepare();
    }

    /// <summary>Ends a playback that is under way as cancelled.</summary>
    public void Cancel()
    {
        if (playbackState != PlaybackState.Idle) CompletePlayback(PlaybackOutcome.Cancelled, null);
    }

    /// <summary>Ends the playback and calls the one callback of <paramref name="outcome"/>; the canvas is left as it is.</summary>
    public void CompletePlayback(PlaybackOutcome outcome, string? message)
    {
        // An undefined outcome is refused before any change, so the current playback continues.
        if (outcome is not (PlaybackOutcome.Finished or PlaybackOutcome.Cancelled or PlaybackOutcome.Failed))
            throw new ArgumentOutOfRangeException(nameof(outcome));
        // Set first, so that stopping the player or hiding the panel cannot lead back here through
        // an event or OnDisable and report a second outcome.
        playbackState = PlaybackState.Idle;
        if (videoPlayer.Alive()) videoPlayer.Stop();
        if (videoPanel.Alive()) videoPanel.SetActive(false);
        if (videoImage.Alive()) videoImage.texture = null;
        var finished = finishedCallback;
        var cancelled = cancelledCallback;
        var failed = failedCallback;
        // Cleared before the call, so a playback started from inside it is a new one and this one reports once.
        startedCallback = finishedCallback = cancelledCallback = null;
        failedCallback = null;
        currentClip = null;
        // Emptied before the callback runs; done afterwards, it would wipe the source of a
        // playback started from inside that callback.
        if (videoPlayer.Alive())
        {
            videoPlayer.clip = null;
            videoPlayer.url = "";
        }
        switch (outcome)
        {
            case PlaybackOutcome.Finished: finished?.Invoke(); break;
            case PlaybackOutcome.Cancelled: cancelled?.Invoke(); break;
            // A failure without a message passes an empty string, so the callback never receives
            // null.
            default: failed?.Invoke(message ?? ""); break;
        }
    }

    public void ShowAdCanvas()
    {
        // Switches only the canvas component, not its object, so a player on that object can keep
        // running while nothing is drawn.
        if (adCanvas.Alive()) adCanvas.enabled = true;
    }

    public void HideAdCanvas()
    {
        if (adCanvas.Alive()) adCanvas.enabled = false;
    }

    // ---- the video player's notifications --------------------------------------------------------------

    void OnPrepared(VideoPlayer source)
    {
        // A playback cancelled during preparation is already Idle, so a late event does not bring
        // the canvas back.
        if (playbackState != PlaybackState.Preparing) return;
        videoImage!.texture = source.texture;
        UpdateAspectRatio();
        ApplyMuteState();
        videoPanel!.SetActive(true);
        ShowAdCanvas();
        // The state stays Preparing until the player reports its start, and only then does
        // OnStarted run the started callback.
        source.Play();
    }

    void OnStarted(VideoPlayer source)
    {
        // Lets through only the first start of a playback, so the started callback runs at most
        // once.
        if (playbackState != PlaybackState.Preparing) return;
        // Texture and proportions are read again in case the player's texture has changed since
        // preparation.
        videoImage!.texture = source.texture;
        UpdateAspectRatio();
        playbackState = PlaybackState.Playing;
        startedCallback?.Invoke();
    }

    void OnEndReached(VideoPlayer source)
    {
        // Looping is turned off in Begin, so reaching the loop point means the video is over.
        if (playbackState != PlaybackState.Idle) CompletePlayback(PlaybackOutcome.Finished, null);
    }

    void OnError(VideoPlayer source, string message)
    {
        // Covers errors during preparation as well as during play, so a file that cannot be opened
        // also ends as failed.
        if (playbackState != PlaybackState.Idle) CompletePlayback(PlaybackOutcome.Failed, message);
    }

    void UpdateAspectRatio()
    {
        var player = videoPlayer!;
        float width, height;
        // Takes the first available size: the live texture, then the clip, then the player's own.
        // 1920 by 1080 gives about 1.78 and 1080 by 1920 gives 0.5625. If either side is zero, the
        // previous ratio stays, which also avoids dividing by zero.
        if (player.texture is { } texture) (width, height) = (texture.Width, texture.Height);
        else if (currentClip != null) (width, height) = (currentClip.width, currentClip.height);
        else (width, height) = (player.width, player.height);
        if (width > 0 && height > 0) aspectRatioFitter!.aspectRatio = width / height;
    }

    void ApplyMuteState()
    {
        var player = videoPlayer;
        if (!player.Alive()) return;
        // Runs at least once, so track 0 is set even when the player reports no tracks; with two
        // tracks, 0 and 1 are both set.
        for (ushort track = 0; track < Math.Max((ushort)1, player.audioTrackCount); track++)
        {
            // Mute lives in a different place for each output mode: on the track's audio source,
            // or on the player itself. Other modes are left unchanged.
            switch (player.audioOutputMode)
            {
                case VideoAudioOutputMode.AudioSource:
                    if (player.GetTargetAudioSource(track) is { } target && target.Alive()) target.mute = IsMuted;
                    break;
                case VideoAudioOutputMode.Direct:
                    player.SetDirectAudioMute(track, IsMuted);
                    break;
            }
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        // Minimised or closed: the phone's background. A window that only loses focus plays on.
        if (pause && playbackState != PlaybackState.Idle) CompletePlayback(PlaybackOutcome.Cancelled, null);
    }

    protected override void OnDisable()
    {
        // Disabling the component in mid-playback counts as a cancel, so the caller still gets its
        // outcome.
        if (isInitialized && playbackState != PlaybackState.Idle) CompletePlayback(PlaybackOutcome.Cancelled, null);
    }

    protected override void OnDestroy()
    {
        // Null if Initialize never completed, in which case there is nothing to detach.
        if (_subscribed == null) return;
        _subscribed.prepareCompleted -= OnPrepared;
        _subscribed.started -= OnStarted;
        _subscribed.loopPointReached -= OnEndReached;
        _subscribed.errorReceived -= OnError;
        _subscribed = null;
    }
}
