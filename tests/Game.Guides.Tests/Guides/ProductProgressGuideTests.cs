/*
 * Checks the guide that leads the player to the next step with a product: buying a seed after
 * twenty seconds, or merging two equal crops after fifteen. The tests arrange the shelf, the cash
 * and the board, let time pass, then compare the guide's action with what the overlay shows. They
 * also cover what holds a hint back or ends it, and a theory feeds faulty merge waits to the
 * guide's validation. Each test has its own game, closed by Dispose.
 */
using Economy;
using Engine;
using Game.Tests.FarmScreen;

namespace Game.Tests.Guides;

public sealed class ProductProgressGuideTests : IDisposable
{
    readonly GuideGame _g = new();
    ProductProgressGuide Guide => _g.Guide<ProductProgressGuide>();
    ProductsShelf Shelf => _g.Host.FindComponent<ProductsShelf>()!;

    ProductShelfItem Card(string name)
    {
        // A missing card fails the test here, before its null could reach the caller.
        Assert.True(Shelf.TryGetShelfItem(name, out var card));
        return card!;
    }

    [Fact]
    public void A_new_farm_is_shown_the_wheat_seed_after_twenty_seconds_and_buying_it_ends_the_hint()
    {
        // The seed hint is due at 20 s: this stops at 19.4 s, and the next wait reaches 20.9 s.
        _g.Seconds(19.4f);
        Assert.False(Guide.IsActive);
        _g.Seconds(1.5f);
        Assert.True(Guide.IsActive);
        Assert.Equal(ProductGuideAction.Plant, Guide.Action);
        Assert.Equal("p1", Guide.TargetProductName);
        // The shelf has scrolled to the card; the hand taps its buy button.
        _g.Seconds(1f);
        Assert.Equal(GuideOverlay.PresentationType.Click, _g.Overlay.Presentation);
        var hand = _g.Overlay._plantHandImage;
        // Stops at the first frame with the hand visible, so its place is measured while it is
        // shown. After 200 frames without it the assertion below fails.
        for (var i = 0; i < 200 && !hand.gameObject.activeSelf; i++) _g.Host.Step();
        Assert.True(hand.gameObject.activeSelf);
        // The fingertip is on the middle of the buy button.
        Assert.True(Vector2.Distance(_g.Host.ScreenPointOf(Card("p1").GuideAnchor!), GuideScenario.GetScreenPosition(hand.transform)) < 2f);

        // Buying a product other than the target must leave the hint standing; only the p1
        // purchase below ends it.
        _g.Player.BuyProduct("p2");
        _g.Host.Step(2);
        Assert.True(Guide.IsActive);
        _g.Host.Click(Card("p1").GuideAnchor!);
        _g.Host.Step(2);
        Assert.False(Guide.IsActive);
        Assert.Empty(_g.Host.Log.Errors);
    }

    [Fact]
    public void Two_equal_crops_on_screen_are_dragged_together_after_the_merge_wait_and_merging_ends_it()
    {
        var mid = FarmScreenGame.Mid;
        var a = _g.Game.Plant("p2", 1, 2, mid);
        var b = _g.Game.Plant("p2", 1, 2, mid + 1);
        // The merge wait is 15 s, checked at 14.4 s and 15.4 s, both well before the 20 s of the
        // seed hint.
        _g.Seconds(14.4f);
        Assert.False(Guide.IsActive);
        _g.Seconds(1f);
        Assert.True(Guide.IsActive);
        Assert.Equal(ProductGuideAction.Merge, Guide.Action);
        Assert.Equal(GuideOverlay.PresentationType.Merge, _g.Overlay.Presentation);

        _g.Game.Drag(a, b);
        _g.Host.Step(3);
        Assert.False(Guide.IsActive);
        Assert.Empty(_g.Host.Log.Errors);
    }

    [Fact]
    public void A_pair_with_one_crop_off_screen_holds_back_planting_as_well()
    {
        var crop = _g.Game.Plant("p2", 1, 2, 0);
        _g.Game.Plant("p2", 1, 2, FarmScreenGame.Mid);
        var transform = crop.VisualTransform;
        // Scrolls in steps of a twentieth until the crop in column 0 has left the screen. The loop
        // may also run out at the far end, so the assertion after it confirms the setup.
        for (var p = 0f; p <= 1f && GuideScenario.IsVisibleOnScreen(transform); p += 0.05f)
        {
            _g.Game.Board.horizontalNormalizedPosition = p;
            _g.Host.Step(2);
        }
        Assert.False(GuideScenario.IsVisibleOnScreen(transform));
        // Long enough for both the 15 s merge wait and the 20 s seed wait. The count at zero shows
        // that the pair stops planting from being counted too, not merely from being shown.
        _g.Seconds(25f);
        Assert.False(Guide.IsActive);
        Assert.Equal(0f, Guide.EligibleTime);
    }

    [Fact]
    public void No_plant_hint_when_the_seed_cannot_be_paid()
    {
        _g.Spend(CurrencyType.Cash);
        _g.Seconds(25f);
        Assert.False(Guide.IsActive);
        Assert.Equal(0f, Guide.EligibleTime);
    }

    [Fact]
    public void Touching_the_shelf_on_its_way_to_the_card_ends_the_hint()
    {
        // Scrolled away from the wheat card, so the guide has to bring it back.
        Shelf.StartScrollAnimation(5, false);
        // Leaves the loop on the first active frame, while the shelf is still scrolling and the
        // overlay has nothing to show. Waiting longer would let the shelf arrive and miss the
        // case.
        for (var i = 0; i < 3000 && !Guide.IsActive; i++) _g.Host.Step();
        Assert.True(Guide.IsActive);
        Assert.Equal(GuideOverlay.PresentationType.None, _g.Overlay.Presentation);
        // No frame is stepped before the next check, so the touch must end the guide directly.
        Shelf.StopScrollForTouch();
        Assert.False(Guide.IsActive);
    }

    /// <summary>
    /// Each row pairs a list of waits with the message it must give. Level 0, a level listed twice
    /// and a negative wait share one wording that names the level, so (2, 3f) followed by (2, 4f)
    /// reports level 2.
    /// </summary>
    public static TheoryData<List<GuideLevelDelay?>?, string> MergeDelayFaults => new()
    {
        { null, "_mergeLevelDelays must contain at least one entry." },
        { [null], "_mergeLevelDelays contains a null entry." },
        { GuideLevelDelay.List((0, 3f)), "_mergeLevelDelays contains an invalid or duplicate entry for level 0." },
        { GuideLevelDelay.List((2, 3f), (2, 4f)), "_mergeLevelDelays contains an invalid or duplicate entry for level 2." },
        { GuideLevelDelay.List((3, -1f)), "_mergeLevelDelays contains an invalid or duplicate entry for level 3." },
    };

    [Theory]
    [MemberData(nameof(MergeDelayFaults))]
    public void Faulty_merge_waits_are_reported(List<GuideLevelDelay?>? delays, string message)
    {
        Guide._mergeLevelDelays = delays;
        // Drops whatever was logged earlier, so the comparison below sees only the errors of this
        // validation, and exactly one of them.
        _g.Host.Log.Clear();
        Assert.False(Guide.ValidateScenario(true));
        Assert.Equal(["ProductProgressGuide on 'Guides': " + message], _g.Host.Log.Errors);
    }

    public void Dispose() => _g.Dispose();
}
