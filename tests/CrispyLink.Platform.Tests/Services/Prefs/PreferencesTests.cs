/*
 * Tests the Preferences store through its file: values survive a save, the file mode is tightened,
 * broken content is set aside, and a killed process does no harm. Changes reach the disk through
 * Save, and a new Preferences on the same path reads them back in its constructor, so the tests
 * open a second store to see what was really written.
 */
using System.Diagnostics;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Prefs;

namespace CrispyLink.Platform.Tests.Services.Prefs;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_save_and_a_new_store_and_types_do_not_mix()
    {
        string path = Path.Combine(TestHosts.TempFolder(), "prefs.json");
        var prefs = new Preferences(path);
        prefs.SetInt("HintCount", 20);
        prefs.SetFloat("soundVolume", 0.25f);
        prefs.SetString("DazIviv", "{\"beginner\":[1,2,5]}");
        prefs.SetString("ação", "coração ✅");
        prefs.Save();

        var again = new Preferences(path);
        Assert.Equal(20, again.GetInt("HintCount"));
        Assert.Equal(0.25f, again.GetFloat("soundVolume"));
        Assert.Equal("{\"beginner\":[1,2,5]}", again.GetString("DazIviv"));
        Assert.Equal("coração ✅", again.GetString("ação"));
        Assert.Equal(-1, again.GetInt("DazIviv", -1));    // stored as text, read as int: the default
        Assert.Equal("", again.GetString("missing"));
        Assert.True(again.HasKey("HintCount"));

        again.DeleteAll();
        again.Save();
        // The deletion also needs a Save; the third store proves that the file no longer holds the
        // key.
        Assert.False(new Preferences(path).HasKey("HintCount"));
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only_also_when_an_older_one_was_not()
    {
        // Windows has no Unix file modes, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string folder = TestHosts.TempFolder();
        try
        {
            string path = Path.Combine(folder, "prefs.json");
            File.WriteAllText(path, "{\"version\":1,\"values\":{}}");
            File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100); // 0644, as earlier versions left it

            var prefs = new Preferences(path);
            prefs.SetString("password", "segredo");
            prefs.Save();

            // The mode must be 0600 after saving, although the file already existed as 0644;
            // setting it only on creation would not be enough.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_with_a_warning_and_the_store_starts_empty()
    {
        string folder = TestHosts.TempFolder();
        string path = Path.Combine(folder, "prefs.json");
        // The JSON breaks off in the middle of a value.
        File.WriteAllText(path, "{\"values\": {\"a\": {\"type\":");
        using var log = new Log(console: false);
        // Loading happens in the constructor, so the capture must be running before the store is
        // built.
        using var capture = log.Capture();
        var prefs = new Preferences(path, log);
        Assert.Equal(0, prefs.Count);
        Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Single(Directory.GetFiles(folder, "prefs.json.unreadable-*"));
    }

    [Fact]
    public void A_process_killed_while_saving_never_leaves_a_torn_or_empty_file()
    {
        string folder = TestHosts.TempFolder();
        string path = Path.Combine(folder, "prefs.json");
        string probe = Path.Combine(AppContext.BaseDirectory, "CrispyLink.Platform.CrashProbe.dll");
        var random = new Random(7);
        // The rounds share one path, so each starts from what the previous kill left behind.
        for (int round = 0; round < 5; round++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" \"{path}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Waiting for this line keeps process start-up out of the delay; the kill then comes 5
            // to 119 ms later.
            Assert.Equal("ready", process.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 120));
            process.Kill();
            // Kill only requests the end, so the test waits until the process is gone before it
            // opens the file.
            process.WaitForExit();

            var prefs = new Preferences(path);
            int counter = prefs.GetInt("counter", -1);
            Assert.True(counter >= 0, "the store lost its content");
            // The payload is derived from the counter, so a mix of two saves shows. Counter 12
            // expects "00000012-ação-" 20000 times, or 280,000 characters, long enough to make a
            // partial write likely to be caught.
            Assert.Equal(string.Concat(Enumerable.Repeat($"{counter:D8}-ação-", 20000)), prefs.GetString("payload"));
        }
        // A store that met broken content would have set it aside under such a name, so none may
        // exist after all the rounds.
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
    }
}
