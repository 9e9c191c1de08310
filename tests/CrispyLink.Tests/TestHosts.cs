using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.TestSupport;

// Every temporary folder a test makes is removed when the test ends, also when it fails.
[assembly: RemoveTempFolders]

namespace CrispyLink.Tests;

/// <summary>Headless hosts for the app's components, each on a fresh temporary data folder with the app's packaged resources.</summary>
public static class TestHosts
{
    /// <summary>A headless host on <paramref name="dataFolder"/> (a fresh one when null) that packages the app's resources.</summary>
    public static HeadlessHost Headless(string? language = null, string? dataFolder = null) => new(new HostOptions
    {
        Platform = new PlatformOptions
        {
            DataFolder = dataFolder ?? TempFolder(),
            LogToConsole = false,
            LogToFile = false,
            Language = language,
            ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
        },
    });

    /// <summary>A fresh empty folder, removed when the test ends (or, made outside a test, when the run ends).</summary>
    public static string TempFolder() => TempFolders.Create("crispylink-app-tests");

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for waits on real work (a request on
    /// a loopback server) that frame time alone does not bound; fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public static void StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 30, string? what = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {seconds} s.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps until the components of the given namespaces (e.g. "CrispyLink.Earnings") have no task
    /// running and no delayed call pending: the hub's tickers, watchdog and pollers loop for as long
    /// as the hub lives, so a wait for "every task" would never end.
    /// </summary>
    public static void StepUntilQuiet(this HeadlessHost host, double seconds, string what, params string[] namespaces) =>
        host.StepUntilReal(() => host.Engine.Tasks.BusyCount(c => Array.IndexOf(namespaces, c.GetType().Namespace) >= 0) == 0, seconds, what);

    /// <summary>Builds a screen at index 0 with <paramref name="layout"/> and loads it.</summary>
    public static void LoadScreen(this HeadlessHost host, Action<Screen> layout, string name = "Test")
    {
        host.Engine.Screens.Register(0, name, layout);
        host.Engine.Screens.Load(0);
        host.Step();
    }
}
