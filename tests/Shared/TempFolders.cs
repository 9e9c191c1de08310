using System.Diagnostics;
using System.Reflection;
using Xunit.Sdk;

namespace CrispyLink.TestSupport;

/// <summary>
/// Temporary folders for tests, removed without the test's help. Each test project keeps its folders
/// under one folder of the system's temporary folder (crispylink-tests, crispylink-app-tests …), in
/// a folder of its own run (run-PID-…), so runs side by side never meet:
/// <list type="bullet">
/// <item>a folder made during a test goes when that test ends, passed or failed
/// (<see cref="RemoveTempFoldersAttribute"/>, set once for the whole test assembly);</item>
/// <item>what a fixture, a constructor or a static made goes with the run's folder when the test
/// process exits;</item>
/// <item>the folder of a run whose process died without cleaning (killed, crashed) goes at the next run.</item>
/// </list>
/// </summary>
public static class TempFolders
{
    private const string RunPrefix = "run-";
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, string> s_runs = new(StringComparer.Ordinal);
    private static readonly AsyncLocal<Scope?> s_scope = new();

    /// <summary>A new empty folder under <paramref name="projectFolder"/> in the system's temporary folder.</summary>
    public static string Create(string projectFolder)
    {
        string path = Path.Combine(RunFolder(projectFolder), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        s_scope.Value?.Add(path);
        return path;
    }

    /// <summary>Starts collecting the folders made on this flow; disposing the scope removes them.</summary>
    public static IDisposable BeginScope()
    {
        var scope = new Scope(s_scope.Value);
        s_scope.Value = scope;
        return scope;
    }

    /// <summary>Ends the innermost scope of this flow, removing its folders.</summary>
    public static void EndScope() => s_scope.Value?.Dispose();

    /// <summary>The run's folder under <paramref name="projectFolder"/> (made on first use).</summary>
    public static string RunFolder(string projectFolder)
    {
        lock (s_gate)
        {
            if (s_runs.TryGetValue(projectFolder, out var run)) return run;
            string parent = Path.Combine(Path.GetTempPath(), projectFolder);
            Directory.CreateDirectory(parent);
            RemoveRunsOfDeadProcesses(parent);
            run = Path.Combine(parent, $"{RunPrefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
            Directory.CreateDirectory(run);
            if (s_runs.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveRuns();
            s_runs[projectFolder] = run;
            return run;
        }
    }

    /// <summary>Removes a folder and what it holds; a file still held open is retried briefly, then left for the run's end.</summary>
    public static void Remove(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt == 4) return;
                Thread.Sleep(40);
            }
        }
    }

    private static void RemoveRuns()
    {
        lock (s_gate)
            foreach (var run in s_runs.Values) Remove(run);
    }

    private static void RemoveRunsOfDeadProcesses(string parent)
    {
        foreach (var dir in Directory.EnumerateDirectories(parent, RunPrefix + "*"))
        {
            string name = Path.GetFileName(dir);
            int dash = name.IndexOf('-', RunPrefix.Length);
            if (dash < 0 || !int.TryParse(name.AsSpan(RunPrefix.Length, dash - RunPrefix.Length), out int pid)) continue;
            if (pid != Environment.ProcessId && !IsAlive(pid)) Remove(dir);
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private sealed class Scope(Scope? outer) : IDisposable
    {
        private readonly List<string> _folders = new();
        private bool _disposed;

        public void Add(string path)
        {
            lock (_folders) _folders.Add(path);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (ReferenceEquals(s_scope.Value, this)) s_scope.Value = outer;
            string[] folders;
            lock (_folders) folders = _folders.ToArray();
            foreach (var f in folders) Remove(f);
        }
    }
}

/// <summary>Removes the temporary folders a test made once it ends, whatever its outcome (see <see cref="TempFolders"/>).</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class RemoveTempFoldersAttribute : BeforeAfterTestAttribute
{
    // One attribute serves every test, also tests running side by side: the scope lives in the
    // test's own flow, not here.
    public override void Before(MethodInfo methodUnderTest) => TempFolders.BeginScope();

    public override void After(MethodInfo methodUnderTest) => TempFolders.EndScope();
}
