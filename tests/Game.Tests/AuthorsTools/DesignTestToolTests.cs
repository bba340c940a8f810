/*
 * Fires the test panel's cheats on a live small farm and compares the player's state before and
 * after each one. Panel wires and starts the component, Now takes a snapshot, Press sets off one
 * cheat by its name, and Expected works out the snapshot that should follow. The names in Cheats,
 * Press and Expected have to agree. The last test instead compares the order previews the tool
 * logs with those of a separate generator. Within one test the farm in _w is shared, so a second
 * panel is built on the same world as the first.
 */
using Economy;
using Engine;
using Engine.UI;
using Game.Tests.Farm;
using Game.Tests.Orders;

namespace Game.Tests.AuthorsTools;

/// <summary>The authors' cheats on a small farm: each as its button or control reaches it, with the switch on and off.</summary>
public sealed class DesignTestToolTests : IDisposable
{
    // Premade orders first, so the order sequence is fixed.
    readonly FarmWorld _w = new(balanceJson: OrderBalance.Plain().OneLinePatterns().Premade("p1", 2).Premade("p2", 3, "p1", 1).Premade("p3", 4).Json());

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Record equality compares all the fields at once, so a cheat that also touches something it
    /// should not fails the same assertion.
    /// </summary>
    sealed record State(long Coin, long Cash, long Gem, int Population, int Level, int Xp, int P1, int P2, bool Village, bool CollectX2, bool PlantX2);

    /// <summary>
    /// Values are copied out at the moment of the call, so a snapshot taken before a cheat does not
    /// change with the player. The two super powers count here just by their permanent flag.
    /// </summary>
    State Now() => new(_w.Player.Coin, _w.Player.Cash, _w.Player.Gem, _w.Player.CurrentPopulation, _w.Player.Level, _w.Player.Xp,
        _w.Stock("p1"), _w.Stock("p2"), FeatureUnlockManager.Instance.IsUnlocked(GameFeature.Village),
        _w.Player.CollectDoubleSuperPower().isPermanent, _w.Player.Level2ProductSuperPower().isPermanent);

    /// <summary>The panel with its five buttons, started as its scene starts it.</summary>
    DesignTestTool Panel(bool testMode)
    {
        _w.StartSession();
        _w.Give(CurrencyType.Coin, 50);
        // These 4 points let the xp case show that a level-up keeps earlier points; Expected has
        // the 4 written in, so change both together.
        _w.Player.AddXp(4);
        _w.Stock("p1", 3);
        var go = new GameObject("DesignTest");
        // The component is added while its object is inactive, so the switch and the five buttons
        // are in place before activation and the step after it start the panel.
        go.SetActive(false);
        var tool = go.AddComponent<DesignTestTool>();
        tool.IsinTestProccess = testMode;
        tool._addXp = NewButton("AddXp");
        tool._addCoin = NewButton("AddCoin");
        tool._addGem = NewButton("AddGem");
        tool._addCash = NewButton("AddCash");
        tool._unlockVillage = NewButton("UnlockVillage");
        go.SetActive(true);
        _w.Host.Step();
        return tool;
    }

    static Button NewButton(string name) => new GameObject(name, typeof(RectTransform)).AddComponent<Button>();

    /// <summary>
    /// Each name is a key into both Press and Expected. A name unknown to Press does nothing, but
    /// Expected throws for it as soon as the test-mode run asks for its result.
    /// </summary>
    public static TheoryData<string> Cheats => new()
    {
        "coin button", "cash button", "gem button", "xp button", "village button", "warehouse fill", "permanent double harvest twice",
        "permanent level-2 planting twice",
    };

    /// <summary>
    /// The button cases go through onClick, which also proves that the panel attached its handlers.
    /// The others call the tool's methods directly, and the "twice" cases repeat the call to show
    /// that the second one does not undo the first.
    /// </summary>
    static void Press(DesignTestTool tool, string cheat)
    {
        switch (cheat)
        {
            case "coin button": tool._addCoin!.onClick.Invoke(); break;
            case "cash button": tool._addCash!.onClick.Invoke(); break;
            case "gem button": tool._addGem!.onClick.Invoke(); break;
            case "xp button": tool._addXp!.onClick.Invoke(); break;
            case "village button": tool._unlockVillage!.onClick.Invoke(); break;
            case "warehouse fill": tool.IncreaseAMountOfWarehouseProduct(); break;
            case "permanent double harvest twice": tool.EnablePermanentCollectX2(); tool.EnablePermanentCollectX2(); break;
            case "permanent level-2 planting twice": tool.EnablePermanentPlantX2(); tool.EnablePermanentPlantX2(); break;
        }
    }

