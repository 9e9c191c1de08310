/*
 * Sends the server floods, damaged forms and forged headers, and checks that it refuses them
 * without keeping anything, and that its files, links and settings source hold up. HardeningTests
 * runs once per backend through its two sealed subclasses. Tests that need a small limit start
 * their own server with that option, while most others use the shared Server and Http. RouteTable
 * starts a short-lived SQLite server on first use, reads its endpoints and keeps the list, from
 * which PostEndpoints makes one theory case per POST path.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

public sealed class HardeningTestsSqlite : HardeningTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class HardeningTestsPostgres : HardeningTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The attacks an outsider on the network tried, kept as tests: each failed before its fix.</summary>
public abstract class HardeningTests : ServerTestBase
{
    /// <summary>
    /// Runs the calls as close to simultaneously as it can. Each task first waits at a closed gate,
    /// and Release(count) then opens it for all of them. ToArray matters: Select is lazy, so
    /// without it the tasks would not be created until WhenAll, after the gate had opened. Answers
    /// come back in index order.
    /// </summary>
    static async Task<Answer[]> AllAtOnce(int count, Func<int, Task<Answer>> call)
    {
        using var gate = new SemaphoreSlim(0);
        var tasks = Enumerable.Range(0, count).Select(async i => { await gate.WaitAsync(); return await call(i); }).ToArray();
        gate.Release(count);
        return await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Works only on JSON answers with a "status" property; a plain-text body makes the parser
    /// throw, so callers pick out the login's JSON answers first.
    /// </summary>
    static string Status(Answer a) => JsonDocument.Parse(a.Body).RootElement.GetProperty("status").GetString()!;

    // ---- sign-in limits ----

    [SkippableFact]
    public async Task Over_long_emails_are_refused_before_anything_is_kept()
    {
        var limiter = Server.Services.GetRequiredService<AttemptLimiter>();
        var huge = new string('a', 100_000);

        for (var i = 0; i < 20; i++)
        {
            // The index makes 20 different addresses, so a limiter that kept them would show one
            // entry for each and not a single shared one.
            var a = await PostExactly(Http, Main + "login.php", ("email", huge + i + "@example.com"), ("password", "xxxxxxxx"));
            Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        }

        Assert.Equal(0, limiter.Count);
    }

    [SkippableFact]
    public async Task Simultaneous_wrong_passwords_are_checked_no_more_often_than_the_limit()
    {
        var server = await StartServerAsync(o => o.MaxFailedLoginsPerWindow = 10);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");

        var answers = await AllAtOnce(60, _ => PostExactly(http, Main + "login.php", ("email", "ana@example.com"), ("password", "errada123")));

        // A wrong password that was really compared is answered with 200 and a JSON refusal, so
        // counting 200s counts the checks. The bound is "at most 10" because some requests may end
        // as a 503 instead.
        var checkedOnes = answers.Count(a => a.Status == HttpStatusCode.OK);
        Assert.True(checkedOnes <= 10, $"{checkedOnes} wrong passwords were checked");
        // The others are refused unchecked: by the limit, or, when the database pool could not hand
        // out a connection within its time-out on a loaded machine, as a 503 to try again.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK),
            a => Assert.Contains(a.Status, new[] { HttpStatusCode.TooManyRequests, HttpStatusCode.ServiceUnavailable }));
        // Keeps the test from passing when the limit never came into play, for example if the
        // refusals were all 503s.
        Assert.Contains(answers, a => a.Status == HttpStatusCode.TooManyRequests);
        // The checked ones are refusals too (the 503's answer is plain text, not the login's JSON).
        Assert.All(answers.Where(a => a.Status == HttpStatusCode.OK), a => Assert.NotEqual("Success", Status(a)));
    }

    [SkippableFact]
    public async Task A_correct_password_gives_its_attempt_back()
    {
        var server = await StartServerAsync(o => o.MaxFailedLoginsPerWindow = 3);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");

        // Five correct sign-ins exceed the limit of three, so they would use it up if they
        // counted. The two wrong ones that follow leave one attempt of three, which the final
        // correct password needs.
        for (var i = 0; i < 5; i++) await LoginAsync(http, "ana@example.com");
        for (var i = 0; i < 2; i++) await PostExactly(http, Main + "login.php", ("email", "ana@example.com"), ("password", "errada123"));

        Assert.Equal("Success", Status(await PostExactly(http, Main + "login.php", ("email", "ana@example.com"), ("password", BirthDate))));
    }

    [SkippableFact]
    public async Task Failures_spread_over_many_accounts_are_limited_per_client_address()
    {
        var server = await StartServerAsync(o => o.MaxFailedLoginsPerClientPerWindow = 12);
        var http = ClientFor(server);
        for (var i = 0; i < 4; i++) await RegisterAsync(http, $"p{i}@example.com");

        var answers = new List<Answer>();
        // The 16 failures rotate over four accounts, four each, from one client address. Attempts
        // 0 to 11 are checked and 12 to 15 are refused, which gives the 12 and 4 asserted below.
        for (var i = 0; i < 16; i++)
            answers.Add(await PostExactly(http, Main + "login.php", ("email", $"p{i % 4}@example.com"), ("password", "errada123")));
        // Even the right password is refused now: the count belongs to the address, whichever
        // account is tried.
        var legacy = await PostExactly(http, Main + "login.php", ("email", "p0@example.com"), ("password", BirthDate));

        Assert.Equal(12, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(4, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, legacy.Status);
    }

    [SkippableFact]
    public async Task Registrations_are_limited_per_client_address_over_all_three_forms()
    {
        var server = await StartServerAsync(o => o.MaxRegistrationsPerClientPerHour = 3);
        var http = ClientFor(server);

        // The launcher's register.php takes two different sets of fields, so these are three forms
        // on two paths. One of each uses up the shared limit of three, and the fourth repeats the
        // first form to show that no form has a count of its own.
        var first = await PostExactly(http, Main + "register.php", ("nameComplete", "A"), ("loginEmail", "a@example.com"), ("password", BirthDate), ("keypix", "123.456.789-01"), ("typeCount", "1"));
        var second = await PostExactly(http, Launcher + "register.php", ("nome_completo", "B"), ("email", "b@example.com"), ("username", "b"), ("password", "segredo123"), ("chavepix", "b@pix.com"));
        var third = await PostExactly(http, Launcher + "register.php", ("uniqueID", "dev-c"), ("nameComplete", "C"), ("loginEmail", "c@example.com"), ("keypix", "c@pix.com"));
        var fourth = await PostExactly(http, Main + "register.php", ("nameComplete", "D"), ("loginEmail", "d@example.com"), ("password", BirthDate), ("keypix", "123.456.789-01"), ("typeCount", "1"));

        Assert.All(new[] { first, second, third }, a => Assert.StartsWith("Success|Registered|", a.Body));
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);
        Assert.DoesNotContain("Success", fourth.Body);
        // The store is asked directly, since a refusal in the answer alone would not prove that no
        // account was written.
        Assert.Null(await server.Services.GetRequiredService<IServerStore>().FindByEmailAsync("d@example.com"));
    }

    // ---- unreadable forms ----

    /// <summary>Every POST endpoint the server maps, found in its route table.</summary>
    public static TheoryData<string> PostEndpoints()
    {
        // xUnit calls this synchronously to list the theory's cases, which is why RouteTable hides
        // its asynchronous server start.
        var data = new TheoryData<string>();
        foreach (var path in RouteTable.Posts()) data.Add(path);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(PostEndpoints))]
    public async Task A_malformed_multipart_body_is_a_400_on_every_post_endpoint(string path)
    {
        // The header announces parts separated by "xyz", but the body has no such boundary, so the
        // form cannot be read at all.
        using var content = new ByteArrayContent("email=a"u8.ToArray());
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=xyz");

        using var response = await Http.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain("Success", await response.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [InlineData("too big")]
    [InlineData("json")]
    [InlineData("no content type")]
    [InlineData("nul in the id")]
    [InlineData("nul in the name")]
    [InlineData("nul in a field name")]
    public async Task The_legacy_registration_refuses_with_an_http_error_what_it_could_not_read(string damage)
    {
        var form = "uniqueID=dev-1&nameComplete=Caio&loginEmail=caio%40example.com&keypix=caio%40pix.com";
        // Each case spoils the valid form in one way. ByteArrayContent sets no Content-Type of its
        // own, unlike StringContent, which makes the "no content type" case. In "dev%001" the
        // server decodes %00 to a NUL and keeps the "1" after it. The default arm is the NUL in a
        // field name, which leaves no field called uniqueID.
        HttpContent content = damage switch
        {
            "too big" => new StringContent(form + "&x=" + new string('a', 300_000), Encoding.ASCII, "application/x-www-form-urlencoded"),
            "json" => new StringContent("{\"uniqueID\":\"dev-1\"}", Encoding.UTF8, "application/json"),
            "no content type" => new ByteArrayContent(Encoding.ASCII.GetBytes(form)),
            "nul in the id" => Form(form.Replace("dev-1", "dev%001")),
            "nul in the name" => Form(form.Replace("Caio&", "Ca%00io&")),
            _ => Form(form.Replace("uniqueID=", "uniqueI%00D=")),
        };

        using (content)
        using (var response = await Http.PostAsync(Launcher + "register.php", content))
        {
            // Any client error will do, because the kinds of damage may rightly get different
            // statuses; what matters is that it is not a 200 with an error text.
            Assert.InRange((int)response.StatusCode, 400, 499);
            Assert.DoesNotContain("Success", await response.Content.ReadAsStringAsync());
        }
        Assert.Null(await Server.Services.GetRequiredService<IServerStore>().FindByEmailAsync("caio@example.com"));
    }

    [SkippableFact]
    public async Task A_nul_refuses_its_field_and_the_rest_of_the_form_stands()
    {
        using var content = Form("nameComplete=Ana&loginEmail=ana%40example.com&password=01021990&keypix=123.456.789-01%00&typeCount=1");

        using var response = await Http.PostAsync(Main + "register.php", content);

        // The message is about the payment key, the one field with the NUL. That shows the form
        // was not thrown away as a whole.
        Assert.Equal("Error|Chave de pagamento inválida.", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes text that is already percent-encoded. FormUrlEncodedContent would escape the "%"
    /// again, and %00 would no longer arrive as a NUL.
    /// </summary>
    static StringContent Form(string encoded) => new(encoded, Encoding.ASCII, "application/x-www-form-urlencoded");

    // ---- files and links ----

    [SkippableFact]
    public async Task Database_files_and_the_session_key_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // no Unix modes there
        // The registration and the credit write to the database first, so that SQLite's -wal and
        // -shm files exist when they are checked.
        await RegisterAsync("ana@example.com");
        await Credit("ana@example.com", 10);
        var options = Server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value;
        var files = new List<string> { SessionTokens.KeyFilePath(options) };
        // On PostgreSQL only the session key file is left to check.
        if (Server.Services.GetRequiredService<IServerStore>() is SqliteServerStore sqlite)
            files.AddRange([sqlite.FilePath, sqlite.FilePath + "-wal", sqlite.FilePath + "-shm"]);

        foreach (var file in files)
        {
            Assert.True(File.Exists(file), file);
            // The mask keeps the six permission bits of group and others. Mode 600 leaves none and
            // passes; 640 leaves group read and fails.
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(file) & (UnixFileMode)0b000_111_111);
        }
    }

    [SkippableFact]
    public async Task Links_never_take_the_host_from_the_request()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/gamelist/get_games.php");
        // Changes only the Host header; the connection still goes to the client's base address.
        request.Headers.Host = "evil.example";

        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.DoesNotContain("evil.example", body);
        Assert.Contains(Server.BaseUrl + "/gamelist/icons/0.png", body);
    }

    [SkippableFact]
    public async Task The_standalone_server_reads_the_settings_beside_the_program_not_those_of_the_current_folder()
    {
        await using var db = await TestDatabase.CreateAsync(Backend);
        var elsewhere = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            // A decoy in the working folder: if it were read, the version file would say
            // "de-outra-pasta".
            File.WriteAllText(Path.Combine(elsewhere, "appsettings.json"), "{\"CrispyLink\":{\"AppVersion\":\"de-outra-pasta\"}}");
            var program = Path.Combine(AppContext.BaseDirectory, "CrispyLink.Server.dll");
            // A process of its own is needed because the current folder belongs to the whole
            // process, and changing it here would disturb other tests.
            using var process = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { program, "--urls", "http://127.0.0.1:0", "--database", db.Connection, "--CrispyLink:SessionKeyFile=" + (db.SessionKeyFile ?? Path.Combine(elsewhere, "session.key")) },
                WorkingDirectory = elsewhere,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            try
            {
                var address = await ListeningAddress(process);
                using var http = new HttpClient { BaseAddress = new Uri(address) };
                Assert.Equal("1.0.0\n", await http.GetStringAsync("/gameupdate/CrispyLink_versao_atual.txt"));
            }
            finally
            {
                // The process must be gone before the outer finally deletes the folder it runs in,
                // and before the test database is disposed.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    static async Task<string> ListeningAddress(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
            if (at >= 0) return line[(at + "Now listening on: ".Length)..].Trim();
        }
        throw new InvalidOperationException("The server ended without listening: " + await process.StandardError.ReadToEndAsync());
    }
}

/// <summary>The server's own list of endpoints, so the fault tests cover endpoints added later too.</summary>
public static class RouteTable
{
    /// <summary>
    /// Lazy runs the start once and shares the result, even between threads. It blocks on the
    /// asynchronous calls because its factory is synchronous. SQLite in a temporary folder keeps
    /// the listing independent of a PostgreSQL cluster.
    /// </summary>
    static readonly Lazy<IReadOnlyList<(string Method, string Path)>> All = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var server = EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(dir, "server.db"), Configure = ServerTestBase.TestDefaults }).GetAwaiter().GetResult();
            try
            {
                var sources = server.Services.GetRequiredService<EndpointDataSource>();
                // Routes with parameters are left out, as their pattern is not a path that can be
                // requested as it stands. An endpoint gives one entry per method, or GET when it
                // names none, and its path gets exactly one leading slash. ToList finishes the
                // query before the finally block disposes the server whose endpoints it reads.
                return sources.Endpoints.OfType<RouteEndpoint>()
                    .Where(e => e.RoutePattern.Parameters.Count == 0)
                    .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                        .Select(m => (m, "/" + e.RoutePattern.RawText!.TrimStart('/'))))
                    .Distinct().OrderBy(x => x.Item2).ToList();
            }
            finally
            {
                // Stopped before the outer finally deletes the folder that holds its database.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    });

    // The operator's console (/admin) sends anyone signed out to its sign-in page before it reads a
    // form, and checks its forms' tokens and fields itself; its own tests cover that. These are the
    // endpoints the app and outsiders post to.
    public static IEnumerable<string> Posts() => All.Value.Where(e => e.Method == "POST" && !IsConsole(e.Path)).Select(e => e.Path);

    public static IEnumerable<string> Gets() => All.Value.Where(e => e.Method == "GET" && !IsConsole(e.Path)).Select(e => e.Path);

    /// <summary>
    /// Matches "/admin" itself and paths below it; the slash in the prefix keeps a path such as
    /// "/administrator" in the lists.
    /// </summary>
    static bool IsConsole(string path) => path == "/admin" || path.StartsWith("/admin/", StringComparison.Ordinal);
}
