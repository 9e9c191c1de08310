using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Shell;
using CrispyLink.Tests.Window;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Hub;

/// <summary>
/// The hub in a real window under Xvfb, against the embedded server: one picture per main window
/// (account, work space, top ten, side menu, a pop-up), each checked for what it must show. With
/// CRISPYLINK_UPDATE_SCREENSHOTS=1 the pictures are also copied to docs/screenshots for the README.
/// </summary>
[Collection("Window")]
public class HubWindowTests
{
    /// <summary>
    /// The position is the key: Shot(i), paths[i] and pictures[i] all refer to the same entry, so
    /// reordering the names means changing the indexes below as well.
    /// </summary>
    private static readonly string[] Shots = { "hub-account.png", "hub-workspace.png", "hub-leaderboard.png", "hub-menu.png", "hub-popup.png" };

    [SkippableFact]
    public async Task Each_main_window_draws_what_it_should()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
            var store = server.Services.GetRequiredService<IServerStore>();
            string[] names = { "Ana Souza", "Bruno Lima", "Carla Dias", "Diego Alves", "Elisa Rocha" };
            foreach (var n in names)
                await store.RegisterAsync(new NewAccount(n.Split(' ')[0].ToLowerInvariant() + "@example.com", n, n.Split(' ')[0].ToLowerInvariant(), null, "123.456.789-00", 0, null), DateTimeOffset.UtcNow);
            // The shipped settings: the ads on, so the work space is pictured with its banner.
            var settings = new AppSettings { DeveloperGallery = true };
            settings.Ads.Enabled = true;
            settings.ResolveAddresses(server.BaseUrl);
            var paths = Shots.Select(WindowTest.ScreenshotPath).ToArray();
            foreach (var p in paths) File.Delete(p);
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;

