/*
 * Drives the server over HTTP to pin down which session token opens which request, running the
 * same tests on SQLite and PostgreSQL. StartAsync comes first in the tests that use the two
 * players: it starts a server on a hand-moved clock, registers Ana and Bia and credits Ana 10
 * points. For the guarded requests, TokenFor then makes a token of a given kind and Send puts it
 * into the request the endpoint expects. Answers are judged by status and body, and the store is
 * read directly to show that refusals left Ana's account unchanged. The last test starts its own
 * servers and compares signing keys without any account.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

/// <summary>
/// The tests live in the abstract base, which xUnit does not run by itself, so each sealed subclass
/// runs the whole inherited set on its own backend.
/// </summary>
public sealed class SessionTestsSqlite : SessionTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class SessionTestsPostgres : SessionTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// The requests that move money, close an account or read a balance or report, against what an
/// outsider can bring: no token, another player's, an expired one and a forged one.
/// </summary>
public abstract class SessionTests : ServerTestBase
{
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins at Start again, however
    /// far an earlier one moved its clock.
    /// </summary>
    readonly ManualClock _clock = new(Start);
    RunningServer _server = null!;
    HttpClient _http = null!;
    /// <summary>
    /// The ids the server gave at registration. Send writes Ana's into the requests that name an
    /// account by id, and TokenFor writes it into the forged token.
    /// </summary>
    int _ana, _bia;

    /// <summary>
    /// Fills the null-initialised fields, so a test must await it before it uses _http, _server,
    /// Send or TokenFor.
    /// </summary>
    async Task StartAsync()
    {
        _server = await StartServerAsync(o =>
        {
            // TokenFor advances the clock by this same 24 hours to make an expired token, so the
            // two values must change together.
            o.SessionLifetimeHours = 24;
            // The first tier needs 10 points and pays 1.00. Ana's starting credit of 10 completes
            // it, which is why the owner's submit_level for level 0 and submit_saque for 1.00 can
            // succeed.
            o.Ladder = [new() { MaxScore = 10, ValorSaque = 1m }, new() { MaxScore = 10, ValorSaque = 2m }];
        }, _clock);
        _http = ClientFor(_server);
        _ana = await RegisterAsync(_http, "ana@example.com");
        _bia = await RegisterAsync(_http, "bia@example.com");
        // Asserted here because the later checks count on a balance of exactly 10; a failed credit
        // would otherwise surface as a misleading failure further on.
        Assert.StartsWith("Success", (await Credit(_http, "ana@example.com", 10)).Body);
    }

    public enum Proof { None, OtherPlayers, Expired, Forged, OtherServers }

    /// <summary>Every guarded request, spelled as the app sends it for Ana.</summary>
    public static TheoryData<string> Guarded() =>
    [
        "get_score.php", "submit_score.php", "update_score.php", "get_level.php POST", "get_level.php GET",
        "submit_level.php", "submit_saque.php", "status_report.php", "delete_user.php", "delete_account.php", "status_report.html",
    ];

    /// <summary>
    /// Builds the request as Ana's, whoever the token belongs to, so the token is the one thing
    /// that varies between calls. A null token becomes an empty session_token field in a POST and a
    /// missing parameter in a GET. delete_user.php also gets the right password, so that a refusal
    /// there can only be due to the token.
    /// </summary>
    Task<Answer> Send(string endpoint, string? token)
    {
        (string, string)[] With(params (string, string)[] fields) =>
            [.. fields, ("session_token", token ?? ""), .. endpoint == "delete_user.php" ? new[] { ("password", BirthDate) } : []];
        // Joins with an ampersand, so the path passed in must already have a query string.
        string Query(string path) => path + (token is null ? "" : "&session_token=" + Uri.EscapeDataString(token));
        var id = _ana.ToString();
        return endpoint switch
        {
            "get_score.php" => PostExactly(_http, Main + endpoint, With(("email", "ana@example.com"))),
            "submit_score.php" => PostExactly(_http, Main + endpoint, With(("email", "ana@example.com"), ("score", "10"))),
            "update_score.php" => PostExactly(_http, Main + endpoint, With(("email", "ana@example.com"), ("score", "10"))),
            "get_level.php POST" => PostExactly(_http, Main + "get_level.php", With(("userId", id))),
            "get_level.php GET" => GetExactly(_http, Query(Main + "get_level.php?userId=" + id)),
            "submit_level.php" => PostExactly(_http, Main + endpoint, With(("user_Id", id), ("level", "0"))),
            "submit_saque.php" => PostExactly(_http, Main + endpoint, With(("user_id", id), ("amount", "1.00"), ("status_pagamento", "Pendente"))),
            "status_report.php" => GetExactly(_http, Query(Main + "status_report.php?user_id=" + id)),
            "delete_user.php" => PostExactly(_http, Main + endpoint, With(("email", "ana@example.com"))),
            "delete_account.php" => PostExactly(_http, Launcher + endpoint, With(("user_id", id))),
            "status_report.html" => GetExactly(_http, Query("/hubgame/status_report.html?user_id=" + id)),
            _ => throw new ArgumentException(endpoint),
        };
    }

    /// <summary>
    /// Returns the token to send, or null for none. Two cases have side effects: Expired moves the
    /// shared clock, and OtherServers starts another server.
    /// </summary>
    async Task<string?> TokenFor(Proof proof)
    {
        switch (proof)
        {
            case Proof.None: return null;
            case Proof.OtherPlayers: return TokenOf("bia@example.com");
            case Proof.Expired:
                var token = TokenOf("ana@example.com");
                // Exactly the configured lifetime, not a second more, so a token must already be
                // refused at the moment it turns 24 hours old. Bia's token ages by the same step.
                _clock.Advance(TimeSpan.FromHours(24));
                return token;
            case Proof.Forged:
                // Bia's own valid token with Ana's id written in.
                var parts = TokenOf("bia@example.com").Split('.');
                // A token has four parts separated by dots, and the second is the account id. With
                // only that part replaced, the signature still belongs to Bia's id and must no
                // longer match.
                return string.Join('.', parts[0], _ana.ToString(), parts[2], parts[3]);
            default:
                // Well formed and signed, but with another server's key.
                var other = await StartServerAsync();
                // The id is really Ana's, so the foreign signature is what has to get this token
                // refused.
                return other.Services.GetRequiredService<SessionTokens>().Issue(_ana);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Guarded))]
    public async Task Without_the_owners_valid_token_nothing_is_done_or_shown(string endpoint)
    {
        await StartAsync();
        var store = _server.Services.GetRequiredService<IServerStore>();

        // Expired must stay last: it moves the clock by a day, after which the tokens from
        // StartAsync are out of date, and the OtherPlayers and Forged cases would be refused for
        // age instead of for what they test.
        foreach (var proof in new[] { Proof.None, Proof.OtherPlayers, Proof.Forged, Proof.OtherServers, Proof.Expired })
        {
            var a = await Send(endpoint, await TokenFor(proof));

            // Another player's token is genuine but names the wrong account, so it gets 403. The
            // other kinds do not prove any identity and get 401.
            Assert.True(proof == Proof.OtherPlayers ? a.Status == HttpStatusCode.Forbidden : a.Status == HttpStatusCode.Unauthorized,
                $"{endpoint} with {proof}: {(int)a.Status} {a.Body}");
            Assert.DoesNotContain("Success", a.Body);
            Assert.DoesNotContain("saques\":[{", a.Body);
        }

        // Read after all five attempts on one server, so a single one that slipped through would
        // show: a deletion as null, a credit as a score other than 10, a level or withdrawal as a
        // non-empty list.
        var ana = await store.FindByIdAsync(_ana);
        Assert.NotNull(ana);
        Assert.Equal(10, ana.Score);
        Assert.Empty(await store.GetRegisteredLevelsAsync(_ana));
        Assert.Empty(await store.GetWithdrawalsAsync(_ana));
    }

    [SkippableTheory]
    [MemberData(nameof(Guarded))]
    public async Task With_the_owners_valid_token_the_request_goes_through(string endpoint)
    {
        await StartAsync();

        var a = await Send(endpoint, TokenOf("ana@example.com"));

        // The counterpart of the refusal test: it shows that Send builds requests the server
        // accepts, so the refusals are not caused by a malformed request.
        Assert.True(a.IsSuccess, $"{endpoint}: {(int)a.Status} {a.Body}");
    }

    [SkippableFact]
    public async Task Both_login_answers_carry_a_token_bound_to_their_account()
    {
        await StartAsync();
        var sessions = _server.Services.GetRequiredService<SessionTokens>();
        await PostExactly(_http, Launcher + "register.php", ("uniqueID", "dev-9"), ("nameComplete", "Caio"), ("loginEmail", "caio@example.com"), ("keypix", "caio@pix.com"));

        var main = JsonDocument.Parse((await PostExactly(_http, Main + "login.php", ("email", "ana@example.com"), ("password", BirthDate))).Body).RootElement;
        var legacy = JsonDocument.Parse((await PostExactly(_http, Launcher + "login.php", ("uniqueID", "dev-9"))).Body).RootElement;
        var wrong = JsonDocument.Parse((await PostExactly(_http, Main + "login.php", ("email", "ana@example.com"), ("password", "errada123"))).Body).RootElement;

        // Check compares by value, so one assertion covers both the verdict and the account id.
        // The legacy login is compared with the userId in its own answer, since Caio registers
        // outside StartAsync.
        Assert.Equal(new SessionTokens.Check(SessionTokens.Verdict.Valid, _ana), sessions.Validate(main.GetProperty("session_token").GetString()));
        Assert.Equal(new SessionTokens.Check(SessionTokens.Verdict.Valid, legacy.GetProperty("userId").GetInt32()), sessions.Validate(legacy.GetProperty("session_token").GetString()));
        Assert.False(wrong.TryGetProperty("session_token", out _));
    }

    [SkippableFact]
    public async Task Deleting_by_email_also_needs_the_accounts_password()
    {
        await StartAsync();
        var token = TokenOf("ana@example.com");

        // The two refused attempts must come before the right one, which removes the account they
        // are aimed at.
        var none = await PostExactly(_http, Main + "delete_user.php", ("email", "ana@example.com"), ("session_token", token));
        var wrong = await PostExactly(_http, Main + "delete_user.php", ("email", "ana@example.com"), ("session_token", token), ("password", "errada123"));
        var right = await PostExactly(_http, Main + "delete_user.php", ("email", "ana@example.com"), ("session_token", token), ("password", BirthDate));

        Assert.Equal(HttpStatusCode.Forbidden, none.Status);
        Assert.Equal(HttpStatusCode.Forbidden, wrong.Status);
        Assert.Contains("Success|Deleted", right.Body);
    }

    [SkippableFact]
    public async Task Leaderboards_stay_public_but_the_own_line_and_rank_need_the_session()
    {
        await StartAsync();

        // Bia's token with Ana's address is not an error here: the answer still lists the players,
        // but the leading User entry is left empty.
        var outsider = await PostExactly(_http, Launcher + "download_leaderboard.php", ("email", "ana@example.com"), ("username", "x"), ("session_token", TokenOf("bia@example.com")));
        var owner = await Post(_http, Launcher + "download_leaderboard.php", ("email", "ana@example.com"), ("username", "x"));
        var rankOutsider = await PostExactly(_http, Launcher + "submit_score.php", ("email", "ana@example.com"), ("username", "x"), ("score", "1"));
        var rankOwner = await Post(_http, Launcher + "submit_score.php", ("email", "ana@example.com"), ("username", "x"), ("score", "1"));

        Assert.StartsWith("User|", outsider.Body);
        Assert.Contains("|Ana,10", outsider.Body);
        // The owner's entry carries score and rank: 10 points from StartAsync, and first place
        // because Bia has none.
        Assert.StartsWith("User,10,1|", owner.Body);
        Assert.Equal("Success|Received", rankOutsider.Body);
        Assert.Equal("Success|Ranked|1", rankOwner.Body);
    }

    [SkippableFact]
    public async Task Servers_sharing_a_configured_key_accept_each_others_tokens_and_a_short_key_is_refused()
    {
        // 32 random bytes, new for each run, given to both servers in the base64 form the option
        // takes.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var first = await StartServerAsync(o => o.SessionSigningKey = key);
        var second = await StartServerAsync(o => o.SessionSigningKey = key);

        // No account 7 is registered here, so the verdict rests on the token and the key alone.
        var token = first.Services.GetRequiredService<SessionTokens>().Issue(7);

        Assert.Equal(SessionTokens.Verdict.Valid, second.Services.GetRequiredService<SessionTokens>().Validate(token).Verdict);
        // Server is the base class's own instance, which is not given this key, so a well-formed
        // token from outside counts as Forged.
        Assert.Equal(SessionTokens.Verdict.Forged, Server.Services.GetRequiredService<SessionTokens>().Validate(token).Verdict);
        await Assert.ThrowsAsync<InvalidOperationException>(() => StartServerAsync(o => o.SessionSigningKey = "c2hvcnQ=")); // 5 bytes
    }
}
