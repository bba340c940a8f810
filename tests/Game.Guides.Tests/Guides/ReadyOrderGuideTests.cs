/*
 * Checks the hint that leads the player to hand in an order whose goods are in stock. MakeReady
 * forces one order card into the ready state, then the test follows the hand from the card's
 * expand button to its submit button. The hint is due after ten seconds and ends with the
 * submission; without a ready order nothing is counted.
 */
using Economy;
using Engine;

namespace Game.Tests.Guides;

public sealed class ReadyOrderGuideTests : IDisposable
{
    readonly GuideGame _g = new();
    ReadyOrderGuide Guide => _g.Guide<ReadyOrderGuide>();
    OrderListView List => _g.Host.FindComponent<OrderListView>()!;

    public ReadyOrderGuideTests()
    {
        // Without cash no seed can be bought, so the planting hint does not compete with the order
        // hint.
        _g.Spend(CurrencyType.Cash);
    }

    /// <summary>The new farm's first order, its wait over and its goods in the warehouse.</summary>
    OrderItemView MakeReady()
    {
        var card = List.GetOrderItemInVisualOrder(List.VisualOrderItemCount - 1)!;
        card.Order!.RemainingTime = 0;
        foreach (var line in card.Order.OrderProductInfos ?? [])
            _g.Farm.WarehouseInfo[line.productName ?? ""] = 50;
        // Takes nothing from the stock of 50. It goes through the player, unlike the direct writes
        // above, before the card's readiness is checked.
        _g.Player.UseProductOfWareHouse(card.Order.OrderProductInfos![0].productName ?? "", 0);
        _g.Host.Step(2);
        Assert.True(card.IsReadyForSubmission);
        return card;
    }

    [Fact]
    public void A_ready_order_is_tapped_after_ten_seconds_open_moves_the_hand_to_submit_and_submitting_ends_it()
    {
        var item = MakeReady();
        _g.Seconds(9.4f);
        Assert.False(Guide.IsActive);
        _g.Seconds(1f);
        Assert.True(Guide.IsActive);
        Assert.Same(item, Guide.TargetItem);
        _g.Seconds(0.6f);
        Assert.Equal(GuideOverlay.PresentationType.Click, _g.Overlay.Presentation);
        // Kept to compare with later: opening the card moves its anchor to another button, and the
        // overlay must follow.
        var expand = item.CurrentActionAnchor;

        _g.Host.Click(item._expandButton!.gameObject);
        _g.Seconds(1.5f);
        Assert.NotSame(expand, item.CurrentActionAnchor);
        Assert.Same(item.CurrentActionAnchor, OverlayTarget());

        _g.Host.Click(item._submitButton!.gameObject);
        _g.Host.Step(2);
        Assert.False(Guide.IsActive);
        Assert.Empty(_g.Host.Log.Errors);
    }

    /// <summary>
    /// Reads a private field by its name, so renaming _target in the overlay still compiles but
    /// breaks this at run time.
    /// </summary>
    Transform? OverlayTarget() =>
        (Transform?)typeof(GuideOverlay).GetField("_target", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_g.Overlay);

    [Fact]
    public void Without_a_ready_order_there_is_no_hint()
    {
        _g.Seconds(15f);
        Assert.False(Guide.IsActive);
        Assert.Equal(0f, Guide.EligibleTime);
    }

    public void Dispose() => _g.Dispose();
}
