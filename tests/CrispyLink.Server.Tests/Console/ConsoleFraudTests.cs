/*
 * Checks the fraud review of withdrawals at two levels. The console tests seed accounts that share
 * a payout key, then follow the queue page, the CSV and the pay and clear actions over HTTP, with
 * the hold on and with it off; they run on both database backends. The signal tests need no
 * server: they hand FraudSignals.Assess made-up facts, measured back from one fixed request time,
 * and compare the signals, the level and whether the withdrawal is held.
 */
using System.Net;
using CrispyLink.Server.Admin;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests.Console;

/// <summary>
/// xUnit does not run the abstract class itself; it runs the inherited tests once for each of these
/// two classes, which differ only in the backend.
/// </summary>
public sealed class ConsoleFraudTestsSqlite : ConsoleFraudTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class ConsoleFraudTestsPostgres : ConsoleFraudTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The fraud signals in "Saques": each pending withdrawal shows its signals and risk; a
/// high-risk one is held out of the CSV and cannot be paid until an operator clears it.</summary>
public abstract class ConsoleFraudTests : ConsoleTestBase
{
    protected override void Configure(ServerOptions o)
    {
        base.Configure(o);
        o.Fraud.HoldForReview = true;
    }

    [SkippableFact]
    public async Task Accounts_sharing_a_payout_key_are_held_out_of_the_csv_until_an_operator_clears_them()
    {
        await CreateOperatorAsync();
        // The helpers register every player with one payout key: two such accounts share it.
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var bia = await PlayerWithWithdrawalAsync("bia@example.com", "Beatriz Lima");
        var anaId = await WithdrawalIdAsync(ana);
        var client = NewConsoleClient();
        await client.SignInAsync();
        var token = await client.TokenAsync();

        // The order of these six calls is the test: the CSV and the payment are tried before the
        // clearing and again after it. The answers are kept and checked together below.
        var queue = await client.GetAsync("/admin/saques");
        var held = await client.GetAsync("/admin/saques.csv");
        var pay = await client.PostAsync($"/admin/saques/{anaId}/pagar", token, []);
        var clear = await client.PostAsync($"/admin/saques/{anaId}/liberar", token);
        var after = await client.GetAsync("/admin/saques.csv");
        var paid = await client.PostAsync($"/admin/saques/{anaId}/pagar", token, []);

        Assert.Contains("data-risco=\"alto\"", queue.Body);
        Assert.Contains("data-sinal=\"chave\"", queue.Body);
        Assert.Contains("2 contas com esta chave de pagamento", queue.Body);
        Assert.Contains("Fraud:SharedKeyMinAccounts", queue.Body); // every rule and its setting on the page
        // Sharing a key marks both accounts, not just the second one to register, so two
        // withdrawals are under review.
        Assert.Contains("<div class=\"valor\" data-contagem=\"em-revisao\">2</div>", queue.Body);
        Assert.DoesNotContain("ana@example.com", held.Body);
        Assert.Equal(HttpStatusCode.Conflict, pay.Status);
        Assert.Equal(HttpStatusCode.Redirect, clear.Status);
        Assert.Contains("ana@example.com", after.Body);
        // Clearing counts for one withdrawal: Bia's stays held although it has the same key as
        // Ana's.
        Assert.DoesNotContain("bia@example.com", after.Body);
        Assert.Equal(HttpStatusCode.Redirect, paid.Status);
        Assert.Equal(WithdrawalStatuses.Paid, await StatusOfAsync(ana));
        Assert.Contains((await Admin.GetActivityAsync(10)), a => a.Action == "Saque liberado" && a.Target == $"Saque #{anaId}");
        Assert.Equal(WithdrawalStatus.Pending, await StatusOfAsync(bia));
    }

