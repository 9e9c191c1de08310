/*
 * Drives the real hub in a window through a list of steps, saves six pictures, then checks those
 * pictures and the texts left behind. The embedded server is started and seeded, through its
 * registration form and by direct SQL, before the window host exists. Each step pairs a condition
 * with an action, and every capture is followed by a step that waits for its file to exist.
 * Objects found on the way are kept in locals, so the checks can read them after the host is
 * disposed.
 */
using System.Globalization;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;
using CrispyLink.Store;
using CrispyLink.Tests.Window;
using Microsoft.Data.Sqlite;

namespace CrispyLink.Tests.Earnings;

/// <summary>
/// The earnings panels in the real hub, in a window under Xvfb, against the embedded server: the
/// balance card, the payout window with a completed tier, the confirmation pop-up, the leaderboard,
/// the wallet section, and the report with one withdrawal in each status colour.
/// </summary>
[Collection("Window")]
public class EarningsWindowTests
{
    /// <summary>
    /// The order matters: steps and checks pick a picture by its index, so index 5 must remain the
    /// report, whose pixels are counted at the end.
    /// </summary>
    private static readonly string[] Shots =
    [
        "earnings-balance.png", "earnings-payout.png", "earnings-confirm.png", "earnings-leaderboard.png", "earnings-wallet.png", "earnings-report.png",
    ];

