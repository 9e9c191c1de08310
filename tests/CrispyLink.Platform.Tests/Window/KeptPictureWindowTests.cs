using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.TestSupport;

namespace CrispyLink.Platform.Tests.Window;

/// <summary>
/// The kept picture: a frame that draws again only the parts that changed must leave exactly the
/// picture a frame drawn whole would, through translucent layers, clips, text, soft-edged shapes
/// and things that moved away from where they were.
/// </summary>
[Collection("Window")]
public class KeptPictureWindowTests
{
    private static readonly Color Paper = Color.FromBytes(28, 34, 64);

    /// <summary>A scene that moves for a while (<see cref="MovingSteps"/> steps) and then holds still.</summary>
    private sealed class Scene : Component, IRenderPass
    {
        public const int MovingSteps = 30;
        public int Step;
        public Action<int>? EachStep;

        int IRenderPass.Order => 0;

        protected override void OnEnable() => Engine.AddRenderPass(this);
        protected override void OnDisable() => Engine.RemoveRenderPass(this);

        protected override void Update()
        {
            Step++;
            EachStep?.Invoke(Step);
        }

        public void Render(IRenderer r)
        {
            int k = Math.Min(Step, MovingSteps);
            r.FillRect(0, 0, 1080, 1920, Paper);
            r.FillRoundedRect(new RectF(60, 200, 960, 500), 48, Color.FromBytes(44, 56, 110));
            r.DrawText("Seu saldo: 1.250 moedas", 100, 260, 56, Color.White);
            Span<Vector2> star = stackalloc Vector2[] { new(700, 400), new(900, 460), new(760, 640) };
            r.FillPolygon(star, Color.FromBytes(255, 196, 46));
            r.DrawLine(new Vector2(100, 800), new Vector2(980, 900), 12, Color.FromBytes(78, 168, 255), Color.FromBytes(255, 90, 90));
            // A ticker: text moving inside a clip, and a counter whose text changes.
            r.PushClip(new RectF(0, 1000, 1080, 90));
            r.FillRect(0, 1000, 1080, 90, Color.FromBytes(12, 14, 30));
            r.DrawText("Parabéns a j*****@h*****.com por sacar R$ 3,00", 1080 - k * 23, 1015, 48, Color.FromBytes(255, 196, 46));
            r.PopClip();
            r.DrawText($"0:{59 - k:00}", 800, 1200, 64, Color.White);
            // A translucent card sliding over the text, the polygon and the line.
            r.FillRoundedRect(new RectF(40 + k * 21, 380 + k * 9, 260, 200), 30, Color.FromBytes(255, 255, 255, 110));
            r.FillCircle(new Vector2(200 + k * 17, 1500), 60 + k, Color.FromBytes(46, 204, 113, 200));
        }
    }

