using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The farm grid's size and the earlier sizes its stored records may have. The grid is 7 rows of 55 columns; the
/// older game stored 7 x 35 cells and the first build of this one 7 x 15. Both fit into the current grid centred,
/// row for row, with the same number of columns added on each side, so the middle cell and the price rings stay put.
/// </summary>
public static class FarmGridLayout
{
    public const int Rows = 7;
    public const int Columns = 55;
    public const int CellCount = Rows * Columns;

    /// <summary>The older game's layout (245 cells), converted by the server.</summary>
    public const int LegacyColumns = 35;
    /// <summary>The first build's layout (105 cells), moved by the game itself.</summary>
    public const int FirstBuildColumns = 15;

    /// <summary>The cell number in a grid of <paramref name="toColumns"/> columns of a cell of a narrower grid centred in it.</summary>
    public static int CentredCell(int cellNumber, int fromColumns, int toColumns = Columns)
    {
        var row = cellNumber / fromColumns;
        var column = cellNumber % fromColumns;
        return row * toColumns + column + (toColumns - fromColumns) / 2;
    }

    /// <summary>Whether a cell can ever hold anything: not the row above the bottom one, nor the two side columns.</summary>
    public static bool IsUsable(int row, int column, int rows = Rows, int columns = Columns) =>
        row >= 0 && row < rows && row != rows - 2 && column >= 1 && column <= columns - 2;

    /// <summary>The cells above, left, right and below, in that order, that exist in the grid.</summary>
    public static List<int> CrossedNeighbors(int cellNumber, int rows = Rows, int columns = Columns)
    {
        columns = Math.Max(columns, 1);
        var (row, column) = (cellNumber / columns, cellNumber % columns);
        var result = new List<int>(4);
        foreach (var (r, c) in new[] { (row - 1, column), (row, column - 1), (row, column + 1), (row + 1, column) })
            if (r >= 0 && r <= rows - 1 && c >= 0 && c <= columns - 1)
                result.Add(c + r * columns);
        return result;
    }

    public static List<FieldModel?>? MoveFirstBuildFarm(List<FieldModel?>? stored, GridManager grid) =>
        MoveFirstBuildFarm(stored, grid.RowCount, grid.ColumnCount);

    /// <summary>
    /// A stored field list of the first build's 7 x 15 layout moved into a wider grid, or the list as it was when it
    /// has another length. New cells stay null (their tile's look decides them). Bare cells beside farm land that
    /// the narrow grid could never offer are offered for sale, so the farm can grow there.
    /// </summary>
    public static List<FieldModel?>? MoveFirstBuildFarm(List<FieldModel?>? stored, int rows, int columns)
    {
        if (stored == null || columns <= FirstBuildColumns || (columns - FirstBuildColumns) % 2 != 0
            || stored.Count != rows * FirstBuildColumns)
            return stored;

        var moved = new List<FieldModel?>(new FieldModel?[rows * columns]);
        for (var n = 0; n < stored.Count; n++) moved[CentredCell(n, FirstBuildColumns, columns)] = stored[n];

        var offered = 0;
        for (var n = 0; n < moved.Count; n++)
        {
            if (moved[n] is { Type: not FieldType.Bare } || !IsUsable(n / columns, n % columns, rows, columns)) continue;
            if (!CrossedNeighbors(n, rows, columns).Any(m => moved[m] is { Type: FieldType.Cultivable })) continue;
            moved[n] = new FieldModel(FieldType.Saleable, 1);
            offered++;
        }
        var objects = stored.Count(f => f is { IsEmpty: false, IsMasterField: true });
        Debug.Log($"[GridManager] Moved the stored farm from {rows} x {FirstBuildColumns} into {rows} x {columns} cells: " +
                  $"{objects} objects kept on their cells, {offered} fields beside the land offered for sale.");
        return moved;
    }

    /// <summary>
    /// The older game's 245-cell record in the current grid: each cell keeps its row and moves ten columns right,
    /// objects unchanged; the added cells are bare and empty. The server converts such a record the same way.
    /// </summary>
    public static JsonArray MoveLegacyFields(JsonArray legacy)
    {
        var cells = new JsonNode?[CellCount];
        for (var n = 0; n < legacy.Count; n++) cells[CentredCell(n, LegacyColumns)] = legacy[n]?.DeepClone();
        var bare = JsonSerializer.SerializeToNode(new FieldModel(FieldType.Bare, 0), DataAccessManager.JsonOptions)!;
        for (var n = 0; n < cells.Length; n++) cells[n] ??= bare.DeepClone();
        return new JsonArray(cells);
    }
}
