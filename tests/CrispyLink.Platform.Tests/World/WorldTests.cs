/*
 * Checks the camera's conversions, what it draws and what it hits, using a headless host. Setup
 * makes a screen with one camera and a root object; tests hang sprites, lines and hit areas under
 * the root, then render into a RecordingRenderer or cast points through the camera. With an
 * orthographic size of 5 the 1920-unit canvas height shows 10 world units, so one world unit is
 * 192 canvas units. World y grows upwards and canvas y downwards, with the world origin at canvas
 * (540, 960) until the camera moves. The caller of Setup disposes the host.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Tests.World;

public class WorldTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    private static (HeadlessHost Host, OrthographicCamera Camera, ScreenObject Root) Setup(float size = 5f)
    {
        var host = TestHosts.Headless();
        OrthographicCamera camera = null!;
        ScreenObject root = null!;
        host.LoadSingleScreen(s =>
        {
            camera = s.Create("Main Camera").AddComponent(new OrthographicCamera { OrthographicSize = size });
            root = s.Create("World");
        });
        return (host, camera, root);
    }

    /// <summary>
    /// Shapes.Sprite is called without a world size and gives a sprite one unit wide: a 64-pixel
    /// texture is drawn 192 canvas units wide.
    /// </summary>
    private static SpriteRenderer AddSprite(ScreenObject parent, string name, Vector3 at, Texture texture, int layer = 0, int order = 0)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        return obj.AddComponent(new SpriteRenderer { Sprite = Shapes.Sprite(texture), SortingLayer = layer, SortingOrder = order });
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 540f, 960f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 540f, 0f, 0f, 5f)]        // top edge: y = +size (y up)
    [InlineData(0f, 0f, 0f, 1080f, 1920f, 2.8125f, -5f)] // bottom right: half width = 5 × 1080 / 1920
    [InlineData(2f, 3f, 0f, 540f, 960f, 2f, 3f)]      // the camera looks at its position
    [InlineData(0f, 0f, 90f, 540f, 768f, -1f, 0f)]    // a camera turned left sees "up" where world −x is
    public void Screen_and_world_points_convert_both_ways(float camX, float camY, float camRotation, float sx, float sy, float wx, float wy)
    {
        var (host, camera, _) = Setup();
        using var _h = host;
        camera.Transform.LocalPosition = new Vector3(camX, camY, -10);
        camera.Transform.LocalRotation = camRotation;
        // In the turned case (540, 768) is 192 canvas units, one world unit, above the centre; up
        // in the view is world -x after 90 degrees, hence (-1, 0).
        var world = camera.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        var back = camera.WorldToScreen(world);
        // Two decimals here against three above, because an error in world units grows 192 times
        // on the canvas.
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(1080f, camera.PixelWidth);
        Assert.Equal(1920f, camera.PixelHeight);
    }

    [Fact]
    public void The_camera_is_a_render_pass_at_order_zero_below_the_ui_and_fills_its_background()
    {
        var (host, camera, _) = Setup();
        using var _h = host;
        camera.BackgroundColor = Color.Blue;
        Assert.Contains(camera, host.Engine.RenderPasses);
        Assert.Equal(0, ((IRenderPass)camera).Order);
        var r = new RecordingRenderer(Canvas);
        host.Engine.Render(r);
        Assert.Equal((new RectF(0, 0, 1080, 1920), Color.Blue), r.Rects[0]);
        // The recorder counts pushes minus pops, so zero says a clip was not left open.
        Assert.Equal(0, r.Clips);
        camera.Enabled = false;
        Assert.DoesNotContain(camera, host.Engine.RenderPasses);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_hierarchy()
    {
        var (host, camera, root) = Setup();
        using var _h = host;
        var t = Enumerable.Range(0, 5).Select(i => Texture.Solid(4, 4, Color.White, "t" + i)).ToArray();
        AddSprite(root, "a", Vector3.Zero, t[0], layer: 1, order: -5);
        AddSprite(root, "b", Vector3.Zero, t[1], layer: 0, order: 10);
        var c = AddSprite(root, "c", Vector3.Zero, t[2], layer: 0, order: 0);
        AddSprite(c.ScreenObject, "c-child", Vector3.Zero, t[3], layer: 0, order: 0); // same sorting: after its parent
        AddSprite(root, "d", Vector3.Zero, t[4], layer: 0, order: 0);
        var hidden = AddSprite(root, "hidden", Vector3.Zero, Texture.Solid(1, 1, Color.White));
        hidden.ScreenObject.SetActive(false);
        var r = new RecordingRenderer(Canvas);
        camera.Render(r);
        // Layer 0 comes first: order 0 gives c, its child and d (t2, t3, t4), then b with order 10
        // (t1). Layer 1 comes last, so a (t0) is on top in spite of its order -5. The child
        // precedes d because a subtree is walked before the next sibling, and the inactive sprite
        // adds no entry.
        Assert.Equal(new[] { "t2", "t3", "t4", "t1", "t0" }, r.Textures.Select(x => x.Texture.Name));
    }

    [Fact]
    public void A_sprite_lands_where_its_transform_puts_it_on_the_canvas()
    {
        var (host, camera, root) = Setup();
        using var _h = host;
        var sprite = AddSprite(root, "cell", new Vector3(1, 2, 0), Texture.Solid(64, 64, Color.White));
        sprite.Color = Color.Red;
        var r = new RecordingRenderer(Canvas);
        camera.Render(r);
        // 1920 / (2 × 5) = 192 canvas units per world unit; the 1×1 sprite is centred on (1, 2).
        var (_, source, dest, rotation, tint) = r.Textures.Single();
        Assert.Equal(new RectF(0, 0, 64, 64), source);
        // The centre (1, 2) is at canvas (732, 576); half of 192 back gives the top left corner
        // (636, 480).
        Assert.Equal(540 + 192 - 96, dest.X, 3);
        Assert.Equal(960 - 2 * 192 - 96, dest.Y, 3);
        Assert.Equal(192, dest.Width, 3);
        Assert.Equal(0f, rotation, 3);
        Assert.Equal(Color.Red, tint);

        // Turned a quarter counter-clockwise in the world: a quarter anticlockwise on the canvas.
        sprite.Transform.LocalRotation = 90;
        sprite.FlipX = true;
        r = new RecordingRenderer(Canvas);
        camera.Render(r);
        (_, source, dest, rotation, _) = r.Textures.Single();
        // The destination is turned about its own corner, so that corner must move: offset (-96,
        // -96) from the centre becomes (-96, 96), giving (636, 672).
        Assert.Equal(-90f, rotation, 3);
        Assert.Equal(-64f, source.Width);
        Assert.Equal(540 + 192 - 96, dest.X, 3); // the top-left corner turned to the bottom-left
        Assert.Equal(960 - 2 * 192 + 96, dest.Y, 3);
    }

    [Fact]
    public void A_line_runs_its_colours_and_widths_along_its_length()
    {
        var (host, camera, root) = Setup();
        using var _h = host;
        var line = root.CreateChild("line").AddComponent(new LineRenderer
        {
            StartColor = Color.Red,
            EndColor = Color.Blue,
        });
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        var r = new RecordingRenderer(Canvas);
        camera.Render(r);
        Assert.Equal(2, r.Lines.Count);
        // Both segments are one unit long, so the corner is halfway along the line and takes the
        // halfway colour.
        var mid = Color.Lerp(Color.Red, Color.Blue, 0.5f);
        Assert.Equal((new Vector2(540, 960), new Vector2(732, 960), 19.2f, Color.Red, mid), RoundWidth(r.Lines[0]));
        Assert.Equal((new Vector2(732, 960), new Vector2(732, 768), 19.2f, mid, Color.Blue), RoundWidth(r.Lines[1]));

        // In local space the points move with the object; a taper is drawn in steps of about a unit.
        line.UseWorldSpace = false;
        line.ScreenObject.Transform.LocalPosition = new Vector3(-1, 0, 0);
        // Drops the third point; the remaining (0, 0) and (1, 0), shifted by -1, land on canvas x
        // 348 and 540.
        line.PositionCount = 2;
        line.StartWidth = 0.1f;
        line.EndWidth = 0.05f;
        r = new RecordingRenderer(Canvas);
        camera.Render(r);
        Assert.Equal(new Vector2(348, 960), r.Lines[0].From);
        Assert.Equal(new Vector2(540, 960), r.Lines[^1].To);
        Assert.True(r.Lines.Count > 1);
        Assert.True(r.Lines[0].Width > r.Lines[^1].Width);

        line.Enabled = false;
        r = new RecordingRenderer(Canvas);
        camera.Render(r);
        Assert.Empty(r.Lines);

        // Rounds the coordinates and the width, because the tuples are compared for exact equality
        // and the canvas values can carry float error.
        static (Vector2, Vector2, float, Color, Color) RoundWidth((Vector2 F, Vector2 T, float W, Color A, Color B) l) =>
            (Vector2.Round(l.F), Vector2.Round(l.T), MathF.Round(l.W, 3), l.A, l.B);
    }

    [Fact]
    public void The_topmost_hit_area_wins_by_sorting_then_hierarchy()
    {
        var (host, camera, root) = Setup();
        using var _h = host;
        var tex = Texture.Solid(4, 4, Color.White);
        // The sprites are one unit wide: low spans x -0.5..0.5, high 0..1 and later -1..0.
        var low = AddSprite(root, "low", Vector3.Zero, tex, order: 0);
        var high = AddSprite(root, "high", new Vector3(0.5f, 0, 0), tex, order: 5);
        var later = AddSprite(root, "later", new Vector3(-0.5f, 0, 0), tex, order: 0);
        var round = root.CreateChild("round");
        round.Transform.LocalPosition = new Vector3(0, -3, 0);
        round.AddComponent(new CircleHitArea { Radius = 1f });
        // These hit areas share their object with a sprite and take its sorting, until
        // OverrideSorting gives low its own.
        foreach (var s in new[] { low, high, later }) s.ScreenObject.AddComponent<BoxHitArea>();

        Vector2 At(float x, float y) => camera.WorldToScreen(new Vector3(x, y, 0));
        Assert.Same(high.ScreenObject, camera.Raycast(At(0.2f, 0))!.ScreenObject);   // over all three: the highest order
        Assert.Same(later.ScreenObject, camera.Raycast(At(-0.2f, 0))!.ScreenObject); // low and later tie: the later one
        Assert.Same(round, camera.Raycast(At(0.7f, -3.7f))!.ScreenObject);
        // The point is about 1.27 from the circle's centre, though a square of the same half-width
        // would contain it.
        Assert.Null(camera.Raycast(At(0.9f, -3.9f)));                                 // outside the circle

        var overridden = low.ScreenObject.GetComponent<BoxHitArea>()!;
        overridden.OverrideSorting = true;
        overridden.SortingOrder = 9;
        Assert.Same(low.ScreenObject, camera.Raycast(At(0.2f, 0))!.ScreenObject); // its own order beats the sprite's 5

        var all = new List<HitArea>();
        camera.RaycastAll(At(-0.2f, 0), all);
        // Topmost first: low now has order 9, later has 0.
        Assert.Equal(new[] { "low", "later" }, all.Select(a => a.Name));
        later.ScreenObject.SetActive(false);
        // The same list is passed again and ends up without the old entries, so RaycastAll
        // replaces the contents instead of adding to them.
        camera.RaycastAll(At(-0.2f, 0), all);
        Assert.Equal(new[] { "low" }, all.Select(a => a.Name));
        Assert.Null(camera.Raycast(new Vector2(-5, 100))); // off the canvas
    }

    [Fact]
    public void A_rotated_and_scaled_object_is_hit_in_its_own_space()
    {
        var (host, camera, root) = Setup();
        using var _h = host;
        var bar = root.CreateChild("bar");
        bar.AddComponent(new BoxHitArea { Size = new Vector2(4, 0.5f) });
        bar.Transform.LocalRotation = 90;
        // Scale comes before rotation: the 4 × 0.5 box shrinks to 2 × 0.5 along its own x, then
        // stands upright, reaching 1 unit up and 0.25 sideways. So 0.9 up hits, while 1.1 up and
        // 0.5 sideways miss.
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.NotNull(camera.Raycast(camera.WorldToScreen(new Vector3(0, 0.9f, 0))));
        Assert.Null(camera.Raycast(camera.WorldToScreen(new Vector3(0, 1.1f, 0)))); // 4 × 0.5 long
        Assert.Null(camera.Raycast(camera.WorldToScreen(new Vector3(0.5f, 0, 0))));
        Assert.Same(camera, OrthographicCamera.Main(host.Engine));
    }
}
