/*
 * Checks a server hosted in the test process from start to stop, plus the two StoreFactory helpers
 * that recognise a PostgreSQL connection string and choose the default SQLite path. The abstract
 * class holds the server tests, and its two sealed subclasses run them against one backend each by
 * overriding Backend. Tests that must stop a server or choose its settings start their own. Those
 * that use a TestDatabase declare it before the server, so disposal runs in reverse and the server
 * lets go of the database first.
 */
using System.Net;
using System.Net.Http;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class EmbeddedServerTestsSqlite : EmbeddedServerTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class EmbeddedServerTestsPostgres : EmbeddedServerTests { protected override Backend Backend => Backend.Postgres; }

public abstract class EmbeddedServerTests : ServerTestBase
{
    [SkippableFact]
    public void Base_url_is_loopback_with_a_port_and_the_roots_end_in_a_slash()
    {
        var uri = new Uri(Server.BaseUrl);

        Assert.Equal("http", uri.Scheme);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.True(uri.Port > 0);
        // Uri reports "/" for an address without a path, so the slash is trimmed before the
        // comparison.
        Assert.Equal("", uri.AbsolutePath.TrimStart('/'));
        Assert.Equal(Server.BaseUrl + "/server/", Server.ServerUrlRoot);
        Assert.Equal(Server.BaseUrl + "/launcher-server/server/", Server.UrlServerRoot);
    }

    [SkippableFact]
    public async Task Data_survives_a_restart_on_the_same_database()
    {
        await using var db = await TestDatabase.CreateAsync(Backend);
        // One options object starts both servers, so the second gets the same database and the
        // same session key file.
        var options = new EmbeddedServerOptions { Database = db.Connection, Configure = o => { TestDefaults(o); o.SessionKeyFile = db.SessionKeyFile; } };
        // The block disposes the first server before the second starts, so the 50 read later
        // cannot come from the memory of a server still running.
        await using (var first = await EmbeddedServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = new Uri(first.BaseUrl) };
            await RegisterAsync(http, "ana@example.com");
            Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 50)).Body);
        }

        await using var second = await EmbeddedServer.StartAsync(options);
        using var again = new HttpClient { BaseAddress = new Uri(second.BaseUrl) };
        var score = await Post(again, Main + "get_score.php", ("email", "ana@example.com"));

        Assert.Equal("50", score.Body);
    }

    [SkippableFact]
    public async Task A_stopped_server_no_longer_answers()
    {
        await using var db = await TestDatabase.CreateAsync(Backend);
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = db.Connection, Configure = o => { TestDefaults(o); o.SessionKeyFile = db.SessionKeyFile; } });
        var url = server.ConnectivityCheckUrl;
        using var http = new HttpClient();
        // The 204 proves that the address worked, so the failure below can be put down to the
        // stop.
        Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync(url)).StatusCode);

        await server.DisposeAsync();

        // GetAsync throws only when no answer arrives. An error status such as 500 would come back
        // as a response and fail this assertion.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url));
    }

    [SkippableFact]
    public async Task Standalone_build_takes_the_database_from_the_command_line()
    {
        await using var db = await TestDatabase.CreateAsync(Backend);
        // Port 0 lets the system pick a free port. The key file argument is added only when the
        // test database has one.
        await using var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--database", db.Connection, "--CrispyLink:PasswordHashIterations=100000",
            .. db.SessionKeyFile is { } key ? new[] { "--CrispyLink:SessionKeyFile=" + key } : []]);
        await app.StartAsync();
        // Read after StartAsync, because the port is not known until the server has bound it.
        var address = app.Urls.First();
        using var http = new HttpClient { BaseAddress = new Uri(address) };

        await RegisterAsync(http, "ana@example.com");

        // Only for SQLite is the connection a file path, and the file's existence shows that the
        // argument was used.
        if (Backend == Backend.Sqlite) Assert.True(File.Exists(db.Connection));
        Assert.Equal("0", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
        await app.StopAsync();
    }

    [SkippableFact]
    public async Task Passwords_never_reach_the_log()
    {
        var logs = new CapturedLogs();
        var server = await StartServerAsync(logging: logs.Attach);
        var http = ClientFor(server);

        await RegisterAsync(http, "ana@example.com", password: "24121987");
        await Post(http, Main + "login.php", ("email", "ana@example.com"), ("password", "24121987"));
        await Post(http, Main + "login.php", ("email", "ana@example.com"), ("password", "99999999"));
        await Post(http, Launcher + "register.php", ("nome_completo", "Bia"), ("email", "bia@example.com"), ("username", "bia"), ("password", "hub-Pass-777"), ("chavepix", "bia@pix.com"));

        // Without this, a capture that recorded nothing would pass the next check.
        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(logs.Lines, l => l.Contains("24121987") || l.Contains("99999999") || l.Contains("hub-Pass-777"));
    }
}

public class StoreFactoryTests
{
    /// <summary>
    /// The key counts in either case ("Host=", "host="), while a file path, an empty string and
    /// null all mean not PostgreSQL.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=5432;Username=postgres", true)]
    [InlineData("host=db;Database=x", true)]
    [InlineData("/var/lib/crispylink/server.db", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PostgreSQL_is_recognised_by_its_host_key(string? database, bool postgres) =>
        Assert.Equal(postgres, StoreFactory.IsPostgres(database));

    [Fact]
    public void Default_database_is_a_file_in_local_application_data()
    {
        var path = StoreFactory.DefaultSqlitePath();

        Assert.EndsWith(Path.Combine("CrispyLink", "server.db"), path);
        Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), path);
    }
}
