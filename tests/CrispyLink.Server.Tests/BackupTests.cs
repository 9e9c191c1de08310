/*
 * Runs BackupCommand against SQLite databases and checks exit codes, messages and what ends up in
 * the copy. The main test credits six players in parallel, backs up the live database, then starts
 * a second server on the copy and compares balances. Its order of steps matters: the lower bound
 * is taken before the backup begins, and the upper bound is read only after all load has ended.
 * The other tests pass sources or targets that the command must reject.
 */
using System.Collections.Concurrent;
using CrispyLink.Server.Operations;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

/// <summary>
/// The restore drill: a backup taken with --backup while players are being credited, restored into
/// a new server, holds every credit acknowledged before the backup began, and nothing that was not
/// credited on the original.
/// </summary>
public sealed class BackupTests : ServerTestBase, IDisposable
{
    protected override Backend Backend => Backend.Sqlite;

    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder.
    /// Nothing here creates it.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that writes nothing leaves no folder, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task A_backup_under_credit_load_restores_into_a_new_server_with_every_acknowledged_credit()
    {
        var players = Enumerable.Range(0, 6).Select(i => $"jogador{i}@example.com").ToArray();
        foreach (var p in players) await RegisterAsync(p);
        // The cast holds because Backend is fixed to Sqlite above.
        var source = ((SqliteServerStore)Server.Services.GetRequiredService<IServerStore>()).FilePath;

        // Credits of 10 without pause, one stream per player; each acknowledged credit is counted.
        var acknowledged = new ConcurrentDictionary<string, int>(players.ToDictionary(p => p, _ => 0));
        using var stop = new CancellationTokenSource();
        // A credit is counted only after its reply has been checked, so the database can be ahead
        // of the count but not behind it.
        var load = players.Select(p => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var a = await Credit(p, 10);
                Assert.StartsWith("Success|Credited|", a.Body);
                acknowledged.AddOrUpdate(p, 1, (_, n) => n + 1);
            }
        })).ToArray();

        // The 60 is a sum over all players, so the copy starts from a database that already holds
        // credits.
        await WaitUntil(() => acknowledged.Values.Sum() >= 60);
        var before = new Dictionary<string, int>(acknowledged);
        var target = Path.Combine(_folder, "copia", "server-backup.db");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await BackupCommand.RunAsync(source, target, output, error);
        // Another 30 acknowledgements must follow this sum; if the backup left the writers
        // blocked, WaitUntil would time out.
        var countAtEnd = acknowledged.Values.Sum();
        await WaitUntil(() => acknowledged.Values.Sum() >= countAtEnd + 30); // the load carried on through the backup
        stop.Cancel();
        // Each stream finishes and counts its request in flight. Without this wait, the copy could
        // hold a credit missing from the upper bound.
        await Task.WhenAll(load);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("Backup of ", output.ToString());
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!)); // no partial file left

        // The drill: the copy becomes the database of a new server.
        var restoredDb = Path.Combine(_folder, "restaurado", "server.db");
        Directory.CreateDirectory(Path.GetDirectoryName(restoredDb)!);
        File.Copy(target, restoredDb);
        await using var restored = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = restoredDb, Configure = TestDefaults });
        var store = restored.Services.GetRequiredService<IServerStore>();
        using var http = new HttpClient { BaseAddress = new Uri(restored.BaseUrl) };
        foreach (var p in players)
        {
            var balance = (await store.FindBalanceByEmailAsync(p))!.Value.Score;
            // With 12 credits counted before the backup and 20 in the end, any multiple of 10 from
            // 120 to 200 passes.
            Assert.True(balance >= before[p] * 10, $"{p}: {balance} restored, {before[p] * 10} acknowledged before the backup");
            Assert.True(balance <= acknowledged[p] * 10, $"{p}: {balance} restored, only {acknowledged[p] * 10} ever credited");
            Assert.Equal(0, balance % 10);
        }
        // The restored server serves the accounts: a player signs in with the password.
        Assert.Contains("\"status\":\"Success\"", (await Post(http, Main + "login.php", ("email", players[0]), ("password", BirthDate))).Body);
    }

    [Theory]
    [InlineData("Host=127.0.0.1;Username=postgres", "copia.db", 2, "pg_dump")]
    [InlineData(null, "", 2, "Usage: --backup <file>")]
    public async Task The_command_refuses_what_it_cannot_copy(string? database, string target, int code, string says)
    {
        var error = new StringWriter();
        // An empty target is passed on as it is, because Path.Combine would turn it into the
        // folder's path and the usage case would not be reached.
        Assert.Equal(code, await BackupCommand.RunAsync(database, target == "" ? "" : Path.Combine(_folder, target), TextWriter.Null, error));
        Assert.Contains(says, error.ToString());
    }

    [Fact]
    public async Task A_missing_database_is_an_error_and_writes_nothing()
    {
        var error = new StringWriter();
        var target = Path.Combine(_folder, "copia.db");
        // Exit code 1 marks a failed backup, as distinct from 2 for arguments the command refuses.
        Assert.Equal(1, await BackupCommand.RunAsync(Path.Combine(_folder, "nao-existe.db"), target, TextWriter.Null, error));
        Assert.Contains("No database at", error.ToString());
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Polls every 20 ms and tests the condition before the deadline, so a condition that already
    /// holds returns at once.
    /// </summary>
    static async Task WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not hold within 60 s");
            await Task.Delay(20);
        }
    }
}
