/*
 * Runs the order queue inside a whole FarmWorld, moving its clock by seconds, by time away or by a
 * relaunch, and reads the remaining times in queue order. The queue starts only when the session
 * root is told that the player is loaded, so tests go through Start first. A new order takes its
 * waiting time from the entry at the current queue length, and the next one arrives when the
 * newest becomes ready.
 */
using System.Text.Json.Nodes;
using Game.Tests.Farm;

namespace Game.Tests.Orders;

/// <summary>The farm's order queue on the game clock: waiting times "30_40_50 ... 120" by queue length, no premade orders.</summary>
public sealed class OrderQueueTests : IDisposable
{
    /// <summary>
    /// The products stay those of the farm tests' balance, because this balance sets none and empty
    /// tables do not replace a sheet.
    /// </summary>
    readonly FarmWorld _world = new(balanceJson: OrderBalance.Plain().OneLinePatterns().Json());
    readonly List<OrderInfo> _announced = new();
    readonly List<OrderInfo> _submitted = new();

    public OrderQueueTests()
    {
        OrderManager.onNextOrderWaitingTime += _announced.Add;
        OrderManager.onOrderSubmited += _submitted.Add;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The session root's player-loaded moment, which starts the queue; a relaunch has built the player already.</summary>
    void Start(bool relaunched = false)
    {
        if (!relaunched) _world.StartSession();
        _world.Root.NotifyPlayerLoaded();
    }

    int[] Remaining() => _world.Player.GetCurrentOrders().Select(o => o.RemainingTime).ToArray();

    void StockEverything()
    {
        // The keys are copied first so that stocking can write to the warehouse while the loop
        // runs.
        foreach (var name in _world.Farm.warehouse.Keys.ToList()) _world.Stock(name, 1000);
    }

    [Fact]
    public void A_fresh_farm_gets_one_order_and_the_next_only_once_the_first_has_waited()
    {
        _world.StartSession();
        Assert.Null(_world.Player.GetOrderGenerator());   // the queue has not started yet
        _world.Root.NotifyPlayerLoaded();
        Assert.NotNull(_world.Player.GetOrderGenerator());
        Assert.Equal([30], Remaining());

        _world.Seconds(29);
        Assert.Equal([1], Remaining());

        _world.Seconds(1);
        // With one order already queued the second takes entry 1 of the line, 40 seconds.
        Assert.Equal([0, 40], Remaining());
        Assert.Equal(2, _announced.Count);
    }

    [Fact]
    public void Time_away_makes_waiting_orders_ready_and_passes_the_rest_to_the_orders_it_brings()
    {
        Start();

        _world.Away(100);

        // The 100 seconds are used up in turn: 30 for the first order, 40 for the second, and the
        // remaining 30 shorten the third from 50 to 20.
        Assert.Equal([0, 0, 20], Remaining());
        _world.Seconds(20);
        Assert.Equal([0, 0, 0, 60], Remaining());
    }

    [Fact]
    public void A_full_queue_drops_the_time_away_and_a_submission_brings_the_next_order_at_once()
    {
        Start();
        // The ten waiting times add up to 750 seconds, so this fills the queue to its limit of
        // ten.
        _world.Away(100_000);
        Assert.Equal(Enumerable.Repeat(0, 10), Remaining());

        _world.Away(1000);
        StockEverything();
        var first = _world.Player.GetCurrentOrders()[0];
        _world.Player.SubmitOrder(first);

        Assert.Equal([first], _submitted);
        Assert.Equal(1, _world.Player.GetSubmitedOrderCountForLevel(1));
        Assert.Equal(10, Remaining().Length);
        // The new order joins nine others and takes the last entry. Its full 120 seconds show that
        // the 1000 seconds spent away with a full queue were not saved up for it.
        Assert.Equal(120, Remaining()[^1]);
        Assert.DoesNotContain(first, _world.Player.GetCurrentOrders());
    }

    [Fact]
    public void Forcing_an_order_makes_it_ready_once_and_answers_false_for_an_order_no_longer_queued()
    {
        Start();
        var first = _world.Player.GetCurrentOrders()[0];

        Assert.True(_world.Player.ForceCompleteOrder(first));
        Assert.Equal([0, 40], Remaining());
        // Forcing an order that is already ready still answers true, but must not bring a third
        // order.
        Assert.True(_world.Player.ForceCompleteOrder(first));
        Assert.Equal([0, 40], Remaining());

        StockEverything();
        _world.Player.SubmitOrder(first);
        Assert.False(_world.Player.ForceCompleteOrder(first));
    }

    [Fact]
    public void A_stored_queue_keeps_counting_after_a_relaunch()
    {
        Start();
        _world.Seconds(35);
        // After 30 seconds the second order arrives with 40, and the remaining 5 seconds bring it
        // to 35.
        Assert.Equal([0, 35], Remaining());

        _world.Relaunch();
        Start(relaunched: true);

        Assert.Equal([0, 35], Remaining());
        _world.Seconds(35);
        Assert.Equal([0, 0, 50], Remaining());
    }

    [Fact]
    public void Legacy_generator_progress_is_taken_once_and_its_keys_are_removed()
    {
        ((DefaultConfigService)GameLoader.GameConfig!).SetServerConfig(new() { ["orderDifLoop"] = "eeehe" });
        // Index 3 of "eeehe" is the h, and premade orders are marked done, so the first generated
        // order has to be a hard one.
        DataAccessManager.SaveIntToDisk(OrderManager.LEGACY_ORDER_LOOP_INDEX, 3);
        DataAccessManager.SaveBoolToDisk(OrderManager.LEGACY_ORDER_PREMADE_IS_DONE, true);
        DataAccessManager.SaveIntToDisk(OrderManager.LEGACY_ORDER_PREMADE_CUR_INDEX, 2);
        _world.Host.Log.Clear();

        Start();

        Assert.Contains("DifficultyType: hard", _world.Host.Log.Entries.Select(e => e.Message));
        Assert.Equal(-1, DataAccessManager.LoadIntFromDisk(OrderManager.LEGACY_ORDER_LOOP_INDEX, -1));
        Assert.Equal(-1, DataAccessManager.LoadIntFromDisk(OrderManager.LEGACY_ORDER_PREMADE_CUR_INDEX, -1));

        // A legacy value that turns up again must not overwrite the progress now stored with the
        // farm, yet its key is still removed.
        DataAccessManager.SaveIntToDisk(OrderManager.LEGACY_ORDER_LOOP_INDEX, 0);
        _world.Relaunch();
        Start(relaunched: true);
        _world.Host.Pause();

        var stored = JsonNode.Parse(DataAccessManager.LoadStringFromDisk(FarmModel.FarmDataKey))!["orderManager"]!;
        // The index went from 3 to 4 with the one order generated. The relaunch restored that
        // order without generating another, so it is still 4.
        Assert.Equal((4, true, 2), ((int)stored["orderLoopIndex"]!, (bool)stored["orderPremadeIsDone"]!, (int)stored["orderPremadeCurIndex"]!));
        Assert.Equal(-1, DataAccessManager.LoadIntFromDisk(OrderManager.LEGACY_ORDER_LOOP_INDEX, -1));
    }
}
