/*
 * Times a host step with 1,000 endless tweens, in four groups of 250. The layout makes the moves;
 * float tweens, paths and sequences follow once the screen is loaded, as the last two need the
 * root objects it created. Frame then only steps the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Bench;

/// <summary>One frame of a headless host running 1,000 endless tweens (moves, fades, paths, sequences); should allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly float[] _alphas = new float[250];

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHosts.Headless();
        _host.Engine.Screens.Register(0, "Bench", s =>
        {
            for (int i = 0; i < 250; i++)
            {
                var o = s.Create("o" + i);
                o.Transform.MoveTo(new Vector3(i, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo);
            }
        });
        _host.Engine.Screens.Load(0);
        var runner = TweenRunner.Of(_host.Engine);
        for (int i = 0; i < 250; i++)
        {
            // A for loop has one i for all its lambdas, and it ends at 250, past the last index of
            // _alphas; the copy gives each tween its own slot.
            int k = i;
            runner.To(() => _alphas[k], v => _alphas[k] = v, 1f, 1f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
        }
        var roots = _host.Engine.Screens.Active!.Roots;
        for (int i = 0; i < 250; i++)
            roots[i].Transform.FollowPath(new[] { Vector3.One, new Vector3(2, 0, 0), new Vector3(3, 3, 0) }, 4f, PathType.CatmullRom).SetLoops(-1);
        // One pass lasts 0.5 + 0.25 + 0.5 = 1.25 seconds, and the next plays it backwards.
        for (int i = 0; i < 250; i++)
            runner.Sequence().Append(roots[i].Transform.ScaleTo(2f, 0.5f)).AppendInterval(0.25f).Append(roots[i].Transform.RotateTo(90f, 0.5f)).SetLoops(-1, LoopType.Yoyo);
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
