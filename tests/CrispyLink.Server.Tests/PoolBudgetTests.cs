using System.Net;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Npgsql;

namespace CrispyLink.Server.Tests;

/// <summary>One database budget: every store of one server (accounts, credits, the ad service's
/// views, the limits' counters) draws from the one pool of DatabasePoolSize, also while ad loads
/// and credits pour in together.</summary>
public sealed class PoolBudgetTests : ServerTestBase
{
    protected override Backend Backend => Backend.Postgres;

    [SkippableFact]
    public async Task An_ad_flood_beside_credits_never_takes_more_connections_than_the_pool_holds()
    {
        const int Pool = 5;
        var server = await StartServerAsync(o =>
        {
            // The pool of the setting, not one the connection string names.
            var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = o.Database };
            foreach (var key in new[] { "Maximum Pool Size", "Max Pool Size", "MaxPoolSize" }) named.Remove(key);
            o.Database = named.ConnectionString;
            o.DatabasePoolSize = Pool;
            o.Ads.MaxLoadsPerClientPerMinute = 1_000_000; // every load reaches the database
            o.Ads.MaxLoadsPerPlayerPerMinute = 1_000_000;
        });
        var http = ClientFor(server);
        var players = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            await RegisterAsync(http, $"p{i}@example.com");
            players.Add($"p{i}@example.com");
        }
        var database = new NpgsqlConnectionStringBuilder(server.Services.GetRequiredService<IOptions<ServerOptions>>().Value.Database).Database!;
        await using var watch = new NpgsqlConnection(TestDatabase.RequirePostgres());
        await watch.OpenAsync();

        using var stop = new CancellationTokenSource();
        var answered = 0;
        async Task Loop(Func<Task<Answer>> call)
        {
            while (!stop.IsCancellationRequested)
                if ((await call()).Status is HttpStatusCode.OK or HttpStatusCode.NotFound) Interlocked.Increment(ref answered);
        }
        var load = Enumerable.Range(0, 48).Select(i => Task.Run(() => Loop(async () =>
        {
            var token = TokenOf(players[i % players.Count]);
            return await PostExactly(http, "/ads/v1/load", ("sdk", "mediation"), ("format", i % 2 == 0 ? "rewarded" : "banner"), ("ad_unit_id", "unidade"), ("session_token", token));
        }))).ToList();
        var credits = Enumerable.Range(0, 16).Select(i => Task.Run(() => Loop(() => Credit(http, players[i % players.Count], 10)))).ToList();

        // The cluster's own count, sampled every 20 ms. A backend whose connection the pool has
        // just closed (and replaced: a statement past its time-out on a loaded machine breaks its
        // connection) may still be ending for a while, longer when the machine is busy; so a count
        // stands when five samples in a row reach it. A store with a pool of its own holds its
        // connections for the whole flood, far longer than that.
        var most = 0;
        var recent = new Queue<int>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(6);
        while (DateTime.UtcNow < until || Volatile.Read(ref answered) < 200)
        {
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = $1", watch) { Parameters = { new() { Value = database } } };
            var now = Convert.ToInt32(await count.ExecuteScalarAsync());
            recent.Enqueue(now);
            if (recent.Count > 5) recent.Dequeue();
            if (recent.Count == 5) most = Math.Max(most, recent.Min());
            await Task.Delay(20);
        }
        stop.Cancel();
        await Task.WhenAll(load.Concat(credits));

        Assert.True(most > 0, "the server held no connection at all");
        Assert.True(most <= Pool, $"the server held {most} connections with DatabasePoolSize {Pool}");
    }
}