            using var host = WindowTest.Host(data);
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                var prefs = host.Services.Prefs;
                prefs.SetInt(TutorialPopupController.ShownKey, 1);
                // A login saved by an earlier version of the app: the hub manager restores it.
                prefs.SetString(ManagerSystem.EmailKey, "carla@example.com");
                prefs.SetString(ManagerSystem.UsernameKey, "carla");
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                bool After(float seconds) => script.After(seconds);
                HubLayout Hub() => HubScreen.Current!;
                void Shot(int i, Func<bool> when, Action next)
                {
                    script.Steps.Add((when, () => host.CaptureAtEndOfFrame(paths[i])));
                    script.Steps.Add((() => File.Exists(paths[i]), next));
                }
                // The restored player starts on the work space; the account window is pictured first all the same.
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name && Hub().WorkSpace.ActiveSelf && After(0.3f),
                    () => ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login));
                Shot(0, () => After(0.5f), () => Hub().ManagerSystem.OnWorkSpace());
                bool Banner() => Platform.Ui.OverlayLayer.Root(host.Engine).Find("Banner/Card") != null;
                Shot(1, () => (Banner() || After(20f)) && After(0.5f), () =>
                {
                    Hub().ManagerSystem.OpenLeaderboard();
                    Hub().Canvas.Find("LeaderboardSheet/Body/Tabs/TopTen")!.GetComponent<Platform.Ui.Button>()!.OnClick.Invoke();
                });
                Shot(2, () => Hub().ManagerSystem.leaderboardUsers.Length == names.Length && After(0.5f), () => { Hub().ManagerSystem.OnWorkSpace(); Hub().MenuController.ToggleMenu(); });
                Shot(3, () => After(0.6f), () => { Hub().MenuController.Close(); Hub().ManagerPanelModal.OpenPanel(1); });
                Shot(4, () => After(0.6f), () => { });
                host.Engine.Screens.Load(1);
            });

            var pictures = paths.Select(WindowTest.ReadPng).ToArray();
            foreach (var (picture, name) in pictures.Zip(Shots))
                Assert.True(WindowTest.DistinctColours(picture) > 8, name + " looks blank");

            // Account: the selected tab in gold (read beside its label, whose glyph edges vary), the guest button on a raised face.
            Assert.True(Share(pictures[0], 90, 460, 160, 520, Palette.Gold) > 0.9, "account: no gold tab");
            Assert.True(Near(At(pictures[0], 540, 1696), Palette.CardRaised), "account: no guest button");
            // Work space: the top bar, a quick-action tile and its gold icon, the banner in its strip.
            Assert.True(Share(pictures[1], 80, ScreenRegions.BannerTop + 10, 1000, ScreenRegions.BannerBottom - 10, Palette.Deep) < 0.9, "work space: no banner in its strip");
            Assert.True(Near(At(pictures[1], 540, 10), Palette.Deep), "work space: no top bar");
            Assert.True(Share(pictures[1], 808, 904, 1040, 1000, Palette.Gold) > 0.01, "work space: no tile icons");
            // Top ten: five rows, the first with a gold medal, scores in gold.
            Assert.True(Share(pictures[2], 40, 640, 160, 730, Palette.Gold) > 0.05, $"top ten: no gold medal on the first row ({Share(pictures[2], 40, 640, 160, 730, Palette.Gold):F3}, {At(pictures[2], 110, 684)})");
            Assert.True(Share(pictures[2], 40, 740, 160, 830, Palette.Silver) > 0.05, "top ten: no silver medal on the second row");
            // Side menu: the drawer on the left, the work space dimmed on the right.
            Assert.True(Near(At(pictures[3], 400, 1850), Palette.Deep), "menu: no drawer");
            Assert.True(Brightness(At(pictures[3], 1000, 10)) < Brightness(At(pictures[1], 1000, 10)), "menu: the work space is not dimmed");
            // Pop-up: a card in the middle, the danger button, the hub dimmed around it.
            Assert.True(Near(At(pictures[4], 540, 800), Palette.Card), "pop-up: no card");
            Assert.True(Share(pictures[4], 560, 1150, 960, 1290, Palette.Danger) > 0.3, "pop-up: no delete button");

            if (Environment.GetEnvironmentVariable("CRISPYLINK_UPDATE_SCREENSHOTS") == "1")
            {
                string docs = Path.Combine(RepoRoot(), "docs", "screenshots");
                Directory.CreateDirectory(docs);
                foreach (var p in paths) File.Copy(p, Path.Combine(docs, Path.GetFileName(p)), overwrite: true);
            }
        }
        finally
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_wide_window_shows_the_whole_hub_between_two_bars()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        string path = WindowTest.ScreenshotPath("hub-wide.png");
        File.Delete(path);
        try
        {
            var settings = new AppSettings();
            // No server is started for this test; entering as a guest needs no account.
            settings.ResolveAddresses("http://127.0.0.1:9");
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
            ManagerSystem.isLoggedIn = false;
            // At 1000 × 620 the height decides the scale: 620 / 1920 ≈ 0.323, which makes the
            // canvas about 349 pixels wide and leaves about 326 for the bar on either side.
            using var host = new WindowHost(new HostOptions
            {
                WindowWidth = 1000,
                WindowHeight = 620,
                Platform = new Platform.Services.PlatformOptions { DataFolder = data, LogToConsole = false, ResourceAssemblies = new[] { typeof(AppSettings).Assembly } },
            });
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name && host.Engine.Clock.UnscaledTime > 0.5f, () =>
                {
                    HubScreen.Current!.ManagerSystem.EnterAsGuest();
                    host.CaptureAtEndOfFrame(path);
                }));
                script.Steps.Add((() => File.Exists(path), () => { }));
                host.Engine.Screens.Load(1);
            });
            var picture = WindowTest.ReadPng(path);
            Assert.Equal(1000, picture.Width);
            // The canvas keeps its proportions: bars at the sides, the top bar and the bottom ticker whole.
            Assert.True(Brightness(At(picture, -200, 960)) < 10, "no bar beside the canvas");
            // Canvas y 4 lands on pixel row 1 and y 1915 on row 618 of 620, so a canvas cropped
            // even slightly at the top or bottom is noticed.
            Assert.True(Near(At(picture, 540, 4), Palette.Deep), "the top bar is cut");
            Assert.True(Near(At(picture, 540, 1915), Palette.Track), "the bottom ticker strip is cut");
        }
        finally
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder until a parent holds the solution file; going past
        // the drive root gives null, which becomes the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CrispyLink.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("CrispyLink.slnx not found above the test assembly.");
    }

    /// <summary>The pixel at a point of the 1080 × 1920 canvas (the window letterboxes it).</summary>
    private static (int R, int G, int B) At(Texture t, float x, float y)
    {
        // The smaller ratio fits the whole canvas into the picture, and the space left over is
        // split evenly into the two offsets.
        float scale = MathF.Min(t.Width / 1080f, t.Height / 1920f);
        float ox = (t.Width - 1080 * scale) / 2, oy = (t.Height - 1920 * scale) / 2;
        // Points outside the picture are pulled to its edge instead of indexing out of range.
        // Pixels are stored row by row with four bytes each, of which the first three are
        // returned.
        int px = Math.Clamp((int)(ox + x * scale), 0, t.Width - 1), py = Math.Clamp((int)(oy + y * scale), 0, t.Height - 1);
        int i = (py * t.Width + px) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>
    /// Colour channels run from 0 to 1 and are scaled to 255 first. A channel of 0.5 becomes 127.5,
    /// so the default tolerance accepts 100 to 155, and all three channels must fit.
    /// </summary>
    private static bool Near((int R, int G, int B) p, Color c, int tolerance = 28) =>
        Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    /// <summary>
    /// A plain sum from 0 to 765, good enough for comparing two points or recognising near black.
    /// </summary>
    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    /// <summary>Share of the pixels of a canvas rectangle near <paramref name="c"/>.</summary>
    private static double Share(Texture t, float x0, float y0, float x1, float y1, Color c)
    {
        int hits = 0, all = 0;
        // Sampling each fourth unit in both directions reads a sixteenth of the points, which is
        // enough for a proportion.
        for (float y = y0; y < y1; y += 4)
            for (float x = x0; x < x1; x += 4)
            {
                all++;
                if (Near(At(t, x, y), c, 40)) hits++;
            }
        // A rectangle without samples would give NaN, which fails the "greater than" checks that
        // use this result.
        return (double)hits / all;
    }
}
