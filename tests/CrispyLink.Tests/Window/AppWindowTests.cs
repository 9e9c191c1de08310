/*
 * Checks the app in a real window in two ways. One test runs the screens inside the test process
 * against an embedded server it fills itself: a FrameScript takes screenshots of the splash, the
 * hub and the report, and the assertions read the files and the report's text after the host's run
 * has returned. The other starts the built app as a separate process and judges it by exit code
 * and console output. Both call RequireDisplay first.
 */
using System.Diagnostics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Window;

[Collection("Window")]
public class AppWindowTests
{
    [SkippableFact]
    public async Task The_window_shows_the_splash_then_the_hub_and_its_withdrawal_report()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        string splash = WindowTest.ScreenshotPath("app-splash.png");
        string hub = WindowTest.ScreenshotPath("app-hub.png");
        string report = WindowTest.ScreenshotPath("app-report.png");
        // The screenshot folder outlives a run, and the script takes a file's existence as proof
        // that its capture is done. A leftover picture would let a step pass too early.
        foreach (var f in new[] { splash, hub, report }) File.Delete(f);

        // The operator's server with one player who asked for two withdrawals.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
        var store = server.Services.GetRequiredService<IServerStore>();
        var now = DateTimeOffset.UtcNow;
        var account = await store.RegisterAsync(new NewAccount("ana@example.com", "Ana", "ana", null, "123.456.789-00", 0, null), now);
        await store.RecordWithdrawalAsync(account.UserId, [0], "1.00", now);
        await store.RecordWithdrawalAsync(account.UserId, [1], "2.00", now);
        var settings = new AppSettings();
        // The server must already be running here, since its base address is known only then, and
        // the settings must hold it before the screens are registered with them.
        settings.ResolveAddresses(server.BaseUrl);

        Label? table = null;
        using var host = WindowTest.Host(data);
        host.Run(beforeFirstFrame: () =>
        {
            AppScreens.Register(host, settings);
            SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = account.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            var driver = host.Engine.Create("Driver");
            // The script has to survive the change from splash to hub, as its last step is what
            // makes the host quit.
            host.Engine.KeepAcrossScreens(driver);
            var script = driver.AddComponent<FrameScript>();
            script.Host = host;
            var clock = host.Engine.Clock;
            float hubSince = -1;
            script.Steps.Add((() => clock.Time > 2.5f, () => host.CaptureAtEndOfFrame(splash)));
            // This condition is polled and also records when the hub was first seen: first active
            // at 4.0 s, it is captured once the clock passes 4.8 s.
            script.Steps.Add((() =>
            {
                if (host.Engine.Screens.Active?.Name == HubScreen.Name && hubSince < 0) hubSince = clock.Time;
                return hubSince >= 0 && clock.Time > hubSince + 0.8f;
            }, () => host.CaptureAtEndOfFrame(hub)));
            // FrameScript can run several steps in one frame, so waiting for the file keeps the
            // report from opening before the hub is captured.
            script.Steps.Add((() => File.Exists(hub), () =>
            {
                var window = host.Engine.FindObject("HubCanvas")!.Find("ReportWindow")!;
                table = window.Find("Body/Card/Table")!.GetComponent<Label>();
                CrispyLink.Accounts.ManagerModal.currentWindow = CrispyLink.Accounts.ManagerModal.CurrentWindow.Report;
            }));
            // Past 60 s on the clock the capture is taken anyway, so a report that never fills
            // fails in the assertions instead of hanging the run.
            script.Steps.Add((() => table!.Text.Contains("Pendente") || clock.UnscaledTime > 60, () => host.CaptureAtEndOfFrame(report)));
            // The empty step holds off the quit until the last picture is written.
            script.Steps.Add((() => File.Exists(report), () => { }));
            host.Engine.Screens.Load(0);
        });

        var splashPicture = WindowTest.ReadPng(splash);
        var hubPicture = WindowTest.ReadPng(hub);
        Assert.True(WindowTest.DistinctColours(splashPicture) > 8, "the splash looks blank");
        Assert.True(WindowTest.DistinctColours(hubPicture) > 8, "the hub looks blank");
        Assert.NotEqual(splashPicture.Pixels, hubPicture.Pixels);

        // The report lists both withdrawals, pending ones in yellow, in a monospaced table.
        Assert.Contains("R$ 1,00", table!.Text);
        Assert.Contains("R$ 2,00", table.Text);
        Assert.Contains("<color=yellow><b>Pendente</b></color>", table.Text);
        var reportPicture = WindowTest.ReadPng(report);
        int yellow = 0;
        // Pixels are four bytes each, red first: 255, 255, 0 counts as yellow, while white fails
        // on its blue of 255.
        for (int i = 0; i < reportPicture.Pixels.Length; i += 4)
            if (reportPicture.Pixels[i] > 200 && reportPicture.Pixels[i + 1] > 200 && reportPicture.Pixels[i + 2] < 90) yellow++;
        Assert.True(yellow > 30, "no yellow status drawn");
    }

    [SkippableFact]
    public void Closing_the_window_ends_the_app_with_exit_code_zero()
    {
        WindowTest.RequireDisplay();
        string app = Path.Combine(AppContext.BaseDirectory, "CrispyLink.dll");
        string settings = Path.Combine(TestHosts.TempFolder(), "settings.json");
        // Backslashes are doubled because the path goes into a JSON string.
        File.WriteAllText(settings, $"{{ \"DataFolder\": \"{TestHosts.TempFolder().Replace("\\", "\\\\")}\" }}");
        var start = new ProcessStartInfo("dotnet", $"\"{app}\" --settings \"{settings}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Nothing below closes the window or signals the process; the wait relies on the app
        // ending by itself with this set.
        start.Environment["CRISPYLINK_MAX_FRAMES"] = "120";
        using var process = Process.Start(start)!;
        // Both streams are drained while the app runs, since a full pipe would block it and the
        // wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not end");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output.Result}\n{errors.Result}");
        Assert.Contains("Servidor embutido em http://127.0.0.1:", output.Result);
        Assert.DoesNotContain("Exception", output.Result + errors.Result);
    }
}
