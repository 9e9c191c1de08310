using System.Threading.Channels;

namespace CrispyLink.Server.Storage;

/// <summary>One credit waiting for its batch: the user, the limits it is checked against and the
/// request's time (Unix milliseconds).</summary>
public readonly record struct CreditJob(int UserId, CreditLimits Limits, long Now);

/// <summary>The commit of a batch failed after it was sent: whether it took effect is unknown, so
/// none of its credits may be acknowledged, and none may be tried again.</summary>
public sealed class CreditCommitException(Exception inner) : Exception("The commit of a credit batch failed.", inner);

/// <summary>
/// Group commit for credits. Requests put their credit here and wait; writer loops take every
/// credit waiting (up to <see cref="MaxBatch"/>), run them in one transaction and commit it once,
/// so one fsync covers many acknowledged credits. A credit's answer is given only after the commit
/// of its batch returned: nothing is acknowledged before it is durable.
/// <para>
/// A batch that fails before its commit was rolled back as a whole; its credits are then run one
/// by one, so one bad credit does not fail the others (a database that refuses work fails them
/// all at once, answered 503). A failed commit fails every credit of its
/// batch (its outcome is unknown, and a second try could credit twice).
/// </para>
/// <para>
/// Adaptive (PostgreSQL, when the operator asks for it): a writer takes a permit from a <see cref="CreditGate"/> before
/// it takes its batch, and <see cref="AdaptiveCreditLimit"/> sets how many permits there are from
/// the committed batches' credits and times. A writer waiting for a permit lets its queue grow, so
/// its next batch covers more credits with its one commit.
/// </para>
/// <para>
/// Limited from outside (PostgreSQL, shared: the cluster's budget split between the instances
/// that share it, <see cref="SetLimit"/>): only the first <see cref="Limit"/> writers run, and the
/// players are split between those. Not a gate in front of every writer: the credits of a writer
/// waiting for a permit are in no batch, and under a bounded load (a client sends its next credit
/// when the last one was answered) that shrinks every batch by the share of the writers waiting.
/// A change waits until the credits already queued were answered (the new credits are held for
/// that moment, a batch's time), so a player's credits are never in two writers at once.
/// </para>
/// </summary>
public sealed class CreditQueue : IAsyncDisposable
{
    public const int MaxBatch = 256;

    sealed record Pending(CreditJob Job, TaskCompletionSource<CreditResult> Done, long Queued);

    readonly Channel<Pending>[] _waiting;
    readonly Func<IReadOnlyList<CreditJob>, CancellationToken, Task<CreditResult[]>> _run;
    readonly CancellationTokenSource _stop = new();
    readonly Task[] _writers;
    readonly TimeProvider _clock;
    readonly CreditGate? _gate;
    readonly AdaptiveCreditLimit? _limit;
    long _batches;
    long _batched;

    // Limited from outside: credits go to writer (user % _active). While _target differs from
    // _active, new credits are held until the _outstanding ones (routed, not yet answered) are
    // all answered; then the split changes and the held ones are routed.
    readonly bool _routed;
    readonly object _route = new();
    int _active;
    int _target;
    long _outstanding;
    readonly List<Pending> _held = [];
    TaskCompletionSource? _switched;
    bool _closing;

    /// <param name="run">Runs the credits in one transaction and commits it; the results in the
    /// order given. Throws <see cref="CreditCommitException"/> when the commit itself failed.</param>
    /// <param name="writers">Batches in flight at most (1 for SQLite: one writer per file), each
    /// writer taking the credits of its own share of the users.</param>
    /// <param name="adaptive">Fewer batches in flight than writers when the database answers
    /// faster so (see <see cref="AdaptiveCreditLimit"/>); otherwise every writer runs at once.</param>
    /// <param name="clock">The clock of the credits' times (tests script it).</param>
    /// <param name="limit">Not adaptive: the batches allowed in flight at first, changed later with
    /// <see cref="SetLimit"/>; null: every writer at once, always.</param>
    public CreditQueue(Func<IReadOnlyList<CreditJob>, CancellationToken, Task<CreditResult[]>> run, int writers,
        bool adaptive = false, TimeProvider? clock = null, int? limit = null)
    {
        _run = run;
        _clock = clock ?? TimeProvider.System;
        writers = Math.Max(1, writers);
        if (adaptive && writers > 1)
        {
            _limit = new AdaptiveCreditLimit(writers, _clock.TimestampFrequency);
            _gate = new CreditGate(writers, writers);
        }
        else if (limit is { } set && writers > 1)
        {
            _routed = true;
            _active = _target = Math.Clamp(set, 1, writers);
        }
        // One queue per writer, by user: a player's credits always go to the same writer, so a busy
        // player's credits share batches instead of queuing on the player's row lock in several.
        _waiting = Enumerable.Range(0, writers)
            .Select(_ => Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        _writers = _waiting.Select(q => Task.Run(() => WriteLoopAsync(q.Reader))).ToArray();
    }

    /// <summary>Batches allowed in flight now (the writers' count unless adaptive or set).</summary>
    public int Limit
    {
        get
        {
            if (_limit is not null)
                lock (_limit) return _limit.Limit;
            if (_routed)
                lock (_route) return _active;
            return _waiting.Length;
        }
    }

    /// <summary>A queue made with a limit: the writers that run from now on (between one and all).
    /// Takes effect once the credits queued before it were answered (at once when there are none);
    /// the credits that come meanwhile wait for it.</summary>
    public void SetLimit(int limit)
    {
        if (!_routed) return;
        lock (_route)
        {
            _target = Math.Clamp(limit, 1, _waiting.Length);
            if (_target != _active && _switched is null) _switched = new(TaskCreationOptions.RunContinuationsAsynchronously);
            SwitchIfDrainedLocked();
        }
    }

    void SwitchIfDrainedLocked()
    {
        if (_switched is null || _outstanding > 0) return;
        _active = _target;
        foreach (var p in _held) RouteLocked(p);
        _held.Clear();
        _switched.TrySetResult();
        _switched = null;
    }

    void RouteLocked(Pending p)
    {
        if (!_waiting[(int)((uint)p.Job.UserId % (uint)_active)].Writer.TryWrite(p))
        {
            p.Done.TrySetException(new ObjectDisposedException(nameof(CreditQueue)));
            return;
        }
        _outstanding++;
    }

    // Credits of a routed queue answered (committed, refused or failed).
    void Answered(int count)
    {
        if (!_routed || count == 0) return;
        lock (_route)
        {
            _outstanding -= count;
            SwitchIfDrainedLocked();
        }
    }

    /// <summary>Batches committed, and the credits they held, since the start.</summary>
    public (long Batches, long Credits) Committed => (Interlocked.Read(ref _batches), Interlocked.Read(ref _batched));

    public Task<CreditResult> CreditAsync(CreditJob job, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<CreditResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_routed)
        {
            var pending = new Pending(job, done, _clock.GetTimestamp());
            lock (_route)
            {
                ObjectDisposedException.ThrowIf(_closing, this);
                if (_switched is not null) _held.Add(pending);
                else RouteLocked(pending);
            }
            return done.Task;
        }
        if (!_waiting[(int)((uint)job.UserId % (uint)_waiting.Length)].Writer.TryWrite(new Pending(job, done, _clock.GetTimestamp())))
            throw new ObjectDisposedException(nameof(CreditQueue));
        // A request that goes away while its credit waits does not take it back: the credit is
        // decided and committed like the others, so the ledger never depends on who was listening.
        return done.Task;
    }