    [SkippableTheory]
    [InlineData(true)]  // the back buffer kept and shown in parts, where the driver allows
    [InlineData(false)] // a picture kept apart and copied to the window each frame
    public void A_picture_drawn_again_in_parts_is_the_picture_drawn_whole(bool inPlace)
    {
        WindowRun.RequireDisplay();
        string folder = TestHosts.TempFolder();
        string parts = Path.Combine(folder, "parts.png"), whole = Path.Combine(folder, "whole.png");
        ScreenCaptureRequest? first = null, second = null;
        uint[]? onScreen = null;
        using var xd = XDisplay.Open() ?? throw new InvalidOperationException("The test's display does not answer.");
        using var host = KeptHost(folder, "CrispyLink kept picture test", inPlace);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Run(() =>
        {
            host.Engine.Screens.Load(0);
            var scene = host.Engine.Screens.Active!.Roots.First(o => o.Name == "Scene").GetComponent<Scene>()!;
            var capture = host.Services.Get<IScreenCapture>();
            scene.EachStep = step =>
            {
                // Still from here on: the picture on screen is what the parts left.
                if (step == Scene.MovingSteps + 5 && first == null)
                {
                    var window = xd.WindowsOf(Environment.ProcessId).FirstOrDefault();
                    if (window != 0) onScreen = xd.Grab(window, WindowRun.Width, WindowRun.Height);
                    first = capture.Capture(parts);
                }
                if (first is { IsDone: true } && second == null)
                {
                    host.RedrawWholeNextFrame();
                    second = capture.Capture(whole);
                }
                if (second is { IsDone: true } || clock.Elapsed > TimeSpan.FromSeconds(90)) host.Quit();
            };
        });
        Assert.True(first is { FileWritten: true } && second is { FileWritten: true }, "the captures were not taken");
        Assert.True(host.FramesDrawnInParts >= 10, $"only {host.FramesDrawnInParts} of {host.FramesDrawn} frames were drawn in parts");
        var a = Shot.Load(parts, 1);
        var b = Shot.Load(whole, 1);
        int differ = 0;
        (int X, int Y) firstDiff = (-1, -1);
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.RByte - q.RByte) > 1 || Math.Abs(p.GByte - q.GByte) > 1 || Math.Abs(p.BByte - q.BByte) > 1)
                {
                    if (differ++ == 0) firstDiff = (x, y);
                }
            }
        if (differ > 0) Assert.Fail($"{differ} pixels differ, the first at {firstDiff}: {a.Pixel(firstDiff.X, firstDiff.Y)} in parts, {b.Pixel(firstDiff.X, firstDiff.Y)} whole");

        // And what the screen showed (where only the parts drawn again were copied to it) is that picture too.
        AssertScreenShows(onScreen, b);
    }

    // The player drags the window's edge while the picture is shown in parts: the app goes on (a
    // part copied from a buffer the driver has not grown yet is an error the display answers by
    // ending the program), and once still, the screen shows the whole picture at the new size.
    [SkippableTheory]
    [InlineData(true, 680, 940)]
    [InlineData(true, 420, 760)]
    [InlineData(false, 680, 940)]
    public void A_window_resized_while_shown_in_parts_shows_the_whole_picture_at_its_new_size(bool inPlace, int width, int height)
    {
        WindowRun.RequireDisplay();
        string folder = TestHosts.TempFolder();
        string whole = Path.Combine(folder, "whole.png");
        ScreenCaptureRequest? capture = null;
        uint[]? onScreen = null;
        int stillSince = -1, partsAfter = 0;
        var lastSize = (0, 0);
        using var xd = XDisplay.Open() ?? throw new InvalidOperationException("The test's display does not answer.");
        using var host = KeptHost(folder, "CrispyLink resize test", inPlace);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Run(() =>
        {
            host.Engine.Screens.Load(0);
            var scene = host.Engine.Screens.Active!.Roots.First(o => o.Name == "Scene").GetComponent<Scene>()!;
            nuint window = 0;
            long partsBefore = 0;
            scene.EachStep = step =>
            {
                // Resized in the middle of the movement, so frames go on in parts at the new size.
                if (step == Scene.MovingSteps / 2)
                {
                    window = xd.WindowsOf(Environment.ProcessId).FirstOrDefault();
                    if (window != 0) xd.Resize(window, width, height);
                    partsBefore = host.FramesDrawnInParts;
                }
                lastSize = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                if (stillSince < 0 && step > Scene.MovingSteps && Raylib_cs.Raylib.GetScreenWidth() == width && Raylib_cs.Raylib.GetScreenHeight() == height)
                    stillSince = step;
                if (stillSince > 0 && step == stillSince + 10 && capture == null && window != 0)
                {
                    partsAfter = (int)(host.FramesDrawnInParts - partsBefore);
                    onScreen = xd.Grab(window, width, height);
                    host.RedrawWholeNextFrame();
                    capture = host.Services.Get<IScreenCapture>().Capture(whole);
                }
                if (capture is { IsDone: true } || clock.Elapsed > TimeSpan.FromSeconds(90)) host.Quit();
            };
        });
        Assert.True(capture is { FileWritten: true }, $"the window did not settle at its new size ({lastSize}, still since step {stillSince}), or the capture was not taken ({capture?.Error})");
        Assert.True(partsAfter > 0, "no frame was drawn in parts after the resize");
        var b = Shot.Load(whole, 1);
        Assert.Equal((width, height), (b.Width, b.Height));
        AssertScreenShows(onScreen, b);
    }

    /// <summary>
    /// A page that moves under a window covering most of it (an opaque card with a soft edge and a
    /// translucent veil over its top), a ticker strip above the window moving over the page's
    /// background, and drawings that straddle the window's edge.
    /// </summary>
    private sealed class CoveredScene : Component, IRenderPass
    {
        public int Step;
        public Action<int>? EachStep;

        int IRenderPass.Order => 0;

        protected override void OnEnable() => Engine.AddRenderPass(this);
        protected override void OnDisable() => Engine.RemoveRenderPass(this);

        protected override void Update()
        {
            Step++;
            EachStep?.Invoke(Step);
        }

        public void Render(IRenderer r)
        {
            int k = Math.Min(Step, Scene.MovingSteps);
            // The page: bands of a gradient, cards, text, a turning picture and shapes, all moving.
            for (int i = 0; i < 12; i++) r.FillRect(0, i * 160, 1080, 160, Color.FromBytes((byte)(20 + i * 4), 30, 70));
            r.FillRoundedRect(new RectF(60 + k * 3, 500, 960, 400), 40, Color.FromBytes(44, 56, 110));
            r.DrawText("Nivel atual R$ 1,00", 100 + k * 5, 560, 56, Color.White);
            r.DrawRectOutline(new RectF(80, 980 + k * 4, 500, 200), 6, Color.FromBytes(255, 196, 46));
            r.PushTransform(Matrix3x2.CreateRotation(k * 0.05f, new Vector2(540, 1300)));
            r.FillRect(440, 1200, 200, 200, Color.FromBytes(78, 168, 255));
            r.PopTransform();
            r.FillCircle(new Vector2(300 + k * 10, 1500), 80, Color.FromBytes(46, 204, 113));
            // Straddling the window's left edge: only its covered half may be left out.
            r.FillCircle(new Vector2(40, 800 + k * 6), 70, Color.FromBytes(255, 90, 90));
            // The ticker strip above the window.
            r.PushClip(new RectF(0, 180, 1080, 80));
            r.FillRect(0, 180, 1080, 80, Color.FromBytes(12, 14, 30));
            r.DrawText("Parabéns a j*****@h*****.com por sacar R$ 3,00", 1080 - k * 23, 195, 48, Color.FromBytes(255, 196, 46));
            r.PopClip();
            // The window: a soft shadow, an opaque rounded card, a veil and its own text.
            for (int i = 4; i >= 1; i--) r.FillRoundedRect(new RectF(40 - i * 6, 300 - i * 6, 1000 + i * 12, 1500 + i * 12), 40 + i * 6, Color.FromBytes(0, 0, 0, 30));
            r.FillRoundedRect(new RectF(40, 300, 1000, 1500), 40, Color.FromBytes(36, 44, 92));
            r.FillRect(40, 340, 1000, 200, Color.FromBytes(255, 255, 255, 40));
            r.DrawText("Relatorio de saques", 100, 380, 64, Color.White);
        }
    }

    // What a window hides is left out of the drawing, in parts and whole: the picture is the one
    // drawn with nothing left out, pixel for pixel, and something was in fact left out.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_an_opaque_window_hides_is_left_out_without_changing_a_pixel(bool inPlace)
    {
        WindowRun.RequireDisplay();
        string folder = TestHosts.TempFolder();
        string planned = Path.Combine(folder, "planned.png"), everything = Path.Combine(folder, "everything.png");
        ScreenCaptureRequest? first = null, second = null;
        long skipsWhileMoving = 0, mismatches = -1;
        using var host = new WindowHost(new HostOptions
        {
            WindowWidth = WindowRun.Width,
            WindowHeight = WindowRun.Height,
            Title = "CrispyLink covered picture test",
            Pacing = new FramePacingOptions { AnimationFrameRate = 60, RedrawChangedParts = true, Multisampling = false },
            Platform = new PlatformOptions { DataFolder = folder, LogToConsole = false, LogToFile = false },
        });
        host.ShowPartsInPlace = inPlace;
        host.Engine.Screens.Register(0, "Covered", screen => screen.Create("Scene").AddComponent<CoveredScene>());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Run(() =>
        {
            host.Engine.Screens.Load(0);
            var scene = host.Engine.Screens.Active!.Roots.First(o => o.Name == "Scene").GetComponent<CoveredScene>()!;
            var capture = host.Services.Get<IScreenCapture>();
            scene.EachStep = step =>
            {
                if (step == Scene.MovingSteps + 5 && first == null)
                {
                    skipsWhileMoving = host.Renderer!.PlannedSkips;
                    first = capture.Capture(planned);
                }
                if (first is { IsDone: true } && second == null)
                {
                    mismatches = host.Renderer!.PlanMismatches;
                    host.LeaveOutHidden = false;
                    host.RedrawWholeNextFrame();
                    second = capture.Capture(everything);
                }
                if (second is { IsDone: true } || clock.Elapsed > TimeSpan.FromSeconds(90)) host.Quit();
            };
        });
        Assert.True(first is { FileWritten: true } && second is { FileWritten: true }, "the captures were not taken");
        Assert.True(host.FramesDrawnInParts >= 10, $"only {host.FramesDrawnInParts} of {host.FramesDrawn} frames were drawn in parts");
        Assert.True(skipsWhileMoving > 0, "nothing hidden was left out");
        Assert.Equal(0, mismatches);
        var a = Shot.Load(planned, 1);
        var b = Shot.Load(everything, 1);
        int differ = 0;
        (int X, int Y) firstDiff = (-1, -1);
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y) && differ++ == 0) firstDiff = (x, y);
        if (differ > 0) Assert.Fail($"{differ} pixels differ, the first at {firstDiff}: {a.Pixel(firstDiff.X, firstDiff.Y)} with the hidden left out, {b.Pixel(firstDiff.X, firstDiff.Y)} with everything drawn");
    }

    /// <summary>A window host drawing in parts (in place, or kept apart) with the moving scene registered as screen 0.</summary>
    private static WindowHost KeptHost(string folder, string title, bool inPlace)
    {
        var host = new WindowHost(new HostOptions
        {
            WindowWidth = WindowRun.Width,
            WindowHeight = WindowRun.Height,
            Title = title,
            Pacing = new FramePacingOptions { AnimationFrameRate = 60, RedrawChangedParts = true, Multisampling = false },
            Platform = new PlatformOptions { DataFolder = folder, LogToConsole = false, LogToFile = false },
        });
        host.ShowPartsInPlace = inPlace;
        host.Engine.Screens.Register(0, "Kept", screen => screen.Create("Scene").AddComponent<Scene>());
        return host;
    }

    /// <summary>The pixels grabbed from the screen (0xRRGGBB, rows from the top) are <paramref name="whole"/>'s, within 1 a channel.</summary>
    private static void AssertScreenShows(uint[]? onScreen, Shot whole)
    {
        Assert.NotNull(onScreen);
        int differ = 0;
        (int X, int Y) firstDiff = (-1, -1);
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                uint s = onScreen[y * whole.Width + x];
                var q = whole.Pixel(x, y);
                if (Math.Abs((int)(s >> 16 & 0xFF) - q.RByte) > 1 || Math.Abs((int)(s >> 8 & 0xFF) - q.GByte) > 1 || Math.Abs((int)(s & 0xFF) - q.BByte) > 1)
                {
                    if (differ++ == 0) firstDiff = (x, y);
                }
            }
        if (differ > 0) Assert.Fail($"{differ} pixels on screen differ from the whole picture, the first at {firstDiff}: 0x{onScreen[firstDiff.Y * whole.Width + firstDiff.X]:X6} on screen, {whole.Pixel(firstDiff.X, firstDiff.Y)} whole");
    }
}
