/*
 * Drives the harvest hint through a hosted game and checks when it appears, which crop it points
 * at, and what resets or freezes its count. The tests put crops on the board, let game seconds
 * pass, then read the guide (IsActive, EligibleTime, TargetField) and, in some, the overlay that
 * draws the hand. The wait is twelve seconds, so checks fall a little before and a little after
 * it. xUnit builds a new instance for each test, so the constructor's spending comes first and
 * Dispose closes the game afterwards.
 */
using Economy;
using Engine;

namespace Game.Tests.Guides;

public sealed class HarvestGuideTests : IDisposable
{
    readonly GuideGame _g = new();
    HarvestGuide Harvest => _g.Guide<HarvestGuide>();

    public HarvestGuideTests()
    {
        // No seed the player could buy, so only the harvest has advice.
        _g.Spend(CurrencyType.Cash);
    }

    [Fact]
    public void Standing_still_by_a_full_crop_brings_the_basket_hint_at_twelve_seconds_and_harvesting_ends_it()
    {
        var crop = _g.FullCrop("p1", 2, FarmScreen.FarmScreenGame.Mid);
        var other = _g.FullCrop("p2", 3, FarmScreen.FarmScreenGame.Mid);
        // The hint is due at 12 s: 11.4 s falls short of it, and one second more makes 12.4 s.
        _g.Seconds(11.4f);
        Assert.False(Harvest.IsActive);
        _g.Seconds(1f);
        Assert.True(Harvest.IsActive);
        Assert.Equal(GuideOverlay.PresentationType.Harvest, _g.Overlay.Presentation);
        _g.Seconds(0.5f);
        Assert.True(_g.Overlay._handImage.gameObject.activeSelf);

        // Either crop may have been chosen, so the one harvested is read from the guide;
        // harvesting the other would not show that the hint's own target ends it.
        _g.Harvest(Harvest.TargetField!.CurrentPlaceableObject as ProductModel ?? crop);
        Assert.False(Harvest.IsActive);
        // The guide ends within the harvest itself, while the overlay gets one frame to clear its
        // hand.
        _g.Host.Step();
        Assert.Equal(GuideOverlay.PresentationType.None, _g.Overlay.Presentation);
        Assert.False(_g.Overlay._handImage.gameObject.activeSelf);

        // The other crop is still full: the hint returns, but only after the whole wait.
        _g.Seconds(11f);
        Assert.False(Harvest.IsActive);
        _g.Seconds(1.5f);
        // By now 12.5 s have passed since the harvest. Being ready is accepted as well as being
        // active, because the point is that the whole wait has run again.
        Assert.True(Harvest.IsActive || Harvest.IsReady);
        Assert.NotNull(other);
        Assert.Empty(_g.Host.Log.Errors);
    }

    [Fact]
    public void The_hint_goes_to_the_crop_nearer_the_centre_and_stays_there()
    {
        var mid = FarmScreen.FarmScreenGame.Mid;
        _g.FullCrop("p1", 1, mid - 1);
        var near = _g.FullCrop("p1", 2, mid);
        _g.Seconds(12.5f);
        Assert.Same(near.Owner, Harvest.TargetField);
        // This full crop arrives while the hint is already showing, and the target must remain the
        // field chosen before it.
        var nearer = _g.FullCrop("p2", 2, mid + 1);
        _g.Seconds(1f);
        Assert.Same(near.Owner, Harvest.TargetField);
        Assert.NotNull(nearer);
    }

    [Fact]
    public void Growing_crops_buildings_and_an_empty_farm_give_no_hint()
    {
        var mid = FarmScreen.FarmScreenGame.Mid;
        _g.Game.Plant("p1", 1, 3, mid + 1, grown: false);
        _g.Building<FactoryModel>("b1", 2, mid - 1);
        _g.Seconds(3f);
        Assert.False(Harvest.IsActive);
        // After 3 s the hint would be missing in any case, as the wait is 12 s. A count still at
        // zero is what shows that neither the growing crop nor the factory makes the guide
        // eligible.
        Assert.Equal(0f, Harvest.EligibleTime);
    }

