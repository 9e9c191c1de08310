/*
 * Tests CreditQueue and CreditGate without a database: each queue gets a callback that stands for
 * the batch commit, records what it was handed and answers at once or after a short delay. The
 * first class covers batch sizes and order per player with a set number of writers; the second
 * loads the queue from many callers while the limit adapts, is set or keeps changing, and drives
 * the gate by hand. Callbacks can run in parallel, so shared counts go through Interlocked or a
 * lock. Tests await the answers before they compare totals.
 */
using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Tests;

/// <summary>Group commit: what waits while a batch is in flight goes in the next one, up to the
/// batch bound, and one player's credits are never in two batches at once.</summary>
public sealed class CreditQueueTests
{
    /// <summary>
    /// The callbacks in this class answer Credited without looking at these limits, so no credit is
    /// refused.
    /// </summary>
    static readonly CreditLimits Limits = new(10, 1000, TimeSpan.FromMinutes(1), 1_000_000);

    [Fact]
    public async Task Credits_that_wait_for_a_commit_share_the_next_batches_up_to_the_bound()
    {
        var sizes = new List<int>();
        var firstHeld = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // With one writer the batches come one after another. The first is held open until
        // release, which gives the others time to pile up behind it.
        await using var queue = new CreditQueue(async (jobs, _) =>
        {
            lock (sizes) sizes.Add(jobs.Count);
            if (sizes.Count == 1)
            {
                firstHeld.SetResult();
                await release.Task;
            }
            return jobs.Select(j => new CreditResult(CreditOutcome.Credited, j.UserId)).ToArray();
        }, writers: 1);

        var first = queue.CreditAsync(new CreditJob(1, Limits, 0), CancellationToken.None);
        // Without this wait the first credit could still be queued when the others arrive and
        // share their batch, and the sizes would differ.
        await firstHeld.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // ToArray makes all 600 calls now, before the release; a lazy query would make them only
        // when WhenAll runs through it.
        var waiting = Enumerable.Range(2, 600).Select(u => queue.CreditAsync(new CreditJob(u, Limits, 0), CancellationToken.None)).ToArray();
        release.SetResult();
        var results = await Task.WhenAll(waiting.Prepend(first)).WaitAsync(TimeSpan.FromSeconds(30));

        // The callback returns the user id as the balance, so this shows that each caller got the
        // answer to their own credit.
        Assert.Equal(Enumerable.Range(1, 601), results.Select(r => r.Balance));
        Assert.Equal(601, sizes.Sum());
        // The sizes expected below need a last batch that is neither empty nor over the bound,
        // which holds for a MaxBatch from 200 to 299.
        Assert.All(sizes, s => Assert.InRange(s, 1, CreditQueue.MaxBatch));
        // The 600 that queued behind the held commit went in full batches, not one by one.
        Assert.Equal([1, CreditQueue.MaxBatch, CreditQueue.MaxBatch, 600 - 2 * CreditQueue.MaxBatch], sizes);
    }

    [Fact]
    public async Task A_players_credits_run_in_their_order_and_never_in_two_batches_at_once()
    {
        var inFlight = new int[8];
        var overlaps = 0;
        var booked = new List<long>[8];
        for (var i = 0; i < booked.Length; i++) booked[i] = [];
        await using var queue = new CreditQueue(async (jobs, _) =>
        {
            // Several credits of one player in the same batch are allowed, so a player is marked
            // once per batch; a count above 1 then means two batches.
            var users = jobs.Select(j => j.UserId).Distinct().ToArray();
            foreach (var u in users) if (Interlocked.Increment(ref inFlight[u]) > 1) Interlocked.Increment(ref overlaps);
            // Gives the other writers a chance to run while the marks are up; without it an
            // overlap could go unseen.
            await Task.Yield();
            foreach (var j in jobs) lock (booked[j.UserId]) booked[j.UserId].Add(j.Now);
            foreach (var u in users) Interlocked.Decrement(ref inFlight[u]);
            return jobs.Select(_ => new CreditResult(CreditOutcome.Credited, 0)).ToArray();
        }, writers: 3);

        var credits = new List<Task<CreditResult>>();
        // The loop index goes in as the job's time and serves as a sequence number. Player 3 is
        // sent 3, 11, 19 and so on up to 1995, and must be booked in that order.
        for (var n = 0; n < 2000; n++) credits.Add(queue.CreditAsync(new CreditJob(n % 8, Limits, n), CancellationToken.None));
        await Task.WhenAll(credits).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, overlaps);
        for (var u = 0; u < 8; u++)
            Assert.Equal(Enumerable.Range(0, 2000).Where(n => n % 8 == u).Select(n => (long)n), booked[u]);
    }
}

