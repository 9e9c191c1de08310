using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;

namespace CrispyLink.Bench;

/// <summary>The platform options of every benchmark host: a throw-away data folder, no log output, the app's resources.</summary>
public static class BenchHosts
{
    public static PlatformOptions Platform() => new()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "crispylink-bench", Guid.NewGuid().ToString("N")),
        LogToConsole = false,
        LogToFile = false,
        ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
    };

    public static HeadlessHost Headless() => new(new HostOptions { Platform = Platform() });

    /// <summary>One window frame's update and raylib draw calls up to the batch flush, without the
    /// buffer swap (what the frame loop costs, apart from waiting for the display).</summary>
    public static void Submit(WindowHost host)
    {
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
