/*
 * Tests the balance cache on its own, inside one server on either backend, and across two servers
 * sharing a PostgreSQL database. A reader takes a ticket from BeginRead before it queries and
 * hands it to Offer with the result; a Booked, Forget or Empty in between makes the cache refuse
 * that result. The server tests choose the freshness to suit the question: a long one so that
 * expiry cannot hide a stale entry, a short one or zero to watch outside changes appear.
 */
using System.Diagnostics;
using System.Net;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

/// <summary>The cache itself: what it keeps, for how long, and which database answers it refuses
/// because a change of this server came after the read began.</summary>
public sealed class BalanceCacheUnitTests
{
    /// <summary>
    /// With 1000 ticks per second one tick is one millisecond, and time moves only when a test sets
    /// Ticks.
    /// </summary>
    sealed class SteppedClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Ticks;
    }

    /// <summary>
    /// Id 7 and score 100. Offer and TryGet go by email, while Booked and Forget go by this id.
    /// </summary>
    static readonly AccountBalance Ana = new(7, 100);

    [Fact]
    public void A_balance_read_is_answered_until_it_is_older_than_the_freshness()
    {
        var clock = new SteppedClock();
        var cache = new BalanceCache(TimeSpan.FromMilliseconds(500), clock);
        cache.Offer("ana@example.com", Ana, cache.BeginRead());

        // The limit is exclusive: with a freshness of 500 ms, an entry aged 499 ms is answered and
        // one aged 500 ms is not.
        clock.Ticks = 499;
        Assert.True(cache.TryGet("ana@example.com", out var fresh));
        clock.Ticks = 500;
        Assert.False(cache.TryGet("ana@example.com", out _));
        Assert.Equal(Ana, fresh);
    }

    [Fact]
    public void A_credit_replaces_the_entry_and_a_read_that_began_before_it_is_not_kept()
    {
        var cache = new BalanceCache(TimeSpan.FromSeconds(10), new SteppedClock());
        cache.Offer("ana@example.com", Ana, cache.BeginRead());
        var begunBeforeTheCredit = cache.BeginRead();
        // Booked takes the new balance, not the amount added, so the score goes from 100 to 150.
        cache.Booked(Ana.Id, 150);

        // The read that was on its way while the credit committed answers the old balance: refused.
        cache.Offer("ana@example.com", Ana, begunBeforeTheCredit);
        Assert.True(cache.TryGet("ana@example.com", out var afterCredit));
        Assert.Equal(150, afterCredit.Score);

        // A read begun after the credit is kept.
        cache.Offer("ana@example.com", Ana with { Score = 160 }, cache.BeginRead());
        Assert.True(cache.TryGet("ana@example.com", out var later));
        Assert.Equal(160, later.Score);
    }

    [Fact]
    public void Any_other_write_empties_the_cache_and_refuses_reads_begun_before_it()
    {
        var cache = new BalanceCache(TimeSpan.FromSeconds(10), new SteppedClock());
        cache.Offer("ana@example.com", Ana, cache.BeginRead());
        var begun = cache.BeginRead();
        cache.Empty();
        Assert.False(cache.TryGet("ana@example.com", out _));

        // This offer and the next carry the same balance and differ only in their ticket, so the
        // moment the read began decides which is kept.
        cache.Offer("ana@example.com", Ana, begun);
        Assert.False(cache.TryGet("ana@example.com", out _));
        cache.Offer("ana@example.com", Ana, cache.BeginRead());
        Assert.True(cache.TryGet("ana@example.com", out _));
    }

    [Fact]
    public void A_credit_of_unknown_outcome_drops_the_entry()
    {
        var cache = new BalanceCache(TimeSpan.FromSeconds(10), new SteppedClock());
        cache.Offer("ana@example.com", Ana, cache.BeginRead());
        var begun = cache.BeginRead();
        // The new balance is not known here, so the entry is dropped instead of replaced. The
        // final TryGet would hit if either the old entry survived or the earlier read were
        // accepted.
        cache.Forget(Ana.Id);
        cache.Offer("ana@example.com", Ana, begun);
        Assert.False(cache.TryGet("ana@example.com", out _));
    }

    [Fact]
    public void Freshness_zero_keeps_nothing()
    {
        var cache = new BalanceCache(TimeSpan.Zero, new SteppedClock());
        cache.Offer("ana@example.com", Ana, cache.BeginRead());
        // Neither an offer nor a booked credit may leave an entry, even though the clock has not
        // moved.
        cache.Booked(Ana.Id, 150);
        Assert.False(cache.Enabled);
        Assert.False(cache.TryGet("ana@example.com", out _));
    }

    [Fact]
    public async Task Reads_and_credits_racing_on_one_player_never_leave_a_balance_older_than_the_last_credit()
    {
        // Readers offer what "the database" held when they began; a writer books credits one by
        // one. After each credit, the cache answers that credit's balance or a later one, or
        // nothing, never an earlier one.
        var cache = new BalanceCache(TimeSpan.FromMinutes(1));
        // Plays the part of the stored score. It is shared between threads, hence the Volatile
        // reads and writes.
        var database = 0;
        var stop = false;
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                // The ticket must come before the read. The other way round, a credit landing
                // between the two would pair an old score with a new ticket, and the cache would
                // keep it.
                var begun = cache.BeginRead();
                var seen = Volatile.Read(ref database);
                // Widens the gap between read and offer, so that more credits fall into it.
                Thread.SpinWait(50);
                cache.Offer("ana@example.com", new AccountBalance(1, seen), begun);
            }
        })).ToArray();
        var stale = 0;
        for (var score = 1; score <= 20_000; score++)
        {
            // The score is stored before it is booked, as a commit precedes its booking. Reversed,
            // a read begun after Booked could still see the previous score and be accepted.
            Volatile.Write(ref database, score);
            cache.Booked(1, score);
            // A miss is allowed; only an answer below the score just booked counts. This loop
            // alone touches the counter, so it needs no lock.
            if (cache.TryGet("ana@example.com", out var b) && b.Score < score) stale++;
        }
        Volatile.Write(ref stop, true);
        await Task.WhenAll(readers);
        Assert.Equal(0, stale);
    }
}

