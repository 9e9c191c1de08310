/*
 * Draws shapes, transforms, clips and text in a real window and checks the pixels of a captured
 * frame. Each test hands a drawing callback to Draw, which puts it in a Pass on a new screen, lets
 * WindowRun run the host and gets back a Shot. The tests then read that Shot in reference-canvas
 * coordinates (1080 × 1920), whatever the capture scale.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Window;

[Collection("Window")]
public class RendererWindowTests
{
    private static readonly Color Paper = Color.FromBytes(250, 250, 250);

    /// <summary>A pass that draws whatever the test gives it.</summary>
    private sealed class Pass(Action<IRenderer> draw) : Component, IRenderPass
    {
        int IRenderPass.Order => 0;
        public void Render(IRenderer renderer) => draw(renderer);
        /// <summary>
        /// Enabling the component is what puts it among the engine's render passes; the matching
        /// removal in OnDisable keeps a disabled pass out of the list.
        /// </summary>
        protected override void OnEnable() => Engine.AddRenderPass(this);
        protected override void OnDisable() => Engine.RemoveRenderPass(this);
    }

    private static Shot Draw(Action<IRenderer> draw, int scale = 1) => WindowRun.Capture(screen =>
        screen.Create("Pass").AddComponent(new Pass(r =>
        {
            // The paper is painted first, over the full canvas, so that a pixel the test leaves
            // untouched reads as Paper and not as the host's own background.
            r.FillRect(0, 0, 1080, 1920, Paper);
            draw(r);
        })), scale: scale);

    [SkippableFact]
    public void PushTransform_maps_points_as_the_matrix_does_and_nests_outer_last()
    {
        var red = Color.FromBytes(220, 30, 30);
        var green = Color.FromBytes(30, 160, 60);
        // Scale 2, then a quarter turn (x towards y on the y-down canvas), then move to (500, 300):
        // the rectangle (0, 0, 100, 50) lands on x 400..500, y 300..500.
        var m = Matrix3x2.CreateScale(2) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(500, 300);
        var shot = Draw(r =>
        {
            r.PushTransform(m);
            r.FillRect(0, 0, 100, 50, red);
            r.PopTransform();
            // Nested: the inner scale applies first, the outer translation last -> 100..160, 1000..1060.
            r.PushTransform(Matrix3x2.CreateTranslation(100, 1000));
            r.PushTransform(Matrix3x2.CreateScale(3));
            r.FillRect(0, 0, 20, 20, green);
            r.PopTransform();
            r.PopTransform();
        });
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 50), new Vector2(50, 25) })
        {
            // Pulls the sample points 5% in from the rectangle's corners, away from its edge
            // pixels: (0, 0) becomes (5, 2.5), which m maps to (495, 310).
            var at = Vector2.Transform(p * 0.9f + new Vector2(5, 2.5f), m);
            Assert.True(Shot.Near(shot.AtCanvas(at.X, at.Y), red), $"no red at {at}: {shot.AtCanvas(at.X, at.Y)}");
        }
        // Scale and translation without the rotation would cover x 500..700, y 300..400, which
        // contains this point.
        Assert.True(Shot.Near(shot.AtCanvas(600, 320), Paper), "the unrotated place stays empty");
        Assert.True(Shot.Near(shot.AtCanvas(130, 1030), green));
        Assert.True(Shot.Near(shot.AtCanvas(300, 3000 / 3f), Paper));
    }

    [SkippableFact]
    public void Clips_keep_drawing_inside_and_shapes_come_out_where_asked()
    {
        var blue = Color.FromBytes(40, 80, 200);
        var shot = Draw(r =>
        {
            r.PushClip(new RectF(100, 100, 200, 200));
            r.FillRect(0, 0, 1080, 600, blue);
            // Popped before the next shapes, which lie outside the clip's 100..300 square and
            // would otherwise be cut away.
            r.PopClip();
            r.FillRoundedRect(new RectF(500, 100, 400, 200), 60, blue);
            r.FillCircle(new Vector2(300, 900), 100, blue);
            Span<Vector2> tri = stackalloc Vector2[] { new(600, 800), new(900, 800), new(600, 1100) };
            r.FillPolygon(tri, blue);
            r.DrawLine(new Vector2(100, 1300), new Vector2(900, 1300), 40, Color.Red, blue);
        });
        Assert.True(Shot.Near(shot.AtCanvas(200, 200), blue));
        Assert.True(Shot.Near(shot.AtCanvas(400, 200), Paper), "outside the clip");
        Assert.True(Shot.Near(shot.AtCanvas(700, 200), blue));
        // The corner's arc is centred at (560, 160) with radius 60; this point is about 78 away
        // from it, so it lies inside the rectangle but outside the arc.
        Assert.True(Shot.Near(shot.AtCanvas(505, 105), Paper), "the rounded corner is cut");
        Assert.True(Shot.Near(shot.AtCanvas(300, 900), blue));
        Assert.True(Shot.Near(shot.AtCanvas(650, 850), blue));
        // The slanted edge is x + y = 1700: (650, 850) sums to 1500 and is inside, this point sums
        // to 1960.
        Assert.True(Shot.Near(shot.AtCanvas(880, 1080), Paper), "outside the triangle");
        Assert.True(shot.AtCanvas(120, 1300).R > 0.7f && shot.AtCanvas(880, 1300).B > 0.6f, "the line runs from red to blue");
    }

    [SkippableFact]
    public void Text_with_accents_and_emoji_draws_ink_where_it_is_laid_out()
    {
        var ink = Color.FromBytes(20, 20, 20);
        var accents = new TextLayout();
        accents.Update("ÁÇÃÕ ção", new TextStyle(Typeface.Sans, 120, Wrap: false), 1000, 200);
        var emoji = new TextLayout();
        emoji.Update("📶📡🌐", new TextStyle(Typeface.Sans, 120, Wrap: false), 1000, 200);
        var shot = Draw(r =>
        {
            r.DrawTextLayout(accents, new Vector2(50, 100), 1f, ink);
            r.DrawTextLayout(emoji, new Vector2(50, 500), 1f, ink);
            r.DrawText("Saldo: R$ 10,50", 50, 900, 60, ink);
        }, scale: 2);
        // At scale 2 a canvas unit is one pixel and InCanvas steps by two, so each counted sample
        // stands for 2 × 2 canvas units.
        int Dark(RectF rect) => shot.InCanvas(rect).Count(c => Shot.Luma(c) < 0.4f);
        Assert.True(Dark(new RectF(50, 100, accents.PreferredWidth, accents.PreferredHeight)) > 400);
        // The accents sit above the capitals' height: ink in the top band of the line.
        Assert.True(Dark(new RectF(50, 100, accents.PreferredWidth, 30)) > 10, "no accents drawn above the capitals");
        Assert.True(Dark(new RectF(50, 500, emoji.PreferredWidth, emoji.PreferredHeight)) > 300, "no emoji drawn");
        // Starts 20 units past the measured width: ink here would mean the text runs wider than
        // the layout reports.
        Assert.Equal(0, Dark(new RectF(50 + accents.PreferredWidth + 20, 100, 200, 140)));
        Assert.True(Dark(new RectF(50, 900, 400, 70)) > 50);
        Assert.Equal(2 * WindowRun.Width, shot.Width);
        Assert.Equal(2 * WindowRun.Height, shot.Height);
    }

    [SkippableFact]
    public void Characters_outside_the_base_set_extend_the_atlas_and_draw()
    {
        var ink = Color.FromBytes(20, 20, 20);
        var rare = new TextLayout();
        rare.Update("ЖΩ₿ǅ", new TextStyle(Typeface.Sans, 140, Wrap: false), 1000, 200);
        Assert.True(rare.Glyphs.Length >= 3);
        var shot = Draw(r => r.DrawTextLayout(rare, new Vector2(50, 300), 1f, ink));
        // At scale 1 the samples are 4 canvas units apart, so 200 dark ones stand for about 3200
        // square units of ink.
        Assert.True(shot.InCanvas(new RectF(50, 300, rare.PreferredWidth, rare.PreferredHeight)).Count(c => Shot.Luma(c) < 0.4f) > 200);
    }
}