/// <summary>The adaptive queue under real concurrency: the permits and the partitions by player
/// never lose, double or reorder a credit, and no writer is passed over for a permit.</summary>
public sealed class AdaptiveCreditQueueTests
{
    /// <summary>
    /// The callbacks add the amount, 10, to their ledger and check no other limit, hence the sums
    /// of 10 per credit below.
    /// </summary>
    static readonly CreditLimits Limits = new(10, 1000, TimeSpan.FromMinutes(1), 1_000_000);

    [Fact]
    public async Task Every_credit_is_answered_once_with_the_ledgers_sum_and_batches_never_exceed_the_writers()
    {
        const int Users = 500, Credits = 20_000;
        var ledger = new long[Users];
        var seen = new int[Users];
        var running = 0;
        var mostRunning = 0;
        var overlaps = 0;
        var inFlight = new int[Users];
        var random = new Random(27);
        await using var queue = new CreditQueue(async (jobs, _) =>
        {
            // Takes the value Increment returns: reading running again could miss a peak that
            // another batch has already lowered.
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref mostRunning, now);
            foreach (var u in jobs.Select(j => j.UserId).Distinct()) if (Interlocked.Increment(ref inFlight[u]) > 1) Interlocked.Increment(ref overlaps);
            // a slow database: a little time per batch and per credit
            await Task.Delay(1 + jobs.Count / 50);
            var results = new CreditResult[jobs.Count];
            for (var i = 0; i < jobs.Count; i++)
            {
                var u = jobs[i].UserId;
                // Add returns the sum after this very credit, so each answer is a running balance
                // and a credit booked twice or lost shows up in the sequence.
                results[i] = new CreditResult(CreditOutcome.Credited, (int)Interlocked.Add(ref ledger[u], jobs[i].Limits.Amount));
            }
            // The marks must come down before the callback returns, as the queue may then start
            // the player's next batch at once.
            foreach (var u in jobs.Select(j => j.UserId).Distinct()) Interlocked.Decrement(ref inFlight[u]);
            Interlocked.Decrement(ref running);
            return results;
        }, writers: 6, adaptive: true);

