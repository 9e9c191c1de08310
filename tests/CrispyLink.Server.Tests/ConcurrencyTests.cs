using System.Net;
using System.Text.Json;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class ConcurrencyTestsSqlite : ConcurrencyTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class ConcurrencyTestsPostgres : ConcurrencyTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The invariants that must hold when the same user's requests arrive all at once.</summary>
public abstract class ConcurrencyTests : ServerTestBase
{
    protected override void Configure(ServerOptions o)
    {
        // The tests rely on these two tiers: one earns 100 and registers level 0, the other earns
        // 200 and withdraws 2.00, the value of the second tier.
        o.Ladder = [new() { MaxScore = 100, ValorSaque = 1m }, new() { MaxScore = 100, ValorSaque = 2m }];
        o.MaxCreditsPerWindow = 120;
        // An hour is long enough that a slow run does not open a second window, which would let
        // more than 120 credits through.
        o.CreditWindowSeconds = 3600;
    }

    static async Task<Answer[]> AllAtOnce(int count, Func<Task<Answer>> call)
    {
        using var gate = new SemaphoreSlim(0);
        // ToArray starts the tasks now, and each runs up to the gate before Release is called.
        // Left lazy, they would start only after the gate had opened.
        var tasks = Enumerable.Range(0, count).Select(async _ => { await gate.WaitAsync(); return await call(); }).ToArray();
        gate.Release(count);
        // Awaited inside the method so that the gate is not disposed while tasks still use it.
        return await Task.WhenAll(tasks);
    }

    [SkippableFact]
    public async Task Fifty_concurrent_registrations_of_one_tier_register_it_once()
    {
        var id = await RegisterAsync("ana@example.com");
        await EarnAsync("ana@example.com", 100);

        var answers = await AllAtOnce(50, () => Post(Main + "submit_level.php", ("user_Id", id.ToString()), ("level", "0")));

        Assert.Single(answers, a => a.Body == "Success|Registered");
        Assert.All(answers.Where(a => a.Body != "Success|Registered"), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        var levels = JsonDocument.Parse((await Post(Main + "get_level.php", ("userId", id.ToString()))).Body).RootElement.GetProperty("levels");
        // The list must hold level 0 exactly once, so a duplicate row fails even if only one
        // answer reported success.
        Assert.Equal([0], levels.EnumerateArray().Select(e => e.GetInt32()));
    }

    [SkippableFact]
    public async Task Two_hundred_concurrent_credits_add_up_to_what_was_accepted()
    {
        await RegisterAsync("ana@example.com");

        var answers = await AllAtOnce(200, () => Credit("ana@example.com", 10));

        var accepted = answers.Count(a => a.Body.StartsWith("Success"));
        var refused = answers.Where(a => !a.Body.StartsWith("Success")).ToArray();
        Assert.All(refused, a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        Assert.Equal(120, accepted);
        Assert.Equal(80, refused.Length);
        // With 120 accepted the balance must be 1200. A lower figure would mean that one credit
        // overwrote another.
        Assert.Equal(10 * accepted, await BalanceAsync("ana@example.com"));
    }

    [SkippableTheory]
    [InlineData("pool")]
    [InlineData("shared")]
    [InlineData("adaptive")]
    [InlineData("2")]
    public async Task Credits_of_many_players_at_once_add_up_whatever_runs_the_batches(string concurrency)
    {
        var server = await StartServerAsync(o => { Configure(o); o.CreditConcurrency = concurrency; });
        var http = ClientFor(server);
        var players = Enumerable.Range(0, 30).Select(n => $"p{n}@example.com").ToArray();
        foreach (var p in players) await RegisterAsync(http, p);

        // Every player's ten credits at once, from many connections.
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(n => Credit(http, players[n % players.Length], 10)));

        Assert.All(answers, a => Assert.StartsWith("Success", a.Body));
        foreach (var p in players)
            Assert.Equal("100", (await Post(http, Main + "get_score.php", ("email", p))).Body.Trim());
        var metrics = (await Get(http, Operations.ServerMetrics.Path)).Body;
        // Every credit went through a committed batch, in as many batches as the limit allowed.
        Assert.Equal(300, MetricValue(metrics, "crispylink_credit_batched_credits_total"));
        var limit = MetricValue(metrics, "crispylink_credit_batch_limit");
        if (Backend == Backend.Sqlite) Assert.Equal(1, limit);
        else if (concurrency == "2") Assert.Equal(2, limit);
        else if (concurrency is "pool" or "shared") Assert.Equal(6, limit); // shared: the only instance on its database
        else Assert.InRange(limit, 1, 6);
        Assert.Equal(1, MetricValue(metrics, "crispylink_cluster_instances"));
    }

    static double MetricValue(string text, string name) =>
        double.Parse(text.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal)).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task Concurrent_registrations_of_one_email_create_one_account()
    {
        var answers = await AllAtOnce(20, () => Post(Main + "register.php",
            ("nameComplete", "Ana"), ("loginEmail", "ana@example.com"), ("password", BirthDate), ("keypix", "123.456.789-01"), ("typeCount", "1")));

        Assert.Single(answers, a => a.Body.Contains("Success|Registered"));
        // The losers must get the ordinary duplicate message, so a clash in the database may not
        // surface as a server error.
        Assert.All(answers.Where(a => !a.Body.Contains("Success|Registered")), a => Assert.Equal("Error|E-mail já cadastrado.", a.Body));
    }

    [SkippableFact]
    public async Task Concurrent_withdrawals_of_one_tier_record_one()
    {
        var id = await RegisterAsync("ana@example.com");
        await EarnAsync("ana@example.com", 200);

        var answers = await AllAtOnce(30, () => Post(Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "2.00"), ("status_pagamento", "Pendente")));

        Assert.Single(answers, a => a.IsSuccess);
        var report = JsonDocument.Parse((await Get(Main + "status_report.php?user_id=" + id)).Body).RootElement.GetProperty("saques");
        // The report is read as well as the answers, because a second withdrawal could be stored
        // even though its request was refused.
        Assert.Equal(1, report.GetArrayLength());
    }
}
