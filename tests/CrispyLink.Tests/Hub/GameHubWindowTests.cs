/*
 * Drives the whole hub in a real window, once with a browser engine and once with a browser path
 * that does not exist. Each test starts an embedded server on a temporary database and queues
 * steps on a script component, each pairing a condition with an action that follows once it holds.
 * The steps copy what they see into local variables, and the assertions run after the host's loop
 * has returned. Screenshot files also act as signals: a step that asks for a capture is followed
 * by one that waits for its file.
 */
using CrispyLink.Accounts;
using CrispyLink.Hub;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Shell;
using CrispyLink.Tests.Window;

namespace CrispyLink.Tests.Hub;

/// <summary>
/// The hub page in the real browser engine, drawn in the hub's game area of a real window:
/// the page appears, a tap on a game card sends "paisagem" and the view ends on the game.
/// </summary>
[Collection("Window")]
public class GameHubWindowTests
{
    [SkippableFact]
    public async Task The_hub_page_is_drawn_in_the_game_area_and_a_game_card_opens_its_game()
    {
        WindowTest.RequireDisplay();
        // Both requirements are checked before the server, the window or the temporary folder
        // exists, so a skipped run leaves nothing behind.
        GameHubTestSupport.RequireBrowser();
        string data = TestHosts.TempFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
            var settings = new AppSettings();
            settings.ResolveAddresses(server.BaseUrl);
            string[] paths = [WindowTest.ScreenshotPath("game-hub.png"), WindowTest.ScreenshotPath("game-hub-jogo.png"),
                WindowTest.ScreenshotPath("game-hub-todos.png"), WindowTest.ScreenshotPath("game-hub-demo.png")];
            // Later steps wait for these files to exist, so one left from an earlier run would let
            // them go on before the new capture.
            foreach (var p in paths) File.Delete(p);
            // These are static and outlive a single test, so they are set back to the logged-out
            // state that the guest entry starts from.
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;
            string gameUrl = server.BaseUrl + "/hubgame/jogo.html?id=1";
            HubWebView? view = null;
            string endedOn = "";
            bool landscape = true, gameViewOpen = false, backOnHubPage = false;
            var clock = System.Diagnostics.Stopwatch.StartNew();

            // Declared after the server and inside the try, so the host is disposed first, then
            // the server, and only then is the data folder deleted.
            using var host = WindowTest.Host(data);
            host.Services.Add<IUrlOpener>(new RecordingUrlOpener());
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                var driver = host.Engine.Create("Driver");
                // The driver is created before the first screen loads and has to survive screen
                // changes, or the remaining steps would be lost with the old screen.
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                double at = 0;
                // The first call notes the time and later calls return false until the delay has
                // passed, then clear it for the next step. Started at 5.0 s, After(0.3) holds from
                // 5.3 s. The start time is shared, so only one step may be waiting on it at once.
                bool After(double seconds) { if (at == 0) at = clock.Elapsed.TotalSeconds; if (clock.Elapsed.TotalSeconds < at + seconds) return false; at = 0; return true; }
                // Returns true or throws, so "|| !Within(120)" never completes a step by itself;
                // it only turns a hang into a timeout. The limit counts from the start of the
                // clock, not from the start of the step.
                bool Within(double seconds) => clock.Elapsed.TotalSeconds < seconds ? true : throw new TimeoutException("The hub page did not show in time.");
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name && After(0.3), () => HubScreen.Current!.ManagerSystem.EnterAsGuest()));
                // The view is looked up until it is found and then kept. Requiring several decoded
                // frames as well as the end of loading avoids capturing a page that has not been
                // painted yet.
                script.Steps.Add((() => (view ??= host.Engine.FindObjectOfType<HubWebView>()) is { } v && v.View.Page is { HasFrame: true } p && !p.IsLoading
                    && p.FramesDecoded > 3 || !Within(120), () => { }));
                script.Steps.Add((() => After(1.0), () => host.CaptureAtEndOfFrame(paths[0])));
                // A tap on the second card of the page ("Chuva de Moedas"), in the page's own pixels (the
                // window's real mouse owns the pointer): its link sends "paisagem" with the game's address.
                script.Steps.Add((() => File.Exists(paths[0]), () =>
                {
                    var page = view!.View.Page!;
                    // The page lays its cards out to fit its portrait place, one above the other: the second
                    // card fills the lower part of the page.
                    float x = page.FrameSize.Width * 0.5f, y = page.FrameSize.Height * 0.75f;
                    // On a 400 by 800 frame the tap lands at (200, 600). The pointer is moved
                    // there first, then pressed and released at the same point so that the page
                    // sees a click.
                    page.Mouse("mouseMoved", x, y, false);
                    page.Mouse("mousePressed", x, y, true);
                    page.Mouse("mouseReleased", x, y, false);
                }));
                script.Steps.Add((() => view!.View.CurrentUrl == gameUrl && !view.View.IsLoading || !Within(90), () => { }));
                script.Steps.Add((() => After(1.5), () => host.CaptureAtEndOfFrame(paths[1])));
                script.Steps.Add((() => File.Exists(paths[1]), () =>
                {
                    // These values are read before the back control is pressed, because pressing
                    // it closes the game view and changes the address.
                    endedOn = view!.View.CurrentUrl;
                    landscape = host.Orientation.IsLandscape;
                    var games = HubScreen.Current!.GameViewSwitch;
                    // Comparing the frame shows that the existing web view was moved into the game
                    // view's body, beyond the switch merely reporting open.
                    gameViewOpen = games.IsOpen && view.View.Frame == (RectTransform)HubScreen.Current.GameViewBody.Transform;
                    // The game view's back control: the hub page again, in its place on the work space.
                    HubScreen.Current.GameViewBar.Find("BackToGames")!.GetComponent<Platform.Ui.Button>()!.OnClick.Invoke();
                }));
                // Only the part before the query is compared, so the page counts as returned
                // whatever parameters its address carries.
                script.Steps.Add((() => view!.View.CurrentUrl.StartsWith(settings.Addresses.HubPage.Split('?')[0], StringComparison.Ordinal) || !Within(90), () =>
                {
                    // Three signs must agree: the switch is closed, the game view is hidden and
                    // the web view is framed by its own object again.
                    backOnHubPage = !HubScreen.Current!.GameViewSwitch.IsOpen && !HubScreen.Current.GameView.ActiveSelf
                        && view!.View.Frame == (RectTransform)view.ScreenObject.Transform;
                }));
                // The sheet of all games (covers and the launch button), then the menu's games section (demo cards).
                script.Steps.Add((() => true, () => HubScreen.Current!.ManagerModal.OpenPanelAllGames()));
                script.Steps.Add((() => After(1.5), () => host.CaptureAtEndOfFrame(paths[2])));
                script.Steps.Add((() => File.Exists(paths[2]), () =>
                {
                    // The sheet is closed before the menu section is opened, so that it is not
                    // left in the last picture.
                    HubScreen.Current!.ManagerModal.OffPanelAllGames();
                    HubScreen.Current.ManagerMenuUI.ButtonGames();
                    HubScreen.Current.Canvas.Find("MenuSections")?.SetActive(true);
                }));
                script.Steps.Add((() => After(1.5), () => host.CaptureAtEndOfFrame(paths[3])));
                script.Steps.Add((() => File.Exists(paths[3]), () => { }));
                host.Engine.Screens.Load(1);
            });

            Assert.Equal(gameUrl, endedOn);
            Assert.False(landscape); // "paisagem" keeps the hub in portrait
            Assert.True(gameViewOpen, "the game did not open in the full game view");
            Assert.True(backOnHubPage, "the back control did not bring the hub page back to its place");
            // A blank capture has very few colours, so more than eight is a low bar that still
            // catches an empty picture without depending on exact rendering.
            foreach (var p in paths)
                Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(p)) > 8, p + " looks blank");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Covers the hub when no browser engine can be started: the web view must offer its fallback while