        // Callers from many threads at once, random players.
        var users = Enumerable.Range(0, Credits).Select(_ => random.Next(Users)).ToArray();
        var answers = new Task<CreditResult>[Credits];
        // The tasks are stored, not awaited, so callers run ahead of the batches and a backlog
        // builds up.
        await Parallel.ForAsync(0, Credits, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (n, ct) =>
        {
            answers[n] = queue.CreditAsync(new CreditJob(users[n], Limits, n), CancellationToken.None);
            if (n % 64 == 0) await Task.Yield();
        });
        var results = await Task.WhenAll(answers).WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(0, overlaps);
        Assert.InRange(mostRunning, 1, 6);
        Assert.InRange(queue.Limit, 1, 6);
        for (var n = 0; n < Credits; n++) seen[users[n]]++;
        for (var u = 0; u < Users; u++) Assert.Equal(10L * seen[u], ledger[u]);
        // Each player's answers are the running balances 10, 20, ... once each: nothing doubled or lost.
        foreach (var g in Enumerable.Range(0, Credits).GroupBy(n => users[n]))
            Assert.Equal(Enumerable.Range(1, g.Count()).Select(k => 10 * k), g.Select(n => results[n].Balance).Order());
        Assert.Equal((long)Credits, queue.Committed.Credits);
    }

    [Fact]
    public async Task A_limit_set_from_outside_bounds_the_batches_in_flight_and_follows_each_change()
    {
        const int Users = 300;
        var ledger = new long[Users];
        var running = 0;
        var mostRunning = 0;
        await using var queue = new CreditQueue(async (jobs, _) =>
        {
            InterlockedMax(ref mostRunning, Interlocked.Increment(ref running));
            await Task.Delay(2);
            var results = jobs.Select(j => new CreditResult(CreditOutcome.Credited, (int)Interlocked.Add(ref ledger[j.UserId], j.Limits.Amount))).ToArray();
            Interlocked.Decrement(ref running);
            return results;
        }, writers: 6, limit: 2);
        var sent = new int[Users];
        var n = 0;
        // Sends waves of 600, two credits for each player, and awaits each wave, so nothing is in
        // flight when it returns. The condition is checked between waves; after 60 s it gives up,
        // and the assertion that follows fails instead of the test hanging.
        async Task LoadAsync(Func<bool> until)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!until() && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                // ToArray is needed: the query advances n and the wave is read twice, so a lazy
                // one would send different players from those counted in sent.
                var wave = Enumerable.Range(0, 600).Select(_ => n++ % Users).ToArray();
                foreach (var u in wave) sent[u]++;
                await Task.WhenAll(wave.Select(u => queue.CreditAsync(new CreditJob(u, Limits, n), CancellationToken.None)));
            }
        }

        await LoadAsync(() => n >= 6000);
        Assert.InRange(mostRunning, 1, 2);
        Assert.Equal(2, queue.Limit);

        // Raised: more writers run at once (as soon as the load has them waiting).
        queue.SetLimit(5);
        Assert.Equal(5, queue.Limit);
        // How soon more than two writers have work at the same moment depends on timing, so this
        // waits for the event and not for a number of credits.
        await LoadAsync(() => Volatile.Read(ref mostRunning) > 2);
        Assert.InRange(mostRunning, 3, 5);

        // Lowered, once the batches in flight at the change are done: one at a time. Beyond the
        // writers: all of them.
        queue.SetLimit(1);
        // The load before has been answered in full, so no earlier batch can raise the maximum
        // again after this reset.
        Volatile.Write(ref mostRunning, 0);
        await LoadAsync(() => n >= 18_000);
        Assert.Equal(1, mostRunning);
        queue.SetLimit(100);
        // A limit above the number of writers is cut to that number.
        Assert.Equal(6, queue.Limit);

        for (var u = 0; u < Users; u++) Assert.Equal(10L * sent[u], ledger[u]);
    }

    [Fact]
    public async Task Changing_the_split_under_load_never_puts_a_player_in_two_batches_and_loses_nothing()
    {
        const int Users = 200, Credits = 30_000;
        var ledger = new long[Users];
        var inFlight = new int[Users];
        var overlaps = 0;
        var random = new Random(5);
        await using var queue = new CreditQueue(async (jobs, _) =>
        {
            foreach (var u in jobs.Select(j => j.UserId).Distinct()) if (Interlocked.Increment(ref inFlight[u]) > 1) Interlocked.Increment(ref overlaps);
            await Task.Delay(1);
            var results = jobs.Select(j => new CreditResult(CreditOutcome.Credited, (int)Interlocked.Add(ref ledger[j.UserId], j.Limits.Amount))).ToArray();
            foreach (var u in jobs.Select(j => j.UserId).Distinct()) Interlocked.Decrement(ref inFlight[u]);
            return results;
        }, writers: 6, limit: 6);

        // Callers from many threads while the split changes every few milliseconds.
        using var stop = new CancellationTokenSource();
        // Sets limits from 1 to 7, one more than there are writers, with pauses of 0 to 3 ms. It
        // has its own Random because it runs beside the callers.
        var changes = Task.Run(async () =>
        {
            var r = new Random(9);
            while (!stop.IsCancellationRequested)
            {
                queue.SetLimit(r.Next(1, 8));
                await Task.Delay(r.Next(0, 4));
            }
        });
        var users = Enumerable.Range(0, Credits).Select(_ => random.Next(Users)).ToArray();
        var answers = new Task<CreditResult>[Credits];
        await Parallel.ForAsync(0, Credits, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (n, ct) =>
        {
            answers[n] = queue.CreditAsync(new CreditJob(users[n], Limits, n), CancellationToken.None);
            if (n % 32 == 0) await Task.Yield();
        });
        var results = await Task.WhenAll(answers).WaitAsync(TimeSpan.FromSeconds(120));
        // Stopped only after the last answer, so the changes also hit the queue as it drains.
        // Awaiting the task brings out an exception from SetLimit and ends the changes before the
        // queue is disposed.
        stop.Cancel();
        await changes;

        Assert.Equal(0, overlaps);
        var seen = new int[Users];
        for (var n = 0; n < Credits; n++) seen[users[n]]++;
        for (var u = 0; u < Users; u++) Assert.Equal(10L * seen[u], ledger[u]);
        // Each player's answers are the running balances 10, 20, ... once each: nothing doubled or lost.
        foreach (var g in Enumerable.Range(0, Credits).GroupBy(n => users[n]))
            Assert.Equal(Enumerable.Range(1, g.Count()).Select(k => 10 * k), g.Select(n => results[n].Balance).Order());
        Assert.Equal((long)Credits, queue.Committed.Credits);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If target is 2, value 4 and another
    /// thread writes 3 in between, the exchange fails and the loop tries again from 3; had it
    /// written 5, the loop would end and leave 5.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    [Fact]
    public async Task Permits_go_to_the_writers_in_the_order_they_asked_and_never_above_the_limit()
    {
        var gate = new CreditGate(writers: 6, limit: 2);
        var waiters = Enumerable.Range(0, 6).Select(_ => new CreditGate.Waiter()).ToArray();
        var order = new List<int>();
        var entered = new Task[6];
        for (var w = 0; w < 6; w++)
        {
            var i = w;
            entered[i] = Enter(i);
            // An async method runs on the caller's thread up to its first unfinished await, so the
            // six ask for a permit in the order 0 to 5.
            async Task Enter(int k)
            {
                await gate.EnterAsync(waiters[k]);
                lock (order) order.Add(k);
            }
        }
        await Task.WhenAll(entered.Take(2)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, gate.InUse);
        Assert.All(entered.Skip(2), t => Assert.False(t.IsCompleted));

        // One leaves: the first to have asked comes in, no one else.
        gate.Exit();
        await entered[2].WaitAsync(TimeSpan.FromSeconds(30));
        // The permit that was given back has passed to writer 2, so the count is again at the
        // limit.
        Assert.Equal(2, gate.InUse);
        Assert.All(entered.Skip(3), t => Assert.False(t.IsCompleted));

        // A higher limit lets the next ones in, in order; a lower one lets no one in until enough left.
        gate.SetLimit(4);
        // Two were in and the limit is now 4, so exactly two more fit: 3 and 4.
        await Task.WhenAll(entered[3], entered[4]).WaitAsync(TimeSpan.FromSeconds(30));
        gate.SetLimit(1);
        gate.Exit();
        gate.Exit();
        gate.Exit();
        // Four were in when the limit fell to 1. Three exits leave one, which fills the limit, so
        // writer 5 has to wait for the fourth.
        Assert.False(entered[5].IsCompleted);
        Assert.Equal(1, gate.InUse);
        gate.Exit();
        await entered[5].WaitAsync(TimeSpan.FromSeconds(30));
        lock (order)
        {
            // (Those let in together may note themselves in either order.)
            Assert.Equal([0, 1], order.Take(2).Order());
            Assert.Equal(2, order[2]);
            Assert.Equal([3, 4], order.Skip(3).Take(2).Order());
            Assert.Equal(5, order[5]);
        }

        // A writer that asks again goes behind those already waiting.
        var again = gate.EnterAsync(waiters[0]).AsTask();
        // Writer 5 holds the one permit. The waiter of writer 0 is used a second time here, which
        // works because its first wait is over.
        Assert.False(again.IsCompleted);
        gate.Exit();
        await again.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
