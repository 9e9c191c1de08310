using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using Raylib_cs;

namespace CrispyLink.Platform.Tests.Window;

/// <summary>Window tests share the one raylib of the process: they run one at a time. The
/// display is shared with the other test projects' window tests: the collection holds it meanwhile.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<CrispyLink.TestSupport.DisplayLock>;

/// <summary>
/// Runs a real window host for a few frames (540 × 960 pixels: half the reference canvas, so a
/// canvas point is at half its coordinates) and captures one frame through the screen-capture
/// service. Needs a display: under CI (CI=true) a missing one fails the test, elsewhere it skips it.
/// </summary>
public static class WindowRun
{
    public const int Width = 540, Height = 960;

    public static void RequireDisplay()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException("No display for the window tests: run them under xvfb-run.");
        Skip.If(true, "No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    }

    /// <summary>Builds the screen, runs <paramref name="frames"/> frames, captures frame <paramref name="captureFrame"/>.</summary>
    public static Shot Capture(Action<Screen> layout, int frames = 6, int captureFrame = 4, int scale = 1, Action<WindowHost>? ready = null)
    {
        RequireDisplay();
        string folder = TestHosts.TempFolder();
        string path = Path.Combine(folder, "shot.png");
        ScreenCaptureRequest? request = null;
        using var host = new WindowHost(new HostOptions
        {
            WindowWidth = Width,
            WindowHeight = Height,
            MaxFrames = frames,
            Title = "CrispyLink window test",
            Platform = new PlatformOptions { DataFolder = folder, LogToConsole = false, LogToFile = false },
        });
        host.Engine.Screens.Register(0, "Window test", layout);
        host.Run(() =>
        {
            ready?.Invoke(host);
            host.Engine.Screens.Load(0);
            var probe = host.Engine.Create("Capture");
            probe.AddComponent<CaptureAt>().Setup(captureFrame, () => request = host.Services.Get<IScreenCapture>().Capture(path, scale));
        });
        Assert.NotNull(request);
        Assert.True(request!.IsDone, "the capture did not complete");
        Assert.True(request.FileWritten, request.Error);
        return Shot.Load(path, scale);
    }

    private sealed class CaptureAt : Component
    {
        private int _frame, _at;
        private Action? _take;

        public void Setup(int at, Action take) { _at = at; _take = take; }

        protected override void Update()
        {
            if (++_frame == _at) _take?.Invoke();
        }
    }
}

/// <summary>The pixels of a captured PNG.</summary>
public sealed class Shot
{
    private readonly Rendering.Color[] _pixels;

    private Shot(string path, int width, int height, Rendering.Color[] pixels, int scale)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
        Scale = scale;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int Scale { get; }

    public static unsafe Shot Load(string path, int scale)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Rendering.Color[image.Width * image.Height];
                for (int i = 0; i < pixels.Length; i++) pixels[i] = Rendering.Color.FromBytes(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                return new Shot(path, image.Width, image.Height, pixels, scale);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Rendering.Color Pixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel at a point of the reference canvas (1080 × 1920 shown in the 540 × 960 window).</summary>
    public Rendering.Color AtCanvas(float x, float y) => Pixel((int)(x * 0.5f * Scale), (int)(y * 0.5f * Scale));

    /// <summary>Pixels of a canvas rectangle, sampled every other window pixel.</summary>
    public IEnumerable<Rendering.Color> InCanvas(RectF r)
    {
        int x0 = (int)(r.X * 0.5f * Scale), y0 = (int)(r.Y * 0.5f * Scale);
        int x1 = (int)(r.Right * 0.5f * Scale), y1 = (int)(r.Bottom * 0.5f * Scale);
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) yield return Pixel(x, y);
    }

    public int DistinctColors() => _pixels.Select(c => (c.RByte, c.GByte, c.BByte)).Distinct().Count();

    public static float Luma(Rendering.Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    public static bool Near(Rendering.Color a, Rendering.Color b, int tolerance = 24) =>
        Math.Abs(a.RByte - b.RByte) <= tolerance && Math.Abs(a.GByte - b.GByte) <= tolerance && Math.Abs(a.BByte - b.BByte) <= tolerance;
}
