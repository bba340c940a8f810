/*
 * Checks the popup that describes a power-up and offers its video: when the play button shows, how
 * the popup closes, and which pictures and texts it keeps. Some tests open it by tapping a farm
 * button, others call Show directly to control the request, the action and the time. Availability
 * is changed through Videos.Offer, which also creates the video manager, so a test that never
 * calls it runs without one.
 */
using Engine;
using Game.Tests.Presentation;

namespace Game.Tests.FarmScreen.PowerUps;

public sealed class VideoDescriptionViewTests : IDisposable
{
    readonly PowerUpFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    VideoDescriptionView Popup => _farm.Popup;
    /// <summary>
    /// Uses the state in the hierarchy, so it is also false when the button is active itself but
    /// its popup is hidden.
    /// </summary>
    bool PlayShown => _farm.PlayButton.gameObject.activeInHierarchy;

    public enum Way { CloseButton, Escape, Outside }

    [Theory]
    [InlineData(Way.CloseButton)]
    [InlineData(Way.Escape)]
    [InlineData(Way.Outside)]
    public void The_play_button_follows_the_videos_while_the_popup_is_open_and_closing_stops_following(Way way)
    {
        _farm.Offered();
        _farm.Host.Click(_farm.Harvest.gameObject);
        _farm.Host.Step(2);
        Assert.True(Popup.IsShown);
        Assert.True(PlayShown);

        // No frame is stepped before the checks, so the popup has to react to the availability
        // change during the call.
        Videos.Offer(false);
        Assert.False(PlayShown);
        Videos.Offer(true);
        Assert.True(PlayShown);
        // The glow behind the pictures turns once every 90 s.
        _farm.Host.AdvanceScaled(VideoDescriptionView.GlowTurnSeconds / 4, 0.25f);
        // Turns a clockwise, falling Z angle into a positive turn between 0 and 360. A quarter of
        // 90 s is 22.5 s and leaves Z at 270, or -90, and both give 90.
        var turned = (360f - Popup._glow!.transform.localEulerAngles.Z % 360f) % 360f;
        Assert.Equal(90f, turned, 1f);

        switch (way)
        {
            case Way.CloseButton: _farm.Host.Click(Popup._closeButton!.gameObject); break;
            case Way.Escape: Gestures.Do(_farm.Host, Gesture.Escape); break;
            case Way.Outside: Gestures.Do(_farm.Host, Gesture.Outside); break;
        }
        _farm.Host.Step(2);

        Assert.False(Popup.IsShown);
        Assert.False(Popup.IsFollowingAvailability);
        // Closing must not start the power-up, and the offer has to remain tappable.
        Assert.False(_farm.Player.CollectDoubleSuperPower().isActivate);
        Assert.True(_farm.Harvest.IsTappable);
    }

    [Fact]
    public void A_quick_double_tap_keeps_the_card_open_and_no_guide_shows_over_it_until_it_closes()
    {
        _farm.Offered();
        var guides = _farm.Host.FindComponent<GuideManager>()!;
        // Baseline: gameplay is not blocked beforehand, so the later block comes from the open
        // card.
        Assert.False(guides.IsGameplayBlocked());

        // The second tap lands on the dimmed area the first one opened.
        _farm.Host.Click(_farm.Harvest.gameObject);
        _farm.Host.Step(2);
        _farm.Host.Click(_farm.Harvest.gameObject);
        _farm.Host.Step(2);
        Assert.True(Popup.IsShown);
        Assert.True(guides.IsGameplayBlocked());

        // The second tap came within a few frames and was ignored; after a second of unscaled time
        // the same dimmed area closes the card.
        _farm.Host.AdvanceUnscaled(1f);
        Gestures.Do(_farm.Host, Gesture.Outside);
        Assert.False(Popup.IsShown);
        Assert.False(guides.IsGameplayBlocked());
    }

    [Fact]
    public void Without_a_video_manager_the_popup_has_no_play_button_and_only_closes()
    {
        var played = 0;
        // Show is called directly because the farm buttons stay hidden without a video. The action
        // is real, so the missing manager alone accounts for the absent play button.
        Popup.Show(VideoRequestType.HarvestX2, () => played++, SuperPowerUI.DescriptionTime);
        _farm.Host.Step(2);

        Assert.True(Popup.IsShown);
        Assert.False(PlayShown);
        Gestures.Do(_farm.Host, Gesture.Escape);
        Assert.False(Popup.IsShown);
        Assert.Equal(0, played);
    }

    [Theory]
    [InlineData(VideoRequestType.PlantX2, VideoRequestType.SkipTime)]
    [InlineData(VideoRequestType.HarvestX2, VideoRequestType.CollectCoinX2)]
    public void Each_power_up_has_its_pictures_and_texts_and_another_request_keeps_the_last_ones(VideoRequestType shown, VideoRequestType other)
    {
        var table = PresentationFixture.LoadLocalization();
        var level2 = shown == VideoRequestType.PlantX2;
        Popup.Show(shown, null, SuperPowerUI.DescriptionTime);
        // The first request only fills in the pictures and texts; closing before the next Show
        // proves that they also survive a close.
        Popup.Close();

        Popup.Show(other, null, 7);
        _farm.Host.Step(2);

        Assert.Equal(level2, Popup._ProdLvl2Images!.activeSelf);
        Assert.Equal(!level2, Popup._harvestImages!.activeSelf);
        Assert.Equal(table.GetString(level2 ? "upgrade_prodLevel" : "upgrade_harvest"), Popup._titleTxt!.text);
        Assert.Equal(table.GetString(level2 ? "ads_title_desc_level2" : "ads_title_desc_harvest"), Popup.rtl_title_description!.text);
        Assert.Equal(table.GetString(level2 ? "ads_desc_prod_lvlup" : "ads_desc_HarvestX2"), Popup._infoColorTxt!.text);
        Assert.Equal(level2 ? Popup._infoColorProductLvl : Popup._infoColorHarvest, Popup._infoColorTxt.color);
        Assert.Equal(table.GetString("ads_desc_Main", SuperPowerUI.DescriptionTime), Popup._infoNormalTxt!.text);
        // The second request passed 7, so finding 5 shows that the time text was kept too.
        Assert.Contains("5", Popup._infoNormalTxt.text);
        // Without an action to run there is nothing to play.
        Videos.Offer(true);
        Assert.False(PlayShown);
    }
}
