using System.Numerics;

namespace CrispyLink.Platform.Ui;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places children in a grid of equal cells of <see cref="CellSize"/>, <see cref="Spacing"/> apart,
/// inside <see cref="LayoutGroup.Padding"/>, starting at <see cref="StartCorner"/> and filling
/// along <see cref="StartAxis"/> (rows first for horizontal). With the flexible constraint, as many
/// columns (or rows) as fit the rectangle; otherwise <see cref="ConstraintCount"/> of them. The
/// block of cells is placed by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }

    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    public GridAxis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }

    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    /// <summary>
    /// Columns for a panel <paramref name="width"/> wide whose items take <paramref name="cellWidth"/>
    /// each (cell plus spacing): the quotient brought to the nearest integer, halves to the even
    /// one (1000 / 200 gives 5, 1100 / 200 gives 6, 900 / 200 gives 4), and at least one.
    /// </summary>
    public static int ColumnsFor(float width, float cellWidth)
    {
        if (cellWidth <= 0 || float.IsNaN(width) || width <= 0) return 1;
        return Math.Max(1, (int)Math.Round(width / (double)cellWidth, MidpointRounding.ToEven));
    }

    /// <summary>How many cells fit along an axis of <paramref name="length"/> (padding already removed).</summary>
    private static int Fit(float length, float cell, float spacing)
    {
        float step = cell + spacing;
        if (step <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((length + spacing + 0.001f) / step));
    }

    /// <summary>Columns and rows the grid uses for <paramref name="count"/> children in a rectangle of the given size.</summary>
    public (int Columns, int Rows) CellCounts(int count, Vector2 size)
    {
        int n = Math.Max(count, 0);
        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        int cols, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                if (_startAxis == GridAxis.Horizontal)
                {
                    cols = Fit(innerW, _cellSize.X, _spacing.X);
                    rows = Math.Max(1, (n + cols - 1) / cols);
                }
                else
                {
                    rows = Fit(innerH, _cellSize.Y, _spacing.Y);
                    cols = Math.Max(1, (n + rows - 1) / rows);
                }
                break;
        }
        return (cols, rows);
    }

    public override float PreferredWidth
    {
        get
        {
            int n = LayoutChildren().Count;
            int cols = _constraint switch
            {
                GridConstraint.FixedColumnCount => _constraintCount,
                GridConstraint.FixedRowCount => Math.Max(1, (n + _constraintCount - 1) / _constraintCount),
                _ => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
            if (n == 0) return Padding.Horizontal;
            return Padding.Horizontal + cols * _cellSize.X + (cols - 1) * _spacing.X;
        }
    }

    public override float GetPreferredHeight(float width)
    {
        int n = LayoutChildren().Count;
        if (n == 0) return Padding.Vertical;
        int rows = _constraint switch
        {
            GridConstraint.FixedRowCount => _constraintCount,
            GridConstraint.FixedColumnCount => (n + _constraintCount - 1) / _constraintCount,
            _ => (n + Fit(width - Padding.Horizontal, _cellSize.X, _spacing.X) - 1) / Fit(width - Padding.Horizontal, _cellSize.X, _spacing.X),
        };
        return Padding.Vertical + rows * _cellSize.Y + (rows - 1) * _spacing.Y;
    }

    protected override void Arrange(RectTransform self)
    {
        var children = LayoutChildren();
        int n = children.Count;
        if (n == 0) return;
        var size = self.LocalRectValue.Size;
        var (cols, rows) = CellCounts(n, size);
        bool rowsFirst = _startAxis == GridAxis.Horizontal;
        int perLine = rowsFirst ? cols : rows;
        int usedCols = rowsFirst ? Math.Min(cols, n) : Math.Max(1, (n + rows - 1) / rows);
        int usedRows = rowsFirst ? Math.Max(1, (n + cols - 1) / cols) : Math.Min(rows, n);
        float needW = usedCols * _cellSize.X + (usedCols - 1) * _spacing.X;
        float needH = usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - needW) * AlignX;
        float y0 = Padding.Top + (size.Y - Padding.Vertical - needH) * AlignY;
        bool right = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool lower = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int a = i % perLine, b = i / perLine;
            int col = rowsFirst ? a : b, row = rowsFirst ? b : a;
            if (right) col = usedCols - 1 - col;
            if (lower) row = usedRows - 1 - row;
            UiLayout.Place(children[i], x0 + col * (_cellSize.X + _spacing.X), y0 + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }
}
