/*
 * Reports how much room a grid of equal cells needs, then sizes and places the children in it. The
 * horizontal calculation turns the child count and constraint into columns; the vertical one turns
 * them into rows, and in Flexible mode reads the current width, so the width must be set before it
 * runs. The horizontal layout pass only sizes the children. The vertical pass writes both
 * coordinates, because the column of a child can depend on the height when filling runs down
 * columns.
 */
namespace Engine.UI;

/// <summary>Places children in cells of one size, filling rows or columns, optionally with a fixed column or row count.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: placement reads the value modulo 2 as right and divided by 2 as lower, so
    /// LowerLeft (2) gives 0 and 1.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Corner _startCorner;
    Axis _startAxis;
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    Constraint _constraint;
    int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the row and column calculations divide by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = rectChildren.Count;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = _constraintCount; break;
            // Rounds up, so 7 children in 3 rows need 3 columns; the 0.001 keeps a rounding error
            // in an exact quotient from adding a column.
            case Constraint.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f); break;
            // Can shrink to one column but prefers a near square: 7 children give 3 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); break;
        }
        // One spacing is taken off because n cells have n - 1 gaps: 3 columns of 100 with spacing
        // 10 take 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = rectChildren.Count;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount: minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f); break;
            case Constraint.FixedRowCount: minRows = _constraintCount; break;
            default:
                var width = rectTransform.rect.width;
                // Adding one spacing makes up for the last cell having no gap after it: 320 of
                // inner width with cells of 100 and spacing 10 gives 330 / 110, so 3 columns.
                var cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        var minSpace = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var count = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set in the vertical pass.
            foreach (var rect in rectChildren)
            {
                rect.anchorMin = new Vector2(0, 1);
                rect.anchorMax = new Vector2(0, 1);
                rect.sizeDelta = _cellSize;
            }
            return;
        }
        // Math.Clamp below throws when its upper bound, the child count, is under 1.
        if (count == 0) return;
        var width = rectTransform.rect.width;
        var height = rectTransform.rect.height;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less would make the division meaningless, so the count is
            // unlimited here and cut to the child count below.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Only cells in use count towards the block that gets aligned: 2 children with room
            // for 5 columns make a block 2 wide.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }

        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            // Mirrors the index inside the used block, so with 3 columns and a right-hand corner
            // the first child lands in column 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
