/*
 * Checks GridView, a scrolling grid that takes its items from a pool, through real layout and
 * pointer input on a headless host. Load builds a canvas with a panel of the requested size and
 * puts the grid on it; each test then adds items and steps the host before it reads positions,
 * because layout happens while stepping. Host and pool are set up per test and cleared in Dispose.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Puzzle;

namespace CrispyLink.Tests.Puzzle;

[Collection(PuzzleCollection.Name)]
public sealed class GridViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another one's host or
    /// pooled items.
    /// </summary>
    private readonly HeadlessHost _host = PuzzleTestHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        PuzzleTestHost.ResetStatics();
    }

    /// <summary>
    /// An axis of 1 gives a vertical view with several columns and 0 a horizontal view with one
    /// row. Cells of 150 with gaps of 50 put neighbours 200 apart, the number that the expectations
    /// below build on.
    /// </summary>
    private GridView Load(float width, int axis = 1, bool centre = false, float height = 1200)
    {
        GridView? grid = null;
        _host.LoadScreen(s =>
        {
            var canvas = s.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            var panel = canvas.CreateChild("Grid", RectTransform.At(new Vector2(0.5f), new Vector2(width, height)));
            grid = panel.AddComponent(new GridView
            {
                cellSize = new Vector2(150, 150),
                Spacing = new Vector2(50, 50),
                GridViewaxis = axis,
                isTargetToCenter = centre,
                contentPrefap = new PoolTemplate(s.Engine, "Item", o => o.AddComponent<Image>(), () => RectTransform.At(new Vector2(0.5f), new Vector2(150, 150))),
            });
        });
        return grid!;
    }

    /// <summary>
    /// The columns are the width divided by 200: 1000 gives 5, 1100 gives 5.5 and rounds to 6, and
    /// 900 gives 4.5 and rounds to 4, so halves go to the even number. The content is columns * 150
    /// + (columns - 1) * 50 wide, which for 6 columns is 1150 and wider than the panel.
    /// </summary>
    [Theory]
    [InlineData(1000, 5, 950)]
    [InlineData(1100, 6, 1150)]
    [InlineData(900, 4, 750)]
    public void Columns_are_the_rounded_quotient_and_the_content_fits_them(float width, int columns, float contentWidth)
    {
        var grid = Load(width);
        Assert.Equal(columns, grid.Lines);
        Assert.Equal(contentWidth, grid.contentRect!.SizeDelta.X);
        // The pool is already filled with 200 items when loading ends, before any content is
        // added.
        Assert.Equal(200, SimplePool.GetStackCount(grid.contentPrefap));
        Assert.Same(grid.ScreenObject, grid.buttonPools!.Parent);
        Assert.Equal("Pools", grid.buttonPools.Name);
        Assert.NotNull(grid.ScreenObject.GetComponent<RectMask>());
        Assert.False(grid.scrollRect!.Horizontal);
        Assert.True(grid.scrollRect.Vertical);
    }

    [Fact]
    public void Items_fill_rows_from_the_upper_left_and_go_back_to_the_pool()
    {
        var grid = Load(1000);
        var items = Enumerable.Range(0, 12).Select(_ => grid.AddContent()).ToList();
        _host.Step();
        Assert.Equal(188, SimplePool.GetStackCount(grid.contentPrefap));
        Assert.All(items, i => Assert.Same(grid.contentPanel, i.Parent));
        var first = ((RectTransform)items[0].Transform).CanvasRect;
        var second = ((RectTransform)items[1].Transform).CanvasRect;
        // With five columns, index 5 is the first item of the second row: same X as the first
        // item, and 200 further along Y, which grows downwards here.
        var sixth = ((RectTransform)items[5].Transform).CanvasRect;
        Assert.Equal(200, second.X - first.X, 1);
        Assert.Equal(first.X, sixth.X, 1);
        Assert.Equal(200, sixth.Y - first.Y, 1);
        Assert.Equal(3 * 150 + 2 * 50, grid.contentRect!.Height, 1); // three rows

        grid.RemoveContent(items[3]);
        grid.RemoveContent(items[3]); // already back: nothing happens
        Assert.Equal(11, grid.listContentObject.Count);
        Assert.Same(grid.buttonPools, items[3].Parent);
        grid.ClearAllContent();
        Assert.Empty(grid.listContentObject);
        // The pool held 188, got one back from RemoveContent and 11 from ClearAllContent, which
        // makes 200. Had the repeated removal returned its item twice, the count would be 201.
        Assert.Equal(200, SimplePool.GetStackCount(grid.contentPrefap));
    }

    [Fact]
    public void Each_showing_starts_at_the_top()
    {
        // Sixty items in five columns make 12 rows, 2350 high, so a view of 600 has something to
        // scroll.
        var grid = Load(1000, height: 600);
        for (int i = 0; i < 60; i++) grid.AddContent();
        _host.Step();
        grid.scrollRect!.VerticalNormalizedPosition = 0f;
        _host.Step();
        // Confirms that the view really is at the bottom; otherwise the check for the top after
        // showing it again would prove nothing.
        Assert.Equal(0f, grid.scrollRect.VerticalNormalizedPosition, 3);
        grid.ScreenObject.SetActive(false);
        grid.ScreenObject.SetActive(true);
        _host.Step();
        Assert.Equal(new Vector2(0, 1), grid.scrollRect.NormalizedPosition);
    }

    [Fact]
    public void Dragging_marks_the_view_until_half_a_second_after_the_drag_ends()
    {
        var grid = Load(1000, height: 600);
        for (int i = 0; i < 60; i++) grid.AddContent();
        _host.Step();
        var centre = new Vector2(540, 960);
        _host.PointerDown(centre);
        _host.PointerMove(centre - new Vector2(0, 40));
        _host.PointerMove(centre - new Vector2(0, 120));
        Assert.True(grid.isDraging);
        _host.PointerUp();
        // The two waits bracket the delay: 0.4 seconds after the release the mark is still set,
        // and at 0.6 it is gone.
        _host.StepSeconds(0.4f);
        Assert.True(grid.isDraging);
        _host.StepSeconds(0.2f);
        Assert.False(grid.isDraging);
    }

    [Fact]
    public void A_horizontal_view_has_one_row_and_enlarges_the_item_at_its_centre()
    {
        var grid = Load(1000, axis: 0, centre: true, height: 300);
        Assert.True(grid.scrollRect!.Horizontal);
        Assert.False(grid.scrollRect.Vertical);
        for (int i = 0; i < 9; i++) grid.AddContent();
        _host.StepFrames(3);
        var rects = grid.listContentObject.Select(o => ((RectTransform)o.Transform).CanvasRect).ToList();
        // Centres are compared, not edges, since an item enlarged about its middle keeps its
        // centre on the row.
        Assert.All(rects, r => Assert.Equal(rects[0].Center.Y, r.Center.Y, 1));
        Assert.Contains(grid.listContentObject, o => o.Transform.LocalScale.X > 1.01f);
        var biggest = grid.listContentObject.OrderByDescending(o => o.Transform.LocalScale.X).First();
        // selectedId is an index into listContentObject, and it has to name the item with the
        // largest scale.
        Assert.Equal(grid.listContentObject.IndexOf(biggest), grid.selectedId);
    }
}
