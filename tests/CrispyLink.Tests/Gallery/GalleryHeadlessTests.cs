/*
 * Builds the widget gallery on a headless host, steps three frames and checks the result in one
 * pass: no logged errors, enough draw calls, the starting focus and scroll position, the burst
 * from a click, and a clear banner strip. The later checks reuse the same running screen, so they
 * depend on the earlier steps.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Gallery;

public class GalleryHeadlessTests
{
    [Fact]
    public void The_gallery_builds_and_draws_headless_without_errors()
    {
        using var host = TestHosts.Headless();
        // The capture starts before the screen loads, so errors logged while the gallery is being
        // built count too.
        using var logs = host.Services.Log.Capture();
        host.Engine.Screens.Register(0, GalleryScreen.Name, GalleryScreen.Build);
        host.Engine.Screens.Load(0);
        host.StepFrames(3);
        Assert.DoesNotContain(logs.Entries, e => e.Level == Platform.Services.Logging.LogLevel.Error);
        Assert.True(host.Renderer.DrawCalls > 50);

        var root = host.Engine.FindObject(GalleryScreen.Name)!;
        var email = root.Find("Email")!.GetComponent<InputField>()!;
        Assert.True(email.IsFocused);
        var grid = root.Find("Grid")!.GetComponent<ScrollRect>()!;
        Assert.Equal(0.7f, grid.VerticalNormalizedPosition, 2);

        int played = 0;
        var coins = root.Find("Coins")!.GetComponent<UiParticleSystem>()!;
        host.Click(((RectTransform)root.Find("Play")!.Transform).CanvasRect.Center);
        played = coins.AliveCount;
        Assert.Equal(30, played);

        // The banner strip every screen keeps for the ad hides none of the gallery.
        foreach (var part in root.Children.Where(c => c.Name != "Background"))
        {
            var rect = ((RectTransform)part.Transform).CanvasRect;
            // Overlap of up to one unit at either edge of the strip passes, so a part that merely
            // touches the banner does not fail.
            Assert.False(rect.Bottom > ScreenRegions.Banner.Y + 1 && rect.Y < ScreenRegions.Banner.Bottom - 1, part.Name + " is under the banner");
        }
    }
}
