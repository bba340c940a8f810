/*
 * Pins down how OrderGenerator picks the kind of order, its products, counts, rewards, waiting
 * time and avatar. A test fills a FakeOrderFarm and an OrderBalance, installs a ScriptedRandom,
 * builds a generator through the Generator helper and inspects the order it returns or the lines
 * it logs. The script is consumed in the order the generator draws, so a draw added, removed or
 * moved in the generator shifts the later values and breaks these tests. For a normal order the
 * script begins with the pattern and goes on to the product, the seconds and the count.
 */
using Engine.Headless;

namespace Game.Tests.Orders;

public sealed class OrderGeneratorTests : IDisposable
{
    readonly TestHost _host = new();
    readonly FakeOrderFarm _farm = new();
    readonly DefaultConfigService _config = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a generator with premade orders finished unless told otherwise. A sinceEraser of 5
    /// makes the next order an eraser attempt, which lets a test reach that branch without first
    /// generating five normal orders.
    /// </summary>
    OrderGenerator Generator(OrderBalance balance, bool premadeDone = true, int sinceEraser = 0, int loop = 0,
        Dictionary<string, int>? absences = null, string[]? avatars = null, List<OrderInfo>? previous = null,
        Action<int, bool, int, int>? progress = null) =>
        new(_farm, balance.Build(), _config, new FixedAvatars(avatars ?? ["a1", "a2", "a3", "a4", "a5", "a6", "a7", "a8", "a9", "a10"]),
            previous, false, loop, premadeDone, 0, progress, sinceEraser, absences, null);

    /// <summary>
    /// Adds p1 to p&lt;count&gt; to the given balance, or to a plain one with one-line patterns,
    /// and returns that same object for chaining.
    /// </summary>
    static OrderBalance Products(int count, OrderBalance? balance = null)
    {
        balance ??= OrderBalance.Plain().OneLinePatterns();
        // Higher desired power for later products: p1 has the largest delta and comes first in the choice list.
        for (var i = 1; i <= count; i++) balance.Product("p" + i).Desired("p" + i, 0.001f * i);
        return balance;
    }

