/*
 * Checks the tasks, waits and delayed calls of components on a headless host whose clock moves a
 * fixed FrameDuration at each step, so that a time can be asserted as a number of frames. A test
 * gets a host and an owner component, starts tasks on the owner, steps frames and then reads the
 * flags or the log its tasks wrote. Separate classes cover ordinary tasks, tasks started while an
 * object is being created or hidden, and lasting tasks that outlive hiding. The host belongs to
 * the test, which must dispose it.
 */
using System.Collections;
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Tests.Core;

public class TaskTests
{
    private sealed class Host : Component { }

    private static (HeadlessHost host, Host owner) Make(float frame = 0.1f)
    {
        var host = TestHosts.Headless();
        host.FrameDuration = frame;
        var owner = host.LoadSingleScreen(s => s.Create("Owner").AddComponent<Host>()).GetComponent<Host>()!;
        return (host, owner);
    }

    /// <summary>
    /// Two null waits arrive as an array of two; a single bare null would be taken as a null array
    /// and the loop would throw, so pass at least two or cast.
    /// </summary>
    private static IEnumerator Record(List<string> log, Func<string> now, params object?[] waits)
    {
        log.Add("begin@" + now());
        foreach (var w in waits)
        {
            yield return w;
            log.Add("resumed@" + now());
        }
    }

    /// <summary>
    /// At half speed a 0.1 s frame adds 0.05 s of scaled time, so 0.3 s takes 6 frames; by real
    /// time it takes 3 at any scale, zero included.
    /// </summary>
    [Theory]
    // frames of 0.1 s: a 0.3 s wait started at t=0 resumes in the frame that reaches t=0.3
    [InlineData(1f, 0.3f, false, 3)]
    [InlineData(0.5f, 0.3f, false, 6)]   // half speed: scaled time reaches 0.3 after 6 frames
    [InlineData(0.5f, 0.3f, true, 3)]    // real-time waits ignore the scale
    [InlineData(0f, 0.3f, true, 3)]
    public void Waits_resume_in_the_frame_their_time_is_reached(float timeScale, float seconds, bool realtime, int frames)
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Engine.Clock.TimeScale = timeScale;
        var done = false;
        owner.StartCoroutine(Wait());
        IEnumerator Wait()
        {
            yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            done = true;
        }
        // Stopping one frame short and then stepping once pins the exact frame: a wait that ends
        // early fails the first check, a late one the second.
        host.StepFrames(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_and_delayed_calls()
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Engine.Clock.TimeScale = 0;
        bool waited = false, called = false;
        owner.StartCoroutine(W());
        IEnumerator W() { yield return new WaitForSeconds(0.1f); waited = true; }
        owner.Invoke(() => called = true, 0.1f);
        // 50 frames of 0.1 s make about 5 s of unscaled time; the 4.9 below leaves room for
        // rounding in the float sum.
        host.StepFrames(50);
        Assert.False(waited);
        Assert.False(called);
        Assert.Equal(0f, host.Engine.Clock.Time);
        Assert.True(host.Engine.Clock.UnscaledTime > 4.9f);
        host.Engine.Clock.TimeScale = 1;
        // One frame at normal speed adds 0.1 s, just what both the wait and the call ask for.
        host.Step();
        Assert.True(waited);
        Assert.True(called);
    }

    [Fact]
    public void Nested_tasks_and_waits_follow_the_frames()
    {
        var (host, owner) = Make();
        using var _ = host;
        // Moves to frame 1, so that the log can show the task's first part running inside
        // StartCoroutine, with no step in between.
        host.Step(); // frame 1
        var log = new List<string>();
        string Now() => host.Engine.Clock.FrameCount.ToString();
        owner.StartCoroutine(Outer());
        IEnumerator Outer()
        {
            log.Add("outer@" + Now());
            yield return Record(log, Now, null, null);
            log.Add("outer-after@" + Now());
            yield return new WaitUntil(() => host.Engine.Clock.FrameCount >= 5);
            log.Add("until@" + Now());
        }
        host.StepFrames(5);
        // The nested task begins in its parent's frame, each null costs one frame (2, then 3), and
        // the parent goes on in the frame where the nested task ends. WaitUntil still holds at
        // frame 4 and lets go at 5.
        Assert.Equal(new[] { "outer@1", "begin@1", "resumed@2", "resumed@3", "outer-after@3", "until@5" }, log);
    }

