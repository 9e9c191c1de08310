/*
 * Checks that rectangle transforms resolve to the expected canvas rectangles, and that the layout
 * stays right when something changes between two render passes. Each test builds a small tree
 * through UiTestKit, whose constructor runs the layout callback and steps the host once, so the
 * objects exist by the time they are looked up by name. The first class compares computed geometry
 * with fixed numbers. The second has no fixed numbers: it renders, applies one named change,
 * renders again, and compares what that pass left with a layout run afresh.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class RectLayoutTests
{
    private static RectTransform Rt(Component c) => (RectTransform)c.Transform;

    /// <summary>
    /// Anchored positions count y upwards, while the expected rectangle counts y down from the
    /// canvas top. In the first row the anchor is the centre (540, 960), and a centred 200 x 100
    /// box starts half its size before it, at (440, 910). In the stretched row the size delta is
    /// added to the anchored span: 1080 - 100 = 980 and 1920 - 200 = 1720.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta -> canvas rect (x, y, w, h) in a 1080 x 1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 910, 200, 100)]
    [InlineData(0, 1, 0, 1, 0, 1, 40, -60, 300, 100, 40, 60, 300, 100)]     // top-left corner, y up: -60 is 60 below the top
    [InlineData(1, 0, 1, 0, 1, 0, -10, 20, 100, 50, 970, 1850, 100, 50)]    // bottom-right, 20 up from the bottom
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200, 50, 100, 980, 1720)] // stretched with a margin of 50 x 100
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 300, 0, 0, 1080, 300)]       // a top bar
    public void Anchors_pivot_and_position_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        using var kit = new UiTestKit(canvas => canvas.ScreenObject.CreateChild("Box",
            new RectTransform(new(aMinX, aMinY), new(aMaxX, aMaxY), new(px, py), new(posX, posY), new(sdX, sdY))));
        var box = (RectTransform)kit.Canvas.ScreenObject.Find("Box")!.Transform;
        Assert.Equal(new RectF(x, y, w, h), box.CanvasRect);
        Assert.Equal(new Vector2(w, h), box.Rect.Size);
        // Rect is relative to the pivot with y down, so a pivot at the top (py = 1) gives Y = 0
        // and one at the bottom gives Y = -h.
        Assert.Equal(-px * w, box.Rect.X, 3);
        Assert.Equal(-(1 - py) * h, box.Rect.Y, 3);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_corners_come_bottom_left_first()
    {
        using var kit = new UiTestKit(canvas =>
        {
            var panel = canvas.ScreenObject.CreateChild("Panel", RectTransform.At(new Vector2(0, 1), new Vector2(400, 200), new Vector2(100, -100)));
            panel.CreateChild("Inner", new RectTransform(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -20)));
        });
        var inner = (RectTransform)kit.Canvas.ScreenObject.Find("Panel/Inner")!.Transform;
        // The panel covers (100, 100, 400, 200). The child stretches over it and is 20 smaller
        // each way, which leaves 10 on every side.
        Assert.Equal(new RectF(110, 110, 380, 180), inner.CanvasRect);
        Span<Vector2> corners = stackalloc Vector2[4];
        inner.GetWorldCorners(corners);
        Assert.Equal(new Vector2(110, 290), corners[0]);
        Assert.Equal(new Vector2(110, 110), corners[1]);
        Assert.Equal(new Vector2(490, 110), corners[2]);
        Assert.Equal(new Vector2(490, 290), corners[3]);
        // Position is the pivot on the canvas, here the child's centre: 110 + 380 / 2 = 300 and
        // 110 + 180 / 2 = 200.
        Assert.Equal(new Vector3(300, 200, 0), inner.Position);
    }

    [Fact]
    public void A_changed_value_is_seen_at_once_and_moving_the_position_moves_the_anchored_position()
    {
        using var kit = new UiTestKit(canvas => canvas.ScreenObject.CreateChild("Box", RectTransform.At(new Vector2(0, 1), new Vector2(100, 100))));
        var box = (RectTransform)kit.Canvas.ScreenObject.Find("Box")!.Transform;
        box.AnchoredPosition = new Vector2(50, -70);
        Assert.Equal(new RectF(50, 70, 100, 100), box.CanvasRect);

        box.Position = new Vector3(200, 300, 0); // the pivot (top-left) to canvas (200, 300)
        Assert.Equal(new RectF(200, 300, 100, 100), box.CanvasRect);
        // Writing Position is converted back to an offset from the top-left anchor, so y changes
        // sign.
        Assert.Equal(new Vector2(200, -300), box.AnchoredPosition);

        box.Size = new Vector2(30, 40);
        // Both anchors are the same point and add no span, so the size and the size delta are
        // equal.
        Assert.Equal(new Vector2(30, 40), box.SizeDelta);
    }

    [Fact]
    public void A_rotated_rectangle_is_hit_inside_its_turned_shape_only()
    {
        using var kit = new UiTestKit(canvas =>
        {
            var bar = canvas.ScreenObject.CreateChild("Bar", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(400, 40)));
            bar.Transform.LocalRotation = 90; // a quarter turn: now tall and thin
        });
        var bar = (RectTransform)kit.Canvas.ScreenObject.Find("Bar")!.Transform;
        Assert.False(bar.IsAxisAligned);
        // The turned bar reaches 200 above and below its centre but only 20 to each side. A point
        // 150 above is therefore inside, and one 150 to the right, which the unturned bar would
        // cover, is outside.
        Assert.True(bar.Contains(new Vector2(540, 960 - 150)));
        Assert.False(bar.Contains(new Vector2(540 + 150, 960)));
        // CanvasRect of a turned rectangle is the box around it, so width and height swap; the
        // tolerance absorbs rounding in the rotation.
        Assert.Equal(40, bar.CanvasRect.Width, 2);
        Assert.Equal(400, bar.CanvasRect.Height, 2);
    }
}

/// <summary>
/// Several passes walk one frame (the picture's sum, the drawing, hit tests) and only the first
/// lays the tree out while nothing changed: whatever changes between two passes of the same frame
/// must still be laid out by the next one.
/// </summary>
public class LayoutBetweenPassesTests
{
    /// <summary>
    /// Each name needs a matching case in the switch below, which has no default: an unmatched name
    /// would change nothing and test nothing.
    /// </summary>
    public static TheoryData<string> Changes => new() { "hide", "show", "reorder", "move", "scale", "disable element", "reparent", "new row", "destroy", "text" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_passes_of_one_frame_is_laid_out_by_the_second(string change)
    {
        ScreenObject list = null!;
        using var kit = new UiTestKit(canvas =>
        {
            list = canvas.ScreenObject.CreateChild("List", new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100)));
            var group = list.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 10;
            group.ChildForceExpandHeight = false;
            // The list's height follows its rows, so a change in one row must also reach its
            // parent's size.
            list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                var row = list.CreateChild("Row" + i, new RectTransform());
                row.AddComponent<LayoutElement>().PreferredHeightOverride = 100;
            }
            // Hidden before the first pass so that "show" has a row to bring back.
            list.Find("Row1")!.SetActive(false);
            var label = canvas.ScreenObject.CreateChild("Caption", new RectTransform(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(0, 0)));
            label.AddComponent<Label>().Text = "a";
            // The caption starts with no size and takes its width from its text, which makes the
            // "text" change visible in the snapshot.
            label.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        });
        var renderer = new HeadlessRenderer(UiLayout.DefaultCanvasSize);
        // The first pass lays the tree out. The host is not stepped between here and the second
        // pass, so that pass itself has to notice the change.
        kit.Engine.Render(renderer);
        var row0 = list.Find("Row0")!;
        switch (change)
        {
            case "hide": row0.SetActive(false); break;
            case "show": list.Find("Row1")!.SetActive(true); break;
            case "reorder": list.Find("Row2")!.SetAsFirstSibling(); break;
            case "move": list.Transform.LocalPosition += new Vector3(30, 40, 0); break;
            case "scale": list.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "disable element": row0.GetComponent<LayoutElement>()!.Enabled = false; break;
            case "reparent": row0.SetParent(kit.Canvas.ScreenObject); break;
            case "new row": list.CreateChild("Row3", new RectTransform()).AddComponent<LayoutElement>().PreferredHeightOverride = 50; break;
            case "destroy": kit.Engine.Destroy(row0); break;
            case "text": kit.Canvas.ScreenObject.Find("Caption")!.GetComponent<Label>()!.Text = "a much longer caption"; break;
        }
        kit.Engine.Render(renderer);
        // What the second pass drew from, against a layout made from scratch.
        var seen = Snapshot(kit.Canvas.ScreenObject);
        // Runs only after the snapshot above is taken, since a fresh layout would replace the
        // values the second pass left.
        UiLayout.Run((RectTransform)kit.Canvas.Transform);
        Assert.Equal(Snapshot(kit.Canvas.ScreenObject), seen);
    }

    private static List<string> Snapshot(ScreenObject root)
    {
        var rects = new List<string>();
        void Walk(ScreenObject o)
        {
            if (o.IsDestroyed) return;
            // Reads the stored values rather than CanvasRect, which is already current right after
            // a change and could hide a stale pass. Entries follow child order, so a reordering
            // shows up too.
            if (o.Transform is RectTransform rt) rects.Add($"{o.Name} {rt.CanvasRectValue} {rt.WorldValue}");
            foreach (var c in o.Children) Walk(c);
        }
        Walk(root);
        return rects;
    }
}
