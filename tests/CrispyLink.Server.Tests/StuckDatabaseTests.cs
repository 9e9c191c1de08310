/*
 * Signs a player in and credits 10 points while the database is healthy, then freezes it and sends
 * 22 requests at once, each timed on its own. A request that needs no database follows while the
 * freeze lasts, and after the thaw the test polls until a balance is read and a new credit adds
 * up. The token must be fetched before the freeze, since signing in needs the database. The small
 * helpers reduce each response to a Reply, and TimedAsync adds how long it took.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Tests.Infrastructure;
using Xunit.Abstractions;

namespace CrispyLink.Server.Tests;

/// <summary>
/// A database that stops answering without closing anything (its processes SIGSTOP'd, as on a
/// hung machine): every request that needs it is answered 503 with Retry-After within the
/// server's timeouts instead of waiting for the database, requests that do not need it are served
/// as usual, and the server works again once the database does, without a restart.
/// </summary>
public sealed class StuckDatabaseTests(ITestOutputHelper output)
{
    const string Main = "/server/";

    // The server's timeouts bound a stuck call at 4 s; the slack covers a loaded machine. A
    // request that waited for the database would take the whole freeze.
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(7.5);
    /// <summary>
    /// Longer than Bound, so a request that waited for the thaw could not pass as answered in time.
    /// </summary>
    static readonly TimeSpan Freeze = TimeSpan.FromSeconds(12);

    [SkippableFact]
    public async Task A_frozen_postgresql_is_a_bounded_503_and_the_server_recovers_without_a_restart()
    {
        // The freeze stops a whole cluster, so the test has one of its own. Declared outside the
        // try block, it is disposed after the server that uses it.
        await using var cluster = await OwnPostgresCluster.StartAsync();
        var keys = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var logs = new CapturedLogs();
            // Disposed at the end of the try block, before the finally block deletes the folder
            // with its session key.
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Database = cluster.ConnectionString,
                Logging = logs.Attach,
                Configure = o =>
                {
                    ServerTestBase.TestDefaults(o);
                    // Fewer connections than the 22 requests sent during the freeze, so they
                    // cannot all hold one at the same time.
                    o.DatabasePoolSize = 8;
                    // Every balance read goes to the database, whose failure is what is tested (a
                    // balance read a moment before would be answered from memory).
                    o.BalanceCacheMilliseconds = 0;
                    o.SessionKeyFile = Path.Combine(keys, "session.key");
                },
            });
            // The client's timeout is far beyond the freeze, so a late answer is measured and
            // reported rather than cancelled.
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
            var token = await RegisterAndSignInAsync(http, "ana@example.com");
            Assert.Equal("Success", (await PostAsync(http, "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token))).Body.Split('|')[0]);
            Assert.Equal("10", (await PostAsync(http, "get_score.php", ("email", "ana@example.com"), ("session_token", token))).Body);

            await cluster.FreezeAsync();
            var frozenAt = Stopwatch.StartNew();
            // A lazy iterator: WhenAll enumerates it, and each step starts a request without
            // awaiting the one before. Ten rounds of two, a login and a registration make 22.
            IEnumerable<Task<Timed>> Requests()
            {
                for (var i = 0; i < 10; i++)
                {
                    yield return TimedAsync("get_score.php", PostAsync(http, "get_score.php", ("email", "ana@example.com"), ("session_token", token)));
                    yield return TimedAsync("submit_score.php", PostAsync(http, "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token)));
                }
                yield return TimedAsync("login.php", PostAsync(http, "login.php", ("email", "ana@example.com"), ("password", "01021990")));
                yield return TimedAsync("register.php", PostAsync(http, "register.php", ("nameComplete", "Bia"), ("loginEmail", "bia@example.com"),
                    ("password", "01021990"), ("keypix", "123.456.789-01"), ("typeCount", "1")));
            }
            var stuck = await Task.WhenAll(Requests());
            // Sent once the stuck requests are answered; the assertion on frozenAt shows that the
            // database was still frozen then.
            var free = await TimedAsync("generate_204", GetAsync(http, "/generate_204"));
            Assert.True(frozenAt.Elapsed < Freeze, "the requests were answered only after the freeze");

            foreach (var line in logs.Lines.Where(l => l.Contains("Failures") || l.Contains("Npgsql"))) output.WriteLine(line);
            // Slowest first, so the request closest to the bound heads the output.
            foreach (var a in stuck.OrderByDescending(a => a.Took))
                output.WriteLine($"{a.Name}: {(int)a.Answer.Status} in {a.Took.TotalMilliseconds:F0} ms");
            Assert.All(stuck, a =>
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Answer.Status);
                Assert.Equal(TimeSpan.FromSeconds(5), a.Answer.RetryAfter);
                Assert.StartsWith("Error|", a.Answer.Body);
                Assert.True(a.Took < Bound, $"{a.Name} took {a.Took}");
            });
            Assert.Equal(HttpStatusCode.NoContent, free.Answer.Status);

            // Frozen for the rest of the 12 s, then back: the server answers again by itself.
            var rest = Freeze - frozenAt.Elapsed;
            // Task.Delay throws on most negative spans, so it is called only when some of the
            // freeze is left.
            if (rest > TimeSpan.Zero) await Task.Delay(rest);
            await cluster.ThawAsync();
            var back = Stopwatch.StartNew();
            Reply balance;
            // Asks again without a pause until the first 200 or for 60 seconds; the assertion
            // after the loop then reports the last status.
            do balance = await PostAsync(http, "get_score.php", ("email", "ana@example.com"), ("session_token", token));
            while (balance.Status != HttpStatusCode.OK && back.Elapsed < TimeSpan.FromSeconds(60));
            Assert.Equal(HttpStatusCode.OK, balance.Status);
            // The balance is read rather than assumed to be 10, so the check holds whether or not
            // a credit sent during the freeze was applied. With 10 read here, the next credit must
            // answer Success|Credited|20.
            var before = int.Parse(balance.Body, System.Globalization.CultureInfo.InvariantCulture);
            var credit = await PostAsync(http, "submit_score.php", ("email", "ana@example.com"), ("score", "10"), ("session_token", token));
            Assert.Equal($"Success|Credited|{before + 10}", credit.Body);
            output.WriteLine($"answering again {back.ElapsedMilliseconds} ms after the thaw");
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which must not hide
            // the test's own result.
            try { Directory.Delete(keys, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// RetryAfter is null when the header is missing, and also when it gives a date instead of
    /// seconds.
    /// </summary>
    sealed record Reply(HttpStatusCode Status, string Body, TimeSpan? RetryAfter);

    sealed record Timed(string Name, Reply Answer, TimeSpan Took);

    /// <summary>
    /// The request is already under way when it is passed in, so the clock starts just after the
    /// send and stops once the whole body is read.
    /// </summary>
    static async Task<Timed> TimedAsync(string name, Task<Reply> request)
    {
        var clock = Stopwatch.StartNew();
        var answer = await request;
        return new Timed(name, answer, clock.Elapsed);
    }

    /// <summary>
    /// Registers the player and returns the session token from the login's JSON. The password must
    /// be the one the login request during the freeze uses.
    /// </summary>
    static async Task<string> RegisterAndSignInAsync(HttpClient http, string email)
    {
        var registered = await PostAsync(http, "register.php", ("nameComplete", "Ana"), ("loginEmail", email), ("password", "01021990"),
            ("keypix", "123.456.789-01"), ("typeCount", "1"));
        Assert.Contains("Success|Registered", registered.Body);
        var login = await PostAsync(http, "login.php", ("email", email), ("password", "01021990"));
        return JsonDocument.Parse(login.Body).RootElement.GetProperty("session_token").GetString()!;
    }

    /// <summary>
    /// Posts the fields as a form and reads the body before the response is disposed, so the Reply
    /// can be kept. An error status does not throw, which lets the 503s be inspected.
    /// </summary>
    static async Task<Reply> PostAsync(HttpClient http, string endpoint, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var r = await http.PostAsync(Main + endpoint, content);
        return new Reply(r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.RetryAfter?.Delta);
    }

    static async Task<Reply> GetAsync(HttpClient http, string path)
    {
        using var r = await http.GetAsync(path);
        return new Reply(r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.RetryAfter?.Delta);
    }
}