    /// <summary>
    /// Each case copies the snapshot and changes the named fields, so the rest must stay as they
    /// were. A snapshot with P1 at 3, for instance, must show 103 after the warehouse fill, with P2
    /// unchanged.
    /// </summary>
    static State Expected(State s, string cheat) => cheat switch
    {
        "coin button" => s with { Coin = s.Coin + 1000, Cash = s.Cash + 1000, Population = s.Population + 10000 },
        "cash button" => s with { Cash = s.Cash + 1000 },
        "gem button" => s with { Gem = s.Gem + 100 },
        // One level up; the 4 points gathered before stay.
        "xp button" => s with { Level = 2, Xp = 4 },
        "village button" => s with { Village = true },
        // p2 is held at 0 and gets nothing.
        "warehouse fill" => s with { P1 = s.P1 + 100 },
        "permanent double harvest twice" => s with { CollectX2 = true },
        "permanent level-2 planting twice" => s with { PlantX2 = true },
        _ => throw new ArgumentOutOfRangeException(nameof(cheat)),
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public void Each_cheat_does_what_it_says_in_test_mode_and_nothing_with_the_switch_off(string cheat)
    {
        // The off run goes first: with a one-way change such as the village unlock already made,
        // an off run could not show that nothing happened.
        foreach (var testMode in new[] { false, true })
        {
            var tool = Panel(testMode);
            var before = Now();
            Press(tool, cheat);
            Assert.Equal(testMode ? Expected(before, cheat) : before, Now());
            // The old panel is destroyed and a frame passes before the next round builds its own.
            EngineObject.Destroy(tool.gameObject);
            _w.Host.Step();
        }
    }

    [Fact]
    public void A_power_up_already_permanent_is_not_made_permanent_again()
    {
        var tool = Panel(testMode: true);
        var announced = 0;
        // The flag would read true after one call or two, so the test counts announcements
        // instead. The handler is added after Panel, which leaves just the two calls below to be
        // counted.
        _w.Player.CollectDoubleSuperPower().onPermanent += () => announced++;
        tool.EnablePermanentCollectX2();
        tool.EnablePermanentCollectX2();
        Assert.Equal(1, announced);
    }

    [Fact]
    public void Two_previews_log_the_first_two_orders_of_the_sequence_and_leave_the_players_queue_alone()
    {
        var tool = Panel(testMode: true);
        _w.Root.NotifyPlayerLoaded();
        var queue = _w.Player.GetCurrentOrders().Select(DesignTestTool.PreviewText).ToList();
        // A generator with no orders and zero counters begins at the start of the sequence, so its
        // two calls give the premade orders that the tool's two previews should give.
        var reference = new OrderGenerator(new List<OrderInfo>(), false, 0, false, 0, null, 0, null, null);
        var expected = new[] { reference.GenerateNewOrder(0), reference.GenerateNewOrder(0) }.Select(DesignTestTool.PreviewText).Select(WithoutAvatar).ToList();
        // Cleared after the reference orders are made, so the entries read below come from the two
        // previews.
        _w.Host.Log.Clear();

        tool.PrintGeneratedOrder();
        tool.PrintGeneratedOrder();

        var printed = _w.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Generated Order: ", StringComparison.Ordinal)).ToList();
        // Customers are picked at random; the rest of an order follows the sequence.
        Assert.Equal(expected, printed.Select(WithoutAvatar));
        // Checked against the premade amounts as well, because the reference and the tool share
        // the generator and could be wrong together. The leading line break ties the match to the
        // start of a line.
        Assert.Contains("\np1: 2", printed[0]);
        Assert.Contains("\np2: 3\np1: 1", printed[1]);
        Assert.Equal(queue, _w.Player.GetCurrentOrders().Select(DesignTestTool.PreviewText).ToList());
    }

    /// <summary>
    /// Drops the line naming the randomly picked customer, without which two previews of the same
    /// order could differ.
    /// </summary>
    static string WithoutAvatar(string preview) => string.Join('\n', preview.Split('\n').Where(l => !l.StartsWith("Avatar: ", StringComparison.Ordinal)));
}
