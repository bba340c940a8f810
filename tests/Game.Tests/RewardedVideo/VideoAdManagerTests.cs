/*
 * Drives VideoAdManager with fake providers to pin down how it picks, polls and plays rewarded
 * videos. VideoAds.Install gives most tests a ready manager; the others build one by hand to
 * control initialisation or the device flag. The fakes write to one shared call log, so the order
 * in which providers are asked and played can be compared directly. Fakes can also hold their
 * answers back, which lets a test deliver them late, twice or out of turn.
 */
using Add_Ons.VideoAds;
using Engine;
using Engine.Headless;
using Game.Tests.Videos;

namespace Game.Tests.RewardedVideo;

/// <summary>The rewarded-video manager over providers the test plays: availability, rotation, fallback, modes and copies.</summary>
public sealed class VideoAdManagerTests : IDisposable
{
    readonly TestHost _host = new(GameScenes.Build());
    /// <summary>
    /// Entries are the provider's name and a mark: "A!" for initialising, "A?" for an availability
    /// check and "A&gt;" for a play.
    /// </summary>
    readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    FakeVideoAd Fake(string name) => FakeVideoAd.Make(name, _calls);

    /// <summary>
    /// The returned list goes on filling after this method ends, so a held play gives an empty list
    /// at first and its answer appears later. More than one entry would mean the callback ran
    /// twice.
    /// </summary>
    static List<(bool Success, int Remaining)> Play(VideoAdManager manager)
    {
        var answers = new List<(bool, int)>();
        manager.Play((ok, remaining) => answers.Add((ok, remaining)), VideoRequestType.HarvestX2);
        return answers;
    }

