using System.Collections;

namespace CrispyLink.Platform.Core;

/// <summary>A running resumable task. <see cref="Stop"/> disposes the routine, so its finally blocks run.</summary>
public sealed class TaskHandle
{
    internal readonly TaskScheduler Scheduler;
    internal readonly Component Owner;
    internal readonly IEnumerator Routine;
    internal WaitKind Kind;
    internal double Deadline;
    internal Func<bool>? Condition;
    internal CustomWait? Custom;
    internal TaskHandle? Awaited;
    internal TaskHandle? Parent;
    internal int LastStepFrame = -1;
    internal bool Lasting;

    internal TaskHandle(TaskScheduler scheduler, Component owner, IEnumerator routine, TaskHandle? parent)
    {
        Scheduler = scheduler;
        Owner = owner;
        Routine = routine;
        Parent = parent;
    }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the routine ran to its end (not stopped, not failed).</summary>
    public bool IsCompleted { get; internal set; }

    public void Stop() => Scheduler.Stop(this);
}

internal enum WaitKind { NextFrame, Scaled, Unscaled, Until, While, Custom, Task, EndOfFrame }

/// <summary>A pending delayed call; <see cref="Cancel"/> drops it.</summary>
public sealed class DelayedCall
{
    internal readonly Component Owner;
    internal readonly Action Operation;
    internal readonly double Due;
    internal readonly bool Realtime;

    internal DelayedCall(Component owner, Action operation, double due, bool realtime)
    {
        Owner = owner;
        Operation = operation;
        Due = due;
        Realtime = realtime;
    }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

/// <summary>
/// Steps resumable tasks and runs delayed calls for one engine, on the main thread.
/// A task steps at most once per frame; a task started during the step first runs up to its
/// first yield at once and steps again from the next frame on.
/// </summary>
public sealed class TaskScheduler
{
    // Scaled and unscaled deadlines are compared with a small tolerance so that, for example,
    // sixty frames of 1/60 s end a one-second wait even after rounding.
    private const double Tolerance = 1e-6;

    private readonly Engine _engine;
    private readonly List<TaskHandle> _tasks = new();
    private readonly List<TaskHandle> _endOfFrame = new();
    private readonly List<DelayedCall> _calls = new();
    private bool _anyFinished;

