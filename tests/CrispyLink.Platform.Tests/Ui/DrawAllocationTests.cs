/*
 * Renders one settled canvas, holding a scrolling grid of 60 buttons, an accented input field and
 * a radially filled panel, over and over, and requires that the rendering thread allocates no
 * managed memory.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class DrawAllocationTests
{
    [Fact]
    public void Laying_out_and_drawing_an_unchanged_canvas_allocates_nothing()
    {
        using var kit = new UiTestKit(c =>
        {
            var scroll = UiBuilder.ScrollView(c.ScreenObject, "Scroll", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1000, 1600)), out var content);
            var grid = content.ScreenObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(180, 180);
            content.ScreenObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 60; i++) UiBuilder.Button(content.ScreenObject, "B" + i, new RectTransform(), $"<b>{i}</b> ação");
            UiBuilder.InputField(c.ScreenObject, "Field", RectTransform.At(new Vector2(0, 1), new Vector2(600, 100)), "Nome").Text = "Conceição";
            var bar = UiBuilder.Panel(c.ScreenObject, "Bar", RectTransform.At(new Vector2(0, 0), new Vector2(600, 60)), Color.Green, 20);
            bar.FillMethod = FillMethod.Radial360;
            bar.FillAmount = 0.4f;
        });
        kit.Host.StepFrames(5);
        var renderer = kit.Host.Renderer;
        var canvas = kit.Canvas;
        // These renders are left unmeasured, so that whatever is built on first use exists before
        // counting begins.
        for (int i = 0; i < 3; i++) canvas.Render(renderer);
        // The fewest bytes of a few runs of 20 frames: a steady frame that allocates does so in
        // every run, while a one-off (another test growing the shared glyph table meanwhile) does not.
        long allocated = long.MaxValue;
        // One clean run settles it: with runs of 4096 and then 0 bytes the minimum becomes 0 and
        // the loop stops after two. A canvas that allocates every frame stays above zero through
        // all five.
        for (int run = 0; run < 5 && allocated > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) canvas.Render(renderer);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        // Guards against an empty pass, since a canvas that drew no text could also allocate
        // nothing.
        Assert.True(renderer.GlyphsDrawn > 0);
    }
}
