using Add_Ons.VideoAds;
using Engine;
using Engine.Tasks;

public enum VideoRequestType { HarvestX2 = 0, PlantX2 = 1, SkipTime = 2, CollectCoinX2 = 3 }

/// <summary>
/// The one broker between the game's video buttons and the rewarded-video providers: it polls their availability,
/// plays them in turn with fallback to the next, and starts the download of the house videos. It lives on the
/// splash's services object, which outlives the scenes; a second copy of that object removes itself untouched.
/// </summary>
public class VideoAdManager : Behaviour
{
    // Editor-set:
    /// <summary>Seconds of game time between availability checks; below 1 counts as 1.</summary>
    public int checkInterval = 30;
    /// <summary>Availability and play result when the game is not on a device.</summary>
    public bool testResult;
    /// <summary>The providers in priority order.</summary>
    public BaseVideoAd?[]? videoServices;
    /// <summary>Off a device, play the real providers instead of answering <see cref="testResult"/>.</summary>
    public bool showInEditor;

    readonly List<BaseVideoAd> eligibleServices = new();
    Action<bool, int>? playResult;
    CancellationTokenSource? contentCancellation;
    bool initialized;
    bool playInProgress;
    int nextProviderIndex;
    int availabilityCheckVersion;
    // Set once this copy is the one served; a copy that came second never touches the shared content.
    bool _isServed;

    public event Action<bool>? AvailabilityChanged;

    public static VideoAdManager? instance => SceneSingleton<VideoAdManager>.Get();

    public bool isVideoAvailable { get; private set; }
    public bool IsInitialized => initialized;

    internal IReadOnlyList<BaseVideoAd> EligibleServices => eligibleServices;
    internal int NextProviderIndex => nextProviderIndex;
    internal bool IsPlaying => playInProgress;
    internal bool CanSynchronizeContent => contentCancellation is { IsCancellationRequested: false };

    /// <summary>The phone engine's "on a mobile device": the desktop acts as one in the game.</summary>
    static bool IsOnDevice => Application.isMobilePlatform || Application.actsAsDevice;

    protected override void Awake()
    {
        _isServed = SceneSingleton<VideoAdManager>.Claim(this);
    }

    /// <summary>Once only; without <paramref name="allowThirdPartyVideoAd"/> only the house videos are used.</summary>
    public void Initialize(IHttpHelper? authorizedHttp, bool allowThirdPartyVideoAd)
    {
        if (initialized) return;
        initialized = true;
        ORVVideoAdContent.ContentChanged += HandleOrvContentChanged;
        BuildEligibleServices(allowThirdPartyVideoAd);
        for (var i = eligibleServices.Count - 1; i >= 0; i--)
        {
            var service = eligibleServices[i];
            try
            {
                service.Initialize();
            }
            catch (Exception e)
            {
                Debug.LogWarning("Video service '" + service.name + "' was disabled: " + e.Message);
                eligibleServices.RemoveAt(i);
            }
        }
        contentCancellation = new CancellationTokenSource();
        InvokeRepeating(nameof(CheckIfVideoAvailable), 0f, Math.Max(1, checkInterval));
        CheckIfVideoAvailable();
    }

    internal void BuildEligibleServices(bool allowThirdPartyVideoAd)
    {
        eligibleServices.Clear();
        if (videoServices == null) return;
        foreach (var service in videoServices)
        {
            if (!service.Alive() || eligibleServices.Contains(service)) continue;
            if (!service!.IsPlatformSupported()) continue;
            if (!allowThirdPartyVideoAd && service.GetType() != typeof(OrvVideoAd)) continue;
            eligibleServices.Add(service);
        }
    }

    void HandleOrvContentChanged() => CheckIfVideoAvailable();

    /// <summary>Starts the house videos' download without waiting; nothing without a client or once shut down.</summary>
    public void StartVideoAdContentSynchronization(IHttpHelper? authorizedHttp)
    {
        if (authorizedHttp == null || !initialized || contentCancellation is not { IsCancellationRequested: false } cancellation) return;
        SynchronizeOrvContentAsync(authorizedHttp, cancellation.Token).Forget();
    }

