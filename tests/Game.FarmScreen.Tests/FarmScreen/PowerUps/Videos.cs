using Engine;
using Game.Tests.Videos;

namespace Game.Tests.FarmScreen.PowerUps;

/// <summary>The rewarded videos these tests offer the farm: the one place that knows how the manager is driven.</summary>
static class Videos
{
    /// <summary>
    /// From now on a video can be played (none when <paramref name="available"/> is false); watching it earns the
    /// reward, or, when <paramref name="rewarded"/> is false, the player closes it early. Makes the manager when there is none.
    /// </summary>
    public static VideoAdManager Offer(bool available, bool rewarded = true)
    {
        var provider = EngineObject.FindFirstObjectByType<FakeVideoAd>() ?? FakeVideoAd.Make("Videos");
        var videos = VideoAdManager.instance ?? VideoAds.Install(provider);
        provider.Available = available;
        provider.Rewarded = rewarded;
        videos.CheckIfVideoAvailable();
        return videos;
    }
}
