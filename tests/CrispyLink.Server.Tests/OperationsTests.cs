/*
 * Checks what an operator sees of a running server: health and readiness, metrics, the access log,
 * the client address behind a proxy, and the times shown in the console. OperationsTests runs on
 * SQLite and causes known traffic, then reads the result back; Sample picks one value out of the
 * metrics text and Until waits for a file that is written in the background. ReadinessTests needs
 * PostgreSQL, because it makes the database refuse the server's role and then accept it again.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Operations;
using CrispyLink.Server.Tests.Console;
using CrispyLink.Server.Tests.Infrastructure;
using Npgsql;

namespace CrispyLink.Server.Tests;

/// <summary>What the operator's monitoring reads: health, readiness, the Prometheus metrics and
/// the JSON access log.</summary>
public sealed class OperationsTests : ConsoleTestBase, IDisposable
{
    protected override Backend Backend => Backend.Sqlite;

    [Fact]
    public async Task Health_and_readiness_answer_200_and_are_never_cached()
    {
        foreach (var (path, body) in new[] { (HealthEndpoints.HealthPath, "ok\n"), (HealthEndpoints.ReadyPath, "ready\n") })
        {
            using var r = await Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(body, await r.Content.ReadAsStringAsync());
            // NoStore is null here when the header is missing, and Assert.True fails on null, so a
            // missing header fails like a wrong one.
            Assert.True(r.Headers.CacheControl?.NoStore);
        }
    }

    [Fact]
    public async Task Metrics_count_requests_by_endpoint_and_status_credits_withdrawals_and_the_outbox()
    {
        await PlayerWithWithdrawalAsync("ana@example.com", points: 100); // 2 credits of 50, one withdrawal
        await Post(Main + "submit_score.php", ("email", "ana@example.com"), ("score", "7")); // not an allowed amount: refused
        await Post(SupportPath, ("email", "ana@example.com"), ("message", "Meu saque não chegou."));
        // Two different random paths must end in one series with a count of 2. A series per path
        // would let anybody grow the metrics without bound.
        await Get("/nao-existe/" + Guid.NewGuid().ToString("N"));
        await Get("/nao-existe/" + Guid.NewGuid().ToString("N"));

        using var r = await Http.GetAsync(ServerMetrics.Path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType?.MediaType);
        var text = await r.Content.ReadAsStringAsync();

        Assert.Equal(2, Sample(text, "crispylink_credits_total", "outcome=\"credited\""));
        Assert.Equal(1, Sample(text, "crispylink_credits_total", "outcome=\"refused\""));
        Assert.Equal(1, Sample(text, "crispylink_withdrawals_requested_total", null));
        Assert.Equal(1, Sample(text, "crispylink_support_outbox_depth", null));
        Assert.Equal(1, Sample(text, "crispylink_database_pool_size", null));
        // The two successful credits and the refused one share an endpoint but not a status, so
        // they are counted apart: 2 under 200 and 1 under 400.
        Assert.Equal(2, Sample(text, "crispylink_http_request_duration_seconds_count", "endpoint=\"/server/submit_score.php\",method=\"POST\",status=\"200\""));
        Assert.Equal(1, Sample(text, "crispylink_http_request_duration_seconds_count", "endpoint=\"/server/submit_score.php\",method=\"POST\",status=\"400\""));
        // Paths nobody routes are one series, whatever they are.
        Assert.Equal(2, Sample(text, "crispylink_http_request_duration_seconds_count", "endpoint=\"unmatched\",method=\"GET\",status=\"404\""));
        Assert.DoesNotContain("/nao-existe/", text);
        // Latency buckets are there for every series.
        Assert.Contains("crispylink_http_request_duration_seconds_bucket{endpoint=\"/server/submit_score.php\",method=\"POST\",status=\"200\",le=\"0.01\"}", text);
    }

    [Fact]
    public async Task The_json_access_log_has_one_object_a_line_without_query_or_form()
    {
        var folder = TempFolder();
        var file = Path.Combine(folder, "access.jsonl");
        var server = await StartServerAsync(o => { o.AccessLog = true; o.AccessLogFormat = "Json"; o.AccessLogFile = file; });
        var http = ClientFor(server);
        await RegisterAsync(http, "bia@example.com");
        using (await http.GetAsync(Main + "status_report.php?user_id=1&session_token=segredo")) { }

        // Waits for the request's line to show up, because the entry may reach the file after the
        // client has its answer.
        var lines = await Until(() => File.Exists(file) ? File.ReadAllLines(file) : [], l => l.Any(x => x.Contains("status_report.php")));
        foreach (var line in lines)
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            // Each line is parsed by itself, so an object spread over several lines would already
            // have failed above.
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), CultureInfo.InvariantCulture, out _));
            Assert.Equal("127.0.0.1", root.GetProperty("client").GetString());
            Assert.True(root.GetProperty("ms").GetDouble() >= 0);
        }
        var report = JsonDocument.Parse(lines.First(l => l.Contains("status_report.php"))).RootElement;
        Assert.Equal("GET", report.GetProperty("method").GetString());
        Assert.Equal("/server/status_report.php", report.GetProperty("path").GetString());
        Assert.Equal(401, report.GetProperty("status").GetInt32()); // the made-up token
        // The token came in the query and the address in the registration form; neither may show
        // up in any line, not just in the one for the report.
        Assert.DoesNotContain(lines, l => l.Contains("segredo") || l.Contains("bia@example.com"));
    }

    [Fact]
    public async Task A_proxy_named_in_TrustedProxies_gives_the_players_address_and_no_one_else_can()
    {
        var trusting = await StartServerAsync(o => o.TrustedProxies = ["127.0.0.1"]);
        Assert.Equal("203.0.113.7", await IpSeenAsync(ClientFor(trusting), "203.0.113.7"));
        // Without the setting the header is anybody's to send, so it is ignored.
        Assert.Equal("127.0.0.1", await IpSeenAsync(Http, "203.0.113.7"));
    }

    /// <summary>
    /// Sends a forwarded address along and returns the address that the server reports for the
    /// caller.
    /// </summary>
    static async Task<string> IpSeenAsync(HttpClient http, string forwarded)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/ip");
        request.Headers.Add("X-Forwarded-For", forwarded);
        using var r = await http.SendAsync(request);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The clock stands at 12:30 UTC: three hours back gives 09:30 in São Paulo, nine ahead 21:30
    /// in Tokyo. The expected zone text uses the minus sign U+2212, not a hyphen.
    /// </summary>
    [Theory]
    [InlineData("America/Sao_Paulo", "America/Sao_Paulo (UTC\u221203:00)", "14/03/2026 09:30")]
    [InlineData("Asia/Tokyo", "Asia/Tokyo (UTC+09:00)", "14/03/2026 21:30")]
    public async Task Console_times_are_in_the_operators_zone_which_the_page_names(string zone, string named, string shown)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 14, 12, 30, 0, TimeSpan.Zero));
        var logs = new CapturedLogs();
        // Configure runs first and the zone is set after it, so the zone under test has the last
        // word.
        var server = await StartServerAsync(o => { Configure(o); o.Admin.TimeZone = zone; }, clock, logs.Attach);
        var http = ClientFor(server);
        var id = await RegisterAsync(http, "caio@example.com");
        // Ten credits of 10 give the player 100 points, against which the withdrawal of 1.00 is
        // then requested. Its time is the one the console page has to show.
        for (int i = 0; i < 10; i++) Assert.StartsWith("Success", (await Credit(http, "caio@example.com", 10)).Body);
        Assert.StartsWith("Success|Saque|", (await Post(http, Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"))).Body);
        await CreateOperatorAsync(server: server);
        var console = NewConsoleClient(server);
        await console.SignInAsync();

        // Every page, viewed twice: not one warning among the server's lines.
        logs.Lines.Clear();
        foreach (var path in new[] { "/admin/jogadores", $"/admin/jogadores/{id}", "/admin/suporte", "/admin/jogos", "/admin/aplicativo", "/admin/anuncios", "/admin/atividade" })
            for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await console.GetAsync(path)).Status);
        Answer page = default;
        for (int i = 0; i < 3; i++) page = await console.GetAsync("/admin/saques");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        // Decoded first, because accented letters and the plus or minus sign may be written as
        // HTML entities in the page.
        Assert.Contains("Datas e horários no fuso " + named, System.Net.WebUtility.HtmlDecode(page.Body));
        Assert.Contains(shown, page.Body);
        Assert.DoesNotContain(logs.Lines, l => l.Contains(" Warning:") || l.Contains(" Error:"));
    }

    [Fact]
    public void An_unknown_time_zone_stops_the_server_at_start_naming_it()
    {
        // Normalize alone has to refuse the zone, so no server is started here.
        var o = new ServerOptions();
        o.Admin.TimeZone = "Marte/Olympus";
        var e = Assert.Throws<InvalidOperationException>(() => o.Normalize());
        Assert.Contains("Marte/Olympus", e.Message);
    }

    const string SupportPath = "/support/send.php";

    /// <summary>The value of one sample; labels as they appear between the braces, or none.</summary>
    static double Sample(string text, string name, string? labels)
    {
        // The space at the end makes the match exact: without it a bare name would also match
        // longer metric names that begin with it. Labels have to be given in the order in which
        // the server writes them.
        var prefix = labels is null ? name + " " : name + "{" + labels + "} ";
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"no sample {prefix.Trim()} in:\n{text}");
        return double.Parse(line[prefix.Length..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Creates a folder with a unique name and notes it in _folders, from which Dispose deletes it
    /// after the test.
    /// </summary>
    string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    readonly List<string> _folders = [];

    // After the servers stopped (xunit disposes after DisposeAsync).
    public void Dispose()
    {
        // A file still in use raises IOException; it is swallowed for that folder alone, so the
        // others are still deleted and the test does not fail over its cleanup.
        foreach (var f in _folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads every 50 ms until the condition holds. An IOException, as when the file is being
    /// written, counts as no value yet; the time limit is checked after the read, so at least one
    /// read takes place.
    /// </summary>
    static async Task<T> Until<T>(Func<T> read, Func<T, bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            T value;
            try { value = read(); } catch (IOException) { value = default!; }
            if (value is not null && done(value)) return value;
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not hold within 30 s");
            await Task.Delay(50);
        }
    }
}

/// <summary>Readiness follows the database: a cluster that refuses the server's role makes
/// /readyz 503 (health stays 200), and it is 200 again once the cluster takes connections.</summary>
public sealed class ReadinessTests : ServerTestBase
{
    protected override Backend Backend => Backend.Postgres;

    [SkippableFact]
    public async Task Ready_is_503_while_the_database_refuses_and_200_again_after()
    {
        var admin = TestDatabase.RequirePostgres()!;
        // The random part keeps runs on a shared cluster apart. The name has 41 characters, within
        // PostgreSQL's limit of 63 bytes, so it is not cut and the comparison with usename below
        // can match.
        var name = "cl_ready_" + Guid.NewGuid().ToString("N");
        await Sql(admin, $"CREATE ROLE \"{name}\" LOGIN CONNECTION LIMIT 5");
        await Sql(admin, $"CREATE DATABASE \"{name}\" OWNER \"{name}\"");
        var keys = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The server logs in with the new role and its own database, so limiting that role
            // does not touch the admin connection that the test works with.
            await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Database = new NpgsqlConnectionStringBuilder(admin) { Username = name, Database = name, Pooling = false }.ConnectionString,
                Configure = o => { TestDefaults(o); o.SessionKeyFile = Path.Combine(keys, "session.key"); o.ReadyTimeoutSeconds = 3; },
            }))
            {
                using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(HealthEndpoints.ReadyPath)).StatusCode);

                // A limit of 0 refuses new connections but leaves open ones alone, so those are
                // ended next. In the reverse order the server could reconnect in between.
                await Sql(admin, $"ALTER ROLE \"{name}\" CONNECTION LIMIT 0");
                await Sql(admin, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{name}'");
                using (var refused = await http.GetAsync(HealthEndpoints.ReadyPath))
                {
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                    Assert.StartsWith("not ready: ", await refused.Content.ReadAsStringAsync());
                }
                // Health must not depend on the database: a monitor that restarts on failed health
                // would otherwise restart a server that merely has to wait.
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(HealthEndpoints.HealthPath)).StatusCode);

                await Sql(admin, $"ALTER ROLE \"{name}\" CONNECTION LIMIT 5");
                // Asked once, without polling: readiness has to return with the first request
                // after the role may connect again, and without a restart.
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(HealthEndpoints.ReadyPath)).StatusCode);
            }
        }
        finally
        {
            // The database goes before the role, because PostgreSQL refuses to drop a role that
            // still owns one. FORCE ends any connection left over from a test that failed midway.
            NpgsqlConnection.ClearAllPools();
            await Sql(admin, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)");
            await Sql(admin, $"DROP ROLE IF EXISTS \"{name}\"");
            if (Directory.Exists(keys)) Directory.Delete(keys, true);
        }
    }

    /// <summary>
    /// Runs one statement on its own connection and outside a transaction, which CREATE DATABASE
    /// and DROP DATABASE require.
    /// </summary>
    static async Task Sql(string connection, string sql)
    {
        await using var conn = new NpgsqlConnection(connection);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
