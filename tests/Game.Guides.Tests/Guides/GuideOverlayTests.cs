/*
 * Plays the overlay's harvest, tap and merge hints frame by frame and checks which hand and copy
 * are visible, where they are and which sprite they show. The constructor places two targets on a
 * canvas of their own; a test starts a hint on them and moves time on with Run. Elapsed time adds
 * up over the calls within a test, so a changed duration shifts all the checks after it. The last
 * tests spoil the overlay's settings and read the errors it logs.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Guides;

public sealed class GuideOverlayTests : IDisposable
{
    /// <summary>
    /// Length of one frame in seconds, which makes 50 frames a second.
    /// </summary>
    const float Step = 0.02f;
    readonly GuideFixture _f = new();
    readonly RectTransform _basket;
    readonly RectTransform _crop;

    public GuideOverlayTests()
    {
        var targets = UiNode.Canvas("Targets", 5);
        // The positions are chosen so that the overlay's hand is expected at the same numbers,
        // (-300, -700) for the basket and (200, 300) for the crop.
        _basket = targets.Child("Basket").Size(50, 50).At(-300, -700).rect;
        _crop = targets.Child("Crop").Size(50, 50).At(200, 300).rect;
        targets.Wake();
    }

    GuideOverlay O => _f.Overlay;
    Image HarvestHand => O._handImage;
    Image TapHand => O._plantHandImage;
    Image MergeHand => O._mergeHandImage;
    Image Ghost => O._ghostImage;
    Image MergeGhost => O._mergeGhostImage;

    void Run(float seconds)
    {
        // The small margin absorbs rounding in the running sum; without it a total that lands just
        // under the limit would add one more frame.
        for (var t = 0f; t < seconds - 1e-4f; t += Step) _f.World.Host.StepFrame(Step);
    }

    static Vector2 At(Image image) => image.rectTransform.anchoredPosition;

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    // Frame waits end on the first frame past them, so at 50 frames a second a tenth of a second lasts 0.12 s.
    [Fact]
    public void The_harvest_hand_grips_the_basket_frame_by_frame_then_carries_its_copy_smoothly_onto_the_crop()
    {
        O.ShowHarvest(_basket, _crop);
        _f.World.Host.StepFrame(Step);
        Assert.True(HarvestHand.gameObject.activeSelf);
        Assert.Same(O._basketHoldFrames[0], HarvestHand.sprite);
        Near(new Vector2(-300, -700), At(HarvestHand));
        Run(0.3f);
        Assert.Same(O._basketHoldFrames[2], HarvestHand.sprite);
        Assert.False(Ghost.gameObject.activeSelf);
        // About 0.52 s have now passed: the grip is complete and the copy of the basket appears.
        Run(0.2f);
        Assert.True(Ghost.gameObject.activeSelf);
        Assert.Same(O._basketGhostSprite, Ghost.sprite);
        // Halfway through the move the smooth step is halfway too, and the copy goes with the hand.
        Run(0.48f);
        // The midpoint between basket and crop is (-50, -200). The tolerance of 40 allows for
        // frames that do not fall exactly on the middle of the move.
        Near(new Vector2(-50, -200), At(HarvestHand), 40f);
        Assert.Equal(At(HarvestHand), At(Ghost));
        Run(0.6f);
        Assert.False(HarvestHand.gameObject.activeSelf);
        Assert.False(Ghost.gameObject.activeSelf);
        Run(1.5f);
        Assert.True(HarvestHand.gameObject.activeSelf);
        Assert.Same(O._basketHoldFrames[0], HarvestHand.sprite);
    }

    /// <summary>
    /// The expected values follow 3t² - 2t³ with t held between 0 and 1. For 0.25 that is 0.1875 -
    /// 0.03125 = 0.15625, while 2 is treated as 1 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_smooth_step_is_clamped(float t, float expected) => Assert.Equal(expected, GuideOverlay.SmoothStep(t), 5);

    [Fact]
    public void The_tap_hand_taps_then_fades_out_and_comes_back_after_its_pause()
    {
        O.ShowClick(_crop);
        _f.World.Host.StepFrame(Step);
        Assert.True(TapHand.gameObject.activeSelf);
        Assert.False(HarvestHand.gameObject.activeSelf);
        Run(0.4f);
        Assert.Equal(1f, TapHand.color.a, 2);
        // Brings the time to about 0.7 s, in the middle of the fade. The wide alpha range spares
        // the test from depending on the exact frame.
        Run(0.28f);
        Assert.InRange(TapHand.color.a, 0.3f, 0.7f);
        Near(new Vector2(200, 300), At(TapHand));
        Run(0.32f);
        Assert.False(TapHand.gameObject.activeSelf);
        // The hand must return at full alpha, so what the fade did to its colour has to be undone
        // for the next round.
        Run(1.2f);
        Assert.True(TapHand.gameObject.activeSelf);
        Assert.Equal(1f, TapHand.color.a, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_merge_copy_is_see_through_and_sized_by_the_multiplier(float multiplier)
    {
        var sprite = SpriteCatalog.Default.Get("p1_1");
        // Read before the hint starts, because showing it resizes the copy and the expected size
        // is a multiple of the size it had before.
        var editorSize = MergeGhost.rectTransform.sizeDelta;
        O.ShowMerge(_basket, _crop, sprite, multiplier);
        Run(0.55f);
        Assert.True(MergeHand.gameObject.activeSelf);
        Assert.True(MergeGhost.gameObject.activeSelf);
        Assert.Same(sprite, MergeGhost.sprite);
        Assert.Equal(0.6f, MergeGhost.color.a, 3);
        Assert.Equal(editorSize * multiplier, MergeGhost.rectTransform.sizeDelta);
    }

    [Fact]
    public void Pausing_does_nothing_before_a_hint_hides_it_once_and_unpausing_starts_it_from_its_first_frame()
    {
        // With no hint to pause, the call is ignored and is not remembered for the next hint.
        O.SetPaused(true);
        Assert.False(O.IsPaused);
        O.ShowHarvest(_basket, _crop);
        Run(0.25f);
        // Shows that the animation has left its first frame, which gives the restart check at the
        // end its meaning.
        Assert.NotSame(O._basketHoldFrames[0], HarvestHand.sprite);
        O.SetPaused(true);
        O.SetPaused(true);
        Assert.True(O.IsPaused);
        Assert.False(HarvestHand.gameObject.activeSelf);
        Run(1f);
        Assert.False(HarvestHand.gameObject.activeSelf);
        O.SetPaused(false);
        _f.World.Host.StepFrame(Step);
        Assert.True(HarvestHand.gameObject.activeSelf);
        Assert.Same(O._basketHoldFrames[0], HarvestHand.sprite);
    }

    [Fact]
    public void A_target_destroyed_during_the_hint_ends_it_quietly()
    {
        O.ShowHarvest(_basket, _crop);
        Run(0.6f);
        // At 0.6 s the hand is already on its way to the crop, so the running animation itself has
        // to notice that its target is gone.
        EngineObject.Destroy(_crop.gameObject);
        Run(3f);
        Assert.False(O.IsAnimating);
        Assert.Empty(_f.World.Host.Log.Errors);
    }

    [Fact]
    public void The_hand_follows_a_target_that_moves_while_it_travels()
    {
        O.ShowMerge(_basket, _crop, SpriteCatalog.Default.Get("p1_1"), 1f);
        Run(0.98f);
        // The crop moves about halfway through the journey. The hand can arrive at the new place
        // only if the end point is read again during the move and not fixed at the start.
        _crop.anchoredPosition = new Vector2(-200, 500);
        Run(0.46f);
        Near(new Vector2(-200, 500), At(MergeHand), 25f);
    }

    [Fact]
    public void A_stopped_game_clock_does_not_stop_the_hints()
    {
        // At scale 0 the scaled frame time is zero, so the hand reaches its third frame only if
        // the hints run on unscaled time.
        Time.timeScale = 0f;
        O.ShowClick(_crop);
        Run(0.3f);
        Assert.Same(O._clickFrames[2], TapHand.sprite);
    }

    [Fact]
    public void A_target_that_cannot_be_placed_is_reported_once_per_hint_not_every_frame()
    {
        var broken = UiNode.Canvas("NoCamera");
        // This mode needs a camera and the canvas is given none, so the target's position cannot
        // be converted.
        broken.Get<Canvas>().renderMode = RenderMode.ScreenSpaceCamera;
        var target = broken.Child("Lost").rect;
        broken.Wake();
        _f.World.Host.Log.Clear();
        O.ShowClick(target);
        // Three seconds are about 150 frames, and they may log the error only once.
        Run(3f);
        Assert.Single(_f.World.Host.Log.Errors, "GuideOverlay could not convert a guide target into overlay coordinates.");
        O.ShowClick(target);
        Run(0.1f);
        // Showing the hint again allows a new report, even for the same target.
        Assert.Equal(2, _f.World.Host.Log.Errors.Count());
    }

    [Fact]
    public void Clear_hides_everything_and_forgets_the_hint()
    {
        O.ShowMerge(_basket, _crop, SpriteCatalog.Default.Get("p1_1"), 1f);
        Run(0.6f);
        O.Clear();
        Assert.Equal(GuideOverlay.PresentationType.None, O.Presentation);
        Assert.All([HarvestHand, TapHand, MergeHand, Ghost, MergeGhost], i => Assert.False(i.gameObject.activeSelf));
        // Hiding the copy must leave its configured transparency alone, or the next merge hint
        // would look different.
        Assert.Equal(0.6f, MergeGhost.color.a, 3);
        O.SetPaused(true);
        Assert.False(O.IsPaused);
    }

    /// <summary>
    /// Each row breaks one setting and names the single error it must cause. Color.white, for
    /// instance, has an alpha of 1, which falls just outside the open range between 0 and 1.
    /// </summary>
    public static TheoryData<Action<GuideOverlay>, string> Faults => new()
    {
        { o => o._canvas = null!, "_canvas is not assigned." },
        { o => o._basketGhostSprite = null, "_basketGhostSprite is not assigned." },
        { o => o._ghostImage.raycastTarget = true, "_ghostImage must have Raycast Target disabled." },
        { o => o._mergeGhostImage.color = Color.white, "_mergeGhostImage color alpha must be greater than 0 and less than 1." },
        { o => o._clickFrames = [], "_clickFrames must contain at least one frame." },
        { o => o._mergeHoldFrames = [o._mergeHoldFrames[0], null], "_mergeHoldFrames contains a missing frame at index 1." },
        { o => o._clickFadeDuration = 0f, "_clickFadeDuration must be greater than zero." },
        { o => o._repeatDelay = -1f, "_repeatDelay cannot be negative." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_of_the_settings_is_reported_and_an_unset_overlay_shows_nothing(Action<GuideOverlay> spoil, string message)
    {
        spoil(O);
        _f.World.Host.Log.Clear();
        Assert.False(O.ValidateConfiguration(true));
        Assert.Equal(["GuideOverlay on 'GuideOverlay': " + message], _f.World.Host.Log.Errors);
        // After a failed validation a request for a hint is ignored, so the presentation stays at
        // None.
        O.ShowClick(_crop);
        Assert.Equal(GuideOverlay.PresentationType.None, O.Presentation);
    }

    public void Dispose()
    {
        // The time scale is static and would stay at 0 for later tests after the one that stops
        // the clock.
        Time.timeScale = 1f;
        _f.Dispose();
    }
}
