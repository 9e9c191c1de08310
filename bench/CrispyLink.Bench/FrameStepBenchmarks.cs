/*
 * Times one step of a headless host under two loads, each held by a host of its own. Setup builds
 * both through Make before any measurement, whichever benchmark is about to run. The benchmarks
 * then only call Step, so creating the objects is not in the figures.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;

namespace CrispyLink.Bench;

/// <summary>One frame of the headless host: 1,000 idle components, or 1,000 tasks that yield every frame.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private HeadlessHost _idle = null!;
    private HeadlessHost _tasks = null!;

    private sealed class Idle : Component
    {
        protected override void Update() { }
    }

    private sealed class Runner : Component
    {
        protected override void Start() => StartCoroutine(Loop());

        /// <summary>
        /// Has no end, so the 1,000 tasks are still running however many frames the benchmark
        /// steps.
        /// </summary>
        private static IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    private static HeadlessHost Make(Action<Screen> layout)
    {
        var host = BenchHosts.Headless();
        host.Engine.Screens.Register(0, "Bench", layout);
        host.Engine.Screens.Load(0);
        // Unmeasured frames, to keep one-off work of the first frames out of the results.
        host.StepFrames(3);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _idle = Make(s =>
        {
            for (int i = 0; i < 1000; i++) s.Create("idle" + i).AddComponent<Idle>();
        });
        _tasks = Make(s =>
        {
            for (int i = 0; i < 1000; i++) s.Create("task" + i).AddComponent<Runner>();
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.Dispose();
        _tasks.Dispose();
    }

    [Benchmark]
    public void IdleComponents() => _idle.Step();

    [Benchmark]
    public void RunningTasks() => _tasks.Step();
}
