using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;

namespace CrispyLink.Bench;

/// <summary>The platform options of every benchmark host: a throw-away data folder, no log output, the app's resources.</summary>
public static class BenchHosts
{
    public static PlatformOptions Platform() => new()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "crispylink-bench", Guid.NewGuid().ToString("N")),
        LogToConsole = false,
        LogToFile = false,
        ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
    };

    public static HeadlessHost Headless() => new(new HostOptions { Platform = Platform() });
}
