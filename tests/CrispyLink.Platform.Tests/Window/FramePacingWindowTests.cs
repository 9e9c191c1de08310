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

    /// <summary>Runs the window until <paramref name="done"/> holds (or 60 s of real time), calling it every step.</summary>
    private static WindowHost Run(FramePacingOptions pacing, float speed, Func<WindowHost, double, bool> done)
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
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Run(() =>
        {
            host.Engine.Screens.Load(0);
            host.Engine.Screens.Active!.Roots.First(r => r.Name == "Mover").GetComponent<Mover>()!.Speed = speed;
            var quit = host.Engine.Create("Quit").AddComponent<Mover>();
            quit.EachFrame = now =>
            {
                if (done(host, now) || clock.Elapsed > TimeSpan.FromSeconds(60)) host.Quit();
            };
        });
        return host;
    }

    // The machine may be busy with other work: each test runs until enough happened, and bounds
    // only what pacing promises (no more frames than the rate allows), never how fast the loop is.

    [SkippableFact]
    public void A_still_screen_is_drawn_once_and_then_only_stepped()
    {
        using var host = Run(new FramePacingOptions(), speed: 0, (h, now) => now >= 1.5 && h.FramesStepped >= 12);
        Assert.True(host.FramesStepped >= 12, "the engine stopped stepping");
        Assert.InRange(host.FramesDrawn, 1, 3);
    }

    [SkippableFact]
    public void What_moves_by_itself_is_drawn_at_the_animation_rate()
    {
        // Counted from half a second on, once the window's first pointer reading has settled.
        long atFrames = -1, atSteps = 0;
        double from = 0, to = 0;
        long frames = 0, steps = 0;
        using var host = Run(new FramePacingOptions { AnimationFrameRate = 10, InteractionSeconds = 0.1f }, speed: 300, (h, now) =>
        {
            if (atFrames < 0 && now >= 0.5) (atFrames, atSteps, from) = (h.FramesDrawn, h.FramesStepped, now);
            if (atFrames < 0) return false;
            (frames, steps, to) = (h.FramesDrawn - atFrames, h.FramesStepped - atSteps, now);
            return to - from >= 2 && frames >= 5;
        });
        double seconds = to - from;
        Assert.True(frames >= 5, $"{frames} frames in {seconds:F1} s");
        Assert.True(frames <= 10 * seconds + 2, $"{frames} frames in {seconds:F1} s at 10 a second");
        // Nobody acts: the engine itself steps at that rate too.
        Assert.True(steps <= 10 * seconds + 4, $"{steps} steps in {seconds:F1} s at 10 a second");
    }

    [SkippableFact]
    public void While_the_player_holds_a_key_frames_follow_at_the_full_rate()
    {
        using var x = XDisplay.Open() ?? throw new InvalidOperationException("The test's display does not answer.");
        const int animationRate = 2;
        double pressedAt = -1, releasedAt = -1;
        long atPress = 0, held = 0;
        try
        {
            using var host = Run(new FramePacingOptions { AnimationFrameRate = animationRate, InteractionSeconds = 0.2f }, speed: 300, (h, now) =>
            {
                if (pressedAt < 0 && now >= 0.5) { pressedAt = now; atPress = h.FramesDrawn; x.KeyDown("Shift_L"); }
                if (pressedAt < 0) return false;
                held = h.FramesDrawn - atPress;
                if (held < 20 && now - pressedAt < 20) return false;
                releasedAt = now;
                x.KeyUp("Shift_L");
                return true;
            });
            double seconds = releasedAt - pressedAt;
            // At the animation rate 20 frames would take 10 s; with the key held they come at up to 60 a second.
            Assert.True(held >= 20, $"{held} frames in {seconds:F1} s with a key held");
            Assert.True(seconds < 20.0 / animationRate / 2, $"20 frames took {seconds:F1} s with a key held");
        }
        finally
        {
            if (pressedAt >= 0 && releasedAt < 0) x.KeyUp("Shift_L");
        }
    }

    [SkippableFact]
    public void Between_steps_the_host_sleeps_until_an_event_or_a_request_comes()
    {
        // One step a second while nothing moves. At rest the host looks at the window's events
        // about once a step (looking every IdleWaitMilliseconds would be some sixty times a
        // second); a request from another thread (a web page's new picture) steps it at once.
        long polls0 = -1, steps0 = 0, pollsAtRest = 0, stepsAtRest = 0, stepsAtRequests = -1, stepsWhileRequested = 0;
        double restFrom = 0, restTo = 0;
        int requested = 0;
        Thread? requester = null;
        using var host = Run(new FramePacingOptions { AnimationFrameRate = 1, IdleWaitMilliseconds = 16 }, speed: 0, (h, now) =>
        {
            if (polls0 < 0)
            {
                if (now >= 0.5) (polls0, steps0, restFrom) = (h.Polls, h.FramesStepped, now);
                return false;
            }
            if (stepsAtRequests < 0)
            {
                if (now - restFrom < 3) return false;
                (pollsAtRest, stepsAtRest, restTo) = (h.Polls - polls0, h.FramesStepped - steps0, now);
                stepsAtRequests = h.FramesStepped;
                var signal = h.Services.Get<FrameSignal>();
                requester = new Thread(() =>
                {
                    for (int i = 0; i < 10; i++)
                    {
                        Thread.Sleep(100);
                        signal.Request();
                        Interlocked.Increment(ref requested);
                    }
                }) { IsBackground = true };
                requester.Start();
                return false;
            }
            stepsWhileRequested = h.FramesStepped - stepsAtRequests;
            return Volatile.Read(ref requested) == 10;
        });
        requester?.Join();
        double rest = restTo - restFrom;
        Assert.True(stepsAtRest >= 2, $"{stepsAtRest} steps in {rest:F1} s");
        Assert.True(pollsAtRest <= 2 * stepsAtRest + 4, $"{pollsAtRest} looks at the window's events in {stepsAtRest} steps ({rest:F1} s at rest)");
        // Requests close together may meet in one wake; most step the host at once.
        Assert.True(stepsWhileRequested >= 5, $"{stepsWhileRequested} steps for 10 requests in about a second at one step a second");
    }

    [SkippableFact]
    public void Without_pacing_every_frame_is_drawn()
    {
        using var host = Run(new FramePacingOptions { OnlyChangedFrames = false }, speed: 0, (h, now) => h.FramesDrawn >= 10);
        Assert.Equal(host.FramesStepped, host.FramesDrawn);
        Assert.True(host.FramesDrawn >= 10);
    }
}