    [Fact]
    public void An_answer_to_an_older_check_is_dropped_and_only_a_change_raises_the_event()
    {
        var a = Fake("A");
        a.HoldAnswers = true;
        var manager = VideoAds.Install(a);
        var events = new List<bool>();
        manager.AvailabilityChanged += events.Add;
        manager.CheckIfVideoAvailable();
        // One check comes from the installation and one from the explicit call, and both are still
        // waiting.
        Assert.Equal(2, a.HeldAnswers.Count);

        // Answer 0 belongs to the check that the second one replaced, so its yes changes nothing.
        a.HeldAnswers[0](true);
        Assert.False(manager.isVideoAvailable);
        a.HeldAnswers[1](true);
        Assert.True(manager.isVideoAvailable);

        manager.CheckIfVideoAvailable();
        a.HeldAnswers[2](true);
        manager.CheckIfVideoAvailable();
        a.HeldAnswers[3](false);
        // Answers 1, 2 and 3 are true, true and false. The first changes the state from false, the
        // second repeats it and the third changes it back, so two events are expected and not
        // three.
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void A_provider_that_says_yes_ends_the_check_and_later_ones_are_not_asked()
    {
        var a = Fake("A");
        a.Available = false;
        var b = Fake("B");
        var c = Fake("C");
        var manager = VideoAds.Install(a, b, c);
        // Installation already initialises and checks the providers, so the log is emptied to
        // leave only the check under test.
        _calls.Clear();
        manager.CheckIfVideoAvailable();
        Assert.Equal(["A?", "B?"], _calls);
        Assert.True(manager.isVideoAvailable);
    }

    [Fact]
    public void Plays_fall_back_through_the_providers_and_the_next_play_starts_after_the_one_chosen()
    {
        // The slot that never has a video comes first: it must not block the others.
        var secondary = new GameObject("Secondary").AddComponent<SecondaryAdHelper>();
        var b = Fake("B");
        b.Rewarded = false;
        var c = Fake("C");
        var manager = VideoAds.Install(secondary, b, c);

        _calls.Clear();
        Assert.Equal([(true, -1)], Play(manager));
        // B is played without paying, so the same play moves on to C. Only the first four entries
        // are compared, because further checks may follow the play in the log.
        Assert.Equal(["B?", "B>", "C?", "C>"], _calls.Take(4));
        // C paid at index 2, and one past it wraps round to 0 in a list of three.
        Assert.Equal(0, manager.NextProviderIndex);

        b.Rewarded = true;
        _calls.Clear();
        Assert.Equal([(true, -1)], Play(manager));
        Assert.StartsWith("B?,B>", string.Join(",", _calls));
        // The search starts at 0, passes the secondary slot that has no video, and B pays at index
        // 1, so the next play begins at 2.
        Assert.Equal(2, manager.NextProviderIndex);

        _calls.Clear();
        Assert.Equal([(true, -1)], Play(manager));
        // Starting at index 2 means C is asked first although B could also pay.
        Assert.StartsWith("C?,C>", string.Join(",", _calls));
        Assert.Equal(0, manager.NextProviderIndex);

        b.Rewarded = false;
        c.Rewarded = false;
        _calls.Clear();
        // Neither provider pays, and the caller still gets one answer, false, and not one for each
        // attempt.
        Assert.Equal([(false, -1)], Play(manager));
        Assert.Equal(1, b.Plays);
        Assert.Equal(1, c.Plays);
        Assert.Equal(0, manager.NextProviderIndex);
    }

    /// <summary>A house video that ends as the player's cancel or as a failure, without the real player.</summary>
    sealed class ScriptedHouseAd : OrvVideoAd
    {
        public bool Cancels;
        public int Plays;

        public override void Initialize() { }

        public override void IsAdAvailable(Action<bool> result) => result(true);

        public override void Play(Action<bool> result, VideoRequestType requestType)
        {
            Plays++;
            // The property is looked up on OrvVideoAd, where it is declared, so that its setter
            // can be reached from this subclass. It is set before result is called, so whoever
            // handles the answer already sees whether the player cancelled.
            typeof(OrvVideoAd).GetProperty(nameof(WasLastPlaybackCancelled))!.SetValue(this, Cancels);
            result(false);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_house_video_cancelled_by_the_player_ends_the_play_but_a_failed_one_falls_back(bool cancels, bool rewarded)
    {
        var house = new GameObject("House").AddComponent<ScriptedHouseAd>();
        house.Cancels = cancels;
        var b = Fake("B");
        var manager = VideoAds.Install(house, b);

        // Both cases report false from the house video. With the cancel flag the play ends there
        // and B is never played; without it B is tried and pays, so the answer is true.
        Assert.Equal([(rewarded, -1)], Play(manager));
        Assert.Equal(1, house.Plays);
        Assert.Equal(cancels ? 0 : 1, b.Plays);
        Assert.False(manager.IsPlaying);
    }

    [Fact]
    public void A_play_while_one_runs_is_refused_at_once_and_the_first_is_answered_once()
    {
        var a = Fake("A");
        a.HoldResults = true;
        var b = Fake("B");
        var manager = VideoAds.Install(a, b);

        var first = Play(manager);
        // The refusal comes at once through the second caller's own callback, while the first
        // caller's list stays empty.
        Assert.Equal([(false, -1)], Play(manager));
        Assert.Empty(first);
        Assert.Equal(1, a.Plays);

        // The callback is taken before Finish so it can be called a second time afterwards. That
        // late false must neither add an answer nor start B.
        var held = a.HeldResults[0];
        a.Finish(true);
        held(false);
        Assert.Equal([(true, -1)], first);
        Assert.Equal(0, b.Plays);
        Assert.False(manager.IsPlaying);
    }

    [Fact]
    public void Without_outside_videos_only_the_house_provider_is_eligible_and_each_provider_counts_once()
    {
        var mediation = new GameObject("Mediation").AddComponent<MediationAdHelper>();
        var house = new GameObject("House").AddComponent<OrvVideoAd>();
        var unsupported = Fake("Unsupported");
        unsupported.Supported = false;
        var b = Fake("B");
        var manager = new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
        // The list holds a gap, an unsupported provider and two repeats. Filtering must drop them
        // and keep the order of first appearance: mediation, house, b.
        manager.videoServices = [mediation, null, house, b, house, unsupported, b];

        manager.BuildEligibleServices(allowThirdPartyVideoAd: false);
        Assert.Equal<BaseVideoAd>([house], manager.EligibleServices);
        // Building again replaces the earlier result, so the same manager can go from house only
        // to the full list.
        manager.BuildEligibleServices(allowThirdPartyVideoAd: true);
        Assert.Equal<BaseVideoAd>([mediation, house, b], manager.EligibleServices);
    }

    [Fact]
    public void A_provider_that_fails_to_initialise_is_dropped_with_a_warning_and_the_others_go_on()
    {
        var a = Fake("A");
        var broken = Fake("Broken");
        broken.InitializeError = new InvalidOperationException("no player");
        var c = Fake("C");
        var manager = VideoAds.Install(a, broken, c);

        // Initialisation runs from the last provider to the first, and the failure in the middle
        // does not stop A from getting its turn.
        Assert.Equal(["C!", "Broken!", "A!"], _calls.Where(x => x.EndsWith('!')));
        // The survivors keep their configured order, not the reverse order in which they were
        // initialised.
        Assert.Equal<BaseVideoAd>([a, c], manager.EligibleServices);
        Assert.Contains("Video service 'Broken' was disabled: no player", _host.Log.Warnings);
        Assert.Equal([(true, -1)], Play(manager));
    }

    [Fact]
    public void Before_initialisation_nothing_is_available_and_plays_are_refused()
    {
        var a = Fake("A");
        // Acting as a device rules out the off-device test result, so the refusals below come from
        // the missing initialisation.
        Application.actsAsDevice = true;
        var manager = new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
        manager.videoServices = [a];
        manager.CheckIfVideoAvailable();
        Assert.False(manager.isVideoAvailable);
        Assert.Equal([(false, -1)], Play(manager));
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Intervals of 0 and -5 are raised to one second, giving checks at 1, 2 and 3 seconds. An
    /// interval of 2 gives only the one at 2 seconds, as the next is due at 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 3)]
    [InlineData(2, 1)]
    public void The_availability_poll_runs_every_check_interval_and_at_least_every_second(int interval, int checksIn3Seconds)
    {
        var a = Fake("A");
        VideoAds.Install(interval, a);
        // Checks made during installation and the first frames fall before the baseline, so only
        // polled ones are counted.
        _host.Step(2);
        var before = a.Checks;
        // The extra hundredth of a second keeps the check due at 3 seconds inside the window
        // despite rounding.
        _host.AdvanceScaled(3.01f);
        Assert.Equal(checksIn3Seconds, a.Checks - before);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Off_the_device_the_test_result_answers_without_any_provider(bool testResult)
    {
        var a = Fake("A");
        // The provider is set to the opposite of the test result, so an answer that came from it
        // would show up as the wrong value.
        a.Available = !testResult;
        a.Rewarded = !testResult;
        var manager = new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
        manager.testResult = testResult;
        manager.videoServices = [a];
        manager.Initialize(null, true);

        Assert.Equal(testResult, manager.isVideoAvailable);
        Assert.Equal([(testResult, -1)], Play(manager));
        Assert.Equal(0, a.Checks + a.Plays);

        // Showing the real providers off the device plays them; availability still follows the test result.
        manager.showInEditor = true;
        a.Available = true;
        // The provider still has Rewarded set to the opposite value, so the flipped answer proves
        // that it was really played.
        Assert.Equal([(!testResult, -1)], Play(manager));
        Assert.Equal(1, a.Plays);
        Assert.Equal(testResult, manager.isVideoAvailable);
    }

    [Fact]
    public void A_second_services_object_removes_its_manager_without_touching_the_first_ones_content()
    {
        var first = SplashScreenScene.Services().Get<VideoAdManager>();
        first.Initialize(null, false);
        // Counts content changes raised after the first manager is set up. It must stay at 0 while
        // the duplicate goes away and reach 1 when the first manager is destroyed.
        var released = 0;
        ORVVideoAdContent.ContentChanged += () => released++;

        var second = SplashScreenScene.Services().Get<VideoAdManager>();
        // The duplicate's removal is finished by the host's frames, so its state is read only
        // after stepping.
        _host.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, VideoAdManager.instance);
        Assert.True(first.CanSynchronizeContent);
        // The poll must still be scheduled on the first manager, which shows that the duplicate's
        // removal did not cancel it.
        Assert.True(first.IsInvoking(nameof(VideoAdManager.CheckIfVideoAvailable)));
        Assert.Equal(0, released);

        // The first one, destroyed in its turn, lets the content and the download go.
        EngineObject.Destroy(first.gameObject);
        _host.Step();
        Assert.Equal(1, released);
        // The static instance is cleared with its owner, so a later manager can take its place.
        Assert.Null(VideoAdManager.instance);
    }
}
