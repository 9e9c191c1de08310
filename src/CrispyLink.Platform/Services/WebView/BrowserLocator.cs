namespace CrispyLink.Platform.Services.WebView;

/// <summary>
/// Finds the browser engine the web view drives: the configured path when one is given (a file,
/// or a command name looked up on PATH), else the first of the usual Chromium and Chrome commands
/// on PATH. Nothing is ever downloaded.
/// </summary>
public static class BrowserLocator
{
    /// <summary>The commands tried, in order, when no path is configured.</summary>
    public static readonly IReadOnlyList<string> Commands =
        ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "chrome"];

    /// <summary>The executable to run, or null when there is none.</summary>
    /// <param name="configured">The BrowserPath setting; empty to search.</param>
    /// <param name="pathVariable">PATH to search; null for the process's own.</param>
    public static string? Find(string? configured, string? pathVariable = null)
    {
        pathVariable ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!string.IsNullOrWhiteSpace(configured))
        {
            string c = configured.Trim();
            if (c.Contains('/')) return IsExecutable(c) ? Path.GetFullPath(c) : null;
            return OnPath(c, pathVariable);
        }
        foreach (string command in Commands)
            if (OnPath(command, pathVariable) is { } found) return found;
        return null;
    }

    private static string? OnPath(string command, string pathVariable)
    {
        foreach (string dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, command);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
