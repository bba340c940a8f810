// Stand-in: the house video provider as the rewarded-video manager sees it. It has no videos to play yet.

namespace Add_Ons.VideoAds;

/// <summary>The game's own rewarded videos.</summary>
public class OrvVideoAd : BaseVideoAd
{
    /// <summary>True when the last video was cancelled (Escape, the window sent to the background), not failed.</summary>
    public bool WasLastPlaybackCancelled { get; private set; }

    public override void Initialize() { }

    public override void Play(Action<bool> result, VideoRequestType requestType)
    {
        WasLastPlaybackCancelled = false;
        result(false);
    }

    public override void IsAdAvailable(Action<bool> result) => result(false);

    public override string GetAdToken() => "";

    public override string GetServiceName() => "ORV Downloaded Video";

    public override bool IsPlatformSupported() => true;
}
