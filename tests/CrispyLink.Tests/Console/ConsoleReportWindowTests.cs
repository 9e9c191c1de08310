/*
 * Plays the app in its real window up to the hub, opens the report there and checks both the
 * label's text and the colours in a screenshot. The server is prepared before the window opens:
 * one player with three withdrawals, the first paid and the second refused. From then on a
 * FrameScript drives the run through steps that each pair a condition with an action, in order:
 * open the report, take the picture, wait for its file. The asserts come after host.Run has
 * returned.
 */
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using CrispyLink.Tests.Window;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Console;

/// <summary>The hub's report window, in the real window, after the operator decided two of a
/// player's three withdrawals: paid in green, refused in red, the third still yellow.</summary>
[Collection("Window")]
public class ConsoleReportWindowTests
{
    [SkippableFact]
    public async Task The_hub_report_draws_paid_green_refused_red_and_pending_yellow()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        string report = WindowTest.ScreenshotPath("console-report.png");
        // A picture left from an earlier run would satisfy the last step at once and be measured
        // in place of the new one.
        File.Delete(report);

        // The player is made in the store, without a sign-in: the report is read as an older app would.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db"), Configure = o => o.AcceptUnsignedRequests = true });
        var store = server.Services.GetRequiredService<IServerStore>();
        var admin = server.Services.GetRequiredService<IAdminStore>();
        var now = DateTimeOffset.UtcNow;
        var account = await store.RegisterAsync(new NewAccount("ana@example.com", "Ana", "ana", null, "123.456.789-00", 1, null), now);
        // Three different amounts, so that each row of the report can be told apart by its value.
        foreach (var (level, amount) in new[] { (0, "1.00"), (1, "2.00"), (2, "3.00") })
            await store.RecordWithdrawalAsync(account.UserId, [level], amount, now);
        // This operator never signs in here; only the id and the e-mail are needed, to put a name
        // to the two decisions.
        await admin.UpsertOperatorAsync("operadora@crispylink.test", "pbkdf2-sha256$1$AA==$AA==", now);
        var op = await admin.FindOperatorAsync("operadora@crispylink.test");
        // The decisions go by position: the asserts at the end expect index 0 to be the 1.00
        // withdrawal and index 1 the 2.00 one.
        var withdrawals = await store.GetWithdrawalsAsync(account.UserId);
        OperatorAction Act(string what) => new(op!.Id, op.Email, what, "", "", "127.0.0.1");
        Assert.Equal(DecisionOutcome.Decided, await admin.DecideWithdrawalAsync(withdrawals[0].Id, WithdrawalStatuses.Paid, "", Act("Saque pago"), now));
        Assert.Equal(DecisionOutcome.Decided, await admin.DecideWithdrawalAsync(withdrawals[1].Id, WithdrawalStatuses.Refused, "Chave inválida", Act("Saque recusado"), now));
        var settings = new AppSettings();
        settings.ResolveAddresses(server.BaseUrl);

        Label? table = null;
        using var host = WindowTest.Host(data);
        host.Run(beforeFirstFrame: () =>
        {
            AppScreens.Register(host, settings);
            // Saved before screen 0 loads, so that the app finds a user record when it starts and
            // can go on to the hub.
            SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = account.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            var driver = host.Engine.Create("Driver");
            // The driver is made before the first screen and has to outlive the change to the hub,
            // or its steps would stop there.
            host.Engine.KeepAcrossScreens(driver);
            var script = driver.AddComponent<FrameScript>();
            script.Host = host;
            var clock = host.Engine.Clock;
            // Negative means that the hub has not been seen yet.
            float hubSince = -1;
            script.Steps.Add((() =>
            {
                // Keeps the moment the hub first became active, then waits 0.8 s more: a hub seen
                // at 3.0 s gets its report opened just after 3.8 s.
                if (host.Engine.Screens.Active?.Name == HubScreen.Name && hubSince < 0) hubSince = clock.Time;
                return hubSince >= 0 && clock.Time > hubSince + 0.8f;
            }, () =>
            {
                var window = host.Engine.FindObject("HubCanvas")!.Find("ReportWindow")!;
                table = window.Find("Body/Card/Table")!.GetComponent<Label>();
                CrispyLink.Accounts.ManagerModal.currentWindow = CrispyLink.Accounts.ManagerModal.CurrentWindow.Report;
            }));
            // After 60 s the picture is taken even without the expected text, so the run still
            // ends and the asserts show what is missing. The previous step has set table by now.
            script.Steps.Add((() => table!.Text.Contains("Recusado") || clock.UnscaledTime > 60, () => host.CaptureAtEndOfFrame(report)));
            // The capture is only requested for the end of the frame, so the script stays alive
            // until the file exists.
            script.Steps.Add((() => File.Exists(report), () => { }));
            host.Engine.Screens.Load(0);
        });

        Assert.Contains("R$ 1,00   <color=green><b>Pago</b></color>", table!.Text);
        Assert.Contains("R$ 2,00   <color=red><b>Recusado</b></color>", table.Text);
        Assert.Contains("R$ 3,00   <color=yellow><b>Pendente</b></color>", table.Text);
        var picture = WindowTest.ReadPng(report);
        int green = 0, red = 0;
        // Four bytes for each pixel; the fourth is not looked at.
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            byte r = picture.Pixels[i], g = picture.Pixels[i + 1], b = picture.Pixels[i + 2];
            if (g > 180 && r < 90 && b < 180) green++;                            // the report's green: mint on the card
            // A pixel of 240, 130, 130 counts as red, while white, or a yellow such as 255, 220,
            // 0, falls into neither count. Yellow is checked only in the text.
            if (r > 230 && g > 110 && g < 160 && b > 110 && b < 160) red++;      // its red: rose
        }
        // More than 30 pixels are asked for, so that a few stray ones elsewhere in the window do
        // not pass for a drawn word.
        Assert.True(green > 30, "no green status drawn");
        Assert.True(red > 30, "no red status drawn");
    }
}
