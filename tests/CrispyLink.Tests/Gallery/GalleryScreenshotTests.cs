using CrispyLink.Platform.Rendering;
using static CrispyLink.Tests.Gallery.GalleryWindow;

namespace CrispyLink.Tests.Gallery;

[Collection("Window")]
public class GalleryScreenshotTests
{
    private static readonly Color Green = Color.FromBytes(0x2E, 0xA0, 0x4A);
    private static readonly Color Track = Color.FromBytes(0xD5, 0xD9, 0xE2);
    private static readonly Color Accent = Color.FromBytes(0x2E, 0x7D, 0xF6);
    private static readonly Color Red = Color.FromBytes(0xE5, 0x39, 0x35);

    [SkippableFact]
    public void The_gallery_draws_its_widgets_where_they_are_laid_out()
    {
        var shot = Capture("TitleBar", "RichText", "Statuses", "Bar", "Dial", "Faded", "Grid", "Email", "Toggles/Pix/Background", "WorldLineSpot");
        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);
        Assert.True(shot.Pixels.Select(c => (c.RByte, c.GByte, c.BByte)).Distinct().Count() > 300, "the picture is nearly blank");

        // The bar: filled part green, the rest the grey track.
        Assert.True(Near(shot.At("Bar", 0.1f, 0.5f), Green), shot.At("Bar", 0.1f, 0.5f).ToString());
        Assert.True(Near(shot.At("Bar", 0.5f, 0.2f), Green));
        Assert.True(Near(shot.At("Bar", 0.85f, 0.5f), Track), shot.At("Bar", 0.85f, 0.5f).ToString());

        // The dial fills 70 % clockwise from the top: the upper right is blue, just left of the top is not.
        Assert.True(Near(shot.At("Dial", 0.8f, 0.2f), Accent));
        Assert.True(Near(shot.At("Dial", 0.35f, 0.08f), Track), shot.At("Dial", 0.35f, 0.08f).ToString());

        // Text: dark ink, the red word of the colour tag, white letters on the title bar.
        Assert.True(shot.In("RichText").Count(c => Luma(c) < 0.35f) > 500, "no text drawn");
        Assert.True(shot.In("RichText").Count(c => Near(c, Red, 40)) > 20, "the colour tag did not colour");
        Assert.True(shot.In("Statuses").Count(c => Luma(c) < 0.35f) > 500, "no status lines drawn");
        Assert.True(Near(shot.At("TitleBar", 0.02f, 0.5f), Accent));
        Assert.True(shot.In("TitleBar").Count(c => Luma(c) > 0.95f) > 200, "no title text");

        // The group at 45 %: its dark panel shows lighter than the ink itself.
        float faded = Luma(shot.At("Faded", 0.5f, 0.95f));
        Assert.InRange(faded, 0.35f, 0.8f);

        // The chosen toggle's box holds its blue checkmark; the grid shows blue buttons.
        Assert.True(Near(shot.At("Toggles/Pix/Background", 0.5f, 0.5f), Accent));
        Assert.True(shot.In("Grid").Count(c => Near(c, Accent)) > 2000);

        // The world frame: a blue sprite on the left, a green one on the right, the line between them.
        Assert.True(Near(shot.At("WorldLineSpot", 0.184f, 0.645f), Accent), shot.At("WorldLineSpot", 0.184f, 0.645f).ToString());
        Assert.True(Near(shot.At("WorldLineSpot", 0.816f, 0.645f), Green), shot.At("WorldLineSpot", 0.816f, 0.645f).ToString());
        var middle = shot.At("WorldLineSpot", 0.5f, 0.645f);
        Assert.True(middle.G > middle.R && middle.B > middle.R, "no line between the sprites: " + middle);
    }
}
