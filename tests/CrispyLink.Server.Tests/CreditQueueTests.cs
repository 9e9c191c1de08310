using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Tests;

/// <summary>Group commit: what waits while a batch is in flight goes in the next one, up to the
/// batch bound, and one player's credits are never in two batches at once.</summary>
public sealed class CreditQueueTests
{
    static readonly CreditLimits Limits = new(10, 1000, TimeSpan.FromMinutes(1), 1_000_000);

    [Fact]
    public async Task Credits_that_wait_for_a_commit_share_the_next_batches_up_to_the_bound()
    {
        var sizes = new List<int>();
        var firstHeld = new TaskCompletionSource();
        var release = new TaskCompletionSource();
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
        await firstHeld.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var waiting = Enumerable.Range(2, 600).Select(u => queue.CreditAsync(new CreditJob(u, Limits, 0), CancellationToken.None)).ToArray();
        release.SetResult();
        var results = await Task.WhenAll(waiting.Prepend(first)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(Enumerable.Range(1, 601), results.Select(r => r.Balance));
        Assert.Equal(601, sizes.Sum());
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
            var users = jobs.Select(j => j.UserId).Distinct().ToArray();
            foreach (var u in users) if (Interlocked.Increment(ref inFlight[u]) > 1) Interlocked.Increment(ref overlaps);
            await Task.Yield();
            foreach (var j in jobs) lock (booked[j.UserId]) booked[j.UserId].Add(j.Now);
            foreach (var u in users) Interlocked.Decrement(ref inFlight[u]);
            return jobs.Select(_ => new CreditResult(CreditOutcome.Credited, 0)).ToArray();
        }, writers: 3);

        var credits = new List<Task<CreditResult>>();
        for (var n = 0; n < 2000; n++) credits.Add(queue.CreditAsync(new CreditJob(n % 8, Limits, n), CancellationToken.None));
        await Task.WhenAll(credits).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, overlaps);
        for (var u = 0; u < 8; u++)
            Assert.Equal(Enumerable.Range(0, 2000).Where(n => n % 8 == u).Select(n => (long)n), booked[u]);
    }
}
