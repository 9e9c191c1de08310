using System.Threading.Tasks.Sources;

namespace CrispyLink.Server.Storage;

/// <summary>
/// How many credit batches may be in flight at once, adapted to what the database answers.
/// <para>
/// Why not a fixed count: on a cluster that commits a few thousand transactions a second (the WAL
/// flush is its limit), one server does best with several batches in flight, but several servers
/// with that many each only queue for the flush, in batches that cover fewer credits per flush.
/// Fewer batches in flight let the queues grow, so each commit covers more credits.
/// </para>
/// <para>
/// Why the credits' own latency and not a fixed "no contention" latency per batch: a smaller
/// limit makes bigger batches, and a bigger batch takes longer by itself, so a batch's time
/// rises both when the cluster is contended and when the limit is too low. What the player waits
/// for is the credit's time from its request to its answer (queue, permit and batch); the limit
/// is moved one step at a time towards whatever makes that time smaller.
/// </para>
/// The rule, each window of <see cref="WindowSeconds"/> (and at least <see cref="MinCredits"/>
/// answered credits):
/// <list type="bullet">
/// <item>The window's figure is the mean time of its credits. A slowly rising minimum of it is the
/// baseline: what this server has seen at its best lately.</item>
/// <item>Holding a limit, the figure is smoothed; every <see cref="HoldWindows"/> windows one step
/// is tried: down when the figure is well above the baseline (another server, or anything else,
/// now competes for the cluster), up when it is near it (and below the maximum). A step down
/// that did not help is followed by one up.</item>
/// <item>A step is kept when the next window is clearly faster (by <see cref="Tolerance"/>), and
/// then the next step in the same direction is tried at once; a step up that is no slower is kept
/// too (more batches at the same latency serve a rising load better); anything else goes back.</item>
/// </list>
/// A window much longer than its length (the process was stopped, or the load stalled) is
/// dropped: it says nothing about the limit. Deterministic given its inputs, no allocation.
/// Not thread-safe: the queue calls it under its lock.
/// </summary>
public sealed class AdaptiveCreditLimit
{
    public const double WindowSeconds = 0.2;
    public const int MinCredits = 32;
    public const int HoldWindows = 5;
    public const double Tolerance = 0.05;
    /// <summary>A figure within this factor of the baseline is "near" it.</summary>
    public const double NearBaseline = 1.15;
    /// <summary>How far the baseline rises towards a higher window figure, per window.</summary>
    public const double BaselineRise = 1.0 / 64;
    /// <summary>At the maximum and near the baseline, every this many holds one step down is tried.</summary>
    public const int QuietProbe = 4;
    /// <summary>A window longer than this many window lengths is dropped.</summary>
    public const int StaleWindows = 10;

    readonly long _window;
    readonly long _stale;
    readonly int _max;
    int _limit;

    long _windowStart = long.MinValue;
    long _credits;
    double _latency;

    double _figure;
    double _baseline;
    bool _measured;
    int _held;
    int _probeFrom;
    int _failedDownAt;
    int _quiet;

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

    /// <summary>Steps taken so far (for the operator's metrics).</summary>
    public long Changes { get; private set; }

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
        if (elapsed > _stale) return _limit;
        Decide(figure);
        return _limit;
    }

    void Decide(double figure)
    {
        if (!_measured)
        {
            _measured = true;
            _figure = _baseline = figure;
            return;
        }
        _baseline = figure < _baseline ? figure : _baseline + (figure - _baseline) * BaselineRise;

        if (_probeFrom != 0)
        {
            var dir = _limit > _probeFrom ? 1 : -1;
            var better = figure < _figure * (1 - Tolerance);
            var worse = figure > _figure * (1 + Tolerance);
            if (better || (!worse && dir > 0))
            {
                _figure = figure;
                _failedDownAt = 0;
                var next = _limit + dir;
                if (better && next >= 1 && next <= _max) Step(next);
                else { _probeFrom = 0; _held = 0; }
            }
            else
            {
                if (dir < 0) _failedDownAt = _probeFrom;
                _limit = _probeFrom;
                Changes++;
                _probeFrom = 0;
                _held = 0;
            }
            return;
        }

        _figure += (figure - _figure) / 2;
        if (++_held < HoldWindows) return;
        _held = 0;
        var near = _figure <= _baseline * NearBaseline;
        var down = !near && _limit > 1 && _failedDownAt != _limit;
        _failedDownAt = 0;
        if (down) Step(_limit - 1);
        else if (_limit < _max) Step(_limit + 1);
        // At the maximum and near the baseline, a step down now and then all the same: servers
        // that started together share one contended baseline, and only a step shows them that
        // fewer batches would be faster. One window, and only kept when clearly faster.
        else if (_limit > 1 && ++_quiet % QuietProbe == 0) Step(_limit - 1);
    }

    void Step(int to)
    {
        _probeFrom = _limit;
        _limit = to;
        Changes++;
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