    [SkippableFact]
    public async Task With_the_hold_off_a_high_risk_withdrawal_shows_its_risk_and_stays_in_the_csv()
    {
        // The class's own Configure turns the hold on, so this server is built from the base
        // settings with the hold turned off after them.
        var server = await StartServerAsync(o => { base.Configure(o); o.Fraud.HoldForReview = false; });
        await CreateOperatorAsync(server: server);
        var http = ClientFor(server);
        foreach (var email in new[] { "ana@example.com", "bia@example.com" })
        {
            var id = await RegisterAsync(http, email);
            Assert.StartsWith("Success", (await Credit(http, email, 50)).Body);
            Assert.StartsWith("Success", (await Credit(http, email, 50)).Body);
            Assert.StartsWith("Success|Saque|", (await Post(http, Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"))).Body);
        }
        var client = NewConsoleClient(server);
        await client.SignInAsync();

        var queue = await client.GetAsync("/admin/saques");
        var csv = await client.GetAsync("/admin/saques.csv");

        Assert.Contains("data-risco=\"alto\"", queue.Body);
        Assert.Contains("A revisão está desligada", queue.Body);
        Assert.Contains("ana@example.com", csv.Body);
        Assert.Contains("bia@example.com", csv.Body);
    }
}

/// <summary>The rules of the signals on small, hand-made facts.</summary>
public sealed class FraudSignalTests
{
    static readonly DateTimeOffset Requested = new(2026, 3, 10, 20, 0, 0, TimeSpan.Zero);
    static readonly FraudOptions Options = new FraudOptions().Normalize();

    static PendingWithdrawal Withdrawal() => new(1, 7, 0, "1.00", Requested, "Ana", "ana@example.com", "123", 1, 1000, false, 0, 0, 0);

    /// <summary>
    /// The defaults describe a quiet account: a key of its own, no burst, no credits or views,
    /// registered ten days (240 hours) before the request. A case changes only the facts it names,
    /// so a signal can be traced to them.
    /// </summary>
    static RiskFacts Facts(int sharedKey = 1, int burst = 1, (long, int)[]? credits = null, long[]? views = null, double accountAgeHours = 240) =>
        new(sharedKey, burst, credits ?? [], views ?? [], Requested - TimeSpan.FromHours(accountAgeHours));

    /// <summary>
    /// Counts backwards from the request: At(3600) is one hour before it, in Unix milliseconds, and
    /// a smaller number is later.
    /// </summary>
    static long At(double secondsBefore) => (Requested - TimeSpan.FromSeconds(secondsBefore)).ToUnixTimeMilliseconds();

    public static TheoryData<string, RiskFacts, string[], RiskLevel> Cases()
    {
        var scripted = Enumerable.Range(0, 30).Select(i => At(3600 - i * 15.2)).ToArray();
        var human = new Random(5);
        var t = 3600.0;
        // The gaps run from about 31 to 55 seconds (25 + e^1.8 to 25 + e^3.4), and the fixed seed
        // repeats them on each run. The lambda moves t along as it goes, so ToArray is needed to
        // walk the sequence only once.
        var people = Enumerable.Range(0, 30).Select(_ => At(t -= 25 + Math.Exp(1.8 + human.NextDouble() * 1.6))).ToArray();
        // Both credit lists add up to 60 × 50 = 3000 points, the figure given to Assess below.
        // Here they stretch over 59 × 1400 s, almost 23 hours; in the evening list they fit in 59
        // minutes.
        var allDay = Enumerable.Range(0, 60).Select(i => (At(i * 1400.0), 50)).ToArray();
        var evening = Enumerable.Range(0, 60).Select(i => (At(i * 60.0), 50)).ToArray();
        // Some rows sit on either side of a limit: three accounts from one address raise nothing,
        // four give Alto. "ritmo" and "rapido" are Medio alone and Alto together.
        return new()
        {
            { "nothing unusual", Facts(), [], RiskLevel.Baixo },
            { "a key on two accounts", Facts(sharedKey: 2), ["chave"], RiskLevel.Alto },
            { "four accounts from one address in an hour", Facts(burst: 4), ["rajada"], RiskLevel.Alto },
            { "three accounts from one address", Facts(burst: 3), [], RiskLevel.Baixo },
            { "views every 15.2 s", Facts(views: scripted), ["regular"], RiskLevel.Alto },
            { "views at a person's pace", Facts(views: people), [], RiskLevel.Baixo },
            { "the cap spread over the whole day", Facts(credits: allDay), ["ritmo"], RiskLevel.Medio },
            { "the cap in one evening", Facts(credits: evening), [], RiskLevel.Baixo },
            { "a withdrawal 20 minutes after registering", Facts(accountAgeHours: 1.0 / 3), ["rapido"], RiskLevel.Medio },
            { "all day and quick", Facts(credits: allDay, accountAgeHours: 0.5), ["ritmo", "rapido"], RiskLevel.Alto },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_rule_holds_on_what_it_describes(string what, RiskFacts facts, string[] signals, RiskLevel level)
    {
        var risk = FraudSignals.Assess(Withdrawal(), facts, Options, 3000, cleared: false);

        // SequenceEqual compares the order too, so a row has to list its signals in the order
        // Assess reports them.
        Assert.True(signals.SequenceEqual(risk.Signals.Select(s => s.Key)), what + ": " + string.Join(",", risk.Signals.Select(s => s.Key)));
        Assert.Equal(level, risk.Level);
        // Without a clearing, Alto alone holds a withdrawal; Medio is shown but not held.
        Assert.Equal(level == RiskLevel.Alto, risk.Held);
    }

    [Fact]
    public void A_cleared_withdrawal_keeps_its_risk_but_is_no_longer_held()
    {
        var risk = FraudSignals.Assess(Withdrawal(), Facts(sharedKey: 3), Options, 3000, cleared: true);

        Assert.Equal(RiskLevel.Alto, risk.Level);
        Assert.False(risk.Held);
    }
}
