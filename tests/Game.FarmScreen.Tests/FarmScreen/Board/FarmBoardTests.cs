/*
 * Checks the farm board as a newly started game lays it out: the type of each field, the price of
 * usable cells and the reach of the scroll. Every test starts its own FarmScreenGame and disposes
 * it, so none relies on another's farm. Cells are named by row and column, with Mid as the middle
 * column.
 */
using Engine;
using Engine.UI;
using static Game.Tests.FarmScreen.FarmScreenGame;

namespace Game.Tests.FarmScreen;

public class FarmBoardTests
{
    [Fact]
    public void A_new_farm_is_seven_rows_of_fifty_five_with_its_land_in_the_middle_and_the_lots_around_it_on_sale()
    {
        using var game = new FarmScreenGame();
        var grid = GridManager.Instance!;
        Assert.Equal((FarmGridLayout.Rows, FarmGridLayout.Columns), (grid.RowCount, grid.ColumnCount));
        Assert.Equal(FarmGridLayout.CellCount, game.Farm.Fields.Count);

        var land = Enumerable.Range(0, 9).Select(Land).ToHashSet();
        // The side neighbours of the land, less the land itself; the set folds a lot reached from
        // two cells into one. A three by three block gives 3 lots on each of 4 sides, so 12.
        var onSale = land.SelectMany(c => new[] { (c.Row - 1, c.Column), (c.Row + 1, c.Column), (c.Row, c.Column - 1), (c.Row, c.Column + 1) })
            .Where(c => !land.Contains(c)).ToHashSet();
        Assert.Equal(12, onSale.Count);
        foreach (var field in game.Farm.Fields)
        {
            var cell = (field.cellInfo.Row, field.cellInfo.Column);
            var expected = land.Contains(cell) ? FieldType.Cultivable : onSale.Contains(cell) ? FieldType.Saleable : FieldType.Bare;
            Assert.Equal(expected, field.Type);
        }
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// The rows fit the larger of the row and column distances from the middle cell, less one: row
    /// 6 is 4 rows away, so ring 3.
    /// </summary>
    [Theory]
    [InlineData(2, Mid, -1)]        // the middle cell
    [InlineData(1, Mid + 1, 0)]     // the land around it
    [InlineData(0, Mid, 1)]         // the first lots on sale
    [InlineData(2, Mid - 2, 1)]
    [InlineData(6, Mid, 3)]         // the last row
    [InlineData(3, 1, 25)]          // the far ends
    [InlineData(0, FarmGridLayout.Columns - 2, 25)]
    public void Every_usable_cell_has_the_price_of_its_ring(int row, int column, int ring)
    {
        using var game = new FarmScreenGame();
        var balance = GameManager.instance!.balanceData!;
        var price = balance.GetTileCostForLevel(ring);
        Assert.True(price.Item2 > 0);
        Assert.Equal(price, game.Field(row, column).Price);
        if (ring > 0) Assert.True(price.Item2 > balance.GetTileCostForLevel(ring - 1).Item2);
        Assert.All(game.Farm.Fields.Where(f => f.Usable), f => Assert.True(f.IsForSale));
    }

    [Fact]
    public void Panning_reaches_both_ends_of_the_farm()
    {
        using var game = new FarmScreenGame();
        // 0 is the left end of the scroll and 1 the right, so the outermost column on that side
        // must come within the screen's width.
        foreach (var (end, column) in new[] { (0f, 0), (1f, FarmGridLayout.Columns - 1) })
        {
            game.Board.horizontalNormalizedPosition = end;
            game.Host.Step(2);
            var x = game.Host.ScreenPointOf(game.TileOf(3, column)).X;
            Assert.InRange(x, 0f, Screen.width);
        }
    }
}
