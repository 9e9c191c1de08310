using CrispyLink;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Audio;
using CrispyLink.Platform.Services.Settings;
using CrispyLink.Screens;

// Start-up opens the window first and draws the splash at once: the glyph atlas is made beside the
// window's opening, the embedded server and the sound device start once the first frame is up, and
// the screens after the splash wait for the server's address. Exit codes: 0 after the window was
// closed (close button, Ctrl+C, SIGTERM), 1 when no window could be opened, 2 for a bad command line.

// 0. The command line: --version and --help answer on the console, without a window.
if (CommandLine.Parse(args, Console.Out, Console.Error) is int done) return done;

// 1. Settings: crispylink.settings.json beside the program, or the file given with --settings.
string settingsPath = CommandLine.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, AppSettings.FileName);
var loaded = SettingsFile.Load<AppSettings>(settingsPath);
var settings = loaded.Settings;

// 2. The window host and its platform services.
using var host = new WindowHost(new HostOptions
{
    Platform = new PlatformOptions
    {
        DataFolder = string.IsNullOrWhiteSpace(settings.DataFolder) ? null : settings.DataFolder,
        ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
        Language = string.IsNullOrWhiteSpace(settings.DeviceLanguage) ? null : settings.DeviceLanguage,
        SimulatedReachability = settings.ReachabilityOverride,
    },
    Title = "CrispyLink",
    Pacing = settings.Frames,
    MaxFrames = int.TryParse(Environment.GetEnvironmentVariable("CRISPYLINK_MAX_FRAMES"), out int max) ? max : 0,
});
var log = host.Services.Log;
if (loaded.Error != null) log.Error(loaded.Error);
foreach (var problem in loaded.MemberErrors) log.Warning(problem);

// 3. The operator's server: the configured one, or our own on a loopback port, started beside the splash.
await using var startup = new AppStartup(settings, host.Services.DataFolder.Path, log);
host.FirstFrameDrawn += () =>
{
    startup.StartServer();
    AudioService.Install(host);
};

// 4. The window: the splash first; the screens after it wait for the server's address.
try
{
    host.Run(beforeFirstFrame: () =>
    {
        AppScreens.Register(host, settings, startup.WaitForServer);
        host.Engine.Screens.Load(0);
    });
}
catch (DisplayUnavailableException)
{
    // Logged by the host, on the console and in the log file; nothing was started yet.
    return 1;
}
return 0;
