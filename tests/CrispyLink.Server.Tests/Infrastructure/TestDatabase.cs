using Npgsql;

namespace CrispyLink.Server.Tests.Infrastructure;

public enum Backend { Sqlite, Postgres }

/// <summary>A database that belongs to one test server: a new SQLite file in a temporary folder,
/// or a new PostgreSQL database created on the server named by CRISPYLINK_TEST_POSTGRES.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "CRISPYLINK_TEST_POSTGRES";

    readonly Func<ValueTask> _drop;

    TestDatabase(string connection, Func<ValueTask> drop, string? sessionKeyFile = null)
    {
        Connection = connection;
        _drop = drop;
        SessionKeyFile = sessionKeyFile;
    }

    /// <summary>What goes into the server's Database setting.</summary>
    public string Connection { get; }

    /// <summary>Where a server on this database keeps its generated session key: beside the SQLite
    /// file (null, the default), or a temporary folder of its own for PostgreSQL, never the user's.</summary>
    public string? SessionKeyFile { get; }

    /// <summary>Skips the calling test when PostgreSQL is not configured on a developer's machine;
    /// fails it on CI, so CI never passes by skipping.</summary>
    public static string? RequirePostgres()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"{PostgresVariable} must name a PostgreSQL server when CI=true.");
            Skip.If(true, $"{PostgresVariable} is not set: PostgreSQL tests skipped.");
        }
        return admin;
    }

    public static async Task<TestDatabase> CreateAsync(Backend backend)
    {
        if (backend == Backend.Sqlite)
        {
            var dir = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            return new TestDatabase(Path.Combine(dir, "server.db"), () =>
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return ValueTask.CompletedTask;
            });
        }

        var admin = RequirePostgres()!;
        var name = "cl_test_" + Guid.NewGuid().ToString("N");
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", conn);
            await create.ExecuteNonQueryAsync();
        }
        // A small pool per test server keeps parallel test classes under the server's connection limit.
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 20 }.ConnectionString;
        var keys = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
        return new TestDatabase(cs, async () =>
        {
            try { Directory.Delete(keys, recursive: true); } catch (IOException) { }
            await using var conn = new NpgsqlConnection(admin);
            await conn.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", conn);
            await drop.ExecuteNonQueryAsync();
        }, Path.Combine(keys, "session.key"));
    }

    public ValueTask DisposeAsync() => _drop();
}
