/*
 * Runs the warehouse screen against a headless farm game. Each test edits the player's stock
 * dictionary first and only then opens the screen through its farm button, because the list is
 * built from the stock as it stands at opening. Later changes to the dictionary, whether by a test
 * or by the fill button, must not reach the open rows. Closing is checked by counting loaded
 * Warehouse scenes.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

public class WarehouseTests
{
    static WarehouseView Open(FarmScreenGame game)
    {
        game.Host.Click("WarehouseButton");
        game.Host.Step(3);
        return game.Host.FindComponent<WarehouseView>()!;
    }

    /// <summary>
    /// Reads what each row displays, in child order, so a comparison covers order as well as
    /// content. A picture without a sprite gives a null name instead of failing.
    /// </summary>
    static List<(string? Sprite, string Count)> Rows(WarehouseView view) =>
        view._productsListParent!.Select(t => t.gameObject.GetComponent<WarehouseProductItemView>()!)
            .Select(r => (r._productImage!.sprite?.name, r._productCount!.GetComponent<RtlText>()!.text)).ToList();

    [Fact]
    public void The_rows_are_the_products_held_in_stored_order_taken_once_at_opening()
    {
        using var game = new FarmScreenGame();
        var warehouse = game.Player.GetWarehouseInfo();
        // The keys are copied first, so the loop does not write to the dictionary while
        // enumerating it.
        foreach (var key in warehouse.Keys.ToList()) warehouse[key] = 0;
        warehouse["p2"] = 1;
        warehouse["p1"] = 12;
        // The expected order is taken from the dictionary's own enumeration, not from the order of
        // the two writes above. Zero counts are left out, leaving p1 with 12 and p2 with 1.
        var expected = warehouse.Where(e => e.Value > 0).Select(e => (FarmViews.Sprites.GetProductSprite(e.Key)?.name, e.Value.ToString())).ToList();

        var view = Open(game);
        Assert.Equal(expected, Rows(view));
        Assert.False(view._fillTest!.gameObject.activeSelf);

        // A third product arrives while the screen is open; the row count must stay at 2.
        warehouse["p3"] = 5;
        game.Host.Step(3);
        Assert.Equal(2, Rows(view).Count);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void An_empty_warehouse_shows_no_rows_and_Escape_closes_it()
    {
        using var game = new FarmScreenGame();
        foreach (var key in game.Player.GetWarehouseInfo().Keys.ToList()) game.Player.GetWarehouseInfo()[key] = 0;
        var view = Open(game);
        Assert.Empty(view._productsListParent!);

        game.Host.PressKey(KeyCode.Escape);
        game.Host.Step(3);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.Warehouse)));
    }

    [Fact]
    public void In_test_mode_the_fill_button_raises_the_held_counts_and_the_open_list_keeps_its_snapshot()
    {
        using var game = new FarmScreenGame();
        // The farm screen's own tool, switched on as --authors would.
        var tool = DesignTestTool.instance!;
        tool.IsinTestProccess = true;
        var warehouse = game.Player.GetWarehouseInfo();
        foreach (var key in warehouse.Keys.ToList()) warehouse[key] = 0;
        warehouse["p1"] = 2;

        var view = Open(game);
        Assert.True(view._fillTest!.gameObject.activeSelf);
        game.Host.Click(view._fillTest.gameObject);

        // Only the held product grows: p1 goes from 2 to 2 plus the tool's amount, while p2 stays
        // at 0. The row below still reads 2.
        Assert.Equal(2 + tool._fillingWarehouseAmount, warehouse["p1"]);
        Assert.Equal(0, warehouse["p2"]);
        Assert.Equal("2", Rows(view).Single().Count);
    }

    [Fact]
    public void The_wheel_scrolls_a_long_list_and_a_tap_outside_closes_it()
    {
        using var game = new FarmScreenGame();
        var warehouse = game.Player.GetWarehouseInfo();
        // A count of 3 for every key gives each product a row, which makes the list long enough to
        // scroll.
        foreach (var key in warehouse.Keys.ToList()) warehouse[key] = 3;
        var view = Open(game);
        game.Host.Step(2);
        var content = (RectTransform)view._productsListParent!;
        var before = content.anchoredPosition.Y;
        game.Host.Scroll(game.Host.ScreenPointOf(content.GetChild(0).gameObject), -1f);
        game.Host.AdvanceUnscaled(0.5f);
        Assert.True(content.anchoredPosition.Y > before + 50f, $"{before} -> {content.anchoredPosition.Y}");

        game.Host.ClickAt(new Vector2(10, 10));
        game.Host.Step(3);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.Warehouse)));
    }
}
