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
/// within 1.5 times that row); "HubHeadlessFrame" the same frame against the counting renderer.
/// Steady frames should allocate nothing.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/CrispyLink.Bench -- --filter '*HubBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class HubBenchmarks
{
    private WindowHost? _window;
    private HeadlessHost? _headless;

    private static void Prepare(GameHost host)
    {
        var settings = new AppSettings();
        // No server is asked during a steady guest frame; the address only has to be valid.
        settings.ResolveAddresses("http://127.0.0.1:9");
        AppScreens.Register(host, settings);
        host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        ManagerSystem.isLoggedIn = false;
        host.Engine.Screens.Register(10, "Grid200", UiFrameBenchmarks.Grid200);
    }

    private static void ShowWorkSpace() => HubScreen.Current!.ManagerSystem.EnterAsGuest();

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

    [GlobalSetup(Target = nameof(HubHeadlessFrame))]
    public void SetupHeadless()
    {
        _headless = BenchHosts.Headless();
        Prepare(_headless);
        _headless.Engine.Screens.Load(1);
        _headless.Step();
        ShowWorkSpace();
        _headless.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Close();
        _window?.Dispose();
        _headless?.Dispose();
    }

    [Benchmark]
    public void HubWindowSubmit() => Submit();

    /// <summary>The reference: the 200-button grid, the same frame work in the same process.</summary>
    [Benchmark]
    public void Grid200WindowSubmit() => Submit();

    [Benchmark]
    public void HubHeadlessFrame() => _headless!.Step();

    private void Submit()
    {
        var host = _window!;
        var renderer = host.Renderer!;
        host.Engine.Step(1f / 60f);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.BeginMode2D(new Raylib_cs.Camera2D { Zoom = host.CanvasScale });
        renderer.BeginFrame();
        host.Engine.Render(renderer);
        Raylib_cs.Raylib.EndMode2D();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        host.Engine.EndOfFrame();
        host.Input.BeginFrame();
    }
}
