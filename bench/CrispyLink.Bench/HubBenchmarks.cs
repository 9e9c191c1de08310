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
        _window?.Close();
        _window?.Dispose();
    }

    [Benchmark]
    public void HubWindowSubmit() => Submit();

    /// <summary>The reference: the 200-button grid, the same frame work in the same process.</summary>
    [Benchmark]
    public void Grid200WindowSubmit() => Submit();

    private void Submit() => BenchHosts.Submit(_window!);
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
    public void Cleanup() => _headless?.Dispose();

    [Benchmark]
    public void HubHeadlessFrame() => _headless!.Step();
}
