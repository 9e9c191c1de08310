using System.Collections.Concurrent;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Bench;

/// <summary>
/// The app as a player leaves it, for bench/idle/run.sh: the real window host with the app's
/// settings and pacing, its embedded server started as the app starts it, the splash, then the
/// hub's work space entered as a guest. The script steers it over standard input, one word a line:
/// "report" opens the withdrawal report over the game area, "workspace" goes back, "stats" prints the
/// frames drawn and stepped so far, "shot FILE" saves the window's picture as a PNG, "quit" ends it.
/// It prints "ready" once the work space shows, and "ok WORD" after each command took effect.
/// </summary>
public static class IdleHub
{
    public static int Run(string[] args)
    {
        string data = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "crispylink-idle", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var settings = new AppSettings { DataFolder = data };
        // Variants for the script (IDLE_MULTISAMPLING=0|1, IDLE_REDRAW_PARTS=0|1, IDLE_ANIMATION_RATE=n); the shipped settings otherwise.
        if (Environment.GetEnvironmentVariable("IDLE_MULTISAMPLING") is ("0" or "1") and var ms) settings.Frames.Multisampling = ms == "1";
        if (Environment.GetEnvironmentVariable("IDLE_REDRAW_PARTS") is ("0" or "1") and var rp) settings.Frames.RedrawChangedParts = rp == "1";
        if (int.TryParse(Environment.GetEnvironmentVariable("IDLE_ANIMATION_RATE"), out int rate)) settings.Frames.AnimationFrameRate = rate;
        using var host = new WindowHost(new HostOptions
        {
            Platform = new PlatformOptions
            {
                DataFolder = data,
                ResourceAssemblies = new[] { typeof(AppSettings).Assembly },
                LogToConsole = false,
            },
            Title = "CrispyLink",
            Pacing = settings.Frames,
        });
        var startup = new AppStartup(settings, data, host.Services.Log);
        host.FirstFrameDrawn += startup.StartServer;
        var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null) commands.Add(line.Trim());
            commands.Add("quit");
        }) { IsBackground = true };
        reader.Start();
        try
        {
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings, startup.WaitForServer);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                host.Engine.Screens.Load(0);
                var driver = host.Engine.Create("IdleDriver");
                host.Engine.KeepAcrossScreens(driver);
                driver.AddComponent<Driver>().Setup(host, commands);
            });
        }
        finally
        {
            startup.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    private sealed class Driver : Component
    {
        private WindowHost? _host;
        private BlockingCollection<string>? _commands;
        private bool _ready;

        public void Setup(WindowHost host, BlockingCollection<string> commands)
        {
            _host = host;
            _commands = commands;
        }

        protected override void Update()
        {
            var hub = HubScreen.Current;
            if (!_ready)
            {
                if (hub?.ManagerSystem == null || !hub.ManagerSystem.IsActiveAndEnabled || Time.UnscaledTime < 1f) return;
                hub.ManagerSystem.EnterAsGuest();
                _ready = true;
                Say("ready");
                return;
            }
            while (_commands!.TryTake(out var command))
            {
                switch (command)
                {
                    case "report": ManagerModal.currentWindow = ManagerModal.CurrentWindow.Report; break;
                    case "workspace": ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace; break;
                    case "quit": _host!.Quit(); break;
                    case "stats":
                        Say($"stats drawn {_host!.FramesDrawn} in parts {_host.FramesDrawnInParts} stepped {_host.FramesStepped} minimised {_host.IsMinimised}");
                        break;
                    case var shot when shot.StartsWith("shot ", StringComparison.Ordinal):
                        Services.Get<IScreenCapture>().Capture(shot[5..]);
                        break;
                    case "": continue;
                    default: Say("unknown " + command); continue;
                }
                Say("ok " + command);
            }
        }

        private static void Say(string text)
        {
            Console.Out.WriteLine(text);
            Console.Out.Flush();
        }
    }
}
