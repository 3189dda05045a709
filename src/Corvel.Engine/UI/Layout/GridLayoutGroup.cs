/*
 * Measures and places children in equal cells, in steps that build on one another. The horizontal
 * calculation has the base class gather rectChildren and then reports the width totals; the
 * vertical one turns the child count, and in flexible mode the current width, into a number of
 * rows. SetLayoutHorizontal only gives children their cell size, while SetLayoutVertical works out
 * columns and rows and positions the children on both axes. Widths must therefore be set before
 * heights are calculated.
 */
namespace Corvel.Engine.UI;

/// <summary>Children in a grid of equal cells, filled row by row (or column by column) from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] private Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] private Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] private Vector2 m_Spacing = Vector2.zero;
    [SerializeField] private Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] private int m_ConstraintCount = 2;

    /// <summary>
    /// SetCellsAlongAxis decodes these numbers: value % 2 is 1 for the right side and value / 2 is
    /// 1 for the lower side, so LowerRight (3) gives 1 and 1. Renumbering them would move the start
    /// corner.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Corner startCorner
    {
        get => m_StartCorner;
        set
        {
            m_StartCorner = value;
            SetLayoutInputsDirty();
        }
    }

    public Axis startAxis
    {
        get => m_StartAxis;
        set
        {
            m_StartAxis = value;
            SetLayoutInputsDirty();
        }
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set
        {
            m_CellSize = value;
            SetLayoutInputsDirty();
        }
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            SetLayoutInputsDirty();
        }
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set
        {
            m_Constraint = value;
            SetLayoutInputsDirty();
        }
    }

    public int constraintCount
    {
        get => m_ConstraintCount;
        set
        {
            // Kept at 1 or more because the fixed modes divide the child count by it.
            m_ConstraintCount = Math.Max(1, value);
            SetLayoutInputsDirty();
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                // 7 children in 3 rows give 2.333, rounded up to 3 columns. Taking off 0.001 stops
                // a quotient a hair above a whole number from adding an empty column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give 3.16, so 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        // Each column counts a cell and a gap, then the last gap comes off: 4 columns of 100 with
        // spacing 10 need 440 - 10 = 430 plus padding. The flexible size of -1 means no opinion.
        SetLayoutInputForAxis(
            padding.horizontal + (m_CellSize.x + m_Spacing.x) * minColumns - m_Spacing.x,
            padding.horizontal + (m_CellSize.x + m_Spacing.x) * preferredColumns - m_Spacing.x,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = rectChildren.Count;
        int minRows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = m_ConstraintCount;
                break;
            default:
                var width = rectTransform.rect.width;
                // A row of n cells has n - 1 gaps, so one spacing is added before dividing: width
                // 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The
                // 0.001 keeps rounding from turning an exact fit into 2.
                var cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }

        var height = padding.vertical + (m_CellSize.y + m_Spacing.y) * minRows - m_Spacing.y;
        SetLayoutInputForAxis(height, height, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        var count = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set in the vertical step.
            for (var i = 0; i < count; i++)
            {
                SetChildAlongAxis(children[i], 0, 0f, m_CellSize.x);
                SetChildAlongAxis(children[i], 1, 0f, m_CellSize.y);
            }

            return;
        }

        if (count == 0)
        {
            // With no children the upper bound of Math.Clamp below would be 0, under its lower
            // bound of 1, and it would throw.
            return;
        }

        var size = rectTransform.rect.size;
        int cellCountX, cellCountY;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = m_ConstraintCount;
                cellCountY = (int)MathF.Ceiling(count / (float)cellCountX - 0.001f);
                break;
            case Constraint.FixedRowCount:
                cellCountY = m_ConstraintCount;
                cellCountX = (int)MathF.Ceiling(count / (float)cellCountY - 0.001f);
                break;
            default:
                // A cell plus gap of zero or less can't be divided into the width, so the line is
                // treated as endless; the clamps below cut the count down to what the children
                // use.
                cellCountX = m_CellSize.x + m_Spacing.x <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
                cellCountY = m_CellSize.y + m_Spacing.y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
                break;
        }

        var cornerX = (int)m_StartCorner % 2;
        var cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Only occupied cells count towards the block that gets aligned: with room for 5
            // columns but 3 children, the block is 3 columns wide.
            actualCellCountX = Math.Clamp(cellCountX, 1, count);
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, count);
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }

        var required = new Vector2(
            actualCellCountX * m_CellSize.x + (actualCellCountX - 1) * m_Spacing.x,
            actualCellCountY * m_CellSize.y + (actualCellCountY - 1) * m_Spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (var i = 0; i < count; i++)
        {
            // Filling by rows with 3 columns, child 4 lands at x = 1, y = 1 and child 3 at x = 0,
            // y = 1. A right or lower start corner then mirrors the index within the occupied
            // block, so child 3 moves to column 3 - 1 - 0 = 2.
            var x = m_StartAxis == Axis.Horizontal ? i % cellsPerMainAxis : i / cellsPerMainAxis;
            var y = m_StartAxis == Axis.Horizontal ? i / cellsPerMainAxis : i % cellsPerMainAxis;
            if (cornerX == 1)
            {
                x = actualCellCountX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualCellCountY - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, start.x + (m_CellSize.x + m_Spacing.x) * x, m_CellSize.x);
            SetChildAlongAxis(children[i], 1, start.y + (m_CellSize.y + m_Spacing.y) * y, m_CellSize.y);
        }
    }
}
