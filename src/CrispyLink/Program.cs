using CrispyLink;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Audio;
using CrispyLink.Platform.Services.Settings;
using CrispyLink.Screens;
using CrispyLink.Server;

// 1. Settings: crispylink.settings.json beside the program, or the file given with --settings.
string settingsPath = Path.Combine(AppContext.BaseDirectory, AppSettings.FileName);
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--settings") settingsPath = Path.GetFullPath(args[i + 1]);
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
    MaxFrames = int.TryParse(Environment.GetEnvironmentVariable("CRISPYLINK_MAX_FRAMES"), out int max) ? max : 0,
});
var log = host.Services.Log;
AudioService.Install(host);
if (loaded.Error != null) log.Error(loaded.Error);

// 3. The operator's server: the configured one, or our own on a free loopback port.
Task<RunningServer>? embedded = null;
if (string.IsNullOrWhiteSpace(settings.ServerBaseUrl))
{
    string database = string.IsNullOrWhiteSpace(settings.EmbeddedDatabase)
        ? Path.Combine(host.Services.DataFolder.Path, "server.db")
        : settings.EmbeddedDatabase;
    embedded = EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = database });
}
else settings.ResolveAddresses(settings.ServerBaseUrl);

RunningServer? server = null;
try
{
    host.Run(beforeFirstFrame: () =>
    {
        if (embedded != null)
        {
            try
            {
                server = embedded.GetAwaiter().GetResult();
                settings.ResolveAddresses(server.BaseUrl);
                log.Info("Servidor embutido em " + server.BaseUrl);
            }
            catch (Exception e)
            {
                // The app still runs; every request then fails as a connection error and says so.
                log.Error("The embedded server could not start: " + e.Message);
                settings.ResolveAddresses("http://127.0.0.1:9");
            }
        }
        AppScreens.Register(host, settings);
        host.Engine.Screens.Load(0);
    });
}
finally
{
    if (server != null) await server.DisposeAsync();
}
return 0;
