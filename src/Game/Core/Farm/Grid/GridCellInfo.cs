/// <summary>A cell's place on the farm grid; cell number = Column + Row × ColumnCount.</summary>
public class GridCellInfo
{
    public int Row { get; set; }
    public int Index { get; set; }
    public int Column { get; set; }

    public GridCellInfo() { }

    public GridCellInfo(int row, int column)
    {
        Row = row;
        Column = column;
    }
}
