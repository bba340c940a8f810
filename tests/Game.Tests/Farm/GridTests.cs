/*
 * Checks the grid's geometry on a farm of 7 rows and 10 columns: which cells are usable, which
 * footprints fit, which cells are neighbours and where a new object goes. The constructor starts
 * the session, so each test begins with a loaded farm. Cells are given either as row and column or
 * as one number, row * 10 + column.
 */
namespace Game.Tests.Farm;

public sealed class GridTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public GridTests() => _w.StartSession();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(4, 8, true)]
    [InlineData(6, 4, true)]
    [InlineData(5, 4, false)]
    [InlineData(3, 0, false)]
    [InlineData(3, 9, false)]
    public void Usable_cells_leave_out_the_row_before_the_last_and_the_side_columns(int row, int column, bool usable) =>
        Assert.Equal(usable, _w.Grid.IsUsable(row, column));

    /// <summary>
    /// An object's own cell is its lower left one. Size 2 also needs the cell above, size 3 the
    /// cell to the right, and size 4 both of these and the cell between them. A footprint is
    /// refused as soon as one of its cells is outside the grid or unusable.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 4, true)]
    [InlineData(2, 0, 4, false)]   // no row above
    [InlineData(2, 6, 4, false)]   // the row above the last is never usable
    [InlineData(2, 1, 4, true)]
    [InlineData(2, 4, 4, true)]
    [InlineData(3, 2, 8, false)]   // the last column is never usable
    [InlineData(3, 2, 7, true)]
    [InlineData(4, 1, 7, true)]
    [InlineData(4, 1, 8, false)]
    [InlineData(4, 0, 4, false)]
    [InlineData(4, 6, 4, false)]
    public void Footprints_at_the_edges_of_the_grid(int size, int row, int column, bool placeable)
    {
        var master = _w.Field(row, column);
        Assert.Equal(placeable, _w.Grid.IsPlaceble(master, size));
        if (!placeable) return;
        var cells = _w.Grid.GetRelativeFields(master, size)!;
        Assert.Same(master, cells[0]);
        Assert.Equal(size == 1 ? 1 : size == 4 ? 4 : 2, cells.Count);
    }

    [Fact]
    public void An_unknown_tile_size_has_no_footprint_and_says_so()
    {
        Assert.Null(_w.Grid.GetRelativeFields(_w.Field(2, 2), 5));
        Assert.Contains("GetRelativeFields in grid manager call with wrong size: 5", _w.Host.Log.Errors);
    }

    [Fact]
    public void Neighbours_stay_inside_the_grid_in_row_order()
    {
        // GetAllNeighbors includes the cell itself and the diagonals; GetCrossedNeighbors has
        // neither. Usability plays no part, since cells 0 and 10 lie in a side column.
        Assert.Equal([0, 1, 10, 11], _w.Grid.GetAllNeighbors(0));
        Assert.Equal([1, 10], _w.Grid.GetCrossedNeighbors(0));
        Assert.Equal([13, 22, 24, 33], _w.Grid.GetCrossedNeighbors(23));
        Assert.Equal([12, 13, 14, 22, 23, 24, 32, 33, 34], _w.Grid.GetAllNeighbors(23));
    }

    [Fact]
    public void Best_empty_field_prefers_the_start_then_its_neighbours_then_the_nearest_land()
    {
        var start = new GridCellInfo(2, 5);
        Assert.Same(_w.Field(2, 5), _w.Grid.FindBestEmptyField(1, start));
        Assert.Same(_w.Field(3, 5), _w.Grid.FindBestEmptyField(1, null)); // no screen probe: the middle cell

        _w.Place<ProductModel>("p1", 1, 2, 5);
        // (1, 4) comes first in row order among the eight cells around the taken start.
        Assert.Same(_w.Field(1, 4), _w.Grid.FindBestEmptyField(1, start));

        // Takes the rest of the ring around cell 25, which is (2, 5), so the search has to go
        // beyond the neighbours. (0, 5) then wins over (2, 3), (2, 7) and (4, 5), which are just
        // as near.
        foreach (var n in _w.Grid.GetAllNeighbors(25).Where(n => n != 25))
            _w.Place<ProductModel>("p1", 1, n / FarmWorld.Columns, n % FarmWorld.Columns);
        // Several cells are two away; the earliest in the farm's list wins.
        Assert.Same(_w.Field(0, 5), _w.Grid.FindBestEmptyField(1, start));
    }

    [Fact]
    public void No_free_place_means_no_field()
    {
        var big = 0;
        // Objects at rows 1 and 3 fill rows 0 to 3 across columns 1 to 8. Rows 4 and 6 still have
        // free cells, but row 5 is unusable, so no two-by-two block is left.
        for (var row = 1; row <= 4; row += 1)
        for (var column = 1; column <= 7; column += 2)
            if (_w.Grid.IsPlaceble(_w.Field(row, column), 4)) { _w.Place<ProductModel>("p5", 1, row, column); big++; }
        Assert.True(big > 0);
        Assert.Null(_w.Grid.FindBestEmptyField(4, new GridCellInfo(2, 5)));
    }
}