    async Task SynchronizeOrvContentAsync(IHttpHelper authorizedHttp, CancellationToken token)
    {
        try
        {
            await ORVVideoAdContent.SynchronizeAsync(authorizedHttp, null, token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Debug.LogWarning("ORV video ad synchronization failed: " + e.Message);
        }
        finally
        {
            // A manager destroyed meanwhile has nothing left to tell.
            if (!IsDestroyed) CheckIfVideoAvailable();
        }
    }

    /// <summary>Starts a new availability check; an answer to an older one is dropped.</summary>
    public void CheckIfVideoAvailable()
    {
        var version = ++availabilityCheckVersion;
        if (!initialized)
        {
            if (isVideoAvailable) SetAvailability(false);
            return;
        }
        if (!IsOnDevice)
        {
            SetAvailability(testResult);
            return;
        }
        CheckAvailabilityAt(0, version);
    }

    // Providers are asked one after the other; the first that has a video ends the check.
    void CheckAvailabilityAt(int index, int version)
    {
        if (version != availabilityCheckVersion) return;
        if (index >= eligibleServices.Count)
        {
            SetAvailability(false);
            return;
        }
        eligibleServices[index].IsAdAvailable(available =>
        {
            if (version != availabilityCheckVersion) return;
            if (available) SetAvailability(true);
            else CheckAvailabilityAt(index + 1, version);
        });
    }

    void SetAvailability(bool available)
    {
        if (isVideoAvailable == available) return;
        isVideoAvailable = available;
        AvailabilityChanged?.Invoke(available);
    }

    /// <summary>
    /// Plays one rewarded video and calls <paramref name="callback"/> exactly once: true when it earned the reward.
    /// The second argument is always -1.
    /// </summary>
    public void Play(Action<bool, int>? callback, VideoRequestType requestType)
    {
        AnalyticsManager.LogVideoAdRequest(requestType);
        if (playInProgress || !initialized)
        {
            callback?.Invoke(false, -1);
            return;
        }
        if (!IsOnDevice && !showInEditor)
        {
            Deliver(callback, testResult);
            return;
        }
        if (eligibleServices.Count == 0)
        {
            callback?.Invoke(false, -1);
            return;
        }
        playInProgress = true;
        playResult = callback;
        TryPlayFrom(nextProviderIndex, 0, requestType);
    }

    // Each provider is tried at most once per play, starting where the last play left off.
    void TryPlayFrom(int startIndex, int attempts, VideoRequestType requestType)
    {
        var count = eligibleServices.Count;
        if (attempts >= count)
        {
            CompletePlay(false);
            return;
        }
        var index = (startIndex + attempts) % count;
        var provider = eligibleServices[index];
        provider.IsAdAvailable(available =>
        {
            if (!playInProgress) return;
            if (!available)
            {
                TryPlayFrom(startIndex, attempts + 1, requestType);
                return;
            }
            nextProviderIndex = (index + 1) % count;
            provider.Play(rewarded =>
            {
                if (!playInProgress) return;
                if (rewarded) CompletePlay(true);
                // The player left the house video on purpose: no other video is pushed on them.
                else if (provider is OrvVideoAd { WasLastPlaybackCancelled: true }) CompletePlay(false);
                else TryPlayFrom(startIndex, attempts + 1, requestType);
            }, requestType);
        });
    }

    void CompletePlay(bool success)
    {
        var callback = playResult;
        playResult = null;
        playInProgress = false;
        try
        {
            Deliver(callback, success);
        }
        finally
        {
            CheckIfVideoAvailable();
        }
    }

    /// <summary>
    /// Hands the outcome to the caller; after a reward, the records it changed are written at once, so closing
    /// or killing the game right after the video keeps the reward.
    /// </summary>
    static void Deliver(Action<bool, int>? callback, bool success)
    {
        try
        {
            callback?.Invoke(success, -1);
        }
        finally
        {
            if (success) SaveRewardedSession();
        }
    }

    static void SaveRewardedSession()
    {
        if (GameManager.instance is not { IsSessionRunning: true } root) return;
        try
        {
            root.SaveRunningSession();
        }
        catch (Exception e)
        {
            // The autosave tries again; the reward is still in the running game.
            Debug.LogException(e);
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && _isServed) CheckIfVideoAvailable();
    }

    protected override void OnDestroy()
    {
        // A second copy (a second splash's services object) leaves the first one's content and download alone.
        if (!_isServed) return;
        CancelInvoke(nameof(CheckIfVideoAvailable));
        ORVVideoAdContent.ContentChanged -= HandleOrvContentChanged;
        if (contentCancellation != null)
        {
            contentCancellation.Cancel();
            contentCancellation.Dispose();
            contentCancellation = null;
        }
        ORVVideoAdContent.ReleaseLoadedContent();
        SceneSingleton<VideoAdManager>.Clear(this);
    }
}