/// <summary>
/// xUnit does not run the abstract base itself; each sealed subclass runs the inherited tests on
/// its own backend.
/// </summary>
public sealed class BalanceCacheTestsSqlite : BalanceCacheTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class BalanceCacheTestsPostgres : BalanceCacheTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The cache through the real server: what the server does itself is seen at once, what
/// changes the database behind it within the freshness.</summary>
public abstract class BalanceCacheTests : ServerTestBase
{
    /// <summary>
    /// A minute outlasts the quick reads below, so a new balance has to come from the server
    /// updating or dropping its entry and not from expiry.
    /// </summary>
    protected override void Configure(ServerOptions o) => o.BalanceCacheMilliseconds = 60_000;

    [SkippableFact]
    public async Task A_credit_is_seen_by_the_next_read_on_the_same_server_however_long_the_freshness()
    {
        await RegisterAsync("ana@example.com");
        // The first read puts 0 in the cache, so a credit that left the entry alone would show as
        // a repeated 0.
        var reads = new List<int> { await BalanceAsync("ana@example.com") };
        for (var i = 0; i < 5; i++)
        {
            Assert.StartsWith("Success", (await Credit("ana@example.com", 10)).Body);
            reads.Add(await BalanceAsync("ana@example.com"));
        }
        Assert.Equal([0, 10, 20, 30, 40, 50], reads);
    }

    [SkippableFact]
    public async Task Concurrent_credits_and_reads_never_read_less_than_the_last_acknowledged_credit()
    {
        await RegisterAsync("ana@example.com");
        // Holds the highest balance acknowledged so far, not a number of credits.
        var acknowledged = 0;
        var stale = new List<string>();
        var readers = Enumerable.Range(0, 4).Select(async _ =>
        {
            for (var i = 0; i < 40; i++)
            {
                // The floor is taken before the request is sent, since a credit acknowledged while
                // the read is under way may rightly be missing from its answer.
                var floor = Volatile.Read(ref acknowledged);
                var read = await BalanceAsync("ana@example.com");
                if (read < floor) lock (stale) stale.Add($"{read} after {floor}");
            }
        }).ToArray();
        var writers = Enumerable.Range(0, 4).Select(async _ =>
        {
            for (var i = 0; i < 10; i++)
            {
                var a = await Credit("ana@example.com", 10);
                Assert.StartsWith("Success|Credited|", a.Body);
                // The third field is the balance after the credit: "Success|Credited|30" gives 30.
                var balance = int.Parse(a.Body.Split('|')[2]);
                int seen;
                // Raises the maximum without a lock. If it stands at 30, a late reply of 20 ends
                // the loop and a reply of 40 is swapped in; when another writer got there first,
                // CompareExchange returns a different value and the loop tries again.
                while ((seen = Volatile.Read(ref acknowledged)) < balance && Interlocked.CompareExchange(ref acknowledged, balance, seen) != seen) { }
            }
        }).ToArray();
        await Task.WhenAll(readers.Concat(writers));
        Assert.Empty(stale);
        // Four writers with ten credits of 10 each make 400, so no credit was lost or booked
        // twice.
        Assert.Equal(400, await BalanceAsync("ana@example.com"));
    }

