/*
 * Checks the generated shape textures by reading single pixels: opaque where the shape is,
 * transparent outside, partly covered at the edge; and the size of a sprite made from one.
 */
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Tests.World;

public class ShapesTests
{
    [Fact]
    public void Shapes_are_white_with_anti_aliased_edges()
    {
        var circle = Shapes.Circle(64);
        Assert.Equal(255, circle.GetPixel(32, 32).AByte);
        Assert.Equal(0, circle.GetPixel(0, 0).AByte);
        Assert.Equal(1f, circle.GetPixel(32, 32).R);
        // Along a row through the centre the edge pixel is partly covered.
        var edge = Enumerable.Range(0, 64).Select(x => circle.GetPixel(x, 20).AByte).ToArray();
        // Row 20 lies 12 pixels above the centre row, where the outline crosses the pixel grid at
        // a slant.
        Assert.Contains(edge, a => a is > 0 and < 255);

        var ring = Shapes.Ring(64, 0.1f);
        Assert.Equal(0, ring.GetPixel(32, 32).AByte);
        Assert.Equal(255, ring.GetPixel(32, 3).AByte);

        var rounded = Shapes.RoundedSquare(64, 0.25f);
        Assert.Equal(0, rounded.GetPixel(0, 0).AByte);
        Assert.Equal(255, rounded.GetPixel(32, 0).AByte);

        var glow = Shapes.Glow(64);
        Assert.True(glow.GetPixel(32, 32).AByte > 240);
        // Halfway from the centre to the edge the glow must have faded partly.
        Assert.True(glow.GetPixel(32, 16).AByte is > 40 and < 240);
        Assert.Equal(0, glow.GetPixel(0, 32).AByte);
    }

    [Fact]
    public void The_finger_and_arrow_point_up_and_a_sprite_is_sized_in_world_units()
    {
        foreach (var tex in new[] { Shapes.Finger(96), Shapes.Arrow(96) })
        {
            // First throws if no pixel is more than half opaque, so an empty texture fails here as
            // well.
            int topRow = Enumerable.Range(0, 96).First(y => Enumerable.Range(0, 96).Any(x => tex.GetPixel(x, y).AByte > 128));
            Assert.True(topRow < 10, $"{tex.Name} starts at row {topRow}");
            Assert.Equal(0, tex.GetPixel(2, 2).AByte);
        }
        var sprite = Shapes.Sprite(Shapes.Circle(128), worldSize: 0.5f);
        // 128 pixels over 0.5 world units.
        Assert.Equal(256f, sprite.PixelsPerUnit);
        Assert.Throws<ArgumentOutOfRangeException>(() => Shapes.Circle(0));
    }
}
