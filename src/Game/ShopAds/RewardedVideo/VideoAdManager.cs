// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using Engine;

public enum VideoRequestType { HarvestX2 = 0, PlantX2 = 1, SkipTime = 2, CollectCoinX2 = 3 }

/// <summary>
/// The rewarded-video manager of the loaded scenes. It has no video providers yet, so no video is ever available
/// and every request is answered at once with a failure.
/// </summary>
public class VideoAdManager : Behaviour
{
    public event Action<bool>? AvailabilityChanged;

    bool _initialized;
    // A stand-in video for tests: null when none; true when watching it earns the reward, false when it is closed early.
    bool? _standInVideoRewarded;

    public static VideoAdManager? instance => SceneSingleton<VideoAdManager>.Get();

    public bool isVideoAvailable { get; private set; }
    public bool IsInitialized => _initialized;

    /// <summary>Once only.</summary>
    public void Initialize(IHttpHelper? http, bool allowMediation)
    {
        if (_initialized) return;
        _initialized = true;
        CheckIfVideoAvailable();
    }

    public void StartVideoAdContentSynchronization(IHttpHelper? http) { }

    public void CheckIfVideoAvailable() => SetAvailable(_standInVideoRewarded != null);

    /// <summary>
    /// For tests: a video is available from now on (none when <paramref name="available"/> is false); watching it
    /// is rewarded, or, when <paramref name="rewarded"/> is false, the player closes it early.
    /// </summary>
    public void SetStandInVideo(bool available, bool rewarded = true)
    {
        _standInVideoRewarded = available ? rewarded : null;
        SetAvailable(available);
    }

    void SetAvailable(bool available)
    {
        if (isVideoAvailable == available) return;
        isVideoAvailable = available;
        AvailabilityChanged?.Invoke(available);
    }

    public void Play(Action<bool, int>? callback, VideoRequestType requestType)
    {
        AnalyticsManager.LogVideoAdRequest(requestType);
        callback?.Invoke(isVideoAvailable && _standInVideoRewarded == true, -1);
    }

    protected override void OnDestroy()
    {
        SceneSingleton<VideoAdManager>.Clear(this);
    }
}
