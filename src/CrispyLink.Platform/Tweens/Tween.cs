using CrispyLink.Platform.Core;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Tweens;

/// <summary>
/// A value animation on a timeline: an optional delay, then <see cref="Loops"/> cycles of
/// <see cref="Duration"/> seconds each. The value shown at any moment is a pure function of the
/// timeline position, and the position is a function of the runner's clock (anchored whenever the
/// tween is paused, reversed or sped up), so a tween rewinds and replays exactly, and a test that
/// steps the host by chosen durations sees exact values.
/// <para>
/// Tweens are made by a <see cref="TweenRunner"/> (or the shortcuts in <see cref="TweenShortcuts"/>)
/// and start playing at once; the runner applies them once per frame, in the LateUpdate step of
/// the frame, so values set in Update are overridden by a running tween and the frame is drawn
/// with the tween's value at that frame's clock time. Start values are read when the delay is
/// over (the first time only; restarts reuse them).
/// </para>
/// <para>
/// A tween is killed (dropped by the runner, its callbacks never called again) when it completes
/// with <see cref="AutoKill"/> set (the default), when <see cref="Kill"/> is called, or when the
/// object it is linked to is destroyed. Keep <see cref="AutoKill"/> off for a tween that is
/// played forward, backwards and restarted again and again.
/// </para>
/// </summary>
public abstract class Tween
{
    private double _anchorPos;       // timeline position at _anchorTime; negative while the delay runs
    private double _anchorTime;
    private float _timeScale = 1f;
    private TweenUpdate _update;
    private bool _delayDone;
    private bool _started;
    private bool _rendered;
    private double _renderedPos;
    private long _renderedCycle;

    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, RewindCallback, KillCallback;

    protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        Duration = duration;
        _anchorTime = runner.Now(_update);
        IsPlaying = true;
    }

    public TweenRunner Runner { get; }

    /// <summary>The sequence that owns this tween, or null for a tween the runner steps itself.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds waited before the first cycle (not replayed by loops, nor when played backwards).</summary>
    public float Delay { get; private set; }

    /// <summary>Number of cycles; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>The curve of each cycle; <see cref="Ease.OutQuad"/> unless set (sequences: <see cref="Ease.Linear"/>).</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Kill the tween when it completes forwards. On by default.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>What the tween animates, for <see cref="TweenRunner.Kill(object, bool)"/>; set by the shortcuts.</summary>
    public object? Target { get; internal set; }

    /// <summary>The object whose destruction kills the tween.</summary>
    public ScreenObject? Link { get; internal set; }

    public string? Id { get; internal set; }

    /// <summary>Which clock the tween follows; changing it keeps the current position.</summary>
    public TweenUpdate UpdateType
    {
        get => _update;
        internal set
        {
            if (_update == value) return;
            Sync();
            _update = value;
            _anchorTime = Runner.Now(value);
        }
    }

    /// <summary>Speed factor of this tween (1 = normal). Changing it keeps the current position.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's speed cannot be negative.");
            Sync();
            _timeScale = value;
        }
    }

    /// <summary>False once the tween was killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while the tween's position moves (forwards or backwards), delay included.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True once the tween reached its end playing forwards (never for endless loops).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True after <see cref="PlayBackwards"/>, until the tween is played forward again.</summary>
    public bool IsBackwards { get; private set; }

    /// <summary>Seconds of all cycles (infinity for endless loops).</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>Delay plus all cycles.</summary>
    public double TotalDuration => Delay + FullDuration;

    /// <summary>Seconds played after the delay, from 0 to <see cref="FullDuration"/>.</summary>
    public double Elapsed => Math.Max(0, Position);

    /// <summary>Position in the current cycle divided by the cycle's length (after yoyo reversal: the visible progress).</summary>
    public float CycleProgress
    {
        get
        {
            if (Duration <= 0) return _delayDone ? 1 : 0;
            double p = Elapsed;
            var (_, cycleTime) = CycleAt(p);
            return (float)(cycleTime / Duration);
        }
    }

    /// <summary>The cycle the tween is in (0 first).</summary>
    public long CompletedLoops => CycleAt(Elapsed).Cycle;

    private double Position
    {
        get
        {
            double p = IsPlaying && Parent == null
                ? _anchorPos + (Runner.Now(_update) - _anchorTime) * _timeScale * (IsBackwards ? -1 : 1)
                : _anchorPos;
            return Math.Clamp(p, LowerBound, FullDuration);
        }
    }

    private double LowerBound => _delayDone ? 0 : -Delay;

    // ---- configuration (the fluent setters in TweenShortcuts call these) ----

    internal void SetDelayInternal(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        if (Parent != null) throw new InvalidOperationException("The delay of a tween inside a sequence is set by its place in the sequence.");
        Sync();
        // A tween still waiting keeps the part of the wait already done.
        if (!_delayDone) _anchorPos -= seconds - Delay;
        Delay = seconds;
    }

    internal void SetLoopsInternal(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be at least 1, or -1 for endless.");
        if (loops < 0 && Parent != null) throw new InvalidOperationException("A tween inside a sequence cannot loop without end.");
        Loops = loops;
        LoopType = type;
        Parent?.Recalculate();
    }

    internal void AbsorbDelayForSequence()
    {
        Delay = 0;
        _delayDone = true;
        _anchorPos = 0;
        IsPlaying = false;
    }

    // ---- playback ----

    /// <summary>Resumes playing in the current direction.</summary>
    public void Play()
    {
        if (!CanControl()) return;
        Sync();
        if (IsBackwards ? Position <= LowerBound && _delayDone : IsComplete) return;
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!CanControl() || !IsPlaying) return;
        Sync();
        IsPlaying = false;
    }

    /// <summary>Plays forwards from where the tween is.</summary>
    public void PlayForward()
    {
        if (!CanControl()) return;
        Sync();
        IsBackwards = false;
        if (IsComplete) return;
        IsPlaying = true;
    }

    /// <summary>
    /// Plays backwards from where the tween is to its start, at normal speed, so a half-played
    /// tween takes half its duration to come back. A tween still waiting for its delay stops
    /// waiting and stays at its start.
    /// </summary>
    public void PlayBackwards()
    {
        if (!CanControl()) return;
        Sync();
        IsBackwards = true;
        IsComplete = false;
        if (!_delayDone)
        {
            _anchorPos = -Delay;
            IsPlaying = false;
            return;
        }
        IsPlaying = _anchorPos > 0;
    }

    /// <summary>Jumps to the start (start values applied at once if the tween had started) and plays forwards, waiting the delay again if <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        Rewind(includeDelay);
        IsPlaying = true;
        _anchorTime = Runner.Now(_update);
    }

    /// <summary>Jumps to the start and pauses there; the start values are applied at once if the tween had started.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        IsPlaying = false;
        IsBackwards = false;
        IsComplete = false;
        if (_started) Render(0, callbacks: false);
        OnRewound();
        if (includeDelay)
        {
            _delayDone = false;
            _anchorPos = -Delay;
        }
        else
        {
            _delayDone = true;
            _anchorPos = 0;
        }
        _anchorTime = Runner.Now(_update);
    }

    /// <summary>Jumps to the end and completes (calls OnComplete; kills it with <see cref="AutoKill"/>). Does nothing for endless loops.</summary>
    public void Complete()
    {
        if (!CanControl() || Loops < 0) return;
        IsBackwards = false;
        MoveTo(FullDuration);
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the delay and pauses there, or plays on from there.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!CanControl()) return;
        IsPlaying = andPlay;
        IsComplete = false;
        _delayDone = true;
        MoveTo(Math.Clamp(seconds, 0, FullDuration));
        if (andPlay && !IsComplete) IsPlaying = true;
    }

    /// <summary>Stops the tween for good, leaving values where they are (or at the end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent != null) throw new InvalidOperationException("A tween inside a sequence is killed with its sequence.");
        if (complete && Loops >= 0 && !IsComplete)
        {
            IsBackwards = false;
            bool auto = AutoKill;
            AutoKill = false;
            MoveTo(FullDuration);
            AutoKill = auto;
        }
        KillInternal();
    }

    internal void KillInternal()
    {
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        OnKilled();
        Invoke(KillCallback);
    }

    protected virtual void OnKilled() { }

    /// <summary>Called after a jump back to the start, so playing again passes the start afresh.</summary>
    private protected virtual void OnRewound() { }

    private bool CanControl()
    {
        if (!IsActive) return false;
        if (Parent != null) throw new InvalidOperationException("A tween inside a sequence is controlled through its sequence.");
        return true;
    }

    /// <summary>Re-anchors the timeline at the current clock time, keeping the position.</summary>
    private void Sync()
    {
        if (Parent != null) return;
        _anchorPos = Position;
        _anchorTime = Runner.Now(_update);
    }

    // ---- stepping ----

    /// <summary>The runner calls this once per frame for every tween it owns.</summary>
    internal void Step()
    {
        if (!IsActive || !IsPlaying) return;
        double p = Position;
        _anchorTime = Runner.Now(_update);
        MoveTo(p);
    }

    internal virtual bool LinkDestroyed => Link is { IsDestroyed: true };

    private void MoveTo(double p)
    {
        _anchorPos = p;
        if (p < 0) return; // still waiting for the delay
        _delayDone = true;
        Render(p, callbacks: true);
        if (!IsActive) return; // a callback killed it
        if (!IsBackwards && p >= FullDuration)
        {
            IsPlaying = false;
            if (!IsComplete)
            {
                IsComplete = true;
                Invoke(CompleteCallback);
                if (AutoKill && IsActive && Parent == null) KillInternal();
            }
        }
        else if (IsBackwards && p <= 0 && IsPlaying)
        {
            IsPlaying = false;
            Invoke(RewindCallback);
        }
    }

    /// <summary>Shows the tween at timeline position <paramref name="p"/> (0 … FullDuration, after the delay).</summary>
    internal void Render(double p, bool callbacks)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            if (callbacks) Invoke(StartCallback);
        }
        var (cycle, cycleTime) = CycleAt(p);
        Apply(cycleTime, cycle, callbacks);
        if (callbacks)
        {
            if (_rendered && cycle != _renderedCycle && Loops != 1) Invoke(StepCompleteCallback);
            Invoke(UpdateCallback);
        }
        _rendered = true;
        _renderedPos = p;
        _renderedCycle = cycle;
    }

    /// <summary>Used by sequences: renders a nested tween at its own position, calling its callbacks.</summary>
    internal void RenderNested(double p, bool callbacks)
    {
        p = Math.Clamp(p, 0, FullDuration);
        if (_rendered && p == _renderedPos) return;
        bool wasAtEnd = _rendered && _renderedPos >= FullDuration;
        Render(p, callbacks);
        IsComplete = p >= FullDuration;
        if (callbacks && IsComplete && !wasAtEnd) Invoke(CompleteCallback);
    }

    internal bool HasRendered => _rendered;

    private (long Cycle, double CycleTime) CycleAt(double p)
    {
        if (Duration <= 0) return (Math.Max(0, Loops - 1), Duration);
        long cycle;
        double local;
        if (p >= FullDuration)
        {
            cycle = Loops - 1;
            local = Duration;
        }
        else
        {
            cycle = (long)Math.Floor(p / Duration);
            local = p - cycle * (double)Duration;
        }
        bool reversed = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        return (cycle, reversed ? Duration - local : local);
    }

    /// <summary>Reads the start values; runs once, when the delay is first over.</summary>
    protected virtual void Startup() { }

    /// <summary>Applies the value at <paramref name="cycleTime"/> seconds into cycle <paramref name="cycle"/> (yoyo reversal already applied).</summary>
    protected abstract void Apply(double cycleTime, long cycle, bool callbacks);

    /// <summary>The eased progress 0…1 at a time of the cycle.</summary>
    protected float EasedProgress(double cycleTime) =>
        Duration <= 0 ? 1f : Easing.Evaluate(Ease, (float)(cycleTime / Duration));

    private void Invoke(Action? callback) => Runner.SafeInvoke(callback);

    public override string ToString() => $"{GetType().Name}({Id ?? Target?.ToString() ?? "?"}, {Duration}s)";
}
