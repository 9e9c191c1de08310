using System.Diagnostics;
using System.Globalization;
using CrispyLink.Server.Tests.Infrastructure;
using Npgsql;

namespace CrispyLink.Server.Tests;

/// <summary>
/// Server instances on one PostgreSQL database see each other through their heartbeat rows, and
/// with CreditConcurrency "shared" split the database's budget of credit batches between them:
/// the count and each one's limit follow instances that come, stop cleanly or die, and the
/// credits through all of them at once add up exactly.
/// </summary>
public sealed class SharedCreditLimitTests : ServerTestBase
{
    protected override Backend Backend => Backend.Postgres;

    // Short, so the tests wait seconds, not minutes; the waits below are bounded far beyond them.
    const int HeartbeatMs = 200;
    const int ExpiryMs = 3000;
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    static void Shared(ServerOptions o)
    {
        o.CreditConcurrency = "shared";
        o.InstanceHeartbeatMilliseconds = HeartbeatMs;
        o.InstanceExpiryMilliseconds = ExpiryMs;
    }

    static readonly string[] SharedArgs =
    [
        "--CrispyLink:CreditConcurrency=shared",
        $"--CrispyLink:InstanceHeartbeatMilliseconds={HeartbeatMs}",
        $"--CrispyLink:InstanceExpiryMilliseconds={ExpiryMs}",
    ];

