namespace Engine.Rendering;

/// <summary>Splits a bordered sprite into its nine cells: corners keep their size, edges and centre stretch.</summary>
public static class NineSlice
{
    public const int MaxCells = 9;

    /// <summary>
    /// Writes the cells into <paramref name="cells"/> (room for <see cref="MaxCells"/>) and gives their count, as
    /// (source in texture pixels with the origin at the top left, destination in local units with y up).
    /// <paramref name="unitsPerPixel"/> converts sprite pixels to local units. Borders wider than the destination
    /// shrink in proportion; empty cells are left out.
    /// </summary>
    public static int Cells(Sprite sprite, Rect destination, float unitsPerPixel, Span<(Rect Source, Rect Destination)> cells)
    {
        var src = sprite.textureRect;
        var b = sprite.border; // left, bottom, right, top in pixels
        var l = b.X * unitsPerPixel; var bo = b.Y * unitsPerPixel; var r = b.Z * unitsPerPixel; var t = b.W * unitsPerPixel;
        if (l + r > destination.width && l + r > 0) { var k = destination.width / (l + r); l *= k; r *= k; }
        if (bo + t > destination.height && bo + t > 0) { var k = destination.height / (bo + t); bo *= k; t *= k; }

        Span<float> sx = stackalloc float[] { src.xMin, src.xMin + b.X, src.xMax - b.Z, src.xMax };
        Span<float> sy = stackalloc float[] { src.yMax, src.yMax - b.Y, src.yMin + b.W, src.yMin }; // bottom to top
        Span<float> dx = stackalloc float[] { destination.xMin, destination.xMin + l, destination.xMax - r, destination.xMax };
        Span<float> dy = stackalloc float[] { destination.yMin, destination.yMin + bo, destination.yMax - t, destination.yMax };
        var count = 0;
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var d = Rect.MinMaxRect(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                var s = Rect.MinMaxRect(sx[col], sy[row + 1], sx[col + 1], sy[row]);
                if (d.width <= 0 || d.height <= 0 || s.width <= 0 || s.height <= 0) continue;
                cells[count++] = (s, d);
            }
        return count;
    }
}
