using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;

namespace CrispyLink.Bench;

/// <summary>
/// One frame of UI: the developer gallery, and a scroll area holding a grid of 200 buttons with
/// labels. "WindowFrame" runs a whole frame of the real window host with no frame-rate cap (under
/// xvfb-run the GL work is Mesa's software rasteriser on the CPU, and the buffer swap waits for
/// it, so this is an upper bound); "WindowSubmit" is the CPU cost of the update and of issuing
/// the frame's raylib draw calls up to the GPU batch flush, without the swap; "Headless" runs the
/// same update, layout and draw traversal against the counting renderer (the toolkit alone).
/// Steady-state frames should allocate nothing.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/CrispyLink.Bench -- --filter '*UiFrame*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class UiFrameBenchmarks
{
    private WindowHost? _window;
    private HeadlessHost? _headless;

    /// <summary>A scroll area with 200 buttons in a grid, scrolled to the middle.</summary>
    public static void Grid200(Screen screen)
    {
        var canvas = UiBuilder.Canvas(screen, "Grid200");
        UiBuilder.Panel(canvas.ScreenObject, "Background", RectTransform.Stretched(), Color.FromBytes(0xF2, 0xF3, 0xF7));
        var scroll = UiBuilder.ScrollView(canvas.ScreenObject, "Scroll", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1000, 1700)), out var content);
        var grid = content.ScreenObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(180, 180);
        grid.Spacing = new Vector2(20, 20);
        content.ScreenObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 1; i <= 200; i++) UiBuilder.Button(content.ScreenObject, "Level" + i, new RectTransform(), i.ToString());
        screen.Create("Scroller").AddComponent<ScrollToMiddle>().Scroll = scroll;
    }

    private sealed class ScrollToMiddle : Component
    {
        public ScrollRect? Scroll;

        protected override void Start()
        {
            if (Scroll != null) Scroll.VerticalNormalizedPosition = 0.5f;
        }
    }

    private void OpenWindow(Action<Screen> layout)
    {
        _window = new WindowHost(new HostOptions { Platform = BenchHosts.Platform(), Title = "CrispyLink bench" });
        _window.Engine.Clock.TargetFrameRate = 0;
        _window.Engine.Screens.Register(0, "Bench", layout);
        _window.Open();
        _window.Engine.Screens.Load(0);
        for (int i = 0; i < 10; i++) _window.RunFrame();
    }

    private void OpenHeadless(Action<Screen> layout)
    {
        _headless = new HeadlessHost(new HostOptions { Platform = BenchHosts.Platform() });
        _headless.Engine.Screens.Register(0, "Bench", layout);
        _headless.Engine.Screens.Load(0);
        _headless.StepFrames(10);
    }

    [GlobalSetup(Target = nameof(GalleryWindowFrame))]
    public void SetupGalleryWindow() => OpenWindow(GalleryScreen.Build);

    [GlobalSetup(Target = nameof(Grid200WindowFrame))]
    public void SetupGridWindow() => OpenWindow(Grid200);

    [GlobalSetup(Target = nameof(GalleryWindowSubmit))]
    public void SetupGallerySubmit() => OpenWindow(GalleryScreen.Build);

    [GlobalSetup(Target = nameof(Grid200WindowSubmit))]
    public void SetupGridSubmit() => OpenWindow(Grid200);

    [GlobalSetup(Target = nameof(GalleryHeadlessFrame))]
    public void SetupGalleryHeadless() => OpenHeadless(GalleryScreen.Build);

    [GlobalSetup(Target = nameof(Grid200HeadlessFrame))]
    public void SetupGridHeadless() => OpenHeadless(Grid200);

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Close();
        _window?.Dispose();
        _headless?.Dispose();
    }

    [Benchmark]
    public void GalleryWindowFrame() => _window!.RunFrame();

    [Benchmark]
    public void Grid200WindowFrame() => _window!.RunFrame();

    [Benchmark]
    public void GalleryWindowSubmit() => Submit();

    [Benchmark]
    public void Grid200WindowSubmit() => Submit();

    private void Submit() => BenchHosts.Submit(_window!);

    [Benchmark]
    public void GalleryHeadlessFrame() => _headless!.Step();

    [Benchmark]
    public void Grid200HeadlessFrame() => _headless!.Step();
}
