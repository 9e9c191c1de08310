/*
 * Checks where layout groups put their children and how a ContentSizeFitter resizes the container
 * around them. Each test builds a container under the test canvas, adds the group, the fitter and
 * the children, then reads the resulting rectangles without stepping a frame. CanvasRect values
 * count from the upper left with y growing downward. Containers are anchored at the canvas corner
 * with a left pivot, so they grow to the right or down and the expected positions can be worked
 * out from cell size, spacing and padding alone.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class GridLayoutTests
{
    /// <summary>
    /// The width is divided by the cell width, rounded to the nearest whole number with halves
    /// going to the even neighbour, then raised to at least 1. So 1040 / 200 = 5.2 gives 5, and 50
    /// / 200 = 0.25 rounds to 0 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 5)]
    [InlineData(1100, 200, 6)]   // 5.5 goes to the even 6
    [InlineData(900, 200, 4)]    // 4.5 goes to the even 4
    [InlineData(1300, 200, 6)]   // 6.5 goes to 6
    [InlineData(1040, 200, 5)]
    [InlineData(50, 200, 1)]     // never fewer than one column
    public void Columns_for_a_panel_round_halves_to_even(float width, float cellWidth, int columns) =>
        Assert.Equal(columns, GridLayoutGroup.ColumnsFor(width, cellWidth));

    /// <summary>
    /// Makes a grid of 150 square cells with gaps of 50, so neighbouring cells start 200 apart. The
    /// setup callback runs after these defaults and can override them. The starting height of 100
    /// is replaced by the fitter, while the width stays as given. The caller owns the returned kit
    /// and must dispose it.
    /// </summary>
    private static (UiTestKit Kit, GridLayoutGroup Grid, RectTransform Content) Build(int items, float width, Action<GridLayoutGroup>? setup = null)
    {
        GridLayoutGroup? grid = null;
        RectTransform? content = null;
        var kit = new UiTestKit(canvas =>
        {
            var obj = canvas.ScreenObject.CreateChild("Content",
                new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, 100)));
            content = (RectTransform)obj.Transform;
            grid = obj.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(150, 150);
            grid.Spacing = new Vector2(50, 50);
            setup?.Invoke(grid);
            var fitter = obj.AddComponent<ContentSizeFitter>();
            fitter.VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < items; i++) obj.CreateChild("Item" + i, new RectTransform());
        });
        return (kit, grid!, content!);
    }

    [Fact]
    public void A_flexible_grid_fills_rows_from_the_upper_left_and_the_fitter_holds_every_row()
    {
        // The content width a 1000-wide view gets: 5 columns of 150 + 50.
        float width = GridLayoutGroup.ColumnsFor(1000, 200) * 200 - 50;
        Assert.Equal(950, width);
        var (kit, grid, content) = Build(12, width);
        using (kit)
        {
            // Five cells and four gaps fill 950 exactly (5 * 150 + 4 * 50), so 12 items need three
            // rows, the last holding two.
            Assert.Equal((5, 3), grid.CellCounts(12, content.Rect.Size));
            // The final argument is the number of decimal places compared, which absorbs float
            // rounding.
            Assert.Equal(3 * 150 + 2 * 50, content.Rect.Height, 3);
            RectF Cell(int i) => ((RectTransform)content.ScreenObject.Find("Item" + i)!.Transform).CanvasRect;
            Assert.Equal(new RectF(0, 0, 150, 150), Cell(0));
            Assert.Equal(new RectF(200, 0, 150, 150), Cell(1));
            Assert.Equal(new RectF(800, 0, 150, 150), Cell(4));
            Assert.Equal(new RectF(0, 200, 150, 150), Cell(5));
            // Item 11 is 2 * 5 + 1, so it stands in the third row and second column: x 200, y 400.
            Assert.Equal(new RectF(200, 400, 150, 150), Cell(11));
        }
    }

    /// <summary>
    /// With two fixed columns, five items take three rows whatever the width. The upper right start
    /// corner fills each row from right to left, so Item0 lies one step of 200 to the right of
    /// Item1: 325 + 200 = 525.
    /// </summary>
    [Fact]
    public void Fixed_counts_corners_and_alignment_are_kept()
    {
        var (kit, grid, content) = Build(5, 1000, g =>
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.StartCorner = GridCorner.UpperRight;
            g.ChildAlignment = Rendering.Text.TextAnchor.UpperCenter;
        });
        using (kit)
        {
            Assert.Equal(3 * 150 + 2 * 50, content.Rect.Height, 3);
            var first = ((RectTransform)content.ScreenObject.Find("Item0")!.Transform).CanvasRect;
            var second = ((RectTransform)content.ScreenObject.Find("Item1")!.Transform).CanvasRect;
            // Two columns of 350 centred in 1000: the block starts at 325; the first item is on the right.
            Assert.Equal(525, first.X, 3);
            Assert.Equal(325, second.X, 3);
        }
    }

    /// <summary>
    /// With a single fixed row, every further item opens a new column. Seven items need 7 * 150 + 6
    /// * 50 = 1350, and the last starts at 6 * 200 = 1200.
    /// </summary>
    [Fact]
    public void One_row_grows_the_width_for_horizontal_scrolling()
    {
        GridLayoutGroup? grid = null;
        RectTransform? content = null;
        using var kit = new UiTestKit(canvas =>
        {
            // The pivot on the left edge keeps x at 0 while the fitter widens the row from 100.
            var obj = canvas.ScreenObject.CreateChild("Row", new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 200)));
            content = (RectTransform)obj.Transform;
            grid = obj.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(150, 150);
            grid.Spacing = new Vector2(50, 50);
            grid.StartAxis = GridAxis.Vertical;
            grid.Constraint = GridConstraint.FixedRowCount;
            grid.ConstraintCount = 1;
            grid.ChildAlignment = Rendering.Text.TextAnchor.MiddleLeft;
            obj.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            for (int i = 0; i < 7; i++) obj.CreateChild("Item" + i, new RectTransform());
        });
        Assert.Equal(7 * 200 - 50, content!.Rect.Width, 3);
        var last = ((RectTransform)content.ScreenObject.Find("Item6")!.Transform).CanvasRect;
        Assert.Equal(1200, last.X, 3);
    }

    /// <summary>
    /// An inactive child takes up neither its height nor a gap. Row2 therefore starts at 30 + 100 +
    /// 10 = 140; if Row1 counted, it would start at 250.
    /// </summary>
    [Fact]
    public void Vertical_group_stacks_preferred_heights_and_hidden_children_leave_no_gap()
    {
        RectTransform? list = null;
        using var kit = new UiTestKit(canvas =>
        {
            var obj = canvas.ScreenObject.CreateChild("List", new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100)));
            list = (RectTransform)obj.Transform;
            var group = obj.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 10;
            group.Padding = new RectOffset(20, 20, 30, 30);
            // Rows keep their preferred height of 100 instead of sharing out spare height. Their
            // width does fill the list: 600 less 20 of padding on each side is 560.
            group.ChildForceExpandHeight = false;
            obj.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                var row = obj.CreateChild("Row" + i, new RectTransform());
                row.AddComponent<LayoutElement>().PreferredHeightOverride = 100;
            }
            obj.Find("Row1")!.SetActive(false);
        });
        Assert.Equal(30 + 100 + 10 + 100 + 30, list!.Rect.Height, 3);
        var row2 = ((RectTransform)list.ScreenObject.Find("Row2")!.Transform).CanvasRect;
        Assert.Equal(new RectF(20, 140, 560, 100), row2);
    }
}
