/*
 * Checks scrolling of a 1500 high content in a 500 high view whose top lies at canvas y = 100,
 * which leaves 1000 units of travel. Build makes that scene, and each test then drives it through
 * the normalized position, the pointer or the wheel, reading the result from the content's canvas
 * rectangle. Content at the top has y = 100 and at the bottom y = -900. Motion after a release
 * needs stepped frames, so the tests step the host before they look at it.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Tests.Ui;

public class ScrollRectTests
{
    /// <summary>
    /// The caller owns the returned kit and must dispose it. The two locals are filled by the
    /// layout callback, which has run by the time the UiTestKit constructor returns, so the
    /// null-forgiving returns hold.
    /// </summary>
    private static (UiTestKit Kit, ScrollRect Scroll, RectTransform Content) Build()
    {
        ScrollRect? scroll = null;
        RectTransform? content = null;
        var kit = new UiTestKit(c =>
        {
            scroll = UiBuilder.ScrollView(c.ScreenObject, "Scroll", RectTransform.At(new Vector2(0, 1), new Vector2(600, 500), new Vector2(100, -100)), out var ct);
            ct.SizeDelta = new Vector2(0, 1500);
            content = ct;
        });
        return (kit, scroll!, content!);
    }

    [Fact]
    public void Normalized_position_runs_from_top_one_to_bottom_zero()
    {
        var (kit, scroll, content) = Build();
        using (kit)
        {
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            Assert.Equal(100, content.CanvasRect.Y, 3);
            scroll.VerticalNormalizedPosition = 0;
            Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
            Assert.Equal(600, content.CanvasRect.Bottom, 3); // the bottoms meet
            scroll.NormalizedPosition = new Vector2(0, 0.5f);
            // Half of the 1000 units of travel lifts the content top by 500, from 100 to -400.
            Assert.Equal(100 - 500, content.CanvasRect.Y, 2);
            // This frame passes before the listener is attached, so that the list holds only the
            // move back to the top, reported once.
            kit.Host.Step();
            var values = new List<Vector2>();
            scroll.OnValueChanged.AddListener(values.Add);
            scroll.VerticalNormalizedPosition = 1;
            kit.Host.Step();
            Assert.Single(values);
            Assert.Equal(1f, values[0].Y, 3);
        }
    }

    [Fact]
    public void Pulled_past_the_top_it_springs_back_after_release()
    {
        var (kit, scroll, content) = Build();
        using (kit)
        {
            var at = new Vector2(400, 300);
            kit.Host.PointerDown(at);
            kit.Host.PointerMove(at + new Vector2(0, 100));
            kit.Host.PointerMove(at + new Vector2(0, 300));
            float pulled = content.CanvasRect.Y;
            Assert.True(pulled > 100, $"content top {pulled}");
            // Without resistance the top would follow the pointer by 300, to 400; it must stay at
            // least 20 short of that.
            Assert.True(pulled < 100 + 300 - 20, "the pull meets resistance");
            kit.Host.PointerUp();
            kit.Host.StepSeconds(1f);
            Assert.Equal(100, content.CanvasRect.Y, 1);
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            Assert.Equal(Vector2.Zero, scroll.Velocity);
        }
    }

    [Fact]
    public void A_flick_glides_on_and_the_wheel_stops_at_the_ends()
    {
        var (kit, scroll, content) = Build();
        using (kit)
        {
            var at = new Vector2(400, 500);
            kit.Host.PointerDown(at);
            // Five moves of 40 each carry the pointer up by 200 in small steps, so it is still
            // moving when released.
            for (int i = 1; i <= 5; i++) kit.Host.PointerMove(at - new Vector2(0, 40 * i));
            kit.Host.PointerUp();
            float released = content.CanvasRect.Y;
            kit.Host.StepFrames(10);
            Assert.True(content.CanvasRect.Y < released, "it kept moving up after the release");

            // The glide has to die out first, or leftover speed would shift the content while the
            // wheel is measured.
            kit.Host.StepSeconds(3);
            scroll.VerticalNormalizedPosition = 1;
            // The wheel acts on what lies under the pointer, so the pointer is put back inside the
            // view.
            kit.Host.PointerMove(new Vector2(400, 300));
            kit.Host.Input.Wheel = 3;  // towards the top: already there
            kit.Host.Step();
            Assert.Equal(100, content.CanvasRect.Y, 2);
            kit.Host.Input.Wheel = -2;
            kit.Host.Step();
            Assert.Equal(100 - 2 * scroll.ScrollSensitivity, content.CanvasRect.Y, 2);
        }
    }
}
