using System.Text;
using System.Text.Json;

namespace Server.Player;

/// <summary>
/// The farm grid's stored layouts and the move of the older game's 7 x 35 grid into today's 7 x 55 one: each cell
/// keeps its row and moves ten columns right (cell = column + row x columns), so the old grid sits in the middle.
/// Cells keep their received text, objects included ("gridPos" is a place within a footprint, so footprints move whole).
/// </summary>
public static class FarmFields
{
    public const int Rows = 7;
    public const int Columns = 55;
    public const int LegacyColumns = 35;
    public const int CellCount = Rows * Columns;
    public const int LegacyCellCount = Rows * LegacyColumns;
    const int Shift = (Columns - LegacyColumns) / 2;

    /// <summary>The new cell number of an old one.</summary>
    public static int MovedCell(int legacyCell) => legacyCell / LegacyColumns * Columns + legacyCell % LegacyColumns + Shift;

    /// <summary>A legacy grid's cells, as JSON texts, moved into the wide grid; the added cells bare and empty.</summary>
    public static string Widen(IReadOnlyList<string> legacyCells)
    {
        if (legacyCells.Count != LegacyCellCount) throw new ArgumentException($"A legacy grid has {LegacyCellCount} cells, not {legacyCells.Count}.");
        var cells = new string?[CellCount];
        for (var n = 0; n < legacyCells.Count; n++) cells[MovedCell(n)] = legacyCells[n];
        var text = new StringBuilder("[");
        for (var n = 0; n < CellCount; n++)
        {
            if (n > 0) text.Append(',');
            text.Append(cells[n] ?? BareCell(n / Columns, n % Columns));
        }
        return text.Append(']').ToString();
    }

    /// <summary>
    /// A bare, empty cell as a new farm stores it: type 0 (Bare) and the meadow look its board draws there
    /// ("Bare_1" to "Bare_3", chosen by place).
    /// </summary>
    public static string BareCell(int row, int column) =>
        $$"""{"gridPos":0,"variation":{{1 + (row * 5 + column * 11) % 3}},"type":0,"currentProduct":null,"currentBuilding":null}""";

    /// <summary>The cells of a grid as their JSON texts.</summary>
    public static List<string> CellTexts(JsonElement grid) => grid.EnumerateArray().Select(cell => cell.GetRawText()).ToList();
}