/// the game list still fills.
/// </summary>
[Collection("Window")]
public class GameHubNoBrowserWindowTests
{
    [SkippableFact]
    public async Task Without_a_browser_the_game_area_explains_it_and_the_rest_of_the_hub_works()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
            // A path inside the new temporary folder names no file, so the fallback can be tested
            // even on a machine where a browser is installed.
            var settings = new AppSettings { BrowserPath = Path.Combine(data, "sem-navegador") };
            settings.ResolveAddresses(server.BaseUrl);
            string path = WindowTest.ScreenshotPath("game-hub-sem-navegador.png");
            File.Delete(path);
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;
            var opener = new RecordingUrlOpener();
            bool fallback = false, strip = false;

            using var host = WindowTest.Host(data);
            host.Services.Add<IUrlOpener>(opener);
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                var clock = System.Diagnostics.Stopwatch.StartNew();
                HubWebView? view = null;
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name, () => HubScreen.Current!.ManagerSystem.EnterAsGuest()));
                // After 30 seconds the step goes ahead instead of throwing, so a picture is still
                // taken and the assertions tell which of the two conditions was missing.
                script.Steps.Add((() => (view ??= host.Engine.FindObjectOfType<HubWebView>()) is { View.ShowsFallback: true }
                    && HubScreen.Current!.GameListStrip.Children.Count > 0 || clock.Elapsed > TimeSpan.FromSeconds(30), () => host.CaptureAtEndOfFrame(path)));
                script.Steps.Add((() => File.Exists(path), () =>
                {
                    fallback = view?.View.ShowsFallback == true;
                    strip = HubScreen.Current!.GameListStrip.Children.Count > 0;
                    // Goes through the registered recording opener, so the requested address can
                    // be checked without a system browser starting.
                    view?.View.OpenRequestedInSystemBrowser();
                }));
                host.Engine.Screens.Load(1);
            });

            Assert.True(fallback);
            Assert.True(strip);
            Assert.Equal([settings.Addresses.HubPage], opener.Opened);
            Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(path)) > 8);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

public static class GameHubTestSupport
{
    /// <summary>Skips without chromium on a developer machine; on CI a missing browser is a failure.</summary>
    public static void RequireBrowser()
    {
        // A found browser ends the check. Otherwise Assert.Fail throws, so the skip below is
        // reached only when the CI variable is not "true".
        if (BrowserLocator.Find(null) != null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("chromium is not installed (apt-get install chromium).");
        Skip.If(true, "chromium is not installed");
    }
}
