/*
 * Follows the two power-up buttons of the farm screen through their states: hidden and rechecking,
 * offered and pulsing, running with a countdown, and made permanent. Each test gets its own
 * PowerUpFarm, which brings the player to level 2, offers fake videos and plays them through the
 * popup. Time moves only when a test steps or waits, so the waits are chosen around the 30 s
 * recheck and the power-up's remaining time. Results are read from the buttons, the player's
 * power-up state and the counters in PlayerPrefs.
 */
using Engine;

namespace Game.Tests.FarmScreen.PowerUps;

public sealed class SuperPowerUITests : IDisposable
{
    readonly PowerUpFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    public enum Change { LevelTwo, VideoArrives }

    [Theory]
    [InlineData(Change.LevelTwo)]
    [InlineData(Change.VideoArrives)]
    public void A_hidden_offer_looks_again_every_30_seconds_of_game_time_and_shows_at_the_first_look_that_allows_it(Change change)
    {
        // Each start has one thing missing: a level-1 player with a video, or a level-2 player without one.
        if (change == Change.LevelTwo) Videos.Offer(true);
        else _farm.Reach(2);
        // Sixty seconds cover two recheck periods, so the buttons have looked and stayed hidden,
        // rather than not having looked yet.
        _farm.Wait(SuperPowerUI.HiddenRecheckSeconds * 2);
        foreach (var button in new[] { _farm.Harvest, _farm.Level2 })
        {
            Assert.False(PowerUpFarm.Shown(button), button.name);
            Assert.True(button.IsRechecking, button.name);
        }

        // The next look is due in 30 s from the last one.
        if (change == Change.LevelTwo) _farm.Reach(2);
        else Videos.Offer(true);
        // At 29 s after the last look nothing may show, although the missing condition is now met;
        // the further 1.5 s reach 30.5 s and pass the next look.
        _farm.Wait(SuperPowerUI.HiddenRecheckSeconds - 1f);
        Assert.False(PowerUpFarm.Shown(_farm.Harvest));
        _farm.Wait(1.5f);

        foreach (var button in new[] { _farm.Harvest, _farm.Level2 })
        {
            Assert.True(PowerUpFarm.Shown(button), button.name);
            Assert.False(button.IsRechecking, button.name);
            Assert.True(button.IsTappable, button.name);
            Assert.False(PowerUpFarm.TimerShown(button), button.name);
        }
    }

    [Fact]
    public void A_watched_video_runs_the_power_up_with_a_countdown_that_brings_the_offer_back_at_its_end()
    {
        _farm.Offered();
        var button = _farm.Harvest;
        // This object is kept and read again after the video and after the countdown, so the test
        // relies on it reflecting the running power-up.
        var power = _farm.Player.CollectDoubleSuperPower();
        // Mid-pulse: stopping it must leave the button at its own size.
        _farm.Wait(SuperPowerUI.PulseDelay + 0.6f);
        // Proves that the wait really landed inside a pulse; otherwise the later check for normal
        // size would pass without testing anything.
        Assert.NotEqual(Vector3.One, button.transform.localScale);

        _farm.Watch(button);

        Assert.False(_farm.Popup.IsShown);
        Assert.True(power.isActivate);
        Assert.True(PowerUpFarm.TimerShown(button));
        Assert.False(button._normalParent!.activeSelf);
        Assert.False(button.IsTappable);
        // The expected text is computed from the same timeRemaining at this moment, so no frame
        // may run between the two reads.
        Assert.Equal(TimeManager.ConvertToTimeFormat(power.timeRemaining, true, true), button._timer!.text);
        // This is the Persian digit zero, so the countdown must be written in Persian numerals.
        Assert.Contains('۰', button._timer.text);
        Assert.Same(_farm.Screen._basketActivated, _farm.Screen._basketImage!.sprite);
        _farm.Wait(2f);
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.False(button.IsAnimating);
        _farm.Wait(10f);
        // Comparing again ten seconds later shows that the label follows the countdown and is not
        // set just once.
        Assert.Equal(TimeManager.ConvertToTimeFormat(power.timeRemaining, true, true), button._timer.text);

        // The extra 1.5 s carry the clock past the end, leaving time for the button to notice it.
        _farm.Wait(power.timeRemaining + 1.5f);

        Assert.False(power.isActivate);
        Assert.True(PowerUpFarm.Shown(button));
        Assert.False(PowerUpFarm.TimerShown(button));
        Assert.True(button._normalParent.activeSelf);
        Assert.True(button.IsTappable);
        Assert.False(button.IsFollowingTick);
        Assert.Same(_farm.Screen._basketNormal, _farm.Screen._basketImage.sprite);
        // Used once, it never pulses again.
        Assert.False(button.IsAnimating);
        // The other button was never used and still pulses, so the stop applies to each power-up
        // separately.
        Assert.True(_farm.Level2.IsAnimating);
    }

