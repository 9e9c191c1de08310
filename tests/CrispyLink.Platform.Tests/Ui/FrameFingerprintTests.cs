/*
 * Checks a frame's hash from three sides: that it follows visible changes only, that computing it
 * allocates nothing, and that the same pass tells a probe whether later drawing covers it. Each
 * test builds a canvas through UiTestKit, steps the host so that the layout settles, then renders
 * the engine into a FrameFingerprint in place of a real renderer. Begin, Render and End must run
 * in that order before the hash is read, and one fingerprint serves many frames in turn.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

/// <summary>
/// The sum the window host compares to tell a changed picture from an unchanged one, and the
/// coverage probes a web view asks: drawn from real canvases on a headless host, onto a window of
/// 540 × 960 pixels (half a pixel a canvas unit).
/// </summary>
public class FrameFingerprintTests
{
    private static readonly Matrix3x2 HalfScale = Matrix3x2.CreateScale(0.5f);
    private static readonly Vector2 Window = new(540, 960);

    /// <summary>
    /// Reusing one fingerprint is sound only if Begin starts the sum afresh; the steady-frame test
    /// relies on this when it expects equal sums from repeated calls.
    /// </summary>
    private static ulong Sum(UiTestKit kit, FrameFingerprint fingerprint)
    {
        fingerprint.Begin(HalfScale, Window);
        kit.Engine.Render(fingerprint);
        fingerprint.End();
        return fingerprint.Hash;
    }

    /// <summary>
    /// A case can act at three points: while the canvas is built, in the switch after the first
    /// sum, or in the transform given to the second Begin.
    /// </summary>
    public enum Change { None, SubPixelMove, PixelMove, Text, Colour, MovedUnderAWindow, TextUnderAWindow, MovedUnderAShade, MovedOutsideTheWindow, WindowResized }

    [Theory]
    [InlineData(Change.None, false)]
    [InlineData(Change.SubPixelMove, false)]
    [InlineData(Change.PixelMove, true)]
    [InlineData(Change.Text, true)]
    [InlineData(Change.Colour, true)]
    [InlineData(Change.MovedUnderAWindow, false)]
    [InlineData(Change.TextUnderAWindow, false)]
    [InlineData(Change.MovedUnderAShade, true)]
    [InlineData(Change.MovedOutsideTheWindow, false)]
    [InlineData(Change.WindowResized, true)]
    public void The_sum_changes_exactly_when_the_picture_does(Change change, bool differs)
    {
        // Assigned inside the layout callback and kept here so the test can alter them after the
        // first sum.
        Image box = null!;
        Label label = null!;
        using var kit = new UiTestKit(c =>
        {
            // At half scale x = 3000 lands at pixel 1500, far right of the 540 pixel window, and
            // stays outside after the move. The usual box spans 900 to 1000 units in height,
            // across the middle at 960, so neither half of the sheet hides it alone.
            var at = change == Change.MovedOutsideTheWindow ? new Vector2(3000, 500) : new Vector2(200, 900);
            box = UiBuilder.Panel(c.ScreenObject, "Box", RectTransform.At(new Vector2(0, 0), new Vector2(100, 100)), Color.Green);
            // With anchors and pivot at zero, AnchoredPosition gives the box's corner in canvas
            // units from the canvas corner, which keeps the pixel sums simple.
            box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = Vector2.Zero;
            box.RectTransform.Pivot = Vector2.Zero;
            box.RectTransform.AnchoredPosition = at;
            label = UiBuilder.Label(c.ScreenObject, "Ticker", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(800, 120)), "Parabéns j***@g****.com");
            if (change is Change.MovedUnderAWindow or Change.TextUnderAWindow)
            {
                // A sheet of two opaque halves that meet behind the box and the text: together they hide both.
                var top = UiBuilder.Panel(c.ScreenObject, "SheetTop", RectTransform.Stretched(), Color.FromBytes(0x14, 0x1B, 0x3A));
                top.RectTransform.AnchorMin = new Vector2(0, 0.5f);
                var bottom = UiBuilder.Panel(c.ScreenObject, "SheetBottom", RectTransform.Stretched(), Color.FromBytes(0x14, 0x1B, 0x3A));
                bottom.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            }
            // Added last, so it is drawn over the box, but at 0.6 alpha the box still shows
            // through and its move must change the sum.
            if (change == Change.MovedUnderAShade)
                UiBuilder.Panel(c.ScreenObject, "Shade", RectTransform.Stretched(), new Color(0, 0, 0, 0.6f));
        });
        kit.Host.StepFrames(2);
        var fingerprint = new FrameFingerprint(kit.Host.Options.CanvasSize);
        ulong before = Sum(kit, fingerprint);

        // None and WindowResized have no case here: the first leaves everything alone, the second
        // changes only the transform and window size below.
        switch (change)
        {
            case Change.SubPixelMove: box.RectTransform.AnchoredPosition += new Vector2(0.4f, 0); break; // 0.2 pixels
            case Change.PixelMove or Change.MovedUnderAWindow or Change.MovedUnderAShade or Change.MovedOutsideTheWindow:
                // Ten units are 5 whole pixels, so only being hidden or outside the window can
                // keep the sum the same.
                box.RectTransform.AnchoredPosition += new Vector2(10, 0); break;
            case Change.Text or Change.TextUnderAWindow: label.Text = "Parabéns m***@h****.com"; break;
            case Change.Colour: box.Color = Color.FromBytes(0x20, 0xA0, 0x40); break;
        }
        kit.Host.Step();
        // A resize gives a scale of 0.5 × 1.2 = 0.6 and a window of 648 × 1152, so the canvas
        // still fills the window exactly while every drawn size differs.
        fingerprint.Begin(HalfScale * (change == Change.WindowResized ? Matrix3x2.CreateScale(1.2f) : Matrix3x2.Identity),
            change == Change.WindowResized ? Window * 1.2f : Window);
        kit.Engine.Render(fingerprint);
        fingerprint.End();

        Assert.Equal(differs, fingerprint.Hash != before);
    }

    [Fact]
    public void Summing_up_a_steady_frame_allocates_nothing()
    {
        using var kit = new UiTestKit(c =>
        {
            // Five columns by eight rows: i = 7 gives column 2 and row 1, hence the anchor (0.5,
            // 0.2). The integer division i / 5 picks the row.
            for (int i = 0; i < 40; i++)
                UiBuilder.Button(c.ScreenObject, "B" + i, RectTransform.At(new Vector2(0.1f + i % 5 * 0.2f, 0.1f + i / 5 * 0.1f), new Vector2(180, 120)), $"<b>{i}</b> ação");
            // Being opaque and drawn last, the sheet hides all the buttons, so the measured frames
            // include the work of dealing with covered drawing.
            UiBuilder.Panel(c.ScreenObject, "Sheet", RectTransform.Stretched(), Color.FromBytes(0x14, 0x1B, 0x3A));
        });
        kit.Host.StepFrames(3);
        var fingerprint = new FrameFingerprint(kit.Host.Options.CanvasSize);
        // Also serves as the warm-up, as it runs before any bytes are counted.
        ulong first = Sum(kit, fingerprint);
        // The fewest bytes of a few runs of 20 frames: a steady frame that allocates does so in
        // every run, while a one-off (another test growing the shared glyph table meanwhile) does not.
        long allocated = long.MaxValue;
        for (int run = 0; run < 5 && allocated > 0; run++)
        {
            int same = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Matches are only counted here and asserted after the byte reading, so the
            // assertion's own allocations stay out of the measurement.
            for (int i = 0; i < 20; i++) same += Sum(kit, fingerprint) == first ? 1 : 0;
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(20, same);
        }
        Assert.Equal(0, allocated);
    }

    public enum Over { Nothing, AWindow, AShade, AFaintShade, HalfAWindow, AWindowOutsideTheClip }

    [Theory]
    [InlineData(Over.Nothing, false)]
    [InlineData(Over.AWindow, true)]
    [InlineData(Over.AShade, true)]
    [InlineData(Over.AFaintShade, false)]
    [InlineData(Over.HalfAWindow, false)]
    [InlineData(Over.AWindowOutsideTheClip, false)]
    public void A_probe_learns_whether_what_is_drawn_after_it_covers_it(Over over, bool covered)
    {
        ProbeGraphic probe = null!;
        using var kit = new UiTestKit(c =>
        {
            // The probe is an 800 unit square in the middle of the canvas; a cover has to span all
            // of it to count.
            probe = c.ScreenObject.CreateChild("View", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(800, 800))).AddComponent<ProbeGraphic>();
            var parent = c.ScreenObject;
            if (over == Over.AWindowOutsideTheClip)
            {
                // The window lies in a masked strip at the top: only its part inside the strip is drawn.
                parent = UiBuilder.Object(c.ScreenObject, "Strip", RectTransform.At(new Vector2(0.5f, 1), new Vector2(1080, 200)));
                parent.AddComponent<RectMask>();
            }
            // The half-size panel is 960 units high and overlaps only part of the probe, which
            // must not count as covered.
            var rect = over == Over.HalfAWindow ? RectTransform.At(new Vector2(0.5f, 0.75f), new Vector2(1080, 960)) : RectTransform.Stretched();
            // The two shades put the limit for covering somewhere between 0.2 and 0.6 alpha.
            // Covering is thus looser than hiding: the 0.6 shade covers a probe here, yet in the
            // sum test a box moving beneath it still changes the hash.
            if (over != Over.Nothing)
                UiBuilder.Panel(parent, "Over", rect, over switch
                {
                    Over.AShade => new Color(0, 0, 0, 0.6f),
                    Over.AFaintShade => new Color(0, 0, 0, 0.2f),
                    _ => Color.FromBytes(0x14, 0x1B, 0x3A),
                }, over == Over.AWindow ? 40 : 0);
        });
        kit.Host.StepFrames(2);
        Assert.Equal(covered, probe.Probe.Covered); // the headless host's renderer

        var fingerprint = new FrameFingerprint(kit.Host.Options.CanvasSize);
        // Set to the wrong answer first, so the last assertion passes only if the fingerprint pass
        // itself writes the result rather than leaving the renderer's.
        probe.Probe.Covered = !covered;
        Sum(kit, fingerprint);
        Assert.Equal(covered, probe.Probe.Covered); // the window host's frame check
    }

    private sealed class ProbeGraphic : Graphic
    {
        /// <summary>
        /// One instance lives as long as the graphic, so the test can read after a frame what the
        /// renderer wrote into it.
        /// </summary>
        public readonly CoverageProbe Probe = new();

        protected override void OnDraw(in UiDrawContext context, Color color)
        {
            var rect = RectTransform.CanvasRect;
            context.Renderer.FillRect(rect.X, rect.Y, rect.Width, rect.Height, color);
            // Asked after the graphic's own fill, because only what is drawn later counts as a
            // cover. Going through context.Renderer lets the same code serve both the headless
            // renderer and the fingerprint.
            context.Renderer.Probe(Probe, rect);
        }
    }
}
