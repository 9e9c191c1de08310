using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace CrispyLink.Tests.Window;

/// <summary>
/// The built app (CrispyLink.dll beside the tests) run as its own process on a fresh data folder
/// and settings file, its console read line by line. Disposing it kills what is still running.
/// </summary>
public sealed partial class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private AppProcess(Process process, string dataFolder)
    {
        _process = process;
        DataFolder = dataFolder;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DataFolder { get; }
    public int Id => _process.Id;
    public string LogFile => Path.Combine(DataFolder, "logs", "app.log");

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>Starts the app; <paramref name="environment"/> sets (or, with a null value, removes) variables.</summary>
    public static AppProcess Start(IDictionary<string, string?>? environment = null)
    {
        string data = TestHosts.TempFolder();
        string settings = Path.Combine(TestHosts.TempFolder(), "settings.json");
        File.WriteAllText(settings, $"{{ \"DataFolder\": \"{data.Replace("\\", "\\\\")}\" }}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (SigIntIgnored())
        {
            // A run started in the background of a script ignores SIGINT, and the app would inherit
            // that (as it should: so does every program started there). A player's terminal does
            // not: the app starts as from one, with SIGINT at its default (env execs, the pid stays).
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CrispyLink.dll"));
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(settings);
        start.Environment.Remove("CRISPYLINK_MAX_FRAMES");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new AppProcess(Process.Start(start)!, data);
    }

    // Whether this process ignores SIGINT (bit 2 of the SigIgn mask): its children start so too.
    private static bool SigIntIgnored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
        return false;
    }

    /// <summary>Waits for a console line matching <paramref name="pattern"/>; fails with the console so far after <paramref name="seconds"/>.</summary>
    public Match WaitForLine(string pattern, double seconds = 60)
    {
        var regex = new Regex(pattern);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
                foreach (var line in _lines)
                    if (regex.Match(line) is { Success: true } m) return m;
            if (_process.HasExited && watch.Elapsed.TotalSeconds > 1)
                throw new Xunit.Sdk.XunitException($"The app ended (exit code {_process.ExitCode}) before printing /{pattern}/:\n{Output}");
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"No line /{pattern}/ within {seconds} s:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>The embedded server's base address, once the app printed it.</summary>
    public string WaitForServer() => WaitForLine(@"Servidor embutido em (http://127\.0\.0\.1:\d+)").Groups[1].Value;

    /// <summary>Sends a POSIX signal (SIGINT 2, SIGTERM 15) to the app.</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the end; the exit code, or null when it is still running after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        _process.WaitForExit(); // the console readers finish
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
