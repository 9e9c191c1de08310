using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Shell;
using CrispyLink.Tests.Window;

namespace CrispyLink.Tests.Hub;

/// <summary>The hub in a real window under Xvfb: one picture per main window, also kept as the README's screenshots.</summary>
[Collection("Window")]
public class HubWindowTests
{
    private static readonly string[] Shots = { "hub-account.png", "hub-workspace.png", "hub-leaderboard.png", "hub-menu.png", "hub-popup.png" };

    [SkippableFact]
    public async Task Each_main_window_draws_what_it_should()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
            var settings = new AppSettings();
            settings.ResolveAddresses(server.BaseUrl);
            var paths = Shots.Select(WindowTest.ScreenshotPath).ToArray();
            foreach (var p in paths) File.Delete(p);
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;

            using var host = WindowTest.Host(data);
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                var clock = host.Engine.Clock;
                float at = 0;
                bool After(float seconds) { if (at == 0) at = clock.UnscaledTime; if (clock.UnscaledTime < at + seconds) return false; at = 0; return true; }
                HubLayout Hub() => HubScreen.Current!;
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name && After(0.5f), () => host.CaptureAtEndOfFrame(paths[0])));
                script.Steps.Add((() => File.Exists(paths[0]), () => Hub().ManagerSystem.EnterAsGuest()));
                script.Steps.Add((() => After(0.4f), () => host.CaptureAtEndOfFrame(paths[1])));
                script.Steps.Add((() => File.Exists(paths[1]), () => Hub().ManagerSystem.OpenLeaderboard()));
                script.Steps.Add((() => After(1.0f), () => host.CaptureAtEndOfFrame(paths[2])));
                script.Steps.Add((() => File.Exists(paths[2]), () => { Hub().ManagerSystem.OnWorkSpace(); Hub().MenuController.ToggleMenu(); }));
                script.Steps.Add((() => After(0.6f), () => host.CaptureAtEndOfFrame(paths[3])));
                script.Steps.Add((() => File.Exists(paths[3]), () => { Hub().MenuController.Close(); Hub().ManagerPanelModal.OpenPanel(2); }));
                script.Steps.Add((() => After(0.6f), () => host.CaptureAtEndOfFrame(paths[4])));
                script.Steps.Add((() => File.Exists(paths[4]), () => { }));
                host.Engine.Screens.Load(1);
            });

            foreach (var p in paths)
                Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(p)) > 8, p + " looks blank");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
