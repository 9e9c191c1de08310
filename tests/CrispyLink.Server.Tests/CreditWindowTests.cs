using System.Net;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CrispyLink.Server.Tests;

public sealed class CreditWindowTestsSqlite : CreditWindowTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class CreditWindowTestsPostgres : CreditWindowTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// The credit limits are running counters per user, moved on as time passes. These tests hold
/// them to the exact bounds the ledger gives: at the edge of the 24 hours, when the window setting
/// changes between runs, and on a database whose counters are missing (one an older server wrote).
/// </summary>
public abstract class CreditWindowTests : ServerTestBase
{
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    internal static readonly string SharedKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());

    /// <summary>A server on an existing database (a restart, or a second instance beside the first).</summary>
    internal static Task<RunningServer> StartOnAsync(TestDatabase db, TimeProvider? clock, Action<ServerOptions>? configure = null) =>
        EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = db.Connection,
            TimeProvider = clock,
            Configure = o =>
            {
                TestDefaults(o);
                o.SessionKeyFile = db.SessionKeyFile;
                o.SessionSigningKey = SharedKey;
                configure?.Invoke(o);
            },
        });

    internal static async Task SqlAsync(Backend backend, TestDatabase db, string sql)
    {
        if (backend == Backend.Sqlite)
        {
            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.Connection, Pooling = false }.ToString());
            await conn.OpenAsync();
            await using var cmd = new SqliteCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var conn = new NpgsqlConnection(db.Connection);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    [SkippableFact]
    public async Task The_daily_cap_counts_exactly_the_last_24_hours()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.DailyCreditCap = 100, clock));
        await RegisterAsync(http, "ana@example.com");

        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 50)).Body);
        clock.Advance(TimeSpan.FromHours(1));
        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 50)).Body);
        clock.Advance(TimeSpan.FromHours(23) - TimeSpan.FromMilliseconds(1));
        var justBefore = await Credit(http, "ana@example.com", 10);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var first24HoursOver = await Credit(http, "ana@example.com", 50);
        var overAgain = await Credit(http, "ana@example.com", 10);

        Assert.Equal(HttpStatusCode.TooManyRequests, justBefore.Status);
        Assert.Equal("Success|Credited|150", first24HoursOver.Body);
        Assert.Equal(HttpStatusCode.TooManyRequests, overAgain.Status);
        Assert.Contains("diário", overAgain.Body);
    }

    [SkippableFact]
    public async Task Counters_follow_a_changed_window_and_a_database_without_counters()
    {
        var clock = new ManualClock(Start);
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        var http = new HttpClient();
        try
        {
            // Three credits 10 s apart fill a 60 s window of three.
            await using (var first = await StartOnAsync(db, clock, o => { o.MaxCreditsPerWindow = 3; o.CreditWindowSeconds = 60; }))
            {
                http.BaseAddress = new Uri(first.BaseUrl);
                await RegisterAsync(http, "ana@example.com");
                for (var i = 0; i < 3; i++)
                {
                    Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 10)).Body);
                    clock.Advance(TimeSpan.FromSeconds(10));
                }
                Assert.Equal(HttpStatusCode.TooManyRequests, (await Credit(http, "ana@example.com", 10)).Status);
                clock.Advance(TimeSpan.FromSeconds(31)); // t = 61 s: the first credit has left the window
                Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 10)).Body);
            }

            // Restarted with a window of 120 s: the credits at 10, 20 and 61 s count again.
            clock.Advance(TimeSpan.FromSeconds(20)); // t = 81 s
            await using (var longer = await StartOnAsync(db, clock, o => { o.MaxCreditsPerWindow = 4; o.CreditWindowSeconds = 120; }))
            {
                var h = new HttpClient { BaseAddress = new Uri(longer.BaseUrl) };
                using var __ = h;
                Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(h, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", TokenOf("ana@example.com")))).Status);
            }

            // A database an older server wrote has a ledger and no counters: they are rebuilt from it.
            await SqlAsync(Backend, db, "DELETE FROM credit_windows");
            clock.Advance(TimeSpan.FromSeconds(19)); // t = 100 s: in the last 60 s only the credit at 61 s
            await using (var again = await StartOnAsync(db, clock, o => { o.MaxCreditsPerWindow = 3; o.CreditWindowSeconds = 60; }))
            {
                var h = new HttpClient { BaseAddress = new Uri(again.BaseUrl) };
                using var __ = h;
                var token = TokenOf("ana@example.com");
                var a = await Post(h, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token));
                var b = await Post(h, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token));
                var c = await Post(h, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token));
                Assert.Equal("Success|Credited|50", a.Body);
                Assert.Equal("Success|Credited|60", b.Body);
                Assert.Equal(HttpStatusCode.TooManyRequests, c.Status);
            }
        }
        finally
        {
            http.Dispose();
        }
    }
}
