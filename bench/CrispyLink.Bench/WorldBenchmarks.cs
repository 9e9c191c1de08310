/*
 * Times drawing and hit testing on a fixed board of 100 cells: 500 sprites, 400 lines and 100 hit
 * areas. Setup builds it, runs three frames and works out the screen point for the raycast. The
 * benchmarks then call the camera directly without stepping the host, so a frame's update is not
 * counted.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.World;

namespace CrispyLink.Bench;

/// <summary>
/// The world camera on a 10 × 10 board of the puzzle's shape (per cell: five sprites, four
/// two-point lines and a hit area): drawing one frame into the headless renderer, and one raycast.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private HeadlessHost _host = null!;
    private OrthographicCamera _camera = null!;
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHosts.Headless();
        var sprite = Shapes.Sprite(Shapes.RoundedSquare(64));
        _host.Engine.Screens.Register(0, "Bench", s =>
        {
            _camera = s.Create("Main Camera").AddComponent(new OrthographicCamera { OrthographicSize = 10 });
            var board = s.Create("Board");
            for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
            {
                var cell = board.CreateChild($"block_{r}_{c}");
                // Centres the board on the origin with row 0 on top: block_0_0 is at (-4.5, 4.5),
                // block_9_9 at (4.5, -4.5).
                cell.Transform.LocalPosition = new Vector3(c - 4.5f, 4.5f - r, 0);
                for (int k = 0; k < 5; k++) cell.CreateChild("pic" + k).AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = k });
                for (int k = 0; k < 4; k++)
                {
                    var line = cell.CreateChild("line" + k).AddComponent(new LineRenderer { SortingOrder = 10 + k });
                    // The cell must be placed before this, since both points are taken from its
                    // world position.
                    line.SetPosition(0, cell.Transform.Position);
                    line.SetPosition(1, cell.Transform.Position + Vector3.UnitX);
                }
                cell.AddComponent<BoxHitArea>();
            }
        });
        _host.Engine.Screens.Load(0);
        _host.StepFrames(3);
        // The centre of block_4_5 (5 - 4.5 = 0.5 across, 4.5 - 4 = 0.5 up), so the ray is aimed
        // inside a cell and not at the edge between two.
        _point = _camera.WorldToScreen(new Vector3(0.5f, 0.5f, 0));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DrawBoard() => _camera.Render(_host.Renderer);

    [Benchmark]
    public HitArea? Raycast() => _camera.Raycast(_point);
}
