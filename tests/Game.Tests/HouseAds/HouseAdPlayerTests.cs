/*
 * Plays house ads from start to result on a headless host and checks the reward, the sound, the
 * screen and the choice of video. The constructor builds the ad screen with a generated built-in
 * clip; Publish can add downloaded videos before a play. Play collects the answers in _results,
 * and Until steps the host until playback or background work gets there. A complete viewing ends
 * on the finish panel, and its answer arrives when that panel closes.
 */
using Add_Ons.VideoAds;
using Engine;
using Engine.Headless;
using Engine.Text;
using Engine.UI;
using Engine.Video;

namespace Game.Tests.HouseAds;

/// <summary>
/// The house ad as the manager plays it: on the game's own ad screen, with tiny generated clips played on the test
/// clock, the game's sound service beside it, and downloaded videos published through the content's own run.
/// </summary>
public sealed class HouseAdPlayerTests : IDisposable
{
    /// <summary>
    /// At 30 steps per second the half-second clip lasts about 15 steps.
    /// </summary>
    readonly TestHost _host = new(frameDelta: 1f / 30f);
    readonly string _clips = Directory.CreateTempSubdirectory("pomelund-house-ad-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this saves the locator before it is
    /// replaced. It is static, and Dispose must put it back for other tests.
    /// </summary>
    readonly Func<string?> _realFfmpeg = VideoPlayer.FfmpegLocator;
    readonly OrvVideoAd _ad;
    readonly AudioManager _sound;
    /// <summary>
    /// One entry per answered play, in order of answering; comparing the whole list also catches an
    /// answer given twice.
    /// </summary>
    readonly List<bool> _results = new();
    // Made before the ad, so it hears each frame's keys first, as a screen opened earlier would.
    readonly EscapeWatcher _below;

    public HouseAdPlayerTests()
    {
        // Only the built-in decoder: anything that is not Motion-JPEG AVI fails to play.
        VideoPlayer.FfmpegLocator = () => null;
        UiNode.EventSystem();
        _below = new GameObject("Below").AddComponent<EscapeWatcher>();
        _sound = new GameObject("Sound").AddComponent<AudioManager>();
        var services = UiNode.Root("Services");
        _ad = VideoAdCanvasPart.Build(services);
        // The file name without its extension becomes the ad token, hence "built_in" in the
        // assertions.
        _ad.builtInFallbackClip = new VideoClip(MakeClip("built_in.avi"));
        services.Wake();
        _ad.Initialize();
    }

    public void Dispose()
    {
        // The clips are deleted last, after the host that played them is gone, because an open
        // file can block the deletion on some systems.
        VideoPlayer.FfmpegLocator = _realFfmpeg;
        _host.Dispose();
        Directory.Delete(_clips, true);
    }

    /// <summary>Five frames of 16 x 8 at 10 frames per second: half a second.</summary>
    string MakeClip(string name)
    {
        var path = Path.Combine(_clips, name);
        // Four bytes per pixel, so 16 x 8 x 4 = 512 bytes, all of one value.
        var frame = Enumerable.Repeat((byte)200, 16 * 8 * 4).ToArray();
        MjpegAviWriter.Write(path, 16, 8, 10, Enumerable.Repeat(frame, 5));
        return path;
    }

    void Publish(params (string Name, byte[] Bytes, int Weight)[] videos)
    {
        var server = new FakeVideoServer().With(videos);
        var task = ORVVideoAdContent.SynchronizeAsync(server, null, CancellationToken.None);
        // The host has to keep stepping while the task runs, so the task is polled here rather
        // than waited on.
        Until(() => task.IsCompleted, "the videos to be published");
        // Rethrows the task's own exception, so a failed publication fails the test here and not
        // later in a puzzling way.
        task.GetAwaiter().GetResult();
    }

    void Until(Func<bool> done, string what)
    {
        // At most 600 steps, or 20 seconds of game time. The condition is tested before each step,
        // so one that already holds costs no frame.
        for (var i = 0; i < 600 && !done(); i++)
        {
            _host.Step();
            // Gives real time to decoding and replies on other threads, which the test clock does
            // not move.
            Thread.Sleep(1);
        }
        // Evaluates the condition once more, so it should have no side effects.
        Assert.True(done(), "Timed out waiting for " + what + ".");
    }

    void Play() => _ad.Play(_results.Add, VideoRequestType.HarvestX2);

    FullScreenVideoPlayer Player => _ad.videoPlayer!;
    bool CanvasShown => _ad.videoPlayer!.adCanvas!.enabled;
    string PanelText => _ad.finishPanelMessage!.text;

    /// <summary>
    /// Leaves the panel open and the play unanswered; the caller decides how to close it.
    /// </summary>
    void PlayToTheEnd()
    {
        Play();
        Until(() => Player.State == FullScreenVideoPlayer.PlaybackState.Playing, "the video to start");
        Assert.True(CanvasShown);
        Assert.True(_sound.IsTemporarilyMuted);
        Until(() => _ad.IsFinishPanelOpen, "the finish panel");
    }

    // ---- outcomes -----------------------------------------------------------------------------------------

    [Fact]
    public void A_complete_viewing_is_rewarded_once_when_the_finish_panel_is_closed()
    {
        PlayToTheEnd();
        // The video has ended, but the reward waits for the panel to be closed.
        Assert.Empty(_results);
        Assert.Equal(_ad.rewardedMessage, PanelText);
        Assert.True(_ad.finishPanelRewardIcon!.activeSelf);
        Assert.Equal(1f, _ad.playbackProgressImage!.fillAmount);

        _host.Click("CloseButton");

        Assert.Equal([true], _results);
        Assert.False(CanvasShown);
        Assert.False(_sound.IsTemporarilyMuted);
        Assert.False(_ad.WasLastPlaybackCancelled);
        Assert.Equal("built_in", _ad.GetAdToken());
    }

    [Fact]
    public void Escape_while_playing_ends_on_the_panel_without_reward_and_the_screens_below_never_hear_it()
    {
        Play();
        Until(() => Player.IsPlaying && CanvasShown, "the video to show");
        var claimedBelow = false;
        // Each frame the watcher tries to claim Escape as a lower screen would. It updates before
        // the ad, so being first in line must not win it the key; |= keeps a single success.
        _below.Seen = () => claimedBelow |= UISceneView.ClaimEscapeBelowScreens();

        _host.TapKey(KeyCode.Escape);

        // Cancelling answers the play at once, before the panel is closed, unlike a complete
        // viewing.
        Assert.Equal([false], _results);
        Assert.True(_ad.WasLastPlaybackCancelled);
        Assert.True(_ad.IsFinishPanelOpen);
        Assert.Equal(_ad.notRewardedMessage, PanelText);
        Assert.False(_ad.finishPanelRewardIcon!.activeSelf);
        // The game's sound stays muted until the panel is gone.
        Assert.True(_sound.IsTemporarilyMuted);

        _host.TapKey(KeyCode.Escape);

        // Closing the panel with a second Escape adds no second answer.
        Assert.Equal([false], _results);
        Assert.False(_ad.IsFinishPanelOpen);
        Assert.False(CanvasShown);
        Assert.False(_sound.IsTemporarilyMuted);
        Assert.False(claimedBelow);
    }

    [Fact]
    public void The_ad_takes_every_tap_over_the_screens_below_and_keeps_its_own_while_scenes_load()
    {
        var below = UiNode.Canvas("ScreenBelow", 200);
        // Covers the whole screen and accepts taps, so it would be hit at the corner if the ad let
        // taps through.
        below.Image("Everything", null, Palette.Cream, raycastTarget: true).Stretch();
        below.Wake();
        var corner = new Vector2(20, 20);
        PlayToTheEnd();

        Assert.Same(_ad.gameObject, _host.HitAt(corner)?.GetComponentInParent<OrvVideoAd>()?.gameObject);

        // Locks input as a scene load does while the panel is open; the close button must still
        // work.
        LoadedSceneInputLocker.LockCurrentInput();
        _host.Click("CloseButton");
        LoadedSceneInputLocker.Unlock();
        Assert.Equal([true], _results);
        // With the ad closed, the same point reaches the screen below again.
        Assert.Equal("Everything", _host.HitAt(corner)?.name);
    }

    [Fact]
    public void Escape_on_the_panel_after_a_complete_viewing_gives_the_reward()
    {
        PlayToTheEnd();
        _host.TapKey(KeyCode.Escape);
        Assert.Equal([true], _results);
        Assert.False(_sound.IsTemporarilyMuted);
    }

    [Fact]
    public void Minimising_cancels_without_reward_or_panel_and_losing_focus_alone_plays_on()
    {
        Play();
        Until(() => Player.State == FullScreenVideoPlayer.PlaybackState.Playing, "the video to start");
        Runtime.SetFocused(false);
        // A few frames without focus show that playback really continues.
        _host.Step(3);
        Assert.True(Player.IsPlaying);

        // Pausing the host is the minimising. The answer must be there without a further step, and
        // no panel opens.
        _host.Pause();
        Assert.Equal([false], _results);
        Assert.True(_ad.WasLastPlaybackCancelled);
        Assert.False(_ad.IsFinishPanelOpen);
        Assert.False(CanvasShown);
        Assert.False(_sound.IsTemporarilyMuted);
        _host.Resume();
        Runtime.SetFocused(true);

        // A second, full play shows that the cancelled one left the provider usable.
        PlayToTheEnd();
        _host.Click("CloseButton");
        Assert.Equal([false, true], _results);
    }

    [Fact]
    public void A_downloaded_video_that_fails_falls_back_to_the_built_in_clip_at_once()
    {
        // The manifest's size and hash are computed from these very bytes, so the file passes as a
        // correct download and fails only when played.
        Publish(("broken.avi", "not a video"u8.ToArray(), 1));
        PlayToTheEnd();
        Assert.Equal("built_in", _ad.GetAdToken());
        // Compared by its beginning, as the player's own reason follows.
        Assert.Contains(_host.Log.Warnings, w => w.StartsWith("Downloaded ORV video ad 'broken' failed to play. Trying the built-in fallback. ", StringComparison.Ordinal));
        _host.Click("CloseButton");
        Assert.Equal([true], _results);
    }

    [Fact]
    public void When_the_built_in_clip_fails_too_the_play_fails_and_the_sound_comes_back()
    {
        Publish(("broken.avi", "not a video"u8.ToArray(), 1));
        // A separate broken file, so both the downloaded video and the fallback fail and no clip
        // is left to try.
        File.WriteAllText(Path.Combine(_clips, "broken_built_in.avi"), "not a video either");
        _ad.builtInFallbackClip = new VideoClip(Path.Combine(_clips, "broken_built_in.avi"));

        Play();
        // Waits for the answer, since no finish panel will open on a failed play.
        Until(() => _results.Count > 0, "the play's result");

        Assert.Equal([false], _results);
        // A failure counts as not rewarded but must not be reported as a cancellation.
        Assert.False(_ad.WasLastPlaybackCancelled);
        Assert.False(CanvasShown);
        Assert.False(_sound.IsTemporarilyMuted);
        Assert.Contains(_host.Log.Errors, e => e.StartsWith("Built-in ORV video ad 'broken_built_in' failed to play: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_finish_panel_a_complete_viewing_is_rewarded_at_once()
    {
        // With no panel to close, the answer has to come from the end of the video itself.
        _ad.finishPanel = null;
        Play();
        Until(() => _results.Count > 0, "the play's result");
        Assert.Equal([true], _results);
        Assert.False(CanvasShown);
        Assert.False(_sound.IsTemporarilyMuted);
        Assert.Contains("ORV video ad finished without a FinishPanel reference.", _host.Log.Warnings);
    }

    [Fact]
    public void Switching_the_provider_off_with_the_panel_open_closes_it_and_answers_the_play()
    {
        PlayToTheEnd();
        // The video was seen to the end, so disabling the provider pays out as closing the panel
        // would.
        _ad.enabled = false;
        Assert.Equal([true], _results);
        Assert.False(_ad.IsFinishPanelOpen);
        Assert.False(_sound.IsTemporarilyMuted);

        // The provider is free again.
        _ad.enabled = true;
        Play();
        Until(() => Player.IsPlaying, "the next video");
        // Here the video is still running, so the answer is false.
        _ad.enabled = false;
        Assert.Equal([true, false], _results);
        Assert.False(_sound.IsTemporarilyMuted);
    }

    [Fact]
    public void A_play_while_one_runs_or_the_panel_is_open_fails_at_once_and_the_first_still_answers_once()
    {
        Play();
        Play();
        // The refused second play answers first, while the earlier one is still running.
        Assert.Equal([false], _results);
        Until(() => _ad.IsFinishPanelOpen, "the finish panel");
        Play();
        Assert.Equal([false, false], _results);
        _host.Click("CloseButton");
        // The last entry belongs to the first play: refusing the two others neither ended it nor
        // took its reward.
        Assert.Equal([false, false, true], _results);
        Assert.Contains("An ORV video ad is already playing.", _host.Log.Warnings);
    }

    [Fact]
    public void Without_any_video_nothing_is_available_and_a_play_fails()
    {
        _ad.builtInFallbackClip = null;
        // Starts as null, so Assert.False also fails if the callback is not called; with no step
        // in between, it must be called at once.
        bool? available = null;
        _ad.IsAdAvailable(a => available = a);
        Assert.False(available);
        Play();
        Assert.Equal([false], _results);
        Assert.False(_sound.IsTemporarilyMuted);
    }

    [Fact]
    public void The_mute_button_mutes_the_video_and_shows_it()
    {
        Play();
        Until(() => Player.IsPlaying && CanvasShown, "the video to show");
        _host.Click("MuteButton");
        Assert.True(Player.IsMuted);
        Assert.True(Player.videoPlayer!.GetDirectAudioMute(0));
        // Compares the sprite object itself, so an equal-looking copy would not pass.
        Assert.Same(_ad.muteSprite, ((Engine.UI.Image)_ad.muteButton!.targetGraphic!).sprite);
        _host.Click("MuteButton");
        Assert.False(Player.IsMuted);
    }

    /// <summary>
    /// Answers for the website key and throws for others, so an unexpected configuration read does
    /// not go unnoticed.
    /// </summary>
    sealed class Website(string value) : IGameConfig
    {
        public void Init(Action? ready) => ready?.Invoke();
        public string GetValueFromConfig(string key) => key == OrvVideoAd.WebsiteConfigKey ? value : throw new KeyNotFoundException(key);
    }

    /// <summary>
    /// A path with a leading slash can parse as an absolute file address on Unix, so being absolute
    /// is not enough: the scheme has to be HTTP or HTTPS.
    /// </summary>
    [Theory]
    [InlineData("https://pomelund.example/about", "https://pomelund.example/about")]
    [InlineData("/pomelund/about/", null)]
    [InlineData("ftp://pomelund.example/", null)]
    [InlineData("", null)]
    public void The_website_button_opens_only_a_web_address_and_leaves_the_panel_up(string value, string? opens)
    {
        var opened = new List<string>();
        // The opener is static; it is kept here and put back in the finally block even if an
        // assertion fails.
        var desktop = Application.UrlOpener;
        // Records the address and reports success without starting a browser.
        Application.UrlOpener = url => { opened.Add(url); return Task.FromResult(true); };
        GameLoader.GameConfig = new Website(value);
        try
        {
            PlayToTheEnd();
            _host.Click("WebsiteButton");
        }
        finally
        {
            Application.UrlOpener = desktop;
        }
        Assert.Equal(opens == null ? [] : [opens], opened);
        // Ties the two outcomes together: the warning appears exactly when no page was opened.
        Assert.Equal(opens == null, _host.Log.Warnings.Contains("ORV video ad website address must be an absolute HTTP or HTTPS URL."));
        Assert.True(_ad.IsFinishPanelOpen);
        Assert.Empty(_results);
    }

    [Theory]
    [InlineData("video player")]
    [InlineData("canvas")]
    [InlineData("raw image")]
    [InlineData("aspect ratio fitter")]
    [InlineData("video panel")]
    public void A_player_missing_a_reference_says_which_at_its_first_use(string missing)
    {
        var ready = Player;
        // Adding the component without references must not throw; the check comes with the first
        // Play.
        var player = new GameObject("Bare").AddComponent<FullScreenVideoPlayer>();
        // The bare player borrows the finished player's references except the one under test, so
        // the message can name just that one.
        player.videoPlayer = missing == "video player" ? null : ready.videoPlayer;
        player.adCanvas = missing == "canvas" ? null : ready.adCanvas;
        player.videoImage = missing == "raw image" ? null : ready.videoImage;
        player.aspectRatioFitter = missing == "aspect ratio fitter" ? null : ready.aspectRatioFitter;
        player.videoPanel = missing == "video panel" ? null : ready.videoPanel;

        var e = Assert.Throws<InvalidOperationException>(() => player.Play("clip.avi", null, null, null, null));
        Assert.Equal("FullScreenVideoPlayer on 'Bare' requires a " + missing + " reference.", e.Message);
    }

    [Fact]
    public void Playing_needs_a_clip_or_a_path_and_one_playback_at_a_time()
    {
        // The cast picks the clip overload; a plain null would fit the path overload too.
        Assert.Equal("clip", Assert.Throws<ArgumentNullException>(() => Player.Play((VideoClip)null!, null, null, null, null)).ParamName);
        var e = Assert.Throws<ArgumentException>(() => Player.Play(" ", null, null, null, null));
        Assert.Equal(("videoPath", "A cached video path is required. (Parameter 'videoPath')"), (e.ParamName, e.Message));
        // Starting here also shows that the two rejected calls above did not leave the player
        // busy.
        Player.Play(_ad.builtInFallbackClip!, null, null, null, null);
        Assert.Equal("FullScreenVideoPlayer on 'VideoAdCanvas' is already playing.",
            Assert.Throws<InvalidOperationException>(() => Player.Play(_ad.builtInFallbackClip!, null, null, null, null)).Message);
        Assert.Equal("OrvVideoAd on 'Bare' requires a FullScreenVideoPlayer reference.",
            Assert.Throws<InvalidOperationException>(() => new GameObject("Bare").AddComponent<OrvVideoAd>().Initialize()).Message);
    }

    // ---- picking ------------------------------------------------------------------------------------------

    [Theory]
    // Weights 1 and 0: the weighted pick gives back the excluded video, and the repeat rule moves on to the other.
    [InlineData(new[] { 1, 0 }, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData(new[] { 4 }, new[] { 0, 0, 0, 0 })]
    public void Videos_are_picked_by_weight_in_a_seeded_order(int[] weights, int[] expected)
    {
        // A fixed seed makes the draws repeatable.
        Engine.Random.InitState(7);
        // -1 means that no video has been shown yet, so no index is excluded.
        var last = -1;
        var picked = new List<int>();
        // Each pick is passed back as the last one shown. With weights 1 and 0 this gives 0, then
        // 1 because 0 may not repeat, then 0 again; a lone video has no alternative and repeats.
        foreach (var _ in expected) picked.Add(last = OrvVideoAd.SelectVideoIndex(weights, last));
        Assert.Equal(expected, picked);
    }

    [Fact]
    public void With_no_weight_anywhere_a_video_never_follows_itself()
    {
        Engine.Random.InitState(11);
        var last = -1;
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var next = OrvVideoAd.SelectVideoIndex([0, 0, 0], last);
            // In the first round last is -1, so the check has force from the second pick on.
            Assert.NotEqual(last, next);
            seen.Add(last = next);
        }
        // Shows that the picks reach all three videos and do not just swing between two.
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void Downloaded_videos_rotate_by_weight_and_carry_their_file_name_as_token()
    {
        // Both files hold the same clip, so the token alone tells which one was played.
        var a = File.ReadAllBytes(MakeClip("a.avi"));
        Publish(("first.avi", a, 1), ("second.avi", a, 0));
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The provider remembers the last video between plays, which is why weights 1 and 0
            // alternate here as in the picking test.
            PlayToTheEnd();
            tokens.Add(_ad.GetAdToken());
            _host.Click("CloseButton");
        }
        Assert.Equal(["first", "second", "first"], tokens);
        Assert.Equal([true, true, true], _results);
    }

    /// <summary>
    /// Runs a test's own check in each frame's update. While Seen is null it does nothing, so tests
    /// that don't set it are unaffected.
    /// </summary>
    sealed class EscapeWatcher : Behaviour
    {
        public Action? Seen;
        protected override void Update() => Seen?.Invoke();
    }
}
