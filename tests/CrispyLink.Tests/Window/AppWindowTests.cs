using System.Diagnostics;
using CrispyLink.Platform.Core;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Window;

[Collection("Window")]
public class AppWindowTests
{
    [SkippableFact]
    public void The_window_shows_the_splash_then_the_hub()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        string splash = WindowTest.ScreenshotPath("app-splash.png");
        string hub = WindowTest.ScreenshotPath("app-hub.png");
        File.Delete(splash);
        File.Delete(hub);
        var settings = new AppSettings();
        settings.ResolveAddresses("http://127.0.0.1:9");
        using var host = WindowTest.Host(data);
        host.Run(beforeFirstFrame: () =>
        {
            AppScreens.Register(host, settings);
            var driver = host.Engine.Create("Driver");
            host.Engine.KeepAcrossScreens(driver);
            var script = driver.AddComponent<FrameScript>();
            script.Host = host;
            var clock = host.Engine.Clock;
            float hubSince = -1;
            script.Steps.Add((() => clock.Time > 2.5f, () => host.CaptureAtEndOfFrame(splash)));
            script.Steps.Add((() =>
            {
                if (host.Engine.Screens.Active?.Name == HubScreen.Name && hubSince < 0) hubSince = clock.Time;
                return hubSince >= 0 && clock.Time > hubSince + 0.5f;
            }, () => host.CaptureAtEndOfFrame(hub)));
            script.Steps.Add((() => File.Exists(hub), () => { }));
            host.Engine.Screens.Load(0);
        });

        var splashPicture = WindowTest.ReadPng(splash);
        var hubPicture = WindowTest.ReadPng(hub);
        Assert.True(WindowTest.DistinctColours(splashPicture) > 8, "the splash looks blank");
        Assert.True(WindowTest.DistinctColours(hubPicture) > 8, "the hub looks blank");
        Assert.NotEqual(splashPicture.Pixels, hubPicture.Pixels);
    }

    [SkippableFact]
    public void Closing_the_window_ends_the_app_with_exit_code_zero()
    {
        WindowTest.RequireDisplay();
        string app = Path.Combine(AppContext.BaseDirectory, "CrispyLink.dll");
        string settings = Path.Combine(TestHosts.TempFolder(), "settings.json");
        File.WriteAllText(settings, $"{{ \"DataFolder\": \"{TestHosts.TempFolder().Replace("\\", "\\\\")}\" }}");
        var start = new ProcessStartInfo("dotnet", $"\"{app}\" --settings \"{settings}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["CRISPYLINK_MAX_FRAMES"] = "120";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not end");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output.Result}\n{errors.Result}");
        Assert.Contains("Servidor embutido em http://127.0.0.1:", output.Result);
        Assert.DoesNotContain("Exception", output.Result + errors.Result);
    }
}
