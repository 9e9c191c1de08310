using System.Net;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace CrispyLink.Server.Tests;

/// <summary>
/// A PostgreSQL cluster that refuses connections ("too many clients"): the server keeps to its own
/// pool, answers 503 with Retry-After while refused, never a 500 or a stack trace, and recovers
/// once connections are free again. The refusal is made with a role of its own whose connection
/// limit the test lowers, so the other tests on the same cluster are not starved.
/// </summary>
public sealed class DatabaseFailureTests : ServerTestBase
{
    protected override Backend Backend => Backend.Postgres;

    [SkippableFact]
    public async Task Too_many_clients_is_503_with_retry_after_and_the_server_recovers()
    {
        var admin = TestDatabase.RequirePostgres()!;
        var name = "cl_limited_" + Guid.NewGuid().ToString("N");
        await Sql(admin, $"CREATE ROLE \"{name}\" LOGIN CONNECTION LIMIT 3");
        await Sql(admin, $"CREATE DATABASE \"{name}\" OWNER \"{name}\"");
        var keys = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        var connection = new NpgsqlConnectionStringBuilder(admin) { Username = name, Database = name }.ConnectionString;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Database = connection,
                Configure = o =>
                {
                    TestDefaults(o);
                    o.DatabasePoolSize = 2;
                    // Every balance read goes to the database, whose failure is what is tested (a
                    // balance read a moment before would be answered from memory).
                    o.BalanceCacheMilliseconds = 0;
                    o.SessionKeyFile = Path.Combine(keys, "session.key");
                },
            });
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            Assert.Equal(2, ((PostgresServerStore)server.Services.GetRequiredService<IServerStore>()).PoolSize);
            await RegisterAsync(http, "ana@example.com");

            // Many requests at once share the two pooled connections and all get their answer.
            var burst = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Post(http, Main + "get_score.php", ("email", "ana@example.com"))));
            Assert.All(burst, a => Assert.Equal("0", a.Body));

            // The cluster refuses this role any connection, and drops the ones it had.
            await Sql(admin, $"ALTER ROLE \"{name}\" CONNECTION LIMIT 0");
            await Sql(admin, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{name}'");
            for (var i = 0; i < 5; i++)
            {
                using var content = new FormUrlEncodedContent([new("email", "ana@example.com"), new("session_token", TokenOf("ana@example.com"))]);
                using var refused = await http.PostAsync(Main + "get_score.php", content);
                var body = await refused.Content.ReadAsStringAsync();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(5), refused.Headers.RetryAfter?.Delta);
                Assert.StartsWith("Error|", body);
                Assert.DoesNotContain("Npgsql", body);
                Assert.DoesNotContain(" at ", body);
            }
            Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync("/generate_204")).StatusCode);

            await Sql(admin, $"ALTER ROLE \"{name}\" CONNECTION LIMIT 3");
            Assert.Equal("0", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
        }
        finally
        {
            await Sql(admin, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)");
            await Sql(admin, $"DROP ROLE IF EXISTS \"{name}\"");
            try { Directory.Delete(keys, recursive: true); } catch (IOException) { }
        }
    }

    static async Task Sql(string connection, string sql)
    {
        await using var conn = new NpgsqlConnection(connection);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