    /// <summary>Premade, eraser or the difficulty of a normal order, read from what the generator logged.</summary>
    string Kind(OrderGenerator generator, int orderNum)
    {
        // Cleared so that the messages read below belong to this order alone.
        _host.Log.Clear();
        generator.GenerateNewOrder(orderNum);
        var difficulty = _host.Log.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith("DifficultyType: "));
        var eraser = _host.Log.Contains("This is eraser order:");
        // A difficulty is logged for normal orders, so its first letter names them. An eraser
        // message together with a difficulty means the eraser attempt fell back to a normal order,
        // and no message at all means premade.
        return difficulty != null ? (eraser ? "*" : "") + difficulty["DifficultyType: ".Length..][0] : eraser ? "E" : "P";
    }

    /// <summary>
    /// Equal deltas keep their insertion order and NaN sorts below every number. The first row
    /// therefore gives b, e, a, c, f, d.
    /// </summary>
    [Theory]
    [InlineData("a 1, b 3, c 1, d NaN, e 3, f -2")]
    [InlineData("a 0, b 0, c 0")]
    [InlineData("a NaN, b -1, c NaN, d 5")]
    [InlineData("a -0.5, b 0.25, c -0.5, d 0.25, e 1")]
    [InlineData("")]
    public void Products_are_ranked_by_delta_as_a_stable_sort_ranks_them(string table)
    {
        var deltas = new Dictionary<string, float>();
        // Dropping empty entries lets the empty table through as zero products; otherwise its one
        // blank row would have no number to parse.
        foreach (var row in table.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            deltas[row.Split(' ')[0]] = float.Parse(row.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(deltas.OrderByDescending(p => p.Value).Select(p => p.Key), OrderGenerator.ByDeltaDescending(deltas));
    }

    /// <summary>
    /// The cycle here is e e m e m e h m e h, and an eraser attempt falls due after five normal
    /// orders. A successful eraser order leaves the cycle where it was. A failed one uses up a
    /// cycle step and counts as the first of the next five, so the following attempt comes after
    /// four more orders.
    /// </summary>
    [Theory]
    // P premade, E eraser, letters the difficulty of normal orders, * a failed eraser attempt that made a normal order.
    [InlineData(true, "P P e e m e m E e h m e h E e e m e m E")]
    [InlineData(false, "P P e e m e m *e h m e h *e e m e m *e h")]
    public void Normal_orders_follow_the_cycle_while_premade_and_eraser_orders_do_not_advance_it(bool overstocked, string expected)
    {
        ScriptedRandom.Install();
        var balance = Products(2).Premade("p1", 1).Premade("p2", 1);
        _farm.OnFarm.Add(OrderBalance.Row("p1", cap: 2));
        // One field of capacity 2 with an eraser coefficient of 1 puts the limit at 2, so a stock
        // of 10 is plenty and 1 is not.
        _farm.Warehouse["p1"] = overstocked ? 10 : 1;
        var generator = Generator(balance, premadeDone: false);

        var kinds = Enumerable.Range(0, expected.Split(' ').Length).Select(_ => Kind(generator, 0));

        Assert.Equal(expected, string.Join(' ', kinds));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void An_eraser_order_can_ask_for_every_overstocked_product_up_to_three(int overstocked, int mostLines)
    {
        var balance = Products(5);
        for (var i = 1; i <= 5; i++)
        {
            _farm.OnFarm.Add(OrderBalance.Row("p" + i, cap: 2));
            _farm.Warehouse["p" + i] = i <= overstocked ? 20 : 0;
        }
        // The first draw settles the number of lines. Its upper bound is exclusive, so three or
        // more overstocked products give the range 1 to 4 and at most three lines.
        var random = ScriptedRandom.Install(mostLines);

        var order = Generator(balance, sinceEraser: 5).GenerateNewOrder(0);

        Assert.Equal((1, mostLines + 1), random.IntDraws[0]);
        Assert.Equal(mostLines, order.OrderProductInfos!.Length);
        // A stock of 20 at a share of 15% gives 3 units per line.
        Assert.All(order.OrderProductInfos, line => Assert.Equal(3, line.count));
    }

    /// <summary>
    /// The share is 15%, rounded down: 7 gives 1.05 and so 1, 40 gives 6. A stock of 5 gives 0.75,
    /// which is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(7, 1)]
    [InlineData(40, 6)]
    [InlineData(100, 15)]
    public void An_eraser_line_asks_for_the_configured_share_of_the_stock_and_at_least_one(int stock, int asked)
    {
        ScriptedRandom.Install();
        _farm.OnFarm.Add(OrderBalance.Row("p1", cap: 1));
        _farm.Warehouse["p1"] = stock;

        var order = Generator(Products(1), sinceEraser: 5).GenerateNewOrder(0);

        Assert.Equal([new OrderProductInfo(asked, "p1")], order.OrderProductInfos);
    }

    /// <summary>
    /// A count of 20 already forces the product and 19 does not, which leaves the usual first
    /// choice p1. Above the threshold the highest count wins, and equal counts are settled by a
    /// draw in which 0 means p4 and 1 means p2.
    /// </summary>
    [Theory]
    // Absence counts of p1..p5 (threshold 20), the tie draw, and the product of the first line.
    [InlineData("0 0 0 20 0", 0, "p4")]
    [InlineData("0 21 0 30 0", 0, "p4")]
    [InlineData("0 25 0 25 0", 0, "p4")]
    [InlineData("0 25 0 25 0", 1, "p2")]
    [InlineData("0 19 0 19 0", 0, "p1")]
    public void The_most_overdue_product_is_forced_into_the_first_line(string counts, int tieDraw, string first)
    {
        var absences = counts.Split(' ').Select((c, i) => ("p" + (i + 1), int.Parse(c))).ToDictionary(p => p.Item1, p => p.Item2);
        var tie = counts.Split(' ').Count(c => c == "25") == 2;
        // The leading 0 picks the pattern. The tie draw is scripted only when two products share
        // the top count, because no such draw is expected otherwise.
        ScriptedRandom.Install(tie ? [0, tieDraw] : [0]);

        var order = Generator(Products(5, OrderBalance.Plain().Pattern(OrderDifficultyType.easy, "ee", "ee")), absences: absences).GenerateNewOrder(0);

        Assert.Equal(first, order.OrderProductInfos![0].productName);
        // The pattern has two lines, so the forced product takes the place of the first and is not
        // added as a third.
        Assert.Equal(2, order.OrderProductInfos.Length);
    }

    /// <summary>
    /// Easy and medium each get a third of the list, rounded down but at least one entry, and hard
    /// gets the rest: 7 candidates split into 2, 2 and 3. With one or two candidates the bands
    /// overlap.
    /// </summary>
    [Theory]
    // Candidates, the code's product difficulty, and the first and last index of the band it picks from.
    [InlineData(1, 'e', 0, 0)]
    [InlineData(1, 'h', 0, 0)]
    [InlineData(2, 'e', 0, 0)]
    [InlineData(2, 'm', 0, 0)]
    [InlineData(2, 'h', 1, 1)]
    [InlineData(3, 'e', 0, 0)]
    [InlineData(3, 'm', 1, 1)]
    [InlineData(3, 'h', 2, 2)]
    [InlineData(7, 'e', 0, 1)]
    [InlineData(7, 'm', 2, 3)]
    [InlineData(7, 'h', 4, 6)]
    public void The_product_difficulty_picks_a_band_of_the_choice_list(int candidates, char difficulty, int first, int last)
    {
        var balance = Products(candidates, OrderBalance.Plain().Pattern(OrderDifficultyType.easy, difficulty + "e"));
        var size = last - first + 1;

        ScriptedRandom.Install(0, 0);
        var low = Generator(balance).GenerateNewOrder(0).OrderProductInfos![0].productName;
        // A draw just short of the band's size must land on its last entry. For 7 candidates and
        // hard, 2.99 out of 3 gives index 6, which is p7.
        ScriptedRandom.Install(0, ScriptedRandom.At(size - 0.01, size));
        var high = Generator(balance).GenerateNewOrder(0).OrderProductInfos![0].productName;

        Assert.Equal("p" + (first + 1), low);
        Assert.Equal("p" + (last + 1), high);
    }

    /// <summary>
    /// With no stock, 5.88 is cut to 5 whatever the last draw is. A stock of 10 exceeds 2 x
    /// capacity 2, so the count multiplier of 2 applies before the cut: 11.76 becomes 11.
    /// </summary>
    [Theory]
    // At level 5, desired power 0.01 + 0.002 x (5 - 3) = 0.014 over 420 s: 5.88 units.
    [InlineData(1, 0, 5)]
    [InlineData(4, 0, 5)]
    [InlineData(2, 10, 11)]
    public void A_line_asks_for_the_desired_production_over_the_drawn_seconds(int r, int stock, int expected)
    {
        _farm.Level = 5;
        _farm.OnFarm.Add(OrderBalance.Row("p7", cap: 2));
        _farm.Warehouse["p7"] = stock;
        var balance = new OrderBalance().XpMultiplier(OrderDifficultyType.easy, 1).ValueMultiplier(5, 1).EraserModifier(1000, 1)
            .Pattern(OrderDifficultyType.easy, "ee").TimeDifficulty(5, 300, 600).Plenty(countCoef: 2, eraserCoef: 100).CountMultiplier(5, 2)
            .Product("p7", unlock: 3).Desired("p7", 0.01f, 0.002f);
        // In order: the pattern, the product, 420 seconds out of 300 to 600, and the draw that
        // decides the count only when no desired production is known.
        ScriptedRandom.Install(0, 0, 420, r);

        var order = Generator(balance).GenerateNewOrder(0);

        Assert.Equal([new OrderProductInfo(expected, "p7")], order.OrderProductInfos);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Without_desired_power_or_time_a_line_asks_for_one_to_four_units(int r)
    {
        var balance = new OrderBalance().XpMultiplier(OrderDifficultyType.easy, 1).ValueMultiplier(1, 1).Pattern(OrderDifficultyType.easy, "ee").Product("p1");
        // With no time table there is no draw for seconds, so the third value is the count itself.
        ScriptedRandom.Install(0, 0, r);

        var order = Generator(balance).GenerateNewOrder(0);

        Assert.Equal(r, order.OrderProductInfos![0].count);
    }

    [Fact]
    public void Experience_and_value_are_worked_out_in_single_precision()
    {
        // 0.1 x 10 x 3 is exactly 3 in single precision (3.0000000447 in double); 0.7 x 10 is 7 (6.9999999 in double).
        var balance = new OrderBalance().XpMultiplier(OrderDifficultyType.easy, 0.1f).ValueMultiplier(1, 0.1f).EraserModifier(1000, 0.7f)
            .Plenty(1, 1).Product("p1", xp: 10, price: 10).Product("p2", xp: 1, price: 1).Premade("p1", 3);
        ScriptedRandom.Install();
        var premade = Generator(balance, premadeDone: false).GenerateNewOrder(0);

        _farm.OnFarm.Add(OrderBalance.Row("p2", cap: 1));
        // 15% of 67 is 10.05, so the line asks for 10 units, and 10 x 0.7 is the product that must
        // come out as exactly 7.
        _farm.Warehouse["p2"] = 67;
        var eraser = Generator(new OrderBalance().XpMultiplier(OrderDifficultyType.easy, 1).ValueMultiplier(1, 1).EraserModifier(1000, 0.7f)
            .Plenty(1, 1).Product("p2", xp: 1, price: 1), sinceEraser: 5).GenerateNewOrder(0);

        Assert.Equal((3, 3), (premade.XP, premade.Value));
        Assert.Equal([new OrderProductInfo(10, "p2")], eraser.OrderProductInfos);
        Assert.Equal((7, 7), (eraser.XP, eraser.Value));
    }

    /// <summary>
    /// Index 0 of "5_10" gives 5, while 1 and 9 both give 10. In the premade line "7_x" the
    /// unreadable entry becomes 90 seconds.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 5)]
    [InlineData(true, 1, 10)]
    [InlineData(true, 9, 10)]
    [InlineData(false, 0, 7)]
    [InlineData(false, 1, 90)]
    public void The_waiting_time_comes_from_the_line_by_queue_length_and_a_short_line_repeats_its_last_entry(bool premadeDone, int queued, int expected)
    {
        ScriptedRandom.Install();
        var balance = Products(1).Premade("p1", 1).Times("5_10", "7_x");

        var order = Generator(balance, premadeDone).GenerateNewOrder(queued);

        Assert.Equal((expected, expected), (order.RemainingTime, order.InitialTime));
        // The bad premade entry is reported once in all five cases, even when the normal line
        // supplies the time.
        Assert.Single(_host.Log.Errors, e => e == "Couldn't change order time line to int.");
    }

    [Fact]
    public void Avatars_of_queued_orders_are_not_given_again_and_an_empty_pool_reuses_the_last_avatar()
    {
        // With a1 taken by a queued order, the lowest draws hand out a2 and then a3; the pool is
        // then empty and a3 repeats.
        ScriptedRandom.Install();
        var generator = Generator(Products(1), avatars: ["a1", "a2", "a3"],
            previous: [new OrderInfo { AvatarName = "a1" }, new OrderInfo { AvatarName = "stranger" }]);

        var avatars = Enumerable.Range(0, 4).Select(i => generator.GenerateNewOrder(i).AvatarName).ToList();
        // A new object that shares only the name with a generated order, so the avatar is given
        // back by name.
        var freed = new OrderInfo { AvatarName = "a2" };
        generator.OrderRemoved(freed);

        Assert.Equal(["a2", "a3", "a3", "a3"], avatars);
        Assert.Equal("a2", generator.GenerateNewOrder(0).AvatarName);
        Assert.Contains("Can't find stranger in avatar list of sprite provider.", _host.Log.Errors);
    }

    [Fact]
    public void Progress_is_reported_at_creation_with_a_loop_index_past_the_cycle_started_again()
    {
        var reports = new List<(int, bool, int, int)>();
        // Set before the generator is built, because the report under test is made during
        // construction.
        _config.SetServerConfig(new Dictionary<string, string> { ["orderDifLoop"] = "emh" });

        Generator(Products(1), loop: 7, sinceEraser: 9, progress: (a, b, c, d) => reports.Add((a, b, c, d)));

        // Index 7 lies beyond the three steps of "emh" and restarts at 0, not at 7 modulo 3 = 1.
        // The eraser counter of 9 is brought down to 5.
        Assert.Equal([(0, true, 0, 5)], reports);
    }
}
