/*
 * Checks how farms saved on narrower grids are carried over to the current grid of 55 columns.
 * Rows stay as they are, and columns shift by half the difference in width. One test covers the
 * cell arithmetic alone. The other stores a farm of 15 columns, starts a session that moves it,
 * and checks objects, land, saved data and log both then and after a relaunch.
 */
using System.Text.Json.Nodes;

namespace Game.Tests.Farm;

public class GridLayoutTests
{
    /// <summary>
    /// The row must be worked out with the old width before the shift is added. Cell 35 of a
    /// 35-column grid is row 1, column 0, and becomes 1 * 55 + 10 = 65.
    /// </summary>
    [Theory]
    // The older game's 7 x 35 grid: ten columns are added on each side.
    [InlineData(0, 35, 10)]
    [InlineData(34, 35, 44)]
    [InlineData(35, 35, 65)]
    [InlineData(2 * 35 + 17, 35, 2 * 55 + 27)]   // its middle cell stays the middle
    [InlineData(244, 35, 6 * 55 + 44)]
    // The first build's 7 x 15 grid: twenty on each side.
    [InlineData(0, 15, 20)]
    [InlineData(2 * 15 + 7, 15, 2 * 55 + 27)]
    [InlineData(104, 15, 6 * 55 + 34)]
    public void An_older_grid_sits_centred_in_the_current_one_row_for_row(int oldCell, int oldColumns, int cell) =>
        Assert.Equal(cell, FarmGridLayout.CentredCell(oldCell, oldColumns));

    const int Old = FarmGridLayout.FirstBuildColumns, Shift = (FarmGridLayout.Columns - Old) / 2;

    // The first build's farm: every usable cell of its narrow grid is land.
    static FieldType OldLand(int row, int column) =>
        row != FarmWorld.Rows - 2 && column is >= 1 and <= Old - 2 ? FieldType.Cultivable : FieldType.Bare;

    /// <summary>
    /// Positions are in old columns and must match the records the test below stores. Size 1 is a
    /// single cell, 2 adds the cell above, 3 adds the cell to the right, and 4 is a two-by-two
    /// block.
    /// </summary>
    static readonly (int Row, int Column, string Name, int Size)[] Stored =
    [
        (2, 1, "p1", 1), (3, 6, "p4", 3), (1, 13, "p3", 2), (4, 10, "b1", 4),
    ];

    [Fact]
    public void A_farm_of_the_first_build_moves_once_into_the_wide_grid_with_every_object_on_its_footprint()
    {
        // The world's own layout is all bare, so any land found later has come from the stored
        // farm.
        using var w = new FarmWorld((_, _) => FieldType.Bare, columns: FarmGridLayout.Columns);
        w.StoreFields(Old, OldLand,
            (2, 1, FarmWorld.ProductRecord("p1", 2, true, 5, 1)),
            (3, 6, FarmWorld.ProductRecord("p4", 1, true, 5, 1)),
            (1, 13, FarmWorld.ProductRecord("p3", 1, true, 5, 0)),
            (4, 10, FarmWorld.FactoryRecord("b1", 1, null, 0, 0, 0)));
        w.StartSession();

        // The second pass runs after a relaunch. Moving the farm again would shift the objects a
        // second time, so the same positions must hold.
        for (var start = 0; start < 2; start++)
        {
            Assert.Equal(FarmGridLayout.CellCount, w.Farm.Fields.Count);
            foreach (var (row, column, name, size) in Stored)
            {
                var master = w.Field(row, column + Shift);
                var obj = master.CurrentPlaceableObject;
                Assert.Equal(name, obj?.GetObjName());
                Assert.Same(master, obj!.Owner);
                Assert.All(w.Grid.GetRelativeFields(master, size)!, cell => Assert.Same(obj, cell.CurrentPlaceableObject));
            }
            Assert.Equal(2, w.Field(2, 1 + Shift).CurrentPlaceableObject!.GetLevel());
            Assert.Equal(FieldType.Cultivable, w.Field(0, 1 + Shift).Type);
            // The old grid's side columns could never be bought; beside the land they are on sale now.
            Assert.Equal(FieldType.Saleable, w.Field(2, Shift).Type);
            Assert.Equal(FieldType.Saleable, w.Field(6, Shift + Old - 1).Type);
            // (2, 19) is two columns away from the nearest land, and (5, 20) has no land beside it
            // because row 5 holds none.
            Assert.Equal(FieldType.Bare, w.Field(2, Shift - 1).Type);
            Assert.Equal(FieldType.Bare, w.Field(5, Shift).Type);
            Assert.Equal(FarmGridLayout.CellCount, JsonNode.Parse(DataAccessManager.LoadStringFromDisk(GridManager.FieldsDataKey))!.AsArray().Count);
            Assert.Single(w.Host.Log.Entries, e => e.Message.Contains("Moved the stored farm from 7 x 15 into 7 x 55 cells"));
            Assert.Empty(w.Host.Log.Errors);

            if (start == 0) w.Relaunch();
        }
    }
}
