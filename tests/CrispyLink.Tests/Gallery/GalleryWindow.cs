/*
 * Turns one windowed run of the gallery into a picture that tests can query by object name.
 * Capture loads the screen, and a helper component records the rectangles and requests the
 * screenshot in the same frame. Once the host has closed, the file is read back into a Result.
 * Rectangles are in canvas units, twice the window's pixels, so the lookups halve them.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using Raylib_cs;

namespace CrispyLink.Tests.Gallery;

/// <summary>
/// Runs the gallery in a real 540 × 960 window (half the reference canvas) for a few frames and
/// captures one through the screen-capture service, noting where the named objects lie.
/// Needs a display: under CI (CI=true) a missing one fails, elsewhere the test is skipped.
/// </summary>
public static class GalleryWindow
{
    public static void RequireDisplay() => Window.WindowTest.RequireDisplay();

    public sealed record Result(string Path, int Width, int Height, Platform.Rendering.Color[] Pixels, Dictionary<string, RectF> Rects)
    {
        /// <summary>
        /// Pixels lie row by row from the top. Coordinates outside the picture are clamped to its
        /// edge, so x = 540 in a 540-wide picture reads column 539 instead of the next row.
        /// </summary>
        public Platform.Rendering.Color Pixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

        /// <summary>The pixel at a fraction of a named object's rectangle.</summary>
        public Platform.Rendering.Color At(string name, float fx, float fy)
        {
            var r = Rects[name];
            // The fraction is applied in canvas units and then halved: X = 200, Width = 400 and fx
            // = 0.1 give 240, which is pixel 120. Larger fy values lie further down.
            return Pixel((int)((r.X + r.Width * fx) * 0.5f), (int)((r.Y + r.Height * fy) * 0.5f));
        }

        public IEnumerable<Platform.Rendering.Color> In(string name)
        {
            var r = Rects[name];
            // Right and bottom edges are excluded. Any part of the rectangle outside the window
            // yields repeated edge pixels, which then enter a caller's counts.
            for (int y = (int)(r.Y * 0.5f); y < (int)(r.Bottom * 0.5f); y++)
                for (int x = (int)(r.X * 0.5f); x < (int)(r.Right * 0.5f); x++) yield return Pixel(x, y);
        }
    }

    public static Result Capture(params string[] names)
    {
        RequireDisplay();
        string folder = TestHosts.TempFolder();
        string path = Path.Combine(folder, "gallery.png");
        var rects = new Dictionary<string, RectF>();
        // Declared outside the host's scope because its outcome is checked after the host is
        // disposed.
        ScreenCaptureRequest? request = null;
        using (var host = new WindowHost(new HostOptions
        {
            WindowWidth = 540,
            WindowHeight = 960,
            MaxFrames = 8,
            Title = "CrispyLink gallery test",
            Platform = new PlatformOptions { DataFolder = folder, LogToConsole = false, LogToFile = false },
        }))
        {
            host.Engine.Screens.Register(0, GalleryScreen.Name, GalleryScreen.Build);
            host.Run(() =>
            {
                host.Engine.Screens.Load(0);
                host.Engine.Create("Capture").AddComponent<CaptureAt>().Take = () =>
                {
                    var root = host.Engine.FindObject(GalleryScreen.Name)!;
                    foreach (var name in names)
                        rects[name] = ((RectTransform)root.Find(name)!.Transform).CanvasRect;
                    // Requested in the frame in which the rectangles were read, so positions and
                    // picture belong together.
                    request = host.Services.Get<IScreenCapture>().Capture(path);
                };
            });
        }
        // A null request means the helper never fired. Otherwise the request must be finished and
        // its file written before Load can read it.
        Assert.True(request is { IsDone: true, FileWritten: true }, request?.Error ?? "no capture was taken");
        return Load(path, rects);
    }

    /// <summary>
    /// The colour array is unmanaged memory, hence the pointer access and the nested finally blocks
    /// that release it and then the image, even after an exception. The pixels are copied into a
    /// managed array, so the Result outlives both.
    /// </summary>
    private static unsafe Result Load(string path, Dictionary<string, RectF> rects)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Platform.Rendering.Color[image.Width * image.Height];
                for (int i = 0; i < pixels.Length; i++) pixels[i] = Platform.Rendering.Color.FromBytes(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                return new Result(path, image.Width, image.Height, pixels, rects);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    private sealed class CaptureAt : Component
    {
        private int _frame;
        public Action? Take;

        protected override void Update()
        {
            // Fires once, in the fifth update, when the screen has had some frames to settle. The
            // 8-frame limit leaves a few more for the capture to be written.
            if (++_frame == 5) Take?.Invoke();
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    public static float Luma(Platform.Rendering.Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// Each channel must be within the tolerance by itself, and alpha is ignored. With 28, a green
    /// of 46 matches 74 but not 75.
    /// </summary>
    public static bool Near(Platform.Rendering.Color a, Platform.Rendering.Color b, int tolerance = 28) =>
        Math.Abs(a.RByte - b.RByte) <= tolerance && Math.Abs(a.GByte - b.GByte) <= tolerance && Math.Abs(a.BByte - b.BByte) <= tolerance;
}
