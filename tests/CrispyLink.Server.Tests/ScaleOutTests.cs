using System.Net;
using System.Text.Json;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database behave as one server: a session from one is
/// good on the other, and a player's credit limit and an account's sign-in failures are counted
/// once across both, whichever instance each request reaches.
/// </summary>
public sealed class ScaleOutTests : ServerTestBase
{
    protected override Backend Backend => Backend.Postgres;

    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    static void Limits(ServerOptions o)
    {
        o.MaxCreditsPerWindow = 5;
        o.CreditWindowSeconds = 60;
        o.MaxFailedLoginsPerWindow = 3;
        o.FailedLoginWindowSeconds = 900;
    }

    [SkippableFact]
    public async Task Two_instances_share_sessions_the_credit_limit_and_the_login_failure_limit()
    {
        var clock = new ManualClock(Start);
        var db = await TestDatabase.CreateAsync(Backend);
        await using var _ = db;
        await using var a = await CreditWindowTests.StartOnAsync(db, clock, Limits);
        await using var b = await CreditWindowTests.StartOnAsync(db, clock, Limits);
        using var toA = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
        using var toB = new HttpClient { BaseAddress = new Uri(b.BaseUrl) };
        await RegisterAsync(toA, "ana@example.com");
        var token = TokenOf("ana@example.com");

        // Credits all at once, half to each instance: five in the minute, no more.
        var credits = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Post(i % 2 == 0 ? toA : toB, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token))));
        Assert.Equal(5, credits.Count(c => c.Body.StartsWith("Success", StringComparison.Ordinal)));
        Assert.All(credits.Where(c => !c.Body.StartsWith("Success", StringComparison.Ordinal)),
            c => Assert.Equal(HttpStatusCode.TooManyRequests, c.Status));
        // B knows its own credits at once and A's within the balance cache's freshness.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Answer balanceOnB;
        while ((balanceOnB = await Post(toB, Main + "get_score.php", ("email", "ana@example.com"), ("session_token", token))).Body != "50"
               && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.True(int.Parse(balanceOnB.Body) is >= 10 and < 50, balanceOnB.Body);
            await Task.Delay(20);
        }
        Assert.Equal("50", balanceOnB.Body);

        // Wrong passwords alternate between the instances: the fourth is refused before it is
        // checked, on either, and so is the right password until the window has passed.
        async Task<(HttpStatusCode Status, string Verdict)> Login(HttpClient http, string password)
        {
            var r = await PostExactly(http, Main + "login.php", ("email", "ana@example.com"), ("password", password));
            return (r.Status, JsonDocument.Parse(r.Body).RootElement.GetProperty("status").GetString()!);
        }
        var failures = new[] { await Login(toA, "00000000"), await Login(toB, "00000000"), await Login(toA, "00000000") };
        var fourthOnB = await Login(toB, "00000000");
        var rightOnA = await Login(toA, BirthDate);
        clock.Advance(TimeSpan.FromSeconds(901));
        var later = await Login(toB, BirthDate);

        Assert.All(failures, f => Assert.Equal((HttpStatusCode.OK, "Error"), f));
        Assert.Equal(HttpStatusCode.TooManyRequests, fourthOnB.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, rightOnA.Status);
        Assert.Equal((HttpStatusCode.OK, "Success"), later);
    }
}
