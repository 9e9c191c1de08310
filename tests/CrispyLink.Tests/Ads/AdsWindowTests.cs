using CrispyLink.Store;
using CrispyLink.Accounts;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Shell;
using CrispyLink.Tests.Window;

namespace CrispyLink.Tests.Ads;

/// <summary>
/// The hub's ads in a real window under Xvfb, against the embedded server: the earn cards with the
/// banner, the start interstitial, a rewarded ad in the middle of its countdown, the coin burst
/// flying to the balance, and the bonus pop-up. With CRISPYLINK_UPDATE_SCREENSHOTS=1 the pictures
/// are copied to docs/screenshots for the README.
/// </summary>
[Collection("Window")]
public class AdsWindowTests
{
    /// <summary>
    /// The position in this array ties everything together: Shot(i), paths[i] and pictures[i] use
    /// the same index, so a new picture in the middle shifts the numbers in the steps and in the
    /// assertions.
    /// </summary>
    private static readonly string[] Shots = { "ads-hub.png", "ads-interstitial.png", "ads-rewarded.png", "ads-coins.png", "ads-bonus.png" };

    [SkippableFact]
    public async Task The_ads_and_the_coin_burst_draw_over_the_hub()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Database = Path.Combine(data, "server.db"),
                Configure = o => { o.Ads.RewardedSeconds = 8; o.Ads.InterstitialCloseSeconds = 3; },
            });
            var settings = new AppSettings();
            settings.Ads.Enabled = true;
            settings.ResolveAddresses(server.BaseUrl);
            var paths = Shots.Select(WindowTest.ScreenshotPath).ToArray();
            foreach (var p in paths) File.Delete(p);
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            float coinsAtShot = 0;

            using var host = WindowTest.Host(data);
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                // A player to earn for: a guest's earn buttons start no ad.
                SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = "1", nome_completo = "Ana Souza" });
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                var clock = host.Engine.Clock;
                float normalStep = clock.MaximumDeltaTime;
                bool After(float seconds) => script.After(seconds);
                FullScreenAdView? Showing() => FullScreenAdView.Showing(host.Engine);
                HubAds.Parts Ads() => HubAds.Current!;
                bool TimedOut() => clock.UnscaledTime > 90;
                // atShot runs in the frame the picture is taken of, next once the picture is saved.
                void Shot(int i, Func<bool> when, Action next, Action? atShot = null)
                {
                    script.Steps.Add((() => when() || TimedOut(), () => { atShot?.Invoke(); host.CaptureAtEndOfFrame(paths[i]); }));
                    script.Steps.Add((() => File.Exists(paths[i]), next));
                }
                bool rewarded = false;
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name, () => HubScreen.Current!.ManagerSystem.OnWorkSpace()));
                Shot(0, () => Platform.Ui.OverlayLayer.Root(host.Engine).Find("Banner/Card") != null && After(0.3f), () => { });
                // The start interstitial shows 2 s in if it has loaded by then; otherwise show it once it has.
                script.Steps.Add((() => Showing() != null || Ads().Admob!.interstitialAd?.CanShowAd() == true || TimedOut(), () =>
                {
                    if (Showing() == null) Ads().Admob!.ShowInterstitialAd();
                }));
                Shot(1, () => Showing() is { IsRewarded: false, Elapsed: > 1.2 }, () => { });
                script.Steps.Add((() => Showing()?.CanClose == true || TimedOut(), () => Showing()?.Close()));
                script.Steps.Add((() => Ads().AppLovin!.isRewardedReady || TimedOut(), () => Ads().PremiumButton.OnClick.Invoke()));
                Shot(2, () => Showing() is { IsRewarded: true, Elapsed: > 3.4 }, () => { });
                script.Steps.Add((() => Showing()?.RewardReached == true || TimedOut(), () =>
                {
                    host.Services.Log.Written += e => { if (e.Message.StartsWith("Usuário ganhou a recompensa")) rewarded = true; };
                    // The coins fly for well under a second: on a loaded machine a few long frames
                    // (each counted up to a third of a second) would carry them home between two
                    // frames. Short frame steps keep the flight in step with the frames drawn.
                    clock.MaximumDeltaTime = 1f / 30f;
                    Showing()?.Close();
                }));
                Shot(3, () => rewarded && After(0.45f), () => clock.MaximumDeltaTime = normalStep,
                    atShot: () => coinsAtShot = Ads().Coins.coinEffects.Sum(e => e.AliveCount));
                script.Steps.Add((() => After(1.5f), () =>
                {
                    Ads().Popup.StopPopupTimer();
                    Ads().Popup.btnPopupRewarded.SetActive(true);
                }));
                Shot(4, () => After(0.6f), () => { });
                host.Engine.Screens.Load(1);
            });

            var pictures = paths.Select(WindowTest.ReadPng).ToArray();
            foreach (var (picture, name) in pictures.Zip(Shots))
                Assert.True(WindowTest.DistinctColours(picture) > 8, name + " looks blank");
            // The rewarded ad covers the hub: its white store card lies where the hub shows its quick actions.
            Assert.True(Share(pictures[2], 100, 1300, 980, 1700, Color.White) > 0.3, "rewarded: no store card");
            Assert.True(Share(pictures[2], 540, 50, 660, 150, Color.FromBytes(0xFF, 0xC8, 0x2E)) > 0.005, "rewarded: no countdown ring");
            // Coins between the premium card and the balance, none there before.
            var coinGold = Color.FromBytes(0xFF, 0xC4, 0x2E);
            Assert.True(coinsAtShot > 0, "no coins in the air");
            Assert.True(Share(pictures[3], 60, 250, 1040, 560, coinGold) > Share(pictures[0], 60, 250, 1040, 560, coinGold) + 0.002, "coins: no burst drawn");
            Assert.True(Share(pictures[4], 100, 700, 980, 1100, Palette.Gold) > 0.02, "bonus: no pop-up");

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
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Climbs from the test assembly's folder until a parent holds the solution file, and throws
    /// when it passes the root without finding one.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CrispyLink.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("CrispyLink.slnx not found above the test assembly.");
    }

    /// <summary>Share of the pixels of a canvas rectangle near a colour (the window letterboxes the 1080 × 1920 canvas).</summary>
    private static double Share(Texture t, float x0, float y0, float x1, float y1, Color c, int tolerance = 30)
    {
        // The smaller ratio fits the whole canvas in. A 1000 × 960 picture gives scale 0.5, a
        // drawn width of 540 and bars of 230 pixels left and right.
        float scale = MathF.Min(t.Width / 1080f, t.Height / 1920f);
        float ox = (t.Width - 1080 * scale) / 2, oy = (t.Height - 1920 * scale) / 2;
        int near = 0, all = 0;
        for (float y = y0; y < y1; y += 4)
            for (float x = x0; x < x1; x += 4)
            {
                // Clamped so that a rectangle reaching past the canvas still reads a valid pixel.
                int px = Math.Clamp((int)(ox + x * scale), 0, t.Width - 1), py = Math.Clamp((int)(oy + y * scale), 0, t.Height - 1);
                // Pixels are stored row by row with four bytes each, red, green and blue first;
                // the colour's 0 to 1 components are scaled to 255 to match.
                int i = (py * t.Width + px) * 4;
                all++;
                if (Math.Abs(t.Pixels[i] - c.R * 255) <= tolerance && Math.Abs(t.Pixels[i + 1] - c.G * 255) <= tolerance && Math.Abs(t.Pixels[i + 2] - c.B * 255) <= tolerance) near++;
            }
        return all == 0 ? 0 : (double)near / all;
    }
}
