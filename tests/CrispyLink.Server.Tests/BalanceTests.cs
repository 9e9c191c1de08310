/*
 * Tests how a balance is read and credited, on both backends: which amounts count, how often they
 * may come, and that no other request can set the balance. Tests register a player, send credits
 * and then read the balance back, so a refusal is checked by its effect as well as by its answer.
 * The limits are tried on separate servers with small settings and a ManualClock, which the test
 * moves past the window instead of waiting.
 */
using System.Net;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class BalanceTestsSqlite : BalanceTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class BalanceTestsPostgres : BalanceTests { protected override Backend Backend => Backend.Postgres; }

public abstract class BalanceTests : ServerTestBase
{
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [SkippableFact]
    public async Task Balance_is_bare_decimal_text_and_grows_by_each_credit()
    {
        await RegisterAsync("ana@example.com");
        var initial = await Post(Main + "get_score.php", ("email", "ana@example.com"));

        var ten = await Credit("ana@example.com", 10);
        var fifty = await Credit("ana@example.com", 50);

        Assert.Equal("0", initial.Body);
        Assert.StartsWith("text/plain", initial.ContentType);
        Assert.StartsWith("Success", ten.Body);
        Assert.StartsWith("Success", fifty.Body);
        // Read with a capitalised address, so the lookup must ignore case; 10 and 50 add up to 60.
        Assert.Equal(60, await BalanceAsync("ANA@example.com"));
    }

    [SkippableFact]
    public async Task Unknown_email_has_no_balance_and_gets_no_credit()
    {
        // As an older app without sessions sees it; with sessions an unknown e-mail is refused before.
        var http = ClientFor(await StartServerAsync(o => o.AcceptUnsignedRequests = true));
        var score = await Post(http, Main + "get_score.php", ("email", "nobody@example.com"));
        var credit = await Credit(http, "nobody@example.com", 10);

        Assert.Equal(HttpStatusCode.NotFound, score.Status);
        // The error text must not parse as a number, or a client that reads the bare body would
        // take it for a balance.
        Assert.False(int.TryParse(score.Body.Trim(), out _));
        Assert.False(credit.Body.StartsWith("Success"));
    }

    /// <summary>
    /// Other tests have 10 and 50 accepted, while 100 is refused here. Amounts are therefore
    /// matched exactly, not by range or as multiples of ten.
    /// </summary>
    [SkippableTheory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("100")]
    [InlineData("-10")]
    [InlineData("1000000")]
    [InlineData("abc")]
    [InlineData("")]
    public async Task Only_the_configured_reward_amounts_are_credited(string amount)
    {
        await RegisterAsync("ana@example.com");

        var a = await Post(Main + "submit_score.php", ("email", "ana@example.com"), ("score", amount));

        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.False(a.Body.StartsWith("Success"));
        Assert.Equal(0, await BalanceAsync("ana@example.com"));
    }

    [SkippableFact]
    public async Task Credits_beyond_the_rate_limit_are_refused_until_the_window_passes()
    {
        var clock = new ManualClock(Start);
        var server = await StartServerAsync(o => { o.MaxCreditsPerWindow = 3; o.CreditWindowSeconds = 60; }, clock);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");
        await RegisterAsync(http, "bia@example.com");

        // The clock stands still during the loop, so all three credits fall into one window and
        // fill it.
        for (var i = 0; i < 3; i++) Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 10)).Body);
        var refused = await Credit(http, "ana@example.com", 10);
        // Succeeds while the first player is blocked, which shows that the window is kept per
        // account.
        var otherUser = await Credit(http, "bia@example.com", 10);
        // One second more than the window, so the test does not depend on how its exact edge is
        // treated.
        clock.Advance(TimeSpan.FromSeconds(61));
        var later = await Credit(http, "ana@example.com", 10);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.False(refused.Body.StartsWith("Success"));
        Assert.StartsWith("Success", otherUser.Body);
        Assert.StartsWith("Success", later.Body);
        // Three credits before the window passed and one after it make 40; the refused one adds
        // nothing.
        Assert.Equal("40", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
    }

    [SkippableFact]
    public async Task Credits_stop_at_the_daily_cap_for_24_hours()
    {
        var clock = new ManualClock(Start);
        var server = await StartServerAsync(o => o.DailyCreditCap = 100, clock);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");

        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 50)).Body);
        clock.Advance(TimeSpan.FromHours(12));
        // This brings the total to exactly 100, so reaching the cap is allowed and only going over
        // it is refused.
        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 50)).Body);
        // The clock now reads midnight UTC. A cap that reset with the calendar day would accept
        // these 10, so the refusal shows that it looks back over 24 hours.
        var over = await Credit(http, "ana@example.com", 10);
        clock.Advance(TimeSpan.FromHours(12) + TimeSpan.FromSeconds(1));
        // The first 50 is now older than 24 hours and drops out, leaving 50 of the 100 free, just
        // enough for this credit.
        var nextDay = await Credit(http, "ana@example.com", 50);

        Assert.Equal(HttpStatusCode.TooManyRequests, over.Status);
        // The rate limit answers with the same status, so the word in the body shows which limit
        // was hit.
        Assert.Contains("diário", over.Body);
        Assert.StartsWith("Success", nextDay.Body);
    }

    [SkippableFact]
    public async Task Update_score_never_sets_the_balance()
    {
        await RegisterAsync("ana@example.com");
        await Credit("ana@example.com", 50);

        // Sending the balance the server already holds succeeds, while a higher or lower value is
        // forbidden. The final read confirms that it stays at 50.
        var same = await Post(Main + "update_score.php", ("email", "ana@example.com"), ("score", "50"));
        var raise = await Post(Main + "update_score.php", ("email", "ana@example.com"), ("score", "999999"));
        var lower = await Post(Main + "update_score.php", ("email", "ana@example.com"), ("score", "0"));

        Assert.StartsWith("Success", same.Body);
        Assert.Equal(HttpStatusCode.Forbidden, raise.Status);
        Assert.Equal(HttpStatusCode.Forbidden, lower.Status);
        Assert.Equal(50, await BalanceAsync("ana@example.com"));
    }

    [SkippableFact]
    public async Task A_closed_account_gets_no_credit()
    {
        await RegisterAsync("ana@example.com");
        await Post(Main + "delete_user.php", ("email", "ana@example.com"));

        var a = await Credit("ana@example.com", 10);

        // The session of a closed account proves nothing any more.
        Assert.Equal(HttpStatusCode.Forbidden, a.Status);
        Assert.False(a.Body.StartsWith("Success"));
    }
}
