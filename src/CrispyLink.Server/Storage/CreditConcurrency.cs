using System.Threading.Tasks.Sources;

namespace CrispyLink.Server.Storage;

/// <summary>How many credit batches a PostgreSQL server runs at once (the CreditConcurrency setting).</summary>
public enum CreditConcurrencyMode
{
    /// <summary>A third of the pool (at most 8), always.</summary>
    Pool,
    /// <summary>A number the operator gave, always.</summary>
    Fixed,
    /// <summary>Between one and the pool's count, adapted to the credits' times (<see cref="AdaptiveCreditLimit"/>).</summary>
    Adaptive,
    /// <summary>The pool's count split between the instances alive on the database (<see cref="ClusterInstances"/>).</summary>
    Shared,
}

/// <summary>
/// How many credit batches may be in flight at once, adapted to what the database answers.
/// <para>
/// Why not a fixed count: on a cluster that commits a few thousand transactions a second (the WAL
/// flush is its limit), one server does best with several batches in flight, but several servers
/// with that many each only queue for the flush, in batches that cover fewer credits per flush.
/// Fewer batches in flight let the queues grow, so each commit covers more credits.
/// </para>
/// <para>
/// What it watches: the mean time of the credits answered in a window of
/// <see cref="WindowSeconds"/>, from request to answer (queue, permit and batch), which is what a
/// player waits for. Not the batch's time against a "no contention" baseline: a smaller limit
/// makes bigger batches, and a bigger batch takes longer by itself, and servers that started
/// together never see the cluster without each other. So the limit climbs the gradient instead:
/// </para>
/// <list type="bullet">
/// <item>Hold a limit, then try one step (down: halve it; up: double it, at most the maximum) and compare the mean of
/// <see cref="MeasureWindows"/> windows after it with as many before it, the slowest of each
/// left out (the window right after a step is not counted: queues settle).</item>
/// <item>A step down is kept when it is faster by <see cref="Gain"/>; a step up when it is not
/// slower by more than that (more batches at the same speed serve a rising load better). A kept
/// step is followed at once by the next in the same direction; an undone one by a try in the other
/// direction: soon after an undone step down, otherwise after a hold that doubles each time (up
/// to <see cref="MaxHoldWindows"/>), so a settled limit is rarely disturbed.</item>
/// <item>When the held figure moves by more than <see cref="Shift"/> from what it was when the
/// limit was chosen (another server came or went, the cluster slowed down or recovered), the hold
/// ends at once.</item>
/// </list>
/// A window much longer than its length (the process was stopped, or the load stalled) is
/// dropped, and the measurement starts over: it says nothing about the limit. Deterministic given
/// its inputs, no allocation. Not thread-safe: the queue calls it under its lock.
/// </summary>
public sealed class AdaptiveCreditLimit
{
    public const double WindowSeconds = 0.25;
    public const int MinCredits = 32;
    /// <summary>Windows averaged on each side of a step.</summary>
    public const int MeasureWindows = 4;
    /// <summary>The shortest hold between steps that were undone, in windows; doubled each time.</summary>
    public const int MinHoldWindows = 4;
    public const int MaxHoldWindows = 64;
    /// <summary>How much faster a step down must be to be kept (and how much slower a step up may be).</summary>
    public const double Gain = 0.03;
    /// <summary>A held figure this much above or below the one its limit was chosen with ends the hold.</summary>
    public const double Shift = 0.25;
    /// <summary>A window longer than this many window lengths is dropped.</summary>
    public const int StaleWindows = 10;

    enum Phase { Settle, Hold, Probe }

    readonly long _window;
    readonly long _stale;
    readonly int _max;
    int _limit;

    long _windowStart = long.MinValue;
    long _credits;
    double _latency;

    Phase _phase = Phase.Settle;
    readonly double[] _recent = new double[MeasureWindows];
    int _count;
    int _hold = MinHoldWindows;
    double _chosen;
    double _before;
    int _from;
    int _direction = -1;

    /// <param name="max">The most batches in flight (the server's credit writers).</param>
    /// <param name="ticksPerSecond">The frequency of the timestamps given to <see cref="Observe"/>.</param>
    public AdaptiveCreditLimit(int max, long ticksPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        _max = max;
        _limit = max;
        _window = (long)(WindowSeconds * ticksPerSecond);
        _stale = _window * StaleWindows;
    }

    public int Max => _max;

    /// <summary>Batches allowed in flight now.</summary>
    public int Limit => _limit;

    /// <summary>A batch that committed at <paramref name="now"/>: its credits and the sum of their
    /// times from request to answer (in the same ticks). Returns the limit from now on.</summary>
    public int Observe(long now, int credits, long latencyTicks)
    {
        if (_windowStart == long.MinValue) _windowStart = now;
        _credits += credits;
        _latency += latencyTicks;
        var elapsed = now - _windowStart;
        if (elapsed < _window || _credits < MinCredits) return _limit;
        var figure = _latency / _credits;
        _windowStart = now;
        _credits = 0;
        _latency = 0;
        if (elapsed > _stale)
        {
            // Nothing measured before the stall counts after it; a step being tried is undone.
            if (_phase == Phase.Probe) _limit = _from;
            _phase = Phase.Settle;
            return _limit;
        }
        Window(figure);
        return _limit;
    }

