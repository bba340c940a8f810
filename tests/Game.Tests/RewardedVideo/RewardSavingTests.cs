using Economy;
using Engine;
using Game.Tests.Startup;
using Game.Tests.Videos;

namespace Game.Tests.RewardedVideo;

/// <summary>A rewarded video in the running game, killed while it plays and right after it pays.</summary>
public sealed class RewardSavingTests : IDisposable
{
    readonly StartupWorld _world;
    FakeVideoAd? _video;

    // The splash's manager plays the test's provider, set up before the start-up reaches it; the start-up's own
    // initialisation then finds it done. A relaunched game has the splash's own providers again.
    public RewardSavingTests() => _world = new StartupWorld(catalog => catalog.Register(GameLoader.SplashSceneName, scene =>
    {
        SplashScreenScene.Build(scene);
        if (_video != null) return;
        _video = FakeVideoAd.Make("Video");
        _video.HoldResults = true;
        Application.actsAsDevice = true;
        var manager = VideoAdManager.instance!;
        _video.transform.SetParent(manager.transform);
        manager.videoServices = [_video];
        manager.Initialize(null, true);
    }));

    public void Dispose() => _world.Dispose();

    static void PlayForGems(PlayerModel player) =>
        VideoAdManager.instance!.Play((ok, _) => { if (ok) player.ChangeCurrencyValue(CurrencyType.Gem, 5); }, VideoRequestType.SkipTime);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void A_kill_during_the_video_grants_nothing_and_a_kill_right_after_it_keeps_the_reward(bool finished, int reward)
    {
        var root = _world.StartFromSplash();
        var gems = root.player!.Gem;
        root.SaveRunningSession();
        PlayForGems(root.player);
        _world.Host.Step(3);
        if (finished) _video!.Finish(true);

        _world.KillAndRelaunch();
        Assert.Equal(gems + reward, _world.StartFromSplash().player!.Gem);
    }
}
