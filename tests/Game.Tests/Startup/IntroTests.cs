using Engine;
using Engine.Headless;
using Engine.Video;

namespace Game.Tests.Startup;

/// <summary>The intro's skip rules, with the engine's clock and the pointer driven by the test.</summary>
public sealed class IntroTests : IDisposable
{
    const string BrokenIntro = "BrokenIntro";
    readonly TestHost _host;

    public IntroTests()
    {
        var catalog = new SceneCatalog()
            .Register(IntroScene.Name, IntroScene.Build)
            .Register(BrokenIntro, _ =>
            {
                IntroScene.Build(default);
                var intro = EngineObject.FindFirstObjectByType<StartGameSceneController>()!;
                intro.logoMotionClip = new VideoClip(GameAssets.PathOf("video/missing.avi"));
                intro.videoClip = new VideoClip(GameAssets.PathOf("video/missing-too.avi"));
            })
            .Register(GameLoader.SplashSceneName, _ => new GameObject("SplashMarker"));
        _host = new TestHost(catalog, frameDelta: 1f / 60f);
    }

    public void Dispose() => _host.Dispose();

    StartGameSceneController Intro => _host.FindComponent<StartGameSceneController>()!;
    static bool OnSplash => SceneManager.GetSceneByName(GameLoader.SplashSceneName).IsValid();

    /// <summary>Plays the intro up to its skippable video.</summary>
    StartGameSceneController UntilIntroVideo()
    {
        _host.LoadScene(IntroScene.Name);
        var intro = Intro;
        for (var i = 0; i < 60 * 10 && !intro.CanSkipCurrentVideo; i++) _host.Step();
        Assert.True(intro.CanSkipCurrentVideo, "the intro video never started");
        return intro;
    }

    void Tap()
    {
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();
    }

    [Fact]
    public void Taps_during_the_logo_clip_do_nothing()
    {
        _host.LoadScene(IntroScene.Name);
        _host.AdvanceUnscaled(1.5f);
        Tap();
        _host.PointerDown();
        _host.AdvanceUnscaled(1.6f);
        _host.PointerUp();

        Assert.False(Intro.IsSkipPromptVisible);
        Assert.False(OnSplash);
    }

    [Fact]
    public void On_the_first_launch_a_tap_shows_the_ring_which_drains_and_hides_and_holding_until_it_fills_skips()
    {
        var intro = UntilIntroVideo();
        Tap();
        Assert.True(intro.IsSkipPromptVisible);
        Assert.True(Intro.skipPromptObject!.activeSelf);

        _host.AdvanceUnscaled(0.3f);
        Assert.Equal(0f, intro.SkipProgress);
        Assert.True(intro.IsSkipPromptVisible);
        _host.AdvanceUnscaled(1.9f);
        Assert.False(intro.IsSkipPromptVisible);
        Assert.False(OnSplash);

        _host.PointerDown();
        _host.Step();
        Assert.InRange(intro.SkipProgress, 0.3f, 0.32f);
        _host.AdvanceUnscaled(1.2f);
        Assert.False(OnSplash);
        _host.AdvanceUnscaled(0.4f);
        _host.Step();
        _host.PointerUp();

        Assert.True(OnSplash);
        Assert.True(DataAccessManager.LoadBoolFromDisk(StartGameSceneController.IntroMoviePlayedKey, false));
    }

    [Fact]
    public void Once_the_intro_was_seen_one_tap_during_the_video_skips_it()
    {
        DataAccessManager.SaveBoolToDisk(StartGameSceneController.IntroMoviePlayedKey, true);
        UntilIntroVideo();
        _host.PointerDown();
        _host.Step(2);

        Assert.True(OnSplash);
    }

    [Fact]
    public void Videos_that_cannot_play_are_passed_over()
    {
        _host.LoadScene(BrokenIntro);
        _host.AdvanceUnscaled(1.5f);

        Assert.True(OnSplash);
        Assert.Contains(_host.Log.Warnings, w => w.StartsWith("Startup video failed: ", StringComparison.Ordinal));
        Assert.Empty(_host.Log.Errors);
    }

    [Theory]
    [InlineData(0.3f, 0.15f, 1.5f, 0f, 0f)]
    [InlineData(0.3f, 0.15f, 1.5f, 0.15f, 0.3f)]
    [InlineData(0.3f, 0.15f, 1.5f, 0.825f, 0.65f)]
    [InlineData(0.3f, 0.15f, 1.5f, 1.5f, 1f)]
    [InlineData(0.3f, 0.15f, 1.5f, 5f, 1f)]
    [InlineData(0f, 0.15f, 1.5f, 0.75f, 0.5f)]    // no boost: a plain fill
    [InlineData(0.3f, 1.5f, 1.5f, 0.75f, 0.5f)]   // the boost takes the whole hold: a plain fill
    [InlineData(0.3f, 0f, 1.5f, 0.75f, 0.65f)]    // boosted at once
    public void The_ring_fills_from_the_first_touch_boost_to_full(float boost, float boostTime, float hold, float held, float expected)
    {
        var intro = new GameObject("Ring").AddComponent<StartGameSceneController>();
        intro.firstTouchBoostProgress = boost;
        intro.firstTouchBoostTime = boostTime;
        intro.holdSkipTime = hold;

        Assert.Equal(expected, intro.BoostedProgress(held), 3);
    }
}
