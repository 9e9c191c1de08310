/*
 * Checks the clean-up of temporary folders at two levels: those of a single test, removed by the
 * RemoveTempFolders hook, and those of whole runs, removed when a later run finds that their
 * process has died. The first test calls the hook by hand around a failing body, nested inside the
 * hook that surrounds the test itself.
 */
using CrispyLink.TestSupport;

namespace CrispyLink.Platform.Tests.TestSupport;

public class TempFolderTests
{
    [Fact]
    public void A_test_s_folders_are_removed_when_it_ends_also_when_it_fails()
    {
        var hook = new RemoveTempFoldersAttribute();
        var method = typeof(TempFolderTests).GetMethod(nameof(A_test_s_folders_are_removed_when_it_ends_also_when_it_fails))!;
        string? first = null, second = null;
        hook.Before(method);
        try
        {
            first = TestHosts.TempFolder();
            File.WriteAllText(Path.Combine(first, "kept-open.txt"), "data");
            Directory.CreateDirectory(Path.Combine(first, "logs", "deeper"));
            second = TestHosts.TempFolder();
            throw new InvalidOperationException("the test fails half-way");
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            hook.After(method);
        }
        Assert.False(Directory.Exists(first));
        Assert.False(Directory.Exists(second));

        // The folder of the test around this one is still there until that test ends.
        string outer = TestHosts.TempFolder();
        Assert.True(Directory.Exists(outer));
    }

    [Fact]
    public void Each_run_has_its_own_folder_and_folders_of_runs_that_died_are_removed()
    {
        // A random project name gives the test a parent folder of its own, so real runs are not
        // touched.
        string project = "crispylink-tempfolder-test-" + Guid.NewGuid().ToString("N")[..8];
        string parent = Path.Combine(Path.GetTempPath(), project);
        try
        {
            int dead = DeadProcessId();
            // A run folder's name carries its process id. The three cases are a dead process, this
            // living one, and a name that does not fit the pattern and so must be left alone.
            string stale = Path.Combine(parent, $"run-{dead}-0badc0de");
            string live = Path.Combine(parent, $"run-{Environment.ProcessId}-a11ve000");
            string foreign = Path.Combine(parent, "not-a-run");
            foreach (var d in new[] { stale, live, foreign }) Directory.CreateDirectory(Path.Combine(d, "inner"));

            string made = TempFolders.Create(project);

            string run = TempFolders.RunFolder(project);
            Assert.StartsWith(run + Path.DirectorySeparatorChar, made);
            Assert.StartsWith($"run-{Environment.ProcessId}-", Path.GetFileName(run));
            Assert.False(Directory.Exists(stale), "a dead run's folder was left");
            Assert.True(Directory.Exists(live));
            Assert.True(Directory.Exists(foreign));
        }
        finally
        {
            TempFolders.Remove(parent);
        }
    }

    /// <summary>
    /// Counts down from a high number until GetProcessById throws ArgumentException, which it does
    /// when no process has that id.
    /// </summary>
    private static int DeadProcessId()
    {
        for (int pid = 4_000_000; ; pid--)
        {
            try { System.Diagnostics.Process.GetProcessById(pid).Dispose(); }
            catch (ArgumentException) { return pid; }
        }
    }
}
