using Engine;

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
        var videos = SceneSingleton<VideoAdManager>.Cached ?? new GameObject("Videos").AddComponent<VideoAdManager>();
        SceneSingleton<VideoAdManager>.Register(videos);
        videos.SetStandInVideo(available, rewarded);
        return videos;
    }
}