    [Fact]
    public void The_pulse_stops_for_good_once_the_power_up_has_run_also_after_a_restart()
    {
        _farm.Offered();
        Assert.True(_farm.Harvest.IsAnimating);
        _farm.Watch(_farm.Level2);
        _farm.Wait(_farm.Player.Level2ProductSuperPower().timeRemaining + 1.5f);
        Assert.True(PowerUpFarm.Shown(_farm.Level2));
        Assert.False(_farm.Level2.IsAnimating);

        _farm.Restart();
        // The farm has to be offered again after the restart, so that a still button cannot be
        // explained by its being hidden.
        _farm.Offered();

        Assert.False(_farm.Level2.IsAnimating);
        Assert.Equal(Vector3.One, _farm.Level2.transform.localScale);
        Assert.True(_farm.Harvest.IsAnimating);
        // The stored 1 is what outlasts the restart. The key is spelled out below because renaming
        // it would make used buttons pulse again for existing players.
        Assert.Equal(1, PlayerPrefs.GetInt(_farm.Level2.AnimateKey, 0));
        Assert.Equal("superUI_Level2Button", _farm.Level2.AnimateKey);
    }

    public enum Before { Offered, Hidden, Running }

    [Theory]
    [InlineData(VideoRequestType.PlantX2, Before.Offered)]
    [InlineData(VideoRequestType.PlantX2, Before.Hidden)]
    [InlineData(VideoRequestType.PlantX2, Before.Running)]
    [InlineData(VideoRequestType.HarvestX2, Before.Offered)]
    [InlineData(VideoRequestType.HarvestX2, Before.Hidden)]
    [InlineData(VideoRequestType.HarvestX2, Before.Running)]
    public void A_power_up_made_permanent_plants_at_level_two_for_good_or_hides_the_double_harvest_for_good(VideoRequestType type, Before before)
    {
        // Level 2 without a video keeps the buttons hidden, which gives the Hidden start; the
        // other two starts need the offer.
        if (before == Before.Hidden) _farm.Reach(2);
        else _farm.Offered();
        var button = _farm.Button(type);
        if (before == Before.Running) _farm.Watch(button);
        var usageKey = type == VideoRequestType.PlantX2 ? MainUI.Level2UsageKey : MainUI.DoubleHarvestUsageKey;
        // Read after the video of the Running case, so usage counted by that run is not mistaken
        // for the effect of making the power-up permanent.
        var used = PlayerPrefs.GetInt(usageKey, 0);

        if (type == VideoRequestType.PlantX2) _farm.Player.Level2ProductActivated(true);
        else _farm.Player.CollectDoubleActivated(true);
        _farm.Host.Step(2);

        // The farm screen's action runs once for it.
        Assert.Equal(used + 1, PlayerPrefs.GetInt(usageKey, 0));
        Assert.False(button.IsRechecking);
        Assert.False(button.IsFollowingTick);
        Assert.False(button.IsAnimating);
        // Whatever comes later (a video, a tutorial giving back what it hid) changes nothing.
        Videos.Offer(true);
        // Sixty-one seconds span two recheck periods, so a recheck left running would have had its
        // chance to act.
        _farm.Wait(SuperPowerUI.HiddenRecheckSeconds * 2 + 1f);
        // Forces the object active as a tutorial might. The double harvest button must hide itself
        // again within the two frames, while the planting button stays.
        button.gameObject.SetActive(true);
        _farm.Host.Step(2);
        if (type == VideoRequestType.PlantX2)
        {
            Assert.True(PowerUpFarm.Shown(button));
            Assert.Same(button.x2Plant, button._normalImage!.sprite);
            Assert.True(button._normalParent!.activeSelf);
            Assert.False(PowerUpFarm.TimerShown(button));
            Assert.False(button.IsTappable);
            _farm.Host.Click(button.gameObject);
            _farm.Host.Step(2);
            Assert.False(_farm.Popup.IsShown);
        }
        else Assert.False(PowerUpFarm.Shown(button));
        // The later video, the forced activation and the tap must not count a second use.
        Assert.Equal(used + 1, PlayerPrefs.GetInt(usageKey, 0));
    }

    [Fact]
    public void The_village_tutorial_lock_leaves_the_offer_in_sight_but_untappable_until_it_is_lifted()
    {
        _farm.Offered();
        _farm.Screen.SetVillageTutorialControlsLocked(true);

        _farm.Host.Click(_farm.Harvest.gameObject);
        _farm.Host.Step(2);
        // The lock blocks the tap without hiding the button; the same click after unlocking opens
        // the popup, which shows that the click itself was valid.
        Assert.True(PowerUpFarm.Shown(_farm.Harvest));
        Assert.False(_farm.Popup.IsShown);

        _farm.Screen.SetVillageTutorialControlsLocked(false);
        _farm.Host.Click(_farm.Harvest.gameObject);
        _farm.Host.Step(2);
        Assert.True(_farm.Popup.IsShown);
    }

    [Fact]
    public void A_video_closed_before_its_end_leaves_the_power_up_off_and_the_offer_standing()
    {
        // The video is playable but earns no reward, which stands for a player closing it early.
        _farm.Offered(rewarded: false);
        var used = PlayerPrefs.GetInt(MainUI.DoubleHarvestUsageKey, 0);

        _farm.Watch(_farm.Harvest);

        Assert.False(_farm.Player.CollectDoubleSuperPower().isActivate);
        Assert.Equal(used, PlayerPrefs.GetInt(MainUI.DoubleHarvestUsageKey, 0));
        Assert.True(PowerUpFarm.Shown(_farm.Harvest));
        Assert.True(_farm.Harvest.IsTappable);
        Assert.False(PowerUpFarm.TimerShown(_farm.Harvest));
        // An unfinished video does not count as the first use, so the pulse goes on.
        Assert.True(_farm.Harvest.IsAnimating);
    }
}