    static Task<RunningServer> StartOnAsync(TestDatabase db, CapturedLogs? logs = null) =>
        EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = db.Connection,
            Logging = logs is null ? null : logs.Attach,
            Configure = o =>
            {
                TestDefaults(o);
                o.SessionKeyFile = db.SessionKeyFile;
                o.SessionSigningKey = CreditWindowTests.SharedKey;
                Shared(o);
            },
        });

    async Task<(double Instances, double Limit)> FiguresAsync(HttpClient http)
    {
        var text = (await Get(http, Operations.ServerMetrics.Path)).Body;
        return (Metric(text, "crispylink_cluster_instances"), Metric(text, "crispylink_credit_batch_limit"));
    }

    static double Metric(string text, string name) =>
        double.Parse(text.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);

    /// <summary>Polls until the instance's metrics show <paramref name="instances"/> and
    /// <paramref name="limit"/>; fails with the last figures after a generous bound.</summary>
    async Task WaitForAsync(HttpClient http, int instances, int limit)
    {
        var waited = Stopwatch.StartNew();
        (double Instances, double Limit) seen;
        while ((seen = await FiguresAsync(http)) != (instances, limit) && waited.Elapsed < Bound) await Task.Delay(50);
        Assert.Equal(((double)instances, (double)limit), seen);
    }

    static async Task<long> ScalarAsync(TestDatabase db, string sql)
    {
        await using var conn = new NpgsqlConnection(db.Connection);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    [SkippableFact]
    public async Task Two_instances_split_the_budget_and_their_credits_add_up_exactly()
    {
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        await using var a = await StartOnAsync(db);
        var toA = ClientFor(a);
        // Alone: the whole budget (a third of the pool of 20).
        await WaitForAsync(toA, 1, 6);

        var b = await StartOnAsync(db);
        try
        {
            var toB = ClientFor(b);
            await WaitForAsync(toA, 2, 3);
            await WaitForAsync(toB, 2, 3);
            Assert.Equal(2, await ScalarAsync(db, "SELECT count(*) FROM server_instances"));

            // Every player's credits at once, half through each instance.
            var players = Enumerable.Range(0, 24).Select(n => $"p{n}@example.com").ToArray();
            foreach (var p in players) await RegisterAsync(toA, p);
            var answers = await Task.WhenAll(Enumerable.Range(0, 480).Select(n =>
                Credit(n % 2 == 0 ? toA : toB, players[n % players.Length], 10)));

            Assert.All(answers, r => Assert.StartsWith("Success", r.Body));
            Assert.Equal(0, await ScalarAsync(db, "SELECT count(*) FROM users WHERE score <> 200"));
            Assert.Equal(24 * 200, await ScalarAsync(db, "SELECT sum(amount) FROM credits"));
            var batched = Metric((await Get(toA, Operations.ServerMetrics.Path)).Body, "crispylink_credit_batched_credits_total")
                + Metric((await Get(toB, Operations.ServerMetrics.Path)).Body, "crispylink_credit_batched_credits_total");
            Assert.Equal(480, batched);
        }
        finally
        {
            // A clean shutdown takes its row with it: counted out at once, not after the expiry.
            await b.DisposeAsync();
        }
        Assert.Equal(1, await ScalarAsync(db, "SELECT count(*) FROM server_instances"));
        await WaitForAsync(toA, 1, 6);
    }

    [SkippableFact]
    public async Task A_killed_instance_ages_out_and_the_others_take_its_share_back()
    {
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        await using var a = await StartOnAsync(db);
        var toA = ClientFor(a);
        await using var others = await KillTests.ServerProcess.StartAsync(db, SharedArgs);
        await using var third = await KillTests.ServerProcess.StartAsync(db, SharedArgs);
        await WaitForAsync(toA, 3, 2);

        await others.KillAsync();
        // Killed: its row stays until it is out of date, and then it is no longer counted.
        Assert.Equal(3, await ScalarAsync(db, "SELECT count(*) FROM server_instances"));
        await WaitForAsync(toA, 2, 3);
        await third.KillAsync();
        await WaitForAsync(toA, 1, 6);

        await RegisterAsync(toA, "ana@example.com");
        Assert.StartsWith("Success", (await Credit(toA, "ana@example.com", 10)).Body);
    }

    [SkippableFact]
    public async Task Rows_far_out_of_date_are_deleted_by_an_instance_that_sees_them()
    {
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        await using var a = await StartOnAsync(db);
        var toA = ClientFor(a);
        await ScalarAsync(db, "INSERT INTO server_instances (id, seen_at, credit_budget) VALUES (gen_random_uuid(), now() - interval '1 hour', 6) RETURNING 1");
        await ScalarAsync(db, "INSERT INTO server_instances (id, seen_at, credit_budget) VALUES (gen_random_uuid(), now() - interval '4 seconds', 6) RETURNING 1");

        var waited = Stopwatch.StartNew();
        long rows;
        while ((rows = await ScalarAsync(db, "SELECT count(*) FROM server_instances")) != 2 && waited.Elapsed < Bound) await Task.Delay(50);

        // The hour-old row is gone; the merely expired one is kept (it may come back) but not counted.
        Assert.Equal(2, rows);
        Assert.Equal(0, await ScalarAsync(db, "SELECT count(*) FROM server_instances WHERE seen_at < now() - interval '1 minute'"));
        await WaitForAsync(toA, 1, 6);
    }

    [SkippableFact]
    public async Task A_failing_heartbeat_keeps_the_last_count_warns_once_and_never_holds_up_a_credit()
    {
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        var logs = new CapturedLogs();
        await using var a = await StartOnAsync(db, logs);
        await using var b = await StartOnAsync(db);
        var toA = ClientFor(a);
        await WaitForAsync(toA, 2, 3);
        await RegisterAsync(toA, "ana@example.com");

        // The table gone from under the heartbeats: every one fails, for many periods.
        await ScalarAsync(db, "ALTER TABLE server_instances RENAME TO server_instances_away; SELECT 1");
        var waited = Stopwatch.StartNew();
        while (Warnings().Length == 0 && waited.Elapsed < Bound) await Task.Delay(50);
        Assert.Single(Warnings());
        var kept = await FiguresAsync(toA);
        // Credits all along, for longer than the expiry: the count is not aged out by failures.
        var failedSince = Stopwatch.StartNew();
        while (failedSince.Elapsed < TimeSpan.FromMilliseconds(ExpiryMs * 2))
        {
            Assert.StartsWith("Success", (await Credit(toA, "ana@example.com", 10)).Body);
            await Task.Delay(HeartbeatMs / 2);
        }

        Assert.Single(Warnings());
        Assert.DoesNotContain(logs.Lines, l => l.Contains(" Error:", StringComparison.Ordinal) || l.Contains(" Critical:", StringComparison.Ordinal));
        Assert.Equal(kept, await FiguresAsync(toA));

        // Back: the heartbeats find their table again and count afresh.
        await ScalarAsync(db, "ALTER TABLE server_instances_away RENAME TO server_instances; SELECT 1");
        await b.DisposeAsync();
        await WaitForAsync(toA, 1, 6);
        Assert.Contains(logs.Lines, l => l.Contains("Instance heartbeat works again", StringComparison.Ordinal));
        Assert.Single(Warnings());

        string[] Warnings() => logs.Lines.Where(l => l.StartsWith("CrispyLink.Server.Instances Warning:", StringComparison.Ordinal)).ToArray();
    }
}
