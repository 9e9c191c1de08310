/*
 * Checks the two forms of the leaderboard, a JSON array for one endpoint and pipe-separated text
 * records for the other, and that scores sent by a client do not change it. Most tests start from
 * SeedAsync, which gives three players known balances, and then compare whole rows with the
 * expected ranking. The abstract class holds the tests and its two subclasses run them on SQLite
 * and PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class LeaderboardTestsSqlite : LeaderboardTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class LeaderboardTestsPostgres : LeaderboardTests { protected override Backend Backend => Backend.Postgres; }

public abstract class LeaderboardTests : ServerTestBase
{
    /// <summary>
    /// The players register in the order Ana, Bia, Caio but rank Bia, Caio, Ana, so a list in order
    /// of registration or of name cannot pass for a ranked one.
    /// </summary>
    async Task SeedAsync()
    {
        await RegisterAsync("ana@example.com", "Ana Souza");
        await RegisterAsync("bia@example.com", "Bia Lima");
        await RegisterAsync("caio@example.com", "Caio Reis");
        await EarnAsync("ana@example.com", 100);
        await EarnAsync("bia@example.com", 300);
        await EarnAsync("caio@example.com", 200);
    }

    [SkippableFact]
    public async Task Json_leaderboard_is_a_bare_array_ranked_by_server_balance()
    {
        await SeedAsync();

        var a = await Post(Launcher + "leaderboard.php", ("uniqueID", "whoever"));

        // EnumerateArray throws when the root is an object, so this step also proves that the
        // array has no wrapper.
        var rows = JsonDocument.Parse(a.Body).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("username").GetString(), e.GetProperty("score").GetInt32(), e.GetProperty("rank").GetInt32())).ToArray();
        Assert.Equal([("Bia", 300, 1), ("Caio", 200, 2), ("Ana", 100, 3)], rows);
    }

    [SkippableFact]
    public async Task Json_leaderboard_holds_at_most_the_configured_size_and_no_closed_account()
    {
        var server = await StartServerAsync(o => o.LeaderboardSize = 2);
        var http = ClientFor(server);
        // The account with 50 points would lead the list, but it is closed before the reading. B
        // and C, both at 0, must then fill the two places; dropping the closed account only after
        // cutting the list to two would leave one name.
        foreach (var n in new[] { "a", "b", "c" }) await RegisterAsync(http, n + "@example.com", n.ToUpperInvariant() + " Silva");
        await Credit(http, "a@example.com", 50);
        await Post(http, Main + "delete_user.php", ("email", "a@example.com"));

        var a = await Post(http, Launcher + "leaderboard.php", ("uniqueID", ""));

        var names = JsonDocument.Parse(a.Body).RootElement.EnumerateArray().Select(e => e.GetProperty("username").GetString()!).ToArray();
        Assert.Equal(["B", "C"], names);
    }

    [SkippableFact]
    public async Task Text_leaderboard_starts_with_the_users_own_line()
    {
        await SeedAsync();

        var a = await Post(Launcher + "download_leaderboard.php", ("email", "caio@example.com"), ("username", "caio"));

        var records = a.Body.Split('|');
        // The caller's own line carries balance and rank, 200 points and second place; the records
        // after it carry name and balance and show their rank by position.
        Assert.Equal("User,200,2", records[0]);
        Assert.Equal(["Bia,300", "Caio,200", "Ana,100"], records[1..]);
    }

    [SkippableFact]
    public async Task Text_leaderboard_of_an_unknown_email_has_a_bare_own_line()
    {
        await SeedAsync();

        var a = await Post(Launcher + "download_leaderboard.php", ("email", "nobody@example.com"), ("username", ""));

        Assert.StartsWith("User|", a.Body);
        // Four parts are the own line, here without balance or rank, and the three seeded players.
        Assert.Equal(4, a.Body.Split('|').Length);
    }

    [SkippableFact]
    public async Task Names_cannot_break_the_text_records()
    {
        // The name contains both separators of the text format. They must be removed, not
        // replaced, and the name then ends at the first space, which gives "ZéCarlos".
        await RegisterAsync("ze@example.com", "Zé,|Carlos da Silva");

        var a = await Post(Launcher + "download_leaderboard.php", ("email", ""), ("username", ""));

        var records = a.Body.Split('|');
        Assert.Equal(2, records.Length);
        Assert.Equal(2, records[1].Split(',').Length);
        Assert.Equal("ZéCarlos,0", records[1]);
    }

    [SkippableTheory]
    [InlineData("submit_score.php")]
    [InlineData("submit_leaderboard.php")]
    public async Task Hub_score_submissions_are_acknowledged_but_never_trusted(string script)
    {
        await SeedAsync();

        var known = await Post(Launcher + script, ("email", "ana@example.com"), ("username", "ana"), ("score", "999999"));
        var unknown = await Post(Launcher + script, ("email", "nobody@example.com"), ("username", ""), ("score", "5"));

        Assert.StartsWith("Success", known.Body);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.False(unknown.Body.StartsWith("Success"));
        // Had the submitted 999999 been booked, Ana would lead; she must still have her 100 points
        // and third place.
        Assert.Equal(100, await BalanceAsync("ana@example.com"));
        Assert.StartsWith("User,100,3", (await Post(Launcher + "download_leaderboard.php", ("email", "ana@example.com"), ("username", "ana"))).Body);
    }
}
