/*
 * Checks how pointer input is routed to UI objects and to hit areas in the world. Each test builds
 * its canvas in the UiTestKit callback, drives the pointer through kit.Host, then compares what
 * probes, listeners or the scroll position recorded. Probes sharing one journal append their
 * object's name and the event as they receive it, so an exact array also checks the order between
 * objects. Pointer y grows downward while anchored offsets grow upward: a panel anchored at (0, 1)
 * with offset (100, -100) begins at pointer position (100, 100).
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class EventSystemTests
{
    /// <summary>
    /// Cells touch without gaps: column 0 spans x 100 to 300, column 1 300 to 500 and column 2 500
    /// to 700, all with y from 100 to 300. Steps of 200 from (200, 200) therefore move from centre
    /// to centre.
    /// </summary>
    private static RectTransform Cell(int col) => RectTransform.At(new Vector2(0, 1), new Vector2(200, 200), new Vector2(100 + col * 200, -100));

    /// <summary>
    /// Pressing does not tie enter and exit to the first cell, but it does tie the release: the
    /// pointer goes up over Cell2, yet Cell0, which got the down, gets the up. The old cell's exit
    /// comes before the new cell's enter.
    /// </summary>
    [Fact]
    public void A_cell_entered_during_a_drag_gets_enter_while_the_pointer_is_down()
    {
        var cells = new List<PointerProbe>();
        using var kit = new UiTestKit(c =>
        {
            for (int i = 0; i < 3; i++)
            {
                var cell = UiBuilder.Panel(c.ScreenObject, "Cell" + i, Cell(i), Color.Gray);
                cells.Add(cell.ScreenObject.AddComponent<PointerProbe>());
            }
        });
        var journal = new List<string>();
        // The probes get their journal only after the canvas is built, which is early enough
        // because no pointer call has been made yet.
        foreach (var p in cells) p.Journal = journal;

        kit.Host.PointerDown(new Vector2(200, 200));   // cell 0
        kit.Host.PointerMove(new Vector2(400, 200));   // cell 1
        kit.Host.PointerMove(new Vector2(600, 200));   // cell 2
        kit.Host.PointerUp();

        Assert.Equal(new[] { "Cell0.enter", "Cell0.down", "Cell0.exit", "Cell1.enter", "Cell1.exit", "Cell2.enter", "Cell0.up" }, journal);
        Assert.True(cells[1].EnteredWhilePressed);
        Assert.True(cells[2].EnteredWhilePressed);
    }

    /// <summary>
    /// Entering runs from the innermost object outwards, so A comes before Parent. Moving from A to
    /// B leaves Parent silent because it contains both, and leaving everything exits B first and
    /// then Parent.
    /// </summary>
    [Fact]
    public void Enter_and_exit_cover_parents_up_to_the_shared_one()
    {
        var journal = new List<string>();
        using var kit = new UiTestKit(c =>
        {
            var parent = UiBuilder.Panel(c.ScreenObject, "Parent", RectTransform.At(new Vector2(0, 1), new Vector2(800, 400), new Vector2(100, -100)), Color.Gray);
            parent.ScreenObject.AddComponent<PointerProbe>().Journal = journal;
            var a = UiBuilder.Panel(parent.ScreenObject, "A", RectTransform.At(new Vector2(0, 1), new Vector2(200, 200), new Vector2(0, 0)), Color.White);
            a.ScreenObject.AddComponent<PointerProbe>().Journal = journal;
            // B spans x 500 to 700 and A spans 100 to 300, so the step from one to the other
            // crosses Parent's own area without a stop on it.
            var b = UiBuilder.Panel(parent.ScreenObject, "B", RectTransform.At(new Vector2(0, 1), new Vector2(200, 200), new Vector2(400, 0)), Color.White);
            b.ScreenObject.AddComponent<PointerProbe>().Journal = journal;
        });
        kit.Host.PointerMove(new Vector2(150, 150));  // A inside Parent
        kit.Host.PointerMove(new Vector2(550, 150));  // B inside Parent
        kit.Host.PointerMove(new Vector2(1000, 1000)); // nothing
        Assert.Equal(new[] { "A.enter", "Parent.enter", "A.exit", "B.enter", "B.exit", "Parent.exit" }, journal);
    }

    [Fact]
    public void Raycast_target_off_lets_the_pointer_through_and_a_mask_hides_what_lies_outside()
    {
        var journal = new List<string>();
        using var kit = new UiTestKit(c =>
        {
            var back = UiBuilder.Panel(c.ScreenObject, "Back", RectTransform.Stretched(), Color.White);
            back.ScreenObject.AddComponent<PointerProbe>().Journal = journal;
            var mask = UiBuilder.Panel(c.ScreenObject, "Mask", RectTransform.At(new Vector2(0, 1), new Vector2(300, 300), new Vector2(100, -100)), Color.Gray);
            // The mask panel must not take hits itself, otherwise it could receive the click in
            // place of the objects under test.
            mask.RaycastTarget = false;
            mask.ScreenObject.AddComponent<RectMask>();
            // Wide spans x 100 to 1000 but the mask ends at 400. A click at x 200 is inside both,
            // while x 700 is inside Wide only and has to reach Back.
            var inside = UiBuilder.Panel(mask.ScreenObject, "Wide", RectTransform.At(new Vector2(0, 1), new Vector2(900, 300), Vector2.Zero), Color.Red);
            inside.ScreenObject.AddComponent<PointerProbe>().Journal = journal;
        });
        kit.Host.Click(new Vector2(200, 200));
        Assert.Contains("Wide.click", journal);
        journal.Clear();
        kit.Host.Click(new Vector2(700, 200)); // the wide child reaches here, but the mask hides it
        Assert.Contains("Back.click", journal);
        Assert.DoesNotContain("Wide.click", journal);
    }

    /// <summary>
    /// The button gets the press, but once the movement counts as a drag the scroll area takes it
    /// and the click is dropped. Position 1 is the top of the content; dragging upward moves
    /// towards the bottom, so the value falls.
    /// </summary>
    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_the_area_and_does_not_click()
    {
        Button? button = null;
        ScrollRect? scroll = null;
        using var kit = new UiTestKit(c =>
        {
            scroll = UiBuilder.ScrollView(c.ScreenObject, "Scroll", RectTransform.At(new Vector2(0, 1), new Vector2(600, 600), new Vector2(100, -100)), out var content);
            // The content must be taller than the 600 high view, or there would be nothing to
            // scroll.
            content.SizeDelta = new Vector2(0, 2000);
            button = UiBuilder.Button(content.ScreenObject, "Item", RectTransform.At(new Vector2(0, 1), new Vector2(400, 200), new Vector2(100, -100)), "Item");
        });
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        var start = UiTestKit.CenterOf(button);
        var before = scroll!.VerticalNormalizedPosition;
        kit.Host.Drag(start, start - new Vector2(0, 50), start - new Vector2(0, 200));
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalNormalizedPosition < before);
        Assert.Equal(1f, before);
    }

    /// <summary>
    /// The trigger sits on the same object as the ScrollRect, so one drag has to reach both
    /// components: the listeners hear begin, drag and end in order, and the scroll position still
    /// moves.
    /// </summary>
    [Fact]
    public void A_drag_trigger_beside_a_scroll_area_hears_the_same_drag()
    {
        ScrollRect? scroll = null;
        using var kit = new UiTestKit(c =>
        {
            scroll = UiBuilder.ScrollView(c.ScreenObject, "Scroll", RectTransform.At(new Vector2(0, 1), new Vector2(600, 600), new Vector2(100, -100)), out var content);
            content.SizeDelta = new Vector2(0, 2000);
            // The content has no items here, so the transparent image gives it a graphic of its
            // own under the pointer.
            content.ScreenObject.AddComponent<Image>().Color = Color.Clear;
        });
        var trigger = scroll!.ScreenObject.AddComponent<DragEventTrigger>();
        var heard = new List<string>();
        trigger.OnBeginDragEvent.AddListener(_ => heard.Add("begin"));
        trigger.OnDragEvent.AddListener(_ => heard.Add("drag"));
        trigger.OnEndDragEvent.AddListener(_ => heard.Add("end"));
        kit.Host.Drag(new Vector2(400, 500), new Vector2(400, 480), new Vector2(400, 400), new Vector2(400, 300));
        Assert.Equal("begin", heard[0]);
        Assert.Equal("end", heard[^1]);
        Assert.Contains("drag", heard);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
    }

    [Fact]
    public void World_hit_areas_are_raycast_below_the_canvases()
    {
        var journal = new List<string>();
        using var kit = new UiTestKit(c => UiBuilder.Panel(c.ScreenObject, "Ui", RectTransform.At(new Vector2(0, 1), new Vector2(200, 200), Vector2.Zero), Color.White)
            .ScreenObject.AddComponent<PointerProbe>().Journal = journal);
        var world = kit.Engine.Create("WorldCell");
        var area = world.AddComponent<SquareArea>();
        world.AddComponent<PointerProbe>().Journal = journal;
        // The function turns a pointer position into world units, 100 pixels to one unit, before
        // the areas are asked whether they contain the point.
        var raycaster = new HitAreaRaycaster(RenderOrder.World, p => p / 100f);
        raycaster.Add(area);
        kit.Events.AddRaycaster(raycaster);

        kit.Host.Click(new Vector2(150, 150));  // the canvas covers the world here
        Assert.Contains("Ui.click", journal);
        journal.Clear();
        kit.Host.Click(new Vector2(350, 350));  // world (3.5, 3.5) lies in the square
        Assert.Contains("WorldCell.click", journal);
        // The raycast result keeps the converted point, 350 / 100 = 3.5 on both axes, and can
        // still be read after the click has ended.
        Assert.Equal(new Vector2(3.5f, 3.5f), kit.Events.Pointer.CurrentRaycast.WorldPosition);
    }

    /// <summary>
    /// A world object that can be hit without any graphic: a square from 3 to 4 on both axes with
    /// its edges included, which is 300 to 400 in pointer positions.
    /// </summary>
    private sealed class SquareArea : Component, IPointerHitArea
    {
        public bool ContainsWorldPoint(Vector2 p) => p.X is >= 3 and <= 4 && p.Y is >= 3 and <= 4;

        public float HitOrder => 0;
    }
}