    [Fact]
    public void Hiding_the_owner_stops_its_tasks_and_runs_their_finally_blocks_but_delayed_calls_survive()
    {
        var (host, owner) = Make();
        using var _ = host;
        bool cleaned = false, resumed = false, called = false;
        owner.StartCoroutine(Long());
        IEnumerator Long()
        {
            try { yield return new WaitForSeconds(1); resumed = true; }
            finally { cleaned = true; }
        }
        owner.Invoke(() => called = true, 0.5f);
        // No frame is stepped before the check on cleaned, so the finally block has to run within
        // SetActive itself.
        owner.ScreenObject.SetActive(false);
        Assert.True(cleaned);
        // 2 s, well past the 1 s wait and the 0.5 s call: a task that was merely late would have
        // resumed by now.
        host.StepFrames(20);
        Assert.False(resumed);
        Assert.True(called);
        Assert.Equal(0, host.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void Delayed_calls_run_in_order_and_can_be_cancelled_singly_or_all_and_die_with_their_owner()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        // Queued before "a" but due after it, so the log shows that the due time decides the
        // order.
        owner.Invoke(() => log.Add("b"), 0.2f);
        owner.Invoke(() => log.Add("a"), 0.1f);
        var dropped = owner.Invoke(() => log.Add("dropped"), 0.1f);
        dropped.Cancel();
        host.StepFrames(1);
        Assert.Equal(new[] { "a" }, log);
        host.StepFrames(1);
        Assert.Equal(new[] { "a", "b" }, log);

        owner.Invoke(() => log.Add("c"), 0.1f);
        owner.CancelInvoke();
        Assert.False(owner.IsInvoking());
        // Queued after CancelInvoke, so only the destruction of the owner can keep "d" out of the
        // log; the three frames below pass its due time.
        owner.Invoke(() => log.Add("d"), 0.1f);
        owner.Destroy(owner.ScreenObject);
        host.StepFrames(3);
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void An_unknown_yield_stops_the_task_with_an_error()
    {
        var (host, owner) = Make();
        using var _ = host;
        using var log = host.Services.Log.Capture();
        bool after = false;
        var handle = owner.StartCoroutine(Bad());
        // The 42 is boxed as an Int32, the type name that the logged error must carry.
        IEnumerator Bad() { yield return 42; after = true; }
        host.StepFrames(2);
        Assert.False(after);
        Assert.False(handle.IsRunning);
        Assert.True(log.ContainsText("yielded Int32, which is not a wait"));
    }

    [Fact]
    public void A_custom_wait_holds_until_it_reports_done()
    {
        var (host, owner) = Make();
        using var _ = host;
        var wait = new Flag();
        bool done = false;
        owner.StartCoroutine(W());
        IEnumerator W() { yield return wait; done = true; }
        host.StepFrames(3);
        Assert.False(done);
        wait.Done = true;
        host.Step();
        Assert.True(done);
    }

    /// <summary>
    /// A wait the test ends by hand: the task stays held for as long as Done is false, whatever
    /// time passes.
    /// </summary>
    private sealed class Flag : CustomWait
    {
        public bool Done;
        public override bool KeepWaiting => !Done;
    }
}

public class TaskStartTests
{
    private sealed class StartsInAwake : Component
    {
        public bool Resumed;

        protected override void Awake() => StartCoroutine(Wait());

        private System.Collections.IEnumerator Wait()
        {
            yield return null;
            Resumed = true;
        }
    }

    private sealed class Plain : Component { }

    [Fact]
    public void A_task_may_start_when_created_but_not_on_a_hidden_object()
    {
        using var host = TestHosts.Headless();
        using var log = host.Services.Log.Capture();
        StartsInAwake? early = null;
        Plain? hidden = null;
        host.LoadSingleScreen(s =>
        {
            early = s.Create("Early").AddComponent<StartsInAwake>();
            var h = s.Create("Hidden");
            // Hidden before the component is added, so the later StartCoroutine meets an object
            // that is already inactive.
            h.SetActive(false);
            hidden = h.AddComponent<Plain>();
        });
        host.Step();
        Assert.True(early!.Resumed);
        var refused = hidden!.StartCoroutine(Nothing());
        Assert.False(refused.IsRunning);
        // A Nothing that had run to its end would not be running either; the log text is what
        // proves the start was refused.
        Assert.True(log.ContainsText("was not started"));

        static System.Collections.IEnumerator Nothing() { yield break; }
    }
}

public class LastingTaskTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// Logs once, when the task first runs, and never after a wait. Without waits it ends in that
    /// first run.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, params object?[] waits)
    {
        log.Add(name);
        foreach (var w in waits) yield return w;
    }

    private static (HeadlessHost host, Host owner) Make()
    {
        var host = TestHosts.Headless();
        host.FrameDuration = 0.1f;
        var owner = host.LoadSingleScreen(s => s.Create("Owner").AddComponent<Host>()).GetComponent<Host>()!;
        return (host, owner);
    }

    [Fact]
    public void A_lasting_task_and_what_it_nests_outlive_hiding_and_stop_only_with_their_component()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        bool cleaned = false;
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.3f);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            // After logging, the loop keeps the task alive without end, so that it can stop only
            // from outside; the finally block then shows that it was unwound.
            try
            {
                yield return Inner();
                log.Add("outer");
                while (true) yield return null;
            }
            finally { cleaned = true; }
        }
        var plain = owner.StartCoroutine(Steps(log, "x", new WaitForSeconds(0.3f)));
        var lasting = owner.StartLastingCoroutine(Outer());

        owner.ScreenObject.SetActive(false);
        Assert.False(plain.IsRunning);
        // 0.4 s, past the 0.3 s waits. "x" is in the log because the plain task logged it on
        // starting, before it was stopped.
        host.StepFrames(4);
        Assert.Equal(["x", "inner", "outer"], log);
        Assert.True(lasting.IsRunning);

        // Started while hidden, a lasting task runs too.
        var late = owner.StartLastingCoroutine(Steps(log, "late"));
        Assert.True(late.IsCompleted);

        // Shown again first, so that what ends the task is the destruction and not the hiding.
        owner.ScreenObject.SetActive(true);
        host.Engine.Destroy(owner.ScreenObject);
        host.Step();
        Assert.False(lasting.IsRunning);
        Assert.True(cleaned);
    }
}
