using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;
using CrispyLink.TestSupport;

namespace CrispyLink.Platform.Tests.Window;

/// <summary>
/// The window host's pacing on a real window: a frame is drawn only when the picture changed,
/// what moves by itself at the animation rate, and at the full rate while the player acts. The
/// bounds are wide: the machine may be busy with other work, which slows the loop, never speeds it.
/// </summary>
[Collection("Window")]
public class FramePacingWindowTests
{
    private sealed class Mover : Component
    {
        public Image? Box;
        public float Speed;
        public Action<double>? EachFrame;

        protected override void Update()
        {
            if (Box != null && Speed != 0)
                Box.RectTransform.AnchoredPosition = new Vector2(100 + (float)(Time.UnscaledTimeAsDouble * Speed % 800), 900);
            EachFrame?.Invoke(Time.UnscaledTimeAsDouble);
        }
    }

    private static WindowHost Run(FramePacingOptions pacing, float speed, double seconds, Action<WindowHost, double>? eachFrame = null)
    {
        WindowRun.RequireDisplay();
        var host = new WindowHost(new HostOptions
        {
            WindowWidth = WindowRun.Width,
            WindowHeight = WindowRun.Height,
            Title = "CrispyLink pacing test",
            Pacing = pacing,
            Platform = new PlatformOptions { DataFolder = TestHosts.TempFolder(), LogToConsole = false, LogToFile = false },
        });
        Mover mover = null!;
        host.Engine.Screens.Register(0, "Pacing", screen =>
        {
            var canvas = UiBuilder.Canvas(screen);
            UiBuilder.Label(canvas.ScreenObject, "Still", RectTransform.At(new Vector2(0.5f, 0.8f), new Vector2(900, 120)), "Seu saldo: 120 moedas");
            var box = UiBuilder.Panel(canvas.ScreenObject, "Box", RectTransform.At(Vector2.Zero, new Vector2(120, 120)), Color.FromBytes(0xFF, 0xC4, 0x2E));
            mover = screen.Create("Mover").AddComponent<Mover>();
            mover.Box = box;
        });
        host.Run(() =>
        {
            host.Engine.Screens.Load(0);
            host.Engine.Screens.Active!.Roots.First(r => r.Name == "Mover").GetComponent<Mover>()!.Speed = speed;
            var quit = host.Engine.Create("Quit").AddComponent<Mover>();
            quit.EachFrame = now =>
            {
                eachFrame?.Invoke(host, now);
                if (now >= seconds) host.Quit();
            };
        });
        return host;
    }

    [SkippableFact]
    public void A_still_screen_is_drawn_once_and_then_only_stepped()
    {
        using var host = Run(new FramePacingOptions(), speed: 0, seconds: 1.5);
        Assert.InRange(host.FramesDrawn, 1, 3);
        Assert.True(host.FramesStepped >= 10, $"only {host.FramesStepped} steps in 1.5 s: timers and tasks go on");
    }

    [SkippableFact]
    public void What_moves_by_itself_is_drawn_at_the_animation_rate()
    {
        // Counted from half a second on, once the window's first pointer reading has settled.
        long at = 0, end = 0, steps = 0;
        using var host = Run(new FramePacingOptions { AnimationFrameRate = 10, InteractionSeconds = 0.1f }, speed: 300, seconds: 2.6, (h, now) =>
        {
            if (at == 0 && now >= 0.5) { at = h.FramesDrawn; steps = h.FramesStepped; }
            if (end == 0 && now >= 2.5) { end = h.FramesDrawn; steps = h.FramesStepped - steps; }
        });
        Assert.InRange(end - at, 5, 10 * 2 + 2);
        // Nobody acts: the engine itself steps at that rate too.
        Assert.InRange(steps, end - at, 10 * 2 + 4);
    }

    [SkippableFact]
    public void While_the_player_holds_a_key_frames_follow_at_the_full_rate()
    {
        using var x = XDisplay.Open() ?? throw new InvalidOperationException("The test's display does not answer.");
        long atRest = 0, atPress = 0, atRelease = 0;
        bool pressed = false, released = false;
        try
        {
            using var host = Run(new FramePacingOptions { AnimationFrameRate = 4, MaxFrameRate = 60, InteractionSeconds = 0.2f }, speed: 300, seconds: 3, (h, now) =>
            {
                if (atRest == 0 && now >= 0.5) atRest = h.FramesDrawn;
                if (!pressed && now >= 1.5) { pressed = true; atPress = h.FramesDrawn; x.KeyDown("Shift_L"); }
                if (!released && now >= 2.5) { released = true; atRelease = h.FramesDrawn; x.KeyUp("Shift_L"); }
            });
            long idle = atPress - atRest;     // 1 s at rest
            long held = atRelease - atPress;  // 1 s with the key down
            Assert.True(idle <= 4 + 2, $"{idle} frames in 1 s at rest");
            Assert.True(held > 4 * 3, $"{held} frames in 1 s with a key held");
        }
        finally
        {
            if (pressed && !released) x.KeyUp("Shift_L");
        }
    }

    [SkippableFact]
    public void Without_pacing_every_frame_is_drawn()
    {
        using var host = Run(new FramePacingOptions { OnlyChangedFrames = false }, speed: 0, seconds: 1);
        Assert.Equal(host.FramesStepped, host.FramesDrawn);
        Assert.True(host.FramesDrawn >= 10);
    }
}