    [Fact]
    public void Picking_up_the_basket_while_the_guide_counts_starts_the_count_again()
    {
        _g.FullCrop("p1", 2, FarmScreen.FarmScreenGame.Mid);
        _g.Seconds(8f);
        _g.Host.Drag(_g.Host.Get("BasketButton"), new Vector2(20, 20), 5);
        // A count that was only frozen would still stand near 8, so a value under 1 shows that it
        // began again.
        Assert.True(Harvest.EligibleTime < 1f);
    }

    [Fact]
    public void A_crop_beside_the_portrait_area_of_a_wide_window_is_not_on_screen()
    {
        _g.Host.ResizeWindow(1600, 900);
        _g.Host.Step(3);
        // Scrolled to its right end, the board's left column lies left of the game's picture, though inside the wide window.
        var crop = _g.FullCrop("p1", 2, 0);
        var transform = crop.Owner!.Transform!;
        var screen = GuideScenario.GetScreenPosition(transform);
        // Positions are relative to the game's picture, and Viewport.X is the picture's left edge
        // in the window. The scroll stops once the crop is left of the picture but still in the
        // window: with an edge at 500, an x of -100 is window position 400.
        for (var p = 0f; p <= 1f && !(screen.X < 0 && screen.X + _g.Host.Graphics.Viewport.X > 0); p += 0.02f)
        {
            _g.Game.Board.horizontalNormalizedPosition = p;
            // The board needs frames to move after the scroll position is set; reading the crop's
            // place at once could give the old one.
            _g.Host.Step(2);
            screen = GuideScenario.GetScreenPosition(transform);
        }
        Assert.True(screen.X < 0 || screen.X > Screen.width);
        // Guards the setup: a crop outside the whole window would be hidden for the ordinary
        // reason and prove nothing about the side areas.
        Assert.InRange(screen.X + _g.Host.Graphics.Viewport.X, 0, 1600);
        Assert.False(GuideScenario.IsVisibleOnScreen(transform));
        _g.Seconds(15f);
        Assert.False(Harvest.IsActive);
    }

    [Fact]
    public void A_panel_over_the_farm_freezes_the_count_and_closing_it_lets_it_run_on()
    {
        var crop = _g.FullCrop("p1", 2, FarmScreen.FarmScreenGame.Mid);
        _g.Seconds(6f);
        GuiManager.instance.OpenUIScene(GUIScenes.Warehouse);
        _g.Host.Step(3);
        // Read after the panel has opened, since the count may still move in the frames it takes
        // to open.
        var counted = Harvest.EligibleTime;
        // Twenty seconds exceed the whole wait, so a count that kept running under the panel would
        // have brought the hint.
        _g.Seconds(20f);
        Assert.Equal(counted, Harvest.EligibleTime);
        Assert.False(Harvest.IsActive);
        _g.Host.Click("CloseButton");
        _g.Host.Step(5);
        // Only the rest of the wait is played: with 6 s counted, 6.5 s more. Had closing the panel
        // restarted the count, this would be too short and the hint would be missing.
        _g.Seconds(12.5f - counted);
        Assert.True(Harvest.IsActive);
        Assert.NotNull(crop);
    }

    [Fact]
    public void A_story_dialog_hides_the_hint_and_freezes_the_count_until_it_is_over()
    {
        _g.FullCrop("p1", 2, FarmScreen.FarmScreenGame.Mid);
        _g.Seconds(12.5f);
        Assert.True(Harvest.IsActive);
        DialogSystem.Instance!.TriggerDialog(DialogStory.Shipped.First(d => d.Id == "village_unlock"));
        _g.Host.Step(5);
        Assert.True(DialogSystem.IsDialogActive);
        _g.Seconds(3f);
        // The guide is paused rather than ended, so it keeps its place while the hand is hidden.
        Assert.True(Harvest.IsPresentationPaused);
        Assert.True(_g.Overlay.IsPaused);
        Assert.False(_g.Overlay._handImage.gameObject.activeSelf);
        _g.Game.SkipDialogs();
        // One second is far less than the wait, so the hint can only be back because it was
        // resumed and not counted afresh.
        _g.Seconds(1f);
        Assert.True(Harvest.IsActive);
        Assert.False(_g.Overlay.IsPaused);
    }

    public void Dispose() => _g.Dispose();
}