    [SkippableFact]
    public async Task A_closed_account_is_not_found_right_after_it_is_closed()
    {
        await RegisterAsync("ana@example.com");
        // Reads the balance once before the deletion, so that an entry outliving the account would
        // have a chance to show.
        Assert.Equal(0, await BalanceAsync("ana@example.com"));
        Assert.Contains("Success|Deleted", (await Post(Main + "delete_user.php", ("email", "ana@example.com"))).Body);
        // The session of an account that is no longer open is refused (as for another account's).
        var after = await Post(Main + "get_score.php", ("email", "ana@example.com"));
        Assert.Equal(HttpStatusCode.Forbidden, after.Status);
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(300)]
    public async Task A_balance_changed_behind_the_server_shows_once_the_freshness_has_passed(int freshness)
    {
        var db = await TestDatabase.CreateAsync(Backend);
        // Disposal runs in reverse order of declaration, so the server stops before its database
        // goes.
        await using var _ = db;
        // Starts its own server, because the one from the base class is configured with a
        // freshness of a minute.
        await using var server = await CreditWindowTests.StartOnAsync(db, null, o => { o.AcceptUnsignedRequests = true; o.BalanceCacheMilliseconds = freshness; });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var id = await RegisterAsync(http, "ana@example.com");
        Assert.Equal("0", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);

        // Writes straight to the table, so the server is not told and its cached 0 can only age
        // out.
        await CreditWindowTests.SqlAsync(Backend, db, $"UPDATE users SET score = 500 WHERE id = {id}");
        if (freshness == 0)
        {
            Assert.Equal("500", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
            return;
        }
        // Answers of "0" are accepted while polling. The 30 seconds only cap the wait on a slow
        // machine and do not measure the freshness.
        var changed = Stopwatch.StartNew();
        string body;
        while ((body = (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body) != "500" && changed.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(20);
        Assert.Equal("500", body);
    }
}

/// <summary>Two instances on one PostgreSQL database: a credit on one is seen on the other within
/// the freshness, and at once on its own.</summary>
public sealed class BalanceCacheScaleOutTests : ServerTestBase
{
    protected override Backend Backend => Backend.Postgres;

    [SkippableFact]
    public async Task A_credit_on_one_instance_shows_on_the_other_within_the_freshness()
    {
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        static void Settings(ServerOptions o) { o.AcceptUnsignedRequests = true; o.BalanceCacheMilliseconds = 500; }
        await using var a = await CreditWindowTests.StartOnAsync(db, null, Settings);
        await using var b = await CreditWindowTests.StartOnAsync(db, null, Settings);
        using var toA = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
        using var toB = new HttpClient { BaseAddress = new Uri(b.BaseUrl) };
        await RegisterAsync(toA, "ana@example.com");
        // Leaves a balance of 0 in the first instance's cache before the credit goes through the
        // second.
        Assert.Equal("0", (await Post(toA, Main + "get_score.php", ("email", "ana@example.com"))).Body);

        Assert.StartsWith("Success|Credited|10", (await Post(toB, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10"))).Body);
        Assert.Equal("10", (await Post(toB, Main + "get_score.php", ("email", "ana@example.com"))).Body);

        // A may answer the balance it read before, until its entry is older than the freshness.
        var waited = Stopwatch.StartNew();
        var seen = new List<string>();
        string body;
        while ((body = (await Post(toA, Main + "get_score.php", ("email", "ana@example.com"))).Body) != "10" && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            seen.Add(body);
            await Task.Delay(20);
        }
        Assert.Equal("10", body);
        // Until the new balance shows, the only permitted answer is the old one, so an error body
        // fails here too. The list is empty, and passes, if the first poll already gave "10".
        Assert.All(seen, s => Assert.Equal("0", s));
    }
}