    async Task WriteLoopAsync(ChannelReader<Pending> reader)
    {
        var batch = new List<Pending>(MaxBatch);
        var jobs = new List<CreditJob>(MaxBatch);
        var permit = new CreditGate.Waiter();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // The permit first, then the batch: what arrives while this writer waits goes in it.
            if (_gate is not null) await _gate.EnterAsync(permit).ConfigureAwait(false);
            try
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
                if (batch.Count == 0) continue;
                jobs.Clear();
                foreach (var p in batch) jobs.Add(p.Job);
                var answered = batch.Count;
                try
                {
                    if (await RunAsync(batch, jobs, measure: true).ConfigureAwait(false) is { } unavailable)
                    {
                        // The database is not taking work (refused, or stuck until the statement's time ran
                        // out): the credits that queued up meanwhile were never sent, so they are answered
                        // "not now" at once instead of each waiting out a timeout of its own behind the others.
                        while (reader.TryRead(out var p))
                        {
                            p.Done.TrySetException(unavailable);
                            answered++;
                        }
                    }
                }
                finally
                {
                    Answered(answered);
                }
            }
            finally
            {
                _gate?.Exit();
            }
        }
    }

    // A committed batch (adaptive): its credits' times from request to answer given
    // to the limit, which may change the permits.
    void Measure(List<Pending> batch)
    {
        if (_limit is null) return;
        var now = _clock.GetTimestamp();
        long waited = 0;
        foreach (var p in batch) waited += now - p.Queued;
        lock (_limit)
        {
            var before = _limit.Limit;
            var after = _limit.Observe(now, batch.Count, waited);
            if (after != before) _gate!.SetLimit(after);
        }
    }

    /// <returns>The failure when the database was unavailable; null otherwise.</returns>
    async Task<Exception?> RunAsync(List<Pending> batch, List<CreditJob> jobs, bool measure = false)
    {
        CreditResult[] results;
        try
        {
            results = await _run(jobs, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not CreditCommitException && batch.Count > 1 && !Infrastructure.DatabaseFailures.IsUnavailable(e))
        {
            // Rolled back before the commit: nothing of it happened. Each credit on its own (unless
            // the database is not taking work at all: then every one is answered "not now").
            Exception? unavailable = null;
            // (Not measured: their times say nothing about the batches' limit.)
            foreach (var p in batch) unavailable = await RunAsync([p], [p.Job]).ConfigureAwait(false) ?? unavailable;
            return unavailable;
        }
        catch (Exception e)
        {
            var reason = e is CreditCommitException { InnerException: { } inner } ? inner : e;
            foreach (var p in batch) p.Done.TrySetException(reason);
            return Infrastructure.DatabaseFailures.IsUnavailable(reason) ? reason : null;
        }
        // Committed. Measured before the answers go out (their continuations are not the batch's
        // time), and outside the try: nothing after the commit may send its credits again.
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _batched, batch.Count);
        if (measure) Measure(batch);
        for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (_routed)
        {
            // No new credit from now on; a change of the split that is waiting completes first
            // (the writers answer what is queued), so the credits it holds are routed and run too.
            Task? switching;
            lock (_route)
            {
                _closing = true;
                switching = _switched?.Task;
            }
            if (switching is not null) await switching.ConfigureAwait(false);
        }
        foreach (var q in _waiting) q.Writer.TryComplete();
        // Credits already waiting are still run and answered before the database closes.
        await Task.WhenAll(_writers).ConfigureAwait(false);
        _stop.Dispose();
    }
}
