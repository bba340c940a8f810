using Engine;

/// <summary>One rewarded-video provider of <see cref="VideoAdManager"/>: the house ads or an outside ad network.</summary>
public abstract class BaseVideoAd : Behaviour
{
    /// <summary>What the current video was asked for; set before <see cref="Play"/> runs.</summary>
    public VideoRequestType LastRequestType;

    /// <summary>Prepares the provider; an exception leaves it out of the rotation.</summary>
    public abstract void Initialize();

    /// <summary>Shows one video and calls <paramref name="result"/> exactly once, true when it earned the reward.</summary>
    public abstract void Play(Action<bool> result, VideoRequestType requestType);

    /// <summary>Answers whether a video can be shown now, possibly later but always once.</summary>
    public abstract void IsAdAvailable(Action<bool> result);

    /// <summary>Names the video last played, for analytics; may be empty.</summary>
    public abstract string GetAdToken();

    public abstract string GetServiceName();

    public abstract bool IsPlatformSupported();

    public bool SupportsCurrentPlatform() => IsPlatformSupported();
}