    void Window(double figure)
    {
        switch (_phase)
        {
            case Phase.Settle:
                // The window after a change of limit: queues settle, nothing is counted.
                _phase = Phase.Hold;
                _count = 0;
                return;

            case Phase.Hold:
                _recent[_count % MeasureWindows] = figure;
                _count++;
                if (_count < MeasureWindows) return;
                var held = Mean();
                if (_chosen == 0) _chosen = held;
                var shifted = Math.Abs(held - _chosen) > Shift * _chosen;
                if (_count < _hold && !shifted) return;
                if (shifted) _hold = MinHoldWindows;
                if (!TryStep(_direction)) TryStep(-_direction);
                if (_phase == Phase.Hold) { _count = 0; _chosen = held; }
                return;

            case Phase.Probe:
                if (_count < 0) { _count = 0; return; }
                _recent[_count % MeasureWindows] = figure;
                _count++;
                if (_count < MeasureWindows) return;
                var after = Mean();
                var down = _limit < _from;
                var kept = down ? after < _before * (1 - Gain) : after <= _before * (1 + Gain);
                if (kept)
                {
                    _hold = MinHoldWindows;
                    _chosen = after;
                    // The next step in the same direction at once, measured against this one;
                    // at the end of the range, a hold at this limit.
                    if (!TryStep(_direction)) { _phase = Phase.Hold; _count = 0; }
                }
                else
                {
                    // Undone. After a step down the other way is tried soon (the limit may be too
                    // low for the batches it makes); once both ways were undone, the hold doubles.
                    _limit = _from;
                    if (!down || _limit == _max) _hold = Math.Min(MaxHoldWindows, _hold * 2);
                    _direction = -_direction;
                    _phase = Phase.Settle;
                }
                return;
        }
    }

    // The mean of the windows but the slowest: one window with a pause in it (a collection, a
    // hiccup of the machine) does not decide a step.
    double Mean()
    {
        double sum = 0, slowest = 0;
        foreach (var f in _recent)
        {
            sum += f;
            if (f > slowest) slowest = f;
        }
        return (sum - slowest) / (MeasureWindows - 1);
    }

    bool TryStep(int direction)
    {
        // Halving and doubling: one server's step of one batch moves its credits' time by less
        // than a window's noise on a shared cluster (a step's gain is shared with every server on
        // it); a halving shows.
        var to = direction < 0 ? (_limit + 1) / 2 : Math.Min(_max, _limit * 2);
        if (to == _limit) return false;
        _direction = direction;
        _before = Mean();
        _from = _limit;
        _limit = to;
        // The window after the step settles; then the probe's windows.
        _phase = Phase.Probe;
        _count = -1;
        return true;
    }
}

/// <summary>
/// Permits for credit batches: at most <see cref="Limit"/> in flight, handed out in the order they
/// were asked for, so no writer waits while others take permits again and again. Each writer owns
/// one <see cref="Waiter"/> and waits on it (no allocation per batch).
/// </summary>
public sealed class CreditGate
{
    readonly object _lock = new();
    readonly Waiter?[] _waiting;
    int _head;
    int _count;
    int _inUse;
    int _limit;

    public CreditGate(int writers, int limit)
    {
        _waiting = new Waiter?[Math.Max(1, writers)];
        _limit = Math.Max(1, limit);
    }

    public int Limit { get { lock (_lock) return _limit; } }

    /// <summary>Permits taken now.</summary>
    public int InUse { get { lock (_lock) return _inUse; } }

    public ValueTask EnterAsync(Waiter w)
    {
        lock (_lock)
        {
            if (_count == 0 && _inUse < _limit)
            {
                _inUse++;
                return default;
            }
            w.Arm();
            _waiting[(_head + _count) % _waiting.Length] = w;
            _count++;
            return w.Task;
        }
    }

    public void Exit()
    {
        lock (_lock)
        {
            _inUse--;
            GrantLocked();
        }
    }

    public void SetLimit(int limit)
    {
        lock (_lock)
        {
            _limit = Math.Max(1, limit);
            GrantLocked();
        }
    }

    void GrantLocked()
    {
        while (_count > 0 && _inUse < _limit)
        {
            var w = _waiting[_head]!;
            _waiting[_head] = null;
            _head = (_head + 1) % _waiting.Length;
            _count--;
            _inUse++;
            // Continuations run on the pool, never inline here under the lock.
            w.Grant();
        }
    }

    /// <summary>One writer's reusable wait for a permit.</summary>
    public sealed class Waiter : IValueTaskSource
    {
        ManualResetValueTaskSourceCore<bool> _core = new() { RunContinuationsAsynchronously = true };

        internal void Arm() => _core.Reset();
        internal ValueTask Task => new(this, _core.Version);
        internal void Grant() => _core.SetResult(true);

        void IValueTaskSource.GetResult(short token) => _core.GetResult(token);
        ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _core.GetStatus(token);
        void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _core.OnCompleted(continuation, state, token, flags);
    }
}
