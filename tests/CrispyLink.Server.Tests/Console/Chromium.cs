using Microsoft.Playwright;

namespace CrispyLink.Server.Tests.Console;

/// <summary>Debian's chromium driven by Playwright; Playwright never downloads a browser here.
/// Without chromium on PATH a test skips on a developer machine and fails when CI=true.</summary>
public static class Chromium
{
    /// <summary>How long a page action or wait may take: the suite runs beside heavy load tests, so
    /// well over Playwright's 30 s default.</summary>
    public const float PatienceMilliseconds = 90_000;

    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    public static string Require()
    {
        var path = Find();
        if (path is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("chromium must be installed when CI=true (apt-get install chromium).");
            Skip.If(true, "chromium is not on PATH: browser tests skipped.");
        }
        return path!;
    }

    public static async Task<(IPlaywright Playwright, IBrowser Browser)> LaunchAsync()
    {
        var executable = Require();
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        var playwright = await Playwright.CreateAsync();
        try
        {
            var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = executable,
                Headless = true,
                // Root in a container has no user namespace for the sandbox.
                Args = ["--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu"],
            });
            return (playwright, browser);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }
}