    internal TaskScheduler(Engine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tasks) if (t.IsRunning) n++;
            return n;
        }
    }

    public int PendingCallCount
    {
        get
        {
            int n = 0;
            foreach (var c in _calls) if (c.IsPending) n++;
            return n;
        }
    }

    /// <summary>
    /// Running tasks and pending delayed calls of the components <paramref name="owner"/> picks, so a
    /// caller can wait for one part of a screen to settle while other parts run endless loops.
    /// </summary>
    public int BusyCount(Func<Component, bool> owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int n = 0;
        foreach (var t in _tasks) if (t.IsRunning && owner(t.Owner)) n++;
        foreach (var c in _calls) if (c.IsPending && owner(c.Owner)) n++;
        return n;
    }

    internal TaskHandle Start(Component owner, IEnumerator routine, TaskHandle? parent = null, bool lasting = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(this, owner, routine, parent) { Lasting = lasting || parent is { Lasting: true } };
        // "Live" is set only after "when created" returns; a task started from there is fine too.
        // A lasting task (and what it nests) only needs its component not to be destroyed.
        bool canRun = handle.Lasting
            ? !owner.IsDestroyed
            : owner.Live || (owner.Enabled && !owner.IsDestroyed && owner.ScreenObject.ActiveInHierarchy);
        if (!canRun)
        {
            _engine.Services.Log.Error($"The task of {owner} was not started: its object is hidden or the component disabled.");
            handle.IsRunning = false;
            return handle;
        }
        owner.TaskCount++;
        _tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    internal DelayedCall Delay(Component owner, Action operation, float seconds, bool realtime)
    {
        double now = realtime ? _engine.Clock.UnscaledTimeAsDouble : _engine.Clock.TimeAsDouble;
        var call = new DelayedCall(owner, operation, now + Math.Max(0, seconds), realtime);
        _calls.Add(call);
        return call;
    }

    internal void CancelDelayed(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    internal bool HasDelayed(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.IsPending) return true;
        return false;
    }

    /// <summary>Stops the tasks of <paramref name="owner"/>; its lasting ones too only when <paramref name="lastingToo"/>.</summary>
    internal void StopAll(Component owner, bool lastingToo = true)
    {
        if (owner.TaskCount == 0) return;
        for (int i = 0; i < _tasks.Count; i++)
            if (_tasks[i].Owner == owner && _tasks[i].IsRunning && (lastingToo || !_tasks[i].Lasting)) Stop(_tasks[i]);
    }

    /// <summary>Stops the tasks (the lasting ones included) and drops the delayed calls of a destroyed component.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        CancelDelayed(owner);
    }

    internal void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning) return;
        Finish(handle, completed: false);
        if (handle.Awaited is { Parent: not null } child && child.Parent == handle) Stop(child);
        try
        {
            (handle.Routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            _engine.Services.Log.Error($"Exception while stopping a task of {handle.Owner}: {e}");
        }
    }

    internal void Step()
    {
        int frame = _engine.Clock.FrameCount;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning || t.LastStepFrame == frame) continue;
            if (IsSatisfied(t)) Advance(t);
        }
        if (_anyFinished) CompactTasks();
    }

    internal void RunDueCalls()
    {
        double scaled = _engine.Clock.TimeAsDouble + Tolerance;
        double real = _engine.Clock.UnscaledTimeAsDouble + Tolerance;
        int count = _calls.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.IsPending) { anyDone = true; continue; }
            if ((c.Realtime ? real : scaled) < c.Due) continue;
            c.IsPending = false;
            anyDone = true;
            if (c.Owner.IsDestroyed) continue;
            try { c.Operation(); }
            catch (Exception e) { _engine.Services.Log.Error($"Exception in a delayed call of {c.Owner}: {e}"); }
        }
        if (anyDone) _calls.RemoveAll(static c => !c.IsPending);
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var resumed = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var t in resumed)
            if (t.IsRunning && t.Kind == WaitKind.EndOfFrame) Advance(t);
        if (_anyFinished) CompactTasks();
    }

    private bool IsSatisfied(TaskHandle t)
    {
        var clock = _engine.Clock;
        switch (t.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Scaled: return clock.TimeAsDouble + Tolerance >= t.Deadline;
            case WaitKind.Unscaled: return clock.UnscaledTimeAsDouble + Tolerance >= t.Deadline;
            case WaitKind.Until: return Check(t, t.Condition!, true);
            case WaitKind.While: return Check(t, t.Condition!, false);
            case WaitKind.Custom: return CustomDone(t);
            case WaitKind.Task: return !t.Awaited!.IsRunning;
            case WaitKind.EndOfFrame: return false;
            default: return false;
        }
    }

    private bool Check(TaskHandle t, Func<bool> condition, bool wanted) => Guard(t, condition, !wanted) == wanted;

    // Kept apart from IsSatisfied: a lambda there would allocate its closure on every call.
    private bool CustomDone(TaskHandle t)
    {
        try { return !t.Custom!.KeepWaiting; }
        catch (Exception e)
        {
            _engine.Services.Log.Error($"Exception in the wait of a task of {t.Owner}: {e}");
            Stop(t);
            return false;
        }
    }

    private bool Guard(TaskHandle t, Func<bool> read, bool onFailure)
    {
        try { return read(); }
        catch (Exception e)
        {
            _engine.Services.Log.Error($"Exception in the wait of a task of {t.Owner}: {e}");
            Stop(t);
            return onFailure;
        }
    }

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    private void Advance(TaskHandle t)
    {
        while (t.IsRunning)
        {
            t.LastStepFrame = _engine.Clock.FrameCount;
            bool more;
            try
            {
                more = t.Routine.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Services.Log.Error($"Exception in a task of {t.Owner}: {e}");
                Finish(t, completed: false);
                return;
            }
            if (!t.IsRunning) return; // the routine stopped itself or its owner was hidden
            if (!more)
            {
                Finish(t, completed: true);
                return;
            }
            var clock = _engine.Clock;
            t.Condition = null;
            t.Custom = null;
            t.Awaited = null;
            switch (t.Routine.Current)
            {
                case null:
                    t.Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    t.Kind = WaitKind.Scaled;
                    t.Deadline = clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    t.Kind = WaitKind.Unscaled;
                    t.Deadline = clock.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    t.Kind = WaitKind.Until;
                    t.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    t.Kind = WaitKind.While;
                    t.Condition = w.Condition;
                    return;
                case WaitForEndOfFrame:
                    t.Kind = WaitKind.EndOfFrame;
                    _endOfFrame.Add(t);
                    return;
                case CustomWait w:
                    t.Kind = WaitKind.Custom;
                    t.Custom = w;
                    return;
                case TaskHandle other:
                    if (!other.IsRunning) continue;
                    t.Kind = WaitKind.Task;
                    t.Awaited = other;
                    return;
                case IEnumerator nested:
                    var child = Start(t.Owner, nested, parent: t);
                    if (!child.IsRunning) continue; // finished before its first yield
                    t.Kind = WaitKind.Task;
                    t.Awaited = child;
                    return;
                default:
                    _engine.Services.Log.Error($"A task of {t.Owner} yielded {t.Routine.Current.GetType().Name}, which is not a wait; the task is stopped.");
                    Stop(t);
                    return;
            }
        }
    }

    private void Finish(TaskHandle t, bool completed)
    {
        t.IsRunning = false;
        t.IsCompleted = completed;
        t.Owner.TaskCount--;
        _anyFinished = true;
        // A parent waiting on this task resumes in the same frame, as if the nested routine were inline.
        if (completed && t.Parent is { IsRunning: true, Kind: WaitKind.Task } parent && parent.Awaited == t)
            Advance(parent);
    }

    private void CompactTasks()
    {
        _tasks.RemoveAll(static t => !t.IsRunning);
        _anyFinished = false;
    }
}
