using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Screens;

namespace CrispyLink.Bench;

/// <summary>
/// Frames of the hub's two ticker strips (the scrolling announcement, the fading lines and the
/// marquee). "Steady" frames only move the labels and fade the line: they should allocate
/// nothing. "Running" frames run at the shipped speeds, so a new message now and then (its text,
/// its measure) is amortised over the frames between. "WindowFrame" is a whole frame of the real
/// window host under xvfb-run (Mesa's software rasteriser, buffer swap included), uncapped;
/// "WindowSubmit" the update and the raylib draw calls without the swap.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/CrispyLink.Bench -- --filter '*TickerBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class TickerBenchmarks
{
    private HeadlessHost? _headless;
    private WindowHost? _window;

    private static void Strips(Screen screen, bool steady)
    {
        var canvas = UiBuild.Canvas(screen, "Tickers");
        UiBuild.Panel(UiBuild.Fill(canvas, "Background"), Palette.Night);
        var top = UiBuild.At(canvas, "TickerStripTop", UiBuild.Top, new Vector2(1080, 64), new Vector2(0, -160));
        UiBuild.Panel(top, Palette.Track);
        var bottom = UiBuild.At(canvas, "TickerStripBottom", UiBuild.Bottom, new Vector2(1080, 64));
        UiBuild.Panel(bottom, Palette.Track);
        var settings = new AppSettings();
        settings.ResolveAddresses("http://127.0.0.1:9");
        var tickers = HubSupport.BuildTickers(top, bottom, settings);
        if (steady)
        {
            // Slow enough that no message ends during a run: only motion and fading remain.
            tickers.Winner.scrollSpeed = 0.001f;
            tickers.Marquee.velocidade = 0.001f;
            tickers.Lines.transitionTime = 0f;
            tickers.Lines.fadeDuration = 1e9f;
        }
    }

    private void OpenHeadless(bool steady)
    {
        _headless = BenchHosts.Headless();
        _headless.Engine.Screens.Register(0, "Bench", s => Strips(s, steady));
        _headless.Engine.Screens.Load(0);
        _headless.StepFrames(30);
    }

    [GlobalSetup(Target = nameof(SteadyHeadlessFrame))]
    public void SetupSteady() => OpenHeadless(steady: true);

    [GlobalSetup(Target = nameof(RunningHeadlessFrame))]
    public void SetupRunning() => OpenHeadless(steady: false);

    [GlobalSetup(Targets = [nameof(RunningWindowFrame), nameof(RunningWindowSubmit)])]
    public void SetupWindow()
    {
        _window = new WindowHost(new HostOptions { Platform = BenchHosts.Platform(), Title = "CrispyLink bench" });
        _window.Engine.Clock.TargetFrameRate = 0;
        _window.Engine.Screens.Register(0, "Bench", s => Strips(s, steady: false));
        _window.Open();
        _window.Engine.Screens.Load(0);
        for (int i = 0; i < 30; i++) _window.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Close();
        _window?.Dispose();
        _headless?.Dispose();
    }

    [Benchmark]
    public void SteadyHeadlessFrame() => _headless!.Step();

    [Benchmark]
    public void RunningHeadlessFrame() => _headless!.Step();

    [Benchmark]
    public void RunningWindowFrame() => _window!.RunFrame();

    /// <summary>The update and the frame's raylib draw calls up to the batch flush, without the buffer swap.</summary>
    [Benchmark]
    public void RunningWindowSubmit() => BenchHosts.Submit(_window!);
}