    /// <summary>
    /// Runs one statement on the server's database file through a connection of its own. Pooling is
    /// off so that disposing the connection really closes the file, which could otherwise still be
    /// open when the server's folder is deleted.
    /// </summary>
    private static void Sql(string database, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [SkippableFact]
    public async Task The_payout_window_shows_a_completed_tier_and_the_report_each_status_colour()
    {
        WindowTest.RequireDisplay();
        // The picture test signs in by writing the record, as the login flow leaves it, without a
        // login answer: the server serves it as it would an older app.
        await using var server = await EarningsServer.StartAsync(o => o.AcceptUnsignedRequests = true);
        int ana = await server.RegisterAsync("ana@example.com");
        foreach (var (name, score) in new[] { ("Bruno Lima", 48200), ("Carla Dias", 31950), ("Davi Rocha", 12000), ("Elis Prado", 990) })
        {
            int id = await server.RegisterAsync(name.Split(' ')[0].ToLowerInvariant() + "@example.com", name);
            Sql(server.Database, $"UPDATE users SET score = {score} WHERE id = {id}");
        }
        // 1500 completes the first tier and leaves part of the second, which gives the count of 1
        // and the R$ 0,50 checked at the end.
        Sql(server.Database, $"UPDATE users SET score = 1500 WHERE id = {ana}");
        var settings = new AppSettings();
        settings.ResolveAddresses(server.BaseUrl);

        string data = TestHosts.TempFolder();
        var paths = Shots.Select(WindowTest.ScreenshotPath).ToArray();
        // The steps wait for a picture by testing that its file exists, so one left by an earlier
        // run would let them move on before the new capture is written.
        foreach (var p in paths) File.Delete(p);
        // Both fields are static, so they are set before the host starts and changed back in the
        // finally block.
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        ManagerSystem.isLoggedIn = true;
        ManagerPayments? payments = null;
        Label? report = null;
        try
        {
            // A Brazilian device, as the players are.
            using var host = new WindowHost(new HostOptions
            {
                Platform = new PlatformOptions { DataFolder = data, LogToConsole = false, Language = "pt-BR", ResourceAssemblies = [typeof(AppSettings).Assembly] },
            });
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = ana.ToString(CultureInfo.InvariantCulture), nome_completo = "Ana Souza" });
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                var clock = host.Engine.Clock;
                bool After(float seconds) => script.After(seconds);
                HubLayout Hub() => HubScreen.Current!;
                // After 90 seconds the waits that include this give up, so the run goes on to its
                // captures and a value that never came fails in the checks below instead of
                // holding the script there.
                bool Timeout() => clock.UnscaledTime > 90;

                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name, () =>
                {
                    // What the login flow does after a sign-in.
                    payments = host.Engine.FindObjectOfType<ManagerPayments>()!;
                    payments.loggedInUserId = ana.ToString(CultureInfo.InvariantCulture);
                    Hub().ManagerSystem.OnWorkSpace();
                }));
                script.Steps.Add((() => (payments!.levelComplete == 1 && After(1.0f)) || Timeout(), () => host.CaptureAtEndOfFrame(paths[0])));
                script.Steps.Add((() => File.Exists(paths[0]), () => Hub().ManagerSystem.OpenManagerPay()));
                script.Steps.Add((() => (payments!.buttonPay.Interactable && After(0.8f)) || Timeout(), () => host.CaptureAtEndOfFrame(paths[1])));
                script.Steps.Add((() => File.Exists(paths[1]), () =>
                {
                    payments!.popupSendPayments.SetActive(true);
                    // The state is set by hand and no withdrawal is posted. While it stays at
                    // Sending the pop-up keeps processing, so the capture 2.2 seconds later shows
                    // the bar under way, at about 44% of its five seconds.
                    payments.saqueState = ManagerPayments.SaqueState.Sending;
                    payments.popupSendPayments.GetComponentInChildren<ProgressBarButtonPayments>()!.SendButton();
                }));
                script.Steps.Add((() => After(2.2f), () => host.CaptureAtEndOfFrame(paths[2])));
                script.Steps.Add((() => File.Exists(paths[2]), () =>
                {
                    payments!.popupSendPayments.SetActive(false);
                    Hub().ManagerSystem.OpenLeaderboard();
                }));
                script.Steps.Add((() => After(1.6f), () => host.CaptureAtEndOfFrame(paths[3])));
                script.Steps.Add((() => File.Exists(paths[3]), () =>
                {
                    Hub().ManagerSystem.OnWorkSpace();
                    Hub().ManagerMenuUI.ButtonWallet();
                    Hub().WalletSection.Parent!.Parent!.SetActive(true);
                }));
                script.Steps.Add((() => After(0.8f), () => host.CaptureAtEndOfFrame(paths[4])));
                script.Steps.Add((() => File.Exists(paths[4]), () =>
                {
                    Hub().WalletSection.Parent!.Parent!.SetActive(false);
                    // One withdrawal in each status, set by hand as the operator would.
                    long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    Sql(server.Database,
                        $"INSERT INTO withdrawals (user_id, level, amount, status, created_at) VALUES ({ana}, 0, '1.00', 'Pendente', {now}), " +
                        $"({ana}, 1, '2.00', 'Pago', {now}), ({ana}, 2, '3.00', 'Recusado', {now})");
                    Hub().ManagerSystem.OpenReport();
                    report = Hub().ReportWindow.GetComponentInChildren<ReportViewer>(includeInactive: true)!.reportText;
                }));
                // && binds tighter than ||, so this waits until the text has arrived and half a
                // second has passed, or until the time limit is over.
                script.Steps.Add((() => report!.Text.Contains("Recusado", StringComparison.Ordinal) && After(0.5f) || Timeout(), () => host.CaptureAtEndOfFrame(paths[5])));
                // Does nothing itself; it holds the script until the last picture is on disk.
                script.Steps.Add((() => File.Exists(paths[5]), () => { }));
                host.Engine.Screens.Load(1);
            });
        }
        finally
        {
            ManagerSystem.isLoggedIn = false;
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        foreach (var p in paths)
            Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(p)) > 8, p + " looks blank");
        Assert.Equal(1, payments!.levelComplete);
        Assert.Equal("Valor disponível: R$ 0,50", payments.statusCurrentCoin.Text);
        // The label's text still holds its colour tags, so this checks which colour the report
        // asked for; the pixel count below checks that it was drawn.
        Assert.Contains("<color=yellow><b>Pendente</b></color>", report!.Text);
        Assert.Contains("<color=green><b>Pago</b></color>", report.Text);
        Assert.Contains("<color=red><b>Recusado</b></color>", report.Text);

        // Each status colour is drawn in the report picture.
        var picture = WindowTest.ReadPng(paths[5]);
        int yellow = 0, green = 0, red = 0;
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            // The three bands cannot overlap: yellow and rose need red above 200 while green needs
            // it below 90, and rose needs blue above 110 while yellow needs it below 90. A pixel
            // of (240, 230, 40) counts as yellow.
            byte r = picture.Pixels[i], g = picture.Pixels[i + 1], b = picture.Pixels[i + 2];
            if (r > 200 && g > 200 && b < 90) yellow++;
            else if (g > 180 && r < 90 && b < 180) green++;       // the report's green: mint on the card
            else if (r > 230 && g > 110 && g < 160 && b > 110 && b < 160) red++; // its red: rose
        }
        Assert.True(yellow > 30 && green > 30 && red > 30, $"status colours drawn: yellow {yellow}, green {green}, red {red}");
    }
}
