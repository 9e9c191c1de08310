namespace CrispyLink.TestSupport;

/// <summary>
/// One test project at a time on the test display. Every test project of a run shares one display
/// (`xvfb-run -a dotnet test`), and the projects run side by side: a window mapped over another takes
/// its pointer and keys (there is no window manager to keep focus), so typed keys and clicks of one
/// project's window tests would reach the other's windows. Each project's window collection holds
/// this lock while it runs. The lock file lies beside the display's authority file when xvfb-run made
/// one (its folder goes with the display), else in the temporary folder.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(15);
    private readonly FileStream? _held;

    public DisplayLock()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return; // no display: the window tests skip or fail on their own
        string? authority = Environment.GetEnvironmentVariable("XAUTHORITY");
        string folder = !string.IsNullOrEmpty(authority) && Path.GetDirectoryName(authority) is { Length: > 0 } dir
            && Path.GetFileName(dir).StartsWith("xvfb-run.", StringComparison.Ordinal) ? dir : Path.GetTempPath();
        string name = "crispylink-display-" + string.Concat(display.Select(c => char.IsLetterOrDigit(c) ? c : '_')) + ".lock";
        string path = Path.Combine(folder, name);
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock between processes on Unix as well.
                _held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => _held?.Dispose();
}
