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
/// </summary>
public sealed class CreditQueue : IAsyncDisposable
{
    public const int MaxBatch = 256;

    sealed record Pending(CreditJob Job, TaskCompletionSource<CreditResult> Done);

    readonly Channel<Pending>[] _waiting;
    readonly Func<IReadOnlyList<CreditJob>, CancellationToken, Task<CreditResult[]>> _run;
    readonly CancellationTokenSource _stop = new();
    readonly Task[] _writers;

    /// <param name="run">Runs the credits in one transaction and commits it; the results in the
    /// order given. Throws <see cref="CreditCommitException"/> when the commit itself failed.</param>
    /// <param name="writers">Batches in flight at once (1 for SQLite: one writer per file), each
    /// writer taking the credits of its own share of the users.</param>
    public CreditQueue(Func<IReadOnlyList<CreditJob>, CancellationToken, Task<CreditResult[]>> run, int writers)
    {
        _run = run;
        // One queue per writer, by user: a player's credits always go to the same writer, so a busy
        // player's credits share batches instead of queuing on the player's row lock in several.
        _waiting = Enumerable.Range(0, Math.Max(1, writers))
            .Select(_ => Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        _writers = _waiting.Select(q => Task.Run(() => WriteLoopAsync(q.Reader))).ToArray();
    }

    public Task<CreditResult> CreditAsync(CreditJob job, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<CreditResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_waiting[(int)((uint)job.UserId % (uint)_waiting.Length)].Writer.TryWrite(new Pending(job, done)))
            throw new ObjectDisposedException(nameof(CreditQueue));
        // A request that goes away while its credit waits does not take it back: the credit is
        // decided and committed like the others, so the ledger never depends on who was listening.
        return done.Task;
    }

    async Task WriteLoopAsync(ChannelReader<Pending> reader)
    {
        var batch = new List<Pending>(MaxBatch);
        var jobs = new List<CreditJob>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            if (batch.Count == 0) continue;
            jobs.Clear();
            foreach (var p in batch) jobs.Add(p.Job);
            if (await RunAsync(batch, jobs).ConfigureAwait(false) is { } unavailable)
            {
                // The database is not taking work (refused, or stuck until the statement's time ran
                // out): the credits that queued up meanwhile were never sent, so they are answered
                // "not now" at once instead of each waiting out a timeout of its own behind the others.
                while (reader.TryRead(out var p)) p.Done.TrySetException(unavailable);
            }
        }
    }

    /// <returns>The failure when the database was unavailable; null otherwise.</returns>
    async Task<Exception?> RunAsync(List<Pending> batch, List<CreditJob> jobs)
    {
        try
        {
            var results = await _run(jobs, _stop.Token).ConfigureAwait(false);
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            return null;
        }
        catch (Exception e) when (e is not CreditCommitException && batch.Count > 1 && !Infrastructure.DatabaseFailures.IsUnavailable(e))
        {
            // Rolled back before the commit: nothing of it happened. Each credit on its own (unless
            // the database is not taking work at all: then every one is answered "not now").
            Exception? unavailable = null;
            foreach (var p in batch) unavailable = await RunAsync([p], [p.Job]).ConfigureAwait(false) ?? unavailable;
            return unavailable;
        }
        catch (Exception e)
        {
            var reason = e is CreditCommitException { InnerException: { } inner } ? inner : e;
            foreach (var p in batch) p.Done.TrySetException(reason);
            return Infrastructure.DatabaseFailures.IsUnavailable(reason) ? reason : null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var q in _waiting) q.Writer.TryComplete();
        // Credits already waiting are still run and answered before the database closes.
        await Task.WhenAll(_writers).ConfigureAwait(false);
        _stop.Dispose();
    }
}
