using CrispyLink.Server.Storage;
using Microsoft.Data.Sqlite;

namespace CrispyLink.Server.Operations;

/// <summary>
/// <c>--backup &lt;file&gt;</c>: an online, consistent copy of the server's SQLite database (the
/// one --database or the settings name), taken with SQLite's backup API while the server keeps
/// running: the copy is the database as of one moment, every transaction committed before it in,
/// none half. It is written beside the target and renamed into place only when complete and
/// checked, so a failed backup never leaves a truncated file under the target's name. PostgreSQL
/// is backed up with its own tools (pg_dump), which the command says.
/// </summary>
public static class BackupCommand
{
    public const string Switch = "--backup";

    public static bool Requested(string[] args) => args.Contains(Switch);

    public static async Task<int> RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, Switch);
        var target = at + 1 < args.Length ? args[at + 1] : "";
        var rest = args.Where((_, i) => i != at && i != at + 1).ToArray();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = rest, ContentRootPath = AppContext.BaseDirectory });
        var options = builder.Configuration.GetSection(ServerOptions.SectionName).Get<ServerOptions>() ?? new ServerOptions();
        var database = builder.Configuration["database"];
        if (!string.IsNullOrWhiteSpace(database)) options.Database = database;
        return await RunAsync(options.Database, target, Console.Out, Console.Error);
    }

    public static async Task<int> RunAsync(string? database, string target, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrWhiteSpace(target))
        {
            await error.WriteLineAsync($"Usage: {Switch} <file>  (the copy of the SQLite database to write)");
            return 2;
        }
        if (StoreFactory.IsPostgres(database))
        {
            await error.WriteLineAsync("The database is PostgreSQL: back it up with pg_dump (see docs/operations.md), not with --backup.");
            return 2;
        }
        var source = Path.GetFullPath(string.IsNullOrWhiteSpace(database) ? StoreFactory.DefaultSqlitePath() : database);
        if (!File.Exists(source))
        {
            await error.WriteLineAsync($"No database at {source}.");
            return 1;
        }
        var destination = Path.GetFullPath(target);
        if (destination == source)
        {
            await error.WriteLineAsync("The backup cannot be the database itself.");
            return 2;
        }
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            var bytes = Backup(source, destination);
            await output.WriteLineAsync($"Backup of {source} written to {destination} ({bytes / 1024.0:0} KiB, {started.Elapsed.TotalSeconds:0.0} s).");
            return 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync($"Backup failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> as of one moment;
    /// the size of the copy in bytes.</summary>
    public static long Backup(string source, string destination)
    {
        var folder = Path.GetDirectoryName(destination)!;
        Directory.CreateDirectory(folder);
        var partial = Path.Combine(folder, "." + Path.GetFileName(destination) + ".partial-" + Environment.ProcessId);
        File.Delete(partial);
        try
        {
            // The copy holds password hashes and payout keys: the server user's only, like the database.
            SqliteServerStore.OwnerOnly.PrepareDatabaseFile(partial);
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var to = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                // One step over the whole file under one read transaction: writers of the running
                // server go on (WAL), and the copy is the database as of the step's start.
                from.BackupDatabase(to);
                using var journal = to.CreateCommand();
                journal.CommandText = "PRAGMA journal_mode=DELETE;";
                journal.ExecuteNonQuery();
                using var check = to.CreateCommand();
                check.CommandText = "PRAGMA integrity_check;";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new IOException("the copy does not pass SQLite's integrity check: " + verdict);
            }
            SqliteConnection.ClearAllPools();
            File.Move(partial, destination, overwrite: true);
            return new FileInfo(destination).Length;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var leftover in new[] { partial, partial + "-journal", partial + "-wal", partial + "-shm" })
                if (File.Exists(leftover)) File.Delete(leftover);
        }
    }

    static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        c.Open();
        using var busy = c.CreateCommand();
        busy.CommandText = "PRAGMA busy_timeout=30000;";
        busy.ExecuteNonQuery();
        return c;
    }
}
