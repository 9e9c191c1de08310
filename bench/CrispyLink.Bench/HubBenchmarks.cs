using BenchmarkDotNet.Attributes;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Bench;

/// <summary>
/// A steady frame of the hub: the work space shown to a guest, with every window, sheet, section,
/// menu and pop-up built. "HubWindowSubmit" is the update plus the raylib draw calls up to the GPU
/// batch flush (as UiFrameBenchmarks' submit rows, whose 200-button grid it is held against: target
/// within 1.5 times that row); <see cref="HubHeadlessBenchmarks"/> has the same frame against the counting renderer.
/// Steady frames should allocate nothing.
/// <para>
/// The submit rows never present a frame, and after some thousands of unpresented frames the
/// software GL driver starts to throttle (the 200-button grid too, later, as it sends fewer
/// vertices). So every iteration of 256 frames starts after one whole presented frame, outside the
/// measurement, and both rows are measured the same way.
/// </para>
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/CrispyLink.Bench -- --filter '*HubBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 256)]
public class HubBenchmarks
{
    private WindowHost? _window;

    internal static void Prepare(GameHost host)
    {
        var settings = new AppSettings();
        // No server is asked during a steady guest frame; the address only has to be valid.
        settings.ResolveAddresses("http://127.0.0.1:9");
        AppScreens.Register(host, settings);
        host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        ManagerSystem.isLoggedIn = false;
        host.Engine.Screens.Register(10, "Grid200", UiFrameBenchmarks.Grid200);
    }

    internal static void ShowWorkSpace() => HubScreen.Current!.ManagerSystem.EnterAsGuest();

    [GlobalSetup(Target = nameof(HubWindowSubmit))]
    public void SetupWindow() => OpenWindow(hub: true);

    [GlobalSetup(Target = nameof(Grid200WindowSubmit))]
    public void SetupGridWindow() => OpenWindow(hub: false);

    private void OpenWindow(bool hub)
    {
        _window = new WindowHost(new HostOptions { Platform = BenchHosts.Platform(), Title = "CrispyLink bench" });
        _window.Engine.Clock.TargetFrameRate = 0;
        Prepare(_window);
        _window.Open();
        _window.Engine.Screens.Load(hub ? 1 : 10);
        _window.RunFrame();
        if (hub) ShowWorkSpace();
        for (int i = 0; i < 30; i++) _window.RunFrame();
    }

    [IterationSetup(Targets = new[] { nameof(HubWindowSubmit), nameof(Grid200WindowSubmit) })]
    public void PresentOnce() => _window!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _bytes.Report();
        _window?.Close();
        _window?.Dispose();
    }

    private readonly MainThreadBytes _bytes = new();

    [Benchmark]
    public void HubWindowSubmit() => Submit();

    /// <summary>The reference: the 200-button grid, the same frame work in the same process.</summary>
    [Benchmark]
    public void Grid200WindowSubmit() => Submit();

    private void Submit()
    {
        _bytes.Begin();
        BenchHosts.Submit(_window!);
        _bytes.End();
    }
}

/// <summary>The steady hub frame of <see cref="HubBenchmarks"/> against the headless host's counting renderer: the toolkit's share.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class HubHeadlessBenchmarks
{
    private HeadlessHost? _headless;

    [GlobalSetup]
    public void Setup()
    {
        _headless = BenchHosts.Headless();
        HubBenchmarks.Prepare(_headless);
        _headless.Engine.Screens.Load(1);
        _headless.Step();
        HubBenchmarks.ShowWorkSpace();
        _headless.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bytes.Report();
        _headless?.Dispose();
    }

    private readonly MainThreadBytes _bytes = new();

    [Benchmark]
    public void HubHeadlessFrame()
    {
        _bytes.Begin();
        _headless!.Step();
        _bytes.End();
    }
}

/// <summary>
/// BenchmarkDotNet's "Allocated" counts every thread of the process: here also the thread pool's
/// work for the hub's requests (its checks and polls fail against a closed port every few seconds),
/// which no frame waits for. The frames' own bytes are the main thread's, counted around each
/// frame and printed when the benchmark ends: the median frame (a steady frame), and the mean,
/// which spreads the work of timers falling due (a poll every 5 s, a countdown's new second) over
/// every frame.
/// </summary>
internal sealed class MainThreadBytes
{
    private readonly long[] _frames = new long[1 << 16];
    private long _count, _total, _before;

    public void Begin() => _before = GC.GetAllocatedBytesForCurrentThread();

    public void End()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _before;
        _frames[_count++ & (_frames.Length - 1)] = bytes;
        _total += bytes;
    }

    public void Report()
    {
        if (_count == 0) return;
        int n = (int)Math.Min(_count, _frames.Length);
        var sorted = _frames[..n];
        Array.Sort(sorted);
        Console.WriteLine($"// main thread: median frame {sorted[n / 2]} bytes, mean {_total / (double)_count:F1} bytes a frame over {_count} frames");
    }
}
