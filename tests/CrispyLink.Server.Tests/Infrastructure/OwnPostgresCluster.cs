/*
 * Runs a throwaway PostgreSQL server for one test by calling initdb, pg_ctl and kill as child
 * processes. StartAsync is the way to get an instance: it finds the binaries, prepares the folder,
 * then initialises and starts the cluster, cleaning up if either of those two steps fails.
 * Freezing and thawing signal the processes found through postmaster.pid and /proc, so they need
 * Linux and a started cluster. DisposeAsync thaws, stops the server and deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CrispyLink.Server.Tests.Infrastructure;

/// <summary>
/// A PostgreSQL cluster of one test's own, in a temporary folder on a free loopback port, for the
/// tests that freeze or kill the database (the shared cluster of CRISPYLINK_TEST_POSTGRES serves
/// the other tests meanwhile and must not be touched). Run as root (CI), the cluster runs as the
/// postgres user, as PostgreSQL requires. Skips without PostgreSQL's binaries locally; fails on CI.
/// </summary>
public sealed class OwnPostgresCluster : IAsyncDisposable
{
    readonly string _bin;
    readonly string _folder;
    /// <summary>
    /// True when the tests run as root; AsOwnerAsync then goes through su.
    /// </summary>
    readonly bool _asPostgresUser;

    OwnPostgresCluster(string bin, string folder, int port, bool asPostgresUser)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
        _asPostgresUser = asPostgresUser;
    }

    public int Port { get; }

    string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// Needs no password because initdb is run with trust authentication.
    /// </summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres";

    public static async Task<OwnPostgresCluster> StartAsync()
    {
        // Looks for version folders that contain initdb and takes the last in ordinal order, for
        // example 16 before 15.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderByDescending(d => d, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (bin is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("PostgreSQL's binaries (initdb, pg_ctl) must be installed when CI=true.");
            // Skip.If throws here, so the code below runs only with a folder found.
            Skip.If(true, "PostgreSQL's binaries are not installed: the frozen-database tests are skipped.");
        }

        var folder = Path.Combine(Path.GetTempPath(), "crispylink-own-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var root = Environment.UserName == "root";
        if (root && !OperatingSystem.IsWindows())
        {
            // Mode 755: the owner may write, others may read and enter. The chown then makes
            // postgres that owner, without which initdb could not create the data folder inside.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            await RunAsync("chown", ["postgres", folder]);
        }
        // Created before any server exists, so the catch below can clean up through DisposeAsync.
        var cluster = new OwnPostgresCluster(bin!, folder, FreePort(), root);
        try
        {
            await cluster.AsOwnerAsync(Path.Combine(bin!, "initdb"), "-D", cluster.Data, "-A", "trust", "-U", "postgres");
            // With -w the command returns once the server is ready. The socket goes into the
            // cluster's own folder through -k, and fsync can be off because the data is discarded
            // anyway.
            await cluster.AsOwnerAsync(Path.Combine(bin!, "pg_ctl"), "-D", cluster.Data, "-l", Path.Combine(folder, "server.log"), "-w",
                "-o", $"-p {cluster.Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    /// <summary>Every process of the cluster: the postmaster and its children.</summary>
    public int[] Processes()
    {
        var pidFile = Path.Combine(Data, "postmaster.pid");
        var postmaster = int.Parse(File.ReadLines(pidFile).First().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // Names in /proc that are not numbers become 0 and are filtered out.
        var children = Directory.GetDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == postmaster);
        return [postmaster, .. children];
    }

    /// <summary>
    /// Returns 0, which matches no postmaster, when a process ends before its entry is read or may
    /// not be read.
    /// </summary>
    static int ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name in parentheses may itself contain spaces or parentheses, so the
            // split starts after the last one. From "812 (my app) S 640" remains "S 640", and
            // field 1 is the parent, 640.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Stops every process of the cluster where it stands (SIGSTOP), as a hung machine would.</summary>
    public Task FreezeAsync() => SignalAsync("STOP");

    public Task ThawAsync() => SignalAsync("CONT");

    async Task SignalAsync(string signal)
    {
        var pids = Processes();
        await RunAsync("kill", [$"-{signal}", .. pids.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
    }

    /// <summary>
    /// su takes the command as one string for the shell, so each part is quoted; the direct call
    /// passes separate arguments and needs no quoting.
    /// </summary>
    Task AsOwnerAsync(string program, params string[] args) => _asPostgresUser
        ? RunAsync("su", ["postgres", "-s", "/bin/sh", "-c", string.Join(' ', new[] { program }.Concat(args).Select(Quote))])
        : RunAsync(program, args);

    /// <summary>
    /// Closes the quotes around an apostrophe, escapes it and opens them again: it's becomes
    /// 'it'\''s'.
    /// </summary>
    static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    static async Task RunAsync(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs, since a full pipe would block it before it
        // could exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {await output}{await errors}");
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener closes on return, so PostgreSQL
        // can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Without this file no server is running, as after a failed initdb, and only the
            // folder is left to remove.
            if (File.Exists(Path.Combine(Data, "postmaster.pid")))
            {
                // A stopped process does not act on the shutdown signal until it is continued, so
                // thawing must come first. It does no harm to a cluster that was not frozen.
                await ThawAsync();
                await AsOwnerAsync(Path.Combine(_bin, "pg_ctl"), "-D", Data, "-m", "immediate", "-w", "stop");
            }
        }
        catch (InvalidOperationException) { }
        finally
        {
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
