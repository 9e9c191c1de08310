/*
 * Tests the level-registration and withdrawal endpoints over HTTP, running the same set once per
 * database backend through the two sealed subclasses. A typical test registers an account, earns
 * points, posts a level or a withdrawal, and then reads the outcome back through get_level.php or
 * status_report.php. Tests that need other options start their own server and pass its client to
 * the helpers explicitly. Levels are zero-based indexes into the ladder set in Configure, and a
 * tier counts as completed once the balance covers its points plus those of the tiers before it.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class PayoutTestsSqlite : PayoutTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class PayoutTestsPostgres : PayoutTests { protected override Backend Backend => Backend.Postgres; }

public abstract class PayoutTests : ServerTestBase
{
    // Small tiers so a test reaches them with a few rewards: 100, 100+200, 100+200+300 points.
    protected override void Configure(ServerOptions o) => o.Ladder =
    [
        new() { MaxScore = 100, ValorSaque = 1m },
        new() { MaxScore = 200, ValorSaque = 2.5m },
        new() { MaxScore = 300, ValorSaque = 3m },
    ];

    /// <summary>
    /// Reads the levels strictly: a body that is not JSON, lacks "levels" or holds a non-integer
    /// there throws, so such an answer fails the test instead of passing as an empty list.
    /// </summary>
    static int[] Levels(Answer a) =>
        JsonDocument.Parse(a.Body).RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>The plain-text reader of the same GET: split at commas, keep the integer pieces.</summary>
    static int[] CommaReader(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Trim())
            .Where(p => int.TryParse(p, out _)).Select(int.Parse).ToArray();

    /// <summary>
    /// The field is spelled "user_Id" here, while get_level.php takes "userId" and the withdrawal
    /// endpoints "user_id"; the spellings are part of the requests under test.
    /// </summary>
    Task<Answer> SubmitLevel(int userId, int level) =>
        Post(Main + "submit_level.php", ("user_Id", userId.ToString()), ("level", level.ToString()));

    /// <summary>
    /// The amount goes out as the text a client would type, so a test can also send values that are
    /// no number. The server finds the tier from this amount, as no level is sent.
    /// </summary>
    Task<Answer> SubmitSaque(int userId, string amount, string status = "Pendente") =>
        Post(Main + "submit_saque.php", ("user_id", userId.ToString()), ("amount", amount), ("status_pagamento", status));

    [SkippableFact]
    public async Task A_new_user_has_no_registered_levels_in_either_form()
    {
        var id = await RegisterAsync("ana@example.com");

        var posted = await Post(Main + "get_level.php", ("userId", id.ToString()));
        var queried = await Get(Main + "get_level.php?userId=" + id);

        Assert.Empty(Levels(posted));
        // The GET form answers the plain-text reader's word for "no requests", never an empty
        // JSON list, which that reader would log as an invalid level.
        Assert.Equal("NoRequests", queried.Body);
        Assert.Empty(CommaReader(queried.Body));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-4")]
    [InlineData("99999")]          // no such user
    [InlineData("99999999999999")] // past 32 bits
    public async Task The_queried_form_answers_no_requests_for_an_id_without_tiers(string userId)
    {
        // Ids that name no account with tiers: only a server serving older apps answers them.
        var http = ClientFor(await StartServerAsync(o => o.AcceptUnsignedRequests = true));
        var queried = await Get(http, Main + "get_level.php?userId=" + Uri.EscapeDataString(userId));

        Assert.True(queried.IsSuccess);
        Assert.Equal("NoRequests", queried.Body);
    }

    [SkippableFact]
    public async Task A_completed_tier_registers_once()
    {
        var id = await RegisterAsync("ana@example.com");
        // This has to run before the points are earned: with a balance of 0 even tier 0, which
        // needs 100, is refused with 403.
        var early = await SubmitLevel(id, 0);
        await EarnAsync("ana@example.com", 100);

        var first = await SubmitLevel(id, 0);
        var second = await SubmitLevel(id, 0);

        Assert.Equal(HttpStatusCode.Forbidden, early.Status);
        Assert.Equal("Success|Registered", first.Body);
        Assert.Equal(HttpStatusCode.Conflict, second.Status);
        // Read back after the conflict, so the list also proves that the second request stored no
        // duplicate.
        var levels = Levels(await Post(Main + "get_level.php", ("userId", id.ToString())));
        Assert.Equal([0], levels);
    }

    /// <summary>
    /// The rows write user ids literally, so the last three exercise the level only while the
    /// account registered below has id 1.
    /// </summary>
    [SkippableTheory]
    [InlineData("5", "0")]      // unknown user
    [InlineData("1", "3")]      // past the ladder
    [InlineData("1", "-1")]
    [InlineData("1", "x")]
    public async Task Invalid_level_registrations_are_http_errors(string user, string level)
    {
        await RegisterAsync("ana@example.com");
        // 600 points complete all three tiers (100 + 200 + 300), so a refusal cannot come from a
        // short balance. The valid levels are 0 to 2, which makes 3 the first one past the ladder.
        await EarnAsync("ana@example.com", 600);

        var a = await Post(Main + "submit_level.php", ("user_Id", user), ("level", level));

        Assert.False(a.IsSuccess);
    }

    [SkippableFact]
    public async Task A_post_without_a_tier_registers_nothing()
    {
        var id = await RegisterAsync("ana@example.com");

        var a = await Post(Main + "submit_level.php", ("userId", id.ToString()));

        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
    }

    [SkippableFact]
    public async Task Both_readers_of_the_queried_list_see_every_registered_tier()
    {
        var id = await RegisterAsync("ana@example.com");
        // The last tier needs the full sum of 600; with less, registering level 2 in the loop
        // below would fail.
        await EarnAsync("ana@example.com", 600);
        foreach (var k in new[] { 0, 1, 2 }) Assert.True((await SubmitLevel(id, k)).IsSuccess);

        var queried = await Get(Main + "get_level.php?userId=" + id);
        var posted = await Post(Main + "get_level.php", ("userId", id.ToString()));

        Assert.Equal([0, 1, 2], Levels(posted));
        // The GET list may repeat levels or order them freely, hence Distinct and Order; the POST
        // list above must match exactly.
        Assert.Equal([0, 1, 2], Levels(queried).Distinct().Order().ToArray());
        // A plain {"levels":[0,1,2]} would fail here: split at commas, its first and last pieces
        // carry brackets and only 1 parses. The GET body must therefore have each level standing
        // alone between commas as well.
        Assert.Equal([0, 1, 2], CommaReader(queried.Body));
    }

    [SkippableFact]
    public async Task A_single_registered_tier_survives_the_comma_reader()
    {
        var id = await RegisterAsync("ana@example.com");
        await EarnAsync("ana@example.com", 100);
        await SubmitLevel(id, 0);

        var queried = await Get(Main + "get_level.php?userId=" + id);

        // One level is the hardest case for this reader: {"levels":[0]} contains no comma, so its
        // single piece is not an integer and the result would be empty.
        Assert.Equal([0], CommaReader(queried.Body));
        Assert.Contains(0, Levels(queried));
    }

    [SkippableFact]
    public async Task A_withdrawal_of_a_completed_tier_is_recorded_pending_and_reported()
    {
        var id = await RegisterAsync("ana@example.com");
        // 300 points complete tiers 0 and 1 (100 + 200), and tier 1 pays the 2.50 requested below.
        await EarnAsync("ana@example.com", 300);
        await SubmitLevel(id, 1);

        var saque = await SubmitSaque(id, "2.50");
        var report = await Get(Main + "status_report.php?user_id=" + id);

        // The last field is the index of the tier paid out, not a count of withdrawals.
        Assert.Equal("Success|Saque|1", saque.Body);
        var saques = JsonDocument.Parse(report.Body).RootElement.GetProperty("saques").EnumerateArray().ToArray();
        var s = Assert.Single(saques);
        // GetString throws on a JSON number, so these checks also fix the id and the amount as
        // strings, the amount with two decimals.
        Assert.Equal(id.ToString(), s.GetProperty("user_id").GetString());
        Assert.Equal("2.50", s.GetProperty("amount").GetString());
        Assert.Equal("Pendente", s.GetProperty("status").GetString());
        Assert.Matches(@"^\d\d/\d\d/\d{4}$", s.GetProperty("saque_date").GetString());
    }

    [SkippableFact]
    public async Task A_withdrawal_is_recorded_pending_whatever_status_is_sent()
    {
        var id = await RegisterAsync("ana@example.com");
        await EarnAsync("ana@example.com", 100);

        Assert.True((await SubmitSaque(id, "1.00", "Pago")).IsSuccess);

        var report = await Get(Main + "status_report.php?user_id=" + id);
        Assert.Contains("\"status\":\"Pendente\"", report.Body);
        // No level was submitted in this test, so finding 0 in the list shows that the withdrawal
        // registered its tier itself.
        Assert.Contains(0, Levels(await Post(Main + "get_level.php", ("userId", id.ToString()))));
    }

    /// <summary>
    /// With 300 points tiers 0 and 1 are complete. The 3.00 tier exists but needs 600, so it gives
    /// 403, while an amount that matches no tier gives 400.
    /// </summary>
    [SkippableTheory]
    [InlineData("3.00", HttpStatusCode.Forbidden)]      // a tier the balance has not completed
    [InlineData("9.99", HttpStatusCode.BadRequest)]     // no tier pays that
    [InlineData("abc", HttpStatusCode.BadRequest)]
    [InlineData("-1.00", HttpStatusCode.BadRequest)]
    public async Task Withdrawals_the_balance_does_not_cover_are_refused(string amount, HttpStatusCode expected)
    {
        var id = await RegisterAsync("ana@example.com");
        await EarnAsync("ana@example.com", 300);

        var a = await SubmitSaque(id, amount);

        Assert.Equal(expected, a.Status);
        // Compares the whole body, so a refused withdrawal that still left a row would be caught.
        Assert.Equal("{\"saques\":[]}", (await Get(Main + "status_report.php?user_id=" + id)).Body);
    }

    [SkippableFact]
    public async Task A_tier_is_withdrawn_once()
    {
        var id = await RegisterAsync("ana@example.com");
        await EarnAsync("ana@example.com", 100);

        var first = await SubmitSaque(id, "1.00");
        // Only one tier of this ladder pays 1.00, so the repeat finds no other tier to fall back
        // on and conflicts.
        var second = await SubmitSaque(id, "1.00");

        Assert.True(first.IsSuccess);
        Assert.Equal(HttpStatusCode.Conflict, second.Status);
    }

    [SkippableFact]
    public async Task Tiers_of_equal_amount_prefer_the_registered_one()
    {
        // Two tiers with the same payout make the amount ambiguous, which the class's own ladder
        // never does.
        var server = await StartServerAsync(o => o.Ladder = [new() { MaxScore = 100, ValorSaque = 1m }, new() { MaxScore = 100, ValorSaque = 1m }]);
        var http = ClientFor(server);
        var id = await RegisterAsync(http, "ana@example.com");
        // Four credits of 50 give 200 points, enough for both tiers (100 + 100); only tier 1 is
        // then registered.
        for (var i = 0; i < 4; i++) await Credit(http, "ana@example.com", 50);
        Assert.True((await Post(http, Main + "submit_level.php", ("user_Id", id.ToString()), ("level", "1"))).IsSuccess);

        // Three identical requests: the first takes registered tier 1, the second falls back to
        // tier 0, and the third finds both already withdrawn.
        var a = await Post(http, Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"));
        var b = await Post(http, Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"));
        var c = await Post(http, Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"));

        Assert.Equal("Success|Saque|1", a.Body);
        Assert.Equal("Success|Saque|0", b.Body);
        Assert.Equal(HttpStatusCode.Conflict, c.Status);
    }

    [SkippableTheory]
    [InlineData("0")]
    [InlineData("424242")]
    public async Task Withdrawals_for_unknown_users_are_refused(string userId)
    {
        var http = ClientFor(await StartServerAsync(o => o.AcceptUnsignedRequests = true));
        var a = await Post(http, Main + "submit_saque.php", ("user_id", userId), ("amount", "1.00"), ("status_pagamento", "Pendente"));

        // An unknown user is an error when withdrawing, whereas the report below answers the same
        // id with 200 and an empty list.
        Assert.Equal(HttpStatusCode.NotFound, a.Status);
    }

    [SkippableTheory]
    [InlineData("424242")]
    [InlineData("abc")]
    [InlineData("")]
    public async Task Report_of_an_unknown_user_is_an_empty_list(string userId)
    {
        var http = ClientFor(await StartServerAsync(o => o.AcceptUnsignedRequests = true));
        // The id is appended unescaped, which works because the rows hold only letters and digits
        // or nothing.
        var a = await Get(http, Main + "status_report.php?user_id=" + userId);

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal("{\"saques\":[]}", a.Body);
    }
}
