using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;

namespace CrispyLink.Tests;

/// <summary>Headless hosts that package the app's own resources (language files, levels).</summary>
public static class AppHost
{
    public static HeadlessHost Create(string? dataFolder = null) => new(new HostOptions
    {
        Platform = new PlatformOptions
        {
            DataFolder = dataFolder ?? TestHosts.TempFolder(),
            LogToConsole = false,
            LogToFile = false,
            ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
        },
    });
}
